using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTex = Raylib_cs.Texture2D;
using RFont = Raylib_cs.Font;

namespace Tarvik.Engine.Raylib;

/// <summary>One corner of a textured quad, already in the graphics library's space.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct QuadCorner
{
    public Vector3 position;
    public Vector2 uv;

    public QuadCorner(Vector3 position, Vector2 uv)
    {
        this.position = position;
        this.uv = uv;
    }
}

/// <summary>
/// The graphics calls the renderer makes. <see cref="RaylibDevice"/> forwards them to raylib and
/// OpenGL; <see cref="NullGraphicsDevice"/> accepts them and hands out ids, so the renderer's own work
/// (walking the draw lists, glyph and sprite quads, material binds) runs without a window.
/// </summary>
internal interface IGraphicsDevice
{
    int RenderWidth { get; }
    int RenderHeight { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    // ---- batch and state
    /// <summary>Draws what the quad batch holds.</summary>
    void Flush();
    void Viewport(int x, int y, int w, int h);
    void SetScissorTest(bool on);
    void Scissor(int x, int y, int w, int h);
    void SetDepthTest(bool on);
    void SetDepthMask(bool on);
    void SetBackfaceCulling(bool on);
    void SetBlend(Raylib_cs.BlendMode mode);
    void ClearColor(Raylib_cs.Color color);
    void ClearDepth();
    void SetProjection(in Matrix4x4 projection);
    void SetModelView(in Matrix4x4 modelView);

    /// <summary>One quad with one colour; the batch keeps consecutive quads of one texture in one draw.</summary>
    void Quad(uint texture, Color32 color, in QuadCorner c0, in QuadCorner c1, in QuadCorner c2, in QuadCorner c3);

    // ---- render targets
    RenderTexture2D LoadRenderTexture(int width, int height);
    void UnloadRenderTexture(RenderTexture2D target);
    void BeginTarget(RenderTexture2D target);
    void EndTarget();

    // ---- textures
    /// <summary>A texture from RGBA rows, top row first.</summary>
    RTex LoadTexture(ReadOnlySpan<byte> rgbaRows, int width, int height);
    /// <summary>A texture from an encoded PNG.</summary>
    RTex LoadTexturePng(byte[] png, int width, int height);
    /// <summary>A texture from RGBA rows, top row first, with its whole mipmap chain.</summary>
    RTex LoadTextureMipmapped(ReadOnlySpan<byte> rgbaRows, int width, int height);
    /// <summary>A texture from an encoded PNG, with its whole mipmap chain.</summary>
    RTex LoadTexturePngMipmapped(byte[] png, int width, int height);
    /// <summary>A cube map from six faces stacked one above the other (+x, -x, +y, -y, +z, -z), RGBA.</summary>
    RTex LoadCubemap(ReadOnlySpan<byte> rgbaFaces, int size);
    void UpdateTexture(RTex texture, ReadOnlySpan<byte> rgbaRows);
    void GenMipmaps(ref RTex texture);
    void SetTextureFilter(RTex texture, TextureFilter filter);
    void SetTextureWrap(RTex texture, TextureWrap wrap);
    void UnloadTexture(RTex texture);

    // ---- shaders and materials
    Raylib_cs.Shader LoadShader(string vertexSource, string fragmentSource);
    /// <summary>True when the shader compiled (not the library's fallback).</summary>
    bool IsShaderUsable(Raylib_cs.Shader shader);
    int GetShaderLocation(Raylib_cs.Shader shader, string uniform);
    void UnloadShader(Raylib_cs.Shader shader);
    void BeginShader(Raylib_cs.Shader shader);
    void EndShader();
    void SetShaderFloat(Raylib_cs.Shader shader, int location, float value);
    void SetShaderVec3(Raylib_cs.Shader shader, int location, Vector3 value);
    void SetShaderVec4(Raylib_cs.Shader shader, int location, Vector4 value);
    void SetShaderMatrix(Raylib_cs.Shader shader, int location, Matrix4x4 value);
    Raylib_cs.Material LoadMaterialDefault();

    // ---- meshes (vertex arrays filled by the caller through the Alloc* helpers)
    void UploadMesh(ref Raylib_cs.Mesh mesh);
    void UnloadMesh(Raylib_cs.Mesh mesh);
    void DrawMesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform);

    // ---- fonts
    RFont LoadFont(byte[] ttf, int pixelSize, int[] codepoints);
    void UnloadFont(RFont font);
}

/// <summary>The device of a window: raylib and its OpenGL batch.</summary>
internal sealed unsafe class RaylibDevice : IGraphicsDevice
{
    public int RenderWidth => RL.GetRenderWidth();
    public int RenderHeight => RL.GetRenderHeight();
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    public void Flush() => Rlgl.DrawRenderBatchActive();
    public void Viewport(int x, int y, int w, int h) => Rlgl.Viewport(x, y, w, h);

    public void SetScissorTest(bool on)
    {
        if (on) Rlgl.EnableScissorTest();
        else Rlgl.DisableScissorTest();
    }

    public void Scissor(int x, int y, int w, int h) => Rlgl.Scissor(x, y, w, h);

    public void SetDepthTest(bool on)
    {
        if (on) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
    }

    public void SetDepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    public void SetBackfaceCulling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    public void SetBlend(Raylib_cs.BlendMode mode) => RL.BeginBlendMode(mode);
    public void ClearColor(Raylib_cs.Color color) => RL.ClearBackground(color);

    public void ClearDepth()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void SetProjection(in Matrix4x4 projection) => Rlgl.SetMatrixProjection(projection);
    public void SetModelView(in Matrix4x4 modelView) => Rlgl.SetMatrixModelView(modelView);

    public void Quad(uint texture, Color32 color, in QuadCorner c0, in QuadCorner c1, in QuadCorner c2, in QuadCorner c3)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
        Rlgl.Normal3f(0f, 0f, 1f);
        Corner(c0);
        Corner(c1);
        Corner(c2);
        Corner(c3);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(in QuadCorner c)
    {
        Rlgl.TexCoord2f(c.uv.X, c.uv.Y);
        Rlgl.Vertex3f(c.position.X, c.position.Y, c.position.Z);
    }

    public RenderTexture2D LoadRenderTexture(int width, int height) => RL.LoadRenderTexture(width, height);
    public void UnloadRenderTexture(RenderTexture2D target) => RL.UnloadRenderTexture(target);
    public void BeginTarget(RenderTexture2D target) => RL.BeginTextureMode(target);
    public void EndTarget() => RL.EndTextureMode();

    public RTex LoadTexture(ReadOnlySpan<byte> rgbaRows, int width, int height)
    {
        var img = RL.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        rgbaRows.CopyTo(new Span<byte>(img.Data, width * height * 4));
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return tex;
    }

    public RTex LoadTexturePng(byte[] png, int width, int height)
    {
        var img = RL.LoadImageFromMemory(".png", png);
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return tex;
    }

    // The chain is made here on the CPU: the software GL's own mipmapping draws every level and costs far more.
    public RTex LoadTextureMipmapped(ReadOnlySpan<byte> rgbaRows, int width, int height) =>
        UploadChain(MipChain.Build(rgbaRows, width, height, 4), width, height, PixelFormat.UncompressedR8G8B8A8);

    public RTex LoadTexturePngMipmapped(byte[] png, int width, int height)
    {
        var img = RL.LoadImageFromMemory(".png", png);
        if (img.Data == null) return default;
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var chain = MipChain.Build(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height, 4);
        var tex = UploadChain(chain, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8);
        RL.UnloadImage(img);
        return tex;
    }

    internal static RTex UploadChain(byte[] chain, int width, int height, PixelFormat format)
    {
        int levels = MipChain.LevelCount(width, height);
        uint id;
        fixed (byte* p = chain) id = Rlgl.LoadTexture(p, width, height, format, levels);
        if (id == 0) return default;
        return new RTex { Id = id, Width = width, Height = height, Mipmaps = levels, Format = format };
    }

    public RTex LoadCubemap(ReadOnlySpan<byte> rgbaFaces, int size)
    {
        var img = RL.GenImageColor(size, size * 6, new Raylib_cs.Color(0, 0, 0, 0));
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        rgbaFaces.CopyTo(new Span<byte>(img.Data, size * size * 6 * 4));
        var tex = RL.LoadTextureCubemap(img, CubemapLayout.LineVertical);
        RL.UnloadImage(img);
        return tex;
    }

    public void UpdateTexture(RTex texture, ReadOnlySpan<byte> rgbaRows)
    {
        fixed (byte* p = rgbaRows) RL.UpdateTexture(texture, p);
    }

    public void GenMipmaps(ref RTex texture) => RL.GenTextureMipmaps(ref texture);
    public void SetTextureFilter(RTex texture, TextureFilter filter) => RL.SetTextureFilter(texture, filter);
    public void SetTextureWrap(RTex texture, TextureWrap wrap) => RL.SetTextureWrap(texture, wrap);
    public void UnloadTexture(RTex texture) => RL.UnloadTexture(texture);

    public Raylib_cs.Shader LoadShader(string vertexSource, string fragmentSource) => RL.LoadShaderFromMemory(vertexSource, fragmentSource);

    public bool IsShaderUsable(Raylib_cs.Shader shader) => shader.Id != 0 && RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    public int GetShaderLocation(Raylib_cs.Shader shader, string uniform) => RL.GetShaderLocation(shader, uniform);
    public void UnloadShader(Raylib_cs.Shader shader) => RL.UnloadShader(shader);
    public void BeginShader(Raylib_cs.Shader shader) => RL.BeginShaderMode(shader);
    public void EndShader() => RL.EndShaderMode();
    public void SetShaderFloat(Raylib_cs.Shader shader, int location, float value) => RL.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
    public void SetShaderVec3(Raylib_cs.Shader shader, int location, Vector3 value) => RL.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
    public void SetShaderVec4(Raylib_cs.Shader shader, int location, Vector4 value) => RL.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
    public void SetShaderMatrix(Raylib_cs.Shader shader, int location, Matrix4x4 value) => RL.SetShaderValueMatrix(shader, location, value);
    public Raylib_cs.Material LoadMaterialDefault() => RL.LoadMaterialDefault();

    public void UploadMesh(ref Raylib_cs.Mesh mesh) => RL.UploadMesh(ref mesh, false);
    public void UnloadMesh(Raylib_cs.Mesh mesh) => RL.UnloadMesh(mesh);
    public void DrawMesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform) => RL.DrawMesh(mesh, material, transform);

    // Rasterised and packed on the CPU (ahead, on a worker, when a bake was started for it) or read from the atlases an
    // earlier run kept, then one upload.
    public RFont LoadFont(byte[] ttf, int pixelSize, int[] codepoints) =>
        (FontPrebake.Take(ttf, pixelSize, codepoints) ?? FontAtlasCache.BakeOrRead(ttf, pixelSize, codepoints))?.Upload() ?? default;

    public void UnloadFont(RFont font) => RL.UnloadFont(font);
}

/// <summary>
/// A device that draws nothing: it takes every call, hands out ids, and keeps the CPU-side arrays
/// (shader locations, material maps, glyph tables) the renderer reads back. For benchmarks and tests.
/// </summary>
internal sealed unsafe class NullGraphicsDevice : IGraphicsDevice
{
    private const int ShaderLocationCount = 32;
    private const int MaterialMapCount = 12;

    private uint nextId = 1;
    private int nextLocation;

    public NullGraphicsDevice(int width = 1280, int height = 720)
    {
        RenderWidth = ScreenWidth = width;
        RenderHeight = ScreenHeight = height;
    }

    public int RenderWidth { get; set; }
    public int RenderHeight { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>What the renderer asked for since the last <see cref="ResetCounts"/>.</summary>
    public int Quads, Flushes, TextureSwitches, ShaderBinds, UniformSets, MeshDraws, Uploads;

    private uint batchTexture;
    private int batchQuads;

    public void ResetCounts() => Quads = Flushes = TextureSwitches = ShaderBinds = UniformSets = MeshDraws = Uploads = 0;

    public void Flush()
    {
        if (batchQuads > 0) Flushes++;
        batchQuads = 0;
        batchTexture = 0;
    }

    public void Viewport(int x, int y, int w, int h) { }
    public void SetScissorTest(bool on) { }
    public void Scissor(int x, int y, int w, int h) { }
    public void SetDepthTest(bool on) { }
    public void SetDepthMask(bool on) { }
    public void SetBackfaceCulling(bool on) { }
    public void SetBlend(Raylib_cs.BlendMode mode) { }
    public void ClearColor(Raylib_cs.Color color) { }
    public void ClearDepth() { }
    public void SetProjection(in Matrix4x4 projection) { }
    public void SetModelView(in Matrix4x4 modelView) { }

    public void Quad(uint texture, Color32 color, in QuadCorner c0, in QuadCorner c1, in QuadCorner c2, in QuadCorner c3)
    {
        Quads++;
        if (texture != batchTexture)
        {
            if (batchQuads > 0) TextureSwitches++;
            batchTexture = texture;
        }
        batchQuads++;
    }

    public RenderTexture2D LoadRenderTexture(int width, int height)
    {
        uint id = nextId++;
        var tex = Texture(width, height);
        return new RenderTexture2D { Id = id, Texture = tex, Depth = Texture(width, height) };
    }

    public void UnloadRenderTexture(RenderTexture2D target) { }
    public void BeginTarget(RenderTexture2D target) => Flush();
    public void EndTarget() => Flush();

    private RTex Texture(int width, int height) => new()
    {
        Id = nextId++,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public RTex LoadTexture(ReadOnlySpan<byte> rgbaRows, int width, int height)
    {
        Uploads++;
        return Texture(width, height);
    }

    public RTex LoadTexturePng(byte[] png, int width, int height)
    {
        Uploads++;
        return Texture(width, height);
    }

    public RTex LoadTextureMipmapped(ReadOnlySpan<byte> rgbaRows, int width, int height)
    {
        Uploads++;
        return Texture(width, height) with { Mipmaps = MipChain.LevelCount(width, height) };
    }

    public RTex LoadTexturePngMipmapped(byte[] png, int width, int height)
    {
        Uploads++;
        return Texture(width, height) with { Mipmaps = MipChain.LevelCount(width, height) };
    }

    public RTex LoadCubemap(ReadOnlySpan<byte> rgbaFaces, int size)
    {
        Uploads++;
        return Texture(size, size);
    }

    public void UpdateTexture(RTex texture, ReadOnlySpan<byte> rgbaRows) => Uploads++;
    public void GenMipmaps(ref RTex texture) { }
    public void SetTextureFilter(RTex texture, TextureFilter filter) { }
    public void SetTextureWrap(RTex texture, TextureWrap wrap) { }
    public void UnloadTexture(RTex texture) { }

    public Raylib_cs.Shader LoadShader(string vertexSource, string fragmentSource)
    {
        var locs = (int*)NativeMemory.Alloc(ShaderLocationCount, sizeof(int));
        new Span<int>(locs, ShaderLocationCount).Fill(-1);
        return new Raylib_cs.Shader { Id = nextId++, Locs = locs };
    }

    public bool IsShaderUsable(Raylib_cs.Shader shader) => shader.Id != 0;
    public int GetShaderLocation(Raylib_cs.Shader shader, string uniform) => nextLocation++;

    public void UnloadShader(Raylib_cs.Shader shader)
    {
        NativeMemory.Free(shader.Locs);
    }

    public void BeginShader(Raylib_cs.Shader shader)
    {
        Flush();
        ShaderBinds++;
    }

    public void EndShader() => Flush();
    public void SetShaderFloat(Raylib_cs.Shader shader, int location, float value) => UniformSets++;
    public void SetShaderVec3(Raylib_cs.Shader shader, int location, Vector3 value) => UniformSets++;
    public void SetShaderVec4(Raylib_cs.Shader shader, int location, Vector4 value) => UniformSets++;
    public void SetShaderMatrix(Raylib_cs.Shader shader, int location, Matrix4x4 value) => UniformSets++;

    public Raylib_cs.Material LoadMaterialDefault()
    {
        // kept for the device's life, as the renderer keeps its materials
        var maps = (MaterialMap*)NativeMemory.AllocZeroed(MaterialMapCount, (nuint)sizeof(MaterialMap));
        return new Raylib_cs.Material { Maps = maps };
    }

    public void UploadMesh(ref Raylib_cs.Mesh mesh)
    {
        Uploads++;
        mesh.VaoId = nextId++;
    }

    public void UnloadMesh(Raylib_cs.Mesh mesh)
    {
        // The vertex arrays came from raylib's allocator (the Alloc* helpers); nothing went to a GPU.
        RL.MemFree(mesh.Vertices);
        RL.MemFree(mesh.Normals);
        RL.MemFree(mesh.TexCoords);
        RL.MemFree(mesh.Colors);
        RL.MemFree(mesh.Indices);
    }

    /// <summary>The mesh of the latest <see cref="DrawMesh"/>, as the renderer handed it over.</summary>
    public Raylib_cs.Mesh LastDrawnMesh;

    /// <summary>Whether a mesh still holds any of its CPU-side vertex arrays (positions, normals, coordinates, colours).</summary>
    public static bool HoldsVertexArrays(Raylib_cs.Mesh mesh) =>
        mesh.Vertices != null || mesh.Normals != null || mesh.TexCoords != null || mesh.Colors != null;

    /// <summary>A copy of a mesh's CPU-side index array; none when it holds none.</summary>
    public static ushort[]? IndicesOf(Raylib_cs.Mesh mesh) =>
        mesh.Indices == null ? null : new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray();

    public void DrawMesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform)
    {
        Flush();
        MeshDraws++;
        LastDrawnMesh = mesh;
    }

    /// <summary>A glyph table with a box of half the size's width and the full size's height per character.</summary>
    public RFont LoadFont(byte[] ttf, int pixelSize, int[] codepoints)
    {
        int n = codepoints.Length;
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)n, (nuint)sizeof(Rectangle));
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)n, (nuint)sizeof(GlyphInfo));
        int columns = 32, w = Math.Max(1, pixelSize / 2), h = Math.Max(1, pixelSize);
        for (int i = 0; i < n; i++)
        {
            recs[i] = new Rectangle((i % columns) * (w + 4), (i / columns) * (h + 4), w, h);
            // A bitmap of its own per glyph from raylib's allocator, as the library's loader leaves them in a font.
            glyphs[i] = new GlyphInfo { Value = codepoints[i], OffsetX = 0, OffsetY = 0, AdvanceX = w, Image = RL.GenImageColor(1, 1, Raylib_cs.Color.White) };
        }
        return LastLoadedFont = new RFont
        {
            BaseSize = pixelSize,
            GlyphCount = n,
            GlyphPadding = 4,
            Recs = recs,
            Glyphs = glyphs,
            Texture = Texture(columns * (w + 4), (n / columns + 1) * (h + 4)),
        };
    }

    /// <summary>The font of the latest <see cref="LoadFont"/>.</summary>
    public RFont LastLoadedFont;

    /// <summary>How many glyphs of a font still hold a bitmap of their own.</summary>
    public static int GlyphBitmaps(RFont font)
    {
        int n = 0;
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Image.Data != null) n++;
        return n;
    }

    public void UnloadFont(RFont font)
    {
        for (int i = 0; i < font.GlyphCount; i++) RL.UnloadImage(font.Glyphs[i].Image);
        NativeMemory.Free(font.Recs);
        NativeMemory.Free(font.Glyphs);
    }
}
