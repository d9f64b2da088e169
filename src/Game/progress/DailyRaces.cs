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
    public int MaxStep => DailyManager.Instance.RaceCount;

    /// <summary>The chain's race of today; this group's first race while the chain has none.</summary>
    public override DailyRaceData GetCurrentRace() => DailyManager.Instance.GetCurrentRace() ?? base.GetCurrentRace();

    public override bool CanRace() => isUnlocked && DailyManager.Instance.CanRace();

    /// <summary>Hands the result of today's race to the chain.</summary>
    public void RaceFinished(bool won) => DailyManager.Instance.RaceFinished(won);

    public override string GetSaveString() => "";
}

/// <summary>
/// The daily race chain: one race of the first tier's daily group per day. This form holds the
/// chain's races and the results handed to it; the calendar, cooldowns, the device key and the
/// reminder come with the daily chain itself.
/// </summary>
public sealed class DailyManager
{
    private static DailyManager? instance;

    private DailyRaceData[] races = Array.Empty<DailyRaceData>();
    private readonly List<bool> results = new();

    static DailyManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    /// <summary>The chain; created on first use.</summary>
    public static DailyManager Instance => instance ??= new DailyManager();

    public static string GetTag() => "[DailyManager] ";

    /// <summary>Days since the chain started.</summary>
    public int DaysFromStart { get; private set; }

    public int RaceCount => races.Length;

    /// <summary>The results handed in, in order.</summary>
    public IReadOnlyList<bool> Results => results;

    /// <summary>Takes the chain's races (the first tier's daily group).</summary>
    public void Setup(DailyRaceData[] chainRaces) => races = chainRaces ?? Array.Empty<DailyRaceData>();

    /// <summary>Today's race; none when the chain has no race for today.</summary>
    public DailyRaceData? GetCurrentRace() => DaysFromStart >= 0 && DaysFromStart < races.Length ? races[DaysFromStart] : null;

    /// <summary>Whether a daily race may start now.</summary>
    public bool CanRace() => GetCurrentRace() != null;

    /// <summary>Records today's result.</summary>
    public void RaceFinished(bool won) => results.Add(won);

    /// <summary>Whether every race of the chain has been won.</summary>
    public bool AreAllWon() => races.Length > 0 && results.Count(r => r) >= races.Length;
}
