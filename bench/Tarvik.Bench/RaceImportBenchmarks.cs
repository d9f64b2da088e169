#if DEVELOPER_BUILD
using BenchmarkDotNet.Attributes;
using Qelvo.GoogleDriveAccess;
using Tarvik.Game.Data;

namespace Tarvik.Bench;

/// <summary>
/// The developer's race import over the repository's race sheets and the shipped vehicles: the tiers
/// cleared, then the ladder, daily, modified, master, limited, boss and zone sheets and the tier maps,
/// with every opponent (about 200) fitted to its race's target time. Developer builds only:
/// run with -p:DeveloperBuild=true. It runs in the benchmark's own process, since the copy that
/// BenchmarkDotNet would build for it leaves the developer code out.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class RaceImportBenchmarks
{
    private static readonly string[] SheetNames = { "ladderraces", "daily", "modraces", "master", "limitedraces", "boss", "zone", "mapinfo" };
    private readonly Dictionary<string, TSVData> sheets = new();

    [GlobalSetup]
    public void Setup()
    {
        ShippedCatalogue.Use();
        foreach (string name in SheetNames)
        {
            TSVData sheet = TSVData.GetDataFromTSVText(File.ReadAllText(ShippedCatalogue.FindFile("resources/TSV/" + name + ".txt")));
            sheet.name = name;
            sheets[name] = sheet;
        }
    }

    [Benchmark]
    public int RaceImport()
    {
        GameData.instance!.ClearRaces();
        GameData.LoadInfluenceRaces(sheets["ladderraces"]);
        GameData.LoadDailyRaces(sheets["daily"]);
        GameData.LoadModifiedRaces(sheets["modraces"]);
        GameData.LoadMasterRaces(sheets["master"]);
        GameData.LoadLimitedRaces(sheets["limitedraces"]);
        GameData.LoadBossRaces(sheets["boss"]);
        GameData.LoadZoneRaces(sheets["zone"]);
        GameData.LoadMapInfo(sheets["mapinfo"]);
        return GameData.instance.raceTiers!.Length;
    }
}
#endif
