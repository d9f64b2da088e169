/*
 * Shows text by string id on three kinds of display, with LabelText holding the decisions they
 * share. In each label, Refresh runs the inherited RefreshFont and then RefreshText, which asks
 * LabelText.Find for a record, applies the record's size factor and writes the text from Compose.
 * A text set through RefreshExplicit raises isExplicitlySet, and RefreshText then leaves text and
 * size alone until a Refresh with an id or ClearExplicit lowers the flag. The labels differ in
 * what the factor changes: a whole font size, the object's scale, or a font size that auto-sizing
 * can take over.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Qelvo.Localization;

/// <summary>The steps the three localised labels share.</summary>
internal static class LabelText
{
    /// <summary>The record to show, or none when the label leaves its text alone; a missing id puts "#ARGH" in <paramref name="missing"/>.</summary>
    public static LocalizedText? Find(bool isExplicitlySet, string? id, out bool missing)
    {
        missing = false;
        // Neither case counts as missing, so the caller keeps the current text instead of showing
        // the placeholder.
        if (isExplicitlySet || string.IsNullOrEmpty(id)) return null;
        var record = LocalizationManager.Get(id);
        missing = record == null;
        return record;
    }

    /// <summary>
    /// With null or empty parameters Format is not called, and the stored text is shown unchanged.
    /// </summary>
    public static string Compose(LocalizedText record, string[]? parameters) =>
        parameters is { Length: > 0 } ? LocalizationManager.Format(record.text, parameters) : record.text;

    /// <summary>
    /// Rounds down to a whole size: factor 1.25 with reference 30 gives 37.5, so 37.
    /// </summary>
    public static int FloorSize(float sizeMod, float referenceSize) => (int)MathF.Floor(sizeMod * referenceSize);
}

/// <summary>A canvas text showing the text of a string id in the current language, sized by the text's factor.</summary>
public class LocalizedLabel : FontLabel, ILocalizedLabel
{
    public string? localizationId;
    public string[] localizationParams = Array.Empty<string>();
    private bool isExplicitlySet;
    /// <summary>
    /// Factor of the last record applied; the two reference-size methods work from it, so it must
    /// change together with the font size.
    /// </summary>
    public float currentSizeMod = 1f;

    /// <summary>The font size at factor 1.</summary>
    public float referenceSize = 1f;

    public static string GetTag() => "[LocalizedLabel] ";

    public bool IsExplicitlySet => isExplicitlySet;

    public override void Refresh()
    {
        RefreshFont();
        RefreshText();
    }

    protected override void ClearExplicit() => isExplicitlySet = false;

    /// <summary>
    /// Parameters from an earlier call stay in localizationParams and are formatted into the new
    /// id's text as well.
    /// </summary>
    public void Refresh(string id)
    {
        localizationId = id;
        isExplicitlySet = false;
        Refresh();
    }

    public void Refresh(string id, string[] locParams)
    {
        // Must be lowered before Refresh runs, or Find would return no record and the new id would
        // not appear.
        isExplicitlySet = false;
        localizationId = id;
        localizationParams = locParams;
        Refresh();
    }

    public void RefreshExplicit(string value)
    {
        // Raised even when there is no display yet, so later refreshes still treat the text as
        // explicit.
        isExplicitlySet = true;
        if (display != null) display.text = value;
    }

    private void RefreshText()
    {
        if (display == null) return;
        var record = LabelText.Find(isExplicitlySet, localizationId, out bool missing);
        // A missing id also means a null record, so the method ends on the next line with the
        // placeholder shown and the size unchanged.
        if (missing) display.text = LocalizationManager.NoStringPlaceholder;
        if (record == null) return;
        currentSizeMod = record.sizeMod;
        display.fontSize = LabelText.FloorSize(record.sizeMod, referenceSize);
        display.text = LabelText.Compose(record, localizationParams);
    }

    /// <summary>
    /// Repeats the floored product from RefreshText, so with reference 30 and factor 1.25 a font
    /// size of 37 matches.
    /// </summary>
    public bool IsReferenceSizeMatched() =>
        display != null && display.fontSize == LabelText.FloorSize(referenceSize, currentSizeMod);

    /// <summary>
    /// Divides the factor out of the displayed size, so a size set by hand becomes the reference:
    /// 40 at factor 1.25 gives 32.
    /// </summary>
    public void MatchReferenceSizeToCurrent()
    {
        if (display != null) referenceSize = display.fontSize / currentSizeMod;
    }
}

/// <summary>A 3D text showing the text of a string id in the current language, scaled by the text's factor.</summary>
public class TMLocalizedLabel : TMFontLabel, ILocalizedLabel
{
    public string? localizationId;
    public string[] localizationParams = Array.Empty<string>();
    private bool isExplicitlySet;
    public float currentSizeMod = 1f;

    /// <summary>The object's scale in x and y at factor 1.</summary>
    public Vector2 referenceSize = Vector2.One;

    public static string GetTag() => "[LocalizedLabel] ";

    public bool IsExplicitlySet => isExplicitlySet;

    public override void Refresh()
    {
        RefreshFont();
        RefreshText();
    }

    /// <summary>
    /// Only lowers the flag; the localised text returns at the next RefreshText.
    /// </summary>
    protected override void ClearExplicit() => isExplicitlySet = false;

    public void Refresh(string id)
    {
        localizationId = id;
        isExplicitlySet = false;
        Refresh();
    }

    public void Refresh(string id, string[] locParams)
    {
        isExplicitlySet = false;
        localizationId = id;
        localizationParams = locParams;
        Refresh();
    }

    public void RefreshExplicit(string value)
    {
        isExplicitlySet = true;
        if (display != null) display.text = value;
    }

    private void RefreshText()
    {
        if (display == null) return;
        var record = LabelText.Find(isExplicitlySet, localizationId, out bool missing);
        if (missing) display.text = LocalizationManager.NoStringPlaceholder;
        if (record == null) return;
        currentSizeMod = record.sizeMod;
        // The factor scales the object rather than the font: reference (2, 1) at factor 1.5 gives
        // x 3 and y 1.5.
        transform.localScale = new Vector3(record.sizeMod * referenceSize.X, record.sizeMod * referenceSize.Y, 0f);
        display.text = LabelText.Compose(record, localizationParams);
    }

    /// <summary>
    /// Compares floats exactly, which holds after RefreshText because both sides multiply the same
    /// two values.
    /// </summary>
    public bool IsReferenceSizeMatched()
    {
        var scale = transform.localScale;
        return scale.X == referenceSize.X * currentSizeMod && scale.Y == referenceSize.Y * currentSizeMod;
    }

    /// <summary>
    /// Works on the transform alone, so unlike RefreshText it needs no display.
    /// </summary>
    public void MatchReferenceSizeToCurrent()
    {
        var scale = transform.localScale;
        referenceSize = new Vector2(scale.X / currentSizeMod, scale.Y / currentSizeMod);
    }
}

/// <summary>A rich-text display showing the text of a string id in the current language, sized by the text's factor unless it sizes itself.</summary>
public class TMProLocalizedLabel : TMProFontLabel, ILocalizedLabel
{
    public string? localizationId;
    public string[] localizationParams = Array.Empty<string>();
    private bool isExplicitlySet;
    public float currentSizeMod = 1f;

    /// <summary>The font size at factor 1.</summary>
    public float referenceSize = 1f;

    public static string GetTag() => "[TMProLocalizedLabel] ";

    public bool IsExplicitlySet => isExplicitlySet;

    public override void Refresh()
    {
        RefreshFont();
        RefreshText();
    }

    protected override void ClearExplicit() => isExplicitlySet = false;

    public void Refresh(string id)
    {
        localizationId = id;
        isExplicitlySet = false;
        Refresh();
    }

    public void Refresh(string id, string[] locParams)
    {
        isExplicitlySet = false;
        localizationId = id;
        localizationParams = locParams;
        Refresh();
    }

    public void RefreshExplicit(string value)
    {
        isExplicitlySet = true;
        if (display != null) display.text = value;
    }

    private void RefreshText()
    {
        if (display == null) return;
        var record = LabelText.Find(isExplicitlySet, localizationId, out bool missing);
        if (missing) display.text = LocalizationManager.NoStringPlaceholder;
        if (record == null) return;
        // An auto-sizing display picks its own font size, so size and currentSizeMod are left
        // alone and only the text is set.
        if (!display.autoSize)
        {
            currentSizeMod = record.sizeMod;
            display.fontSize = LabelText.FloorSize(record.sizeMod, referenceSize);
        }
        display.text = LabelText.Compose(record, localizationParams);
    }

    public bool IsReferenceSizeMatched()
    {
        if (display == null) return false;
        // There is no size of ours to compare when the display sizes itself, so this counts as
        // matched.
        if (display.autoSize) return true;
        return display.fontSize == LabelText.FloorSize(referenceSize, currentSizeMod);
    }

    public void MatchReferenceSizeToCurrent()
    {
        // A size chosen by auto-sizing must not become the reference.
        if (display == null || display.autoSize) return;
        referenceSize = display.fontSize / currentSizeMod;
    }
}
