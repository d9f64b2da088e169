using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

// The rival record's constructors, its packed 64-bit leaderboard score and its avatar lookups.
//
// The packed score is decimal digit fields, from the right: decal (2 digits), decal colour (2), avatar (2),
// vehicle (3), rating (4), then the stage time in centiseconds (up to 5, the time taken modulo 1000 s). The time
// holds the top digits, so boards that sort scores by value sort them by time first.
public partial class TrafficEnemyData
{
    public const long DecalColorWeight = 100L;
    public const long AvatarWeight = 10_000L;
    public const long VehicleWeight = 1_000_000L;
    public const long RatingWeight = 1_000_000_000L;
    public const long TimeWeight = 10_000_000_000_000L;

    /// <summary>The prefix of an avatar's name in the "Avatar" set, followed by its number.</summary>
    public const string AvatarPrefix = "Avatar_";

    public static string GetTag() => "[TrafficEnemyData] ";

    /// <summary>An empty record.</summary>
    public TrafficEnemyData()
    {
    }

    /// <summary>A staged rival from the catalogue's row: a random name and avatar, the row's vehicle, rating, time, crashes and give-up.</summary>
    public TrafficEnemyData(FakeMultiplayer row)
    {
        ArgumentNullException.ThrowIfNull(row);
        name = RandomName();
        avatar = RandomAvatar();
        crash = row.crashTime;
        deadTime = (int)row.deathTime;
        time = row.stageRaceTime;
        rating = row.motoPower;
        vehicleId = row.carId;
    }

    /// <summary>Another player's result unpacked from a leaderboard score, with a random name and avatar until the profile arrives.</summary>
    public TrafficEnemyData(long data)
    {
        name = RandomName();
        avatar = RandomAvatar();
        SetDataFromLong(data);
    }

    /// <summary>
    /// The record packed into a leaderboard score. Each field is first reduced to its digits (the time modulo 1000 s,
    /// the rating modulo 10000, the vehicle modulo 1000, the others modulo 100) and the reduced value is kept in the record.
    /// </summary>
    public long GetDataInLong()
    {
        time %= 1000f;
        long t = (long)(time * 100f);
        rating %= 10000;
        vehicleId %= 1000;
        avatarId %= 100;
        decalColorIndex %= 100;
        decalIndex %= 100;
        unchecked
        {
            return ((((t * 10000L + rating) * 1000L + vehicleId) * 100L + avatarId) * 100L + decalColorIndex) * 100L + decalIndex;
        }
    }

    /// <summary>Reads the fields a leaderboard score holds; the name, avatar, crashes, give-up time and user id are not in it.</summary>
    public void SetDataFromLong(long data)
    {
        unchecked
        {
            time = (int)(data / TimeWeight) / 100f;
            rating = (int)(data % TimeWeight / RatingWeight);
            vehicleId = (int)(data % RatingWeight / VehicleWeight);
            avatarId = (int)(data % VehicleWeight / AvatarWeight);
            decalColorIndex = (int)(data % AvatarWeight / DecalColorWeight);
            decalIndex = (int)(data % DecalColorWeight);
        }
    }

    /// <summary>The avatar of that name in the "Avatar" set; none when the set has no such picture.</summary>
    public static Sprite? LoadAvatar(string name)
    {
        foreach (var sprite in TrafficAvatars.LoadAll())
            if (sprite.name == name) return sprite;
        return null;
    }

    /// <summary>The avatar named after the record's <see cref="avatarId"/> ("Avatar_" and the number).</summary>
    public Sprite? LoadAvatar() => LoadAvatar(AvatarPrefix + avatarId.ToString(CultureInfo.InvariantCulture));

    // An empty name list gives an empty name; an empty avatar set gives no avatar.
    private static string RandomName()
    {
        var names = GameData.instance?.fakeMultiplayerName;
        if (names == null || names.Length == 0) return "";
        return names[SharedRandom.Source.Next(names.Length)] ?? "";
    }

    private static Sprite? RandomAvatar()
    {
        var all = TrafficAvatars.LoadAll();
        return all.Length == 0 ? null : all[SharedRandom.Source.Next(all.Length)];
    }
}
