namespace Tarvik.Engine.Raylib;

/// <summary>The screen's density from what the monitor reports of itself.</summary>
public static class ScreenDensity
{
    /// <summary>
    /// Pixels per inch across the monitor: its width in pixels over its physical width; 0 when the monitor
    /// reports no physical size (many virtual and some cheap displays say 0 mm).
    /// </summary>
    public static float PixelsPerInch(int widthPixels, int widthMillimetres)
    {
        if (widthPixels <= 0 || widthMillimetres <= 0) return 0f;
        return widthPixels * 25.4f / widthMillimetres;
    }
}
