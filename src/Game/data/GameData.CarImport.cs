#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// The vehicle importers: the designers' vehicle sheets (palettes, vehicles, upgrade stages, engine
/// profiles, gear windows, decals, each vehicle's decals and colours, part groups per model) rebuilt
/// into the catalogue. Developer builds only; the game reads the exported XML.
/// </summary>
public partial class GameData
{
    /// <summary>A vehicle of the vehicles sheet with its place within its tier.</summary>
    public struct CarWithOrder
    {
        public CarData car;
        public int order;

        public CarWithOrder(CarData car, int order)
        {
            this.car = car;
            this.order = order;
        }
    }

    private const int EngineGearColumns = 7;
    private const float OverFraction = 0.82f;
    private const float PerfectFraction = 0.75f;
    private const float GoodFraction = 0.749f;
    private const float EarlyFraction = 0.3f;

    /// <summary>Rebuilds the whole vehicle catalogue from its nine sheets, in the order they depend on each other.</summary>
    /// <remarks>
    /// All or nothing: a sheet that stops the import puts the vehicles, palettes and decals back as they were (the
    /// vehicles sheet makes new vehicle records, so the later sheets only ever touch those).
    /// </remarks>
    public static void LoadAllCars()
    {
        GameData data = Catalogue();
        var (cars, colors, decalColors, decals) = (data.cars, data.carColors, data.carDecalColors, data.decals);
        try
        {
            data.cars = null;
            LoadColors();
            LoadCarBases();
            LoadCarUpgrades();
            LoadCarEngines();
            LoadCarGears();
            LoadDecals();
            LoadDecalConnections();
            LoadColorConnections();
            LoadPartGroups();
        }
        catch
        {
            (data.cars, data.carColors, data.carDecalColors, data.decals) = (cars, colors, decalColors, decals);
            throw;
        }
    }

    public static void LoadColors() => LoadColors(Sheet("colors"));

    public static void LoadCarBases() => LoadCarBases(Sheet("cars"));

    public static void LoadCarUpgrades() => LoadCarUpgrades(Sheet("upgrades"));

    public static void LoadCarEngines() => LoadCarEngines(Sheet("engine"));

    public static void LoadCarGears() => LoadCarGears(Sheet("gears"));

    public static void LoadDecals() => LoadDecals(Sheet("decals"));

    public static void LoadDecalConnections() => LoadDecalConnections(Sheet("cardecals"));

    public static void LoadColorConnections() => LoadColorConnections(Sheet("carcolors"));

    public static void LoadPartGroups() => LoadPartGroups(Sheet("partgroups"));

    /// <summary>The paint palette (rows with a "color_id") and the decal colours (rows with a "decal_color_id"), each in row order.</summary>
    public static void LoadColors(TSVData rawData)
    {
        GameData data = Catalogue();
        var paints = new List<CarColorPreset>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "color_id")))
                continue;
            paints.Add(new CarColorPreset(Hex(rawData, row, "color_main"), Hex(rawData, row, "color_spec")));
        }

        var decalColors = new List<Color>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "decal_color_id")))
                continue;
            decalColors.Add(Hex(rawData, row, "decal_color"));
        }
        data.carColors = paints.ToArray();
        data.carDecalColors = decalColors.ToArray();
    }

    /// <summary>New vehicle records, one per row with an id and a model, sorted by tier and then by their order within the tier.</summary>
    public static void LoadCarBases(TSVData rawData)
    {
        GameData data = Catalogue();
        var list = new List<CarWithOrder>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")) || DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "model_id")))
                continue;
            var car = new CarData
            {
                id = Cell(rawData, row, "id"),
                modelId = Cell(rawData, row, "model_id"),
                tier = Int(rawData, row, "tier"),
                displayName = Cell(rawData, row, "display_name"),
                price = GetPrice(row, "price"),
                xpForBuying = Int(rawData, row, "buy_reward_xp"),
                ratingBase = Int(rawData, row, "rating_min"),
                ratingMax = Int(rawData, row, "rating_max"),
                deliveryTime = Int(rawData, row, "delivery_time"),
                deliverySkipCost = Int(rawData, row, "delivery_skip_cost"),
                stats = new StatGroup
                {
                    power = Int(rawData, row, "stat_power"),
                    weight = Int(rawData, row, "stat_weight"),
                    grip = Int(rawData, row, "stat_grip"),
                    gearbox = Int(rawData, row, "stat_gearbox"),
                    // Not in every vehicles sheet: without the columns a vehicle's own nitro is none.
                    nitroTime = DataLoaderUtils.GetInt(row, "stat_nitro_time"),
                    nitroTimeTraffic = DataLoaderUtils.GetInt(row, "stat_nitro_time_traffic"),
                    nitroRegen = row.TryGetValue("stat_nitro_regen", out string? regen) ? DataLoaderUtils.ToFloat(regen) : 0f,
                    nitroPower = DataLoaderUtils.GetInt(row, "stat_nitro_power"),
                },
                driveType = ParseDriveType(Cell(rawData, row, "drive")),
                buyable = Cell(rawData, row, "dealer_hidden") == "0",
                upgradable = Cell(rawData, row, "upgrade_range") != "5;5",
                engineSoundVariant = Int(rawData, row, "audio_variant"),
                crashTime = Int(rawData, row, "crash_time"),
                speedMod = ParseSpeedMod(rawData, row),
                nitroAmount = Int(rawData, row, "nitro_amount"),
                nitroSpeedMultiplier = DataLoaderUtils.ToFloat(Cell(rawData, row, "nitro_speed_multiplier")),
                trafficDashboardModel = Int(rawData, row, "traffic_dashboard_model"),
            };
            list.Add(new CarWithOrder(car, Int(rawData, row, "tier_order")));
        }
        // A stable sort: equal keys keep their row order.
        data.cars = list.OrderBy(c => c.car.tier).ThenBy(c => c.order).Select(c => c.car).ToArray();
    }

    private static float[] ParseSpeedMod(TSVData table, TSVData.Row row)
    {
        const string column = "speed_mod";
        string text = Cell(table, row, column);
        if (text.Length == 0)
            throw SheetImportException.At(table, row, column, "no speed modifiers");
        string[] parts = text.Split(';');
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]))
                throw SheetImportException.At(table, row, column, "\"" + parts[i] + "\" is not a number with a decimal point");
        }
        return result;
    }

    /// <summary>The highest upgrade stage of a track.</summary>
    public const int MaxUpgradeStage = 5;

    /// <summary>
    /// Upgrade stages placed at their level in the track of their type; every track then has at least an empty stage 0.
    /// A stage outside 0..5, a track with a hole below its top stage, or a track that stops below stage 5 while another
    /// track of the vehicle reaches it (its last rows are missing) stops the import at that row, before any track changes.
    /// </summary>
    public static void LoadCarUpgrades(TSVData rawData)
    {
        GameData data = Catalogue();
        // The new tracks, written only once the whole sheet has been read.
        var tracks = new List<(UpgradeGroup track, Upgrade[] stages)>();
        foreach (var (carId, rows) in DataLoaderUtils.GetGroupedRows(rawData, r => Cell(rawData, r, "car_id")))
        {
            CarData? car = FindCar(data, carId);
            if (car == null)
                continue;
            var stagesOfTrack = new Dictionary<int, Upgrade[]>();
            var lastRowOfTrack = new Dictionary<int, TSVData.Row>();
            foreach (TSVData.Row row in rows)
            {
                int level = Int(rawData, row, "level");
                if (level is < 0 or > MaxUpgradeStage)
                    throw SheetImportException.At(rawData, row, "level", "upgrade stages are 0 to " + MaxUpgradeStage.ToString(CultureInfo.InvariantCulture) + ", not \"" + Cell(rawData, row, "level") + "\"");
                var upgrade = new Upgrade
                {
                    level = level,
                    price = GetPrice(row, "price"),
                    deliveryDelay = Int(rawData, row, "delivery_time"),
                    deliverySkipCost = Int(rawData, row, "delivery_skip_cost"),
                    statChange = new StatGroup
                    {
                        power = Int(rawData, row, "stat_power"),
                        weight = Int(rawData, row, "stat_weight"),
                        grip = Int(rawData, row, "stat_grip"),
                        gearbox = Int(rawData, row, "stat_gearbox"),
                        nitroTime = Int(rawData, row, "stat_nitro_time"),
                        nitroTimeTraffic = Int(rawData, row, "stat_nitro_time_traffic"),
                        nitroRegen = DataLoaderUtils.ToFloat(Cell(rawData, row, "stat_nitro_regen")),
                        nitroPower = Int(rawData, row, "stat_nitro_power"),
                    },
                    rankModifier = Int(rawData, row, "rating"),
                    xp = Int(rawData, row, "buy_reward_xp"),
                };
                int type = ParseUpgradeTypeToInt(Cell(rawData, row, "type"));
                if (!stagesOfTrack.TryGetValue(type, out Upgrade[]? stages))
                    stages = (Upgrade[])car.upgradeGroupsRaw[type].upgrades.Clone();
                DataLoaderUtils.AddArrayElement(ref stages, upgrade, upgrade.level);
                stagesOfTrack[type] = stages!;
                lastRowOfTrack[type] = row;
            }
            // A track's stages follow each other: a stage above 1 needs every stage below it (stage 0 may be left out).
            int top = stagesOfTrack.Values.Max(t => t.Length - 1);
            foreach (var (type, row) in lastRowOfTrack)
            {
                Upgrade[] stages = stagesOfTrack[type];
                string name = ((UpgradeType)type).ToString();
                for (int i = 1; i < stages.Length; i++)
                    if (stages[i] == null)
                        throw SheetImportException.At(rawData, row, "level", "vehicle \"" + carId + "\" has no stage " + i.ToString(CultureInfo.InvariantCulture)
                            + " of " + name + " below its stage " + (stages.Length - 1).ToString(CultureInfo.InvariantCulture));
                // Once a vehicle's tracks go up to the top stage, every track it lists does: one that stops short has lost its last rows.
                if (top == MaxUpgradeStage && stages.Length - 1 < top)
                    throw SheetImportException.At(rawData, row, "level", "vehicle \"" + carId + "\" has " + name + " stages up to " + (stages.Length - 1).ToString(CultureInfo.InvariantCulture)
                        + " only, while its other tracks go up to stage " + top.ToString(CultureInfo.InvariantCulture) + ": the rows of the stages above are missing");
                tracks.Add((car.upgradeGroupsRaw[type], stages));
            }
        }

        foreach (var (track, stages) in tracks)
            track.upgrades = stages;
        foreach (CarData car in data.cars ?? Array.Empty<CarData>())
        {
            foreach (UpgradeGroup track in car.upgradeGroupsRaw)
            {
                if (track.upgrades.Length == 0)
                    track.upgrades = new Upgrade[1];
                track.upgrades[0] ??= new Upgrade();
            }
        }
    }

    /// <summary>
    /// Engine profiles from the top speeds of the gears: first gear twice (the start gear and first gear),
    /// each later gear's lowest speed half the top speed two list places below it, default shift speeds.
    /// </summary>
    public static void LoadCarEngines(TSVData rawData)
    {
        GameData data = Catalogue();
        var profilesToStore = new List<(CarData car, int index, EngineProfile profile)>();
        foreach (var (carId, rows) in DataLoaderUtils.GetGroupedRows(rawData, r => Cell(rawData, r, "car_id")))
        {
            CarData? car = FindCar(data, carId);
            if (car == null)
                continue;
            foreach (TSVData.Row row in rows)
            {
                if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                    continue;
                string level = Cell(rawData, row, "engine_level");
                if (level != "1" && level != "2")
                    throw SheetImportException.At(rawData, row, "engine_level", "a vehicle has engine profiles 1 and 2 only, not \"" + level + "\"");
                var profile = new EngineProfile
                {
                    upgradeLevel = level == "1" ? 0 : 4,
                    gearData = BuildGears(rawData, row).ToArray(),
                };
                profilesToStore.Add((car, level == "1" ? 0 : 1, profile));
            }
        }
        foreach (var (car, index, profile) in profilesToStore)
        {
            EngineProfile[]? profiles = car.engineProfiles;
            DataLoaderUtils.AddArrayElement(ref profiles, profile, index);
            car.engineProfiles = profiles!;
        }
    }

    private static List<EngineProfile.GearData> BuildGears(TSVData table, TSVData.Row row)
    {
        var gears = new List<EngineProfile.GearData>();
        bool firstGearMissing = Cell(table, row, "gear_1_max_speed").Length == 0;
        for (int n = 1; n <= EngineGearColumns; n++)
        {
            string column = "gear_" + n.ToString(CultureInfo.InvariantCulture) + "_max_speed";
            string text = Cell(table, row, column);
            if (text.Length == 0)
                continue;
            bool bonus = text.Contains('+', StringComparison.Ordinal);
            int v = DataLoaderUtils.ToInt(text.Replace("+", "", StringComparison.Ordinal));
            if (bonus)
                v += 5;
            var gear = new EngineProfile.GearData { maxSpeed = v * 100, gear = n - 1 };
            if (n >= 3 && firstGearMissing)
                throw SheetImportException.At(table, row, column, "gear " + n.ToString(CultureInfo.InvariantCulture) + " is given without first gear");
            if (gears.Count > 0)
            {
                // Half the top speed two list places below: with first gear listed twice, gear 1 for gears 2 and 3.
                if (n - 2 >= gears.Count)
                    throw SheetImportException.At(table, row, column, "gear " + n.ToString(CultureInfo.InvariantCulture) + " is given without the gears below it");
                gear.minSpeed = gears[n - 2].maxSpeed / 2;
            }
            SetShiftSpeeds(gear, EarlyFraction, GoodFraction, PerfectFraction, OverFraction);
            gear.minRPM = 1000;
            gear.maxRPM = 8000;
            gears.Add(gear);
            if (n == 1)
                gears.Add(new EngineProfile.GearData(gear));
        }
        return gears;
    }

    /// <summary>Shift windows and engine-speed range per gear entry, in every engine profile of the vehicle that has that entry.</summary>
    public static void LoadCarGears(TSVData rawData)
    {
        GameData data = Catalogue();
        var windows = new List<(CarData car, int g, int minRpm, int maxRpm, float early, float good, float perfect, float over)>();
        foreach (var (carId, rows) in DataLoaderUtils.GetGroupedRows(rawData, r => Cell(rawData, r, "car_id")))
        {
            CarData? car = FindCar(data, carId);
            if (car == null)
                continue;
            foreach (TSVData.Row row in rows)
            {
                int g = Int(rawData, row, "gear_index");
                int minRpm = Int(rawData, row, "min_rpm");
                int earlyRpm = Int(rawData, row, "early_rpm");
                int perfectRpm = Int(rawData, row, "perfect_rpm");
                int overRpm = Int(rawData, row, "over_rpm");
                int maxRpm = Int(rawData, row, "max_rpm");
                if (g < 0)
                    throw SheetImportException.At(rawData, row, "gear_index", "a gear index is 0 or more");
                // The fractions divide by it: 0 would make every shift speed infinite or undefined.
                if (maxRpm <= 0)
                    throw SheetImportException.At(rawData, row, "max_rpm", "the top engine speed must be above 0");
                windows.Add((car, g, minRpm, maxRpm, earlyRpm / (float)maxRpm, (perfectRpm - 1) / (float)maxRpm, perfectRpm / (float)maxRpm, overRpm / (float)maxRpm));
            }
        }
        foreach (var (car, g, minRpm, maxRpm, early, good, perfect, over) in windows)
        {
            foreach (EngineProfile profile in car.engineProfiles)
            {
                if (profile.GearCount <= g)
                    continue;
                EngineProfile.GearData gear = profile.gearData[g];
                gear.minRPM = minRpm;
                gear.maxRPM = maxRpm;
                SetShiftSpeeds(gear, early, good, perfect, over);
            }
        }
    }

    private static void SetShiftSpeeds(EngineProfile.GearData gear, float early, float good, float perfect, float over)
    {
        gear.overSpeed = LerpRound(gear.minSpeed, gear.maxSpeed, over);
        gear.perfectSpeed = LerpRound(gear.minSpeed, gear.maxSpeed, perfect);
        gear.goodSpeed = LerpRound(gear.minSpeed, gear.maxSpeed, good);
        gear.earlySpeed = LerpRound(gear.minSpeed, gear.maxSpeed, early);
    }

    /// <summary>a + (b - a) × t in single precision, t clamped to 0..1, to the nearest integer (halves to even).</summary>
    internal static int LerpRound(int a, int b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float fa = a;
        float value = fa + ((float)b - fa) * t;
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>The decal list: one decal per row with an id.</summary>
    public static void LoadDecals(TSVData rawData)
    {
        GameData data = Catalogue();
        var decals = new List<DecalData>();
        foreach (TSVData.Row row in rawData)
        {
            if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                continue;
            decals.Add(new DecalData
            {
                id = Cell(rawData, row, "id"),
                name = Cell(rawData, row, "display_name"),
                textureName = Cell(rawData, row, "texture_name"),
                iconName = Cell(rawData, row, "icon_name"),
            });
        }
        data.decals = decals.ToArray();
    }

    /// <summary>Each vehicle's decals at their 1-based order (order 0 and 1 both replace the default first entry).</summary>
    public static void LoadDecalConnections(TSVData rawData)
    {
        GameData data = Catalogue();
        var placed = new List<(CarData car, CarDecalData decal, int position)>();
        foreach (var (carId, rows) in DataLoaderUtils.GetGroupedRows(rawData, r => Cell(rawData, r, "car_id")))
        {
            CarData? car = FindCar(data, carId);
            if (car == null)
                continue;
            foreach (TSVData.Row row in rows)
            {
                var decal = new CarDecalData
                {
                    decalId = Cell(rawData, row, "decal_id"),
                    price = GetPrice(row, "price"),
                    cashBonus = Int(rawData, row, "bonus_cash"),
                };
                int order = Int(rawData, row, "order");
                placed.Add((car, decal, order < 2 ? 0 : order - 1));
            }
        }
        foreach (var (car, decal, position) in placed)
        {
            CarDecalData[]? decals = car.decals;
            DataLoaderUtils.AddArrayElement(ref decals, decal, position);
            car.decals = decals!;
        }
    }

    /// <summary>Each listed vehicle's paints: its rows' colours in order, then every other paint of the palette in palette order.</summary>
    public static void LoadColorConnections(TSVData rawData)
    {
        GameData data = Catalogue();
        var lists = new OrderedDictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (TSVData.Row row in rawData)
        {
            string carId = Cell(rawData, row, "car_id");
            if (carId.Length == 0)
                continue;
            if (!lists.TryGetValue(carId, out List<int>? list))
                lists.Add(carId, list = new List<int>());
            list.Add(Int(rawData, row, "default_color_id"));
        }
        int paints = data.carColors?.Length ?? 0;
        foreach (var (carId, list) in lists)
        {
            for (int i = 0; i < paints; i++)
            {
                if (!list.Contains(i))
                    list.Add(i);
            }
            CarData? car = FindCar(data, carId);
            if (car != null)
                car.colorIds = list.ToArray();
        }
    }

    /// <summary>The optional part sets of a model, given to the first vehicle of that model.</summary>
    public static void LoadPartGroups(TSVData rawData)
    {
        GameData data = Catalogue();
        var given = new List<(CarData car, CarPartGroupData[] groups)>();
        foreach (var (modelId, rows) in DataLoaderUtils.GetGroupedRows(rawData, r => Cell(rawData, r, "model_id")))
        {
            CarData? car = data.cars?.FirstOrDefault(c => c.modelId == modelId);
            if (car == null)
                continue;
            var groups = new List<CarPartGroupData>();
            foreach (TSVData.Row row in rows)
            {
                if (DataLoaderUtils.IsNullOrEmpty(Cell(rawData, row, "id")))
                    continue;
                groups.Add(new CarPartGroupData
                {
                    id = Cell(rawData, row, "id"),
                    path = Cell(rawData, row, "prefab_name"),
                    price = GetPrice(row, "price"),
                    winReward = new Reward(Int(rawData, row, "bonus_cash"), 0, 0),
                    displayName = Cell(rawData, row, "display_name"),
                });
            }
            given.Add((car, groups.ToArray()));
        }
        foreach (var (car, groups) in given)
            car.partGroups = groups;
    }

    /// <summary>Cash from prefix + "_cash", premium currency from prefix + "_gold"; an absent column reads 0.</summary>
    public static Price GetPrice(TSVData.Row row, string prefix) =>
        new Price(DataLoaderUtils.GetInt(row, prefix + "_cash"), DataLoaderUtils.GetInt(row, prefix + "_gold"));

    /// <summary>"RWD", "FWD", "4WD"; anything else is front-wheel drive.</summary>
    public static DriveType ParseDriveType(string? rawDrive) => rawDrive switch
    {
        "RWD" => DriveType.RWD,
        "4WD" => DriveType.AWD,
        _ => DriveType.FWD,
    };

    /// <summary>The sheets' upgrade names ("ENGINE", "TURBO", "INTAKE", "NITROUS", "BODY", "TIRES", "GEAR BOX", exact case); anything else is the engine.</summary>
    public static UpgradeType ParseUpgradeType(string? upgradeName) => upgradeName switch
    {
        "TURBO" => UpgradeType.Turbo,
        "INTAKE" => UpgradeType.Intake,
        "NITROUS" => UpgradeType.Nitro,
        "BODY" => UpgradeType.Body,
        "TIRES" => UpgradeType.Tires,
        "GEAR BOX" => UpgradeType.Gearbox,
        _ => UpgradeType.Engine,
    };

    public static int ParseUpgradeTypeToInt(string? upgradeName) => (int)ParseUpgradeType(upgradeName);

    // ---- shared by the importers ----

    private static GameData Catalogue() => instance ??= new GameData();

    /// <summary>The registered sheet; an import error naming it when the registry cannot provide it.</summary>
    private static TSVData Sheet(string name)
    {
        TSVData? sheet;
        try
        {
            sheet = GetTSVData(name);
        }
        catch (TSVFormatException e)
        {
            throw new SheetImportException(name, e.Line, e.Column, "the line has " + e.CellCount.ToString(CultureInfo.InvariantCulture)
                + " cells, the sheet has " + e.ColumnCount.ToString(CultureInfo.InvariantCulture) + " columns", e);
        }
        return sheet ?? throw SheetImportException.Unavailable(name);
    }

    /// <summary>The cell in <paramref name="column"/>; an import error at this row when the sheet has no such column.</summary>
    private static string Cell(TSVData table, TSVData.Row row, string column)
    {
        if (!row.TryGetValue(column, out string? value))
            throw SheetImportException.At(table, row, column, "the sheet has no such column");
        return value ?? "";
    }

    private static int Int(TSVData table, TSVData.Row row, string column) => DataLoaderUtils.ToInt(Cell(table, row, column));

    /// <summary>A colour of six or eight hex digits (RRGGBB, RRGGBBAA); anything else stops the import at this cell.</summary>
    private static Color Hex(TSVData table, TSVData.Row row, string column)
    {
        string text = Cell(table, row, column);
        if ((text.Length != 6 && text.Length != 8) || !text.All(Uri.IsHexDigit))
            throw SheetImportException.At(table, row, column, "\"" + text + "\" is not a colour of six or eight hex digits");
        return FormatHelper.HexToColor(text);
    }

    private static CarData? FindCar(GameData data, string? id)
    {
        if (string.IsNullOrEmpty(id) || data.cars == null)
            return null;
        foreach (CarData car in data.cars)
        {
            if (car.id == id)
                return car;
        }
        return null;
    }
}
#endif
