using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The instrument pictures of the cockpits, painted in code: the car's cluster (a rev counter and a speedometer either
/// side of a digital display with the speed, the gear, the distance and a bar of speed dots) and the motorbike's
/// (one rev counter beside the display). The dials' numbers are seven-segment figures; the display's figures and lit
/// dots are live parts laid over the picture (see <see cref="DisplayIndicators"/>).
/// </summary>
public static class CockpitArt
{
    private static readonly Color32 Face = new(12, 14, 18, 255);
    private static readonly Color32 Rim = new(70, 74, 82, 255);
    private static readonly Color32 Tick = new(225, 230, 236, 255);
    private static readonly Color32 Red = new(235, 60, 40, 255);
    private static readonly Color32 Lcd = new(8, 22, 30, 255);
    public static readonly Color32 LcdOn = new(120, 225, 255, 255);
    private static readonly Color32 LcdOff = new(22, 48, 60, 255);

    public static Texture2D CarCluster() => (Texture2D)MenuSprites.Cached("traffic:cluster:car", () =>
    {
        const int w = CarWidth, h = CarHeight;
        var px = NewCanvas(w, h, new Color32(6, 6, 8, 255));
        Gauge(px, w, h, 150, 150, 138, RevsTop, 4, "RPM");
        Gauge(px, w, h, w - 150, 150, 138, CarSpeedTop / 20, 0, "KMH");
        Display(px, w, h, CarDisplay);
        return Sprite.Create(Finish(w, h, px, "cockpit_cluster_car"), 1f, "cockpit_cluster_car");
    }).texture;

    public static Texture2D BikeCluster() => (Texture2D)MenuSprites.Cached("traffic:cluster:bike", () =>
    {
        const int w = BikeWidth, h = BikeHeight;
        var px = NewCanvas(w, h, new Color32(6, 6, 8, 255));
        Gauge(px, w, h, 140, 110, 100, RevsTop, 4, "RPM");
        Display(px, w, h, BikeDisplay);
        return Sprite.Create(Finish(w, h, px, "cockpit_cluster_bike"), 1f, "cockpit_cluster_bike");
    }).texture;

    private static Color32[] NewCanvas(int w, int h, Color32 c)
    {
        var px = new Color32[w * h];
        Array.Fill(px, c);
        return px;
    }

    private static Texture2D Finish(int w, int h, Color32[] px, string name)
    {
        // Painted with y growing upward, as the texture's rows run.
        var tex = new Texture2D(w, h) { name = name };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    // A round gauge: its rim, its face, ticks over 270 degrees (the last `redFrom` ticks on red when above 0), numbers on
    // the major ticks, and its name under the centre.
    private static void Gauge(Color32[] px, int w, int h, int cx, int cy, int r, int majors, int redFrom, string label)
    {
        Disc(px, w, h, cx, cy, r, Rim);
        Disc(px, w, h, cx, cy, r - 6, Face);
        int minors = majors * 4;
        for (int i = 0; i <= minors; i++)
        {
            float t = i / (float)minors;
            float a = (225f - 270f * t) * MathF.PI / 180f;
            bool major = i % 4 == 0;
            bool red = redFrom > 0 && t >= redFrom / (float)majors;
            float r0 = r - (major ? 30 : 20), r1 = r - 10;
            Line(px, w, h, cx + MathF.Cos(a) * r0, cy + MathF.Sin(a) * r0, cx + MathF.Cos(a) * r1, cy + MathF.Sin(a) * r1, major ? 3.2f : 1.6f, red ? Red : Tick);
            if (!major) continue;
            int n = i / 4 * (label == "KMH" ? 20 : 1);
            float rn = r - 50;
            Number(px, w, h, n, (int)(cx + MathF.Cos(a) * rn), (int)(cy + MathF.Sin(a) * rn), r > 120 ? 11 : 9, red ? Red : Tick, true);
        }
        Disc(px, w, h, cx, cy, 9, Rim);
        Word(px, w, h, label, cx, cy - r / 2 + 4, 9, new Color32(150, 156, 166, 255));
    }

    /// <summary>Where the live parts of a display go, in pixels of its picture from the lower left (y up).</summary>
    public readonly record struct DisplayLayout(int x0, int y0, int width, int height, int dots)
    {
        public (int x, int y) Speed => (x0 + 84, y0 + height - 62);
        public int SpeedHeight => height > 200 ? 64 : 54;
        public (int x, int y) Gear => (x0 + width - 38, y0 + 70);
        public (int x, int y) Distance => (x0 + 70, y0 + 60);
        public (int x, int y) FirstDot => (x0 + 20, y0 + 22);
        public (int x, int y) LastDot => (x0 + width - 20, y0 + 22);
        public int DotRadius => 6;
    }

    public const int CarWidth = 840, CarHeight = 300, BikeWidth = 500, BikeHeight = 220;

    /// <summary>The car's display: its speed bar has 11 steps (12 dots).</summary>
    public static readonly DisplayLayout CarDisplay = new(310, 40, 220, 220, 11);

    /// <summary>The motorbike's display: 9 steps (10 dots).</summary>
    public static readonly DisplayLayout BikeDisplay = new(262, 24, 220, 172, 9);

    /// <summary>The full-scale figures of the dials: the car's speedometer, the rev counters (thousands).</summary>
    public const int CarSpeedTop = 280, RevsTop = 5;

    /// <summary>Picture pixels to the local units of the cluster's quad (2000 pixels a unit).</summary>
    public static System.Numerics.Vector2 ToLocal(int x, int y, int w, int h) => new((x - w / 2f) / 2000f, (y - h / 2f) / 2000f);

    // The digital display: its frame, "KMH", the gear's box and the unlit speed dots; the figures and the lit dots are
    // live parts laid over it.
    private static void Display(Color32[] px, int w, int h, DisplayLayout d)
    {
        Rect(px, w, h, d.x0 - 4, d.y0 - 4, d.width + 8, d.height + 8, Rim);
        Rect(px, w, h, d.x0, d.y0, d.width, d.height, Lcd);
        var (sx, sy) = d.Speed;
        Word(px, w, h, "KMH", d.x0 + d.width - 28, sy - d.SpeedHeight / 2 + 10, 7, LcdOn);
        var (gx, gy) = d.Gear;
        Rect(px, w, h, gx - 22, gy - 30, 44, 60, LcdOn);
        Rect(px, w, h, gx - 19, gy - 27, 38, 54, Lcd);
        // A thin rule between the speed and the lower row.
        Rect(px, w, h, d.x0 + 12, sy - d.SpeedHeight / 2 - 10, d.width - 80, 2, LcdOff);
        _ = sx;
        var (fx, fy) = d.FirstDot;
        var (lx, _) = d.LastDot;
        for (int i = 0; i <= d.dots; i++)
        {
            int x = fx + (int)MathF.Round((lx - fx) * i / (float)d.dots);
            Disc(px, w, h, x, fy, d.DotRadius - 1, i >= d.dots - 1 ? new Color32(70, 30, 30, 255) : LcdOff);
        }
    }

    // ------------------------------------------------------------------ drawing

    private static void Put(Color32[] px, int w, int h, int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        px[y * w + x] = c;
    }

    private static void Rect(Color32[] px, int w, int h, int x, int y, int rw, int rh, Color32 c)
    {
        for (int j = y; j < y + rh; j++)
        for (int i = x; i < x + rw; i++)
            Put(px, w, h, i, j, c);
    }

    private static void Disc(Color32[] px, int w, int h, int cx, int cy, int r, Color32 c)
    {
        for (int j = -r; j <= r; j++)
        for (int i = -r; i <= r; i++)
            if (i * i + j * j <= r * r) Put(px, w, h, cx + i, cy + j, c);
    }

    private static void Line(Color32[] px, int w, int h, float x0, float y0, float x1, float y1, float width, Color32 c)
    {
        float len = MathF.Max(1f, MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        int steps = (int)(len * 2f);
        int rad = (int)MathF.Ceiling(width / 2f);
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps;
            int x = (int)(x0 + (x1 - x0) * t), y = (int)(y0 + (y1 - y0) * t);
            for (int j = -rad; j <= rad; j++)
            for (int i = -rad; i <= rad; i++)
                if (i * i + j * j <= width * width / 4f + 0.5f) Put(px, w, h, x + i, y + j, c);
        }
    }

    // Seven segments: a top, b upper right, c lower right, d bottom, e lower left, f upper left, g middle.
    private static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    // A figure `size` wide and 2 × `size` high with its lower left corner at (x, y) (y grows upward).
    private static void Digit(Color32[] px, int w, int h, int d, int x, int y, int size, Color32 c)
    {
        int t = Math.Max(2, size / 5);
        string on = Segments[Math.Clamp(d, 0, 9)];
        int top = y + 2 * size;
        foreach (char seg in on)
        {
            switch (seg)
            {
                case 'a': Rect(px, w, h, x + t, top - t, size - 2 * t, t, c); break;
                case 'g': Rect(px, w, h, x + t, y + size - t / 2, size - 2 * t, t, c); break;
                case 'd': Rect(px, w, h, x + t, y, size - 2 * t, t, c); break;
                case 'b': Rect(px, w, h, x + size - t, y + size, t, size - t / 2, c); break;
                case 'c': Rect(px, w, h, x + size - t, y + t / 2, t, size - t / 2, c); break;
                case 'f': Rect(px, w, h, x, y + size, t, size - t / 2, c); break;
                case 'e': Rect(px, w, h, x, y + t / 2, t, size - t / 2, c); break;
            }
        }
    }

    // A number centred on (cx, cy) when `centred`, else starting there.
    private static void Number(Color32[] px, int w, int h, int n, int cx, int cy, int size, Color32 c, bool centred)
    {
        string text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int step = size + Math.Max(2, size / 3);
        int x = centred ? cx - (text.Length * step - (step - size)) / 2 : cx;
        int y = cy - size;
        foreach (char ch in text)
        {
            Digit(px, w, h, ch - '0', x, y, size, c);
            x += step;
        }
    }

    // Capital words from a few stroke letters (K, M, H, R, P), centred on (cx, cy).
    private static void Word(Color32[] px, int w, int h, string word, int cx, int cy, int size, Color32 c)
    {
        int step = size + size / 2 + 2;
        int x = cx - (word.Length * step) / 2;
        int y = cy - size;
        float t = MathF.Max(1.6f, size / 4f);
        foreach (char ch in word)
        {
            float l = x, r = x + size, b = y, tp = y + 2 * size, m = y + size;
            switch (ch)
            {
                case 'K':
                    Line(px, w, h, l, b, l, tp, t, c); Line(px, w, h, l, m, r, tp, t, c); Line(px, w, h, l + size * 0.35f, m + size * 0.3f, r, b, t, c);
                    break;
                case 'M':
                    Line(px, w, h, l, b, l, tp, t, c); Line(px, w, h, r, b, r, tp, t, c); Line(px, w, h, l, tp, (l + r) / 2f, m, t, c); Line(px, w, h, r, tp, (l + r) / 2f, m, t, c);
                    break;
                case 'H':
                    Line(px, w, h, l, b, l, tp, t, c); Line(px, w, h, r, b, r, tp, t, c); Line(px, w, h, l, m, r, m, t, c);
                    break;
                case 'R':
                    Line(px, w, h, l, b, l, tp, t, c); Line(px, w, h, l, tp, r, tp, t, c); Line(px, w, h, r, tp, r, m, t, c); Line(px, w, h, r, m, l, m, t, c); Line(px, w, h, l + size * 0.3f, m, r, b, t, c);
                    break;
                case 'P':
                    Line(px, w, h, l, b, l, tp, t, c); Line(px, w, h, l, tp, r, tp, t, c); Line(px, w, h, r, tp, r, m, t, c); Line(px, w, h, r, m, l, m, t, c);
                    break;
            }
            x += step;
        }
    }
}
