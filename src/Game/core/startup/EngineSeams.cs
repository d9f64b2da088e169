using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// The few engine services the text layer needs, as replaceable hooks so that the layer
/// runs (and is tested) without the engine. The start-up code points them at the engine.
/// </summary>
public static class EngineSeams
{
    // One copy for the game, one per test (see Ambient).
    private sealed class Seams
    {
        public Func<string, string?> loadTextResource = path => World.Exists ? Resources.LoadText(path) : null;
        public Func<string> dataPath = () => AppContext.BaseDirectory.TrimEnd('/', '\\');
    }

    private static readonly Ambient<Seams> seams = new(static () => new Seams());

    /// <summary>
    /// Text of a built-in resource addressed by its path without extension
    /// (for example "XML/Stats/gamedata"), or null when there is none.
    /// </summary>
    public static Func<string, string?> LoadTextResource { get => seams.Value.loadTextResource; set => seams.Value.loadTextResource = value; }

    /// <summary>The application's data folder (in development, the project's asset folder).</summary>
    public static Func<string> DataPath { get => seams.Value.dataPath; set => seams.Value.dataPath = value; }
}
