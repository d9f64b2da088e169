using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Menu;

/// <summary>One generated popup button: its template, its action, its label and whether the popup closes after it.</summary>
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

/// <summary>
/// A modal box with a title, a body, an optional icon and a row of generated buttons, spawned from a template by the
/// popup stack (<see cref="PopupManager"/>). While its object is active it holds the back key and keyboard focus
/// (focus starts on its leftmost button, the declining one where there are two). A popup that has been asked to close
/// counts as gone at once: it is deactivated on the spot, though the engine destroys it only at the end of the frame.
/// </summary>
public class Popup : Component, IEscapeBackable
{
    public TMProLocalizedLabel? labelDisplay;
    public TMProLocalizedLabel? bodyDisplay;
    public SpriteRenderer? iconRenderer;
    public Action? onCloseAction;
    public PopupButtonParams[]? buttonParams;

    /// <summary>Distance between the centres of neighbouring buttons.</summary>
    public float buttonWidth = 500f;

    /// <summary>The centre of the button row, in the body group's units.</summary>
    public Vector2 buttonPivot;

    public Vector3 buttonScale = Vector3.One;

    /// <summary>The widest the button row may be (the box's inner width); a longer row is drawn smaller. 0: no limit.</summary>
    public float buttonRowWidth;

    /// <summary>The width of one button at scale 1, for <see cref="buttonRowWidth"/>.</summary>
    public float buttonFaceWidth;

    /// <summary>The back key closes the popup (through <see cref="CloseAction"/>).</summary>
    public bool closeableViaButton;

    /// <summary>The dimming background, faded in on entry.</summary>
    public Renderer? background;

    /// <summary>The box that slides in on entry and parents the buttons.</summary>
    public Transform? bodyGroup;

    /// <summary>The body's centre and width without an icon, and how much of its width an icon takes (template values).</summary>
    public float bodyTextCentre, bodyTextWidth, iconRoom;

    /// <summary>Seconds of the entry animation.</summary>
    public const float EntrySeconds = 0.2f;

    /// <summary>How far above its place the box starts its slide.</summary>
    public const float EntryRise = 500f;

    /// <summary>Raised by <see cref="Close"/> just before the popup's object is destroyed.</summary>
    public static event Action<Popup>? ClosedEvent;

    /// <summary>The buttons made by <see cref="SetButtons"/>, left to right.</summary>
    public readonly List<PopupButton> buttons = new();

    private bool registered;

    static Popup()
    {
        ProcessState.Register(static () => ClosedEvent = null);
    }

    /// <summary>Close or clear has asked for this popup's destruction; from then on it counts as gone.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Alive and not on its way out.</summary>
    public static bool Exists(Popup? p) => p.IsAlive() && !p!.IsClosing;

    protected override void Awake()
    {
        if (GetComponent<MenuFocusScope>() == null) gameObject.AddComponent<MenuFocusScope>();
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            EscapeButtonHandler.Register(this);
            registered = true;
        }
        FocusFirstButton();
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        EscapeButtonHandler.Deregister(this);
        registered = false;
    }

    /// <summary>The back key does nothing.</summary>
    public void Init()
    {
        closeableViaButton = false;
        SetAnimated();
    }

    /// <summary>The back key runs <paramref name="closeAction"/> (when given) and closes the popup.</summary>
    public void Init(Action? closeAction)
    {
        closeableViaButton = true;
        onCloseAction = closeAction;
        SetAnimated();
    }

    /// <summary>The entry: the box drops in from above and the background fades in.</summary>
    public void SetAnimated()
    {
        if (!bodyGroup.IsAlive()) return;
        var group = bodyGroup!;
        float y = group.localPosition.Y;
        var p = group.localPosition;
        group.localPosition = new Vector3(p.X, y + EntryRise, p.Z);
        group.TweenLocalMoveY(y, EntrySeconds).SetEase(Ease.OutSine);
        if (!background.IsAlive()) return;
        var mat = background!.material;
        float alpha = mat.color.a;
        mat.color = mat.color.WithAlpha(0f);
        Tweens.To(() => mat.color.a, a => mat.color = mat.color.WithAlpha(a), alpha, EntrySeconds).SetEase(Ease.OutCubic).SetTarget(background);
    }

    /// <summary>Makes one button per entry, in a row centred on <see cref="buttonPivot"/>, the first leftmost.</summary>
    public void SetButtons(PopupButtonParams[] buttonParams)
    {
        this.buttonParams = buttonParams;
        int n = buttonParams?.Length ?? 0;
        var parent = bodyGroup.IsAlive() ? bodyGroup! : transform;
        float k = RowScale(n);
        for (int i = 0; i < n; i++)
        {
            var bp = buttonParams![i];
            var pos = ButtonPosition(i, n);
            var b = PopupButton.Create(bp.variant, parent, new Vector3(pos.X, pos.Y, 0f));
            if (b == null) continue;
            b.transform.localScale = buttonScale * k;
            b.Init(this, i);
            if (bp.parameters != null) b.SetLabel(bp.labelId, bp.parameters);
            else b.SetLabel(bp.labelId);
            buttons.Add(b);
        }
        FocusFirstButton();
    }

    /// <summary>Where button <paramref name="index"/> of <paramref name="count"/> sits.</summary>
    public Vector2 ButtonPosition(int index, int count)
    {
        float spacing = buttonWidth * RowScale(count);
        return new(buttonPivot.X - spacing * MathF.Max(count - 1, 0) * 0.5f + spacing * index, buttonPivot.Y);
    }

    /// <summary>How much a row of <paramref name="count"/> buttons is drawn smaller to stay inside <see cref="buttonRowWidth"/>.</summary>
    public float RowScale(int count)
    {
        if (buttonRowWidth <= 0f || count <= 0) return 1f;
        float row = buttonWidth * (count - 1) + buttonFaceWidth * buttonScale.X;
        return row <= buttonRowWidth ? 1f : buttonRowWidth / row;
    }

    public void SetLabel(string labelId, string[] parameters)
    {
        if (labelDisplay.IsAlive()) labelDisplay!.Refresh(labelId, parameters);
    }

    public void SetLabelExplicit(string labelText)
    {
        if (labelDisplay.IsAlive()) labelDisplay!.RefreshExplicit(labelText);
    }

    public void HideLabel()
    {
        if (labelDisplay.IsAlive()) labelDisplay!.gameObject.SetActive(false);
        // The rule under the title goes with it, so no line stands over nothing.
        if (bodyGroup.IsAlive())
            for (int i = 0; i < bodyGroup!.childCount; i++)
                if (bodyGroup.GetChild(i).gameObject.name == "Rule") bodyGroup.GetChild(i).gameObject.SetActive(false);
    }

    public void SetBody(string bodyId, string[] parameters)
    {
        if (!bodyDisplay.IsAlive()) return;
        PrepareBody();
        bodyDisplay!.Refresh(bodyId, parameters);
    }

    public void SetBodyExplicit(string bodyText)
    {
        if (!bodyDisplay.IsAlive()) return;
        PrepareBody();
        bodyDisplay!.RefreshExplicit(bodyText);
    }

    // Currency tags in the body show the menu's currency icons.
    private void PrepareBody()
    {
        if (bodyDisplay!.Display is { spriteSheet: null } rich) rich.spriteSheet = MenuSprites.Instance.textSprites;
    }

    /// <summary>Shows the icon (none hides the slot); the body makes room for it.</summary>
    public void SetIcon(Sprite? sprite)
    {
        if (!iconRenderer.IsAlive()) return;
        iconRenderer!.sprite = sprite;
        iconRenderer.gameObject.SetActive(sprite != null);
        if (!bodyDisplay.IsAlive() || iconRoom <= 0f || bodyDisplay!.Display is not { } rich) return;
        float room = sprite != null ? iconRoom : 0f;
        var t = bodyDisplay.transform;
        t.localPosition = new Vector3(bodyTextCentre + room / 2f, t.localPosition.Y, t.localPosition.Z);
        rich.size = new Vector2((bodyTextWidth - room) / t.localScale.X, rich.size.Y);
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    /// <summary>The press of a button: its action, then the close when the button closes.</summary>
    public void ButtonAction(int buttonIndex)
    {
        if (IsClosing || buttonParams == null || buttonIndex < 0 || buttonIndex >= buttonParams.Length) return;
        var p = buttonParams[buttonIndex];
        p.action?.Invoke();
        if (p.closeOnPress) Close();
    }

    /// <summary>The close path (the back key): the close action, then the close.</summary>
    public void CloseAction()
    {
        if (IsClosing) return;
        onCloseAction?.Invoke();
        Close();
    }

    /// <summary>
    /// Closes the popup: it is deactivated at once (off the back-key stack, out of touch), the stack hears of it and
    /// the popup below comes back, and the object is destroyed at the end of the frame. A second call does nothing.
    /// </summary>
    public void Close()
    {
        if (IsClosing) return;
        MarkGone();
        ClosedEvent?.Invoke(this);
        Destroy(gameObject);
    }

    /// <summary>Takes the popup out of play at once; its destruction follows.</summary>
    internal void MarkGone()
    {
        IsClosing = true;
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    public virtual void EscapeButtonAction()
    {
        if (closeableViaButton) CloseAction();
    }

    // Keyboard focus starts on the leftmost button, so a key press never confirms by accident.
    private void FocusFirstButton()
    {
        if (buttons.Count == 0 || !isActiveAndEnabled) return;
        var focus = MenuFocusLookup.Find();
        if (focus == null) return;
        var first = buttons[0];
        if (!first.IsAlive()) return;
        if (focus.ringVisible) focus.ShowRing(first);
        else focus.Focus(first);
    }
}

/// <summary>A popup with a picture of the game's guide.</summary>
public class CharacterPopup : Popup
{
    public SpriteRenderer? pic;

    public void SetPic(Sprite? sprite)
    {
        if (pic.IsAlive()) pic!.sprite = sprite;
    }
}

/// <summary>A popup whose content its caller lays out.</summary>
public class CustomPopup : Popup
{
}

/// <summary>A generated popup button: fires on the release of the finger that pressed it, wherever it is lifted.</summary>
public class PopupButton : Touchable
{
    public enum Variant
    {
        /// <summary>The confirming button.</summary>
        Orange = 0,

        /// <summary>The declining button.</summary>
        Red = 1,
    }

    public const string OrangeTemplate = "Popups/Buttons/PopupButtonOrange";
    public const string RedTemplate = "Popups/Buttons/PopupButtonRed";

    public Popup? control;
    public TMProLocalizedLabel? label;
    public int buttonIndex;

    /// <summary>Spawns the template of a variant under a parent at a local position.</summary>
    public static PopupButton? Create(Variant variant, Transform parent, Vector3 localPosition)
    {
        PopupTemplates.Register();
        return CreationHelper.SpawnLocal<PopupButton>(variant == Variant.Red ? RedTemplate : OrangeTemplate, parent, localPosition);
    }

    public void Init(Popup popup, int index)
    {
        control = popup;
        buttonIndex = index;
    }

    public void SetLabel(string id)
    {
        if (!label.IsAlive()) return;
        PrepareLabel();
        label!.Refresh(id);
    }

    public void SetLabel(string id, string[] param)
    {
        if (!label.IsAlive()) return;
        PrepareLabel();
        label!.Refresh(id, param);
    }

    // Currency tags in a label show the menu's currency icons.
    private void PrepareLabel()
    {
        if (label!.Display is { spriteSheet: null } rich) rich.spriteSheet = MenuSprites.Instance.textSprites;
    }

    public override void OnTouchDown()
    {
        if (!MenuControl.InputEnabled) return;
        GetComponent<MenuButtonFlash>()?.OnPress();
        GetComponent<ScaleButtonAction>()?.OnPressedDown();
    }

    public override void OnTouchUp()
    {
        GetComponent<MenuButtonFlash>()?.OnRelease();
        MenuAudio.instance?.PlayButtonSound();
        if (MenuControl.InputEnabled && control.IsAlive()) control!.ButtonAction(buttonIndex);
        GetComponent<ScaleButtonAction>()?.OnPressedUp();
    }
}

/// <summary>A back-key object: while active it holds the back key, which deactivates it.</summary>
public class PopupBackButton : Component, IEscapeBackable
{
    private bool registered;

    protected override void OnEnable()
    {
        if (registered) return;
        EscapeButtonHandler.Register(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        EscapeButtonHandler.Deregister(this);
        registered = false;
    }

    public void EscapeButtonAction() => gameObject.SetActive(false);
}
