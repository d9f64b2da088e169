/*
 * Pins down the order and timing of component lifecycle calls as objects are created, hidden,
 * started early and destroyed. Recorder writes one labelled line per call into a list, and the
 * tests compare that list after stepping the world. Awake and OnEnable run as soon as a component
 * sits on an active object, Start waits for a step or StartNow, and destruction completes in a
 * later step. Several recorders can share one list, which makes the order between objects visible.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

/// <summary>Records every lifecycle call of the components that share a log.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Each recorder begins with its own list, because calls made inside AddComponent come before a
    /// test can hand it a shared one.
    /// </summary>
    public List<string> log = new();
    public string label = "r";

    private void Add(string what) => log.Add($"{label}.{what}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Add($"Focus({focused})");
    protected override void OnApplicationQuit() => Add("Quit");
}

public class LifecycleTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Adds a recorder that reports to the shared log under its own label. On an inactive object no
    /// call has run yet, so nothing is moved over.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> log, string label)
    {
        var r = o.AddComponent<Recorder>();
        // Awake already ran inside AddComponent with the default log; move its lines over.
        log.AddRange(r.log.Select(l => l.Replace("r.", label + ".")));
        r.log = log;
        r.label = label;
        return r;
    }

    [Fact]
    public void Calls_come_in_the_documented_order_across_frames()
    {
        var log = new List<string>();
        var o = new SceneObject("A");
        Add(o, log, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);

        w.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, log);

        log.Clear();
        // The step taken while hidden logs nothing, and showing the object again brings OnEnable
        // but no second Awake or Start.
        o.SetActive(false);
        w.Step();
        o.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, log);

        log.Clear();
        EngineObject.Destroy(o);
        // Destroy only marks the object; it stays alive until the step, which then removes it
        // without another update.
        Assert.True(o.IsAlive());
        w.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, log);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void StartNow_starts_the_active_subtree_at_once_and_only_once()
    {
        var log = new List<string>();
        var pooled = new SceneObject("Pooled");
        var child = new SceneObject("Child");
        child.transform.SetParent(pooled.transform);
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(pooled.transform);
        hidden.SetActive(false);
        Add(pooled, log, "p");
        Add(child, log, "c");
        var off = Add(child, log, "off");
        // Awake and OnEnable already ran when it was added, so disabling logs OnDisable and leaves
        // Start pending.
        off.enabled = false;
        Add(hidden, log, "h");

        // Starts the parent before the child and passes over both the disabled component and the
        // hidden object.
        w.World.StartNow(pooled);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "off.Awake", "off.OnEnable", "off.OnDisable", "p.Start", "c.Start" }, log);

        // Put away before the frame's start pass, then shown later: nothing starts again; what was left out starts
        // in its own time.
        pooled.SetActive(false);
        w.Step();
        log.Clear();
        pooled.SetActive(true);
        off.enabled = true;
        w.Step();
        Assert.DoesNotContain("p.Start", log);
        Assert.DoesNotContain("c.Start", log);
        Assert.Contains("off.Start", log);
        // The hidden object is inactive in its own right, so showing its parent does not wake it,
        // and it has logged nothing at all.
        Assert.DoesNotContain(log, l => l.StartsWith("h.", StringComparison.Ordinal));
    }

    [Fact]
    public void Components_on_an_inactive_object_are_created_when_it_is_first_activated()
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child");
        child.transform.SetParent(parent.transform);
        // The child itself is active, but an inactive parent is enough to hold back Awake.
        var r = child.AddComponent<Recorder>();
        w.Step();
        Assert.Empty(r.log);

        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.log);
        w.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, r.log);
    }

    [Fact]
    public void Disabled_components_get_no_updates_and_start_only_once_enabled()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        r.enabled = false;
        w.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, r.log);
        r.log.Clear();
        r.enabled = true;
        // The pending Start runs in the first step after enabling, before that frame's Update.
        w.Step();
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, r.log);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.transform.SetParent(parent.transform);
        var pr = parent.AddComponent<Recorder>();
        var cr = child.AddComponent<Recorder>();
        w.Step();

        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        // Until the frame ends the child can still be found by name, so code running later in the
        // same frame may meet it.
        Assert.NotNull(SceneObject.Find("Child"));
        w.Step();

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(pr.IsAlive());
        Assert.False(cr.IsAlive());
        Assert.Null(SceneObject.Find("Child"));
        Assert.Contains("r.OnDestroy", cr.log);
        // The scene's root list must drop the parent as well, or walks over the scene would still
        // reach it.
        Assert.DoesNotContain(Scenes.ActiveScene!.RootObjects, r => r == parent);
        // No updates after the destroy call.
        Assert.Equal(1, cr.log.Count(l => l == "r.Update"));
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        w.Step();
        Assert.False(r.IsAlive());
        Assert.True(o.IsAlive());
        Assert.Null(o.GetComponent<Recorder>());
        // An instance method would throw on null; IsAlive can be called on a null reference and
        // answers false.
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void Application_events_reach_every_live_component()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        // Being disabled stops updates but not the application events.
        r.enabled = false;
        w.Step();
        r.log.Clear();
        w.World.RaisePause(true);
        w.World.RaiseFocus(false);
        w.World.Shutdown();
        // OnDisable is missing because the component was already disabled before the log was
        // cleared.
        Assert.Equal(new[] { "r.Pause(True)", "r.Focus(False)", "r.Quit", "r.OnDestroy" }, r.log);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void Find_sees_only_active_objects()
    {
        var a = new SceneObject("Target");
        Assert.Same(a, SceneObject.Find("Target"));
        a.SetActive(false);
        Assert.Null(SceneObject.Find("Target"));
    }

    [Fact]
    public void Subtree_walk_includes_inactive_objects_unless_told_not_to()
    {
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        hidden.AddComponent<Recorder>();
        root.AddComponent<Recorder>();
        // The default walk counts the recorder on the hidden object, even though that one has not
        // yet been awakened.
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>().Count);
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: false));
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
    }
}
