using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The rivals of a run. Least form: none drive.</summary>
public class TrafficEnemysController : Component
{
    public TrafficEnemyData[]? enemies;

    public virtual void Init(TrafficEnemyData[] datas) => enemies = datas;

    public virtual void Tick(float deltaTime)
    {
    }
}
