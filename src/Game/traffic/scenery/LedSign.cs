using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The amber message boards on the sign gantries: a matrix of LEDs through which a line of text runs from right to
/// left, one LED column at a time. The line (the clock, the temperature and the limit, in numbers and unit symbols
/// only, so it reads the same in every language) is drawn in code with a 5 x 7 dot font into a strip that wraps
/// round; the board shows a window of it and scrolls the window (<see cref="AnimatedTextureOffsets"/>).
/// </summary>
public static class LedSign
{
    /// <summary>LED rows on a board: the font's seven and two dark ones above and below.</summary>
    public const int Rows = FontRows + 2 * Margin;

    /// <summary>LED columns a board shows at once.</summary>
    public const int VisibleColumns = 35;

    /// <summary>LED columns the text moves by in a second.</summary>
    public const float ColumnsPerSecond = 12f;

    private const int FontRows = 7, FontColumns = 5, Margin = 2;

    /// <summary>Texels of one LED, across and up.</summary>
    private const int Cell = 6;

    /// <summary>What a lit LED shows (a dark one keeps a faint trace of it, so the matrix reads by day).</summary>
    public static readonly Color Amber = new(1f, 0.6f, 0.12f, 1f);

    private const float OffLevel = 0.09f;

    /// <summary>The board's line for a scene and its time of day (0 day, 1 dusk, 2 night).</summary>
    public static string Message(Race.RaceSceneryStyle style, int timeOfDay)
    {
        int t = Math.Clamp(timeOfDay, 0, 2);
        bool snow = style == Race.RaceSceneryStyle.Snow;
        string clock = (snow ? new[] { "11:45", "17:30", "22:15" } : new[] { "13:20", "19:05", "23:40" })[t];
        int degrees = (snow ? new[] { -6, -9, -14 } : new[] { 36, 29, 18 })[t];
        int limit = snow ? 80 : 120;
        string temperature = (degrees > 0 ? "+" : "") + degrees.ToString(CultureInfo.InvariantCulture) + "°C";
        return clock + "   " + temperature + "   " + limit.ToString(CultureInfo.InvariantCulture) + " km/h   ";
    }

    // The dot font, rows from the top, the leftmost LED the highest bit.
    private static readonly Dictionary<char, byte[]> Font = new()
    {
        ['0'] = [0b01110, 0b10001, 0b10011, 0b10101, 0b11001, 0b10001, 0b01110],
        ['1'] = [0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
        ['2'] = [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111],
        ['3'] = [0b11111, 0b00010, 0b00100, 0b00010, 0b00001, 0b10001, 0b01110],
        ['4'] = [0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010],
        ['5'] = [0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110],
        ['6'] = [0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110],
        ['7'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000],
        ['8'] = [0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110],
        ['9'] = [0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100],
        [':'] = [0b00000, 0b01100, 0b01100, 0b00000, 0b01100, 0b01100, 0b00000],
        ['+'] = [0b00000, 0b00100, 0b00100, 0b11111, 0b00100, 0b00100, 0b00000],
        ['-'] = [0b00000, 0b00000, 0b00000, 0b11111, 0b00000, 0b00000, 0b00000],
        ['°'] = [0b01100, 0b10010, 0b10010, 0b01100, 0b00000, 0b00000, 0b00000],
        ['C'] = [0b01110, 0b10001, 0b10000, 0b10000, 0b10000, 0b10001, 0b01110],
        ['k'] = [0b10000, 0b10000, 0b10010, 0b10100, 0b11000, 0b10100, 0b10010],
        ['m'] = [0b00000, 0b00000, 0b11010, 0b10101, 0b10101, 0b10001, 0b10001],
        ['/'] = [0b00000, 0b00001, 0b00010, 0b00100, 0b01000, 0b10000, 0b00000],
        ['h'] = [0b10000, 0b10000, 0b10110, 0b11001, 0b10001, 0b10001, 0b10001],
        [' '] = [0, 0, 0, 0, 0, 0, 0],
    };

    /// <summary>
    /// The LEDs of <paramref name="text"/>, lit or dark, [column, row] with row 0 at the top: each character five
    /// columns and one dark one after it, two dark rows above and below. A character the font lacks stays dark.
    /// </summary>
    public static bool[,] Dots(string text)
    {
        int columns = Math.Max(1, text.Length * (FontColumns + 1));
        var dots = new bool[columns, Rows];
        for (int i = 0; i < text.Length; i++)
        {
            if (!Font.TryGetValue(text[i], out var glyph)) continue;
            for (int row = 0; row < FontRows; row++)
                for (int col = 0; col < FontColumns; col++)
                    dots[i * (FontColumns + 1) + col, Margin + row] = (glyph[row] >> (FontColumns - 1 - col) & 1) != 0;
        }
        return dots;
    }

    /// <summary>The strip of a line: white, each LED a round dot whose alpha is its light; it wraps round across.</summary>
    public static Texture2D Strip(string text)
    {
        var dots = Dots(text);
        int columns = dots.GetLength(0);
        var t = new Texture2D(columns * Cell, Rows * Cell)
        {
            name = "led " + text.Trim(),
            filterMode = FilterMode.Trilinear,
            wrapMode = TextureWrapMode.Repeat,
        };
        // One LED's dot, lit and dark, worked out once.
        var lit = new byte[Cell * Cell];
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                float dx = (x + 0.5f) / Cell - 0.5f, dy = (y + 0.5f) / Cell - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                lit[y * Cell + x] = (byte)(Math.Clamp((0.47f - r) / 0.1f, 0f, 1f) * 255f);
            }
        var px = new Color32[t.width * t.height];
        for (int col = 0; col < columns; col++)
            for (int row = 0; row < Rows; row++)
            {
                bool on = dots[col, row];
                // Texture rows run from the bottom.
                int y0 = (Rows - 1 - row) * Cell, x0 = col * Cell;
                for (int y = 0; y < Cell; y++)
                    for (int x = 0; x < Cell; x++)
                    {
                        byte a = lit[y * Cell + x];
                        px[(y0 + y) * t.width + x0 + x] = new Color32(255, 255, 255, on ? a : (byte)(a * OffLevel));
                    }
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static string TexturePath(string text) => "LedSigns/" + text.Trim();

    /// <summary>
    /// A board's face on <paramref name="parent"/>, facing the driver (-x), centred at <paramref name="at"/>,
    /// <paramref name="width"/> across (z) and <paramref name="height"/> high, running <paramref name="text"/>.
    /// </summary>
    public static SceneObject Board(Transform parent, Vector3 at, float width, float height, string text)
    {
        string path = TexturePath(text);
        if (!GeneratedAssets.IsTextureRegistered(path)) GeneratedAssets.RegisterTexture(path, () => Strip(text));
        int columns = Math.Max(1, text.Length * (FontColumns + 1));
        var o = new SceneObject("LedBoard");
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        var b = new MeshBuilder();
        float hw = width / 2f, hh = height / 2f;
        b.AddQuad(new Vector3(0f, -hh, hw), new Vector3(0f, hh, hw), new Vector3(0f, hh, -hw), new Vector3(0f, -hh, -hw));
        o.AddComponent<MeshFilter>().sharedMesh = b.Build("LedBoard");
        var material = new Material(VehicleShaders.Flare)
        {
            name = "LedBoard",
            color = Amber,
            mainTexture = GeneratedAssets.LoadTexture(path),
            mainTextureScale = new Vector2(Math.Min(VisibleColumns, columns) / (float)columns, 1f),
        };
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        var scroll = o.AddComponent<AnimatedTextureOffsets>();
        scroll.offsetSpeed = new Vector2(1f / columns, 0f);
        scroll.fps = ColumnsPerSecond;
        return o;
    }
}
