using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads.Internal;

/// <summary>Start-up checks and settings of the ads library that depend on the platform.</summary>
public static class AdUtils
{
    public const string LogTag = "[AdUtils] ";

    /// <summary>The optional mediation module's class, which switches its SDK's logs on.</summary>
    public const string ModuleClass = "Qelvo.Ads.Internal.HeyzapManager";

    /// <summary>The module's operation that switches on the mediation SDK's own debug logs.</summary>
    public const string ModuleDebugLogsMethod = "ShowDebugLogs";

    /// <summary>The module's operation that switches on the debug logs of the SDK's partner networks.</summary>
    public const string ModulePartnerLogsMethod = "ShowThirdPartyDebugLogs";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool editorRun;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    static AdUtils()
    {
        ProcessState.Register(static () => processLocals.Value.editorRun = false);
    }

    /// <summary>
    /// A developer's run with the mock ads (--mock-ads, developer builds only): the mock source and the mock locale
    /// take the place of the ad network and the device's locale. Player builds never set it.
    /// </summary>
    public static bool IsEditorRun
    {
        get => processLocals.Value.editorRun;
        set => processLocals.Value.editorRun = value;
    }

    /// <summary>The platforms the library runs on: this game's desktop platforms, without a window too, are devices.</summary>
    public static bool IsSupported(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop or RuntimePlatform.Headless => true,
        _ => false,
    };

    /// <summary>Logs an error on a platform the library does not support; the start goes on.</summary>
    public static void CheckPlatform()
    {
        var platform = Application.platform;
        if (!IsSupported(platform))
            Logger.LogError(LogTag, "Running platform: " + platform + " is not supported in this version of AdsLib");
    }

    /// <summary>On a device, test ads are asked for when the parameters ask for debug ads.</summary>
    public static void SetDebugAdsSettings()
    {
        if (!IsSupported(Application.platform)) return;
        AdHelper.testModeEnabled = AdParameters.current.debugAdsEnabled;
    }

    /// <summary>On a device, with logs wanted and the optional module as the source, the module's SDK logs go on too.</summary>
    public static void SetLogSettings()
    {
        if (!IsSupported(Application.platform)) return;
        if (!AdParameters.current.logsEnabled || AdHelper.MediationSrc != AdHelper.MediationSource.heyzap) return;
        ModuleManager.RunMethod(ModuleClass, ModuleDebugLogsMethod);
        ModuleManager.RunMethod(ModuleClass, ModulePartnerLogsMethod);
    }

    public static float GetScreenInchSize()
    {
        float size = AdHelper.GetScreenInchSize();
        Logger.Log(LogTag, "Screen size is " + size.ToString(CultureInfo.InvariantCulture));
        return size;
    }

    public static bool CanFitTabletBanner()
    {
        Logger.Log(LogTag, "Screen width is " + Screen.width.ToString(CultureInfo.InvariantCulture));
        return AdHelper.CanFitTabletBanner();
    }

    public static bool IsTablet() => GetScreenInchSize() > 6f && CanFitTabletBanner();
}
