#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Dev;

/// <summary>
/// The developer screens' button grid: the screen split into 14 columns and 10 rows, cells counted
/// from the top left. The cell size is taken from the screen at the first use and kept.
/// </summary>
public static class GUIGrid
{
    public const int Columns = 14;
    public const int Rows = 10;

    private static int cellWidth = -1;
    private static int cellHeight = -1;

    static GUIGrid()
    {
        ProcessState.Register(static () => cellWidth = cellHeight = -1);
    }

    public static int CellWidth
    {
        get
        {
            Measure();
            return cellWidth;
        }
    }

    public static int CellHeight
    {
        get
        {
            Measure();
            return cellHeight;
        }
    }

    /// <summary>The pixel rectangle of <paramref name="width"/> × <paramref name="height"/> cells from cell (column, row).</summary>
    public static PixelRect Rect(int column, int row, int width = 1, int height = 1) =>
        new(column * CellWidth, row * CellHeight, width * CellWidth, height * CellHeight);

    public static bool Button(int column, int row, string label) => DevGui.Button(Rect(column, row), label);

    public static bool Button(int column, int row, int width, int height, string label) => DevGui.Button(Rect(column, row, width, height), label);

    public static bool RepeatButton(int column, int row, string label) => DevGui.RepeatButton(Rect(column, row), label);

    public static void Box(int column, int row, string label) => DevGui.Box(Rect(column, row), label);

    public static void Box(int column, int row, int width, int height, string label) => DevGui.Box(Rect(column, row, width, height), label);

    public static string TextField(int column, int row, string label) => DevGui.TextField(Rect(column, row), label);

    private static void Measure()
    {
        if (cellWidth >= 0) return;
        cellWidth = Screen.width / Columns;
        cellHeight = Screen.height / Rows;
    }
}
#endif
