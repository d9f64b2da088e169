using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Platform;

namespace Tarvik.Game.Store;

/// <summary>
/// The developer tour's stops of the shop: its main window, the cash and gem pages, the local store's purchase window
/// over a pack, the congratulations after a purchase (with the info bar counting up) and a purchase without a network.
/// Each waits until the store has started, so the prices shown are the store's.
/// </summary>
public static class ShopTour
{
    /// <summary>Closes a purchase window of the local store that an earlier stop left open.</summary>
    public static void CloseStoreWindow()
    {
        if (StoreManager.Service is LocalStore { OpenWindow: { } w } && w.IsAlive() && !w.Processing) w.Cancel();
    }

    private static IEnumerator Shop(Action<ShopPane>? window = null)
    {
        CloseStoreWindow();
        Device.ForceOffline = false;
        yield return MenuTour.Pane(PaneType.Shop);
        while (!StoreManager.HasPurchaseService && !(StoreManager.Instance?.failedInitialization ?? true)) yield return null;
        var pane = MenuControl.instance!.shopPane!;
        pane.RefreshIAPPrices();
        window?.Invoke(pane);
        yield return Wait.Seconds(0.4f);
    }

    public static IEnumerator Main() => Shop(static p => p.ShowMainAction());

    public static IEnumerator Cash() => Shop(static p => p.ShowCashAction());

    public static IEnumerator Gold() => Shop(static p => p.ShowPremiumAction());

    /// <summary>The store's window over the second cash pack.</summary>
    public static IEnumerator StoreWindow()
    {
        yield return Cash();
        var pane = MenuControl.instance!.shopPane!;
        pane.ItemClicked(pane.cashPage!.shopItems[1]);
        while (StoreManager.Service is LocalStore { OpenWindow: null }) yield return null;
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>Buy in the store's window: after its processing, the award's popup and the info bar counting up.</summary>
    public static IEnumerator Congratulations()
    {
        yield return StoreWindow();
        if (StoreManager.Service is not LocalStore store || store.OpenWindow == null) yield break;
        store.OpenWindow.Buy();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.35f);
    }

    /// <summary>A pack pressed with the offline switch on: the no-network popup.</summary>
    public static IEnumerator NoNetwork()
    {
        yield return Cash();
        Device.ForceOffline = true;
        var pane = MenuControl.instance!.shopPane!;
        pane.ItemClicked(pane.cashPage!.shopItems[0]);
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.5f);
        Device.ForceOffline = false;
    }
}
