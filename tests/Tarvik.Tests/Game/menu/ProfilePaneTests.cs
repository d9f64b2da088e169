/*
 * Checks the text formats of the profile pane through its static methods, then the pane itself
 * inside a running menu. The menu tests hand MenuWorld a callback that fills the player's data,
 * open the pane through Show, and read its displays back. Formats and shown texts are compared as
 * exact strings, so a changed separator or a missing leading zero fails here. The saving and
 * sign-in tests go on to change something while the menu runs, and look at the pane or the store
 * after some frames.
 */
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Menu;

/// <summary>The profile pane's formats and what it shows and writes in the running menu.</summary>
public sealed class ProfilePaneTests
{
    /// <summary>
    /// Times are whole thousandths of a second: 9870 becomes 9 seconds and 870 thousandths, padded
    /// to "09.870", while 100500 keeps its three digits before the point. Zero and negative values
    /// both count as no time.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "--.--", "--.--")]
    [InlineData(12345, 0, "12.345", "--.--")]
    [InlineData(9870, 19050, "09.870", "19.050")]
    [InlineData(-5, 100500, "--.--", "100.500")]
    public void Best_times_show_two_digits_before_the_point_and_dashes_for_none(int quarter, int half, string quarterText, string halfText)
    {
        var pair = new BestTimePair { BestQuarterTime = quarter, BestHalfTime = half };
        Assert.Equal((quarterText, halfText), (ProfilePane.GetFormattedTime(pair, RaceDistance.Quarter), ProfilePane.GetFormattedTime(pair, RaceDistance.Half)));
        // A missing pair gives the same dashes as a pair without a time, so a caller needs no null
        // check of its own.
        Assert.Equal(ProfilePane.NoTimeString, ProfilePane.GetFormattedTime(null, RaceDistance.Quarter));
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1234567L, "1 234 567")]
    [InlineData(5000000000L, "5 000 000 000")]
    public void Totals_are_grouped_by_blanks_without_decimals(long amount, string text) => Assert.Equal(text, ProfilePane.FormatTotal(amount));

    /// <summary>
    /// Unlike the totals, the distance is not grouped: 1234.25 stays "1234.25", and zero still gets
    /// both decimals.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.50")]
    [InlineData(0f, "0.00")]
    [InlineData(1234.25f, "1234.25")]
    public void The_distance_has_two_decimals(float miles, string text) => Assert.Equal(text, ProfilePane.FormatDistance(miles));

    /// <summary>
    /// Opens the pane and lets the menu settle before handing it out, so that a test reads displays
    /// that have been filled.
    /// </summary>
    private static ProfilePane Show(MenuWorld w)
    {
        w.Menu.ShowPane(PaneType.Profile, true);
        w.Settle();
        return (ProfilePane)w.Menu.profilePane!;
    }

    [Fact]
    public void The_pane_shows_the_name_the_times_per_tier_the_totals_and_the_emblem_of_the_highest_tier()
    {
        using var w = new MenuWorld(() =>
        {
            PlayerData.SetName("Mika");
            ProfileData.overallBestTime = new BestTimePair { BestQuarterTime = 11873, BestHalfTime = 0 };
            // Index 1 alone is filled, so the dashes expected from item 0 below prove that the
            // rows follow the tier index.
            ProfileData.tierBestTimes[1] = new BestTimePair { BestQuarterTime = 9870, BestHalfTime = 18402 };
            ProfileData.TotalCash = 1234567;
            ProfileData.TotalPremium = 480;
            ProfileData.TotalDistance = 12.5f;
            RaceManager.Instance.UnlockedTier = 6;
        });
        var pane = Show(w);
        Assert.Equal("Mika", pane.playerNameField!.text);
        Assert.Equal(("11.873", "--.--"), (pane.quarterTimeDisplay!.text, pane.halfTimeDisplay!.text));
        Assert.Equal(ProfileData.TierCount, pane.tierItems.Count);
        Assert.Equal(("--.--", "--.--"), (pane.tierItems[0].quarterTimeDisplay!.text, pane.tierItems[0].halfTimeDisplay!.text));
        Assert.Equal(("09.870", "18.402"), (pane.tierItems[1].quarterTimeDisplay!.text, pane.tierItems[1].halfTimeDisplay!.text));
        Assert.Equal(("12.50", "1 234 567", "480"), (pane.totalDistanceDisplay!.text, pane.totalCashDisplay!.text, pane.totalPremiumDisplay!.text));
        // An unlocked tier of 6 goes with the sprite asked for as 5, so the two numbers must not
        // be interchanged. The check is for the same sprite object.
        Assert.Same(MenuSprites.GetTierSprite(5), pane.unlockedTierDisplay!.sprite);
    }

    [Fact]
    public void Leaving_without_a_change_writes_nothing_and_a_rename_is_written_cleaned_when_the_pane_hides()
    {
        using var w = new MenuWorld(() => PlayerData.SetName("Mika"));
        var pane = Show(w);
        // The stored name is overwritten with a marker while the name in memory stays "Mika". If
        // leaving the pane saved regardless, the marker would be replaced.
        SaveManager.Instance.SetString(PlayerData.NamePrefsKey, "untouched");
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal("untouched", SaveManager.Instance.GetString(PlayerData.NamePrefsKey));

        Show(w);
        pane.NameAction();
        // Text is put straight into the entry that NameAction opened. The two frames after it let
        // the pane take the text up before it hides, and the surrounding blanks and the tab must
        // be gone from both the name and the store.
        pane.playerNameField!.tsk!.text = "  Kai\t";
        w.Game.Frames(2);
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal("Kai", PlayerData.Name);
        Assert.Equal("Kai", SaveManager.Instance.GetString(PlayerData.NamePrefsKey));
    }

    [Fact]
    public void The_helmet_stands_in_for_the_avatar_until_a_player_signs_in()
    {
        var games = new Tarvik.Tests.Game.Progress.ScriptedGamesService { SignedIn = false };
        using var w = new MenuWorld(() =>
        {
            GameServices.Service = games;
            GameServices.PlayerAuthFinished(false, null, true);
        });
        var pane = Show(w);
        w.Game.Frames(3);
        Assert.True(pane.avatarHelmet!.activeSelf);
        Assert.Null(pane.avatarName);
        // No second PlayerAuthFinished is sent from here: setting the property and running two
        // frames is enough for the pane to swap the helmet for the name and its first letter.
        games.SignedIn = true;
        w.Game.Frames(2);
        Assert.False(pane.avatarHelmet.activeSelf);
        Assert.Equal("Tester", pane.avatarName);
        Assert.Equal("T", pane.avatarInitial!.text);
    }
}
