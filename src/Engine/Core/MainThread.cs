using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvik.Engine;

/// <summary>
/// Work handed to the main thread from any thread; drained once a frame, early in the frame.
/// </summary>
public static class MainThread
{
    public static void Post(Action action) => World.Current.mainQueue.Enqueue(action);

    internal static void Drain(ConcurrentQueue<Action> queue)
    {
        // Only what was queued before the drain started runs this frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Main-thread action failed: {e}");
            }
        }
    }
}

/// <summary>
/// Named-object messages, as native plug-ins send them: a method name and one text, delivered to
/// every live component of the active object with that name that has such a method.
/// </summary>
public static class Messages
{
    /// <summary>Thread-safe: queues the message for the main thread.</summary>
    public static void Send(string objectName, string method, string? argument) =>
        MainThread.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target == null)
            {
                EngineLog.Warning($"Message '{method}' for '{objectName}': no such active object.");
                return;
            }
            Deliver(target, method, argument);
        });

    /// <summary>Calls the method on every component of the object that has it; returns how many took it.</summary>
    public static int Deliver(SceneObject target, string method, string? argument)
    {
        int delivered = 0;
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed) continue;
            var m = FindMethod(c.GetType(), method);
            if (m == null) continue;
            var ps = m.GetParameters();
            m.Invoke(c, ps.Length == 0 ? null : new object?[] { argument });
            delivered++;
        }
        return delivered;
    }

    private static MethodInfo? FindMethod(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
