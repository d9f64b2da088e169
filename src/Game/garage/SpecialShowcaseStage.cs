using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// The second showcase, for the boss vehicle: the garage's turntable darkened, standing far from the garage's own so
/// neither camera sees the other, under a hard spotlight (a bright cone and its pool on the floor) in a haze of the
/// league's colour. <see cref="SetTint"/> gives the rim, the haze and the motes that colour.
/// </summary>
public static class SpecialShowcaseStage
{
    /// <summary>Where the stage stands: beyond the far plane of the garage's cameras.</summary>
    public static readonly Vector3 Offset = new(600f, 0f, 0f);

    private static readonly Color DarkBackdrop = new(0.02f, 0.02f, 0.03f);

    public static CarShowcase Build(Transform? parent = null)
    {
        var showcase = CarShowcaseStage.Build(parent);
        var root = showcase.transform;
        root.gameObject.name = "SpecialShowcase";
        root.localPosition = Offset;
        // The dragger stays where the pointer rays reach, in front of the menu.
        var dragger = root.Find("ShowcaseDragger");
        if (dragger != null) dragger.position = new Vector3(0f, 0f, 80f);

        Darken(root.Find("StudioFloor"), 0.25f);
        Darken(root.Find("Turntable"), 0.5f);
        foreach (var cam in root.gameObject.GetComponentsInChildren<Camera>(true)) cam.backgroundColor = DarkBackdrop;
        // The dealer's view from further back: the whole vehicle stands between the pane's two cards.
        if (root.Find("CameraPivotDealer/Camera") is { } eye)
        {
            eye.localPosition *= 1.4f;
            eye.LookAt(root.position + new Vector3(0f, 0.5f, 0f));
        }

        // The spotlight: a cone of light from high above and its hard-edged pool on the turntable.
        var cone = Obj("Spotlight", root, new Vector3(0f, 3.4f, 0f));
        cone.AddComponent<MeshFilter>().sharedMesh = ConeMesh(0.25f, 3.4f, 3.4f, 48);
        cone.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Flare)
        {
            name = "spotlight cone",
            color = new Color(1f, 0.97f, 0.9f, 0.12f),
            mainTexture = Texture2D.Load(VehicleArt.FlareGlow),
        };
        var pool = Obj("SpotPool", root, new Vector3(0f, 0.02f, 0f));
        pool.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        pool.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(7.4f, 7.4f);
        pool.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Flare)
        {
            name = "spot pool",
            color = new Color(1f, 0.96f, 0.88f, 0.55f),
            mainTexture = Texture2D.Load(VehicleArt.FlareGlow),
        };

        // The haze: a wide glow behind the vehicle, seen from the dealer's camera.
        var haze = Obj("Haze", root, new Vector3(0f, 1.6f, 0f));
        haze.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(26f, 12f);
        haze.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Flare)
        {
            name = "haze",
            color = new Color(1f, 0.5f, 0.2f, 0.35f),
            mainTexture = Texture2D.Load(VehicleArt.FlareGlow),
        };
        haze.AddComponent<HazeFacing>().showcase = showcase;
        return showcase;
    }

    /// <summary>Gives the rim of the turntable, the haze and the floating motes the colour of a league.</summary>
    public static void SetTint(CarShowcase showcase, Color tint)
    {
        var root = showcase.transform;
        if (root.Find("Haze")?.gameObject.GetComponent<MeshRenderer>() is { } haze)
            haze.sharedMaterial!.color = new Color(tint.r, tint.g, tint.b, 0.38f);
        if (root.Find("TurntableRing")?.gameObject.GetComponent<MeshRenderer>() is { } ring)
        {
            ring.sharedMaterial!.SetColor(VehicleShaders.Emission, new Color(tint.r, tint.g, tint.b, 1f));
            ring.sharedMaterial.color = new Color(tint.r * 0.4f, tint.g * 0.4f, tint.b * 0.4f, 1f);
        }
        var motes = root.gameObject.GetComponentInChildren<ParticleEmitter>(true);
        if (motes != null) motes.startColor = Color.Lerp(tint, Color.white, 0.35f);
        var glow = root.Find("SpawnPoint/ParticleAnchor/Glow")?.gameObject.GetComponent<MeshRenderer>();
        if (glow != null) glow.sharedMaterial!.color = new Color(tint.r, tint.g, tint.b, 0.3f);
    }

    private static void Darken(Transform? t, float k)
    {
        var r = t?.gameObject.GetComponent<MeshRenderer>();
        if (r?.sharedMaterial is not { } m) return;
        var c = m.color;
        m.color = new Color(c.r * k, c.g * k, c.b * k, c.a);
    }

    private static SceneObject Obj(string name, Transform parent, Vector3 pos)
    {
        var o = new SceneObject(name) { layer = CarShowcaseStage.Layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        return o;
    }

    // An open cone hanging from its tip at the origin: radius r0 at the top, r1 at the foot, h tall.
    private static Mesh ConeMesh(float r0, float r1, float h, int segments)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var t0 = new Vector3(MathF.Cos(a0) * r0, 0f, MathF.Sin(a0) * r0);
            var t1 = new Vector3(MathF.Cos(a1) * r0, 0f, MathF.Sin(a1) * r0);
            var f0 = new Vector3(MathF.Cos(a0) * r1, -h, MathF.Sin(a0) * r1);
            var f1 = new Vector3(MathF.Cos(a1) * r1, -h, MathF.Sin(a1) * r1);
            b.AddQuad(t0, t1, f1, f0, new Color32(255, 255, 255, 255));
            b.AddQuad(t0, f0, f1, t1, new Color32(255, 255, 255, 255));
        }
        return b.Build("spotlight cone");
    }
}

/// <summary>Keeps the haze facing the showcase's camera.</summary>
public sealed class HazeFacing : Component
{
    public CarShowcase? showcase;

    protected override void LateUpdate()
    {
        var cam = showcase.IsAlive() ? showcase!.GetCurrentCamera() : null;
        if (cam == null) return;
        var toCam = cam.transform.position - transform.position;
        toCam.Y = 0f;
        if (toCam.LengthSquared() < 1e-6f) return;
        // Pushed back from the vehicle along the view, then turned to face the camera.
        var dir = Vector3.Normalize(toCam);
        var root = showcase!.transform.position;
        transform.position = root + new Vector3(0f, 1.6f, 0f) - dir * 6f;
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        transform.eulerAngles = new Vector3(0f, yaw + 180f, 0f);
    }
}
