#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Traffic;
using Tarvik.Platform;
using Tarvik.Tests.Game.Menu;
using Tarvik.Tests.Game.Progress;

namespace Tarvik.Tests.Game.Traffic;

public class TrafficStageSelectScreenTests
{
    // The menu with the stage-select window open, on a scripted games service that is signed in.
    private sealed class Rig : IDisposable
    {
        public readonly ScriptedGamesService Games = new() { SignedIn = true };
        public readonly MenuWorld W;

        public Rig() => W = new MenuWorld(beforeStart: () => GameServices.Service = Games);

        public TrafficStageSelectDebug Screen
        {
            get
            {
                var s = W.Menu.stageSelectDebug!;
                if (!s.IsActive()) s.Show();
                return s;
            }
        }

        public void Dispose() => W.Dispose();
    }

    private static TrafficRaceData[] Stages(int count) =>
        Enumerable.Range(0, count).Select(i => new TrafficRaceData { stageId = i }).ToArray();

    [Theory]
    [InlineData(59, true, 0, "Stage1")]
    [InlineData(0, false, 59, "Stage60")]
    [InlineData(30, true, 31, "Stage32")]
    public void Stepping_through_sixty_stages_wraps_at_both_ends(int from, bool next, int to, string label)
    {
        using var rig = new Rig();
        GameData.instance!.stageTrafficRaceDatas = Stages(60);
        var s = rig.Screen;
        TrafficStageSelectDebug.stageId = from;
        if (next) s.NextStage();
        else s.PrevStage();
        Assert.Equal(to, TrafficStageSelectDebug.stageId);
        Assert.Equal(label, s.stageName!.text);
        Assert.Equal(TrafficStageSelectDebug.LoadData, s.enemyLoadInfo!.text);
    }

    [Theory]
    [InlineData(TrafficRaceMode.story, TrafficRaceMode.cash)]
    [InlineData(TrafficRaceMode.cash, TrafficRaceMode.story)]
    [InlineData(TrafficRaceMode.daily, TrafficRaceMode.daily)]
    public void Switching_the_mode_swaps_story_and_cash_and_leaves_daily(TrafficRaceMode from, TrafficRaceMode once)
    {
        using var rig = new Rig();
        var s = rig.Screen;
        s._trafficRaceMode = from;
        s.SwitchGameMode();
        Assert.Equal(once, s._trafficRaceMode);
        Assert.Equal(once.ToString(), s.gameMode!.text);
        s.SwitchGameMode();
        Assert.Equal(from, s._trafficRaceMode);
    }

    [Fact]
    public void The_first_score_of_another_player_becomes_the_rival_and_only_its_profile_is_taken()
    {
        using var rig = new Rig();
        var s = rig.Screen;
        string own = GameServices.GetPlayerId();
        s.GetScores(new ScorePage(true, "board", new[]
        {
            new ScoreRow(1, own, "Me", 5),
            new ScoreRow(2, "rival-2", "Second", 4),
            new ScoreRow(3, "rival-3", "Third", 3),
        }, null));
        var rival = TrafficStageSelectDebug.multiEnemyData;
        Assert.NotNull(rival);
        Assert.Equal("rival-2", rival!.userId);
        Assert.Equal(TrafficStageSelectDebug.LoadName, s.enemyLoadInfo!.text);

        // A profile of another id changes nothing.
        string? nameBefore = rival.name;
        s.GetUser(new[] { new GamesPlayer("rival-3", "Third", "") });
        Assert.Equal(nameBefore, rival.name);
        Assert.Equal(TrafficStageSelectDebug.LoadName, s.enemyLoadInfo.text);

        s.GetUser(new[] { new GamesPlayer("rival-2", "Second", "") });
        Assert.Equal("Second", rival.name);
        rig.W.Game.StepUntil(() => s.enemyLoadInfo.text == TrafficStageSelectDebug.FullReady, 10);
        Assert.NotNull(rival.avatar);
        Assert.Equal(39f, rival.avatar!.pixelsPerUnit);

        // A stage change clears the rival.
        s.NextStage();
        Assert.Null(TrafficStageSelectDebug.multiEnemyData);
        Assert.Equal(TrafficStageSelectDebug.LoadData, s.enemyLoadInfo.text);
    }

    [Theory]
    [InlineData("leaderboard rival")]
    [InlineData("fake rival of the stage")]
    [InlineData("no fake rival")]
    public void Starting_a_stage_gives_it_the_leaderboard_rival_or_a_fake_one_of_the_next_stage_id(string road)
    {
        using var rig = new Rig();
        var s = rig.Screen;
        TrafficStageSelectDebug.stageId = 2;
        s.SetStageName();
        var row = GameData.instance!.stageTrafficRaceDatas![2];
        var before = new[] { new TrafficEnemyData { name = "kept" } };
        row.trafficEnemyDatas = before;
        var fake = new FakeMultiplayer { stageId = row.stageId + 1, carId = 7, motoPower = 321, stageRaceTime = 88f };
        GameData.instance.fakeMultiplayers = road switch
        {
            "fake rival of the stage" => new[] { new FakeMultiplayer { stageId = row.stageId, carId = 1 }, fake },
            _ => new[] { new FakeMultiplayer { stageId = row.stageId, carId = 1 } },
        };
        var rival = new TrafficEnemyData { userId = "rival-2" };
        if (road == "leaderboard rival") TrafficStageSelectDebug.multiEnemyData = rival;
        s.SetStage();
        Assert.Same(row, TrafficRaceData.current);
        Assert.Equal(GameMode.TrafficRace, Global.gameMode);
        switch (road)
        {
            case "leaderboard rival":
                Assert.Same(rival, Assert.Single(row.trafficEnemyDatas!));
                break;
            case "fake rival of the stage":
                var made = Assert.Single(row.trafficEnemyDatas!);
                Assert.Equal((7, 321, 88f), (made.vehicleId, made.rating, made.time));
                break;
            default:
                Assert.Same(before, row.trafficEnemyDatas);
                break;
        }
    }

    [Fact]
    public void A_cash_stage_takes_the_cash_difficulty_of_its_road()
    {
        using var rig = new Rig();
        var s = rig.Screen;
        TrafficStageSelectDebug.stageId = 1;
        s._trafficRaceMode = TrafficRaceMode.cash;
        s.SetStage();
        var row = TrafficRaceData.current!;
        Assert.Equal(TrafficRaceMode.cash, row.TrafficRaceMode);
        Assert.Same(GameData.instance!.trafficDifficultys![(int)row.stageModeType], row.difficulty);
    }

    [Fact]
    public void The_window_s_keys_step_switch_and_close()
    {
        using var rig = new Rig();
        var s = rig.Screen;
        var f = rig.W.Game.World.InputFrame;
        void Press(Key k)
        {
            f.Clear();
            f.pressed.Add(k);
            f.held.Add(k);
            rig.W.Game.Step();
            f.Clear();
            f.released.Add(k);
            rig.W.Game.Step();
            f.Clear();
        }
        TrafficStageSelectDebug.stageId = 0;
        Press(Key.Right);
        Press(Key.Right);
        Press(Key.Left);
        Assert.Equal(1, TrafficStageSelectDebug.stageId);
        Press(Key.M);
        Assert.Equal(TrafficRaceMode.cash, s._trafficRaceMode);
        Press(Key.Escape);
        Assert.False(s.IsActive());
    }
}
#endif
