/*
 * Answers whether the device is online and passes on changes of that state. Connectivity is
 * created on first use through Instance; its Awake settles which setter to use, makes sure a
 * NetworkStateReceiver exists, then initialises and registers the setter. Questions go from the
 * component to its IConnectivitySetter, which asks the engine or the Android plug-in bridge.
 * Changes travel the other way: a message reaches the receiver, then its static event, the
 * component's own event and finally the static networkStateChange. Static state sits in Ambient
 * holders, and the resets registered with ProcessState clear it.
 */
using Qelvo.Connectivity.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform.Plugins;

namespace Qelvo.Connectivity.Internal
{
    /// <summary>Answers the device's connection state for the connectivity component.</summary>
    public interface IConnectivitySetter
    {
        /// <summary>
        /// Must come before Register: the Android setter drops a registration made while it has no
        /// handle.
        /// </summary>
        void Init();
        bool IsConnected();
        bool IsConnectedWifi();
        bool IsConnectedMobile();
        /// <summary>
        /// The meaning depends on the setter: carrier data for the built-in one, any reachability
        /// for the iOS one, the plug-in's own answer for Android.
        /// </summary>
        bool IsConnectedFast();
        void Deregister();
        void Register();
    }

    /// <summary>Answers from the engine's view of the operating system's network state.</summary>
    public sealed class ConnectivitySetterBuiltin : IConnectivitySetter
    {
        public void Init() { }
        /// <summary>
        /// On Wi-Fi this and IsConnectedWifi are true while the mobile and fast answers are false;
        /// on carrier data the Wi-Fi answer is the false one.
        /// </summary>
        public bool IsConnected() => Application.internetReachability != NetworkReachability.NotReachable;
        public bool IsConnectedWifi() => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
        public bool IsConnectedMobile() => Application.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;

        // "Fast" is the carrier-data test, the same as IsConnectedMobile.
        public bool IsConnectedFast() => Application.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;
        /// <summary>
        /// The state is read afresh at each question, so there is nothing to start or stop, and
        /// this setter raises no change messages.
        /// </summary>
        public void Deregister() { }
        public void Register() { }
    }

    /// <summary>Every answer is "reachable at all".</summary>
    public sealed class ConnectivitySetterIos : IConnectivitySetter
    {
        public void Init() => ConnectivityIos.init();
        public bool IsConnected() => ConnectivityIos.isConnected();
        public bool IsConnectedWifi() => ConnectivityIos.isConnectedWifi();
        public bool IsConnectedMobile() => ConnectivityIos.isConnectedMobile();
        public bool IsConnectedFast() => ConnectivityIos.isConnectedFast();
        public void Deregister() { }
        public void Register() { }
    }

    public static class ConnectivityIos
    {
        /// <summary>
        /// Backs all four questions, so on carrier data isConnectedWifi is true as well.
        /// </summary>
        private static bool Reachable => Application.internetReachability != NetworkReachability.NotReachable;

        public static void init() { }
        public static bool isConnected() => Reachable;
        public static bool isConnectedWifi() => Reachable;
        public static bool isConnectedMobile() => Reachable;
        public static bool isConnectedFast() => Reachable;
    }

    /// <summary>The Android plug-in bridge: a handle on the plug-in class, made by <see cref="Init"/>.</summary>
    public static class ConnectivityAndroid
    {
        public const string PluginClass = "com.qelvogames.connectivity.UnityPlugin";

        // Process-wide state: one copy for the game, one per test (see Ambient).
        private sealed class ProcessLocals
        {
            /// <summary>
            /// Null until Init runs, and again after a reset; Query, Register and Deregister each
            /// test for that.
            /// </summary>
            public IPluginBridge? handle;
            public IPluginBridge Bridge = new NullPluginBridge();
        }

        private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

        private static ProcessLocals Local => processLocals.Value;

        private static IPluginBridge? handle { get => Local.handle; set => Local.handle = value; }

        /// <summary>The native bridge the handle is taken from.</summary>
        public static IPluginBridge Bridge { get => Local.Bridge; set => Local.Bridge = value; }

        static ConnectivityAndroid()
        {
            ProcessState.Register(static () =>
            {
                handle = null;
                Bridge = new NullPluginBridge();
            });
        }

        public static bool HasHandle => handle != null;

        /// <summary>
        /// Takes whichever bridge is set at this moment. Assigning Bridge later leaves the handle
        /// on the old one until Init runs again.
        /// </summary>
        public static void Init()
        {
            handle = Bridge;
            handle.CallStatic(PluginClass, "init", true);
        }

        /// <summary>
        /// Initialises on demand, so a question may come before Init.
        /// </summary>
        private static bool Query(string method)
        {
            if (handle == null) Init();
            // Only a boxed true counts as yes; null or a result of another type, such as the
            // string "true", gives false instead of a cast error.
            return handle!.CallStatic(PluginClass, method) is true;
        }

        public static bool IsConnected() => Query("isConnected");
        public static bool IsConnectedWifi() => Query("isConnectedWifi");
        public static bool IsConnectedMobile() => Query("isConnectedMobile");
        public static bool IsConnectedFast() => Query("isConnectedFast");
        /// <summary>
        /// Unlike Query this does not initialise: without a handle the call is silently skipped.
        /// </summary>
        public static void Register() => handle?.CallStatic(PluginClass, "register");
        public static void Deregister() => handle?.CallStatic(PluginClass, "deregister");
    }

    public sealed class ConnectivitySetterAndroid : IConnectivitySetter
    {
        public void Init() => ConnectivityAndroid.Init();
        public bool IsConnected() => ConnectivityAndroid.IsConnected();
        public bool IsConnectedWifi() => ConnectivityAndroid.IsConnectedWifi();
        public bool IsConnectedMobile() => ConnectivityAndroid.IsConnectedMobile();
        public bool IsConnectedFast() => ConnectivityAndroid.IsConnectedFast();
        public void Deregister() => ConnectivityAndroid.Deregister();
        public void Register() => ConnectivityAndroid.Register();
    }

    /// <summary>Receives the plug-in's "NetworkStateChange" messages: "1" is connected, anything else is not.</summary>
    public sealed class NetworkStateReceiver : Component
    {
        public const string ObjectName = "NetworkStateReceiver";

        // Process-wide state: one copy for the game, one per test (see Ambient).
        private sealed class ProcessLocals
        {
            public Action<bool>? onNetworkStateChangeEvent;
        }

        private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

        private static ProcessLocals Local => processLocals.Value;

        public static event Action<bool>? onNetworkStateChangeEvent { add => Local.onNetworkStateChangeEvent += value; remove => Local.onNetworkStateChangeEvent -= value; }

        static NetworkStateReceiver()
        {
            ProcessState.Register(static () => Local.onNetworkStateChangeEvent = null);
        }

        /// <summary>
        /// The comparison is exact, so "1" raises true, while "0", "true", " 1" and null raise
        /// false. Without subscribers the message is dropped and not kept for later ones.
        /// </summary>
        public void NetworkStateChange(string isConnectedString)
        {
            var e = Local.onNetworkStateChangeEvent;
            if (e == null) return;
            e(string.Equals(isConnectedString, "1", StringComparison.Ordinal));
        }
    }

    /// <summary>Base of the connectivity component: a setter, a receiver for state messages, and pause handling.</summary>
    public abstract class ConnectivityBase : Component
    {
        public static string logTag = "[ConnectivityBase] ";

        /// <summary>
        /// Set per instance before Awake, which may replace it with the override.
        /// </summary>
        protected IConnectivitySetter connectivity = ForPlatform(Application.platform);

        public event Action<bool>? onNetworkStateChangeEvent;

        /// <summary>The built-in setter on every platform that has no connectivity plug-in: the desktop ones.</summary>
        public static IConnectivitySetter ForPlatform(RuntimePlatform platform) => new ConnectivitySetterBuiltin();

        public IConnectivitySetter Setter
        {
            get => connectivity;
            // Swaps the setter without calling Init or Register on it. A setter that needs them
            // must be prepared by the caller, or be in place before InitInternal runs.
            set => connectivity = value;
        }

        /// <summary>
        /// Subscribes before initialising the setter, so a message raised during Init already
        /// reaches this component's handler.
        /// </summary>
        protected void InitInternal()
        {
            if (!AnyReceiver())
            {
                var receiver = new SceneObject(NetworkStateReceiver.ObjectName);
                // As a child of this component's object, the receiver shares its lifetime.
                receiver.transform.SetParent(transform, false);
                receiver.AddComponent<NetworkStateReceiver>();
            }
            // Removing a handler that is not there does nothing, so this pair leaves exactly one
            // subscription even when the method runs again; a second one would report each change
            // twice.
            NetworkStateReceiver.onNetworkStateChangeEvent -= OnNetworkStateChanged;
            NetworkStateReceiver.onNetworkStateChangeEvent += OnNetworkStateChanged;
            connectivity.Init();
        }

        /// <summary>
        /// Searches the loaded roots and their children, so a receiver placed elsewhere is reused
        /// instead of doubled.
        /// </summary>
        private static bool AnyReceiver()
        {
            foreach (var root in World.Current.LoadedRoots())
                if (root.GetComponentsInChildren<NetworkStateReceiver>().Count > 0) return true;
            return false;
        }

        public bool IsConnected() => connectivity.IsConnected();
        public bool IsConnectedWifi() => connectivity.IsConnectedWifi();
        public bool IsConnectedMobile() => connectivity.IsConnectedMobile();
        public bool IsConnectedFast() => connectivity.IsConnectedFast();
        public void Register() => connectivity.Register();
        public void Deregister() => connectivity.Deregister();

        protected void OnNetworkStateChanged(bool isConnected) => onNetworkStateChangeEvent?.Invoke(isConnected);

        /// <summary>
        /// The setter is deregistered for the length of a pause and registered again on return,
        /// without a new Init.
        /// </summary>
        protected override void OnApplicationPause(bool paused)
        {
            if (paused) Deregister();
            else Register();
        }

        /// <summary>
        /// The static event would otherwise keep a reference to the destroyed component and go on
        /// calling it.
        /// </summary>
        protected override void OnDestroy() => NetworkStateReceiver.onNetworkStateChangeEvent -= OnNetworkStateChanged;
    }
}

namespace Qelvo.Connectivity
{
    /// <summary>The game's connectivity component: a lasting singleton with the one question the game asks.</summary>
    public sealed class Connectivity : ConnectivityBase
    {
        // Process-wide state: one copy for the game, one per test (see Ambient).
        private sealed class ProcessLocals
        {
            public Connectivity? instance;
            public Action<bool>? networkStateChange;
            public IConnectivitySetter? setterOverride;
        }

        private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

        private static ProcessLocals Local => processLocals.Value;

        public static Connectivity? instance { get => Local.instance; set => Local.instance = value; }

        /// <summary>
        /// Subscribers are held in the process state, not by the component, so they stay subscribed
        /// when a new instance replaces a destroyed one.
        /// </summary>
        public static event Action<bool>? networkStateChange { add => Local.networkStateChange += value; remove => Local.networkStateChange -= value; }

        static Connectivity()
        {
            ProcessState.Register(static () =>
            {
                instance = null;
                Local.networkStateChange = null;
                setterOverride = null;
            });
        }

        /// <summary>Used by the next <see cref="Create"/> instead of the platform's setter (tests).</summary>
        public static IConnectivitySetter? setterOverride { get => Local.setterOverride; set => Local.setterOverride = value; }

        public static Connectivity Instance
        {
            get
            {
                // Covers both a missing instance and one that has been destroyed.
                if (!instance.IsAlive()) Create();
                return instance!;
            }
        }

        public static void Create()
        {
            var c = CreationHelper.SpawnScriptInstance<Connectivity>(null);
            c.gameObject.name = "Connectivity";
            instance = c;
        }

        protected override void Awake()
        {
            // Has to precede InitInternal, which initialises whichever setter is in place. The
            // override is not cleared here, so later instances take it too until it is changed or
            // reset.
            if (setterOverride != null) connectivity = setterOverride;
            gameObject.MarkSurviveSceneChange();
            instance = this;
            InitInternal();
            Register();
            // Links this component's own event to the static one, completing the path from
            // receiver to game code.
            onNetworkStateChangeEvent += NetworkStateChangeEvent;
        }

        /// <summary>
        /// Asking may create the component as a side effect, with its Awake and registration.
        /// </summary>
        public static bool IsInternetConnected() => Instance.IsConnected();

        private void NetworkStateChangeEvent(bool isConnected) => Local.networkStateChange?.Invoke(isConnected);
    }
}
