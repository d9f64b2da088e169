/*
 * Exercises the league strip: selecting and opening leagues by tap, key or fallback, scrolling by
 * drag and wheel, and the progress text and info bubble. Each test makes its own RaceSelectRig,
 * sets the career's unlocked tier or progress, and only then calls ShowTiers, which runs two
 * frames so the pane can settle. The selected card is also kept in the static
 * TiersPane.lastSelected. A pane that was switched off is shown anew by the next ShowTiers, and
 * several tests use this to check what is refreshed.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Menu;

public sealed class TiersPaneTests
{
    /// <summary>
    /// Tiers are numbered from 1 and the page array from 0.
    /// </summary>
    private static TierPage Card(RaceSelectRig rig, int tier) => rig.Tiers.tierPages[tier - 1];

    /// <summary>
    /// The rig is 1280 wide, so two percent is 25.6: a move of 25 still counts as a tap, while 26
    /// or -40 is a drag.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(25f, true)]
    [InlineData(26f, false)]
    [InlineData(-40f, false)]
    public void A_still_tap_selects_and_opens_a_league_and_a_move_of_two_percent_of_the_width_only_selects(float dx, bool opens)
    {
        using var rig = new RaceSelectRig();
        // With two leagues open the strip starts on the second, so finding the first selected
        // proves that the press changed it.
        rig.Career.UnlockedTier = 2;
        var pane = rig.ShowTiers();
        var first = Card(rig, 1);
        rig.Menu.Down(first);
        rig.Menu.Move(new Vector2(dx, 0f), 3);
        rig.Menu.Up();
        rig.Menu.Frames(2);
        Assert.Same(first, pane.currentTierPage);
        Assert.Same(first, TiersPane.lastSelected);
        Assert.Equal(opens, rig.Races.gameObject.activeSelf);
        if (opens)
        {
            Assert.Same(rig.Career.GetTierData(1), rig.Races.raceTier);
            // Opening a league also records its tier number for the race code.
            Assert.Equal(1, Tarvik.Game.Sim.Race.lastTier);
        }
    }

    [Fact]
    public void A_locked_league_scrolls_the_strip_but_is_never_selected_or_opened()
    {
        using var rig = new RaceSelectRig();
        var pane = rig.ShowTiers();
        var locked = Card(rig, 3);
        Assert.True(locked.locked);
        Assert.True(locked.lockObject!.activeSelf);
        Assert.Contains(locked.coloredSprites, RaceSelectKit.IsGrey);
        float before = pane.roller!.currentCoord;

        // A tap says what opens the league and selects nothing; the strip still scrolls once that is read.
        rig.Menu.Tap(locked);
        // The stack is pruned first so that its last entry is the popup now on top.
        PopupManager.PruneStack();
        Assert.Equal("league_locked_title", PopupManager.stack[^1].labelDisplay!.localizationId);
        Assert.Same(Card(rig, 1), pane.currentTierPage);
        PopupManager.ClearAll();
        rig.Menu.Frames(2);
        // The drag begins on the locked card itself, which must pass the movement on to the strip
        // without taking the selection.
        rig.Menu.Down(locked);
        rig.Menu.Move(new Vector2(-200f, 0f), 5);
        rig.Menu.Up();
        rig.Menu.Frames(30);
        Assert.NotEqual(before, pane.roller.currentCoord);
        Assert.Same(Card(rig, 1), pane.currentTierPage);
        Assert.False(rig.Races.gameObject.activeSelf);
    }

    [Fact]
    public void The_wheel_over_the_strip_scrolls_it_and_the_strip_stops_at_its_ends()
    {
        using var rig = new RaceSelectRig();
        var pane = rig.ShowTiers();
        rig.Menu.Hover(rig.Menu.ScreenOf(Card(rig, 2)));
        // A negative wheel value moves the coordinate down from its rest, towards the later
        // leagues.
        rig.Menu.Wheel = -3f;
        rig.Menu.Frames(90);
        Assert.True(pane.roller!.currentCoord < -1f);
        // Far more than the strip's length, so the exact match with roller.start shows that
        // scrolling is cut off at the limit.
        rig.Menu.Wheel = -40f;
        rig.Menu.Frames(120);
        Assert.Equal(pane.roller.start, pane.roller.currentCoord);
    }

    [Fact]
    public void With_every_league_beaten_all_cards_open_and_the_fallback_selects_the_last()
    {
        using var rig = new RaceSelectRig();
        // One more than the five leagues there are, so no card matches the unlocked tier and the
        // last one is taken.
        rig.Career.UnlockedTier = 6;
        var pane = rig.ShowTiers();
        Assert.Equal(5, pane.tierPages.Length);
        // The strip scrolls exactly far enough to bring the last card to the right border.
        Assert.Equal(pane.rightTierBorder!.localPosition.X - Card(rig, 5).transform.localPosition.X, pane.roller!.start, 3);
        Assert.All(pane.tierPages, p => Assert.False(p.locked));
        Assert.Same(Card(rig, 5), pane.currentTierPage);
        Assert.True(Card(rig, 5).selectedFrame!.activeSelf);
        Assert.Equal(1, pane.tierPages.Count(p => p.selectedFrame!.activeSelf));
    }

    /// <summary>
    /// With 6 unlocked and three cards the selection falls back to card 3; 1 and 3 have cards of
    /// their own.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(6, 3)]
    public void A_catalogue_of_three_leagues_makes_a_strip_of_three_that_falls_back_to_the_last_card_there_is(int unlocked, int selected)
    {
        using var rig = new RaceSelectRig(tiers: 3);
        rig.Career.UnlockedTier = unlocked;
        var pane = rig.ShowTiers();
        Assert.Equal(3, pane.tierPages.Length);
        Assert.Same(Card(rig, selected), pane.currentTierPage);
        // Three cards fit between the borders: the strip does not scroll past its rest.
        Assert.Equal(0f, pane.roller!.start);
    }

    [Fact]
    public void A_card_counts_its_bosses_and_the_progress_text_adds_the_story_figures()
    {
        using var rig = new RaceSelectRig();
        var tier = rig.Career.GetTierData(1);
        tier.bossRaceGroup.CurrentTotalStep = 2;
        tier.influenceRaceGroup.CurrentStep = 3;
        PlayerData.SetStoryProgress(4);
        var pane = rig.ShowTiers();
        int stages = rig.Data.stageTrafficRaceDatas?.Length ?? 0;
        Assert.Equal("2/" + tier.bossRaceGroup.MaxStep, Card(rig, 1).bossDefeated!.text);
        int total = tier.bossRaceGroup.MaxStep + tier.influenceRaceGroup.MaxStep + stages;
        // The 9 is 2 boss steps, 3 ladder steps and 4 story stages. The space before it keeps a
        // figure such as 19 from matching.
        Assert.EndsWith(" 9/" + total, pane.completeRaces!.text);

        // Progress made while away shows when the pane comes back.
        tier.bossRaceGroup.CurrentTotalStep = 5;
        // The pane must be off for ShowTiers to take it from the stack and show it anew; left on,
        // it would stay as it is.
        rig.Tiers.gameObject.SetActive(false);
        rig.ShowTiers();
        Assert.Equal("5/" + tier.bossRaceGroup.MaxStep, Card(rig, 1).bossDefeated!.text);
    }

    [Fact]
    public void The_remembered_card_survives_a_new_pane_and_a_newly_unlocked_league_opens()
    {
        using var rig = new RaceSelectRig();
        rig.Career.UnlockedTier = 3;
        var pane = rig.ShowTiers();
        // Picks a card other than the third, which the fallback would choose, so a remembered
        // selection can be told apart from a default one.
        pane.Select(Card(rig, 2), true);
        Assert.Same(Card(rig, 2), TiersPane.lastSelected);

        rig.Career.UnlockedTier = 4;
        rig.Tiers.gameObject.SetActive(false);
        rig.ShowTiers();
        Assert.False(Card(rig, 4).locked);
        Assert.Same(Card(rig, 2), pane.currentTierPage);
    }

    [Fact]
    public void Left_and_Right_walk_the_leagues_and_the_strip_follows_and_Enter_opens_the_selected_one()
    {
        using var rig = new RaceSelectRig();
        rig.Career.UnlockedTier = 2;
        rig.Menu.AddFocus();
        rig.Menu.Frames(1);
        var pane = rig.ShowTiers();
        Assert.Same(Card(rig, 2), pane.currentTierPage);
        rig.Menu.Press(Key.Left); // shows the ring on the selected card
        rig.Menu.Press(Key.Left);
        Assert.Same(Card(rig, 1), pane.currentTierPage);
        // A locked card takes the focus and the strip goes to it, but the selection stays on an open league.
        rig.Menu.Press(Key.Right);
        // The first press goes from league 1 to 2, this one to the locked league 3.
        rig.Menu.Press(Key.Right);
        rig.Menu.Frames(120);
        Assert.Same(Card(rig, 2), pane.currentTierPage);
        float toThird = -Card(rig, 3).transform.localPosition.X;
        // The strip aims for the negated position of the card, held within its scroll limits. The
        // comparison is to whole units, which allows for a small remainder of the movement.
        Assert.Equal(Math.Clamp(toThird, pane.roller!.start, pane.roller.end), pane.roller.currentCoord, 0);
        // Focus returns from the locked card to league 2, so Enter has an open league to act on.
        rig.Menu.Press(Key.Left);
        rig.Menu.Press(Key.Enter);
        rig.Menu.Frames(2);
        Assert.True(rig.Races.gameObject.activeSelf);
        Assert.Same(rig.Career.GetTierData(2), rig.Races.raceTier);
    }

    [Fact]
    public void The_info_bubble_toggles_and_hides_itself_after_fifteen_seconds()
    {
        using var rig = new RaceSelectRig();
        var pane = rig.ShowTiers();
        pane.InfoButtonShow();
        Assert.True(pane.popupInfo!.activeSelf);
        pane.InfoButtonShow();
        Assert.False(pane.popupInfo.activeSelf);
        pane.InfoButtonShow();
        rig.Menu.Seconds(14f);
        Assert.True(pane.popupInfo.activeSelf);
        // Brings the total to 15.2 seconds since the bubble was last opened, just past its limit.
        rig.Menu.Seconds(1.2f);
        Assert.False(pane.popupInfo.activeSelf);
    }
}
