/*
 * Covers the value widgets, lists and info bar of the menu widgets scene, and the paging between
 * its two tested pages. The first test checks component types below the single "MenuWidgets" root,
 * then drives the number keys through the world's input frame and reads which page object is
 * active. The second calls the info bar's actions directly and listens for the navigation requests
 * they raise.
 */
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

public class MenuWidgetsValuesPageTests
{
    [Fact]
    public void The_second_page_runs_the_value_widgets_lists_and_info_bar_and_the_keys_switch_pages()
    {
        using var game = new GameWorld();
        Scenes.Load(MenuWidgetsScene.SceneName);
        game.Frames(30);
        var root = Scenes.ActiveScene!.RootObjects.Single(r => r.name == "MenuWidgets");
        var all = root.GetComponentsInChildren<Component>().Select(c => c.GetType()).ToHashSet();
        Type[] shown =
        [
            typeof(InfoBar), typeof(InfoBarSpacer), typeof(FundsDisplay), typeof(LevelDisplay), typeof(AnimatedDisplay), typeof(AnimatedDisplayLv),
            typeof(AnimatedProgressBar), typeof(Tarvik.Game.Progress.FuelDisplay), typeof(HorizontalSlider), typeof(MenuSlider), typeof(ProgressBar), typeof(ProgressBarCanvas),
            typeof(ColoredBar), typeof(UIRect), typeof(Qelvo.ScrollBarVertical), typeof(VerticalScrollList), typeof(HorizontalScrollList),
            typeof(FilterList), typeof(ButtonListItem), typeof(SelectedIndicators), typeof(CompactList), typeof(CompactListItem),
        ];
        Assert.All(shown, t => Assert.Contains(t, all));

        var pages = root.GetComponent<MenuWidgetsPages>()!;
        // Page indices start at zero: the scene opens on index 1, and key 1 selects index 0.
        Assert.Equal(1, pages.current);
        Assert.True(pages.pages[1].activeSelf);
        Assert.False(pages.pages[0].activeSelf);

        Press(game, Key.Alpha1);
        Assert.True(pages.pages[0].activeSelf);
        Assert.False(pages.pages[1].activeSelf);
        Press(game, Key.Alpha2);
        Assert.True(pages.pages[1].activeSelf);
    }

    /// <summary>
    /// Plays a full key stroke over two steps: the key is held and pressed in the first, released
    /// in the second. The final clear keeps the release from reaching a later step.
    /// </summary>
    private static void Press(GameWorld game, Key k)
    {
        var f = game.World.InputFrame;
        f.Clear();
        f.held.Add(k);
        f.pressed.Add(k);
        game.Step();
        f.Clear();
        f.released.Add(k);
        game.Step();
        f.Clear();
    }

    [Fact]
    public void The_bars_back_and_shop_buttons_ask_the_menu_controller()
    {
        using var game = new GameWorld();
        Scenes.Load(MenuWidgetsScene.SceneName);
        game.Frames(3);
        var asked = new List<string>();
        MenuControl.NavigationRequested += asked.Add;
        InfoBar.instance!.BackAction();
        InfoBar.instance.ShopAction();
        // The list is compared in order, so one request per action is required, back before shop.
        Assert.Equal(["back", "shop"], asked);
    }
}
