using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The lane choice and the pedals of the scripted driver on a traffic stage, through the keys a player presses. It
/// reads the road as a player sees it (the traffic ahead and beside, and how fast it goes), moves one lane at a time
/// to the lane of its own direction with the most room ahead (judged a few seconds ahead at the present closing
/// speeds), and brakes only when no open lane is left and the vehicle ahead cannot be reached by coasting: then just
/// as hard as it takes to come down to that vehicle's speed. It also logs the spawns and the contacts between
/// traffic vehicles.
/// </summary>
public sealed class TrafficLaneChooser
{
    public const Key LeftKey = Key.A;
    public const Key RightKey = Key.D;
    public const Key BrakeKey = Key.S;

    /// <summary>Free road counted when no vehicle is ahead in a lane, in metres.</summary>
    public const float FreeRoad = 1000f;

    /// <summary>Speed taken for "no vehicle ahead", in km/h.</summary>
    public const float NoLeaderSpeed = 1000f;

    /// <summary>Metres more room another lane must offer before the driver moves to it while its own lane is open.</summary>
    public const float BetterBy = 25f;

    /// <summary>How far ahead in time lanes are compared: the room left after this long at the present speeds.</summary>
    public const float HorizonSeconds = 4f;

    /// <summary>Bumper-to-bumper metres kept to the vehicle ahead once down to its speed.</summary>
    public const float MinGapMetres = 6f;

    /// <summary>Deceleration, in m/s², above which coasting no longer does and the brake goes on.</summary>
    public const float BrakeFromDecel = 4f;

    /// <summary>Seconds of closing that the throttle is let go before the gap would be used up.</summary>
    public const float CoastSeconds = 2.5f;

    /// <summary>How long a move into the next lane takes, in seconds.</summary>
    public const float ChangeSeconds = 1f;

    /// <summary>Metres of clearance, behind and ahead, a vehicle in the next lane must leave for a move beside it.</summary>
    public const float BesideMetres = 3f;

    /// <summary>The speed, in km/h, below which the brake is never needed (the lowest gear's floor).</summary>
    public const float NoBrakeBelow = 41f;

    /// <summary>How close to the target lane's middle the vehicle may come to rest before the steering lets go, in scene units.</summary>
    public const float SettleUnits = 0.3f;

    /// <summary>The turn buttons' steering rates: per second while held, and back to straight once let go.</summary>
    public const float HoldRate = 1.3f, ReleaseRate = 3f;

    /// <summary>Scene units kept between the swing of the steering and the road's outer lane lines.</summary>
    public const float BarrierClearUnits = 0.8f;

    /// <summary>The fastest the vehicle is steered across the road, in lanes per second.</summary>
    public const float MaxLaneChangeLanesPerSecond = 1.2f;

    /// <summary>With the tilt and the swipe: how far ahead in time the driver judges its place across the road.</summary>
    public const float LookAheadSeconds = 0.6f;

    /// <summary>With the tilt and the swipe: how close to the lane's middle that place may be before the steering lets go, in scene units.</summary>
    public const float LookAheadSettleUnits = 0.55f;

    /// <summary>What the driver reads of one lane.</summary>
    /// <param name="Ours">The lane runs in the player's direction.</param>
    /// <param name="Gap">Metres of free road between the player's nose and the nearest vehicle ahead (<see cref="FreeRoad"/> when none).</param>
    /// <param name="LeaderSpeed">That vehicle's speed along the player's direction, km/h (<see cref="NoLeaderSpeed"/> when none).</param>
    /// <param name="Beside">A vehicle beside the player in the lane, where moving over would touch it.</param>
    public readonly record struct LaneView(bool Ours, float Gap, float LeaderSpeed, bool Beside)
    {
        public static LaneView Open => new(true, FreeRoad, NoLeaderSpeed, false);
    }

    /// <summary>The pedal for a moment: throttle, neither, or the brake.</summary>
    public enum Pedal { Throttle, Coast, Brake }

    private TrafficSpawnController? spawner;
    private int target = -1;
    private Key? steering;
    private TrafficSteeringType? steeringType;
    private bool braking;
    private LaneView[] views = Array.Empty<LaneView>();
    private float brakeLoggedAt = float.NegativeInfinity;
    private float slowFrame;

    /// <summary>Vehicles seen spawning in this run.</summary>
    public int Spawns { get; private set; }

    /// <summary>Contacts between traffic vehicles seen in this run.</summary>
    public int Contacts { get; private set; }

    /// <summary>Lane changes the driver made in this run.</summary>
    public int LaneChanges { get; private set; }

    /// <summary>Spells of braking in this run.</summary>
    public int BrakeSpells { get; private set; }

    /// <summary>The lane the driver is heading for; -1 before it has chosen.</summary>
    public int TargetLane => target;

    public static string GetTag() => "[TrafficDriver] ";

    /// <summary>
    /// The pedal behind a vehicle <paramref name="gap"/> metres ahead going <paramref name="leaderSpeed"/> km/h, at
    /// <paramref name="speed"/> km/h: the brake when coming down to its speed within the gap takes more than coasting
    /// gives (and only until the speeds match), the throttle let go when the gap would be used up within a few seconds,
    /// else the throttle.
    /// </summary>
    public static Pedal PedalFor(float speed, float gap, float leaderSpeed)
    {
        float closing = (speed - leaderSpeed) / 3.6f;
        if (closing <= 0f) return gap < MinGapMetres ? Pedal.Coast : Pedal.Throttle;
        float room = gap - MinGapMetres;
        if (speed > NoBrakeBelow && (room <= 0f || closing * closing / (2f * room) > BrakeFromDecel)) return Pedal.Brake;
        return room < closing * CoastSeconds ? Pedal.Coast : Pedal.Throttle;
    }

    /// <summary>The room a lane leaves after <see cref="HorizonSeconds"/> at the present speeds, in metres.</summary>
    public static float Room(LaneView lane, float speed)
    {
        if (lane.Gap >= FreeRoad) return FreeRoad;
        return Math.Clamp(lane.Gap + (lane.LeaderSpeed - speed) / 3.6f * HorizonSeconds, 0f, FreeRoad - 1f);
    }

    /// <summary>
    /// Whether the vehicle can move into <paramref name="lane"/> now: nothing beside it, and room enough ahead that the
    /// move, taking <paramref name="changeSeconds"/>, ends without braking.
    /// </summary>
    public static bool CanEnter(LaneView lane, float speed, float changeSeconds = ChangeSeconds)
    {
        if (!lane.Ours || lane.Beside) return false;
        float closing = MathF.Max(0f, (speed - lane.LeaderSpeed) / 3.6f);
        return PedalFor(speed, lane.Gap - closing * changeSeconds, lane.LeaderSpeed) != Pedal.Brake;
    }

    /// <summary>
    /// The lane to head for from <paramref name="from"/>: the next lane toward the lane with the most room that can be
    /// reached through open lanes, when that room beats the present lane's by <see cref="BetterBy"/> metres, or by
    /// anything once the present lane calls for the pedal to come off; else <paramref name="from"/>.
    /// </summary>
    public static int ChooseLane(ReadOnlySpan<LaneView> lanes, int from, float speed, float changeSeconds = ChangeSeconds)
    {
        if (from < 0 || from >= lanes.Length) return from;
        float here = Room(lanes[from], speed);
        bool pressed = PedalFor(speed, lanes[from].Gap, lanes[from].LeaderSpeed) != Pedal.Throttle;
        int best = from;
        float bestRoom = here;
        for (int dir = -1; dir <= 1; dir += 2)
        {
            // Walk across while each lane can be entered; a lane further over counts a little less (more moves).
            float penalty = 0f;
            for (int l = from + dir; l >= 0 && l < lanes.Length && CanEnter(lanes[l], speed, changeSeconds); l += dir)
            {
                float room = Room(lanes[l], speed) - penalty;
                penalty += 5f;
                bool better = pressed ? room > bestRoom : room > bestRoom + BetterBy && room > here + BetterBy;
                if (better) (best, bestRoom) = (from + dir, room);
            }
        }
        return best;
    }

    /// <summary>
    /// The turn key for a frame: +1 left (toward greater z), -1 right, 0 none. <paramref name="offset"/> is the lane's
    /// middle less the vehicle's place across the road; <paramref name="turn"/> the steering value (-1 full left to 1
    /// full right), which a held key moves by <paramref name="hold"/> per second and which goes back to straight by
    /// <paramref name="release"/> per second once let go; the heading is the turn times <paramref name="turnDegrees"/>.
    /// <paramref name="held"/> is the key held now (+1, -1 or 0): a key let go still steers for a frame, and the
    /// steering holds still for another before it goes back. A key is pressed while one more frame of it brings the
    /// place where the vehicle would come to rest nearer the middle and the vehicle does not yet cross the road faster
    /// than <see cref="MaxLaneChangeLanesPerSecond"/> lanes a second, so it neither falls short nor swings past at any
    /// frame rate (at a low one a single frame of a key is a long way across the road).
    /// </summary>
    public static int SteerFor(float offset, float turn, int held, float unitsPerSecond, float turnDegrees, float laneWidth, float dt,
        float hold = HoldRate, float release = ReleaseRate)
    {
        if (dt <= 0f) return 0;
        float Lat(float t) => Lateral(t, unitsPerSecond, turnDegrees);
        // Let go now: the key held still steers a frame, the steering holds a frame, then goes back.
        float let = held != 0 ? Math.Clamp(turn - held * hold * dt, -1f, 1f) : turn;
        float rest = offset - (held != 0 ? 2f * Lat(let) * dt : 0f) - Drift(let, unitsPerSecond, turnDegrees, dt, release);
        if (MathF.Abs(rest) < SettleUnits) return 0;
        int side = rest > 0f ? 1 : -1;
        float now = Math.Clamp(turn - side * hold * dt, -1f, 1f);
        if (side * Lat(turn) >= MaxLaneChangeLanesPerSecond * laneWidth) return 0;
        // One more frame of the key, then let go.
        float last = Math.Clamp(now - side * hold * dt, -1f, 1f);
        float after = offset - (Lat(now) + 2f * Lat(last)) * dt - Drift(last, unitsPerSecond, turnDegrees, dt, release);
        return MathF.Abs(after) < MathF.Abs(rest) ? side : 0;
    }

    /// <summary>How far across the road the shortest touch of a turn key carries the vehicle, in scene units.</summary>
    public static float PulseUnits(float unitsPerSecond, float turnDegrees, float dt, float hold = HoldRate, float release = ReleaseRate)
    {
        float now = MathF.Min(hold * dt, 1f), last = MathF.Min(2f * hold * dt, 1f);
        return MathF.Abs((Lateral(now, unitsPerSecond, turnDegrees) + 2f * Lateral(last, unitsPerSecond, turnDegrees)) * dt
            + Drift(last, unitsPerSecond, turnDegrees, dt, release));
    }

    /// <summary>
    /// Where across the road to aim for a lane's middle <paramref name="centre"/>: the middle, drawn in from the road's
    /// edges (<paramref name="roadRight"/> to <paramref name="roadLeft"/>) as far as it takes for the swing of the
    /// shortest key touch, <paramref name="pulse"/>, to keep off the barrier (at a low frame rate and a high speed).
    /// </summary>
    public static float AimFor(float centre, float roadRight, float roadLeft, float pulse)
    {
        float margin = pulse / 2f + BarrierClearUnits;
        float lo = roadRight + margin, hi = roadLeft - margin;
        return lo > hi ? (roadRight + roadLeft) / 2f : Math.Clamp(centre, lo, hi);
    }

    // Speed across the road toward greater z, in units per second, at a steering value.
    private static float Lateral(float turn, float unitsPerSecond, float turnDegrees) =>
        -MathF.Sin(turn * turnDegrees * MathF.PI / 180f) * unitsPerSecond;

    // How far across the road the vehicle still goes once the keys are let go, frame by frame until it runs straight.
    private static float Drift(float turn, float unitsPerSecond, float turnDegrees, float dt, float release)
    {
        float drift = 0f, step = MathF.Max(release, 0.1f) * dt;
        for (int i = 0; i < 400 && turn != 0f; i++)
        {
            turn = MathF.Abs(turn) <= step ? 0f : turn - MathF.Sign(turn) * step;
            drift += Lateral(turn, unitsPerSecond, turnDegrees) * dt;
        }
        return drift;
    }

    /// <summary>
    /// One frame: steering keys toward the chosen lane and the brake when boxed in; returns whether the throttle
    /// should be held. Every key is asserted each frame, as a held key is (a window's input is read afresh each frame).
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
        float z = car.transform.position.Z;
        float speed = car.currentSpeed;
        int own = traffic.GetPlayerTrack();
        if (own < 0) own = NearestLane(lanes, z);
        if (target < 0 || target >= lanes.Length) target = own;
        // A move across takes longer, and a vehicle beside comes nearer, when frames are long: judged by the
        // longest frame of the last seconds.
        float dt = Time.deltaTime;
        slowFrame = MathF.Max(dt, slowFrame * (1f - MathF.Min(dt, 1f) / 2f));
        float changeSeconds = ChangeSeconds + 4f * slowFrame;
        Read(traffic, lanes, car, speed, changeSeconds);

        // A lane being moved into that closes (a vehicle came beside) is given up for the lane the vehicle is in.
        if (target != own && views[target].Beside) target = own;
        // One lane at a time: the next choice once the vehicle runs in the lane it headed for (sooner when that lane
        // calls for the brake).
        var home = lanes[own];
        bool settled = target == own && MathF.Abs(home.GetCenter() - z) < (home.GetLeft() - home.GetRight()) * 0.3f;
        bool urgent = target == own && PedalFor(speed, views[own].Gap, views[own].LeaderSpeed) == Pedal.Brake;
        int next = settled || urgent ? ChooseLane(views, own, speed, changeSeconds) : target;
        if (next != target)
        {
            Log(string.Create(CultureInfo.InvariantCulture,
                $"lane {target} -> {next} ({views[next].Gap:0} m free at {Kmh(views[next])}, {views[target].Gap:0} m in lane {target} at {Kmh(views[target])}; {speed:0} km/h) at {stage.distanceTravelled:0.0} m"));
            target = next;
            LaneChanges++;
        }
        // The turn buttons answer the keys at known rates, and at a low frame rate one frame of a key is a long way
        // across the road: the key is chosen by where the vehicle would come to rest if let go now. The tilt and the
        // swipe answer with a lag of their own: for them the vehicle steers for where it will be a moment from now.
        float unitsPerSecond = speed * Global.meter / 3.6f;
        float roadRight = float.MaxValue, roadLeft = float.MinValue;
        foreach (var l in lanes) (roadRight, roadLeft) = (MathF.Min(roadRight, l.GetRight()), MathF.Max(roadLeft, l.GetLeft()));
        float aim = AimFor(lanes[target].GetCenter(), roadRight, roadLeft, PulseUnits(unitsPerSecond, car.turnSpeed, slowFrame));
        float offset = aim - z;
        int side;
        var type = Options.TrafficSteeringType;
        if (type != steeringType)
        {
            steeringType = type;
            Log($"steering by {type}");
        }
        if (type == TrafficSteeringType.Buttons)
            side = SteerFor(offset, car.turnValue, steering == LeftKey ? 1 : steering == RightKey ? -1 : 0, unitsPerSecond, car.turnSpeed, lanes[target].GetLeft() - lanes[target].GetRight(), dt);
        else
        {
            float dz = offset - car.transform.forward.Z * unitsPerSecond * (LookAheadSeconds + dt);
            side = dz > LookAheadSettleUnits ? 1 : dz < -LookAheadSettleUnits ? -1 : 0;
        }
        // Left is toward greater z.
        Steer(input, side > 0 ? LeftKey : side < 0 ? RightKey : null);

        // The pedals answer the vehicle ahead in the lane the vehicle is in and the one it is moving to; the lane
        // being left counts only while the vehicle could reach its leader before it is out.
        var pedal = PedalFor(speed, views[target].Gap, views[target].LeaderSpeed);
        int lead = target;
        if (own != target)
        {
            var o = views[own];
            float closing = (speed - o.LeaderSpeed) / 3.6f;
            var leaving = PedalFor(speed, o.Gap, o.LeaderSpeed);
            if (closing > 0f && o.Gap / closing < changeSeconds && leaving > pedal) (pedal, lead) = (leaving, own);
        }
        bool brake = pedal == Pedal.Brake;
        if (brake && !braking)
        {
            BrakeSpells++;
            if (stage.raceTime - brakeLoggedAt >= 1f)
                Log(string.Create(CultureInfo.InvariantCulture,
                    $"brake at {speed:0} km/h: {views[lead].Gap:0} m behind {Kmh(views[lead])} in lane {lead} at {stage.distanceTravelled:0.0} m"));
            brakeLoggedAt = stage.raceTime;
        }
        Brake(input, brake);
#if DEVELOPER_BUILD
        Trace(stage, car, own, pedal);
#endif
        return pedal == Pedal.Throttle;
    }

    private static string Kmh(LaneView lane) => lane.Gap >= FreeRoad ? "none" : string.Create(CultureInfo.InvariantCulture, $"{lane.LeaderSpeed:0} km/h");

#if DEVELOPER_BUILD
    private float nextTrace;

    // Twice a second: speed, gear, pedals and what each lane holds, to see why the vehicle slows.
    private void Trace(GameController stage, PlayerVehicleController car, int own, Pedal pedal)
    {
        if (stage.raceTime < nextTrace) return;
        if (nextTrace == 0f)
        {
            var centres = new System.Text.StringBuilder();
            foreach (var t in stage.tracks) centres.Append(CultureInfo.InvariantCulture, $" {t.GetRight():0.00}..{t.GetLeft():0.00}{(t.backward ? " (oncoming)" : "")}");
            Log("trace lanes" + centres);
        }
        nextTrace = stage.raceTime + 0.25f;
        var free = new System.Text.StringBuilder();
        for (int l = 0; l < views.Length; l++)
            free.Append(CultureInfo.InvariantCulture, $" {l}:{views[l].Gap:0}@{(views[l].Gap >= FreeRoad ? 0 : views[l].LeaderSpeed):0}{(views[l].Beside ? "*" : "")}");
        Log(string.Create(CultureInfo.InvariantCulture,
            $"trace t {stage.raceTime:0.0} clock {stage.gameTime:0.0} d {stage.distanceTravelled:0} v {car.currentSpeed:0.0} g {car.GetCurrentGear()} thr {car.isThrottleOn} brk {car.isBrakesOn} acc {car.accelerating} own {own} tgt {target} z {car.transform.position.Z:0.00} turn {car.turnValue:0.00} dt {Time.deltaTime:0.000} tut {TrafficGameInterfaceController.instance?.runningTutorial ?? "-"} {pedal} lanes{free} ts {Time.timeScale:0.##}"));
    }
#endif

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

    // Each lane's nearest vehicle ahead and whether one is beside, from the traffic on the road.
    private void Read(TrafficSpawnController traffic, Track[] lanes, PlayerVehicleController car, float speed, float changeSeconds)
    {
        if (views.Length != lanes.Length) views = new LaneView[lanes.Length];
        float x = car.transform.position.X;
        float ownHalf = HalfLength(car);
        var list = traffic.trafficVehiclesList;
        for (int l = 0; l < lanes.Length; l++)
        {
            float gap = FreeRoad, leader = NoLeaderSpeed;
            bool beside = false;
            for (int i = 0; i < list.Count; i++)
            {
                var v = list[i];
                if (!v.IsAlive() || !InLane(v, lanes[l])) continue;
                float along = v.backward == car.backward ? v.currentSpeed : -v.currentSpeed;
                float reach = ownHalf + HalfLength(v);
                float centre = (v.transform.position.X - x) / Global.meter * (car.backward ? -1f : 1f);
                float nose = centre - reach;
                // Beside: overlapping, or near enough behind that it reaches the player during the move.
                float catching = MathF.Max(0f, (along - speed) / 3.6f) * changeSeconds;
                if (centre < reach + BesideMetres && centre > -reach - BesideMetres - catching) beside = true;
                if (centre > -reach && MathF.Max(0f, nose) < gap) (gap, leader) = (MathF.Max(0f, nose), along);
            }
            views[l] = new LaneView(lanes[l].backward == car.backward, gap, leader, beside);
        }
    }

    // Half the vehicle's length along the road, in metres.
    private static float HalfLength(VehicleController v) =>
        v.carCollider != null ? v.carCollider.bounds.extents.X / Global.meter : 2.5f;

    private static bool InLane(TrafficVehicle v, Track lane)
    {
        float z = v.transform.position.Z;
        float half = v.carCollider != null ? v.carCollider.size.Y / 2f : 1f;
        return z + half > lane.GetRight() && z - half < lane.GetLeft();
    }

    private void Steer(InputFrame input, Key? key)
    {
        if (steering != key && steering is Key old)
        {
            input.held.Remove(old);
            input.released.Add(old);
        }
        if (key is Key k)
        {
            if (steering != key) input.pressed.Add(k);
            input.held.Add(k);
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
        BrakeSpells = 0;
        slowFrame = 0f;
        steeringType = null;
        brakeLoggedAt = float.NegativeInfinity;
#if DEVELOPER_BUILD
        nextTrace = 0f;
#endif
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
