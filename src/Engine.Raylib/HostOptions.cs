namespace Tarvik.Engine.Raylib;

/// <summary>How the desktop host runs the frame loop.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Tarvik";
    /// <summary>Frames per second a headless run steps by (its frame delta is one over it); a window paces its frames to <see cref="Application.targetFrameRate"/>.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Work run on a worker while the window opens (after the sound device has opened, before the renderer starts);
    /// the frame loop starts once it is done, and an exception it raises is raised from <see cref="RaylibHost.Run"/>.
    /// The engine is not touched from elsewhere meanwhile.
    /// </summary>
    public Action? WhileWindowOpens { get; set; }

    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; set; }

    /// <summary>Write the last frame as PNG here before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Print the frame probe's figures (update, draw submission, allocation per frame) once a second.</summary>
    public bool Stats { get; set; }

    /// <summary>A fixed frame delta in seconds instead of the measured one.</summary>
    public float? FixedDelta { get; set; }
}
