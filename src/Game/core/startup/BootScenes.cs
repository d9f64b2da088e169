using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Core;

/// <summary>Registers the game's scenes with the engine.</summary>
public static class GameScenes
{
    public const string Loader = "Loader";
    public const string Menu = "Menu";

    /// <summary>The empty stop between heavy scenes.</summary>
    public const string IntersceneLoader = "IntersceneLoader";

    /// <summary>The screen that names the start-up step that failed.</summary>
    public const string StartupError = "StartupError";

    /// <summary>The game's title as the menu shows it.</summary>
    public const string GameTitle = "TARVIK";

    private static readonly Color32 Background = new(18, 20, 26, 255);

    public static void RegisterAll()
    {
        Scenes.Register(Loader, static _ => BuildLoader());
        Scenes.Register(Menu, static _ => BuildMenu());
        Scenes.Register(IntersceneLoader, static _ => FlatCamera(null));
        Scenes.Register(StartupError, static _ => StartupErrorScreen.Build());
        NetworkErrorMenuLoader.RegisterTemplate();
        EngineGallery.Register();
        Race.RaceScenes.Register();
        Traffic.TrafficScenes.Register();
        LanguageHintsGallery.Register();
        MenuWidgetsScene.Register();
        GarageWidgetsScene.Register();
        VehicleGallery.Register();
        GameAudioResources.Register();
        Garage.VehicleTemplates.Register();
#if DEVELOPER_BUILD
        Dev.DevScenes.Register();
#endif
    }

    // A flat camera in screen-sized units: 768 units from the bottom of the window to its top.
    private static Camera FlatCamera(Transform? parent)
    {
        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        if (parent != null) camObj.transform.SetParent(parent, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.backgroundColor = Background;
        return cam;
    }

    // The loader object with its camera and wheel; the loader turns the wheel itself.
    private static void BuildLoader()
    {
        var root = new SceneObject("Loader");
        FlatCamera(root.transform);
        var spinner = new SceneObject("Spinner");
        spinner.transform.SetParent(root.transform, false);
        AddWheelSpokes(spinner.transform);
        var loader = root.AddComponent<Core.Loader>();
        loader.spinner = spinner.transform;
    }

    // Twelve spokes around the spinner; their brightness grows with the angle so the bright end leads the turn.
    private static void AddWheelSpokes(Transform spinner)
    {
        const int spokes = 12;
        const float radius = 61f;
        var picture = Sprite.Create(ProceduralTextures.RoundedRect(20, 64, 10f), pixelsPerUnit: 2f, name: "spoke");
        for (int i = 0; i < spokes; i++)
        {
            float angle = i * 360f / spokes;
            float fade = (float)i / spokes;
            var spoke = new SceneObject("Spoke" + i);
            spoke.transform.SetParent(spinner, false);
            float rad = angle * MathEx.Deg2Rad;
            spoke.transform.localPosition = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * radius * 0.725f;
            spoke.transform.localEulerAngles = new Vector3(0f, 0f, angle - 90f);
            var sr = spoke.AddComponent<SpriteRenderer>();
            sr.sprite = picture;
            sr.color = new Color32(255, (byte)(138 * fade + 40), (byte)(36 * fade + 30), (byte)(40 + 215 * fade));
            sr.sortingOrder = i;
        }
    }

    // The menu: its camera over the showcase's backdrop with the interface sounds; the touch dispatch and keyboard focus
    // sit on an object of their own (switching them off leaves the camera on); then its contents.
    private static void BuildMenu()
    {
        var flat = FlatCamera(null);
        flat.clearFlags = CameraClearFlags.Depth;
        flat.cullingMask &= ~(1 << CarShowcaseStage.Layer);
        CarShowcaseStage.BackdropCamera();
        flat.gameObject.AddComponent<MenuCameraFit>();
        flat.gameObject.AddComponent<EventMaskDisabler>();
        flat.gameObject.AddComponent<MenuAudio>();
        // The scene's values for the vehicle materials: the shaders' own (no rim light), so the showcase looks as it always has.
        flat.gameObject.AddComponent<ShaderGlobalAttributes>();
        var touch = new SceneObject("TouchDispatch");
        touch.AddComponent<STouchSCamController>().cam = flat;
        touch.AddComponent<MenuFocus>();
        MenuScene.Build();
    }
}
