/*
 * Checks how network state messages reach listeners and how the built-in and Android setters
 * answer connectivity questions. The code under test keeps its setter, probe, bridge and offline
 * flag in static members, so a test installs what it needs before it first touches
 * Connectivity.Instance. State changes are sent as named scene messages and checked after the
 * world has been stepped by hand.
 */
using Qelvo.Connectivity;
using Qelvo.Connectivity.Internal;
using Tarvik.Engine;
using Tarvik.Platform.Plugins;

namespace Tarvik.Tests.Game.Services.Connectivity;

public class ConnectivityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case runs in its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly GameWorld game = new();

    public void Dispose()
    {
        // The probe is static; a lambda left here would go on answering for tests that run later.
        Reachability.probe = null;
        game.Dispose();
    }

    /// <summary>
    /// Logs method names in call order, so a test can check the sequence of plugin calls. Only
    /// "isConnected" gets an answer; other calls return null.
    /// </summary>
    private sealed class RecordingBridge : IPluginBridge
    {
        public readonly List<string> calls = new();

        public object? CallStatic(string className, string method, params object?[] args)
        {
            calls.Add(method);
            return method == "isConnected" ? true : null;
        }
    }

    /// <summary>
    /// The comparison is exact: even "true" counts as offline. A false state is still delivered as
    /// one event, not swallowed.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("true", false)]
    public void Only_the_text_1_reports_connected(string message, bool expected)
    {
        Qelvo.Connectivity.Connectivity.setterOverride = new ConnectivitySetterBuiltin();
        // Read for its side effect: the first access creates the receiver object that the message
        // below addresses by name.
        _ = Qelvo.Connectivity.Connectivity.Instance;
        var seen = new List<bool>();
        Qelvo.Connectivity.Connectivity.networkStateChange += seen.Add;
        Messages.Send(NetworkStateReceiver.ObjectName, "NetworkStateChange", message);
        game.Step();
        Assert.Equal(new[] { expected }, seen);
    }

    [Fact]
    public void A_message_nobody_listens_to_is_dropped_without_an_error_and_never_reaches_a_later_listener()
    {
        var problems = new List<string>();
        EngineLog.Sink = (level, line) => { if (level != LogLevel.Info) problems.Add(line); };
        try
        {
            // The receiver is made by hand, without going through Connectivity.Instance, so this
            // test sets up no listener before the first message.
            _ = new SceneObject(NetworkStateReceiver.ObjectName).AddComponent<NetworkStateReceiver>();
            Messages.Send(NetworkStateReceiver.ObjectName, "NetworkStateChange", "1");
            game.Step();

            var seen = new List<bool>();
            // Subscribes only after a step has passed. The next step would expose a message that
            // had been kept for later delivery.
            NetworkStateReceiver.onNetworkStateChangeEvent += seen.Add;
            game.Step();
            Assert.Empty(seen);
            // Shows that the receiver still works after the dropped message: "0" arrives as a
            // single false.
            Messages.Send(NetworkStateReceiver.ObjectName, "NetworkStateChange", "0");
            game.Step();
            Assert.Equal(new[] { false }, seen);
            Assert.Empty(problems);
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }

    /// <summary>
    /// The columns after the reachability are any, wifi, mobile and fast. Carrier data is the one
    /// row that counts as fast; the local network gives wifi but not fast.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false, true, true)]
    [InlineData(NetworkReachability.NotReachable, false, false, false, false)]
    public void The_builtin_setter_answers_from_reachability(NetworkReachability r, bool any, bool wifi, bool mobile, bool fast)
    {
        Reachability.probe = () => r;
        var s = new ConnectivitySetterBuiltin();
        Assert.Equal((any, wifi, mobile, fast), (s.IsConnected(), s.IsConnectedWifi(), s.IsConnectedMobile(), s.IsConnectedFast()));
    }

    [Fact]
    public void Forced_offline_wins_over_the_machine()
    {
        Reachability.probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // The probe reports a working local network, so a false answer can come only from this
        // flag. It is reset in the finally block because Dispose clears just the probe.
        Reachability.forceOffline = true;
        try
        {
            Qelvo.Connectivity.Connectivity.setterOverride = new ConnectivitySetterBuiltin();
            Assert.False(Qelvo.Connectivity.Connectivity.IsInternetConnected());
        }
        finally
        {
            Reachability.forceOffline = false;
        }
    }

    [Fact]
    public void The_component_starts_in_order_once_and_follows_pause()
    {
        var bridge = new RecordingBridge();
        ConnectivityAndroid.Bridge = bridge;
        Qelvo.Connectivity.Connectivity.setterOverride = new ConnectivitySetterAndroid();
        var first = Qelvo.Connectivity.Connectivity.Instance;
        Assert.True(Qelvo.Connectivity.Connectivity.IsInternetConnected());
        Assert.Same(first, Qelvo.Connectivity.Connectivity.Instance);
        Assert.Equal("Connectivity", first.gameObject.name);
        Assert.Null(first.transform.parent);
        Assert.True(first.gameObject.SurvivesSceneChange);
        Assert.Same(first.transform, SceneObject.Find(NetworkStateReceiver.ObjectName)!.transform.parent);

        game.World.RaisePause(true);
        game.World.RaisePause(false);
        // Starting gives "init" and "register", the query gives "isConnected", pausing
        // "deregister" and resuming "register". The second read of Instance adds nothing.
        Assert.Equal(new[] { "init", "register", "isConnected", "deregister", "register" }, bridge.calls);
    }

    [Fact]
    public void A_scene_that_has_a_receiver_gets_no_second_one()
    {
        // The receiver exists before the component starts. One made by the component would hang
        // under its transform, so a child count of 0 shows that the existing one was used.
        new SceneObject(NetworkStateReceiver.ObjectName).AddComponent<NetworkStateReceiver>();
        Qelvo.Connectivity.Connectivity.setterOverride = new ConnectivitySetterBuiltin();
        var c = Qelvo.Connectivity.Connectivity.Instance;
        Assert.Equal(0, c.transform.childCount);
    }
}
