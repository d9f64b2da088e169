namespace Tarvik.Engine;

/// <summary>
/// The one running game that may use a data folder. Two games writing the same saves would each
/// write its own older state over the other's, so the game holds an exclusive lock on a file in the
/// folder for its whole run. The lock belongs to the open file: the operating system lets go of it
/// when the process ends, however it ends, so a killed game never leaves its folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder; its content means nothing, only its lock counts.</summary>
    public const string FileName = "instance.lock";

    private FileStream? stream;

    private DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    /// <summary>The lock file's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock of a data folder (which must exist). Returns none when another game holds it,
    /// or when the lock file cannot be made, with <paramref name="error"/> saying which.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string error, out bool inUse)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        inUse = false;
        try
        {
            // An open without sharing is an exclusive lock of the file (flock on Unix, a share lock on
            // Windows); a second open of it, from this process or another, fails until it is closed.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            error = "";
            return new DataFolderLock(path, stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            inUse = true;
            error = $"the data folder '{System.IO.Path.GetDirectoryName(path)}' is in use by another running game";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the lock file '{path}' cannot be made ({e.Message.TrimEnd('.')})";
            return null;
        }
    }

    /// <summary>Lets the folder go; the lock file stays.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
