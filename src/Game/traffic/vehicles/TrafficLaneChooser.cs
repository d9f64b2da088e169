using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The lane choice of the scripted driver on a traffic stage: it moves the player's vehicle, through the steering
/// keys, to the lane of its own direction with the most free road ahead (read from the spawner's list), brakes
/// when every such lane is blocked close ahead, and logs the spawns and the contacts between traffic vehicles.
/// </summary>
public sealed class TrafficLaneChooser
{
    public const Key LeftKey = Key.A;
    public const Key RightKey = Key.D;
    public const Key BrakeKey = Key.S;

    /// <summary>Free road ahead, in metres, below which a lane counts as blocked.</summary>
    public const float BlockedMetres = 28f;

    /// <summary>Metres more free road another lane must offer before the driver moves to it.</summary>
    public const float BetterBy = 25f;

    /// <summary>How close to the target lane's middle the vehicle may run before the steering lets go, in scene units.</summary>
    public const float SettleUnits = 0.55f;

    /// <summary>How far ahead in time the driver judges its place across the road.</summary>
    public const float LookAheadSeconds = 0.6f;

    private TrafficSpawnController? spawner;
    private int target = -1;
    private Key? steering;
    private bool braking;

    /// <summary>Vehicles seen spawning in this run.</summary>
    public int Spawns { get; private set; }

    /// <summary>Contacts between traffic vehicles seen in this run.</summary>
    public int Contacts { get; private set; }

    /// <summary>Lane changes the driver made in this run.</summary>
    public int LaneChanges { get; private set; }

    /// <summary>The lane the driver is heading for; -1 before it has chosen.</summary>
    public int TargetLane => target;

    public static string GetTag() => "[TrafficDriver] ";

    /// <summary>
    /// One frame: steering keys toward the chosen lane and the brake when boxed in; returns whether the throttle
    /// should be held (not while braking).
    /// </summary>
    public bool Drive(InputFrame input, GameController stage)
    {
        var car = stage.PlayerObj;
        var traffic = stage.trafficSpawnController;
        Watch(traffic);
        if (car == null || traffic == null || stage.tracks.Length == 0)
        {
            Steer(input, null);
            Brake(input, false);
            return true;
        }
        var lanes = stage.tracks;
        float x = car.transform.position.X, z = car.transform.position.Z;
        int own = traffic.GetPlayerTrack();
        if (own < 0) own = NearestLane(lanes, z);
        if (target < 0 || target >= lanes.Length) target = own;

        // The best lane of the player's direction; a neighbour first, so the vehicle moves one lane at a time.
        float ownFree = FreeAhead(traffic, lanes, target, x);
        int best = target;
        float bestFree = ownFree;
        for (int l = target - 1; l <= target + 1; l += 2)
        {
            if (l < 0 || l >= lanes.Length || lanes[l].backward != car.backward) continue;
            if (Alongside(traffic, lanes, l, x)) continue;
            float free = FreeAhead(traffic, lanes, l, x);
            if (free > bestFree + BetterBy || (ownFree < BlockedMetres && free > bestFree)) (best, bestFree) = (l, free);
        }
        if (best != target)
        {
            Log(string.Create(CultureInfo.InvariantCulture, $"lane {target} -> {best} ({bestFree:0} m free, {ownFree:0} m in lane {target}) at {stage.distanceTravelled:0.0} m"));
            target = best;
            LaneChanges++;
        }
        // Steer for where the vehicle will be a moment from now, not where it is: the tilt and the swipe answer the
        // keys with a lag, so steering on the position alone swings past the lane and into the barrier.
        float unitsPerSecond = car.currentSpeed * Global.meter / 3.6f;
        float ahead = z + car.transform.forward.Z * unitsPerSecond * LookAheadSeconds;
        float dz = lanes[target].GetCenter() - ahead;
        // Left is toward greater z.
        Steer(input, dz > SettleUnits ? LeftKey : dz < -SettleUnits ? RightKey : null);
        bool boxed = FreeAhead(traffic, lanes, own, x) < BlockedMetres && car.currentSpeed > 40f;
        Brake(input, boxed);
        return !boxed;
    }

    /// <summary>Lets go of every key this chooser holds; the run is over, so its traffic is no longer logged.</summary>
    public void Release(InputFrame input)
    {
        Steer(input, null);
        Brake(input, false);
        target = -1;
        Watch(null);
    }

    private static int NearestLane(Track[] lanes, float z)
    {
        int best = 0;
        for (int i = 1; i < lanes.Length; i++)
            if (MathF.Abs(lanes[i].GetCenter() - z) < MathF.Abs(lanes[best].GetCenter() - z)) best = i;
        return best;
    }

    // Metres from the player to the nearest traffic vehicle ahead in the lane (a long way when there is none).
    private static float FreeAhead(TrafficSpawnController traffic, Track[] lanes, int lane, float x)
    {
        float nearest = 1000f;
        var list = traffic.trafficVehiclesList;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (!v.IsAlive() || !InLane(v, lanes[lane])) continue;
            float ahead = (v.transform.position.X - x) / Global.meter;
            if (ahead > -4f && ahead < nearest) nearest = MathF.Max(0f, ahead);
        }
        return nearest;
    }

    // A vehicle beside the player in the lane, where moving over would touch it.
    private static bool Alongside(TrafficSpawnController traffic, Track[] lanes, int lane, float x)
    {
        var list = traffic.trafficVehiclesList;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v.IsAlive() && InLane(v, lanes[lane]) && MathF.Abs(v.transform.position.X - x) / Global.meter < 14f) return true;
        }
        return false;
    }

    private static bool InLane(TrafficVehicle v, Track lane)
    {
        float z = v.transform.position.Z;
        float half = v.carCollider != null ? v.carCollider.size.Y / 2f : 1f;
        return z + half > lane.GetRight() && z - half < lane.GetLeft();
    }

    private void Steer(InputFrame input, Key? key)
    {
        if (steering == key) return;
        if (steering is Key old)
        {
            input.held.Remove(old);
            input.released.Add(old);
        }
        if (key is Key k)
        {
            input.held.Add(k);
            input.pressed.Add(k);
        }
        steering = key;
    }

    private void Brake(InputFrame input, bool on)
    {
        if (on)
        {
            input.held.Add(BrakeKey);
            if (!braking) input.pressed.Add(BrakeKey);
        }
        else if (braking)
        {
            input.held.Remove(BrakeKey);
            input.released.Add(BrakeKey);
        }
        braking = on;
    }

    // The spawns and the contacts of the stage's traffic, logged as they happen.
    private void Watch(TrafficSpawnController? traffic)
    {
        if (ReferenceEquals(traffic, spawner)) return;
        if (spawner != null)
        {
            spawner.VehicleSpawned -= OnSpawned;
            spawner.TrafficContact -= OnContact;
        }
        spawner = traffic;
        Spawns = 0;
        Contacts = 0;
        LaneChanges = 0;
        target = -1;
        if (traffic == null) return;
        traffic.VehicleSpawned += OnSpawned;
        traffic.TrafficContact += OnContact;
    }

    private void OnSpawned(TrafficVehicle v)
    {
        Spawns++;
        var player = spawner?.playerVehicleController;
        float ahead = player != null ? (v.transform.position.X - player.transform.position.X) / Global.meter : 0f;
        Log(string.Create(CultureInfo.InvariantCulture,
            $"spawn {Spawns}: {v.name} in lane {v.trackIndex}{(v.backward ? " (oncoming)" : "")} {ahead:0} m ahead at {v.maxSpeed:0} km/h; {spawner!.trafficVehiclesList.Count} on the road (limit {spawner.trafficCarLimit})"));
    }

    private void OnContact(TrafficVehicle a, TrafficVehicle b)
    {
        Contacts++;
        Log(string.Create(CultureInfo.InvariantCulture, $"contact {Contacts}: {a.name} (lane {a.trackIndex}) with {b.name} (lane {b.trackIndex})"));
    }

    private static void Log(string line) => EngineLog.Info(GetTag() + line);
}
