using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Store;

namespace Tarvik.Game.Progress;

/// <summary>One daily task of today's set: its catalogue row, the progress counted and whether its reward was taken.</summary>
public sealed class DailyTask
{
    public DailyTaskData data;
    public int progressAmount;
    public bool rewardTaken;

    public DailyTask(DailyTaskData data) => this.data = data;

    public bool IsCompleted => progressAmount == data.count;

    public bool ShowClaim => IsCompleted && !rewardTaken;

    public bool ShowComplete => IsCompleted && rewardTaken;

    public string GetAnalyticsId() => data.id.ToString(CultureInfo.InvariantCulture) + "_s";
}

/// <summary>
/// The daily tasks: a set of objectives taken from the catalogue for the player's tier and renewed after each
/// midnight. Game events count progress (<see cref="AddProgress"/>); a task that reaches its count is claimed once for
/// cash, premium currency and experience. The set and its progress are process-wide and kept in the save store; the
/// component is the info bar's drop-down window that lists today's tasks with today's daily race.
/// </summary>
public class DailyTaskController : Component
{
    public const string PrefsKey = "DailyTask";
    public static readonly char[] SaveSeparator = ['.'];

    /// <summary>Prefix of the key of each task (the type's name follows).</summary>
    public const string TaskKeyPrefix = "SaveDailyData";

    public const char TaskSeparator = '|';

    /// <summary>The source name under which the tasks report their reminder.</summary>
    public const string NotificationSource = "dailytasks";

    /// <summary>The window's lower edge, open and closed, in the menu's units above the screen's lower edge.</summary>
    public const float OpenBottom = 195f / 2f, ClosedBottom = 1406f / 2f;

    public const float SlideSeconds = 0.6f;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public DailyTaskController? instance;
        public DateTime startTime;
        public bool loaded;
        public DailyTask[]? dailyTasks;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>The window of the current menu scene.</summary>
    public static DailyTaskController? instance { get => Local.instance; private set => Local.instance = value; }

    /// <summary>Local time of the last reset.</summary>
    public static DateTime StartTime => Local.startTime;

    /// <summary>Whether the reset time has been read in this run.</summary>
    public static bool Loaded => Local.loaded;

    /// <summary>Today's set in catalogue order; empty before it is loaded.</summary>
    public static IReadOnlyList<DailyTask> Tasks => Local.dailyTasks ?? [];

    static DailyTaskController()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            Local.loaded = false;
            Local.dailyTasks = null;
            Local.startTime = default;
        });
    }

    public static string GetTag() => "[DailyTaskController] ";

    // ---- per window, set when the window is built

    public TextMesh? dailyTaskResetInfo;
    public Transform? content;
    public Transform? panel;
    public SceneObject? colliderGo;
    public SceneObject? scrollView;
    public ButtonShake? dailyTaskButton;
    public SceneObject? warningIndicator;
    public SceneObject? tutorialItemParent;

    /// <summary>Keeps keyboard focus on the bar and the window while the window is open.</summary>
    public MenuFocusScope? focusScope;

    public Func<Transform, DailyTaskItem>? taskItemTemplate;
    public Func<Transform, Transform>? separatorTemplate;
    public Func<Transform, DailyRaceItem>? raceItemTemplate;

    // ---- runtime

    public DailyTaskItem[] dailyTaskItems = [];
    public DailyRaceItem? dailyRaceItem;
    public bool visable;
    public bool init;

    /// <summary>What the list shows, top to bottom.</summary>
    public readonly List<ListEntry> entries = new();

    private Tween? slide;
    private IEscapeBackable? backer;

    /// <summary>One line of the window's list.</summary>
    public readonly record struct ListEntry(ListEntryKind Kind, DailyTask? Task);

    public enum ListEntryKind
    {
        Separator,
        Task,
        DailyRace,
    }

    // ------------------------------------------------------------------ counting

    /// <summary>
    /// Counts <paramref name="amount"/> for the set's task of <paramref name="type"/>: nothing up to the tutorial's
    /// story-mode step, before a set is loaded, or when the set has no such task. A task that reaches its count
    /// completes: another task's completion counts for the "all" task, the tutorial's daily-task step ends, and the
    /// completion is reported once.
    /// </summary>
    public static void AddProgress(DailyTaskType type, int amount)
    {
        if (TutorialManager.TutorialStep <= TutorialStep.DoneStoryMode) return;
        var task = Find(type);
        if (task == null || amount <= 0) return;
        bool wasComplete = task.IsCompleted;
        if (task.progressAmount < task.data.count)
        {
            task.progressAmount += amount;
            if (task.progressAmount >= task.data.count)
            {
                task.progressAmount = task.data.count;
                if (type != DailyTaskType.All) AddProgress(DailyTaskType.All, 1);
                if (TutorialManager.TutorialStep == TutorialStep.DailyTasks) TutorialManager.StepDone(TutorialStep.DailyTasks);
            }
            SaveTask(task);
        }
        bool completedNow = !wasComplete && task.IsCompleted;
        var window = instance;
        if (window.IsAlive() && window!.init)
        {
            if (completedNow) window.ReloadList();
            else window.UpdateDailyTaskItems();
        }
        if (completedNow) Analytics.ReportEvent("daily_task_complete", "daily_task_id", task.GetAnalyticsId());
    }

    /// <summary>The progress of the set's task of a type (0 when the set has none).</summary>
    public static int GetProgress(DailyTaskType type) => Find(type)?.progressAmount ?? 0;

    /// <summary>The set's first task of a type.</summary>
    public static DailyTask? Find(DailyTaskType type)
    {
        var tasks = Local.dailyTasks;
        if (tasks == null) return null;
        foreach (var t in tasks)
            if (t.data.type == type) return t;
        return null;
    }

    // ------------------------------------------------------------------ claiming

    /// <summary>Pays a completed task's rewards once, saves it, rebuilds the window's list and reports it.</summary>
    public static bool Claim(DailyTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.ShowClaim) return false;
        task.rewardTaken = true;
        PlayerData.AddCurrency(CurrencyType.Cash, task.data.softRewardTasks);
        PlayerData.AddCurrency(CurrencyType.Premium, task.data.hardRewardTasks);
        PlayerData.AddExp(task.data.expRewardTasks);
        SaveTask(task);
        ReloadDailyTasks();
        if (TutorialManager.TutorialStep == TutorialStep.DailyTasksComplete) TutorialManager.StepDone(TutorialStep.DailyTasksComplete);
        var window = instance;
        if (window.IsAlive() && window!.init) window.UpdateDailyTaskItems();
        Analytics.ReportEvent("daily_task_get_reward", "daily_task_id", task.GetAnalyticsId());
        return true;
    }

    // ------------------------------------------------------------------ the set and its store

    /// <summary>Reads the time of the last reset (once per run); a missing or unreadable one starts the day now.</summary>
    public static void Load()
    {
        Local.loaded = true;
        string? text = SaveManager.Instance.GetString(PrefsKey);
        if (!string.IsNullOrEmpty(text))
        {
            string[] parts = text.Split(SaveSeparator, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && ticks <= DateTime.MaxValue.Ticks)
            {
                Local.startTime = new DateTime(ticks, DateTimeKind.Local);
                return;
            }
            EngineLog.Warning($"{GetTag()}the stored reset time '{text}' does not read; the day starts now.");
        }
        Local.startTime = DateTimeStore.SystemNow();
        SaveStartTime();
    }

    /// <summary>Reads the reset time when not read yet, then builds the set when there is none.</summary>
    public static void EnsureLoaded()
    {
        if (!Local.loaded) Load();
        LoadDailyTasks();
    }

    /// <summary>A new day since the last reset: a fresh set. True when the set was replaced.</summary>
    public static bool CheckResetTime()
    {
        if (!Local.loaded) Load();
        if (DateTimeUtils.GetMidnightsBetweenDates(Local.startTime, DateTimeStore.SystemNow()) <= 0) return false;
        ResetTasks();
        ReloadDailyTasks();
        return true;
    }

    /// <summary>Starts the day now: the current tier's rows, every task at 0 and not taken, all saved.</summary>
    public static void ResetTasks()
    {
        Local.loaded = true;
        Local.startTime = DateTimeStore.SystemNow();
        var tasks = CurrentRows().Select(static r => new DailyTask(r)).ToArray();
        Local.dailyTasks = tasks;
        foreach (var t in tasks) SaveTask(t);
        SaveStartTime();
    }

    /// <summary>
    /// Builds the set from the current tier's rows when there is none, each task with its stored progress. A task
    /// stored under another tier's row keeps that row when it was completed there, so its reward stays shown until the
    /// next reset; otherwise its progress carries over to the current row.
    /// </summary>
    public static void LoadDailyTasks()
    {
        if (Local.dailyTasks != null) return;
        var all = AllRows();
        var tasks = CurrentRows().Select(static r => new DailyTask(r)).ToArray();
        foreach (var task in tasks)
        {
            string key = TaskKey(task.data.type);
            string? text = SaveManager.Instance.GetString(key);
            if (string.IsNullOrEmpty(text))
            {
                SaveTask(task);
                continue;
            }
            if (!TryReadTask(text, out int rowId, out int progress, out bool taken))
            {
                EngineLog.Warning($"{GetTag()}the stored task '{key}' = '{text}' does not read; the task starts at 0.");
                continue;
            }
            if (rowId != task.data.id)
            {
                var stored = Array.Find(all, r => r.id == rowId);
                if (stored != null && progress == stored.count) task.data = stored;
            }
            task.progressAmount = Math.Clamp(progress, 0, Math.Max(0, task.data.count));
            task.rewardTaken = taken;
        }
        Local.dailyTasks = tasks;
    }

    /// <summary>A stored task: row id, progress and the taken flag; false for fewer than three parts or numbers that do not read.</summary>
    public static bool TryReadTask(string text, out int rowId, out int progress, out bool taken)
    {
        rowId = progress = 0;
        taken = false;
        string[] parts = text.Split(TaskSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3) return false;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out rowId)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out progress))
            return false;
        taken = parts[2] == "1";
        return true;
    }

    public static string TaskKey(DailyTaskType type) => TaskKeyPrefix + type;

    public static string TaskText(DailyTask task) => string.Create(CultureInfo.InvariantCulture,
        $"{task.data.id}{TaskSeparator}{task.progressAmount}{TaskSeparator}{(task.rewardTaken ? "1" : "0")}");

    private static void SaveTask(DailyTask task) => SaveManager.Instance.SetString(TaskKey(task.data.type), TaskText(task));

    private static void SaveStartTime() =>
        SaveManager.Instance.SetString(PrefsKey, Local.startTime.Ticks.ToString(CultureInfo.InvariantCulture) + SaveSeparator[0]);

    private static DailyTaskData[] AllRows() => GameData.instance?.dailyTaskDatas ?? [];

    /// <summary>The catalogue rows of the player's tier, in catalogue order.</summary>
    public static IEnumerable<DailyTaskData> CurrentRows()
    {
        // Without a career yet (nothing unlocked), the first tier's.
        int tier = RaceManager.HasInstance ? RaceManager.Instance.ClampedUnlockedTier : 1;
        return AllRows().Where(r => r.tierId == tier);
    }

    /// <summary>Rebuilds the window's list (the window loads the set first); without a window there is nothing to rebuild.</summary>
    public static void ReloadDailyTasks()
    {
        var window = instance;
        if (window.IsAlive() && window!.init) window.ReloadList();
    }

    /// <summary>Developer switch: a fresh set now.</summary>
    public static void DebugResetTasks()
    {
        ResetTasks();
        ReloadDailyTasks();
    }

    // ------------------------------------------------------------------ the window

    protected override void Awake()
    {
        instance = this;
        backer = new BackKey(this);
    }

    protected override void OnDestroy()
    {
        Core.EscapeButtonHandler.Deregister(backer!);
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (TutorialManager.TutorialStep <= TutorialStep.DoneStoryMode)
        {
            if (dailyTaskButton.IsAlive()) dailyTaskButton!.gameObject.SetActive(false);
            HideInstant();
            gameObject.SetActive(false);
            return;
        }
        Init();
        HideInstant();
    }

    protected override void OnEnable()
    {
        if (!init) return;
        Refresh();
        RestartRefresh();
    }

    protected override void OnDisable() => CancelInvoke(Refresh);

    /// <summary>The tutorial reached its daily-task step: the bar's button and the window come, initialised once.</summary>
    public static void TutorialReached()
    {
        var window = instance;
        if (!window.IsAlive()) return;
        if (window!.dailyTaskButton.IsAlive()) window.dailyTaskButton!.gameObject.SetActive(true);
        window.gameObject.SetActive(true);
        if (!window.init) window.Init();
        else window.TutorialWindowUpdate();
    }

    public void Init()
    {
        init = true;
        if (!Local.loaded) Load();
        CheckResetTime();
        LoadDailyTasks();
        CreateDailyTasksItems();
        Refresh();
        RestartRefresh();
    }

    private void RestartRefresh()
    {
        CancelInvoke(Refresh);
        InvokeRepeating(Refresh, 1f, 1f);
    }

    public void Refresh()
    {
        CheckResetTime();
        RefreshTimeUntilReset();
        TutorialWindowUpdate();
        // The daily race opens and cools down with time: the mark follows each second.
        if (warningIndicator.IsAlive()) warningIndicator!.SetActive(SomethingWaits());
        if (!ButtonShown && visable) Hide();
    }

    private bool ButtonShown => dailyTaskButton.IsAlive() && dailyTaskButton!.gameObject.activeInHierarchy;

    /// <summary>Destroys the list's items and builds it again from the set.</summary>
    public void ReloadList()
    {
        if (content.IsAlive())
            for (int i = content!.childCount - 1; i >= 0; i--)
            {
                var child = content.GetChild(i);
                child.gameObject.SetActive(false);
                Destroy(child.gameObject);
            }
        dailyTaskItems = [];
        dailyRaceItem = null;
        EnsureLoaded();
        CreateDailyTasksItems();
        TutorialWindowUpdate();
    }

    /// <summary>
    /// The list's order: the daily race when its reward waits, the claimable tasks, the daily race while it can still be
    /// run today, the tasks in progress, the daily race otherwise, then the tasks already paid. A separator comes before
    /// every task but the first, and after the daily race, which is listed from the tutorial's daily race step on.
    /// </summary>
    public static List<ListEntry> ListOrder()
    {
        var list = new List<ListEntry>();
        var daily = DailyManager.Instance;
        bool raceShown = TutorialManager.TutorialStep >= TutorialStep.DailyRace && daily.GetCurrentRace() != null;
        bool claimRace = raceShown && daily.CanClaimReward();
        var today = daily.GetStateForDay(daily.DaysFromStart);
        bool racing = today is DailyState.Active or DailyState.ActiveFailed;
        int tasks = 0;
        void Task(DailyTask t)
        {
            if (tasks++ > 0) list.Add(new ListEntry(ListEntryKind.Separator, null));
            list.Add(new ListEntry(ListEntryKind.Task, t));
        }
        void Race()
        {
            list.Add(new ListEntry(ListEntryKind.DailyRace, null));
            list.Add(new ListEntry(ListEntryKind.Separator, null));
        }
        var set = Tasks;
        if (claimRace)
        {
            Race();
            list.Add(new ListEntry(ListEntryKind.Separator, null));
        }
        foreach (var t in set) if (t.ShowClaim) Task(t);
        if (raceShown && !claimRace && racing)
        {
            list.Add(new ListEntry(ListEntryKind.Separator, null));
            Race();
        }
        foreach (var t in set) if (!t.IsCompleted && !t.rewardTaken) Task(t);
        if (raceShown && !claimRace && !racing)
        {
            list.Add(new ListEntry(ListEntryKind.Separator, null));
            Race();
        }
        foreach (var t in set) if (t.rewardTaken) Task(t);
        return list;
    }

    /// <summary>Whether the bar's mark shows: the daily race can be run or its reward waits, or a task can be claimed.</summary>
    public static bool SomethingWaits()
    {
        var daily = DailyManager.Instance;
        return daily.CanRace() || daily.CanClaimReward() || Tasks.Any(static t => t.ShowClaim);
    }

    public void CreateDailyTasksItems()
    {
        entries.Clear();
        entries.AddRange(ListOrder());
        var items = new List<DailyTaskItem>();
        float y = 0f;
        if (content.IsAlive())
        {
            foreach (var e in entries)
            {
                switch (e.Kind)
                {
                    case ListEntryKind.Separator:
                        if (separatorTemplate == null) break;
                        var sep = separatorTemplate(content!);
                        sep.localPosition = new Vector3(0f, y - DailyWindowLook.SeparatorHeight / 2f, 0f);
                        y -= DailyWindowLook.SeparatorHeight;
                        break;
                    case ListEntryKind.Task:
                        if (taskItemTemplate == null) break;
                        var item = taskItemTemplate(content!);
                        item.transform.localPosition = new Vector3(0f, y - DailyWindowLook.RowHeight / 2f, 0f);
                        y -= DailyWindowLook.RowHeight;
                        item.Init(this, e.Task!);
                        items.Add(item);
                        break;
                    case ListEntryKind.DailyRace:
                        if (raceItemTemplate == null) break;
                        var race = raceItemTemplate(content!);
                        race.transform.localPosition = new Vector3(0f, y - DailyWindowLook.RowHeight / 2f, 0f);
                        y -= DailyWindowLook.RowHeight;
                        race.Init(this, DailyManager.Instance.GetCurrentRace()!);
                        dailyRaceItem = race;
                        break;
                }
            }
        }
        dailyTaskItems = items.ToArray();
        if (warningIndicator.IsAlive()) warningIndicator!.SetActive(SomethingWaits());
        UpdateDailyTaskItems();
    }

    /// <summary>Refreshes every task item; the bar's button shakes while one of them can be claimed.</summary>
    public void UpdateDailyTaskItems()
    {
        if (dailyTaskButton.IsAlive()) dailyTaskButton!.StopShake();
        bool claim = false;
        foreach (var item in dailyTaskItems)
        {
            if (!item.IsAlive()) continue;
            item.UpdateItem();
            claim |= item.dailyTask?.ShowClaim == true;
        }
        if (claim && dailyTaskButton.IsAlive() && dailyTaskButton!.gameObject.activeInHierarchy) dailyTaskButton.StartShake();
        if (warningIndicator.IsAlive()) warningIndicator!.SetActive(SomethingWaits());
    }

    /// <summary>"Daily tasks" and, under it, the time left until midnight.</summary>
    public void RefreshTimeUntilReset()
    {
        if (!dailyTaskResetInfo.IsAlive()) return;
        int left = Math.Max(0, (int)DateTimeUtils.GetTimeUntilMidnight(DateTimeStore.SystemNow()).TotalSeconds);
        string[] parts = [Two(left / 3600 % 24), Two(left / 60 % 60), Two(left % 60)];
        MenuTheme.SetText(dailyTaskResetInfo!, LocalizationManager.GetText("daily_tasks") + "\n" + LocalizationManager.GetText("reset_in", parts));
    }

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Hours (of the day), minutes and seconds, two digits each.</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600 % 24:00}:{seconds / 60 % 60:00}:{seconds % 60:00}");
    }

    // ---- opening and closing

    /// <summary>Opens or closes the window (the bar's button).</summary>
    public void TroggleWindow()
    {
        if (!MenuControl.InputEnabled && !visable) return;
        if (!init) return;
        MenuAudio.instance?.PlayButtonSound();
        Slide(!visable);
        if (visable) FocusFirstAction();
    }

    public void Hide()
    {
        if (!visable) return;
        Slide(false);
    }

    public void HideInstant()
    {
        visable = false;
        slide?.Kill();
        slide = null;
        SetBottom(ClosedBottom);
        if (scrollView.IsAlive()) scrollView!.SetActive(false);
        ApplyOpen();
        TutorialWindowUpdate();
    }

    private void Slide(bool open)
    {
        visable = open;
        if (open && scrollView.IsAlive()) scrollView!.SetActive(true);
        slide?.Kill();
        if (panel.IsAlive())
        {
            float target = PanelY(open ? OpenBottom : ClosedBottom);
            slide = panel!.TweenLocalMoveY(target, SlideSeconds).SetEase(open ? Ease.OutCubic : Ease.InCubic).OnComplete(() =>
            {
                slide = null;
                if (scrollView.IsAlive()) scrollView!.SetActive(visable);
            });
        }
        else if (scrollView.IsAlive()) scrollView!.SetActive(visable);
        ApplyOpen();
        TutorialWindowUpdate();
    }

    private void ApplyOpen()
    {
        if (colliderGo.IsAlive()) colliderGo!.SetActive(visable);
        if (focusScope.IsAlive()) focusScope!.enabled = visable;
        if (backer == null) return;
        Core.EscapeButtonHandler.Deregister(backer);
        if (visable) Core.EscapeButtonHandler.Register(backer);
    }

    /// <summary>The panel's lower edge above the screen's lower edge.</summary>
    public float Bottom => panel.IsAlive() ? panel!.localPosition.Y + panelYOffset - panelHeight / 2f : ClosedBottom;

    /// <summary>Set by the window's builder: the panel's height and where the screen's lower edge lies in the panel's parent.</summary>
    public float panelHeight = 600f, panelYOffset;

    private float PanelY(float bottom) => bottom - panelYOffset + panelHeight / 2f;

    private void SetBottom(float bottom)
    {
        if (!panel.IsAlive()) return;
        var p = panel!.localPosition;
        panel.localPosition = new Vector3(p.X, PanelY(bottom), p.Z);
    }

    // Opened from the keyboard: the ring moves to the first Go or Claim of the list.
    private void FocusFirstAction()
    {
        var focus = STouchSCamController.instance.IsAlive() ? STouchSCamController.instance!.GetComponent<MenuFocus>() : null;
        if (!focus.IsAlive() || !focus!.ringVisible) return;
        Touchable? first = null;
        if (content.IsAlive())
            foreach (var t in content!.GetComponentsInChildren<Touchable>(includeInactive: false))
                if (t.Focusable) { first = t; break; }
        if (first != null) focus.ShowRing(first);
    }

    private sealed class BackKey(DailyTaskController window) : IEscapeBackable
    {
        public void EscapeButtonAction() => window.Hide();
    }

    // ------------------------------------------------------------------ the tutorial's pointers

    public void TutorialWindowUpdate()
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        SceneObject?[] all = [menu!.TutPopStartDailyTask, menu.TutPopShowDailyTask, menu.TutPopClaimDailyTask, menu.TutPopShowNiceJob, menu.TutPopCheckDailyRace, menu.TutPopCheckDailyRace2];
        foreach (var h in all) Point(h, null, false);
        var step = TutorialManager.TutorialStep;
        if (ButtonShown && step != TutorialStep.Done)
        {
            var firstTask = dailyTaskItems.FirstOrDefault(i => i.IsAlive());
            var claimable = dailyTaskItems.LastOrDefault(i => i.IsAlive() && i.dailyTask?.ShowClaim == true);
            var raceItem = dailyRaceItem.IsAlive() ? dailyRaceItem : null;
            var bar = dailyTaskButton!.gameObject;
            switch (step)
            {
                case TutorialStep.DailyTasks:
                    if (visable) Point(menu.TutPopStartDailyTask, firstTask?.buttonGo, true);
                    else Point(menu.TutPopShowDailyTask, bar, true);
                    break;
                case TutorialStep.DailyTasksComplete:
                    if (visable) Point(menu.TutPopClaimDailyTask, claimable?.buttonClaim, true);
                    else Point(menu.TutPopShowNiceJob, bar, true);
                    break;
                case TutorialStep.DailyRace when menu.GetCurrentPaneType() != PaneType.Daily:
                    if (visable) Point(menu.TutPopCheckDailyRace2, raceItem?.buttonGo, true);
                    else Point(menu.TutPopCheckDailyRace, bar, true);
                    break;
                case TutorialStep.DoneDailyRace:
                    if (visable) Point(menu.TutPopClaimDailyTask, raceItem?.buttonClaim, true);
                    else Point(menu.TutPopCheckDailyRace, bar, true);
                    break;
            }
        }
        if (tutorialItemParent.IsAlive()) tutorialItemParent!.SetActive(step != TutorialStep.Done);
    }

    // Shows a pointer following a button (the bar's button from below, pointing up; a button of the list from the
    // right, pointing left, beside the panel where it covers no other row), or hides it.
    private void Point(SceneObject? hint, SceneObject? button, bool show)
    {
        if (!hint.IsAlive()) return;
        var follower = hint!.GetComponent<UIElementFollower>() ?? hint.AddComponent<UIElementFollower>();
        bool fromBelow = show && button.IsAlive() && dailyTaskButton.IsAlive() && button == dailyTaskButton!.gameObject;
        show &= button.IsAlive() && button!.activeInHierarchy;
        follower.Set(show ? button!.transform : null, fromBelow ? BelowOffset : BesideOffset);
        hint.transform.localEulerAngles = new Vector3(0f, 0f, fromBelow ? 180f : -90f);
        // The follower places the pointer and this window bobs it, so its own bobbing from a fixed spot stays off.
        var arrow = hint.GetComponent<HintArrow>();
        if (arrow != null) arrow.enabled = false;
        if (hint.activeSelf != show) hint.SetActive(show);
    }

    /// <summary>Where a pointer sits that follows the bar's button (below it) or a button of the list (right of it).</summary>
    public static readonly Vector3 BelowOffset = new(0f, -62f, 0f), BesideOffset = new(110f, 0f, 0f);

    /// <summary>How far a following pointer bobs towards its button.</summary>
    public const float HintBob = 14f;

    protected override void Update()
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive()) return;
        float bob = HintBob * (0.5f + 0.5f * MathF.Sin(Time.time * 4f));
        foreach (var hint in (SceneObject?[])[menu!.TutPopStartDailyTask, menu.TutPopShowDailyTask, menu.TutPopClaimDailyTask, menu.TutPopShowNiceJob, menu.TutPopCheckDailyRace, menu.TutPopCheckDailyRace2])
        {
            if (!hint.IsAlive() || !hint!.activeSelf) continue;
            var f = hint.GetComponent<UIElementFollower>();
            if (f == null || !f.followedTf.IsAlive()) continue;
            f.offset = f.offset.Y < 0f ? BelowOffset + new Vector3(0f, bob, 0f) : BesideOffset - new Vector3(bob, 0f, 0f);
        }
    }

    // ------------------------------------------------------------------ reminder

    /// <summary>The reminder of the next day's tasks, at the next midnight (or the next morning when that is quiet).</summary>
    public static void SetNotifs()
    {
        DateTime date = DateTimeUtils.GetMidnightDate(DateTimeStore.SystemNow());
        var data = new NotificationData
        {
            gameId = "dailyTask",
            date = date,
            title = LocalizationManager.GetText("notif_daily_task_tit"),
            message = LocalizationManager.GetText("notif_daily_task_desc"),
            priority = 7,
            minTimeFromLastNotif = 1,
            minTimeFromLastSesion = 1,
            spareDate = date.Date.AddDays(1).AddHours(7).AddMinutes(5),
        };
        Notifications.CreateNotification(data);
        Notifications.MarkNotificationsSet(NotificationSource);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Global.PauseEventSuppressed()) return;
        if (paused) SetNotifs();
        else ReloadDailyTasks();
    }

    protected override void OnApplicationQuit() => SetNotifs();
}
