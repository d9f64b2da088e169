using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Progress;

/// <summary>
/// The game's 48 achievements and the counters most of them follow, kept under "Achievs" and "AchievData" in the save
/// store; lives under the persistent anchor. The race, the career, the garage, the profile statistics, the menu and the
/// traffic mode tell it what happened (the static operations, which do nothing before the manager exists); it unlocks
/// an achievement when its condition is met, writes "Achievs" at once and reports the unlock to the games service.
/// Itself it only counts play time, one minute a minute of game time, until "Just one more race" is unlocked.
/// </summary>
public sealed class AchievementManager : Component
{
    public const char SaveSeparator = ';';
    public const string AchievsPrefsKey = "Achievs";
    public const string AchievDataPrefsKey = "AchievData";

    /// <summary>Device keys of the minutes counted today and the day they were counted on.</summary>
    public const string MinutesPlayedTodayKey = "MinutesPlayedToday";
    public const string SavedDayKey = "SavedDay";
    public const string SavedMonthKey = "SavedMonth";

    /// <summary>The number of achievements, whose ids are "1" to this.</summary>
    public const int Count = 48;

    /// <summary>The tiers that have career achievements.</summary>
    public const int LastAchievementTier = 5;

    public const int CountTimeSeconds = 60;
    public const int MinutesForJustOneMoreRace = 30;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public AchievementManager? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static AchievementManager? instance { get => Local.instance; set => Local.instance = value; }

    static AchievementManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static string GetTag() => "[AchievManager] ";

    /// <summary>The manager, none before <see cref="Create"/>.</summary>
    public static AchievementManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>All achievements by id, in the order they were added.</summary>
    public readonly OrderedDictionary<string, Achievement> achievements = new(StringComparer.Ordinal);

    public int idealShifts;
    public int idealStarts;
    public int idealShiftStreak;
    public int idealStartStreak;
    public int perfectRaceCount;
    public int racesWonStreak;
    public DateTime dayStart;
    public bool dayActive;
    public int racesWonInDay;
    public int cashSpentOnCars;
    public int cashSpentOnUpgrades;

    /// <summary>The achievements, in the order they were added.</summary>
    public IReadOnlyCollection<Achievement> Achievements => achievements.Values;

    /// <summary>Creates and loads the manager once; while "Just one more race" is locked it counts the minutes played.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        var made = CreationHelper.SpawnScriptInstance<AchievementManager>(PersistentAnchor.Get());
        instance = made;
        made.Load();
        if (!made.IsUnlocked(AchievID.JustOneMoreRace))
            made.InvokeRepeating(made.CountTime, CountTimeSeconds, CountTimeSeconds);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Whether the achievement is unlocked; false for one the manager does not hold.</summary>
    public bool IsUnlocked(AchievID id) => achievements.TryGetValue(Id(id), out var a) && a.unlocked;

    public Achievement? Get(AchievID id) => achievements.GetValueOrDefault(Id(id));

    private static string Id(AchievID id) => ((int)id).ToString(CultureInfo.InvariantCulture);

    // ---- saved forms

    /// <summary>
    /// Reads "Achievs" (none: a new player's list, written at once) and "AchievData" (none: the counters stay). A list
    /// that lacks some of the 48 gets them added locked; a counter whose value does not read keeps its value. Each
    /// such fault is logged.
    /// </summary>
    public void Load()
    {
        var store = SaveManager.Instance;
        string? list = store.GetString(AchievsPrefsKey);
        if (string.IsNullOrEmpty(list))
            Setup();
        else
            LoadAchievs(list);

        string? data = store.GetString(AchievDataPrefsKey);
        if (!string.IsNullOrEmpty(data))
            LoadAchievData(data);
    }

    private void LoadAchievs(string list)
    {
        achievements.Clear();
        foreach (string part in list.Split(SaveSeparator))
        {
            var a = new Achievement(part);
            if (a.id.Length == 0)
            {
                EngineLog.Warning($"{GetTag()}the saved list holds an empty part; it is left out.");
                continue;
            }
            if (!achievements.TryAdd(a.id, a))
                EngineLog.Warning($"{GetTag()}the saved list holds achievement '{a.id}' twice; the first is kept.");
            else if (part.Split(Achievement.SaveSeparator).Length < 3)
                EngineLog.Warning($"{GetTag()}the saved achievement '{part}' has fewer than three fields; it is read as far as it goes.");
        }
        var missing = new List<string>();
        for (int n = 1; n <= Count; n++)
        {
            string id = n.ToString(CultureInfo.InvariantCulture);
            if (achievements.ContainsKey(id)) continue;
            achievements.Add(id, new Achievement { id = id });
            missing.Add(id);
        }
        if (missing.Count > 0)
            EngineLog.Warning($"{GetTag()}the saved list lacks achievements {string.Join(", ", missing)}; they are added locked.");
    }

    private void LoadAchievData(string data)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] parts = data.Split(SaveSeparator);
        for (int i = 0; i + 1 < parts.Length; i += 2)
            pairs.TryAdd(parts[i], parts[i + 1]);

        ReadCounter(pairs, "idealShifts", ref idealShifts);
        ReadCounter(pairs, "idealStarts", ref idealStarts);
        ReadCounter(pairs, "idealShiftStreak", ref idealShiftStreak);
        ReadCounter(pairs, "idealStartsStreak", ref idealStartStreak);
        ReadCounter(pairs, "perfectRaces", ref perfectRaceCount);
        ReadCounter(pairs, "racesWonStreak", ref racesWonStreak);
        ReadCounter(pairs, "racesWonInDay", ref racesWonInDay);
        ReadCounter(pairs, "cashSpentOnCars", ref cashSpentOnCars);
        ReadCounter(pairs, "cashSpentOnUpgrades", ref cashSpentOnUpgrades);
        if (pairs.TryGetValue("dayActive", out string? active))
            dayActive = active == "1";
        if (pairs.TryGetValue("dayStart", out string? start))
        {
            if (DateTimeStore.TryParseTicks(start, out DateTime when))
                dayStart = when;
            else
                EngineLog.Warning($"{GetTag()}the saved dayStart '{start}' is not a tick count; the win window keeps its start.");
        }
    }

    private static void ReadCounter(Dictionary<string, string> pairs, string key, ref int counter)
    {
        if (!pairs.TryGetValue(key, out string? text)) return;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            counter = value;
        else
            EngineLog.Warning($"{GetTag()}the saved {key} '{text}' is not a count; the counter keeps {counter.ToString(CultureInfo.InvariantCulture)}.");
    }

    /// <summary>A new player's list: "1" to "48", all locked; both saved forms are written.</summary>
    public void Setup()
    {
        achievements.Clear();
        for (int n = 1; n <= Count; n++)
        {
            string id = n.ToString(CultureInfo.InvariantCulture);
            achievements.Add(id, new Achievement { id = id });
        }
        SaveAchievs();
        WriteAchievData();
    }

    /// <summary>Writes both saved forms (the games service calls it after every sign-in).</summary>
    public void Save()
    {
        SaveAchievs();
        SaveAchievDataNow();
    }

    /// <summary>Writes "Achievs": every achievement as "id.unlocked.reported", joined by ';'.</summary>
    public void SaveAchievs() => SaveManager.Instance.SetString(AchievsPrefsKey, GetAchievsString());

    public string GetAchievsString()
    {
        var b = new StringBuilder(Count * 7);
        bool first = true;
        foreach (var a in achievements.Values)
        {
            if (!first) b.Append(SaveSeparator);
            first = false;
            a.AppendTo(b);
        }
        return b.ToString();
    }

    /// <summary>The "AchievData" text: each counter's key and value, separated by ';'.</summary>
    public string GetAchievDataString()
    {
        var b = new StringBuilder(256);
        void Pair(string key, string value, bool last = false)
        {
            b.Append(key).Append(SaveSeparator).Append(value);
            if (!last) b.Append(SaveSeparator);
        }
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        Pair("idealShifts", N(idealShifts));
        Pair("idealStarts", N(idealStarts));
        Pair("idealShiftStreak", N(idealShiftStreak));
        Pair("idealStartsStreak", N(idealStartStreak));
        Pair("perfectRaces", N(perfectRaceCount));
        Pair("racesWonStreak", N(racesWonStreak));
        Pair("racesWonInDay", N(racesWonInDay));
        Pair("cashSpentOnCars", N(cashSpentOnCars));
        Pair("cashSpentOnUpgrades", N(cashSpentOnUpgrades));
        Pair("dayActive", dayActive ? "1" : "0");
        Pair("dayStart", dayStart.Ticks.ToString(CultureInfo.InvariantCulture), last: true);
        return b.ToString();
    }

    private void WriteAchievData() => SaveManager.Instance.SetString(AchievDataPrefsKey, GetAchievDataString());

    /// <summary>Writes "AchievData" and posts the perfect shifts and starts to their leaderboards.</summary>
    public void SaveAchievDataNow()
    {
        WriteAchievData();
        GameServices.TryReportPerfetShiftsAndPerfectStarts(idealShifts, idealStarts);
    }

    /// <summary>Writes the counters (nothing before the manager exists).</summary>
    public static void SaveAchievData() => Instance?.SaveAchievDataNow();

    /// <summary>The games service confirmed an unlock: the achievement counts as reported, and the list is written.</summary>
    public void MarkReported(Achievement a)
    {
        if (a.reportedToServices) return;
        a.reportedToServices = true;
        SaveAchievs();
    }

    // ---- the unlock step

    private void Unlock(AchievID id)
    {
        string key = Id(id);
        if (!achievements.TryGetValue(key, out var a))
        {
            a = new Achievement { id = key };
            achievements.Add(key, a);
        }
        if (a.unlocked) return;
        a.unlocked = true;
        SaveAchievs();
        a.TryReportToGameServices();
    }

    /// <summary>The sum of a counter and an amount, held at the 32-bit maximum (also when the sum would be negative).</summary>
    public static int SaturatingAdd(int counter, long amount)
    {
        long sum = counter + amount;
        return sum > int.MaxValue || sum < 0 ? int.MaxValue : (int)sum;
    }

    // ---- operations

    /// <summary>A perfect gear shift: "I know how to shift" at 50 in all, "Shifting master" at 10 in a row.</summary>
    public static void AddIdealShift()
    {
        var m = Instance;
        if (m == null) return;
        m.idealShifts = SaturatingAdd(m.idealShifts, 1);
        m.idealShiftStreak = SaturatingAdd(m.idealShiftStreak, 1);
        if (m.idealShifts >= 50) m.Unlock(AchievID.IKnowHowToShift);
        if (m.idealShiftStreak >= 10) m.Unlock(AchievID.ShiftingMaster);
        m.SaveAchievDataNow();
    }

    /// <summary>A perfect start: "I know how to start" at 20 in all, "Starting master" at 3 in a row.</summary>
    public static void AddIdealStart()
    {
        var m = Instance;
        if (m == null) return;
        m.idealStarts = SaturatingAdd(m.idealStarts, 1);
        m.idealStartStreak = SaturatingAdd(m.idealStartStreak, 1);
        if (m.idealStarts >= 20) m.Unlock(AchievID.IKnowHowToStart);
        if (m.idealStartStreak >= 3) m.Unlock(AchievID.StartingMaster);
        m.SaveAchievDataNow();
    }

    /// <summary>A shift that was not perfect: the streak starts again (the total stays).</summary>
    public static void ResetShiftStreak()
    {
        var m = Instance;
        if (m == null) return;
        m.idealShiftStreak = 0;
        m.SaveAchievDataNow();
    }

    /// <summary>A start that was not perfect: the streak starts again (the total stays).</summary>
    public static void ResetStartStreak()
    {
        var m = Instance;
        if (m == null) return;
        m.idealStartStreak = 0;
        m.SaveAchievDataNow();
    }

    /// <summary>A race with a perfect run: achievements at 10, 30 and 60 of them.</summary>
    public static void AddPerfectRace()
    {
        var m = Instance;
        if (m == null) return;
        m.perfectRaceCount = SaturatingAdd(m.perfectRaceCount, 1);
        if (m.perfectRaceCount >= 10) m.Unlock(AchievID.LuckyDriver);
        if (m.perfectRaceCount >= 30) m.Unlock(AchievID.SkilledDriver);
        if (m.perfectRaceCount >= 60) m.Unlock(AchievID.MasterDriver);
        m.SaveAchievDataNow();
    }

    /// <summary>
    /// A won race: counts in the win window of 24 hours opened by the first win (a later win starts a new one); the
    /// third win in a window unlocks "Serial winner", the tenth "This is your day".
    /// </summary>
    public static void AddWonRace()
    {
        var m = Instance;
        if (m == null) return;
        m.racesWonStreak = SaturatingAdd(m.racesWonStreak, 1);
        DateTime now = DateTimeStore.SystemNow();
        if (!m.dayActive)
        {
            m.dayStart = now;
            m.dayActive = true;
        }
        if ((now - m.dayStart).TotalDays < 1.0)
        {
            m.racesWonInDay = SaturatingAdd(m.racesWonInDay, 1);
            if (m.racesWonInDay == 3) m.Unlock(AchievID.SerialWinner);
            if (m.racesWonInDay >= 10) m.Unlock(AchievID.ThisIsYourDay);
        }
        else
        {
            m.dayStart = now;
            m.racesWonInDay = 1;
        }
        m.SaveAchievDataNow();
    }

    /// <summary>A lost race: the win streak starts again; the win window stays.</summary>
    public static void ResetWonRaceStreak()
    {
        var m = Instance;
        if (m == null) return;
        m.racesWonStreak = 0;
        m.SaveAchievDataNow();
    }

    /// <summary>An upgrade set to stage 5: that type's tweaker achievement; other values are ignored.</summary>
    public static void MaxLevelUpgradeBought(UpgradeType upgradeType)
    {
        AchievID? id = upgradeType switch
        {
            UpgradeType.Engine => AchievID.EngineTweaker,
            UpgradeType.Turbo => AchievID.TurboTweaker,
            UpgradeType.Intake => AchievID.IntakeTweaker,
            UpgradeType.Nitro => AchievID.NitrousTweaker,
            UpgradeType.Body => AchievID.BodyTweaker,
            UpgradeType.Tires => AchievID.TiresTweaker,
            UpgradeType.Gearbox => AchievID.GearboxTweaker,
            _ => null,
        };
        if (id.HasValue) Instance?.Unlock(id.Value);
    }

    /// <summary>The tier's ladder (ranking) group is won (tiers 1 to 5).</summary>
    public static void InfluenceRaceCompleted(int tier) => UnlockForTier(AchievID.DocksKing, 1, tier);

    /// <summary>The tier's boss group is won (tiers 1 to 5).</summary>
    public static void BossBattleCompleted(int tier) => UnlockForTier(AchievID.DocksBossBattlesCompleted, 2, tier);

    /// <summary>The tier's ladder and bosses are all won (tiers 1 to 5).</summary>
    public static void AllRacesCompleted(int tier) => UnlockForTier(AchievID.DocksAllRacesCompleted, 2, tier);

    private static void UnlockForTier(AchievID first, int step, int tier)
    {
        if (tier >= 1 && tier <= LastAchievementTier)
            Instance?.Unlock((AchievID)((int)first + step * (tier - 1)));
    }

    /// <summary>A tier's modified race group is won.</summary>
    public static void AllModifiedRacesWon() => Instance?.Unlock(AchievID.ModifiedRacer);

    /// <summary>The master races of every tier are won.</summary>
    public static void AllMasterRacesWon() => Instance?.Unlock(AchievID.Master);

    /// <summary>Every day of the daily chain is won.</summary>
    public static void AllDailyRacesWon() => Instance?.Unlock(AchievID.LoyalPlayer);

    /// <summary>Cash spent on upgrades: "Upgrades maniac" from 500 001 in all.</summary>
    public static void UpgradeCashSpent(int cash)
    {
        var m = Instance;
        if (m == null) return;
        m.cashSpentOnUpgrades = SaturatingAdd(m.cashSpentOnUpgrades, Math.Max(0, cash));
        m.SaveAchievDataNow();
        if (m.cashSpentOnUpgrades >= 500001) m.Unlock(AchievID.UpgradesManiac);
    }

    /// <summary>Cash spent at the dealer: "Shopping maniac" from 1 000 001 in all.</summary>
    public static void CarCashSpent(int cash)
    {
        var m = Instance;
        if (m == null) return;
        m.cashSpentOnCars = SaturatingAdd(m.cashSpentOnCars, Math.Max(0, cash));
        m.SaveAchievDataNow();
        if (m.cashSpentOnCars >= 1000001) m.Unlock(AchievID.ShoppingManiac);
    }

    /// <summary>The lifetime cash earned has grown to <paramref name="totalCash"/>: "Millionaire" from 1 000 000.</summary>
    public static void CashEarned(long totalCash)
    {
        if (totalCash >= 1000000) Instance?.Unlock(AchievID.Millionare);
    }

    /// <summary>
    /// A vehicle was bought: "Loyal customer" when some tier 1 to 5 has every one of its dealer's vehicles owned, "Car
    /// collector" when each of them has at least one owned.
    /// </summary>
    public static void CarBought()
    {
        var m = Instance;
        if (m == null || !CarManager.HasInstance()) return;
        var cars = CarManager.Instance;
        for (int tier = 1; tier <= LastAchievementTier; tier++)
        {
            if (CarManager.GetCarCountForTier(tier, false) > 0 && CarManager.GetCarCountForTier(tier, true) == 0)
            {
                m.Unlock(AchievID.LoyalCustomer);
                break;
            }
        }
        bool everyTier = true;
        for (int tier = 1; tier <= LastAchievementTier && everyTier; tier++)
            everyTier = cars.GetPlayerCarCountForTier(tier) > 0;
        if (everyTier) m.Unlock(AchievID.CarCollector);
    }

    /// <summary>The near misses so far in a traffic race: "Near miss" from 5, "I get that" from 20.</summary>
    public static void NearMissInTrafficRace(int value)
    {
        var m = Instance;
        if (m == null) return;
        if (value >= 5) m.Unlock(AchievID.NearMiss);
        if (value >= 20) m.Unlock(AchievID.IGetThat);
    }

    /// <summary>101 km/h or more in a traffic race.</summary>
    public static void ReachSpeed101() => Instance?.Unlock(AchievID.Club101);

    /// <summary>A story stage (counted from 1) finished with a star: achievements from stages 4, 15, 30 and 60.</summary>
    public static void UnlockStage(int value)
    {
        var m = Instance;
        if (m == null) return;
        if (value >= 4) m.Unlock(AchievID.EasyDriver);
        if (value >= 15) m.Unlock(AchievID.Pro);
        if (value >= 30) m.Unlock(AchievID.MasterLeague);
        if (value >= 60) m.Unlock(AchievID.WorldChampion);
    }

    /// <summary>A race was won with the vehicle "51"; no achievement follows it.</summary>
    public static void HyperionRaceWon()
    {
    }

    /// <summary>Whole minutes from now to the next local midnight.</summary>
    public static int MinutesUntilDayEnd
    {
        get
        {
            DateTime now = DateTimeStore.SystemNow();
            return (int)(now.Date.AddDays(1) - now).TotalMinutes;
        }
    }

    /// <summary>
    /// One minute played (every 60 s of game time): the count of today's minutes, started again on a new calendar day;
    /// at 30 on one day "Just one more race" is unlocked and the counting stops.
    /// </summary>
    public void CountTime()
    {
        DateTime now = DateTimeStore.SystemNow();
        int count = DeviceStore.GetInt(MinutesPlayedTodayKey, 0);
        int savedDay = DeviceStore.GetInt(SavedDayKey, now.Day);
        int savedMonth = DeviceStore.GetInt(SavedMonthKey, now.Month);
        if (savedDay != now.Day || savedMonth != now.Month)
        {
            count = 0;
        }
        else
        {
            count++;
            if (count >= MinutesForJustOneMoreRace)
            {
                Unlock(AchievID.JustOneMoreRace);
                CancelInvoke(CountTime);
                count = 0;
            }
        }
        DeviceStore.SetInt(SavedDayKey, now.Day);
        DeviceStore.SetInt(SavedMonthKey, now.Month);
        DeviceStore.SetInt(MinutesPlayedTodayKey, count);
    }
}
