using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Sim;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>The counters of one traffic run, filled when it ends.</summary>
public class SummaryData
{
    /// <summary>Metres driven.</summary>
    public int overallDistance;
    public int nearHits;
    /// <summary>Seconds above 100 km/h.</summary>
    public float over100kmh;
    public int oneWheelDriving;
    /// <summary>Seconds against the traffic.</summary>
    public float wrongWayTime;
    public bool isWrongWay;
    /// <summary>The run's time in milliseconds.</summary>
    public int timeInMiliseconds;
}

/// <summary>The last story stage played: its stars, money and outcome besides the counters.</summary>
public sealed class StoryModeSummaryData : SummaryData
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public StoryModeSummaryData? last;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static StoryModeSummaryData? last { get => Local.last; set => Local.last = value; }

    static StoryModeSummaryData()
    {
        ProcessState.Register(static () => last = null);
    }

    public int stars;
    public int money;
    public bool won;
    public Opponent? opponent;
    public int opponentTimeInMiliseconds;
}

/// <summary>The last cash-mode run: the cash by source and the totals besides the counters.</summary>
public sealed class CashModeSummaryData : SummaryData
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public CashModeSummaryData? last;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static CashModeSummaryData? last { get => Local.last; set => Local.last = value; }

    static CashModeSummaryData()
    {
        ProcessState.Register(static () => last = null);
    }

    public int distanceMoney;
    public int overtakesMoney;
    public int over100Money;
    public int oneWheelMoney;
    public int wrongWayMoney;
    public int sessionTotalMoney;
    public int totalMoneyCount;
}
