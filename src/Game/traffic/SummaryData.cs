using Tarvik.Game.Core;
using Tarvik.Game.Sim;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>The last story stage played (least form: the figures the menu applies; the stage controller fills it).</summary>
public sealed class StoryModeSummaryData
{
    public static StoryModeSummaryData? last;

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
    public static CashModeSummaryData? last;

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
