using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// The daily race chain: the days as a snapping list with page dots, each day's picture and prize, ticks on won days,
/// and under them the race button or, while a cooldown runs, the clock until the next race.
/// </summary>
public class DailyPane : Pane
{
    public const float ListY = 28f, ListHeight = 300f;

    public HorizontalScrollList? scrollList;
    public string currentItemId = "1";
    public int currentDay = 1;
    public DailyRaceCooldownDisplay? raceCooldownDisplay;
    public RaceButton? raceButton;
    public bool listCreated;
    public readonly List<DailyListItem> dailyItems = new();
    public SelectedIndicators? selectedIndicators;
    public bool animateBusted;

    private bool built;

    public override void Init()
    {
        base.Init();
        if (built) return;
        built = true;
        Build();
    }

    private void Build()
    {
        Heading(this, "daily_title", "daily_subtitle");
        float w = Device.UIRange * 384f;

        // The list: a clip across the screen, a drag area behind the items, and the list itself.
        var clip = MenuLayout.Child(transform, "DayList", new Vector3(0f, ListY, 0f));
        clip.gameObject.AddComponent<RectClip>().rect = new Rect(-w, -ListHeight / 2f, 2f * w, ListHeight);
        var area = MenuLayout.Child(clip, "Area", new Vector3(0f, 0f, 4f));
        area.gameObject.AddComponent<BoxCollider>().size = new Vector3(2f * w, ListHeight, 1f);
        var control = area.gameObject.AddComponent<MenuRollerControl>();
        var content = MenuLayout.Child(clip, "Content", Vector3.Zero);
        var slot = MenuLayout.Child(content, "Slot", Vector3.Zero);
        var list = content.gameObject.AddComponent<HorizontalScrollList>();
        list.slots = [slot];
        list.elementLength = DailyWindowLook.DayWidth;
        list.offset = 18f;
        list.camScale = 384f * Device.UIRange;
        control.roller = list;
        scrollList = list;

        var dots = MenuLayout.Child(transform, "PageDots", new Vector3(0f, ListY - ListHeight / 2f - 14f, -1f));
        selectedIndicators = dots.gameObject.AddComponent<SelectedIndicators>();
        selectedIndicators.field = MenuTheme.DiscSprite(10, MenuTheme.PanelEdge);
        selectedIndicators.selectedField = MenuTheme.PillSprite(24, 10, MenuTheme.Confirm);
        selectedIndicators.distanceBetweenIndicators = 26f;

        // The race button, and in its place while a cooldown runs the clock until the next race.
        const float actionY = -232f;
        raceButton = MenuFactory.Button<RaceButton>(transform, T("daily_race"), ButtonStyle.Confirm, 340, 76, new Vector3(0f, actionY, -0.5f), this, nameof(RaceAction), 40, "RaceButton");
        var cooldown = MenuLayout.Child(transform, "Cooldown", new Vector3(0f, actionY, -0.5f));
        MenuTheme.AddSprite(cooldown, MenuTheme.PanelSprite(380, 84, 18), new Vector3(0f, 0f, 0.5f), 30, "Back");
        var label = MenuTheme.AddText(cooldown, T("daily_next_race_in"), TextRole.Small, new Vector3(0f, 20f, 0f), MenuTheme.TextMuted, order: 32, name: "Label");
        MenuTheme.Fit(label, 340f);
        var clock = MenuTheme.AddText(cooldown, "00:00:00", TextRole.Heading, new Vector3(0f, -14f, 0f), MenuTheme.Confirm, order: 32, name: "Clock");
        clock.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        raceCooldownDisplay = cooldown.gameObject.AddComponent<DailyRaceCooldownDisplay>();
        raceCooldownDisplay.display_tmp = clock;
        BackButton(this);
    }

    public override void WillShow()
    {
        base.WillShow();
        CreateList();
        int d = Math.Max(DailyManager.Instance.ClearedDay, 0);
        currentDay = d + 1;
        // Past the last day (every day cleared) the list keeps to its last item.
        if (scrollList != null)
        {
            scrollList.ForceCurrentElement(d + 1, true);
            KeepInBounds(scrollList);
        }
        currentItemId = currentDay.ToString(CultureInfo.InvariantCulture);
        Refresh();
        InfoBar.instance?.ToggleDailyTasks(false);
    }

    public override void HideFinished()
    {
        base.HideFinished();
        // Shown again only once the tutorial has brought the daily tasks.
        InfoBar.instance?.ToggleDailyTasks(TutorialManager.TutorialStep > TutorialStep.DoneStoryMode);
    }

    public override void Show() => base.Show();

    public override void Hide() => base.Hide();

    /// <summary>The page dots of a list of <paramref name="rows"/> days.</summary>
    public static int IndicatorCount(int rows) => rows / 3 + 1;

    public void CreateList()
    {
        if (listCreated || scrollList == null) return;
        listCreated = true;
        var list = scrollList;
        list.Init();
        list.Clear();
        var daily = DailyManager.Instance;
        foreach (var row in daily.Races)
        {
            var item = DailyListItem.CreateDaily();
            item.SetDaily(row, daily.GetStateForDay(row.day - 1), daily.DaysFromStart >= row.day - 2);
            item.SetAction(ButtonPressed);
            item.SetRoller(list);
            dailyItems.Add(item);
            list.AddElement(item.transform);
        }
        selectedIndicators?.Init(IndicatorCount(dailyItems.Count));
        list.RefreshEnd();
        list.MoveBoundsBack();
        list.MoveToEnd();
        FitToScreen(list);
        list.onElementChange = ElementChanged;
    }

    /// <summary>Margin between the screen's sides and the first and last day.</summary>
    public const float SideMargin = 24f;

    // The list scrolls only as far as its days reach: the first day stops at the left side, the last at the right, and a
    // list shorter than the screen stays centred (the current day is centred wherever the list allows).
    private static void FitToScreen(HorizontalScrollList list)
    {
        if (list.Count == 0) return;
        float half = Device.UIRange * 384f - SideMargin;
        float firstX = list.items[0].localPosition.X, lastX = list.items[^1].localPosition.X;
        float hi = -half + list.elementLength / 2f - firstX;
        float lo = half - list.elementLength / 2f - lastX;
        if (lo > hi) lo = hi = -(firstX + lastX) / 2f;
        list.start = lo;
        list.end = hi;
        KeepInBounds(list);
    }

    private static void KeepInBounds(HorizontalScrollList list)
    {
        list.currentCoord = Math.Clamp(list.currentCoord, list.start, list.end);
        list.speed = 0f;
        list.ApplyMove();
    }

    public override void Refresh()
    {
        RefreshItemsCompletion();
        RefreshStatus();
    }

    private void RefreshItemsCompletion()
    {
        var daily = DailyManager.Instance;
        for (int i = 0; i < dailyItems.Count; i++)
            if (dailyItems[i].IsAlive()) dailyItems[i].RefreshCompletion(daily.GetStateForDay(i), daily.DaysFromStart >= i - 1);
    }

    public void RefreshStatus()
    {
        var daily = DailyManager.Instance;
        int c = daily.CooldownSeconds;
        if (c <= 0)
        {
            raceCooldownDisplay?.SetActive(false);
            if (raceButton.IsAlive())
            {
                raceButton!.gameObject.SetActive(true);
                // On the day after the chain's last day there is no race to run.
                bool race = daily.GetCurrentRace() != null;
                raceButton.SetEnabled(race);
                raceButton.SetDisabledLook(!race);
            }
            CancelInvoke(Refresh);
        }
        else
        {
            raceCooldownDisplay?.SetActive(true);
            raceCooldownDisplay?.Set(c);
            raceButton?.gameObject.SetActive(false);
            CancelInvoke(Refresh);
            Invoke(Refresh, c);
        }
        int n = daily.GetMaxStep();
        int b = Math.Min(Math.Max(daily.ClearedDay + 1, 0), Math.Max(n - 1, 0));
        if (b > 0)
        {
            var state = daily.GetStateForDay(b);
            if (state != DailyState.Completed) daily.GetStateForDay(b - 1);
            else animateBusted = false;
        }
    }

    public void ButtonPressed(ButtonListItem.Type type, string value)
    {
        scrollList?.ForceCurrentElement(t => t.GetComponent<ButtonListItem>()?.itemId == value, true);
        currentItemId = value;
        currentDay = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int day) ? day : currentDay;
        RefreshStatus();
    }

    public void ElementChanged(ButtonListItem.Type type, string value)
    {
        currentItemId = value;
        currentDay = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int day) ? day : currentDay;
        RefreshStatus();
        selectedIndicators?.Select(currentDay / 3);
    }

    /// <summary>Starts today's daily race through the menu's checks, unless a cooldown runs.</summary>
    public void RaceAction()
    {
        var daily = DailyManager.Instance;
        if (daily.CooldownSeconds > 0 || daily.GetCurrentRace() is not { } race || !MenuControl.instance.IsAlive()) return;
        Global.gameMode = GameMode.DragRace;
        MenuControl.instance!.GoRace(race);
    }

    public void SetForAnimation() => animateBusted = true;
}
