using Tarvik.Engine;
namespace Qelvo.Localization.Support;

/// <summary>
/// Keeps the fonts of one text renderer that the manager's plain fonts do not serve. The manager
/// creates keepers from their type names with a parameterless constructor.
/// </summary>
public abstract class CustomFontKeeper
{
    /// <summary>The key under which the manager registers the keeper.</summary>
    public abstract string Name { get; }

    /// <summary>Loads the font at a built-in resource path.</summary>
    public abstract void LoadFont(string path);

    public abstract void UnloadAllFonts();
}

/// <summary>The keeper of the rich-text renderer's font.</summary>
public class TMProFontKeeper : CustomFontKeeper
{
    public const string NameKey = "tmpro";

    protected Font? font;

    public override string Name => NameKey;

    public Font? Font
    {
        get => font;
        set => font = value;
    }

    /// <summary>The font at <paramref name="path"/>, or none when the path names no font; an earlier font is simply replaced.</summary>
    public override void LoadFont(string path)
    {
        font = LocalizationManager.LoadFontResource(path, LocalizationSettings.DefaultFontSize);
    }

    public override void UnloadAllFonts()
    {
        font = null;
    }
}
