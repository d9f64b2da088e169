using System.Text;
using BenchmarkDotNet.Attributes;
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Bench;

/// <summary>
/// The rule-set handler: one frame of a world whose only component is the handler with its play-time clock running
/// while no countdown expires (one <c>World.Step</c>), and one choice of the sub-configuration over 4 country
/// groups of 4 sub-configurations with 6 counters each, the locale's group last and its last candidate the one that
/// holds.
/// </summary>
[MemoryDiagnoser]
public class AdConfigHandlerBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private AdConfigHandler handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock() });
        AdParameters.current = new AdParameters { isConnected = static () => false };
        DeviceStore.SetString(AdConfigDownloader.ConfigKey, Rules());
        handler = AdConfigHandler.Create(null);
        handler.currentLocale = "en-US";
        handler.LoadAdPrefs();
        handler.IncrementSessionCounter();
        handler.firstSceneLoaded = true;
        world.Step(1f / 60f);
        // From here on no countdown runs out while the benchmark lasts.
        handler.SetSessionDurationTimings(1e9f, 1e9f, 1e9f);
        handler.sessionDurationInfo.timeUntilIncrement = handler.sessionDurationInfo.timeUntilSave = handler.sessionDurationInfo.timeUntilRefresh = 1e9f;
        if (handler.currentSubConfig != handler.config.countryGroups[3].subconfigs[3]) throw new InvalidOperationException("the set-up chose another sub-configuration");
    }

    private static string Rules()
    {
        var text = new StringBuilder("{\"id\":\"bench\",\"countryGroups\":[");
        string[] locales = { "de-DE", "fr-FR", "it-IT", "en-US" };
        for (int g = 0; g < 4; g++)
        {
            text.Append(g > 0 ? "," : "").Append("{\"countries\":[\"").Append(locales[g]).Append("\"],\"subconfigs\":[");
            for (int s = 0; s < 4; s++)
            {
                // The first three candidates ask for more runs than there are.
                text.Append(s > 0 ? "," : "").Append("{\"requiredCounters\":[{\"counterName\":\"session\",\"value\":").Append(s < 3 ? 100 : 1).Append("}],\"counters\":[");
                for (int c = 0; c < 6; c++)
                    text.Append(c > 0 ? "," : "").Append("{\"name\":\"c").Append(c).Append("\",\"triggers\":[\"t").Append(c).Append("\"],\"sessionOnly\":").Append(c % 2 == 0 ? "true" : "false").Append('}');
                text.Append("]}");
            }
            text.Append("]}");
        }
        return text.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void FrameWithoutExpiry() => world.Step(1f / 60f);

    [Benchmark]
    public bool Refresh()
    {
        handler.RefreshSubConfig();
        return handler.IsConfigReady();
    }
}
