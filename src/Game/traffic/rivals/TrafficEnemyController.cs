using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Traffic;

/// <summary>
/// One rival on the road: a marker that runs down the road at the pace of the rival's stage time, its pin swaying
/// across the lanes, crashing (about 3 s lost each) and giving up as its record says.
/// </summary>
public class TrafficEnemyController : Component
{
    public const string PinaMoveRoutine = "PinaMove";
    public const string CrashRoutine = "CrashIE";

    /// <summary>Seconds a crash keeps the rival standing.</summary>
    public const float CrashSeconds = 3f;

    /// <summary>How far the pin sways from the centre line, in scene units.</summary>
    public const float PinSway = 7.56f;

    public TrafficEnemyData? trafficEnemyData;
    public float raceTime;
    public Vector3 newPos;
    public Vector3 velocity;
    public float offset;
    public float offsetUp = 0.04f;
    public MeshRenderer? l1;
    public MeshRenderer? l2;
    public Transform? pin;
    public SceneObject? crash;
    public SceneObject? death;
    public SpriteRenderer? photo;
    public TextMesh? playerName;
    public TextMesh? dist;
    public List<float> crashList = new();

    /// <summary>The stage the rival runs on.</summary>
    public GameController? controller;

    private readonly char[] distChars = new char[16];
    private int shownDist = int.MinValue;

    /// <summary>The record (the name the progress bar and older callers know).</summary>
    public TrafficEnemyData? data => trafficEnemyData;

    private GameController? Controller => controller ?? GameController.instance;

    /// <summary>The share of its stage time the rival has driven.</summary>
    public float progress => trafficEnemyData is { time: > 0f } d ? raceTime / d.time : 0f;

    /// <summary>The world x the rival has reached: the player's start plus its share of the finish distance.</summary>
    public float distanceTraveledZ
    {
        get
        {
            var c = Controller;
            float start = c?.StartPlayerCarPosition ?? 0f;
            int finish = c?.TrafficRaceData?.FinishDistance ?? 0;
            return start + finish * Global.meter * progress;
        }
    }

    private bool Crashed => crash != null && crash.activeSelf;

    private bool GaveUp => death != null && death.activeSelf;

    public virtual void Init(TrafficEnemyData enemyData)
    {
        trafficEnemyData = enemyData;
        if (playerName != null) playerName.text = enemyData.name ?? "";
        StartRoutine(PinaMove(), PinaMoveRoutine);
        if (photo != null)
        {
            photo.sprite = enemyData.avatar;
            photo.enabled = enemyData.avatar != null;
        }
        crashList = enemyData.crash != null ? new List<float>(enemyData.crash) : new List<float>();
        crash?.SetActive(false);
        death?.SetActive(false);
    }

    public virtual void Tick(float deltaTime)
    {
        var d = trafficEnemyData;
        if (d == null) return;
        if (!Crashed && !GaveUp)
        {
            raceTime += deltaTime;
            newPos = new Vector3(distanceTraveledZ, 0f, 0f);
            transform.position = Smoothing.SmoothDamp(transform.position, newPos, ref velocity, 0.1f, deltaTime);
        }
        offset -= offsetUp;
        var scroll = new Vector2(offset, 0f);
        if (l1 != null) l1.material.mainTextureOffset = scroll;
        if (l2 != null) l2.material.mainTextureOffset = scroll;
        if (d.crash != null)
        {
            for (int i = 0; i < crashList.Count; i++)
            {
                if (crashList[i] > raceTime) continue;
                crashList.RemoveAt(i);
                StartRoutine(CrashIE(), CrashRoutine);
                break;
            }
        }
        if (d.deadTime > 0 && raceTime >= d.deadTime && !GaveUp)
        {
            StopRoutine(PinaMoveRoutine);
            death?.SetActive(true);
        }
        ShowDistance();
    }

    // "123m": the metres the rival is ahead (negative behind), written only when the number changes.
    private void ShowDistance()
    {
        if (dist == null) return;
        float playerX = Controller?.PlayerObj?.transform.position.X ?? 0f;
        int metres = (int)((distanceTraveledZ - playerX) / Global.meter);
        if (metres == shownDist) return;
        shownDist = metres;
        metres.TryFormat(distChars, out int n, default, CultureInfo.InvariantCulture);
        distChars[n++] = 'm';
        dist.SetText(new ReadOnlySpan<char>(distChars, 0, n));
    }

    /// <summary>The rival as the results show it: its record's name, vehicle, decal and rating.</summary>
    public Opponent GetOpponent()
    {
        var d = trafficEnemyData ?? new TrafficEnemyData();
        string carId = d.vehicleId.ToString(CultureInfo.InvariantCulture);
        return new Opponent
        {
            // The record's own name, never the scene object's.
            name = d.name ?? "",
            // A vehicle the catalogue lacks shows no vehicle.
            carParams = CarManager.GetCar(carId) == null ? null : new CarParams
            {
                id = carId,
                colorId = CarParams.RandomColorId,
                decalId = d.decalIndex.ToString(CultureInfo.InvariantCulture),
                decalColorId = d.decalColorIndex,
            },
            rating = d.rating,
        };
    }

    // The rival stands for about 3 s, its warning sign shaking, then drives on.
    private IEnumerator CrashIE()
    {
        StopRoutine(PinaMoveRoutine);
        crash?.SetActive(true);
        float t = 0f;
        while (t <= CrashSeconds)
        {
            if (crash != null) crash.transform.localRotation = MathEx.Euler(0f, 90f, 5f * InsideUnitSphereX());
            t += Time.deltaTime;
            yield return null;
        }
        crash?.SetActive(false);
        if (!GaveUp) StartRoutine(PinaMove(), PinaMoveRoutine);
    }

    // The pin drifts across the road: a new target and pace every time it arrives, after a pause of 1 to 3 s.
    private IEnumerator PinaMove()
    {
        var random = SharedRandom.Source;
        while (true)
        {
            if (pin == null) yield break;
            float target = (float)(random.NextDouble() * 2.0 - 1.0) * PinSway;
            float speed = 2f + (float)random.NextDouble() * 3f;
            yield return Wait.Seconds(1f + (float)random.NextDouble() * 2f);
            while (pin != null && pin.localPosition.Z != target)
            {
                if (Controller is not { isPaused: true })
                {
                    var p = pin.localPosition;
                    float step = speed * Time.deltaTime;
                    p.Z = MathF.Abs(target - p.Z) <= step ? target : p.Z + MathF.Sign(target - p.Z) * step;
                    pin.localPosition = p;
                }
                yield return null;
            }
        }
    }

    private static float InsideUnitSphereX()
    {
        var random = SharedRandom.Source;
        while (true)
        {
            float x = (float)(random.NextDouble() * 2.0 - 1.0), y = (float)(random.NextDouble() * 2.0 - 1.0), z = (float)(random.NextDouble() * 2.0 - 1.0);
            if (x * x + y * y + z * z <= 1f) return x;
        }
    }
}
