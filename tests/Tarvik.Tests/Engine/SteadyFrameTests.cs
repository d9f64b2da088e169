/*
 * Measures that a warmed-up frame allocates no managed memory, for four kinds of repeating work.
 * Each scene method builds its objects and returns a delegate reading a running count of the work
 * done. The theory runs warm-up frames, then compares both that count and the thread's allocated
 * bytes across the measured frames. The count matters as much as the bytes, since a scene that did
 * nothing would also allocate nothing.
 */
using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

/// <summary>Frames that repeat the same work make no garbage once warmed up.</summary>
public class SteadyFrameTests : IDisposable
{
    /// <summary>
    /// The binding table is static and outlives a test, so it is emptied both before and after each
    /// one to keep the held-key binding from leaking.
    /// </summary>
    public SteadyFrameTests() => KeyBindings.Table.Clear();

    public void Dispose() => KeyBindings.Table.Clear();

    /// <summary>
    /// Sits on the grandchild, so its counts move only if switching the child reaches further down
    /// the hierarchy.
    /// </summary>
    private sealed class Counter : Component
    {
        public int enables, disables;

        protected override void OnEnable() => enables++;

        protected override void OnDisable() => disables++;
    }

    /// <summary>Switches its child (and the child's child) off and on, one way each frame.</summary>
    private sealed class Blinker : Component
    {
        public SceneObject? child;

        /// <summary>
        /// Must live on an object above the child. On the child itself, Update would stop with the
        /// first switch-off and nothing would turn it on again.
        /// </summary>
        protected override void Update() => child!.SetActive(!child.activeSelf);
    }

    /// <summary>Waits a frame at a time for ever.</summary>
    private sealed class Waiter : Component
    {
        public int steps;

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    /// <summary>Jumps into a trigger box and out again, one way each frame.</summary>
    private sealed class Shuttle : Component
    {
        protected override void Update()
        {
            var p = transform.position;
            // Z alternates between 0 and 10: from 0 the test fails and gives 10, from 10 it passes
            // and gives 0. Each frame therefore crosses the trigger's boundary once.
            transform.position = new Vector3(p.X, p.Y, p.Z > 5f ? 0f : 10f);
        }
    }

    private sealed class TriggerCount : Component, ITriggerReceiver
    {
        public int enters, exits;

        public void OnTriggerEnter(BoxCollider other) => enters++;

        public void OnTriggerExit(BoxCollider other) => exits++;
    }

    private sealed class TouchCount : Component
    {
        public int touches;

        protected override void Update() => touches += Tarvik.Engine.Input.touches.Count;
    }

    public static TheoryData<string> Scenes => new() { "switching", "routine", "trigger", "held key" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_steady_frame_allocates_nothing(string scene)
    {
        using var w = new TestWorld();
        // The scene is built here, before warm-up, so its setup allocations stay out of the
        // measurement. A name not listed falls through to the held-key scene.
        Func<int> work = scene switch
        {
            "switching" => Switching(),
            "routine" => Routine(),
            "trigger" => Trigger(),
            _ => HeldKey(w),
        };
        // Lets buffers and caches reach their working size and first-use costs pass before
        // counting starts.
        w.Frames(60);
        int done = work();

        // This counter covers the current thread only, so allocations made on other threads do not
        // show up in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Requires at least one unit of work per measured frame. The count at the start was read
        // before the byte counter, so reading it costs nothing in the measurement.
        Assert.True(work() >= done + 120, $"the {scene} frames did not do their work");
        Assert.Equal(0, allocated);
    }

    private static Func<int> Switching()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new SceneObject("grandchild");
        grandchild.transform.SetParent(child.transform, false);
        var counter = grandchild.AddComponent<Counter>();
        root.AddComponent<Blinker>().child = child;
        return () => counter.enables + counter.disables;
    }

    private static Func<int> Routine()
    {
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        return () => waiter.steps;
    }

    private static Func<int> Trigger()
    {
        var gate = new SceneObject("gate");
        // Placed at the far end of the shuttle's path: the car overlaps the gate at Z 10 and is
        // well clear of it at Z 0.
        gate.transform.position = new Vector3(0f, 0f, 10f);
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 4f, 1f);
        box.isTrigger = true;
        var car = new SceneObject("car");
        car.AddComponent<BoxCollider>().size = Vector3.One;
        car.AddComponent<Shuttle>();
        var count = car.AddComponent<TriggerCount>();
        return () => count.enters + count.exits;
    }

    private static Func<int> HeldKey(TestWorld w)
    {
        KeyBindings.Table.Add(new KeyBinding(Key.Up, "throttle"));
        TouchTargets.Register("throttle", static () => new Vector2(100f, 600f));
        // The key is never released, so the binding yields a touch on "throttle" in each frame.
        // TouchCount adds up what the input reports.
        w.World.InputFrame.held.Add(Key.Up);
        var count = new SceneObject("hud").AddComponent<TouchCount>();
        return () => count.touches;
    }
}
