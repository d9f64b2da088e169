using System.Xml.Serialization;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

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

    public override bool IsCarValid(CarParams carParams) => true;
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

    /// <summary>The days since the chain started.</summary>
    [XmlIgnore]
    public int CurrentStep => DailyManager.Instance.DaysFromStart;

    /// <summary>The number of races of the chain.</summary>
    [XmlIgnore]
    public int MaxStep => DailyManager.Instance.GetMaxStep();

    /// <summary>
    /// The chain's race of today; this group's first race while the chain has none (on the day after
    /// its last day <see cref="CanRace"/> is false then, and screens show no race).
    /// </summary>
    public override DailyRaceData GetCurrentRace() => DailyManager.Instance.GetCurrentRace() ?? base.GetCurrentRace();

    public override bool CanRace() => isUnlocked && DailyManager.Instance.CanRace();

    /// <summary>Hands the result of today's race to the chain.</summary>
    public void RaceFinished(bool won) => DailyManager.Instance.RaceFinished(won);

    public override string GetSaveString() => "";
}

