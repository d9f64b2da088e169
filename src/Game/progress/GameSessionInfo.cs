using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>
/// What the game knows about the current run of the application: the number of runs on this device
/// (kept in the device store under "SessionCount"), the results of this run's races with their streaks
/// and a ring of the last ten, and the flags and counters screens keep for this run only.
/// </summary>
public static class GameSessionInfo
{
    public const string PrefsKey = "SessionCount";

    /// <summary>How many results the ring of recent races holds.</summary>
    public const int RecentRaceCount = 10;

    /// <summary>The number of this run on the device (1 for the first).</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public int sessionNumber;
        public bool askedAboutLowFuel;
        public int timesLostLastRace;
        public bool isViewingPromotion;
        public int winCount;
        public int totalWinCount;
        public int totalLoseCount;
        public int totalGameCount;
        public int gameBalance;
        public int gamesWonInRow;
        public bool?[] lastRaceStates = new bool?[RecentRaceCount];
        public int lastRaceIndex;
        public int resultsOfferShownTimes;
        public int resultsOfferClicks;
        public bool resultsOfferIAPClicked;
        public bool manuallyEnteredIntoStarter;
        public int iapsBought;
        public bool initialized;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static int sessionNumber { get => Local.sessionNumber; set => Local.sessionNumber = value; }

    /// <summary>The race list has offered a video for fuel in this run.</summary>
    public static bool askedAboutLowFuel { get => Local.askedAboutLowFuel; set => Local.askedAboutLowFuel = value; }

    /// <summary>Losses since the last win.</summary>
    public static int timesLostLastRace { get => Local.timesLostLastRace; set => Local.timesLostLastRace = value; }

    /// <summary>The dealer shows a special-promotion vehicle.</summary>
    public static bool isViewingPromotion { get => Local.isViewingPromotion; set => Local.isViewingPromotion = value; }

    public static int winCount { get => Local.winCount; set => Local.winCount = value; }

    public static int totalWinCount { get => Local.totalWinCount; set => Local.totalWinCount = value; }

    public static int totalLoseCount { get => Local.totalLoseCount; set => Local.totalLoseCount = value; }

    /// <summary>Results applied in the menu in this run (any race, stage or run, also a forfeited one).</summary>
    public static int totalGameCount { get => Local.totalGameCount; set => Local.totalGameCount = value; }

    /// <summary>Wins minus losses in this run, never below 0.</summary>
    public static int gameBalance { get => Local.gameBalance; set => Local.gameBalance = value; }

    /// <summary>The current run of wins.</summary>
    public static int gamesWonInRow { get => Local.gamesWonInRow; set => Local.gamesWonInRow = value; }

    /// <summary>The last ten results (none: no result yet); <see cref="lastRaceIndex"/> is the next slot.</summary>
    public static bool?[] lastRaceStates { get => Local.lastRaceStates; set => Local.lastRaceStates = value; }

    public static int lastRaceIndex { get => Local.lastRaceIndex; set => Local.lastRaceIndex = value; }

    public static int resultsOfferShownTimes { get => Local.resultsOfferShownTimes; set => Local.resultsOfferShownTimes = value; }

    public static int resultsOfferClicks { get => Local.resultsOfferClicks; set => Local.resultsOfferClicks = value; }

    public static bool resultsOfferIAPClicked { get => Local.resultsOfferIAPClicked; set => Local.resultsOfferIAPClicked = value; }

    public static bool manuallyEnteredIntoStarter { get => Local.manuallyEnteredIntoStarter; set => Local.manuallyEnteredIntoStarter = value; }

    public static int iapsBought { get => Local.iapsBought; set => Local.iapsBought = value; }

    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }

    static GameSessionInfo()
    {
        ProcessState.Register(static () =>
        {
            sessionNumber = 0;
            askedAboutLowFuel = false;
            timesLostLastRace = 0;
            isViewingPromotion = false;
            winCount = 0;
            totalWinCount = 0;
            totalLoseCount = 0;
            totalGameCount = 0;
            gameBalance = 0;
            gamesWonInRow = 0;
            lastRaceStates = new bool?[RecentRaceCount];
            lastRaceIndex = 0;
            resultsOfferShownTimes = 0;
            resultsOfferClicks = 0;
            resultsOfferIAPClicked = false;
            manuallyEnteredIntoStarter = false;
            iapsBought = 0;
            initialized = false;
        });
    }

    /// <summary>Once per process: counts this run and stores the count.</summary>
    public static void Init()
    {
        if (initialized) return;
        Load();
        sessionNumber++;
        Save();
        initialized = true;
    }

    /// <summary>Reads the stored run count (0 when absent).</summary>
    public static void Load() => sessionNumber = DeviceStore.GetInt(PrefsKey, 0);

    /// <summary>Writes the run count; the device store is flushed by its own next save.</summary>
    public static void Save() => DeviceStore.SetInt(PrefsKey, sessionNumber);

    public static void RaceCompleted(bool playerWon)
    {
        if (playerWon)
            RaceWon();
        else
            RaceLost();
    }

    public static void RaceWon()
    {
        winCount++;
        totalWinCount++;
        ResetLostRaces();
        Record(true);
        gamesWonInRow++;
        gameBalance++;
    }

    public static void RaceLost()
    {
        totalLoseCount++;
        timesLostLastRace++;
        Record(false);
        gamesWonInRow = 0;
        gameBalance = Math.Max(0, gameBalance - 1);
    }

    public static void ResetLostRaces() => timesLostLastRace = 0;

    /// <summary>
    /// The wins among the last <paramref name="itemCount"/> results (at most the ring's ten); none when
    /// fewer results than that have been recorded.
    /// </summary>
    public static int? GetWonRaceCountIn(int itemCount)
    {
        int count = Math.Clamp(itemCount, 0, RecentRaceCount);
        int recorded = 0;
        int wins = 0;
        for (int i = 0; i < count; i++)
        {
            bool? state = lastRaceStates[RecentSlot(i)];
            if (!state.HasValue)
                continue;
            recorded++;
            if (state.Value)
                wins++;
        }
        return recorded == count ? wins : null;
    }

    /// <summary>The most recent result is a win.</summary>
    public static bool IsLastRaceWon() => lastRaceStates[RecentSlot(0)] == true;

    /// <summary>This is the first run on the device.</summary>
    public static bool IsFirst() => sessionNumber == 1;

    private static void Record(bool won)
    {
        lastRaceStates[lastRaceIndex] = won;
        lastRaceIndex++;
        if (lastRaceIndex >= RecentRaceCount)
            lastRaceIndex = 0;
    }

    /// <summary>The slot of the i-th most recent result (0: the latest).</summary>
    private static int RecentSlot(int i)
    {
        int slot = lastRaceIndex - 1 - i;
        return slot < 0 ? slot + RecentRaceCount : slot;
    }
}
