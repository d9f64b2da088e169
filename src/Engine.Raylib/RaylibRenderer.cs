using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Tarvik.Engine.Color;
using EMesh = Tarvik.Engine.Mesh;
using EShader = Tarvik.Engine.Shader;
using EMaterial = Tarvik.Engine.Material;
using ETexture = Tarvik.Engine.Texture;
using ETexture2D = Tarvik.Engine.Texture2D;
using ERenderTexture = Tarvik.Engine.RenderTexture;
using EFont = Tarvik.Engine.Font;
using EBlendMode = Tarvik.Engine.BlendMode;
using RTex = Raylib_cs.Texture2D;
using RFont = Raylib_cs.Font;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// Draws the engine's draw lists with raylib. This is the one place where the engine's left-handed
/// world meets raylib's right-handed one: every position, normal, direction and matrix has its z negated
/// here (a mirror), and triangle winding is reversed so front faces stay front faces.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly IGraphicsDevice device;

    /// <summary>A renderer drawing to the window through raylib.</summary>
    public RaylibRenderer() : this(new RaylibDevice())
    {
    }

    public RaylibRenderer(IGraphicsDevice device)
    {
        this.device = device;
    }

    private sealed class GpuShader
    {
        public Raylib_cs.Shader shader;
        public Raylib_cs.Material material;
        public readonly Dictionary<int, int> locations = new();
        public readonly List<(int propertyId, int map, bool cube)> extraMaps = new();
        public bool valid;
        public int cameraPosLocation = -1;
        public int curvedPivotLocation = -1;
        public int curvedBendLocation = -1;
        public int lutParamsLocation = -1;
        public Vector4 heldPivot, heldBend, heldLut;
        public bool worldHeld;

        /// <summary>The uniform values last sent to this program, by property index.</summary>
        public HeldValue[] held = [];
        public Vector3 heldCamera;
        public bool cameraHeld;

        private int[] propertyLocations = [];

        /// <summary>Each property's uniform location (or -1), by property index.</summary>
        public int[] PropertyLocations(IReadOnlyList<ShaderProperty> properties)
        {
            if (propertyLocations.Length == properties.Count) return propertyLocations;
            var locs = new int[properties.Count];
            for (int i = 0; i < locs.Length; i++)
                locs[i] = locations.TryGetValue(properties[i].id, out int loc) ? loc : -1;
            held = new HeldValue[locs.Length];
            return propertyLocations = locs;
        }
    }

    private struct HeldValue
    {
        public Vector4 vector;
        public Matrix4x4 matrix;
        public bool set;
    }

    // raylib binds material map i to the sampler at shader location MapDiffuse + i; maps 7 to 9 as cube maps.
    private const int MapDiffuseLocation = 15;
    private static readonly int[] FlatMaps = [1, 2, 3, 4, 5, 6, 10, 11];
    private static readonly int[] CubeMaps = [7, 8, 9];

    private sealed class GpuTexture
    {
        public RTex texture;
        public RenderTexture2D target;
        public bool isTarget;
        public int version = -1;
    }

    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh mesh;
        public int version = -1;
        public bool valid;
    }

    private sealed class Atlas
    {
        public RFont font;
        public readonly Dictionary<int, int> index = new();
        public float unitsToPixels;
        public int ascentPixels;
    }

    private sealed class GpuFont
    {
        public readonly Dictionary<int, Atlas> atlases = new();

        /// <summary>The font's atlas sizes in rising order, and the list they were taken from.</summary>
        public int[] sortedSizes = Array.Empty<int>();
        public IReadOnlyList<int>? sizesSource;

        /// <summary>The glyph set the atlases were baked from; a new set means baking again.</summary>
        public IReadOnlyList<int>? bakedSet;
    }

    private readonly Dictionary<EShader, GpuShader> shaders = new();
    private readonly List<GpuTexture> textures = new();
    private readonly List<GpuMesh> meshes = new();
    private readonly List<Atlas> atlases = new();

    // How the main texture's coordinates are read: sprites and text bring their own, meshes use the
    // material's scale and offset, which for render textures (stored bottom-up) run the other way.
    private enum BindMode { Flat, MeshTexture, MeshRenderTexture }

    private static readonly int MainTexST = EShader.PropertyToID(EMaterial.MainTexSTProperty);

    private EMaterial? boundMaterial;
    private BindMode boundMode;
    private int boundVersion;
    private int boundGlobals;
    private bool boundStraight;

    // The mesh being drawn keeps straight in a bent world (a backdrop that moves with the bend itself).
    private bool drawStraight;
    private GpuShader? boundShader;
    private RectClip? boundClip;
    private bool clipActive;
    private (int x, int y, int w, int h) viewport;
    private int targetHeight;
    private RenderWorld? residentWorld;
    private Vector3 cameraPosition;

    // The camera's world bend and grading (graphics library axes); meshes get them, sprites and text never.
    private Vector4 cameraPivot;
    private Vector4 cameraBend;
    private Vector4 cameraLut;

    /// <summary>Mesh draw calls in the last frame drawn.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>Vertices of the meshes drawn in the last frame (what the graphics driver shades).</summary>
    public long MeshVertices { get; private set; }

    // ------------------------------------------------------------------ space conversion

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>An engine row-vector matrix as a raylib model matrix in raylib's space.</summary>
    private static Matrix4x4 ToRaylib(in Matrix4x4 engineMatrix) => Matrix4x4.Transpose(MirrorZ * engineMatrix * MirrorZ);

    private static Raylib_cs.Color ToRl(EColor c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Builds and draws the world's frame; false when no camera drew to the screen.</summary>
    public bool DrawFrame(World world)
    {
        var rw = RenderWorld.For(world);
        // A frame after a large release (a scene unloaded), when the driver has let go of its copies too, the C heap
        // hands the pages they held back to the system: left to itself it keeps them, resident, as free space.
        if (releasedBytes >= TrimAfterReleasedBytes)
        {
            NativeHeap.Trim();
            releasedBytes = 0;
        }
        rw.DrainReleases(Free, FreeMesh);
        residentWorld = rw;
        MeshDraws = 0;
        MeshVertices = 0;
        AllocationProbe.Begin("RenderWorld.BuildFrame");
        var frame = rw.BuildFrame();
        AllocationProbe.End();

        for (int i = 0; i < frame.count; i++)
        {
            var list = frame[i];
            if (list.target == null) continue;
            var gpu = TargetOf(list.target);
            device.BeginTarget(gpu.target);
            var cam = list.camera;
            var saved = cam.targetTexture;
            cam.targetTexture = list.target;
            DrawCamera(list, list.target.width, list.target.height);
            cam.targetTexture = saved;
            device.EndTarget();
        }

        bool any = false;
        int w = device.RenderWidth, h = device.RenderHeight;
        for (int i = 0; i < frame.count; i++)
        {
            var list = frame[i];
            if (list.target != null) continue;
            DrawCamera(list, w, h);
            any = true;
        }
        Restore2D(w, h);
        BakeMissedCharacters();
        return any;
    }

    private void Restore2D(int w, int h)
    {
        device.Flush();
        device.EndShader();
        device.SetScissorTest(false);
        device.Viewport(0, 0, w, h);
        device.SetProjection(Raymath.MatrixOrtho(0, device.ScreenWidth, device.ScreenHeight, 0, 0, 1));
        device.SetModelView(Matrix4x4.Identity);
        device.SetDepthTest(false);
        device.SetDepthMask(true);
        device.SetBackfaceCulling(true);
        device.SetBlend(Raylib_cs.BlendMode.Alpha);
        boundMaterial = null;
        boundShader = null;
    }

    private void DrawCamera(CameraDrawList list, int targetW, int targetH)
    {
        var cam = list.camera;
        device.Flush();
        var r = cam.rect;
        int x0 = (int)MathF.Round(Math.Clamp(r.xMin, 0f, 1f) * targetW), y0 = (int)MathF.Round(Math.Clamp(r.yMin, 0f, 1f) * targetH);
        int x1 = (int)MathF.Round(Math.Clamp(r.xMax, 0f, 1f) * targetW), y1 = (int)MathF.Round(Math.Clamp(r.yMax, 0f, 1f) * targetH);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        viewport = (x0, y0, w, h);
        targetHeight = targetH;

        device.Viewport(x0, y0, w, h);
        device.SetScissorTest(true);
        device.Scissor(x0, y0, w, h);
        device.SetDepthMask(true);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                device.ClearColor(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                device.ClearDepth();
                break;
        }

        float aspect = (float)w / h;
        var t = cam.transform;
        Matrix4x4 proj = cam.orthographic
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane)
            : Raymath.MatrixPerspective(cam.fieldOfView * MathEx.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane);
        var pos = t.position;
        cameraPosition = Mirror(pos);
        var rw = RenderWorld.Current;
        if (rw.TryGetBend(cam, out var pivot, out var bend))
        {
            cameraPivot = new Vector4(Mirror(pivot), 0f);
            cameraBend = new Vector4(bend.X, bend.Y, 0f, 1f);
        }
        else
        {
            cameraPivot = Vector4.Zero;
            cameraBend = Vector4.Zero;
        }
        cameraLut = new Vector4(rw.GradingStrength(cam), 0f, 0f, 0f);
        var view = Raymath.MatrixLookAt(Mirror(pos), Mirror(pos + t.forward), Mirror(t.up));
        device.SetProjection(proj);
        device.SetModelView(view);
        device.SetDepthTest(true);

        boundMaterial = null;
        boundShader = null;
        boundClip = null;
        clipActive = false;

        float ppu = cam.orthographic ? h / (2f * cam.orthographicSize) : h / (2f * MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad));
        foreach (ref readonly var item in list.Items)
        {
            var rend = item.renderer;
            if (AllocationProbe.Enabled) AllocationProbe.Begin(rend.GetType());
            SetClip(cam, rend.clip);
            try
            {
                switch (rend)
                {
                    case MeshRenderer mr:
                        DrawMesh(mr);
                        break;
                    case SpriteRenderer sr:
                        DrawSprite(sr);
                        break;
                    case TextRendererBase tr:
                        float pixelsPerUnit = cam.orthographic ? ppu : ppu / MathF.Max(item.depth, cam.nearClipPlane);
                        DrawText(tr, pixelsPerUnit);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"Drawing '{rend.name}' failed: {e.Message}");
            }
            AllocationProbe.End();
        }
        device.Flush();
        device.EndShader();
        device.SetScissorTest(false);
        device.SetDepthMask(true);
    }

    // ------------------------------------------------------------------ clip rectangles

    private void SetClip(Camera cam, RectClip? clip)
    {
        if (clip == boundClip) return;
        device.Flush();
        boundClip = clip;
        var (vx, vy, vw, vh) = viewport;
        if (clip == null)
        {
            device.Scissor(vx, vy, vw, vh);
            clipActive = false;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        clip.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var v = cam.WorldToViewportPoint(c);
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        int x0 = Math.Clamp((int)MathF.Floor(vx + minX * vw), vx, vx + vw);
        int x1 = Math.Clamp((int)MathF.Ceiling(vx + maxX * vw), vx, vx + vw);
        int y0 = Math.Clamp((int)MathF.Floor(vy + minY * vh), vy, vy + vh);
        int y1 = Math.Clamp((int)MathF.Ceiling(vy + maxY * vh), vy, vy + vh);
        device.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clipActive = true;
        _ = targetHeight;
    }

    // ------------------------------------------------------------------ materials

    private GpuShader ShaderOf(EShader s)
    {
        if (shaders.TryGetValue(s, out var g)) return g;
        g = new GpuShader();
        var shader = device.LoadShader(s.vertexSource, s.fragmentSource);
        g.valid = device.IsShaderUsable(shader);
        if (!g.valid) EngineLog.Error($"[Renderer] shader '{s.name}' did not compile; its objects are drawn with the default shader.");
        g.shader = shader;
        g.cameraPosLocation = device.GetShaderLocation(shader, EShader.CameraPositionUniform);
        g.curvedPivotLocation = device.GetShaderLocation(shader, BuiltinShaders.CurvedPivotUniform);
        g.curvedBendLocation = device.GetShaderLocation(shader, BuiltinShaders.CurvedBendUniform);
        g.lutParamsLocation = device.GetShaderLocation(shader, BuiltinShaders.LutParamsUniform);
        g.material = device.LoadMaterialDefault();
        g.material.Shader = shader;
        int flat = 0, cube = 0;
        foreach (var p in s.properties)
        {
            string uniform = p.name == EMaterial.MainTexProperty ? "texture0" : p.name;
            int loc = device.GetShaderLocation(shader, uniform);
            g.locations[p.id] = loc;
            if (p.type != ShaderPropertyType.Texture || p.name == EMaterial.MainTexProperty || loc < 0 || !g.valid) continue;
            // Further textures go to free material maps (meshes only; sprites and text use the main texture).
            int map = p.cube ? (cube < CubeMaps.Length ? CubeMaps[cube++] : -1) : (flat < FlatMaps.Length ? FlatMaps[flat++] : -1);
            if (map < 0)
            {
                EngineLog.Warning($"[Renderer] shader '{s.name}' has more textures than can be bound; '{p.name}' is left out.");
                continue;
            }
            shader.Locs[MapDiffuseLocation + map] = loc;
            g.extraMaps.Add((p.id, map, p.cube));
        }
        shaders[s] = g;
        return g;
    }

    /// <summary>
    /// Binds a material's shader, uniforms and state. Materials of one shader whose uniforms hold what the shader
    /// already has (menu sprites each with their own material of the same values) share the batch: nothing is
    /// flushed and nothing is sent. Only uniforms whose values changed are sent again.
    /// </summary>
    private void BindMaterial(EMaterial m, BindMode mode = BindMode.Flat)
    {
        int globals = RenderWorld.Current.globals.version;
        if (m == boundMaterial && mode == boundMode && m.version == boundVersion && globals == boundGlobals && drawStraight == boundStraight) return;
        var s = m.shader;
        var g = ShaderOf(s);
        if (g == boundShader && g.valid && UniformsHeld(g, s, m, mode))
        {
            boundMaterial = m;
            boundMode = mode;
            boundVersion = m.version;
            boundGlobals = globals;
            boundStraight = drawStraight;
            return;
        }
        device.Flush();
        boundMaterial = m;
        boundMode = mode;
        boundVersion = m.version;
        boundGlobals = globals;
        boundStraight = drawStraight;
        boundShader = g;
        device.BeginShader(g.shader);
        // A shader that did not compile stands on the library's default program, shared with others: always send.
        bool cache = g.valid;
        var properties = s.properties;
        var locs = g.PropertyLocations(properties);
        for (int pi = 0; pi < properties.Count; pi++)
        {
            int loc = locs[pi];
            if (loc < 0) continue;
            var p = properties[pi];
            if (!UniformValue(p, m, mode, out var vec, out var mat)) continue;
            ref var held = ref g.held[pi];
            if (p.type == ShaderPropertyType.Matrix)
            {
                if (cache && held.set && held.matrix == mat) continue;
                device.SetShaderMatrix(g.shader, loc, mat);
                held.matrix = mat;
            }
            else
            {
                if (cache && held.set && held.vector == vec) continue;
                if (p.type == ShaderPropertyType.Float) device.SetShaderFloat(g.shader, loc, vec.X);
                else device.SetShaderVec4(g.shader, loc, vec);
                held.vector = vec;
            }
            held.set = true;
        }
        if (g.cameraPosLocation >= 0 && !(cache && g.cameraHeld && g.heldCamera == cameraPosition))
        {
            device.SetShaderVec3(g.shader, g.cameraPosLocation, cameraPosition);
            g.heldCamera = cameraPosition;
            g.cameraHeld = true;
        }
        if (HasWorldUniforms(g))
        {
            var (pivot, bend, lut) = WorldUniforms(mode);
            if (!(cache && g.worldHeld && g.heldPivot == pivot && g.heldBend == bend && g.heldLut == lut))
            {
                if (g.curvedPivotLocation >= 0) device.SetShaderVec4(g.shader, g.curvedPivotLocation, pivot);
                if (g.curvedBendLocation >= 0) device.SetShaderVec4(g.shader, g.curvedBendLocation, bend);
                if (g.lutParamsLocation >= 0) device.SetShaderVec4(g.shader, g.lutParamsLocation, lut);
                g.heldPivot = pivot;
                g.heldBend = bend;
                g.heldLut = lut;
                g.worldHeld = true;
            }
        }
        device.SetDepthMask(s.zWrite);
        device.SetBackfaceCulling(!s.twoSided);
        device.SetBlend(s.blend == EBlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    private static bool HasWorldUniforms(GpuShader g) => g.curvedPivotLocation >= 0 || g.curvedBendLocation >= 0 || g.lutParamsLocation >= 0;

    /// <summary>The bend and grading a draw gets: the camera's for meshes, none for sprites and text.</summary>
    private (Vector4 pivot, Vector4 bend, Vector4 lut) WorldUniforms(BindMode mode) =>
        mode == BindMode.Flat ? (Vector4.Zero, Vector4.Zero, Vector4.Zero) : (cameraPivot, drawStraight ? Vector4.Zero : cameraBend, cameraLut);

    /// <summary>True when the bound program already holds every uniform value the material would send.</summary>
    private bool UniformsHeld(GpuShader g, EShader s, EMaterial m, BindMode mode)
    {
        if (g.cameraPosLocation >= 0 && !(g.cameraHeld && g.heldCamera == cameraPosition)) return false;
        if (HasWorldUniforms(g))
        {
            var (pivot, bend, lut) = WorldUniforms(mode);
            if (!(g.worldHeld && g.heldPivot == pivot && g.heldBend == bend && g.heldLut == lut)) return false;
        }
        var properties = s.properties;
        var locs = g.PropertyLocations(properties);
        for (int pi = 0; pi < properties.Count; pi++)
        {
            if (locs[pi] < 0) continue;
            var p = properties[pi];
            if (!UniformValue(p, m, mode, out var vec, out var mat)) continue;
            ref readonly var held = ref g.held[pi];
            if (!held.set) return false;
            if (p.type == ShaderPropertyType.Matrix ? held.matrix != mat : held.vector != vec) return false;
        }
        return true;
    }

    /// <summary>The value a material sends for a property, in the graphics library's space; false when it sends none.</summary>
    private static bool UniformValue(ShaderProperty p, EMaterial m, BindMode mode, out Vector4 vec, out Matrix4x4 mat)
    {
        vec = default;
        mat = default;
        if (p.type == ShaderPropertyType.Texture || !m.TryGetValue(p.id, out var v)) return false;
        switch (p.type)
        {
            case ShaderPropertyType.Float:
                vec = new Vector4(v.vector.X, 0f, 0f, 0f);
                return true;
            case ShaderPropertyType.Vector when p.id == MainTexST:
                var st = v.vector;
                vec = mode switch
                {
                    BindMode.MeshTexture => new Vector4(st.X, st.Y, st.Z, 1f - st.Y - st.W),
                    BindMode.MeshRenderTexture => new Vector4(st.X, -st.Y, st.Z, st.Y + st.W),
                    _ => new Vector4(1f, 1f, 0f, 0f),
                };
                return true;
            case ShaderPropertyType.Color:
            case ShaderPropertyType.Vector:
                vec = p.worldSpace ? new Vector4(v.vector.X, v.vector.Y, -v.vector.Z, v.vector.W) : v.vector;
                return true;
            case ShaderPropertyType.Matrix:
                mat = p.worldSpace ? ToRaylib(v.matrix) : Matrix4x4.Transpose(v.matrix);
                return true;
            default:
                return false;
        }
    }

    // ------------------------------------------------------------------ textures

    private static ETexture2D? clearTexture;

    private static ETexture2D ClearTexture
    {
        get
        {
            if (clearTexture != null) return clearTexture;
            var t = new ETexture2D(4, 4) { name = "clear" };
            t.SetPixels32(new Color32[16]);
            t.Apply();
            return clearTexture = t;
        }
    }

    private RTex TextureOf(ETexture? t, out bool flipV)
    {
        flipV = true;
        if (t == null) return TextureOf(ETexture2D.whiteTexture, out flipV);
        switch (t)
        {
            case ERenderTexture rt:
                flipV = false;
                if (rt.released) return TextureOf(ETexture2D.whiteTexture, out flipV);
                return TargetOf(rt).texture;
            case ETexture2D t2:
                return Upload(t2);
            default:
                return TextureOf(ETexture2D.whiteTexture, out flipV);
        }
    }

    private GpuTexture TargetOf(ERenderTexture rt)
    {
        if (rt.backendHandle is GpuTexture g) return g;
        g = new GpuTexture { isTarget = true, target = device.LoadRenderTexture(rt.width, rt.height) };
        g.texture = g.target.Texture;
        device.SetTextureFilter(g.texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        rt.backendHandle = g;
        textures.Add(g);
        return g;
    }

    private RTex Upload(ETexture2D t)
    {
        if (t.backendHandle is GpuTexture g && g.version == t.contentVersion) return g.texture;
        if (t.backendHandle is GpuTexture old && !t.isReadable) return old.texture;
        if (t.backendHandle is GpuTexture stale && t.isReadable)
        {
            byte[] rows = FlippedRows(t, out int length);
            device.UpdateTexture(stale.texture, rows.AsSpan(0, length));
            ReturnRows(rows);
            t.ReleasePixels();
            if (t.filterMode == FilterMode.Trilinear) device.GenMipmaps(ref stale.texture);
            stale.version = t.contentVersion;
            return stale.texture;
        }

        RTex tex;
        bool mipmapped = t.filterMode == FilterMode.Trilinear;
        if (t.encoded != null)
        {
            tex = mipmapped ? device.LoadTexturePngMipmapped(t.encoded, t.width, t.height) : device.LoadTexturePng(t.encoded, t.width, t.height);
        }
        else
        {
            byte[] rows = FlippedRows(t, out int length);
            tex = mipmapped ? device.LoadTextureMipmapped(rows.AsSpan(0, length), t.width, t.height) : device.LoadTexture(rows.AsSpan(0, length), t.width, t.height);
            ReturnRows(rows);
            // A painted picture lives on in the renderer's copy; its own pixels are painted again if ever read.
            t.ReleasePixels();
        }
        device.SetTextureFilter(tex, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        device.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g = new GpuTexture { texture = tex, version = t.contentVersion };
        t.backendHandle = g;
        textures.Add(g);
        residentWorld?.NoteResident(t);
        return tex;
    }

    // The six faces one above the other (+x, -x, +y, -y, +z, -z), each from its top row down. Shaders sample
    // cube maps with the engine's own direction (z negated back), so the faces go up as they are.
    private RTex CubeOf(Cubemap c)
    {
        if (c.backendHandle is GpuTexture g && g.version == c.contentVersion) return g.texture;
        if (c.backendHandle is GpuTexture old)
        {
            device.UnloadTexture(old.texture);
            textures.Remove(old);
        }
        int n = c.size;
        var bytes = new byte[n * n * 4 * 6];
        for (int f = 0; f < 6; f++)
        {
            var face = c.FaceData((CubemapFace)f);
            for (int y = 0; y < n; y++)
                MemoryMarshal.AsBytes(face.Slice((n - 1 - y) * n, n)).CopyTo(bytes.AsSpan(((f * n) + y) * n * 4));
        }
        var tex = device.LoadCubemap(bytes, n);
        g = new GpuTexture { texture = tex, version = c.contentVersion };
        c.backendHandle = g;
        textures.Add(g);
        residentWorld?.NoteResident(c);
        return tex;
    }

    // Engine pixels run from the bottom row up; images from the top row down. The rows of a small texture go into
    // a pooled buffer (handed back once uploaded), so textures redrawn while the game runs leave no garbage; a large
    // picture, uploaded once, gets a buffer of its own that is garbage after the upload, so the pool never holds
    // megabytes of buffers for uploads that are over.
    private static byte[] FlippedRows(ETexture2D t, out int length)
    {
        var src = t.PixelData;
        length = t.width * t.height * 4;
        var bytes = length <= PooledRowBytes ? ArrayPool<byte>.Shared.Rent(length) : GC.AllocateUninitializedArray<byte>(length);
        for (int y = 0; y < t.height; y++)
        {
            var row = MemoryMarshal.AsBytes(src.Slice((t.height - 1 - y) * t.width, t.width));
            row.CopyTo(bytes.AsSpan(y * t.width * 4));
        }
        return bytes;
    }

    private const int PooledRowBytes = 1 << 20;

    private static void ReturnRows(byte[] rows)
    {
        if (rows.Length <= PooledRowBytes) ArrayPool<byte>.Shared.Return(rows);
    }

    // Bytes of textures and meshes freed since the C heap was last trimmed, and how many make a trim worth its time.
    private long releasedBytes;
    private const long TrimAfterReleasedBytes = 4 << 20;

    private void Free(ETexture t)
    {
        if (t.backendHandle is not GpuTexture g) return;
        releasedBytes += (long)g.texture.Width * g.texture.Height * (g.isTarget ? 8 : 4);
        if (g.isTarget) device.UnloadRenderTexture(g.target);
        else device.UnloadTexture(g.texture);
        textures.Remove(g);
        t.backendHandle = null;
    }

    // ------------------------------------------------------------------ meshes

    private void FreeMesh(EMesh m)
    {
        if (m.backendHandle is not GpuMesh g) return;
        if (g.valid)
        {
            releasedBytes += (long)g.mesh.VertexCount * 36 + g.mesh.TriangleCount * 6;
            device.UnloadMesh(g.mesh);
        }
        meshes.Remove(g);
        m.backendHandle = null;
    }

    private GpuMesh? MeshOf(EMesh m)
    {
        if (m.backendHandle is GpuMesh g && g.version == m.version) return g.valid ? g : null;
        if (m.backendHandle is GpuMesh stale)
        {
            // a mesh rebuilt every frame (particles) keeps its holder; only the buffers are made anew
            if (stale.valid) device.UnloadMesh(stale.mesh);
            stale.valid = false;
            stale.mesh = default;
            stale.version = m.version;
            g = stale;
        }
        else
        {
            g = new GpuMesh { version = m.version };
            m.backendHandle = g;
            meshes.Add(g);
        }
        int n = m.vertexCount;
        var tris = m.Triangles;
        if (n == 0 || n > ushort.MaxValue || tris.Length == 0)
        {
            if (n > ushort.MaxValue) EngineLog.Warning($"[Renderer] mesh '{m.name}' has {n} vertices; at most {ushort.MaxValue} can be drawn.");
            return null;
        }
        var rm = new Raylib_cs.Mesh(n, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocColors();
        rm.AllocIndices();
        var vs = rm.VerticesAs<Vector3>();
        var ns = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var cs = rm.ColorsAs<Color32>();
        var ix = rm.IndicesAs<ushort>();
        var mv = m.Vertices;
        var mn = m.Normals;
        var mu = m.UVs;
        var mc = m.Colors;
        for (int i = 0; i < n; i++)
        {
            vs[i] = Mirror(mv[i]);
            ns[i] = i < mn.Length ? Mirror(mn[i]) : Vector3.UnitY;
            var u = i < mu.Length ? mu[i] : Vector2.Zero;
            uv[i] = new Vector2(u.X, 1f - u.Y);
            cs[i] = i < mc.Length ? mc[i] : new Color32(255, 255, 255, 255);
        }
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The mirror turns clockwise into counter-clockwise; put the winding back.
            ix[i] = (ushort)tris[i];
            ix[i + 1] = (ushort)tris[i + 2];
            ix[i + 2] = (ushort)tris[i + 1];
        }
        device.UploadMesh(ref rm);
        DropVertexCopies(ref rm);
        g.mesh = rm;
        g.valid = true;
        residentWorld?.NoteResident(m);
        return g;
    }

    // Once uploaded, a draw reads the GPU's buffers only: raylib's copies of the vertex arrays go at once, rather than
    // at UnloadMesh (which frees what is left). The index array stays: raylib draws a mesh as indexed only while it
    // holds one, and it is the smallest of them. A mesh changed later is built and uploaded anew from the engine's own
    // arrays (MeshOf), so nothing ever reads these copies again.
    private static void DropVertexCopies(ref Raylib_cs.Mesh mesh)
    {
        RL.MemFree(mesh.Vertices);
        RL.MemFree(mesh.Normals);
        RL.MemFree(mesh.TexCoords);
        RL.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
    }

    private void DrawMesh(MeshRenderer mr)
    {
        var mesh = mr.mesh;
        if (mesh == null) return;
        var gm = MeshOf(mesh);
        if (gm == null) return;
        var mat = mr.sharedMaterial;
        var main = mat.mainTexture;
        drawStraight = !mr.bendsWithWorld;
        BindMaterial(mat, main is ERenderTexture ? BindMode.MeshRenderTexture : BindMode.MeshTexture);
        drawStraight = false;
        device.Flush();
        var g = boundShader!;
        var tex = TextureOf(main, out _);
        g.material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        g.material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        foreach (var (id, map, cube) in g.extraMaps)
        {
            var t = mat.GetTexture(id);
            // An unset further texture reads as transparent black (no decal, no reflection).
            g.material.Maps[map].Texture = cube
                ? (t is Cubemap cm ? CubeOf(cm) : default)
                : TextureOf(t ?? ClearTexture, out _);
        }
        device.DrawMesh(gm.mesh, g.material, ToRaylib(mr.worldMatrix));
        MeshDraws++;
        MeshVertices += gm.mesh.VertexCount;
    }

    // ------------------------------------------------------------------ sprites

    private void Quad(RTex tex, in Matrix4x4 world, Vector2 p0, Vector2 p1, Rect uv, bool flipV, EColor color)
    {
        float v0 = flipV ? 1f - uv.yMin : uv.yMin, v1 = flipV ? 1f - uv.yMax : uv.yMax;
        device.Quad(tex.Id, color,
            Corner(world, p0.X, p0.Y, uv.xMin, v0),
            Corner(world, p1.X, p0.Y, uv.xMax, v0),
            Corner(world, p1.X, p1.Y, uv.xMax, v1),
            Corner(world, p0.X, p1.Y, uv.xMin, v1));
    }

    private static QuadCorner Corner(in Matrix4x4 world, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), world);
        return new QuadCorner(new Vector3(p.X, p.Y, -p.Z), new Vector2(u, v));
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite;
        if (sprite == null) return;
        BindMaterial(sr.sharedMaterial);
        var tex = TextureOf(sprite.texture, out bool flipV);
        var b = sprite.bounds;
        var uv = sprite.uvRect;
        if (sr.flipX) uv = new Rect(uv.xMax, uv.y, -uv.width, uv.height);
        if (sr.flipY) uv = new Rect(uv.x, uv.yMax, uv.width, -uv.height);
        Quad(tex, sr.worldMatrix, new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y), uv, flipV, sr.color);
    }

    // ------------------------------------------------------------------ text

    private Atlas? AtlasOf(EFont font, float pixelHeight)
    {
        var sizes = font.atlasSizes;
        if (sizes.Count == 0) return null;
        var gf = font.backendHandle as GpuFont;
        if (gf == null)
        {
            gf = new GpuFont();
            font.backendHandle = gf;
        }
        if (!ReferenceEquals(gf.sizesSource, sizes) || gf.sortedSizes.Length != sizes.Count)
        {
            // sorted once per size list, not for every glyph drawn
            gf.sortedSizes = sizes.Order().ToArray();
            gf.sizesSource = sizes;
        }
        int[] sorted = gf.sortedSizes;
        int size = sorted[^1];
        foreach (int s in sorted)
            if (s >= pixelHeight) { size = s; break; }
        if (!ReferenceEquals(gf.bakedSet, font.glyphSet))
        {
            // A language switch can add characters to a font already drawn: bake its atlases anew.
            foreach (var old in gf.atlases.Values)
            {
                if (old == null) continue;
                device.UnloadFont(old.font);
                atlases.Remove(old);
            }
            gf.atlases.Clear();
            gf.bakedSet = font.glyphSet;
        }
        if (gf.atlases.TryGetValue(size, out var a)) return a;

        var cps = font.glyphSet.ToArray();
        var rf = device.LoadFont(font.data.Bytes, size, cps);
        if (rf.Texture.Id == 0 || rf.GlyphCount == 0)
        {
            EngineLog.Error($"[Renderer] font '{font.name}' could not be rasterised at {size}.");
            gf.atlases[size] = null!;
            return null;
        }
        DropGlyphBitmaps(rf);
        a = new Atlas { font = rf };
        for (int i = 0; i < rf.GlyphCount; i++) a.index.TryAdd(rf.Glyphs[i].Value, i);
        var d = font.data;
        a.unitsToPixels = (float)size / (d.ascender - d.descender);
        a.ascentPixels = (int)(d.ascender * a.unitsToPixels);
        gf.atlases[size] = a;
        atlases.Add(a);
        return a;
    }

    // raylib keeps each glyph's own bitmap in the font besides the atlas they were packed into; drawing reads the atlas
    // and the glyph boxes only, so the bitmaps go once the font is on the device (unloading it frees what is left).
    private static void DropGlyphBitmaps(RFont font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Image.Data == null) continue;
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private HashSet<(EFont font, int codepoint)>? unbaked;

    // Asked for once each, so a character the rasteriser cannot bake is not asked for every frame.
    private readonly HashSet<(EFont font, int codepoint)> requested = new();

    /// <summary>Adds the characters drawing missed this frame to their fonts' glyph sets, so the atlases are baked with them.</summary>
    private void BakeMissedCharacters()
    {
        if (unbaked == null || unbaked.Count == 0) return;
        foreach (var group in unbaked.GroupBy(u => u.font))
        {
            var set = new List<int>(group.Key.glyphSet);
            var have = new HashSet<int>(set);
            foreach (var (_, cp) in group)
                if (have.Add(cp)) set.Add(cp);
            set.Sort();
            group.Key.glyphSet = set;
        }
        unbaked.Clear();
    }

    private void DrawText(TextRendererBase tr, float pixelsPerWorldUnit)
    {
        var layout = tr.Layout;
        if (layout.glyphCount == 0) return;
        BindMaterial(tr.sharedMaterial);
        var world = tr.worldMatrix;
        float worldScale = new Vector3(world.M21, world.M22, world.M23).Length();
        float k = tr.pixelScale;
        var origin = tr.BlockOrigin();
        var baseColor = tr.color;
        // the glyphs of a run share their font and size: look their atlas up once
        EFont? runFont = null;
        float runPx = float.NaN;
        Atlas? runAtlas = null;

        foreach (ref readonly var g in layout.Glyphs)
        {
            if (g.blank && g.sprite == null) continue;
            var col = g.hasColor ? new EColor(g.color.r, g.color.g, g.color.b, g.color.a * baseColor.a) : baseColor;
            if (g.sprite != null)
            {
                var sp = g.sprite;
                float hgt = g.size, wid = g.size * (sp.rect.height > 0 ? sp.rect.width / sp.rect.height : 1f);
                float sx = g.x + g.size * 0.05f, sy = g.baseline - g.size * 0.1f;
                var tex = TextureOf(sp.texture, out bool flip);
                var spriteColor = g.hasColor ? col : new EColor(1f, 1f, 1f, baseColor.a);
                Quad(tex, world, new Vector2((origin.X + sx) * k, (origin.Y + sy) * k), new Vector2((origin.X + sx + wid) * k, (origin.Y + sy + hgt) * k), sp.uvRect, flip, spriteColor);
                continue;
            }
            float screenPx = g.size * k * worldScale * pixelsPerWorldUnit * 1.25f;
            if (!ReferenceEquals(g.font, runFont) || screenPx != runPx)
            {
                runAtlas = AtlasOf(g.font, screenPx);
                runFont = g.font;
                runPx = screenPx;
            }
            var atlas = runAtlas;
            if (atlas == null) continue;
            if (!atlas.index.TryGetValue(g.codepoint, out int gi))
            {
                // A character the atlases were not baked with (a shaped form, a typed name): bake it from the next frame on.
                if (g.font.data.HasGlyph(g.codepoint) && requested.Add((g.font, g.codepoint))) (unbaked ??= new()).Add((g.font, g.codepoint));
                continue;
            }
            var rf = atlas.font;
            var rec = rf.Recs[gi];
            var info = rf.Glyphs[gi];
            float pad = rf.GlyphPadding;
            // Atlas pixels to layout pixels.
            float s = g.size / g.font.data.unitsPerEm / atlas.unitsToPixels;
            float left = g.x + g.offsetX + (info.OffsetX - pad) * s;
            float top = g.baseline + g.offsetY + (atlas.ascentPixels - info.OffsetY + pad) * s;
            float right = left + (rec.Width + 2 * pad) * s;
            float bottom = top - (rec.Height + 2 * pad) * s;
            float tw = rf.Texture.Width, th = rf.Texture.Height;
            // Atlas rows run top-down: the glyph's top edge is the smaller v.
            var uv = new Rect((rec.X - pad) / tw, (rec.Y + rec.Height + pad) / th, (rec.Width + 2 * pad) / tw, -(rec.Height + 2 * pad) / th);
            Quad(rf.Texture, world, new Vector2((origin.X + left) * k, (origin.Y + bottom) * k), new Vector2((origin.X + right) * k, (origin.Y + top) * k), uv, false, col);
        }
    }

    public void Dispose()
    {
        foreach (var g in shaders.Values)
        {
            if (g.valid) device.UnloadShader(g.shader);
        }
        shaders.Clear();
        foreach (var t in textures)
        {
            if (t.isTarget) device.UnloadRenderTexture(t.target);
            else device.UnloadTexture(t.texture);
        }
        textures.Clear();
        foreach (var m in meshes)
            if (m.valid) device.UnloadMesh(m.mesh);
        meshes.Clear();
        foreach (var a in atlases) device.UnloadFont(a.font);
        atlases.Clear();
        _ = clipActive;
    }
}
