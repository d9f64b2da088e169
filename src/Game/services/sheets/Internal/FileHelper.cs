#if DEVELOPER_BUILD
using System.Text;
using Tarvik.Engine;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>The sheet library's file operations. Writes go through a temporary file and a rename, so an interrupted write keeps the previous copy.</summary>
public static class FileHelper
{
    public static string GetTag() => "[FileManager] ";

    /// <summary>The folder the application runs from, with '/' separators and no trailing one.</summary>
    public static string ApplicationDataPath => AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/');

    /// <summary>Writes the whole text (UTF-8), creating the file's folders; the old file stays whole until the new one is complete.</summary>
    public static void WriteAllText(string path, string text, bool writeTime)
    {
        AtomicFile.WriteAllText(path, text);
        if (writeTime) WriteModifiedTime(path, DateTime.Now);
    }

    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Only the editing tool keeps modification times.</summary>
    public static void WriteModifiedTime(string path, DateTime time)
    {
    }

    public static DateTime? ReadModifiedTime(string path) => null;

    public static bool DoesFileExist(string path) => File.Exists(path);

    /// <summary>Copies an existing file, overwriting, to "name_backup.ext" in the same folder.</summary>
    public static void BackupFile(string path)
    {
        if (!File.Exists(path)) return;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        string backup = Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + "_backup" + Path.GetExtension(path));
        File.Copy(path, backup, overwrite: true);
    }

    /// <summary>Deletes every file and sub-folder of the folder, which stays; a missing folder is an error.</summary>
    public static bool ClearDirectory(string path)
    {
        var dir = new DirectoryInfo(path);
        if (!dir.Exists) throw new DirectoryNotFoundException("no folder " + path);
        foreach (var file in dir.EnumerateFiles()) file.Delete();
        foreach (var sub in dir.EnumerateDirectories()) sub.Delete(recursive: true);
        return true;
    }

    /// <summary>A path under the application's folder as the editing tool names it ("Assets/..."); any other path unchanged.</summary>
    public static string GetRelativeEditorPath(string path)
    {
        string app = ApplicationDataPath;
        return path.StartsWith(app, StringComparison.Ordinal) ? "Assets" + path.Substring(app.Length) : path;
    }

    public static string GetEditorAssetPath(object asset) => "";

    public static bool IsEditor() => false;

    public static void RefreshIfEditor(string assetPath)
    {
    }
}
#endif
