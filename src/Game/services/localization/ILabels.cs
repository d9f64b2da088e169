using Tarvik.Engine;

namespace Qelvo.Localization;

/// <summary>A label that keeps its text display in the current language's font.</summary>
public interface IFontLabel
{
    /// <summary>Brings the font, and the text where there is one, up to date.</summary>
    void Refresh();

    Transform GetTransform();
}

/// <summary>A font label that also shows the text of a string id.</summary>
public interface ILocalizedLabel : IFontLabel
{
    void Refresh(string id);

    void Refresh(string id, string[] locParams);

    /// <summary>Shows literal text; later text refreshes leave it until an id is given again.</summary>
    void RefreshExplicit(string text);

    bool IsReferenceSizeMatched();

    void MatchReferenceSizeToCurrent();
}
