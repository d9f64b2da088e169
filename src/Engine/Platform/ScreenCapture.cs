namespace Tarvik.Engine;

/// <summary>
/// Pictures of the window asked for by the game (the developer tour, scripted runs). The game asks with
/// <see cref="Request"/>; after the next frame is drawn the host writes it and reports the result. A host
/// without a window reports every request as failed.
/// </summary>
public static class ScreenCapture
{
    private sealed class State
    {
        public string? pending;
        public int completed;
        public bool lastOk;
        public string? lastPath;
    }

    private static State S => WorldServices.Get(World.Current, static _ => new State());

    /// <summary>Asks for the next drawn frame to be written as PNG to <paramref name="path"/>.</summary>
    public static void Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        S.pending = path;
    }

    /// <summary>True while a request waits for the host.</summary>
    public static bool IsPending => S.pending != null;

    /// <summary>How many requests the host has answered so far.</summary>
    public static int Completed => S.completed;

    /// <summary>Whether the last answered request was written.</summary>
    public static bool LastSucceeded => S.lastOk;

    /// <summary>The path of the last answered request.</summary>
    public static string? LastPath => S.lastPath;

    /// <summary>For the host: the waiting request, if any, taken off the queue.</summary>
    public static string? TakeRequest()
    {
        var s = S;
        string? p = s.pending;
        s.pending = null;
        return p;
    }

    /// <summary>For the host: the result of a request it took.</summary>
    public static void Report(string path, bool ok)
    {
        var s = S;
        s.lastPath = path;
        s.lastOk = ok;
        s.completed++;
    }
}
