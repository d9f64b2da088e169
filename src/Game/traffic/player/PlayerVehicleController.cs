using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The player's vehicle on a traffic stage. Least form: it leaves the start carrier at once and cruises straight
/// ahead at its steering row's top speed; steering, gears, braking and crashes come with the player vehicle.
/// </summary>
public class PlayerVehicleController : Component
{
    /// <summary>Top speed in km/h when the vehicle has no steering row.</summary>
    public const float FallbackTopSpeed = 140f;

    /// <summary>Metres driven per km/h and second.</summary>
    public const float MetresPerKmhSecond = 0.278f;

    public GameController? controller;
    public bool isMoving;
    public int carId;
    public TrafficSteering? steering;

    /// <summary>Speed in km/h.</summary>
    public float speed;

    /// <summary>-1 full left to 1 full right.</summary>
    public float turnValue;

    public int crashCount;
    public int trafficCrashCount;
    public int barrierCrashCount;

    private GameController? Controller => controller ?? GameController.instance;

    /// <summary>The vehicle's top speed: the last speed breakpoint of its steering row.</summary>
    public float MaxSpeed => steering?.velocity is { Length: > 0 } v ? v[^1] : FallbackTopSpeed;

    public float SpeedRatio => MaxSpeed > 0f ? speed / MaxSpeed : 0f;

    /// <summary>Takes the catalogue's steering row of <paramref name="id"/>.</summary>
    public virtual void Init(int id)
    {
        carId = id;
        steering = Array.Find(GameData.instance?.trafficSteerings ?? Array.Empty<TrafficSteering>(), s => s != null && s.carId == id);
    }

    /// <summary>Leaves the carrier and drives off at top speed.</summary>
    public virtual void StartPlayer()
    {
        var at = transform.position;
        var turn = transform.rotation;
        transform.SetParent(null, true);
        transform.position = at;
        transform.rotation = turn;
        speed = MaxSpeed;
        isMoving = true;
        Controller?.PlayerStarted();
    }

    /// <summary>One moving frame: the metres driven go along +x and to the stage.</summary>
    public virtual void Tick(float deltaTime)
    {
        float metres = speed * deltaTime * MetresPerKmhSecond;
        transform.position += new Vector3(metres * Core.Global.meter, 0f, 0f);
        Controller?.OnDistanceTravelled(metres);
    }
}
