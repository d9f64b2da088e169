/*
 * Offers one vehicle for purchase, with its state in carId, iapId and canExit. SetForBeatenTier
 * (or Setup) fills that state before the pane is shown; WillShow then takes hold of the second
 * showcase, listens to the store's static events and fills in the price, and WillHide gives these
 * back and clears the offer. While a vehicle is on offer, CanHide refuses until canExit is set,
 * either by ConfirmExit from the popup of PrepareToHide or by PurchaseSucceeded. Shown without a
 * vehicle, the pane displays its empty card and closes without asking.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// The beaten boss's vehicle, offered once as a store purchase: on the dark second turntable, with its stats at full
/// upgrade, its league and name and the store's price. Leaving asks first; a purchase makes it the current vehicle and
/// opens the garage.
/// </summary>
public class BossCarPane : Pane
{
    public const string QuitTextId = "boss_offer_quit";

    public string? carId;
    public string? iapId;
    /// <summary>
    /// Read by CanHide and PrepareToHide. Setup clears it for a new offer; WillShow sets it when
    /// there is no offer.
    /// </summary>
    public bool canExit;

    public StatDisplayGroup? stats;
    public SpriteRenderer? tierPic;
    public TextMesh? nameDisplay;
    public TextMesh? priceDisplay;

    /// <summary>
    /// ShowOffer keeps one of these two groups active and the other off; both are null until Build
    /// has run.
    /// </summary>
    private SceneObject? offerGroup;
    private SceneObject? noneGroup;
    /// <summary>
    /// These two flags mirror whether the handlers are on the store's events, so adding or removing
    /// twice in a row does nothing.
    /// </summary>
    private bool purchaseHandlerAdded;
    private bool storeHandlerAdded;

    /// <summary>The popup that asks before the offer is left, while it is open.</summary>
    public Popup? QuitPopup { get; private set; }

    private static CarShowcase? Showcase => MenuControl.instance?.specialShowcase;

    /// <summary>
    /// Sets the pane up with the boss vehicle of a beaten tier. False (and nothing changes) when the tier has no boss
    /// vehicle, or when the player owns it already (the purchase would give nothing).
    /// </summary>
    public bool SetForBeatenTier(int tier)
    {
        var item = GameData.instance?.shopData?.GetBossCar(tier);
        // Missing game data, shop data or boss entry leaves item null and ends here, as does a
        // vehicle id that CarManager does not know.
        if (item?.carId == null || CarManager.GetCar(item.carId) == null) return false;
        if (CarManager.HasInstance() && CarManager.Instance.IsCarOwned(item.carId))
        {
            EngineLog.Info(GetTag() + "the boss vehicle of tier " + tier + " ('" + item.carId + "') is owned already; nothing to offer.");
            return false;
        }
        // Setup takes just the vehicle id and leaves iapId alone, so the purchase id is stored
        // here for PurchaseAction and the price line.
        iapId = item.id;
        Setup(item.carId);
        return true;
    }

    /// <summary>Shows a vehicle as the offer.</summary>
    public void Setup(string carId)
    {
        // An offer can be set before the pane has been initialised. Init builds the widgets filled
        // below and ends with ShowOffer(false), so it has to run before the rest of this method.
        if (!isInitialized) Init();
        var car = CarManager.GetCar(carId);
        if (car == null) return;
        this.carId = carId;
        canExit = false;
        var showcase = Showcase;
        if (showcase != null)
        {
            showcase.SetForDealer();
            showcase.SetActive(name, true);
            // The preview wears the vehicle's first paint; a vehicle without paint ids gets colour
            // 0.
            showcase.ShowCar(carId, car.colorIds.Length > 0 ? car.colorIds[0] : 0, "1");
            showcase.SetCurrentCarDecalToDefault();
            showcase.SetCurrentCarDecalColor(Color.white);
            SpecialShowcaseStage.SetTint(showcase, MenuSprites.LeagueColor(car.tier));
            // While the pane is still hidden, the hold on the showcase lasts just for loading the
            // vehicle, and WillShow takes it again. Both calls must pass the same name, as the
            // hold is kept under it.
            if (!gameObject.activeSelf) showcase.SetActive(name, false);
        }
        stats?.SetBoundsForTier(car.tier);
        stats?.Set(car.stats);
        stats?.SetRating(car.ratingMax);
        // The clamp keeps the badge within the existing pictures: tier 0 draws badge 1, and a tier
        // above TierIconCount draws the last one.
        if (tierPic.IsAlive()) tierPic!.sprite = MenuSprites.TierBadge(Math.Clamp(car.tier, 1, MenuSprites.TierIconCount), 64);
        if (nameDisplay.IsAlive()) MenuTheme.SetText(nameDisplay!, car.displayName ?? car.id ?? "");
        ShowOffer(true);
    }

    public override void Init()
    {
        base.Init();
        Build();
        ShowOffer(false);
    }

    public override void WillShow()
    {
        base.WillShow();
        bool offered = carId != null;
        ShowOffer(offered);
        // With nothing to offer there is nothing to decline: the pane closes as any other.
        if (!offered) canExit = true;
        else if (Showcase is { } showcase)
        {
            showcase.SetForDealer();
            showcase.SetActive(name, true);
            // The dark stage is the pane's background: the menu's night backdrop gives way to it.
            MenuControl.instance?.CoverBackdrop(name, true);
        }
        SetPurchaseHandler(true);
        // If there is no purchase service yet, the price is filled in later by StoreInitialized,
        // which then takes its own handler off again.
        if (!StoreManager.HasPurchaseService) SetStoreHandler(true);
        RefreshIAPPrices();
    }

    public override void WillHide()
    {
        base.WillHide();
        if (Showcase is { } showcase)
        {
            showcase.ClearModel();
            showcase.SetActive(name, false);
        }
        MenuControl.instance?.CoverBackdrop(name, false);
        // Must come before carId is cleared, because the offer counts as shown just when a vehicle
        // was set. With both ids null, a later WillShow without a new setup falls into the empty
        // state.
        if (carId != null) PromotionManager.MarkBossCarShown();
        carId = null;
        iapId = null;
        SetPurchaseHandler(false);
        SetStoreHandler(false);
    }

    public override void WillDestroy()
    {
        base.WillDestroy();
        MenuControl.instance?.CoverBackdrop(name, false);
        SetPurchaseHandler(false);
        SetStoreHandler(false);
    }

    protected override void OnDestroy()
    {
        // Repeats what WillHide and WillDestroy do, which the flags make harmless. A handler left
        // on the static events would keep the destroyed pane referenced and have it called.
        SetPurchaseHandler(false);
        SetStoreHandler(false);
    }

    public override bool CanHide() => base.CanHide() && canExit;

    public override void PrepareToHide()
    {
        // An open popup ends the method, so pressing back again does not stack a second question.
        // The No button has no action: canExit stays false and so does the answer of CanHide.
        if (canExit || Popup.Exists(QuitPopup)) return;
        var popup = PopupManager.GetCleanCharPopup();
        popup.Init(null);
        popup.HideLabel();
        popup.SetBody(QuitTextId, Array.Empty<string>());
        popup.SetButtons([
            new PopupButtonParams(PopupButton.Variant.Red, ConfirmExit, true, "yes_button"),
            new PopupButtonParams(PopupButton.Variant.Orange, null, true, "no_button"),
        ]);
        QuitPopup = popup;
    }

    public void ConfirmExit()
    {
        // Set before GoBack, so that CanHide already allows the leave when the menu goes back.
        canExit = true;
        MenuControl.instance?.GoBack();
    }

    public void CloseAction() => MenuControl.instance?.GoBack();

    public void PurchaseAction()
    {
        if (iapId == null) return;
        if (!Device.IsConnected()) PopupManager.CreateNoNetPopup(null);
        else StoreManager.Instance?.PurchaseItem(iapId);
    }

    public void PurchaseSucceeded(string itemId, int val)
    {
        // The event carries the id of the bought item, so purchases of other items are ignored.
        // The carId test also covers the time after WillHide, when iapId is null too.
        if (itemId != iapId || carId == null) return;
        canExit = true;
        // The pane does not grant the vehicle itself. It makes it current if CarManager already
        // counts it as owned, and opens the garage in either case.
        if (CarManager.HasInstance() && CarManager.Instance.IsCarOwned(carId)) CarManager.Instance.CurrentPlayerCarId = carId;
        MenuControl.instance?.ShowPane(PaneType.Garage, false);
    }

    public void StoreInitialized()
    {
        RefreshIAPPrices();
        SetStoreHandler(false);
    }

    public void RefreshIAPPrices()
    {
        if (priceDisplay.IsAlive() && iapId != null) MenuTheme.SetText(priceDisplay!, StoreManager.GetPriceStringFor(iapId));
    }

    private void SetPurchaseHandler(bool on)
    {
        if (on == purchaseHandlerAdded) return;
        purchaseHandlerAdded = on;
        if (on) StoreManager.ItemPurchasedEvent += PurchaseSucceeded;
        else StoreManager.ItemPurchasedEvent -= PurchaseSucceeded;
    }

    private void SetStoreHandler(bool on)
    {
        if (on == storeHandlerAdded) return;
        storeHandlerAdded = on;
        if (on) StoreManager.Initd += StoreInitialized;
        else StoreManager.Initd -= StoreInitialized;
    }

    /// <summary>Whether the pane waits for the store to start (to show its price).</summary>
    public bool WaitsForStore => storeHandlerAdded;

    // B buys while the offer is shown (Escape asks to leave, as the back key does).
    protected override void Update()
    {
        if (!MenuControl.InputEnabled || TextEntry.IsActive || PopupManager.HasActivePopups()) return;
        // Without a MenuControl the type is null, which differs from BossCar, so the key is
        // ignored then as well.
        if (MenuControl.instance?.GetCurrentPaneType() != PaneType.BossCar) return;
        if (Input.GetKeyDown(Key.B) && carId != null) PurchaseAction();
    }

    private void ShowOffer(bool offered)
    {
        offerGroup?.SetActive(offered);
        noneGroup?.SetActive(!offered);
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        // The layout is capped at 640 units to each side of the centre. At that width the stats
        // card is centred at x = -430 and the purchase card at x = 430; on a narrower screen both
        // move inwards.
        float edge = MathF.Min(MenuLayout.HalfWidth, 640f);
        var root = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "bosscar_title", "bosscar_subtitle");

        var offer = MenuLayout.Child(root, "Offer", Vector3.Zero);
        offerGroup = offer.gameObject;
        var card = Card(offer, 360, 450, new Vector3(-edge + 210f, -40f, 0f), null, "StatsCard");
        tierPic = MenuTheme.AddSprite(card, MenuSprites.TierBadge(1, 64), new Vector3(-130f, 178f, 0f), 22, "TierPic");
        tierPic.transform.localScale = Vector3.One;
        nameDisplay = MenuTheme.Fit(MenuTheme.AddText(card, "", TextRole.Button, new Vector3(-84f, 190f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "Name"), 240f);
        MenuTheme.Fit(MenuTheme.AddText(card, T("bosscar_full_upgrade"), TextRole.Small, new Vector3(-84f, 160f, 0f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 22, "FullUpgrade"), 240f);
        stats = GarageWidgetKit.StatGroup(card, new Vector3(0f, -36f, 0f), 1, 22);

        var buy = Card(offer, 360, 300, new Vector3(edge - 210f, -115f, 0f), T("bosscar_offer_title"), "BuyCard");
        MenuTheme.Fit(MenuTheme.AddText(buy, T("bosscar_once"), TextRole.Small, new Vector3(0f, 48f, 0f), MenuTheme.TextMuted, order: 22, name: "Once"), 320f);
        priceDisplay = MenuTheme.Fit(MenuTheme.AddText(buy, "", TextRole.Heading, new Vector3(0f, 0f, 0f), MenuTheme.Text, order: 22, name: "Price"), 320f);
        MenuFactory.Button<MenuButton>(buy, T("bosscar_buy"), ButtonStyle.Positive, 290, 66, new Vector3(0f, -70f, -0.5f), this, nameof(PurchaseAction), 24, "BuyButton");

        var none = MenuLayout.Child(root, "None", Vector3.Zero);
        noneGroup = none.gameObject;
        var empty = Card(none, 640, 360, new Vector3(0f, -30f, 0f), null, "NoneCard");
        var pic = MenuTheme.AddSprite(empty, MenuSprites.PadlockSprite(90, false), new Vector3(0f, 80f, 0f), 22, "Lock");
        pic.transform.localScale = Vector3.One;
        MenuLayout.Rich(empty, T("bosscar_none"), 540f, 90f, new Vector3(0f, -20f, 0f), MenuTheme.BodySize, MenuTheme.Text, order: 22, name: "Line");
        MenuFactory.Button<MenuButton>(empty, T("bosscar_close"), ButtonStyle.Confirm, 240, 62, new Vector3(0f, -120f, -0.5f), this, nameof(CloseAction), 24, "CloseButton");

        BackButton(this);
    }
}
