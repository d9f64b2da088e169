using System.Collections;
using Qelvo.Ads.Wrappers;
using Tarvik.Engine;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Platform.Ads;

namespace Tarvik.Game.Ads;

/// <summary>
/// The developer tour's stops of the local ad network over the menu: the interstitial's countdown and its close
/// button, a rewarded video playing, its close-early question and its end card. Each sets the network to full fill
/// without delays and loads its own placement.
/// </summary>
public static class AdNetworkTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("ad-interstitial-countdown", () => Interstitial(closeAtOnce: false, seconds: 1.2f));
        yield return new TourStop("ad-interstitial-close", () => Interstitial(closeAtOnce: true, seconds: 0.6f));
        yield return new TourStop("ad-video", () => Video(o => o.Seek(6.5f), 1.2f));
        yield return new TourStop("ad-video-close-early", () => Video(static o => o.PressClose(), 0.6f));
        yield return new TourStop("ad-video-end-card", () => Video(static o => o.Seek(o.VideoLength), 1.2f));
    }

    /// <summary>Takes away an ad that an earlier stop left on the screen.</summary>
    public static void CloseAd() => LocalAdOverlay.Open?.Dismiss();

    private static LocalAdNetwork Network()
    {
        var net = AdNetworkBinding.LocalNetwork ?? new LocalAdNetwork();
        net.Switches.Immediate();
        net.Switches.EveryLoadFails = net.Switches.NeverAnswers = false;
        return net;
    }

    private static IEnumerator Interstitial(bool closeAtOnce, float seconds)
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        CloseAd();
        var net = Network();
        net.Switches.CloseButtonAtOnce = closeAtOnce;
        var ad = net.CreateInterstitial("local-fs-entry");
        ad.Load(new AdRequestBuilder().Build());
        while (!ad.IsLoaded) yield return null;
        ad.Show();
        net.Switches.CloseButtonAtOnce = false;
        yield return Wait.Seconds(seconds);
    }

    private static IEnumerator Video(Action<LocalAdOverlay> prepare, float seconds)
    {
        yield return MenuTour.WaitForMenu();
        MenuTour.CloseOverlays();
        CloseAd();
        var net = Network();
        var video = net.SharedVideo;
        video.Load(new AdRequestBuilder().Build(), "local-rv");
        while (!video.IsLoaded) yield return null;
        video.Show();
        yield return null;
        if (LocalAdOverlay.Open is { } o) prepare(o);
        yield return Wait.Seconds(seconds);
    }
}
