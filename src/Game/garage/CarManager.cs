using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Garage;

/// <summary>The car manager: the catalogue index, the owned vehicles and the current one. It lives under the persistent anchor.</summary>
public sealed class CarManager : Component
{
    private static CarManager? instance;

    static CarManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static CarManager? Instance => instance;

    public static string GetTag() => "[CarManager] ";

    /// <summary>Creates and loads the manager once; nothing when it exists.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<CarManager>(PersistentAnchor.Get());
        instance.Load();
    }

    /// <summary>Re-reads the current vehicle and the owned vehicles from the save store.</summary>
    public void Load()
    {
    }

    /// <summary>Clears the delivery-report marks of the owned vehicles (none are owned yet).</summary>
    public void ReportCarDeliveriesToAnalytics()
    {
    }
}
