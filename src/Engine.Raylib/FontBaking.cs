using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// A font's glyphs rasterised and packed into an atlas picture with its mipmap chain, all on the CPU, ready for one
/// upload. Baking needs no window, so <see cref="FontPrebake"/> bakes the faces the first screen draws on workers
/// while the window opens; the device takes a bake made ahead when one matches, else bakes on the spot. Either way an
/// atlas kept by an earlier run is read instead (<see cref="FontAtlasCache"/>).
/// </summary>
internal sealed unsafe class BakedFont
{
    /// <summary>Padding around every glyph in the atlas, in pixels (as the library's own loader uses).</summary>
    public const int GlyphPadding = 4;

    public required int size;
    public required int[] codepoints;
    public required GlyphInfo* glyphs;
    public required Rectangle* recs;
    public required int atlasWidth;
    public required int atlasHeight;
    public required PixelFormat format;
    public required byte[] chain;

    /// <summary>Bakes <paramref name="codepoints"/> of a TTF face at a pixel size; none when the face gives no glyphs.</summary>
    public static BakedFont? Bake(byte[] ttf, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        int bpp = FontAtlasCache.BytesPerPixel(atlas.Format);
        if (atlas.Data == null || bpp == 0 || recs == null)
        {
            if (atlas.Data != null) RL.UnloadImage(atlas);
            RL.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) RL.MemFree(recs);
            return null;
        }
        var chain = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * bpp), atlas.Width, atlas.Height, bpp);
        var baked = new BakedFont
        {
            size = size,
            codepoints = codepoints,
            glyphs = glyphs,
            recs = recs,
            atlasWidth = atlas.Width,
            atlasHeight = atlas.Height,
            format = atlas.Format,
            chain = chain,
        };
        RL.UnloadImage(atlas);
        return baked;
    }

    /// <summary>
    /// The font of this bake on the graphics device: its atlas uploaded with the whole chain, sampled trilinearly; the
    /// font owns the glyph tables from then on. None (and the tables freed) when the upload fails.
    /// </summary>
    public Raylib_cs.Font Upload()
    {
        var texture = RaylibDevice.UploadChain(chain, atlasWidth, atlasHeight, format);
        if (texture.Id == 0)
        {
            Discard();
            return default;
        }
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Raylib_cs.Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>The character of glyph <paramref name="index"/>.</summary>
    public int CodepointAt(int index) => glyphs[index].Value;

    /// <summary>Glyph <paramref name="index"/>'s entry in the table (its picture is left out of atlases read back).</summary>
    internal GlyphInfo GlyphAt(int index) => glyphs[index];

    /// <summary>Whether the glyphs carry their own pictures beside the atlas (a fresh bake does, an atlas read back not).</summary>
    internal bool HasGlyphPictures => glyphs != null && glyphs[0].Image.Data != null;

    /// <summary>Glyph <paramref name="index"/>'s box in the atlas.</summary>
    internal Rectangle RecAt(int index) => recs[index];

    /// <summary>Frees the glyph tables of a bake that was never uploaded.</summary>
    public void Discard()
    {
        if (glyphs != null) RL.UnloadFontData(glyphs, codepoints.Length);
        if (recs != null) RL.MemFree(recs);
        glyphs = null;
        recs = null;
    }
}

/// <summary>
/// Bakes font atlases ahead, on worker threads: call <see cref="Begin"/> before the window opens with the faces and
/// sizes the first screen draws; the renderer takes each when it first draws that face at that size (waiting for it
/// if it is not done yet). A bake whose characters no longer match what is asked is dropped and made anew.
/// </summary>
public static class FontPrebake
{
    private static readonly ConcurrentDictionary<(byte[] ttf, int size), Task<BakedFont?>> pending = new();

    /// <summary>Starts baking a TTF face at the given sizes with the engine's standard characters.</summary>
    public static void Begin(byte[] ttf, IEnumerable<int> sizes)
    {
        int[] cps = Tarvik.Engine.Font.StandardGlyphSet.ToArray();
        foreach (int size in sizes)
            pending.TryAdd((ttf, size), Task.Run(() => FontAtlasCache.BakeOrRead(ttf, size, cps)));
    }

    /// <summary>
    /// Starts baking bundled faces at the given sizes with the engine's standard characters; the faces themselves are
    /// read on a worker too, and the call returns at once.
    /// </summary>
    public static void BeginBundled(IEnumerable<(string face, int[] sizes)> faces)
    {
        // The library's notes on what it bakes stay quiet, as the host keeps them once the window opens.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var all = faces.ToArray();
        _ = Task.Run(() =>
        {
            foreach (var (face, sizes) in all)
                if (BuiltinFonts.Load(face) is { } ttf) Begin(ttf, sizes);
        });
    }

    /// <summary>The bake made ahead for exactly these characters, or none (a mismatch is dropped).</summary>
    internal static BakedFont? Take(byte[] ttf, int size, int[] codepoints)
    {
        if (!pending.TryRemove((ttf, size), out var task)) return null;
        var baked = task.GetAwaiter().GetResult();
        if (baked == null) return null;
        if (baked.codepoints.AsSpan().SequenceEqual(codepoints)) return baked;
        baked.Discard();
        return null;
    }

    /// <summary>Drops every bake not taken (the window closes).</summary>
    internal static void DiscardAll()
    {
        foreach (var key in pending.Keys)
            if (pending.TryRemove(key, out var task)) task.GetAwaiter().GetResult()?.Discard();
    }
}
