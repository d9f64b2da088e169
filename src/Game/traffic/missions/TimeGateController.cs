using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The time gates and the finish gate of a timed stage. Gates rise 500 m ahead of the player; driving through one
/// adds its seconds to the clock, and the finish gate ends the stage. Gate objects are reused from a pool.
/// </summary>
public class TimeGateController : Component
{
    /// <summary>How far ahead of the player the gates are placed, metres.</summary>
    public const float SpawnAhead = 500f;

    public SceneObject? TimeGate;
    public bool finishGateSpawned;
    public float _FinishDistance;
    public int timeGateIndex;
    public int timeGateToSpawnIndex;
    public float[] _TimeGatesDistances = Array.Empty<float>();
    public float[] _TimeGateBonuses = Array.Empty<float>();
    public readonly Queue<SceneObject> timeGatesPool = new();
    public readonly Queue<SceneObject> timeGatesPoolInUse = new();

    public GameController? controller;

    /// <summary>The progress bar; the HUD's when none is set.</summary>
    public TrafficRaceProgressBar? progressBar;

    /// <summary>Raised when a time gate is passed: its index and its seconds.</summary>
    public event Action<int, float>? GatePassed;

    public static string GetTag() => "[TimeGateController] ";

    private GameController? Stage => controller ?? GameController.instance;

    private TrafficRaceProgressBar? Bar => progressBar ?? TrafficGameInterfaceController.instance?.trafficRaceProgressBar;

    protected override void Awake()
    {
        if (TimeGate == null && Templates.Exists(TimeGateTemplate.Path)) TimeGate = Templates.Load(TimeGateTemplate.Path);
    }

    public virtual void Init(float finishDistance, float[]? timeGatesDistances, float[]? timeGateBonuses)
    {
        _FinishDistance = finishDistance;
        _TimeGatesDistances = timeGatesDistances ?? Array.Empty<float>();
        _TimeGateBonuses = timeGateBonuses ?? Array.Empty<float>();
        if (_TimeGateBonuses.Length < _TimeGatesDistances.Length)
            EngineLog.Warning(GetTag() + _TimeGatesDistances.Length.ToString(CultureInfo.InvariantCulture) + " gates but "
                + _TimeGateBonuses.Length.ToString(CultureInfo.InvariantCulture) + " bonuses; the gates without one add 0 s");
        finishGateSpawned = false;
        timeGateIndex = 0;
        timeGateToSpawnIndex = 0;
        Bar?.InitTimeGate(_TimeGatesDistances, finishDistance);
    }

    /// <summary>The gate's bonus, 0 for a gate the stage gives none.</summary>
    public float BonusOf(int gate) => gate < _TimeGateBonuses.Length ? _TimeGateBonuses[gate] : 0f;

    public virtual void OnDistanceTravelled(float distance)
    {
        Bar?.UpdatePlayerPosition(distance);
        if (finishGateSpawned)
        {
            if (distance >= _FinishDistance) Stage?.FinishGame();
        }
        else if (_FinishDistance <= distance + SpawnAhead)
        {
            SpawnGate(_FinishDistance, TimeGate, true);
            finishGateSpawned = true;
        }
        if (timeGateToSpawnIndex < _TimeGatesDistances.Length && distance + SpawnAhead > _TimeGatesDistances[timeGateToSpawnIndex])
        {
            SpawnGate(_TimeGatesDistances[timeGateToSpawnIndex], TimeGate, false);
            timeGateToSpawnIndex++;
        }
        if (timeGateIndex < _TimeGatesDistances.Length && distance >= _TimeGatesDistances[timeGateIndex])
        {
            if (timeGatesPoolInUse.Count > 0) timeGatesPool.Enqueue(timeGatesPoolInUse.Dequeue());
            float bonus = BonusOf(timeGateIndex);
            var stage = Stage;
            if (stage != null) stage.gameTime += bonus;
            GatePassed?.Invoke(timeGateIndex, bonus);
            timeGateIndex++;
        }
    }

    /// <summary>Places a gate <paramref name="distance"/> metres from the player's start.</summary>
    public void SpawnGate(float distance, SceneObject? template, bool finish)
    {
        var stage = Stage;
        var position = new Vector3(stage?.StartPlayerCarPosition ?? 0f, 0f, 0f) + Vector3.UnitX * distance * Global.meter;
        SceneObject gate;
        if (timeGatesPool.Count > 0)
        {
            gate = timeGatesPool.Dequeue();
            gate.transform.position = position;
        }
        else if (template != null)
        {
            gate = SceneObject.Instantiate(template);
            gate.transform.position = position;
            gate.transform.rotation = Quaternion.Identity;
        }
        else gate = new SceneObject("TimeGate") { transform = { position = position } };
        gate.SetActive(true);
        timeGatesPoolInUse.Enqueue(gate);
        gate.transform.rotation = MathEx.Euler(0f, finish ? 180f : 0f, 0f);
        var banner = gate.transform.Find(TimeGateTemplate.BannerName);
        if (banner != null) banner.gameObject.SetActive(finish);
    }
}
