using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;
using Tarvik.Platform;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class GameControllerTests
{
    private const float Dt = 1f / 60f;

    // Counts its frames and spawns nothing: the stage's own parts are measured without traffic.
    private sealed class CountingSpawner : TrafficSpawnController
    {
        public int ticks;
        public int inits;

        public override void Init() => inits++;

        public override void Tick(float deltaTime) => ticks++;
    }

    private sealed class CountingRivals : TrafficEnemysController
    {
        public int ticks;

        public override void Tick(float deltaTime) => ticks++;
    }

    private sealed class CountingSummary : SummaryDataController
    {
        public int story;

        public override void GetStoryModeSummaryData()
        {
            story++;
            base.GetStoryModeSummaryData();
        }
    }

    private static void GiveCar()
    {
        var car = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        CarManager.Instance.BuyCar(car.id!, true, 0, true);
    }

    // The stage's scene loaded and started with a vehicle; the parts that count are swapped in before its first frame.
    private static (GameController c, CountingSpawner spawner, CountingRivals rivals) Load(GameWorld game, int stage, TrafficRaceMode mode, bool car = true, bool roll = true)
    {
        Global.Init();
        if (car) GiveCar();
        Assert.True(TrafficStageSelectDebug.LoadStage(stage, mode));
        Global.gameMode = GameMode.TrafficRace;
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        var spawner = c.gameObject.AddComponent<CountingSpawner>();
        var rivals = c.gameObject.AddComponent<CountingRivals>();
        c.trafficSpawnController = spawner;
        c.trafficEnemysController = rivals;
        game.Step(0f);
        // The vehicle rolls off its carrier up to its first gear's speed (unless the stage waits or was left).
        if (roll && !c.isPaused && !c.abandoned) RollOff(game, c);
        return (c, spawner, rivals);
    }

    private static void RollOff(GameWorld game, GameController c) => game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);

    [Fact]
    public void A_story_run_starts_the_clock_and_a_pause_stops_everything_in_the_same_frame()
    {
        using var game = new GameWorld();
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        var (c, spawner, rivals) = Load(game, 0, TrafficRaceMode.story, roll: false);
        Assert.Contains("stage_start_1", analytics.Names);
        RollOff(game, c);
        var stage = TrafficRaceData.current!;
        Assert.True(c.PlayerObj!.isMoving);
        Assert.Null(c.PlayerObj.transform.parent);
        Assert.Equal(stage.stageStartingTime * CarManager.Instance.CurrentPlayerCar!.GetExtraTimeMultipler(), c.gameTime, 3);
        Assert.True(c.hud!.time!.activeSelf);
        Assert.Equal(stage.FinishDistance, c.timeGateController!._FinishDistance);

        c.Tick(Dt);
        float x = c.PlayerObj.transform.position.X, clock = c.gameTime, driven = c.raceTime;
        int spawns = spawner.ticks, rivalTicks = rivals.ticks;
        Assert.True(driven > 0f && spawns > 0 && rivalTicks > 0);

        c.EscapeButtonAction();
        Assert.True(c.isPaused);
        Assert.True(c.hud.pauseGo!.activeSelf);
        c.Tick(Dt);
        Assert.Equal((x, clock, driven, spawns, rivalTicks), (c.PlayerObj.transform.position.X, c.gameTime, c.raceTime, spawner.ticks, rivals.ticks));

        c.ResumeAction();
        Assert.False(c.isPaused);
        Assert.False(c.hud.pauseGo.activeSelf);
    }

    [Fact]
    public void A_standing_vehicle_stops_the_clock_and_the_race_time_but_not_the_traffic()
    {
        using var game = new GameWorld();
        var (c, spawner, rivals) = Load(game, 0, TrafficRaceMode.story);
        c.PlayerObj!.isMoving = false;
        float clock = c.gameTime, x = c.PlayerObj.transform.position.X;
        int spawns = spawner.ticks, rivalTicks = rivals.ticks;
        c.Tick(Dt);
        c.Tick(Dt);
        Assert.Equal((clock, 0f, x), (c.gameTime, c.raceTime, c.PlayerObj.transform.position.X));
        Assert.Equal(spawns + 2, spawner.ticks);
        Assert.Equal(rivalTicks + 2, rivals.ticks);
    }

    [Fact]
    public void The_clock_at_exactly_0_goes_on_and_the_run_ends_once_below_0()
    {
        using var game = new GameWorld();
        var (c, _, _) = Load(game, 0, TrafficRaceMode.story);
        var summary = c.gameObject.AddComponent<CountingSummary>();
        c.summaryDataController = summary;
        c.gameTime = 0.5f;
        c.Tick(0.5f);
        Assert.Equal(0f, c.gameTime);
        Assert.False(c.gameOver);
        c.Tick(Dt);
        Assert.True(c.gameOver && c.isPaused);
        // The stage's row offers one continuation first; declined, the run ends.
        Assert.True(c.revivePopup!.IsOpen);
        Assert.Equal(0, summary.story);
        c.revivePopup.PressNoThanks();
        Assert.False(c.StageWon);
        Assert.False(StoryModeSummaryData.last!.won);
        Assert.True(c.hud!.loader!.activeSelf);

        // The finish gate reached behind the time-out, and the back key, change nothing more.
        c.FinishGame();
        c.EscapeButtonAction();
        Assert.Equal(1, summary.story);
        Assert.True(c.isPaused);
        Assert.False(c.hud.pauseGo!.activeSelf);
    }

    [Fact]
    public void A_story_run_reaches_the_finish_gate_and_its_summary_goes_to_the_menu()
    {
        using var game = new GameWorld();
        var (c, _, _) = Load(game, 0, TrafficRaceMode.story);
        int finish = TrafficRaceData.current!.FinishDistance;
        game.StepUntil(() => c.gameOver, limit: 4000);
        Assert.True(c.StageWon);
        var s = StoryModeSummaryData.last!;
        Assert.True(s.won);
        Assert.InRange(s.overallDistance, finish, finish + 2);
        // The summary is taken in the finishing frame's vehicle step, before that frame's time is added.
        Assert.InRange(s.timeInMiliseconds, (int)((c.raceTime - Dt) * 1000f) - 1, (int)(c.raceTime * 1000f));
        // Stars by the time left, and a first win's reward.
        var stars = SummaryDataController.FindStars(0)!;
        Assert.Equal(stars.GetStars(c.gameTime), s.stars);
        Assert.Equal(stars.GetReward(s.stars), s.money);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, limit: 600);
        // Nothing of the stage outlives it: the HUD that carried the load is gone once the menu is up, and the road,
        // the traffic and the controller went with the stage's scene.
        game.StepUntil(() => !c.hud.IsAlive(), limit: 600);
        Assert.False(c.IsAlive());
        Assert.Null(GameController.instance);
        Assert.DoesNotContain(game.World.LoadedRoots(), r => r.name == "Traffic");
    }

    [Fact]
    public void A_cash_run_has_no_clock_and_no_gates()
    {
        using var game = new GameWorld();
        var (c, spawner, _) = Load(game, 0, TrafficRaceMode.cash);
        int spawns = spawner.ticks;
        Assert.False(c.hud!.time!.activeSelf);
        Assert.Equal(0f, c.timeGateController!._FinishDistance);
        // Far past the stage's finish distance at cruising speed.
        for (int i = 0; i < 3000; i++) c.Tick(Dt);
        Assert.Equal(GameController.StartingClock, c.gameTime);
        Assert.True(c.distanceTravelled > TrafficRaceData.current!.FinishDistance);
        Assert.False(c.gameOver);
        Assert.Equal(spawns + 3000, spawner.ticks);
    }

    // The seeds pick roads on which a piece never laid before comes up in the measured frames (a sign gantry with
    // its scrolling board, a lay-by): each piece's first showing used to set it up then, and to grow the trigger
    // test's lists.
    [Theory]
    [InlineData(0, 14)]
    [InlineData(0, 11)]
    [InlineData(6, 2)]
    [InlineData(6, 16)]
    public async Task A_running_stage_frame_allocates_nothing(int stage, int seed)
    {
        // The cash track is made on a worker; once it is there the stage starts it in the next frame, a one-off.
        // Under a loaded machine it could arrive inside the measured frames, so it is made first.
        await DrivingMusic.Prepare(DrivingMusic.Cash);
        using var game = new GameWorld();
        SharedRandom.Source = new Random(seed);
        var (c, _, _) = Load(game, stage, TrafficRaceMode.cash);
        // Past the first pieces' recycling, so that the road generator has turned over.
        game.Frames(900);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(c.PlayerObj!.isMoving);
        Assert.True(allocated == 0, $"{allocated} bytes in 600 frames");
        Assert.Equal(TrafficGameInterfaceController.DistanceText(c.distanceTravelled), c.hud!.distText!.textSpan.ToString());
    }

    [Fact]
    public void The_labels_read_as_the_hud_writes_them()
    {
        Assert.Equal("12.3s", TrafficGameInterfaceController.TimeText(12.345f));
        // A clock that ran out reads 0.0s, not "-0.0s" or below.
        Assert.Equal("0.0s", TrafficGameInterfaceController.TimeText(-0.04f));
        Assert.Equal("0.0s", TrafficGameInterfaceController.TimeText(-2.5f));
        Assert.Equal("Dist: 1234.6", TrafficGameInterfaceController.DistanceText(1234.56f));
    }

    [Fact]
    public void The_road_moves_its_first_piece_ahead_only_once_the_player_has_left_it()
    {
        using var game = new GameWorld();
        var (c, _, _) = Load(game, 0, TrafficRaceMode.cash);
        var gen = c.transform.parent!.GetComponentInChildren<RoadGenerator>()!;
        Assert.Equal(RoadGenerator.ActivePieces, gen.InUse.Count());
        var first = gen.block1!;
        float end = first.transform.position.X + first.GetSize() / 2f;
        while (c.PlayerObj!.transform.position.X < end) game.Step();
        Assert.Same(first, gen.block1);
        game.StepUntil(() => gen.block1 != first, limit: 900);
        Assert.True(c.PlayerObj.transform.position.X > end + TrafficScenery.SwitchTriggerPast - 10f);
        Assert.False(first.gameObject.activeSelf);
        var pieces = gen.InUse.ToArray();
        Assert.Equal(RoadGenerator.ActivePieces, pieces.Length);
        for (int i = 1; i < pieces.Length; i++)
            Assert.Equal(pieces[i - 1].transform.position.X + pieces[i - 1].GetSize() / 2f, pieces[i].transform.position.X - pieces[i].GetSize() / 2f, 2);
        Assert.True(gen.roadBlocks.Length >= 8);
        Assert.All(gen.roadBlocks, p => Assert.InRange(p.GetSize() / TrafficScenery.M, 150f, 250f));
    }

    [Fact]
    public void A_stage_on_map_1_launched_from_the_menu_reaches_the_snow_scene()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        game.Step();
        Global.Init();
        GiveCar();
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        var stages = GameData.instance!.stageTrafficRaceDatas!;
        int index = Array.FindIndex(stages, s => s.stageMapId == 1);
        Assert.True(TrafficStageSelectDebug.LoadStage(index, TrafficRaceMode.story));
        Global.gameMode = GameMode.TrafficRace;
        Assert.Equal(TrafficScenes.Snow, MenuControl.RaceSceneName(null));
        MenuControl.instance!.GoRace();
        Assert.IsType<TrafficRaceLoader>(RaceLoader.instance);
        game.StepUntil(() => GameController.instance != null && Scenes.ActiveSceneName == TrafficScenes.Snow, limit: 900);
        game.Step();
        Assert.False(RaceLoader.instance.IsAlive());
        RollOff(game, GameController.instance!);
    }

    [Fact]
    public void Without_a_vehicle_the_stage_goes_back_to_the_menu_and_counts_nothing()
    {
        using var game = new GameWorld();
        Global.Init();
        int played = Global.TrafficRacesPlayed;
        var (c, _, _) = Load(game, 0, TrafficRaceMode.story, car: false);
        Assert.True(c.abandoned && c.gameOver);
        Assert.Null(c.PlayerObj);
        Assert.Equal(played, Global.TrafficRacesPlayed);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, limit: 600);
        Assert.Null(StoryModeSummaryData.last);
    }

    [Fact]
    public void A_vehicle_whose_dashboard_has_no_template_drives_the_first_one()
    {
        using var game = new GameWorld();
        Global.Init();
        GiveCar();
        CarManager.Instance.CurrentPlayerCar!.Data!.trafficDashboardModel = 77;
        var (c, _, _) = Load(game, 0, TrafficRaceMode.story, car: false);
        Assert.Equal("Car0", c.PlayerObj!.gameObject.name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.True(c.PlayerObj.isMoving);
    }

    public static TheoryData<bool, long, TrafficSteeringType, bool> SteeringChoices => new()
    {
        // Outside the story tutorial the option stands and the run starts.
        { false, 1, TrafficSteeringType.Swipe, true },
        { true, 0, TrafficSteeringType.Tilt, true },
        { true, 1, TrafficSteeringType.Buttons, true },
        { true, 2, TrafficSteeringType.Swipe, true },
        // 3 asks the player and waits.
        { true, 3, TrafficSteeringType.Swipe, false },
        // Anything else starts with the option as it is.
        { true, 7, TrafficSteeringType.Swipe, true },
    };

    [Theory]
    [MemberData(nameof(SteeringChoices))]
    public void The_story_tutorial_s_first_stage_takes_its_steering_from_the_remote_default(bool tutorial, long variant, TrafficSteeringType steering, bool started)
    {
        using var game = new GameWorld();
        var remote = new ScriptedRemoteConfig { CompleteAtFrame = int.MinValue };
        remote.Remote[RemoteConfig.DefaultSteeringKey] = variant;
        RemoteConfig.Service = remote;
        Global.Init();
        ((IRemoteConfigService)remote).Fetch();
        remote.Activate();
        Assert.Equal(variant, RemoteConfig.Instance!.SteeringVariant);
        Options.TrafficSteeringType = TrafficSteeringType.Swipe;
        if (tutorial) TutorialManager.StepDone(TutorialStep.StoryMode - 1);
        var (c, _, _) = Load(game, 0, TrafficRaceMode.story);
        Assert.Equal(steering, Options.TrafficSteeringType);
        Assert.Equal(started, c.PlayerObj!.isMoving);
        Assert.Equal(!started, c.isPaused);
        if (started) return;

        Assert.True(c.hud!.steeringWindow!.gameObject.activeSelf);
        c.hud.steeringWindow.ChooseButtons();
        Assert.Equal(TrafficSteeringType.Buttons, Options.TrafficSteeringType);
        RollOff(game, c);
        Assert.False(c.isPaused);
        Assert.True(c.TutorialSteringWindowShowed);
        Assert.False(c.hud.steeringWindow.gameObject.activeSelf);
    }
}
