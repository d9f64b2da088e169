using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvik.Engine;

/// <summary>One thing a camera draws this frame, with the keys it was sorted by.</summary>
public struct DrawItem
{
    public Renderer renderer;
    public int queue;
    public int sortingLayer;
    public int sortingOrder;

    /// <summary>Distance in front of the camera along its forward axis.</summary>
    public float depth;

    public int seq;
}

/// <summary>What one camera draws this frame, in order.</summary>
public sealed class CameraDrawList
{
    internal DrawItem[] items = new DrawItem[64];
    internal UInt128[] keys = new UInt128[64];

    public Camera camera { get; internal set; } = null!;

    /// <summary>Where it is drawn: none for the screen.</summary>
    public RenderTexture? target { get; internal set; }

    /// <summary>A one-off render asked for with <see cref="Camera.RenderOnce"/>.</summary>
    public bool oneShot { get; internal set; }

    internal Action<RenderTexture>? done;

    public int count { get; internal set; }

    // Slots written in earlier frames that may still hold renderers.
    private int written;

    public ReadOnlySpan<DrawItem> Items => new(items, 0, count);

    /// <summary>Empties the list for another frame.</summary>
    internal void Recycle()
    {
        written = Math.Max(written, count);
        count = 0;
        done = null;
        target = null;
        oneShot = false;
    }

    /// <summary>
    /// Forgets the renderers of earlier frames past this frame's items (all of them for a list not used
    /// this frame), so the pool never keeps a destroyed scene reachable.
    /// </summary>
    internal void DropStale(bool inUse)
    {
        int keep = inUse ? count : 0;
        written = Math.Max(written, count);
        if (written > keep) Array.Clear(items, keep, written - keep);
        written = keep;
        if (inUse) return;
        count = 0;
        camera = null!;
        target = null;
        done = null;
    }

    internal void Add(in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
        }
        keys[count] = SortKey(item);
        items[count++] = item;
    }

    internal void Sort() => Array.Sort(keys, items, 0, count);

    /// <summary>
    /// One number that orders the items: opaque before blended; opaque by queue, then near to far;
    /// blended by sorting layer, sorting order, queue, then far to near; ties by registration order.
    /// </summary>
    internal static UInt128 SortKey(in DrawItem d)
    {
        bool blended = d.queue > RenderQueue.AlphaTest + 50;
        ulong q = (ulong)Math.Clamp(d.queue, 0, 0xFFFF);
        ulong hi;
        uint depthKey = SortableDepth(d.depth);
        if (blended)
        {
            ulong layer = (ulong)(Math.Clamp(d.sortingLayer, short.MinValue, short.MaxValue) + 32768);
            ulong order = (ulong)(Math.Clamp(d.sortingOrder, short.MinValue, short.MaxValue) + 32768);
            hi = (1UL << 63) | (layer << 47) | (order << 31) | q;
            depthKey = ~depthKey;
        }
        else hi = q;
        ulong lo = ((ulong)depthKey << 32) | (uint)d.seq;
        return new UInt128(hi, lo);
    }

    // Float bits rearranged so that unsigned order is numeric order.
    private static uint SortableDepth(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(float.IsNaN(f) ? 0f : f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }
}

/// <summary>The draw lists of one frame, one per camera in drawing order (one-off renders first).</summary>
public sealed class FrameDrawLists
{
    private readonly List<CameraDrawList> pool = new();

    public int count { get; private set; }

    public CameraDrawList this[int index] => index < count ? pool[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Reset() => count = 0;

    internal CameraDrawList Next()
    {
        if (count == pool.Count) pool.Add(new CameraDrawList());
        var l = pool[count++];
        l.Recycle();
        return l;
    }

    /// <summary>After a frame is built: the pooled lists let go of what only earlier frames drew.</summary>
    internal void DropStale()
    {
        for (int i = 0; i < pool.Count; i++) pool[i].DropStale(i < count);
    }
}

/// <summary>
/// The drawing state of one world: its cameras and renderers, the global shader values, loaded textures
/// and fonts, one-off render requests and textures waiting to be freed. <see cref="BuildFrame"/> makes
/// the sorted draw lists; the desktop renderer draws them, tests and benchmarks read them.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<World, RenderWorld> table = new();

    private readonly World world;
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> sortedCameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<(Camera cam, RenderTexture target, Action<RenderTexture>? done)> requests = new();
    private readonly List<Texture> releases = new();
    private readonly FrameDrawLists frame = new();

    private int seqCounter;
    private int frameCounter;

    internal readonly PropertyBag globals = new();
    internal Action<Camera>? preRenderAll;

    private static readonly int LutStrengthId = Shader.PropertyToID(BuiltinShaders.LutStrength);
    private static readonly int LutTextureId = Shader.PropertyToID(BuiltinShaders.LutTexture);

    /// <summary>The world's bending controller while one is enabled.</summary>
    internal CurvedWorldController? curvedWorld;

    /// <summary>
    /// The bend that <paramref name="cam"/> draws with: false for cameras that do not draw the world and while no
    /// controller bends. The renderer hands it to the shaders; the draw lists test the bent boxes.
    /// </summary>
    public bool TryGetBend(Camera cam, out Vector3 pivot, out Vector2 scaledBend)
    {
        pivot = default;
        scaledBend = default;
        var c = curvedWorld;
        if (!cam.drawsWorld || c == null || c.destroyed) return false;
        return c.TryGetBend(out pivot, out scaledBend);
    }

    /// <summary>The grading strength <paramref name="cam"/> draws with: the global "_LutStrength" for world cameras, else 0.</summary>
    public float GradingStrength(Camera cam)
    {
        if (!cam.drawsWorld) return 0f;
        if (!globals.TryGet(LutStrengthId, out var v) || v.vector.X <= 0f) return 0f;
        return globals.TryGet(LutTextureId, out var t) && t.texture != null ? Math.Min(v.vector.X, 1f) : 0f;
    }
    internal readonly Dictionary<string, Texture2D?> textureCache = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Font?> fontCache = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Sprite?> spriteCache = new(StringComparer.Ordinal);
    internal string textLanguage = "";
    internal readonly Dictionary<string, Texture> generatedTextures = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Material> generatedMaterials = new(StringComparer.Ordinal);
    private readonly HashSet<object> resident = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> meshReleases = new();

    private RenderWorld(World world)
    {
        this.world = world;
        // Without a window nothing draws, but one-off renders still finish so callers can go on.
        world.AfterLateUpdate += () =>
        {
            if (Application.isHeadless && requests.Count > 0) BuildFrame();
        };
    }

    public static RenderWorld For(World world) => table.GetValue(world, w => new RenderWorld(w));

    public static RenderWorld Current => For(World.Current);

    public World World => world;

    public int rendererCount => renderers.Count;

    public int cameraCount => cameras.Count;

    public FrameDrawLists LastFrame => frame;

    // ------------------------------------------------------------------ registry

    internal void AddRenderer(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        r.seq = ++seqCounter;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            renderers[i] = renderers[last];
            renderers[i].registryIndex = i;
        }
        renderers.RemoveAt(last);
        r.registryIndex = -1;
        r.isVisible = false;
    }

    internal void AddCamera(Camera c)
    {
        if (cameras.Contains(c)) return;
        c.registrationSeq = ++seqCounter;
        cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal List<Camera> SortedCameras()
    {
        sortedCameras.Clear();
        foreach (var c in cameras)
            if (c.isActiveAndEnabled) sortedCameras.Add(c);
        // Few cameras: insertion sort by depth, then by when they were enabled.
        for (int i = 1; i < sortedCameras.Count; i++)
        {
            var c = sortedCameras[i];
            int j = i - 1;
            while (j >= 0 && (sortedCameras[j].depth > c.depth || (sortedCameras[j].depth == c.depth && sortedCameras[j].registrationSeq > c.registrationSeq)))
            {
                sortedCameras[j + 1] = sortedCameras[j];
                j--;
            }
            sortedCameras[j + 1] = c;
        }
        return sortedCameras;
    }

    internal Camera? MainCamera()
    {
        foreach (var c in SortedCameras())
            if (c.gameObject.tag == Camera.MainCameraTag) return c;
        return null;
    }

    internal void RequestRender(Camera cam, RenderTexture target, Action<RenderTexture>? done)
    {
        if (target.released) throw new InvalidOperationException($"Render texture '{target.name}' was released.");
        requests.Add((cam, target, done));
    }

    internal void QueueRelease(Texture t) => releases.Add(t);

    /// <summary>Render textures made in this world and not released yet.</summary>
    public int LiveRenderTextures { get; internal set; }

    /// <summary>Textures the renderer should free; the list is emptied by the call.</summary>
    public void DrainReleases(Action<Texture> free)
    {
        foreach (var t in releases) free(t);
        releases.Clear();
    }

    /// <summary>Textures and meshes the renderer should free; both lists are emptied by the call.</summary>
    public void DrainReleases(Action<Texture> free, Action<Mesh> freeMesh)
    {
        DrainReleases(free);
        foreach (var m in meshReleases) freeMesh(m);
        meshReleases.Clear();
    }

    // ------------------------------------------------------------------ resident assets

    /// <summary>A renderer backend calls this when it uploads a mesh, so that an unused one can be freed later.</summary>
    public void NoteResident(Mesh mesh) => resident.Add(mesh);

    /// <summary>A renderer backend calls this when it uploads a texture or cube map (not render targets).</summary>
    public void NoteResident(Texture texture)
    {
        if (texture is not RenderTexture) resident.Add(texture);
    }

    /// <summary>Meshes and textures the backend holds a copy of.</summary>
    public int residentCount => resident.Count;

    public bool IsResident(object asset) => resident.Contains(asset);

    /// <summary>
    /// Frees what no object of a loaded scene holds (active or not, and not on its way out): the backend's copies of meshes and
    /// textures are queued for release, and textures and materials made by path are forgotten, so the
    /// next lookup makes them anew. A freed asset that is drawn again is simply uploaded again.
    /// Returns the number of backend copies queued.
    /// </summary>
    internal int UnloadUnused()
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var root in world.LoadedRoots())
        {
            if (root.destroyed) continue;
            foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                if (r.destroyed || World.PendingDestroy(r.gameObject)) continue;
                var m = r.sharedMaterial;
                materials.Add(m);
                m.CollectTextures(textures);
                if (r is MeshRenderer mr && mr.mesh != null) meshes.Add(mr.mesh);
                if (r is SpriteRenderer sr && sr.sprite?.texture != null) textures.Add(sr.sprite.texture);
            }
        }
        foreach (var kv in globals)
            if (kv.Value.texture != null) textures.Add(kv.Value.texture);

        int queued = 0;
        foreach (var asset in resident.ToArray())
        {
            if (asset is Mesh mesh && !meshes.Contains(mesh))
            {
                resident.Remove(mesh);
                meshReleases.Add(mesh);
                queued++;
            }
            else if (asset is Texture tex && !textures.Contains(tex))
            {
                resident.Remove(tex);
                releases.Add(tex);
                queued++;
            }
        }
        foreach (var key in generatedTextures.Where(kv => !textures.Contains(kv.Value)).Select(kv => kv.Key).ToArray())
            generatedTextures.Remove(key);
        foreach (var key in generatedMaterials.Where(kv => !materials.Contains(kv.Value)).Select(kv => kv.Key).ToArray())
            generatedMaterials.Remove(key);
        foreach (var key in textureCache.Where(kv => kv.Value == null || !textures.Contains(kv.Value)).Select(kv => kv.Key).ToArray())
            textureCache.Remove(key);
        return queued;
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// Runs the cameras' pre-render hooks and builds this frame's draw lists: one-off renders first, then
    /// every enabled camera by depth. One-off renders count as done once built; the renderer draws them
    /// before the screen.
    /// </summary>
    public FrameDrawLists BuildFrame()
    {
        frame.Reset();
        int f = ++frameCounter;
        for (int i = 0; i < renderers.Count; i++) renderers[i].isVisible = false;

        for (int i = 0; i < requests.Count; i++)
        {
            var (cam, target, done) = requests[i];
            if (target.released || cam.destroyed) continue;
            cam.RaisePreRender();
            var list = frame.Next();
            list.oneShot = true;
            list.target = target;
            list.done = done;
            // The camera sees through the texture's shape while it is drawn into it.
            var saved = cam.targetTexture;
            cam.targetTexture = target;
            Fill(list, cam, f);
            cam.targetTexture = saved;
        }
        requests.Clear();

        var cams = SortedCameras();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.targetTexture is { released: true }) continue;
            cam.RaisePreRender();
            var list = frame.Next();
            list.target = cam.targetTexture;
            Fill(list, cam, f);
        }

        for (int i = 0; i < frame.count; i++)
        {
            var l = frame[i];
            if (l.target != null) l.target.renderCount++;
            if (l.done != null && l.target != null)
            {
                try
                {
                    l.done(l.target);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"Render-texture callback threw: {e}");
                }
            }
        }
        frame.DropStale();
        return frame;
    }

    private void Fill(CameraDrawList list, Camera cam, int f)
    {
        list.camera = cam;
        var view = cam.worldToCameraMatrix;
        int mask = cam.cullingMask;
        float near = cam.nearClipPlane, far = cam.farClipPlane;
        bool ortho = cam.orthographic;
        float aspect = cam.aspect;
        float halfH = ortho ? cam.orthographicSize : MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad);
        float halfW = halfH * aspect;
        var eye = cam.transform.position;
        bool bent = TryGetBend(cam, out var pivot, out var bend);
        var volume = ViewVolume.Of(view, near, far, ortho, halfW, halfH);

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (!r.HasContent) continue;
            r.Prepare(f);
            if (r.clippedAway) continue;

            if (r.minDrawDistance > 0f || r.maxDrawDistance < float.PositiveInfinity)
            {
                var at = r.worldMatrix.Translation;
                var farAt = r.maxDrawDistanceFrom is { } from ? Vector3.Transform(from, r.worldMatrix) : at;
                if (bent && r.bendsWithWorld)
                {
                    at = CurvedWorldController.Bend(at, pivot, bend);
                    farAt = CurvedWorldController.Bend(farAt, pivot, bend);
                }
                if (Vector3.DistanceSquared(at, eye) < r.minDrawDistance * r.minDrawDistance) continue;
                if (Vector3.DistanceSquared(farAt, eye) >= r.maxDrawDistance * r.maxDrawDistance) continue;
            }

            // The world box (as drawn, bent) against the view's planes; its centre's depth orders the draws.
            var box = bent && r.bendsWithWorld ? CurvedWorldController.BendBounds(r.worldBounds, pivot, bend) : r.worldBounds;
            if (volume.Excludes(box)) continue;
            var c = Vector3.Transform(box.center, view);

            var mat = r.sharedMaterial;
            r.isVisible = true;
            list.Add(new DrawItem
            {
                renderer = r,
                queue = mat.renderQueue,
                sortingLayer = r.sortingLayer,
                sortingOrder = r.sortingOrder,
                depth = c.Z,
                seq = r.seq,
            });
        }
        list.Sort();
    }
}
