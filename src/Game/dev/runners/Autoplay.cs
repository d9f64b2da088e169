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
/// A developer and CI run that plays as a player would, by keys. A new player first goes the new-player path: the
/// name window confirmed, the guide's step popups answered with their button, the two scripted races driven, the
/// sponsor's money taken and the first vehicle bought at the dealer. Then whole race loops: from the menu to the races
/// of the unlocked tier, the race that can be raced with the easiest label (the first of equals) started through the
/// menu's checks, the race driven by the scripted driver, the boss screen after a won boss race passed with its Continue key, the
/// results waited out and Next pressed. The run gives
/// itself nothing: it has only what the player has, and a loop it cannot finish fails it. In the loops any popup is
/// answered with its first button. Each step has 120 s of game time; after the last loop the game quits, and
/// <see cref="Verify"/> reads the save back from the data folder.
/// </summary>
public sealed partial class Autoplay : Component
{
    /// <summary>Seconds of unscaled time a step may take: a game held at time scale 0 fails the step too.</summary>
    public const float StepLimit = 120f;

    private int loops;
    private string? screenshot;
    private Key? keyToPress;
    private bool keyDown;

    // Popups are answered with their first button in the loops; the new-player path presses its popups' buttons by keys.
    private bool answerPopups = true;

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
    private bool refuel;
    private (long rss, long heap) afterFirst, afterLast;

    public static string GetTag() => "[Autoplay] ";

    /// <summary>What the log says, with the loop's number, once a race's results are on screen.</summary>
    public const string ResultsShownLine = "results shown for loop";

    /// <summary>Starts <paramref name="n"/> loops on an object that survives scene changes, with the scripted driver.</summary>
    /// <remarks>With <paramref name="refuel"/> the tank is filled before each race loop (logged), so that a soak can run
    /// past what one tank gives; without it the run gives itself nothing.</remarks>
    public static Autoplay Begin(int n, string? screenshot = null, bool traffic = false, bool refuel = false)
    {
        TrafficAsked = traffic;
        Progress.ProgressTour.StartSignedIn();
        LoopsAsked = n;
        FailedStep = null;
        RacesBefore = -1;
        var obj = new SceneObject("Autoplay");
        obj.MarkSurviveSceneChange();
        var a = obj.AddComponent<Autoplay>();
        a.loops = n;
        a.screenshot = screenshot;
        a.refuel = refuel;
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

    private static TutorialStep TutorialNow => TutorialManager.TutorialStep;

    /// <summary>
    /// The new-player path, by keys: the name window's Confirm, each step popup's button, the two scripted races under
    /// the scripted driver, the sponsor's popup, the first vehicle the starting cash buys at the dealer, and back to the
    /// garage. A player past the purchase goes straight to the loops.
    /// </summary>
    private IEnumerator NewPlayerPath()
    {
        if (TutorialNow > TutorialStep.BuyMotor) yield break;
        answerPopups = false;
        EngineLog.Info(GetTag() + "new player: the tutorial from step " + TutorialNow);
        if (TutorialNow == TutorialStep.WindowName)
        {
            yield return Step("the name window", () => MenuReady() && NameWindowButton("Confirm") != null);
            if (FailedStep != null) yield break;
            yield return FocusByKeys("the name window's Confirm", () => NameWindowButton("Confirm"), Key.Tab);
            if (FailedStep != null) yield break;
            yield return PressUntil("the name window confirmed", Key.Enter, () => TutorialNow > TutorialStep.WindowName);
            if (FailedStep != null) yield break;
            EngineLog.Info(GetTag() + "new player: named " + PlayerData.Name);
        }
        foreach (var race in new[] { TutorialStep.FirstRace, TutorialStep.FirstRaceWithOpponent })
        {
            if (TutorialNow != race) continue;
            yield return AnswerStepPopup($"the step popup of {race}", () => RaceControl.instance.IsAlive() || Scenes.ActiveSceneName != GameScenes.Menu);
            if (FailedStep != null) yield break;
            yield return Step($"the scripted race of {race}", () => RaceControl.instance.IsAlive());
            if (FailedStep != null) yield break;
            yield return Step($"the scripted race of {race} taken back", () => MenuReady() && TutorialNow > race);
            if (FailedStep != null) yield break;
            EngineLog.Info($"{GetTag()}new player: the scripted race of {race} done");
        }
        if (TutorialNow == TutorialStep.GetMoneyFromSponsor)
        {
            yield return AnswerStepPopup("the sponsor's popup", () => TutorialNow > TutorialStep.GetMoneyFromSponsor);
            if (FailedStep != null) yield break;
        }
        if (TutorialNow == TutorialStep.BuyMotor)
        {
            if (Menu!.GetCurrentPaneType() != PaneType.CarShop) TutorialManager.UpdateTutorial();
            yield return Step("the dealer", () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.CarShop
                && Menu.dealerPane!.currentState == DealerPane.State.ShowCar);
            if (FailedStep != null) yield break;
            // Right steps through the league's vehicles to one the starting cash buys.
            var dealer = Menu!.dealerPane!;
            for (int i = 0; i < dealer.currentCars.Length && CashPriceButton() == null; i++) yield return Press(Key.Right);
            if (CashPriceButton() == null)
            {
                Fail($"a vehicle the starting cash ({PlayerData.Cash}) buys");
                yield break;
            }
            yield return FocusByKeys("the dealer's cash price", CashPriceButton, Key.Tab);
            if (FailedStep != null) yield break;
            yield return PressUntil("the purchase confirmation", Key.Enter, () => ConfirmBuyButton() != null);
            if (FailedStep != null) yield break;
            yield return FocusByKeys("the confirmation's Buy", ConfirmBuyButton, Key.Tab);
            if (FailedStep != null) yield break;
            yield return PressUntil("the first vehicle bought", Key.Enter, () => TutorialNow > TutorialStep.BuyMotor);
            if (FailedStep != null) yield break;
            EngineLog.Info(GetTag() + "new player: bought " + CarManager.Instance.CurrentPlayerCarId);
            yield return PressUntil("back to the garage", Key.Escape, () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Garage);
            if (FailedStep != null) yield break;
        }
        answerPopups = true;
    }

    // Waits for the tutorial's step popup and presses its button by keys until the step's action has happened.
    private IEnumerator AnswerStepPopup(string name, Func<bool> done)
    {
        yield return Step(name, () => MenuReady() && StepPopupButton() != null);
        if (FailedStep != null) yield break;
        yield return FocusByKeys(name + "'s button", StepPopupButton, Key.Tab);
        if (FailedStep != null) yield break;
        yield return PressUntil(name + " answered", Key.Enter, done);
    }

    private static Touchable? StepPopupButton()
    {
        var p = TutorialManager.popup;
        if (!Popup.Exists(p) || !p!.isActiveAndEnabled) return null;
        return p.buttons.FirstOrDefault(b => b.IsAlive() && b.isActiveAndEnabled);
    }

    private static Touchable? NameWindowButton(string name)
    {
        var window = Menu?.initialNameWindow;
        if (!window.IsAlive() || !window!.IsActive()) return null;
        foreach (var b in window.GetComponentsInChildren<MenuButton>())
            if (b.gameObject.name == name && b.isActiveAndEnabled) return b;
        return null;
    }

    // The dealer's cash price button, while the shown vehicle is one the player's cash pays for.
    private static Touchable? CashPriceButton()
    {
        var dealer = Menu?.dealerPane;
        if (!dealer.IsAlive() || dealer!.currentState != DealerPane.State.ShowCar || dealer.currentCar == null) return null;
        if (CarManager.Instance.IsCarOwned(dealer.currentCar.id) || dealer.currentCarPrice.Cash <= 0) return null;
        if (!PlayerData.CanSpendCurrency(CurrencyType.Cash, dealer.currentCarPrice.Cash)) return null;
        var b = dealer.priceButtonGroup?.cashButton;
        return b.IsAlive() && b!.isActiveAndEnabled ? b : null;
    }

    // The purchase confirmation's Buy (the popup's second button), once it is open.
    private static Touchable? ConfirmBuyButton()
    {
        var p = PopupManager.stack.Count > 0 ? PopupManager.stack[^1] : null;
        if (!Popup.Exists(p) || !p!.isActiveAndEnabled || p.buttons.Count < 2) return null;
        var b = p.buttons[1];
        return b.IsAlive() && b.isActiveAndEnabled ? b : null;
    }

    // Waits for a condition within the step's limit of unscaled time, answering popups with their first button.
    private IEnumerator Step(string name, Func<bool> reached)
    {
        float start = Time.unscaledTime;
        while (!reached())
        {
            if (Time.unscaledTime - start > StepLimit)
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
        float start = Time.unscaledTime;
        while (!reached())
        {
            if (Time.unscaledTime - start > StepLimit)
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

    private void AnswerPopups()
    {
        if (!answerPopups || !PopupManager.HasActivePopups()) return;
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
        yield return NewPlayerPath();
        if (FailedStep != null) yield break;
        if (TrafficAsked)
        {
            yield return TrafficLoops();
            yield break;
        }
        RacesBefore = RaceManager.HasInstance ? RaceManager.Instance.TotalRacesCompleted : 0;
        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= loops; i++)
        {
            double loopStart = clock.Elapsed.TotalSeconds;
            if (refuel && !PlayerData.IsFuelFull())
            {
                EngineLog.Info($"{GetTag()}loop {i}: the tank filled ({PlayerData.Fuel} of {PlayerData.MaxFuel})");
                PlayerData.RefillFuel();
            }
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
            // The run gives itself nothing: with too little fuel left the loop cannot be played (a player waits for the timer).
            int fuelCost = FirstRaceableCard()?.GetRaceData()?.fuelCost ?? 0;
            if (!PlayerData.CanSpendFuel(fuelCost))
            {
                Fail($"loop {i}: fuel for the race ({PlayerData.Fuel} left, {fuelCost} needed)");
                yield break;
            }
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
        // Off the cards (the ring may start on the info bar), Tab walks the ring onto them; on them, the arrows.
        if (from < 0) return Key.Tab;
        return from > Array.IndexOf(pages, (TierPage)target) ? Key.Left : Key.Right;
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
        if (TrafficAsked) return VerifyTraffic(dataDir);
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
