using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>
/// A button that shows an in-game price in one currency: the currency's icon and the amount ("n0", or a localised
/// format around it), or the free text without an icon. A long amount moves the icon left so the two never touch.
/// </summary>
public class PriceButton : MenuButton
{
    public SpriteRenderer? sprite;
    public CurrencyType currency;
    public TextMesh? display;
    public string displayLocalizationId = "";
    public bool isSetForFree;
    public float textInitialX;
    public float iconInitialX;
    public bool initialized;

    public void Init()
    {
        if (display.IsAlive()) textInitialX = display!.transform.localPosition.X;
        if (sprite.IsAlive()) iconInitialX = sprite!.transform.localPosition.X;
        initialized = true;
    }

    /// <summary>Shows the price's amount in this button's currency, with its icon.</summary>
    public void Set(Price price)
    {
        if (!initialized) Init();
        if (isSetForFree)
        {
            isSetForFree = false;
            SetX(display, textInitialX);
        }
        if (sprite.IsAlive()) sprite!.gameObject.SetActive(true);
        string amount = price.GetCurrency(currency).ToString("n0", Core.FormatHelper.numberFormatter);
        string text = string.IsNullOrEmpty(displayLocalizationId) ? amount : LocalizationManager.GetText(displayLocalizationId, amount);
        if (display.IsAlive()) MenuTheme.SetText(display!, text);
        if (sprite.IsAlive()) SetX(sprite, IconX(text.Length));
    }

    /// <summary>The icon's x for a text of that length: 20 further left from 10 characters on, 10 at 9.</summary>
    public float IconX(int textLength) => textLength >= 10 ? iconInitialX - 20f : textLength == 9 ? iconInitialX - 10f : iconInitialX;

    /// <summary>Shows a free price: the override, or the localised "free_cost", centred and without the icon.</summary>
    public void SetFree(string textOverride)
    {
        if (!initialized) Init();
        isSetForFree = true;
        if (sprite.IsAlive()) sprite!.gameObject.SetActive(false);
        if (display.IsAlive())
        {
            MenuTheme.SetText(display!, string.IsNullOrEmpty(textOverride) ? LocalizationManager.GetText("free_cost") : textOverride);
            SetX(display, 0f);
        }
    }

    private static void SetX(Component? c, float x)
    {
        if (!c.IsAlive()) return;
        var p = c!.transform.localPosition;
        c.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>
    /// A price button in the theme: a face of the style, the currency's icon at the left and the amount beside it;
    /// released, it calls <paramref name="method"/> of <paramref name="control"/>.
    /// </summary>
    public static T Build<T>(Transform parent, CurrencyType currency, ButtonStyle style, int width, int height, Vector3 at,
        Component? control, string method, int order = 20, string name = "PriceButton") where T : PriceButton, new()
    {
        var b = MenuFactory.Button<T>(parent, "", style, width, height, at, control, method, order, name);
        b.currency = currency;
        var caption = b.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>()!;
        caption.transform.localPosition = new Vector3(14f, 1f, 0f);
        MenuTheme.Fit(caption, width - 64f);
        b.display = caption;
        var icon = currency == CurrencyType.Premium ? MenuSprites.GemSprite(28) : MenuSprites.CoinSprite(28);
        b.sprite = MenuTheme.AddSprite(b.transform, icon, new Vector3(-width / 2f + 30f, 0f, -0.1f), order + 2, "Icon");
        b.sprite.transform.localScale = new Vector3(MenuSprites.FitScale(icon, 28f), MenuSprites.FitScale(icon, 28f), 1f);
        b.Init();
        return b;
    }
}

/// <summary>A price button that also shrinks to 0.9 of its scale while pressed.</summary>
public class PriceButtonScale : PriceButton
{
    public Vector3 initialScale;

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        initialScale = transform.localScale;
        transform.localScale = initialScale * 0.9f;
    }

    public override void OnTouchUp()
    {
        base.OnTouchUp();
        transform.localScale = initialScale;
    }
}

/// <summary>
/// A cash and a premium price button with an "or" between them. A price in one currency shows its button alone in the
/// first place; a price in both shows both; a price of nothing shows the cash button as free. The buttons call their
/// owner's "BuyWithCashAction" and "BuyWithPremiumAction".
/// </summary>
public class PriceButtonGroup : Component
{
    public Component? control;
    public PriceButton? cashButton;
    public PriceButton? premiumButton;
    public SceneObject? orGameobject;
    public Vector3 initialFirstButtonPosition;
    public Vector3 initialSecondButtonPosition;

    public void Init()
    {
        if (cashButton.IsAlive()) initialFirstButtonPosition = cashButton!.transform.localPosition;
        if (premiumButton.IsAlive()) initialSecondButtonPosition = premiumButton!.transform.localPosition;
    }

    public void SetPrice(Price price)
    {
        cashButton?.SetActive(false);
        premiumButton?.SetActive(false);
        if (orGameobject.IsAlive()) orGameobject!.SetActive(false);
        PriceButton? first = null, second = null;
        if (price.Cash > 0) first = cashButton;
        if (price.PremiumCurrency > 0)
        {
            if (first == null) first = premiumButton;
            else second = premiumButton;
        }
        if (first == null)
        {
            if (!cashButton.IsAlive()) return;
            cashButton!.SetActive(true);
            cashButton.SetFree("");
            cashButton.transform.localPosition = initialFirstButtonPosition;
            return;
        }
        first.SetActive(true);
        first.Set(price);
        first.transform.localPosition = initialFirstButtonPosition;
        if (second == null) return;
        if (orGameobject.IsAlive()) orGameobject!.SetActive(true);
        second.SetActive(true);
        second.Set(price);
        second.transform.localPosition = initialSecondButtonPosition;
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void BuyWithCashAction() => NamedCall.Invoke(control, nameof(BuyWithCashAction));

    public void BuyWithPremiumAction() => NamedCall.Invoke(control, nameof(BuyWithPremiumAction));

    /// <summary>A group in the theme: the cash button at the left, "or" in the middle, the premium button at the right.</summary>
    public static PriceButtonGroup Build(Transform parent, Vector3 at, Component? control, int buttonWidth = 170, int buttonHeight = 56, int order = 20, string name = "PriceButtons")
    {
        var root = MenuLayout.Child(parent, name, at);
        var group = root.gameObject.AddComponent<PriceButtonGroup>();
        group.control = control;
        float half = buttonWidth / 2f + 30f;
        group.cashButton = PriceButton.Build<PriceButtonScale>(root, CurrencyType.Cash, ButtonStyle.Confirm, buttonWidth, buttonHeight,
            new Vector3(-half, 0f, 0f), group, nameof(BuyWithCashAction), order, "CashButton");
        group.premiumButton = PriceButton.Build<PriceButtonScale>(root, CurrencyType.Premium, ButtonStyle.Positive, buttonWidth, buttonHeight,
            new Vector3(half, 0f, 0f), group, nameof(BuyWithPremiumAction), order, "PremiumButton");
        var or = MenuTheme.AddText(root, LocalizationManager.GetText("shop_or"), TextRole.Small, new Vector3(0f, 0f, 0f), MenuTheme.TextMuted, order: order + 2, name: "Or");
        MenuTheme.Fit(or, 52f);
        group.orGameobject = or.gameObject;
        group.Init();
        return group;
    }
}

/// <summary>A special offer's prices: the old price struck through, the new price, the discount, the bonus and the vehicle's name.</summary>
public class SpecialPriceButtonGroup : Component
{
    public const string DiscountTextId = "shop_discount";

    public RichTextLabel? inactivePriceDisplay_tmp;
    public RichTextLabel? activePriceDisplay_tmp;
    public TextMesh? discountDisplay;
    public RichTextLabel? bonusDisplay_tmp;
    public TextMesh? carName_tmp;

    public void Set(int inactivePrice, int activePrice, int bonus, int discount, string name)
    {
        if (inactivePriceDisplay_tmp.IsAlive()) inactivePriceDisplay_tmp!.text = "<sprite=8>" + PaneKit.N(inactivePrice);
        if (activePriceDisplay_tmp.IsAlive()) activePriceDisplay_tmp!.text = "<sprite=8>" + PaneKit.N(activePrice);
        if (bonusDisplay_tmp.IsAlive()) bonusDisplay_tmp!.text = "<sprite=7>" + bonus.ToString(CultureInfo.InvariantCulture);
        if (discountDisplay.IsAlive()) MenuTheme.SetText(discountDisplay!, LocalizationManager.GetText(DiscountTextId, discount.ToString(CultureInfo.InvariantCulture)));
        if (carName_tmp.IsAlive()) MenuTheme.SetText(carName_tmp!, name);
        PlaceStrike(PaneKit.N(inactivePrice).Length);
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    // The strike line spans the old price's text.
    private void PlaceStrike(int digits)
    {
        var strike = transform.Find("Strike");
        if (strike == null) return;
        // The icon and the digits at the old price's size.
        float w = 40f + digits * 16f;
        var sr = strike.gameObject.GetComponent<SpriteRenderer>()!;
        strike.localScale = new Vector3(w / MathF.Max(1f, sr.sprite!.size.X), 1f, 1f);
    }

    /// <summary>The group in the theme: vehicle name, old price struck through beside the new one, the discount badge and the bonus.</summary>
    public static SpecialPriceButtonGroup Build(Transform parent, Vector3 at, int order = 20, string name = "SpecialPrices")
    {
        var root = MenuLayout.Child(parent, name, at);
        var g = root.gameObject.AddComponent<SpecialPriceButtonGroup>();
        var sheet = MenuSprites.Instance.textSprites;
        g.carName_tmp = MenuTheme.AddText(root, "", TextRole.Button, new Vector3(0f, 58f, 0f), MenuTheme.Text, order: order, name: "CarName");
        MenuTheme.Fit(g.carName_tmp, 300f);
        g.inactivePriceDisplay_tmp = MenuLayout.Rich(root, "", 150f, 34f, new Vector3(-84f, 12f, 0f), MenuTheme.BodySize, MenuTheme.TextMuted, order: order, name: "OldPrice");
        g.inactivePriceDisplay_tmp.spriteSheet = sheet;
        var strike = MenuTheme.AddSprite(root, MenuTheme.PillSprite(40, 3, MenuTheme.Decline), new Vector3(-84f, 12f, -0.2f), order + 3, "Strike");
        strike.gameObject.name = "Strike";
        g.activePriceDisplay_tmp = MenuLayout.Rich(root, "", 170f, 40f, new Vector3(84f, 12f, 0f), MenuTheme.BodySize * 1.25f, MenuTheme.Text, bold: true, order: order, name: "NewPrice");
        g.activePriceDisplay_tmp.spriteSheet = sheet;
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(120, 34, MenuTheme.Decline), new Vector3(-70f, -36f, 0.1f), order, "DiscountBadge");
        var discount = MenuTheme.AddText(root, "", TextRole.Small, new Vector3(-70f, -35f, 0f), MenuTheme.Text, order: order + 1, name: "Discount");
        MenuTheme.Fit(discount, 108f);
        g.discountDisplay = discount;
        g.bonusDisplay_tmp = MenuLayout.Rich(root, "", 140f, 34f, new Vector3(70f, -36f, 0f), MenuTheme.BodySize, MenuSprites.CashColor, order: order, name: "Bonus");
        g.bonusDisplay_tmp.spriteSheet = sheet;
        return g;
    }
}
