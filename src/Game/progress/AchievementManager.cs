using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>The achievements, kept under "Achievs" and "AchievData" in the save store; lives under the persistent anchor.</summary>
public sealed class AchievementManager : Component
{
    private static AchievementManager? instance;

    static AchievementManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static AchievementManager? Instance => instance;

    /// <summary>Creates and loads the manager once.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<AchievementManager>(PersistentAnchor.Get());
        instance.Load();
    }

    /// <summary>The lifetime cash earned has grown to <paramref name="totalCash"/>.</summary>
    public static void CashEarned(long totalCash)
    {
    }

    /// <summary>A race was won with the vehicle "51".</summary>
    public static void HyperionRaceWon()
    {
    }

    /// <summary>Re-reads the achievements from the save store.</summary>
    public void Load()
    {
        _ = SaveManager.Instance.GetString("Achievs");
        _ = SaveManager.Instance.GetString("AchievData");
    }
}
