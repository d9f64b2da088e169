using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// A shader and the values it is drawn with. Values are set by property name; setting a property the
/// shader does not declare does nothing, and reading one gives the default of its kind.
/// A renderer's <c>sharedMaterial</c> may be used by many renderers; its <c>material</c> is a copy of
/// its own, made the first time it is asked for.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string MainTexSTProperty = "_MainTex_ST";

    private static readonly int colorId = Shader.PropertyToID(ColorProperty);
    private static readonly int mainTexId = Shader.PropertyToID(MainTexProperty);
    private static readonly int mainTexStId = Shader.PropertyToID(MainTexSTProperty);

    private Shader shaderRef;
    internal readonly PropertyBag values = new();
    private int queueOverride = -1;
    private int shaderChanges;

    public Material(Shader shader)
    {
        shaderRef = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A material of the shader of that name; an unknown name gives the unlit colour shader and a warning.</summary>
    public Material(string shaderName) : this(ResolveShader(shaderName))
    {
    }

    /// <summary>A copy: same shader, same values.</summary>
    public Material(Material source)
    {
        shaderRef = source.shaderRef;
        name = source.name;
        queueOverride = source.queueOverride;
        values.CopyFrom(source.values);
    }

    /// <summary>The shared material registered under a path (<see cref="GeneratedAssets"/>); none when there is none.</summary>
    public static Material? Load(string path) => GeneratedAssets.LoadMaterial(path);

    /// <summary>Every texture the material sets itself (not the globals or defaults).</summary>
    public void CollectTextures(HashSet<Texture> into)
    {
        foreach (var kv in values)
            if (kv.Value.type == ShaderPropertyType.Texture && kv.Value.texture != null) into.Add(kv.Value.texture);
    }

    private static Shader ResolveShader(string name)
    {
        var s = Shader.Find(name);
        if (s != null) return s;
        EngineLog.Warning($"[Material] no shader named '{name}'; using {BuiltinShaders.UnlitColor}.");
        return Shader.Find(BuiltinShaders.UnlitColor)!;
    }

    public string name { get; set; }

    /// <summary>Changing the shader keeps the stored values; those the new shader lacks are simply not used.</summary>
    public Shader shader
    {
        get => shaderRef;
        set
        {
            if (value == null || value == shaderRef) return;
            shaderRef = value;
            shaderChanges++;
        }
    }

    /// <summary>Changes whenever the shader or a value changes (renderers use it to know when to rebind).</summary>
    public int version => values.version + shaderChanges * 1_000_003;

    public int renderQueue
    {
        get => queueOverride >= 0 ? queueOverride : shaderRef.renderQueue;
        set => queueOverride = value;
    }

    public bool HasProperty(string name) => shaderRef.HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => shaderRef.HasProperty(id);

    // ------------------------------------------------------------------ set

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);

    public void SetColor(int id, Color c)
    {
        if (Declares(id, ShaderPropertyType.Color, ShaderPropertyType.Vector)) values.Set(id, ShaderPropertyType.Color, new Vector4(c.r, c.g, c.b, c.a));
    }

    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);

    public void SetFloat(int id, float v)
    {
        if (Declares(id, ShaderPropertyType.Float)) values.Set(id, ShaderPropertyType.Float, new Vector4(v, 0f, 0f, 0f));
    }

    public void SetInt(string name, int v) => SetFloat(name, v);

    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);

    public void SetVector(int id, Vector4 v)
    {
        if (Declares(id, ShaderPropertyType.Vector, ShaderPropertyType.Color)) values.Set(id, ShaderPropertyType.Vector, v);
    }

    public void SetMatrix(string name, Matrix4x4 m) => SetMatrix(Shader.PropertyToID(name), m);

    public void SetMatrix(int id, Matrix4x4 m)
    {
        if (Declares(id, ShaderPropertyType.Matrix)) values.SetMatrix(id, m);
    }

    public void SetTexture(string name, Texture? t) => SetTexture(Shader.PropertyToID(name), t);

    public void SetTexture(int id, Texture? t)
    {
        if (Declares(id, ShaderPropertyType.Texture)) values.SetTexture(id, t);
    }

    private bool Declares(int id, ShaderPropertyType a, ShaderPropertyType? b = null)
    {
        var p = shaderRef.GetProperty(id);
        return p != null && (p.type == a || p.type == b);
    }

    // ------------------------------------------------------------------ get

    /// <summary>The value in force: the material's own, else the global value, else the shader's default.</summary>
    public bool TryGetValue(int id, out PropertyValue value)
    {
        var p = shaderRef.GetProperty(id);
        if (p == null)
        {
            value = default;
            return false;
        }
        if (values.TryGet(id, out value)) return true;
        if (World.Exists && RenderWorld.Current.globals.TryGet(id, out value)) return true;
        value = new PropertyValue { type = p.type, vector = p.defaultVector, matrix = p.defaultMatrix };
        return true;
    }

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id) => TryGetValue(id, out var v) ? new Color(v.vector.X, v.vector.Y, v.vector.Z, v.vector.W) : default;

    public float GetFloat(string name) => TryGetValue(Shader.PropertyToID(name), out var v) ? v.vector.X : 0f;

    public int GetInt(string name) => (int)GetFloat(name);

    public Vector4 GetVector(string name) => TryGetValue(Shader.PropertyToID(name), out var v) ? v.vector : Vector4.Zero;

    public Matrix4x4 GetMatrix(string name) => TryGetValue(Shader.PropertyToID(name), out var v) ? v.matrix : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => TryGetValue(Shader.PropertyToID(name), out var v) ? v.texture : null;

    public Texture? GetTexture(int id) => TryGetValue(id, out var v) ? v.texture : null;

    // ------------------------------------------------------------------ the main colour and texture

    public Color color
    {
        get => GetColor(colorId);
        set => SetColor(colorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(mainTexId);
        set => SetTexture(mainTexId, value);
    }

    /// <summary>Offset of the main texture's coordinates (kept with the scale in "_MainTex_ST" as scale.xy, offset.zw).</summary>
    public Vector2 mainTextureOffset
    {
        get
        {
            var st = MainST();
            return new Vector2(st.Z, st.W);
        }
        set
        {
            var st = MainST();
            SetVector(mainTexStId, new Vector4(st.X, st.Y, value.X, value.Y));
        }
    }

    public Vector2 mainTextureScale
    {
        get
        {
            var st = MainST();
            return new Vector2(st.X, st.Y);
        }
        set
        {
            var st = MainST();
            SetVector(mainTexStId, new Vector4(value.X, value.Y, st.Z, st.W));
        }
    }

    private Vector4 MainST() => TryGetValue(mainTexStId, out var v) ? v.vector : new Vector4(1f, 1f, 0f, 0f);

    public void CopyPropertiesFromMaterial(Material other) => values.CopyFrom(other.values);

    public override string ToString() => $"{name} ({shaderRef.name})";
}
