using BenchmarkDotNet.Attributes;
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Bench;

/// <summary>A host of the ads library that starts it with a connection and nothing else.</summary>
public sealed class BenchAdHost : AdManagerBase<BenchAdHost>
{
    public override void Init() => Init(new AdParameters { isConnected = static () => true });
}

/// <summary>A source with an interstitial and a video loaded, as after the start-up's requests.</summary>
public sealed class LoadedAdSource : IAdSetter
{
    private bool ingameMain;

    public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId) { }
    public void LoadBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void FetchInterstitial() { }
    public void ShowInterstitial() { }
    public bool IsInterstitialLoaded() => true;
    public void SwitchMainInterstitialToIngame() => ingameMain = true;
    public bool IsIngameInterstitialMain() => ingameMain;
    public void FetchRewardedVideo() { }
    public void ShowRewardedVideo() { }
    public bool IsRewardedVideoLoaded() => true;
    public string GetDebugString() => "";
}

/// <summary>
/// The ads library in steady state after the start: one frame of a world holding the manager (its routines over, its
/// queue idle), the rule-set handler with its play-time clock running and no countdown running out, and the checks
/// the game's screens make every frame (start finished, interstitial and video ready, an in-game show allowed).
/// </summary>
[MemoryDiagnoser]
public class AdManagerBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private BenchAdHost ads = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock() });
        DeviceStore.SetString(AdConfigDownloader.ConfigKey,
            "{\"id\":\"bench\",\"snrTimeout\":5,\"countryGroups\":[{\"countries\":[\"all\"],\"defaultConfig\":{\"entryEnabled\":true,\"showTriggers\":[\"game_exit\"],"
            + "\"counters\":[{\"name\":\"exits\",\"triggers\":[\"game_exit\"],\"counter\":0,\"comparison\":\">=\",\"sessionOnly\":true}]}}]}");
        BenchAdHost.adSetterOverride = new LoadedAdSource();
        ads = BenchAdHost.Instance!;
        ads.Init();
        ads.MarkSceneLoaded();
        ads.MarkLoaderFinished();
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
        var handler = ads.ConfigHandler!;
        handler.SetSessionDurationTimings(1e9f, 1e9f, 1e9f);
        handler.sessionDurationInfo.timeUntilIncrement = handler.sessionDurationInfo.timeUntilSave = handler.sessionDurationInfo.timeUntilRefresh = 1e9f;
        if (ads.IsRequestingAds || !ads.IsInitFinished() || !ads.CanShowInGameInterstitial("game_exit"))
            throw new InvalidOperationException("the ads library is not in its steady state");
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
    public bool SteadyFrame()
    {
        world.Step(1f / 60f);
        return ads.IsInitFinished() & ads.IsInterstitialReady() & ads.IsRewardedVideoReady() & ads.CanShowInGameInterstitial("game_exit");
    }
}
