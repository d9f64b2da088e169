using ConditionalAttribute = System.Diagnostics.ConditionalAttribute;
using Debug = Tarvik.Engine.Debug;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The ads library's log writer: a line is the tag followed directly by the message. The calls, and the building of
/// their texts, exist only in builds with log lines (DEBUG_LOGS); every other build writes nothing.
/// </summary>
public static class Logger
{
    [Conditional("DEBUG_LOGS")]
    public static void Log(string logTag, string message)
    {
        _ = AdParameters.current;
        Debug.Log(logTag + message);
    }

    [Conditional("DEBUG_LOGS")]
    public static void LogWarning(string logTag, string message)
    {
        _ = AdParameters.current;
        Debug.LogWarning(logTag + message);
    }

    [Conditional("DEBUG_LOGS")]
    public static void LogError(string logTag, string message)
    {
        _ = AdParameters.current;
        Debug.LogError(logTag + message);
    }
}
