using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Race;

/// <summary>The race scenes' stops of the developer tour: each strip at the start line, and in mid-race under the scripted driver.</summary>
public static class RaceTour
{
    private static RaceDriver? driver;

    static RaceTour()
    {
        ProcessState.Register(static () => driver = null);
    }

    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("race-desert-start", () => StartLine(RaceScenes.Desert));
        yield return new TourStop("race-desert-racing", () => MidRace(RaceScenes.Desert));
        yield return new TourStop("race-snow-start", () => StartLine(RaceScenes.Snow));
        yield return new TourStop("race-snow-racing", () => MidRace(RaceScenes.Snow));
    }

    // The scene as it opens: both vehicles on the line under the start gantry, waiting for the throttle.
    private static IEnumerator StartLine(string scene)
    {
        StopDriver();
        Sim.Race.current = null;
        yield return TourStops.LoadScene(scene, 1.2f);
    }

    // The same race driven by the scripted driver until it is well under way.
    private static IEnumerator MidRace(string scene)
    {
        if (Scenes.ActiveSceneName != scene) yield return StartLine(scene);
        driver = RaceDriver.Begin();
        while (RaceControl.instance is not { } c || c.state != RaceControl.State.Started || c.player.distance < 0.11f)
            yield return null;
    }

    private static void StopDriver()
    {
        driver?.Stop();
        driver = null;
    }
}
