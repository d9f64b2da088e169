/*
 * Checks how screen changes behave with and without a window. Headless, a request becomes the
 * state at once. With a window it is held for the host, which takes it through TakeWindowRequest
 * and reports the result back through SetScreenSize and SetFullScreen.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class ScreenTests
{
    [Fact]
    public void Without_a_window_a_request_is_taken_as_the_new_state()
    {
        using var w = new TestWorld();
        Screen.SetResolution(1920, 1080, fullScreen: true);
        Assert.Equal((1920, 1080, true), (Screen.width, Screen.height, Screen.fullScreen));
        Screen.fullScreen = false;
        Assert.Equal((1920, 1080, false), (Screen.width, Screen.height, Screen.fullScreen));
        Assert.Null(w.World.TakeWindowRequest());
    }

    [Fact]
    public void With_a_window_the_host_takes_the_last_request_once_and_reports_what_the_window_did()
    {
        string data = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"));
        var world = World.Create(new WorldOptions { DataPath = data, Clock = new ManualClock(), Headless = false });
        try
        {
            Requests_go_to_the_window(world);
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary data folder does not outlive the
            // test.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static void Requests_go_to_the_window(World world)
    {
        world.SetScreenSize(1280, 720);

        Screen.SetResolution(800, 600, fullScreen: false);
        // Joins the request still pending instead of replacing it: the size stays 800 by 600 and
        // only the mode changes.
        Screen.fullScreen = true;
        // Nothing changes until the window has done it.
        Assert.Equal((1280, 720, false), (Screen.width, Screen.height, Screen.fullScreen));
        Assert.Equal(new WindowRequest(800, 600, true), world.TakeWindowRequest());
        Assert.Null(world.TakeWindowRequest());

        world.SetScreenSize(800, 600);
        world.SetFullScreen(true);
        Assert.True(Screen.fullScreen);
        // Sizes below one are raised to one, so 0 by -5 is handed over as 1 by 1.
        Screen.SetResolution(0, -5, fullScreen: false);
        Assert.Equal(new WindowRequest(1, 1, false), world.TakeWindowRequest());
    }
}
