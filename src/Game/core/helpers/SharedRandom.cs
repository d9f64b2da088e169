namespace Tarvik.Game.Core;

/// <summary>
/// The game's one shared uniform random source, unseeded. Everything that draws without being
/// handed a source of its own draws from here; tests replace it with a seeded one.
/// </summary>
public static class SharedRandom
{
    public static Random Source { get; set; } = new Random();
}
