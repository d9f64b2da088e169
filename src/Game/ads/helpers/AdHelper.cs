using System.Globalization;
using System.Text;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads;

/// <summary>
/// The ads library's shared state and device settings: the mediation source, the highest ad content rating and the
/// app version codes without ads (each kept in the device store, so the next run starts from them), the test mode
/// and test devices, the banner flags, and the screen measurements that tell a tablet from a phone.
/// </summary>
public static class AdHelper
{
    public enum MediationSource
    {
        heyzap = 0,
        adMob = 1,
    }

    public enum AdContentFiltering
    {
        None = 0,
        G = 1,
        PG = 2,
        T = 3,
        MA = 4,
    }

    public const string MediationSourceKey = "mediationSource";
    public const string AdContentFilteringKey = "adContentFiltering";
    public const string AppVersionNoAdsKey = "appVersionNoAds";

    /// <summary>The density taken when the screen reports none.</summary>
    public const float FallbackDpi = 170f;

    private const string LogTag = "[AdHelper] ";

    // The ratings in the order a stored name is compared with them.
    private static readonly AdContentFiltering[] Ratings =
    {
        AdContentFiltering.None, AdContentFiltering.G, AdContentFiltering.PG, AdContentFiltering.T, AdContentFiltering.MA,
    };

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool testModeEnabled;
        public string[] testDevices = Array.Empty<string>();
        public bool bannerIsLoading;
        public bool bannerInitialized;
        public bool bannerLoaded;
        public bool currentAppVersionNoAds;
        public MediationSource mediationSource = MediationSource.adMob;
        public AdContentFiltering adContentFiltering = AdContentFiltering.None;
        public int[]? appVersionNoAds;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>Ads are requested as test ads from <see cref="testDevices"/>.</summary>
    public static bool testModeEnabled { get => Local.testModeEnabled; set => Local.testModeEnabled = value; }

    /// <summary>
    /// The devices registered as test devices while test mode is on, in the ad network's format. The publisher's
    /// setting: empty as shipped, filled by whoever publishes a build before the ad manager starts.
    /// </summary>
    public static string[] testDevices { get => Local.testDevices; set => Local.testDevices = value; }

    public static bool bannerIsLoading { get => Local.bannerIsLoading; set => Local.bannerIsLoading = value; }
    public static bool bannerInitialized { get => Local.bannerInitialized; set => Local.bannerInitialized = value; }
    public static bool bannerLoaded { get => Local.bannerLoaded; set => Local.bannerLoaded = value; }

    /// <summary>The running app's version code is listed in <see cref="AppVersionNoAds"/>: no ads from then on.</summary>
    public static bool currentAppVersionNoAds { get => Local.currentAppVersionNoAds; set => Local.currentAppVersionNoAds = value; }

    public static MediationSource mediationSource { get => Local.mediationSource; set => Local.mediationSource = value; }
    public static AdContentFiltering adContentFiltering { get => Local.adContentFiltering; set => Local.adContentFiltering = value; }
    public static int[]? appVersionNoAds { get => Local.appVersionNoAds; set => Local.appVersionNoAds = value; }

    static AdHelper()
    {
        // Back to the start values (this flow's copy).
        ProcessState.Register(static () =>
        {
            var local = Local;
            local.testModeEnabled = false;
            local.testDevices = Array.Empty<string>();
            local.bannerIsLoading = false;
            local.bannerInitialized = false;
            local.bannerLoaded = false;
            local.currentAppVersionNoAds = false;
            local.mediationSource = MediationSource.adMob;
            local.adContentFiltering = AdContentFiltering.None;
            local.appVersionNoAds = null;
        });
    }

    /// <summary>The mediation source: exactly "heyzap" in the device store is <c>heyzap</c>, anything else <c>adMob</c>.</summary>
    public static MediationSource MediationSrc
    {
        get
        {
            mediationSource = string.Equals(DeviceStore.GetString(MediationSourceKey), nameof(MediationSource.heyzap), StringComparison.Ordinal)
                ? MediationSource.heyzap
                : MediationSource.adMob;
            return mediationSource;
        }
        set
        {
            mediationSource = value;
            DeviceStore.SetString(MediationSourceKey, value.ToString());
            DeviceStore.Save();
        }
    }

    /// <summary>
    /// The highest ad content rating: the stored name, compared ignoring case; a stored text that names none of the
    /// five (or no stored text) leaves the value kept from earlier in this run.
    /// </summary>
    public static AdContentFiltering AdContentFilteringVal
    {
        get
        {
            string stored = DeviceStore.GetString(AdContentFilteringKey);
            foreach (var rating in Ratings)
            {
                if (!string.Equals(stored, rating.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
                adContentFiltering = rating;
                break;
            }
            return adContentFiltering;
        }
        set
        {
            adContentFiltering = value;
            DeviceStore.SetString(AdContentFilteringKey, value.ToString());
            DeviceStore.Save();
        }
    }

    /// <summary>
    /// The app version codes that show no ads. Stored as each code in decimal followed by ","; read back one entry per
    /// piece between commas, an empty piece as 0 (so a missing key reads as the one code 0, and two codes read back
    /// with a final 0). A piece that is not a decimal integer is skipped and logged.
    /// </summary>
    public static int[] AppVersionNoAds
    {
        get
        {
            string[] pieces = DeviceStore.GetString(AppVersionNoAdsKey).Split(',');
            var codes = new List<int>(pieces.Length);
            foreach (string piece in pieces)
            {
                if (piece.Length == 0)
                {
                    codes.Add(0);
                    continue;
                }
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)) codes.Add(code);
                else Logger.LogError(LogTag, "The stored version code \"" + piece + "\" is not a number; it is skipped.");
            }
            appVersionNoAds = codes.ToArray();
            return appVersionNoAds;
        }
        set
        {
            appVersionNoAds = value ?? Array.Empty<int>();
            var text = new StringBuilder();
            foreach (int code in appVersionNoAds) text.Append(code.ToString(CultureInfo.InvariantCulture)).Append(',');
            DeviceStore.SetString(AppVersionNoAdsKey, text.ToString());
            DeviceStore.Save();
        }
    }

    /// <summary>The host's connectivity check (the game always gives one).</summary>
    public static bool IsConnected()
    {
        var check = AdParameters.current.isConnected
                    ?? throw new InvalidOperationException("The ads library's parameters carry no connectivity check.");
        return check();
    }

    /// <summary>The screen's diagonal in inches; a screen that reports no density is measured at 170 dpi.</summary>
    public static float GetScreenInchSize()
    {
        float dpi = Screen.dpi;
        if (MathF.Abs(dpi) < 0.001f) dpi = FallbackDpi;
        float h = Screen.height / dpi;
        float w = Screen.width / dpi;
        return MathF.Sqrt(h * h + w * w);
    }

    /// <summary>The screen is wider than a tablet banner (728 pixels).</summary>
    public static bool CanFitTabletBanner() => Screen.width > 728;

    /// <summary>A diagonal above 6 inches and room for a tablet banner.</summary>
    public static bool IsTablet() => GetScreenInchSize() > 6f && CanFitTabletBanner();
}
