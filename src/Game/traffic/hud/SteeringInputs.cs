using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>A held turn button: while pressed it turns the player vehicle's wheel towards its side.</summary>
public class TurnButton : Multitouchable
{
    public enum TurnSide
    {
        left = 0,
        right = 1,
    }

    public TurnSide turnSide;

    /// <summary>Steering rate per second.</summary>
    public float _Mod = 1.3f;

    /// <summary>The last steering value this button set.</summary>
    public float value;

    public bool buttonPressed;

    private static PlayerVehicleController? Player => GameController.instance?.PlayerObj;

    public override void OnTouchDown(Vector3 touchPos) => buttonPressed = true;

    public override void OnTouchUp()
    {
        buttonPressed = false;
        var p = Player;
        if (p != null) p.turnToZero = true;
    }

    /// <summary>The button counts as released (the steering restart after a crash).</summary>
    public void Reset() => buttonPressed = false;

    protected override void Update()
    {
        if (buttonPressed) Steer(Time.deltaTime);
    }

    /// <summary>One frame of a held button.</summary>
    public void Steer(float deltaTime)
    {
        var p = Player;
        if (p == null) return;
        float sign = turnSide == TurnSide.left ? -1f : 1f;
        p.turnValue = Math.Clamp(p.turnValue + _Mod * deltaTime * sign, -1f, 1f);
        value = p.turnValue;
    }
}

/// <summary>
/// The swipe strip: the steering follows how far the finger is from where it went down, full at a fifth of the
/// strip's width.
/// </summary>
public class SwipeController : Multitouchable
{
    /// <summary>Where the finger went down, along the HUD camera's world x.</summary>
    public float xStartPos;

    /// <summary>The swipe length that gives full steering.</summary>
    public float maxDistance;

    /// <summary>The thumb that follows the finger (scene content).</summary>
    public Transform? thumb;

    /// <summary>Whether a finger is on the strip.</summary>
    public bool touching;

    private static PlayerVehicleController? Player => GameController.instance?.PlayerObj;

    protected override void Start()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) maxDistance = box.size.X * transform.lossyScale.X / 5f;
    }

    private static float WorldX(Vector3 touchPos)
    {
        var cam = MultiTouchManager.instance?.interfaceCamera;
        return cam != null ? cam.ScreenToWorldPoint(touchPos).X : touchPos.X;
    }

    public override void OnTouchDown(Vector3 touchPos)
    {
        xStartPos = WorldX(touchPos);
        touching = true;
        MoveThumb(xStartPos);
    }

    public override void OnTouchDrag(Vector3 touchPos)
    {
        float x = WorldX(touchPos);
        MoveThumb(x);
        var p = Player;
        if (p == null) return;
        p.turnValue = TurnFor(x);
    }

    /// <summary>The steering value for a finger at world x.</summary>
    public float TurnFor(float x)
    {
        float d = maxDistance > 0f ? MathF.Min(MathF.Abs(x - xStartPos) / maxDistance, 1f) : 0f;
        return x < xStartPos ? -d : d;
    }

    public override void OnTouchUp()
    {
        touching = false;
        var p = Player;
        if (p != null) p.turnToZero = true;
        if (thumb != null) thumb.localPosition = new Vector3(0f, thumb.localPosition.Y, thumb.localPosition.Z);
    }

    private void MoveThumb(float worldX)
    {
        if (thumb == null) return;
        var w = thumb.position;
        thumb.position = new Vector3(worldX, w.Y, w.Z);
    }
}

/// <summary>A hold button (throttle, brake): pressed from touch-down to touch-up, and released when it is hidden.</summary>
public class GameBoolButton : Multitouchable
{
    public bool isPressed;

    public override void OnTouchDown(Vector3 touchPos) => isPressed = true;

    public override void OnTouchUp() => isPressed = false;

    protected override void OnDisable() => isPressed = false;
}

/// <summary>The story map's drag area: a drag pans the map's camera, 35 pixels to a unit.</summary>
public class DragController : Touchable
{
    public const float PixelsPerUnit = 35f;

    public StoryModeCamera3D? storyModeCamera3D;
    public Vector3 lastPos;
    public float clickTime;

    public override void OnTouchDown()
    {
        var p = TouchPosition;
        lastPos = new Vector3(p.X, p.Y, 0f);
        clickTime = 0f;
    }

    public override void OnTouchDrag() => DragTo(TouchPosition);

    /// <summary>One drag step to the pointer at <paramref name="pointer"/> (screen pixels).</summary>
    public void DragTo(Vector2 pointer)
    {
        float dx = (lastPos.X - pointer.X) / PixelsPerUnit, dy = (lastPos.Y - pointer.Y) / PixelsPerUnit;
        storyModeCamera3D?.Drag(dx, dy);
        lastPos = new Vector3(pointer.X, pointer.Y, 0f);
    }

    public override void OnTouchUp()
    {
    }

    /// <summary>The drag surface lies under everything: the keys' focus passes it by.</summary>
    public override bool Focusable => false;

    protected override void Update() => clickTime += Time.deltaTime;
}
