using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>The project's debug race, the JSON resource <see cref="ResourcePath"/>.</summary>
public static class DebugRaceAssets
{
    public const string ResourcePath = "Debug/DebugRaceAsset";

    /// <summary>The debug race of the resource; the built-in default when the resource is missing or unreadable (logged).</summary>
    public static DebugRaceAsset Load()
    {
        string? text = Resources.LoadText(ResourcePath);
        if (text == null)
        {
            EngineLog.Warning($"{DebugRaceAsset.GetTag()}{ResourcePath} is missing; the default debug race is used.");
            return new DebugRaceAsset();
        }
        try
        {
            return DebugRaceAsset.FromJson(text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            EngineLog.Warning($"{DebugRaceAsset.GetTag()}{ResourcePath} cannot be read ({e.Message}); the default debug race is used.");
            return new DebugRaceAsset();
        }
    }
}
