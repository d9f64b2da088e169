/*
 * Drives the race HUD through simulated keys and direct calls, and checks the clock, the gauges,
 * the popups, pausing, the layout and the countdown. Each test owns a GameWorld; LoadRace brings
 * up the desert race, and Racing goes on to hold the throttle until the race has started. Input
 * counts only once the HUD's inputActive is set, so tests that press keys wait for it unless the
 * wait is what they test. Keys describes the whole keyboard for the coming frames, so a key stays
 * down until a later call leaves it out.
 */
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Xunit;

namespace Tarvik.Tests.Game.Race;

public sealed class RaceHudTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no case shares this world
    /// with another; Dispose ends it.
    /// </summary>
    private readonly GameWorld w = new();

    public RaceHudTests() => w.World.SetScreenSize(1280, 720);

    public void Dispose() => w.Dispose();

    private void Keys(params Key[] keys)
    {
        var f = w.World.InputFrame;
        // Copied before Clear empties the set. A key that was already down is entered as held
        // only, so repeating a call with Key.W keeps the throttle on without a new press, and a
        // call without keys releases everything.
        var before = f.held.ToHashSet();
        f.Clear();
        foreach (var k in keys)
        {
            f.held.Add(k);
            if (!before.Contains(k)) f.pressed.Add(k);
        }
    }

    private RaceControl LoadRace()
    {
        Scenes.LoadAsync(RaceScenes.Desert);
        // The load is asynchronous and the controller can exist before its HUD does, so both are
        // awaited, for at most 20 steps.
        w.StepUntil(() => RaceControl.instance.IsAlive() && RaceControl.instance!.ui != null, 20);
        return RaceControl.instance!;
    }

    private static RaceUI Hud(RaceControl c) => c.ui!;

    private RaceControl Racing()
    {
        var c = LoadRace();
        w.StepUntil(() => Hud(c).inputActive, 200);
        Keys(Key.W);
        w.StepUntil(() => c.state == RaceControl.State.Started, 400);
        // The launch key is let go and one step run, so tests start with no key down and the
        // release already read.
        Keys();
        w.Step();
        return c;
    }

    [Fact]
    public void The_throttle_held_through_the_loading_screen_counts_only_once_input_is_on()
    {
        Keys(Key.W);
        var c = LoadRace();
        var car = c.player.car!;
        // The key is down the whole time, yet in each of these frames the race must not have
        // started and the car must not see the throttle.
        while (!Hud(c).inputActive)
        {
            Assert.Equal(RaceControl.State.NotStarted, c.state);
            Assert.False(car.simCar.input.throttle);
            w.Step();
        }
        w.Frames(2);

        Assert.Equal(RaceControl.State.Revving, c.state);
        Assert.True(Hud(c).startedRevving);
        Assert.True(car.simCar.input.throttle);
        Assert.True(Hud(c).countdown!.IsPlaying());
    }

    /// <summary>
    /// 5399 splits into 5 seconds and 399 milliseconds, each padded with zeros; a negative time is
    /// shown as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00.000")]
    [InlineData(7, "00.007")]
    [InlineData(5399, "05.399")]
    [InlineData(12345, "12.345")]
    [InlineData(-20, "00.000")]
    public void The_clock_shows_two_digit_seconds_and_three_digit_milliseconds(int millis, string text) =>
        Assert.Equal(text, RaceUI.TimeText(millis));

    [Fact]
    public void The_clock_stays_at_zero_until_the_racing_phase_and_then_follows_the_race_time()
    {
        var c = LoadRace();
        var ui = Hud(c);
        w.StepUntil(() => ui.inputActive, 200);
        Keys(Key.W);
        w.Frames(60);
        Assert.Equal(RaceControl.State.Revving, c.state);
        Assert.Equal("00.000", ui.timeDisplay!.text);

        w.StepUntil(() => c.state == RaceControl.State.Started, 400);
        w.Frames(30);
        Assert.NotEqual("00.000", ui.timeDisplay.text);
        Assert.Equal(RaceUI.TimeText(c.GetPlayerRaceTime()), ui.timeDisplay.text);
    }

    [Fact]
    public void Keys_press_shift_and_nitro_while_the_race_runs_and_the_banner_shows_the_grade()
    {
        var c = Racing();
        var car = c.player.car!;
        Assert.Equal(1, car.GearNum);

        Keys(Key.Space);
        // Two frames with the key down, then a release and 40 more frames, so the shift is
        // complete before the gear is read.
        w.Frames(2);
        Keys();
        w.Frames(40);
        Assert.Equal(2, car.GearNum);
        Assert.Equal("2", Hud(c).clock!.gearDisplay!.text);
        Assert.NotNull(Hud(c).clock!.shiftDisplay!.Playing);

        Assert.True(Hud(c).nitroButton!.pressable);
        Keys(Key.N);
        w.Frames(2);
        Keys();
        w.Frames(2);
        Assert.True(car.NitroOn);
        Assert.False(Hud(c).nitroButton!.pressable);
    }

    /// <summary>Where the tachometer's needle stands on its ring, in the ring's own threshold units.</summary>
    private static float Needle(RaceClock clock)
    {
        var bar = clock.shiftBar!;
        // The share of maximum revs is held between 0 and 1 and laid linearly between the two ends
        // of the ring, so revs beyond the maximum leave the needle at the end.
        return bar.baseStart + (bar.baseEnd - bar.baseStart) * Math.Clamp(clock.currentRPM / clock.maxRPM, 0f, 1f);
    }

    private static bool NeedleInGreen(RaceClock clock)
    {
        var t = clock.shiftBar!.Thresholds;
        float n = Needle(clock);
        // The lower edge belongs to the green and the upper one does not.
        return n >= t.Y && n < t.Z;
    }

    [Fact]
    public void A_daily_race_driven_by_the_ring_grades_every_shift_and_the_launch_as_the_ring_showed_and_pays_for_them()
    {
        // The lent vehicle of the first daily race, driven as a player reads the tachometer: the launch kept in the green
        // during the countdown, each shift 0.1 s after the needle entered the green while it is still there.
        Tarvik.Game.Core.Global.Init();
        var daily = Tarvik.Game.Data.GameData.instance!.raceTiers![0].dailyRaceGroup.races[0]!;
        Tarvik.Game.Sim.Race.SetNewDailyRace(daily);
        var c = LoadRace();
        var car = c.player.car!;
        var clock = Hud(c).clock!;
        var grades = new List<Car.ShiftType>();
        // Subscribed before the launch, so that the grade of the first shift is caught as well.
        car.simCar.GearShiftStartEvent += (_, grade) => grades.Add(grade);
        w.StepUntil(() => Hud(c).inputActive, 200);

        int greenFrames = 0, shiftedFrom = -1, shifts = 0;
        for (int frame = 0; c.state != RaceControl.State.Finished; frame++)
        {
            // At 60 steps a second this allows 100 seconds of race before the test gives up.
            Assert.True(frame < 6000, "the race did not finish");
            var keys = new List<Key>();
            if (c.state == RaceControl.State.Revving)
            {
                // Throttle while the needle is under the middle of the green, off above it.
                var t = clock.shiftBar!.Thresholds;
                if (Needle(clock) < (t.Y + t.Z) / 2f) keys.Add(Key.W);
            }
            else keys.Add(Key.W);
            if (c.state == RaceControl.State.Started && car.GearNum >= 1 && car.GearNum < car.MaxGear && !car.IsShifting)
            {
                // Counts frames in the green without a break; one frame outside starts the count
                // again.
                greenFrames = NeedleInGreen(clock) ? greenFrames + 1 : 0;
                // The seventh frame in a row triggers the shift, about 0.1 s after the needle came
                // in. Remembering the gear keeps it to one press per gear while the shift has yet
                // to begin.
                if (greenFrames > 6 && shiftedFrom != car.GearNum)
                {
                    keys.Add(Key.Space);
                    shiftedFrom = car.GearNum;
                    shifts++;
                }
            }
            // The key list is built anew each frame, so the shift key is released in the frame
            // after its press and can count as a fresh press in the next gear.
            Keys(keys.ToArray());
            w.Step(1f / 60f);
        }

        Assert.True(shifts >= 3);
        Assert.All(grades, g => Assert.Equal(Car.ShiftType.Perfect, g));
        var race = Tarvik.Game.Sim.Race.current!;
        Assert.True(race.playerResult!.perfectStart);
        Assert.Equal(shifts, race.playerResult.perfectShifts);
        // Bonuses of zero would make the two reward checks below pass without proving anything.
        Assert.True(daily.idealStartCashBonus > 0 && daily.idealShiftCashBonus > 0);
        Assert.Equal(daily.idealStartCashBonus, race.GetIdealStartReward().Cash);
        Assert.Equal(shifts * daily.idealShiftCashBonus, race.GetIdealShiftReward().Cash);
    }

    [Fact]
    public void In_the_top_gear_the_ring_has_no_perfect_zone_and_the_shift_button_shows_state_zero()
    {
        var c = Racing();
        var car = c.player.car!.simCar;
        // The top gear is set straight in the engine's state, with no shift taking place, so the
        // ring has to be refreshed by hand afterwards.
        car.engine.curr.gearIndex = car.MaxGear;
        var clock = Hud(c).clock!;
        clock.RefreshShiftBar();
        w.Step();

        var t = clock.shiftBar!.Thresholds;
        // The green is squeezed into a sliver of 0.0001 at the very end of the ring.
        Assert.Equal(0.9998f, t.Y, 4);
        Assert.Equal(0.9999f, t.Z, 4);
        Assert.Equal(0, Hud(c).gearUp!.currentState);
        Assert.False(c.player.car!.ShiftUp());
    }

    [Fact]
    public void After_the_tutorial_an_early_shift_shows_the_short_popup_for_two_seconds_without_stopping_time()
    {
        var c = Racing();
        var ui = Hud(c);
        // Just after the start the revs are still too low for a good shift. This has to hold, or
        // the action below would not bring up the popup.
        Assert.True(c.player.car!.CurrentPotentialShiftType is Car.ShiftType.VeryEarly or Car.ShiftType.Early);

        ui.GearUpAction();
        Assert.True(ui.TutorialPopupSGTooFastTemp!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        w.Frames(60);
        Assert.True(ui.TutorialPopupSGTooFastTemp.activeSelf);
        // This makes 126 frames since the popup appeared, a little over two seconds at 60 frames a
        // second.
        w.Frames(66);
        Assert.False(ui.TutorialPopupSGTooFastTemp.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Pause_before_the_race_may_pause_shows_the_hint_for_three_seconds_and_a_second_press_adds_nothing()
    {
        var c = LoadRace();
        var ui = Hud(c);
        w.Step();
        Assert.False(c.CanPause());

        ui.PauseAction();
        Assert.True(ui.noPause!.activeSelf);
        w.Frames(30);
        ui.PauseAction();
        // Together 185 frames, just over three seconds at 60 a second. Had the second press, at
        // frame 30, started the hint afresh, it would still be showing now.
        w.Frames(155);
        Assert.False(ui.noPause.activeSelf);
        Assert.False(ui.showingNoPause);
        Assert.False(c.isPaused);
    }

    [Fact]
    public void The_back_key_pauses_and_resumes_once_input_is_on()
    {
        var c = LoadRace();
        var ui = Hud(c);
        ui.EscapeButtonAction();
        Assert.False(c.isPaused);
        w.StepUntil(() => ui.inputActive, 200);
        // Pausing is refused while the intro runs, so the intro has to go before the back key can
        // work.
        ui.SkipIntroAction();

        ui.EscapeButtonAction();
        w.Step();
        Assert.True(c.isPaused);
        Assert.Equal(0f, Time.timeScale);
        // The HUD has its pause window, so the window shows instead of the paused hint.
        Assert.True(ui.pauseWindow!.gameObject.activeSelf);
        Assert.False(ui.pausedHint!.activeSelf);

        ui.EscapeButtonAction();
        w.Step();
        Assert.False(c.isPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ui.pauseWindow.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(2560, 1080)]
    public void At_every_aspect_the_gauges_and_buttons_stay_on_screen_and_apart(int width, int height)
    {
        w.World.SetScreenSize(width, height);
        var c = LoadRace();
        w.Frames(2);
        var hud = Hud(c).transform;
        var cam = hud.GetComponentsInChildren<Camera>(true).Single();
        string[] parts = { "Tachometer/Face", "NitroGauge/Face", "NitroGauge/Bar/Track", "Throttle", "Shift/Face", "NitroButton/Face", "Pause/Face", "Clock/Panel", "Progress/Panel" };
        var boxes = new List<(string name, float x0, float y0, float x1, float y1)>();
        foreach (var path in parts)
        {
            // Parts are found by the end of their path, inactive ones included; a renamed or
            // missing part makes First throw and so fails the test.
            var sr = hud.GetComponentsInChildren<SpriteRenderer>(true).First(r => PathOf(r.transform, hud).EndsWith(path, StringComparison.Ordinal));
            var b = sr.bounds;
            // Generated sprites carry a soft shadow margin; the faces themselves lie 10 units inside.
            boxes.Add((path, b.min.X + 10f, b.min.Y + 10f, b.max.X - 10f, b.max.Y - 10f));
        }
        var view = cam.transform.position;
        // The orthographic size is half the height of the view, and the aspect gives the width: at
        // 1024 by 768 the half width is 4/3 of it.
        float halfH = cam.orthographicSize, halfW = halfH * width / height;
        foreach (var (name, x0, y0, x1, y1) in boxes)
        {
            Assert.True(x0 >= view.X - halfW && x1 <= view.X + halfW && y0 >= view.Y - halfH && y1 <= view.Y + halfH, $"{name} leaves the view");
        }
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
        {
            var a = boxes[i];
            var b = boxes[j];
            // Two boxes are apart if they are separated along at least one axis; edges that just
            // touch are allowed.
            bool apart = a.x1 <= b.x0 || b.x1 <= a.x0 || a.y1 <= b.y0 || b.y1 <= a.y0;
            Assert.True(apart, $"{a.name} overlaps {b.name}");
        }
    }

    private static string PathOf(Transform t, Transform root)
    {
        var names = new List<string>();
        // Climbs from the part to the root and puts each name in front, so the path reads from the
        // top down and leaves out the root's own name.
        for (var x = t; x != null && x != root; x = x.parent) names.Insert(0, x.gameObject.name);
        return string.Join("/", names);
    }

    /// <summary>
    /// With five entries the last index is 4, so tiers 5, 6 and 99 all take -0.015.
    /// </summary>
    [Theory]
    [InlineData(0, -0.009f)]
    [InlineData(1, -0.009f)]
    [InlineData(3, -0.01f)]
    [InlineData(5, -0.015f)]
    [InlineData(6, -0.015f)]
    [InlineData(99, -0.015f)]
    public void A_tier_outside_the_offsets_takes_the_nearest_entry(int tier, float offset) =>
        Assert.Equal(offset, RaceClock.ShiftOffsetOf(new[] { -0.009f, -0.009f, -0.01f, -0.012f, -0.015f }, tier));

    /// <summary>
    /// An empty table has no nearest entry to fall back on, so the result must be 0 and not an
    /// index error.
    /// </summary>
    [Fact]
    public void No_offsets_at_all_give_no_offset() => Assert.Equal(0f, RaceClock.ShiftOffsetOf(Array.Empty<float>(), 2));

    [Theory]
    [InlineData(Car.ShiftType.VeryEarly, 0)]
    [InlineData(Car.ShiftType.Early, 1)]
    [InlineData(Car.ShiftType.Good, 1)]
    [InlineData(Car.ShiftType.Perfect, 2)]
    [InlineData(Car.ShiftType.Late, 3)]
    public void The_shift_button_takes_the_state_of_its_grade(Car.ShiftType grade, int state)
    {
        var b = new SceneObject("Shift").AddComponent<ShiftButton>();
        var face = new SceneObject("Face").AddComponent<SpriteRenderer>();
        b.spritesToColor.Add(face);
        b.SetShift(grade);
        Assert.Equal(state, b.currentState);
        // Setting the state must also reach the listed sprites; the red channel stands in for the
        // whole colour.
        Assert.Equal(b.stateColor[state].r, face.color.r);
    }

    [Fact]
    public void A_countdown_whose_times_have_passed_shows_one_group_a_frame_then_completes_once()
    {
        var o = new SceneObject("Countdown");
        var cd = o.AddComponent<RaceCountdown>();
        cd.display = MenuTheme.AddText(o.transform, "", TextRole.Title, System.Numerics.Vector3.Zero);
        cd.countGroups = RaceCountdown.DefaultGroups();
        int done = 0;
        // The clock passed in stands at 5000 from the first frame, past every group's time, so
        // only the rule of one group a frame spreads them out.
        cd.Play(() => done++, () => 5000);

        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            w.Step();
            shown.Add(cd.display.text);
        }
        // Extra frames after the last group, so that a second call of the completion callback
        // would be counted.
        w.Frames(3);

        Assert.Equal(new[] { "3", "2", "1", RaceCountdown.TextOf("race_go") }, shown);
        // Guards the line above: if TextOf handed back the bare key, both sides would agree and
        // the raw key would go unnoticed on screen.
        Assert.NotEqual("race_go", shown[3]);
        Assert.Equal(1, done);
        Assert.False(cd.IsPlaying());
        Assert.False(o.activeSelf);
    }
}
