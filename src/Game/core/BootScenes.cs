using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>Turns its object about its own z axis at a steady rate (the loading wheel).</summary>
public sealed class SpinnerTurn : Component
{
    public float degreesPerSecond = 720f;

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
            var spinner = new SceneObject("Spinner");
            spinner.transform.SetParent(loader.transform, false);
            spinner.AddComponent<SpinnerTurn>();
        });
    }
}
