/*
 * Checks the record of a rival and the single long number it is packed into. GetDataInLong writes
 * time, rating, vehicle, avatar, decal colour and decal as decimal digits, the time highest, and
 * SetDataFromLong or the constructor taking a long reads them back. The tests cover values too big
 * for their digits, a round trip over random records, the order of the packed numbers and input
 * that was never packed. The last test builds a record from a staged row, with a name and portrait
 * from the game's sets.
 */
using Tarvik.Game.Data;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficEnemyDataTests
{
    [Theory]
    // time, rating, vehicle, avatar, decal colour, decal -> packed value, the record's fields afterwards
    [InlineData(63.456f, 1234, 56, 0, 0, 0, 63_451_234_056_000_000L, 63.456f, 1234)]
    [InlineData(1234.5f, 7, 3, 1, 2, 3, 234_500_007_003_010_203L, 234.5f, 7)]
    [InlineData(10f, 12345, 1001, 101, 250, 199, 10_002_345_001_015_099L, 10f, 2345)]
    public void Packing_writes_each_field_into_its_digits_and_keeps_the_reduced_values(float time, int rating, int vehicle, int avatar,
        int decalColor, int decal, long packed, float timeAfter, int ratingAfter)
    {
        // From the top, the digits hold hundredths of a second, then four for the rating, three
        // for the vehicle and two each for avatar, decal colour and decal. 63.456 s is cut to
        // 6345, followed by 1234, 056 and zeros. Values too long keep their last digits: rating
        // 12345 becomes 2345, vehicle 1001 becomes 001 and decal 199 becomes 99.
        var record = new TrafficEnemyData { time = time, rating = rating, vehicleId = vehicle, avatarId = avatar, decalColorIndex = decalColor, decalIndex = decal };
        Assert.Equal(packed, record.GetDataInLong());
        // Packing changes the record as well: 1234.5 s is left as 234.5, while 63.456 keeps the
        // third decimal that the packed number drops.
        Assert.Equal(timeAfter, record.time, 3);
        Assert.Equal(ratingAfter, record.rating);
        Assert.InRange(record.vehicleId, 0, 999);
        Assert.InRange(record.decalIndex, 0, 99);
    }

    [Fact]
    public void Unpacking_reads_the_digits_back()
    {
        var record = new TrafficEnemyData();
        record.SetDataFromLong(63_451_234_056_000_000L);
        Assert.Equal((63.45f, 1234, 56, 0, 0, 0), (record.time, record.rating, record.vehicleId, record.avatarId, record.decalColorIndex, record.decalIndex));
    }

    [Fact]
    public void Records_within_the_ranges_come_back_whole_and_scores_order_by_time_first()
    {
        using var game = new GameWorld();
        // The fixed seed gives the same 500 records on each run, so a failure can be repeated.
        var random = new Random(73);
        for (int i = 0; i < 500; i++)
        {
            var record = new TrafficEnemyData
            {
                time = random.Next(0, 100000) / 100f, rating = random.Next(10000), vehicleId = random.Next(1000),
                avatarId = random.Next(100), decalColorIndex = random.Next(100), decalIndex = random.Next(100),
            };
            // Cut to whole hundredths just as packing does, because a float such as a random
            // hundredth times 100 can land a little under the whole number. It is taken before
            // packing, which may change the record.
            int centiseconds = (int)(record.time * 100f);
            var back = new TrafficEnemyData(record.GetDataInLong());
            Assert.Equal(centiseconds / 100f, back.time, 4);
            Assert.Equal((record.rating, record.vehicleId, record.avatarId, record.decalColorIndex, record.decalIndex),
                (back.rating, back.vehicleId, back.avatarId, back.decalColorIndex, back.decalIndex));
        }
        // A faster time ranks lower whatever the vehicle and rating.
        long fast = new TrafficEnemyData { time = 50f, rating = 9999, vehicleId = 999 }.GetDataInLong();
        long slow = new TrafficEnemyData { time = 50.01f, rating = 0, vehicleId = 0 }.GetDataInLong();
        Assert.True(fast < slow);
    }

    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(-63_451_234_056_000_000L)]
    [InlineData(-1L)]
    public void A_negative_or_foreign_value_never_throws(long value)
    {
        using var game = new GameWorld();
        // Only the absence of an exception is tested, both when reading the digits and when
        // packing what came out of them.
        var record = new TrafficEnemyData(value);
        _ = record.GetDataInLong();
        var negative = new TrafficEnemyData { time = -12.5f, rating = -3, vehicleId = -4, avatarId = -5, decalColorIndex = -6, decalIndex = -7 };
        new TrafficEnemyData().SetDataFromLong(negative.GetDataInLong());
        // NaN has no whole number to turn into, yet packing it must not throw either.
        new TrafficEnemyData { time = float.NaN }.GetDataInLong();
    }

    [Fact]
    public void A_staged_rival_takes_its_rows_values_and_a_name_and_avatar_from_the_sets()
    {
        using var game = new GameWorld();
        GameData.Init();
        // The rating comes from motoPower and the time from stageRaceTime. The give-up time of
        // 40.9 loses its fraction and becomes 40.
        var row = new FakeMultiplayer { stageId = 2, carId = 5, motoPower = 210, stageRaceTime = 58.5f, deathTime = 40.9f, crashTime = [12.5f, 30f] };
        var rival = new TrafficEnemyData(row);
        Assert.Equal((58.5f, 210, 5, 40), (rival.time, rival.rating, rival.vehicleId, rival.deadTime));
        Assert.Equal(row.crashTime, rival.crash);
        Assert.Contains(rival.name, GameData.instance!.fakeMultiplayerName!);
        Assert.NotNull(rival.avatar);
        Assert.StartsWith(TrafficEnemyData.AvatarPrefix, rival.avatar!.name);

        // The sixteen portraits are one set, found by name and by number.
        var all = TrafficAvatars.LoadAll();
        Assert.Equal(TrafficAvatars.Count, all.Length);
        // Same, not Equal: looking up a portrait by name or number must return the object from the
        // set and not load another. The numbers run from 0 to 15, so Avatar_16 finds nothing.
        Assert.Same(all[15], TrafficEnemyData.LoadAvatar("Avatar_15"));
        Assert.Same(all[7], new TrafficEnemyData { avatarId = 7 }.LoadAvatar());
        Assert.Null(TrafficEnemyData.LoadAvatar("Avatar_16"));

        // An empty name list gives an empty name.
        GameData.instance.fakeMultiplayerName = [];
        Assert.Equal("", new TrafficEnemyData(row).name);
    }
}
