using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// Pitches and bobs a vehicle model's body in a drag race: a lean while the engine is revved before the
/// start, kicks at the launch, at each gear shift and when nitro fires, and a bob once the race runs.
/// Every effect is a curve times an amplitude played over a time; the contributions add up into one pitch,
/// limited to <see cref="tiltMax"/> both ways and applied after all other updates of the frame.
/// </summary>
public sealed class CarModelAnimation : Component
{
    /// <summary>One effect: a curve over progress 0 to 1, its duration and its amplitude (degrees; metres for the bob).</summary>
    public sealed class DataGroup
    {
        public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public float time = 0.3f;
        public float amplitude = 1f;

        public DataGroup()
        {
        }

        public DataGroup(AnimationCurve curve, float time, float amplitude)
        {
            this.curve = curve;
            this.time = time;
            this.amplitude = amplitude;
        }

        public float ValueAt(float progress) => curve.Evaluate(progress) * amplitude;
    }

    public CarModel? carModel;
    public DataGroup rev = new();
    public DataGroup revInteria = new();
    public Tween? revInteriaTween;
    public DataGroup start = new();
    public DataGroup shift = new();
    public DataGroup nitro = new();
    public DataGroup bodyBobbing = new();
    public bool bobbingEnabled;
    public Vector3 initialBodyTilt;
    public Vector3 currentBodyTilt;
    public float initialY;
    public float currentY;
    public float tiltMax = 6f;
    public List<float> vals = new();
    public float lastRpm;
    public bool wasRevvingUp;

    public void Init(CarModel model)
    {
        vals.Add(0f);
        carModel = model;
        var body = model.bodyGroup;
        if (body != null)
        {
            initialBodyTilt = body.localEulerAngles;
            initialY = body.localPosition.Y;
        }
        currentBodyTilt = initialBodyTilt;
    }

    public void SetForRevUp(float rpmProgress)
    {
        if (!wasRevvingUp) KillSettle();
        EnsureRevEntry();
        vals[0] = MathEx.Lerp(vals[0], rev.ValueAt(rpmProgress), Time.deltaTime * 4f);
        wasRevvingUp = true;
    }

    public void SetForRevDown(float rpmProgress)
    {
        if (!wasRevvingUp) return;
        KillSettle();
        EnsureRevEntry();
        revInteriaTween = Tweens.To(() => vals[0], v => vals[0] = v, 0f, revInteria.time).SetEase(revInteria.curve).SetTarget(this);
        wasRevvingUp = false;
    }

    public void SetForStart()
    {
        AddEntry(start);
        EnsureRevEntry();
        Tweens.To(() => vals[0], v => vals[0] = v, 0f, rev.time).SetEase(Ease.InOutSine).SetTarget(this);
        carModel?.PlayBikerAnimation();
    }

    public void SetForShift() => AddEntry(shift);

    public void SetForNitro() => AddEntry(nitro);

    public void EnableBobbing()
    {
        if (bobbingEnabled) return;
        bobbingEnabled = true;
        Tweens.Value(0f, 1f, bodyBobbing.time, p =>
        {
            var body = carModel?.bodyGroup;
            if (body == null) return;
            var lp = body.localPosition;
            body.localPosition = new Vector3(lp.X, initialY + bodyBobbing.ValueAt(p), lp.Z);
        }).SetEase(Ease.Linear).SetLoops(-1).SetTarget(this);
    }

    /// <summary>The sum of all contributions, limited to ±<see cref="tiltMax"/>.</summary>
    public float TotalVal()
    {
        float sum = 0f;
        for (int i = 0; i < vals.Count; i++) sum += vals[i];
        return Math.Clamp(sum, -tiltMax, tiltMax);
    }

    protected override void LateUpdate()
    {
        if (carModel == null || !carModel.IsAlive()) return;
        currentBodyTilt.X = initialBodyTilt.X + TotalVal();
        carModel.TiltBody(currentBodyTilt);
    }

    protected override void OnDestroy() => Tweens.Kill(this);

    private void AddEntry(DataGroup group)
    {
        int index = vals.Count;
        vals.Add(0f);
        Tweens.Value(0f, 1f, group.time, p => vals[index] = group.ValueAt(p)).SetTarget(this);
    }

    private void EnsureRevEntry()
    {
        if (vals.Count == 0) vals.Add(0f);
    }

    private void KillSettle()
    {
        if (revInteriaTween is { IsActive: true }) revInteriaTween.Kill();
        revInteriaTween = null;
    }
}

/// <summary>On a body-part group model: the anchors of its own nitro flames while it is fitted in a race.</summary>
public sealed class CarModelPartGroup : Component
{
    public SceneObject[] nitroEffectSlots = [];
}
