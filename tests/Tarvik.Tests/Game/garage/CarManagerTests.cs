using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

public sealed class CarManagerTests : IDisposable
{
    public CarManagerTests()
    {
        ProcessState.Reset();
        // rating: 100 + per track 10 × stage + the track's number (engine 0 .. gearbox 6)
        CatalogueFixtures.UseVehicles(CatalogueFixtures.Vehicle("a"), CatalogueFixtures.Vehicle("a", power: 1), CatalogueFixtures.Vehicle("b"));
    }

    public void Dispose() => ProcessState.Reset();

    public static TheoryData<int, int?, UpgradeVals> FillCases() => new()
    {
        { 100, null, new UpgradeVals() },
        { 109, null, new UpgradeVals() },
        { 110, null, new UpgradeVals { engine = 1 } },
        // engine 1 (110), turbo 1 (121), gearbox 1 (137), tires 1 (152); nitro 1 would make 165
        { 152, null, new UpgradeVals { engine = 1, turbo = 1, gearbox = 1, tires = 1 } },
        { 164, null, new UpgradeVals { engine = 1, turbo = 1, gearbox = 1, tires = 1 } },
        // round 1 complete at 100 + 70 + 21 = 191; round 2 starts with the engine (201)
        { 200, null, new UpgradeVals(1, 1, 1, 1, 1, 1, 1) },
        { 201, null, new UpgradeVals(2, 1, 1, 1, 1, 1, 1) },
        // engine held at 4 (140): turbo 1 (151), gearbox 1 (167); tires 1 would make 182
        { 170, 4, new UpgradeVals { engine = 4, turbo = 1, gearbox = 1 } },
        { 470, null, new UpgradeVals(5, 5, 5, 5, 4, 5, 5) }, // body, last of round 5, would make 471
        { 469, 0, new UpgradeVals(0, 5, 5, 5, 5, 5, 5) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void UpgradesUnderRatingFillRoundByRound(int target, int? engine, UpgradeVals expected)
    {
        UpgradeVals vals = CarManager.GetUpgradesUnderRating("a", target, engine);
        Assert.Equal(expected, vals);
        Assert.True(CarManager.GetCar("a")!.GetUpgradedRating(vals) <= target || target < 100);
    }

    [Fact]
    public void UpgradesUnderRatingAtTheEnds()
    {
        Assert.Equal(new UpgradeVals(), CarManager.GetUpgradesUnderRating("nope", 1000));
        Assert.Equal(UpgradeVals.GetMax(), CarManager.GetUpgradesUnderRating("a", CarManager.GetCar("a")!.ratingMax));
        Assert.Equal(UpgradeVals.GetMax(), CarManager.GetUpgradesUnderRating("a", 5000, 1));
    }

    [Fact]
    public void VehicleLookupTakesTheFirstOfAnIdAndFollowsTheCatalogue()
    {
        Assert.Equal(300, CarManager.GetCar("a")!.stats.power);
        Assert.Null(CarManager.GetCar("c"));
        Assert.Null(CarManager.GetCar(null));
        Assert.Same(CarManager.GetCar("b")!.partGroups[0], CarManager.GetPartGroup("b", "kit"));
        Assert.Null(CarManager.GetPartGroup("b", "none"));
        Assert.Null(CarManager.GetPartGroup("c", "kit"));

        CatalogueFixtures.UseVehicles(CatalogueFixtures.Vehicle("c"));
        Assert.Null(CarManager.GetCar("a"));
        Assert.NotNull(CarManager.GetCar("c"));
        GameData.instance!.ClearCars();
        Assert.Null(CarManager.GetCar("c"));
        GameData.instance = null;
        Assert.Null(CarManager.GetCar("c"));
    }
}
