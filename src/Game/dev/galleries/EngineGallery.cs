/*
 * Builds a developer scene wholly in code and animates it with three small components. Register
 * only stores a builder under the scene name; when it runs, Build sets the global light, then
 * makes the 3D row, the preview stage, the orthographic layer and the type specimen, in that
 * order. The order matters because the orthographic layer takes the two preview cameras as input,
 * and the specimen attaches to the "Ui" object that layer creates. Objects are told apart by layer
 * number, and each camera's culling mask picks one layer, so the groups share one scene without
 * showing up in each other's views.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Dev;

/// <summary>Turns its object steadily about an axis (gallery models).</summary>
public sealed class GallerySpin : Component
{
    /// <summary>
    /// Degrees per second about each axis; the default 40 about Y makes a full turn in 9 seconds.
    /// </summary>
    public Vector3 degreesPerSecond = new(0f, 40f, 0f);

    /// <summary>
    /// Scaling by the frame's duration keeps the turning speed the same at any frame rate.
    /// </summary>
    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}

/// <summary>Sends a burst of sparks now and then, and on demand from the developer panel.</summary>
public sealed class GalleryBurst : Component
{
    /// <summary>
    /// Set by BuildWorld after the component is added; while it is null, bursts do nothing.
    /// </summary>
    public ParticleEmitter? emitter;
    /// <summary>
    /// Seconds between timed bursts.
    /// </summary>
    public float every = 1.6f;
    /// <summary>
    /// Seconds left until the next timed burst; it starts at zero, so the first Update fires at
    /// once.
    /// </summary>
    private float wait;

    /// <summary>
    /// Called by the timer below and by the panel's button; a manual burst leaves the timer as it
    /// is.
    /// </summary>
    public void Burst(int count) => emitter?.Emit(count);

    protected override void Update()
    {
        wait -= Time.deltaTime;
        if (wait > 0f) return;
        // The countdown restarts from the full interval instead of adding to the remainder, so one
        // very long frame gives one burst, not several.
        wait = every;
        Burst(40);
    }
}

/// <summary>The gallery's developer GUI panel: the time scale, a burst button and the tween count.</summary>
public sealed class GalleryDevPanel : Component, IDevGui
{
    /// <summary>
    /// Shares the component that also runs the timed bursts; when null, the button is drawn but has
    /// no effect.
    /// </summary>
    public GalleryBurst? burst;

    public void OnGUI()
    {
        DevGui.Box(new PixelRect(20, 290, 190, 150), "Developer GUI");
        DevGui.Label(new PixelRect(32, 316, 166, 22), $"Time scale {Time.timeScale:0.00}");
        // The slider is fed the current scale and its result is written straight back, so the
        // panel keeps no copy. The scale is global: 0 stops scaled time, 1 is normal and 2 is
        // double speed.
        Time.timeScale = DevGui.HorizontalSlider(new PixelRect(32, 342, 166, 20), Time.timeScale, 0f, 2f);
        // Three times the 40 sparks of a timed burst, so a press stands out from the automatic
        // ones.
        if (DevGui.Button(new PixelRect(32, 378, 80, 40), "Burst")) burst?.Burst(120);
        DevGui.Label(new PixelRect(120, 378, 85, 40), $"tweens\n{Tweens.ActiveCount}");
    }
}

/// <summary>
/// The developer scene "EngineGallery" (started with --scene EngineGallery, never from the menus): lit
/// primitives under a perspective camera, an orthographic sprite layer with tint and grayscale, rich text
/// with sprite and colour tags, a type specimen, a clipped list, render-texture previews, a tweened ring, a particle
/// burst and the developer GUI.
/// </summary>
public static partial class EngineGallery
{
    public const string SceneName = "EngineGallery";

    /// <summary>
    /// These are bit positions, not masks: an object carries the number, while a camera tests 1
    /// &lt;&lt; number, giving 1, 32 and 256 for the three layers.
    /// </summary>
    private const int WorldLayer = 0;
    private const int UiLayer = 5;
    private const int PreviewLayer = 8;

    public static void Register() => Scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var root = new SceneObject("Gallery");
        // The direction is normalised, so (0.5, -1, 0.8), of length about 1.37, becomes roughly
        // (0.36, -0.73, 0.58): downwards and towards +X and +Z. These values are shader globals,
        // so the preview model is lit by them too, and they must be set before BuildUi renders its
        // one-time preview.
        Shader.SetGlobalVector(BuiltinShaders.LightDirection, new Vector4(Vector3.Normalize(new Vector3(0.5f, -1f, 0.8f)), 0f));
        Shader.SetGlobalColor(BuiltinShaders.AmbientColor, new Color(0.28f, 0.3f, 0.36f));
        BuildWorld(root.transform);
        var preview = BuildPreview(root.transform);
        BuildUi(root.transform, preview);
        // The lookup is by name, so "Ui" here must match the name given in BuildUi, which has to
        // run first.
        BuildTypeSpecimen(root.transform.Find("Ui")!);
    }

    /// <summary>
    /// Creates an object under a parent. The position is assigned after parenting, so it is
    /// relative to the parent, and the layer is passed each time because it is set on the object
    /// itself, not taken from the parent.
    /// </summary>
    private static SceneObject Child(Transform parent, string name, Vector3 pos, int layer)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        return o;
    }

    /// <summary>
    /// Creates a new material on each call, so changing one object's tint or texture scale leaves
    /// the others alone. The returned renderer gives the caller access to that material, as the
    /// floor needs.
    /// </summary>
    private static MeshRenderer AddMesh(SceneObject o, Mesh mesh, Color color, Texture? texture = null)
    {
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = o.AddComponent<MeshRenderer>();
        var mat = new Material(BuiltinShaders.Lit) { color = color };
        if (texture != null) mat.mainTexture = texture;
        mr.sharedMaterial = mat;
        return mr;
    }

    // ------------------------------------------------------------------ the lit 3D row

    private static void BuildWorld(Transform root)
    {
        var camObj = Child(root, "WorldCamera", new Vector3(0.4f, 3.2f, -11f), WorldLayer);
        camObj.tag = Camera.MainCameraTag;
        // LookAt works from the current position, which Child has already set.
        camObj.transform.LookAt(new Vector3(0.4f, 0.15f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.depth = 0f;
        cam.cullingMask = 1 << WorldLayer;
        cam.backgroundColor = new Color32(34, 40, 54, 255);

        // A second view of the same row from above, in its own viewport rectangle.
        var topObj = Child(root, "TopCamera", new Vector3(0f, 9f, -2.5f), WorldLayer);
        topObj.transform.LookAt(new Vector3(0f, 0f, 0.5f));
        var top = topObj.AddComponent<Camera>();
        top.fieldOfView = 46f;
        // Lies between the main camera's 0 and the orthographic camera's 1, so this view is drawn
        // over the first and under the second.
        top.depth = 0.5f;
        top.cullingMask = 1 << WorldLayer;
        // Fractions of the screen, not pixels: the view spans 0.77 to 0.97 across and 0.665 to 0.9
        // up.
        top.rect = new Rect(0.77f, 0.665f, 0.2f, 0.235f);
        top.backgroundColor = new Color32(24, 28, 38, 255);

        var floor = Child(root, "Floor", new Vector3(0f, -1f, 1.5f), WorldLayer);
        var floorMat = AddMesh(floor, MeshBuilder.Plane(22f, 12f, 4), Color.white,
            ProceduralTextures.Checker(256, 8, new Color32(70, 78, 96, 255), new Color32(52, 58, 74, 255))).sharedMaterial;
        // Repeating 3 times over 22 units and 1.6 times over 12 makes a tile about 7.3 by 7.5
        // units, so the checks stay nearly square.
        floorMat.mainTextureScale = new Vector2(3f, 1.6f);

        var spin = new Vector3(0f, 35f, 0f);
        var box = Child(root, "Box", new Vector3(-4.2f, 0f, 0f), WorldLayer);
        box.transform.localEulerAngles = new Vector3(15f, 30f, 0f);
        AddMesh(box, MeshBuilder.Box(1.5f), new Color32(228, 137, 0, 255));
        box.AddComponent<GallerySpin>().degreesPerSecond = spin;

        var sphere = Child(root, "Sphere", new Vector3(-1.5f, 0f, 0f), WorldLayer);
        AddMesh(sphere, MeshBuilder.Sphere(0.85f, 40, 20), new Color32(70, 150, 235, 255));

        var cylinder = Child(root, "Cylinder", new Vector3(1.2f, 0f, 0f), WorldLayer);
        cylinder.transform.localEulerAngles = new Vector3(0f, 0f, 20f);
        AddMesh(cylinder, MeshBuilder.Cylinder(0.6f, 1.8f, 32), new Color32(90, 200, 120, 255));
        cylinder.AddComponent<GallerySpin>().degreesPerSecond = new Vector3(0f, 60f, 0f);

        var car = Child(root, "Composed", new Vector3(4.1f, -0.35f, 0f), WorldLayer);
        car.transform.localEulerAngles = new Vector3(0f, -35f, 0f);
        AddMesh(car, ComposedCar(), Color.white);
        car.AddComponent<GallerySpin>().degreesPerSecond = new Vector3(0f, -25f, 0f);

        // A tweened ring above the row: endless linear turns past 360 degrees and a gentle bob.
        var ring = Child(root, "TweenedRing", new Vector3(6.2f, 0.45f, 0.4f), WorldLayer);
        AddMesh(ring, MeshBuilder.Cylinder(0.42f, 0.12f, 28), new Color32(245, 205, 60, 255));
        ring.transform.localEulerAngles = new Vector3(70f, 0f, 0f);
        // 720 degrees in 2 seconds is one turn per second; linear easing keeps the speed constant
        // across the loop's seam, and -1 loops without end.
        ring.transform.TweenLocalRotateZBy(720f, 2f).SetEase(Ease.Linear).SetLoops(-1);
        // Rises from 0.45 to 0.75 and returns, 0.9 seconds each way. The last step ends at the
        // height the ring was created with, so the repeat has no jump; change both together.
        Tweens.Sequence()
            .Append(ring.transform.TweenLocalMoveY(0.75f, 0.9f).SetEase(Ease.InOutSine))
            .Append(ring.transform.TweenLocalMoveY(0.45f, 0.9f).SetEase(Ease.InOutSine))
            .SetLoops(-1);

        // Sparks from the toy car's exhaust, drawn as camera-facing quads.
        var sparks = Child(car.transform, "Sparks", new Vector3(-1.35f, 0.35f, 0f), WorldLayer);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        // A steady trickle that runs beside the bursts, which use the same emitter.
        emitter.rate = 6f;
        emitter.lifetimeMin = 0.5f;
        emitter.lifetimeMax = 1.1f;
        emitter.speedMin = 1.2f;
        emitter.speedMax = 3f;
        emitter.sizeMin = 0.08f;
        emitter.sizeMax = 0.22f;
        emitter.spreadAngle = 35f;
        emitter.gravity = new Vector3(0f, -2.5f, 0f);
        // Sparks already in the air keep their own path in the world instead of swinging round
        // with the turning car, although the emitter is the car's child.
        emitter.space = ParticleSpace.World;
        emitter.startColor = new Color32(255, 170, 60, 255);
        emitter.colorOverLife = ColorGradient.FadeOut(new Color32(255, 120, 40, 255));
        // Turns the emitter's +Z axis to the car's -X, the side on which it is placed.
        sparks.transform.localEulerAngles = new Vector3(0f, -90f, 0f);
        sparks.AddComponent<ParticleQuads>();
        var burst = root.gameObject.AddComponent<GalleryBurst>();
        burst.emitter = emitter;
        // The panel and the timer get the same burst component, so both feed one emitter.
        root.gameObject.AddComponent<GalleryDevPanel>().burst = burst;
    }

    /// <summary>A toy vehicle from boxes and cylinders, tinted part by part.</summary>
    private static Mesh ComposedCar()
    {
        // Parts are unit-sized shapes, so the scale passed to Add is the part's real size. The
        // colours go into the mesh itself, which is why callers give the material plain white.
        // Each call builds a separate mesh.
        var b = new MeshBuilder();
        var body = MeshBuilder.Box(1f);
        var wheel = MeshBuilder.Cylinder(0.5f, 1f, 20);
        b.Add(body, new Vector3(0f, 0.35f, 0f), Quaternion.Identity, new Vector3(1.4f, 0.45f, 2.6f), new Color32(200, 40, 50, 255));
        // The cabin spans heights 0.55 to 0.95 and the body ends at 0.575, so the two overlap
        // slightly and leave no gap.
        b.Add(body, new Vector3(0f, 0.75f, -0.15f), Quaternion.Identity, new Vector3(1.2f, 0.4f, 1.3f), new Color32(230, 230, 240, 255));
        // A quarter turn about Z lays the cylinder's axis along X, as an axle; the scale then
        // gives wheels 0.55 across and 0.25 wide.
        var side = MathEx.Euler(0f, 0f, 90f);
        foreach (var (x, z) in new[] { (-0.72f, 0.85f), (0.72f, 0.85f), (-0.72f, -0.85f), (0.72f, -0.85f) })
            b.Add(wheel, new Vector3(x, 0.2f, z), side, new Vector3(0.55f, 0.25f, 0.55f), new Color32(30, 30, 34, 255));
        return b.Build("ToyCar");
    }

    // ------------------------------------------------------------------ render-texture previews

    private static (Camera live, Camera once) BuildPreview(Transform root)
    {
        // Stands 100 units below the main row, and its own layer keeps it out of the other
        // cameras.
        var stage = Child(root, "PreviewStage", new Vector3(0f, -100f, 0f), PreviewLayer);
        var model = Child(stage.transform, "PreviewModel", Vector3.Zero, PreviewLayer);
        AddMesh(model, ComposedCar(), Color.white);
        model.AddComponent<GallerySpin>().degreesPerSecond = new Vector3(0f, 50f, 0f);

        // Both cameras get the same pose, so the two previews differ only in background and in how
        // often they are drawn.
        Camera MakeCam(string name, Color bg)
        {
            var co = Child(stage.transform, name, new Vector3(0f, 1.7f, -4.3f), PreviewLayer);
            // LookAt takes a world position, so the stage's own offset is added; the target lies
            // at height -99.65.
            co.transform.LookAt(stage.transform.position + new Vector3(0f, 0.35f, 0f));
            var c = co.AddComponent<Camera>();
            c.fieldOfView = 40f;
            c.cullingMask = 1 << PreviewLayer;
            c.backgroundColor = bg;
            return c;
        }
        var live = MakeCam("LiveCamera", new Color32(46, 54, 74, 255));
        // With a target texture the camera draws there instead of on the screen. BuildUi reads
        // this texture without a null check, so it must be set here.
        live.targetTexture = new RenderTexture(256, 256) { name = "live preview" };
        var once = MakeCam("OnceCamera", new Color32(70, 52, 46, 255));
        // Disabled so that it does not draw on its own each frame; having no target texture, it
        // would otherwise draw to the screen. BuildUi asks it for its single picture.
        once.enabled = false;
        return (live, once);
    }

    // ------------------------------------------------------------------ the orthographic layer

    private static void BuildUi(Transform root, (Camera live, Camera once) preview)
    {
        var camObj = Child(root, "UiCamera", new Vector3(0f, 0f, -100f), UiLayer);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        // This is half the visible height, so the layer is 768 units tall, and one unit is one
        // pixel in a window 768 pixels high.
        cam.orthographicSize = 384f;
        cam.depth = 1f;
        // Clears only depth, so the 3D views drawn earlier stay visible behind this layer.
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << UiLayer;

        // Build finds this object by its name to attach the type specimen.
        var ui = Child(root, "Ui", Vector3.Zero, UiLayer);

        var title = Child(ui.transform, "Title", new Vector3(-640f, 370f, 0f), UiLayer).AddComponent<TextMesh>();
        title.text = "EngineGallery";
        title.fontSize = 44;
        title.characterSize = 10f;
        title.color = new Color32(236, 238, 245, 255);
        var sub = Child(ui.transform, "Subtitle", new Vector3(640f, 362f, 0f), UiLayer).AddComponent<TextMesh>();
        sub.text = "lit primitives · sprites · rich text · type · render textures";
        sub.fontSize = 22;
        sub.characterSize = 10f;
        sub.anchor = TextAnchor.UpperRight;
        sub.color = new Color32(150, 158, 178, 255);

        // Bottom band: sprites, rich text, clipped list, previews.
        Panel(ui.transform, new Vector2(-450f, -235f), new Vector2(420f, 270f), "Sprites: tint and grayscale");
        Panel(ui.transform, new Vector2(40f, -235f), new Vector2(520f, 270f), "Rich text");
        Panel(ui.transform, new Vector2(485f, -235f), new Vector2(330f, 270f), "Render textures");
        Panel(ui.transform, new Vector2(-560f, 205f), new Vector2(200f, 200f), "Clipped list");
        var vpCap = Child(ui.transform, "ViewportCaption", new Vector3(620f, 120f, 0f), UiLayer).AddComponent<TextMesh>();
        vpCap.text = "second camera, viewport rect";
        vpCap.fontSize = 18;
        vpCap.characterSize = 10f;
        vpCap.anchor = TextAnchor.UpperRight;
        vpCap.color = new Color32(150, 158, 178, 255);

        var badge = Sprite.Create(BadgeTexture(), pixelsPerUnit: 1f, name: "badge");
        // Positions and captions run in parallel: index i picks the place, the caption and the
        // effect in the loop. The badges are 80 units wide at a pitch of 100, which leaves gaps of
        // 20.
        float[] xs = [-600f, -500f, -400f, -300f];
        string[] captions = ["plain", "tint", "alpha 0.5", "grayscale"];
        for (int i = 0; i < 4; i++)
        {
            var o = Child(ui.transform, "Badge" + i, new Vector3(xs[i], -215f, 0f), UiLayer);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = badge;
            sr.sortingOrder = 2;
            if (i == 1) sr.color = new Color32(120, 220, 255, 255);
            if (i == 2) sr.color = new Color(1f, 1f, 1f, 0.5f);
            if (i == 3)
            {
                // The shader goes in before the factor, since the factor is meant for it; 1 asks
                // for the full effect.
                sr.material.shader = Shader.Find(BuiltinShaders.SpritesGrayscale)!;
                sr.material.SetFloat("_GrayscaleFactor", 1f);
            }
            var cap = Child(ui.transform, "Caption" + i, new Vector3(xs[i], -275f, 0f), UiLayer).AddComponent<TextMesh>();
            cap.text = captions[i];
            cap.fontSize = 18;
            cap.characterSize = 10f;
            cap.anchor = TextAnchor.UpperCenter;
            cap.color = new Color32(190, 196, 210, 255);
            cap.sortingOrder = 3;
        }
        var chip = Sprite.Create(ProceduralTextures.RoundedRect(40, 40, 9f), pixelsPerUnit: 1f, name: "chip");
        // Sorting order: the overlapping pair shows the higher order in front.
        for (int i = 0; i < 3; i++)
        {
            // The chips are 40 units wide but step only 20 across and 8 down, so each covers part
            // of the one before and the order shows.
            var o = Child(ui.transform, "Stack" + i, new Vector3(-615f + i * 20f, -322f - i * 8f, 0f), UiLayer);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = chip;
            sr.color = i switch { 0 => new Color32(230, 80, 80, 255), 1 => new Color32(80, 200, 110, 255), _ => new Color32(80, 140, 240, 255) };
            sr.sortingOrder = 10 + i;
        }

        // Text sizes are font pixels at 0.1 local units each; the label's object is scaled to the 1-unit-per-pixel layer.
        var labelObj = Child(ui.transform, "RichText", new Vector3(40f, -250f, 0f), UiLayer);
        labelObj.transform.localScale = new Vector3(10f, 10f, 1f);
        var label = labelObj.AddComponent<RichTextLabel>();
        // In local units; the scale of 10 makes it 480 by 190 on the layer, which fits the
        // 520-wide panel.
        label.size = new Vector2(48f, 19f);
        label.fontSize = 26;
        label.spriteSheet = IconSheet();
        label.sortingOrder = 3;
        label.color = new Color32(225, 228, 236, 255);
        // Sprites 7 and 8 are the coin and the gem drawn by IconSheet. The line break is written
        // as a backslash and an n, two characters that reach the label as they are. The sizes are
        // relative to 26, giving 38 and 20.
        label.text = "Win <#E48900>12,500</color> <sprite=7> and <color=#B070FF>40</color> <sprite index=8> in this race.\\n"
                   + "<size=+12>Bigger</size> and <size=-6>smaller</size> text, then words that wrap across the width of the box on their own.";

        var stackCap = Child(ui.transform, "StackCaption", new Vector3(-535f, -330f, 0f), UiLayer).AddComponent<TextMesh>();
        stackCap.text = "sorting order 10, 11, 12";
        stackCap.fontSize = 18;
        stackCap.characterSize = 10f;
        stackCap.anchor = TextAnchor.MiddleLeft;
        stackCap.color = new Color32(190, 196, 210, 255);
        stackCap.sortingOrder = 3;

        // Auto-size: the largest size at which the line fits its box; the metrics are known without a window.
        var fitObj = Child(ui.transform, "AutoSize", new Vector3(40f, -335f, 0f), UiLayer);
        fitObj.transform.localScale = new Vector3(10f, 10f, 1f);
        var fit = fitObj.AddComponent<RichTextLabel>();
        fit.size = new Vector2(48f, 4.2f);
        fit.autoSize = true;
        fit.fontSizeMin = 10f;
        fit.fontSizeMax = 60f;
        // Without wrapping the text stays on one line, so the width limits the size as well as the
        // height.
        fit.wordWrap = false;
        fit.verticalAlignment = VerticalAlignment.Middle;
        fit.color = new Color32(120, 220, 255, 255);
        fit.sortingOrder = 3;
        // The doubled braces leave a literal {0} in the text. Assigning it first gives the label
        // something to measure; the next line then puts the measured size in its place. The label
        // above must already have its text, size and font size, because its line count is read
        // here.
        fit.text = $"Auto-size: {label.lineCount} lines above, this at {{0}} px";
        // The invariant culture keeps a point as the decimal mark in any language. The number
        // shown is the size found while the placeholder was still in the text.
        fit.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, fit.text, fit.fontSizeUsed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));

        // A scroll list cut by its container.
        var clipObj = Child(ui.transform, "ListClip", new Vector3(-560f, 185f, 0f), UiLayer);
        // Relative to this object: 90 units to each side and 75 up and down.
        clipObj.AddComponent<RectClip>().rect = new Rect(-90f, -75f, 180f, 150f);
        var list = Child(clipObj.transform, "ListContent", new Vector3(0f, 40f, 0f), UiLayer);
        var rowSprite = Sprite.Create(ProceduralTextures.RoundedRect(176, 32, 6f), pixelsPerUnit: 1f, name: "row");
        for (int i = 0; i < 8; i++)
        {
            // Relative to the clip, row centres lie at 102, 66, 30, -6, -42, -78, -114 and -150.
            // With a height of 32 against limits of 75 and -75, rows 3 to 5 show whole, rows 2 and
            // 6 are cut, and rows 1, 7 and 8 are hidden.
            var row = Child(list.transform, "Row" + i, new Vector3(0f, 62f - i * 36f, 0f), UiLayer);
            var bg = row.AddComponent<SpriteRenderer>();
            bg.sprite = rowSprite;
            bg.color = i % 2 == 0 ? new Color32(64, 92, 150, 255) : new Color32(56, 78, 126, 255);
            bg.sortingOrder = 2;
            // The row's left edge is at -88, so the text starts 10 units inside it.
            var t = Child(row.transform, "Text", new Vector3(-78f, 0f, 0f), UiLayer).AddComponent<TextMesh>();
            t.text = $"Row {i + 1}";
            t.fontSize = 20;
            t.characterSize = 10f;
            t.anchor = TextAnchor.MiddleLeft;
            t.sortingOrder = 3;
        }

        // Previews: the live camera draws every frame; the other draws once at the start.
        var liveSprite = Child(ui.transform, "LivePreview", new Vector3(410f, -245f, 0f), UiLayer).AddComponent<SpriteRenderer>();
        // 256 pixels at 1.8 per unit make a square of about 142 units, so two fit side by side at
        // a pitch of 155.
        liveSprite.sprite = Sprite.Create(preview.live.targetTexture!, pixelsPerUnit: 1.8f, name: "live");
        liveSprite.sortingOrder = 2;
        // Draws at once, during the build, so the model, the camera's pose and the light must
        // already be in place. The picture keeps the model's starting angle while the live one
        // turns.
        var onceTexture = preview.once.RenderToNewTexture(256, 256);
        var onceSprite = Child(ui.transform, "OncePreview", new Vector3(565f, -245f, 0f), UiLayer).AddComponent<SpriteRenderer>();
        onceSprite.sprite = Sprite.Create(onceTexture, pixelsPerUnit: 1.8f, name: "once");
        onceSprite.sortingOrder = 2;
        string[] pv = ["every frame", "rendered once"];
        for (int i = 0; i < 2; i++)
        {
            var cap = Child(ui.transform, "PreviewCaption" + i, new Vector3(410f + i * 155f, -325f, 0f), UiLayer).AddComponent<TextMesh>();
            cap.text = pv[i];
            cap.fontSize = 18;
            cap.characterSize = 10f;
            cap.anchor = TextAnchor.UpperCenter;
            cap.color = new Color32(190, 196, 210, 255);
            cap.sortingOrder = 3;
        }
    }

    /// <summary>
    /// Draws a rounded background and its heading. Both hang from the given parent, not from each
    /// other, so a panel's contents are placed in the parent's coordinates and do not follow the
    /// panel if it is moved.
    /// </summary>
    private static void Panel(Transform parent, Vector2 center, Vector2 size, string heading)
    {
        // One unit further from the camera than the contents at depth 0, besides having the lowest
        // sorting order.
        var o = Child(parent, "Panel " + heading, new Vector3(center, 1f), UiLayer);
        var sr = o.AddComponent<SpriteRenderer>();
        // The texture is made at one pixel per unit, so the corner radius stays 18 units whatever
        // the panel's size; fractions of a unit are cut off.
        sr.sprite = Sprite.Create(ProceduralTextures.RoundedRect((int)size.X, (int)size.Y, 18f), pixelsPerUnit: 1f, name: "panel");
        sr.color = new Color(0.09f, 0.1f, 0.14f, 0.86f);
        sr.sortingOrder = 0;
        // Starts 16 units in and 12 down from the top left corner: a centre of (-450, -235) with
        // size 420 by 270 gives (-644, -112).
        var h = Child(parent, "Heading " + heading, new Vector3(center.X - size.X / 2f + 16f, center.Y + size.Y / 2f - 12f, 0f), UiLayer).AddComponent<TextMesh>();
        h.text = heading;
        h.fontSize = 20;
        h.font = Font.Load(BuiltinFonts.SemiBold) ?? Font.Default;
        h.characterSize = 10f;
        h.color = new Color32(228, 137, 0, 255);
        h.sortingOrder = 3;
    }

    /// <summary>A round badge: a ring of colours around a light centre.</summary>
    private static Texture2D BadgeTexture()
    {
        const int size = 80;
        var t = new Texture2D(size, size) { name = "badge" };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Half a pixel is added to measure from pixel centres, so offsets run evenly from
            // -39.5 to 39.5.
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Softens the rim over one pixel: alpha is 1 up to distance 39, 0.5 at 39.5 and 0 from
            // 40 on.
            float a = Math.Clamp(size / 2f - d, 0f, 1f);
            // Maps the angle from -π..π to 0..1, so the hue goes once round the ring.
            float ang = MathF.Atan2(dy, dx) / MathF.Tau + 0.5f;
            var ring = Hsv(ang, 0.75f, 0.95f);
            // The light centre reaches 21.6 pixels out.
            var c = d < size * 0.27f ? new Color(0.97f, 0.95f, 0.88f) : ring;
            t.SetPixel(x, y, c.WithAlpha(a));
        }
        t.Apply();
        return t;
    }

    /// <summary>Twelve icons in a 4x3 sheet; 7 is the cash coin and 8 the premium gem.</summary>
    private static SpriteSheet IconSheet()
    {
        const int cell = 32;
        var t = new Texture2D(cell * 4, cell * 3) { name = "icons" };
        for (int i = 0; i < 12; i++)
        {
            // Icons are numbered from the row with the highest y, left to right: icon 7 starts at
            // (96, 32) and icon 8 at (0, 0). The rich text's sprite numbers rely on this.
            int cx = (i % 4) * cell, cy = (2 - i / 4) * cell;
            var col = i == 7 ? new Color32(90, 200, 90, 255) : i == 8 ? new Color32(170, 100, 255, 255) : (Color32)Hsv(i / 12f, 0.5f, 0.8f);
            for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                float dx = x + 0.5f - cell / 2f, dy = y + 0.5f - cell / 2f;
                // The gem is a diamond reaching 14.7 pixels from the centre, the others discs of
                // radius about 14.3. Both stay within the half cell of 16, which leaves a clear
                // margin between neighbours.
                bool inside = i == 8 ? MathF.Abs(dx) + MathF.Abs(dy) < cell * 0.46f : dx * dx + dy * dy < cell * cell * 0.2f;
                // Only the coin has a paler inner disc, of radius 9.6.
                bool inner = i == 7 && dx * dx + dy * dy < cell * cell * 0.09f;
                Color c = inside ? (inner ? new Color32(210, 250, 200, 255) : col) : Color.clear;
                t.SetPixel(cx + x, cy + y, c);
            }
        }
        t.Apply();
        // The 4 columns and 3 rows must match the texture's layout above.
        return SpriteSheet.Grid(t, 4, 3, null, 1f, "icons");
    }

    /// <summary>
    /// Hue is in turns, not degrees; saturation and value are expected in 0 to 1.
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        // The remainder keeps the sign of its operand, so 1 is added and it is taken again to wrap
        // negative hues: -0.25 becomes 0.75, then 4.5 in sixths of the circle. A hue of 1 gives
        // the same red as 0.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        // The fraction within the sixth blends the falling and rising channels. For 4.5 with full
        // saturation and value, p is 0 and q and u are 0.5, so case 4 gives (0.5, 0, 1), a violet.
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), u = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, u, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, u),
            3 => new Color(p, q, v),
            4 => new Color(u, p, v),
            _ => new Color(v, p, q),
        };
    }
}
