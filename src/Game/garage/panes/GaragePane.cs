using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// The garage, the root of the menu: the player's vehicles of one league on the turntable, one at a time, with their
/// stats and rating; the chosen one can be made the current vehicle (or its delivery skipped), and the bottom bar
/// leads to the races, the workshop, the customisation and the dealer. Each showing may open one prompt: the one-time
/// free fuel refill, the reminders request, or a starter-pack offer.
/// </summary>
public class GaragePane : Pane
{
    /// <summary>More vehicles than this in the list show the count display.</summary>
    public const int NumericListThreshold = 20;

    /// <summary>The filter's tiers: 0 for all, then the five leagues.</summary>
    public static readonly int[] FilterTiers = [0, 1, 2, 3, 4, 5];

    public PlayerCar[] playerCars = [];
    public CompactList? tierFilterList;
    public PlayerCar? currentCar;
    public int currentCarIndex;
    public OptionCycler? carCycler;

    /// <summary>The stat panel's object (the menu hides and shows it while overlays are up).</summary>
    public SceneObject? statDisplay;
    public StatDisplayGroup? statDisplayGroup;
    public SceneObject? noCars;
    public GarageUseButton? useButton;
    public TextMesh? carCountDisplay;

    /// <summary>The league the list shows, under the chips.</summary>
    public TextMesh? tierLabel;
    public DeliveryButtonGroup? deliveryButton;
    public string? forcedCar;
    public int? forcedTier;
    public int[] allowedTiers = [];
    public Func<PlayerCar?>? currentCarGetterOverride;
    public Action<PlayerCar?>? currentCarSetterOverride;

    /// <summary>The starter-pack button with its countdown (hidden while no pack is on offer).</summary>
    public SceneObject? starterPackButton;
    public TextMesh? starterPackTime;

    /// <summary>The button's countdown: ticks each second down to the pack's end.</summary>
    public StarterPackCountdownDisplay? starterPackCountdown;

    /// <summary>The big Race button of the bottom bar, where keyboard focus starts.</summary>
    public MenuButton? raceButton;
    public MenuButton? workshopButton;
    public MenuButton? customizeButton;
    public MenuButton? dealerButton;

    /// <summary>The tier whose vehicles are listed (0: all).</summary>
    public int ShownTier { get; private set; } = 1;

    private Transform? content;
    private TextMesh? useCaption;
    private Vector3? nextRaceHintHome, showUpgradeHintHome;

    public CarShowcase? Showcase => MenuControl.instance?.mainShowcase;

    private string HolderName => gameObject.name;

    public override void Init()
    {
        base.Init();
        hasBackOnTopBar = false;
        OptionsBar.Build(transform);
        Build();
        carCycler?.SetChangeAction(ChangeCar);
        tierFilterList?.SetItemPressedAction(TierChanged);
    }

    public override void Refresh() => ShowCurrentCar();

    // ------------------------------------------------------------------ showing

    public override void WillShow()
    {
        base.WillShow();
        var cars = CarManager.HasInstance() ? CarManager.Instance : null;
        PlayerCar? car;
        if (!string.IsNullOrEmpty(forcedCar))
        {
            car = cars?.GetPlayerCar(forcedCar);
            forcedCar = null;
            // A vehicle the player does not own shows the current one instead.
            car ??= GetCurrentPlayerCar();
        }
        else car = GetCurrentPlayerCar();

        int tier = car?.Data?.tier ?? 1;
        if (forcedTier.HasValue) tier = forcedTier.Value;
        if (allowedTiers.Length > 0 && Array.IndexOf(allowedTiers, tier) < 0) tier = allowedTiers[0];
        LoadCarsForTier(tier);
        int index = car == null ? -1 : Array.IndexOf(playerCars, car);
        currentCarIndex = index < 0 ? 0 : index;

        RefreshTopBar();
        var showcase = Showcase;
        if (showcase.IsAlive())
        {
            showcase!.SetForDealer();
            showcase.SetActive(HolderName, true);
        }
        MenuControl.instance?.ShowcaseHoldersChanged();
        ShowCurrentCar();
        PlaceHints();
        FocusRace();
        RunPrompts();
    }

    public override void StartHide()
    {
        base.StartHide();
        CancelInvoke(nameof(Refresh));
    }

    public override void HideFinished()
    {
        base.HideFinished();
        var showcase = Showcase;
        if (showcase.IsAlive()) showcase!.SetActive(HolderName, false);
        MenuControl.instance?.ShowcaseHoldersChanged();
        forcedTier = null;
        allowedTiers = [];
        ClearCurrentCarOverrides();
        RestoreHints();
    }

    public override void WillDestroy()
    {
        var showcase = Showcase;
        if (showcase.IsAlive()) showcase!.SetActive(HolderName, false);
    }

    /// <summary>Shows the vehicle at <see cref="currentCarIndex"/> (or the empty garage) with its stats, use button or delivery.</summary>
    public void ShowCurrentCar()
    {
        var showcase = Showcase;
        if (playerCars.Length == 0)
        {
            if (showcase.IsAlive()) showcase!.ClearModel();
            carCycler?.Set("", false, false);
            DimArrows(true);
            statDisplay?.SetActive(false);
            SetUse(false, false);
            deliveryButton?.SetActive(false);
            currentCar = null;
            return;
        }
        CancelInvoke(nameof(Refresh));
        currentCarIndex = Math.Clamp(currentCarIndex, 0, playerCars.Length - 1);
        var car = playerCars[currentCarIndex];
        var data = car.Data;
        if (showcase.IsAlive())
        {
            showcase!.ShowCar(car.carId, car.currentColorId, car.GetCurrentDecalId());
            showcase.SetCurrentCarDecalColorId(car.currentDecalColorId);
            if (data != null && data.HasPartGroups()) showcase.SetCurrentCarPartGroupId(car.carId, car.GetCurrentPartGroupId());
        }
        bool several = playerCars.Length >= 2;
        carCycler?.Set(data?.displayName ?? car.carId ?? "", several, several);
        DimArrows(!several);
        currentCar = car;

        if (statDisplayGroup.IsAlive())
        {
            statDisplay?.SetActive(MenuControl.instance?.ShouldStatsBeVisible() ?? true);
            statDisplayGroup!.SetBoundsForTier(data?.tier ?? 1);
            statDisplayGroup.Set(car.GetCurrentStats());
            statDisplayGroup.SetRating(car.GetRating());
        }

        if (car.IsBeingDelivered)
        {
            SetUse(false, false);
            int seconds = car.DeliverySeconds;
            deliveryButton?.SetActive(true);
            deliveryButton?.SetDelivery(data?.deliverySkipCost ?? 0, seconds);
            Invoke(Refresh, seconds + 1f, nameof(Refresh));
        }
        else
        {
            var current = GetCurrentPlayerCar();
            SetUse(true, current == null || !ReferenceEquals(current, car));
            deliveryButton?.SetActive(false);
        }
    }

    // Arrows with nowhere to go look disabled (and leave the keyboard focus alone).
    private void DimArrows(bool off)
    {
        if (!carCycler.IsAlive()) return;
        foreach (var arrow in carCycler!.GetComponentsInChildren<CyclerArrow>(includeInactive: true)) arrow.SetDisabledLook(off);
    }

    // ------------------------------------------------------------------ the current vehicle

    public PlayerCar? GetCurrentPlayerCar()
    {
        if (currentCarGetterOverride != null) return currentCarGetterOverride();
        return CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
    }

    public void SetCurrentPlayerCar(PlayerCar? car)
    {
        if (currentCarSetterOverride != null) currentCarSetterOverride(car);
        else if (CarManager.HasInstance()) CarManager.Instance.CurrentPlayerCar = car;
        RefreshTopBar();
        Refresh();
    }

    public void RefreshTopBar()
    {
        var bar = InfoBar.instance;
        if (!bar.IsAlive()) return;
        var over = currentCarGetterOverride?.Invoke();
        if (currentCarGetterOverride != null && over != null) bar!.SetPlayerCar(over);
        else bar!.ResetCar();
    }

    // ------------------------------------------------------------------ the list

    public void LoadCarsForTier(int tier)
    {
        var cars = CarManager.HasInstance() ? CarManager.Instance : null;
        PlayerCar[] list = cars == null ? [] : tier == 0 ? cars.GetPlayerCars() : cars.GetPlayerCarsByTier(tier, true);
        ShownTier = tier;
        LoadCars(list);
        GarageLook.Choose(tierFilterList, tier.ToString(CultureInfo.InvariantCulture));
        if (tierLabel.IsAlive()) MenuTheme.SetText(tierLabel!, tier == 0 ? T("garage_all_leagues") : T("menu_tier", I(tier)));
    }

    public void LoadCars(PlayerCar[] cars)
    {
        playerCars = cars ?? [];
        if (playerCars.Length > 0)
        {
            currentCarIndex = 0;
            noCars?.SetActive(false);
            bool numeric = ShouldShowNumericList();
            if (carCountDisplay.IsAlive())
            {
                carCountDisplay!.gameObject.SetActive(numeric);
                if (numeric) MenuTheme.SetText(carCountDisplay, CountText(1));
            }
        }
        else
        {
            noCars?.SetActive(true);
            carCountDisplay?.gameObject.SetActive(false);
        }
    }

    public bool ShouldShowNumericList() => playerCars.Length > NumericListThreshold;

    /// <summary>"n / N": the shown vehicle's place in the list and the list's length.</summary>
    public string CountText(int place) => I(place) + " / " + I(playerCars.Length);

    /// <summary>The cycler's arrows: -1 or +1, wrapping once at either end.</summary>
    public void ChangeCar(int change)
    {
        if (playerCars.Length == 0) return;
        currentCarIndex = Helper.ClampRepeat(currentCarIndex + change, 0, playerCars.Length - 1);
        ShowCurrentCar();
        if (carCountDisplay.IsAlive() && carCountDisplay!.gameObject.activeSelf) MenuTheme.SetText(carCountDisplay, CountText(currentCarIndex + 1));
    }

    /// <summary>A tier chip: its id is the tier in decimal; an id that is not one, or a tier not allowed now, changes nothing.</summary>
    public void TierChanged(string tierId)
    {
        if (!int.TryParse(tierId, NumberStyles.None, CultureInfo.InvariantCulture, out int tier)) return;
        if (allowedTiers.Length > 0 && Array.IndexOf(allowedTiers, tier) < 0) return;
        LoadCarsForTier(tier);
        ShowCurrentCar();
    }

    // ------------------------------------------------------------------ set-up calls of other screens

    /// <summary>The next showing opens on this vehicle (one the player owns; another shows the current one).</summary>
    public void ForceCar(string carId) => forcedCar = carId;

    /// <summary>The garage will show that tier's vehicles until it has finished hiding.</summary>
    public void ForceTier(int tier) => forcedTier = tier;

    public void SetAllowedTiers(int[] tiers) => allowedTiers = tiers ?? [];

    public void ClearAllowedTiers() => allowedTiers = [];

    public void SetCurrentCarOverrides(Func<PlayerCar?>? getter, Action<PlayerCar?>? setter)
    {
        currentCarGetterOverride = getter;
        currentCarSetterOverride = setter;
    }

    public void ClearCurrentCarOverrides()
    {
        currentCarGetterOverride = null;
        currentCarSetterOverride = null;
    }

    // ------------------------------------------------------------------ buttons

    public void PlayAction() => MenuControl.instance?.ShowPane(PaneType.Tiers, true);

    public void UpgradesAction() => MenuControl.instance?.ShowPane(PaneType.Upgrades, true);

    public void CustomizeAction() => MenuControl.instance?.ShowPane(PaneType.Customize, true);

    public void DealerAction() => MenuControl.instance?.ShowDealerFromMain();

    public void UseAction()
    {
        if (currentCar == null || currentCar.IsBeingDelivered) return;
        SetCurrentPlayerCar(currentCar);
        Refresh();
    }

    public void ShowCurrentStarterPack()
    {
        GameSessionInfo.manuallyEnteredIntoStarter = true;
        MenuControl.instance?.ShowStarterPackForCurrent();
    }

    /// <summary>The delivery group's skip: the vehicle's skip price in premium currency; too little shows the missing-funds popup.</summary>
    public void SkipDeliveryAction()
    {
        if (currentCar == null || !currentCar.IsBeingDelivered) return;
        int cost = currentCar.Data?.deliverySkipCost ?? 0;
        if (PlayerData.TrySpendingCurrency(CurrencyType.Premium, cost)) DeliverySkipConfirmed();
        else PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
    }

    public void DeliverySkipConfirmed()
    {
        currentCar?.SkipDelivery();
        Refresh();
    }

    // ------------------------------------------------------------------ keys

    protected override void Update()
    {
        if (!MenuControl.InputEnabled || TextEntry.IsActive || !IsTopPane() || PopupManager.HasActivePopups()) return;
        if (Input.GetKeyDown(Key.Left)) carCycler?.PreviousButtonPressed();
        else if (Input.GetKeyDown(Key.Right)) carCycler?.NextButtonPressed();
        else if (Input.GetKeyDown(Key.U))
        {
            if (useButton.IsAlive() && useButton!.gameObject.activeSelf && useButton.buttonEnabled) UseAction();
        }
        else
        {
            for (int i = 0; i < FilterTiers.Length; i++)
                if (Input.GetKeyDown(Key.Alpha0 + FilterTiers[i])) TierChanged(FilterTiers[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    private bool IsTopPane()
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive() || !ReferenceEquals(menu!.CurrentPane, this)) return false;
        // The quit confirmation and other windows over the garage take the keys.
        return !(menu.quitConfirmPopup.IsAlive() && menu.quitConfirmPopup!.activeSelf) && MenuFocusScope.Top == null;
    }

    // Keyboard focus starts on Race (the ring appears with the first key).
    private void FocusRace()
    {
        var dispatcher = STouchSCamController.instance;
        var focus = dispatcher.IsAlive() ? dispatcher!.GetComponent<MenuFocus>() : null;
        if (focus.IsAlive() && raceButton.IsAlive()) focus!.Focus(raceButton);
    }

    // ------------------------------------------------------------------ prompts

    /// <summary>At most one prompt a showing: the free refill, the reminders request, or the starter-pack step.</summary>
    public void RunPrompts()
    {
        if (PlayerData.Fuel <= 0 && !PromotionManager.FreeFuelRefillUsed)
        {
            PromotionManager.MarkFreeFuelUsed();
            var p = PopupManager.GetCleanCharPopup();
            p.Init(PlayerData.RefillFuel);
            p.HideLabel();
            p.SetBody("popup_free_refill_desc", []);
            p.SetButtons([new PopupButtonParams(PopupButton.Variant.Orange, PlayerData.RefillFuel, true, "ok_button")]);
            return;
        }
        if (PlayerData.Fuel <= 0 && Notifications.CanAskForNotifs(Notifications.Place.Fuel))
        {
            ShowNotificationsPrompt(Notifications.Place.Fuel);
            return;
        }
        if (DailyManager.Instance.CooldownSeconds > 0 && Notifications.CanAskForNotifs(Notifications.Place.Daily))
        {
            ShowNotificationsPrompt(Notifications.Place.Daily);
            return;
        }
        StarterPackStep();
    }

    private void StarterPackStep()
    {
        bool shown = false;
        if (PromotionManager.Instance.starterPackPromptCounter == 0)
        {
            if (PromotionManager.HasStarterPackActive())
            {
                PromotionManager.GetNewStarterPack(refreshTime: false, bypassNew: true);
                ShowChangedOfferPopup();
                PromotionManager.ResetStarterPackCounter();
                shown = true;
            }
            else
            {
                PromotionManager.GetNewStarterPack(refreshTime: true, bypassNew: false);
                if (PromotionManager.HasStarterPackActive())
                {
                    MenuControl.instance?.ShowStarterPackForCurrent();
                    shown = true;
                }
            }
        }
        if (!shown && PromotionManager.HasStarterPackActive() && PromotionManager.HasNewStarterPackPending())
        {
            PromotionManager.MarkNewStarterPackShown();
            ShowChangedOfferPopup();
        }
        if (TutorialManager.TutorialStep == TutorialStep.BossRace) TutorialManager.ShowTutorialPopup7();
        RefreshStarterPackButton();
    }

    private static void ShowChangedOfferPopup()
    {
        static void Open() => MenuControl.instance?.ShowStarterPackForCurrent();
        var p = PopupManager.GetCleanCharPopup();
        p.Init(Open);
        p.HideLabel();
        p.SetBody("changed_special_offer_desc", []);
        p.SetButtons([new PopupButtonParams(PopupButton.Variant.Orange, Open, true, "ok_button")]);
    }

    private static void ShowNotificationsPrompt(Notifications.Place place)
    {
        if (MenuControl.instance?.notifPromptWindow is NotificationsPromptWindow window && window.IsAlive()) window.ShowFor(place);
    }

    /// <summary>The starter-pack button shows while a pack is on offer, with the time it has left.</summary>
    public void RefreshStarterPackButton()
    {
        bool active = PromotionManager.HasStarterPackActive();
        starterPackButton?.SetActive(active);
        if (active && starterPackCountdown.IsAlive()) starterPackCountdown!.RefreshTime();
    }

    // ------------------------------------------------------------------ the hint arrows

    // The new player's arrows point at the real Race and Workshop buttons while the garage shows.
    private void PlaceHints()
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        nextRaceHintHome ??= Place(menu!.TutorailPopupNextRace, raceButton, 56f);
        showUpgradeHintHome ??= Place(menu!.TutPopShowUpgrade, workshopButton, 44f);
    }

    private void RestoreHints()
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        Restore(menu!.TutorailPopupNextRace, ref nextRaceHintHome);
        Restore(menu!.TutPopShowUpgrade, ref showUpgradeHintHome);
    }

    private static Vector3? Place(SceneObject? hint, Component? target, float above)
    {
        if (!hint.IsAlive() || !target.IsAlive() || hint!.transform.parent == null) return null;
        var home = hint.transform.localPosition;
        bool on = hint.activeSelf;
        hint.SetActive(false);
        var world = target!.transform.position + new Vector3(0f, above + 70f, 0f);
        var local = hint.transform.parent.InverseTransformPoint(world);
        hint.transform.localPosition = new Vector3(local.X, local.Y, home.Z);
        hint.SetActive(on);
        return home;
    }

    private static void Restore(SceneObject? hint, ref Vector3? home)
    {
        if (hint.IsAlive() && home.HasValue)
        {
            bool on = hint!.activeSelf;
            hint.SetActive(false);
            hint.transform.localPosition = home.Value;
            hint.SetActive(on);
        }
        home = null;
    }

    // ------------------------------------------------------------------ the use button

    private void SetUse(bool active, bool enabled)
    {
        if (!useButton.IsAlive()) return;
        useButton!.Set(active, enabled);
        useButton.SetDisabledLook(!enabled);
        if (useCaption.IsAlive()) MenuTheme.SetText(useCaption!, T(enabled ? "garage_use" : "garage_in_use"));
    }

    // ------------------------------------------------------------------ the layout

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        float half = MathF.Min(MenuLayout.HalfWidth, 640f);
        float left = -half, right = half;

        // Tier chips under the info bar, top left, clear of the options bar's tab.
        var chipsRoot = MenuLayout.Child(content, "TierFilter", new Vector3(left + 120f + FilterTiers.Length * GarageLook.ChipWidth / 2f, ContentTop - 34f, 0f));
        tierFilterList = chipsRoot.gameObject.AddComponent<CompactList>();
        tierFilterList.itemTemplate = GarageLook.TierChip;
        tierFilterList.Create(FilterTiers.Select(t => t.ToString(CultureInfo.InvariantCulture)).ToArray());
        tierLabel = MenuFactory.FitCaption(MenuTheme.AddText(content, "", TextRole.Small, new Vector3(left + 94f, ContentTop - 82f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "TierLabel"), 250f);
        carCountDisplay = MenuTheme.AddText(content, "", TextRole.Small, new Vector3(left + 94f + 260f, ContentTop - 82f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "CarCount");
        carCountDisplay.gameObject.SetActive(false);

        // The stat panel on the right with the rating badge.
        var panel = Card(content, 290, 332, new Vector3(right - 172f, 18f, 0f), null, "StatPanel");
        MenuTheme.AddSprite(panel, MenuTheme.PillSprite(116, 48, MenuTheme.Scale(MenuTheme.Confirm, 0.32f)), new Vector3(70f, 118f, 0.5f), 12, "RatingBadge");
        // The rows run from the label at -170 to the value at +30 of the group: centred in the panel.
        statDisplayGroup = GarageWidgetKit.StatGroup(panel, new Vector3(70f, 8f, -0.2f), 1, 22);
        var ratingValue = statDisplayGroup.ratingDisplay?.displayGroup;
        if (ratingValue != null) ratingValue.localPosition = new Vector3(0f, 0f, 0f);
        // The whole panel goes with the stats (an empty garage and the overlays that hide the stats take it away).
        statDisplay = panel.gameObject;

        // The name between its arrows under the vehicle, Use (or the delivery) beside it.
        carCycler = CyclerFocus.Build(content, 440f, new Vector3(-40f, -214f, -0.5f), 30, "CarCycler", keyTarget: false);
        float useX = -40f + 220f + 16f + 95f;
        useButton = MenuFactory.Button<GarageUseButton>(content, "", ButtonStyle.Positive, 190, 56, new Vector3(useX, -214f, -0.5f), this, nameof(UseAction), 40, "Use");
        useButton.bg = useButton.transform.Find("Face")?.GetComponent<SpriteRenderer>();
        useButton.transparentWhenDisabled = true;
        useCaption = useButton.transform.Find("Caption")?.GetComponent<TextMesh>();
        deliveryButton = GarageWidgetKit.DeliveryGroup(content, new Vector3(-40f + 220f + 16f + 170f, -214f, -0.5f), this, 40);
        deliveryButton.gameObject.SetActive(false);

        // The empty garage: a line and the way to the dealer.
        var empty = Card(content, 520, 236, new Vector3(-40f, 6f, -1f), null, "NoCars");
        MenuTheme.AddSprite(empty, GarageArt.CarSprite(84), new Vector3(0f, 62f, 0f), 22, "Car").transform.localScale = new Vector3(0.55f, 0.55f, 1f);
        MenuFactory.FitCaption(MenuTheme.AddText(empty, T("garage_no_cars"), TextRole.Button, new Vector3(0f, 6f, 0f), MenuTheme.Text, order: 22, name: "Line"), 470f);
        MenuFactory.FitCaption(MenuTheme.AddText(empty, T("garage_empty_hint"), TextRole.Small, new Vector3(0f, -30f, 0f), MenuTheme.TextMuted, order: 22, name: "Hint"), 470f);
        MenuFactory.Button<GarageButton>(empty, T("garage_to_dealer"), ButtonStyle.Confirm, 260, 56, new Vector3(0f, -82f, -0.5f), this, nameof(DealerAction), 40, "EmptyDealer");
        noCars = empty.gameObject;
        noCars.SetActive(false);

        // The bottom bar: Race big and orange at the right, the three ways beside it.
        float barY = -322f;
        var strip = MenuTheme.AddSprite(content, MenuTheme.PillSprite((int)(2f * half - 40f), 104, MenuTheme.NightDeep), new Vector3(0f, barY, 1.5f), 8, "BottomBar");
        strip.color = Color.white.WithAlpha(0.72f);
        float raceX = right - 170f;
        raceButton = MenuFactory.Button<GarageButton>(content, T("garage_race"), ButtonStyle.Confirm, 300, 84, new Vector3(raceX, barY, -0.5f), this, nameof(PlayAction), 40, "Race");
        float x = raceX - 150f - 16f - 100f;
        workshopButton = GarageLook.BarButton(content, T("garage_workshop"), GarageLook.Icon.Workshop, new Vector3(x, barY, -0.5f), this, nameof(UpgradesAction), "Workshop");
        x -= 212f;
        customizeButton = GarageLook.BarButton(content, T("garage_customise"), GarageLook.Icon.Paint, new Vector3(x, barY, -0.5f), this, nameof(CustomizeAction), "Customize");
        x -= 212f;
        dealerButton = GarageLook.BarButton(content, T("garage_dealer"), GarageLook.Icon.Dealer, new Vector3(x, barY, -0.5f), this, nameof(DealerAction), "Dealer");

        // The starter pack on offer, with its time left, above the bar at the left.
        var pack = MenuFactory.Button<GarageButton>(content, "", ButtonStyle.Positive, 176, 64, new Vector3(left + 118f, barY + 92f, -0.5f), this, nameof(ShowCurrentStarterPack), 40, "StarterPack");
        MenuTheme.SetText(pack.transform.Find("Caption")!.GetComponent<TextMesh>()!, T("garage_starter_pack"));
        pack.transform.Find("Caption")!.localPosition = new Vector3(0f, 10f, 0f);
        starterPackTime = MenuTheme.AddText(pack.transform, "", TextRole.Small, new Vector3(0f, -16f, -0.1f), MenuTheme.TextOnAccent, order: 42, name: "Time");
        MenuTheme.Fit(starterPackTime, 150f);
        starterPackCountdown = starterPackTime.gameObject.AddComponent<StarterPackCountdownDisplay>();
        starterPackCountdown.display = starterPackTime;
        starterPackButton = pack.gameObject;
        starterPackButton.SetActive(false);
    }
}
