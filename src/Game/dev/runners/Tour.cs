using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Dev;

/// <summary>
/// One picture of the developer tour: a routine that brings the game to a screen (seeding what it needs,
/// pressing what a player would) and ends when the screen is ready to be photographed.
/// </summary>
public sealed class TourStop
{
    public TourStop(string name, Func<IEnumerator> reach, float timeLimit = 60f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                throw new ArgumentException($"tour stop name '{name}' may hold only letters, digits, '-' and '_'");
        Name = name;
        Reach = reach ?? throw new ArgumentNullException(nameof(reach));
        TimeLimit = timeLimit;
    }

    /// <summary>The screen's name; the picture is called "NN-name.png".</summary>
    public string Name { get; }

    /// <summary>Brings the game to the screen; the stop is reached when the routine ends.</summary>
    public Func<IEnumerator> Reach { get; }

    /// <summary>Seconds of frame time the stop may take before the tour fails.</summary>
    public float TimeLimit { get; }
}

/// <summary>
/// The stops of the developer tour, in the order they are visited. Every screen registers its stops in
/// <see cref="RegisterAll"/>, the one list of them.
/// </summary>
public static class TourStops
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly List<TourStop> stops = new();
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static List<TourStop> stops => Local.stops;

    static TourStops()
    {
        ProcessState.Register(static () => stops.Clear());
    }

    public static IReadOnlyList<TourStop> All => stops;

    public static void Add(TourStop stop)
    {
        foreach (var s in stops)
            if (s.Name == stop.Name) throw new ArgumentException($"tour stop '{stop.Name}' is registered twice");
        stops.Add(stop);
    }

    // The stops after the new player's play past the tutorial: it is stepped to its end before each, and the reminders
    // question counts as answered (the stop of the prompt opens it itself), so no screen finds the prompt over it.
    private static void AddPastTutorial(TourStop stop)
        => Add(new TourStop(stop.Name, () => Progress.NewPlayerTour.PastTutorial(() => Store.NotificationsTour.Answered(stop.Reach)), stop.TimeLimit));

    /// <summary>
    /// Fills the list: start-up first, then the new player's screens, then the menu's screens and the race's (past the
    /// tutorial), then developer scenes.
    /// </summary>
    public static void RegisterAll()
    {
        stops.Clear();
        Add(new TourStop("loader", ReachLoader));
        Add(new TourStop("menu", ReachMenu));
        Add(new TourStop("name-window", Progress.NewPlayerTour.NameWindow));
        Add(new TourStop("privacy-notice", Progress.NewPlayerTour.PrivacyNotice));
        Add(new TourStop("tutorial-popup", Progress.NewPlayerTour.TutorialPopup));
        AddPastTutorial(new TourStop("garage", Menu.OptionsTour.GarageWithBar));
        AddPastTutorial(new TourStop("fuel-refilling", Progress.ProgressTour.FuelRefilling));
        foreach (var stop in Garage.UpgradesTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Garage.GarageHomeTour.Stops()) AddPastTutorial(stop);
        foreach (var (name, reach) in Store.OffersTour.Stops()) AddPastTutorial(new TourStop(name, reach));
        AddPastTutorial(new TourStop("shop", Store.ShopTour.Main));
        AddPastTutorial(new TourStop("shop-cash", Store.ShopTour.Cash));
        AddPastTutorial(new TourStop("shop-gold", Store.ShopTour.Gold));
        AddPastTutorial(new TourStop("store-window", Store.ShopTour.StoreWindow));
        AddPastTutorial(new TourStop("shop-congratulations", Store.ShopTour.Congratulations));
        AddPastTutorial(new TourStop("shop-no-network", Store.ShopTour.NoNetwork));
        AddPastTutorial(new TourStop("daily", () => Menu.MenuTour.Pane(Menu.PaneType.Daily)));
        AddPastTutorial(new TourStop("daily-tasks", Progress.DailyTour.Tasks));
        AddPastTutorial(new TourStop("daily-cooldown", Progress.DailyTour.Cooldown));
        AddPastTutorial(new TourStop("requirement-buy-car", Menu.MenuTour.RequirementBuyCar));
        AddPastTutorial(new TourStop("requirement-tier", Menu.MenuTour.RequirementTier));
        AddPastTutorial(new TourStop("requirement-tuning", Menu.MenuTour.RequirementTuning));
        AddPastTutorial(new TourStop("impossible-boss", Menu.MenuTour.ImpossibleBoss));
        AddPastTutorial(new TourStop("last-fuel", Menu.MenuTour.LastFuel));
        AddPastTutorial(new TourStop("results", Menu.MenuTour.Results));
        foreach (var stop in Race.ResultsTour.Stops()) AddPastTutorial(stop);
        AddPastTutorial(new TourStop("level-up", Menu.MenuTour.LevelUp));
        foreach (var stop in Garage.GarageTour.Stops()) AddPastTutorial(stop);
        AddPastTutorial(new TourStop("story-map", () => Menu.MenuTour.Pane(Menu.PaneType.TrafficRaceMap)));
        foreach (var stop in Traffic.StoryMapTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Traffic.TrafficResultsTour.Stops()) AddPastTutorial(stop);
        AddPastTutorial(new TourStop("restore-progress", Progress.ProgressTour.RestoreProgress));
        AddPastTutorial(new TourStop("games-sign-in", Progress.ProgressTour.SignIn));
        AddPastTutorial(new TourStop("games-leaderboards", Progress.ProgressTour.Leaderboards));
        AddPastTutorial(new TourStop("games-achievements", Progress.ProgressTour.Achievements));
        AddPastTutorial(new TourStop("profile", Menu.MenuTour.Profile));
        AddPastTutorial(new TourStop("options", Menu.OptionsTour.Options));
        AddPastTutorial(new TourStop("options-language", Menu.OptionsTour.Language));
        AddPastTutorial(new TourStop("options-credits", Menu.OptionsTour.Credits));
        AddPastTutorial(new TourStop("quit-confirmation", Menu.MenuTour.QuitConfirmation));
        foreach (var stop in Race.BossOutroTour.Stops()) AddPastTutorial(stop);
        Menu.RaceSelectTour.Register(AddPastTutorial);
        foreach (var stop in Race.RaceLoaderTour.Stops()) AddPastTutorial(stop);
        AddPastTutorial(new TourStop("race-ready", Race.RaceTourStops.ReachReady));
        AddPastTutorial(new TourStop("race-countdown", Race.RaceTourStops.ReachCountdown));
        AddPastTutorial(new TourStop("race-shift-banner", Race.RaceTourStops.ReachShiftBanner));
        AddPastTutorial(new TourStop("race-nitro", Race.RaceTourStops.ReachNitro));
        AddPastTutorial(new TourStop("race-paused", Race.RaceTourStops.ReachPaused));
        foreach (var stop in Race.RaceTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Traffic.TrafficTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Traffic.TrafficScoringTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Traffic.TrafficHudTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Traffic.PlayerVehicleTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Traffic.TrafficVehiclesTour.Stops()) AddPastTutorial(stop);
#if DEVELOPER_BUILD
        foreach (var stop in Traffic.TrafficRivalsTour.Stops()) AddPastTutorial(stop);
#endif
        foreach (var stop in Traffic.WorldTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Traffic.TrafficReviveTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Ads.AdNetworkTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Store.PromotionTour.Stops()) AddPastTutorial(stop);
        foreach (var stop in Store.NotificationsTour.Stops()) AddPastTutorial(stop);
        // Developer scenes last: they leave the game's own flow.
        Add(new TourStop("engine-gallery", () => LoadScene(EngineGallery.SceneName, 1.5f)));
        Add(new TourStop("language-hints", () => LoadScene(LanguageHintsGallery.SceneName, 1f)));
        Add(new TourStop("vehicle-gallery", () => LoadScene(VehicleGallery.SceneName, 2f)));
        Add(new TourStop("vehicle-gallery-race", () => LoadScene(VehicleGallery.RaceSceneName, 2f)));
        Add(new TourStop("menu-widgets", () => LoadScene(MenuWidgetsScene.SceneName, 3f)));
        Add(new TourStop("menu-widgets-prices", MenuWidgetsPrices));
        Add(new TourStop("garage-widgets", () => LoadScene(GarageWidgetsScene.SceneName, 2.15f)));
        Add(new TourStop("garage-widgets-window", GarageWidgetsWindow));
    }

    /// <summary>Waits until <paramref name="scene"/> is the active scene, then lets it run for <paramref name="settle"/> seconds.</summary>
    public static IEnumerator WaitForScene(string scene, float settle)
    {
        while (Scenes.ActiveSceneName != scene) yield return null;
        if (settle > 0f) yield return Wait.Seconds(settle);
    }

    /// <summary>Loads <paramref name="scene"/> and lets it run for <paramref name="settle"/> seconds.</summary>
    public static IEnumerator LoadScene(string scene, float settle)
    {
        Scenes.LoadAsync(scene);
        return WaitForScene(scene, settle);
    }

    // The developer scene's page of price widgets.
    private static IEnumerator MenuWidgetsPrices()
    {
        if (Scenes.ActiveSceneName != MenuWidgetsScene.SceneName) yield return LoadScene(MenuWidgetsScene.SceneName, 1.5f);
        var pages = SceneObject.Find("MenuWidgets")?.GetComponent<MenuWidgetsPages>();
        Menu.PopupManager.ClearAll();
        pages?.ShowPrices();
        yield return Wait.Seconds(0.6f);
    }

    // The developer scene's delivery window, in its confirmation.
    private static IEnumerator GarageWidgetsWindow()
    {
        if (Scenes.ActiveSceneName != GarageWidgetsScene.SceneName) yield return LoadScene(GarageWidgetsScene.SceneName, 1f);
        SceneObject.Find("GarageWidgets")?.GetComponent<GarageWidgetsShowroom>()?.ShowConfirmation();
        yield return Wait.Seconds(0.5f);
    }

    private static IEnumerator ReachLoader()
    {
        while (Scenes.ActiveSceneName != GameScenes.Loader) yield return null;
        // The start is quick: a few drawn frames show the wheel before the menu takes over.
        for (int i = 0; i < 3 && Scenes.ActiveSceneName == GameScenes.Loader; i++) yield return null;
    }

    private static IEnumerator ReachMenu()
    {
        while (Scenes.ActiveSceneName != GameScenes.Menu || Menu.MenuControl.InputSuppressedByLoader) yield return null;
        yield return Wait.Seconds(1f);
    }
}

/// <summary>
/// Drives the developer tour: visits every registered stop in turn, writes one PNG per stop into the
/// folder it was given, and quits (exit code 0 when every stop was written, 1 naming the stop that failed).
/// </summary>
public sealed class TourDirector : Component
{
    private string folder = "";

    /// <summary>The pictures written so far.</summary>
    public List<string> Written { get; } = new();

    /// <summary>The stop that failed, if the tour failed.</summary>
    public string? FailedStop { get; private set; }

    private string[]? only;

    /// <summary>
    /// Starts the tour into <paramref name="folder"/> on an object that survives scene changes; with
    /// <paramref name="only"/>, just the stops of those names (their pictures keep their numbers).
    /// </summary>
    /// <summary>Raises <see cref="ArgumentException"/> when a stop named is not a tour stop.</summary>
    public static void CheckStops(string[]? only)
    {
        if (TourStops.All.Count == 0) TourStops.RegisterAll();
        if (only != null)
            foreach (var name in only)
                if (!TourStops.All.Any(s => s.Name == name)) throw new ArgumentException($"no tour stop named '{name}'");
    }

    public static TourDirector Begin(string folder, string[]? only = null)
    {
        CheckStops(only);
        Progress.ProgressTour.StartSignedIn();
        Directory.CreateDirectory(folder);
        var obj = new SceneObject("TourDirector");
        obj.MarkSurviveSceneChange();
        var director = obj.AddComponent<TourDirector>();
        director.folder = folder;
        director.only = only;
        director.StartRoutine(director.Run());
        return director;
    }

    private IEnumerator Run()
    {
        var stops = TourStops.All;
        for (int i = 0; i < stops.Count; i++)
        {
            var stop = stops[i];
            if (only != null && Array.IndexOf(only, stop.Name) < 0) continue;
            EngineLog.Info($"Tour: reaching '{stop.Name}'");
            // A stop begins without a games-service window left over from the one before.
            Progress.ProgressTour.CloseServiceWindow();
            Store.ShopTour.CloseStoreWindow();
            Ads.AdNetworkTour.CloseAd();
            var reach = StartRoutine(stop.Reach());
            float start = Time.unscaledTime;
            while (reach.IsRunning)
            {
                if (Time.unscaledTime - start > stop.TimeLimit)
                {
                    Fail(stop.Name, $"not reached within {stop.TimeLimit:0} s");
                    yield break;
                }
                yield return null;
            }
            // Let one more frame draw what the last step changed.
            yield return null;
            yield return null;
            string path = Path.Combine(folder, $"{i + 1:00}-{stop.Name}.png");
            int answered = ScreenCapture.Completed;
            ScreenCapture.Request(path);
            while (ScreenCapture.Completed == answered) yield return null;
            if (!ScreenCapture.LastSucceeded)
            {
                Fail(stop.Name, "its picture could not be written");
                yield break;
            }
            Written.Add(path);
        }
        EngineLog.Info($"Tour: {Written.Count} pictures written to {folder}");
        Application.Quit(0);
    }

    private void Fail(string stop, string why)
    {
        FailedStop = stop;
        EngineLog.Error($"Tour: stop '{stop}' failed: {why}");
        Application.Quit(1);
    }
}
