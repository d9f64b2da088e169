using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The kinematic base of every vehicle on a traffic stage: heading, speed, wheels and the contact test.
/// Until the traffic comes, the base motion does nothing and the contact test finds no vehicle.
/// </summary>
public class VehicleController : Component
{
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

    protected override void Awake()
    {
        carCollider ??= gameObject.GetComponent<BoxCollider>();
    }

    /// <summary>Base motion for one frame.</summary>
    public virtual void Tick(float deltaTime)
    {
    }

    /// <summary>Runs <paramref name="onContact"/> with every traffic vehicle this one touches.</summary>
    public virtual void CheckCollision(Action<VehicleController> onContact)
    {
    }
}
