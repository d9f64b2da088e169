/*
 * Tests the helpers that schedule, repeat, cancel and restart a component's methods and
 * coroutines, given by reference or by name. Ticker writes each call to its log, with the game
 * time for ticks, and Run advances the test world frame by frame. A test schedules something, runs
 * some seconds and compares the log, so both the order and the moment of calls count.
 */
using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Core;

public sealed class MonoBehExtensionsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the scene
    /// objects are made.
    /// </summary>
    private readonly TestWorld w = new();
    private readonly Ticker a;
    private readonly Ticker b;

    public MonoBehExtensionsTests()
    {
        a = new SceneObject("A").AddComponent<Ticker>();
        b = new SceneObject("B").AddComponent<Ticker>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>Runs whole seconds of game time, a quarter second a frame.</summary>
    private void Run(double seconds)
    {
        // Four frames to the second. A quarter is exact in binary, so the time adds up without
        // drift and due times such as 2.5 fall right on a frame.
        for (int i = 0; i < (int)Math.Round(seconds * 4); i++)
            w.Step(0.25f);
    }

    private sealed class Ticker : Component
    {
        public readonly List<string> log = new();

        public void Tick() => log.Add("tick@" + Time.time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

        private void Hidden() => log.Add("hidden");

        /// <summary>
        /// Never ends by itself, so it has to be stopped. The part before the first yield runs as
        /// soon as the routine starts, without waiting for a frame.
        /// </summary>
        public IEnumerator Count()
        {
            log.Add("count started");
            for (int i = 1; ; i++)
            {
                yield return Wait.Seconds(1);
                log.Add("count " + i);
            }
        }
    }

    [Fact]
    public void Rescheduling_twice_leaves_one_call_due_after_the_second_delay()
    {
        a.Reinvoke(a.Tick, 1f);
        // Replaces the pending call; if it only added one, the log would also hold tick@1.
        a.Reinvoke(a.Tick, 3f);
        Assert.True(a.IsInvoking(a.Tick));

        Run(4);

        Assert.Equal(new[] { "tick@3" }, a.log);
        Assert.False(MonoBehExtensions.IsInvoking(a, a.Tick));
    }

    [Fact]
    public void A_method_named_by_text_is_rescheduled_the_same_way_even_when_it_is_private()
    {
        a.Reinvoke("Hidden", 1f);
        a.Reinvoke("Hidden", 2f);
        Run(3);
        Assert.Equal(new[] { "hidden" }, a.log);

        Assert.Throws<MissingMethodException>(() => a.Reinvoke("Nope", 1f));
        Assert.Throws<MissingMethodException>(() => a.Reinvoke("Count", 1f)); // a routine is no plain method
    }

    [Fact]
    public void A_reference_made_from_another_object_schedules_its_method_on_the_component_given()
    {
        // Only the method's name counts: the target b inside the delegate is ignored and a's own
        // Tick runs.
        MonoBehExtensions.Invoke(a, b.Tick, 1f);
        Run(1);
        Assert.Equal(new[] { "tick@1" }, a.log);
        Assert.Empty(b.log);
    }

    [Fact]
    public void Cancelling_stops_repeating_calls_and_rescheduling_a_repeat_restarts_its_count()
    {
        MonoBehExtensions.InvokeRepeating(a, a.Tick, 1f, 1f);
        Run(2);
        // Called at time 2, after ticks at 1 and 2. The new repeat fires 0.5 s later at 2.5, then
        // 2 s on at 4.5, and is cancelled at 5, before the next at 6.5.
        a.ReinvokeRepeating(a.Tick, 0.5f, 2f);
        Run(3);
        MonoBehExtensions.CancelInvoke(a, a.Tick);
        Run(3);

        Assert.Equal(new[] { "tick@1", "tick@2", "tick@2.5", "tick@4.5" }, a.log);
        Assert.False(a.IsInvoking(a.Tick));
    }

    [Fact]
    public void Nothing_becomes_due_while_time_stands_still()
    {
        MonoBehExtensions.Invoke(a, a.Tick, 1f);
        Time.timeScale = 0f;
        // Twenty frames pass but no game time, so the whole second of delay is still to come
        // afterwards.
        Run(5);
        Assert.Empty(a.log);
        Time.timeScale = 1f;
        Run(1);
        Assert.Equal(new[] { "tick@1" }, a.log);
    }

    [Fact]
    public void Restarting_a_routine_stops_the_running_one_and_starts_one_when_none_runs()
    {
        a.RestartCoroutine(a.Count); // none running: just starts
        Assert.Equal(new[] { "count started" }, a.log);
        Run(2);
        // Begins a new count from 1 and ends the old one, which would otherwise have gone on to
        // log count 3.
        a.RestartCoroutine("Count");
        Run(1);
        MonoBehExtensions.StopCoroutine(a, a.Count);
        Run(2);

        Assert.Equal(new[] { "count started", "count 1", "count 2", "count started", "count 1" }, a.log);
        Routine started = MonoBehExtensions.StartCoroutine(a, b.Count); // started on a, under its name
        Assert.True(started.IsRunning);
        Assert.Empty(b.log);
        Assert.Throws<MissingMethodException>(() => a.RestartCoroutine("Tick"));
    }

    [Fact]
    public void Missing_components_and_references_fail_at_once()
    {
        Assert.Throws<ArgumentNullException>(() => MonoBehExtensions.Invoke(null!, a.Tick, 1f));
        // The cast selects the delegate overload, as a bare null would fit the one taking text as
        // well.
        Assert.Throws<ArgumentNullException>(() => a.Reinvoke((MonoBehExtensions.Task)null!, 1f));
        Assert.Throws<ArgumentNullException>(() => a.RestartCoroutine((MonoBehExtensions.CoroutineTask)null!));
    }
}
