using System.Diagnostics;
using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// The game's logging facade. Every call (and the evaluation of its arguments) is compiled away
/// unless the calling project defines DEBUG_LOGS, so shipped builds write no log lines.
/// </summary>
public static class Debug
{
    /// <summary>Whether this is a development build; always available.</summary>
    public static bool isDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    [Conditional("DEBUG_LOGS")]
    public static void Log(object? message) => EngineLog.Info(message?.ToString() ?? "Null");

    [Conditional("DEBUG_LOGS")]
    public static void Log(object? message, EngineObject? context) => EngineLog.Info(WithContext(message, context));

    [Conditional("DEBUG_LOGS")]
    public static void LogFormat(string format, params object?[] args) =>
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    [Conditional("DEBUG_LOGS")]
    public static void LogWarning(object? message) => EngineLog.Warning(message?.ToString() ?? "Null");

    [Conditional("DEBUG_LOGS")]
    public static void LogWarning(object? message, EngineObject? context) => EngineLog.Warning(WithContext(message, context));

    [Conditional("DEBUG_LOGS")]
    public static void LogError(object? message) => EngineLog.Error(message?.ToString() ?? "Null");

    [Conditional("DEBUG_LOGS")]
    public static void LogError(object? message, EngineObject? context) => EngineLog.Error(WithContext(message, context));

    [Conditional("DEBUG_LOGS")]
    public static void LogException(Exception exception) => EngineLog.Error(exception.ToString());

    [Conditional("DEBUG_LOGS")]
    public static void LogException(Exception exception, EngineObject? context) => EngineLog.Error(WithContext(exception, context));

    /// <summary>Scene-view debug lines are not drawn by this engine; the call only exists for development builds.</summary>
    [Conditional("DEBUG_LOGS")]
    public static void DrawLine(Vector3 start, Vector3 end, Color color = default, float duration = 0f, bool depthTest = true)
    {
    }

    [Conditional("DEBUG_LOGS")]
    public static void DrawRay(Vector3 start, Vector3 dir, Color color = default, float duration = 0f, bool depthTest = true)
    {
    }

    [Conditional("DEBUG_LOGS")]
    public static void Assert(bool condition)
    {
        if (!condition) throw new InvalidOperationException("Assertion failed");
    }

    private static string WithContext(object? message, EngineObject? context) =>
        context == null ? message?.ToString() ?? "Null" : $"{message} (on {context.name})";
}
