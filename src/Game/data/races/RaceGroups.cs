using System.Globalization;
using System.Xml.Serialization;

namespace Tarvik.Game.Data;

/// <summary>A tier's races of one kind, shown as one spot on the tier map.</summary>
public class RaceGroup<T> where T : RaceData, new()
{
    [XmlArrayItem("race")]
    public T[] races = { new T() };
    public string? mapPicId;
    public MapPoint mapPosition;
    public float mapScale = 1f;
    private bool isSetup;
    [XmlIgnore]
    public bool isUnlocked = true;
    /// <summary>Carried in the catalogue; nothing reads it.</summary>
    public bool isBeaten;

    [XmlIgnore]
    public int Tier { get; set; }

    [XmlIgnore]
    public virtual string? MapPicId => mapPicId;

    [XmlIgnore]
    public RaceVariant Variant => races.Length == 0 ? RaceVariant.Influence : races[0].Variant;

    [XmlIgnore]
    public virtual string DefaultNameId => "map_label_default";

    [XmlIgnore]
    public virtual string DefaultDescriptionId => "map_description_default";

    [XmlIgnore]
    public string MapNameId => DefaultNameId + "_maponly";

    public virtual T GetCurrentRace() => races[0];

    public virtual string? GetCurrentNameId() => GetCurrentRace().NameId;

    /// <summary>Numbers the group and its races and hands them the group's text ids; only the first call counts.</summary>
    public virtual void Setup(int tier)
    {
        if (isSetup)
            return;
        Tier = tier;
        foreach (T race in races)
        {
            race.Tier = tier;
            race.SetDefaultStrings(DefaultNameId, DefaultDescriptionId);
        }
        isSetup = true;
    }

    public virtual bool CanRace() => isUnlocked;

    public virtual string GetSaveString() => "";

    public virtual void LoadFromString(string savedString)
    {
    }
}

/// <summary>A ladder of races won in order.</summary>
public class ProgressableRaceGroup<T> : RaceGroup<T> where T : ProgressableRaceData, new()
{
    /// <summary>Races of the ladder won so far.</summary>
    [XmlIgnore]
    public int CurrentStep { get; set; }

    [XmlIgnore]
    public int MaxStep => races.Length;

    [XmlIgnore]
    public float Progress => (float)CurrentStep / MaxStep;

    [XmlIgnore]
    public override string DefaultNameId => "map_label_influence";

    [XmlIgnore]
    public override string DefaultDescriptionId => "map_desc_influence";

    public override void Setup(int tier)
    {
        base.Setup(tier);
        foreach (T race in races)
            race.Progress = (float)race.step / MaxStep;
    }

    public override T GetCurrentRace() => CurrentStep >= MaxStep ? races[races.Length - 1] : races[CurrentStep];

    public bool Advance()
    {
        if (CurrentStep >= MaxStep)
            return false;
        CurrentStep++;
        return true;
    }

    public bool IsCompleted() => CurrentStep >= MaxStep;

    /// <summary>A ladder of a single race is never open.</summary>
    public override bool CanRace() => MaxStep >= 2 && isUnlocked && !IsCompleted();

    public override string GetSaveString() => CurrentStep.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the won count from its decimal text; a count outside 0 .. <see cref="MaxStep"/> (a
    /// corrupt save) is clamped into it. A text that is not a number raises a <see cref="FormatException"/>.
    /// </summary>
    public override void LoadFromString(string savedString)
        => CurrentStep = SavedSteps.Parse(savedString, MaxStep);

    public void SetDebugAlmostWon() => CurrentStep = MaxStep - 1;

    public string GetTag() => "[ProgressableRaceGroup/" + Variant + "] ";
}

/// <summary>The tier's main ladder against named rivals.</summary>
public class InfluenceRaceGroup : ProgressableRaceGroup<InfluenceRaceData>
{
    public InfluenceRaceGroup()
    {
        mapPosition = new MapPoint(200f, -50f);
    }

    [XmlIgnore]
    public override string? MapPicId => CurrentStep == MaxStep ? mapPicId + "_end" : mapPicId;

    /// <summary>Gives every rival its name for the language ("ko", "ja" or "jp", else the default name).</summary>
    public void RefreshNames(string langId)
    {
        foreach (InfluenceRaceData race in races)
        {
            if (race.opponent == null)
                continue;
            race.opponent.name = langId switch
            {
                "ko" => race.koName,
                // The game's Japanese language id is "ja"; "jp" is accepted too.
                "ja" or "jp" => race.jpName,
                _ => race.defaultName,
            };
        }
    }
}

public class ModifiedRaceGroup : ProgressableRaceGroup<ModifiedRaceData>
{
    public ModifiedRaceGroup()
    {
        mapPosition = new MapPoint(200f, -50f);
    }

    [XmlIgnore]
    public override string DefaultNameId => "map_label_restriction";

    [XmlIgnore]
    public override string DefaultDescriptionId => "map_desc_restriction";
}

public class RestrictionRaceGroup : ProgressableRaceGroup<RestrictionRaceData>
{
    public RestrictionRaceGroup()
    {
        mapPosition = new MapPoint(200f, -50f);
    }

    [XmlIgnore]
    public override string DefaultNameId => "map_label_restriction";

    [XmlIgnore]
    public override string DefaultDescriptionId => "map_desc_restriction";
}

public class LimitedRaceGroup : ProgressableRaceGroup<LimitedRaceData>
{
    public LimitedRaceGroup()
    {
        mapPosition = new MapPoint(200f, -50f);
    }

    [XmlIgnore]
    public override string DefaultNameId => "map_label_limited";

    [XmlIgnore]
    public override string DefaultDescriptionId => "map_desc_limited";
}

public class MasterRaceGroup : ProgressableRaceGroup<MasterRaceData>
{
    public MasterRaceGroup()
    {
        mapPosition = new MapPoint(200f, -50f);
    }

    [XmlIgnore]
    public override string DefaultNameId => "master_race";

    [XmlIgnore]
    public override string DefaultDescriptionId => "desc_master";
}

/// <summary>Three single races by rank; keeps no progress.</summary>
public class ZoneRaceGroup : RaceGroup<ZoneRaceData>
{
    private ZoneRaceData.Rank currentRank = ZoneRaceData.Rank.Rookie;

    public ZoneRaceGroup()
    {
        mapPosition = new MapPoint(-200f, 200f);
        races = new[]
        {
            new ZoneRaceData(ZoneRaceData.Rank.Rookie),
            new ZoneRaceData(ZoneRaceData.Rank.Amateur),
            new ZoneRaceData(ZoneRaceData.Rank.Pro),
        };
    }

    [XmlIgnore]
    public ZoneRaceData.Rank Rank => currentRank;

    [XmlIgnore]
    public override string DefaultNameId => "map_label_zone";

    [XmlIgnore]
    public override string DefaultDescriptionId => "map_desc_zone";

    public void SetRank(ZoneRaceData.Rank rank) => currentRank = rank;

    public override ZoneRaceData GetCurrentRace() => GetRaceForRank(currentRank);

    public ZoneRaceData GetRaceForRank(ZoneRaceData.Rank rank) => races[Math.Clamp((int)rank, 0, races.Length - 1)];

    public ZoneRaceData GetRace(ZoneRaceData.Rank rank) => GetRaceForRank(rank);
}

/// <summary>Races of one boss already won, the races of that boss, and whether the next race is the tier's last.</summary>
public struct BossCompletion
{
    public int currentStep;
    public int totalSteps;
    public bool isLast;

    public BossCompletion(int currentStep, int totalSteps)
        : this(currentStep, totalSteps, false)
    {
    }

    public BossCompletion(int currentStep, int totalSteps, bool isLast)
    {
        this.currentStep = currentStep;
        this.totalSteps = totalSteps;
        this.isLast = isLast;
    }
}

/// <summary>The tier's boss races: four bosses of 2, 2, 2 and 3 races, counted as one run of steps.</summary>
public class BossRaceGroup : RaceGroup<BossRaceData>
{
    private readonly int[] bossStepCounts = { 2, 2, 2, 3 };
    private readonly int[] bossStepTotals = { 2, 4, 6, 9 };
    [XmlArrayItem("string")]
    public string?[]? bossPicIds;

    /// <summary>Boss races of the tier won so far, over all four bosses.</summary>
    [XmlIgnore]
    public int CurrentTotalStep { get; set; }

    [XmlIgnore]
    public int MaxStep => races.Length;

    [XmlIgnore]
    public int CurrentBoss => BossOf(CurrentTotalStep);

    [XmlIgnore]
    public int LastBoss => BossOf(Math.Max(CurrentTotalStep - 1, 0));

    [XmlIgnore]
    public override string DefaultNameId => "map_label_boss";

    [XmlIgnore]
    public override string DefaultDescriptionId => "map_desc_boss";

    [XmlIgnore]
    public override string? MapPicId
    {
        get
        {
            string? pic = GetCurrentRace().picIdOverride;
            return string.IsNullOrEmpty(pic) ? mapPicId : pic;
        }
    }

    [XmlIgnore]
    public string? MainBossMapPicId
    {
        get
        {
            string? pic = races[races.Length - 1].picIdOverride;
            return string.IsNullOrEmpty(pic) ? MapPicId : pic;
        }
    }

    public BossCompletion GetCurrentBossCompletion() => CompletionAt(CurrentTotalStep);

    /// <summary>The completion as it was before the race won last.</summary>
    public BossCompletion GetLastBossCompletion() => CompletionAt(CurrentTotalStep - 1);

    public override BossRaceData GetCurrentRace()
        => CurrentTotalStep >= races.Length ? races[races.Length - 1] : races[CurrentTotalStep];

    public bool Advance()
    {
        if (CurrentTotalStep >= races.Length)
            return false;
        CurrentTotalStep++;
        return true;
    }

    public bool IsCompleted() => CurrentTotalStep >= races.Length;

    /// <summary>
    /// The base set-up, then each boss's picture from the last race of that boss. A group
    /// with fewer races than the four bosses need (a default tier holds one race) leaves the
    /// pictures of the missing bosses unset.
    /// </summary>
    public override void Setup(int tier)
    {
        base.Setup(tier);
        bossPicIds = new string?[bossStepTotals.Length];
        for (int k = 0; k < bossStepTotals.Length; k++)
        {
            int index = bossStepTotals[k] - 1;
            bossPicIds[k] = index < races.Length ? races[index].picIdOverride : null;
        }
    }

    public override bool CanRace() => races.Length > 1 && isUnlocked && CurrentTotalStep < races.Length;

    public override string GetSaveString() => CurrentTotalStep.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes the won count from its decimal text, clamped into 0 .. the number of races.</summary>
    public override void LoadFromString(string savedString)
        => CurrentTotalStep = SavedSteps.Parse(savedString, races.Length);

    public void SetDebugAlmostWon() => CurrentTotalStep = races.Length - 1;

    private int BossOf(int totalStep)
    {
        int boss = 0;
        for (int b = 1; b <= 3; b++)
        {
            if (totalStep >= bossStepTotals[b - 1])
                boss = b;
        }
        return boss;
    }

    private BossCompletion CompletionAt(int totalStep)
    {
        int b = BossOf(totalStep);
        int current = b == 0 ? totalStep : totalStep - bossStepTotals[b - 1];
        return new BossCompletion(current, bossStepCounts[b], CurrentTotalStep >= races.Length - 1);
    }
}

/// <summary>The won counts of the groups' saved texts.</summary>
internal static class SavedSteps
{
    /// <summary>A decimal count clamped into 0 .. <paramref name="max"/>; a text that is not a number raises a <see cref="FormatException"/>.</summary>
    public static int Parse(string savedString, int max)
    {
        int upper = Math.Max(max, 0);
        try
        {
            return Math.Clamp(int.Parse(savedString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), 0, upper);
        }
        catch (OverflowException)
        {
            return savedString.TrimStart().StartsWith('-') ? 0 : upper;
        }
    }
}
