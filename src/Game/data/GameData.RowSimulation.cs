#if DEVELOPER_BUILD
using System.Globalization;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// Balancing from sheet rows: the quarter-mile time of every row of an upgrade map, one vehicle's time
/// at a chosen engine share, and a recorded race rebuilt from its replay row. The times go to the
/// fitting record, which lives in memory only. Developer builds only.
/// </summary>
public partial class GameData
{
    /// <summary>The placeholder model of vehicles that have no model of their own yet; they are not timed.</summary>
    private const string PlaceholderModelId = "Car_";

    private const string UpgradeMapLabelColumn = "0";
    private const string UpgradeMapCarColumn = "1";

    /// <summary>The first of the seven level columns ("4" engine to "10" gearbox).</summary>
    private const int UpgradeMapFirstLevelColumn = 4;

    private const int UpgradeCount = 7;

    /// <summary>Times every row of the upgrade map: one line of the time list per row, empty for rows that are not timed.</summary>
    public void SimulateFromData(TSVData rawData) => SimulateUpgradeMap(rawData, null);

    /// <summary>As <see cref="SimulateFromData"/>, for the rows of one vehicle only; the other rows write nothing.</summary>
    public void SimulateFromDataForCar(TSVData rawData, string carId)
    {
        ArgumentNullException.ThrowIfNull(carId);
        SimulateUpgradeMap(rawData, carId);
    }

    private void SimulateUpgradeMap(TSVData rawData, string? onlyCarId)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        ClearDebugSimData();
        foreach (TSVData.Row row in rawData)
        {
            string carId = Cell(rawData, row, UpgradeMapCarColumn);
            if (onlyCarId != null && !string.Equals(carId, onlyCarId, StringComparison.Ordinal))
                continue;
            CarData? car = CarManager.GetCar(carId);
            if (car == null || Cell(rawData, row, UpgradeMapLabelColumn).Length == 0
                || string.IsNullOrEmpty(car.modelId) || car.modelId == PlaceholderModelId)
            {
                debugSimTimeVals.Append('\n');
                continue;
            }
            var levels = new int[UpgradeCount];
            for (int i = 0; i < UpgradeCount; i++)
                levels[i] = Int(rawData, row, (UpgradeMapFirstLevelColumn + i).ToString(CultureInfo.InvariantCulture));
            var vehicle = new CarParams { id = carId };
            vehicle.SetUpgrades(new UpgradeVals(levels));
            debugSimTimeVals.Append(vehicle.GetSimTime(true).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
    }

    /// <summary>The vehicle's time (ms) at <paramref name="engMultPercent"/> of its engine, kept in the fitting record with the share.</summary>
    public int GetTime(CarParams carParams, RaceDistance distance, int rating, int engMultPercent)
    {
        ArgumentNullException.ThrowIfNull(carParams);
        var simulator = new GameSimulator();
        simulator.Setup(carParams.Clone(), distance, rating);
        int time = simulator.SimulateCompletionTime(engMultPercent, null);
        debugSimMultVals.Append(engMultPercent.ToString(CultureInfo.InvariantCulture)).Append('\n');
        debugSimTimeVals.Append(time.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return time;
    }

    /// <summary>
    /// A recorded race rebuilt from its replay row: throttle pressed and released in turn at the
    /// throttle times, one shift per filled gear column, nitro from its time on; times are milliseconds.
    /// </summary>
    /// <exception cref="SheetImportException">A replay column is missing, or the upgrades cell has fewer than seven levels.</exception>
    public static SimCarReplay GetReplayFromRow(TSVData.Row row)
    {
        ArgumentNullException.ThrowIfNull(row);
        string upgrades = ReplayCell(row, "upgrades");
        if (upgrades.Length < UpgradeCount)
            throw ReplayError(row, "upgrades", "\"" + upgrades + "\" has fewer than seven levels");
        var replay = new SimCarReplay
        {
            carDescriptor = new CarDescriptor
            {
                id = ReplayCell(row, "car_id"),
                upgrades = GetUpgradeFromShortString(upgrades),
                colorId = DataLoaderUtils.ToInt(ReplayCell(row, "color_id")),
                decalId = ReplayCell(row, "decal_id"),
                decalColorId = DataLoaderUtils.ToInt(ReplayCell(row, "decal_color_id")),
                partGroupId = ReplayCell(row, "part_group_id"),
            },
            time = DataLoaderUtils.ToInt(ReplayCell(row, "total_time")),
            rating = DataLoaderUtils.ToInt(ReplayCell(row, "rating")),
            playerName = ReplayCell(row, "name"),
            raceDistance = ParseRaceDistance(ReplayCell(row, "distance")),
        };

        var inputs = new List<CarInputFrame>();
        string throttle = ReplayCell(row, "throttle_times");
        if (throttle.Length > 0)
        {
            bool pressed = true;
            foreach (string millis in throttle.Split(','))
            {
                inputs.Add(new CarInputFrame { frameTime = MillisToSeconds(millis), throttle = pressed });
                pressed = !pressed;
            }
        }
        for (int gear = 1; gear <= SimCarReplay.TsvShiftCells; gear++)
        {
            string shift = ReplayCell(row, "gear" + gear.ToString(CultureInfo.InvariantCulture) + "_time");
            if (shift.Length > 0)
                inputs.Add(new CarInputFrame { frameTime = MillisToSeconds(shift), shift = true });
        }
        string nitro = ReplayCell(row, "nitro_time");
        if (nitro.Length > 0)
            inputs.Add(new CarInputFrame { frameTime = MillisToSeconds(nitro), nitro = true });

        foreach (CarInputFrame input in inputs)
            input.frame = (input.frameTime / GameUtils.SimRaceTimestep).ToInt();
        replay.inputs = inputs.ToArray();
        replay.EnsureValid();
        return replay;
    }

    /// <summary>
    /// One level per character, engine first: a digit gives its value, any other character 0;
    /// characters after the seventh are ignored.
    /// </summary>
    /// <exception cref="ArgumentException">The text has fewer than seven characters.</exception>
    public static UpgradeVals GetUpgradeFromShortString(string upgradeValString)
    {
        ArgumentNullException.ThrowIfNull(upgradeValString);
        if (upgradeValString.Length < UpgradeCount)
            throw new ArgumentException("\"" + upgradeValString + "\" has fewer than seven levels", nameof(upgradeValString));
        return new UpgradeVals(DataLoaderUtils.ToIntArray(upgradeValString));
    }

    private static FInt MillisToSeconds(string millis) => DataLoaderUtils.ToFInt(millis) / (FInt)1000;

    private static string ReplayCell(TSVData.Row row, string column) =>
        row.TryGetValue(column, out string? value) ? value ?? "" : throw ReplayError(row, column, "the sheet has no such column");

    private static SheetImportException ReplayError(TSVData.Row row, string column, string problem) =>
        new SheetImportException("replay row", row.lineNumber, column, problem);
}
#endif
