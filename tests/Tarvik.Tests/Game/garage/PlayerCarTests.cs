/*
 * Exercises the saved record of one owned vehicle: its text form, deliveries, upgrade stages,
 * decals, part groups and race parameters. A test builds a PlayerCar, from fields, from a record
 * text or from empty text, changes it through its setters, then checks both the object and the
 * text those setters left in the save store. GarageWorld supplies the store, the small catalogue
 * and a system clock that tests move through w.Now. That world is reached partly through static
 * members, so each test gets a new one and disposes it at the end.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

public sealed class PlayerCarTests : IDisposable
{
    /// <summary>
    /// Seven entries of type number, then owned stage, fitted stage and delivery end joined by
    /// dots. So "1,3.2.0" would mean Turbo owned at 3, fitted at 2, nothing on its way.
    /// </summary>
    private const string StockStatuses = "0,0.0.0,1,0.0.0,2,0.0.0,3,0.0.0,4,0.0.0,5,0.0.0,6,0.0.0";

    private readonly GarageWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Reads the store and not the object, so an assertion on it also shows that the setter before
    /// it saved without a separate call to Save.
    /// </summary>
    private static string? Stored(string id) => GarageWorld.Store.GetString(PlayerCar.GetPrefsKey(id));

    [Fact]
    public void A_new_record_writes_the_documented_text_and_reads_it_back()
    {
        var car = new PlayerCar { carId = "12" };
        car.SetColorId(3);

        // The colour 3 is the fourth field. After the statuses come the delivery end, current
        // decal, owned decals, decal colour, owned part groups, current part group, best times and
        // the two levels. The order is the save format: moving a field would misread existing
        // saves.
        Assert.Equal("1;12;0;3;" + StockStatuses + ";0;1;;0;;;0:0;0;0", Stored("12"));
        var read = new PlayerCar(Stored("12"), "12");
        Assert.Equal(car.GetSaveString(), read.GetSaveString());
        Assert.False(read.owned);
    }

    [Fact]
    public void Part_group_best_times_and_traffic_levels_end_the_record_and_read_back()
    {
        // Empty text is accepted and gives a usable vehicle for the id, here one that counts as
        // owned when its saved record is read again.
        var car = new PlayerCar("", "7");
        car.SetCurrentPartGroup("A");
        car.TrySettingBestTime(RaceDistance.Quarter, 12000);
        car.TrySettingBestTime(RaceDistance.Half, 25000);
        car.SetExtraLive(1);
        car.SetExtraTime(2);

        Assert.EndsWith(";A;12000:25000;1;2", Stored("7"));
        var read = new PlayerCar(Stored("7"), "7");
        // The record holds levels, the getters derive values from them: lives are the level plus
        // one (1 gives 2), and the time multiplier grows by 0.1 a level (2 gives 1.2).
        Assert.Equal(("A", 12000, 25000, 2, 1.2f), (read.GetCurrentPartGroupId(), read.bestTime.BestQuarterTime, read.bestTime.BestHalfTime, read.GetLiveAmount(), read.GetExtraTimeMultipler()));
        Assert.True(read.owned);
    }

    /// <summary>
    /// Both levels are held to 0 to 3 when read. A stored 7 becomes 3 and gives 4 lives; a stored
    /// -2 becomes 0 and gives a multiplier of 1. A missing or empty level counts as 0.
    /// </summary>
    [Theory]
    [InlineData("1;12;0;3;" + StockStatuses + ";0;1;;0;;;", 1, 1f)] // 12 fields, no best times, no levels
    [InlineData("1;12;0;3;" + StockStatuses + ";0;1;;0;;;0:0;;", 1, 1f)] // empty levels
    [InlineData("1;12;0;3;" + StockStatuses + ";0;1;;0;;;0:0;7;-2", 4, 1f)] // out of range: the nearer end
    [InlineData("1;12;0;3;" + StockStatuses + ";0;1;;0;;;0:0;3;3", 4, 1.3f)]
    public void Short_records_keep_the_default_levels_and_odd_levels_read_as_the_nearer_end(string text, int lives, float timeMultiplier)
    {
        var car = new PlayerCar(text, "12");

        Assert.False(car.bestTime.HasBestQuarterTime || car.bestTime.HasBestHalfTime);
        Assert.Equal((lives, timeMultiplier), (car.GetLiveAmount(), car.GetExtraTimeMultipler()));
        // The colour sits ahead of the missing fields, so a short record must still deliver it.
        Assert.Equal(3, car.currentColorId);
    }

    [Fact]
    public void Unknown_upgrade_types_are_skipped_and_a_status_reads_its_stages()
    {
        // Type 9 is no known upgrade type. Its entry must be passed over as a pair, number and
        // status together, or the Turbo and Body entries behind it would be read out of step.
        var car = new PlayerCar("1;7;1;0;9,5.5.0,1,3.2.0,4,1.1.0;0;2;2,4;1;kit;kit;;", "7");

        Assert.Equal(new UpgradeVals { turbo = 2, body = 1 }, car.GetUsedUpgrades());
        // Turbo's "3.2.0" is owned 3 and fitted 2; the used stages above report the 2, this call
        // the 3.
        Assert.Equal(3, car.GetMaxOwnedStage(UpgradeType.Turbo, false));
        Assert.Equal(new[] { "2", "4" }, car.GetOwnedDecals());
        Assert.True(car.IsPartGroupOwned("kit"));
        // Writing normalises the record: all seven types appear in order, those absent from the
        // text as 0.0.0, and the empty tail becomes 0:0;0;0.
        Assert.Equal("1;7;1;0;0,0.0.0,1,3.2.0,2,0.0.0,3,0.0.0,4,1.1.0,5,0.0.0,6,0.0.0;0;2;2,4;1;kit;kit;0:0;0;0", car.GetSaveString());
    }

    [Fact]
    public void Delivery_time_left_follows_the_system_clock_from_an_end_taken_on_the_game_clock()
    {
        var car = new PlayerCar("", "7");
        // The setter turns seconds into an end time on the game clock, while the getter subtracts
        // the system clock from that end. The rest of the test moves the two clocks apart.
        car.DeliverySeconds = 100;
        Assert.Equal(100, car.DeliverySeconds);

        w.Now = GarageWorld.Start.AddSeconds(-50); // the system clock set back: the game clock stays
        // The end stays at Start plus 100, and the system clock reads Start minus 50, so 150
        // seconds remain.
        Assert.Equal(150, car.DeliverySeconds);

        w.Now = GarageWorld.Start.AddSeconds(99.5);
        Assert.Equal(0, car.DeliverySeconds); // rounded down
        w.Now = GarageWorld.Start.AddSeconds(40);
        Assert.Equal(60, car.DeliverySeconds);
        w.Now = GarageWorld.Start.AddDays(3);
        Assert.Equal(0, car.DeliverySeconds);
        Assert.False(car.IsBeingDelivered);
        // The read itself matters: the game clock keeps the latest time it has seen, so this moves
        // it three days on, and setting the system clock back below does not undo that.
        _ = DateTimeStore.Now; // the game clock sees the later time

        // Zero puts the end at the game clock's now; while the system clock is behind it, time remains.
        w.Now = GarageWorld.Start;
        car.DeliverySeconds = 0;
        Assert.Equal(3 * 24 * 3600, car.DeliverySeconds);
    }

    [Fact]
    public void A_record_read_after_the_vehicle_arrived_marks_it_new_and_reports_it()
    {
        var car = new PlayerCar("", "7");
        // The catalogue delay for this vehicle is 600 seconds, and the record stores the end as
        // absolute ticks. That is why time spent with the game closed still counts.
        car.StartDelivery();
        car.Save(false);
        string text = Stored("7")!;
        Assert.Contains(";" + GarageWorld.Start.AddSeconds(600).Ticks + ";", text);

        var early = new PlayerCar(text, "7");
        Assert.Equal((600, false, false), (early.DeliverySeconds, early.isNew, early.reportToAnalytics));

        // One second past the end. The same text now reads as arrived, and it is the reading that
        // sets the new mark and the report flag.
        w.Now = GarageWorld.Start.AddSeconds(601);
        var late = new PlayerCar(text, "7");
        Assert.Equal((0, true, true), (late.DeliverySeconds, late.isNew, late.reportToAnalytics));
        Assert.Contains(StockStatuses + ";0;1;", late.GetSaveString()); // an ended delivery is written as "0"
    }

    [Fact]
    public void A_stage_on_its_way_changes_neither_rating_nor_stats_until_it_is_fitted()
    {
        // Only stage 2 of the engine gets a delay, so stage 1 below is fitted as soon as it is
        // owned and gives the baseline.
        GarageWorld.Delay(UpgradeType.Engine, 2, 300);
        var car = new PlayerCar("", "7");
        car.SetOwnedUpgradeStage(UpgradeType.Engine, 1, false);
        int rating = car.GetRating();
        StatGroup stats = car.GetCurrentStats();
        Assert.Equal(110, rating);
        Assert.Equal(310, stats.power);

        car.SetOwnedUpgradeStage(UpgradeType.Engine, 2, false);

        Assert.Equal((rating, stats.power), (car.GetRating(), car.GetCurrentStats().power));
        // Asking for a named stage previews its rating, 120, although the vehicle itself still
        // rates 110 with stage 1 fitted.
        Assert.Equal(120, car.GetRating(UpgradeType.Engine, 2));
        Assert.True(car.IsUpgradeBeingDelivered(UpgradeType.Engine, 2));
        Assert.Equal(300, car.UpgradeDeliverySeconds(UpgradeType.Engine, 2));
        // The highest available stage remains 2 while stage 2 travels and becomes 3 only once it
        // has arrived. The flag of GetMaxOwnedStage decides whether a stage on its way counts:
        // false gives 1, true gives 2.
        Assert.Equal((2, 1), (car.GetMaxAvailableUpgradeStage(UpgradeType.Engine), car.GetMaxOwnedStage(UpgradeType.Engine, false)));
        Assert.Equal(2, car.GetMaxOwnedStage(UpgradeType.Engine, true));
        Assert.Equal(1, car.GetParams().upgradeLevels.engine);

        // Skipping ends the delivery and fits the stage in one go, so rating and power rise by 10
        // with no further call.
        car.SkipUpgradeDelivery(UpgradeType.Engine);
        Assert.Equal((120, 320), (car.GetRating(), car.GetCurrentStats().power));
        Assert.Equal(3, car.GetMaxAvailableUpgradeStage(UpgradeType.Engine));
    }

    [Fact]
    public void Fitting_after_load_raises_every_ended_stage_and_marks_it_new()
    {
        // Engine owned 3, fitted 1, no delivery; Turbo owned 2 and on its way; Tires owned 4, fitted 4.
        long end = GarageWorld.Start.AddHours(1).Ticks;
        var car = new PlayerCar($"1;7;1;0;0,3.1.0,1,2.1.{end},5,4.4.0;0;2;;0;;;", "7");

        car.FitNewUpgrades();

        // Engine goes from 1 to its owned 3. Turbo stays at 1 because its end is an hour ahead,
        // and Tires has nothing left to raise.
        Assert.Equal(new UpgradeVals { engine = 3, turbo = 1, tires = 4 }, car.GetUsedUpgrades());
        Assert.True(car.HasAnyNewUpgrades());
        Assert.Equal(UpgradeType.Engine, car.GetNewUpgrade());
        Assert.StartsWith($"1;7;1;0;0,3.3.0,1,2.1.{end},", Stored("7"));

        // Lowering a stage by hand leaves Tires owned at 4 and fitted at 3, yet must not mark it
        // as new; otherwise the null check below would find Tires.
        car.SetUsedUpgradeStage(UpgradeType.Tires, 3);
        car.SetUsedUpgradeStageToOwned(UpgradeType.Engine); // choosing the owned stage clears the mark
        Assert.Null(car.GetNewUpgrade());
    }

    [Fact]
    public void The_last_new_type_in_type_order_is_the_new_upgrade()
    {
        // Turbo (1) and Tires (5) both have an owned stage above the fitted one, so both become
        // new and the higher type number wins.
        var car = new PlayerCar("1;7;1;0;1,1.0.0,5,2.0.0;0;2;;0;;;", "7");
        car.FitNewUpgrades();
        Assert.Equal(UpgradeType.Tires, car.GetNewUpgrade());
    }

    [Fact]
    public void Decals_are_listed_once_part_groups_each_time_and_only_owned_decals_are_shown()
    {
        var car = new PlayerCar("", "7");
        car.UnlockDecal("4");
        car.UnlockDecal("4");
        car.UnlockPartGroup("kit");
        car.UnlockPartGroup("kit");
        Assert.Equal(new[] { "4" }, car.GetOwnedDecals());
        // The list of part groups is written with its repeat, "kit,kit", while the decal unlocked
        // twice appears once.
        Assert.EndsWith(";4;0;kit,kit;;0:0;0;0", Stored("7"));

        car.SetCurrentDecal("4");
        // Clearing the stored record first makes the later non-null check prove that the refused
        // decal change wrote it again.
        GarageWorld.Store.SetString(PlayerCar.GetPrefsKey("7"), null);
        car.SetCurrentDecal("6"); // not owned, not the default: kept, but the record is still written
        Assert.Equal("4", car.GetCurrentDecalId());
        Assert.NotNull(Stored("7"));

        car.SetCurrentDecalToDefault();
        Assert.Equal("2", car.GetCurrentDecalId());
        // The default decal counts as owned although only "4" was ever unlocked.
        Assert.True(car.IsDecalOwned("2"));
        Assert.False(car.IsDecalOwned("6"));
    }

    [Fact]
    public void The_vehicle_as_raced_carries_its_look_and_fitted_stages_and_the_mechanic_boost()
    {
        var car = new PlayerCar("", "7");
        car.SetColorId(5);
        car.SetDecalColorId(1);
        car.SetCurrentPartGroupToDefault();
        car.SetAllUpgrades(new UpgradeVals { nitro = 2 });

        CarParams plain = car.GetParams();
        Assert.Equal(("7", 5, "1", 1, "kit", 2, false, true), (plain.id, plain.colorId, plain.decalId, plain.decalColorId, plain.partGroupId, plain.upgradeLevels.nitro, plain.isBoosted, plain.dirty));
        // The rating travels inside the parameters and must equal the vehicle's own, since the
        // race side reads it from there.
        Assert.Equal(car.GetRating(), plain.Rating);

        // Remaining mechanic races are kept in PlayerData, not in the vehicle, so the boost shows
        // up in the next GetParams without any change to the car.
        PlayerData.SetMechanicRaces(2);
        Assert.True(car.GetParams().isBoosted);
        CarDescriptor look = car.GetCarDescriptor();
        // The descriptor carries looks only: its upgrades stay at their defaults even though nitro
        // is fitted at 2.
        Assert.Equal(("7", 5, 1, "kit", new UpgradeVals()), (look.id, look.colorId, look.decalColorId, look.partGroupId, look.upgrades));
        Assert.Equal("carnotif7", car.GetNotifId());
    }

    [Fact]
    public void Pending_upgrade_deliveries_come_in_type_order_with_their_time_left()
    {
        GarageWorld.Delay(UpgradeType.Turbo, 1, 90);
        GarageWorld.Delay(UpgradeType.Intake, 1, 30);
        var car = new PlayerCar("", "12");
        // Intake is bought before Turbo so that the expected list proves sorting by type and not
        // by purchase. Engine is forced to arrive at once and therefore must not be listed.
        car.SetOwnedUpgradeStage(UpgradeType.Intake, 1, false);
        car.SetOwnedUpgradeStage(UpgradeType.Turbo, 1, false);
        car.SetOwnedUpgradeStage(UpgradeType.Engine, 1, true);
        w.Now = w.Now.AddSeconds(10);

        var groups = new List<PlayerCar.DeliveryGroup>();
        car.AddPendingDeliveriesTo(groups);

        // Ten seconds have passed, so the delays of 90 and 30 leave 80 and 20.
        Assert.Equal(new[] { "[DeliveryGroup: id=12, type=Turbo, time=80]", "[DeliveryGroup: id=12, type=Intake, time=20]" }, groups.Select(g => g.ToString()));
        Assert.Equal("upgnotif 12 Turbo", groups[0].GetNotifId());
    }
}
