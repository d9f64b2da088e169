using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Platform;

namespace Tarvik.Game.Progress;

/// <summary>
/// The leaderboard side of the games service: every score goes first into a queue in the device store (one entry per
/// board holding the better score), is posted when a player is signed in outside the start-up scene, and leaves the
/// queue once the service has taken exactly the score the queue holds.
/// </summary>
public static partial class GameServices
{
    /// <summary>The device key of the queue: "board|score|" entries one after another.</summary>
    public const string SavedReportScoreDataKey = "SavedReportScoreData";

    /// <summary>Posts a score to a board (a time when <paramref name="isTime"/>: smaller is better).</summary>
    public static void ReportScore(LeaderboardID leaderboardID, long score, bool isTime) =>
        ReportScore(GameServicesIds.leaderboardIDMap[leaderboardID], score, isTime);

    public static void ReportScore(LeaderboardID leaderboardID, int score, bool isTime) => ReportScore(leaderboardID, (long)score, isTime);

    /// <summary>Queues a score for the board with that service id and posts it when it can.</summary>
    public static void ReportScore(string leaderboardID, long score, bool isTime)
    {
        if (score <= 0)
        {
            Log("trying to report 0 or less score");
            return;
        }
        SaveReportScoreData(leaderboardID, score, isTime);
        if (!IsPlayerAuthenticated() || IsInLoader()) return;
        var client = Service;
        client.PostScore(leaderboardID, score, ok =>
        {
            if (client == service) ScoreReportFinished(leaderboardID, score, ok);
        });
    }

    /// <summary>After a race: the time to its tier's board, the lifetime distance, and a new overall best.</summary>
    public static void TryReportTimeAndDistance(int time, int tier, string? carId, RaceDistance distance, float totalDistance, bool overallBest)
    {
        ReportScore(TimeBoard(tier, distance), time, true);
        ReportScore(LeaderboardID.TotalDistance, (int)MathF.Round(totalDistance * 100f, MidpointRounding.ToEven), false);
        if (overallBest)
            ReportScore(distance == RaceDistance.Quarter ? LeaderboardID.PersonalBestTimeQuarterMile : LeaderboardID.PersonalBestTimeHalfMile, time, true);
    }

    /// <summary>The board of a race time: 2 x tier + 4 for a quarter mile, + 5 for a half mile, tiers 1 to 5; otherwise the placeholder.</summary>
    public static LeaderboardID TimeBoard(int tier, RaceDistance distance)
    {
        if (tier < 1 || tier > 5) return LeaderboardID.empty_id;
        return distance switch
        {
            RaceDistance.Quarter => (LeaderboardID)(2 * tier + 4),
            RaceDistance.Half => (LeaderboardID)(2 * tier + 5),
            _ => LeaderboardID.empty_id,
        };
    }

    /// <summary>The lifetime cash earned.</summary>
    public static void TryReportTotalCash(long totalCash) => ReportScore(LeaderboardID.TotalCashEarned, totalCash, false);

    /// <summary>The lifetime perfect shifts and perfect starts.</summary>
    public static void TryReportPerfetShiftsAndPerfectStarts(int idealshifts, int idealStarts)
    {
        ReportScore(LeaderboardID.AllPerfectShifts, idealshifts, false);
        ReportScore(LeaderboardID.AllPerfectStarts, idealStarts, false);
    }

    /// <summary>The number of vehicles the player owns.</summary>
    public static void TryReportCollectedCars(int carsCount) => ReportScore(LeaderboardID.CollectedCars, carsCount, false);

    /// <summary>Posts every queued score again (after a sign-in). A queued score that does not read is left out.</summary>
    public static void TryReportSavedScores()
    {
        var parts = DeviceStore.GetString(SavedReportScoreDataKey, "").Split('|');
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            if (parts[i].Length == 0) continue;
            if (!TryParseScore(parts[i + 1], out long score))
            {
                Log($"a queued score of {parts[i]} does not read and was skipped");
                continue;
            }
            ReportScore(parts[i], score, false);
        }
    }

    /// <summary>Puts a score into the queue: a new board is appended; a queued board keeps the better of the two (the queued one when equal).</summary>
    public static void SaveReportScoreData(string leaderboardId, long score, bool isTime)
    {
        var parts = DeviceStore.GetString(SavedReportScoreDataKey, "").Split('|').ToList();
        string scoreText = score.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < parts.Count; i += 2)
        {
            if (parts[i] != leaderboardId) continue;
            if (i + 1 >= parts.Count) parts.Add(scoreText);
            else if (!TryParseScore(parts[i + 1], out long stored)) parts[i + 1] = scoreText;
            else if (isTime ? score < stored : score > stored) parts[i + 1] = scoreText;
            DeviceStore.SetString(SavedReportScoreDataKey, Join(parts));
            return;
        }
        DeviceStore.SetString(SavedReportScoreDataKey, DeviceStore.GetString(SavedReportScoreDataKey, "") + leaderboardId + "|" + scoreText + "|");
    }

    /// <summary>Removes a board's entry from the queue.</summary>
    public static void UpdateReportScoreData(LeaderboardID leaderboardId) => UpdateReportScoreData(GameServicesIds.leaderboardIDMap[leaderboardId]);

    public static void UpdateReportScoreData(string leaderboardId)
    {
        var parts = DeviceStore.GetString(SavedReportScoreDataKey, "").Split('|');
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] != leaderboardId) continue;
            parts[i] = "";
            if (i + 1 < parts.Length) parts[i + 1] = "";
        }
        DeviceStore.SetString(SavedReportScoreDataKey, Join(parts));
    }

    /// <summary>The score queued for a board, if any.</summary>
    public static long? QueuedScore(string leaderboardId)
    {
        var parts = DeviceStore.GetString(SavedReportScoreDataKey, "").Split('|');
        for (int i = 0; i + 1 < parts.Length; i += 2)
            if (parts[i] == leaderboardId && TryParseScore(parts[i + 1], out long s)) return s;
        return null;
    }

    /// <summary>
    /// The service's answer to a post. The board's entry leaves the queue only when the score posted is the one the
    /// queue holds: a better score queued meanwhile (whose own post failed) stays to be sent again.
    /// </summary>
    public static void ScoreReportFinished(string id, long postedScore, bool success)
    {
        if (!success) return;
        if (QueuedScore(id) == postedScore) ScoreReportSuccess(id);
    }

    public static void ScoreReportSuccess(string id) => UpdateReportScoreData(id);

    /// <summary>The top 25 rows of a board.</summary>
    public static void GetTopScores(string id, Action<ScorePage> callback) => Service.LoadScores(id, ScoreStart.TopScores, LocalGamesService.PageSize, callback);

    /// <summary>25 rows centred on the player.</summary>
    public static void GetCenteredScores(string id, Action<ScorePage> callback) => Service.LoadScores(id, ScoreStart.PlayerCentered, LocalGamesService.PageSize, callback);

    /// <summary>The player's own row.</summary>
    public static void GetPlayerScore(string id, Action<ScorePage> callback) => Service.LoadScores(id, ScoreStart.PlayerCentered, 1, callback);

    /// <summary>The next 25 rows after an earlier page.</summary>
    public static void GetMoreScores(ScorePageToken token, Action<ScorePage> callback) => Service.LoadMoreScores(token, LocalGamesService.PageSize, callback);

    /// <summary>The profiles of the given players.</summary>
    public static void GetUserData(IReadOnlyList<string> userIds, Action<IReadOnlyList<GamesPlayer>> callback) => Service.LoadUsers(userIds, callback);

    public static long ProcessScore(int preScore) => preScore;

    private static bool TryParseScore(string text, out long score) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score);

    private static string Join(IEnumerable<string> parts)
    {
        var sb = new StringBuilder();
        foreach (var p in parts)
            if (p.Length > 0) sb.Append(p).Append('|');
        return sb.ToString();
    }
}
