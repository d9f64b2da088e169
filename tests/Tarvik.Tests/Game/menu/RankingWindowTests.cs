/*
 * Checks the ranking window and the rank chooser, first built alone under a bare root object and
 * finally as the menu scene holds them. The window tests cover the static back-key stack, the
 * button and the text of a row. The chooser tests cover which rank is highlighted and how a
 * disabled rank swaps its materials for grey ones and gets them back. A game world lives around
 * each test and is disposed after it.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public sealed class RankingWindowTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each case, so no case shares its
    /// world with another.
    /// </summary>
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    private static RankingWindow Window()
    {
        var root = new SceneObject("Root");
        return RankingWindow.Build(root.transform);
    }

    [Fact]
    public void The_back_key_closes_the_window_only_while_escape_is_enabled()
    {
        var w = Window();
        w.Show();
        Assert.True(w.IsActive());
        // Nothing has set escapeEnabled yet, so the first press must leave the window open
        // although it is shown.
        EscapeButtonHandler.EscapePressed();
        Assert.True(w.IsActive());
        w.escapeEnabled = true;
        EscapeButtonHandler.EscapePressed();
        Assert.False(w.IsActive());
        // Shown it is on the back-key stack once, however often it is shown; hidden it has left it.
        w.Show();
        w.Show();
        Assert.Single(EscapeButtonHandler.backStack, b => ReferenceEquals(b, w));
        w.Hide();
        Assert.DoesNotContain(EscapeButtonHandler.backStack, b => ReferenceEquals(b, w));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_button_runs_its_action_when_there_is_one_and_always_closes_the_window(bool withAction)
    {
        var w = Window();
        int runs = 0;
        if (withAction) w.SetButtonAction(() => runs++);
        w.Show();
        // Closing does not depend on an action being set: without one the button still hides the
        // window, and the counter stays at zero.
        w.ButtonAction();
        Assert.False(w.IsActive());
        Assert.Equal(withAction ? 1 : 0, runs);
    }

    [Fact]
    public void A_row_shows_the_ordinal_the_profile_name_before_the_racer_and_the_player_badge_only_on_the_player()
    {
        var w = Window();
        var row = w.items[0];
        row.Set(2, "Maya", "Vireo GT", Color.red, "maya_online", true);
        Assert.Equal(FormatHelper.IntToOrdinal(2), row.positionDisplay!.text);
        Assert.Equal("maya_online", row.nameDisplay!.text);
        Assert.Equal("Vireo GT", row.carDisplay!.text);
        Assert.Equal(Color.red, row.underlay!.color);
        Assert.True(row.iconBg!.gameObject.activeSelf);
        // The cast picks the overload that takes an opponent. With a null opponent the row falls
        // back to the racer's name and drops the badge that the earlier call had switched on, so a
        // reused row keeps nothing of the player.
        row.Set(3, "Ryan", "Marlin", Color.blue, (Opponent?)null);
        Assert.Equal("Ryan", row.nameDisplay.text);
        Assert.False(row.iconBg.gameObject.activeSelf);
    }

    private static RankChooser Chooser()
    {
        var root = new SceneObject("Root");
        var c = RankChooser.Build(root.transform);
        c.SetActive(true);
        return c;
    }

    [Fact]
    public void Picking_a_rank_highlights_it_alone_and_a_disabled_rank_ignores_its_button()
    {
        var c = Chooser();
        // With Amateur as the highest rank, item 1 can still be picked and item 2 is disabled. The
        // later press on item 2 must therefore leave the highlight where it was.
        c.SetMaxRank(ZoneRaceData.Rank.Amateur);
        c.items[1].ButtonAction();
        Assert.Equal(new[] { false, true, false }, c.items.Select(i => ReferenceEquals(i.bg_image!.sprite, c.spriteChoosen)));
        Assert.Equal(Color.white, c.items[1].bg_image!.color);
        Assert.Equal(c.colorblue, c.items[0].bg_image!.color);
        c.items[2].ButtonAction();
        Assert.True(ReferenceEquals(c.items[1].bg_image!.sprite, c.spriteChoosen));
        Assert.False(c.items[2].buttonEnabled);
    }

    [Fact]
    public void Disabling_twice_greys_once_and_enabling_gives_the_own_materials_back()
    {
        var item = Chooser().items[2];
        // The materials are noted before the first change, because the test asks for the very same
        // objects back and not for equal ones.
        var own = item.bg_image!.sharedMaterial;
        var ownStars = item.star_images.Select(s => s.sharedMaterial).ToArray();
        item.SetEnabled(false);
        var grey = item.bg_image.sharedMaterial;
        var greyStars = item.star_images.Select(s => s.sharedMaterial).ToArray();
        Assert.True(item.IsGrey);
        Assert.All(greyStars, m => Assert.Same(item.grayscaleShader, m!.shader));
        item.SetEnabled(false);
        // A second disable must keep the grey material already in place. If it took the current
        // material for the item's own, enabling would give back grey.
        Assert.Same(grey, item.bg_image.sharedMaterial);
        Assert.Equal(greyStars, item.star_images.Select(s => s.sharedMaterial));
        item.SetEnabled(true);
        Assert.False(item.IsGrey);
        Assert.Same(own, item.bg_image.sharedMaterial);
        Assert.Equal(ownStars, item.star_images.Select(s => s.sharedMaterial));
    }

    [Fact]
    public void The_menu_scene_holds_the_window_and_the_chooser_hidden()
    {
        Scenes.Load(GameScenes.Menu);
        // One step is run after the load, before the menu's instance and its panes are looked at.
        game.Step();
        var menu = MenuControl.instance!;
        Assert.False(menu.rankingWindow!.IsActive());
        Assert.False(menu.rankChooser!.gameObject.activeSelf);
        // The main pane is registered but inactive, so being in the dictionary does not mean being
        // shown.
        Assert.True(menu.panes.ContainsKey(PaneType.Main));
        Assert.False(menu.panes[PaneType.Main].gameObject.activeSelf);
    }
}
