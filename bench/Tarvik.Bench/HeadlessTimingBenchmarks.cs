using BenchmarkDotNet.Attributes;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Bench;

/// <summary>The shipped catalogue, read once from the repository's resources folder.</summary>
internal static class ShippedCatalogue
{
    private static GameData? data;

    public static GameData Use()
    {
        if (data == null)
        {
            data = GameData.FromXMLText(File.ReadAllText(FindFile("resources/XML/Stats/gamedata.xml")));
            data.Setup();
        }
        GameData.instance = data;
        return data;
    }

    public static string FindFile(string relative)
    {
        for (DirectoryInfo? dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("the catalogue was not found above " + AppContext.BaseDirectory, relative);
    }
}

/// <summary>
/// The balancing simulator's hot loops on the shipped catalogue's mid-tier vehicle "5" (tier 2)
/// as the opponent of a tier-2 race: one headless quarter-mile race, one engine fit by
/// bisection, and the exhaustive upgrade search over all 279 936 stage combinations, on one core
/// and spread over every core.
/// </summary>
[MemoryDiagnoser]
public class HeadlessTimingBenchmarks
{
    private const string VehicleId = "5";
    private const int RaceRating = 300;
    private GameSimulator simulator = null!;
    private int target;

    [GlobalSetup]
    public void Setup()
    {
        ShippedCatalogue.Use();
        var vehicle = new CarParams { id = VehicleId };
        vehicle.SetUpgrades(new UpgradeVals(2, 2, 1, 1, 1, 2, 2));
        simulator = new GameSimulator();
        simulator.Setup(vehicle, RaceDistance.Quarter, RaceRating);
        target = simulator.SimulateCompletionTime(93, null) + 1;
    }

    /// <summary>One headless AI race over the quarter mile.</summary>
    [Benchmark]
    public int QuarterMileRace() => simulator.SimulateCompletionTime(100, null);

    /// <summary>One engine fit to a target time (the races' opponent fit).</summary>
    [Benchmark]
    public int FindBestEngineMult() => simulator.FindBestEngineMult(target);

    /// <summary>All 279 936 combinations on the calling thread.</summary>
    [Benchmark]
    public int FindUpgradesOneCore()
    {
        var search = new GameSimulator();
        search.Setup(new CarParams { id = VehicleId }, RaceDistance.Quarter, -1);
        return search.FindUpgrades(11000, 30, -1).Length;
    }

    /// <summary>All 279 936 combinations spread over every core; the same answer as on one core.</summary>
    [Benchmark]
    public int FindUpgradesAllCores()
    {
        var search = new GameSimulator();
        search.Setup(new CarParams { id = VehicleId }, RaceDistance.Quarter, -1);
        return search.FindUpgrades(11000, 30, -1, -1).Length;
    }
}
