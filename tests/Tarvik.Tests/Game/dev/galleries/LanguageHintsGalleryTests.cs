/*
 * Loads the hints scene with German as the player's language and checks that it shows one distinct
 * hint per defined language and leaves German selected.
 */
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

public class LanguageHintsGalleryTests
{
    [Fact]
    public void The_scene_shows_the_hint_in_every_language_and_leaves_the_players_language_alone()
    {
        using var game = new GameWorld();
        LocalizationManager.SwitchTo("de");
        Scenes.Load(LanguageHintsGallery.SceneName);
        game.Step();

        var hints = SceneObject.Find("LanguageHints")!.GetComponentsInChildren<TextMesh>()
            .Where(t => t.gameObject.name.StartsWith("Hint ", StringComparison.Ordinal)).ToList();
        Assert.Equal(LocalizationManager.GetAllDefinedLanguages().Count, hints.Count);
        Assert.All(hints, t => Assert.False(string.IsNullOrWhiteSpace(t.text) || t.text.StartsWith('#'), t.gameObject.name + ": " + t.text));
        // Equal counts after Distinct mean no two languages share a text, so hints that all came
        // out in the current language would fail here.
        Assert.Equal(hints.Count, hints.Select(t => t.text).Distinct().Count());
        Assert.Equal("de", LocalizationManager.CurrentLangId);
    }
}
