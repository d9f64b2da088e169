using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// The distance fog of the lit shader, set as world globals. A scene that wants fog puts a
/// <see cref="SceneFog"/> on one of its objects; the fog ends with that object, so other scenes stay clear.
/// </summary>
public static class Fog
{
    /// <summary>
    /// Fog of <paramref name="color"/> that is about two-thirds thick <paramref name="distance"/> units past
    /// <paramref name="start"/>, thinning with height by <paramref name="heightFalloff"/> per unit.
    /// </summary>
    public static void Set(Color color, float distance, float start = 0f, float heightFalloff = 0f)
    {
        Shader.SetGlobalColor(BuiltinShaders.FogColor, color);
        Shader.SetGlobalVector(BuiltinShaders.FogParams, new Vector4(distance > 0f ? 1f / distance : 0f, start, heightFalloff, 0f));
    }

    /// <summary>No fog.</summary>
    public static void Clear() => Shader.SetGlobalVector(BuiltinShaders.FogParams, Vector4.Zero);

    /// <summary>How much fog covers a point <paramref name="distance"/> from the camera at <paramref name="height"/> (0 clear, 1 fog), as the lit shader computes it.</summary>
    public static float Amount(float distance, float height, Vector4 fogParams, float strength = 1f)
    {
        if (fogParams.X <= 0f) return 0f;
        float d = MathF.Max(distance - fogParams.Y, 0f) * fogParams.X;
        float f = (1f - MathF.Exp(-d * d)) * MathF.Exp(-MathF.Max(height, 0f) * fogParams.Z);
        return Math.Clamp(f * strength, 0f, 1f);
    }
}

/// <summary>Sets the fog when it starts (before the first frame is drawn) and clears it when its object goes.</summary>
public sealed class SceneFog : Component
{
    public Color color = Color.white;
    public float distance = 900f;
    public float start;
    public float heightFalloff;

    protected override void Start() => Fog.Set(color, distance, start, heightFalloff);

    protected override void OnDestroy() => Fog.Clear();
}

/// <summary>
/// Soft contact shadows: a dark, blurred rounded patch lying just above the ground under an object
/// (vehicles, gantry legs and beams). Drawn blended, so it darkens whatever lies below.
/// </summary>
public static class ContactShadow
{
    private const string TextureKey = "ContactShadow";

    /// <summary>A white picture whose alpha falls smoothly from the middle to the edge of a rounded rectangle.</summary>
    public static Texture2D Picture(int width = 64, int height = 64, float softness = 0.45f)
    {
        var t = new Texture2D(width, height) { name = "contact-shadow", filterMode = FilterMode.Trilinear };
        float s = Math.Clamp(softness, 0.05f, 1f);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Distance to the edge in 0..1 over the shorter half-size, rounded at the corners.
            float u = MathF.Abs((x + 0.5f) / width * 2f - 1f), v = MathF.Abs((y + 0.5f) / height * 2f - 1f);
            float du = MathF.Max(u - (1f - s), 0f) / s, dv = MathF.Max(v - (1f - s), 0f) / s;
            float d = Math.Clamp(MathF.Sqrt(du * du + dv * dv), 0f, 1f);
            float a = 1f - d * d * (3f - 2f * d);
            t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A shadow patch of <paramref name="size"/> (x across, y along z) under <paramref name="parent"/>, centred at
    /// <paramref name="localCentre"/>, as dark as <paramref name="opacity"/> in the middle.
    /// </summary>
    public static MeshRenderer Add(Transform parent, Vector2 size, Vector3 localCentre, float opacity = 0.55f, string name = "Shadow") =>
        Add(parent, name, opacity, [(size, localCentre, 1f)]);

    /// <summary>
    /// Several shadow patches of one object in one mesh (one draw): each patch of its size (x across, y along z) at
    /// its centre, as dark as <paramref name="opacity"/> times its own strength. Dark patches over each other come
    /// out the same whichever is drawn first.
    /// </summary>
    public static MeshRenderer Add(Transform parent, string name, float opacity, IReadOnlyList<(Vector2 size, Vector3 centre, float strength)> patches)
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = patches.Count == 1 ? patches[0].centre : Vector3.Zero;
        var b = new MeshBuilder();
        foreach (var (size, centre, strength) in patches)
        {
            var c = patches.Count == 1 ? Vector3.Zero : centre;
            var col = new Color32(255, 255, 255, (byte)Math.Clamp(MathF.Round(strength * 255f), 0f, 255f));
            float hx = size.X / 2f, hz = size.Y / 2f;
            int i0 = b.AddVertex(c + new Vector3(-hx, 0f, -hz), Vector3.UnitY, new Vector2(0f, 0f), col);
            int i1 = b.AddVertex(c + new Vector3(-hx, 0f, hz), Vector3.UnitY, new Vector2(0f, 1f), col);
            int i2 = b.AddVertex(c + new Vector3(hx, 0f, hz), Vector3.UnitY, new Vector2(1f, 1f), col);
            int i3 = b.AddVertex(c + new Vector3(hx, 0f, -hz), Vector3.UnitY, new Vector2(1f, 0f), col);
            b.AddTriangle(i0, i1, i2);
            b.AddTriangle(i0, i2, i3);
        }
        o.AddComponent<MeshFilter>().sharedMesh = b.Build(name);
        var mr = o.AddComponent<MeshRenderer>();
        var tex = GeneratedTexture();
        mr.sharedMaterial = new Material(BuiltinShaders.TransparentTint) { name = name, color = new Color(0f, 0f, 0f, opacity), mainTexture = tex };
        return mr;
    }

    private static Texture2D GeneratedTexture()
    {
        var rw = RenderWorld.For(World.Current);
        if (rw.generatedTextures.TryGetValue(TextureKey, out var t) && t is Texture2D tex) return tex;
        tex = Picture();
        rw.generatedTextures[TextureKey] = tex;
        return tex;
    }
}
