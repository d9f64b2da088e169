using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>The race's stops of the developer tour: one race driven as a player would, pressing the HUD's buttons.</summary>
public static class RaceTourStops
{
    private static RaceUI? Hud => RaceControl.instance.IsAlive() ? RaceControl.instance!.ui : null;

    /// <summary>The desert strip is loaded and waits for the throttle.</summary>
    public static IEnumerator ReachReady()
    {
        Scenes.LoadAsync(RaceScenes.Desert);
        while (Scenes.ActiveSceneName != RaceScenes.Desert) yield return null;
        while (Hud is not { inputActive: true }) yield return null;
        yield return Wait.Seconds(1f);
    }

    /// <summary>The throttle held: the engine revs while the start lamps count down.</summary>
    public static IEnumerator ReachCountdown()
    {
        var ui = Hud;
        if (ui?.throttle == null) yield break;
        ui.throttle.OnTouchDown(Vector2.Zero);
        while (ui.IsAlive() && ui.control.IsAlive() && ui.control!.GetTotalRaceTime() < 2150) yield return null;
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>Racing: a shift in the green zone, its banner crossing the screen.</summary>
    public static IEnumerator ReachShiftBanner()
    {
        var ui = Hud;
        if (ui?.control == null) yield break;
        while (ui.IsAlive() && ui.control.state != RaceControl.State.Started) yield return null;
        ui.throttle?.OnTouchUp(Vector2.Zero);
        // Shift out of first and second gear when a shift would be perfect (or as late as is still good).
        for (int shifts = 0; shifts < 2 && ui.IsAlive(); shifts++)
        {
            var car = ui.focusedCar;
            float waited = 0f;
            while (car.IsAlive() && car!.CurrentPotentialShiftType != Car.ShiftType.Perfect && waited < 6f)
            {
                waited += Time.deltaTime;
                yield return null;
            }
            ui.gearUp?.OnTouchDown(Vector2.Zero);
            yield return null;
            ui.gearUp?.OnTouchUp(Vector2.Zero);
            yield return Wait.Seconds(0.3f);
        }
        yield return Wait.Seconds(0.55f);
    }

    /// <summary>The nitro burning: glow, emptying ring and bar.</summary>
    public static IEnumerator ReachNitro()
    {
        var ui = Hud;
        if (ui?.nitroButton == null) yield break;
        ui.nitroButton.OnTouchDown(Vector2.Zero);
        yield return null;
        ui.nitroButton.OnTouchUp(Vector2.Zero);
        yield return Wait.Seconds(0.8f);
    }

    /// <summary>The pause button pressed mid-race: time stands still under the paused hint.</summary>
    public static IEnumerator ReachPaused()
    {
        var ui = Hud;
        if (ui?.pauseButton == null) yield break;
        ui.pauseButton.OnTouchDown(Vector2.Zero);
        yield return null;
        ui.pauseButton.OnTouchUp(Vector2.Zero);
        yield return null;
    }
}
