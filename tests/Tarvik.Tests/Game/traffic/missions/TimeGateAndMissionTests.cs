/*
 * Checks the time gates and the missions of a traffic stage by feeding their controllers directly,
 * without driving the distance. Each test takes a running stage from the shared Drive helper. For
 * the gates it calls Init with a finish distance, gate distances and bonus seconds, then reports
 * growing distances through OnDistanceTravelled and reads the clock, the progress bar and the
 * pools of gate objects. For the missions it reports events and reads the rows that the hud shows.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Traffic;
using Xunit;
using static Tarvik.Tests.Game.Traffic.TrafficStage;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TimeGateAndMissionTests
{
    /// <summary>
    /// The rows are steps of one drive and must run in this order, with the clock gain counted from
    /// the start. A gate is placed once the car is past the point 500 m before it, so 300 is too
    /// early for the gate at 800 and 300.5 is enough. The finish is placed at exactly 1500, and
    /// gates and finish count as reached at their exact distance.
    /// </summary>
    public static TheoryData<float, int, bool, float, bool> GateSteps => new()
    {
        // distance, gates placed, finish placed, clock gained, finished
        { 300f, 0, false, 0f, false },
        { 300.5f, 1, false, 0f, false },
        { 799f, 1, false, 0f, false },
        { 800f, 1, false, 10f, false },
        { 1100f, 1, false, 10f, false },
        { 1101f, 2, false, 10f, false },
        { 1499f, 2, false, 10f, false },
        { 1500f, 2, true, 10f, false },
        { 1600f, 2, true, 22f, false },
        { 1999f, 2, true, 22f, false },
        { 2000f, 2, true, 22f, true },
    };

    [Fact]
    public void Gates_at_800_and_1600_rise_500_m_ahead_add_their_seconds_and_the_finish_ends_the_stage()
    {
        using var game = new GameWorld();
        var (c, _) = Drive(game);
        var g = c.timeGateController!;
        g.Init(2000f, [800f, 1600f], [10f, 12f]);
        var bar = c.hud!.trafficRaceProgressBar!;
        Assert.Equal(2, bar.timeGamePins.Length);
        // The first gate is at 800 of 2000 m, so its pin sits at 0.4 of the bar's length.
        Assert.Equal(bar.barProgress!.localPosition.X + 0.4f * bar.barSize, bar.timeGamePins[0].localPosition.X, 3);
        float clock = c.gameTime;
        // Looped here instead of being passed in as theory cases, since each row relies on the
        // state the rows before it left behind.
        foreach (var row in GateSteps)
        {
            float d = (float)row[0];
            g.OnDistanceTravelled(d);
            Assert.Equal((int)row[1], g.timeGateToSpawnIndex);
            Assert.Equal((bool)row[2], g.finishGateSpawned);
            Assert.Equal(clock + (float)row[3], c.gameTime, 3);
            Assert.Equal((bool)row[4], c.finished);
            Assert.Equal(d / 2000f, bar.barProgress.localScale.X, 4);
        }
        // The passed gates went back to the pool, and the finish took the first of them: turned round, with its banner.
        Assert.Single(g.timeGatesPool);
        var finish = Assert.Single(g.timeGatesPoolInUse);
        Assert.True(finish.transform.Find(TimeGateTemplate.BannerName)!.gameObject.activeSelf);
        Assert.Equal(c.StartPlayerCarPosition + 2000f * Global.meter, finish.transform.position.X, 2);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared: near 1 means the gate is turned by 180 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(finish.transform.rotation, MathEx.Euler(0f, 180f, 0f))) > 0.999f);
    }

    [Fact]
    public void A_step_onto_a_gate_and_the_finish_finishes_first_and_gates_are_reused()
    {
        using var game = new GameWorld();
        var (c, _) = Drive(game);
        var g = c.timeGateController!;
        g.Init(1000f, [200f, 1000f], [5f, 7f]);
        g.OnDistanceTravelled(10f);   // finish and the first gate placed
        g.OnDistanceTravelled(600f);  // the second placed, the first passed
        Assert.Equal(2, g.timeGateToSpawnIndex);
        var first = Assert.Single(g.timeGatesPool);
        float clock = c.gameTime;
        // The second gate and the finish both lie at 1000 m, so this one call passes both.
        g.OnDistanceTravelled(1000f);
        Assert.True(c.finished);
        // The bonus was added after the end: the summary had already been taken.
        Assert.Equal(clock + 7f, c.gameTime, 3);

        // A new stage in the same scene takes its gates from the pool.
        c.finished = false;
        g.Init(3000f, [100f], [4f]);
        // The gate at 100 m is less than 500 m from the start, so it is placed at distance 0
        // already.
        g.OnDistanceTravelled(0f);
        Assert.Contains(first, g.timeGatesPoolInUse);
        // The reused object must not show the finish banner when it serves as a plain gate.
        Assert.False(first.transform.Find(TimeGateTemplate.BannerName)!.gameObject.activeSelf);

        // A stage with fewer bonuses than gates: the gates without one add nothing.
        g.Init(3000f, [100f, 200f], [4f]);
        clock = c.gameTime;
        // The first gate adds its 4 s here. The second, passed at 250 m, has no entry in the bonus
        // list; it moves the index on to 2 and leaves the clock as it is.
        g.OnDistanceTravelled(150f);
        g.OnDistanceTravelled(250f);
        Assert.Equal(2, g.timeGateIndex);
        Assert.Equal(clock + 4f, c.gameTime, 3);
    }

    [Fact]
    public void Missions_keep_one_row_per_type_and_show_progress_within_the_target()
    {
        using var game = new GameWorld();
        var (c, _) = Drive(game);
        var m = c.missionController!;
        var rows = c.hud!.missionUIConroller!;
        // The second OVERTAKE, with target 9, is dropped and the first keeps its target of 3, so
        // five missions make four rows, 60 units apart.
        m.Init([
            new MissionBase(MissionType.OVERTAKE, 3), new MissionBase(MissionType.WRONG_WAY, 100), new MissionBase(MissionType.OVERTAKE, 9),
            new MissionBase(MissionType.ONE_WHEEL, 100), new MissionBase(MissionType.AI, 2),
        ]);
        Assert.Equal([MissionType.OVERTAKE, MissionType.WRONG_WAY, MissionType.ONE_WHEEL, MissionType.AI], m.missions!.Select(x => x.missionType));
        Assert.Equal(4, rows.mussionGameUIList.Count);
        Assert.Equal([0f, -60f, -120f, -180f], rows.mussionGameUIList.Select(r => r.transform.localPosition.Y));
        Assert.Equal("Near misses", rows.mussionGameUIList[0].nameLabel!.text);
        Assert.Equal("", rows.mussionGameUIList[3].nameLabel!.text);

        // Four near misses go over the target of 3: the label stops at 3/3 while the mission
        // itself keeps counting to 4. In the same way 150 of 100 reads 100/100.
        for (int i = 0; i < 4; i++) m.OnOverTake();
        m.OnOneWheel(150);
        m.OnWrongWay(42);
        // Overtaking a rival leaves the AI mission at 0/2.
        m.OnEnemyOvertake();
        Assert.Equal(["3/3", "42/100", "100/100", "0/2"], rows.mussionGameUIList.Select(r => r.progressText!.text));
        Assert.Equal(4, m.missions![0].progress);
    }

    [Fact]
    public void A_near_miss_on_a_stage_without_missions_changes_nothing()
    {
        using var game = new GameWorld();
        var (c, _) = Drive(game);
        var m = c.missionController!;
        // With no mission list at all, the events must pass without an exception and without
        // creating one.
        m.missions = null;
        m.OnOverTake();
        m.OnOneWheel(10);
        m.OnEnemyOvertake();
        Assert.Null(m.missions);
    }
}
