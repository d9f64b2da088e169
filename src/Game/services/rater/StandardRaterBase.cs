/*
 * Keeps one rating component per subclass, holding the player's answer and skip count, and leaves
 * the decision to show the prompt to the static AppRaterController. The Instance getter creates
 * the component but does not initialise it, so the game has to call Init, which loads the stored
 * answers and gives the controller its callbacks and conditions. The rating window then reports
 * back through NoAction, LowAction or HighAction, which update the fields, send an analytics event
 * and write to the device store. The controller sees the new state through the callbacks it was
 * given.
 */
using System.Globalization;
using Qelvo.Rater.Controller;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform.Plugins;

namespace Qelvo.Rater.Standard;

/// <summary>
/// Base of a game's rating component: remembers whether the player rated and how often they said
/// "later", wires the controller to the game and records the answers.
/// </summary>
public abstract class StandardRaterBase<T> : Component where T : StandardRaterBase<T>, new()
{
    public const string PrefsKey = "Rater";
    public const string SkippedTimesPrefsKey = "RaterSkips";
    /// <summary>
    /// Shares the skips field and its stored key with the real count, which starts at 0, so a
    /// single integer holds both the count and the disabled state.
    /// </summary>
    public const int DisabledBySkipsValue = -1;
    public const string ObjectName = "StandardRater";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public T? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    protected static T? instance { get => Local.instance; set => Local.instance = value; }

    private bool rated;
    private int skips;
    /// <summary>
    /// Lives in memory only; Save does not write it, so a return after the process has ended is not
    /// reported.
    /// </summary>
    private bool ratedHighAndMinimized;
    private Action<string, string>? analyticsAction;

    static StandardRaterBase()
    {
        // A static constructor runs once per closed generic type, so each subclass registers its
        // own reset.
        ProcessState.Register(static () => instance = null);
    }

    public static T Instance
    {
        get
        {
            // Covers both the first use and a component that is no longer alive. A replacement
            // starts with default fields until Load runs.
            if (!instance.IsAlive())
            {
                var obj = new SceneObject(ObjectName);
                obj.MarkSurviveSceneChange();
                instance = obj.AddComponent<T>();
            }
            return instance!;
        }
    }

    /// <summary>The game's subclass calls the six-argument form.</summary>
    public abstract void Init();

    public void Init(Func<int> sessionGetter, Func<int> gameCounterGetter, Func<int> gameBalanceGetter, Func<int> wonInARowGetter,
        Func<bool> canLaunchWindowFunc, Action launchWindowAction)
    {
        // Loaded first, so the callbacks passed below already answer from stored data if the
        // controller calls them during setup.
        Load();
        AppRaterController.SetRaterHasRatedFunc(HasRatedAlready);
        AppRaterController.SetRaterHasSkippedTooMuchTimes(HasSkippedTooMuchTimes);
        AppRaterController.Init();
        // GEqualThan makes the limits inclusive: with a target of 3, a session count of 3 passes
        // and 2 does not.
        AppRaterController.SetCondition("apprater_cond_gamesession", sessionGetter, ConditionOperator.GEqualThan);
        AppRaterController.SetCondition("apprater_cond_game_counter", gameCounterGetter, ConditionOperator.GEqualThan);
        AppRaterController.SetCondition("apprater_cond_minimum_game_balance", gameBalanceGetter, ConditionOperator.GEqualThan);
        AppRaterController.SetCondition("apprater_cond_minimum_win_in_row", wonInARowGetter, ConditionOperator.GEqualThan);
        AppRaterController.SetRaterWindowReadinessGetter(canLaunchWindowFunc);
        AppRaterController.SetRaterLaunchAction(launchWindowAction);
    }

    public bool CanShow(string trigger) => AppRaterController.CanShowRaterForTrigger(trigger) == RaterShowResult.Ok;

    public bool Show(string trigger) => AppRaterController.ShowAppRater(trigger);

    /// <summary>"Later".</summary>
    public void NoAction()
    {
        ReportToAnalytics(RaterResult.Later);
        // A limit below 1 turns skip counting off: the answer is still reported, but nothing is
        // counted or saved.
        if (MaxSkips < 1) return;
        skips++;
        // With MaxSkips 3, starting from 0, the stored values run 1, 2, then -1 on the third
        // "later".
        if (skips >= MaxSkips) skips = DisabledBySkipsValue;
        Save();
    }

    public void LowAction()
    {
        rated = true;
        ReportToAnalytics(RaterResult.Low);
        Save();
    }

    public void HighAction()
    {
        rated = true;
        ReportToAnalytics(RaterResult.High);
        // Set before the page opens, so the resume that follows the player's return finds it.
        ratedHighAndMinimized = true;
        OpenReviewURL();
        Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only the resume matters. Clearing the flag below limits the report to one per high
        // rating, however often the app is paused afterwards.
        if (paused) return;
        if (ratedHighAndMinimized) ReportToAnalytics(RaterResult.CameBackAfterHigh);
        ratedHighAndMinimized = false;
    }

    public bool HasRatedAlready() => rated;

    /// <summary>
    /// Tests the stored marker, not the count against MaxSkips, so raising the limit later does not
    /// bring the prompt back by itself.
    /// </summary>
    public bool HasSkippedTooMuchTimes() => skips == DisabledBySkipsValue;

    public int Skips => skips;

    public int MaxSkips => AppRaterController.maxSkipsToDisable;
    public string? ReviewUrl => AppRaterController.ReviewUrl;
    public int RaterWindowVariant => AppRaterController.RaterWindowVariant;
    public string? RaterFeedbackMail => AppRaterController.RaterFeedbackMail;
    public int RateRewardSoft => AppRaterController.RateRewardSoft;
    public int RateRewardHard => AppRaterController.RateRewardHard;

    public void SetAnalyticsAction(Action<string, string>? action) => analyticsAction = action;

    public void SetParent(Transform? parent) => transform.SetParent(parent);

    public void SetConfigUrlOverride(string? url) => AppRaterController.SetConfigUrlOverride(url);

    public RaterShowResult GetDebugResultForTrigger(string trigger) => AppRaterController.CanShowRaterForTrigger(trigger);

    public string GetDebugString()
    {
        // The marker is checked first, so -1 is not printed as a count. With a limit of 3 the text
        // is "Disabled (3)" or, after one skip, "1/3".
        string skipsText = skips == DisabledBySkipsValue
            ? $"Disabled ({MaxSkips.ToString(CultureInfo.InvariantCulture)})"
            : MaxSkips <= 0 ? "Not used" : $"{skips.ToString(CultureInfo.InvariantCulture)}/{MaxSkips.ToString(CultureInfo.InvariantCulture)}";
        return AppRaterController.GetDebugString() + "\nSkips to disable: " + skipsText;
    }

    public static string GetTag() => "[StandardRater] ";

    public void Save()
    {
        DeviceStore.SetInt(PrefsKey, rated ? 1 : 0);
        DeviceStore.SetInt(SkippedTimesPrefsKey, skips);
        // Called once after both values are set, so they are saved together.
        DeviceStore.Save();
    }

    public void Load()
    {
        // Only a stored 1 means rated; a missing key falls back to 0, giving a new player no
        // rating and no skips.
        rated = DeviceStore.GetInt(PrefsKey, 0) == 1;
        skips = DeviceStore.GetInt(SkippedTimesPrefsKey, 0);
    }

    /// <summary>Opens the store's review page; the address can come from downloaded data, so only https is opened.</summary>
    public void OpenReviewURL() => UrlOpener.Open(ReviewUrl, httpsOnly: true);

    public void ReportToAnalytics(RaterResult result)
    {
        // Results reported before SetAnalyticsAction has supplied a callback are dropped, not
        // queued. A result for which the controller has no event is skipped too.
        if (analyticsAction == null) return;
        var e = AppRaterController.GetAnalyticsEventFor(result);
        if (e != null) analyticsAction(e.category, e.action);
    }
}
