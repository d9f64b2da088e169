/*
 * Checks how AppStateEventDispatcher passes the world's pause, focus and quit signals on to its
 * static events. A typical test loads a scene, subscribes, creates the dispatcher and then raises
 * signals on the World. The active scene decides whether pause and focus get through, while quit
 * follows from World.Shutdown. Two tests go further, to a shutdown without subscribers and to the
 * data that quit handlers store.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class AppEventsTests
{
    /// <summary>
    /// The returned list keeps growing as events fire, so callers can read it between steps; its
    /// order is the order of the events.
    /// </summary>
    private static List<string> Listen()
    {
        var seen = new List<string>();
        AppStateEventDispatcher.WillPause += () => seen.Add("pause");
        AppStateEventDispatcher.WillResume += () => seen.Add("resume");
        AppStateEventDispatcher.WillLoseFocus += () => seen.Add("lose");
        AppStateEventDispatcher.WillRegainFocus += () => seen.Add("regain");
        AppStateEventDispatcher.WillQuit += () => seen.Add("quit");
        return seen;
    }

    private static void Window(World world)
    {
        world.RaisePause(true);
        world.RaisePause(false);
        world.RaiseFocus(false);
        world.RaiseFocus(true);
    }

    [Fact]
    public void Pause_and_focus_are_held_back_while_the_loader_scene_is_active_but_quit_is_not()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Loader);
        var seen = Listen();
        AppStateEventDispatcher.Create();

        Window(game.World);
        Assert.Empty(seen);

        // Shutdown happens with the loader scene still active, which shows that quit skips the
        // check that held back the other four.
        game.World.Shutdown();
        Assert.Equal(new[] { "quit" }, seen);
    }

    [Fact]
    public void Outside_the_loader_every_window_event_reaches_its_subscribers_in_order()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        var seen = Listen();
        AppStateEventDispatcher.Create();
        // A second Create must not hook up a second dispatcher, or each name would appear twice in
        // the list.
        AppStateEventDispatcher.Create();

        Window(game.World);
        game.World.Shutdown();

        Assert.Equal(new[] { "pause", "resume", "lose", "regain", "quit" }, seen);
    }

    [Fact]
    public void Subscriptions_made_before_the_dispatcher_exists_fire_once_it_does()
    {
        using var game = new GameWorld();
        Scenes.Register("Elsewhere", static _ => new SceneObject("Nothing"));
        Scenes.Load("Elsewhere");
        int pauses = 0;
        void OnPause() => pauses++;
        AppStateEventDispatcher.WillPause += OnPause;
        // A delegate keeps duplicates, so one raise now calls OnPause twice.
        AppStateEventDispatcher.WillPause += OnPause;

        // Raised with no dispatcher in place, this pause is lost and not queued: the count after
        // the next raise is 2, not 4.
        game.World.RaisePause(true);
        Assert.Equal(0, pauses);

        AppStateEventDispatcher.Create();
        game.World.RaisePause(true);
        Assert.Equal(2, pauses);

        // This takes away one of the two subscriptions, so the next raise adds 1 and the total is
        // 3.
        AppStateEventDispatcher.WillPause -= OnPause;
        game.World.RaisePause(true);
        Assert.Equal(3, pauses);
    }

    [Fact]
    public void Events_without_subscribers_pass_without_an_error_and_the_game_still_shuts_down()
    {
        using var game = new GameWorld();
        var problems = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Error) problems.Add(line); };
        try
        {
            Scenes.Load(GameScenes.Menu);
            AppStateEventDispatcher.Create();
            Window(game.World);
            game.Step();
            game.World.Shutdown();
        }
        finally
        {
            // The sink is static and would otherwise go on collecting lines after this test.
            EngineLog.Sink = null;
        }
        Assert.True(game.World.IsShutDown);
        Assert.Empty(problems);
    }

    [Fact]
    public void Quit_saves_what_the_quit_handlers_wrote()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        AppStateEventDispatcher.Create();
        AppStateEventDispatcher.WillQuit += () => DeviceStore.SetString("lastWords", "bye");

        game.World.Shutdown();

        // A second store object reads the file itself, so the value must have reached the disk,
        // which requires the save to come after the quit handlers.
        var reopened = new DeviceStoreFile(Path.Combine(game.DataPath, DeviceStoreFile.FileName));
        Assert.Equal("bye", reopened.GetString("lastWords"));
    }
}
