using System.Text.RegularExpressions;
using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>
/// The games service: sign-in, achievements, leaderboards, its own screens and saved games ("snapshots").
/// Every answer arrives through its callback on the main thread, in a later frame than the call.
/// </summary>
public interface IGamesService
{
    /// <summary>
    /// Configures and activates the client: saved games on, no id token and no server authorisation code asked for;
    /// the client's own debug logging as asked (it never logs tokens or account ids).
    /// </summary>
    void Activate(bool debugLogging);

    bool IsActivated { get; }

    /// <summary>A player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's display name; none while signed out.</summary>
    string? PlayerName { get; }

    /// <summary>
    /// Signs a player in: silently (no screen; succeeds only for an account that was signed in last), or
    /// with the service's own sign-in screen. The answer is the outcome and a message.
    /// </summary>
    void SignIn(bool silent, Action<bool, string> done);

    /// <summary>Signs the player out at once.</summary>
    void SignOut();

    /// <summary>Unlocks an achievement by its service id; the answer tells whether the service took it.</summary>
    void UnlockAchievement(string id, Action<bool> done);

    /// <summary>Posts a score to a leaderboard; the answer tells whether the service took it.</summary>
    void PostScore(string boardId, long score, Action<bool> done);

    /// <summary>Loads rows of a leaderboard's public, all-time collection.</summary>
    void LoadScores(string boardId, ScoreStart start, int rows, Action<ScorePage> done);

    /// <summary>Loads the next rows after an earlier page.</summary>
    void LoadMoreScores(ScorePageToken token, int rows, Action<ScorePage> done);

    /// <summary>Loads the profiles of the given players (those the service knows).</summary>
    void LoadUsers(IReadOnlyList<string> playerIds, Action<IReadOnlyList<GamesPlayer>> done);

    /// <summary>Opens the service's own leaderboards screen.</summary>
    void ShowLeaderboardsUI();

    /// <summary>Opens the service's own achievements screen.</summary>
    void ShowAchievementsUI();

    /// <summary>Lists the names of all saved games of the signed-in player.</summary>
    void FetchAllSnapshots(SnapshotSource source, Action<SnapshotStatus, IReadOnlyList<string>> done);

    /// <summary>Opens the saved game of that name, creating an empty one when there is none; conflicts resolve on their own (longest played time).</summary>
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
    NetworkError = 5,
}

/// <summary>Where a page of leaderboard rows starts.</summary>
public enum ScoreStart
{
    TopScores = 0,
    PlayerCentered = 1,
}

/// <summary>A saved game that has been opened and may be read, committed or deleted.</summary>
public sealed class CloudSnapshot
{
    public CloudSnapshot(string name) => Name = name;

    public string Name { get; }
}

/// <summary>One row of a leaderboard: its rank (from 1), the player and the score.</summary>
public sealed record ScoreRow(int Rank, string PlayerId, string PlayerName, long Value);

/// <summary>Where the next page of an earlier query starts.</summary>
public sealed record ScorePageToken(string BoardId, int NextIndex);

/// <summary>A page of leaderboard rows; <see cref="Next"/> is none on the last page.</summary>
public sealed record ScorePage(bool Success, string BoardId, IReadOnlyList<ScoreRow> Rows, ScorePageToken? Next)
{
    public static ScorePage Failed(string boardId) => new(false, boardId, Array.Empty<ScoreRow>(), null);
}

/// <summary>A player's public profile; its picture, when it has one, arrives after the profile.</summary>
public sealed record GamesPlayer(string Id, string DisplayName, string AvatarUrl)
{
    public GamesImage? Image { get; init; }
}

/// <summary>A profile picture that is filled in when it has arrived: RGBA pixels, rows from the bottom.</summary>
public sealed class GamesImage
{
    public GamesImage(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, four bytes each; none until the picture has arrived.</summary>
    public byte[]? Rgba { get; private set; }

    public bool IsReady => Rgba != null;

    public void Arrive(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("picture size does not match", nameof(rgba));
        Rgba = rgba;
    }
}

/// <summary>One achievement or leaderboard as the service's screens show it.</summary>
public sealed record GamesEntry(string Id, string Name, string Description, bool LowerIsBetter = false, string Unit = "");

/// <summary>What the service knows of the game's achievements and leaderboards (configuration of the service account).</summary>
public sealed class GamesCatalogue
{
    public GamesCatalogue(IReadOnlyList<GamesEntry> achievements, IReadOnlyList<GamesEntry> leaderboards)
    {
        Achievements = achievements;
        Leaderboards = leaderboards;
    }

    public static GamesCatalogue Empty { get; } = new(Array.Empty<GamesEntry>(), Array.Empty<GamesEntry>());

    public IReadOnlyList<GamesEntry> Achievements { get; }

    public IReadOnlyList<GamesEntry> Leaderboards { get; }

    public GamesEntry? Leaderboard(string id) => Leaderboards.FirstOrDefault(b => b.Id == id);
}

/// <summary>The developer switches of the local stand-in: failures, late answers, no network.</summary>
public sealed class LocalGamesSwitches
{
    public bool SilentSignInFails;
    public bool InteractiveSignInFails;
    public bool ListFails;
    public bool OpenFails;
    public bool ReadFails;
    public bool CommitFails;

    /// <summary>Leaderboard pages and profiles fail.</summary>
    public bool ScoresFail;

    /// <summary>No network: every call that needs one fails.</summary>
    public bool Offline;

    /// <summary>Answers come this many frames late (0: in the next frame).</summary>
    public int LateFrames;

    public void Clear()
    {
        SilentSignInFails = InteractiveSignInFails = ListFails = OpenFails = ReadFails = CommitFails = ScoresFail = Offline = false;
        LateFrames = 0;
    }
}

/// <summary>
/// The desktop has no games service, so this stand-in keeps everything locally in one folder ("cloud" in the
/// data folder unless another is given): the local account ("account.json"), the unlocked achievements
/// ("achievements.json"), the best posted score of each board ("scores.json") and the saved games, one
/// "NAME.snapshot" each (with its played time in "NAME.meta"). Silent sign-in succeeds when the account was
/// signed in last; interactive sign-in opens the stand-in's own small window over the game. Snapshot names are
/// letters, digits, '_' and '-' only (at most 64), so a name can never reach outside the folder. A file of the
/// stand-in that does not read is kept aside and the stand-in starts that part empty.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string DefaultFolderName = "cloud";
    public const string FileExtension = ".snapshot";
    public const string MetaExtension = ".meta";
    public const int PageSize = 25;

    private static readonly Regex ValidName = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);

    private readonly string? folder;
    private LocalGamesStore? store;
    private bool signedInBySetter;

    /// <param name="folder">the folder that stands for the cloud; none: "cloud" in the data folder.</param>
    public LocalGamesService(string? folder = null) => this.folder = folder;

    public void Activate(bool debugLogging)
    {
        IsActivated = true;
        DebugLogging = debugLogging;
    }

    /// <summary>The client logs what it is asked to do (never tokens or account ids).</summary>
    public bool DebugLogging { get; private set; }

    /// <summary>Whether the stand-in may open its windows; a headless run has nobody to see them, so an interactive sign-in there ends as cancelled.</summary>
    public bool ShowsWindows { get; set; } = !Application.isHeadless;

    public bool IsActivated { get; private set; }

    /// <summary>The developer switches.</summary>
    public LocalGamesSwitches Switches { get; } = new();

    /// <summary>The achievements and boards the screens show.</summary>
    public GamesCatalogue Catalogue { get; set; } = GamesCatalogue.Empty;

    /// <summary>The stand-in's window that is open now, if any (sign-in, leaderboards or achievements).</summary>
    public LocalGamesWindow? OpenWindow { get; internal set; }

    /// <summary>Whether a player is signed in; setting it signs in or out at once, without a window.</summary>
    public bool SignedIn
    {
        get => signedInBySetter;
        set => signedInBySetter = value;
    }

    public bool IsSignedIn => signedInBySetter;

    public string? PlayerName => signedInBySetter ? Store.Account.DisplayName : null;

    /// <summary>The folder in use.</summary>
    public string Folder => folder ?? Path.Combine(Application.persistentDataPath, DefaultFolderName);

    internal LocalGamesStore Store => store ??= new LocalGamesStore(Folder);

    /// <summary>The local account (read from its file on first use).</summary>
    public LocalAccount Account => Store.Account;

    public static bool IsValidName(string? name) => name != null && ValidName.IsMatch(name);

    // ---- sign-in

    public void SignIn(bool silent, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (silent)
        {
            Later(() =>
            {
                if (Switches.Offline) done(false, "offline");
                else if (Switches.SilentSignInFails) done(false, "silent sign-in failed");
                else if (!Store.Account.SignedInLast) done(false, "no account signed in last");
                else
                {
                    signedInBySetter = true;
                    done(true, "");
                }
            });
            return;
        }
        if (DebugLogging) EngineLog.Info("[GamesService] interactive sign-in");
        if (!ShowsWindows)
        {
            Later(() => done(false, "canceled"));
            return;
        }
        // The window answers by itself when the player signs in or cancels.
        LocalGamesWindow.OpenSignIn(this, (ok, name) =>
        {
            if (!ok)
            {
                Later(() => done(false, "canceled"));
                return;
            }
            Later(() =>
            {
                if (Switches.Offline) done(false, "offline");
                else if (Switches.InteractiveSignInFails) done(false, "sign-in failed");
                else
                {
                    Store.SignIn(name);
                    signedInBySetter = true;
                    done(true, "");
                }
            });
        });
    }

    public void SignOut()
    {
        signedInBySetter = false;
        Store.SignOut();
    }

    // ---- achievements and leaderboards

    public void UnlockAchievement(string id, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(() =>
        {
            if (!signedInBySetter || Switches.Offline || string.IsNullOrEmpty(id)) done(false);
            else done(Store.Unlock(id));
        });
    }

    public void PostScore(string boardId, long score, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(() =>
        {
            if (!signedInBySetter || Switches.Offline || string.IsNullOrEmpty(boardId)) done(false);
            else done(Store.Post(boardId, score, Catalogue.Leaderboard(boardId)?.LowerIsBetter ?? false));
        });
    }

    public void LoadScores(string boardId, ScoreStart start, int rows, Action<ScorePage> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Later(() =>
        {
            if (!signedInBySetter || Switches.Offline || Switches.ScoresFail) done(ScorePage.Failed(boardId));
            else done(Page(boardId, 0, rows));
        });
    }

    public void LoadMoreScores(ScorePageToken token, int rows, Action<ScorePage> done)
    {
        ArgumentNullException.ThrowIfNull(token);
        ArgumentNullException.ThrowIfNull(done);
        Later(() =>
        {
            if (!signedInBySetter || Switches.Offline || Switches.ScoresFail) done(ScorePage.Failed(token.BoardId));
            else done(Page(token.BoardId, token.NextIndex, rows));
        });
    }

    public void LoadUsers(IReadOnlyList<string> playerIds, Action<IReadOnlyList<GamesPlayer>> done)
    {
        ArgumentNullException.ThrowIfNull(playerIds);
        ArgumentNullException.ThrowIfNull(done);
        Later(() =>
        {
            var found = new List<GamesPlayer>();
            if (signedInBySetter && !Switches.Offline && !Switches.ScoresFail)
            {
                var me = Store.Account;
                foreach (var id in playerIds)
                {
                    if (id == me.Id) found.Add(new GamesPlayer(me.Id, me.DisplayName, me.AvatarUrl));
                    else if (seeded.TryGetValue(id, out var other)) found.Add(Profile(other));
                }
            }
            done(found);
        });
    }

    /// <summary>Frames between a profile's answer and the arrival of its picture.</summary>
    public const int ImageFrames = 3;

    /// <summary>Side of a seeded player's picture, in pixels.</summary>
    public const int ImageSize = 32;

    // Other players, seeded by the game: they live for the run only and are never written.
    private sealed record SeededPlayer(string Id, string Name, Dictionary<string, long> Scores);

    private readonly Dictionary<string, SeededPlayer> seeded = new();

    /// <summary>Whether any other player has been seeded.</summary>
    public bool HasSeededPlayers => seeded.Count > 0;

    /// <summary>
    /// Puts another player with a score on a board (a later score of the same player on that board replaces it), so
    /// that the boards show rivals; the stand-in answers their profiles too. Ids that name the local account are refused.
    /// </summary>
    public void SeedPlayer(string playerId, string name, string boardId, long value)
    {
        if (string.IsNullOrEmpty(playerId) || string.IsNullOrEmpty(boardId)) throw new ArgumentException("a seeded player needs an id and a board");
        if (playerId == Store.Account.Id) throw new ArgumentException("the local account cannot be seeded", nameof(playerId));
        if (!seeded.TryGetValue(playerId, out var p)) seeded[playerId] = p = new SeededPlayer(playerId, name ?? "", new Dictionary<string, long>());
        p.Scores[boardId] = value;
    }

    // A seeded player's profile; its picture (a disc in a colour of its own) arrives a few frames after the profile.
    private GamesPlayer Profile(SeededPlayer p)
    {
        var image = new GamesImage(ImageSize, ImageSize);
        int frames = ImageFrames - 1;
        void Step()
        {
            if (frames-- > 0) MainThread.Post(Step);
            else image.Arrive(Picture(p.Id));
        }
        MainThread.Post(Step);
        return new GamesPlayer(p.Id, p.Name, "") { Image = image };
    }

    private static byte[] Picture(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        byte r = (byte)(80 + h % 150), g = (byte)(80 + (h >> 8) % 150), b = (byte)(80 + (h >> 16) % 150);
        var px = new byte[ImageSize * ImageSize * 4];
        float half = ImageSize / 2f;
        for (int y = 0; y < ImageSize; y++)
            for (int x = 0; x < ImageSize; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                int i = (y * ImageSize + x) * 4;
                bool inside = dx * dx + dy * dy <= half * half;
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = inside ? (byte)255 : (byte)0;
            }
        return px;
    }

    // The board's rows: the local account's best and the seeded players', best first, ranked from 1.
    private ScorePage Page(string boardId, int from, int rows)
    {
        var all = new List<(string id, string name, long value)>();
        if (Store.Scores.TryGetValue(boardId, out long best))
            all.Add((Store.Account.Id, Store.Account.DisplayName, best));
        foreach (var p in seeded.Values)
            if (p.Scores.TryGetValue(boardId, out long v)) all.Add((p.Id, p.Name, v));
        bool lower = Catalogue.Leaderboard(boardId)?.LowerIsBetter ?? false;
        all.Sort((a, b) =>
        {
            int c = lower ? a.value.CompareTo(b.value) : b.value.CompareTo(a.value);
            return c != 0 ? c : string.CompareOrdinal(a.id, b.id);
        });
        var page = all.Select((r, i) => new ScoreRow(i + 1, r.id, r.name, r.value)).Skip(Math.Max(0, from)).Take(Math.Max(0, rows)).ToArray();
        int next = from + page.Length;
        return new ScorePage(true, boardId, page, next < all.Count ? new ScorePageToken(boardId, next) : null);
    }

    /// <summary>The best posted score of each board.</summary>
    public IReadOnlyDictionary<string, long> PostedScores => Store.Scores;

    /// <summary>The unlocked achievements' ids, in unlock order.</summary>
    public IReadOnlyList<string> UnlockedAchievements => Store.Achievements;

    public void ShowLeaderboardsUI()
    {
        if (ShowsWindows && signedInBySetter) LocalGamesWindow.OpenLeaderboards(this);
    }

    public void ShowAchievementsUI()
    {
        if (ShowsWindows && signedInBySetter) LocalGamesWindow.OpenAchievements(this);
    }

    /// <summary>Marks the local account as signed in last, so the next silent sign-in succeeds (developer runs start signed in).</summary>
    public void RememberSignIn() => Store.SignIn(Store.Account.DisplayName);

    // ---- saved games

    public void FetchAllSnapshots(SnapshotSource source, Action<SnapshotStatus, IReadOnlyList<string>> done)
    {
        Answer(() =>
        {
            if (Refused(Switches.ListFails) is { } refused) return (refused, (IReadOnlyList<string>)Array.Empty<string>());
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
            if (Refused(Switches.OpenFails) is { } refused) return (refused, null);
            if (!IsValidName(name)) return (SnapshotStatus.BadName, null);
            return (SnapshotStatus.Success, (CloudSnapshot?)new CloudSnapshot(name));
        }, null, done);
    }

    public void ReadSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus, byte[]?> done)
    {
        Answer(() =>
        {
            if (Refused(Switches.ReadFails) is { } refused) return (refused, null);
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
            if (Refused(Switches.CommitFails) is { } refused) return (refused, true);
            WriteSnapshot(snapshot.Name, copy);
            return (SnapshotStatus.Success, true);
        }, true, (status, _) => done(status));
    }

    public void DeleteSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus> done)
    {
        Answer(() =>
        {
            if (Refused(false) is { } refused) return (refused, true);
            string path = PathOf(snapshot);
            if (File.Exists(path)) File.Delete(path);
            string meta = Path.ChangeExtension(path, MetaExtension);
            if (File.Exists(meta)) File.Delete(meta);
            return (SnapshotStatus.Success, true);
        }, true, (status, _) => done(status));
    }

    /// <summary>The played time recorded with a saved game's last commit (0 when none).</summary>
    public long PlayedTimeOf(string name)
    {
        if (!IsValidName(name)) return 0;
        string meta = Path.Combine(Folder, name + MetaExtension);
        try
        {
            return File.Exists(meta) && long.TryParse(File.ReadAllText(meta).Trim(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out long t) ? t : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Writes a saved game's bytes at once, as a commit would (used by the developer switch that replaces the cloud
    /// save with a test copy). Each write records a played time one step longer than the last, so the service's
    /// "longest played time" always keeps the newest copy.
    /// </summary>
    public void WriteSnapshot(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsValidName(name)) throw new ArgumentException("bad snapshot name", nameof(name));
        long played = PlayedTimeOf(name) + 1;
        AtomicFile.WriteAllBytes(Path.Combine(Folder, name + FileExtension), data);
        AtomicFile.WriteAllText(Path.Combine(Folder, name + MetaExtension), played.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private SnapshotStatus? Refused(bool switchedToFail)
    {
        if (Switches.Offline) return SnapshotStatus.NetworkError;
        if (!signedInBySetter) return SnapshotStatus.NotSignedIn;
        if (switchedToFail) return SnapshotStatus.StorageError;
        return null;
    }

    private string PathOf(CloudSnapshot snapshot)
    {
        if (!IsValidName(snapshot.Name)) throw new ArgumentException("bad snapshot name", nameof(snapshot));
        return Path.Combine(Folder, snapshot.Name + FileExtension);
    }

    // The work runs when the answer is delivered, on the main thread in a later frame, as a real service's would.
    private void Answer<T>(Func<(SnapshotStatus, T)> work, T failed, Action<SnapshotStatus, T> done)
    {
        Later(() =>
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

    /// <summary>Runs an answer in the next frame, or <see cref="LocalGamesSwitches.LateFrames"/> frames later.</summary>
    private void Later(Action answer)
    {
        int frames = Math.Max(0, Switches.LateFrames);
        void Step()
        {
            if (frames-- > 0) MainThread.Post(Step);
            else answer();
        }
        MainThread.Post(Step);
    }
}
