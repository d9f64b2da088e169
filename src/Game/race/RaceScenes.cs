/*
 * Registers two race scenes by name and builds each on demand through the same steps, with only
 * the scenery style differing; Register has to run before either name can be loaded.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Race;

/// <summary>The two drag-race scenes, built in code.</summary>
public static class RaceScenes
{
    public const string Desert = "Game_Desert";
    public const string Snow = "Game_Snow";

    /// <summary>The seed of the scenery, so that every run builds the same strip.</summary>
    public const int ScenerySeed = 7341;

    public static void Register()
    {
        Scenes.Register(Desert, static _ => Build(RaceSceneryStyle.Desert));
        Scenes.Register(Snow, static _ => Build(RaceSceneryStyle.Snow));
    }

    private static void Build(RaceSceneryStyle style)
    {
        RaceScenery.ApplyLight(style);
        var root = new SceneObject("Race");
        RaceScenery.BuildEnvironment(root.transform, style, ScenerySeed);
        RaceScenery.BuildLines(root.transform, 0f, 402.336f, style);

        var camObj = new SceneObject("RaceCamera") { tag = Camera.MainCameraTag };
        camObj.transform.SetParent(root.transform, false);
        // The position is set before LookAt, which aims from where the camera stands.
        camObj.transform.localPosition = new Vector3(-4.5f, 2.2f, -9f);
        camObj.transform.LookAt(new Vector3(0.5f, 1.2f, 25f));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.2f;
        // The far plane lies a fifth beyond the sky's radius, so the sky is not clipped although
        // the camera stands off centre.
        cam.farClipPlane = RaceScenery.SkyRadius * 1.2f;
        cam.backgroundColor = RaceScenery.PaletteOf(style).fog;
    }
}
