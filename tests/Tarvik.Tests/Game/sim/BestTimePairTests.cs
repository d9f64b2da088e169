using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class BestTimePairTests
{
    [Fact]
    public void Each_distance_keeps_its_own_strictly_lower_best()
    {
        var pair = new BestTimePair();
        Assert.True(pair.TrySetBest(RaceDistance.Quarter, 12500));
        Assert.False(pair.TrySetBest(RaceDistance.Quarter, 12500));
        Assert.True(pair.TrySetBest(RaceDistance.Quarter, 12499));
        Assert.False(pair.HasBestHalfTime);
        Assert.True(pair.TrySetBest(RaceDistance.Half, 30000));
        Assert.False(pair.TrySetBest((RaceDistance)5, 1));
        Assert.Equal((12499, 30000), (pair.BestQuarterTime, pair.BestHalfTime));

        var empty = new BestTimePair();
        Assert.True(empty.TrySetBest(RaceDistance.Half, 0));
        Assert.False(empty.HasBestHalfTime);
    }

    [Theory]
    [InlineData(null, "0:0")]
    [InlineData("", "0:0")]
    [InlineData("13500:27100", "13500:27100")]
    [InlineData("0:27100", "0:27100")]
    [InlineData(" 13500: 27100", "13500:27100")]
    public void The_saved_text_reads_back(string? text, string written)
        => Assert.Equal(written, new BestTimePair(text).ToSaveString());

    [Theory]
    [InlineData("13500")]
    [InlineData("13500:")]
    [InlineData("a:1")]
    [InlineData("1:99999999999")]
    public void A_text_that_does_not_read_fails(string text)
        => Assert.True(Record.Exception(() => new BestTimePair(text)) is FormatException or OverflowException);
}
