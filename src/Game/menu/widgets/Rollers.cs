using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menus' kinetic scroller: moves its own object along one axis between <see cref="start"/> and <see cref="end"/>,
/// follows the finger while held and glides on with decaying speed after release. Its motion constants are per frame
/// (the menu runs at 60 frames per second): ×0.75 speed while held, ×0.9 while gliding; the bounds are hard limits
/// that zero the speed. It rests (no per-frame step) from its start until the first press.
/// </summary>
public abstract class Roller : Component
{
    public Transform tf = null!;
    public float start;
    public float end;

    /// <summary>Negates each drag's contribution to the speed: the content follows the finger, the glide runs the other way.</summary>
    public bool reverse;

    public Vector3 initialPosition;
    public float currentCoord;

    /// <summary>Coordinate change per frame used by the glide.</summary>
    public float speed;

    /// <summary>Drag sensitivity.</summary>
    public float speedFactor = 1f;

    /// <summary>Kept for the scenes; no roller reads it.</summary>
    public float speedSleepTreshold = 0.005f;

    public bool isHeld;
    public Vector2 lastTouchPoint;
    public float normalizeFactor = 1f;
    public bool initialized;

    /// <summary>Glide speed one mouse-wheel notch adds, in coordinate units per frame (the glide then covers ten times it).</summary>
    public float wheelStep = 9f;

    protected override void Awake() => Init();

    /// <summary>Initialises once; owners that fill a list before the roller starts may call it early.</summary>
    public virtual void Init()
    {
        if (initialized) return;
        InternalInit();
        initialized = true;
    }

    protected virtual void InternalInit()
    {
        tf = transform;
        initialPosition = tf.localPosition;
        currentCoord = AxisOf(initialPosition);
        CalcFactors();
        enabled = false;
    }

    /// <summary>The coordinate of a local position along the roller's axis.</summary>
    protected abstract float AxisOf(Vector3 local);

    /// <summary>The sign that turns a wheel notch up (positive) into the coordinate change that shows earlier content.</summary>
    protected abstract float WheelSign { get; }

    public abstract void CalcFactors();

    public virtual void Pressed(Vector2 touchPoint)
    {
        enabled = true;
        isHeld = true;
        lastTouchPoint = touchPoint;
    }

    public abstract void Dragged(Vector2 touchPoint);

    public virtual void Released() => isHeld = false;

    public abstract void ApplyMove();

    public virtual void MoveToStart()
    {
        currentCoord = start;
        speed = 0f;
        ApplyMove();
    }

    public virtual void MoveToEnd()
    {
        currentCoord = end;
        speed = 0f;
        ApplyMove();
    }

    protected override void Update() => Step();

    /// <summary>One frame of motion.</summary>
    protected virtual void Step()
    {
        if (isHeld)
        {
            speed *= 0.75f;
            ClampToBounds();
        }
        else
        {
            currentCoord += speed;
            if (!ClampToBounds()) speed *= 0.9f;
        }
        ApplyMove();
    }

    /// <summary>Puts the coordinate back inside the bounds with no speed; false when it was inside.</summary>
    protected bool ClampToBounds()
    {
        if (currentCoord > end)
        {
            currentCoord = end;
            speed = 0f;
            return true;
        }
        if (currentCoord < start)
        {
            currentCoord = start;
            speed = 0f;
            return true;
        }
        return false;
    }

    /// <summary>Scrolls by mouse-wheel notches (positive: up, towards earlier content) with a glide.</summary>
    public virtual void Scroll(float notches)
    {
        if (isHeld) return;
        enabled = true;
        speed += WheelSign * notches * wheelStep;
    }

    /// <summary>
    /// Glides so that a world point of the content comes inside the clip of the list that holds the roller
    /// (with <paramref name="margin"/> units to spare), as far as the bounds allow. Without a clip nothing moves.
    /// </summary>
    public virtual void BringIntoView(Vector3 world, float margin = 12f)
    {
        float need = CoordinateChangeToShow(world, margin);
        if (need == 0f || isHeld) return;
        float goal = Math.Clamp(currentCoord + need, start, end);
        enabled = true;
        // The glide covers ten times its starting speed.
        speed = (goal - currentCoord) / 10f;
    }

    /// <summary>The change of the coordinate that brings the point inside the clip; 0 when it is inside or there is no clip.</summary>
    protected float CoordinateChangeToShow(Vector3 world, float margin)
    {
        var parent = tf?.parent ?? transform.parent;
        if (parent == null) return 0f;
        var clip = parent.GetComponentInParent<RectClip>();
        if (clip == null || !clip.isActiveAndEnabled) return 0f;
        var local = clip.transform.InverseTransformPoint(world);
        var r = clip.rect;
        Vector3 wanted = local;
        bool horizontal = this is HorizontalRoller;
        float v = horizontal ? local.X : local.Y;
        float lo = (horizontal ? r.xMin : r.yMin) + margin, hi = (horizontal ? r.xMax : r.yMax) - margin;
        if (v >= lo && v <= hi) return 0f;
        float to = v < lo ? lo : hi;
        if (horizontal) wanted.X = to;
        else wanted.Y = to;
        var a = parent.InverseTransformPoint(world);
        var b = parent.InverseTransformPoint(clip.transform.TransformPoint(wanted));
        return horizontal ? b.X - a.X : b.Y - a.Y;
    }
}

/// <summary>A roller along the local x axis. Horizontal lists scroll to negative coordinates.</summary>
public class HorizontalRoller : Roller
{
    public Vector3 lastWorldPos;
    public float camScale = 1f;

    /// <summary>The scroll bar that mirrors this roller, if any.</summary>
    public Qelvo.ScrollBarHorizontal? scrollBarHorizontal;

    protected override float AxisOf(Vector3 local) => local.X;

    protected override float WheelSign => 1f;

    public override void CalcFactors() => normalizeFactor = speedFactor / MathF.Max(1, Screen.width);

    public override void Dragged(Vector2 touchPoint)
    {
        float d = (touchPoint.X - lastTouchPoint.X) * normalizeFactor;
        currentCoord += 2f * d * camScale;
        speed += reverse ? -d * camScale : d * camScale;
        lastTouchPoint = touchPoint;
    }

    public override void ApplyMove()
    {
        tf.localPosition = new Vector3(currentCoord, initialPosition.Y, initialPosition.Z);
        // 0 at coordinate 0, 1 at the start (horizontal lists scroll to negative coordinates); a list with no room sits at 0.
        if (scrollBarHorizontal.IsAlive()) scrollBarHorizontal!.SetPos(start == end ? 0f : currentCoord / (start - end));
    }
}

/// <summary>A roller along the local y axis. Vertical lists scroll to positive coordinates.</summary>
public class VerticalRoller : Roller
{
    public Vector3 lastWorldPos;
    public float camScale = 1f;

    /// <summary>The scroll bar that mirrors this roller, if any.</summary>
    public Qelvo.ScrollBarVertical? scrollBarVertical;

    protected override float AxisOf(Vector3 local) => local.Y;

    protected override float WheelSign => -1f;

    public override void CalcFactors() => normalizeFactor = speedFactor / MathF.Max(1, Screen.height);

    public override void Dragged(Vector2 touchPoint)
    {
        float d = (touchPoint.Y - lastTouchPoint.Y) * normalizeFactor;
        currentCoord += 2f * d * camScale;
        speed += reverse ? -d * camScale : d * camScale;
        lastTouchPoint = touchPoint;
    }

    public override void ApplyMove()
    {
        tf.localPosition = new Vector3(initialPosition.X, currentCoord, initialPosition.Z);
        // 1 at the end (vertical lists scroll to positive coordinates); a list with no room sits at 0.
        if (scrollBarVertical.IsAlive()) scrollBarVertical!.SetPos(start == end ? 0f : currentCoord / (end - start));
    }
}

/// <summary>The vertical roller of the player boxes.</summary>
public class PlayerBoxRoller : VerticalRoller
{
}

/// <summary>
/// A horizontal roller that snaps to pages: page i rests at <c>end - pageWidth × i</c>. A release after a drag of more
/// than <see cref="changePageThreshold"/> pixels turns one page; <see cref="onPageChange"/> hears the 1-based page number.
/// </summary>
public class PagedHorizontalRoller : HorizontalRoller
{
    public Vector2 initialTouchPoint;
    public int currentPageIndex;
    public float pageWidth;
    public int pageCount;
    public float changePageThreshold;
    public Action<int>? onPageChange;

    public void SetOnPageChange(Action<int>? action) => onPageChange = action;

    public void SetCurrentElement(int index) => currentPageIndex = index;

    public void ForceCurrentElementIndex(int index) => currentPageIndex = index;

    public float GetCurrentElementPosition() => end - pageWidth * currentPageIndex;

    public override void Pressed(Vector2 touchPoint)
    {
        base.Pressed(touchPoint);
        initialTouchPoint = touchPoint;
    }

    public override void Dragged(Vector2 touchPoint)
    {
        float diff = touchPoint.X - lastTouchPoint.X;
        speed += (reverse ? -diff : diff) * normalizeFactor;
        currentCoord += camScale * 2f * diff / MathF.Max(1, Screen.width);
        if (currentCoord > GetCurrentElementPosition() + changePageThreshold) ChangePage(1);
        if (currentCoord < GetCurrentElementPosition() - changePageThreshold) ChangePage(-1);
        lastTouchPoint = touchPoint;
    }

    public override void Released()
    {
        base.Released();
        float a = lastTouchPoint.X - initialTouchPoint.X;
        if (MathF.Abs(a) > changePageThreshold) ChangePage(a > 0f ? -1 : 1);
    }

    /// <summary>Turns <paramref name="change"/> pages; past the first or the last page it stays there without notice.</summary>
    public void ChangePage(int change)
    {
        int n = currentPageIndex + change;
        if (n < 0) currentPageIndex = 0;
        // No pages at all still leaves page 0, never -1.
        else if (n >= pageCount) currentPageIndex = Math.Max(0, pageCount - 1);
        else
        {
            currentPageIndex = n;
            onPageChange?.Invoke(n + 1);
        }
    }

    protected override void Step()
    {
        if (isHeld) ClampToBounds();
        else
        {
            float k = MathF.Min(1f, speedFactor * 0.2f);
            currentCoord += (GetCurrentElementPosition() - currentCoord) * k;
        }
        ApplyMove();
    }

    /// <summary>A wheel notch turns one page (down: the next).</summary>
    public override void Scroll(float notches)
    {
        if (isHeld || notches == 0f) return;
        enabled = true;
        ChangePage(notches < 0f ? 1 : -1);
    }

    public override void BringIntoView(Vector3 world, float margin = 12f)
    {
        float need = CoordinateChangeToShow(world, margin);
        if (need == 0f || isHeld || pageWidth <= 0f) return;
        float goal = Math.Clamp(currentCoord + need, start, end);
        int page = (int)MathF.Round((end - goal) / pageWidth);
        if (page == currentPageIndex) page += need < 0f ? 1 : -1;
        enabled = true;
        ChangePage(page - currentPageIndex);
    }
}

/// <summary>A touch area that drives a roller: press, drags and release go to it.</summary>
public class RollerControl : Touchable
{
    public Roller? roller;

    public override bool Focusable => false;

    public override Roller? ScrolledBy => roller.IsAlive() ? roller : base.ScrolledBy;

    public override void OnTouchDown()
    {
        if (roller.IsAlive()) roller!.Pressed(TouchPosition);
    }

    public override void OnTouchDrag()
    {
        if (roller.IsAlive()) roller!.Dragged(TouchPosition);
    }

    public override void OnTouchUp()
    {
        if (roller.IsAlive()) roller!.Released();
    }
}

/// <summary>A roller area of the menus: a touch that begins while menu input is off is ignored from down to up.</summary>
public class MenuRollerControl : RollerControl
{
    public bool pressed;

    public override void OnTouchDown()
    {
        if (!MenuControl.InputEnabled) return;
        base.OnTouchDown();
        pressed = true;
    }

    public override void OnTouchDrag()
    {
        if (pressed) base.OnTouchDrag();
    }

    public override void OnTouchUp()
    {
        if (!pressed) return;
        pressed = false;
        base.OnTouchUp();
    }
}

/// <summary>
/// A tap target on scrolled content: every touch scrolls its roller; a tap that stays inside the dead zone and lasts
/// less than 0.5 s also calls the named method.
/// </summary>
public class RollerButton : Touchable
{
    public const float MaxTapSeconds = 0.5f;

    public Roller? roller;
    public Component? control;
    public string methodToCall = "";
    public float pressedTime;
    public bool hasLeftDeadzone;
    public Vector2 initialInput;

    /// <summary>Pixels of screen height until created, then the squared fraction of the screen height.</summary>
    public float deadzoneLength = 100f;

    protected override void Awake()
    {
        float h = MathF.Max(1, Screen.height);
        deadzoneLength = (deadzoneLength / h) * (deadzoneLength / h);
    }

    public override Roller? ScrolledBy => roller.IsAlive() ? roller : base.ScrolledBy;

    public override void OnTouchDown()
    {
        var p = TouchPosition;
        if (roller.IsAlive()) roller!.Pressed(p);
        initialInput = p;
        pressedTime = Time.time;
        hasLeftDeadzone = false;
    }

    public override void OnTouchDrag()
    {
        var p = TouchPosition;
        if (!hasLeftDeadzone && MenuButton.OutsideDeadZone(p - initialInput, deadzoneLength)) hasLeftDeadzone = true;
        if (roller.IsAlive()) roller!.Dragged(p);
    }

    public override void OnTouchUp()
    {
        if (!hasLeftDeadzone && Time.time - pressedTime < MaxTapSeconds && control.IsAlive())
            NamedCall.Invoke(control, methodToCall);
        if (roller.IsAlive()) roller!.Released();
    }
}

/// <summary>A roller hook on scene objects whose press, drag (a touch delta) and release do nothing.</summary>
public class RollerButtonComponent : Component
{
    public Roller? roller;
    public bool isInputValid;

    public virtual void Pressed(Vector2 touchPoint)
    {
    }

    public virtual void Dragged(Vector2 touchDelta)
    {
    }

    public virtual void Released()
    {
    }
}
