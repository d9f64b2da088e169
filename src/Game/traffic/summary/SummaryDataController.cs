using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The end-of-run summary. Least form: the distance, the time and the outcome, without stars or money.</summary>
public class SummaryDataController : Component
{
    public GameController? controller;

    private GameController? Controller => controller ?? GameController.instance;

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
