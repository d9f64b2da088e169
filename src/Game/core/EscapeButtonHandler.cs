using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// The back-key stack: a press goes only to the object registered last. Objects register when they
/// open or show and deregister when they close, hide or are destroyed; an object may be on the
/// stack more than once.
/// </summary>
public static class EscapeButtonHandler
{
    /// <summary>The registered objects; the last one is the top.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly List<IEscapeBackable> backStack = new();
        public bool subscribed;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static List<IEscapeBackable> backStack => Local.backStack;

    private static bool subscribed { get => Local.subscribed; set => Local.subscribed = value; }

    static EscapeButtonHandler()
    {
        ProcessState.Register(static () =>
        {
            backStack.Clear();
            subscribed = false;
        });
    }

    /// <summary>Puts an object on top; duplicates are allowed.</summary>
    public static void Register(IEscapeBackable item) => backStack.Add(item);

    /// <summary>Removes the earliest registration of the object; nothing when it is not registered.</summary>
    public static void Deregister(IEscapeBackable item) => backStack.Remove(item);

    public static void Clear() => backStack.Clear();

    /// <summary>
    /// Creates the key listener and subscribes <see cref="EscapePressed"/> to it. Safe to call again:
    /// the subscription is made once per process.
    /// </summary>
    public static void Init()
    {
        EscapeButtonListener.Create();
        if (subscribed) return;
        EscapeButtonListener.EscapeEvent += EscapePressed;
        subscribed = true;
    }

    /// <summary>Hands the back key to the top of the stack, which stays registered.</summary>
    public static void EscapePressed()
    {
        if (backStack.Count == 0) return;
        backStack[^1].EscapeButtonAction();
    }

    public static void DebugPrint()
    {
    }
}

/// <summary>Watches the back key (Escape) once a frame and raises <see cref="EscapeEvent"/> when it goes down.</summary>
public sealed class EscapeButtonListener : Component
{
    public const string ObjectName = "EscapeListener";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool created;
        public Action? EscapeEvent;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static bool created { get => Local.created; set => Local.created = value; }

    public static event Action? EscapeEvent { add => Local.EscapeEvent += value; remove => Local.EscapeEvent -= value; }

    static EscapeButtonListener()
    {
        ProcessState.Register(static () =>
        {
            created = false;
            Local.EscapeEvent = null;
        });
    }

    /// <summary>Creates the listener under the persistent anchor once.</summary>
    public static void Create()
    {
        if (created) return;
        var obj = new SceneObject(ObjectName);
        obj.transform.SetParent(PersistentAnchor.Get(), worldPositionStays: true);
        obj.AddComponent<EscapeButtonListener>();
        created = true;
    }

    protected override void Update()
    {
        if (Input.backPressed) Local.EscapeEvent?.Invoke();
    }
}
