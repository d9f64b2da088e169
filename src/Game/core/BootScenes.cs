/*
 * Builds the loading scene, a camera and a wheel of spokes, and has the engine's gallery register
 * itself. RegisterAll hands over a builder under the scene's name, and the objects are made when
 * that builder runs. The spokes are children of the spinner, so its single SpinnerTurn carries
 * them all round.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>Turns its object about its own z axis at a steady rate (the loading wheel).</summary>
public sealed class SpinnerTurn : Component
{
    public float degreesPerSecond = 720f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: 720 degrees a
    /// second is two turns, or 12 degrees in a frame of 1/60 s.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, degreesPerSecond * Time.deltaTime));
}

/// <summary>Registers the game's scenes with the engine.</summary>
public static class GameScenes
{
    public const string Loader = "Loader";

    public static void RegisterAll()
    {
        Scenes.Register(Loader, _ =>
        {
            var loader = new SceneObject("Loader");
            var camObj = new SceneObject("LoaderCamera") { tag = Camera.MainCameraTag };
            camObj.transform.SetParent(loader.transform, false);
            camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
            var cam = camObj.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 384f;
            cam.backgroundColor = new Color32(18, 20, 26, 255);

            var spinner = new SceneObject("Spinner");
            spinner.transform.SetParent(loader.transform, false);
                        spinner.AddComponent<SpinnerTurn>();
            AddWheelSpokes(spinner.transform);
        });
        EngineGallery.Register();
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
            // Turns the picture's own up axis outwards: spoke 3 lies at 90 degrees, straight above
            // the centre, and needs no turn.
            spoke.transform.localEulerAngles = new Vector3(0f, 0f, angle - 90f);
            var sr = spoke.AddComponent<SpriteRenderer>();
            sr.sprite = picture;
            // fade runs from 0 to 11/12, so each sum stays within a byte; spoke 6 gets (255, 109,
            // 48, 147).
            sr.color = new Color32(255, (byte)(138 * fade + 40), (byte)(36 * fade + 30), (byte)(40 + 215 * fade));
            sr.sortingOrder = i;
        }
    }
}
