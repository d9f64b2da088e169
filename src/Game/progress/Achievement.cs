namespace Tarvik.Game.Progress;

/// <summary>One achievement: its text id ("1" to "48"), whether it is unlocked and whether the games service confirmed it.</summary>
public sealed class Achievement
{
    public const char SaveSeparator = '.';

    public string id = "";
    public bool unlocked;
    public bool reportedToServices;

    public Achievement()
    {
    }

    /// <summary>From the saved form "id.unlocked.reported" (flags "1" or "0"); an empty text leaves a blank achievement.</summary>
    public Achievement(string saved)
    {
        if (string.IsNullOrEmpty(saved)) return;
        var parts = saved.Split(SaveSeparator);
        id = parts[0];
        unlocked = parts.Length > 1 && parts[1] == "1";
        reportedToServices = parts.Length > 2 && parts[2] == "1";
    }

    /// <summary>Reports the unlock to the games service (sent only when signed in and outside the start-up scene).</summary>
    public void TryReportToGameServices() => GameServices.ReportAchiev(GameServices.GetAchieveBundleId(id));
}
