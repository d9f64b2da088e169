#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Data;

/// <summary>
/// The developer import grid: one button per importer of the designers' sheets, each running on the
/// live catalogue at once. An importer that stops ends the button's action and the rest of the GUI
/// pass (the GUI pass logs it); its error stays on show in <see cref="DrawLastError"/> until an import succeeds.
/// </summary>
public static class RawManager
{
    /// <summary>What stopped the last import; none after a successful one.</summary>
    public static ImportError? LastError { get; private set; }

    static RawManager()
    {
        ProcessState.Register(static () => LastError = null);
    }

    // Row by row, column by column from the start cell; a null action leaves a column free.
    private static readonly (string caption, Action? import)?[][] Grid =
    {
        new (string, Action?)?[]
        {
            ("Clear races", static () => Catalogue().ClearRaces()),
            ("Get influence\nfrom raw", GameData.LoadInfluenceRaces),
            ("Get boss\nfrom raw", GameData.LoadBossRaces),
            ("Get daily\nfrom raw", GameData.LoadDailyRaces),
            ("Get zone\nfrom raw", GameData.LoadZoneRaces),
            ("Get mod\nfrom raw", GameData.LoadModifiedRaces),
            ("Get master\nfrom raw", GameData.LoadMasterRaces),
            ("Get limit\nfrom raw", GameData.LoadLimitedRaces),
            ("Get mapinfo\nfrom raw", GameData.LoadMapInfo),
        },
        new (string, Action?)?[]
        {
            ("Load\nAll cars", GameData.LoadAllCars),
            ("Clear cars", static () => Catalogue().ClearCars()),
            ("Get colors\nfrom raw", GameData.LoadColors),
            ("Load cars\nfrom raw", GameData.LoadCarBases),
            ("Load upg\nfrom raw", GameData.LoadCarUpgrades),
            ("Load dec\nfrom raw", GameData.LoadDecals),
            ("Connect dec\nfrom raw", GameData.LoadDecalConnections),
            ("Connect col\nfrom raw", GameData.LoadColorConnections),
            ("Get eng\nfrom raw", static () =>
            {
                GameData.LoadCarEngines();
                GameData.LoadCarGears();
            }),
            ("Get parts\nfrom raw", GameData.LoadPartGroups),
        },
        new (string, Action?)?[]
        {
            null,
            ("Save shop\nfrom raw", ImporterHooks.LoadAllShopData),
            ("Get level\nfrom raw", ImporterHooks.LoadLevels),
            ("Get names\nfrom raw", ImporterHooks.LoadNames),
            ("Get diff\nfrom raw", ImporterHooks.LoadDifficulties),
            ("Get credits\nfrom raw", ImporterHooks.LoadCredits),
            ("Get starting c\nfrom raw", ImporterHooks.LoadStartingCurrency),
            ("Get Tutorial\nfrom raw", ImporterHooks.LoadTutorial),
        },
    };

    /// <summary>Draws the three rows of import buttons from cell (startColumn, startRow) and runs the one pressed.</summary>
    public static void DrawDebugButtons(int startColumn, int startRow)
    {
        for (int row = 0; row < Grid.Length; row++)
        {
            for (int column = 0; column < Grid[row].Length; column++)
            {
                if (Grid[row][column] is not var (caption, import)) continue;
                if (GUIGrid.Button(startColumn + column, startRow + row, caption))
                    Run(caption, import);
            }
        }
    }

    /// <summary>The last import error in a box over the given cells; nothing while there is none.</summary>
    public static void DrawLastError(int column, int row, int width, int height)
    {
        if (LastError is { } e)
            GUIGrid.Box(column, row, width, height, e.ToString());
    }

    private static void Run(string caption, Action? import)
    {
        if (import == null)
        {
            EngineLog.Warning($"[RawManager] \"{caption.Replace('\n', ' ')}\" has no importer in this build yet.");
            return;
        }
        try
        {
            import();
            LastError = null;
        }
        catch (Exception e)
        {
            LastError = ImportError.Of(caption, e);
            throw;
        }
    }

    private static GameData Catalogue() => GameData.instance ?? throw new InvalidOperationException("no catalogue is loaded");

    /// <summary>Where an import stopped: the sheet, line and column when the importer named them, and the message.</summary>
    public sealed record ImportError(string button, string? sheet, int line, string? column, string message)
    {
        public static ImportError Of(string caption, Exception e) => e is SheetImportException s
            ? new(caption, s.Sheet, s.Line, s.Column, s.Problem)
            : new(caption, null, 0, null, e.Message);

        public override string ToString()
        {
            string where = sheet == null ? "" : "\nsheet \"" + sheet + "\"" + (line > 0 ? ", line " + line : "") + (column != null ? ", column \"" + column + "\"" : "");
            return "IMPORT FAILED: " + button.Replace('\n', ' ') + where + "\n" + message;
        }
    }
}

/// <summary>The importers of the shop and progression sheets, as the import grid reaches them; none until they are built.</summary>
internal static class ImporterHooks
{
    public static readonly Action? LoadAllShopData = GameData.LoadAllShopData;
    public static readonly Action? LoadLevels = GameData.LoadLevels;
    public static readonly Action? LoadNames = GameData.LoadNames;
    public static readonly Action? LoadDifficulties = GameData.LoadDifficulties;
    public static readonly Action? LoadCredits = GameData.LoadCredits;
    public static readonly Action? LoadStartingCurrency = GameData.LoadStartingCurrency;
    public static readonly Action? LoadTutorial = GameData.LoadTutorial;
}
#endif
