using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Dev;

/// <summary>
/// The popups of the developer scene "MenuWidgets": a "Popups" button in the status bar (key 3) opens a deck with one
/// button per standard popup, one that stacks two, and the level-up popup (also key L). Two seconds after the scene
/// starts it opens a popup over a popup by itself.
/// </summary>
public static class MenuWidgetsPopups
{
    public const float AutoOpenSeconds = 2f;

    private static string T(string id) => LocalizationManager.GetText(id);

    /// <summary>One deck entry: its label id and what it opens.</summary>
    public readonly record struct Entry(string labelId, Action<MenuWidgetsPopupDeck> open);

    /// <summary>The deck's entries, in reading order.</summary>
    public static readonly Entry[] Entries =
    [
        new("popups_no_net", d => PopupManager.CreateNoNetPopup(d.Said("ok_button"))),
        new("popups_no_cash", _ => PopupManager.CreateInsufficientFundsPopup(CurrencyType.Cash)),
        new("popups_no_premium", _ => PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium)),
        new("popups_premium_body", d => PopupManager.CreateInsufficientGoldPopup("popups_premium_body_text", d.Said("go_shop"))),
        new("popups_buy_upgrade", d => PopupManager.CreateBuyUpgradePopup(CurrencyType.Cash, 12345, d.Said("buy"))),
        new("popups_free_upgrade", d => PopupManager.CreateBuyUpgradePopup(CurrencyType.Cash, 0, d.Said("buy"))),
        new("popups_buy_car", d => PopupManager.CreateBuyCarPopup(CurrencyType.Premium, 1250, d.Said("buy"))),
        new("popups_buy_decal", d => PopupManager.CreateBuyDecalPopup(new Price(4500, 0), d.Said("buy"))),
        new("popups_delivery", d => PopupManager.CreateSkipDeliveryPopup(3725f, 15, d.Said("delivery_button"))),
        new("popups_impossible", d => PopupManager.CreateRaceImpossiblePopup(d.Said("upgrade_button"), d.Said("race_anyway"))),
        new("popups_low_fuel", d => PopupManager.CreateLowFuelDailyPopup(d.Said("no_thanks"), d.Said("sure_button"))),
        new("popups_tank", _ => PopupManager.CreateIAPTankSuccessPopup()),
        new("popups_iap", _ => PopupManager.CreateIAPSuccessPopup(CurrencyType.Premium, 2500)),
        new("popups_iap_both", _ => PopupManager.CreateIAPSuccessPopup(new Reward(150000, 300, 0))),
        new("popups_no_video", _ => PopupManager.CreateNoVideoPopup()),
        new("popups_info", d => PopupManager.CreateInfoPopup(d.Said("ok_button"), null, "popups_info_title", "popups_info_body")),
        new("popups_no_fuel", d => PopupManager.CreateNoFuelPopup(d.Said("popup_get_fuel"))),
        new("popups_stack", d => d.StackTwo()),
        new("popups_level", d => d.PlayLevelUp()),
    ];

    /// <summary>Adds the section to the scene: the status-bar button, the deck and the level-up popup.</summary>
    public static MenuWidgetsPopupDeck Attach(Transform root, MenuWidgetsShowroom show)
    {
        float half = 345f * MathF.Max(1f, Device.UIRange / 1.3333334f) + 160f;
        var holder = new SceneObject("Popups") { layer = root.gameObject.layer };
        holder.transform.SetParent(root, false);
        var control = holder.AddComponent<MenuWidgetsPopupDeck>();
        control.showroom = show;

        // Left of the page tabs.
        var open = MenuFactory.Button<MenuButton>(holder.transform, T("popups_deck"), ButtonStyle.Confirm, 150, 32,
            new Vector3(half - 20f - (3 * MenuWidgetsValuesPage.TabWidth + 16f) - 8f - 75f, -350f, -1f), control, nameof(MenuWidgetsPopupDeck.Open), 30, "OpenPopups");
        Shrink(open, 150);

        control.deck = BuildDeck(holder.transform, control);
        control.deck.SetActive(false);
        control.levelPopup = PopupLevel.Create(holder.transform);
        return control;
    }

    private static void Shrink(Touchable b, int width)
    {
        var cap = b.transform.Find("Caption")!.GetComponent<TextMesh>()!;
        cap.transform.localScale = new Vector3(0.66f, 0.66f, 1f);
        float w = cap.textBounds.size.X * 0.66f;
        if (w > width - 24f) cap.transform.localScale = new Vector3(0.66f * (width - 24f) / w, 0.66f * (width - 24f) / w, 1f);
    }

    private static MenuWidgetsDeckWindow BuildDeck(Transform parent, MenuWidgetsPopupDeck control)
    {
        const int cols = 4, rows = 5, bw = 200, bh = 54;
        const int w = cols * (bw + 14) + 60, h = rows * (bh + 14) + 150;
        var o = new SceneObject("Deck") { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = new Vector3(0f, 0f, -3f);
        var window = o.AddComponent<MenuWidgetsDeckWindow>();
        window.control = control;

        var dim = MenuTheme.AddSprite(o.transform, MenuTheme.PillSprite(8, 8, MenuTheme.NightDeep), new Vector3(0f, 0f, 1f), 700, "Dim");
        dim.color = Color.white.WithAlpha(0.6f);
        dim.transform.localScale = new Vector3(2600f / 36f, 900f / 36f, 1f);
        dim.gameObject.AddComponent<BoxCollider>().size = new Vector3(36f, 36f, 0.2f);

        var panel = MenuFactory.Panel(o.transform, w, h, Vector3.Zero, T("popups_deck"), 701, "DeckPanel");
        var hint = MenuTheme.AddText(panel, T("popups_deck_hint"), TextRole.Small, new Vector3(w / 2f - 26f, h / 2f - 40f, 0f), null, TextAnchor.MiddleRight, 704, "Hint");
        MenuFactory.FitCaption(hint, w - 300f);
        for (int i = 0; i < Entries.Length + 1; i++)
        {
            int c = i % cols, r = i / cols;
            var at = new Vector3((c - (cols - 1) / 2f) * (bw + 14), h / 2f - 120f - r * (bh + 14), -0.5f);
            bool close = i == Entries.Length;
            var style = close ? ButtonStyle.Decline : i >= Entries.Length - 2 ? ButtonStyle.Positive : ButtonStyle.Neutral;
            var b = MenuFactory.Button<MenuWidgetsDeckButton>(panel, T(close ? "popups_close" : Entries[i].labelId), style, bw, bh, at, null, "", 710, "Entry" + i);
            b.deck = control;
            b.index = close ? -1 : i;
            var cap = b.transform.Find("Caption")!.GetComponent<TextMesh>()!;
            cap.transform.localScale = new Vector3(0.72f, 0.72f, 1f);
            MenuFactory.FitCaption(cap, bw - 24f);
        }
        return window;
    }
}

/// <summary>The deck window: a focus scope that Escape closes.</summary>
public sealed class MenuWidgetsDeckWindow : Window, IEscapeBackable
{
    public MenuWidgetsPopupDeck? control;

    public override void Show()
    {
        if (IsActive()) return;
        base.Show();
        EscapeButtonHandler.Register(this);
        // Focus starts on the first entry.
        var first = GetComponentsInChildren<MenuWidgetsDeckButton>().FirstOrDefault();
        var focus = MenuFocusLookup.Find();
        if (first != null && focus != null)
        {
            if (focus.ringVisible) focus.ShowRing(first);
            else focus.Focus(first);
        }
    }

    public override void Hide()
    {
        if (!IsActive()) return;
        EscapeButtonHandler.Deregister(this);
        base.Hide();
    }

    public void EscapeButtonAction() => Hide();
}

/// <summary>A deck entry: opens its popup (or closes the deck).</summary>
public sealed class MenuWidgetsDeckButton : MenuButton
{
    public MenuWidgetsPopupDeck? deck;
    public int index;

    public override void OnTouchUp()
    {
        bool fire = wasPressed && IsPressValid();
        base.OnTouchUp();
        if (fire && deck.IsAlive()) deck!.Run(index);
    }
}

/// <summary>The section's actions: the deck, the stacked pair, the level-up popup and the automatic opening.</summary>
public sealed class MenuWidgetsPopupDeck : Component
{
    public MenuWidgetsShowroom? showroom;
    public MenuWidgetsDeckWindow? deck;
    public PopupLevel? levelPopup;
    public bool autoOpened;

    protected override void Start()
    {
        PopupManager.Init();
        this.Invoke(AutoOpen, MenuWidgetsPopups.AutoOpenSeconds);
    }

    protected override void Update()
    {
        if (TextEntry.IsActive) return;
        if (Input.GetKeyDown(Key.Alpha3)) Open();
        else if (Input.GetKeyDown(Key.L)) PlayLevelUp();
    }

    /// <summary>Opens the deck.</summary>
    public void Open()
    {
        if (deck.IsAlive()) deck!.Show();
    }

    /// <summary>Runs entry <paramref name="index"/>; -1 closes the deck.</summary>
    public void Run(int index)
    {
        if (index < 0)
        {
            deck?.Hide();
            return;
        }
        var e = MenuWidgetsPopups.Entries[index];
        Status(LocalizationManager.GetText("popups_status_opened", LocalizationManager.GetText(e.labelId)));
        e.open(this);
    }

    /// <summary>A popup action that reports the button it belongs to.</summary>
    public Action Said(string labelId) => () => Status(LocalizationManager.GetText("popups_status_button", LocalizationManager.GetText(labelId)));

    /// <summary>Two popups in a row: the second on top, the first back when it closes.</summary>
    public void StackTwo()
    {
        PopupManager.CreateBuyCarPopup(CurrencyType.Cash, 48500, Said("buy"));
        PopupManager.CreateLowFuelDailyPopup(Said("no_thanks"), Said("sure_button"));
        Status(LocalizationManager.GetText("popups_status_stacked"));
    }

    /// <summary>The level-up presentation of the next level, with a reward of 25.</summary>
    public void PlayLevelUp()
    {
        if (!levelPopup.IsAlive() || levelPopup!.gameObject.activeSelf) return;
        int level = Math.Max(2, PlayerData.Level + 1);
        Status(LocalizationManager.GetText("popups_status_opened", LocalizationManager.GetText("popups_level")));
        levelPopup.Show(level, new PlayerLevelData(0, 25, false), () => Status(LocalizationManager.GetText("popups_status_level_closed")));
    }

    /// <summary>Two seconds in: a popup over a popup, so a screenshot shows them.</summary>
    public void AutoOpen()
    {
        if (autoOpened || PopupManager.HasActivePopups()) return;
        autoOpened = true;
        StackTwo();
    }

    private void Status(string text)
    {
        if (showroom.IsAlive()) showroom!.SetStatus(text);
    }
}

/// <summary>Finds the menu's keyboard focus, wherever the scene keeps it.</summary>
public static class MenuFocusLookup
{
    public static MenuFocus? Find()
    {
        var scene = Scenes.ActiveScene;
        if (scene == null) return null;
        foreach (var root in scene.RootObjects)
        {
            if (!root.IsAlive() || !root.activeInHierarchy) continue;
            var f = root.GetComponentInChildren<MenuFocus>();
            if (f != null) return f;
        }
        return null;
    }
}
