/*
 * Runs the dealer as two views of one pane, a league chooser and a car view, with SetState
 * switching between them. An entry point sets flags and may pick vehicles through
 * ShowFilteredCars; WillShow then applies the state. ShowCar redraws the whole car view from
 * currentCar and the player's ownership, and leaves the payable price in currentCarPrice, which
 * the buying methods spend. Purchases, delivery skips and vehicle changes end in Refresh, which
 * runs ShowCar again. Init must have built the widgets before vehicles are shown. FilterDisplay
 * writes the caption under the league strip.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// The car dealer: a strip of leagues to choose from, then the league's vehicles one by one on the garage showcase with
/// their stats and paints, bought with cash (delivered over time once the player has a vehicle) or gold (at once). An
/// owned vehicle can be driven from here, or its delivery skipped.
/// </summary>
public class DealerPane : Pane
{
    /// <summary>
    /// The state decides which of filterGroup and carGroup is active, which keys Update listens to
    /// and whether CanHide allows the pane to close.
    /// </summary>
    public enum State
    {
        ChooseFilter = 0,
        ShowCar = 1,
    }

    public const int TierCount = 5;
    public const string DiscountTextId = "dealer_discount";
    public const string DeliveryHintTextId = "dealer_delivery_hint";
    public const string MotorHintTextId = "dealer_motor_hint";

    /// <summary>
    /// Change this through SetState, which also switches the groups, the showcase hold, the info
    /// bar and the pending refresh. ButtonPressed, Refresh and Update all test it before they act.
    /// </summary>
    public State currentState;
    public CarFilterType currentFilterType = CarFilterType.Tier;
    /// <summary>
    /// Holds a league id such as "T1" in the chooser, but a vehicle id once ShowFilteredCars has
    /// opened the car view.
    /// </summary>
    public string currentItemId = "T1";
    /// <summary>
    /// The league that stepping back from the car view returns to. It is kept apart from
    /// currentItemId because that field is overwritten with a vehicle id.
    /// </summary>
    public string filterItemId = "T1";
    public CarData[] currentCars = Array.Empty<CarData>();
    public int currentCarIndex;
    public CarData? currentCar;
    /// <summary>
    /// The price a purchase really takes. ShowCar first sets it to the list price and then replaces
    /// it when a promotion applies, so it is valid only for the vehicle drawn last.
    /// </summary>
    public Price currentCarPrice;
    public int[] colorIds = Array.Empty<int>();
    public int currentColorIndex;
    /// <summary>
    /// True when the dealer was opened on a given vehicle or league. CanHide then lets the car view
    /// close directly instead of keeping the pane open for a step back to the chooser.
    /// </summary>
    public bool dealerIsPreset;
    /// <summary>
    /// Makes WillShow start in the chooser and lets ShowFilteredCars begin a league at its
    /// promotion car. HideFinished clears it, so it lasts for one visit.
    /// </summary>
    public bool dealerEnteredFromMain;
    /// <summary>
    /// While set, ShowCar uses the special gold price, ChangeCar does nothing, the paint picker is
    /// hidden and CanHide refuses.
    /// </summary>
    public bool isSpecialPromo;
    public string? currentBestNormalPromoCar;
    /// <summary>
    /// Counts vehicle steps for the tutorial hint, which stays through the first two and goes at
    /// the third. Nothing in this class resets it.
    /// </summary>
    public int carChangeCount;

    /// <summary>
    /// The widgets stay null until Build has run, which is why the methods reach them through null
    /// or IsAlive checks.
    /// </summary>
    public StatDisplayGroup? statDisplayGroup;
    public PriceButtonGroup? priceButtonGroup;
    public SpecialPriceButtonGroup? specialPriceButtonGroup;
    public OptionCycler? colorPicker;
    public FilterDisplay? filterDisplay;
    public FilterList? filterList;
    public SceneObject? filterGroup;
    public SceneObject? carGroup;
    public DeliveryButtonGroup? deliveryGroup;
    public DisableableMenuButton? useCarButton;
    public SceneObject? nextCarButton;
    public SceneObject? prevCarButton;
    public SceneObject? discountGroup;
    public TextMesh? discountDisplay;
    public SceneObject? importPic;
    public SceneObject? noImportStamp;
    public SceneObject? specialStamp;
    public SelectedIndicators? bottomIndicators;
    public SceneObject? TutorialPopupSelectMotor;

    private TextMesh? carNameDisplay;
    private TextMesh? carTierDisplay;
    private TextMesh? importDisplay;
    private SceneObject? specialBuyButton;
    private SceneObject? priceCard;
    private TextMesh? priceHeading;

    /// <summary>The daily-deals popup while it is open.</summary>
    public Popup? DealsPopup { get; private set; }

    /// <summary>The popup that asks before the special promotion is left, while it is open.</summary>
    public Popup? QuitPopup { get; private set; }

    /// <summary>
    /// Looked up on each use and null without a menu, so callers must allow for no showcase.
    /// </summary>
    public CarShowcase? Showcase => MenuControl.instance?.mainShowcase;

    // ------------------------------------------------------------------ entry points

    /// <summary>Opened from the main menu: the league chooser.</summary>
    public void EnteredFromMain()
    {
        // Only flags are set here; the chooser itself is opened by WillShow, which reads
        // dealerEnteredFromMain.
        dealerIsPreset = false;
        dealerEnteredFromMain = true;
        ClearSpecialPromo();
    }

    /// <summary>Opened on one vehicle (to buy the car a race needs).</summary>
    public void SetForSpecificCar(string id)
    {
        // Prepare comes first because ShowFilteredCars may set dealerIsPreset back to false when
        // it finds nothing to show; the other way round that result would be lost.
        Prepare(fromMain: false);
        ClearSpecialPromo();
        ShowFilteredCars(CarFilterType.Car, id);
    }

    /// <summary>Opened on one league's vehicles.</summary>
    public void SetForSpecificTier(int tier)
    {
        Prepare(fromMain: false);
        ClearSpecialPromo();
        ShowFilteredCars(CarFilterType.Tier, "T" + tier.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Opened on the special promotion car; without one, as from the main menu.</summary>
    public void SetForSpecialPromo()
    {
        string? car = PromotionManager.GetCurrentSpecialPromoCar();
        if (car == null || CarManager.GetCar(car) == null)
        {
            EngineLog.Info(GetTag() + "no special promotion car; the dealer opens as from the main menu.");
            EnteredFromMain();
            return;
        }
        Prepare(fromMain: false);
        // Set before the vehicle is shown, because ShowCar chooses between the special and the
        // normal price by this flag.
        isSpecialPromo = true;
        ShowFilteredCars(CarFilterType.Car, car);
        if (!isSpecialPromo) return;
        PromotionManager.ShownPromoCar();
        PromotionManager.Instance.IsViewingSpecialPromo = true;
        GameSessionInfo.isViewingPromotion = true;
    }

    /// <summary>The daily-deals popup's confirm: the league of the best promotion car.</summary>
    public void SetForBestPromo()
    {
        // The field is null unless WillShow found a promotion car after entering the chooser, and
        // then nothing happens. Otherwise dealerEnteredFromMain is still set, so ShowFilteredCars
        // starts on the promotion car itself and not on the league's first vehicle.
        var car = CarManager.GetCar(currentBestNormalPromoCar);
        if (car == null) return;
        ShowFilteredCars(CarFilterType.Tier, "T" + car.tier.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Builds the widgets if needed and records how the dealer was opened. The two flags are set as
    /// opposites here: a dealer that does not come from the main menu counts as preset.
    /// </summary>
    private void Prepare(bool fromMain)
    {
        if (!isInitialized) Init();
        dealerIsPreset = !fromMain;
        dealerEnteredFromMain = fromMain;
    }

    // ------------------------------------------------------------------ pane steps

    public override void Init()
    {
        base.Init();
        Build();
        // Fills the strip only while it is empty, so a repeated Init does not add the leagues
        // twice.
        if (filterList.IsAlive() && filterList!.Count == 0) BuildFilterList();
    }

    public override void WillShow()
    {
        base.WillShow();
        Showcase?.SetForDealer();
        if (dealerEnteredFromMain)
        {
            SetState(State.ChooseFilter);
            // Must follow SetState, which sets this field to null whenever it enters the chooser.
            // The value has to survive until the popup's confirm calls SetForBestPromo.
            currentBestNormalPromoCar = PromotionManager.GetBestNormalPromoCar();
            var promotions = PromotionManager.Instance;
            if (!promotions.NotifiedAboutNormalPromotions && currentBestNormalPromoCar != null) ShowDealsPopup(promotions);
        }
        else SetState(currentState);
        // The same limit of two vehicle changes as in ChangeCar, so a hint that was dismissed
        // there does not come back when the pane is shown again.
        bool hint = TutorialManager.TutorialStep == TutorialStep.BuyMotor && carChangeCount <= 2 && currentState == State.ShowCar;
        TutorialPopupSelectMotor?.SetActive(hint);
    }

    public override void HideFinished()
    {
        base.HideFinished();
        dealerEnteredFromMain = false;
        // ShowCar may have scheduled a Refresh for the end of a delivery; it must not redraw the
        // showcase after the pane has gone.
        CancelInvoke(Refresh);
        MenuControl.instance?.HoldShowcase(nameof(DealerPane), false);
        InfoBar.instance?.ResetCar();
    }

    public override void WillDestroy()
    {
        base.WillDestroy();
        // Releases the hold here too, for a pane destroyed without HideFinished. The key must be
        // the same string that SetState passes when it takes the hold.
        MenuControl.instance?.HoldShowcase(nameof(DealerPane), false);
    }

    /// <summary>
    /// The two refusals match the cases PrepareToHide handles. A league opened from the chooser
    /// gives false, as there is a chooser to go back to; the same view opened as preset gives true;
    /// a special promotion gives false until the player confirms leaving.
    /// </summary>
    public override bool CanHide() => base.CanHide() && !(currentState == State.ShowCar && !dealerIsPreset) && !isSpecialPromo;

    /// <summary>
    /// A special promotion is checked first and only raises a question, leaving the view as it is.
    /// Otherwise the car view steps back to the chooser, and in the chooser there is nothing to do.
    /// </summary>
    public override void PrepareToHide()
    {
        if (isSpecialPromo)
        {
            var popup = PopupManager.GetCleanPopup();
            popup.Init(null);
            popup.HideLabel();
            popup.SetBody("boss_offer_quit", Array.Empty<string>());
            popup.SetIcon(MenuSprites.GetPopupIconSprite(MenuSprites.PopupSpriteType.upgrade));
            popup.SetButtons([
                new PopupButtonParams(PopupButton.Variant.Red, ConfirmExitSpecialPromo, true, "yes_button"),
                new PopupButtonParams(PopupButton.Variant.Orange, null, true, "no_button"),
            ]);
            QuitPopup = popup;
            return;
        }
        if (currentState == State.ShowCar)
        {
            // In the car view currentItemId is a vehicle id, which names no league on the strip.
            // The remembered league is put back before SetState, because SetState focuses and
            // captions whatever currentItemId holds.
            currentItemId = filterItemId;
            SetState(State.ChooseFilter);
        }
    }

    private void ConfirmExitSpecialPromo()
    {
        var car = currentCar;
        // Cleared before GoBack, since CanHide returns false as long as isSpecialPromo is set.
        ClearSpecialPromo();
        PromotionManager.SpecialCarIgnored(car);
        MenuControl.instance?.GoBack();
    }

    private void ShowDealsPopup(PromotionManager promotions)
    {
        // Recorded as soon as the popup is raised, whatever the player answers, so WillShow does
        // not raise it again while this flag stands.
        promotions.NotifiedAboutNormalPromotions = true;
        var popup = PopupManager.GetCleanPopup();
        popup.Init(null);
        popup.HideLabel();
        popup.SetBody("daily_deals", Array.Empty<string>());
        popup.SetIcon(MenuSprites.GetPopupIconSprite(MenuSprites.PopupSpriteType.motor));
        popup.SetButtons([
            new PopupButtonParams(PopupButton.Variant.Red, null, true, "no_thanks"),
            new PopupButtonParams(PopupButton.Variant.Orange, SetForBestPromo, true, "ok_button"),
        ]);
        DealsPopup = popup;
    }

    /// <summary>
    /// The promotion is recorded in three places, here, in the PromotionManager and in the session
    /// info, and they must be reset together. The widgets and the manager may not exist yet, so
    /// both are optional.
    /// </summary>
    private void ClearSpecialPromo()
    {
        specialStamp?.SetActive(false);
        isSpecialPromo = false;
        if (PromotionManager.Instance is { } promotions) promotions.IsViewingSpecialPromo = false;
        GameSessionInfo.isViewingPromotion = false;
    }

    // ------------------------------------------------------------------ the league chooser

    /// <summary>A league item was pressed: a second press on the focused league opens it, a press on another focuses it.</summary>
    public void ButtonPressed(ButtonListItem.Type type, string value)
    {
        // A press that lands after the league has opened (a key and the focus on one press) counts for nothing.
        if (currentState != State.ChooseFilter) return;
        if (type == ButtonListItem.Type.FilterTier)
        {
            filterDisplay?.SetFilter(CarFilterType.Tier, value);
            FocusItem(value);
            if (value == currentItemId)
            {
                ShowFilteredCars(CarFilterType.Tier, value);
                // Leaves before the assignment at the end, because ShowFilteredCars has just
                // stored a vehicle id or a fallback league in currentItemId and the pressed value
                // would overwrite it.
                return;
            }
        }
        else if (type == ButtonListItem.Type.Car) ShowCar(CarManager.GetCar(value));
        // Stored only after the comparison above, so a press that merely moved the focus makes the
        // next press on the same league a match.
        currentItemId = value;
    }

    /// <summary>The strip scrolled to another league.</summary>
    public void ElementChanged(ButtonListItem.Type type, string value)
    {
        if (type == ButtonListItem.Type.FilterTier) filterDisplay?.SetFilter(CarFilterType.Tier, value);
        else if (type == ButtonListItem.Type.Car) ShowCar(CarManager.GetCar(value));
        // Keeps the chosen league in step with the strip, so that the open button and Enter, which
        // read currentItemId, open the league now in the middle.
        currentItemId = value;
    }

    public void ChooseCurrentFilterAction() => ShowFilteredCars(currentFilterType, currentItemId);

    /// <summary>Steps the strip one league left or right.</summary>
    public void StepFilter(int change)
    {
        if (!filterList.IsAlive() || filterList!.Count == 0) return;
        // May lie outside the strip, for example 0 - 1 = -1 on the first league. It is passed on
        // unclamped, so the roller decides what happens at the ends.
        int n = filterList.currentElementIndex + change;
        filterList.startedSwipeOnElementIndex = filterList.currentElementIndex;
        filterList.AutoChangeCurrentElement(n);
        filterList.enabled = true;
    }

    /// <summary>
    /// Opens the vehicles of a league ("T1" to "T5") or one vehicle by id. A league without a buyable vehicle (or an
    /// unknown vehicle) has nothing to show: the dealer stays in the chooser.
    /// </summary>
    public void ShowFilteredCars(CarFilterType filterType, string filterValue)
    {
        if (!isInitialized) Init();
        // Strips the prefix from leagues only: "T3" becomes "3", while a vehicle id that happens
        // to begin with T stays whole.
        string value = filterType == CarFilterType.Tier && filterValue.StartsWith('T') ? filterValue[1..] : filterValue;
        var cars = CarManager.GetCars(filterType, value, false).Where(c => c != null).Select(c => c!).ToArray();
        if (cars.Length == 0)
        {
            EngineLog.Warning(GetTag() + "no vehicle to show for " + filterType + " '" + filterValue + "'; the dealer stays in the chooser.");
            // The player now stands in the chooser, so a league opened from it must lead back
            // there. With the flag left true, CanHide would let that car view close the dealer
            // instead.
            dealerIsPreset = false;
            SetState(State.ChooseFilter, filterItemId);
            return;
        }
        currentFilterType = filterType;
        currentCars = cars;
        currentCarIndex = 0;
        // Only a league opened after entering from the main menu starts at its promotion car. A
        // league the game opened directly starts at its first vehicle.
        if (filterType == CarFilterType.Tier && dealerEnteredFromMain && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int tier))
        {
            int promo = Array.FindIndex(cars, c => c.id == PromotionManager.GetNormalPromoCar(tier));
            // FindIndex gives -1 when the league's promotion car is not in the list, and 0 is
            // already the default, so only a later position changes anything.
            if (promo > 0) currentCarIndex = promo;
        }
        if (bottomIndicators.IsAlive())
        {
            // One dot per vehicle, and none for a single vehicle, where there is nothing to step
            // through.
            if (cars.Length > 1)
            {
                bottomIndicators!.Init(cars.Length);
                bottomIndicators.Select(currentCarIndex);
            }
            else bottomIndicators!.Clear();
        }
        // Remembers where stepping back leads. A league is kept as given; for a single vehicle the
        // id is made from its tier, so a tier 2 vehicle leads back to "T2".
        if (filterType == CarFilterType.Tier) filterItemId = filterValue;
        else if (CarManager.GetCar(value) is { } single) filterItemId = "T" + single.tier.ToString(CultureInfo.InvariantCulture);
        currentItemId = cars[0].id ?? "";
        // Has to be set before SetState, which redraws the car view from currentCar and skips the
        // redraw when it is null.
        currentCar = cars[currentCarIndex];
        SetState(State.ShowCar);
    }

    /// <summary>
    /// Stores the id first, because the chooser branch of SetState focuses and captions the league
    /// in currentItemId.
    /// </summary>
    public void SetState(State state, string newItemId)
    {
        currentItemId = newItemId;
        SetState(state);
    }

    public void SetState(State state)
    {
        // Assigned before anything else because Refresh, called below, draws only when the state
        // is already ShowCar.
        currentState = state;
        // Entry points can run while the pane is still inactive. Then the showcase is not held and
        // the keyboard focus is not moved; WillShow calls SetState again for the state that was
        // prepared.
        bool shown = gameObject.activeSelf;
        if (state == State.ShowCar)
        {
            if (shown) MenuControl.instance?.HoldShowcase(nameof(DealerPane), true);
            Showcase?.SetForDealer();
            filterGroup?.SetActive(false);
            carGroup?.SetActive(true);
            if (currentCar != null) Refresh();
            Heading(this, "dealer_title", null);
            return;
        }
        // Drops the refresh that ShowCar may have scheduled for a delivery, since the vehicle is
        // no longer on view.
        CancelInvoke(Refresh);
        filterGroup?.SetActive(true);
        carGroup?.SetActive(false);
        TutorialPopupSelectMotor?.SetActive(false);
        InfoBar.instance?.ResetCar();
        MenuControl.instance?.HoldShowcase(nameof(DealerPane), false);
        Showcase?.ShowCurrentPlayerCar();
        FocusItem(currentItemId);
        if (shown) FocusStrip();
        // Skips the caption when the id does not start like a league, as SetFilter would take its
        // second character for the league number.
        if (currentItemId.StartsWith('T')) filterDisplay?.SetFilter(CarFilterType.Tier, currentItemId);
        currentBestNormalPromoCar = null;
        Heading(this, "dealer_title", "dealer_subtitle");
    }

    private void FocusItem(string id)
    {
        if (!filterList.IsAlive() || filterList!.Count == 0) return;
        filterList.ForceCurrentElement(t => t.GetComponent<ButtonListItem>()?.itemId == id, false);
        // Moves the roller's swipe start along with the forced element, as StepFilter does before
        // a step, so the two indices agree.
        filterList.startedSwipeOnElementIndex = filterList.currentElementIndex;
        filterList.enabled = true;
    }

    public override void Refresh()
    {
        // Serves as the delayed callback for deliveries as well as the redraw after a purchase.
        // The state test makes a call that arrives in the chooser do nothing.
        if (currentState == State.ShowCar && currentCar != null) ShowCar(currentCar);
    }

    // ------------------------------------------------------------------ the car view

    public void ShowCar(CarData? car)
    {
        // Draws one of three cases: owned, special promotion, or normal sale. The same widgets
        // serve them all, so each case must also switch off what another may have left on; a new
        // widget needs a line in every branch.
        if (car == null) return;
        currentCar = car;
        // Starts from the list price on each draw, so a discount from the vehicle shown before
        // cannot carry over.
        currentCarPrice = car.price;
        statDisplayGroup?.SetBoundsForTier(car.tier);
        statDisplayGroup?.Set(car.stats);
        statDisplayGroup?.SetRating(car.ratingBase);
        // Stepping through vehicles would otherwise leave a refresh pending for one that is no
        // longer shown. The delivery case below schedules a new one.
        CancelInvoke(Refresh);
        // A vehicle without paints gets the single id 0, so that colorIds[0] and the picker have
        // an entry to read.
        colorIds = car.colorIds.Length > 0 ? car.colorIds : [0];
        InfoBar.instance?.SetCar(car);
        bool several = currentCars.Length > 1;
        nextCarButton?.SetActive(several);
        prevCarButton?.SetActive(several);
        if (carNameDisplay.IsAlive()) MenuTheme.SetText(carNameDisplay!, car.displayName ?? car.id ?? "");
        if (carTierDisplay.IsAlive()) MenuTheme.SetText(carTierDisplay!, T("menu_tier", I(car.tier)) + "  ·  " + GarageViews.RatingText(car.ratingBase));
        // Without a CarManager there is no ownership to ask for, and the vehicle is drawn as one
        // for sale.
        var cars = CarManager.HasInstance() ? CarManager.Instance : null;
        var owned = cars?.GetPlayerCar(car.id);
        var showcase = Showcase;
        if (priceHeading.IsAlive()) MenuTheme.SetText(priceHeading!, T(owned != null ? "dealer_owned" : "dealer_price"));
        if (owned != null)
        {
            priceButtonGroup?.SetActive(false);
            specialPriceButtonGroup?.SetActive(false);
            specialBuyButton?.SetActive(false);
            discountGroup?.SetActive(false);
            importPic?.SetActive(false);
            noImportStamp?.SetActive(false);
            specialStamp?.SetActive(false);
            if (owned.IsBeingDelivered)
            {
                int seconds = owned.DeliverySeconds;
                deliveryGroup?.SetActive(true);
                deliveryGroup?.SetDelivery(car.deliverySkipCost, seconds);
                // Redraws one second after the delivery should end: with 30 seconds left, Refresh
                // runs after 31 and can swap the delivery group for the use button.
                Invoke(Refresh, seconds + 1f);
                useCarButton?.gameObject.SetActive(false);
                useCarButton?.SetEnabled(false);
            }
            else
            {
                deliveryGroup?.SetActive(false);
                useCarButton?.gameObject.SetActive(true);
                bool current = cars!.CurrentPlayerCarId == car.id;
                // The vehicle already being driven keeps its button, but disabled and captioned as
                // driving. The U key respects this too, because Update tests buttonEnabled.
                useCarButton?.SetEnabled(!current);
                // Relies on the button having a child named "Caption" that carries a TextMesh.
                if (useCarButton.IsAlive()) MenuTheme.SetCaption(useCarButton!.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>()!, T(current ? "dealer_driving" : "dealer_use"));
            }
            if (showcase != null)
            {
                // ShowCar comes first, because the calls after it adjust the vehicle that is
                // current on the showcase.
                showcase.ShowCar(car.id, owned.currentColorId, owned.GetCurrentDecalId());
                showcase.SetCurrentCarDecalColorId(owned.currentDecalColorId);
                if (car.partGroups.Length > 0) showcase.SetCurrentCarPartGroupId(car.id, owned.GetCurrentPartGroupId());
            }
            // IndexOf gives -1 when the vehicle wears a paint outside its offered list; Max turns
            // that into the first entry so the index stays usable.
            currentColorIndex = Math.Max(0, Array.IndexOf(colorIds, owned.currentColorId));
        }
        else
        {
            useCarButton?.gameObject.SetActive(false);
            deliveryGroup?.SetActive(false);
            if (isSpecialPromo)
            {
                priceButtonGroup?.SetActive(false);
                nextCarButton?.SetActive(false);
                prevCarButton?.SetActive(false);
                discountGroup?.SetActive(false);
                float s = PromotionManager.GetCurrentSpecialPromoDiscount();
                // Only the gold price is reduced. A discount of 0.25 on 200 gold leaves 0.75 * 200
                // = 150; exact halves go to the even number, so half off 25 gives 12.5 and then
                // 12.
                int premium = (int)Math.Round((1.0 - s) * car.price.PremiumCurrency, MidpointRounding.ToEven);
                currentCarPrice = new Price(car.price.Cash, premium);
                specialPriceButtonGroup?.SetActive(true);
                specialBuyButton?.SetActive(true);
                specialPriceButtonGroup?.Set(car.price.PremiumCurrency, premium, PromotionManager.GetCurrentSpecialPromoBonus(),
                    (int)Math.Round(s * 100.0, MidpointRounding.ToEven), car.displayName ?? car.id ?? "");
                specialStamp?.SetActive(true);
            }
            else
            {
                specialPriceButtonGroup?.SetActive(false);
                specialBuyButton?.SetActive(false);
                // Without a race manager the player counts as being in the first league.
                int unlocked = RaceManager.HasInstance ? RaceManager.Instance.UnlockedTier : 1;
                // The discount applies to the league's promotion car only, and not when that
                // league is the one given by UnlockedTier. Other vehicles keep the list price set
                // at the top.
                if (car.id != null && car.id == PromotionManager.GetNormalPromoCar(car.tier) && car.tier != unlocked)
                {
                    float d = PromotionManager.GetNormalPromoDiscount(car.tier, unlocked);
                    // Only the cash price is reduced. Rounding also absorbs the float's error: 0.2
                    // is stored slightly high, so 5000 comes out just under 4000, and a bare cast
                    // would give 3999.
                    currentCarPrice = new Price((int)Math.Round((1.0 - d) * car.price.Cash, MidpointRounding.ToEven), car.price.PremiumCurrency);
                    discountGroup?.SetActive(true);
                    if (discountDisplay.IsAlive()) MenuTheme.SetText(discountDisplay!, T(DiscountTextId, I((int)Math.Round(d * 100.0, MidpointRounding.ToEven))));
                }
                else discountGroup?.SetActive(false);
                priceButtonGroup?.SetActive(true);
                priceButtonGroup?.SetPrice(currentCarPrice);
                // Runs after SetPrice because it looks at which price buttons are active.
                CentreLonePrice();
                specialStamp?.SetActive(false);
            }
            // Mirrors the rule in BuyWithCashConfirmed: the first vehicle arrives at once, so with
            // no vehicle owned no delivery is announced. A delivery time below one second or a
            // cash price of zero also hides it.
            bool delivered = (cars?.GetPlayerCarCount() ?? 0) > 0 && car.deliveryTime >= 1 && currentCarPrice.Cash > 0;
            importPic?.SetActive(delivered && !isSpecialPromo);
            // The stamp marks gold as the way round the wait, so it needs a delivery to avoid and
            // a gold price to pay.
            noImportStamp?.SetActive(delivered && !isSpecialPromo && currentCarPrice.PremiumCurrency > 0);
            if (delivered && importDisplay.IsAlive()) MenuTheme.SetText(importDisplay!, T(DeliveryHintTextId, FormatHelper.FormatSeconds(car.deliveryTime)));
            // Each redraw of a vehicle not yet owned returns to its first paint, matching the
            // colorIds[0] given to the showcase below. A paint picked before is kept only if no
            // redraw comes in between.
            currentColorIndex = 0;
            if (showcase != null)
            {
                showcase.ShowCar(car.id, colorIds[0], "1");
                if (car.partGroups.Length > 0) showcase.SetCurrentCarPartGroupId(car.id, car.GetDefaultPartGroupId());
            }
        }
        if (colorPicker.IsAlive())
        {
            colorPicker!.SetActive(!isSpecialPromo);
            if (!isSpecialPromo) ShowColor();
        }
    }

    // A price of one currency stands in the middle; with both, cash at the left and gold at the right.
    private void CentreLonePrice()
    {
        if (!priceButtonGroup.IsAlive()) return;
        var g = priceButtonGroup!;
        bool cash = g.cashButton.IsAlive() && g.cashButton!.gameObject.activeSelf;
        bool premium = g.premiumButton.IsAlive() && g.premiumButton!.gameObject.activeSelf;
        // True when exactly one button is active. With both or neither, no position is touched.
        if (cash != premium) (cash ? g.cashButton! : g.premiumButton!).transform.localPosition = Vector3.Zero;
    }

    private void ShowColor()
    {
        if (!colorPicker.IsAlive() || colorIds.Length == 0) return;
        var color = CarManager.GetColor(colorIds[Math.Clamp(currentColorIndex, 0, colorIds.Length - 1)]).bodyColor;
        bool several = colorIds.Length > 1;
        // The swatch is drawn fully opaque whatever alpha the paint has, and the arrows are
        // offered only when there is another paint to step to.
        colorPicker!.Set(color.WithAlpha(1f), several, several);
    }

    public void NextCar() => ChangeCar(1);

    public void PrevCar() => ChangeCar(-1);

    public void ChangeCar(int change)
    {
        if (currentCars.Length == 0 || isSpecialPromo) return;
        // The bounds are both valid indices, 0 and Length - 1, since the result indexes the array
        // on the next line.
        currentCarIndex = Helper.ClampRepeat(currentCarIndex + change, 0, currentCars.Length - 1);
        ShowCar(currentCars[currentCarIndex]);
        bottomIndicators?.Select(currentCarIndex);
        carChangeCount++;
        // The counter has just gone up, so the first and second change leave the hint and the
        // third removes it.
        if (TutorialManager.TutorialStep == TutorialStep.BuyMotor && carChangeCount > 2) TutorialPopupSelectMotor?.SetActive(false);
        ShowColor();
    }

    public void ChangeColor(int change)
    {
        // Tests the vehicle's own list and not colorIds, which ShowCar fills with a single 0 when
        // the vehicle has no paints.
        if (currentCar == null || currentCar.colorIds.Length == 0) return;
        currentColorIndex = Helper.ClampRepeat(currentColorIndex + change, 0, colorIds.Length - 1);
        int id = colorIds[currentColorIndex];
        var owned = CarManager.HasInstance() ? CarManager.Instance.GetPlayerCar(currentCar.id) : null;
        // On an owned vehicle the new paint is stored at once and costs nothing. On one for sale
        // it is only shown, and ChosenColorId hands it over when the purchase goes through.
        owned?.SetColorId(id);
        Showcase?.SetCurrentCarColorId(id);
        ShowColor();
    }

    // ------------------------------------------------------------------ buying

    public void BuyWithCashAction()
    {
        // Spends nothing: it checks that the cash is there and asks. The money moves in
        // BuyWithCashConfirmed, which the popup calls.
        if (currentCar == null) return;
        int price = currentCarPrice.Cash;
        if (!PlayerData.CanSpendCurrency(CurrencyType.Cash, price)) PopupManager.CreateInsufficientFundsPopup(CurrencyType.Cash);
        else PopupManager.CreateBuyCarPopup(CurrencyType.Cash, price, BuyWithCashConfirmed);
    }

    public void BuyWithCashConfirmed()
    {
        var car = currentCar;
        // Checked again because this runs later, from the popup. The ownership test keeps a second
        // confirm from charging for a vehicle that was already bought.
        if (car?.id == null || !CarManager.HasInstance() || CarManager.Instance.IsCarOwned(car.id)) return;
        // Copied now because FinalizePurchase redraws the car view, and ShowCar then resets
        // currentCarPrice to the list price. A car discounted from 1000 to 750 would otherwise be
        // recorded as 1000 spent.
        int price = currentCarPrice.Cash;
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Cash, price))
        {
            PopupManager.CreateInsufficientFundsPopup(CurrencyType.Cash);
            return;
        }
        var cars = CarManager.Instance;
        // Must be read before BuyCar adds the vehicle. At 0 the purchase is handed over at once
        // and no skip is offered; from 1 upwards it goes into delivery and the popup below offers
        // to skip it.
        int before = cars.GetPlayerCarCount();
        cars.BuyCar(car.id, before == 0, ChosenColorId(), true);
        if (before > 0)
        {
            PopupManager.CreateSkipDeliveryPopup(car.deliveryTime, car.deliverySkipCost, SkipDeliveryAction);
            deliveryGroup?.SetDelivery(car.deliverySkipCost, car.deliveryTime);
        }
        FinalizePurchase();
        AchievementManager.CarCashSpent(price);
        ProfileData.AddCarCashSpent(price);
        Analytics.ReportEvent("soft_car", "car_id_soft_buy", car.id + "_s");
    }

    public void BuyWithPremiumAction()
    {
        if (currentCar == null) return;
        int price = currentCarPrice.PremiumCurrency;
        // Follows the cash path with the other currency, using the reduced gold price when a
        // special promotion is on view.
        if (!PlayerData.CanSpendCurrency(CurrencyType.Premium, price)) PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
        else PopupManager.CreateBuyCarPopup(CurrencyType.Premium, price, BuyWithPremiumConfirmed);
    }

    public void BuyWithPremiumConfirmed()
    {
        var car = currentCar;
        if (car?.id == null || !CarManager.HasInstance() || CarManager.Instance.IsCarOwned(car.id)) return;
        // Kept in a local for the same reason as in the cash purchase: the redraw in
        // FinalizePurchase puts the list price back.
        int price = currentCarPrice.PremiumCurrency;
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Premium, price))
        {
            PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
            return;
        }
        // Passes true where the cash purchase passes before == 0, so a vehicle bought with gold
        // arrives at once however many the player owns, and no skip popup follows.
        CarManager.Instance.BuyCar(car.id, true, ChosenColorId(), true);
        FinalizePurchase();
        ProfileData.AddCarPremiumSpent(price);
        Analytics.ReportEvent("hard_car", "car_id_hard_buy", car.id + "_s");
    }

    /// <summary>
    /// The paint last selected for the shown vehicle. The clamp guards against an index left from a
    /// longer list, and an empty list gives 0.
    /// </summary>
    private int ChosenColorId() => colorIds.Length == 0 ? 0 : colorIds[Math.Clamp(currentColorIndex, 0, colorIds.Length - 1)];

    private void FinalizePurchase()
    {
        // Both callers have already checked that currentCar is not null and have added the
        // vehicle, so the count and the ownership read below include it.
        var car = currentCar!;
        PlayerData.AddExp(car.xpForBuying);
        MenuControl.instance?.AwardPendingLevels();
        PromotionManager.CarBought(car);
        // Comes before Refresh, because ShowCar hides the paint picker while isSpecialPromo is
        // set, and the new owner should get it back.
        ClearSpecialPromo();
        CompleteTutorialStep();
        Refresh();
        var cars = CarManager.Instance;
        // The count already includes this purchase, so 1 means it was the player's first vehicle.
        if (cars.GetPlayerCarCount() == 1 && car.tier == 1) Analytics.ReportEvent("first_car_buy", "car_id_first_buy", car.id + "_s");
    }

    private void CompleteTutorialStep()
    {
        // Both buying and driving a vehicle call this, so it acts only while the tutorial stands
        // at this step.
        if (TutorialManager.TutorialStep != TutorialStep.BuyMotor) return;
        TutorialManager.StepDone(TutorialStep.BuyMotor);
        TutorialPopupSelectMotor?.SetActive(false);
        MenuControl.instance?.ToggleBackButton(true);
        MenuControl.instance?.TutotrialChangePane();
    }

    /// <summary>Skips the shown vehicle's delivery for its fixed gold cost.</summary>
    public void SkipDeliveryAction()
    {
        var car = currentCar;
        var owned = car == null || !CarManager.HasInstance() ? null : CarManager.Instance.GetPlayerCar(car.id);
        // Also runs from the popup after a purchase, when the delivery may have ended meanwhile.
        // It then returns before any gold is taken.
        if (car == null || owned == null || !owned.IsBeingDelivered) return;
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Premium, car.deliverySkipCost))
        {
            PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
            return;
        }
        // Follows the payment, so a failed payment leaves the delivery running. The Refresh after
        // it replaces the delivery group with the use button.
        owned.SkipDelivery();
        Refresh();
        Analytics.ReportEvent("hard_instat_car", "car_id", car.id + "_s");
    }

    /// <summary>The shown vehicle becomes the one the player drives.</summary>
    public void UseAction()
    {
        var car = currentCar;
        if (car?.id == null || !CarManager.HasInstance()) return;
        var owned = CarManager.Instance.GetPlayerCar(car.id);
        // A vehicle still on its way cannot be driven, whichever way the action was triggered.
        if (owned == null || owned.IsBeingDelivered) return;
        // Set before Refresh, so the redraw finds this vehicle current and disables its use
        // button.
        CarManager.Instance.CurrentPlayerCarId = car.id;
        CompleteTutorialStep();
        Refresh();
    }

    // ------------------------------------------------------------------ keys

    // Left and Right step leagues or vehicles, Enter opens the focused league, Q and E change the paint, U uses.
    protected override void Update()
    {
        // Keys are left alone while input is off, while text is being typed and while a popup is
        // open, so a key meant for those does not also change the vehicle.
        if (!MenuControl.InputEnabled || TextEntry.IsActive || PopupManager.HasActivePopups()) return;
        if (MenuControl.instance?.GetCurrentPaneType() != PaneType.CarShop) return;
        int step = Input.GetKeyDown(Key.Left) ? -1 : Input.GetKeyDown(Key.Right) ? 1 : 0;
        // Enter opens the league when the strip has the focus or no focus ring is visible. With a
        // visible ring on another button, Enter is left to that button.
        if (currentState == State.ChooseFilter)
        {
            // The focus on a league steps the strip itself (its first key only shows the ring, as everywhere in the
            // menu); elsewhere the keys step the strip and the focus follows.
            if (step != 0 && !FocusOnStrip())
            {
                StepFilter(step);
                FocusStrip();
            }
            else if (Input.GetKeyDown(Key.Enter) && (FocusOnStrip() || !(MenuFocusNow?.ringVisible ?? false))) ChooseCurrentFilterAction();
            return;
        }
        // At most one action runs per frame, and a step to another vehicle takes precedence over
        // the paint and use keys.
        if (step != 0) ChangeCar(step);
        else if (Input.GetKeyDown(Key.Q)) ChangeColor(-1);
        else if (Input.GetKeyDown(Key.E)) ChangeColor(1);
        else if (Input.GetKeyDown(Key.U) && useCarButton.IsAlive() && useCarButton!.gameObject.activeSelf && useCarButton.buttonEnabled) UseAction();
    }

    private static MenuFocus? MenuFocusNow
    {
        // Fetched again on every call from the camera controller's object, and null when either is
        // missing or no longer alive.
        get
        {
            var controller = STouchSCamController.instance;
            var focus = controller.IsAlive() ? controller!.GetComponent<MenuFocus>() : null;
            return focus.IsAlive() ? focus : null;
        }
    }

    // Whether the keyboard's focus stands on a league of the strip (shown or not yet).
    private bool FocusOnStrip()
    {
        var focus = MenuFocusNow;
        // Compares the roller that scrolls the focused button with this strip, so a league
        // scrolled out of view still counts.
        return focus != null && focus.focused.IsAlive() && focus.focused!.isActiveAndEnabled && focus.focused.ScrolledBy == filterList;
    }

    // The focus goes to the current league (without showing the ring when no key has shown it yet).
    private void FocusStrip()
    {
        var focus = MenuFocusNow;
        if (focus == null || !filterList.IsAlive() || filterList!.Count == 0) return;
        // The roller's index is brought into range before it is used on the item list.
        var button = filterList.items[filterList.ClampIndex(filterList.currentElementIndex)].GetComponent<ButtonListItem>()?.button;
        if (button.IsAlive()) focus.Focus(button, snap: focus.ringVisible);
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        // The side cards hang from this edge, capped at 640 so they do not drift apart on wide
        // screens. At 640 the stats card sits at x = -430 and the price card at 420; at 500 they
        // move in to -290 and 280.
        float edge = MathF.Min(MenuLayout.HalfWidth, 640f);
        var root = MenuLayout.Child(transform, "Content", Vector3.Zero);
        BuildChooser(root);
        BuildCarView(root, edge);
        BackButton(this);
        Heading(this, "dealer_title", "dealer_subtitle");
    }

    private void BuildChooser(Transform root)
    {
        var group = MenuLayout.Child(root, "FilterGroup", Vector3.Zero);
        filterGroup = group.gameObject;
        const float scale = 1.7f;
        var strip = MenuLayout.Child(group, "Strip", new Vector3(0f, 40f, 0f));
        strip.localScale = new Vector3(scale, scale, 1f);
        var area = MenuLayout.Child(strip, "Area", new Vector3(0f, 0f, 4f));
        // The touch area is set in the strip's own units: 650 by 150, which the strip's scale of
        // 1.7 turns into 1105 by 255.
        area.gameObject.AddComponent<BoxCollider>().size = new Vector3(5f * 130f, 150f, 1f);
        var control = area.gameObject.AddComponent<MenuRollerControl>();
        var content = MenuLayout.Child(strip, "Content", Vector3.Zero);
        var slot = MenuLayout.Child(content, "Slot", Vector3.Zero);
        var list = content.gameObject.AddComponent<FilterList>();
        list.slots = [slot];
        list.elementLength = ListItemTemplates.FilterWidth;
        list.offset = 34f;
        // Divided by the strip's scale, because the list lies beneath a parent enlarged by that
        // same factor.
        list.camScale = 384f * Device.UIRange / scale;
        list.singleSwipeElementLimitEnabled = true;
        control.roller = list;
        filterList = list;

        var caption = MenuLayout.Child(group, "FilterDisplay", new Vector3(0f, -150f, 0f));
        MenuTheme.AddSprite(caption, MenuTheme.PillSprite(620, 64, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.5f), 18, "Back").color = Color.white.WithAlpha(0.8f);
        filterDisplay = caption.gameObject.AddComponent<FilterDisplay>();
        filterDisplay.label = MenuTheme.Fit(MenuTheme.AddText(caption, "", TextRole.Button, new Vector3(20f, 1f, 0f), MenuTheme.Text, order: 20, name: "Label"), 520f);
        var pic = MenuTheme.AddSprite(caption, MenuSprites.TierBadge(1, 44), new Vector3(-280f, 0f, 0f), 20, "Picture");
        pic.transform.localScale = Vector3.One;
        filterDisplay.picture = pic;
        Action(group, T("dealer_open"), ButtonStyle.Confirm, 300, 68, new Vector3(0f, -240f, -0.5f), ChooseCurrentFilterAction, "OpenButton");
    }

    private void BuildFilterList()
    {
        // Needs the strip from BuildChooser; Init checks that it is alive and empty before calling
        // this.
        var list = filterList!;
        list.Init();
        list.Clear();
        for (int tier = 1; tier <= TierCount; tier++)
        {
            var item = ButtonListItem.CreateFilter();
            item.gameObject.name = ButtonListItem.FilterTemplateName;
            item.SetTier(tier.ToString(CultureInfo.InvariantCulture));
            item.SetAction(ButtonPressed);
            item.SetRoller(list);
            if (item.iconRenderer.IsAlive())
            {
                item.iconRenderer!.sprite = MenuSprites.TierBadge(tier, 54);
                item.iconRenderer.transform.localScale = Vector3.One;
                item.iconRenderer.transform.localPosition = new Vector3(0f, 14f, -0.1f);
            }
            list.AddElement(item.transform);
        }
        list.BalanceList();
        list.FocusElement(0);
        list.ForceCurrentElement(0, false);
        // The caption is written by hand because the change callback is not connected yet.
        // SetFilter takes a bare "1" as well as "T1".
        filterDisplay?.SetFilter(CarFilterType.Tier, "1");
        // Connected last, so that placing the first league above does not run ElementChanged while
        // the strip is still being built.
        list.onElementChange = ElementChanged;
    }

    private void BuildCarView(Transform root, float edge)
    {
        var group = MenuLayout.Child(root, "CarGroup", Vector3.Zero);
        carGroup = group.gameObject;

        var stats = Card(group, 360, 430, new Vector3(-edge + 210f, -40f, 0f), null, "StatsCard");
        carNameDisplay = MenuTheme.Fit(MenuTheme.AddText(stats, "", TextRole.Button, new Vector3(-150f, 178f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "CarName"), 300f);
        carTierDisplay = MenuTheme.Fit(MenuTheme.AddText(stats, "", TextRole.Small, new Vector3(-150f, 148f, 0f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 22, "CarTier"), 300f);
        // The rows carry no change here: moved towards the middle of the card.
        statDisplayGroup = GarageWidgetKit.StatGroup(stats, new Vector3((GarageWidgetKit.RowWidth - GarageWidgetKit.BarWidth) / 4f, -20f, 0f), 1, 22);

        var prev = Action(group, "‹", ButtonStyle.Neutral, 64, 96, new Vector3(-edge + 440f, 20f, -0.5f), PrevCar, "PrevCar");
        prevCarButton = prev.gameObject;
        var next = Action(group, "›", ButtonStyle.Neutral, 64, 96, new Vector3(edge - 440f, 20f, -0.5f), NextCar, "NextCar");
        nextCarButton = next.gameObject;

        colorPicker = OptionCycler.Create(group, 260f, new Vector3(0f, -238f, 0f), 22, "ColorPicker");
        colorPicker.SetChangeAction(ChangeColor);
        if (colorPicker.pic.IsAlive()) colorPicker.pic!.sprite = MenuTheme.PillSprite(120, 30, MenuTheme.Text);
        var dots = MenuLayout.Child(group, "BottomIndicators", new Vector3(0f, -288f, -1f));
        bottomIndicators = dots.gameObject.AddComponent<SelectedIndicators>();
        bottomIndicators.field = MenuTheme.DiscSprite(12, MenuTheme.PanelEdge);
        bottomIndicators.selectedField = MenuTheme.PillSprite(26, 12, MenuTheme.Confirm);
        bottomIndicators.distanceBetweenIndicators = 26f;

        var card = Card(group, 380, 330, new Vector3(edge - 220f, -90f, 0f), T("dealer_price"), "PriceCard");
        priceCard = card.gameObject;
        // Found by the name "Heading" inside the card. ShowCar uses it to switch the title between
        // price and owned, and skips that when no such child exists.
        priceHeading = card.Find("Heading")?.gameObject.GetComponent<TextMesh>();
        var discount = MenuLayout.Child(card, "DiscountGroup", new Vector3(0f, 70f, 0f));
        MenuTheme.AddSprite(discount, MenuTheme.PillSprite(220, 46, MenuTheme.Decline), new Vector3(0f, 0f, 0.2f), 22, "Back");
        discountDisplay = MenuTheme.Fit(MenuTheme.AddText(discount, "", TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, order: 23, name: "Label"), 200f);
        discountGroup = discount.gameObject;

        var import = MenuLayout.Child(card, "ImportPic", new Vector3(0f, 20f, 0f));
        var clock = MenuTheme.AddSprite(import, GarageArt.ClockSprite(34), new Vector3(-150f, 0f, 0f), 23, "Clock");
        clock.transform.localScale = new Vector3(MenuSprites.FitScale(clock.sprite!, 34f), MenuSprites.FitScale(clock.sprite!, 34f), 1f);
        importDisplay = MenuTheme.Fit(MenuTheme.AddText(import, "", TextRole.Small, new Vector3(-124f, 0f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 23, "Hint"), 280f);
        importPic = import.gameObject;

        priceButtonGroup = PriceButtonGroup.Build(card, new Vector3(0f, -60f, 0f), this, 140, 60, 24);
        var stamp = MenuLayout.Child(card, "NoImportStamp", new Vector3(95f, -108f, -1f));
        MenuTheme.AddSprite(stamp, MenuTheme.PillSprite(150, 30, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.1f), 28, "Back");
        MenuTheme.Fit(MenuTheme.AddText(stamp, T("delivery_instant"), TextRole.Small, new Vector3(0f, 1f, 0f), MenuTheme.Positive, order: 29, name: "Label"), 140f);
        noImportStamp = stamp.gameObject;

        specialPriceButtonGroup = SpecialPriceButtonGroup.Build(card, new Vector3(0f, 10f, 0f), 24);
        // The promotion has its own buy button but the usual gold purchase; the reduced price
        // reaches it through currentCarPrice.
        specialBuyButton = Action(card, T("buy"), ButtonStyle.Positive, 220, 60, new Vector3(0f, -110f, -0.5f), BuyWithPremiumAction, "SpecialBuy").gameObject;
        var special = MenuLayout.Child(card, "SpecialStamp", new Vector3(0f, 180f, -1f));
        MenuTheme.AddSprite(special, MenuTheme.PillSprite(240, 40, MenuTheme.Confirm), new Vector3(0f, 0f, 0.1f), 28, "Back");
        MenuTheme.Fit(MenuTheme.AddText(special, T("dealer_special"), TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.TextOnAccent, order: 29, name: "Label"), 220f);
        specialStamp = special.gameObject;

        deliveryGroup = GarageWidgetKit.DeliveryGroup(card, new Vector3(0f, -40f, 0f), this, 24);
        // Takes the same place on the card as the delivery group. They do not overlap, because
        // ShowCar activates at most one of them.
        useCarButton = MenuFactory.Button<DisableableMenuButton>(card, T("dealer_use"), ButtonStyle.Confirm, 280, 66, new Vector3(0f, -40f, -0.5f), this, nameof(UseAction), 24, "UseButton");

        // Shares its x position with the next-vehicle arrow and sits 110 above it, so the two must
        // be moved together.
        var hint = MenuLayout.Child(group, "TutorialPopupSelectMotor", new Vector3(edge - 440f, 130f, -3f));
        MenuTheme.AddSprite(hint, MenuTheme.PillSprite(300, 64, MenuTheme.Confirm), new Vector3(-90f, 0f, 0.1f), 40, "Back");
        MenuTheme.Fit(MenuTheme.AddText(hint, T(MotorHintTextId), TextRole.Small, new Vector3(-90f, 1f, 0f), MenuTheme.TextOnAccent, order: 41, name: "Label"), 280f);
        var arrowRoot = MenuLayout.Child(hint, "Arrow", new Vector3(0f, -52f, 0f));
        var arrow = MenuTheme.AddSprite(arrowRoot, GarageArt.ArrowSprite(30), Vector3.Zero, 41, "Arrow");
        arrow.color = MenuTheme.Confirm;
        arrowRoot.localEulerAngles = new Vector3(0f, 0f, -90f);
        arrowRoot.gameObject.AddComponent<HintArrow>();
        TutorialPopupSelectMotor = hint.gameObject;
        hint.gameObject.SetActive(false);
        // The pane starts with the car view hidden; SetState switches this group and the chooser
        // against each other from then on.
        group.gameObject.SetActive(false);
    }
}

/// <summary>The caption under the league strip: what a second press opens, with the league's badge.</summary>
public class FilterDisplay : Component
{
    public TextMesh? label;
    public SpriteRenderer? picture;

    public void SetFilter(CarFilterType filterType, string id)
    {
        // Without a label nothing is updated, the badge included.
        if (!label.IsAlive()) return;
        switch (filterType)
        {
            case CarFilterType.Tier:
                // Accepts "T3" and "3" alike and yields "3". Just one character is taken, so the
                // method works for leagues 1 to 9; "T12" would read as 1.
                string digit = id.Length > 1 ? id.Substring(1, 1) : id;
                MenuTheme.SetText(label!, LocalizationManager.GetText("dealer_tap_to_see_cars_tier", digit));
                // The badge is replaced only for a number of at least 1; for other ids the
                // previous picture stays.
                if (picture.IsAlive() && int.TryParse(digit, NumberStyles.Integer, CultureInfo.InvariantCulture, out int tier) && tier >= 1)
                    picture!.sprite = MenuSprites.TierBadge(tier, 44);
                break;
            case CarFilterType.Manufacturer:
                MenuTheme.SetText(label!, LocalizationManager.GetText("dealer_tap_to_see_cars_manu", "THIS MANU"));
                break;
        }
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}
