using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The kinematic base of every vehicle on a traffic stage: it moves the vehicle along its heading at its speed,
/// keeps it on the road, spins its wheels and tests it for contact with the traffic.
/// </summary>
public class VehicleController : Component
{
    /// <summary>Metres driven per km/h and second.</summary>
    public const float KmhToMetresPerSecond = 0.278f;

    /// <summary>How far inside the road's outer lane lines a vehicle's far side may go, in scene units.</summary>
    public const float RoadEdgeMargin = 1.8f;

    /// <summary>The physics layer of every vehicle of a stage (the probes and the spawn rays see only it).</summary>
    public const int VehicleLayer = 8;

    /// <summary>Degrees of heading per unit of steering value.</summary>
    public float turnSpeed = 10f;

    /// <summary>Speed in km/h.</summary>
    public float currentSpeed;

    /// <summary>The vehicle drives toward smaller x (oncoming).</summary>
    public bool backward;

    /// <summary>Top speed in km/h.</summary>
    public float maxSpeed;

    /// <summary>Steering value, -1 full left to 1 full right.</summary>
    public float turnValue;

    /// <summary>The vehicle's box collider, taken when the object is created.</summary>
    public BoxCollider? carCollider;

    public bool isMoving = true;

    /// <summary>Wheels to spin.</summary>
    public Transform[] wheelObjs = Array.Empty<Transform>();

    /// <summary>Wheel spin in degrees per second.</summary>
    public float wheelSpeed;

    /// <summary>Spin about the wheel's z axis instead of its x axis.</summary>
    public bool wheelRotate;

    /// <summary>The contact test runs.</summary>
    public bool canCollision = true;

    /// <summary>The spawner whose lanes and traffic the vehicle drives among; the running stage's when unset.</summary>
    public TrafficSpawnController? spawner;

    protected override void Awake()
    {
        carCollider ??= gameObject.GetComponent<BoxCollider>();
    }

    /// <summary>The lanes the vehicle keeps to: the running stage's.</summary>
    protected Track[] Lanes => spawner != null ? spawner.tracks : GameController.instance?.tracks ?? Array.Empty<Track>();

    /// <summary>The traffic the contact test looks at: the spawner's vehicles.</summary>
    protected IReadOnlyList<TrafficVehicle> Traffic =>
        (spawner ?? GameController.instance?.trafficSpawnController)?.trafficVehiclesList ?? (IReadOnlyList<TrafficVehicle>)Array.Empty<TrafficVehicle>();

    /// <summary>Base motion for one frame: along the heading, the heading from the steering, back onto the road, the wheels.</summary>
    public virtual void Tick(float deltaTime)
    {
        var t = transform;
        var p = t.position + t.forward * (currentSpeed * Global.meter * KmhToMetresPerSecond * deltaTime);
        t.rotation = MathEx.Euler(0f, (backward ? 270f : 90f) + turnValue * turnSpeed, 0f);
        var lanes = Lanes;
        if (lanes.Length > 0 && carCollider != null)
        {
            float e = carCollider.bounds.size.Z;
            float left = lanes[0].GetLeft() - RoadEdgeMargin, right = lanes[^1].GetRight() + RoadEdgeMargin;
            if (p.Z - e / 2f > left) p.Z = left + e / 2f;
            else if (p.Z + e / 2f < right) p.Z = right - e / 2f;
        }
        t.position = p;
        if (wheelObjs.Length == 0 || wheelSpeed == 0f) return;
        var spin = MathEx.AngleAxis(wheelSpeed * deltaTime, wheelRotate ? Vector3.UnitZ : Vector3.UnitX);
        foreach (var wheel in wheelObjs)
            if (wheel != null) wheel.localRotation *= spin;
    }

    /// <summary>
    /// Runs <paramref name="onContact"/> with every other traffic vehicle this one touches, while <see cref="canCollision"/>.
    /// Boxes are read as the vehicles are authored: size element 2 the length along the road, element 1 the width.
    /// Two boxes touch when their spans overlap strictly both along the road and across it: edges that only meet are
    /// no contact, while a box level with another, or reaching past it on both ends, is.
    /// </summary>
    public virtual void CheckCollision(Action<TrafficVehicle> onContact)
    {
        if (!canCollision || carCollider == null) return;
        var own = transform.position;
        var size = carCollider.size;
        var centre = carCollider.center;
        float front = own.X + centre.Z + size.Z / 2f, rear = own.X + centre.Z - size.Z / 2f;
        float rightSide = own.Z - size.Y / 2f, leftSide = own.Z + size.Y / 2f;
        var traffic = Traffic;
        for (int i = 0; i < traffic.Count; i++)
        {
            var other = traffic[i];
            if (ReferenceEquals(other, this) || !other.IsAlive() || other.carCollider == null) continue;
            var at = other.transform.position;
            var os = other.carCollider.size;
            var oc = other.carCollider.center;
            float r = at.X - os.Z / 2f;
            float f = at.X + os.Z / 2f + (backward ? -oc.Z : oc.Z);
            if (front <= r || rear >= f) continue;
            float d = at.Z - os.Y / 2f, u = at.Z + os.Y / 2f;
            if (leftSide > d && rightSide < u) onContact(other);
        }
    }
}
