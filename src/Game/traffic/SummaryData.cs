using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Sim;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>The last story stage played (least form: the figures the menu applies; the stage controller fills it).</summary>
public sealed class StoryModeSummaryData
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

    public int overallDistance;
    public int nearHits;
    public int oneWheelDriving;
    public int timeInMiliseconds;
    public float over100kmh;
    public float wrongWayTime;
    public int stars;
    public int money;
    public bool won;
    public Opponent? opponent;
    public int opponentTimeInMiliseconds;
}

/// <summary>The last cash-mode run (least form: the figures the menu applies; the stage controller fills it).</summary>
public sealed class CashModeSummaryData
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

    public int overallDistance;
    public int nearHits;
    public int oneWheelDriving;
    public int timeInMiliseconds;
    public float over100kmh;
    public float wrongWayTime;
    public int totalMoneyCount;
}
