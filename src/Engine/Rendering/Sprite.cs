using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// A region of a texture shown as a flat picture: the region in pixels (from the lower-left corner of the
/// texture), the pivot as a fraction of the region (0.5, 0.5 is its centre) and the pixels per world unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, name);
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string name = "") =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    /// <summary>A whole PNG resource as one sprite (pivot in the centre), loaded once per world; none when missing.</summary>
    public static Sprite? Load(string resourcePath, float pixelsPerUnit = 100f)
    {
        var cache = RenderWorld.Current.spriteCache;
        string key = resourcePath + "@" + pixelsPerUnit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cache.TryGetValue(key, out var s)) return s;
        var tex = Texture2D.Load(resourcePath);
        s = tex == null ? null : Create(tex, pixelsPerUnit, resourcePath);
        cache[key] = s;
        return s;
    }

    public string name { get; set; }
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The local box of the picture: it lies in the object's x-y plane.</summary>
    public Bounds bounds
    {
        get
        {
            var s = size;
            float x0 = -pivot.X * s.X, y0 = -pivot.Y * s.Y;
            return Bounds.FromMinMax(new Vector3(x0, y0, 0f), new Vector3(x0 + s.X, y0 + s.Y, 0f));
        }
    }

    /// <summary>The region in texture coordinates (0..1, from the lower-left corner).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public override string ToString() => $"Sprite '{name}' {rect}";
}

/// <summary>Sprites cut from one texture, found by index or by name (inline text sprites use the index).</summary>
public sealed class SpriteSheet
{
    private readonly List<Sprite> sprites = new();
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    public SpriteSheet(Texture texture, string name = "")
    {
        this.texture = texture;
        this.name = name;
    }

    public string name { get; }
    public Texture texture { get; }
    public int Count => sprites.Count;
    public Sprite this[int index] => sprites[index];
    public IReadOnlyList<Sprite> Sprites => sprites;

    public Sprite Add(string spriteName, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        var s = Sprite.Create(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, spriteName);
        byName.TryAdd(spriteName, sprites.Count);
        sprites.Add(s);
        return s;
    }

    public Sprite? Get(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;

    public Sprite? Find(string spriteName) => byName.TryGetValue(spriteName, out int i) ? sprites[i] : null;

    public int IndexOf(string spriteName) => byName.TryGetValue(spriteName, out int i) ? i : -1;

    /// <summary>
    /// A sheet from resources: the PNG at <paramref name="resourcePath"/> and beside it the text resource
    /// <c>resourcePath + ".sheet"</c> (e.g. "icons.sheet.txt"), one sprite a line:
    /// <c>name x y width height [pivotX pivotY]</c>, the region in pixels from the picture's top-left corner
    /// (as image editors show it), the pivot as fractions (default 0.5 0.5). Blank lines and lines starting
    /// with '#' are skipped; a line that does not read is skipped with a warning. Without the text the
    /// whole picture is one sprite. A missing picture gives none.
    /// </summary>
    public static SpriteSheet? Load(string resourcePath, float pixelsPerUnit = 100f)
    {
        var tex = Texture2D.Load(resourcePath);
        if (tex == null) return null;
        var sheet = new SpriteSheet(tex, resourcePath);
        var text = Resources.LoadText(resourcePath + ".sheet");
        if (text == null)
        {
            sheet.Add(resourcePath, new Rect(0, 0, tex.width, tex.height), null, pixelsPerUnit);
            return sheet;
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            float[] v = new float[6];
            v[4] = v[5] = 0.5f;
            bool ok = f.Length is 5 or 7;
            for (int i = 1; ok && i < f.Length; i++)
                ok = float.TryParse(f[i], System.Globalization.NumberStyles.Float, inv, out v[i - 1]);
            if (!ok || v[2] <= 0f || v[3] <= 0f)
            {
                EngineLog.Warning($"[SpriteSheet] {resourcePath}.sheet line {lineNo} does not read as 'name x y width height [pivotX pivotY]'.");
                continue;
            }
            sheet.Add(f[0], new Rect(v[0], tex.height - v[1] - v[3], v[2], v[3]), new Vector2(v[4], v[5]), pixelsPerUnit);
        }
        return sheet;
    }

    /// <summary>The first sprite whose name starts with the prefix, or none.</summary>
    public Sprite? FindByPrefix(string prefix)
    {
        foreach (var s in sprites)
            if (s.name.StartsWith(prefix, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// Cuts the texture into a grid of equal cells, left to right and top row first; names are used in that
    /// order (missing names become "name_index").
    /// </summary>
    public static SpriteSheet Grid(Texture texture, int columns, int rows, IReadOnlyList<string>? names = null, float pixelsPerUnit = 100f, string sheetName = "")
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "a grid needs at least one cell");
        var sheet = new SpriteSheet(texture, sheetName);
        float cw = (float)texture.width / columns, ch = (float)texture.height / rows;
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
        {
            int i = r * columns + c;
            string n = names != null && i < names.Count ? names[i] : $"{sheetName}_{i}";
            sheet.Add(n, new Rect(c * cw, texture.height - (r + 1) * ch, cw, ch), null, pixelsPerUnit);
        }
        return sheet;
    }
}
