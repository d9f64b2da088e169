using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The camera that looks at the 3D story map. Its object is the camera rig: drags move it over the map within the
/// map's bounds, and choosing a stage glides it to the stage's pin.
/// </summary>
public class StoryModeCamera3D : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Camera? camera3D;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static Camera? camera3D { get => Local.camera3D; set => Local.camera3D = value; }

    static StoryModeCamera3D()
    {
        ProcessState.Register(static () => camera3D = null);
    }

    public const float MinX = -17f, MaxX = 26f, MinZ = 76f, MaxZ = 95f;

    /// <summary>Seconds of the glide to a pin.</summary>
    public const float MoveSeconds = 0.3f;

    public Camera? cam;

    protected override void Awake()
    {
        cam ??= GetComponent<Camera>();
        camera3D = cam;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(camera3D, cam)) camera3D = null;
    }

    /// <summary>Pans by <paramref name="x"/> across and <paramref name="y"/> into the map, kept within the bounds.</summary>
    public virtual void Drag(float x, float y)
    {
        Tweens.Kill(this);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(Math.Clamp(p.X + x, MinX, MaxX), p.Y, Math.Clamp(p.Z + y, MinZ, MaxZ));
    }

    /// <summary>Glides the rig so that the point (<paramref name="x"/>, <paramref name="z"/>) of the map shows left of the middle, above the bar.</summary>
    public void MoveTo(float x, float y, float z)
    {
        Tweens.Kill(this);
        var target = new Vector3(x + 2f, transform.position.Y, z - 3f);
        if (!World.Exists || MoveSeconds <= 0f)
        {
            transform.position = target;
            TurnOnCameras();
            return;
        }
        transform.TweenMove(target, MoveSeconds).SetId(this).SetEase(Ease.OutQuad).OnComplete(TurnOnCameras);
    }

    public void TurnOnCameras()
    {
        if (StoryModeCamera2D.instance?.cam is { } c2) c2.enabled = true;
        if (cam != null) cam.enabled = true;
    }
}

/// <summary>The camera of the story map's 2D overlays (the pins and the panels): the menu's own.</summary>
public class StoryModeCamera2D : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public StoryModeCamera2D? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static StoryModeCamera2D? instance { get => Local.instance; set => Local.instance = value; }

    static StoryModeCamera2D()
    {
        ProcessState.Register(static () => instance = null);
    }

    public Camera? cam;

    /// <summary>A touch blocker shown while the detail panel is open.</summary>
    public SceneObject? sideCollider;

    protected override void Awake() => instance = this;

    protected override void Start() => cam ??= GetComponent<Camera>() ?? Camera.main;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
