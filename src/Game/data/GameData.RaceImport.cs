#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// The race importers: every tier's race groups and their spots on the tier map rebuilt from the
/// designers' race sheets, each opponent's engine fitted so that it runs its race's target time.
/// Developer builds only.
/// </summary>
public partial class GameData
{
    /// <summary>Daily races always play in this tier's scenery.</summary>
    private const int DailyMapTier = 4;
    private const int SpecialMapTier = 6;

    public static void LoadInfluenceRaces() => LoadInfluenceRaces(Sheet("ladderraces"));

    public static void LoadDailyRaces() => LoadDailyRaces(Sheet("daily"));

    public static void LoadModifiedRaces() => LoadModifiedRaces(Sheet("modraces"));

    public static void LoadMasterRaces() => LoadMasterRaces(Sheet("master"));

    public static void LoadLimitedRaces() => LoadLimitedRaces(Sheet("limitedraces"));

    public static void LoadBossRaces() => LoadBossRaces(Sheet("boss"));

    public static void LoadZoneRaces() => LoadZoneRaces(Sheet("zone"));

    public static void LoadMapInfo() => LoadMapInfo(Sheet("mapinfo"));

    /// <summary>The ladder races against named rivals.</summary>
    public static void LoadInfluenceRaces(TSVData rawData)
    {
        GameData data = Catalogue();
        data.ClearDebugSimData();
        var writes = new List<Action>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                continue;
            var (tier, order) = TierAndOrder(rawData, row);
            var race = new InfluenceRaceData { step = order - 1 };
            SetStandardRaceVals(race, row);
            race.opponent = FittedOpponent(rawData, row, race, false);
            race.defaultName = Cell(rawData, row, "opponent_name");
            race.jpName = Cell(rawData, row, "opponent_name_jp");
            race.koName = Cell(rawData, row, "opponent_name_ko");
            writes.Add(() => Place(ref data.GetOrCreateTier(tier - 1).influenceRaceGroup.races, race, order));
        }
        Commit(writes);
    }

    /// <summary>The daily chain, all in the first tier; the opponents are fully upgraded and keep the sheet's engine share (no fit).</summary>
    public static void LoadDailyRaces(TSVData rawData)
    {
        GameData data = Catalogue();
        var writes = new List<Action>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                continue;
            int day = Int(rawData, row, "day");
            if (day < 1)
                throw SheetImportException.At(rawData, row, "day", "the days of the chain count from 1");
            var race = new DailyRaceData
            {
                day = day,
                cooldownSeconds = Int(rawData, row, "cooldown"),
            };
            SetStandardRaceVals(race, row);
            race.carModelOverride = Cell(rawData, row, "car_model_override");
            race.carNameOverride = Cell(rawData, row, "car_name_override");
            race.mapTierOverride = DailyMapTier;
            race.criminalPicIndex = Int(rawData, row, "race_icon") - 1;
            race.idGrafGui = Int(rawData, row, "id_graf_gui");
            race.win_cash_claim_btn = Int(rawData, row, "win_cash_claim_btn");
            race.win_gold_claim_btn = Int(rawData, row, "win_gold_claim_btn");
            race.lose_cash = Int(rawData, row, "lose_cash");

            CarParams vehicle = GetCarParamsFromRow(row);
            RequireVehicle(rawData, row, vehicle.id);
            vehicle.SetUpgrades(UpgradeVals.GetMax());
            race.opponent = new Opponent
            {
                carParams = vehicle,
                rating = vehicle.Rating,
                name = Cell(rawData, row, "opponent_name"),
                baseEngineMultPercent = Int(rawData, row, "car_base_engine_mult"),
            };
            writes.Add(() => Place(ref data.GetOrCreateTier(0).dailyRaceGroup.races, race, day));
        }
        Commit(writes);
    }

    /// <summary>The ladder of races limited by rating; an empty engine cell fixes the opponent's engine at stage 0.</summary>
    public static void LoadModifiedRaces(TSVData rawData)
    {
        GameData data = Catalogue();
        data.ClearDebugSimData();
        var writes = new List<Action>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                continue;
            var (tier, order) = TierAndOrder(rawData, row);
            var race = new ModifiedRaceData { step = order - 1 };
            SetStandardRaceVals(race, row);
            if (order == 1)
                race.mapTierOverride = SpecialMapTier;
            race.opponent = FittedOpponent(rawData, row, race, true);
            race.maxRating = Int(rawData, row, "car_max_rating");
            writes.Add(() => Place(ref data.GetOrCreateTier(tier - 1).modifiedGroup.races, race, order));
        }
        Commit(writes);
    }

    public static void LoadMasterRaces(TSVData rawData)
    {
        GameData data = Catalogue();
        data.ClearDebugSimData();
        var writes = new List<Action>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                continue;
            var (tier, order) = TierAndOrder(rawData, row);
            var race = new MasterRaceData { step = order - 1 };
            SetStandardRaceVals(race, row);
            race.mapTierOverride = SpecialMapTier;
            race.opponent = FittedOpponent(rawData, row, race, false);
            writes.Add(() => Place(ref data.GetOrCreateTier(tier - 1).masterRaceGroup.races, race, order));
        }
        Commit(writes);
    }

    /// <summary>Races open only to the vehicle the opponent drives. Every row is a race: the sheet has no id column.</summary>
    public static void LoadLimitedRaces(TSVData rawData)
    {
        GameData data = Catalogue();
        data.ClearDebugSimData();
        var writes = new List<Action>();
        foreach (TSVData.Row row in rawData)
        {
            var (tier, order) = TierAndOrder(rawData, row);
            var race = new LimitedRaceData { step = order - 1 };
            SetStandardRaceVals(race, row);
            race.opponent = FittedOpponent(rawData, row, race, false);
            race.requiredCarId = race.opponent.carParams!.id;
            writes.Add(() => Place(ref data.GetOrCreateTier(tier - 1).limitedRaceGroup.races, race, order));
        }
        Commit(writes);
    }

    public static void LoadBossRaces(TSVData rawData)
    {
        GameData data = Catalogue();
        data.ClearDebugSimData();
        var writes = new List<Action>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                continue;
            var (tier, order) = TierAndOrder(rawData, row);
            var race = new BossRaceData();
            SetStandardRaceVals(race, row);
            race.entryTextId = Cell(rawData, row, "text_start");
            race.loseTextId = Cell(rawData, row, "text_lose");
            race.winTextId = Cell(rawData, row, "text_win");
            if (tier == 1 && order == 5)
                race.mapTierOverride = SpecialMapTier;
            race.opponent = FittedOpponent(rawData, row, race, false);
            race.picIdOverride = Cell(rawData, row, "boss_pic");
            writes.Add(() => Place(ref data.GetOrCreateTier(tier - 1).bossRaceGroup.races, race, order));
        }
        Commit(writes);
    }

    /// <summary>
    /// Fills the three zone races of a tier. A row with an id opens its rank's race; the rows below
    /// it with the same rank text add opponents, all with the opening row's rating and engine.
    /// </summary>
    public static void LoadZoneRaces(TSVData rawData)
    {
        GameData data = Catalogue();
        data.ClearDebugSimData();
        var writes = new List<Action>();
        int i = 0;
        while (i < rawData.Count)
        {
            TSVData.Row first = rawData[i];
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, first, "id")))
            {
                i++;
                continue;
            }
            string rank = Cell(rawData, first, "rank");
            int tier = Int(rawData, first, "tier");
            if (tier < 1)
                throw SheetImportException.At(rawData, first, "tier", "tiers count from 1");
            // The standard columns read into a stand-in first: the existing race is written only once the sheet has been read.
            var values = new ZoneRaceData();
            SetStandardRaceVals(values, first);
            string timeColumn = values.distance == RaceDistance.Half ? "target_time_half" : "target_time_quarter";
            int targetTime = SecondsToMillis(Cell(rawData, first, timeColumn));
            int rating = Int(rawData, first, "car_target_rating");
            int? engine = EngineStage(rawData, first, DataLoaderUtils.ToNullInt(Cell(rawData, first, "car_target_engine")));

            var opponents = new List<Opponent>();
            int j = i;
            do
            {
                TSVData.Row row = rawData[j];
                var vehicle = new CarParams { id = Cell(rawData, row, "car_id"), decalId = CarParams.RandomDecalId };
                RequireVehicle(rawData, row, vehicle.id);
                vehicle.SetUpgrades(CarManager.GetUpgradesUnderRating(vehicle.id, rating, engine));
                opponents.Add(new Opponent
                {
                    carParams = vehicle,
                    rating = rating,
                    baseEngineMultPercent = data.GetEngineMult(vehicle, values.distance, rating, targetTime),
                });
                j++;
            }
            while (j < rawData.Count && rank.Length > 0 && Cell(rawData, rawData[j], "rank") == rank);

            ZoneRaceData.Rank zoneRank = ParseZoneRank(rank);
            Opponent[] fitted = opponents.ToArray();
            writes.Add(() =>
            {
                ZoneRaceData race = data.GetOrCreateTier(tier - 1).zoneRaceGroup.GetRace(zoneRank);
                SetStandardRaceVals(race, first);
                race.opponents = fitted;
                race.targetTime = targetTime;
            });
            i = j;
        }
        Commit(writes);
    }

    /// <summary>Where each group, the mechanic, the versus mode and the story mode sit on a tier's map.</summary>
    public static void LoadMapInfo(TSVData rawData)
    {
        GameData data = Catalogue();
        var writes = new List<Action>();
        foreach (TSVData.Row row in rawData)
        {
            int tier = Int(rawData, row, "tier");
            string picId = Cell(rawData, row, "pic_id");
            var position = new MapPoint(Int(rawData, row, "map_x"), Int(rawData, row, "map_y"));
            float scale = DataLoaderUtils.ToFloat(Cell(rawData, row, "map_scale"));
            string item = Cell(rawData, row, "map_item");
            RaceTier[]? tiers = data.raceTiers;
            if (tiers == null || tier < 1 || tier > tiers.Length || tiers[tier - 1] == null)
                throw SheetImportException.At(rawData, row, "tier", "tier " + tier.ToString(CultureInfo.InvariantCulture) + " has no races yet");
            RaceTier t = tiers[tier - 1];
            writes.Add(() => PlaceOnMap(t, item, picId, position, scale));
        }
        Commit(writes);
    }

    private static void PlaceOnMap(RaceTier t, string item, string picId, MapPoint position, float scale)
    {
        switch (item)
        {
            case "Influence": Spot(t.influenceRaceGroup, picId, position, scale); break;
            case "Zone": Spot(t.zoneRaceGroup, picId, position, scale); break;
            case "Daily": Spot(t.dailyRaceGroup, picId, position, scale); break;
            case "Restriction": Spot(t.modifiedGroup, picId, position, scale); break;
            case "Limited": Spot(t.limitedRaceGroup, picId, position, scale); break;
            case "Master": Spot(t.masterRaceGroup, picId, position, scale); break;
            case "Boss":
                // The boss spot keeps its own scale.
                Spot(t.bossRaceGroup, picId, position, t.bossRaceGroup.mapScale);
                break;
            case "Mechanic":
                t.mechanicUnlocked = true;
                t.mechanicPosition = position;
                t.mechanicScale = scale;
                break;
            case "Versus":
                t.versusPosition = position;
                t.versusScale = scale;
                break;
            case "StoryMode":
                t.storyModePosition = position;
                t.storyModeScale = scale;
                break;
        }
    }

    private static void Spot<T>(RaceGroup<T> group, string picId, MapPoint position, float scale) where T : RaceData, new()
    {
        group.mapPicId = picId;
        group.isUnlocked = true;
        group.mapPosition = position;
        group.mapScale = scale;
    }

    /// <summary>The tier at the 0-based index, made (with its seven default groups) when the catalogue has none there.</summary>
    public RaceTier GetOrCreateTier(int tier)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tier);
        RaceTier[] tiers = raceTiers ?? Array.Empty<RaceTier>();
        if (tier >= tiers.Length)
            Array.Resize(ref tiers, tier + 1);
        raceTiers = tiers;
        if (tiers[tier] == null)
            tiers[tier] = new RaceTier { Tier = tier + 1 };
        return tiers[tier];
    }

    /// <summary>The columns every race kind may have; each is optional.</summary>
    public static void SetStandardRaceVals<T>(T raceData, TSVData.Row row) where T : RaceData
    {
        ArgumentNullException.ThrowIfNull(raceData);
        ArgumentNullException.ThrowIfNull(row);
        raceData.allowedTiers = row.TryGetValue("car_tiers", out string? tiers) ? tiers : null;
        raceData.distance = row.TryGetValue("distance", out string? distance) ? ParseRaceDistance(distance) : RaceDistance.Quarter;
        raceData.fuelCost = row.TryGetValue("fuel", out string? fuel) ? DataLoaderUtils.ToInt(fuel, 1) : 1;
        raceData.winReward = GetReward(row, "win");
        raceData.loseReward = GetReward(row, "lose");
        raceData.idealShiftCashBonus = DataLoaderUtils.GetInt(row, "perf_shift_cash");
        raceData.idealStartCashBonus = DataLoaderUtils.GetInt(row, "perf_start_cash");
        if (row.TryGetValue("target_time", out string? seconds))
            raceData.targetTime = SecondsToMillis(seconds);
        else
            raceData.targetTime = DataLoaderUtils.GetInt(row, "target_time_millis");
    }

    /// <summary>The opponent's vehicle: its id and, where the columns are there and filled, its paint, decal and decal colour.</summary>
    public static CarParams GetCarParamsFromRow(TSVData.Row row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var vehicle = new CarParams();
        if (!row.TryGetValue("car_id", out string? id))
            return vehicle;
        vehicle.id = id;
        if (row.TryGetValue("car_color_id", out string? color) && !string.IsNullOrEmpty(color))
            vehicle.colorId = DataLoaderUtils.ToInt(color);
        if (row.TryGetValue("car_decal_id", out string? decal) && !string.IsNullOrEmpty(decal))
            vehicle.decalId = decal;
        if (row.TryGetValue("car_decal_color_id", out string? decalColor) && !string.IsNullOrEmpty(decalColor))
            vehicle.decalColorId = DataLoaderUtils.ToInt(decalColor);
        return vehicle;
    }

    /// <summary>The engine share (percent) at which the vehicle runs the target time, kept in the fitting record with the time it gives.</summary>
    public int GetEngineMult(CarParams carParams, RaceDistance distance, int rating, int targetTime)
    {
        ArgumentNullException.ThrowIfNull(carParams);
        var simulator = new GameSimulator();
        simulator.Setup(carParams.Clone(), distance, rating);
        int mult = simulator.FindBestEngineMult(targetTime);
        int time = simulator.SimulateCompletionTime(mult, null);
        debugSimMultVals.Append(mult.ToString(CultureInfo.InvariantCulture)).Append('\n');
        debugSimTimeVals.Append(time.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return mult;
    }

    /// <summary>Cash, premium currency and experience from prefix + "_cash", "_gold" and "_xp"; an absent column reads 0.</summary>
    public static Reward GetReward(TSVData.Row row, string prefix) =>
        new Reward(DataLoaderUtils.GetInt(row, prefix + "_cash"), DataLoaderUtils.GetInt(row, prefix + "_gold"), DataLoaderUtils.GetInt(row, prefix + "_xp"));

    /// <summary>"0,25" or "0.25" is the quarter mile; anything else the half mile.</summary>
    public static RaceDistance ParseRaceDistance(string? rawDistance) =>
        rawDistance is "0,25" or "0.25" ? RaceDistance.Quarter : RaceDistance.Half;

    /// <summary>"1" Rookie, "2" Amateur, "3" Pro; anything else Rookie.</summary>
    public static ZoneRaceData.Rank ParseZoneRank(string? rawRank) => rawRank switch
    {
        "2" => ZoneRaceData.Rank.Amateur,
        "3" => ZoneRaceData.Rank.Pro,
        _ => ZoneRaceData.Rank.Rookie,
    };

    public void ClearDebugSimData()
    {
        debugSimMultVals.Clear();
        debugSimTimeVals.Clear();
    }

    /// <summary>Kept for the import screen's button; the record is read in a debugger.</summary>
    public void PrintDebugSimData()
    {
    }

    /// <summary>The fitting record: one line per fit of the engine share and of the time at that share.</summary>
    internal (string mults, string times) DebugSimData => (debugSimMultVals.ToString(), debugSimTimeVals.ToString());

    /// <summary>
    /// The rival of a ladder, modified, master, limited or boss race: its vehicle upgraded up to the
    /// target rating (with the engine stage the sheet asks for) and its engine fitted to the race.
    /// </summary>
    private static Opponent FittedOpponent(TSVData table, TSVData.Row row, RaceData race, bool engineAlwaysFixed)
    {
        var opponent = new Opponent { carParams = GetCarParamsFromRow(row) };
        RequireVehicle(table, row, opponent.carParams.id);
        opponent.rating = Int(table, row, "car_target_rating");
        opponent.name = Cell(table, row, "opponent_name");
        string engineCell = Cell(table, row, "car_target_engine");
        int? engine = EngineStage(table, row, engineAlwaysFixed ? DataLoaderUtils.ToInt(engineCell) : DataLoaderUtils.ToNullInt(engineCell));
        opponent.carParams.SetUpgrades(CarManager.GetUpgradesUnderRating(opponent.carParams.id, opponent.rating, engine));
        opponent.baseEngineMultPercent = Catalogue().GetEngineMult(opponent.carParams, race.distance, opponent.rating, race.targetTime);
        return opponent;
    }

    /// <summary>A race row's vehicle must be in the catalogue: its upgrades and its fit are read from there.</summary>
    private static void RequireVehicle(TSVData table, TSVData.Row row, string? id)
    {
        if (FindCar(Catalogue(), id) == null)
            throw SheetImportException.At(table, row, row.ContainsKey("car_id") ? "car_id" : null, "the catalogue has no vehicle \"" + id + "\"");
    }

    /// <summary>The engine stage an opponent is held at, which must be one of the stages 0 to 5 when the sheet gives one.</summary>
    private static int? EngineStage(TSVData table, TSVData.Row row, int? stage)
    {
        if (stage is < 0 or > MaxUpgradeStage)
            throw SheetImportException.At(table, row, "car_target_engine", "engine stages are 0 to " + MaxUpgradeStage.ToString(CultureInfo.InvariantCulture) + ", not " + stage.Value.ToString(CultureInfo.InvariantCulture));
        return stage;
    }

    /// <summary>The import's changes to the catalogue, made only once every row has been read without a fault.</summary>
    private static void Commit(List<Action> writes)
    {
        foreach (Action write in writes)
            write();
    }

    private static (int tier, int order) TierAndOrder(TSVData table, TSVData.Row row)
    {
        int tier = Int(table, row, "tier");
        if (tier < 1)
            throw SheetImportException.At(table, row, "tier", "tiers count from 1");
        int order = Int(table, row, "order");
        if (order < 1)
            throw SheetImportException.At(table, row, "order", "orders count from 1");
        return (tier, order);
    }

    /// <summary>Puts the race at the 1-based <paramref name="order"/>, growing the group with empty places up to it.</summary>
    private static void Place<T>(ref T[] races, T race, int order) where T : RaceData
    {
        if (order > races.Length)
            Array.Resize(ref races, order);
        races[order - 1] = race;
    }

    /// <summary>Seconds as a decimal number to whole milliseconds (single precision, halves to even).</summary>
    private static int SecondsToMillis(string? seconds) =>
        (int)MathF.Round(DataLoaderUtils.ToFloat(seconds) * 1000f, MidpointRounding.ToEven);
}
#endif
