#if DEVELOPER_BUILD
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Store;

namespace Tarvik.Game.Dev;

/// <summary>
/// The local offer wall's developer switches (F11 opens and closes them): connecting fails, the request fails, no
/// content, and an award amount to force (the mends' cases: 0, a negative amount, one over the cap).
/// </summary>
public sealed class OfferWallDevPanel : Component, IDevGui
{
    private static readonly int?[] ForcedAwards = { null, 0, -5, 40, 100_000 };

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public OfferWallDevPanel? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static OfferWallDevPanel? instance { get => processLocals.Value.instance; set => processLocals.Value.instance = value; }
    private bool open;

    static OfferWallDevPanel()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<OfferWallDevPanel>(PersistentAnchor.Get());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F11) && !TextEntry.IsActive) open = !open;
    }

    public void OnGUI()
    {
        if (!open) return;
        var wall = TapjoyManager.Service;
        var s = wall.Switches;
        float x = 12f, y = 12f, w = 300f, h = 26f;
        DevGui.Box(new PixelRect(x - 6f, y - 6f, w + 12f, 7 * (h + 4f) + 12f), "");
        DevGui.Label(new PixelRect(x, y, w, h), "Offer wall: " + (wall.IsConnected ? "connected" : "not connected"));
        y += h + 4f;
        Toggle(ref s.ConnectFails, "connecting fails", x, ref y, w, h);
        Toggle(ref s.RequestFails, "the request fails", x, ref y, w, h);
        Toggle(ref s.NoContent, "no content", x, ref y, w, h);
        string forced = s.ForcedAward is { } a ? a.ToString(CultureInfo.InvariantCulture) : "the offers' sum";
        if (DevGui.Button(new PixelRect(x, y, w, h), "award: " + forced)) s.ForcedAward = ForcedAwards[(Array.IndexOf(ForcedAwards, s.ForcedAward) + 1) % ForcedAwards.Length];
        y += h + 4f;
        if (DevGui.Button(new PixelRect(x, y, w, h), "disconnect")) wall.Disconnect();
        y += h + 4f;
        if (DevGui.Button(new PixelRect(x, y, w, h), "clear the switches")) s.Clear();
    }

    private static void Toggle(ref bool value, string label, float x, ref float y, float w, float h)
    {
        if (DevGui.Button(new PixelRect(x, y, w, h), (value ? "[x] " : "[ ] ") + label)) value = !value;
        y += h + 4f;
    }
}
#endif
