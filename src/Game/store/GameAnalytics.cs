using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using static Tarvik.Game.Store.Analytics;

namespace Tarvik.Game.Store;

/// <summary>
/// The game's own analytics events: tutorial progress, race outcomes, purchases in the garage, fuel use, the shop
/// funnel, in-app purchases, traffic stages and a summary of each run, sent at the next start. Callers say what
/// happened; this class picks the event names and parameters, sends them through <see cref="Analytics"/> and keeps
/// a few counters in the save store. Main thread only.
/// </summary>
public static class GameAnalytics
{
    /// <summary>Save key of the stored counters.</summary>
    public const string PrefsKey = "GAnl";

    /// <summary>Save key of the run summary waiting to be sent.</summary>
    public const string PrefsKeyExitEvents = "GAnl_exit";

    /// <summary>Prefix of the per-stage count of stages lost with a vehicle rated at or over the recommendation.</summary>
    public const string LostTrafficOverPerformKey = "trlos_u_";

    /// <summary>Prefix of the per-stage count of stages lost with a vehicle rated under the recommendation.</summary>
    public const string LostTrafficUnderPerformKey = "trlos_o_";

    /// <summary>Prefix of the per-stage mark that the first win was reported.</summary>
    public const string StageWinInfoKey = "stage_win_info_";

    /// <summary>The last numbered "use_fuel_&lt;n&gt;" event.</summary>
    public const int MaxUseFuelOrderEvents = 20;

    /// <summary>The counters kept in the save store under "GAnl".</summary>
    public sealed class AnalyticsCounts
    {
        public int mainShopEntryCount;
        public int cashShopEntryCount;
        public int premiumShopEntryCount;
        public int customizeEntryCount;
        public TrafficStoryModeCrashCount? trafficCrashes;
        public int useFuelOrderCount;
    }

    /// <summary>The crash counts of the current traffic race.</summary>
    public sealed class TrafficStoryModeCrashCount
    {
        public int OverallCrashCount;
        public int TrafficCrashCount;
        public int BoundaryCrashCount;
    }

    /// <summary>The run summary kept under "GAnl_exit" until the next start sends it.</summary>
    public sealed class ExitParams
    {
        public int fuel;
        public int fuelUsed;
        public int gameBalance;
        public bool timerActive;
        public bool firstSession;
        public int sessionSeconds;
        public int vidsWatched;
        public bool dailyLoginActive;
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool entryShown;
        public bool initialized;
        public int firstRaceRepeatCount;
        public int secondRaceRepeatCount;
        public int gameBalance;
        public DateTime sessionStartTime;
        public int fuelUsed;
        public bool hasQuitThisSession;
        public int vidsWatched;
        public int storyModeCrashesInTutorial;
        public AnalyticsCounts counts = new();
        public bool reportedFirstThrottle;
        public Func<DateTime> clock = static () => DateTimeStore.SystemNow();

        public void Reset()
        {
            entryShown = false;
            initialized = false;
            firstRaceRepeatCount = 0;
            secondRaceRepeatCount = 0;
            gameBalance = 0;
            sessionStartTime = default;
            fuelUsed = 0;
            hasQuitThisSession = false;
            vidsWatched = 0;
            storyModeCrashesInTutorial = 0;
            counts = new AnalyticsCounts();
            reportedFirstThrottle = false;
            clock = static () => DateTimeStore.SystemNow();
        }
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static GameAnalytics()
    {
        ProcessState.Register(static () => Local.Reset());
    }

    public static string GetTag() => "[GameAnalytics] ";

    /// <summary>
    /// The start-up's entry interstitial is over (set by the start-up loader when it was not shown or has closed); until
    /// then a closed interstitial is reported as "show_entry".
    /// </summary>
    public static bool entryShown { get => Local.entryShown; set => Local.entryShown = value; }

    /// <summary><see cref="Init"/> has run.</summary>
    public static bool initialized => Local.initialized;

    /// <summary>Won drag races minus lost ones in this run.</summary>
    public static int GameBalance => Local.gameBalance;

    /// <summary>Fuel spent on races in this run.</summary>
    public static int FuelUsed => Local.fuelUsed;

    /// <summary>Rewarded videos that paid out in this run.</summary>
    public static int VidsWatched => Local.vidsWatched;

    /// <summary>The stored counters (a fresh record until loaded).</summary>
    public static AnalyticsCounts counts => Local.counts;

    /// <summary>The clock of the session's length (local time); tests set their own.</summary>
    public static Func<DateTime> Clock { get => Local.clock; set => Local.clock = value ?? throw new ArgumentNullException(nameof(value)); }

    // ------------------------------------------------------------------ life cycle

    /// <summary>
    /// Once per run: hears the application's pause and quit and the paid-out rewarded videos, starts the session's
    /// clock, loads the counters and sends the summary the previous run left.
    /// </summary>
    public static void Init()
    {
        if (Local.initialized) return;
        AppStateEventDispatcher.WillPause += AppWillPause;
        AppStateEventDispatcher.WillQuit += AppWillQuit;
        Ads.AdManager.RewardedVideoReceivedRewardEvent += RewardedVideoWatched;
        Local.sessionStartTime = Clock();
        Load();
        Local.initialized = true;
        string? exit = SaveManager.Instance.GetString(PrefsKeyExitEvents);
        if (string.IsNullOrEmpty(exit)) return;
        ExitParams? summary = ReadExitParams(exit);
        if (summary == null)
        {
            EngineLog.Warning(GetTag() + "the stored run summary could not be read; it is discarded");
            SaveManager.Instance.SetString(PrefsKeyExitEvents, "");
            return;
        }
        SendExitEvents(summary);
    }

    /// <summary>Reads the counters; an absent or empty text keeps them, one that cannot be read gives a fresh record (logged).</summary>
    public static void Load()
    {
        string? text = SaveManager.Instance.GetString(PrefsKey);
        if (string.IsNullOrEmpty(text)) return;
        AnalyticsCounts? read = ReadCounts(text);
        if (read == null) EngineLog.Warning(GetTag() + "the stored counters could not be read; they start again from 0");
        Local.counts = read ?? new AnalyticsCounts();
    }

    /// <summary>Writes the counters under "GAnl".</summary>
    public static void Save() => SaveManager.Instance.SetString(PrefsKey, WriteCounts(Local.counts));

    private static void AppWillPause()
    {
        if (Global.PauseEventSuppressed()) return;
        WriteRunSummary();
    }

    // A desktop run usually ends with the window closed, which quits without a pause: the summary is written then too.
    private static void AppWillQuit()
    {
        if (Global.PauseEventSuppressed()) return;
        WriteRunSummary();
    }

    /// <summary>Stores the run's summary under "GAnl_exit" and writes the save store at once; a later call replaces it.</summary>
    public static void WriteRunSummary()
    {
        bool firstSession = GameSessionInfo.sessionNumber == 1 && !Local.hasQuitThisSession;
        Local.hasQuitThisSession = true;
        double seconds = Math.Floor((Clock() - Local.sessionStartTime).TotalSeconds);
        var summary = new ExitParams
        {
            fuel = PlayerData.Fuel,
            fuelUsed = Local.fuelUsed,
            gameBalance = Local.gameBalance,
            timerActive = CarManager.HasInstance() && CarManager.Instance.AnyDeliveriesActive(),
            firstSession = firstSession,
            sessionSeconds = (int)Math.Clamp(seconds, -1d, int.MaxValue),
            vidsWatched = Local.vidsWatched,
            dailyLoginActive = DailyManager.Instance.CanClaimReward(),
        };
        SaveManager.Instance.SetString(PrefsKeyExitEvents, WriteExitParams(summary));
        SaveManager.Instance.ForceSave();
        if (TutorialManager.TutorialStep <= TutorialStep.StoryMode && Local.storyModeCrashesInTutorial > 0)
            Analytics.ReportEvent("tut_crash", "crash_amount", Local.storyModeCrashesInTutorial);
    }

    /// <summary>Sends a stored run summary as the "exit_app_…" events, in their fixed order, then clears it.</summary>
    public static void SendExitEvents(ExitParams summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        Analytics.ReportEvent("exit_app_energy_status", "energy_amount", summary.fuel);
        Analytics.ReportEvent("exit_app_energy_used", "energy_used_amount", summary.fuelUsed);
        Analytics.ReportEvent("exit_app_game_balance", "game_balance_amount", summary.gameBalance);
        if (summary.timerActive) Analytics.ReportEvent("exit_app_timer", "timer_active", 1);
        Analytics.ReportEvent("exit_app_session_time", "session_time_amount", summary.sessionSeconds);
        Analytics.ReportEvent("exit_app_session_rewarded", "rewarded_video_amount", summary.vidsWatched);
        if (summary.firstSession) Analytics.ReportEvent("exit_time_first_session", "first_session_time_amount", summary.sessionSeconds);
        if (summary.dailyLoginActive) Analytics.ReportEvent("exit_daily_login", "daily_login_active", 1);
        SaveManager.Instance.SetString(PrefsKeyExitEvents, "");
    }

    // ------------------------------------------------------------------ plain events

    /// <summary>Reports a plain game event by name to both analytics services.</summary>
    public static void ReportEvent(string name) => Analytics.ReportEvent(name);

    /// <summary>Reports a game event with one whole-number parameter to both analytics services.</summary>
    public static void ReportEvent(string name, string parameter, int value) => Analytics.ReportEvent(name, parameter, value);

    // ------------------------------------------------------------------ drag races

    /// <summary>A drag race is about to load: a master race sends "master_race" and its tier's numbered event.</summary>
    public static void RaceWillLoad(RaceData race)
    {
        ArgumentNullException.ThrowIfNull(race);
        if (race.Variant != RaceVariant.Master) return;
        int step = race is ProgressableRaceData p ? p.step : 0;
        Analytics.ReportEvent("master_race");
        Analytics.ReportEvent("tier" + Num(race.Tier) + "_master_race_" + Num(step + 1));
    }

    /// <summary>The race scene starts: the tutorial races say which one began.</summary>
    public static void RaceLoaded()
    {
        switch (TutorialManager.TutorialStep)
        {
            case TutorialStep.FirstRace: Analytics.ReportEvent("race_tutorial_1"); break;
            case TutorialStep.FirstRaceWithOpponent: Analytics.ReportEvent("race_tutorial_2"); break;
            case TutorialStep.SingleRace: Analytics.ReportEvent("race_tutorial_3"); break;
        }
    }

    /// <summary>The race was forfeited to restart it.</summary>
    public static void RaceWillRestart()
    {
        switch (TutorialManager.TutorialStep)
        {
            case TutorialStep.FirstRace: Analytics.ReportEvent("race_tutorial_1_restart"); break;
            case TutorialStep.FirstRaceWithOpponent: Analytics.ReportEvent("race_tutorial_2_restart"); break;
        }
    }

    /// <summary>The race was forfeited to leave it.</summary>
    public static void RaceWillQuit()
    {
        switch (TutorialManager.TutorialStep)
        {
            case TutorialStep.FirstRace: Analytics.ReportEvent("race_tutorial_1_quit"); break;
            case TutorialStep.FirstRaceWithOpponent: Analytics.ReportEvent("race_tutorial_2_quit"); break;
        }
    }

    /// <summary>The tutorial makes the player run its race again: the retry is counted and reported.</summary>
    public static void RaceWillRestartByTutorial()
    {
        switch (TutorialManager.TutorialStep)
        {
            case TutorialStep.FirstRace:
                Local.firstRaceRepeatCount++;
                break;
            case TutorialStep.FirstRaceWithOpponent:
                Local.secondRaceRepeatCount++;
                break;
            default:
                return;
        }
        ReportTutorialRepeats();
    }

    /// <summary>A drag race finishes: the tutorial races report their retries so far.</summary>
    public static void RaceWillFinish() => ReportTutorialRepeats();

    private static void ReportTutorialRepeats()
    {
        switch (TutorialManager.TutorialStep)
        {
            case TutorialStep.FirstRace:
                Analytics.ReportEvent("gear_change_fail_tutorial_first_race", "repeat_tutorial_race_1", Local.firstRaceRepeatCount);
                break;
            case TutorialStep.FirstRaceWithOpponent:
                Analytics.ReportEvent("gear_change_fail_tutorial_second_race", "repeat_tutorial_race_2", Local.secondRaceRepeatCount);
                break;
        }
    }

    /// <summary>The first gear change of a race, with how well it was timed.</summary>
    public static void FirstGearChanged(Car.ShiftType shiftType)
    {
        if (TutorialManager.TutorialStep == TutorialStep.FirstRace)
            Analytics.ReportEvent("first_gear_change_tutorial_input", "shift_name", ShiftName(shiftType));
        Analytics.ReportEvent(shiftType is Car.ShiftType.Good or Car.ShiftType.Perfect ? "rpm_input_perfect" : "rpm_input_fail");
    }

    /// <summary>The throttle was pressed: the first tutorial race reports it once a run.</summary>
    public static void DragRaceThrottlePressed()
    {
        if (TutorialManager.TutorialStep != TutorialStep.FirstRace || Local.reportedFirstThrottle) return;
        Local.reportedFirstThrottle = true;
        Analytics.ReportEvent("tutorial_input");
    }

    /// <summary>A drag race's result is applied: the game balance moves by one; a boss race reports its outcome.</summary>
    public static void WillCompleteRace(RaceData race, bool hasWon)
    {
        ArgumentNullException.ThrowIfNull(race);
        Local.gameBalance += hasWon ? 1 : -1;
        if (race.Variant == RaceVariant.Boss) WillCompleteBossRace(race.Tier, hasWon);
    }

    /// <summary>"tier&lt;T&gt;_boss&lt;B&gt;_stage&lt;S&gt;_win" or "…_lose" to the first service, before the boss group moves on.</summary>
    public static void WillCompleteBossRace(int tier, bool hasWon)
    {
        if (!RaceManager.HasInstance) return;
        BossRaceGroup group = RaceManager.Instance.GetTierData(tier).bossRaceGroup;
        BossCompletion completion = group.GetCurrentBossCompletion();
        PlayerCar? car = CurrentCar();
        string name = "tier" + Num(tier) + "_boss" + Num(group.CurrentBoss + 1) + "_stage" + Num(completion.currentStep + 1) + (hasWon ? "_win" : "_lose");
        Analytics.ReportEvent(Target.First, name,
        [
            new EventParam("overall_amount", (float)(car?.GetRating() ?? 0)),
            new EventParam("soft_amount", (float)PlayerData.Cash),
            new EventParam("hard_amount", (float)PlayerData.PremiumCurrency),
            new EventParam("car_id", car?.carId ?? ""),
        ]);
    }

    // ------------------------------------------------------------------ garage

    /// <summary>An upgrade stage was bought in the workshop.</summary>
    public static void UpgradeBought(UpgradeType type, int stage, bool withPremiumCurrency)
    {
        Analytics.ReportEvent("upgrade_" + Num(stage) + "_" + PartName(type));
        if (withPremiumCurrency) Analytics.ReportEvent("hard_upgrade");
    }

    /// <summary>A decal or body kit was bought; the visits to the customisation before it are reported and start again.</summary>
    public static void DecalBought(string carId, string decalId, bool isPremium)
    {
        string id = (decalId ?? "") + "_s";
        Analytics.ReportEvent("decal_buy", "decal_id", id);
        if (isPremium) Analytics.ReportEvent("hard_decal", "decal_id", id);
        Analytics.ReportEvent("entry_customize_buy", "entry_customize_buy", Local.counts.customizeEntryCount);
        Local.counts.customizeEntryCount = 0;
        Save();
    }

    /// <summary>The player left the customisation without buying: counted, no event.</summary>
    public static void PlayerLeftCustomizationWithoutBuying()
    {
        Local.counts.customizeEntryCount++;
        Save();
    }

    // ------------------------------------------------------------------ fuel

    /// <summary>Fuel was spent for a race (<paramref name="currentAmount"/> is what is left).</summary>
    public static void FuelChanged(int currentAmount, int raceCost, RaceVariant variant)
    {
        if (raceCost <= 0) return;
        if (currentAmount == 0) Analytics.ReportEvent("empty_fuel");
        else if (currentAmount <= 5 && currentAmount + raceCost > 5) Analytics.ReportEvent("half_fuel");
        Analytics.ReportEvent("use_fuel");
        Local.fuelUsed += raceCost;
    }

    /// <summary>A race is started or restarted after the main tutorial: the first twenty are numbered events; all are counted.</summary>
    public static void UseFuelOrder(RaceVariant variant)
    {
        if (TutorialManager.TutorialStep < TutorialStep.DoneMain) return;
        if (Local.counts.useFuelOrderCount < MaxUseFuelOrderEvents)
            Analytics.ReportEvent("use_fuel_" + Num(Local.counts.useFuelOrderCount + 1), "race_type", VariantName(variant));
        Local.counts.useFuelOrderCount++;
        Save();
    }

    /// <summary>A rewarded video paid out.</summary>
    public static void RewardedVideoWatched()
    {
        Local.vidsWatched++;
        Analytics.ReportEvent("show_rewarded");
    }

    // ------------------------------------------------------------------ shop funnel and purchases

    public static void PlayerLeftShopWithoutEnteringTabs()
    {
        Local.counts.mainShopEntryCount++;
        Save();
    }

    public static void PlayerLeftShopButEnteredTabs()
    {
        Analytics.ReportEvent("entry_shop", "entry_shop_continue", Local.counts.mainShopEntryCount);
        Local.counts.mainShopEntryCount = 0;
        Save();
    }

    public static void PlayerEnteredShopPage()
    {
    }

    public static void PlayerLeftShopPageWithoutBuying(CurrencyType page)
    {
        if (page == CurrencyType.Premium) Local.counts.premiumShopEntryCount++;
        else Local.counts.cashShopEntryCount++;
        Save();
    }

    public static void PlayerPurchasedShopCurrency(CurrencyType type)
    {
        if (type == CurrencyType.Premium)
        {
            Analytics.ReportEvent("entry_shop_hard", "entry_shop_hard_purchase", Local.counts.premiumShopEntryCount);
            Local.counts.premiumShopEntryCount = 0;
        }
        else
        {
            Analytics.ReportEvent("entry_shop_soft", "entry_shop_soft_purchase", Local.counts.cashShopEntryCount);
            Local.counts.cashShopEntryCount = 0;
        }
        Save();
    }

    /// <summary>A paid purchase was awarded: the balances after it, whatever the hourly budget.</summary>
    public static void IAPBought(string itemId)
    {
        Analytics.ReportImportantEvent(Target.All, "purchase_currency",
        [
            new EventParam("purchase_currency_soft", PlayerData.Cash),
            new EventParam("purchase_currency_hard", PlayerData.PremiumCurrency),
        ]);
    }

    /// <summary>The player's first paid purchase: its product and how far the boss races have come.</summary>
    public static void FirstIAPBought(string itemId)
    {
        int progress = 0;
        if (RaceManager.HasInstance)
        {
            RaceManager races = RaceManager.Instance;
            for (int tier = 1; tier <= races.ClampedUnlockedTier; tier++)
                progress += races.GetTierData(tier).bossRaceGroup.CurrentTotalStep;
        }
        Analytics.ReportImportantEvent(Target.All, "first_purchase_id",
        [
            new EventParam("purchase_id", itemId ?? ""),
            new EventParam("purchase_progress", progress),
        ]);
    }

    // ------------------------------------------------------------------ traffic stages

    /// <summary>A crash in the traffic tutorial: counted, no event.</summary>
    public static void CrashedInStoryModeTutorial() => Local.storyModeCrashesInTutorial++;

    /// <summary>The traffic tutorial's stage has ended.</summary>
    public static void FinishedStoryModeTutorialRace() =>
        Analytics.ReportEvent("tut_crash", "crash_amount", Local.storyModeCrashesInTutorial);

    /// <summary>The current traffic race's crash counts (all, with traffic, with the barriers); stored with the next save.</summary>
    public static void SetUpTrafficRaceCrashes(int overall, int traffic, int boundary) =>
        Local.counts.trafficCrashes = new TrafficStoryModeCrashCount { OverallCrashCount = overall, TrafficCrashCount = traffic, BoundaryCrashCount = boundary };

    /// <summary>A traffic race ended, was restarted or paused: "stage_play_info_&lt;stage&gt;" while a stage and a vehicle exist.</summary>
    public static void TrafficRaceFinishedResetOrPaused()
    {
        var stage = Traffic.TrafficRaceData.current;
        PlayerCar? car = CurrentCar();
        if (stage == null || car == null) return;
        TrafficStoryModeCrashCount crashes = Local.counts.trafficCrashes ?? new TrafficStoryModeCrashCount();
        Analytics.ReportEvent(Target.All, "stage_play_info_" + Num(stage.stageId),
        [
            new EventParam(Target.First, "crash_amount", crashes.OverallCrashCount),
            new EventParam(Target.First, "crash_amount_traffic", crashes.TrafficCrashCount),
            new EventParam(Target.First, "crash_amount_boundary", crashes.BoundaryCrashCount),
            new EventParam(Target.First, "stage_id", Num(stage.stageId) + "_s"),
            new EventParam(Target.First, "soft_amount", PlayerData.Cash),
            new EventParam(Target.First, "motor_id", car.carId + "_s"),
        ]);
    }

    /// <summary>A traffic stage was won: "stage_win_info_&lt;stage + 1&gt;" the first time, the play-info event after that.</summary>
    public static void TrafficRaceWon()
    {
        var stage = Traffic.TrafficRaceData.current;
        if (stage == null) return;
        string name = StageWinInfoKey + Num(stage.stageId + 1);
        if (!string.IsNullOrEmpty(SaveManager.Instance.GetString(name)))
        {
            TrafficRaceFinishedResetOrPaused();
            return;
        }
        PlayerCar? car = CurrentCar();
        if (car == null) return;
        TrafficStoryModeCrashCount crashes = Local.counts.trafficCrashes ?? new TrafficStoryModeCrashCount();
        Analytics.ReportEvent(Target.All, name,
        [
            new EventParam(Target.First, "crash_amount", crashes.OverallCrashCount),
            new EventParam(Target.First, "soft_amount", PlayerData.Cash),
            new EventParam(Target.First, "motor_id", car.carId + "_s"),
            new EventParam(Target.First, "overall_amount", car.GetRating()),
            new EventParam(Target.First, "iap_count", StoreManager.totalPurchasedCount),
            new EventParam(Target.First, "skill_factor_win", GetTrafficOverperformLoseCount(stage.stageId)),
            new EventParam(Target.First, "gear_amount", GetTrafficUnderperformLoseCount(stage.stageId)),
        ]);
        SaveManager.Instance.SetString(name, "1");
    }

    /// <summary>A story stage lost with a vehicle rated under the stage's recommendation: "trlos_o_&lt;stage&gt;" + 1, no event.</summary>
    public static void AddTrafficUnderperformLose(int stage) => AddCount(LostTrafficUnderPerformKey + Num(stage));

    /// <summary>A story stage lost with a vehicle rated at or over the recommendation: "trlos_u_&lt;stage&gt;" + 1, no event.</summary>
    public static void AddTrafficOverperformLose(int stage) => AddCount(LostTrafficOverPerformKey + Num(stage));

    public static int GetTrafficUnderperformLoseCount(int stage) => GetCount(LostTrafficUnderPerformKey + Num(stage));

    public static int GetTrafficOverperformLoseCount(int stage) => GetCount(LostTrafficOverPerformKey + Num(stage));

    private static int GetCount(string key)
        => int.TryParse(SaveManager.Instance.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static void AddCount(string key) => SaveManager.Instance.SetString(key, Num(GetCount(key) + 1));

    // ------------------------------------------------------------------ names

    /// <summary>The upgrade part's name in event names; empty for a value outside the seven types.</summary>
    public static string PartName(UpgradeType type) => type switch
    {
        UpgradeType.Engine => "engine",
        UpgradeType.Turbo => "turbo",
        UpgradeType.Intake => "exhaust",
        UpgradeType.Nitro => "nitrous",
        UpgradeType.Body => "body",
        UpgradeType.Tires => "tires",
        UpgradeType.Gearbox => "gear",
        _ => "",
    };

    /// <summary>The race type's name in event parameters.</summary>
    public static string VariantName(RaceVariant variant) => variant switch
    {
        RaceVariant.Influence => "Ladder",
        RaceVariant.Zone => "Single",
        RaceVariant.Boss => "Boss",
        RaceVariant.Daily => "Daily",
        RaceVariant.Modified => "Modified",
        RaceVariant.Limited => "Limited",
        RaceVariant.Brand => "Brand",
        RaceVariant.Master => "Master",
        _ => "Unknown",
    };

    /// <summary>The gear change's name in the first tutorial race's event.</summary>
    public static string ShiftName(Car.ShiftType shift) => shift switch
    {
        Car.ShiftType.VeryEarly or Car.ShiftType.Early => "Early",
        Car.ShiftType.Good or Car.ShiftType.Perfect => "Perfect",
        Car.ShiftType.Late => "Too Late",
        _ => "",
    };

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static PlayerCar? CurrentCar() => CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;

    // ------------------------------------------------------------------ stored forms

    /// <summary>The counters as JSON, fields in their fixed order.</summary>
    public static string WriteCounts(AnalyticsCounts c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return Write(w =>
        {
            w.WriteNumber(nameof(c.mainShopEntryCount), c.mainShopEntryCount);
            w.WriteNumber(nameof(c.cashShopEntryCount), c.cashShopEntryCount);
            w.WriteNumber(nameof(c.premiumShopEntryCount), c.premiumShopEntryCount);
            w.WriteNumber(nameof(c.customizeEntryCount), c.customizeEntryCount);
            if (c.trafficCrashes is { } t)
            {
                w.WriteStartObject(nameof(c.trafficCrashes));
                w.WriteNumber(nameof(t.OverallCrashCount), t.OverallCrashCount);
                w.WriteNumber(nameof(t.TrafficCrashCount), t.TrafficCrashCount);
                w.WriteNumber(nameof(t.BoundaryCrashCount), t.BoundaryCrashCount);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull(nameof(c.trafficCrashes));
            }
            w.WriteNumber(nameof(c.useFuelOrderCount), c.useFuelOrderCount);
        });
    }

    /// <summary>The counters from their JSON; none when the text is not a JSON object of the record (absent fields are 0).</summary>
    public static AnalyticsCounts? ReadCounts(string text)
    {
        return Read(text, root =>
        {
            var c = new AnalyticsCounts
            {
                mainShopEntryCount = Int(root, nameof(AnalyticsCounts.mainShopEntryCount)),
                cashShopEntryCount = Int(root, nameof(AnalyticsCounts.cashShopEntryCount)),
                premiumShopEntryCount = Int(root, nameof(AnalyticsCounts.premiumShopEntryCount)),
                customizeEntryCount = Int(root, nameof(AnalyticsCounts.customizeEntryCount)),
                useFuelOrderCount = Int(root, nameof(AnalyticsCounts.useFuelOrderCount)),
            };
            if (root.TryGetProperty(nameof(AnalyticsCounts.trafficCrashes), out JsonElement t) && t.ValueKind != JsonValueKind.Null)
            {
                if (t.ValueKind != JsonValueKind.Object) throw new FormatException("trafficCrashes is not an object");
                c.trafficCrashes = new TrafficStoryModeCrashCount
                {
                    OverallCrashCount = Int(t, nameof(TrafficStoryModeCrashCount.OverallCrashCount)),
                    TrafficCrashCount = Int(t, nameof(TrafficStoryModeCrashCount.TrafficCrashCount)),
                    BoundaryCrashCount = Int(t, nameof(TrafficStoryModeCrashCount.BoundaryCrashCount)),
                };
            }
            return c;
        });
    }

    /// <summary>The run summary as JSON, fields in their fixed order.</summary>
    public static string WriteExitParams(ExitParams e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return Write(w =>
        {
            w.WriteNumber(nameof(e.fuel), e.fuel);
            w.WriteNumber(nameof(e.fuelUsed), e.fuelUsed);
            w.WriteNumber(nameof(e.gameBalance), e.gameBalance);
            w.WriteBoolean(nameof(e.timerActive), e.timerActive);
            w.WriteBoolean(nameof(e.firstSession), e.firstSession);
            w.WriteNumber(nameof(e.sessionSeconds), e.sessionSeconds);
            w.WriteNumber(nameof(e.vidsWatched), e.vidsWatched);
            w.WriteBoolean(nameof(e.dailyLoginActive), e.dailyLoginActive);
        });
    }

    /// <summary>The run summary from its JSON; none when the text is not a JSON object of the record (absent fields are 0 or false).</summary>
    public static ExitParams? ReadExitParams(string text)
    {
        return Read(text, root => new ExitParams
        {
            fuel = Int(root, nameof(ExitParams.fuel)),
            fuelUsed = Int(root, nameof(ExitParams.fuelUsed)),
            gameBalance = Int(root, nameof(ExitParams.gameBalance)),
            timerActive = Bool(root, nameof(ExitParams.timerActive)),
            firstSession = Bool(root, nameof(ExitParams.firstSession)),
            sessionSeconds = Int(root, nameof(ExitParams.sessionSeconds)),
            vidsWatched = Int(root, nameof(ExitParams.vidsWatched)),
            dailyLoginActive = Bool(root, nameof(ExitParams.dailyLoginActive)),
        });
    }

    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static T? Read<T>(string text, Func<JsonElement, T> body) where T : class
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? body(doc.RootElement) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static int Int(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return 0;
        return v.GetInt32();
    }

    private static bool Bool(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return false;
        return v.GetBoolean();
    }
}
