/*
 * Checks the garage's stat widgets: single stats with a change, groups of stats with bounds per
 * tier, and the rating that counts up. Helpers build small scene trees by hand and wire their
 * parts into the components; a test then sets values and reads back texts, colours, bar scales and
 * positions. Animations move only when the GameWorld is stepped, so tests about motion advance it
 * by frames. Two tests look at the data behind the widgets instead: the sum of stage differences,
 * and the bounds held against the shipped vehicles.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game;

namespace Tarvik.Tests.Game.Garage;

public class StatWidgetsTests : IDisposable
{
    /// <summary>
    /// Needed even by tests that never step it, since the scene objects and components they create
    /// live in its world.
    /// </summary>
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    // A bar of three unit-wide strips, and a display over it with a change group, an arrow and texts.
    private static ChangeableStatDisplay Changeable(int min, int max, bool lowerIsBetter)
    {
        var root = new SceneObject("Stat");
        var d = root.AddComponent<ChangeableStatDisplay>();
        d.bar = Bar(root.transform);
        d.valueDisplay = Text(root.transform, "Value");
        d.labelDisplay = Text(root.transform, "Label");
        var group = new SceneObject("Change");
        group.transform.SetParent(root.transform, false);
        d.changeGroup = group;
        d.diffDisplay = Text(group.transform, "Diff");
        d.changeDisplay = Text(group.transform, "Unit");
        var arrow = new SceneObject("Arrow");
        arrow.transform.SetParent(group.transform, false);
        // A home position away from zero, so that a bob returning to the origin instead of to its
        // start would be noticed.
        arrow.transform.localPosition = new Vector3(40f, 2f, 0f);
        d.changeArrowRenderer = arrow.AddComponent<SpriteRenderer>();
        d.lowerIsBetter = lowerIsBetter;
        d.SetBounds(min, max);
        return d;
    }

    private static ColoredBar Bar(Transform parent)
    {
        var o = new SceneObject("Bar");
        o.transform.SetParent(parent, false);
        Transform Strip(string name)
        {
            var s = new SceneObject(name);
            s.transform.SetParent(o.transform, false);
            return s.transform;
        }
        var bar = o.AddComponent<ColoredBar>();
        bar.mainBar = Strip("Main");
        bar.secondaryBar = Strip("Second");
        bar.tertiaryBar = Strip("Third");
        // Called after the three strips are assigned, because Init works on them.
        bar.Init();
        return bar;
    }

    private static TextMesh Text(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        return o.AddComponent<TextMesh>();
    }

    /// <summary>
    /// Each field is a different multiple of k, so two swapped fields show up, and sums stay
    /// simple: Stats(3) plus Stats(4) equals Stats(7).
    /// </summary>
    private static StatGroup Stats(int k) => new(10 * k, -5 * k, 100 * k, -3 * k, k, 2 * k, 0.25f * k, 7 * k);

    /// <summary>
    /// The lower stage itself is not counted, as its gain is already on the vehicle: from 0 to 5
    /// gives 1+2+3+4+5 = 15. Going down gives the same sum negated, and equal stages give nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 7)]    // stages 3 and 4
    [InlineData(4, 2, -7)]   // the same, taken back
    [InlineData(3, 3, 0)]
    [InlineData(0, 5, 15)]
    public void The_difference_between_two_stages_sums_the_stages_above_the_lower_one(int start, int end, int k)
    {
        var group = new UpgradeGroup(UpgradeType.Nitro)
        {
            upgrades = Enumerable.Range(0, 6).Select(i => new Upgrade { level = i, statChange = Stats(i) }).ToArray(),
        };
        var d = group.DifferenceBetween(start, end);
        Assert.Equal(Stats(k), d);
        Assert.Equal(0.25f * k, d.nitroRegen);
    }

    /// <summary>
    /// The main strip ends at the smaller of the old and new value. The larger one is reached by
    /// the second strip for an improvement and by the third for a loss. With 50 and +10 the strips
    /// are 0.5, 0.6, 0.5; where lower is better they become 0.5, 0.5, 0.6. The row with 1200 shows
    /// that bars are not cut off at the maximum.
    /// </summary>
    [Theory]
    // current, change, lowerIsBetter, improvement, shown value, diff text, main, second, third
    [InlineData(50, 10, false, true, "60", "10", 0.5f, 0.6f, 0.5f)]
    [InlineData(50, -10, false, false, "40", "-10", 0.4f, 0.4f, 0.5f)]
    [InlineData(50, -10, true, true, "40", "-10", 0.4f, 0.5f, 0.4f)]
    [InlineData(50, 10, true, false, "60", "10", 0.5f, 0.5f, 0.6f)]
    [InlineData(1200, 300, false, true, "1 500", "300", 12f, 15f, 12f)]
    public void A_change_shows_its_sense_in_colour_arrow_and_bars(int current, int change, bool lowerIsBetter, bool improvement,
        string value, string diff, float main, float second, float third)
    {
        var d = Changeable(0, 100, lowerIsBetter);
        d.Set(current, change);
        Color expected = improvement ? d.improvementColor : d.regressionColor;
        Assert.True(d.changeGroup!.activeSelf);
        Assert.Equal(value, d.valueDisplay!.text);
        Assert.Equal(diff, d.diffDisplay!.text);
        Assert.Equal(expected, d.diffDisplay.color);
        Assert.Equal(expected, d.labelDisplay!.color);
        Assert.Equal(expected, d.changeArrowRenderer!.color);
        // Angles may come back negative, so -90 is brought to 270 before comparing. 90 points the
        // arrow up and 270 down: the arrow follows the sense of the change, not its sign, so a
        // weight loss points up.
        Assert.Equal(improvement ? 90f : 270f, (d.changeArrowRenderer.transform.localEulerAngles.Z + 360f) % 360f, 3);
        Assert.Equal(main, d.bar!.mainBar!.localScale.X, 4);
        Assert.Equal(second, d.bar.secondaryBar!.localScale.X, 4);
        Assert.Equal(third, d.bar.tertiaryBar!.localScale.X, 4);
        Assert.True(d.sequence!.IsPlaying);

        // The arrow bobs the way of the change and comes back, without end.
        float start = d.changeArrowRenderer.transform.localPosition.Y;
        // Early enough in the bob that the arrow is still off its home, so the sign of the move
        // tells the direction.
        game.Frames(15);
        float moved = d.changeArrowRenderer.transform.localPosition.Y - start;
        Assert.Equal(improvement, moved > 0f);
        game.Frames(180);
        Assert.True(d.sequence.IsPlaying);
        // The bob reaches at most 3 units from home; the extra 0.01 allows for rounding. A drift
        // that added up over the repeats would leave this range.
        Assert.InRange(MathF.Abs(d.changeArrowRenderer.transform.localPosition.Y - start), 0f, 3.01f);

        // No change: the group hides, the bob stops with the arrow home, the texts go white.
        d.Set(current, 0);
        Assert.False(d.changeGroup.activeSelf);
        Assert.Equal(Color.white, d.labelDisplay.color);
        // Compared without tolerance: stopping has to put back the stored home position, not leave
        // the arrow wherever the bob was.
        Assert.Equal(start, d.changeArrowRenderer.transform.localPosition.Y);
        Assert.Equal(current * 0.01f, d.bar.mainBar.localScale.X, 4);
        Assert.Equal(current * 0.01f, d.bar.secondaryBar.localScale.X, 4);
    }

    [Fact]
    public void Values_outside_the_bounds_give_unclamped_bars_and_an_unknown_tier_keeps_the_bounds()
    {
        var root = new SceneObject("Group");
        var g = root.AddComponent<StatDisplayGroup>();
        // Builds a stat without a change group; only four of the group's displays are filled, so
        // Set below also runs with the others unassigned.
        StatDisplay Plain(string name)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(root.transform, false);
            var s = o.AddComponent<StatDisplay>();
            s.bar = Bar(o.transform);
            s.valueDisplay = Text(o.transform, "Value");
            return s;
        }
        g.power = Plain("Power");
        g.weight = Plain("Weight");
        g.grip = Plain("Grip");
        g.gearbox = Plain("Gearbox");

        g.SetBoundsForTier(2);
        // Tiers count from 1 and rows from 0, so tier 2 uses row 1.
        var row = g.bounds[1];
        // No row exists for these tiers. They must leave the row of tier 2 in force rather than
        // fail or clear it.
        foreach (int tier in new[] { 0, 6, -1 })
        {
            g.SetBoundsForTier(tier);
            Assert.Equal((row.powerMin, row.powerMax), (g.power.minValue, g.power.maxValue));
            Assert.Equal((row.gearboxMin, row.gearboxMax), (g.gearbox.minValue, g.gearbox.maxValue));
        }

        int span = row.powerMax - row.powerMin;
        // Power lies half a span below its minimum and gives a scale of -0.5; weight lies a full
        // span above its maximum and gives 2. Grip and gearbox sit exactly on the ends and give 0
        // and 1.
        g.Set(row.powerMin - span / 2, row.weightMax + (row.weightMax - row.weightMin), row.gripMin, row.gearboxMax, 1, 2, 3f, 4);
        Assert.Equal(-0.5f, g.power.bar!.mainBar!.localScale.X, 3);
        Assert.Equal(2f, g.weight.bar!.mainBar!.localScale.X, 3);
        Assert.Equal(0f, g.grip.bar!.mainBar!.localScale.X, 3);
        Assert.Equal(1f, g.gearbox.bar!.mainBar!.localScale.X, 3);
        // The text shows the value as given, whatever the bar does with it.
        Assert.Equal((row.powerMin - span / 2).ToString("n0", Tarvik.Game.Core.FormatHelper.numberFormatter), g.power.valueDisplay!.text);

        // Equal bounds give an empty bar rather than a division by nothing.
        g.grip.SetBounds(500, 500);
        g.grip.Set(700);
        Assert.Equal(0f, g.grip.bar!.mainBar!.localScale.X);
    }

    [Fact]
    public void Every_shipped_vehicle_stock_and_fully_upgraded_lies_inside_its_tier_s_row()
    {
        // Opened on top of the test's own world so that GameData.instance holds the shipped
        // catalogue; it has to be in place before the vehicles are read.
        using var shipped = new ShippedCatalogueWorld();
        var g = new SceneObject("Group").AddComponent<StatDisplayGroup>();
        var cars = GameData.instance!.cars!;
        Assert.NotEmpty(cars);
        foreach (CarData car in cars)
        {
            // Comes before the row lookup, so a vehicle with a tier outside the table fails with a
            // clear range message and not with an index error.
            Assert.InRange(car.tier, 1, g.bounds.Length);
            var b = g.bounds[car.tier - 1];
            // Stock and fully upgraded are the two ends of a vehicle's range. The comparisons
            // below are strict, so no bar is quite empty or quite full at either end. A new
            // vehicle or changed stats may call for wider bounds.
            foreach (var (label, s) in new[] { ("stock", car.stats), ("full", car.GetUpgradedStats(UpgradeVals.GetMax())) })
            {
                string who = car.displayName + " " + label;
                Assert.True(s.power > b.powerMin && s.power < b.powerMax, who + " power " + s.power);
                Assert.True(s.weight > b.weightMin && s.weight < b.weightMax, who + " weight " + s.weight);
                Assert.True(s.grip > b.gripMin && s.grip < b.gripMax, who + " grip " + s.grip);
                Assert.True(s.gearbox > b.gearboxMin && s.gearbox < b.gearboxMax, who + " gearbox " + s.gearbox);
            }
        }
    }

    [Fact]
    public void The_rating_counts_up_frame_by_frame_while_its_group_swells_and_settles()
    {
        var root = new SceneObject("Rating");
        var r = root.AddComponent<RatingDisplay>();
        var group = new SceneObject("Group");
        group.transform.SetParent(root.transform, false);
        r.displayGroup = group.transform;
        r.display = Text(group.transform, "Value");
        var after = new SceneObject("After");
        after.transform.SetParent(root.transform, false);
        r.upgradeGroup = after;
        r.toDisplay = Text(after.transform, "To");
        r.upgradePosition = -40f;

        // The number counts from 100 to 130 while the second text shows 145 at once. With an
        // "after" rating present, the main number moves aside to upgradePosition.
        r.SetAnimated(100, 130, 145);
        Assert.Equal("100", r.display.text);
        Assert.Equal("145", r.toDisplay.text);
        Assert.True(after.activeSelf);
        Assert.Equal(-40f, r.display.transform.localPosition.X);

        var seen = new List<int> { 100 };
        float peak = 1f;
        for (int frame = 1; frame <= 60; frame++)
        {
            game.Step(1f / 60f);
            seen.Add(int.Parse(r.display.text, System.Globalization.CultureInfo.InvariantCulture));
            peak = MathF.Max(peak, group.transform.localScale.X);
            float t = frame / 60f;
            // The count runs at about 100 points a second, so 12 frames (0.2 s) should show about
            // 120, within 2. The check stops at 0.28 s, just short of the 0.3 s at which 130 is
            // reached.
            if (t <= 0.28f) Assert.InRange(seen[^1], 100 + (int)(100f * t) - 2, 100 + (int)(100f * t) + 2);
        }
        // At 60 frames a second the count gains about 1.67 a frame, shown as steps of 1 or 2. It
        // may stand still at the end but must not fall back or jump.
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i] - seen[i - 1], 0, 2);
        Assert.Equal(130, seen[^1]);
        // The swelling is measured as the largest scale seen in any frame, 1.3, and must be back
        // at 1 when the second is over.
        Assert.Equal(1.3f, peak, 2);
        Assert.Equal(1f, group.transform.localScale.X, 3);

        // Plain rating: the number at home, the "after" group hidden.
        r.Set(88);
        Assert.Equal("88", r.display.text);
        Assert.False(after.activeSelf);
        // The plain rating has to undo the shift to -40 left by the animated one, since the same
        // display is used for both.
        Assert.Equal(0f, r.display.transform.localPosition.X);
    }
}
