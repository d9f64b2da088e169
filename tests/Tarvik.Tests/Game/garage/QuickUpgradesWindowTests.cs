/*
 * Drives the quick upgrades window through the running menu: clicking stages, racing, closing by
 * key and moving the cursor. The constructor builds a MenuWorld with one prepared vehicle and ties
 * the system clock to a field of this class; Show then opens the window and lets some frames pass
 * before a test acts. While the window is open the manager holds a record of the earlier stages
 * and suspends automatic fitting, and the tests follow that state through closing and through a
 * race. Vehicle, manager and save are reached through static instances, so the world is disposed
 * after each test.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Garage;

/// <summary>
/// The quick upgrades window in the real menu with the shipped catalogue: a tier-1 vehicle with every type owned and
/// fitted at stage 3 (the engine at 4), opened as the tuning popup of a rating-limited race opens it.
/// </summary>
public sealed class QuickUpgradesWindowTests : IDisposable
{
    private readonly MenuWorld w;
    /// <summary>
    /// Stands still unless Run moves it, so frames stepped elsewhere bring no delivery closer.
    /// </summary>
    private DateTime now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    public QuickUpgradesWindowTests()
    {
        // The clock is replaced before the menu starts, so start-up already sees the fixed time.
        // The lambda reads the field at each call, which is what lets Run move time later.
        w = new MenuWorld(() =>
        {
            MenuWorld.GiveCar(1);
            var car = CarManager.Instance.CurrentPlayerCar!;
            car.SetAllUpgrades(3);
            // Forced past its delivery so that it is fitted at once; otherwise the engine would
            // start at 3 with a stage 4 on its way.
            car.SetOwnedUpgradeStage(UpgradeType.Engine, 4, forceNoDelivery: true);
        }, beforeStart: () => DateTimeStore.SystemNow = () => now);
    }

    public void Dispose() => w.Dispose();

    private static PlayerCar Car => CarManager.Instance.CurrentPlayerCar!;

    private QuickUpgradesWindow Window => w.Menu.quickUpgradesWindow!;

    /// <summary>
    /// The limit is the highest rating the race admits. Tests pass it relative to the vehicle's
    /// present rating, so they do not depend on catalogue numbers.
    /// </summary>
    private QuickUpgradesWindow Show(int limit, int targetTime = 14000)
    {
        w.Menu.ShowQuickUpgrades(limit, targetTime, 1);
        w.Game.Frames(5);
        Assert.True(Window.IsActive());
        return Window;
    }

    /// <summary>
    /// Moves the system clock and the game frames together, four steps a second: 10 seconds become
    /// 40 steps of 0.25. Deliveries follow the clock but are fitted by code that runs in frames, so
    /// both are needed.
    /// </summary>
    private void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 4); i++)
        {
            now = now.AddSeconds(0.25);
            w.Game.Step(0.25f);
        }
    }

    [Fact]
    public void Owned_stages_press_the_others_are_dim_and_a_press_fits_the_stage_and_saves_it()
    {
        var win = Show(Car.GetRating());
        for (int j = 0; j <= 5; j++)
        {
            var item = win.GetItem(UpgradeType.Turbo, j)!;
            Assert.Equal(j <= 3, item.clickable);
            Assert.Equal(j <= 3 ? 1f : 0.5f, item.pic!.color.a);
        }
        Assert.True(win.GetItem(UpgradeType.Engine, 4)!.clickable);

        // Two ways to a stage not owned, through the dim item and straight into the handler. Both
        // must be refused, so the check cannot sit in the button alone.
        win.GetItem(UpgradeType.Turbo, 4)!.ClickAction();
        win.ItemClicked(UpgradeType.Turbo, 5);
        Assert.Equal(3, Car.GetUsedUpgradeStage(UpgradeType.Turbo));

        win.GetItem(UpgradeType.Turbo, 1)!.ClickAction();
        Assert.Equal(1, Car.GetUsedUpgradeStage(UpgradeType.Turbo));
        // Fitting a lower stage leaves ownership alone: the record then holds 3.1 for Turbo, owned
        // 3 and fitted 1.
        Assert.Equal(3, Car.GetMaxOwnedStage(UpgradeType.Turbo, true));
        // The dot marks the fitted stage of its column, so it has to share the height of the item
        // just pressed. Dots are indexed by upgradeOrder, not by type number.
        Assert.Equal(win.GetItem(UpgradeType.Turbo, 1)!.transform.position.Y, win.dots[Array.IndexOf(win.upgradeOrder, UpgradeType.Turbo)].position.Y);
        Assert.Contains(",1,3.1.0,", SaveManager.Instance.GetString(Car.GetPrefsKey()));
    }

    [Fact]
    public void The_race_button_lights_once_the_rating_is_within_the_limit_and_the_estimate_runs_only_on_a_change()
    {
        int rating = Car.GetRating();
        var win = Show(rating - 8);
        Assert.False(win.raceButton!.buttonEnabled);
        Assert.Equal(rating.ToString(System.Globalization.CultureInfo.InvariantCulture), win.statGroup!.ratingDisplay!.display!.text);
        // The estimate runs a simulated race, which is why the window counts them and skips those
        // that could change nothing.
        int estimates = win.SimulatedEstimates;

        // The fitted stage again: nothing changed, nothing simulated.
        win.ItemClicked(UpgradeType.Engine, 4);
        Assert.Equal(estimates, win.SimulatedEstimates);
        // Drops one type after another to stock until the rating has fallen by 8, however much
        // each type is worth in the catalogue.
        foreach (var type in new[] { UpgradeType.Engine, UpgradeType.Turbo, UpgradeType.Gearbox, UpgradeType.Tires })
        {
            if (Car.GetRating() <= rating - 8) break;
            win.ItemClicked(type, 0);
        }
        Assert.True(Car.GetRating() <= rating - 8);
        Assert.True(win.raceButton.buttonEnabled);
        Assert.Equal(Car.GetRating().ToString(System.Globalization.CultureInfo.InvariantCulture), win.statGroup.ratingDisplay.display!.text);
        Assert.True(win.SimulatedEstimates > estimates);
        Assert.Equal(PaneKit.T(QuickUpgradesWindow.GetDifficultyId(win.difficulty)), win.difficultyDisplay!.text);
    }

    [Fact]
    public void The_first_showing_judges_the_race_button_by_its_own_limit()
    {
        // The same window object is shown twice with different limits: 5 above the rating lights
        // the button, 1 below must put it out again. A state kept from the earlier showing would
        // fail the second half.
        var win = Show(Car.GetRating() + 5);
        Assert.True(win.raceButton!.buttonEnabled);
        win.Hide();
        Show(Car.GetRating() - 1);
        Assert.False(win.raceButton.buttonEnabled);
    }

    [Fact]
    public void The_back_key_closes_the_window_and_puts_every_stage_back()
    {
        // Taken before the window opens, because opening is what makes the record that closing has
        // to restore.
        var before = Car.GetUsedUpgrades();
        var win = Show(100);
        Assert.True(CarManager.Instance.suppressAutomaticFitting);
        // The record is in the save as soon as the window is open, before any stage changes, so a
        // game stopped from here on can still give the stages back.
        Assert.NotNull(SaveManager.Instance.GetString(CarManager.PreRacePrefsKey));
        win.ItemClicked(UpgradeType.Engine, 1);
        win.ItemClicked(UpgradeType.Body, 0);
        Assert.NotEqual(before, Car.GetUsedUpgrades());

        var f = w.Game.World.InputFrame;
        f.Clear();
        f.pressed.Add(Tarvik.Engine.Key.Escape);
        // A key counts as pressed for one step only; the frame is cleared right after it so that
        // the following frames do not see Escape again.
        f.held.Add(Tarvik.Engine.Key.Escape);
        w.Game.Step();
        f.Clear();
        w.Game.Frames(5);
        Assert.False(win.IsActive());
        Assert.Equal(before, Car.GetUsedUpgrades());
        Assert.False(CarManager.Instance.suppressAutomaticFitting);
        // Closing must also remove the record, or the next start would apply it once more.
        Assert.Null(SaveManager.Instance.GetString(CarManager.PreRacePrefsKey));
    }

    /// <summary>
    /// One step with the key down, then one without, so that repeated calls read as separate
    /// presses. Within this class the plain name Key finds this method, hence the full
    /// Tarvik.Engine.Key at the calls.
    /// </summary>
    private void Key(Key key)
    {
        var f = w.Game.World.InputFrame;
        f.Clear();
        f.pressed.Add(key);
        f.held.Add(key);
        w.Game.Step();
        f.Clear();
        w.Game.Step();
    }

    [Fact]
    public void The_arrows_move_a_cursor_over_the_grid_Enter_fits_the_stage_under_it_and_R_races_only_when_lit()
    {
        var win = Show(Car.GetRating() - 30);
        Assert.False(win.cursor!.gameObject.activeSelf);
        Key(Tarvik.Engine.Key.Down);                       // the first key shows the cursor on the engine's fitted stage
        Assert.True(win.cursor.gameObject.activeSelf);
        Assert.Equal((UpgradeType.Engine, 4), (win.upgradeOrder[win.cursorColumn], win.cursorStage));
        Key(Tarvik.Engine.Key.Up);
        Key(Tarvik.Engine.Key.Up);
        Key(Tarvik.Engine.Key.Right);
        // Up lowers the stage: from 4 two presses give 2, and Right keeps that row while moving to
        // the next column.
        Assert.Equal((UpgradeType.Gearbox, 2), (win.upgradeOrder[win.cursorColumn], win.cursorStage));
        Key(Tarvik.Engine.Key.Enter);
        Assert.Equal(2, Car.GetUsedUpgradeStage(UpgradeType.Gearbox));
        // Three presses take the cursor from stage 2 to 5. It may rest on stages that are not
        // owned; only Enter refuses them.
        Key(Tarvik.Engine.Key.Down);
        Key(Tarvik.Engine.Key.Down);
        Key(Tarvik.Engine.Key.Down);
        Key(Tarvik.Engine.Key.Enter);                       // stage 5 is not owned: nothing
        Assert.Equal(2, Car.GetUsedUpgradeStage(UpgradeType.Gearbox));
        // More presses than there are columns: the cursor stops at the last one and does not wrap
        // round.
        for (int i = 0; i < 10; i++) Key(Tarvik.Engine.Key.Right);
        Assert.Equal(win.upgradeOrder.Length - 1, win.cursorColumn);

        Key(Tarvik.Engine.Key.R);                           // still over the limit: no race
        Assert.Null(Tarvik.Game.Sim.Race.current);
        Assert.True(win.IsActive());
    }

    [Fact]
    public void A_race_started_from_the_window_lets_a_delivery_that_ends_afterwards_be_fitted()
    {
        // Tires stage 4 is on its way (15 minutes in the catalogue).
        Assert.True(Car.Data!.GetUpgrade(UpgradeType.Tires, 4).HasDelivery());
        Car.SetOwnedUpgradeStage(UpgradeType.Tires, 4, forceNoDelivery: false);
        // The stage was set directly on the vehicle, so the manager has to be told to gather its
        // pending deliveries again before it can follow this one.
        CarManager.Instance.RefreshPendingDeliveries();
        int seconds = Car.UpgradeDeliverySeconds(UpgradeType.Tires, 4);

        // The race asks for a rating the vehicle passes only with lower stages: the tuning popup opens the window.
        int limit = Car.GetRating() - 6;
        PlayerData.AddFuel(PlayerData.MaxFuel);
        // A clone, so that the limits set below do not change the catalogue's own race.
        var race = Tarvik.Game.Race.RaceManager.Instance.GetTierData(1).modifiedGroup.GetCurrentRace().Clone<ModifiedRaceData>();
        race.allowedTiers = "";
        race.maxRating = limit;
        race.fuelCost = 1;
        w.Menu.GoRace(race);
        w.Game.Frames(20);
        // This button of the tuning popup leads to the quick upgrades window instead of starting
        // the race.
        MenuWorld.TopPopup!.ButtonAction(2);
        w.Game.Frames(5);
        var win = Window;
        Assert.True(win.IsActive());
        win.ItemClicked(UpgradeType.Engine, 1);
        Assert.True(win.raceButton!.buttonEnabled);
        win.RaceAction();
        Assert.NotNull(Tarvik.Game.Sim.Race.current);
        // Fitting is allowed again once the race starts, although the record of earlier stages
        // stays until the restore.
        Assert.False(CarManager.Instance.suppressAutomaticFitting);

        // The menu is gone; the delivery ends during the race and is fitted; the results put back the rest.
        Run(seconds + 15);
        Assert.Equal(4, Car.GetUsedUpgradeStage(UpgradeType.Tires));
        CarManager.Instance.RestorePreRaceUpgrades();
        // Engine returns from 1 to its recorded 4. Tires was recorded at 3 but keeps the 4 that
        // arrived meanwhile, so the restore does not take back a delivery.
        Assert.Equal((4, 4), (Car.GetUsedUpgradeStage(UpgradeType.Engine), Car.GetUsedUpgradeStage(UpgradeType.Tires)));
        Assert.Null(SaveManager.Instance.GetString(CarManager.PreRacePrefsKey));
    }
}
