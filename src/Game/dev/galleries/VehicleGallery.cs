/*
 * Builds two developer scenes that show the catalogue's vehicles in a grid four views wide.
 * Register ties each scene name to Build, which loads the game data if needed, sets the shared
 * light and turns the catalogue into entries. For each entry, Stage builds a floor, a model and a
 * camera on a layer of their own, and Label writes a caption into the same screen rectangle
 * through one UI camera. After that, motion comes from the per-frame components: a race loop on
 * each race model or a slow turn on each menu turntable.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Dev;

/// <summary>Drives a gallery vehicle in its race look: turning wheels, moving reflections, nitro and the paint flash on a loop.</summary>
public sealed class GalleryRaceLoop : Component
{
    /// <summary>
    /// Assigned by Stage after the component is added; until then, and once the model is destroyed,
    /// Update does nothing and the clock stands still.
    /// </summary>
    public CarModel? model;
    public float speed = 38f;

    /// <summary>Where in the nitro loop this vehicle starts, so the vehicles do not flash together.</summary>
    public float clock;
    /// <summary>
    /// The state last sent to the model, so that nitro is switched only when it changes and not on
    /// each frame.
    /// </summary>
    private bool nitroOn;
    private bool started;

    protected override void Update()
    {
        if (model == null || !model.IsAlive()) return;
        if (!started)
        {
            // Set before the call, so the start animation is triggered once, on the first update
            // that finds a live model.
            started = true;
            model.AnimateForStart();
        }
        clock += Time.deltaTime;
        model.RotateWheels(speed, false);
        model.SetEnvSpeed(speed);
        float phase = clock % 3f;
        // Nitro burns for 2.3 seconds of each 3-second cycle. A clock starting at 0 waits 0.3
        // seconds for its first burst, while one starting at 0.55 is already inside the window.
        bool want = phase > 0.3f && phase < 2.6f;
        if (want == nitroOn) return;
        nitroOn = want;
        if (want) model.EnableNitro();
        else model.DisableNitro();
    }
}

/// <summary>Turns a gallery turntable slowly.</summary>
public sealed class GalleryTurntable : Component
{
    public float degreesPerSecond = 14f;

    /// <summary>
    /// Scaling by the frame time keeps the pace independent of frame rate; at 14 degrees per second
    /// a full turn takes about 26 seconds.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0f, degreesPerSecond * Time.deltaTime, 0f));
}

/// <summary>
/// The developer scenes "VehicleGallery" and "VehicleGalleryRace" (started with --scene, never from the menus): every
/// vehicle of the catalogue in its own view, in one look per scene: the menu look on turntables with paints, decals, part
/// groups and plates, or the race look with turning wheels, nitro flames and the paint flash.
/// </summary>
public static class VehicleGallery
{
    public const string SceneName = "VehicleGallery";
    public const string RaceSceneName = "VehicleGalleryRace";
    private const int UiLayer = 5;

    /// <summary>
    /// What one view shows; a null kit leaves the model without an extra part group.
    /// </summary>
    private sealed record Entry(string modelId, bool race, int color, string decal, int decalColor, string? kit, int tier);

    public static void Register()
    {
        Scenes.Register(SceneName, _ => Build(race: false));
        Scenes.Register(RaceSceneName, _ => Build(race: true));
    }

    /// <summary>
    /// The catalogue's vehicles in its order (by tier, then place in the tier), each with a paint, a decal, a part group
    /// of its own and its tier's plate, so that the views differ.
    /// </summary>
    private static List<Entry> Entries(bool race)
    {
        // Missing game data gives an empty list, and cars without a model id or a known shape are
        // dropped. OrderBy is stable, so cars of equal tier keep their catalogue order.
        var cars = (GameData.instance?.cars ?? Array.Empty<CarData>())
            .Where(c => !string.IsNullOrEmpty(c.modelId) && VehicleShapes.Find(c.modelId!) != null)
            .OrderBy(c => c.tier).ToList();
        var list = new List<Entry>();
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            // The race scene picks one place further on than the menu scene. With three colours
            // and i = 4, the menu takes index 1 and the race index 2. A car without colours uses i
            // itself as the colour id.
            int color = c.colorIds.Length > 0 ? c.colorIds[(i + (race ? 1 : 0)) % c.colorIds.Length] : i;
            // With two or more decals the first is skipped: for four decals and i = 5, the menu
            // takes index 3 and the race index 1. A lone decal is used as it is.
            var decal = c.decals.Length > 1 ? c.decals[1 + (i + (race ? 1 : 0)) % (c.decals.Length - 1)].decalId ?? "1" : c.decals.Length == 1 ? c.decals[0].decalId ?? "1" : "1";
            string? kit = c.partGroups.Length > 0 ? c.partGroups[(i + (race ? 1 : 0)) % c.partGroups.Length].id : null;
            list.Add(new Entry(c.modelId!, race, color, decal, i % 3, kit, Math.Max(1, c.tier)));
        }
        return list;
    }

    private static void Build(bool race)
    {
        // Must come before Entries, which would otherwise find no cars.
        if (GameData.instance == null) GameData.LoadFromXML();
        Shader.SetGlobalVector(BuiltinShaders.LightDirection, new Vector4(Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), 0f));
        Shader.SetGlobalColor(BuiltinShaders.LightColor, new Color(0.95f, 0.94f, 0.9f));
        Shader.SetGlobalColor(BuiltinShaders.AmbientColor, new Color(0.32f, 0.34f, 0.4f));

        var root = new SceneObject("VehicleGallery");
        var entries = Entries(race);
        const int cols = 4;
        // Division rounded up: nine vehicles give (9 + 3) / 4 = 3 rows.
        int rows = Math.Max(1, (entries.Count + cols - 1) / cols);
        var ui = UiCamera(root.transform);
        for (int i = 0; i < entries.Count; i++)
        {
            int col = i % cols, row = i / cols;
            // Viewport fractions with y counted from the bottom, so row 0 lands at the top. With
            // three rows, i = 5 gives x = 0.25, y = 1/3, width 0.25 and height 1/3.
            var rect = new Rect(col / (float)cols, 1f - (row + 1) / (float)rows, 1f / cols, 1f / rows);
            Stage(root.transform, entries[i], i, rect);
            Label(ui, entries[i], rect);
        }
    }

    private static void Stage(Transform root, Entry e, int index, Rect rect)
    {
        var stage = new SceneObject("Stage " + e.modelId);
        stage.transform.SetParent(root, false);
        stage.transform.localPosition = new Vector3(index * 40f, 0f, 0f);
        // The camera below draws this layer alone, which keeps neighbouring stages out of view.
        // The culling mask has 32 bits, so indices 0 to 23 get a bit of their own.
        int layer = 8 + index;
        stage.layer = layer;

        var shape = VehicleShapes.Find(e.modelId);
        bool bike = shape?.kind == VehicleKind.Motorbike;
        float size = bike ? 0.62f : 1f;

        // Only the model hangs under the turntable; floor and camera belong to the stage and stay
        // still while it turns.
        var turntable = new SceneObject("Turntable") { layer = layer };
        turntable.transform.SetParent(stage.transform, false);
        var floor = new SceneObject("Floor") { layer = layer };
        floor.transform.SetParent(stage.transform, false);
        floor.transform.localPosition = new Vector3(0f, -0.01f, 0f);
        floor.AddComponent<MeshFilter>().sharedMesh = e.race ? MeshBuilder.Plane(40f, 40f, 1) : MeshBuilder.Cylinder(3.4f * size, 0.02f, 48);
        var floorMat = new Material(BuiltinShaders.Lit) { color = e.race ? new Color(0.8f, 0.8f, 0.82f) : new Color(0.22f, 0.23f, 0.26f) };
        if (e.race)
        {
            floorMat.mainTexture = Texture2D.Load(VehicleArt.Asphalt);
            floorMat.mainTextureScale = new Vector2(10f, 10f);
        }
        floor.AddComponent<MeshRenderer>().sharedMaterial = floorMat;

        var model = CarModel.Spawn(e.modelId);
        var cam = new SceneObject("Camera " + e.modelId) { layer = layer };
        cam.transform.SetParent(stage.transform, false);
        var c = cam.AddComponent<Camera>();
        c.rect = rect;
        c.fieldOfView = 30f;
        c.cullingMask = 1 << layer;
        c.backgroundColor = e.race ? new Color32(70, 86, 110, 255) : new Color32(30, 33, 40, 255);
        c.depth = index;
        if (index == 0) cam.tag = Camera.MainCameraTag;
        var target = new Vector3(0f, bike ? 0.62f : 0.62f, 0f);
        var eye = e.race ? new Vector3(-4.9f, 1.8f, -6.2f) * size : new Vector3(5.5f, 2.2f, 6.4f) * size;
        // The eye is an offset from the target, shortened for bikes so that they fill their view.
        // The position is set before LookAt, which takes a world point and therefore adds the
        // stage position.
        cam.transform.localPosition = eye + target;
        cam.transform.LookAt(stage.transform.position + target);
        // Without a model the view keeps its floor and camera and stays empty.
        if (model == null) return;

        model.transform.SetParent(turntable.transform, false);
        SetLayer(model.gameObject, layer);
        var shadow = new SceneObject("Shadow") { layer = layer };
        shadow.transform.SetParent(model.transform, false);
        shadow.transform.localPosition = new Vector3(0f, 0.005f, 0f);
        shadow.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        shadow.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(bike ? 1.0f : (shape?.width ?? 1.8f) * 1.5f, model.GetLength() * 1.3f);
        shadow.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.SpritesDefault) { mainTexture = Texture2D.Load(VehicleArt.ContactShadow), color = Color.white };

        model.Setup(CarManager.GetColor(e.color), e.decal, e.race);
        model.SetDecalColor(e.decalColor);
        model.SetPlate(e.tier);
        if (e.race)
        {
            model.SetForRace(e.tier);
            var loop = model.gameObject.AddComponent<GalleryRaceLoop>();
            loop.model = model;
            loop.clock = index * 0.55f;
            turntable.transform.localEulerAngles = new Vector3(0f, 0f, 0f);
        }
        else
        {
            model.SetForMenu();
            turntable.AddComponent<GalleryTurntable>();
            turntable.transform.localEulerAngles = new Vector3(0f, -20f, 0f);
        }
        if (e.kit != null) model.SetExtraPartGroup(e.kit);
        if (bike) model.SpawnBiker(index % 2 == 0 ? "m" : "w");
        model.ForceFlaresVisible();
        // Repeated because parts or a rider added since the first pass may sit on another layer,
        // which this camera would not draw.
        SetLayer(model.gameObject, layer);
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        for (int i = 0; i < o.transform.childCount; i++) SetLayer(o.transform.GetChild(i).gameObject, layer);
    }

    private static Transform UiCamera(Transform root)
    {
        var camObj = new SceneObject("UiCamera") { layer = UiLayer };
        camObj.transform.SetParent(root, false);
        camObj.transform.localPosition = new Vector3(0f, 0f, -100f) + new Vector3(-5000f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view height: 768 units in all. Label places its captions with the same 384 and
        // 768, so these must change together.
        cam.orthographicSize = 384f;
        cam.depth = 100f;
        // Clears depth only, so the vehicle views drawn earlier remain visible behind the
        // captions.
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << UiLayer;
        var ui = new SceneObject("Ui") { layer = UiLayer };
        ui.transform.SetParent(root, false);
        ui.transform.localPosition = new Vector3(-5000f, 0f, 0f);
        return ui.transform;
    }

    private static void Label(Transform ui, Entry e, Rect rect)
    {
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        float halfW = 384f * aspect;
        // Maps the view's left edge to UI units plus a 14-unit margin. At 16:9 halfW is about 683,
        // so rect.x = 0.25 gives about -327. The screen size is read only when the scene is built.
        float x = -halfW + rect.x * 2f * halfW + 14f;
        float y = -384f + (rect.y + rect.height) * 768f - 14f;
        var chip = new SceneObject("Chip " + e.modelId) { layer = UiLayer };
        chip.transform.SetParent(ui, false);
        // Half the chip's 220 by 40 size, so its top left corner falls on x, y. The greater z puts
        // it behind the text as seen from the camera at -100.
        chip.transform.localPosition = new Vector3(x + 110f, y - 20f, 1f);
        var sr = chip.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(ProceduralTextures.RoundedRect(220, 40, 12f), pixelsPerUnit: 1f, name: "chip");
        sr.color = new Color(0.05f, 0.06f, 0.08f, 0.72f);
        var text = new SceneObject("Label " + e.modelId) { layer = UiLayer };
        text.transform.SetParent(ui, false);
        text.transform.localPosition = new Vector3(x + 12f, y - 20f, 0f);
        var t = text.AddComponent<TextMesh>();
        t.text = e.modelId + "   " + (e.race ? "race look" : "menu look");
        t.fontSize = 19;
        t.characterSize = 10f;
        t.anchor = TextAnchor.MiddleLeft;
        t.color = e.race ? new Color32(255, 170, 70, 255) : new Color32(150, 210, 255, 255);
        t.sortingOrder = 2;
    }
}
