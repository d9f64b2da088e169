/*
 * Hands notification requests to the platform through one interface with three implementations.
 * Two of them are inert: they ignore each request and differ just in the start notification they
 * report. The Android one copies channels and notifications field by field into plug-in objects
 * and passes them to static methods of the plug-in class over the bridge. NotificationsBase holds
 * one setter, and its InitInternal calls Init and then InitChannels with the game's channel list.
 */
using System.Globalization;
using Qelvo.Notifications.Internal;
using Tarvik.Platform.Plugins;

namespace Qelvo.Notifications;

/// <summary>How notifications reach the device.</summary>
public interface INotificationSetter
{
    void Init(bool logsEnabled);
    int GetCurrentStartNotifId();
    string GetCurrentStartNotifIdString();
    void InitChannels(List<NotificationChannel> channels);
    void SetNotification(Notification notification);
    void Remove(int[] ids);
    void RemoveAll(bool clearExisting);
    void SetTileNotificationWP8(int id, DateTime dateTime);
}

/// <summary>Does nothing; the start notification is always "0".</summary>
public sealed class NotificationSetterNull : INotificationSetter
{
    public void Init(bool logsEnabled) { }
    public int GetCurrentStartNotifId() => 0;
    public string GetCurrentStartNotifIdString() => "0";
    public void InitChannels(List<NotificationChannel> channels) { }
    public void SetNotification(Notification notification) { }
    public void Remove(int[] ids) { }
    public void RemoveAll(bool clearExisting) { }
    public void SetTileNotificationWP8(int id, DateTime dateTime) { }
}

/// <summary>The iOS setter schedules nothing itself and knows no start notification.</summary>
public sealed class NotificationSetterIos : INotificationSetter
{
    public void Init(bool logsEnabled) { }
    /// <summary>
    /// Reports -1 and an empty text where the null setter reports 0 and "0", so callers that
    /// compare the two forms must handle both pairs.
    /// </summary>
    public int GetCurrentStartNotifId() => -1;
    public string GetCurrentStartNotifIdString() => "";
    public void InitChannels(List<NotificationChannel> channels) { }
    public void SetNotification(Notification notification) { }
    public void Remove(int[] ids) { }
    public void RemoveAll(bool clearExisting) { }
    public void SetTileNotificationWP8(int id, DateTime dateTime) { }
}

/// <summary>Talks to the Android notification plug-in through the native bridge.</summary>
public sealed class NotificationSetterAndroid : INotificationSetter
{
    public const string PluginClass = "com.qelvogames.notifications.NotificationUnityPlugin";
    public const string NotifDataClass = "com.qelvogames.notifications.NotifData";
    public const string ChannelDataClass = "com.qelvogames.notifications.NotifChannelData";

    private readonly IPluginBridge bridge;
    private readonly TimeZoneInfo zone;

    public NotificationSetterAndroid(IPluginBridge bridge, TimeZoneInfo? zone = null)
    {
        this.bridge = bridge;
        // Without an explicit zone the device's local one is used; it decides which instant a
        // notification's TimeToFire stands for in NotifData.
        this.zone = zone ?? TimeZoneInfo.Local;
    }

    private object? Call(string method, params object?[] args) => bridge.CallStatic(PluginClass, method, args);

    public void Init(bool logsEnabled) => Call("_init", logsEnabled);

    /// <summary>
    /// The bridge returns an untyped object, so a null or anything that is not a boxed int becomes
    /// 0, which a caller cannot tell from a real 0.
    /// </summary>
    public int GetCurrentStartNotifId() => Call("_getCurrNum") is int n ? n : 0;

    public string GetCurrentStartNotifIdString() => GetCurrentStartNotifId().ToString(CultureInfo.InvariantCulture);

    public void InitChannels(List<NotificationChannel> channels)
    {
        // One plug-in call per channel, in list order; an empty list makes no call.
        foreach (var c in channels) Call("_createChannel", ChannelData(c));
    }

    public static PluginObject ChannelData(NotificationChannel c)
    {
        var o = new PluginObject(ChannelDataClass);
        o.Set("id", c.Id);
        o.Set("displayName", c.DisplayName);
        o.Set("description", c.Description);
        // The enum crosses as its underlying number, so renumbering its members changes what the
        // plug-in receives.
        o.Set("importance", (int)c.Importance);
        o.Set("soundEnabled", c.SoundEnabled);
        o.Set("customSound", c.CustomSoundName);
        o.Set("vibrating", c.VibrationEnabled);
        return o;
    }

    public PluginObject NotifData(Notification n)
    {
        var o = new PluginObject(NotifDataClass);
        o.Set("id", n.Id);
        // The fire time is sent as a point in Unix milliseconds worked out with the zone, not as a
        // delay from now.
        o.Set("millisToFire", Notification.ToUnixMillis(n.TimeToFire, zone));
        o.Set("millisToRepeat", n.MillisToRepeat);
        o.Set("status", n.Status);
        o.Set("title", n.Title);
        o.Set("content", n.Content);
        o.Set("iconName", n.IconName);
        // The channel must be set: its id, vibration and custom sound are read from it, while the
        // sound switch comes from the notification's own WantsSound.
        o.Set("channelId", n.Channel.Id);
        o.Set("clearPreviousNotifications", n.ClearPreviousNotifications);
        o.Set("vibration", n.Channel.VibrationEnabled);
        o.Set("soundEnabled", n.WantsSound);
        o.Set("customSoundName", n.Channel.CustomSoundName);
        return o;
    }

    public void SetNotification(Notification notification) => Call("_scheduleNotification", NotifData(notification));

    public void Remove(int[] ids)
    {
        // Clears one id per plug-in call, so an empty array does nothing.
        foreach (int id in ids) Call("_clear", id, true);
    }

    public void RemoveAll(bool clearExisting) => Call("_clearAll", clearExisting);

    public void SetTileNotificationWP8(int id, DateTime dateTime) { }
}
