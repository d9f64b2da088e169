namespace Tarvik.Engine;

/// <summary>Where the player's data lives when no folder is given.</summary>
public static class DataFolders
{
    public const string AppFolderName = "Tarvik";

    /// <summary>$XDG_DATA_HOME/Tarvik (else ~/.local/share/Tarvik) on Linux; the per-user application data folder elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        if (OperatingSystem.IsMacOS())
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
    }

    /// <summary>
    /// Makes sure a data folder can hold the player's data before anything is loaded: creates it when
    /// it is missing, and refuses an empty name, a file, a path below a file and a folder that cannot
    /// be written. Returns the full path, or none with <paramref name="error"/> saying what is wrong.
    /// </summary>
    public static string? Prepare(string? folder, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(folder))
        {
            error = "the data folder's name is empty";
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{folder}' is not a usable folder name ({e.Message})";
            return null;
        }
        // The folder itself or a folder on the way to it may be a file: name the one that stands in the way.
        for (string? on = full; on != null; on = Path.GetDirectoryName(on))
        {
            if (File.Exists(on))
            {
                error = $"'{on}' is a file, not a folder";
                return null;
            }
            if (Directory.Exists(on)) break;
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"the folder '{full}' cannot be created ({e.Message.TrimEnd('.')})";
            return null;
        }
        // A folder whose files cannot be made would lose every save: try one.
        string probe = Path.Combine(full, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the folder '{full}' cannot be written ({e.Message.TrimEnd('.')})";
            return null;
        }
        return full;
    }
}
