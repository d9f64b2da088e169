/*
 * Checks how RemoteConfig fetches its values, when they take effect and what is left when a fetch
 * fails, hangs or reads a bad file. Make builds a game world, installs a scripted service and
 * takes the instance; a test then starts a fetch, steps the world frame by frame and watches
 * IsReady. The last two tests install no service of their own and go through
 * LocalRemoteConfigService, which reads a file in the world's data path. The service, the clock
 * and the log settings are static, so tests dispose their world and put changed log settings back
 * in a finally block.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Data;

public class RemoteConfigTests
{
    /// <summary>
    /// The service is set before the instance is asked for. The argument is a frame number counted
    /// from the start of the world, not from the start of the fetch; with null the fetch gets no
    /// answer.
    /// </summary>
    private static (GameWorld game, ScriptedRemoteConfig remote, RemoteConfig config) Make(int? completeAt = null)
    {
        var game = new GameWorld();
        var remote = new ScriptedRemoteConfig { CompleteAtFrame = completeAt };
        RemoteConfig.Service = remote;
        return (game, remote, RemoteConfig.Instance!);
    }

    // The loader starts the fetch inside a frame; so do the tests. Returns the frame it started in.
    private static int StartFetchInFrame(GameWorld game, RemoteConfig rc, float dt = 1f / 60f)
    {
        // The posted action runs while Step drives the frame, so -1 would come back if it had not
        // run.
        int frame = -1;
        MainThread.Post(() =>
        {
            frame = Time.frameCount;
            rc.StartFetch(3f);
        });
        game.Step(dt);
        return frame;
    }

    /// <summary>
    /// IsReady means that no fetch is running, not that values have arrived, so it is already true
    /// here.
    /// </summary>
    [Fact]
    public void Before_any_fetch_every_value_is_its_default()
    {
        var (game, remote, rc) = Make();
        // A deconstructed variable can't carry "using" itself; this second name disposes the world
        // when the test ends.
        using var _g = game;

        Assert.True(rc.IsReady);
        Assert.True(rc.BoundaryCollisionEnabled);
        Assert.Equal(0, rc.SteeringVariant);
        Assert.Equal(500, rc.RaterSoftReward);
        Assert.Equal(3, rc.RaterHardReward);
        Assert.Equal(4, rc.TrafficParamCashDistance);
        Assert.Equal(3, rc.TrafficParamNearMiss);
        Assert.Equal(3, rc.TrafficParamOver100Mult);
        Assert.Equal(6, rc.TrafficParamWrongWayMult);
        Assert.Equal("1;1", rc.EarlyRaceStartMultipliers);
        Assert.Equal("1;1", rc.EarlyRaceShiftMultipliers);
        // Compared in order, so a new setting must add its key here at the place where it is
        // registered.
        Assert.Equal(
            new[]
            {
                "boundary", "default_steering", "rater_soft_amount", "rater_hard_amount", "cashmode_distance_to_cash",
                "cashmode_nearmiss_multiplier", "cashmode_over100km_multiplier", "cashmode_wrongway_time_multiplier",
                "perfect_start_range_multiplier", "perfect_shift_range_multiplier",
            },
            remote.DefaultKeys);
    }

    /// <summary>
    /// The first Step is frame 0, the fetch starts in frame 1 and completes in frame 2. Until then
    /// the defaults answer, although the service already holds other values.
    /// </summary>
    [Fact]
    public void Fetched_values_become_active_only_on_activation()
    {
        var (game, remote, rc) = Make(completeAt: 2);
        using var _g = game;
        // The boundary setting is a number behind a bool: 2 turns the collision off, which is on
        // by default.
        remote.Remote["boundary"] = 2L;
        remote.Remote["rater_soft_amount"] = 750L;
        remote.Remote["perfect_shift_range_multiplier"] = "2;3";

        game.Step();
        Assert.Equal(1, StartFetchInFrame(game, rc));
        Assert.False(rc.IsReady);
        Assert.Equal(500, rc.RaterSoftReward);

        game.Step();
        Assert.True(rc.IsReady);
        Assert.False(rc.BoundaryCollisionEnabled);
        Assert.Equal(750, rc.RaterSoftReward);
        Assert.Equal("2;3", rc.EarlyRaceShiftMultipliers);
        // A key the service doesn't hold keeps its default after activation.
        Assert.Equal(3, rc.TrafficParamNearMiss);
    }

    /// <summary>
    /// No Step follows StartFetch, so the first check for completion has to happen within the call
    /// itself.
    /// </summary>
    [Fact]
    public void A_fetch_that_completes_in_its_first_frame_is_activated_in_that_frame()
    {
        var (game, remote, rc) = Make(completeAt: 0);
        using var _g = game;
        game.Step();
        rc.StartFetch(3f);
        Assert.True(rc.IsReady);
        Assert.Equal(1, remote.Activations);
    }

    [Fact]
    public void A_failed_fetch_counts_as_completed_and_leaves_the_defaults()
    {
        var (game, remote, rc) = Make(completeAt: 1);
        using var _g = game;
        remote.Fails = true;
        // A value different from the default of 3, so the test would notice if a failed fetch
        // still brought it in.
        remote.Remote["rater_hard_amount"] = 99L;
        StartFetchInFrame(game, rc);
        game.Step();
        Assert.True(rc.IsReady);
        Assert.Equal(3, rc.RaterHardReward);
    }

    /// <summary>
    /// An exception from the request, the check for completion or the activation must not escape
    /// into the frame, nor leave IsReady false for good.
    /// </summary>
    [Theory]
    [InlineData("fetch")]
    [InlineData("poll")]
    [InlineData("activate")]
    public void A_fetch_that_throws_ends_as_a_failed_one_and_leaves_the_defaults(string where)
    {
        var (game, remote, rc) = Make(completeAt: 2);
        using var _g = game;
        remote.ThrowsIn = where;
        remote.Remote["rater_hard_amount"] = 99L;
        var warnings = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            StartFetchInFrame(game, rc);
            // Runs through frame 3, past the completion in frame 2, so polling and activation are
            // both reached.
            game.Frames(3);
        }
        finally
        {
            EngineLog.Sink = null;
        }
        Assert.True(rc.IsReady);
        Assert.Equal(3, rc.RaterHardReward);
        Assert.Contains(warnings, w => w.StartsWith("[RemoteConfig] "));
    }

    /// <summary>
    /// The scripted fetch gets no answer here, so destroying the object is what ends it. Were the
    /// running mark left behind, whoever waits for IsReady would wait forever.
    /// </summary>
    [Fact]
    public void A_fetch_whose_object_goes_away_no_longer_counts_as_running()
    {
        var (game, _, rc) = Make();
        using var _g = game;
        StartFetchInFrame(game, rc);
        Assert.False(rc.IsReady);
        EngineObject.Destroy(rc.gameObject);
        game.Step();
        Assert.True(rc.IsReady);
    }

    /// <summary>
    /// The limit is 3 seconds: 12 frames of 0.25, 24 of 0.125 or 48 of 0.0625. These steps are
    /// powers of two, so their float sums are exact and the frame of the cut-off is certain.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 12)]
    [InlineData(0.125f, 24)]
    [InlineData(0.0625f, 48)]
    public void A_fetch_that_never_answers_is_cut_off_once_the_frame_times_have_summed_to_the_time_out(float dt, int framesAfterStart)
    {
        var (game, remote, rc) = Make();
        using var _g = game;
        // The loop below gives up at frame 100, so a time-out that fails to fire breaks the
        // assertion instead of hanging the run.
        int started = StartFetchInFrame(game, rc, dt);
        while (!rc.IsReady && Time.frameCount < 100) game.Step(dt);
        // The frame of the start counts its own time; the check of a frame sees the sum of the frames before it.
        Assert.Equal(started + framesAfterStart, Time.frameCount);
        // A timed-out fetch is still activated once, and the defaults remain.
        Assert.Equal(1, remote.Activations);
        Assert.Equal(500, rc.RaterSoftReward);
    }

    [Fact]
    public void The_time_out_counts_game_time_so_a_stopped_clock_never_ends_it()
    {
        var (game, _, rc) = Make();
        using var _g = game;
        Time.timeScale = 0f;
        StartFetchInFrame(game, rc, 0.25f);
        // With the start frame this is 51 frames of 0.25, or 12.75 seconds of real time, far
        // beyond the limit of 3.
        game.Frames(50, 0.25f);
        Assert.False(rc.IsReady);
        Time.timeScale = 1f;
        // The stopped frames added nothing, so 12 frames are needed to reach 3 seconds, and the
        // 13th is the one whose check sees that sum.
        game.Frames(13, 0.25f);
        Assert.True(rc.IsReady);
    }

    /// <summary>
    /// The calls fall in frames 0 and 1, and three more frames reach the completion in frame 4. The
    /// second call joins the running fetch, so there is one request and one activation.
    /// </summary>
    [Fact]
    public void A_second_fetch_while_one_runs_waits_for_it_without_a_second_request()
    {
        var (game, remote, rc) = Make(completeAt: 4);
        using var _g = game;
        StartFetchInFrame(game, rc);
        StartFetchInFrame(game, rc);
        Assert.Single(remote.FetchFrames);
        Assert.False(rc.IsReady);
        game.Frames(3);
        Assert.True(rc.IsReady);
        Assert.Single(remote.FetchFrames);
        Assert.Equal(1, remote.Activations);
    }

    [Fact]
    public void The_instance_lives_under_the_anchor()
    {
        var (game, _, rc) = Make();
        using var _g = game;
        Assert.Same(PersistentAnchor.Get(), rc.transform.parent);
        Assert.Equal(".RemoteConfig", rc.gameObject.name);
    }

    /// <summary>
    /// Null means that no file is written. Broken JSON or a root that isn't an object drops the
    /// whole file, even a 900 read before the break, while an unusable value drops just its own
    /// key. A number in quotes is accepted, and of a repeated key the last value counts.
    /// </summary>
    [Theory]
    [InlineData(null, 500, "1;1")]
    [InlineData("""{ "rater_soft_amount": 900, "perfect_start_range_multiplier": "2;2" }""", 900, "2;2")]
    [InlineData("""{ "rater_soft_amount": "1200" }""", 1200, "1;1")]
    [InlineData("""{ "rater_soft_amount": 900, """, 500, "1;1")]
    [InlineData("""[ 1, 2 ]""", 500, "1;1")]
    [InlineData("""{ "rater_soft_amount": { "nested": 1 } }""", 500, "1;1")]
    [InlineData("""{ "rater_soft_amount": { "nested": 1 }, "perfect_start_range_multiplier": "2;2" }""", 500, "2;2")]
    [InlineData("""{ "rater_soft_amount": 900, "rater_soft_amount": 700 }""", 700, "1;1")]
    [InlineData("""{ "rater_soft_amount": 900, "perfect_start_range_multiplier": "2;2", "perfect_start_range_multiplier": "3;3" }""", 900, "3;3")]
    [InlineData("\uFEFF\u0000", 500, "1;1")]
    public void The_local_service_reads_an_optional_file_of_values(string? file, long soft, string start)
    {
        using var game = new GameWorld();
        EngineLog.WriteToConsole = false;
        try
        {
            if (file != null) File.WriteAllText(Path.Combine(game.DataPath, LocalRemoteConfigService.FileName), file);
            var rc = RemoteConfig.Instance!;
            StartFetchInFrame(game, rc);
            // Even a local file is not ready in the frame of the start; the next frame brings it.
            Assert.False(rc.IsReady);
            game.Step();
            Assert.True(rc.IsReady);
            Assert.Equal(soft, rc.RaterSoftReward);
            Assert.Equal(start, rc.EarlyRaceStartMultipliers);
            Assert.True(rc.BoundaryCollisionEnabled);
        }
        finally
        {
            EngineLog.WriteToConsole = true;
        }
    }

    /// <summary>
    /// The first text goes into failure messages; the second selects the file to make.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "a link to an endless device", "zero" },
        { "a pipe with no writer", "fifo" },
        { "over the size limit", "large" },
        { "one key 100000 times", "repeats" },
        { "a number beyond 64 bits", "huge" },
    };

    /// <summary>A hostile file of values never holds up the start-up or fills memory, and says so in one line.</summary>
    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_of_values_brings_no_bad_values_and_one_warning(string what, string kind)
    {
        using var game = new GameWorld();
        string path = Path.Combine(game.DataPath, LocalRemoteConfigService.FileName);
        switch (kind)
        {
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                // Where the mkfifo tool can't be expected, the case ends here and counts as
                // passed.
                if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
                // Makes a named pipe with the system's tool (a child process).
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "large":
                // The padding alone is as long as the limit, so the whole file exceeds it. The
                // valid 900 in front must not be used.
                File.WriteAllText(path, "{ \"rater_soft_amount\": 900, \"pad\": \"" + new string('x', LocalRemoteConfigService.MaxFileBytes) + "\" }");
                break;
            case "repeats":
                // The wanted value stands behind the repeats, so 901 proves that the file was read
                // to its end. This is the one kind whose reward is accepted.
                File.WriteAllText(path, "{" + string.Concat(Enumerable.Repeat("\"k\":1,", 100_000)) + "\"rater_soft_amount\": 901 }");
                break;
            case "huge":
                // The number is 2 to the power of 64, one more than an unsigned 64-bit integer
                // holds. That key falls back to its default, while "2;2" is still read.
                File.WriteAllText(path, "{ \"rater_soft_amount\": 18446744073709551616, \"perfect_start_range_multiplier\": \"2;2\" }");
                break;
        }
        // The log's sink is process-wide; this test reads what the fetch logs.
        var warnings = new List<string>();
        EngineLog.WriteToConsole = false;
        // The lock guards the list in case a line is logged from another thread while the test
        // reads it.
        EngineLog.Sink = (level, msg) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(msg); };
        try
        {
            var rc = RemoteConfig.Instance!;
            StartFetchInFrame(game, rc);
            game.Step();
            Assert.True(rc.IsReady, what);
            Assert.Equal(kind == "repeats" ? 901 : 500, rc.RaterSoftReward);
            Assert.Equal(kind == "huge" ? "2;2" : "1;1", rc.EarlyRaceStartMultipliers);
            // Counts just the warnings that name the file, so others don't disturb the result.
            // There must be exactly one, even for 100,000 repeated keys.
            lock (warnings) Assert.True(warnings.Count(m => m.Contains(LocalRemoteConfigService.FileName, StringComparison.Ordinal)) == 1, $"{what}: {string.Join(" | ", warnings)}");
        }
        finally
        {
            EngineLog.Sink = null;
            EngineLog.WriteToConsole = true;
        }
    }
}
