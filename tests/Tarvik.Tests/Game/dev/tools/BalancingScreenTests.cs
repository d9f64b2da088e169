#if DEVELOPER_BUILD
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

public class BalancingScreenTests
{
    [Fact]
    public void Timing_every_vehicle_gives_one_line_of_eight_times_per_modelled_vehicle_and_the_screen_shows_it()
    {
        using var game = new GameWorld();
        Scenes.Load(DevScenes.Balancing);
        game.Frames(2);
        var screen = game.World.LoadedRoots().SelectMany(r => r.GetComponentsInChildren<GameSimulatorGUI>(includeInactive: false)).Single();
        var mouse = new ScriptedMouse(game);

        mouse.Click(0, 1);                                   // "SIM\nCars"

        string[] lines = screen.LastResultsText.Split('\n');
        Assert.Equal("", lines[^1]);
        var expectedIds = GameData.instance!.cars!
            .Where(c => !string.IsNullOrEmpty(c.modelId) && c.modelId != "Car_" && int.TryParse(c.id, out int n) && n is >= 1 and <= 76)
            .Select(c => int.Parse(c.id!, CultureInfo.InvariantCulture)).Order().ToArray();
        Assert.NotEmpty(expectedIds);
        Assert.Equal(expectedIds, lines[..^1].Select(l => int.Parse(l.Split('\t')[0], CultureInfo.InvariantCulture)));
        foreach (string line in lines[..^1])
        {
            int[] t = line.Split('\t')[1..].Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(8, t.Length);
            Assert.True(t[2] < t[0] && t[6] < t[4], line);      // fully upgraded is faster, over both distances
            Assert.True(t[4] > t[0], line);                     // the half mile takes longer than the quarter
        }
        Assert.Contains(mouse.Idle(), c => c.item == GuiItem.Box && c.text.EndsWith(screen.LastResultsText, StringComparison.Ordinal));
    }

    [Fact]
    public void The_engine_fit_without_a_player_vehicle_does_nothing()
    {
        using var game = new GameWorld();
        Scenes.Load(DevScenes.SimOptimization);
        game.Frames(2);
        var screen = game.World.LoadedRoots().SelectMany(r => r.GetComponentsInChildren<SimOptimizationDebug>(includeInactive: false)).Single();
        screen.FitCurrentCar();
        Assert.Null(screen.LastEngineMult);
    }
}
#endif
