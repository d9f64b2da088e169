/*
 * Drives the customisation pane inside a full menu scene and compares what the widgets show with
 * what the vehicle and the wallet hold. Tests that need a vehicle go through Open, which prepares
 * the player inside the world's setup callback, and then call the window's own methods in place of
 * taps. Previewing and buying are separate steps: ChangePartGroup and ChangeDecal alter what is
 * shown, ConfirmBuy makes it owned, and paint is stored without a purchase. CarManager, PlayerData
 * and PopupManager are shared singletons, so a test reads its starting values before it acts.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Garage;

/// <summary>The customisation on the real menu scene with the shipped catalogue (its cars have body kits, its motorbikes decals).</summary>
public class CustomizeCarPaneTests
{
    /// <summary>
    /// Usable only after the menu has built its panes: a missing car pane throws here, a missing
    /// window at its first use by the caller.
    /// </summary>
    private static CustomizeDecalsWindow Window(MenuWorld w) => w.Menu.carPane!.paintAndDecalsWindow!;

    // The first tier-1 vehicle with body kits, or the first without, made current and owned.
    private static string Give(bool kits)
    {
        // First throws if the catalogue has no match. A vehicle without kits must also have at
        // least three decals, because the decal test goes on to index 2; with kits the number of
        // decals does not matter.
        var data = CarManager.GetCarsByTier("1", false).First(c => c.buyable && c.HasPartGroups() == kits && (kits || c.decals.Length > 2));
        CarManager.Instance.BuyCar(data.id!, true, 0, true);
        CarManager.Instance.CurrentPlayerCarId = data.id;
        return data.id!;
    }

    /// <summary>
    /// The money is added to whatever the player starts with, so tests compare balances before and
    /// after instead of expecting the sums passed here.
    /// </summary>
    private static MenuWorld Open(bool kits, out string id, int cash = 0, int premium = 0)
    {
        // A lambda cannot capture an out parameter, so the setup callback writes to this local,
        // and id is assigned once the constructor has run it.
        string given = "";
        var w = new MenuWorld(() =>
        {
            given = Give(kits);
            PlayerData.AddCurrency(CurrencyType.Cash, cash);
            PlayerData.AddCurrency(CurrencyType.Premium, premium);
        });
        id = given;
        w.Menu.ShowCustomize();
        w.Settle();
        Assert.Equal(PaneType.Customize, w.Menu.GetCurrentPaneType());
        return w;
    }

    /// <summary>
    /// Settles after going back, so that the checks that follow see the menu after the change of
    /// pane.
    /// </summary>
    private static void Leave(MenuWorld w)
    {
        w.Menu.GoBack();
        w.Settle();
    }

    /// <summary>
    /// Reads the showcase model and not the window, which proves that a preview reached the vehicle
    /// itself. It is null when no part group is on the model; callers look for the kit's path
    /// inside the name instead of expecting an exact match.
    /// </summary>
    private static string? ShownKitPath(MenuWorld w) => w.Menu.mainShowcase!.model!.currentPartGroup?.gameObject.name;

    [Fact]
    public void A_vehicle_with_kits_hides_the_decal_selectors_lists_one_chip_per_kit_and_prices_an_unowned_kit()
    {
        using var w = Open(kits: true, out string id);
        var win = Window(w);
        var kits = CarManager.GetCar(id)!.partGroups;
        Assert.True(win.hasPartGroups);
        Assert.False(win.decalCycler!.gameObject.activeSelf);
        Assert.False(win.decalColorPicker!.gameObject.activeSelf);
        Assert.True(win.partGroupCycler!.gameObject.activeSelf);
        Assert.Equal(kits.Length, win.decalCompactList!.items.Count);
        Assert.Equal(LocalizationText("kit_stock"), win.partGroupCycler.tmpLabel!.text);

        // One step from the stock kit at index 0 gives kits[1]. It is not owned, so the price
        // replaces the use button, while the model wears the kit before anything is paid.
        win.ChangePartGroup(1);
        Assert.Equal(kits[1].id, win.currentPartGroup!.id);
        Assert.Equal(LocalizationText(kits[1].displayName!), win.partGroupCycler.tmpLabel!.text);
        Assert.True(win.priceButtons!.gameObject.activeSelf);
        Assert.Equal(kits[1].price.Cash.ToString("n0", FormatHelper.numberFormatter), win.priceButtons.cashButton!.display!.text);
        Assert.False(win.button!.gameObject.activeSelf);
        Assert.Contains(kits[1].path!, ShownKitPath(w));
        Assert.True(win.bonusDisplay!.gameObject.activeSelf);
    }

    [Fact]
    public void Kits_wrap_and_leaving_after_a_preview_shows_the_fitted_kit_again()
    {
        using var w = Open(kits: true, out string id);
        var win = Window(w);
        var kits = CarManager.GetCar(id)!.partGroups;
        // A step of -1 from index 0 wraps to the last kit. Nothing is bought, so leaving has to
        // put kits[0] back on the model as well as keep it as the stored choice.
        win.ChangePartGroup(-1);
        Assert.Equal(kits[^1].id, win.currentPartGroup!.id);
        Assert.Contains(kits[^1].path!, ShownKitPath(w));
        Leave(w);
        Assert.Contains(kits[0].path!, ShownKitPath(w));
        Assert.Equal(kits[0].id, CarManager.Instance.CurrentPlayerCar!.GetCurrentPartGroupId());
    }

    [Fact]
    public void Decals_wrap_and_an_unowned_one_shows_its_price_until_bought_then_it_is_fitted_with_use_disabled()
    {
        using var w = Open(kits: false, out string id, cash: 1_000_000);
        var win = Window(w);
        var car = CarManager.Instance.CurrentPlayerCar!;
        var decals = car.Data!.decals;
        Assert.False(win.hasPartGroups);
        Assert.True(win.decalCycler!.gameObject.activeSelf);
        Assert.False(win.partGroupCycler!.gameObject.activeSelf);
        Assert.Equal("", win.decalCycler.tmpLabel!.text);

        // The steps cover both ends: 0 - 1 wraps to Length - 1, one step on wraps back to 0, and
        // two more reach index 2, labelled II because index 0 has no numeral.
        win.ChangeDecal(-1);
        Assert.Equal(decals.Length - 1, win.currentDecalIndex);
        win.ChangeDecal(1);
        Assert.Equal(0, win.currentDecalIndex);
        win.ChangeDecal(2);
        var shown = decals[2];
        Assert.Equal("II", win.decalCycler.tmpLabel!.text);
        Assert.False(car.IsDecalOwned(shown.decalId));
        Assert.True(win.priceButtons!.gameObject.activeSelf);
        Assert.False(win.button!.gameObject.activeSelf);
        Assert.NotEqual(shown.decalId, car.GetCurrentDecalId());

        int before = PlayerData.Cash;
        // Installed only after the browsing, so the recorded names are those of the purchase, in
        // the order they were sent.
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        // BuyCurrent only raises the question. ConfirmBuy, called here in place of the popup's
        // button, takes the money and fits the decal.
        win.BuyCurrent();
        Assert.Equal("are_you_sure", MenuWorld.TitleOf(MenuWorld.TopPopup!));
        win.ConfirmBuy();
        Assert.True(car.IsDecalOwned(shown.decalId));
        Assert.Equal(shown.decalId, car.GetCurrentDecalId());
        Assert.Equal(before - shown.price.Cash, PlayerData.Cash);
        Assert.False(win.priceButtons.gameObject.activeSelf);
        Assert.True(win.button.gameObject.activeSelf);
        Assert.False(win.button.buttonEnabled);
        Assert.Equal(new[] { "decal_buy", "entry_customize_buy" }, analytics.Names);
        Assert.Equal(shown.decalId + "_s", analytics.ParamsOf("decal_buy")!["decal_id"]);
    }

    [Fact]
    public void Too_little_cash_shows_the_missing_funds_popup_and_buys_nothing()
    {
        using var w = Open(kits: true, out _);
        var win = Window(w);
        // Spends the whole balance, so the kit is out of reach whatever sum the player started
        // with.
        PlayerData.TrySpendingCurrency(CurrencyType.Cash, PlayerData.Cash);
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        win.ChangePartGroup(1);
        win.BuyCurrent();
        Assert.Equal("not_enough_soft_title", MenuWorld.TitleOf(MenuWorld.TopPopup!));
        PopupManager.ClearAll();
        // Called directly, past the popup, to show that ConfirmBuy checks the funds itself: the
        // kit stays unowned and no event is sent.
        win.ConfirmBuy();
        Assert.False(CarManager.Instance.CurrentPlayerCar!.IsPartGroupOwned(win.currentPartGroup!.id));
        Assert.Empty(analytics.Names);
    }

    [Fact]
    public void Paint_and_decal_colour_are_free_stored_at_once_and_survive_leaving()
    {
        using var w = Open(kits: false, out string id);
        var win = Window(w);
        var car = CarManager.Instance.CurrentPlayerCar!;
        int cash = PlayerData.Cash;
        int paint = car.currentColorId;
        win.ChangeColor(1);
        win.ChangeDecalColor(1);
        Assert.NotEqual(paint, car.currentColorId);
        Leave(w);
        // Builds a second PlayerCar from the saved string, so the comparison covers what was
        // written to the save and not just the object in memory.
        var stored = new PlayerCar(SaveManager.Instance.GetString("PC_" + id), id);
        Assert.Equal(car.currentColorId, stored.currentColorId);
        Assert.Equal(car.currentDecalColorId, stored.currentDecalColorId);
        // Pins the number, because the equality above would also hold if the decal colour had
        // never changed.
        Assert.Equal(1, stored.currentDecalColorId);
        Assert.Equal(cash, PlayerData.Cash);
    }

    [Fact]
    public void Leaving_without_buying_is_reported_and_leaving_after_a_purchase_is_not()
    {
        using var w = Open(kits: true, out _, cash: 1_000_000);
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        Leave(w);
        // Counts visits that ended without a purchase; the expected 1 relies on the count being 0
        // when the world starts.
        Assert.Equal(1, GameAnalytics.counts.customizeEntryCount);
        w.Menu.ShowCustomize();
        w.Settle();
        var win = Window(w);
        win.ChangePartGroup(1);
        win.ConfirmBuy();
        Leave(w);
        // The purchase reported the one visit without buying and started the count again; leaving after it adds none.
        Assert.Equal(1, analytics.ParamsOf("entry_customize_buy")!["entry_customize_buy"]);
        Assert.Equal(0, GameAnalytics.counts.customizeEntryCount);
        Assert.True(TutorialManager.CustomizeDone);
    }

    [Fact]
    public void Without_a_vehicle_the_window_loads_nothing_and_shows_its_one_line_and_back_still_leaves()
    {
        // No setup callback, so no vehicle is given and currentPlayerCar stays null.
        using var w = new MenuWorld();
        w.Menu.ShowCustomize();
        w.Settle();
        var win = Window(w);
        Assert.Null(win.currentPlayerCar);
        Assert.False(win.selectors!.activeSelf);
        Assert.False(win.priceButtons!.gameObject.activeSelf);
        Assert.False(win.button!.gameObject.activeSelf);
        Assert.True(win.noVehicle!.activeSelf);
        // Without a vehicle these calls must return without throwing, and BuyCurrent must not open
        // a popup.
        win.ChangeColor(1);
        win.ChangeDecal(1);
        win.BuyCurrent();
        Assert.Null(MenuWorld.TopPopup);
        Leave(w);
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void The_plate_state_hides_the_panel_and_its_text_is_kept_on_the_vehicle_in_memory_only()
    {
        using var w = Open(kits: true, out string id);
        var pane = w.Menu.carPane!;
        pane.ChoosePlateAction();
        Assert.Equal(CustomizeCarPane.State.Plate, pane.currentState);
        Assert.False(pane.decalsBar!.activeSelf);
        pane.GoBackFromPlate("TRV 42");
        Assert.Equal(CustomizeCarPane.State.Main, pane.currentState);
        Assert.Equal("TRV 42", CarManager.Instance.CurrentPlayerCar!.customPlateText);
        // The fallback to an empty text covers a vehicle that has no saved string.
        Assert.DoesNotContain("TRV 42", SaveManager.Instance.GetString("PC_" + id) ?? "");
        pane.ChoosePlateAction();
        // Without an argument the call still returns to Main, as it does with a text.
        pane.GoBackFromPlate();
        Assert.Equal(CustomizeCarPane.State.Main, pane.currentState);
        pane.PaintDecalsAction();
        Assert.True(pane.decalsBar.activeSelf);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    public void The_decal_label_is_the_place_as_a_roman_numeral_and_nothing_for_the_first(int index, string label)
        => Assert.Equal(label, CustomizeDecalsWindow.DecalLabel(index));

    [Fact]
    public void A_bonus_of_2500_reads_with_a_blank_between_the_thousands()
    {
        using var w = Open(kits: true, out _);
        var bonus = Window(w).bonusDisplay!;
        bonus.SetBonus(2500);
        // Taken from the formatter because several kinds of blank are accepted; 2500 then reads as
        // 2, the separator and 500.
        string sep = FormatHelper.numberFormatter.NumberGroupSeparator;
        Assert.True(string.IsNullOrWhiteSpace(sep) || sep == "\u00a0" || sep == "\u202f");
        Assert.Contains("2" + sep + "500", bonus.bonusDisplay!.text);
        Assert.StartsWith("+", bonus.bonusDisplay.text);
    }

    [Fact]
    public void The_colour_picker_loads_one_tinted_element_per_colour_and_chooses_the_given_one()
    {
        using var w = new MenuWorld();
        var picker = ColorPicker.Build(w.Menu.transform, System.Numerics.Vector3.Zero, 400f);
        var colors = new[] { Color.red, Color.green, Color.blue };
        picker.LoadColors(colors, 1);
        var list = picker.scrollList!;
        Assert.Equal(3, list.Count);
        Assert.Equal(1, list.currentElementIndex);
        var elements = list.items.Select(i => i.GetComponent<ColorPickerElement>()!).ToArray();
        Assert.Equal(colors, elements.Select(e => e.Color).ToArray());
        Assert.True(elements[1].ring!.gameObject.activeSelf);
        Assert.False(elements[0].ring!.gameObject.activeSelf);
        // A second load replaces the elements of the first. Index 5 lies past the single colour
        // and ends up as 0, the only valid place.
        picker.LoadColors([Color.white], 5);
        Assert.Equal(1, list.Count);
        Assert.Equal(0, list.currentElementIndex);
    }

    private static string LocalizationText(string id) => Qelvo.Localization.LocalizationManager.GetText(id);
}
