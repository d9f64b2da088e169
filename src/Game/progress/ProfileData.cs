using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Progress;

/// <summary>
/// The player's lifetime statistics: distance raced, currency earned and spent, fuel used, gear
/// shifts by grade, power boosts, and the best times overall and per tier for both distances.
/// Kept as one text under "ProfileData" in the save store: keys and values alternating, joined by ';'.
/// </summary>
public static class ProfileData
{
    public const string PrefsKey = "ProfileData";
    public const int SaveVersion = 1;
    public const char SaveSeparator = ';';

    /// <summary>The career's tiers, 1 to this.</summary>
    public const int TierCount = 5;

    /// <summary>The vehicle whose wins count for its own achievement.</summary>
    public const string HyperionCarId = "51";

    private const string VersionKey = "version";
    private const string DistanceKey = "totalDist";
    private const string CashKey = "totalCash";
    private const string PremiumKey = "totalPremium";
    private const string OverallBestKey = "bestOverall";
    private const string TierBestKeyPrefix = "tierBest";
    private const string FuelKey = "totalFuel";
    private const string EarlyKey = "totalEarly";
    private const string PerfectsKey = "totalPerfects";
    private const string LatesKey = "totalLates";
    private const string BoostsKey = "totalBoosts";
    private const string CarCashKey = "totalCarCash";
    private const string CarPremiumKey = "totalCarPremium";
    private const string CarVersusKey = "totalCarVersus";
    private const string UpgradeCashKey = "totalUpgradeCash";
    private const string UpgradePremiumKey = "totalUpgradePremium";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public BestTimePair overallBestTime = new BestTimePair();
        public BestTimePair[] tierBestTimes = NewTierTimes();
        public bool initialized;
        public float TotalDistance;
        public long TotalCash;
        public long TotalPremium;
        public long TotalUsedFuel;
        public long TotalEarlyShifts;
        public long TotalPerfectShifts;
        public long TotalLateShifts;
        public long TotalUsedBoosts;
        public long TotalCarCash;
        public long TotalCarPremium;
        public long TotalCarVersus;
        public long TotalUpgradeCash;
        public long TotalUpgradePremium;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static BestTimePair overallBestTime { get => Local.overallBestTime; set => Local.overallBestTime = value; }
    public static BestTimePair[] tierBestTimes { get => Local.tierBestTimes; set => Local.tierBestTimes = value; }

    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }

    static ProfileData()
    {
        ProcessState.Register(static () =>
        {
            TotalDistance = 0f;
            TotalCash = 0;
            TotalPremium = 0;
            TotalUsedFuel = 0;
            TotalEarlyShifts = 0;
            TotalPerfectShifts = 0;
            TotalLateShifts = 0;
            TotalUsedBoosts = 0;
            TotalCarCash = 0;
            TotalCarPremium = 0;
            TotalCarVersus = 0;
            TotalUpgradeCash = 0;
            TotalUpgradePremium = 0;
            overallBestTime = new BestTimePair();
            tierBestTimes = NewTierTimes();
            initialized = false;
        });
    }

    /// <summary>Miles raced: 0.25 per quarter-mile race, 0.5 per half-mile race.</summary>
    public static float TotalDistance { get => Local.TotalDistance; set => Local.TotalDistance = value; }

    /// <summary>Cash earned.</summary>
    public static long TotalCash { get => Local.TotalCash; set => Local.TotalCash = value; }

    /// <summary>Premium currency earned.</summary>
    public static long TotalPremium { get => Local.TotalPremium; set => Local.TotalPremium = value; }

    /// <summary>Fuel units spent.</summary>
    public static long TotalUsedFuel { get => Local.TotalUsedFuel; set => Local.TotalUsedFuel = value; }

    public static long TotalEarlyShifts { get => Local.TotalEarlyShifts; set => Local.TotalEarlyShifts = value; }

    public static long TotalPerfectShifts { get => Local.TotalPerfectShifts; set => Local.TotalPerfectShifts = value; }

    public static long TotalLateShifts { get => Local.TotalLateShifts; set => Local.TotalLateShifts = value; }

    /// <summary>Races run with the power boost.</summary>
    public static long TotalUsedBoosts { get => Local.TotalUsedBoosts; set => Local.TotalUsedBoosts = value; }

    /// <summary>Cash spent on vehicles.</summary>
    public static long TotalCarCash { get => Local.TotalCarCash; set => Local.TotalCarCash = value; }

    /// <summary>Premium currency spent on vehicles.</summary>
    public static long TotalCarPremium { get => Local.TotalCarPremium; set => Local.TotalCarPremium = value; }

    /// <summary>A third vehicle-spending total; stored, but nothing adds to it.</summary>
    public static long TotalCarVersus { get => Local.TotalCarVersus; set => Local.TotalCarVersus = value; }

    /// <summary>Cash spent on upgrades.</summary>
    public static long TotalUpgradeCash { get => Local.TotalUpgradeCash; set => Local.TotalUpgradeCash = value; }

    /// <summary>Premium currency spent on upgrades.</summary>
    public static long TotalUpgradePremium { get => Local.TotalUpgradePremium; set => Local.TotalUpgradePremium = value; }

    public static string GetTag() => "[ProfileData] ";

    /// <summary>Once per run: counts the fuel that the player record reports as spent.</summary>
    public static void Init()
    {
        if (initialized)
            return;
        PlayerData.FuelUsedEvent += FuelUsed;
        initialized = true;
    }

    public static void Load() => Load(SaveManager.Instance.GetString(PrefsKey));

    /// <summary>
    /// Reads the statistics from their text. No text: a new player's statistics, starting from the
    /// player record's currencies. Every value that reads is taken; one that is missing or does not read
    /// keeps the value it had, and the text is then kept in a side file and logged, so the next save
    /// cannot lose what the stored text held. A distance that is not a finite number of 0 or more reads
    /// as 0; negative totals read as 0, and best times are read as <see cref="BestTimePair.Read"/> does.
    /// </summary>
    public static void Load(string? savedString)
    {
        Init();
        if (string.IsNullOrEmpty(savedString))
        {
            Reset();
            return;
        }

        Dictionary<string, string> map = Helper.ParseStringToDictionary(savedString, SaveSeparator);
        var faults = new List<string>();

        if (TryGet(map, DistanceKey, faults, out string? distanceText))
        {
            if (float.TryParse(distanceText, NumberStyles.Float, CultureInfo.InvariantCulture, out float distance))
            {
                if (!float.IsFinite(distance) || distance < 0f)
                {
                    EngineLog.Warning($"{GetTag()}the saved distance '{distanceText}' is not a distance; it reads as 0.");
                    distance = 0f;
                }
                TotalDistance = distance;
            }
            else faults.Add($"{DistanceKey} '{distanceText}' is not a number");
        }
        TotalCash = Total(map, CashKey, TotalCash, faults, required: true);
        TotalPremium = Total(map, PremiumKey, TotalPremium, faults, required: true);
        overallBestTime = Best(map, OverallBestKey, overallBestTime, faults);
        var tiers = new BestTimePair[TierCount];
        for (int tier = 1; tier <= TierCount; tier++)
            tiers[tier - 1] = Best(map, TierBestKeyPrefix + tier.ToString(CultureInfo.InvariantCulture), tierBestTimes[tier - 1], faults);
        tierBestTimes = tiers;

        TotalUsedFuel = Total(map, FuelKey, TotalUsedFuel, faults);
        TotalEarlyShifts = Total(map, EarlyKey, TotalEarlyShifts, faults);
        TotalPerfectShifts = Total(map, PerfectsKey, TotalPerfectShifts, faults);
        TotalLateShifts = Total(map, LatesKey, TotalLateShifts, faults);
        TotalUsedBoosts = Total(map, BoostsKey, TotalUsedBoosts, faults);
        TotalCarCash = Total(map, CarCashKey, TotalCarCash, faults);
        TotalCarPremium = Total(map, CarPremiumKey, TotalCarPremium, faults);
        TotalCarVersus = Total(map, CarVersusKey, TotalCarVersus, faults);
        TotalUpgradeCash = Total(map, UpgradeCashKey, TotalUpgradeCash, faults);
        TotalUpgradePremium = Total(map, UpgradePremiumKey, TotalUpgradePremium, faults);

        if (faults.Count > 0)
        {
            string kept = SaveManager.KeepUnreadable(savedString, UnreadableFilePrefix);
            EngineLog.Warning($"{GetTag()}the saved statistics do not read in full ({string.Join("; ", faults)}); the text was kept in '{kept}' and every value that read was taken.");
        }
    }

    /// <summary>Side files that keep a "ProfileData" text that did not read in full: this prefix, a digest, ".txt".</summary>
    public const string UnreadableFilePrefix = "ProfileData.unreadable-";

    private static bool TryGet(Dictionary<string, string> map, string key, List<string> faults, out string? value)
    {
        if (map.TryGetValue(key, out value)) return true;
        faults.Add($"no {key}");
        return false;
    }

    private static long Total(Dictionary<string, string> map, string key, long current, List<string> faults, bool required = false)
    {
        if (!map.TryGetValue(key, out string? text))
        {
            if (required) faults.Add($"no {key}");
            return current;
        }
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
        {
            faults.Add($"{key} '{text}' is not a whole number");
            return current;
        }
        if (value < 0)
        {
            EngineLog.Warning($"{GetTag()}the saved {key} {value} is below 0; it reads as 0.");
            return 0;
        }
        return value;
    }

    private static BestTimePair Best(Dictionary<string, string> map, string key, BestTimePair current, List<string> faults)
    {
        if (!TryGet(map, key, faults, out string? text)) return current;
        try
        {
            var pair = BestTimePair.Read(text, out string? adjusted);
            if (adjusted != null) EngineLog.Warning($"{GetTag()}{key}: {adjusted}.");
            return pair;
        }
        catch (FormatException e)
        {
            faults.Add($"{key}: {e.Message}");
            return current;
        }
    }

    /// <summary>A new player's statistics: empty tier bests, and the currencies the player holds count as earned.</summary>
    public static void Reset()
    {
        InitTierTimes();
        AddCash(PlayerData.Cash);
        AddPremium(PlayerData.PremiumCurrency);
    }

    public static void Save() => SaveManager.Instance.SetString(PrefsKey, GetSaveString());

    /// <summary>The stored text: "version", then the totals and best times as key and value, joined by ';'.</summary>
    public static string GetSaveString()
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            [VersionKey] = SaveVersion.ToString(CultureInfo.InvariantCulture),
            [DistanceKey] = TotalDistance.ToString(CultureInfo.InvariantCulture),
            [CashKey] = Text(TotalCash),
            [PremiumKey] = Text(TotalPremium),
            [OverallBestKey] = overallBestTime.ToSaveString(),
        };
        for (int tier = 1; tier <= TierCount; tier++)
            map[TierBestKeyPrefix + tier.ToString(CultureInfo.InvariantCulture)] = tierBestTimes[tier - 1].ToSaveString();
        map[FuelKey] = Text(TotalUsedFuel);
        map[EarlyKey] = Text(TotalEarlyShifts);
        map[PerfectsKey] = Text(TotalPerfectShifts);
        map[LatesKey] = Text(TotalLateShifts);
        map[BoostsKey] = Text(TotalUsedBoosts);
        map[CarCashKey] = Text(TotalCarCash);
        map[CarPremiumKey] = Text(TotalCarPremium);
        map[CarVersusKey] = Text(TotalCarVersus);
        map[UpgradeCashKey] = Text(TotalUpgradeCash);
        map[UpgradePremiumKey] = Text(TotalUpgradePremium);
        return Helper.DictionaryToString(map, SaveSeparator);
    }

    /// <summary>Empties the five tier bests.</summary>
    public static void InitTierTimes() => tierBestTimes = NewTierTimes();

    public static void AddCash(int cash)
    {
        TotalCash += cash;
        ReportCash();
        Save();
    }

    public static void AddPremium(int premium)
    {
        TotalPremium += premium;
        Save();
    }

    /// <summary>Counts a reward's cash and premium currency as earned (its experience is not counted).</summary>
    public static void AddReward(Reward reward)
    {
        TotalCash += reward.Cash;
        ReportCash();
        TotalPremium += reward.PremiumCurrency;
        Save();
    }

    /// <summary>Adds the race's length; rides on the next save.</summary>
    public static void AddDistance(RaceDistance distance) => TotalDistance += distance == RaceDistance.Half ? 0.5f : 0.25f;

    /// <summary>Adds a race's shifts by grade; rides on the next save.</summary>
    public static void AddShifts(int earlyShifts, int perfectShifts, int lateShifts)
    {
        TotalEarlyShifts += earlyShifts;
        TotalPerfectShifts += perfectShifts;
        TotalLateShifts += lateShifts;
    }

    /// <summary>Counts one race with the power boost; rides on the next save.</summary>
    public static void AddPowerBoost() => TotalUsedBoosts++;

    /// <summary>
    /// A finished drag race: adds its distance and offers its time to the overall, the tier's and the
    /// vehicle's bests (all three are offered). True when any of them took it. A tier outside 1 to 5
    /// has no slot and is skipped; so is a vehicle the player does not own.
    /// </summary>
    public static bool RaceCompleted(RaceDistance distance, int time, int tier, string? carId)
    {
        AddDistance(distance);
        bool overall = overallBestTime.TrySetBest(distance, time);
        bool tierBest = tier >= 1 && tier <= TierCount && tierBestTimes[tier - 1].TrySetBest(distance, time);
        bool carBest = CarManager.HasInstance() && (CarManager.Instance.GetPlayerCar(carId)?.TrySettingBestTime(distance, time) ?? false);
        Save();
        GameServices.TryReportTimeAndDistance(time, tier, carId, distance, TotalDistance, overall);
        return overall || tierBest || carBest;
    }

    public static void RaceWonWithCar(string? carId)
    {
        if (carId == HyperionCarId)
            AchievementManager.HyperionRaceWon();
    }

    /// <summary>Counts fuel spent (the player record's fuel-used event).</summary>
    public static void FuelUsed(int units)
    {
        TotalUsedFuel += units;
        Save();
    }

    public static void AddCarCashSpent(int cash)
    {
        TotalCarCash += cash;
        Save();
    }

    public static void AddCarPremiumSpent(int premium)
    {
        TotalCarPremium += premium;
        Save();
    }

    public static void AddCarVersusSpent(int versus)
    {
        TotalCarVersus += versus;
        Save();
    }

    public static void AddUpgradeCashSpent(int cash)
    {
        TotalUpgradeCash += cash;
        Save();
    }

    public static void AddUpgradePremiumSpent(int premium)
    {
        TotalUpgradePremium += premium;
        Save();
    }

    public static void TryReportTotalCash() => GameServices.TryReportTotalCash(TotalCash);

    public static void TryReportTotalCashAchiev() => AchievementManager.CashEarned(TotalCash);

    private static void ReportCash()
    {
        TryReportTotalCash();
        TryReportTotalCashAchiev();
    }

    private static BestTimePair[] NewTierTimes()
    {
        var times = new BestTimePair[TierCount];
        for (int i = 0; i < times.Length; i++)
            times[i] = new BestTimePair();
        return times;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
