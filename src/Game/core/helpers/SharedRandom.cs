using Tarvik.Engine;
namespace Tarvik.Game.Core;

/// <summary>
/// The game's one shared uniform random source, unseeded. Everything that draws without being
/// handed a source of its own draws from here; tests replace it with a seeded one.
/// </summary>
public static class SharedRandom
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Random Source = new Random();
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static Random Source { get => Local.Source; set => Local.Source = value; }
}
