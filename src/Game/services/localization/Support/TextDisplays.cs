using Tarvik.Engine;

namespace Qelvo.Localization.Support;

/// <summary>
/// What a canvas label needs of the user-interface canvas text: its text, its font and its whole-pixel
/// font size. The engine's canvas text component implements it.
/// </summary>
public interface ICanvasTextDisplay
{
    string text { get; set; }

    Font font { get; set; }

    int fontSize { get; set; }
}
