using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Store;
using Tarvik.Platform;
using static Tarvik.Game.Store.Analytics;

namespace Tarvik.Tests.Game.Store;

/// <summary>The first service in memory: what it was sent, answering accepted unless told otherwise.</summary>
public sealed class CustomEventRecorder : ICustomEventService
{
    public List<(string name, Dictionary<string, object?>? parameters)> Events { get; } = new();

    public List<(string id, decimal amount, string currency, string? receipt, string? signature)> Transactions { get; } = new();

    /// <summary>Whether an event of that name is accepted.</summary>
    public Func<string, bool> Accepts { get; set; } = static _ => true;

    public int Starts { get; private set; }

    public int Flushes { get; private set; }

    public void Start() => Starts++;

    public bool CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        Events.Add((name, parameters == null ? null : new Dictionary<string, object?>(parameters)));
        return Accepts(name);
    }

    public void Transaction(string productId, decimal amount, string currency, string? receipt, string? signature) =>
        Transactions.Add((productId, amount, currency, receipt, signature));

    public void Flush() => Flushes++;

    public IEnumerable<string> Names => Events.Select(e => e.name);
}

/// <summary>The second service in memory.</summary>
public sealed class EventLogRecorder : IEventLogService
{
    /// <summary>Each event with its parameters; none when it was logged by name alone.</summary>
    public List<(string name, EventLogParameter[]? parameters)> Events { get; } = new();

    public int Starts { get; private set; }

    public int Flushes { get; private set; }

    public void Start() => Starts++;

    public void LogEvent(string name) => Events.Add((name, null));

    public void LogEvent(string name, IReadOnlyList<EventLogParameter> parameters) => Events.Add((name, parameters.ToArray()));

    public void Flush() => Flushes++;
}

/// <summary>
/// The analytics facade over the in-memory services: routing, the parameters each service gets, the hourly budget
/// of the first service with its real-time window, and the transaction report.
/// </summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly CustomEventRecorder first = new();
    private readonly EventLogRecorder second = new();
    private readonly DateTime wallStart = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The wall clock the facade corrects the window by; moved by the tests apart from the engine's real clock.</summary>
    private TimeSpan wallOffset;

    public AnalyticsTests()
    {
        FirstService = first;
        SecondService = second;
        Init();
        Instance!.WallClock = () => wallStart + wallOffset;
    }

    public void Dispose() => game.Dispose();

    private static void Ordinary(int count, string prefix = "e")
    {
        for (int i = 1; i <= count; i++) ReportEvent(prefix + i);
    }

    // Real time passes as frames do: the manual clock follows the raw frame length, whatever the time scale.
    private void RealSeconds(float seconds)
    {
        game.Step(seconds);
        wallOffset += TimeSpan.FromSeconds(seconds);
    }

    [Fact]
    public void Init_starts_both_services_once()
    {
        Init();
        Assert.Equal((1, 1), (first.Starts, second.Starts));
        Assert.True(Instance.IsAlive());
        Assert.Same(PersistentAnchor.Get(), Instance!.transform.parent);
    }

    [Fact]
    public void The_82nd_ordinary_event_of_a_window_is_skipped_but_reaches_the_second_service()
    {
        Ordinary(81);
        Assert.Equal(81, first.Events.Count);
        Assert.Equal(0, normalEventsSkippedCount);

        ReportEvent("e82");

        Assert.Equal(81, first.Events.Count);
        Assert.Equal("e81", first.Events[^1].name);
        Assert.Equal(82, second.Events.Count);
        Assert.Equal("e82", second.Events[^1].name);
        Assert.Equal((81, 1), (currentEventCount, normalEventsSkippedCount));
    }

    [Fact]
    public void Second_target_events_leave_the_budget_alone_and_important_events_pass_a_spent_budget()
    {
        ReportEvent(Target.Second, "only_second", null);
        Assert.Empty(first.Events);
        Assert.False(Instance!.WindowPending);
        Assert.Equal(0, currentEventCount);

        Ordinary(82);
        ReportEvent(Target.Second, "still_second", null);
        ReportImportantEvent(Target.All, "purchase", new[] { new EventParam("id", "cash_1") });

        Assert.Equal("purchase", first.Events[^1].name);
        Assert.Equal("purchase", second.Events[^1].name);
        Assert.Equal((82, 1, 0), (currentEventCount, normalEventsSkippedCount, storeEventsSkippedCount));

        ReportEvent(Target.First, "first_only", null);
        Assert.Equal("purchase", first.Events[^1].name);
        Assert.Equal("purchase", second.Events[^1].name);
        Assert.Equal(2, normalEventsSkippedCount);
    }

    [Fact]
    public void Refusals_are_counted_apart_for_ordinary_and_important_events()
    {
        first.Accepts = name => !name.StartsWith("bad", StringComparison.Ordinal);
        ReportEvent("bad_ordinary");
        ReportImportantEvent(Target.First, "bad_important", null);
        ReportEvent("good");
        ReportImportantEvent(Target.First, "good_important", null);

        Assert.Equal(4, first.Events.Count);
        Assert.Equal((2, 1, 1), (currentEventCount, normalEventsSkippedCount, storeEventsSkippedCount));
    }

    [Fact]
    public void Each_service_gets_the_parameters_for_it_with_the_types_it_takes()
    {
        ReportEvent("race_end", new[]
        {
            new EventParam("tier", 3),
            new EventParam("time", 12.5f),
            new EventParam("car", "11"),
            new EventParam("won", true),
            new EventParam("ticks", 1234567890123L),
            new EventParam("ratio", 0.25d),
            new EventParam(Target.First, "first_only", 1),
            new EventParam(Target.Second, "second_only", 2),
            new EventParam("nothing", null),
        });

        var map = first.Events.Single().parameters!;
        Assert.Equal(new[] { "tier", "time", "car", "won", "ticks", "ratio", "first_only", "nothing" }, map.Keys);
        Assert.Equal(true, map["won"]);
        Assert.Equal(1234567890123L, map["ticks"]);
        Assert.Null(map["nothing"]);

        Assert.Equal(new[]
        {
            EventLogParameter.Of("tier", 3L),
            EventLogParameter.Of("time", 12.5d),
            EventLogParameter.Of("car", "11"),
            EventLogParameter.Of("second_only", 2L),
        }, second.Events.Single().parameters);
    }

    [Fact]
    public void Events_without_parameters_go_by_name_alone_and_an_event_with_none_for_a_service_goes_with_an_empty_set()
    {
        ReportEvent("plain");
        ReportEvent("empty", Array.Empty<EventParam>());
        ReportEvent("dropped", new[] { new EventParam("flag", false) });

        Assert.Equal(new (string, Dictionary<string, object?>?)[] { ("plain", null), ("empty", null) }, first.Events.Take(2));
        Assert.Equal(("plain", (EventLogParameter[]?)null), second.Events[0]);
        Assert.Equal(("empty", (EventLogParameter[]?)null), second.Events[1]);
        Assert.Equal("dropped", second.Events[2].name);
        Assert.Empty(second.Events[2].parameters!);
    }

    [Fact]
    public void A_name_given_twice_keeps_its_first_value()
    {
        ReportEvent("dup", new[] { new EventParam("a", 1), new EventParam("b", 2), new EventParam("a", 3) });

        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 }, first.Events.Single().parameters);
        Assert.Equal(3, second.Events.Single().parameters!.Length);
        Assert.Equal("a => 1\nb => 2\n", PrintDictionary(first.Events.Single().parameters));
    }

    [Fact]
    public void The_window_ends_on_real_time_while_game_time_is_frozen()
    {
        Time.timeScale = 0f;
        Ordinary(82);
        double gameTime = Time.timeAsDouble;

        RealSeconds(3599f);
        Assert.Equal(81, currentEventCount);
        RealSeconds(1.5f);

        Assert.Equal(0, currentEventCount);
        Assert.Equal(gameTime, Time.timeAsDouble);
        Assert.False(Instance!.WindowPending);

        // The next ordinary event opens a new window with a whole budget.
        Ordinary(81, "n");
        Assert.Equal(81 + 81, first.Events.Count);
        Assert.True(Instance.WindowPending);
    }

    [Fact]
    public void A_resume_1800_s_into_a_window_moves_its_end_to_1800_s_later()
    {
        ReportEvent("opens");
        // The device slept: the wall clock moved on, the engine's real clock did not.
        wallOffset += TimeSpan.FromSeconds(1800);
        game.World.RaisePause(true);
        game.World.RaisePause(false);

        RealSeconds(1799f);
        Assert.Equal(1, currentEventCount);
        RealSeconds(1.5f);
        Assert.Equal(0, currentEventCount);
        Assert.Equal((1, 1), (first.Flushes, second.Flushes));
    }

    [Fact]
    public void A_resume_after_3700_s_ends_the_window_at_once()
    {
        Ordinary(82);
        wallOffset += TimeSpan.FromSeconds(3700);
        game.World.RaisePause(true);
        game.World.RaisePause(false);

        Assert.Equal(0, currentEventCount);
        Assert.False(Instance!.WindowPending);
        ReportEvent("next");
        Assert.Equal("next", first.Events[^1].name);
        Assert.Equal(1, currentEventCount);
    }

    [Fact]
    public void A_resume_while_the_start_up_scene_is_active_leaves_the_window_alone()
    {
        ReportEvent("opens");
        Scenes.Load(GameScenes.Loader);
        wallOffset += TimeSpan.FromSeconds(3700);
        game.World.RaisePause(false);

        Assert.Equal(1, currentEventCount);
        Assert.True(Instance!.WindowPending);
    }

    [Fact]
    public void Important_events_counted_before_any_window_do_not_hold_the_budget_for_ever()
    {
        ReportImportantEvent(Target.First, "purchase", null);
        Assert.Equal(1, currentEventCount);
        Assert.False(Instance!.WindowPending);

        ReportEvent("ordinary");
        Assert.True(Instance.WindowPending);
        RealSeconds(3600.5f);
        Assert.Equal(0, currentEventCount);
    }

    [Theory]
    [InlineData("{\"store\":\"local\",\"signature\":\"c2lnbmVk\"}", "c2lnbmVk")]
    [InlineData("{\"store\":\"local\",\"signature\":42}", "42")]
    [InlineData("{\"store\":\"local\"}", null)]
    [InlineData("[\"signature\"]", null)]
    [InlineData("not json {", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_transaction_goes_to_the_first_service_only_with_the_receipt_s_signature(string? receipt, string? signature)
    {
        ReportTransaction("cash_2", 4.99m, receipt);

        Assert.Equal(("cash_2", 4.99m, "USD", receipt, signature), first.Transactions.Single());
        Assert.Empty(first.Events);
        Assert.Empty(second.Events);
        Assert.Equal(0, currentEventCount);
        Assert.False(Instance!.WindowPending);
    }

#if DEVELOPER_BUILD
    [Fact]
    public void The_developer_s_100_test_events_show_the_82nd_skipped()
    {
        Assert.Contains("no window open", DeveloperStatus(), StringComparison.Ordinal);

        SendTestEvents(100);

        Assert.Equal(81, first.Events.Count);
        Assert.Equal(100, second.Events.Count);
        Assert.Equal(1, first.Events[0].parameters!["n"]);
        Assert.Equal("Analytics: 81/81 this window, 01h:00m:00s left\nskipped: 19 ordinary, 0 important", DeveloperStatus());
    }
#endif

    [Fact]
    public void Game_events_reach_both_services()
    {
        GameAnalytics.ReportEvent("rater_show");

        Assert.Equal("rater_show", first.Events.Single().name);
        Assert.Equal("rater_show", second.Events.Single().name);
    }
}
