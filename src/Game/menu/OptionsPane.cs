using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// The options pane of the menu: music and sound volume, the weather effects switch, notifications, the traffic race's
/// steering and automatic acceleration, the language grid, the credits, restoring purchases, free fuel and signing in to
/// the games service. Every change goes to <see cref="Options"/> at once.
/// </summary>
public class OptionsPane : Pane
{
    public SceneObject? popup;
    public LangWindow? langWindow;
    public CreditsWindow? creditsWindow;
    public HorizontalSlider? musicSlider;
    public HorizontalSlider? soundSlider;
    public HorizontalSlider? fxSlider;
    public OptionCycler? steerValue;
    public OptionCycler? accValue;
    public TextMesh? langValue;
    public TextMesh? notificationValue;
    public SceneObject? googleButton;
    public MenuButton? restoreButton;

    private bool subscribed;
    private bool built;

    public OptionsPane()
    {
        hasTopBar = true;
        hasBackOnTopBar = true;
    }

    public override void Init()
    {
        if (!built)
        {
            built = true;
            OptionsView.Build(this);
        }
        if (isInitialized) return;
        base.Init();
        musicSlider?.Init(Options.MusicVolume, ChangeMusicVolume);
        soundSlider?.Init(Options.SoundVolume, ChangeSoundVolume);
        fxSlider?.Init(Options.FxEnabled ? 0f : 1f, ChangeFx);
        GameServices.PlayerAuthdEvent += Refresh;
        AppStateEventDispatcher.WillPause += Refresh;
        AppStateEventDispatcher.WillResume += Refresh;
        subscribed = true;
    }

    public override void WillShow()
    {
        base.WillShow();
        Init();
        Refresh();
        DebugLangButtons.show = false;
        if (langWindow.IsAlive()) langWindow!.Hide();
        if (creditsWindow.IsAlive() && creditsWindow!.IsActive()) creditsWindow.Hide();
        if (popup.IsAlive()) popup!.SetActive(true);
    }

    public override void WillHide()
    {
        base.WillHide();
        DebugLangButtons.show = true;
        if (langWindow.IsAlive() && langWindow!.gameObject.activeSelf) langWindow.Hide();
        if (creditsWindow.IsAlive() && creditsWindow!.IsActive()) creditsWindow.Hide();
    }

    public override void Refresh()
    {
        if (!built) return;
        OptionsView.Refresh(langValue, steerValue, accValue, notificationValue);
        if (googleButton.IsAlive()) googleButton!.SetActive(OptionsView.CountsAsTargetPlatform && !GameServices.IsPlayerAuthenticated());
        // The store may have started since the pane was built.
        if (restoreButton.IsAlive()) restoreButton!.SetDisabledLook(!StoreManager.HasPurchasesToRestore);
    }

    public override void WillDestroy() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        GameServices.PlayerAuthdEvent -= Refresh;
        AppStateEventDispatcher.WillPause -= Refresh;
        AppStateEventDispatcher.WillResume -= Refresh;
    }

    public void ChangeMusicVolume(float progress) => Options.MusicVolume = progress;

    public void ChangeSoundVolume(float progress) => Options.SoundVolume = progress;

    /// <summary>The effects switch: right of the middle turns effects off, anything else on; the knob snaps to its end.</summary>
    public void ChangeFx(float progress) => OptionsView.ChangeFx(fxSlider, progress);

    public void SteerAction()
    {
        OptionsView.CycleSteering(1);
        Refresh();
    }

    /// <summary>The steering cycler's left arrow: the cycle the other way round.</summary>
    public void SteerBackAction()
    {
        OptionsView.CycleSteering(-1);
        Refresh();
    }

    public void AccAction()
    {
        Options.AutoAccelerationEnabled = !Options.AutoAccelerationEnabled;
        Refresh();
    }

    public void NotificationAction()
    {
        Options.NotificationsEnabled = !Options.NotificationsEnabled;
        Refresh();
    }

    public void RestoreAction() => OptionsView.Restore();

    public void GetFreeFuelAction() => MenuControl.instance?.ShowMechanic(Garage.MechanicPane.Mode.Fuel);

    public void BackAction() => MenuControl.instance?.GoBack();

    public void LanguageAction()
    {
        if (langWindow.IsAlive()) langWindow!.Show();
    }

    public void CloseLanguage()
    {
        if (langWindow.IsAlive()) langWindow!.Hide();
        if (popup.IsAlive()) popup!.SetActive(true);
    }

    public void CreditsAction()
    {
        if (creditsWindow.IsAlive()) creditsWindow!.Show();
    }

    public void GooglePlayServicesLogInAction() => GameServices.AuthenticatePlayer(silent: false);

    public void GooglePlayServicesAction()
    {
        GameServices.LogOut();
        if (googleButton.IsAlive()) googleButton!.SetActive(false);
        Invoke(Refresh, 1f);
    }
}

/// <summary>
/// The options window of the traffic race's pause screen: the same settings as the pane, over the race. A change of
/// steering switches the running race's controls at once. Its traffic-race hooks do nothing while no traffic race runs.
/// </summary>
public class OptionsWindow : Component, IEscapeBackable
{
    public bool init;
    public SceneObject? popup;
    public LangWindow? langWindow;

    /// <summary>The traffic race's steering chooser, reached through this window by the stage controller; not used here.</summary>
    public Component? steeringWindow;

    public HorizontalSlider? musicSlider;
    public HorizontalSlider? soundSlider;
    public HorizontalSlider? fxSlider;
    public OptionCycler? steerValue;
    public OptionCycler? accValue;
    public TextMesh? langValue;
    public TextMesh? notificationValue;
    public SceneObject? googleButton;

    /// <summary>The pause panel of the running traffic race, hidden while this window shows; none outside a traffic race.</summary>
    public SceneObject? pausePanel;

    /// <summary>Heard when the steering changed here, so the running race switches its controls and its vehicle at once.</summary>
    public Action? steeringChanged;

    private bool registered;

    public void Show()
    {
        if (pausePanel.IsAlive()) pausePanel!.SetActive(false);
        if (!registered)
        {
            EscapeButtonHandler.Register(this);
            registered = true;
        }
        gameObject.SetActive(true);
        Init();
        Refresh();
        if (langWindow.IsAlive()) langWindow!.Hide();
        if (popup.IsAlive()) popup!.SetActive(true);
    }

    public void Hide()
    {
        if (registered)
        {
            EscapeButtonHandler.Deregister(this);
            registered = false;
        }
        gameObject.SetActive(false);
    }

    public void EscapeButtonAction()
    {
        Hide();
        if (pausePanel.IsAlive()) pausePanel!.SetActive(true);
    }

    public void Init()
    {
        if (init) return;
        init = true;
        musicSlider?.Init(Options.MusicVolume, ChangeMusicVolume);
        soundSlider?.Init(Options.SoundVolume, ChangeSoundVolume);
        fxSlider?.Init(Options.FxEnabled ? 0f : 1f, ChangeFx);
    }

    public void Refresh()
    {
        OptionsView.Refresh(langValue, steerValue, accValue, notificationValue);
        if (googleButton.IsAlive()) googleButton!.SetActive(OptionsView.CountsAsTargetPlatform && GameServices.IsPlayerAuthenticated());
    }

    public void ChangeMusicVolume(float progress) => Options.MusicVolume = progress;

    public void ChangeSoundVolume(float progress) => Options.SoundVolume = progress;

    public void ChangeFx(float progress) => OptionsView.ChangeFx(fxSlider, progress);

    public void SteerAction()
    {
        OptionsView.CycleSteering(1);
        Refresh();
        steeringChanged?.Invoke();
    }

    /// <summary>The steering cycler's left arrow: the cycle the other way round.</summary>
    public void SteerBackAction()
    {
        OptionsView.CycleSteering(-1);
        Refresh();
        steeringChanged?.Invoke();
    }

    public void AccAction()
    {
        Options.AutoAccelerationEnabled = !Options.AutoAccelerationEnabled;
        Refresh();
        steeringChanged?.Invoke();
    }

    public void NotificationAction()
    {
        Options.NotificationsEnabled = !Options.NotificationsEnabled;
        Refresh();
    }

    public void RestoreAction() => OptionsView.Restore();

    public void LanguageAction()
    {
        if (langWindow.IsAlive()) langWindow!.Show();
    }

    public void CloseLanguage()
    {
        if (langWindow.IsAlive()) langWindow!.Hide();
        if (popup.IsAlive()) popup!.SetActive(true);
    }

    public void GooglePlayServicesAction()
    {
        if (!googleButton.IsAlive()) return;
        GameServices.LogOut();
        googleButton!.SetActive(false);
        Invoke(Refresh, 1f);
    }

    protected override void OnDestroy()
    {
        if (registered) EscapeButtonHandler.Deregister(this);
        registered = false;
    }
}

/// <summary>The options' shared steps and their look: the labels' refresh, the effects switch, the steering cycle and the layout.</summary>
public static class OptionsView
{
    /// <summary>The desktop counts as the platform the games-service buttons are meant for.</summary>
    public const bool CountsAsTargetPlatform = true;

    public static readonly string[] SteeringTextIds = ["button_settings_Steer_tilt", "button_settings_Steer_buttons", "button_settings_Steer_swipe"];

    public const string AccelerationAutoId = "button_settings_Acceleration_auto";
    public const string AccelerationManualId = "button_settings_Acceleration_manual";

    /// <summary>
    /// The language line shows the name of the current language (as the device's language list names it), the steering
    /// line the steering type's text (a value outside the three known ones leaves it as it is), the acceleration line
    /// automatic or manual, and the notifications line on or off.
    /// </summary>
    public static void Refresh(TextMesh? langValue, OptionCycler? steerValue, OptionCycler? accValue, TextMesh? notificationValue)
    {
        if (langValue.IsAlive()) MenuTheme.SetText(langValue!, LanguageNames.SystemName(LocalizationManager.CurrentLangId));
        int steer = (int)Options.TrafficSteeringType;
        if (steerValue.IsAlive() && steer >= 0 && steer < SteeringTextIds.Length) steerValue!.Set(T(SteeringTextIds[steer]), true, true);
        if (accValue.IsAlive()) accValue!.Set(T(Options.AutoAccelerationEnabled ? AccelerationAutoId : AccelerationManualId), true, true);
        if (notificationValue.IsAlive()) MenuTheme.SetText(notificationValue!, T(Options.NotificationsEnabled ? "options_on" : "options_off"));
    }

    /// <summary>Progress above the middle turns effects off and puts the knob right; otherwise on, knob left.</summary>
    public static void ChangeFx(HorizontalSlider? slider, float progress)
    {
        bool off = progress > 0.5f;
        Options.FxEnabled = !off;
        if (slider.IsAlive()) slider!.Progress = off ? 1f : 0f;
    }

    /// <summary>Moves the steering type one step along Tilt, Buttons, Swipe (or back); a value the cycle does not know stays.</summary>
    public static void CycleSteering(int direction)
    {
        var type = Options.TrafficSteeringType;
        if (!Enum.IsDefined(type)) return;
        Options.TrafficSteeringType = direction >= 0 ? Options.NextSteering(type) : Options.NextSteering(Options.NextSteering(type));
    }

    /// <summary>Restores purchases when the device is online; otherwise the connection-error popup.</summary>
    public static void Restore()
    {
        if (Device.IsConnected()) StoreManager.RestorePurchases();
        else PopupManager.CreateNoNetPopup(null);
    }

    // ------------------------------------------------------------------ the pane's layout

    internal const float RowLabelInset = 30f;

    /// <summary>Builds the pane's panel, its two cards, the language grid and the credits, and hands the pane its parts.</summary>
    public static void Build(OptionsPane pane)
    {
        var t = pane.transform;
        Heading(pane, "options_title", null);
        var popup = MenuLayout.Child(t, "Popup", Vector3.Zero);
        pane.popup = popup.gameObject;
        var c = Cards(popup, pane, -38f, out float cardW, out float cx, out var right, out float lastRow);
        (pane.musicSlider, pane.soundSlider, pane.fxSlider, pane.steerValue, pane.accValue, pane.langValue, pane.notificationValue) =
            (c.music, c.sound, c.fx, c.steer, c.acc, c.lang, c.notification);
        TwoButtons(right, cardW, lastRow, pane, ("options_credits", ButtonStyle.Neutral, nameof(OptionsPane.CreditsAction), "CreditsButton"),
            ("options_free_fuel", ButtonStyle.Positive, nameof(OptionsPane.GetFreeFuelAction), "FreeFuelButton"));

        // Along the bottom, right of the back button: restoring purchases and signing in.
        float bottom = -340f;
        float rx = cx + cardW / 2f;
        var signIn = MenuFactory.Button<MenuButton>(t, T("options_sign_in"), ButtonStyle.Confirm, 250, 60, new Vector3(rx - 125f, bottom, -0.5f),
            pane, nameof(OptionsPane.GooglePlayServicesLogInAction), 40, "SignInButton");
        pane.googleButton = signIn.gameObject;
        var restore = MenuFactory.Button<MenuButton>(t, T("options_restore"), ButtonStyle.Neutral, 280, 60, new Vector3(rx - 250f - 24f - 140f, bottom, -0.5f),
            pane, nameof(OptionsPane.RestoreAction), 40, "RestoreButton");
        restore.SetDisabledLook(!StoreManager.HasPurchasesToRestore);
        pane.restoreButton = restore;
        BackButton(pane);

        pane.langWindow = LangWindow.Build(t, pane, nameof(OptionsPane.CloseLanguage));
        pane.creditsWindow = CreditsWindow.Build(t);
    }

    /// <summary>
    /// The pause screen's options window over a traffic race: a shade, the same two cards with restoring purchases and
    /// signing out in the last row, a close button, and the language grid. It starts hidden.
    /// </summary>
    public static OptionsWindow BuildWindow(Transform parent)
    {
        var root = MenuLayout.Child(parent, "OptionsWindow", new Vector3(0f, 0f, -5f));
        MenuLayout.Shade(root, 0.75f, 500, new Vector3(0f, 0f, 3f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 2.5f));
        var window = root.gameObject.AddComponent<OptionsWindow>();
        var popup = MenuLayout.Child(root, "Popup", Vector3.Zero);
        window.popup = popup.gameObject;
        float half = MathF.Min(MenuLayout.HalfWidth, 660f);
        MenuTheme.AddText(popup, T("options_title").ToUpperInvariant(), TextRole.Heading, new Vector3(-half + 48f, 250f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 520, "Title");
        var c = Cards(popup, window, -20f, out float cardW, out float cx, out var right, out float lastRow);
        (window.musicSlider, window.soundSlider, window.fxSlider, window.steerValue, window.accValue, window.langValue, window.notificationValue) =
            (c.music, c.sound, c.fx, c.steer, c.acc, c.lang, c.notification);
        var buttons = TwoButtons(right, cardW, lastRow, window, ("options_restore", ButtonStyle.Neutral, nameof(OptionsWindow.RestoreAction), "RestoreButton"),
            ("options_sign_out", ButtonStyle.Neutral, nameof(OptionsWindow.GooglePlayServicesAction), "SignOutButton"));
        window.googleButton = buttons.second.gameObject;
        buttons.first.SetDisabledLook(!StoreManager.HasPurchasesToRestore);
        MenuFactory.Button<MenuButton>(popup, T("close_button"), ButtonStyle.Neutral, 180, 56, new Vector3(cx + cardW / 2f - 90f, 250f, -0.5f),
            window, nameof(OptionsWindow.EscapeButtonAction), 540, "Close");
        window.langWindow = LangWindow.Build(root, window, nameof(OptionsWindow.CloseLanguage));
        root.gameObject.SetActive(false);
        return window;
    }

    private sealed record Controls(HorizontalSlider music, HorizontalSlider sound, HorizontalSlider fx, OptionCycler steer, OptionCycler acc, TextMesh? lang, TextMesh? notification);

    // The two cards both screens share; their buttons call the owner's handlers by name. The right card's last row is left to the caller.
    private static Controls Cards(Transform popup, Component owner, float cardY, out float cardW, out float cx, out Transform right, out float lastRow)
    {
        float half = MathF.Min(MenuLayout.HalfWidth, 660f);
        cardW = MathF.Min(580f, (2f * half - 72f) / 2f);
        const float cardH = 450f;
        cx = cardW / 2f + 12f;

        var left = Card(popup, (int)cardW, (int)cardH, new Vector3(-cx, cardY, 0f), T("options_audio"), "AudioCard");
        float top = cardH / 2f;
        float y0 = top - 130f;
        const float step = 88f;
        // The tracks give way to their labels on narrow screens.
        float track = MathF.Min(250f, cardW * 0.4f);
        var music = Slider(left, cardW, track, y0, T("options_music"), "Music");
        var sound = Slider(left, cardW, track, y0 - step, T("options_sound"), "Sound");
        var fx = FxSwitch(left, cardW, track, y0 - 2f * step);
        RowLabel(left, cardW, y0 - 3f * step, T("options_notifications"), "Notifications", track + 20f);
        var notif = MenuFactory.Button<MenuButton>(left, "", ButtonStyle.Neutral, (int)track + 20, 56, new Vector3(ControlX(cardW, track + 20f), y0 - 3f * step, -0.5f),
            owner, nameof(OptionsPane.NotificationAction), 24, "NotificationButton");

        right = Card(popup, (int)cardW, (int)cardH, new Vector3(cx, cardY, 0f), T("options_game"), "GameCard");
        float cyc = MathF.Min(260f, cardW * 0.46f);
        RowLabel(right, cardW, y0, T("options_steering"), "Steering", cyc);
        var steer = OptionCycler.Create(right, cyc, new Vector3(ControlX(cardW, cyc), y0, -0.5f), 24, "SteerValue");
        steer.SetChangeAction(d => NamedCall.Invoke(owner, d > 0 ? nameof(OptionsPane.SteerAction) : nameof(OptionsPane.SteerBackAction)));
        RowLabel(right, cardW, y0 - step, T("options_acceleration"), "Acceleration", cyc);
        var acc = OptionCycler.Create(right, cyc, new Vector3(ControlX(cardW, cyc), y0 - step, -0.5f), 24, "AccValue");
        acc.SetChangeAction(_ => NamedCall.Invoke(owner, nameof(OptionsPane.AccAction)));
        RowLabel(right, cardW, y0 - 2f * step, T("options_language_label"), "Language", cyc);
        var lang = MenuFactory.Button<MenuButton>(right, "", ButtonStyle.Neutral, (int)cyc, 56, new Vector3(ControlX(cardW, cyc), y0 - 2f * step, -0.5f),
            owner, nameof(OptionsPane.LanguageAction), 24, "LanguageButton");
        lastRow = y0 - 3f * step;
        return new Controls(music, sound, fx, steer, acc, lang.transform.Find("Caption")?.GetComponent<TextMesh>(), notif.transform.Find("Caption")?.GetComponent<TextMesh>());
    }

    private static (MenuButton first, MenuButton second) TwoButtons(Transform card, float cardW, float y, Component owner,
        (string caption, ButtonStyle style, string method, string name) a, (string caption, ButtonStyle style, string method, string name) b)
    {
        float bw = (cardW - 3f * RowLabelInset) / 2f;
        var first = MenuFactory.Button<MenuButton>(card, T(a.caption), a.style, (int)bw, 56, new Vector3(-bw / 2f - RowLabelInset / 2f, y, -0.5f), owner, a.method, 24, a.name);
        var second = MenuFactory.Button<MenuButton>(card, T(b.caption), b.style, (int)bw, 56, new Vector3(bw / 2f + RowLabelInset / 2f, y, -0.5f), owner, b.method, 24, b.name);
        Fit(first, bw);
        Fit(second, bw);
        return (first, second);
    }

    private static void Fit(MenuButton b, float width)
    {
        var caption = b.transform.Find("Caption")?.GetComponent<TextMesh>();
        if (caption != null) MenuFactory.FitCaption(caption, width - 24f);
    }

    internal static float ControlX(float cardW, float controlW) => cardW / 2f - RowLabelInset - controlW / 2f;

    internal static TextMesh RowLabel(Transform card, float cardW, float y, string text, string name, float controlWidth = 270f)
    {
        var label = MenuTheme.AddText(card, text, TextRole.Body, new Vector3(-cardW / 2f + RowLabelInset, y, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, name + "Label");
        label.transform.localScale = new Vector3(0.88f, 0.88f, 1f);
        // The label keeps clear of the control on its right.
        MenuFactory.FitCaption(label, cardW - 2f * RowLabelInset - controlWidth - 16f);
        return label;
    }

    // A volume slider: a dark track with an orange fill up to a round knob.
    private static HorizontalSlider Slider(Transform card, float cardW, float trackWidth, float y, string label, string name)
    {
        RowLabel(card, cardW, y, label, name, trackWidth + 20f);
        float cx = ControlX(cardW, trackWidth + 20f);
        var root = MenuLayout.Child(card, name + "Slider", new Vector3(cx, y, -0.5f));
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)trackWidth + 16, 16, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.3f), 23, "Track");
        var anchor = MenuLayout.Child(root, "FillAnchor", new Vector3(-trackWidth / 2f, 0f, 0.2f));
        UIRect.Create(anchor, new Vector2(trackWidth, 10f), MenuTheme.Confirm, new Vector3(trackWidth / 2f, 0f, 0f), 0.5f, 24, "Fill");
        var slider = Knob<HorizontalSlider>(root, trackWidth, name + "Knob");
        var fill = root.gameObject.AddComponent<SliderFill>();
        fill.slider = slider;
        fill.fill = anchor;
        fill.width = trackWidth;
        return slider;
    }

    private static T Knob<T>(Transform root, float trackWidth, string name) where T : HorizontalSlider, new()
    {
        var knobObj = MenuLayout.Child(root, name, new Vector3(-trackWidth / 2f, 0f, -0.3f));
        MenuTheme.AddSprite(knobObj, MenuTheme.DiscSprite(40, MenuTheme.Text), Vector3.Zero, 26, "Face");
        MenuTheme.AddSprite(knobObj, MenuTheme.DiscSprite(16, MenuTheme.Confirm), new Vector3(0f, 0f, -0.05f), 27, "Dot");
        knobObj.gameObject.AddComponent<BoxCollider>().size = new Vector3(72f, 64f, 1f);
        var slider = knobObj.gameObject.AddComponent<T>();
        slider.minX = -trackWidth / 2f;
        slider.maxX = trackWidth / 2f;
        return slider;
    }

    // The effects switch: "On" at the left end, "Off" at the right, the knob on one of them.
    private static HorizontalSlider FxSwitch(Transform card, float cardW, float trackWidth, float y)
    {
        RowLabel(card, cardW, y, T("options_effects"), "Effects", trackWidth + 20f);
        float cx = ControlX(cardW, trackWidth + 20f);
        var root = MenuLayout.Child(card, "EffectsSwitch", new Vector3(cx, y, -0.5f));
        MenuTheme.AddSprite(root, MenuTheme.PillSprite((int)trackWidth + 16, 52, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.3f), 23, "Track");
        var on = MenuTheme.AddText(root, T("options_on"), TextRole.Small, new Vector3(-trackWidth / 4f + 10f, 0f, 0f), MenuTheme.Positive, order: 24, name: "On");
        var off = MenuTheme.AddText(root, T("options_off"), TextRole.Small, new Vector3(trackWidth / 4f - 10f, 0f, 0f), MenuTheme.TextMuted, order: 24, name: "Off");
        MenuFactory.FitCaption(on, 80f);
        MenuFactory.FitCaption(off, 80f);
        var slider = Knob<SwitchSlider>(root, trackWidth, "EffectsKnob");
        slider.changeOnTouchUp = true;
        return slider;
    }
}

/// <summary>Names of languages: as the device's language list names them, and each in its own words.</summary>
public static class LanguageNames
{
    /// <summary>The offered languages in the grid's order, each with its name in its own language.</summary>
    public static readonly (string id, string ownName)[] Offered =
    [
        ("en", "English"), ("pl", "Polski"), ("es", "Español"), ("id", "Bahasa Indonesia"), ("th", "ไทย"), ("pt", "Português"),
        ("vi", "Tiếng Việt"), ("it", "Italiano"), ("fr", "Français"), ("zh-CHT", "繁體中文"), ("de", "Deutsch"), ("tr", "Türkçe"),
        ("ja", "日本語"), ("ko", "한국어"), ("ru", "Русский"), ("hu", "Magyar"), ("nl", "Nederlands"),
    ];

    /// <summary>A language's own name; its id when it is not offered.</summary>
    public static string OwnName(string langId)
    {
        foreach (var (id, own) in Offered)
            if (id == langId) return own;
        return langId;
    }

    /// <summary>
    /// The name of the device language that the language map pairs with <paramref name="langId"/>; an id the map lacks
    /// ("ja", "zh-CHT", "vi") is named by its ISO code, and one that names nothing shows "Unknown".
    /// </summary>
    public static string SystemName(string? langId)
    {
        if (LocalizationUtils.TryGetSystemLanguage(langId, out var language)) return language.ToString();
        return LocalizationUtils.SystemLanguageOfCode(langId).ToString();
    }
}
