using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// A component that exists once per process and is created on first access, on an object named
/// "." + the type's simple name that survives scene changes. Once the instance has been destroyed
/// (normally only at quit) no new one is made: late callers get none.
/// </summary>
/// <typeparam name="T">The deriving component class itself.</typeparam>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    /// <summary>Set when an instance of T has been destroyed; from then on none is created again.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool applicationIsQuitting;
        public T? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    protected static bool applicationIsQuitting { get => Local.applicationIsQuitting; set => Local.applicationIsQuitting = value; }

    /// <summary>The one instance.</summary>
    protected static T? instance { get => Local.instance; set => Local.instance = value; }

    static MonoSingleton()
    {
        ProcessState.Register(static () =>
        {
            applicationIsQuitting = false;
            instance = null;
        });
    }

    /// <summary>The instance, created when there is none; none once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive() && !applicationIsQuitting) Create();
            return instance;
        }
    }

    /// <summary>Whether a live instance exists; never creates one.</summary>
    public static bool HasInstance() => instance.IsAlive();

    /// <summary>Creates the instance now, adopting one that already lives under the object name.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        ConnectInstanceIfExists();
        if (instance.IsAlive()) return;

        var obj = new SceneObject(GetObjectName());
        var created = obj.AddComponent<T>();
        instance = created;
        created.Init();
        // After Init, which may already have moved the object under the persistent anchor.
        obj.MarkSurviveSceneChange();
    }

    /// <summary>Adopts the T on an active object named <see cref="GetObjectName"/>, when there is one.</summary>
    public static void ConnectInstanceIfExists()
    {
        var obj = SceneObject.Find(GetObjectName());
        if (obj != null) instance = obj.GetComponent<T>();
    }

    /// <summary>Moves the instance under a parent, keeping its world placement; nothing when there is no instance.</summary>
    public static void SetParent(Transform parent)
    {
        if (instance.IsAlive()) instance!.transform.SetParent(parent, worldPositionStays: true);
    }

    /// <summary>The simple name of T, for example "RemoteConfig".</summary>
    public static string GetName() => typeof(T).Name;

    /// <summary>The instance's object name: "." and the simple name.</summary>
    public static string GetObjectName() => "." + GetName();

    /// <summary>The log prefix: the simple name in square brackets and a blank.</summary>
    public static string GetTag() => $"[{GetName()}] ";

    /// <summary>The instance's own start; overrides call the base first.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Runs when an instance is destroyed; overrides call the base first.</summary>
    protected virtual void OnDestroyInternal()
    {
        applicationIsQuitting = true;
    }

    protected sealed override void OnDestroy() => OnDestroyInternal();
}
