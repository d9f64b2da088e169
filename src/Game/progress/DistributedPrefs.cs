using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>The cloud-aware prefs under the save store.</summary>
public static class DistributedPrefs
{
    public const string PermissionKey = "DiPre";

    private static int permissionState;

    static DistributedPrefs()
    {
        ProcessState.Register(static () => permissionState = 0);
    }

    /// <summary>The stored cloud-permission state.</summary>
    public static int PermissionState => permissionState;

    /// <summary>Reads the cloud-permission state from the device.</summary>
    public static void Init() => permissionState = DeviceStore.GetInt(PermissionKey, 0);
}
