using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// One vehicle of the traffic: it drives at its own top speed, brakes behind a slower vehicle, changes lanes to
/// overtake when the neighbouring lane is free (decided every 0.1 s), and goes when it has fallen behind the player
/// or has been hit (slowing down with its hazard lights, blinking from 0.75 s, gone at 2 s).
/// </summary>
public class TrafficVehicle : VehicleController
{
    public enum CarActionType
    {
        none = 0,
        changeTrack = 1,
        slowDown = 2,
        acceleraion = 3,
    }

    /// <summary>The side of a lane change, seen from the vehicle's driver.</summary>
    public enum ChangeTrackType
    {
        none = 0,
        left = 1,
        right = 2,
    }

    /// <summary>Seconds between two decisions.</summary>
    public const float DecisionPeriod = 0.1f;

    /// <summary>Seconds of life within which any contact takes the vehicle off at once.</summary>
    public const float FreshLife = 2f;

    /// <summary>Scene units behind the player's vehicle past which a vehicle is gone.</summary>
    public const float LeftBehindGap = 2.66f;

    /// <summary>Height of the decision's probes above the road.</summary>
    public const float ProbeHeight = 0.3f;

    /// <summary>The body shader's reflection strength.</summary>
    public const string ReflectMult = "_ReflectMult";

    private const string DecisionKey = nameof(CheckOverTakeing);
    private const string IndicatorKey = nameof(ToggleDirectionLight);
    private const string HazardKey = nameof(ToggleEmergencyLights);
    private const string StopLightKey = nameof(TurnOffStopLight);
    private const string AccelerateKey = nameof(ResetCanAccelerate);
    private const string BlinkKey = nameof(Blink);
    private const string RemoveKey = "Removed";

    /// <summary>Lane of the vehicle.</summary>
    public int trackIndex;

    /// <summary>km/h per second gained while accelerating.</summary>
    public float acceleration = 10f;

    /// <summary>km/h per second lost while slowing down.</summary>
    public float breakPower = 30f;

    public SceneObject? stopLight;
    public SceneObject? shadowFront;
    public SceneObject? shadowBack;
    public SceneObject[] directionLightLeft = Array.Empty<SceneObject>();
    public SceneObject[] directionLightRight = Array.Empty<SceneObject>();

    /// <summary>The lamps that glow on a night stage (head lamps and tail lamps).</summary>
    public SceneObject[] nightLamps = Array.Empty<SceneObject>();

    public Renderer[] carBodys = Array.Empty<Renderer>();

    /// <summary>The body material's "_ReflectMult" on a night stage.</summary>
    public float nightReflect = 0.3f;

    public ChangeTrackType changingTrack;
    public CarActionType carActionType;
    public float newPositionZ;
    public bool carRemoving;
    public bool show = true;
    public bool turnBackTo0;
    public bool changeTrack;
    public float timeLife;
    public bool blackOut;
    public float blackOutTime;
    public float blackOutLength = 0.3f;
    public bool jumping;
    public float currentJumpSpeed;

    private int targetTrack;
    private bool towardGreaterZ;
    // Made once per vehicle (a copy of a template is not constructed, it wakes), so that no frame makes them again.
    private Action decide = null!, indicate = null!, hazards = null!, stopLightOff = null!, resetAccelerate = null!, blink = null!, removed = null!;
    private Action<TrafficVehicle> onContact = null!;

    /// <summary>The lane the vehicle is heading for during a lane change.</summary>
    public int TargetTrack => targetTrack;

    private VehicleController? Player => spawner != null ? spawner.playerVehicleController : GameController.instance?.PlayerObj;

    protected override void Awake()
    {
        base.Awake();
        decide = CheckOverTakeing;
        indicate = ToggleDirectionLight;
        hazards = ToggleEmergencyLights;
        stopLightOff = TurnOffStopLight;
        resetAccelerate = ResetCanAccelerate;
        blink = Blink;
        removed = () => Destroy(gameObject);
        onContact = Collision;
        // Each copy drives a little slower than its template's top speed.
        maxSpeed *= 0.8f + 0.2f * (float)SharedRandom.Source.NextDouble();
        currentSpeed = maxSpeed;
    }

    protected override void Start()
    {
        if (shadowFront != null) shadowFront.SetActive(!backward);
        if (shadowBack != null) shadowBack.SetActive(backward);
        bool night = (spawner?.TrafficRaceData ?? GameController.instance?.TrafficRaceData)?.timeOfDay == 2;
        foreach (var lamp in nightLamps) lamp?.SetActive(night);
        if (night) SetNightReflect();
        CheckOverTakeing();
        InvokeRepeating(decide, DecisionPeriod, DecisionPeriod, DecisionKey);
    }

    protected override void OnDestroy()
    {
        spawner?.trafficVehiclesList.Remove(this);
    }

    public override void Tick(float deltaTime)
    {
        base.Tick(deltaTime);
        timeLife += deltaTime;
        if (blackOut)
        {
            blackOutTime += deltaTime;
            float g = 1f - 0.5f * blackOutTime / blackOutLength;
            if (blackOutTime >= blackOutLength)
            {
                g = 0.5f;
                blackOut = false;
            }
            var grey = new Color(g, g, g, 1f);
            foreach (var body in carBodys)
                if (body != null) body.material.color = grey;
        }
        if (jumping)
        {
            currentJumpSpeed -= 10f * deltaTime;
            var p = transform.position;
            p.Y += currentJumpSpeed * deltaTime * Global.meter;
            if (p.Y <= 0f)
            {
                p.Y = 0f;
                jumping = false;
            }
            transform.position = p;
        }
        if (LeftBehind())
        {
            Destroy(gameObject);
            return;
        }
        switch (carActionType)
        {
            case CarActionType.acceleraion:
                currentSpeed += acceleration * deltaTime;
                break;
            case CarActionType.slowDown:
                currentSpeed = MathF.Max(0f, currentSpeed - breakPower * deltaTime);
                break;
            case CarActionType.changeTrack:
                ChangeTrackStep();
                break;
        }
        if (turnBackTo0)
        {
            turnValue = turnValue > 0f ? MathF.Max(0f, turnValue - 4f * deltaTime) : MathF.Min(0f, turnValue + 4f * deltaTime);
            if (turnValue == 0f) turnBackTo0 = false;
        }
        CheckCollision(onContact);
    }

    private bool LeftBehind()
    {
        var player = Player;
        if (player == null || !player.IsAlive() || carCollider == null) return false;
        float playerRear = player.carCollider != null ? player.carCollider.bounds.min.X : player.transform.position.X;
        return playerRear - carCollider.bounds.max.X - LeftBehindGap > 0f;
    }

    private void ChangeTrackStep()
    {
        var p = transform.position;
        bool arrived = towardGreaterZ ? p.Z + 0.133f > newPositionZ : p.Z - 0.133f < newPositionZ;
        if (arrived)
        {
            carActionType = CarActionType.none;
            trackIndex = targetTrack;
            p.Z = newPositionZ;
            transform.position = p;
            turnBackTo0 = true;
            return;
        }
        float dt = Time.deltaTime;
        turnValue = Math.Clamp(turnValue + (changingTrack == ChangeTrackType.left ? -dt : dt), -1f, 1f);
    }

    /// <summary>A ray from <paramref name="position"/> along <paramref name="direction"/>, <paramref name="distance"/> metres long, against the vehicles' layer.</summary>
    public VehicleController? CheckTrack(Vector3 position, Vector3 direction, float distance)
    {
        if (!Physics.Raycast(position, direction, out var hit, distance * Global.meter, 1 << (gameObject.layer & 31))) return null;
        return hit.collider.GetComponent<VehicleController>();
    }

    private static bool ChangingTo(VehicleController? v, ChangeTrackType side) =>
        v is TrafficVehicle t && t.carActionType == CarActionType.changeTrack && t.changingTrack == side;

    /// <summary>The decision, every 0.1 s: a lane change to overtake, braking behind a slower vehicle, or speeding up.</summary>
    public void CheckOverTakeing()
    {
        if (carActionType == CarActionType.changeTrack || carRemoving || carCollider == null) return;
        var lanes = Lanes;
        var bounds = carCollider.bounds;
        var o = new Vector3(bounds.center.X, ProbeHeight, bounds.center.Z);
        var forward = backward ? -Vector3.UnitX : Vector3.UnitX;
        var ahead = CheckTrack(o, forward, 20f);
        bool wanted = changeTrack || (ahead is TrafficVehicle slower && slower.carActionType != CarActionType.changeTrack && currentSpeed > slower.currentSpeed);
        if ((ahead != null || changeTrack) && wanted && lanes.Length > 0)
        {
            var behind = CheckTrack(o, -forward, 15f) as TrafficVehicle;
            int i = trackIndex;
            if (i > 0 && i - 1 < lanes.Length && lanes[i - 1].backward == backward && LaneFree(lanes, o, forward, behind, i - 1, +1))
            {
                StartChange(lanes, i - 1, backward ? ChangeTrackType.right : ChangeTrackType.left, towardGreater: true);
                return;
            }
            if (i < lanes.Length - 1 && lanes[i + 1].backward == backward && LaneFree(lanes, o, forward, behind, i + 1, -1))
            {
                StartChange(lanes, i + 1, backward ? ChangeTrackType.left : ChangeTrackType.right, towardGreater: false);
                return;
            }
        }
        CancelInvoke(IndicatorKey);
        ShowAll(directionLightLeft, false);
        ShowAll(directionLightRight, false);
        if (ahead != null && currentSpeed > ahead.currentSpeed)
        {
            carActionType = CarActionType.slowDown;
            stopLight?.SetActive(true);
            CancelInvoke(StopLightKey);
            Invoke(stopLightOff, 1f, StopLightKey);
            CancelInvoke(AccelerateKey);
            Invoke(resetAccelerate, 1f, AccelerateKey);
        }
        else carActionType = currentSpeed < maxSpeed ? CarActionType.acceleraion : CarActionType.none;
        changeTrack = false;
    }

    // Whether lane `target` (beside the own lane, toward greater z when `side` is +1) is free for a change.
    private bool LaneFree(Track[] lanes, Vector3 o, Vector3 forward, TrafficVehicle? behind, int target, int side)
    {
        // The side a vehicle changing into the same lane from the far side, or from behind toward us, would show.
        var fromBehind = side > 0 ? ChangeTrackType.left : ChangeTrackType.right;
        var intoIt = side > 0 ? ChangeTrackType.right : ChangeTrackType.left;
        if (ChangingTo(behind, fromBehind)) return false;
        var lane = lanes[target];
        float ownZ = transform.position.Z;
        var alongside = CheckTrack(o, side > 0 ? Vector3.UnitZ : -Vector3.UnitZ, 10f);
        if (alongside != null)
        {
            float near = side > 0 ? lane.GetRight() : lane.GetLeft();
            float reach = alongside.carCollider != null ? alongside.carCollider.bounds.extents.X : 0f;
            if (MathF.Abs(alongside.transform.position.Z - ownZ) < MathF.Abs(near - ownZ) + reach) return false;
            if (ChangingTo(alongside, intoIt)) return false;
        }
        for (int k = 0; k < 3; k++)
        {
            float z = k == 0 ? (side > 0 ? lane.GetRight() : lane.GetLeft()) : k == 1 ? lane.GetCenter() : (side > 0 ? lane.GetLeft() : lane.GetRight());
            var point = new Vector3(o.X, ProbeHeight, z);
            if (CheckTrack(point, forward, 15f) != null || CheckTrack(point, -forward, 15f) != null) return false;
        }
        int beyond = target + (side > 0 ? -1 : 1);
        if (beyond >= 0 && beyond < lanes.Length && lanes[beyond].backward == lanes[trackIndex].backward)
        {
            var point = new Vector3(o.X, ProbeHeight, lanes[beyond].GetCenter());
            if (ChangingTo(CheckTrack(point, forward, 15f), intoIt) || ChangingTo(CheckTrack(point, -forward, 15f), intoIt)) return false;
        }
        return true;
    }

    private void StartChange(Track[] lanes, int target, ChangeTrackType side, bool towardGreater)
    {
        changingTrack = side;
        targetTrack = target;
        towardGreaterZ = towardGreater;
        carActionType = CarActionType.changeTrack;
        newPositionZ = lanes[target].GetCenter();
        ToggleDirectionLight();
        CancelInvoke(IndicatorKey);
        InvokeRepeating(indicate, 0.25f, 0.25f, IndicatorKey);
        changeTrack = false;
    }

    /// <summary>Starts the removal: slower, hazard lights, blinking from 0.75 s, gone 2 s after the call. Once only.</summary>
    public void RemoveCar(bool playSound)
    {
        if (carRemoving) return;
        carActionType = CarActionType.slowDown;
        carRemoving = true;
        if (playSound)
        {
            var audio = GameController.instance?.audioHolder;
            audio?.PlayCollisionSound();
            audio?.PlayDoubleHornSound();
        }
        CancelInvoke(IndicatorKey);
        ToggleEmergencyLights();
        InvokeRepeating(hazards, 0.2f, 0.2f, HazardKey);
        Invoke(blink, 0.75f, BlinkKey);
        Invoke(removed, 2f, RemoveKey);
    }

    /// <summary>The blinking of a vehicle being removed: no more contacts, every part shown and hidden in turn.</summary>
    public void Blink()
    {
        if (carCollider != null) carCollider.enabled = false;
        CancelInvoke(HazardKey);
        show = !show;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(show);
        Invoke(blink, 0.2f, BlinkKey);
    }

    /// <summary>Two traffic vehicles touch: a fresh spawn goes at once, otherwise the removal starts.</summary>
    public void Collision(TrafficVehicle other)
    {
        spawner?.ReportContact(this, other);
        if (timeLife < FreshLife || other.timeLife < FreshLife) Destroy(gameObject);
        else RemoveCar(false);
    }

    /// <summary>Asks for a lane change at the next decision, unless one is under way.</summary>
    public void TryChangeTrack()
    {
        if (carActionType != CarActionType.changeTrack) changeTrack = true;
    }

    public void SlowDown()
    {
        carActionType = CarActionType.slowDown;
        carRemoving = true;
    }

    public void BlackOut()
    {
        carRemoving = true;
        blackOut = true;
        carActionType = CarActionType.slowDown;
    }

    public void Jump(float startSpeed)
    {
        currentJumpSpeed = startSpeed;
        jumping = true;
    }

    public void StopCar() => maxSpeed = 0f;

    /// <summary>Every body material's reflections at the night strength.</summary>
    public void SetNightReflect()
    {
        foreach (var body in carBodys)
            body?.material.SetFloat(ReflectMult, nightReflect);
    }

    /// <summary>Flips the indicator lights of the side of the lane change.</summary>
    public void ToggleDirectionLight()
    {
        var lights = changingTrack == ChangeTrackType.left ? directionLightLeft : changingTrack == ChangeTrackType.right ? directionLightRight : null;
        if (lights == null) return;
        foreach (var l in lights) l?.SetActive(!l.activeSelf);
    }

    /// <summary>Flips every indicator light of both sides.</summary>
    public void ToggleEmergencyLights()
    {
        foreach (var l in directionLightLeft) l?.SetActive(!l.activeSelf);
        foreach (var l in directionLightRight) l?.SetActive(!l.activeSelf);
    }

    public void TurnOffStopLight() => stopLight?.SetActive(false);

    /// <summary>Scheduled a second after each braking decision; it has nothing to do.</summary>
    public void ResetCanAccelerate()
    {
    }

    private static void ShowAll(SceneObject[] objects, bool on)
    {
        foreach (var o in objects)
            if (o != null && o.activeSelf != on) o.SetActive(on);
    }
}
