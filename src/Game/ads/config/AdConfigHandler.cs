using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The play-time clock of the rule-set handler, in seconds of unscaled time: a unit of "session_time" every
/// <see cref="incrementTime"/>, a save of the counters every <see cref="saveTime"/> and a new choice of the
/// sub-configuration every <see cref="configRefreshTime"/>.
/// </summary>
public sealed class SessionDurationInfo
{
    /// <summary>Play time counted in this run.</summary>
    public float duration;

    public float incrementTime = 1f;

    /// <summary>What each period adds to "session_time": <see cref="incrementTime"/> rounded, halves to even.</summary>
    public int timeUnitsToIncrement = 1;

    public float timeUntilIncrement;
    public float saveTime = 60f;
    public float timeUntilSave;
    public float configRefreshTime = 60f;
    public float timeUntilRefresh;

    /// <summary>Works out <see cref="timeUnitsToIncrement"/> again.</summary>
    public void Refresh() => timeUnitsToIncrement = (int)MathF.Round(incrementTime, MidpointRounding.ToEven);
}

/// <summary>
/// Applies the ads rule set during a run: chooses the country group that serves the device's locale and, inside it,
/// the sub-configuration whose required counters hold; answers whether the entry interstitial and in-game
/// interstitials may show; changes the counters on triggers and shows; counts the runs ("session") and the seconds
/// of play ("session_time"); and keeps the counters under "AdM_Counters" in the device store or a host's store.
/// </summary>
public sealed class AdConfigHandler : Component
{
    /// <summary>What the last <see cref="RefreshSubConfig"/> came to.</summary>
    public enum RefreshOutcome
    {
        /// <summary>No refresh yet.</summary>
        NotRefreshed = 0,

        /// <summary>A sub-configuration is in force.</summary>
        Chosen = 1,

        /// <summary>No group serves the locale and there is no fallback group.</summary>
        NoGroup = 2,

        /// <summary>The group has no applicable candidate and no usable default.</summary>
        NoSubConfig = 3,
    }

    /// <summary>The country entry that makes a group the fallback.</summary>
    public const string defaultCountryGroupLocale = "all";

    /// <summary>The storage key of the counter set.</summary>
    public const string counterPrefsKey = "AdM_Counters";

    /// <summary>The runs of the app (a lifetime counter).</summary>
    public const string SessionCounterName = "session";

    /// <summary>The play time, in units of <see cref="SessionDurationInfo.incrementTime"/>.</summary>
    public const string SessionTimeCounterName = "session_time";

    private const string LogTag = "[AdConfigHandler] ";
    private const string CurrentColour = "<color=#EE4422>";

    private AdConfig.CountryGroup? localeGroup;
    private Action<string, string>? customSaveDelegate;
    private Func<string, string>? customLoadDelegate;

    /// <summary>The rule-set loader (a sibling of the handler's object).</summary>
    public AdConfigDownloader? downloader { get; private set; }

    /// <summary>The rule set of this run: the downloader's at creation (saved or built-in); never replaced during the run.</summary>
    public AdConfig config { get; private set; } = new();

    public AdConfig.CountryGroup? currentCountryGroup { get; private set; }

    /// <summary>The sub-configuration in force; none until the first refresh, or when there is no choice.</summary>
    public AdConfig.SubConfig? currentSubConfig { get; private set; }

    /// <summary>The counters: an empty set until the stored one is loaded.</summary>
    public AdCounterStatus counterStatus { get; private set; } = new();

    /// <summary>The chosen group's countries joined with "," (developer reports).</summary>
    public string currentSubConfigLocale { get; private set; } = "";

    /// <summary>The device locale, expected as "en-US"; set by the ad manager right after creation.</summary>
    public string? currentLocale;

    public bool alreadyIncrementedSessionCounter { get; private set; }

    public SessionDurationInfo sessionDurationInfo { get; } = new();

    /// <summary>An in-game interstitial has shown in this run: counters aim at their <c>counter</c> targets from now on.</summary>
    public bool firstGameInterstitialShown;

    /// <summary>The game's first scene has loaded: the play-time clock runs.</summary>
    public bool firstSceneLoaded;

    /// <summary>The counters live in a store the host supplies.</summary>
    public bool isUsingCustomPrefs { get; private set; }

    /// <summary>The counter store may be used (false from <see cref="SetCustomPrefsMethods"/> until the host's store is ready).</summary>
    public bool prefsReady = true;

    /// <summary>The stored counter set has been loaded in this run.</summary>
    public bool prefsLoaded { get; private set; }

    /// <summary>What the last refresh came to; the ad manager tells "no choice" from "not chosen yet" by it.</summary>
    public RefreshOutcome LastRefreshOutcome { get; private set; }

    public static string GetTag() => LogTag;

    /// <summary>
    /// A new object named after this class under <paramref name="parent"/> with the handler on it, and the downloader
    /// beside it, started at once (the saved or built-in rule set is loaded and becomes this run's rule set).
    /// </summary>
    public static AdConfigHandler Create(Transform? parent)
    {
        var handler = CreationHelper.SpawnScriptInstance<AdConfigHandler>(parent);
        var loader = AdConfigDownloader.Create(parent);
        handler.downloader = loader;
        loader.Init();
        handler.config = loader.currentConfig;
        handler.sessionDurationInfo.Refresh();
        return handler;
    }

    // ------------------------------------------------------------------ queries

    public bool IsConfigReady() => currentSubConfig != null;

    public bool IsEntryInterstitialEnabled() => currentSubConfig is { entryEnabled: true };

    public bool AreAnyIngameInterstitialsActive() => currentSubConfig is { } sub && sub.showTriggers.Count > 0;

    public bool IsIngameInterstitialActive(string triggerName) => currentSubConfig is { } sub && sub.showTriggers.Contains(triggerName);

    /// <summary>Every enabled counter of the sub-configuration reaches its target (false with no sub-configuration).</summary>
    public bool AreAllCountersSatisfied()
    {
        if (currentSubConfig is not { } sub) return false;
        foreach (var counter in sub.counters)
            if (counter.enabled && !IsCounterSatisfied(counter)) return false;
        return true;
    }

    public bool CanShowIngameInterstitial(string triggerName) => IsIngameInterstitialActive(triggerName) && AreAllCountersSatisfied();

    /// <summary>The download succeeded, failed or timed out.</summary>
    public bool IsConfigDownloaded() => downloader.IsAlive() && downloader!.IsFinished;

    /// <summary>The counter's value; 0 for a counter that does not exist (it is not created).</summary>
    public int GetCounterValue(string? name) =>
        name != null && counterStatus.CounterExists(name) ? counterStatus.GetCounterValue(name) : 0;

    /// <summary>The counter's value against its target: <c>firstCounter</c> until the run's first in-game interstitial, <c>counter</c> after.</summary>
    public bool IsCounterSatisfied(AdConfig.Counter counter) =>
        IsConditionSatisfied(GetCounterValue(counter.name), counter.comparison, Target(counter));

    private int Target(AdConfig.Counter counter) => firstGameInterstitialShown ? counter.counter : counter.firstCounter;

    /// <summary>The six operators on signed 32-bit values; any other text is false.</summary>
    public bool IsConditionSatisfied(int lh, string? op, int rh)
    {
        switch (op)
        {
            case ">": return lh > rh;
            case ">=": return lh >= rh;
            case "<=": return lh <= rh;
            case "==": return lh == rh;
            case "!=": return lh != rh;
            case "<": return lh < rh;
            default:
                Logger.LogError(LogTag, "Unsupported op: " + op);
                return false;
        }
    }

    // ------------------------------------------------------------------ choosing

    /// <summary>
    /// The group for the locale: an exact entry first; then, in list order, a group with an entry ending in the
    /// locale's "-XX" or listing "all". A locale of another shape (or none) takes the first group listing "all".
    /// </summary>
    public AdConfig.CountryGroup? GetBestCountryGroup(string? locale)
    {
        var groups = config.countryGroups;
        if (locale is { Length: 5 } && locale[2] == '-')
        {
            foreach (var group in groups)
                if (group.countries.Contains(locale)) return group;
            string suffix = locale.Substring(2);
            foreach (var group in groups)
            {
                foreach (string entry in group.countries)
                {
                    if (entry.EndsWith(suffix, StringComparison.Ordinal) || entry == defaultCountryGroupLocale) return group;
                }
            }
            return null;
        }
        Logger.LogWarning(LogTag, "User locale is not in a correct format: " + locale + " (expecting xx-XX)");
        foreach (var group in groups)
            if (group.countries.Contains(defaultCountryGroupLocale)) return group;
        return null;
    }

    /// <summary>The first candidate whose required counters hold and whose counters fit the stored scopes, else a fitting default.</summary>
    public AdConfig.SubConfig? GetBestSubconfig(AdConfig.CountryGroup group)
    {
        foreach (var sub in group.subconfigs)
        {
            if (RequiredCountersHold(sub) && CountersFitStoredScopes(sub, "Skipping config: ")) return sub;
        }
        if (group.defaultConfig == null)
        {
            Logger.LogError(LogTag, "Subconfig refresh error: No matching subconfig and no default for country: " + currentLocale);
            return null;
        }
        if (CountersFitStoredScopes(group.defaultConfig, "Skipping default config: ")) return group.defaultConfig;
        Logger.LogError(LogTag, "Subconfig refresh error: No matching subconfig and no valid default for country: " + currentLocale);
        return null;
    }

    private bool RequiredCountersHold(AdConfig.SubConfig sub)
    {
        foreach (var condition in sub.requiredCounters)
            if (!IsConditionSatisfied(GetCounterValue(condition.counterName), condition.condition, condition.value)) return false;
        return true;
    }

    // Every counter, enabled or not, is absent from the set or has the same scope there; each misfit is logged.
    private bool CountersFitStoredScopes(AdConfig.SubConfig sub, string logStart)
    {
        bool fits = true;
        foreach (var counter in sub.counters)
        {
            if (counter.name == null || counterStatus.CounterExistsOrCanBeCreated(counter.name, counter.sessionOnly)) continue;
            fits = false;
            Logger.LogWarning(LogTag, logStart + "Defined counter (" + counter.name + " session: " + Flag(counter.sessionOnly)
                                      + " ) is invalid with saved state: " + counterStatus.GetCounter(counter.name, false));
        }
        return fits;
    }

    /// <summary>Chooses the country group and the sub-configuration again, and creates the chosen one's missing enabled counters.</summary>
    public void RefreshSubConfig()
    {
        var group = GetBestCountryGroup(currentLocale);
        currentCountryGroup = group;
        if (group == null)
        {
            Logger.LogError(LogTag, "Subconfig refresh error: Unsupported country and no fallback: " + currentLocale);
            LastRefreshOutcome = RefreshOutcome.NoGroup;
            return;
        }
        if (!ReferenceEquals(group, localeGroup))
        {
            localeGroup = group;
            currentSubConfigLocale = string.Join(",", group.countries);
        }
        var sub = GetBestSubconfig(group);
        currentSubConfig = sub;
        if (sub == null)
        {
            LastRefreshOutcome = RefreshOutcome.NoSubConfig;
            return;
        }
        bool created = false;
        foreach (var counter in sub.counters)
        {
            if (!counter.enabled || counter.name == null || counterStatus.CounterExists(counter.name)) continue;
            counterStatus.EnsureCounterCreated(counter.name, counter.sessionOnly);
            created = true;
        }
        if (created && prefsLoaded) SaveAdPrefs();
        LastRefreshOutcome = RefreshOutcome.Chosen;
        Logger.Log(LogTag, "Subconfig refresh finished: " + (ReferenceEquals(sub, group.defaultConfig) ? "Using default" : "Using specific"));
    }

    // ------------------------------------------------------------------ counter changes

    /// <summary>Adds <paramref name="amount"/> to the enabled counters of the sub-configuration that list the trigger.</summary>
    public void IncrementCountersForTrigger(string triggerName, int amount)
    {
        if (currentSubConfig is not { } sub) return;
        bool any = false, lifetime = false;
        foreach (var counter in sub.counters)
        {
            if (!counter.enabled || counter.name == null || !counter.triggers.Contains(triggerName)) continue;
            counterStatus.IncrementCounter(counter.name, amount);
            any = true;
            lifetime |= !counter.sessionOnly;
        }
        AfterBatch(any, lifetime);
    }

    /// <summary>A rewarded video is showing: the counters marked for it lose 1, enabled or not.</summary>
    public void DecrementCountersOnVideoShow()
    {
        if (currentSubConfig is not { } sub) return;
        bool any = false, lifetime = false;
        foreach (var counter in sub.counters)
        {
            if (!counter.decrementedByRewardedVideo || counter.name == null) continue;
            counterStatus.DecrementCounter(counter.name, 1);
            any = true;
            lifetime |= !counter.sessionOnly;
        }
        AfterBatch(any, lifetime);
    }

    public void ResetCountersOnEntryShow()
    {
        if (currentSubConfig is { } sub) ResetCountersOnAdShow(sub.counters.FindAll(static c => c.resetOnEntryShow));
    }

    public void ResetCountersOnIngameShow()
    {
        if (currentSubConfig is { } sub) ResetCountersOnAdShow(sub.counters.FindAll(static c => c.resetOnShow));
    }

    /// <summary>Sets the given counters to 0, then saves and refreshes as every batch does.</summary>
    public void ResetCountersOnAdShow(List<AdConfig.Counter> countersToReset)
    {
        bool any = false, lifetime = false;
        foreach (var counter in countersToReset)
        {
            if (counter.name == null) continue;
            counterStatus.ResetCounter(counter.name);
            any = true;
            lifetime |= !counter.sessionOnly;
        }
        AfterBatch(any, lifetime);
    }

    // A batch that touched a lifetime counter saves; one that touched any counter chooses again.
    private void AfterBatch(bool any, bool lifetime)
    {
        if (lifetime) SaveAdPrefs();
        if (any) RefreshSubConfig();
    }

    /// <summary>
    /// Counts this run in "session" (once per run), saves and chooses again. A rule set that made "session" a
    /// session-only counter clashes with it: the clash is logged and the run stays uncounted.
    /// </summary>
    public void IncrementSessionCounter()
    {
        if (alreadyIncrementedSessionCounter) return;
        alreadyIncrementedSessionCounter = true;
        try
        {
            counterStatus.EnsureCounterCreated(SessionCounterName, false);
        }
        catch (AdCounterScopeException e)
        {
            Logger.LogError(LogTag, e.Message + "; this run is not counted");
            return;
        }
        counterStatus.IncrementCounter(SessionCounterName, 1);
        SaveAdPrefs();
        RefreshSubConfig();
    }

    /// <summary>Adds to "session_time" (created as a lifetime counter when missing); neither saves nor chooses again.</summary>
    public void IncrementSessionTimeCounter(int count) => counterStatus.IncrementCounter(SessionTimeCounterName, count);

    // ------------------------------------------------------------------ storage

    /// <summary>The host keeps the counters: they are not loaded or saved until the ad manager marks its store ready.</summary>
    public void SetCustomPrefsMethods(Action<string, string>? saveMethod, Func<string, string>? loadMethod)
    {
        isUsingCustomPrefs = true;
        prefsReady = false;
        customSaveDelegate = saveMethod;
        customLoadDelegate = loadMethod;
    }

    public void SaveAdPrefs()
    {
        if (!prefsReady)
        {
            Logger.LogError(LogTag, "Prefs not ready, ignoring save");
            return;
        }
        string text = counterStatus.ToJson();
        if (isUsingCustomPrefs)
        {
            if (customSaveDelegate == null) Logger.LogError(LogTag, "Counter save failure: Null custom saving method");
            else customSaveDelegate(counterPrefsKey, text);
            return;
        }
        DeviceStore.SetString(counterPrefsKey, text);
        DeviceStore.Save();
    }

    /// <summary>
    /// Reads the stored counters (session-only ones back to 0) and chooses again. A text that does not read is taken
    /// as no text: a new empty set, which the next save writes over it.
    /// </summary>
    public void LoadAdPrefs()
    {
        if (!prefsReady)
        {
            Logger.LogError(LogTag, "Prefs not ready, ignoring load");
            return;
        }
        string? text = null;
        if (!isUsingCustomPrefs) text = DeviceStore.GetString(counterPrefsKey);
        else if (customLoadDelegate == null) Logger.LogError(LogTag, "Counter load failure: Null custom loading method");
        else text = customLoadDelegate(counterPrefsKey);
        Logger.Log(LogTag, "Loaded ad counter status: " + text);

        AdCounterStatus? loaded;
        try
        {
            loaded = AdCounterStatus.FromJson(text);
        }
        catch (AdFormatException e)
        {
            Logger.LogError(LogTag, "Stored ad counters of " + (text?.Length ?? 0).ToString(CultureInfo.InvariantCulture)
                                    + " characters are unreadable, starting from none: " + e.Message);
            loaded = null;
        }
        if (loaded == null)
        {
            counterStatus = new AdCounterStatus();
        }
        else
        {
            loaded.ResetAllSessionCounters();
            counterStatus = loaded;
        }
        prefsLoaded = true;
        RefreshSubConfig();
    }

    // ------------------------------------------------------------------ play-time clock

    /// <summary>Switches the play-time clock (the handler's per-frame step) on or off.</summary>
    public void SetSessionDurationEnabled(bool enabled) => this.enabled = enabled;

    /// <summary>New periods; the running countdowns go on as they are.</summary>
    public void SetSessionDurationTimings(float incrementTime, float refreshTime, float sendTime)
    {
        sessionDurationInfo.incrementTime = incrementTime;
        sessionDurationInfo.configRefreshTime = refreshTime;
        sessionDurationInfo.saveTime = sendTime;
        sessionDurationInfo.Refresh();
    }

    protected override void Update()
    {
        if (!firstSceneLoaded) return;
        float dt = MathF.Min(Time.unscaledDeltaTime, 1f);
        var clock = sessionDurationInfo;
        clock.duration += dt;
        clock.timeUntilIncrement -= dt;
        if (clock.timeUntilIncrement <= 0f)
        {
            IncrementSessionTimeCounter(clock.timeUnitsToIncrement);
            clock.timeUntilIncrement += clock.incrementTime;
        }
        clock.timeUntilSave -= dt;
        if (clock.timeUntilSave <= 0f)
        {
            SaveAdPrefs();
            clock.timeUntilSave += clock.saveTime;
        }
        clock.timeUntilRefresh -= dt;
        if (clock.timeUntilRefresh <= 0f)
        {
            RefreshSubConfig();
            clock.timeUntilRefresh += clock.configRefreshTime;
        }
    }

    // ------------------------------------------------------------------ developer reports

    private static string Flag(bool b) => b ? "True" : "False";

    /// <summary>"[s]" or "[g]", "[e]" or "[!e]", the name, the value, the operator, the target and whether it holds.</summary>
    public string GetCounterDebugString(AdConfig.Counter counter) =>
        (counter.sessionOnly ? "[s]" : "[g]") + (counter.enabled ? "[e]" : "[!e]") + counter.name + " "
        + GetCounterValue(counter.name).ToString(CultureInfo.InvariantCulture) + counter.comparison
        + Target(counter).ToString(CultureInfo.InvariantCulture) + " -> " + Flag(IsCounterSatisfied(counter));

    /// <summary>The developer overlay's report of the choice in force and the counters.</summary>
    public string GetDebugString()
    {
        var text = new StringBuilder();
        text.Append("Subconfig locale: ").Append(currentSubConfigLocale);
        text.Append("\nLast refresh: ").Append(LastRefreshOutcome.ToString());
        var sub = currentSubConfig;
        if (currentCountryGroup is { } group)
        {
            for (int i = 0; i < group.subconfigs.Count; i++)
            {
                var candidate = group.subconfigs[i];
                bool current = ReferenceEquals(candidate, sub);
                text.Append('\n');
                if (current) text.Append(CurrentColour);
                text.Append("Subconfig ").Append(i.ToString(CultureInfo.InvariantCulture)).Append(": ");
                if (candidate.requiredCounters.Count == 0) text.Append("always");
                for (int c = 0; c < candidate.requiredCounters.Count; c++)
                {
                    if (c > 0) text.Append(" && ");
                    text.Append(candidate.requiredCounters[c]);
                }
                if (current) text.Append(" [Current]</color>");
            }
            if (sub != null && ReferenceEquals(sub, group.defaultConfig)) text.Append('\n').Append(CurrentColour).Append("Default [Current]</color>");
        }
        text.Append("\n--------");
        text.Append("\nEntry enabled: ").Append(Flag(IsEntryInterstitialEnabled()));
        text.Append("\nShow triggers: ").Append(sub is { showTriggers.Count: > 0 } ? string.Join(", ", sub.showTriggers) : "None");
        text.Append("\n\nCurrent ingame conditions:");
        var mentioned = new HashSet<string>(StringComparer.Ordinal);
        if (sub != null)
        {
            foreach (var counter in sub.counters)
            {
                text.Append('\n').Append(GetCounterDebugString(counter)).Append(" triggers: ").Append(string.Join(", ", counter.triggers));
                if (counter.name != null) mentioned.Add(counter.name);
            }
            foreach (var condition in sub.requiredCounters)
                if (condition.counterName != null) mentioned.Add(condition.counterName);
        }
        text.Append("\nUnused counters:");
        foreach (string name in counterStatus.GetAllCounterNames())
            if (!mentioned.Contains(name)) text.Append('\n').Append(counterStatus.GetCounter(name, false));
        return text.ToString();
    }
}
