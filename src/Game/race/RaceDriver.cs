using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>
/// A scripted driver for developer runs and tests: it presses the player's keys through the engine's
/// input, as a player would. It presses a boss race's Race button on its loading screen, skips the intro shots, then keeps the tach in the green during the countdown
/// (a Perfect launch) and holds the throttle (W) in the race, shifts up (Space) when the
/// shift a player would make now is graded Perfect, and fires nitro (N) once in the second-highest gear (or earlier
/// when the tutorial's nitro hint asks for it).
/// When the race finishes it logs both finish times and the winner. It lives across scene changes and
/// drives every race it meets; on a traffic stage its traffic form (<see cref="Traffic.TrafficDriver"/>) drives.
/// </summary>
public sealed class RaceDriver
{
    public const Key ThrottleKey = Key.W;
    public const Key ShiftKey = Key.Space;
    public const Key NitroKey = Key.N;

    private readonly World world;
    private RaceControl? race;
    private bool nitroFired;
    private bool reported;
    private Key? pressedLastFrame;
    private bool throttleHeld;
    private int shiftedFromGear = -1;

    /// <summary>The driver's form for traffic stages.</summary>
    public Traffic.TrafficDriver Traffic { get; } = new();

    // The tutorial's nitro hint holds the race until nitro is fired: a player fires it when asked.
    private static bool NitroAskedFor(RaceControl c) => c.ui?.TutorialPopupNitro is { } hint && hint.activeInHierarchy;

    // A tutorial hint that stops the race until its OK is pressed (a shift too early or too late, the restart offer):
    // a player presses it. On a loaded machine a long frame can turn the driver's Perfect shift into a late one.
    private static SceneObject? HintWaitingForOk(RaceControl c)
    {
        var ui = c.ui;
        if (ui == null) return null;
        if (ui.TutorialPopupSGTooFast is { } fast && fast.activeInHierarchy) return fast;
        if (ui.TutorialPopupSGTooLate is { } late && late.activeInHierarchy) return late;
        if (ui.TutorialPopupRestart is { } restart && restart.activeInHierarchy) return restart;
        return null;
    }

    /// <summary>The last finish line logged: "player X s, opponent Y s, winner Z".</summary>
    public string? LastReport { get; private set; }

    /// <summary>Raised with the report when a race finishes.</summary>
    public event Action<string>? Finished;

    private RaceDriver(World world)
    {
        this.world = world;
        world.ScriptedInput += Drive;
    }

    /// <summary>Starts driving in <paramref name="world"/> (the current world when none).</summary>
    public static RaceDriver Begin(World? world = null) => new(world ?? World.Current);

    public void Stop()
    {
        world.ScriptedInput -= Drive;
        Release(world.InputFrame);
        Traffic.Release(world.InputFrame);
    }

    private void Drive()
    {
        InputFrame input = world.InputFrame;
        // A key pressed for one frame is let go in the next.
        if (pressedLastFrame is Key last)
        {
            input.pressed.Remove(last);
            input.held.Remove(last);
            input.released.Add(last);
            pressedLastFrame = null;
        }
        else
        {
            input.released.Remove(ShiftKey);
            input.released.Remove(NitroKey);
        }

        RaceControl? control = RaceControl.instance;
        if (!control.IsAlive())
        {
            if (throttleHeld) Release(input);
            race = null;
            Traffic.Drive(input);
            return;
        }
        if (!ReferenceEquals(control, race))
        {
            race = control;
            nitroFired = false;
            reported = false;
            shiftedFromGear = -1;
        }
        var c = control!;

        // While the intro shots play the driver skips them (as the skip area does) and only then
        // presses the throttle, afresh.
        if (c.state == RaceControl.State.NotStarted && !c.pausable)
        {
            if (throttleHeld) Release(input);
            // A boss race's loading screen waits for its Race button, which Enter presses.
            if (RaceLoader.instance is BossRaceLoader { raceButton: { } button } && button.activeInHierarchy && pressedLastFrame == null)
            {
                Press(input, Key.Enter);
                return;
            }
            var ui = c.ui;
            if (ui != null && ui.inputActive && ui.skipIntroCollider != null && ui.skipIntroCollider.activeInHierarchy)
                ui.SkipIntroAction();
            return;
        }

        CarHolder? car = c.player.car;
        // During the countdown the tach is kept in the launch's green band (throttle below its
        // middle, off above it), so that the launch is Perfect; held all along it would be Late.
        bool throttle = true;
        if (c.state == RaceControl.State.Revving && car.IsAlive())
        {
            CarGear launch = car!.simCar.engine.gears[0];
            throttle = car.RPM < ((launch.perfectRPM + launch.perfectMaxRPM) / 2).ToInt();
        }
        if (!throttle)
        {
            Release(input);
        }
        else
        {
            if (!throttleHeld) input.pressed.Add(ThrottleKey);
            else input.pressed.Remove(ThrottleKey);
            input.held.Add(ThrottleKey);
            throttleHeld = true;
        }

        if (c.state == RaceControl.State.Started && HintWaitingForOk(c) is { } hint)
        {
            // Enter presses a hint's first button (the race HUD's popup key).
            if (pressedLastFrame == null)
            {
                EngineLog.Info($"[RaceDriver] the tutorial's hint \"{hint.name}\" answered with its OK");
                Press(input, Key.Enter);
            }
        }
        else if (c.state == RaceControl.State.Started && car.IsAlive() && !c.player.finished)
        {
            if (!nitroFired && car!.HasNitro && NitroAskedFor(c))
            {
                Press(input, NitroKey);
                nitroFired = true;
            }
            else if (!car!.IsShifting && car.GearNum < car.MaxGear && car.CurrentPotentialShiftType == Car.ShiftType.Perfect)
            {
                // One press per gear: the shift is taken by a later step, not always in this frame.
                if (car.GearNum != shiftedFromGear)
                {
                    Press(input, ShiftKey);
                    shiftedFromGear = car.GearNum;
                }
            }
            else if (!nitroFired && car.HasNitro && car.MaxGear >= 2 && car.GearNum == car.MaxGear - 1 && !car.IsShifting)
            {
                Press(input, NitroKey);
                nitroFired = true;
            }
        }

        if (!reported && c.state == RaceControl.State.Finished && c.race?.playerResult != null)
        {
            reported = true;
            LastReport = Report(c);
            EngineLog.Info("[RaceDriver] " + LastReport);
            Finished?.Invoke(LastReport);
        }
    }

    private void Press(InputFrame input, Key key)
    {
        input.pressed.Add(key);
        input.held.Add(key);
        pressedLastFrame = key;
    }

    private void Release(InputFrame input)
    {
        if (!throttleHeld) return;
        input.held.Remove(ThrottleKey);
        input.pressed.Remove(ThrottleKey);
        throttleHeld = false;
    }

    /// <summary>"player 11.234 s, opponent 11.876 s, winner player" (no opponent in a solo race).</summary>
    public static string Report(RaceControl c)
    {
        Sim.Race? r = c.race;
        int playerTime = r?.playerResult?.timeMillis ?? c.player.time;
        string text = "finished: player " + Seconds(playerTime);
        if (r?.opponentResult != null) text += ", opponent " + Seconds(r.opponentResult.timeMillis);
        text += ", winner " + (r?.HasPlayerWon() == true ? "player" : "opponent");
        if (r?.playerResult is { } p)
            text += string.Create(CultureInfo.InvariantCulture,
                $" (player's launch {(p.perfectStart ? "perfect" : "not perfect")}, shifts {p.perfectShifts} perfect, {p.earlyShifts} early, {p.lateShifts} late)");
        return text;
    }

    private static string Seconds(int millis) => (millis / 1000.0).ToString("0.000", CultureInfo.InvariantCulture) + " s";
}
