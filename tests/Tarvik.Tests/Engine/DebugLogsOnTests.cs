#define DEBUG_LOGS
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

/// <summary>What the log calls do in a file built with the log flag (a -p:DebugLogs=true build has it everywhere).</summary>
public class DebugLogsOnTests
{
    [Fact]
    public void With_the_log_flag_assertions_fail_and_log_calls_write()
    {
        Assert.Throws<InvalidOperationException>(() => Debug.Assert(false));
        Debug.Assert(true);

        var lines = new List<(LogLevel, string)>();
        var sink = EngineLog.Sink;
        EngineLog.Sink = (level, text) => lines.Add((level, text));
        try
        {
            Debug.Log("[Test] hello");
            Debug.LogWarning(42);
            Debug.LogFormat("{0}+{1}", 1, 2.5);
        }
        finally
        {
            EngineLog.Sink = sink;
        }
        Assert.Equal(new[] { (LogLevel.Info, "[Test] hello"), (LogLevel.Warning, "42"), (LogLevel.Info, "1+2.5") }, lines);
    }
}
