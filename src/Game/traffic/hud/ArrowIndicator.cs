using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>What a cockpit needle shows.</summary>
public enum ArrowValue
{
    SPEED = 0,
    RPM = 1,
    GEAR = 2,
}

/// <summary>
/// A cockpit needle: its z angle runs from <see cref="_MinAngle"/> to <see cref="_MaxAngle"/> with the speed, the revs or
/// the gear of the stage's vehicle against that vehicle's top value (not clamped: past the top it swings on).
/// </summary>
public sealed class ArrowIndicator : Component
{
    public ArrowValue _ValueRefference = ArrowValue.SPEED;

    /// <summary>Degrees at a ratio of 0 and of 1.</summary>
    public float _MinAngle;
    public float _MaxAngle = -270f;

    public Transform? _Transform;

    /// <summary>Its local angles, kept at its first frame.</summary>
    public System.Numerics.Vector3 _Rotation;

    public float _Magnitude;
    public float _MaxSpeed;
    public int _GearsCount;
    public float _MaxRPM = 5000f;

    /// <summary>The speed printed at the dial's end, when the dial is numbered: the needle's speed is read against it so
    /// that it points at the figure the display shows (0: against the vehicle's top speed).</summary>
    public float _DialTop;

    /// <summary>The last ratio shown.</summary>
    public float _RotateAngle;

    private bool started;

    protected override void Awake() => _Transform = transform;

    protected override void LateUpdate()
    {
        var vehicle = GameController.instance?.PlayerObj;
        if (vehicle == null) return;
        if (!started) Begin(vehicle.MaxSpeed, vehicle.gears.Length, vehicle.MaxRPM);
        Show(vehicle.currentSpeed, vehicle.currRMP, vehicle.GetCurrentGear());
    }

    /// <summary>Takes the needle's rest angles and the vehicle's top values.</summary>
    public void Begin(float maxSpeed, int gearsCount, float maxRpm)
    {
        _Transform ??= transform;
        _Rotation = _Transform.localEulerAngles;
        _Magnitude = _MaxAngle - _MinAngle;
        _MaxSpeed = _DialTop > 0f ? _DialTop : maxSpeed;
        _GearsCount = gearsCount;
        _MaxRPM = maxRpm;
        started = true;
    }

    /// <summary>The ratio the needle shows for these readings.</summary>
    public float RatioOf(float speed, float rpm, int gear) => _ValueRefference switch
    {
        ArrowValue.SPEED => _MaxSpeed > 0f ? speed / _MaxSpeed : 0f,
        ArrowValue.RPM => _MaxRPM > 0f ? rpm / _MaxRPM : 0f,
        _ => _GearsCount > 0 ? gear / (float)_GearsCount : 0f,
    };

    /// <summary>Turns the needle for these readings, its x and y angles kept.</summary>
    public void Show(float speed, float rpm, int gear)
    {
        if (!started) Begin(_MaxSpeed, _GearsCount, _MaxRPM);
        _RotateAngle = RatioOf(speed, rpm, gear);
        _Transform!.localEulerAngles = new System.Numerics.Vector3(_Rotation.X, _Rotation.Y, _MinAngle + _RotateAngle * _Magnitude);
    }
}
