using System.Collections;
using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Base of all behaviour attached to a scene object. Override the lifecycle calls you need;
/// the engine calls them in the order documented in the engine README.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject sceneObject = null!;
    internal bool awakened;
    internal bool started;
    internal bool enabledFlag = true;
    internal bool enabledCallbackState;   // whether OnEnable ran without a matching OnDisable
    internal ComponentHooks hooks = null!;

    public SceneObject gameObject => sceneObject;

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    public string tag => sceneObject.tag;

    /// <summary>Disabled components get no updates; toggling calls OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || this is Transform) return;
            enabledFlag = value;
            World.Current.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledFlag && !destroyed && sceneObject.activeInHierarchy;

    // Lifecycle, in call order.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Application events, delivered to every live component that overrides them.
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }


    // The engine calls the lifecycle through these, so overrides stay plain 'protected override'.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    // Routines.

    /// <summary>Starts a routine on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps, string? key = null) => World.Current.routines.Start(this, steps, key);

    public void StopRoutine(Routine? routine) => World.Current.routines.Stop(routine);

    public void StopRoutine(string key) => World.Current.routines.Stop(this, key);

    public void StopAllRoutines() => World.Current.routines.StopAll(this);

    // Delayed calls in scaled time, keyed by name (the method's name unless given).

    public void Invoke(Action action, float delaySeconds, string? key = null) =>
        World.Current.invokes.Add(this, action, delaySeconds, -1f, key ?? InvokeKey(action));

    public void InvokeRepeating(Action action, float delaySeconds, float repeatSeconds, string? key = null) =>
        World.Current.invokes.Add(this, action, delaySeconds, repeatSeconds, key ?? InvokeKey(action));

    public void CancelInvoke(string key) => World.Current.invokes.Cancel(this, key);

    public void CancelInvoke(Action action) => CancelInvoke(InvokeKey(action));

    public void CancelInvoke() => World.Current.invokes.CancelAll(this);

    public bool IsInvoking(string key) => World.Current.invokes.IsInvoking(this, key);

    public bool IsInvoking(Action action) => IsInvoking(InvokeKey(action));

    /// <summary>The key of a delayed call given as a method: its plain name (local functions too).</summary>
    public static string InvokeKey(Action action)
    {
        string n = action.Method.Name;
        int g = n.IndexOf(">g__", StringComparison.Ordinal);
        if (g < 0) return n;
        int start = g + 4;
        int bar = n.IndexOf('|', start);
        return bar < 0 ? n[start..] : n[start..bar];
    }

    public bool IsInvoking() => World.Current.invokes.IsInvoking(this, null);

    protected static Vector3 V3(float x, float y, float z) => new(x, y, z);
}

/// <summary>Which lifecycle calls a component type overrides, found once per type so empty ones are skipped.</summary>
internal sealed class ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> cache = new();

    public bool update, lateUpdate, start, pause, focus, quit;

    public static ComponentHooks For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new ComponentHooks
            {
                update = Overrides(t, "Update"),
                lateUpdate = Overrides(t, "LateUpdate"),
                start = Overrides(t, "Start"),
                pause = Overrides(t, "OnApplicationPause"),
                focus = Overrides(t, "OnApplicationFocus"),
                quit = Overrides(t, "OnApplicationQuit"),
            };
            cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
