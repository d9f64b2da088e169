/*
 * Generates the rain and snow effects, their textures and the colour-grading strips from
 * arithmetic, and makes them available by name. Register hands factories to GeneratedAssets and
 * Templates, and it has to run before a template is built, because Blended loads each picture by
 * the name registered there. For a picture, a generator fills a grid of alphas and Picture turns
 * it into a tinted texture; for a grading strip, Curves picks the numbers and GradingStrip passes
 * a grid of colours through Grade. The Build methods lay out quads in a mesh, pair it with a
 * Blended material through Effect, and add scrolling, flipbook or fog components.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The weather's effect objects ("WeatherReplace/&lt;name&gt;": rain streaks, splashes on the asphalt, drops on the
/// windscreen, snowflakes, spindrift), their pictures, and the stages' grading strips ("AmplifierTextures/..."), all
/// made in code. The effects hang under the chase camera, in its axes (+z ahead), and bring their own overcast haze.
/// </summary>
public static class WeatherArt
{
    public const string ReplacePrefix = "WeatherReplace/";
    public const string GradingPrefix = "AmplifierTextures/";

    /// <summary>
    /// Each name serves twice: as the prototype's object name and, behind ReplacePrefix, as its
    /// template key.
    /// </summary>
    public const string RainStreaks = "RainStreaks";
    public const string RainSplashes = "RainSplashes";
    public const string WindscreenDrops = "WindscreenDrops";
    public const string SnowFlakes = "SnowFlakes";
    public const string Spindrift = "Spindrift";

    /// <summary>The rain objects and the snow objects a stage scene places (their names are the templates').</summary>
    public static readonly string[] RainNames = [RainStreaks, RainSplashes, WindscreenDrops];
    public static readonly string[] SnowNames = [SnowFlakes, Spindrift];

    /// <summary>
    /// Register stores the pictures under these keys and Blended loads them by the same keys, so
    /// both sides must use the same constant.
    /// </summary>
    private const string StreakTex = "Weather/streaks", SplashTex = "Weather/splashes", DropTex = "Weather/drops", FlakeTex = "Weather/flakes", DriftTex = "Weather/drift";

    /// <summary>
    /// Can be called repeatedly: textures and templates each have their own guard, which tests one
    /// name on behalf of its whole group. A new entry belongs inside the matching group, or it is
    /// registered again on each call.
    /// </summary>
    public static void Register()
    {
        if (!GeneratedAssets.IsTextureRegistered(StreakTex))
        {
            GeneratedAssets.RegisterTexture(StreakTex, () => Streaks(7));
            GeneratedAssets.RegisterTexture(SplashTex, Splashes);
            GeneratedAssets.RegisterTexture(DropTex, () => Drops(11));
            GeneratedAssets.RegisterTexture(FlakeTex, () => Flakes(13));
            GeneratedAssets.RegisterTexture(DriftTex, () => Drift(17));
            for (int i = 0; i < 3; i++)
            {
                // The copy gives each lambda its own number. The loop variable is shared by the
                // closures and stands at 3 after the loop, which would send all the strips to the
                // default case of Curves.
                int id = i;
                GeneratedAssets.RegisterTexture(GradingPrefix + "desert_texture_" + id, () => GradingStrip(Curves("desert", id)));
                GeneratedAssets.RegisterTexture(GradingPrefix + "snow_texture_" + id, () => GradingStrip(Curves("snow", id)));
            }
        }
        if (Templates.Exists(ReplacePrefix + RainStreaks)) return;
        Templates.Register(ReplacePrefix + RainStreaks, BuildRain);
        Templates.Register(ReplacePrefix + RainSplashes, BuildSplashes);
        Templates.Register(ReplacePrefix + WindscreenDrops, BuildDrops);
        Templates.Register(ReplacePrefix + SnowFlakes, BuildSnow);
        Templates.Register(ReplacePrefix + Spindrift, BuildSpindrift);
    }

    // ------------------------------------------------------------------ grading

    /// <summary>One grading: a tint per channel (gain), a lift of the shadows, a saturation and a contrast.</summary>
    public readonly record struct GradingCurves(Vector3 gain, Vector3 lift, float saturation, float contrast);

    /// <summary>Clear and warm (weather 0), cool and bright (1, snow), grey and wet (2, rain); the snow scene a touch colder.</summary>
    public static GradingCurves Curves(string scene, int id)
    {
        // The scene matters only in the default case: weathers 1 and 2 grade desert and snow
        // alike, and any id other than 1 or 2 counts as clear weather.
        bool snow = scene == "snow";
        return id switch
        {
            1 => new GradingCurves(new Vector3(0.95f, 1.0f, 1.1f), new Vector3(0.03f, 0.04f, 0.06f), 0.8f, 1.02f),
            2 => new GradingCurves(new Vector3(0.9f, 0.95f, 1.0f), new Vector3(0.04f, 0.045f, 0.05f), 0.55f, 0.92f),
            _ => snow
                ? new GradingCurves(new Vector3(1.0f, 1.0f, 1.05f), new Vector3(0.01f, 0.01f, 0.02f), 1.02f, 1.04f)
                : new GradingCurves(new Vector3(1.06f, 1.0f, 0.92f), new Vector3(0.01f, 0.005f, 0f), 1.08f, 1.06f),
        };
    }

    /// <summary>A colour through the curves (0..1 per channel).</summary>
    public static Vector3 Grade(Vector3 c, GradingCurves g)
    {
        // Grey of the same brightness, using the common luma weights, which add up to 1 so that a
        // grey input keeps its value.
        float luma = Vector3.Dot(c, new Vector3(0.299f, 0.587f, 0.114f));
        // Lerp does not clamp its factor: a saturation below 1 pulls the colour towards grey,
        // while 1.08 pushes it past the input, away from grey.
        var s = Vector3.Lerp(new Vector3(luma), c, g.saturation);
        // Contrast turns about mid-grey, so 0.5 stays put. With the rain's 0.92, black rises to
        // 0.04 and white falls to 0.96.
        s = (s - new Vector3(0.5f)) * g.contrast + new Vector3(0.5f);
        // The lift fades as a channel nears 1, so it acts mostly on shadows. Black in rain, red
        // channel: 0.04 * 0.9 + 0.04 * 0.96 = 0.0744.
        s = s * g.gain + g.lift * (Vector3.One - s);
        // Saturation, contrast and gain can each leave 0..1; the clamp also keeps the byte casts
        // in GradingStrip within range.
        return Vector3.Clamp(s, Vector3.Zero, Vector3.One);
    }

    /// <summary>The 1024 x 32 strip of the curves, laid out as the identity table is.</summary>
    public static Texture2D GradingStrip(GradingCurves g)
    {
        var t = new Texture2D(SceneLUT.LutWidth, SceneLUT.LutHeight) { name = "grading", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[SceneLUT.LutWidth * SceneLUT.LutHeight];
        // Green picks the row, blue one of 32 tiles side by side, red the column within the tile.
        // Dividing by 31 rather than 32 makes the last step exactly 1, so pure white is part of
        // the table.
        for (int gr = 0; gr < 32; gr++)
            for (int b = 0; b < 32; b++)
                for (int r = 0; r < 32; r++)
                {
                    var o = Grade(new Vector3(r, gr, b) / 31f, g) * 255f;
                    px[gr * SceneLUT.LutWidth + b * 32 + r] = new Color32((byte)MathF.Round(o.X), (byte)MathF.Round(o.Y), (byte)MathF.Round(o.Z), 255);
                }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // ------------------------------------------------------------------ pictures

    private static Texture2D Picture(string name, int w, int h, Func<int, int, float> alpha, Color tint)
    {
        // Repeat is needed because the quads use texture coordinates beyond 1 and shifted starts.
        // The generators wrap their shapes around the edges to match, so no seam shows.
        var t = new Texture2D(w, h) { name = name, filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color(tint.r, tint.g, tint.b, Math.Clamp(alpha(x, y), 0f, 1f) * tint.a);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // Thin slanted streaks, a few per column, tiling both ways.
    private static Texture2D Streaks(int seed)
    {
        // The fixed seed yields the same sequence each time, so the picture does not change from
        // run to run.
        var rng = new Random(seed);
        const int w = 64, h = 256;
        var a = new float[w * h];
        for (int i = 0; i < 70; i++)
        {
            int x0 = rng.Next(w), y0 = rng.Next(h), len = 24 + rng.Next(40);
            float strength = 0.35f + 0.5f * (float)rng.NextDouble();
            for (int k = 0; k < len; k++)
            {
                // Integer division moves the streak one pixel sideways every 12 rows, which gives
                // the slant: 60 rows drift 5 pixels.
                int x = ((x0 + k / 12) % w + w) % w, y = (y0 + k) % h;
                // Fades in from nothing at the start, peaks halfway and fades out again, so
                // streaks have no hard ends.
                float fade = MathF.Sin(MathF.PI * k / len);
                // Taking the larger value, not the sum, keeps crossing streaks from building up
                // into bright knots.
                a[y * w + x] = MathF.Max(a[y * w + x], strength * fade);
            }
        }
        return Picture("rain-streaks", w, h, (x, y) => a[y * w + x], new Color(0.82f, 0.86f, 0.92f, 0.75f));
    }

    // A 4 x 4 sheet of a ripple ring growing and fading, cell 0 top-left.
    private static Texture2D Splashes()
    {
        const int cell = 32, n = 4;
        return Picture("rain-splashes", cell * n, cell * n, (x, y) =>
        {
            // Pixel rows count from the bottom while cells count from the top, hence the flip: y =
            // 127 lies in cell row 0, y = 0 in row 3.
            int col = x / cell, rowFromTop = n - 1 - y / cell;
            int index = rowFromTop * n + col;
            // The age at the middle of the frame, from 1/32 in the first cell to 31/32 in the
            // last, so the ring is nearly gone when the loop starts over.
            float t = (index + 0.5f) / (n * n);
            // Measured from the cell's centre; stretching y by 2.2 squashes the ring into an
            // ellipse wider than it is high.
            float cx = x % cell - cell / 2f + 0.5f, cy = (y % cell - cell / 2f + 0.5f) * 2.2f;
            float d = MathF.Sqrt(cx * cx + cy * cy) / (cell / 2f);
            // The ring's radius reaches at most about 0.92 of the half cell, so its crest stays
            // clear of the neighbouring cells.
            float ring = MathF.Exp(-MathF.Pow((d - t * 0.95f) * 9f, 2f));
            // A bright dot at the point of impact, in the first four frames only, weighted 1,
            // 0.75, 0.5 and 0.25.
            float crown = index < 4 ? MathF.Exp(-d * d * 30f) * (1f - index / 4f) : 0f;
            return (ring * (1f - t) + crown) * 0.9f;
        }, new Color(0.85f, 0.88f, 0.95f, 1f));
    }

    // Round drops with a bright rim and a short trail above, on a clear pane.
    private static Texture2D Drops(int seed)
    {
        var rng = new Random(seed);
        const int w = 256, h = 256;
        var a = new float[w * h];
        for (int i = 0; i < 60; i++)
        {
            float cx = rng.Next(w), cy = rng.Next(h), r = 3f + 6f * (float)rng.NextDouble();
            // Reaches five radii upwards to take in the trail, but only just past the radius on
            // the other sides.
            for (int y = (int)(cy - r - 1); y <= cy + r * 5; y++)
                for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                {
                    // C# keeps the sign of a remainder, so -3 % 256 is -3; adding the size and
                    // taking it again gives 253, the pixel on the opposite edge.
                    int wx = ((x % w) + w) % w, wy = ((y % h) + h) % h;
                    float dx = x - cx, dy = y - cy;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    // The sixth power keeps the inside faint and the rim bright: 0.25 at the
                    // centre, about 0.57 at nine tenths of the radius, nearly 0.85 at the edge.
                    float v = d < 1f ? 0.25f + 0.6f * MathF.Pow(d, 6f) : 0f;
                    // The trail is 0.7 of a radius wide and thins from 0.18 to nothing at five
                    // radii, where the loop over y ends.
                    if (dy > 0f && MathF.Abs(dx) < r * 0.35f) v = MathF.Max(v, 0.18f * (1f - dy / (r * 5f)));
                    a[wy * w + wx] = MathF.Max(a[wy * w + wx], v);
                }
        }
        return Picture("windscreen-drops", w, h, (x, y) => a[y * w + x], new Color(0.9f, 0.93f, 1f, 0.8f));
    }

    // Soft round flakes of a few sizes.
    private static Texture2D Flakes(int seed)
    {
        var rng = new Random(seed);
        const int w = 128, h = 128;
        var a = new float[w * h];
        for (int i = 0; i < 40; i++)
        {
            float cx = rng.Next(w), cy = rng.Next(h), r = 1.2f + 2.4f * (float)rng.NextDouble();
            for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
                for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                {
                    int wx = ((x % w) + w) % w, wy = ((y % h) + h) % h;
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                    // Full at the centre and zero at the rim, so even flakes about a pixel in
                    // radius have soft edges.
                    if (d < 1f) a[wy * w + wx] = MathF.Max(a[wy * w + wx], 1f - d * d);
                }
        }
        return Picture("snowflakes", w, h, (x, y) => a[y * w + x], new Color(1f, 1f, 1f, 0.95f));
    }

    // Wisps of blown snow, long across and thin.
    private static Texture2D Drift(int seed)
    {
        var rng = new Random(seed);
        const int w = 256, h = 32;
        var a = new float[w * h];
        for (int i = 0; i < 22; i++)
        {
            int x0 = rng.Next(w), len = 40 + rng.Next(90);
            float y0 = rng.Next(h);
            for (int k = 0; k < len; k++)
            {
                // The sine bends the wisp by up to 3 pixels either way; adding i starts each wisp
                // at another phase.
                float y = y0 + MathF.Sin(k * 0.08f + i) * 3f;
                for (int dy = -2; dy <= 2; dy++)
                {
                    // x only grows from a non-negative start, so one remainder is enough; the row
                    // can fall below zero through the sine and dy, and needs the double wrap.
                    int x = (x0 + k) % w, yy = (((int)y + dy) % h + h) % h;
                    float v = 0.35f * MathF.Sin(MathF.PI * k / len) * (1f - MathF.Abs(dy) / 3f);
                    a[yy * w + x] = MathF.Max(a[yy * w + x], v);
                }
            }
        }
        return Picture("spindrift", w, h, (x, y) => a[y * w + x], new Color(0.95f, 0.97f, 1f, 1f));
    }

    // ------------------------------------------------------------------ objects

    private static Material Blended(string texture, Color tint, int queueOffset = 0)
    {
        // Each call makes a new material, so scrolling or tinting one effect's material leaves the
        // others alone. A positive offset draws it later than materials with the same base queue.
        var m = new Material(BuiltinShaders.TransparentTint) { name = texture, color = tint, mainTexture = Texture2D.Load(texture) };
        m.renderQueue += queueOffset;
        return m;
    }

    // A quad in the camera's xy plane at depth z, w by h, with its texture repeated (u, v) times.
    private static void Quad(MeshBuilder b, Vector3 centre, float w, float h, Vector2 repeat, Vector2 shift)
    {
        // The normal points back at the camera, which looks along +z. The texture runs from shift
        // to shift + repeat, so layers with different shifts do not show the same pattern in line.
        var n = -Vector3.UnitZ;
        int a = b.AddVertex(centre + new Vector3(-w / 2, -h / 2, 0f), n, shift, new Color32(255, 255, 255, 255));
        int c = b.AddVertex(centre + new Vector3(w / 2, -h / 2, 0f), n, shift + new Vector2(repeat.X, 0f), new Color32(255, 255, 255, 255));
        int d = b.AddVertex(centre + new Vector3(w / 2, h / 2, 0f), n, shift + repeat, new Color32(255, 255, 255, 255));
        int e = b.AddVertex(centre + new Vector3(-w / 2, h / 2, 0f), n, shift + new Vector2(0f, repeat.Y), new Color32(255, 255, 255, 255));
        b.AddTriangle(a, e, d);
        b.AddTriangle(a, d, c);
    }

    private static SceneObject Effect(string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var o = Templates.NewPrototype(name);
        o.transform.localPosition = localPosition;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        // Prototypes are left inactive; code that hangs one under a parent has to switch it on
        // itself, as BuildSnow does.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Only the streaks and the flakes call this, one object in each of RainNames and SnowNames, so
    /// placing a whole set brings a single fog.
    /// </summary>
    private static void Haze(SceneObject o, Color color, float distance)
    {
        var fog = o.AddComponent<SceneFog>();
        fog.color = color;
        fog.distance = distance;
        fog.start = 8f;
        fog.heightFalloff = 0.002f;
    }

    // Layers of streaks at growing depth, scrolling down fast; a low grey deck above and a denser haze.
    private static SceneObject BuildRain()
    {
        var b = new MeshBuilder();
        // Depths run from 3 to 21. The quads widen from 10.5 to 37.5 while the repeats rise only
        // from 1.5 to 3.9, so distant streaks look smaller. All layers share one mesh and
        // material, hence one scroll.
        for (int i = 0; i < 5; i++)
        {
            float z = 3f + i * 4.5f;
            Quad(b, new Vector3(0f, 1.5f, z), 6f + z * 1.5f, 4f + z * 0.9f, new Vector2(1.5f + i * 0.6f, 1f + i * 0.3f), new Vector2(i * 0.37f, i * 0.21f));
        }
        var o = Effect(RainStreaks, b.Build("RainStreaks"), Blended(StreakTex, new Color(0.85f, 0.88f, 0.95f, 0.38f)), Vector3.Zero);
        var scroll = o.AddComponent<AnimatedTextureOffsets>();
        scroll.offsetSpeed = new Vector2(0.004f, 0.09f);
        scroll.fps = 30f;
        Haze(o, new Color(0.46f, 0.5f, 0.55f, 1f), 260f * TrafficScenery.M);

        var deck = new MeshBuilder();
        // An upright quad across the view; at 1200 ahead and 2400 wide it reaches 45 degrees to
        // each side of the camera's axis.
        Quad(deck, Vector3.Zero, 2400f, 2400f, Vector2.One, Vector2.Zero);
        var clouds = Templates.NewPrototype("CloudDeck");
        clouds.transform.SetParent(o.transform, false);
        clouds.transform.localPosition = new Vector3(0f, 0f, 1200f);
        clouds.AddComponent<MeshFilter>().sharedMesh = deck.Build("CloudDeck");
        var cr = clouds.AddComponent<MeshRenderer>();
        cr.sharedMaterial = new Material(BuiltinShaders.TransparentTint) { name = "CloudDeck", color = new Color(0.42f, 0.45f, 0.5f, 0.55f), renderQueue = RenderQueue.AlphaTest + 1 };
        // So far ahead, the world's bend would carry it out of place, so it is drawn straight.
        cr.bendsWithWorld = false;
        return o;
    }

    // Ripples on the asphalt ahead: flat cells lying on the road, each a flipbook of the shared sheet.
    private static SceneObject BuildSplashes()
    {
        var b = new MeshBuilder();
        var rng = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            // Scattered 4 to 44 ahead and up to 10 to either side, from a fixed seed; each cell is
            // 1 to 2 across, as s is half its side.
            float z = 4f + 40f * (float)rng.NextDouble(), x = -10f + 20f * (float)rng.NextDouble();
            float s = 0.5f + 0.5f * (float)rng.NextDouble();
            int a = b.AddVertex(new Vector3(x - s, 0f, z - s), Vector3.UnitY, new Vector2(0f, 0f));
            int c = b.AddVertex(new Vector3(x + s, 0f, z - s), Vector3.UnitY, new Vector2(1f, 0f));
            int d = b.AddVertex(new Vector3(x + s, 0f, z + s), Vector3.UnitY, new Vector2(1f, 1f));
            int e = b.AddVertex(new Vector3(x - s, 0f, z + s), Vector3.UnitY, new Vector2(0f, 1f));
            b.AddTriangle(a, e, d);
            b.AddTriangle(a, d, c);
        }
        // The mesh lies flat at height zero, and the offset drops it 2.3 below the camera.
        var o = Effect(RainSplashes, b.Build("RainSplashes"), Blended(SplashTex, new Color(0.8f, 0.84f, 0.9f, 0.6f)), new Vector3(0f, -2.3f, 0f));
        var book = o.AddComponent<AnimatedTextureUV>();
        // Columns, rows and total must match the 4 x 4 sheet drawn by Splashes. At 24 frames a
        // second the 16 cells last two thirds of a second.
        book.colCount = 4;
        book.rowCount = 4;
        book.totalCells = 16;
        book.fps = 24;
        book.loop = true;
        book.playOnAwake = true;
        return o;
    }

    // Drops on the glass right before the view, creeping down.
    private static SceneObject BuildDrops()
    {
        var b = new MeshBuilder();
        // Over the windscreen's part of the view, above the dashboard.
        Quad(b, new Vector3(0f, 0.06f, 0.35f), 0.8f, 0.15f, new Vector2(4.2f, 0.8f), Vector2.Zero);
        // The repeats above suit the quad's shape: 0.8 / 4.2 and 0.15 / 0.8 both give about 0.19
        // per tile, so the drops stay round. The queue offset of 30 draws them over the other
        // effects.
        var o = Effect(WindscreenDrops, b.Build("WindscreenDrops"), Blended(DropTex, new Color(0.9f, 0.93f, 1f, 0.45f), 30), Vector3.Zero);
        var scroll = o.AddComponent<AnimatedTextureOffsets>();
        scroll.offsetSpeed = new Vector2(0f, 0.004f);
        scroll.fps = 30f;
        return o;
    }

    // Layers of flakes streaming at the view: nearer layers larger and faster.
    private static SceneObject BuildSnow()
    {
        var root = Templates.NewPrototype(SnowFlakes);
        // Unlike the rain, each layer is its own object with its own material, because speed and
        // opacity differ: from front to back the alpha goes 0.85, 0.73, 0.61, 0.49.
        for (int i = 0; i < 4; i++)
        {
            var b = new MeshBuilder();
            float z = 2.5f + i * 6f;
            Quad(b, new Vector3(0f, 1f, z), 5f + z * 1.4f, 3.5f + z * 0.85f, new Vector2(1f + i * 1.2f, 0.7f + i * 0.8f), new Vector2(i * 0.31f, i * 0.17f));
            var layer = Effect("Flakes" + i, b.Build("Flakes" + i), Blended(FlakeTex, new Color(1f, 1f, 1f, 0.85f - i * 0.12f)), Vector3.Zero);
            layer.transform.SetParent(root.transform, false);
            // Effect returned the layer inactive; it is switched on here so that the root's own
            // switch alone shows or hides the snow.
            layer.SetActive(true);
            var scroll = layer.AddComponent<AnimatedTextureOffsets>();
            // The speed falls with depth, to half the front layer's at the back. More than six
            // layers would bring it to zero and then reverse it.
            scroll.offsetSpeed = new Vector2(0.012f - i * 0.002f, 0.03f - i * 0.005f);
            scroll.fps = 30f;
        }
        Haze(root, new Color(0.78f, 0.8f, 0.85f, 1f), 300f * TrafficScenery.M);
        root.SetActive(false);
        return root;
    }

    // Blown snow low across the road ahead.
    private static SceneObject BuildSpindrift()
    {
        var b = new MeshBuilder();
        // Three low bands at depths 8, 17 and 26, each wider and slightly higher than the one
        // before. The texture fits once in height, so a wisp is not stacked above itself.
        for (int i = 0; i < 3; i++) Quad(b, new Vector3(0f, -1.9f + i * 0.15f, 8f + i * 9f), 24f + i * 12f, 1.2f, new Vector2(2f + i, 1f), new Vector2(i * 0.4f, 0f));
        var o = Effect(Spindrift, b.Build("Spindrift"), Blended(DriftTex, new Color(1f, 1f, 1f, 0.6f)), Vector3.Zero);
        var scroll = o.AddComponent<AnimatedTextureOffsets>();
        // Scrolls sideways only, so the snow blows across the road without rising or sinking.
        scroll.offsetSpeed = new Vector2(0.03f, 0f);
        scroll.fps = 30f;
        return o;
    }
}
