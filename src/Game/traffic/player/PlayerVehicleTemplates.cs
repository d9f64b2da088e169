using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using static Tarvik.Game.Garage.VehicleParts;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The player's vehicles as seen from the driver's seat, built from the garage's vehicle meshes at 1.33 scene units
/// per metre: "Player/Car0" (every car) from behind the wheel: the painted bonnet and wings, the A-pillars and the
/// windscreen's frame, the dashboard with its digital display and two needle gauges, the mirrors, the steering wheel,
/// the brake and police telltales; "Player/Car1" (every motorbike) over the painted tank and the cluster, with the
/// rider's gloved hands on the bars and the rider's animator. Both carry the box collider on the vehicle layer, the
/// wheels and the camera mount at eye height; "flareNew" is the headlight's glow.
/// </summary>
public static class PlayerVehicleTemplates
{
    public const string CarPath = GameController.PlayerTemplatePrefix + "0";
    public const string BikePath = GameController.PlayerTemplatePrefix + "1";

    /// <summary>The physics layer of every vehicle of a stage: the probes and the spawn check look on it.</summary>
    public const int VehicleLayer = 8;

    public const string PlayerTag = "Player";

    /// <summary>Seconds of the pause at each upshift.</summary>
    public const float ChangeGearTime = 0.25f;

    private const float M = TrafficScenery.M;

    /// <summary>The paint the templates carry until the player's own is applied.</summary>
    public static readonly Color32 Paint = new(196, 30, 36, 255);

    /// <summary>The car whose shell the cockpit is built from, and the motorbike's.</summary>
    public static readonly VehicleShape CarShape = VehicleShapes.Coupe;
    public static readonly VehicleShape BikeShape = VehicleShapes.SportBike;

    public static void Register()
    {
        Templates.Register(CarPath, BuildCar);
        Templates.Register(BikePath, BuildBike);
        Templates.Register(PlayerVehicleController.FlareTemplate, BuildFlare);
    }

    // ------------------------------------------------------------------ the car

    private static SceneObject BuildCar()
    {
        VehicleTemplates.PrepareMeshes();
        var s = CarShape;
        var meshes = VehicleTemplates.CarMeshesOf(s);
        var (root, pvc) = Root("Car0", new Vector3(s.width, 1.2f, s.length));
        var body = Child(root.transform, "CarBody", Vector3.Zero);
        pvc.carBody = body;
        var model = Child(body.transform, "Model", Vector3.Zero);
        model.transform.localScale = new Vector3(M);

        var paint = PaintMaterial(s);
        var shell = Part(model.transform, "Body", meshes.body, paint);
        shell.gameObject.AddComponent<SetRotation>();
        pvc.bodyRenderers = [shell];
        Part(model.transform, "Glass", meshes.glass, GlassMaterial());
        Part(model.transform, "Trim", meshes.trim, TrimMaterial("trim", 0.45f, 60f));
        Part(model.transform, "Lamps", meshes.lamps, TrimMaterial("lamps", 0.7f, 120f, new Color(0.85f, 0.85f, 0.85f)));

        // The driver's seat: where the garage's driver has his eyes.
        float fSeat = (s.roofFront + s.roofRear) / 2f;
        float belt = CarBodyBuilder.Top(s, fSeat);
        float seatX = -s.width * 0.2f;
        float headY = MathF.Min(belt - 0.12f + 0.6f, CarBodyBuilder.Roof(s, fSeat) - 0.19f);
        var eye = new Vector3(seatX, headY + 0.04f, s.Z(fSeat) + 0.16f);

        BuildCabin(model.transform, s, eye);
        var dash = BuildDashboard(model.transform, s, eye, pvc);
        _ = dash;

        // The wheels, under the bonnet and behind the doors, out of the view; they blink with the body.
        var wheelMaterial = TrimMaterial("wheels", 0.9f, 90f);
        float track = s.width / 2f - s.tyreWidth / 2f - 0.03f;
        float zf = s.Z(s.frontAxleF), zr = s.Z(s.rearAxleF);
        var wheels = new List<Transform>();
        // The wheels of an axle turn alike about one line: the right one draws the pair, the left one only turns.
        var pair = new MeshBuilder().Add(meshes.wheel, Matrix4x4.Identity).Add(meshes.wheel, Matrix4x4.CreateTranslation(-2f * track, 0f, 0f)).Build("wheel pair");
        foreach (var (name, at) in new[] { ("WheelFR", new Vector3(track, s.wheelRadius, zf)), ("WheelFL", new Vector3(-track, s.wheelRadius, zf)),
                     ("WheelRR", new Vector3(track, s.wheelRadius, zr)), ("WheelRL", new Vector3(-track, s.wheelRadius, zr)) })
        {
            var w = Child(body.transform, name, at * M);
            w.transform.localScale = new Vector3(M);
            if (at.X > 0f) Renderer(w, pair, wheelMaterial);
            wheels.Add(w.transform);
        }
        pvc.wheelObjs = wheels.ToArray();
        pvc.wheelSpeed = 1440f;

        Mount(root, eye * M, 4f);
        return root;
    }

    // The A-pillars, the windscreen's frame, the roof lining, the door tops and the rear-view mirror.
    private static void BuildCabin(Transform model, VehicleShape s, Vector3 eye)
    {
        var b = new MeshBuilder();
        var dark = new Color32(22, 23, 26, 255);
        var lining = new Color32(58, 58, 62, 255);
        float fw = s.windscreenBase, fr = s.roofFront, frr = s.roofRear;
        float yw = CarBodyBuilder.Top(s, fw), yr = CarBodyBuilder.Roof(s, fr);
        float hw = CarBodyBuilder.HalfWidth(s, fw) * 0.9f, hr = CarBodyBuilder.HalfWidth(s, fr) * s.tumblehome * 0.96f;
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = new Vector3(side * hw, yw, s.Z(fw));
            var head = new Vector3(side * hr, yr - 0.02f, s.Z(fr));
            Shapes.Tube(b, foot, head, 0.04f, dark, 10, 0.032f);
            // The door's top and its window frame back to the B-pillar.
            var back = new Vector3(side * CarBodyBuilder.HalfWidth(s, frr) * 0.92f, CarBodyBuilder.Top(s, frr), s.Z(frr));
            Shapes.Tube(b, foot + new Vector3(0f, 0.01f, 0f), back, 0.06f, dark, 8);
            Shapes.Tube(b, head, new Vector3(side * hr, yr - 0.02f, s.Z(frr)), 0.04f, dark, 8);
            Shapes.Tube(b, back, new Vector3(side * hr, yr - 0.02f, s.Z(frr)), 0.05f, dark, 8);
        }
        // The header over the windscreen and the lining under the roof.
        Shapes.Slab(b, new Vector3(0f, yr - 0.035f, s.Z(fr) - 0.02f), new Vector3(hr * 2f, 0.06f, 0.09f), dark);
        Shapes.Slab(b, new Vector3(0f, yr - 0.05f, (s.Z(fr) + s.Z(frr)) / 2f), new Vector3(hr * 2f, 0.02f, s.Z(fr) - s.Z(frr)), lining);
        // The windscreen's lower frame where it meets the dashboard.
        Shapes.Slab(b, new Vector3(0f, yw + 0.005f, s.Z(fw) - 0.01f), new Vector3(hw * 2f, 0.025f, 0.05f), dark);
        // The rear-view mirror on its stalk under the header.
        var mirror = new Vector3(0.02f, yr - 0.15f, s.Z(fr) - 0.1f);
        Shapes.Tube(b, new Vector3(mirror.X, yr - 0.06f, mirror.Z + 0.02f), mirror, 0.012f, dark, 6);
        Shapes.Slab(b, mirror, new Vector3(0.26f, 0.075f, 0.035f), dark, MathEx.Euler(4f, -8f, 0f));
        Shapes.Slab(b, mirror + new Vector3(0f, 0f, -0.019f), new Vector3(0.24f, 0.06f, 0.004f), new Color32(120, 140, 165, 255), MathEx.Euler(4f, -8f, 0f));
        _ = eye;
        Part(model, "Cabin", b.Build("cockpit cabin"), LitMaterial("cabin"));
    }

    // The dashboard across the car, the binnacle over the instruments, the cluster, the steering wheel and the telltales.
    private static SceneObject BuildDashboard(Transform model, VehicleShape s, Vector3 eye, PlayerVehicleController pvc)
    {
        var dash = Child(model, "Dashboard", Vector3.Zero);
        var b = new MeshBuilder();
        var top = new Color32(30, 31, 35, 255);
        var face = new Color32(44, 45, 50, 255);
        var accent = new Color32(150, 152, 158, 255);
        float fw = s.windscreenBase;
        float zw = s.Z(fw);
        float yScreen = CarBodyBuilder.Top(s, fw);
        float hw = CarBodyBuilder.HalfWidth(s, fw) * 0.92f;
        // The top runs from the windscreen's foot back toward the seats, rising to a little below the eyes.
        float zBack = eye.Z + 0.52f;
        // Above the body's own top line, which runs on under the glasshouse.
        float belt = 0f;
        for (float f = (zBack / s.length) + 0.5f; f <= fw; f += 0.01f) belt = MathF.Max(belt, CarBodyBuilder.Top(s, f));
        float yTop = MathF.Max(eye.Y - 0.3f, belt + 0.03f);
        yScreen = MathF.Max(yScreen, belt + 0.01f);
        float run = zw - zBack, rise = yScreen - yTop;
        float slope = MathF.Atan2(-rise, run) * 180f / MathF.PI;
        Shapes.Slab(b, new Vector3(0f, (yScreen + yTop) / 2f - 0.03f, (zw + zBack) / 2f), new Vector3(hw * 2f, 0.06f, MathF.Sqrt(run * run + rise * rise) + 0.04f), top, MathEx.Euler(slope, 0f, 0f));
        Shapes.Slab(b, new Vector3(0f, yTop - 0.18f, zBack + 0.01f), new Vector3(hw * 2f, 0.36f, 0.06f), face, MathEx.Euler(6f, 0f, 0f));
        // A trim strip across the face and the air vents.
        Shapes.Slab(b, new Vector3(0f, yTop - 0.07f, zBack - 0.025f), new Vector3(hw * 2f, 0.014f, 0.012f), accent);
        foreach (float vx in new[] { -hw * 0.82f, 0.08f, 0.24f, hw * 0.82f })
        {
            Shapes.Slab(b, new Vector3(vx, yTop - 0.13f, zBack - 0.03f), new Vector3(0.12f, 0.06f, 0.012f), new Color32(14, 14, 16, 255));
            for (int k = 0; k < 3; k++)
                Shapes.Slab(b, new Vector3(vx, yTop - 0.15f + k * 0.02f, zBack - 0.038f), new Vector3(0.11f, 0.005f, 0.005f), accent);
        }
        // The binnacle over the instruments in front of the driver.
        var cluster = new Vector3(eye.X, yTop + 0.12f, eye.Z + 0.72f);
        Shapes.Slab(b, cluster + new Vector3(0f, 0.105f, -0.05f), new Vector3(0.5f, 0.02f, 0.18f), top, MathEx.Euler(-6f, 0f, 0f));
        foreach (float side in new[] { -1f, 1f })
            Shapes.Slab(b, cluster + new Vector3(side * 0.245f, -0.01f, -0.05f), new Vector3(0.02f, 0.2f, 0.16f), top);
        Shapes.Slab(b, cluster + new Vector3(0f, -0.02f, 0.07f), new Vector3(0.48f, 0.24f, 0.02f), new Color32(10, 10, 12, 255));
        // The steering column.
        var hub = new Vector3(eye.X, eye.Y - 0.34f, eye.Z + 0.42f);
        Shapes.Tube(b, hub + new Vector3(0f, -0.01f, 0.04f), new Vector3(eye.X, yTop - 0.2f, zBack + 0.04f), 0.045f, top, 10);
        Part(dash.transform, "Panel", b.Build("cockpit dashboard"), LitMaterial("dashboard"));

        // The cluster: a picture of the two gauges and the display, facing the driver, with its two needles.
        var panel = Child(dash.transform, "Cluster", cluster + new Vector3(0f, 0f, 0.005f));
        panel.transform.localRotation = MathEx.Euler(-14f, 0f, 0f);
        Renderer(panel, MeshBuilder.Quad(0.42f, 0.15f), new Material(BuiltinShaders.UnlitTexture) { name = "cluster", color = Color.white, mainTexture = CockpitArt.CarCluster() });
        Needle(panel.transform, "NeedleRpm", new Vector3(-0.145f, 0f, -0.002f), 0.05f, ArrowValue.RPM);
        Needle(panel.transform, "NeedleSpeed", new Vector3(0.145f, 0f, -0.002f), 0.05f, ArrowValue.SPEED, CockpitArt.CarSpeedTop);
        Instruments(panel.transform, CockpitArt.CarDisplay, CockpitArt.CarWidth, CockpitArt.CarHeight);

        // The telltales: the brake light on the cluster, the police lights on the dashboard's top.
        pvc.lightsBack = Lamp(panel.transform, "BrakeLight", new Vector3(0.075f, 0.055f, -0.003f), new Vector2(0.018f, 0.012f), new Color(1f, 0.12f, 0.1f));
        pvc.lightsBack.SetActive(false);
        var police = new Vector3(0.25f, (yScreen + yTop) / 2f + 0.005f, (zw + zBack) / 2f);
        pvc.singalRed = Lamp(dash.transform, "SignalRed", police + new Vector3(-0.07f, 0f, 0f), new Vector2(0.11f, 0.03f), new Color(1f, 0.1f, 0.12f), upright: false);
        pvc.signalBlue = Lamp(dash.transform, "SignalBlue", police + new Vector3(0.07f, 0f, 0f), new Vector2(0.11f, 0.03f), new Color(0.15f, 0.35f, 1f), upright: false);
        pvc.singalRed.SetActive(false);
        pvc.signalBlue.SetActive(false);

        // The steering wheel: rim, three spokes and the hub, turning with the steering value.
        var wheel = Child(dash.transform, "SteeringWheel", hub);
        wheel.transform.localRotation = MathEx.Euler(-22f, 0f, 0f);
        var w = new MeshBuilder();
        var grip = new Color32(24, 24, 27, 255);
        const int seg = 28;
        const float rim = 0.185f;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            Shapes.Tube(w, new Vector3(MathF.Cos(a0) * rim, MathF.Sin(a0) * rim, 0f), new Vector3(MathF.Cos(a1) * rim, MathF.Sin(a1) * rim, 0f), 0.022f, grip, 8);
        }
        foreach (float a in new[] { 0f, 180f, 270f })
        {
            float r = a * MathF.PI / 180f;
            Shapes.Tube(w, Vector3.Zero, new Vector3(MathF.Cos(r) * rim, MathF.Sin(r) * rim, 0f), 0.016f, new Color32(60, 62, 68, 255), 8, 0.012f);
        }
        Shapes.Blob(w, new Vector3(0f, 0f, 0.01f), new Vector3(0.06f, 0.05f, 0.03f), new Color32(36, 37, 42, 255), null, 12, 6);
        Shapes.Slab(w, new Vector3(0f, 0.168f, -0.02f), new Vector3(0.03f, 0.03f, 0.046f), new Color32(200, 40, 40, 255));
        Renderer(wheel, w.Build("cockpit steering wheel"), LitMaterial("steering wheel"));
        wheel.AddComponent<CockpitSteeringWheel>().vehicle = pvc;
        return dash;
    }

    // ------------------------------------------------------------------ the motorbike

    private static SceneObject BuildBike()
    {
        VehicleTemplates.PrepareMeshes();
        var s = BikeShape;
        var meshes = VehicleTemplates.BikeMeshesOf(s);
        var (root, pvc) = Root("Car1", new Vector3(s.width, 1.2f, s.length));
        var body = Child(root.transform, "CarBody", Vector3.Zero);
        pvc.carBody = body;
        // The wheelie pitches about the rear wheel's contact, the lean rolls about the tyres' line.
        var pitch = Child(body.transform, "Pitch", new Vector3(0f, 0f, meshes.rearWheel.Z * M));
        var lean = Child(pitch.transform, "Lean", new Vector3(0f, 0f, -meshes.rearWheel.Z * M));
        var model = Child(lean.transform, "Model", Vector3.Zero);
        model.transform.localScale = new Vector3(M);

        var paint = PaintMaterial(s);
        var shell = Part(model.transform, "Body", meshes.body, paint);
        shell.gameObject.AddComponent<SetRotation>();
        pvc.bodyRenderers = [shell];
        Part(model.transform, "Trim", meshes.trim, TrimMaterial("trim", 0.55f, 70f));
        Part(model.transform, "Lamps", meshes.lamps, TrimMaterial("lamps", 0.7f, 120f, new Color(0.85f, 0.85f, 0.85f)));
        if (meshes.glass != null) Part(model.transform, "Glass", meshes.glass, GlassMaterial());

        // The bars turn about the steering head; the cluster sits on them.
        var headPos = new Vector3(0f, 0.96f, s.wheelbase / 2f - 0.3f);
        var bars = Child(model.transform, "Bars", headPos);
        var bb = new MeshBuilder();
        var steel = new Color32(150, 154, 160, 255);
        var black = new Color32(20, 20, 22, 255);
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Tube(bb, new Vector3(side * 0.06f, 0.05f, -0.02f), new Vector3(side * 0.3f, 0.07f, -0.1f), 0.016f, steel, 8);
            Shapes.Tube(bb, new Vector3(side * 0.3f, 0.07f, -0.1f), new Vector3(side * 0.4f, 0.07f, -0.12f), 0.022f, black, 10);
            // The levers ahead of the grips.
            Shapes.Tube(bb, new Vector3(side * 0.28f, 0.075f, -0.08f), new Vector3(side * 0.4f, 0.07f, -0.04f), 0.006f, steel, 6);
        }
        Shapes.Slab(bb, new Vector3(0f, 0.05f, 0f), new Vector3(0.16f, 0.04f, 0.08f), black);
        Renderer(bars, bb.Build("cockpit bars"), LitMaterial("bars"));
        var panel = Child(bars.transform, "Cluster", new Vector3(0f, 0.15f, 0.04f));
        panel.transform.localRotation = MathEx.Euler(-38f, 180f, 0f);
        var housing = new MeshBuilder();
        Shapes.Slab(housing, new Vector3(0f, 0f, -0.012f), new Vector3(0.27f, 0.13f, 0.02f), black);
        Renderer(Child(panel.transform, "Housing", Vector3.Zero), housing.Build("cluster housing"), LitMaterial("cluster housing"));
        var dial = Child(panel.transform, "Dial", new Vector3(0f, 0f, 0.0025f));
        dial.transform.localRotation = MathEx.Euler(0f, 180f, 0f);
        Renderer(dial, MeshBuilder.Quad(0.25f, 0.11f), new Material(BuiltinShaders.UnlitTexture) { name = "cluster", color = Color.white, mainTexture = CockpitArt.BikeCluster() });
        Needle(dial.transform, "NeedleRpm", new Vector3(-0.07f, 0f, -0.002f), 0.04f, ArrowValue.RPM);
        Instruments(dial.transform, CockpitArt.BikeDisplay, CockpitArt.BikeWidth, CockpitArt.BikeHeight);
        pvc.lightsBack = Lamp(dial.transform, "BrakeLight", new Vector3(0.1f, 0.035f, -0.003f), new Vector2(0.014f, 0.01f), new Color(1f, 0.12f, 0.1f));
        pvc.lightsBack.SetActive(false);
        pvc.singalRed = Lamp(dial.transform, "SignalRed", new Vector3(0.06f, -0.045f, -0.003f), new Vector2(0.03f, 0.012f), new Color(1f, 0.1f, 0.12f));
        pvc.signalBlue = Lamp(dial.transform, "SignalBlue", new Vector3(0.1f, -0.045f, -0.003f), new Vector2(0.03f, 0.012f), new Color(0.15f, 0.35f, 1f));
        pvc.singalRed.SetActive(false);
        pvc.signalBlue.SetActive(false);

        // The rider: the garage's figure on the seat, the head left out (the view is from inside it).
        var rider = Child(model.transform, "Rider", BikeBuilder.SeatPosition);
        RiderBuilder.Build(rider, false, TrimMaterial("rider", 0.35f, 50f));
        rider.transform.Find("Torso/Head")?.gameObject.SetActive(false);
        var torso = rider.transform.Find("Torso")?.GetComponent<MeshRenderer>();
        if (torso != null) torso.enabled = false;
        // The arms seen from over the shoulders are the forearms and the gloved hands on the grips, which turn with the bars.
        foreach (var path in new[] { "Torso/ArmL", "Torso/ArmR" })
            rider.transform.Find(path)?.gameObject.SetActive(false);
        var hands = new MeshBuilder();
        var suit = new Color32(30, 34, 44, 255);
        var glove = new Color32(16, 16, 18, 255);
        var knuckle = new Color32(235, 120, 20, 255);
        foreach (float side in new[] { -1f, 1f })
        {
            var grip = new Vector3(side * 0.35f, 0.085f, -0.11f);
            Shapes.Tube(hands, grip + new Vector3(-side * 0.01f, 0.01f, -0.05f), new Vector3(side * 0.31f, 0.14f, -0.3f), 0.034f, suit, 10, 0.042f);
            Shapes.Blob(hands, grip, new Vector3(0.042f, 0.036f, 0.055f), glove, null, 12, 6);
            Shapes.Blob(hands, grip + new Vector3(0f, 0.03f, 0.01f), new Vector3(0.035f, 0.012f, 0.04f), knuckle, null, 8, 4);
            Shapes.Blob(hands, grip + new Vector3(-side * 0.035f, 0.02f, 0.045f), new Vector3(0.018f, 0.014f, 0.03f), glove, MathEx.Euler(0f, side * 30f, 0f), 8, 4);
        }
        Renderer(Child(bars.transform, "Hands", Vector3.Zero), hands.Build("cockpit hands"), TrimMaterial("gloves", 0.3f, 40f));

        // The wheels, where the view shows the front one over the screen's foot.
        var wheelMaterial = TrimMaterial("wheels", 0.9f, 90f);
        var front = Child(body.transform, "FrontWheel", meshes.frontWheel * M);
        front.transform.localScale = new Vector3(M);
        Renderer(front, meshes.wheel, wheelMaterial);
        var rear = Child(body.transform, "RearWheel", meshes.rearWheel * M);
        rear.transform.localScale = new Vector3(M);
        Renderer(rear, meshes.wheel, wheelMaterial);
        pvc.wheelObjs = [front.transform, rear.transform];
        pvc.wheelSpeed = 1440f;

        // The rider's animator: the lean and the bars by "Turn" (layer 1), the tuck by "Accelerate", the foot shift,
        // and the one-wheel stand.
        var animator = root.AddComponent<Animator>();
        animator.mapping = new PoseRules()
            .Float("Turn", "CarBody/Pitch/Lean", "localEulerAngles.z", -0.7f, 1)
            .Float("Turn", "CarBody/Pitch/Lean/Model/Bars", "localEulerAngles.y", 0.5f, 1)
            .Float("Accelerate", "CarBody/Pitch/Lean/Model/Rider/Torso", "localEulerAngles.x", 10f, 0, 24f)
            .Bool("Stand", "CarBody/Pitch", "localEulerAngles.x", -14f)
            .Trigger("Shift", "Shift");
        animator.SetLayerWeight(1, 0f);
        var clips = root.AddComponent<ClipPlayer>();
        clips.AddClip(new AnimationClip("Shift")
            .SetCurve("CarBody/Pitch/Lean/Model/Rider/ThighL", "localEulerAngles.x", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.12f, -16f), new Keyframe(0.3f, 0f))), "Shift");
        pvc._Animator = animator;

        // Over the rider's shoulders: the tank, the cluster and the bars fill the bottom of the view.
        var eye = new Vector3(0f, 1.55f, -0.62f);
        Mount(root, eye * M, 13f);
        return root;
    }

    // ------------------------------------------------------------------ the headlight

    private static SceneObject BuildFlare()
    {
        var root = Templates.NewPrototype("flareNew");
        root.transform.localPosition = new Vector3(0f, 0.05f * M, 9f * M);
        root.transform.localRotation = MathEx.Euler(90f, 0f, 0f);
        root.AddComponent<XPosChanger>();
        var glow = new Material(VehicleShaders.Flare) { name = "headlight", color = new Color(0.55f, 0.52f, 0.45f, 1f), mainTexture = Texture2D.Load(VehicleArt.FlareGlow) };
        Renderer(root, MeshBuilder.Quad(5f * M, 14f * M), glow);
        return root;
    }

    // ------------------------------------------------------------------ helpers

    private static (SceneObject root, PlayerVehicleController pvc) Root(string name, Vector3 sizeMetres)
    {
        var root = Templates.NewPrototype(name);
        root.layer = VehicleLayer;
        root.tag = PlayerTag;
        root.transform.localRotation = MathEx.Euler(0f, 90f, 0f);
        var box = root.AddComponent<BoxCollider>();
        box.size = sizeMetres * M;
        box.center = new Vector3(0f, sizeMetres.Y * M / 2f, 0f);
        var pvc = root.AddComponent<PlayerVehicleController>();
        pvc.changeGearTime = ChangeGearTime;
        pvc.carCollider = box;
        root.AddComponent<EngineSoundController>();
        return (root, pvc);
    }

    private static void Mount(SceneObject root, Vector3 at, float pitch)
    {
        var mount = Child(root.transform, CarCamera.MountName, at);
        mount.transform.localRotation = MathEx.Euler(pitch, 0f, 0f);
        mount.AddComponent<ShakeCam>();
        root.GetComponent<PlayerVehicleController>()!.cameraHolder = mount.transform;
    }

    // A needle at rest on its gauge's zero, down and to the left, sweeping 270 degrees clockwise to the dial's end.
    private static void Needle(Transform parent, string name, Vector3 at, float length, ArrowValue shows, float dialTop = 0f)
    {
        var n = Child(parent, name, at);
        n.transform.localRotation = MathEx.Euler(0f, 0f, 135f);
        var arrow = n.AddComponent<ArrowIndicator>();
        arrow._ValueRefference = shows;
        arrow._MinAngle = 135f;
        arrow._MaxAngle = -135f;
        arrow._DialTop = dialTop;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.0025f, -0.008f, 0f), new Vector3(-0.0012f, length, 0f), new Vector3(0.0012f, length, 0f), new Vector3(0.0025f, -0.008f, 0f));
        Renderer(n, b.Build("needle"), new Material(BuiltinShaders.UnlitColor) { name = "needle", color = new Color(1f, 0.3f, 0.12f) });
    }

    // The display's live parts over its picture: the speed, the distance and the gear, and the speed dots.
    private static void Instruments(Transform cluster, CockpitArt.DisplayLayout d, int w, int h)
    {
        var root = Child(cluster, "Display", Vector3.Zero);
        var display = root.AddComponent<DisplayIndicators>();
        var font = Font.Load(BuiltinFonts.Bold) ?? Font.Default;
        TextMesh Label(string name, (int x, int y) at, int pixels, string text)
        {
            var p = CockpitArt.ToLocal(at.x, at.y, w, h);
            var t = Child(root.transform, name, new Vector3(p.X, p.Y, -0.0015f)).AddComponent<TextMesh>();
            t.font = font;
            t.fontSize = 48f;
            // The figures' height in the picture's pixels (2000 a unit); a font's figures are about 0.72 of its size.
            t.characterSize = pixels / 2000f / 0.72f / (48f * TextRendererBase.UnitsPerPixel);
            t.anchor = TextAnchor.MiddleCenter;
            t.alignment = TextAlignment.Center;
            t.color = (Color)CockpitArt.LcdOn;
            t.text = text;
            return t;
        }
        display._Speed = Label("Speed", d.Speed, d.SpeedHeight, "000");
        display._Distance = Label("Distance", d.Distance, 24, "00 000");
        display._Gear = Label("Gear", d.Gear, 36, "1");

        var container = Child(root.transform, "Dots", new Vector3(0f, 0f, -0.001f));
        var dot = MenuTheme.DiscSprite(24, CockpitArt.LcdOn);
        var first = CockpitArt.ToLocal(d.FirstDot.x, d.FirstDot.y, w, h);
        var last = CockpitArt.ToLocal(d.LastDot.x, d.LastDot.y, w, h);
        float scale = d.DotRadius * 2f / 2000f / MathF.Max(1e-4f, dot.bounds.size.X);
        SpriteRenderer Dot(Transform parent, string name, System.Numerics.Vector2 at)
        {
            var sr = MenuTheme.AddSprite(parent, dot, new Vector3(at.X, at.Y, 0f), 5, name);
            sr.transform.localScale = new Vector3(scale, scale, 1f);
            return sr;
        }
        display._Container = container.transform;
        display._Count = d.dots;
        display._FirstDot = Dot(container.transform, "Dot", first).transform;
        // The last dot marks the bar's end while the copies are made, then closes the row.
        display._LastDot = Dot(root.transform, "DotLast", last).transform;
        display.CreateDots();
        display._LastDot.SetParent(container.transform, true);
        display.FillArray();
        // The last two steps on red.
        var redline = MenuTheme.DiscSprite(24, new Color32(255, 70, 50, 255));
        for (int i = Math.Max(0, d.dots - 1); i < display._SpeedIndicator.Length; i++)
            if (display._SpeedIndicator[i] is { } r) r.sprite = redline;
        display.SetSpeed(0f);
    }

    private static SceneObject Lamp(Transform parent, string name, Vector3 at, Vector2 size, Color color, bool upright = true)
    {
        var l = Child(parent, name, at);
        if (!upright) l.transform.localRotation = MathEx.Euler(90f, 0f, 0f);
        Renderer(l, MeshBuilder.Quad(size.X, size.Y), new Material(BuiltinShaders.UnlitColor) { name = name, color = color });
        return l;
    }

    private static Material PaintMaterial(VehicleShape s)
    {
        var m = new Material(VehicleShaders.Body) { name = s.modelId + " cockpit paint", color = (Color)Paint };
        m.SetColor(VehicleShaders.SpecColor, new Color(0.6f, 0.6f, 0.6f));
        m.SetTexture(VehicleShaders.Cube, Cubemap.Load(VehicleArt.GarageCube));
        m.SetFloat(VehicleShaders.EnvSidePow, 0.55f);
        m.SetFloat(VehicleShaders.Gloss, 220f);
        m.SetFloat(VehicleShaders.Reflect, 0.6f);
        return m;
    }

    private static Material LitMaterial(string name) => new(BuiltinShaders.Lit) { color = Color.white, name = name };
}

/// <summary>The cockpit's steering wheel turns with the vehicle's steering value (its own look; it steers nothing).</summary>
public sealed class CockpitSteeringWheel : Component
{
    /// <summary>Degrees of the wheel at full steering.</summary>
    public const float FullTurn = 110f;

    public PlayerVehicleController? vehicle;
    private Quaternion rest;
    private bool hasRest;

    protected override void LateUpdate()
    {
        if (vehicle == null) return;
        if (!hasRest)
        {
            rest = transform.localRotation;
            hasRest = true;
        }
        transform.localRotation = rest * MathEx.Euler(0f, 0f, -vehicle.turnValue * FullTurn);
    }
}
