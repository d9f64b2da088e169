/*
 * Runs the menu through MenuWorld and checks what the daily screens show and do, with
 * DailyTaskController and DailyManager behind them. A test acts by a call, a key press or a move
 * of the clock and then runs frames before it looks at the result, because the window slides and
 * panes and focus need several frames to settle. The now field does not advance with the frames,
 * so the date and time stay put until a test moves them.
 */
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Progress;

/// <summary>The daily screens in the running menu: the info bar's task window and the daily pane, with the clock moved by the test.</summary>
public sealed class DailyScreensTests
{
    /// <summary>
    /// One minute before midnight, so a small step of the clock reaches the next day.
    /// </summary>
    private DateTime now = new(2026, 3, 10, 23, 59, 0, DateTimeKind.Local);

    /// <summary>
    /// Both the clock and the test's own action are in place before the menu starts, so a chain
    /// stored there is what start-up reads.
    /// </summary>
    private MenuWorld Menu(Action? beforeStart = null) => new(
        beforeStart: () =>
        {
            DateTimeStore.SystemNow = () => now;
            beforeStart?.Invoke();
        },
        seed: () => MenuWorld.GiveCar(1));

    private static DailyTaskController Window(MenuWorld w) => w.Menu.dailyTaskController!;

    [Fact]
    public void TheWindowSlidesOpenClaimsRebuildItsListAndMidnightBringsTheNextDaysSet()
    {
        using var w = Menu();
        var window = Window(w);
        Assert.True(window.init);
        Assert.True(window.dailyTaskButton!.gameObject.activeInHierarchy);
        var first = DailyTaskController.Tasks[0];
        // Adding the full count completes the task in one go, and the bar's button shakes while
        // its prize waits.
        DailyTaskController.AddProgress(first.data.type, first.data.count);
        Assert.True(window.dailyTaskButton.shake);

        window.TroggleWindow();
        w.Game.Frames(45);
        Assert.True(window.visable);
        Assert.Equal(DailyTaskController.OpenBottom, window.Bottom, 1f);
        Assert.True(window.colliderGo!.activeSelf);
        Assert.True(window.focusScope!.isActiveAndEnabled);
        var claim = window.dailyTaskItems[0];
        Assert.Same(first, claim.dailyTask);
        Assert.True(claim.buttonClaim!.activeSelf);

        int cash = PlayerData.Cash;
        claim.ClaimAction();
        Assert.Equal(cash + first.data.softRewardTasks, PlayerData.Cash);
        Assert.Same(first, window.dailyTaskItems[^1].dailyTask); // paid: last in the rebuilt list
        Assert.True(window.dailyTaskItems[^1].buttonComplete!.activeSelf);
        Assert.False(window.dailyTaskButton.shake);

        // Across midnight with the window open: within a second the list holds the new day's set and the countdown starts again.
        now = now.Date.AddDays(1).AddSeconds(0.2);
        w.Game.Frames(62);
        Assert.All(window.dailyTaskItems, i => Assert.Equal(0, i.dailyTask!.progressAmount));
        // The clock stands at 0.2 seconds past midnight, so a little under 24 hours remain.
        Assert.Contains("23:59:", window.dailyTaskResetInfo!.text, StringComparison.Ordinal);

        window.Hide();
        w.Game.Frames(45);
        Assert.Equal(DailyTaskController.ClosedBottom, window.Bottom, 1f);
        Assert.False(window.colliderGo.activeSelf);
        Assert.False(window.focusScope.isActiveAndEnabled);
    }

    [Fact]
    public void TheDailyRaceItemGoesToTheDailyPaneAndTheDailyPaneHidesTheBarsButton()
    {
        using var w = Menu();
        var window = Window(w);
        window.TroggleWindow();
        w.Game.Frames(45);
        var race = window.dailyRaceItem!;
        Assert.True(race.buttonGo!.activeSelf);
        Assert.True(race.IndicatorGo!.activeSelf);

        race.GoAction();
        w.Settle();
        Assert.Equal(PaneType.Daily, w.Menu.GetCurrentPaneType());
        Assert.False(window.visable);
        Assert.False(w.Menu.bar!.dailyTasks!.activeSelf);
        var pane = w.Menu.dailyPane!;
        Assert.Equal(7, pane.dailyItems.Count);
        Assert.Equal(3, pane.selectedIndicators!.indicators.Length);
        // Days count from 1 and list elements from 0: on day 1 the list opens at its second
        // element.
        Assert.Equal((1, 1), (pane.currentDay, pane.scrollList!.currentElementIndex));
        Assert.True(pane.raceButton!.gameObject.activeSelf);
        Assert.False(pane.raceCooldownDisplay!.gameObject.activeSelf);

        w.Menu.GoBack();
        w.Settle();
        Assert.True(w.Menu.bar.dailyTasks.activeSelf);
    }

    [Fact]
    public void WithEveryDayClearedThePaneKeepsToTheLastDayAndShowsTheCooldown()
    {
        // The chain's last day won and claimed: every day done, the claim's cooldown running to midnight.
        var start = now.Date.AddDays(-6);
        // The chain starts on 4 March, which makes today its seventh and last day. The 50 seconds
        // keep the cooldown running for the whole test, as the clock stands still.
        var cooldownEnd = now.AddSeconds(50);
        using var w = Menu(() => DeviceStore.SetString(DailyManager.PrefsKey,
            start.Ticks.ToString(CultureInfo.InvariantCulture) + ";3333333;" + cooldownEnd.Ticks.ToString(CultureInfo.InvariantCulture) + ";[Reward: C=0, P=0, X=0]"));
        Assert.Equal(6, DailyManager.Instance.ClearedDay);

        w.Menu.ShowPane(PaneType.Daily, true);
        w.Settle();
        var pane = w.Menu.dailyPane!;
        Assert.Equal(7, pane.currentDay);
        Assert.Equal(6, pane.scrollList!.currentElementIndex);
        Assert.True(pane.raceCooldownDisplay!.gameObject.activeSelf);
        Assert.False(pane.raceButton!.gameObject.activeSelf);
        Assert.All(pane.dailyItems, i => Assert.True(i.check!.gameObject.activeSelf));
    }

    [Fact]
    public void TwoPressesOnAnyDayWithinHalfASecondRaceTodayButNotDuringACooldown()
    {
        using var w = Menu();
        w.Menu.ShowPane(PaneType.Daily, true);
        w.Settle();
        // The fifth day is pressed although today is the first; the race that starts is still
        // today's, Races[0].
        var day = w.Menu.dailyPane!.dailyItems[4];
        var daily = DailyManager.Instance;

        daily.CooldownSeconds = 100;
        // Two presses 10 frames apart make a pair, which the cooldown alone turns away here; the
        // same pair starts the race below.
        day.DoublePress();
        w.Game.Frames(10);
        day.DoublePress();
        Assert.Null(Tarvik.Game.Sim.Race.current);

        daily.CooldownSeconds = 0;
        w.Game.Frames(40); // more than half a second after the last press
        day.DoublePress();
        Assert.Null(Tarvik.Game.Sim.Race.current);
        w.Game.Frames(10);
        day.DoublePress();
        Assert.Same(daily.Races[0], Tarvik.Game.Sim.Race.current?.raceData);
        Assert.Equal(DailyState.ActiveFailed, daily.GetStateForDay(0)); // booked as lost on launch
    }

    /// <summary>
    /// One frame with the key down, one with its release, then two idle frames for the menu to act
    /// on it. The input frame is cleared in between, since a key left in pressed would count as a
    /// new press in the next frame.
    /// </summary>
    private static void Press(MenuWorld w, Key key)
    {
        var f = w.Game.World.InputFrame;
        f.Clear();
        f.held.Add(key);
        f.pressed.Add(key);
        w.Game.Step();
        f.Clear();
        f.released.Add(key);
        w.Game.Step();
        f.Clear();
        w.Game.Frames(2);
    }

    /// <summary>
    /// The focus sits on the object of STouchSCamController, so a menu must be running before this
    /// is called.
    /// </summary>
    private static MenuFocus Focus() => STouchSCamController.instance!.GetComponent<MenuFocus>()!;

    [Fact]
    public void EnterOnTheBarsButtonOpensAndClosesTheWindowAndTheFocusStaysOnTheBarAndTheWindowMeanwhile()
    {
        using var w = Menu();
        var window = Window(w);
        var button = w.Menu.bar!.dailyTasks!.GetComponent<MenuButton>()!;
        var focus = Focus();
        focus.ShowRing(button);
        Press(w, Key.Enter);
        w.Game.Frames(45);
        Assert.True(window.visable);
        Assert.True(focus.focused!.transform.IsChildOf(window.content!));
        Assert.All(focus.Candidates(), t => Assert.True(t.transform.IsChildOf(w.Menu.bar.transform)));

        // Opening moved the focus into the window, so the ring has to go back to the button before
        // Enter can close it.
        focus.ShowRing(button);
        Press(w, Key.Enter);
        w.Game.Frames(45);
        Assert.False(window.visable);
        Assert.Contains(focus.Candidates(), t => !t.transform.IsChildOf(w.Menu.bar.transform));
    }

    [Fact]
    public void LeftAndRightMoveAlongTheDaysAndEnterOnTheRaceButtonRaces()
    {
        using var w = Menu();
        w.Menu.ShowPane(PaneType.Daily, true);
        w.Settle();
        var pane = w.Menu.dailyPane!;
        var focus = Focus();
        // The ring starts on element 1, so Right leads to element 2, which is day 3, and two
        // presses of Left lead to element 0, day 1.
        focus.ShowRing(pane.dailyItems[1].button);
        Press(w, Key.Right);
        Assert.Equal((2, 3), (pane.scrollList!.currentElementIndex, pane.currentDay));
        Press(w, Key.Left);
        Press(w, Key.Left);
        Assert.Equal((0, 1), (pane.scrollList.currentElementIndex, pane.currentDay));

        focus.ShowRing(pane.raceButton);
        Press(w, Key.Enter);
        Assert.Same(DailyManager.Instance.Races[0], Tarvik.Game.Sim.Race.current?.raceData);
    }
}
