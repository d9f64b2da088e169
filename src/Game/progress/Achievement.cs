using System.Text;
using Qelvo.Localization;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>One achievement: its text id ("1" to "48"), whether it is unlocked and whether the games service confirmed it.</summary>
public sealed class Achievement : IAppendable
{
    public const char SaveSeparator = '.';

    public string id = "";
    public bool unlocked;
    public bool reportedToServices;

    public Achievement()
    {
    }

    /// <summary>
    /// From the saved form "id.unlocked.reported" (flags "1" or "0"); an empty text leaves a blank achievement, and a
    /// shorter text is read as far as it goes.
    /// </summary>
    public Achievement(string saved)
    {
        if (string.IsNullOrEmpty(saved)) return;
        var parts = saved.Split(SaveSeparator);
        id = parts[0];
        unlocked = parts.Length > 1 && parts[1] == "1";
        reportedToServices = parts.Length > 2 && parts[2] == "1";
    }

    /// <summary>The saved form: id, unlocked and reported joined by '.'.</summary>
    public StringBuilder AppendTo(StringBuilder builder) =>
        builder.Append(id).Append(SaveSeparator).Append(unlocked ? '1' : '0').Append(SaveSeparator).Append(reportedToServices ? '1' : '0');

    /// <summary>The localised name, or "Achiev " and the id when the languages have none.</summary>
    public string Label => LocalizationManager.Has("achiev_label_" + id) ? LocalizationManager.GetText("achiev_label_" + id) : "Achiev " + id;

    /// <summary>The localised description, or "Achiev " and the id and " desc" when the languages have none.</summary>
    public string Description => LocalizationManager.Has("achiev_desc_" + id) ? LocalizationManager.GetText("achiev_desc_" + id) : "Achiev " + id + " desc";

    /// <summary>Unlocks and reports a locked achievement; false (nothing done) when it was unlocked already.</summary>
    public bool TryUnlocking()
    {
        if (unlocked) return false;
        Unlock();
        return true;
    }

    /// <summary>Unlocks and reports, also when it was unlocked already.</summary>
    public void Unlock()
    {
        unlocked = true;
        TryReportToGameServices();
    }

    /// <summary>Reports the unlock to the games service (sent only when signed in and outside the start-up scene).</summary>
    public void TryReportToGameServices() => GameServices.ReportAchiev(GameServices.GetAchieveBundleId(id));
}
