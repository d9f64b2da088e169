using Tarvik.Platform;

namespace Tarvik.Tests.Game.Progress;

/// <summary>A games service whose answers wait until the test releases them, one by one or all.</summary>
public sealed class ScriptedGamesService : IGamesService
{
    private readonly Queue<Action> answers = new();
    private int running;

    public bool SignedIn { get; set; } = true;

    public SnapshotStatus OpenStatus { get; set; } = SnapshotStatus.Success;

    public SnapshotStatus CommitStatus { get; set; } = SnapshotStatus.Success;

    /// <summary>The texts committed, in order.</summary>
    public List<string> Commits { get; } = new();

    public int Opens { get; private set; }

    /// <summary>The most writes that were ever open at the same time.</summary>
    public int MaxRunning { get; private set; }

    public int Waiting => answers.Count;

    public bool IsActivated { get; private set; }

    public bool IsSignedIn => SignedIn;

    public void Activate(bool debugLogging)
    {
        IsActivated = true;
        DebugLogging = debugLogging;
    }

    public bool DebugLogging { get; private set; }

    /// <summary>Delivers the oldest waiting answer.</summary>
    public void AnswerNext() => answers.Dequeue()();

    /// <summary>Delivers answers until none waits (answers may start new requests).</summary>
    public void AnswerAll()
    {
        while (answers.Count > 0) AnswerNext();
    }

    /// <summary>How the next sign-ins end (silent, interactive); none: success.</summary>
    public bool SilentSignInSucceeds { get; set; } = true;

    public bool InteractiveSignInSucceeds { get; set; } = true;

    public bool ShowSucceeds { get; set; } = true;

    public bool PostSucceeds { get; set; } = true;

    public string? PlayerName => SignedIn ? "Tester" : null;

    /// <summary>The sign-ins asked for: true for a silent one.</summary>
    public List<bool> SignIns { get; } = new();

    public int LeaderboardScreens { get; private set; }

    public int AchievementScreens { get; private set; }

    /// <summary>The posts asked for, in order (board, score).</summary>
    public List<(string board, long score)> Posts { get; } = new();

    public List<string> Unlocks { get; } = new();

    /// <summary>The saved games the list answers with, and the bytes a read answers with.</summary>
    public List<string> Snapshots { get; } = new();

    public byte[] Stored { get; set; } = Array.Empty<byte>();

    public SnapshotStatus ListStatus { get; set; } = SnapshotStatus.Success;

    public int Lists { get; private set; }

    public void SignIn(bool silent, Action<bool, string> done)
    {
        SignIns.Add(silent);
        bool ok = silent ? SilentSignInSucceeds : InteractiveSignInSucceeds;
        answers.Enqueue(() =>
        {
            if (ok) SignedIn = true;
            done(ok, ok ? "" : "refused");
        });
    }

    public void SignOut() => SignedIn = false;

    /// <summary>Called with each unlock as it is asked for (before the answer).</summary>
    public Action<string>? OnUnlock { get; set; }

    /// <summary>Thrown by an unlock, when set.</summary>
    public Exception? UnlockThrows { get; set; }

    public void UnlockAchievement(string id, Action<bool> done)
    {
        if (UnlockThrows != null) throw UnlockThrows;
        Unlocks.Add(id);
        OnUnlock?.Invoke(id);
        answers.Enqueue(() => done(true));
    }

    public void PostScore(string boardId, long score, Action<bool> done)
    {
        Posts.Add((boardId, score));
        bool ok = PostSucceeds;
        answers.Enqueue(() => done(ok));
    }

    public void LoadScores(string boardId, ScoreStart start, int rows, Action<ScorePage> done) =>
        answers.Enqueue(() => done(ScorePage.Failed(boardId)));

    public void LoadMoreScores(ScorePageToken token, int rows, Action<ScorePage> done) =>
        answers.Enqueue(() => done(ScorePage.Failed(token.BoardId)));

    public void LoadUsers(IReadOnlyList<string> playerIds, Action<IReadOnlyList<GamesPlayer>> done) =>
        answers.Enqueue(() => done(Array.Empty<GamesPlayer>()));

    public void ShowLeaderboardsUI() => LeaderboardScreens++;

    public void ShowAchievementsUI() => AchievementScreens++;

    public void FetchAllSnapshots(SnapshotSource source, Action<SnapshotStatus, IReadOnlyList<string>> done)
    {
        Lists++;
        var status = ListStatus;
        var names = Snapshots.ToArray();
        answers.Enqueue(() => done(status, names));
    }

    public void OpenSnapshot(string name, SnapshotSource source, Action<SnapshotStatus, CloudSnapshot?> done)
    {
        Opens++;
        running++;
        MaxRunning = Math.Max(MaxRunning, running);
        var status = OpenStatus;
        answers.Enqueue(() =>
        {
            if (status != SnapshotStatus.Success) running--;
            done(status, status == SnapshotStatus.Success ? Handle(name) : null);
        });
    }

    public void ReadSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus, byte[]?> done)
    {
        var bytes = Stored;
        answers.Enqueue(() =>
        {
            running--;
            done(SnapshotStatus.Success, bytes);
        });
    }

    public void CommitSnapshot(CloudSnapshot snapshot, byte[] data, Action<SnapshotStatus> done)
    {
        var status = CommitStatus;
        answers.Enqueue(() =>
        {
            running--;
            if (status == SnapshotStatus.Success) Commits.Add(System.Text.Encoding.UTF8.GetString(data));
            done(status);
        });
    }

    public void DeleteSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus> done) =>
        answers.Enqueue(() => done(SnapshotStatus.Success));

    private static CloudSnapshot Handle(string name) => new(name);
}
