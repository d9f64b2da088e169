using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The rivals of a run. Least form: none drive.</summary>
public class TrafficEnemysController : Component
{
    public TrafficEnemyData[]? enemies;

    public TrafficEnemyController[] trafficEnemys = Array.Empty<TrafficEnemyController>();

    public virtual void Init(TrafficEnemyData[] datas) => enemies = datas;

    public virtual void Tick(float deltaTime)
    {
    }
}

/// <summary>One rival running beside the player. Least form: its record only.</summary>
public class TrafficEnemyController : Component
{
    public TrafficEnemyData? data;

    /// <summary>The rival's elapsed time over its stage time.</summary>
    public virtual float progress => 0f;
}
