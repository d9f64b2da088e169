#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;

namespace Tarvik.Game.Dev;

/// <summary>
/// The ads library's state, live over any scene (F9 opens and closes it): downloader, locale, group and
/// sub-configuration, counters against their targets, time-outs, the request queue and the source's cache.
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
    }
}
#endif
