/*
 * Checks how a saved text travels from GameServices.SaveSnapshot, or from SaveManager above it,
 * through opening and committing a snapshot to the time stamp left on the device.
 * ScriptedGamesService holds its answers back until AnswerNext or AnswerAll, so a test can look
 * between the steps, while LocalGamesService answers in a later frame and writes files. The
 * service, the snapshotLoaded flag and the clock are static, so each test creates its GameWorld
 * first and sets them afterwards.
 */
using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Progress;

public class CloudWriteTests
{
    private static readonly DateTime Start = new(2026, 12, 26, 9, 0, 0, DateTimeKind.Local);

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds the expected stamp with the program's own GetUnixTime, so the tests check which
    /// moment was stamped, not the conversion. The invariant culture keeps the text the same on any
    /// machine.
    /// </summary>
    private static string Stamp(DateTime t) => DistributedPrefs.GetUnixTime(t).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The one-element array lets the LocalNow lambda read the time afresh at each call, so a test
    /// moves the clock by assigning clock[0]. Raising snapshotLoaded stands for a fetched snapshot
    /// list, without which a save does not reach the cloud.
    /// </summary>
    private static ScriptedGamesService SignedInWithList(DateTime[] clock)
    {
        var cloud = new ScriptedGamesService();
        GameServices.Service = cloud;
        DistributedPrefs.snapshotLoaded = true;
        DistributedPrefs.LocalNow = () => clock[0];
        return cloud;
    }

    [Fact]
    public void The_cloud_stamp_is_written_when_the_write_has_reached_the_cloud()
    {
        using var game = new GameWorld();
        var clock = new[] { Start };
        var cloud = SignedInWithList(clock);

        GameServices.SaveSnapshot("Main", B("one"));
        cloud.AnswerNext(); // opened
        Assert.False(DeviceStore.HasKey(DistributedPrefs.SnapshotDateKey));

        // The clock moves between open and commit, so a stamp taken when the save was asked for
        // would be 30 seconds too early and fail the check.
        clock[0] = Start.AddSeconds(30);
        cloud.AnswerNext(); // committed
        Assert.Equal(Stamp(Start.AddSeconds(30)), DeviceStore.GetString(DistributedPrefs.SnapshotDateKey));
        Assert.False(game.World.DeviceStore.IsDirty);
        Assert.False(GameServices.IsCloudWriteRunning);
    }

    [Theory]
    [InlineData(true, "Non-success status in SnapshotOpenedForSaving [StorageError]")]
    [InlineData(false, "Non-success status in SnapshotSaveFinished [StorageError]")]
    public void A_failed_cloud_write_leaves_the_stamp_alone_and_the_next_write_goes_on(bool openFails, string log)
    {
        using var game = new GameWorld();
        var warnings = new List<string>();
        // The sink is static, so the finally block takes it down again; otherwise later log lines
        // would still go to this test's list.
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            var clock = new[] { Start };
            var cloud = SignedInWithList(clock);
            // A stamp already in place tells an untouched key from one that was deleted or
            // rewritten.
            DeviceStore.SetString(DistributedPrefs.SnapshotDateKey, "5");
            if (openFails) cloud.OpenStatus = SnapshotStatus.StorageError;
            else cloud.CommitStatus = SnapshotStatus.StorageError;

            GameServices.SaveSnapshot("Main", B("lost"));
            cloud.AnswerAll();
            Assert.Equal("5", DeviceStore.GetString(DistributedPrefs.SnapshotDateKey));
            Assert.Contains("[GameServices] " + log, warnings);

            // With both steps working again, the failed write must not block a second save. The
            // failed text is not sent again: Commits holds "kept" alone, and the stamp goes from 5
            // to the time of this commit.
            cloud.OpenStatus = cloud.CommitStatus = SnapshotStatus.Success;
            GameServices.SaveSnapshot("Main", B("kept"));
            cloud.AnswerAll();
            Assert.Equal(new[] { "kept" }, cloud.Commits);
            Assert.Equal(Stamp(Start), DeviceStore.GetString(DistributedPrefs.SnapshotDateKey));
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }

    /// <summary>
    /// A waiting text is replaced, not queued: with A under way, C takes the place of B, so three
    /// saves lead to two commits.
    /// </summary>
    [Fact]
    public void Cloud_writes_go_one_at_a_time_and_only_the_latest_waiting_text_follows()
    {
        using var game = new GameWorld();
        var clock = new[] { Start };
        var cloud = SignedInWithList(clock);

        GameServices.SaveSnapshot("Main", B("A"));
        GameServices.SaveSnapshot("Main", B("B"));
        GameServices.SaveSnapshot("Main", B("C"));
        Assert.Equal(1, cloud.Opens);

        cloud.AnswerNext(); // A opened
        cloud.AnswerNext(); // A committed, C starts
        Assert.Equal(new[] { "A" }, cloud.Commits);
        // The cloud holds an older text than the device is about to send: no stamp yet.
        Assert.False(DeviceStore.HasKey(DistributedPrefs.SnapshotDateKey));

        clock[0] = Start.AddSeconds(3);
        cloud.AnswerAll();
        Assert.Equal(new[] { "A", "C" }, cloud.Commits);
        Assert.Equal(1, cloud.MaxRunning);
        Assert.Equal(Stamp(Start.AddSeconds(3)), DeviceStore.GetString(DistributedPrefs.SnapshotDateKey));
    }

    [Theory]
    [InlineData("list not fetched", false)]
    [InlineData("signed out", false)]
    [InlineData("start-up scene", false)]
    [InlineData("start-up scene, forced", true)]
    [InlineData("menu", true)]
    public void Cloud_writes_need_the_list_a_player_and_a_scene_past_start_up(string @case, bool writes)
    {
        using var game = new GameWorld();
        var clock = new[] { Start };
        var cloud = SignedInWithList(clock);
        // The row's text drives the set-up by equality, prefix and suffix, so rewording a row
        // changes what it tests. "start-up scene, forced" meets both of the last two conditions,
        // while "menu" meets none and keeps the defaults.
        if (@case == "list not fetched") DistributedPrefs.snapshotLoaded = false;
        if (@case == "signed out") cloud.SignedIn = false;
        if (@case.StartsWith("start-up", StringComparison.Ordinal)) Scenes.Load(GameScenes.Loader);
        if (@case.EndsWith("forced", StringComparison.Ordinal)) SaveManager.isForcedDelayedSave = true;

        GameServices.SaveSnapshot("Main", B("x"));
        cloud.AnswerAll();

        Assert.Equal(writes ? new[] { "x" } : Array.Empty<string>(), cloud.Commits);
        // For the forced row this shows that the write lowered the flag raised above. In rows
        // without a write the expression is false whatever the flag holds.
        Assert.False(SaveManager.isForcedDelayedSave && writes);
    }

    [Fact]
    public void The_local_stand_in_keeps_saved_games_as_files_in_the_data_folder()
    {
        using var game = new GameWorld();
        var local = new LocalGamesService { SignedIn = true };
        SnapshotStatus? open = null, commit = null, read = null, bad = null;
        CloudSnapshot? snap = null;
        byte[]? bytes = null;
        IReadOnlyList<string>? names = null;

        local.OpenSnapshot("Main", SnapshotSource.CacheOrNetwork, (s, h) => (open, snap) = (s, h));
        local.OpenSnapshot("../escape", SnapshotSource.CacheOrNetwork, (s, _) => bad = s);
        Assert.Null(open); // answers come in a later frame
        game.Step();
        Assert.Equal(SnapshotStatus.Success, open);
        Assert.Equal(SnapshotStatus.BadName, bad);

        local.CommitSnapshot(snap!, B("{\"a\":\"1\"}"), s => commit = s);
        game.Step();
        local.ReadSnapshot(snap!, (s, b) => (read, bytes) = (s, b));
        local.FetchAllSnapshots(SnapshotSource.NetworkOnly, (_, n) => names = n);
        game.Step();

        Assert.Equal(SnapshotStatus.Success, commit);
        Assert.Equal("{\"a\":\"1\"}", Encoding.UTF8.GetString(bytes!));
        Assert.Equal(new[] { "Main" }, names);
        Assert.True(File.Exists(Path.Combine(game.DataPath, "cloud", "Main.snapshot")));

        // The snapshot handle is still the one opened earlier, so the missing sign-in alone turns
        // the read down.
        local.SignedIn = false;
        local.ReadSnapshot(snap!, (s, _) => read = s);
        game.Step();
        Assert.Equal(SnapshotStatus.NotSignedIn, read);
    }

    [Fact]
    public void A_save_after_the_snapshot_list_puts_the_same_text_on_the_device_and_in_the_cloud()
    {
        using var game = new GameWorld();
        var local = new LocalGamesService { SignedIn = true };
        GameServices.Service = local;
        DistributedPrefs.snapshotLoaded = true;
        DistributedPrefs.LocalNow = () => Start;
        var store = SaveManager.Instance;

        // No save is called: setting a value is enough, and the frames that follow let the delayed
        // save and the service's later answers run. The accent and the quotes test the escaping.
        store.SetString("player", "caf\u00e9 \"1\"");
        game.Frames(130);
        game.Step();

        string device = DeviceStore.GetString("Main");
        Assert.Equal("{\"player\":\"caf\\u00E9 \\\"1\\\"\",\"version\":\"1\"}", device);
        Assert.Equal(device, File.ReadAllText(Path.Combine(game.DataPath, "cloud", "Main.snapshot")));
        Assert.Equal(Stamp(Start), DeviceStore.GetString(DistributedPrefs.SnapshotDateKey));
        Assert.Equal(Stamp(Start), DeviceStore.GetString(DistributedPrefs.PrefsDateKey));
        Assert.True(DistributedPrefs.GetString("Main", "") == device);
    }

    [Fact]
    public void A_forced_delayed_save_writes_in_the_next_frame_and_reaches_the_cloud_from_the_start_up_scene()
    {
        using var game = new GameWorld();
        var clock = new[] { Start };
        var cloud = SignedInWithList(clock);
        var store = SaveManager.Instance;
        // This scene alone would keep the text from the cloud, so the commit below depends on the
        // forced flag.
        Scenes.Load(GameScenes.Loader);

        store.SetString("a", "1");
        store.ForceDelayedSave();
        Assert.True(SaveManager.isForcedDelayedSave);
        // The call has only marked the save; the device text is written by the Step that follows.
        Assert.Equal("", DeviceStore.GetString("Main"));

        game.Step();
        cloud.AnswerAll();
        Assert.Equal("{\"a\":\"1\",\"version\":\"1\"}", DeviceStore.GetString("Main"));
        Assert.Equal(new[] { DeviceStore.GetString("Main") }, cloud.Commits);
        Assert.False(SaveManager.isForcedDelayedSave);
    }
}
