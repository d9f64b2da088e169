using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Garage;

/// <summary>
/// The showcase's scene contents in the "Menu" scene: a glossy turntable with a lit rim, a soft contact
/// shadow and a glow with drifting motes at the particle anchor, studio lights, the spawn point with its
/// poses, the three camera rigs (a close three-quarter view for customising, a low side view for the dealer,
/// a wide view for renders) drawn under the menu's flat camera, and the touch area that spins the view.
/// </summary>
public static class CarShowcaseStage
{
    /// <summary>The layer the stage and its vehicle are drawn on; the menu's flat camera leaves it out.</summary>
    public const int Layer = 12;

    /// <summary>The stage's cameras draw before the menu's flat camera (depth 0).</summary>
    public const float CameraDepth = -10f;

    private static readonly Color32 Backdrop = new(24, 27, 34, 255);

    public static CarShowcase Build(Transform? parent = null)
    {
        Shader.SetGlobalVector(BuiltinShaders.LightDirection, new Vector4(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), 0f));
        Shader.SetGlobalColor(BuiltinShaders.LightColor, new Color(0.95f, 0.94f, 0.9f));
        Shader.SetGlobalColor(BuiltinShaders.AmbientColor, new Color(0.3f, 0.32f, 0.38f));

        var root = Obj("Showcase", parent, Vector3.Zero);
        var showcase = root.AddComponent<CarShowcase>();
        showcase.stageLayer = Layer;
        showcase.rotationSpeedFactor = 60f;
        showcase.rotationDrag = 0.99f;
        showcase.dealerSpawnPosition = Vector3.Zero;
        showcase.dealerSpawnEulers = new Vector3(0f, -28f, 0f);
        showcase.customizeSpawnPosition = new Vector3(0f, 0f, 0.25f);
        showcase.customizeSpawnEulers = new Vector3(0f, 32f, 0f);

        Turntable(root.transform);
        var spawn = Obj("SpawnPoint", root.transform, Vector3.Zero);
        showcase.spawnPoint = spawn.transform;
        Shadow(spawn.transform);
        showcase.particleAnchor = GroundEffect(spawn.transform).transform;

        showcase.cameraPivot = Rig(root.transform, "CameraPivotCustomize", -35f, new Vector3(0f, 1.5f, 5.4f), new Vector3(0f, 0.5f, 0f), 34f);
        // The garage's (and the dealer's) view: the whole vehicle from above the front quarter, with room around it for the panels.
        showcase.cameraPivot2 = Rig(root.transform, "CameraPivotDealer", -40f, new Vector3(0f, 2.6f, 8.6f), new Vector3(0f, 0.5f, 0f), 34f);
        showcase.cameraPivot3 = Rig(root.transform, "CameraPivotRender", -40f, new Vector3(0f, 2.6f, 8.6f), new Vector3(0f, 0.5f, 0f), 34f);
        showcase.cameraPivot.gameObject.SetActive(false);
        showcase.cameraPivot2.gameObject.SetActive(false);
        showcase.SetForRender();

        // Behind every menu widget (and within the touch rays' reach): the area that turns drags into spin.
        var touch = Obj("ShowcaseDragger", root.transform, new Vector3(0f, 0f, 80f));
        touch.layer = 0;
        touch.AddComponent<BoxCollider>().size = new Vector3(6000f, 3000f, 1f);
        touch.AddComponent<CarShowcaseDragger>().carShowcase = showcase;
        return showcase;
    }

    /// <summary>A camera that clears the screen under the menu while the showcase is hidden.</summary>
    public static Camera BackdropCamera(Transform? parent = null)
    {
        var o = Obj("ShowcaseBackdrop", parent, new Vector3(0f, -500f, 0f));
        var c = o.AddComponent<Camera>();
        c.depth = CameraDepth - 10f;
        c.cullingMask = 0;
        c.backgroundColor = Backdrop;
        return c;
    }

    private static SceneObject Obj(string name, Transform? parent, Vector3 pos)
    {
        var o = new SceneObject(name) { layer = Layer };
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        return o;
    }

    private static Transform Rig(Transform root, string name, float yaw, Vector3 eye, Vector3 target, float fov)
    {
        var pivot = Obj(name, root, Vector3.Zero);
        pivot.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        var camObj = Obj("Camera", pivot.transform, eye);
        camObj.transform.LookAt(root.position + target);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.depth = CameraDepth;
        cam.cullingMask = 1 << Layer;
        cam.backgroundColor = Backdrop;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        return pivot.transform;
    }

    private static void Turntable(Transform root)
    {
        var floor = Obj("StudioFloor", root, new Vector3(0f, -0.06f, 0f));
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(30f, 0.02f, 64);
        var floorMat = new Material(VehicleShaders.Trim) { color = new Color(0.12f, 0.13f, 0.15f) };
        floorMat.SetTexture(VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        floorMat.SetFloat(VehicleShaders.Reflect, 0.25f);
        floor.AddComponent<MeshRenderer>().sharedMaterial = floorMat;

        var table = Obj("Turntable", root, new Vector3(0f, -0.03f, 0f));
        var b = new MeshBuilder();
        b.Add(Shapes.Revolve([new(0f, 0f), new(0f, 3.3f), new(0.05f, 3.35f), new(0.06f, 3.2f), new(0.06f, 0f)], 72, (i, _) => i switch
        {
            1 or 2 => new Color32(60, 62, 68, 255),
            _ => new Color32(255, 255, 255, 230),
        }), Matrix4x4.CreateFromQuaternion(Shapes.FromTo(Vector3.UnitX, Vector3.UnitY)) * Matrix4x4.CreateTranslation(0f, -0.03f, 0f));
        table.AddComponent<MeshFilter>().sharedMesh = b.Build("turntable");
        var tableMat = new Material(VehicleShaders.Trim) { color = new Color(0.2f, 0.21f, 0.24f) };
        tableMat.SetTexture(VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        tableMat.SetFloat(VehicleShaders.Reflect, 0.55f);
        tableMat.SetFloat(VehicleShaders.Gloss, 120f);
        table.AddComponent<MeshRenderer>().sharedMaterial = tableMat;

        // A lit ring around the turntable's edge.
        var ring = Obj("TurntableRing", root, new Vector3(0f, 0.035f, 0f));
        var rb = new MeshBuilder();
        rb.Add(Shapes.Revolve([new(0f, 3.36f), new(0.012f, 3.4f), new(0f, 3.44f)], 96, (_, _) => new Color32(255, 140, 40, 255)),
            Matrix4x4.CreateFromQuaternion(Shapes.FromTo(Vector3.UnitX, Vector3.UnitY)));
        ring.AddComponent<MeshFilter>().sharedMesh = rb.Build("turntable ring");
        var ringMat = new Material(VehicleShaders.Trim) { color = new Color(0.4f, 0.2f, 0.05f) };
        ringMat.SetColor(VehicleShaders.Emission, new Color(1f, 0.6f, 0.25f));
        ring.AddComponent<MeshRenderer>().sharedMaterial = ringMat;
    }

    private static void Shadow(Transform spawn)
    {
        var shadow = Obj("ContactShadow", spawn, new Vector3(0f, 0.004f, 0f));
        shadow.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        shadow.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(2.9f, 5.8f);
        shadow.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.SpritesDefault)
        {
            name = "contact shadow",
            mainTexture = Texture2D.Load(VehicleArt.ContactShadow),
        };
    }

    private static SceneObject GroundEffect(Transform spawn)
    {
        var anchor = Obj("ParticleAnchor", spawn, Vector3.Zero);
        var glow = Obj("Glow", anchor.transform, new Vector3(0f, 0.012f, 0f));
        glow.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        glow.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(7f, 7f);
        glow.AddComponent<MeshRenderer>().sharedMaterial = new Material(VehicleShaders.Flare)
        {
            name = "floor glow",
            color = new Color(0.35f, 0.55f, 1f, 0.22f),
            mainTexture = Texture2D.Load(VehicleArt.FlareGlow),
        };
        var motes = Obj("Motes", anchor.transform, new Vector3(0f, 0.05f, 0f));
        var e = motes.AddComponent<ParticleEmitter>();
        e.rate = 6f;
        e.lifetimeMin = 2.5f;
        e.lifetimeMax = 4f;
        e.speedMin = 0.08f;
        e.speedMax = 0.25f;
        e.sizeMin = 0.015f;
        e.sizeMax = 0.04f;
        e.spreadAngle = 80f;
        e.space = ParticleSpace.World;
        e.startColor = new Color(0.7f, 0.85f, 1f);
        e.colorOverLife = new ColorGradient((0f, new Color(1f, 1f, 1f, 0f)), (0.3f, new Color(1f, 1f, 1f, 0.7f)), (1f, new Color(1f, 1f, 1f, 0f)));
        e.maxParticles = 40;
        motes.AddComponent<ParticleQuads>().additive = true;
        return anchor;
    }
}
