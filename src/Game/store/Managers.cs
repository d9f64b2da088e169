using System.Globalization;
using Qelvo.Notifications;
using Qelvo.Notifications.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>
/// The game's local notifications; lives under the persistent anchor. It declares the one "basic"
/// channel, starts the platform's setter, keeps the id of the notification that launched the game and
/// clears what was scheduled. On the desktop, reminders whose time came while the game was closed are
/// shown as an in-game banner first.
/// </summary>
public sealed class Notifications : NotificationsBase<Notifications>
{
    public const string ChannelId = "basic";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Notifications? instance;
        public bool declinedPrompt;
        public readonly List<NotificationData> prepared = new();
        public readonly List<string> reportedSources = new();
        public int nextId = 1;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static Notifications? instance { get => Local.instance; set => Local.instance = value; }
    private bool initialized;

    static Notifications()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            declinedPrompt = false;
            ClearPrepared();
        });
    }

    public static Notifications? Instance => instance;

    /// <summary>Device key of the player's notifications switch (1 on, anything else off; on when absent), kept by the options.</summary>
    public const string EnabledKey = Menu.Options.NotificationPrefsKey;

    /// <summary>Set when the player declined the notifications prompt.</summary>
    public static bool declinedPrompt { get => Local.declinedPrompt; set => Local.declinedPrompt = value; }

    private static List<NotificationData> prepared => Local.prepared;
    private static List<string> reportedSources => Local.reportedSources;
    private static int nextId { get => Local.nextId; set => Local.nextId = value; }

    /// <summary>Reminders may be scheduled: the player has not switched them off in the options nor declined the prompt.</summary>
    public static bool Allowed => !declinedPrompt && Menu.Options.NotificationsEnabled;

    /// <summary>Where the game may ask the player to allow reminders.</summary>
    public enum Place
    {
        Fuel = 0,
        Daily = 1,
        Upgrade = 2,
        Car = 3,
    }

    /// <summary>
    /// Whether the reminders prompt may open at <paramref name="place"/>. Least form: always false, so no caller opens
    /// the prompt; the asked-per-place rule comes with the game's analytics events and notifications.
    /// </summary>
    public static bool CanAskForNotifs(Place place) => false;

    /// <summary>The options' switch went off: what was scheduled and what was prepared goes.</summary>
    public static void RemoveAllScheduled()
    {
        ClearPrepared();
        var self = instance;
        if (self.IsAlive()) self!.RemoveAll(true);
    }

    /// <summary>The reminders handed over since the last resume (least form: each is scheduled at once).</summary>
    public static IReadOnlyList<NotificationData> Prepared => prepared;

    /// <summary>The sources that have reported since the last resume.</summary>
    public static IReadOnlyList<string> ReportedSources => reportedSources;

    /// <summary>
    /// A source adds one prepared reminder. Least form: while <see cref="Allowed"/>, the reminder goes to the
    /// notification library at once on the "basic" channel with its date, title and message; ordering, quiet
    /// hours and spacing come with the full notifications component.
    /// </summary>
    public static void CreateNotification(NotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Allowed) return;
        prepared.Add(data);
        var self = instance;
        if (self == null || !self.IsAlive()) return;
        var channel = self.GetChannel(ChannelId);
        if (channel == null) return;
        self.SetNotification(new Notification(nextId++, channel)
        {
            TimeToFire = data.date,
            Title = data.title,
            Content = data.message,
        });
    }

    /// <summary>A source reports that it has handed over all its reminders (each source counted once).</summary>
    public static void MarkNotificationsSet(string source)
    {
        if (!reportedSources.Contains(source)) reportedSources.Add(source);
    }

    /// <summary>Drops what was prepared, as a resume does.</summary>
    public static void ClearPrepared()
    {
        prepared.Clear();
        reportedSources.Clear();
        nextId = 1;
    }

    /// <summary>The id of the notification that launched the game, as text.</summary>
    public string StartNotificationId { get; private set; } = "0";

    /// <summary>Whether the native plug-in writes its own log.</summary>
    public bool nativeLogs;

    /// <summary>Creates the notifications component and initialises it once.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<Notifications>(PersistentAnchor.Get());
        instance.Initialize();
    }

    protected override void InitChannels()
    {
        channels.Add(new NotificationChannel(ChannelId)
        {
            DisplayName = "Basic notifications",
            Description = "All of the notifications",
            Importance = NotificationChannel.ChannelImportance.Default,
            VibrationEnabled = true,
            SoundEnabled = false,
        });
    }

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        InitInternal(nativeLogs);
        StartNotificationId = GetCurrentStartNotifIdString();
        if (Setter is NotificationSetterDesktop desktop)
            NotificationBanner.Show(desktop.DueAtStart.Select(e => (e.title ?? "", e.content ?? "")));
        RemoveAll(true);
    }
}

/// <summary>The game's analytics events.</summary>
public static class GameAnalytics
{
    public const string SaveKey = "GAnl";

    /// <summary>False until the start-up loader's entry-interstitial step has ended.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool entryShown;
        public bool initialized;
        public string? LastEvent;
        public int GameBalance;
        public Action<string, string, int>? EventReported;
        public string? LastShopCall;
        public Action<string>? ShopCallMade;
        public int leftCustomizationWithoutBuying;
        public string? lastDecalBought;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static bool entryShown { get => Local.entryShown; set => Local.entryShown = value; }

    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }

    static GameAnalytics()
    {
        ProcessState.Register(static () =>
        {
            entryShown = false;
            initialized = false;
            LastEvent = null;
            GameBalance = 0;
            Local.EventReported = null;
            LastShopCall = null;
            Local.ShopCallMade = null;
            Local.leftCustomizationWithoutBuying = 0;
            Local.lastDecalBought = null;
        });
    }

    /// <summary>Once per process: loads the counters.</summary>
    public static void Init()
    {
        if (initialized) return;
        Load();
        initialized = true;
    }

    /// <summary>Reads the counters from the save store.</summary>
    public static void Load() => _ = SaveManager.Instance.GetString(SaveKey);

    /// <summary>The name of the event reported last.</summary>
    public static string? LastEvent { get => Local.LastEvent; private set => Local.LastEvent = value; }

    /// <summary>Won races minus lost races reported through <see cref="WillCompleteRace"/>.</summary>
    public static int GameBalance { get => Local.GameBalance; private set => Local.GameBalance = value; }

    /// <summary>
    /// A counted race ends. Least form: the game balance moves by +1 for a win and -1 for a loss; the
    /// boss race report comes with the analytics events.
    /// </summary>
    public static void WillCompleteRace(Tarvik.Game.Data.RaceData race, bool won)
    {
        ArgumentNullException.ThrowIfNull(race);
        GameBalance += won ? 1 : -1;
    }

    /// <summary>Reports a plain game event by name to both analytics services.</summary>
    public static void ReportEvent(string name)
    {
        LastEvent = name;
        Analytics.ReportEvent(name);
    }

    // ---- traffic stage results (the results pane reports them)

    /// <summary>Prefix of the per-stage count of stages lost with a vehicle rated at or over the recommendation.</summary>
    public const string LostTrafficOverPerformKey = "trlos_u_";

    /// <summary>Prefix of the per-stage count of stages lost with a vehicle rated under the recommendation.</summary>
    public const string LostTrafficUnderPerformKey = "trlos_o_";

    /// <summary>A story stage lost with a vehicle rated under the stage's recommendation: "trlos_o_&lt;stage&gt;" + 1, no event.</summary>
    public static void AddTrafficUnderperformLose(int stage) => AddCount(LostTrafficUnderPerformKey + stage.ToString(CultureInfo.InvariantCulture));

    /// <summary>A story stage lost with a vehicle rated at or over the recommendation: "trlos_u_&lt;stage&gt;" + 1, no event.</summary>
    public static void AddTrafficOverperformLose(int stage) => AddCount(LostTrafficOverPerformKey + stage.ToString(CultureInfo.InvariantCulture));

    public static int GetTrafficUnderperformLoseCount(int stage) => GetCount(LostTrafficUnderPerformKey + stage.ToString(CultureInfo.InvariantCulture));

    public static int GetTrafficOverperformLoseCount(int stage) => GetCount(LostTrafficOverPerformKey + stage.ToString(CultureInfo.InvariantCulture));

    /// <summary>A traffic stage ended, was restarted or paused: "stage_play_info_&lt;stage&gt;" while a stage is on.</summary>
    public static void TrafficRaceFinishedResetOrPaused()
    {
        var stage = Traffic.TrafficRaceData.current;
        if (stage == null) return;
        ReportEvent("stage_play_info_" + stage.stageId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A story stage's crash counts (all, with traffic, with the barriers). Least form: not sent yet.</summary>
    public static void SetUpTrafficRaceCrashes(int overall, int traffic, int boundary)
    {
    }

    /// <summary>An upgrade stage was bought in the workshop. Least form: not sent yet (it comes with the analytics events).</summary>
    public static void UpgradeBought(Tarvik.Game.Sim.UpgradeType type, int stage, bool withPremiumCurrency)
    {
    }

    /// <summary>The story tutorial's stage has ended. Least form: not sent yet.</summary>
    public static void FinishedStoryModeTutorialRace()
    {
    }

    /// <summary>A traffic stage won: "stage_win_info_&lt;stage + 1&gt;" the first time, otherwise the play-info event.</summary>
    public static void TrafficRaceWon()
    {
        var stage = Traffic.TrafficRaceData.current;
        if (stage == null) return;
        string name = "stage_win_info_" + (stage.stageId + 1).ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(SaveManager.Instance.GetString(name)))
        {
            TrafficRaceFinishedResetOrPaused();
            return;
        }
        ReportEvent(name);
        SaveManager.Instance.SetString(name, "1");
    }

    private static int GetCount(string key)
        => int.TryParse(SaveManager.Instance.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static void AddCount(string key) => SaveManager.Instance.SetString(key, (GetCount(key) + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Reports a game event with one whole-number parameter. Least form: the event is kept as the last one and handed
    /// to <see cref="EventReported"/>; sending it comes with the analytics events.
    /// </summary>
    public static void ReportEvent(string name, string parameter, int value)
    {
        LastEvent = name;
        Local.EventReported?.Invoke(name, parameter, value);
    }

    /// <summary>Raised for every event reported with a parameter: its name, the parameter's name and value.</summary>
    public static event Action<string, string, int>? EventReported { add => Local.EventReported += value; remove => Local.EventReported -= value; }

    /// <summary>How often the player left the customisation without buying (least form: counted only, nothing sent).</summary>
    public static int LeftCustomizationWithoutBuyingCount => Local.leftCustomizationWithoutBuying;

    /// <summary>The last decal or body kit bought, as "vehicle/id/premium" or "vehicle/id/cash" (least form: recorded only).</summary>
    public static string? LastDecalBought => Local.lastDecalBought;

    /// <summary>The player left the customisation without buying anything. Least form: recorded only.</summary>
    public static void PlayerLeftCustomizationWithoutBuying() => Local.leftCustomizationWithoutBuying++;

    /// <summary>A decal or body kit was bought, with premium currency or not. Least form: recorded only.</summary>
    public static void DecalBought(string carId, string decalId, bool premium)
        => Local.lastDecalBought = carId + "/" + decalId + "/" + (premium ? "premium" : "cash");

    // Least form of the race events: the tutorial races' reports come with the analytics themselves.

    public static void RaceLoaded()
    {
    }

    public static void RaceWillFinish()
    {
    }

    public static void RaceWillQuit()
    {
    }

    public static void RaceWillRestart()
    {
    }

    public static void FirstGearChanged(Sim.Car.ShiftType shiftType)
    {
    }

    public static void UseFuelOrder(Data.RaceVariant variant)
    {
    }

    public static void RaceWillRestartByTutorial()
    {
    }

    public static void DragRaceThrottlePressed()
    {
    }

    public static void RaceWillLoad(Data.RaceData race)
    {
    }

    public static void FuelChanged(int currentAmount, int raceCost, Data.RaceVariant variant)
    {
    }

    // Least form of the shop funnel and the purchase events: nothing is counted or sent yet; each call is kept as the
    // last one, with its argument, and raised through ShopCallMade (tests read them).

    /// <summary>The last shop or purchase call, e.g. "PlayerLeftShopPageWithoutBuying(Premium)".</summary>
    public static string? LastShopCall { get => Local.LastShopCall; private set => Local.LastShopCall = value; }

    /// <summary>Raised for every shop or purchase call, with its text as <see cref="LastShopCall"/> has it.</summary>
    public static event Action<string>? ShopCallMade { add => Local.ShopCallMade += value; remove => Local.ShopCallMade -= value; }

    private static void ShopCall(string call)
    {
        LastShopCall = call;
        Local.ShopCallMade?.Invoke(call);
    }

    public static void PlayerLeftShopWithoutEnteringTabs() => ShopCall(nameof(PlayerLeftShopWithoutEnteringTabs));

    public static void PlayerLeftShopButEnteredTabs() => ShopCall(nameof(PlayerLeftShopButEnteredTabs));

    public static void PlayerEnteredShopPage() => ShopCall(nameof(PlayerEnteredShopPage));

    public static void PlayerLeftShopPageWithoutBuying(CurrencyType page) => ShopCall(nameof(PlayerLeftShopPageWithoutBuying) + "(" + page + ")");

    public static void PlayerPurchasedShopCurrency(CurrencyType type) => ShopCall(nameof(PlayerPurchasedShopCurrency) + "(" + type + ")");

    public static void IAPBought(string itemId) => ShopCall(nameof(IAPBought) + "(" + itemId + ")");

    public static void FirstIAPBought(string itemId) => ShopCall(nameof(FirstIAPBought) + "(" + itemId + ")");
}
