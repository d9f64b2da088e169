using System.Globalization;
using Qelvo.Localization;
using Qelvo.Notifications;
using Qelvo.Notifications.Internal;
using Qelvo.ProjectPluginParameters;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>
/// The game's local notifications; lives under the persistent anchor. Nothing is scheduled while the game runs: when
/// the application pauses or quits, six sources hand over their reminders and report; once all six have, the
/// reminders are sorted by priority, moved out of the night, spaced from the end of the session and from each other,
/// and handed to the notification library with ids 1 to n. A resume cancels them all. On the desktop, reminders whose
/// time came while the game was closed are shown as an in-game banner at the start.
/// </summary>
/// <remarks>
/// Consent: the first stored bit is the player's yes (the prompt's Allow, or turning the options' switch on).
/// Reminders are made while the options' switch is on and the player has not declined (asked somewhere and never said
/// yes); a new install gets them. The prompt is offered once per place, never twice in a run, never after a yes and
/// never while the switch is off.
/// </remarks>
public sealed class Notifications : NotificationsBase<Notifications>
{
    /// <summary>Device key of the consent flags: five bits joined by "." (yes, asked at fuel, daily, upgrade, vehicle).</summary>
    public const string PrefsKey = "Notifs";

    /// <summary>The one notification channel.</summary>
    public const string DefaultChannelId = "basic";

    /// <summary>The plug-in parameter of the status word every notification shows.</summary>
    public const string StatusWordParameter = "notifications_status_word";

    /// <summary>The status word when the setting is missing.</summary>
    public const string DefaultStatusWord = "Tarvik";

    /// <summary>Sources needed before the reminders are scheduled.</summary>
    public const int ExpectedNotifSourceCount = 6;

    /// <summary>The name this class reports its own reminders with.</summary>
    public const string StandardSource = "standard";

    /// <summary>Where the game may ask the player to allow reminders.</summary>
    public enum Place
    {
        Fuel = 0,
        Daily = 1,
        Upgrade = 2,
        Car = 3,
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Notifications? instance;
        public bool playerAllowed;
        public readonly bool[] asked = new bool[4];
        public bool askedThisSession;
        public bool initialized;
        public string launchNotifId = "0";
        public readonly List<NotificationData> notificationDatas = new();
        public readonly List<string> notifSources = new();
        public bool notifsSet;
        public Func<DateTime> clock = static () => DateTimeStore.SystemNow();

        public void Reset()
        {
            instance = null;
            playerAllowed = false;
            Array.Clear(asked);
            askedThisSession = false;
            initialized = false;
            launchNotifId = "0";
            notificationDatas.Clear();
            notifSources.Clear();
            notifsSet = false;
            clock = static () => DateTimeStore.SystemNow();
        }
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static Notifications()
    {
        ProcessState.Register(static () => Local.Reset());
    }

    public static string GetTagStatic() => "[Notifications] ";

    /// <summary>The component; none before <see cref="Create"/>.</summary>
    public static Notifications? Instance => Local.instance;

    /// <summary>The player said yes to reminders (the first stored bit).</summary>
    public static bool PlayerAllowed => Local.playerAllowed;

    /// <summary>The player was asked at that place.</summary>
    public static bool AskedAt(Place place) => (int)place is >= 0 and < 4 && Local.asked[(int)place];

    public static bool AskedAboutNotifsFuel => AskedAt(Place.Fuel);
    public static bool AskedAboutNotifsDaily => AskedAt(Place.Daily);
    public static bool AskedAboutNotifsUpgrade => AskedAt(Place.Upgrade);
    public static bool AskedAboutNotifsCar => AskedAt(Place.Car);

    /// <summary>The player answered the prompt in this run.</summary>
    public static bool AskedAboutNotifsThisSession => Local.askedThisSession;

    /// <summary>The player was asked somewhere and never said yes.</summary>
    public static bool Declined => !Local.playerAllowed && Local.asked.Any(a => a);

    /// <summary>Reminders may be made: the options' switch is on and the player has not declined.</summary>
    public static bool Allowed => Options.NotificationsEnabled && !Declined;

    /// <summary>The id of the notification that launched the game, as text (nothing in the game reads it).</summary>
    public static string LaunchNotifId => Local.launchNotifId;

    /// <summary>The reminders handed over since the last resume, in the order of scheduling once scheduled.</summary>
    public static IReadOnlyList<NotificationData> Prepared => Local.notificationDatas;

    /// <summary>The sources that have reported since the last resume.</summary>
    public static IReadOnlyList<string> ReportedSources => Local.notifSources;

    /// <summary>The prepared reminders have been handed to the library.</summary>
    public static bool NotifsSet => Local.notifsSet;

    /// <summary>"Now" for the reminders' dates (local time); tests set their own.</summary>
    public static Func<DateTime> Clock { get => Local.clock; set => Local.clock = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Passed to the library's initialisation.</summary>
    public bool nativeLogsEnabled = true;

    // ------------------------------------------------------------------ life cycle

    /// <summary>Creates the component under the persistent anchor once and initialises it.</summary>
    public static void Create()
    {
        if (Local.instance.IsAlive()) return;
        Local.instance = CreationHelper.SpawnScriptInstance<Notifications>(PersistentAnchor.Get());
        Local.instance.Init();
    }

    /// <summary>
    /// Once: reads the flags, starts the library (which cancels what an earlier run scheduled, after the desktop has
    /// offered the ones that came due as the banner) and hears the application's resume, pause and quit.
    /// </summary>
    public void Init()
    {
        if (Local.initialized) return;
        Load();
        StartLibrary();
        AppStateEventDispatcher.WillResume += GameWillResume;
        AppStateEventDispatcher.WillPause += GameWillPause;
        AppStateEventDispatcher.WillQuit += GameWillQuit;
        Local.initialized = true;
    }

    /// <summary>
    /// Starts the library and clears what an earlier run scheduled; on the desktop, the reminders that came due while
    /// the game was closed are shown as the banner first.
    /// </summary>
    public void StartLibrary()
    {
        InitInternal(nativeLogsEnabled);
        RefreshLaunchNotif();
        if (Setter is NotificationSetterDesktop desktop)
            NotificationBanner.Show(desktop.DueAtStart.Select(e => (e.title ?? "", e.content ?? "")));
        CancelAllNotifications();
    }

    protected override void InitChannels()
    {
        channels.Clear();
        channels.Add(new NotificationChannel(DefaultChannelId)
        {
            DisplayName = "Basic notifications",
            Description = "All of the notifications",
            Importance = NotificationChannel.ChannelImportance.Default,
            VibrationEnabled = true,
            SoundEnabled = false,
        });
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Local.instance, this)) return;
        AppStateEventDispatcher.WillResume -= GameWillResume;
        AppStateEventDispatcher.WillPause -= GameWillPause;
        AppStateEventDispatcher.WillQuit -= GameWillQuit;
    }

    /// <summary>Reads "Notifs": absent or empty changes nothing; missing parts read "0", parts other than "0" or "1" too (logged).</summary>
    public static void Load()
    {
        string text = DeviceStore.GetString(PrefsKey, "");
        if (string.IsNullOrEmpty(text)) return;
        string[] parts = text.Split('.');
        bool Bit(int i)
        {
            if (i >= parts.Length) return false;
            if (parts[i] == "1") return true;
            if (parts[i] != "0")
                EngineLog.Warning(GetTagStatic() + "part " + (i + 1).ToString(CultureInfo.InvariantCulture) + " of the stored flags \"" + text + "\" is not 0 or 1; it reads 0");
            return false;
        }
        Local.playerAllowed = Bit(0);
        for (int i = 0; i < 4; i++) Local.asked[i] = Bit(i + 1);
    }

    /// <summary>Writes the five bits under "Notifs" and flushes the device store.</summary>
    public static void Save()
    {
        DeviceStore.SetString(PrefsKey, FlagsText());
        SaveManager.FlushDeviceStore();
    }

    /// <summary>The stored form of the flags, e.g. "1.0.0.0.0".</summary>
    public static string FlagsText()
    {
        static char B(bool b) => b ? '1' : '0';
        var a = Local.asked;
        return string.Concat(B(Local.playerAllowed), ".", B(a[0]), ".", B(a[1]), ".", B(a[2]), ".", B(a[3]));
    }

    /// <summary>The library's start-notification id as decimal text.</summary>
    public void RefreshLaunchNotif() => Local.launchNotifId = GetCurrentStartNotifIdString();

    /// <summary>Empties the collection and removes everything the library has scheduled or shown.</summary>
    public static void CancelAllNotifications()
    {
        Local.notificationDatas.Clear();
        Local.notifSources.Clear();
        Local.notifsSet = false;
        var self = Local.instance;
        if (self.IsAlive()) self!.RemoveAll(true);
    }

    /// <summary>The options' switch went off: what was scheduled and what was prepared goes.</summary>
    public static void RemoveAllScheduled() => CancelAllNotifications();

    /// <summary>The options' switch went on: that is the player's yes (a decline is undone).</summary>
    public static void SwitchedOn()
    {
        if (Local.playerAllowed) return;
        Local.playerAllowed = true;
        Save();
    }

    private void GameWillResume() => CancelAllNotifications();

    private void GameWillPause() => SetStandardNotif();

    private void GameWillQuit() => SetStandardNotif();

    // ------------------------------------------------------------------ consent

    /// <summary>
    /// Whether the reminders prompt may open at <paramref name="place"/>: not after the player's yes, not twice in a
    /// run, not while the options' switch is off, and once per place.
    /// </summary>
    public static bool CanAskForNotifs(Place place)
    {
        if (Local.playerAllowed || Local.askedThisSession || !Options.NotificationsEnabled) return false;
        if ((int)place is < 0 or >= 4) return false;
        return !Local.asked[(int)place];
    }

    /// <summary>The player answered the prompt at <paramref name="place"/>; a yes is kept and starts the library again.</summary>
    public static void MarkAskedForNotifs(Place place, bool allowed)
    {
        if ((int)place is >= 0 and < 4) Local.asked[(int)place] = true;
        Local.askedThisSession = true;
        if (allowed && !Local.playerAllowed)
        {
            Local.playerAllowed = true;
            var self = Local.instance;
            if (self.IsAlive()) self!.InitInternal(self.nativeLogsEnabled);
        }
        Save();
    }

    // ------------------------------------------------------------------ collecting

    /// <summary>A source adds one prepared reminder; ignored while reminders are not allowed and once the list is scheduled.</summary>
    public static void CreateNotification(NotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Local.notifsSet || !Allowed) return;
        Local.notificationDatas.Add(data);
    }

    /// <summary>
    /// A source has handed over all its reminders. Once all six have reported, the list is scheduled; a source that
    /// reports again afterwards (the quit after a pause) schedules the same list again under the same ids.
    /// </summary>
    public static void MarkNotificationsSet(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Local.notifSources.Contains(source)) Local.notifSources.Add(source);
        if (Local.notifSources.Count == ExpectedNotifSourceCount) SetPreparedNotifications();
    }

    /// <summary>The two retention reminders, 8 hours and 2 days from now; nothing while reminders are not allowed.</summary>
    public static void SetStandardNotif()
    {
        if (!Allowed) return;
        DateTime now = Clock();
        CreateNotification(Standard("reminder", now.AddHours(8), "notif_first_retention_tit", "notif_first_retention_desc", 8));
        CreateNotification(Standard("reminder2", now.AddDays(2), "notif_retention_sec_tit", "notif_retention_sec_desc", 9));
        MarkNotificationsSet(StandardSource);
    }

    private static NotificationData Standard(string id, DateTime date, string title, string message, int priority) => new()
    {
        gameId = id,
        date = date,
        title = LocalizationManager.GetText(title),
        message = LocalizationManager.GetText(message),
        priority = priority,
        minTimeFromLastNotif = 1,
        minTimeFromLastSesion = 1,
        spareDate = date.Date.AddDays(1).Add(new TimeSpan(7, 5, 0)),
    };

    // ------------------------------------------------------------------ scheduling

    /// <summary>Sorts, moves and spaces the prepared reminders, then hands them to the library as ids 1 to n.</summary>
    public static void SetPreparedNotifications()
    {
        List<NotificationData> list = Local.notificationDatas;
        // A stable sort: equal priorities keep the order they were handed over in.
        var sorted = list.OrderBy(d => d.priority).ToList();
        list.Clear();
        list.AddRange(sorted);
        VerifyNotifTimes(list, Clock());
        Local.notifsSet = true;
        // On the desktop the reminders file is written once for the whole list (the window is closing).
        using IDisposable? hold = Local.instance.IsAlive() && Local.instance!.Setter is NotificationSetterDesktop desktop ? desktop.HoldWrites() : null;
        for (int k = 0; k < list.Count; k++)
        {
            NotificationData d = list[k];
            CreateNotification(d.gameId, d.date, d.title, d.message, k + 1);
        }
    }

    /// <summary>
    /// Moves reminders due at night (22:00 to 06:59) to their spare date and those due too soon after the session to
    /// its minimum (and about a second); then spaces each from the one before it in the list's order.
    /// </summary>
    public static void VerifyNotifTimes(IReadOnlyList<NotificationData> sorted, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        foreach (NotificationData d in sorted)
        {
            if (d.date.Hour >= 22 || d.date.Hour <= 6) d.date = d.spareDate;
            if (d.date < now.AddHours(d.minTimeFromLastSesion)) d.date = now.AddHours(d.minTimeFromLastSesion + 0.0003);
        }
        for (int i = 1; i < sorted.Count; i++)
        {
            DateTime earliest = sorted[i - 1].date.AddHours(sorted[i].minTimeFromLastNotif);
            if (sorted[i].date < earliest) sorted[i].date = earliest;
        }
    }

    /// <summary>The icon a reminder kind shows.</summary>
    public static string IconFor(string gameId)
    {
        string kind = gameId.StartsWith("upgnotif", StringComparison.Ordinal) ? "upgrade"
            : gameId.StartsWith("carnotif", StringComparison.Ordinal) ? "car"
            : gameId;
        return kind switch
        {
            "dailyfailed" or "dailycompleted" => "not_7days",
            "dailyreminder" => "not_mostwanted",
            "fuelrefill" => "not_fuel",
            "starterpack" => "not_promo",
            "upgrade" => "not_upgrades",
            "car" => "not_car",
            "reminder" => "not_7days",
            _ => "ic_notif",
        };
    }

    /// <summary>The status word every notification shows: the setting, or the game's name when it is missing.</summary>
    public static string StatusWord()
    {
        try
        {
            var p = ParameterManager.Instance;
            if (p.Has(StatusWordParameter))
            {
                string word = p.Get(StatusWordParameter).Trim();
                if (word.Length > 0) return word;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
        }
        return DefaultStatusWord;
    }

    /// <summary>One notification to the library on the "basic" channel; nothing while not allowed or without the channel.</summary>
    public static void CreateNotification(string gameId, DateTime date, string title, string message, int numericId)
    {
        if (!Allowed) return;
        var self = Local.instance;
        if (!self.IsAlive()) return;
        NotificationChannel? channel = self!.GetChannel(DefaultChannelId);
        if (channel == null) return;
        self.SetNotification(new Notification(numericId, channel)
        {
            IconName = IconFor(gameId ?? ""),
            TimeToFire = date,
            Status = StatusWord(),
            Title = title,
            Content = message,
            ClearPreviousNotifications = false,
        });
    }
}
