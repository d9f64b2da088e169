using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// The workshop: the seven upgrade types of one owned vehicle, one viewed at a time with its stages. It shows the part's
/// picture between two arrows, its name and description, the stage selector, the stats with the change the viewed stage
/// brings, the rating before and after, and the price buttons, the running delivery with its skip button, or the owned
/// mark. The next stage is bought with cash (a stage with a delivery delay then travels) or premium currency (fitted at
/// once); during the tutorial the first engine stage is free.
/// </summary>
/// <remarks>
/// Keys while the workshop is on top: Left and Right step the stage, Q and E the type in screen order, 1 to 7 pick a
/// type; Enter presses the focused button (the cash price first), Escape goes back.
/// </remarks>
public class UpgradePane : Pane, IUpgradeTypeControl, IFocusArrowKeeper
{
    public StatDisplayGroup? statDisplay;
    public TextMesh? upgradeNameDisplay;
    public TextMesh? upgradeDescDisplay;
    public Transform? pic;
    public OptionCycler? stageDisplay;
    public PriceButtonGroup? priceButtonGroup;
    public PlayerCar? playerCar;
    public CarData? playerCarData;
    public UpgradeType currentUpgradeType;
    public int currentUpgradeStage;
    public Upgrade? currentUpgrade;
    public SceneObject? partMaxed;
    public RectClip? maxedMask;
    public Tween? maxedAnim;
    public DeliveryButtonGroup? deliveryButtonGroup;
    public bool autoSetDisabled;

    /// <summary>The screens' order of the types: Tires, Nitro, Intake, Engine, Gearbox, Turbo, Body.</summary>
    public readonly UpgradeType[] upgradeOrder = GarageWidgetKit.ScreenOrder;

    public UpgradeButtonGroup? buttonGroup;
    public SceneObject? deliveryPic;
    public SceneObject? noImportStamp;
    public bool askedForWheelspin;
    public Vector3 initialPicScale = Vector3.One;
    public Transform? arrowLeft;
    public Transform? arrowRight;
    public Vector3 initialLeftArrowPos;
    public Vector3 initialRightArrowPos;
    public AnimationCurve arrowCurve = ArrowKick();
    public SpriteRenderer? stageButtonUnderlay;
    public SceneObject? import;
    public string? forcedCarId;
    public bool usedFreeUpgrade;

    /// <summary>Width the maxed banner's mask opens to.</summary>
    public const float MaxedMaskWidth = 150f;

    /// <summary>Sizes of the part's picture and of the maxed banner, in menu units.</summary>
    public const float PictureSize = 172f, BannerWidth = 280f, BannerHeight = 42f;

    /// <summary>The analytics event of a skipped upgrade delivery.</summary>
    public const string SkipEvent = "hard_instat_upgrade";

    private bool built;
    private TextMesh? carNameDisplay;
    private TextMesh? tierDisplay;
    private Tween? shineTween;
    private Tween? arrowsTween;
    private SceneObject? fadingCopy;

    // ------------------------------------------------------------------ names

    /// <summary>The text id of a type's name; a value outside the seven gives the engine's.</summary>
    public static string GetUpgradeNameId(UpgradeType type) => type switch
    {
        UpgradeType.Turbo => "upgr_turbo",
        UpgradeType.Intake => "upgr_intake",
        UpgradeType.Nitro => "upgr_nitrous",
        UpgradeType.Body => "upgr_body",
        UpgradeType.Tires => "upgr_tire",
        UpgradeType.Gearbox => "upgr_gearbox",
        _ => "upgr_engine",
    };

    /// <summary>The text id of a type's description; a value outside the seven gives the engine's.</summary>
    public static string GetUpgradeDescId(UpgradeType type) => type switch
    {
        UpgradeType.Turbo => "upgr_string_3",
        UpgradeType.Intake => "upgr_string_2",
        UpgradeType.Nitro => "upgr_string_4",
        UpgradeType.Body => "upgr_string_5",
        UpgradeType.Tires => "upgr_string_6",
        UpgradeType.Gearbox => "upgr_string_7",
        _ => "upgr_string_1",
    };

    /// <summary>The arrows' kick: a quick push out, a small overshoot back past the rest, and settled by the end.</summary>
    public static AnimationCurve ArrowKick() => new(
        new Keyframe(0f, 0f, 0f, 9f),
        new Keyframe(0.16f, 1f),
        new Keyframe(0.5f, -0.12f),
        new Keyframe(0.78f, 0.03f),
        new Keyframe(1f, 0f));

    // ------------------------------------------------------------------ life cycle

    public override void Init()
    {
        base.Init();
        Build();
        priceButtonGroup?.Init();
        stageDisplay?.SetChangeAction(StageChanged);
        if (arrowLeft != null) initialLeftArrowPos = arrowLeft.localPosition;
        if (arrowRight != null) initialRightArrowPos = arrowRight.localPosition;
        if (pic != null) initialPicScale = pic.localScale;
    }

    public override void WillShow()
    {
        base.WillShow();
        usedFreeUpgrade = false;
        if (!autoSetDisabled)
        {
            LoadPlayerCar();
            if (playerCar != null) SetUpgrade(currentUpgradeType);
        }
        autoSetDisabled = false;
        MenuAudio.instance?.SwitchToGarage();
        if (buttonGroup.IsAlive())
        {
            buttonGroup!.gameObject.SetActive(true);
            RefreshButtons();
        }
        if (statDisplay.IsAlive()) statDisplay!.SetActive(MenuControl.instance?.ShouldStatsBeVisible() ?? true);
    }

    public override void ShowFinished()
    {
        base.ShowFinished();
        RefreshTutorial();
        FocusCashPrice();
    }

    public override void WillHide()
    {
        base.WillHide();
        MenuAudio.instance?.SwitchFromGarage();
        var menu = MenuControl.instance;
        if (menu.IsAlive())
        {
            Hint(menu!.TutPopUpgrade1, false);
            Hint(menu.TutPopUpgrade2, false);
            Hint(menu.TutorailPopupBackAction, false);
        }
        forcedCarId = null;
        if (usedFreeUpgrade && !TutorialManager.UpgradeDone) TutorialManager.UpgradeDonePopup();
    }

    public override void Refresh()
    {
        base.Refresh();
        if (playerCar == null) return;
        SetUpgrade(currentUpgradeType, playerCar.GetMaxAvailableUpgradeStage(currentUpgradeType));
        RefreshButtons();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (maxedAnim != null && maxedAnim.IsActive) maxedAnim.Complete();
    }

    // ------------------------------------------------------------------ the vehicle

    public void LoadPlayerCar() => LoadPlayerCar(forcedCarId ?? (CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCarId : null));

    public void LoadPlayerCar(string? id)
    {
        var car = CarManager.HasInstance() ? CarManager.Instance.GetPlayerCar(id) : null;
        if (ReferenceEquals(car, playerCar) && car != null) return;
        playerCar = car;
        playerCarData = car?.Data;
        if (playerCarData != null) statDisplay?.SetBoundsForTier(playerCarData.tier);
        if (carNameDisplay.IsAlive()) MenuTheme.SetText(carNameDisplay!, playerCarData?.displayName ?? "");
        if (tierDisplay.IsAlive()) MenuTheme.SetText(tierDisplay!, playerCarData != null ? T("menu_tier", I(playerCarData.tier)) : "");
        currentUpgradeType = UpgradeType.Engine;
    }

    /// <summary>Opens the workshop on a vehicle, type and stage; the next showing keeps this selection.</summary>
    public void SetFor(string carId, UpgradeType type, int stage)
    {
        if (CarManager.HasInstance() && CarManager.Instance.IsCarOwned(carId)) CarManager.Instance.CurrentPlayerCarId = carId;
        if (!isInitialized) Init();
        LoadPlayerCar();
        if (playerCar == null) return;
        SetUpgrade(type, stage);
        autoSetDisabled = true;
    }

    public void SetForcedCar(string carId) => forcedCarId = carId;

    public void ClearForcedCar() => forcedCarId = null;

    // ------------------------------------------------------------------ showing a stage

    public void SetUpgrade(UpgradeType type)
    {
        if (playerCar == null) return;
        SetUpgrade(type, playerCar.GetMaxAvailableUpgradeStage(type));
    }

    /// <summary>Shows a type at a stage: picture, stats with the change, rating, label, arrows, prices or delivery, badges.</summary>
    public void SetUpgrade(UpgradeType type, int stage)
    {
        var car = playerCar;
        var data = playerCarData;
        if (car == null || data == null) return;
        // The selector never offers a stage outside stock to 5; a call with one is held at the nearest end.
        stage = Math.Clamp(stage, 0, UpgradeVals.MaxStage);
        currentUpgradeStage = stage;
        currentUpgradeType = type;
        currentUpgrade = data.GetUpgrade(type, stage);
        CancelInvoke(nameof(Refresh));
        if (pic != null) Tweens.Complete(pic);

        int owned = car.GetMaxOwnedStage(type, withDelivered: true);
        ShowPicture(type, Math.Min(stage, owned));

        int used = car.GetUsedUpgradeStage(type);
        statDisplay?.Set(car.GetCurrentStats(), data.GetDifferenceBetweenUpgrades(type, used, stage));
        int oldRating = car.GetRating(type, used), newRating = car.GetRating(type, stage);
        if (oldRating == newRating) statDisplay?.SetRating(oldRating);
        else statDisplay?.SetRating(oldRating, newRating);

        bool delivering = car.IsUpgradeBeingDelivered(type, stage) && stage == owned;
        bool next = stage <= UpgradeVals.MaxStage - 1 && stage < car.GetMaxAvailableUpgradeStage(type) && !delivering;
        bool prev = data.upgradable && stage > 0;
        stageDisplay?.Set(StageLabel(stage), prev, next);
        DrawArrow("Previous", prev);
        DrawArrow("Next", next);

        if (owned < stage)
        {
            SetActive(partMaxed, false);
            deliveryButtonGroup?.SetActive(false);
            if (priceButtonGroup.IsAlive())
            {
                priceButtonGroup!.SetActive(true);
                priceButtonGroup.SetPrice(IsUpgradeFree() ? new Price(0, 0) : currentUpgrade.price);
                CentreLonePrice();
            }
        }
        else
        {
            priceButtonGroup?.SetActive(false);
            if (delivering)
            {
                int seconds = car.UpgradeDeliverySeconds(type, stage);
                if (deliveryButtonGroup.IsAlive())
                {
                    deliveryButtonGroup!.SetActive(true);
                    deliveryButtonGroup.SetDelivery(currentUpgrade.deliverySkipCost, seconds);
                }
                this.Reinvoke(Refresh, seconds + 1f);
                SetActive(partMaxed, false);
            }
            else
            {
                deliveryButtonGroup?.SetActive(false);
                SetActive(partMaxed, true);
            }
        }
        SetMaxedMaskWidth(stage == UpgradeVals.MaxStage && owned >= stage && !delivering ? MaxedMaskWidth : 0f);

        bool delay = currentUpgrade.deliveryDelay > 0;
        SetActive(deliveryPic, delay);
        SetActive(noImportStamp, delay);
        SetActive(import, stage > 3);

        if (upgradeNameDisplay.IsAlive()) MenuTheme.SetText(upgradeNameDisplay!, T(GetUpgradeNameId(type)));
        if (upgradeDescDisplay.IsAlive()) MenuTheme.SetText(upgradeDescDisplay!, T(GetUpgradeDescId(type)));
        InfoBar.instance?.ResetCar();
        buttonGroup?.SetUpgradeActive(type);
        askedForWheelspin = false;
        RefreshTutorial();
    }

    // The selector's arrow buttons look disabled (and do not press) where the stage cannot go.
    private void DrawArrow(string name, bool enabled)
    {
        var b = stageDisplay.IsAlive() ? stageDisplay!.transform.Find(name)?.GetComponent<MenuButton>() : null;
        b?.SetDisabledLook(!enabled);
    }

    // A stage sold in one currency only shows its one button in the middle, not where the first of two would stand.
    private void CentreLonePrice()
    {
        var cash = priceButtonGroup!.cashButton;
        var premium = priceButtonGroup.premiumButton;
        bool cashOn = cash.IsAlive() && cash!.gameObject.activeSelf, premiumOn = premium.IsAlive() && premium!.gameObject.activeSelf;
        if (cashOn == premiumOn) return;
        var lone = cashOn ? cash! : premium!;
        lone.transform.localPosition = new Vector3(0f, lone.transform.localPosition.Y, lone.transform.localPosition.Z);
    }

    /// <summary>"Stock" for stage 0, else the stage with its number.</summary>
    public static string StageLabel(int stage) => stage == 0 ? T("upgrade_stage_stock") : T("upgr_stage", I(stage));

    // The picture of a type at a stage replaces the one in the holder.
    private void ShowPicture(UpgradeType type, int stage)
    {
        if (pic == null) return;
        for (int i = pic.childCount - 1; i >= 0; i--)
        {
            var child = pic.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
        var template = MenuSprites.GetUpgradeTemplate(type, stage);
        if (template == null) return;
        var copy = SceneObject.Instantiate(template, pic);
        copy.transform.localPosition = Vector3.Zero;
        // A copy made while the workshop is hidden has not woken yet: its picture is put on it now.
        var sr = copy.GetComponent<SpriteRenderer>() ?? MenuTheme.AddSprite(copy, MenuSprites.GetUpgradeSprite(type, stage), 24);
        if (sr.sprite == null) sr.sprite = MenuSprites.GetUpgradeSprite(type, stage);
        if (sr.sprite != null)
        {
            sr.sortingOrder = 24;
            float k = MenuSprites.FitScale(sr.sprite, PictureSize);
            copy.transform.localScale = new Vector3(k, k, 1f);
        }
    }

    /// <summary>The picture now in the holder (its last child with a renderer), or none.</summary>
    public SpriteRenderer? CurrentPicture()
    {
        if (pic == null) return null;
        for (int i = pic.childCount - 1; i >= 0; i--)
        {
            var child = pic.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            var sr = child.GetComponent<SpriteRenderer>();
            if (sr != null) return sr;
        }
        return null;
    }

    public void StageChanged(int change) => SetUpgrade(currentUpgradeType, currentUpgradeStage + change);

    public void PrevUpgradeAction() => SetUpgrade(Neighbour(-1));

    public void NextUpgradeAction() => SetUpgrade(Neighbour(1));

    private UpgradeType Neighbour(int step)
    {
        int i = Array.IndexOf(upgradeOrder, currentUpgradeType);
        if (i < 0) i = 0;
        return upgradeOrder[((i + step) % upgradeOrder.Length + upgradeOrder.Length) % upgradeOrder.Length];
    }

    public void RefreshButtons() => buttonGroup?.RefreshButtons();

    /// <summary>The viewed stage is the tutorial's free first engine stage, not yet taken in this showing.</summary>
    public bool IsUpgradeFree() => currentUpgradeType == UpgradeType.Engine && currentUpgradeStage == 1 && !TutorialManager.UpgradeDone && !usedFreeUpgrade;

    public void ResetWheelspinAsking() => askedForWheelspin = false;

    // ------------------------------------------------------------------ buying

    /// <summary>
    /// The wheelspin warning before engine, turbo or intake power two or more stages above the tires: true when it
    /// stops the purchase (its "buy" runs <paramref name="confirmAction"/> again, now without the warning).
    /// </summary>
    public bool CheckForBuyBlocks(Action confirmAction)
    {
        if (askedForWheelspin || playerCar == null) return false;
        if (currentUpgradeType is not (UpgradeType.Engine or UpgradeType.Turbo or UpgradeType.Intake)) return false;
        int gap = playerCar.GetMaxOwnedStage(currentUpgradeType, true) - playerCar.GetMaxOwnedStage(UpgradeType.Tires, true);
        if (gap < 2) return false;
        askedForWheelspin = true;
        var popup = PopupManager.GetCleanPopup();
        popup.Init(null);
        popup.HideLabel();
        popup.SetBody("wheelspin_popup_desc", Array.Empty<string>());
        popup.SetIcon(MenuSprites.GetPopupIconSprite(MenuSprites.PopupSpriteType.motor));
        popup.SetButtons([
            new PopupButtonParams(PopupButton.Variant.Red, ResetWheelspinAsking, true, "no_button"),
            new PopupButtonParams(PopupButton.Variant.Orange, confirmAction, true, "buy"),
        ]);
        return true;
    }

    public void BuyWithCashAction() => BuyAction(CurrencyType.Cash);

    public void BuyWithPremiumAction() => BuyAction(CurrencyType.Premium);

    private void BuyAction(CurrencyType currency)
    {
        if (playerCar == null || currentUpgrade == null) return;
        if (playerCar.GetMaxOwnedStage(currentUpgradeType, true) >= currentUpgradeStage) return;
        if (CheckForBuyBlocks(currency == CurrencyType.Cash ? BuyWithCashAction : BuyWithPremiumAction)) return;
        int amount = IsUpgradeFree() ? 0 : currentUpgrade.price.GetCurrency(currency);
        if (!PlayerData.CanSpendCurrency(currency, amount))
        {
            PopupManager.CreateInsufficientFundsPopup(currency);
            return;
        }
        if (currency == CurrencyType.Cash) PopupManager.CreateBuyUpgradePopup(CurrencyType.Cash, amount, () => BuyWithCashConfirmed(amount));
        else PopupManager.CreateBuyUpgradePopup(CurrencyType.Premium, amount, () => BuyWithPremiumConfirmed(amount));
    }

    public void BuyWithCashConfirmed(int price)
    {
        var car = playerCar;
        if (car == null || currentUpgrade == null) return;
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Cash, price))
        {
            PopupManager.CreateInsufficientFundsPopup(CurrencyType.Cash);
            return;
        }
        UpgradeType type = currentUpgradeType;
        int bought = currentUpgradeStage;
        Upgrade row = currentUpgrade;
        if (IsUpgradeFree()) usedFreeUpgrade = true;
        int before = car.GetRating();
        car.SetOwnedUpgradeStage(type, bought, forceNoDelivery: false);
        DailyTaskController.AddProgress(DailyTaskType.Upgrade, 1);
        if (row.deliveryDelay <= 0)
        {
            AnimateBought(car, type, bought, before);
        }
        else
        {
            PopupManager.CreateSkipDeliveryPopup(row.deliveryDelay, row.deliverySkipCost, SkipDeliveryAction);
            if (CarManager.HasInstance()) CarManager.Instance.RefreshPendingDeliveries();
            SetUpgrade(type);
        }
        PlayerData.AddExp(row.xp);
        MenuControl.instance?.AwardPendingLevels();
        AchievementManager.UpgradeCashSpent(price);
        MenuAudio.instance?.PlayShopGratification();
        ProfileData.AddUpgradeCashSpent(price);
        RefreshTutorial();
        GameAnalytics.UpgradeBought(type, bought, withPremiumCurrency: false);
    }

    public void BuyWithPremiumConfirmed(int price)
    {
        var car = playerCar;
        if (car == null || currentUpgrade == null) return;
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Premium, price))
        {
            PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
            return;
        }
        UpgradeType type = currentUpgradeType;
        int bought = currentUpgradeStage;
        Upgrade row = currentUpgrade;
        int before = car.GetRating();
        car.SetOwnedUpgradeStage(type, bought, forceNoDelivery: true);
        DailyTaskController.AddProgress(DailyTaskType.Upgrade, 1);
        AnimateBought(car, type, bought, before);
        PlayerData.AddExp(row.xp);
        MenuControl.instance?.AwardPendingLevels();
        MenuAudio.instance?.PlayShopGratification();
        ProfileData.AddUpgradePremiumSpent(price);
        RefreshTutorial();
        GameAnalytics.UpgradeBought(type, bought, withPremiumCurrency: true);
    }

    // A fitted purchase: the rating counts up from what it was before (toward the next stage's rating too, below 5), the
    // picture swaps, and the last stage opens the maxed banner.
    private void AnimateBought(PlayerCar car, UpgradeType type, int bought, int before)
    {
        int from = before, to = car.GetRating();
        if (bought >= UpgradeVals.MaxStage)
        {
            RefreshAnimated();
            statDisplay?.SetRatingAnimated(from, to);
            MaxedAnim();
        }
        else
        {
            RefreshAnimated();
            statDisplay?.SetRatingAnimated(from, to, car.GetRating(type, bought + 1));
        }
    }

    public void SkipDeliveryAction()
    {
        if (currentUpgrade == null) return;
        if (PlayerData.TrySpendingCurrency(CurrencyType.Premium, currentUpgrade.deliverySkipCost)) SkipDelivery();
        else PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
    }

    public void SkipDelivery()
    {
        if (playerCar == null) return;
        playerCar.SkipUpgradeDelivery(currentUpgradeType);
        if (CarManager.HasInstance()) CarManager.Instance.RefreshPendingDeliveries();
        RefreshAnimated();
        if (playerCar.IsUpgradedToMax(currentUpgradeType)) MaxedAnim();
        Analytics.ReportEvent(SkipEvent);
    }

    // ------------------------------------------------------------------ animations

    /// <summary>After a purchase or skip: the old picture swells and fades, the new one shines in, the arrows kick.</summary>
    public void RefreshAnimated()
    {
        var old = CurrentPicture();
        if (fadingCopy.IsAlive()) Destroy(fadingCopy!);
        if (old != null && pic != null && pic.parent != null)
        {
            var copy = SceneObject.Instantiate(old.gameObject, pic.parent);
            copy.name = "FadingPicture";
            copy.transform.localPosition = pic.localPosition + new Vector3(0f, 0f, -0.2f);
            copy.transform.localScale = Vector3.Multiply(old.transform.localScale, pic.localScale);
            fadingCopy = copy;
            var sr = copy.GetComponent<SpriteRenderer>()!;
            sr.color = sr.color.WithAlpha(1f);
            copy.transform.TweenScale(copy.transform.localScale * 1.4f, 1f).SetTarget(copy);
            sr.TweenAlpha(0f, 0.5f).SetTarget(copy);
            Tweens.Delay(1f, () => { if (copy.IsAlive()) Destroy(copy); }).SetTarget(copy);
        }
        SetUpgrade(currentUpgradeType);
        if (pic != null)
        {
            pic.localScale = initialPicScale * 0.3f;
            pic.TweenScale(initialPicScale, 1f).SetEase(Ease.OutBack).SetTarget(pic);
        }
        var fresh = CurrentPicture();
        if (fresh != null)
        {
            fresh.color = fresh.color.WithAlpha(0f);
            fresh.TweenAlpha(1f, 0.5f).SetTarget(fresh);
            var m = fresh.material;
            if (m != null)
            {
                m.SetFloat(MenuTheme.Progress, ShineFrom);
                Tweens.Value(ShineFrom, ShineTo, 0.5f, v => { if (fresh.IsAlive()) fresh.material?.SetFloat(MenuTheme.Progress, v); }).SetDelay(0.8f).SetTarget(fresh);
            }
        }
        arrowsTween?.Kill();
        arrowsTween = Tweens.Value(0f, 1f, 1f, ArrowsAnimation).SetTarget(this);
        ShineStageButton();
        RefreshButtons();
    }

    // The band of the menu shader runs from off the lower-left corner to past the upper-right one.
    private const float ShineFrom = -0.3f, ShineTo = 1.3f;

    /// <summary>The arrows at a point of their kick: each pushed toward the picture by up to 50 units along the curve.</summary>
    public void ArrowsAnimation(float progress)
    {
        float a = arrowCurve.Evaluate(progress);
        if (arrowLeft != null) arrowLeft.localPosition = Vector3.Lerp(initialLeftArrowPos, initialLeftArrowPos + new Vector3(50f, 0f, 0f), a);
        if (arrowRight != null) arrowRight.localPosition = Vector3.Lerp(initialRightArrowPos, initialRightArrowPos - new Vector3(50f, 0f, 0f), a);
    }

    /// <summary>A shine sweeps across the stage selector's underlay.</summary>
    public void ShineStageButton()
    {
        if (!stageButtonUnderlay.IsAlive()) return;
        shineTween?.Kill();
        var m = stageButtonUnderlay!.material;
        if (m == null) return;
        m.SetFloat(MenuTheme.Progress, 0f);
        shineTween = Tweens.Value(0f, 1f, 0.4f, v =>
        {
            if (stageButtonUnderlay.IsAlive()) stageButtonUnderlay!.material?.SetFloat(MenuTheme.Progress, v >= 1f ? MenuTheme.ProgressOff : v);
        }).SetTarget(this);
    }

    /// <summary>The maxed banner opens from nothing and the type's button drops its tick in.</summary>
    public void MaxedAnim()
    {
        if (maxedAnim != null && maxedAnim.IsActive) maxedAnim.Complete();
        SetMaxedMaskWidth(0f);
        maxedAnim = Tweens.Value(0f, MaxedMaskWidth, 0.75f, SetMaxedMaskWidth).SetDelay(0.25f).SetTarget(this);
        buttonGroup?.GetUpgradeButton(currentUpgradeType)?.MaxedAction();
    }

    /// <summary>Opens the banner's mask to a width (0 to <see cref="MaxedMaskWidth"/>), centred on the banner; its height stays.</summary>
    public void SetMaxedMaskWidth(float width)
    {
        if (!maxedMask.IsAlive()) return;
        float w = Math.Clamp(width, 0f, MaxedMaskWidth) / MaxedMaskWidth * BannerWidth;
        var r = maxedMask!.rect;
        maxedMask.rect = new Rect(-w / 2f, r.y, w, r.height);
        maxedMask.gameObject.SetActive(w > 0f);
    }

    /// <summary>The mask's width on the <see cref="MaxedMaskWidth"/> scale.</summary>
    public float MaxedMaskWidthNow => maxedMask.IsAlive() && maxedMask!.gameObject.activeSelf ? maxedMask.rect.width / BannerWidth * MaxedMaskWidth : 0f;

    // ------------------------------------------------------------------ tutorial

    /// <summary>The tutorial's pointers while its upgrade step runs: back after the free stage, the buy button, or the engine.</summary>
    public void RefreshTutorial()
    {
        if (TutorialManager.UpgradeDone) return;
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        Hint(menu!.TutPopUpgrade1, false);
        Hint(menu.TutPopUpgrade2, false);
        Hint(menu.TutorailPopupBackAction, false);
        if (usedFreeUpgrade) Hint(menu.TutorailPopupBackAction, true);
        else if (currentUpgradeType == UpgradeType.Engine && IsUpgradeFree()) PointAt(menu.TutPopUpgrade1, priceButtonGroup?.cashButton?.transform, 36f);
        else if (playerCar != null && playerCar.GetMaxAvailableUpgradeStage(UpgradeType.Engine) == 1)
            PointAt(menu.TutPopUpgrade2, buttonGroup?.GetUpgradeButton(UpgradeType.Engine)?.transform, 30f);
    }

    // A hidden pointer is put over its target (it bobs around where it is shown) and shown.
    private static void PointAt(SceneObject? hint, Transform? target, float above)
    {
        if (!hint.IsAlive()) return;
        if (target != null)
        {
            var p = target.position;
            hint!.transform.position = new Vector3(p.X, p.Y + above + 70f, hint.transform.position.Z);
        }
        Hint(hint, true);
    }

    private static void Hint(SceneObject? o, bool on)
    {
        if (o.IsAlive()) o!.SetActive(on);
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o.IsAlive() && o!.activeSelf != on) o.SetActive(on);
    }

    // ------------------------------------------------------------------ keys

    /// <summary>Left and Right belong to the stage selector here; Tab and Up/Down still move focus.</summary>
    public bool KeepsArrow(Vector2 direction) => direction.Y == 0f && direction.X != 0f && KeysOpen();

    private bool KeysOpen()
    {
        var menu = MenuControl.instance;
        return menu.IsAlive() && ReferenceEquals(menu!.CurrentPane, this) && MenuControl.InputEnabled && !PopupManager.HasActivePopups()
            && MenuFocusScope.Top == null && !TextEntry.IsActive && playerCar != null;
    }

    protected override void Update()
    {
        base.Update();
        if (!KeysOpen()) return;
        if (Input.GetKeyDown(Key.Left)) stageDisplay?.PreviousButtonPressed();
        else if (Input.GetKeyDown(Key.Right)) stageDisplay?.NextButtonPressed();
        else if (Input.GetKeyDown(Key.Q)) PrevUpgradeAction();
        else if (Input.GetKeyDown(Key.E)) NextUpgradeAction();
        else
        {
            for (int i = 0; i < upgradeOrder.Length; i++)
                if (Input.GetKeyDown(Key.Alpha1 + i)) SetUpgrade(upgradeOrder[i]);
        }
    }

    // Keyboard focus starts on the cash price, so Enter buys with cash; without prices it stays where it is.
    private void FocusCashPrice()
    {
        var focus = Dev.MenuFocusLookup.Find();
        var cash = priceButtonGroup.IsAlive() ? priceButtonGroup!.cashButton : null;
        if (focus == null || !cash.IsAlive() || !cash!.gameObject.activeInHierarchy) return;
        if (focus.ringVisible) focus.ShowRing(cash);
        else focus.Focus(cash);
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        if (built) return;
        built = true;
        Heading(this, "upgrades_title", "upgrades_subtitle");
        var content = MenuLayout.Child(transform, "Content", Vector3.Zero);

        buttonGroup = GarageWidgetKit.TypeButtons(content, new Vector3(-375f, 156f, 0f), this, 250, 54, 60f);

        // The part: name, description, picture between its arrows, badges, the maxed banner and the stage selector.
        var card = Card(content, 370, 470, new Vector3(-50f, -44f, 0f), null, "PartCard");
        upgradeNameDisplay = MenuTheme.Fit(MenuTheme.AddText(card, "", TextRole.Heading, new Vector3(0f, 196f, 0f), MenuTheme.Text, order: 22, name: "Name"), 330f);
        upgradeDescDisplay = MenuTheme.Fit(MenuTheme.AddText(card, "", TextRole.Small, new Vector3(0f, 160f, 0f), MenuTheme.TextMuted, order: 22, name: "Description"), 340f);
        var stage = MenuLayout.Child(card, "Stage", new Vector3(0f, 12f, 0f));
        MenuTheme.AddSprite(stage, MenuSprites.GlowSprite(280, MenuTheme.Confirm, 0), new Vector3(0f, 0f, 0.4f), 18, "Glow").color = Color.white.WithAlpha(0.35f);
        var swipe = MenuLayout.Child(stage, "Swipe", new Vector3(0f, 0f, 0.2f));
        swipe.gameObject.AddComponent<BoxCollider>().size = new Vector3(300f, 210f, 1f);
        swipe.gameObject.AddComponent<UpgradeSwipe>().control = this;
        pic = MenuLayout.Child(stage, "Pic", Vector3.Zero);
        arrowLeft = Arrow(stage, new Vector3(-150f, 0f, -0.1f), false);
        arrowRight = Arrow(stage, new Vector3(150f, 0f, -0.1f), true);

        import = Badge(stage, "upgr_imported", MenuTheme.Confirm, MenuTheme.TextOnAccent, new Vector3(88f, 118f, -0.3f), 160, "Import").gameObject;
        var stamp = Badge(stage, "upgr_delivery", MenuTheme.Neutral, MenuTheme.Text, new Vector3(-88f, 118f, -0.3f), 160, "NoImportStamp");
        noImportStamp = stamp.gameObject;
        var clock = MenuTheme.AddSprite(stage, GarageArt.ClockSprite(22), new Vector3(-152f, 118f, -0.5f), 28, "DeliveryPic");
        clock.transform.localScale = new Vector3(MenuSprites.FitScale(clock.sprite!, 22f), MenuSprites.FitScale(clock.sprite!, 22f), 1f);
        deliveryPic = clock.gameObject;

        // The maxed banner lies behind a mask that opens from the middle.
        var maskObj = MenuLayout.Child(stage, "MaxedMask", new Vector3(0f, -112f, -0.4f));
        maxedMask = maskObj.gameObject.AddComponent<RectClip>();
        maxedMask.rect = new Rect(0f, -BannerHeight / 2f - 4f, 0f, BannerHeight + 8f);
        MenuTheme.AddSprite(maskObj, MenuTheme.PillSprite((int)BannerWidth, (int)BannerHeight, MenuTheme.Scale(MenuTheme.Positive, 0.8f)), Vector3.Zero, 28, "Banner");
        var check = MenuTheme.AddSprite(maskObj, MenuSprites.CheckSprite(26), new Vector3(-BannerWidth / 2f + 30f, 0f, -0.1f), 29, "Tick");
        check.transform.localScale = new Vector3(MenuSprites.FitScale(check.sprite!, 26f), MenuSprites.FitScale(check.sprite!, 26f), 1f);
        MenuTheme.Fit(MenuTheme.AddText(maskObj, T("widgets_maxed").ToUpperInvariant(), TextRole.Button, new Vector3(12f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 29, name: "Caption"), BannerWidth - 90f);
        maskObj.gameObject.SetActive(false);

        stageDisplay = OptionCycler.Create(card, 300f, new Vector3(0f, -186f, -0.5f), 22, "StageDisplay");
        stageButtonUnderlay = stageDisplay.transform.Find("Well")?.GetComponent<SpriteRenderer>();

        // The vehicle: its stats and rating, and what the viewed stage costs or where it is.
        var side = Card(content, 370, 470, new Vector3(318f, -44f, 0f), null, "StatsCard");
        carNameDisplay = MenuTheme.Fit(MenuTheme.AddText(side, "", TextRole.Button, new Vector3(-160f, 196f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "CarName"), 230f);
        tierDisplay = MenuTheme.Fit(MenuTheme.AddText(side, "", TextRole.Small, new Vector3(160f, 196f, 0f), MenuTheme.Confirm, TextAnchor.MiddleRight, 22, "Tier"), 80f);
        MenuTheme.AddSprite(side, MenuTheme.PillSprite(330, 2, MenuTheme.PanelEdge), new Vector3(0f, 172f, 0f), 21, "TopRule");
        statDisplay = GarageWidgetKit.StatGroup(side, new Vector3(0f, 14f, 0f), 1, 22);
        MenuTheme.AddSprite(side, MenuTheme.PillSprite(330, 2, MenuTheme.PanelEdge), new Vector3(0f, -148f, 0f), 21, "Rule");
        priceButtonGroup = PriceButtonGroup.Build(side, new Vector3(0f, -194f, -0.5f), this, 146, 60, 24);
        deliveryButtonGroup = GarageWidgetKit.DeliveryGroup(side, new Vector3(0f, -194f, -0.5f), this, 24);
        deliveryButtonGroup.gameObject.SetActive(false);
        var owned = MenuLayout.Child(side, "PartMaxed", new Vector3(0f, -194f, -0.5f));
        MenuTheme.AddSprite(owned, MenuTheme.PillSprite(240, 54, MenuTheme.Scale(MenuTheme.Positive, 0.35f)), Vector3.Zero, 24, "Back");
        var tick = MenuTheme.AddSprite(owned, MenuSprites.CheckSprite(28), new Vector3(-80f, 0f, -0.1f), 25, "Tick");
        tick.transform.localScale = new Vector3(MenuSprites.FitScale(tick.sprite!, 28f), MenuSprites.FitScale(tick.sprite!, 28f), 1f);
        MenuTheme.Fit(MenuTheme.AddText(owned, T("dealer_owned"), TextRole.Button, new Vector3(14f, 1f, -0.1f), MenuTheme.Positive, order: 25, name: "Caption"), 150f);
        partMaxed = owned.gameObject;
        partMaxed.SetActive(false);
        BackButton(this);
    }

    // An accent arrow beside the picture, pointing at it.
    private static Transform Arrow(Transform parent, Vector3 at, bool pointsLeft)
    {
        var root = MenuLayout.Child(parent, pointsLeft ? "ArrowRight" : "ArrowLeft", at);
        var s = MenuTheme.AddSprite(root, GarageArt.ArrowSprite(40), Vector3.Zero, 26, "Arrow");
        s.color = MenuTheme.Confirm;
        float k = MenuSprites.FitScale(s.sprite!, 40f);
        s.transform.localScale = new Vector3(pointsLeft ? -k : k, k, 1f);
        return root;
    }

    private static Transform Badge(Transform parent, string textId, Color32 face, Color32 ink, Vector3 at, int width, string name)
    {
        var root = MenuLayout.Child(parent, name, at);
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(width, 30, face), Vector3.Zero, 26, "Back");
        bool icon = name == "NoImportStamp";
        var t = MenuTheme.AddText(root, T(textId).ToUpperInvariant(), TextRole.Small, new Vector3(icon ? 11f : 0f, 1f, -0.1f), ink, order: 27, name: "Caption");
        t.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        MenuTheme.Fit(t, width - (icon ? 46f : 20f));
        return root;
    }
}
