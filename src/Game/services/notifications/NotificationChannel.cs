/*
 * Holds one channel's settings, which Notification.WantsSound reads to decide on sound and
 * NotificationSetterDesktop.InitChannels copies into its saved state.
 */
namespace Qelvo.Notifications.Internal;

/// <summary>A channel that notifications are posted in, with its sound and vibration settings.</summary>
public sealed class NotificationChannel
{
    /// <summary>The numbers of the device's channel importance levels.</summary>
    public enum ChannelImportance
    {
        /// <summary>
        /// DoesImportanceAllowSounds compares these numbers and the desktop setter saves them as
        /// integers, so both their order and their values matter.
        /// </summary>
        None = 0,
        Min = 1,
        Low = 2,
        Default = 3,
        High = 4,
    }

    private string id;
    private ChannelImportance importance = ChannelImportance.Default;
    private string? displayName;
    private string? description;
    private bool soundEnabled;
    private string? customSoundName;
    private bool vibrationEnabled;

    public NotificationChannel(string id)
    {
        this.id = id;
    }

    public string Id { get => id; set => id = value; }
    public ChannelImportance Importance { get => importance; set => importance = value; }
    public string? DisplayName { get => displayName; set => displayName = value; }
    public string? Description { get => description; set => description = value; }
    public bool SoundEnabled { get => soundEnabled; set => soundEnabled = value; }
    public string? CustomSoundName { get => customSoundName; set => customSoundName = value; }
    public bool VibrationEnabled { get => vibrationEnabled; set => vibrationEnabled = value; }

    /// <summary>
    /// Default (3) and High (4) pass, Low (2) and below do not; WantsSound also requires
    /// SoundEnabled, which starts out false.
    /// </summary>
    public bool DoesImportanceAllowSounds() => importance > ChannelImportance.Low;
}
