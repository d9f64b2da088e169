/*
 * Tests scheduling of notifications through an Android setter, a desktop setter and the component
 * base class that owns a setter. The Android setter talks to a recording bridge, so its calls and
 * data objects can be inspected without a device. The desktop setter keeps its schedule in a file
 * under the TestWorld's data path; a restart is played by creating another setter on the same
 * folder and calling Init, which reads the file. Time zone and clock are passed in wherever a
 * result depends on them.
 */
using Qelvo.Notifications;
using Qelvo.Notifications.Internal;
using Tarvik.Engine;
using Tarvik.Platform.Plugins;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Services.Notifications;

public class NotificationTests : IDisposable
{
    /// <summary>
    /// A new world per test supplies the data folder, so no schedule file carries over from one
    /// test to the next.
    /// </summary>
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Keeps the calls in the order they arrive and answers 42 to "_getCurrNum" and null to
    /// anything else. The class name is asserted inside the call, so a call to the wrong plug-in
    /// class fails on the spot.
    /// </summary>
    private sealed class RecordingBridge : IPluginBridge
    {
        public readonly List<(string method, object?[] args)> calls = new();

        public object? CallStatic(string className, string method, params object?[] args)
        {
            Assert.Equal(NotificationSetterAndroid.PluginClass, className);
            calls.Add((method, args));
            return method == "_getCurrNum" ? 42 : null;
        }
    }

    /// <summary>
    /// A fixed offset of 330 minutes, or 5:30 hours, without daylight saving. Building the zone
    /// here avoids relying on the time zones known to the machine.
    /// </summary>
    private static readonly TimeZoneInfo India = TimeZoneInfo.CreateCustomTimeZone("test+0530", TimeSpan.FromMinutes(330), "test+0530", "test+0530");

    // Central-European rules: summer time from the last Sunday of March to the last Sunday of October.
    private static readonly TimeZoneInfo Cet = TimeZoneInfo.CreateCustomTimeZone("test-cet", TimeSpan.FromHours(1), "test-cet", "CET", "CEST",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    private static NotificationChannel Channel(bool sound, NotificationChannel.ChannelImportance importance) =>
        new("main") { SoundEnabled = sound, Importance = importance, DisplayName = "Main", VibrationEnabled = true };

    [Fact]
    public void A_new_notification_clears_previous_ones_and_fires_once()
    {
        var n = new Notification(7, Channel(false, NotificationChannel.ChannelImportance.Default));
        Assert.True(n.ClearPreviousNotifications);
        Assert.Equal(0, n.MillisToRepeat);
        Assert.Equal("7", n.IdString);
    }

    [Fact]
    public void The_android_bridge_gets_its_calls_and_data_objects_as_the_plug_in_expects()
    {
        var bridge = new RecordingBridge();
        var setter = new NotificationSetterAndroid(bridge, India);
        // Sound is enabled on a channel of Low importance on purpose: the channel data must pass
        // the flag on unchanged while the notification built from it must be silent.
        var quiet = Channel(true, NotificationChannel.ChannelImportance.Low);
        setter.Init(true);
        setter.InitChannels(new List<NotificationChannel> { quiet });
        // 05:30 local time at UTC+5:30 is midnight UTC on 1 January 1970, so millisToFire must
        // come out as exactly 0.
        setter.SetNotification(new Notification(3, quiet) { TimeToFire = new DateTime(1970, 1, 1, 5, 30, 0), Title = "Fuel" });
        // The bridge clears one id per call, so three ids become three "_clear" calls in the order
        // given, not sorted.
        setter.Remove(new[] { 5, 1, 9 });
        Assert.Equal(42, setter.GetCurrentStartNotifId());
        Assert.Equal("42", setter.GetCurrentStartNotifIdString());

        // "_getCurrNum" appears twice because the number and its string form each ask the bridge
        // again.
        Assert.Equal(new[] { "_init", "_createChannel", "_scheduleNotification", "_clear", "_clear", "_clear", "_getCurrNum", "_getCurrNum" },
            bridge.calls.Select(c => c.method));
        var channelData = (PluginObject)bridge.calls[1].args[0]!;
        Assert.Equal(true, channelData.Get("soundEnabled"));
        Assert.Equal(2, channelData.Get("importance"));
        // Compares the names in sequence, so adding, renaming or reordering a field of the data
        // object fails here.
        Assert.Equal(new[] { "id", "displayName", "description", "importance", "soundEnabled", "customSound", "vibrating" },
            channelData.Fields.Select(f => f.Key));
        var data = (PluginObject)bridge.calls[2].args[0]!;
        Assert.Equal(false, data.Get("soundEnabled")); // a Low channel never rings
        Assert.Equal(0L, data.Get("millisToFire"));
        Assert.Equal("main", data.Get("channelId"));
        Assert.Equal(new object[] { 5, 1, 9 }, bridge.calls.Skip(3).Take(3).Select(c => c.args[0]!));
        Assert.All(bridge.calls.Skip(3).Take(3), c => Assert.Equal(true, c.args[1]));
    }

    [Fact]
    public void Fire_times_use_the_offset_of_their_own_moment_across_a_daylight_saving_change()
    {
        // Both at 12:00 local time; one in winter (UTC+1), one in summer (UTC+2).
        long winter = Notification.ToUnixMillis(new DateTime(2026, 3, 28, 12, 0, 0), Cet);
        long summer = Notification.ToUnixMillis(new DateTime(2026, 3, 30, 12, 0, 0), Cet);
        // The clocks change on 29 March, so 48 hours on the local clock are 47 real ones: noon is
        // 11:00 UTC before the change and 10:00 UTC after it.
        Assert.Equal(new DateTimeOffset(2026, 3, 28, 11, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), winter);
        Assert.Equal(new DateTimeOffset(2026, 3, 30, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), summer);
    }

    [Theory]
    [InlineData(2026, 3, 29, 2, 30, 1, 30)] // skipped when the clocks go forward: read as 03:30 summer time
    [InlineData(2026, 3, 29, 2, 0, 1, 0)]
    [InlineData(2026, 3, 29, 3, 0, 1, 0)] // the first minute after the gap
    [InlineData(2026, 10, 25, 2, 30, 1, 30)] // twice when the clocks go back: the standard offset
    [InlineData(2026, 10, 25, 1, 30, 23, 30)] // still summer time, the evening before in UTC
    public void Fire_times_in_a_daylight_saving_gap_or_overlap_never_throw(int y, int mo, int d, int h, int mi, int utcH, int utcMi)
    {
        long millis = Notification.ToUnixMillis(new DateTime(y, mo, d, h, mi, 0), Cet);
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(millis).UtcDateTime;
        Assert.Equal((utcH, utcMi), (utc.Hour, utc.Minute));
        // 01:30 summer time less two hours is 23:30 UTC on the day before, so that row expects d -
        // 1.
        Assert.Equal(utcH == 23 ? d - 1 : d, utc.Day);
    }

    [Fact]
    public void The_desktop_schedule_keeps_order_and_ids_survives_restarts_and_clears()
    {
        // The clock is a delegate returning this fixed instant, so nothing falls due while the
        // test runs.
        var now = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
        var ch = Channel(true, NotificationChannel.ChannelImportance.High);
        var setter = new NotificationSetterDesktop(w.DataPath, TimeZoneInfo.Utc, () => now);
        setter.Init(false);
        setter.InitChannels(new List<NotificationChannel> { ch });
        setter.SetNotification(new Notification(2, ch) { TimeToFire = now.AddHours(5), Title = "later" });
        setter.SetNotification(new Notification(1, ch) { TimeToFire = now.AddHours(1), Title = "soon" });
        setter.SetNotification(new Notification(3, ch) { TimeToFire = now.AddHours(9), Title = "last" });
        // Setting id 2 again replaces the earlier entry instead of adding a second one: its title
        // becomes "moved" and its time goes from +5 to +6 hours.
        setter.SetNotification(new Notification(2, ch) { TimeToFire = now.AddHours(6), Title = "moved" });
        // 99 was never scheduled; removing it must neither throw nor affect the others.
        setter.Remove(new[] { 3, 99 });

        // No save is called on the first setter, so what this one reads must have been written by
        // the calls themselves.
        var reopened = new NotificationSetterDesktop(w.DataPath, TimeZoneInfo.Utc, () => now);
        reopened.Init(false);
        // Ids 1 and 2 were set in the order 2, 1 and come back by fire time, +1 and +6 hours.
        Assert.Equal(new[] { 1, 2 }, reopened.Scheduled.Select(e => e.id));
        Assert.Equal("moved", reopened.Scheduled[1].title);
        Assert.True(reopened.Scheduled[0].sound);
        Assert.Equal("main", Assert.Single(reopened.Channels).id);
        Assert.Empty(reopened.DueAtStart);

        reopened.RemoveAll(false);
        // A third setter proves that RemoveAll reached the file and not just the memory of the
        // second.
        var empty = new NotificationSetterDesktop(w.DataPath, TimeZoneInfo.Utc, () => now);
        empty.Init(false);
        Assert.Empty(empty.Scheduled);
    }

    [Fact]
    public void Notifications_whose_time_came_while_the_game_was_closed_are_due_at_the_next_start()
    {
        var t0 = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
        var ch = Channel(false, NotificationChannel.ChannelImportance.Default);
        var setter = new NotificationSetterDesktop(w.DataPath, TimeZoneInfo.Utc, () => t0);
        setter.Init(false);
        setter.SetNotification(new Notification(1, ch) { TimeToFire = t0.AddHours(2), Title = "fuel full" });
        setter.SetNotification(new Notification(2, ch) { TimeToFire = t0.AddHours(1), Title = "daily", MillisToRepeat = 24L * 3600 * 1000 });
        setter.SetNotification(new Notification(3, ch) { TimeToFire = t0.AddDays(3), Title = "come back" });

        // Thirty hours on, the daily entry has passed its times at +1 and +25 hours, the single
        // one its time at +2, and "come back" at +72 is still ahead.
        var later = t0.AddHours(30);
        var next = new NotificationSetterDesktop(w.DataPath, TimeZoneInfo.Utc, () => later);
        next.Init(false);
        // Due entries are ordered by their stored time, +1 before +2 hours, and the daily one is
        // listed once although two of its showings were missed.
        Assert.Equal(new[] { "daily", "fuel full" }, next.DueAtStart.Select(e => e.title));
        // The once-only one is gone; the daily one moved to its next showing after now.
        Assert.Equal(new[] { 2, 3 }, next.Scheduled.Select(e => e.id));
        // Adds whole days to +1 hour until the time lies after +30: 1, 25, 49.
        Assert.Equal(t0.AddHours(49), next.Scheduled[0].fireUtc);
    }

    /// <summary>
    /// Beside broken JSON, these cover text that parses but has the wrong shape: an array or null
    /// at the root, and a number where the schedule list belongs.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    [InlineData("{\"scheduled\": 5}")]
    [InlineData("null")]
    public void An_unreadable_schedule_is_kept_aside(string content)
    {
        File.WriteAllText(Path.Combine(w.DataPath, NotificationSetterDesktop.FileName), content);
        // The flag is static and the unreadable file is expected to be logged, so output is muted
        // here and turned on again in the finally block.
        EngineLog.WriteToConsole = false;
        try
        {
            var s = new NotificationSetterDesktop(w.DataPath);
            s.Init(false);
            Assert.Empty(s.Scheduled);
            // The old content is moved to a file with a ".corrupt-" suffix, so it remains
            // available while the setter starts with an empty schedule.
            Assert.Single(Directory.GetFiles(w.DataPath, NotificationSetterDesktop.FileName + ".corrupt-*"));
        }
        finally
        {
            EngineLog.WriteToConsole = true;
        }
    }

    /// <summary>
    /// Covers entries that are not objects, a date and an id of the wrong form, and a repeat that
    /// cannot be added to a date: 9 x 10^18 ms is some 285 million years, far beyond DateTime's
    /// last year, 9999.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("7")]
    [InlineData("{\"id\": 5, \"fireUtc\": \"soon\"}")]
    [InlineData("{\"id\": \"five\", \"fireUtc\": \"2026-12-26T09:00:00Z\"}")]
    [InlineData("{\"id\": 5, \"fireUtc\": \"2026-12-26T09:00:00Z\", \"repeatMillis\": 9000000000000000000}")]
    public void A_schedule_entry_that_does_not_read_or_repeats_past_the_calendar_is_dropped_and_the_rest_kept(string bad)
    {
        var now = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);
        string file = Path.Combine(w.DataPath, NotificationSetterDesktop.FileName);
        // The good entry stands behind the bad one, so reading has to go on after a failure. The
        // nulls among channels and cleared must be skipped as well.
        File.WriteAllText(file, "{\"format\": 1, \"channels\": [null, {\"id\": \"main\"}], \"scheduled\": [" + bad
            + ", {\"id\": 1, \"fireUtc\": \"2026-12-27T09:00:00Z\", \"title\": \"fuel full\"}], \"cleared\": [null]}");
        var warnings = new List<string>();
        // The sink is static, so the finally block resets it to null; otherwise later tests would
        // go on writing into this list.
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            var s = new NotificationSetterDesktop(w.DataPath, TimeZoneInfo.Utc, () => now);
            s.Init(false);
            Assert.Contains(s.Scheduled, e => e.title == "fuel full");
            Assert.DoesNotContain(s.Scheduled, e => e.id == 5);
            Assert.Equal("main", Assert.Single(s.Channels).id);
            Assert.NotEmpty(warnings);
            // One bad entry does not condemn the file: it is dropped with a warning, and nothing
            // is set aside as it is for a file that cannot be read at all.
            Assert.Empty(Directory.GetFiles(w.DataPath, NotificationSetterDesktop.FileName + ".corrupt-*"));

            // Whatever was left is written back whole and reads again.
            s.SetNotification(new Notification(2, Channel(false, NotificationChannel.ChannelImportance.Default)) { TimeToFire = now.AddDays(1) });
            var again = new NotificationSetterDesktop(w.DataPath, TimeZoneInfo.Utc, () => now);
            again.Init(false);
            Assert.Contains(again.Scheduled, e => e.id == 2);
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }

    /// <summary>
    /// A minimal subclass that passes itself as the type argument and fills the inherited channel
    /// list in InitChannels, the hook the base calls during initialisation.
    /// </summary>
    private sealed class GameNotifications : NotificationsBase<GameNotifications>
    {
        protected override void InitChannels()
        {
            channels.Add(new NotificationChannel("fuel"));
            channels.Add(new NotificationChannel("daily"));
        }
    }

    [Fact]
    public void The_base_declares_the_subclass_channels_and_finds_them_by_id()
    {
        var n = new SceneObject("Notifications").AddComponent<GameNotifications>();
        Assert.IsType<NotificationSetterDesktop>(n.Setter);
        // Must run before GetChannel, because the channels are added during this call. The setter
        // exists already, as the line above shows.
        n.InitInternal(false);
        Assert.Equal("daily", n.GetChannel("daily")!.Id);
        // Channel ids are matched by exact case, and an unknown id gives null instead of an
        // exception.
        Assert.Null(n.GetChannel("Daily"));
        Assert.Equal("[Notifications] ", n.GetTag());
        Assert.Equal("0", n.GetCurrentStartNotifIdString());
    }
}
