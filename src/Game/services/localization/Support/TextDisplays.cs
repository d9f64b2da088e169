namespace Qelvo.Localization.Support;

/// <summary>What a label needs of a text display: its text and its font (none: the renderer's built-in font).</summary>
public interface ITextDisplay
{
    string text { get; set; }

    LocFont? font { get; set; }
}

/// <summary>A user-interface canvas text; its font size is whole pixels.</summary>
public interface ICanvasTextDisplay : ITextDisplay
{
    int fontSize { get; set; }
}

/// <summary>A 3D text; its size comes from its object's scale.</summary>
public interface IMeshTextDisplay : ITextDisplay
{
}

/// <summary>A rich-text display with its two automatic-sizing switches.</summary>
public interface IRichTextDisplay : ITextDisplay
{
    float fontSize { get; set; }

    /// <summary>The display sizes its text container to the text.</summary>
    bool autoSizeTextContainer { get; }

    /// <summary>The display picks its own font size.</summary>
    bool enableAutoSizing { get; }
}
