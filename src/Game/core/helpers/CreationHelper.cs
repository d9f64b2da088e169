using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// Creates scene objects: a bare object with one component (how the managers are made under the
/// persistent anchor), or a copy of an object template given directly or by its resource path.
/// A path that does not resolve gives none.
/// </summary>
public static class CreationHelper
{
    /// <summary>A new empty object named after T's full type name, under <paramref name="anchor"/> when given, with a new T.</summary>
    public static T SpawnScriptInstance<T>(Transform? anchor) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        if (anchor != null) obj.transform.SetParent(anchor, worldPositionStays: true);
        return obj.AddComponent<T>();
    }

    /// <summary>A copy of the template at <paramref name="path"/> (see the template overload); none when missing.</summary>
    public static SceneObject? SpawnLocal(string path, Transform? anchor, Vector3 pos)
    {
        var template = Templates.Load(path);
        return template == null ? null : SpawnLocal(template, anchor, pos);
    }

    /// <summary>A copy of <paramref name="template"/>, under <paramref name="anchor"/> keeping its local values when given, at local position <paramref name="pos"/>.</summary>
    public static SceneObject SpawnLocal(SceneObject template, Transform? anchor, Vector3 pos)
    {
        var copy = SceneObject.Instantiate(template, anchor, worldPositionStays: false);
        copy.transform.localPosition = pos;
        return copy;
    }

    public static T? SpawnLocal<T>(string path, Transform? anchor, Vector3 pos) where T : class =>
        SpawnLocal(path, anchor, pos)?.GetComponent<T>();

    public static T? SpawnLocal<T>(SceneObject template, Transform? anchor, Vector3 pos) where T : class =>
        SpawnLocal(template, anchor, pos).GetComponent<T>();

    /// <summary>A copy of the template at <paramref name="path"/> at the scene root, at world position <paramref name="pos"/>.</summary>
    public static T? Spawn<T>(string path, Vector3 pos) where T : class
    {
        var template = Templates.Load(path);
        return template == null ? null : Spawn<T>(template, pos);
    }

    public static T? Spawn<T>(SceneObject template, Vector3 pos) where T : class
    {
        var copy = SceneObject.Instantiate(template);
        copy.transform.position = pos;
        return copy.GetComponent<T>();
    }

    /// <summary>A copy of the template at <paramref name="path"/> at the scene root, placed at the spawn point's world position and rotation.</summary>
    public static T? Spawn<T>(string path, Transform spawnPoint) where T : class
    {
        var template = Templates.Load(path);
        return template == null ? null : Spawn<T>(template, spawnPoint);
    }

    public static T? Spawn<T>(SceneObject template, Transform spawnPoint) where T : class
    {
        var copy = SceneObject.Instantiate(template);
        copy.transform.SetPositionAndRotation(spawnPoint.position, spawnPoint.rotation);
        return copy.GetComponent<T>();
    }
}
