using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The instrument pictures of the cockpits, painted in code: the car's cluster (a rev counter and a speedometer either
/// side of a digital display with the speed, the gear, the distance and a bar of speed dots) and the motorbike's
/// (one rev counter beside the display). The numbers are drawn as seven-segment figures, lit as a cluster at rest.
/// </summary>
public static class CockpitArt
{
    private static readonly Color32 Face = new(12, 14, 18, 255);
    private static readonly Color32 Rim = new(70, 74, 82, 255);
    private static readonly Color32 Tick = new(225, 230, 236, 255);
    private static readonly Color32 Red = new(235, 60, 40, 255);
    private static readonly Color32 Lcd = new(8, 22, 30, 255);
    private static readonly Color32 LcdOn = new(120, 225, 255, 255);
    private static readonly Color32 LcdOff = new(22, 48, 60, 255);

    public static Texture2D CarCluster() => (Texture2D)MenuSprites.Cached("traffic:cluster:car", () =>
    {
        const int w = 840, h = 300;
        var px = NewCanvas(w, h, new Color32(6, 6, 8, 255));
        Gauge(px, w, h, 150, 150, 138, 8, 6, "RPM");
        Gauge(px, w, h, w - 150, 150, 138, 14, 0, "KMH");
        Display(px, w, h, 310, 40, 220, 220, true);
        return Sprite.Create(Finish(w, h, px, "cockpit_cluster_car"), 1f, "cockpit_cluster_car");
    }).texture;

    public static Texture2D BikeCluster() => (Texture2D)MenuSprites.Cached("traffic:cluster:bike", () =>
    {
        const int w = 500, h = 220;
        var px = NewCanvas(w, h, new Color32(6, 6, 8, 255));
        Gauge(px, w, h, 140, 110, 100, 13, 10, "RPM");
        Display(px, w, h, 262, 24, 220, 172, false);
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

    // The digital display: the speed in large figures, "km/h", the gear in its box, the distance and the speed dots.
    private static void Display(Color32[] px, int w, int h, int x0, int y0, int dw, int dh, bool car)
    {
        Rect(px, w, h, x0 - 4, y0 - 4, dw + 8, dh + 8, Rim);
        Rect(px, w, h, x0, y0, dw, dh, Lcd);
        int big = car ? 30 : 26;
        // The speed, three figures with the unlit ones shown faintly.
        int sy = y0 + dh - 20 - big * 2;
        for (int k = 0; k < 3; k++) Digit(px, w, h, 8, x0 + 20 + k * (big + 14), sy, big, LcdOff);
        Digit(px, w, h, 0, x0 + 20 + 2 * (big + 14), sy, big, LcdOn);
        Word(px, w, h, "KMH", x0 + dw - 38, sy + 12, 7, LcdOn);
        // The gear in its box.
        int gx = x0 + dw - 58, gy = sy + big + 16;
        Rect(px, w, h, gx, gy, 44, 62, LcdOn);
        Rect(px, w, h, gx + 3, gy + 3, 38, 56, Lcd);
        Digit(px, w, h, 1, gx + 10, gy + 10, 22, LcdOn);
        // The distance.
        int ry = y0 + 36;
        Number(px, w, h, 0, x0 + 28, ry, 9, LcdOn, false);
        Rect(px, w, h, x0 + 40, ry - 12, 4, 4, LcdOn);
        Number(px, w, h, 0, x0 + 56, ry, 9, LcdOn, false);
        Word(px, w, h, "KM", x0 + 92, ry, 7, LcdOn);
        // The speed dots, the first lit.
        int dots = car ? 12 : 10;
        for (int i = 0; i < dots; i++)
        {
            var c = i == 0 ? LcdOn : LcdOff;
            Disc(px, w, h, x0 + 18 + i * ((dw - 36) / (dots - 1)), y0 + dh - 14, 5, i >= dots - 2 ? (i == 0 ? Red : new Color32(70, 30, 30, 255)) : c);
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
