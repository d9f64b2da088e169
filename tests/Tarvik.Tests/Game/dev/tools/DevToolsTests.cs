#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

public class DevToolsTests
{
    private sealed class GridProbe : Component, IDevGui
    {
        public void OnGUI()
        {
            GUIGrid.Button(3, 2, "probe");
            GUIGrid.Box(1, 1, 2, 3, "wide");
        }
    }

    [Fact]
    public void The_grid_splits_the_screen_into_14_by_10_cells_fixed_at_first_use()
    {
        using var game = new GameWorld();
        Screen.SetResolution(1400, 1000, fullScreen: false);
        new SceneObject("probe").AddComponent<GridProbe>();
        var cmds = new ScriptedMouse(game).Idle();
        Assert.Equal(new PixelRect(300, 200, 100, 100), cmds[0].rect);
        Assert.Equal(new PixelRect(100, 100, 200, 300), cmds[1].rect);

        Screen.SetResolution(700, 500, fullScreen: false);
        Assert.Equal(new PixelRect(300, 200, 100, 100), new ScriptedMouse(game).Idle()[0].rect);
    }

    [Theory]
    [InlineData(60f, "60.0", "green")]
    [InlineData(20f, "20.0", "red")]
    [InlineData(8f, "8.0", "yellow")]
    public void The_frame_rate_readout_shows_the_mean_rate_in_its_colour(float fps, string text, string colour)
    {
        using var game = new GameWorld();
        var obj = new SceneObject("fps");
        var display = obj.AddComponent<TextMesh>();
        var readout = obj.AddComponent<TextMeshFPS>();
        readout.display = display;
        game.Frames((int)(fps * 2), 1f / fps);
        var expected = colour switch { "green" => Color.green, "red" => Color.red, _ => Color.yellow };
        Assert.Equal((text, expected), (readout.Text, readout.CurrentColor));
        Assert.Equal(text + " FPS", display.text);
        Assert.Equal(expected, display.color);
    }

    [Theory]
    [InlineData(0, 0, 0, 2)]
    [InlineData(1, 0, 1, 2)]
    [InlineData(2, 1, 0, 2)]
    [InlineData(3, 1, 1, 2)]
    [InlineData(4, 2, 0, 2)]
    [InlineData(5, 2, 1, 2)]
    [InlineData(6, 3, 0, 3)]
    [InlineData(7, 3, 1, 3)]
    [InlineData(8, 3, 2, 3)]
    [InlineData(9, 3, 3, 3)]
    public void The_boss_step_counters_follow_the_step(int step, int boss, int bossStep, int bossSteps)
    {
        using var game = new GameWorld();
        // On an inactive object the screen neither starts the game's managers nor updates.
        var obj = new SceneObject("test");
        obj.SetActive(false);
        var test = obj.AddComponent<Test>();
        test.step = step;
        Assert.Equal((boss, bossStep, bossSteps), (test.CurrentBoss, test.CurrentBossStep, test.CurrentBossSteps));
    }

    [Fact]
    public void The_water_button_shows_the_waters_state_and_toggles_it_only_with_the_debug_gui()
    {
        using var game = new GameWorld();
        var water = new SceneObject("water");
        new SceneObject("debug").AddComponent<FactoryWaterDebug>().water = water;
        var mouse = new ScriptedMouse(game);
        Assert.Equal("WATER:\nON", mouse.Idle().Single().text);
        Assert.Equal(GUIGrid.Rect(0, 5), mouse.Idle().Single().rect);
        mouse.Click(0, 5);
        Assert.False(water.activeSelf);
        Assert.Equal("WATER:\nOFF", mouse.Idle().Single().text);
        mouse.Click(0, 5);
        Assert.True(water.activeSelf);

        Global.debugGUIEnabled = false;
        Assert.Empty(mouse.Idle());
    }
}
#endif
