using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Core;

namespace Tarvik.Game.Dev;

/// <summary>
/// A developer and CI run that plays whole race loops as a player would: from the menu to the races of the unlocked
/// tier, the race that can be raced with the easiest label (the first of equals) started through the menu's checks, the race driven by the scripted driver,
/// the boss screen after a won boss race passed with its Continue key, the results waited out and Next pressed. Any popup is answered with its first button. Each step has 120 s of game
/// time; after the last loop the game quits, and <see cref="Verify"/> reads the save back from the data folder.
/// </summary>
public sealed class Autoplay : Component
{
    public const float StepLimit = 120f;

    private int loops;
    private string? screenshot;
    private Key? keyToPress;
    private bool keyDown;

    /// <summary>The counted races in the save when the run began, and the loops asked for.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public int RacesBefore = -1;
        public int LoopsAsked;
        public string? FailedStep;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static int RacesBefore { get => Local.RacesBefore; private set => Local.RacesBefore = value; }

    public static int LoopsAsked { get => Local.LoopsAsked; private set => Local.LoopsAsked = value; }

    /// <summary>The step that failed, if one did.</summary>
    public static string? FailedStep { get => Local.FailedStep; private set => Local.FailedStep = value; }

    private readonly List<double> loopSeconds = new();
    private (long rss, long heap) afterFirst, afterLast;

    public static string GetTag() => "[Autoplay] ";

    /// <summary>What the log says, with the loop's number, once a race's results are on screen.</summary>
    public const string ResultsShownLine = "results shown for loop";

    /// <summary>Starts <paramref name="n"/> loops on an object that survives scene changes, with the scripted driver.</summary>
    public static Autoplay Begin(int n, string? screenshot = null)
    {
        Progress.ProgressTour.StartSignedIn();
        LoopsAsked = n;
        FailedStep = null;
        RacesBefore = -1;
        var obj = new SceneObject("Autoplay");
        obj.MarkSurviveSceneChange();
        var a = obj.AddComponent<Autoplay>();
        a.loops = n;
        a.screenshot = screenshot;
        RaceDriver.Begin();
        World.Current.BeforeUpdate += a.PressKey;
        a.StartRoutine(a.Run());
        return a;
    }

    protected override void OnDestroy()
    {
        if (World.Exists) World.Current.BeforeUpdate -= PressKey;
    }

    // A key asked for is pressed for one frame and let go in the next, as a finger on a keyboard would.
    private void PressKey()
    {
        var input = World.Current.InputFrame;
        if (keyDown && keyToPress is Key held)
        {
            input.pressed.Remove(held);
            input.held.Remove(held);
            input.released.Add(held);
            keyToPress = null;
            keyDown = false;
            return;
        }
        if (keyToPress is Key k)
        {
            input.pressed.Add(k);
            input.held.Add(k);
            keyDown = true;
        }
    }

    private IEnumerator Press(Key key)
    {
        keyToPress = key;
        while (keyToPress != null) yield return null;
        yield return null;
    }

    private static MenuControl? Menu => MenuControl.instance;

    // Waits for a condition within the step's limit of game time, answering popups with their first button.
    private IEnumerator Step(string name, Func<bool> reached)
    {
        float start = Time.time;
        while (!reached())
        {
            if (Time.time - start > StepLimit)
            {
                Fail(name);
                yield break;
            }
            AnswerPopups();
            yield return null;
        }
    }

    // As Step; a won boss race shows the boss screen on the way, whose Continue is pressed by its key whenever it shows
    // (once after a step, twice when the win ends a boss and the first Continue plays the change to the next boss).
    private IEnumerator ThroughBossOutro(string name, Func<bool> reached)
    {
        float start = Time.time;
        while (!reached())
        {
            if (Time.time - start > StepLimit)
            {
                Fail(name);
                yield break;
            }
            if (BossMenuLoader.current is { leaving: false, continueButton: { activeInHierarchy: true } })
            {
                EngineLog.Info(GetTag() + "pressing Continue on the boss screen");
                yield return Press(Key.Enter);
                continue;
            }
            AnswerPopups();
            yield return null;
        }
    }

    private static void AnswerPopups()
    {
        if (!PopupManager.HasActivePopups()) return;
        PopupManager.PruneStack();
        if (PopupManager.stack.Count == 0) return;
        var top = PopupManager.stack[^1];
        if (top.IsClosing || top.buttonParams is not { Length: > 0 }) return;
        EngineLog.Info(GetTag() + "answering a popup with its first button");
        top.ButtonAction(0);
    }

    private static bool MenuReady() => Scenes.ActiveSceneName == GameScenes.Menu && Menu.IsAlive() && Menu!.Started && MenuControl.InputEnabled
        && !MenuControl.InputSuppressedByLoader;

    private IEnumerator Run()
    {
        yield return Step("the menu", MenuReady);
        if (FailedStep != null) yield break;
        Harness();
        RacesBefore = RaceManager.HasInstance ? RaceManager.Instance.TotalRacesCompleted : 0;
        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= loops; i++)
        {
            double loopStart = clock.Elapsed.TotalSeconds;
            Harness();
            // 1. The races of the unlocked tier: from the garage its Race button, then the league's card, by keys.
            int tier = RaceManager.Instance.ClampedUnlockedTier;
            if (Menu!.GetCurrentPaneType() != PaneType.Races)
            {
                yield return Step($"loop {i}: the garage", () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Garage);
                if (FailedStep != null) yield break;
                yield return FocusByKeys($"loop {i}: the garage's Race button", GarageRaceButton, Key.Tab);
                if (FailedStep != null) yield break;
                yield return Press(Key.Enter);
                yield return Step($"loop {i}: the tiers", () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Tiers);
                if (FailedStep != null) yield break;
                yield return FocusByKeys($"loop {i}: the card of tier {tier}", () => TierCard(tier), TowardsTierCard);
                if (FailedStep != null) yield break;
                yield return PressUntil($"loop {i}: the races of tier {tier}", Key.Enter, () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Races);
                if (FailedStep != null) yield break;
            }
            yield return Step($"loop {i}: the races pane", () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Races);
            if (FailedStep != null) yield break;
            // 2. The race that can be raced with the easiest label, its card chosen with Left and Right and started with Enter, as a
            // second tap on the selected card starts it (through the menu's checks).
            if (FirstRaceableCard() == null)
            {
                Fail($"loop {i}: a raceable race");
                yield break;
            }
            yield return FocusByKeys($"loop {i}: the first raceable race card", FirstRaceableCard, TowardsRaceCard);
            if (FailedStep != null) yield break;
            yield return PressUntil($"loop {i}: the race start", Key.Enter, () => RaceControl.instance.IsAlive() || Scenes.ActiveSceneName != GameScenes.Menu);
            if (FailedStep != null) yield break;
            // 3. The race, driven by the scripted driver.
            yield return Step($"loop {i}: the race start", () => RaceControl.instance.IsAlive());
            if (FailedStep != null) yield break;
            yield return ThroughBossOutro($"loop {i}: the race finish and the results", () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Results);
            if (FailedStep != null) yield break;
            // Crash tests kill the game right after this line: the race must be in the save by now.
            EngineLog.Info($"{GetTag()}{ResultsShownLine} {i}");
            // 4. The play-out, then Next.
            var results = Menu!.resultsPane!;
            yield return Step($"loop {i}: the results' play-out", () => results.PlayOutFinished && MenuControl.InputEnabled);
            if (FailedStep != null) yield break;
            yield return Step($"loop {i}: popups answered", () => !PopupManager.HasActivePopups() && MenuControl.InputEnabled);
            if (FailedStep != null) yield break;
            if (i == loops && screenshot != null)
            {
                // The last results as the player sees them, written before Next.
                int answered = ScreenCapture.Completed;
                ScreenCapture.Request(screenshot);
                while (ScreenCapture.Completed == answered) yield return null;
                if (!ScreenCapture.LastSucceeded)
                {
                    Fail($"loop {i}: the screenshot {screenshot}");
                    yield break;
                }
            }
            yield return Press(Key.Enter);
            yield return Step($"loop {i}: Next back to the races", () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Races);
            if (FailedStep != null) yield break;
            loopSeconds.Add(clock.Elapsed.TotalSeconds - loopStart);
            if (i == 1) afterFirst = Memory();
            if (i == loops) afterLast = Memory();
            if (i % 10 == 0)
            {
                var m = Memory();
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}after loop {1}: resident {2:0.0} MB, managed heap {3:0.0} MB", GetTag(), i, m.rss / 1048576.0, m.heap / 1048576.0));
            }
            EngineLog.Info($"{GetTag()}loop {i} of {loops} done in {loopSeconds[^1]:0.0} s");
        }
        PrintSoak();
        Application.Quit(0);
    }

    private static MenuFocus? Focus =>
        STouchSCamController.instance.IsAlive() ? STouchSCamController.instance!.GetComponent<MenuFocus>() : null;

    private static Touchable? GarageRaceButton()
    {
        var garage = Menu?.garagePane;
        if (!garage.IsAlive()) return null;
        foreach (var b in garage!.GetComponentsInChildren<MenuButton>())
            if (b.gameObject.name == "Race" && b.isActiveAndEnabled) return b;
        return null;
    }

    private static TierPage? TierCard(int tier)
    {
        var pane = Menu?.tiersPane;
        if (!pane.IsAlive()) return null;
        foreach (var page in pane!.tierPages)
            if (page.IsAlive() && page.raceTier?.Tier == tier) return page;
        return null;
    }

    private static Key TowardsTierCard(Touchable? focused, Touchable target)
    {
        var pages = Menu?.tiersPane?.tierPages ?? Array.Empty<TierPage>();
        int from = focused is TierPage f ? Array.IndexOf(pages, f) : -1;
        return from >= 0 && from > Array.IndexOf(pages, (TierPage)target) ? Key.Left : Key.Right;
    }

    /// <summary>
    /// Of the cards that can be raced, the one whose label is easiest for the current vehicle (the first of
    /// equals, in the pane's order): a player takes the race the pane calls Easy before one it calls Difficult.
    /// </summary>
    private static RacePage? FirstRaceableCard()
    {
        var pane = Menu?.racesPane;
        if (!pane.IsAlive()) return null;
        RacePage? best = null;
        RaceDifficulty bestLabel = RaceDifficulty.Impossible;
        foreach (var card in pane!.CardsInOrder())
        {
            RaceData? race = card.GetRaceData();
            if (!card.IsClickable() || race == null) continue;
            RaceDifficulty label = RacePage.DifficultyOf(race);
            if (best == null || label < bestLabel)
            {
                best = card;
                bestLabel = label;
            }
        }
        return best;
    }

    private static Key TowardsRaceCard(Touchable? focused, Touchable target)
    {
        var order = Menu?.racesPane?.CardsInOrder();
        if (order == null || focused is not RacePage f) return Key.Right;
        return order.IndexOf(f) > order.IndexOf((RacePage)target) ? Key.Left : Key.Right;
    }

    private IEnumerator FocusByKeys(string name, Func<Touchable?> target, Key key) => FocusByKeys(name, target, (_, _) => key);

    // Presses navigation keys until the focus ring stands on the target, as a player finding a button by keyboard.
    private IEnumerator FocusByKeys(string name, Func<Touchable?> target, Func<Touchable?, Touchable, Key> keyTowards)
    {
        for (int presses = 0; presses < 60; presses++)
        {
            var t = target();
            var focus = Focus;
            if (t != null && focus.IsAlive() && focus!.ringVisible && focus.focused == t) yield break;
            if (t == null || !focus.IsAlive())
            {
                yield return Step(name, () => target() != null && Focus.IsAlive());
                if (FailedStep != null) yield break;
                continue;
            }
            AnswerPopups();
            yield return Press(keyTowards(focus!.focused, t));
        }
        Fail(name);
    }

    // Presses a key, waiting a moment after each press, until the condition holds (a first press may only select).
    private IEnumerator PressUntil(string name, Key key, Func<bool> reached)
    {
        for (int presses = 0; presses < 4 && !reached(); presses++)
        {
            yield return Press(key);
            for (int f = 0; f < 30 && !reached(); f++) yield return null;
        }
        yield return Step(name, reached);
    }

    // Harness set-up, not game behaviour: a vehicle for a new player, and fuel for the next race.
    private static void Harness()
    {
        if (CarManager.HasInstance() && CarManager.Instance.CurrentPlayerCar == null)
        {
            var car = CarManager.GetCarsByTier("1", false).FirstOrDefault(c => c.buyable && c.id != null);
            if (car?.id != null)
            {
                EngineLog.Info(GetTag() + "harness: giving the player the first tier-1 vehicle " + car.id);
                CarManager.Instance.BuyCar(car.id, true, 0, true);
            }
        }
        int cost = 0;
        if (RaceManager.HasInstance)
        {
            var data = RaceManager.Instance.GetTierData(RaceManager.Instance.ClampedUnlockedTier);
            cost = Math.Max(data.influenceRaceGroup.GetCurrentRace()?.fuelCost ?? 1, data.zoneRaceGroup.GetCurrentRace()?.fuelCost ?? 1);
        }
        if (!PlayerData.CanSpendFuel(Math.Max(1, cost)))
        {
            EngineLog.Info(GetTag() + "harness: refilling the fuel for the next race");
            PlayerData.RefillFuel();
        }
    }

    private static (long rss, long heap) Memory()
    {
        long heap = GC.GetTotalMemory(true);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (p.WorkingSet64, heap);
    }

    private void PrintSoak()
    {
        var sorted = loopSeconds.OrderBy(s => s).ToList();
        double median = sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "autoplay: resident memory after loop 1 {0:0.0} MB, after loop {1} {2:0.0} MB; managed heap after loop 1 {3:0.0} MB, after loop {1} {4:0.0} MB; median loop {5:0.00} s",
            afterFirst.rss / 1048576.0, loops, afterLast.rss / 1048576.0, afterFirst.heap / 1048576.0, afterLast.heap / 1048576.0, median));
    }

    private void Fail(string step)
    {
        FailedStep = step;
        EngineLog.Error($"{GetTag()}step not reached within {StepLimit:0} s: {step}");
        Application.Quit(1);
    }

    /// <summary>
    /// After the game has shut down: the device store in <paramref name="dataDir"/> parses, its "Main" parses and holds
    /// the asked number of counted races more than before. 0 when it does; otherwise 1 with the reason on standard error.
    /// </summary>
    public static int Verify(string dataDir)
    {
        if (FailedStep != null)
        {
            Console.Error.WriteLine($"autoplay: failed at {FailedStep}");
            return 1;
        }
        try
        {
            string path = Path.Combine(dataDir, "device-store.json");
            using var store = JsonDocument.Parse(File.ReadAllText(path));
            string? main = FindText(store.RootElement, "Main");
            if (main == null) return Fail2("the save has no \"Main\"");
            using var save = JsonDocument.Parse(main);
            if (!save.RootElement.TryGetProperty("totalraces", out var races)) return Fail2("the save holds no \"totalraces\"");
            int after = int.Parse(races.GetString() ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (after != RacesBefore + LoopsAsked) return Fail2($"\"totalraces\" is {after}, expected {RacesBefore} + {LoopsAsked}");
            Console.WriteLine($"autoplay: {LoopsAsked} loops played; the save holds {after} counted races ({RacesBefore} before)");
            return 0;
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or UnauthorizedAccessException)
        {
            return Fail2("the save could not be read back: " + e.Message);
        }
    }

    private static int Fail2(string why)
    {
        Console.Error.WriteLine("autoplay: failed at reading the save back: " + why);
        return 1;
    }

    // The device store's text value of a key: entries.<key> = { "t": "s", "v": text }.
    private static string? FindText(JsonElement root, string key)
    {
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object) return null;
        if (!entries.TryGetProperty(key, out var entry) || entry.ValueKind != JsonValueKind.Object) return null;
        return entry.TryGetProperty("v", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }
}
