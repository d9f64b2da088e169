using System.Numerics;
using Qelvo.ProjectPluginParameters;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Store;
using Tarvik.Platform.Plugins;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// The first thing a new player sees: a window over the garage asking for a name, with the games-service sign-in
/// (whose name can fill the field), the over-13 tick box, the privacy link, and confirm or skip. It is the tutorial's
/// first step: confirming or skipping completes it. While it is up it holds the back key (which does nothing) and the
/// vehicle stat displays stay hidden.
/// </summary>
public class InitialNameWindow : Window, IEscapeBackable
{
    /// <summary>The save-map key set when the window is shown.</summary>
    public const string PrefsKey = "initialNameWindow";

    /// <summary>The setting that holds the privacy policy's address; empty: the notice shipped with the game.</summary>
    public const string PrivacyLinkParameter = "privacy_policy_link";

    public OnScreenKeyboardField? nameField;
    public string initialName = "";
    public bool cleared;
    public SpriteRenderer? gpgsUnderlay;

    /// <summary>The sign-in button's two looks: available, or signed in or signing in.</summary>
    public Sprite? basicUnderlay, grayUnderlay;

    /// <summary>The sign-in button's caption, light on the grey look.</summary>
    public TextMesh? gpgsCaption;

    public SceneObject? over13Check;
    public string gameServiceName = "";

    /// <summary>The privacy notice shown when no address is set.</summary>
    public PrivacyNoticeWindow? privacyNotice;

    private bool started;

    public static string GetTag() => "[InitialNameWindow] ";

    protected override void OnEnable()
    {
        GameServices.PlayerAuthdEvent += PlayerAuthenticated;
        GameServices.PlayerAuthFailedEvent += PlayerAuthFailed;
    }

    protected override void OnDisable()
    {
        GameServices.PlayerAuthdEvent -= PlayerAuthenticated;
        GameServices.PlayerAuthFailedEvent -= PlayerAuthFailed;
    }

    protected override void Start() => FirstStart();

    /// <summary>The prompt, the service's name when signed in, the tick as the option stands and the sign-in look.</summary>
    public void FirstStart()
    {
        if (started) return;
        started = true;
        initialName = T("tap_change_name");
        if (nameField.IsAlive())
        {
            nameField!.maxLength = PlayerData.MaxNameLength;
            nameField.SetText(initialName);
            nameField.AddDoneCallback(NameConfirmed);
        }
        bool signedIn = GameServices.IsPlayerAuthenticated();
        if (signedIn)
        {
            gameServiceName = ServiceName();
            if (gameServiceName.Length > 0) nameField?.SetText(gameServiceName);
        }
        ShowOver13();
        RefreshGPGSButton(!signedIn);
    }

    protected override void OnDestroy()
    {
        if (nameField.IsAlive()) nameField!.RemoveDoneCallback(NameConfirmed);
        base.OnDestroy();
    }

    // The signed-in player's name, cleaned as every player name is; empty while signed out.
    private static string ServiceName()
    {
        if (!GameServices.IsPlayerAuthenticated()) return "";
        string raw = GameServices.GetPlayerName();
        return string.IsNullOrWhiteSpace(raw) ? "" : PlayerData.CleanName(raw);
    }

    public override void Show()
    {
        base.Show();
        FirstStart();
        SaveManager.Instance.SetString(PrefsKey, "1");
        TakeBackKey();
        MenuControl.instance?.HideStats();
        GameAnalytics.ReportEvent("show_privacy_policy");
    }

    public override void Hide()
    {
        if (nameField.IsAlive() && nameField!.tsk != null) nameField.ToggleKeyboard(false);
        if (privacyNotice.IsAlive() && privacyNotice!.IsActive()) privacyNotice.Hide();
        base.Hide();
        ReleaseBackKey();
        MenuControl.instance?.ShowStats();
        GameAnalytics.ReportEvent("ok_privacy_policy");
    }

    /// <summary>The back key cannot close the window.</summary>
    public void EscapeButtonAction()
    {
    }

    /// <summary>A press on the name field: the first empties the prompt; then the keyboard opens.</summary>
    public void NameAction()
    {
        if (!nameField.IsAlive()) return;
        if (!cleared)
        {
            cleared = true;
            nameField!.SetText("");
        }
        nameField!.ToggleKeyboard(true);
        GameAnalytics.ReportEvent("choose_name");
    }

    /// <summary>
    /// Enter in the field: the entry closes, keeping the name (the press that closed it is not taken again as a press
    /// on the field, which would open it anew).
    /// </summary>
    public void NameConfirmed()
    {
        if (!nameField.IsAlive() || nameField!.tsk == null) return;
        nameField.ToggleKeyboard(false);
        Input.SwallowUntilReleased(MenuFocus.PressKeys);
    }

    /// <summary>Keeps the typed name (the prompt untouched, or nothing typed, gives "Player") and moves the tutorial on.</summary>
    public void ConfirmAction()
    {
        if (nameField.IsAlive() && nameField!.tsk != null) nameField.ToggleKeyboard(false);
        string text = nameField.IsAlive() ? nameField!.text : "";
        string name = text.Length == 0 || text == initialName ? PlayerData.DefaultName : text;
        PlayerData.SetName(name);
        if (TutorialManager.TutorialStep == TutorialStep.WindowName) TutorialManager.StepDone(TutorialStep.WindowName);
        Hide();
        if (text != initialName) GameAnalytics.ReportEvent("accept_name");
    }

    /// <summary>Goes on as "Player".</summary>
    public void SkipAction()
    {
        if (TutorialManager.TutorialStep == TutorialStep.WindowName) TutorialManager.StepDone(TutorialStep.WindowName);
        PlayerData.SetName(PlayerData.DefaultName);
        Hide();
    }

    /// <summary>The interactive sign-in; the button turns grey while it runs.</summary>
    public void LoginGPlusAction()
    {
        RefreshGPGSButton(false);
        GameServices.AuthenticatePlayer(false);
        GameAnalytics.ReportEvent("privacy_policy_google");
    }

    /// <summary>Signed in: the service's name fills the field, over whatever was typed.</summary>
    public void PlayerAuthenticated()
    {
        gameServiceName = ServiceName();
        if (gameServiceName.Length > 0 && nameField.IsAlive())
        {
            if (nameField!.tsk != null) nameField.ToggleKeyboard(false);
            nameField.SetText(gameServiceName);
        }
        RefreshGPGSButton(false);
    }

    public void PlayerAuthFailed() => RefreshGPGSButton(true);

    /// <summary>The sign-in button's look: available, or grey while signed in or signing in.</summary>
    public void RefreshGPGSButton(bool active)
    {
        if (!gpgsUnderlay.IsAlive()) return;
        var sprite = active ? basicUnderlay : grayUnderlay;
        if (sprite != null) gpgsUnderlay!.sprite = sprite;
        if (gpgsCaption.IsAlive()) gpgsCaption!.color = active ? MenuTheme.CaptionOf(ButtonStyle.Positive) : MenuTheme.TextMuted;
    }

    public void Over13Action()
    {
        Menu.Options.Over13 = !Menu.Options.Over13;
        ShowOver13();
    }

    private void ShowOver13()
    {
        if (over13Check.IsAlive()) over13Check!.SetActive(Menu.Options.Over13);
    }

    /// <summary>
    /// The privacy policy: a configured https address opens in the browser; without one (this build publishes none and
    /// collects nothing) the notice shipped with the game shows.
    /// </summary>
    public void PrivacyPolicy() => ShowPrivacyPolicy(PrivacyLink());

    /// <summary>Opens <paramref name="url"/> when it is an https address, else shows the notice.</summary>
    public void ShowPrivacyPolicy(string url)
    {
        if (url.Length > 0 && UrlOpener.Open(url, httpsOnly: true)) return;
        if (url.Length > 0) EngineLog.Warning($"{GetTag()}the privacy address is not an https address; showing the notice instead");
        if (privacyNotice.IsAlive()) privacyNotice!.Show();
    }

    /// <summary>The configured privacy address, or empty.</summary>
    public static string PrivacyLink()
    {
        try
        {
            var parameters = ParameterManager.Instance;
            return parameters.Has(PrivacyLinkParameter) ? parameters.Get(PrivacyLinkParameter).Trim() : "";
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
            return "";
        }
    }

    // ------------------------------------------------------------------ the window

    public const int PanelWidth = 760;
    public const int PanelHeight = 560;
    public const int FieldWidth = 460;

    /// <summary>The window over the menu, hidden: shade, panel, name field, sign-in, tick box, privacy link, skip and confirm.</summary>
    public static InitialNameWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "InitialNameWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        MenuLayout.Shade(root, 0.72f, 600, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var window = root.gameObject.AddComponent<InitialNameWindow>();
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -20f, 0f), T("name_window_title"), 601, "Panel");
        const float top = PanelHeight / 2f;
        MenuLayout.Rich(panel, T("name_window_desc"), PanelWidth - 90f, 60f, new Vector3(0f, top - 112f, -0.5f), MenuTheme.BodySize * 0.85f,
            MenuTheme.TextMuted, order: 610, name: "Desc");

        // The name field: a box that opens the keyboard, its text cut to the name's length.
        var fieldButton = MenuFactory.Button<MenuButton>(panel, "", ButtonStyle.Neutral, FieldWidth, 66, new Vector3(0f, top - 188f, -0.5f),
            window, nameof(NameAction), 612, "NameField");
        var caption = fieldButton.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>()!;
        caption.color = MenuTheme.Text;
        var field = fieldButton.gameObject.AddComponent<OnScreenKeyboardField>();
        field.display = caption;
        field.maxLength = PlayerData.MaxNameLength;
        window.nameField = field;

        // The sign-in button: green while it can be used, grey while signed in or signing in.
        var signIn = MenuFactory.Button<MenuButton>(panel, T("options_sign_in"), ButtonStyle.Positive, 320, 58, new Vector3(0f, top - 270f, -0.5f),
            window, nameof(LoginGPlusAction), 612, "SignIn");
        window.gpgsUnderlay = signIn.transform.Find("Face")!.gameObject.GetComponent<SpriteRenderer>();
        window.gpgsCaption = signIn.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>();
        window.basicUnderlay = MenuTheme.ButtonSprite(320, 58, ButtonStyle.Positive);
        window.grayUnderlay = MenuTheme.ButtonSprite(320, 58, ButtonStyle.Neutral);

        // The over-13 tick box and its label, side by side in the middle.
        var ageRow = MenuLayout.Child(panel, "Over13", new Vector3(0f, top - 348f, -0.5f));
        var ageText = MenuTheme.AddText(ageRow, T("name_window_over13"), TextRole.Small, new Vector3(-140f, 0f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 612, "Label");
        MenuTheme.Fit(ageText, PanelWidth - 260f);
        var box = MenuFactory.Button<MenuButton>(ageRow, "", ButtonStyle.Neutral, 54, 54, new Vector3(-180f, 0f, 0f), window, nameof(Over13Action), 612, "Box");
        var tick = MenuTheme.AddSprite(box.transform, MenuSprites.CheckSprite(40), new Vector3(0f, 0f, -0.2f), 615, "Check");
        window.over13Check = tick.gameObject;

        MenuFactory.Button<MenuButton>(panel, T("name_window_privacy"), ButtonStyle.Neutral, 300, 46, new Vector3(0f, top - 416f, -0.5f),
            window, nameof(PrivacyPolicy), 612, "Privacy");

        MenuFactory.Button<MenuButton>(panel, T("name_window_skip"), ButtonStyle.Neutral, 240, 62, new Vector3(-150f, top - 500f, -0.5f),
            window, nameof(SkipAction), 612, "Skip");
        MenuFactory.Button<MenuButton>(panel, T("name_window_confirm"), ButtonStyle.Confirm, 240, 62, new Vector3(150f, top - 500f, -0.5f),
            window, nameof(ConfirmAction), 612, "Confirm");

        window.privacyNotice = PrivacyNoticeWindow.Build(parent);
        root.gameObject.SetActive(false);
        return window;
    }
}
