using Qelvo.Ads.Wrappers;
using Qelvo.Connectivity;
using Tarvik.Game.Ads;
using Tarvik.Engine;
using Tarvik.Platform.Ads;

namespace Tarvik.Tests.Game.Ads;

public class AdNetworkPathTests
{
    [Fact]
    public void The_manager_queues_loads_and_shows_through_the_network_a_press_closes_and_the_next_load_comes_2_s_later()
    {
        using var game = new GameWorld();
        var net = new LocalAdNetwork { ShowsOverlay = false };
        net.Switches.Immediate();
        AdNetworkBinding.Network = net;
        Connectivity.setterOverride = new ScriptedConnection();
        DeviceStore.SetString("AdConfig", AdsTestKit.AlwaysRuleSet);
        var closes = new List<string>();
        AdManager.InterstitialDismissedEvent += () => closes.Add("closed");
        var ads = AdManager.Instance!;
        ads.Init();

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                game.Step();
                net.WaitForAnswers();
            }
        }

        Frames(3 * 60);
        Assert.Equal("local-app", net.AppId);
        Assert.True(ads.IsEntryReady());
        Assert.True(ads.IsVideoReady());
        int loads = net.Loads;
        Assert.Equal(2, loads);

        Assert.True(ads.TryShowEntry());
        Assert.Equal("local-fs-entry", net.Showing!.UnitId);
        net.Showing.Finish(watchedToEnd: false);
        Frames(2);
        Assert.Equal(new[] { "closed" }, closes);
        Assert.Null(net.Showing);
        Frames(100);
        Assert.Equal(loads, net.Loads);
        Frames(30);
        Assert.Equal(loads + 1, net.Loads);
        Assert.True(ads.IsGameReady());
    }
}

#if DEVELOPER_BUILD
// The switches view exists only in developer builds.
public class AdNetworkSwitchesViewTests
{
    [Fact]
    public void F9_puts_the_local_network_s_switches_beside_the_ads_report()
    {
        using var game = new GameWorld();
        var net = new LocalAdNetwork { ShowsOverlay = false };
        net.Switches.EveryLoadFails = true;
        AdNetworkBinding.Network = net;
        var view = Tarvik.Game.Dev.AdsDevView.Create();
        view.open = true;
        game.Step();
        var texts = Tarvik.Engine.DevGui.RunPass(game.World).Select(c => c.text).ToArray();
        Assert.Contains(texts, t => t.StartsWith("Local ad network: 0 loads"));
        Assert.Contains("[x] every load fails", texts);
        Assert.Contains("[ ] the close button shows at once", texts);
        Assert.Contains("interstitial fill 90 %", texts);
    }
}
#endif

public class AdManagerFuelTests
{
    [Fact]
    public void Every_fuel_spend_counts_its_amount_under_fuel_used()
    {
        using var game = new GameWorld();
        const string rules = "{\"id\":\"fuel\",\"mediationSwitch\":\"admob\",\"snrTimeout\":5,\"countryGroups\":[{\"countries\":[\"all\"],"
            + "\"defaultConfig\":{\"entryEnabled\":false,\"showTriggers\":[\"game_exit\"],\"counters\":[{\"name\":\"fuel\",\"triggers\":[\"fuel_used\"],"
            + "\"counter\":0,\"comparison\":\">=\",\"sessionOnly\":true}]}}]}";
        var ads = AdsTestKit.Start(new ScriptedAdSetter(), rules);
        game.Frames(10);
        Assert.True(Tarvik.Game.Progress.PlayerData.TrySpendingFuel(2, refresh: false));
        Assert.True(Tarvik.Game.Progress.PlayerData.TrySpendingFuel(1, refresh: false));
        Assert.Equal(3, ads.ConfigHandler!.GetCounterValue("fuel"));
    }
}
