using System.Numerics;

namespace Tarvik.Engine;

public enum ShaderPropertyType { Color, Float, Vector, Matrix, Texture }

/// <summary>How a shader's output is combined with what is already drawn.</summary>
public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>One value a shader reads, with the value it has when no material sets it.</summary>
public sealed class ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type)
    {
        this.name = name;
        this.type = type;
        id = Shader.PropertyToID(name);
    }

    public string name { get; }
    public ShaderPropertyType type { get; }
    public int id { get; }
    public Vector4 defaultVector { get; init; }
    public Matrix4x4 defaultMatrix { get; init; } = Matrix4x4.Identity;

    /// <summary>
    /// A vector that holds a world direction or position. The renderer carries it into the graphics
    /// library's space (z negated) together with the geometry, so game code writes plain world vectors.
    /// </summary>
    public bool worldSpace { get; init; }

    /// <summary>A texture property sampled as a cube map (a <c>samplerCube</c> in the shader).</summary>
    public bool cube { get; init; }
}

/// <summary>Render queues: opaque work first, then what blends over it.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A shader known by name: its GLSL 330 sources for the desktop renderer and the properties materials
/// may set. Shaders are registered once per process; <see cref="Find"/> looks them up by name.
/// Global values (<see cref="SetGlobalFloat"/> ...) belong to the current world.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> idNames = new();
    private readonly Dictionary<int, ShaderProperty> props = new();
    private readonly ShaderProperty[] propList;

    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderProperty> properties)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        propList = properties.ToArray();
        foreach (var p in propList) props[p.id] = p;
    }

    public string name { get; }

    /// <summary>
    /// A uniform the renderer fills itself when a shader declares it (as <c>uniform vec3 _CameraPos;</c>):
    /// the drawing camera's position in the shader's space, for view-dependent shading.
    /// </summary>
    public const string CameraPositionUniform = "_CameraPos";

    /// <summary>GLSL 330 vertex stage. Attributes: vertexPosition, vertexTexCoord, vertexNormal, vertexColor; uniforms: mvp, matModel, matNormal.</summary>
    public string vertexSource { get; }

    /// <summary>GLSL 330 fragment stage. The main texture is the sampler "texture0"; other properties are uniforms of their own name.</summary>
    public string fragmentSource { get; }

    public int renderQueue { get; init; } = RenderQueue.Geometry;
    public BlendMode blend { get; init; } = BlendMode.Opaque;
    public bool zWrite { get; init; } = true;

    /// <summary>The mesh is drawn with both faces (sprites, text, flat cards).</summary>
    public bool twoSided { get; init; }

    public IReadOnlyList<ShaderProperty> properties => propList;

    public bool HasProperty(int id) => props.ContainsKey(id);

    public bool HasProperty(string name) => ids.TryGetValue(name, out int id) && props.ContainsKey(id);

    public ShaderProperty? GetProperty(int id) => props.TryGetValue(id, out var p) ? p : null;

    // ------------------------------------------------------------------ registry

    /// <summary>Adds (or replaces) a shader under its name.</summary>
    public static void Register(Shader shader)
    {
        lock (byName) byName[shader.name] = shader;
    }

    /// <summary>The shader of that name, or none.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (byName) return byName.TryGetValue(name, out var s) ? s : null;
    }

    public static IReadOnlyCollection<string> RegisteredNames
    {
        get
        {
            BuiltinShaders.EnsureRegistered();
            lock (byName) return byName.Keys.ToArray();
        }
    }

    /// <summary>A process-wide number for a property name; the same name always gives the same number.</summary>
    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = idNames.Count;
            idNames.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string IDToName(int id)
    {
        lock (ids) return id >= 0 && id < idNames.Count ? idNames[id] : "";
    }

    // ------------------------------------------------------------------ global values

    private static PropertyBag Globals => RenderWorld.Current.globals;

    public static void SetGlobalFloat(string name, float value) => Globals.Set(PropertyToID(name), ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public static void SetGlobalColor(string name, Color value) => Globals.Set(PropertyToID(name), ShaderPropertyType.Color, new Vector4(value.r, value.g, value.b, value.a));
    public static void SetGlobalVector(string name, Vector4 value) => Globals.Set(PropertyToID(name), ShaderPropertyType.Vector, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);

    public static float GetGlobalFloat(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.vector.X : 0f;
    public static Vector4 GetGlobalVector(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.vector : Vector4.Zero;
    public static Color GetGlobalColor(string name) => Globals.TryGet(PropertyToID(name), out var v) ? new Color(v.vector.X, v.vector.Y, v.vector.Z, v.vector.W) : Color.clear;
    public static Matrix4x4 GetGlobalMatrix(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.matrix : Matrix4x4.Identity;
    public static Texture? GetGlobalTexture(string name) => Globals.TryGet(PropertyToID(name), out var v) ? v.texture : null;
}

/// <summary>One stored shader value.</summary>
public struct PropertyValue
{
    public ShaderPropertyType type;
    public Vector4 vector;
    public Matrix4x4 matrix;
    public Texture? texture;
}

/// <summary>Values by property id; the store behind materials and the global values.</summary>
public sealed class PropertyBag
{
    private readonly Dictionary<int, PropertyValue> values = new();

    public int version { get; private set; }

    public int Count => values.Count;

    public void Set(int id, ShaderPropertyType type, Vector4 v)
    {
        values[id] = new PropertyValue { type = type, vector = v };
        version++;
    }

    public void SetMatrix(int id, Matrix4x4 m)
    {
        values[id] = new PropertyValue { type = ShaderPropertyType.Matrix, matrix = m };
        version++;
    }

    public void SetTexture(int id, Texture? t)
    {
        values[id] = new PropertyValue { type = ShaderPropertyType.Texture, texture = t };
        version++;
    }

    public bool TryGet(int id, out PropertyValue value) => values.TryGetValue(id, out value);

    public bool Remove(int id)
    {
        bool r = values.Remove(id);
        if (r) version++;
        return r;
    }

    public void CopyFrom(PropertyBag other)
    {
        values.Clear();
        foreach (var kv in other.values) values[kv.Key] = kv.Value;
        version++;
    }

    public Dictionary<int, PropertyValue>.Enumerator GetEnumerator() => values.GetEnumerator();
}
