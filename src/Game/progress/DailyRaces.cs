using System.Xml.Serialization;
using Tarvik.Game.Data;

namespace Tarvik.Game.Progress;

/// <summary>A race of the daily chain; any vehicle may enter.</summary>
public class DailyRaceData : RaceData
{
    public int day;
    /// <summary>Seconds.</summary>
    public int cooldownSeconds;
    public string? carModelOverride = "Police_1";
    public string? carNameOverride = "";
    public int criminalPicIndex;
    public int idGrafGui;
    public int win_cash_claim_btn;
    public int win_gold_claim_btn;
    public int lose_cash;

    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Daily;
}

/// <summary>The daily chain's spot on a tier map; the chain keeps its own state.</summary>
public class DailyRaceGroup : RaceGroup<DailyRaceData>
{
    public DailyRaceGroup()
    {
        mapPosition = new MapPoint(-200f, -50f);
    }

    [XmlIgnore]
    public override string DefaultNameId => "map_label_daily";

    [XmlIgnore]
    public override string DefaultDescriptionId => "map_desc_daily";

    public override string GetSaveString() => "";
}
