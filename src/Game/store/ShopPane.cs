/*
 * Builds the shop's windows in code, switches between them and passes purchases to the store. Init
 * builds the entries and both pages and fills the pages from the catalogue; after that WillShow
 * subscribes and refreshes prices, StartShow opens the first window, and WillHide unsubscribes. A
 * press on a pack goes from the card's button through its page to the pane, which asks the store
 * to buy; the outcome comes back through the store's purchase event. Window changes go through
 * ShowWindow, which keeps the current window, the tabs and the funnel flags in step.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Store;

/// <summary>
/// The shop: a main window with its entries (cash, gems, unlimited fuel, no ads) and the cash and gem pages, each a
/// roller of pack cards built from the shop data's packs. A pack's card, or its price, buys it through the store. Every
/// move between the windows feeds the shop funnel's analytics. Keys: 1 opens the cash page, 2 the gem page; back from a
/// page returns to the main window, back from there leaves the shop.
/// </summary>
public class ShopPane : Pane
{
    public SceneObject? mainWindow;
    public SceneObject? cashWindow;
    public SceneObject? premiumWindow;
    public SceneObject? freeGoldWindow;
    public SceneObject? verticalSeparator_01;
    public SceneObject? verticalSeparator_02;
    /// <summary>
    /// Null until the first ShowWindow; it then names the window on show, and the funnel reports
    /// and the key handling read it.
    /// </summary>
    public SceneObject? currentWindow;
    /// <summary>
    /// Holds the window asked for while the shop could not switch at once. StartShow uses it for
    /// one showing and clears it.
    /// </summary>
    public SceneObject? forcedWindow;
    public ShopPage? cashPage;
    public ShopPage? premiumPage;
    public SceneObject? unlimitedFuelButton;
    public TextMesh? unlimitedFuelPriceDisplay;
    /// <summary>
    /// Cleared by WillShow and set when ShowWindow opens something other than the main window;
    /// WillHide picks its funnel report by it.
    /// </summary>
    public bool enteredAnyTabs;
    /// <summary>
    /// Set when a currency pack is bought while a page is open, and cleared at each window change
    /// once ShowWindow has read it.
    /// </summary>
    public bool currentPageHadPurchaseOnIt;

    /// <summary>The no-ads entry's price text.</summary>
    public TextMesh? noAdsPriceDisplay;

    /// <summary>
    /// MarkTab and IsTabLit request tab sprites of this size and IsTabLit compares them with the
    /// tab's face, so building, marking and testing must share the same numbers.
    /// </summary>
    private const int TabWidth = 200, TabHeight = 56;
    private const int EntryWidth = 272, EntryHeight = 440;
    private const float WindowY = -36f;
    private ActionButton? cashTab, premiumTab;
    private MenuButton? noAdsButton;
    private TextMesh? freeGoldCaption;
    /// <summary>
    /// True while the free-gems button carries the connecting caption; it tells Update to watch for
    /// the service's answer.
    /// </summary>
    private bool connectingShown;
    /// <summary>
    /// The main window's cards in left-to-right order. Hidden ones stay in the list and
    /// LayOutEntries skips them.
    /// </summary>
    private readonly List<Transform> entries = new();
    /// <summary>
    /// Whether FreeGoldAction is subscribed to the connect event. C# events accept the same handler
    /// twice, so this flag keeps it to one.
    /// </summary>
    private bool offerWallHandlerSet;
    private bool initdHandlerSet;

    public ActionButton? CashTab => cashTab;

    public ActionButton? PremiumTab => premiumTab;

    /// <summary>
    /// The null test matters before Build and the first showing, when both fields are null and
    /// would compare equal.
    /// </summary>
    public bool IsInMain => currentWindow != null && currentWindow == mainWindow;

    private static ShopData? Shop => GameData.instance?.shopData;

    /// <summary>
    /// Build has to run first because it creates the pages that InitItems fills. Without a
    /// catalogue both pages get an empty array and show no cards. The three windows end hidden, so
    /// StartShow can show exactly one.
    /// </summary>
    public override void Init()
    {
        base.Init();
        Build();
        var shop = Shop;
        cashPage?.InitItems(shop?.GetNormalItemsByType(CurrencyType.Cash) ?? Array.Empty<ShopData.Item>());
        premiumPage?.InitItems(shop?.GetNormalItemsByType(CurrencyType.Premium) ?? Array.Empty<ShopData.Item>());
        mainWindow?.SetActive(false);
        cashWindow?.SetActive(false);
        premiumWindow?.SetActive(false);
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        Heading(this, "shop_title", "shop_subtitle");
        // Tabs hang from the right edge, at most 640 from the centre. At 640 their centres are 310
        // and 524, which leaves 14 between the 200-wide tabs and 16 to the edge.
        float half = MathF.Min(MenuLayout.HalfWidth, 640f);
        cashTab = Action(transform, T("shop_cash"), ButtonStyle.Neutral, TabWidth, TabHeight, new Vector3(half - 330f, ContentTop - 34f, -0.5f), ShowCashAction, "CashTab");
        premiumTab = Action(transform, T("shop_premium"), ButtonStyle.Neutral, TabWidth, TabHeight, new Vector3(half - 116f, ContentTop - 34f, -0.5f), ShowPremiumAction, "PremiumTab");

        mainWindow = MenuLayout.Child(transform, "MainWindow", new Vector3(0f, WindowY, 0f)).gameObject;
        var main = mainWindow.transform;
        entries.Clear();
        // The order of these additions is the order on screen. Each button gets its handler as a
        // method name on this pane, and nameof keeps that name right when the method is renamed.
        entries.Add(Entry(main, "CashEntry", ShopPictures.CashEntry, "shop_entry_cash", "shop_entry_cash_desc", T("shop_open"), ButtonStyle.Neutral, nameof(ShowCashAction), out _));
        entries.Add(Entry(main, "GoldEntry", ShopPictures.GoldEntry, "shop_entry_gold", "shop_entry_gold_desc", T("shop_open"), ButtonStyle.Neutral, nameof(ShowPremiumAction), out _));
        // The offer wall's window, between the currency pages and the purchases, a separator on each side.
        var freeGold = Entry(main, "FreeGoldWindow", ShopPictures.FreeGoldEntry, "shop_entry_free_gold", "shop_entry_free_gold_desc", T("shop_free_gold_button"), ButtonStyle.Positive, nameof(FreeGoldAction), out var freeGoldButton);
        freeGoldWindow = freeGold.gameObject;
        freeGoldCaption = Caption(freeGoldButton);
        entries.Add(freeGold);
        // The caption starts empty because the price is only filled in by RefreshIAPPrices; the
        // no-ads entry below works the same way.
        var fuel = Entry(main, "UnlimitedFuelEntry", ShopData.UnlimitedFuelId, "shop_entry_fuel", "shop_entry_fuel_desc", "", ButtonStyle.Confirm, nameof(UnlimitedFuelAction), out var fuelButton);
        // This is the whole card, not just its button, so deactivating it takes the entry out of
        // the row.
        unlimitedFuelButton = fuel.gameObject;
        unlimitedFuelPriceDisplay = Caption(fuelButton);
        entries.Add(fuel);
        entries.Add(Entry(main, "NoAdsEntry", ShopData.NoAdsId, "shop_entry_noads", "shop_entry_noads_desc", "", ButtonStyle.Confirm, nameof(NoAdsAction), out noAdsButton));
        noAdsPriceDisplay = Caption(noAdsButton);
        verticalSeparator_01 = MenuTheme.AddSprite(main, MenuTheme.PillSprite(3, 360, MenuTheme.PanelEdge), Vector3.Zero, 12, "Separator1").gameObject;
        verticalSeparator_02 = MenuTheme.AddSprite(main, MenuTheme.PillSprite(3, 360, MenuTheme.PanelEdge), Vector3.Zero, 12, "Separator2").gameObject;
        // Runs after the separators exist, since it also places them beside the free-gold card.
        LayOutEntries();

        cashWindow = MenuLayout.Child(transform, "CashWindow", new Vector3(0f, WindowY, 0f)).gameObject;
        cashPage = ShopPage.Build(cashWindow.transform, this, "CashPage");
        premiumWindow = MenuLayout.Child(transform, "PremiumWindow", new Vector3(0f, WindowY, 0f)).gameObject;
        premiumPage = ShopPage.Build(premiumWindow.transform, this, "PremiumPage");
        BackButton(this);
    }

    /// <summary>
    /// Finds the text by the child name "Caption"; gives null when the button, the child or its
    /// text is missing, which callers cover with IsAlive.
    /// </summary>
    private static TextMesh? Caption(MenuButton? b) => b?.transform.Find("Caption")?.gameObject.GetComponent<TextMesh>();

    // One entry of the main window: a card with the product's picture, its name, a line on it and its button.
    private Transform Entry(Transform parent, string name, string pictureId, string titleId, string descId, string caption, ButtonStyle style, string method, out MenuButton button)
    {
        var card = Card(parent, EntryWidth, EntryHeight, Vector3.Zero, null, name);
        MenuTheme.AddSprite(card, MenuTheme.DiscSprite(176, MenuTheme.Scale(MenuTheme.PanelEdge, 0.7f)), new Vector3(0f, 108f, 0.5f), 11, "Halo");
        var picture = MenuSprites.GetSprite(MenuSprites.IAPPath(pictureId));
        var pic = MenuTheme.AddSprite(card, picture, new Vector3(0f, 108f, 0f), 14, "Picture");
        // Scales the picture to fit a 150 box whatever its own size, using one factor for both
        // axes so it keeps its proportions.
        float k = MenuSprites.FitScale(picture, 150f);
        pic.transform.localScale = new Vector3(k, k, 1f);
        MenuTheme.Fit(MenuTheme.AddText(card, T(titleId), TextRole.Button, new Vector3(0f, -14f, 0f), MenuTheme.Text, order: 14, name: "Title"), EntryWidth - 36f);
        MenuLayout.Rich(card, T(descId), EntryWidth - 40f, 64f, new Vector3(0f, -70f, 0f), MenuTheme.SmallSize, MenuTheme.TextMuted, order: 14, name: "Description");
        button = MenuFactory.Button<MenuButton>(card, caption, style, EntryWidth - 48, 62, new Vector3(0f, -168f, -0.5f), this, method, 40, "Button");
        return card;
    }

    // The shown entries side by side, centred.
    private void LayOutEntries()
    {
        // Tests each card's own active flag rather than its visibility in the hierarchy, because
        // WillShow lays the row out while the main window itself may still be hidden.
        var shown = entries.Where(e => e.gameObject.activeSelf).ToList();
        // Cards are 298 apart (272 plus a gap of 26) around zero: five stand at -596, -298, 0, 298
        // and 596, four at -447, -149, 149 and 447.
        for (int i = 0; i < shown.Count; i++)
            shown[i].localPosition = new Vector3((i - (shown.Count - 1) / 2f) * (EntryWidth + 26f), 0f, 0f);
        // The separators stand either side of the free-gold window while it shows.
        int at = freeGoldWindow.IsAlive() ? shown.IndexOf(freeGoldWindow!.transform) : -1;
        if (at >= 0)
        {
            // Half a step, 149, puts each separator in the middle of the 26 gap on its side of the
            // card.
            float x = shown[at].localPosition.X, half = (EntryWidth + 26f) / 2f;
            if (verticalSeparator_01.IsAlive()) verticalSeparator_01!.transform.localPosition = new Vector3(x - half, 0f, 0f);
            if (verticalSeparator_02.IsAlive()) verticalSeparator_02!.transform.localPosition = new Vector3(x + half, 0f, 0f);
        }
        // A narrow window shows the entries smaller rather than cut.
        if (mainWindow.IsAlive())
        {
            // Five cards need 1490 while the room is at most 1280, so the window shrinks to about
            // 0.86; four need 1192 and keep full size there. The scale is set on the window, so
            // cards and separators shrink together, and it returns to 1 when fewer cards are
            // shown.
            float needed = shown.Count * (EntryWidth + 26f);
            float room = MathF.Min(MenuLayout.HalfWidth, 660f) * 2f - 40f;
            float k = needed > room ? room / needed : 1f;
            mainWindow!.transform.localScale = new Vector3(k, k, 1f);
        }
    }

    /// <summary>The layout without an offer wall: no free-gems window and no separators.</summary>
    public void InitForIos()
    {
        // Has an effect only after Init, which creates these objects active. They are hidden
        // before the new layout so that the remaining cards close the gap.
        if (freeGoldWindow.IsAlive()) freeGoldWindow!.SetActive(false);
        if (verticalSeparator_01.IsAlive()) verticalSeparator_01!.SetActive(false);
        if (verticalSeparator_02.IsAlive()) verticalSeparator_02!.SetActive(false);
        LayOutEntries();
    }

    // ------------------------------------------------------------------ windows

    /// <summary>The shop opens next on the cash or the premium window (at once when it is showing now).</summary>
    public void ForceWindow(CurrencyType type)
    {
        // Other currency types map to no window, and the request is then dropped without touching
        // an earlier one.
        SceneObject? window = type switch
        {
            CurrencyType.Premium => premiumWindow,
            CurrencyType.Cash => cashWindow,
            _ => null,
        };
        if (window == null) return;
        // Switches at once only when the shop is the active pane, already has a window and is not
        // between WillShow and StartShow. In that interval StartShow would replace the window
        // straight away, so the request is stored instead; a later request overwrites an earlier
        // one.
        if (gameObject.activeInHierarchy && currentWindow != null && MenuControl.instance?.GetCurrentPaneType() == PaneType.Shop && !forcedPending)
        {
            ShowWindow(window);
            return;
        }
        forcedWindow = window;
    }

    // Set between the start of a showing and its first window, so a force asked for then waits for it.
    private bool forcedPending;

    public void ShowCashAction() => ShowWindow(cashWindow);

    public void ShowPremiumAction() => ShowWindow(premiumWindow);

    public void ShowMainAction() => ShowWindow(mainWindow);

    /// <summary>Shows a window in place of the current one, reporting the funnel's steps.</summary>
    public void ShowWindow(SceneObject? window)
    {
        // Going back to the main window is not a page visit, so it neither sets the flag nor
        // reports an entry.
        if (window != mainWindow)
        {
            enteredAnyTabs = true;
            GameAnalytics.PlayerEnteredShopPage();
        }
        // Must run before currentWindow changes, as it reports the page being left. Going from
        // cash to gems without a purchase reports a gem page entry's event first, then leaving the
        // cash page; leaving the main window reports nothing here.
        if (!currentPageHadPurchaseOnIt && currentWindow != null && currentWindow != mainWindow)
            GameAnalytics.PlayerLeftShopPageWithoutBuying(currentWindow != cashWindow ? CurrencyType.Premium : CurrencyType.Cash);
        currentPageHadPurchaseOnIt = false;
        // The old window is hidden before the new one is shown, so asking for the window already
        // on show leaves it visible; the reverse order would hide it.
        if (currentWindow.IsAlive()) currentWindow!.SetActive(false);
        currentWindow = window;
        if (window.IsAlive()) window!.SetActive(true);
        // The null test keeps a null window from matching a page that was not built, which would
        // light its tab.
        MarkTab(cashTab, window != null && window == cashWindow);
        MarkTab(premiumTab, window != null && window == premiumWindow);
        // The keyboard starts a page on its first pack; Left and Right then move along the cards.
        var page = window == cashWindow ? cashPage : window == premiumWindow ? premiumPage : null;
        // Focus moves only when the page has a card and the camera controller carries a MenuFocus;
        // the main window and an empty page leave the focus where it was.
        if (page != null && page.shopItems.Length > 0 && STouchSCamController.instance.IsAlive()
            && STouchSCamController.instance!.GetComponent<MenuFocus>() is { } focus)
            focus.Focus(page.shopItems[0].button);
    }

    /// <summary>The tab of the page on show is lit; the other stays plain.</summary>
    public static bool IsTabLit(ActionButton? tab) => tab.IsAlive() && tab!.transform.Find("Face")?.GetComponent<SpriteRenderer>()?.sprite == MenuTheme.ButtonSprite(TabWidth, TabHeight, ButtonStyle.Confirm);

    /// <summary>
    /// Changes both the face sprite and the caption colour, as a caption colour belongs to its
    /// button style. It relies on the tab's children being named "Face" and "Caption".
    /// </summary>
    private static void MarkTab(ActionButton? tab, bool lit)
    {
        if (!tab.IsAlive()) return;
        var style = lit ? ButtonStyle.Confirm : ButtonStyle.Neutral;
        if (tab!.transform.Find("Face")?.GetComponent<SpriteRenderer>() is { } face) face.sprite = MenuTheme.ButtonSprite(TabWidth, TabHeight, style);
        if (tab.transform.Find("Caption")?.GetComponent<TextMesh>() is { } caption) caption.color = MenuTheme.CaptionOf(style);
    }

    // ------------------------------------------------------------------ purchases

    public void UnlimitedFuelAction() => BuyIfConnected(ShopData.UnlimitedFuelId);

    public void NoAdsAction() => BuyIfConnected(ShopData.NoAdsId);

    public void DoubleCashAction() => BuyIfConnected(ShopData.DoubleCashId);

    /// <summary>Opens the offer wall, connecting to its service first when needed.</summary>
    public void FreeGoldAction()
    {
        // Serves both as the button's action and as the connect event's handler. The first press
        // without a connection to the service starts connecting and subscribes; when the service
        // connects, the event calls this again and the connected branch opens the wall.
        if (!Device.IsConnected())
        {
            PopupManager.CreateNoNetPopup(null);
            return;
        }
        if (TapjoyManager.IsConnected)
        {
            // Unsubscribes before opening, so a later connect event does not open the wall without
            // a press.
            SetOfferWallHandler(false);
            TapjoyManager.ShowOffers();
        }
        else
        {
            TapjoyManager.Connect();
            SetOfferWallHandler(true);
            // Asks the service rather than assuming, so the caption stays normal if no attempt is
            // under way after the call.
            ShowConnecting(TapjoyManager.Service.IsConnecting);
        }
    }

    // The free-gems button says it is connecting until the service has answered.
    private void ShowConnecting(bool on)
    {
        connectingShown = on;
        if (freeGoldCaption.IsAlive()) MenuTheme.SetText(freeGoldCaption!, T(on ? "shop_free_gold_connecting" : "shop_free_gold_button"));
    }

    /// <summary>
    /// Acts only on a change. Pressing the button several times while connecting therefore adds one
    /// handler, and the wall opens once.
    /// </summary>
    private void SetOfferWallHandler(bool on)
    {
        if (on == offerWallHandlerSet) return;
        offerWallHandlerSet = on;
        if (on) TapjoyManager.ConnectSuccessEvent += FreeGoldAction;
        else TapjoyManager.ConnectSuccessEvent -= FreeGoldAction;
    }

    /// <summary>A pack's card was pressed: buy it through the store.</summary>
    public void ItemClicked(ShopItem item)
    {
        // A pack without a product id has nothing to buy, so its press is ignored.
        if (!string.IsNullOrEmpty(item.itemId)) BuyIfConnected(item.itemId!);
    }

    /// <summary>
    /// Only starts the purchase. Nothing is returned; IAPPurchased and UnlimitedFuelBought react
    /// when it completes. Offline the player gets the no-network popup, and without a store manager
    /// nothing happens.
    /// </summary>
    private static void BuyIfConnected(string id)
    {
        if (!Device.IsConnected())
        {
            PopupManager.CreateNoNetPopup(null);
            return;
        }
        StoreManager.Instance?.PurchaseItem(id);
    }

    /// <summary>
    /// Called at each showing and again when the store becomes initialized, so texts set before
    /// that are replaced by the store's then current ones.
    /// </summary>
    public void RefreshIAPPrices()
    {
        if (unlimitedFuelPriceDisplay.IsAlive()) MenuTheme.SetText(unlimitedFuelPriceDisplay!, StoreManager.GetPriceStringFor(ShopData.UnlimitedFuelId));
        RefreshNoAds();
        cashPage?.RefreshIAPPrices();
        premiumPage?.RefreshIAPPrices();
    }

    // An owned no-ads purchase cannot be bought again: its entry says so.
    private void RefreshNoAds()
    {
        bool owned = PlayerData.PremiumMode;
        if (noAdsPriceDisplay.IsAlive()) MenuTheme.SetText(noAdsPriceDisplay!, owned ? T("dealer_owned") : StoreManager.GetPriceStringFor(ShopData.NoAdsId));
        noAdsButton?.SetDisabledLook(owned);
    }

    /// <summary>
    /// Hides the card first and lays out second, so the other entries move together and the
    /// window's scale is worked out for the smaller row.
    /// </summary>
    private void UnlimitedFuelBought()
    {
        if (unlimitedFuelButton.IsAlive()) unlimitedFuelButton!.SetActive(false);
        LayOutEntries();
    }

    /// <summary>
    /// Works once per subscription: it removes itself after refreshing. Delegate lists are
    /// immutable in C#, so unsubscribing during the event does not disturb the call in progress.
    /// </summary>
    private void StoreInitialized()
    {
        RefreshIAPPrices();
        SetInitdHandler(false);
    }

    private void SetInitdHandler(bool on)
    {
        if (on == initdHandlerSet) return;
        initdHandlerSet = on;
        if (on) StoreManager.Initd += StoreInitialized;
        else StoreManager.Initd -= StoreInitialized;
    }

    /// <summary>
    /// Hears of purchases of any kind, but only a currency pack counts for the page funnel. Of the
    /// rest, no-ads refreshes its entry here, while unlimited fuel has its own event.
    /// </summary>
    private void IAPPurchased(string id, int _)
    {
        var item = Shop?.GetNormalItem(id);
        if (item == null)
        {
            if (id == ShopData.NoAdsId) RefreshNoAds();
            return;
        }
        // Marks whichever page is open, so ShowWindow will not report it as left without buying.
        // On the main window there is no page to mark, though the purchase is still reported
        // below.
        if (currentWindow != null && currentWindow != mainWindow) currentPageHadPurchaseOnIt = true;
        GameAnalytics.PlayerPurchasedShopCurrency(item.type);
    }

    // ------------------------------------------------------------------ showing and hiding

    private bool subscribed;

    /// <summary>
    /// The events are static and would keep a destroyed pane reachable and called, so each
    /// subscription needs its removal. The flag makes repeated calls harmless, which hiding and
    /// both destroy methods depend on.
    /// </summary>
    private void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        if (on)
        {
            PlayerData.UnlimitedFuelBoughtEvent += UnlimitedFuelBought;
            StoreManager.ItemPurchasedEvent += IAPPurchased;
        }
        else
        {
            PlayerData.UnlimitedFuelBoughtEvent -= UnlimitedFuelBought;
            StoreManager.ItemPurchasedEvent -= IAPPurchased;
        }
    }

    public override void WillShow()
    {
        base.WillShow();
        InfoBar.instance?.SetBackButtonActionName("escape_shop");
        Subscribe(true);
        // Ownership is read afresh at each showing, because a purchase made while the pane was
        // unsubscribed would not have reached UnlimitedFuelBought. It must come before the layout,
        // which counts active cards.
        if (unlimitedFuelButton.IsAlive()) unlimitedFuelButton!.SetActive(!PlayerData.UnlimitedFuel);
        LayOutEntries();
        // Waits for the store only when it is not ready yet. The prices are refreshed right below
        // in either case, so the buttons have a text in the meantime.
        if (!(StoreManager.HasInstance() && StoreManager.Instance!.IsInitialized())) SetInitdHandler(true);
        RefreshIAPPrices();
        enteredAnyTabs = false;
        // From here until StartShow, ForceWindow stores its request instead of switching.
        forcedPending = true;
    }

    public override void StartShow()
    {
        base.StartShow();
        forcedPending = false;
        // ShowWindow also handles the window left from an earlier showing, hiding it before the
        // new one appears.
        ShowWindow(forcedWindow ?? mainWindow);
        // Cleared so that the next opening starts on the main window unless a page is asked for
        // again.
        forcedWindow = null;
    }

    public override void ShowFinished()
    {
        base.ShowFinished();
        if (TutorialManager.TutorialStep == TutorialStep.BuyMotor) Analytics.ReportEvent("shop_enter_tutorial");
    }

    public override void WillHide()
    {
        base.WillHide();
        InfoBar.instance?.SetBackButtonActionName("escape");
        Subscribe(false);
        SetInitdHandler(false);
        SetOfferWallHandler(false);
        // Each hiding ends the funnel with exactly one of two reports. Returning to the main
        // window first does not clear the flag, so a page visit earlier in the same showing still
        // counts.
        if (enteredAnyTabs) GameAnalytics.PlayerLeftShopButEnteredTabs();
        else GameAnalytics.PlayerLeftShopWithoutEnteringTabs();
    }

    /// <summary>
    /// The shop can be left only from its main window. PrepareToHide switches there, after which
    /// this holds.
    /// </summary>
    public override bool CanHide() => IsInMain;

    public override void PrepareToHide() => ShowWindow(mainWindow);

    public override void WillDestroy()
    {
        base.WillDestroy();
        Subscribe(false);
        SetInitdHandler(false);
        SetOfferWallHandler(false);
    }

    /// <summary>
    /// Repeats the removals of WillDestroy, so the static events are released whichever of the two
    /// runs; a second call finds the flags off and does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        Subscribe(false);
        SetInitdHandler(false);
        SetOfferWallHandler(false);
    }

    // 1 and 2 open the pages while the shop has the keyboard.
    protected override void Update()
    {
        // Stands before the input checks so that the caption returns to normal even while a popup
        // is open or input is disabled.
        if (connectingShown && !TapjoyManager.Service.IsConnecting) ShowConnecting(false);
        if (!MenuControl.InputEnabled || TextEntry.IsActive || PopupManager.HasActivePopups()) return;
        if (MenuControl.instance?.GetCurrentPaneType() != PaneType.Shop) return;
        // Matches only when the store service is the local one and its window is open; the number
        // keys are then left alone.
        if (StoreManager.Service is Platform.LocalStore { OpenWindow: not null }) return;
        // The key of the page already open is ignored, which avoids a second round of funnel
        // reports. If both keys go down in one frame, 1 wins.
        if (Input.GetKeyDown(Key.Alpha1) && currentWindow != cashWindow) ShowCashAction();
        else if (Input.GetKeyDown(Key.Alpha2) && currentWindow != premiumWindow) ShowPremiumAction();
    }
}

/// <summary>One page of the shop: a roller of pack cards, one per pack row, all made from the one card template.</summary>
public class ShopPage : Component
{
    public const int CardWidth = 252, CardHeight = 440;
    public const float CardGap = 22f;

    public ShopPane? control;
    public HorizontalRoller? roller;
    public ShopItem[] shopItems = Array.Empty<ShopItem>();

    /// <summary>
    /// The roller's own transform and the parent of the cards, so they move with it. Build sets it,
    /// and InitItems needs it.
    /// </summary>
    private Transform content = null!;

    /// <summary>A page under <paramref name="parent"/>: its roller over a drag area.</summary>
    public static ShopPage Build(Transform parent, ShopPane pane, string name)
    {
        // Makes an empty page; the cards come later from InitItems. The drag area is a sibling of
        // the roller rather than its child, so it stays in place while the row moves.
        var root = MenuLayout.Child(parent, name, Vector3.Zero);
        var page = root.gameObject.AddComponent<ShopPage>();
        page.control = pane;
        var area = MenuLayout.Child(root, "DragArea", new Vector3(0f, 0f, 2f));
        var box = area.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(MenuLayout.HalfWidth * 2f, CardHeight + 20f, 1f);
        var rollerObj = MenuLayout.Child(root, "Roller", Vector3.Zero);
        page.roller = rollerObj.gameObject.AddComponent<HorizontalRoller>();
        page.roller.speedFactor = 1f;
        page.roller.camScale = 768f * 1.2f;
        page.roller.wheelStep = 14f;
        area.gameObject.AddComponent<MenuRollerControl>().roller = page.roller;
        page.content = rollerObj;
        return page;
    }

    /// <summary>One card per pack row, in order; then the roller starts at the first card.</summary>
    public void InitItems(ShopData.Item[] items)
    {
        // Removes the cards of an earlier call, so the page can be filled again without leaving
        // old ones behind.
        foreach (var old in shopItems)
            if (old.IsAlive()) Destroy(old.gameObject);
        var made = new List<ShopItem>();
        // Four cards span 4 * 252 + 3 * 22 = 1074. The Max keeps an empty page at 0, where the gap
        // count would otherwise be -1.
        float span = items.Length * CardWidth + Math.Max(0, items.Length - 1) * CardGap;
        for (int j = 0; j < items.Length; j++)
        {
            // Centres the row on zero: with four cards the centres are -411, -137, 137 and 411, a
            // step of 274.
            float x = -span / 2f + CardWidth / 2f + j * (CardWidth + CardGap);
            var item = ShopItem.Build(content, new Vector3(x, 0f, 0f), "Item" + j);
            item.Setup(this, items[j], roller);
            made.Add(item);
        }
        shopItems = made.ToArray();
        if (roller.IsAlive())
        {
            // A row wider than the view scrolls; one that fits stands still, centred.
            float view = MathF.Min(MenuLayout.HalfWidth, 660f) * 2f - 40f;
            // Five cards span 1348 against a view of at most 1280, so 68 is left over and the
            // roller runs from -34 to 34. Four cards leave 0, and both limits meet at the centre.
            float overflow = MathF.Max(0f, span - view);
            roller!.start = -overflow / 2f;
            roller.end = overflow / 2f;
            roller.Init();
            // The end is the position furthest right, which brings the first card into view: with
            // five cards the row's left edge goes from -674 to -640, the edge of the view. The
            // limits must be set before this.
            roller.MoveToEnd();
        }
    }

    public void RefreshIAPPrices()
    {
        foreach (var item in shopItems) item.RefreshIAPPrices();
    }

    public void ItemClicked(ShopItem item) => control?.ItemClicked(item);
}

/// <summary>One pack's card: its picture, title, amount with the currency's icon, the no-ads badge and the price button.</summary>
public class ShopItem : Component
{
    public ShopPage? control;
    public TextMesh? labelDisplay;
    public TextMesh? rewardDisplay;
    public SpriteRenderer? rewardIcon;
    public TextMesh? buttonLabel;
    /// <summary>
    /// Copied from the pack row by Setup; it is the key for both the price and the purchase. Null
    /// leaves the price text untouched and makes a press do nothing.
    /// </summary>
    public string? itemId;
    public TextMesh? more_tmp_text;
    public SceneObject? noAds;
    public TextMesh? noAds_tmp_text;
    public MenuButton? button;

    private SpriteRenderer? picture;

    /// <summary>The card template: every card of every page is made by it, so its parts are always there.</summary>
    public static ShopItem Build(Transform parent, Vector3 at, string name)
    {
        var card = Card(parent, ShopPage.CardWidth, ShopPage.CardHeight, at, null, name);
        var item = card.gameObject.AddComponent<ShopItem>();
        MenuTheme.AddSprite(card, MenuTheme.DiscSprite(170, MenuTheme.Scale(MenuTheme.PanelEdge, 0.7f)), new Vector3(0f, 100f, 0.5f), 11, "Halo");
        // Starts with the error sprite, which stays if the pack has no id for Setup to find a
        // picture by.
        item.picture = MenuTheme.AddSprite(card, MenuSprites.Instance.errorSprite, new Vector3(0f, 100f, 0f), 14, "Picture");
        var title = MenuTheme.AddText(card, "", TextRole.Button, new Vector3(0f, -12f, 0f), MenuTheme.Text, order: 14, name: "Title");
        MenuTheme.Fit(title, ShopPage.CardWidth - 32f);
        item.labelDisplay = title;
        item.rewardIcon = MenuTheme.AddSprite(card, MenuSprites.CoinSprite(34), new Vector3(-70f, -64f, 0f), 15, "RewardIcon");
        item.rewardDisplay = MenuTheme.AddText(card, "", TextRole.Heading, new Vector3(14f, -64f, 0f), MenuTheme.Text, order: 15, name: "Reward");
        item.rewardDisplay.transform.localScale = new Vector3(0.62f, 0.62f, 1f);
        MenuTheme.Fit(item.rewardDisplay, 150f);
        item.more_tmp_text = MenuTheme.AddText(card, "", TextRole.Small, new Vector3(0f, -100f, 0f), MenuTheme.Positive, order: 15, name: "More");
        MenuTheme.Fit(item.more_tmp_text, ShopPage.CardWidth - 40f);
        var badge = MenuLayout.Child(card, "NoAds", new Vector3(0f, ShopPage.CardHeight / 2f - 26f, -0.3f));
        MenuTheme.AddSprite(badge, MenuTheme.PillSprite(ShopPage.CardWidth - 60, 34, MenuTheme.Positive), Vector3.Zero, 16, "Badge");
        item.noAds_tmp_text = MenuTheme.AddText(badge, "", TextRole.Small, new Vector3(0f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 17, name: "Text");
        MenuTheme.Fit(item.noAds_tmp_text, ShopPage.CardWidth - 84f);
        item.noAds = badge.gameObject;
        // The button calls ButtonAction on this card, not on the pane, so the press carries the
        // card and with it the product id.
        item.button = MenuFactory.Button<MenuButton>(card, "", ButtonStyle.Confirm, ShopPage.CardWidth - 44, 64, new Vector3(0f, -166f, -0.5f), item, nameof(ButtonAction), 40, "Button");
        item.buttonLabel = item.button.transform.Find("Caption")?.gameObject.GetComponent<TextMesh>();
        return item;
    }

    public void Setup(ShopPage page, ShopData.Item item, Roller? roller)
    {
        control = page;
        if (labelDisplay.IsAlive()) MenuTheme.SetText(labelDisplay!, string.IsNullOrEmpty(item.titleId) ? "" : T(item.titleId));
        // Must be set before RefreshIAPPrices runs further down, which looks the price up by it.
        itemId = item.id;
        // Any type other than premium is drawn as cash, with the coin icon, the cash colour and
        // the cash amount.
        bool premium = item.type == CurrencyType.Premium;
        var icon = premium ? MenuSprites.GemSprite(34) : MenuSprites.CoinSprite(34);
        if (rewardIcon.IsAlive())
        {
            rewardIcon!.sprite = icon;
            float k = MenuSprites.FitScale(icon, 34f);
            rewardIcon.transform.localScale = new Vector3(k, k, 1f);
        }
        // Shows the pack's base amount only; the free amount given on top is not included.
        int amount = premium ? item.amount.PremiumCurrency : item.amount.Cash;
        string text = N(amount);
        if (rewardDisplay.IsAlive())
        {
            MenuTheme.SetText(rewardDisplay!, text);
            rewardDisplay!.color = premium ? MenuSprites.PremiumColor : MenuSprites.CashColor;
            // The icon sits just left of the amount, the pair centred on the card.
            float w = text.Length * 17f;
            rewardDisplay.transform.localPosition = new Vector3(20f, -64f, 0f);
            // The text width is estimated at 17 per character rather than measured. Five
            // characters give 85, so the icon's centre lies at 20 - 42.5 - 26 = -48.5; a longer
            // amount pushes it further left.
            if (rewardIcon.IsAlive()) rewardIcon!.transform.localPosition = new Vector3(20f - w / 2f - 26f, -64f, 0f);
        }
        if (picture.IsAlive() && item.id != null)
        {
            var sprite = MenuSprites.GetSprite(MenuSprites.IAPPath(item.id));
            picture!.sprite = sprite;
            float k = MenuSprites.FitScale(sprite, 150f);
            picture.transform.localScale = new Vector3(k, k, 1f);
        }
        RefreshIAPPrices();
        if (noAds.IsAlive()) noAds!.SetActive(item.noAds);
        if (more_tmp_text.IsAlive())
        {
            more_tmp_text!.gameObject.SetActive(false);
            MenuTheme.SetText(more_tmp_text, T("shop_more", "99"));
        }
        if (noAds_tmp_text.IsAlive()) MenuTheme.SetText(noAds_tmp_text!, T("no_more_ads"));
        if (button.IsAlive()) button!.roller = roller;
    }

    /// <summary>
    /// Runs from Setup and again through the page whenever the pane refreshes its prices.
    /// </summary>
    public void RefreshIAPPrices()
    {
        if (buttonLabel.IsAlive() && itemId != null) MenuTheme.SetText(buttonLabel!, StoreManager.GetPriceStringFor(itemId));
    }

    public void ButtonAction() => control?.ItemClicked(this);
}

/// <summary>The pictures of the shop's main window entries.</summary>
public static class ShopPictures
{
    /// <summary>
    /// These names go through the same IAPPath lookup as the pack ids in ShopItem.Setup, so they
    /// must name pictures that exist there.
    /// </summary>
    public const string CashEntry = "cash_4";
    public const string GoldEntry = "gold_4";
    public const string FreeGoldEntry = "gold_2";
}
