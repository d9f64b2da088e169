/*
 * Runs the ad manager on a scripted ad source and a fixed rule set, and checks what the game feeds
 * it: fuel spends, returns from a race, interstitial closes and the purchase that removes ads. A
 * test opens its GameWorld first, because Start needs the manager instance and frames to step. It
 * then makes the game's calls and reads the result from the handler's counters, the source's show
 * counts or the recorded analytics events.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Store;

namespace Tarvik.Tests.Game.Ads;

/// <summary>The game's side of the ads library: the counters it feeds, the close reports, and the removal of ads.</summary>
public class GameAdConfigurationTests
{
    // Two session counters under "fuel_used"; "exits" under "game_exit" must reach 1 before an in-game interstitial.
    private const string Rules =
        "{\"id\":\"game\",\"mediationSwitch\":\"admob\",\"snrTimeout\":5,\"countryGroups\":[{\"countries\":[\"all\"],"
        + "\"defaultConfig\":{\"entryEnabled\":true,\"showTriggers\":[\"game_exit\"],\"counters\":["
        + "{\"name\":\"fuel_a\",\"triggers\":[\"fuel_used\"],\"counter\":0,\"comparison\":\">=\",\"sessionOnly\":true,\"resetOnShow\":false,\"resetOnEntryShow\":false},"
        + "{\"name\":\"fuel_b\",\"triggers\":[\"fuel_used\",\"other\"],\"counter\":0,\"comparison\":\">=\",\"sessionOnly\":true,\"resetOnShow\":false,\"resetOnEntryShow\":false},"
        + "{\"name\":\"exits\",\"triggers\":[\"game_exit\"],\"firstCounter\":1,\"counter\":1,\"comparison\":\">=\",\"sessionOnly\":true,\"resetOnShow\":true,\"resetOnEntryShow\":false}"
        + "]}}]}";

    private static (AdManager ads, ScriptedAdSetter setter) Start(GameWorld game)
    {
        var setter = new ScriptedAdSetter();
        var ads = AdsTestKit.Start(setter, Rules);
        // The manager gets frames to reach its fetches. With LoadDelay at 0 the source answers
        // inside the fetch, so the check below stops a test whose ads did not load.
        game.Frames(200);
        Assert.True(setter.InterstitialLoaded && setter.VideoLoaded);
        return (ads, setter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_fuel_spend_adds_its_amount_to_every_fuel_counter_unlimited_fuel_too(bool unlimited)
    {
        using var game = new GameWorld();
        var (ads, _) = Start(game);
        if (unlimited) PlayerData.SetUnlimitedFuel();
        Assert.True(PlayerData.TrySpendingFuel(2, true));
        var handler = ads.ConfigHandler!;
        // The spend of 2 moves both counters that list "fuel_used"; "exits" listens to "game_exit"
        // alone and stays at 0.
        Assert.Equal((2, 2, 0), (handler.GetCounterValue("fuel_a"), handler.GetCounterValue("fuel_b"), handler.GetCounterValue("exits")));
    }

    [Fact]
    public void A_return_from_a_race_is_counted_before_the_in_game_interstitial_asks()
    {
        using var game = new GameWorld();
        var (ads, setter) = Start(game);
        ads.MarkLoaderFinished();
        game.Frames(200);
        // An interstitial is loaded, but "exits" is 0 and its first target is 1; the return below
        // makes it 1.
        Assert.False(ads.TryShowGameInterstitial(AdManager.ExitShowTriggerName));
        ads.CameBackFromGame();
        Assert.True(ads.TryShowGameInterstitial(AdManager.ExitShowTriggerName));
        Assert.Equal(1, setter.Shows);
    }

    [Fact]
    public void The_first_close_before_the_loaders_entry_step_ends_is_the_entry_and_every_later_one_an_in_game_interstitial()
    {
        using var game = new GameWorld();
        var events = new EventLogRecorder();
        Analytics.SecondService = events;
        var (ads, setter) = Start(game);
        // Like the loader: a close handler added after the manager's start marks the entry step over.
        AdManager.InterstitialDismissedEvent += () => GameAnalytics.entryShown = true;
        Assert.True(ads.TryShowEntry());
        setter.Close();
        // The first show used up the loaded interstitial. Another has to load here, or the second
        // Close finds nothing on show and reports nothing.
        game.Frames(200);
        ads.CameBackFromGame();
        Assert.True(ads.TryShowGameInterstitial(AdManager.ExitShowTriggerName));
        setter.Close();
        // Event handlers run in the order they were added, so the first close is reported before
        // the handler above sets entryShown, and the second after it.
        Assert.Equal(new[] { "show_entry", "show_interstitial" }, events.Events.Select(e => e.name).Where(n => n.StartsWith("show_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Buying_the_removal_of_ads_stops_interstitials_from_the_next_check_and_leaves_videos()
    {
        using var game = new GameWorld();
        var (ads, setter) = Start(game);
        Assert.True(ads.AdsEnabled && ads.CanShowEntryInterstitial());
        PlayerData.SetPremium();
        Assert.False(ads.AdsEnabled);
        Assert.False(ads.TryShowEntry());
        // This brings "exits" to its target of 1, so the refusal below comes from the purchase and
        // not from the counter.
        ads.CameBackFromGame();
        Assert.False(ads.TryShowGameInterstitial(AdManager.ExitShowTriggerName));
        Assert.Equal(0, setter.Shows);
        Assert.True(ads.IsVideoReady());
        ads.TryShowVideo();
        Assert.True(setter.ShowingVideo);
    }
}
