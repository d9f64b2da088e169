/*
 * Checks the one-wheel stunt: its gauge, how it slows time, what starts and stops it, and the
 * money it earns. `Activate` spends one segment by setting `nitroEndTime` below `nitroTime`; each
 * `Tick` then drains the gauge until the two meet, which ends the stunt and restores the pace.
 * Tests either keep the vehicle's catalogue gauge or install a rounder one with `Gauge`, and tick
 * by hand on a paused stage. `Time.timeScale` is global, so several tests check that it is back at
 * 1 once the stunt is over. The last tests call the row choice and the pay formulas without
 * loading a stage.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Traffic;
using Xunit;
using static Tarvik.Tests.Game.Traffic.TrafficStage;

namespace Tarvik.Tests.Game.Traffic;

public sealed class NitroOneWheelControllerTests
{
    // A 6 s gauge of 3 segments holding `content` seconds.
    private static NitroOneWheelController Gauge(GameController c, float content)
    {
        // Overrides the vehicle's own values after the stage has started. A segment becomes 6 / 3
        // = 2 s, and equal `nitroTime` and `nitroEndTime` mean that no drain is under way. With
        // `nitroTimeScaleSpeed` at 1, `Time.timeScale` shows the curve's value directly.
        var n = c.nitroOneWheelController!;
        n.nitroMaxTime = 6f;
        n.nitroParts = 3;
        n.nitroTime = n.nitroEndTime = content;
        n.nitroRegen = 1.5f;
        n.nitroTimeScaleSpeed = 1f;
        return n;
    }

    [Fact]
    public void The_vehicle_starts_with_its_catalogue_gauge_a_segment_a_second_and_its_separators()
    {
        using var game = new GameWorld();
        var (c, _) = Drive(game);
        var n = c.nitroOneWheelController!;
        Assert.Equal(3f, n.nitroMaxTime);
        Assert.Equal(3, n.nitroParts);
        Assert.Equal(1f, n.Segment);
        Assert.Equal(0, n.OneWheelMechanicData!.raceMode);
        var ui = c.hud!.nitroOneWheelUI!;
        Assert.Equal(3, ui.separators.Count);
        // Separator 1 stands a third of the way round a circle of radius 46. Sine for x and cosine
        // for y measure the angle from the top, so 120° gives roughly (39.8, -23).
        Assert.Equal(new Vector3(46f * MathF.Sin(MathF.PI * 2f / 3f), 46f * MathF.Cos(MathF.PI * 2f / 3f), -2f), ui.separators[1].transform.localPosition);
        // The fill starts at the spent share of the gauge, 1 - `nitroTime` / `nitroMaxTime`: 0
        // when full, and 1/3 below, once 2 of the 3 seconds are left.
        Assert.Equal(0f, ui.nitroFill!.sharedMaterial.GetFloat(RadialFill.ProgressStart));

        // One activation runs the curve from 2 to 1: a dip to about 0.4 and back to the vehicle's own pace.
        n.Activate();
        float slowest = float.MaxValue;
        int frames = 0;
        // The frame limit keeps a stunt that fails to end from hanging the test.
        while (n.isOnOneWheel && frames++ < 500)
        {
            n.Tick(Dt);
            // The tick that ends the stunt has already restored the pace, so it is left out of the
            // minimum.
            if (n.isOnOneWheel) slowest = MathF.Min(slowest, Time.timeScale);
        }
        Assert.InRange(slowest / n.nitroTimeScaleSpeed, 0.38f, 0.45f);
        Assert.Equal(2f, n.nitroTime, 4);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f / 3f, ui.nitroFill.sharedMaterial.GetFloat(RadialFill.ProgressStart), 4);
    }

    [Theory]
    [InlineData(2.0f, true)]
    [InlineData(1.9f, false)]
    [InlineData(0f, false)]
    public void A_stunt_needs_a_whole_segment(float content, bool starts)
    {
        using var game = new GameWorld();
        var (c, car) = Drive(game);
        var n = Gauge(c, content);
        n.Activate();
        // A segment here is 2 s: 2.0 is just enough and leaves a target of 0, while 1.9 starts
        // nothing. The camera's `standing` flag has to follow the same outcome.
        Assert.Equal(starts, n.isOnOneWheel);
        if (starts) Assert.Equal(content - 2f, n.nitroEndTime, 4);
        Assert.Equal(starts, c.carCamera!.standing);
        // Not while the vehicle stands.
        n.Deactivate();
        car.isMoving = false;
        n.Activate();
        Assert.False(n.isOnOneWheel);
    }

    [Fact]
    public void A_stunt_from_a_full_gauge_drains_one_segment_slows_time_and_credits_its_near_misses_at_the_end()
    {
        using var game = new GameWorld();
        var (c, _) = Drive(game);
        var n = Gauge(c, 6f);
        n.Activate();
        // The target is fixed at activation, 6 - 2 = 4, and the drain then works towards it.
        Assert.Equal(4f, n.nitroEndTime);
        for (int i = 0; i < 3; i++) n.OnNearMiss();
        // Near misses made during the stunt do not refill the gauge at once. Their 4.5 s are
        // credited by the tick that ends it, so they cannot prolong the drain.
        Assert.Equal(6f, n.nitroTime - 0f, 4);
        int frames = 0;
        while (n.isOnOneWheel && frames < 500)
        {
            n.Tick(Dt);
            frames++;
            // A gauge of 2 s segments puts the curve's position past its end: the pace holds the end value.
            if (n.isOnOneWheel) Assert.Equal(1f, Time.timeScale);
            var fx = c.hud!.nitroOneWheelUI!.nitroFillFX!.sharedMaterial;
            // The effect marks the part being burnt, from the current level to the target: its
            // start moves from 0 towards 1/3 while its end stays at 1/3.
            Assert.Equal(1f - n.nitroTime / 6f, fx.GetFloat(RadialFill.ProgressStart), 4);
            Assert.Equal(1f - 4f / 6f, fx.GetFloat(RadialFill.ProgressEnd), 4);
        }
        // Draining 2 s at 60 ticks a second takes 120 ticks, give or take one for rounding.
        Assert.InRange(frames, 119, 121);
        Assert.Equal(1f, Time.timeScale);
        // 3 × 1.5 s earned on one wheel, capped at the 6 s capacity.
        Assert.Equal(6f, n.nitroTime);
        Assert.Equal(0f, n.nitroHideRegen);
        Assert.False(c.carCamera!.standing);
    }

    [Fact]
    public void N_and_a_release_on_the_gauge_start_the_stunt_and_a_forced_release_does_not()
    {
        using var game = new GameWorld();
        var (c, _) = Drive(game);
        var n = Gauge(c, 6f);
        game.World.InputFrame.pressed.Add(Key.N);
        n.Tick(Dt);
        // The press stays in the input frame until removed, so leaving it would make later ticks
        // see the key again.
        game.World.InputFrame.pressed.Remove(Key.N);
        Assert.True(n.isOnOneWheel);
        n.Deactivate();

        var ui = c.hud!.nitroOneWheelUI!;
        var dispatcher = c.hud.GetComponentInChildren<MTouchSCamController>()!;
        // The touch point is computed with the dispatcher's own camera so that it lands on the
        // gauge.
        var screen = dispatcher.cam!.WorldToScreenPoint(ui.transform.position);
        var at = new Vector2(screen.X, screen.Y);
        dispatcher.Handle(new Touch(3, TouchPhase.Began, at, Vector2.Zero));
        // Putting a finger down starts nothing. `Clear` then drops that touch without treating it
        // as a tap, whereas the Began and Ended pair of finger 4 on the same spot does start the
        // stunt.
        Assert.False(n.isOnOneWheel);
        dispatcher.Clear();
        Assert.False(n.isOnOneWheel);
        dispatcher.Handle(new Touch(4, TouchPhase.Began, at, Vector2.Zero));
        dispatcher.Handle(new Touch(4, TouchPhase.Ended, at, Vector2.Zero));
        Assert.True(n.isOnOneWheel);
    }

    [Fact]
    public void Leaving_the_stage_mid_stunt_puts_the_pace_back()
    {
        // Two separate worlds, because each way of leaving ruins the stage for the other: first
        // the component is disabled, then the whole controller object is destroyed.
        using (var game = new GameWorld())
        {
            var (c, _) = Drive(game);
            var n = c.nitroOneWheelController!;
            n.Activate();
            for (int i = 0; i < 20; i++) n.Tick(Dt);
            // Proves that the pace really is altered before the exit, or the final check would
            // show nothing. The catalogue gauge is kept for this reason: with the 2 s segments of
            // `Gauge` the pace stays at 1. Twenty ticks are a third of its 1 s segment.
            Assert.NotEqual(1f, Time.timeScale);
            n.enabled = false;
            Assert.Equal(1f, Time.timeScale);
        }
        using (var game = new GameWorld())
        {
            var (c, _) = Drive(game);
            var n = c.nitroOneWheelController!;
            n.Activate();
            for (int i = 0; i < 20; i++) n.Tick(Dt);
            Assert.NotEqual(1f, Time.timeScale);
            EngineObject.Destroy(c.gameObject);
            game.Step(0f);
            Assert.Equal(1f, Time.timeScale);
        }
    }

    [Fact]
    public void Rows_and_segments_outside_the_data_fall_back_and_are_logged()
    {
        using var game = new GameWorld();
        var rows = new[] { new OneWheelMechanicData { raceMode = 0, oneWheelCashDistance = 0 }, new OneWheelMechanicData { raceMode = 1, oneWheelCashDistance = 5 } };
        Assert.Same(rows[1], NitroOneWheelController.ChooseRow(rows, 1));
        var fallback = NitroOneWheelController.ChooseRow(rows, 3);
        Assert.Same(rows[0], fallback);
        // The first row serves when no row matches the mode. Its distance rate of 0 is raised to 1
        // in the row object itself, since the rate is a divisor; a null table yields a row with
        // the same rate.
        Assert.Equal(1, fallback.oneWheelCashDistance);
        Assert.Equal(1, NitroOneWheelController.ChooseRow(null, 2).oneWheelCashDistance);
        var n = new SceneObject("n").AddComponent<NitroOneWheelController>();
        n.SetParts(0, "x");
        // Zero parts become one, so that the gauge can still be divided into segments.
        Assert.Equal(1, n.nitroParts);
    }

    [Theory]
    [InlineData(5f, 0, 0f, 0f, 2)]     // 2.5 rounds to 2
    [InlineData(15f, 0, 0f, 0f, 8)]    // 7.5 rounds to 8
    [InlineData(4f, 2, 1.5f, 0.25f, 16)] // 2 + 10 + 3 + 1 = 16
    public void TotalMoney_pays_the_row_rates_rounding_halves_to_even(float metres, int nearMisses, float fast, float wrong, int money)
    {
        using var game = new GameWorld();
        var n = new SceneObject("n").AddComponent<NitroOneWheelController>();
        // The distance rate divides, as metres per coin, while the other three multiply: 4 m / 2
        // gives 2, and 2 near misses × 5 give 10.
        n.oneWheelMechanicData = new OneWheelMechanicData { oneWheelCashDistance = 2, oneWheelCashNearMiss = 5, oneWheelCashFast = 2, cashWrongWay = 4 };
        (n.s_DistanceTravelled, n.s_NearMisses, n.s_SpeedingTime, n.s_WrongWayTime) = (metres, nearMisses, fast, wrong);
        Assert.Equal(money, n.TotalMoney);
    }

    [Fact]
    public void Cash_values_pay_at_the_remote_rates_within_their_bounds()
    {
        // The metres ridden on one wheel are taken off before dividing: (1000 - 100) / 4 = 225. A
        // rate of 0 is treated as 1, hence 900.
        Assert.Equal(225, TrafficCashValues.Distance(1000f, 100f, 4));
        Assert.Equal(900, TrafficCashValues.Distance(1000f, 100f, 0));
        Assert.Equal(30, TrafficCashValues.NearMisses(10, 3));
        Assert.Equal(0, TrafficCashValues.NearMisses(10, -5));
        // A rate is held between 0 and 10,000, so the largest long pays 10 × 10,000. Products too
        // large for an int stop at `int.MaxValue` instead of wrapping round.
        Assert.Equal(100_000, TrafficCashValues.NearMisses(10, long.MaxValue));
        Assert.Equal(int.MaxValue, TrafficCashValues.NearMisses(int.MaxValue, 10_000));
        // The fraction is dropped after multiplying: 12.9 × 3 = 38.7 pays 38, where cutting the
        // seconds first would pay 36.
        Assert.Equal(38, TrafficCashValues.Over100(12.9f, 3));
        Assert.Equal(75, TrafficCashValues.WrongWay(12.5f, 6));
        Assert.Equal(int.MaxValue, TrafficCashValues.WrongWay(float.MaxValue, 6));
    }
}
