namespace Tarvik.Game.Progress;

/// <summary>Tutorial tuning; built in code, never read from the catalogue XML.</summary>
public class TutorialData
{
    public int maxPerfectRetries;
    public int maxStreetRaceRetries;
    public float changedTooFastDuration;

    public TutorialData()
    {
        maxPerfectRetries = 1;
        maxStreetRaceRetries = 1;
        changedTooFastDuration = 4.0f;
    }
}
