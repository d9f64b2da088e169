using System.Globalization;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The scripted driver's form for traffic stages (developer runs and tests): while a stage runs it holds the
/// throttle (W) as a player would and logs each gear change and each crash; the stage logs its own ending.
/// It steers nothing: the vehicle keeps its lane.
/// </summary>
public sealed class TrafficDriver
{
    public const Key ThrottleKey = Key.W;

    private GameController? stage;
    private readonly TrafficLaneChooser lanes = new();
    private bool throttleHeld;
    private int lastGear;
    private int lastCrashes;

    /// <summary>Gear changes logged in this run, in order: the gear reached.</summary>
    public List<int> GearChanges { get; } = new();

    /// <summary>Crashes logged in this run.</summary>
    public int Crashes { get; private set; }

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
            GearChanges.Clear();
            Crashes = 0;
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
                $"crash {car.OverallCrashCount} (traffic {car.TrafficCrashCount}, barrier {car.BoundaryCrashCount}) at {c.raceTime:0.00} s, clock {c.gameTime:0.0} s, lives {PlayerVehicleController.LifeAmount}"));
        }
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
