/*
 * Tests ray casts against box colliders and the enter and exit calls of trigger boxes. Box builds
 * a collider on an object of its own; ray tests query it straight away, while trigger tests move,
 * disable or destroy boxes and then call Step, after which the listeners' logs are read. The alias
 * for Physics is needed because, inside this namespace, the bare name would otherwise mean the
 * namespace and not the engine class.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Physics;

using Physics = Tarvik.Engine.Physics;

public class PhysicsTests
{
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false, string tag = "Untagged")
    {
        var o = new SceneObject(name) { layer = layer, tag = tag };
        o.transform.position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    [Fact]
    public void Raycast_returns_the_nearest_hit_with_distance_and_point()
    {
        using var w = new TestWorld();
        // The far box is made first, so a cast that returned the first box created, not the
        // nearest, would fail.
        var far = Box("far", new Vector3(0, 0, 10), Vector3.One);
        var near = Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(near, hit.collider);
        // The near box is 2 deep around z = 5, so its front face is at 5 - 1 = 4.
        Assert.Equal(4f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hit.point);
        _ = far;
    }

    [Theory]
    [InlineData(3.9f, false)]   // short of the box
    [InlineData(4.1f, true)]
    public void Raycast_respects_the_maximum_distance(float max, bool hits)
    {
        using var w = new TestWorld();
        Box("b", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Assert.Equal(hits, Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, max));
    }

    [Fact]
    public void Raycast_skips_masked_layers_disabled_boxes_triggers_and_the_box_it_starts_in()
    {
        using var w = new TestWorld();
        // The ray starts at the centre of this box. It is on an unmasked layer in the first three
        // casts, yet must not be reported.
        var self = Box("self", Vector3.Zero, new Vector3(2, 2, 2));
        var masked = Box("masked", new Vector3(0, 0, 3), Vector3.One, layer: 5);
        var off = Box("off", new Vector3(0, 0, 4), Vector3.One);
        off.enabled = false;
        var trig = Box("trigger", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        var target = Box("target", new Vector3(0, 0, 8), Vector3.One, layer: 2);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // Layer 5 is masked out, the disabled box is ignored and the trigger is skipped by
        // default, which leaves the box at z = 8.
        Assert.True(Physics.Raycast(ray, out var hit, 100f, ~Physics.Mask(5)));
        Assert.Same(target, hit.collider);
        // With every layer and triggers allowed, the box at z = 3 is simply the nearest.
        Assert.True(Physics.Raycast(ray, out hit, 100f, Physics.AllLayers, TriggerQuery.Collide));
        Assert.Same(masked, hit.collider);
        // Masking layer 5 again exposes the trigger at z = 5, since the box at z = 4 is still
        // disabled.
        Assert.True(Physics.Raycast(ray, out hit, 100f, ~Physics.Mask(5), TriggerQuery.Collide));
        Assert.Same(trig, hit.collider);
        Assert.False(Physics.Raycast(ray, out _, 100f, Physics.Mask(7)));
        _ = self;
    }

    [Fact]
    public void Turned_and_scaled_boxes_are_hit_where_they_are()
    {
        using var w = new TestWorld();
        var b = Box("b", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        b.transform.localScale = new Vector3(1, 1, 4);             // 4 deep along its own z
        b.transform.rotation = MathEx.Euler(0, 90, 0);            // ... which now points along world x
        Assert.Equal(4f, b.bounds.size.X, 4);
        Assert.Equal(1f, b.bounds.size.Z, 4);
        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0, 10), Vector3.UnitX), out var hit));
        // The box now reaches from x = -2 to 2, so a ray from x = -10 travels 8.
        Assert.Equal(8f, hit.distance, 3);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out hit));
        // Across its thin side the box is still 1 deep: 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.distance, 3);
    }

    /// <summary>
    /// Records the calls in order with the other box's name and tag, so a test can check who was
    /// met and how often.
    /// </summary>
    private sealed class Listener : Component, ITriggerReceiver
    {
        public readonly List<string> log = new();

        public void OnTriggerEnter(BoxCollider other) => log.Add($"enter {other.name}/{other.tag}");

        public void OnTriggerExit(BoxCollider other) => log.Add($"exit {other.name}/{other.tag}");
    }

    [Fact]
    public void Trigger_enter_and_exit_come_once_each_to_both_sides()
    {
        using var w = new TestWorld();
        var gate = Box("gate", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true, tag: "TimeGate");
        var car = Box("car", Vector3.Zero, new Vector3(1, 1, 2), tag: "Player");
        var gateLog = gate.gameObject.AddComponent<Listener>();
        var carLog = car.gameObject.AddComponent<Listener>();

        w.Step();
        Assert.Empty(carLog.log);
        // The car now covers z 8.8 to 10.8 and the gate 9.5 to 10.5. The second step, still
        // overlapping, must not add another enter.
        car.transform.position = new Vector3(0, 0, 9.8f);
        w.Step();
        w.Step();
        Assert.Equal(new[] { "enter gate/TimeGate" }, carLog.log);
        Assert.Equal(new[] { "enter car/Player" }, gateLog.log);
        car.transform.position = new Vector3(0, 0, 20f);
        w.Step();
        Assert.Equal(new[] { "enter gate/TimeGate", "exit gate/TimeGate" }, carLog.log);
        // The pair has to be forgotten as well as reported.
        Assert.Equal(0, Physics.TouchingPairs);
    }

    [Fact]
    public void Disabling_or_destroying_an_overlapping_box_exits_and_two_solid_boxes_never_trigger()
    {
        using var w = new TestWorld();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var a = Box("a", Vector3.Zero, Vector3.One);
        var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One);
        var log = zone.gameObject.AddComponent<Listener>();
        var aLog = a.gameObject.AddComponent<Listener>();
        w.Step();
        // One enter for a and one for b, both of which overlap the zone.
        Assert.Equal(2, log.log.Count);
        // a and b overlap each other too, from x = 0 to 0.5, but neither is a trigger, so a hears
        // only of the zone.
        Assert.DoesNotContain(aLog.log, s => s.Contains(" b/"));

        a.enabled = false;
        w.Step();
        Assert.Contains("exit a/Untagged", log.log);
        EngineObject.Destroy(b.gameObject);
        // The exit is checked after two steps, so it may come in either of them.
        w.Step();
        w.Step();
        Assert.Contains("exit b/Untagged", log.log);
        Assert.Equal(0, Physics.TouchingPairs);
    }
}
