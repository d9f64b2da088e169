using System.Text.RegularExpressions;
using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>
/// The games service: sign-in, achievements, leaderboards and saved games ("snapshots"). Every answer
/// arrives through its callback on the main thread, in a later frame than the call.
/// </summary>
public interface IGamesService
{
    /// <summary>Configures and activates the client (saved games on).</summary>
    void Activate();

    bool IsActivated { get; }

    /// <summary>A player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Lists the names of all saved games of the signed-in player.</summary>
    void FetchAllSnapshots(SnapshotSource source, Action<SnapshotStatus, IReadOnlyList<string>> done);

    /// <summary>Opens the saved game of that name, creating an empty one when there is none; conflicts resolve on their own.</summary>
    void OpenSnapshot(string name, SnapshotSource source, Action<SnapshotStatus, CloudSnapshot?> done);

    /// <summary>Reads the bytes of an opened saved game.</summary>
    void ReadSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus, byte[]?> done);

    /// <summary>Replaces the bytes of an opened saved game.</summary>
    void CommitSnapshot(CloudSnapshot snapshot, byte[] data, Action<SnapshotStatus> done);

    /// <summary>Deletes an opened saved game.</summary>
    void DeleteSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus> done);
}

/// <summary>Where the service may take a saved game from.</summary>
public enum SnapshotSource
{
    NetworkOnly = 0,
    CacheOrNetwork = 1,
}

/// <summary>The outcome of a saved-game request.</summary>
public enum SnapshotStatus
{
    Success = 0,
    NotSignedIn = 1,
    BadName = 2,
    NotOpen = 3,
    StorageError = 4,
}

/// <summary>A saved game that has been opened and may be read, committed or deleted.</summary>
public sealed class CloudSnapshot
{
    public CloudSnapshot(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// The desktop has no games service: the client activates, and its saved games are files in a folder
/// ("cloud" in the data folder unless another is given), one "NAME.snapshot" per saved game. Nobody is
/// signed in unless <see cref="SignedIn"/> is set. Names are letters, digits, '_' and '-' only (at most
/// 64), so a name can never reach outside the folder.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string DefaultFolderName = "cloud";
    public const string FileExtension = ".snapshot";

    private static readonly Regex ValidName = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);

    private readonly string? folder;

    /// <param name="folder">the folder that stands for the cloud; none: "cloud" in the data folder.</param>
    public LocalGamesService(string? folder = null) => this.folder = folder;

    public void Activate() => IsActivated = true;

    public bool IsActivated { get; private set; }

    /// <summary>Whether the stand-in counts a player as signed in.</summary>
    public bool SignedIn { get; set; }

    public bool IsSignedIn => SignedIn;

    /// <summary>The folder in use.</summary>
    public string Folder => folder ?? Path.Combine(Application.persistentDataPath, DefaultFolderName);

    public static bool IsValidName(string? name) => name != null && ValidName.IsMatch(name);

    public void FetchAllSnapshots(SnapshotSource source, Action<SnapshotStatus, IReadOnlyList<string>> done)
    {
        Answer(() =>
        {
            if (!SignedIn) return (SnapshotStatus.NotSignedIn, (IReadOnlyList<string>)Array.Empty<string>());
            if (!Directory.Exists(Folder)) return (SnapshotStatus.Success, Array.Empty<string>());
            var names = Directory.EnumerateFiles(Folder, "*" + FileExtension)
                .Select(static f => Path.GetFileNameWithoutExtension(f))
                .Where(IsValidName)
                .OrderBy(static n => n, StringComparer.Ordinal)
                .ToArray();
            return (SnapshotStatus.Success, names);
        }, Array.Empty<string>(), done);
    }

    public void OpenSnapshot(string name, SnapshotSource source, Action<SnapshotStatus, CloudSnapshot?> done)
    {
        Answer(() =>
        {
            if (!SignedIn) return (SnapshotStatus.NotSignedIn, null);
            if (!IsValidName(name)) return (SnapshotStatus.BadName, null);
            return (SnapshotStatus.Success, (CloudSnapshot?)new CloudSnapshot(name));
        }, null, done);
    }

    public void ReadSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus, byte[]?> done)
    {
        Answer(() =>
        {
            if (!SignedIn) return (SnapshotStatus.NotSignedIn, null);
            string path = PathOf(snapshot);
            return (SnapshotStatus.Success, (byte[]?)(File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>()));
        }, null, done);
    }

    public void CommitSnapshot(CloudSnapshot snapshot, byte[] data, Action<SnapshotStatus> done)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = (byte[])data.Clone();
        Answer(() =>
        {
            if (!SignedIn) return (SnapshotStatus.NotSignedIn, true);
            AtomicFile.WriteAllBytes(PathOf(snapshot), copy);
            return (SnapshotStatus.Success, true);
        }, true, (status, _) => done(status));
    }

    public void DeleteSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus> done)
    {
        Answer(() =>
        {
            if (!SignedIn) return (SnapshotStatus.NotSignedIn, true);
            string path = PathOf(snapshot);
            if (File.Exists(path)) File.Delete(path);
            return (SnapshotStatus.Success, true);
        }, true, (status, _) => done(status));
    }

    private string PathOf(CloudSnapshot snapshot)
    {
        if (!IsValidName(snapshot.Name)) throw new ArgumentException("bad snapshot name", nameof(snapshot));
        return Path.Combine(Folder, snapshot.Name + FileExtension);
    }

    // The work runs when the answer is delivered, on the main thread in the next frame, as a real service's would.
    private static void Answer<T>(Func<(SnapshotStatus, T)> work, T failed, Action<SnapshotStatus, T> done)
    {
        MainThread.Post(() =>
        {
            SnapshotStatus status;
            T result;
            try
            {
                (status, result) = work();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[GamesService] saved-game storage failed: {e.Message}");
                (status, result) = (SnapshotStatus.StorageError, failed);
            }
            done(status, result);
        });
    }
}
