#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>Plain fetches through the requester against a server on the loopback address.</summary>
[Collection(ProcessWide.SheetServer)]
public class RequesterTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly SheetServer server = new();

    public RequesterTests()
    {
        Reachability.probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        server.Dispose();
        Reachability.probe = null;
        game.Dispose();
    }

    private sealed class Outcome
    {
        public readonly List<float> progress = new();
        public string? result, error;
        public int calls;
        public int listedAtCallback = -1;

        public void Start(string url)
        {
            var requester = Requester.Instance!;
            requester.StartRequest(url,
                r => { result = r; calls++; listedAtCallback = requester.ActiveRequestCount; },
                e => { error = e; calls++; listedAtCallback = requester.ActiveRequestCount; },
                progress.Add);
        }
    }

    /// <summary>Runs frames (giving the server's thread time) until the outcome has arrived.</summary>
    private void AwaitOutcome(Outcome o, float dt = 1f / 60f)
    {
        for (int i = 0; i < 2000 && o.calls == 0; i++)
        {
            game.Step(dt);
            Thread.Sleep(4);
        }
        Assert.Equal(1, o.calls);
    }

    [Fact]
    public void Progress_reports_byte_counts_while_downloading_and_exactly_1_last()
    {
        var rest = new TaskCompletionSource();
        server.Answers["big"] = _ => new Reply(200, new string('a', 5000), ThenAfter: rest.Task, Rest: "bc");
        var o = new Outcome();
        o.Start(server.Prefix + "big");
        for (int i = 0; i < 2000 && !o.progress.Contains(5000f); i++)
        {
            game.Step();
            Thread.Sleep(4);
        }
        rest.SetResult();
        AwaitOutcome(o);

        Assert.Equal(new string('a', 5000) + "bc", o.result);
        Assert.Equal(1f, o.progress[^1]);
        var counts = o.progress.Take(o.progress.Count - 1).ToList();
        Assert.Contains(5000f, counts);
        Assert.All(counts, c => Assert.True(c == MathF.Floor(c) && c is >= 0f and <= 5002f, $"not a byte count of this body: {c}"));
        Assert.Equal(counts.OrderBy(c => c), counts);
    }

    [Theory]
    [InlineData("http://example.com/sheet")] // plain http leaves the machine
    [InlineData("http://localhost:9/sheet")] // a name, not a literal loopback address
    [InlineData("ftp://127.0.0.1/sheet")]
    [InlineData("not an address")]
    public void An_address_that_is_neither_https_nor_loopback_fails_in_the_first_step(string url)
    {
        var o = new Outcome();
        o.Start(url);
        // Done at once: 1, then the failure, inside the start itself.
        Assert.Equal(("Unsupported address", 1), (o.error, o.calls));
        Assert.Equal(new[] { 1f }, o.progress);
        Assert.Equal(0, Requester.Instance!.ActiveRequestCount);
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void An_http_failure_reaches_the_caller_unchanged()
    {
        var o = new Outcome();
        o.Start(server.Prefix + "missing");
        AwaitOutcome(o);
        Assert.StartsWith("404", o.error);
        Assert.Equal(1f, o.progress[^1]);
    }

    [Fact]
    public void Without_network_the_failure_comes_at_once_and_no_request_is_made()
    {
        Reachability.probe = () => NetworkReachability.NotReachable;
        var requester = Requester.Instance!;
        var o = new Outcome();
        o.Start(server.Prefix + "sheet");
        Assert.Equal(("No net", 1), (o.error, o.calls));
        Assert.Equal(0u, requester.lastId);
        Assert.Equal(0, requester.transform.childCount);
    }

    [Fact]
    public void Requests_started_together_get_consecutive_names_and_stay_listed_until_they_end()
    {
        server.Answers["a"] = _ => Reply.Ok("A");
        server.Answers["b"] = _ => Reply.Ok("B");
        var requester = Requester.Instance!;
        var first = new Outcome();
        var second = new Outcome();
        first.Start(server.Prefix + "a");
        second.Start(server.Prefix + "b");

        Assert.Equal(
            new[] { "Qelvo.GoogleDriveAccess.Internal.Request0", "Qelvo.GoogleDriveAccess.Internal.Request1" },
            requester.activeRequests.Select(r => r.name));
        Assert.All(requester.activeRequests, r => Assert.Same(requester.transform, r.transform.parent));
        var objects = requester.activeRequests.Select(r => r.gameObject).ToList();

        AwaitOutcome(first);
        AwaitOutcome(second);
        game.Step();

        Assert.Equal(("A", "B"), (first.result, second.result));
        // Each request has left the list by the time its caller hears of it.
        Assert.Equal(1, first.listedAtCallback + second.listedAtCallback);
        Assert.All(objects, o => Assert.False(o.IsAlive()));
        Assert.Equal(2u, requester.lastId);
    }

    [Fact]
    public void A_stalled_transfer_fails_as_timed_out_and_its_request_goes()
    {
        server.Answers["stall"] = _ => Reply.Never;
        Requester.TransferTimeoutSeconds = 5;
        var requester = Requester.Instance!;
        var o = new Outcome();
        o.Start(server.Prefix + "stall");
        var obj = requester.activeRequests[0].gameObject;

        game.Frames(9, 0.5f); // 4.5 s
        Assert.Equal(0, o.calls);
        AwaitOutcome(o, 0.5f);
        game.Step();

        Assert.Equal("Timed out", o.error);
        Assert.Equal(1f, o.progress[^1]);
        Assert.Equal(0, requester.ActiveRequestCount);
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void Transfers_time_out_after_60_seconds_unless_set_otherwise()
    {
        Assert.Equal(60, Requester.TransferTimeoutSeconds);
        server.Answers["stall"] = _ => Reply.Never;
        var o = new Outcome();
        o.Start(server.Prefix + "stall");
        game.Frames(59, 1f);
        Assert.Equal(0, o.calls);
        game.Frames(2, 1f);
        Assert.Equal("Timed out", o.error);
    }
}

/// <summary>The routine runner and the library's own singleton base.</summary>
[Collection(ProcessWide.SheetServer)]
public class UniversalRoutineTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    private static System.Collections.IEnumerator Steps(List<int> log, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_the_finish_action_once_at_the_end()
    {
        var anchor = new SceneObject("anchor").AddComponent<Request>();
        var log = new List<int>();
        int finished = 0;
        UniversalRoutine.Start(anchor, Steps(log, 3), () => finished++);
        Assert.Equal(new[] { 0 }, log);
        game.Frames(5);
        Assert.Equal(new[] { 0, 1, 2 }, log);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Stopping_ends_the_routine_without_the_action_and_a_gone_anchor_makes_stop_harmless()
    {
        var anchor = new SceneObject("anchor").AddComponent<Request>();
        var log = new List<int>();
        int finished = 0;
        var runner = UniversalRoutine.Start(anchor, Steps(log, 5), () => finished++);
        game.Step();
        runner.Stop();
        runner.Stop();
        game.Frames(5);
        Assert.Equal(new[] { 0, 1 }, log);
        Assert.Equal(0, finished);

        var other = UniversalRoutine.Start(anchor, Steps(log, 5), () => finished++);
        EngineObject.Destroy(anchor.gameObject);
        game.Step();
        other.Stop();
        anchor.Finish(); // a request with no running fetch
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_real_seconds_wait_counts_the_unscaled_clock()
    {
        var anchor = new SceneObject("anchor").AddComponent<Request>();
        Time.timeScale = 0f;
        int finished = 0;
        UniversalRoutine.Start(anchor, UniversalRoutine.WaitForRealSeconds(2), () => finished++);
        game.Frames(3, 0.5f);
        Assert.Equal(0, finished);
        game.Step(0.5f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_destroyed_library_singleton_is_not_made_again()
    {
        var first = Requester.Instance!;
        Assert.Equal(".Requester", first.name);
        EngineObject.Destroy(first.gameObject);
        game.Step();
        Assert.False(Requester.HasInstance());
        Assert.Null(Requester.Instance);
        Assert.Null(SceneObject.Find(".Requester"));
    }
}
#endif
