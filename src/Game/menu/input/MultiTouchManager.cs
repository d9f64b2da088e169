using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// Base of the traffic HUD's touch targets (<see cref="MultiTouchManager"/>). Positions are the touch's screen
/// position in pixels with z = 0.
/// </summary>
public class Multitouchable : Component
{
    /// <summary>Whether the target keeps its finger's drags when the finger moves off every target (scene value).</summary>
    public bool canMoveOutside;

    public virtual void OnTouchDown(Vector3 touchPos)
    {
    }

    public virtual void OnTouchDrag(Vector3 touchPos)
    {
    }

    public virtual void OnTouchUp()
    {
    }
}

/// <summary>
/// The traffic HUD's touch dispatch, on the HUD camera's object. Targets are told apart by their objects' names (two
/// targets need distinct names): a target is pressed in the first frame a touch points at an object of its name, and
/// held until no touch points at one any more. Rays go 300 units from <see cref="interfaceCamera"/> against the
/// dispatcher's own layer.
/// </summary>
public sealed class MultiTouchManager : Component
{
    public const float RayLength = 300f;

    /// <summary>One held target and the finger that pressed it.</summary>
    public sealed class MultiTouch
    {
        public int fingerId;
        public Multitouchable touchObject;

        public MultiTouch(int id, Multitouchable obj)
        {
            fingerId = id;
            touchObject = obj;
        }
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public MultiTouchManager? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static MultiTouchManager? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>The camera through which the traffic HUD turns screen positions into world positions.</summary>
    public Camera? interfaceCamera;

    public List<MultiTouch> pressedObjectList = new();

    static MultiTouchManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static string GetTag() => "[MultiTouchManager] ";

    protected override void Awake()
    {
        instance = this;
        interfaceCamera = GetComponent<Camera>();
        pressedObjectList = new List<MultiTouch>();
    }

    protected override void Update()
    {
        var touches = Input.touches;
        // 1. Press: any touch that points at a target whose name no held entry has.
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!Cast(t.position, out var hit)) continue;
            if (IsHeldByName(hit.collider.gameObject.name)) continue;
            var target = hit.collider.GetComponent<Multitouchable>();
            if (target == null) continue;
            target.OnTouchDown(At(t.position));
            pressedObjectList.Add(new MultiTouch(t.fingerId, target));
        }

        // 2. Release: an entry stays while some touch points at an object of its name.
        for (int e = 0; e < pressedObjectList.Count; e++)
        {
            var entry = pressedObjectList[e];
            if (!entry.touchObject.IsAlive())
            {
                pressedObjectList.RemoveAt(e--);
                continue;
            }
            string name = entry.touchObject.gameObject.name;
            bool still = false;
            for (int i = 0; i < touches.Count && !still; i++)
                still = Cast(touches[i].position, out var hit) && hit.collider.gameObject.name == name;
            if (still) continue;
            pressedObjectList.RemoveAt(e--);
            entry.touchObject.OnTouchUp();
        }

        // 3. Drag: the entry's own finger, when it moved this frame.
        for (int e = 0; e < pressedObjectList.Count; e++)
        {
            var entry = pressedObjectList[e];
            int ti = FirstTouchOf(touches, entry.fingerId);
            if (ti < 0 || touches[ti].phase != TouchPhase.Moved) continue;
            if (!entry.touchObject.IsAlive())
            {
                pressedObjectList.RemoveAt(e--);
                continue;
            }
            var pos = touches[ti].position;
            if (Cast(pos, out _) || entry.touchObject.canMoveOutside)
            {
                entry.touchObject.OnTouchDrag(At(pos));
                continue;
            }
            pressedObjectList.RemoveAt(e--);
            entry.touchObject.OnTouchUp();
        }
    }

    private static Vector3 At(Vector2 p) => new(p.X, p.Y, 0f);

    private static int FirstTouchOf(IReadOnlyList<Touch> touches, int finger)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == finger) return i;
        return -1;
    }

    private bool IsHeldByName(string name)
    {
        foreach (var entry in pressedObjectList)
            if (entry.touchObject.IsAlive() && entry.touchObject.gameObject.name == name) return true;
        return false;
    }

    private bool Cast(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        if (!interfaceCamera.IsAlive()) return false;
        var ray = interfaceCamera!.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
        return Physics.Raycast(ray, out hit, RayLength, 1 << (gameObject.layer & 31));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        var box = GetComponent<BoxCollider>();
        if (box.IsAlive()) Destroy(box!);
        if (gameObject.IsAlive()) Destroy(gameObject);
    }
}

/// <summary>
/// Placed on cameras that would send the engine's own pointer events. This engine's cameras send none, so there is
/// nothing to switch off; the component marks the cameras the game's own touch dispatch serves.
/// </summary>
public sealed class EventMaskDisabler : Component
{
    /// <summary>The camera on the same object, if any.</summary>
    public Camera? Camera => GetComponent<Camera>();
}
