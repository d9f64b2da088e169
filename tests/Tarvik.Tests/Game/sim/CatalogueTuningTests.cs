/*
 * Simulates every shipped vehicle stock and fully upgraded and holds the times, in milliseconds,
 * against limits chosen by tier. UseShipped must come first, as it installs the catalogue in which
 * CarParams finds its id.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;
using Xunit.Abstractions;

namespace Tarvik.Tests.Game.Sim;

/// <summary>The shipped vehicles against the tuning targets: a stock tier-1 vehicle runs the quarter mile in 14–16 s, a fully upgraded top-tier one in 9–10 s.</summary>
public sealed class CatalogueTuningTests : IDisposable
{
    private readonly ITestOutputHelper output;

    public CatalogueTuningTests(ITestOutputHelper output)
    {
        ProcessState.Reset();
        this.output = output;
    }

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void ShippedVehiclesMeetTheQuarterMileTargets()
    {
        GameData data = CatalogueFixtures.UseShipped();
        CarData[] cars = data.cars!;
        int topTier = cars.Max(c => c.tier);
        // Collected rather than asserted one by one, so that a single run lists every vehicle that
        // misses.
        var failures = new List<string>();
        foreach (CarData car in cars)
        {
            int stock = new CarParams { id = car.id }.GetSimTime(false);
            // A separate object, because GetSimTime(false) on the first would return its cached
            // stock time even after SetUpgrades.
            var full = new CarParams { id = car.id };
            full.SetUpgrades(UpgradeVals.GetMax());
            int max = full.GetSimTime(false);
            output.WriteLine($"vehicle {car.id} ({car.displayName}), tier {car.tier}: stock {stock} ms, fully upgraded {max} ms");
            // Both limits are inclusive: exactly 14000 or 16000 ms passes.
            if (car.tier == 1 && (stock < 14000 || stock > 16000))
                failures.Add($"{car.id}: stock {stock} ms outside 14–16 s");
            if (car.tier == topTier && (max < 9000 || max > 10000))
                failures.Add($"{car.id}: fully upgraded {max} ms outside 9–10 s");
            // Applies to every tier, and an equal time fails too.
            if (max >= stock)
                failures.Add($"{car.id}: upgrades do not make it faster");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
