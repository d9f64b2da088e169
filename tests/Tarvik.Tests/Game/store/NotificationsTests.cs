/*
 * Checks reminder notifications from collection to display: how dates are shifted, what a pause
 * schedules, how consent is stored, and when the prompt may ask. Scheduling is a handshake: on a
 * pause the sources add reminders and report, and the last expected report hands the prepared list
 * to the setter, while a resume undoes it. The date tests call VerifyNotifTimes directly, the
 * scheduling tests go through Rig, and the prompt tests need a MenuWorld. The notification state,
 * clock and stored flags are static, so clock and flags have to be set before the game starts.
 */
using Qelvo.Notifications;
using Qelvo.Notifications.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Store;

public class NotificationsTests
{
    /// <summary>
    /// Evening is computed from this field, and static fields initialise in textual order, so this
    /// one has to stay declared above it. The Local kind matches the ToLocalTime conversions the
    /// tests compare with.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Has to run before the Loader scene loads, since start-up reads this file. Entry 1 is the
    /// overdue one and entry 2 lies far ahead, so the two show what happens to each kind.
    /// </summary>
    private static void WriteDue(string dataPath) =>
        File.WriteAllText(Path.Combine(dataPath, NotificationSetterDesktop.FileName), """
            {"format":1,"channels":[],"scheduled":[
              {"id":1,"fireUtc":"2026-01-01T10:00:00Z","repeatMillis":0,"title":"Tank full","content":"Time to race","channelId":"basic"},
              {"id":2,"fireUtc":"2099-01-01T10:00:00Z","repeatMillis":0,"title":"Later","content":"","channelId":"basic"}
            ],"cleared":[]}
            """);

    /// <summary>
    /// The overdue entry becomes a banner, and the schedule ends up empty, so the later entry is
    /// dropped as well and not kept for its time.
    /// </summary>
    [Fact]
    public void Start_up_declares_the_channel_shows_due_reminders_and_clears_the_schedule()
    {
        using var game = new GameWorld();
        WriteDue(game.DataPath);
        Scenes.Load(GameScenes.Loader);
        game.StepUntil(() => Notifications.Instance.IsAlive());

        var n = Notifications.Instance!;
        Assert.Equal("basic", Assert.Single(n.Channels).Id);
        Assert.Equal("0", Notifications.LaunchNotifId);
        var desktop = Assert.IsType<NotificationSetterDesktop>(n.Setter);
        Assert.Empty(desktop.Scheduled);

        var banner = SceneObject.Find("NotificationBanner")!.GetComponent<NotificationBanner>()!;
        Assert.Equal("Tank full", banner.GetComponentsInChildren<TextMesh>().First(t => t.name == "Title").text);
        // The banner removes itself: after 360 frames without input it is no longer alive.
        game.Frames(60 * 6);
        Assert.False(banner.IsAlive());
    }

    [Fact]
    public void Nothing_due_makes_no_banner()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Loader);
        // Waiting for the Menu scene lets start-up run past the point where a banner would have
        // been made.
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu);
        Assert.Null(SceneObject.Find("NotificationBanner"));
        Assert.Null(NotificationBanner.Show(new[] { ("", " ") }));
    }

    /// <summary>
    /// The two minimum gaps are in hours: fromLast 2 after a reminder at 20:00 gives 22:00. The
    /// default spare date is 07:05 on the day after the due date's own day, so a reminder due at
    /// 06:59 waits a little over 24 hours and not six minutes.
    /// </summary>
    private static NotificationData At(DateTime date, int priority = 5, int fromLast = 1, int fromSession = 1, DateTime? spare = null) => new()
    {
        gameId = "x",
        date = date,
        priority = priority,
        minTimeFromLastNotif = fromLast,
        minTimeFromLastSesion = fromSession,
        spareDate = spare ?? date.Date.AddDays(1).Add(new TimeSpan(7, 5, 0)),
    };

    // due at (hours after today's midnight) -> fires at (hours after today's midnight); "now" is noon
    [Theory]
    [InlineData(23.5, 31 + 5 / 60.0)] // 23:30 -> 07:05 the next day
    [InlineData(22.0, 31 + 5 / 60.0)]
    [InlineData(24 + 7.0, 24 + 7.0)] // 07:00 stays
    [InlineData(24 + 6 + 59 / 60.0, 48 + 7 + 5 / 60.0)] // 06:59 is still night
    [InlineData(21 + 59 / 60.0, 21 + 59 / 60.0)]
    public void Night_dates_move_to_their_spare_date(double dueHours, double firesHours)
    {
        // VerifyNotifTimes changes the objects it is given, which is why d.date is read again
        // afterwards. The rows fix the limits of night: 21:59 and 07:00 stay, 22:00 and 06:59
        // move.
        var d = At(Noon.Date.AddHours(dueHours));
        Notifications.VerifyNotifTimes(new[] { d }, Noon);
        // The second of tolerance absorbs the rounding of fractional hours such as 59 / 60.0.
        Assert.Equal(Noon.Date.AddHours(firesHours), d.date, TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Due at 12:30 with the session ending at 12:00 and a gap of one hour, the reminder moves to
    /// 13:00 plus more than one second. The two asserts together hold it between 1 and 1.5 seconds
    /// past the hour.
    /// </summary>
    [Fact]
    public void A_reminder_too_soon_after_the_session_fires_an_hour_and_about_a_second_from_now()
    {
        var d = At(Noon.AddMinutes(30));
        Notifications.VerifyNotifTimes(new[] { d }, Noon);
        Assert.Equal(Noon.AddHours(1), d.date, TimeSpan.FromSeconds(1.5));
        Assert.True(d.date > Noon.AddHours(1).AddSeconds(1));
    }

    /// <summary>
    /// Order comes from priority and not from the dates. The first stays at 20:00; the second, due
    /// at 15:00 with a gap of two hours, moves to 22:00; the third, due at 21:00, moves to 23:00.
    /// Those last two lie in night hours, so a date set by the gap is not moved to its spare date
    /// here.
    /// </summary>
    [Fact]
    public void Each_reminder_keeps_its_gap_after_the_one_sorted_before_it_even_when_that_one_is_later()
    {
        var first = At(Noon.AddHours(8), priority: 1);
        var second = At(Noon.AddHours(3), priority: 2, fromLast: 2);
        var third = At(Noon.AddHours(9), priority: 3);
        Notifications.VerifyNotifTimes(new[] { first, second, third }, Noon);
        Assert.Equal(new[] { Noon.AddHours(8), Noon.AddHours(10), Noon.AddHours(11) }, new[] { first.date, second.date, third.date });
    }

    // 18:30: today's daily race is too close to its end for its reminder.
    private static readonly DateTime Evening = Noon.AddHours(6.5);

    // A started game outside the menu in the evening, where the other sources have nothing to add: the five sources
    // there and the standard reminders; the sixth ("dailytasks") is the menu's, so a test reports it by hand.
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the world exists before the
        /// clock is replaced and Global.Init is called.
        /// </summary>
        public readonly GameWorld Game = new();
        /// <summary>
        /// The clock delegate reads this field on each call, so a test moves time by assigning it,
        /// even after start-up.
        /// </summary>
        public DateTime Now = Evening;

        /// <summary>
        /// The order matters: the clock comes first, then beforeInit, so that flags a test stores
        /// are in place when Global.Init runs. The tutorial is marked done between Init and
        /// LateInit.
        /// </summary>
        public Rig(Action? beforeInit = null)
        {
            DateTimeStore.SystemNow = () => Now;
            beforeInit?.Invoke();
            Global.Init();
            MenuWorld.SetTutorial(TutorialStep.Done);
            Global.LateInit();
        }

        /// <summary>
        /// Valid once the constructor has run, because Instance comes from start-up. The cast
        /// throws if another kind of setter was chosen.
        /// </summary>
        public NotificationSetterDesktop Desktop => (NotificationSetterDesktop)Notifications.Instance!.Setter;

        /// <summary>
        /// Raising the pause makes five sources report. The report added by hand is the sixth, and
        /// that one triggers the scheduling, so it has to come last.
        /// </summary>
        public void Pause()
        {
            Game.World.RaisePause(true);
            Notifications.MarkNotificationsSet("dailytasks");
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The first reminder, due eight hours after 18:30, is moved out of the night. The second keeps
    /// its time of 18:30 two days on, which is 11 hours 25 minutes after the first and so well past
    /// the minimum gap.
    /// </summary>
    [Fact]
    public void With_nothing_from_the_other_sources_the_standard_reminders_are_ids_1_and_2()
    {
        using var rig = new Rig();
        rig.Pause();
        // Sorted by id so that the comparisons below don't depend on the order in which the setter
        // holds its entries.
        var scheduled = rig.Desktop.Scheduled.OrderBy(e => e.id).ToArray();
        Assert.Equal(new[] { 1, 2 }, scheduled.Select(e => e.id));
        Assert.Equal(new[] { "not_7days", "ic_notif" }, scheduled.Select(e => e.iconName));
        Assert.All(scheduled, e => Assert.Equal(("basic", "Tarvik", false), (e.channelId, e.status, e.clearPrevious)));
        // 02:30 is night: the first moves to 07:05 on the day after its date.
        Assert.Equal(new[] { Evening.Date.AddDays(2).AddHours(7).AddMinutes(5), Evening.AddDays(2) }, scheduled.Select(e => e.fireUtc.ToLocalTime()));
        Assert.Equal(LocalizationManagerText("notif_first_retention_tit"), scheduled[0].title);
        Assert.Equal(LocalizationManagerText("notif_retention_sec_desc"), scheduled[1].content);
    }

    /// <summary>
    /// Looks the text up in the current language, so the tests compare with the same source the
    /// reminders use and hold no wording of their own.
    /// </summary>
    private static string LocalizationManagerText(string id) => Qelvo.Localization.LocalizationManager.GetText(id);

    [Fact]
    public void Five_sources_schedule_nothing_and_a_report_after_scheduling_schedules_the_same_list_again()
    {
        using var rig = new Rig();
        // The pause is raised directly and not through Rig.Pause, to stop at five reports and look
        // at the state before the sixth.
        rig.Game.World.RaisePause(true);
        Assert.Equal(5, Notifications.ReportedSources.Count);
        Assert.Empty(rig.Desktop.Scheduled);
        Assert.False(Notifications.NotifsSet);

        Notifications.MarkNotificationsSet("dailytasks");
        Assert.Equal(2, rig.Desktop.Scheduled.Count);
        // The quit after the pause: the sources report again; what they add now is ignored, the list is set again.
        rig.Now = Evening.AddMinutes(5);
        // The list is already set, so this reminder must not enter it. If it did, the count at the
        // end would be 3.
        Notifications.CreateNotification(At(Evening.AddHours(30)));
        // Shutdown makes the sources report a second time. The ids must still be 1 and 2: the list
        // replaces what was scheduled and is not added to it.
        rig.Game.World.Shutdown();
        Assert.Equal(new[] { 1, 2 }, rig.Desktop.Scheduled.Select(e => e.id).Order());
        Assert.Equal(2, Notifications.Prepared.Count);
    }

    /// <summary>
    /// NotifsSet becomes true although nothing was handed over, so the flag says that the
    /// scheduling step ran, not that reminders exist. The channel is removed after start-up, which
    /// declares it, and before the pause, which needs it.
    /// </summary>
    [Fact]
    public void Without_the_basic_channel_nothing_is_scheduled()
    {
        using var rig = new Rig();
        ((List<NotificationChannel>)Notifications.Instance!.Channels).Clear();
        rig.Pause();
        Assert.True(Notifications.NotifsSet);
        Assert.Empty(rig.Desktop.Scheduled);
    }

    /// <summary>
    /// Returning to the game resets the whole handshake: schedule, prepared list, reports and flag.
    /// The next pause therefore collects from nothing.
    /// </summary>
    [Fact]
    public void A_resume_cancels_everything_scheduled_and_empties_the_collection()
    {
        using var rig = new Rig();
        rig.Pause();
        Assert.NotEmpty(rig.Desktop.Scheduled);
        rig.Game.World.RaisePause(false);
        Assert.Empty(rig.Desktop.Scheduled);
        Assert.Empty(Notifications.Prepared);
        Assert.Empty(Notifications.ReportedSources);
        Assert.False(Notifications.NotifsSet);
    }

    // stored flags -> the player's yes, then asked at fuel, daily, upgrade, vehicle
    [Theory]
    [InlineData("1.0.0.0.0", true, false, false, false, false, false)]
    [InlineData("0.1", false, true, false, false, false, false)] // the older two-part text
    [InlineData("1.1.0.1.1", true, true, false, true, true, false)]
    [InlineData("2.1.x", false, true, false, false, false, true)] // parts other than 0 or 1 read 0, logged
    [InlineData("", false, false, false, false, false, false)]
    public void The_stored_flags_are_read_part_by_part(string text, bool yes, bool fuel, bool daily, bool upgrade, bool car, bool logged)
    {
        using var game = new GameWorld();
        var warnings = new List<string>();
        // Installed before Load so that the warning about unreadable parts is caught.
        EngineLog.Sink = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        DeviceStore.SetString(Notifications.PrefsKey, text);
        Notifications.Load();
        Assert.Equal((yes, fuel, daily, upgrade, car),
            (Notifications.PlayerAllowed, Notifications.AskedAboutNotifsFuel, Notifications.AskedAboutNotifsDaily, Notifications.AskedAboutNotifsUpgrade, Notifications.AskedAboutNotifsCar));
        // In "2.1.x" both the 2 and the x read as 0, while the 1 between them still counts: one
        // bad part does not discard the others.
        Assert.Equal(logged, warnings.Any(w => w.StartsWith(Notifications.GetTagStatic(), StringComparison.Ordinal)));
        if (text.Length > 0)
        {
            // Saving writes five parts whatever was loaded, so the older "0.1" comes back in the
            // full form.
            Notifications.Save();
            Assert.Equal(5, DeviceStore.GetString(Notifications.PrefsKey, "").Split('.').Length);
        }
    }

    // the options' switch, the player's answer so far ("never", "declined" at fuel, "allowed" at fuel, "declined then
    // switched on") -> Allowed, whether each place may ask (fuel, daily, upgrade, vehicle), reminders a pause schedules
    [Theory]
    [InlineData(true, "never", true, "1111", 2)]
    [InlineData(true, "declined", false, "0111", 0)]
    [InlineData(true, "allowed", true, "0000", 2)]
    [InlineData(true, "switched on", true, "0000", 2)]
    [InlineData(false, "never", false, "0000", 0)]
    [InlineData(false, "declined", false, "0000", 0)]
    [InlineData(false, "allowed", false, "0000", 0)]
    public void Consent_decides_what_is_asked_and_what_is_scheduled(bool switchOn, string answer, bool allowed, string mayAsk, int scheduled)
    {
        // The answer is stored as flags before start-up, as if given in an earlier run. The first
        // part is the player's yes and the second says that the fuel place has asked.
        using var rig = new Rig(() =>
        {
            DeviceStore.SetString(Notifications.PrefsKey, answer switch
            {
                "declined" or "switched on" => "0.1.0.0.0",
                "allowed" => "1.1.0.0.0",
                _ => "",
            });
        });
        if (answer == "switched on")
        {
            // Turned off first so that the next line is a change from off to on. That change
            // outweighs the stored decline: reminders are allowed and no place asks any more.
            Options.NotificationsEnabled = false;
            Options.NotificationsEnabled = true;
        }
        if (!switchOn) Options.NotificationsEnabled = false;

        Assert.Equal(allowed, Notifications.Allowed);
        // One digit for each place in the order of the enum's values. After a decline at fuel this
        // gives "0111": that place is closed and the other three may still ask.
        Assert.Equal(mayAsk, string.Concat(Enum.GetValues<Notifications.Place>().Select(p => Notifications.CanAskForNotifs(p) ? '1' : '0')));
        rig.Pause();
        // The 2 are the standard reminders. A player who has never answered gets them too, as long
        // as the options' switch is on.
        Assert.Equal(scheduled, rig.Desktop.Scheduled.Count);
        // A value outside the enum is refused, whatever the consent.
        Assert.False(Notifications.CanAskForNotifs((Notifications.Place)7));
    }

    /// <summary>
    /// Two limits work together. The stored flag closes one place for good, while
    /// AskedAboutNotifsThisSession closes all four places but only for the run. The flags are
    /// carried to the second world by hand, to stand for a restart.
    /// </summary>
    [Fact]
    public void The_prompt_asks_once_a_run_and_a_decline_holds_after_a_restart()
    {
        string flags;
        using (var w = new MenuWorld())
        {
            var prompt = (NotificationsPromptWindow)w.Menu.notifPromptWindow!;
            Assert.True(Notifications.CanAskForNotifs(Notifications.Place.Daily));
            prompt.ShowFor(Notifications.Place.Daily);
            Assert.True(prompt.IsActive());
            Assert.Same(prompt.notNowButton, STouchSCamController.instance!.GetComponent<MenuFocus>()!.focused);
            // The back key is swallowed: the window waits for an answer.
            EscapeButtonHandler.EscapePressed();
            w.Game.Step();
            Assert.True(prompt.IsActive());
            // Closing counts as a decline: it stores that Daily has asked and leaves the yes at 0,
            // which gives "0.0.1.0.0".
            prompt.CloseAction();
            Assert.False(prompt.IsActive());

            Assert.False(Notifications.Allowed);
            Assert.True(Notifications.AskedAboutNotifsThisSession);
            Assert.All(Enum.GetValues<Notifications.Place>(), p => Assert.False(Notifications.CanAskForNotifs(p)));
            flags = DeviceStore.GetString(Notifications.PrefsKey, "");
        }
        Assert.Equal("0.0.1.0.0", flags);

        using (var w = new MenuWorld(beforeStart: () => DeviceStore.SetString(Notifications.PrefsKey, flags)))
        {
            Assert.False(Notifications.Allowed);
            Assert.False(Notifications.CanAskForNotifs(Notifications.Place.Daily));
            // Fuel was closed in the first run only by the session's flag, which is not among the
            // stored parts, so it may ask again now.
            Assert.True(Notifications.CanAskForNotifs(Notifications.Place.Fuel));
            var prompt = (NotificationsPromptWindow)w.Menu.notifPromptWindow!;
            prompt.ShowFor(Notifications.Place.Fuel);
            prompt.AllowAction();
            Assert.True(Notifications.Allowed);
            // The yes and the fuel flag are added, and the daily flag from the earlier run stays.
            Assert.Equal("1.1.1.0.0", DeviceStore.GetString(Notifications.PrefsKey, ""));
            Assert.All(Enum.GetValues<Notifications.Place>(), p => Assert.False(Notifications.CanAskForNotifs(p)));
        }
    }

    [Fact]
    public void The_garage_asks_on_an_empty_tank_once_the_free_refill_is_used()
    {
        using var w = new MenuWorld();
        MenuWorld.GiveCar(1);
        PromotionManager.FreeFuelRefillUsed = true;
        PlayerData.TrySpendingFuel(PlayerData.Fuel, true);
        // Another pane is shown first so that going to the garage is a real change of pane with
        // the tank already empty.
        w.Menu.ShowPane(PaneType.Races, true);
        w.Settle();
        w.Menu.ShowPane(PaneType.Garage, true);
        w.Settle();
        var prompt = (NotificationsPromptWindow)w.Menu.notifPromptWindow!;
        Assert.True(prompt.IsActive());
        Assert.Equal(Notifications.Place.Fuel, prompt.currentPlace);
    }

    /// <summary>
    /// Each source is given something to report, so that all seven reminders compete. Their ids
    /// follow the sorted order, starting at 1. The menu's own source reports here, so no report is
    /// added by hand.
    /// </summary>
    [Fact]
    public void A_pause_in_the_menu_schedules_every_source_s_reminder_in_priority_order()
    {
        DateTime now = Noon;
        using var w = new MenuWorld(beforeStart: () => DateTimeStore.SystemNow = () => now);
        MenuWorld.GiveCar(1);
        // A vehicle on its way, fuel refilling, a starter pack on offer, today's daily race lost.
        CarManager.Instance.BuyCar(MenuWorld.FirstCar(2).id!, false, 0, false);
        PlayerData.TrySpendingFuel(1, true);
        string pack = Tarvik.Game.Data.GameData.instance!.shopData!.starterPacks!.First(p => p.id != null).id!;
        PromotionManager.Instance.MarkStarterPackStarted(pack, 3 * 3600);
        DailyManager.Instance.RaceFinished(false);

        w.Game.World.RaisePause(true);

        Assert.Equal(6, Notifications.ReportedSources.Distinct().Count());
        var scheduled = Notifications.Instance!.Setter is NotificationSetterDesktop d ? d.Scheduled.OrderBy(e => e.id).ToArray() : [];
        // The vehicle reminder's id has more text after "carnotif", so it is reduced to "car"
        // before comparing.
        Assert.Equal(Notifications.Prepared.Select(p => p.gameId.StartsWith("carnotif", StringComparison.Ordinal) ? "car" : p.gameId),
            new[] { "starterpack", "fuelrefill", "car", "dailyfailed", "dailyTask", "reminder", "reminder2" });
        Assert.Equal(Enumerable.Range(1, 7), scheduled.Select(e => e.id));
        Assert.Equal(new[] { "not_promo", "not_fuel", "not_car", "not_7days", "ic_notif", "not_7days", "ic_notif" }, scheduled.Select(e => e.iconName));
        // Each an hour at least after the one before it and after the session, none at night.
        var times = scheduled.Select(e => e.fireUtc.ToLocalTime()).ToArray();
        Assert.True(times[0] >= now.AddHours(1));
        // The second of slack allows for small offsets in the computed times.
        for (int i = 1; i < times.Length; i++) Assert.True(times[i] >= times[i - 1].AddHours(1) - TimeSpan.FromSeconds(1), $"reminder {i + 1}");
        // The list reached the reminders file, as the next start reads it.
        var reread = new NotificationSetterDesktop(w.Game.DataPath, utcNow: () => now.ToUniversalTime());
        // A second setter on the same data folder reads what the first one wrote. Its clock stands
        // at noon, before the earliest reminder, so none is due yet.
        reread.Init(false);
        Assert.Equal(scheduled.Select(e => (e.id, e.fireUtc)), reread.Scheduled.OrderBy(e => e.id).Select(e => (e.id, e.fireUtc)));
    }

    [Fact]
    public void The_prompt_s_texts_fit_their_boxes_in_every_shipped_language()
    {
        using var w = new MenuWorld();
        var prompt = (NotificationsPromptWindow)w.Menu.notifPromptWindow!;
        var title = prompt.GetComponentsInChildren<TextMesh>(true).First(t => t.name == "Title");
        // A button's caption is taken to be its first text with a fitWidth above 0, the width
        // measured against below.
        var captions = new[] { (prompt.notNowButton!, "notif_prompt_not_now"), (prompt.allowButton!, "notif_prompt_allow") }
            .Select(b => (label: b.Item1.GetComponentsInChildren<TextMesh>(true).First(t => t.fitWidth > 0f), id: b.Item2)).ToArray();
        var overflows = new List<string>();
        int drawn = 0;
        foreach (string lang in Qelvo.Localization.LocalizationManager.GetAllDefinedLanguages())
        {
            Qelvo.Localization.LocalizationManager.SwitchTo(lang);
            // A language that could not be switched to is skipped, as its texts would be those of
            // another language.
            if (!string.Equals(Qelvo.Localization.LocalizationManager.CurrentLangId, lang, StringComparison.Ordinal)) continue;
            foreach (var (label, id) in captions.Append((title, "notif_prompt_title")))
            {
                string text = LocalizationManagerText(id);
                MenuTheme.SetText(label, text);
                // Without the glyphs the measured width would mean nothing, so such texts are left
                // out and not counted as drawn.
                if (!label.font.HasCharacters(text)) continue;
                drawn++;
                if (label.textBounds.size.X > label.fitWidth + 0.01f || label.wasCut) overflows.Add($"{lang} {id}: \"{text}\"");
            }
            foreach (var place in Enum.GetValues<Notifications.Place>())
            {
                prompt.ShowFor(place);
                // Forces the layout now, as wasCut has to describe the text just set.
                prompt.body!.EnsureLayout();
                if (prompt.body.wasCut) overflows.Add($"{lang} {NotificationsPromptWindow.BodyId(place)} is cut");
                prompt.Hide();
            }
        }
        // The language is shared by later tests. It is put back before the asserts, so a failed
        // one still leaves English behind.
        Qelvo.Localization.LocalizationManager.SwitchTo("en");
        // Guards against passing with nothing measured, if every caption and title had been
        // skipped.
        Assert.True(drawn > 0);
        Assert.Empty(overflows);
    }
}
