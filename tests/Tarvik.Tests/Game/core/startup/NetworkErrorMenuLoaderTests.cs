/*
 * Puts the network error overlay over a running scene and follows it back to the menu. Start loads
 * a small race scene, creates the overlay and finds it by its object's name; the tests then step
 * the world and check the hint, the order of the scenes and when the overlay goes.
 */
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Tests.Game.Core;

public class NetworkErrorMenuLoaderTests
{
    private static NetworkErrorMenuLoader Start(GameWorld game)
    {
        GameData.Init();
        Scenes.Register("Race", _ => new SceneObject("RaceStuff"));
        Scenes.Load("Race");
        NetworkErrorMenuLoader.Create();
        return SceneObject.Find("NetworkErrorMenuLoader")!.GetComponent<NetworkErrorMenuLoader>()!;
    }

    [Fact]
    public void The_overlay_shows_a_hint_passes_the_empty_scene_and_leaves_once_the_menu_is_there()
    {
        using var game = new GameWorld();
        NetworkErrorMenuLoader.random = new Random(3);
        var overlay = Start(game);
        var scenes = new List<string>();
        Scenes.SceneLoaded += s => scenes.Add(s.name);

        game.Step(); // starts: picks the hint, survives, waits a frame
        var tip = overlay.tipDisplay!;
        // The overlay's generator was also seeded with 3, so a fresh one repeats its first draw;
        // another draw before the hint would break the match.
        int expected = GameData.instance!.enabledHints[new Random(3).Next(GameData.instance.enabledHints.Length)];
        Assert.Equal(LocalizationManager.GetText("hint_" + expected), tip.Display!.text);
        Assert.DoesNotContain("#ARGH", tip.Display.text);

        int menuFrame = game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu);
        Assert.Equal(new[] { GameScenes.IntersceneLoader, GameScenes.Menu }, scenes);
        Assert.True(overlay.IsAlive());
        game.Step();
        game.Step();
        Assert.False(overlay.IsAlive());
    }

    [Fact]
    public void With_no_hints_the_label_asks_for_hint_0()
    {
        using var game = new GameWorld();
        GameData.Init();
        // Start calls GameData.Init once more, so the test relies on that call keeping this
        // emptied array.
        GameData.instance!.GetType().GetField("enabledHints")!.SetValue(GameData.instance, Array.Empty<int>());
        var overlay = Start(game);
        game.Step();
        Assert.Equal("hint_0", overlay.tipDisplay!.localizationId);
    }
}
