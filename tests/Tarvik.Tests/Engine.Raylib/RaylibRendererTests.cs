using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Raylib;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.EngineRaylib;

/// <summary>The renderer's batching, drawn against the device that draws nothing but counts what it is asked.</summary>
[Collection(ProcessWide.ShaderPrograms)]
public class RaylibRendererTests : IDisposable
{
    private readonly TestWorld tw = new();
    private readonly NullGraphicsDevice device = new(400, 300);
    private readonly RaylibRenderer renderer;
    private readonly Sprite sprite;

    public RaylibRendererTests()
    {
        tw.World.SetScreenSize(400, 300);
        renderer = new RaylibRenderer(device);
        sprite = Sprite.Create(new Texture2D(10, 10), pixelsPerUnit: 10f, name: "dot");
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
    }

    public void Dispose()
    {
        renderer.Dispose();
        tw.Dispose();
    }

    private void Sprites(params Color[] colours)
    {
        for (int i = 0; i < colours.Length; i++)
        {
            var sr = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = i;
            // each with a material of its own, as the menus make them
            sr.sharedMaterial = new Material(BuiltinShaders.SpritesDefault) { color = colours[i] };
        }
    }

    private void Frame()
    {
        device.ResetCounts();
        renderer.DrawFrame(tw.World);
    }

    // Materials of one shader that hold what the program already has share the batch; a changed value
    // is sent (and only it), and going back to the earlier value sends that again.
    [Theory]
    [InlineData("wwww", 1, 1)]
    [InlineData("wwrw", 3, 3)]
    [InlineData("wrrr", 2, 2)]
    public void MaterialsHoldingTheSameValuesShareOneBind(string colours, int binds, int flushes)
    {
        Sprites(colours.Select(c => c == 'w' ? Color.white : Color.red).ToArray());
        Frame();   // the first frame sends every uniform of the new program
        Frame();
        Assert.Equal(colours.Length, device.Quads);
        Assert.Equal(binds, device.ShaderBinds);
        Assert.Equal(flushes, device.Flushes);
        // The program keeps its values between frames: only the colour changes are sent.
        Assert.Equal(binds - 1 + (colours[^1] != colours[0] ? 1 : 0), device.UniformSets);
    }

    // A painted picture is painted for its upload and then lives only in the renderer's copy; frames after that
    // neither paint nor upload it again.
    [Fact]
    public void APaintedTextureIsPaintedOnceForItsUploadAndThenDropped()
    {
        int paints = 0;
        var painted = Texture2D.Painted(8, 8, () =>
        {
            paints++;
            return Enumerable.Repeat(new Color32(10, 20, 30, 255), 64).ToArray();
        });
        painted.Apply();
        var sr = new SceneObject("painted").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(painted, pixelsPerUnit: 8f, name: "painted");
        Frame();
        Assert.Equal(1, paints);
        Assert.False(painted.holdsPixels);
        int uploads = device.Uploads;
        Frame();
        Assert.Equal(1, paints);
        Assert.Equal(0, device.Uploads);
        Assert.True(uploads > 0);
    }

    // Drawing a painted picture again after its pixels went (its content handed over anew) paints the same pixels
    // once more and sends them to the texture the renderer already holds, then drops them again.
    [Fact]
    public void APaintedTextureHandedOverAgainIsRepaintedTheSame()
    {
        int paints = 0;
        var painted = Texture2D.Painted(4, 4, () =>
        {
            paints++;
            var px = new Color32[16];
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, 0, 0, 255);
            return px;
        });
        painted.Apply();
        var sr = new SceneObject("painted").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(painted, pixelsPerUnit: 4f, name: "painted");
        Frame();
        Assert.Equal(1, paints);
        Assert.False(painted.holdsPixels);

        painted.Apply();
        Frame();
        Assert.Equal(2, paints);
        Assert.Equal(1, device.Uploads);   // into the texture it has, not a new one
        Assert.False(painted.holdsPixels);
        Assert.Equal(new Color32(13, 0, 0, 255), (Color32)painted.GetPixel(1, 3));
        Assert.Equal(3, paints);
    }

    private static Mesh Quad(float size)
    {
        var m = new Mesh { name = "quad" };
        m.SetData(
            [new(-size, -size, 0f), new(size, -size, 0f), new(size, size, 0f), new(-size, size, 0f)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            [0, 2, 1, 0, 3, 2]);
        return m;
    }

    // Once uploaded, a mesh keeps only its index array on the CPU side (raylib draws it as indexed while it has one);
    // a mesh changed later is uploaded anew from the engine's own arrays and drawn with its new counts.
    [Fact]
    public void AnUploadedMeshKeepsOnlyItsIndicesAndAChangedOneIsUploadedAnew()
    {
        var o = new SceneObject("mesh");
        var mesh = Quad(1f);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.UnlitTexture);
        Frame();
        Assert.Equal(1, device.MeshDraws);
        Assert.True(device.Uploads > 0);
        var drawn = device.LastDrawnMesh;
        Assert.False(NullGraphicsDevice.HoldsVertexArrays(drawn));
        Assert.Equal((4, 2), (drawn.VertexCount, drawn.TriangleCount));
        // The winding turned for the mirrored space.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, NullGraphicsDevice.IndicesOf(drawn));
        Frame();
        Assert.Equal(0, device.Uploads);   // drawn from the buffers it has

        var big = Quad(2f);
        mesh.SetData(big.vertices.Concat(big.vertices).ToArray(), big.normals.Concat(big.normals).ToArray(),
            big.uv.Concat(big.uv).ToArray(), [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6]);
        Frame();
        Assert.Equal(1, device.Uploads);
        Assert.Equal(1, device.MeshDraws);
        drawn = device.LastDrawnMesh;
        Assert.False(NullGraphicsDevice.HoldsVertexArrays(drawn));
        Assert.Equal((8, 4), (drawn.VertexCount, drawn.TriangleCount));
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, NullGraphicsDevice.IndicesOf(drawn));
    }

    // A font on the device keeps its atlas and glyph boxes, not each glyph's own bitmap; the text still draws.
    [Fact]
    public void AFontOnTheDeviceKeepsNoGlyphBitmaps()
    {
        var text = new SceneObject("label").AddComponent<TextMesh>();
        text.font = Font.Load(BuiltinFonts.Medium)!;
        text.text = "Tarvik";
        Frame();
        Assert.True(device.LastLoadedFont.GlyphCount > 0);
        Assert.Equal(0, NullGraphicsDevice.GlyphBitmaps(device.LastLoadedFont));
        Assert.Equal(6, device.Quads);
    }

    // A value changed on a material already drawn reaches the program in the next frame.
    [Fact]
    public void AValueChangedOnADrawnMaterialIsSent()
    {
        Sprites(Color.white, Color.white);
        Frame();
        var second = RenderWorld.Current.BuildFrame()[0].Items.ToArray()[1].renderer;
        second.sharedMaterial.color = Color.red;
        Frame();
        Assert.Equal(2, device.ShaderBinds);
        Assert.Equal(1, device.UniformSets);   // the red; the first sprite's white is what the program holds
        Frame();
        Assert.Equal(2, device.UniformSets);   // white again for the first, red for the second
    }
}
