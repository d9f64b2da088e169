/*
 * Checks how Device derives screen proportions, connection state and requested resolutions. Tests
 * that need a window create a GameWorld, set its size and then read Device, whose first usable
 * measurement is kept until RefreshAspectRatio; the size must therefore be set before the first
 * read. Reachability is supplied through a replaceable delegate.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Core;

public class DeviceTests
{
    [Theory]
    [InlineData(1920, 1080, 1.7777778f, 1.7777778f, ScreenRatio.Ratio169)]
    [InlineData(1080, 1920, 1.7777778f, 0.5625f, ScreenRatio.Ratio169)]
    [InlineData(2048, 1536, 1.3333334f, 1.3333334f, ScreenRatio.Ratio43)]
    [InlineData(960, 640, 1.5f, 1.5f, ScreenRatio.Ratio32)]
    [InlineData(1280, 800, 1.6f, 1.6f, ScreenRatio.Ratio1610)]
    [InlineData(1000, 1000, 1f, 1f, ScreenRatio.Ratio43)]
    [InlineData(1490, 1000, 1.49f, 1.49f, ScreenRatio.Ratio43)]
    [InlineData(1590, 1000, 1.59f, 1.59f, ScreenRatio.Ratio32)]
    [InlineData(1740, 1000, 1.74f, 1.74f, ScreenRatio.Ratio1610)]
    public void The_window_is_classed_by_its_proportion(int w, int h, float raw, float range, ScreenRatio ratio)
    {
        using var game = new GameWorld();
        game.World.SetScreenSize(w, h);

        // The class is the widest listed proportion that the window reaches: 1.49 is still 4:3,
        // 1.5 and 1.59 are 3:2, 1.6 and 1.74 are 16:10. Below 1.5 it is 4:3, even for a square.
        Assert.Equal(ratio, Device.ScreenAspect);
        // Raw is the longer side over the shorter, so it ignores orientation, while UIRange is
        // width over height: 1080 × 1920 gives 1.7777778 and 0.5625.
        Assert.Equal(raw, Device.ScreenAspectRaw);
        Assert.Equal(range, Device.UIRange);
    }

    [Fact]
    public void The_proportion_is_measured_once()
    {
        using var game = new GameWorld();
        game.World.SetScreenSize(1920, 1080);
        Assert.Equal(ScreenRatio.Ratio169, Device.ScreenAspect);

        game.World.SetScreenSize(1024, 768);
        // 1024 × 768 is 4:3, yet the old class is still answered; only the refresh below measures
        // again.
        Assert.Equal(ScreenRatio.Ratio169, Device.ScreenAspect);
        Device.RefreshAspectRatio();
        Assert.Equal(ScreenRatio.Ratio43, Device.ScreenAspect);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, false)]
    public void Connected_means_any_reachability_unless_forced_offline(NetworkReachability reach, bool forceOffline, bool connected)
    {
        using var game = new GameWorld();
        Device.Reachability = () => reach;
        Device.ForceOffline = forceOffline;

        // ForceOffline wins over a reachable network, as the last case shows.
        Assert.Equal(connected, Device.IsConnected());
    }

    [Fact]
    public void A_desktop_cannot_tilt()
    {
        Assert.False(Device.CanTilt());
        Assert.True(Device.IsHardwareDecent());
    }

    [Fact]
    public void A_requested_side_keeps_the_current_proportion_and_asks_the_window_for_full_screen()
    {
        using var game = new GameWorld();
        game.World.SetScreenSize(1280, 720);
        Device.SetScreenWidth(1920);
        // The height follows from the window's proportion: 1920 × 720 / 1280 = 1080. Setting a
        // height works the other way round: 360 × 16 / 9 = 640.
        Assert.Equal((1920, 1080), Device.RequestedResolution);
        // The headless window takes the request as it is.
        Assert.Equal((1920, 1080, true), (Screen.width, Screen.height, Screen.fullScreen));
        Device.SetScreenHeight(360);
        Assert.Equal((640, 360), Device.RequestedResolution);
        Assert.Equal((640, 360), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    public void A_window_with_a_side_of_0_is_measured_again_at_the_next_read(int w, int h)
    {
        using var game = new GameWorld();
        game.World.SetScreenSize(w, h);
        // Plain division would give NaN for 0 / 0, infinity for 1280 / 0 and 0 for 0 / 720. Each
        // read must still return a finite number, and UIRange one above 0, so layout can use it.
        Assert.True(float.IsFinite(Device.UIRange) && Device.UIRange > 0f);
        Assert.True(float.IsFinite(Device.ScreenAspectRaw));

        game.World.SetScreenSize(1024, 768);
        // No refresh is called: a measurement with a side of 0 is not kept, unlike one of a real
        // size.
        Assert.Equal(ScreenRatio.Ratio43, Device.ScreenAspect);
        Assert.Equal(1.3333334f, Device.UIRange);
    }
}
