/*
 * Draws the vehicle pictures from formulas and delivers them through factories registered with
 * GeneratedAssets. Register comes first: through Flat and Cube it stores a maker under a key in
 * makers, and a texture factory that looks up the same key. The first factory to run calls
 * PrepareAll, which runs the stored makers in parallel and leaves their arrays in pixels; later
 * factories fill new textures from that cache. Makers depend only on their arguments and on
 * constants, so their order does not matter. Rows are stored from the bottom up, which the plate
 * and cube code relies on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// The pictures and materials of the vehicles, made in code and registered under their resource paths:
/// the four decals, the number plates (one row per tier), the side reflections and cube maps of the
/// garage and the maps, the race window material, and the small pictures the parts use (flare glow,
/// blurred spokes, carbon weave). Pixels are worked out once per run and copied into each world's textures.
/// </summary>
public static class VehicleArt
{
    public const string DecalFolder = "Decals/";
    public const string Stripes = "Decals/decal_stripes";
    public const string Flames = "Decals/decal_flames";
    public const string Number = "Decals/decal_number";
    public const string Tribal = "Decals/decal_tribal";
    public const string PoliceLivery = "Decals/decal_police";
    public const string Plates = "Vehicles/plates";
    public const string FlareGlow = "Vehicles/flare";
    public const string SpokeBlur = "Vehicles/spoke_blur";
    public const string Carbon = "Vehicles/carbon";
    public const string ContactShadow = "Vehicles/contact_shadow";
    public const string Asphalt = "Vehicles/asphalt";
    public const string EnvHighway = "MapSpecificTextures/env_highway";
    public const string EnvVegas = "MapSpecificTextures/env_vegas";
    public const string GarageCube = "GarageCube";
    public const string GarageCube2 = "GarageCube2";
    public const string VegasCube = "MapSpecificTextures/ref_vegas";
    public const string RaceWindows = "CarWindowsRace";

    /// <summary>Plate rows: tier t shows the row at texture offset (1 − t) × 0.2, so the picture holds five rows.</summary>
    public const int PlateRows = 5;

    private const int DecalW = 1024, DecalH = 256, CubeSize = 64;

    /// <summary>
    /// Finished texels by key, shared between threads, so reads and writes hold its lock. A stored
    /// entry is kept and handed out as the same array, so callers must not write into it.
    /// </summary>
    private static readonly Dictionary<string, Color32[]> pixels = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands over functions that draw on demand. The size given to Flat must match the array its
    /// maker returns, since some makers fix their own height: SidePixels 128, PlatePixels 64 ×
    /// PlateRows, ShadowPixels twice the width.
    /// </summary>
    public static void Register()
    {
        Decal(Stripes, StripesField);
        Decal(Flames, FlamesField);
        Decal(Number, null);
        Decal(Tribal, TribalField);
        // Calls DecalPixels directly because Decal would supply NumberField; the null field makes
        // PoliceField the one that is read.
        Flat(PoliceLivery, DecalW, DecalH, _ => DecalPixels(null, PoliceField));
        // Repeat is needed because the offset (1 − t) × 0.2 is negative from tier 2 on: tier 2
        // gives −0.2, which wraps to 0.8, the start of row 4.
        Flat(Plates, 256, 64 * PlateRows, PlatePixels, TextureWrapMode.Repeat);
        Flat(FlareGlow, 64, 64, FlarePixels);
        Flat(SpokeBlur, 64, 64, SpokeBlurPixels);
        Flat(Carbon, 32, 32, CarbonPixels, TextureWrapMode.Repeat);
        Flat(ContactShadow, 64, 128, ShadowPixels);
        Flat(Asphalt, 128, 128, AsphaltPixels, TextureWrapMode.Repeat);
        Flat(EnvHighway, 512, 128, w => SidePixels(w, night: false), TextureWrapMode.Repeat);
        Flat(EnvVegas, 512, 128, w => SidePixels(w, night: true), TextureWrapMode.Repeat);
        Cube(GarageCube, d => Studio(d, warm: false));
        Cube(GarageCube2, d => Studio(d, warm: true));
        Cube(VegasCube, Night);
        GeneratedAssets.RegisterMaterial(RaceWindows, () =>
        {
            var m = new Material(VehicleShaders.Glass) { name = RaceWindows, color = new Color(0.02f, 0.025f, 0.035f, 0.8f) };
            m.SetFloat(VehicleShaders.Reflect, 1f);
            return m;
        });
    }

    private static readonly List<(string key, Func<Color32[]> make)> makers = new();
    private static readonly object preparing = new();
    /// <summary>
    /// Volatile because PrepareAll reads it before taking the lock. It turns true only after the
    /// makers have finished, so a run that throws is tried again by the next caller.
    /// </summary>
    private static volatile bool prepared;

    /// <summary>
    /// Makes every registered picture's pixels at once, spread over the cores; the first lookup of any of them
    /// calls it. A caller that comes while another thread prepares waits for it rather than making them again.
    /// </summary>
    public static void PrepareAll()
    {
        if (prepared) return;
        // The lock is held while worker threads draw, so a maker must not call PrepareAll: it
        // could wait for a thread that is waiting for it.
        lock (preparing)
        {
            if (prepared) return;
            (string key, Func<Color32[]> make)[] all;
            lock (makers) all = makers.ToArray();
            Parallel.ForEach(all, m => Cached(m.key, m.make));
            prepared = true;
        }
    }

    private static void AddMaker(string key, Func<Color32[]> make)
    {
        lock (makers)
        {
            // Keeps one maker per key, the latest; pixels already cached under that key stay in
            // use.
            makers.RemoveAll(m => m.key == key);
            makers.Add((key, make));
        }
    }

    private static Color32[] Cached(string key, Func<Color32[]> make)
    {
        lock (pixels)
            if (pixels.TryGetValue(key, out var p)) return p;
        // Made outside the lock so several pictures can be made at once; two threads making the same
        // picture make equal pixels, and the first one kept wins.
        var made = make();
        lock (pixels)
        {
            // Looks again, since another thread may have stored this picture while make ran; the
            // array made here is then dropped.
            if (pixels.TryGetValue(key, out var p)) return p;
            pixels[key] = made;
            return made;
        }
    }

    /// <summary>
    /// The maker is stored under the key the factory looks up, so PrepareAll can draw it ahead. A
    /// picture registered after PrepareAll has finished is drawn by the factory's own Cached call
    /// instead.
    /// </summary>
    private static void Flat(string path, int w, int h, Func<int, Color32[]> make, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        AddMaker(path, () => make(w));
        GeneratedAssets.RegisterTexture(path, () =>
        {
            PrepareAll();
            var t = new Texture2D(w, h) { name = path, wrapMode = wrap, filterMode = FilterMode.Trilinear };
            t.SetPixels32(Cached(path, () => make(w)));
            t.Apply();
            return t;
        });
    }

    private static void Cube(string path, Func<Vector3, Color> env)
    {
        for (int f = 0; f < 6; f++)
        {
            // A for loop has one f for all its turns, so the lambda captures this copy; capturing
            // f itself would leave the makers with the value after the loop, 6.
            var face = (CubemapFace)f;
            AddMaker(path + "#" + f, () => CubeFace(face, env));
        }
        GeneratedAssets.RegisterTexture(path, () =>
        {
            PrepareAll();
            var c = new Cubemap(CubeSize) { name = path };
            var faces = new Color32[6][];
            Parallel.For(0, 6, f => faces[f] = Cached(path + "#" + f, () => CubeFace((CubemapFace)f, env)));
            for (int f = 0; f < 6; f++)
            {
                var face = new Texture2D(CubeSize, CubeSize);
                face.SetPixels32(faces[f]);
                c.SetFace((CubemapFace)f, face);
            }
            c.Apply();
            return c;
        });
    }

    /// <summary>The direction a cube-map texel looks along (x to the right, y up in the face as stored).</summary>
    public static Vector3 CubeDirection(CubemapFace face, float s, float ey) => Vector3.Normalize(face switch
    {
        CubemapFace.PositiveX => new Vector3(1f, ey, -s),
        CubemapFace.NegativeX => new Vector3(-1f, ey, s),
        CubemapFace.PositiveY => new Vector3(s, 1f, -ey),
        CubemapFace.NegativeY => new Vector3(s, -1f, ey),
        CubemapFace.PositiveZ => new Vector3(s, ey, 1f),
        _ => new Vector3(-s, ey, -1f),
    });

    /// <summary>
    /// Draws one face by asking env for the colour in each texel's direction. Rows can run in
    /// parallel because each writes only its own stretch of px; env must therefore bear being
    /// called from several threads.
    /// </summary>
    private static Color32[] CubeFace(CubemapFace face, Func<Vector3, Color> env)
    {
        var px = new Color32[CubeSize * CubeSize];
        Parallel.For(0, CubeSize, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < CubeSize; x++)
            {
                // Takes texel centres mapped to −1..1: with 64 texels x = 0 gives −0.984 and x =
                // 63 gives 0.984.
                float s = 2f * (x + 0.5f) / CubeSize - 1f, ey = 2f * (y + 0.5f) / CubeSize - 1f;
                px[y * CubeSize + x] = env(CubeDirection(face, s, ey));
            }
        });
        return px;
    }

    /// <summary>
    /// Soft window: 1 between lo and hi, 0 outside. Each edge is a ramp, soft wide and centred on
    /// its limit. With lo −0.03, hi 0.03 and soft 0.04 the result is 1 from −0.01 to 0.01, 0.5 at
    /// ±0.03 and 0 beyond ±0.05.
    /// </summary>
    private static float Band(float v, float lo, float hi, float soft) =>
        Shapes.Smooth((v - lo) / soft + 0.5f) * (1f - Shapes.Smooth((v - hi) / soft + 0.5f));

    private static readonly float[] BoxRows = [-0.5f, 0f, 0.5f];
    /// <summary>
    /// Strip centres in radians from +z towards +x. Band does not wrap, so a centre must stay about
    /// 0.12 away from ±π or its strip would be cut off there.
    /// </summary>
    private static readonly float[] WarmStrips = [-2.1f, 1.2f, 2.6f];
    private static readonly float[] CoolStrips = [-1.9f, -0.6f, 1.6f];

    // A dark studio with long soft boxes overhead, tall strips at the sides and a floor that fades to black.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Studio(Vector3 d, bool warm)
    {
        float y = d.Y;
        float wall = y < 0f ? 0.05f + 0.06f * (1f + y) : 0.1f + 0.06f * (1f - y);
        var c = new Color(wall, wall * 1.02f, wall * 1.08f);
        if (y > 0.3f)
        {
            // Dividing by y projects the direction onto a plane one unit overhead, which keeps the
            // boxes straight-edged. The y > 0.3 test keeps the divisor away from zero.
            float px = d.X / y, pz = d.Z / y;
            float box = 0f;
            foreach (float cx in BoxRows)
                box = MathF.Max(box, Band(px, cx - 0.16f, cx + 0.16f, 0.06f) * Band(pz, -1.3f, 1.3f, 0.15f));
            c += new Color(1f, 1f, 1f) * box * 1.1f;
        }
        float az = MathF.Atan2(d.X, d.Z);
        float strip = 0f;
        foreach (float a in warm ? WarmStrips : CoolStrips)
            strip = MathF.Max(strip, Band(az, a - 0.09f, a + 0.09f, 0.05f) * Band(y, -0.05f, 0.7f, 0.08f));
        var tint = warm ? new Color(1f, 0.86f, 0.7f) : new Color(0.85f, 0.92f, 1f);
        c += tint * strip * 0.9f;
        c += new Color(0.3f, 0.32f, 0.36f) * Band(y, -0.03f, 0.03f, 0.04f) * 0.6f;
        return Clamp(c);
    }

    // Night streets: a dark sky, neon signs and street lights along the horizon, wet tarmac below.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Night(Vector3 d)
    {
        float y = d.Y;
        var c = y > 0f ? Color.Lerp(new Color(0.08f, 0.05f, 0.14f), new Color(0.02f, 0.02f, 0.05f), y) : new Color(0.03f, 0.03f, 0.04f);
        float az = MathF.Atan2(d.X, d.Z) / MathF.Tau + 0.5f;
        for (int k = 0; k < 14; k++)
        {
            // Steps of 0.618 of a turn, cut to the fraction, scatter the signs without a random
            // source: 0, 0.618, 0.236, 0.854 and so on. The heights use 0.37 the same way and stay
            // between 0.05 and 0.3.
            float a = (k * 0.618f) % 1f;
            float h = 0.05f + 0.25f * ((k * 0.37f) % 1f);
            float glow = Band(az, a - 0.018f, a + 0.018f, 0.01f) * Band(y, h - 0.06f, h + 0.06f, 0.03f);
            var neon = (k % 4) switch { 0 => new Color(1f, 0.2f, 0.6f), 1 => new Color(0.2f, 0.8f, 1f), 2 => new Color(1f, 0.75f, 0.2f), _ => new Color(0.6f, 0.3f, 1f) };
            c += neon * glow * 1.2f;
        }
        // The fraction of az × 9 repeats nine times around the circle, giving nine lamps.
        c += new Color(1f, 0.8f, 0.5f) * Band(y, 0.4f, 0.55f, 0.05f) * Band((az * 9f) % 1f, 0.45f, 0.55f, 0.05f) * 0.8f;
        return Clamp(c);
    }

    /// <summary>
    /// Added lights can push a channel above 1, so channels are cut to 0..1; alpha is forced to 1
    /// whatever c carried.
    /// </summary>
    private static Color Clamp(Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);

    // The roadside as seen sideways: sky, a row of trees and posts or neon, the road below.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color32[] SidePixels(int w, bool night)
    {
        int h = 128;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float v = (y + 0.5f) / h, u = (x + 0.5f) / w;
            Color c;
            // Order matters above the road: sky first, then skyline, posts and lit windows, each
            // painted over the ones before.
            if (v < 0.42f) c = night ? new Color(0.04f, 0.04f, 0.05f) : new Color(0.32f, 0.33f, 0.34f) * (0.7f + v);
            else
            {
                c = night ? Color.Lerp(new Color(0.1f, 0.05f, 0.18f), new Color(0.01f, 0.01f, 0.03f), (v - 0.42f) / 0.58f)
                          : Color.Lerp(new Color(0.85f, 0.88f, 0.92f), new Color(0.45f, 0.62f, 0.85f), (v - 0.42f) / 0.58f);
                // Ranges from 0.42, where the road ends, to 0.66, so it never dips below the road
                // and stays under the post tops at 0.75.
                float skyline = 0.48f + 0.12f * MathF.Abs(MathF.Sin(u * 37f)) + 0.06f * MathF.Sin(u * 91f);
                if (v < skyline) c = night ? new Color(0.02f, 0.02f, 0.03f) : new Color(0.2f, 0.26f, 0.2f);
                float post = (u * 24f) % 1f;
                if (post < 0.03f && v < 0.75f) c = night ? new Color(0.9f, 0.8f, 0.5f) : new Color(0.12f, 0.12f, 0.12f);
                if (night && v < skyline && ((int)(u * 200f) + (int)(v * 40f)) % 7 == 0) c = new Color(1f, 0.3f + 0.5f * MathF.Abs(MathF.Sin(u * 50f)), 0.6f);
            }
            px[y * w + x] = Clamp(c);
        }
        return px;
    }

    // ------------------------------------------------------------------ decals

    // Decal fields work in metres on one flank: x along the car from its rear (0) to its front (4.4),
    // y up the flank from the sill (0) to the shoulder (0.62). Negative is inside the shape.
    private const float FlankLength = 4.4f, FlankHeight = 0.62f;

    private static void Decal(string path, Func<float, float, float>? field)
    {
        Flat(path, DecalW, DecalH, _ => DecalPixels(field, NumberField));
    }

    /// <summary>
    /// Draws both flanks from a signed distance in metres. Rows outside 5% to 75% of the height
    /// keep the array's zeros and so stay transparent; the rows between span the flank from sill to
    /// shoulder.
    /// </summary>
    private static Color32[] DecalPixels(Func<float, float, float>? field, Func<float, float, float> readable)
    {
        var px = new Color32[DecalW * DecalH];
        float pxSize = FlankLength / (DecalW / 2f);
        const float outline = 0.012f;
        Parallel.For(0, DecalH, y =>
        {
            float v = (y + 0.5f) / DecalH;
            if (v < 0.05f || v > 0.75f) return;
            for (int x = 0; x < DecalW; x++) DecalPixel(px, field, readable, x, y, v, pxSize, outline);
        });
        return px;
    }

    /// <summary>
    /// Colours one texel: white inside the shape, black at 0.85 alpha in a ring 0.012 m around it.
    /// For d = 0.006 inside is 0 and ring is 1, so a = 0.85 and l = 0; for d = −0.02 both are 1,
    /// which gives opaque white.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DecalPixel(Color32[] px, Func<float, float, float>? field, Func<float, float, float> readable, int x, int y, float v, float pxSize, float outline)
    {
        {
            float g = (v - 0.05f) / 0.7f * FlankHeight;
            float u = (x + 0.5f) / DecalW;
            bool leftFlank = u >= 0.5f;
            // Each half measures local from its own left edge. On the right half carX runs
            // backwards, so a field's shape is mirrored and faces the front on both flanks, while
            // readable takes local and keeps its text the right way round. At u = 0.6 local is
            // 0.88 and carX is 3.52.
            float local = (leftFlank ? u - 0.5f : u) * 2f * FlankLength;
            float carX = leftFlank ? FlankLength - local : local;
            float d = field != null ? field(carX, g) : readable(local, g);
            float inside = Math.Clamp(0.5f - d / pxSize, 0f, 1f);
            float ring = Math.Clamp(0.5f - (d - outline) / pxSize, 0f, 1f);
            float a = MathF.Max(inside, ring * 0.85f);
            if (a <= 0f) return;
            float l = inside / MathF.Max(a, 1e-4f);
            px[y * DecalW + x] = new Color(l, l, l, a);
        }
    }

    /// <summary>
    /// MathF.Max intersects limits and MathF.Min joins shapes, as in the other fields. The upper
    /// band spans y 0.385 to 0.455 and the lower 0.316 to 0.344; the slant and the extra 0.06 let
    /// the lower one reach further forward.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float StripesField(float x, float y)
    {
        // Two bands along the flank, the front ends cut at a slant.
        float slant = (x - 3.9f) + (y - 0.4f) * 0.8f;
        float a = MathF.Max(MathF.Abs(y - 0.42f) - 0.035f, MathF.Max(0.25f - x, slant));
        float b = MathF.Max(MathF.Abs(y - 0.33f) - 0.014f, MathF.Max(0.25f - x, slant - 0.06f));
        return MathF.Min(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float FlamesField(float x, float y)
    {
        // Tongues licking back from the front wheel, each thinning to a point.
        float best = 1f;
        for (int k = 0; k < 5; k++)
        {
            float baseY = 0.16f + k * 0.085f;
            // Tips differ so the tongues end unevenly: k = 0 at 1.2, k = 1 at about 1.54, and k =
            // 2 furthest back at about 1.02.
            float tip = 1.2f + 0.55f * ((k * 0.61f) % 1f) + (k == 2 ? -0.3f : 0f);
            float start = 3.7f;
            // Beyond its own length a tongue adds nothing, and best starts at 1, far outside the
            // shape. The extra 0.1 runs the root on into the body, which begins at 3.65, so no gap
            // shows.
            if (x > start + 0.1f || x < tip) continue;
            float t = (start - x) / (start - tip);
            float centre = baseY + 0.05f * MathF.Sin(t * 5.5f + k) + (k - 2) * 0.02f * t;
            float halfW = 0.05f * (1f - t) + 0.004f;
            best = MathF.Min(best, MathF.Abs(y - centre) - halfW);
        }
        // A solid flank from the front arch forwards, from which the tongues grow.
        float body = MathF.Max(MathF.Abs(y - 0.33f) - 0.2f, 3.65f - x);
        body = MathF.Max(body, x - 4.3f);
        return MathF.Min(best, body);
    }

    /// <summary>
    /// The spine runs from x 0.6 to 3.8 and thins to nothing at both ends. Seven blades, 0.5 m long
    /// and 0.42 m apart, leave it in turn upwards (even k) and downwards (odd k).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float TribalField(float x, float y)
    {
        // Sharp curved blades fanning out from a spine along the door.
        float spine = MathF.Max(MathF.Abs(y - 0.3f - 0.04f * MathF.Sin(x * 2.2f)) - 0.02f * (1f - MathF.Abs(x - 2.2f) / 1.6f), MathF.Abs(x - 2.2f) - 1.6f);
        float best = spine;
        for (int k = 0; k < 7; k++)
        {
            float x0 = 0.9f + k * 0.42f;
            float dir = k % 2 == 0 ? 1f : -1f;
            float t = (x - x0) / 0.5f;
            if (t < 0f || t > 1f) continue;
            // Squaring t bends the blade away from the spine: the offset is 0.03 at the root,
            // 0.085 halfway and 0.25 at the tip, where the width reaches zero.
            float centre = 0.3f + dir * (0.03f + 0.22f * t * t);
            float halfW = 0.045f * (1f - t);
            best = MathF.Min(best, MathF.Abs(y - centre) - halfW);
        }
        return best;
    }

    // A roundel on the door with a race number, readable on both flanks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float NumberField(float x, float y)
    {
        const float cx = 2.2f, cy = 0.33f, r = 0.24f;
        float dx = (x - cx) * 0.9f, dy = y - cy;
        float disc = MathF.Sqrt(dx * dx + dy * dy) - r;
        float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r - 0.04f) - 0.012f;
        // Digit works in units of 0.17 m, so positions are divided by 0.17 and the distance is
        // multiplied back, to be comparable with disc in metres. The 7 sits left of the centre and
        // the 1 right of it, reading 71.
        float digits = MathF.Min(Digit(7, (x - cx + 0.1f) / 0.17f, (y - cy) / 0.17f), Digit(1, (x - cx - 0.09f) / 0.17f, (y - cy) / 0.17f)) * 0.17f;
        // The digits are cut out of the disc.
        return MathF.Min(MathF.Max(disc, -digits), ring);
    }

    // A white band along the doors with the word cut out of it, readable on both flanks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PoliceField(float x, float y)
    {
        float band = MathF.Max(MathF.Abs(y - 0.36f) - 0.13f, MathF.Max(0.75f - x, x - 3.75f));
        const string word = "POLICE";
        const float cellW = 0.05f, cellH = 0.026f;
        // A letter takes 6 cells, 5 drawn and 1 gap, and the last gap is dropped: 36 × 0.05 − 0.05
        // = 1.75 m.
        float width = word.Length * 6 * cellW - cellW;
        float left = 2.25f - width / 2f, bottom = 0.36f - 3.5f * cellH;
        float cx = (x - left) / cellW, cy = (y - bottom) / cellH;
        bool letter = false;
        if (cx >= 0f && cy >= 0f && cy < 7f && cx < word.Length * 6)
        {
            // Glyph rows are listed from the top while y grows upwards, hence 6 − (int)cy. For x =
            // 1.7 cx is 6.5, giving letter 1 (O), column 0. The test above keeps index and gy in
            // range.
            int index = (int)(cx / 6f), gx = (int)cx % 6, gy = 6 - (int)cy;
            letter = gx < 5 && Glyphs.TryGetValue(word[index], out var rows) && rows[gy][gx] == '1';
        }
        // 0.004 m is just outside the shape but within the outline ring, so DecalPixel paints the
        // letters nearly black at 0.85 alpha instead of leaving them clear.
        return letter ? MathF.Max(band, 0.004f) : band;
    }

    /// <summary>Distance to a bold digit drawn in a unit box (x −0.5..0.5, y −1..1); negative inside.</summary>
    private static float Digit(int n, float x, float y)
    {
        // Distance to a stroke with round ends: h is the nearest point's place along the segment,
        // held to 0..1, and 0.17 is half the thickness. The two ends must differ, or the division
        // is by zero.
        float Seg(float ax, float ay, float bx, float by)
        {
            float px = x - ax, py = y - ay, qx = bx - ax, qy = by - ay;
            float h = Math.Clamp((px * qx + py * qy) / (qx * qx + qy * qy), 0f, 1f);
            float ex = px - qx * h, ey = py - qy * h;
            return MathF.Sqrt(ex * ex + ey * ey) - 0.17f;
        }
        return n switch
        {
            1 => MathF.Min(Seg(0f, -0.8f, 0f, 0.8f), Seg(-0.25f, 0.55f, 0f, 0.8f)),
            7 => MathF.Min(Seg(-0.4f, 0.8f, 0.4f, 0.8f), Seg(0.4f, 0.8f, -0.1f, -0.8f)),
            _ => Seg(0f, -0.8f, 0f, 0.8f),
        };
    }

    // ------------------------------------------------------------------ plates

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00110", "01000", "10000", "11111"],
        ['3'] = ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['I'] = ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
        ['C'] = ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    };

    /// <summary>The texture row (from the bottom) that shows the plate of a tier.</summary>
    public static int PlateRowOfTier(int tier) => (((1 - tier) % PlateRows) + PlateRows) % PlateRows;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color32[] PlatePixels(int w)
    {
        int rowH = 64, h = rowH * PlateRows;
        var px = new Color32[w * h];
        for (int tier = 1; tier <= PlateRows; tier++)
        {
            // Tier 1 lands in row 0 and tiers 2 to 5 in rows 4 down to 1, matching the wrapped
            // texture offset.
            int row = PlateRowOfTier(tier);
            // Tier 1 gives 48 and reads TRV 148; tier 3 gives 122, cut to 22, and reads TRV 322. A
            // character missing from Glyphs, other than the space, is skipped without taking up
            // room.
            string text = $"TRV {tier}{(tier * 37 + 11) % 100:00}";
            var band = tier switch
            {
                1 => new Color(0.1f, 0.3f, 0.8f),
                2 => new Color(0.1f, 0.6f, 0.3f),
                3 => new Color(0.85f, 0.5f, 0.05f),
                4 => new Color(0.75f, 0.1f, 0.15f),
                _ => new Color(0.4f, 0.15f, 0.7f),
            };
            for (int y = 0; y < rowH; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // Rounded plate with a dark rim on a clear margin.
                float dx = MathF.Max(MathF.Abs(fx - w / 2f) - (w / 2f - 10f), 0f), dy = MathF.Max(MathF.Abs(fy - rowH / 2f) - (rowH / 2f - 10f), 0f);
                // Distance to a rounded rectangle with corner radius 6, set 4 texels in from the
                // picture's edge. The dark rim lies between −3 and 0, and alpha fades over the one
                // texel around 0.
                float d = MathF.Sqrt(dx * dx + dy * dy) - 6f;
                Color c = d < -3f ? new Color(0.96f, 0.96f, 0.92f) : new Color(0.08f, 0.08f, 0.1f);
                if (d < -3f && fx < 34f) c = band;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                px[(row * rowH + y) * w + x] = c.WithAlpha(a);
            }
            // Letters: 5 x 7 cells of 5 pixels, dark on the plate; the tier number white on the band.
            int cx = 44;
            foreach (char ch in text)
            {
                if (ch == ' ')
                {
                    cx += 14;
                    continue;
                }
                if (!Glyphs.TryGetValue(ch, out var rows)) continue;
                for (int gy = 0; gy < 7; gy++)
                for (int gx = 0; gx < 5; gx++)
                {
                    if (rows[gy][gx] != '1') continue;
                    for (int sy = 0; sy < 5; sy++)
                    for (int sx = 0; sx < 5; sx++)
                    {
                        // A glyph's row 0 is its top, so y counts down, from 49 to 15 within the
                        // plate's 64 rows. The last digit ends at x = 237 of 256; the x < w test
                        // keeps longer text from spilling into the next pixel row.
                        int x = cx + gx * 5 + sx, y = row * rowH + 49 - gy * 5 - sy;
                        if (x < w) px[y * w + x] = new Color32(20, 22, 28, 255);
                    }
                }
                cx += 31;
            }
            // The small digit fills x 15 to 29, inside the coloured band that ends at 34.
            if (Glyphs.TryGetValue((char)('0' + tier), out var tg))
                for (int gy = 0; gy < 7; gy++)
                for (int gx = 0; gx < 5; gx++)
                    if (tg[gy][gx] == '1')
                        for (int sy = 0; sy < 3; sy++)
                        for (int sx = 0; sx < 3; sx++)
                            px[(row * rowH + 42 - gy * 3 - sy) * w + 15 + gx * 3 + sx] = new Color32(255, 255, 255, 255);
        }
        return px;
    }

    // ------------------------------------------------------------------ small pictures

    private static Color32[] FlarePixels(int n)
    {
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float core = MathF.Exp(-r * r * 28f);
            float halo = MathF.Exp(-r * r * 5f) * 0.35f;
            float streak = MathF.Exp(-dy * dy * 900f) * MathF.Max(0f, 1f - MathF.Abs(dx)) * 0.5f;
            // The last factor is 1 up to r = 2/3 and reaches 0 at r = 1, so the glow fades out
            // before the picture's square edge can show.
            float a = Math.Clamp(core + halo + streak, 0f, 1f) * Math.Clamp((1f - r) * 3f, 0f, 1f);
            px[y * n + x] = new Color(1f, 1f, 1f, a);
        }
        return px;
    }

    private static Color32[] SpokeBlurPixels(int n)
    {
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // A dense hub up to 0.22, then rings swinging between 0.3 and 0.8 alpha. The factor
            // below fades them from r = 0.93 to 0.98, which softens the rim.
            float a = r > 0.98f ? 0f : r < 0.22f ? 0.9f : 0.55f + 0.25f * MathF.Sin(r * 30f);
            float l = 0.55f + 0.3f * r;
            px[y * n + x] = new Color(l, l, l * 1.04f, Math.Clamp(a * Math.Clamp((0.98f - r) * 20f, 0f, 1f), 0f, 1f));
        }
        return px;
    }

    // A soft dark oval, darkest under the middle: the shadow a vehicle throws on the floor under it.
    private static Color32[] ShadowPixels(int w)
    {
        int h = w * 2;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
            // The 1.1 narrows the oval slightly: it reaches zero at |dx| of about 0.95, but at
            // |dy| = 1 along the length.
            float r = MathF.Sqrt(dx * dx * 1.1f + dy * dy);
            float a = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.4f) * 0.85f;
            px[y * w + x] = new Color(0f, 0f, 0f, a);
        }
        return px;
    }

    private static Color32[] AsphaltPixels(int n)
    {
        var px = new Color32[n * n];
        // The fixed seed gives the same grain each time, which Cached relies on when two threads
        // draw this picture at once. The loop must stay sequential, since the grain depends on the
        // order of the draws.
        var rnd = new Random(7);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float l = 0.16f + (float)rnd.NextDouble() * 0.05f;
            // For n = 128 the line covers columns 62 to 66, 16 rows on and 16 off. That 32-row
            // pattern fits four times into 128, so the dashes carry on across the repeat.
            if (x > n / 2 - 3 && x < n / 2 + 3 && (y / 16) % 2 == 0) l = 0.75f;
            px[y * n + x] = new Color(l, l, l * 1.05f);
        }
        return px;
    }

    private static Color32[] CarbonPixels(int n)
    {
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Checks of 4 × 4 texels alternate the direction of the shading, each going from 0.1
            // at its edges to about 0.17 inside. The pattern repeats every 8 texels, which divides
            // the width of 32, so tiles join without a seam.
            bool weave = ((x / 4) + (y / 4)) % 2 == 0;
            float t = weave ? (x % 4) / 3f : (y % 4) / 3f;
            float l = 0.1f + 0.08f * MathF.Sin(t * MathF.PI);
            px[y * n + x] = new Color(l, l, l * 1.1f);
        }
        return px;
    }
}
