using System.Globalization;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Store;

namespace Tarvik.Game.Progress;

/// <summary>
/// Free fuel over time: one unit after each refill interval (a shorter one while the tank holds fewer than 2 units)
/// until the tank is full. The interval is counted on the device's local clock from <see cref="timerStart"/>, kept in
/// the device key "FFT", so the units of the time the game was closed are granted in one go at the next start or
/// resume. When the game pauses or quits with a tank that is not full, it asks for a reminder at the moment the tank
/// will be full. Lives under the persistent anchor.
/// </summary>
public sealed class FreeFuelTimer : Component
{
    /// <summary>Device key of <see cref="timerStart"/> (decimal ticks of the local clock; empty while stopped).</summary>
    public const string prefsKey = "FFT";

    public const string NotificationId = "fuelrefill";
    public const string NotificationSource = "fuel";
    public const string NotificationTitleId = "notif_full_fuel_tit";
    public const string NotificationMessageId = "notif_full_fuel_desc";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public FreeFuelTimer? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static FreeFuelTimer? instance { get => Local.instance; set => Local.instance = value; }

    static FreeFuelTimer()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static string GetTag() => "[FreeFuelTimer] ";

    /// <summary>The timer, created when there is none.</summary>
    public static FreeFuelTimer Instance
    {
        get
        {
            if (!instance.IsAlive()) Create();
            return instance!;
        }
    }

    /// <summary>The timer if it was created; none otherwise (asking creates nothing).</summary>
    public static FreeFuelTimer? Existing => instance.IsAlive() ? instance : null;

    /// <summary>The moment from which the unit being counted runs (local clock).</summary>
    public DateTime timerStart;

    /// <summary>The interval, in seconds, of the unit being counted.</summary>
    public int currentRefillTime;

    private bool running;
    private bool subscribed;

    /// <summary>Seconds per unit while the tank holds 2 units or more.</summary>
    public int BaseRefillSeconds { get; private set; } = 1;

    /// <summary>Seconds per unit while the tank holds 0 or 1 unit.</summary>
    public int FastRefillSeconds { get; private set; } = 1;

    /// <summary>A unit is being counted and its grant is scheduled.</summary>
    public bool IsRunning => running;

    private static DateTime Now => DateTimeStore.SystemNow();

    /// <summary>Creates the timer on the persistent anchor once and starts it from the catalogue's intervals.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<FreeFuelTimer>(PersistentAnchor.Get());
        instance.Init();
    }

    public void Init()
    {
        var data = GameData.instance;
        Init(data?.fuelRefillSeconds ?? 360, data?.fuelRefillFastSeconds ?? 300);
    }

    /// <summary>Takes both intervals (each at least 1 s), loads the stored count and follows the player record's changes.</summary>
    public void Init(int refillSeconds, int fastRefillSeconds)
    {
        BaseRefillSeconds = AtLeastOneSecond(refillSeconds, "refill");
        FastRefillSeconds = AtLeastOneSecond(fastRefillSeconds, "fast refill");
        currentRefillTime = GetRefillTime();
        Load();
        if (!subscribed)
        {
            subscribed = true;
            PlayerData.ChangedEvent += PlayerDataChanged;
        }
    }

    private static int AtLeastOneSecond(int seconds, string what)
    {
        if (seconds >= 1) return seconds;
        EngineLog.Warning($"{GetTag()}the {what} interval of {seconds.ToString(CultureInfo.InvariantCulture)} s is not above 0; it counts as 1 s.");
        return 1;
    }

    protected override void OnDestroy()
    {
        if (subscribed) PlayerData.ChangedEvent -= PlayerDataChanged;
        subscribed = false;
        if (instance == this) instance = null;
    }

    /// <summary>The interval of the next unit at the fuel held now.</summary>
    public int GetRefillTime() => GetRefillTime(PlayerData.Fuel);

    public int GetRefillTime(int currentFuel) => currentFuel < 2 ? FastRefillSeconds : BaseRefillSeconds;

    /// <summary>Whole seconds until the unit being counted is due (negative when it is overdue); set, it moves <see cref="timerStart"/>.</summary>
    public int NextRefillSeconds
    {
        get
        {
            double left = currentRefillTime - (Now - timerStart).TotalSeconds;
            return (int)Math.Clamp(Math.Truncate(left), int.MinValue, int.MaxValue);
        }
        set => timerStart = Now.AddSeconds(-((double)currentRefillTime - value));
    }

    /// <summary>Seconds until the tank is full: the pending unit and each one after it; 0 with unlimited fuel.</summary>
    public int GetFullRefillTime()
    {
        if (PlayerData.UnlimitedFuel) return 0;
        long t = NextRefillSeconds;
        for (int i = PlayerData.Fuel; i <= PlayerData.MaxFuel - 2; i++)
            t += i < 1 ? FastRefillSeconds : BaseRefillSeconds;
        return (int)Math.Clamp(t, int.MinValue, int.MaxValue);
    }

    /// <summary>Follows the player record: a full tank stops the count (and clears "FFT"), otherwise it runs.</summary>
    public void PlayerDataChanged()
    {
        if (PlayerData.IsFuelFull())
        {
            bool was = running;
            StopTimer();
            // A stale start would grant the time the tank stood full once the fuel goes down with no change event.
            if (was) Save();
        }
        else
        {
            StartTimer();
        }
    }

    public void StartTimer()
    {
        if (running) RefreshTimer();
        else RestartTimer();
    }

    /// <summary>A new unit starts counting now.</summary>
    public void RestartTimer()
    {
        NextRefillSeconds = GetRefillTime();
        Schedule(NextRefillSeconds);
        running = true;
        Save();
    }

    /// <summary>Re-arms after a change, a resume or a load: stops on a full tank, grants an overdue unit, and never waits more than one interval.</summary>
    public void RefreshTimer()
    {
        if (PlayerData.IsFuelFull())
        {
            StopTimer();
            return;
        }
        if (NextRefillSeconds < 0)
        {
            TimerFinished();
            return;
        }
        int refill = GetRefillTime();
        int left = Math.Clamp(NextRefillSeconds, 0, refill);
        currentRefillTime = refill;
        NextRefillSeconds = left;
        Schedule(left);
        running = true;
    }

    public void StopTimer()
    {
        running = false;
        CancelInvoke(TimerFinished);
    }

    /// <summary>
    /// The grant with catch-up: every interval that elapsed since <see cref="timerStart"/> gives a unit (the fast one
    /// while the tank would hold fewer than 2), and the leftover seconds count toward the next unit.
    /// </summary>
    public void TimerFinished()
    {
        int fuel = PlayerData.Fuel;
        int max = PlayerData.MaxFuel;
        double elapsed = Math.Truncate((Now - timerStart).TotalSeconds);
        long e = (long)Math.Clamp(elapsed, -4e18, 4e18) + 1;
        int granted = 0;
        int d;
        while (true)
        {
            d = fuel + granted < 2 ? FastRefillSeconds : BaseRefillSeconds;
            if (e < d) break;
            e -= d;
            granted++;
            // Past a full tank the fuel setter clamps anyway: the count stops there, so a long absence costs nothing.
            if (fuel + granted >= max) break;
        }
        currentRefillTime = d;
        NextRefillSeconds = (int)Math.Clamp(d - e, int.MinValue, int.MaxValue);
        // Marked running, so that the change the grant raises re-arms this count instead of starting a new one, which
        // would lose the leftover seconds.
        running = true;
        if (granted > 0) PlayerData.AddFuel(granted);
        RefreshTimer();
        Save();
    }

    /// <summary>
    /// Reads "FFT": absent or empty, the timer waits for the next change of the player record; a text that is not a
    /// tick count of a valid date counts as absent (logged).
    /// </summary>
    public void Load()
    {
        string text = DeviceStore.GetString(prefsKey, "");
        if (string.IsNullOrEmpty(text)) return;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) || ticks > DateTime.MaxValue.Ticks)
        {
            EngineLog.Warning($"{GetTag()}the stored start '{text}' is not a tick count; the timer starts at the next change.");
            return;
        }
        timerStart = new DateTime(ticks, DateTimeKind.Local);
        RefreshTimer();
        // A count stored before the tank became full is stale: cleared, it cannot grant the time the tank stood full.
        if (!running) Save();
    }

    /// <summary>"FFT" = the start as ticks while running, empty otherwise (the device store writes it on its next save).</summary>
    public void Save() => DeviceStore.SetString(prefsKey, running ? timerStart.Ticks.ToString(CultureInfo.InvariantCulture) : "");

    /// <summary>Hands the full-tank reminder to the notifications when the tank is not full, and reports the source in every case.</summary>
    public void SetNotifs()
    {
        if (!PlayerData.IsFuelFull() && !PlayerData.UnlimitedFuel)
        {
            DateTime date = Now.AddSeconds(Math.Max(0, GetFullRefillTime()));
            Notifications.CreateNotification(new NotificationData
            {
                gameId = NotificationId,
                date = date,
                title = LocalizationManager.GetText(NotificationTitleId),
                message = LocalizationManager.GetText(NotificationMessageId),
                priority = 2,
                minTimeFromLastNotif = 1,
                minTimeFromLastSesion = 1,
                spareDate = date.Date.AddDays(1).AddHours(7),
            });
        }
        Notifications.MarkNotificationsSet(NotificationSource);
    }

    private void Schedule(int seconds)
    {
        CancelInvoke(TimerFinished);
        Invoke(TimerFinished, Math.Max(0, seconds));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Global.PauseEventSuppressed()) return;
        if (paused)
        {
            SetNotifs();
        }
        else if (running)
        {
            RefreshTimer();
        }
        else
        {
            // Never started (or "FFT" did not read): a tank that is not full starts a new count rather than one from
            // the zero date.
            PlayerDataChanged();
        }
    }

    protected override void OnApplicationQuit() => SetNotifs();
}
