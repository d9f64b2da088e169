/*
 * Exercises the race cameras from the intro shots through the glide and the chase to the end
 * cameras, plus the movers that act beside them. Some tests build a small rig by hand, so that
 * times and poses can be checked closely; others load a whole race through RaceScene and steer it
 * by its controller. The end-camera tests share one path: Racing brings the race to its started
 * state and holds the simulation, Stand places the cars short of the line, a few frames let the
 * controller react, and Shown reads which camera won. Time.timeScale is global, so the slow-motion
 * tests set and read it directly.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Xunit;

namespace Tarvik.Tests.Game.Race;

public sealed class RaceCameraTests
{
    // ------------------------------------------------------------------ chase framing

    // A chase rig whose clip puts the child "Pose" at x = clip time, so the pose shows where the clip was scrubbed.
    private static (RaceCamera cam, Transform pose, Transform player, Transform opponent) ChaseRig()
    {
        var root = new SceneObject("Chase");
        var pose = new SceneObject("Pose");
        pose.transform.SetParent(root.transform, false);
        var clips = root.AddComponent<ClipPlayer>();
        var clip = new AnimationClip("Chase");
        // Both keys have a slope of 1, which makes the curve a straight line: at clip time 1.5 the
        // child stands at x = 1.5.
        clip.SetCurve("Pose", "localPosition.x", new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(2f, 2f, 1f, 1f)));
        clips.AddClip(clip, "Chase");
        var player = new SceneObject("Player").transform;
        var opponent = new SceneObject("Opponent").transform;
        var cam = root.AddComponent<RaceCamera>();
        cam.anim = clips;
        cam.clipName = "Chase";
        // The gap bounds pair with the three clip times below: -14 belongs to time 0, a gap of 0
        // to time 1 and 14 to time 2.
        cam.minDistance = -14f;
        cam.maxDistance = 14f;
        cam.timeMin = 0f;
        cam.timeMid = 1f;
        cam.timeEnd = 2f;
        cam.speed = 4f;
        cam.player = player;
        cam.opponent = opponent;
        return (cam, pose.transform, player, opponent);
    }

    /// <summary>
    /// Each side of level is scaled by its own bound. A gap of 7 is half of 14, so the clip stands
    /// halfway from 1 to 2, at 1.5; a gap of -3.5 is a quarter of the way down from 1 to 0, at
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]        // level: the clip's middle
    [InlineData(14f, 2f)]       // the player the full bound ahead
    [InlineData(40f, 2f)]       // further ahead changes nothing
    [InlineData(7f, 1.5f)]
    [InlineData(-14f, 0f)]      // the full bound behind
    [InlineData(-50f, 0f)]
    [InlineData(-3.5f, 0.75f)]
    public void Once_settled_the_chase_camera_frames_the_gap_between_the_racers(float gap, float clipTime)
    {
        using var game = new GameWorld();
        var (cam, pose, player, opponent) = ChaseRig();
        player.position = new Vector3(-1.9f, 0f, 100f + gap);
        opponent.position = new Vector3(1.9f, 0f, 100f);
        // The camera eases towards its framing, so the pose is read only after 400 frames and then
        // compared to two decimals.
        game.Frames(400);
        Assert.Equal(clipTime, pose.localPosition.X, 2);
        // The clip times run from 0 to 2, so progress is half the clip time: level racers give
        // 0.5.
        Assert.Equal(clipTime / 2f, cam.currentProgress, 2);
    }

    [Fact]
    public void Racing_alone_the_chase_camera_frames_the_player_as_level()
    {
        using var game = new GameWorld();
        var (_, pose, player, opponent) = ChaseRig();
        player.position = new Vector3(0f, 0f, 300f);
        // The inactive opponent still stands at z = 0, 300 behind the player. If it were counted,
        // the gap would pass the bound and the clip would end at 2 instead of 1.
        opponent.gameObject.SetActive(false);
        game.Frames(400);
        Assert.Equal(1f, pose.localPosition.X, 2);
    }

    // ------------------------------------------------------------------ intro and glide

    [Fact]
    public void Skipping_before_the_second_shot_shows_the_last_shot_at_once_and_ends_the_intro_once()
    {
        using var s = new RaceScene();
        // Skipping is tested from within the first shot, so the test first runs 70 frames and
        // confirms below that this shot is showing and pausing is still refused.
        s.game.Frames(70);
        var cams = s.Control.cameraControl!;
        var shots = cams.introCameras;
        Assert.True(shots[0].cameraRoot!.activeSelf);
        Assert.False(s.Control.CanPause());

        s.Control.SkipIntroCameras();
        Assert.True(shots[^1].cameraRoot!.activeSelf);
        Assert.All(shots[..^1], x => Assert.False(x.cameraRoot!.activeSelf));
        Assert.True(s.Control.CanPause());
        Assert.True(cams.lightObject!.activeSelf);

        // Nothing ends the intro again: neither the dropped shot timers nor a second skip.
        s.Control.pausable = false;
        // With the flag cleared by hand, ending the intro a second time would show as pausable
        // turning true again. The 900 frames give a shot timer that was left running room to fire.
        s.Control.SkipIntroCameras();
        s.game.Frames(900);
        Assert.False(s.Control.pausable);
        Assert.True(shots[^1].cameraRoot!.activeSelf);
        Assert.All(shots[..^1], x => Assert.False(x.cameraRoot!.activeSelf));
    }

    [Fact]
    public void The_countdown_pushes_the_last_shot_in_through_its_animator()
    {
        using var s = new RaceScene();
        s.game.Frames(70);
        s.Control.SkipIntroCameras();
        var cam = s.Control.cameraControl!.introCameras[^1].camera!;
        // Taken after the skip, because that is what puts the last shot on screen; the push-in is
        // measured from here and must carry the camera more than 1 forward along z.
        var before = cam.transform.position;
        s.Control.CountdownStarted();
        s.game.Frames(120);
        Assert.True(cam.transform.position.Z > before.Z + 1f);
    }

    [Fact]
    public void A_launch_during_the_intro_ends_it_and_no_later_shot_cuts_in()
    {
        using var s = new RaceScene();
        s.game.Frames(70);
        s.Start();
        s.game.StepUntil(() => s.Control.cameraControl!.standardCamera!.IsActive(), 600);
        Assert.True(s.Control.CanPause());
        s.game.Frames(900);
        // By now the director may have moved on from the standard chase camera to the close one,
        // so either counts; what matters is that no intro shot has come back.
        Assert.True(s.Control.cameraControl!.standardCamera!.IsActive() || s.Control.cameraControl.standardCloseCamera!.IsActive());
        Assert.All(s.Control.cameraControl.introCameras, x => Assert.False(x.cameraRoot!.activeSelf));
    }

    // A director with one intro shot (the last) and a chase camera standing elsewhere.
    private static (RaceCameraControl director, Camera intro, RaceCamera chase) Director()
    {
        var obj = new SceneObject("Director");
        var director = obj.AddComponent<RaceCameraControl>();
        var introObj = new SceneObject("Intro");
        introObj.transform.SetPositionAndRotation(new Vector3(0f, 1.5f, -10f), Quaternion.Identity);
        var intro = introObj.AddComponent<Camera>();
        intro.fieldOfView = 40f;
        intro.depth = -1f;
        // The shot starts inactive, so finding it active later proves that PlayCameras switched it
        // on.
        introObj.SetActive(false);
        var chaseObj = new SceneObject("Chase");
        var camObj = new SceneObject("Cam");
        camObj.transform.SetParent(chaseObj.transform, false);
        camObj.transform.SetPositionAndRotation(new Vector3(-3f, 1.4f, 20f), MathEx.Euler(5f, 30f, 0f));
        var chase = chaseObj.AddComponent<RaceCamera>();
        chase.cam = camObj.AddComponent<Camera>();
        chase.fov = 56f;
        // A random change of the field of view would spoil the exact comparison with 56 at the end
        // of the glide.
        chase.randomFOVChange.enabled = false;
        // The chase camera starts switched off, so its IsActive can serve as the signal that the
        // glide has handed over.
        chase.cam.enabled = false;
        director.introCameras = new[] { new RaceCameraControl.CameraWithTime { camera = intro, time = 0f } };
        director.standardCamera = chase;
        // The delay and the glide time are both scaled by startChaseMultiplier: at 0.55 the wait
        // takes 0.55 s and the glide 1.1 s.
        director.mainCamChaseDelay = 1f;
        director.mainCamChaseTime = 2f;
        return (director, intro, chase);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.55f)]
    public void The_glide_waits_and_lasts_by_the_chase_multiplier_and_ends_at_the_chase_pose(float multiplier)
    {
        using var game = new GameWorld();
        // A fixed step of 0.01 s turns frame counts into seconds, and the tolerance of 0.02 s used
        // below is two frames either way.
        const float dt = 1f / 100f;
        var (director, intro, chase) = Director();
        director.startChaseMultiplier = multiplier;
        director.PlayCameras();
        game.Step(dt);
        Assert.True(intro.gameObject.activeSelf);

        director.StartChasingMainCam();
        // The CameraLerper is added to the director only when the wait is over, so its appearance
        // marks the end of the delay and the start of the glide.
        int waited = Count(game, () => director.GetComponent<CameraLerper>() != null, dt);
        Assert.InRange(waited * dt, 1f * multiplier - 0.02f, 1f * multiplier + 0.02f);
        var lerper = director.GetComponent<CameraLerper>()!;
        // A separate camera carries the picture during the glide. It is kept here because the test
        // still has to look at it after it has been switched off and destroyed.
        var temp = lerper.newCam!;
        Assert.True(temp.enabled);
        Assert.False(intro.gameObject.activeSelf);

        int glided = Count(game, chase.IsActive, dt);
        Assert.InRange(glided * dt, 2f * multiplier - 0.02f, 2f * multiplier + 0.02f);
        // The glide moves the intro object itself, so its transform must end exactly on the chase
        // pose. The rotation is compared by dot product, which allows a little rounding.
        Assert.Equal(chase.cam!.transform.position, intro.transform.position);
        Assert.True(Quaternion.Dot(chase.cam.transform.rotation, intro.transform.rotation) > 0.99999f);
        Assert.Equal(56f, temp.fieldOfView);
        // In the frame of the handover the temporary camera is already off but still alive; it is
        // gone only after the next step, so these checks must come before that step.
        Assert.True(temp.IsAlive());
        Assert.False(temp.enabled);

        game.Step(dt);
        Assert.False(temp.IsAlive());
        Assert.False(lerper.enabled);
        Assert.True(chase.IsActive());
        Assert.True(director.chaseLive);
    }

    /// <summary>
    /// Steps first and tests afterwards, so the result is the number of frames the condition took,
    /// at least 1. A condition that never holds fails the test after 1000 frames instead of hanging
    /// it.
    /// </summary>
    private static int Count(GameWorld game, Func<bool> condition, float dt)
    {
        for (int i = 1; i <= 1000; i++)
        {
            game.Step(dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException("condition not met within 1000 frames");
    }

    // ------------------------------------------------------------------ end cameras

    public enum EndShot
    {
        /// <summary>
        /// Neither end camera is active.
        /// </summary>
        None,
        /// <summary>
        /// The director's endCamera, the one that comes with slow motion.
        /// </summary>
        Close,
        /// <summary>
        /// The director's altEndCamera, which leaves the time scale at 1.
        /// </summary>
        Clear,
    }

    // The race under way with its simulation held, so the test can stand both racers where it likes.
    private static RaceControl Racing(RaceScene s)
    {
        // The order matters: the intro is skipped before the launch, and the simulation is held
        // only once the state is Started, since a held simulation could not be relied on to get
        // there.
        s.game.Frames(70);
        s.Control.SkipIntroCameras();
        s.Start();
        s.game.StepUntil(() => s.Control.state == RaceControl.State.Started, 600);
        s.Control.autoracePaused = true;
        return s.Control;
    }

    private static void Stand(RaceControl c, float playerLeft, float opponentLeft)
    {
        // Both arguments are distances still to go, so a smaller number is further ahead: 20 puts
        // a car 20 short of the target distance. Index 0 is the player and index 1 the opponent.
        FInt target = c.simRace.targetDistance;
        c.simRace.cars[0].position = target - FInt.Create(playerLeft);
        c.simRace.cars[1].position = target - FInt.Create(opponentLeft);
    }

    /// <summary>
    /// The close camera is asked first, so it would be the one reported if both were active.
    /// </summary>
    private static EndShot Shown(RaceCameraControl cams) =>
        cams.endCamera!.IsActive() ? EndShot.Close : cams.altEndCamera!.IsActive() ? EndShot.Clear : EndShot.None;

    /// <summary>
    /// The first two rows differ only in the rival's distance: a gap of 2 gives the close camera
    /// and a gap of 40 the clear one. In the third the player has 60 to go, so no end camera comes
    /// although the rival has only 26.
    /// </summary>
    [Theory]
    [InlineData(20f, 22f, false, EndShot.Close)]     // within the end distance, 2 m apart
    [InlineData(20f, 60f, false, EndShot.Clear)]     // well clear of the rival
    [InlineData(60f, 26f, false, EndShot.None)]      // the rival near the line, the player far off
    [InlineData(20f, 22f, true, EndShot.Clear)]      // the scene skips the close-finish camera
    public void The_controller_chooses_the_end_camera_by_the_gap_near_the_line(float playerLeft, float opponentLeft, bool ignoreClose, EndShot expected)
    {
        using var s = new RaceScene();
        var c = Racing(s);
        c.ignoreCloseEndCam = ignoreClose;
        Stand(c, playerLeft, opponentLeft);
        s.game.Frames(3);
        var cams = c.cameraControl!;
        Assert.Equal(expected, Shown(cams));
        Assert.Equal(expected != EndShot.None, c.switchedToEndCam);
        // Only the close camera slows time; the clear camera and no end camera at all must both
        // leave the scale at 1.
        Assert.Equal(expected == EndShot.Close ? RaceCameraControl.EndTimeScale : 1f, Time.timeScale, 4);
        if (expected != EndShot.None)
        {
            Assert.False(cams.standardCamera!.IsActive());
            Assert.False(cams.standardCloseCamera!.IsActive());
            Assert.False(c.CanPause());
        }
    }

    // The frames after an end camera cuts in are slow (its view is new to the renderer): its flash still fades over
    // frames instead of passing within the first one, which then showed a screen all white and nothing of the flash.
    [Theory]
    [InlineData(20f, 22f)]   // the close finish
    [InlineData(20f, 60f)]   // the clear one
    public void The_end_cameras_flash_fades_over_frames_when_the_frames_after_the_cut_are_slow(float playerLeft, float opponentLeft)
    {
        using var s = new RaceScene();
        var c = Racing(s);
        var ui = c.ui!;
        Stand(c, playerLeft, opponentLeft);
        var alphas = new List<float>();
        // Until the first reading the loop keeps waiting for the overlay; after that it ends with
        // the first frame in which the overlay is off. The limit of 40 steps stops it if the flash
        // never comes or never ends.
        for (int i = 0; i < 40 && (alphas.Count == 0 || ui.overlay!.activeSelf); i++)
        {
            // Each step stands for a slow frame of 0.3 s. A fade that took the whole frame time at
            // once would be over in a few readings, short of the eight required below.
            s.game.Step(0.3f);
            if (ui.overlay!.activeSelf) alphas.Add(ui.overlayMat!.color.a);
        }
        Assert.True(c.switchedToEndCam);
        Assert.True(alphas.Count >= 8, "the flash showed in " + alphas.Count + " frames: " + string.Join(", ", alphas));
        Assert.True(alphas.Count(a => a > 0.95f) <= 3, string.Join(", ", alphas));
        // Strictly falling: a flash that started over or stood still for a frame would fail here.
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] < alphas[i - 1]);
        Assert.False(ui.overlay!.activeSelf);
    }

    [Fact]
    public void Once_the_close_check_has_passed_the_player_gets_the_clear_camera_even_when_the_gap_closes()
    {
        using var s = new RaceScene();
        var c = Racing(s);
        // The rival is near the line while the player is still 60 away, which shows no end camera
        // but uses up the close check. The second placing has a gap of only 2, which would
        // otherwise give the close camera.
        Stand(c, 60f, 26f);
        s.game.Frames(2);
        Stand(c, 22f, 20f);
        s.game.Frames(2);
        Assert.Equal(EndShot.Clear, Shown(c.cameraControl!));
    }

    [Fact]
    public void Racing_alone_the_player_gets_the_clear_camera_filming_the_player()
    {
        using var game = new GameWorld();
        Global.Init();
        var asset = new DebugRaceAsset();
        var data = asset.CreateRaceData(1);
        // A race without an opponent needs its own data, and SetDebug must receive it before the
        // scene loads, because the scene builds its race from it. The steps from there on do by
        // hand what Racing does for a normal race.
        data.opponent = null;
        Tarvik.Game.Sim.Race.SetDebug(data, asset.playerCarParams.Clone());
        Scenes.Load(RaceScenes.Desert);
        game.Step();
        var c = RaceControl.instance!;
        game.Frames(70);
        c.SkipIntroCameras();
        c.player.car!.SetThrottle(true);
        c.StartRace();
        game.StepUntil(() => c.state == RaceControl.State.Started, 600);
        c.autoracePaused = true;
        c.simRace.cars[0].position = c.simRace.targetDistance - FInt.Create(20f);
        game.Frames(3);
        var cams = c.cameraControl!;
        Assert.Equal(EndShot.Clear, Shown(cams));
        // With no rival to film, the clear camera must follow the player's own car.
        Assert.Same(c.player.car.transform, cams.altEndCamera!.target);
    }

    [Fact]
    public void Without_an_alternative_end_camera_the_chase_camera_leaves_an_ending_camera_where_it_stood()
    {
        using var s = new RaceScene();
        var c = Racing(s);
        var cams = c.cameraControl!;
        s.game.StepUntil(cams.standardCamera!.IsActive, 600);
        cams.altEndCamera = null;
        // Remembered before the cars are moved, because the ending camera must appear exactly
        // where the chase camera stood when it gave way.
        var at = cams.standardCamera.cam!.transform.position;
        Stand(c, 20f, 60f);
        // A single step is enough for the switch and leaves nothing time to move the new camera
        // before its position is compared.
        s.game.Step();
        var ending = SceneObject.Find("EndingCamera");
        Assert.NotNull(ending);
        var cam = ending!.GetComponent<Camera>()!;
        Assert.True(cam.enabled);
        Assert.False(cams.standardCamera.IsActive());
        Assert.Equal(at, ending.transform.position);
        Assert.Equal(cams.standardCamera.endFlashTime, ending.GetComponent<FlashOnEnable>()!.time);
        Assert.True(ending.GetComponent<AudioListener>()!.enabled);
    }

    // The close-finish camera holds its slow motion, but a popup that freezes the game stays frozen.
    [Theory]
    [InlineData("restart popup after a lost tutorial race")]
    [InlineData("tutorial popup while racing")]
    public void A_freeze_over_the_close_finish_camera_stays_frozen(string freeze)
    {
        using var s = new RaceScene();
        var c = Racing(s);
        Stand(c, 20f, 21f);
        s.game.Frames(3);
        // Confirms that the slow motion is really being held first; without it, the freeze below
        // would have nothing to contend with.
        Assert.Equal(RaceCameraControl.EndTimeScale, Time.timeScale, 4);

        if (freeze.StartsWith("restart", StringComparison.Ordinal))
        {
            // The restart popup depends on tutorial progress, so these two steps are marked done.
            // The player's 15000 against the rival's 14000 then makes it a lost race.
            TutorialManager.StepDone(TutorialStep.WindowName);
            TutorialManager.StepDone(TutorialStep.FirstRace);
            var ui = c.ui!;
            ui.TutorialPopupRestart_2 = new SceneObject("Restart2");
            ui.TutorialPopupRestart_3 = new SceneObject("Restart3");
            c.player.finished = c.opponent.finished = true;
            c.player.time = 15000;
            c.opponent.time = 14000;
            c.RaceFinished();
        }
        else
        {
            // The popup stops time as it shows (the race itself runs on underneath).
            Time.timeScale = 0f;
        }
        // The end camera is active throughout these 60 frames, so a camera that wrote its slow
        // motion regardless of the freeze would lift the scale above 0.
        s.game.Frames(60);
        Assert.Equal(0f, Time.timeScale);

        // Only this case resumes, because its race is still on; in the other one RaceFinished has
        // already been called.
        if (freeze.StartsWith("tutorial", StringComparison.Ordinal))
        {
            // The popup's button lets time run again: the slow motion comes back while the race is on.
            Time.timeScale = 1f;
            s.game.Step();
            Assert.Equal(RaceCameraControl.EndTimeScale, Time.timeScale, 4);
        }
    }

    [Fact]
    public void After_the_finish_the_end_camera_no_longer_holds_the_time_scale()
    {
        using var s = new RaceScene();
        var c = Racing(s);
        Stand(c, 20f, 21f);
        s.game.Frames(3);
        c.player.finished = c.opponent.finished = true;
        c.player.time = 14000;
        c.opponent.time = 14100;
        c.RaceFinished();
        // Set by hand after the finish: if the camera still held its slow motion, it would pull
        // the scale down again within the ten frames that follow.
        Time.timeScale = 1f;
        s.game.Frames(10);
        Assert.Equal(1f, Time.timeScale);
    }
}

/// <summary>
/// Tests the hand-held camera noise and the swap of the road texture, the latter both on its own
/// and driven by the race controller.
/// </summary>
public sealed class CameraMoverTests
{
    [Theory]
    [InlineData(SteadyCam.NoiseType.None, false, false)]
    [InlineData(SteadyCam.NoiseType.Position, true, false)]
    [InlineData(SteadyCam.NoiseType.Rotation, false, true)]
    [InlineData(SteadyCam.NoiseType.Dual, true, true)]
    public void Hand_held_noise_moves_and_turns_as_its_type_says(SteadyCam.NoiseType type, bool moves, bool turns)
    {
        using var game = new GameWorld();
        var o = new SceneObject("Cam");
        o.transform.localPosition = new Vector3(1f, 2f, 3f);
        o.transform.localRotation = MathEx.Euler(10f, 20f, 0f);
        var start = (o.transform.localPosition, o.transform.localRotation);
        var steady = o.AddComponent<SteadyCam>();
        steady.type = type;
        steady.positionShakeSpeed = steady.rotationShakeSpeed = 300f;
        // Both flags stay set once a single frame has shown a change, because noise can pass
        // through its starting pose again and the last frame alone would prove little.
        bool moved = false, turned = false;
        for (int i = 0; i < 120; i++)
        {
            game.Step();
            moved |= Vector3.Distance(o.transform.localPosition, start.localPosition) > 0.001f;
            turned |= Quaternion.Dot(o.transform.localRotation, start.localRotation) < 0.99999f;
            // Checked in every frame and for every type: the noise has to stay within 0.2 of the
            // start and may not drift away.
            Assert.True(Vector3.Distance(o.transform.localPosition, start.localPosition) < 0.2f);
        }
        Assert.Equal(moves, moved);
        Assert.Equal(turns, turned);

        // Switched off, it leaves the camera where it last put it.
        steady.enabled = false;
        var held = o.transform.localPosition;
        game.Frames(10);
        Assert.Equal(held, o.transform.localPosition);
    }

    [Fact]
    public void The_road_starts_sharp_and_stays_blurred_once_swapped()
    {
        using var game = new GameWorld();
        var (sharp, blurred) = RaceCameraRig.AsphaltTextures(3);
        // The material starts on the blurred texture on purpose, so that finding the sharp one
        // after a step proves the swapper set it.
        var mat = new Material(BuiltinShaders.Lit) { mainTexture = blurred };
        var swapper = new SceneObject("Road").AddComponent<RoadTextureSwapper>();
        swapper.groups = new[] { new TextureSwapGroup { mat = mat, normalTexture = sharp, blurredTexture = blurred } };
        game.Step();
        Assert.Same(sharp, mat.mainTexture);
        swapper.SwapTexture();
        // The second call shows that swapping is not a toggle: the road must stay blurred.
        swapper.SwapTexture();
        game.Frames(5);
        Assert.True(swapper.swapped);
        Assert.Same(blurred, mat.mainTexture);
    }

    [Fact]
    public void The_controller_blurs_the_road_once_the_player_passes_20()
    {
        using var s = new RaceScene();
        var c = s.Control;
        Assert.False(c.roadTextureSwapper!.swapped);
        s.game.Frames(70);
        s.Start();
        s.game.StepUntil(() => c.player.car!.Speed > 20f, 1200);
        // The wait ends as soon as the speed passes 20, so the controller gets one more frame to
        // notice it.
        s.game.Step();
        Assert.True(c.roadTextureSwapper.swapped);
    }
}
