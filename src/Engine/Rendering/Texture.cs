using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvik.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A picture the renderer can sample. The engine keeps the data; the desktop renderer uploads it on first
/// use and again after <see cref="Texture2D.Apply"/>. Texture coordinates run from the lower-left corner.
/// </summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        instanceId = Interlocked.Increment(ref nextId);
    }

    public string name { get; set; } = "";
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public int instanceId { get; }
    public Vector2 texelSize => new(1f / width, 1f / height);

    /// <summary>Bumped when the pixels change; the renderer uploads again when it differs from its copy.</summary>
    public int contentVersion { get; protected set; }

    /// <summary>The renderer's own object for this texture (none headless).</summary>
    public object? backendHandle { get; set; }

    public override string ToString() => $"{GetType().Name} '{name}' {width}x{height}";
}

/// <summary>A 2D texture: decoded pixels made in code (kept, or painted when read), or a PNG file handed to the renderer as it is.</summary>
public sealed class Texture2D : Texture
{
    private Color32[]? pixels;

    /// <summary>A texture of one colour (white unless told otherwise), to be filled with SetPixel(s) and Apply.</summary>
    public Texture2D(int width, int height) : base(width, height)
    {
        pixels = new Color32[width * height];
        // Every byte 255: filled word by word, far quicker than element by element for large pictures.
        MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan()).Fill(uint.MaxValue);
    }

    private Texture2D(int width, int height, Color32[] pixels) : base(width, height)
    {
        if (pixels.Length != width * height) throw new ArgumentException("the pixel count does not match the texture's size", nameof(pixels));
        this.pixels = pixels;
    }

    /// <summary>
    /// A texture that keeps <paramref name="pixels"/> (rows from the bottom up) as its own, without copying them: for
    /// pictures painted in code, which the caller no longer touches. Call Apply as after SetPixels32.
    /// </summary>
    public static Texture2D FromPixels(int width, int height, Color32[] pixels) => new(width, height, pixels);

    private Texture2D(int width, int height, Func<Color32[]> paint) : base(width, height)
    {
        painter = paint;
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes (rows from the bottom up) when they are first read: for
    /// pictures painted in code as pure functions of their sizes. Nothing is painted while nobody reads them (a pane
    /// built but not shown yet, or no window at all), and the renderer drops them again once it holds its own copy
    /// (<see cref="ReleasePixels"/>); a later read paints them anew, the same. Writing pixels makes it an ordinary
    /// texture that keeps them.
    /// </summary>
    public static Texture2D Painted(int width, int height, Func<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, paint);
    }

    // The maker of a painted texture's pixels while they are still its own (nothing written over them).
    private Func<Color32[]>? painter;

    /// <summary>Whether the pixels are in memory now (a painted texture holds none until read, and none once released).</summary>
    public bool holdsPixels => pixels != null;

    /// <summary>
    /// Drops the pixels of a painted texture that nothing has written over, to be painted again when next read;
    /// false (and nothing dropped) for any other texture.
    /// </summary>
    public bool ReleasePixels()
    {
        if (painter == null || pixels == null) return false;
        pixels = null;
        return true;
    }

    private Texture2D(int width, int height, byte[] png) : base(width, height)
    {
        encoded = png;
    }

    /// <summary>The PNG bytes of a texture loaded from a file; none for textures made in code.</summary>
    public byte[]? encoded { get; private set; }

    /// <summary>Whether the pixels can be read here (textures made in code); PNG files are decoded by the renderer.</summary>
    public bool isReadable => pixels != null || painter != null;

    /// <summary>A texture from PNG bytes; its size is read from the header. Broken data gives none.</summary>
    public static Texture2D? FromPng(byte[] png, string name = "")
    {
        if (!TryReadPngSize(png, out int w, out int h)) return null;
        return new Texture2D(w, h, png) { name = name };
    }

    /// <summary>A texture made in code under that path (<see cref="GeneratedAssets"/>), else a built-in PNG resource by its extension-less path, loaded once per world; a missing one gives none.</summary>
    public static Texture2D? Load(string resourcePath)
    {
        if (GeneratedAssets.LoadTexture(resourcePath) is Texture2D made) return made;
        var cache = RenderWorld.Current.textureCache;
        if (cache.TryGetValue(resourcePath, out var t)) return t;
        var bytes = Resources.LoadBytes(resourcePath);
        t = bytes == null ? null : FromPng(bytes, resourcePath);
        if (bytes != null && t == null) EngineLog.Warning($"[Texture] '{resourcePath}' is not a PNG picture.");
        if (t != null) cache[resourcePath] = t;
        return t;
    }

    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(sig)) return false;
        if (png[12] != (byte)'I' || png[13] != (byte)'H' || png[14] != (byte)'D' || png[15] != (byte)'R') return false;
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        return width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }

    private Color32[] Pixels => pixels ?? Paint() ?? throw new InvalidOperationException($"Texture '{name}' is a PNG file; its pixels are not readable here.");

    private Color32[]? Paint()
    {
        if (painter == null) return null;
        var made = painter();
        if (made.Length != width * height) throw new InvalidOperationException($"Texture '{name}' was painted with {made.Length} pixels for its {width}x{height}.");
        return pixels = made;
    }

    // Before a write: the pixels become the texture's own, no longer the painter's.
    private Color32[] Writable
    {
        get
        {
            var p = Pixels;
            painter = null;
            return p;
        }
    }

    /// <summary>(0, 0) is the lower-left pixel.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Writable[y * width + x] = c;
    }

    public Color GetPixel(int x, int y) =>
        Pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException("the pixel count does not match the texture's size", nameof(colors));
        // A painted texture written over whole needs no painting first.
        if (pixels == null && painter != null) pixels = new Color32[colors.Length];
        Array.Copy(colors, Writable, colors.Length);
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    /// <summary>Rows from the bottom up, as stored.</summary>
    public ReadOnlySpan<Color32> PixelData => Pixels;

    /// <summary>Hands the changed pixels to the renderer.</summary>
    public void Apply() => contentVersion++;

    private static Texture2D? white;

    /// <summary>A 4x4 white texture shared by everything that draws without a texture.</summary>
    public static Texture2D whiteTexture => white ??= new Texture2D(4, 4) { name = "white" };
}

public enum CubemapFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>Six square faces around a point (reflections, sky).</summary>
public sealed class Cubemap : Texture
{
    private readonly Color32[][] faces = new Color32[6][];

    public Cubemap(int size) : base(size, size)
    {
        for (int i = 0; i < 6; i++) faces[i] = new Color32[size * size];
    }

    public int size => width;

    /// <summary>The cube map registered under a path (<see cref="GeneratedAssets"/>); none when there is none.</summary>
    public static Cubemap? Load(string path) => GeneratedAssets.LoadTexture(path) as Cubemap;

    public void SetPixel(CubemapFace face, int x, int y, Color c)
    {
        if ((uint)x >= (uint)size || (uint)y >= (uint)size) return;
        faces[(int)face][y * size + x] = c;
    }

    public Color GetPixel(CubemapFace face, int x, int y) => faces[(int)face][Math.Clamp(y, 0, size - 1) * size + Math.Clamp(x, 0, size - 1)];

    /// <summary>Fills a face from a readable square texture of the same size.</summary>
    public void SetFace(CubemapFace face, Texture2D source)
    {
        if (source.width != size || source.height != size) throw new ArgumentException("the face must match the cube map's size", nameof(source));
        source.PixelData.CopyTo(faces[(int)face]);
    }

    public ReadOnlySpan<Color32> FaceData(CubemapFace face) => faces[(int)face];

    public void Apply() => contentVersion++;
}

/// <summary>
/// A texture cameras draw into. It exists on the renderer from the first time a camera uses it until
/// <see cref="Release"/>; headless nothing is drawn but the bookkeeping is the same.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24) : base(width, height)
    {
        this.depth = depth;
        if (World.Exists) RenderWorld.Current.LiveRenderTextures++;
    }

    public int depth { get; }

    public bool released { get; private set; }

    /// <summary>Frames drawn into this texture so far.</summary>
    public int renderCount { get; internal set; }

    /// <summary>Frees the renderer's copy; the texture can not be drawn into or sampled afterwards.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        if (!World.Exists) return;
        RenderWorld.Current.LiveRenderTextures--;
        RenderWorld.Current.QueueRelease(this);
    }

    public bool IsCreated() => !released;
}
