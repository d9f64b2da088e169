using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// Runs the engine's frame loop in a native window: input in, one engine frame, drawing out;
/// window events become the application's pause, focus and quit events.
/// </summary>
public sealed class RaylibHost
{
    /// <summary>The smallest window the game lays out in (the menus need this much room for their controls).</summary>
    public const int MinWidth = 960, MinHeight = 540;

    private World world = null!;
    private readonly Func<World>? makeWorld;
    private readonly HostOptions options;
    private readonly RaylibInput input = new();
    private Raylib_cs.Font uiFont;
    private RaylibRenderer? renderer;

    public RaylibHost(World world, HostOptions options)
    {
        this.world = world;
        this.options = options;
    }

    /// <summary>
    /// A host whose world is made on a worker while the window opens (the window then opens at once, and the world's
    /// building and the window's opening overlap); <paramref name="makeWorld"/> runs first there, before the work of
    /// <see cref="HostOptions.WhileWindowOpens"/>.
    /// </summary>
    public RaylibHost(Func<World> makeWorld, HostOptions options)
    {
        this.makeWorld = makeWorld;
        this.options = options;
    }

    /// <summary>Exit code when the screenshot asked for could not be written.</summary>
    public const int ScreenshotFailedCode = 4;

    /// <summary>
    /// Opens the window and runs until it closes, the game quits, the frame count runs out or
    /// <paramref name="stop"/> is cancelled (a stop signal, handled like a close of the window).
    /// </summary>
    public int Run(CancellationToken stop = default)
    {
        int code = 0;
        NativeHeap.MapLargeBlocksApart();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        // The sound device opens on a worker while the window opens (both take a while, and neither needs
        // the other), and the work asked for meanwhile follows it there; the frame loop starts once all is
        // ready, so the engine sees one settled state.
        var audio = Task.Run(() =>
        {
            RaylibAudioBackend.TryInstall();
            if (makeWorld != null) world = makeWorld();
            options.WhileWindowOpens?.Invoke();
        });
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(options.Width, options.Height, options.Title);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        int pacedTo = Application.targetFrameRate;
        RL.SetTargetFPS(Math.Max(0, pacedTo));
        RL.SetWindowMinSize(MinWidth, MinHeight);

        bool minimised = false;
        bool focused = true;
        int monitor = -1;
        int frames = 0;
        FrameStats? stats = options.Stats ? new FrameStats(Console.Out) : null;
        try
        {
            audio.GetAwaiter().GetResult(); // without a sound device the engine stays silent
            // The window's full-screen choice is the host's own, kept in the device store and applied at start.
            if (world.DeviceStore.GetInt(FullScreenKey, 0) == 1) ApplyWindowRequest(new WindowRequest(options.Width, options.Height, true));
            renderer = new RaylibRenderer();
            while (true)
            {
                if (RL.WindowShouldClose() || Application.quitRequested || stop.IsCancellationRequested) break;

                bool nowMin = RL.IsWindowMinimized();
                if (nowMin != minimised)
                {
                    minimised = nowMin;
                    world.RaisePause(nowMin);
                }
                bool nowFocus = RL.IsWindowFocused();
                if (nowFocus != focused)
                {
                    focused = nowFocus;
                    world.RaiseFocus(nowFocus);
                }

                if (world.TakeWindowRequest() is { } request) ApplyWindowRequest(request);
                if (Application.targetFrameRate != pacedTo)
                {
                    pacedTo = Application.targetFrameRate;
                    RL.SetTargetFPS(Math.Max(0, pacedTo));
                }
                if (world.TakeMinimizeRequest()) RL.MinimizeWindow();
                world.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
                int nowMonitor = RL.GetCurrentMonitor();
                if (nowMonitor != monitor)
                {
                    monitor = nowMonitor;
                    world.SetScreenDpi(ScreenDensity.PixelsPerInch(RL.GetMonitorWidth(monitor), RL.GetMonitorPhysicalWidth(monitor)));
                }
                world.SetFullScreen(IsFull());
                input.Read(world.InputFrame);
                if (TakeFullScreenToggle(world.InputFrame)) ToggleFullScreen();
                float dt = options.FixedDelta ?? RL.GetFrameTime();
                stats?.BeginUpdate();
                world.Step(dt);
                stats?.EndUpdate();

                frames++;
                bool last = options.Frames > 0 && frames >= options.Frames;

                stats?.BeginDraw();
                RL.BeginDrawing();
                DrawFrame();
                AllocationProbe.Begin("DevGui");
                RaylibDevGui.Draw(world);
                AllocationProbe.End();
                if (renderer != null) stats?.CountMeshes(renderer.MeshDraws, renderer.MeshVertices);
                stats?.EndDraw();
                AllocationProbe.EndFrame();
                RL.EndDrawing();

                string? asked = ScreenCapture.TakeRequest();
                if (asked != null) ScreenCapture.Report(asked, SaveScreenshot(asked));

                if (last)
                {
                    if (options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) code = ScreenshotFailedCode;
                    break;
                }
            }
        }
        finally
        {
            // A world that failed to be made has nothing to shut down.
            if (world != null) world.Shutdown();
            renderer?.Dispose();
            FontPrebake.DiscardAll();
            FontAtlasCache.WaitForWrites();
            RaylibAudioBackend.Uninstall();
            RaylibDevGui.Unload();
            if (uiFont.Texture.Id != 0) RL.UnloadFont(uiFont);
            RL.CloseWindow();
        }
        return code;
    }

    /// <summary>The device-store key of the window's full-screen choice (1 full screen, else a window).</summary>
    public const string FullScreenKey = "WindowFullScreen";

    /// <summary>
    /// F11, or Enter with Alt held, switches full screen; that Enter is the window's, not the game's. True when one was pressed.
    /// </summary>
    public static bool TakeFullScreenToggle(InputFrame frame)
    {
        bool alt = frame.held.Contains(Key.LeftAlt) || frame.held.Contains(Key.RightAlt);
        bool altEnter = alt && frame.pressed.Contains(Key.Enter);
        if (altEnter)
        {
            frame.pressed.Remove(Key.Enter);
            frame.held.Remove(Key.Enter);
        }
        return altEnter || frame.pressed.Contains(Key.F11);
    }

    private void ToggleFullScreen()
    {
        bool full = !IsFull();
        Screen.fullScreen = full;
        world.DeviceStore.SetInt(FullScreenKey, full ? 1 : 0);
        world.DeviceStore.Save();
    }

    private static bool IsFull() => RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // Full screen is a borderless window at the desktop's size (the monitor keeps its mode); off, a window of the asked size.
    private static void ApplyWindowRequest(WindowRequest request)
    {
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        bool borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (request.fullScreen)
        {
            if (!borderless) RL.ToggleBorderlessWindowed();
            return;
        }
        if (borderless) RL.ToggleBorderlessWindowed();
        RL.SetWindowSize(request.width, request.height);
    }

    // The frame just drawn is still in the back buffer; read it and write it where asked.
    private static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok) EngineLog.Info($"Screenshot written to {full}");
        else EngineLog.Error($"Screenshot could not be written to {full}");
        return ok;
    }

    private static readonly Raylib_cs.Color Background = new(18, 20, 26, 255);
    private static readonly Raylib_cs.Color Dim = new(150, 156, 170, 255);

    // The engine's cameras draw the frame; a scene without any camera shows its name on a dark screen.
    private void DrawFrame()
    {
        if (renderer != null && renderer.DrawFrame(world)) return;
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        RL.ClearBackground(Background);
        string scene = Scenes.ActiveSceneName;
        // Made on first use: a scene with cameras never needs it.
        if (uiFont.Texture.Id == 0) uiFont = RaylibFonts.Load(BuiltinFonts.Medium, 28);
        var size = RL.MeasureTextEx(uiFont, scene, 28, 1);
        RL.DrawTextEx(uiFont, scene, new Vector2((w - size.X) / 2f, h * 0.72f), 28, 1, Dim);
    }
}

/// <summary>The same frame loop with no window and no audio.</summary>
public sealed class HeadlessHost
{
    private readonly World world;
    private readonly HostOptions options;

    public HeadlessHost(World world, HostOptions options)
    {
        this.world = world;
        this.options = options;
    }

    public int Run(CancellationToken cancel = default)
    {
        float dt = options.FixedDelta ?? 1f / options.TargetFps;
        int frames = 0;
        try
        {
            while (!cancel.IsCancellationRequested && !Application.quitRequested)
            {
                world.Step(dt);
                AllocationProbe.EndFrame();
                frames++;
                string? asked = ScreenCapture.TakeRequest();
                if (asked != null) ScreenCapture.Report(asked, false); // nothing is drawn without a window
                if (options.Frames > 0 && frames >= options.Frames) break;
                // Without a fixed frame count the loop keeps real time.
                if (options.Frames == 0) Thread.Sleep(TimeSpan.FromSeconds(dt));
            }
        }
        finally
        {
            world.Shutdown();
        }
        return 0;
    }
}
