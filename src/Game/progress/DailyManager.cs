using System.Globalization;
using System.Text;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;
using Tarvik.Game.Store;

namespace Tarvik.Game.Progress;

/// <summary>Where a day of the daily chain stands; stored as one decimal digit.</summary>
public enum DailyState
{
    /// <summary>Not reached yet.</summary>
    Inactive = 0,
    /// <summary>Today, not raced yet.</summary>
    Active = 1,
    /// <summary>Raced and lost (or started) today; may be raced again after the cooldown.</summary>
    ActiveFailed = 2,
    /// <summary>Won.</summary>
    Completed = 3,
    /// <summary>A lost day that has passed.</summary>
    Failed = 4,
}

/// <summary>
/// The daily race chain: one race of the first tier's daily group per calendar day. A win leaves a
/// reward for the claim button, a loss (and every start) a cooldown; a day with no daily race run
/// breaks the chain, which starts again at its first race. The state lives under the device key
/// "Daily" (never in the save map, never in the cloud copy). The component lives under the
/// persistent anchor; its midnight refresh is a delayed call on it.
/// </summary>
/// <remarks>
/// Day arithmetic reads the system clock (<see cref="DateTimeStore.SystemNow"/>); the chain's start
/// and the cooldown's end are stamped from the game clock (<see cref="DateTimeStore.Now"/>). Days end
/// at local midnight.
/// </remarks>
public sealed class DailyManager : Component
{
    public const string PrefsKey = "Daily";
    public const char SaveSeparator = ';';

    /// <summary>The source name under which the chain reports its reminders.</summary>
    public const string NotificationSource = "dailyrace";

    /// <summary>Prefix of the side file that keeps an unreadable "Daily" text.</summary>
    public const string UnreadableFilePrefix = "Daily.unreadable-";

    public const string TitleTextId = "notif_daily_race_tit";
    public const string MessageTextId = "notif_daily_race_desc";

    private const int SecondsPerDay = 86400;
    /// <summary>The open day's reminder comes this long before midnight.</summary>
    private const int ReminderBeforeMidnightSeconds = 21600;
    /// <summary>After a win, the reminder comes this long after the cooldown's end.</summary>
    private const int CompletedReminderDelaySeconds = 23400;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public DailyManager? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static DailyManager? instance { get => Local.instance; set => Local.instance = value; }

    private DailyRaceData[] races = Array.Empty<DailyRaceData>();
    private DailyState[] states = Array.Empty<DailyState>();
    private DateTime dailyChainStartDate;
    private DateTime cooldownEndDate;
    private Reward _buttonReward;

    static DailyManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    /// <summary>The chain, created under the persistent anchor on first access.</summary>
    public static DailyManager Instance
    {
        get
        {
            if (!instance.IsAlive())
                instance = CreationHelper.SpawnScriptInstance<DailyManager>(PersistentAnchor.Get());
            return instance!;
        }
    }

    public static string GetTag() => "[DailyManager] ";

    /// <summary>The chain's races in day order.</summary>
    public IReadOnlyList<DailyRaceData> Races => races;

    /// <summary>Index of the last day whose race was finished, won or lost; -1 when none.</summary>
    public int ClearedDay { get; private set; } = -1;

    /// <summary>The reward waiting for the claim button; all zero when none.</summary>
    public Reward ButtonReward => _buttonReward;

    /// <summary>Midnight that begins day 0 of the chain.</summary>
    public DateTime ChainStartDate => dailyChainStartDate;

    /// <summary>Today's index in the chain: whole days from the chain's start to the system clock's now.</summary>
    public int DaysFromStart
    {
        get
        {
            double days = (DateTimeStore.SystemNow() - dailyChainStartDate).TotalDays;
            return (int)Math.Clamp(days, 0d, int.MaxValue);
        }
    }

    public int CurrentRaceIndex => DaysFromStart;

    /// <summary>
    /// Whole seconds of cooldown left, never more than the longest cooldown the chain sets now: today's
    /// race's cooldown while today is lost, otherwise the larger of that and the time to midnight (so a
    /// system clock set back cannot lock the daily race for longer). Setting it starts a cooldown of
    /// that many seconds from the game clock's now.
    /// </summary>
    public int CooldownSeconds
    {
        get
        {
            double left = (cooldownEndDate - DateTimeStore.SystemNow()).TotalSeconds;
            int seconds = (int)Math.Floor(Math.Clamp(left, 0d, int.MaxValue));
            return Math.Min(seconds, LongestCooldownNow());
        }
        set => cooldownEndDate = DateTimeStore.Now.AddSeconds(value);
    }

    /// <summary>Whole seconds from the system clock's now to its next midnight.</summary>
    public int SecondsUntilDayEnd
    {
        get
        {
            DateTime now = DateTimeStore.SystemNow();
            double seconds = (now.Date.AddDays(1) - now).TotalSeconds;
            return (int)Math.Floor(Math.Max(seconds, 0d));
        }
    }

    /// <summary>Seconds until the chain would break if no daily race is run.</summary>
    public int SecondsUntilReset => SecondsUntilDayEnd + (DaysFromStart - ClearedDay) * SecondsPerDay;

    /// <summary>Takes the chain's races (the first tier's daily group), then reads the stored chain.</summary>
    public void Setup(DailyRaceData[] chainRaces)
    {
        races = chainRaces ?? Array.Empty<DailyRaceData>();
        states = new DailyState[races.Length];
        Load();
    }

    public int GetMaxStep() => races.Length;

    /// <summary>Today's race; none on the day after the chain's last day.</summary>
    public DailyRaceData? GetCurrentRace()
    {
        int d = DaysFromStart;
        return d < races.Length ? races[d] : null;
    }

    /// <summary>Tomorrow's race (the first again after the last day); none past the chain.</summary>
    public DailyRaceData? GetNextRace()
    {
        int next = DaysFromStart + 1;
        if (next == races.Length) next = 0;
        return next < races.Length && races.Length > 0 ? races[next] : null;
    }

    /// <summary>Whether the prize of a 1-based day is shown: the day has come or is tomorrow's.</summary>
    public bool GetShowReward(int day) => DaysFromStart >= day - 1;

    /// <summary>Today has a race, the first tier's daily group is open and no cooldown runs.</summary>
    public bool CanRace()
        => GetCurrentRace() != null && RaceManager.Instance.GetDailyRaceGroup(1).isUnlocked && CooldownSeconds <= 0;

    /// <summary>Today is won and its reward, in cash or premium currency, is waiting.</summary>
    public bool CanClaimReward()
        => GetStateForDay(DaysFromStart) == DailyState.Completed && (_buttonReward.Cash > 0 || _buttonReward.PremiumCurrency > 0);

    /// <summary>Pays the waiting reward; no daily race until midnight.</summary>
    public void ClaimReward()
    {
        CooldownSeconds = SecondsUntilDayEnd;
        PlayerData.AddReward(_buttonReward, true);
        _buttonReward = new Reward(0, 0, 0);
        Save();
    }

    /// <summary>Today's race lost or started (false), or won (true).</summary>
    public void RaceFinished(bool won)
    {
        if (DaysFromStart == 0)
            ResetChain();
        int d = DaysFromStart;
        if (d >= races.Length)
        {
            EngineLog.Warning($"{GetTag()}a daily race finished on day {d}, past the chain's {races.Length} races; nothing is recorded.");
            return;
        }
        ClearedDay = d;
        DailyRaceData race = races[d];
        bool tutorialDaily = TutorialManager.TutorialStep == TutorialStep.DailyRace;
        if (won)
        {
            states[d] = DailyState.Completed;
            if (tutorialDaily)
                TutorialManager.StepDone(TutorialStep.DailyRace);
            _buttonReward = new Reward(race.win_cash_claim_btn, race.win_gold_claim_btn, 0);
        }
        else
        {
            states[d] = DailyState.ActiveFailed;
            CooldownSeconds = tutorialDaily ? 0 : race.cooldownSeconds;
        }
        Save();
        DailyTaskController.ReloadDailyTasks();
    }

    /// <summary>A day's state; a lost day read on a later day has become Failed (and is saved so).</summary>
    public DailyState GetStateForDay(int day)
    {
        if (day < 0 || day >= states.Length)
            return DailyState.Inactive;
        if (day != DaysFromStart && states[day] == DailyState.ActiveFailed)
        {
            states[day] = DailyState.Failed;
            Save();
        }
        return states[day];
    }

    /// <summary>Today was lost and may be raced again after the cooldown.</summary>
    public bool IsCurrentRaceRepeated() => GetStateForDay(DaysFromStart) == DailyState.ActiveFailed;

    /// <summary>Every day of the chain is done: won or lost on a day that has passed.</summary>
    public bool AreAllWon()
        => states.Length > 0 && states.All(s => s == DailyState.Completed || s == DailyState.Failed);

    /// <summary>
    /// Starts a new chain when a whole day passed without a daily race, or when every day is done and
    /// no cooldown runs; otherwise opens today's race. Then schedules itself for just after midnight.
    /// </summary>
    public void Refresh()
    {
        int d = DaysFromStart;
        if (ClearedDay + 1 < d || (AreAllWon() && CooldownSeconds <= 0))
        {
            Reset();
        }
        else if (d < states.Length && states[d] == DailyState.Inactive)
        {
            states[d] = DailyState.Active;
            Save();
        }
        CancelInvoke(nameof(Refresh));
        Invoke(Refresh, SecondsUntilDayEnd + 1f);
    }

    /// <summary>No cooldown and a new chain from today.</summary>
    public void Reset()
    {
        CooldownSeconds = 0;
        ResetChain();
        Save();
    }

    /// <summary>Reads "Daily"; a missing text starts a new chain, an unreadable one is kept aside first.</summary>
    public void Load()
    {
        string text = DeviceStore.GetString(PrefsKey, "");
        if (string.IsNullOrEmpty(text))
        {
            Reset();
        }
        else if (!TryApply(text, out string problem))
        {
            string kept = SaveManager.KeepUnreadable(text, UnreadableFilePrefix);
            EngineLog.Warning($"{GetTag()}the stored chain '{text}' does not read ({problem}); it was kept in '{kept}' and a new chain starts today.");
            Reset();
        }
        else
        {
            RefreshClearedDay();
            if (ClearedDay + 1 < DaysFromStart)
                Reset();
        }
        Refresh();
    }

    /// <summary>The stored text: chain start ticks; one digit per day; cooldown end ticks, or "0" once it has passed; the waiting reward.</summary>
    public string GetSaveString()
    {
        var text = new StringBuilder();
        text.Append(dailyChainStartDate.Ticks.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        foreach (DailyState state in states)
            text.Append((char)('0' + (int)state));
        text.Append(SaveSeparator);
        text.Append(cooldownEndDate <= DateTimeStore.SystemNow() ? "0" : cooldownEndDate.Ticks.ToString(CultureInfo.InvariantCulture));
        text.Append(SaveSeparator).Append(_buttonReward.ToString());
        return text.ToString();
    }

    /// <summary>Writes "Daily" to the device store and flushes it.</summary>
    public void Save()
    {
        DeviceStore.SetString(PrefsKey, GetSaveString());
        SaveManager.FlushDeviceStore();
    }

    /// <summary>
    /// Hands the notifications the daily race reminder that fits today: when the cooldown of a lost
    /// race ends; 6.5 h after the cooldown of a won one; 6 h before midnight while today's race is
    /// open. Reports the source in every case, unless reminders are not allowed at all.
    /// </summary>
    public void SetNotifications()
    {
        if (!Notifications.Allowed)
            return;
        DateTime now = DateTimeStore.SystemNow();
        int d = DaysFromStart;
        DailyState today = d < states.Length ? states[d] : DailyState.Inactive;
        var data = new NotificationData
        {
            title = LocalizationManager.GetText(TitleTextId),
            message = LocalizationManager.GetText(MessageTextId),
            priority = 6,
            minTimeFromLastNotif = 1,
            minTimeFromLastSesion = 1,
        };
        bool made = true;
        if (d >= states.Length)
        {
            made = false; // the day after the chain's last day has no race to remind of
        }
        else if (today == DailyState.ActiveFailed)
        {
            data.gameId = "dailyfailed";
            data.date = now.AddSeconds(CooldownSeconds);
        }
        else if (today == DailyState.Completed)
        {
            data.gameId = "dailycompleted";
            data.date = now.AddSeconds(CooldownSeconds + (double)CompletedReminderDelaySeconds);
        }
        else if (today == DailyState.Active && SecondsUntilDayEnd - ReminderBeforeMidnightSeconds >= 1)
        {
            data.gameId = "dailyreminder";
            data.date = now.AddSeconds(SecondsUntilDayEnd - ReminderBeforeMidnightSeconds);
        }
        else
        {
            made = false;
        }
        if (made)
        {
            data.spareDate = data.date.Date.AddDays(1).AddHours(9);
            Notifications.CreateNotification(data);
        }
        Notifications.MarkNotificationsSet(NotificationSource);
    }

#if DEBUG
    /// <summary>Developer switch: makes today day <paramref name="day"/> with every earlier day won.</summary>
    public void DebugSetDay(int day)
    {
        if (!Global.debugGUIEnabled)
            return;
        dailyChainStartDate = DateTimeStore.Now.Date.AddDays(-day);
        for (int i = 0; i < states.Length; i++)
            states[i] = i < day ? DailyState.Completed : i == day ? DailyState.Active : DailyState.Inactive;
        RefreshClearedDay();
        Save();
    }

    /// <summary>Developer switch: a new chain from today.</summary>
    public void DebugReset()
    {
        if (Global.debugGUIEnabled)
            Reset();
    }
#endif

    protected override void OnApplicationPause(bool paused)
    {
        if (Global.PauseEventSuppressed())
            return;
        if (paused)
            SetNotifications();
        else
            Refresh();
    }

    protected override void OnApplicationQuit() => SetNotifications();

    /// <summary>Applies a stored text; false (nothing changed) for one with fewer than three fields or a date that does not read.</summary>
    private bool TryApply(string text, out string problem)
    {
        string[] fields = text.Split(SaveSeparator);
        if (fields.Length < 3)
        {
            problem = "fewer than three fields";
            return false;
        }
        if (!TryReadDate(fields[0], out DateTime start) || !TryReadDate(fields[2], out DateTime cooldownEnd))
        {
            problem = "a date is not a tick count";
            return false;
        }
        problem = "";
        dailyChainStartDate = start;
        cooldownEndDate = cooldownEnd;
        Array.Fill(states, DailyState.Inactive);
        string digits = fields[1];
        for (int i = 0; i < Math.Min(digits.Length, states.Length); i++)
        {
            int value = digits[i] - '0';
            states[i] = value is >= 0 and <= (int)DailyState.Failed ? (DailyState)value : DailyState.Inactive;
        }
        _buttonReward = fields.Length > 3 ? new Reward(fields[3]) : new Reward(0, 0, 0);
        return true;
    }

    /// <summary>"0" is the system clock's now; anything else a tick count of a valid date.</summary>
    private static bool TryReadDate(string field, out DateTime date)
    {
        if (field == "0")
        {
            date = DateTimeStore.SystemNow();
            return true;
        }
        return DateTimeStore.TryParseTicks(field, out date);
    }

    /// <summary>The day before the first day still open; the last day when none is open and a cooldown runs.</summary>
    private void RefreshClearedDay()
    {
        int open = Array.FindIndex(states, s => s == DailyState.Inactive || s == DailyState.Active);
        if (open >= 0)
            ClearedDay = open - 1;
        else
            ClearedDay = CooldownSeconds >= 1 ? states.Length - 1 : -1;
    }

    /// <summary>A new chain from midnight of the game clock's today, day 0 open; the waiting reward stays.</summary>
    private void ResetChain()
    {
        dailyChainStartDate = DateTimeStore.Now.Date;
        Array.Fill(states, DailyState.Inactive);
        if (states.Length > 0)
            states[0] = DailyState.Active;
        ClearedDay = -1;
    }

    /// <summary>The longest cooldown the chain can have set by now (see <see cref="CooldownSeconds"/>).</summary>
    private int LongestCooldownNow()
    {
        int d = DaysFromStart;
        int rowCooldown = d < races.Length ? Math.Max(races[d].cooldownSeconds, 0) : 0;
        if (d < states.Length && states[d] == DailyState.ActiveFailed)
            return rowCooldown;
        return Math.Max(rowCooldown, SecondsUntilDayEnd);
    }
}
