using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Progress;

/// <summary>
/// The achievements, kept under "Achievs" and "AchievData" in the save store; lives under the
/// persistent anchor. This form unlocks the career achievements once each and raises
/// <see cref="UnlockedEvent"/>; their games-service ids, saving and reporting come with the
/// achievements themselves.
/// </summary>
public sealed class AchievementManager : Component
{
    /// <summary>The tiers that have career achievements.</summary>
    public const int LastAchievementTier = 5;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public AchievementManager? instance;
        public readonly HashSet<string> unlocked = new(StringComparer.Ordinal);
        public EventDelegate<string>? UnlockedEvent;
        public int idealStartStreak;
        public int idealShiftStreak;
        public int idealStarts;
        public int idealShifts;
        public int perfectRaces;
        public int wonRaceStreak;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static AchievementManager? instance { get => Local.instance; set => Local.instance = value; }
    private static HashSet<string> unlocked => Local.unlocked;

    static AchievementManager()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            unlocked.Clear();
            Local.UnlockedEvent = null;
            idealStartStreak = 0;
            idealShiftStreak = 0;
            idealStarts = 0;
            idealShifts = 0;
            perfectRaces = 0;
            wonRaceStreak = 0;
        });
    }

    public static AchievementManager? Instance => instance;

    /// <summary>Raised once per achievement when it is unlocked, with its key.</summary>
    public static event EventDelegate<string>? UnlockedEvent { add => Local.UnlockedEvent += value; remove => Local.UnlockedEvent -= value; }

    /// <summary>Creates and loads the manager once.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<AchievementManager>(PersistentAnchor.Get());
        instance.Load();
    }

    /// <summary>The lifetime cash earned has grown to <paramref name="totalCash"/>.</summary>
    public static void CashEarned(long totalCash)
    {
    }

    /// <summary>
    /// A vehicle was bought: the collection achievements are checked again. Least form: the collection
    /// achievements come with the achievements themselves; safe to call with or without a manager.
    /// </summary>
    public static void CarBought()
    {
    }

    /// <summary>
    /// Stage 5 of an upgrade type was bought. Least form: the upgrade achievements come with the
    /// achievements themselves; safe to call with or without a manager.
    /// </summary>
    public static void MaxLevelUpgradeBought(UpgradeType upgradeType)
    {
    }

    /// <summary>A race was won with the vehicle "51".</summary>
    public static void HyperionRaceWon()
    {
    }

    /// <summary>Re-reads the achievements from the save store.</summary>
    public void Load()
    {
        _ = SaveManager.Instance.GetString("Achievs");
        _ = SaveManager.Instance.GetString("AchievData");
    }

    /// <summary>The tier's ladder is won (tiers 1 to 5).</summary>
    public static void InfluenceRaceCompleted(int tier) => UnlockForTier("influence_", tier);

    /// <summary>The tier's last boss is beaten (tiers 1 to 5).</summary>
    public static void BossBattleCompleted(int tier) => UnlockForTier("boss_", tier);

    /// <summary>The tier's ladder and bosses are all won (tiers 1 to 5).</summary>
    public static void AllRacesCompleted(int tier) => UnlockForTier("all_races_", tier);

    public static void AllModifiedRacesWon() => Unlock("all_modified");

    /// <summary>The master races of every tier are won.</summary>
    public static void AllMasterRacesWon() => Unlock("all_master");

    /// <summary>Every day of the daily chain is done.</summary>
    public static void AllDailyRacesWon() => Unlock("all_daily");

    public static bool IsUnlocked(string key) => unlocked.Contains(key);

    // Least form of the achievement records: the career unlocks above become their numbered achievements and are
    // reported to the games service; loading, saving and the other achievements come with the achievements themselves.
    private readonly Dictionary<string, Achievement> achievements = new(StringComparer.Ordinal);

    /// <summary>The achievements known so far, in the order they were added.</summary>
    public IReadOnlyCollection<Achievement> Achievements => achievements.Values;

    /// <summary>Writes the achievements and their counters (least form: they are not saved yet).</summary>
    public void Save()
    {
    }

    // The numbered achievement of a career unlock's key.
    private static AchievID? NumberOf(string key)
    {
        if (key.StartsWith("influence_", StringComparison.Ordinal) && int.TryParse(key.AsSpan(10), out int a)) return (AchievID)(36 + a);
        if (key.StartsWith("boss_", StringComparison.Ordinal) && int.TryParse(key.AsSpan(5), out int b)) return (AchievID)(12 + 2 * b);
        if (key.StartsWith("all_races_", StringComparison.Ordinal) && int.TryParse(key.AsSpan(10), out int c)) return (AchievID)(13 + 2 * c);
        return key switch
        {
            "all_modified" => AchievID.ModifiedRacer,
            "all_master" => AchievID.Master,
            "all_daily" => AchievID.LoyalPlayer,
            _ => null,
        };
    }

    private void Record(string key)
    {
        if (NumberOf(key) is not { } n) return;
        string id = ((int)n).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!achievements.TryGetValue(id, out var a)) achievements[id] = a = new Achievement { id = id };
        if (a.unlocked) return;
        a.unlocked = true;
        a.TryReportToGameServices();
    }

    // Least form of the shift achievements: the counters and streaks the race counts into; their
    // thresholds, unlocks and saving come with the achievements themselves.

    /// <summary>Perfect launches in a row, and perfect shifts in a row.</summary>
    public static int idealStartStreak { get => Local.idealStartStreak; set => Local.idealStartStreak = value; }
    public static int idealShiftStreak { get => Local.idealShiftStreak; set => Local.idealShiftStreak = value; }

    /// <summary>Perfect launches, perfect shifts and perfect races counted in this run.</summary>
    public static int idealStarts { get => Local.idealStarts; set => Local.idealStarts = value; }
    public static int idealShifts { get => Local.idealShifts; set => Local.idealShifts = value; }
    public static int perfectRaces { get => Local.perfectRaces; set => Local.perfectRaces = value; }

    public static void AddIdealStart()
    {
        idealStarts++;
        idealStartStreak++;
    }

    public static void AddIdealShift()
    {
        idealShifts++;
        idealShiftStreak++;
    }

    public static void AddPerfectRace() => perfectRaces++;

    /// <summary>Stores the counters and streaks.</summary>
    public static void SaveAchievData()
    {
    }

    /// <summary>Won races in a row (least form: the streak achievements come with the achievements themselves).</summary>
    public static int wonRaceStreak { get => Local.wonRaceStreak; set => Local.wonRaceStreak = value; }

    public static void AddWonRace() => wonRaceStreak++;

    public static void ResetWonRaceStreak() => wonRaceStreak = 0;

    private static void UnlockForTier(string kind, int tier)
    {
        if (tier >= 1 && tier <= LastAchievementTier)
            Unlock(kind + tier);
    }

    private static void Unlock(string key)
    {
        if (unlocked.Add(key))
        {
            instance?.Record(key);
            Local.UnlockedEvent.Fire(key);
        }
    }
}
