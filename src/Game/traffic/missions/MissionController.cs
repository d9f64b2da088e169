using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The stage's missions. Least form: keeps the list.</summary>
public class MissionController : Component
{
    public MissionBase[]? missions;

    public virtual void Init(MissionBase[] stageMissions) => missions = stageMissions;

    public virtual void OnEnemyOvertake()
    {
    }
}
