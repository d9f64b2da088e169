/*
 * Checks the run counter and the race results that GameSessionInfo holds in static state. Init
 * raises the stored run number, while RaceCompleted, RaceWon and RaceLost feed the win and loss
 * counters, the streaks and a ring of ten recent results. The expected figures count from a fresh
 * session, so each test opens its GameWorld before the first call.
 */
using Tarvik.Engine;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

public class GameSessionInfoTests
{
    [Theory]
    [InlineData(null, 1, true)]
    [InlineData(4, 5, false)]
    public void Each_start_counts_one_more_run_on_the_device_once_per_process(int? stored, int expected, bool first)
    {
        using var game = new GameWorld();
        if (stored.HasValue) DeviceStore.SetInt(GameSessionInfo.PrefsKey, stored.Value);

        GameSessionInfo.Init();
        // The second call must change nothing: a stored 4 becomes 5, not 6.
        GameSessionInfo.Init();

        Assert.Equal(expected, GameSessionInfo.sessionNumber);
        Assert.Equal(expected, DeviceStore.GetInt(GameSessionInfo.PrefsKey));
        Assert.Equal(first, GameSessionInfo.IsFirst());
    }

    /// <summary>
    /// The balance rises with a win and falls with a loss but not below 0: WWL ends at 2 - 1 = 1,
    /// and LLW at 1 because the two losses left it at 0.
    /// </summary>
    [Theory]
    // results (W won, L lost) -> winCount, gamesWonInRow, gameBalance, timesLostLastRace, wins in the last 3 (-1: none), last won
    [InlineData("WWL", 2, 0, 1, 1, 2, false)]
    [InlineData("LLL", 0, 0, 0, 3, 0, false)]
    [InlineData("LLW", 1, 1, 1, 0, 1, true)]
    [InlineData("LWW", 2, 2, 2, 0, 2, true)]
    [InlineData("W", 1, 1, 1, 0, -1, true)]
    [InlineData("", 0, 0, 0, 0, -1, false)]
    public void Results_move_the_counters_streaks_and_the_ring_of_recent_races(
        string results, int wins, int inRow, int balance, int lostLast, int winsInThree, bool lastWon)
    {
        using var game = new GameWorld();
        foreach (char r in results)
            GameSessionInfo.RaceCompleted(r == 'W');

        Assert.Equal((wins, inRow, balance, lostLast), (GameSessionInfo.winCount, GameSessionInfo.gamesWonInRow, GameSessionInfo.gameBalance, GameSessionInfo.timesLostLastRace));
        Assert.Equal((wins, results.Length - wins), (GameSessionInfo.totalWinCount, GameSessionInfo.totalLoseCount));
        // A count over more races than were run is null, not a partial count; -1 stands for that
        // in the rows.
        Assert.Equal(winsInThree < 0 ? null : winsInThree, GameSessionInfo.GetWonRaceCountIn(3));
        Assert.Null(GameSessionInfo.GetWonRaceCountIn(results.Length + 1));
        Assert.Equal(lastWon, GameSessionInfo.IsLastRaceWon());
    }

    [Fact]
    public void The_ring_keeps_the_last_ten_results_and_never_looks_further_back()
    {
        using var game = new GameWorld();
        GameSessionInfo.RaceWon(); // overwritten by the eleventh result
        for (int i = 0; i < 9; i++)
            GameSessionInfo.RaceLost();
        Assert.Equal(1, GameSessionInfo.GetWonRaceCountIn(10));

        // The eleventh result goes into slot 0 over the only win, and the index moves on to slot
        // 1.
        GameSessionInfo.RaceLost();

        Assert.Equal(1, GameSessionInfo.lastRaceIndex);
        Assert.Equal(false, GameSessionInfo.lastRaceStates[0]);
        Assert.Equal(0, GameSessionInfo.GetWonRaceCountIn(10));
        // With the ring full, a request for 25 is answered from the ten results held.
        Assert.Equal(0, GameSessionInfo.GetWonRaceCountIn(25));
        Assert.Equal(0, GameSessionInfo.GetWonRaceCountIn(0));
        Assert.False(GameSessionInfo.IsLastRaceWon());
    }
}
