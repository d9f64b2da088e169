/*
 * Checks the conversion at 25.4 mm to the inch, 1920 / (527 / 25.4) = 92.54, and that a zero or
 * negative size gives 0.
 */
using Tarvik.Engine.Raylib;

namespace Tarvik.Tests.EngineRaylib;

public class ScreenDensityTests
{
    [Theory]
    [InlineData(1920, 527, 92.54f)] // a 24-inch 16:10 monitor
    [InlineData(3840, 597, 163.38f)]
    [InlineData(1920, 0, 0f)] // the monitor reports no size
    [InlineData(0, 527, 0f)]
    [InlineData(1920, -1, 0f)]
    public void The_density_is_the_width_in_pixels_over_the_width_in_inches(int pixels, int millimetres, float dpi) =>
        Assert.Equal(dpi, ScreenDensity.PixelsPerInch(pixels, millimetres), 0.01f);
}
