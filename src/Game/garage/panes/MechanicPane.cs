/*
 * Shows the mechanic's fuel offers or race help, sells them, and draws the pictures they use. Init
 * reads the catalogue and builds the views of both modes once; afterwards Refresh picks the
 * visible group from currentMode and isFreeFuelChosen and fills it from PlayerData. Actions come
 * from buttons bound by method name or from keys in Update, and end in another Refresh when they
 * change something. Store purchases and rewarded videos finish later, through events held between
 * OnEnable and OnDisable. Buying help takes two steps, TryBuyingMechanic and then BuyMechanic,
 * which share the chosen index and cost.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Qelvo.Connectivity;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// The mechanic, in two modes. Fuel: a full refill for gold, a fuel unit per rewarded video, the bigger tank and
/// unlimited fuel from the store, the countdown to the next free unit and a view that explains free fuel. Race: the
/// mechanic's help for a number of races (extra power), or the help races left.
/// </summary>
public class MechanicPane : Pane
{
    public enum Mode
    {
        /// <summary>
        /// As the zero value, this is the mode of a new pane until SetMode is called.
        /// </summary>
        Race = 0,
        Fuel = 1,
    }

    /// <summary>Offer buttons of the race mode; the catalogue must hold an offer for each.</summary>
    public const int ButtonCount = 3;

    /// <summary>The text of the pane's countdown ("Next free fuel in {0}m {1}s").</summary>
    public const string CountdownTextId = "mechanic_fuel_countdown";

    /// <summary>Body of the popup when the gold does not pay for the help.</summary>
    public const string NotEnoughTextId = "popup_mech_not_enough";

    /// <summary>
    /// Parent of both race views. Refresh leaves one of mainGroup, fuelGroup and freeFuelGroup
    /// active.
    /// </summary>
    public SceneObject? mainGroup;
    public SceneObject? mechActiveGroup;
    public SceneObject? mechInactiveGroup;
    public TextMesh? racesLeftDisplay;
    public MechanicButton[] buttons = Array.Empty<MechanicButton>();
    /// <summary>
    /// Set in Init before the views are built. Readers fall back to a default MechanicData while it
    /// is null.
    /// </summary>
    public MechanicData? mechanicData;
    public SceneObject? fuelGroup;
    public SceneObject? freeFuelGroup;
    /// <summary>
    /// Holds the whole tank row, not just its button, so hiding it takes the icon, texts and price
    /// away too.
    /// </summary>
    public SceneObject? upgradeTankButton;
    public FuelCountdownDisplay? fuelCountdownDisplay;
    public Mode currentMode;
    /// <summary>
    /// The choice waiting for confirmation: TryBuyingMechanic writes this index and the cost below,
    /// and BuyMechanic reads them when the popup's button is pressed.
    /// </summary>
    public int selectedMechanicOption;
    public int currentOptionCost;
    public RichTextLabel? refillCostDisplay;
    public DisableableMenuButton? watchVideoButton;
    public DisableableMenuButton? fullRefillButton;
    public DisableableMenuButton? unlimitedTankButton;
    public TextMesh? tankUpgradePriceDisplay;
    public TextMesh? unlimitedFuelPriceDisplay;
    /// <summary>
    /// Selects the explanation view inside fuel mode. While it is set CanHide is false, and
    /// PrepareToHide steps back to the offers instead.
    /// </summary>
    public bool isFreeFuelChosen;

    // The tank's cells and count, and the free-fuel view's own countdown.
    private Transform? cells;
    private TextMesh? fuelCount;
    private FuelCountdownDisplay? freeFuelCountdown;
    private TextMesh? videoAmount;
    /// <summary>
    /// These two flags record whether the handlers are attached, so repeated calls neither attach
    /// twice nor detach twice.
    /// </summary>
    private bool storeHandlerAdded;
    private bool listening;

    /// <summary>The popup that asks before the help is bought (none when closed).</summary>
    public Popup? ConfirmPopup { get; private set; }

    /// <summary>The mode the pane shows next; another mode than the last one starts on its normal view.</summary>
    public void SetMode(Mode mode)
    {
        // Nothing is redrawn here; the new mode appears at the next Refresh, which WillShow runs.
        // Setting the same mode again keeps the free-fuel view open.
        if (mode != currentMode) isFreeFuelChosen = false;
        currentMode = mode;
    }

    public override void Init()
    {
        base.Init();
        // Must come before Build, because BuildRace writes the power percentage into a text that
        // Refresh does not update.
        mechanicData = GameData.instance?.mechanic ?? new MechanicData();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        // Without a purchase service yet, the prices filled in below may not be final, so
        // StoreInitialized fills them again when the store reports that it has started.
        if (!StoreManager.HasPurchaseService) SetStoreHandler(true);
        RefreshIAPPrices();
        Refresh();
    }

    public override void WillHide()
    {
        base.WillHide();
        SetStoreHandler(false);
        // Drops the delayed Refresh that RefreshCountdown may have scheduled, so a hidden pane
        // does not keep rescheduling itself.
        CancelInvoke(Refresh);
    }

    public override void WillDestroy()
    {
        base.WillDestroy();
        SetStoreHandler(false);
    }

    public override bool CanHide() => !isFreeFuelChosen;

    public override void PrepareToHide()
    {
        // Also bound to the free-fuel view's OK button, so it serves as that view's close action.
        // In the other views it does nothing.
        if (!isFreeFuelChosen) return;
        isFreeFuelChosen = false;
        Refresh();
    }

    protected override void OnEnable() => Listen(true);

    protected override void OnDisable() => Listen(false);

    protected override void OnDestroy()
    {
        // Repeats the clean-up of OnDisable and WillDestroy. The flags make the second call a
        // no-op, whichever of them ran first.
        Listen(false);
        SetStoreHandler(false);
    }

    private void Listen(bool on)
    {
        // Adding a handler twice to an event would run it twice, and one video would then give its
        // fuel twice. Both branches must list the same handlers, since the events would otherwise
        // keep a reference to a destroyed pane.
        if (on == listening) return;
        listening = on;
        if (on)
        {
            PlayerData.FuelTankExtendedEvent += UpgradeTankSuccess;
            PlayerData.UnlimitedFuelBoughtEvent += UnlimitedFuelBought;
            AdManager.RewardedVideoReceivedRewardEvent += VideoRewardEarned;
        }
        else
        {
            PlayerData.FuelTankExtendedEvent -= UpgradeTankSuccess;
            PlayerData.UnlimitedFuelBoughtEvent -= UnlimitedFuelBought;
            AdManager.RewardedVideoReceivedRewardEvent -= VideoRewardEarned;
        }
    }

    private void SetStoreHandler(bool on)
    {
        // Detaching is requested from hiding, destroying and the store's own start event, so calls
        // with an unchanged state must do nothing.
        if (on == storeHandlerAdded) return;
        storeHandlerAdded = on;
        if (on) StoreManager.Initd += StoreInitialized;
        else StoreManager.Initd -= StoreInitialized;
    }

    /// <summary>Whether the pane waits for the store to start (to show its prices).</summary>
    public bool WaitsForStore => storeHandlerAdded;

    public void StoreInitialized()
    {
        // Needed once per wait: the prices are read again and the handler is removed. A later
        // WillShow attaches it again if the service is still missing.
        RefreshIAPPrices();
        SetStoreHandler(false);
    }

    /// <summary>The store's prices of the bigger tank and of unlimited fuel.</summary>
    public void RefreshIAPPrices()
    {
        // Both labels are created by Build, so a call made before that finds them missing and
        // skips them.
        if (tankUpgradePriceDisplay.IsAlive()) MenuTheme.SetText(tankUpgradePriceDisplay!, StoreManager.GetPriceStringFor(ShopData.FuelExtensionId));
        if (unlimitedFuelPriceDisplay.IsAlive()) MenuTheme.SetText(unlimitedFuelPriceDisplay!, StoreManager.GetPriceStringFor(ShopData.UnlimitedFuelId));
    }

    public override void Refresh()
    {
        // The events are attached in OnEnable and may arrive before the pane is initialised, when
        // there are no views to fill.
        if (!isInitialized) return;
        var data = mechanicData ?? new MechanicData();
        if (currentMode == Mode.Fuel)
        {
            // The subtitle and the two groups below follow the same flag, so the heading matches
            // the view in sight.
            Heading(this, "mechanic_title", isFreeFuelChosen ? "mechanic_free_fuel_subtitle" : "mechanic_fuel_subtitle");
            fuelGroup?.SetActive(!isFreeFuelChosen);
            freeFuelGroup?.SetActive(isFreeFuelChosen);
            mainGroup?.SetActive(false);
            // The number follows a sprite tag, which the label resolves through the sheet given to
            // it in BuildFuel.
            if (refillCostDisplay.IsAlive()) refillCostDisplay!.text = "<sprite=8>" + I(data.fullRefillCost);
            if (videoAmount.IsAlive()) MenuTheme.SetText(videoAmount!, T("mechanic_video_desc", I(data.fuelPerVidAd)));
            // Read once so that the buttons and the countdown agree: a full tank disables refill
            // and video and also stops the countdown.
            bool full = PlayerData.IsFuelFull();
            fullRefillButton?.SetEnabled(!full);
            watchVideoButton?.SetEnabled(!full);
            unlimitedTankButton?.SetEnabled(!PlayerData.UnlimitedFuel);
            // The tank row disappears once the extension is owned, whereas the unlimited button
            // stays visible but disabled.
            upgradeTankButton?.SetActive(!PlayerData.FuelTankExtension);
            RefreshTank();
            RefreshCountdown(full);
            return;
        }

        // A refresh left over from fuel mode has no purpose here, because race mode shows no
        // countdown.
        CancelInvoke(Refresh);
        Heading(this, "mechanic_title", "mechanic_race_subtitle");
        fuelGroup?.SetActive(false);
        freeFuelGroup?.SetActive(false);
        mainGroup?.SetActive(true);
        // Races left decide between the two race views. With 3 left the count is shown and the
        // offers are hidden; at 0 the offers return.
        bool active = PlayerData.MechanicRaces > 0;
        mechActiveGroup?.SetActive(active);
        mechInactiveGroup?.SetActive(!active);
        if (active)
        {
            if (racesLeftDisplay.IsAlive()) MenuTheme.SetText(racesLeftDisplay!, I(PlayerData.MechanicRaces));
            return;
        }
        // Reached when no help is running. Buttons are matched to offers by index, so reordering
        // the catalogue also changes which offer is free.
        for (int i = 0; i < buttons.Length; i++)
        {
            if (!buttons[i].IsAlive()) continue;
            // A button without an offer in the catalogue has nothing to sell.
            bool offered = i < data.boosts.Length && data.boosts[i] != null;
            buttons[i].gameObject.SetActive(offered);
            if (!offered) continue;
            // The first offer is given for nothing, so it is shown free.
            if (i == 0) buttons[i].SetFree(data.boosts[i]);
            else buttons[i].SetData(data.boosts[i]);
        }
    }

    private void RefreshTank()
    {
        int max = PlayerData.MaxFuel;
        // Keeps the count within the cells drawn, for example 12 units in a tank of 10 shows 10 /
        // 10. MaxFuel must not be negative, as Math.Clamp throws when the upper bound is below the
        // lower one.
        int have = Math.Clamp(PlayerData.Fuel, 0, max);
        if (fuelCount.IsAlive()) MenuTheme.SetText(fuelCount!, PlayerData.UnlimitedFuel ? "\u221E" : I(have) + " / " + I(max));
        if (!cells.IsAlive()) return;
        var c = cells!;
        // The cells are rebuilt from nothing because their number and size depend on MaxFuel.
        // Going backwards keeps the remaining indexes valid even if a child leaves the list as
        // soon as it is destroyed.
        for (int i = c.childCount - 1; i >= 0; i--) Destroy(c.GetChild(i).gameObject);
        // Up to 10 units use rows of five large cells; a larger tank uses rows of eight at a
        // smaller step, to fit the same card.
        int perRow = max > 10 ? 8 : 5;
        // Integer division rounded up: 10 units in rows of 5 give 14 / 5 = 2 rows, and 12 units in
        // rows of 8 give 19 / 8 = 2.
        int rows = (max + perRow - 1) / Math.Max(1, perRow);
        float step = max > 10 ? 46f : 58f;
        for (int i = 0; i < max; i++)
        {
            int row = i / perRow, col = i % perRow;
            // The last row may be shorter and is centred on its own count. With 12 units, row 1
            // holds 4 cells at x = -69, -23, 23 and 69.
            int inRow = Math.Min(perRow, max - row * perRow);
            float x = (col - (inRow - 1) / 2f) * step;
            // Rows are centred around y = 0 with row 0 on top: two rows at step 46 lie at 23 and
            // -23.
            float y = ((rows - 1) / 2f - row) * step;
            // Unlimited fuel lights the whole tank, whatever the stored count is.
            bool lit = PlayerData.UnlimitedFuel || i < have;
            var cell = MenuTheme.AddSprite(c, MenuTheme.PillSprite((int)(step - 12f), (int)(step - 12f), lit ? MenuTheme.Confirm : MenuTheme.NightDeep), new Vector3(x, y, 0f), 22, "Cell" + i);
            if (lit)
            {
                // A child of its cell, so destroying the cell on the next rebuild removes the drop
                // with it.
                var drop = MenuTheme.AddSprite(cell.transform, MenuSprites.FuelSprite((int)(step * 0.45f)), new Vector3(0f, 0f, -0.1f), 23, "Drop");
                drop.color = MenuTheme.TextOnAccent;
            }
        }
    }

    // While the tank fills: the countdown to the next free unit, and a fresh look a second after it is due.
    private void RefreshCountdown(bool full)
    {
        // Cancelling first leaves at most one refresh pending, however often Refresh is called.
        CancelInvoke(Refresh);
        var timer = FreeFuelTimer.Existing;
        // A negative NextRefillSeconds counts as no refill on the way. The checks on timer come
        // before its use, which is why the later timer! is valid whenever running is true.
        bool running = !full && !PlayerData.UnlimitedFuel && timer != null && timer.NextRefillSeconds >= 0;
        // Both displays are updated although one view is hidden, so switching to the free-fuel
        // view finds its countdown already set.
        foreach (var countdown in new[] { fuelCountdownDisplay, freeFuelCountdown })
        {
            if (!countdown.IsAlive()) continue;
            countdown!.gameObject.SetActive(running);
            if (running) countdown.Set(timer!.NextRefillSeconds, timer.GetRefillTime());
        }
        // The call repeats itself: that Refresh reads the fuel again and schedules the next one
        // while the tank is still filling. With 90 seconds left it runs after 91, so the unit is
        // due by then.
        if (running) Invoke(Refresh, timer!.NextRefillSeconds + 1f);
    }

    // ------------------------------------------------------------------ actions

    public void FullRefillAction()
    {
        // The F key calls this without looking at the button's state, so the check here keeps a
        // full tank from costing gold.
        if (PlayerData.IsFuelFull()) return;
        int cost = (mechanicData ?? new MechanicData()).fullRefillCost;
        // Payment comes before the fuel, so a failed spend leaves the tank as it was and shows the
        // popup.
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Premium, cost))
        {
            PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
            return;
        }
        PlayerData.RefillFuel();
        Refresh();
        MenuControl.instance?.GoBackTo(null);
        Analytics.ReportEvent("refill_fuel");
    }

    public void UpgradeTankAction()
    {
        // This just starts the purchase. The pane reacts when FuelTankExtendedEvent calls
        // UpgradeTankSuccess.
        if (!Device.IsConnected()) PopupManager.CreateNoNetPopup(null);
        else StoreManager.Instance?.PurchaseItem(ShopData.FuelExtensionId);
    }

    public void UnlimitedTankAction()
    {
        // Stops a second purchase from the L key, which does not check whether the button is
        // disabled. Success comes back through UnlimitedFuelBought.
        if (PlayerData.UnlimitedFuel) return;
        if (!Device.IsConnected()) PopupManager.CreateNoNetPopup(null);
        else StoreManager.Instance?.PurchaseItem(ShopData.UnlimitedFuelId);
    }

    public void FreeFuelAction()
    {
        isFreeFuelChosen = true;
        Refresh();
    }

    public void WatchAction()
    {
        // No video is offered for a full tank, also when the V key skips the disabled button.
        if (PlayerData.IsFuelFull()) return;
        var ads = AdManager.Instance;
        // Needs the ad manager, a loaded video and a connection; if one is missing, the popup says
        // so. No fuel is given here, since the reward event does that through VideoRewardEarned.
        if (ads != null && ads.IsVideoReady() && Connectivity.IsInternetConnected()) ads.TryShowVideo();
        else PopupManager.CreateNoVideoPopup();
    }

    /// <summary>A rewarded video was watched while the mechanic is open: its fuel.</summary>
    public void VideoRewardEarned()
    {
        // Takes the current catalogue first, then the pane's copy, then defaults, because the
        // event can arrive before Init has set mechanicData.
        PlayerData.AddFuel((GameData.instance?.mechanic ?? mechanicData ?? new MechanicData()).fuelPerVidAd);
        Refresh();
    }

    public void UpgradeTankSuccess()
    {
        // Reached from the purchase event rather than from the button. Refresh hides the bought
        // row and draws the larger tank before the pane goes back.
        Refresh();
        MenuControl.instance?.GoBackTo(null);
    }

    public void UnlimitedFuelBought()
    {
        Refresh();
        MenuControl.instance?.GoBackTo(null);
    }

    public void BackAction() => MenuControl.instance?.GoBackTo(null);

    /// <summary>
    /// Chooses a help offer; the first is free, the others cost their gold. Without the gold, the popup that says so;
    /// with it, a confirmation whose Buy hires the mechanic (a press alone spends nothing).
    /// </summary>
    public void TryBuyingMechanic(int index)
    {
        var data = mechanicData ?? new MechanicData();
        // Keeps index valid for the reads below. Keys and buttons pass a plain position, which the
        // catalogue may not fill.
        if (index < 0 || index >= data.boosts.Length || data.boosts[index] == null)
        {
            EngineLog.Warning(GetTag() + "no help offer " + index + " in the catalogue; nothing to buy.");
            return;
        }
        // BuyMechanic overwrites the count rather than adding to it, so choosing new help now
        // would lose the races still left.
        if (PlayerData.MechanicRaces > 0)
        {
            EngineLog.Info(GetTag() + "help races still left; no new help until they run out.");
            return;
        }
        // Stored before the affordability check, so a refused offer also stays selected; the next
        // choice overwrites both fields.
        selectedMechanicOption = index;
        currentOptionCost = index == 0 ? 0 : data.boosts[index].premiumCost;
        // An early check that takes nothing, so the player is not asked to confirm a price they
        // cannot pay. The gold is spent in BuyMechanic.
        if (!PlayerData.CanSpendCurrency(CurrencyType.Premium, currentOptionCost))
        {
            PopupManager.CreateInsufficientGoldPopup(NotEnoughTextId, null);
            return;
        }
        // The popup names a free offer in words; a paid one gets the currency tag and the same
        // cost that will be charged.
        string price = currentOptionCost == 0 ? T("upgrades_free") : PopupManager.GetCurrencyTag(CurrencyType.Premium) + " " + N(currentOptionCost);
        var popup = PopupManager.GetCleanPopup();
        popup.Init(null);
        popup.SetLabel("mechanic_confirm_title", Array.Empty<string>());
        // The two arguments fill the text in this order: races first, then price.
        popup.SetBody("mechanic_confirm_desc", [I(data.boosts[index].raceCount), price]);
        popup.SetIcon(MechanicArt.Portrait(96));
        // The refusing button has no callback, so declining spends nothing. BuyMechanic is passed
        // as a delegate and takes its input from the two stored fields.
        popup.SetButtons([
            new PopupButtonParams(PopupButton.Variant.Red, null, true, "no_thanks"),
            new PopupButtonParams(PopupButton.Variant.Orange, BuyMechanic, true, "mechanic_hire"),
        ]);
        ConfirmPopup = popup;
    }

    /// <summary>Hires the mechanic on the chosen offer: its gold is spent and its races replace any count left.</summary>
    public void BuyMechanic()
    {
        var data = mechanicData ?? new MechanicData();
        int index = selectedMechanicOption;
        // Checked again because this public method relies on stored fields rather than on an
        // argument.
        if (index < 0 || index >= data.boosts.Length || data.boosts[index] == null) return;
        // The balance may have changed while the popup was open, so the spend itself decides.
        // Races are set after it succeeds, and a failure leaves them untouched.
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Premium, currentOptionCost))
        {
            PopupManager.CreateInsufficientGoldPopup(NotEnoughTextId, null);
            return;
        }
        PlayerData.SetMechanicRaces(data.boosts[index].raceCount);
        Refresh();
    }

    // The pane's keys while it has the keyboard: F refill, V video, T tank, L unlimited, 1 to 3 an offer.
    protected override void Update()
    {
        // Keys must not act behind a popup or while text is being typed. Otherwise pressing 1
        // again would open a second confirmation over the first.
        if (!MenuControl.InputEnabled || TextEntry.IsActive || PopupManager.HasActivePopups()) return;
        // The pane can be updated while another pane is the current one, so the keys work for the
        // mechanic alone.
        if (MenuControl.instance?.GetCurrentPaneType() != PaneType.Mechanic) return;
        if (currentMode == Mode.Fuel && !isFreeFuelChosen)
        {
            // The else chain runs at most one action per frame. T needs its own visibility check
            // because UpgradeTankAction does not test for an owned extension, while the other
            // three actions do their own checks.
            if (Input.GetKeyDown(Key.F)) FullRefillAction();
            else if (Input.GetKeyDown(Key.V)) WatchAction();
            else if (Input.GetKeyDown(Key.T) && upgradeTankButton.IsAlive() && upgradeTankButton!.activeSelf) UpgradeTankAction();
            else if (Input.GetKeyDown(Key.L)) UnlimitedTankAction();
            return;
        }
        // The offers' keys work while the offers are on screen, not while help races are left.
        if (currentMode != Mode.Race || !mechInactiveGroup.IsAlive() || !mechInactiveGroup!.activeSelf) return;
        Key[] keys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];
        // Bounded by both arrays, so fewer buttons than keys is fine. Buttons hidden by Refresh
        // for lack of an offer are skipped.
        for (int i = 0; i < keys.Length && i < buttons.Length; i++)
            if (Input.GetKeyDown(keys[i]) && buttons[i].IsAlive() && buttons[i].gameObject.activeSelf) TryBuyingMechanic(i);
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        // Half the layout's width, capped at 640 so the columns do not drift apart on wide
        // screens. The cards on the left and the columns on the right are both placed from it.
        float edge = MathF.Min(MenuLayout.HalfWidth, 640f);
        var root = MenuLayout.Child(transform, "Content", Vector3.Zero);
        BuildFuel(root, edge);
        BuildFreeFuel(root);
        BuildRace(root, edge);
        BackButton(this);
    }

    private void BuildFuel(Transform root, float edge)
    {
        var group = MenuLayout.Child(root, "FuelGroup", Vector3.Zero);
        fuelGroup = group.gameObject;
        // Centre of the 470 wide card: half of it is 235, which leaves 27 to the edge. With edge
        // 640 the centre is -378.
        float left = -edge + 262f;
        var tank = Card(group, 470, 470, new Vector3(left, -40f, 0f), T("mechanic_fuel"), "Tank");
        // Starts empty; RefreshTank fills it, and clears it again, on later refreshes. Nothing
        // else should be parented here, as it would be destroyed with the cells.
        cells = MenuLayout.Child(tank, "Cells", new Vector3(0f, 60f, 0f));
        fuelCount = MenuTheme.AddText(tank, "", TextRole.Heading, new Vector3(0f, -70f, 0f), MenuTheme.Text, order: 22, name: "FuelCount");
        fuelCountdownDisplay = Countdown(tank, new Vector3(0f, -112f, 0f), 420f, "FuelCountdown");
        // Buttons take the pane and a method name. Using nameof keeps that binding correct when an
        // action is renamed.
        var free = MenuFactory.Button<MenuButton>(tank, T("mechanic_free_fuel"), ButtonStyle.Neutral, 300, 58, new Vector3(0f, -182f, -0.5f), this, nameof(FreeFuelAction), 24, "FreeFuelButton");
        MenuTheme.AddSprite(free.transform, MenuSprites.FuelSprite(28), new Vector3(-118f, 0f, -0.2f), 27, "Icon");

        float x = RightColumn(edge, left, out float w);
        var offers = MenuLayout.Child(group, "Offers", new Vector3(x, -40f, 0f));
        const float rowH = 108f;
        // Centres four rows around zero at a pitch of 118: 177, 59, -59 and -177.
        float y0 = 1.5f * (rowH + 10f);

        var refill = Row(offers, "RefillRow", y0, w, rowH, MenuSprites.FuelSprite(56), "mechanic_refill", "mechanic_refill_desc");
        // The caption stays empty because the price needs a sprite, which the rich label on top of
        // the button draws.
        fullRefillButton = MenuFactory.Button<DisableableMenuButton>(refill, "", ButtonStyle.Positive, 150, 58, new Vector3(w / 2f - 95f, 0f, -0.5f), this, nameof(FullRefillAction), 24, "RefillButton");
        refillCostDisplay = MenuLayout.Rich(fullRefillButton.transform, "", 130f, 40f, new Vector3(0f, 1f, -0.2f), MenuTheme.BodySize, MenuTheme.TextOnAccent, bold: true, order: 27, name: "Cost");
        refillCostDisplay.spriteSheet = MenuSprites.Instance.textSprites;

        // Passes no description id: the line contains the fuel per video, so a separate text is
        // placed where Row would put it and Refresh fills it.
        var video = Row(offers, "VideoRow", y0 - (rowH + 10f), w, rowH, MechanicArt.PlayBadge(56), "mechanic_video", null);
        videoAmount = MenuTheme.Fit(MenuTheme.AddText(video, "", TextRole.Small, new Vector3(-w / 2f + 104f, -18f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "Desc"), w - 300f);
        watchVideoButton = MenuFactory.Button<DisableableMenuButton>(video, T("mechanic_watch"), ButtonStyle.Confirm, 150, 58, new Vector3(w / 2f - 95f, 0f, -0.5f), this, nameof(WatchAction), 24, "WatchButton");
        var badge = MenuTheme.AddSprite(watchVideoButton.transform, MechanicArt.PlayBadge(28), new Vector3(-52f, 0f, -0.2f), 27, "PlayBadge");
        badge.transform.localScale = Vector3.One;
        // Moves the caption right and narrows it to 86, to clear the badge at x = -52.
        ShiftCaption(watchVideoButton, 20f, 86f);

        var tankRow = Row(offers, "TankRow", y0 - 2f * (rowH + 10f), w, rowH, MechanicArt.TankSprite(56), "mechanic_tank", "mechanic_tank_desc");
        upgradeTankButton = tankRow.gameObject;
        var tankButton = MenuFactory.Button<MenuButton>(tankRow, "", ButtonStyle.Confirm, 150, 58, new Vector3(w / 2f - 95f, 0f, -0.5f), this, nameof(UpgradeTankAction), 24, "TankButton");
        // The price is written into the button's own caption. The lookup expects a child named
        // Caption with a TextMesh, and a missing child would throw here.
        tankUpgradePriceDisplay = tankButton.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>();

        var unlimitedRow = Row(offers, "UnlimitedRow", y0 - 3f * (rowH + 10f), w, rowH, MenuSprites.InfinitySprite(56), "mechanic_unlimited", "mechanic_unlimited_desc");
        unlimitedTankButton = MenuFactory.Button<DisableableMenuButton>(unlimitedRow, "", ButtonStyle.Confirm, 150, 58, new Vector3(w / 2f - 95f, 0f, -0.5f), this, nameof(UnlimitedTankAction), 24, "UnlimitedButton");
        unlimitedFuelPriceDisplay = unlimitedTankButton.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>();
    }

    private void BuildFreeFuel(Transform root)
    {
        var group = MenuLayout.Child(root, "FreeFuelGroup", Vector3.Zero);
        freeFuelGroup = group.gameObject;
        var card = Card(group, 820, 440, new Vector3(0f, -40f, 0f), T("mechanic_free_fuel_title"), "FreeFuel");
        var portrait = MenuTheme.AddSprite(card, MechanicArt.Portrait(200), new Vector3(-260f, -10f, 0f), 22, "Portrait");
        portrait.transform.localScale = Vector3.One;
        MenuLayout.Rich(card, T("mechanic_free_fuel_desc"), 460f, 170f, new Vector3(120f, 40f, 0f), MenuTheme.BodySize, MenuTheme.Text, order: 22, name: "Desc");
        freeFuelCountdown = Countdown(card, new Vector3(120f, -70f, 0f), 460f, "FreeFuelCountdown");
        // Closes the explanation by clearing the flag; the pane itself stays open.
        MenuFactory.Button<MenuButton>(card, T("ok_button"), ButtonStyle.Confirm, 220, 60, new Vector3(120f, -150f, -0.5f), this, nameof(PrepareToHide), 24, "OkButton");
        // Hidden until Refresh chooses a view, so the groups do not appear on top of one another.
        group.gameObject.SetActive(false);
    }

    private void BuildRace(Transform root, float edge)
    {
        var group = MenuLayout.Child(root, "MainGroup", Vector3.Zero);
        mainGroup = group.gameObject;
        var data = mechanicData ?? new MechanicData();
        float left = -edge + 262f;
        var card = Card(group, 470, 470, new Vector3(left, -40f, 0f), T("mechanic_boost"), "Mechanic");
        var portrait = MenuTheme.AddSprite(card, MechanicArt.Portrait(170), new Vector3(0f, 60f, 0f), 22, "Portrait");
        portrait.transform.localScale = Vector3.One;
        MenuLayout.Rich(card, T("mechanic_boost_desc"), 400f, 96f, new Vector3(0f, -90f, 0f), MenuTheme.SmallSize, MenuTheme.TextMuted, order: 22, name: "Desc");
        // Shows the gain over normal power: a multiplier of 125 percent reads as 25. Values under
        // 100 are shown as 0 rather than as a negative gain.
        var power = MenuTheme.AddText(card, T("mechanic_power", I(Math.Max(0, data.helpPowerMultiplierPercent - 100))), TextRole.Button, new Vector3(0f, -180f, 0f), MenuTheme.Positive, order: 22, name: "Power");
        MenuTheme.Fit(power, 420f);

        // The same column as the fuel offers. The width is dropped because the race cards have
        // fixed sizes.
        float x = RightColumn(edge, left, out _);
        var inactive = MenuLayout.Child(group, "MechInactiveGroup", new Vector3(x, -40f, 0f));
        mechInactiveGroup = inactive.gameObject;
        MenuTheme.Fit(MenuTheme.AddText(inactive, T("mechanic_choose"), TextRole.Button, new Vector3(0f, 205f, 0f), MenuTheme.Text, order: 22, name: "Choose"), 540f);
        // Built for the fixed count, not for the catalogue's length; Refresh hides those without
        // an offer. Centres at -186, 0 and 186 leave 16 between cards 170 wide.
        buttons = new MechanicButton[ButtonCount];
        for (int i = 0; i < ButtonCount; i++)
            buttons[i] = MechanicButton.Build(inactive, this, i, new Vector3((i - 1) * 186f, -10f, 0f));

        var active = MenuLayout.Child(group, "MechActiveGroup", new Vector3(x, -40f, 0f));
        mechActiveGroup = active.gameObject;
        var panel = Card(active, 540, 470, Vector3.Zero, T("mechanic_active_title"), "Active");
        // A fixed decoration around the number; it does not change with the races left.
        var ring = MenuTheme.AddSprite(panel, MenuTheme.ArcSprite(200, 14, MenuTheme.Positive), new Vector3(0f, 40f, 0f), 22, "Ring");
        ring.transform.localScale = Vector3.One;
        racesLeftDisplay = MenuTheme.AddText(panel, "", TextRole.Title, new Vector3(0f, 46f, -0.1f), MenuTheme.Text, order: 23, name: "RacesLeft");
        MenuTheme.Fit(MenuTheme.AddText(panel, T("mechanic_races_left"), TextRole.Button, new Vector3(0f, -90f, 0f), MenuTheme.Positive, order: 22, name: "RacesLeftLabel"), 480f);
        MenuLayout.Rich(panel, T("mechanic_active_desc"), 460f, 80f, new Vector3(0f, -160f, 0f), MenuTheme.SmallSize, MenuTheme.TextMuted, order: 22, name: "Desc");
        group.gameObject.SetActive(false);
    }

    // The column right of the left card, clear of the screen's edge: its centre, and its width (600 at most).
    private static float RightColumn(float edge, float left, out float width)
    {
        // 235 is half the left card and 24 the gap. With edge 640 and left -378 the column runs
        // from -119 to 610, so the width is capped from 729 to 600 and the centre is 245.5. At
        // edge 500 the width is 449 with the same centre.
        float from = left + 235f + 24f, to = edge - 30f;
        width = MathF.Min(600f, to - from);
        return (from + to) / 2f;
    }

    private static FuelCountdownDisplay Countdown(Transform parent, Vector3 at, float width, string name)
    {
        var text = MenuTheme.AddText(parent, "", TextRole.Small, at, MenuTheme.Lighten(MenuTheme.Confirm, 0.3f), order: 22, name: name);
        var countdown = text.gameObject.AddComponent<FuelCountdownDisplay>();
        countdown.display = text;
        countdown.textId = CountdownTextId;
        countdown.maxWidth = width;
        MenuTheme.Fit(text, width);
        // Starts hidden; RefreshCountdown shows it while a refill is running and gives it its
        // times.
        text.gameObject.SetActive(false);
        return countdown;
    }

    // One fuel offer: its picture, its name and a line under it, the button at the right.
    private static Transform Row(Transform parent, string name, float y, float width, float height, Sprite icon, string titleId, string? descId)
    {
        // Positions are measured from the row's centre, so the button added by the caller fits at
        // width / 2 - 95.
        var row = MenuLayout.Child(parent, name, new Vector3(0f, y, 0f));
        MenuTheme.AddSprite(row, MenuTheme.PanelSprite((int)width, (int)height, 18), new Vector3(0f, 0f, 1f), 10, "Back");
        var pic = MenuTheme.AddSprite(row, icon, new Vector3(-width / 2f + 56f, 0f, 0f), 22, "Icon");
        pic.transform.localScale = Vector3.One;
        var title = MenuTheme.AddText(row, T(titleId), TextRole.Button, new Vector3(-width / 2f + 104f, 16f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "Title");
        // Text starts 104 from the left edge and may be width - 300 wide, so it ends 196 before
        // the right edge. The 150 wide button begins 170 before it, leaving a gap of 26.
        MenuTheme.Fit(title, width - 300f);
        if (descId != null)
            MenuTheme.Fit(MenuTheme.AddText(row, T(descId), TextRole.Small, new Vector3(-width / 2f + 104f, -18f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "Desc"), width - 300f);
        return row;
    }

    private static void ShiftCaption(MenuButton button, float dx, float width)
    {
        var caption = button.transform.Find("Caption")?.gameObject.GetComponent<TextMesh>();
        // A button without a caption is left as it is. The shift is relative, so a second call
        // would move the caption again.
        if (caption == null) return;
        var p = caption.transform.localPosition;
        caption.transform.localPosition = new Vector3(p.X + dx, p.Y, p.Z);
        MenuTheme.Fit(caption, width);
    }
}

/// <summary>One help offer of the mechanic: the races it lasts, and its gold price (or "free").</summary>
public class MechanicButton : MenuButton
{
    public const string RaceCountTextId = "mechanic_races";

    public TextMesh? raceCountDisplay;
    public TextMesh? costDisplay;
    public SpriteRenderer? icon;
    public MechanicPane? pane;
    /// <summary>
    /// Position in the catalogue's offers, handed back to the pane on a press.
    /// </summary>
    public int index;

    /// <summary>The offer's race count and its gold price beside the gold sign.</summary>
    public void SetData(MechanicHelpData data)
    {
        SetCount(data);
        if (costDisplay.IsAlive())
        {
            MenuTheme.SetText(costDisplay!, data.premiumCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Makes room for the gem at -26. SetFree moves the text to the centre, so the position
            // must be restored here when a button changes from free to paid.
            SetX(costDisplay!, 27f);
        }
        icon?.gameObject.SetActive(true);
    }

    /// <summary>The offer's race count and "free" in place of a price, without the gold sign.</summary>
    public void SetFree(MechanicHelpData data)
    {
        SetCount(data);
        if (costDisplay.IsAlive())
        {
            MenuTheme.SetText(costDisplay!, T("upgrades_free"));
            // With the gem hidden, the word is centred on the strip.
            SetX(costDisplay!, 0f);
        }
        icon?.gameObject.SetActive(false);
    }

    /// <summary>Whether the button shows its offer as free (no gold sign).</summary>
    public bool ShowsFree => icon.IsAlive() && !icon!.gameObject.activeSelf;

    /// <summary>
    /// Passes the index alone; the pane looks up the offer and the price itself.
    /// </summary>
    public void PressedAction() => pane?.TryBuyingMechanic(index);

    private void SetCount(MechanicHelpData data)
    {
        if (raceCountDisplay.IsAlive()) MenuTheme.SetText(raceCountDisplay!, T(RaceCountTextId, data.raceCount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static void SetX(Component c, float x)
    {
        // Changes x and keeps y and z, so the text stays at its height and in front of the strip.
        var p = c.transform.localPosition;
        c.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>An offer card: the wrench picture, the race count, and the price strip at its foot.</summary>
    public static MechanicButton Build(Transform parent, MechanicPane pane, int index, Vector3 at)
    {
        // Built with no target, because the button is to be its own target and does not exist yet.
        // The next lines set control and method, so a press reaches PressedAction.
        var b = MenuFactory.Button<MechanicButton>(parent, "", ButtonStyle.Neutral, 170, 330, at, null, "", 22, "Offer" + index);
        b.control = b;
        b.methodToCall = nameof(PressedAction);
        b.pane = pane;
        b.index = index;
        var t = b.transform;
        var glow = MenuTheme.AddSprite(t, MenuSprites.GlowSprite(150, MenuTheme.Confirm, 0), new Vector3(0f, 70f, 0.2f), 23, "Glow");
        // Later offers look stronger: the glow's alpha is 0.25, 0.40 and 0.55, and the wrench
        // below has size 70, 78 and 86.
        glow.color = Color.white.WithAlpha(0.25f + 0.15f * index);
        var wrench = MenuTheme.AddSprite(t, MechanicArt.WrenchSprite(70 + 8 * index), new Vector3(0f, 70f, -0.1f), 24, "Wrench");
        wrench.transform.localScale = Vector3.One;
        // Count and price stay empty until the pane's Refresh calls SetData or SetFree.
        b.raceCountDisplay = MenuTheme.Fit(MenuTheme.AddText(t, "", TextRole.Button, new Vector3(0f, -30f, -0.1f), MenuTheme.Text, order: 25, name: "RaceCount"), 150f);
        var strip = MenuLayout.Child(t, "Price", new Vector3(0f, -118f, -0.1f));
        MenuTheme.AddSprite(strip, MenuTheme.PillSprite(140, 52, MenuTheme.Positive), new Vector3(0f, 0f, 0.05f), 24, "Back");
        b.icon = MenuTheme.AddSprite(strip, MenuSprites.GemSprite(26), new Vector3(-26f, 0f, -0.05f), 26, "Gem");
        b.icon.transform.localScale = Vector3.One;
        b.costDisplay = MenuTheme.AddText(strip, "", TextRole.Button, new Vector3(27f, 1f, -0.05f), MenuTheme.TextOnAccent, order: 26, name: "Cost");
        MenuTheme.Fit(b.costDisplay, 86f);
        return b;
    }
}

/// <summary>The mechanic's pictures in the menu's icon style: his portrait, the wrench of an offer, the play badge, the bigger tank.</summary>
public static class MechanicArt
{
    /// <summary>The mechanic: a round frame, an orange cap, a moustache and blue overalls.</summary>
    public static Sprite Portrait(int size) => MenuSprites.Cached($"mechanic:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "mechanic_portrait",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // Works in coordinates around the centre, with v growing upwards. Parts are painted
            // from back to front, each overwriting c, so their order decides what covers what. The
            // cache key holds the size alone; a new parameter that changes the picture must be
            // added to it.
            float d = MathF.Sqrt(u * u + v * v);
            if (d > 0.97f) return Color.clear;
            // The ring from 0.89 to 0.97 is the frame, shaded from dark at the bottom to light at
            // the top: v = -0.9 gives a blend of 0.05, v = 0.9 gives 0.95.
            if (d > 0.89f) return Color.Lerp(MenuTheme.Scale(MenuTheme.Confirm, 0.55f), MenuTheme.Lighten(MenuTheme.Confirm, 0.2f), Math.Clamp(0.5f + 0.5f * v, 0f, 1f));
            Color c = Color.Lerp(MenuTheme.NightDeep, MenuTheme.Lighten(MenuTheme.Panel, 0.18f), Math.Clamp(0.5f + 0.5f * v, 0f, 1f));
            Color overalls = new(0.18f, 0.36f, 0.62f);
            Color skin = new(0.93f, 0.72f, 0.56f);
            // Shoulders in overalls, with the two straps.
            float sh = (u * u) / 0.75f + (v + 1.0f) * (v + 1.0f) / 0.32f;
            if (sh < 1f)
            {
                c = Color.Lerp(MenuTheme.Scale(overalls, 0.7f), overalls, Math.Clamp(v + 1f, 0f, 1f));
                if (MathF.Abs(MathF.Abs(u) - 0.3f) < 0.06f) c = MenuTheme.Lighten(overalls, 0.25f);
            }
            // The face.
            float fx = u / 0.4f, fy = (v - 0.02f) / 0.48f;
            float f = fx * fx + fy * fy;
            if (f < 1f)
            {
                // Light falls from the upper left. At u = -0.3, v = 0.3 it is 0.845; at the
                // opposite point it is 0.455.
                float light = Math.Clamp(0.65f - 0.35f * u + 0.3f * v, 0f, 1f);
                c = Color.Lerp(MenuTheme.Scale(skin, 0.7f), skin, light);
                // Eyes, a moustache and the smile under it.
                if ((MathF.Pow(u - 0.15f, 2) + MathF.Pow(v - 0.1f, 2) < 0.0035f) || (MathF.Pow(u + 0.15f, 2) + MathF.Pow(v - 0.1f, 2) < 0.0035f)) c = MenuTheme.NightDeep;
                // Zero along a curve that sinks towards the sides, from v = -0.1 in the middle to
                // about -0.114 at the ends, which makes the moustache droop. The smile below bends
                // the other way.
                float m = (v + 0.1f) + 0.25f * u * u;
                if (MathF.Abs(m) < 0.05f && MathF.Abs(u) < 0.24f) c = new Color(0.36f, 0.22f, 0.14f);
                if (MathF.Abs(v + 0.22f - 0.6f * u * u) < 0.018f && MathF.Abs(u) < 0.12f) c = MenuTheme.Scale(skin, 0.45f);
            }
            // The cap: a dome over the brow and its peak.
            float cx = u / 0.45f, cy = (v - 0.3f) / 0.3f;
            if (cx * cx + cy * cy < 1f && v > 0.26f) c = Color.Lerp(MenuTheme.Scale(MenuTheme.Confirm, 0.8f), MenuTheme.Lighten(MenuTheme.Confirm, 0.15f), Math.Clamp(v, 0f, 1f));
            if (v > 0.2f && v < 0.29f && u > -0.42f && u < 0.55f) c = MenuTheme.Scale(MenuTheme.Confirm, 0.6f);
            // Blending and scaling may have changed the alpha; inside the disc the picture must be
            // opaque.
            return c.WithAlpha(1f);
        }), 2f, "mechanic_portrait"));

    /// <summary>A white triangle on a red disc: the sign of a video.</summary>
    public static Sprite PlayBadge(int size) => MenuSprites.Cached($"playbadge:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "icon_play",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float d = MathF.Sqrt(u * u + v * v);
            if (d > 0.95f) return Color.clear;
            // The half height shrinks to the right: 0.54 at u = -0.3 and 0 at the tip, u = 0.45.
            // The corners stay inside the disc.
            bool tri = u > -0.3f && u < 0.45f && MathF.Abs(v) < (0.45f - u) * 0.72f;
            if (tri) return Color.white;
            return Color.Lerp(MenuTheme.Scale(MenuTheme.Decline, 0.75f), MenuTheme.Lighten(MenuTheme.Decline, 0.15f), Math.Clamp(0.5f + 0.5f * v, 0f, 1f));
        }), 2f, "icon_play"));

    /// <summary>A jerrycan with a plus: the bigger tank.</summary>
    public static Sprite TankSprite(int size) => MenuSprites.Cached($"mechanic_tank:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "icon_tank",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // A box from u = -0.65 to 0.45 whose upper right corner is cut along a diagonal, from
            // v = 0.55 at u = 0.2 down to 0.3 at the right side.
            bool body = MathF.Abs(u + 0.1f) < 0.55f && v > -0.85f && v < 0.55f && !(u > 0.2f && v > 0.55f - (u - 0.2f));
            bool handle = MathF.Abs(v - 0.7f) < 0.09f && u > -0.55f && u < 0.1f;
            // Overlaps the body's lower right corner, so it is tested first below to lie on top.
            bool plus = (MathF.Abs(u - 0.62f) < 0.08f && MathF.Abs(v + 0.55f) < 0.3f) || (MathF.Abs(v + 0.55f) < 0.08f && MathF.Abs(u - 0.62f) < 0.3f);
            if (plus) return MenuTheme.Positive;
            if (handle) return MenuTheme.Scale(MenuTheme.Confirm, 0.7f);
            if (!body) return Color.clear;
            // True near the two diagonals through the body's middle, where both distances are
            // almost equal; this gives the X pressed into the can.
            bool cross = MathF.Abs(MathF.Abs(u + 0.1f) - MathF.Abs(v + 0.15f)) < 0.08f && MathF.Abs(u + 0.1f) < 0.38f;
            return cross ? MenuTheme.Scale(MenuTheme.Confirm, 0.6f) : Color.Lerp(MenuTheme.Scale(MenuTheme.Confirm, 0.8f), MenuTheme.Lighten(MenuTheme.Confirm, 0.2f), Math.Clamp(0.5f + 0.5f * v, 0f, 1f));
        }), 2f, "icon_tank"));

    /// <summary>An open-ended wrench, tilted.</summary>
    public static Sprite WrenchSprite(int size) => MenuSprites.Cached($"mechanic_wrench:{size}", () => Sprite.Create(MenuSprites.Paint(size * 2, "icon_wrench",
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            // Along the diagonal: a = distance along, b = across.
            float a = (u + v) * 0.7071f, b = (u - v) * 0.7071f;
            bool shaft = MathF.Abs(b) < 0.13f && a > -0.55f && a < 0.5f;
            float hx = a - 0.62f, hy = b;
            float h = MathF.Sqrt(hx * hx + hy * hy);
            // A disc with a slot that opens outwards. The slot starts at a = 0.57, beyond the
            // shaft's end at 0.5, so the shaft does not fill it.
            bool head = h < 0.33f && !(hx > -0.05f && MathF.Abs(hy) < 0.12f);
            float rx = a + 0.66f;
            float r = MathF.Sqrt(rx * rx + b * b);
            // The closed end at a = -0.66, with a hole of radius 0.12. The shaft starts at -0.55
            // so as not to run across that hole.
            bool ring = r < 0.28f && r > 0.12f;
            if (!(shaft || head || ring)) return Color.clear;
            // A metal sheen that brightens across the shaft and, more weakly, towards the head.
            return Color.Lerp(new Color(0.55f, 0.6f, 0.68f), new Color(0.92f, 0.94f, 0.97f), Math.Clamp(0.5f + 0.6f * b + 0.3f * a, 0f, 1f));
        }), 2f, "icon_wrench"));
}
