using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficDifficultyTests
{
    // The defaults with a 300 m fall: plateau 1000 m, rise 200 m to 0.5, fall 300 m to 0.4; a cycle of 1500 m.
    private static TrafficDifficulty Curve(int y = 0, int relapse = 300)
    {
        var d = new TrafficDifficulty { y = y, RelapseDistance = relapse };
        d.Init(new Random(3));
        return d;
    }

    [Theory]
    [InlineData(0, 0.3f)]       // the first plateau
    [InlineData(999, 0.3f)]
    [InlineData(1000, 0.3f)]    // the plateau ends exactly at InitDistance with y = 0
    [InlineData(1100, 0.4f)]    // half way up
    [InlineData(1200, 0.5f)]    // just after the peak
    [InlineData(1499, 0.40033f)] // the fall's end
    [InlineData(1500, 0.4f)]    // the second cycle starts a step up
    [InlineData(3000, 0.5f)]
    public void The_difficulty_rises_to_the_peak_falls_back_and_every_cycle_starts_a_step_harder(int metres, float difficulty)
    {
        var d = Curve();
        Assert.Equal(1500, d.TotalDistance);
        Assert.Equal(1.5f - difficulty, d.GetDifficulty(metres), 4);
        Assert.Equal(difficulty, TrafficDifficulty.CurrentDifficulty, 4);
    }

    [Fact]
    public void The_shift_moves_the_plateaus_end_within_y_and_the_difficulty_stays_within_0_and_1()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var d = new TrafficDifficulty { y = 150, RelapseDistance = 300 };
            d.Init(new Random(seed));
            Assert.InRange(d.RandomDistance, -150, 150);
            Assert.Equal(1500 + d.RandomDistance, d.TotalDistance);
            Assert.Equal(0f, d.DiffMod(999 + d.RandomDistance));
        }
        var hard = Curve();
        Assert.Equal(0.5f, hard.GetDifficulty(100_000), 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-500)]
    public void A_cycle_of_no_length_is_one_plateau_for_ever(int total)
    {
        var d = new TrafficDifficulty { TotalDistance = total };
        foreach (int metres in new[] { 0, 1, 5000, 1_000_000 })
            Assert.Equal(1.5f - 0.3f, d.GetDifficulty(metres), 4);
    }
}
