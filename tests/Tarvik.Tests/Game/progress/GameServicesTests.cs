/*
 * Drives GameServices against a scripted service that records each request and gives its answers
 * when AnswerAll is called, so a test can look at the state between a request and its reply.
 * Client installs that service in a static property, after the GameWorld is made and before the
 * calls under test. The tests follow sign-in, the snapshot load, the queue of unposted scores and
 * the id tables. The queue lives in DeviceStore as one string of board|score| pairs, which several
 * tests write or read directly.
 */
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Progress;

public class GameServicesTests
{
    /// <summary>
    /// Starts signed out unless told otherwise. Signed out, a reported score stays in the queue;
    /// signed in, it is queued and posted at once, and leaves the queue when the post succeeds.
    /// </summary>
    private static ScriptedGamesService Client(bool signedIn = false)
    {
        var c = new ScriptedGamesService { SignedIn = signedIn };
        GameServices.Service = c;
        return c;
    }

    private static string Board(LeaderboardID id) => GameServicesIds.leaderboardIDMap[id];

    /// <summary>
    /// In the asked column true is a silent sign-in and false an interactive one. With automatic
    /// sign-in on and the silent try failing, the interactive one follows: if it succeeds the
    /// preference stays 1 and a single 1 is logged, if it fails the preference drops to 0 and a
    /// single 0 is logged. With automatic sign-in off, nothing is asked or logged.
    /// </summary>
    [Theory]
    // auto sign-in, silent ok, interactive ok -> sign-ins asked, CanAutoLogGPS after, log_gps values, save ready
    [InlineData(false, true, true, new bool[0], 0, new int[0])]
    [InlineData(true, true, true, new[] { true }, 1, new[] { 1 })]
    [InlineData(true, false, true, new[] { true, false }, 1, new[] { 1 })]
    [InlineData(true, false, false, new[] { true, false }, 0, new[] { 0 })]
    public void Start_up_signs_in_silently_with_one_interactive_retry(bool auto, bool silentOk, bool interactiveOk, bool[] asked, int autoAfter, int[] logged)
    {
        using var game = new GameWorld();
        var c = Client();
        c.SilentSignInSucceeds = silentOk;
        c.InteractiveSignInSucceeds = interactiveOk;
        DeviceStore.SetInt(GameServices.AutoLogPrefsKey, auto ? 1 : 0);
        // Installed before Init so that the log_gps events of the start-up are recorded.
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        int failed = 0;
        GameServices.PlayerAuthFailedEvent += () => failed++;

        GameServices.Init();
        // Without automatic sign-in the save is ready as soon as Init returns; with it, readiness
        // waits for the service's answers.
        Assert.Equal(!auto, GameServices.arePrefsReady);
        c.AnswerAll();

        Assert.Equal(asked, c.SignIns);
        // The fallback of 1 means that a 0 read here was really written, not just missing.
        Assert.Equal(autoAfter, DeviceStore.GetInt(GameServices.AutoLogPrefsKey, 1));
        Assert.Equal(logged, analytics.First.Events.Where(e => e.name == "log_gps").Select(e => (int)e.parameters!["gps_success"]!));
        // The failure event comes once, after both tries have failed, and not for a silent failure
        // that the interactive try makes good.
        Assert.Equal(auto && !silentOk && !interactiveOk ? 1 : 0, failed);
        // Signed in: the first snapshot load ran (no "Main" in the list) and made the save ready.
        Assert.True(GameServices.arePrefsReady);
        Assert.Equal(c.SignedIn, DistributedPrefs.snapshotLoaded);
    }

    [Fact]
    public void A_screen_asked_for_while_signed_out_opens_after_the_sign_in_and_is_forgotten_when_it_fails()
    {
        using var game = new GameWorld();
        var c = Client();
        // Signed out, the request is remembered and an interactive sign-in is asked for; the
        // screen opens when that succeeds.
        GameServices.ShowAchievements();
        Assert.Equal(new[] { false }, c.SignIns);
        c.AnswerAll();
        Assert.Equal(1, c.AchievementScreens);

        GameServices.ShowAchievements();
        Assert.Equal(2, c.AchievementScreens);   // signed in: at once, no sign-in

        // Logging out also switches off the automatic sign-in for the next start.
        GameServices.LogOut();
        Assert.Equal(0, DeviceStore.GetInt(GameServices.AutoLogPrefsKey, 1));
        // The leaderboard request meets a failed sign-in and must be dropped there. The later
        // sign-in succeeds without any screen being asked for, so a request still remembered would
        // open the leaderboards now and raise the count above 0.
        c.InteractiveSignInSucceeds = false;
        GameServices.ShowLeaderboards();
        c.AnswerAll();
        c.InteractiveSignInSucceeds = true;
        GameServices.AuthenticatePlayer(false);
        c.AnswerAll();
        Assert.Equal(0, c.LeaderboardScreens);
        Assert.Equal(2, c.AchievementScreens);
    }

    [Fact]
    public void The_first_snapshot_read_reloads_from_the_cloud_copy_and_a_second_load_in_the_run_reloads_nothing()
    {
        using var game = new GameWorld();
        var c = Client();
        // With automatic sign-in off, Init asks the service for nothing, and the explicit sign-in
        // below is what starts the load.
        DeviceStore.SetInt(GameServices.AutoLogPrefsKey, 0);
        // The list must contain "Main" for the stored bytes to be read as a snapshot.
        c.Snapshots.Add("Main");
        c.Stored = Encoding.UTF8.GetBytes("{\"version\":\"1\",\"totalraces\":\"9\",\"playername\":\"Cloud\"}");
        GameServices.Init();
        GameServices.AuthenticatePlayer(false);
        c.AnswerAll();
        Assert.True(GameServices.FirstSnapshotWasProcessed);
        // The progress of a snapshot is its totalraces value.
        Assert.Equal("9", GameServices.snapProgress);
        Assert.Contains("Cloud", DistributedPrefs.loadedAndSnapshot);

        GameServices.LogOut();
        // The cloud copy now says 99. The second sign-in asks for the list again, which makes two,
        // but the first snapshot was already processed in this run, so the 9 and the "Cloud" copy
        // stay.
        c.Stored = Encoding.UTF8.GetBytes("{\"version\":\"1\",\"totalraces\":\"99\"}");
        GameServices.AuthenticatePlayer(false);
        c.AnswerAll();
        Assert.Equal(2, c.Lists);
        Assert.Equal("9", GameServices.snapProgress);
        Assert.Contains("Cloud", DistributedPrefs.loadedAndSnapshot);
        // The loading flag has to be cleared on this path too, where nothing is reloaded.
        Assert.False(GameServices.IsLoadingSnapshot);
    }

    [Fact]
    public void Nothing_is_posted_or_reported_while_the_loader_scene_is_active_and_the_queue_waits_for_a_sign_in_outside_it()
    {
        using var game = new GameWorld();
        // The block goes by the active scene's name. The client is signed in, so the scene is the
        // only thing holding the post back.
        Scenes.Register("Loader", static _ => { });
        Scenes.Load("Loader");
        var c = Client(signedIn: true);
        GameServices.ReportScore(LeaderboardID.CollectedCars, 3, false);
        GameServices.ReportAchiev(GameServices.GetAchieveBundleId("37"));
        GameServices.TryReportSavedScores();
        Assert.Empty(c.Posts);
        Assert.Empty(c.Unlocks);
        // The score is not lost while the loader is active: it waits in the queue and is posted
        // from there later.
        Assert.Equal(3, GameServices.QueuedScore(Board(LeaderboardID.CollectedCars)));

        // Once another scene is active the same call posts the waiting score, and the successful
        // answer empties its entry.
        Scenes.Register("Elsewhere", static _ => { });
        Scenes.Load("Elsewhere");
        GameServices.TryReportSavedScores();
        c.AnswerAll();
        Assert.Equal(new[] { (Board(LeaderboardID.CollectedCars), 3L) }, c.Posts);
        Assert.Null(GameServices.QueuedScore(Board(LeaderboardID.CollectedCars)));
    }

    /// <summary>
    /// For a time the lower figure is better, for other scores the higher: 850 against a queued 900
    /// replaces it as a time and is ignored otherwise.
    /// </summary>
    [Theory]
    // queued, new, isTime -> kept
    [InlineData(900, 850, true, 850)]
    [InlineData(900, 950, true, 900)]
    [InlineData(900, 950, false, 950)]
    [InlineData(900, 850, false, 900)]
    [InlineData(900, 900, true, 900)]
    public void The_queue_keeps_the_better_score_of_a_board(long queued, long score, bool isTime, long kept)
    {
        using var game = new GameWorld();
        Client();
        // Board A sits between two other entries to show that its score is changed in place,
        // without moving or touching the neighbours. The client is signed out, so no post removes
        // anything.
        DeviceStore.SetString(GameServices.SavedReportScoreDataKey, "other|5|A|" + queued + "|last|7|");
        GameServices.ReportScore("A", score, isTime);
        Assert.Equal($"other|5|A|{kept}|last|7|", DeviceStore.GetString(GameServices.SavedReportScoreDataKey));
    }

    [Fact]
    public void A_score_of_0_is_dropped_a_new_board_is_appended_and_a_successful_post_removes_only_its_own_entry()
    {
        using var game = new GameWorld();
        var c = Client(signedIn: true);
        DeviceStore.SetString(GameServices.SavedReportScoreDataKey, "other|5|");
        // Both counts are 0, so neither reaches the queue or the service.
        GameServices.TryReportPerfetShiftsAndPerfectStarts(0, 0);
        Assert.Equal("other|5|", DeviceStore.GetString(GameServices.SavedReportScoreDataKey));
        Assert.Empty(c.Posts);

        // Each score is written to the queue first and stays there until its own post is answered.
        // The entry for "other" has had no post and therefore survives.
        GameServices.ReportScore("A", 900, true);
        GameServices.ReportScore("B", 10, false);
        Assert.Equal("other|5|A|900|B|10|", DeviceStore.GetString(GameServices.SavedReportScoreDataKey));
        c.AnswerAll();
        Assert.Equal("other|5|", DeviceStore.GetString(GameServices.SavedReportScoreDataKey));
    }

    [Fact]
    public void A_better_score_queued_while_a_post_fails_stays_when_an_older_post_succeeds_and_a_bad_entry_is_skipped()
    {
        using var game = new GameWorld();
        var c = Client(signedIn: true);
        GameServices.ReportScore("A", 900, true);           // post 1 (succeeds later)
        // Switched between the two reports, so the first post succeeds and the second fails.
        c.PostSucceeds = false;
        GameServices.ReportScore("A", 850, true);           // post 2 fails
        c.AnswerAll();
        // The success belongs to 900, but the queue already holds 850 for the same board. Removing
        // the entry by board alone would lose the better time whose own post failed.
        Assert.Equal(850, GameServices.QueuedScore("A"));

        // "x1" is not a number. That entry is passed over, and the valid one after it must still
        // be posted.
        DeviceStore.SetString(GameServices.SavedReportScoreDataKey, "bad|x1|A|850|");
        c.PostSucceeds = true;
        // Cleared so that only the posts of the retry are compared.
        c.Posts.Clear();
        GameServices.TryReportSavedScores();
        c.AnswerAll();
        Assert.Equal(new[] { ("A", 850L) }, c.Posts);
        Assert.Null(GameServices.QueuedScore("A"));
    }

    /// <summary>
    /// Tiers 0 and 6 lie just outside the five that have boards, and give the placeholder instead
    /// of an error.
    /// </summary>
    [Theory]
    [InlineData(3, RaceDistance.Quarter, LeaderboardID.Tier_3_BestTimeQuarterMile)]
    [InlineData(1, RaceDistance.Half, LeaderboardID.Tier_1_BestTimeHalfMile)]
    [InlineData(5, RaceDistance.Half, LeaderboardID.Tier_5_BestTimeHalfMile)]
    [InlineData(6, RaceDistance.Quarter, LeaderboardID.empty_id)]
    [InlineData(0, RaceDistance.Half, LeaderboardID.empty_id)]
    public void A_race_time_goes_to_its_tier_and_distance_board(int tier, RaceDistance distance, LeaderboardID board)
    {
        Assert.Equal(board, GameServices.TimeBoard(tier, distance));
    }

    [Fact]
    public void A_race_reports_its_time_the_lifetime_distance_in_hundredths_and_a_new_best()
    {
        using var game = new GameWorld();
        Client();
        // Tier 6 has no board of its own, so the time is queued under the placeholder id. The
        // distance 12.75 is stored as the whole number 1275, and the final true also sends the
        // time to the personal best of the distance raced, leaving the half mile alone.
        GameServices.TryReportTimeAndDistance(12345, 6, null, RaceDistance.Quarter, 12.75f, true);
        Assert.Equal(12345, GameServices.QueuedScore(GameServicesIds.EmptyId));
        Assert.Equal(1275, GameServices.QueuedScore(Board(LeaderboardID.TotalDistance)));
        Assert.Equal(12345, GameServices.QueuedScore(Board(LeaderboardID.PersonalBestTimeQuarterMile)));
        Assert.Null(GameServices.QueuedScore(Board(LeaderboardID.PersonalBestTimeHalfMile)));
    }

    [Fact]
    public void The_ids_come_from_the_configuration_with_the_placeholders_where_the_service_has_none()
    {
        using var game = new GameWorld();
        var ids = GameServicesIds.achievIDMap;
        Assert.Equal(49, ids.Count);
        Assert.Equal("", ids[AchievID.CarOfYourDreams]);
        Assert.Equal("empty_id", ids[AchievID.ExampleAchieve]);
        Assert.All(Enumerable.Range(1, 48).Where(n => n != 33), n => Assert.Equal(18, ids[(AchievID)n].Length));
        // 47 different ids of 18 characters plus the one number left out above make 48; an id used
        // twice would lower the count.
        Assert.Equal(48, ids.Values.Where(v => v.Length == 18).Distinct().Count() + 1);
        var boards = GameServicesIds.leaderboardIDMap;
        Assert.Equal("empty_id", boards[LeaderboardID.ExampleLeaderboard]);
        Assert.Equal("empty_id", boards[LeaderboardID.empty_id]);
        Assert.Equal(17, Enumerable.Range(1, 17).Select(n => boards[(LeaderboardID)n]).Where(v => v.Length == 18).Distinct().Count());
        Assert.Equal(47, GameServicesIds.Catalogue.Achievements.Count(a => a.Id.Length == 18 && a.Name.Length > 0 && a.Description.Length > 0));
        // The 17 boards of the drag races and the ten of the traffic story stages.
        Assert.Equal(17 + GameServicesIds.TrafficBoardCount, GameServicesIds.Catalogue.Leaderboards.Count(b => b.Name.Length > 0 && b.Description.Length > 0));
        // The bundle id is the achievement's number as text. Text that is not a number gives the
        // placeholder.
        Assert.Equal(ids[AchievID.DocksKing], GameServices.GetAchieveBundleId("37"));
        Assert.Equal("empty_id", GameServices.GetAchieveBundleId("x"));
    }
}
