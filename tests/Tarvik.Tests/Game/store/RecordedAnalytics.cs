using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Store;

/// <summary>Both analytics services replaced by recorders for one test world: what the game sent, in order.</summary>
public sealed class RecordedAnalytics
{
    public CustomEventRecorder First { get; } = new();

    public EventLogRecorder Second { get; } = new();

    /// <summary>Puts the recorders in place of whatever services the world had (those are closed first).</summary>
    public static RecordedAnalytics Install()
    {
        var r = new RecordedAnalytics();
        (Analytics.FirstService as IDisposable)?.Dispose();
        (Analytics.SecondService as IDisposable)?.Dispose();
        Analytics.FirstService = r.First;
        Analytics.SecondService = r.Second;
        return r;
    }

    /// <summary>The names the second service logged (it gets every event but the first-only ones), in order.</summary>
    public IReadOnlyList<string> Names => Second.Events.Select(e => e.name).ToList();

    /// <summary>The names the first service was sent, in order.</summary>
    public IReadOnlyList<string> FirstNames => First.Events.Select(e => e.name).ToList();

    /// <summary>The event sent last to either service; none before the first.</summary>
    public string? Last => First.Events.Count > 0 ? First.Events[^1].name : Second.Events.Count > 0 ? Second.Events[^1].name : null;

    /// <summary>The first service's parameters of the event of that name sent last.</summary>
    public Dictionary<string, object?>? ParamsOf(string name) => First.Events.LastOrDefault(e => e.name == name).parameters;

    public void Clear()
    {
        First.Events.Clear();
        Second.Events.Clear();
    }
}
