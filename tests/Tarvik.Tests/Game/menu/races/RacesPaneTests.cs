/*
 * Drives the races pane in a headless menu and checks which card gets selected, what a tap, key or
 * play button starts, and what the cards and the fuel display show. The usual path is to set
 * career or player data first, call ShowRaces on the rig, act on the pane, and then read the pane
 * or the rig's lists of started races and requested panes. xUnit builds a new instance for each
 * test case, so the shared rig field is fresh each time. Statics such as PlayerData and
 * GameSessionInfo live outside the instance, so tests set the values they depend on.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;

using Tarvik.Tests.Game.Ads;

namespace Tarvik.Tests.Game.Menu;

using Type = RacesPane.Type;
using Row = RankingRacePage.Row;

public sealed class RacesPaneTests : IDisposable
{
    private readonly RaceSelectRig rig = new();

    /// <summary>
    /// The field initializer has built the rig before this body runs, so the finished tutorial is
    /// written after the rig's set-up.
    /// </summary>
    public RacesPaneTests() => RaceSelectRig.FinishTutorial();

    public void Dispose()
    {
        rig.Dispose();
    }

    /// <summary>
    /// Career situations that decide which cards can be selected; Put turns each one into data.
    /// </summary>
    public enum State
    {
        /// <summary>
        /// Leaves the career as the rig made it.
        /// </summary>
        Open,
        /// <summary>
        /// The ladder and the boss group of tier 1 are both at their last step, so neither has a
        /// race left.
        /// </summary>
        Completed,
        /// <summary>
        /// Enough tiers are unlocked for the master race.
        /// </summary>
        MasterRaceable,
    }

    /// <summary>
    /// Has to run before ShowRaces, because the tests expect the pane to show this progress from
    /// the start. Completed changes tier 1 only, while MasterRaceable raises the unlocked tier of
    /// the whole career and so counts for other tiers too.
    /// </summary>
    private void Put(State state)
    {
        var tier = rig.Career.GetTierData(1);
        if (state == State.Completed)
        {
            tier.influenceRaceGroup.CurrentStep = tier.influenceRaceGroup.MaxStep;
            tier.bossRaceGroup.CurrentTotalStep = tier.bossRaceGroup.MaxStep;
        }
        if (state == State.MasterRaceable) rig.Career.UnlockedTier = RaceManager.MasterUnlockTier;
    }

    /// <summary>
    /// Maps the short names in the test rows to the pane's cards. An unlisted name such as "none"
    /// gives null, which then means that no card is selected.
    /// </summary>
    private RacePage? Card(string name) => name switch
    {
        "zone" => rig.Races.singleRacePage,
        "ladder" => rig.Races.rankingRacePage,
        "boss" => rig.Races.bossRacePage,
        "master" => rig.Races.masterRacePage,
        "story" => rig.Races.storyModePage,
        _ => null,
    };

    /// <summary>
    /// A kind whose card is unavailable ends on the zone card: the ladder once completed, the boss
    /// once completed or replaced by the master card, and the master before its unlock. RaceDaily
    /// has no card at all, so it selects nothing and the play button stays hidden.
    /// </summary>
    [Theory]
    [InlineData(Type.RaceInfluence, State.Open, "ladder")]
    [InlineData(Type.RaceInfluence, State.Completed, "zone")]
    [InlineData(Type.RaceInfluence, State.MasterRaceable, "ladder")]
    [InlineData(Type.RaceBoss, State.Open, "boss")]
    [InlineData(Type.RaceBoss, State.Completed, "zone")]
    [InlineData(Type.RaceBoss, State.MasterRaceable, "zone")]
    [InlineData(Type.RaceZone, State.Open, "zone")]
    [InlineData(Type.RaceZone, State.Completed, "zone")]
    [InlineData(Type.RaceMaster, State.Open, "zone")]
    [InlineData(Type.RaceMaster, State.MasterRaceable, "master")]
    [InlineData(Type.TrafficRace, State.Open, "story")]
    [InlineData(Type.RaceDaily, State.Open, "none")]
    public void A_kind_asked_for_selects_its_card_or_falls_back_to_the_zone_card(Type kind, State state, string expected)
    {
        Put(state);
        var pane = rig.ShowRaces(1);
        // Clears the selection made while the pane was shown, so the card found below can only
        // come from the Select call.
        pane.Deselect();
        pane.Select(kind);
        Assert.Same(Card(expected), pane.currentRacePage);
        Assert.Equal(expected != "none", pane.playButton!.activeSelf);
    }

    [Fact]
    public void After_the_master_unlock_the_master_card_takes_the_boss_cards_place_and_the_shown_default_falls_back()
    {
        Put(State.MasterRaceable);
        // The boss is asked for before the pane shows, although its card is hidden in this state.
        // The request is used up by the show, which leaves defaultSelectedRace null and the zone
        // card selected.
        var pane = rig.ShowRaces(2, Type.RaceBoss);
        Assert.False(pane.bossRacePage!.gameObject.activeSelf);
        Assert.True(pane.masterRacePage!.gameObject.activeSelf);
        Assert.Same(pane.singleRacePage, pane.currentRacePage);
        Assert.Null(pane.defaultSelectedRace);
    }

    [Fact]
    public void A_second_tap_on_the_selected_card_starts_its_race_as_the_play_button_does()
    {
        var pane = rig.ShowRaces(1, Type.RaceZone);
        var ladder = pane.rankingRacePage!;
        rig.Menu.Tap(ladder);
        rig.Menu.Frames(1);
        Assert.Same(ladder, pane.currentRacePage);
        // The first tap only moves the selection from the zone card to the ladder.
        Assert.Empty(rig.Raced);

        rig.Menu.Tap(ladder);
        // The controller holds one noted race at a time, so a frame must pass for the recorder to
        // take the first before the play button notes another.
        rig.Menu.Frames(1);
        rig.Menu.Tap(pane.playButton!.GetComponent<MenuButton>()!);
        rig.Menu.Frames(2);
        var race = rig.Career.GetTierData(1).influenceRaceGroup.GetCurrentRace();
        // One entry comes from the second tap and one from the play button. Both are the same race
        // because nothing was driven in between, so the ladder did not advance.
        Assert.Equal([race, race], rig.Raced);
        Assert.Same(ladder, pane.currentRacePage);
        Assert.Equal(Tarvik.Game.Core.GameMode.DragRace, Tarvik.Game.Core.Global.gameMode);
    }

    [Fact]
    public void A_grey_card_ignores_taps_and_keeps_its_race_from_starting()
    {
        Put(State.Completed);
        var pane = rig.ShowRaces(1, Type.RaceZone);
        var ladder = pane.rankingRacePage!;
        Assert.False(ladder.IsClickable());
        Assert.Contains(ladder.colorableRenderers, RaceSelectKit.IsGrey);

        // On an open card two taps would select it and then start its race; here neither may
        // happen.
        rig.Menu.Tap(ladder);
        rig.Menu.Tap(ladder);
        rig.Menu.Frames(2);
        Assert.Same(pane.singleRacePage, pane.currentRacePage);
        Assert.Empty(rig.Raced);
        // The completed ladder shows the player first.
        Assert.Equal(FormatHelperOrdinal(1), ladder.first!.positionText!.text);
    }

    private static string FormatHelperOrdinal(int n) => Tarvik.Game.Core.FormatHelper.IntToOrdinal(n);

    [Fact]
    public void The_story_card_opens_the_story_map_and_starts_no_drag_race()
    {
        var pane = rig.ShowRaces(1, Type.TrafficRace);
        Assert.Same(pane.storyModePage, pane.currentRacePage);
        // The story card has no drag race to hand over, so PlayAction has to go to the map pane
        // instead of starting a race.
        Assert.Null(pane.GetSelectedRaceData());
        pane.PlayAction();
        Assert.Empty(rig.Raced);
        Assert.Contains(nameof(PaneType.TrafficRaceMap), rig.Asked);
    }

    [Fact]
    public void The_story_card_is_grey_until_the_tutorial_reaches_the_story()
    {
        // The rig of this class already has the tutorial finished. This one is built without that
        // call and relies on a new rig starting before the story step.
        using var fresh = new RaceSelectRig();
        var pane = fresh.ShowRaces(1);
        Assert.False(pane.storyModePage!.IsClickable());
        Assert.True(pane.storyModePage.padlock!.activeSelf);
        // No stage is done yet; the total may be any number, as it depends on the catalogue.
        Assert.Matches(@"^0/\d+$", pane.storyModePage.stageProgress!.text);
    }

    /// <summary>
    /// Fuel of 4 or less counts as low: 4 and 0 bring the offer, 5 does not.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    public void Low_fuel_with_a_video_ready_is_offered_once_while_the_game_runs(int fuel, bool offered)
    {
        AdsTestKit.UseSource(new ScriptedAdSetter { VideoLoaded = true });
        // TrySpendingFuel takes an amount, not a target, so the difference is spent to land
        // exactly on the wanted level.
        if (PlayerData.Fuel > fuel) PlayerData.TrySpendingFuel(PlayerData.Fuel - fuel, true);
        // The flag is static and could still be set from an earlier test, which would suppress the
        // offer.
        GameSessionInfo.askedAboutLowFuel = false;
        rig.ShowRaces(1);
        Assert.Equal(offered, PopupManager.HasActivePopups());
        Assert.Equal(offered, GameSessionInfo.askedAboutLowFuel);

        // The second visit must stay quiet in every row: after an offer because the flag is now
        // set, and with 5 fuel because the level is not low.
        PopupManager.ClearAll();
        rig.Menu.Frames(1);
        rig.Control.GoBack();
        rig.ShowRaces(1);
        Assert.False(PopupManager.HasActivePopups());
    }

    [Fact]
    public void Without_a_video_ready_low_fuel_is_not_offered()
    {
        // Leaves exactly one fuel, which is low enough for the offer, so only the missing video
        // can hold it back. The flag stays false, since nothing was asked.
        PlayerData.TrySpendingFuel(PlayerData.Fuel - 1, true);
        GameSessionInfo.askedAboutLowFuel = false;
        rig.ShowRaces(1);
        Assert.False(PopupManager.HasActivePopups());
        Assert.False(GameSessionInfo.askedAboutLowFuel);
    }

    [Fact]
    public void A_watched_video_adds_one_fuel_only_while_the_pane_is_on_screen()
    {
        // Starts below the initial amount, so the added fuel has room to show.
        PlayerData.TrySpendingFuel(3, true);
        int before = PlayerData.Fuel;
        rig.ShowRaces(1);
        AdsTestKit.RaiseReward();
        Assert.Equal(before + 1, PlayerData.Fuel);
        Assert.Equal((before + 1).ToString(), rig.Races.fuelAmount!.text);
        // With the pane switched off the second reward must not be counted, so the total stays at
        // one above the start.
        rig.Races.gameObject.SetActive(false);
        AdsTestKit.RaiseReward();
        Assert.Equal(before + 1, PlayerData.Fuel);
    }

    [Theory]
    [InlineData(false, false, ZoneRaceData.Rank.Pro)]
    [InlineData(true, false, ZoneRaceData.Rank.Amateur)]
    [InlineData(true, true, ZoneRaceData.Rank.Rookie)]
    public void The_zone_card_takes_the_hardest_rank_in_reach_and_the_rookie_race_whatever_it_is(bool proOut, bool amateurOut, ZoneRaceData.Rank shown)
    {
        // Pro is tried first, then amateur, then rookie. A target time of 0 puts a race out of
        // reach and int.MaxValue puts it within reach, so with only pro out the card shows
        // amateur.
        var group = rig.Career.GetTierData(1).zoneRaceGroup;
        // Without a vehicle every race is out of reach but one whose target time no vehicle could miss.
        group.GetRace(ZoneRaceData.Rank.Pro).targetTime = proOut ? 0 : int.MaxValue;
        group.GetRace(ZoneRaceData.Rank.Amateur).targetTime = amateurOut ? 0 : int.MaxValue;
        // The rookie race is out of reach in all rows, yet the last row still shows it, as there
        // is no easier rank to fall back to.
        group.GetRace(ZoneRaceData.Rank.Rookie).targetTime = 0;
        var card = rig.ShowRaces(1).singleRacePage!;
        Assert.Same(group.GetRace(shown), card.GetRaceData());
        // The rank marks add up: rookie lights the first, amateur the first two, pro all three.
        Assert.Equal([true, shown >= ZoneRaceData.Rank.Amateur, shown == ZoneRaceData.Rank.Pro],
            new[] { card.novice, card.normal, card.pro }.Select(r => r[0].activeSelf));
        // A shown rookie race has target time 0 and so rates as impossible; a shown amateur or pro
        // race has the unlimited target and rates as easy.
        var expected = shown == ZoneRaceData.Rank.Rookie ? RaceDifficulty.Impossible : RaceDifficulty.Easy;
        Assert.Equal(RacePage.DifficultyColors[(int)expected], (Color)card.diffValue!.color);
    }

    /// <summary>
    /// Each case gives the number of races, the races won and the expected rows of place and rival
    /// index. The player stands at races - won + 1: with 10 races and 4 won that is place 7,
    /// between rival 4, the next to beat, at 6 and rival 3, the last beaten, at 8. At either end of
    /// the ladder the window shifts to keep three rows if there are enough rivals. More wins than
    /// races count as all won, and an empty ladder gives no rows.
    /// </summary>
    public static TheoryData<int, int, Row[]> StandingsCases => new()
    {
        { 10, 0, [new(9, 1), new(10, 0), new(11, RankingRacePage.Player)] },
        { 10, 1, [new(9, 1), new(10, RankingRacePage.Player), new(11, 0)] },
        { 10, 4, [new(6, 4), new(7, RankingRacePage.Player), new(8, 3)] },
        { 10, 10, [new(1, RankingRacePage.Player), new(2, 9), new(3, 8)] },
        { 10, 12, [new(1, RankingRacePage.Player), new(2, 9), new(3, 8)] },
        { 2, 0, [new(1, 1), new(2, 0), new(3, RankingRacePage.Player)] },
        { 1, 0, [new(1, 0), new(2, RankingRacePage.Player)] },
        { 1, 1, [new(1, RankingRacePage.Player), new(2, 0)] },
        { 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(StandingsCases))]
    public void Standings_place_the_player_among_the_ladders_rivals_and_name_no_rival_the_ladder_lacks(int races, int won, Row[] rows) =>
        Assert.Equal(rows, RankingRacePage.Standings(races, won));

    [Fact]
    public void A_ladder_of_one_race_shows_its_rival_and_the_player_only()
    {
        var group = rig.Career.GetTierData(1).influenceRaceGroup;
        // One race and no win give two rows, the rival first and the player second, so the third
        // row has to be switched off.
        group.races = group.races[..1];
        PlayerData.SetName("Kay");
        var card = rig.ShowRaces(1).rankingRacePage!;
        Assert.True(card.first!.gameObject.activeSelf);
        Assert.Equal(group.races[0].GetOpponent()!.Name, card.first.nameText!.text);
        Assert.Equal("Kay", card.second!.nameText!.text);
        Assert.False(card.thrid!.gameObject.activeSelf);
    }

    [Fact]
    public void The_fuel_cost_and_the_play_button_show_only_with_a_card_that_costs_fuel()
    {
        var pane = rig.ShowRaces(1, Type.RaceInfluence);
        Assert.True(pane.raceFuelCostGO!.activeSelf);
        Assert.Equal(pane.GetSelectedRaceData()!.fuelCost.ToString(), pane.raceFuelCostAmount!.text);
        // The story card costs no fuel but can still be played, so the cost and the play button
        // must be switched separately.
        pane.Select(Type.TrafficRace);
        Assert.False(pane.raceFuelCostGO.activeSelf);
        Assert.True(pane.playButton!.activeSelf);
        pane.Deselect();
        Assert.False(pane.raceFuelCostGO.activeSelf);
        Assert.False(pane.playButton.activeSelf);

        // No frame runs before the checks, so the pane has to swap the bar for the unlimited sign
        // as soon as the fuel changes.
        PlayerData.SetUnlimitedFuel();
        Assert.True(pane.fuelUnlimitedGO!.activeSelf);
        Assert.False(pane.fuelBarGO!.activeSelf);
    }

    [Fact]
    public void Left_and_Right_walk_the_open_cards_and_Enter_starts_the_selected_race()
    {
        rig.Menu.AddFocus();
        rig.Menu.Frames(1);
        var pane = rig.ShowRaces(1, Type.RaceZone);
        rig.Menu.Press(Key.Right); // shows the ring on the selected card
        rig.Menu.Press(Key.Right);
        Assert.Same(pane.rankingRacePage, pane.currentRacePage);
        rig.Menu.Press(Key.Right);
        Assert.Same(pane.bossRacePage, pane.currentRacePage);
        // The second of these presses finds no further card and stays on the story card, without
        // wrapping round to the zone card.
        rig.Menu.Press(Key.Right);
        rig.Menu.Press(Key.Right);
        Assert.Same(pane.storyModePage, pane.currentRacePage);
        rig.Menu.Press(Key.Left);
        Assert.Same(pane.bossRacePage, pane.currentRacePage);
        // Walking with the keys selects cards but starts nothing.
        Assert.Empty(rig.Raced);

        rig.Menu.Press(Key.Enter);
        rig.Menu.Frames(2);
        Assert.Equal([rig.Career.GetTierData(1).bossRaceGroup.GetCurrentRace()], rig.Raced);
    }
}
