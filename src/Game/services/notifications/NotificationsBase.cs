using Qelvo.Notifications.Internal;
using Tarvik.Engine;
using Tarvik.Platform.Plugins;

namespace Qelvo.Notifications;

/// <summary>
/// Base of a game's notifications component: the game declares its channels and hands over
/// notifications, which go to the device through the setter of the platform the game runs on.
/// </summary>
public abstract class NotificationsBase<T> : Component where T : NotificationsBase<T>
{
    private INotificationSetter notifSetter = ForPlatform(Application.platform);
    protected List<NotificationChannel> channels = new();

    /// <summary>The setter for a platform: the file-backed one on the desktop.</summary>
    public static INotificationSetter ForPlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop or RuntimePlatform.Headless
            => new NotificationSetterDesktop(Application.persistentDataPath),
        _ => new NotificationSetterAndroid(new NullPluginBridge()),
    };

    public INotificationSetter Setter
    {
        get => notifSetter;
        set => notifSetter = value;
    }

    public IReadOnlyList<NotificationChannel> Channels => channels;

    /// <summary>The subclass fills <see cref="channels"/>.</summary>
    protected abstract void InitChannels();

    public void InitInternal(bool enableLogs)
    {
        notifSetter.Init(enableLogs);
        InitChannels();
        notifSetter.InitChannels(channels);
    }

    public int GetCurrentStartNotifId() => notifSetter.GetCurrentStartNotifId();

    public string GetCurrentStartNotifIdString() => notifSetter.GetCurrentStartNotifIdString();

    public void SetNotification(Notification notification) => notifSetter.SetNotification(notification);

    public void Remove(int[] ids) => notifSetter.Remove(ids);

    public void RemoveAll(bool clearExisting) => notifSetter.RemoveAll(clearExisting);

    public void SetTileNotificationWP8(int id, DateTime dateTime) => notifSetter.SetTileNotificationWP8(id, dateTime);

    public NotificationChannel? GetChannel(string id)
    {
        foreach (var c in channels)
            if (string.Equals(c.Id, id, StringComparison.Ordinal)) return c;
        return null;
    }

    public string GetTag() => "[" + gameObject.name + "] ";
}

/// <summary>A bridge for platforms that keep their own notification list; nothing to do on these.</summary>
public static class NotificationsBinding
{
    public static void ClearLocalNotifications()
    {
    }

    public static void PrintDebugInfo()
    {
    }
}
