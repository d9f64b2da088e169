using System.Globalization;
using Qelvo.Notifications.Internal;

namespace Qelvo.Notifications;

/// <summary>One local notification: when it fires, what it says, and its channel.</summary>
public sealed class Notification
{
    private int id;
    private string idString;
    private DateTime timeToFire = DateTime.MinValue;
    private long millisToRepeat;
    private string? status;
    private string? title;
    private string? content;
    private string? iconName;
    private bool clearPreviousNotifications = true;
    private NotificationChannel channel;

    public Notification(int id, NotificationChannel channel)
    {
        this.id = id;
        idString = id.ToString(CultureInfo.InvariantCulture);
        this.channel = channel;
    }

    public int Id { get => id; set => id = value; }
    public string IdString { get => idString; set => idString = value; }

    /// <summary>When to show it, in local time.</summary>
    public DateTime TimeToFire { get => timeToFire; set => timeToFire = value; }

    /// <summary>Repeat interval in milliseconds; 0 shows it once.</summary>
    public long MillisToRepeat { get => millisToRepeat; set => millisToRepeat = value; }

    public string? Status { get => status; set => status = value; }
    public string? Title { get => title; set => title = value; }
    public string? Content { get => content; set => content = value; }
    public string? IconName { get => iconName; set => iconName = value; }
    public bool ClearPreviousNotifications { get => clearPreviousNotifications; set => clearPreviousNotifications = value; }
    public NotificationChannel Channel { get => channel; set => channel = value; }

    /// <summary>Sound is asked for only when the channel has it on and an importance that allows it.</summary>
    public bool WantsSound => channel.SoundEnabled && channel.DoesImportanceAllowSounds();

    /// <summary>
    /// The fire time as milliseconds since 1970-01-01 00:00 UTC. The local time is converted with the
    /// time zone's rules for that very moment, so a daylight-saving change between now and then is right.
    /// A local time that does not exist (inside the hour skipped when the clocks go forward) is moved
    /// forward by the gap; one that exists twice (when the clocks go back) takes the standard offset.
    /// </summary>
    public static long ToUnixMillis(DateTime localTime, TimeZoneInfo zone)
    {
        DateTime utc;
        if (localTime.Kind == DateTimeKind.Utc)
        {
            utc = localTime;
        }
        else
        {
            var local = DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified);
            utc = zone.IsInvalidTime(local)
                ? DateTime.SpecifyKind(local - OffsetBeforeGap(local, zone), DateTimeKind.Utc)
                : TimeZoneInfo.ConvertTimeToUtc(local, zone);
        }
        return (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
    }

    /// <summary>The offset in force just before the gap that holds <paramref name="local"/>; reading the skipped time with it lands as far past the gap as it lies inside.</summary>
    private static TimeSpan OffsetBeforeGap(DateTime local, TimeZoneInfo zone)
    {
        // Gaps last hours at most; a day before, the clocks still show the old offset.
        DateTime before = local.AddDays(-1);
        return zone.IsInvalidTime(before) ? zone.BaseUtcOffset : zone.GetUtcOffset(before);
    }
}
