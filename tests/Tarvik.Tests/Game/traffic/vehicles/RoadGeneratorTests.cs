/*
 * Checks how a road made of reusable pieces is laid and extended, and how a lay-by raises a flag
 * for the player. Pool builds a seeded generator, SetStartBlocks lays the first pieces, and
 * SwitchRoadBlocks then retires the first piece and draws another for the far end. AssertEndToEnd
 * is run after laying and after each switch of the long run. A GameWorld has to exist before the
 * scene objects are created, so each test opens one first. The lay-by test shares only the world
 * and the box helper.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class RoadGeneratorTests
{
    // A pool of `count` pieces of the given lengths (in turn), those at the given indices with a crossing.
    private static RoadGenerator Pool(int count, int seed, params int[] crossings)
    {
        var gen = new SceneObject("Road").AddComponent<RoadGenerator>();
        // A fixed seed makes the draws repeatable, so a failure in a long run comes back on the
        // next run.
        gen.random = new Random(seed);
        gen.roadBlocks = new RoadBlock[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Piece" + i);
            var piece = o.AddComponent<RoadBlock>();
            var surface = new SceneObject("Road");
            surface.transform.SetParent(o.transform, false);
            // Lengths cycle through 100, 120 and 140, so neighbours usually differ and a generator
            // that spaced pieces by one fixed length would fail the edge check.
            surface.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(100f + 20f * (i % 3), 10f, 1);
            piece.road = surface.AddComponent<MeshRenderer>();
            piece.crossRoad = crossings.Contains(i);
            gen.roadBlocks[i] = piece;
        }
        return gen;
    }

    private static void AssertEndToEnd(RoadGenerator gen)
    {
        var pieces = gen.InUse.ToArray();
        // Distinct catches a piece laid in two places at once, which a plain count would let
        // through.
        Assert.Equal(RoadGenerator.ActivePieces, pieces.Distinct().Count());
        for (int i = 1; i < pieces.Length; i++)
        {
            Assert.False(pieces[i - 1].crossRoad && pieces[i].crossRoad, "two crossings in a row");
            // Each position is a piece's middle, so the far edge of one must meet the near edge of
            // the next. Lengths of 100 and 120 put the middles 50 + 60 = 110 apart.
            Assert.Equal(pieces[i - 1].transform.position.X + pieces[i - 1].GetSize() / 2f, pieces[i].transform.position.X - pieces[i].GetSize() / 2f, 2);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Over_a_long_run_two_crossings_never_follow_each_other_and_the_pieces_stay_end_to_end(int seed)
    {
        using var game = new GameWorld();
        var gen = Pool(8, seed, 1, 4, 6);
        gen.SetStartBlocks();
        Assert.Equal(Vector3.Zero, gen.block1!.transform.position);
        AssertEndToEnd(gen);
        // Collects each piece drawn for the far end. All 8 must turn up in the 2000 switches, so
        // the rule against neighbouring crossings may not starve any piece of the pool.
        var seen = new HashSet<RoadBlock>();
        for (int i = 0; i < 2000; i++)
        {
            var first = gen.block1!;
            gen.SwitchRoadBlocks(first);
            Assert.NotSame(first, gen.block1);
            Assert.False(first.gameObject.activeSelf);
            AssertEndToEnd(gen);
            seen.Add(gen.block4!);
        }
        Assert.Equal(8, seen.Count);
    }

    [Fact]
    public void Only_the_first_piece_switches_and_a_piece_asks_once_until_it_is_laid_again()
    {
        using var game = new GameWorld();
        var gen = Pool(6, 5);
        gen.SetStartBlocks();
        var before = gen.InUse.ToArray();
        // Switching a piece that is not first must leave the order as it was; otherwise the road
        // would lose a piece from its middle or its far end.
        gen.SwitchRoadBlocks(gen.block2!);
        gen.SwitchRoadBlocks(gen.block4!);
        Assert.Equal(before, gen.InUse);

        var player = TrafficRoad.Box("Player");
        player.tag = "Player";
        var first = gen.block1!;
        var other = TrafficRoad.Box("Traffic");
        // A collider without the Player tag enters first, to show that traffic does not move the
        // road on.
        first.OnTriggerEnter(other.GetComponent<BoxCollider>()!);
        Assert.Same(first, gen.block1);
        first.OnTriggerEnter(player.GetComponent<BoxCollider>()!);
        Assert.NotSame(first, gen.block1);
        Assert.True(first.switching);
        // Asking again does nothing, and a piece drawn for the end of the road asks afresh.
        var second = gen.block1!;
        first.OnTriggerEnter(player.GetComponent<BoxCollider>()!);
        Assert.Same(second, gen.block1);
        // Switches until the retired piece is drawn again. The limit of 40 makes a generator that
        // never redraws it fail at the next assertion instead of looping for ever.
        for (int i = 0; i < 40 && gen.block4 != first; i++) gen.SwitchRoadBlocks(gen.block1!);
        Assert.Same(first, gen.block4);
        Assert.False(first.switching);
    }

    /// <summary>
    /// The last two cases cannot obey the crossing rule: five pieces with four crossings leave a
    /// single plain one to separate them. The test therefore checks counts only and leaves out
    /// AssertEndToEnd.
    /// </summary>
    [Theory]
    [InlineData(3, new int[0])]
    [InlineData(4, new int[0])]
    [InlineData(5, new[] { 0, 1, 2, 3 })]
    [InlineData(6, new[] { 0, 1, 2, 3, 4, 5 })]
    public void A_pool_too_small_or_with_too_many_crossings_still_draws_in_bounded_time(int count, int[] crossings)
    {
        using var game = new GameWorld();
        var gen = Pool(count, 9, crossings);
        gen.SetStartBlocks();
        Assert.Equal(Math.Min(count, RoadGenerator.ActivePieces), gen.InUse.Count());
        for (int i = 0; i < 50; i++) gen.SwitchRoadBlocks(gen.block1!);
        Assert.Equal(Math.Min(count, RoadGenerator.ActivePieces), gen.InUse.Distinct().Count());
    }

    [Fact]
    public void The_lay_by_holds_the_flag_while_the_player_is_inside_it()
    {
        using var game = new GameWorld();
        var bay = new SceneObject("LayBy").AddComponent<BayController>();
        var player = TrafficRoad.Box("Player");
        player.tag = "Player";
        var box = player.GetComponent<BoxCollider>()!;
        bay.OnTriggerEnter(TrafficRoad.Box("Traffic").GetComponent<BoxCollider>()!);
        // The flag is static and outlives a GameWorld, so this also relies on it being down when
        // the test starts. The test leaves it down again at the end.
        Assert.False(BayController.s_InBay);
        bay.OnTriggerEnter(box);
        Assert.True(BayController.s_InBay);
        bay.OnTriggerExit(box);
        Assert.False(BayController.s_InBay);

        // Through the physics: a trigger box the player drives into and out of.
        var trigger = bay.gameObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(20f, 4f, 6f);
        // Moved out before the first step: the trigger reaches 10 units from its middle along X,
        // so at 50 the player's box is clear of it and no entry may be reported.
        player.transform.position = new Vector3(50f, 0f, 0f);
        game.Step();
        Assert.False(BayController.s_InBay);
        player.transform.position = Vector3.Zero;
        game.Step();
        Assert.True(BayController.s_InBay);
        player.transform.position = new Vector3(50f, 0f, 0f);
        game.Step();
        Assert.False(BayController.s_InBay);
    }
}
