using System.Runtime.InteropServices;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// Opening a window without a display kills the process inside the native library, so the host
/// asks first: a display must really answer, not only be named in the environment.
/// </summary>
/// <remarks>
/// The native window library here is built for X11; a Wayland session is reached through XWayland,
/// whose address is in DISPLAY like any other X server's.
/// </remarks>
public static class DisplayCheck
{
    /// <summary>Opens a connection to a display and closes it again; false when none answers (null: the X library is missing).</summary>
    internal static Func<string, bool?> TryConnect { get => tryConnect.Value.Value!; set => tryConnect.Value.Value = value; }

    // One for the game, one per test (see Ambient).
    private static readonly Ambient<System.Runtime.CompilerServices.StrongBox<Func<string, bool?>>> tryConnect =
        new(static () => new System.Runtime.CompilerServices.StrongBox<Func<string, bool?>>(ConnectToX));

    public static bool HasDisplay(out string reason) =>
        HasDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);

    internal static bool HasDisplay(string? x, string? wayland, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(x))
        {
            reason = string.IsNullOrEmpty(wayland)
                ? "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : $"only a Wayland display ({wayland}) is set, and the game draws through X11: start XWayland so that DISPLAY is set";
            return false;
        }
        switch (TryConnect(x))
        {
            case true:
                return true;
            case false:
                reason = $"the display {x} does not answer";
                return false;
            default:
                reason = "the X11 client library (libX11) is not installed";
                return false;
        }
    }

    private static bool? ConnectToX(string name)
    {
        // The library stays loaded: the window library uses it next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return null;
        return Connect(open, close, name);
    }

    private static unsafe bool Connect(IntPtr open, IntPtr close, string name)
    {
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
        IntPtr text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            IntPtr display = openDisplay((byte*)text);
            if (display == IntPtr.Zero) return false;
            closeDisplay(display);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }
}
