#if DEVELOPER_BUILD
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Dev;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Dev;

public class ProtoRaceTests
{
    [Fact]
    public void Start_paused_then_one_frame_advances_exactly_one_step_and_the_time_box_shows_its_clock()
    {
        using var game = new GameWorld();
        Scenes.Load(DevScenes.ProtoRace);
        game.Frames(4);
        var bench = Bench(game);
        Assert.True(bench.initialized);
        var mouse = new ScriptedMouse(game);

        mouse.Click(1, 0);                                   // "StartPaused"
        Assert.True(bench.autoRace && bench.paused);
        game.Frames(30);
        Assert.Equal(FInt.ZeroF, bench.simRace.totalTime);

        var cmds = mouse.Click(1, 0);                        // "Play 1 frame"
        Assert.Equal(bench.simRace.TimeStep, bench.simRace.totalTime);
        cmds = mouse.Idle();
        string clock = bench.simRace.totalTime.ToDouble().ToString("f3", CultureInfo.InvariantCulture);
        Assert.Contains(cmds, c => c.item == GuiItem.Box && c.text == "Race time:\n" + clock);
        Assert.Contains(cmds, c => c.item == GuiItem.Box && c.text == "Time to rev:\n0");

        // Resuming goes on at the frame clock from that step, not from twice its time.
        mouse.Click(0, 0);                                   // "Resume"
        Assert.False(bench.paused);
        FInt before = bench.simRace.totalTime;
        game.Step(0.1f);
        Assert.True(bench.simRace.totalTime - before <= FInt.Create(0.1) + bench.simRace.TimeStep);

        mouse.Click(5, 0);                                   // "Reset"
        Assert.False(bench.autoRace);
        Assert.Equal(FInt.ZeroF, bench.simRace.totalTime);
    }

    [Fact]
    public void The_markers_move_from_the_start_line_towards_the_half_mile_line_as_the_racers_drive()
    {
        using var game = new GameWorld();
        Scenes.Load(DevScenes.ProtoRace);
        game.Frames(4);
        var bench = Bench(game);
        new ScriptedMouse(game).Click(0, 0);                 // "Start"
        game.Frames(5 * 60);
        float start = bench.startObject!.position.X, half = bench.halfObject!.position.X;
        for (int i = 0; i < 2; i++)
        {
            float expected = start + (half - start) * bench.simRace.cars[i].position.ToFloat() / ProtoRace.HalfMileMetres;
            Assert.Equal(expected, bench.carMocks[i].localPosition.X, 3);
            Assert.True(bench.carMocks[i].localPosition.X > start);
        }
    }

    private static ProtoRace Bench(GameWorld game) =>
        game.World.LoadedRoots().SelectMany(r => r.GetComponentsInChildren<ProtoRace>(includeInactive: false)).Single();

    [Theory]
    [InlineData(-1, "11111111111111111111111111111111")]
    [InlineData(0, "00000000000000000000000000000000")]
    [InlineData(5, "00000000000000000000000000000101")]
    [InlineData(int.MinValue, "10000000000000000000000000000000")]
    public void Int_binary_strings(int value, string expected) => Assert.Equal(expected, ProtoRace.IntToBinaryString(value));

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(ulong.MaxValue)]
    [InlineData(0x8000_0000_0000_0001UL)]
    public void Long_and_unsigned_binary_strings_are_64_digits_of_the_same_bits(ulong value)
    {
        string bits = ProtoRace.UlongToBinaryString(value);
        Assert.Equal(64, bits.Length);
        Assert.Equal(value, Convert.ToUInt64(bits, 2));
        Assert.Equal(bits, ProtoRace.LongToBinaryString(unchecked((long)value)));
    }

    [Fact]
    public void Int_to_unsigned_keeps_the_32_bits() =>
        Assert.Equal((0xFFFF_FFFFUL, 7UL), (ProtoRace.IntToULong(-1), ProtoRace.IntToULong(7)));
}
#endif
