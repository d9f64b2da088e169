using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// Baked font atlases kept in the data folder from one run to the next (one file an atlas in
/// <see cref="FolderName"/>), so that a start reads the atlas and its glyph table instead of rasterising and packing
/// the face again. An atlas is known by what it is made of (the face's bytes, the pixel size, the characters, the
/// padding) and by the build that baked it (this library and the graphics library as compiled): a change of either
/// gives another name, and the files of other builds are removed when this build writes its first one. A file that
/// does not read whole (cut short, changed, of another build or face) is ignored and the atlas baked as without it.
/// Files are written on a worker through a temporary file, flushed, then renamed over the old one.
/// </summary>
public static class FontAtlasCache
{
    /// <summary>The cache's folder in the data folder.</summary>
    public const string FolderName = "font-atlases";

    /// <summary>What every atlas file's name ends with.</summary>
    public const string Extension = ".atlas";

    /// <summary>At most this many atlases of one build are kept (the newest); a language's characters add atlases.</summary>
    public const int MaxFiles = 16;

    private static ReadOnlySpan<byte> Magic => "TVKFONT1"u8;

    // Atlases larger than this are no atlas of this game (and no allocation a damaged file can ask for).
    private const int MaxSide = 16384;

    // A file larger than this is no atlas of this cache, and is not read.
    private const long MaxFileBytes = 256L << 20;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public string? folder;
        public readonly List<Task> writes = new();
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    // A face's hash, made once for each array of its bytes.
    private static readonly ConditionalWeakTable<byte[], byte[]> faceHashes = new();

    /// <summary>The build the atlases belong to: this library and the graphics library as compiled.</summary>
    public static byte[] BuildStamp { get; } = Tarvik.Engine.BuildStamp.Of(typeof(FontAtlasCache), typeof(RL));

    /// <summary>The folder the atlases are read from and written to, or none while the cache is not open.</summary>
    public static string? Folder => Local.folder;

    /// <summary>Keeps the atlases baked from now on in the data folder, and takes those kept there.</summary>
    public static void Open(string dataFolder) => Local.folder = Path.Combine(dataFolder, FolderName);

    /// <summary>Stops reading and writing atlases (the writes under way go on).</summary>
    public static void Close() => Local.folder = null;

    /// <summary>Waits for the writes started so far (for tests and the end of a run).</summary>
    public static void WaitForWrites()
    {
        var local = Local;
        Task[] all;
        lock (local.writes)
        {
            all = local.writes.ToArray();
            local.writes.Clear();
        }
        try
        {
            Task.WaitAll(all);
        }
        catch (AggregateException)
        {
            // Each write reports its own failure.
        }
    }

    /// <summary>The bake of these characters of a face at a size: read from the cache, else baked and kept there.</summary>
    internal static BakedFont? BakeOrRead(byte[] ttf, int size, int[] codepoints)
    {
        string? folder = Local.folder;
        if (folder == null) return BakedFont.Bake(ttf, size, codepoints);
        var content = ContentKey(ttf, size, codepoints);
        string path = Path.Combine(folder, FileNameOf(BuildStamp, content));
        if (Read(path, BuildStamp, content, size, codepoints) is { } read) return read;
        var baked = BakedFont.Bake(ttf, size, codepoints);
        if (baked != null) Keep(folder, path, baked, content);
        return baked;
    }

    /// <summary>What an atlas is made of, as one hash: the face, the size, the characters and the padding.</summary>
    internal static byte[] ContentKey(byte[] ttf, int size, int[] codepoints)
    {
        byte[] face = faceHashes.GetValue(ttf, static bytes => Fingerprint(bytes));
        var all = new byte[face.Length + 12 + codepoints.Length * sizeof(int)];
        face.CopyTo(all, 0);
        BitConverter.TryWriteBytes(all.AsSpan(face.Length), size);
        BitConverter.TryWriteBytes(all.AsSpan(face.Length + 4), BakedFont.GlyphPadding);
        BitConverter.TryWriteBytes(all.AsSpan(face.Length + 8), codepoints.Length);
        MemoryMarshal.AsBytes(codepoints.AsSpan()).CopyTo(all.AsSpan(face.Length + 12));
        return Fingerprint(all);
    }

    /// <summary>
    /// 32 bytes that tell contents apart: four 64-bit lanes of multiply-rotate mixing over the words, each with a seed
    /// of its own, folded with the length. No cryptographic hash: it guards against damage and mix-ups, not against
    /// someone who forges a file (who could as well forge the face), and it needs no crypto library at start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static byte[] Fingerprint(ReadOnlySpan<byte> data)
    {
        const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL, P3 = 0x165667B19E3779F9UL;
        ulong a = unchecked(P1 + P2), b = P2, c = 0, d = unchecked(0UL - P1);
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = BitOperations.RotateLeft(a + words[i] * P2, 31) * P1;
            b = BitOperations.RotateLeft(b + words[i + 1] * P2, 31) * P1;
            c = BitOperations.RotateLeft(c + words[i + 2] * P2, 31) * P1;
            d = BitOperations.RotateLeft(d + words[i + 3] * P2, 31) * P1;
        }
        for (; i < words.Length; i++) a = BitOperations.RotateLeft(a ^ (words[i] * P2), 27) * P1 + P3;
        foreach (byte tail in data[(words.Length * 8)..]) b = BitOperations.RotateLeft(b ^ (tail * P3), 11) * P1;
        ulong length = (ulong)data.Length;
        var result = new byte[32];
        var lanes = MemoryMarshal.Cast<byte, ulong>(result.AsSpan());
        lanes[0] = Avalanche(a ^ length ^ BitOperations.RotateLeft(b, 7));
        lanes[1] = Avalanche(b ^ (length * P3) ^ BitOperations.RotateLeft(c, 12));
        lanes[2] = Avalanche(c ^ (length * P2) ^ BitOperations.RotateLeft(d, 18));
        lanes[3] = Avalanche(d ^ (length * P1) ^ BitOperations.RotateLeft(a, 23));
        return result;
    }

    private static ulong Avalanche(ulong h)
    {
        h ^= h >> 33;
        h *= 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 29;
        h *= 0x165667B19E3779F9UL;
        h ^= h >> 32;
        return h;
    }

    /// <summary>The file of an atlas: the build's part first, so that the files of other builds are found by name.</summary>
    internal static string FileNameOf(byte[] stamp, byte[] content) =>
        BuildPrefix(stamp) + "-" + Convert.ToHexStringLower(content, 0, 16) + Extension;

    private static string BuildPrefix(byte[] stamp) => Convert.ToHexStringLower(Fingerprint(stamp), 0, 8);

    // The glyph table is copied now (the font owns it once uploaded and frees it when unloaded); the pixels are the
    // bake's own array, which nothing writes to after the bake.
    private static void Keep(string folder, string path, BakedFont baked, byte[] content)
    {
        var table = new GlyphRecord[baked.codepoints.Length];
        unsafe
        {
            for (int i = 0; i < table.Length; i++)
            {
                var g = baked.glyphs[i];
                var r = baked.recs[i];
                table[i] = new GlyphRecord(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
            }
        }
        var atlas = new AtlasRecord(baked.size, baked.atlasWidth, baked.atlasHeight, baked.format, table, baked.chain);
        var local = Local;
        var write = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                AtomicFile.WriteAllBytes(path, Encode(BuildStamp, content, atlas));
                Prune(folder, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[Fonts] the baked atlas could not be kept in '{folder}': {e.Message}");
            }
        });
        lock (local.writes)
        {
            local.writes.RemoveAll(static t => t.IsCompleted);
            local.writes.Add(write);
        }
    }

    // Other builds' atlases and old leftovers of killed writes go; of this build's, the newest are kept.
    private static void Prune(string folder, string written)
    {
        string prefix = BuildPrefix(BuildStamp) + "-";
        var ours = new List<FileInfo>();
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
        {
            if (file.LinkTarget != null) continue;
            if (file.Name.EndsWith(Extension, StringComparison.Ordinal))
            {
                if (file.Name.StartsWith(prefix, StringComparison.Ordinal)) ours.Add(file);
                else TryDelete(file);
            }
            else if (file.Name.IndexOf(Extension + AtomicFile.TempMarker, StringComparison.Ordinal) is int at and >= 0)
            {
                AtomicFile.DeleteLeftovers(Path.Combine(folder, file.Name[..(at + Extension.Length)]));
            }
        }
        if (ours.Count <= MaxFiles) return;
        foreach (var old in ours.Where(f => f.FullName != Path.GetFullPath(written)).OrderByDescending(static f => f.LastWriteTimeUtc).Skip(MaxFiles - 1))
            TryDelete(old);
    }

    private static void TryDelete(FileInfo file)
    {
        try
        {
            file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal readonly record struct GlyphRecord(int value, int offsetX, int offsetY, int advanceX, float x, float y, float width, float height);

    internal sealed record AtlasRecord(int size, int width, int height, PixelFormat format, GlyphRecord[] glyphs, byte[] chain);

    internal static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedGrayscale => 1,
        _ => 0,
    };

    /// <summary>
    /// An atlas file: the mark, the build, the content key, the sizes, the glyph table, the chain's pixels as runs,
    /// and a fingerprint of all that before it, so that a file changed or cut short anywhere does not read.
    /// </summary>
    internal static byte[] Encode(byte[] stamp, byte[] content, AtlasRecord atlas)
    {
        var stream = new MemoryStream(atlas.chain.Length / 8 + 4096);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(stamp);
            w.Write(content);
            w.Write(atlas.size);
            w.Write(atlas.width);
            w.Write(atlas.height);
            w.Write((int)atlas.format);
            w.Write(atlas.glyphs.Length);
            foreach (var g in atlas.glyphs)
            {
                w.Write(g.value);
                w.Write(g.offsetX);
                w.Write(g.offsetY);
                w.Write(g.advanceX);
                w.Write(g.x);
                w.Write(g.y);
                w.Write(g.width);
                w.Write(g.height);
            }
            w.Write(atlas.chain.Length);
            switch (BytesPerPixel(atlas.format))
            {
                case 2: WriteRuns(w, MemoryMarshal.Cast<byte, ushort>(atlas.chain.AsSpan())); break;
                case 4: WriteRuns(w, MemoryMarshal.Cast<byte, uint>(atlas.chain.AsSpan())); break;
                default: WriteRuns(w, atlas.chain.AsSpan()); break;
            }
        }
        stream.Write(Fingerprint(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        return stream.ToArray();
    }

    /// <summary>The atlas of a file, when it is whole and is the one asked for; none otherwise.</summary>
    internal static AtlasRecord? Decode(byte[] file, byte[] stamp, byte[] content)
    {
        const int hashLength = 32;
        if (file.Length < Magic.Length + stamp.Length + content.Length + hashLength) return null;
        var body = file.AsSpan(0, file.Length - hashLength);
        if (!Fingerprint(body).AsSpan().SequenceEqual(file.AsSpan(body.Length))) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, 0, body.Length, writable: false), Encoding.UTF8);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            if (!r.ReadBytes(stamp.Length).AsSpan().SequenceEqual(stamp)) return null;
            if (!r.ReadBytes(content.Length).AsSpan().SequenceEqual(content)) return null;
            int size = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32();
            var format = (PixelFormat)r.ReadInt32();
            int bpp = BytesPerPixel(format);
            if (bpp == 0 || width < 1 || height < 1 || width > MaxSide || height > MaxSide) return null;
            int count = r.ReadInt32();
            if (count < 1 || count > body.Length / 32) return null;
            var glyphs = new GlyphRecord[count];
            for (int i = 0; i < count; i++)
            {
                var g = new GlyphRecord(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!(g.x >= 0 && g.y >= 0 && g.width >= 0 && g.height >= 0 && g.x + g.width <= width && g.y + g.height <= height)) return null;
                glyphs[i] = g;
            }
            int length = r.ReadInt32();
            if (length != MipChain.ByteCount(width, height, bpp)) return null;
            var chain = GC.AllocateUninitializedArray<byte>(length);
            var runs = file.AsSpan((int)r.BaseStream.Position, body.Length - (int)r.BaseStream.Position);
            int used = bpp switch
            {
                2 => ReadRuns(runs, MemoryMarshal.Cast<byte, ushort>(chain.AsSpan())),
                4 => ReadRuns(runs, MemoryMarshal.Cast<byte, uint>(chain.AsSpan())),
                _ => ReadRuns(runs, chain.AsSpan()),
            };
            if (used != runs.Length) return null;
            return new AtlasRecord(size, width, height, format, glyphs, chain);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException)
        {
            return null;
        }
    }

    // The atlas of the file at path as a bake, when the file is there and reads as the atlas asked for.
    private static BakedFont? Read(string path, byte[] stamp, byte[] content, int size, int[] codepoints)
    {
        AtlasRecord? atlas;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            atlas = Decode(File.ReadAllBytes(path), stamp, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            return null;
        }
        if (atlas == null) return null;
        if (atlas.size != size || atlas.glyphs.Length != codepoints.Length) return null;
        for (int i = 0; i < codepoints.Length; i++)
            if (atlas.glyphs[i].value != codepoints[i]) return null;
        return ToBake(atlas, codepoints);
    }

    // The glyph tables in the graphics library's memory, as a bake makes them (the font frees them when unloaded);
    // the glyphs' own pictures are left out: text is drawn from the atlas alone.
    private static unsafe BakedFont ToBake(AtlasRecord atlas, int[] codepoints)
    {
        int n = atlas.glyphs.Length;
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)RL.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            var g = atlas.glyphs[i];
            glyphs[i] = new GlyphInfo { Value = g.value, OffsetX = g.offsetX, OffsetY = g.offsetY, AdvanceX = g.advanceX, Image = default };
            recs[i] = new Rectangle(g.x, g.y, g.width, g.height);
        }
        return new BakedFont
        {
            size = atlas.size,
            codepoints = codepoints,
            glyphs = glyphs,
            recs = recs,
            atlasWidth = atlas.width,
            atlasHeight = atlas.height,
            format = atlas.format,
            chain = atlas.chain,
        };
    }

    // Pixels as runs: a count n above zero is followed by n pixels as they are, below zero by one pixel that repeats
    // -n times. An atlas is mostly clear, which this keeps small and quick to read.
    private const int MinRepeat = 4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteRuns<T>(BinaryWriter w, ReadOnlySpan<T> pixels) where T : unmanaged, IEquatable<T>
    {
        int i = 0;
        while (i < pixels.Length)
        {
            int same = 1;
            while (i + same < pixels.Length && pixels[i + same].Equals(pixels[i])) same++;
            if (same >= MinRepeat)
            {
                w.Write7BitEncodedInt(-same);
                w.Write(MemoryMarshal.AsBytes(pixels.Slice(i, 1)));
                i += same;
                continue;
            }
            int start = i, end = i;
            while (end < pixels.Length)
            {
                int run = 1;
                while (end + run < pixels.Length && run < MinRepeat && pixels[end + run].Equals(pixels[end])) run++;
                if (run >= MinRepeat) break;
                end += run;
            }
            w.Write7BitEncodedInt(end - start);
            w.Write(MemoryMarshal.AsBytes(pixels[start..end]));
            i = end;
        }
    }

    // The bytes of the runs taken to fill the pixels, or -1 when they do not fill them exactly. Read straight off the
    // file's bytes and compiled optimised from the first call: an atlas holds hundreds of thousands of runs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ReadRuns<T>(ReadOnlySpan<byte> runs, Span<T> pixels) where T : unmanaged, IEquatable<T>
    {
        int size = Unsafe.SizeOf<T>();
        int i = 0, at = 0;
        while (i < pixels.Length)
        {
            // A count as seven bits a byte, low bits first, at most five bytes.
            int n = 0, shift = 0;
            while (true)
            {
                if (at >= runs.Length || shift > 28) return -1;
                byte b = runs[at++];
                n |= (b & 0x7f) << shift;
                if (b < 0x80) break;
                shift += 7;
            }
            if (n == 0 || n == int.MinValue) return -1;
            int count = Math.Abs(n);
            if (count > pixels.Length - i) return -1;
            int bytes = n < 0 ? size : count * size;
            if (bytes > runs.Length - at) return -1;
            if (n < 0) pixels.Slice(i, count).Fill(MemoryMarshal.Read<T>(runs.Slice(at, size)));
            else runs.Slice(at, bytes).CopyTo(MemoryMarshal.AsBytes(pixels.Slice(i, count)));
            at += bytes;
            i += count;
        }
        return at;
    }
}
