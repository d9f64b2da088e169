namespace Tarvik.Engine.Raylib;

/// <summary>How the desktop host runs the frame loop.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Tarvik";
    public int TargetFps { get; set; } = 60;

    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; set; }

    /// <summary>Write the last frame as PNG here before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Print the frame probe's figures (update, draw submission, allocation per frame) once a second.</summary>
    public bool Stats { get; set; }

    /// <summary>A fixed frame delta in seconds instead of the measured one.</summary>
    public float? FixedDelta { get; set; }
}
