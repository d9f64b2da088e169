namespace Tarvik.Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects and components.
/// A destroyed object stays a valid .NET reference; test it with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyRequested;

    /// <summary>True once the engine has torn the object down (at the end of the frame of its destroy call).</summary>
    public bool IsDestroyed => destroyed;

    public abstract string name { get; set; }

    /// <summary>Destroys the object at the end of the current frame (children go with their parent).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyRequested) return;
        World.Current.RequestDestroy(obj);
    }

    public override string ToString() => $"{GetType().Name} '{name}'{(destroyed ? " (destroyed)" : "")}";
}

public static class EngineObjectExtensions
{
    /// <summary>The one way to ask whether a reference still points at a live object: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj != null && !obj.destroyed;
}
