using System.Globalization;
using System.Text;

namespace Tarvik.Game.Store;

/// <summary>One prepared reminder, handed to <see cref="Notifications.CreateNotification(NotificationData)"/>.</summary>
public sealed class NotificationData
{
    /// <summary>Kind of reminder (chooses the icon).</summary>
    public string gameId = "";

    /// <summary>When it should fire, local time.</summary>
    public DateTime date;

    public string title = "";
    public string message = "";

    /// <summary>Sort key: lower values come first.</summary>
    public int priority;

    /// <summary>Minimum gap, in hours, after the previous reminder in priority order.</summary>
    public int minTimeFromLastNotif;

    /// <summary>Minimum time, in hours, from the end of the session.</summary>
    public int minTimeFromLastSesion;

    /// <summary>Replacement date when <see cref="date"/> falls at night.</summary>
    public DateTime spareDate;

    public override string ToString()
    {
        var sb = new StringBuilder("NotifData: priority:");
        sb.Append(priority.ToString(CultureInfo.InvariantCulture));
        sb.Append(" date:").Append(date.ToString(CultureInfo.InvariantCulture));
        sb.Append(" title:").Append(title);
        sb.Append(" minTimeFromLastNotif:").Append(minTimeFromLastNotif.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
