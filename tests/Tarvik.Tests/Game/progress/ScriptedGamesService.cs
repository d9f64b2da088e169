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

    public void FetchAllSnapshots(SnapshotSource source, Action<SnapshotStatus, IReadOnlyList<string>> done) =>
        answers.Enqueue(() => done(SnapshotStatus.Success, Array.Empty<string>()));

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

    public void ReadSnapshot(CloudSnapshot snapshot, Action<SnapshotStatus, byte[]?> done) =>
        answers.Enqueue(() => done(SnapshotStatus.Success, Array.Empty<byte>()));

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
