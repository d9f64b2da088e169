/*
 * Tests the shipped races by structure and by running the simulator on them. Races flattens the
 * tiers into one sequence with a group label for messages, and OpponentsOf gives a race's
 * opponents whether it has one or several; the tests are built on these two. The simulation tests
 * gather their failures in a list and assert at the end, so one run shows all the races that need
 * attention. ProcessState is reset before the catalogue is installed and again after each test,
 * because the vehicle lookups go through static CarManager calls.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;
using Tarvik.Game.Progress;
using Tarvik.Tests.Game.Sim;
using Xunit.Abstractions;

namespace Tarvik.Tests.Game.Data;

/// <summary>The shipped race tiers: every group the career needs, opponents fitted to their races, target times a vehicle of the tier can beat.</summary>
public sealed class ShippedRacesTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly GameData data;

    /// <summary>
    /// The reset has to come before UseShipped; the other way round it could wipe the catalogue
    /// just installed.
    /// </summary>
    public ShippedRacesTests(ITestOutputHelper output)
    {
        ProcessState.Reset();
        this.output = output;
        data = CatalogueFixtures.UseShipped();
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Lazily walks the tiers in order. A new race group must be added here, or the tests below
    /// will not see its races.
    /// </summary>
    private IEnumerable<(RaceTier tier, string group, RaceData race)> Races()
    {
        foreach (RaceTier tier in data.raceTiers!)
        {
            foreach (RaceData r in tier.influenceRaceGroup.races) yield return (tier, "ladder", r);
            foreach (RaceData r in tier.zoneRaceGroup.races) yield return (tier, "zone", r);
            foreach (RaceData r in tier.bossRaceGroup.races) yield return (tier, "boss", r);
            // The daily chain is the first tier's; the other tiers keep their groups' default race.
            if (tier.Tier == 1)
            {
                foreach (RaceData r in tier.dailyRaceGroup.races) yield return (tier, "daily", r);
            }
            foreach (RaceData r in tier.modifiedGroup.races) yield return (tier, "modified", r);
            foreach (RaceData r in tier.limitedRaceGroup.races) yield return (tier, "limited", r);
            foreach (RaceData r in tier.masterRaceGroup.races) yield return (tier, "master", r);
        }
    }

    /// <summary>
    /// The zone case is tested first because a zone race keeps its opponents in an array. A race
    /// without an opponent gives an empty sequence, which the career test then reports, rather than
    /// a null.
    /// </summary>
    private static IEnumerable<Opponent> OpponentsOf(RaceData race)
        => race is ZoneRaceData zone ? zone.opponents : race.opponent != null ? new[] { race.opponent } : Array.Empty<Opponent>();

    [Fact]
    public void EveryTierHasTheGroupsTheCareerNeeds()
    {
        Assert.NotEmpty(data.raceTiers!);
        foreach (RaceTier tier in data.raceTiers!)
        {
            Assert.True(tier.influenceRaceGroup.MaxStep >= 2, $"tier {tier.Tier}: ladder");
            Assert.Equal(new[] { ZoneRaceData.Rank.Rookie, ZoneRaceData.Rank.Amateur, ZoneRaceData.Rank.Pro }, tier.zoneRaceGroup.races.Select(r => r.rank));
            Assert.True(tier.bossRaceGroup.MaxStep >= 9, $"tier {tier.Tier}: bosses");
            Assert.All(tier.bossRaceGroup.bossPicIds!, pic => Assert.False(string.IsNullOrEmpty(pic)));
            Assert.NotEmpty(tier.dailyRaceGroup.races);
            Assert.True(tier.modifiedGroup.MaxStep >= 2 && tier.limitedRaceGroup.MaxStep >= 2 && tier.masterRaceGroup.MaxStep >= 2, $"tier {tier.Tier}: ladders");
            Assert.All(tier.limitedRaceGroup.races, r => Assert.NotNull(CarManager.GetCar(r.requiredCarId)));
            Assert.All(tier.modifiedGroup.races, r => Assert.True(r.maxRating > 0));
        }
        // The tier loop above checks that groups exist; this one checks each race in them for a
        // fuel cost, target time, reward and known opponent vehicles.
        foreach ((RaceTier tier, string group, RaceData race) in Races())
        {
            string where = $"tier {tier.Tier} {group}";
            Assert.True(race.fuelCost >= 1, where);
            Assert.True(race.targetTime > 0, where);
            Assert.True(race.winReward.Cash > 0 || race.winReward.PremiumCurrency > 0, where);
            Assert.NotEmpty(OpponentsOf(race));
            Assert.All(OpponentsOf(race), o => Assert.NotNull(CarManager.GetCar(o.carParams?.id)));
        }
    }

    /// <summary>The importers' fit: each opponent's engine share is the one the bisection finds for its race's target time.</summary>
    [Fact]
    public void OpponentsAreFittedToTheirRacesTargetTimes()
    {
        var misfits = new List<string>();
        foreach ((RaceTier tier, string group, RaceData race) in Races())
        {
            // Daily opponents keep the engine share of their sheet.
            if (race is DailyRaceData)
                continue;
            foreach (Opponent opponent in OpponentsOf(race))
            {
                // The simulator is set up with a clone, not with the catalogue's own vehicle
                // object.
                var simulator = new GameSimulator();
                simulator.Setup(opponent.carParams!.Clone(), race.distance, opponent.rating);
                // The comparison is exact, so a change to the simulator, a vehicle's stats or a
                // target time can make stored shares stale until they are fitted again. A stored
                // 87 against a fitted 88 is already a misfit.
                int fitted = simulator.FindBestEngineMult(race.targetTime);
                if (fitted != opponent.baseEngineMultPercent)
                    misfits.Add($"tier {tier.Tier} {group} target {race.targetTime}: stored {opponent.baseEngineMultPercent}, fit {fitted}");
            }
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>The AI driving the best vehicle the player can bring (its tier or below, allowed, fully upgraded or up to a modified race's rating) beats the target.</summary>
    [Fact]
    public void EveryTargetTimeCanBeBeatenWithAVehicleOfTheTier()
    {
        var failures = new List<string>();
        foreach ((RaceTier tier, string group, RaceData race) in Races())
        {
            // Stays at the maximum when no vehicle is allowed in the race, which then counts as a
            // failure below.
            int best = int.MaxValue;
            foreach (CarData car in data.cars!.Where(c => c.tier <= tier.Tier))
            {
                var vehicle = new CarParams { id = car.id };
                // Upgrades are set before IsCarValid is asked, so the race judges the vehicle as
                // it would be driven. A modified race takes the upgrades that fit under its rating
                // limit; other races take full ones.
                vehicle.SetUpgrades(race is ModifiedRaceData modified ? CarManager.GetUpgradesUnderRating(car.id, modified.maxRating) : UpgradeVals.GetMax());
                if (!race.IsCarValid(vehicle))
                    continue;
                // The type pattern only gives the quarter-mile time a name; the distance decides
                // the choice. A quarter-mile race uses that time, any other distance the one from
                // HalfMile.
                best = Math.Min(best, vehicle.GetSimTime(true) is int quarter && race.distance == RaceDistance.Quarter ? quarter : HalfMile(vehicle));
            }
            // Written for passing races too, so the margin between target and best time can be
            // read from the test output.
            output.WriteLine($"tier {tier.Tier} {group} {race.distance}: target {race.targetTime} ms, best vehicle {best} ms");
            // A tie is a failure: with a target of 15000 ms, a best of 15000 fails and 14999
            // passes.
            if (best >= race.targetTime)
                failures.Add($"tier {tier.Tier} {group}: target {race.targetTime} ms, best {best} ms");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Times the vehicle over the half mile at an engine share of 100, again on a clone.
    /// </summary>
    private static int HalfMile(CarParams vehicle)
    {
        var simulator = new GameSimulator();
        simulator.Setup(vehicle.Clone(), RaceDistance.Half, -1);
        return simulator.SimulateCompletionTime(100, null);
    }
}
