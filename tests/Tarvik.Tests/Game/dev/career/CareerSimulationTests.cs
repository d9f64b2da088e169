#if DEVELOPER_BUILD
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Dev;

/// <summary>
/// The shipped catalogue's career as the simulation plays it: tier 1 for a new player with the scripted
/// good driver must be winnable as designed. The catalogue is made the current one (process-wide, as
/// every catalogue test does); each test starts and ends with the process state reset.
/// </summary>
public sealed class CareerSimulationTests : IDisposable
{
    private readonly GameData data;

    public CareerSimulationTests()
    {
        ProcessState.Reset();
        data = CatalogueFixtures.UseShipped();
    }

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Tier_one_is_won_by_a_good_driver_on_the_winnings_alone()
    {
        var options = new CareerSimulationOptions { LastTier = 1, MaxRaces = 80 };
        CareerReport report = new CareerSimulation(data, options).Run();

        Assert.True(report.Finished, "the tier-1 boss was not beaten:\n" + CareerReportWriter.Markdown(report, options));
        List<CareerRaceRecord> races = report.Races;
        string table = CareerReportWriter.Markdown(report, options);

        // The first zone race and the first ladder rung fall to the stock starter car at the first or second try.
        foreach (CareerRaceRecord first in new[] { races.First(r => r.Variant == RaceVariant.Zone), races.First(r => r.Variant == RaceVariant.Influence) })
        {
            Assert.True(first.Attempts <= 2, first.Name + " took " + first.Attempts + " attempts\n" + table);
            Assert.Equal(report.StarterCarId, first.CarId);
            Assert.Equal(0, first.Stages.GetTotal());
        }
        // The boss needs upgrades.
        CareerRaceRecord boss = races.Last(r => r.Variant == RaceVariant.Boss);
        Assert.True(boss.Stages.GetTotal() > 0, "the last boss fell to the stock car\n" + table);

        // No race takes more than three attempts, and no more than two in a row take more than one.
        Assert.All(races, r => Assert.True(r.Attempts <= 3, r.Name + " took " + r.Attempts + " attempts\n" + table));
        for (int i = 2; i < races.Count; i++)
            Assert.False(races[i].Attempts > 1 && races[i - 1].Attempts > 1 && races[i - 2].Attempts > 1, "three races in a row to " + races[i].Name + " took retries\n" + table);

        // The winnings pay for the stages: no race is raced again for want of cash (a lost race with Easy
        // label or nothing affordable shows as extra attempts, held above), and the fuel waits stay small.
        Assert.True(report.FuelWaitSeconds <= report.PlaySeconds / 5, $"fuel waits {report.FuelWaitSeconds:0} s of {report.PlaySeconds:0} s\n" + table);

        // The labels agree with the outcome: no Easy race lost, no Impossible race won.
        Assert.Equal(0, CareerReportWriter.Disagreements(report));
    }

    [Fact]
    public void The_same_seed_gives_the_same_career()
    {
        var jittery = new CareerSimulationOptions { LastTier = 1, MaxRaces = 80, JitterSteps = 4, Seed = 7 };
        CareerReport a = new CareerSimulation(data, jittery).Run();
        CareerReport b = new CareerSimulation(CatalogueFixtures.UseShipped(), jittery).Run();
        Assert.Equal(CareerReportWriter.Markdown(a, jittery), CareerReportWriter.Markdown(b, jittery));
        Assert.True(a.Finished);
    }

    /// <summary>
    /// The label compares a race's target with the AI's time of the player's vehicle, and the AI drives
    /// better than a player can be told to (its shifts late in the green band, nitro in second gear).
    /// For the label to hold, the good driver's loss against the AI must lie between the tier's Impossible
    /// and Easy margins for every vehicle of the dealer, stock and fully upgraded.
    /// </summary>
    [Fact]
    public void Every_vehicle_loses_less_to_the_AI_than_the_Easy_margin_and_more_than_the_Impossible_one()
    {
        var failures = new List<string>();
        foreach (CarData car in data.cars!)
        {
            foreach (UpgradeVals stages in new[] { new UpgradeVals(), UpgradeVals.GetMax() })
            {
                var vehicle = new CarParams { id = car.id };
                vehicle.SetUpgrades(stages);
                int ai = vehicle.GetSimTime(true);
                CareerRaceResult good = new CareerRace().Run(vehicle.GetEngineParams(), null, GameUtils.QuarterMileInCentimeters, new CareerDriver());
                Assert.True(good.PerfectStart, "vehicle " + car.id + " launched late");
                DifficultyThresholdGroup row = data.difficultyThresholds![Math.Clamp(car.tier - 1, 0, data.difficultyThresholds.Length - 1)];
                int gap = good.PlayerMillis - ai;
                if (!(row.hardTime < gap && gap < row.easyTime))
                    failures.Add($"vehicle {car.id} at {stages.ToShortString()}: the good driver is {gap} ms behind the AI, outside ({row.hardTime}, {row.easyTime})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_good_driver_launches_and_shifts_on_the_green_and_a_jittered_one_repeats_its_seed()
    {
        var vehicle = new CarParams { id = "1" };
        CarEngineParams engine = vehicle.GetEngineParams();
        CareerRaceResult perfect = new CareerRace().Run(engine, null, GameUtils.QuarterMileInCentimeters, new CareerDriver());
        Assert.True(perfect.PerfectStart);
        // every shift out of a racing gear below the top one (gear 0 is the launch)
        Assert.Equal(engine.engineProfile.GearCount - 2, perfect.PerfectShifts);

        CareerRaceResult late = new CareerRace().Run(engine, null, GameUtils.QuarterMileInCentimeters, new CareerDriver(4, 5));
        Assert.Equal(late, new CareerRace().Run(engine, null, GameUtils.QuarterMileInCentimeters, new CareerDriver(4, 5)));
        Assert.NotEqual(perfect.PlayerMillis, late.PlayerMillis);
        Assert.InRange(late.PlayerMillis, perfect.PlayerMillis - 1000, perfect.PlayerMillis + 1000);
    }
}
#endif
