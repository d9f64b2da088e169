/*
 * Checks the fuel gauge and the refill countdown at two levels. The first two tests wire the
 * components by hand in a bare GameWorld and drive them through their own methods. The others
 * start a MenuWorld, change the player's fuel or open a pane, and read what the info bar and the
 * mechanic pane then show. The info bar is reached through a static instance, so a MenuWorld has
 * to exist before Bar() is called without arguments.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Progress;

/// <summary>The fuel gauge and the countdown, alone and in the menu's info bar and mechanic pane.</summary>
public class FuelDisplaysTests
{
    /// <summary>
    /// Hangs the fill rect and the bar component on one anchor object, and sets mainBar before Init
    /// so that the bar is initialised with its rect in place.
    /// </summary>
    private static ProgressBarCanvas Bar(Transform parent, string name)
    {
        var anchor = new SceneObject(name);
        anchor.transform.SetParent(parent, false);
        var rect = UIRect.Create(anchor.transform, new Vector2(100f, 10f), MenuTheme.Confirm, new Vector3(50f, 0f, 0f), 0.5f, 1, "Fill");
        var bar = anchor.AddComponent<ProgressBarCanvas>();
        bar.mainBar = rect;
        bar.Init();
        return bar;
    }

    /// <summary>
    /// Red is fuel / max and orange is (fuel - cost) / max, held at 0 from below. Cost 1 of 5 with
    /// max 10 gives 0.4 and 0.5; cost 3 of 2 would be -0.1 and shows 0. A max of 0 gives 0 for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 10, 0f, 0.2f)]
    [InlineData(1, 5, 10, 0.4f, 0.5f)]
    [InlineData(0, 10, 10, 1f, 1f)]
    [InlineData(2, 4, 0, 0f, 0f)]
    public void The_orange_bar_shows_what_a_cost_leaves_and_the_red_one_the_fuel_held(int cost, int fuel, int max, float orange, float red)
    {
        using var game = new GameWorld();
        var root = new SceneObject("Gauge");
        var gauge = root.AddComponent<FuelDisplay>();
        gauge.rogressBarOrange = Bar(root.transform, "Orange");
        gauge.rogressBarRed = Bar(root.transform, "Red");
        // The object that is hidden for unlimited fuel is the orange bar's, so the progressBar
        // checks below say nothing about the red one.
        gauge.progressBar = gauge.rogressBarOrange.gameObject;
        gauge.countDisplay = MenuTheme.AddText(root.transform, "", TextRole.Button, Vector3.Zero);
        gauge.infinityPic = new SceneObject("Infinity");

        gauge.SetFuel(cost, fuel, max);
        Assert.Equal((orange, red), (gauge.rogressBarOrange.progress, gauge.rogressBarRed.progress));
        Assert.Equal(fuel.ToString(System.Globalization.CultureInfo.InvariantCulture), gauge.countDisplay.text);

        gauge.SetUnlimited();
        Assert.False(gauge.countDisplay.gameObject.activeSelf);
        Assert.False(gauge.progressBar.activeSelf);
        Assert.True(gauge.infinityPic.activeSelf);
        // Setting a finite amount, here without a cost, has to undo everything SetUnlimited
        // switched.
        gauge.SetFuel(fuel, 10);
        Assert.True(gauge.countDisplay.gameObject.activeSelf && gauge.progressBar.activeSelf);
        Assert.False(gauge.infinityPic.activeSelf);
    }

    [Fact]
    public void The_countdown_shows_minutes_and_seconds_each_second_and_stops_at_zero()
    {
        using var game = new GameWorld();
        var root = new SceneObject("Countdown");
        var countdown = root.AddComponent<FuelCountdownDisplay>();
        countdown.display = MenuTheme.AddText(root.transform, "", TextRole.Small, Vector3.Zero);
        // 125 seconds is 2 * 60 + 5.
        countdown.Set(125, 600);
        Assert.Equal("+1 in 2m 5s", countdown.display.text);
        // Three frames of a third of a second add up to one second, enough for one Tick.
        game.Frames(3, 1f / 3f);
        Assert.Equal("+1 in 2m 4s", countdown.display.text);
        // 390 frames are 130 seconds, more than the 124 left, so the count would go below zero if
        // it did not stop there.
        game.Frames(3 * 130, 1f / 3f);
        Assert.Equal("+1 in 0m 0s", countdown.display.text);
        Assert.Equal(0, countdown.currentSeconds);

        // Hiding the countdown must also cancel its repeating Tick.
        countdown.SetActive(false);
        Assert.False(countdown.IsInvoking(countdown.Tick));
    }

    private static InfoBar Bar() => InfoBar.instance!;

    [Fact]
    public void The_info_bar_follows_the_fuel_counts_down_while_the_tank_fills_and_opens_the_mechanic_on_fuel()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var bar = Bar();
        // The tank starts full at 10, so nothing is being refilled and the plain label stands
        // where the countdown would be.
        Assert.Equal("10", bar.fuelDisplay!.countDisplay!.text);
        Assert.False(bar.fuelCountdown!.gameObject.activeSelf);
        Assert.True(bar.fuelLabel!.gameObject.activeSelf);

        // Spending 7 of 10 leaves 3, a bar of 0.3, and the countdown takes over from the label.
        PlayerData.TrySpendingFuel(7, true);
        Assert.Equal("3", bar.fuelDisplay.countDisplay.text);
        Assert.Equal(0.3f, bar.fuelDisplay.rogressBarOrange!.progress, 4);
        Assert.True(bar.fuelCountdown.gameObject.activeSelf);
        Assert.False(bar.fuelLabel.gameObject.activeSelf);
        int left = FreeFuelTimer.Instance.NextRefillSeconds;
        Assert.Equal(left, bar.fuelCountdown.currentSeconds);

        bar.fuelDisplay.PressedAction();
        w.Settle();
        Assert.Equal(PaneType.Mechanic, w.Menu.GetCurrentPaneType());
        Assert.Equal(MechanicPane.Mode.Fuel, w.Menu.mechanicPane!.currentMode);
        var paneCountdown = w.Menu.mechanicPane.GetComponentInChildren<FuelCountdownDisplay>();
        Assert.NotNull(paneCountdown);
        // Settle lets game time pass after the seconds were read, hence the tolerance of one
        // second.
        Assert.Equal(left, paneCountdown!.currentSeconds, 1f);
        Assert.Equal(MechanicPane.CountdownTextId, paneCountdown.textId);
    }

    [Fact]
    public void With_unlimited_fuel_the_bar_shows_the_infinity_sign_and_its_press_opens_nothing()
    {
        using var w = new MenuWorld();
        PlayerData.SetUnlimitedFuel();
        var bar = Bar();
        Assert.True(bar.fuelDisplay!.infinityPic!.activeSelf);
        Assert.False(bar.fuelDisplay.countDisplay!.gameObject.activeSelf);
        Assert.False(bar.fuelCountdown!.gameObject.activeSelf);
        // The pane is compared with the one open before the press, after enough frames for a
        // change to show.
        var before = w.Menu.GetCurrentPaneType();
        bar.fuelDisplay.PressedAction();
        w.Game.Frames(30);
        Assert.Equal(before, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void A_mechanic_with_a_full_tank_shows_no_countdown()
    {
        using var w = new MenuWorld();
        // No fuel has been spent in this world, so the tank is still full when the pane is opened.
        w.Menu.ShowMechanic(MechanicPane.Mode.Fuel);
        w.Settle();
        Assert.Null(w.Menu.mechanicPane!.GetComponentInChildren<FuelCountdownDisplay>());
    }
}
