/*
 * Checks the set of named ad counters: its stored JSON, its arithmetic and the scope of its
 * counters. A counter is either session-only, and zeroed by ResetAllSessionCounters, or lifetime,
 * and kept. EnsureCounterCreated fixes the scope and must come before the value operations if a
 * session counter is wanted, since those create a missing counter as a lifetime one. The tests
 * build a set by such calls or with AdCounterStatus.FromJson, then compare values or exact text.
 */
using Qelvo.Ads.Internal;

namespace Tarvik.Tests.Game.Ads;

public class AdCounterStatusTests
{
    /// <summary>
    /// Serves both as expected output and as input. The counters stand in the order of their
    /// creation, and that order is part of the comparison.
    /// </summary>
    private const string SessionAndRaces =
        "{\"counters\":{\"session\":{\"name\":\"session\",\"value\":3,\"sessionOnly\":false},\"races\":{\"name\":\"races\",\"value\":1,\"sessionOnly\":true}}}";

    [Fact]
    public void The_stored_form_is_exact_and_reads_back()
    {
        var status = new AdCounterStatus();
        Assert.Equal("{\"counters\":{}}", status.ToJson());
        status.EnsureCounterCreated("session", false);
        status.IncrementCounter("session", 3);
        status.EnsureCounterCreated("races", true);
        status.IncrementCounter("races", 1);
        Assert.Equal(SessionAndRaces, status.ToJson());

        var back = AdCounterStatus.FromJson(SessionAndRaces)!;
        Assert.Equal(SessionAndRaces, back.ToJson());
        Assert.Equal(new[] { "session", "races" }, back.GetAllCounterNames());
        // The debug text prints flags as False and True, unlike the JSON, and ends each counter
        // with a newline, the last one included.
        Assert.Equal("[AdCounter: name=session, value=3, sessionOnly=False]\n[AdCounter: name=races, value=1, sessionOnly=True]\n", back.GetDebugString());
    }

    [Fact]
    public void A_new_run_zeroes_the_session_counters_and_keeps_the_lifetime_ones()
    {
        // The session entry leaves out sessionOnly, which reads as false, so its 7 survives the
        // reset that zeroes races.
        var status = AdCounterStatus.FromJson(
            "{\"counters\":{\"races\":{\"name\":\"races\",\"value\":7,\"sessionOnly\":true},\"session\":{\"name\":\"session\",\"value\":7}}}")!;
        status.ResetAllSessionCounters();
        Assert.Equal(0, status.GetCounterValue("races"));
        Assert.Equal(7, status.GetCounterValue("session"));
        Assert.True(status.CounterExistsOrCanBeCreated("races", true));
        Assert.False(status.CounterExistsOrCanBeCreated("session", true));
    }

    // Stored texts that read: none for no text; nameless and null entries left out, the rest kept.
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("{}", "{\"counters\":{}}")]
    [InlineData("{\"counters\":null}", "{\"counters\":{}}")]
    [InlineData("{\"counters\":{\"a\":{\"value\":2},\"b\":null,\"c\":{\"name\":\"c\",\"value\":-4,\"extra\":[1]}},\"version\":2}",
        "{\"counters\":{\"c\":{\"name\":\"c\",\"value\":-4,\"sessionOnly\":false}}}")]
    [InlineData("{\"counters\":{\"a\":{\"name\":\"b\",\"value\":1,\"sessionOnly\":true}}}", "{\"counters\":{\"a\":{\"name\":\"a\",\"value\":1,\"sessionOnly\":true}}}")]
    public void Stored_texts_read_as_a_set_or_nothing(string? text, string? expected)
    {
        // The key decides the name: an entry under "a" that calls itself "b" is written back as
        // "a". Yet an entry without a name is dropped even though it has a key.
        Assert.Equal(expected, AdCounterStatus.FromJson(text)?.ToJson());
    }

    /// <summary>
    /// Null is refused for a number or a flag, and as the whole document, although a null counters
    /// member or entry is tolerated.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"counters\":[]}")]
    [InlineData("{\"counters\":{\"a\":{\"name\":\"a\",\"value\":null}}}")]
    [InlineData("{\"counters\":{\"a\":{\"name\":\"a\",\"sessionOnly\":null}}}")]
    [InlineData("{\"counters\":{\"a\":{\"name\":\"a\",\"value\":\"1\"}}}")]
    [InlineData("{\"counters\":{\"a\":{\"name\":\"a\",\"value\":2147483648}}}")]
    [InlineData("{\"counters\":{\"a\":{\"name\":7}}}")]
    [InlineData("{\"counters\":{\"a\":5}}")]
    public void A_broken_stored_text_is_refused_with_the_format_error(string text)
    {
        Assert.Throws<AdFormatException>(() => AdCounterStatus.FromJson(text));
    }

    [Fact]
    public void Value_operations_create_lifetime_counters_and_wrap_at_the_32_bit_limits()
    {
        var status = new AdCounterStatus();
        Assert.False(status.HasAnyCounters());
        Assert.Null(status.GetCounter("x", false));
        // Reading the value creates the counter, where GetCounter with false just returned null;
        // that is why x exists afterwards and counts towards the three below.
        Assert.Equal(0, status.GetCounterValue("x"));
        Assert.True(status.CounterExists("x"));
        Assert.False(status.GetCounter("x", false)!.sessionOnly);

        status.DecrementCounter("y", 1);
        Assert.Equal(-1, status.GetCounterValue("y"));
        status.SetCounterValue("z", int.MaxValue);
        // Overflow wraps without an exception: int.MaxValue plus 1 is int.MinValue, and taking 1
        // away leads back.
        status.IncrementCounter("z", 1);
        Assert.Equal(int.MinValue, status.GetCounterValue("z"));
        status.DecrementCounter("z", 1);
        Assert.Equal(int.MaxValue, status.GetCounterValue("z"));
        status.ResetCounter("z");
        Assert.Equal(0, status.GetCounterValue("z"));
        Assert.Equal(3, status.GetCounterCount());
        Assert.All(new[] { "x", "y", "z" }, n => Assert.False(status.GetCounter(n, false)!.sessionOnly));
    }

    [Fact]
    public void A_counter_keeps_its_scope_and_a_clash_names_both()
    {
        var status = new AdCounterStatus();
        status.EnsureCounterCreated("races", true);
        status.IncrementCounter("races", 2);
        status.EnsureCounterCreated("races", true);
        Assert.Equal(2, status.GetCounterValue("races"));

        var e = Assert.Throws<AdCounterScopeException>(() => status.EnsureCounterCreated("races", false));
        Assert.Equal("Ad config exception! Attempting to change scope of a counter: races from True to False", e.Message);
        // The refused call leaves the counter as it was, in scope and value.
        // CounterExistsOrCanBeCreated answers the same question without throwing.
        Assert.True(status.GetCounter("races", false)!.sessionOnly);
        Assert.Equal(2, status.GetCounterValue("races"));
        Assert.False(status.CounterExistsOrCanBeCreated("races", false));
        Assert.True(status.CounterExistsOrCanBeCreated("other", false));
    }

    [Fact]
    public void The_lifetime_clone_shares_its_records_and_values_copy_without_scopes()
    {
        var status = AdCounterStatus.FromJson(SessionAndRaces)!;
        var clone = status.GetCloneWithLifetimeValues();
        Assert.Equal(new[] { "session" }, clone.GetAllCounterNames());
        // Clone and source hold the same counter record, so 3 + 10 shows as 13 in the source, and
        // the later write to the source shows in the clone.
        clone.IncrementCounter("session", 10);
        Assert.Equal(13, status.GetCounterValue("session"));
        status.SetCounterValue("session", 1);
        Assert.Equal(1, clone.GetCounterValue("session"));

        var target = new AdCounterStatus();
        target.EnsureCounterCreated("session", false);
        // Copies values, not records or scopes: races is session-only in the source but missing in
        // the target, so it is created there as lifetime. The increment below takes the target to
        // 2 and leaves the source at 1.
        target.SetValuesFrom(status);
        Assert.Equal(1, target.GetCounterValue("session"));
        Assert.Equal(1, target.GetCounterValue("races"));
        Assert.False(target.GetCounter("races", false)!.sessionOnly);
        target.IncrementCounter("races", 1);
        Assert.Equal(1, status.GetCounterValue("races"));

        status.ResetAllSessionCounters();
        Assert.Equal(0, status.GetCounterValue("races"));
        Assert.Equal(1, status.GetCounterValue("session"));
    }
}
