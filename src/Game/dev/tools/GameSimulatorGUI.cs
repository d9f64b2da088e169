#if DEVELOPER_BUILD
using System.Globalization;
using System.Text;
using Qelvo.GoogleDriveAccess;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

using Tarvik.Game.Sim;

namespace Tarvik.Game.Dev;

/// <summary>
/// The balancing screen: times every catalogue vehicle stock and fully upgraded, runs the upgrade-map
/// simulations, saves the catalogue and hosts the import grid. It also shows, read-only, the last
/// timing table and the importers' engine-fit record.
/// </summary>
public sealed class GameSimulatorGUI : Component, IDevGui
{
    public const int FirstCarId = 1;
    public const int LastCarId = 76;

    public class SimResult
    {
        public string? carId;
        public int perfectStartQuarterTime;
        public int lateStartQuarterTime;
        public int perfectStartQuarterMaxUpgradesTime;
        public int lateStartQuarterMaxUpgradesTime;
        public int perfectStartHalfTime;
        public int lateStartHalfTime;
        public int perfectStartHalfMaxUpgradesTime;
        public int lateStartHalfMaxUpgradesTime;
    }

    public GameSimulator? gameSimulator;
    public CarAIOptions aiOpts = new();
    public int engineMultPercent = 100;
    public int targetTime = 10000;
    public int maxDeltaTime = 50;
    public int iterationLimit = -1;
    public FInt test;

    /// <summary>The text of the last <see cref="SimulateAllCars"/>: one tab-separated line per vehicle.</summary>
    public string LastResultsText { get; private set; } = "";

    /// <summary>
    /// The upgrade-map simulations over the whole catalogue and for one vehicle; none until the
    /// catalogue offers them in this build.
    /// </summary>
    public static Action<TSVData?>? SimulateFromData = static data =>
    {
        if (data != null) GameData.instance?.SimulateFromData(data);
    };

    public static Action<TSVData?, string?>? SimulateFromDataForCar = static (data, carId) =>
    {
        if (data != null && carId != null) GameData.instance?.SimulateFromDataForCar(data, carId);
    };

    protected override void Awake() => Global.Init();

    protected override void Start()
    {
        Global.LateInit();
        gameSimulator ??= new GameSimulator();
    }

    public void OnGUI()
    {
        RawManager.DrawLastError(10, 7, 4, 3);
        DevGui.Box(GUIGrid.Rect(1, 0, 6, 6), "Vehicle times (ms): id, perfect/late start, quarter, quarter max, half, half max\n" + LastResultsText);
        var (mults, times) = GameData.instance?.DebugSimData ?? ("", "");
        DevGui.Box(GUIGrid.Rect(7, 1, 3, 5), "Engine fit: share\n" + mults);
        DevGui.Box(GUIGrid.Rect(10, 1, 3, 5), "Engine fit: time\n" + times);

        if (GUIGrid.Button(0, 0, "SIM")) gameSimulator?.ForceRefreshStats();
        if (GUIGrid.Button(0, 1, "SIM\nCars")) SimulateAllCars();
        if (GUIGrid.Button(0, 2, "SIM\nUPG\nMAP")) Unavailable(SimulateFromData, "SIM UPG MAP")?.Invoke(GetUpgradeMapData());
        if (GUIGrid.Button(0, 3, "SIM\nUPG\nMAP SPECIFIC"))
            Unavailable(SimulateFromDataForCar, "SIM UPG MAP SPECIFIC")?.Invoke(GetUpgradeMapData(), gameSimulator?.carParams?.id);
        if (GUIGrid.Button(0, 6, "Save\nXML")) GameData.SaveToXML(false);
        GUIGrid.Button(12, 0, "SIM\nUPG");
        RawManager.DrawDebugButtons(0, 7);
    }

    public static TSVData? GetUpgradeMapData() => TSVManager.Instance?.LoadTSV("upgradeMap");

    public static int Sim(CarParams carParams, RaceDistance distance, CarAIOptions opts)
    {
        var simulator = new GameSimulator();
        simulator.Setup(carParams, distance, -1);
        return simulator.SimulateCompletionTime(100, opts);
    }

    /// <summary>Times every catalogue vehicle from "1" to "76" that has a model, stock and fully upgraded; returns the table's text.</summary>
    public string SimulateAllCars()
    {
        var perfect = new CarAIOptions { perfectStart = true, maxRPMStart = false };
        var late = new CarAIOptions { perfectStart = false, maxRPMStart = true };
        var results = new List<SimResult>();
        for (int n = FirstCarId; n <= LastCarId; n++)
        {
            string id = n.ToString(CultureInfo.InvariantCulture);
            CarData? car = CarManager.GetCar(id);
            if (car == null || string.IsNullOrEmpty(car.modelId) || car.modelId == "Car_") continue;
            var stock = new CarParams { id = id, upgradeLevels = default };
            var full = new CarParams { id = id, upgradeLevels = UpgradeVals.GetMax() };
            results.Add(new SimResult
            {
                carId = id,
                perfectStartQuarterTime = Sim(stock, RaceDistance.Quarter, perfect),
                lateStartQuarterTime = Sim(stock, RaceDistance.Quarter, late),
                perfectStartQuarterMaxUpgradesTime = Sim(full, RaceDistance.Quarter, perfect),
                lateStartQuarterMaxUpgradesTime = Sim(full, RaceDistance.Quarter, late),
                perfectStartHalfTime = Sim(stock, RaceDistance.Half, perfect),
                lateStartHalfTime = Sim(stock, RaceDistance.Half, late),
                perfectStartHalfMaxUpgradesTime = Sim(full, RaceDistance.Half, perfect),
                lateStartHalfMaxUpgradesTime = Sim(full, RaceDistance.Half, late),
            });
        }
        var sb = new StringBuilder();
        foreach (SimResult r in results)
        {
            sb.Append(r.carId);
            foreach (int t in new[]
            {
                r.perfectStartQuarterTime, r.lateStartQuarterTime, r.perfectStartQuarterMaxUpgradesTime, r.lateStartQuarterMaxUpgradesTime,
                r.perfectStartHalfTime, r.lateStartHalfTime, r.perfectStartHalfMaxUpgradesTime, r.lateStartHalfMaxUpgradesTime,
            })
                sb.Append('\t').Append(t.ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        LastResultsText = sb.ToString();
        return LastResultsText;
    }

    private static T? Unavailable<T>(T? action, string what) where T : Delegate
    {
        if (action == null) EngineLog.Warning($"[GameSimulatorGUI] \"{what}\" has no upgrade-map simulation in this build yet.");
        return action;
    }
}

/// <summary>The engine-fit screen: fits the current player vehicle's engine share to a quarter mile in 13 s.</summary>
public sealed class SimOptimizationDebug : Component, IDevGui
{
    public const int FitTargetTime = 13000;

    /// <summary>The share found by the last fit; none before one ran.</summary>
    public int? LastEngineMult { get; private set; }

    protected override void Awake() => Global.Init();

    protected override void Start() => Global.LateInit();

    public void OnGUI()
    {
        GUIGrid.Button(0, 0, "Test");
        if (GUIGrid.Button(1, 0, "Test2")) FitCurrentCar();
        GUIGrid.Box(0, 1, 3, 1, LastEngineMult is int m
            ? "Engine share for " + (FitTargetTime / 1000f).ToString("f1", CultureInfo.InvariantCulture) + " s: " + m.ToString(CultureInfo.InvariantCulture) + "%"
            : "Test2: fit the current vehicle's engine");
    }

    /// <summary>Fits the current player vehicle; nothing while there is no player vehicle.</summary>
    public void FitCurrentCar()
    {
        PlayerCar? current = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (current == null)
        {
            EngineLog.Warning("[SimOptimizationDebug] there is no current player vehicle to fit.");
            return;
        }
        var simulator = new GameSimulator();
        simulator.Setup(current.GetParams().Clone(), RaceDistance.Quarter, -1);
        LastEngineMult = simulator.FindBestEngineMult(FitTargetTime);
    }
}
#endif
