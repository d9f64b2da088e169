using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menus' touch dispatch, first touch only: when it begins, a ray from <see cref="cam"/> through it
/// picks the <see cref="Touchable"/> on the collider it hits; that target then gets the touch's drags each
/// frame and its end, wherever the touch has gone.
/// </summary>
public sealed class STouchSCamController : Component
{
    /// <summary>Position of the touch being dispatched, in screen pixels from the lower-left corner.</summary>
    internal static Vector2 pointerPosition;

    public static STouchSCamController? instance;

    public Touchable? touchedObject;

    /// <summary>The camera the rays start from; the main camera when none is set.</summary>
    public Camera? cam;

    public int layerMask = Physics.AllLayers;

    public int distance = 1000;

    private int heldFinger = -1;

    static STouchSCamController()
    {
        ProcessState.Register(static () =>
        {
            pointerPosition = default;
            instance = null;
        });
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (Input.touchCount == 0)
        {
            if (heldFinger >= 0) Release();
            return;
        }
        var touch = Input.GetTouch(0);
        if (heldFinger >= 0 && touch.fingerId != heldFinger)
        {
            Release();
            return;
        }
        pointerPosition = touch.position;
        switch (touch.phase)
        {
            case TouchPhase.Began:
                Begin(touch);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Release();
                break;
            default:
                if (touchedObject.IsAlive()) touchedObject!.OnTouchDrag();
                break;
        }
    }

    private void Begin(Touch touch)
    {
        if (!MenuControl.InputEnabled) return;
        var camera = cam.IsAlive() ? cam! : Camera.main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(touch.position);
        if (!Physics.Raycast(ray, out var hit, distance, layerMask, TriggerQuery.Collide)) return;
        var target = hit.collider.GetComponent<Touchable>();
        if (target == null || !target.isActiveAndEnabled) return;
        heldFinger = touch.fingerId;
        touchedObject = target;
        target.OnTouchDown();
    }

    private void Release()
    {
        var held = touchedObject;
        touchedObject = null;
        heldFinger = -1;
        if (held.IsAlive()) held!.OnTouchUp();
    }
}
