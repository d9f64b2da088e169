/*
 * Exercises four menu widgets by building small scene trees in a fresh GameWorld, calling the
 * widgets directly and reading back positions, active flags and materials. Boxes and Row fill in
 * the object arrays that a laid-out menu would otherwise supply, so the expected coordinates
 * follow from the spacing chosen there. xUnit makes a new instance of the class for each test
 * case, so each starts with its own world and ends by disposing it. Only the boss animation needs
 * game steps; the other checks read the state straight after the call.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Tests.Game.Menu;

public sealed class TierWidgetsTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Puts each box and its checkmark renderer on one object: a box is hidden through its active
    /// flag, a tick through the renderer's enabled flag, so the two can be checked apart.
    /// </summary>
    private static CheckboxGroup Boxes(int count)
    {
        var g = new SceneObject("Boxes").AddComponent<CheckboxGroup>();
        // ToArray matters here: a query left lazy would create new scene objects each time it was
        // enumerated.
        g.checkboxes = Enumerable.Range(0, count).Select(i =>
        {
            var b = new SceneObject("Box" + i);
            b.transform.SetParent(g.transform, false);
            return b;
        }).ToArray();
        g.checkmarks = g.checkboxes.Select(b => b.AddComponent<SpriteRenderer>()).ToArray();
        return g;
    }

    /// <summary>
    /// Boxes are 90 apart and centred on zero, so box i of n stands at (i - (n - 1) / 2) * 90. With
    /// four boxes the first is at -1.5 * 90 = -135.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new float[0])]
    [InlineData(3, 1, new[] { -90f, 0f, 90f })]
    [InlineData(1, 1, new[] { 0f })]
    [InlineData(4, 0, new[] { -135f, -45f, 45f, 135f })]
    public void Check_boxes_stand_centred_in_a_row_with_the_first_ones_ticked(int boxes, int ticks, float[] xs)
    {
        // Five boxes exist in each case, so a smaller count also proves that the surplus ones are
        // switched off.
        var g = Boxes(5);
        g.Set(boxes, ticks);
        Assert.Equal(boxes, g.checkboxes.Count(b => b.activeSelf));
        Assert.Equal(xs, g.checkboxes.Take(boxes).Select(b => b.transform.localPosition.X));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < ticks), g.checkmarks.Select(m => m.enabled));
        Assert.Equal(0.55f, g.AnimTime);
    }

    /// <summary>
    /// Slots stand 200 apart from x = 0. The lock for boss i sits halfway before its slot, at i *
    /// 200 - 100, and boss 0 has none, so lockpads[i - 1] belongs to boss i. At least one boss is
    /// needed, because Enumerable.Range throws on a negative count.
    /// </summary>
    private static TierBossProgressIndicator Row(int bosses)
    {
        var row = new SceneObject("Row").AddComponent<TierBossProgressIndicator>();
        SceneObject Make(string name, float x)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(row.transform, false);
            o.transform.localPosition = new Vector3(x, 0f, 0f);
            return o;
        }
        row.tierBossPics = Enumerable.Range(0, bosses).Select(i => Make("Slot" + i, i * 200f).transform).ToArray();
        row.checkmarks = Enumerable.Range(0, bosses).Select(i => Make("Check" + i, i * 200f).AddComponent<SpriteRenderer>()).ToArray();
        row.lines = Enumerable.Range(0, bosses).Select(i => (Renderer)Make("Line" + i, i * 200f).AddComponent<SpriteRenderer>()).ToArray();
        row.lockpads = Enumerable.Range(1, bosses - 1).Select(i => Make("Lock" + i, i * 200f - 100f)).ToArray();
        row.lockParticles = Make("Particles", 0f).AddComponent<ParticleEmitter>();
        return row;
    }

    /// <summary>
    /// The cases cover the first boss, one in the middle, and 4, which is one past the last index
    /// and means that the whole row is beaten.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_boss_row_greys_and_ticks_the_beaten_bosses_and_locks_those_after_the_current_one(int current)
    {
        var row = Row(4);
        row.Setup(current, ["a", "b", "c", "d"]);
        for (int a = 0; a < 4; a++)
        {
            var m = row.pictures[a].sharedMaterial!;
            Assert.Equal(a < current ? 1f : 0f, m.GetFloat(RaceSelectKit.GrayscaleFactor));
            Assert.Equal(a < current, row.checkmarks[a].gameObject.activeSelf);
            // The current boss's own lock is already hidden; with current 2, only the lock at
            // index 2, before boss 3, still shows.
            if (a > 0) Assert.Equal(a > current, row.lockpads[a - 1].activeSelf);
            if (a > current) Assert.Equal(TierBossProgressIndicator.Grey, m.color);
        }
        Assert.Equal(current, row.currentBossIndex);
        // The lock burst waits at the first padlock still shown.
        if (current < 3) Assert.Equal(current * 200f + 100f, row.lockParticles!.transform.localPosition.X);
    }

    [Fact]
    public void Beating_the_current_boss_ticks_it_and_opens_the_next()
    {
        var row = Row(3);
        row.Setup(0, ["a", "b", "c"]);
        row.AnimateForNext();
        // 120 steps of a sixtieth make two seconds of game time, enough for the tick, the colour
        // change and the falling lock to finish.
        for (int i = 0; i < 120; i++) game.Step(1f / 60f);
        Assert.True(row.checkmarks[0].gameObject.activeSelf);
        Assert.Equal(1f, row.pictures[0].sharedMaterial!.GetFloat(RaceSelectKit.GrayscaleFactor));
        Assert.Equal(1, row.currentBossIndex);
        Assert.Equal(Color.white, row.pictures[1].sharedMaterial!.color);
        // The opened lock is checked by where it has dropped to, 200 below the row, to one decimal
        // because the animation moves it.
        Assert.Equal(-200f, row.lockpads[0].transform.localPosition.Y, 1);
    }

    [Fact]
    public void The_map_strip_changes_element_within_its_ends_and_shows_the_buttons_that_lead_somewhere()
    {
        var list = new SceneObject("Map").AddComponent<MapTierList>();
        list.tiers = Enumerable.Range(0, 3).Select(i => new SceneObject("T" + i).transform).ToArray();
        list.elementWidth = 500f;
        list.changeTierThreshold = 150f;
        list.prevTierButton = new SceneObject("Prev");
        list.nextTierButton = new SceneObject("Next");
        // Already at the first element, so the call must leave the index at 0 and not go negative.
        list.PrevTier();
        Assert.Equal(0, list.currentElementIndex);
        Assert.False(list.prevTierButton.activeSelf);
        // Three calls for two possible moves: the last must stop at index 2, where the strip
        // stands at -2 * 500 = -1000.
        list.NextTier();
        list.NextTier();
        list.NextTier();
        Assert.Equal(2, list.currentElementIndex);
        Assert.False(list.nextTierButton.activeSelf);
        Assert.True(list.prevTierButton.activeSelf);
        Assert.Equal(-1000f, list.GetCurrentElementPosition());

        // A release after a short drag still turns back one element: 100 is added to the drag.
        list.Pressed(new Vector2(500f, 0f));
        // The drag is 60, which alone is under the threshold of 150; 60 + 100 = 160 passes it.
        list.Dragged(new Vector2(560f, 0f));
        list.Released();
        Assert.Equal(1, list.currentElementIndex);
        // Released has settled the index; the snap puts the strip at that element's position at
        // once, without any frames being run.
        list.SnapToCurrentElement();
        Assert.Equal(-500f, list.transform.localPosition.X);
    }

    [Fact]
    public void The_map_display_locks_the_tiers_above_the_open_one_and_marks_the_shown_tier()
    {
        Tarvik.Tests.Game.Sim.CatalogueFixtures.UseShipped();
        RaceManager.Create();
        RaceManager.Instance.UnlockedTier = 2;
        var display = new SceneObject("Display").AddComponent<MapTierDisplay>();
        display.tierLocks = Enumerable.Range(0, 4).Select(i => new SceneObject("L" + i)).ToArray();
        display.tierIndicators = Enumerable.Range(0, 4).Select(i => new SceneObject("I" + i)).ToArray();
        // Tiers count from 1 and the arrays from 0, so tier 3 lights index 2. It is also above the
        // open tier 2, which shows that a locked tier can still be displayed.
        display.SetTier(3);
        Assert.Equal([false, false, true, true], display.tierLocks.Select(l => l.activeSelf));
        Assert.Equal([false, false, true, false], display.tierIndicators.Select(l => l.activeSelf));
        Assert.Equal("tier", display.GetTierStringId(5));
    }
}
