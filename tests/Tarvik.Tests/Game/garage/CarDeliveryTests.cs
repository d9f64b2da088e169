/*
 * Checks how CarManager fits upgrade stages once their delivery ends, and which reminders it
 * prepares when the game is paused. A test buys a vehicle through Bought, usually puts stages on
 * their way with BuyStage, and then moves time. Run lets the game play on, so its timers advance
 * with the clock, while setting Now shifts the system clock alone; deliveries end by the system
 * clock, and several tests rest on that difference. A restart is played by taking a snapshot,
 * disposing the world and building a new one from the save at a later time.
 */
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Store;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

/// <summary>The timer that fits delivered stages, and the reminders set when the game is put away.</summary>
public sealed class CarDeliveryTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart tests replace it; Dispose then ends whichever world is
    /// current.
    /// </summary>
    private GarageWorld w = new();

    public void Dispose() => w.Dispose();

    private static PlayerCar Bought(string id)
    {
        // The vehicle skips its own delivery, so that only stages appear among the pending
        // deliveries.
        GarageWorld.Cars.BuyCar(id, skipDelivery: true, colorId: 0, setAsUsedIfSkipped: true);
        return GarageWorld.Cars.GetPlayerCar(id)!;
    }

    /// <summary>Buys stage 1 of the type with a delivery of <paramref name="seconds"/>, as the upgrade pane does.</summary>
    private static void BuyStage(PlayerCar car, UpgradeType type, int seconds)
    {
        // The delay is set before the stage is bought, and the refresh afterwards lets the manager
        // arm its timer for the new delivery.
        GarageWorld.Delay(type, 1, seconds);
        car.SetOwnedUpgradeStage(type, 1, false);
        GarageWorld.Cars.RefreshPendingDeliveries();
    }

    [Fact]
    public void One_timer_fits_the_soonest_stage_a_second_after_its_end_and_is_armed_again_for_the_next()
    {
        PlayerCar car = Bought("7");
        BuyStage(car, UpgradeType.Turbo, 30);
        BuyStage(car, UpgradeType.Nitro, 90);
        CarManager cars = GarageWorld.Cars;
        Assert.True(cars.IsInvoking(cars.FitPendingUpgrades));

        // The stage ends at 30 s and the timer is due at 31 s, so this stops a quarter of a second
        // short and the next 0.25 s reaches it.
        w.Run(30.75);
        Assert.Equal(0, car.GetUsedUpgradeStage(UpgradeType.Turbo)); // ended, but the timer is due at 31 s
        w.Run(0.25);
        Assert.Equal((1, 0), (car.GetUsedUpgradeStage(UpgradeType.Turbo), car.GetUsedUpgradeStage(UpgradeType.Nitro)));
        Assert.False(car.upgradeStatuses[UpgradeType.Turbo].isNew);
        Assert.Single(cars.PendingDeliveries);

        w.Run(59.75); // the second ends at 90 s: due at 91 s
        Assert.Equal(0, car.GetUsedUpgradeStage(UpgradeType.Nitro));
        w.Run(0.25);
        Assert.Equal(1, car.GetUsedUpgradeStage(UpgradeType.Nitro));
        Assert.Empty(cars.PendingDeliveries);
        Assert.False(cars.IsInvoking(cars.FitPendingUpgrades));
        // Types 1 and 3, Turbo and Nitro, are stored as 1.1.0, while types 0 and 2 keep 0.0.0.
        Assert.StartsWith("1;7;0;0;0,0.0.0,1,1.1.0,2,0.0.0,3,1.1.0,", GarageWorld.Store.GetString("PC_7"));
    }

    [Fact]
    public void A_system_clock_set_back_while_a_stage_is_on_its_way_delays_its_fitting_by_as_much()
    {
        PlayerCar car = Bought("7");
        BuyStage(car, UpgradeType.Engine, 30);
        // After 31 s of play the clock reads 31 - 20 = 11 s, so 30 - 11 = 19 s remain. With the
        // extra second the timer runs for 20 s more, and the stage is fitted after 51 s of play.
        w.Now = w.Now.AddSeconds(-20);

        w.Run(31);
        Assert.Equal(0, car.GetUsedUpgradeStage(UpgradeType.Engine)); // 19 s still to go: armed again for 20 s
        w.Run(19.75);
        Assert.Equal(0, car.GetUsedUpgradeStage(UpgradeType.Engine));
        w.Run(0.25);
        Assert.Equal(1, car.GetUsedUpgradeStage(UpgradeType.Engine));
    }

    [Fact]
    public void While_fitting_is_held_an_ended_delivery_is_fitted_at_the_first_ten_second_look_after_it_is_released()
    {
        PlayerCar car = Bought("7");
        BuyStage(car, UpgradeType.Tires, 30);
        CarManager cars = GarageWorld.Cars;
        cars.suppressAutomaticFitting = true;

        w.Run(31 + 10 + 4); // looks at 31 s and 41 s
        Assert.Equal(0, car.GetUsedUpgradeStage(UpgradeType.Tires));
        cars.suppressAutomaticFitting = false;
        // Released at 45 s, the stage waits for the look at 51 s: 45 + 5.75 = 50.75 s is still too
        // early.
        w.Run(5.75);
        Assert.Equal(0, car.GetUsedUpgradeStage(UpgradeType.Tires));
        w.Run(0.25); // 51 s
        Assert.Equal(1, car.GetUsedUpgradeStage(UpgradeType.Tires));
    }

    [Fact]
    public void A_delivery_running_when_the_game_starts_is_fitted_a_second_after_its_end_with_nothing_else_happening()
    {
        BuyStage(Bought("7"), UpgradeType.Body, 100);
        Dictionary<string, string?> save = GarageWorld.Snapshot();
        // GarageWorld.Cars and GarageWorld.Store are static, so the old world is disposed before
        // the new one takes over.
        w.Dispose();
        w = new GarageWorld(save, GarageWorld.Start.AddSeconds(40));

        PlayerCar car = GarageWorld.Cars.GetPlayerCar("7")!;
        // Of the 100 s, 40 passed while the game was closed, which leaves 60 and makes the timer
        // due after 61 s.
        Assert.Equal(60, car.UpgradeDeliverySeconds(UpgradeType.Body, 1));
        w.Run(60.75);
        Assert.Equal(0, car.GetUsedUpgradeStage(UpgradeType.Body));
        w.Run(0.25);
        Assert.Equal(1, car.GetUsedUpgradeStage(UpgradeType.Body));
        Assert.Contains(",4,1.1.0,", GarageWorld.Store.GetString("PC_7"));
    }

    [Fact]
    public void A_delivery_that_ended_while_the_game_was_closed_is_fitted_at_start_and_marked_new()
    {
        BuyStage(Bought("7"), UpgradeType.Gearbox, 100);
        Dictionary<string, string?> save = GarageWorld.Snapshot();
        w.Dispose();
        w = new GarageWorld(save, GarageWorld.Start.AddSeconds(500));

        PlayerCar car = GarageWorld.Cars.GetPlayerCar("7")!;
        Assert.Equal(1, car.GetUsedUpgradeStage(UpgradeType.Gearbox));
        // A stage fitted at start is marked new, unlike one fitted by the timer during play, whose
        // isNew is false.
        Assert.Equal(UpgradeType.Gearbox, car.GetNewUpgrade());
        Assert.Empty(GarageWorld.Cars.PendingDeliveries);
    }

    [Fact]
    public void After_the_save_is_replaced_deliveries_of_vehicles_no_longer_owned_are_neither_fitted_nor_timed()
    {
        BuyStage(Bought("7"), UpgradeType.Engine, 30);
        // This object is kept from before the reload, to show that no leftover timer fits a stage
        // on it later.
        PlayerCar dropped = GarageWorld.Cars.GetPlayerCar("7")!;
        GarageWorld.Store.SetString("PlayerCars", "12");
        GarageWorld.Store.SetString("CurrentPlayerCar", "12");

        GarageWorld.Cars.Load();

        CarManager cars = GarageWorld.Cars;
        Assert.Equal(new[] { "12" }, cars.GetPlayerCars().Select(c => c.carId));
        Assert.Empty(cars.PendingDeliveries);
        Assert.False(cars.IsInvoking(cars.FitPendingUpgrades));
        w.Run(40);
        Assert.Equal(0, dropped.GetUsedUpgradeStage(UpgradeType.Engine));
        Assert.True(cars.PlayerHasAnyCars());
    }

    [Fact]
    public void Putting_the_game_away_hands_over_one_reminder_per_delivery_with_its_dates_and_texts()
    {
        w.Now = new DateTime(2026, 3, 14, 23, 30, 0, DateTimeKind.Local);
        BuyStage(Bought("7"), UpgradeType.Turbo, 3600);
        GarageWorld.Cars.BuyCar("12", skipDelivery: false, colorId: 0, setAsUsedIfSkipped: false);
        // Pausing at midnight, half an hour after the purchases, shows that the dates come from
        // the delivery ends, 23:30 + 3600 s = 00:30, and not from the moment of the pause.
        w.Now = w.Now.AddSeconds(1800);

        w.Game.World.RaisePause(true);

        Assert.Contains(CarManager.NotificationSource, Notifications.ReportedSources);
        NotificationData upgrade = Notifications.Prepared[0];
        NotificationData vehicle = Notifications.Prepared[1];
        Assert.Equal(2, Notifications.Prepared.Count);
        // The spare date falls on the day after the delivery ends, at 7:35 for a stage and at 7:00
        // for a vehicle.
        Assert.Equal(
            ("upgnotif 7 Turbo", new DateTime(2026, 3, 15, 0, 30, 0), new DateTime(2026, 3, 16, 7, 35, 0), 4, 1, 1),
            (upgrade.gameId, upgrade.date, upgrade.spareDate, upgrade.priority, upgrade.minTimeFromLastNotif, upgrade.minTimeFromLastSesion));
        Assert.Equal(
            ("carnotif12", new DateTime(2026, 3, 15, 0, 30, 0), new DateTime(2026, 3, 16, 7, 0, 0), 3, 1, 1),
            (vehicle.gameId, vehicle.date, vehicle.spareDate, vehicle.priority, vehicle.minTimeFromLastNotif, vehicle.minTimeFromLastSesion));
        Assert.Equal("Turbo upgrade ready!", upgrade.title);
        Assert.Equal("Your Car 12 has arrived!", vehicle.title);
        Assert.NotEmpty(upgrade.message);
        Assert.NotEqual(upgrade.message, vehicle.message);
    }

    [Fact]
    public void Reminders_are_not_handed_over_while_the_player_has_them_switched_off_but_the_source_still_reports()
    {
        BuyStage(Bought("7"), UpgradeType.Turbo, 3600);
        Tarvik.Game.Menu.Options.NotificationsEnabled = false;

        w.Game.World.RaisePause(true);

        Assert.Empty(Notifications.Prepared);
        // Reporting is separate from preparing: the source is listed although it handed over no
        // reminder.
        Assert.Contains(CarManager.NotificationSource, Notifications.ReportedSources);
    }

    [Fact]
    public void Coming_back_fits_what_ended_meanwhile_and_arms_the_timer_for_the_rest()
    {
        PlayerCar car = Bought("7");
        BuyStage(car, UpgradeType.Intake, 30);
        BuyStage(car, UpgradeType.Body, 300);
        w.Game.World.RaisePause(true);
        // Only the clock moves here, not the timers, so the fitting has to come from the return
        // itself: the 30 s of Intake are over, and Body has 300 - 120 = 180 s left.
        w.Now = w.Now.AddSeconds(120); // the game stood still meanwhile

        w.Game.World.RaisePause(false);

        Assert.Equal((1, 0), (car.GetUsedUpgradeStage(UpgradeType.Intake), car.GetUsedUpgradeStage(UpgradeType.Body)));
        Assert.Equal("[DeliveryGroup: id=7, type=Body, time=180]", Assert.Single(GarageWorld.Cars.PendingDeliveries).ToString());
        w.Run(181);
        Assert.Equal(1, car.GetUsedUpgradeStage(UpgradeType.Body));
    }
}
