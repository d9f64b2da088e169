namespace Tarvik.Game.Core;

/// <summary>Localised texts by id in the current language (the localisation manager provides them).</summary>
public interface ITextSource
{
    string Get(string id);
}
