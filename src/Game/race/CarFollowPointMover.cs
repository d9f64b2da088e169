using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Race;

/// <summary>
/// Beside a vehicle holder: kicks the point the chase camera follows back along the road on every gear change, so
/// the camera seems to be thrown by the shift. The kick is a curve over 0..1 played in <see cref="shiftTime"/>, eased
/// in frame by frame so that a quick second shift blends into the first.
/// </summary>
public sealed class CarFollowPointMover : Component
{
    /// <summary>The holder whose gears are followed; the one on this object when not set.</summary>
    public CarHolder? car;

    /// <summary>The point moved along the track axis.</summary>
    public Transform? point;

    public Vector3 initialPointPosition;
    public int lastGear;
    public Tweener<float>? shiftTween;

    /// <summary>The kick over the shift's time: back (towards the camera behind) and home again.</summary>
    public AnimationCurve shiftCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.25f, -1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));

    public float shiftTime = 0.5f;
    public float shiftAmplitude = 1f;
    public float shiftSpeed = 1f;

    /// <summary>The offset last applied to the point.</summary>
    public float lastFrameVal;

    protected override void Start()
    {
        if (!car.IsAlive()) car = GetComponent<CarHolder>();
        if (point.IsAlive()) initialPointPosition = point!.localPosition;
        if (car.IsAlive()) lastGear = car!.GearNum;
    }

    protected override void OnDestroy() => shiftTween?.Kill();

    protected override void Update()
    {
        if (!car.IsAlive()) return;
        int gear = car!.GearNum;
        if (gear == lastGear) return;
        AnimateForGearShift();
        lastGear = gear;
    }

    public void AnimateForGearShift()
    {
        if (shiftTween != null && !shiftTween.IsKilled) shiftTween.Kill();
        shiftTween = Tweens.Value(0f, 1f, shiftTime, AnimShift).SetTarget(this);
    }

    public void AnimShift(float progress)
    {
        float t = Math.Clamp(Time.deltaTime * shiftSpeed, 0f, 1f);
        lastFrameVal += (shiftCurve.Evaluate(progress) * shiftAmplitude - lastFrameVal) * t;
        if (!point.IsAlive()) return;
        var p = point!.localPosition;
        point.localPosition = new Vector3(p.X, p.Y, initialPointPosition.Z + lastFrameVal);
    }
}
