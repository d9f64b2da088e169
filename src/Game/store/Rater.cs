using Qelvo.Rater.Standard;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>
/// The game's rating component. It hands the rating checks the launch count, the games played, the
/// balance and the wins in a row, opens only when the menu exists, and shows the menu's rating window:
/// the improved one (with its reward and the feedback mail) when the configured variant is 1, else the standard one.
/// </summary>
public sealed class Rater : StandardRaterBase<Rater>
{
    public const string Trigger = "show_apprater_1";

    /// <summary>The reward's defaults when the remote values are missing.</summary>
    public const int DefaultSoftReward = 500, DefaultHardReward = 3;

    private bool initialized;

    public bool IsInitialized => initialized;

    public static new string GetTag() => "[Rater] ";

    public override void Init()
    {
        if (initialized) return;
        Init(static () => GameSessionInfo.sessionNumber, static () => GameSessionInfo.totalGameCount,
            static () => GameSessionInfo.gameBalance, static () => GameSessionInfo.gamesWonInRow,
            CanShowRaterWindow, ShowRaterWindow);
        initialized = true;
    }

    /// <summary>The window can open once the menu controller exists.</summary>
    public static bool CanShowRaterWindow() => MenuControl.instance.IsAlive();

    /// <summary>Reports the showing and opens the configured window of the menu.</summary>
    public static void ShowRaterWindow()
    {
        GameAnalytics.ReportEvent("rater_show");
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        if (Instance.RaterWindowVariant == 1)
        {
            if (menu!.improvedRaterWindow is ImprovedRaterWindow improved)
            {
                improved.SetEmail(Instance.RaterFeedbackMail ?? "");
                improved.Show();
            }
        }
        else menu!.raterWindow?.Show();
    }

    public static void ReportLater()
    {
        Instance.NoAction();
        GameAnalytics.ReportEvent("rater_later");
    }

    public static void ReportLowRate()
    {
        Instance.LowAction();
        GameAnalytics.ReportEvent("rater_1");
    }

    public static void ReportHighRate()
    {
        Instance.HighAction();
        GameAnalytics.ReportEvent("rater_5");
    }

    /// <summary>The answer's reward: the remote cash and premium amounts (500 and 3 without them), no experience.</summary>
    public static Reward GetRateReward()
    {
        var config = RemoteConfig.Instance;
        long soft = config?.RaterSoftReward ?? DefaultSoftReward;
        long hard = config?.RaterHardReward ?? DefaultHardReward;
        return new Reward((int)Math.Clamp(soft, 0, int.MaxValue), (int)Math.Clamp(hard, 0, int.MaxValue), 0);
    }
}
