using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleEmitter"/> on its object as quads that face the
/// camera: just before the main camera (or, without one, the first camera) builds its draw list, the
/// quads are rebuilt into a mesh that the object's <see cref="MeshRenderer"/> draws, each quad the
/// particle's size and colour over a soft round picture. Added automatically as needed: a mesh
/// filter and renderer, and an alpha-blended material of its own.
/// </summary>
public sealed class ParticleQuads : Component, IOwnsState
{
    private static Texture2D? softDot;
    private ParticleEmitter? emitter;
    private MeshFilter? filter;
    private MeshRenderer? meshRenderer;
    private Mesh? mesh;
    private int builtFrame = int.MinValue;
    private Action<Camera>? hook;

    /// <summary>The quads add their light to what is behind them (flames, sparks) instead of blending over it.</summary>
    public bool additive;

    /// <summary>The soft round picture the quads show unless the material is given another.</summary>
    public static Texture2D SoftDot => softDot ??= MakeSoftDot(32);

    // A copy is field by field: it builds its own quads into its own arrays, from its own camera hook.
    void IOwnsState.AfterCopy()
    {
        buffers = null;
        hook = null;
        builtFrame = int.MinValue;
    }

    protected override void Awake()
    {
        emitter = GetComponent<ParticleEmitter>();
        filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        mesh = new Mesh { name = name + " particles" };
        filter.sharedMesh = mesh;
        meshRenderer.sharedMaterial = new Material(additive ? VehicleShaders.Flare : BuiltinShaders.SpritesDefault) { name = "Particles", color = Color.white, mainTexture = SoftDot };
    }

    // The arrays are made for as many quads as the emitter holds at once when it runs steadily, with the scene,
    // so a burst during the race does not make them.
    protected override void Start()
    {
        emitter ??= GetComponent<ParticleEmitter>();
        if (emitter != null) BuffersFor(emitter.ExpectedLiveParticles);
    }

    protected override void OnEnable()
    {
        hook ??= OnCameraPreRender;
        Camera.onPreRender += hook;
    }

    protected override void OnDisable()
    {
        if (hook != null) Camera.onPreRender -= hook;
    }

    protected override void OnDestroy()
    {
        if (hook != null) Camera.onPreRender -= hook;
    }

    private void OnCameraPreRender(Camera cam)
    {
        if (!this.IsAlive() || !isActiveAndEnabled) return;
        var main = Camera.main;
        if (main != null && cam != main) return;
        if (builtFrame == Time.frameCount) return;
        builtFrame = Time.frameCount;
        Build(cam.transform.right, cam.transform.up);
    }

    /// <summary>Rebuilds the quads facing a viewer whose right and up directions (world space) are given.</summary>
    public void Build(Vector3 viewRight, Vector3 viewUp)
    {
        if (mesh == null) return;
        emitter ??= GetComponent<ParticleEmitter>();
        var ps = emitter?.Particles;
        int n = ps?.Count ?? 0;
        QuadBuffers buffers = BuffersFor(n);
        var verts = buffers.verts;
        var normals = buffers.normals;
        var uvs = buffers.uvs;
        var colours = buffers.colours;
        var tris = buffers.tris;
        if (n > 0)
        {
            var toLocal = transform.worldToLocalMatrix;
            bool world = emitter!.space == ParticleSpace.World;
            // Directions in the object's space, scale undone, so quads keep their world size.
            var r = Vector3.TransformNormal(viewRight, toLocal);
            var u = Vector3.TransformNormal(viewUp, toLocal);
            var facing = Vector3.Cross(u, r);
            facing = facing.LengthSquared() > 0f ? Vector3.Normalize(facing) : Vector3.UnitZ;
            for (int i = 0; i < n; i++)
            {
                var p = ps![i];
                var c = world ? Vector3.Transform(p.position, toLocal) : p.position;
                float h = p.size * 0.5f;
                int v = i * 4;
                verts[v] = c + (-r - u) * h;
                verts[v + 1] = c + (r - u) * h;
                verts[v + 2] = c + (r + u) * h;
                verts[v + 3] = c + (-r + u) * h;
                uvs[v] = new Vector2(0f, 0f);
                uvs[v + 1] = new Vector2(1f, 0f);
                uvs[v + 2] = new Vector2(1f, 1f);
                uvs[v + 3] = new Vector2(0f, 1f);
                Color32 col = p.color;
                for (int k = 0; k < 4; k++)
                {
                    normals[v + k] = facing;
                    colours[v + k] = col;
                }
                int t = i * 6;
                tris[t] = v;
                tris[t + 1] = v + 2;
                tris[t + 2] = v + 1;
                tris[t + 3] = v;
                tris[t + 4] = v + 3;
                tris[t + 5] = v + 2;
            }
        }
        mesh.SetData(verts, normals, uvs, tris, colours, n * 4, n * 6);
    }

    // One set of arrays, filled again every frame; the mesh uses their first quads. They grow (to the next
    // power of two) only when more particles live at once than ever before.
    private QuadBuffers? buffers;

    private sealed class QuadBuffers
    {
        public readonly Vector3[] verts;
        public readonly Vector3[] normals;
        public readonly Vector2[] uvs;
        public readonly Color32[] colours;
        public readonly int[] tris;
        public readonly int quads;

        public QuadBuffers(int quads)
        {
            this.quads = quads;
            verts = new Vector3[quads * 4];
            normals = new Vector3[quads * 4];
            uvs = new Vector2[quads * 4];
            colours = new Color32[quads * 4];
            tris = new int[quads * 6];
        }
    }

    private QuadBuffers BuffersFor(int quads)
    {
        if (buffers != null && buffers.quads >= quads) return buffers;
        return buffers = new QuadBuffers(quads <= 0 ? 0 : (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)quads), int.MaxValue / 6));
    }

    /// <summary>The mesh of the last build.</summary>
    public Mesh? Mesh => mesh;

    private static Texture2D MakeSoftDot(int size)
    {
        var t = new Texture2D(size, size) { name = "particle dot" };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - d, 0f, 1f);
            t.SetPixel(x, y, Color.white.WithAlpha(a * a * (3f - 2f * a)));
        }
        t.Apply();
        return t;
    }
}
