/*
 * Tests scene loading, template instantiation and cross-thread messages through the engine's
 * static entry points, inside a world the test owns. Scenes and templates are registered as
 * builder delegates under a name, and loading or instantiating that name runs the builder.
 * Recorder components log their lifecycle calls, which lets the tests check when Awake ran as well
 * as whether it did. Work that waits for a frame, such as an async load or a message from another
 * thread, only happens once the test calls Step.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class SceneTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Registers two builders that differ only in names, each noting its run in the caller's list
    /// and leaving one findable object behind. Registering runs neither builder, so a test must
    /// still load a scene by name.
    /// </summary>
    private static void RegisterTwoScenes(List<string> built)
    {
        Scenes.Register("One", s =>
        {
            built.Add("One");
            new SceneObject("InOne").AddComponent<Recorder>();
        });
        Scenes.Register("Two", s =>
        {
            built.Add("Two");
            new SceneObject("InTwo").AddComponent<Recorder>();
        });
    }

    [Fact]
    public void Loading_replaces_the_scene_and_keeps_survivors()
    {
        var built = new List<string>();
        RegisterTwoScenes(built);
        Scenes.Load("One");
        var survivor = new SceneObject("Survivor");
        var child = new SceneObject("Child");
        // Only the parent gets marked below, so the child stays alive purely because it hangs
        // under a survivor.
        child.transform.SetParent(survivor.transform);
        survivor.MarkSurviveSceneChange();
        // Taken before the switch, because the reference is needed afterwards to ask whether the
        // old object was destroyed.
        var inOne = SceneObject.Find("InOne")!;
        var loaded = new List<string>();
        // Subscribed after "One" has loaded, so the list should hold just the second load.
        Scenes.SceneLoaded += s => loaded.Add(s.name);

        Scenes.Load("Two");

        Assert.Equal("Two", Scenes.ActiveSceneName);
        Assert.False(inOne.IsAlive());
        Assert.True(survivor.IsAlive());
        Assert.Same(child, SceneObject.Find("Child"));
        Assert.NotNull(SceneObject.Find("InTwo"));
        Assert.Equal(new[] { "Two" }, loaded);
    }

    [Fact]
    public void Objects_of_a_new_scene_are_created_after_the_whole_scene_exists()
    {
        Recorder? first = null;
        bool secondExistedAtAwake = false;
        Scenes.Register("S", _ =>
        {
            first = new SceneObject("First").AddComponent<Recorder>();
            // The component is already added, yet its log is still empty: Awake waits until the
            // builder has returned. After Load both Awake and OnEnable are logged, in that order.
            Assert.Empty(first.log);
            new SceneObject("Second");
        });
        Scenes.Load("S");
        secondExistedAtAwake = SceneObject.Find("Second") != null;
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, first!.log);
        Assert.True(secondExistedAtAwake);
    }

    [Fact]
    public void An_async_load_is_done_only_once_the_new_scene_is_active_and_created()
    {
        var built = new List<string>();
        RegisterTwoScenes(built);
        Scenes.Load("One");
        // Asking for the load leaves "One" active. The switch takes place inside the next Step,
        // and by its end the new objects have had their Awake.
        var op = Scenes.LoadAsync("Two");
        Assert.False(op.isDone);
        Assert.Equal("One", Scenes.ActiveSceneName);

        w.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Two", Scenes.ActiveSceneName);
        var r = SceneObject.Find("InTwo")!.GetComponent<Recorder>()!;
        Assert.Contains("r.Awake", r.log);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_an_error()
    {
        Assert.Throws<ArgumentException>(() => Scenes.Load("Nowhere"));
        Assert.Throws<ArgumentException>(() => Scenes.LoadAsync("Nowhere"));
    }

    /// <summary>
    /// Carries the three kinds of reference that a copy must treat differently: one to a part
    /// within the template, one to an object outside it, and an array of components within it.
    /// </summary>
    public class Holder : Component
    {
        public Transform? inside;
        public SceneObject? outside;
        public Recorder[] recorders = Array.Empty<Recorder>();
    }

    [Fact]
    public void Templates_are_built_once_and_copies_point_at_their_own_parts()
    {
        int builds = 0;
        var outside = new SceneObject("Outside");
        // The builder is stored here and first runs when an instance is requested. The counter
        // shows that the second Instantiate reuses the prototype instead of building another.
        Templates.Register("Things/Box", () =>
        {
            builds++;
            var root = Templates.NewPrototype("Box");
            var part = Templates.NewPrototype("Part");
            part.transform.SetParent(root.transform, false);
            part.transform.localPosition = new Vector3(0, 1, 0);
            var rec = part.AddComponent<Recorder>();
            var h = root.AddComponent<Holder>();
            h.inside = part.transform;
            h.outside = outside;
            h.recorders = new[] { rec };
            return root;
        });

        var a = Templates.Instantiate("Things/Box", new Vector3(5, 0, 0))!;
        var b = Templates.Instantiate("Things/Box", new Vector3(-5, 0, 0))!;
        Assert.Equal(1, builds);
        // An unknown template gives null, unlike an unknown scene, which throws.
        Assert.Null(Templates.Instantiate("Things/Missing", Vector3.Zero));

        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Same(a.transform.GetChild(0), ha.inside);
        Assert.Same(b.transform.GetChild(0), hb.inside);
        Assert.Same(outside, ha.outside);
        Assert.Same(a.transform.GetChild(0).sceneObject.GetComponent<Recorder>(), ha.recorders[0]);
        // Each copy needs an array of its own. With a shared one, redirecting the elements for one
        // instance would also change the other.
        Assert.NotSame(ha.recorders, hb.recorders);
        // The root is placed at (5, 0, 0) and the part sits at local (0, 1, 0), which adds up to
        // (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), ha.inside!.position);

        // The prototype itself never takes part in the frame.
        var proto = Templates.Load("Things/Box")!;
        Assert.False(proto.activeInHierarchy);
        Assert.Empty(proto.transform.GetChild(0).sceneObject.GetComponent<Recorder>()!.log);
        Assert.Contains("r.Awake", ha.recorders[0].log);
    }

    public class Listener : Component
    {
        public readonly List<string> got = new();

        public void OnNetworkState(string state) => got.Add(state);
    }

    [Fact]
    public void Messages_from_other_threads_arrive_on_the_next_frame()
    {
        var l = new SceneObject("NetworkStateReceiver").AddComponent<Listener>();
        var t = new Thread(() => Messages.Send("NetworkStateReceiver", "OnNetworkState", "1"));
        t.Start();
        // Joining proves the send has finished, so the empty list that follows means the message
        // is queued, not that the thread was late. Step then delivers it by object name and method
        // name.
        t.Join();
        Assert.Empty(l.got);
        w.Step();
        Assert.Equal(new[] { "1" }, l.got);
    }
}
