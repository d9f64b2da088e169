using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menus' touch dispatch: one touch at a time. When the first touch begins, a ray from <see cref="cam"/> through it
/// (up to <see cref="distance"/> units, against <see cref="layerMaskVal"/>) picks the <see cref="Touchable"/> on the object
/// it hits; that target then gets the touch's drags and its end wherever the touch goes. A target destroyed while held
/// gets nothing more. The mouse is finger 0; keys bound to touch targets are further fingers (see <see cref="MenuFocus"/>).
/// The mouse wheel scrolls the roller under the pointer.
/// </summary>
public sealed class STouchSCamController : Component
{
    /// <summary>Position of the touch being dispatched, in screen pixels (what the menu's targets call the pointer).</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Vector2 pointerPosition;
        public Vector2 pointerDelta;
        public STouchSCamController? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    internal static Vector2 pointerPosition { get => Local.pointerPosition; set => Local.pointerPosition = value; }

    /// <summary>Its movement since the previous frame, in screen pixels.</summary>
    internal static Vector2 pointerDelta { get => Local.pointerDelta; set => Local.pointerDelta = value; }

    /// <summary>The dispatcher of the running menu scene, if any.</summary>
    public static STouchSCamController? instance { get => Local.instance; set => Local.instance = value; }

    public Touchable? touchedObject;

    /// <summary>The camera the rays start from; the scene's main camera when none is set.</summary>
    public Camera? cam;

    /// <summary>The layers that can be touched (scene value).</summary>
    public int layerMask = Physics.AllLayers;

    public int layerMaskVal;

    public int distance = 100;

    public bool isTouched;

    /// <summary>Mouse-wheel notches to roller coordinate speed (see <see cref="Roller.Scroll"/>).</summary>
    public float wheelSensitivity = 1f;

    // The finger that holds the target: its touch is the one followed until it ends.
    private int heldFinger = -1;

    static STouchSCamController()
    {
        ProcessState.Register(static () =>
        {
            pointerPosition = default;
            pointerDelta = default;
            instance = null;
        });
    }

    public static string GetTag() => "[STouchSCamController] ";

    protected override void Awake()
    {
        instance = this;
        layerMaskVal = layerMask;
    }

    protected override void Start()
    {
        if (!cam.IsAlive()) cam = Camera.main;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Activates or deactivates the dispatcher; deactivating releases the held target first.</summary>
    public void Toggle(bool enable)
    {
        if (!enable && touchedObject != null)
        {
            var held = touchedObject;
            Forget();
            if (held.IsAlive()) held.OnTouchUp();
        }
        gameObject.SetActive(enable);
    }

    /// <summary>Whether the dispatcher's object is itself active.</summary>
    public bool IsActive() => gameObject.activeSelf;

    protected override void Update()
    {
        if (Input.mouseWheel != 0f) Wheel(Input.mousePosition, Input.mouseWheel);
        if (Input.touchCount == 0) return;
        if (!TryGetDispatched(out var touch)) return;
        pointerPosition = touch.position;
        pointerDelta = touch.deltaPosition;
        switch (touch.phase)
        {
            case TouchPhase.Began:
                // A new first touch while one is held (the mouse pressed during a held key) takes over.
                Forget();
                var hit = Pick(touch.position);
                if (hit == null) return;
                touchedObject = hit;
                heldFinger = touch.fingerId;
                isTouched = true;
                hit.OnTouchDown();
                break;
            case TouchPhase.Moved:
                if (touchedObject == null) return;
                if (touchedObject.IsAlive()) touchedObject.OnTouchDrag();
                else Forget();
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                var held = touchedObject;
                Forget();
                if (held.IsAlive()) held!.OnTouchUp();
                break;
        }
    }

    // While a target is held, the touch of the finger that holds it; otherwise the first touch.
    private bool TryGetDispatched(out Touch touch)
    {
        if (touchedObject != null)
        {
            var all = Input.touches;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i].fingerId != heldFinger) continue;
                touch = all[i];
                return true;
            }
            // Its finger left without an end: the target is simply forgotten, so the next touch starts clean.
            Forget();
        }
        touch = Input.GetTouch(0);
        return touch.phase == TouchPhase.Began;
    }

    private void Forget()
    {
        touchedObject = null;
        heldFinger = -1;
        isTouched = false;
    }

    /// <summary>The target a touch at a screen point would press: none past the ray's reach, on an object without a target, or outside a list's clip.</summary>
    public Touchable? Pick(Vector2 screenPoint)
    {
        if (!cam.IsAlive()) cam = Camera.main;
        if (!cam.IsAlive()) return null;
        var ray = cam!.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0f));
        if (!Physics.Raycast(ray, out var hit, distance, layerMaskVal)) return null;
        var target = hit.collider.GetComponent<Touchable>();
        if (target == null || !target.isActiveAndEnabled) return null;
        return IsClippedAway(target.transform, hit.point) ? null : target;
    }

    /// <summary>Whether a point of an object lies outside the clip of a list that holds the object.</summary>
    internal static bool IsClippedAway(Transform t, Vector3 world)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var clip = p.gameObject.GetComponent<RectClip>();
            if (clip != null && clip.isActiveAndEnabled) return !clip.Contains(world);
        }
        return false;
    }

    private void Wheel(Vector2 at, float notches)
    {
        if (!MenuControl.InputEnabled || touchedObject != null) return;
        var target = Pick(at);
        var roller = target?.ScrolledBy;
        roller?.Scroll(notches * wheelSensitivity);
    }
}
