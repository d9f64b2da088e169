using System.Runtime.CompilerServices;
using System.Text;

namespace Tarvik.Engine;

/// <summary>
/// Writes files so a crash never leaves a half-written file in place: the bytes go to a temporary
/// file beside the target, are flushed to disk, and the temporary file is then renamed over the target.
/// </summary>
/// <remarks>
/// The temporary file always has a fresh, unique name and is created only when nothing of that name
/// exists, so a file or link planted beside the target is never written through.
/// </remarks>
public static class AtomicFile
{
    /// <summary>What the temporary files of a target start with: the target's name and this.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>Leftover temporary files younger than this may belong to a write still going on.</summary>
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    /// <summary>Test hook: called with the temporary stream after it has been filled and before it is flushed.</summary>
    internal static Action<string, FileStream>? beforeFlush { get => hook.Value.Value; set => hook.Value.Value = value; }

    // One per test (see Ambient); the game never sets it.
    private static readonly Ambient<StrongBox<Action<string, FileStream>?>> hook = new(static () => new StrongBox<Action<string, FileStream>?>());

    /// <summary>A fresh temporary path for a write of <paramref name="path"/>, in the same folder.</summary>
    public static string NewTempPathFor(string path) => path + TempMarker + Guid.NewGuid().ToString("N");

    /// <summary>The pattern that finds the temporary files of a target's writes, for <see cref="Directory.GetFiles(string, string)"/>.</summary>
    public static string TempPattern(string path) => Path.GetFileName(path) + TempMarker + "*";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = NewTempPathFor(path);
        bool created = false;
        try
        {
            // CreateNew fails on anything already there, a link included, so nothing is followed.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(bytes, 0, bytes.Length);
                beforeFlush?.Invoke(path, fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (created) TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that a write killed before its rename left beside the target. Only
    /// plain files older than a minute go; links and anything else are left alone.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            DateTime now = DateTime.UtcNow;
            foreach (string file in Directory.GetFiles(dir, TempPattern(path)))
            {
                var info = new FileInfo(file);
                if (info.LinkTarget != null || (info.Attributes & FileAttributes.ReparsePoint) != 0) continue;
                if (now - info.LastWriteTimeUtc < LeftoverAge) continue;
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves an unreadable file out of the way, keeping it; returns where it went.</summary>
    public static string KeepAside(string path, string reason = "corrupt")
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.{reason}-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.{reason}-{stamp}-{i}";
        File.Move(path, target);
        return target;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
