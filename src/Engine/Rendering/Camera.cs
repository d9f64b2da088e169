using System.Numerics;

namespace Tarvik.Engine;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/> and clear the depth.</summary>
    SolidColor,

    /// <summary>Keep the picture, clear only the depth (overlays drawn over other cameras).</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the world. It looks along its object's forward (+z) with its up (+y); position and rotation
/// come from the transform, scale is ignored. Cameras draw in increasing <see cref="depth"/>, each into
/// its viewport <see cref="rect"/> (fractions of the screen, from the lower-left corner) or into its
/// <see cref="targetTexture"/>. Screen points are pixels from the lower-left corner of the window.
/// Viewport points are (x, y) in 0..1 and z = distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView = 60f;

    public bool orthographic;

    /// <summary>Half the viewport's height in world units (orthographic cameras).</summary>
    public float orthographicSize = 5f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int cullingMask = -1;

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The viewport as fractions of the screen (or of the target texture).</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>When set, the camera draws into this texture each frame instead of the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>
    /// The camera draws a scene's 3D world: the world bend (<see cref="CurvedWorldController"/>) and the colour grading
    /// ("_LutTex") apply to what it draws. Off for HUD, menu and overlay cameras (the default).
    /// </summary>
    public bool drawsWorld;

    internal int registrationSeq;

    /// <summary>Called for this camera just before its draw list is built (each frame and for one-off renders).</summary>
    public event Action<Camera>? preRender;

    /// <summary>Called for every camera of the current world just before its draw list is built.</summary>
    public static event Action<Camera>? onPreRender
    {
        add => RenderWorld.Current.preRenderAll += value;
        remove => RenderWorld.Current.preRenderAll -= value;
    }

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first); none when there is none.</summary>
    public static Camera? main => RenderWorld.Current.MainCamera();

    /// <summary>Enabled cameras on active objects, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.Current.SortedCameras();

    public static int allCamerasCount => RenderWorld.Current.SortedCameras().Count;

    protected override void OnEnable() => RenderWorld.Current.AddCamera(this);

    protected override void OnDisable() => RenderWorld.Current.RemoveCamera(this);

    internal void RaisePreRender()
    {
        try
        {
            preRender?.Invoke(this);
            RenderWorld.Current.preRenderAll?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Camera pre-render hook on '{name}' threw: {e}");
        }
    }

    // ------------------------------------------------------------------ sizes

    private Vector2 TargetSize =>
        targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : new Vector2(Screen.width, Screen.height);

    /// <summary>The viewport in pixels of the screen (or target texture).</summary>
    public Rect pixelRect
    {
        get
        {
            var s = TargetSize;
            float x0 = Math.Clamp(rect.xMin, 0f, 1f) * s.X, y0 = Math.Clamp(rect.yMin, 0f, 1f) * s.Y;
            float x1 = Math.Clamp(rect.xMax, 0f, 1f) * s.X, y1 = Math.Clamp(rect.yMax, 0f, 1f) * s.Y;
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Viewport width over height.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height <= 0f ? 1f : r.width / r.height;
        }
    }

    // ------------------------------------------------------------------ conversions

    /// <summary>Row-vector matrix from world space to the camera's own space (x right, y up, z forward).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    private Vector3 ToCamera(Vector3 world)
    {
        var t = transform;
        return MathEx.Rotate(Quaternion.Conjugate(t.rotation), world - t.position);
    }

    private Vector3 FromCamera(Vector3 local)
    {
        var t = transform;
        return t.position + MathEx.Rotate(t.rotation, local);
    }

    private float TanHalfFov => MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);

    public Vector3 WorldToViewportPoint(Vector3 world) => CameraToViewport(ToCamera(world));

    internal Vector3 CameraToViewport(Vector3 l)
    {
        float a = aspect;
        if (orthographic)
        {
            float h = orthographicSize;
            return new Vector3(0.5f + 0.5f * l.X / (h * a), 0.5f + 0.5f * l.Y / h, l.Z);
        }
        float th = TanHalfFov;
        float z = MathF.Abs(l.Z) < 1e-7f ? 1e-7f : l.Z;
        return new Vector3(0.5f + 0.5f * l.X / (z * th * a), 0.5f + 0.5f * l.Y / (z * th), l.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float a = aspect;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 l = orthographic
            ? new Vector3(nx * orthographicSize * a, ny * orthographicSize, viewport.Z)
            : new Vector3(nx * viewport.Z * TanHalfFov * a, ny * viewport.Z * TanHalfFov, viewport.Z);
        return FromCamera(l);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width == 0f ? 0f : (s.X - r.x) / r.width, r.height == 0f ? 0f : (s.Y - r.y) / r.height, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under screen pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        if (orthographic)
        {
            var origin = FromCamera(new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var dirLocal = new Vector3(nx * TanHalfFov * aspect, ny * TanHalfFov, 1f);
        var o = FromCamera(dirLocal * nearClipPlane);
        return new Ray(o, MathEx.Rotate(transform.rotation, dirLocal));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // ------------------------------------------------------------------ one-off renders

    /// <summary>
    /// Draws this camera once into <paramref name="target"/> (size of your choosing) at the next drawn frame,
    /// whether the camera is enabled or not; <paramref name="done"/> runs once it is drawn.
    /// Release the texture with <see cref="RenderTexture.Release"/> when done with it.
    /// </summary>
    public void RenderOnce(RenderTexture target, Action<RenderTexture>? done = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        RenderWorld.Current.RequestRender(this, target, done);
    }

    /// <summary>Makes a render texture of the given size and draws this camera into it once.</summary>
    public RenderTexture RenderToNewTexture(int width, int height, Action<RenderTexture>? done = null)
    {
        var rt = new RenderTexture(width, height) { name = $"{name} render" };
        RenderOnce(rt, done);
        return rt;
    }
}
