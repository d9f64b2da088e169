/*
 * Checks when, where and in which lane traffic is spawned ahead of the player, and how many
 * vehicles are allowed. Road builds a seeded test road with spawn rows, one template per row and
 * the player at a chosen speed. Some tests call Init and let frames run the scheduled cycle, while
 * others call GenerateTrafficCars directly to look at a single cycle. Vehicles gather in
 * trafficVehiclesList, so tests that need empty lanes call Clear between cycles. The last tests
 * cover the game's own spawn data and data too short or empty to use.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Traffic;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficSpawnControllerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The three periods are equal and so are the two distances, so a test can change the player's
    /// speed without also changing the period or the distance factor. Only the parameters vary
    /// between tests.
    /// </summary>
    private static TrafficVehicleData Row(float chance = 1f, int spawnSpeed = 30, float distance = 1f, bool truck = false) => new()
    {
        spawnChance = chance,
        spawnPeriod = 1f,
        spawnPeriod2 = 1f,
        spawnPeriod3 = 1f,
        spawnPeriodModSpeed = 80,
        spawnPeriodModSpeed2 = 140,
        carSpawnDistance = distance,
        carSpawnDistance2 = distance,
        carSpawnModSpeed = 120,
        playerSpeedSpawn = spawnSpeed,
        truck = truck,
    };

    // A road of four empty lanes with one spawn row and its template, the player at `kmh` in the last lane.
    private static TrafficRoad Road(float kmh, int lanes = 4, int seed = 7, params TrafficVehicleData[] rows)
    {
        var road = TrafficRoad.Build(lanes, seed: seed);
        // An empty rows argument still yields one default row, so a test that wants no rows has to
        // clear the list afterwards.
        road.stage.SpawnCarsList.AddRange(rows.Length > 0 ? rows : [Row()]);
        road.stage.difficulty!.Init(new Random(1));
        // Templates are matched to rows by index: T0 belongs to row 0, T1 to row 1. The names let
        // a test tell which row a vehicle came from.
        road.trafficCars = [.. Enumerable.Range(0, road.stage.SpawnCarsList.Count).Select(i => TrafficRoad.Template("T" + i))];
        road.player!.currentSpeed = kmh;
        // Puts the player at X = 0, away from where Build leaves it, so a vehicle's X is also its
        // distance ahead of the player.
        road.player.transform.position = new Vector3(0f, 0f, road.lanes[lanes - 1].GetCenter());
        return road;
    }

    // Takes every vehicle off the road at once, so that the next cycle finds the lanes empty.
    private static void Clear(TrafficRoad road)
    {
        // Loops over a copy, so the list may change while its vehicles are being destroyed.
        foreach (var v in road.trafficVehiclesList.ToArray()) EngineObject.Destroy(v.gameObject);
        road.trafficVehiclesList.Clear();
    }

    [Fact]
    public void Below_the_spawn_speed_nothing_spawns_but_the_cycle_keeps_rescheduling_itself()
    {
        using var game = new GameWorld();
        // 29 km/h is just under the row's spawn speed of 30. The later change to exactly 30 shows
        // that the threshold itself is enough.
        var road = Road(29f);
        road.Init();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(road.IsInvoking(nameof(TrafficSpawnController.GenerateTrafficCars)));
            // At 60 frames a second this is 1.5 s, longer than the row's period of 1 s, so a cycle
            // has run and must have scheduled the next one.
            game.Frames(90);
        }
        Assert.Empty(road.trafficVehiclesList);
        road.player!.currentSpeed = 30f;
        game.Frames(90);
        Assert.NotEmpty(road.trafficVehiclesList);
    }

    /// <summary>
    /// A speed exactly on a boundary belongs to the slower band: 200.01 gives band 0 but 200 gives
    /// band 1, and 75.01 gives band 5 but 75 gives band 6.
    /// </summary>
    [Theory]
    [InlineData(250f, 0, 14)]
    [InlineData(200.01f, 0, 14)]
    [InlineData(200f, 1, 13)]
    [InlineData(150f, 3, 11)]
    [InlineData(100.5f, 4, 8)]
    [InlineData(75.01f, 5, 4)]
    [InlineData(75f, 6, 2)]
    [InlineData(0f, 6, 2)]
    public void The_vehicle_limit_follows_the_players_speed_band_on_one_way_stages(float kmh, int band, int limit)
    {
        Assert.Equal(band, TrafficSpawnController.SpeedBand(kmh));
        using var game = new GameWorld();
        var road = Road(kmh);
        road.Tick(Dt);
        Assert.Equal(limit, road.trafficCarLimit);
        road.stage.stageModeType = StageModeType.two_line;
        // The first Tick left the band's limit here. Putting the default back shows that on a
        // two_line stage Tick does not write the limit at all.
        road.trafficCarLimit = TrafficSpawnController.DefaultCarLimit;
        road.Tick(Dt);
        Assert.Equal(TrafficSpawnController.DefaultCarLimit, road.trafficCarLimit);
    }

    [Theory]
    [InlineData(60f, 1f, 150f)]  // 60 km/h x 1.2 x 1 = 72 m, raised to 150
    [InlineData(150f, 1f, 180f)] // 150 x 1.2 = 180
    [InlineData(150f, 0.5f, 150f)]
    public void A_vehicle_spawns_at_the_speed_times_the_factor_times_the_rows_distance_and_never_nearer_than_150_m(float kmh, float mod, float metres)
    {
        using var game = new GameWorld();
        var road = Road(kmh, rows: Row(distance: mod));
        road.GenerateTrafficCars();
        var v = Assert.Single(road.trafficVehiclesList);
        // The row's distance is in metres and positions are in world units, hence the factor. In
        // the third case 150 x 1.2 x 0.5 = 90 m, which is raised to 150.
        Assert.Equal(metres * Global.meter, v.transform.position.X - road.player!.transform.position.X, 2);
        Assert.Equal(road.lanes[v.trackIndex].GetCenter(), v.transform.position.Z);
        Assert.Equal(v.trackIndex, road.lastTrackIndex);
    }

    [Fact]
    public void The_first_lane_is_never_the_last_one_used_and_half_the_other_cycles_take_the_players_lane()
    {
        using var game = new GameWorld();
        var road = Road(120f);
        int player = road.GetPlayerTrack();
        Assert.Equal(3, player);
        int previous = -1, chances = 0, taken = 0;
        for (int i = 0; i < 600; i++)
        {
            road.GenerateTrafficCars();
            var v = Assert.Single(road.trafficVehiclesList);
            Assert.NotEqual(previous, v.trackIndex);
            // After a cycle in the player's lane that lane is barred, so such cycles do not count
            // as chances. About a third of the 600 are barred, leaving some 400 to measure the
            // half against.
            if (previous != player)
            {
                chances++;
                if (v.trackIndex == player) taken++;
            }
            previous = v.trackIndex;
            Clear(road);
            // A step of no length lets the world run after the destroys without moving time on, so
            // no scheduled cycle comes due and adds a second vehicle.
            game.Step(0f);
        }
        // If the other half of the draws could also land in the player's lane, the share would
        // rise well above one half and out of this range.
        Assert.InRange(taken / (double)chances, 0.42, 0.58);
    }

    [Fact]
    public void A_lane_taken_at_the_spawn_point_is_passed_over_and_with_every_lane_taken_nothing_spawns()
    {
        using var game = new GameWorld();
        var road = Road(120f);
        // 120 km/h x 1.2 = 144 m: the spawn point is at 150 m. Every lane but lane 1 has someone within the rays' reach.
        foreach (int lane in new[] { 0, 2, 3 }) road.Car(lane, 160f, 100f);
        // Marks the only free lane as the last one used, so it is barred as the first choice and
        // can be reached only by passing over the taken ones.
        road.lastTrackIndex = 1;
        road.GenerateTrafficCars();
        Assert.Equal(4, road.trafficVehiclesList.Count);
        Assert.Equal(1, road.trafficVehiclesList[^1].trackIndex);
        road.Car(1, 165f, 100f);
        road.GenerateTrafficCars();
        // Three blocking cars, one spawned and the one just added make five, so the second cycle
        // added nothing.
        Assert.Equal(5, road.trafficVehiclesList.Count);
    }

    [Fact]
    public void A_stage_played_twice_keeps_its_spawn_list_and_its_counters()
    {
        using var game = new GameWorld();
        Global.Init();
        var road = Road(120f, rows: []);
        road.stage.SpawnCarsList.Clear();
        road.stage.stageModeType = StageModeType.two_line;
        road.player!.currentSpeed = 0f;
        road.Init();
        // raceMode 1 holds the rows for two_line stages. Global.Init has to run before this, since
        // the rows are read from GameData.instance.
        var rows = GameData.instance!.trafficVehicleDatas!.Where(r => r.raceMode == 1).ToArray();
        Assert.Equal(rows, road.stage.SpawnCarsList);
        // A changed counter shows whether the second Init keeps the rows as they are; refilling or
        // resetting the list would lose the 2 or double the rows.
        road.stage.SpawnCarsList[0].counter = 2;
        road.Init();
        Assert.Equal(rows, road.stage.SpawnCarsList);
        Assert.Equal(2, road.stage.SpawnCarsList[0].counter);
    }

    [Fact]
    public void Both_stage_modes_list_the_same_four_kinds_in_the_order_of_the_templates()
    {
        using var game = new GameWorld();
        Global.Init();
        foreach (int mode in new[] { 0, 1 })
        {
            var rows = GameData.instance!.trafficVehicleDatas!.Where(r => r.raceMode == mode).ToArray();
            // The spawner pairs rows with templates by index, so a kind added to or moved in one
            // list needs the same change in the other, for both modes.
            Assert.Equal(TrafficVehicleTemplates.Paths.Length, rows.Length);
            // Only the last kind, the lorry, is a truck.
            Assert.Equal([false, false, false, true], rows.Select(r => r.truck));
        }
    }

    [Fact]
    public void Data_the_spawner_cannot_use_ends_every_draw_in_bounded_time()
    {
        using var game = new GameWorld();
        // No spawn rows: nothing is scheduled at all.
        var empty = Road(120f);
        empty.stage.SpawnCarsList.Clear();
        empty.Init();
        Assert.False(empty.IsInvoking(nameof(TrafficSpawnController.GenerateTrafficCars)));

        // Two rows, one template: the second row spawns nothing; the first still does.
        var short_ = Road(120f, rows: [Row(1f), Row(1000f)]);
        short_.trafficCars = [short_.trafficCars[0]];
        for (int i = 0; i < 20; i++) short_.GenerateTrafficCars();
        Assert.All(short_.trafficVehiclesList, v => Assert.Equal("T0", v.name));

        // One and two lanes: the lane draw has nothing left to draw and takes a lane anyway.
        foreach (int lanes in new[] { 1, 2 })
        {
            var narrow = Road(120f, lanes: lanes);
            // Repeats the cycle because the last-used rule bites only from the second one: with a
            // single lane, lane 0 is then both barred and the only choice.
            for (int i = 0; i < 6; i++)
            {
                narrow.GenerateTrafficCars();
                Assert.Single(narrow.trafficVehiclesList);
                Clear(narrow);
                game.Step(0f);
            }
        }

        // A short vehicle table: its last entry serves the bands past its end; none at all keeps the default.
        var table = new TrafficDifficulty { CarsToSpawn = [9, 5] };
        Assert.Equal(9, table.GetCarToSpawnCount(0));
        // Band 6 lies past the table's last index, 1, so the entry there, 5, is used.
        Assert.Equal(5, table.GetCarToSpawnCount(6));
        Assert.Equal(TrafficSpawnController.DefaultCarLimit, new TrafficDifficulty { CarsToSpawn = [] }.GetCarToSpawnCount(3));
    }
}
