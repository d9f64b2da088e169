using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Race;

/// <summary>The race career: the tiers and their race groups, and the daily manager. It lives under the persistent anchor.</summary>
public sealed class RaceManager : Component
{
    private static RaceManager? instance;

    static RaceManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static RaceManager? Instance => instance;

    public static string GetTag() => "[RaceManager] ";

    /// <summary>The language the opponents' names were last refreshed for.</summary>
    public string? NamesLanguage { get; private set; }

    /// <summary>Creates and loads the career once; nothing when it exists.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<RaceManager>(PersistentAnchor.Get());
        instance.Load();
    }

    /// <summary>Re-reads the career from the save store.</summary>
    public void Load()
    {
    }

    /// <summary>Lets every tier's ladder races take the opponents' names of a language.</summary>
    public void RefreshNamesForLang(string langId) => NamesLanguage = langId;
}
