using System.Globalization;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The rivals of a run. They drive only while <see cref="TrafficMulti.multiplayerEnabled"/> is set; without it the
/// controller holds none, the player always wins against them and the summary carries no opponent.
/// </summary>
public class TrafficEnemysController : Component
{
    public TrafficEnemyController[] trafficEnemys = Array.Empty<TrafficEnemyController>();

    /// <summary>The template path of one rival on the road.</summary>
    public string enemyTemplate = TrafficRivalTemplate.Path;

    public GameController? controller;

    public static string GetTag() => "[TrafficEnemysController] ";

    private GameController? Controller => controller ?? GameController.instance;

    private TrafficRaceProgressBar? ProgressBar =>
        Controller?.hud?.trafficRaceProgressBar ?? TrafficGameInterfaceController.instance?.trafficRaceProgressBar;

    /// <summary>One rival per record while rivals run, none otherwise; then the progress bar takes their pins.</summary>
    public virtual void Init(TrafficEnemyData[] datas)
    {
        foreach (var old in trafficEnemys)
            if (old.IsAlive()) Destroy(old.gameObject);
        var made = new List<TrafficEnemyController>();
        if (TrafficMulti.multiplayerEnabled && datas != null)
        {
            foreach (var data in datas)
            {
                if (data == null) continue;
                // A rival that needs no time "finishes" at its first tick and would beat every player.
                if (!(data.time > 0f))
                {
                    EngineLog.Warning(GetTag() + "rival '" + data.name + "' has a stage time of " + data.time.ToString(CultureInfo.InvariantCulture)
                        + " s; left out of the race");
                    continue;
                }
                var rival = Spawn();
                rival.controller = Controller;
                rival.Init(data);
                made.Add(rival);
            }
        }
        trafficEnemys = made.ToArray();
        ProgressBar?.InitEnemys(trafficEnemys);
    }

    private TrafficEnemyController Spawn()
    {
        var obj = Templates.Exists(enemyTemplate) ? Templates.Instantiate(enemyTemplate, Vector3.Zero) : null;
        obj ??= new SceneObject("Rival");
        if (transform.parent != null) obj.transform.SetParent(transform.parent, true);
        return obj.GetComponent<TrafficEnemyController>() ?? obj.AddComponent<TrafficEnemyController>();
    }

    /// <summary>Each unpaused tick: every rival, then their pins on the progress bar.</summary>
    public virtual void Tick(float deltaTime)
    {
        var rivals = trafficEnemys;
        if (rivals.Length == 0) return;
        for (int i = 0; i < rivals.Length; i++) rivals[i].Tick(deltaTime);
        ProgressBar?.UpdateEnemys(rivals);
    }

    /// <summary>False once any rival has reached its stage time.</summary>
    public bool GetPlayerWin()
    {
        foreach (var rival in trafficEnemys)
            if (rival.progress >= 1f) return false;
        return true;
    }

    /// <summary>The first rival as the results show it; none without rivals.</summary>
    public Data.Opponent? GetOpponent() => trafficEnemys.Length > 0 ? trafficEnemys[0].GetOpponent() : null;

    /// <summary>The first rival's stage time in milliseconds; 0 without rivals.</summary>
    public int GetTimeInMilisec() => trafficEnemys.Length > 0 && trafficEnemys[0].trafficEnemyData is { } d ? (int)(d.time * 1000f) : 0;
}
