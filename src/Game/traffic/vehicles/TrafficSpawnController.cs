using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>
/// Fills the road with traffic: a spawn cycle at intervals that follow the stage's difficulty curve and the player's
/// speed puts one vehicle, of a kind drawn by weight, in a lane that is free at a distance ahead of the player; the
/// number of vehicles alive is capped by the player's speed on one-way stages; every vehicle is ticked once a frame.
/// </summary>
public class TrafficSpawnController : Component
{
    /// <summary>Vehicles alive at once before the speed bands set the limit (and always on two-way stages).</summary>
    public const int DefaultCarLimit = 10;

    /// <summary>The nearest a vehicle is spawned ahead of the player, in metres.</summary>
    public const float MinSpawnDistance = 150f;

    /// <summary>Length of each spawn ray, in scene units.</summary>
    public const float SpawnRayLength = 26.6f;

    /// <summary>Height of the spawn rays above the road.</summary>
    public const float SpawnRayHeight = 1f;

    private const string CycleKey = nameof(GenerateTrafficCars);

    public int trafficCarLimit = DefaultCarLimit;

    /// <summary>The vehicle templates; element i is the template of the stage's spawn row i.</summary>
    public SceneObject?[] trafficCars = Array.Empty<SceneObject?>();

    /// <summary>The vehicles alive, in spawn order.</summary>
    public List<TrafficVehicle> trafficVehiclesList = new(16);

    /// <summary>Lane of the last spawn; -1 before the first.</summary>
    public int lastTrackIndex = -1;

    /// <summary>The stage controller; the running one when unset.</summary>
    public GameController? controller;

    /// <summary>A vehicle has just been placed on the road.</summary>
    public event Action<TrafficVehicle>? VehicleSpawned;

    /// <summary>Two traffic vehicles touched (the first is the one whose test found the other).</summary>
    public event Action<TrafficVehicle, TrafficVehicle>? TrafficContact;

    private Action cycle = null!;
    private Action onPlayerCrash = null!;
    private Action<TrafficVehicle> removeHit = null!;
    private bool warnedNoRows, warnedNoTemplate;

    private GameController? Stage => controller ?? GameController.instance;

    /// <summary>The stage's lanes, index 0 leftmost.</summary>
    public virtual Track[] tracks => Stage?.tracks ?? Array.Empty<Track>();

    /// <summary>The stage being played.</summary>
    public virtual TrafficRaceData? TrafficRaceData => Stage?.TrafficRaceData;

    /// <summary>The player's vehicle.</summary>
    public virtual VehicleController? playerVehicleController => Stage?.PlayerObj;

    /// <summary>Metres driven since the start.</summary>
    public virtual float distanceTravelled => Stage?.distanceTravelled ?? 0f;

    /// <summary>The random source of the lane, kind and speed draws.</summary>
    public Random random = SharedRandom.Source;

    protected override void Awake()
    {
        cycle = GenerateTrafficCars;
        random = SharedRandom.Source;
        // A vehicle the player's vehicle runs into leaves the road with the crash's sounds, whether the contact was a
        // crash or a bump.
        removeHit = static v => v.RemoveCar(true);
        onPlayerCrash = () => playerVehicleController?.CheckCollision(removeHit);
        PlayerVehicleController.CrashAction += onPlayerCrash;
    }

    protected override void OnDestroy()
    {
        if (onPlayerCrash != null) PlayerVehicleController.CrashAction -= onPlayerCrash;
    }

    /// <summary>Fills the stage's spawn list when it is empty, then runs the first spawn cycle; once the player has started.</summary>
    public virtual void Init()
    {
        cycle ??= GenerateTrafficCars;
        CancelInvoke(CycleKey);
        var stage = TrafficRaceData;
        if (stage == null) return;
        if (stage.SpawnCarsList.Count == 0)
            foreach (var row in GameData.instance?.trafficVehicleDatas ?? Array.Empty<TrafficVehicleData>())
                if (row != null && row.raceMode == (int)stage.stageModeType) stage.SpawnCarsList.Add(row);
        GenerateTrafficCars();
    }

    /// <summary>One spawn cycle: the next one is scheduled first, then at most one vehicle is placed.</summary>
    public void GenerateTrafficCars()
    {
        var stage = TrafficRaceData;
        var player = playerVehicleController;
        if (stage == null) return;
        if (stage.SpawnCarsList.Count == 0)
        {
            // Nothing can spawn, and the period and the spawn speed have no row to come from.
            if (!warnedNoRows) EngineLog.Warning("[TrafficSpawnController] the stage has no traffic rows for its mode " + stage.stageModeType + "; no traffic");
            warnedNoRows = true;
            return;
        }
        float s = player?.currentSpeed ?? 0f;
        int speed = (int)s;
        int metres = (int)MathF.Round(distanceTravelled, MidpointRounding.AwayFromZero);
        float k = Factor(stage, metres);
        Invoke(cycle, k * stage.GetSpawnPeriod(speed), CycleKey);

        if (trafficVehiclesList.Count >= trafficCarLimit) return;
        if (player == null || s < stage.PlayerSpeedSpawn) return;
        var lanes = tracks;
        if (lanes.Length == 0) return;
        int first = FirstLane(lanes.Length);

        int row = stage.GetCarIDToSpawn((float)(random.NextDouble() * stage.SpawnListTotalChance));
        if (row < 0) return;
        var template = row < trafficCars.Length ? trafficCars[row] : null;
        if (template == null)
        {
            if (!warnedNoTemplate)
                EngineLog.Warning("[TrafficSpawnController] spawn row " + row.ToString(CultureInfo.InvariantCulture) + " has no vehicle template ("
                    + trafficCars.Length.ToString(CultureInfo.InvariantCulture) + " templates for " + stage.SpawnCarsList.Count.ToString(CultureInfo.InvariantCulture) + " rows); nothing spawns for it");
            warnedNoTemplate = true;
            return;
        }

        float d = MathF.Max(MinSpawnDistance, s * Factor(stage, metres) * stage.GetSpawnDistanceMod(row, speed));
        float x = player.transform.position.X + d * Global.meter;
        int mask = 1 << (player.gameObject.layer & 31);
        for (int b = 0; b < lanes.Length; b++)
        {
            int l = (first + b) % lanes.Length;
            var lane = lanes[l];
            var dir = lane.backward ? -Vector3.UnitX : Vector3.UnitX;
            if (Physics.Raycast(new Vector3(x, SpawnRayHeight, lane.GetLeft()), dir, out _, SpawnRayLength, mask)
                || Physics.Raycast(new Vector3(x, SpawnRayHeight, lane.GetCenter()), dir, out _, SpawnRayLength, mask)
                || Physics.Raycast(new Vector3(x, SpawnRayHeight, lane.GetRight()), dir, out _, SpawnRayLength, mask))
                continue;
            Spawn(template, lane, l, x, player.gameObject.layer);
            return;
        }
    }

    private static float Factor(TrafficRaceData stage, int metres) => stage.difficulty?.GetDifficulty(metres) ?? 1f;

    // The first lane to try: never the last one used, and half the time the player's own when it was not the last.
    private int FirstLane(int count)
    {
        int p = GetPlayerTrack(), q = lastTrackIndex;
        if (p == q) return DrawExcept(count, q, q);
        if (p == -1 || random.Next(100) >= 50) return DrawExcept(count, p, q);
        return p;
    }

    private int DrawExcept(int count, int a, int b)
    {
        bool any = false;
        for (int l = 0; l < count && !any; l++) any = l != a && l != b;
        if (!any)
            // Too few lanes to leave one out: any lane but the last used, else the first.
            return count > 1 && lastTrackIndex == 0 ? 1 : 0;
        int lane;
        do lane = random.Next(count);
        while (lane == a || lane == b);
        return lane;
    }

    /// <summary>
    /// Puts a vehicle of spawn row <paramref name="row"/> in lane <paramref name="lane"/> at <paramref name="x"/>,
    /// outside the cycle (the developer tour's scenes); none when the row has no template or the lane does not exist.
    /// </summary>
    public TrafficVehicle? Place(int row, int lane, float x)
    {
        var lanes = tracks;
        var template = row >= 0 && row < trafficCars.Length ? trafficCars[row] : null;
        if (template == null || lane < 0 || lane >= lanes.Length) return null;
        return Spawn(template, lanes[lane], lane, x, playerVehicleController?.gameObject.layer ?? VehicleController.VehicleLayer);
    }

    private TrafficVehicle? Spawn(SceneObject template, Track lane, int index, float x, int layer)
    {
        var obj = SceneObject.Instantiate(template);
        obj.layer = layer;
        obj.transform.SetPositionAndRotation(new Vector3(x, template.transform.position.Y, lane.GetCenter()), MathEx.Euler(0f, lane.backward ? 270f : 90f, 0f));
        var vehicle = obj.GetComponent<TrafficVehicle>();
        if (vehicle == null)
        {
            EngineLog.Warning("[TrafficSpawnController] template " + template.name + " is no traffic vehicle");
            Destroy(obj);
            return null;
        }
        vehicle.backward = lane.backward;
        vehicle.spawner = this;
        vehicle.trackIndex = index;
        lastTrackIndex = index;
        trafficVehiclesList.Add(vehicle);
        VehicleSpawned?.Invoke(vehicle);
        return vehicle;
    }

    /// <summary>The vehicle limit by the player's speed (one-way stages), then every vehicle's frame, in spawn order.</summary>
    public virtual void Tick(float deltaTime)
    {
        var stage = TrafficRaceData;
        if (stage != null && stage.stageModeType == StageModeType.one_line && stage.difficulty != null)
            trafficCarLimit = stage.difficulty.GetCarToSpawnCount(SpeedBand(playerVehicleController?.currentSpeed ?? 0f));
        for (int i = 0; i < trafficVehiclesList.Count; i++)
        {
            var v = trafficVehiclesList[i];
            if (v.IsAlive()) v.Tick(deltaTime);
        }
    }

    /// <summary>The speed band of <paramref name="kmh"/>: 0 above 200 km/h, one more per 25 km/h less, 6 at 75 km/h and below.</summary>
    public static int SpeedBand(float kmh) =>
        kmh > 200f ? 0 : kmh > 175f ? 1 : kmh > 150f ? 2 : kmh > 125f ? 3 : kmh > 100f ? 4 : kmh > 75f ? 5 : 6;

    /// <summary>The first lane holding the player's vehicle across the road; -1 when none does.</summary>
    public int GetPlayerTrack()
    {
        var player = playerVehicleController;
        if (player == null) return -1;
        float z = player.transform.position.Z;
        var lanes = tracks;
        for (int i = 0; i < lanes.Length; i++)
            if (lanes[i].GetRight() <= z && z <= lanes[i].GetLeft()) return i;
        return -1;
    }

    internal void ReportContact(TrafficVehicle a, TrafficVehicle b) => TrafficContact?.Invoke(a, b);
}
