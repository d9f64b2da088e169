/*
 * Checks how a DebugRaceAsset is filled and what race it then yields. Its settings come from the
 * project's asset, from JSON text or from a recorded replay, and CreateRaceData turns them into
 * race data with an opponent, a target time and a tier. A loaded replay is state on the asset: it
 * shapes the races created afterwards until it is cleared or an unreadable text takes its place.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Race;

public class DebugRaceAssetTests
{
    /// <summary>
    /// Builds a one-input recording in vehicle 2. Only the time varies, since it has to reappear as
    /// the target time of the race.
    /// </summary>
    private static string ReplayJson(int time) => new SimCarReplay
    {
        version = 1,
        carDescriptor = new CarDescriptor { id = "2", upgrades = new UpgradeVals(1, 0, 0, 0, 0, 0, 0), colorId = 0, decalId = "1" },
        inputs = new[] { new CarInputFrame { frame = 0, throttle = true } },
        time = time,
        rating = 150,
        raceDistance = RaceDistance.Quarter,
        playerName = "Recorded",
    }.ToJson(false);

    [Fact]
    public void The_projects_debug_race_is_a_quarter_mile_in_vehicle_1_against_vehicle_3_at_its_own_rating()
    {
        using var game = new GameWorld();
        Global.Init();
        DebugRaceAsset asset = DebugRaceAssets.Load();
        Assert.Equal((RaceDistance.Quarter, "1", "3", 0), (asset.raceDistance, asset.playerCarParams.id, asset.opponent.carParams!.id, asset.opponent.rating));
        Assert.False(asset.usePlayerColorOverride || asset.useOpponentColorOverride || asset.replayValid);
        Assert.Null(asset.replay);

        RaceData race = asset.CreateRaceData(1);
        Assert.IsType<DebugRaceData>(race);
        // A rating of 0 on the asset makes the race use the rating of the opponent's own car,
        // which leaves its engine at 100 percent power.
        Assert.Equal(race.opponent!.carParams!.Rating, race.opponent.rating);
        Assert.Equal(100, race.opponent.GetPowerMultiplierPercent());
        Assert.Equal((0, 1), (race.targetTime, race.Tier));
        Assert.Equal(0, asset.opponent.rating);              // the asset's own opponent is left alone
    }

    [Fact]
    public void A_replay_drives_the_opponent_until_it_is_cleared()
    {
        using var game = new GameWorld();
        Global.Init();
        var asset = new DebugRaceAsset();
        asset.SetFromSerializedReplay(ReplayJson(12345));
        Assert.True(asset.replayValid && asset.opponent.useReplay);
        // The recording carries a rating of 150, yet the opponent's rating stays 0; the car, name
        // and input frames are taken over.
        Assert.Equal(("2", "Recorded", 0, 1), (asset.opponent.carParams!.id, asset.opponent.name, asset.opponent.rating, asset.opponent.replayInputFrames!.Length));
        Assert.Equal(12345, asset.CreateRaceData(1).targetTime);

        asset.ClearReplay();
        RaceData race = asset.CreateRaceData(1);
        // With the replay gone the target time falls from 12345 back to 0.
        Assert.Equal(0, race.targetTime);
        Assert.False(race.opponent!.useReplay);
        Assert.Equal(100, race.opponent.GetPowerMultiplierPercent());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"version\":1}")]
    public void An_unreadable_replay_only_switches_the_replay_off(string? text)
    {
        var asset = new DebugRaceAsset();
        // A good replay goes in first, so that both flags are on and the bad text has something to
        // switch off.
        asset.SetFromSerializedReplay(ReplayJson(9000));
        asset.SetFromSerializedReplay(text);
        Assert.False(asset.replayValid || asset.opponent.useReplay);
    }

    /// <summary>
    /// The first row leaves out the player's car, which stays "1"; the empty object keeps all four
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"raceDistance\":\"half\",\"opponent\":{\"id\":\"5\",\"rating\":220,\"name\":\"Max\"}}", RaceDistance.Half, "1", "5", 220)]
    [InlineData("{}", RaceDistance.Quarter, "1", "3", 0)]
    public void The_json_form_sets_what_it_names_and_keeps_the_rest(string json, RaceDistance distance, string player, string opponent, int rating)
    {
        DebugRaceAsset asset = DebugRaceAsset.FromJson(json);
        Assert.Equal((distance, player, opponent, rating), (asset.raceDistance, asset.playerCarParams.id, asset.opponent.carParams!.id, asset.opponent.rating));
    }

    /// <summary>
    /// One text has the wrong root and the other an unknown distance. Unlike a bad replay, which is
    /// absorbed, these must throw, though the exception type is left open.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"raceDistance\":\"mile\"}")]
    public void A_json_form_that_is_no_debug_race_is_refused(string json) =>
        Assert.ThrowsAny<Exception>(() => DebugRaceAsset.FromJson(json));
}
