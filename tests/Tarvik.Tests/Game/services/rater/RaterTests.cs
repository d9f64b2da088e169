/*
 * Checks the rating prompt from its configuration to its answers: whether AppRaterController lets
 * it show, how a downloaded configuration replaces the plug-in one, and what the rater stores and
 * opens. The controller, the reachability probe and the link launcher are static, so the
 * constructor puts scripted ones in place for each test. A typical test loads values, registers
 * getters or conditions, and then asks for a trigger. Downloads move only when a test completes
 * the scripted request and runs frames. Rater tests call Init or Load first and then follow the
 * answers into DeviceStore.
 */
using Qelvo.Rater;
using Qelvo.Rater.Controller;
using Qelvo.Rater.Standard;
using Qelvo.ProjectPluginParameters;
using Tarvik.Engine;
using Tarvik.Platform;
using Tarvik.Platform.Plugins;

namespace Tarvik.Tests.Game.Services.Rater;

public class RaterTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly ScriptedHttp http = new();

    public RaterTests()
    {
        ParameterManager.Reset();
        AppRaterController.Http = http;
        // Online unless a test says otherwise. The launcher below only counts, so no browser opens
        // while the tests run.
        Reachability.probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        UrlOpener.Launch = _ => opened++;
    }

    private int opened;

    public void Dispose()
    {
        // The static hooks are put back so that tests of other classes do not meet this object's
        // lambdas.
        Reachability.probe = null;
        UrlOpener.Launch = UrlOpener.DefaultLaunch;
        ParameterManager.Reset();
        game.Dispose();
    }

    /// <summary>
    /// Records the addresses asked for and hands out requests that stay pending until a test fills
    /// them in. A new download makes a new Request, so last must be read again after it.
    /// </summary>
    private sealed class ScriptedHttp : IHttpService
    {
        public readonly List<string> urls = new();
        public Request? last;

        public IHttpGet Get(string url)
        {
            urls.Add(url);
            return last = new Request();
        }

        /// <summary>
        /// isDone starts false, which is the pending state. Tests set text or error before isDone
        /// and then run frames, so the controller sees a finished answer.
        /// </summary>
        public sealed class Request : IHttpGet
        {
            public bool isDone { get; set; }
            public long bytesReceived { get; set; }
            public string? error { get; set; }
            public string? text { get; set; }
            public bool disposed;

            public void Dispose() => disposed = true;
        }
    }

    /// <summary>
    /// A concrete rater with fixed game figures: 10 sessions, 0 games, a balance of 10 and 10 wins
    /// in a row. Its window is always ready and its launch action does nothing, so tests can call
    /// the answer actions directly.
    /// </summary>
    private sealed class TestRater : StandardRaterBase<TestRater>
    {
        public static int games = 0, sessions = 10, balance = 10, wins = 10;

        public override void Init() => Init(() => sessions, () => games, () => balance, () => wins, () => true, () => { });
    }

    /// <summary>
    /// A configuration complete enough to be accepted; taking out apprater_link alone gets it
    /// rejected. It has no apprater_not_now_never_show, so the maximum of "later" answers is 0 and
    /// they are not counted.
    /// </summary>
    private static Dictionary<string, string> Config(params (string k, string v)[] extra)
    {
        var map = new Dictionary<string, string>
        {
            ["apprater_config_id"] = "cfg",
            ["apprater_trigger"] = "show_apprater_1",
            ["apprater_enabled"] = "YES",
            ["apprater_config_url"] = "https://example.invalid/rater.json",
            ["apprater_link"] = "https://example.invalid/review",
            ["apprater_cond_gamesession"] = "1",
            ["apprater_cond_game_counter"] = "5",
            ["apprater_cond_minimum_game_balance"] = "0",
            ["apprater_cond_minimum_win_in_row"] = "0",
        };
        // Assigning through the indexer lets an extra either replace a default, such as
        // apprater_enabled, or add a new key; Add would throw on a replacement.
        foreach (var (k, v) in extra) map[k] = v;
        return map;
    }

    private static string Json(Dictionary<string, string> map) =>
        System.Text.Json.JsonSerializer.Serialize(map);

    [Fact]
    public void Without_a_network_the_download_fails_at_once_and_the_check_says_no_connection()
    {
        Reachability.probe = () => NetworkReachability.NotReachable;
        AppRaterController.LoadValues(Config());
        AppRaterController.SetConfigUrlOverride("https://example.invalid/rater.json");
        AppRaterController.DownloadConfig();
        // ConfigReceived has three states: null while a download is pending, false when it failed
        // and true when an answer came. Here it is false without a frame having run, and no
        // request was made.
        Assert.False(AppRaterController.ConfigReceived);
        Assert.Empty(http.urls);
        Assert.Equal(RaterShowResult.NoConnection, AppRaterController.CanShowRaterForTrigger("show_apprater_1"));
    }

    [Fact]
    public void Checks_come_in_their_order_and_a_shown_prompt_stays_shown()
    {
        AppRaterController.LoadValues(Config());
        bool rated = false;
        int launched = 0;
        AppRaterController.SetRaterHasRatedFunc(() => rated);
        AppRaterController.SetRaterHasSkippedTooMuchTimes(() => false);
        AppRaterController.SetRaterLaunchAction(() => launched++);
        int games = 4;
        // The getter supplies the game's side and the configuration the target, so this asks for
        // games >= 5. With 4 games it fails until the variable is raised.
        AppRaterController.SetCondition("apprater_cond_game_counter", () => games, ConditionOperator.GEqualThan);

        // The condition fails here as well, so this result shows that the trigger is checked
        // before the conditions.
        Assert.Equal(RaterShowResult.InactiveTrigger, AppRaterController.CanShowRaterForTrigger("other"));
        Assert.Equal(RaterShowResult.ConditionsNotSatisfied, AppRaterController.CanShowRaterForTrigger("show_apprater_1"));
        games = 5;
        rated = true;
        Assert.Equal(RaterShowResult.AlreadyRated, AppRaterController.CanShowRaterForTrigger("show_apprater_1"));
        rated = false;
        Assert.True(AppRaterController.ShowAppRater("show_apprater_1"));
        Assert.Equal(1, launched);
        // "other" is still a wrong trigger, yet the answer is AlreadyShown: that check comes
        // before the trigger check.
        Assert.Equal(RaterShowResult.AlreadyShown, AppRaterController.CanShowRaterForTrigger("other"));
        Assert.False(AppRaterController.ShowAppRater("show_apprater_1"));
    }

    /// <summary>
    /// Names the single thing that is wrong in a case; Nothing is the control, in which the prompt
    /// may show.
    /// </summary>
    public enum Break
    {
        Nothing, Downloading, Shown, Disabled, Trigger, Rated, Skipped, WindowBusy, Offline, Condition,
    }

    [Theory]
    [InlineData(Break.Nothing, RaterShowResult.Ok)]
    [InlineData(Break.Downloading, RaterShowResult.ConfigBeingDownloaded)]
    [InlineData(Break.Shown, RaterShowResult.AlreadyShown)]
    [InlineData(Break.Disabled, RaterShowResult.IsNotEnabled)]
    [InlineData(Break.Trigger, RaterShowResult.InactiveTrigger)]
    [InlineData(Break.Rated, RaterShowResult.AlreadyRated)]
    [InlineData(Break.Skipped, RaterShowResult.SkippedTooManyTimes)]
    [InlineData(Break.WindowBusy, RaterShowResult.WindowNotReady)]
    [InlineData(Break.Offline, RaterShowResult.NoConnection)]
    [InlineData(Break.Condition, RaterShowResult.ConditionsNotSatisfied)]
    public void Each_check_decides_on_its_own(Break what, RaterShowResult expected)
    {
        // Everything is set up to pass except what the case breaks, so the result can come only
        // from that check. Conditions are met with 5 against a target of 5 and broken with 4.
        AppRaterController.LoadValues(what == Break.Disabled ? Config(("apprater_enabled", "no")) : Config());
        AppRaterController.SetRaterHasRatedFunc(() => what == Break.Rated);
        AppRaterController.SetRaterHasSkippedTooMuchTimes(() => what == Break.Skipped);
        AppRaterController.SetRaterWindowReadinessGetter(() => what != Break.WindowBusy);
        AppRaterController.SetRaterLaunchAction(() => { });
        AppRaterController.SetCondition("apprater_cond_game_counter", () => what == Break.Condition ? 4 : 5, ConditionOperator.GEqualThan);
        if (what == Break.Offline) Reachability.probe = () => NetworkReachability.NotReachable;
        // No frame runs and the request is never completed, so the download is still pending when
        // the check is made.
        if (what == Break.Downloading) AppRaterController.DownloadConfig();
        // The state is reached by really showing the prompt, which needs the other checks to pass
        // first.
        if (what == Break.Shown) Assert.True(AppRaterController.ShowAppRater("show_apprater_1"));
        string trigger = what == Break.Trigger ? "show_apprater_2" : "show_apprater_1";
        Assert.Equal(expected, AppRaterController.CanShowRaterForTrigger(trigger));
    }

    /// <summary>
    /// The numbers are game values below, at and above the target 5, and the three flags are the
    /// results expected for them in that order. LEqualThan, for example, holds for 4 and 5 but not
    /// for 6.
    /// </summary>
    [Theory]
    [InlineData(ConditionOperator.Equal, 4, 5, 6, false, true, false)]
    [InlineData(ConditionOperator.NotEqual, 4, 5, 6, true, false, true)]
    [InlineData(ConditionOperator.LessThan, 4, 5, 6, true, false, false)]
    [InlineData(ConditionOperator.LEqualThan, 4, 5, 6, true, true, false)]
    [InlineData(ConditionOperator.GreaterThan, 4, 5, 6, false, false, true)]
    [InlineData(ConditionOperator.GEqualThan, 4, 5, 6, false, true, true)]
    public void Operators_compare_the_game_value_with_the_target(ConditionOperator op, int below, int at, int above, bool b, bool a, bool o)
    {
        int game = 0;
        // Both sides are functions read at each evaluation, so one condition follows the changing
        // variable without being rebuilt.
        var c = new Condition<int>(() => 5, () => game, op);
        game = below;
        Assert.Equal(b, c.IsSatisfied());
        game = at;
        Assert.Equal(a, c.IsSatisfied());
        game = above;
        Assert.Equal(o, c.IsSatisfied());
        var flag = new Condition<bool>(() => true, () => false, ConditionOperator.LessThan);
        Assert.True(flag.IsSatisfied()); // false comes before true
        flag.ComparisonOperator = (ConditionOperator)99;
        Assert.True(flag.IsSatisfied()); // an unknown operator keeps the evaluator in place
    }

    /// <summary>
    /// The rows are a failed transfer, a text that does not parse, and valid JSON that is a list
    /// instead of named values. The last flag is not used in the first row, because with an error
    /// no verdict on the configuration is expected.
    /// </summary>
    [Theory]
    [InlineData(null, "404 Not Found", false)]
    [InlineData("{ not json", null, false)]
    [InlineData("[\"a\"]", null, false)]
    public void A_failed_or_broken_download_keeps_the_plug_in_configuration(string? body, string? error, bool valid)
    {
        AppRaterController.LoadValues(Config());
        AppRaterController.DownloadConfig();
        http.last!.text = body;
        http.last.error = error;
        http.last.isDone = true;
        // The finished request is noticed only when frames run.
        game.Frames(3);
        // A broken text still counts as received, since the transfer itself worked;
        // debugConfigValid tells whether it could be used, and stays null after an error.
        Assert.Equal(error == null, AppRaterController.ConfigReceived);
        Assert.Equal(error == null ? valid : null, AppRaterController.debugConfigValid);
        // A failure leaves the values in force; a rejected configuration applies the shipped parameters again.
        Assert.Equal(error != null ? "cfg" : "desktop-1", AppRaterController.CurrentConfigName);
    }

    [Fact]
    public void The_configuration_only_comes_over_https()
    {
        AppRaterController.LoadValues(Config(("apprater_config_url", "http://example.invalid/rater.json")));
        AppRaterController.DownloadConfig();
        Assert.False(AppRaterController.ConfigReceived);
        // The address is refused before a request is made, so the failure shows at once and
        // without frames.
        Assert.Empty(http.urls);
    }

    /// <summary>
    /// The target is stored as text and compared in the type of the getter: "12" equals the number
    /// 12 and "true" equals true, while "x12" does not read as 12 and leaves the condition
    /// unsatisfied.
    /// </summary>
    [Theory]
    [InlineData("12", "int", true)]
    [InlineData("true", "bool", true)]
    [InlineData("x12", "int", false)]
    public void Condition_targets_keep_their_type(string value, string conditionKind, bool satisfied)
    {
        AppRaterController.LoadValues(Config(("apprater_cond_extra", value)));
        if (conditionKind == "int") AppRaterController.SetCondition("apprater_cond_extra", () => 12, ConditionOperator.Equal);
        else AppRaterController.SetCondition("apprater_cond_extra", () => true, ConditionOperator.Equal);
        var result = AppRaterController.CanShowRaterForTrigger("show_apprater_1");
        // Only the verdict of the conditions matters here, so any other result counts as
        // satisfied.
        Assert.Equal(satisfied, result != RaterShowResult.ConditionsNotSatisfied);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void At_least_conditions_hold_from_the_target_up(int game, bool expected)
    {
        var c = new Condition<int>(() => 5, () => game, ConditionOperator.GEqualThan);
        Assert.Equal(expected, c.IsSatisfied());
        // The debug text puts the game value first and then the target; for 4 it reads "4
        // [GEqualThan] 5 = False".
        Assert.Equal($"{game} [GEqualThan] 5 = {expected}", c.GetDebugString());
    }

    [Fact]
    public void A_downloaded_configuration_replaces_the_plug_in_one_only_when_complete()
    {
        AppRaterController.LoadValues(Config());
        // The override is needed for the second download as well: rejecting the first answer
        // brings back the shipped parameters, which have no download address.
        AppRaterController.SetConfigUrlOverride("https://example.invalid/rater.json");
        AppRaterController.DownloadConfig();
        Assert.Equal(RaterShowResult.ConfigBeingDownloaded, AppRaterController.CanShowRaterForTrigger("show_apprater_1"));

        var incomplete = Config(("apprater_enabled", "no"));
        // One missing key rejects the whole answer, so the "no" for apprater_enabled that came
        // with it must not be taken over.
        incomplete.Remove("apprater_link");
        http.last!.text = Json(incomplete);
        http.last.isDone = true;
        game.Frames(3);
        Assert.True(AppRaterController.ConfigReceived);
        Assert.False(AppRaterController.debugConfigValid);
        // A rejected answer is cleaned up like a good one: the request is released and the helper
        // object has left the scene.
        Assert.True(http.last.disposed);
        Assert.Null(SceneObject.Find(DownloadManager.ObjectName));

        AppRaterController.DownloadConfig();
        // These values are odd but the keys are complete, so the configuration is accepted. Flags
        // need the exact word, so "yes" in small letters reads as off, and "many" is no number and
        // gives a maximum of 0.
        http.last!.text = Json(Config(("apprater_enabled", "yes"), ("apprater_not_now_never_show", "many")));
        http.last.isDone = true;
        game.Frames(3);
        Assert.True(AppRaterController.debugConfigValid);
        Assert.Equal(RaterShowResult.IsNotEnabled, AppRaterController.CanShowRaterForTrigger("show_apprater_1"));
        Assert.Equal(0, AppRaterController.maxSkipsToDisable);
    }

    [Fact]
    public void A_download_that_never_ends_times_out_after_five_real_seconds_even_while_paused()
    {
        AppRaterController.LoadValues(Config());
        AppRaterController.SetConfigUrlOverride("https://example.invalid/rater.json");
        AppRaterController.DownloadConfig();
        // Stops game time, so the time-out can only come from a clock that ignores the time scale.
        Time.timeScale = 0f;
        // 50 frames of 0.1 s come to 5 s, at which point the download is still pending. The 20
        // frames after that take it to 7 s, past the limit, and the request must then be released.
        game.Frames(50, 0.1f);
        Assert.Null(AppRaterController.ConfigReceived);
        game.Frames(20, 0.1f);
        Assert.False(AppRaterController.ConfigReceived);
        Assert.True(http.last!.disposed);
    }

    [Fact]
    public void Later_answers_count_up_to_the_maximum_and_then_disable_the_prompt()
    {
        var r = TestRater.Instance;
        r.Init(); // the desktop parameters: three "later" answers disable it, no download address
        Assert.Equal(3, r.MaxSkips);
        Assert.False(AppRaterController.ConfigReceived); // an empty address fails at once
        r.NoAction();
        r.NoAction();
        Assert.Equal(2, DeviceStore.GetInt("RaterSkips"));
        r.NoAction();
        // The third answer reaches the maximum, and -1 is stored in place of the count 3 to mark
        // the prompt as disabled.
        Assert.Equal(-1, DeviceStore.GetInt("RaterSkips"));
        Assert.Equal(RaterShowResult.SkippedTooManyTimes, AppRaterController.CanShowRaterForTrigger("show_apprater_1"));
        // Splitting at the label keeps what follows it, so only the skip entry of the longer debug
        // text is compared.
        Assert.StartsWith("Disabled (3)", r.GetDebugString().Split("Skips to disable: ")[1]);
    }

    [Fact]
    public void Without_a_maximum_later_answers_are_not_counted()
    {
        var r = TestRater.Instance;
        r.Init();
        // Must follow Init, which loads the shipped parameters with their maximum of 3; these
        // values bring it down to 0.
        AppRaterController.LoadValues(Config());
        r.NoAction();
        // The key must be absent altogether, not merely hold 0.
        Assert.False(DeviceStore.HasKey("RaterSkips"));
        Assert.EndsWith("Not used", r.GetDebugString());
    }

    [Fact]
    public void Only_a_stored_1_means_rated()
    {
        // A 2 shows that the stored number is compared with 1 and not just tested for being
        // non-zero. Load is called after each change because the rater reads the store there.
        DeviceStore.SetInt("Rater", 2);
        var r = TestRater.Instance;
        r.Load();
        Assert.False(r.HasRatedAlready());
        DeviceStore.SetInt("Rater", 1);
        r.Load();
        Assert.True(r.HasRatedAlready());
    }

    [Fact]
    public void A_high_rating_opens_the_review_page_and_the_return_is_reported_once()
    {
        var r = TestRater.Instance;
        r.Init();
        var reported = new List<string>();
        r.SetAnalyticsAction((c, a) => reported.Add($"{c}|{a}"));
        r.HighAction();
        Assert.Equal(1, opened);
        Assert.Equal(1, DeviceStore.GetInt("Rater"));
        // True stands for leaving the game and false for coming back. The first return reports
        // back_after_high; the second pair must add nothing, so the list ends with two entries.
        game.World.RaisePause(true);
        game.World.RaisePause(false);
        game.World.RaisePause(true);
        game.World.RaisePause(false);
        Assert.Equal(new[] { "rater|high", "rater|back_after_high" }, reported);
    }

    [Fact]
    public void The_review_page_opens_only_over_https()
    {
        var r = TestRater.Instance;
        r.Init();
        // Loaded after Init so that this link replaces the shipped one.
        AppRaterController.LoadValues(Config(("apprater_link", "http://example.invalid/review")));
        r.HighAction();
        Assert.Equal(0, opened);
        // The rating is recorded even though the page was not opened, so the player counts as
        // having rated.
        Assert.True(r.HasRatedAlready());
    }

    [Theory]
    [InlineData("https://example.invalid/review", true)]
    [InlineData("mailto:team@example.invalid", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlOpener.Open(url));
        // The count shows that a refused address never reaches the launcher, beyond Open returning
        // false.
        Assert.Equal(allowed ? 1 : 0, opened);
    }
}
