using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The end-of-run summary. Least form: the distance, the time and the outcome, without stars or money.</summary>
public class SummaryDataController : Component
{
    public GameController? controller;

    private GameController? Controller => controller ?? GameController.instance;

    /// <summary>The stored best stars of a stage ("stage" and its id), or -1 when it was never finished with a result.</summary>
    public static int GetStars(int stageID) => Tarvik.Game.Progress.DistributedPrefs.GetInt("stage" + stageID.ToString(System.Globalization.CultureInfo.InvariantCulture), -1);

    public virtual void GetStoryModeSummaryData()
    {
        var c = Controller;
        if (c == null) return;
        var summary = new StoryModeSummaryData { won = c.StageWon };
        Fill(summary, c);
        StoryModeSummaryData.last = summary;
    }

    public virtual void GetCashModeSummaryData()
    {
        var c = Controller;
        if (c == null) return;
        var summary = new CashModeSummaryData();
        Fill(summary, c);
        CashModeSummaryData.last = summary;
    }

    private static void Fill(SummaryData summary, GameController c)
    {
        summary.overallDistance = (int)MathF.Max(0f, c.distanceTravelled);
        summary.timeInMiliseconds = (int)(c.raceTime * 1000f);
    }
}
