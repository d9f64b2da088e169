using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Race;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The player's vehicles as seen from the driver's seat: "Player/Car0" a car's painted bonnet below the windscreen's
/// frame, "Player/Car1" a motorbike's tank and bars; each under a camera mount at eye height looking down the road.
/// </summary>
public static class PlayerVehicleTemplates
{
    public const string CarPath = GameController.PlayerTemplatePrefix + "0";
    public const string BikePath = GameController.PlayerTemplatePrefix + "1";

    private const float M = TrafficScenery.M;

    /// <summary>The paint of the bonnet and the tank.</summary>
    public static readonly Color32 Paint = new(196, 30, 36, 255);

    public static void Register()
    {
        Templates.Register(CarPath, () => Build("Car0", bike: false));
        Templates.Register(BikePath, () => Build("Car1", bike: true));
    }

    private static SceneObject Build(string name, bool bike)
    {
        var root = Templates.NewPrototype(name);
        root.AddComponent<PlayerVehicleController>();
        root.AddComponent<EngineSoundController>();
        var body = new MeshBuilder();
        var trim = new MeshBuilder();
        float eye;
        if (bike)
        {
            eye = 1.4f * M;
            var dark = new Color32(28, 30, 34, 255);
            var steel = (Color)new Color32(150, 154, 160, 255);
            // The tank, rounded by stacked boxes, with a stripe down its top.
            body.Add(MeshBuilder.Box(new Vector3(0.8f * M, 0.24f * M, 0.46f * M)), new Vector3(0.15f * M, 0.85f * M, 0f), MathEx.Euler(0f, 0f, -8f), Vector3.One, (Color)Paint);
            body.Add(MeshBuilder.Box(new Vector3(0.7f * M, 0.1f * M, 0.38f * M)), new Vector3(0.12f * M, 1.0f * M, 0f), MathEx.Euler(0f, 0f, -8f), Vector3.One, (Color)RaceScenery.Shade(Paint, 1.15f));
            body.Add(MeshBuilder.Box(new Vector3(0.66f * M, 0.01f * M, 0.09f * M)), new Vector3(0.12f * M, 1.052f * M, 0f), MathEx.Euler(0f, 0f, -8f), Vector3.One, Color.white);
            // The bars with their grips, the mirrors on stalks, the fork tops and the clocks between them.
            trim.Add(MeshBuilder.Box(new Vector3(0.05f * M, 0.05f * M, 0.8f * M)), new Vector3(0.62f * M, 1.02f * M, 0f), Quaternion.Identity, Vector3.One, steel);
            foreach (float side in new[] { -1f, 1f })
            {
                trim.Add(MeshBuilder.Box(new Vector3(0.07f * M, 0.07f * M, 0.16f * M)), new Vector3(0.62f * M, 1.02f * M, side * 0.44f * M), Quaternion.Identity, Vector3.One, (Color)dark);
                trim.Add(MeshBuilder.Box(new Vector3(0.025f * M, 0.22f * M, 0.025f * M)), new Vector3(0.64f * M, 1.13f * M, side * 0.34f * M), MathEx.Euler(side * 12f, 0f, 0f), Vector3.One, (Color)dark);
                trim.Add(MeshBuilder.Box(new Vector3(0.02f * M, 0.07f * M, 0.16f * M)), new Vector3(0.64f * M, 1.25f * M, side * 0.37f * M), Quaternion.Identity, Vector3.One, (Color)new Color32(120, 140, 160, 255));
                trim.Add(MeshBuilder.Box(new Vector3(0.07f * M, 0.14f * M, 0.07f * M)), new Vector3(0.72f * M, 0.95f * M, side * 0.12f * M), Quaternion.Identity, Vector3.One, steel);
            }
            trim.Add(MeshBuilder.Box(new Vector3(0.08f * M, 0.12f * M, 0.24f * M)), new Vector3(0.7f * M, 1.1f * M, 0f), MathEx.Euler(0f, 0f, 25f), Vector3.One, (Color)dark);
            trim.Add(MeshBuilder.Box(new Vector3(0.01f * M, 0.08f * M, 0.18f * M)), new Vector3(0.655f * M, 1.115f * M, 0f), MathEx.Euler(0f, 0f, 25f), Vector3.One, (Color)new Color32(230, 150, 50, 255));
        }
        else
        {
            eye = 1.42f * M;
            // The bonnet from the windscreen's foot to the nose, crowned in the middle and falling to the nose, with
            // the wipers and the windscreen's frame at the edges of the view.
            const int cols = 10, rows = 4;
            float x0 = 0.1f * M, x1 = 2.3f * M, half = 0.9f * M;
            float Y(float x, float z)
            {
                float t = (x - x0) / (x1 - x0);
                return (1.0f - 0.24f * t * t - 0.14f * (z / half) * (z / half)) * M;
            }
            for (int r = 0; r < rows; r++)
            for (int i = 0; i < cols; i++)
            {
                float xa = x0 + (x1 - x0) * r / rows, xb = x0 + (x1 - x0) * (r + 1) / rows;
                // Narrower toward the nose.
                float ha = half * (1f - 0.1f * r / rows), hb = half * (1f - 0.1f * (r + 1) / rows);
                float u0 = -1f + 2f * i / cols, u1 = -1f + 2f * (i + 1) / cols;
                float light = 0.78f + 0.34f * (1f - MathF.Abs((u0 + u1) * 0.5f)) - 0.06f * r;
                var shade = RaceScenery.Shade(Paint, light);
                body.AddQuad(new Vector3(xa, Y(xa, u0 * ha), u0 * ha), new Vector3(xa, Y(xa, u1 * ha), u1 * ha),
                    new Vector3(xb, Y(xb, u1 * hb), u1 * hb), new Vector3(xb, Y(xb, u0 * hb), u0 * hb), shade);
            }
            foreach (float side in new[] { -1f, 1f })
            {
                trim.Add(MeshBuilder.Box(new Vector3(0.015f * M, 0.012f * M, 0.55f * M)), new Vector3(x0 + 0.25f * M, Y(x0 + 0.25f * M, 0f) + 0.02f * M, side * 0.34f * M), MathEx.Euler(0f, side * 16f, 0f), Vector3.One,
                    (Color)new Color32(20, 20, 22, 255));
                trim.Add(MeshBuilder.Box(new Vector3(0.09f * M, 1.2f * M, 0.09f * M)), new Vector3(0.3f * M, 1.5f * M, side * 0.86f * M), MathEx.Euler(side * 10f, 0f, 40f), Vector3.One,
                    (Color)new Color32(26, 28, 32, 255));
            }
            trim.Add(MeshBuilder.Box(new Vector3(0.5f * M, 0.06f * M, 1.9f * M)), new Vector3(-0.1f * M, 1.98f * M, 0f), Quaternion.Identity, Vector3.One, (Color)new Color32(26, 28, 32, 255));
        }
        Part(root, "Body", body, BuiltinShaders.Lit);
        Part(root, "Trim", trim, BuiltinShaders.Lit);
        var mount = new SceneObject(CarCamera.MountName);
        mount.transform.SetParent(root.transform, false);
        mount.transform.localPosition = new Vector3(0f, eye, 0f);
        mount.transform.localRotation = MathEx.Euler(bike ? 4f : 2f, 90f, 0f);
        return root;
    }

    private static void Part(SceneObject root, string name, MeshBuilder b, string shader)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(root.transform, false);
        o.AddComponent<MeshFilter>().sharedMesh = b.Build(name);
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(shader) { color = Color.white, name = name };
    }
}
