/*
 * Turns the state of one simulated car into model animation, sound and nitro effects, and passes
 * control input back to it. RaceControl first calls SetSimCar, then SpawnModel, then the
 * SetupModel overload that fits the race, because dressing does nothing until a model exists.
 * During the race it moves the holder through SetPosition, while Update reads speed, revs and
 * nitro from the car. Gear shifts arrive separately, as events of the car that SetSimCar
 * subscribed to. Model and sound may both be missing; the simulation link works without them.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>
/// The visible side of one racing vehicle: it holds the simulated car, spawns and dresses the vehicle
/// model, stands on the strip where the race controller puts it, drives the model's wheels, rev and
/// nitro looks and the vehicle's sound from the simulated state, and is the one door through which the
/// HUD's throttle, shift and nitro reach the simulation. The holder's position marks the vehicle's front.
/// </summary>
public sealed class CarHolder : Component
{
    /// <summary>Alpha the nitro flame's particles keep while the nitro is off.</summary>
    public const float NitroIdleAlpha = 0.12f;

    /// <summary>
    /// Starts as a fresh car, so the forwarding members below have something to read before
    /// SetSimCar replaces it.
    /// </summary>
    public Car simCar = new();
    public bool isPlayer;
    public Transform? tf;
    public CarModel? model;
    public CarAudio? carAudio;
    public ParticleEmitter? nitroParticles;
    public bool weakHardwareMode;
    public bool initialized;
    /// <summary>
    /// The nitro state last shown, which Update compares with the car's to notice a change.
    /// </summary>
    public bool nitroEnabled;
    public bool loggingEnabled;
    public int tier;

    /// <summary>
    /// True while the shift handlers are attached to the car now in simCar.
    /// </summary>
    private bool subscribed;

    public static string GetTag() => "[CarHolder] ";

    protected override void Awake()
    {
        Init();
        weakHardwareMode = !Device.IsHardwareDecent();
    }

    /// <summary>
    /// Runs its body once, so calling it before or after Awake does no harm.
    /// </summary>
    public void Init()
    {
        if (initialized) return;
        tf = transform;
        initialized = true;
    }

    /// <summary>
    /// The car's events refer to this holder, so a shift after its destruction would still call the
    /// handlers if they stayed attached.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    // ------------------------------------------------------------------ set-up

    public void SetSimCar(Car car)
    {
        // Must come before simCar is overwritten, since Unsubscribe detaches from whatever car the
        // field holds. Without it the old car would keep driving this holder, and setting the same
        // car twice would run each handler twice per shift.
        Unsubscribe();
        simCar = car;
        simCar.GearShiftStartEvent += OnGearShiftStart;
        simCar.GearShiftEndEvent += OnGearShiftEnd;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        simCar.GearShiftStartEvent -= OnGearShiftStart;
        simCar.GearShiftEndEvent -= OnGearShiftEnd;
        subscribed = false;
    }

    /// <summary>Spawns the model of <paramref name="modelId"/> under the holder, its front at the holder; nothing for an empty id.</summary>
    public void SpawnModel(string? carId, string? modelId)
    {
        if (string.IsNullOrEmpty(modelId)) return;
        model = CarModel.Spawn(modelId);
        if (!model.IsAlive())
        {
            // The rest of the class tests model against plain null, so a model that is not alive
            // must not stay in the field.
            model = null;
            return;
        }
        model!.carId = carId;
        var t = model.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        // Moves the model back by half its length: one of length 2 sits at z = -1, which brings
        // its front to the holder's zero.
        t.localPosition = new Vector3(0f, 0f, model.GetLength() * -0.5f);
    }

    public void SetupModel(int mapTier, int carTier, string? playerModelId)
    {
        if (model == null) return;
        model.Setup();
        model.SpawnBiker(playerModelId);
        model.SetForRace(mapTier);
        model.SetPlate(carTier, isPlayer ? 0 : 1);
    }

    /// <summary>
    /// Unlike the shorter overload, this one applies a chosen paint and decal; the decal's colour
    /// follows once Setup has received the decal.
    /// </summary>
    public void SetupModel(CarColorPreset colorPreset, string? decalId, int mapTier, int carTier, Color decalColor, string? playerModelId)
    {
        if (model == null) return;
        model.Setup(colorPreset, decalId, true);
        model.SpawnBiker(playerModelId);
        model.SetForRace(mapTier);
        model.SetPlate(carTier, isPlayer ? 0 : 1);
        model.SetDecalColor(decalColor);
    }

    public void SetupModelPartGroups(string? carId, string? partGroupId) => model?.SetExtraPartGroup(partGroupId);

    public void SetupForPolice() => carAudio?.SpawnSiren();

    public void SetupAudio(int nitroLevel, int engineVariant) => carAudio?.Init(nitroLevel, engineVariant);

    public void SetupForAI() => simCar.SetupForAI(null);

    // ------------------------------------------------------------------ during the race

    /// <summary>Places the holder at <paramref name="pos"/> along the strip.</summary>
    public void SetPosition(float pos)
    {
        // tf is null until Init has run, hence the fallback.
        var t = tf ?? transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, p.Y, pos);
    }

    public void SetThrottle(bool throttle) => simCar.input.throttle = throttle;

    /// <summary>Asks for nitro; the simulation decides whether it fires.</summary>
    public void StartNitro() => simCar.input.nitro = true;

    /// <summary>Asks for a shift up; true when one began.</summary>
    public bool ShiftUp() => simCar.ShiftUp();

    public void RaceStarted()
    {
        carAudio?.PlayWheelspin2();
        model?.AnimateForStart();
    }

    /// <summary>
    /// These members read the car on each call and cache nothing, so a caller sees the result of
    /// the latest simulation step.
    /// </summary>
    public int GearNum => simCar.GearNum;
    public float Speed => simCar.Speed.ToFloat();
    public int RPM => simCar.RPM;
    public bool HasNitro => simCar.NitroMaxTime > 0f;
    public bool NitroOn => simCar.NitroOn;
    public float NitroCurrentTime => simCar.NitroCurrentTime;
    public Car.ShiftType CurrentPotentialShiftType => simCar.CurrentPotentialShiftType;
    public bool IsShifting => simCar.IsShifting;
    public int MaxGear => simCar.MaxGear;

    public bool HadPerfectStart() => simCar.HadPerfectStart();
    public int GetEarlyShiftCount() => simCar.GetEarlyShiftCount();
    public int GetPerfectShiftCount() => simCar.GetPerfectShiftCount();
    public int GetLateShiftCount() => simCar.GetLateShiftCount();
    public bool HadPerfectRun() => simCar.HadPerfectRun();

    public void SetRPMToPerfect() => simCar.ForcePerfectStartRPM();

    protected override void Update()
    {
        float speed = Speed;
        // Wheels turn only in the Started state; speed 50 over a 0.02 s frame passes 100 to
        // RotateWheels.
        if (simCar.state == Car.State.Started && model != null)
            model.RotateWheels(speed * Time.deltaTime * 100f, simCar.HasWheelspin);
        if (carAudio != null) carAudio.targetRpm = simCar.RPM;
        model?.SetEnvSpeed(speed);
        if (model != null && simCar.state == Car.State.Revving)
        {
            int max = simCar.MaxRPM;
            // The cast comes before the division, as whole-number division would give 0 below the
            // maximum: 6000 of 8000 gives 0.75. A maximum of 0 yields 0.
            float ratio = max > 0 ? (float)simCar.RPM / max : 0f;
            if (simCar.input.throttle) model.AnimateForRevUp(ratio);
            else model.AnimateForRevDown(ratio);
        }
        bool on = simCar.NitroOn;
        // Acts on the change alone, so the effects start once per burn and not again every frame.
        if (on != nitroEnabled)
        {
            if (on) StartNitroGraphics();
            else EndNitroGraphics();
        }
    }

    private void StartNitroGraphics()
    {
        nitroEnabled = true;
        // Weak hardware goes without the particles, but still gets the model's nitro look and the
        // sound.
        if (!weakHardwareMode && nitroParticles != null)
        {
            nitroParticles.startColor = nitroParticles.startColor.WithAlpha(1f);
            nitroParticles.Play();
        }
        model?.EnableNitro();
        carAudio?.StartNitro();
    }

    private void EndNitroGraphics()
    {
        // The emitter is not stopped here, only faded to the idle alpha; the next start raises it
        // to 1 again.
        nitroEnabled = false;
        if (!weakHardwareMode && nitroParticles != null)
            nitroParticles.startColor = nitroParticles.startColor.WithAlpha(NitroIdleAlpha);
        model?.DisableNitro();
    }

    // ------------------------------------------------------------------ shifts

    private void OnGearShiftStart(int currentGear, Car.ShiftType shiftType)
    {
        // Achievements and the shift sound belong to the player, while the model's shift animation
        // below runs for either vehicle.
        if (isPlayer)
        {
            if (shiftType == Car.ShiftType.Perfect)
            {
                // Gear 0 is the launch, so its streak is kept apart: a late shift from gear 2
                // resets the shift streak and leaves the start streak alone.
                if (currentGear == 0) AchievementManager.AddIdealStart();
                else AchievementManager.AddIdealShift();
            }
            else
            {
                if (currentGear == 0) AchievementManager.ResetStartStreak();
                else AchievementManager.ResetShiftStreak();
            }
            carAudio?.PlayGearShift();
        }
        model?.AnimateForGearShift();
    }

    private void OnGearShiftEnd() => carAudio?.PlayExhaust();
}
