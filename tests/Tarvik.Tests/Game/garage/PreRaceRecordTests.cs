using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

/// <summary>
/// The stages recorded before a race are kept in the save while the vehicle races with lower ones: a run that ends
/// before they are put back (the window open, or the race running, when the game stops) gives them back at the next start.
/// </summary>
public sealed class PreRaceRecordTests : IDisposable
{
    private GarageWorld w = new();

    public void Dispose() => w.Dispose();

    private static PlayerCar Owned(string id, int stage)
    {
        GarageWorld.Cars.BuyCar(id, skipDelivery: true, colorId: 0, setAsUsedIfSkipped: true);
        var car = GarageWorld.Cars.GetPlayerCar(id)!;
        car.SetAllUpgrades(stage);
        return car;
    }

    // The world is dropped without a shutdown and a new one starts on what the save store held.
    private void Restart()
    {
        var save = GarageWorld.Snapshot();
        w.Dispose();
        w = new GarageWorld(save);
    }

    [Fact]
    public void Stages_lowered_for_a_race_that_never_came_back_are_given_back_at_the_next_start()
    {
        Owned("7", 3);
        GarageWorld.Cars.RecordPreRaceUpgrades();
        var car = GarageWorld.Cars.CurrentPlayerCar!;
        car.SetUsedUpgradeStage(UpgradeType.Engine, 0);
        car.SetUsedUpgradeStage(UpgradeType.Tires, 1);
        Assert.Equal("7;3,3,3,3,3,3,3", GarageWorld.Store.GetString(CarManager.PreRacePrefsKey));

        Restart();
        var again = GarageWorld.Cars.GetPlayerCar("7")!;
        Assert.Equal(new UpgradeVals(3, 3, 3, 3, 3, 3, 3), again.GetUsedUpgrades());
        // Given back as they were, not announced as stages that have just arrived.
        Assert.False(again.HasAnyNewUpgrades());
        Assert.Null(GarageWorld.Store.GetString(CarManager.PreRacePrefsKey));
        Assert.Null(GarageWorld.Cars.preRacePlayerUpgrades);
    }

    [Fact]
    public void The_record_goes_back_to_its_own_vehicle_even_when_another_became_current()
    {
        Owned("12", 2);
        Owned("7", 3);
        GarageWorld.Cars.RecordPreRaceUpgrades();
        GarageWorld.Cars.CurrentPlayerCar!.SetUsedUpgradeStage(UpgradeType.Turbo, 0);
        GarageWorld.Cars.CurrentPlayerCarId = "12";
        GarageWorld.Cars.RestorePreRaceUpgrades();
        Assert.Equal(3, GarageWorld.Cars.GetPlayerCar("7")!.GetUsedUpgradeStage(UpgradeType.Turbo));
        Assert.Equal(2, GarageWorld.Cars.GetPlayerCar("12")!.GetUsedUpgradeStage(UpgradeType.Turbo));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("7;3,3,3")]                 // too few stages
    [InlineData("7;3,3,3,3,3,3,6")]         // a stage above 5
    [InlineData("7;3,3,-1,3,3,3,3")]
    [InlineData("7;3,3,x,3,3,3,3")]
    [InlineData(";3,3,3,3,3,3,3")]
    [InlineData("12;5,5,5,5,5,5,5")]        // a vehicle not owned
    public void A_stored_record_that_does_not_read_or_names_no_owned_vehicle_is_dropped(string record)
    {
        Owned("7", 2);
        GarageWorld.Store.SetString(CarManager.PreRacePrefsKey, record);
        Restart();
        // Nothing of it is fitted (the vehicle starts as it was saved) and it is gone from the save.
        var car = GarageWorld.Cars.GetPlayerCar("7")!;
        Assert.Equal(new UpgradeVals(2, 2, 2, 2, 2, 2, 2), car.GetUsedUpgrades());
        Assert.Null(GarageWorld.Cars.GetPlayerCar("12"));
        Assert.Null(GarageWorld.Store.GetString(CarManager.PreRacePrefsKey));
        Assert.Null(GarageWorld.Cars.preRacePlayerUpgrades);
    }

    [Fact]
    public void A_restore_never_fits_above_the_owned_stage_and_fits_what_arrived_meanwhile()
    {
        var car = Owned("7", 2);
        GarageWorld.Store.SetString(CarManager.PreRacePrefsKey, "7;5,0,2,2,2,2,2");
        car.SetUsedUpgradeStage(UpgradeType.Turbo, 1);
        Restart();
        var again = GarageWorld.Cars.GetPlayerCar("7")!;
        Assert.Equal(2, again.GetUsedUpgradeStage(UpgradeType.Engine));   // 5 recorded, 2 owned
        Assert.Equal(2, again.GetUsedUpgradeStage(UpgradeType.Turbo));    // 0 recorded, 2 arrived
    }
}
