/*
 * Assembles scene objects step by step: Child makes an object under a parent, Renderer gives an
 * object its mesh and material, and Part chains the two. The material methods return a new
 * Material on each call, so a caller that wants several parts to share one must keep the instance
 * and pass it on. Texture and emission are set only when given.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>The small building blocks every generated vehicle template is made of: child objects, mesh parts and the
/// trim and glass materials that reflect the garage's cube map.</summary>
internal static class VehicleParts
{
    public static SceneObject Child(Transform parent, string name, Vector3 pos)
    {
        var o = Templates.NewPrototype(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        return o;
    }

    public static MeshRenderer Renderer(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3? pos = null) =>
        Renderer(Child(parent, name, pos ?? Vector3.Zero), mesh, material);

    public static Material TrimMaterial(string name, float reflect, float gloss, Texture? texture = null, Color? emission = null)
    {
        var m = new Material(Engine.VehicleShaders.Trim) { name = name };
        m.SetTexture(Engine.VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        m.SetFloat(Engine.VehicleShaders.Reflect, reflect);
        m.SetFloat(Engine.VehicleShaders.Gloss, gloss);
        if (texture != null) m.mainTexture = texture;
        if (emission is { } e) m.SetColor(Engine.VehicleShaders.Emission, e);
        return m;
    }

    /// <summary>
    /// Lets a caller give an emission without a texture; the five arguments passed on pick the
    /// overload above, so the call does not recurse.
    /// </summary>
    public static Material TrimMaterial(string name, float reflect, float gloss, Color? emission) =>
        TrimMaterial(name, reflect, gloss, null, emission);

    public static Material GlassMaterial()
    {
        var m = new Material(Engine.VehicleShaders.Glass) { name = "windows" };
        m.SetTexture(Engine.VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        return m;
    }
}
