using System.Text;
using Tarvik.Engine;
using Tarvik.Platform;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Platform;

public class LocalGamesServiceTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    private string Folder => Path.Combine(w.DataPath, "cloud");

    /// <summary>
    /// "time" ranks the lowest value first, while "cash" leaves LowerIsBetter at its default; the
    /// score tests rely on that difference.
    /// </summary>
    private static GamesCatalogue Catalogue => new(
        new[] { new GamesEntry("a1", "First", "The first"), new GamesEntry("a2", "Second", "The second") },
        new[] { new GamesEntry("time", "Time", "A time", LowerIsBetter: true, Unit: "ms"), new GamesEntry("cash", "Cash", "Cash") });

    [Fact]
    public void An_interactive_sign_in_through_the_window_keeps_the_edited_name_and_the_next_silent_sign_in_succeeds()
    {
        var local = new LocalGamesService { ShowsWindows = true, Catalogue = Catalogue };
        // Null means no answer yet, so these tell a missing callback from a refusal.
        bool? silent = null, interactive = null;
        local.SignIn(true, (ok, _) => silent = ok);
        w.Step();
        Assert.False(silent);   // nobody signed in last

        local.SignIn(false, (ok, _) => interactive = ok);
        var window = local.OpenWindow!;
        Assert.Equal(LocalGamesWindow.Kind.SignIn, window.Showing);
        // The surrounding spaces and the control character must be gone from the name that is
        // kept, leaving "Mira".
        window.SetEditedName("  Mira\u0007 ");
        window.Confirm();
        Assert.Null(interactive);   // the answer comes in a later frame
        w.Step();
        Assert.True(interactive);
        Assert.Equal("Mira", local.PlayerName);
        Assert.Equal("M", local.Account.Initial);
        Assert.Contains("initial/M", local.Account.AvatarUrl);

        // A new run of the stand-in reads the account back: silent sign-in succeeds until the player signs out.
        var next = new LocalGamesService();
        next.SignIn(true, (ok, _) => silent = ok);
        w.Step();
        Assert.True(silent);
        // Signing out is remembered on disk too, so the third instance finds nobody to sign in
        // silently. The variable was true before, so false proves a new answer.
        next.SignOut();
        var third = new LocalGamesService();
        third.SignIn(true, (ok, _) => silent = ok);
        w.Step();
        Assert.False(silent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancelled_or_headless_interactive_sign_in_fails(bool showsWindows)
    {
        var local = new LocalGamesService { ShowsWindows = showsWindows };
        string? message = null;
        bool? result = null;
        local.SignIn(false, (ok, m) => (result, message) = (ok, m));
        // With windows the player's cancel ends the sign-in. Headless, there is no window to
        // cancel and the null check skips this, yet the same "canceled" answer must come.
        local.OpenWindow?.Cancel();
        w.Step();
        Assert.False(result);
        Assert.Equal("canceled", message);
        Assert.False(local.IsSignedIn);
    }

    [Fact]
    public void Posted_scores_keep_the_best_per_board_and_unlocks_are_kept_once()
    {
        var local = new LocalGamesService { SignedIn = true, Catalogue = Catalogue };
        var answers = new List<bool>();
        // On "time" 950 does not replace 900 but 850 does; on "cash" the later 5 loses to 10. A
        // score that is not an improvement is still answered with true, and so is the repeated
        // unlock.
        foreach (var (board, score) in new[] { ("time", 900L), ("time", 950L), ("time", 850L), ("cash", 10L), ("cash", 5L) })
            local.PostScore(board, score, answers.Add);
        local.UnlockAchievement("a2", answers.Add);
        local.UnlockAchievement("a2", answers.Add);
        w.Step();
        Assert.All(answers, Assert.True);
        Assert.Equal(850, local.PostedScores["time"]);
        Assert.Equal(10, local.PostedScores["cash"]);

        // Reads from the files, so this also proves that both the unlock and the best score were
        // saved.
        var again = new LocalGamesService { SignedIn = true };
        Assert.Equal(new[] { "a2" }, again.UnlockedAchievements);
        ScorePage? page = null;
        again.LoadScores("time", ScoreStart.TopScores, 25, p => page = p);
        w.Step();
        Assert.True(page!.Success);
        Assert.Equal(850, Assert.Single(page.Rows).Value);
        // The one row fits in a page of 25, so there is no next page.
        Assert.Null(page.Next);
    }

    /// <summary>
    /// One broken file per case: text that is not JSON, a word where a score belongs, and numbers
    /// where achievement ids belong.
    /// </summary>
    [Theory]
    [InlineData("account.json", "{ not json")]
    [InlineData("scores.json", "{\"time\":\"fast\"}")]
    [InlineData("achievements.json", "[1,2]")]
    public void A_file_that_does_not_read_is_kept_aside_and_that_part_starts_empty(string file, string content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, file), content);
        var warnings = new List<string>();
        // The sink is static, so it is reset in the finally block; otherwise later log lines would
        // still go to this list. The three parts are read while it is set, so warnings are caught
        // whether a file is loaded on creation or on first use.
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            var local = new LocalGamesService { SignedIn = true };
            Assert.Empty(local.PostedScores);
            Assert.Empty(local.UnlockedAchievements);
            Assert.False(local.Account.SignedInLast);
        }
        finally
        {
            EngineLog.Sink = null;
        }
        Assert.False(File.Exists(Path.Combine(Folder, file)));
        string kept = Assert.Single(Directory.GetFiles(Folder, file + ".corrupt-*"));
        // The unreadable content is moved, not lost: the original name is free again and the copy
        // holds the same text.
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Contains(warnings, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("kept", StringComparison.Ordinal));
    }

    [Fact]
    public void The_switches_make_calls_fail_or_answer_late_and_commits_carry_a_growing_played_time()
    {
        var local = new LocalGamesService { SignedIn = true };
        var snap = new CloudSnapshot("Main");
        var statuses = new List<SnapshotStatus>();
        local.CommitSnapshot(snap, Encoding.UTF8.GetBytes("one"), statuses.Add);
        local.CommitSnapshot(snap, Encoding.UTF8.GetBytes("two"), statuses.Add);
        w.Step();
        // Two commits have succeeded, and each has added one to the played time.
        Assert.Equal(2, local.PlayedTimeOf("Main"));

        local.Switches.CommitFails = true;
        local.CommitSnapshot(snap, Encoding.UTF8.GetBytes("three"), statuses.Add);
        w.Step();   // the switches count when the answer is made
        local.Switches.Clear();
        local.Switches.Offline = true;
        local.FetchAllSnapshots(SnapshotSource.NetworkOnly, (s, _) => statuses.Add(s));
        w.Step();
        Assert.Equal(new[] { SnapshotStatus.Success, SnapshotStatus.Success, SnapshotStatus.StorageError, SnapshotStatus.NetworkError }, statuses);
        // The failed third commit has left the second one's bytes in place.
        Assert.Equal("two", File.ReadAllText(Path.Combine(Folder, "Main.snapshot")));

        local.Switches.Clear();
        // An answer normally takes one frame; with three late frames it comes on the fourth step,
        // and not on the third.
        local.Switches.LateFrames = 3;
        bool? posted = null;
        local.PostScore("cash", 1, ok => posted = ok);
        w.Step();
        w.Step();
        w.Step();
        Assert.Null(posted);
        w.Step();
        Assert.True(posted);
    }

    [Fact]
    public void A_board_ranks_the_seeded_players_with_the_account_and_their_profiles_pictures_arrive_frames_later()
    {
        var local = new LocalGamesService { SignedIn = true, Catalogue = Catalogue };
        local.SeedPlayer("bot-1", "Ana", "time", 700L);
        local.SeedPlayer("bot-2", "Bo", "time", 990L);
        // Seeding the same player again keeps the better value, here 900 over 990. The account's
        // own id is refused, since its scores come through PostScore.
        local.SeedPlayer("bot-2", "Bo", "time", 900L);
        local.SeedPlayer("bot-3", "Cy", "cash", 5L);
        Assert.Throws<ArgumentException>(() => local.SeedPlayer(local.Account.Id, "Me", "time", 1L));
        local.PostScore("time", 800L, _ => { });
        w.Step();

        ScorePage? page = null;
        local.LoadScores("time", ScoreStart.TopScores, 25, p => page = p);
        Assert.Null(page);   // answered in a later frame, never at once
        w.Step();
        Assert.True(page!.Success);
        // Lowest time first, ranks from 1, each row with its board's id.
        Assert.Equal(new[] { (1, "bot-1", 700L), (2, local.Account.Id, 800L), (3, "bot-2", 900L) }, page.Rows.Select(r => (r.Rank, r.PlayerId, r.Value)));
        Assert.Equal("time", page.BoardId);

        IReadOnlyList<GamesPlayer>? users = null;
        // An unknown id is left out of the answer and does not make the call fail.
        local.LoadUsers(new[] { "bot-2", "nobody" }, u => users = u);
        w.Step();
        var bo = Assert.Single(users!);
        Assert.Equal(("bot-2", "Bo"), (bo.Id, bo.DisplayName));
        // The profile comes before its picture, which is ready after a further ImageFrames steps,
        // with four bytes (RGBA) per pixel.
        Assert.False(bo.Image!.IsReady);
        for (int f = 0; f < LocalGamesService.ImageFrames; f++) w.Step();
        Assert.True(bo.Image.IsReady);
        Assert.Equal(LocalGamesService.ImageSize * LocalGamesService.ImageSize * 4, bo.Image.Rgba!.Length);
    }

    [Theory]
    [InlineData("signed out")]
    [InlineData("offline")]
    [InlineData("failing")]
    public void Without_sign_in_network_or_with_failures_switched_on_boards_and_profiles_fail(string how)
    {
        // Each case sets a single cause and leaves the other two off, so each is shown to be
        // enough by itself.
        var local = new LocalGamesService { SignedIn = how != "signed out", Catalogue = Catalogue };
        local.SeedPlayer("bot-1", "Ana", "time", 700L);
        local.Switches.Offline = how == "offline";
        local.Switches.ScoresFail = how == "failing";
        ScorePage? page = null;
        IReadOnlyList<GamesPlayer>? users = null;
        local.LoadScores("time", ScoreStart.TopScores, 25, p => page = p);
        local.LoadUsers(new[] { "bot-1" }, u => users = u);
        w.Step();
        // Failure is still an answer: a page without success or rows, and an empty list of users
        // where null would mean that no callback came. ScoresFail empties the profiles as well as
        // the board.
        Assert.False(page!.Success);
        Assert.Empty(page.Rows);
        Assert.Empty(users!);
    }
}
