/*
 * Checks how the multi-touch dispatcher turns fingers and bound keys into down, drag and up calls
 * on menu targets, and how a touch button runs its method. The constructor sets up an orthographic
 * camera on an 800 x 600 screen, so boxes and touches can be placed in pixel numbers. Target makes
 * a box that logs its calls, and Keys plays one frame of keyboard input; some tests hand touches
 * straight to the dispatcher instead. The binding table is static, so it is emptied before and
 * after each test.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Tests.Engine;
using Xunit;

namespace Tarvik.Tests.Game.Menu;

public sealed class MultiTouchTests : IDisposable
{
    private sealed class Recorder : MultiTouchable
    {
        public readonly List<string> log = new();

        public override void OnTouchDown(Vector2 p) => log.Add($"down@{p.X}");

        public override void OnTouchDrag(Vector2 p) => log.Add($"drag@{p.X}");

        public override void OnTouchUp(Vector2 p) => log.Add($"up@{p.X}");
    }

    private readonly TestWorld w = new();
    private readonly MTouchSCamController dispatcher;
    private readonly Camera cam;

    public MultiTouchTests()
    {
        KeyBindings.Table.Clear();
        w.World.SetScreenSize(800, 600);
        var camObj = new SceneObject("Cam");
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 300f; // one unit is one pixel; the screen's centre is (0, 0)
        dispatcher = new SceneObject("Input").AddComponent<MTouchSCamController>();
        dispatcher.cam = cam;
    }

    public void Dispose()
    {
        KeyBindings.Table.Clear();
        w.Dispose();
    }

    // A target with a 100 x 100 box centred at screen pixel (x, 300).
    private Recorder Target(string name, float x)
    {
        var o = new SceneObject(name);
        // The screen is 800 wide and centred on world 0, so a target at pixel 200 stands at world
        // x -200.
        o.transform.position = new Vector3(x - 400f, 0f, 0f);
        o.AddComponent<BoxCollider>().size = new Vector3(100f, 100f, 2f);
        var r = o.AddComponent<Recorder>();
        // A key binding names its target by this string, and the key then touches at the point
        // given here, the middle of the box. That is why a key on a target at 200 logs down@200.
        TouchTargets.Register(name, () => new Vector2(x, 300f));
        return r;
    }

    /// <summary>
    /// Plays one frame with just these keys held. A key counts as pressed only if the previous
    /// frame did not hold it: Keys(W) and then Keys(W, Space) presses only Space, and a call
    /// without keys lets go of them all.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        var f = w.World.InputFrame;
        // Copied before Clear empties the held set, or every key would look newly pressed.
        var before = f.held.ToHashSet();
        f.Clear();
        foreach (var k in keys)
        {
            f.held.Add(k);
            if (!before.Contains(k)) f.pressed.Add(k);
        }
        w.Step();
    }

    [Fact]
    public void Two_keys_hold_two_targets_at_once_and_each_lets_go_alone()
    {
        var gas = Target("gas", 200f);
        var shift = Target("shift", 600f);
        KeyBindings.Table.Add(new KeyBinding(Key.W, "gas"));
        KeyBindings.Table.Add(new KeyBinding(Key.Space, "shift"));

        Keys(Key.W);
        Keys(Key.W, Key.Space);
        Assert.Equal(2, dispatcher.touchedObjects.Count);
        Keys(Key.W);
        Keys();

        Assert.Equal(new[] { "down@200", "up@200" }, gas.log);
        Assert.Equal(new[] { "down@600", "up@600" }, shift.log);
        Assert.Empty(dispatcher.touchedObjects);
    }

    [Fact]
    public void A_finger_keeps_its_target_when_it_moves_off_and_a_destroyed_target_gets_nothing_more()
    {
        var a = Target("a", 200f);
        var b = Target("b", 600f);

        dispatcher.Handle(new Touch(0, TouchPhase.Began, new Vector2(200f, 300f), Vector2.Zero));
        // The finger is now over b's box, yet a must go on getting its calls and b none.
        dispatcher.Handle(new Touch(0, TouchPhase.Moved, new Vector2(600f, 300f), Vector2.Zero));
        dispatcher.Handle(new Touch(0, TouchPhase.Ended, new Vector2(600f, 300f), Vector2.Zero));
        Assert.Equal(new[] { "down@200", "drag@600", "up@600" }, a.log);
        Assert.Empty(b.log);

        dispatcher.Handle(new Touch(1, TouchPhase.Began, new Vector2(600f, 300f), Vector2.Zero));
        EngineObject.Destroy(b.gameObject);
        // The step lets the destruction take effect before the finger's next events arrive.
        w.Step();
        dispatcher.Handle(new Touch(1, TouchPhase.Moved, new Vector2(610f, 300f), Vector2.Zero));
        dispatcher.Handle(new Touch(1, TouchPhase.Ended, new Vector2(610f, 300f), Vector2.Zero));
        Assert.Equal(new[] { "down@600" }, b.log);
        Assert.Empty(dispatcher.touchedObjects);

        // A touch on nothing holds nothing.
        dispatcher.Handle(new Touch(2, TouchPhase.Began, new Vector2(400f, 50f), Vector2.Zero));
        Assert.Empty(dispatcher.touchedObjects);
    }

    [Fact]
    public void Switching_the_dispatcher_off_releases_a_held_button_at_the_zero_position()
    {
        var nitro = Target("nitro", 600f);
        KeyBindings.Table.Add(new KeyBinding(Key.N, "nitro"));
        Keys(Key.N);

        dispatcher.Toggle(false);

        Assert.Equal(new[] { "down@600", "up@0" }, nitro.log);
        Assert.Empty(dispatcher.touchedObjects);
        Assert.False(dispatcher.IsActive());
        // N is still held from before the switch-off; neither holding nor releasing it may add to
        // the two logged calls.
        Keys(Key.N);
        Keys();
        Assert.Equal(2, nitro.log.Count);
    }

    [Fact]
    public void A_key_held_while_the_dispatcher_was_off_presses_its_target_when_it_comes_on()
    {
        var gas = Target("gas", 200f);
        KeyBindings.Table.Add(new KeyBinding(Key.W, "gas"));
        dispatcher.Toggle(false);
        Keys(Key.W);
        Keys(Key.W);
        Assert.Empty(gas.log);

        dispatcher.Toggle(true);
        // W has been held for two frames, so it is in held but not in pressed. The target must
        // still get its down call, and just one over these two frames.
        Keys(Key.W);
        Keys(Key.W);

        Assert.Equal(new[] { "down@200" }, gas.log);
    }

    private sealed class Host : Component
    {
        public int calls;

        public void Fire() => calls++;
    }

    [Fact]
    public void A_button_calls_its_named_method_once_per_press_in_the_delayed_calls()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        var o = new SceneObject("Button");
        var b = o.AddComponent<MultiTouchButton>();
        b.control = host;
        b.methodToCall = nameof(Host.Fire);

        b.OnTouchDown(Vector2.Zero);
        // The touch only queues the call; nothing has run before the world steps.
        Assert.Equal(0, host.calls);
        w.Step();
        b.OnTouchUp(Vector2.Zero);
        w.Step();
        Assert.Equal(1, host.calls);
    }
}
