/*
 * Tests how AdConfigHandler turns a rule set and stored counters into decisions about showing ads.
 * The locale picks a country group, the counters pick a sub-configuration in it, and that one's
 * triggers, counters and targets decide whether an interstitial may show. Triggers, videos, shows
 * and play time change the counters, which can lead to a save and to a new choice. Create also
 * builds the downloader, which may fetch at once, so the rule set, the HTTP service and the ad
 * parameters must be in place before it.
 */
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Ads;

public class AdConfigHandlerTests : IDisposable
{
    private readonly GameWorld game = new();
    /// <summary>
    /// Gives no answer until a test calls Answer, so a download begun by a rule set stays open and
    /// cannot change a result unasked.
    /// </summary>
    private readonly ScriptedHttp http = new();

    public AdConfigHandlerTests()
    {
        AdConfigDownloader.Http = http;
        AdParameters.current = new AdParameters { isConnected = static () => true };
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The raw stored text, so a test sees what was really saved and not just the handler's
    /// counters in memory. It is empty before the first save.
    /// </summary>
    private static string Counters => DeviceStore.GetString(AdConfigHandler.counterPrefsKey);

    // A rule set of the given groups (each a JSON object's members), saved on the device.
    private static string Rules(params string[] groups) =>
        "{\"id\":\"test\",\"countryGroups\":[" + string.Join(",", groups.Select(g => "{" + g + "}")) + "]}";

    /// <summary>
    /// Members left out take the defaults that the tests lean on: the counter is enabled, lives
    /// across runs and is compared with "&gt;=".
    /// </summary>
    private static string Counter(string name, string extra = "") => "{\"name\":\"" + name + "\"" + (extra.Length > 0 ? "," + extra : "") + "}";

    // The ad manager's start-up order: create, locale, refresh, counters, the run.
    private static AdConfigHandler Start(string? rules, string? locale = "en-US", bool countRun = true)
    {
        // Null leaves the store alone, so the handler falls back to the shipped rule set when
        // nothing was saved before.
        if (rules != null) DeviceStore.SetString(AdConfigDownloader.ConfigKey, rules);
        var handler = AdConfigHandler.Create(null);
        // The locale must be set before the refresh that picks a group by it. LoadAdPrefs then
        // chooses again, because required counters can be judged properly only once the stored
        // values are in.
        handler.currentLocale = locale;
        handler.RefreshSubConfig();
        handler.LoadAdPrefs();
        if (countRun) handler.IncrementSessionCounter();
        return handler;
    }

    /// <summary>
    /// Groups are split at ";" and their entries at ",". An exact locale wins wherever it stands:
    /// "en-US" takes group 2 past "all". Otherwise the first group with the region or "all" wins,
    /// so "fr-US" takes group 0 in both orders. Case counts, and the region must follow a "-":
    /// "en-us" finds nothing, and "en_US" gets no further than "all".
    /// </summary>
    [Theory]
    [InlineData("en-US", "de-DE;all;en-US", 2)]
    [InlineData("fr-US", "all;-US", 0)]
    [InlineData("fr-US", "-US;all", 0)]
    [InlineData("pt-BR", "de-DE;fr-FR,-BR;all", 1)]
    [InlineData("pt-BR", "de-DE;en-US", -1)]
    [InlineData("en-us", "en-US;-US", -1)]
    [InlineData("en", "de-DE;all;en-US", 1)]
    [InlineData("en_US", "en-US;-US;all", 2)]
    [InlineData(null, "de-DE;-US,all", 1)]
    [InlineData("", "all", 0)]
    [InlineData("en", "de-DE;en-US;-US", -1)]
    public void The_country_group_is_chosen_by_exact_locale_then_region_or_fallback(string? locale, string groups, int expected)
    {
        var rules = Rules(groups.Split(';').Select(g => "\"countries\":[" + string.Join(",", g.Split(',').Select(c => "\"" + c + "\"")) + "]").ToArray());
        var handler = Start(rules, locale);
        Assert.Equal(expected, handler.currentCountryGroup == null ? -1 : handler.config.countryGroups.IndexOf(handler.currentCountryGroup));
        Assert.Equal(expected < 0 ? AdConfigHandler.RefreshOutcome.NoGroup : AdConfigHandler.RefreshOutcome.Chosen, handler.LastRefreshOutcome);
        // These groups list countries and nothing else, yet the handler is ready as soon as one is
        // chosen: a group without a "defaultConfig" member still has a default to fall back on.
        Assert.Equal(expected >= 0, handler.IsConfigReady());
    }

    // Stored counters, then one group: candidate 0, candidate 1 and the default; which one is chosen ("none": no choice).
    [Theory]
    [InlineData("x:2", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":2}]", "\"requiredCounters\":[{\"counterName\":\"y\",\"value\":1,\"condition\":\"<\"}]", "{}", "0")]
    [InlineData("x:1", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":2}]", "\"requiredCounters\":[{\"counterName\":\"y\",\"value\":1,\"condition\":\"<\"}]", "{}", "1")]
    [InlineData("x:1", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":2}]", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":0,\"condition\":\"<\"}]", "{}", "default")]
    [InlineData("x:5", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":2,\"condition\":\"=>\"}]", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":5,\"condition\":\"==\"}]", "{}", "1")]
    [InlineData("races:0", "\"counters\":[{\"name\":\"races\",\"sessionOnly\":true,\"enabled\":false}]", "\"counters\":[{\"name\":\"races\"}]", "{}", "1")]
    [InlineData("races:0", "\"counters\":[{\"name\":\"races\",\"sessionOnly\":true}]", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":1}]", "{\"counters\":[{\"name\":\"races\",\"sessionOnly\":true}]}", "none")]
    [InlineData("x:0", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":1}]", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":1}]", "null", "none")]
    [InlineData("x:0", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":1}]", "\"requiredCounters\":[{\"counterName\":\"x\",\"value\":1}]", "{\"counters\":[{\"name\":\"races\",\"sessionOnly\":true}]}", "default")]
    public void The_sub_configuration_is_the_first_candidate_that_holds_and_fits_the_stored_scopes(string stored, string first, string second, string fallback, string expected)
    {
        // SetCounterValue creates lifetime counters, so a candidate that lists "races" as
        // session-only clashes with the stored scope and is passed over, even if it has that
        // counter disabled. A counter that is not stored reads as 0, which makes "y" < 1 hold, and
        // an unknown operator such as "=>" does not hold for any value.
        var status = new AdCounterStatus();
        foreach (string entry in stored.Split(','))
        {
            var parts = entry.Split(':');
            status.SetCounterValue(parts[0], int.Parse(parts[1]));
        }
        DeviceStore.SetString(AdConfigHandler.counterPrefsKey, status.ToJson());
        // The run is not counted, so the choice rests on the stored values alone.
        var handler = Start(Rules("\"subconfigs\":[{" + first + "},{" + second + "}],\"defaultConfig\":" + fallback), countRun: false);

        var group = handler.config.countryGroups[0];
        string chosen = handler.currentSubConfig == null ? "none"
            : ReferenceEquals(handler.currentSubConfig, group.defaultConfig) ? "default"
            : group.subconfigs.IndexOf(handler.currentSubConfig).ToString();
        Assert.Equal(expected, chosen);
        Assert.Equal(expected == "none" ? AdConfigHandler.RefreshOutcome.NoSubConfig : AdConfigHandler.RefreshOutcome.Chosen, handler.LastRefreshOutcome);
        // Nothing in storage is changed to make a candidate fit.
        if (stored.StartsWith("races")) Assert.False(handler.counterStatus.GetCounter("races", false)!.sessionOnly);
    }

    [Fact]
    public void The_chosen_sub_configuration_creates_its_enabled_counters_with_their_scopes()
    {
        var handler = Start(Rules("\"defaultConfig\":{\"counters\":[" + Counter("races", "\"sessionOnly\":true") + "," + Counter("off", "\"enabled\":false") + "," + Counter("fuel") + "]}"));
        Assert.True(handler.counterStatus.GetCounter("races", false)!.sessionOnly);
        Assert.False(handler.counterStatus.GetCounter("fuel", false)!.sessionOnly);
        Assert.False(handler.counterStatus.CounterExists("off"));
        // "session" comes last because the run is counted after the choice has created the other
        // two.
        Assert.Equal(new[] { "races", "fuel", "session" }, handler.counterStatus.GetAllCounterNames());
        // Session-only counters are written to the store as well; they go back to 0 when they are
        // loaded in the next run.
        Assert.Contains("\"races\":{\"name\":\"races\",\"value\":0,\"sessionOnly\":true}", Counters);
    }

    // Three runs of the app on one data folder with the shipped rule set.
    [Fact]
    public void The_shipped_rule_set_paces_the_first_two_runs_by_default_and_the_third_by_its_candidate()
    {
        string data = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 1; run <= 3; run++)
            {
                // Stands for a new process: static state is dropped and set up again below, while
                // the data folder carries the counters from one run to the next.
                ProcessState.Reset();
                var world = World.Create(new WorldOptions { DataPath = data, Headless = true, Clock = new ManualClock() });
                AdConfigDownloader.Http = http;
                AdParameters.current = new AdParameters { isConnected = static () => true };
                var handler = Start(null, "de-DE", countRun: false);
                Assert.Equal(AdConfigDownloader.ConfigSource.Local, handler.downloader!.currentConfigSource);
                var group = handler.config.countryGroups[0];
                // Before the run is counted the stored count is that of the runs before.
                Assert.Same(group.defaultConfig, handler.currentSubConfig);
                Assert.Equal(run - 1, handler.GetCounterValue("session"));

                handler.IncrementSessionCounter();
                Assert.Equal(run, handler.GetCounterValue("session"));
                // The candidate takes over within the third run, because counting the run raises
                // "session" to 3 and chooses again.
                Assert.Same(run >= 3 ? group.subconfigs[0] : group.defaultConfig, handler.currentSubConfig);
                Assert.Equal(run >= 3, handler.IsEntryInterstitialEnabled());

                // Every race spends fuel and comes back; a rewarded video in the first run counts one return less.
                var shows = new List<int>();
                for (int race = 1; race <= 9; race++)
                {
                    handler.IncrementCountersForTrigger("fuel_used", 1);
                    handler.IncrementCountersForTrigger("game_exit", 1);
                    if (run == 1 && race == 1) handler.DecrementCountersOnVideoShow();
                    if (!handler.CanShowIngameInterstitial("game_exit")) continue;
                    shows.Add(race);
                    handler.ResetCountersOnIngameShow();
                    handler.firstGameInterstitialShown = true;
                }
                // In run 1 the video takes back the return of race 1, so the third counted return
                // is race 4, and three more make 7. Run 2 shows at each third return. Run 3
                // follows the candidate, with the first show after two returns and the next ones
                // after three more each: 2, 5, 8.
                Assert.Equal(run switch { 1 => new[] { 4, 7 }, 2 => new[] { 3, 6, 9 }, _ => new[] { 2, 5, 8 } }, shows);
                world.Shutdown();
            }
        }
        finally
        {
            ProcessState.Reset();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_session_counter_paces_the_first_interstitial_by_its_first_target_and_the_rest_by_its_second()
    {
        var handler = Start(Rules("\"defaultConfig\":{\"showTriggers\":[\"race_end\"],\"counters\":["
                                  + Counter("races", "\"triggers\":[\"race_end\"],\"firstCounter\":2,\"counter\":4,\"resetOnShow\":true,\"sessionOnly\":true") + "]}"));
        var shows = new List<int>();
        for (int trigger = 1; trigger <= 14; trigger++)
        {
            handler.IncrementCountersForTrigger("race_end", 1);
            // The rule set's one show trigger is "race_end", so another name is refused even when
            // the counters are satisfied.
            Assert.False(handler.CanShowIngameInterstitial("other"));
            if (!handler.CanShowIngameInterstitial("race_end")) continue;
            shows.Add(trigger);
            handler.ResetCountersOnIngameShow();
            handler.firstGameInterstitialShown = true;
        }
        // The first target of 2 holds until firstGameInterstitialShown is set. From then on 4
        // triggers are needed after each reset to 0: 2 + 4 = 6, then 10 and 14.
        Assert.Equal(new[] { 2, 6, 10, 14 }, shows);
        Assert.Equal("[s][e]races 0>=4 -> False", handler.GetCounterDebugString(handler.currentSubConfig!.counters[0]));
    }

    [Fact]
    public void Triggers_and_shows_change_only_the_current_sub_configuration_s_counters()
    {
        // The candidate asks for 100 runs and this is the first, so the default is in force and
        // "other" must stay untouched.
        var handler = Start(Rules(
            "\"subconfigs\":[{\"requiredCounters\":[{\"counterName\":\"session\",\"value\":100}],\"counters\":[" + Counter("other", "\"triggers\":[\"elsewhere\"],\"decrementedByRewardedVideo\":true,\"resetOnShow\":true") + "]}],"
            + "\"defaultConfig\":{\"counters\":[" + Counter("mine", "\"triggers\":[\"here\"]") + "," + Counter("off", "\"enabled\":false,\"triggers\":[\"here\"],\"decrementedByRewardedVideo\":true,\"resetOnEntryShow\":true") + "]}"));
        string before = Counters;
        handler.IncrementCountersForTrigger("elsewhere", 5);
        // Trigger names are matched by case, so "Here" does not move the counter that listens to
        // "here".
        handler.IncrementCountersForTrigger("Here", 5);
        Assert.Equal(before, Counters);
        Assert.False(handler.counterStatus.CounterExists("other"));

        // A disabled counter takes no triggers but does go down with a video and back to 0 on the entry show.
        handler.IncrementCountersForTrigger("here", 2);
        Assert.Equal((2, 0), (handler.GetCounterValue("mine"), handler.GetCounterValue("off")));
        handler.DecrementCountersOnVideoShow();
        handler.DecrementCountersOnVideoShow();
        // A count may go below 0: two videos take it from 0 to -2. The first of them also creates
        // the counter, since the choice creates enabled counters and leaves this one out.
        Assert.Equal(-2, handler.GetCounterValue("off"));
        Assert.False(handler.counterStatus.GetCounter("off", false)!.sessionOnly);
        handler.ResetCountersOnEntryShow();
        // "mine" does not ask for a reset on the entry show and keeps its 2.
        Assert.Equal((2, 0), (handler.GetCounterValue("mine"), handler.GetCounterValue("off")));
        Assert.Contains("\"mine\":{\"name\":\"mine\",\"value\":2,", Counters);
    }

    [Fact]
    public void Without_a_sub_configuration_nothing_is_allowed_and_nothing_changes()
    {
        var handler = Start(Rules("\"countries\":[\"de-DE\"]"), "en-US");
        Assert.False(handler.IsConfigReady());
        Assert.False(handler.IsEntryInterstitialEnabled());
        Assert.False(handler.AreAnyIngameInterstitialsActive());
        // Without a sub-configuration there are no counters to fail, yet the answer is no, so an
        // empty list cannot let an ad through.
        Assert.False(handler.AreAllCountersSatisfied());
        handler.IncrementCountersForTrigger("game_exit", 1);
        handler.DecrementCountersOnVideoShow();
        handler.ResetCountersOnIngameShow();
        // The run is counted even when no group matches the locale.
        Assert.Equal(new[] { "session" }, handler.counterStatus.GetAllCounterNames());
        Assert.Contains("Last refresh: NoGroup", handler.GetDebugString());
    }

    [Fact]
    public void A_batch_saves_when_it_touched_a_lifetime_counter_and_chooses_again_when_it_touched_any()
    {
        var saves = new List<string>();
        DeviceStore.SetString(AdConfigDownloader.ConfigKey, Rules(
            "\"subconfigs\":[{\"requiredCounters\":[{\"counterName\":\"races\",\"value\":2}],\"entryEnabled\":true}],"
            + "\"defaultConfig\":{\"counters\":[" + Counter("races", "\"sessionOnly\":true,\"triggers\":[\"race\"]") + "," + Counter("coins", "\"triggers\":[\"coin\",\"coin\"]") + ","
            + Counter("coins", "\"triggers\":[\"coin\"]") + "]}"));
        // Built by hand instead of through Start, because the saving delegate and prefsReady must
        // be set before the counters are loaded.
        var handler = AdConfigHandler.Create(null);
        handler.currentLocale = "en-US";
        handler.SetCustomPrefsMethods((key, text) => saves.Add(key + "=" + text), _ => "");
        handler.RefreshSubConfig();
        handler.prefsReady = true;
        handler.LoadAdPrefs();
        handler.IncrementSessionCounter();
        // The start-up saves are counted here, so that the checks below look at what the triggers
        // add.
        int saved = saves.Count;
        Assert.All(saves, s => Assert.StartsWith("AdM_Counters={\"counters\":{", s));

        handler.IncrementCountersForTrigger("race", 1);
        // "races" is session-only, so its batches cause no save. Each one still chooses again, and
        // the second brings the count to the candidate's 2 and turns the entry interstitial on.
        Assert.Equal(saved, saves.Count);
        Assert.False(handler.IsEntryInterstitialEnabled());
        handler.IncrementCountersForTrigger("race", 1);
        Assert.Equal(saved, saves.Count);
        Assert.True(handler.IsEntryInterstitialEnabled());

        // Back to the default (the session-only count is what chose), then a counter listed twice moves twice.
        handler.counterStatus.SetCounterValue("races", 0);
        // Setting a value directly does not choose again, so the refresh is needed to get back to
        // the default, the one that lists "coins".
        handler.RefreshSubConfig();
        handler.IncrementCountersForTrigger("coin", 3);
        // Two entries are named "coins" and each adds 3, which makes 6. The first entry lists the
        // trigger "coin" twice, but that counts once; otherwise the sum would be 9.
        Assert.Equal(6, handler.GetCounterValue("coins"));
        // The whole batch is saved once, not once per entry.
        Assert.Equal(saved + 1, saves.Count);
        Assert.Contains("\"coins\":{\"name\":\"coins\",\"value\":6,", saves[^1]);
    }

    [Fact]
    public void The_play_time_clock_runs_on_unscaled_time_after_the_first_scene()
    {
        var handler = Start(Rules("\"subconfigs\":[{\"requiredCounters\":[{\"counterName\":\"session_time\",\"value\":1}],\"entryEnabled\":true}]"));
        // Clears the stored text, so that the counter found in it further down must come from the
        // clock's own save.
        DeviceStore.DeleteKey(AdConfigHandler.counterPrefsKey);
        game.Frames(120);
        Assert.False(handler.counterStatus.CounterExists("session_time"));
        Assert.Equal(0f, handler.sessionDurationInfo.duration);

        // The first frame after the scene adds one unit, saves and chooses again.
        handler.firstSceneLoaded = true;
        // Game time stands still from here on, so whatever the clock adds comes from unscaled
        // time.
        Time.timeScale = 0f;
        game.Step(0.125f);
        Assert.Equal(1, handler.GetCounterValue("session_time"));
        Assert.Contains("\"session_time\":{\"name\":\"session_time\",\"value\":1,", Counters);
        Assert.True(handler.IsEntryInterstitialEnabled());

        // One unit per second; a long frame adds one unit, not three.
        game.Frames(6, 0.125f);
        Assert.Equal(1, handler.GetCounterValue("session_time"));
        // This is the eighth frame of 0.125 seconds, which completes one second since the clock
        // began. The second unit falls due then, and not a full second after the first.
        game.Step(0.125f);
        Assert.Equal(2, handler.GetCounterValue("session_time"));
        game.Frames(7, 0.125f);
        game.Step(3f);
        Assert.Equal(3, handler.GetCounterValue("session_time"));
        // The frames before the long one make 1.875 seconds, so the 3-second frame went in as
        // roughly a third of a second instead of its full length.
        Assert.InRange(handler.sessionDurationInfo.duration, 2.2f, 2.25f);

        // New periods keep the running countdowns; the unit is the period rounded, halves to even.
        float left = handler.sessionDurationInfo.timeUntilIncrement;
        handler.SetSessionDurationTimings(2.5f, 30f, 45f);
        Assert.Equal(left, handler.sessionDurationInfo.timeUntilIncrement);
        Assert.Equal((2, 30f, 45f), (handler.sessionDurationInfo.timeUnitsToIncrement, handler.sessionDurationInfo.configRefreshTime, handler.sessionDurationInfo.saveTime));
        game.StepUntil(() => handler.GetCounterValue("session_time") > 3, 20, 0.125f);
        // One period now adds its 2 units at once, so the count goes from 3 straight to 5 and is
        // not seen at 4.
        Assert.Equal(5, handler.GetCounterValue("session_time"));
        handler.SetSessionDurationTimings(3.5f, 30f, 45f);
        Assert.Equal(4, handler.sessionDurationInfo.timeUnitsToIncrement);

        handler.SetSessionDurationEnabled(false);
        game.Frames(100, 0.1f);
        // With the clock disabled, 10 seconds of frames add nothing.
        Assert.Equal(5, handler.GetCounterValue("session_time"));
    }

    [Fact]
    public void A_host_store_is_neither_read_nor_written_until_it_is_ready()
    {
        var calls = new List<string>();
        var handler = AdConfigHandler.Create(null);
        handler.currentLocale = "en-US";
        handler.SetCustomPrefsMethods((key, text) => calls.Add("save " + key), key =>
        {
            calls.Add("load " + key);
            return "{\"counters\":{\"session\":{\"name\":\"session\",\"value\":4}}}";
        });
        Assert.True(handler.isUsingCustomPrefs);
        // prefsReady is not set yet, so these three calls must leave both the host's store and the
        // device's alone. A save at this point would replace the host's counts with a set that was
        // not loaded from them.
        handler.SaveAdPrefs();
        handler.LoadAdPrefs();
        handler.IncrementSessionCounter();
        Assert.Empty(calls);
        Assert.False(handler.prefsLoaded);
        Assert.Equal("", Counters);

        var late = AdConfigHandler.Create(null);
        late.SetCustomPrefsMethods((key, text) => calls.Add("save " + key), key =>
        {
            calls.Add("load " + key);
            return "{\"counters\":{\"session\":{\"name\":\"session\",\"value\":4}}}";
        });
        // Once this is set, the load goes through. The stored 4 runs plus this one make the 5
        // checked below.
        late.prefsReady = true;
        late.LoadAdPrefs();
        late.IncrementSessionCounter();
        // The shipped rule set's counters are created by the load's choice (a save), then the run is counted (a save).
        Assert.Equal(new[] { "load AdM_Counters", "save AdM_Counters", "save AdM_Counters" }, calls);
        Assert.Equal(5, late.GetCounterValue("session"));
        // Host operations take the place of the device store, so nothing is written there.
        Assert.Equal("", Counters);

        // A host that gave no operations: nothing is read or written, and the start goes on with an empty set.
        var none = AdConfigHandler.Create(null);
        none.SetCustomPrefsMethods(null, null);
        none.prefsReady = true;
        none.LoadAdPrefs();
        none.IncrementSessionCounter();
        Assert.True(none.prefsLoaded);
        Assert.Equal(1, none.GetCounterValue("session"));
        Assert.Equal("", Counters);
    }

    /// <summary>
    /// The case of int.MinValue against int.MaxValue would fail if the values were compared by
    /// subtracting them, because the difference overflows. Unknown, empty and null operators count
    /// as not satisfied, so a mistyped rule holds an ad back.
    /// </summary>
    [Theory]
    [InlineData(3, ">", 2, true)]
    [InlineData(2, ">", 2, false)]
    [InlineData(2, ">=", 2, true)]
    [InlineData(2, "<=", 2, true)]
    [InlineData(3, "<=", 2, false)]
    [InlineData(2, "==", 2, true)]
    [InlineData(2, "!=", 2, false)]
    [InlineData(1, "<", 2, true)]
    [InlineData(int.MinValue, "<", int.MaxValue, true)]
    [InlineData(2, "=>", 1, false)]
    [InlineData(2, "= =", 2, false)]
    [InlineData(2, "", 2, false)]
    [InlineData(2, null, 2, false)]
    public void Comparisons_take_the_six_operators_and_nothing_else(int lh, string? op, int rh, bool holds)
    {
        var handler = Start(Rules("\"defaultConfig\":{\"counters\":[" + Counter("x", "\"comparison\":" + (op == null ? "null" : "\"" + op + "\"") + ",\"firstCounter\":" + rh) + "]}"));
        Assert.Equal(holds, handler.IsConditionSatisfied(lh, op, rh));
        // The same comparison is checked a second time through a real counter: its value is the
        // left side, and its first target, set in the rule set above, is the right side.
        handler.counterStatus.SetCounterValue("x", lh);
        Assert.Equal(holds, handler.AreAllCountersSatisfied());
    }

    [Fact]
    public void A_rule_set_that_makes_the_run_counter_session_only_leaves_the_run_uncounted_and_goes_on()
    {
        var handler = Start(Rules("\"defaultConfig\":{\"showTriggers\":[\"t\"],\"counters\":[" + Counter("session", "\"sessionOnly\":true,\"triggers\":[\"t\"]") + "]}"));
        // The choice created "session" as session-only before the run was counted, so the run is
        // left out and the value stays 0. The flag is set all the same, and start-up counts this
        // step as done.
        Assert.True(handler.alreadyIncrementedSessionCounter);
        Assert.Equal(0, handler.GetCounterValue("session"));
        Assert.True(handler.counterStatus.GetCounter("session", false)!.sessionOnly);
        handler.IncrementSessionCounter();
        Assert.Equal(0, handler.GetCounterValue("session"));
        // "session" still works as an ordinary counter here, so its own trigger moves it.
        handler.IncrementCountersForTrigger("t", 1);
        Assert.True(handler.CanShowIngameInterstitial("t"));
    }

    [Theory]
    [InlineData("{\"counters\":{\"session\":")]
    [InlineData("{\"counters\":{\"session\":{\"name\":\"session\",\"value\":null}}}")]
    [InlineData("[]")]
    public void Unreadable_stored_counters_start_an_empty_set_that_the_next_save_replaces(string stored)
    {
        // The three texts fail in different ways: JSON that breaks off, null where a number
        // belongs, and an array in place of an object.
        DeviceStore.SetString(AdConfigHandler.counterPrefsKey, stored);
        var handler = Start(Rules("\"defaultConfig\":{\"counters\":[" + Counter("races", "\"sessionOnly\":true") + "]}"));
        Assert.True(handler.prefsLoaded);
        Assert.True(handler.IsConfigReady());
        Assert.Equal(1, handler.GetCounterValue("session"));
        // The unreadable text is gone. The choice created "races" first, then the run was counted
        // from 0 to 1.
        Assert.Equal("{\"counters\":{\"races\":{\"name\":\"races\",\"value\":0,\"sessionOnly\":true},\"session\":{\"name\":\"session\",\"value\":1,\"sessionOnly\":false}}}", Counters);
    }

    [Fact]
    public void Stored_session_counters_start_again_from_0_and_lifetime_ones_go_on()
    {
        DeviceStore.SetString(AdConfigHandler.counterPrefsKey, "{\"counters\":{\"races\":{\"name\":\"races\",\"value\":7,\"sessionOnly\":true},\"session\":{\"name\":\"session\",\"value\":7}}}");
        // The single group has no members and so fits the locale. The lifetime count goes from 7
        // to 8 with this run, while the session-only 7 starts again at 0.
        var handler = Start(Rules(""));
        Assert.Equal((0, 8), (handler.GetCounterValue("races"), handler.GetCounterValue("session")));
        Assert.Equal(0, handler.GetCounterValue("missing"));
        // Reading a missing counter gives 0 without creating it, so a lookup does not add to what
        // is stored.
        Assert.False(handler.counterStatus.CounterExists("missing"));
    }

    [Fact]
    public void The_rule_set_of_the_start_stays_in_force_when_a_download_arrives()
    {
        var parent = new SceneObject("ads");
        DeviceStore.SetString(AdConfigDownloader.ConfigKey, "{\"id\":\"saved\",\"remoteConfigUrl\":\"https://ads.example.test/r.json\",\"countryGroups\":[{}]}");
        var handler = AdConfigHandler.Create(parent.transform);
        Assert.Equal("Qelvo.Ads.Internal.AdConfigHandler", handler.gameObject.name);
        Assert.Same(parent.transform, handler.transform.parent);
        Assert.Same(parent.transform, handler.downloader!.transform.parent);
        Assert.False(handler.IsConfigDownloaded());

        // The request is already open, because Create starts the downloader for the saved rule
        // set's address.
        http.Last!.Answer("{\"id\":\"fresh\",\"countryGroups\":[{\"countries\":[\"fr-FR\"]}]}");
        game.Step();
        Assert.True(handler.IsConfigDownloaded());
        Assert.Equal("fresh", handler.downloader.currentConfig.id);
        Assert.Equal("saved", handler.config.id);
        handler.currentLocale = "en-US";
        handler.RefreshSubConfig();
        // The downloaded rule set has a group for "fr-FR" alone and would leave "en-US" without
        // one. Being ready after this refresh shows that the choice still uses the saved rule set.
        Assert.True(handler.IsConfigReady());
    }

    [Fact]
    public void The_developer_report_marks_the_candidate_in_force_and_the_outcome()
    {
        var handler = Start(Rules("\"countries\":[\"en-US\",\"-GB\"],\"subconfigs\":[{\"requiredCounters\":[{\"counterName\":\"session\",\"value\":1}],\"showTriggers\":[\"a\",\"b\"],\"counters\":["
                                  + Counter("races", "\"triggers\":[\"a\"],\"firstCounter\":3") + "]}]"));
        // No sub-configuration names this counter, so it belongs in the report's list of unused
        // ones. "session" stays out of that list, since the candidate requires it.
        handler.counterStatus.SetCounterValue("leftover", 2);
        string report = handler.GetDebugString();
        // The run counted by Start makes "session" 1, which is just enough for the candidate and
        // puts it in force.
        Assert.StartsWith("Subconfig locale: en-US,-GB\nLast refresh: Chosen\n<color=#EE4422>Subconfig 0: session>=1 [Current]</color>\n--------", report);
        // "[g]" marks a counter kept across runs, where a session-only one shows "[s]". The target
        // shown is the first one, 3, because no in-game interstitial has been shown yet.
        Assert.Contains("\nEntry enabled: False\nShow triggers: a, b\n\nCurrent ingame conditions:\n[g][e]races 0>=3 -> False triggers: a\nUnused counters:\n[AdCounter: name=leftover, value=2, sessionOnly=False]", report);
    }
}
