using System.Collections;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform;

namespace Qelvo.Ads.Internal;

/// <summary>
/// Provides the ads rule set at start-up: the copy saved on the device, else the built-in one, at once; then fetches
/// a newer rule set from the address the loaded one names. A download that arrives before the time-out (counting from
/// <see cref="StartRemoteTimeout"/>) becomes the current rule set; a later one is only saved for the next start.
/// Only a usable rule set is saved or used, and only over https, at most <see cref="MaxConfigBytes"/> long.
/// </summary>
public sealed class AdConfigDownloader : Component
{
    public enum ConfigSource
    {
        Unspecified = 0,
        Local = 1,
        Saved = 2,
        Remote = 3,
    }

    /// <summary>The device key of the saved rule set.</summary>
    public const string ConfigKey = "AdConfig";

    /// <summary>The path of the built-in rule set.</summary>
    public const string LocalConfigResourcePath = "AdConfig";

    /// <summary>The longest rule set taken from the network: 64 KB.</summary>
    public const int MaxConfigBytes = 64 * 1024;

    /// <summary>The time-out of the request itself (real time, inside the client).</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest start-up wait for the download a rule set can ask for, in seconds.</summary>
    public const int MaxRemoteTimeoutSeconds = 30;

    private const string LogTag = "[AdConfigDownloader] ";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public IHttpService? http;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static AdConfigDownloader()
    {
        ProcessState.Register(static () => Local.http = null);
    }

    /// <summary>Where the download goes through: https only, 64 KB, 10 s, unless replaced (tests).</summary>
    public static IHttpService Http
    {
        get => Local.http ??= CreateHttpService();
        set => Local.http = value;
    }

    /// <summary>The client the download is made with.</summary>
    public static HttpService CreateHttpService() => new(RequestTimeout, httpsOnly: true, maxBodyBytes: MaxConfigBytes);

    private IHttpGet? request;
    private bool initialised;

    /// <summary>The rule set in force here: the default one (no groups, no address) until something is loaded.</summary>
    public AdConfig currentConfig { get; private set; } = new();

    /// <summary>The download was given up for this start (time-out, no connection or no address).</summary>
    public bool configDownloadTimedOut { get; private set; }

    /// <summary>A request is in flight.</summary>
    public bool isDownloadingConfig { get; private set; }

    /// <summary>A non-empty answer arrived.</summary>
    public bool hasDownloadedConfig { get; private set; }

    /// <summary>The time-out is counting.</summary>
    public bool remoteTimeoutStarted { get; private set; }

    private float remoteTimeout;

    public ConfigSource currentConfigSource { get; private set; }

    /// <summary>The start-up need not wait any longer: the download ended, failed, was skipped or timed out.</summary>
    public bool IsFinished { get; set; }

    /// <summary>Seconds of the time-out left.</summary>
    public float RemoteTimeoutLeft => remoteTimeout;

    public bool IsConfigValid => currentConfigSource != ConfigSource.Unspecified;

    public static string GetTag() => LogTag;

    /// <summary>A new object named after this class, under <paramref name="parent"/> when given, with a downloader on it.</summary>
    public static AdConfigDownloader Create(Transform? parent) => CreationHelper.SpawnScriptInstance<AdConfigDownloader>(parent);

    /// <summary>Loads the saved or built-in rule set, then starts the download (once per downloader).</summary>
    public void Init()
    {
        if (initialised) return;
        initialised = true;
        LoadConfig();
        StartRoutine(DownloadNewConfig());
    }

    /// <summary>
    /// The saved copy when it reads and is usable; otherwise (none, unreadable or unusable) the built-in rule set. A bad
    /// saved copy stays on the device until a good download replaces it.
    /// </summary>
    public void LoadConfig()
    {
        string saved = DeviceStore.GetString(ConfigKey);
        if (string.IsNullOrEmpty(saved))
        {
            Logger.Log(LogTag, "No saved config");
            LoadLocalConfig();
            return;
        }
        AdConfig config;
        try
        {
            config = AdConfig.FromJson(saved);
        }
        catch (AdFormatException e)
        {
            Logger.LogError(LogTag, "Loaded config is invalid: " + e.Message + "; the local config is used instead");
            LoadLocalConfig();
            return;
        }
        if (!config.IsUsable(out string reason))
        {
            Logger.LogError(LogTag, "Loaded config is unusable: " + reason + "; the local config is used instead");
            LoadLocalConfig();
            return;
        }
        SetCurrent(config, ConfigSource.Saved);
    }

    public void LoadLocalConfig()
    {
        Logger.Log(LogTag, "Loading local config");
        string? text = Resources.LoadText(LocalConfigResourcePath);
        if (text == null)
        {
            Logger.LogError(LogTag, "Fatal error, local config [" + LocalConfigResourcePath + "] not found");
            return;
        }
        if (text.Length == 0)
        {
            Logger.LogError(LogTag, "Local config is invalid: Empty");
            return;
        }
        try
        {
            SetCurrent(AdConfig.FromJson(text), ConfigSource.Local);
            Logger.Log(LogTag, "Local config loaded successfully");
        }
        catch (AdFormatException e)
        {
            Logger.LogError(LogTag, "Local config is invalid: " + e.Message);
        }
    }

    private void SetCurrent(AdConfig config, ConfigSource source)
    {
        currentConfig = config;
        currentConfigSource = source;
    }

    /// <summary>Starts the time-out (once), from the loaded rule set's <c>remoteTimeout</c> held to 0-30 s.</summary>
    public void StartRemoteTimeout()
    {
        if (remoteTimeoutStarted)
        {
            Logger.LogWarning(LogTag, "Trying to start remote timeout again");
            return;
        }
        remoteTimeoutStarted = true;
        remoteTimeout = Math.Clamp(currentConfig.remoteTimeout, 0, MaxRemoteTimeoutSeconds);
    }

    public void MarkAsTimedOut()
    {
        IsFinished = true;
        configDownloadTimedOut = true;
    }

    /// <summary>Writes the rule set, compact, under the device key; the store's next save writes it out.</summary>
    public void SaveConfig(AdConfig config) => DeviceStore.SetString(ConfigKey, config.ToJson(false));

    public bool IsInternetAvailable() => AdHelper.IsConnected();

    private IEnumerator DownloadNewConfig()
    {
        hasDownloadedConfig = false;
        if (!IsInternetAvailable())
        {
            Logger.LogWarning(LogTag, "Couldnt download config: No internet");
            MarkAsTimedOut();
            yield break;
        }
        string? url = currentConfig.remoteConfigUrl;
        if (string.IsNullOrEmpty(url))
        {
            Logger.LogWarning(LogTag, "Couldnt download config: No url");
            MarkAsTimedOut();
            yield break;
        }
        // The rule set steers start-up waits and device settings: it comes over https or not at all.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Logger.LogError(LogTag, "Error downloading config: Unsupported address");
            IsFinished = true;
            yield break;
        }

        configDownloadTimedOut = false;
        isDownloadingConfig = true;
        request = Http.Get(url);
        while (!request.isDone)
        {
            if (remoteTimeoutStarted)
            {
                remoteTimeout -= Time.deltaTime;
                if (!IsFinished && remoteTimeout <= 0f) MarkAsTimedOut();
            }
            yield return null;
        }
        isDownloadingConfig = false;
        TakeAnswer(request.error, request.text);
        IsFinished = true;
        DropRequest();
    }

    private void TakeAnswer(string? error, string? text)
    {
        if (error != null)
        {
            Logger.LogError(LogTag, "Error downloading config: " + error);
            return;
        }
        if (string.IsNullOrEmpty(text))
        {
            Logger.LogError(LogTag, "Config downloaded, but it's empty!");
            return;
        }
        // The client caps the body too; this holds for any client.
        if (text.Length > MaxConfigBytes || Encoding.UTF8.GetByteCount(text) > MaxConfigBytes)
        {
            Logger.LogError(LogTag, "Error downloading config: Body too large");
            return;
        }
        hasDownloadedConfig = true;
        AdConfig config;
        try
        {
            config = AdConfig.FromJson(text);
        }
        catch (AdFormatException e)
        {
            Logger.LogError(LogTag, "Config downloaded, but it's invalid: " + e.Message);
            return;
        }
        if (!config.IsUsable(out string reason))
        {
            Logger.LogError(LogTag, "Config downloaded, but it's unusable: " + reason);
            return;
        }
        if (configDownloadTimedOut)
        {
            Logger.Log(LogTag, "Config [" + config.id + "] downloaded successfully after timeout, saving for next session");
        }
        else
        {
            Logger.Log(LogTag, "Config [" + config.id + "] downloaded successfully, setting as current");
            SetCurrent(config, ConfigSource.Remote);
        }
        SaveConfig(config);
    }

    private void DropRequest()
    {
        request?.Dispose();
        request = null;
    }

    protected override void OnDestroy() => DropRequest();

    public string GetDebugString(bool verboseConfig)
    {
        var text = new StringBuilder();
        text.Append("\nIs downloading config: ").Append(Flag(isDownloadingConfig));
        text.Append("\nHas downloaded config: ").Append(Flag(hasDownloadedConfig));
        text.Append("\nDownload timed out: ").Append(Flag(configDownloadTimedOut));
        text.Append("\nCurrent config source: ").Append(currentConfigSource.ToString());
        text.Append("\nIs finished: ").Append(Flag(IsFinished));
        text.Append("\nIs valid: ").Append(Flag(IsConfigValid));
        if (verboseConfig) text.Append("\n\nCurrent config:\n").Append(currentConfig.ToString());
        else text.Append("\nCurrent config id: ").Append(currentConfig.id);
        return text.ToString();
    }

    private static string Flag(bool b) => b ? "True" : "False";
}
