#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;

namespace Tarvik.Game.Dev;

/// <summary>
/// The ads library's state, live over any scene (F9 opens and closes it): downloader, locale, group and
/// sub-configuration, counters against their targets, time-outs, the request queue and the source's cache; beside it,
/// the local ad network's switches.
/// </summary>
public sealed class AdsDevView : Component, IDevGui
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public AdsDevView? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static AdsDevView? instance { get => processLocals.Value.instance; set => processLocals.Value.instance = value; }

    /// <summary>The view is on show.</summary>
    public bool open;

    static AdsDevView()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static AdsDevView Create()
    {
        if (!instance.IsAlive()) instance = CreationHelper.SpawnScriptInstance<AdsDevView>(PersistentAnchor.Get());
        return instance!;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F9) && !TextEntry.IsActive) open = !open;
    }

    public void OnGUI()
    {
        if (!open) return;
        var ads = AdManager.Instance;
        string text = ads != null ? "Ads (F9)" + ads.GetDebugString() : "Ads (F9)\nno ad manager";
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        float x = 12f, y = 12f, w = 560f, h = lines * (DevGui.FontSize + 2f) + 8f;
        DevGui.Box(new PixelRect(x - 6f, y - 6f, w + 12f, h + 12f), "");
        DevGui.Label(new PixelRect(x, y, w, h), text);
        if (ads?.AdSetter is Qelvo.Ads.MockAdSetter { adLoader: { } loader }) MockSwitches(loader, x + w + 24f, 12f);
        else if (Qelvo.Ads.Wrappers.AdNetworkBinding.LocalNetwork is { } net) NetworkSwitches(net, x + w + 24f, 12f);
    }

    // The mock source's switches (--mock-ads): how long a load takes, and whether loads succeed.
    private static void MockSwitches(Qelvo.Ads.MockAdLoader loader, float x, float y)
    {
        float w = 330f, h = 26f;
        DevGui.Box(new PixelRect(x - 6f, y - 6f, w + 12f, 4 * (h + 4f) + 12f), "");
        DevGui.Label(new PixelRect(x, y, w, h), $"Mock ads: {loader.requestedAds.Count} loading");
        y += h + 4f;
        DevGui.Label(new PixelRect(x, y, w, h), $"mockAdLoadDelay {loader.mockAdLoadDelay:0.0} s");
        y += h;
        loader.mockAdLoadDelay = MathF.Round(DevGui.HorizontalSlider(new PixelRect(x, y, w, h), loader.mockAdLoadDelay, 0f, 10f), 1);
        y += h + 4f;
        Toggle(ref loader.mockAdRequestResult, "mockAdRequestResult (loads succeed)", x, ref y, w, h);
    }

    // The local ad network's switches, beside the report.
    private static void NetworkSwitches(Tarvik.Platform.Ads.LocalAdNetwork net, float x, float y)
    {
        var s = net.Switches;
        float w = 330f, h = 26f;
        DevGui.Box(new PixelRect(x - 6f, y - 6f, w + 12f, 15 * (h + 4f) + 12f), "");
        DevGui.Label(new PixelRect(x, y, w, h), $"Local ad network: {net.Loads} loads, {net.PendingAnswers} waiting");
        y += h + 4f;
        DevGui.Label(new PixelRect(x, y, w, h), $"interstitial fill {s.InterstitialFill * 100f:0} %");
        y += h;
        s.InterstitialFill = MathF.Round(DevGui.HorizontalSlider(new PixelRect(x, y, w, h), s.InterstitialFill, 0f, 1f), 2);
        y += h + 4f;
        DevGui.Label(new PixelRect(x, y, w, h), $"video fill {s.VideoFill * 100f:0} %");
        y += h;
        s.VideoFill = MathF.Round(DevGui.HorizontalSlider(new PixelRect(x, y, w, h), s.VideoFill, 0f, 1f), 2);
        y += h + 4f;
        DevGui.Label(new PixelRect(x, y, w, h), $"load delay {s.MinDelay:0.0} to {s.MaxDelay:0.0} s");
        y += h;
        s.MinDelay = MathF.Round(DevGui.HorizontalSlider(new PixelRect(x, y, w / 2f - 4f, h), s.MinDelay, 0f, 5f), 1);
        s.MaxDelay = MathF.Max(s.MinDelay, MathF.Round(DevGui.HorizontalSlider(new PixelRect(x + w / 2f + 4f, y, w / 2f - 4f, h), s.MaxDelay, 0f, 10f), 1));
        y += h + 4f;
        Toggle(ref s.EveryLoadFails, "every load fails", x, ref y, w, h);
        Toggle(ref s.NeverAnswers, "loads and shows never answer", x, ref y, w, h);
        Toggle(ref s.CloseNeverReported, "the close is never reported", x, ref y, w, h);
        Toggle(ref s.RewardAfterClose, "the reward comes 1 s after the close", x, ref y, w, h);
        Toggle(ref s.CloseButtonAtOnce, "the close button shows at once", x, ref y, w, h);
        if (DevGui.Button(new PixelRect(x, y, w, h), "player settings"))
        {
            var fresh = new Tarvik.Platform.Ads.LocalAdSwitches();
            s.InterstitialFill = fresh.InterstitialFill;
            s.VideoFill = fresh.VideoFill;
            s.MinDelay = fresh.MinDelay;
            s.MaxDelay = fresh.MaxDelay;
            s.OfflineDelay = fresh.OfflineDelay;
            s.EndGap = fresh.EndGap;
            s.EveryLoadFails = s.NeverAnswers = s.CloseNeverReported = s.RewardAfterClose = s.CloseButtonAtOnce = false;
        }
    }

    private static void Toggle(ref bool value, string label, float x, ref float y, float w, float h)
    {
        if (DevGui.Button(new PixelRect(x, y, w, h), (value ? "[x] " : "[ ] ") + label)) value = !value;
        y += h + 4f;
    }
}
#endif
