#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>
/// The sheet library's own once-per-process component, created on first access on an object named
/// "." + the type's simple name that survives scene changes. Once the instance has been destroyed no
/// new one is made: late callers get none.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool applicationIsQuitting;
        public T? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    protected static bool applicationIsQuitting { get => Local.applicationIsQuitting; set => Local.applicationIsQuitting = value; }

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
            return instance.IsAlive() ? instance : null;
        }
    }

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
        obj.MarkSurviveSceneChange();
    }

    public static void ConnectInstanceIfExists()
    {
        var obj = SceneObject.Find(GetObjectName());
        if (obj != null) instance = obj.GetComponent<T>();
    }

    public static void SetParent(Transform parent)
    {
        if (instance.IsAlive()) instance!.transform.SetParent(parent, worldPositionStays: true);
    }

    public static string GetName() => typeof(T).Name;

    public static string GetObjectName() => "." + GetName();

    public static string GetTag() => $"[{GetName()}] ";

    /// <summary>The instance's own start; overrides call the base first.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Runs when the instance is destroyed; overrides call the base first.</summary>
    protected virtual void OnDestroyInternal()
    {
        applicationIsQuitting = true;
    }

    protected sealed override void OnDestroy() => OnDestroyInternal();
}
#endif
