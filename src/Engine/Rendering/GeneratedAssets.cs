namespace Tarvik.Engine;

/// <summary>
/// Textures, cube maps and materials made in code, registered under resource paths so that lookups by
/// path (<see cref="Texture2D.Load"/>, <see cref="Cubemap.Load"/>, <see cref="Material.Load"/>) find them
/// as they find files. A maker runs once per world, on the first lookup; the made asset is kept until
/// <see cref="Resources.UnloadUnusedAssets"/> finds nothing holding it.
/// </summary>
public static class GeneratedAssets
{
    private static readonly Dictionary<string, Func<Texture>> textureMakers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Material>> materialMakers = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the maker of a 2D texture or cube map under a path.</summary>
    public static void RegisterTexture(string path, Func<Texture> make)
    {
        lock (textureMakers) textureMakers[path] = make;
    }

    /// <summary>Registers (or replaces) the maker of a shared material under a path.</summary>
    public static void RegisterMaterial(string path, Func<Material> make)
    {
        lock (materialMakers) materialMakers[path] = make;
    }

    public static bool IsTextureRegistered(string path)
    {
        lock (textureMakers) return textureMakers.ContainsKey(path);
    }

    public static bool IsMaterialRegistered(string path)
    {
        lock (materialMakers) return materialMakers.ContainsKey(path);
    }

    /// <summary>The texture made for a path in the current world (made now when first asked); none when no maker is registered.</summary>
    public static Texture? LoadTexture(string path)
    {
        var rw = RenderWorld.Current;
        if (rw.generatedTextures.TryGetValue(path, out var t)) return t;
        Func<Texture>? make;
        lock (textureMakers) textureMakers.TryGetValue(path, out make);
        if (make == null) return null;
        t = make();
        if (string.IsNullOrEmpty(t.name)) t.name = path;
        rw.generatedTextures[path] = t;
        return t;
    }

    /// <summary>The shared material made for a path in the current world; none when no maker is registered.</summary>
    public static Material? LoadMaterial(string path)
    {
        var rw = RenderWorld.Current;
        if (rw.generatedMaterials.TryGetValue(path, out var m)) return m;
        Func<Material>? make;
        lock (materialMakers) materialMakers.TryGetValue(path, out make);
        if (make == null) return null;
        m = make();
        rw.generatedMaterials[path] = m;
        return m;
    }
}
