/*
 * Polls raylib once per Read call and rewrites the caller's InputFrame with keys, mouse, touches,
 * typed characters and the first gamepad's left stick. Keys go through a static table built once,
 * pairing engine keys with raylib keys. Touches come from one of two sources on each call, the
 * mouse or the touch tracker; both are fields because they carry state from one call to the next.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

/// <summary>Reads the keyboard and mouse into the engine's input frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key key, KeyboardKey rl)[] map = BuildMap();
    private readonly MouseFinger mouse = new();
    private readonly TouchTracker touch = new();
    private readonly List<(int, Vector2)> points = new();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // The ranges pair by offset, so both enums must number these keys consecutively: i = 2
        // pairs Key.A + 2 with KeyboardKey.C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Read(InputFrame frame)
    {
        // Must come first: the code below only adds to the key, touch and typed collections.
        frame.Clear();
        foreach (var (key, rl) in map)
        {
            if (RL.IsKeyDown(rl)) frame.held.Add(key);
            if (RL.IsKeyPressed(rl)) frame.pressed.Add(key);
            if (RL.IsKeyReleased(rl)) frame.released.Add(key);
        }
        // The engine's screen points count from the lower-left corner, as the cameras do.
        float height = RL.GetScreenHeight();
        Vector2 raw = RL.GetMousePosition();
        // Raylib counts y from the top, so in a window 720 high a raw y of 20 becomes 700.
        Vector2 pos = new(raw.X, height - raw.Y);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        frame.mousePosition = pos;
        frame.mouseHeld = down;
        frame.mouseWheel = RL.GetMouseWheelMove();
        // GLFW reports a touch screen's first finger as the mouse; more fingers come as touch points.
        int count = RL.GetTouchPointCount();
        // While touch.Any holds, the tracker is still fed after the count drops to one or zero,
        // with a short or empty list, and the mouse path stays out.
        if (count > 1 || touch.Any)
        {
            // The list is reused between calls, so last call's points must go first.
            points.Clear();
            for (int i = 0; i < Math.Min(count, 10); i++) points.Add((RL.GetTouchPointId(i), FlipY(RL.GetTouchPosition(i), height)));
            touch.Next(points, frame.touches);
        }
        else
        {
            var t = mouse.Next(down, pos, RL.IsMouseButtonPressed(MouseButton.Left));
            if (t.HasValue) frame.touches.Add(t.Value);
        }
        // Typed characters for text entry; the queue is bounded, so is this loop.
        for (int i = 0; i < 64; i++)
        {
            int c = RL.GetCharPressed();
            if (c <= 0) break;
            // A code point above 0xFFFF does not fit one char and is dropped; the cast would cut
            // it to a different character.
            if (c <= 0xFFFF) frame.typed.Add((char)c);
        }
        frame.gamepadPresent = RL.IsGamepadAvailable(0);
        frame.gamepadStick = frame.gamepadPresent
            ? new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    private static Vector2 FlipY(Vector2 p, float height) => new(p.X, height - p.Y);
}
