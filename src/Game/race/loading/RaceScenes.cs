using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Race;

/// <summary>
/// The two drag-race scenes, built in code: the strip and its surroundings, the start and finish lines,
/// the race controller with the HUD, the two vehicle holders (player left, opponent right) and the camera.
/// </summary>
public static class RaceScenes
{
    public const string Desert = "Game_Desert";
    public const string Snow = "Game_Snow";

    /// <summary>The seed of the scenery, so that every run builds the same strip.</summary>
    public const int ScenerySeed = 7341;

    /// <summary>Where the quarter and the half mile start and end on the strip (metres along +z).</summary>
    public const float StartZ = 0f;
    public const float QuarterFinishZ = 402.336f;
    public const float HalfFinishZ = 804.672f;

    public static void Register()
    {
        Scenes.Register(Desert, static _ => Build(RaceSceneryStyle.Desert));
        Scenes.Register(Snow, static _ => Build(RaceSceneryStyle.Snow));
        RaceCameraRig.Register();
        BossOutroScene.Register();
    }

    /// <summary>Builds the scene of <paramref name="style"/> into the scene being loaded; returns its controller.</summary>
    public static RaceControl Build(RaceSceneryStyle style)
    {
        RaceScenery.ApplyLight(style);
        var p = RaceScenery.PaletteOf(style);
        var root = new SceneObject("Race");
        var fog = root.AddComponent<SceneFog>();
        fog.color = p.skyHorizon;
        fog.distance = p.fogDistance;
        fog.start = 40f;
        fog.heightFalloff = 0.006f;

        // The strip's light on the vehicles' paint: a rim of the sky's colour along their edges.
        var attributes = root.AddComponent<Garage.ShaderGlobalAttributes>();
        var rim = (Color)p.skyHorizon;
        attributes.color1 = new Color(rim.r, rim.g, rim.b, style == RaceSceneryStyle.Snow ? 0.3f : 0.22f);

        var scenery = RaceScenery.BuildEnvironment(root.transform, style, ScenerySeed);
        var (start, finish) = RaceScenery.BuildLines(root.transform, StartZ, QuarterFinishZ, style);

        var controlObj = new SceneObject("RaceControl");
        controlObj.transform.SetParent(root.transform, false);
        var control = controlObj.AddComponent<RaceControl>();
        control.ui = RaceHud.Build(root.transform, control);
        control.startLine = start.transform;
        control.finishLine = finish.transform;
        control.quarterVariant = new RaceControl.TrackVariant { worldCoordStart = StartZ, worldCoordEnd = QuarterFinishZ, distance = 0.25f };
        control.halfVariant = new RaceControl.TrackVariant { worldCoordStart = StartZ, worldCoordEnd = HalfFinishZ, distance = 0.5f };

        var strip = new SceneObject("Racers");
        strip.transform.SetParent(root.transform, false);
        control.player.car = BuildHolder(strip.transform, "PlayerCar", RaceScenery.LeftLaneX, isPlayer: true, out var followPoint);
        control.opponent.car = BuildHolder(strip.transform, "OpponentCar", RaceScenery.RightLaneX, isPlayer: false, out _);

        RaceCameraRig.Build(root.transform, style, new RaceCameraRig.Parts
        {
            control = control,
            player = control.player.car!,
            opponent = control.opponent.car!,
            playerFollowPoint = followPoint,
            startLine = start.transform,
            finishLine = finish.transform,
            scenery = scenery,
            cullingMask = ~(1 << RaceHud.HudLayer),
            background = p.skyHorizon,
        });

        return control;
    }

    // A holder with its sound, nitro sparks, contact shadow and the follow point the chase camera tracks.
    private static CarHolder BuildHolder(Transform parent, string name, float laneX, bool isPlayer, out Transform followPoint)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = new Vector3(laneX, 0f, StartZ);
        var audio = GameAudioResources.AddCarAudio(obj, withExhaust: true);
        var holder = obj.AddComponent<CarHolder>();
        holder.isPlayer = isPlayer;
        holder.carAudio = audio;

        // Nitro sparks behind the vehicle: dark until the nitro fires.
        var sparks = new SceneObject("NitroSparks");
        sparks.transform.SetParent(obj.transform, false);
        sparks.transform.localPosition = new Vector3(0f, 0.45f, -4.3f);
        sparks.transform.localRotation = MathEx.Euler(-90f, 0f, 0f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.playOnAwake = false;
        emitter.rate = 90f;
        emitter.lifetimeMin = 0.12f;
        emitter.lifetimeMax = 0.3f;
        emitter.speedMin = 6f;
        emitter.speedMax = 11f;
        emitter.sizeMin = 0.12f;
        emitter.sizeMax = 0.3f;
        emitter.spreadAngle = 9f;
        emitter.startColor = new Color(0.55f, 0.8f, 1f, 1f);
        emitter.colorOverLife = new ColorGradient((0f, new Color(1f, 1f, 1f, 1f)), (1f, new Color(0.3f, 0.5f, 1f, 0f)));
        emitter.space = ParticleSpace.Local;
        emitter.maxParticles = 120;
        sparks.AddComponent<ParticleQuads>().additive = true;
        holder.nitroParticles = emitter;

        // The holder marks the vehicle's front, so the shadow lies half a car length behind it.
        ContactShadow.Add(obj.transform, new Vector2(2.5f, 5.2f), new Vector3(0f, 0.025f, -2.2f), 0.62f);

        // The chase camera follows "FollowPoint"; it rides on a kick point that every gear change throws back a little
        // (the camera's own shift kicks move the follow point inside it).
        var kick = new SceneObject("FollowPointKick");
        kick.transform.SetParent(obj.transform, false);
        kick.transform.localPosition = new Vector3(0f, 0.9f, -2f);
        var mover = obj.AddComponent<CarFollowPointMover>();
        mover.car = holder;
        mover.point = kick.transform;
        // Eased in quickly enough that the kick reads and the point is home again before the next shift.
        mover.shiftSpeed = 8f;
        mover.shiftAmplitude = 0.6f;
        var point = new SceneObject("FollowPoint");
        point.transform.SetParent(kick.transform, false);
        followPoint = point.transform;
        return holder;
    }
}
