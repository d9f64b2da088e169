/*
 * Tests the two-stage start of the game, where Global.Init and then Global.LateInit run named
 * steps and report each through StepCompleted. Tests record those names and compare them with the
 * expected orders below. They cover repeated calls, a menu loaded without the loader, a step that
 * fails and is resumed, and an ads source that throws. The session count is followed across
 * simulated processes, and the last tests check back-key set-up, the managers' parent object and
 * the scene speed. Static state is shared by the whole process, so seams and log sinks that a test
 * replaces are put back in a finally block.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Core;

public class GlobalTests
{
    /// <summary>
    /// The exact order of the first stage; a step added, renamed or moved in Global must be changed
    /// here too, as the tests compare the whole sequence and also cut it at a step's name.
    /// </summary>
    private static readonly string[] InitOrder =
    {
        "AppStateEventDispatcher.Create", "GameServices.Init", "DistributedPrefs.Init", "AdManager.Init",
        "GameData.Init", "CarManager.Create", "RaceManager.Create", "PlayerData.Load", "Options.Load",
        "ProfileData.Load", "StoreManager.Create", "EscapeButtonHandler.Init", "PopupManager.Init",
        "Tweening.Init", "TapjoyManager.Init", "Notifications.Create", "Analytics.Init",
        "CarManager.ReportCarDeliveriesToAnalytics", "Global.IncreaseSessionCount",
    };

    /// <summary>
    /// The second stage, which may run only after the whole first stage has succeeded.
    /// </summary>
    private static readonly string[] LateInitOrder =
    {
        "FreeFuelTimer.Create", "AchievementManager.Create", "PromotionManager.Create", "GameSessionInfo.Init",
        "FallbackAudioListener.Create", "Rater.Init", "DateTimeStore.Init", "TutorialManager.Init", "GameAnalytics.Init",
    };

    /// <summary>
    /// Must be called before Init, because steps completed earlier are not replayed. The list stays
    /// subscribed and keeps filling.
    /// </summary>
    private static List<string> Record()
    {
        var names = new List<string>();
        Global.StepCompleted += names.Add;
        return names;
    }

    [Fact]
    public void Both_stages_run_their_steps_in_order_and_only_once()
    {
        using var game = new GameWorld();
        var names = Record();

        Global.Init();
        Global.Init();
        Global.LateInit();
        Global.LateInit();

        // The repeated calls add no names: the list holds one pass of each stage, and the session
        // is counted once.
        Assert.Equal(InitOrder.Concat(LateInitOrder), names);
        Assert.True(Global.initialized);
        Assert.True(Global.lateInitialized);
        Assert.Equal(1, Global.SessionsCount);
    }

    [Fact]
    public void A_menu_started_on_its_own_runs_both_stages_itself_and_opens_its_input_gate()
    {
        using var game = new GameWorld();
        var steps = new List<(string name, int frame)>();
        Global.StepCompleted += name => steps.Add((name, Time.frameCount));

        Scenes.Load(GameScenes.Menu);
        // The first stage completes inside the scene load, before any frame has run.
        Assert.Equal(InitOrder, steps.Select(s => s.name));
        Assert.True(Tarvik.Game.Menu.MenuControl.InputSuppressedByLoader);

        game.Step();
        Assert.Equal(InitOrder.Concat(LateInitOrder), steps.Select(s => s.name));
        // The steps of the second stage all report frame 0, so they finish within the first step
        // and are not spread over several frames.
        Assert.All(steps.Skip(InitOrder.Length), s => Assert.Equal(0, s.frame));

        // The gate is still closed after 11 frames in all and open after 21, so the test fixes a
        // window and not the exact frame.
        game.Frames(10);
        Assert.True(Tarvik.Game.Menu.MenuControl.InputSuppressedByLoader);
        game.Frames(10);
        Assert.False(Tarvik.Game.Menu.MenuControl.InputSuppressedByLoader);
    }

    [Fact]
    public void The_session_count_grows_by_one_per_process()
    {
        // A unique folder makes the first run start from an empty store; the runs then share it,
        // as successive launches on one device would.
        string data = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 1; run <= 3; run++)
            {
                // Clearing the static state plays the part of a new process, so only what is
                // stored under the data path survives into the next run.
                ProcessState.Reset();
                var world = World.Create(new WorldOptions { DataPath = data, Headless = true, Clock = new ManualClock() });
                Global.Init();
                Global.Init();
                Assert.Equal(run, Global.SessionsCount);
                // The count has to be on disk by the end of shutdown, or the next run would start
                // from 1 again.
                world.Shutdown();
            }
        }
        finally
        {
            ProcessState.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_failing_step_stops_the_stage_and_the_next_call_goes_on_from_it()
    {
        using var game = new GameWorld();
        // The catalogue is missing for the first read: "GameData.Init" fails once.
        var shipped = EngineSeams.LoadTextResource;
        bool missing = true;
        // Only the catalogue's path is affected, and only while the flag is set; other reads go to
        // the saved loader. The lambda captures the variable, so clearing it later repairs the
        // read without another swap.
        EngineSeams.LoadTextResource = path => missing && path == GameData.InternalResourceDataFilePath ? null : shipped(path);
        var errors = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        try
        {
            var names = Record();
            Global.Init();

            Assert.False(Global.initialized);
            // A step reports itself only on success, so the names end with "AdManager.Init", the
            // step before the failing one.
            Assert.Equal(InitOrder.TakeWhile(n => n != "GameData.Init"), names);
            Assert.Contains(errors, e => e.StartsWith("[Global] ") && e.Contains("GameData.Init"));
            Assert.Equal(("Init", "GameData.Init"), (Global.failure!.stage, Global.failure.step));
            Assert.True(Global.IsHalfInitialised);
            // Nothing after the failed step ran on its missing work.
            Assert.Null(GameData.instance);
            Assert.False(CarManager.HasInstance());
            Assert.Equal(0, Global.SessionsCount);

            // The second stage waits for the first.
            Global.LateInit();
            Assert.False(Global.lateInitialized);
            Assert.Equal(InitOrder.TakeWhile(n => n != "GameData.Init"), names);

            // Cleared so that the list shows only the second call: it starts at "GameData.Init"
            // and does not repeat the four steps already done.
            names.Clear();
            missing = false;
            Global.Init();

            Assert.True(Global.initialized);
            Assert.Null(Global.failure);
            Assert.Equal(InitOrder.SkipWhile(n => n != "GameData.Init"), names);
            Assert.Equal(1, Global.SessionsCount);
            var anchor = PersistentAnchor.Get();
            // Exactly one of each object, although Init was called twice: the dispatcher dates
            // from the first call, the back-key listener from the second.
            Assert.Single(anchor.Children, c => c.gameObject.name == EscapeButtonListener.ObjectName);
            Assert.Single(anchor.Children, c => c.gameObject.name == typeof(AppStateEventDispatcher).FullName);
        }
        finally
        {
            EngineSeams.LoadTextResource = shipped;
            EngineLog.Sink = null;
        }
    }

    [Fact]
    public void An_ads_source_that_throws_at_its_start_leaves_ads_off_and_the_start_goes_on()
    {
        using var game = new GameWorld();
        var setter = new Tarvik.Tests.Game.Ads.ScriptedAdSetter { InitThrows = true };
        // The throwing source has to be in place before Init, which reaches "AdManager.Init" as
        // its fourth step.
        Tarvik.Tests.Game.Ads.AdsTestKit.Prepare(setter);
        var warnings = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            Global.Init();

            Assert.True(Global.initialized);
            Assert.Null(Global.failure);
            var ads = AdManager.Instance!;
            // Initialisation counts as finished although it failed, so code waiting for it can go
            // on; the two checks below show that no ad is offered.
            Assert.True(ads.IsInitFinished());
            Assert.False(ads.CanShowEntryInterstitial());
            Assert.False(ads.IsVideoReady());
            Assert.Single(warnings, w => w.Contains("ads are off for this run"));
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }

    [Fact]
    public void Repeated_back_key_set_up_subscribes_once()
    {
        using var game = new GameWorld();
        int calls = 0;
        var item = new CountingBackable(() => calls++);
        EscapeButtonHandler.Init();
        EscapeButtonHandler.Init();
        EscapeButtonHandler.Register(item);

        // Puts the key into the input frame by hand; the next step delivers it, and a double
        // subscription would call the item twice.
        game.World.InputFrame.pressed.Add(Key.Escape);
        game.Step();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_managers_hang_under_the_persistent_anchor()
    {
        using var game = new GameWorld();
        Global.Init();
        Global.LateInit();

        var anchor = PersistentAnchor.Get();
        Assert.True(anchor.gameObject.SurvivesSceneChange);
        // Hanging under an object that survives scene changes keeps the managers alive when
        // another scene loads.
        Assert.Same(anchor, CarManager.Instance!.transform.parent);
        Assert.Same(anchor, Tarvik.Game.Store.StoreManager.Instance!.transform.parent);
        Assert.Equal(".StoreManager", Tarvik.Game.Store.StoreManager.Instance.gameObject.name);
    }

    [Fact]
    public void Scene_speed_multiplies_in_single_precision()
    {
        Assert.Equal(36.974f, Global.GetSceneSpeed(100f), 3);
        // Compared without tolerance, so the method must multiply as floats in this order; a
        // product taken in double or regrouped could differ in the last bit.
        Assert.Equal(100f * 1.33f * 0.278f, Global.GetSceneSpeed(100f));
    }

    /// <summary>
    /// Turns a callback into a back-key target, so a test can count the calls.
    /// </summary>
    private sealed class CountingBackable : IEscapeBackable
    {
        private readonly Action onBack;

        public CountingBackable(Action onBack) => this.onBack = onBack;

        public void EscapeButtonAction() => onBack();
    }
}
