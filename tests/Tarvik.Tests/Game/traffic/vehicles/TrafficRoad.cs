using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Traffic;

namespace Tarvik.Tests.Game.Traffic;

/// <summary>
/// A road without a stage: four 3.5 m lanes about z = 0 (the first <c>backward</c> ones oncoming), a stand-in
/// player's vehicle, and a spawner that ticks its traffic every frame. Vehicles are plain boxes of a car's size.
/// </summary>
public sealed class TrafficRoad : TrafficSpawnController
{
    public const float Lane = 3.5f * Global.meter;
    public static readonly Vector3 CarBox = new(2.4f, 2.4f, 5.6f);

    public Track[] lanes = Array.Empty<Track>();
    public TrafficRaceData stage = new() { difficulty = new TrafficDifficulty() };
    public VehicleController? player;
    public float metres;

    public override Track[] tracks => lanes;
    public override TrafficRaceData? TrafficRaceData => stage;
    public override VehicleController? playerVehicleController => player;
    public override float distanceTravelled => metres;

    protected override void Update() => Tick(Time.deltaTime);

    public static TrafficRoad Build(int laneCount = 4, int backward = 0, bool withPlayer = true, int seed = 7)
    {
        SharedRandom.Source = new Random(seed);
        var road = new SceneObject("Road").AddComponent<TrafficRoad>();
        road.random = new Random(seed);
        road.lanes = new Track[laneCount];
        for (int i = 0; i < laneCount; i++)
        {
            var o = new SceneObject("Track" + i);
            o.transform.position = new Vector3(0f, 0f, ((laneCount - 1) / 2f - i) * Lane);
            var t = o.AddComponent<Track>();
            t.backward = i < backward;
            t.leftLine = Line(o, Lane / 2f);
            t.rightLine = Line(o, -Lane / 2f);
            road.lanes[i] = t;
        }
        if (withPlayer)
        {
            var p = Box("Player").AddComponent<VehicleController>();
            p.gameObject.tag = "Player";
            p.transform.position = new Vector3(-200f, 0f, road.lanes[laneCount - 1].GetCenter());
            road.player = p;
        }
        return road;
    }

    private static Transform Line(SceneObject lane, float z)
    {
        var o = new SceneObject("Line");
        o.transform.SetParent(lane.transform, false);
        o.transform.localPosition = new Vector3(0f, 0f, z);
        return o.transform;
    }

    /// <summary>An object on the vehicles' layer with a car's box, authored as the templates are.</summary>
    public static SceneObject Box(string name, Vector3? size = null, Vector3? centre = null)
    {
        var o = new SceneObject(name) { layer = VehicleController.VehicleLayer };
        var box = o.AddComponent<BoxCollider>();
        box.size = size ?? CarBox;
        box.center = centre ?? new Vector3(0f, box.size.Y / 2f, 0f);
        o.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        return o;
    }

    /// <summary>A traffic vehicle in <paramref name="lane"/> at <paramref name="x"/> metres, driving at <paramref name="kmh"/> (its top speed unless given).</summary>
    public TrafficVehicle Car(int lane, float x, float kmh, float? top = null, string name = "Car")
    {
        var o = Box(name);
        var v = o.AddComponent<TrafficVehicle>();
        v.backward = lanes[lane].backward;
        o.transform.SetPositionAndRotation(new Vector3(x * Global.meter, 0f, lanes[lane].GetCenter()), MathEx.Euler(0f, v.backward ? 270f : 90f, 0f));
        v.maxSpeed = top ?? kmh;
        v.currentSpeed = kmh;
        v.spawner = this;
        v.trackIndex = lane;
        trafficVehiclesList.Add(v);
        return v;
    }

    /// <summary>A template the spawner can copy: a bare traffic vehicle with a car's box.</summary>
    public static SceneObject Template(string name = "Template", float top = 100f)
    {
        var o = Templates.NewPrototype(name);
        o.layer = VehicleController.VehicleLayer;
        var box = o.AddComponent<BoxCollider>();
        box.size = CarBox;
        box.center = new Vector3(0f, CarBox.Y / 2f, 0f);
        o.AddComponent<TrafficVehicle>().maxSpeed = top;
        return o;
    }
}
