using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The end-of-run summary: what the player did, the money earned and, on a story stage, the stars. The record is
/// left in its static slot for the menu, which pays it and shows it. A story stage keeps its best stars under
/// "stage" followed by its id and, with a star, raises the story progress.
/// </summary>
public class SummaryDataController : Component
{
    public const string StarsKeyPrefix = "stage";

    public GameController? controller;

    // In each pair: the increase of one source in the latest summary, and its amount as of that summary.
    public int sessionDistanceMoney;
    public int overallDistanceMoneyCount;
    public int sessionOvertakesMoney;
    public int overtakesMoneyCount;
    public int sessionOver100Money;
    public int over100MoneyCount;
    public int sessionOneWheelMoney;
    public int oneWheelMoneyCount;
    public int sessionWrongWayMoney;
    public int wrongWayMoneyCount;

    /// <summary>How the cash run's sources are priced (the stage's formulas unless a test gives others).</summary>
    internal ITrafficCashPricing cashPricing = TrafficCashPricing.Stage;

    public static string GetTag() => "[SummaryDataController] ";

    private GameController? Controller => controller ?? GameController.instance;

    /// <summary>The story stage has finished: stars, reward, best stars, progress and outcome into <see cref="StoryModeSummaryData.last"/>.</summary>
    public virtual void GetStoryModeSummaryData()
    {
        var c = Controller;
        if (c == null) return;
        int stageId = c.TrafficRaceData?.stageId ?? 0;
        var row = FindStars(stageId);
        if (row == null)
            EngineLog.Error(GetTag() + "stage " + stageId.ToString(CultureInfo.InvariantCulture) + " has no stars row in the catalogue; it counts 0 stars and pays nothing");
        var summary = new StoryModeSummaryData();
        SetStandardSummaryData(summary, c);
        float t = c.gameTime;
        summary.stars = row?.GetStars(t) ?? 0;
        if (summary.stars > 0) AchievementManager.UnlockStage(stageId + 1);
        int before = GetStars(stageId);
        summary.money = summary.stars == 0 || row == null ? 0
            : summary.stars > before ? row.GetReward(summary.stars) : row.GetRewardForRepeating(summary.stars);
        SetStars(stageId, summary.stars);
        var rivals = c.trafficEnemysController;
        summary.won = (rivals?.GetPlayerWin() ?? true) && t > 0f;
        summary.opponent = rivals?.GetOpponent();
        summary.opponentTimeInMiliseconds = rivals?.GetTimeInMilisec() ?? 0;
        StoryModeSummaryData.last = summary;
        EngineLog.Info(GetTag() + "story stage " + stageId.ToString(CultureInfo.InvariantCulture) + ": " + Describe(summary)
            + ", stars " + summary.stars.ToString(CultureInfo.InvariantCulture) + " (best before " + before.ToString(CultureInfo.InvariantCulture)
            + "), money " + summary.money.ToString(CultureInfo.InvariantCulture) + ", won " + (summary.won ? "yes" : "no")
            + (summary.opponent != null ? ", rival " + summary.opponent.name + " in " + summary.opponentTimeInMiliseconds.ToString(CultureInfo.InvariantCulture) + " ms" : ""));
    }

    /// <summary>The cash run has finished: the money of its five sources into <see cref="CashModeSummaryData.last"/>.</summary>
    public virtual void GetCashModeSummaryData()
    {
        var c = Controller;
        if (c == null) return;
        var summary = new CashModeSummaryData();
        SetStandardSummaryData(summary, c);
        var nitro = c.nitroOneWheelController;
        float oneWheelMetres = nitro?.s_DistanceTravelled ?? 0f;
        var p = cashPricing;
        summary.distanceMoney = Take(p.Distance(c.distanceTravelled, oneWheelMetres), ref sessionDistanceMoney, ref overallDistanceMoneyCount);
        summary.overtakesMoney = Take(p.NearMisses(c.nearMissController?.overTaked ?? 0), ref sessionOvertakesMoney, ref overtakesMoneyCount);
        summary.over100Money = Take(p.Over100(c.over100Controller?.over100Time ?? 0f), ref sessionOver100Money, ref over100MoneyCount);
        summary.oneWheelMoney = Take(nitro?.TotalMoney ?? 0, ref sessionOneWheelMoney, ref oneWheelMoneyCount);
        summary.wrongWayMoney = Take(p.WrongWay(c.wrongWayMeter?.oppositeDirectionTime ?? 0f), ref sessionWrongWayMoney, ref wrongWayMoneyCount);
        summary.sessionTotalMoney = sessionDistanceMoney + sessionOvertakesMoney + sessionOver100Money + sessionOneWheelMoney + sessionWrongWayMoney;
        summary.totalMoneyCount = overallDistanceMoneyCount + overtakesMoneyCount + over100MoneyCount + oneWheelMoneyCount + wrongWayMoneyCount;
        CashModeSummaryData.last = summary;
        EngineLog.Info(GetTag() + "cash stage " + (c.TrafficRaceData?.stageId ?? 0).ToString(CultureInfo.InvariantCulture) + ": " + Describe(summary)
            + ", money " + string.Join(" + ", summary.distanceMoney, summary.overtakesMoney, summary.over100Money, summary.oneWheelMoney, summary.wrongWayMoney)
            + " = " + summary.totalMoneyCount.ToString(CultureInfo.InvariantCulture));
    }

    private static int Take(int amount, ref int increase, ref int count)
    {
        increase = amount - count;
        count = amount;
        return amount;
    }

    /// <summary>The seven counters every summary carries.</summary>
    public void SetStandardSummaryData(SummaryData summary, GameController c)
    {
        summary.overallDistance = (int)c.distanceTravelled;
        summary.nearHits = c.nearMissController?.overTaked ?? 0;
        summary.over100kmh = c.over100Controller?.over100Time ?? 0f;
        summary.oneWheelDriving = (int)(c.nitroOneWheelController?.s_DistanceTravelled ?? 0f);
        summary.wrongWayTime = c.wrongWayMeter?.oppositeDirectionTime ?? 0f;
        // The wrong-way meter runs on two-way stages only.
        summary.isWrongWay = c.TrafficRaceData?.stageModeType == StageModeType.two_line;
        summary.timeInMiliseconds = (int)(c.raceTime * 1000f);
    }

    /// <summary>The stored best stars of a stage; -1 when it never finished with a result (or the stored text is not a number).</summary>
    public static int GetStars(int stageID)
    {
        string key = StarsKeyPrefix + stageID.ToString(CultureInfo.InvariantCulture);
        string? text = SaveManager.Instance.GetString(key);
        if (text == null) return -1;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stars)) return stars;
        EngineLog.Warning(GetTag() + "\"" + key + "\" holds '" + text + "', not a star count; read as never finished");
        return -1;
    }

    /// <summary>Keeps the higher of the stored and the new star count; with a star the next stage opens.</summary>
    public static void SetStars(int stageID, int starsCount)
    {
        int best = Math.Max(GetStars(stageID), starsCount);
        SaveManager.Instance.SetString(StarsKeyPrefix + stageID.ToString(CultureInfo.InvariantCulture), best.ToString(CultureInfo.InvariantCulture));
        if (starsCount > 0) PlayerData.SetStoryProgress(stageID + 1);
    }

    /// <summary>The catalogue's stars row of a stage; none when it has none.</summary>
    public static StageStarsData? FindStars(int stageId)
    {
        foreach (var row in GameData.instance?.stageStarsDatas ?? Array.Empty<StageStarsData>())
            if (row != null && row.stageId == stageId) return row;
        return null;
    }

    private static string Describe(SummaryData s) =>
        string.Create(CultureInfo.InvariantCulture, $"{s.overallDistance} m in {s.timeInMiliseconds} ms, near misses {s.nearHits}, above 100 km/h {s.over100kmh:0.0} s, one wheel {s.oneWheelDriving} m, wrong way {s.wrongWayTime:0.0} s{(s.isWrongWay ? " (two-way)" : "")}");
}

/// <summary>How a cash run's sources are priced.</summary>
internal interface ITrafficCashPricing
{
    int Distance(float stageDistanceMetres, float oneWheelDistanceMetres);
    int NearMisses(int overTaked);
    int Over100(float over100Time);
    int WrongWay(float oppositeDirectionTime);
}

/// <summary>The stage's own pricing: <see cref="TrafficCashValues"/>.</summary>
internal sealed class TrafficCashPricing : ITrafficCashPricing
{
    public static readonly TrafficCashPricing Stage = new();

    public int Distance(float stageDistanceMetres, float oneWheelDistanceMetres) => TrafficCashValues.Distance(stageDistanceMetres, oneWheelDistanceMetres);
    public int NearMisses(int overTaked) => TrafficCashValues.NearMisses(overTaked);
    public int Over100(float over100Time) => TrafficCashValues.Over100(over100Time);
    public int WrongWay(float oppositeDirectionTime) => TrafficCashValues.WrongWay(oppositeDirectionTime);
}
