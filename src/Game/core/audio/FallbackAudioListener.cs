using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>
/// The audio listener that stands in when a scene has none: it lives under the persistent anchor
/// and its listener is enabled exactly while no <see cref="SceneAudioListener"/> reports an enabled
/// scene listener.
/// </summary>
public sealed class FallbackAudioListener : Component
{
    /// <summary>The scene listeners that are enabled now.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly List<SceneAudioListener> listeners = new();
        public FallbackAudioListener? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static List<SceneAudioListener> listeners => Local.listeners;

    public static FallbackAudioListener? instance { get => Local.instance; set => Local.instance = value; }

    public AudioListener? fallbackListener;

    static FallbackAudioListener()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            listeners.Clear();
        });
    }

    public static string GetTag() => "[FallbackAudioListener] ";

    /// <summary>Creates the listener once.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<FallbackAudioListener>(PersistentAnchor.Get());
    }

    protected override void Start()
    {
        fallbackListener = gameObject.AddComponent<AudioListener>();
        RefreshListener();
    }

    /// <summary>Enables the fallback listener exactly when no scene listener is enabled.</summary>
    public void RefreshListener()
    {
        if (fallbackListener.IsAlive()) fallbackListener!.enabled = listeners.Count == 0;
    }

    /// <summary>A scene listener reports whether it is enabled now.</summary>
    public static void ListenerStateChanged(SceneAudioListener listener, bool isEnabled)
    {
        if (isEnabled)
        {
            if (!listeners.Contains(listener)) listeners.Add(listener);
        }
        else
        {
            listeners.Remove(listener);
        }
        if (instance.IsAlive()) instance!.RefreshListener();
    }
}

/// <summary>
/// Placed beside a scene's own audio listener (for example on a camera): reports the listener's
/// state to <see cref="FallbackAudioListener"/>, which stands in while no scene listener is enabled.
/// </summary>
public sealed class SceneAudioListener : Component
{
    public AudioListener? listener;
    public bool isEnabled;

    protected override void Start()
    {
        listener = GetComponent<AudioListener>();
        if (!listener.IsAlive())
        {
            isEnabled = false;
            enabled = false;
            return;
        }
        isEnabled = listener!.enabled;
        enabled = true;
        if (isEnabled) FallbackAudioListener.ListenerStateChanged(this, true);
    }

    protected override void Update()
    {
        bool now = listener.IsAlive() && listener!.enabled;
        if (now == isEnabled) return;
        isEnabled = now;
        FallbackAudioListener.ListenerStateChanged(this, isEnabled);
    }

    protected override void OnDisable()
    {
        isEnabled = false;
        FallbackAudioListener.ListenerStateChanged(this, false);
    }
}
