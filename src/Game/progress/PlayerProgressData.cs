namespace Tarvik.Game.Progress;

/// <summary>
/// The summary of one save that the restore choice shows side by side: tier reached, story stage,
/// level and experience, the best vehicle's name and rating, cash and premium currency.
/// </summary>
public class PlayerProgressData
{
    public int tier;
    public int stage;
    public int lv;
    public int exp;
    public string? motorName;
    public int rating;
    public int soft;
    public int hard;
}
