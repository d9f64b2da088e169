using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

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
        yield return new TourStop("race-desert-intro-crane", () => IntroShot(RaceScenes.Desert, 2));
        yield return new TourStop("race-desert-racing", () => MidRace(RaceScenes.Desert));
        yield return new TourStop("race-desert-close-finish", () => CloseFinish(RaceScenes.Desert));
        yield return new TourStop("race-snow-start", () => StartLine(RaceScenes.Snow));
        yield return new TourStop("race-snow-racing", () => MidRace(RaceScenes.Snow));
        yield return new TourStop("race-snow-clear-finish", () => ClearFinish(RaceScenes.Snow));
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

    // An intro shot well into its move: the shot with index <paramref name="shot"/>, 1.6 s after it came on.
    private static IEnumerator IntroShot(string scene, int shot)
    {
        yield return StartLine(scene);
        while (RaceControl.instance?.cameraControl is not { } cams || cams.index <= shot) yield return null;
        yield return Wait.Seconds(1.6f);
    }

    private static float MetresLeft(RaceControl c) => (c.currentTrackVariant.distance - c.player.distance) * RaceControl.MetresPerMile;

    // The close-finish camera: the driven race is given it as the player comes within its distance of the
    // line (whatever the gap), and filmed in slow motion as the racers cross.
    private static IEnumerator CloseFinish(string scene)
    {
        yield return StartLine(scene);
        driver = RaceDriver.Begin();
        RaceControl? c = null;
        while ((c = RaceControl.instance) is not { cameraControl: not null } || MetresLeft(c) > c.cameraControl.endCameraDistance - 1f)
            yield return null;
        if (!c.switchedToEndCam)
        {
            c.switchedToEndCam = true;
            c.cameraControl!.SwitchToEndCam();
            c.evenEndingAudio?.Play();
            c.RaceWillEnd();
        }
        while (RaceControl.instance is { } r && MetresLeft(r) > 1.5f) yield return null;
    }

    // The clear finish: the driven race runs on until its end camera films the player coming up to the line.
    private static IEnumerator ClearFinish(string scene)
    {
        yield return StartLine(scene);
        driver = RaceDriver.Begin();
        while (RaceControl.instance is not { } c || !c.switchedToEndCam || MetresLeft(c) > 7f) yield return null;
    }

    private static void StopDriver()
    {
        driver?.Stop();
        driver = null;
    }
}
