/*
 * Runs scripted photo tours in a headless world, with the test standing in for the host that
 * writes the pictures. Each test registers its stops first, begins the director, then lets Run
 * step the world and answer picture requests until the application asks to quit. The outcome is
 * read from the exit code, the director's written files and its failed stop.
 */
using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Xunit;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Dev;

public sealed class TourTests
{
    // Plays the host's part: every picture asked for is answered as written (or not).
    private static void Run(GameWorld w, int frames, bool captureOk = true)
    {
        // The frame count is only an upper bound, since a quit request ends the loop early. A tour
        // that hangs therefore ends in a failed assertion, not an endless test.
        for (int i = 0; i < frames && !Application.quitRequested; i++)
        {
            w.Step();
            string? asked = ScreenCapture.TakeRequest();
            if (asked != null) ScreenCapture.Report(asked, captureOk);
        }
    }

    /// <summary>
    /// Yields n times before it completes, so Frames(3) holds a stop back for three resumptions.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    private static IEnumerator Never()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Every_stop_is_photographed_in_order_and_the_tour_quits_cleanly()
    {
        using var w = new GameWorld();
        TourStops.Add(new TourStop("first", () => Frames(3)));
        TourStops.Add(new TourStop("second-screen", () => Frames(10)));
        string dir = Path.Combine(w.DataPath, "tour");
        var director = TourDirector.Begin(dir);
        Run(w, 200);

        Assert.True(Application.quitRequested);
        Assert.Equal(0, Application.exitCode);
        Assert.Equal(new[] { "01-first.png", "02-second-screen.png" }, director.Written.Select(Path.GetFileName));
        Assert.Null(director.FailedStop);
    }

    [Fact]
    public void A_filtered_tour_visits_only_the_named_stops_and_they_keep_their_numbers()
    {
        using var w = new GameWorld();
        TourStops.Add(new TourStop("first", () => Frames(1)));
        TourStops.Add(new TourStop("stuck", Never, timeLimit: 2f));
        TourStops.Add(new TourStop("third", () => Frames(1)));
        // The misspelt name must be refused when the tour begins, and the valid call after it must
        // still work.
        Assert.ThrowsAny<ArgumentException>(() => TourDirector.Begin(Path.Combine(w.DataPath, "x"), ["thrid"]));
        var director = TourDirector.Begin(Path.Combine(w.DataPath, "tour"), ["third"]);
        Run(w, 200);

        Assert.Equal(0, Application.exitCode);
        // The number comes from the place among all registered stops: "third" stays 03 although it
        // is the only one visited.
        Assert.Equal(new[] { "03-third.png" }, director.Written.Select(Path.GetFileName));
    }

    [Fact]
    public void A_stop_that_is_never_reached_fails_the_tour_with_its_name()
    {
        using var w = new GameWorld();
        TourStops.Add(new TourStop("fine", () => Frames(1)));
        TourStops.Add(new TourStop("stuck", Never, timeLimit: 2f));
        TourStops.Add(new TourStop("after", () => Frames(1)));
        var director = TourDirector.Begin(Path.Combine(w.DataPath, "tour"));
        // The frames must outlast both the first stop and the time limit of the stuck one.
        Run(w, 600);

        Assert.Equal(1, Application.exitCode);
        Assert.Equal("stuck", director.FailedStop);
        // The single picture belongs to "fine": the failure ends the tour before "after" is
        // photographed.
        Assert.Single(director.Written);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_fails_the_tour()
    {
        using var w = new GameWorld();
        TourStops.Add(new TourStop("only", () => Frames(1)));
        var director = TourDirector.Begin(Path.Combine(w.DataPath, "tour"));
        Run(w, 100, captureOk: false);

        Assert.Equal(1, Application.exitCode);
        Assert.Equal("only", director.FailedStop);
    }

    [Theory]
    [InlineData("has space")]
    [InlineData("../up")]
    [InlineData("")]
    public void Stop_names_become_file_names_so_they_are_kept_plain(string name)
    {
        // The constructor itself must throw, so a bad name fails before any tour begins.
        Assert.ThrowsAny<ArgumentException>(() => new TourStop(name, () => Frames(1)));
    }
}
