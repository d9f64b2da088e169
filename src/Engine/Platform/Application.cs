namespace Tarvik.Engine;

public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Headless,
}

public enum LoadingPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

internal sealed class AppState
{
    public string persistentDataPath = "";
    public RuntimePlatform platform;
    public bool keepScreenAwake;
    public int screenWidth = 1280;
    public int screenHeight = 720;
    public bool quitRequested;
    public int exitCode;
    public bool isQuitting;
    public bool paused;
    public bool focused = true;
    public bool headless;
    public LoadingPriority backgroundLoadingPriority = LoadingPriority.Normal;
    public string version = "0.1.0";
}

/// <summary>The application as the game sees it: data folder, platform, screen, quit.</summary>
public static class Application
{
    private static AppState A => World.Current.app;

    /// <summary>The folder for saves and other player data.</summary>
    public static string persistentDataPath => A.persistentDataPath;

    public static RuntimePlatform platform => A.platform;

    public static bool isHeadless => A.headless;

    public static string version => A.version;

    /// <summary>Stops the screen from sleeping while true.</summary>
    public static bool keepScreenAwake
    {
        get => A.keepScreenAwake;
        set => A.keepScreenAwake = value;
    }

    public static LoadingPriority backgroundLoadingPriority
    {
        get => A.backgroundLoadingPriority;
        set => A.backgroundLoadingPriority = value;
    }

    public static bool isPaused => A.paused;

    public static bool isFocused => A.focused;

    public static bool isQuitting => A.isQuitting;

    /// <summary>Asks the host to end the frame loop; the quit events run before the process ends.</summary>
    public static void Quit() => A.quitRequested = true;

    public static bool quitRequested => A.quitRequested;

    /// <summary>Asks the host to end the frame loop and the process to end with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode)
    {
        A.exitCode = exitCode;
        A.quitRequested = true;
    }

    /// <summary>The code the process ends with, as the last <see cref="Quit(int)"/> set it (0 by default).</summary>
    public static int exitCode => A.exitCode;

    /// <summary>The network state of the machine (see <see cref="Reachability"/>).</summary>
    public static NetworkReachability internetReachability => Reachability.Current;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width => World.Current.app.screenWidth;
    public static int height => World.Current.app.screenHeight;
    public static float aspect => height == 0 ? 1f : (float)width / height;
}
