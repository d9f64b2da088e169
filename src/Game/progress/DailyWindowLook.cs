/*
 * Assembles the daily screens out of sprites, texts and buttons in code, and wires each part into
 * the component that runs it. BuildWindow hangs a closed task window under the info bar and gives
 * its DailyTaskController the methods TaskItem, Separator and RaceItem, so that rows are built on
 * demand. DayItem makes the daily pane's card in the same manner. The builders keep no state: what
 * shows, and with which texts, is left to the item components and the controller. RewardRow is the
 * exception that works at run time, arranging a task row's rewards and sizing its progress bar
 * from the task's data.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// Builds the daily screens in the menu's look: the task window that slides down from under the info bar with its
/// task items, separators and daily race item, and the daily pane's day item.
/// </summary>
public static class DailyWindowLook
{
    /// <summary>
    /// RowHeight is the pitch of a row, not its drawn height: the backs are RowHeight - 4 = 46
    /// tall, which leaves a gap of 4 between neighbours.
    /// </summary>
    public const float RowHeight = 50f, SeparatorHeight = 8f;
    /// <summary>
    /// The panel is 40 wider than a row, so a centred row keeps a margin of 20 on both sides. The
    /// positions below are worked out from a row reaching from -290 to 290.
    /// </summary>
    public const int RowWidth = 580, PanelWidth = 620, PanelHeight = 600;
    public const int PrizeIconSize = 26, RewardIconSize = 18;
    public const int DayWidth = 170, DayHeight = 262;

    // Draw orders: over the panes, under the info bar's strip (which the window slides out from under).
    private const int PanelOrder = 150, RowOrder = 154, ContentOrder = 156;

    /// <summary>
    /// The task window under the info bar's object, closed, and the bar's daily-task button bound to it (the button
    /// shakes while a task can be claimed; its mark shows while something waits).
    /// </summary>
    public static DailyTaskController BuildWindow(InfoBar bar)
    {
        var barRoot = bar.transform;
        // Half the visible width, used below to place the panel from the left edge of the screen.
        float w = Device.UIRange * InfoBarBuilder.CameraSize;
        var root = MenuLayout.Child(barRoot, "DailyTaskWindow", new Vector3(0f, 0f, 0.6f));
        // The object stays inactive while its parts are built and is switched on just before the
        // return, so the controller does not start with half its fields set.
        root.gameObject.SetActive(false);
        var window = root.gameObject.AddComponent<DailyTaskController>();
        window.panelHeight = PanelHeight;
        // Height of the bar's origin above the bottom of the screen. PanelY reads this and
        // panelHeight, so both must be set before the heading is placed.
        window.panelYOffset = InfoBarBuilder.CameraSize + barRoot.localPosition.Y;

        // A press anywhere outside the panel closes it.
        var outside = MenuLayout.Child(root, "Outside", new Vector3(0f, -InfoBarBuilder.CameraSize, 0.3f));
        // Far larger than the panel, and behind it: a smaller z is nearer here, so the panel's
        // blocker and buttons get a press before this collider does.
        outside.gameObject.AddComponent<BoxCollider>().size = new Vector3(4000f, 2000f, 1f);
        var closer = outside.gameObject.AddComponent<ActionButton>();
        closer.action = window.Hide;
        closer.deadzoneOverride = 4000f;
        window.colliderGo = outside.gameObject;

        // The centre is half a panel width in from the left edge, so the panel's left side lies 24
        // from the edge of the screen.
        var panel = MenuLayout.Child(root, "Panel", new Vector3(-w + 24f + PanelWidth / 2f, 0f, 0f));
        window.panel = panel;
        window.scrollView = panel.gameObject;
        MenuTheme.AddSprite(panel, MenuTheme.PanelSprite(PanelWidth, PanelHeight, 22), new Vector3(0f, 0f, 1f), PanelOrder, "Back");
        var edge = MenuTheme.AddSprite(panel, MenuTheme.PillSprite(PanelWidth - 40, 4, MenuTheme.Confirm), new Vector3(0f, -PanelHeight / 2f + 3f, 0.5f), PanelOrder + 1, "LowerEdge");
        edge.color = Color.white.WithAlpha(0.6f);
        // Covers the whole panel in front of the Outside collider, so a press between the rows
        // does not close the window. The close button (z -0.5) and the content (z -0.3) lie nearer
        // still and keep their presses.
        MenuLayout.Blocker(panel, PanelWidth, PanelHeight, new Vector3(0f, 0f, -0.1f));

        // The heading: "Daily tasks" and the time left until they renew, and a close button.
        // The panel's visible top: the bar's lower edge while it is open.
        float top = -InfoBarBuilder.Height / 2f - PanelY(window, DailyTaskController.OpenBottom);
        // The panel reaches up behind the bar, so the heading is measured from the bar's lower
        // edge, turned into panel coordinates. With a bar 60 high and an open panel at y -210, top
        // is -30 + 210 = 180 and the heading sits at 136, although the panel itself goes up to
        // 300.
        float headY = top - 44f;
        MenuTheme.AddSprite(panel, MenuSprites.CheckSprite(22), new Vector3(-PanelWidth / 2f + 40f, headY + 12f, -0.2f), ContentOrder, "HeadingIcon");
        var info = MenuTheme.AddText(panel, "", TextRole.Button, new Vector3(-PanelWidth / 2f + 62f, headY, -0.2f), MenuTheme.Text, TextAnchor.MiddleLeft, ContentOrder, "ResetInfo");
        info.transform.localScale = new Vector3(0.82f, 0.82f, 1f);
        // Starting at -248 and held to 450, the text ends by 202, short of the close button, whose
        // left edge is at 266 - 28 = 238.
        MenuTheme.Fit(info, PanelWidth - 170f);
        window.dailyTaskResetInfo = info;
        var close = MenuFactory.Button<ActionButton>(panel, "", ButtonStyle.Neutral, 56, 48, new Vector3(PanelWidth / 2f - 44f, headY, -0.5f), order: RowOrder, name: "Close");
        close.action = window.Hide;
        Cross(close.transform, RowOrder + 2);
        var rule = MenuTheme.AddSprite(panel, MenuTheme.PillSprite(PanelWidth - 48, 3, MenuTheme.Confirm), new Vector3(0f, headY - 38f, -0.2f), ContentOrder, "Rule");
        rule.color = Color.white.WithAlpha(0.5f);

        // The origin for the items, 10 below the rule.
        var content = MenuLayout.Child(panel, "Content", new Vector3(0f, headY - 48f, -0.3f));
        window.content = content;
        // These are methods, not finished objects: each call builds a fresh item under the parent
        // it is given.
        window.taskItemTemplate = TaskItem;
        window.separatorTemplate = Separator;
        window.raceItemTemplate = RaceItem;

        // The bar's button: opens and closes the window, shakes while a task can be claimed, and carries the mark.
        if (bar.dailyTasks.IsAlive())
        {
            // The shake and the mark are made only when the bar has a live daily-task button;
            // otherwise dailyTaskButton and warningIndicator are not set here.
            var button = bar.dailyTasks!.GetComponent<MenuButton>();
            if (button != null)
            {
                button.control = window;
                // The button holds its target as a component and a method name; nameof makes the
                // name follow a rename.
                button.methodToCall = nameof(DailyTaskController.TroggleWindow);
                button.SetDisabledLook(false);
            }
            var shake = bar.dailyTasks.GetComponent<ButtonShake>() ?? bar.dailyTasks.AddComponent<ButtonShake>();
            shake.duration = 0.8f;
            shake.strength = new Vector3(0f, 0f, 14f);
            shake.vibrato = 8;
            shake.timeToNext = 1.6f;
            window.dailyTaskButton = shake;
            // A disc of 16 on one of 22 leaves a rim of 3 around the dot. The mark starts hidden
            // and is handed to the controller as warningIndicator.
            var mark = MenuLayout.Child(bar.dailyTasks.transform, "Mark", new Vector3(24f, 22f, -0.3f));
            MenuTheme.AddSprite(mark, MenuTheme.DiscSprite(22, MenuTheme.Text), Vector3.Zero, 206, "Ring");
            MenuTheme.AddSprite(mark, MenuTheme.DiscSprite(16, MenuTheme.Decline), new Vector3(0f, 0f, -0.05f), 207, "Dot");
            mark.gameObject.SetActive(false);
            window.warningIndicator = mark.gameObject;
        }
        // While the window is open, keyboard focus stays on the bar and the window.
        var scope = barRoot.gameObject.GetComponent<MenuFocusScope>() ?? barRoot.gameObject.AddComponent<MenuFocusScope>();
        // The scope sits on the bar's root, which is also the window's ancestor, so it takes in
        // both. It starts off because the window starts closed.
        scope.enabled = false;
        window.focusScope = scope;
        root.gameObject.SetActive(true);
        return window;
    }

    /// <summary>
    /// The panel centre's y, in the bar's coordinates, that puts its lower edge at the given height
    /// above the bottom of the screen. With an offset of 610 and a height of 600, a bottom of 100
    /// gives 100 - 610 + 300 = -210.
    /// </summary>
    private static float PanelY(DailyTaskController window, float bottom) => bottom - window.panelYOffset + window.panelHeight / 2f;

    // A cross drawn with two bars.
    private static void Cross(Transform t, int order)
    {
        t.Find("Caption")?.gameObject.SetActive(false);
        // Two passes, i = -1 and i = 1, turn the bars to -45 and 45 degrees.
        for (int i = -1; i <= 1; i += 2)
        {
            var bar = MenuTheme.AddSprite(t, MenuTheme.PillSprite(24, 5, MenuTheme.Text), new Vector3(0f, 0f, -0.1f), order, "Bar");
            bar.transform.localEulerAngles = new Vector3(0f, 0f, 45f * i);
        }
    }

    /// <summary>A thin rule between two items.</summary>
    public static Transform Separator(Transform parent)
    {
        var o = MenuLayout.Child(parent, "Separator", Vector3.Zero);
        var line = MenuTheme.AddSprite(o, MenuTheme.PillSprite(RowWidth - 40, 2, MenuTheme.PanelEdge), Vector3.Zero, RowOrder, "Line");
        line.color = Color.white.WithAlpha(0.7f);
        return o;
    }

    // One reward: its icon and amount; returns the group (hidden when there is nothing of it).
    private static SceneObject Reward(Transform parent, Sprite icon, Color32 colour, float x, float y, string name, out TextMesh amount)
    {
        // The group does not hide itself: RewardRow switches it for a task, and the race item
        // receives it as softGo or hardGo. The amount runs from 14 to at most 76, which clears the
        // next icon's left edge at 88 - 9 = 79.
        var g = MenuLayout.Child(parent, name, new Vector3(x, y, 0f));
        MenuTheme.AddSprite(g, icon, new Vector3(0f, 0f, -0.1f), ContentOrder, "Icon");
        amount = MenuTheme.AddText(g, "", TextRole.Small, new Vector3(14f, 0f, -0.1f), colour, TextAnchor.MiddleLeft, ContentOrder, "Amount");
        amount.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        MenuTheme.Fit(amount, 62f);
        return g.gameObject;
    }

    private static SceneObject RowButton(Transform parent, string captionId, ButtonStyle style, Component control, string method, string name, bool disabled = false)
    {
        // Go, its inactive twin, Claim and the done mark share one centre, x = 214, so the item
        // must show one of them at a time. The button covers 152 to 276.
        var b = MenuFactory.Button<MenuButton>(parent, T(captionId), style, 124, 38, new Vector3(RowWidth / 2f - 76f, 0f, -0.5f), control, method, ContentOrder, name);
        b.transform.Find("Caption")!.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        MenuTheme.Fit(b.transform.Find("Caption")!.GetComponent<TextMesh>()!, 104f);
        if (disabled) b.SetDisabledLook(true);
        return b.gameObject;
    }

    // "Done": a tick and the word, where the buttons are.
    private static SceneObject Done(Transform parent)
    {
        var o = MenuLayout.Child(parent, "Complete", new Vector3(RowWidth / 2f - 76f, 0f, -0.2f));
        MenuTheme.AddSprite(o, DailyArt.TickBadge(16), new Vector3(-34f, 0f, 0f), ContentOrder, "Tick");
        var t = MenuTheme.AddText(o, T("daily_done"), TextRole.Button, new Vector3(-20f, 0f, 0f), MenuTheme.Positive, TextAnchor.MiddleLeft, ContentOrder, "Caption");
        t.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuTheme.Fit(t, 80f);
        return o.gameObject;
    }

    /// <summary>A task item: name, rewards, progress with its bar, and Go, Claim or done.</summary>
    public static DailyTaskItem TaskItem(Transform parent)
    {
        var o = MenuLayout.Child(parent, "DailyTaskItem", Vector3.Zero);
        var item = o.gameObject.AddComponent<DailyTaskItem>();
        MenuTheme.AddSprite(o, MenuTheme.ButtonSprite(RowWidth, (int)RowHeight - 4, ButtonStyle.Neutral), new Vector3(0f, 0f, 0.2f), RowOrder, "Back");
        // Columns of the row: the name runs from -272 to at most 28, the counter's text from 48 to
        // 132, and the buttons start at 152. Widening one means moving the others.
        float left = -RowWidth / 2f + 18f;
        item.daily_task_name_tmp_text = MenuTheme.AddText(o, "", TextRole.Button, new Vector3(left, 10f, -0.1f), MenuTheme.Text, TextAnchor.MiddleLeft, ContentOrder, "Name");
        item.daily_task_name_tmp_text.transform.localScale = new Vector3(0.74f, 0.74f, 1f);
        MenuTheme.Fit(item.daily_task_name_tmp_text, 300f);
        var rewards = MenuLayout.Child(o, "Rewards", Vector3.Zero);
        // The texts go straight into the item's members through out, which C# allows for fields
        // but not for properties.
        var cash = Reward(rewards, MenuSprites.CoinSprite(RewardIconSize), MenuSprites.CashColor, left + 8f, -12f, "Cash", out item.soft_reward_tmp_text);
        var premium = Reward(rewards, MenuSprites.GemSprite(RewardIconSize), MenuSprites.PremiumColor, left + 96f, -12f, "Premium", out item.hard_reward_tmp_text);
        var xp = Reward(rewards, MenuSprites.StarSprite(RewardIconSize), MenuTheme.Positive, left + 184f, -12f, "Experience", out item.exp_reward_tmp_text);
        // The order matters: RewardRow pairs these groups by index with the cash, premium and
        // experience amounts.
        o.gameObject.AddComponent<RewardRow>().groups = [cash, premium, xp];

        var counter = MenuLayout.Child(o, "Counter", new Vector3(RowWidth / 2f - 200f, 0f, -0.1f));
        item.daily_task_progress_tmp_text = MenuTheme.AddText(counter, "", TextRole.Button, new Vector3(0f, 8f, 0f), MenuTheme.TextMuted, order: ContentOrder, name: "Progress");
        item.daily_task_progress_tmp_text.transform.localScale = new Vector3(0.78f, 0.78f, 1f);
        MenuTheme.Fit(item.daily_task_progress_tmp_text, 84f);
        UIRect.Create(counter, new Vector2(80f, 6f), MenuTheme.NightDeep, new Vector3(0f, -12f, 0.05f), 0.5f, ContentOrder, "Track");
        // The anchor lies at the track's left end, and the fill is pinned there by its 0 where the
        // track has 0.5, so changing only its width makes it grow to the right.
        var fillAnchor = MenuLayout.Child(counter, "FillAnchor", new Vector3(-40f, -12f, 0f));
        var fill = UIRect.Create(fillAnchor, new Vector2(80f, 6f), MenuTheme.Confirm, Vector3.Zero, 0f, ContentOrder + 1, "Fill");
        o.gameObject.GetComponent<RewardRow>()!.fill = fill;
        item.counter = counter.gameObject;

        item.buttonGo = RowButton(o, "daily_go", ButtonStyle.Confirm, item, nameof(DailyTaskItem.GoAction), "Go");
        // Looks disabled and names no method to call.
        item.buttonGoinactive = RowButton(o, "daily_go", ButtonStyle.Neutral, item, "", "GoInactive", disabled: true);
        item.buttonClaim = RowButton(o, "daily_claim", ButtonStyle.Positive, item, nameof(DailyTaskItem.ClaimAction), "Claim");
        item.claimButton = item.buttonClaim;
        item.buttonComplete = Done(o);
        return item;
    }

    /// <summary>Today's daily race: the police badge, the day, the claim prize, and Go, Claim or done.</summary>
    public static DailyRaceItem RaceItem(Transform parent)
    {
        var o = MenuLayout.Child(parent, "DailyRaceItem", Vector3.Zero);
        var item = o.gameObject.AddComponent<DailyRaceItem>();
        MenuTheme.AddSprite(o, MenuTheme.ButtonSprite(RowWidth, (int)RowHeight - 4, ButtonStyle.Neutral), new Vector3(0f, 0f, 0.2f), RowOrder, "Back");
        var stripe = MenuTheme.AddSprite(o, MenuTheme.PillSprite(6, (int)RowHeight - 16, MenuTheme.Confirm), new Vector3(-RowWidth / 2f + 8f, 0f, 0.1f), RowOrder + 1, "Accent");
        stripe.color = Color.white;
        var badge = MenuTheme.AddSprite(o, MenuArt.PoliceBadge(), new Vector3(-RowWidth / 2f + 38f, 0f, -0.1f), ContentOrder, "Badge");
        badge.transform.localScale = new Vector3(0.55f, 0.55f, 1f);
        // Starts 50 further right than a task's name, leaving room for the stripe and the badge.
        float left = -RowWidth / 2f + 68f;
        item.daily_task_name_tmp_text = MenuTheme.AddText(o, "", TextRole.Button, new Vector3(left, 10f, -0.1f), MenuTheme.Confirm, TextAnchor.MiddleLeft, ContentOrder, "Name");
        item.daily_task_name_tmp_text.transform.localScale = new Vector3(0.74f, 0.74f, 1f);
        MenuTheme.Fit(item.daily_task_name_tmp_text, 300f);
        // The race row has no RewardRow, so its rewards stay at these fixed places even when one
        // is hidden.
        item.softGo = Reward(o, MenuSprites.CoinSprite(RewardIconSize), MenuSprites.CashColor, left + 8f, -12f, "Cash", out item.soft_reward_tmp_text);
        item.hardGo = Reward(o, MenuSprites.GemSprite(RewardIconSize), MenuSprites.PremiumColor, left + 96f, -12f, "Premium", out item.hard_reward_tmp_text);
        item.buttonGo = RowButton(o, "daily_go", ButtonStyle.Confirm, item, nameof(DailyRaceItem.GoAction), "Go");
        // A child of the Go button, so it disappears with it.
        var indicator = MenuLayout.Child(item.buttonGo.transform, "IndicatorGo", new Vector3(56f, 16f, -0.3f));
        MenuTheme.AddSprite(indicator, MenuTheme.DiscSprite(18, MenuTheme.Text), Vector3.Zero, ContentOrder + 3, "Ring");
        MenuTheme.AddSprite(indicator, MenuTheme.DiscSprite(12, MenuTheme.Decline), new Vector3(0f, 0f, -0.05f), ContentOrder + 4, "Dot");
        item.IndicatorGo = indicator.gameObject;
        item.buttonGoinactive = RowButton(o, "daily_go", ButtonStyle.Neutral, item, "", "GoInactive", disabled: true);
        item.buttonClaim = RowButton(o, "daily_claim", ButtonStyle.Positive, item, nameof(DailyRaceItem.ClaimAction), "Claim");
        item.claimButton = item.buttonClaim;
        item.buttonComplete = Done(o);
        return item;
    }

    /// <summary>The day item of the daily pane ("DailyListItemNew"): title, picture, prize box, tick box and glow.</summary>
    public static DailyListItem DayItem()
    {
        var root = new SceneObject(DailyListItem.DayTemplateName);
        var item = root.AddComponent<DailyListItem>();
        var button = MenuFactory.Button<MenuButton>(root.transform, "", ButtonStyle.Neutral, DayWidth, DayHeight, Vector3.Zero, item, nameof(DailyListItem.DayPressed), 20, "Button");
        button.transform.Find("Caption")!.gameObject.SetActive(false);
        item.button = button;
        // Today's glow: a lit frame around the card.
        var glow = MenuTheme.AddSprite(root.transform, MenuTheme.ButtonSprite(DayWidth + 14, DayHeight + 14, ButtonStyle.Confirm), new Vector3(0f, 0f, 0.5f), 18, "Glow");
        // The glow is 14 larger than the card each way and drawn beneath it (18 against 20), so a
        // rim of 7 shows all round.
        glow.color = Color.white.WithAlpha(0.9f);
        item.glowRenderer = glow;
        var t = button.transform;
        item.titleDay = MenuTheme.AddText(t, "", TextRole.Button, new Vector3(0f, DayHeight / 2f - 26f, -0.1f), MenuTheme.Text, order: 23, name: "TitleDay");
        item.titleDay.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        MenuTheme.Fit(item.titleDay, DayWidth - 20f);
        // Two names for one text; iconRenderer and mainPic below share one sprite in the same way.
        // A change through either shows in both.
        item.nameDisplay = item.titleDay;
        item.mainPics = DailyArt.DayPictures();
        // Needs at least one picture in the list, or the index throws.
        item.mainPic = MenuTheme.AddSprite(t, item.mainPics[0], new Vector3(0f, 14f, -0.1f), 22, "MainPic");
        item.iconRenderer = item.mainPic;

        var prize = MenuLayout.Child(t, "RewardBox", new Vector3(0f, -DayHeight / 2f + 34f, -0.1f));
        MenuTheme.AddSprite(prize, MenuTheme.PillSprite(DayWidth - 24, 40, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.05f), 22, "Back");
        item.rewardIcon = MenuTheme.AddSprite(prize, MenuSprites.CoinSprite(PrizeIconSize), new Vector3(-46f, 0f, -0.05f), 23, "Icon");
        item.rewardAmountDisplay = MenuTheme.AddText(prize, "", TextRole.Button, new Vector3(-28f, 0f, -0.05f), MenuSprites.CashColor, TextAnchor.MiddleLeft, 23, "Amount");
        item.rewardAmountDisplay.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuTheme.Fit(item.rewardAmountDisplay, 92f);
        item.rewardBox = prize;
        // Where a prize not shown yet would be: a closed padlock.
        item.hiddenPrize = MenuTheme.AddSprite(t, MenuSprites.PadlockSprite(22, false), prize.localPosition, 23, "HiddenPrize");
        // The padlock and the prize box lie at the same place under the button; which of them
        // shows is left to the item.
        item.hiddenPrize.color = Color.white.WithAlpha(0.45f);

        var checkBox = MenuLayout.Child(t, "CheckBox", new Vector3(DayWidth / 2f - 30f, 68f, -0.2f));
        item.check = MenuTheme.AddSprite(checkBox, DailyArt.TickBadge(24), Vector3.Zero, 25, "Check");
        item.checkBox = checkBox;
        // Comes last, when the renderers exist and have the colours given above.
        item.KeepColours();
        return item;
    }
}

/// <summary>Lays out a task item's rewards (only those it gives, side by side) and fills its progress bar.</summary>
public sealed class RewardRow : Component
{
    /// <summary>
    /// Cash, premium, experience, in that order; see TaskItem.
    /// </summary>
    public SceneObject[] groups = [];
    public UIRect? fill;
    /// <summary>
    /// The same step as between the places TaskItem first gives the groups (8, 96, 184).
    /// </summary>
    public const float Spacing = 88f;

    protected override void LateUpdate()
    {
        var item = GetComponent<DailyTaskItem>();
        var task = item?.dailyTask;
        // A row that has not been given its task yet is left as it was built.
        if (task == null) return;
        int[] amounts = [task.data.softRewardTasks, task.data.hardRewardTasks, task.data.expRewardTasks];
        // Equals left + 8 in TaskItem, -264, so a first reward that is shown stays where it was
        // built.
        float x = -DailyWindowLook.RowWidth / 2f + 26f;
        for (int i = 0; i < groups.Length && i < amounts.Length; i++)
        {
            if (!groups[i].IsAlive()) continue;
            bool shown = amounts[i] > 0;
            // Switches the group only when its state has to change, as this runs again and again.
            if (groups[i].activeSelf != shown) groups[i].SetActive(shown);
            if (!shown) continue;
            var p = groups[i].transform.localPosition;
            groups[i].transform.localPosition = new Vector3(x, p.Y, p.Z);
            // Only a shown reward takes up a place. With amounts 100, 0 and 5, cash stands at -264
            // and experience moves up to -176, where premium would have been.
            x += Spacing;
        }
        if (fill.IsAlive())
        {
            // A count of 0 gives an empty bar instead of a division by zero, and progress past the
            // count stops at full. The cast avoids integer division, which would give 0 until the
            // task is complete.
            float k = task.data.count > 0 ? Math.Clamp(task.progressAmount / (float)task.data.count, 0f, 1f) : 0f;
            // 80 is the track's width in TaskItem and must change with it. Progress 2 of 5 gives
            // 32; no progress still leaves a width of 0.01, so the size does not reach zero.
            fill!.size = new Vector2(MathF.Max(0.01f, 80f * k), 6f);
        }
    }
}
