/*
 * Exercises the pair of best times kept for the quarter and the half distance, both as offers
 * through TrySetBest and as saved text of the form quarter:half. Zero doubles as "no time yet"
 * throughout, which explains the odd results around it. The text tests go through the constructor,
 * which throws on bad input, and through TryParse, which answers false. Each test builds its own
 * pairs, so no order between them matters.
 */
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
        // An equal time is refused: after 12500 only something like 12499 gets in.
        Assert.False(pair.TrySetBest(RaceDistance.Quarter, 12500));
        Assert.True(pair.TrySetBest(RaceDistance.Quarter, 12499));
        Assert.False(pair.HasBestHalfTime);
        Assert.True(pair.TrySetBest(RaceDistance.Half, 30000));
        // A distance outside the enum is refused even though 1 would beat both stored times.
        Assert.False(pair.TrySetBest((RaceDistance)5, 1));
        Assert.Equal((12499, 30000), (pair.BestQuarterTime, pair.BestHalfTime));

        var empty = new BestTimePair();
        Assert.True(empty.TrySetBest(RaceDistance.Half, 0));
        // The offer of 0 is accepted, but the stored value cannot be told from an unset one, so no
        // best is reported.
        Assert.False(empty.HasBestHalfTime);
    }

    /// <summary>
    /// Null and empty text both mean a new pair. Spaces around a number are tolerated on reading
    /// and dropped on writing.
    /// </summary>
    [Theory]
    [InlineData(null, "0:0")]
    [InlineData("", "0:0")]
    [InlineData("13500:27100", "13500:27100")]
    [InlineData("0:27100", "0:27100")]
    [InlineData(" 13500: 27100", "13500:27100")]
    public void The_saved_text_reads_back(string? text, string written)
        => Assert.Equal(written, new BestTimePair(text).ToSaveString());

    /// <summary>
    /// The last case has two parts but exceeds the int range of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("13500")]
    [InlineData("13500:")]
    [InlineData("a:1")]
    [InlineData("1:99999999999")]
    public void A_text_that_does_not_read_fails(string text)
        => Assert.True(Record.Exception(() => new BestTimePair(text)) is FormatException or OverflowException);

    [Theory]
    [InlineData(RaceDistance.Quarter)]
    [InlineData(RaceDistance.Half)]
    public void FirstTimeIsTakenThenOnlyLowerOnes(RaceDistance distance)
    {
        var pair = new BestTimePair();
        Assert.True(pair.TrySetBest(distance, 12500));
        Assert.False(pair.TrySetBest(distance, 12500));
        Assert.False(pair.TrySetBest(distance, 13000));
        Assert.True(pair.TrySetBest(distance, 12499));

        // the other distance is untouched
        Assert.Equal(distance == RaceDistance.Quarter ? "12499:0" : "0:12499", pair.ToSaveString());
        Assert.Equal(distance == RaceDistance.Quarter, pair.HasBestQuarterTime);
        // The flag of the distance that got no offer must stay false, which shows the two are
        // stored apart.
        Assert.Equal(distance == RaceDistance.Half, pair.HasBestHalfTime);
    }

    [Fact]
    public void ZeroOfferedToAnEmptyPairIsTakenButLeavesNoBest()
    {
        var pair = new BestTimePair();
        Assert.True(pair.TrySetBest(RaceDistance.Quarter, 0));
        Assert.False(pair.HasBestQuarterTime);
        // 14000 is higher than the stored 0 and still wins, because 0 counts as empty and not as a
        // time to beat.
        Assert.True(pair.TrySetBest(RaceDistance.Quarter, 14000));
        Assert.Equal(14000, pair.BestQuarterTime);
    }

    [Fact]
    public void UnknownDistanceChangesNothing()
    {
        var pair = new BestTimePair("11000:22000");
        Assert.False(pair.TrySetBest((RaceDistance)7, 1));
        Assert.Equal("11000:22000", pair.ToSaveString());
    }

    /// <summary>
    /// Parts after the second are ignored, so "9000:8000:extra" reads as 9000 and 8000.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData("0:0", 0, 0)]
    [InlineData("12345:23456", 12345, 23456)]
    [InlineData("0:23456", 0, 23456)]
    [InlineData("9000:8000:extra", 9000, 8000)]
    public void SavedTextReadsBack(string? text, int quarter, int half)
    {
        var pair = new BestTimePair(text);
        Assert.Equal(quarter, pair.BestQuarterTime);
        Assert.Equal(half, pair.BestHalfTime);
        Assert.Equal(pair.ToSaveString(), new BestTimePair(pair.ToSaveString()).ToSaveString());
        Assert.True(BestTimePair.TryParse(text, out BestTimePair? parsed));
        Assert.Equal(pair.ToSaveString(), parsed!.ToSaveString());
    }

    [Fact]
    public void NewPairWritesTwoZeros() => Assert.Equal("0:0", new BestTimePair().ToSaveString());

    [Theory]
    [InlineData("12345")]
    [InlineData(":")]
    [InlineData("12345:")]
    [InlineData("abc:100")]
    [InlineData("100:1.5")]
    [InlineData("100;200")]
    [InlineData("99999999999:1")]
    public void CorruptTextFailsTheConstructorAndTryParseAnswersFalse(string text)
    {
        // Assert.Throws wants the exact type, so the number too large for an int must surface as
        // FormatException too, not as OverflowException.
        Assert.Throws<FormatException>(() => new BestTimePair(text));
        Assert.False(BestTimePair.TryParse(text, out BestTimePair? pair));
        Assert.Null(pair);
    }
}
