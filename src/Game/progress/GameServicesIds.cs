using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Platform;

namespace Tarvik.Game.Progress;

/// <summary>The game's achievements by number ("1" to "48" are their text ids).</summary>
public enum AchievID
{
    ExampleAchieve = 0,
    ShiftingMaster = 1,
    StartingMaster = 2,
    IKnowHowToShift = 3,
    IKnowHowToStart = 4,
    LuckyDriver = 5,
    SkilledDriver = 6,
    MasterDriver = 7,
    SerialWinner = 8,
    ThisIsYourDay = 9,
    LoyalCustomer = 10,
    CarCollector = 11,
    ShoppingManiac = 12,
    UpgradesManiac = 13,
    DocksBossBattlesCompleted = 14,
    DocksAllRacesCompleted = 15,
    SuburbsBossBattlesCompleted = 16,
    SuburbsAllRacesCompleted = 17,
    HighwayBossBattlesCompleted = 18,
    HighwayAllRacesCompleted = 19,
    LittleAsiaBossBattlesCompleted = 20,
    LittleAsiaAllRacesCompleted = 21,
    DowntownBossBattlesCompleted = 22,
    DowntownAllRacesCompleted = 23,
    EngineTweaker = 24,
    NitrousTweaker = 25,
    IntakeTweaker = 26,
    TurboTweaker = 27,
    BodyTweaker = 28,
    TiresTweaker = 29,
    GearboxTweaker = 30,
    JustOneMoreRace = 31,
    Millionare = 32,
    CarOfYourDreams = 33,
    Master = 34,
    LoyalPlayer = 35,
    ModifiedRacer = 36,
    DocksKing = 37,
    SuburbsKing = 38,
    HighwayKing = 39,
    LittleAsiaKing = 40,
    DowntownKing = 41,
    NearMiss = 42,
    IGetThat = 43,
    Club101 = 44,
    EasyDriver = 45,
    Pro = 46,
    MasterLeague = 47,
    WorldChampion = 48,
    LAST_ACHIEV = 49,
}

/// <summary>The games service's leaderboards.</summary>
public enum LeaderboardID
{
    ExampleLeaderboard = 0,
    AllPerfectStarts = 1,
    AllPerfectShifts = 2,
    TotalDistance = 3,
    TotalCashEarned = 4,
    CollectedCars = 5,
    Tier_1_BestTimeQuarterMile = 6,
    Tier_1_BestTimeHalfMile = 7,
    Tier_2_BestTimeQuarterMile = 8,
    Tier_2_BestTimeHalfMile = 9,
    Tier_3_BestTimeQuarterMile = 10,
    Tier_3_BestTimeHalfMile = 11,
    Tier_4_BestTimeQuarterMile = 12,
    Tier_4_BestTimeHalfMile = 13,
    Tier_5_BestTimeQuarterMile = 14,
    Tier_5_BestTimeHalfMile = 15,
    PersonalBestTimeQuarterMile = 16,
    PersonalBestTimeHalfMile = 17,
    empty_id = 18,
}

/// <summary>
/// The two tables that turn the game's achievement and leaderboard numbers into the games service's ids, and what
/// the service's screens show of each. Both come from the configuration resource "GamesService" (ids of this game's
/// service account), read once.
/// </summary>
public static class GameServicesIds
{
    public const string ResourcePath = "GamesService";

    /// <summary>The id of the placeholder achievement and leaderboards.</summary>
    public const string EmptyId = "empty_id";

    private static readonly Lazy<Tables> tables = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary><see cref="AchievID"/> 0 to 48 to the service's achievement id ("" for one the service does not have).</summary>
    public static IReadOnlyDictionary<AchievID, string> achievIDMap => tables.Value.achievements;

    /// <summary><see cref="LeaderboardID"/> 0 to 18 to the service's leaderboard id.</summary>
    public static IReadOnlyDictionary<LeaderboardID, string> leaderboardIDMap => tables.Value.leaderboards;

    /// <summary>The names and descriptions of the achievements and boards, for the service's own screens.</summary>
    public static GamesCatalogue Catalogue => tables.Value.catalogue;

    /// <summary>The number of traffic story boards.</summary>
    public const int TrafficBoardCount = 10;

    /// <summary>The service ids of the ten traffic story boards, by index (<see cref="EmptyId"/> for one the resource lacks).</summary>
    public static IReadOnlyList<string> trafficLeaderboards => tables.Value.traffic;

    private sealed record Tables(Dictionary<AchievID, string> achievements, Dictionary<LeaderboardID, string> leaderboards, GamesCatalogue catalogue,
        string[] traffic);

    private static Tables Load()
    {
        var achievements = new Dictionary<AchievID, string>();
        var boards = new Dictionary<LeaderboardID, string>();
        var achievementEntries = new List<GamesEntry>();
        var boardEntries = new List<GamesEntry>();
        var traffic = new string[TrafficBoardCount];
        string? text = World.Exists ? Resources.LoadText(ResourcePath) : null;
        try
        {
            if (text == null) throw new JsonException("the resource is missing");
            using var doc = JsonDocument.Parse(text);
            foreach (var e in doc.RootElement.GetProperty("achievements").EnumerateArray())
            {
                var n = (AchievID)e.GetProperty("number").GetInt32();
                if (n < AchievID.ExampleAchieve || n >= AchievID.LAST_ACHIEV) continue;
                string id = e.GetProperty("id").GetString() ?? "";
                achievements[n] = id;
                if (n != AchievID.ExampleAchieve)
                    achievementEntries.Add(new GamesEntry(id, Str(e, "title"), Str(e, "description")));
            }
            foreach (var e in doc.RootElement.GetProperty("leaderboards").EnumerateArray())
            {
                var n = (LeaderboardID)e.GetProperty("number").GetInt32();
                if (n < LeaderboardID.ExampleLeaderboard || n > LeaderboardID.empty_id) continue;
                string id = e.GetProperty("id").GetString() ?? EmptyId;
                boards[n] = id;
                if (id != EmptyId)
                    boardEntries.Add(new GamesEntry(id, Str(e, "title"), Str(e, "description"),
                        e.TryGetProperty("lowerIsBetter", out var low) && low.ValueKind == JsonValueKind.True, Str(e, "unit")));
            }
            if (doc.RootElement.TryGetProperty("trafficLeaderboards", out var trafficBoards))
                foreach (var e in trafficBoards.EnumerateArray())
                {
                    int index = e.GetProperty("index").GetInt32();
                    string id = e.GetProperty("id").GetString() ?? EmptyId;
                    if (index < 0 || index >= TrafficBoardCount || traffic[index] != null || id == EmptyId) continue;
                    traffic[index] = id;
                    boardEntries.Add(new GamesEntry(id, Str(e, "title"), Str(e, "description"),
                        e.TryGetProperty("lowerIsBetter", out var low) && low.ValueKind == JsonValueKind.True, Str(e, "unit")));
                }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Error($"[GameServices] the games-service ids ('{ResourcePath}') do not read: {e.Message}; every report goes to the placeholder.");
        }
        // Whatever the resource lacks goes to the placeholder, so a report never fails for a missing id.
        foreach (AchievID a in Enum.GetValues<AchievID>())
            if (a != AchievID.LAST_ACHIEV) achievements.TryAdd(a, EmptyId);
        foreach (LeaderboardID b in Enum.GetValues<LeaderboardID>()) boards.TryAdd(b, EmptyId);
        for (int i = 0; i < traffic.Length; i++) traffic[i] ??= EmptyId;
        return new Tables(achievements, boards, new GamesCatalogue(achievementEntries, boardEntries), traffic);
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
