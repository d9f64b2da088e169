/*
 * Checks the rivals that race against the player on a traffic stage. Stage starts the first stage,
 * halts the player's car and hangs a recording bar on the hud; a test then calls Init with rival
 * records and lets time pass with Run. Each rival advances by its own race time, which crashes
 * hold up and a give-up time ends. The results are read from the controller's rivals, from
 * GetPlayerWin and GetOpponent, and from the story summary, which is built from the same state.
 */
using Tarvik.Game.Progress;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficEnemysControllerTests
{
    /// <summary>
    /// Takes the place of the hud's bar: it keeps the very array it was given and counts the
    /// updates, without calling the base, so nothing is drawn.
    /// </summary>
    private sealed class RecordingBar : TrafficRaceProgressBar
    {
        public TrafficEnemyController[]? pins;
        public int updates;

        public override void InitEnemys(TrafficEnemyController[] enemys) => pins = enemys;

        public override void UpdateEnemys(TrafficEnemyController[] enemys) => updates++;
    }

    // Stage 0 started, the player's vehicle standing (the clock stops, the rivals run on), without traffic.
    private static (GameController c, RecordingBar bar) Stage(GameWorld game, bool rivals)
    {
        // A static switch, set on each call because a value left by an earlier test would
        // otherwise decide whether rivals take part.
        TrafficMulti.multiplayerEnabled = rivals;
        Global.Init();
        var car = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.id != null);
        CarManager.Instance.BuyCar(car.id!, true, 0, true);
        Assert.True(TrafficStageSelectDebug.LoadStage(0, TrafficRaceMode.story));
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        Global.gameMode = GameMode.TrafficRace;
        Scenes.Load(RaceLoader.GetRaceSceneName()!);
        var c = GameController.instance!;
        game.Step(0f);
        // The race has to be under way before the car is halted, so the car is first allowed to
        // start moving.
        game.StepUntil(() => c.PlayerObj!.isMoving, limit: 300);
        c.PlayerObj!.isMoving = false;
        // Vehicles already listed are dropped and the spawner is unhooked, so no traffic can
        // disturb the timing of the rivals.
        c.trafficSpawnController!.trafficVehiclesList.Clear();
        c.trafficSpawnController = null;
        // Hung in before the test calls Init, which hands the rivals to the bar.
        var bar = c.gameObject.AddComponent<RecordingBar>();
        c.hud!.trafficRaceProgressBar = bar;
        return (c, bar);
    }

    /// <summary>
    /// A deadTime of 0 means the rival doesn't give up, and a null crash list that it has no
    /// crashes.
    /// </summary>
    private static TrafficEnemyData Rival(float time, int deadTime = 0, float[]? crash = null) =>
        new() { name = "Kestrel", time = time, deadTime = deadTime, crash = crash, vehicleId = 1, rating = 140, decalIndex = 2, decalColorIndex = 3 };

    /// <summary>
    /// Small steps of 0.05 s let crash and give-up times be hit closely; the checks on race time
    /// leave room for the remaining error.
    /// </summary>
    private static void Run(GameWorld game, float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.05f) game.Step(0.05f);
    }

    [Fact]
    public void Without_rivals_the_player_wins_against_none_and_the_bar_gets_no_pins()
    {
        using var game = new GameWorld();
        var (c, bar) = Stage(game, rivals: false);
        var enemies = c.trafficEnemysController!;
        // This rival would be done after 1 s, well within the 2 s run, so the win below shows that
        // it was left out and not just slower.
        enemies.Init([Rival(1f)]);
        Run(game, 2f);
        Assert.Empty(enemies.trafficEnemys);
        Assert.Empty(bar.pins!);
        Assert.True(enemies.GetPlayerWin());
        Assert.Null(enemies.GetOpponent());
        Assert.Equal(0, enemies.GetTimeInMilisec());
        c.summaryDataController!.GetStoryModeSummaryData();
        Assert.True(StoryModeSummaryData.last!.won);
        Assert.Null(StoryModeSummaryData.last.opponent);
    }

    [Fact]
    public void A_rival_runs_its_share_of_the_finish_and_gives_up_at_its_give_up_time()
    {
        using var game = new GameWorld();
        var (c, bar) = Stage(game, rivals: true);
        var enemies = c.trafficEnemysController!;
        enemies.Init([Rival(60f, deadTime: 40)]);
        var rival = Assert.Single(enemies.trafficEnemys);
        Assert.Same(enemies.trafficEnemys, bar.pins);
        Assert.Equal("Kestrel", rival.playerName!.text);

        Run(game, 30f);
        // 30 s of a 60 s stage time is half the way.
        Assert.Equal(0.5f, rival.progress, 2);
        // The rival's place along the road is its share of the finish distance, turned into world
        // units and counted from where the player started.
        float expected = c.StartPlayerCarPosition + c.TrafficRaceData!.FinishDistance * Global.meter * rival.progress;
        // The marker follows its place with a short smoothing lag.
        Assert.InRange(rival.transform.position.X, expected - 6f, expected + 0.01f);
        Assert.True(bar.updates > 0);
        Assert.EndsWith("m", rival.dist!.text);

        Run(game, 15f);
        Assert.True(rival.death!.activeSelf);
        // 45 s have passed, but the race time stopped at the first step to reach 40.
        Assert.InRange(rival.raceTime, 40f, 40.1f);
        float x = rival.transform.position.X;
        // Five more seconds must move neither the race time nor the marker. The player wins, as 40
        // s is short of the 60 s the rival needed.
        Run(game, 5f);
        Assert.Equal((40f, x), (MathF.Floor(rival.raceTime), rival.transform.position.X));
        Assert.True(enemies.GetPlayerWin());
    }

    [Fact]
    public void A_crash_stops_the_rival_for_about_3_s_once_for_each_crash_time()
    {
        using var game = new GameWorld();
        var (c, _) = Stage(game, rivals: true);
        var enemies = c.trafficEnemysController!;
        enemies.Init([Rival(60f, crash: [5f, 12f])]);
        var rival = enemies.trafficEnemys[0];
        // One second after the first crash time the rival is still stopped.
        Run(game, 6f);
        Assert.True(rival.crash!.activeSelf);
        // The second crash time, 12, is on the rival's own race time, so it comes about 15 s into
        // the run and is over at about 18 s, before this check.
        Run(game, 14f);
        Assert.False(rival.crash.activeSelf);
        Assert.Empty(rival.crashList);
        // 20 s on the road, two crashes of about 3 s each.
        Assert.InRange(rival.raceTime, 13.6f, 14.3f);
    }

    [Fact]
    public void A_rival_at_its_stage_time_beats_the_player_and_is_the_results_opponent()
    {
        using var game = new GameWorld();
        var (c, _) = Stage(game, rivals: true);
        var enemies = c.trafficEnemysController!;
        // After 2.5 s only the first rival has reached its stage time, so it is the one that beats
        // the player and goes into the results.
        enemies.Init([Rival(2f), Rival(90f)]);
        enemies.trafficEnemys[0].gameObject.name = "Rival(Clone)";
        Run(game, 2.5f);
        Assert.False(enemies.GetPlayerWin());
        c.gameTime = 20f;
        c.summaryDataController!.GetStoryModeSummaryData();
        var s = StoryModeSummaryData.last!;
        Assert.False(s.won);
        // The record's name, not the scene object's.
        Assert.Equal("Kestrel", s.opponent!.Name);
        // The numbers of the record become text ids for vehicle and decal, while the colour is the
        // id for a random one.
        Assert.Equal(("1", CarParams.RandomColorId, "2", 3, 140), (s.opponent.carParams!.id, s.opponent.carParams.colorId, s.opponent.carParams.decalId, s.opponent.carParams.decalColorId, s.opponent.rating));
        // The rival's stage time of 2 s in milliseconds, not the 2.5 s that were run.
        Assert.Equal(2000, s.opponentTimeInMiliseconds);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void A_rival_that_needs_no_time_is_left_out_of_the_race(float time)
    {
        using var game = new GameWorld();
        var (c, bar) = Stage(game, rivals: true);
        var enemies = c.trafficEnemysController!;
        // A rival's progress is measured against its stage time, which is meaningless for zero, a
        // negative value or NaN. Such a record gets neither a rival nor a pin, and the valid one
        // after it still races.
        enemies.Init([Rival(time), Rival(70f)]);
        Run(game, 0.5f);
        var rival = Assert.Single(enemies.trafficEnemys);
        Assert.Equal(70f, rival.trafficEnemyData!.time);
        Assert.Single(bar.pins!);
        Assert.True(enemies.GetPlayerWin());
    }

    [Fact]
    public void A_vehicle_the_catalogue_lacks_and_a_missing_avatar_show_nothing()
    {
        using var game = new GameWorld();
        var (c, _) = Stage(game, rivals: true);
        var enemies = c.trafficEnemysController!;
        var record = Rival(60f);
        // No vehicle has this id, so the opponent comes without car parameters but keeps its
        // rating.
        record.vehicleId = 987;
        record.avatar = null;
        enemies.Init([record]);
        var rival = enemies.trafficEnemys[0];
        // The picture is switched off when there is no avatar to put in it.
        Assert.False(rival.photo!.enabled);
        var opponent = enemies.GetOpponent()!;
        Assert.Null(opponent.carParams);
        Assert.Equal(140, opponent.rating);
    }
}
