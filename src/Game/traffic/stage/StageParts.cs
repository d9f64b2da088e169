using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

// The parts of a stage that the stage controller ticks and calls. Each is a least form: it holds what the
// controller needs today and grows into the whole part with the traffic mode.

/// <summary>The stage's missions. Least form: keeps the list.</summary>
public class MissionController : Component
{
    public MissionBase[]? missions;

    public virtual void Init(MissionBase[] stageMissions) => missions = stageMissions;

    public virtual void OnEnemyOvertake()
    {
    }
}

/// <summary>The time gates and the finish gate. Least form: the finish gate alone, which ends the run at the finish distance.</summary>
public class TimeGateController : Component
{
    public GameController? controller;

    /// <summary>Metres to the finish gate.</summary>
    public float finishDistance;

    public float[]? timepointDistance;
    public float[]? timepointTime;
    public bool finishPassed;

    public virtual void Init(float finish, float[]? distances, float[]? times)
    {
        finishDistance = finish;
        timepointDistance = distances;
        timepointTime = times;
        finishPassed = false;
    }

    public virtual void OnDistanceTravelled(float distance)
    {
        if (finishPassed || distance < finishDistance) return;
        finishPassed = true;
        (controller ?? GameController.instance)?.FinishGame();
    }
}

/// <summary>The one-wheel nitro stunt. Least form: never active.</summary>
public class NitroOneWheelController : Component
{
    public bool isOnOneWheel;

    public virtual void Tick(float deltaTime)
    {
    }

    public virtual void OnDistanceTraveled(float deltaDistance)
    {
    }

    public virtual void Deactivate()
    {
    }
}

/// <summary>Scoring against the traffic. Least form: counts nothing.</summary>
public class WrongWayMeter : Component
{
    public virtual void Init()
    {
    }

    public virtual void OnDistanceTraveled(float deltaDistance)
    {
    }
}

/// <summary>Near misses. Least form: counts nothing.</summary>
public class NearMissController : Component
{
    public int nearMissCount;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>Time above 100 km/h. Least form: counts nothing.</summary>
public class Over100Controller : Component
{
    public float timeOver100;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>The rivals of a run. Least form: none drive.</summary>
public class TrafficEnemysController : Component
{
    public TrafficEnemyData[]? enemies;

    public virtual void Init(TrafficEnemyData[] datas) => enemies = datas;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>The continuation offer at a time-out. Least form: never offered.</summary>
public class TrafficRevivePopup : Component
{
    public virtual bool CanShow() => false;

    public virtual bool Show() => CanShow();
}

/// <summary>The end-of-run summary. Least form: the distance, the time and the outcome, without stars or money.</summary>
public class SummaryDataController : Component
{
    public GameController? controller;

    private GameController? Controller => controller ?? GameController.instance;

    public virtual void GetStoryModeSummaryData()
    {
        var c = Controller;
        if (c == null) return;
        var summary = new StoryModeSummaryData { won = c.StageWon };
        Fill(summary, c);
        StoryModeSummaryData.last = summary;
    }

    public virtual void GetCashModeSummaryData()
    {
        var c = Controller;
        if (c == null) return;
        var summary = new CashModeSummaryData();
        Fill(summary, c);
        CashModeSummaryData.last = summary;
    }

    private static void Fill(SummaryData summary, GameController c)
    {
        summary.overallDistance = (int)MathF.Max(0f, c.distanceTravelled);
        summary.timeInMiliseconds = (int)(c.raceTime * 1000f);
    }
}

/// <summary>The world's bend. Least form: the road stays straight.</summary>
public class CurveWorldManager : Component
{
    /// <summary>The point the world bends around (the stage's camera).</summary>
    public Transform? pivot;

    public virtual void StartCurving()
    {
    }

    public virtual void SetPivotPoint(Transform point) => pivot = point;
}

/// <summary>The stage's one-shot sounds and music. Least form: silent.</summary>
public class TrafficAudioHolder : Component
{
    public virtual void PlayCollisionSound()
    {
    }

    public virtual void PlayDoubleHornSound()
    {
    }

    public virtual void PlayCrashSound()
    {
    }

    public virtual void PlayCrashLandingSound()
    {
    }
}

/// <summary>The player vehicle's engine sound. Least form: keeps its variant and volume; silent.</summary>
public class EngineSoundController : Component
{
    public int variant;
    public float volume = 1f;
    public bool running;

    /// <summary>The engine's rpm, set by the player's vehicle every moving frame.</summary>
    public float rpm = 1000f;

    public virtual void Init(int soundVariant) => variant = soundVariant;

    public virtual void StartEngine() => running = true;

    public virtual void StopEngine() => running = false;
}
