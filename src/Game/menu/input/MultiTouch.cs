using System.Numerics;
using System.Reflection;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// Base of the per-finger touch targets (the race HUD's buttons). Positions are screen pixels from the
/// lower-left corner. A finger that pressed a target keeps it until it lifts, wherever it moves.
/// </summary>
public class MultiTouchable : Component
{
    public virtual void OnTouchDown(Vector2 position)
    {
    }

    public virtual void OnTouchDrag(Vector2 position)
    {
    }

    public virtual void OnTouchUp(Vector2 position)
    {
    }

    /// <summary>The dispatcher lets go of the target without a real release: a release at the zero position.</summary>
    public virtual void OnForceTouchUp() => OnTouchUp(Vector2.Zero);
}

/// <summary>A per-finger target that calls the method named <see cref="methodToCall"/> on <see cref="control"/> when pressed.</summary>
public class MultiTouchButton : MultiTouchable
{
    public Component? control;
    public string methodToCall = "";

    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public override void OnTouchDown(Vector2 position) => CallNamed(control, methodToCall);

    /// <summary>
    /// Calls a parameterless method by name through a delayed call of 0 s, so it runs at the next processing
    /// of delayed calls and not inside the touch handler. An empty name or a gone control calls nothing.
    /// </summary>
    public static void CallNamed(Component? control, string? methodName)
    {
        if (string.IsNullOrEmpty(methodName) || !control.IsAlive()) return;
        MethodInfo? m;
        var t = control!.GetType();
        lock (methods)
        {
            if (!methods.TryGetValue((t, methodName), out m))
            {
                for (var x = t; x != null && m == null; x = x.BaseType)
                    m = x.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                methods[(t, methodName)] = m;
            }
        }
        if (m == null)
        {
            EngineLog.Warning($"[MultiTouchButton] '{control.name}' has no method '{methodName}' without arguments.");
            return;
        }
        var target = control;
        control.Invoke(() => m.Invoke(target, null), 0f, "touch:" + methodName);
    }
}

/// <summary>
/// The per-finger touch dispatcher: every finger (mouse, touch points and the key bindings' virtual
/// fingers) casts a ray from <see cref="cam"/> through its position when it goes down and holds the
/// <see cref="MultiTouchable"/> it hits until it lifts; moves and the release go to that target.
/// </summary>
public sealed class MTouchSCamController : Component
{
    public readonly Dictionary<int, MultiTouchable> touchedObjects = new();
    public Camera? cam;
    public int layerMask = Physics.AllLayers;
    public int layerMaskVal;
    public int distance = 100;

    // Fingers already down when the dispatcher comes on (a key held through the loading screen) press
    // what they point at in the first frame, as if they had just gone down.
    private bool adoptHeld = true;

    protected override void Awake() => layerMaskVal = layerMask;

    protected override void OnEnable() => adoptHeld = true;

    protected override void Start()
    {
        if (cam == null) cam = Camera.main;
    }

    protected override void Update()
    {
        var touches = Input.touches;
        bool adopt = adoptHeld;
        adoptHeld = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (adopt && t.phase is TouchPhase.Moved or TouchPhase.Stationary && !touchedObjects.ContainsKey(t.fingerId))
                t = new Touch(t.fingerId, TouchPhase.Began, t.position, t.deltaPosition);
            Handle(t);
        }
    }

    /// <summary>Handles one touch (what <see cref="Update"/> does for every touch of the frame, in order).</summary>
    public void Handle(Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                var target = Pick(touch.position);
                if (target != null)
                {
                    target.OnTouchDown(touch.position);
                    touchedObjects[touch.fingerId] = target;
                }
                break;
            case TouchPhase.Moved:
                if (touchedObjects.TryGetValue(touch.fingerId, out var held))
                {
                    if (held.IsAlive()) held.OnTouchDrag(touch.position);
                    else touchedObjects.Remove(touch.fingerId);
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (touchedObjects.Remove(touch.fingerId, out var released) && released.IsAlive())
                    released.OnTouchUp(touch.position);
                break;
        }
    }

    private MultiTouchable? Pick(Vector2 position)
    {
        if (!cam.IsAlive()) return null;
        var ray = cam!.ScreenPointToRay(position);
        if (!Physics.Raycast(ray, out var hit, distance, layerMaskVal)) return null;
        return hit.collider.GetComponent<MultiTouchable>();
    }

    /// <summary>Switches the dispatcher on or off; off lets go of every held target.</summary>
    public void Toggle(bool enable)
    {
        if (!enable) Clear();
        gameObject.SetActive(enable);
    }

    /// <summary>Every held target gets <see cref="MultiTouchable.OnForceTouchUp"/>; then all fingers are forgotten.</summary>
    public void Clear()
    {
        foreach (var t in touchedObjects.Values)
            if (t.IsAlive()) t.OnForceTouchUp();
        touchedObjects.Clear();
    }

    public bool IsActive() => gameObject.activeSelf;
}
