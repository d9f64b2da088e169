using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Menu;

/// <summary>Which template a popup is made from; only the first two have templates.</summary>
public enum PopupType
{
    Normal = 0,
    Character = 1,
    Custom = 2,
}

/// <summary>
/// The popup stack and the standard popups. Popups are spawned from two templates and kept on a stack of which only
/// the top is active; when the top closes the one below comes back. Popups that were asked to close or cleared count as
/// gone at once, though the engine destroys them only at the end of the frame.
/// </summary>
public static class PopupManager
{
    public const string NormalPopupPath = "Popups/Popup";
    public const string CharacterPopupPath = "Popups/CharacterPopup";

    /// <summary>Where new popups are placed: in front of the menu, behind the menu camera.</summary>
    public static readonly Vector3 popupPosition = new(0f, 0f, -5f);

    public static PseudoStack<Popup> stack => Local.stack;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly PseudoStack<Popup> stack = new();
        public bool initialized;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }

    static PopupManager()
    {
        ProcessState.Register(static () =>
        {
            initialized = false;
            stack.Clear();
        });
    }

    public static string GetTag() => "[PopupManager] ";

    public static bool IsInitialized => initialized;

    /// <summary>Once per process: hooks the stack's closed-popup handler up.</summary>
    public static void Init()
    {
        if (initialized) return;
        Popup.ClosedEvent += PopupClosed;
        initialized = true;
    }

    // ------------------------------------------------------------------ the stack

    public static Popup GetCleanPopup() => Spawn<Popup>(NormalPopupPath);

    public static CharacterPopup GetCleanCharPopup() => Spawn<CharacterPopup>(CharacterPopupPath);

    private static T Spawn<T>(string path) where T : Popup
    {
        Init();
        PopupTemplates.Register();
        var popup = CreationHelper.Spawn<T>(path, popupPosition) ?? throw new InvalidOperationException($"{GetTag()}the template '{path}' is missing");
        PushPopup(popup);
        return popup;
    }

    /// <summary>Puts a popup on top: the one below is deactivated (and leaves the back key), the new one is activated.</summary>
    public static void PushPopup(Popup popup)
    {
        PruneStack();
        if (stack.Count > 0) stack.Peek()!.SetActive(false);
        popup.SetActive(true);
        stack.Push(popup);
    }

    /// <summary>Drops entries from the top whose popups are gone (destroyed, or closing).</summary>
    public static void PruneStack()
    {
        while (stack.Count > 0 && !Popup.Exists(stack.Peek())) stack.Pop();
    }

    /// <summary>A popup has closed: its entry goes and the popup now on top comes back.</summary>
    public static void PopupClosed(Popup popup)
    {
        PruneStack();
        if (stack.Count > 0) stack.PopFirst(popup);
        PruneStack();
        if (stack.Count > 0) stack.Peek()!.SetActive(true);
    }

    public static bool HasActivePopups() => stack.Count > 0;

    /// <summary>Destroys every open popup at once, without close events or close actions, and empties the stack.</summary>
    public static void ClearAll()
    {
        foreach (var p in stack.ToArray())
        {
            if (!p.IsAlive()) continue;
            p.MarkGone();
            EngineObject.Destroy(p.gameObject);
        }
        stack.Clear();
    }

    public static void GoToShop(CurrencyType currency) => MenuControl.instance?.ShowShop(currency);

    public static string GetCurrencyTag(CurrencyType currency) => MenuSprites.GetCurrencyTextTag(currency, 0);

    /// <summary>A number with a blank between groups of three digits: 12345 → "12 345".</summary>
    public static string GetFormattedNumber(int number) => number.ToString("n0", FormatHelper.numberFormatter);

    // ------------------------------------------------------------------ the standard popups

    private static PopupButtonParams Orange(string label, Action? action = null, string[]? parameters = null) =>
        new(PopupButton.Variant.Orange, action, true, label, parameters);

    private static PopupButtonParams Red(string label, Action? action = null) => new(PopupButton.Variant.Red, action, true, label);

    private static Popup Make(Action? closeAction, string? titleId, string bodyId, string[]? bodyParams, MenuSprites.PopupSpriteType? icon,
        params PopupButtonParams[] buttons)
    {
        var popup = GetCleanPopup();
        Fill(popup, closeAction, titleId, bodyId, bodyParams, icon, buttons);
        return popup;
    }

    private static void Fill(Popup popup, Action? closeAction, string? titleId, string bodyId, string[]? bodyParams,
        MenuSprites.PopupSpriteType? icon, PopupButtonParams[] buttons)
    {
        popup.Init(closeAction);
        if (titleId == Hidden) popup.HideLabel();
        else if (titleId != null) popup.SetLabel(titleId, Array.Empty<string>());
        popup.SetBody(bodyId, bodyParams ?? Array.Empty<string>());
        if (icon is { } i) popup.SetIcon(MenuSprites.GetPopupIconSprite(i));
        popup.SetButtons(buttons);
    }

    // A title that is hidden rather than left as the template has it.
    private const string Hidden = "\0hidden";

    private static string[] Amount(CurrencyType currency, int amount) => [GetCurrencyTag(currency), GetFormattedNumber(amount)];

    public static Popup CreateNoNetPopup(Action? onExit) =>
        Make(onExit, "popup_connection_error_title", "popup_connection_error_desc", null, null, Orange("ok_button", onExit));

    public static Popup CreateInsufficientFundsPopup(CurrencyType currency) => CreateInsufficientFundsPopup(currency, null);

    public static Popup CreateInsufficientFundsPopup(CurrencyType currency, Action? onGoShop)
    {
        bool premium = currency == CurrencyType.Premium;
        return Make(null, premium ? "not_enough_hard_title" : "not_enough_soft_title", premium ? "not_enough_hard_desc" : "not_enough_soft_desc",
            null, MenuSprites.PopupSpriteType.soft,
            Red("no_thanks"), Orange("go_shop", () =>
            {
                GoToShop(currency);
                onGoShop?.Invoke();
            }));
    }

    public static Popup CreateInsufficientGoldPopup(string bodyId, Action? onGoShop) =>
        Make(null, "not_enough_hard_title", bodyId, null, null,
            Red("no_thanks"), Orange("go_shop", () =>
            {
                GoToShop(CurrencyType.Premium);
                onGoShop?.Invoke();
            }));

    public static Popup CreateBuyUpgradePopup(CurrencyType currency, int amount, Action? onBuyAction) =>
        amount > 0
            ? Make(null, "upgrade_title", "upgrade_desc", Amount(currency, amount), null, Red("no_thanks"), Orange("buy", onBuyAction))
            : Make(null, "upgrade_title", "popup_tap_buy_free_upgr", null, null, Red("no_thanks"), Orange("buy", onBuyAction));

    public static Popup CreateBuyCarPopup(CurrencyType currency, int amount, Action? onBuyAction) =>
        Make(null, "buy_motor_pop_title", "buy_motor_pop_desc", Amount(currency, amount), MenuSprites.PopupSpriteType.motor,
            Red("no_thanks"), Orange("buy", onBuyAction));

    public static Popup CreateBuyDecalPopup(Price price, Action? onBuyAction)
    {
        var currency = price.GetDistinctCurrencyType();
        int amount = price.GetCurrency(currency);
        return Make(null, "are_you_sure", "popup_decal_buy_desc", Amount(currency, amount), null, Red("no_thanks"), Orange("buy", onBuyAction));
    }

    public static Popup CreateSkipDeliveryPopup(float deliverySeconds, int skipPrice, Action? skipAction) =>
        Make(null, "delivery_title", "delivery_desc", [FormatHelper.FormatSeconds(deliverySeconds)], MenuSprites.PopupSpriteType.motor,
            Red("wait_button"), Orange("delivery_button", skipAction, [skipPrice.ToString(CultureInfo.InvariantCulture)]));

    public static Popup CreateSkipDeliveryPopup(Action? skipAction) =>
        Make(null, "delivery_title", "delivery_desc", null, MenuSprites.PopupSpriteType.motor, Red("wait_button"), Orange("delivery_button", skipAction));

    public static Popup CreateRaceImpossiblePopup(Action? upgradeAction, Action? raceAnywayAction) =>
        Make(null, null, "upgrade_advise", null, MenuSprites.PopupSpriteType.motor, Red("race_anyway", raceAnywayAction), Orange("upgrade_button", upgradeAction));

    public static CharacterPopup CreateLowFuelDailyPopup(Action? cancelAction, Action? confirmAction)
    {
        var popup = GetCleanCharPopup();
        Fill(popup, cancelAction, null, "daily_race_lov_fuel_desc", null, null, [Red("no_thanks", cancelAction), Orange("sure_button", confirmAction)]);
        return popup;
    }

    public static Popup CreateIAPTankSuccessPopup() => Make(null, "congratulations", "popup_iap_extend", null, null, Orange("ok_button"));

    public static Popup CreateIAPSuccessPopup(CurrencyType currency, int amount) =>
        Make(null, "congratulations", currency == CurrencyType.Premium ? "you_get_hard" : "you_get_soft", [GetFormattedNumber(amount)], null, Orange("ok_button"));

    public static Popup CreateIAPSuccessPopup(Reward reward)
    {
        if (reward.Cash > 0 && reward.PremiumCurrency > 0)
            return Make(null, "congratulations", "popup_iap_both",
                [GetCurrencyTag(CurrencyType.Cash), GetFormattedNumber(reward.Cash), GetCurrencyTag(CurrencyType.Premium), GetFormattedNumber(reward.PremiumCurrency)],
                null, Orange("ok_button"));
        var currency = reward.GetDistinctCurrencyType();
        int amount = reward.GetCurrency(currency);
        return Make(null, "congratulations", "popup_iap", Amount(currency, amount), null, Orange("ok_button"));
    }

    public static Popup CreateNoVideoPopup() => Make(null, Hidden, "popup_unavailable_vide_desc", null, null, Orange("ok_button"));

    public static Popup CreateInfoPopup(Action? confirmAction, Action? closeAction, string label, string body, params string[] bodyParams) =>
        Make(closeAction, label, body, bodyParams, null, Orange("ok_button", confirmAction));

    public static Popup CreateNoFuelPopup(Action? buyAction) =>
        Make(null, "popup_no_fuel_label", "popup_no_fuel", null, null, Red("no_thanks"), Orange("popup_get_fuel", buyAction));
}
