using Qelvo.Localization.Support;
using Tarvik.Engine;

namespace Qelvo.Localization;

/// <summary>Keeps a canvas text in the current language's font.</summary>
public class FontLabel : Component, IFontLabel
{
    protected ICanvasTextDisplay? display;

    public ICanvasTextDisplay? Display
    {
        get => display;
        set => display = value;
    }

    /// <summary>The display's current text.</summary>
    public string text => display?.text ?? "";

    /// <summary>Takes the text display on this label's own object.</summary>
    public void Reset() => display = GetComponent<ICanvasTextDisplay>();

    protected override void Awake()
    {
        if (display == null) Reset();
    }

    protected override void Start() => Refresh();

    public virtual void Refresh() => RefreshFont();

    public void Refresh(bool clearExplicit)
    {
        if (clearExplicit) ClearExplicit();
        Refresh();
    }

    protected virtual void ClearExplicit()
    {
    }

    public Transform GetTransform() => transform;

    public void EditorRefresh()
    {
    }

    /// <summary>The current font, or the renderer's built-in font when the language has none.</summary>
    protected void RefreshFont()
    {
        if (display == null) return;
        var font = LocalizationManager.CurrentFont ?? Font.Default;
        if (display.font != font) display.font = font;
    }
}

/// <summary>Keeps a 3D text (<see cref="TextMesh"/>) in the current language's font.</summary>
public class TMFontLabel : Component, IFontLabel
{
    protected TextMesh? display;

    public TextMesh? Display
    {
        get => display;
        set => display = value;
    }

    public string text => display?.text ?? "";

    public void Reset() => display = GetComponent<TextMesh>();

    protected override void Awake()
    {
        if (display == null) Reset();
    }

    protected override void Start() => Refresh();

    public virtual void Refresh() => RefreshFont();

    public void Refresh(bool clearExplicit)
    {
        if (clearExplicit) ClearExplicit();
        Refresh();
    }

    protected virtual void ClearExplicit()
    {
    }

    public Transform GetTransform() => transform;

    public void EditorRefresh()
    {
    }

    /// <summary>The current font, or the renderer's built-in font when the language has none.</summary>
    protected void RefreshFont()
    {
        if (display == null) return;
        var font = LocalizationManager.CurrentFont ?? Font.Default;
        if (display.font != font) display.font = font;
    }
}

/// <summary>Gives a rich-text label (<see cref="RichTextLabel"/>) the rich-text keeper's font of the current language, where it has one.</summary>
public class TMProFontLabel : Component, IFontLabel
{
    protected RichTextLabel? display;

    public RichTextLabel? Display
    {
        get => display;
        set => display = value;
    }

    public string text => display?.text ?? "";

    public void Reset() => display = GetComponent<RichTextLabel>();

    protected override void Awake()
    {
        if (display == null) Reset();
    }

    protected override void Start() => Refresh();

    public virtual void Refresh() => RefreshFont();

    public void Refresh(bool clearExplicit)
    {
        if (clearExplicit) ClearExplicit();
        Refresh();
    }

    protected virtual void ClearExplicit()
    {
    }

    /// <summary>Puts text on the display; unlike <c>RefreshExplicit</c> it does not pin it against later refreshes.</summary>
    public void SetLabelText(string value)
    {
        if (display != null) display.text = value;
    }

    public Transform GetTransform() => transform;

    public void EditorRefresh()
    {
    }

    /// <summary>Without a keeper font the display keeps the font it was designed with.</summary>
    protected void RefreshFont()
    {
        if (display == null) return;
        var font = LocalizationManager.GetFontKeeper<TMProFontKeeper>(TMProFontKeeper.NameKey)?.Font;
        if (font != null && display.font != font) display.font = font;
    }
}
