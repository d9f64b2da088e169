/*
 * Builds the developer scene of menu widgets in a headless world and inspects what its active
 * scene holds. One test reloads the scene after each language switch and reads all the texts
 * found, the other runs it longer and compares component types with a fixed list. Both gather
 * components from the root objects down, so a widget counts wherever it sits below a root.
 */
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

public class MenuWidgetsSceneTests
{
    [Fact]
    public void The_developer_scene_builds_in_every_language_with_all_its_texts()
    {
        using var game = new GameWorld();
        var languages = LocalizationManager.GetAllDefinedLanguages();
        // The count is pinned, so defining another language fails here until the number is
        // changed.
        Assert.Equal(17, languages.Count);
        foreach (var lang in languages)
        {
            LocalizationManager.SwitchTo(lang);
            Scenes.Load(MenuWidgetsScene.SceneName);
            game.Frames(3);
            var texts = Scenes.ActiveScene!.RootObjects
                .SelectMany(r => r.GetComponentsInChildren<TextRendererBase>())
                .Select(t => t.text)
                .ToList();
            Assert.True(texts.Count > 40, $"{lang}: {texts.Count} texts");
            Assert.All(texts, t => Assert.DoesNotContain("#", t));
            // A brace left in a text, as in "{0}", would be a format placeholder that was never
            // filled in.
            Assert.All(texts, t => Assert.DoesNotContain("{", t));
        }
    }

    [Fact]
    public void Every_widget_of_the_menu_runs_in_the_developer_scene()
    {
        using var game = new GameWorld();
        Scenes.Load(MenuWidgetsScene.SceneName);
        game.Frames(30);
        // GetType gives the exact runtime type, so an instance of a subclass does not stand in for
        // its base class in the list below.
        var all = Scenes.ActiveScene!.RootObjects.SelectMany(r => r.GetComponentsInChildren<Component>()).Select(c => c.GetType()).ToHashSet();
        Type[] shown =
        [
            typeof(STouchSCamController), typeof(MenuFocus), typeof(EventMaskDisabler), typeof(Qelvo.Button), typeof(MenuButton),
            typeof(ToggleMenuButton), typeof(DisableableMenuButton), typeof(ColoredMenuButton), typeof(MenuButtonScale),
            typeof(MenuButtonFlash), typeof(ScaleButtonAction), typeof(ButtonShake), typeof(ButtonShine), typeof(SpriteShine),
            typeof(BlinkGO), typeof(BlinkImage), typeof(ShowObjects), typeof(LoadingSpinner), typeof(SimpleRotator), typeof(SimpleSpinner),
            typeof(TextMeshBox), typeof(UIElementFollower), typeof(VerticalRoller), typeof(PagedHorizontalRoller), typeof(MenuRollerControl),
        ];
        Assert.All(shown, t => Assert.Contains(t, all));
    }
}
