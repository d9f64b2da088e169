#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;

namespace Tarvik.Game.Data;

/// <summary>
/// The traffic importers: difficulty curves, steering, cameras, staged rivals, the stages with their
/// missions, traffic spawning, payouts, world bending, stars, rival names, rubber banding, the daily
/// calendar's rewards, leaderboard stage sets and the older starter packs, each rebuilt from its
/// designers' sheet. Every table but the stage missions is replaced only once its whole sheet has
/// been read, so a sheet that stops the import leaves that table as it was. Developer builds only.
/// </summary>
public partial class GameData
{
    /// <summary>Imports the sixteen traffic sheets one after another; the stage missions need the stages just imported.</summary>
    public static void LoadTrafficData()
    {
        LoadDifficultyTraffic(Sheet("difficulty_traffic"));
        LoadSteeringTraffic(Sheet("steering_traffic"));
        LoadCarAnimationDatas(Sheet("camera_and_animations"));
        LoadFakeMultiplayers(Sheet("first_multiplayer"));
        LoadStageDifficultys(Sheet("stage_difficulty"));
        LoadTrafficVehicleData(Sheet("traffic"));
        LoadCashModeData(Sheet("cash_mode"));
        LoadStageMissionsData(Sheet("stage_missions"));
        LoadOneWheelMechanicData(Sheet("one_wheel_mechanic"));
        LoadCurveWorldData(Sheet("curved_world"));
        LoadStageStarsData(Sheet("stage_stars"));
        LoadMultiplayersName(Sheet("multiplayer_name"));
        LoadRubberBandingData(Sheet("rubber_banding"));
        LoadDailyRewardData(Sheet("daily_rewards"));
        LoadMultiplayerStagedData(Sheet("multiplayer"));
        LoadStarterPacksOldData(Sheet("starter_packs_old"));
    }

    public static void LoadDifficultyTraffic(TSVData rawData) =>
        Catalogue().trafficDifficultys = TrafficCells.Rows(rawData, row => TrafficCells.Difficulty(rawData, row));

    public static void LoadSteeringTraffic(TSVData rawData) =>
        Catalogue().trafficSteerings = TrafficCells.Rows(rawData, row => new TrafficSteering
        {
            carId = Int(rawData, row, "car_id"),
            turnSpeedTilt = Int(rawData, row, "turn_speed_tilt"),
            turnSpeedButtons = Int(rawData, row, "turn_speed_buttons"),
            turnSpeedSwipe = Int(rawData, row, "turn_speed_swipe"),
            velocity = TrafficCells.IntList(rawData, row, "velocity", false),
            timeToMax = TrafficCells.FloatList(rawData, row, "time_to_max"),
            brakeVel = TrafficCells.IntList(rawData, row, "brake_vel", false),
            timeToBrake = Int(rawData, row, "time_to_brake"),
        });

    public static void LoadCarAnimationDatas(TSVData rawData) =>
        Catalogue().cameraAnimationDatas = TrafficCells.Rows(rawData, row => new CameraAnimationData
        {
            carId = Int(rawData, row, "id"),
            xBodyRotation = TrafficCells.Float(rawData, row, "x_body_rotation"),
            xtBodyTimeRotation = TrafficCells.Float(rawData, row, "xt_body_time_rotation"),
            coliderHeight = TrafficCells.Float(rawData, row, "colider_height"),
            coliderWidth = TrafficCells.Float(rawData, row, "colider_width"),
            cameraTurnMove = TrafficCells.Float(rawData, row, "camera_turn_move"),
            camMaxAngle = TrafficCells.Float(rawData, row, "cam_max_angle"),
            cameraAccelerationMove = TrafficCells.Float(rawData, row, "camera_acceleration_move"),
            cameraBreakingMove = TrafficCells.Float(rawData, row, "camera_breaking_move"),
            cameraShakeMagnitude = TrafficCells.Float(rawData, row, "camera_shake_magnitude"),
            straightLineMotorcycle = TrafficCells.Float(rawData, row, "straight_line_motorcycle"),
        });

    /// <summary>The staged rivals of the first stages.</summary>
    public static void LoadFakeMultiplayers(TSVData rawData) =>
        Catalogue().fakeMultiplayers = TrafficCells.Rows(rawData, row => new FakeMultiplayer
        {
            stageId = Int(rawData, row, "stage_id"),
            carId = Int(rawData, row, "car_id"),
            motoPower = Int(rawData, row, "moto_power"),
            stageRaceTime = TrafficCells.Float(rawData, row, "stage_race_time"),
            deathTime = TrafficCells.Float(rawData, row, "death_time"),
            crashTime = TrafficCells.FloatList(rawData, row, "crash_time"),
            botId = Cell(rawData, row, "bot_id"),
            leaderboarPos = Cell(rawData, row, "leaderboar_pos"),
        });

    /// <summary>The story stages, each with its own difficulty curve; their missions come from the missions sheet.</summary>
    public static void LoadStageDifficultys(TSVData rawData) =>
        Catalogue().stageTrafficRaceDatas = TrafficCells.Rows(rawData, row => new TrafficRaceData
        {
            stageId = Int(rawData, row, "stage_id"),
            stageModeType = Cell(rawData, row, "stage_mode") == "0" ? StageModeType.one_line : StageModeType.two_line,
            stageMapId = Int(rawData, row, "stage_map_id"),
            weatherStage = Int(rawData, row, "weather_stage"),
            timeOfDay = Int(rawData, row, "time_of_day"),
            finishDistance = Int(rawData, row, "finish_distance"),
            stageStartingTime = TrafficCells.Float(rawData, row, "stage_starting_time"),
            trafficExtraTimeData = new TrafficExtraTimeData
            {
                stageAdditionalTime = Int(rawData, row, "stage_additional_time"),
                videoContinueCondition = Int(rawData, row, "video_continue_condition"),
                premiumContinuationCost = Int(rawData, row, "premium_continuation_cost"),
            },
            timepointDistance = TrafficCells.FloatList(rawData, row, "timepoint_distance"),
            timepointTime = TrafficCells.FloatList(rawData, row, "timepoint_time"),
            difficulty = TrafficCells.Difficulty(rawData, row),
            stagePower = Int(rawData, row, "stage_power"),
        });

    public static void LoadTrafficVehicleData(TSVData rawData) =>
        Catalogue().trafficVehicleDatas = TrafficCells.Rows(rawData, row => new TrafficVehicleData
        {
            carId = Int(rawData, row, "car_id"),
            truck = DataLoaderUtils.ToBool(Cell(rawData, row, "truck")),
            raceMode = Int(rawData, row, "race_mode"),
            spawnChance = TrafficCells.Float(rawData, row, "spawn_chance"),
            spawnPeriod = TrafficCells.Float(rawData, row, "spawn_period"),
            spawnPeriod2 = TrafficCells.Float(rawData, row, "spawn_period2"),
            spawnPeriod3 = TrafficCells.Float(rawData, row, "spawn_period3"),
            truckNotSpawn = Int(rawData, row, "truck_not_spawn"),
            spawnPeriodModSpeed = Int(rawData, row, "spawn_period_mod_speed"),
            spawnPeriodModSpeed2 = Int(rawData, row, "spawn_period_mod_speed2"),
            carSpawnDistance = TrafficCells.Float(rawData, row, "car_spawn_distance"),
            carSpawnDistance2 = TrafficCells.Float(rawData, row, "car_spawn_distance2"),
            carSpawnModSpeed = Int(rawData, row, "car_spawn_mod_speed"),
            playerSpeedSpawn = Int(rawData, row, "player_speed_spawn"),
            carSpawnModNum = Int(rawData, row, "car_spawn_mod_num"),
            carSpawnChanceMod = Int(rawData, row, "car_spawn_chance_mod"),
        });

    public static void LoadCashModeData(TSVData rawData) =>
        Catalogue().cashModeDatas = TrafficCells.Rows(rawData, row => new CashModeData
        {
            stageId = Int(rawData, row, "stage_id"),
            cashDistance = Int(rawData, row, "cash_distance"),
            cashNearMiss = Int(rawData, row, "cash_near_miss"),
            cashFast = Int(rawData, row, "cash_fast"),
            cashWrongWay = Int(rawData, row, "cash_wrong_way"),
        });

    /// <summary>
    /// Each row gives its stage the missions whose counts are above 0 (overtakes, one-wheel runs,
    /// wrong-way runs, in that order), replacing the stage's missions; a row of zeros clears them.
    /// Rows are written as they are read, so a row that stops the import keeps the rows above it.
    /// </summary>
    public static void LoadStageMissionsData(TSVData rawData)
    {
        GameData data = Catalogue();
        foreach (TSVData.Row row in rawData)
        {
            string idCell = Cell(rawData, row, "stage_id");
            var missions = new List<MissionBase>(3);
            AddMission(missions, MissionType.OVERTAKE, Int(rawData, row, "overtake_mission"));
            AddMission(missions, MissionType.ONE_WHEEL, Int(rawData, row, "one_wheel_mission"));
            AddMission(missions, MissionType.WRONG_WAY, Int(rawData, row, "wrong_way_mission"));

            // An empty or non-numeric id names no stage; read as 0 it would silently rewrite the first stage.
            int? stageId = DataLoaderUtils.ToNullInt(idCell);
            TrafficRaceData? stage = stageId is int id ? data.stageTrafficRaceDatas?.Find(s => s.stageId == id) : null;
            if (stage == null)
                throw SheetImportException.At(rawData, row, "stage_id", "no stage has the id \"" + idCell + "\"");
            stage.missions = missions.ToArray();
        }
    }

    private static void AddMission(List<MissionBase> missions, MissionType type, int count)
    {
        if (count > 0)
            missions.Add(new MissionBase(type, count));
    }

    public static void LoadOneWheelMechanicData(TSVData rawData) =>
        Catalogue().oneWheelMechanicDatas = TrafficCells.Rows(rawData, row => new OneWheelMechanicData
        {
            raceMode = Int(rawData, row, "race_mode"),
            oneWheelCashDistance = Int(rawData, row, "one_wheel_cash_distance"),
            oneWheelCashNearMiss = Int(rawData, row, "one_wheel_cash_near_miss"),
            oneWheelCashFast = Int(rawData, row, "one_wheel_cash_fast"),
            cashWrongWay = Int(rawData, row, "cash_wrong_way"),
            oneWheelMinimalSpeed = Int(rawData, row, "one_wheel_minimal_speed"),
            oneWheelDuration = Int(rawData, row, "one_wheel_duration"),
            oneWheelBrakingModif = TrafficCells.Float(rawData, row, "one_wheel_braking_modif"),
            oneWheelTurnAngle = TrafficCells.Float(rawData, row, "one_wheel_turn_angle"),
            oneWheelCooldown = Int(rawData, row, "one_wheel_cooldown"),
        });

    public static void LoadCurveWorldData(TSVData rawData) =>
        Catalogue().curveWorldDatas = TrafficCells.Rows(rawData, row => new CurveWorldData
        {
            id = Int(rawData, row, "id"),
            leftChance = TrafficCells.Float(rawData, row, "left_chance"),
            rightChance = TrafficCells.Float(rawData, row, "right_chance"),
            straightChance = TrafficCells.Float(rawData, row, "straight_chance"),
            upChance = TrafficCells.Float(rawData, row, "up_chance"),
            downChance = TrafficCells.Float(rawData, row, "down_chance"),
            flatChance = TrafficCells.Float(rawData, row, "flat_chance"),
            higherFlatChance = TrafficCells.Float(rawData, row, "higher_flat_chance"),
            moduleChangeChance = TrafficCells.Float(rawData, row, "module_change_chance"),
            rangeInitTime = TrafficCells.FloatList(rawData, row, "range_init_time"),
            rangeMK = TrafficCells.FloatList(rawData, row, "range_m_k"),
            rangeZN = TrafficCells.FloatList(rawData, row, "range_z_n"),
            rangePJ = TrafficCells.FloatList(rawData, row, "range_p_j"),
            rangeLT = TrafficCells.FloatList(rawData, row, "range_l_t"),
            rangeTimeNext = TrafficCells.FloatList(rawData, row, "range_time_next"),
            speedRange1 = TrafficCells.FloatList(rawData, row, "speed_range1"),
            speedRange2 = TrafficCells.FloatList(rawData, row, "speed_range2"),
            speedRange3 = TrafficCells.FloatList(rawData, row, "speed_range3"),
            bendMod = TrafficCells.Float(rawData, row, "bend_mod"),
            bendMod2 = TrafficCells.Float(rawData, row, "bend_mod2"),
            bendMod3 = TrafficCells.Float(rawData, row, "bend_mod3"),
        });

    public static void LoadStageStarsData(TSVData rawData) =>
        Catalogue().stageStarsDatas = TrafficCells.Rows(rawData, row => new StageStarsData
        {
            stageId = Int(rawData, row, "stage_id"),
            oneStarTime = TrafficCells.Float(rawData, row, "one_star_time"),
            twoStarTime = TrafficCells.Float(rawData, row, "two_star_time"),
            threeTimeStar = TrafficCells.Float(rawData, row, "three_time_star"),
            threeStarReward = Int(rawData, row, "three_star_reward"),
            twoStarReward = Int(rawData, row, "two_star_reward"),
            oneStarReward = Int(rawData, row, "one_star_reward"),
            repeatThreeStarReward = Int(rawData, row, "repeat_three_star_reward"),
            repeatTwoStarReward = Int(rawData, row, "repeat_two_star_reward"),
            repeatOneStarReward = Int(rawData, row, "repeat_one_star_reward"),
        });

    /// <summary>Every row's rival name in row order; a blank cell stays an empty name.</summary>
    public static void LoadMultiplayersName(TSVData rawData) =>
        Catalogue().fakeMultiplayerName = TrafficCells.Rows<string?>(rawData, row => Cell(rawData, row, "name_bot"));

    public static void LoadRubberBandingData(TSVData rawData) =>
        Catalogue().rubberBandingDatas = TrafficCells.Rows(rawData, row => new RubberBandingData
        {
            stageId = Int(rawData, row, "stage_id"),
            bikeIds = TrafficCells.IntList(rawData, row, "bike_id", true),
            finishMoves = TrafficCells.IntList(rawData, row, "finish_move", true),
        });

    public static void LoadDailyRewardData(TSVData rawData) =>
        Catalogue().dailyRewardDatas = TrafficCells.Rows(rawData, row => new DailyRewardData
        {
            daysRow = Int(rawData, row, "days_row"),
            soft = Int(rawData, row, "daily_soft"),
            hard = Int(rawData, row, "daily_hard"),
            motorId = Int(rawData, row, "daily_motor_id"),
        });

    /// <summary>The stages each games-service leaderboard covers: one stage id, or the first and last of a range.</summary>
    public static void LoadMultiplayerStagedData(TSVData rawData) =>
        Catalogue().multiplayerStageDatas = TrafficCells.Rows(rawData, row => new MultiplayerStageData
        {
            leaderboardId = Int(rawData, row, "id_leaderboard"),
            stageId = TrafficCells.IntList(rawData, row, "id_stage", true),
        });

    public static void LoadStarterPacksOldData(TSVData rawData) =>
        Catalogue().starterPacksOldDatas = TrafficCells.Rows(rawData, row => new StarterPacksOldData
        {
            id = Int(rawData, row, "spack_id"),
            carModelId = Int(rawData, row, "car_model_id"),
            doubleCash = DataLoaderUtils.ToBool(Cell(rawData, row, "double_cash")),
            noAds = DataLoaderUtils.ToBool(Cell(rawData, row, "no_ads")),
        });

    /// <summary>The cell kinds of the traffic sheets.</summary>
    private static class TrafficCells
    {
        // A comma inside a list element is a thousands separator ("1,5" is 15), unlike a single
        // float cell, which takes a decimal comma first. The sheets write decimal points.
        private const NumberStyles IntListStyle = NumberStyles.Integer | NumberStyles.AllowThousands;
        private const NumberStyles FloatListStyle = NumberStyles.Float | NumberStyles.AllowThousands;

        /// <summary>One record per data row, in row order, none passed over.</summary>
        public static T[] Rows<T>(TSVData table, Func<TSVData.Row, T> read)
        {
            var records = new T[table.Count];
            for (int i = 0; i < records.Length; i++)
                records[i] = read(table[i]);
            return records;
        }

        /// <summary>The nine curve columns into a new curve; the fields no column sets keep their defaults.</summary>
        public static TrafficDifficulty Difficulty(TSVData table, TSVData.Row row) => new TrafficDifficulty
        {
            InitDistance = Int(table, row, "x1"),
            y = Int(table, row, "y"),
            PeakDistance = Int(table, row, "x2"),
            RelapseDistance = Int(table, row, "x3"),
            InitDifficulty = Float(table, row, "z1"),
            PeakDifficulty = Float(table, row, "z2"),
            EndDifficulty = Float(table, row, "z3"),
            DifficultyBase = Float(table, row, "z_max"),
            CarsToSpawn = IntList(table, row, "car_spawn_modif", false),
        };

        /// <summary>A decimal comma or point; 0 when neither reads.</summary>
        public static float Float(TSVData table, TSVData.Row row, string column) => DataLoaderUtils.ToFloat(Cell(table, row, column));

        /// <summary>
        /// Whole numbers separated by ';'. An empty or malformed element stops the import (so does an
        /// empty cell), unless <paramref name="skipEmpty"/> passes over empty elements.
        /// </summary>
        public static int[] IntList(TSVData table, TSVData.Row row, string column, bool skipEmpty)
        {
            var values = new List<int>();
            foreach (string element in Elements(table, row, column, skipEmpty))
            {
                if (!int.TryParse(element, IntListStyle, CultureInfo.InvariantCulture, out int value))
                    throw Malformed(table, row, column, element, "a whole number");
                values.Add(value);
            }
            return values.ToArray();
        }

        /// <summary>Decimal numbers with a decimal point separated by ';'; an empty or malformed element stops the import.</summary>
        public static float[] FloatList(TSVData table, TSVData.Row row, string column)
        {
            var values = new List<float>();
            foreach (string element in Elements(table, row, column, false))
            {
                if (!float.TryParse(element, FloatListStyle, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                    throw Malformed(table, row, column, element, "a decimal number");
                values.Add(value);
            }
            return values.ToArray();
        }

        private static IEnumerable<string> Elements(TSVData table, TSVData.Row row, string column, bool skipEmpty)
        {
            foreach (string element in Cell(table, row, column).Split(';'))
            {
                if (string.IsNullOrWhiteSpace(element))
                {
                    if (skipEmpty)
                        continue;
                    throw SheetImportException.At(table, row, column, "the list has an empty element");
                }
                yield return element;
            }
        }

        private static SheetImportException Malformed(TSVData table, TSVData.Row row, string column, string element, string expected) =>
            SheetImportException.At(table, row, column, "the list element \"" + element.Trim() + "\" is not " + expected);
    }
}
#endif
