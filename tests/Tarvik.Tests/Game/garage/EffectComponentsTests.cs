/*
 * Checks three visual components on small objects in a bare test world: the flipbook that moves a
 * texture over a grid of cells, the colour grading through a lookup table, and the random paint.
 * The flipbook and the paint are read from the material, the grading from the global shader
 * values. Lookup repeats the shader's table sampling on the processor, so the tables can be
 * compared with exact colours without drawing.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Traffic;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Garage;

public class EffectComponentsTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Activity is set before the components are added, so on an inactive quad a component can have
    /// its fields filled in before SetActive(true) enables it.
    /// </summary>
    private static SceneObject Quad(string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetActive(active);
        o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.UnlitTexture);
        return o;
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    public void A_flipbook_without_loop_shows_its_cells_then_goes_inactive(int cells, bool loop)
    {
        var o = Quad("Book", active: false);
        var book = o.AddComponent<AnimatedTextureUV>();
        book.totalCells = cells;
        book.fps = 10;
        book.loop = loop;
        o.SetActive(true);
        var seen = new List<Vector2>();
        int frames = 0;
        // The limit of 100 frames ends the test if the book never goes inactive.
        while (o.activeSelf && frames < 100)
        {
            w.Step(0.02f);
            frames++;
            seen.Add(book.mat!.mainTextureOffset);
        }
        Assert.False(o.activeSelf);
        if (cells == 0)
        {
            // No cells: it stops as soon as it is enabled, loop or not.
            Assert.Equal(0, frames);
            return;
        }
        // 4 cells at 10 a second: about 0.4 s, the top row left to right.
        Assert.InRange(frames * 0.02f, 0.38f, 0.46f);
        // A quarter of the width per cell gives the four x offsets. Texture rows count from the
        // bottom, so the top one of four starts at y = 0.75.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, seen.Select(s => s.X).Distinct().OrderBy(x => x));
        Assert.All(seen, s => Assert.Equal(0.75f, s.Y, 4));
    }

    [Fact]
    public void A_flipbook_of_unequal_counts_takes_x_from_the_columns_and_y_from_the_rows()
    {
        var o = Quad("Book", active: false);
        var book = o.AddComponent<AnimatedTextureUV>();
        book.colCount = 4;
        book.rowCount = 2;
        book.totalCells = 8;
        book.playOnAwake = false;
        o.SetActive(true);
        // Cell 5 of a 4 by 2 grid is column 5 % 4 = 1 and row 5 / 4 = 1 from the top. That gives x
        // = 1/4 and, for the bottom row, y = 0.
        book.SetFrame(5);
        Assert.Equal(new Vector2(0.25f, 0.5f), book.mat!.mainTextureScale);
        Assert.Equal(new Vector2(0.25f, 0f), book.mat.mainTextureOffset);
    }

    [Fact]
    public void The_default_table_is_the_identity_and_the_grading_switches_tables_at_once()
    {
        var t = SceneLUT.DefaultLut;
        Assert.Equal((1024, 32), (t.width, t.height));
        var px = t.GetPixels32();
        foreach (var (r, g, b) in new[] { (0, 0, 0), (31, 31, 31), (5, 17, 30), (30, 1, 9) })
        {
            // The strip is 32 tiles of 32 by 32 side by side: blue picks the tile, red the column
            // in it and green the row. For (5, 17, 30) the index is 17 × 1024 + 960 + 5 = 18373.
            var c = px[g * 1024 + 32 * b + r];
            Assert.Equal(((byte)(r / 31f * 255f), (byte)(g / 31f * 255f), (byte)(b / 31f * 255f), (byte)255), (c.r, c.g, c.b, c.a));
        }
        var lut = SceneLUT.Ensure();
        w.Step();
        Assert.Same(SceneLUT.DefaultLut, Shader.GetGlobalTexture(BuiltinShaders.LutTexture));
        var warm = WeatherArt.GradingStrip(WeatherArt.Curves("desert", 0));
        var wet = WeatherArt.GradingStrip(WeatherArt.Curves("desert", 2));
        // No step between Enable and the check, because the new table has to be in place at once
        // and not on the next frame.
        lut.Enable(warm);
        Assert.Same(warm, Shader.GetGlobalTexture(BuiltinShaders.LutTexture));
        lut.Enable(wet);
        Assert.Same(wet, Shader.GetGlobalTexture(BuiltinShaders.LutTexture));
        Assert.Equal(1f, Shader.GetGlobalFloat(BuiltinShaders.LutStrength));
        lut.Disable();
        Assert.Same(SceneLUT.DefaultLut, Shader.GetGlobalTexture(BuiltinShaders.LutTexture));
        Assert.Equal(0f, Shader.GetGlobalFloat(BuiltinShaders.LutStrength));
    }

    // The shaders' lookup done on the processor: the strip's bilinear filter for red and green, blue mixed by hand.
    private static Vector3 Lookup(Color32[] px, Vector3 rgb)
    {
        var c = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One) * 31f;
        // The two tiles around the blue value. At full blue b0 is already 31, so b1 is held there
        // and no tile past the end is read.
        float b0 = MathF.Floor(c.Z), b1 = MathF.Min(b0 + 1f, 31f);
        Vector3 Bilinear(float u, float v)
        {
            // Texel centres lie at half positions, so the half is taken off before the four
            // neighbours and their weights are found.
            float x = u * 1024f - 0.5f, y = v * 32f - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            Vector3 P(int xi, int yi)
            {
                var p = px[Math.Clamp(yi, 0, 31) * 1024 + Math.Clamp(xi, 0, 1023)];
                return new Vector3(p.r, p.g, p.b) / 255f;
            }
            return Vector3.Lerp(Vector3.Lerp(P(x0, y0), P(x0 + 1, y0), fx), Vector3.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx), fy);
        }
        // Rows count from the bottom in the engine's pixels, so v = (g + 0.5) / 32 here.
        float v = (c.Y + 0.5f) / 32f;
        // The added half puts red between the centres of the tile's first and last texel, so the
        // filter never mixes in the neighbouring tile.
        var g0 = Bilinear((b0 * 32f + c.X + 0.5f) / 1024f, v);
        var g1 = Bilinear((b1 * 32f + c.X + 0.5f) / 1024f, v);
        return Vector3.Lerp(g0, g1, c.Z - b0);
    }

    [Fact]
    public void The_grading_lookup_through_the_identity_table_leaves_colours_within_one_step()
    {
        var px = SceneLUT.DefaultLut.GetPixels32();
        var rng = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            var c = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            var o = Lookup(px, c);
            // The table's bytes are cut off and not rounded, which can lose up to one step of
            // 1/255; the extra hundredth allows for float error.
            Assert.True(Vector3.Abs(o - c).X <= 1.01f / 255f && Vector3.Abs(o - c).Y <= 1.01f / 255f && Vector3.Abs(o - c).Z <= 1.01f / 255f, $"{c} -> {o}");
        }
        var wet = WeatherArt.GradingStrip(WeatherArt.Curves("snow", 2)).GetPixels32();
        var grey = Lookup(wet, new Vector3(0.9f, 0.2f, 0.1f));
        var expected = WeatherArt.Grade(new Vector3(0.9f, 0.2f, 0.1f), WeatherArt.Curves("snow", 2));
        // The strip holds 32 points per channel and blends linearly between them, so a curved
        // grading is met only approximately.
        Assert.True((grey - expected).Length() < 0.02f, $"{grey} vs {expected}");
    }

    [Fact]
    public void A_random_paint_lands_at_the_end_of_the_first_frame_within_its_ranges()
    {
        var o = Quad("Car");
        var change = o.AddComponent<ChangeColor>();
        // A fixed seed makes the paint, and the 200 samples below, the same on each run.
        change.random = new Random(2);
        var far = Quad("Far").GetComponent<MeshRenderer>()!;
        change._FarMesh = far;
        var before = o.GetComponent<MeshRenderer>()!.material.color;
        w.Step();
        var c = o.GetComponent<MeshRenderer>()!.material.color;
        Assert.NotEqual(before, c);
        Assert.Equal(c, far.material.color);
        Assert.Equal(1f, c.a);
        for (int i = 0; i < 200; i++)
        {
            var r = ChangeColor.RandomColor(change.random);
            float max = MathF.Max(r.r, MathF.Max(r.g, r.b));
            // The largest channel is the brightness of the colour, which has to stay between 0.3
            // and 1; the small margin absorbs rounding.
            Assert.InRange(max, 0.3f - 1e-5f, 1f + 1e-5f);
        }
    }
}
