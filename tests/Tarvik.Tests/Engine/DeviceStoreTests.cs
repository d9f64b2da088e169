/*
 * Checks the key-value store behind DeviceStore: what it writes, when it writes, and what it does
 * with files it cannot read. Tests either set values and save, or put a hand-written file at
 * StorePath, and then load it with Reopen as a new start of the game would. A load has effects of
 * its own, such as logging warnings, keeping unreadable files aside, turning to the backup and
 * clearing old temporary files, and many tests check just these. AtomicFile.beforeFlush lets a
 * test break a save midway. The log sink and that hook are static, so Dispose resets them.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class DeviceStoreTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly List<string> warnings = new();

    public DeviceStoreTests()
    {
        EngineLog.WriteToConsole = false;
        // Gathers only warnings, so tests can count them or look for a key's name. A test that
        // needs errors puts in its own sink.
        EngineLog.Sink = (level, msg) =>
        {
            if (level == LogLevel.Warning) warnings.Add(msg);
        };
    }

    public void Dispose()
    {
        EngineLog.Sink = null;
        EngineLog.WriteToConsole = true;
        // A hook left behind by a failed assertion would break the saves of the next test.
        AtomicFile.beforeFlush = null;
        w.Dispose();
    }

    private string StorePath => Path.Combine(w.DataPath, DeviceStoreFile.FileName);

    /// <summary>
    /// Reads from disk and knows nothing of values still in memory. Each call can add warnings and
    /// copies kept aside, so tests that count those check them after a single load.
    /// </summary>
    private DeviceStoreFile Reopen() => new(StorePath);

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        DeviceStore.SetInt("sessionsCount", 3);
        DeviceStore.SetFloat("volume", 0.75f);
        // NaN has no JSON number form, so this shows that the float format copes with it. The text
        // below does the same for quotes, a line break and characters beyond ASCII.
        DeviceStore.SetFloat("odd", float.NaN);
        DeviceStore.SetString("Main", "{\"version\":\"1\"}\n\u00e9\u4e2d");
        DeviceStore.SetString("empty", "");
        Assert.False(File.Exists(StorePath)); // buffered until saved
        DeviceStore.Save();

        var s = Reopen();
        Assert.Equal(3, s.GetInt("sessionsCount"));
        Assert.Equal(0.75f, s.GetFloat("volume"));
        Assert.True(float.IsNaN(s.GetFloat("odd")));
        Assert.Equal("{\"version\":\"1\"}\n\u00e9\u4e2d", s.GetString("Main"));
        // An empty text is a stored value and not the same as a missing key.
        Assert.True(s.HasKey("empty"));
        Assert.Equal(7, s.GetInt("missing", 7));
        // A value read as another type gives the default.
        Assert.Equal(-1, s.GetInt("volume", -1));
    }

    [Theory]
    [InlineData("int", true)]
    [InlineData("float", true)]
    [InlineData("text", true)]
    [InlineData("int", false)]
    [InlineData("float", false)]
    [InlineData("text", false)]
    public void A_value_set_again_as_it_stands_writes_nothing_and_any_change_is_written(string kind, bool same)
    {
        var store = w.World.DeviceStore;
        store.SetInt("int", 4);
        store.SetFloat("float", 0f);
        store.SetString("text", "admob");
        store.Save();
        var written = File.GetLastWriteTimeUtc(StorePath);
        // Setting the time back makes any write visible. Otherwise a rewrite moments after the
        // first save might carry the same time.
        File.SetLastWriteTimeUtc(StorePath, written.AddMinutes(-5));

        switch (kind)
        {
            case "int": store.SetInt("int", same ? 4 : 5); break;
            // -0 is written apart from 0, so it is a change.
            case "float": store.SetFloat("float", same ? 0f : -0f); break;
            default: store.SetString("text", same ? "admob" : "Admob"); break;
        }
        Assert.Equal(!same, store.IsDirty);
        store.Save();
        // Saving a store with no change must not touch the file, so the shifted time survives
        // exactly when the value was the same.
        Assert.Equal(same, File.GetLastWriteTimeUtc(StorePath) == written.AddMinutes(-5));

        // A value of another kind under the key is a change too.
        store.SetString("int", "4");
        Assert.True(store.IsDirty);
        store.Save();
        Assert.Equal("4", Reopen().GetString("int"));
        // The change made in the switch must also outlive the second save, which was for another
        // key.
        Assert.Equal(kind == "text" && !same ? "Admob" : "admob", Reopen().GetString("text"));
    }

    [Fact]
    public void Delete_and_delete_all_persist()
    {
        DeviceStore.SetInt("a", 1);
        DeviceStore.SetInt("b", 2);
        // The key goes before anything was saved, so it must never reach the file.
        DeviceStore.DeleteKey("a");
        DeviceStore.Save();
        Assert.False(Reopen().HasKey("a"));
        Assert.True(Reopen().HasKey("b"));
        DeviceStore.DeleteAll();
        DeviceStore.Save();
        Assert.False(Reopen().HasKey("b"));
    }

    [Fact]
    public void Shutdown_saves()
    {
        DeviceStore.SetString("k", "v");
        // No Save call here: the shutdown itself has to write the buffered value.
        w.World.Shutdown();
        Assert.Equal("v", Reopen().GetString("k"));
    }

    /// <summary>
    /// Lists temporary files left by saves; a save that ends, well or not, should leave none.
    /// </summary>
    private string[] TempFiles() => Directory.GetFiles(w.DataPath, AtomicFile.TempPattern(StorePath));

    /// <summary>
    /// Wraps raw entries in the file's outer shape. An entry is a key with a type letter t and a
    /// value v, where "i" is read by GetInt and "s" by GetString. The text goes in unchecked, so
    /// tests can pass broken entries too.
    /// </summary>
    private static string Store(string entries, string format = "1") =>
        "{\"format\":" + format + ",\"entries\":{" + entries + "}}";

    [Fact]
    public void A_save_that_dies_half_way_leaves_the_old_file_in_place()
    {
        DeviceStore.SetString("Main", "good progress");
        DeviceStore.Save();
        string before = File.ReadAllText(StorePath);

        DeviceStore.SetString("Main", new string('x', 100_000));
        // Runs before the new bytes are flushed. It cuts them to half and throws, as a disk lost
        // in mid-save would.
        AtomicFile.beforeFlush = (_, fs) =>
        {
            fs.SetLength(fs.Length / 2); // half the bytes made it
            throw new IOException("disk pulled");
        };
        // An explicit Save passes the failure on to its caller, unlike the save at shutdown.
        Assert.Throws<IOException>(() => DeviceStore.Save());
        AtomicFile.beforeFlush = null;

        // The real file is replaced only by a complete one, so it still holds the earlier save,
        // and the half-written temporary file has been removed.
        Assert.Equal(before, File.ReadAllText(StorePath));
        Assert.Equal("good progress", Reopen().GetString("Main"));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void A_text_over_the_limit_is_refused_when_set_and_the_old_value_stays()
    {
        DeviceStore.SetString("Main", "good progress");
        // A text of exactly the limit is allowed; one character more is refused.
        DeviceStore.SetString("edge", new string('y', DeviceStoreFile.MaxTextLength));

        // Refused when set, before it enters the store, so the earlier value stays and the next
        // save works as usual.
        var e = Assert.Throws<ArgumentException>(() => DeviceStore.SetString("Main", new string('x', DeviceStoreFile.MaxTextLength + 1)));
        Assert.Contains("'Main'", e.Message);
        DeviceStore.Save();
        Assert.Equal("good progress", Reopen().GetString("Main"));
        Assert.Equal(DeviceStoreFile.MaxTextLength, Reopen().GetString("edge").Length);
    }

    [Fact]
    public void A_stored_text_over_the_limit_is_left_out_on_load_and_the_file_is_kept_in_a_copy()
    {
        string big = new string('x', DeviceStoreFile.MaxTextLength + 1);
        // Written by hand, because SetString would refuse a text of this length.
        File.WriteAllText(StorePath, "{\"format\":1,\"entries\":{\"big\":{\"t\":\"s\",\"v\":\"" + big + "\"},\"n\":{\"t\":\"i\",\"v\":3}}}");

        var s = Reopen();
        // Only the entry that is too long is dropped. The others load, SkippedKeys names the lost
        // one, and the full text remains in the copy.
        Assert.Equal(3, s.GetInt("n"));
        Assert.False(s.HasKey("big"));
        Assert.Contains(warnings, m => m.Contains("'big'"));
        var copy = Assert.Single(Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + ".oversized-*"));
        Assert.Contains(big, File.ReadAllText(copy));
        Assert.Equal(new[] { "big" }, s.SkippedKeys);

        s.Save();
        Assert.Equal(3, Reopen().GetInt("n"));
    }

    [Fact]
    public void A_save_that_fails_at_shutdown_never_aborts_the_exit()
    {
        var errors = new List<string>();
        EngineLog.Sink = (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        DeviceStore.SetString("k", "v");
        // Not an IOException on purpose: shutdown has to survive any kind of failure in the save
        // and only log it.
        AtomicFile.beforeFlush = (_, _) => throw new InvalidOperationException("the writer gave up");

        w.World.Shutdown();

        Assert.Contains(errors, m => m.StartsWith("[DeviceStore] ") && m.Contains("the writer gave up"));
        // Nothing was saved before, so the failed save must leave no file, not even a partial one.
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void A_leftover_temporary_file_is_never_read_and_old_ones_are_cleared()
    {
        DeviceStore.SetString("Main", "good");
        DeviceStore.Save();
        // The text is cut inside a string, so the closing braces that Store adds fall within it
        // and the JSON stays broken.
        string half = Store("\"Main\":{\"t\":\"s\",\"v\":\"ha");
        string old = AtomicFile.NewTempPathFor(StorePath);
        string fresh = AtomicFile.NewTempPathFor(StorePath);
        File.WriteAllText(old, half);
        // An hour old, so no running save can still own it. The load clears this one and leaves
        // the fresh one.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(fresh, half);

        Assert.Equal("good", Reopen().GetString("Main"));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh)); // may belong to a save going on right now
    }

    [Fact]
    public void A_link_planted_where_the_temporary_file_goes_is_never_written_through()
    {
        string victim = Path.Combine(w.DataPath, "victim.txt");
        Directory.CreateDirectory(w.DataPath);
        File.WriteAllText(victim, "untouched");
        // One link sits at the plain ".tmp" name and one at a name with the marker that temporary
        // files carry. Opening either for writing would overwrite the file it points to.
        File.CreateSymbolicLink(StorePath + ".tmp", victim);
        File.CreateSymbolicLink(StorePath + AtomicFile.TempMarker + "planted", victim);

        DeviceStore.SetString("Main", "progress");
        DeviceStore.Save();

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal("progress", Reopen().GetString("Main"));
        // The saved store must be a regular file of its own and not a link to another.
        Assert.False(new FileInfo(StorePath).LinkTarget != null);
    }

    /// <summary>
    /// In order: broken JSON, an array as the root, no entries, no format, an unknown format
    /// number, and a format given as text. Several hold a readable entry "a", which must still not
    /// be taken over.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"entries\":{\"a\":{\"t\":\"i\",\"v\":1}}}")]
    [InlineData("{\"format\":2,\"entries\":{\"a\":{\"t\":\"i\",\"v\":1}}}")]
    [InlineData("{\"format\":\"1\",\"entries\":{\"a\":{\"t\":\"i\",\"v\":1}}}")]
    public void A_file_that_does_not_read_as_a_known_store_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(StorePath, content);
        var s = Reopen();
        Assert.False(s.HasKey("a"));
        Assert.Single(warnings);

        var kept = Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + ".corrupt-*");
        Assert.Single(kept);
        // The kept copy is identical to the file as found, so nothing is lost by starting empty.
        Assert.Equal(content, File.ReadAllText(kept[0]));

        // The next save writes a fresh file of this game's format and leaves the kept one alone.
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(1, Reopen().GetInt("a"));
        // The saved file has a space after the colon and the test's own contents have none, so
        // this also shows that the file was really rewritten.
        Assert.Contains("\"format\": 1", File.ReadAllText(StorePath));
        Assert.Equal(content, File.ReadAllText(kept[0]));
    }

    /// <summary>
    /// In order: an unknown type, text as an int, a fraction as an int, 4294967296 (2 to the power
    /// 32, which would wrap to 0 in an int), a bool as a float, a number as text, no type, and an
    /// entry that is not an object.
    /// </summary>
    [Theory]
    [InlineData("\"bad\":{\"t\":\"q\",\"v\":1}")]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":\"text\"}")]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":1.5}")]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":4294967296}")]
    [InlineData("\"bad\":{\"t\":\"f\",\"v\":true}")]
    [InlineData("\"bad\":{\"t\":\"s\",\"v\":3}")]
    [InlineData("\"bad\":{\"v\":3}")]
    [InlineData("\"bad\":7")]
    public void An_entry_that_does_not_read_keeps_the_file_aside_whole_and_the_backup_is_read(string bad)
    {
        // The bad entry stands between two good ones, so the second half of the test shows that
        // reading goes on after it.
        string content = Store("\"NEW_LOCAL_FUEL_VAL\":{\"t\":\"i\",\"v\":3}," + bad + ",\"Main\":{\"t\":\"s\",\"v\":\"progress\"}");
        File.WriteAllText(StorePath, content);
        File.WriteAllText(StorePath + DeviceStoreFile.BackupSuffix, Store("\"NEW_LOCAL_FUEL_VAL\":{\"t\":\"i\",\"v\":2},\"bad\":{\"t\":\"s\",\"v\":\"good\"},\"Main\":{\"t\":\"s\",\"v\":\"backup\"}"));
        var s = Reopen();
        // The values differ in the two files: 2 and "backup" show that the backup replaces the
        // whole file, with no mixing of entries. SkippedKeys stays empty because the backup lost
        // nothing.
        Assert.Equal(2, s.GetInt("NEW_LOCAL_FUEL_VAL"));
        Assert.Equal("backup", s.GetString("Main"));
        Assert.Equal("good", s.GetString("bad"));
        Assert.Empty(s.SkippedKeys);
        Assert.Contains(warnings, m => m.Contains("'bad'"));
        var kept = Assert.Single(Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept));

        // Without a backup that reads, the entries that did read go on; the file as it was stays aside.
        File.WriteAllText(StorePath, content);
        File.Delete(StorePath + DeviceStoreFile.BackupSuffix);
        s = Reopen();
        Assert.Equal(3, s.GetInt("NEW_LOCAL_FUEL_VAL"));
        Assert.Equal("progress", s.GetString("Main"));
        Assert.False(s.HasKey("bad"));
        Assert.Equal(new[] { "bad" }, s.SkippedKeys);
        // The first load kept one copy and this one another. The contents are the same, so the
        // names have to differ for both to survive.
        Assert.Equal(2, Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + ".corrupt-*").Length);
    }

    [Fact]
    public void A_wrong_typed_entry_in_both_copies_keeps_both_aside_and_names_the_key()
    {
        string content = Store("\"Main\":{\"t\":\"i\",\"v\":\"{}\"},\"n\":{\"t\":\"i\",\"v\":3}");
        File.WriteAllText(StorePath, content);
        File.WriteAllText(StorePath + DeviceStoreFile.BackupSuffix, content);
        var s = Reopen();
        Assert.Equal(3, s.GetInt("n"));
        // With no clean copy to turn to, the readable entries are used and the lost key is named,
        // so a caller can tell a lost "Main" from one that was never set.
        Assert.Equal(new[] { "Main" }, s.SkippedKeys);
        Assert.NotNull(s.KeptAside);
        Assert.Equal(content, File.ReadAllText(s.KeptAside!));
        // The backup's copy has the backup suffix before ".corrupt-", so this pattern and the one
        // for the main file do not match each other's copies.
        Assert.Single(Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + DeviceStoreFile.BackupSuffix + ".corrupt-*"));
    }

    [Fact]
    public void A_held_backup_is_left_as_it_is_by_saves_and_can_be_read_on_its_own()
    {
        DeviceStore.SetString("Main", "good");
        DeviceStore.Save();
        var s = DeviceStore.Current;
        // While held, saves go on writing the main file but leave the backup at "good", so the
        // older value can still be read.
        s.HoldBackup = true;
        s.SetString("Main", "newer");
        s.Save();
        Assert.Equal("newer", Reopen().GetString("Main"));
        Assert.True(s.TryGetBackupString("Main", out string backup));
        Assert.Equal("good", backup);
        Assert.False(s.TryGetBackupString("absent", out _));

        s.HoldBackup = false;
        s.SetString("Main", "newest");
        s.Save();
        Assert.True(s.TryGetBackupString("Main", out backup));
        // Once released, the next save brings the backup level with the main file.
        Assert.Equal("newest", backup);
    }

    [Fact]
    public void A_key_written_twice_keeps_its_last_value()
    {
        File.WriteAllText(StorePath, Store("\"a\":{\"t\":\"i\",\"v\":1},\"b\":{\"t\":\"s\",\"v\":\"x\"},\"a\":{\"t\":\"i\",\"v\":2}"));
        var s = Reopen();
        // The later value wins and the keys between are unharmed; the repeat costs one warning and
        // does not make the file unreadable.
        Assert.Equal(2, s.GetInt("a"));
        Assert.Equal("x", s.GetString("b"));
        Assert.Single(warnings);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_backup_of_the_last_good_save_is_read()
    {
        DeviceStore.SetString("Main", "level 3");
        DeviceStore.SetInt("NEW_LOCAL_FUEL_VAL", 4);
        DeviceStore.Save();
        // The backup is a copy of the same save, not of the one before it, so after damage nothing
        // saved is lost.
        Assert.Equal(File.ReadAllText(StorePath), File.ReadAllText(StorePath + DeviceStoreFile.BackupSuffix));

        // Cut off in the middle of a text, as after an interrupted write.
        File.WriteAllText(StorePath, "{\"format\":1,\"entries\":{\"Main\":{\"t\":\"s\",\"v\":\"lev");
        var s = Reopen();
        Assert.Equal("level 3", s.GetString("Main"));
        Assert.Equal(4, s.GetInt("NEW_LOCAL_FUEL_VAL"));
        Assert.Single(Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + ".corrupt-*"));

        // What came from the backup is written back as the file at the next save.
        s.Save();
        Assert.Equal("level 3", new DeviceStoreFile(StorePath).GetString("Main"));
    }

    [Fact]
    public void A_damaged_file_with_a_damaged_backup_keeps_both_aside_and_starts_empty()
    {
        // Neither file parses, so there are no single entries to rescue, and the store starts
        // empty with both files preserved.
        File.WriteAllText(StorePath, "{ broken");
        File.WriteAllText(StorePath + DeviceStoreFile.BackupSuffix, "{ broken too");
        var s = Reopen();
        Assert.False(s.HasKey("Main"));
        Assert.Single(Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + ".corrupt-*"));
        Assert.Single(Directory.GetFiles(w.DataPath, DeviceStoreFile.FileName + DeviceStoreFile.BackupSuffix + ".corrupt-*"));
    }
}
