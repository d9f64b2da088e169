/*
 * Pins down when and how the save manager writes its key map to the device store. A change starts
 * a two-second countdown driven by frames; forced saves and some application events write at once,
 * and suppression or a stopped clock holds the countdown. Other tests cover failing disks,
 * loading, and texts that do not read, which are copied aside or, if that fails, guarded against
 * overwriting. The tests advance time by hand through GameWorld and compare the stored JSON text
 * exactly, so key order matters. Device store, save manager and log sink are shared statics, so a
 * GameWorld is created first.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

public class SaveManagerTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so 16 frames add up to exactly 2.0 s and 15 to
    /// 1.875 s, with no rounding at the limit.
    /// </summary>
    private const float Eighth = 0.125f;

    /// <summary>
    /// Reads the stored text, not the map in memory; it is empty as long as nothing has been
    /// written.
    /// </summary>
    private static string DeviceMain() => DeviceStore.GetString(SaveManager.PrefsKey);

    [Fact]
    public void Changes_are_written_once_two_seconds_after_the_first_one_whatever_comes_later()
    {
        using var game = new GameWorld();
        var store = SaveManager.Instance;
        // Writing once up front puts "version" first in the map, which is why it leads the texts
        // expected below. Where a change comes before the first write, "version" follows it.
        store.ForceSave();
        Assert.Equal("{\"version\":\"1\"}", DeviceMain());

        store.SetString("a", "1");
        game.Frames(12, Eighth); // 1.5 s
        store.SetString("b", "2");
        game.Frames(3, Eighth); // 1.875 s
        // If a later change restarted the countdown, this one at 1.875 s would push the write out
        // to 3.875 s, and the check one frame later would fail.
        store.SetString("c", "3");
        Assert.Equal("{\"version\":\"1\"}", DeviceMain());

        game.Step(Eighth); // 2.0 s after the first change
        Assert.Equal("{\"version\":\"1\",\"a\":\"1\",\"b\":\"2\",\"c\":\"3\"}", DeviceMain());
        // After the write the countdown is over, the component has switched itself off, and the
        // device store has been flushed to its file.
        Assert.False(store.IsSaving());
        Assert.False(store.enabled);
        Assert.False(game.World.DeviceStore.IsDirty);

        // A change after a write starts a fresh countdown: 15 frames leave the old value in place
        // and the 16th writes. The key keeps its position although its value is new.
        store.SetString("a", "4");
        game.Frames(15, Eighth);
        Assert.Contains("\"a\":\"1\"", DeviceMain());
        game.Step(Eighth);
        Assert.Equal("{\"version\":\"1\",\"a\":\"4\",\"b\":\"2\",\"c\":\"3\"}", DeviceMain());
    }

    [Fact]
    public void A_write_with_no_change_in_the_run_happens_only_when_forced_and_adds_the_version()
    {
        using var game = new GameWorld();
        var store = SaveManager.Instance;

        // An unforced save without changes does not even put "version" into the map; the forced
        // one below adds it to both map and stored text.
        store.Save(false);
        Assert.Equal("", DeviceMain());
        Assert.Null(store.GetString("version"));

        store.ForceSave();
        Assert.Equal("{\"version\":\"1\"}", DeviceMain());
        Assert.Equal("1", store.GetString("version"));
        Assert.False(store.HasChanges);
    }

    public static TheoryData<string> Holds => new() { "suppressed", "time scale 0" };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_countdown_stands_still_and_resumes_with_the_time_it_had_left(string hold)
    {
        using var game = new GameWorld();
        var store = SaveManager.Instance;
        store.SetString("a", "1");
        // 8 frames use up 1 s, which leaves 1 s on the countdown when it is held.
        game.Frames(8, Eighth); // 1 s run

        if (hold == "suppressed") store.SuppressSaves = true;
        else Time.timeScale = 0f;
        // 60 frames are 7.5 s, far more than the second left, so a countdown that ran on would
        // have written by now.
        game.Frames(60, Eighth);
        Assert.Equal("", DeviceMain());
        Assert.True(store.IsSaving());

        // Both holds are lifted in either case, as lifting one that was not set changes nothing.
        store.SuppressSaves = false;
        Time.timeScale = 1f;
        // 8 frames before the hold and 7 after make 1.875 s; the next frame reaches 2.0 s and
        // writes. A countdown restarted by the hold would need 16.
        game.Frames(7, Eighth);
        Assert.Equal("", DeviceMain());
        game.Step(Eighth);
        Assert.Equal("{\"a\":\"1\",\"version\":\"1\"}", DeviceMain());
    }

    public enum AppEvent
    {
        Pause,
        Resume,
        FocusLost,
        FocusRegained,
        Quit,
    }

    /// <summary>
    /// Columns are the event, whether the start-up scene is active with saves suppressed, whether a
    /// change is pending, and whether it must be written. In that scene a pause writes nothing, but
    /// losing focus and quitting do write despite the suppression. Coming back from pause or
    /// regaining focus leaves the countdown to run.
    /// </summary>
    [Theory]
    [InlineData(AppEvent.Pause, false, true, true)]
    [InlineData(AppEvent.Pause, false, false, false)]
    [InlineData(AppEvent.Pause, true, true, false)]
    [InlineData(AppEvent.FocusLost, false, true, true)]
    [InlineData(AppEvent.FocusLost, true, true, true)]
    [InlineData(AppEvent.FocusLost, false, false, false)]
    [InlineData(AppEvent.Quit, false, true, true)]
    [InlineData(AppEvent.Quit, true, true, true)]
    [InlineData(AppEvent.Resume, false, true, false)]
    [InlineData(AppEvent.FocusRegained, false, true, false)]
    public void Application_events_write_a_pending_change_at_once(AppEvent e, bool inLoader, bool pending, bool written)
    {
        using var game = new GameWorld();
        var store = SaveManager.Instance;
        if (inLoader) Scenes.Load(GameScenes.Loader);
        store.SuppressSaves = inLoader;
        if (pending) store.SetString("a", "1");
        // An unrelated entry makes the device store dirty, so a flush can be told apart from a
        // save of the map.
        DeviceStore.SetInt("other", 5);

        switch (e)
        {
            case AppEvent.Pause: game.World.RaisePause(true); break;
            case AppEvent.Resume: game.World.RaisePause(false); break;
            case AppEvent.FocusLost: game.World.RaiseFocus(false); break;
            case AppEvent.FocusRegained: game.World.RaiseFocus(true); break;
            case AppEvent.Quit: game.World.Shutdown(); break;
        }

        Assert.Equal(written ? "{\"a\":\"1\",\"version\":\"1\"}" : "", game.World.DeviceStore.GetString(SaveManager.PrefsKey));
        // A pending change that was not written must still be counting down, or it would be lost.
        Assert.Equal(!written && pending, store.IsSaving());
        // Pause (outside the start-up scene) and quit flush the device store even with nothing pending.
        bool flushed = written || e == AppEvent.Quit || (e == AppEvent.Pause && !inLoader);
        // Losing focus with nothing pending is the contrast to pause: it leaves the unrelated
        // entry unflushed.
        Assert.Equal(!flushed, game.World.DeviceStore.IsDirty);
    }

    [Fact]
    public void A_write_that_does_not_reach_the_disk_keeps_the_map_tells_the_player_once_and_is_tried_again()
    {
        using var game = new GameWorld();
        var store = SaveManager.Instance;
        string file = Path.Combine(game.DataPath, DeviceStoreFile.FileName);
        int banners = 0;
        // The log's sink is process-wide; this test reads what the store logs while it runs.
        var lines = new List<(LogLevel level, string text)>();
        EngineLog.WriteToConsole = false;
        EngineLog.Sink = (level, msg) => { lock (lines) lines.Add((level, msg)); };
        // Makes the file write fail just before its flush, as a full disk would. The hook is
        // static, so the finally block has to clear it.
        AtomicFile.beforeFlush = (_, _) => throw new IOException("No space left on device");
        try
        {
            store.SetString("a", "1");
            // 17 frames are 2.125 s, one frame past the countdown.
            game.Frames(17, Eighth);
            Assert.True(store.LastWriteFailed);
            var banner = SceneObject.Find("NotificationBanner");
            Assert.True(banner.IsAlive());
            banners++;
            Assert.Contains(banner!.GetComponentsInChildren<TextMesh>(), t => t.text.Length > 0 && !t.text.StartsWith('#'));

            // Removing the first banner lets the next search find a second one, if the second
            // failure wrongly raised it.
            EngineObject.Destroy(banner);
            store.SetString("b", "2");
            game.Frames(17, Eighth);
            Assert.True(store.LastWriteFailed);
            Assert.False(SceneObject.Find("NotificationBanner").IsAlive());
            Assert.Equal("1", store.GetString("a"));

            // Saves and flushes go on failing for as long as the disk is full: one line said so.
            game.World.RaiseFocus(false);
            SaveManager.FlushDeviceStore();
            // Two countdown saves, a focus loss and a direct flush have all failed by now, yet
            // only one error line may exist.
            Assert.Single(lines, l => l.level == LogLevel.Error);
        }
        finally
        {
            AtomicFile.beforeFlush = null;
        }
        Assert.Equal(1, banners);
        // A failed write must not leave a store file behind under the real name.
        Assert.False(File.Exists(file));

        try
        {
            // The disk is back: the next save writes everything, with no new change needed, and one line says so.
            game.World.RaiseFocus(false);
            Assert.False(store.LastWriteFailed);
            // Opening the file anew reads what is on disk. The live store would return the text
            // from memory even if the write had failed.
            Assert.Contains("\"b\":\"2\"", new DeviceStoreFile(file).GetString(SaveManager.PrefsKey));
            store.SetString("c", "3");
            // A second successful write must not repeat the recovery line, so the counts below
            // stay at one each.
            store.ForceSave();
            Assert.Single(lines, l => l.level == LogLevel.Error);
            Assert.Single(lines, l => l.level == LogLevel.Info && l.text.Contains("written again"));
        }
        finally
        {
            EngineLog.Sink = null;
            EngineLog.WriteToConsole = true;
        }
    }

    /// <summary>
    /// Null lives only in memory: JSON gets an empty text, so after a reload the key exists with ""
    /// and can no longer be told from a value set to empty.
    /// </summary>
    [Fact]
    public void A_null_value_is_written_as_the_empty_text_and_read_back_as_it()
    {
        using var game = new GameWorld();
        var store = SaveManager.Instance;
        store.SetString("playername", "Ann");
        store.SetString("pf_id", null);
        Assert.Null(store.GetString("pf_id"));

        store.ForceSave();
        Assert.Equal("{\"playername\":\"Ann\",\"pf_id\":\"\",\"version\":\"1\"}", DeviceMain());
        store.Load();
        Assert.Equal("", store.GetString("pf_id"));
        Assert.Equal(new[] { "playername", "pf_id", "version" }, store.Keys);
    }

    [Fact]
    public void Loading_replaces_the_map_in_the_saved_order_and_leaves_a_running_countdown_alone()
    {
        using var game = new GameWorld();
        // Stored before the first use of SaveManager.Instance, because that first use loads the
        // map.
        DeviceStore.SetString(SaveManager.PrefsKey, "{\"RM\":\"r\",\"player\":\"p\",\"version\":\"1\"}");
        var store = SaveManager.Instance;
        Assert.Equal(new[] { "RM", "player", "version" }, store.Keys);

        store.SetString("new", "n");
        game.Frames(4, Eighth);
        DeviceStore.SetString(SaveManager.PrefsKey, "{\"player\":\"q\"}");
        // The load discards the unsaved key "new" but not the countdown, which has run 0.5 s. 12
        // more frames complete the 2 s, and what gets written is the loaded map plus "version".
        store.Load();

        Assert.Null(store.GetString("new"));
        Assert.Equal("q", store.GetString("player"));
        Assert.True(store.IsSaving());
        game.Frames(12, Eighth);
        Assert.Equal("{\"player\":\"q\",\"version\":\"1\"}", DeviceMain());
    }

    [Fact]
    public void A_forced_load_replaces_every_key_and_writes_at_once_but_ignores_empty_and_unreadable_texts()
    {
        using var game = new GameWorld();
        var store = SaveManager.Instance;
        store.SetString("old", "1");
        store.ForceSave();
        string before = DeviceMain();

        // Empty, null and broken texts are each ignored, so neither the map nor the stored text
        // changes.
        store.ForceLoadFromString("");
        store.ForceLoadFromString(null);
        store.ForceLoadFromString("{\"broken\":");
        Assert.Equal("1", store.GetString("old"));
        Assert.Equal(before, DeviceMain());

        store.ForceLoadFromString("{\"player\":\"cloud\"}");
        Assert.Null(store.GetString("old"));
        // No frame has run since the forced load, so the write happened inside the call.
        Assert.Equal("{\"player\":\"cloud\",\"version\":\"1\"}", DeviceMain());
    }

    /// <summary>
    /// Rebuilds the side file's path from the text itself: the prefix, then the first 8 bytes of
    /// the SHA-256 of its UTF-8 form as 16 hex digits. The same text always gives the same name, so
    /// a test can find the file or block it in advance.
    /// </summary>
    private static string SideFileFor(string dataPath, string text) =>
        Path.Combine(dataPath, SaveManager.UnreadableFilePrefix
            + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)), 0, 8) + ".txt");

    [Fact]
    public void An_unreadable_device_save_is_copied_aside_and_the_new_progress_is_saved_and_reported_once()
    {
        using var game = new GameWorld();
        const string broken = "{\"player\":\"1.500.7.3\",\"RM\":\"3;1";
        DeviceStore.SetString(SaveManager.PrefsKey, broken);

        var store = SaveManager.Instance;
        // With the copy safely aside, the stored text may be replaced, so the manager does not
        // hold it.
        Assert.False(store.IsHoldingUnreadableSave);
        var side = Directory.GetFiles(game.DataPath, SaveManager.UnreadableFilePrefix + "*");
        Assert.Single(side);
        Assert.Equal(broken, File.ReadAllText(side[0]));

        // The new state is written even when nothing changes it, and what the player does from then on too.
        game.Frames(17, Eighth);
        Assert.Equal("{\"version\":\"1\"}", DeviceMain());
        store.SetString("player", "1.0.0.1");
        game.Frames(17, Eighth);
        Assert.StartsWith("{\"version\":\"1\",\"player\":\"1.0.0.1\"", DeviceMain());
        Assert.Equal(broken, File.ReadAllText(side[0]));

        Assert.Equal(side[0], SaveManager.TakeUnreadableNotice());
        // Taking the notice also clears it, so the player hears of it once.
        Assert.Null(SaveManager.TakeUnreadableNotice());
    }

    [Fact]
    public void The_player_is_told_on_the_menu_where_the_copy_of_an_unreadable_save_went()
    {
        using var game = new GameWorld();
        DeviceStore.SetString(SaveManager.PrefsKey, "{\"player\":");
        // The first use loads the broken text and leaves the notice that the menu call below picks
        // up.
        _ = SaveManager.Instance;

        Tarvik.Game.Menu.MenuControl.ShowUnreadableSaveNotice();
        var banner = SceneObject.Find("NotificationBanner")!;
        var texts = banner.GetComponentsInChildren<TextMesh>().Select(t => t.text).ToList();
        Assert.Contains(texts, t => t == Qelvo.Localization.LocalizationManager.GetText(Tarvik.Game.Menu.MenuControl.UnreadableSaveTitleId));
        Assert.Contains(texts, t => t.Contains(SaveManager.UnreadableFilePrefix, StringComparison.Ordinal) && t.Contains(game.DataPath, StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Contains('#'));

        // Once: the next visit to the menu shows nothing.
        EngineObject.Destroy(banner);
        // Lets a frame pass so that the destroyed banner is gone before the menu is asked again.
        game.Step();
        Tarvik.Game.Menu.MenuControl.ShowUnreadableSaveNotice();
        Assert.Null(SceneObject.Find("NotificationBanner"));
    }

    public static TheoryData<string> Releases => new() { "good map loaded", "forced load", "started over" };

    [Theory]
    [MemberData(nameof(Releases))]
    public void An_unreadable_device_save_whose_copy_could_not_be_kept_is_never_overwritten_until_released(string release)
    {
        using var game = new GameWorld();
        var warnings = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            const string broken = "{\"player\":\"25000;40;12\",\"RM\":\"3;1";
            DeviceStore.SetString(SaveManager.PrefsKey, broken);
            // Something in the way of the side file: the copy cannot be written.
            Directory.CreateDirectory(SideFileFor(game.DataPath, broken));

            var store = SaveManager.Instance;
            // No copy exists, so the stored text is the last one and is held against overwriting.
            // There is no path to report either, hence no notice.
            Assert.True(store.IsHoldingUnreadableSave);
            Assert.Null(store.GetString("player"));
            Assert.Null(SaveManager.TakeUnreadableNotice());

            // A new player's progress piles up in memory; no write path replaces the player's text.
            store.SetString("player", "0;0;1");
            // 40 frames are 5 s, well past the countdown. Pause, focus loss, a forced save and a
            // reload of the same broken text follow, and none may write or end the hold.
            game.Frames(40, Eighth);
            game.World.RaisePause(true);
            game.World.RaiseFocus(false);
            store.ForceSave();
            store.Load();
            Assert.Equal(broken, DeviceMain());
            Assert.True(store.IsHoldingUnreadableSave);

            // Three ways out: a readable text appears in the store and is loaded, a readable text
            // is forced in, or the old progress is given up explicitly.
            switch (release)
            {
                case "good map loaded":
                    DeviceStore.SetString(SaveManager.PrefsKey, "{\"player\":\"restored\"}");
                    store.Load();
                    break;
                case "forced load":
                    store.ForceLoadFromString("{\"player\":\"restored\"}");
                    break;
                case "started over":
                    store.StartOver();
                    store.SetString("player", "restored");
                    break;
            }
            Assert.False(store.IsHoldingUnreadableSave);
            // The same forced save that was refused above now goes through, which shows that the
            // hold has really ended.
            store.ForceSave();
            Assert.StartsWith("{\"player\":\"restored\"", DeviceMain());
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }

    [Fact]
    public void A_reload_that_does_not_read_keeps_the_map_in_memory_and_its_text_aside()
    {
        using var game = new GameWorld();
        DeviceStore.SetString(SaveManager.PrefsKey, "{\"player\":\"p\"}");
        var store = SaveManager.Instance;

        // Valid JSON, but the member is a number where a text is required, so the whole map counts
        // as unreadable.
        DeviceStore.SetString(SaveManager.PrefsKey, "{\"player\":1}");
        store.Load();

        // Unlike a failed first load, there is already a good map in memory, and it is kept
        // instead of starting empty.
        Assert.Equal("p", store.GetString("player"));
        Assert.Equal("{\"player\":1}", File.ReadAllText(SideFileFor(game.DataPath, "{\"player\":1}")));
        Assert.False(store.IsHoldingUnreadableSave);
    }
}
