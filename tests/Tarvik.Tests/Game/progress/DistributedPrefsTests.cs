/*
 * Checks how DistributedPrefs chooses between the save text on the device and the copy held from
 * the cloud, and when it offers the player both. Tests replace its static hooks for clock,
 * connection and held snapshot, fill DeviceStore with stamps and race counts, then read "Main"
 * directly or through SaveManager. Others cover when writes reach the cloud, how stamps are made
 * and parsed, and the state kept by the iCloud key-value part. Tests that touch this static state
 * open a GameWorld first and hold it until they end.
 */
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

public class DistributedPrefsTests
{
    private static readonly DateTime Now = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Equals 1798279200, the last case of the stamp test below.
    /// </summary>
    private static readonly long NowStamp = DistributedPrefs.GetUnixTime(Now);

    /// <summary>
    /// The two texts differ so that a test can tell which one came back. The race totals inside
    /// them do not decide: the choice uses the separately stored counts.
    /// </summary>
    private const string Device = "{\"totalraces\":\"30\",\"version\":\"1\"}";
    private const string Cloud = "{\"totalraces\":\"25\",\"version\":\"1\"}";

    private static string S(long stamp) => stamp.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The cloud copy wins when the device is online, a copy is held, its stamp is not older and
    /// its race count is not lower; ties go to the cloud. A missing or unreadable stamp or count
    /// weighs as zero, so a count of "lots" loses to "1". The offer does not depend on the winner:
    /// it is made when online and both copies have text.
    /// </summary>
    public static TheoryData<string, bool, string, string?, string?, string?, string?, string, bool, bool> Choices => new()
    {
        // case, online, held cloud copy, "GPSSNAP_DATE", "PREFS_DATE", cloud races, device races, device copy, cloud chosen, offered
        { "offline", false, Cloud, S(NowStamp), S(NowStamp), "25", "0", Device, false, false },
        { "no cloud copy held", true, "", S(NowStamp), S(NowStamp), "25", "0", Device, false, false },
        { "device written later", true, Cloud, S(NowStamp - 1), S(NowStamp), "99", "0", Device, false, true },
        { "cloud has fewer races", true, Cloud, S(NowStamp), S(NowStamp), "25", "30", Device, false, true },
        { "cloud newer with as many races", true, Cloud, S(NowStamp), S(NowStamp - 50), "30", "30", Device, true, true },
        { "new install", true, Cloud, null, null, "12", null, "", true, false },
        { "cloud without a race count, device with none", true, Cloud, S(NowStamp), S(NowStamp), null, null, Device, true, true },
        { "cloud without a race count, device with some", true, Cloud, S(NowStamp), S(NowStamp), null, "3", Device, false, true },
        { "device race count not a number", true, Cloud, S(NowStamp), S(NowStamp), "1", "lots", Device, true, true },
        { "cloud stamp does not parse", true, Cloud, "yesterday", S(NowStamp), "99", "0", Device, false, true },
        { "device stamp does not parse", true, Cloud, S(NowStamp), "yesterday", "0", "0", Device, true, true },
        { "cloud stamp overflows 64 bits", true, Cloud, "99999999999999999999", S(NowStamp), "99", "0", Device, false, true },
        { "cloud stamp beyond the calendar", true, Cloud, S(long.MaxValue), S(NowStamp), "99", "0", Device, false, true },
        { "device stamp beyond the calendar", true, Cloud, S(NowStamp), S(long.MinValue), "0", "0", Device, true, true },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Main_reads_the_device_or_the_cloud_copy(string @case, bool online, string cloud, string? cloudStamp, string? deviceStamp,
        string? cloudRaces, string? deviceRaces, string device, bool cloudChosen, bool offered)
    {
        using var game = new GameWorld();
        DistributedPrefs.LocalNow = () => Now;
        DistributedPrefs.IsConnected = () => online;
        DistributedPrefs.loadedAndSnapshot = cloud;
        GameServices.snapProgress = cloudRaces;
        // Null leaves the key out altogether, which is how a new install looks.
        if (cloudStamp != null) DeviceStore.SetString(DistributedPrefs.SnapshotDateKey, cloudStamp);
        if (deviceStamp != null) DeviceStore.SetString(DistributedPrefs.PrefsDateKey, deviceStamp);
        if (deviceRaces != null) DeviceStore.SetString(DistributedPrefs.ProgressKey, deviceRaces);
        if (device.Length > 0) DeviceStore.SetString("Main", device);
        var offers = new List<(string, string)>();
        // Subscribed before the read, because GetString itself raises the offer.
        DistributedPrefs.RestoreProgressOffered += (l, c) => offers.Add((l, c));

        string text = DistributedPrefs.GetString("Main", "");

        Assert.True((cloudChosen ? cloud : device) == text, @case);
        // The device text comes first in the pair and the cloud text second, and a single read
        // raises at most one offer.
        Assert.Equal(offered ? new[] { (device, cloud) } : Array.Empty<(string, string)>(), offers);
    }

    [Fact]
    public void The_save_store_reloads_from_the_chosen_copy_and_offers_both_again_at_each_reload()
    {
        using var game = new GameWorld();
        DistributedPrefs.IsConnected = () => true;
        // Stored before SaveManager.Instance is first used, since that use loads the store from
        // "Main".
        DeviceStore.SetString("Main", "{\"player\":\"device\"}");
        var store = SaveManager.Instance;
        Assert.Equal("device", store.GetString("player"));

        int offers = 0;
        DistributedPrefs.RestoreProgressOffered += (_, _) => offers++;
        DistributedPrefs.loadedAndSnapshot = "{\"player\":\"cloud\"}";
        // No stamps and no device race count are stored, so both comparisons are ties at zero and
        // the cloud copy wins.
        GameServices.snapProgress = "0";
        store.Load();
        Assert.Equal("cloud", store.GetString("player"));
        store.Load();
        // The offer is not remembered as already made: two reloads give two offers.
        Assert.Equal(2, offers);

        DistributedPrefs.IsConnected = () => false;
        store.Load();
        // The device text is still there, so choosing the cloud copy earlier did not overwrite it.
        Assert.Equal("device", store.GetString("player"));
        Assert.Equal(2, offers);
    }

    [Fact]
    public void Writes_before_the_snapshot_list_go_to_the_device_only_and_later_ones_stamp_and_reach_the_cloud()
    {
        using var game = new GameWorld();
        var cloud = new ScriptedGamesService();
        GameServices.Service = cloud;
        DistributedPrefs.LocalNow = () => Now;

        // Until the snapshot list is loaded, a write sets the text without a stamp, leaves the
        // store unsaved (dirty) and opens nothing in the cloud.
        DistributedPrefs.SetString("Main", "{\"a\":\"1\"}");
        Assert.Equal("{\"a\":\"1\"}", DeviceStore.GetString("Main"));
        Assert.False(DeviceStore.HasKey(DistributedPrefs.PrefsDateKey));
        Assert.True(game.World.DeviceStore.IsDirty);
        Assert.Equal(0, cloud.Opens);

        DistributedPrefs.snapshotLoaded = true;
        // The doubled backslash puts a literal JSON escape in the text. It must reach the cloud as
        // those six characters and not as the decoded letter.
        DistributedPrefs.SetString("Main", "{\"a\":\"\\u00E9\"}");
        // The write is now stamped with the replaced clock and saved at once, so a later
        // comparison can tell how new the device copy is.
        Assert.Equal(S(NowStamp), DeviceStore.GetString(DistributedPrefs.PrefsDateKey));
        Assert.False(game.World.DeviceStore.IsDirty);
        // The scripted service holds its replies until told to answer; the commit is checked after
        // that.
        cloud.AnswerAll();
        Assert.Equal(new[] { "{\"a\":\"\\u00E9\"}" }, cloud.Commits);
    }

    /// <summary>
    /// Fractions are cut toward zero: 1.9 gives 1, and half a second before 1970 gives 0 where
    /// rounding down would give -1.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1.9, 1)]
    [InlineData(1969, 12, 31, 23, 59, 59.5, 0)]
    [InlineData(1969, 12, 31, 23, 59, 58.0, -2)]
    [InlineData(2026, 12, 26, 10, 0, 0.0, 1798279200)]
    public void Stamps_count_whole_seconds_of_the_local_clock_toward_zero(int y, int mo, int d, int h, int mi, double s, long stamp)
    {
        // The constructor takes whole seconds, so the fraction is added afterwards.
        var local = new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Local).AddSeconds(s);

        Assert.Equal(stamp, DistributedPrefs.GetUnixTime(local));
        // The same clock reading marked as UTC gives the same stamp, so no time zone shift is
        // applied and the result does not depend on the machine's zone.
        Assert.Equal(stamp, DistributedPrefs.GetUnixTime(DateTime.SpecifyKind(local, DateTimeKind.Utc)));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(stamp), DistributedPrefs.ToDateTimeFromEpoch(stamp));
    }

    /// <summary>
    /// A fraction, an overflow, an empty text and null fall back to 0, while a negative whole
    /// number is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("12.5", 0)]
    [InlineData("99999999999999999999", 0)]
    [InlineData("-42", -42)]
    [InlineData("1798279200", 1798279200)]
    public void Stamp_texts_that_do_not_parse_count_as_zero(string? text, long stamp)
    {
        Assert.Equal(stamp, DistributedPrefs.ParseStamp(text));
    }

    [Fact]
    public void The_cloud_key_value_facility_is_inert_but_keeps_its_state_and_conflicts()
    {
        using var game = new GameWorld();
        // The state is written before Init, which must take it over rather than begin anew.
        DeviceStore.SetInt(DistributedPrefs.PrefsKey, (int)DistributedPrefs.State.NotAllowed);
        DeviceStore.SetInt("n", 4);

        DistributedPrefs.Init();
        // The second call must not add another listener object; the count below expects one.
        DistributedPrefs.Init();
        Assert.Equal(DistributedPrefs.State.NotAllowed, DistributedPrefs.state);
        Assert.True(DistributedPrefs.Asked);
        Assert.False(DistributedPrefs.CanAsk());
        Assert.Single(game.World.LoadedRoots(), o => o.name == iCloudBinding.ListenerName);
        DistributedPrefs.SetInt("n", 9);
        // SetInt changes nothing here, and GetInt still returns the 4 written straight to the
        // device store.
        Assert.Equal(4, DistributedPrefs.GetInt("n", 0));

        var events = SceneObject.Find(iCloudBinding.ListenerName)!.GetComponent<iCloudEvents>()!;
        // None of these three is a conflict: a different key, "Main" without a value, and text
        // that is not JSON, which must not throw.
        events.ChangedKeysEventPasser("{\"Other\":\"x\"}");
        events.ChangedKeysEventPasser("{\"Main\":null}");
        events.ChangedKeysEventPasser("not json");
        Assert.False(DistributedPrefs.SaveConflictExists());
        events.ChangedKeysEventPasser("{\"Main\":\"{}\"}");
        Assert.True(DistributedPrefs.SaveConflictExists());
        // The message is stored exactly as received, and clearing the conflict removes the key as
        // well.
        Assert.Equal("{\"Main\":\"{}\"}", DeviceStore.GetString(DistributedPrefs.ConflictPrefsKey));
        DistributedPrefs.ClearSaveConflict();
        Assert.False(DistributedPrefs.SaveConflictExists());
        Assert.False(DeviceStore.HasKey(DistributedPrefs.ConflictPrefsKey));

        int answered = 0;
        DistributedPrefs.AskForPermission(() => answered++);
        Assert.Equal(DistributedPrefs.State.Asked, DistributedPrefs.state);
        events.UseICloudResponse("1");
        // A repeated answer must not run the callback again, hence the count of one.
        events.UseICloudResponse("1");
        Assert.Equal(1, answered);
        Assert.True(DistributedPrefs.Allowed);
        // The answer is also written to the device under the key Init reads, so it outlasts the
        // session.
        Assert.Equal((int)DistributedPrefs.State.Allowed, DeviceStore.GetInt(DistributedPrefs.PrefsKey));
    }
}
