/*
 * Plays the game's start-up in a GameWorld, one frame at a time, and checks in which frame the
 * loader does its work. StartLoader installs a scripted remote config and ad setter, loads the
 * loader scene and leaves the stepping to the test. The test then changes a service, a rule set or
 * the frame length and steps on until the menu scene is active or the loader is gone. Much of the
 * state is static, so a test has to set what it needs before the step that reads it. The last two
 * tests cover the menu load from a running game and GFXLoader.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Ads;

namespace Tarvik.Tests.Game.Core;

public class LoaderTests
{
    /// <summary>
    /// StartRoutine is called on a component; this one adds no behaviour of its own that could
    /// disturb the frame counts.
    /// </summary>
    private sealed class Host : Component
    {
    }

    // The entry interstitial allowed or not, with no wait for it at start-up.
    private static string Rules(bool entry) => AdsTestKit.AlwaysRuleSet.Replace("\"snrTimeout\":5", "\"snrTimeout\":0")
        .Replace("\"entryEnabled\":true", "\"entryEnabled\":" + (entry ? "true" : "false"));

    /// <summary>
    /// No frame has run when this returns, so a caller can still replace the rule set or a service
    /// before the loader starts. The entry interstitial is off here to keep ads out of the frame
    /// counts; a test that wants it calls AdsTestKit.Prepare again. remoteDoneAt is the frame in
    /// which the scripted fetch completes.
    /// </summary>
    private static (GameWorld game, ScriptedRemoteConfig remote, ScriptedAdSetter ads) StartLoader(int? remoteDoneAt = 3, ScriptedAdSetter? setter = null)
    {
        var game = new GameWorld();
        var remote = new ScriptedRemoteConfig { CompleteAtFrame = remoteDoneAt };
        var ads = setter ?? new ScriptedAdSetter();
        RemoteConfig.Service = remote;
        AdsTestKit.Prepare(ads, Rules(false));
        Scenes.Load(GameScenes.Loader);
        return (game, remote, ads);
    }

    /// <summary>
    /// Single throws unless the menu was loaded exactly once, so a second load fails the test just
    /// as a missing one does.
    /// </summary>
    private static int MenuFrame(List<(string scene, int frame)> loads) => loads.Single(l => l.scene == GameScenes.Menu).frame;

    /// <summary>
    /// The menu loads one frame after the later of two events: the saves being ready and the remote
    /// fetch being done. With saves ready in frame 6, a fetch done in frame 3 gives frame 7, and
    /// one done in frame 8 gives frame 9. With null the saves hold nothing up and the fetch alone
    /// decides: done in 3, menu in 4.
    /// </summary>
    [Theory]
    // save ready from Global.Init on: the remote wait starts in frame 3 with the fetch
    [InlineData(null, 3, 4)]
    [InlineData(null, 5, 6)]
    // save ready only later: the remote wait starts in that frame
    [InlineData(6, 3, 7)]
    [InlineData(6, 8, 9)]
    public void Start_up_keeps_its_frame_budget(int? prefsReadyAt, int remoteDoneAt, int menuLoadedAt)
    {
        var (game, remote, _) = StartLoader(remoteDoneAt);
        // A tuple deconstruction cannot declare a using variable, so this second name is what
        // disposes the world when the test ends.
        using var _g = game;
        var steps = new List<(string name, int frame)>();
        Global.StepCompleted += name => steps.Add((name, Time.frameCount));
        var loads = new List<(string, int)>();
        Scenes.SceneLoaded += s => loads.Add((s.name, Time.frameCount));

        // Frames 0 to 11 reach past the latest expected menu load, which is frame 9.
        for (int frame = 0; frame < 12; frame++)
        {
            // Done before frame 2 is stepped, so the saves are already unready when the remote
            // wait would otherwise begin in frame 3.
            if (frame == 2 && prefsReadyAt != null)
            {
                // A games service that answers only when the test says: the start-up sign-in's own answers are dropped.
                GameServices.Service = new Tarvik.Tests.Game.Progress.ScriptedGamesService();
                GameServices.arePrefsReady = false;
            }
            // Set before the step, so the loader can see it in this same frame. A null
            // prefsReadyAt equals no frame number, and the line then does nothing.
            if (frame == prefsReadyAt) GameServices.arePrefsReady = true;
            game.Step();
            if (frame == 0) Assert.Empty(steps);
            if (frame == 1) Assert.True(SaveManager.Instance.SuppressSaves);
        }

        Assert.All(steps.Where(s => s.name == "AppStateEventDispatcher.Create" || s.name == "Global.IncreaseSessionCount"), s => Assert.Equal(1, s.frame));
        Assert.All(steps.Where(s => s.name == "FreeFuelTimer.Create" || s.name == "GameAnalytics.Init"), s => Assert.Equal(2, s.frame));
        // One fetch, in frame 3, for each row: late saves delay the menu but not the fetch.
        Assert.Equal(new[] { 3 }, remote.FetchFrames);
        Assert.Equal(menuLoadedAt, MenuFrame(loads));
    }

    [Fact]
    public void Loader_sets_up_in_its_first_frame_and_releases_everything_at_the_end()
    {
        var (game, _, ads) = StartLoader();
        using var _g = game;
        game.Step();
        // Kept in a local because Loader.instance is null once the loader has gone, while this
        // reference can still be asked whether it is alive.
        var loader = Loader.instance;
        Assert.True(loader.IsAlive());
        Assert.True(loader!.gameObject.SurvivesSceneChange);
        Assert.True(Application.keepScreenAwake);
        Assert.Equal(LoadingPriority.High, Application.backgroundLoadingPriority);
        Assert.True(MenuControl.InputSuppressedByLoader);
        // The start's frames are not paced; the menu paces its own once it starts.
        Assert.Equal(0, Application.targetFrameRate);

        int menuAt = game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu);
        // The loader lives on over the menu while it waits, and keeps both gates closed.
        Assert.True(loader.IsAlive());
        Assert.True(MenuControl.InputSuppressedByLoader);
        Assert.True(SaveManager.Instance.SuppressSaves);
        var showcase = MenuControl.instance!.mainShowcase!;
        Assert.True(showcase.gameObject.activeSelf);
        Assert.Same(showcase.cameraPivot3, showcase.currentCameraPivot);
        Assert.True(MenuControl.instance.trafficRaceStoryMapPane!.gameObject.activeSelf);

        int goneAt = game.StepUntil(() => !loader.IsAlive());
        // Each showcase set-up stays for one drawn frame; then the loader finishes and releases in the next frame.
        Assert.Equal(3, goneAt - menuAt);
        Assert.Null(Loader.instance);
        Assert.Equal(MenuControl.MenuFrameRate, Application.targetFrameRate);
        Assert.False(MenuControl.InputSuppressedByLoader);
        Assert.False(SaveManager.Instance.SuppressSaves);
        Assert.True(GameAnalytics.entryShown);
        Assert.True(AdManager.Instance!.ConfigHandler!.firstSceneLoaded);
        Assert.True(ads.IngameMain);
        Assert.Equal("en", RaceManager.Instance!.NamesLanguage);
        Assert.Same(showcase.cameraPivot2, showcase.currentCameraPivot);
        Assert.False(MenuControl.instance.trafficRaceStoryMapPane.gameObject.activeSelf);
        Assert.Equal(GameScenes.Menu, Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 8f)]
    public void The_showcase_set_ups_last_one_drawn_frame_each_whatever_the_frame_rate(float dt)
    {
        var (game, _, _) = StartLoader();
        using var _g = game;
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, dt: dt);
        var showcase = MenuControl.instance!.mainShowcase!;
        var storyMap = MenuControl.instance.trafficRaceStoryMapPane!;
        Assert.Same(showcase.cameraPivot3, showcase.currentCameraPivot);

        // In the frame of the menu's load the camera stood at cameraPivot3 with the story map
        // open. One step later that set-up has had its drawn frame, so the camera has moved on and
        // the map is closed again.
        game.Step(dt);
        Assert.Same(showcase.cameraPivot2, showcase.currentCameraPivot);
        Assert.False(storyMap.gameObject.activeSelf);
        Assert.True(MenuControl.InputSuppressedByLoader);

        // Two more steps pass before the gates open, three in all after the menu's load. The count
        // is the same at 1/240 s and at 1/8 s a frame, which set-ups timed in seconds could not
        // give.
        game.Step(dt);
        Assert.True(MenuControl.InputSuppressedByLoader);
        Assert.True(SaveManager.Instance.SuppressSaves);
        game.Step(dt);
        Assert.False(MenuControl.InputSuppressedByLoader);
        Assert.False(SaveManager.Instance.SuppressSaves);
        Assert.False(Loader.instance.IsAlive());
    }

    [Fact]
    public void At_the_first_start_the_panes_off_the_first_screen_are_built_once_the_menu_takes_input()
    {
        var (game, _, _) = StartLoader();
        using var _g = game;
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu);
        var menu = MenuControl.instance!;
        // The garage pane must be complete on the menu's first frame, while the dealer pane is
        // still to be built at that point.
        Assert.True(menu.garagePane!.isInitialized);
        Assert.False(menu.dealerPane!.isInitialized);

        game.StepUntil(() => !MenuControl.InputSuppressedByLoader);
        // The remaining panes get 20 frames after the input gate opens; if one is still not built,
        // the tag in the assertion below names it.
        game.Frames(20);
        var panes = new Pane?[] { menu.mainPane, menu.dealerPane, menu.resultsPane, menu.trafficRaceStoryMapPane, menu.racesPane, menu.shopPane };
        Assert.All(panes, p => Assert.True(p!.isInitialized, p.GetTag()));
    }

    [Fact]
    public void The_wheel_turns_two_times_a_second()
    {
        var (game, _, _) = StartLoader();
        using var _g = game;
        // Three frames of 1/8 s make 0.375 s, and at two turns or 720 degrees a second that is 270
        // degrees. The loader's first frame has to count too, since two frames would give only
        // 180.
        game.Frames(3, 1f / 8f);
        var wheel = Loader.instance!.spinner!;
        Assert.Equal("Spinner", wheel.gameObject.name);
        Assert.Equal(270f, wheel.localEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(false, true, true)]   // the rule set allows no entry interstitial
    [InlineData(true, false, true)]   // no interstitial is ready (its load hangs)
    [InlineData(true, true, false)]   // offline: it cannot be shown
    public void Without_an_entry_interstitial_the_start_goes_straight_on(bool allowed, bool ready, bool online)
    {
        var (game, _, ads) = StartLoader(setter: new ScriptedAdSetter { InterstitialLoads = ready ? ScriptedLoad.Succeed : ScriptedLoad.Hang });
        using var _g = game;
        // This second Prepare replaces the rule set that StartLoader put in, and has to come
        // before the first step, in which the loader sets itself up.
        AdsTestKit.Prepare(ads, Rules(allowed)).Online = online;
        game.Step();
        var loader = Loader.instance!;

        int gone = game.StepUntil(() => !loader.IsAlive(), limit: 200);
        // The menu loads in frame 4; its two set-ups are drawn in frames 4 and 5, the loader ends in 6 and goes in 7.
        Assert.Equal(7, gone);
        Assert.True(GameAnalytics.entryShown);
        // One of the three conditions is false in each row, so the expected number of shows works
        // out as 0.
        Assert.Equal(allowed && ready && online ? 1 : 0, ads.Shows);
    }

    [Fact]
    public void The_loader_waits_for_the_entry_interstitial_to_close()
    {
        var (game, _, ads) = StartLoader();
        using var _g = game;
        var events = new Tarvik.Tests.Game.Store.EventLogRecorder();
        Analytics.SecondService = events;
        AdsTestKit.Prepare(ads, Rules(true));
        game.Step();
        var loader = Loader.instance!;

        game.StepUntil(() => ads.Shows == 1);
        // Through 120 frames with the ad open the loader must neither go nor record the entry as
        // shown, and the menu's input stays closed.
        game.Frames(120);
        Assert.True(loader.IsAlive());
        Assert.False(GameAnalytics.entryShown);
        Assert.True(MenuControl.InputSuppressedByLoader);

        ads.Close();
        // Three frames are enough for the loader to notice the close, record the entry and go.
        game.Frames(3);
        Assert.False(loader.IsAlive());
        Assert.True(GameAnalytics.entryShown);
        // The ad closed while the entry step was still running: it counts as the entry ad.
        Assert.Contains("show_entry", events.Events.Select(e => e.name));
        Assert.DoesNotContain("show_interstitial", events.Events.Select(e => e.name));
    }

    /// <summary>
    /// The ad is shown but the test does not call Close, so the loader's own limit has to end the
    /// wait.
    /// </summary>
    [Fact]
    public void An_entry_interstitial_that_never_closes_is_given_up_after_the_safety_limit()
    {
        var (game, _, ads) = StartLoader();
        using var _g = game;
        AdsTestKit.Prepare(ads, Rules(true));
        var warnings = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            game.Step();
            var loader = Loader.instance!;
            game.StepUntil(() => ads.Shows == 1);
            double shownAt = game.Clock.Seconds;

            // Steps of one second get through the limit in few frames but make the reading coarse,
            // so the range below allows up to two seconds over. Ending before the limit is a
            // failure.
            game.StepUntil(() => !loader.IsAlive(), limit: 100, dt: 1f);
            double waited = game.Clock.Seconds - shownAt;
            Assert.InRange(waited, Loader.EntryAdSafetyLimit, Loader.EntryAdSafetyLimit + 2);
            Assert.True(GameAnalytics.entryShown);
            Assert.False(MenuControl.InputSuppressedByLoader);
            Assert.Contains(warnings, w => w.StartsWith("[Loader] "));
        }
        finally
        {
            // The sink is static and would otherwise go on writing into this test's list.
            EngineLog.Sink = null;
        }
    }

    [Fact]
    public void Pause_events_are_suppressed_only_while_the_loader_scene_is_active()
    {
        var (game, _, _) = StartLoader();
        using var _g = game;
        game.Step();
        Assert.True(Global.PauseEventSuppressed());
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu);
        // Suppression follows the active scene and not the loader's life: the loader is still
        // there over the menu, yet pause events count again.
        Assert.True(Loader.instance.IsAlive());
        Assert.False(Global.PauseEventSuppressed());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadMenuSceneFromGame_completes_one_frame_after_the_load_is_seen_done(bool withAction)
    {
        using var game = new GameWorld();
        var runner = new SceneObject("Runner");
        // Loading the menu replaces the scene's ordinary objects, so the object that runs the
        // routine has to outlive the change for the routine to reach its end.
        runner.MarkSurviveSceneChange();
        var host = runner.AddComponent<Host>();
        int? menuAt = null, calledAt = null;
        Scenes.SceneLoaded += s => { if (s.name == GameScenes.Menu) menuAt = Time.frameCount; };

        game.Step();
        Action? action = withAction ? () => calledAt = Time.frameCount : null;
        host.StartRoutine(Loader.LoadMenuSceneFromGame(action));
        // The flag is up as soon as StartRoutine returns, with no further step needed.
        Assert.True(Loader.isLoader);

        bool loaderSeenDuringMenuFrame = false;
        for (int i = 0; i < 5; i++)
        {
            game.Step();
            if (menuAt == Time.frameCount) loaderSeenDuringMenuFrame = Loader.isLoader;
        }

        // Asked for between frames 0 and 1, the menu is built in frame 1.
        Assert.Equal(1, menuAt);
        Assert.True(loaderSeenDuringMenuFrame);
        Assert.False(Loader.isLoader);
        // The menu is built in frame 1 and the action called in frame 2; with no action, calledAt
        // stays null.
        Assert.Equal(withAction ? menuAt + 1 : null, calledAt);
    }

    [Fact]
    public void GFXLoader_turns_once_about_y_in_one_second_then_deactivates()
    {
        using var game = new GameWorld();
        var obj = new SceneObject("Spin");
        obj.transform.localEulerAngles = new System.Numerics.Vector3(0f, 30f, 0f);
        obj.AddComponent<GFXLoader>();

        // Half a second at one turn a second adds 180 degrees to the starting 30, giving 210. The
        // next half second completes the turn, so the object is back at 30 when it is switched
        // off.
        game.Frames(2, 0.25f);
        Assert.Equal(210f, obj.transform.localEulerAngles.Y, 2);
        Assert.True(obj.activeSelf);
        game.Frames(2, 0.25f);
        Assert.False(obj.activeSelf);
        Assert.Equal(30f, obj.transform.localEulerAngles.Y, 2);
    }
}
