/*
 * Drives the dealer pane through its two states, the league chooser and the vehicle view, and
 * checks purchases, deliveries, offers and navigation. A test enters through FromMain or through a
 * preset, SetForSpecificCar, SetForSpecificTier or SetForSpecialPromo, which is called before
 * ShowPane; the way in decides where Back leads. OnCashCar then walks the strip to a vehicle the
 * player can pay for, and the buy, skip and use actions work on the vehicle on show. Ownership,
 * money and promotions live in shared singletons, against which the widgets are compared.
 */
using Tarvik.Game.Store;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Garage;

using State = DealerPane.State;

public class DealerPaneTests
{
    // Entered from the main menu with the run's daily-deals popup already seen.
    private static DealerPane FromMain(MenuWorld w)
    {
        // Has to be set before the dealer opens, or the deals popup could be the TopPopup that the
        // tests read.
        PromotionManager.Instance.NotifiedAboutNormalPromotions = true;
        w.Menu.ShowDealerFromMain();
        w.Settle();
        return w.Menu.dealerPane!;
    }

    // The car view of league 1 on its first vehicle sold for cash, with the cash for it (and a little more).
    private static CarData OnCashCar(DealerPane dealer, Func<CarData, bool>? also = null)
    {
        // Makes at most one round of the strip, from wherever it opens, and leaves the dealer
        // standing on the match, so that a buy call straight afterwards applies to it.
        dealer.ShowFilteredCars(CarFilterType.Tier, "T1");
        for (int i = 0; i < dealer.currentCars.Length; i++)
        {
            var car = dealer.currentCar!;
            if (car.price.Cash > 0 && !CarManager.Instance.IsCarOwned(car.id) && (also?.Invoke(car) ?? true))
            {
                // Tops the balance up to the price and adds 10. With a price of 500 and 200 in
                // cash it adds 310, leaving 510; with 800 in cash it adds just the 10.
                PlayerData.AddCurrency(CurrencyType.Cash, Math.Max(0, car.price.Cash - PlayerData.Cash) + 10);
                return car;
            }
            dealer.NextCar();
        }
        // Reached when a whole round finds nothing, which includes the case where the extra
        // condition turns down each candidate.
        throw new InvalidOperationException("league 1 sells no vehicle for cash");
    }

    [Fact]
    public void The_first_cash_vehicle_comes_at_once_as_the_current_one_and_the_second_is_delivered_with_the_skip_offered()
    {
        using var w = new MenuWorld();
        var dealer = FromMain(w);
        var first = OnCashCar(dealer);
        // Read after OnCashCar, which adds money itself, so the later difference is the price
        // alone.
        int cash = PlayerData.Cash;

        // The action only asks. Ownership and payment wait for button 1 of the popup, which is why
        // the vehicle is checked as unowned in between.
        dealer.BuyWithCashAction();
        Assert.Equal("buy_motor_pop_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.False(CarManager.Instance.IsCarOwned(first.id));
        MenuWorld.TopPopup!.ButtonAction(1);
        Assert.Equal(first.id, CarManager.Instance.CurrentPlayerCarId);
        Assert.False(CarManager.Instance.GetPlayerCar(first.id)!.IsBeingDelivered);
        Assert.Equal(cash - first.price.Cash, PlayerData.Cash);
        Assert.Null(MenuWorld.TopPopup);
        // Owned now: the price gives way to the use button, off for the vehicle already driven.
        Assert.False(dealer.priceButtonGroup!.gameObject.activeSelf);
        Assert.True(dealer.useCarButton!.gameObject.activeSelf);
        Assert.False(dealer.useCarButton.buttonEnabled);

        // The first vehicle is passed over because it is owned now, and the condition on
        // deliveryTime makes sure that there is a delivery to wait for.
        var second = OnCashCar(dealer, c => c.deliveryTime >= 1);
        Assert.True(dealer.importPic!.activeSelf);
        // Skips the question, so the popup on top afterwards is the one about the delivery.
        dealer.BuyWithCashConfirmed();
        var owned = CarManager.Instance.GetPlayerCar(second.id)!;
        Assert.True(owned.IsBeingDelivered);
        Assert.Equal(first.id, CarManager.Instance.CurrentPlayerCarId);
        Assert.Equal("delivery_title", MenuWorld.TitleOf(MenuWorld.TopPopup!));
        Assert.True(dealer.deliveryGroup!.gameObject.activeSelf);
        Assert.False(dealer.useCarButton.gameObject.activeSelf);
        // A Refresh stays scheduled while the vehicle is on its way.
        Assert.True(dealer.IsInvoking(dealer.Refresh));
    }

    [Fact]
    public void Skipping_a_delivery_costs_the_catalogue_fixed_gold_and_without_it_nothing_changes()
    {
        // The player already owns a vehicle, since a first purchase would arrive at once and leave
        // no delivery to skip.
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var dealer = FromMain(w);
        var car = OnCashCar(dealer, c => c.deliveryTime >= 1);
        dealer.BuyWithCashConfirmed();
        // Removes the delivery popup, so that the next TopPopup comes from the skip.
        PopupManager.ClearAll();
        var owned = CarManager.Instance.GetPlayerCar(car.id)!;
        // Lets some of the delivery pass first: the cost must still be the catalogue's figure and
        // not shrink with the time left.
        w.Game.Frames(120);

        PlayerData.TrySpendingCurrency(CurrencyType.Premium, PlayerData.PremiumCurrency);
        // One short of the cost, the nearest balance that must be refused.
        PlayerData.AddCurrency(CurrencyType.Premium, car.deliverySkipCost - 1);
        dealer.SkipDeliveryAction();
        Assert.Equal("not_enough_hard_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.True(owned.IsBeingDelivered);
        PopupManager.ClearAll();

        // The balance becomes cost - 1 + 11 = cost + 10, so 10 remain after the skip. With a cost
        // of 20: 19 + 11 = 30, and 30 - 20 = 10.
        PlayerData.AddCurrency(CurrencyType.Premium, 11);
        dealer.SkipDeliveryAction();
        Assert.False(owned.IsBeingDelivered);
        Assert.Equal(10, PlayerData.PremiumCurrency);
        Assert.True(dealer.useCarButton!.gameObject.activeSelf && dealer.useCarButton.buttonEnabled);
    }

    [Fact]
    public void A_second_press_on_the_focused_league_opens_it_and_a_press_on_another_only_focuses_it()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var dealer = FromMain(w);
        Assert.Equal(State.ChooseFilter, dealer.currentState);
        Assert.Equal("T1", dealer.currentItemId);

        dealer.ButtonPressed(ButtonListItem.Type.FilterTier, "T3");
        Assert.Equal(State.ChooseFilter, dealer.currentState);
        Assert.Equal("T3", dealer.currentItemId);
        Assert.Equal(PaneKit.T("dealer_tap_to_see_cars_tier", "3"), dealer.filterDisplay!.label!.text);

        dealer.ButtonPressed(ButtonListItem.Type.FilterTier, "T3");
        Assert.Equal(State.ShowCar, dealer.currentState);
        Assert.NotEmpty(dealer.currentCars);
        Assert.All(dealer.currentCars, c => Assert.Equal(3, c.tier));
        // Comparing the sequences checks the order too: the strip must follow the order that
        // GetCarsByTier returns.
        Assert.Equal(CarManager.GetCarsByTier("3", false).Select(c => c.id), dealer.currentCars.Select(c => c.id));
    }

    [Fact]
    public void Back_from_a_league_opened_here_returns_to_the_chooser_on_it_and_a_preset_view_closes_the_pane()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var dealer = FromMain(w);
        // Two presses are needed, the first to focus league 2 and the second to open it.
        dealer.ButtonPressed(ButtonListItem.Type.FilterTier, "T2");
        dealer.ButtonPressed(ButtonListItem.Type.FilterTier, "T2");
        // Moves off the opening vehicle, to show that Back leaves the vehicle view in one go and
        // does not retrace the vehicles seen.
        dealer.NextCar();
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal(PaneType.CarShop, w.Menu.GetCurrentPaneType());
        Assert.Equal((State.ChooseFilter, "T2"), (dealer.currentState, dealer.currentItemId));
        Assert.Equal("T2", dealer.filterList!.items[dealer.filterList.currentElementIndex].GetComponent<ButtonListItem>()!.itemId);
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());

        // The same kind of view, but preset before the pane opens: the chooser was never passed
        // through, so a single Back closes the dealer.
        dealer.SetForSpecificTier(2);
        w.Menu.ShowPane(PaneType.CarShop, true);
        w.Settle();
        Assert.Equal(State.ShowCar, dealer.currentState);
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
    }

    /// <summary>
    /// The text names the case and also selects the branch of the switch. The third one is handled
    /// by default, so a mistyped label would run as that case.
    /// </summary>
    [Theory]
    [InlineData("an unknown vehicle")]
    [InlineData("a league with nothing on sale")]
    [InlineData("no special promotion")]
    public void Nothing_to_show_leaves_the_dealer_in_the_chooser(string entry)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var dealer = w.Menu.dealerPane!;
        switch (entry)
        {
            case "an unknown vehicle": dealer.SetForSpecificCar("no-such-vehicle"); break;
            case "a league with nothing on sale": dealer.SetForSpecificTier(9); break;
            default:
                PromotionManager.Instance.specialPromotions.Clear();
                dealer.SetForSpecialPromo();
                break;
        }
        w.Menu.ShowPane(PaneType.CarShop, true);
        w.Settle();
        Assert.Equal(State.ChooseFilter, dealer.currentState);
        // The entry flags must be cleared along with the state, because the pane now behaves as an
        // ordinary chooser that one Back closes.
        Assert.False(dealer.dealerIsPreset);
        Assert.False(dealer.isSpecialPromo);
        Assert.True(dealer.filterGroup!.activeSelf);
        Assert.False(dealer.carGroup!.activeSelf);
        w.Menu.GoBack();
        w.Settle();
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tutorial_purchase_step_is_done_on_a_purchase_or_on_driving_an_owned_vehicle(bool buy)
    {
        string? owned = null;
        using var w = new MenuWorld(() =>
        {
            // Given but not selected, so that UseAction has a real change to make.
            if (!buy) owned = MenuWorld.GiveCarWithoutSelecting(1);
            MenuWorld.SetTutorial(TutorialStep.BuyMotor);
        });
        var dealer = w.Menu.dealerPane!;
        // The tutorial step may already have brought the menu to the dealer; only otherwise is it
        // opened here, on league 1.
        if (w.Menu.GetCurrentPaneType() != PaneType.CarShop)
        {
            dealer.SetForSpecificTier(1);
            w.Menu.ShowPane(PaneType.CarShop, true);
            w.Settle();
        }
        Assert.Equal(State.ShowCar, dealer.currentState);
        Assert.True(dealer.TutorialPopupSelectMotor!.activeSelf);
        if (buy)
        {
            OnCashCar(dealer);
            dealer.BuyWithCashConfirmed();
        }
        else
        {
            while (dealer.currentCar!.id != owned) dealer.NextCar();
            // UseAction applies to the vehicle on show, so the loop steps to the owned one first.
            // That vehicle has to be in the strip for the loop to end.
            dealer.UseAction();
            Assert.Equal(owned, CarManager.Instance.CurrentPlayerCarId);
        }
        // Greater than, and not one exact step, so the check holds whichever later step the
        // tutorial moves to.
        Assert.True(TutorialManager.TutorialStep > TutorialStep.BuyMotor);
        Assert.False(dealer.TutorialPopupSelectMotor.activeSelf);
    }

    /// <summary>
    /// The same vehicle 2 costs 4875 with league 2 unlocked and 1625, a third of that, with league
    /// 6 unlocked: the wider the gap, the lower the price.
    /// </summary>
    [Theory]
    [InlineData(2, "4", 28000)]
    [InlineData(2, "2", 4875)]
    [InlineData(6, "2", 1625)]
    public void A_daily_deal_is_priced_by_the_gap_to_the_players_league_and_the_own_league_pays_in_full(int unlocked, string car, int price)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        Tarvik.Game.Race.RaceManager.Instance.UnlockedTier = unlocked;
        var promotions = PromotionManager.Instance;
        // The used deals are kept per league, so the vehicle has to be entered under its own tier.
        promotions.usedNormalPromotions[CarManager.GetCar(car)!.tier].Add(car);
        promotions.NotifiedAboutNormalPromotions = true;
        var dealer = w.Menu.dealerPane!;
        dealer.SetForSpecificCar(car);
        w.Menu.ShowPane(PaneType.CarShop, true);
        w.Settle();
        Assert.Equal(car, dealer.currentCar!.id);
        Assert.Equal(price, dealer.currentCarPrice.Cash);
        // Derives the expected badge from the prices: it is shown exactly when the price asked
        // differs from the catalogue's.
        Assert.Equal(price != CarManager.GetCar(car)!.price.Cash, dealer.discountGroup!.activeSelf);
    }

    [Fact]
    public void The_special_offer_shows_a_quarter_off_with_its_bonus_and_no_arrows()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var promotions = PromotionManager.Instance;
        promotions.specialPromotions.Clear();
        // The only offer in the list, which fixes the vehicle that the pane picks and leaves the
        // arrows nothing to step to.
        promotions.specialPromotions.Add("8");
        var dealer = w.Menu.dealerPane!;
        dealer.SetForSpecialPromo();
        w.Menu.ShowPane(PaneType.CarShop, true);
        w.Settle();
        Assert.Equal("8", dealer.currentCar!.id);
        Assert.Equal(135, dealer.currentCarPrice.PremiumCurrency);
        Assert.True(dealer.specialPriceButtonGroup!.gameObject.activeSelf);
        Assert.False(dealer.nextCarButton!.activeSelf);
        Assert.False(dealer.prevCarButton!.activeSelf);
        Assert.True(promotions.IsViewingSpecialPromo);
    }

    [Fact]
    public void The_keys_step_the_leagues_and_vehicles_and_change_the_paint()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // Without a daily deal in league 2 its strip opens on its first vehicle.
        PromotionManager.Instance.usedNormalPromotions[2].Clear();
        var dealer = FromMain(w);
        // The first key shows the focus on the current league; the next steps the strip.
        Key(w, Tarvik.Engine.Key.Right);
        Assert.Equal("T1", dealer.currentItemId);
        Key(w, Tarvik.Engine.Key.Right);
        Assert.Equal("T2", dealer.currentItemId);
        Key(w, Tarvik.Engine.Key.Enter);
        Assert.Equal(State.ShowCar, dealer.currentState);
        Assert.All(dealer.currentCars, c => Assert.Equal(2, c.tier));
        var first = dealer.currentCar;
        Key(w, Tarvik.Engine.Key.Right);
        // In a league with a single vehicle the step comes back to index 0; with more it reaches
        // 1.
        Assert.Equal(dealer.currentCars.Length > 1 ? 1 : 0, dealer.currentCarIndex);
        Key(w, Tarvik.Engine.Key.Left);
        Assert.Same(first, dealer.currentCar);
        // E and Q step the paint forwards and back, which can only be seen on a vehicle with more
        // than one colour.
        if (dealer.colorIds.Length > 1)
        {
            Key(w, Tarvik.Engine.Key.E);
            Assert.Equal(1, dealer.currentColorIndex);
            Key(w, Tarvik.Engine.Key.Q);
            Assert.Equal(0, dealer.currentColorIndex);
        }
        Key(w, Tarvik.Engine.Key.Escape);
        Assert.Equal((State.ChooseFilter, "T2"), (dealer.currentState, dealer.currentItemId));
    }

    /// <summary>
    /// Plays one full key stroke: a frame with the key pressed and held, then a frame with it
    /// released. The input frame belongs to the world and is edited in place, so it is cleared
    /// between the steps; otherwise the second frame would count as another press. The method
    /// shares its name with the enum, hence the full type name at the calls.
    /// </summary>
    private static void Key(MenuWorld w, Tarvik.Engine.Key k)
    {
        var f = w.Game.World.InputFrame;
        f.Clear();
        f.pressed.Add(k);
        f.held.Add(k);
        w.Game.Step();
        f.Clear();
        f.released.Add(k);
        w.Game.Step();
        f.Clear();
        w.Settle();
    }
}
