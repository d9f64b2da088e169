using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Traffic;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Race;

/// <summary>
/// The outcome of the race or stage that has just ended, with its reward and a Next button. Least form: the outcome,
/// the two times and the reward rows; the counting animations, offers and follow-up popups come with the results screen.
/// When it hides it clears the outcome, so a later visit of the menu does not apply it again.
/// </summary>
public class ResultsPane : Pane
{
    /// <summary>Run once at the next press of Next, then cleared.</summary>
    public static Action? nextButtonOneTimeAction;

    static ResultsPane()
    {
        ProcessState.Register(static () => nextButtonOneTimeAction = null);
    }

    public bool isPlayerBest;
    private Transform? content;

    // What the pane shows, taken when it shows (the outcome records are cleared when it hides).
    private Sim.Race? race;
    private bool story;

    public override void Init()
    {
        base.Init();
        hasBackOnTopBar = false;
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    public override void ShowFinished()
    {
        base.ShowFinished();
        MenuControl.instance?.AwardPendingLevels();
    }

    public override void WillHide()
    {
        base.WillHide();
        MenuControl.instance?.RemovePane(PaneType.Results);
        Sim.Race.current = null;
        StoryModeSummaryData.last = null;
        CashModeSummaryData.last = null;
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        race = Sim.Race.current;
        var storyData = StoryModeSummaryData.last;
        var cashData = CashModeSummaryData.last;
        story = race == null && (storyData != null || cashData != null);
        bool won = race?.HasPlayerWon() ?? storyData?.won ?? true;
        Reward reward = race != null ? SafeReward(race) : new Reward(storyData?.money ?? cashData?.totalMoneyCount ?? 0, 0, 0);

        var banner = MenuTheme.AddSprite(content, MenuTheme.PillSprite(520, 96, won ? MenuTheme.Positive : MenuTheme.Decline), new Vector3(0f, 200f, 0f), 20, "Banner");
        MenuTheme.AddText(banner.transform, T(won ? "results_won" : "results_lost").ToUpperInvariant(), TextRole.Title, new Vector3(0f, 2f, -0.1f),
            won ? MenuTheme.TextOnAccent : MenuTheme.Text, order: 21, name: "Outcome").transform.localScale = new Vector3(0.7f, 0.7f, 1f);

        var card = Card(content, 640, 300, new Vector3(0f, -20f, 0f), T("results_title"));
        float y = 50f;
        if (race != null)
        {
            Row(card, T("results_your_time"), Time(race.playerResult?.timeMillis), 540f, y, null, "PlayerTime");
            y -= 44f;
            if (race.opponentResult != null)
            {
                Row(card, T("results_rival_time"), Time(race.opponentResult.timeMillis), 540f, y, null, "RivalTime");
                y -= 44f;
            }
        }
        else if (storyData != null || cashData != null)
        {
            Row(card, T("results_distance"), N(storyData?.overallDistance ?? cashData?.overallDistance ?? 0) + " m", 540f, y, null, "Distance");
            y -= 44f;
        }
        Row(card, T("results_cash"), "$ " + N(reward.Cash), 540f, y, MenuTheme.Confirm, "Cash");
        y -= 44f;
        if (reward.PremiumCurrency > 0)
        {
            Row(card, T("results_premium"), "◆ " + N(reward.PremiumCurrency), 540f, y, null, "Premium");
            y -= 44f;
        }
        Row(card, T("results_xp"), "+" + N(reward.Xp), 540f, y, MenuTheme.Positive, "Xp");
        if (isPlayerBest)
        {
            var best = MenuTheme.AddSprite(content, MenuTheme.PillSprite(200, 40, MenuTheme.Confirm), new Vector3(230f, 125f, -0.2f), 24, "NewBest");
            MenuTheme.AddText(best.transform, T("results_new_best"), TextRole.Button, new Vector3(0f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 25, name: "BestText")
                .transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        }
        MenuFactory.Button<MenuButton>(content, T("results_next"), ButtonStyle.Confirm, 280, 72, new Vector3(0f, -250f, -0.5f), this, nameof(NextAction), 40, "Next");
    }

    private static Reward SafeReward(Sim.Race race)
    {
        try
        {
            return race.GetTotalReward();
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or IndexOutOfRangeException)
        {
            EngineLog.Warning("[ResultsPane] the race's reward could not be read: " + e.Message);
            return default;
        }
    }

    private static string Time(int? millis) => millis is int ms && ms > 0 ? FormatHelper.FormatTimeMillis(ms, false) + " s" : "–";

    /// <summary>Next: the one-time action, then the race list of the tier, the story map or back.</summary>
    public void NextAction()
    {
        var once = nextButtonOneTimeAction;
        nextButtonOneTimeAction = null;
        once?.Invoke();
        GoNext();
    }

    private void GoNext()
    {
        var menu = MenuControl.instance;
        if (menu == null) return;
        if (race != null && race.RaceVariant != RaceVariant.Daily)
        {
            if (menu.racesPane.IsAlive()) menu.racesPane!.SetTier(Sim.Race.lastTier);
            menu.ShowPane(PaneType.Races, true);
        }
        else if (story) menu.ShowPane(PaneType.TrafficRaceMap, true);
        else menu.GoBack();
    }
}
