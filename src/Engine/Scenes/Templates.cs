using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Object templates by resource path. A template is built once by its registered builder into a
/// prototype that lives outside every scene (never created, never updated); copies go into the active scene.
/// </summary>
public static class Templates
{
    /// <summary>Registers the code that builds the template at <paramref name="path"/>. The builder returns the template's root.</summary>
    public static void Register(string path, Func<SceneObject> build)
    {
        var w = World.Current;
        w.templateBuilders[path] = build;
        w.templatePrototypes.Remove(path);
    }

    public static bool Exists(string path) => World.Current.templateBuilders.ContainsKey(path);

    /// <summary>The prototype at a path (built on first use), or none when nothing is registered there.</summary>
    public static SceneObject? Load(string path) => World.Current.LoadTemplate(path);

    /// <summary>A copy of the template at a path, at the scene root at a world position; none when missing.</summary>
    public static SceneObject? Instantiate(string path, Vector3 position)
    {
        var proto = Load(path);
        if (proto == null) return null;
        var copy = SceneObject.Instantiate(proto);
        copy.transform.position = position;
        return copy;
    }

    /// <summary>A copy of the template under a parent, keeping its local values; none when missing.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent)
    {
        var proto = Load(path);
        return proto == null ? null : SceneObject.Instantiate(proto, parent, worldPositionStays: false);
    }

    /// <summary>Builds a detached object that belongs to no scene, for use inside a template builder.</summary>
    public static SceneObject NewPrototype(string name) => new(name, asAsset: true);
}
