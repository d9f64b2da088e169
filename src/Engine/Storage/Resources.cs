namespace Tarvik.Engine;

/// <summary>
/// Built-in resources, addressed by their path under the resources folder without the file
/// extension ("XML/Stats/gamedata" finds resources/XML/Stats/gamedata.xml). A missing resource gives none.
/// </summary>
public sealed class ResourceStore
{
    private readonly string root;
    private Dictionary<string, string>? index;

    public ResourceStore(string root)
    {
        this.root = root;
    }

    public string Root => root;

    private Dictionary<string, string> Index
    {
        get
        {
            if (index != null) return index;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Directory.Exists(root))
            {
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                {
                    string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                    string noExt = StripExtension(rel);
                    map.TryAdd(noExt, file);
                    map.TryAdd(rel, file);
                }
            }
            return index = map;
        }
    }

    private static string StripExtension(string rel)
    {
        int slash = rel.LastIndexOf('/');
        int dot = rel.LastIndexOf('.');
        return dot > slash + 1 ? rel[..dot] : rel;
    }

    /// <summary>The file behind a resource path, or none. Paths that climb out of the folder never resolve.</summary>
    public string? FileOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string key = path.Replace('\\', '/').TrimStart('/');
        return Index.TryGetValue(key, out var file) ? file : null;
    }

    public bool Exists(string path) => FileOf(path) != null;

    public string? LoadText(string path)
    {
        var f = FileOf(path);
        return f == null ? null : File.ReadAllText(f);
    }

    public byte[]? LoadBytes(string path)
    {
        var f = FileOf(path);
        return f == null ? null : File.ReadAllBytes(f);
    }

    /// <summary>Resource paths (without extension) under a folder.</summary>
    public IEnumerable<string> List(string folder)
    {
        string prefix = folder.TrimEnd('/') + "/";
        return Index.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && StripExtension(k) == k);
    }

    /// <summary>Forgets the file index (after files were added in tests).</summary>
    public void Refresh() => index = null;
}

/// <summary>The running game's built-in resources.</summary>
public static class Resources
{
    public static string? LoadText(string path) => World.Current.resources.LoadText(path);
    public static byte[]? LoadBytes(string path) => World.Current.resources.LoadBytes(path);
    public static bool Exists(string path) => World.Current.resources.Exists(path);
    public static IEnumerable<string> List(string folder) => World.Current.resources.List(folder);

    /// <summary>
    /// Frees the meshes and textures that no object of a loaded scene holds any more (the renderer's copies,
    /// and the textures and materials made by path). The work is done at the end of the frame; the
    /// operation is done then.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var world = World.Current;
        var op = new AsyncOperation();
        Action? run = null;
        run = () =>
        {
            world.AfterLateUpdate -= run;
            RenderWorld.For(world).UnloadUnused();
            op.Complete();
        };
        world.AfterLateUpdate += run;
        return op;
    }
}
