using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;

namespace Tarvik.Game.Garage;

/// <summary>
/// A running delivery: the time left, counting down once a second, and a button that skips the wait for premium
/// currency. The count is only a display; the screen that owns the group refreshes itself when the delivery ends.
/// </summary>
public class DeliveryButtonGroup : Component
{
    public const string TimeTextId = "delivery_garage";

    public Component? control;
    public PriceButton? button;
    public TextMesh? timeDisplay;
    public int secondsToGo;

    private string shownTime = "";

    /// <summary>Shows a delivery with <paramref name="seconds"/> left and its skip price; a countdown runs while time is left.</summary>
    public void SetDelivery(int skipPremium, int seconds)
    {
        button?.Set(new Price(0, skipPremium));
        secondsToGo = Math.Max(0, seconds);
        RefreshTime();
        if (secondsToGo > 0) this.ReinvokeRepeating(Tick, 1f, 1f);
        else CancelInvoke(nameof(Tick));
    }

    /// <summary>Shows or hides the group; hidden, its countdown stops.</summary>
    public void SetActive(bool active)
    {
        if (!active) CancelInvoke(nameof(Tick));
        gameObject.SetActive(active);
    }

    /// <summary>The skip button: the owning screen's "SkipDeliveryAction" runs on the next frame.</summary>
    public void SkipDeliveryAction() => NamedCall.Invoke(control, nameof(SkipDeliveryAction));

    /// <summary>One second less, never below 0; at 0 the countdown ends.</summary>
    public void Tick()
    {
        secondsToGo = Math.Max(0, secondsToGo - 1);
        RefreshTime();
        if (secondsToGo == 0) CancelInvoke(nameof(Tick));
    }

    /// <summary>The time left in the "delivery_garage" format: total hours, minutes and seconds, at least two digits each.</summary>
    public void RefreshTime()
    {
        if (!timeDisplay.IsAlive()) return;
        string text = FormatTime(secondsToGo);
        if (text == shownTime && timeDisplay!.text == text) return;
        shownTime = text;
        MenuTheme.SetText(timeDisplay!, text);
    }

    /// <summary>
    /// The localised time of <paramref name="seconds"/>; a delivery of a day or more shows all its hours (26:00:05),
    /// not the hours past the last whole day.
    /// </summary>
    public static string FormatTime(int seconds)
    {
        int s = Math.Max(0, seconds);
        return LocalizationManager.GetText(TimeTextId, (s / 3600).ToString("00", CultureInfo.InvariantCulture),
            (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture), (s % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CancelInvoke(nameof(Tick));
    }
}

/// <summary>The instant-delivery arrow: it nudges sideways, out and back, for as long as it lives.</summary>
public class InstantDeliveryArrow : Component
{
    public Sequence? sequence;

    protected override void Start()
    {
        sequence?.Kill();
        var s = Tweens.Sequence();
        s.Append(transform.TweenLocalMoveX(-149f, 0.4f).SetEase(Ease.OutCubic));
        s.Append(transform.TweenLocalMoveX(-159f, 0.6f).SetEase(Ease.OutCubic));
        s.SetLoops(-1);
        s.SetTarget(this);
        sequence = s;
    }

    protected override void OnDestroy() => sequence?.Kill();
}

/// <summary>
/// A window about a delivery: either the confirmation after a purchase (how long it takes, wait or skip for premium
/// currency) or the notice that a vehicle or an upgrade has arrived (with a way to it). The menu scene holds it hidden;
/// no screen opens it.
/// </summary>
public class DeliveryWindow : Window, IEscapeBackable
{
    public const string DescriptionTextId = "delivery_window_desc";

    public enum Mode
    {
        Delivered = 0,
        DeliveryConfirmation = 1,
    }

    public enum ItemType
    {
        Car = 0,
        Upgrade = 1,
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public DeliveryWindow? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static DeliveryWindow()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static DeliveryWindow? instance { get => Local.instance; private set => Local.instance = value; }

    public SceneObject? confirmationGroup;
    public RichTextLabel? descriptionDisplay;
    public TextMesh? skipPriceDisplay;
    public int skipPrice;
    public Action? skipAction;
    public SceneObject? deliveredGroup;
    public SpriteRenderer? pic;
    public string carId = "";
    public UpgradeType upgradeType;
    public int upgradeLevel;
    public ItemType shownItemType;
    public SceneObject? carPic;

    private bool registered;

    public static string GetTag() => "[DeliveryWindow] ";

    public void Init() => instance = this;

    /// <summary>The confirmation: the delivery's length, the skip price and what a skip does; the window closes itself when the time is up.</summary>
    public void SetDeliveryConfirmation(int deliverySeconds, int skipPrice, Action? skipAction)
    {
        if (deliveredGroup.IsAlive()) deliveredGroup!.SetActive(false);
        if (confirmationGroup.IsAlive()) confirmationGroup!.SetActive(true);
        if (descriptionDisplay.IsAlive())
        {
            string text = LocalizationManager.GetText(DescriptionTextId, FormatHelper.FormatSeconds(Math.Max(0, deliverySeconds)));
            if (!descriptionDisplay!.font.HasCharacters(text) && LocalizationManager.CurrentFont is { } face) descriptionDisplay.font = face;
            MenuTheme.EnsureGlyphs(descriptionDisplay.font, text);
            descriptionDisplay.text = text;
        }
        if (skipPriceDisplay.IsAlive()) MenuTheme.SetText(skipPriceDisplay!, skipPrice.ToString("n0", FormatHelper.numberFormatter));
        this.skipPrice = skipPrice;
        this.skipAction = skipAction;
        this.Reinvoke(Hide, Math.Max(0, deliverySeconds));
    }

    public void SetForCar(CarData? car)
    {
        if (pic.IsAlive()) pic!.gameObject.SetActive(false);
        if (carPic.IsAlive()) carPic!.SetActive(true);
        shownItemType = ItemType.Car;
    }

    public void SetSprite(Sprite? sprite)
    {
        if (pic.IsAlive())
        {
            SetPicSprite(sprite);
            pic!.gameObject.SetActive(true);
        }
        if (carPic.IsAlive()) carPic!.SetActive(false);
        shownItemType = ItemType.Upgrade;
    }

    /// <summary>Shows <paramref name="picture"/> in the picture's place, instead of what was there.</summary>
    public void SetPicture(SceneObject picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (pic.IsAlive())
        {
            var children = new List<Transform>();
            children.AddRange(pic!.transform.Children);
            foreach (var child in children)
                if (child != picture.transform) Destroy(child.gameObject);
            picture.transform.SetParent(pic.transform, false);
            picture.transform.localPosition = Vector3.Zero;
            picture.transform.localScale = Vector3.One;
            pic.gameObject.SetActive(true);
        }
        if (carPic.IsAlive()) carPic!.SetActive(false);
        shownItemType = ItemType.Upgrade;
    }

    public void SetDeliveredCar(string carId)
    {
        ShowDelivered(ItemType.Car, carId);
        SetPicSprite(MenuSprites.Instance.errorSprite);
    }

    public void SetDeliveredUpgrade(string carId, UpgradeType upgradeType, int upgradeLevel)
    {
        ShowDelivered(ItemType.Upgrade, carId);
        this.upgradeType = upgradeType;
        this.upgradeLevel = upgradeLevel;
        SetPicSprite(MenuSprites.GetUpgradeSprite(upgradeType, upgradeLevel));
    }

    /// <summary>Widest a picture is drawn, in units.</summary>
    public float picSize = 130f;

    // A picture of any size is drawn at the picture's size.
    private void SetPicSprite(Sprite? sprite)
    {
        if (!pic.IsAlive()) return;
        pic!.sprite = sprite;
        float k = sprite == null ? 1f : MenuSprites.FitScale(sprite, picSize);
        pic.transform.localScale = new Vector3(k, k, 1f);
    }

    private void ShowDelivered(ItemType type, string carId)
    {
        if (confirmationGroup.IsAlive()) confirmationGroup!.SetActive(false);
        if (deliveredGroup.IsAlive()) deliveredGroup!.SetActive(true);
        shownItemType = type;
        this.carId = carId ?? "";
    }

    public override void SetActive(bool active)
    {
        base.SetActive(active);
        if (active && !registered)
        {
            EscapeButtonHandler.Register(this);
            registered = true;
        }
        else if (!active && registered)
        {
            EscapeButtonHandler.Deregister(this);
            registered = false;
        }
    }

    public override void Hide()
    {
        base.Hide();
        CancelInvoke(nameof(Hide));
    }

    public void EscapeButtonAction() => Hide();

    /// <summary>Wait: the window closes; the reminders prompt may follow for the kind of item.</summary>
    public void WaitAction()
    {
        Hide();
        var place = shownItemType == ItemType.Upgrade ? Notifications.Place.Upgrade : Notifications.Place.Car;
        if (Notifications.CanAskForNotifs(place) && MenuControl.instance?.notifPromptWindow is NotificationsPromptWindow prompt && prompt.IsAlive())
            prompt.ShowFor(place);
    }

    /// <summary>Skip: with enough premium currency it is spent and the skip runs; without, the shop is offered. The window closes either way.</summary>
    public void SkipAction()
    {
        if (PlayerData.TrySpendingCurrency(CurrencyType.Premium, skipPrice)) skipAction?.Invoke();
        else PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium, Hide);
        Hide();
    }

    /// <summary>Show me: the upgrade's place in the upgrades, or the vehicle, made current, in the customisation.</summary>
    public void ShowMeAction()
    {
        var menu = MenuControl.instance;
        if (shownItemType == ItemType.Upgrade) menu?.ShowUpgrades(carId, upgradeType, upgradeLevel);
        else
        {
            if (CarManager.HasInstance() && CarManager.Instance.IsCarOwned(carId)) CarManager.Instance.CurrentPlayerCarId = carId;
            menu?.ShowPane(PaneType.Customize, true);
        }
        Hide();
    }

    public const int PanelWidth = 640, PanelHeight = 400;

    /// <summary>The window over the menu, built hidden: shade, panel, the confirmation and the delivered groups.</summary>
    public static DeliveryWindow Build(Transform parent, int order = 640)
    {
        var root = MenuLayout.Child(parent, "DeliveryWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth + 1f));
        MenuLayout.Shade(root, 0.7f, order, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var w = root.gameObject.AddComponent<DeliveryWindow>();
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, Vector3.Zero, null, order + 1, "Body");
        float left = -PanelWidth / 2f;

        // The picture: an upgrade's picture or the vehicle's badge and silhouette, at the left.
        var picArea = MenuLayout.Child(panel, "Picture", new Vector3(left + 130f, 10f, -0.5f));
        MenuTheme.AddSprite(picArea, MenuTheme.DiscSprite(170, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.3f), order + 2, "PictureBack");
        var pic = MenuTheme.AddSprite(picArea, MenuSprites.Instance.errorSprite, Vector3.Zero, order + 3, "Pic");
        w.pic = pic;
        var carPic = MenuLayout.Child(picArea, "CarPic", Vector3.Zero);
        var badge = MenuSprites.Instance.GetTierIcon(1);
        var car = MenuTheme.AddSprite(carPic, GarageArt.CarSprite(140), new Vector3(0f, -6f, 0f), order + 3, "Car");
        car.transform.localScale = new Vector3(MenuSprites.FitScale(car.sprite!, 140f), MenuSprites.FitScale(car.sprite!, 140f), 1f);
        var tier = MenuTheme.AddSprite(carPic, badge, new Vector3(52f, 52f, -0.1f), order + 4, "Tier");
        tier.transform.localScale = new Vector3(MenuSprites.FitScale(badge, 44f), MenuSprites.FitScale(badge, 44f), 1f);
        w.carPic = carPic.gameObject;
        carPic.gameObject.SetActive(false);

        float textX = left + 250f, textW = PanelWidth - 280f;
        var confirm = MenuLayout.Child(panel, "Confirmation", new Vector3(0f, 0f, -0.5f));
        w.confirmationGroup = confirm.gameObject;
        Title(confirm, "delivery_window_title", new Vector3(textX, 130f, 0f), textW, order + 3);
        w.descriptionDisplay = MenuLayout.Rich(confirm, "", textW, 110f, new Vector3(textX + textW / 2f, 40f, 0f), MenuTheme.BodySize, MenuTheme.Text, TextAlignment.Left, order: order + 3, name: "Description");
        MenuFactory.Button<MenuButton>(confirm, T("delivery_window_wait"), ButtonStyle.Neutral, 140, 60, new Vector3(textX + 70f, -120f, 0f), w, nameof(WaitAction), order + 3, "Wait");
        var skip = MenuFactory.Button<MenuButton>(confirm, "", ButtonStyle.Positive, 200, 60, new Vector3(textX + textW - 100f, -120f, 0f), w, nameof(SkipAction), order + 3, "Skip");
        var caption = skip.transform.Find("Caption")!.GetComponent<TextMesh>()!;
        MenuTheme.SetText(caption, T("delivery_window_skip"));
        caption.transform.localPosition = new Vector3(-36f, 1f, 0f);
        MenuFactory.FitCaption(caption, 96f);
        var gem = MenuTheme.AddSprite(skip.transform, MenuSprites.GemSprite(24), new Vector3(30f, 0f, -0.2f), order + 5, "Gem");
        gem.transform.localScale = new Vector3(MenuSprites.FitScale(gem.sprite!, 24f), MenuSprites.FitScale(gem.sprite!, 24f), 1f);
        w.skipPriceDisplay = MenuFactory.FitCaption(MenuTheme.AddText(skip.transform, "", TextRole.Button, new Vector3(46f, 1f, -0.2f), MenuTheme.TextOnAccent, TextAnchor.MiddleLeft, order + 5, "Price"), 50f);
        w.skipPriceDisplay.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        MenuFactory.FitCaption(w.skipPriceDisplay, 50f);
        var delivered = MenuLayout.Child(panel, "Delivered", new Vector3(0f, 0f, -0.5f));
        w.deliveredGroup = delivered.gameObject;
        Title(delivered, "delivery_window_delivered_title", new Vector3(textX, 130f, 0f), textW, order + 3);
        MenuLayout.Rich(delivered, T("delivery_window_delivered_desc"), textW, 110f, new Vector3(textX + textW / 2f, 40f, 0f), MenuTheme.BodySize, MenuTheme.Text, TextAlignment.Left, order: order + 3, name: "Description");
        MenuFactory.Button<MenuButton>(delivered, T("ok_button"), ButtonStyle.Neutral, 160, 60, new Vector3(textX + 80f, -120f, 0f), w, nameof(Hide), order + 3, "Close");
        MenuFactory.Button<MenuButton>(delivered, T("delivery_window_show_me"), ButtonStyle.Confirm, 180, 60, new Vector3(textX + textW - 90f, -120f, 0f), w, nameof(ShowMeAction), order + 3, "ShowMe");
        delivered.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return w;
    }

    private static string T(string id) => LocalizationManager.GetText(id);

    private static void Title(Transform parent, string id, Vector3 at, float width, int order)
    {
        var t = MenuTheme.AddText(parent, T(id), TextRole.Heading, at, MenuTheme.Text, TextAnchor.MiddleLeft, order, "Title");
        MenuFactory.FitCaption(t, width);
        MenuTheme.AddSprite(parent, MenuTheme.PillSprite((int)width, 3, MenuTheme.Confirm), new Vector3(at.X + width / 2f, at.Y - 30f, 0f), order, "Rule");
    }

    protected override void OnDestroy()
    {
        if (registered) EscapeButtonHandler.Deregister(this);
        registered = false;
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
