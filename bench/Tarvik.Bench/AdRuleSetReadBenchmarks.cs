using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Qelvo.Ads.Internal;

namespace Tarvik.Bench;

/// <summary>
/// What the global start-up reads of the ads library: the shipped rule set (resources/AdConfig.json) and a stored set of
/// 20 counters, as one operation. Both texts are made or read from disk before the clock starts.
/// </summary>
[MemoryDiagnoser]
public class AdRuleSetReadBenchmarks
{
    private string rules = "";
    private string counters = "";

    [GlobalSetup]
    public void Setup()
    {
        rules = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "AdConfig.json"));
        counters = StoredCounters();
    }

    internal static string StoredCounters()
    {
        var status = new AdCounterStatus();
        for (int i = 0; i < 20; i++)
        {
            string name = i == 0 ? "session" : i == 1 ? "session_time" : "counter_" + i;
            status.EnsureCounterCreated(name, i % 3 == 2);
            status.SetCounterValue(name, i * 1234);
        }
        return status.ToJson();
    }

    [Benchmark]
    public int ReadRuleSetAndCounters()
    {
        var config = AdConfig.FromJson(rules);
        var status = AdCounterStatus.FromJson(counters)!;
        return config.countryGroups.Count + status.GetCounterCount();
    }
}

/// <summary>
/// The same reads, once, in a fresh process (5 launches; the JIT and the JSON metadata's first use included). As in the
/// game, the JSON reader has already read one document (the device store's) before.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class AdRuleSetFirstReadBenchmarks
{
    private string rules = "";
    private string counters = "";

    [GlobalSetup]
    public void Setup()
    {
        rules = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "AdConfig.json"));
        using (System.Text.Json.JsonDocument.Parse("{\"format\":1,\"entries\":{\"a\":\"b\"}}")) { }
        counters = AdRuleSetReadBenchmarks.StoredCounters();
    }

    [Benchmark]
    public int FirstReadOfRuleSetAndCounters()
    {
        var config = AdConfig.FromJson(rules);
        var status = AdCounterStatus.FromJson(counters)!;
        return config.countryGroups.Count + status.GetCounterCount();
    }
}
