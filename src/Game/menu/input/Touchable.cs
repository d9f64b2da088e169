using System.Numerics;
using System.Reflection;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// Base of the menu's single-touch targets. The menu's touch dispatch (<see cref="STouchSCamController"/>) calls
/// <see cref="OnTouchDown"/> when the touch begins on the target, <see cref="OnTouchDrag"/> each frame it moves and
/// <see cref="OnTouchUp"/> when it ends, wherever it has gone by then. All three are empty here. While they run,
/// <see cref="TouchPosition"/> and <see cref="TouchDelta"/> tell where the dispatched touch is and how far it moved
/// since the previous frame, in screen pixels from the lower-left corner.
/// </summary>
public class Touchable : Component
{
    /// <summary>The position of the touch being dispatched (the menu's pointer), in screen pixels.</summary>
    public static Vector2 TouchPosition => STouchSCamController.pointerPosition;

    /// <summary>How far the dispatched touch moved since the previous frame, in screen pixels.</summary>
    public static Vector2 TouchDelta => STouchSCamController.pointerDelta;

    public virtual void OnTouchDown()
    {
    }

    public virtual void OnTouchDrag()
    {
    }

    public virtual void OnTouchUp()
    {
    }

    /// <summary>Whether keyboard focus may land on this target; hidden switches and scroll areas say no.</summary>
    public virtual bool Focusable => true;

    /// <summary>The roller that moves this target, if any: keyboard focus brings it into view through the roller.</summary>
    public virtual Roller? ScrolledBy => GetComponentInParent<Roller>();
}

/// <summary>Calls a component's parameterless method by its name, as buttons bound in a scene do.</summary>
public static class NamedCall
{
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    /// <summary>
    /// Calls <paramref name="methodName"/> on <paramref name="control"/> through a delayed call of 0 s, so it runs at the
    /// engine's next processing of delayed calls and not inside the touch handler. An empty name or a missing
    /// control calls nothing; a name the control lacks logs a warning.
    /// </summary>
    public static void Invoke(Component? control, string? methodName)
    {
        if (string.IsNullOrEmpty(methodName) || !control.IsAlive()) return;
        var m = Find(control!.GetType(), methodName);
        if (m == null)
        {
            EngineLog.Warning($"[Button] '{control.name}' has no method '{methodName}' without arguments.");
            return;
        }
        var target = control;
        control.Invoke(() => m.Invoke(target, null), 0f, methodName);
    }

    private static MethodInfo? Find(Type t, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((t, name), out var m)) return m;
            for (var x = t; x != null && m == null; x = x.BaseType)
                m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            methods[(t, name)] = m;
            return m;
        }
    }
}
