using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage's missions: targets for near misses, one-wheel metres, wrong-way metres and rivals overtaken. They only
/// show progress in the HUD's rows; reaching a target changes nothing else.
/// </summary>
public class MissionController : Component
{
    public MissionBase[]? missions;

    public GameController? controller;

    /// <summary>The rows; the HUD's when none is set.</summary>
    public MissionUIConroller? ui;

    private MissionUIConroller? Rows => ui ?? TrafficGameInterfaceController.instance?.missionUIConroller;

    private GameController? Stage => controller ?? GameController.instance;

    /// <summary>Keeps the first mission of each type, in catalogue order, and shows their rows.</summary>
    public virtual void Init(MissionBase[] stageMissions)
    {
        var kept = new List<MissionBase>(stageMissions.Length);
        foreach (var m in stageMissions)
        {
            if (m == null) continue;
            bool repeated = false;
            foreach (var k in kept)
                if (k.missionType == m.missionType) { repeated = true; break; }
            if (!repeated) kept.Add(m);
        }
        missions = kept.ToArray();
        Rows?.Init(missions);
    }

    private MissionBase? First(MissionType type)
    {
        if (missions == null) return null;
        foreach (var m in missions)
            if (m.missionType == type) return m;
        return null;
    }

    private void Set(MissionType type, int progress, bool add)
    {
        var m = First(type);
        if (m == null) return;
        int value = add ? m.progress + progress : progress;
        if (value == m.progress && !add) return;
        m.progress = value;
        Rows?.UpdateProgress(m);
    }

    public void OnOverTake() => Set(MissionType.OVERTAKE, 1, true);

    public void OnOneWheel(int totalDistance) => Set(MissionType.ONE_WHEEL, totalDistance, false);

    public void OnWrongWay(int totalDistance) => Set(MissionType.WRONG_WAY, totalDistance, false);

    /// <summary>The rivals at or behind the player.</summary>
    public virtual void OnEnemyOvertake()
    {
        if (First(MissionType.AI) == null) return;
        var stage = Stage;
        var player = stage?.PlayerObj;
        int behind = 0;
        var rivals = stage?.trafficEnemysController?.trafficEnemys;
        if (player != null && rivals != null)
        {
            float x = player.transform.position.X;
            foreach (var r in rivals)
                if (r.IsAlive() && r.transform.position.X <= x) behind++;
        }
        Set(MissionType.AI, behind, false);
    }
}
