#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

/// <summary>The import grid on the test screen, over the shipped catalogue and the repository's sheets.</summary>
public sealed class ImportGridTests : IDisposable
{
    private const int GridButtons = 9 + 10 + 7;

    private readonly GameWorld game = new();
    private readonly ScriptedMouse mouse;

    private sealed class Host : Component, IDevGui
    {
        public void OnGUI()
        {
            RawManager.DrawLastError(10, 0, 4, 2);
            RawManager.DrawDebugButtons(0, 4);
        }
    }

    public ImportGridTests()
    {
        SheetAccess.ConfigFolderOverride = Path.Combine(game.DataPath, "config");
        Screen.SetResolution(1400, 1000, fullScreen: false);
        Global.Init();
        new SceneObject("host").AddComponent<Host>();
        mouse = new ScriptedMouse(game);
    }

    public void Dispose() => game.Dispose();

    private static GameData Catalogue => GameData.instance!;

    // The repository's sheet with one of its columns renamed, in the sheet cache the importers read first.
    private static void BreakSheet(string name, string column)
    {
        string text = TSVManager.Instance!.LoadTSVText(name)!;
        TSVManager.Instance.SaveTSV(name, text.Replace("\t" + column + "\t", "\tno_" + column + "\t"));
    }

    private static int Buttons(IReadOnlyList<GuiCommand> cmds) => cmds.Count(c => c.item == GuiItem.Button);

    [Fact]
    public void The_grid_draws_its_three_rows_from_the_start_cell_with_the_third_rows_first_column_free()
    {
        var cmds = mouse.Idle().Where(c => c.item == GuiItem.Button).ToList();
        Assert.Equal(GridButtons, cmds.Count);
        Assert.Equal(("Clear races", GUIGrid.Rect(0, 4)), (cmds[0].text, cmds[0].rect));
        Assert.Equal(("Get mapinfo\nfrom raw", GUIGrid.Rect(8, 4)), (cmds[8].text, cmds[8].rect));
        Assert.Equal(("Load\nAll cars", GUIGrid.Rect(0, 5)), (cmds[9].text, cmds[9].rect));
        Assert.Equal(("Get parts\nfrom raw", GUIGrid.Rect(9, 5)), (cmds[18].text, cmds[18].rect));
        Assert.Equal(("Save shop\nfrom raw", GUIGrid.Rect(1, 6)), (cmds[19].text, cmds[19].rect));
        Assert.Equal(("Get Tutorial\nfrom raw", GUIGrid.Rect(7, 6)), (cmds[25].text, cmds[25].rect));
    }

    [Fact]
    public void One_press_of_the_engine_button_imports_the_engines_and_then_the_gears()
    {
        foreach (CarData car in Catalogue.cars!)
            car.engineProfiles = Array.Empty<EngineProfile>();
        // A gears sheet without its columns: the press gets as far as the gears.
        BreakSheet("gears", "min_rpm");

        var cmds = mouse.Click(8, 5);

        Assert.All(Catalogue.cars!.Where(c => c.id == "1"), c => Assert.NotEmpty(c.engineProfiles));
        Assert.Equal("gears", RawManager.LastError?.sheet);
        Assert.True(Buttons(cmds) < GridButtons, "the failed import ends the pass");

        // The next pass draws the whole grid again, and the error with it.
        cmds = mouse.Idle();
        Assert.Equal(GridButtons, Buttons(cmds));
        var box = Assert.Single(cmds, c => c.item == GuiItem.Box);
        Assert.StartsWith("IMPORT FAILED: Get eng from raw\nsheet \"gears\", line ", box.text);
        Assert.Equal(GUIGrid.Rect(10, 0, 4, 2), box.rect);
    }

    [Fact]
    public void The_error_stays_until_an_import_succeeds()
    {
        BreakSheet("partgroups", "prefab_name");
        mouse.Click(9, 5);
        Assert.Equal("partgroups", RawManager.LastError?.sheet);
        mouse.Click(1, 5);                                   // "Clear cars" succeeds
        Assert.Null(RawManager.LastError);
        Assert.Null(Catalogue.cars);
        Assert.DoesNotContain(mouse.Idle(), c => c.item == GuiItem.Box);
    }

    [Fact]
    public void Clear_races_leaves_one_empty_tier_which_the_ladder_import_fills_with_the_tiers_its_rows_name()
    {
        mouse.Click(0, 4);
        var tier = Assert.Single(Catalogue.raceTiers!);
        Assert.Equal(FileManager.XMLTextFromObject(new RaceTier()), FileManager.XMLTextFromObject(tier));

        mouse.Click(1, 4);
        Assert.Null(RawManager.LastError);
        Assert.Equal(5, Catalogue.raceTiers!.Length);
        Assert.All(Catalogue.raceTiers, t => Assert.Equal(10, t.influenceRaceGroup.races.Length));
        // the first rung's target time as its sheet row gives it, in milliseconds
        string seconds = TSVManager.Instance!.LoadTSV("ladderraces")![0]["target_time"];
        Assert.Equal((int)Math.Round(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture) * 1000),
            Catalogue.raceTiers[0].influenceRaceGroup.races[0].targetTime);
    }

    [Fact]
    public void A_button_without_its_importer_in_this_build_does_nothing()
    {
        string before = FileManager.XMLTextFromObject(Catalogue);
        mouse.Click(1, 6);
        Assert.Null(RawManager.LastError);
        Assert.Equal(before, FileManager.XMLTextFromObject(Catalogue));
    }
}
#endif
