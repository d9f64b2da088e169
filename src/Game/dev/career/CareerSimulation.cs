#if DEVELOPER_BUILD
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Dev;

/// <summary>What the career simulation is asked to do.</summary>
public sealed class CareerSimulationOptions
{
    /// <summary>The career stops after the last boss of this tier.</summary>
    public int LastTier = 5;
    /// <summary>The career stops after this many races (attempts), finished or not.</summary>
    public int MaxRaces = 600;
    /// <summary>Reaction delay of the driver in steps of 1/64 s at most; 0 for the perfect good driver.</summary>
    public int JitterSteps;
    /// <summary>Seed of the driver's jitter, the opponents' draws and the AI's revving.</summary>
    public int Seed = 1;
    /// <summary>Seconds from choosing a race to the start: loading, intro shots, countdown.</summary>
    public double LoadingSeconds = 20;
    /// <summary>Seconds from the line back to the races pane: finish shots, results, menus.</summary>
    public double AfterRaceSeconds = 20;

    /// <summary>
    /// Planning instead of measuring: before each race the player spends on stages what the tier's
    /// stage budget allows by then, and the race's target time (and its opponents' engine fits, in the
    /// catalogue in memory) is set to what that vehicle gives plus the tier's Easy margin and
    /// <see cref="PlanMarginMillis"/>; win rewards are scaled per tier so that the tier pays for its
    /// stages and the next tier's vehicle. The plan is in <see cref="CareerReport.Plan"/>.
    /// </summary>
    public bool Plan;
    /// <summary>The stage budget of a tier as a share of the next tier's cheapest vehicle (of its own in the last tier).</summary>
    public double PlanStageShare = 0.5;
    /// <summary>Races at the start of each tier that the plan leaves to the stock vehicle.</summary>
    public int PlanStockRaces = 2;
    /// <summary>Milliseconds beyond the Easy threshold the plan puts each target time.</summary>
    public int PlanMarginMillis = 40;
}

/// <summary>What the plan sets for one race: its sheet id, target time and win cash.</summary>
public readonly record struct CareerPlanEntry(string SheetId, RaceVariant Variant, int TargetMillis, int WinCash);

/// <summary>One race of the career, from its first attempt to its win (or the end of the run).</summary>
public sealed class CareerRaceRecord
{
    public int Number;
    public int Tier;
    public RaceVariant Variant;
    /// <summary>"zone 1 Rookie", "ladder 1-3", "boss 1-2".</summary>
    public string Name = "";
    public int Attempts;
    public bool Won;
    public string CarId = "";
    public int PlayerRating;
    public int OpponentRating;
    public UpgradeVals Stages;
    /// <summary>Stages bought for this race (before its attempts and between them).</summary>
    public int StagesBought;
    /// <summary>The races pane's label for the vehicle as it first entered the race, and as it won it.</summary>
    public RaceDifficulty LabelFirst;
    public RaceDifficulty LabelAtWin;
    public int TargetMillis;
    public int PlayerMillis;
    public int OpponentMillis;
    public int CashAfter;
    /// <summary>Cash spent on vehicles and stages since the start, this race's purchases included.</summary>
    public int CashSpent;
    public int CashEarned;
    /// <summary>Seconds since the start when the race was won: racing, loading and waiting.</summary>
    public double PlaySeconds;
    public double FuelWaitSeconds;
    public double DeliveryWaitSeconds;
    /// <summary>Attempts whose label disagreed with the outcome: Easy and lost, or Impossible and won.</summary>
    public int LabelMisses;
}

/// <summary>The whole career as simulated.</summary>
public sealed class CareerReport
{
    public readonly List<CareerRaceRecord> Races = new();
    /// <summary>Every attempt: the race's number, its rating then and the cash and play time after it.</summary>
    public readonly List<(int race, int playerRating, int opponentRating, int cash, double playSeconds)> Attempts = new();
    public bool Finished;
    public int StartingCash;
    public string StarterCarId = "";
    public int RaceCount => Attempts.Count;
    public double PlaySeconds;
    public double RaceSeconds;
    public double LoadingSeconds;
    public double FuelWaitSeconds;
    public double DeliveryWaitSeconds;
    public int CashSpent;
    public int CashEarned;
    public readonly List<string> Purchases = new();
    /// <summary>With <see cref="CareerSimulationOptions.Plan"/>: the races' planned target times and win cash, in career order.</summary>
    public readonly List<CareerPlanEntry> Plan = new();
    /// <summary>With <see cref="CareerSimulationOptions.Plan"/>: the factor of each tier's win cash, from tier 1.</summary>
    public readonly List<double> RewardFactors = new();
}

/// <summary>
/// A new player's career on the catalogue as it ships, raced by the simulation as the race scene runs
/// it. The player starts with the starting cash, buys the cheapest vehicle of the dealer and then,
/// race after race, takes the first race the races pane offers that is not won yet (per tier: the zone
/// ranks Rookie, Amateur, Pro; the ladder rungs; the boss races), drives it with a
/// <see cref="CareerDriver"/>, is paid what the results pane pays (win or loss reward, perfect-shift
/// and perfect-start bonuses), spends fuel and waits for the fuel timer when the tank is empty.
/// Before a race whose label is not Easy it buys the upgrade stages that gain the most time per cash
/// until the label is Easy or nothing more is affordable (and after a lost attempt, one more stage when
/// one is affordable); a tier whose races the vehicle cannot reach (Impossible even fully upgraded)
/// makes it buy the cheapest vehicle of that tier. Deliveries are waited for. Needs the catalogue
/// (<see cref="GameData.instance"/>) and touches nothing else.
/// </summary>
public sealed class CareerSimulation
{
    private readonly GameData data;
    private readonly CareerSimulationOptions options;
    private readonly CareerDriver driver;
    private readonly CareerRace raceRunner;
    private readonly Random draws;
    private readonly Dictionary<string, int> goodTimes = new();
    private CareerReport report = new();
    private CarParams car = new();
    private int cash;
    private double fuel;
    private double clock;

    /// <summary>Loads the catalogue from a resources folder (XML/Stats/gamedata.xml under it) and makes it the current one.</summary>
    public static GameData LoadCatalogue(string resourcesFolder)
    {
        string path = Path.Combine(resourcesFolder, GameData.InternalResourceDataFilePath + ".xml");
        GameData data = GameData.FromXMLText(File.ReadAllText(path));
        data.Setup();
        GameData.instance = data;
        return data;
    }

    public CareerSimulation(GameData data, CareerSimulationOptions? options = null)
    {
        this.data = data;
        this.options = options ?? new CareerSimulationOptions();
        driver = new CareerDriver(this.options.JitterSteps, this.options.Seed);
        raceRunner = new CareerRace(this.options.Seed);
        draws = new Random(this.options.Seed);
    }

    /// <summary>Fuel units of a full tank.</summary>
    public const int TankSize = Tarvik.Game.Progress.PlayerData.BaseMaxFuel;

    /// <summary>
    /// The races of a tier in the order the simulated player takes them: of the races the pane offers
    /// (the zone's lowest rank not won, the ladder's next rung, the boss's next race) the one with the
    /// lowest opponent rating, the zone before the ladder before the boss on equal ratings. Every race is
    /// raced until won, so the order does not depend on the outcomes.
    /// </summary>
    public static List<(RaceData race, string name)> TierRaces(RaceTier tier, int tierNumber)
    {
        var order = new List<(RaceData, string)>();
        ZoneRaceData[] zones = tier.zoneRaceGroup.races;
        InfluenceRaceData[] ladder = tier.influenceRaceGroup.races;
        BossRaceData[] bosses = tier.bossRaceGroup.races;
        int z = 0, l = 0, b = 0;
        while (z < zones.Length || l < ladder.Length || b < bosses.Length)
        {
            int best = -1;
            int bestRating = int.MaxValue;
            if (z < zones.Length && zones[z].DifficultyRating < bestRating) { best = 0; bestRating = zones[z].DifficultyRating; }
            if (l < ladder.Length && ladder[l].DifficultyRating < bestRating) { best = 1; bestRating = ladder[l].DifficultyRating; }
            if (b < bosses.Length && bosses[b].DifficultyRating < bestRating) { best = 2; }
            switch (best)
            {
                case 0: order.Add((zones[z], $"zone {tierNumber} {zones[z].rank}")); z++; break;
                case 1: order.Add((ladder[l], $"ladder {tierNumber}-{l + 1}")); l++; break;
                default: order.Add((bosses[b], $"boss {tierNumber}-{b + 1}")); b++; break;
            }
        }
        return order;
    }

    public CareerReport Run()
    {
        report = new CareerReport();
        cash = data.startingCurrency?.cashAmount ?? 0;
        report.StartingCash = cash;
        fuel = TankSize;
        clock = 0;
        CarData starter = CheapestCar(1) ?? throw new InvalidOperationException("the dealer sells no vehicle of tier 1");
        Buy(starter, null);
        report.StarterCarId = car.id ?? "";

        RaceTier[] tiers = data.raceTiers ?? Array.Empty<RaceTier>();
        int number = 0;
        int lastTier = Math.Min(options.LastTier, tiers.Length);
        for (int t = 0; t < lastTier; t++)
        {
            List<(RaceData race, string name)> races = TierRaces(tiers[t], t + 1);
            if (options.Plan)
                PlanTier(races, t + 1, t + 1 == lastTier);
            for (int i = 0; i < races.Count; i++)
            {
                var (race, name) = races[i];
                if (report.RaceCount >= options.MaxRaces)
                    return Finish(false);
                var record = new CareerRaceRecord { Number = ++number, Tier = t + 1, Variant = race.Variant, Name = name };
                report.Races.Add(record);
                if (options.Plan)
                {
                    EnsureVehicleFor(race, record);
                    PlanRace(race, record, i, races.Count);
                }
                record.TargetMillis = race.targetTime;
                RaceOnce(race, record);
                if (!record.Won)
                    return Finish(false);
            }
        }
        return Finish(true);
    }

    private CareerReport Finish(bool finished)
    {
        report.Finished = finished;
        report.PlaySeconds = clock;
        return report;
    }

    /// <summary>Attempts the race until it is won or the run's races are used up.</summary>
    private void RaceOnce(RaceData race, CareerRaceRecord record)
    {
        Opponent? template = race.GetOpponent();
        EnsureVehicleFor(race, record);
        record.StagesBought += BuyStagesUntilEasy(race, record);
        record.LabelFirst = Label(race);
        while (report.RaceCount < options.MaxRaces)
        {
            Opponent? opponent = race is ZoneRaceData zone && zone.opponents.Length > 0 ? zone.opponents[draws.Next(zone.opponents.Length)] : template;
            RaceDifficulty label = Label(race);
            PayFuel(race.fuelCost);
            CareerRaceResult result = raceRunner.Run(car.GetEngineParams(), opponent?.GetCarParams().GetEngineParams(),
                race.distance == RaceDistance.Quarter ? GameUtils.QuarterMileInCentimeters : GameUtils.HalfMileInCentimeters, driver);
            bool won = opponent == null || result.Won;
            if (label == RaceDifficulty.Easy && !won || label == RaceDifficulty.Impossible && won)
                record.LabelMisses++;
            double raceSeconds = 3 + Math.Min(result.PlayerMillis, HeadlessRace.UnfinishedTime) / 1000.0;
            Spend(options.LoadingSeconds, ref report.LoadingSeconds);
            Spend(raceSeconds + options.AfterRaceSeconds, ref report.RaceSeconds);
            int earned = (won ? race.winReward.Cash : race.loseReward.Cash)
                + result.PerfectShifts * race.idealShiftCashBonus + (result.PerfectStart ? race.idealStartCashBonus : 0);
            cash += earned;
            report.CashEarned += earned;
            record.CashEarned += earned;
            record.Attempts++;
            record.PlayerMillis = result.PlayerMillis;
            record.OpponentMillis = result.OpponentMillis;
            record.OpponentRating = opponent?.rating ?? 0;
            report.Attempts.Add((record.Number, car.Rating, record.OpponentRating, cash, clock));
            if (won)
            {
                record.Won = true;
                break;
            }
            // A lost race: another stage when one pays, else the same race again.
            record.StagesBought += BuyStagesUntilEasy(race, record, atLeastOne: true);
        }
        record.CarId = car.id ?? "";
        record.PlayerRating = car.Rating;
        record.Stages = car.upgradeLevels;
        record.LabelAtWin = Label(race);
        record.CashAfter = cash;
        record.CashSpent = report.CashSpent;
        record.PlaySeconds = clock;
    }

    // ---- planning ----

    private int tierStageBudget;
    private int tierStageSpent;
    private int tierStockRaces;

    /// <summary>The tier's stage budget and its win cash factor, from what the tier pays and what comes after it.</summary>
    private void PlanTier(List<(RaceData race, string name)> races, int tier, bool last)
    {
        CarData? own = CarManager.GetCar(car.id);
        CarData vehicle = own != null && own.tier >= tier ? own : CheapestCar(tier) ?? own!;
        int have = cash - (ReferenceEquals(vehicle, own) ? 0 : vehicle.price.Cash);
        CarData? next = last ? null : CheapestCar(tier + 1);
        tierStageBudget = (int)(options.PlanStageShare * (next ?? vehicle).price.Cash);
        // a tenth over what the tier needs, for the estimates of the bonuses and what the stages cost
        int need = (int)(1.1 * (tierStageBudget + (next?.price.Cash ?? 0)));
        int gears = new CarParams { id = vehicle.id }.GetEngineParams().engineProfile.GearCount;
        int winCash = 0;
        int bonuses = 0;
        foreach (var (race, _) in races)
        {
            winCash += race.winReward.Cash;
            bonuses += (gears - 1) * race.idealShiftCashBonus + race.idealStartCashBonus;
        }
        double factor = winCash <= 0 ? 1 : Math.Max(1, (need - have - bonuses) / (double)winCash);
        report.RewardFactors.Add(factor);
        foreach (var (race, _) in races)
        {
            int scaled = (int)Math.Round(race.winReward.Cash * factor / 10) * 10;
            race.winReward = new Reward(scaled, race.winReward.PremiumCurrency, race.winReward.Xp);
        }
        tierStageSpent = 0;
        tierStockRaces = 1 + Math.Max(races.FindIndex(r => r.race is ZoneRaceData), races.FindIndex(r => r.race is InfluenceRaceData));
    }

    /// <summary>Stages up to the budget's share by now, then the race's target time and opponents' fits from that vehicle.</summary>
    private void PlanRace(RaceData race, CareerRaceRecord record, int index, int count)
    {
        // the tier's first zone race and first ladder rung are left to the stock vehicle, and the races before them
        int stock = Math.Min(Math.Max(options.PlanStockRaces, tierStockRaces), count - 1);
        double share = index < stock ? 0 : (index - stock + 1) / (double)(count - stock);
        int allowance = (int)(tierStageBudget * share);
        while (tierStageSpent < allowance && BuyBestStage(record, allowance - tierStageSpent) is int price)
        {
            tierStageSpent += price;
            record.StagesBought++;
        }
        DifficultyThresholdGroup[]? rows = data.difficultyThresholds;
        int easy = rows == null || rows.Length == 0 ? 500 : (int)Math.Ceiling(rows[Math.Clamp(race.Tier - 1, 0, rows.Length - 1)].easyTime);
        race.targetTime = car.GetSimTime(race.distance, true) + easy + options.PlanMarginMillis;
        Opponent?[] opponents = race is ZoneRaceData zone ? zone.opponents : new[] { race.GetOpponent() };
        foreach (Opponent? opponent in opponents)
        {
            if (opponent?.carParams != null)
                opponent.baseEngineMultPercent = data.GetEngineMult(opponent.carParams, race.distance, opponent.rating, race.targetTime);
        }
        report.Plan.Add(new CareerPlanEntry(SheetId(race), race.Variant, race.targetTime, race.winReward.Cash));
    }

    /// <summary>The race's id in its sheet: "zone_T_R", "ladder_T_N", "boss_T_N".</summary>
    private static string SheetId(RaceData race)
    {
        RaceTier tier = (GameData.instance?.raceTiers ?? Array.Empty<RaceTier>())[race.Tier - 1];
        return race switch
        {
            ZoneRaceData zone => $"zone_{race.Tier}_{(int)zone.rank + 1}",
            InfluenceRaceData ladder => $"ladder_{race.Tier}_{Array.IndexOf(tier.influenceRaceGroup.races, ladder) + 1}",
            BossRaceData boss => $"boss_{race.Tier}_{Array.IndexOf(tier.bossRaceGroup.races, boss) + 1}",
            _ => race.NameId ?? "",
        };
    }

    /// <summary>The races pane's label of the race for the current vehicle.</summary>
    public RaceDifficulty Label(RaceData race)
        => RaceManager.DifficultyByTime(data.difficultyThresholds, race.Tier, race.targetTime, car.GetSimTime(race.distance, true));

    /// <summary>
    /// The cheapest vehicle of the race's tier when the current one is of a lower tier (the tier asks for
    /// one) or is not allowed in the race, as soon as the cash allows; short of cash the player races on
    /// with the vehicle it has, and the attempts show the shortfall.
    /// </summary>
    private void EnsureVehicleFor(RaceData race, CareerRaceRecord record)
    {
        CarData? current = CarManager.GetCar(car.id);
        int tier = current?.tier ?? 1;
        if (race.IsCarValid(car) && tier >= race.Tier)
            return;
        CarData? next = CheapestCar(Math.Max(tier + 1, race.Tier));
        if (next != null && cash >= next.price.Cash)
            Buy(next, record);
    }

    private void Buy(CarData vehicle, CareerRaceRecord? record)
    {
        cash -= vehicle.price.Cash;
        report.CashSpent += vehicle.price.Cash;
        report.Purchases.Add($"vehicle {vehicle.id} ({vehicle.displayName}) for {vehicle.price.Cash}" + (record == null ? " at the start" : " before " + record.Name));
        car = new CarParams { id = vehicle.id };
        Wait(vehicle.deliveryTime, ref report.DeliveryWaitSeconds, record, delivery: true);
    }

    private CarData? CheapestCar(int tier)
        => (data.cars ?? Array.Empty<CarData>())
            .Where(c => c.buyable && c.tier == tier && c.price.Cash > 0 && c.price.PremiumCurrency == 0)
            .OrderBy(c => c.price.Cash).FirstOrDefault();

    /// <summary>Buys the best stages by time per cash while the race's label is not Easy; returns the count bought.</summary>
    private int BuyStagesUntilEasy(RaceData race, CareerRaceRecord record, bool atLeastOne = false)
    {
        int bought = 0;
        while (atLeastOne && bought == 0 || Label(race) != RaceDifficulty.Easy)
        {
            if (!BuyBestStage(record))
                break;
            bought++;
        }
        return bought;
    }

    private bool BuyBestStage(CareerRaceRecord record) => BuyBestStage(record, int.MaxValue) != null;

    /// <summary>The affordable stage (at most <paramref name="limit"/>) that gains the most time per cash; its price, or none.</summary>
    private int? BuyBestStage(CareerRaceRecord record, int limit)
    {
        CarData? vehicle = CarManager.GetCar(car.id);
        if (vehicle == null)
            return null;
        int now = GoodTime(car);
        UpgradeType? best = null;
        double bestGain = 0;
        Upgrade? bestUpgrade = null;
        foreach (UpgradeGroup group in vehicle.upgradeGroupsRaw)
        {
            int level = car.upgradeLevels[group.type];
            if (level + 1 >= group.upgrades.Length)
                continue;
            Upgrade next = group.upgrades[level + 1];
            if (next.price.Cash <= 0 || next.price.PremiumCurrency > 0 || next.price.Cash > Math.Min(cash, limit))
                continue;
            CarParams trial = car.Clone();
            UpgradeVals stages = car.upgradeLevels;
            stages.SetVal(group.type, level + 1);
            trial.SetUpgrades(stages);
            double gain = (now - GoodTime(trial)) / (double)next.price.Cash;
            if (gain > bestGain)
            {
                bestGain = gain;
                best = group.type;
                bestUpgrade = next;
            }
        }
        if (best is not UpgradeType type || bestUpgrade == null)
            return null;
        UpgradeVals levels = car.upgradeLevels;
        levels.SetVal(type, levels[type] + 1);
        car.SetUpgrades(levels);
        cash -= bestUpgrade.price.Cash;
        report.CashSpent += bestUpgrade.price.Cash;
        Wait(bestUpgrade.deliveryDelay, ref report.DeliveryWaitSeconds, record, delivery: true);
        return bestUpgrade.price.Cash;
    }

    /// <summary>The good driver's quarter-mile time of a vehicle, alone on the strip, without jitter; kept per vehicle and stages.</summary>
    private int GoodTime(CarParams vehicle)
    {
        string key = vehicle.id + ":" + vehicle.upgradeLevels.ToShortString();
        if (!goodTimes.TryGetValue(key, out int time))
        {
            time = new CareerRace().Run(vehicle.GetEngineParams(), null, GameUtils.QuarterMileInCentimeters, new CareerDriver()).PlayerMillis;
            goodTimes[key] = time;
        }
        return time;
    }

    private void PayFuel(int cost)
    {
        if (fuel < cost)
        {
            double wait = (cost - fuel) * data.fuelRefillSeconds;
            Wait(wait, ref report.FuelWaitSeconds, report.Races[^1], delivery: false);
        }
        fuel -= cost;
    }

    /// <summary>Time passes: the fuel timer fills the tank meanwhile.</summary>
    private void Spend(double seconds, ref double bucket)
    {
        bucket += seconds;
        Advance(seconds);
    }

    private void Wait(double seconds, ref double bucket, CareerRaceRecord? record, bool delivery)
    {
        if (seconds <= 0)
            return;
        bucket += seconds;
        if (record != null)
        {
            if (delivery) record.DeliveryWaitSeconds += seconds;
            else record.FuelWaitSeconds += seconds;
        }
        Advance(seconds);
    }

    private void Advance(double seconds)
    {
        clock += seconds;
        if (data.fuelRefillSeconds > 0)
            fuel = Math.Min(TankSize, fuel + seconds / data.fuelRefillSeconds);
    }
}
#endif
