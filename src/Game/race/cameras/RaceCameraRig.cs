using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Race;

/// <summary>
/// The race scenes' camera work, built in code: the intro shots with their clips, the standard and close
/// chase cameras with their framing clips and kicks, the close-camera volumes along the strip, the two end
/// cameras, the roadside effects and their volumes, the start tree's lamps, the finish stingers and the
/// road's sharp and motion-blurred textures. Poses are written as a camera position and the point it
/// looks at, in the space of the rig that carries them.
/// </summary>
public static class RaceCameraRig
{
    public const string EvenStingerPath = "Sounds/Race/stinger_even";
    public const string UnevenStingerPath = "Sounds/Race/stinger_uneven";

    /// <summary>The name of the player's collider that the close-camera volumes listen for.</summary>
    public const string PlayerColliderName = "PlayerCollider";

    /// <summary>Stretches of the strip (metres from the start) filmed by the close chase camera.</summary>
    public static readonly (float from, float to)[] CloseCameraZones = { (95f, 150f), (235f, 285f), (470f, 540f), (640f, 700f) };

    /// <summary>What the scene hands to the cameras.</summary>
    public sealed class Parts
    {
        public required RaceControl control;
        public required CarHolder player;
        public required CarHolder opponent;
        public required Transform playerFollowPoint;
        public required Transform startLine;
        public required Transform finishLine;
        public required SceneObject scenery;
        public required int cullingMask;
        public required Color background;
    }

    public static void Register()
    {
        AudioClips.Register(EvenStingerPath, static () => Stinger(even: true));
        AudioClips.Register(UnevenStingerPath, static () => Stinger(even: false));
    }

    /// <summary>Builds the director and everything it films with under <paramref name="parent"/>, and hands it to the controller.</summary>
    public static RaceCameraControl Build(Transform parent, RaceSceneryStyle style, Parts parts)
    {
        var obj = new SceneObject("RaceCameras");
        obj.transform.SetParent(parent, false);
        obj.SetActive(false);
        var pivot = Child(obj.transform, "StartPivot", Vector3.Zero);
        var director = obj.AddComponent<RaceCameraControl>();
        director.startPivot = pivot;
        director.endCameraDistance = 28f;
        director.endCameraDistanceDelta = 5f;
        director.endCameraSoloDistance = 24f;
        director.revCameraTriggerName = "Rev";
        director.mainCamChaseDelay = 0.45f;
        director.mainCamChaseTime = 1.5f;
        director.mainCamChaseCurve = SmoothStep();
        director.mainCamChaseRotationCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.6f, 0.86f, 1.1f, 1.1f), new Keyframe(1f, 1f, 0f, 0f));
        director.mainCamEaseCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2f, 0f));

        director.introCameras = IntroShots(pivot, parts, style);
        director.standardCamera = ChaseCamera(obj.transform, "ChaseCamera", parts, close: false);
        director.standardCloseCamera = ChaseCamera(obj.transform, "CloseChaseCamera", parts, close: true);
        director.endCamera = CloseFinishCamera(obj.transform, parts);
        director.altEndCamera = ClearFinishCamera(obj.transform, parts);
        director.lightObject = StartLamps(parts.startLine);
        director.lightObject.SetActive(false);

        CloseCameraVolumes(obj.transform, director);
        PlayerColliders(parts);
        RoadsideEffects(parent, style, parts);
        Stingers(obj.transform, parts.control);
        RoadTextures(parts, style);

        parts.control.cameraControl = director;
        obj.SetActive(true);
        return director;
    }

    // ------------------------------------------------------------------ intro

    // Every shot stands on the strip or above it, clear of the barriers, banks and gantry legs, and sees both vehicles
    // past them. Low across the line, along the player's flank, a crane over both lanes, and the last shot behind both
    // vehicles, which pushes in when the countdown starts. Positions are relative to the start line.
    private static RaceCameraControl.CameraWithTime[] IntroShots(Transform pivot, Parts parts, RaceSceneryStyle style)
    {
        float lx = RaceScenery.LeftLaneX, rx = RaceScenery.RightLaneX;
        var sweep = Shot(pivot, "IntroSweep", parts, 44f, 0f, new[]
        {
            Key(0f, new(4.3f, 0.45f, 5.8f), new(1.0f, 0.75f, -2.6f)),
            Key(1.8f, new(0.6f, 0.5f, 6.6f), new(-0.2f, 0.8f, -2.4f)),
            Key(3.6f, new(-4.3f, 0.6f, 5.6f), new(-1.0f, 0.75f, -2.4f)),
        });
        var pass = Shot(pivot, "IntroPass", parts, 40f, 0f, new[]
        {
            Key(0f, new(lx - 3.1f, 0.7f, -7.6f), new(lx, 0.55f, -3.6f)),
            Key(1.7f, new(lx - 2.7f, 0.85f, -3.2f), new(lx, 0.6f, -1.4f)),
            Key(3.4f, new(lx - 2.4f, 0.95f, 1.9f), new(lx + 0.2f, 0.55f, -2.6f)),
        });
        var crane = Shot(pivot, "IntroCrane", parts, 50f, 0f, new[]
        {
            Key(0f, new(-3.2f, 2.1f, -13.5f), new(0f, 0.6f, -1.5f)),
            Key(3.6f, new(-1.1f, 11.5f, -12.5f), new(0f, 0f, -4.5f)),
        });

        // The last shot: a slow creep behind both vehicles, a light hand-held sway, and the push-in on the rev trigger.
        var last = Shot(pivot, "IntroBehind", parts, 48f, -1f, new[]
        {
            Key(0f, new(0.35f, 1.7f, -12.6f), new(0f, 0.95f, 10f)),
            Key(9f, new(0f, 1.55f, -11.4f), new(0f, 0.9f, 10f)),
        }, withShake: true);
        var cam = last.camera!;
        var push = cam.gameObject.AddComponent<ClipPlayer>();
        push.AddClip(PoseClip("PushIn", new[]
        {
            Key(0f, Vector3.Zero, new(0f, 0f, 20f)),
            Key(2.6f, new(0f, -0.5f, 4.4f), new(0f, -0.35f, 24f)),
        }), "PushIn");
        var animator = cam.gameObject.AddComponent<Animator>();
        animator.mapping = new PoseRules().Trigger("Rev", "PushIn");
        _ = style;
        _ = rx;

        return new[]
        {
            new RaceCameraControl.CameraWithTime { cameraRoot = sweep.root, camera = sweep.camera, time = 0f },
            new RaceCameraControl.CameraWithTime { cameraRoot = pass.root, camera = pass.camera, time = 3.4f },
            new RaceCameraControl.CameraWithTime { cameraRoot = crane.root, camera = crane.camera, time = 6.6f },
            new RaceCameraControl.CameraWithTime { cameraRoot = last.root, camera = last.camera, time = 10f },
        };
    }

    private readonly record struct ShotRig(SceneObject root, Camera? camera);

    private static ShotRig Shot(Transform parent, string name, Parts parts, float fov, float depth, PoseKey[] keys, bool withShake = false)
    {
        var root = new SceneObject(name);
        root.transform.SetParent(parent, false);
        var player = root.AddComponent<ClipPlayer>();
        var clip = PoseClip(name, keys);
        player.AddClip(clip, name);
        player.clip = clip;
        player.playAutomatically = true;
        clip.SampleAnimation(root, 0f);
        Transform holder = root.transform;
        if (withShake)
        {
            var shake = Child(root.transform, "Shake", Vector3.Zero);
            var steady = shake.gameObject.AddComponent<SteadyCam>();
            steady.type = SteadyCam.NoiseType.Dual;
            steady.positionShakeSpeed = 45f;
            steady.positionShakeRange = new Vector3(0.04f, 0.03f, 0.02f);
            steady.rotationShakeSpeed = 35f;
            steady.rotationShakeRange = new Vector3(0.35f, 0.5f, 0.25f);
            holder = shake;
        }
        var cam = NewCamera(holder, "Cam", parts, fov);
        cam.depth = depth;
        root.SetActive(false);
        return new ShotRig(root, cam);
    }

    // ------------------------------------------------------------------ chase

    // The chase rig rides on the player's follow point: rig (framing clip, kicks) > pose > shake > camera.
    private static RaceCamera ChaseCamera(Transform parent, string name, Parts parts, bool close)
    {
        var root = new SceneObject(name);
        root.transform.SetParent(parent, false);
        root.transform.position = parts.playerFollowPoint.position;
        var pose = Child(root.transform, "Pose", Vector3.Zero);
        var shake = Child(pose, "Shake", Vector3.Zero);
        var cam = NewCamera(shake, "Cam", parts, close ? 60f : 54f);

        var clipPlayer = root.AddComponent<ClipPlayer>();
        float lx = RaceScenery.LeftLaneX, gapX = RaceScenery.RightLaneX - lx;
        // Times: 0 with the player far behind (the rival ahead is framed), 1 level, 2 far ahead (the rival behind).
        var clip = close
            ? PoseClip("Chase", new[]
            {
                Key(0f, new(-1.75f, 0.52f, -4.6f), new(gapX * 0.45f, 0.55f, 12f)),
                Key(1f, new(-1.9f, 0.46f, -3.4f), new(0.3f, 0.35f, 8f)),
                Key(2f, new(-1.95f, 0.55f, 1.2f), new(gapX * 0.5f, 0.3f, -6f)),
            }, path: "Pose")
            // Over the centre line behind the player, so the vehicle rides up and to the left of the HUD's gauges and
            // the rival's lane opens up on the right.
            : PoseClip("Chase", new[]
            {
                Key(0f, new(2.6f, 2.4f, -7.5f), new(3.4f, -2.2f, 14f)),
                Key(1f, new(2.2f, 2.0f, -6.5f), new(2.4f, -2.5f, 12f)),
                Key(2f, new(1.6f, 1.9f, -5.4f), new(1.4f, -2.4f, 12f)),
            }, path: "Pose");
        clipPlayer.AddClip(clip, "Chase");
        clip.SampleAnimation(root, 1f);
        _ = lx;

        var chase = root.AddComponent<RaceCamera>();
        chase.anim = clipPlayer;
        chase.clipName = "Chase";
        chase.minDistance = close ? -9f : -14f;
        chase.maxDistance = close ? 9f : 14f;
        chase.timeMin = 0f;
        chase.timeMid = 1f;
        chase.timeEnd = 2f;
        chase.speed = close ? 2.2f : 1.4f;
        chase.player = parts.player.transform;
        chase.opponent = parts.opponent.transform;
        chase.followPoint = parts.playerFollowPoint;
        chase.root = root.transform;
        chase.cam = cam;
        chase.fov = close ? 60f : 54f;
        chase.shiftFOV = new ShiftFOVData { strength = close ? 7f : 5.5f, time = 0.16f, backTime = 0.75f };
        chase.randomFOVChange = new RandomFOVChangeData
        {
            enabled = true,
            time = new MinMaxPair(1.1f, 2.4f),
            duration = new MinMaxPair(1.3f, 2.6f),
            delta = new MinMaxPair(-1.6f, 2.4f),
        };
        chase.playerCar = parts.player;
        chase.endSpeedFade = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        chase.endSpeedFadeTime = 2.6f;
        chase.endFlashTime = 0.45f;

        var steady = shake.gameObject.AddComponent<SteadyCam>();
        steady.type = SteadyCam.NoiseType.Dual;
        steady.positionShakeSpeed = 900f;
        steady.positionShakeRange = new Vector3(0.07f, 0.06f, 0.04f);
        steady.rotationShakeSpeed = 700f;
        steady.rotationShakeRange = new Vector3(0.9f, 0.7f, 1.3f);
        steady.enabled = false;
        chase.nitroShake = steady;
        chase.nitroShakeTime = 1.8f;

        var tweens = root.AddComponent<RaceCameraTweens>();
        tweens.followedCam = chase;
        tweens.car = parts.player;
        tweens.pointMove.tf = parts.playerFollowPoint;
        tweens.shiftCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, -10f), new Keyframe(0.14f, -1f, 0f, 0f), new Keyframe(0.55f, -0.28f, 1.3f, 1.3f), new Keyframe(1f, 0f, 0f, 0f));
        tweens.shiftTime = 0.6f;
        tweens.shiftAmplitude = 1f;
        tweens.shiftSpeed = 6f;
        tweens.maxDistance = 8f;
        tweens.distanceCurve = new AnimationCurve(new Keyframe(0f, 1.2f, 0f, 0f), new Keyframe(0.5f, 0.7f, -1f, -1f), new Keyframe(1f, 0.2f, 0f, 0f));
        tweens.pointMove.overrideVals = true;
        tweens.pointMove.overrideAmplitude = close ? 0.7f : 1.1f;
        tweens.cameraMove.overrideVals = true;
        tweens.cameraMove.overrideAmplitude = close ? 0.5f : 0.9f;
        tweens.cameraRootRotation.overrideVals = true;
        tweens.cameraRootRotation.overrideAmplitude = close ? -1.2f : -1.8f;
        tweens.nitroFactor = 1.6f;
        tweens.closeShiftFactorRegainCurve = new AnimationCurve(new Keyframe(0f, 0.35f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        tweens.closeShiftFactorRegainTime = 1.1f;
        return chase;
    }

    private static void CloseCameraVolumes(Transform parent, RaceCameraControl director)
    {
        var group = Child(parent, "CloseCameraVolumes", Vector3.Zero);
        foreach (var (from, to) in CloseCameraZones)
        {
            var v = Child(group, "CloseZone", new Vector3(0f, 1f, (from + to) / 2f));
            var box = v.gameObject.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f * RaceScenery.RoadHalfWidth, 3f, to - from);
            var trigger = v.gameObject.AddComponent<RaceAltCameraTrigger>();
            trigger.control = director;
            trigger.playerColliderName = PlayerColliderName;
        }
    }

    // Each vehicle carries a box the strip's volumes feel; the player's is the one the close camera listens for.
    private static void PlayerColliders(Parts parts)
    {
        foreach (var (car, name) in new[] { (parts.player, PlayerColliderName), (parts.opponent, "OpponentCollider") })
        {
            var c = Child(car.transform, name, new Vector3(0f, 0.7f, -2.2f));
            c.gameObject.AddComponent<BoxCollider>().size = new Vector3(1.9f, 1.3f, 4.4f);
        }
    }

    // ------------------------------------------------------------------ end cameras

    // Low on the left shoulder past the line, inside the barrier and the gantry's leg, looking back up the strip at both
    // racers' noses as they come in, and backing away ahead of the one further back as it crosses; slow motion.
    private static RaceEndCamera CloseFinishCamera(Transform parent, Parts parts)
    {
        var root = new SceneObject("EndCamera");
        root.transform.SetParent(parent, false);
        var pose = Child(root.transform, "Pose", Vector3.Zero);
        var cam = NewCamera(pose, "Cam", parts, 40f);
        var clipPlayer = root.AddComponent<ClipPlayer>();
        // Time 0: the racer 30 m before the line; 1: on it; 2: 12 m past.
        var clip = PoseClip("End", new[]
        {
            Key(0f, new(-4.4f, 1.15f, 3f), new(-0.4f, 0.8f, -36f)),
            Key(1f, new(-4.5f, 1.05f, 9.5f), new(-0.2f, 0.75f, -7f)),
            Key(2f, new(-4.4f, 1.2f, 16.5f), new(-0.4f, 0.8f, 5f)),
        }, path: "Pose");
        clipPlayer.AddClip(clip, "End");
        var end = root.AddComponent<RaceEndCamera>();
        end.cam = cam;
        end.anim = clipPlayer;
        end.clipName = "End";
        end.minDistance = 12f;
        end.maxDistance = 30f;
        end.timeMin = 2f;
        end.timeMid = 1f;
        end.timeEnd = 0f;
        end.player = parts.player.transform;
        end.opponent = parts.opponent.transform;
        end.end = parts.finishLine;
        end.endOffset = -5f;
        end.timeScale = RaceCameraControl.EndTimeScale;
        end.control = parts.control;
        root.AddComponent<FlashOnEnable>().time = 0.5f;
        return end;
    }

    // Beyond the line on the right, a little raised, looking back down the strip at the player as it comes in.
    private static RaceEndCamera ClearFinishCamera(Transform parent, Parts parts)
    {
        var root = new SceneObject("AltEndCamera");
        root.transform.SetParent(parent, false);
        var pose = Child(root.transform, "Pose", Vector3.Zero);
        var cam = NewCamera(pose, "Cam", parts, 38f);
        var clipPlayer = root.AddComponent<ClipPlayer>();
        float lx = RaceScenery.LeftLaneX;
        var clip = PoseClip("End", new[]
        {
            Key(0f, new(3.6f, 1.9f, 16f), new(lx, 0.9f, -26f)),
            Key(1f, new(4.3f, 1.45f, 8.5f), new(lx, 0.8f, -2f)),
            Key(2f, new(4.0f, 1.3f, 6.5f), new(lx, 0.7f, 14f)),
        }, path: "Pose");
        clipPlayer.AddClip(clip, "End");
        var end = root.AddComponent<RaceEndCamera>();
        end.cam = cam;
        end.anim = clipPlayer;
        end.clipName = "End";
        end.minDistance = 14f;
        end.maxDistance = 26f;
        end.timeMin = 2f;
        end.timeMid = 1f;
        end.timeEnd = 0f;
        end.player = parts.player.transform;
        end.opponent = parts.opponent.transform;
        end.end = parts.finishLine;
        end.playerOnly = true;
        end.timeScale = 1f;
        end.control = parts.control;
        root.AddComponent<FlashOnEnable>().time = 0.4f;
        return end;
    }

    // ------------------------------------------------------------------ scenery

    // The start tree's lamps glowing: amber stages and the green go lamps, lit once the intro is over.
    private static SceneObject StartLamps(Transform parent)
    {
        var lamps = new SceneObject("StartTreeLamps");
        lamps.transform.SetParent(parent, false);
        const float h = 6.2f;
        var glow = GlowTexture();
        // All eight glows in one mesh: they are added on top of what is behind them, so their order does not matter,
        // and each carries its colour in its vertices.
        var quad = MeshBuilder.Quad(1.1f, 1.1f);
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            var colour = i < 3 ? new Color(1f, 0.62f, 0.12f, 0.95f) : new Color(0.3f, 1f, 0.5f, 0.8f);
            foreach (float side in new[] { -1f, 1f })
                b.Add(quad, new Vector3(side * 0.22f, h - 0.7f - i * 0.55f, -0.3f), Quaternion.Identity, Vector3.One, colour);
        }
        var q = Child(lamps.transform, "Lamps", Vector3.Zero);
        q.gameObject.AddComponent<MeshFilter>().sharedMesh = b.Build("LampGlows");
        var mr = q.gameObject.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(VehicleShaders.Flare) { color = Color.white, mainTexture = glow, name = "LampGlow" };
        return lamps;
    }

    // Flags either side of the line and at the finish, flashes in the crowd, and a burst of dust or snow as
    // the vehicles launch and as they cross the line; volumes on the strip set them off.
    private static void RoadsideEffects(Transform parent, RaceSceneryStyle style, Parts parts)
    {
        // The start's effects stand at the start line; the finish's ride on the finish line, wherever the race puts it.
        var start = Child(parent, "StartEffects", Vector3.Zero);
        var finish = Child(parts.finishLine, "FinishEffects", Vector3.Zero);
        var startSolids = start.gameObject.AddComponent<ScenerySolids>();
        var finishSolids = finish.gameObject.AddComponent<ScenerySolids>();
        var flagColours = new[] { new Color32(230, 50, 40), new Color32(245, 245, 245), new Color32(30, 30, 34), new Color32(250, 190, 40) };
        var startFlags = new List<ClipPlayer>();
        var finishFlags = new List<ClipPlayer>();
        int n = 0;
        foreach (float z in new[] { -6f, 6f })
            foreach (float side in new[] { -1f, 1f })
                startFlags.Add(Flag(start, new Vector3(side * (RaceScenery.RoadHalfWidth + 2.1f), 0f, z), flagColours[n % 4], n++, startSolids));
        foreach (float z in new[] { -4f, 5f })
            foreach (float side in new[] { -1f, 1f })
                finishFlags.Add(Flag(finish, new Vector3(side * (RaceScenery.RoadHalfWidth + 2.1f), 0f, z), flagColours[n % 4], n++, finishSolids));
        Poles(start, startFlags);
        Poles(finish, finishFlags);

        var startEffects = new List<ParticleEmitter>(Burst(start, "LaunchBurst", style, new Vector3(0f, 0.1f, -3.5f)));
        // Photographers in the grandstand behind the right barrier at the start (the desert has one).
        if (style == RaceSceneryStyle.Desert)
            startEffects.AddRange(PhotoFlashes(start, new Vector3(RaceScenery.RoadHalfWidth + 12f, 4.6f, 10f), new Vector3(6f, 3.4f, 54f), 14, 5));
        var finishEffects = new List<ParticleEmitter>(Burst(finish, "FinishBurst", style, new Vector3(0f, 0.1f, 1f)));
        // And at the finish, behind both barriers.
        finishEffects.AddRange(PhotoFlashes(finish, new Vector3(RaceScenery.RoadHalfWidth + 3.6f, 1.6f, 6f), new Vector3(1.5f, 0.7f, 14f), 6, 9));
        finishEffects.AddRange(PhotoFlashes(finish, new Vector3(-RaceScenery.RoadHalfWidth - 3.6f, 1.6f, 6f), new Vector3(1.5f, 0.7f, 14f), 6, 13));

        Volume(start, "LaunchVolume", 2f, startFlags.ToArray(), startEffects.ToArray());
        Volume(finish, "FinishVolume", -1f, finishFlags.ToArray(), finishEffects.ToArray());
    }

    private static void Volume(Transform parent, string name, float z, ClipPlayer[] animations, ParticleEmitter[] particles)
    {
        var v = Child(parent, name, new Vector3(0f, 1f, z));
        var box = v.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f * RaceScenery.RoadHalfWidth, 3f, 3f);
        var t = v.gameObject.AddComponent<RaceAnimationTrigger>();
        t.animations = animations;
        t.particleSystems = particles;
    }

    // The flags' poles stand still (only the banners wave): one mesh holds a group's poles.
    private static void Poles(Transform parent, List<ClipPlayer> flags)
    {
        var pole = MeshBuilder.Cylinder(0.04f, 3.4f, 8);
        var b = new MeshBuilder();
        foreach (var f in flags) b.Add(pole, f.transform.localPosition + new Vector3(0f, 1.7f, 0f), Quaternion.Identity, Vector3.One);
        AddMesh(parent, "Poles", b.Build("Poles"), Vector3.Zero, new Color32(210, 212, 218));
    }

    private static ClipPlayer Flag(Transform parent, Vector3 at, Color32 colour, int seed, ScenerySolids solids)
    {
        // The pole, and the reach of its banner as it waves.
        solids.Add(at + new Vector3(-0.05f, 0f, -0.05f), at + new Vector3(0.05f, 3.45f, 0.05f));
        solids.Add(at + new Vector3(-1.25f, 2.6f, -1.25f), at + new Vector3(1.25f, 3.5f, 1.25f));
        var pole = Child(parent, "FlagPole", at);
        var cloth = Child(pole, "Cloth", new Vector3(0f, 3.05f, 0f));
        cloth.localEulerAngles = new Vector3(0f, at.X < 0f ? -90f : 90f, 0f);
        var b = new MeshBuilder();
        // A banner of a few panels, so the wave bends it.
        for (int i = 0; i < 4; i++)
        {
            float x0 = i * 0.3f, x1 = x0 + 0.3f;
            var shade = new Color32((byte)(colour.r * (1f - i * 0.06f)), (byte)(colour.g * (1f - i * 0.06f)), (byte)(colour.b * (1f - i * 0.06f)), 255);
            b.AddQuad(new(x0, -0.4f, 0f), new(x0, 0.4f, 0f), new(x1, 0.4f, 0f), new(x1, -0.4f, 0f), shade);
            b.AddQuad(new(x1, -0.4f, 0f), new(x1, 0.4f, 0f), new(x0, 0.4f, 0f), new(x0, -0.4f, 0f), shade);
        }
        AddMesh(cloth, "Banner", b.Build("Banner"), new Vector3(0.6f * 0f, 0f, 0f), Color.white);
        var player = pole.gameObject.AddComponent<ClipPlayer>();
        foreach (var (name, swing, secs) in new[] { ("Wave", 28f, 1.6f), ("WaveHard", 44f, 1.2f) })
        {
            var clip = new AnimationClip(name);
            float baseYaw = cloth.localEulerAngles.Y;
            clip.SetCurve("Cloth", "localEulerAngles.y", new AnimationCurve(
                new Keyframe(0f, baseYaw, 0f, 0f), new Keyframe(secs * 0.2f, baseYaw + swing, 0f, 0f), new Keyframe(secs * 0.45f, baseYaw - swing * 0.7f, 0f, 0f),
                new Keyframe(secs * 0.7f, baseYaw + swing * 0.4f, 0f, 0f), new Keyframe(secs, baseYaw, 0f, 0f)));
            clip.SetCurve("Cloth", "localEulerAngles.z", new AnimationCurve(
                new Keyframe(0f, 0f, 0f, 0f), new Keyframe(secs * 0.3f, 8f + seed % 3, 0f, 0f), new Keyframe(secs * 0.65f, -6f, 0f, 0f), new Keyframe(secs, 0f, 0f, 0f)));
            player.AddClip(clip, name);
        }
        return player;
    }

    // Camera flashes: small emitters scattered over the area, each popping a few short white flashes.
    private static ParticleEmitter[] PhotoFlashes(Transform parent, Vector3 at, Vector3 area, int count, int seed)
    {
        var rng = new Random(seed);
        var list = new ParticleEmitter[count];
        for (int i = 0; i < count; i++)
        {
            var offset = new Vector3(((float)rng.NextDouble() - 0.5f) * area.X, ((float)rng.NextDouble() - 0.5f) * area.Y, ((float)rng.NextDouble() - 0.5f) * area.Z);
            var o = Child(parent, "PhotoFlash", at + offset);
            var e = o.gameObject.AddComponent<ParticleEmitter>();
            e.playOnAwake = false;
            e.looping = false;
            e.duration = 0.9f + (float)rng.NextDouble() * 0.8f;
            e.rate = 3f + (float)rng.NextDouble() * 3f;
            e.lifetimeMin = 0.05f;
            e.lifetimeMax = 0.11f;
            e.speedMin = 0f;
            e.speedMax = 0.6f;
            e.sizeMin = 0.3f;
            e.sizeMax = 0.65f;
            e.spreadAngle = 180f;
            e.startColor = new Color(1f, 1f, 0.96f, 1f);
            e.colorOverLife = new ColorGradient((0f, new Color(1f, 1f, 1f, 1f)), (1f, new Color(0.8f, 0.9f, 1f, 0f)));
            e.space = ParticleSpace.World;
            e.maxParticles = 8;
            e.SetSeed(seed * 31 + i);
            o.gameObject.AddComponent<ParticleQuads>().additive = true;
            list[i] = e;
        }
        return list;
    }

    // A burst of dust (or snow) thrown up across both lanes: a few emitters in a row across the road.
    private static ParticleEmitter[] Burst(Transform parent, string name, RaceSceneryStyle style, Vector3 at)
    {
        bool snow = style == RaceSceneryStyle.Snow;
        var list = new ParticleEmitter[4];
        for (int i = 0; i < list.Length; i++)
        {
            float x = (i - 1.5f) / 1.5f * (RaceScenery.RoadHalfWidth - 1.2f);
            var o = Child(parent, name, at + new Vector3(x, 0f, 0f));
            o.localRotation = MathEx.Euler(-35f, 0f, 0f);
            var e = o.gameObject.AddComponent<ParticleEmitter>();
            e.playOnAwake = false;
            e.looping = false;
            e.duration = 0.45f;
            e.rate = snow ? 70f : 45f;
            e.lifetimeMin = 0.7f;
            e.lifetimeMax = 1.6f;
            e.speedMin = 1.2f;
            e.speedMax = 4f;
            e.sizeMin = snow ? 0.2f : 0.6f;
            e.sizeMax = snow ? 0.55f : 1.5f;
            e.spreadAngle = 55f;
            e.gravity = new Vector3(0f, snow ? -1.2f : -0.4f, 0f);
            e.startColor = snow ? new Color(0.96f, 0.98f, 1f, 0.9f) : new Color(0.8f, 0.64f, 0.45f, 0.5f);
            e.colorOverLife = new ColorGradient((0f, new Color(1f, 1f, 1f, 1f)), (1f, new Color(1f, 1f, 1f, 0f)));
            e.space = ParticleSpace.World;
            e.maxParticles = 80;
            e.SetSeed(i + (snow ? 50 : 10));
            o.gameObject.AddComponent<ParticleQuads>().additive = false;
            list[i] = e;
        }
        return list;
    }

    // ------------------------------------------------------------------ sound

    private static void Stingers(Transform parent, RaceControl control)
    {
        control.evenEndingAudio = Stinger(parent, "EvenStinger", EvenStingerPath);
        control.unevenEndingAudio = Stinger(parent, "UnevenStinger", UnevenStingerPath);
    }

    private static ImprovedAudioSource Stinger(Transform parent, string name, string path)
    {
        var o = Child(parent, name, Vector3.Zero);
        var src = o.gameObject.AddComponent<AudioSource>();
        src.clip = AudioClips.Load(path);
        src.volume = 0.8f;
        var improved = o.gameObject.AddComponent<ImprovedAudioSource>();
        improved.type = AudioType.Sound;
        return improved;
    }

    /// <summary>
    /// The finish stingers: an even finish gets a rising swell into a deep hit with a long shimmer; an uneven
    /// one a bright chord stab with a short tail.
    /// </summary>
    public static AudioClip Stinger(bool even)
    {
        int rate = AudioMixer.SampleRate;
        float seconds = even ? 2.6f : 1.6f;
        var s = new float[(int)(seconds * rate)];
        var rng = new Random(even ? 91 : 37);
        float lp = 0f, phase1 = 0f, phase2 = 0f;
        float[] chord = even ? new[] { 110f, 164.8f, 220f, 261.6f } : new[] { 392f, 493.9f, 587.3f, 784f };
        float hitAt = even ? 0.55f : 0.02f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float v = 0f;
            if (even && t < hitAt)
            {
                // The swell: filtered noise and a rising tone, louder towards the hit.
                float k = t / hitAt;
                lp += ((float)rng.NextDouble() * 2f - 1f - lp) * (0.02f + 0.2f * k);
                phase1 += 2f * MathF.PI * (180f + 520f * k * k) / rate;
                v = (0.5f * lp + 0.18f * MathF.Sin(phase1)) * k * k;
            }
            else
            {
                float u = t - hitAt;
                float env = MathF.Exp(-u * (even ? 1.6f : 3.2f));
                foreach (float f in chord) v += MathF.Sin(2f * MathF.PI * f * u) * (0.18f + 0.06f * MathF.Sin(2f * MathF.PI * 5f * u)) * env;
                // The hit's thump and crack.
                phase2 += 2f * MathF.PI * (even ? 55f : 90f) * MathF.Exp(-u * 6f) / rate;
                v += MathF.Sin(phase2) * MathF.Exp(-u * 7f) * (even ? 0.7f : 0.4f);
                v += ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-u * 40f) * 0.5f;
            }
            float fadeIn = Math.Min(1f, t / 0.004f), fadeOut = Math.Min(1f, (seconds - t) / 0.08f);
            s[i] = Math.Clamp(v * 0.8f * fadeIn * fadeOut, -1f, 1f);
        }
        return new AudioClip(even ? "stinger_even" : "stinger_uneven", s, 1, rate);
    }

    // ------------------------------------------------------------------ road

    // The road's sharp grain and its version smeared along the strip; the swapper changes them at speed.
    private static void RoadTextures(Parts parts, RaceSceneryStyle style)
    {
        var road = parts.scenery.transform.Find("Road")?.GetComponent<MeshRenderer>();
        if (road == null || road.sharedMaterial == null) return;
        var mat = road.sharedMaterial;
        var (sharp, blurred) = AsphaltTextures(style == RaceSceneryStyle.Snow ? 5 : 3);
        mat.mainTexture = sharp;
        mat.mainTextureScale = new Vector2(1f, 8f);
        var swapper = parts.scenery.AddComponent<RoadTextureSwapper>();
        swapper.groups = new[] { new TextureSwapGroup { mat = mat, normalTexture = sharp, blurredTexture = blurred } };
        parts.control.roadTextureSwapper = swapper;
    }

    /// <summary>Asphalt grain that tiles both ways, and the same grain smeared along its length.</summary>
    public static (Texture2D sharp, Texture2D blurred) AsphaltTextures(int seed)
    {
        const int w = 64, h = 128;
        var rng = new Random(seed);
        var grain = new float[w * h];
        for (int i = 0; i < grain.Length; i++)
        {
            float n = (float)rng.NextDouble();
            // Mostly fine speckle, a few light stones and dark pits.
            grain[i] = 0.86f + 0.1f * n + (n > 0.985f ? 0.12f : 0f) - (n < 0.02f ? 0.14f : 0f);
        }
        var sharp = new Texture2D(w, h) { wrapMode = TextureWrapMode.Repeat, name = "AsphaltSharp" };
        var blurred = new Texture2D(w, h) { wrapMode = TextureWrapMode.Repeat, name = "AsphaltBlurred" };
        const int reach = 24;
        for (int x = 0; x < w; x++)
        {
            // Smear along the strip (the v direction), wrapping so the blurred texture tiles too.
            float sum = 0f;
            for (int k = -reach; k <= reach; k++) sum += grain[(((k % h) + h) % h) * w + x];
            for (int y = 0; y < h; y++)
            {
                float g = grain[y * w + x];
                byte gs = (byte)Math.Clamp(g * 255f, 0f, 255f);
                sharp.SetPixel(x, y, new Color32(gs, gs, gs, 255));
                float avg = sum / (2 * reach + 1);
                // Streaks: a light stone leaves a brighter line.
                byte gb = (byte)Math.Clamp((0.93f * avg + 0.07f * g) * 255f, 0f, 255f);
                blurred.SetPixel(x, y, new Color32(gb, gb, gb, 255));
                sum += grain[((y + reach + 1) % h) * w + x] - grain[(((y - reach) % h + h) % h) * w + x];
            }
        }
        sharp.Apply();
        blurred.Apply();
        return (sharp, blurred);
    }

    private static Texture2D GlowTexture()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { name = "LampGlow" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (0.6f + 0.4f * MathF.Exp(-r * 9f) * 2.5f);
                byte v = (byte)Math.Clamp(a * 255f, 0f, 255f);
                t.SetPixel(x, y, new Color32(255, 255, 255, v));
            }
        t.Apply();
        return t;
    }

    // ------------------------------------------------------------------ poses and helpers

    /// <summary>A camera pose at a clip time: where the camera stands and the point it looks at.</summary>
    public readonly record struct PoseKey(float time, Vector3 position, Vector3 lookAt);

    private static PoseKey Key(float t, Vector3 position, Vector3 lookAt) => new(t, position, lookAt);

    /// <summary>
    /// A clip moving the object at <paramref name="path"/> (the player's own object when empty) through the poses,
    /// smoothly: position and the look's yaw and pitch on curves whose tangents run through the neighbouring keys.
    /// </summary>
    public static AnimationClip PoseClip(string name, PoseKey[] keys, string path = "")
    {
        int n = keys.Length;
        var times = new float[n];
        var px = new float[n];
        var py = new float[n];
        var pz = new float[n];
        var yaw = new float[n];
        var pitch = new float[n];
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            times[i] = k.time;
            px[i] = k.position.X;
            py[i] = k.position.Y;
            pz[i] = k.position.Z;
            var d = Vector3.Normalize(k.lookAt - k.position);
            float y = MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg;
            // Keep each yaw within half a turn of the one before, so the turn takes the short way.
            if (i > 0)
            {
                while (y - yaw[i - 1] > 180f) y -= 360f;
                while (y - yaw[i - 1] < -180f) y += 360f;
            }
            yaw[i] = y;
            pitch[i] = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathEx.Rad2Deg;
        }
        var clip = new AnimationClip(name);
        clip.SetCurve(path, "localPosition.x", Smooth(times, px));
        clip.SetCurve(path, "localPosition.y", Smooth(times, py));
        clip.SetCurve(path, "localPosition.z", Smooth(times, pz));
        clip.SetCurve(path, "localEulerAngles.x", Smooth(times, pitch));
        clip.SetCurve(path, "localEulerAngles.y", Smooth(times, yaw));
        clip.SetCurve(path, "localEulerAngles.z", new AnimationCurve(new Keyframe(times[0], 0f, 0f, 0f), new Keyframe(times[^1], 0f, 0f, 0f)));
        return clip;
    }

    // Flat at the ends (the move eases in and out), through the neighbours' slope in between.
    private static AnimationCurve Smooth(float[] t, float[] v)
    {
        var keys = new Keyframe[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            float slope = i == 0 || i == t.Length - 1 ? 0f : (v[i + 1] - v[i - 1]) / (t[i + 1] - t[i - 1]);
            keys[i] = new Keyframe(t[i], v[i], slope, slope);
        }
        return new AnimationCurve(keys);
    }

    private static AnimationCurve SmoothStep() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    private static Camera NewCamera(Transform parent, string name, Parts parts, float fov)
    {
        var o = new SceneObject(name) { tag = Camera.MainCameraTag };
        o.transform.SetParent(parent, false);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.15f;
        cam.farClipPlane = RaceScenery.SkyRadius * 1.2f;
        cam.backgroundColor = parts.background;
        cam.cullingMask = parts.cullingMask;
        o.AddComponent<AudioListener>();
        o.AddComponent<GameCamera>();
        o.AddComponent<SceneAudioListener>();
        return cam;
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    private static void AddMesh(Transform parent, string name, Mesh mesh, Vector3 at, Color tint)
    {
        var o = Child(parent, name, at);
        o.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.gameObject.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit) { color = tint, name = name };
    }
}
