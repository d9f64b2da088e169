/*
 * Checks which leaderboard a traffic stage belongs to, when a finished race posts a score there,
 * and which score the local games service keeps. GetLeaderboardId turns a stage into an index into
 * leaderboardStrings, and SendScore returns the id it posted to, or null. Scores travel as one
 * long, packed by TrafficEnemyData.GetDataInLong and unpacked by its constructor. The tests call
 * GameData.Init before they use the stage sets, and replace GameServices.Service before they send
 * anything.
 */
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Traffic;
using Tarvik.Platform;
using Tarvik.Tests.Game.Progress;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficStageSelectDebugTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 9)]
    [InlineData(-1, 9)]
    public void A_stage_goes_to_the_first_board_whose_stage_set_covers_it_else_to_the_last(int stage, int board)
    {
        using var game = new GameWorld();
        GameData.Init();
        // Stage 5 is in two sets and the earlier one wins, giving 1. Stages 6 and -1 are in none,
        // so they fall to index 9, the last of the ten boards.
        GameData.instance!.multiplayerStageDatas =
        [
            new MultiplayerStageData { leaderboardId = 1, stageId = [0] },
            new MultiplayerStageData { leaderboardId = 2, stageId = [1, 5] },
            new MultiplayerStageData { leaderboardId = 3, stageId = [5] },
        ];
        Assert.Equal(board, TrafficStageSelectDebug.GetLeaderboardId(stage));
    }

    [Fact]
    public void The_ten_boards_have_ids_of_their_own_and_the_stand_ins_screen_lists_them_lowest_first()
    {
        using var game = new GameWorld();
        var boards = TrafficStageSelectDebug.leaderboardStrings;
        Assert.Equal(10, boards.Count);
        Assert.Equal(10, boards.Distinct().Count());
        Assert.DoesNotContain(GameServicesIds.EmptyId, boards);
        foreach (string id in boards)
        {
            var entry = GameServicesIds.Catalogue.Leaderboard(id);
            Assert.NotNull(entry);
            Assert.True(entry!.LowerIsBetter);
            Assert.False(string.IsNullOrWhiteSpace(entry.Name));
        }
        // The shipped stage sets: stages 0-3, 4-7 and 8-11 to the first three boards.
        GameData.Init();
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 9 }, new[] { 0, 3, 4, 7, 8, 11, 12 }.Select(TrafficStageSelectDebug.GetLeaderboardId));
    }

    /// <summary>
    /// The first two rows post. Each later row changes one condition of the first row, so each
    /// condition is shown to block the post by itself.
    /// </summary>
    [Theory]
    // mode, won, stage, signed in -> the board index posted to (-1: nothing posted)
    [InlineData(TrafficRaceMode.story, true, 3, true, 0)]
    [InlineData(TrafficRaceMode.story, true, 5, true, 1)]
    [InlineData(TrafficRaceMode.story, false, 3, true, -1)]
    [InlineData(TrafficRaceMode.cash, true, 3, true, -1)]
    [InlineData(TrafficRaceMode.daily, true, 3, true, -1)]
    [InlineData(TrafficRaceMode.story, true, 0, true, -1)]
    [InlineData(TrafficRaceMode.story, true, 3, false, -1)]
    public void Only_a_won_story_stage_past_the_first_posts_its_score_while_signed_in(TrafficRaceMode mode, bool won, int stage, bool signedIn, int board)
    {
        using var game = new GameWorld();
        GameData.Init();
        var service = new ScriptedGamesService { SignedIn = signedIn };
        GameServices.Service = service;
        long score = new TrafficEnemyData { time = 61.25f, vehicleId = 3, rating = 180 }.GetDataInLong();
        string? posted = TrafficStageSelectDebug.SendScore(stage, mode, won, score);
        if (board < 0)
        {
            Assert.Null(posted);
            Assert.Empty(service.Posts);
            return;
        }
        Assert.Equal(TrafficStageSelectDebug.leaderboardStrings[board], posted);
        // Exactly one post, with the packed score passed on unchanged.
        Assert.Equal(new[] { (posted!, score) }, service.Posts);
    }

    [Fact]
    public void The_stand_in_keeps_a_boards_fastest_win()
    {
        using var game = new GameWorld();
        GameData.Init();
        var local = new LocalGamesService(Path.Combine(game.DataPath, "cloud")) { SignedIn = true, Catalogue = GameServicesIds.Catalogue };
        GameServices.Service = local;
        // The fastest time is in the middle, so keeping either the first or the last score would
        // fail. Vehicle and rating are the same in all three, so the packed values differ by time
        // alone. Stage 2 lies in the shipped set 0-3, hence board 0 below.
        foreach (float time in new[] { 70.5f, 64.25f, 66f })
            TrafficStageSelectDebug.SendScore(2, TrafficRaceMode.story, true, new TrafficEnemyData { time = time, vehicleId = 4, rating = 200 }.GetDataInLong());
        game.Step();
        var best = new TrafficEnemyData(local.PostedScores[TrafficStageSelectDebug.leaderboardStrings[0]]);
        Assert.Equal((64.25f, 4, 200), (best.time, best.vehicleId, best.rating));
    }
}
