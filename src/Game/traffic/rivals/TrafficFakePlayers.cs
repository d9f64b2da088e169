using Tarvik.Game.Data;
using Tarvik.Platform;

namespace Tarvik.Game.Traffic;

/// <summary>
/// Puts the catalogue's staged rivals on the traffic boards of the local games service, so that a signed-in player
/// meets other players there: each fake rival row becomes a player on its stage's board, named from the catalogue's
/// bot names and scored with its packed record. The other services have players of their own.
/// </summary>
public static class TrafficFakePlayers
{
    public const string IdPrefix = "bot-";

    /// <summary>Seeds the local service's traffic boards once; nothing for another service or without a catalogue.</summary>
    public static void EnsureSeeded(IGamesService service)
    {
        if (service is not LocalGamesService local || local.HasSeededPlayers) return;
        var rows = GameData.instance?.fakeMultiplayers;
        var boards = TrafficRaceStoryMapPane.leaderboardStrings;
        if (rows == null || boards.Count == 0) return;
        var names = GameData.instance!.fakeMultiplayerName ?? Array.Empty<string?>();
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null) continue;
            int board = TrafficRaceStoryMapPane.GetLeaderboardId(row.stageId - 1);
            if (board < 0 || board >= boards.Count) continue;
            string name = names.Length > 0 ? names[i % names.Length] ?? "" : "";
            if (name.Length == 0) name = "Rider " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            local.SeedPlayer(IdPrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), name, boards[board], Packed(row, i));
        }
    }

    /// <summary>The board score of a fake rival row: its time, rating and vehicle, with an avatar of its own.</summary>
    public static long Packed(FakeMultiplayer row, int index)
    {
        // Built field by field: the row's constructor draws a random name and avatar, which the seed must not.
        var data = new TrafficEnemyData
        {
            time = row.stageRaceTime,
            rating = row.motoPower,
            vehicleId = row.carId,
            avatarId = index % 10,
        };
        return data.GetDataInLong();
    }
}
