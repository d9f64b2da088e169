using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Data;

/// <summary>The game-data catalogue, read from the built-in resource "XML/Stats/gamedata".</summary>
public sealed class GameData
{
    public const string ResourcePath = "XML/Stats/gamedata";

    public static GameData? instance;

    static GameData()
    {
        ProcessState.Register(static () => instance = null);
    }

    /// <summary>Loads the catalogue once. Without the resource the catalogue stays empty.</summary>
    public static void Init()
    {
        if (instance != null) return;
        string? text = EngineSeams.LoadTextResource(ResourcePath);
        if (text == null) Debug.LogWarning($"[GameData] the resource '{ResourcePath}' is missing; the catalogue is empty.");
        instance = new GameData();
    }
}
