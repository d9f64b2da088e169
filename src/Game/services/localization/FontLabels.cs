using Qelvo.Localization.Support;
using Tarvik.Engine;

namespace Qelvo.Localization;

/// <summary>
/// What the three font labels share: a text display on the label's own object (taken in Awake when
/// none was given), a refresh when the label starts, and the explicit-text switch that localised
/// labels clear. Each label says how its display reads its text and which font it gets.
/// </summary>
public abstract class FontLabelBase<TDisplay> : Component, IFontLabel where TDisplay : class
{
    protected TDisplay? display;

    public TDisplay? Display
    {
        get => display;
        set => display = value;
    }

    /// <summary>The display's current text.</summary>
    public string text => display == null ? "" : DisplayText(display);

    protected abstract string DisplayText(TDisplay d);

    /// <summary>Takes the text display on this label's own object.</summary>
    public void Reset() => display = GetComponent<TDisplay>();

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

    /// <summary>Gives the display the font of the current language.</summary>
    protected abstract void RefreshFont();
}

/// <summary>Keeps a canvas text in the current language's font.</summary>
public class FontLabel : FontLabelBase<ICanvasTextDisplay>
{
    protected override string DisplayText(ICanvasTextDisplay d) => d.text;

    /// <summary>The current font, or the renderer's built-in font when the language has none.</summary>
    protected override void RefreshFont()
    {
        if (display == null) return;
        var font = LocalizationManager.CurrentFont ?? Font.Default;
        if (display.font != font) display.font = font;
    }
}

/// <summary>Keeps a 3D text (<see cref="TextMesh"/>) in the current language's font.</summary>
public class TMFontLabel : FontLabelBase<TextMesh>
{
    protected override string DisplayText(TextMesh d) => d.text;

    /// <summary>The current font, or the renderer's built-in font when the language has none.</summary>
    protected override void RefreshFont()
    {
        if (display == null) return;
        var font = LocalizationManager.CurrentFont ?? Font.Default;
        if (display.font != font) display.font = font;
    }
}

/// <summary>Gives a rich-text label (<see cref="RichTextLabel"/>) the rich-text keeper's font of the current language, where it has one.</summary>
public class TMProFontLabel : FontLabelBase<RichTextLabel>
{
    protected override string DisplayText(RichTextLabel d) => d.text;

    /// <summary>Puts text on the display; unlike <c>RefreshExplicit</c> it does not pin it against later refreshes.</summary>
    public void SetLabelText(string value)
    {
        if (display != null) display.text = value;
    }

    /// <summary>Without a keeper font the display keeps the font it was designed with.</summary>
    protected override void RefreshFont()
    {
        if (display == null) return;
        var font = LocalizationManager.GetFontKeeper<TMProFontKeeper>(TMProFontKeeper.NameKey)?.Font;
        if (font != null && display.font != font) display.font = font;
    }
}
