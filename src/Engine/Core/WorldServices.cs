using System.Runtime.CompilerServices;

namespace Tarvik.Engine;

/// <summary>
/// Per-world state of the optional engine systems (tweens, colliders, audio, GUI), created on first use.
/// A new world starts with none of them, so tests never see another test's tweens or sounds.
/// </summary>
internal static class WorldServices
{
    private static readonly ConditionalWeakTable<World, Dictionary<Type, object>> table = new();

    public static T Get<T>(World world, Func<World, T> create) where T : class
    {
        var map = table.GetValue(world, static _ => new Dictionary<Type, object>());
        if (map.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create(world);
        map[typeof(T)] = made;
        return made;
    }

    public static T? Find<T>(World world) where T : class =>
        table.TryGetValue(world, out var map) && map.TryGetValue(typeof(T), out var found) ? (T)found : null;
}

/// <summary>
/// Components whose collections must not be shared with the component they were copied from
/// (copies are field by field): <see cref="AfterCopy"/> runs on the copy and replaces them.
/// </summary>
internal interface IOwnsState
{
    void AfterCopy();
}
