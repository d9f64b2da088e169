using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Game.Dev;

/// <summary>
/// The developer scene's third page: the price widgets. A cash and a gem price button, the free state, the price
/// groups (both currencies with their "or", cash only, gems only in the first place) and the special offer's prices
/// with the old price struck through. A press tells on the status line what the owner screen was asked to do.
/// </summary>
public static class MenuWidgetsPricesPage
{
    private static string T(string id, params string[] args) => LocalizationManager.GetText(id, args);

    public static Transform Build(Transform root, MenuWidgetsShowroom show)
    {
        var page = new SceneObject("PricesPage") { layer = root.gameObject.layer }.transform;
        page.SetParent(root, false);
        var owner = page.gameObject.AddComponent<MenuWidgetsPriceOwner>();
        owner.showroom = show;

        var buttons = MenuFactory.Panel(page, 420, 566, new Vector3(-230f, -30f, 0f), T("widgets_prices_buttons"), 0, "Buttons");
        Row(buttons, T("shop_cash"), 150f);
        var cash = PriceButton.Build<PriceButtonScale>(buttons, CurrencyType.Cash, ButtonStyle.Confirm, 190, 58, new Vector3(90f, 150f, -0.5f), owner, nameof(MenuWidgetsPriceOwner.BuyWithCashAction), 20, "Cash");
        cash.Set(new Price(25000, 0));
        Row(buttons, T("shop_premium"), 60f);
        var gems = PriceButton.Build<PriceButtonScale>(buttons, CurrencyType.Premium, ButtonStyle.Positive, 190, 58, new Vector3(90f, 60f, -0.5f), owner, nameof(MenuWidgetsPriceOwner.BuyWithPremiumAction), 20, "Premium");
        gems.Set(new Price(0, 150));
        Row(buttons, T("free_cost"), -30f);
        var free = PriceButton.Build<PriceButtonScale>(buttons, CurrencyType.Cash, ButtonStyle.Confirm, 190, 58, new Vector3(90f, -30f, -0.5f), owner, nameof(MenuWidgetsPriceOwner.BuyWithCashAction), 20, "Free");
        free.SetFree("");
        Row(buttons, "1 000 000", -120f);
        var wide = PriceButton.Build<PriceButtonScale>(buttons, CurrencyType.Cash, ButtonStyle.Confirm, 190, 58, new Vector3(90f, -120f, -0.5f), owner, nameof(MenuWidgetsPriceOwner.BuyWithCashAction), 20, "Long");
        wide.Set(new Price(1000000, 0));

        var groups = MenuFactory.Panel(page, 420, 566, new Vector3(230f, -30f, 0f), T("widgets_prices_groups"), 0, "Groups");
        PriceButtonGroup.Build(groups, new Vector3(0f, 140f, -0.5f), owner, 160, 56, 20, "Both").SetPrice(new Price(12500, 40));
        PriceButtonGroup.Build(groups, new Vector3(0f, 60f, -0.5f), owner, 160, 56, 20, "CashOnly").SetPrice(new Price(8000, 0));
        PriceButtonGroup.Build(groups, new Vector3(0f, -20f, -0.5f), owner, 160, 56, 20, "PremiumOnly").SetPrice(new Price(0, 25));
        MenuTheme.AddText(groups, T("widgets_prices_special"), TextRole.Small, new Vector3(-180f, -90f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 6, "SpecialCaption");
        SpecialPriceButtonGroup.Build(groups, new Vector3(0f, -180f, -0.5f), 20, "Special").Set(400, 120, 5000, 70, "Vireo GT");

        page.gameObject.SetActive(false);
        return page;
    }

    private static void Row(Transform panel, string caption, float y) =>
        MenuTheme.Fit(MenuTheme.AddText(panel, caption, TextRole.Small, new Vector3(-180f, y, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 6, "Caption"), 150f);
}

/// <summary>What the price widgets of the developer page call: it names the operation on the status line.</summary>
public sealed class MenuWidgetsPriceOwner : Component
{
    public MenuWidgetsShowroom? showroom;

    public void BuyWithCashAction() => showroom?.SetStatus(nameof(BuyWithCashAction));

    public void BuyWithPremiumAction() => showroom?.SetStatus(nameof(BuyWithPremiumAction));
}
