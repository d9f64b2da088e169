using System.Xml.Serialization;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Data;

/// <summary>
/// One tier of the drag-race career: its seven race groups and the map spots of the
/// mechanic, the versus mode and the story mode.
/// </summary>
public class RaceTier
{
    public const char SaveSeparator = ':';

    public InfluenceRaceGroup influenceRaceGroup = new();
    public ZoneRaceGroup zoneRaceGroup = new();
    public BossRaceGroup bossRaceGroup = new();
    public DailyRaceGroup dailyRaceGroup = new();
    public ModifiedRaceGroup modifiedGroup = new();
    public LimitedRaceGroup limitedRaceGroup = new();
    public MasterRaceGroup masterRaceGroup = new();
    [XmlIgnore]
    public bool mechanicUnlocked = true;
    public MapPoint mechanicPosition = new MapPoint(-200f, 100f);
    public float mechanicScale = 1f;
    public MapPoint versusPosition;
    public float versusScale;
    public MapPoint storyModePosition;
    public float storyModeScale = 1f;

    /// <summary>The tier's number, 1-based.</summary>
    [XmlAttribute("tier")]
    public int Tier { get; set; } = 1;

    /// <summary>Sets up the seven groups with the tier number; <see cref="Tier"/> itself stays.</summary>
    public void Setup(int tier)
    {
        influenceRaceGroup.Setup(tier);
        zoneRaceGroup.Setup(tier);
        bossRaceGroup.Setup(tier);
        dailyRaceGroup.Setup(tier);
        modifiedGroup.Setup(tier);
        limitedRaceGroup.Setup(tier);
        masterRaceGroup.Setup(tier);
    }
}
