#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Game.Dev;

/// <summary>
/// The local store's developer switches (F10 opens and closes them): a failed start, declined payments, network
/// errors, late answers, purchases left pending, and the currency of the prices.
/// </summary>
public sealed class StoreDevPanel : Component, IDevGui
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public StoreDevPanel? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static StoreDevPanel? instance { get => processLocals.Value.instance; set => processLocals.Value.instance = value; }
    private bool open;

    static StoreDevPanel()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<StoreDevPanel>(PersistentAnchor.Get());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F10) && !TextEntry.IsActive) open = !open;
    }

    public void OnGUI()
    {
        if (!open || StoreManager.Service is not LocalStore store) return;
        var s = store.Switches;
        float x = 12f, y = 12f, w = 300f, h = 26f;
        DevGui.Box(new PixelRect(x - 6f, y - 6f, w + 12f, 10 * (h + 4f) + 12f), "");
        var manager = StoreManager.HasInstance() ? StoreManager.Instance : null;
        string state = manager == null ? "none" : manager.IsInitialized() ? "started" : manager.failedInitialization ? "start failed" : "starting";
        DevGui.Label(new PixelRect(x, y, w, h), $"Local store: {state}, prices in {store.Currency}");
        y += h + 4f;
        Toggle(ref s.InitFails, "the start fails", x, ref y, w, h);
        Toggle(ref s.PaymentDeclined, "payments are declined", x, ref y, w, h);
        Toggle(ref s.NetworkError, "payments meet a network error", x, ref y, w, h);
        Toggle(ref s.LateAnswers, "answers come late", x, ref y, w, h);
        Toggle(ref s.LeavePending, "purchases are left pending", x, ref y, w, h);
        if (DevGui.Button(new PixelRect(x, y, w, h), $"currency: {s.Currency ?? "by region"}")) s.Currency = NextCurrency(s.Currency);
        y += h + 4f;
        if (DevGui.Button(new PixelRect(x, y, w, h), "start the store again")) manager?.InitPurchases();
        y += h + 4f;
        if (DevGui.Button(new PixelRect(x, y, w, h), "clear the switches")) s.Clear();
    }

    private static string? NextCurrency(string? current)
    {
        int i = current == null ? -1 : Array.IndexOf(LocalStore.Currencies, current);
        return i + 1 < LocalStore.Currencies.Length ? LocalStore.Currencies[i + 1] : null;
    }

    private static void Toggle(ref bool value, string label, float x, ref float y, float w, float h)
    {
        if (DevGui.Button(new PixelRect(x, y, w, h), (value ? "[x] " : "[ ] ") + label)) value = !value;
        y += h + 4f;
    }
}
#endif
