using Tarvik.Engine;
using System.Globalization;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>Purchases and their awards; a process-wide singleton under the persistent anchor.</summary>
public sealed class StoreManager : MonoSingleton<StoreManager>
{
    public const string TotalKey = "iaptotal";
    public const string CountKey = "iapcount";

    /// <summary>The sum of all purchases.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public float iapTotal;
        public int iapCount;
        public string? lastRequestedProduct;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static float iapTotal { get => Local.iapTotal; set => Local.iapTotal = value; }

    /// <summary>The number of purchases.</summary>
    public static int iapCount { get => Local.iapCount; set => Local.iapCount = value; }

    static StoreManager()
    {
        ProcessState.Register(static () =>
        {
            iapTotal = 0f;
            iapCount = 0;
            lastRequestedProduct = null;
        });
    }

    protected override void Init()
    {
        base.Init();
        SetParent(PersistentAnchor.Get());
        Load();
    }

    /// <summary>The last product whose purchase was started (read by tests and the developer tour).</summary>
    public static string? lastRequestedProduct { get => Local.lastRequestedProduct; set => Local.lastRequestedProduct = value; }

    /// <summary>
    /// Starts the purchase of <paramref name="productId"/>. Until the purchase service lands, every purchase ends as
    /// not made: nothing is charged and nothing is awarded.
    /// </summary>
    public void PurchaseItem(string productId)
    {
        lastRequestedProduct = productId;
        Tarvik.Engine.EngineLog.Info("[StoreManager] no purchase service: '" + productId + "' was not bought");
    }

    /// <summary>Whether a purchase service answers (least form: none yet; the restore buttons are drawn disabled meanwhile).</summary>
    public static bool HasPurchaseService => false;

    /// <summary>Reads the purchase totals from the save store; 0 for a value that is missing or does not parse.</summary>
    public static void Load()
    {
        var save = SaveManager.Instance;
        iapTotal = float.TryParse(save.GetString(TotalKey), NumberStyles.Float, CultureInfo.InvariantCulture, out float t) ? t : 0f;
        iapCount = int.TryParse(save.GetString(CountKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 0;
    }

    /// <summary>Starts the purchase service again when its start failed. Least form: there is no purchase service to restart yet.</summary>
    public void ReinitIfFailed()
    {
    }

    /// <summary>Asks the purchase service for the player's earlier purchases. Least form: there is no purchase service yet, so nothing comes back.</summary>
    public static void RestorePurchases()
    {
    }
}
