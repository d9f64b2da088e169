using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Core;

/// <summary>Registers the game's scenes with the engine.</summary>
public static class GameScenes
{
    public const string Loader = "Loader";
    public const string Menu = "Menu";

    /// <summary>The game's title as the menu shows it.</summary>
    public const string GameTitle = "TARVIK";

    public static void RegisterAll()
    {
        Scenes.Register(Loader, static _ => BuildLoader());
        Scenes.Register(Menu, static _ => BuildMenu());
    }

    // The loader object with its wheel; the loader turns the wheel itself.
    private static void BuildLoader()
    {
        var root = new SceneObject("Loader");
        var spinner = new SceneObject("Spinner");
        spinner.transform.SetParent(root.transform, false);
        var loader = root.AddComponent<Core.Loader>();
        loader.spinner = spinner.transform;
    }

    // The menu so far: its controller, the garage showcase and the story map pane (both inactive), and the title.
    private static void BuildMenu()
    {
        var control = new SceneObject("MenuControl").AddComponent<MenuControl>();

        var showcase = new SceneObject("Showcase");
        control.mainShowcase = showcase.AddComponent<CarShowcase>();
        showcase.SetActive(false);

        var storyMap = new SceneObject("TrafficRaceStoryMap");
        control.trafficRaceStoryMapPane = storyMap.AddComponent<Pane>();
        storyMap.SetActive(false);

        new SceneObject("Title");
    }
}
