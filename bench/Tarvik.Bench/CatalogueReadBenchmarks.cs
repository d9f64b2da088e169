using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Bench;

/// <summary>
/// The first read of the shipped catalogue in a fresh process (5 launches of one operation, JIT
/// included): by the XML serializer, which first makes its reading code, and by the reader the game
/// uses, which reads straight off the XML reader. The text is read from disk before the clock starts.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class CatalogueReadBenchmarks
{
    private string text = "";

    [GlobalSetup]
    public void Setup()
    {
        for (DirectoryInfo? dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "resources/XML/Stats/gamedata.xml");
            if (File.Exists(candidate))
            {
                text = File.ReadAllText(candidate);
                return;
            }
        }
        throw new FileNotFoundException("the catalogue was not found above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true)]
    public object FirstReadBySerializer() => FileManager.GetFromXMLText<GameData>(text)!;

    [Benchmark]
    public object FirstReadByReader() => XmlRecordReader.Read<GameData>(text);
}
