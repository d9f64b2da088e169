/*
 * Decides whether the rate-the-app prompt may open for a trigger, and opens it at most once until
 * the state is reset. Init loads the built-in parameters and then, unless the user has already
 * rated, fetches a replacement configuration through DownloadManager, which reports back to
 * SetConfig or ConfigDownloadFailure. A replacement is checked as a whole before LoadValues
 * applies it, and a bad one brings the built-in values back. The game registers its callbacks and
 * conditions, then calls ShowAppRater, which runs the checks of CanShowRaterForTrigger. Settings,
 * callbacks and progress live in one ProcessLocals object reached through Local.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Qelvo.ProjectPluginParameters;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform;

namespace Qelvo.Rater
{
    /// <summary>
    /// The numbers are not the order of testing: CanShowRaterForTrigger returns the first obstacle
    /// it meets, and ConfigBeingDownloaded (6) is tested before AlreadyShown (1).
    /// </summary>
    public enum RaterShowResult
    {
        Ok = 0,
        AlreadyShown = 1,
        InactiveTrigger = 2,
        AlreadyRated = 3,
        IsNotEnabled = 4,
        ConditionsNotSatisfied = 5,
        ConfigBeingDownloaded = 6,
        WindowNotReady = 7,
        SkippedTooManyTimes = 8,
        NoConnection = 9,
    }

    /// <summary>
    /// Selects the analytics event in GetAnalyticsEventFor, where Later shares the default branch
    /// with undefined values.
    /// </summary>
    public enum RaterResult
    {
        NotShown = 0,
        Later = 1,
        Low = 2,
        High = 3,
        CameBackAfterHigh = 4,
    }
}

namespace Qelvo.Rater.Controller
{
    using Qelvo.Rater;

    /// <summary>
    /// Decides whether the rate-the-app prompt may show: configuration from the plug-in parameters,
    /// replaced by a downloaded one when valid, and a fixed sequence of checks per request.
    /// </summary>
    public static class AppRaterController
    {
        public const string Tag = "[AppRaterController] ";
        public const string KeyPrefix = "apprater_";

        public sealed class AnalyticsEvent
        {
            public string category;
            public string action;

            public AnalyticsEvent(string category, string action)
            {
                this.category = category;
                this.action = action;
            }

            /// <summary>From "category|action".</summary>
            public AnalyticsEvent(string combined)
            {
                // "rate|later|x" gives category "rate" and action "later" and drops the rest;
                // "rate" alone gives an empty action. Split returns at least one part, so the
                // category can be read even from an empty text.
                var parts = combined.Split('|');
                category = parts[0];
                action = parts.Length > 1 ? parts[1] : "";
            }
        }

        /// <summary>
        /// Keys a downloaded configuration must carry with a non-empty value. The built-in
        /// parameters are not checked against them, and LoadValues extends the working copy with
        /// further condition keys.
        /// </summary>
        private static readonly string[] BaseRequiredKeys =
        {
            "apprater_config_id", "apprater_cond_gamesession", "apprater_cond_game_counter",
            "apprater_cond_minimum_game_balance", "apprater_cond_minimum_win_in_row", "apprater_trigger",
            "apprater_enabled", "apprater_config_url", "apprater_link",
        };

        // Process-wide state: one copy for the game, one per test (see Ambient).
        private sealed class ProcessLocals
        {
            public Action? RaterWillOpen;
            public string raterTrigger = "";
            public string jsonUrl = "";
            public string jsonUrlOverride = "";
            public bool raterEnabled = true;
            public string currentConfigName = "";
            public AnalyticsEvent? analyticsEventLater;
            public AnalyticsEvent? analyticsEventLow;
            public AnalyticsEvent? analyticsEventHigh;
            public AnalyticsEvent? analyticsEventCameBackAfterHigh;
            public Func<bool>? isRaterWindowReady;
            public Action? launchRaterWindow;
            public Func<bool>? alreadyRated;
            public Func<bool>? skippedTooMuchTimes;
            public int maxSkipsToDisable;
            /// <summary>
            /// Keyed by the full parameter name, for example "apprater_cond_gamesession", because
            /// the same name looks up the target value.
            /// </summary>
            public readonly Dictionary<string, ICondition> conditions = new(StringComparer.Ordinal);
            /// <summary>
            /// Holds boxed bool, int or string values; the type chosen in LoadValues must match the
            /// type of the condition that reads it.
            /// </summary>
            public readonly Dictionary<string, object> targetValues = new(StringComparer.Ordinal);
            public readonly List<string> requiredKeys = new(BaseRequiredKeys);
            /// <summary>
            /// Null until a download ends, false when it failed, true once a text arrived, even if
            /// that text is then rejected. debugConfigValid tells whether the text was accepted.
            /// </summary>
            public bool? configReceived;
            public bool debugConfigDownloadAttempted;
            public bool? debugConfigValid;
            public int raterWindowVariant;
            public string? raterFeedbackMail;
            public int rateRewardSoft;
            public int rateRewardHard;
            public IHttpService Http = new HttpService(httpsOnly: true);
            public string? ReviewUrl;
            public bool ShownInSession;
        }

        /// <summary>
        /// The forwarding properties below read and write the current copy on each access, so the
        /// methods can use them like plain static fields.
        /// </summary>
        private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

        private static ProcessLocals Local => processLocals.Value;

        public static event Action? RaterWillOpen { add => Local.RaterWillOpen += value; remove => Local.RaterWillOpen -= value; }

        private static string raterTrigger { get => Local.raterTrigger; set => Local.raterTrigger = value; }
        private static string jsonUrl { get => Local.jsonUrl; set => Local.jsonUrl = value; }
        private static string jsonUrlOverride { get => Local.jsonUrlOverride; set => Local.jsonUrlOverride = value; }
        private static bool raterEnabled { get => Local.raterEnabled; set => Local.raterEnabled = value; }
        private static string currentConfigName { get => Local.currentConfigName; set => Local.currentConfigName = value; }
        private static AnalyticsEvent? analyticsEventLater { get => Local.analyticsEventLater; set => Local.analyticsEventLater = value; }
        private static AnalyticsEvent? analyticsEventLow { get => Local.analyticsEventLow; set => Local.analyticsEventLow = value; }
        private static AnalyticsEvent? analyticsEventHigh { get => Local.analyticsEventHigh; set => Local.analyticsEventHigh = value; }
        private static AnalyticsEvent? analyticsEventCameBackAfterHigh { get => Local.analyticsEventCameBackAfterHigh; set => Local.analyticsEventCameBackAfterHigh = value; }
        private static Func<bool>? isRaterWindowReady { get => Local.isRaterWindowReady; set => Local.isRaterWindowReady = value; }
        private static Action? launchRaterWindow { get => Local.launchRaterWindow; set => Local.launchRaterWindow = value; }
        private static Func<bool>? alreadyRated { get => Local.alreadyRated; set => Local.alreadyRated = value; }
        private static Func<bool>? skippedTooMuchTimes { get => Local.skippedTooMuchTimes; set => Local.skippedTooMuchTimes = value; }
        public static int maxSkipsToDisable { get => Local.maxSkipsToDisable; set => Local.maxSkipsToDisable = value; }
        private static Dictionary<string, ICondition> conditions => Local.conditions;
        private static Dictionary<string, object> targetValues => Local.targetValues;
        private static List<string> requiredKeys => Local.requiredKeys;
        private static bool? configReceived { get => Local.configReceived; set => Local.configReceived = value; }
        private static bool debugConfigDownloadAttempted { get => Local.debugConfigDownloadAttempted; set => Local.debugConfigDownloadAttempted = value; }
        public static bool? debugConfigValid { get => Local.debugConfigValid; set => Local.debugConfigValid = value; }
        private static int raterWindowVariant { get => Local.raterWindowVariant; set => Local.raterWindowVariant = value; }
        private static string? raterFeedbackMail { get => Local.raterFeedbackMail; set => Local.raterFeedbackMail = value; }
        private static int rateRewardSoft { get => Local.rateRewardSoft; set => Local.rateRewardSoft = value; }
        private static int rateRewardHard { get => Local.rateRewardHard; set => Local.rateRewardHard = value; }

        /// <summary>Where downloads come from; the standard HTTP client unless replaced (tests).</summary>
        public static IHttpService Http { get => Local.Http; set => Local.Http = value; }

        static AppRaterController()
        {
            // A static constructor runs before the first static member is used, so the reset is
            // registered before there is any state here to clear.
            ProcessState.Register(ResetState);
        }

        /// <summary>
        /// Puts the existing object back to its initial values instead of replacing it, so a field
        /// added to ProcessLocals needs a line here too, or its value survives a reset.
        /// </summary>
        private static void ResetState()
        {
            Local.RaterWillOpen = null;
            raterTrigger = jsonUrl = jsonUrlOverride = currentConfigName = "";
            raterEnabled = true;
            ReviewUrl = null;
            analyticsEventLater = analyticsEventLow = analyticsEventHigh = analyticsEventCameBackAfterHigh = null;
            ShownInSession = false;
            isRaterWindowReady = null;
            launchRaterWindow = null;
            alreadyRated = null;
            skippedTooMuchTimes = null;
            maxSkipsToDisable = 0;
            conditions.Clear();
            targetValues.Clear();
            // LoadValues may have added condition keys, so the list is rebuilt from the base keys;
            // otherwise later downloads would still have to supply the added ones.
            requiredKeys.Clear();
            requiredKeys.AddRange(BaseRequiredKeys);
            configReceived = null;
            debugConfigDownloadAttempted = false;
            debugConfigValid = null;
            raterWindowVariant = 0;
            raterFeedbackMail = null;
            rateRewardSoft = rateRewardHard = 0;
            Http = new HttpService(httpsOnly: true);
        }

        public static string? ReviewUrl { get => Local.ReviewUrl; private set => Local.ReviewUrl = value; }
        public static bool ShownInSession { get => Local.ShownInSession; private set => Local.ShownInSession = value; }
        public static bool? ConfigReceived => configReceived;
        public static int RaterWindowVariant => raterWindowVariant;
        public static string? RaterFeedbackMail => raterFeedbackMail;
        public static int RateRewardSoft => rateRewardSoft;
        public static int RateRewardHard => rateRewardHard;
        public static string CurrentConfigName => currentConfigName;

        public static void Init()
        {
            // Must come first: it supplies the url that DownloadConfig reads, and the values that
            // stay in force if the download fails.
            LoadInitialValues();
            if (ShouldTryDownloading()) DownloadConfig();
        }

        /// <summary>
        /// With no has-rated callback registered the answer is true, so the callback must be set
        /// before Init for it to prevent the download.
        /// </summary>
        public static bool ShouldTryDownloading() => alreadyRated == null || !alreadyRated();

        public static void SetRaterLaunchAction(Action? action) => launchRaterWindow = action;
        public static void SetRaterHasRatedFunc(Func<bool>? func) => alreadyRated = func;
        public static void SetRaterHasSkippedTooMuchTimes(Func<bool>? func) => skippedTooMuchTimes = func;
        public static void SetRaterWindowReadinessGetter(Func<bool>? func) => isRaterWindowReady = func;
        public static void SetConfigUrlOverride(string? url) => jsonUrlOverride = url ?? "";

        /// <summary>
        /// The target is looked up when the condition asks for it, not now, so a configuration
        /// loaded later takes effect without registering again. A missing target or one that is not
        /// a bool throws there, and SafeSatisfied turns that into "not met". A second call with the
        /// same name replaces the first condition, even one of the int form.
        /// </summary>
        public static void SetCondition(string conditionName, Func<bool> gameValueGetter, ConditionOperator comparisonOperator) =>
            conditions[conditionName] = new Condition<bool>(() => (bool)targetValues[conditionName], gameValueGetter, comparisonOperator);

        /// <summary>
        /// Works like the bool form, but the target must have been stored as an int: "5" qualifies,
        /// while "5.0" is kept as a text and makes the condition fail.
        /// </summary>
        public static void SetCondition(string conditionName, Func<int> gameValueGetter, ConditionOperator comparisonOperator) =>
            conditions[conditionName] = new Condition<int>(() => (int)targetValues[conditionName], gameValueGetter, comparisonOperator);

        /// <summary>
        /// ParameterManager throws when the platform's parameters were not loaded, and that
        /// exception passes through to the caller.
        /// </summary>
        public static void LoadInitialValues() =>
            LoadValues(ParameterManager.Instance.GetAll(k => k.StartsWith(KeyPrefix, StringComparison.Ordinal)));

        private static string Value(IReadOnlyDictionary<string, string> vals, string key) => vals.TryGetValue(key, out var v) ? v : "";

        /// <summary>
        /// Accepts a sign and surrounding white space, so " -3 " gives -3; a missing key, "1.5" or
        /// a number too large for an int gives 0.
        /// </summary>
        private static int IntOrZero(IReadOnlyDictionary<string, string> vals, string key) =>
            vals.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

        /// <summary>
        /// A missing key gives no event at all, whereas an empty value still gives an event with
        /// empty parts.
        /// </summary>
        private static AnalyticsEvent? EventOf(IReadOnlyDictionary<string, string> vals, string key) =>
            vals.TryGetValue(key, out var v) ? new AnalyticsEvent(v) : null;

        /// <summary>
        /// Applies a whole set of values, from the built-in parameters or a download. Most settings
        /// fall back to empty, zero, false or null when their key is absent, but the feedback mail
        /// and earlier condition targets keep their values.
        /// </summary>
        internal static void LoadValues(IReadOnlyDictionary<string, string> vals)
        {
            foreach (var (key, value) in vals)
            {
                if (!key.Contains("_cond_", StringComparison.Ordinal)) continue;
                // Each condition key seen so far becomes required in later downloads, so a
                // replacement configuration cannot silently leave out a target that the built-in
                // one defines.
                if (!requiredKeys.Contains(key)) requiredKeys.Add(key);
                // The type follows from the text: "true" becomes a bool, "12" an int, and "True"
                // or "YES" stays a string, which neither form of SetCondition can read as its
                // target.
                targetValues[key] = value switch
                {
                    "true" => true,
                    "false" => false,
                    _ when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) => n,
                    _ => value,
                };
            }
            currentConfigName = Value(vals, "apprater_config_id");
            raterTrigger = Value(vals, "apprater_trigger");
            jsonUrl = Value(vals, "apprater_config_url");
            string enabled = Value(vals, "apprater_enabled");
            // The comparison is case-sensitive and a missing key counts as disabled, although the
            // field starts out as true before any values are loaded.
            raterEnabled = enabled == "true" || enabled == "YES";
            ReviewUrl = vals.TryGetValue("apprater_link", out var link) ? link : null;
            maxSkipsToDisable = IntOrZero(vals, "apprater_not_now_never_show");
            raterWindowVariant = IntOrZero(vals, "apprater_kind");
            // An absent key leaves the earlier address in place, so a download without one keeps
            // the built-in address.
            if (vals.TryGetValue("apprater_mail", out var mail)) raterFeedbackMail = mail;
            rateRewardSoft = IntOrZero(vals, "apprater_reward_soft");
            rateRewardHard = IntOrZero(vals, "apprater_reward_hard");
            analyticsEventLater = EventOf(vals, "apprater_analytics_later");
            analyticsEventLow = EventOf(vals, "apprater_analytics_1-3");
            analyticsEventHigh = EventOf(vals, "apprater_analytics_4-5");
            analyticsEventCameBackAfterHigh = EventOf(vals, "apprater_analytics_back-4-5");
        }

        public static void DownloadConfig()
        {
            // Null together with the attempted flag below means "in progress" and holds the prompt
            // back, so each way out of the download has to set configReceived.
            configReceived = null;
            debugConfigValid = null;
            debugConfigDownloadAttempted = true;
            // A non-empty override wins over the url from the configuration.
            string url = jsonUrlOverride.Length > 0 ? jsonUrlOverride : jsonUrl;
            if (url.Length == 0)
            {
                ConfigDownloadFailure("Empty url");
                return;
            }
            // The downloaded configuration decides what the prompt opens, so it only comes over https.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                ConfigDownloadFailure("Insecure url");
                return;
            }
            // The request is passed as a function so that DownloadManager can test the network
            // first and start nothing when it is unreachable. In that case the failure callback
            // runs before this call returns.
            DownloadManager.GetText(() => Http.Get(url), SetConfig, ConfigDownloadFailure);
        }

        /// <summary>
        /// The reason is not kept. Setting false ends the "being downloaded" state, so the prompt
        /// can go on with the values already loaded.
        /// </summary>
        private static void ConfigDownloadFailure(string reason) => configReceived = false;

        internal static void SetConfig(string json)
        {
            // Set before parsing, because even a rejected text ends the wait that
            // CanShowRaterForTrigger reports.
            configReceived = true;
            try
            {
                var map = ReadStringObject(json);
                // All required keys are checked before anything is applied, so a configuration
                // that lacks one changes no setting.
                foreach (var key in requiredKeys.ToArray())
                {
                    if (!map.TryGetValue(key, out var v)) throw new FormatException("No required key in new config: " + key);
                    if (string.IsNullOrEmpty(v)) throw new FormatException("No value for required key in new config: " + key);
                }
                LoadValues(map);
                debugConfigValid = true;
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
            {
                // Returns to the built-in values, which also replaces the settings of an earlier
                // download that had been accepted.
                LoadInitialValues();
                debugConfigValid = false;
            }
        }

        /// <summary>
        /// Reads a flat object of texts. Malformed JSON and strings that cannot be decoded throw
        /// types that SetConfig catches along with FormatException.
        /// </summary>
        private static Dictionary<string, string> ReadStringObject(string json)
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the configuration is not an object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // One number, bool, null or nested value rejects the whole configuration, so
                // numbers must be written as texts, such as "3".
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"'{p.Name}' is not a text");
                // When a key comes twice the last value wins, unlike ParameterConfig.FromJson,
                // which refuses duplicates.
                map[p.Name] = p.Value.GetString()!;
            }
            return map;
        }

        /// <summary>
        /// Returns the first obstacle found and changes no state of its own, so it can be asked
        /// without using up the session's one showing. The order matters to callers: a disabled
        /// prompt reports IsNotEnabled even if the trigger is wrong too.
        /// </summary>
        public static RaterShowResult CanShowRaterForTrigger(string trigger)
        {
            // Both parts are needed: before any download attempt configReceived is null as well,
            // and that must not block the prompt.
            if (configReceived == null && debugConfigDownloadAttempted) return RaterShowResult.ConfigBeingDownloaded;
            if (ShownInSession) return RaterShowResult.AlreadyShown;
            if (!raterEnabled) return RaterShowResult.IsNotEnabled;
            if (!string.Equals(trigger, raterTrigger, StringComparison.Ordinal)) return RaterShowResult.InactiveTrigger;
            // This callback and the two after it are optional; one that is not registered skips
            // its check.
            if (alreadyRated != null && alreadyRated()) return RaterShowResult.AlreadyRated;
            if (skippedTooMuchTimes != null && skippedTooMuchTimes()) return RaterShowResult.SkippedTooManyTimes;
            if (isRaterWindowReady != null && !isRaterWindowReady()) return RaterShowResult.WindowNotReady;
            if (Application.internetReachability == NetworkReachability.NotReachable) return RaterShowResult.NoConnection;
            // Every condition must hold; with none registered the result is Ok.
            foreach (var c in conditions.Values)
                if (!SafeSatisfied(c)) return RaterShowResult.ConditionsNotSatisfied;
            return RaterShowResult.Ok;
        }

        // A target that is missing or of another type than its condition counts as not met.
        private static bool SafeSatisfied(ICondition c)
        {
            try
            {
                // The target lookup throws inside this call, since the getters given to the
                // condition cast and index only when they run.
                return c.IsSatisfied();
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
            {
                return false;
            }
        }

        public static bool ShowAppRater(string trigger)
        {
            if (CanShowRaterForTrigger(trigger) != RaterShowResult.Ok) return false;
            // Set before the callbacks run, so a handler that asks again gets AlreadyShown instead
            // of opening a second prompt; it also stays set if a handler throws.
            ShownInSession = true;
            // Listeners are told before the window is launched, so they can prepare for it.
            Local.RaterWillOpen?.Invoke();
            launchRaterWindow?.Invoke();
            return true;
        }

        /// <summary>
        /// The event is null when its key was absent from the loaded values, so callers must expect
        /// null for a shown prompt too.
        /// </summary>
        public static AnalyticsEvent? GetAnalyticsEventFor(RaterResult result) => result switch
        {
            RaterResult.NotShown => null,
            RaterResult.Low => analyticsEventLow,
            RaterResult.High => analyticsEventHigh,
            RaterResult.CameBackAfterHigh => analyticsEventCameBackAfterHigh,
            _ => analyticsEventLater,
        };

        /// <summary>
        /// Keeps "not known yet" apart from false in the debug text.
        /// </summary>
        private static string Tri(bool? v) => v == null ? "-" : v.Value ? "True" : "False";

        public static string GetDebugString()
        {
            var sb = new StringBuilder();
            sb.Append("Config download attempted: ").Append(debugConfigDownloadAttempted ? "True" : "False").Append('\n');
            sb.Append("Received config: ").Append(Tri(configReceived)).Append('\n');
            sb.Append("Config valid: ").Append(Tri(debugConfigValid)).Append('\n');
            sb.Append("Config name: ").Append(currentConfigName).Append('\n');
            sb.Append("Review url: ").Append(ReviewUrl).Append('\n');
            sb.Append("Condition count: ").Append(conditions.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("Trigger: ").Append(raterTrigger).Append('\n');
            foreach (var (name, c) in conditions)
            {
                string text;
                try
                {
                    // Describing a condition may read its target, which throws when it is missing
                    // or of the wrong type; catching that per condition lets the rest of the
                    // report be written.
                    text = c.GetDebugString();
                }
                catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
                {
                    text = "no target";
                }
                sb.Append(name).Append(" => ").Append(text).Append('\n');
            }
            sb.Append("Variant: ").Append(raterWindowVariant.ToString(CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("Mail: ").Append(raterFeedbackMail).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>
    /// The controller's small text downloader: one request, 5 s of real time, polled every 0.1 s of real
    /// time (polling in game time would never end while the game is paused at time scale 0).
    /// </summary>
    public sealed class DownloadManager : Component
    {
        public const string ObjectName = "DownloadManagerInstance";
        public const float TimeoutSeconds = 5f;

        public static string GetTag() => "[DownloadManager] ";

        /// <summary>
        /// Fetches a text. The request is started only when the network is reachable; without one the
        /// failure "No internet" is reported at once.
        /// </summary>
        public static void GetText(Func<IHttpGet> startRequest, Action<string> onSuccess, Action<string> onFailure)
        {
            if (Application.internetReachability == NetworkReachability.NotReachable)
            {
                onFailure("No internet");
                return;
            }
            // Started only after the network check; from here on Run owns the request and disposes
            // it.
            var request = startRequest();
            var obj = new SceneObject(ObjectName);
            // The routine runs on this object, so losing it in a scene change would mean no
            // callback, and configReceived would stay null and keep the prompt waiting.
            obj.MarkSurviveSceneChange();
            var manager = obj.AddComponent<DownloadManager>();
            manager.StartRoutine(manager.Run(request, onSuccess, onFailure));
        }

        private IEnumerator Run(IHttpGet request, Action<string> onSuccess, Action<string> onFailure)
        {
            // Gives up one frame before the clock is first read, so neither that frame nor the
            // start of the request counts against the allowance.
            yield return null;
            double allowance = TimeoutSeconds;
            double last = Time.realtimeSinceStartupAsDouble;
            // Ends when the request is done or the allowance drops below zero; at exactly zero it
            // polls once more.
            while (!request.isDone && allowance >= 0)
            {
                yield return Wait.RealSeconds(0.1f);
                double now = Time.realtimeSinceStartupAsDouble;
                // Subtracts the time that really passed, not the nominal 0.1 s: after a poll that
                // took 0.3 s, 5.0 becomes 4.7, so slow frames cannot stretch the limit.
                allowance -= now - last;
                last = now;
            }
            try
            {
                // Time is judged first, so a request that finished during the poll that used up
                // the allowance still counts as timed out. Exactly one of the three callbacks
                // runs, and a missing text is passed on as an empty one.
                if (allowance < 0) onFailure("Timed out");
                else if (request.error == null) onSuccess(request.text ?? "");
                else onFailure(request.error);
            }
            finally
            {
                // Runs even when a callback throws, so neither the request nor the helper object
                // is left behind.
                request.Dispose();
                Destroy(gameObject);
            }
        }
    }
}
