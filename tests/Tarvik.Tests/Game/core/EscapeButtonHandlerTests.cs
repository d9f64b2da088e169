/*
 * Checks who receives the Escape key when several objects register with EscapeButtonHandler. Each
 * test builds a GameWorld, registers Backable recorders that append their names to one shared
 * list, steps the world so the key is delivered, and reads the list as the order of delivery. The
 * registrations are static, so tests start from Init after creating the world, or from loading the
 * Loader scene in the start-up case.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class EscapeButtonHandlerTests
{
    private sealed class Backable : IEscapeBackable
    {
        private readonly string name;
        private readonly List<string> log;

        public Backable(string name, List<string> log)
        {
            this.name = name;
            this.log = log;
        }

        /// <summary>
        /// Runs after the name is logged, so a test can change the registrations while a press is
        /// being handled.
        /// </summary>
        public Action? onBack;

        public void EscapeButtonAction()
        {
            log.Add(name);
            onBack?.Invoke();
        }
    }

    /// <summary>
    /// Marks the key as pressed for one step only; without the clear the next step would see the
    /// same press again.
    /// </summary>
    private static void Press(GameWorld game)
    {
        game.World.InputFrame.pressed.Add(Key.Escape);
        game.Step();
        game.World.InputFrame.Clear();
    }

    [Fact]
    public void The_key_goes_to_the_latest_registration_and_deregistering_removes_the_earliest()
    {
        using var game = new GameWorld();
        EscapeButtonHandler.Init();
        var log = new List<string>();
        var a = new Backable("a", log);
        var b = new Backable("b", log);

        Press(game);
        Assert.Empty(log);

        // The registrations read a, b, a, so the last a answers first. Removing the earliest a
        // leaves b, a and a answers again; removing the other leaves b, which takes the last two
        // presses because deregistering an unknown object changes nothing.
        EscapeButtonHandler.Register(a);
        EscapeButtonHandler.Register(b);
        EscapeButtonHandler.Register(a);
        Press(game);
        EscapeButtonHandler.Deregister(a);
        Press(game);
        EscapeButtonHandler.Deregister(a);
        Press(game);
        EscapeButtonHandler.Deregister(new Backable("never", log));
        Press(game);

        Assert.Equal(new[] { "a", "a", "b", "b" }, log);
        Assert.Equal(new IEscapeBackable[] { b }, EscapeButtonHandler.backStack);
    }

    [Fact]
    public void One_press_calls_one_action_even_when_that_action_registers_another()
    {
        using var game = new GameWorld();
        EscapeButtonHandler.Init();
        var log = new List<string>();
        var opener = new Backable("opener", log);
        var opened = new Backable("opened", log);
        opener.onBack = () => EscapeButtonHandler.Register(opened);
        EscapeButtonHandler.Register(opener);

        Press(game);
        Assert.Equal(new[] { "opener" }, log);
        Press(game);
        Assert.Equal(new[] { "opener", "opened" }, log);
    }

    [Fact]
    public void The_listener_lives_under_the_anchor_across_scene_loads_and_holding_the_key_fires_once()
    {
        using var game = new GameWorld();
        EscapeButtonHandler.Init();
        var log = new List<string>();
        EscapeButtonHandler.Register(new Backable("a", log));
        Scenes.Load(GameScenes.Menu);

        game.World.InputFrame.pressed.Add(Key.Escape);
        game.World.InputFrame.held.Add(Key.Escape);
        game.Step();
        // Held stays set while pressed is cleared, which imitates a key kept down for three more
        // frames.
        game.World.InputFrame.pressed.Clear();
        game.Frames(3);

        Assert.Equal(new[] { "a" }, log);
        Assert.NotNull(PersistentAnchor.Get().Find(EscapeButtonListener.ObjectName));
    }

    [Fact]
    public void During_start_up_the_key_goes_to_whatever_was_registered_and_never_to_the_loader()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Loader);
        game.Frames(3);
        // The loader has run three frames by now and must not have registered itself.
        Assert.Empty(EscapeButtonHandler.backStack);
        var log = new List<string>();
        EscapeButtonHandler.Register(new Backable("popup", log));

        Press(game);

        Assert.Equal(new[] { "popup" }, log);
        Assert.DoesNotContain(EscapeButtonHandler.backStack, i => i is Loader);
    }
}
