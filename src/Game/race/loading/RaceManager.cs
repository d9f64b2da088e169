using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Game.Race;

/// <summary>How hard a race is for a vehicle, judged by the margin of its time against the race's.</summary>
public enum RaceDifficulty
{
    Easy = 0,
    Challenging = 1,
    Difficult = 2,
    Impossible = 3,
}

/// <summary>
/// The race career: the catalogue's tiers with their race groups, the highest unlocked tier, the
/// difficulty thresholds and the lifetime race counters. The menu hands it every drag race that comes
/// back (<see cref="RaceFinished"/>, <see cref="RaceForfeited"/>); it moves the tier's groups on,
/// unlocks tiers, raises the career achievements and saves. It lives under the persistent anchor.
/// </summary>
public sealed class RaceManager : Component
{
    public const string PrefsKey = "RM";
    public const string TotalRacesPrefsKey = "totalraces";
    public const string TotalStreetRacesPrefsKey = "totalstreetraces";
    public const string TotalModifiedRacesPrefsKey = "totalmodifiedraces";
    public const char SaveSeparator = ';';
    public const int SaveVersion = 1;

    /// <summary>The unlocked tier at which master races open: the one after the fifth tier's boss.</summary>
    public const int MasterUnlockTier = 6;

    /// <summary>Tiers with an introduction and a promotions report of their own.</summary>
    private const int LastIntroducedTier = 5;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public RaceManager? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static RaceManager? instance { get => Local.instance; set => Local.instance = value; }

    private RaceTier[] tiers = Array.Empty<RaceTier>();
    private DifficultyThresholdGroup[] difficultyThresholds = DefaultThresholds();
    /// <summary>Tiers 2 to 5 whose introduction is still to be shown (element tier − 2); never saved.</summary>
    private readonly bool[] pendingTierDemos = new bool[4];

    static RaceManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    /// <summary>The career; created (set up and loaded) on first access.</summary>
    public static RaceManager Instance
    {
        get
        {
            if (!instance.IsAlive()) Create();
            return instance!;
        }
    }

    /// <summary>Whether the career exists; never creates it.</summary>
    public static bool HasInstance => instance.IsAlive();

    public static string GetTag() => "[RaceManager] ";

    /// <summary>The highest unlocked tier, 1-based; one past the last tier once its boss is beaten.</summary>
    public int UnlockedTier { get; set; } = 1;

    /// <summary>The unlocked tier as a tier that exists (the one the menus open).</summary>
    public int ClampedUnlockedTier => Math.Clamp(UnlockedTier, 1, Math.Max(1, Math.Min(tiers.Length, LastIntroducedTier)));

    /// <summary>Races run to the finish (the save's measure of progress).</summary>
    public int TotalRacesCompleted { get; private set; }

    /// <summary>Zone races finished or forfeited.</summary>
    public int TotalStreetRacesCompleted { get; private set; }

    /// <summary>Races limited to one vehicle finished or forfeited.</summary>
    public int TotalModifiedRacesCompleted { get; private set; }

    /// <summary>The language the opponents' names were last refreshed for.</summary>
    public string? NamesLanguage { get; private set; }

    public int TierCount => tiers.Length;

    public bool IsLimitedUnlocked => UnlockedTier > 1;

    public bool IsModifiedUnlocked => UnlockedTier > 2;

    public bool IsMasterUnlocked => UnlockedTier >= MasterUnlockTier;

    /// <summary>Creates the career once: sets up the catalogue's tiers and the daily chain, then loads it.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<RaceManager>(PersistentAnchor.Get());
        instance.Init();
    }

    /// <summary>Set-up, then loading.</summary>
    public void Init()
    {
        Setup();
        Load();
    }

    /// <summary>Takes the catalogue's tiers (the same objects), numbers them from 1 and hands the first tier's daily races to the chain.</summary>
    public void Setup()
    {
        GameData? data = GameData.instance;
        tiers = data?.raceTiers ?? Array.Empty<RaceTier>();
        for (int i = 0; i < tiers.Length; i++)
            tiers[i].Setup(i + 1);
        if (tiers.Length > 0)
            DailyManager.Instance.Setup(tiers[0].dailyRaceGroup.races);
        if (data?.difficultyThresholds is { Length: > 0 } thresholds)
            difficultyThresholds = thresholds;
    }

    /// <summary>
    /// Re-reads the career and its counters from the save store. A missing career text starts at
    /// tier 1 with the tiers as they are; a missing counter is 0 (an unreadable one too, its text kept aside).
    /// </summary>
    public void Load()
    {
        string? text = SaveManager.Instance.GetString(PrefsKey);
        if (string.IsNullOrEmpty(text))
            UnlockedTier = 1;
        else
            LoadFromString(text);
        TotalRacesCompleted = LoadCount(TotalRacesPrefsKey);
        TotalStreetRacesCompleted = LoadCount(TotalStreetRacesPrefsKey);
        TotalModifiedRacesCompleted = LoadCount(TotalModifiedRacesPrefsKey);
    }

    /// <summary>
    /// Applies a career text: "1;" + unlocked tier + ";" + each tier's progress text. An unlocked
    /// tier that is not a whole number reads as 1, one outside 1 to the tier count + 1 is clamped into
    /// that range; the tier texts are read either way. Texts beyond the last tier are ignored, and a
    /// tier whose text is malformed keeps what it holds.
    /// </summary>
    public void LoadFromString(string text)
    {
        string[] fields = text.Split(SaveSeparator);
        int unlocked = fields.Length > 1 && int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int read) ? read : 1;
        // 1 up to one past the last tier (every boss beaten); anything else reads as the nearest of those.
        int highest = tiers.Length + 1;
        int clamped = Math.Clamp(unlocked, 1, highest);
        if (clamped != unlocked)
            EngineLog.Warning($"{GetTag()}the saved unlocked tier {unlocked} is outside 1 to {highest}; it reads as {clamped}.");
        UnlockedTier = clamped;
        for (int i = 2; i < fields.Length && i - 2 < tiers.Length; i++)
        {
            try
            {
                tiers[i - 2].Load(fields[i]);
            }
            catch (FormatException e)
            {
                Debug.LogWarning($"{GetTag()}tier {i - 1} keeps its progress: {e.Message}");
            }
        }
    }

    /// <summary>The career text: the version, the unlocked tier and every tier's progress text, separated by ';'.</summary>
    public string GetSaveString()
    {
        var text = new StringBuilder();
        text.Append(SaveVersion.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        text.Append(UnlockedTier.ToString(CultureInfo.InvariantCulture));
        foreach (RaceTier tier in tiers)
            text.Append(SaveSeparator).Append(tier.GetSaveString());
        return text.ToString();
    }

    /// <summary>
    /// Writes the career and the counters to the save store, and the race count also to the device
    /// store (flushed at once), where the choice between the device and the cloud copy compares it.
    /// </summary>
    public void Save()
    {
        SaveManager save = SaveManager.Instance;
        save.SetString(PrefsKey, GetSaveString());
        string races = TotalRacesCompleted.ToString(CultureInfo.InvariantCulture);
        save.SetString(TotalRacesPrefsKey, races);
        DeviceStore.SetString(DistributedPrefs.ProgressKey, races);
        SaveManager.FlushDeviceStore();
        save.SetString(TotalStreetRacesPrefsKey, TotalStreetRacesCompleted.ToString(CultureInfo.InvariantCulture));
        save.SetString(TotalModifiedRacesPrefsKey, TotalModifiedRacesCompleted.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Applies a race that came back from the race scene: counts it (when it was run to the finish),
    /// lets its tier move its groups on, raises the career achievements and the first-boss promotion,
    /// counts zone and limited races and saves. A tutorial race is only counted, and not saved.
    /// </summary>
    public void RaceFinished(RaceData race, bool hasWon, bool doesRaceCount)
    {
        ArgumentNullException.ThrowIfNull(race);
        if (doesRaceCount)
            TotalRacesCompleted++;
        RaceVariant variant = race.Variant;
        if (variant == RaceVariant.Tutorial)
            return;
        if (doesRaceCount)
            GameAnalytics.WillCompleteRace(race, hasWon);

        try
        {
            GetTierData(race.Tier).RaceFinished(variant, hasWon);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A race no group takes moves no group, but it still counts and is saved.
            EngineLog.Warning($"{GetTag()}a {variant} race of tier {race.Tier} moves no race group: {e.Message}");
        }

        if (variant == RaceVariant.Master)
        {
            if (tiers.Take(LastIntroducedTier).All(t => t.masterRaceGroup.IsCompleted()))
                AchievementManager.AllMasterRacesWon();
        }
        else if (variant == RaceVariant.Daily && DailyManager.Instance.AreAllWon())
        {
            AchievementManager.AllDailyRacesWon();
        }
        else if (variant == RaceVariant.Boss && race.Tier == 1)
        {
            PromotionManager.FirstBossRaced();
        }
        else if (variant == RaceVariant.Zone)
        {
            TotalStreetRacesCompleted++;
        }
        else if (variant == RaceVariant.Limited)
        {
            TotalModifiedRacesCompleted++;
        }
        Save();
    }

    /// <summary>A race left before its finish: applied as lost, and not counted.</summary>
    public void RaceForfeited(RaceData race) => RaceFinished(race, false, false);

    /// <summary>The tier of a 1-based number, clamped to the tiers there are.</summary>
    public RaceTier GetTierData(int tier) => tiers[Math.Clamp(tier - 1, 0, tiers.Length - 1)];

    public RaceTier[] GetTierDatas() => tiers;

    /// <summary>The one daily chain's group, the first tier's, whatever tier is asked for.</summary>
    public DailyRaceGroup GetDailyRaceGroup(int tier) => tiers[0].dailyRaceGroup;

    /// <summary>The boss group of a 0-based tier index.</summary>
    public BossRaceGroup GetBossGroup(int tier) => tiers[tier].bossRaceGroup;

    /// <summary>Master races are open and the tier's are not all won (the last tier's stay open).</summary>
    public bool IsMasterRaceable(int tier)
    {
        if (tier < 1 || tier > tiers.Length || !IsMasterUnlocked)
            return false;
        return !GetTierData(tier).masterRaceGroup.IsCompleted() || tier == tiers.Length;
    }

    /// <summary>
    /// Makes <paramref name="tier"/> the highest unlocked tier; tiers up to 5 get their introduction
    /// pending, tiers up to 6 are reported to the promotions; saves.
    /// </summary>
    public void UnlockTier(int tier)
    {
        UnlockedTier = tier;
        if (tier <= LastIntroducedTier)
            SetDemoForTier(tier);
        if (tier <= LastIntroducedTier + 1)
            PromotionManager.MarkTierFinished(tier);
        Save();
    }

    public void SetDemoForTier(int tier)
    {
        if (tier >= 2 && tier - 2 < pendingTierDemos.Length)
            pendingTierDemos[tier - 2] = true;
    }

    /// <summary>The introduction of a tier has been shown; saves.</summary>
    public void ShownDemoForTier(int tier)
    {
        if (tier >= 2 && tier - 2 < pendingTierDemos.Length)
            pendingTierDemos[tier - 2] = false;
        Save();
    }

    /// <summary>The lowest tier whose introduction is pending; none when there is none.</summary>
    public int? GetLowestPendingDemoTier()
    {
        for (int i = 0; i < pendingTierDemos.Length; i++)
        {
            if (pendingTierDemos[i])
                return i + 2;
        }
        return null;
    }

    /// <summary>
    /// Easy, challenging, difficult or impossible by the margin of the race's target time over the
    /// vehicle's time against the tier's thresholds (all comparisons strict).
    /// </summary>
    public RaceDifficulty CalcRelativeDifficultyByTime(int tier, int raceTime, int playerTime)
        => DifficultyByTime(difficultyThresholds, tier, raceTime, playerTime);

    /// <summary>
    /// The same judgement with the thresholds of <paramref name="thresholds"/> (the catalogue's rows,
    /// element tier − 1, clamped); with none, the construction default.
    /// </summary>
    public static RaceDifficulty DifficultyByTime(DifficultyThresholdGroup[]? thresholds, int tier, int raceTime, int playerTime)
    {
        if (thresholds == null || thresholds.Length == 0)
            thresholds = DefaultThresholds();
        float margin = raceTime - playerTime;
        DifficultyThresholdGroup row = thresholds[Math.Clamp(tier - 1, 0, thresholds.Length - 1)];
        if (row.easyTime < margin)
            return RaceDifficulty.Easy;
        if (row.challengingTime < margin)
            return RaceDifficulty.Challenging;
        if (row.hardTime < margin)
            return RaceDifficulty.Difficult;
        return RaceDifficulty.Impossible;
    }

    private static DifficultyThresholdGroup[] DefaultThresholds() => new[] { new DifficultyThresholdGroup(1, 500, 250, 0) };

    /// <summary>Lets every tier's ladder races take the opponents' names of a language.</summary>
    public void RefreshNamesForLang(string langId)
    {
        NamesLanguage = langId;
        foreach (RaceTier tier in tiers)
            tier.influenceRaceGroup.RefreshNames(langId);
    }

    /// <summary>What the side file of an unreadable counter starts with: the counter's key and this.</summary>
    public const string UnreadableCounterSuffix = ".unreadable-";

    /// <summary>
    /// A counter from the save store: absent is 0. A negative count reads as 0, and a text that is no
    /// whole number (or one too large to hold) is kept in a side file and the count starts at 0; both
    /// are logged with the value found.
    /// </summary>
    private static int LoadCount(string key)
    {
        string? text = SaveManager.Instance.GetString(key);
        if (string.IsNullOrEmpty(text))
            return 0;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count))
        {
            if (count >= 0)
                return count;
            EngineLog.Warning($"{GetTag()}the saved \"{key}\" {count} is below 0; it reads as 0.");
            return 0;
        }
        string kept = SaveManager.KeepUnreadable(text, key + UnreadableCounterSuffix);
        EngineLog.Warning($"{GetTag()}the saved \"{key}\" '{text}' is not a count this game can hold; it was kept in '{kept}' and the count starts at 0.");
        return 0;
    }
}
