using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The scoring and mission widgets of the traffic HUD: the near-miss counter, the nitro gauge, the progress bar and
/// the mission rows. The HUD builds them into its layout and reaches them through its fields.
/// </summary>
public static class TrafficHudWidgets
{
    /// <summary>Builds the widgets under <paramref name="root"/> and sets the HUD's fields. None are drawn yet.</summary>
    public static void Build(TrafficGameInterfaceController hud, Transform root, Camera cam, TrafficRaceData stage)
    {
    }
}

/// <summary>The near-miss counter and the combo panel.</summary>
public class NearMissCounterUI : Component
{
}

/// <summary>The round nitro gauge of the one-wheel stunt.</summary>
public class NitroOneWheelUI : Component
{
}

/// <summary>The stage's progress along the road: start, gates, finish and the player's pin.</summary>
public class TrafficRaceProgressBar : Component
{
    public virtual void InitTimeGate(float[]? timeGatesDistances, float finishDistance)
    {
    }

    public virtual void UpdatePlayerPosition(float distance)
    {
    }

    public virtual void InitEnemys(TrafficEnemyController[] enemys)
    {
    }

    public virtual void UpdateEnemys(TrafficEnemyController[] enemys)
    {
    }
}

/// <summary>The mission rows at the left of the view.</summary>
public class MissionUIConroller : Component
{
}
