/*
 * Draws the daily content of the menu: task rows, today's race row, the days of the race chain and
 * the cooldown clock. A row's Init stores its data and calls UpdateItem, which hides the buttons
 * and shows those that fit the current state; the claim handlers change the state first and then
 * redraw. Race state is read from DailyManager at each redraw, and the race row borrows the Set
 * and Show helpers of DailyTaskItem. A day item needs KeepColours before SetDaily, because
 * RefreshCompletion starts from the kept colours.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;

namespace Tarvik.Game.Progress;

/// <summary>Dims a finished item: every picture and text under it white at half strength.</summary>
internal static class DailyDimming
{
    public const float Alpha = 0.5f;

    /// <summary>
    /// Replaces each colour instead of scaling it, so tints are lost and a second call does not dim
    /// further. With an alpha of 1 the same call turns a dimmed subtree fully opaque white, which
    /// the items use for their done badge.
    /// </summary>
    public static void Dim(Transform root, float alpha = Alpha)
    {
        foreach (var sr in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sr.color = Color.white.WithAlpha(alpha);
        foreach (var t in root.GetComponentsInChildren<TextMesh>(includeInactive: true)) t.color = Color.white.WithAlpha(alpha);
    }
}

/// <summary>One daily task in the task window: its name, progress and rewards, and Go, Claim or done.</summary>
public class DailyTaskItem : Component
{
    public DailyTaskController? _controller;
    public SceneObject? claimButton;
    public TextMesh? daily_task_name_tmp_text;
    public TextMesh? daily_task_progress_tmp_text;
    public TextMesh? soft_reward_tmp_text;
    public TextMesh? hard_reward_tmp_text;
    public TextMesh? exp_reward_tmp_text;
    public SceneObject? buttonGo;
    /// <summary>
    /// Takes the place of buttonGo on an unfinished task whose mapFlow is None, as there is no pane
    /// to go to.
    /// </summary>
    public SceneObject? buttonGoinactive;
    public SceneObject? buttonClaim;
    public SceneObject? buttonComplete;
    public SceneObject? counter;
    public DailyTask? dailyTask;

    /// <summary>
    /// The task must be stored before the texts are set, since GetDailyTaskName reads it from the
    /// field. Name and rewards are written only here; UpdateItem refreshes just the progress and
    /// the buttons.
    /// </summary>
    public void Init(DailyTaskController? controller, DailyTask task)
    {
        _controller = controller;
        dailyTask = task;
        Set(daily_task_name_tmp_text, GetDailyTaskName());
        Set(soft_reward_tmp_text, PaneKit.N(task.data.softRewardTasks));
        Set(hard_reward_tmp_text, PaneKit.N(task.data.hardRewardTasks));
        Set(exp_reward_tmp_text, PaneKit.N(task.data.expRewardTasks));
        UpdateItem();
    }

    /// <summary>The task's name in the player's language, with its count.</summary>
    public string GetDailyTaskName() => dailyTask == null ? "" : TaskName(dailyTask.data);

    /// <summary>
    /// The count goes into the text as a culture-independent string; the All text takes none. A
    /// type without a case shows its enum name instead of failing.
    /// </summary>
    public static string TaskName(DailyTaskData data)
    {
        string count = data.count.ToString(CultureInfo.InvariantCulture);
        return data.type switch
        {
            DailyTaskType.Single => LocalizationManager.GetText("obj_single", count),
            DailyTaskType.Ranking => LocalizationManager.GetText("obj_ranking", count),
            DailyTaskType.Upgrade => LocalizationManager.GetText("obj_upgrades", count),
            DailyTaskType.Boss => LocalizationManager.GetText("obj_boss", count),
            DailyTaskType.Fuel => LocalizationManager.GetText("obj_fuel", count),
            DailyTaskType.Stages => LocalizationManager.GetText("obj_stages", count),
            DailyTaskType.Race => LocalizationManager.GetText("obj_race", count),
            DailyTaskType.All => LocalizationManager.GetText("obj_all"),
            _ => data.type.ToString(),
        };
    }

    public void UpdateItem()
    {
        if (dailyTask == null) return;
        // Everything is hidden first, so each branch below only has to name what it shows and no
        // button of an earlier state stays behind.
        foreach (var o in (SceneObject?[])[buttonClaim, buttonGo, buttonComplete, counter, buttonGoinactive]) Show(o, false);
        var t = dailyTask;
        Set(daily_task_progress_tmp_text, t.progressAmount.ToString(CultureInfo.InvariantCulture) + "/" + t.data.count.ToString(CultureInfo.InvariantCulture));
        // With a count of 3, progress 2 shows "2/3" with the counter and a Go button. Progress 3
        // shows Claim until rewardTaken is set, and then the done badge.
        if (t.progressAmount < t.data.count)
        {
            Show(t.data.mapFlow == DailyTaskMapFlowType.None ? buttonGoinactive : buttonGo, true);
            Show(counter, true);
        }
        else if (!t.rewardTaken)
        {
            Show(buttonClaim, true);
        }
        else
        {
            Show(buttonComplete, true);
            DailyDimming.Dim(transform);
            // Has to follow the dimming of the whole item, which also reaches a badge placed under
            // it; in the other order the badge would end at half strength.
            if (buttonComplete.IsAlive()) DailyDimming.Dim(buttonComplete!.transform, 1f);
        }
    }

    /// <summary>Where Go leads for a task: a pane, and on the races pane which card of which tier (0: as it is).</summary>
    public readonly record struct Destination(PaneType? Pane, RacesPane.Type Race, int Tier);

    /// <summary>
    /// Only works out the target and opens nothing. A null Pane means there is nowhere to go; Race
    /// has meaning only with the Races pane, and a Tier above 0 is set only for a boss that is
    /// still to be beaten.
    /// </summary>
    public static Destination DestinationOf(DailyTaskData data)
    {
        switch (data.mapFlow)
        {
            case DailyTaskMapFlowType.UpgradesPane: return new Destination(PaneType.Upgrades, RacesPane.Type.RaceZone, 0);
            case DailyTaskMapFlowType.StagesPane: return new Destination(PaneType.TrafficRaceMap, RacesPane.Type.RaceZone, 0);
            case DailyTaskMapFlowType.RacesPane:
                if (data.type == DailyTaskType.Boss)
                {
                    var career = RaceManager.Instance;
                    // Tiers count from 1 and the lowest one with an unfinished boss group wins:
                    // with tiers 1 and 2 completed, tier 3 is returned. When all are completed,
                    // the loop falls through to the race zone with tier 0.
                    for (int tier = 1; tier <= career.TierCount; tier++)
                        if (!career.GetTierData(tier).bossRaceGroup.IsCompleted()) return new Destination(PaneType.Races, RacesPane.Type.RaceBoss, tier);
                    return new Destination(PaneType.Races, RacesPane.Type.RaceZone, 0);
                }
                return new Destination(PaneType.Races, data.type == DailyTaskType.Ranking ? RacesPane.Type.RaceInfluence : RacesPane.Type.RaceZone, 0);
            default: return new Destination(null, RacesPane.Type.RaceZone, 0);
        }
    }

    public void GoAction()
    {
        if (dailyTask == null) return;
        MenuAudio.instance?.PlayButtonSound();
        var menu = MenuControl.instance;
        var to = DestinationOf(dailyTask.data);
        if (menu.IsAlive() && to.Pane is { } pane)
        {
            // Boss tasks take their own path because the races pane must first be loaded with the
            // boss's tier; the other race tasks only choose a card.
            if (pane != PaneType.Races) menu!.ShowPane(pane, true);
            else if (dailyTask.data.type == DailyTaskType.Boss) SelectAvailableBossRaceItem();
            else SelectRaceItem(to.Race);
        }
        // Runs even when the task leads nowhere or the menu is gone, so pressing Go closes the
        // task window in those cases too.
        if (_controller.IsAlive()) _controller!.Hide();
    }

    public static void SelectRaceItem(RacesPane.Type raceType)
    {
        var menu = MenuControl.instance;
        if (!menu.IsAlive() || !menu!.racesPane.IsAlive()) return;
        // A pane already on screen is switched directly. Otherwise the choice is stored as the
        // default before ShowPane, so that it is in place when the pane opens.
        if (menu.GetCurrentPaneType() == PaneType.Races) menu.racesPane!.Select(raceType);
        else
        {
            menu.racesPane!.SetDefaultSelected(raceType);
            menu.ShowPane(PaneType.Races, true);
        }
    }

    public void SelectAvailableBossRaceItem()
    {
        // A made-up boss task lets DestinationOf do the tier search, so both share one rule for
        // which boss comes next.
        var to = DestinationOf(new DailyTaskData { type = DailyTaskType.Boss, mapFlow = DailyTaskMapFlowType.RacesPane });
        var menu = MenuControl.instance;
        if (to.Tier > 0 && menu.IsAlive() && menu!.racesPane.IsAlive())
        {
            // The tier is loaded before the card is selected, so the boss card chosen next belongs
            // to that tier and not to the one shown before.
            menu.racesPane!.Init(RaceManager.Instance.GetTierData(to.Tier));
            SelectRaceItem(RacesPane.Type.RaceBoss);
        }
        else SelectRaceItem(RacesPane.Type.RaceZone);
    }

    public void ClaimAction()
    {
        if (dailyTask == null) return;
        MenuAudio.instance?.PlayButtonSound();
        DailyTaskController.Claim(dailyTask);
        // The claim runs code outside this item, so the item is redrawn only if it is still alive
        // afterwards.
        if (this.IsAlive()) UpdateItem();
    }

    /// <summary>
    /// Accepts a null or destroyed text and does nothing, so callers can pass optional fields
    /// unchecked. Show does the same for objects.
    /// </summary>
    internal static void Set(TextMesh? text, string value)
    {
        if (text.IsAlive()) MenuTheme.SetText(text!, value);
    }

    internal static void Show(SceneObject? o, bool show)
    {
        if (o.IsAlive() && o!.activeSelf != show) o.SetActive(show);
    }
}

/// <summary>Today's daily race in the task window: its day, its claim prize, and Go, Claim or done.</summary>
public class DailyRaceItem : Component
{
    public DailyTaskController? _controller;
    public TextMesh? daily_task_name_tmp_text;
    public SceneObject? softGo;
    public SceneObject? hardGo;
    public TextMesh? soft_reward_tmp_text;
    public TextMesh? hard_reward_tmp_text;
    public SceneObject? buttonGo;
    public SceneObject? buttonGoinactive;
    public SceneObject? buttonClaim;
    public SceneObject? buttonComplete;
    public SceneObject? IndicatorGo;
    public SceneObject? claimButton;
    /// <summary>
    /// The row given to Init, used by UpdateItem for the day number only when the chain has no race
    /// for today.
    /// </summary>
    public DailyRaceData? dailyRace;

    public void Init(DailyTaskController? controller, DailyRaceData row)
    {
        _controller = controller;
        dailyRace = row;
        DailyTaskItem.Show(softGo, row.win_cash_claim_btn > 0);
        DailyTaskItem.Set(soft_reward_tmp_text, PaneKit.N(row.win_cash_claim_btn));
        DailyTaskItem.Show(hardGo, row.win_gold_claim_btn > 0);
        DailyTaskItem.Set(hard_reward_tmp_text, PaneKit.N(row.win_gold_claim_btn));
        UpdateItem();
    }

    public void UpdateItem()
    {
        var daily = DailyManager.Instance;
        // GetCurrentRace gives null once the day index reaches the chain's length, for example
        // index 7 with 7 races. The title then uses the row from Init, or day 1 if there is none.
        var today = daily.GetCurrentRace() ?? dailyRace;
        DailyTaskItem.Set(daily_task_name_tmp_text, LocalizationManager.GetText("daily_race_title_1", (today?.day ?? 1).ToString(CultureInfo.InvariantCulture)));
        foreach (var o in (SceneObject?[])[buttonGo, buttonGoinactive, buttonClaim, buttonComplete]) DailyTaskItem.Show(o, false);
        DailyTaskItem.Show(IndicatorGo, false);
        var state = daily.GetStateForDay(daily.DaysFromStart);
        if (state is DailyState.Active or DailyState.ActiveFailed)
        {
            DailyTaskItem.Show(buttonGo, true);
            // Go stays visible during a cooldown; the indicator appears only when a race can start
            // now, meaning the group is unlocked and the cooldown is over.
            DailyTaskItem.Show(IndicatorGo, daily.CanRace());
        }
        else if (daily.CanClaimReward()) DailyTaskItem.Show(buttonClaim, true);
        else if (state != DailyState.Completed) DailyTaskItem.Show(buttonGo, true);
        else
        {
            DailyTaskItem.Show(buttonComplete, true);
            DailyDimming.Dim(transform);
            if (buttonComplete.IsAlive()) DailyDimming.Dim(buttonComplete!.transform, 1f);
        }
    }

    public void GoAction()
    {
        MenuAudio.instance?.PlayButtonSound();
        if (MenuControl.instance.IsAlive()) MenuControl.instance!.ShowPane(PaneType.Daily, true);
        if (_controller.IsAlive()) _controller!.HideInstant();
    }

    public void ClaimAction()
    {
        MenuAudio.instance?.PlayButtonSound();
        // Paying also sets the cooldown to last until midnight and zeroes the reward, so the
        // redraw below finds a completed day with nothing to claim. The tutorial step is reported
        // even if the reload has removed this item.
        DailyManager.Instance.ClaimReward();
        DailyTaskController.ReloadDailyTasks();
        if (this.IsAlive()) UpdateItem();
        TutorialManager.StepDone(TutorialStep.DoneDailyRace);
    }
}

/// <summary>One day of the daily chain in the daily pane: its title, picture and prize, a tick once won, a glow for today.</summary>
public class DailyListItem : ButtonListItem
{
    public const string DayTemplateName = "DailyListItemNew";

    /// <summary>Seconds between two presses that start today's race.</summary>
    public const float DoublePressSeconds = 0.5f;

    public static readonly Color32 TodayTitleColor = new(0xEA, 0x9B, 0x1D);

    public TextMesh? titleDay;
    public TextMesh? rewardAmountDisplay;
    public SpriteRenderer? mainPic;
    public Sprite[] mainPics = [];
    public SpriteRenderer? rewardIcon;
    public SpriteRenderer? check;
    public Transform? rewardBox;
    public Transform? checkBox;
    /// <summary>
    /// Local position of checkBox as built, taken by KeepColours. RefreshCompletion returns the box
    /// here after it has stood in the prize's place.
    /// </summary>
    public Vector3 checkBoxHome;

    /// <summary>Stands where the prize would be while it is not shown yet.</summary>
    public SpriteRenderer? hiddenPrize;

    /// <summary>Seconds since the last press (long ago until the first one).</summary>
    public float timeFromLastTouch = 10f;

    // The colours of the item as built, put back before each state is drawn.
    private readonly List<(SpriteRenderer sr, Color c)> spriteColours = new();
    /// <summary>
    /// The prize text's entry is replaced by SetDaily through KeepTextColour, since its colour
    /// depends on the currency.
    /// </summary>
    private readonly List<(TextMesh t, Color c)> textColours = new();

    public static DailyListItem CreateDaily() => DailyWindowLook.DayItem();

    /// <summary>Keeps the colours as built, so that each state starts from them.</summary>
    public void KeepColours()
    {
        // Clearing lets the method run again without double entries. Call it while the item is
        // undimmed, or the dimmed colours become the ones every later state starts from.
        spriteColours.Clear();
        textColours.Clear();
        foreach (var sr in GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) spriteColours.Add((sr, sr.color));
        foreach (var t in GetComponentsInChildren<TextMesh>(includeInactive: true)) textColours.Add((t, t.color));
        if (checkBox.IsAlive()) checkBoxHome = checkBox!.localPosition;
    }

    public void SetDaily(DailyRaceData row, DailyState state, bool showReward)
    {
        itemId = row.day.ToString(CultureInfo.InvariantCulture);
        type = Type.Daily;
        if (nameDisplay.IsAlive()) MenuTheme.SetText(nameDisplay!, LocalizationManager.GetText("daily_day", itemId));
        if (mainPic.IsAlive()) mainPic!.sprite = PictureFor(row.idGrafGui, mainPics);
        var prize = row.winReward;
        // Only one currency is shown and cash takes precedence: a prize with 500 cash and 5
        // premium shows as 500 with the coin.
        bool cash = prize.Cash > 0;
        if (rewardIcon.IsAlive()) rewardIcon!.sprite = cash ? MenuSprites.CoinSprite(DailyWindowLook.PrizeIconSize) : MenuSprites.GemSprite(DailyWindowLook.PrizeIconSize);
        if (rewardAmountDisplay.IsAlive())
        {
            MenuTheme.SetText(rewardAmountDisplay!, (cash ? prize.Cash : prize.PremiumCurrency).ToString("n0", FormatHelper.numberFormatter));
            rewardAmountDisplay!.color = cash ? (Color)MenuSprites.CashColor : MenuSprites.PremiumColor;
            // Without this, RefreshCompletion below would put back the text's earlier colour and
            // undo the currency colour just set.
            KeepTextColour(rewardAmountDisplay);
        }
        RefreshCompletion(state, showReward);
    }

    /// <summary>The day's picture; a picture number outside the pictures shows the first one (and is logged).</summary>
    public static Sprite? PictureFor(int index, Sprite[] pictures)
    {
        if (pictures.Length == 0) return null;
        if (index >= 0 && index < pictures.Length) return pictures[index];
        EngineLog.Warning($"[DailyListItem] the daily race picture {index} is not among the {pictures.Length} pictures; the first one shows.");
        return pictures[0];
    }

    private void KeepTextColour(TextMesh t)
    {
        // Matches by the text object itself. A text that KeepColours has not recorded has no
        // entry, and its colour is then not kept.
        int i = textColours.FindIndex(e => e.t == t);
        if (i >= 0) textColours[i] = (t, t.color);
    }

    public void RefreshCompletion(DailyState state, bool showReward)
    {
        // Dimming overwrites colours with white, so they are put back before the new state is
        // drawn. Otherwise a completed day that opens again in a new chain would stay pale.
        foreach (var (sr, c) in spriteColours) if (sr.IsAlive()) sr.color = c;
        foreach (var (t, c) in textColours) if (t.IsAlive()) t.color = c;
        bool tick = state == DailyState.Completed;
        bool glow = state is DailyState.Active or DailyState.ActiveFailed;
        if (check.IsAlive()) check!.gameObject.SetActive(tick);
        if (glowRenderer.IsAlive()) glowRenderer!.gameObject.SetActive(glow);
        // Only a day not yet raced gets the today colour; after a loss it still glows, but the
        // title keeps its recorded colour.
        if (state == DailyState.Active && titleDay.IsAlive()) titleDay!.color = TodayTitleColor;
        if (state is DailyState.Completed or DailyState.Failed) DailyDimming.Dim(transform);
        if (rewardBox.IsAlive()) rewardBox!.gameObject.SetActive(showReward);
        if (hiddenPrize.IsAlive()) hiddenPrize!.gameObject.SetActive(!showReward && !tick);
        if (checkBox.IsAlive())
        {
            checkBox!.gameObject.SetActive(true);
            // While the prize is hidden its place is free, so the tick box moves there. With the
            // prize shown, or no reward box at all, it goes to its home position.
            checkBox.localPosition = showReward || !rewardBox.IsAlive() ? checkBoxHome : rewardBox!.localPosition;
        }
    }

    /// <summary>The item's button: the pane focuses the day, and a second press within half a second races today.</summary>
    public void DayPressed()
    {
        PressedAction();
        DoublePress();
    }

    /// <summary>A press less than half a second after the previous one starts today's daily race, unless a cooldown runs.</summary>
    public void DoublePress()
    {
        var daily = DailyManager.Instance;
        // The comparison is strict: a press after 0.3 s counts as the second, one after exactly
        // 0.5 s does not. The race started is today's, whichever day this item shows.
        if (timeFromLastTouch < DoublePressSeconds && daily.CooldownSeconds <= 0 && daily.GetCurrentRace() is { } race && MenuControl.instance.IsAlive())
        {
            Global.gameMode = GameMode.DragRace;
            MenuControl.instance!.GoRace(race);
        }
        // Reset after the test, because resetting earlier would make every press look like a
        // double one.
        timeFromLastTouch = 0f;
    }

    protected override void Update()
    {
        base.Update();
        timeFromLastTouch += Time.deltaTime;
    }

    public void SetAnimatedBusted()
    {
    }

    public void Anim(float progress)
    {
    }
}

/// <summary>The clock of the daily race's cooldown: hours, minutes and seconds, following the chain each frame.</summary>
public class DailyRaceCooldownDisplay : Component
{
    public TextMesh? display_tmp;
    public int currentSeconds;
    /// <summary>
    /// Read once in Start to decide whether the clock shows at all; the running value is
    /// currentSeconds.
    /// </summary>
    public int cooldownSeconds;

    protected override void Start()
    {
        cooldownSeconds = DailyManager.Instance.CooldownSeconds;
        gameObject.SetActive(cooldownSeconds > 0);
    }

    protected override void Update() => Set(DailyManager.Instance.CooldownSeconds);

    public void Set(int seconds)
    {
        currentSeconds = seconds;
        // Cancelling first keeps a single timer; otherwise repeated calls would stack timers and
        // the clock would lose several seconds per second. As Update calls Set each frame, the
        // tick is pushed back each time and counts down only when a full second passes without a
        // new Set.
        CancelInvoke(Tick);
        InvokeRepeating(Tick, 1f, 1f);
        RefreshText();
    }

    public void Tick()
    {
        currentSeconds--;
        // Going from 1 to 0 stops the timer, and a tick at 0 is raised from -1 back to 0, so the
        // clock does not show negative time.
        if (currentSeconds <= 0)
        {
            currentSeconds = Math.Max(0, currentSeconds);
            CancelInvoke(Tick);
        }
        RefreshText();
    }

    public string Text => DailyTaskController.Clock(currentSeconds);

    private void RefreshText()
    {
        if (display_tmp.IsAlive()) MenuTheme.SetText(display_tmp!, Text);
    }

    public void SetActive(bool active)
    {
        // Hiding stops the countdown. Showing does not restart it here; the next Update does so
        // through Set, with a fresh value from the manager.
        if (!active) CancelInvoke(Tick);
        gameObject.SetActive(active);
    }

    public void SetForRepeat()
    {
    }

    public void SetForNext()
    {
    }
}
