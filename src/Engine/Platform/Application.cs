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
    public float screenDpi;
    public bool fullScreen;
    public WindowRequest? windowRequest;
    public bool quitRequested;
    public bool minimizeRequested;
    public int exitCode;
    public bool isQuitting;
    public bool paused;
    public bool focused = true;
    public bool headless;
    public LoadingPriority backgroundLoadingPriority = LoadingPriority.Normal;
    public int targetFrameRate = Application.DefaultFrameRate;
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

    /// <summary>The frame rate a window paces its frames to unless told otherwise.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// Frames per second the window paces its frames to (it waits out the rest of each frame); 0 or less: no pacing,
    /// each frame follows the last as soon as it is shown (loading screens). Headless runs are never paced.
    /// </summary>
    public static int targetFrameRate
    {
        get => A.targetFrameRate;
        set => A.targetFrameRate = value;
    }

    public static bool isPaused => A.paused;

    public static bool isFocused => A.focused;

    public static bool isQuitting => A.isQuitting;

    /// <summary>Asks the host to end the frame loop; the quit events run before the process ends.</summary>
    public static void Quit() => A.quitRequested = true;

    public static bool quitRequested => A.quitRequested;

    /// <summary>Asks the host to minimise the window at its next frame (the game keeps running); nothing happens headless.</summary>
    public static void RequestMinimize()
    {
        if (!A.headless) A.minimizeRequested = true;
    }

    /// <summary>Whether a minimise request waits for the host.</summary>
    public static bool minimizeRequested => A.minimizeRequested;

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

/// <summary>What the game last asked of the window: a size in pixels and whether it fills the screen.</summary>
public readonly record struct WindowRequest(int width, int height, bool fullScreen);

/// <summary>The window's size in pixels, and requests to change it.</summary>
/// <remarks>
/// A request goes to the window at the start of the host's next frame; the size and full-screen state
/// read here are what the window reports. Without a window the request is simply taken as the new state.
/// </remarks>
public static class Screen
{
    private static AppState A => World.Current.app;

    public static int width => A.screenWidth;
    public static int height => A.screenHeight;
    public static float aspect => height == 0 ? 1f : (float)width / height;

    /// <summary>
    /// The screen's density in pixels per inch, as the monitor reports it; 0 when it does not report its
    /// size, and without a window.
    /// </summary>
    public static float dpi => A.screenDpi;

    /// <summary>Whether the window fills the screen; setting it asks the window to switch.</summary>
    public static bool fullScreen
    {
        get => A.fullScreen;
        set
        {
            var r = A.windowRequest;
            Request(r?.width ?? width, r?.height ?? height, value);
        }
    }

    /// <summary>Asks the window for this size (sides of at least 1 pixel) and full-screen state.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) => Request(width, height, fullScreen);

    private static void Request(int w, int h, bool full)
    {
        var request = new WindowRequest(Math.Max(1, w), Math.Max(1, h), full);
        if (A.headless)
        {
            A.screenWidth = request.width;
            A.screenHeight = request.height;
            A.fullScreen = request.fullScreen;
            return;
        }
        A.windowRequest = request;
    }
}
