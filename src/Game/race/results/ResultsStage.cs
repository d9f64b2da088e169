using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Race;

/// <summary>
/// The results' 3D stage, drawn by the pane's own camera under the menu's widgets and in the menu's light: a dark
/// studio floor with a road across it, the player's lane in front and the opponent's lane behind it on a raised deck
/// that lowers with the opponent's box. The boxes move in the lane's units (<see cref="LaneUnitsPerMetre"/> to a metre,
/// the units the finishing clips and the drop are written in) and are scaled back up, so the vehicles under them stand
/// at their own size.
/// </summary>
public static class ResultsStage
{
    /// <summary>The layer of the stage and its vehicles; the menu's flat camera and the garage's cameras leave it out.</summary>
    public const int Layer = 13;

    /// <summary>The lane's units in a metre.</summary>
    public const float LaneUnitsPerMetre = 75f;

    /// <summary>How far behind the player's lane the opponent's runs, in metres.</summary>
    public const float OpponentLaneDepth = 3.1f;

    /// <summary>Where the stage stands, away from everything else in the menu scene.</summary>
    public static readonly Vector3 Position = new(0f, 0f, 600f);

    private static readonly Color32 Backdrop = new(16, 18, 24, 255);

    /// <summary>Builds the stage (hidden), and the two boxes in its lane for <paramref name="anim"/>.</summary>
    public static SceneObject Build(ResultsCarAnim anim)
    {
        var root = Obj("ResultsStage", null, Position);
        var lane = Obj("Lane", root.transform, Vector3.Zero);
        lane.transform.localScale = new Vector3(1f / LaneUnitsPerMetre);
        anim.playerBox = Box(lane.transform, "PlayerBox", new Vector3(-1100f, 0f, 0f));
        anim.opponentBox = Box(lane.transform, "OpponentBox", new Vector3(-1100f, ResultsCarAnim.DropUnits, OpponentLaneDepth * LaneUnitsPerMetre));
        Floor(root.transform);
        Road(root.transform);
        Deck(lane.transform, anim.opponentBox);
        Camera(root.transform);
        anim.stage = root;
        root.SetActive(false);
        return root;
    }

    private static SceneObject Obj(string name, Transform? parent, Vector3 at)
    {
        var o = new SceneObject(name) { layer = Layer };
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o;
    }

    // A box faces along the lane (the vehicle's front towards +x) and is scaled back to metres.
    private static Transform Box(Transform lane, string name, Vector3 at)
    {
        var box = Obj(name, lane, at).transform;
        box.localEulerAngles = new Vector3(0f, 90f, 0f);
        box.localScale = new Vector3(LaneUnitsPerMetre);
        var shadow = Obj("Shadow", box, new Vector3(0f, 0.006f, 0f));
        shadow.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        shadow.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(2.6f, 5.6f);
        shadow.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.SpritesDefault)
        {
            name = "results contact shadow",
            mainTexture = Texture2D.Load(VehicleArt.ContactShadow),
        };
        var cb = box.gameObject.AddComponent<ResultsCarAnimCallback>();
        cb.brakingSound = ResultsPaneLook.Sound(box, ResultsSounds.BrakeClip, 0.55f);
        cb.brakingSound2 = ResultsPaneLook.Sound(box, ResultsSounds.Brake2Clip, 0.4f);
        return box;
    }

    // The studio floor, glossy and dark, reflecting the garage's light box.
    private static void Floor(Transform root)
    {
        // Far enough that its edge lies behind the cards, above the vehicles.
        var floor = Obj("Floor", root, new Vector3(0f, -0.02f, 150f));
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(600f, 320f, 1);
        var mat = new Material(VehicleShaders.Trim) { color = new Color(0.1f, 0.11f, 0.13f), name = "results floor" };
        mat.SetTexture(VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        mat.SetFloat(VehicleShaders.Reflect, 0.3f);
        floor.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    // The road across the stage: asphalt with its edge lines and the centre line between the two lanes, and a lit
    // orange strip along its front edge, the theme's accent.
    private static void Road(Transform root)
    {
        float z0 = -1.6f, z1 = OpponentLaneDepth + 1.6f;
        var road = Obj("Road", root, new Vector3(0f, -0.005f, (z0 + z1) / 2f));
        road.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(60f, z1 - z0, 1);
        var asphalt = new Material(BuiltinShaders.Lit) { color = new Color(0.42f, 0.43f, 0.47f), name = "results road" };
        asphalt.mainTexture = Texture2D.Load(VehicleArt.Asphalt);
        asphalt.mainTextureScale = new Vector2(24f, 3f);
        road.AddComponent<MeshRenderer>().sharedMaterial = asphalt;

        var b = new MeshBuilder();
        var white = new Color32(226, 228, 232, 255);
        void Line(float z, float width, Color32 c) =>
            b.AddQuad(new(-30f, 0f, z - width / 2f), new(-30f, 0f, z + width / 2f), new(30f, 0f, z + width / 2f), new(30f, 0f, z - width / 2f), c);
        Line(z0 + 0.15f, 0.12f, white);
        Line(z1 - 0.15f, 0.12f, white);
        for (float x = -30f; x < 30f; x += 3f)
            b.AddQuad(new(x, 0f, OpponentLaneDepth / 2f - 0.06f), new(x, 0f, OpponentLaneDepth / 2f + 0.06f), new(x + 1.6f, 0f, OpponentLaneDepth / 2f + 0.06f), new(x + 1.6f, 0f, OpponentLaneDepth / 2f - 0.06f), white);
        var lines = Obj("RoadLines", root, new Vector3(0f, 0.002f, 0f));
        lines.AddComponent<MeshFilter>().sharedMesh = b.Build("results road lines");
        lines.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit) { color = Color.white, name = "results lines" };

        var edge = Obj("Edge", root, new Vector3(0f, 0.004f, z0 - 0.05f));
        edge.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(60f, 0.02f, 0.08f));
        var glow = new Material(VehicleShaders.Trim) { color = new Color(0.4f, 0.2f, 0.05f), name = "results edge" };
        glow.SetColor(VehicleShaders.Emission, new Color(1f, 0.55f, 0.2f));
        edge.AddComponent<MeshRenderer>().sharedMaterial = glow;
    }

    // The opponent's lane: a deck as high as its box stands over the road, which goes down with the box when it drops.
    private static void Deck(Transform lane, Transform opponentBox)
    {
        float depth = OpponentLaneDepth * LaneUnitsPerMetre;
        var deck = Obj("OpponentDeck", lane, new Vector3(0f, ResultsCarAnim.DropUnits, depth));
        var slab = Obj("Slab", deck.transform, new Vector3(0f, -ResultsCarAnim.DropUnits, 0f));
        slab.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(60f * LaneUnitsPerMetre, 2f * ResultsCarAnim.DropUnits, 2.9f * LaneUnitsPerMetre));
        var mat = new Material(VehicleShaders.Trim) { color = new Color(0.16f, 0.17f, 0.2f), name = "results deck" };
        mat.SetTexture(VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        mat.SetFloat(VehicleShaders.Reflect, 0.2f);
        slab.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var lip = Obj("Lip", deck.transform, new Vector3(0f, -1f, -1.46f * LaneUnitsPerMetre));
        lip.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(60f * LaneUnitsPerMetre, 2f, 3f));
        var glow = new Material(VehicleShaders.Trim) { color = new Color(0.4f, 0.2f, 0.05f), name = "results deck lip" };
        glow.SetColor(VehicleShaders.Emission, new Color(1f, 0.55f, 0.2f));
        lip.AddComponent<MeshRenderer>().sharedMaterial = glow;
        var follow = deck.AddComponent<ResultsDeck>();
        follow.box = opponentBox;
    }

    // Low in front of the road and looking up over it, so that the vehicles stand in the lower part of the screen,
    // between the racer cards and the button bar, and the raised back lane shows its drop; it draws before the menu's
    // flat camera.
    private static void Camera(Transform root)
    {
        var o = Obj("ResultsCamera", root, new Vector3(0f, 2.5f, -22f));
        o.transform.LookAt(root.position + new Vector3(0f, 3.7f, 1.5f));
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 28f;
        cam.depth = CarShowcaseStage.CameraDepth;
        cam.cullingMask = 1 << Layer;
        cam.backgroundColor = Backdrop;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
    }
}

/// <summary>Keeps the opponent's deck under its box: it goes down as the box drops.</summary>
public sealed class ResultsDeck : Component
{
    public Transform? box;

    protected override void LateUpdate()
    {
        if (box == null) return;
        var p = transform.localPosition;
        if (p.Y != box.localPosition.Y) transform.localPosition = p with { Y = box.localPosition.Y };
    }
}
