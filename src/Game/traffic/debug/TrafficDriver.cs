using System.Globalization;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The scripted driver's form for traffic stages (developer runs and tests): while a stage runs it holds the
/// throttle (W) as a player would, presses N for the one-wheel stunt whenever a segment of the gauge is full, and
/// logs each gear change, crash, near miss, stunt and time gate passed; the stage logs its own ending.
/// </summary>
public sealed class TrafficDriver
{
    public const Key ThrottleKey = Key.W;

    private GameController? stage;
    private readonly TrafficLaneChooser lanes = new();
    private bool throttleHeld;
    private int lastGear;
    private int lastCrashes;
    private int lastNearMisses;
    private int lastGate;
    private bool lastStunt;
    private bool nitroPressed;

    /// <summary>Gear changes logged in this run, in order: the gear reached.</summary>
    public List<int> GearChanges { get; } = new();

    /// <summary>Crashes logged in this run.</summary>
    public int Crashes { get; private set; }

    /// <summary>Near misses logged in this run.</summary>
    public int NearMisses { get; private set; }

    /// <summary>Time gates passed in this run, in order: the seconds each added.</summary>
    public List<float> GatesPassed { get; } = new();

    /// <summary>One-wheel stunts started in this run.</summary>
    public int Stunts { get; private set; }

    /// <summary>The last line logged.</summary>
    public string? LastLine { get; private set; }

    public static string GetTag() => "[TrafficDriver] ";

    /// <summary>One frame of scripted input: the throttle while a stage runs, released otherwise.</summary>
    public void Drive(InputFrame input)
    {
        var c = GameController.instance;
        var car = c.IsAlive() ? c!.PlayerObj : null;
        if (car == null || !car.IsAlive() || c!.gameOver)
        {
            Release(input);
            lanes.Release(input);
            if (!c.IsAlive()) stage = null;
            return;
        }
        if (!ReferenceEquals(c, stage))
        {
            stage = c;
            lastGear = car.GetCurrentGear();
            lastCrashes = car.OverallCrashCount;
            lastNearMisses = c.nearMissController?.overTaked ?? 0;
            lastGate = c.timeGateController?.timeGateIndex ?? 0;
            lastStunt = false;
            GearChanges.Clear();
            GatesPassed.Clear();
            Crashes = 0;
            NearMisses = 0;
            Stunts = 0;
        }
        if (!throttleHeld) input.pressed.Add(ThrottleKey);
        else input.pressed.Remove(ThrottleKey);
        input.held.Add(ThrottleKey);
        throttleHeld = true;
        // Lanes with the most free road ahead; off the throttle while braking behind traffic.
        if (!lanes.Drive(input, c)) input.held.Remove(ThrottleKey);

        int gear = car.GetCurrentGear();
        if (gear != lastGear)
        {
            GearChanges.Add(gear);
            Log(string.Create(CultureInfo.InvariantCulture,
                $"gear {lastGear} -> {gear} at {car.currentSpeed:0.0} km/h, {c.raceTime:0.00} s, {c.distanceTravelled:0.0} m"));
            lastGear = gear;
        }
        if (car.OverallCrashCount != lastCrashes)
        {
            Crashes += car.OverallCrashCount - lastCrashes;
            lastCrashes = car.OverallCrashCount;
            Log(string.Create(CultureInfo.InvariantCulture,
                $"crash {car.OverallCrashCount} (traffic {car.TrafficCrashCount}, barrier {car.BoundaryCrashCount}) at {c.raceTime:0.00} s, clock {c.gameTime:0.0} s, lives {PlayerVehicleController.LifeAmount}, z {car.transform.position.Z:0.00}, speed {car.currentSpeed:0} km/h, turn {car.turnValue:0.00}"));
        }
        LogScoring(c, car);
        PressNitro(input, c, car);
    }

    private void LogScoring(GameController c, PlayerVehicleController car)
    {
        var near = c.nearMissController;
        if (near != null && near.overTaked != lastNearMisses)
        {
            NearMisses += near.overTaked - lastNearMisses;
            lastNearMisses = near.overTaked;
            Log(string.Create(CultureInfo.InvariantCulture,
                $"near miss {near.overTaked} (combo {near.overTakedCurrent}) at {car.currentSpeed:0.0} km/h, {c.raceTime:0.00} s, {c.distanceTravelled:0.0} m"));
        }
        var gates = c.timeGateController;
        while (gates != null && lastGate < gates.timeGateIndex)
        {
            float bonus = gates.BonusOf(lastGate);
            GatesPassed.Add(bonus);
            Log(string.Create(CultureInfo.InvariantCulture,
                $"time gate {lastGate + 1} passed at {gates._TimeGatesDistances[lastGate]:0} m: +{bonus:0.#} s, clock {c.gameTime:0.0} s"));
            lastGate++;
        }
        var nitro = c.nitroOneWheelController;
        bool stunt = nitro != null && nitro.isOnOneWheel;
        if (stunt != lastStunt)
        {
            lastStunt = stunt;
            if (stunt) Stunts++;
            Log(string.Create(CultureInfo.InvariantCulture,
                $"one wheel {(stunt ? "up" : "down")} at {c.raceTime:0.00} s, gauge {nitro!.nitroTime:0.00}/{nitro.nitroMaxTime:0.00} s, {nitro.s_DistanceTravelled:0.0} m on one wheel"));
        }
    }

    // N for one frame once a whole segment is in the gauge.
    private void PressNitro(InputFrame input, GameController c, PlayerVehicleController car)
    {
        if (nitroPressed)
        {
            input.pressed.Remove(NitroOneWheelController.ActivateKey);
            input.held.Remove(NitroOneWheelController.ActivateKey);
            input.released.Add(NitroOneWheelController.ActivateKey);
            nitroPressed = false;
            return;
        }
        input.released.Remove(NitroOneWheelController.ActivateKey);
        var nitro = c.nitroOneWheelController;
        if (nitro == null || nitro.isOnOneWheel || !car.isMoving || nitro.nitroTime <= 0f || nitro.nitroTime < nitro.Segment) return;
        input.pressed.Add(NitroOneWheelController.ActivateKey);
        input.held.Add(NitroOneWheelController.ActivateKey);
        nitroPressed = true;
    }

    /// <summary>Lets go of the throttle if this driver holds it.</summary>
    public void Release(InputFrame input)
    {
        if (!throttleHeld) return;
        input.held.Remove(ThrottleKey);
        input.pressed.Remove(ThrottleKey);
        input.released.Add(ThrottleKey);
        throttleHeld = false;
    }

    private void Log(string line)
    {
        LastLine = line;
        EngineLog.Info(GetTag() + line);
    }
}
