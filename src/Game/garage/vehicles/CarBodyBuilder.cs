using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>The meshes of one car, each for its own renderer and material.</summary>
public sealed class CarMeshes
{
    public Mesh body = null!;
    public Mesh glass = null!;
    public Mesh trim = null!;
    public Mesh lamps = null!;
    public Mesh interior = null!;
    public Mesh driver = null!;
    public Mesh wheel = null!;

    /// <summary>The wheel's middle and far forms, for cameras beyond <see cref="WheelBuilder.MiddleDistance"/> and <see cref="WheelBuilder.FarDistance"/>.</summary>
    public Mesh middleWheel = null!, farWheel = null!;
    public Mesh blurDiscs = null!;
    public Mesh plate = null!;
    public Mesh? lightBar;

    public Vector3[] headlamps = [];
    public Vector3[] taillamps = [];
    public Vector3[] exhausts = [];
    public Vector3[] wheelCentres = [];
    public Vector3 platePosition;

    public int TriangleCount =>
        Tris(body) + Tris(glass) + Tris(trim) + Tris(lamps) + Tris(interior) + Tris(driver) + Tris(wheel) * 4 + Tris(blurDiscs) * 2 + Tris(plate) + (lightBar != null ? Tris(lightBar) : 0);

    private static int Tris(Mesh m) => m.Triangles.Length / 3;
}

/// <summary>
/// Builds a car from its <see cref="VehicleShape"/>: the lower body lofted through side-profile and
/// plan curves with the wheel arches cut out of it, the glasshouse on top (glass, pillars and roof from
/// one grid), bumpers, grille, lamps, mirrors and exhausts, the interior with its driver and the wheels.
/// The body's texture coordinates are the decal layer's: the left half of a decal picture covers the
/// right flank (rear at the left edge), the right half the left flank (front at the left edge), and the
/// top quarter of the picture lands on the upper surfaces.
/// </summary>
public static class CarBodyBuilder
{
    private const int Stations = 46;

    /// <summary>The room kept between the roof and the tops of the seats and the driver's helmet.</summary>
    private const float HeadClearance = 0.05f;

    /// <summary>How far each row of a fender rises over the one below it where it bulges over a wheel arch.</summary>
    private const float FenderStep = 0.022f;

    // Section of the lower body, right half, from the bottom centre to the top centre: (share of the
    // half-width, share of the height from the bottom to the top line); rows past 1 rise above the top line in metres.
    private static readonly Vector2[] Section =
    [
        new(0f, 0f), new(0.62f, 0f), new(0.9f, 0.03f), new(0.975f, 0.14f), new(1f, 0.34f), new(1f, 0.56f),
        new(0.985f, 0.76f), new(0.955f, 0.9f), new(0.9f, 0.985f), new(0.75f, 1.012f), new(0.45f, 1.026f), new(0f, 1.03f),
    ];

    private static readonly Color32 Black = new(18, 18, 20, 60);
    private static readonly Color32 Satin = new(34, 35, 38, 110);
    private static readonly Color32 Chrome = new(210, 212, 218, 255);

    public static float Top(VehicleShape s, float f)
    {
        float tailEnd = 0.04f, noseEnd = 0.96f;
        float y;
        if (f < tailEnd) y = MathEx.Lerp(s.tailHeight - 0.06f, s.tailHeight, Shapes.Smooth(f / tailEnd));
        else if (f < s.rearGlassBase) y = MathEx.Lerp(s.tailHeight, s.deckHeight, Shapes.Smooth((f - tailEnd) / Math.Max(0.001f, s.rearGlassBase - tailEnd)));
        else if (f < s.windscreenBase) y = MathEx.Lerp(s.deckHeight, s.hoodHeight, (f - s.rearGlassBase) / (s.windscreenBase - s.rearGlassBase));
        else if (f < noseEnd)
        {
            float t = (f - s.windscreenBase) / (noseEnd - s.windscreenBase);
            y = MathEx.Lerp(s.hoodHeight, s.noseHeight, t * t * 0.7f + t * 0.3f);
        }
        else y = MathEx.Lerp(s.noseHeight, s.noseHeight - 0.08f, Shapes.Smooth((f - noseEnd) / (1f - noseEnd)));
        if (s.ducktail && f > 0.02f && f < 0.09f) y += 0.035f * MathF.Sin((f - 0.02f) / 0.07f * MathF.PI);
        return y;
    }

    public static float Bottom(VehicleShape s, float f)
    {
        float b = s.sill;
        if (f < 0.08f) b += (0.08f - f) * 1.2f * s.sill;
        if (f > 0.9f) b += (f - 0.9f) * 1.5f * s.sill;
        return b;
    }

    /// <summary>Height of the arch above the ground at this fraction (0 where there is no arch).</summary>
    public static float Arch(VehicleShape s, float f)
    {
        float z = s.Z(f);
        float ra = s.wheelRadius * 1.16f;
        float best = 0f;
        foreach (float af in new[] { s.frontAxleF, s.rearAxleF })
        {
            float dz = z - s.Z(af);
            if (MathF.Abs(dz) >= ra) continue;
            best = MathF.Max(best, s.wheelRadius + 0.015f + MathF.Sqrt(ra * ra - dz * dz));
        }
        return best;
    }

    public static float HalfWidth(VehicleShape s, float f)
    {
        float w = s.width / 2f;
        float k = 1f;
        if (f > 0.8f) k -= s.noseTaper * MathF.Pow((f - 0.8f) / 0.2f, 2.2f);
        if (f < 0.15f) k -= s.tailTaper * MathF.Pow((0.15f - f) / 0.15f, 2.2f);
        float flare = 0f;
        foreach (float af in new[] { s.frontAxleF, s.rearAxleF })
        {
            float d = MathF.Abs(s.Z(f) - s.Z(af)) / (s.wheelRadius * 1.9f);
            if (d < 1f) flare = MathF.Max(flare, Shapes.Smooth(1f - d));
        }
        return w * (k - s.archFlare + s.archFlare * flare);
    }

    public static float Roof(VehicleShape s, float f)
    {
        float top = s.height;
        if (f >= s.roofFront) return MathEx.Lerp(top, Top(s, s.windscreenBase), Ease((f - s.roofFront) / (s.windscreenBase - s.roofFront)));
        if (f <= s.roofRear) return MathEx.Lerp(top, Top(s, s.rearGlassBase), Ease((s.roofRear - f) / Math.Max(0.001f, s.roofRear - s.rearGlassBase)));
        float mid = (s.roofFront + s.roofRear) / 2f, half = (s.roofFront - s.roofRear) / 2f;
        float u = (f - mid) / half;
        return top + 0.015f * (1f - u * u);
    }

    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (1.4f - 0.4f * t);
    }

    public static CarMeshes Build(VehicleShape s)
    {
        var m = new CarMeshes();
        var body = new MeshBuilder();
        var glass = new MeshBuilder();
        var trim = new MeshBuilder();
        var lamps = new MeshBuilder();

        LowerBody(s, body);
        Glasshouse(s, body, glass);
        Details(s, m, body, trim, lamps);

        m.body = body.Build(s.modelId + " body");
        m.glass = glass.Build(s.modelId + " glass");
        m.trim = trim.Build(s.modelId + " trim");
        m.lamps = lamps.Build(s.modelId + " lamps");
        m.interior = Interior(s);
        m.driver = Driver(s);
        m.wheel = WheelBuilder.Wheel(s.wheelRadius, s.tyreWidth);
        m.middleWheel = WheelBuilder.MiddleWheel(s.wheelRadius, s.tyreWidth);
        m.farWheel = WheelBuilder.FarWheel(s.wheelRadius, s.tyreWidth);
        m.blurDiscs = WheelBuilder.BlurDisc(s.wheelRadius);
        m.plate = MeshBuilder.Quad(0.52f, 0.13f);
        m.plate.name = s.modelId + " plate";
        if (s.lightBar) m.lightBar = LightBar(s);
        return m;
    }

    /// <summary>The number of points of the lower body's half section, from the bottom centre to the top centre.</summary>
    public static int SectionPoints => Section.Length;

    /// <summary>
    /// The right half of the lower body's section at fraction <paramref name="f"/>: each point's x and height, and whether
    /// it was lifted onto a wheel arch.
    /// </summary>
    public static void SectionAt(VehicleShape s, float f, float[] xs, float[] ys, bool[] lifted)
    {
        float top = Top(s, f), bottom = Bottom(s, f), w = HalfWidth(s, f), arch = Arch(s, f);
        // Round the nose and the tail: the last few centimetres pull in towards the middle of the section.
        float endT = MathF.Min(f, 1f - f) / 0.035f;
        float k = endT >= 1f ? 1f : 0.82f + 0.18f * MathF.Sqrt(Math.Max(0f, 1f - (1f - endT) * (1f - endT)));
        float mid = (top + bottom) / 2f;
        // Where a wheel arch rises above the flank's upper rows (a low bonnet over a big wheel), the fender bulges
        // over it: the rows above the arch stay above it, climbing to a crest at the shoulder and easing down to the
        // bonnet's middle, so that the skin never folds back over itself.
        float archTop = float.NegativeInfinity;
        int archRow = -1;
        float crest = float.NegativeInfinity;
        for (int j = 0; j < Section.Length; j++)
        {
            var p = Section[j];
            float y = p.Y <= 1f ? bottom + p.Y * (top - bottom) : top;
            if (p.Y > 1f) y = top + (p.Y - 1f);
            float x = p.X * w;
            if (k < 1f)
            {
                x *= 0.86f + 0.14f * k;
                y = mid + (y - mid) * k;
            }
            bool up = false;
            if (arch > 0f && y < arch && p.Y < 0.9f)
            {
                y = arch;
                up = true;
                archTop = arch;
                archRow = j;
            }
            else if (archRow >= 0)
            {
                if (p.X >= 0.85f) y = MathF.Max(y, archTop + FenderStep * (j - archRow));
                else y = MathF.Max(y, MathEx.Lerp(crest, y, p.X >= 0.7f ? 0.35f : p.X >= 0.4f ? 0.8f : 1f));
            }
            if (p.X >= 0.85f) crest = y;
            xs[j] = x;
            ys[j] = y;
            lifted[j] = up;
        }
    }

    private static void LowerBody(VehicleShape s, MeshBuilder body)
    {
        int half = Section.Length;
        int around = half * 2 - 1;
        var g = new SurfaceGrid(Stations + 1, around);
        var lifted = new bool[Stations + 1, around];
        var arcs = new float[half];
        var xs = new float[half];
        var ys = new float[half];
        var ups = new bool[half];
        for (int i = 0; i <= Stations; i++)
        {
            float f = 1f - (float)i / Stations;
            SectionAt(s, f, xs, ys, ups);
            for (int j = 0; j < half; j++)
            {
                g[i, j] = new Vector3(xs[j], ys[j], s.Z(f));
                g[i, around - 1 - j] = new Vector3(-xs[j], ys[j], s.Z(f));
                lifted[i, j] = lifted[i, around - 1 - j] = ups[j];
            }
        }
        for (int j = 0; j < half; j++)
        {
            // Underside, flank (sill to shoulder) and upper surfaces each get their own band of the picture.
            var p = Section[j];
            arcs[j] = p.Y < 0.03f ? 0.05f * p.X / 0.9f : j <= 8 ? 0.05f + 0.7f * (p.Y - 0.03f) / (0.985f - 0.03f) : 0.75f + 0.25f * (j - 8) / (half - 9f);
        }
        g.uv = (i, j) =>
        {
            float f = 1f - (float)i / Stations;
            int jj = j < half ? j : around - 1 - j;
            float u = j < half ? f * 0.5f : 0.5f + (1f - f) * 0.5f;
            return new Vector2(u, Math.Clamp(arcs[jj], 0f, 1f));
        };
        g.color = (i, j) =>
        {
            if (lifted[i, j]) return new Color32(150, 150, 150, 170);
            int jj = j < half ? j : around - 1 - j;
            byte shade = (byte)(jj <= 1 ? 90 : jj == 2 ? 170 : 255);
            return new Color32(shade, shade, shade, 255);
        };
        g.OrientAwayFrom(i => new Vector3(0f, (Top(s, 1f - (float)i / Stations) + Bottom(s, 1f - (float)i / Stations)) / 2f, s.Z(1f - (float)i / Stations)));
        g.Emit(body);

        // Caps at the nose and the tail close the loft.
        foreach (int i in new[] { 0, Stations })
        {
            var centre = Vector3.Zero;
            for (int j = 0; j < around; j++) centre += g[i, j];
            centre /= around;
            var n = new Vector3(0f, 0f, i == 0 ? 1f : -1f);
            int c = body.AddVertex(centre, n, new Vector2(0f, 1f));
            int first = body.vertexCount;
            for (int j = 0; j < around; j++) body.AddVertex(g[i, j], n, new Vector2(0f, 1f), new Color32(200, 200, 200, 255));
            for (int j = 0; j + 1 < around; j++)
            {
                // Clockwise seen from outside the cap.
                var a = g[i, j];
                var b = g[i, j + 1];
                bool outward = Vector3.Dot(Vector3.Cross(a - centre, b - centre), n) > 0f;
                if (outward) body.AddTriangle(c, first + j, first + j + 1);
                else body.AddTriangle(c, first + j + 1, first + j);
            }
        }
    }

    private static void Glasshouse(VehicleShape s, MeshBuilder body, MeshBuilder glass)
    {
        const int n = 26;
        // Right half: belt, lower side, roof edge, roof shoulder, centre.
        const int half = 5;
        const int around = half * 2 - 1;
        var g = new SurfaceGrid(n + 1, around);
        var fs = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float f = s.windscreenBase - (s.windscreenBase - s.rearGlassBase) * i / n;
            fs[i] = f;
            float w = HalfWidth(s, f);
            float belt = Top(s, f) + 0.005f;
            float roof = MathF.Max(Roof(s, f), belt);
            float rise = roof - belt;
            float wr = w * s.tumblehome;
            var pts = new Vector2[]
            {
                new(w * 0.9f, belt - 0.012f),
                new(MathEx.Lerp(w * 0.9f, wr, 0.55f) + rise * 0.02f, belt + rise * 0.55f),
                new(wr, roof - MathF.Min(0.035f, rise * 0.3f)),
                new(wr * 0.82f, roof),
                new(0f, roof + 0.012f),
            };
            for (int j = 0; j < half; j++)
            {
                g[i, j] = new Vector3(pts[j].X, pts[j].Y, s.Z(f));
                g[i, around - 1 - j] = new Vector3(-pts[j].X, pts[j].Y, s.Z(f));
            }
        }
        g.OrientAwayFrom(i => new Vector3(0f, Top(s, fs[i]) - 0.2f, s.Z(fs[i])));
        g.uv = (_, _) => new Vector2(0.25f, 0.99f);
        // The middle pillar stands on the shut line between a saloon's doors.
        var shut = ShutLines(s);
        float bPillar = shut.Length == 3 ? shut[1] : (s.roofFront + s.roofRear) / 2f + 0.02f;
        float sideFront = s.roofFront + (s.windscreenBase - s.roofFront) * 0.45f;
        float sideRear = s.roofRear - (s.roofRear - s.rearGlassBase) * (s.pickupBed ? 0f : 0.45f);
        bool IsGlass(int i, int j)
        {
            float f = (fs[i] + fs[i + 1]) / 2f;
            int jj = j < half - 1 ? j : around - 2 - j;
            if (jj <= 1)
            {
                if (f > sideFront || f < sideRear) return false;
                if (MathF.Abs(f - bPillar) < 0.012f) return false;
                return jj == 0 ? f < sideFront - 0.01f && f > sideRear + 0.01f : true;
            }
            if (jj == 2) return false;
            return f > s.roofFront - 0.005f || f < s.roofRear + 0.005f;
        }
        g.Emit(glass, IsGlass);
        g.color = (_, _) => new Color32(255, 255, 255, 255);
        g.Emit(body, (i, j) => !IsGlass(i, j));
    }

    private static void Details(VehicleShape s, CarMeshes m, MeshBuilder body, MeshBuilder trim, MeshBuilder lamps)
    {
        float w = s.width / 2f;
        float zf = s.Z(1f), zr = s.Z(0f);
        float noseTop = Top(s, 0.985f), tailTop = Top(s, 0.02f);

        // Grille and lower intake across the nose; diffuser across the tail.
        float gy = (noseTop + Bottom(s, 1f)) / 2f;
        Shapes.Slab(trim, new Vector3(0f, gy - 0.02f, zf - 0.012f), new Vector3(w * 0.9f, (noseTop - Bottom(s, 1f)) * 0.34f, 0.03f), Black);
        Shapes.Slab(trim, new Vector3(0f, Bottom(s, 1f) + 0.05f, zf - 0.06f), new Vector3(w * 1.3f, 0.06f, 0.12f), Satin);
        Shapes.Slab(trim, new Vector3(0f, Bottom(s, 0f) + 0.07f, zr + 0.05f), new Vector3(w * 1.3f, 0.12f, 0.1f), Satin);
        for (int k = -2; k <= 2; k++)
            Shapes.Slab(trim, new Vector3(k * w * 0.22f, Bottom(s, 0f) + 0.05f, zr + 0.02f), new Vector3(0.015f, 0.1f, 0.12f), Black);

        // Sills and wheel-well liners.
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Slab(trim, new Vector3(side * (w * 0.93f), s.sill + 0.03f, s.Z((s.frontAxleF + s.rearAxleF) / 2f)), new Vector3(0.04f, 0.07f, s.wheelbase - s.wheelRadius * 2.4f), Satin);
            foreach (float af in new[] { s.frontAxleF, s.rearAxleF })
            {
                float depth = s.tyreWidth + 0.14f;
                // Only the arch above the axle: below it the liner would show under the body.
                var liner = Shapes.Revolve([new(0f, s.wheelRadius * 1.12f), new(depth, s.wheelRadius * 1.12f)], 12, (_, _) => new Color32(14, 14, 16, 40), null, -80f, 80f);
                float start = side > 0 ? w - depth : -w;
                var place = Matrix4x4.CreateTranslation(start, s.wheelRadius, s.Z(af));
                trim.Add(InsideOut(liner), place);
            }
        }

        // Door shut lines, handles and a dark trim along the foot of the side windows.
        float[] shutLines = ShutLines(s);
        float[] handles = new float[shutLines.Length - 1];
        for (int k = 1; k < shutLines.Length; k++) handles[k - 1] = shutLines[k] + 0.035f;
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float f in shutLines)
            {
                float top = Top(s, f), bottom = Bottom(s, f);
                float x = side * (HalfWidth(s, f) + 0.002f);
                Shapes.Slab(trim, new Vector3(x, bottom + (top - bottom) * 0.52f, s.Z(f)), new Vector3(0.006f, (top - bottom) * 0.62f, 0.008f), new Color32(12, 12, 14, 40));
            }
            foreach (float f in handles)
            {
                float top = Top(s, f), bottom = Bottom(s, f);
                Shapes.Slab(trim, new Vector3(side * (HalfWidth(s, f) * 0.985f + 0.008f), bottom + (top - bottom) * 0.76f, s.Z(f)), new Vector3(0.012f, 0.022f, 0.11f), Chrome);
            }
            const int segments = 8;
            for (int k = 0; k < segments; k++)
            {
                float f0 = MathEx.Lerp(s.windscreenBase - 0.02f, s.rearGlassBase + 0.02f, (float)k / segments);
                float f1 = MathEx.Lerp(s.windscreenBase - 0.02f, s.rearGlassBase + 0.02f, (k + 1f) / segments);
                var a = new Vector3(side * HalfWidth(s, f0) * 0.9f, Top(s, f0) + 0.004f, s.Z(f0));
                var c = new Vector3(side * HalfWidth(s, f1) * 0.9f, Top(s, f1) + 0.004f, s.Z(f1));
                var mid = (a + c) / 2f;
                var rot = Shapes.FromTo(Vector3.UnitZ, c - a);
                Shapes.Slab(trim, mid, new Vector3(0.02f, 0.018f, (c - a).Length() + 0.01f), Black, rot);
            }
        }

        // Mirrors on the doors, painted, with black stalks.
        float mf = s.windscreenBase - 0.035f;
        float my = Top(s, mf) + 0.07f;
        foreach (float side in new[] { -1f, 1f })
        {
            float mx = side * (HalfWidth(s, mf) * 0.93f + 0.06f);
            Shapes.Blob(body, new Vector3(mx, my, s.Z(mf)), new Vector3(0.085f, 0.055f, 0.05f), new Color32(255, 255, 255, 255), null, 10, 6);
            Shapes.Slab(trim, new Vector3(mx - side * 0.06f, my - 0.04f, s.Z(mf)), new Vector3(0.08f, 0.02f, 0.03f), Black);
        }

        // Lamps: lenses with their glow colour in the vertex colour; the flares sit just in front of them.
        float hlY = noseTop - 0.1f, hlZ = zf - 0.035f;
        float hlX = HalfWidth(s, 0.97f) * 0.66f;
        var hl = new List<Vector3>();
        foreach (float side in new[] { -1f, 1f })
        {
            var p = new Vector3(side * hlX, hlY, hlZ);
            Shapes.Blob(trim, p + new Vector3(0f, 0f, -0.012f), new Vector3(0.2f, 0.075f, 0.06f), new Color32(30, 30, 34, 200), MathEx.Euler(-8f, side * 12f, 0f), 10, 5);
            Shapes.Blob(lamps, p, new Vector3(0.17f, 0.058f, 0.06f), new Color32(235, 240, 255, 255), MathEx.Euler(-8f, side * 12f, 0f), 10, 5);
            Shapes.Blob(lamps, p + new Vector3(-side * 0.06f, 0f, 0.03f), new Vector3(0.05f, 0.04f, 0.035f), new Color32(255, 255, 255, 255), null, 8, 4);
            hl.Add(p + new Vector3(side * 0.0f, 0f, 0.07f));
        }
        float tlY = tailTop - 0.1f, tlZ = zr + 0.03f;
        float tlX = HalfWidth(s, 0.03f) * 0.72f;
        var tl = new List<Vector3>();
        foreach (float side in new[] { -1f, 1f })
        {
            var p = new Vector3(side * tlX, tlY, tlZ);
            Shapes.Blob(lamps, p, new Vector3(0.19f, 0.05f, 0.05f), new Color32(255, 30, 36, 255), MathEx.Euler(0f, -side * 10f, 0f), 10, 5);
            tl.Add(p + new Vector3(0f, 0f, -0.05f));
        }
        // A thin light strip between the tail lamps.
        Shapes.Slab(lamps, new Vector3(0f, tlY + 0.02f, tlZ + 0.005f), new Vector3(tlX * 1.6f, 0.014f, 0.02f), new Color32(200, 20, 24, 255));
        m.headlamps = hl.ToArray();
        m.taillamps = tl.ToArray();

        // Exhaust tips under the tail; the nitro flames come out of their ends.
        var ex = new List<Vector3>();
        float ey = Bottom(s, 0f) + 0.1f;
        int count = Math.Max(1, s.exhausts);
        for (int k = 0; k < count; k++)
        {
            float x = count == 1 ? w * 0.55f : count == 2 ? (k == 0 ? -1f : 1f) * w * 0.55f : (k < 2 ? -1f : 1f) * w * (0.48f + 0.12f * (k % 2));
            var tip = new Vector3(x, ey, zr + 0.02f);
            Shapes.Tube(trim, tip + new Vector3(0f, 0f, 0.25f), tip, 0.045f, Chrome, 12);
            Shapes.Tube(trim, tip + new Vector3(0f, 0f, 0.001f), tip + new Vector3(0f, 0f, 0.02f), 0.036f, new Color32(6, 6, 6, 0), 12);
            ex.Add(tip + new Vector3(0f, 0f, -0.02f));
        }
        m.exhausts = ex.ToArray();
        m.platePosition = new Vector3(0f, MathEx.Lerp(Bottom(s, 0f), tailTop, 0.45f), zr - 0.012f);
        Shapes.Slab(trim, m.platePosition + new Vector3(0f, 0f, 0.008f), new Vector3(0.56f, 0.16f, 0.01f), Black);

        if (s.hoodScoop)
        {
            float f = (s.windscreenBase + 0.96f) / 2f - 0.04f;
            Shapes.Blob(body, new Vector3(0f, Top(s, f) + 0.01f, s.Z(f)), new Vector3(0.3f, 0.06f, 0.35f), new Color32(255, 255, 255, 255), null, 14, 6);
            Shapes.Slab(trim, new Vector3(0f, Top(s, f) + 0.045f, s.Z(f) + 0.2f), new Vector3(0.34f, 0.045f, 0.03f), Black);
        }
        if (s.roofScoop)
        {
            float f = s.roofFront - 0.03f;
            Shapes.Blob(body, new Vector3(0f, Roof(s, f) + 0.01f, s.Z(f)), new Vector3(0.16f, 0.05f, 0.16f), new Color32(255, 255, 255, 255), null, 12, 6);
            Shapes.Slab(trim, new Vector3(0f, Roof(s, f) + 0.03f, s.Z(f) + 0.1f), new Vector3(0.18f, 0.035f, 0.02f), Black);
        }
        if (s.sideIntakes)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float f = s.rearAxleF + 0.12f;
                Shapes.Slab(trim, new Vector3(side * HalfWidth(s, f) * 0.985f, s.sill + 0.3f, s.Z(f)), new Vector3(0.03f, 0.2f, 0.42f), Black, MathEx.Euler(0f, side * 6f, 0f));
            }
        }
        if (s.mudFlaps)
        {
            foreach (float side in new[] { -1f, 1f })
            foreach (float af in new[] { s.frontAxleF, s.rearAxleF })
                Shapes.Slab(trim, new Vector3(side * (s.width / 2f - s.tyreWidth / 2f - 0.03f), s.wheelRadius * 0.6f, s.Z(af) - s.wheelRadius * 1.2f), new Vector3(s.tyreWidth + 0.04f, s.wheelRadius * 0.9f, 0.01f), new Color32(200, 30, 30, 80));
        }
        if (s.pickupBed)
        {
            float f0 = 0.03f, f1 = s.rearGlassBase - 0.02f;
            float bw = HalfWidth(s, 0.2f) * 0.84f;
            Shapes.Slab(trim, new Vector3(0f, s.deckHeight + 0.004f, s.Z((f0 + f1) / 2f)), new Vector3(bw * 2f, 0.01f, (f1 - f0) * s.length), new Color32(22, 22, 24, 40));
            foreach (float side in new[] { -1f, 1f })
                Shapes.Slab(body, new Vector3(side * (bw + 0.04f), s.deckHeight + 0.04f, s.Z((f0 + f1) / 2f)), new Vector3(0.07f, 0.08f, (f1 - f0) * s.length + 0.06f), new Color32(255, 255, 255, 255));
            Shapes.Slab(body, new Vector3(0f, s.deckHeight + 0.04f, s.Z(f0)), new Vector3(bw * 2f + 0.1f, 0.08f, 0.06f), new Color32(255, 255, 255, 255));
        }
    }

    /// <summary>
    /// Where the doors' shut lines run on each flank, as fractions from the rear, front to back: a saloon has a front and
    /// a rear door split at the middle pillar, a coupe, a hatch and a pickup's cab one long door shut behind the pillar.
    /// </summary>
    public static float[] ShutLines(VehicleShape s)
    {
        float bf = (s.roofFront + s.roofRear) / 2f + 0.02f;
        float doorFront = s.windscreenBase - 0.01f, doorRear = s.pickupBed ? s.rearGlassBase + 0.01f : s.roofRear + 0.02f;
        if (s.doorsPerSide >= 2)
        {
            // The rear door ends in front of the rear arch; the middle pillar halves the two.
            doorRear = MathF.Max(doorRear, s.rearAxleF + s.wheelRadius * 1.16f / s.length + 0.01f);
            return [doorFront, (doorFront + doorRear) / 2f, doorRear];
        }
        if (!s.pickupBed) doorRear = MathF.Max(doorRear, bf - 0.06f);
        return [doorFront, doorRear];
    }

    /// <summary>The same mesh with its faces turned inside out (wheel-well liners are seen from inside).</summary>
    private static Mesh InsideOut(Mesh m)
    {
        var tris = m.triangles;
        for (int i = 0; i < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        var ns = m.normals;
        for (int i = 0; i < ns.Length; i++) ns[i] = -ns[i];
        var copy = new Mesh { name = m.name };
        copy.SetData(m.vertices, ns, m.uv, tris, m.colors32.Length > 0 ? m.colors32 : null);
        return copy;
    }

    private static Mesh Interior(VehicleShape s)
    {
        var b = new MeshBuilder();
        float f = (s.roofFront + s.roofRear) / 2f;
        float belt = Top(s, f);
        var seat = new Color32(40, 40, 46, 60);
        // The backrests stop short of the roof, which a low car brings down close to the seats.
        float headroom = Roof(s, f) - HeadClearance;
        foreach (float side in new[] { -1f, 1f })
        {
            var p = new Vector3(side * s.width * 0.2f, belt - 0.22f, s.Z(f) - 0.15f);
            Shapes.Slab(b, p, new Vector3(0.46f, 0.12f, 0.48f), seat);
            float back = Math.Clamp(headroom - p.Y, 0.2f, 0.6f);
            Shapes.Slab(b, p + new Vector3(0f, back / 2f, -0.22f), new Vector3(0.44f, back, 0.1f), seat, MathEx.Euler(-12f, 0f, 0f));
        }
        Shapes.Slab(b, new Vector3(0f, belt - 0.02f, s.Z(s.roofFront + 0.03f)), new Vector3(s.width * 0.8f, 0.16f, 0.3f), new Color32(30, 30, 34, 60));
        var wheel = Shapes.Revolve([new(0f, 0.16f), new(0.025f, 0.18f), new(0.05f, 0.16f), new(0.025f, 0.14f), new(0f, 0.16f)], 16, (_, _) => new Color32(20, 20, 22, 40));
        b.Add(wheel, Matrix4x4.CreateFromQuaternion(MathEx.Euler(0f, 90f, 0f) * MathEx.Euler(-25f, 0f, 0f)) * Matrix4x4.CreateTranslation(-s.width * 0.2f, belt + 0.1f, s.Z(s.roofFront - 0.02f)));
        return b.Build(s.modelId + " interior");
    }

    private static Mesh Driver(VehicleShape s)
    {
        var b = new MeshBuilder();
        float f = (s.roofFront + s.roofRear) / 2f;
        float belt = Top(s, f);
        var seatPos = new Vector3(-s.width * 0.2f, belt - 0.12f, s.Z(f) - 0.12f);
        var suit = new Color32(30, 60, 140, 80);
        // Under a low roof the driver sits lower in the seat: the helmet keeps its clearance and the body follows it.
        float headY = MathF.Min(seatPos.Y + 0.6f, Roof(s, f) - HeadClearance - 0.14f);
        float torso = MathF.Min(0.2f, headY - 0.4f - seatPos.Y);
        Shapes.Blob(b, seatPos + new Vector3(0f, torso, -0.02f), new Vector3(0.2f, 0.28f, 0.13f), suit, MathEx.Euler(-10f, 0f, 0f), 10, 6);
        Shapes.Blob(b, new Vector3(seatPos.X, headY, seatPos.Z + 0.04f), new Vector3(0.13f, 0.14f, 0.15f), new Color32(230, 230, 235, 255), null, 12, 6);
        Shapes.Blob(b, new Vector3(seatPos.X, headY + 0.01f, seatPos.Z + 0.14f), new Vector3(0.1f, 0.05f, 0.05f), new Color32(10, 10, 12, 255), null, 10, 6);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Tube(b, seatPos + new Vector3(side * 0.18f, 0.38f, 0f), new Vector3(seatPos.X + side * 0.12f, belt + 0.08f, s.Z(s.roofFront - 0.03f)), 0.05f, suit, 8);
        return b.Build(s.modelId + " driver");
    }

    private static Mesh LightBar(VehicleShape s)
    {
        var b = new MeshBuilder();
        float f = (s.roofFront + s.roofRear) / 2f + 0.02f;
        float y = Roof(s, f) + 0.05f;
        Shapes.Slab(b, new Vector3(0f, y - 0.02f, s.Z(f)), new Vector3(1.2f, 0.04f, 0.26f), new Color32(30, 30, 34, 120));
        for (int k = 0; k < 4; k++)
        {
            float x = -0.45f + k * 0.3f;
            var c = k < 2 ? new Color32(255, 30, 40, 255) : new Color32(40, 90, 255, 255);
            Shapes.Blob(b, new Vector3(x, y + 0.035f, s.Z(f)), new Vector3(0.14f, 0.05f, 0.11f), c, null, 12, 6);
        }
        return b.Build(s.modelId + " light bar");
    }
}
