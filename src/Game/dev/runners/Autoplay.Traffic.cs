using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;

namespace Tarvik.Game.Dev;

// The traffic loop of the autoplay: from the Garage through the races pane's story card to the story map, the newest
// unlocked pin and its race button, the stage driven by the scripted driver (which passes the steering tutorial of
// the current option with its keys), a tap on the results, Next back to the map and back to the Garage.
public sealed partial class Autoplay
{
    /// <summary>The seed of the shared random source in a traffic autoplay, so that a run repeats.</summary>
    public const int TrafficSeed = 7407;

    private sealed class TrafficLocals
    {
        public bool asked;
        public int runsBefore = -1;
        public readonly List<int> won = new();
        public readonly List<int> played = new();
        public bool firstWonStageZero;
    }

    private static readonly Ambient<TrafficLocals> trafficLocals = new(static () => new TrafficLocals());

    /// <summary>Whether this run plays traffic loops.</summary>
    public static bool TrafficAsked { get => trafficLocals.Value.asked; private set => trafficLocals.Value.asked = value; }

    /// <summary>The stages won, in loop order.</summary>
    public static IReadOnlyList<int> StagesWon => trafficLocals.Value.won;

    private static TrafficLocals Traffic => trafficLocals.Value;

    private Key[] tutorialKeys = Array.Empty<Key>();

    private IEnumerator TrafficLoops()
    {
        // Harness set-up, logged: the story's step of the tutorial, and a seeded random source.
        if (TutorialNow < TutorialStep.StoryMode)
        {
            EngineLog.Info($"{GetTag()}harness: the tutorial moves from {TutorialNow} to its story step");
            TutorialManager.StepDone(TutorialStep.StoryMode - 1);
        }
        EngineLog.Info($"{GetTag()}harness: the shared random source seeded with {TrafficSeed}");
        // The scripted driver steers by the turn keys, which tilt the device under tilt steering: the story tutorial's
        // remote default asks the player instead, and the loop's player picks the buttons in the steering window.
        EngineLog.Info($"{GetTag()}harness: the remote default steering \"{RemoteConfig.DefaultSteeringKey}\" asks the player (3)");
        RemoteConfig.Service.SetDefaults(new Dictionary<string, object> { [RemoteConfig.DefaultSteeringKey] = 3L });
        SharedRandom.Source = new Random(TrafficSeed);
        Traffic.runsBefore = Global.TrafficRacesPlayed;
        Traffic.won.Clear();
        Traffic.played.Clear();
        World.Current.BeforeUpdate += HoldTutorialKeys;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; i <= loops; i++)
        {
            double loopStart = clock.Elapsed.TotalSeconds;
            // 1. The Garage, its Race button, the league, the story card: the map.
            yield return ToRacesPane(i);
            if (FailedStep != null) yield break;
            yield return FocusByKeys($"loop {i}: the story card", StoryCard, TowardsStoryCard);
            if (FailedStep != null) yield break;
            yield return PressUntil($"loop {i}: the story map", Key.Enter, () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.TrafficRaceMap);
            if (FailedStep != null) yield break;
            // 2. The newest unlocked pin, then the race button.
            var map = (TrafficRaceStoryMapPane)Menu!.trafficRaceStoryMapPane!;
            int stage = Math.Min(PlayerData.StoryProgress, map.pins.Length - 1);
            PinStoryMode? Pin() => stage >= 0 && stage < map.pins.Length ? map.pins[stage] : null;
            if (!ReferenceEquals(map.stage, Pin()))
            {
                yield return FocusByKeys($"loop {i}: the pin of stage {stage + 1}", Pin, Key.Tab);
                if (FailedStep != null) yield break;
                yield return Press(Key.Enter);
            }
            yield return FocusByKeys($"loop {i}: the race button", RaceButton, Key.Tab);
            if (FailedStep != null) yield break;
            // The stage before may still be the one the controller's instance names while the next loads.
            var previous = GameController.instance;
            yield return PressUntil($"loop {i}: stage {stage + 1} loading", Key.Enter, () => Scenes.ActiveSceneName != GameScenes.Menu);
            if (FailedStep != null) yield break;
            // 3. The stage, under the scripted driver.
            yield return Step($"loop {i}: stage {stage + 1} started", () => GameController.instance is { finished: false } c && c.IsAlive() && !ReferenceEquals(c, previous));
            if (FailedStep != null) yield break;
            yield return Step($"loop {i}: stage {stage + 1} over", () => GameController.instance is { finished: true });
            if (FailedStep != null)
            {
                var c = GameController.instance;
                var h = TrafficGameInterfaceController.instance;
                EngineLog.Error($"{GetTag()}stage state: paused {c?.isPaused}, moving {c?.PlayerObj?.isMoving}, distance {c?.distanceTravelled:0}, clock {c?.gameTime:0.0}, "
                    + $"tutorial {h?.runningTutorial ?? "none"} (tilt {GyroControl.Instance.currentInput:0.00}, keys {string.Join("+", tutorialKeys)}, bubble {h?.TutPopupTilt_1?.activeInHierarchy}), steering window {h?.steeringWindow?.gameObject.activeSelf}, steering {Options.TrafficSteeringType}");
                yield break;
            }
            var summary = StoryModeSummaryData.last;
            bool won = summary?.won == true;
            Traffic.played.Add(stage);
            if (won) Traffic.won.Add(stage);
            if (i == 1) Traffic.firstWonStageZero = won && stage == 0;
            EngineLog.Info($"{GetTag()}loop {i}: stage {stage + 1} {(won ? "won" : "lost")}");
            yield return ThroughBossOutro($"loop {i}: the stage's results", () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Results);
            if (FailedStep != null) yield break;
            EngineLog.Info($"{GetTag()}{ResultsShownLine} {i}");
            // 4. A tap on the results, Next to the map, back to the Garage.
            var results = Menu!.resultsPane!;
            // The traffic results play out until tapped.
            for (int taps = 0; taps < 8 && !results.PlayOutFinished; taps++)
            {
                for (int f = 0; f < 30; f++) yield return null;
                AnswerPopups();
                if (taps < 4) yield return Tap();
                else yield return Press(Key.Space);
            }
            if (!results.PlayOutFinished)
                EngineLog.Error($"{GetTag()}results state: popups {PopupManager.HasActivePopups()}, input {MenuControl.InputEnabled}, pane {Menu!.GetCurrentPaneType()}");
            yield return Step($"loop {i}: the results' play-out", () => results.PlayOutFinished && MenuControl.InputEnabled);
            if (FailedStep != null) yield break;
            yield return Step($"loop {i}: popups answered", () => !PopupManager.HasActivePopups() && MenuControl.InputEnabled);
            if (FailedStep != null) yield break;
            if (i == loops && screenshot != null)
            {
                int answered = ScreenCapture.Completed;
                ScreenCapture.Request(screenshot);
                while (ScreenCapture.Completed == answered) yield return null;
                if (!ScreenCapture.LastSucceeded)
                {
                    Fail($"loop {i}: the screenshot {screenshot}");
                    yield break;
                }
            }
            yield return PressUntil($"loop {i}: Next back to the map", Key.Enter, () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.TrafficRaceMap);
            if (FailedStep != null)
            {
                EngineLog.Error($"{GetTag()}menu state: scene {Scenes.ActiveSceneName}, pane {Menu?.GetCurrentPaneType()}, input {MenuControl.InputEnabled}, popups {PopupManager.HasActivePopups()}, focus {Focus?.focused?.name}");
                yield break;
            }
            yield return PressUntil($"loop {i}: back to the garage", Key.Escape, () => MenuReady() && Menu!.GetCurrentPaneType() == PaneType.Garage);
            if (FailedStep != null) yield break;
            loopSeconds.Add(clock.Elapsed.TotalSeconds - loopStart);
            if (i == 1) afterFirst = Memory();
            if (i == loops) afterLast = Memory();
            EngineLog.Info($"{GetTag()}loop {i} of {loops} done in {loopSeconds[^1]:0.0} s");
        }
        World.Current.BeforeUpdate -= HoldTutorialKeys;
        PrintSoak();
        Application.Quit(0);
    }

    // The Garage's Race button and the league's card, as the drag loop goes there.
    private IEnumerator ToRacesPane(int i)
    {
        if (Menu!.GetCurrentPaneType() == PaneType.Races) yield break;
        int tier = RaceManager.Instance.ClampedUnlockedTier;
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
    }

    // A click in the middle of the view: pressed in one frame, let go in the next.
    private IEnumerator Tap()
    {
        var input = World.Current.InputFrame;
        input.mousePosition = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        input.mouseHeld = true;
        yield return null;
        input.mouseHeld = false;
        yield return null;
    }

    private static StoryModePage? StoryCard()
    {
        var page = Menu?.racesPane?.storyModePage;
        return page.IsAlive() && page!.isActiveAndEnabled ? page : null;
    }

    private static Key TowardsStoryCard(Touchable? focused, Touchable target)
    {
        var order = Menu?.racesPane?.CardsInOrder();
        if (order == null || focused is not RacePage f) return Key.Tab;
        return order.IndexOf(f) > order.IndexOf((RacePage)target) ? Key.Left : Key.Right;
    }

    private static Touchable? RaceButton()
    {
        var map = Menu?.trafficRaceStoryMapPane as TrafficRaceStoryMapPane;
        if (!map.IsAlive()) return null;
        foreach (var b in map!.GetComponentsInChildren<MenuButton>())
            if (b.gameObject.name == "RaceButton" && b.isActiveAndEnabled) return b;
        return null;
    }

    // The steering tutorial's keys, held while its bubble asks for them: a tilt both ways, a turn left then right, a
    // swipe, then the brake.
    private void HoldTutorialKeys()
    {
        var input = World.Current.InputFrame;
        foreach (var k in tutorialKeys) input.held.Remove(k);
        tutorialKeys = Array.Empty<Key>();
        var hud = TrafficGameInterfaceController.instance;
        if (hud == null || !hud.IsAlive()) return;
        // A continuation offered at the end of a run is declined, never paid for.
        TrafficRevivePopup.Open?.PressNoThanks();
        // The story tutorial's steering choice: the buttons, by their key.
        if (hud.steeringWindow != null && hud.steeringWindow.gameObject.activeInHierarchy)
        {
            if ((Time.frameCount & 15) == 0) input.pressed.Add(Key.Alpha2);
            else input.pressed.Remove(Key.Alpha2);
            return;
        }
        if (hud.runningTutorial == null) return;
        // The bubble's keys alone: the driver's lane keys let go while the tutorial runs.
        foreach (var k in new[] { Key.Left, Key.Right, Key.A, Key.D, Key.S, Key.Down, AccelerometerSim.LeftKey, AccelerometerSim.RightKey })
            input.held.Remove(k);
        static bool On(SceneObject? o) => o != null && o.IsAlive() && o.activeInHierarchy;
        int phase = (int)Time.unscaledTime & 1;
        // A turn is held only until it is as far as the bubble asks: a bubble still showing as it goes, or a slow
        // frame, would otherwise hold the steering to full lock and into the barrier.
        float turn = GameController.instance?.PlayerObj?.turnValue ?? 0f;
        const float enough = TrafficGameInterfaceController.TutorialTurn + 0.05f;
        if (On(hud.TutPopupTilt_1)) tutorialKeys = [phase == 0 ? AccelerometerSim.LeftKey : AccelerometerSim.RightKey];
        else if (On(hud.TutPopupTurnButtons_1)) tutorialKeys = turn > -enough ? [Key.A] : [];
        else if (On(hud.TutPopupTurnButtons_2)) tutorialKeys = turn < enough ? [Key.D] : [];
        else if (On(hud.TutPopupSwipeController_1)) tutorialKeys = MathF.Abs(turn) < enough ? [Key.D] : [];
        else if (On(hud.TutPopupTilt_2) || On(hud.TutPopupTurnButtons_3) || On(hud.TutPopupSwipeController_2)) tutorialKeys = [Key.S];
        foreach (var k in tutorialKeys)
        {
            if (!input.held.Contains(k)) input.pressed.Add(k);
            input.held.Add(k);
        }
    }

    /// <summary>
    /// After a traffic run: the save parses, the counted traffic runs rose by the loops, the first loop won stage 1,
    /// no summary is left for the menu, the time scale is 1 and each stage won is in the save with its stars.
    /// </summary>
    private static int VerifyTraffic(string dataDir)
    {
        try
        {
            string path = Path.Combine(dataDir, "device-store.json");
            using var store = JsonDocument.Parse(File.ReadAllText(path));
            string? main = FindText(store.RootElement, "Main");
            if (main == null) return Fail2("the save has no \"Main\"");
            using var save = JsonDocument.Parse(main);
            int runs = FindInt(store.RootElement, Global.RacesPlayedKey) ?? 0;
            if (runs != Traffic.runsBefore + LoopsAsked) return Fail2($"\"{Global.RacesPlayedKey}\" is {runs}, expected {Traffic.runsBefore} + {LoopsAsked}");
            if (!Traffic.firstWonStageZero) return Fail2("the first loop did not win stage 1");
            if (StoryModeSummaryData.last != null || CashModeSummaryData.last != null) return Fail2("a stage's summary was left for the menu");
            if (Time.timeScale != 1f) return Fail2($"the time scale is {Time.timeScale.ToString(CultureInfo.InvariantCulture)}");
            foreach (int stage in Traffic.won)
                if (!save.RootElement.TryGetProperty("stage" + stage.ToString(CultureInfo.InvariantCulture), out _))
                    return Fail2($"stage {stage + 1} was won but the save holds no \"stage{stage}\"");
            Console.WriteLine($"autoplay: {LoopsAsked} traffic loops played (stages {string.Join(", ", Traffic.played.Select(s => s + 1))}; won {Traffic.won.Count}); "
                + $"the save holds {runs} counted traffic runs ({Traffic.runsBefore} before)");
            return 0;
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or UnauthorizedAccessException)
        {
            return Fail2("the save could not be read back: " + e.Message);
        }
    }

    // The device store's number of a key: entries.<key> = { "t": ..., "v": number or text }.
    private static int? FindInt(JsonElement root, string key)
    {
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object) return null;
        if (!entries.TryGetProperty(key, out var entry) || entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("v", out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) ? m : null;
    }
}
