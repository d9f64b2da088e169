using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menu's painted pictures kept in the data folder from one run to the next, so that a start takes their pixels
/// instead of painting them again. A picture is known by its sprite's key, name and size (pictures are pure functions
/// of those); the file as a whole belongs to one build of the game and the engine, and a file of another build, or
/// one that does not read, is ignored and made anew. The file is read on a worker from the process start; the pictures
/// of the menu's first minute are written back once the menu has built its panes, through a temporary file that
/// replaces the old one only when it is whole.
/// </summary>
public static class PictureCache
{
    /// <summary>The cache's file in the data folder.</summary>
    public const string FileName = "menu-pictures.cache";

    private static ReadOnlySpan<byte> Magic => "TVKPICS1"u8;

    // The trailer after the last picture: a file cut short anywhere does not read.
    private static ReadOnlySpan<byte> EndMark => "TVKPEND1"u8;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public string? path;
        public Task<Dictionary<string, Color32[]>?>? reading;
        public Dictionary<string, Color32[]>? stored;
        public HashSet<string>? storedKeys;
        public readonly ConcurrentDictionary<string, Color32[]> used = new(StringComparer.Ordinal);
        public bool closed;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>The build the pictures belong to: the game's and the engine's assemblies as compiled.</summary>
    public static byte[] BuildStamp { get; } = Tarvik.Engine.BuildStamp.Of(typeof(PictureCache), typeof(Texture2D));

    /// <summary>True between <see cref="Begin"/> and <see cref="Save"/> (or <see cref="Close"/>).</summary>
    public static bool IsOpen => Local.path != null && !Local.closed;

    /// <summary>Starts reading the cache of the data folder on a worker; the pictures painted from now on are kept for <see cref="Save"/>.</summary>
    public static void Begin(string dataFolder)
    {
        var local = Local;
        string path = Path.Combine(dataFolder, FileName);
        local.path = path;
        local.closed = false;
        local.reading = Task.Run(() => Read(path, BuildStamp));
    }

    // The stored pictures once read (waiting for the read if it still runs); none when there are none.
    private static Dictionary<string, Color32[]>? Stored(ProcessLocals local)
    {
        if (local.reading is { } reading)
        {
            local.stored = reading.GetAwaiter().GetResult();
            local.storedKeys = local.stored == null ? null : new HashSet<string>(local.stored.Keys, StringComparer.Ordinal);
            local.reading = null;
        }
        return local.stored;
    }

    /// <summary>
    /// The stored pixels of a picture, for a worker that paints ahead: the same array the main thread will take, so it
    /// must only be read.
    /// </summary>
    internal static Color32[]? Peek(string key)
    {
        var local = Local;
        if (local.path == null || local.closed) return null;
        lock (local)
            return Stored(local) is { } stored && stored.TryGetValue(key, out var pixels) ? pixels : null;
    }

    /// <summary>The stored pixels of a picture, taken by the main thread; none when the cache does not hold it.</summary>
    internal static Color32[]? Take(string key)
    {
        var local = Local;
        if (local.path == null || local.closed) return null;
        lock (local)
        {
            if (Stored(local) is not { } stored || !stored.Remove(key, out var pixels)) return null;
            return pixels;
        }
    }

    /// <summary>Notes a picture the main thread uses (taken or painted), to be written by <see cref="Save"/>.</summary>
    internal static void Note(string key, Color32[] pixels)
    {
        var local = Local;
        if (local.path != null && !local.closed) local.used.TryAdd(key, pixels);
    }

    /// <summary>
    /// Writes the cache anew when this run used pictures it did not hold (or it did not read), then lets go of every
    /// picture it kept; later pictures are painted as without it. Returns the task of the write (done at once when
    /// nothing is written).
    /// </summary>
    public static Task Save()
    {
        var local = Local;
        if (local.path == null || local.closed) return Task.CompletedTask;
        Dictionary<string, Color32[]> all;
        bool changed;
        lock (local)
        {
            var stored = Stored(local);
            var storedKeys = local.storedKeys;
            changed = storedKeys == null || local.used.Keys.Any(k => !storedKeys.Contains(k));
            all = new Dictionary<string, Color32[]>(local.used, StringComparer.Ordinal);
            if (stored != null)
                foreach (var (key, pixels) in stored)
                    all.TryAdd(key, pixels);
            local.closed = true;
            local.stored = null;
            local.storedKeys = null;
            local.used.Clear();
        }
        if (!changed) return Task.CompletedTask;
        string path = local.path;
        return Task.Run(() =>
        {
            try
            {
                Write(path, BuildStamp, all);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[PictureCache] the pictures could not be kept: {e.Message}");
            }
        });
    }

    /// <summary>Stops the cache without writing it and lets go of what it kept.</summary>
    public static void Close()
    {
        var local = Local;
        lock (local)
        {
            local.closed = true;
            local.reading = null;
            local.stored = null;
            local.storedKeys = null;
            local.used.Clear();
        }
    }

    /// <summary>
    /// Writes pictures to <paramref name="path"/> for a build: into a temporary file beside it, flushed to the disk,
    /// which then replaces the file.
    /// </summary>
    public static void Write(string path, byte[] stamp, IReadOnlyDictionary<string, Color32[]> pictures)
    {
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(stamp);
            w.Write(pictures.Count);
            foreach (var (key, pixels) in pictures.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                w.Write(key);
                w.Write(pixels.Length);
                WriteRuns(w, MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan()));
            }
            w.Write(EndMark);
            w.Flush();
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    // A picture as runs: a count n above zero is followed by n pixels as they are, below zero by one pixel that
    // repeats -n times. The faces are mostly rows of one colour and clear margins, which this keeps small and quick to read.
    private const int MinRepeat = 4;

    private static void WriteRuns(BinaryWriter w, ReadOnlySpan<uint> pixels)
    {
        int i = 0;
        while (i < pixels.Length)
        {
            int same = 1;
            while (i + same < pixels.Length && pixels[i + same] == pixels[i]) same++;
            if (same >= MinRepeat)
            {
                w.Write7BitEncodedInt(-same);
                w.Write(pixels[i]);
                i += same;
                continue;
            }
            // Pixels as they are, up to the next run worth repeating.
            int start = i, end = i;
            while (end < pixels.Length)
            {
                int run = 1;
                while (end + run < pixels.Length && run < MinRepeat && pixels[end + run] == pixels[end]) run++;
                if (run >= MinRepeat) break;
                end += run;
            }
            w.Write7BitEncodedInt(end - start);
            w.Write(MemoryMarshal.AsBytes(pixels[start..end]));
            i = end;
        }
    }

    private static bool ReadRuns(BinaryReader r, Span<uint> pixels)
    {
        int i = 0;
        while (i < pixels.Length)
        {
            int n = r.Read7BitEncodedInt();
            if (n == 0 || n == int.MinValue) return false;
            int count = Math.Abs(n);
            if (count > pixels.Length - i) return false;
            if (n < 0) pixels.Slice(i, count).Fill(r.ReadUInt32());
            else r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(pixels.Slice(i, count)));
            i += count;
        }
        return true;
    }

    /// <summary>
    /// The pictures of the file at <paramref name="path"/> when it is whole and of this build; none when it is missing,
    /// of another build, cut short or otherwise unreadable.
    /// </summary>
    public static Dictionary<string, Color32[]>? Read(string path, byte[] stamp)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var file = new MemoryStream(File.ReadAllBytes(path), writable: false);
            using var r = new BinaryReader(file, Encoding.UTF8);
            Span<byte> head = stackalloc byte[8];
            file.ReadExactly(head);
            if (!head.SequenceEqual(Magic)) return null;
            Span<byte> build = stackalloc byte[32];
            file.ReadExactly(build);
            if (!build.SequenceEqual(stamp)) return null;
            int count = r.ReadInt32();
            if (count < 0) return null;
            var pictures = new Dictionary<string, Color32[]>(Math.Min(count, 4096), StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string key = r.ReadString();
                int length = r.ReadInt32();
                // A picture's runs take at least a byte for every 2^28 pixels: a larger count is no picture of this cache.
                if (length < 0 || length > 1 << 26) return null;
                var pixels = new Color32[length];
                if (!ReadRuns(r, MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan()))) return null;
                pictures[key] = pixels;
            }
            file.ReadExactly(head);
            if (!head.SequenceEqual(EndMark) || file.Position != file.Length) return null;
            return pictures;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException or OutOfMemoryException)
        {
            return null;
        }
    }
}
