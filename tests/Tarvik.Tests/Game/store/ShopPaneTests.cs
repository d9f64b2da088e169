/*
 * Drives the shop pane inside a running menu and checks what the player sees, what reaches the
 * store and what the analytics funnel records. A rig builds the menu on a scripted store that
 * stays silent until StartStore is called, so a test chooses whether the pane opens before or
 * after prices arrive. Tests then move through the pane with its own actions, with keys or with
 * clicks, and let the menu settle before they look. A purchase has two halves: an action adds an
 * id to the store's Started list, and Deliver completes it later. The network switch and the
 * funnel counters are static state, so they are reached through their classes and not through the
 * rig.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Store;

public class ShopPaneTests
{
    // The menu on a scripted store that has not answered yet; the shop funnel's calls as they come.
    private sealed class Rig : IDisposable
    {
        public readonly ScriptedStore Store = new();
        public RecordedAnalytics Analytics = null!;
        public readonly MenuWorld W;

        /// <summary>
        /// The caller's seed runs before the recorder is installed, so the recorder is in place
        /// only after that seed's own changes. Analytics stays null until the menu world runs this
        /// callback.
        /// </summary>
        public Rig(Action? seed = null)
        {
            W = new MenuWorld(beforeStart: () => StoreManager.Service = Store, seed: () =>
            {
                seed?.Invoke();
                Analytics = RecordedAnalytics.Install();
            });
        }

        public ShopPane Pane => W.Menu.shopPane!;

        /// <summary>
        /// Each price is the reference price plus one cent, so a label shows which source it came
        /// from: a 0.99 pack reads 1.00 once the store has answered. An id without shop data sells
        /// for 0.01.
        /// </summary>
        public void StartStore() =>
            Store.SellingEverything(id => (decimal)(GameData.instance!.shopData!.GetIAPData(id)?.referencePrice ?? 0f) + 0.01m).AnswerStart();

        public void Back()
        {
            W.Menu.GoBack();
            W.Settle();
        }

        // A key pressed for one frame and released in the next, as the desktop reports it.
        public void Key(Key k)
        {
            // The frame is cleared between press and release, because a key left in the pressed
            // set would count as pressed again in the second step. The last clear drops the
            // release before the menu settles.
            var f = W.Game.World.InputFrame;
            f.Clear();
            f.pressed.Add(k);
            f.held.Add(k);
            W.Game.Step();
            f.Clear();
            f.released.Add(k);
            W.Game.Step();
            f.Clear();
            W.Settle();
        }

        public void Dispose() => W.Dispose();
    }

    // road -> the funnel's events (purchases' own events left out) and its counters: main window, cash page, gem page
    public static TheoryData<string, string[], int, int, int> Funnels => new()
    {
        { "opened for gems", Array.Empty<string>(), 0, 0, 0 },
        { "a cash pack bought, then the gem page", new[] { "entry_shop_soft" }, 0, 0, 0 },
        { "back from the cash page", Array.Empty<string>(), 0, 1, 0 },
        { "in and out", Array.Empty<string>(), 1, 0, 0 },
    };

    /// <summary>
    /// The counters are compared while the shop is still open, except on the last road. Unless that
    /// road was taken, the test then leaves the shop and checks the closing event too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Funnels))]
    public void Each_move_between_the_shop_s_windows_feeds_the_funnel(string road, string[] events, int main, int cash, int premium)
    {
        using var rig = new Rig();
        rig.StartStore();
        var pane = rig.Pane;
        switch (road)
        {
            // The shop opens straight on the gem page and no window has been left yet, so every
            // counter is still 0.
            case "opened for gems":
                rig.W.Menu.ShowShop(CurrencyType.Premium);
                rig.W.Settle();
                Assert.Same(pane.premiumWindow, pane.currentWindow);
                break;
            // A purchase changes how the cash page is reported: the row expects entry_shop_soft
            // and a cash count of 0, while the road that goes back without buying expects no event
            // and a count of 1.
            case "a cash pack bought, then the gem page":
                rig.W.Menu.ShowShop();
                rig.W.Settle();
                pane.ShowCashAction();
                rig.Store.Deliver("cash_1");
                // The delivery brings up an award popup, which is cleared before the move to the
                // next page.
                PopupManager.ClearAll();
                pane.ShowPremiumAction();
                break;
            case "back from the cash page":
                rig.W.Menu.ShowShop();
                rig.W.Settle();
                pane.ShowCashAction();
                rig.Back();
                // Back from a page lands on the main window; the shop stays.
                Assert.Equal(PaneType.Shop, rig.W.Menu.GetCurrentPaneType());
                Assert.True(pane.IsInMain);
                break;
            // This is the road "in and out". A new row in Funnels without its own case would land
            // here as well.
            default:
                rig.W.Menu.ShowShop();
                rig.W.Settle();
                rig.Back();
                Assert.NotEqual(PaneType.Shop, rig.W.Menu.GetCurrentPaneType());
                break;
        }
        // The prefix also matches the closing entry_shop event. The empty list for "in and out"
        // therefore shows that leaving from the main window, with no page entered, sends no such
        // event and only raises the main count to 1.
        Assert.Equal(events, rig.Analytics.Names.Where(n => n.StartsWith("entry_shop", StringComparison.Ordinal)));
        var counts = GameAnalytics.counts;
        Assert.Equal((main, cash, premium), (counts.mainShopEntryCount, counts.cashShopEntryCount, counts.premiumShopEntryCount));
        if (road != "in and out")
        {
            // Leaving the shop from a page: that page counts as left, then the shop as left with pages entered.
            if (!pane.IsInMain) rig.Back();
            // From a page it takes two steps back, one to the main window and one out. The road
            // that already went back from the cash page needs only this one.
            rig.Back();
            Assert.NotEqual(PaneType.Shop, rig.W.Menu.GetCurrentPaneType());
            Assert.Equal("entry_shop", rig.Analytics.Names[^1]);
            Assert.Equal(0, rig.Analytics.ParamsOf("entry_shop")!["entry_shop_continue"]);
            // The gem page was left without a purchase, so its count goes from 0 to 1 here.
            if (road == "a cash pack bought, then the gem page") Assert.Equal(1, GameAnalytics.counts.premiumShopEntryCount);
        }
    }

    [Fact]
    public void The_pages_hold_one_card_per_pack_with_the_store_s_price_once_it_answers()
    {
        using var rig = new Rig();
        rig.W.Menu.ShowShop();
        rig.W.Settle();
        var shop = GameData.instance!.shopData!;
        var pane = rig.Pane;
        foreach (var (page, type) in new[] { (pane.cashPage!, CurrencyType.Cash), (pane.premiumPage!, CurrencyType.Premium) })
        {
            var rows = shop.GetNormalItemsByType(type);
            // Comparing the sequences checks number and order together: a missing, doubled or
            // misplaced card fails.
            Assert.Equal(rows.Select(r => r.id), page.shopItems.Select(i => i.itemId));
            Assert.All(page.shopItems, i => Assert.Equal(StoreManager.GetPriceStringFor(i.itemId!), i.buttonLabel!.text));
        }
        // The loop only compares labels with the price function, so these fixed texts pin the
        // actual values. With the store silent they are the reference prices.
        Assert.Equal("0.99 USD", pane.cashPage!.shopItems[0].buttonLabel!.text);
        Assert.Equal("6.99 USD", pane.unlimitedFuelPriceDisplay!.text);

        // The pane stays open while the store answers, so its labels must refresh in place: 0.99
        // becomes 1.00 and 6.99 becomes 7.00.
        rig.StartStore();
        Assert.Equal("1.00 USD", pane.cashPage.shopItems[0].buttonLabel!.text);
        Assert.Equal("7.00 USD", pane.unlimitedFuelPriceDisplay.text);
        Assert.Equal("shop_cash_1", shop.GetNormalItem(pane.cashPage.shopItems[0].itemId!)!.titleId);
        Assert.Equal(Qelvo.Localization.LocalizationManager.GetText("shop_cash_1"), pane.cashPage.shopItems[0].labelDisplay!.text);
    }

    [Fact]
    public void Unlimited_fuel_once_owned_leaves_the_main_window_while_the_pack_prices_still_refresh()
    {
        // Ownership is seeded through the rig, so the pane already finds it when it first opens.
        using var rig = new Rig(() => PlayerData.SetUnlimitedFuel());
        rig.W.Menu.ShowShop();
        rig.W.Settle();
        var pane = rig.Pane;
        Assert.False(pane.unlimitedFuelButton!.activeSelf);
        // The refresh now runs with the fuel button hidden, and must still reach the cards.
        rig.StartStore();
        Assert.Equal("1.00 USD", pane.cashPage!.shopItems[0].buttonLabel!.text);
        // The shown entries stay centred.
        var shown = pane.mainWindow!.GetComponentsInChildren<Transform>(false).Where(t => t.parent == pane.mainWindow.transform).Where(t => t.gameObject.activeSelf && (t.name.EndsWith("Entry", StringComparison.Ordinal) || t.name == "FreeGoldWindow")).ToList();
        Assert.Equal(4, shown.Count);
        // Positions that add up to 0 have their average at the window's middle, so a gap left by
        // the hidden entry would show as an offset.
        Assert.Equal(0f, shown.Sum(t => t.localPosition.X), 2);
    }

    [Fact]
    public void A_pack_buys_through_the_store_and_without_a_network_the_player_is_told_instead()
    {
        using var rig = new Rig();
        rig.StartStore();
        rig.W.Menu.ShowShop(CurrencyType.Cash);
        rig.W.Settle();
        var pane = rig.Pane;
        // Index 2 is the third card, cash_3. Neither purchase is delivered yet, so both ids simply
        // queue up in Started in the order they were asked for.
        pane.cashPage!.shopItems[2].ButtonAction();
        pane.NoAdsAction();
        Assert.Equal(new[] { "cash_3", ShopData.NoAdsId }, rig.Store.Started);

        Device.ForceOffline = true;
        try
        {
            pane.cashPage.shopItems[0].ButtonAction();
            pane.UnlimitedFuelAction();
            // Still the two purchases from before: neither the card nor the fuel button reached
            // the store while offline.
            Assert.Equal(2, rig.Store.Started.Count);
            Assert.Equal("popup_connection_error_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        }
        finally
        {
            // The switch is static and would otherwise keep the later delivery, and other tests,
            // offline.
            Device.ForceOffline = false;
        }
        PopupManager.ClearAll();

        // The award comes with its popup in the menu, and the bar counts up to the new balance.
        int cash = PlayerData.Cash;
        rig.Store.Deliver("cash_3");
        Assert.Equal("congratulations", MenuWorld.TitleOf(MenuWorld.TopPopup!));
        var funds = rig.W.Menu.bar!.GetComponentInChildren<FundsDisplay>()!;
        rig.W.Game.Frames(3);
        // Both ends are exclusive of the real balances: after 3 frames the display must have left
        // the old value and not yet reached the new one, which proves that it counts and does not
        // jump.
        Assert.InRange(funds.cashDisplay!.val, cash + 1, cash + 80000 - 1);
        rig.W.Game.Frames(90);
        Assert.Equal(cash + 80000, funds.cashDisplay.val);
    }

    [Fact]
    public void Keys_open_the_pages_and_escape_goes_back_to_the_main_window_then_out()
    {
        using var rig = new Rig();
        rig.W.Menu.ShowShop();
        rig.W.Settle();
        var pane = rig.Pane;
        rig.StartStore();
        rig.Key(Tarvik.Engine.Key.Alpha1);
        Assert.Same(pane.cashWindow, pane.currentWindow);
        Assert.True(ShopPane.IsTabLit(pane.CashTab));
        // The first arrow shows the focus on the first pack, the next ones move along the cards.
        var focus = STouchSCamController.instance!.GetComponent<MenuFocus>()!;
        // Traced by index: the first Right lights card 0, the next two move to 1 and 2, and Left
        // returns to 1, which is cash_2.
        foreach (var k in new[] { Tarvik.Engine.Key.Right, Tarvik.Engine.Key.Right, Tarvik.Engine.Key.Right, Tarvik.Engine.Key.Left })
            rig.Key(k);
        Assert.Same(pane.cashPage!.shopItems[1].button, focus.focused);
        // The desktop turns Enter into a press on the ring's target: here, a click on its centre.
        var box = focus.focused!.GetComponent<BoxCollider>()!;
        // The collider's centre is in the button's local space, so it goes to world space first
        // and then to screen pixels for the click.
        var at = Camera.main!.WorldToScreenPoint(focus.focused.transform.TransformPoint(box.center));
        rig.W.Click(new System.Numerics.Vector2(at.X, at.Y), 3);
        Assert.Equal(new[] { "cash_2" }, rig.Store.Started);
        rig.Key(Tarvik.Engine.Key.Alpha2);
        Assert.Same(pane.premiumWindow, pane.currentWindow);
        // The cash page was visited before the gem page, yet one Escape reaches the main window:
        // pages do not stack up.
        rig.Key(Tarvik.Engine.Key.Escape);
        Assert.True(pane.IsInMain);
        Assert.Equal(PaneType.Shop, rig.W.Menu.GetCurrentPaneType());
        rig.Key(Tarvik.Engine.Key.Escape);
        Assert.NotEqual(PaneType.Shop, rig.W.Menu.GetCurrentPaneType());
    }
}
