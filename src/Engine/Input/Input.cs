using System.Numerics;

namespace Tarvik.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame; positions are screen pixels from the lower-left corner, as the cameras count them.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition)
    {
        this.fingerId = fingerId;
        this.phase = phase;
        this.position = position;
        this.deltaPosition = deltaPosition;
    }

    public int fingerId { get; }
    public TouchPhase phase { get; }
    public Vector2 position { get; }
    public Vector2 deltaPosition { get; }
}

/// <summary>Keys the game reads. The host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the host saw of the input devices during one frame.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> held = new();
    public readonly HashSet<Key> pressed = new();
    public readonly HashSet<Key> released = new();
    public readonly List<Touch> touches = new();
    public Vector2 mousePosition;
    public bool mouseHeld;
    public float mouseWheel;
    /// <summary>Characters typed this frame, in order (for text entry).</summary>
    public readonly List<char> typed = new();
    /// <summary>A gamepad's left stick, -1..1 each way (zero without a gamepad).</summary>
    public Vector2 gamepadStick;
    public bool gamepadPresent;

    public void Clear()
    {
        typed.Clear();
        held.Clear();
        pressed.Clear();
        released.Clear();
        touches.Clear();
        mouseWheel = 0f;
    }
}

/// <summary>
/// Turns the mouse's button state into finger 0 with began/moved/stationary/ended phases.
/// Hosts feed it once a frame. A click whose press and release both fell between two frames (the button is up again
/// when the frame reads it) still counts: it begins in that frame and ends in the next.
/// </summary>
public sealed class MouseFinger
{
    private bool wasDown;
    private bool endPending;
    private Vector2 last;

    /// <param name="down">The button is held as the frame reads it.</param>
    /// <param name="position">The pointer, in screen points.</param>
    /// <param name="pressedThisFrame">The button went down since the last frame (even when it is up again).</param>
    public Touch? Next(bool down, Vector2 position, bool pressedThisFrame = false)
    {
        Touch? t = null;
        if (endPending)
        {
            // The quick click's end; a press held since then begins in the next frame.
            endPending = false;
            t = new Touch(0, TouchPhase.Ended, position, position - last);
            wasDown = false;
            last = position;
            return t;
        }
        if (down && !wasDown) t = new Touch(0, TouchPhase.Began, position, Vector2.Zero);
        else if (down) t = new Touch(0, position != last ? TouchPhase.Moved : TouchPhase.Stationary, position, position - last);
        else if (wasDown) t = new Touch(0, TouchPhase.Ended, position, position - last);
        else if (pressedThisFrame)
        {
            t = new Touch(0, TouchPhase.Began, position, Vector2.Zero);
            endPending = true;
        }
        wasDown = down;
        last = position;
        return t;
    }
}

/// <summary>Input of the current frame.</summary>
public static class Input
{
    private static InputFrame F => World.Current.input;

    public static bool GetKey(Key key) => F.held.Contains(key);

    public static bool GetKeyDown(Key key) => F.pressed.Contains(key);

    public static bool GetKeyUp(Key key) => F.released.Contains(key);

    /// <summary>The back key (Escape on the desktop) went down this frame; not while a text entry takes the keys.</summary>
    public static bool backPressed => F.pressed.Contains(Key.Escape) && !TextEntry.HoldsKeys;

    public static int touchCount => F.touches.Count;

    public static Touch GetTouch(int index) => F.touches[index];

    public static IReadOnlyList<Touch> touches => F.touches;

    public static Vector2 mousePosition => F.mousePosition;

    public static bool mouseHeld => F.mouseHeld;

    public static float mouseWheel => F.mouseWheel;

    /// <summary>The simulated accelerometer: x follows the tilt keys or the gamepad stick (see AccelerometerSim).</summary>
    public static Vector3 acceleration => InputExtras.Of(World.Current).Acceleration;

    public static bool accelerometerSupported => true;

    public static bool gyroSupported => false;

    public static Gyroscope gyro { get; } = new();
}
