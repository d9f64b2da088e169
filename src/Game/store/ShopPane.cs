using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Store;

/// <summary>
/// The shop with its cash and premium windows. Least form: the two windows with the player's balance; the products and
/// their purchases come with the store screens.
/// </summary>
public class ShopPane : Pane
{
    public SceneObject? mainWindow;
    public SceneObject? cashWindow;
    public SceneObject? premiumWindow;
    public SceneObject? currentWindow;
    public CurrencyType? forcedWindow;

    private const int TabWidth = 220, TabHeight = 58;
    private ActionButton? cashTab, premiumTab;

    public override void Init()
    {
        base.Init();
        Heading(this, "shop_title", "shop_subtitle");
        mainWindow = Window("Main", "shop_main", "shop_main_desc", MenuTheme.Confirm);
        cashWindow = Window("Cash", "shop_cash", "shop_cash_desc", MenuTheme.Confirm);
        premiumWindow = Window("Premium", "shop_premium", "shop_premium_desc", new Color32(0x6C, 0xC6, 0xFF, 255));
        cashTab = Action(transform, T("shop_cash"), ButtonStyle.Neutral, TabWidth, TabHeight, new Vector3(-120f, 216f, -0.5f), () => ShowWindow(cashWindow), "CashTab");
        premiumTab = Action(transform, T("shop_premium"), ButtonStyle.Neutral, TabWidth, TabHeight, new Vector3(120f, 216f, -0.5f), () => ShowWindow(premiumWindow), "PremiumTab");
        ShowWindow(mainWindow);
        BackButton(this);
    }

    private SceneObject Window(string name, string titleId, string bodyId, Color32 accent)
    {
        var card = Card(transform, 720, 360, new Vector3(0f, -40f, 0f), T(titleId), name + "Window");
        MenuTheme.AddSprite(card, MenuTheme.DiscSprite(120, accent), new Vector3(-230f, -10f, 0f), 22, "Token");
        MenuLayout.Rich(card, T(bodyId), 400f, 160f, new Vector3(90f, -10f, 0f), MenuTheme.BodySize, MenuTheme.TextMuted, TextAlignment.Left, order: 22);
        var balance = name == "Premium" ? "◆ " + N(PlayerData.PremiumCurrency) : "$ " + N(PlayerData.Cash);
        MenuTheme.AddText(card, balance, TextRole.Button, new Vector3(-230f, -120f, 0f), MenuTheme.Text, order: 22, name: "Balance");
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    public override void WillShow()
    {
        base.WillShow();
        if (forcedWindow.HasValue)
        {
            ShowWindow(forcedWindow == CurrencyType.Premium ? premiumWindow : cashWindow);
            forcedWindow = null;
        }
    }

    /// <summary>Deactivates the window on show and activates <paramref name="window"/>.</summary>
    public void ShowWindow(SceneObject? window)
    {
        if (currentWindow.IsAlive()) currentWindow!.SetActive(false);
        currentWindow = window;
        if (window.IsAlive()) window!.SetActive(true);
        MarkTab(cashTab, window != null && window == cashWindow);
        MarkTab(premiumTab, window != null && window == premiumWindow);
    }

    /// <summary>The tab of the window on show is lit; the other stays plain.</summary>
    public static bool IsTabLit(ActionButton? tab) => tab.IsAlive() && tab!.transform.Find("Face")?.GetComponent<SpriteRenderer>()?.sprite == MenuTheme.ButtonSprite(TabWidth, TabHeight, ButtonStyle.Confirm);

    public ActionButton? CashTab => cashTab;

    public ActionButton? PremiumTab => premiumTab;

    private static void MarkTab(ActionButton? tab, bool lit)
    {
        if (!tab.IsAlive()) return;
        var style = lit ? ButtonStyle.Confirm : ButtonStyle.Neutral;
        if (tab!.transform.Find("Face")?.GetComponent<SpriteRenderer>() is { } face) face.sprite = MenuTheme.ButtonSprite(TabWidth, TabHeight, style);
        if (tab.transform.Find("Caption")?.GetComponent<TextMesh>() is { } caption) caption.color = MenuTheme.CaptionOf(style);
    }

    /// <summary>The shop opens on the cash or the premium window.</summary>
    public void ForceWindow(CurrencyType currency)
    {
        forcedWindow = currency;
        if (gameObject.activeInHierarchy) ShowWindow(currency == CurrencyType.Premium ? premiumWindow : cashWindow);
    }
}
