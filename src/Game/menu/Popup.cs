using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>One generated popup button: its look, what it runs and whether the popup closes after it.</summary>
public sealed class PopupButtonParams
{
    public PopupButton.Variant variant;
    public Action? action;
    public string labelId;
    public string[]? parameters;
    public bool closeOnPress;

    public PopupButtonParams(PopupButton.Variant variant, Action? action, bool closeOnPress, string labelId)
        : this(variant, action, closeOnPress, labelId, null)
    {
    }

    public PopupButtonParams(PopupButton.Variant variant, Action? action, bool closeOnPress, string labelId, string[]? parameters)
    {
        this.variant = variant;
        this.action = action;
        this.closeOnPress = closeOnPress;
        this.labelId = labelId;
        this.parameters = parameters;
    }
}

/// <summary>A generated popup button; fires on the release of the finger that pressed it.</summary>
public sealed class PopupButton : Touchable
{
    public enum Variant
    {
        Orange = 0,
        Red = 1,
    }

    public Popup? control;
    public int buttonIndex;

    public void Init(Popup popup, int index)
    {
        control = popup;
        buttonIndex = index;
    }

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        if (!MenuControl.InputEnabled) return;
        GetComponent<MenuButtonFlash>()?.OnPress();
        GetComponent<ScaleButtonAction>()?.OnPressedDown();
    }

    public override void OnTouchUp()
    {
        base.OnTouchUp();
        GetComponent<MenuButtonFlash>()?.OnRelease();
        if (MenuAudio.instance.IsAlive()) MenuAudio.instance!.PlayButtonSound();
        if (MenuControl.InputEnabled && control.IsAlive()) control!.ButtonAction(buttonIndex);
        GetComponent<ScaleButtonAction>()?.OnPressedUp();
    }
}

/// <summary>
/// A modal box with a title, a body and a row of generated buttons, held by the popup stack. Least form of the
/// popup base: the box is built in code in the menu theme; the templates and the entry animation come later.
/// </summary>
public class Popup : Component, IEscapeBackable
{
    public const float ButtonWidth = 300f;

    public static event Action<Popup>? ClosedEvent;

    static Popup()
    {
        ProcessState.Register(static () => ClosedEvent = null);
    }

    public Action? onCloseAction;
    public PopupButtonParams[]? buttonParams;
    public bool closeableViaButton;
    public float buttonWidth = ButtonWidth;
    public Vector2 buttonPivot = new(0f, -118f);

    /// <summary>The title's and the body's text ids as last set (none for a text set as it is).</summary>
    public string? labelId;
    public string? bodyId;

    public TextMesh? labelDisplay;
    public RichTextLabel? bodyDisplay;
    public Transform? bodyGroup;
    public SpriteRenderer? pic;

    private readonly List<PopupButton> buttons = new();

    public IReadOnlyList<PopupButton> Buttons => buttons;

    /// <summary>Builds the box: shade, blocker, panel, title and body.</summary>
    internal void Build(bool character)
    {
        var t = transform;
        MenuLayout.Shade(t, 0.62f, 600, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(t, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        bodyGroup = MenuLayout.Child(t, "Body", Vector3.Zero);
        MenuTheme.AddSprite(bodyGroup, MenuTheme.PanelSprite(720, 360), new Vector3(0f, 0f, 1f), 601, "Panel");
        var band = MenuTheme.AddSprite(bodyGroup, MenuTheme.PillSprite(660, 4, MenuTheme.Confirm), new Vector3(0f, 112f, 0.5f), 602, "Rule");
        band.color = Color.white.WithAlpha(0.6f);
        labelDisplay = MenuTheme.AddText(bodyGroup, "", TextRole.Heading, new Vector3(0f, 142f, 0f), MenuTheme.Text, order: 603, name: "Title");
        labelDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        float bodyX = character ? 70f : 0f;
        bodyDisplay = MenuLayout.Rich(bodyGroup, "", character ? 520f : 640f, 170f, new Vector3(bodyX, 10f, 0f), MenuTheme.BodySize, order: 603, name: "BodyText");
        if (character)
        {
            // The crew chief: a helmeted silhouette on an orange disc.
            var disc = MenuTheme.AddSprite(bodyGroup, MenuTheme.DiscSprite(150, MenuTheme.Confirm), new Vector3(-262f, 14f, 0.5f), 602, "Character");
            pic = disc;
            MenuTheme.AddSprite(disc.transform, MenuTheme.DiscSprite(86, MenuTheme.NightDeep), new Vector3(0f, 16f, -0.1f), 603, "Helmet");
            MenuTheme.AddSprite(disc.transform, MenuTheme.PillSprite(64, 20, MenuTheme.TextMuted), new Vector3(8f, 20f, -0.2f), 604, "Visor");
            MenuTheme.AddSprite(disc.transform, MenuTheme.PillSprite(110, 40, MenuTheme.NightDeep), new Vector3(0f, -44f, -0.1f), 603, "Shoulders");
        }
        gameObject.AddComponent<MenuFocusScope>();
    }

    /// <summary>The back key does nothing.</summary>
    public void Init()
    {
        closeableViaButton = false;
        SetAnimated();
    }

    /// <summary>The back key closes the popup and runs <paramref name="closeAction"/>.</summary>
    public void Init(Action? closeAction)
    {
        closeableViaButton = true;
        onCloseAction = closeAction;
        SetAnimated();
    }

    /// <summary>The entry: the box drops in and the shade fades up.</summary>
    public void SetAnimated()
    {
        if (!bodyGroup.IsAlive()) return;
        var g = bodyGroup!;
        float y = g.localPosition.Y;
        g.localPosition = new Vector3(g.localPosition.X, y + 500f, g.localPosition.Z);
        g.TweenLocalMoveY(y, 0.2f).SetEase(Ease.OutSine);
    }

    public void SetButtons(PopupButtonParams[] buttonParams)
    {
        this.buttonParams = buttonParams;
        foreach (var b in buttons)
            if (b.IsAlive()) Destroy(b.gameObject);
        buttons.Clear();
        int n = buttonParams.Length;
        // Three buttons share the box's width; one or two keep the full size.
        float spacing = n >= 3 ? 226f : buttonWidth;
        int faceWidth = n >= 3 ? 212 : 260;
        var parent = bodyGroup.IsAlive() ? bodyGroup! : transform;
        for (int i = 0; i < n; i++)
        {
            var p = buttonParams[i];
            float x = buttonPivot.X - spacing * Math.Max(n - 1, 0) * 0.5f + spacing * i;
            string caption = p.parameters != null ? LocalizationManager.GetText(p.labelId, p.parameters) : LocalizationManager.GetText(p.labelId);
            var style = p.variant == PopupButton.Variant.Red ? ButtonStyle.Decline : ButtonStyle.Confirm;
            var button = MenuFactory.Button<PopupButton>(parent, caption, style, faceWidth, 64, new Vector3(x, buttonPivot.Y, -0.5f), order: 610, name: "Button" + i);
            button.Init(this, i);
            buttons.Add(button);
        }
    }

    public void SetLabel(string labelId, params string[] parameters)
    {
        this.labelId = labelId;
        if (labelDisplay.IsAlive()) labelDisplay!.text = LocalizationManager.GetText(labelId, parameters);
    }

    public void SetLabelExplicit(string labelText)
    {
        labelId = null;
        if (labelDisplay.IsAlive()) labelDisplay!.text = labelText;
    }

    public void HideLabel()
    {
        if (labelDisplay.IsAlive()) labelDisplay!.gameObject.SetActive(false);
    }

    public void SetBody(string bodyId, params string[] parameters)
    {
        this.bodyId = bodyId;
        if (bodyDisplay.IsAlive()) bodyDisplay!.text = LocalizationManager.GetText(bodyId, parameters);
    }

    public void SetBodyExplicit(string bodyText)
    {
        bodyId = null;
        if (bodyDisplay.IsAlive()) bodyDisplay!.text = bodyText;
    }

    /// <summary>The body as shown.</summary>
    public string BodyText => bodyDisplay.IsAlive() ? bodyDisplay!.text ?? "" : "";

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void ButtonAction(int buttonIndex)
    {
        if (buttonParams == null || buttonIndex < 0 || buttonIndex >= buttonParams.Length) return;
        var p = buttonParams[buttonIndex];
        p.action?.Invoke();
        if (p.closeOnPress) Close();
    }

    /// <summary>The close path (the back key): the close action, then <see cref="Close"/>.</summary>
    public void CloseAction()
    {
        onCloseAction?.Invoke();
        Close();
    }

    public void Close()
    {
        if (!this.IsAlive()) return;
        ClosedEvent?.Invoke(this);
        Destroy(gameObject);
    }

    public virtual void EscapeButtonAction()
    {
        if (closeableViaButton) CloseAction();
    }

    protected override void OnEnable() => EscapeButtonHandler.Register(this);

    protected override void OnDisable() => EscapeButtonHandler.Deregister(this);
}

/// <summary>A popup with the crew chief's picture beside its text.</summary>
public class CharacterPopup : Popup
{
    public void SetPic(Sprite sprite)
    {
        if (pic.IsAlive()) pic!.sprite = sprite;
    }
}
