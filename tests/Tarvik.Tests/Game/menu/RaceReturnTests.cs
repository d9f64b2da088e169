/*
 * Checks what the menu does at start-up with a race, story stage or cash run that has just ended.
 * The tests leave the outcome in static places (the current race or the last summary) from within
 * MenuWorld's callback, and the menu then finds it while coming up. They compare cash, totals,
 * ladder step and game count with figures noted before, and check which panes are stacked. Going
 * on from the results must clear the outcome, or the next visit to the menu would pay it again.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Game.Traffic;
using Xunit;
using SimRace = Tarvik.Game.Sim.Race;

namespace Tarvik.Tests.Game.Menu;

/// <summary>The menu applying the race, stage or run that has just ended, before its first pane shows.</summary>
public class RaceReturnTests
{
    /// <summary>What a finished ladder race of tier 1 leaves behind, and the figures before it was applied.</summary>
    private sealed class Ladder
    {
        /// <summary>
        /// Apart from the reward these are figures from before the menu ran, so a test expects a
        /// value plus its change: the step plus one, or the cash plus the reward.
        /// </summary>
        public int cash, xp, games, step;
        public long profileCash, perfect;
        public InfluenceRaceGroup group = null!;
        public Reward reward;
    }

    /// <summary>
    /// Leaves a finished race in SimRace.current for the menu to find. It has to run inside
    /// MenuWorld's callback, because it uses the career and car managers and must be done before
    /// the menu looks for an outcome.
    /// </summary>
    private static Ladder FinishLadder(bool won, bool forfeited = false, bool quitToShop = false)
    {
        string id = MenuWorld.GiveCar(1);
        var group = RaceManager.Instance.GetTierData(1).influenceRaceGroup;
        var data = group.GetCurrentRace();
        SimRace.SetNew(data, CarManager.Instance.GetPlayerCar(id)!.GetParams());
        var race = SimRace.current!;
        // The opponent takes 11000 in both cases, so 10000 wins by a second and 12000 loses by
        // one. The three perfect shifts are what the profile total is later expected to grow by.
        race.SetPlayerResult(new SimRace.Result { timeMillis = won ? 10000 : 12000, perfectShifts = 3, earlyShifts = 1 });
        race.SetOpponentResult(new SimRace.Result { timeMillis = 11000 });
        race.forfeited = forfeited;
        race.quitToShop = quitToShop;
        // The snapshot is taken after both results and the flags are set, because the total reward
        // is asked of the race as it finally stands, but before anything has been paid out.
        return new Ladder
        {
            cash = PlayerData.Cash, xp = PlayerData.Xp, games = GameSessionInfo.totalGameCount, step = group.CurrentStep,
            profileCash = ProfileData.TotalCash, perfect = ProfileData.TotalPerfectShifts, group = group, reward = race.GetTotalReward(),
        };
    }

    [Fact]
    public void A_won_ladder_race_is_applied_once_before_the_results_show_over_the_garage()
    {
        Ladder before = null!;
        using var w = new MenuWorld(() => before = FinishLadder(won: true));
        // The stack is listed from the bottom up, so the results lie over the garage.
        Assert.Equal(new[] { PaneType.Garage, PaneType.Results }, w.Stack);
        Assert.Equal(before.step + 1, before.group.CurrentStep);
        Assert.Equal(before.games + 1, GameSessionInfo.totalGameCount);
        // Without a reward above zero the two cash comparisons that follow would also pass if
        // nothing were paid.
        Assert.True(before.reward.Cash > 0);
        Assert.Equal(before.cash + before.reward.Cash, PlayerData.Cash);
        Assert.Equal(before.profileCash + before.reward.Cash, ProfileData.TotalCash);
        Assert.Equal(before.perfect + 3, ProfileData.TotalPerfectShifts);
        Assert.Equal(1, AchievementManager.Instance!.racesWonStreak);
        Assert.True(w.Menu.resultsPane!.isPlayerBest);
        Assert.Empty(w.Menu.failedResultSteps);

        // Next goes on to the tier's races, and the outcome is cleared: a later visit applies nothing again.
        w.Menu.resultsPane.NextAction();
        w.Settle();
        Assert.Equal(PaneType.Races, w.Menu.GetCurrentPaneType());
        Assert.DoesNotContain(PaneType.Results, w.Stack);
        Assert.Null(SimRace.current);
        // The cash is read again here, with the reward already in it, so that the reload is
        // measured against the paid state.
        int cash = PlayerData.Cash;
        w.Reload();
        Assert.Equal(cash, PlayerData.Cash);
        Assert.Equal(before.step + 1, before.group.CurrentStep);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }

    [Fact]
    public void A_race_left_for_the_shop_pays_nothing_and_opens_the_shop_over_the_garage()
    {
        Ladder before = null!;
        // The player's time beats the opponent's here, so the unchanged cash and step show that
        // the forfeit outweighs the faster time. The race still counts as a game played.
        using var w = new MenuWorld(() => before = FinishLadder(won: true, forfeited: true, quitToShop: true));
        Assert.Equal(new[] { PaneType.Garage, PaneType.Shop }, w.Stack);
        Assert.Equal(before.cash, PlayerData.Cash);
        Assert.Equal(before.step, before.group.CurrentStep);
        Assert.Equal(before.games + 1, GameSessionInfo.totalGameCount);
    }

    [Fact]
    public void A_lost_race_asks_for_the_upgrade_hint_and_breaks_the_win_streak()
    {
        using var w = new MenuWorld(() =>
        {
            // A win is recorded first, so that the streak of zero checked below is a reset and not
            // merely the starting value.
            AchievementManager.AddWonRace();
            FinishLadder(won: false);
        });
        Assert.Equal(0, AchievementManager.Instance!.racesWonStreak);
        Assert.True(TutorialManager.ShowUpgrade);
        Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void The_first_tutorial_race_moves_the_tutorial_on_pays_nothing_and_shows_the_garage()
    {
        int cash = 0, games = 0;
        using var w = new MenuWorld(() =>
        {
            TutorialManager.StepDone(TutorialStep.WindowName);
            string id = MenuWorld.GiveCar(1);
            // The race data carries a win reward of 500, so unchanged cash below means that the
            // reward was withheld and not that there was none. With no opponent, the player's
            // result is the single one set.
            var data = new TutorialRaceData { Tier = 1, opponent = null, winReward = new Reward(500, 0, 10) };
            SimRace.SetNew(data, CarManager.Instance.GetPlayerCar(id)!.GetParams());
            SimRace.current!.SetPlayerResult(new SimRace.Result { timeMillis = 12000 });
            cash = PlayerData.Cash;
            games = GameSessionInfo.totalGameCount;
        });
        Assert.Equal(TutorialStep.FirstRaceWithOpponent, TutorialManager.TutorialStep);
        Assert.Equal(cash, PlayerData.Cash);
        Assert.Equal(games + 1, GameSessionInfo.totalGameCount);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }

    [Fact]
    public void An_owner_that_throws_is_logged_the_rest_is_applied_once_the_results_show_and_input_opens()
    {
        Ladder before = null!;
        using var w = new MenuWorld(() =>
        {
            before = FinishLadder(won: true);
            // The win completes the tier's ladder, whose achievement the games service fails to take inside the career.
            before.group.SetDebugAlmostWon();
            before.step = before.group.CurrentStep;
            // The failing service is installed last, when the race and the snapshot are ready, so
            // its exception is met while the menu applies the result.
            GameServices.Service = new Tarvik.Tests.Game.Progress.ScriptedGamesService { SignedIn = true, UnlockThrows = new InvalidOperationException("achievement service down") };
        });
        // The failed step is listed under the name of its owner. The cash, profile total and game
        // count that follow belong to the other steps, which must still run once each.
        Assert.Contains("RaceManager", w.Menu.failedResultSteps);
        Assert.Equal(before.cash + before.reward.Cash, PlayerData.Cash);
        Assert.Equal(before.profileCash + before.reward.Cash, ProfileData.TotalCash);
        Assert.Equal(before.games + 1, GameSessionInfo.totalGameCount);
        Assert.Equal(new[] { PaneType.Garage, PaneType.Results }, w.Stack);
        Assert.True(w.Menu.resultsPane!.gameObject.activeSelf);
        // Input has to open in spite of the exception, or the player would be stuck in front of
        // the results.
        Assert.True(MenuControl.InputEnabled);
    }

    /// <summary>
    /// Each pair is won, then cash run. A cash run has no won flag to set, so true with true would
    /// only repeat the third case.
    /// </summary>
    public static TheoryData<bool, bool> StoryOutcomes => new() { { true, false }, { false, false }, { false, true } };

    [Theory]
    [MemberData(nameof(StoryOutcomes))]
    public void A_story_stage_or_cash_run_pays_its_cash_and_shows_the_results(bool won, bool cashRun)
    {
        int cash = 0;
        using var w = new MenuWorld(() =>
        {
            // The cash is read inside the callback, before the menu can add to it. Just one of the
            // two summaries is set, and that decides which kind of run the menu sees.
            cash = PlayerData.Cash;
            if (cashRun) CashModeSummaryData.last = new CashModeSummaryData { totalMoneyCount = 700 };
            else StoryModeSummaryData.last = new StoryModeSummaryData { money = 300, won = won };
        });
        // A lost stage pays its 300 just as a won one does; the cash run pays its 700.
        Assert.Equal(cash + (cashRun ? 700 : 300), PlayerData.Cash);
        Assert.Equal(new[] { PaneType.Garage, PaneType.Results }, w.Stack);
        w.Menu.resultsPane!.NextAction();
        w.Settle();
        // Both kinds go on to the traffic map, not to the tier's races as a ladder race does, and
        // neither summary may survive.
        Assert.Equal(PaneType.TrafficRaceMap, w.Menu.GetCurrentPaneType());
        Assert.Null(StoryModeSummaryData.last);
        Assert.Null(CashModeSummaryData.last);
    }
}
