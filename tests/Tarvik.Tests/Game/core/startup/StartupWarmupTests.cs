/*
 * Checks that the clips made by the start-up warm-up are the same ones the menu's audio sources
 * hold afterwards.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Core;

public class StartupWarmupTests
{
    [Fact]
    public async Task The_warm_up_makes_the_very_clips_the_menu_then_plays()
    {
        using var game = new GameWorld();
        await StartupWarmup.Begin();
        // Loaded after the warm-up and before the menu, so a menu that made clips of its own would
        // not match these.
        var made = StartupWarmup.MenuClips.ToDictionary(p => p, AudioClips.Load);
        Assert.All(made, m => Assert.NotNull(m.Value));

        Scenes.Load(GameScenes.Menu);
        game.Frames(2);
        var menuClips = MenuAudio.instance!.GetComponentsInChildren<ImprovedAudioSource>(includeInactive: true)
            .Select(s => s.Clip).Where(c => c != null).ToHashSet();
        Assert.Contains(made[MenuSoundBank.ButtonClip], menuClips);
        Assert.Contains(made[MenuSoundBank.SwishClip], menuClips);
    }
}
