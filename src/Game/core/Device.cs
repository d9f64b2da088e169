using Tarvik.Engine;
using Tarvik.Platform;

namespace Tarvik.Game.Core;

/// <summary>Classes of the screen's proportion.</summary>
public enum ScreenRatio
{
    Ratio43 = 0,
    Ratio32 = 1,
    Ratio1610 = 2,
    Ratio169 = 3,
    RatioUnset = 4,
}

/// <summary>Questions about the device: the screen's proportion, the network and the hardware.</summary>
public static class Device
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public ScreenRatio screenAspect = ScreenRatio.RatioUnset;
        public float screenAspectRaw;
        public float uiRange;
        public (int width, int height)? RequestedResolution;
        public int measuredWidth, measuredHeight;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static ScreenRatio screenAspect { get => Local.screenAspect; set => Local.screenAspect = value; }

    /// <summary>Long side ÷ short side.</summary>
    public static float screenAspectRaw { get => Local.screenAspectRaw; set => Local.screenAspectRaw = value; }

    /// <summary><see cref="screenAspectRaw"/> in landscape, its inverse in portrait.</summary>
    public static float uiRange { get => Local.uiRange; set => Local.uiRange = value; }

    // The window's size at the last measurement.
    private static int measuredWidth { get => Local.measuredWidth; set => Local.measuredWidth = value; }
    private static int measuredHeight { get => Local.measuredHeight; set => Local.measuredHeight = value; }

    /// <summary>When set, the device reports no network whatever the operating system says (the engine's switch).</summary>
    public static bool ForceOffline
    {
        get => Tarvik.Engine.Reachability.forceOffline;
        set => Tarvik.Engine.Reachability.forceOffline = value;
    }

    /// <summary>Where the network state comes from: the engine's view of the operating system unless replaced.</summary>
    public static Func<NetworkReachability> Reachability
    {
        get => Tarvik.Engine.Reachability.probe ?? (static () => Application.internetReachability);
        set => Tarvik.Engine.Reachability.probe = value;
    }

    /// <summary>The full-screen size last asked for by <see cref="SetScreenWidth"/> or <see cref="SetScreenHeight"/>.</summary>
    public static (int width, int height)? RequestedResolution { get => Local.RequestedResolution; private set => Local.RequestedResolution = value; }

    static Device()
    {
        ProcessState.Register(static () =>
        {
            screenAspect = ScreenRatio.RatioUnset;
            screenAspectRaw = 0f;
            uiRange = 0f;
            Tarvik.Engine.Reachability.forceOffline = false;
            Tarvik.Engine.Reachability.probe = null;
            RequestedResolution = null;
            measuredWidth = 0;
            measuredHeight = 0;
        });
    }

    public static ScreenRatio ScreenAspect
    {
        get
        {
            EnsureAspect();
            return screenAspect == ScreenRatio.RatioUnset ? Classify(screenAspectRaw) : screenAspect;
        }
    }

    public static float ScreenAspectRaw
    {
        get
        {
            EnsureAspect();
            return screenAspectRaw;
        }
    }

    public static float UIRange
    {
        get
        {
            EnsureAspect();
            return uiRange;
        }
    }

    private static void EnsureAspect()
    {
        if (screenAspect == ScreenRatio.RatioUnset) RefreshAspectRatio();
    }

    /// <summary>Measures the window and classifies its proportion.</summary>
    public static void RefreshAspectRatio() => RefreshAspectRatio(Screen.width, Screen.height);

    /// <remarks>
    /// A window with a side of 0 (minimised before its first read) has no proportion: nothing is kept,
    /// the values read as those of a 16:9 landscape screen meanwhile, and the next read measures again.
    /// </remarks>
    internal static void RefreshAspectRatio(int w, int h)
    {
        measuredWidth = w;
        measuredHeight = h;
        if (w <= 0 || h <= 0)
        {
            screenAspect = ScreenRatio.RatioUnset;
            screenAspectRaw = 16f / 9f;
            uiRange = screenAspectRaw;
            return;
        }
        bool landscape = h < w;
        float longSide = landscape ? w : h;
        float shortSide = landscape ? h : w;
        screenAspectRaw = longSide / shortSide;
        uiRange = landscape ? screenAspectRaw : 1f / screenAspectRaw;
        screenAspect = Classify(screenAspectRaw);
    }

    /// <summary>
    /// Measures again when the window's size differs from the last measurement (a resize, full screen); true when it did.
    /// The layouts that follow the screen's proportion ask each frame and re-apply themselves then.
    /// </summary>
    public static bool RefreshIfResized()
    {
        if (Screen.width == measuredWidth && Screen.height == measuredHeight && screenAspect != ScreenRatio.RatioUnset) return false;
        RefreshAspectRatio();
        return true;
    }

    internal static ScreenRatio Classify(float raw)
    {
        if (raw > 1.74f) return ScreenRatio.Ratio169;
        if (raw > 1.59f) return ScreenRatio.Ratio1610;
        if (raw > 1.49f) return ScreenRatio.Ratio32;
        return ScreenRatio.Ratio43;
    }

    /// <summary>True when the device reaches the internet by carrier data or a local network.</summary>
    public static bool IsConnected() => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>The desktop's graphics hardware draws shadows.</summary>
    public static bool SupportsShadows() => true;

    /// <summary>True with a gyroscope or an accelerometer; a desktop has neither.</summary>
    public static bool CanTilt() => false;

    public static bool IsHardwareDecent() => true;

    /// <summary>Asks the window for full screen at this width, the height following the current proportion.</summary>
    public static void SetScreenWidth(int width)
    {
        int w = Screen.width, h = Screen.height;
        int height = w <= 0 ? h : (int)MathF.Round((float)width * h / w);
        RequestFullScreen(width, height);
    }

    /// <summary>Asks the window for full screen at this height, the width following the current proportion.</summary>
    public static void SetScreenHeight(int height)
    {
        int w = Screen.width, h = Screen.height;
        int width = h <= 0 ? w : (int)MathF.Round((float)height * w / h);
        RequestFullScreen(width, height);
    }

    private static void RequestFullScreen(int width, int height)
    {
        RequestedResolution = (width, height);
        Screen.SetResolution(width, height, fullScreen: true);
    }
}
