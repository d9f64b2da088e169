namespace Tarvik.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's own log (start-up, saves, warnings about broken files). Always on, unlike the game's
/// <see cref="Debug"/> facade; writes to standard error and to any extra sink.
/// </summary>
public static class EngineLog
{
    private static readonly object gate = new();

    // One copy for the game, one per test (see Ambient).
    private sealed class Settings
    {
        public Action<LogLevel, string>? sink;
        public bool writeToConsole = true;
    }

    private static readonly Ambient<Settings> settings = new(static () => new Settings());

    /// <summary>An extra receiver of every line (tests capture warnings with it).</summary>
    public static Action<LogLevel, string>? Sink { get => settings.Value.sink; set => settings.Value.sink = value; }

    /// <summary>Whether lines go to standard error too.</summary>
    public static bool WriteToConsole { get => settings.Value.writeToConsole; set => settings.Value.writeToConsole = value; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (WriteToConsole)
            {
                string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
                Console.Error.WriteLine(prefix + message);
            }
            Sink?.Invoke(level, message);
        }
    }
}
