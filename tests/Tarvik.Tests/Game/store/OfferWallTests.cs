/*
 * Tests the offer wall, from the shop's free gold button to the payment, on a LocalOfferWall in
 * place of the real service. The wall has to be in TapjoyManager.Service before the menu starts,
 * which the Menu helper sees to. A press connects if needed, requests the content and opens a
 * window over several frames, so the tests step the game until a state is reached. Earned currency
 * arrives through HandleOnEarnedCurrency, which some tests call directly to check the amounts.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Store;

public class OfferWallTests
{
    // The menu on a local offer wall that connects at once, with a fixed seed.
    private static MenuWorld Menu(LocalOfferWall wall) => new(beforeStart: () =>
    {
        // Even with a delay of 0 the connection is not made within the call itself, so a test
        // still has to step frames before IsConnected is true.
        wall.ConnectSeconds = 0f;
        TapjoyManager.Service = wall;
    });

    /// <summary>
    /// The currency's name is not checked: "Coins" pays 40 like any other. With only Global.Init
    /// run and no menu, the balance and the lifetime total rise but no popup appears.
    /// </summary>
    [Fact]
    public void Currency_earned_away_from_the_menu_is_paid_without_a_popup_under_any_name()
    {
        using var game = new GameWorld();
        Global.Init();
        int premium = PlayerData.PremiumCurrency;
        long lifetime = ProfileData.TotalPremium;
        TapjoyManager.HandleOnEarnedCurrency("Coins", 40);
        Assert.Equal(premium + 40, PlayerData.PremiumCurrency);
        Assert.Equal(lifetime + 40, ProfileData.TotalPremium);
        Assert.False(PopupManager.HasActivePopups());
    }

    [Fact]
    public void A_second_init_creates_nothing()
    {
        using var game = new GameWorld();
        Global.Init();
        var manager = TapjoyManager.Instance;
        var wall = TapjoyManager.offerwall;
        TapjoyManager.Init();
        Assert.Same(manager, TapjoyManager.Instance);
        Assert.Same(wall, TapjoyManager.offerwall);
        // Counting the components catches a second one attached to the anchor even if Instance
        // still pointed to the first.
        Assert.Single(PersistentAnchor.Get().gameObject.GetComponentsInChildren<TapjoyManager>());
    }

    /// <summary>
    /// The limits apply to each award: 0 and -5 pay nothing and show nothing, 40 is paid in full,
    /// and 100 000 is paid as DefaultAwardCap.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(40, 40)]
    [InlineData(100_000, TapjoyManager.DefaultAwardCap)]
    public void An_award_below_one_is_ignored_and_one_above_the_cap_is_cut(int amount, int paid)
    {
        using var w = Menu(new LocalOfferWall(1));
        int premium = PlayerData.PremiumCurrency;
        TapjoyManager.HandleOnEarnedCurrency(LocalOfferWall.CurrencyName, amount);
        Assert.Equal(premium + paid, PlayerData.PremiumCurrency);
        // The congratulations show only for what was paid.
        Assert.Equal(paid > 0, PopupManager.HasActivePopups());
    }

    [Fact]
    public void Purchase_and_reward_requests_of_the_wall_are_completed_at_once_granting_nothing()
    {
        var wall = new LocalOfferWall(2);
        using var w = Menu(wall);
        int premium = PlayerData.PremiumCurrency, cash = PlayerData.Cash;
        var placement = wall.CreatePlacement(LocalOfferWall.PlacementName);
        var purchase = wall.AskPurchase(placement, "iap_1");
        var reward = wall.AskReward(placement, "gold", 50);
        // No frame is stepped after the two requests, so completion has to happen inside the
        // calls. Both currencies are compared, as a grant could land in either.
        Assert.True(purchase.Completed);
        Assert.True(reward.Completed);
        Assert.Equal((premium, cash), (PlayerData.PremiumCurrency, PlayerData.Cash));
    }

    [Fact]
    public void The_free_gold_button_connects_opens_the_wall_and_closing_it_pays_the_completed_offer_once()
    {
        var wall = new LocalOfferWall(3);
        using var w = Menu(wall);
        w.Menu.ShowShop(CurrencyType.Premium);
        w.Settle();
        var shop = w.Menu.shopPane!;
        // Read once the shop is open and before the press, so the differences below come from the
        // wall alone.
        int premium = PlayerData.PremiumCurrency;
        shop.FreeGoldAction();
        // The press only starts the connection; the window comes some frames later.
        Assert.False(wall.IsConnected);
        w.Game.StepUntil(() => wall.OpenWindow != null, 300);
        var window = wall.OpenWindow!;
        // At least four offers, so index 1, used below, exists.
        Assert.InRange(window.Offers.Count, 4, 6);
        window.Complete(1);
        Assert.Equal(LocalOfferWallWindow.OfferState.Checking, window.States[1]);
        w.Game.StepUntil(() => window.States[1] == LocalOfferWallWindow.OfferState.Done, 400);
        // A finished offer is not paid while the window is open. Closing it and stepping one frame
        // brings the gold.
        Assert.Equal(0, PlayerData.PremiumCurrency - premium);
        window.Close();
        w.Game.Step();
        Assert.Equal(premium + window.Offers[1].Gold, PlayerData.PremiumCurrency);
        Assert.True(PopupManager.HasActivePopups());
        // A second press opens it again on the connection made, and closing it without an offer pays nothing.
        shop.FreeGoldAction();
        w.Game.StepUntil(() => wall.OpenWindow != null, 300);
        wall.OpenWindow!.Close();
        w.Game.Step();
        // The total is the same as after the first closing, so the completed offer is not paid
        // again.
        Assert.Equal(premium + window.Offers[1].Gold, PlayerData.PremiumCurrency);
    }

    /// <summary>
    /// The switches are set after the shop has opened and before the press, so the failure hits the
    /// press itself. A failed request and missing content both come after a successful connection,
    /// so the wall stays connected in those two cases.
    /// </summary>
    [Theory]
    [InlineData("connect")]
    [InlineData("offline")]
    [InlineData("request")]
    [InlineData("content")]
    public void A_failed_connection_or_request_shows_nothing(string failure)
    {
        var wall = new LocalOfferWall(4);
        using var w = Menu(wall);
        w.Menu.ShowShop(CurrencyType.Premium);
        w.Settle();
        // "offline" has no case here, as it is a state of the device and not of the wall, and is
        // handled below.
        switch (failure)
        {
            case "connect": wall.Switches.ConnectFails = true; break;
            case "request": wall.Switches.RequestFails = true; break;
            case "content": wall.Switches.NoContent = true; break;
        }
        if (failure == "offline")
        {
            // Offline, the shop refuses with the no-network popup and does not connect.
            Device.ForceOffline = true;
            w.Menu.shopPane!.FreeGoldAction();
            w.Game.Frames(120);
            Assert.True(PopupManager.HasActivePopups());
            Assert.False(wall.IsConnected);
            return;
        }
        w.Menu.shopPane!.FreeGoldAction();
        w.Game.Frames(120);
        Assert.Null(wall.OpenWindow);
        Assert.Equal(failure != "connect", wall.IsConnected);
        // After a failed connection the next press tries again.
        if (failure == "connect")
        {
            wall.Switches.ConnectFails = false;
            w.Menu.shopPane!.FreeGoldAction();
            w.Game.StepUntil(() => wall.OpenWindow != null, 300);
            Assert.NotNull(wall.OpenWindow);
        }
    }

    [Fact]
    public void The_wall_s_keys_move_between_offers_complete_and_close()
    {
        var wall = new LocalOfferWall(5);
        using var w = Menu(wall);
        TapjoyManager.Connect();
        w.Game.StepUntil(() => wall.IsConnected, 100);
        TapjoyManager.ShowOffers();
        w.Game.StepUntil(() => wall.OpenWindow != null, 300);
        var window = wall.OpenWindow!;
        var f = w.Game.World.InputFrame;
        // The key is held for one frame and released for the next, so that pressing Down twice
        // counts as two presses.
        void Press(Key k)
        {
            f.Clear();
            f.pressed.Add(k);
            w.Game.Step();
            f.Clear();
            w.Game.Step();
        }
        w.Game.Step();
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Up);
        // Two steps down and one up from the first offer: 0, 1, 2, 1.
        Assert.Equal(1, window.Focus);
        Press(Key.Enter);
        Assert.Equal(LocalOfferWallWindow.OfferState.Checking, window.States[1]);
        // Escape closes the window even while an offer is still being checked.
        Press(Key.Escape);
        Assert.Null(wall.OpenWindow);
    }
}
