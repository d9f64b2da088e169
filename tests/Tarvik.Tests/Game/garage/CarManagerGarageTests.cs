/*
 * Checks how CarManager keeps the player's garage: buying, choosing the current vehicle, counting
 * by tier, lowering stages for a race, and reading and writing the store. The store holds a
 * dot-separated list of owned ids, one record of semicolon-separated fields per vehicle under its
 * PC_ key, and the id of the current vehicle. Tests of loading pass a prepared save to Restart,
 * which replaces the world; the others start from the world the constructor made. Results are read
 * both from the manager and from the stored text, since some calls change one without the other.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

/// <summary>The owned vehicles, the current vehicle, purchases and the stored garage.</summary>
public sealed class CarManagerGarageTests : IDisposable
{
    /// <summary>
    /// Seven upgrade types, 0 to 6, each followed by its status with nothing bought or fitted.
    /// </summary>
    private const string StockStatuses = "0,0.0.0,1,0.0.0,2,0.0.0,3,0.0.0,4,0.0.0,5,0.0.0,6,0.0.0";

    private GarageWorld w;

    public CarManagerGarageTests() => w = new GarageWorld();

    public void Dispose() => w.Dispose();

    private static string? Stored(string key) => GarageWorld.Store.GetString(key);

    /// <summary>
    /// Builds a readable record for a vehicle without upgrades. The tail starts with the delivery
    /// end, where 0 means none is running, and can be replaced to vary the later fields, such as
    /// the best times.
    /// </summary>
    private static string Record(string id, string tail = ";0;2;;0;;kit;0:0;0;0") => "1;" + id + ";1;0;" + StockStatuses + tail;

    private void Restart(Dictionary<string, string?> save, DateTime now)
    {
        // The old world is disposed first, because the manager and the store are reached through
        // static members that the new world takes over.
        w.Dispose();
        w = new GarageWorld(save, now);
    }

    [Fact]
    public void The_owned_list_keeps_catalogue_ids_once_in_their_first_place()
    {
        // The second 7 is a duplicate and x is not in the catalogue, so 7 and 12 remain, in that
        // order.
        Restart(new() { ["PlayerCars"] = "7.12.7.x", ["PC_7"] = Record("7"), ["PC_12"] = Record("12") }, GarageWorld.Start);

        CarManager cars = GarageWorld.Cars;
        Assert.Equal(new[] { "7", "12" }, cars.GetPlayerCars().Select(c => c.carId));
        Assert.Equal(2, cars.GetPlayerCarCount());
        cars.SavePlayerCars();
        Assert.Equal("7.12", Stored("PlayerCars"));
        // With no stored current vehicle the id stays null, although two vehicles are owned; only
        // a stored id that is not owned gets repaired. The tier then falls back to 1.
        Assert.Null(cars.CurrentPlayerCarId);
        Assert.Null(cars.CurrentPlayerCar);
        Assert.Equal(1, cars.CurrentPlayerCarTier);
    }

    [Fact]
    public void Buying_a_vehicle_with_a_delivery_writes_its_record_and_the_list_but_not_the_current_vehicle()
    {
        CarManager cars = GarageWorld.Cars;
        // setAsUsedIfSkipped has no effect here, because the delivery is not skipped.
        cars.BuyCar("12", skipDelivery: false, colorId: 5, setAsUsedIfSkipped: true);

        // The record stores the end of the delivery as ticks, 3600 s after the purchase.
        long end = GarageWorld.Start.AddSeconds(3600).Ticks;
        Assert.Equal("12", Stored("PlayerCars"));
        Assert.Equal($"1;12;0;5;{StockStatuses};{end};2;;0;;kit;0:0;0;0", Stored("PC_12"));
        Assert.Null(Stored("CurrentPlayerCar"));
        Assert.Equal(3600, cars.GetPlayerCar("12")!.DeliverySeconds);
        Assert.True(cars.AnyDeliveriesActive());
        Assert.False(cars.PlayerHasAnyCars());

        string before = Stored("PC_12")!;
        cars.BuyCar("12", skipDelivery: true, colorId: 1, setAsUsedIfSkipped: true); // owned: nothing changes
        Assert.Equal(before, Stored("PC_12"));
        Assert.Null(Stored("CurrentPlayerCar"));
    }

    [Theory]
    [InlineData(true, "7")]
    [InlineData(false, null)]
    public void A_vehicle_delivered_at_once_becomes_current_only_when_asked(bool setAsUsed, string? current)
    {
        GarageWorld.Cars.BuyCar("7", skipDelivery: true, colorId: 3, setAsUsedIfSkipped: setAsUsed);

        Assert.Equal(current, Stored("CurrentPlayerCar"));
        // PlayerHasAnyCars follows the current vehicle and not ownership: with setAsUsed false,
        // vehicle 7 is owned and delivered, yet the answer is false.
        Assert.Equal(current != null, GarageWorld.Cars.PlayerHasAnyCars());
        Assert.False(GarageWorld.Cars.GetPlayerCar("7")!.IsBeingDelivered);
    }

    [Fact]
    public void A_vehicle_that_cannot_be_upgraded_comes_with_every_stage_owned_and_fitted()
    {
        GarageWorld.Cars.BuyCar("9", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: true);

        PlayerCar car = GarageWorld.Cars.GetPlayerCar("9")!;
        Assert.Equal(UpgradeVals.GetMax(), car.GetUsedUpgrades());
        Assert.True(car.IsUpgradedToMax());
        Assert.Equal(GarageWorld.Car("9").ratingMax, car.GetRating());
    }

    [Fact]
    public void Buying_an_id_the_catalogue_does_not_hold_is_refused_and_writes_nothing()
    {
        // The keys are copied to a list before the call, so the comparison below cannot be made
        // against the changed store itself.
        var keys = GarageWorld.Store.Keys.ToList();

        GarageWorld.Cars.BuyCar("nope", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: true);

        Assert.Equal(keys, GarageWorld.Store.Keys);
        Assert.Equal(0, GarageWorld.Cars.GetPlayerCarCount());
    }

    [Fact]
    public void A_current_vehicle_that_is_not_owned_is_repaired_to_the_first_owned_one_and_written()
    {
        Restart(new() { ["PlayerCars"] = "7", ["PC_7"] = Record("7"), ["CurrentPlayerCar"] = "55" }, GarageWorld.Start);

        CarManager cars = GarageWorld.Cars;
        Assert.Equal("7", cars.CurrentPlayerCarId);
        Assert.True(cars.PlayerHasAnyCars());
        Assert.Equal("7", cars.CurrentPlayerCar!.carId);
        // The repaired id reaches the store without a call to SavePlayerCars.
        Assert.Equal("7", Stored("CurrentPlayerCar"));

        // With nothing owned, none is current.
        Restart(new() { ["PlayerCars"] = "", ["CurrentPlayerCar"] = "7" }, GarageWorld.Start);
        // The id is empty here and not null as when the key is missing, so callers have to expect
        // both.
        Assert.Equal("", GarageWorld.Cars.CurrentPlayerCarId);
        Assert.False(GarageWorld.Cars.PlayerHasAnyCars());
    }

    [Theory]
    [InlineData("1;7;1;0;" + StockStatuses + ";0;2;;0;;")] // 11 fields
    [InlineData("1;7;1;blue;" + StockStatuses + ";0;2;;0;;;")] // paint is not a number
    [InlineData("1;7;1;0;" + StockStatuses + ";soon;2;;0;;;")] // delivery end is not a number
    [InlineData("1;7;1;0;x,0.0.0;0;2;;0;;;")] // upgrade type is not a number
    [InlineData("1;7;1;0;0,1.a.0;0;2;;0;;;")] // stage is not a number
    [InlineData("1;7;1;0;" + StockStatuses + ";0;2;;0;;;12000:x")] // best time is not a number
    [InlineData("1;7;1;0;" + StockStatuses + ";0;2;;0;;;0:0;two")] // level is not a number
    public void An_unreadable_record_is_kept_aside_and_its_vehicle_starts_fresh_while_start_up_goes_on(string text)
    {
        // Vehicle 12 has a readable record with a best time of 13100, to show that the failure of
        // 7 does not spoil the vehicles loaded after it.
        Restart(new() { ["PlayerCars"] = "7.12", ["PC_7"] = text, ["PC_12"] = Record("12", ";0;2;;0;;kit;13100:0;0;0"), ["CurrentPlayerCar"] = "12" }, GarageWorld.Start);

        CarManager cars = GarageWorld.Cars;
        PlayerCar fresh = cars.GetPlayerCar("7")!;
        Assert.Equal(("7", true, new UpgradeVals(), "1"), (fresh.carId, fresh.owned, fresh.GetUsedUpgrades(), fresh.GetCurrentDecalId()));
        Assert.Equal(13100, cars.GetPlayerCar("12")!.bestTime.BestQuarterTime);
        Assert.True(cars.PlayerHasAnyCars());

        // The unreadable text is copied to a file of its own, because the next save overwrites the
        // record in the store.
        string kept = Assert.Single(Directory.GetFiles(Application.persistentDataPath, "PC_7.unreadable-*"));
        Assert.Equal(text, File.ReadAllText(kept));
        Assert.Equal(text, Stored("PC_7")); // left as it was until the vehicle is written again
        cars.SavePlayerCars();
        Assert.Equal("1;7;1;0;" + StockStatuses + ";0;1;;0;;;0:0;0;0", Stored("PC_7"));
    }

    [Fact]
    public void Tier_queries_count_and_choose_the_owned_vehicles()
    {
        CarManager cars = GarageWorld.Cars;
        cars.BuyCar("7", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: false);
        cars.BuyCar("9", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: false);
        cars.BuyCar("12", skipDelivery: false, colorId: 0, setAsUsedIfSkipped: false);
        cars.GetPlayerCar("7")!.SetAllUpgrades(2);

        Assert.Equal((2, 1), (cars.GetPlayerCarCountForTier(1), cars.GetPlayerCarCountForTier(2)));
        // Tier 1 holds 7 and 9, tier 2 holds 12: 2 + 2 + 1 = 5.
        Assert.Equal(5, cars.GetPlayerCarCountForTiers(new[] { 1, 1, 2 })); // a tier listed twice counts twice
        // Despite its name, includeDelivered decides whether vehicles still on their way are
        // counted: 12 appears only when it is true.
        Assert.Empty(cars.GetPlayerCarsByTier(2, includeDelivered: false));
        Assert.Single(cars.GetPlayerCarsByTier(2, includeDelivered: true));
        // Vehicle 9 cannot be upgraded and so comes at its full rating, which beats 7 at stage 2.
        Assert.Equal(GarageWorld.Car("9").ratingMax, cars.GetBestPlayerRating());

        Assert.Equal("9", cars.GetBestPlayerCarForTiers(new[] { 1, 2 }));
        Assert.Null(cars.GetBestPlayerCarForTiers(new[] { 2 })); // on its way
        Assert.Null(cars.GetBestPlayerCarForTiers(new[] { 3 }));
        // Selecting differs from asking for the best: 12 becomes current even though it is on its
        // way. For tier 3, where nothing is owned, the current vehicle stays as it was.
        cars.SelectBestPlayerCarForTiers(new[] { 2 });
        Assert.Equal("12", cars.CurrentPlayerCarId);
        cars.SelectBestPlayerCarForTiers(new[] { 3 });
        Assert.Equal("12", cars.CurrentPlayerCarId);

        Assert.Equal(new[] { "12" }, CarManager.GetCarsByTier("2", excludeOwned: false).Select(c => c.id));
        Assert.Empty(CarManager.GetCarsByTier("2", excludeOwned: true));
        // The two catalogue vehicles of tier 1 are both owned, so excluding owned ones leaves
        // none.
        Assert.Equal(0, CarManager.GetCarCountForTier(1, excludeOwned: true));
        Assert.Equal(2, CarManager.GetCarCountForTier(1, excludeOwned: false));
    }

    [Fact]
    public void A_vehicle_that_arrived_while_the_game_was_closed_is_new_and_its_start_up_pass_writes_it_once()
    {
        GarageWorld.Cars.BuyCar("12", skipDelivery: false, colorId: 0, setAsUsedIfSkipped: false);
        Dictionary<string, string?> save = GarageWorld.Snapshot();
        // The delivery takes one hour and the game starts again after two, so it ended while the
        // game was closed.
        Restart(save, GarageWorld.Start.AddHours(2));

        CarManager cars = GarageWorld.Cars;
        PlayerCar car = cars.GetPlayerCar("12")!;
        Assert.True(cars.AnyNewCars());
        Assert.True(car.reportToAnalytics);
        Assert.False(cars.AnyDeliveriesActive());

        // Removing the record makes a later write visible: the first pass puts it back, now with a
        // delivery end of 0.
        GarageWorld.Store.SetString("PC_12", null);
        cars.ReportCarDeliveriesToAnalytics();
        Assert.False(car.reportToAnalytics);
        Assert.Equal($"1;12;0;0;{StockStatuses};0;2;;0;;kit;0:0;0;0", Stored("PC_12"));

        GarageWorld.Store.SetString("PC_12", null);
        // The first pass cleared reportToAnalytics, so this one finds nothing to report and the
        // record stays missing.
        cars.ReportCarDeliveriesToAnalytics();
        Assert.Null(Stored("PC_12"));
    }

    [Fact]
    public void Stages_lowered_for_a_race_come_back_from_the_record()
    {
        CarManager cars = GarageWorld.Cars;
        cars.RestorePreRaceUpgrades(); // nothing recorded, no current vehicle: nothing happens
        cars.DebugSetPlayerCar();
        Assert.Null(cars.CurrentPlayerCarId);

        cars.BuyCar("7", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: false);
        // Now that a vehicle is owned, the same call makes it current.
        cars.DebugSetPlayerCar();
        PlayerCar car = cars.CurrentPlayerCar!;
        car.SetAllUpgrades(3);
        // Nothing has been recorded yet, so restoring must leave the stages at 3 and not reset
        // them.
        cars.RestorePreRaceUpgrades();
        Assert.Equal(3, car.GetUsedUpgradeStage(UpgradeType.Body));

        // The stages have to be recorded before the adjustment, since restoring reads them back
        // from this record.
        cars.RecordPreRaceUpgrades();
        cars.AutoAdjustCurrentPlayerCar(250);
        // From 100 + 7 × 30 + 21 = 331: engine, turbo, gearbox, tires, nitro, intake, body lose a stage
        // each (261), then the engine again (251) and the turbo (241).
        Assert.Equal(new UpgradeVals(1, 1, 2, 2, 2, 2, 2), car.GetUsedUpgrades());
        Assert.Equal(241, car.GetRating());
        // Only the fitted stage goes down; the owned one stays at 3.
        Assert.Equal(3, car.GetMaxOwnedStage(UpgradeType.Engine, false));

        cars.RestorePreRaceUpgrades();
        Assert.Equal(new UpgradeVals(3, 3, 3, 3, 3, 3, 3), car.GetUsedUpgrades());
        // Restoring uses up the record, so each race has to record its stages anew.
        Assert.Null(cars.preRacePlayerUpgrades);

        // No rating gets down to 0, so the lowering ends when there is no stage left to take away.
        cars.AutoAdjustCurrentPlayerCar(0);
        Assert.Equal(new UpgradeVals(), car.GetUsedUpgrades());
    }

    /// <summary>
    /// The value 9 is not one of the seven types and falls back to the name of the engine.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.Engine, "Engine")]
    [InlineData(UpgradeType.Turbo, "Turbo")]
    [InlineData(UpgradeType.Intake, "Intake")]
    [InlineData(UpgradeType.Nitro, "Nitrous")]
    [InlineData(UpgradeType.Body, "Body")]
    [InlineData(UpgradeType.Tires, "Tires")]
    [InlineData(UpgradeType.Gearbox, "Gearbox")]
    [InlineData((UpgradeType)9, "Engine")]
    public void Upgrade_types_have_their_localised_names(UpgradeType type, string name)
        => Assert.Equal(name, CarManager.GetUpgradeName(type));

    [Fact]
    public void Saving_the_player_record_or_a_reload_before_start_up_made_the_manager_leaves_it_unmade()
    {
        // The new world does not create the manager by itself; the first use of GarageWorld.Cars
        // does, so the three calls below run without one.
        Restart(new() { ["PlayerCars"] = "7", ["PC_7"] = Record("7") }, GarageWorld.Start);

        PlayerData.Save();
        ProfileData.RaceCompleted(RaceDistance.Quarter, 12000, 1, "7");
        Global.ForceReload(false);

        // HasInstance asks without creating the manager, and has to come before GarageWorld.Cars
        // is used below.
        Assert.False(CarManager.HasInstance());
        // With no manager to ask for the garage's ratings, the best rating is saved as 0, although
        // vehicle 7 is in the store.
        Assert.Equal("0", Stored(PlayerData.BestRatingPrefsKey));
        Assert.Equal(new[] { "7" }, GarageWorld.Cars.GetPlayerCars().Select(c => c.carId));
    }
}
