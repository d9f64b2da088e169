using System.Collections;
using System.Reflection;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// Delayed calls and routines of a component named by one of its own methods instead of a text.
/// Only the method's name counts: the engine keys delayed calls and routines by name, so cancelling,
/// rescheduling and restarting act on every pending call or routine of that name on the component,
/// and the call always runs on the component passed in, whatever object the reference was made from.
/// Times are seconds of scaled game time.
/// </summary>
public static class MonoBehExtensions
{
    /// <summary>A method of a component with no arguments and no result.</summary>
    public delegate void Task();

    /// <summary>A method of a component with no arguments that gives a routine waiting across frames.</summary>
    public delegate IEnumerator CoroutineTask();

    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>One call of the method after <paramref name="newTime"/> seconds.</summary>
    public static void Invoke(this Component monoBeh, Task task, float newTime)
    {
        string name = NameOf(monoBeh, task);
        monoBeh.Invoke(Bind(monoBeh, task, name), newTime, name);
    }

    /// <summary>Cancels every pending call of the method on the component, single and repeating.</summary>
    public static void CancelInvoke(this Component monoBeh, Task task) => monoBeh.CancelInvoke(NameOf(monoBeh, task));

    /// <summary>A restartable timer: cancels the pending calls of the method, then schedules one.</summary>
    public static void Reinvoke(this Component monoBeh, Task task, float newTime)
    {
        string name = NameOf(monoBeh, task);
        Action call = Bind(monoBeh, task, name);
        monoBeh.CancelInvoke(name);
        monoBeh.Invoke(call, newTime, name);
    }

    /// <summary><see cref="Reinvoke(Component, Task, float)"/> with the method named by text.</summary>
    /// <exception cref="MissingMethodException">The component has no method of that name without arguments.</exception>
    public static void Reinvoke(this Component monoBeh, string funcName, float newTime)
    {
        ArgumentNullException.ThrowIfNull(monoBeh);
        ArgumentNullException.ThrowIfNull(funcName);
        Action call = FindAction(monoBeh, funcName);
        monoBeh.CancelInvoke(funcName);
        monoBeh.Invoke(call, newTime, funcName);
    }

    /// <summary>True while a call of the method is pending on the component.</summary>
    public static bool IsInvoking(this Component monoBeh, Task task) => monoBeh.IsInvoking(NameOf(monoBeh, task));

    /// <summary>A call after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds until cancelled.</summary>
    public static void InvokeRepeating(this Component monoBeh, Task task, float delay, float rate)
    {
        string name = NameOf(monoBeh, task);
        monoBeh.InvokeRepeating(Bind(monoBeh, task, name), delay, rate, name);
    }

    /// <summary>Cancels the pending calls of the method, then starts it repeating.</summary>
    public static void ReinvokeRepeating(this Component monoBeh, Task task, float delay, float rate)
    {
        string name = NameOf(monoBeh, task);
        Action call = Bind(monoBeh, task, name);
        monoBeh.CancelInvoke(name);
        monoBeh.InvokeRepeating(call, delay, rate, name);
    }

    /// <summary>Starts the component's routine of that method under its name; its first step runs inside this call.</summary>
    public static Routine StartCoroutine(this Component monoBeh, CoroutineTask task)
    {
        string name = NameOf(monoBeh, task);
        return monoBeh.StartRoutine(BindRoutine(monoBeh, task, name)(), name);
    }

    /// <summary>Stops every routine of the component started under the method's name.</summary>
    public static void StopCoroutine(this Component monoBeh, CoroutineTask task) => monoBeh.StopRoutine(NameOf(monoBeh, task));

    /// <summary>Stops the routines of the method's name, then starts it again; with none running it just starts.</summary>
    public static Routine RestartCoroutine(this Component monoBeh, CoroutineTask task)
    {
        string name = NameOf(monoBeh, task);
        Func<IEnumerator> routine = BindRoutine(monoBeh, task, name);
        monoBeh.StopRoutine(name);
        return monoBeh.StartRoutine(routine(), name);
    }

    /// <summary><see cref="RestartCoroutine(Component, CoroutineTask)"/> with the method named by text.</summary>
    /// <exception cref="MissingMethodException">The component has no routine method of that name without arguments.</exception>
    public static Routine RestartCoroutine(this Component monoBeh, string coroName)
    {
        ArgumentNullException.ThrowIfNull(monoBeh);
        ArgumentNullException.ThrowIfNull(coroName);
        Func<IEnumerator> routine = FindRoutine(monoBeh, coroName);
        monoBeh.StopRoutine(coroName);
        return monoBeh.StartRoutine(routine(), coroName);
    }

    /// <summary>The name the engine keys the method by (a local function by its own name).</summary>
    private static string NameOf(Component monoBeh, Delegate task)
    {
        ArgumentNullException.ThrowIfNull(monoBeh);
        ArgumentNullException.ThrowIfNull(task);
        string n = task.Method.Name;
        int g = n.IndexOf(">g__", StringComparison.Ordinal);
        if (g < 0) return n;
        int start = g + 4;
        int bar = n.IndexOf('|', start);
        return bar < 0 ? n[start..] : n[start..bar];
    }

    // A reference made from the component itself is called as it is; one made elsewhere is looked up by
    // name on the component, so the call always lands there.
    private static Action Bind(Component monoBeh, Task task, string name)
        => ReferenceEquals(task.Target, monoBeh) ? new Action(task) : FindAction(monoBeh, name);

    private static Func<IEnumerator> BindRoutine(Component monoBeh, CoroutineTask task, string name)
        => ReferenceEquals(task.Target, monoBeh) ? new Func<IEnumerator>(task) : FindRoutine(monoBeh, name);

    private static Action FindAction(Component monoBeh, string name)
    {
        MethodInfo method = FindMethod(monoBeh, name, typeof(void));
        return (Action)method.CreateDelegate(typeof(Action), monoBeh);
    }

    private static Func<IEnumerator> FindRoutine(Component monoBeh, string name)
    {
        MethodInfo method = FindMethod(monoBeh, name, typeof(IEnumerator));
        return (Func<IEnumerator>)method.CreateDelegate(typeof(Func<IEnumerator>), monoBeh);
    }

    private static MethodInfo FindMethod(Component monoBeh, string name, Type result)
    {
        for (Type? type = monoBeh.GetType(); type != null; type = type.BaseType)
        {
            MethodInfo? method = type.GetMethod(name, InstanceMethods | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && method.ReturnType == result)
                return method;
        }
        throw new MissingMethodException(monoBeh.GetType().FullName, name);
    }
}
