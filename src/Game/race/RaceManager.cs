using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;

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
/// The race career: the catalogue's tiers with their race groups, the highest unlocked tier and
/// the daily chain. It lives under the persistent anchor. This form sets the tiers up, unlocks
/// tiers, judges difficulty and reads and writes the career text; applying finished races, the
/// race counters and the tier introductions' use come with the career itself.
/// </summary>
public sealed class RaceManager : Component
{
    public const string PrefsKey = "RM";
    public const char SaveSeparator = ';';
    public const int SaveVersion = 1;

    private static RaceManager? instance;

    private RaceTier[] tiers = Array.Empty<RaceTier>();
    private DifficultyThresholdGroup[] difficultyThresholds = { new DifficultyThresholdGroup(1, 500, 250, 0) };
    /// <summary>Tiers 2 to 5 whose introduction is still to be shown (element tier − 2); never saved.</summary>
    private readonly bool[] pendingTierDemos = new bool[4];

    static RaceManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static RaceManager? Instance => instance;

    public static string GetTag() => "[RaceManager] ";

    /// <summary>The highest unlocked tier, 1-based.</summary>
    public int UnlockedTier { get; set; } = 1;

    /// <summary>The language the opponents' names were last refreshed for.</summary>
    public string? NamesLanguage { get; private set; }

    public int TierCount => tiers.Length;

    /// <summary>Creates the career once: sets up the catalogue's tiers and the daily chain, then loads it.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<RaceManager>(PersistentAnchor.Get());
        instance.Setup();
        instance.Load();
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
    /// Re-reads the career from the save store: "1;" + unlocked tier + ";" + each tier's progress
    /// text. A missing text starts at tier 1; a tier whose text is malformed keeps what it holds; an
    /// unlocked tier outside 1 to one past the catalogue's last tier reads as the nearest of those (logged).
    /// </summary>
    public void Load()
    {
        string? text = SaveManager.Instance.GetString(PrefsKey);
        if (string.IsNullOrEmpty(text))
        {
            UnlockedTier = 1;
            return;
        }
        LoadFromString(text);
    }

    /// <summary>Applies a career text (see <see cref="Load"/>).</summary>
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
    /// Writes the career. The save store does not take values yet; until it does the text is
    /// only built (<see cref="GetSaveString"/>).
    /// </summary>
    public void Save() => SaveManager.Instance.SetString(PrefsKey, GetSaveString());

    /// <summary>The tier of a 1-based number, clamped to the tiers there are.</summary>
    public RaceTier GetTierData(int tier) => tiers[Math.Clamp(tier - 1, 0, tiers.Length - 1)];

    public RaceTier[] GetTierDatas() => tiers;

    /// <summary>Makes <paramref name="tier"/> the highest unlocked tier; tiers 2 to 5 get their introduction pending; saves.</summary>
    public void UnlockTier(int tier)
    {
        UnlockedTier = tier;
        if (tier <= 5)
            SetDemoForTier(tier);
        Save();
    }

    public void SetDemoForTier(int tier)
    {
        if (tier >= 2 && tier - 2 < pendingTierDemos.Length)
            pendingTierDemos[tier - 2] = true;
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
    {
        float margin = raceTime - playerTime;
        DifficultyThresholdGroup row = difficultyThresholds[Math.Clamp(tier - 1, 0, difficultyThresholds.Length - 1)];
        if (row.easyTime < margin)
            return RaceDifficulty.Easy;
        if (row.challengingTime < margin)
            return RaceDifficulty.Challenging;
        if (row.hardTime < margin)
            return RaceDifficulty.Difficult;
        return RaceDifficulty.Impossible;
    }

    /// <summary>Lets every tier's ladder races take the opponents' names of a language.</summary>
    public void RefreshNamesForLang(string langId)
    {
        NamesLanguage = langId;
        foreach (RaceTier tier in tiers)
            tier.influenceRaceGroup.RefreshNames(langId);
    }
}
