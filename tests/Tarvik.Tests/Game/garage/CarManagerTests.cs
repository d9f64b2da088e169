/*
 * Checks the garage's static lookups for vehicles, paints, decals, part groups and filters, and
 * the search for the upgrades that fit under a rating. xUnit builds a new instance for each test,
 * so the constructor resets the process-wide state and loads three small vehicles before it, and
 * Dispose resets it again afterwards. The tests change the loaded catalogue through
 * GameData.instance and then ask CarManager, so both work on the same static data. The order of
 * the vehicles matters: of two with the same id, the first is expected back.
 */
using Tarvik.Engine;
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

    /// <summary>
    /// Each row is a target rating, an engine stage to hold (null for none) and the stages
    /// expected. A track at stage 0 adds nothing, not even its number. The fill stops at the first
    /// step that does not fit instead of trying a cheaper one: at 164 nitro would need 165, so the
    /// track numbered 2, whose 12 points would bring 152 to exactly 164, stays at 0 as well.
    /// </summary>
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
        // engine held at 5 (150): turbo 1 (161), gearbox 1 (177), tires 1 (192); nitro 1 would make 205
        { 170, 5, new UpgradeVals { engine = 5, turbo = 1 } },
        { 200, 5, new UpgradeVals { engine = 5, turbo = 1, gearbox = 1, tires = 1 } },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void UpgradesUnderRatingFillRoundByRound(int target, int? engine, UpgradeVals expected)
    {
        // With the engine held at 0 the other six tracks end at 100 + 6 × 50 + 21 = 421, so a
        // target of 469 leaves points unused rather than raising the engine.
        UpgradeVals vals = CarManager.GetUpgradesUnderRating("a", target, engine);
        Assert.Equal(expected, vals);
        Assert.True(CarManager.GetCar("a")!.GetUpgradedRating(vals) <= target || target < 100);
    }

    [Fact]
    public void UpgradesUnderRatingAtTheEnds()
    {
        Assert.Equal(new UpgradeVals(), CarManager.GetUpgradesUnderRating("nope", 1000));
        Assert.Equal(UpgradeVals.GetMax(), CarManager.GetUpgradesUnderRating("a", CarManager.GetCar("a")!.ratingMax));
        // Past the maximum rating the held stage no longer counts: the engine goes to its maximum
        // too, although 1 is passed.
        Assert.Equal(UpgradeVals.GetMax(), CarManager.GetUpgradesUnderRating("a", 5000, 1));
    }

    [Fact]
    public void PaintsAndDecalColoursFallBackToWhitePastTheirLists()
    {
        CarColorPreset[] presets = GameData.instance!.carColors!;
        GameData.instance.carDecalColors = new[] { Color.red, Color.green };

        Assert.Same(presets[3], CarManager.GetColor(3));
        Assert.Same(presets[5], CarManager.GetColor("a", 1)); // the vehicle's second paint is preset 5
        // The overload with a vehicle id gives white for -1. The one with the index alone draws a
        // random preset for it, so -1 is not among its cases here.
        foreach (CarColorPreset white in new[] { CarManager.GetColor(presets.Length), CarManager.GetColor("a", 3), CarManager.GetColor("a", -1), CarManager.GetColor("nope", 0) })
            Assert.Equal((Color.white, Color.white), (white.bodyColor, white.specColor));

        Assert.Equal(Color.green, CarManager.GetDecalColor(1));
        Assert.Equal(Color.white, CarManager.GetDecalColor(2));
        Assert.Equal(Color.white, CarManager.GetDecalColor(-1));
    }

    [Fact]
    public void ARandomPaintIsDrawnFromThePresetsThroughTheSharedSource()
    {
        CarColorPreset[] presets = GameData.instance!.carColors!;
        Random saved = SharedRandom.Source;
        try
        {
            SharedRandom.Source = new Random(11);
            // The 40 draws must repeat exactly once the source is seeded again, which would fail
            // if a draw came from another generator.
            CarColorPreset[] first = Enumerable.Range(0, 40).Select(_ => CarManager.GetColor(-1)).ToArray();
            SharedRandom.Source = new Random(11);
            CarColorPreset[] again = Enumerable.Range(0, 40).Select(_ => CarManager.GetColor(-1)).ToArray();

            Assert.Equal(first, again);
            Assert.All(first, p => Assert.Contains(p, presets));
            Assert.True(first.Distinct().Count() > 1);
        }
        finally
        {
            // The source is static, so the seeded one is taken away again even when an assertion
            // throws.
            SharedRandom.Source = saved;
        }
    }

    [Fact]
    public void DecalsAndFiltersFollowTheFirstEntryOfAnId()
    {
        var stripes = new DecalData { id = "2", textureName = "stripes" };
        GameData.instance!.decals = new[] { new DecalData(), stripes, new DecalData { id = "2", textureName = "other" } };
        GameData.instance.cars![0].modelId = "m1";
        GameData.instance.cars[2].modelId = "m1";

        Assert.Same(stripes, CarManager.GetDecal("2"));
        // Unknown and null ids give the none decal, so callers get an object; GetCarDecal below
        // gives null instead.
        Assert.Equal(DecalData.NoneId, CarManager.GetDecal("9").id);
        Assert.Equal(DecalData.NoneId, CarManager.GetDecal(null).id);
        Assert.Same(GameData.instance.cars[0].decals[1], CarManager.GetCarDecal("a", "4"));
        Assert.Null(CarManager.GetCarDecal("a", "5"));

        Assert.Same(GameData.instance.cars[0], CarManager.GetCarByModel("m1"));
        Assert.Null(CarManager.GetCarByModel("m2"));
        Assert.Same(GameData.instance.cars[0].partGroups[0], CarManager.GetPartGroupForModel("m1", "kit"));

        Assert.Empty(CarManager.GetCars(CarFilterType.Manufacturer, "a", excludeOwned: false));
        // A vehicle filter with an unknown id gives a list holding one null, not an empty list, so
        // callers must check the entry.
        Assert.Equal(new CarData?[] { null }, CarManager.GetCars(CarFilterType.Car, "zz", excludeOwned: true));
        Assert.Same(GameData.instance.cars[0], Assert.Single(CarManager.GetCars(CarFilterType.Car, "a", excludeOwned: true)));
        Assert.Empty(CarManager.GetCars(CarFilterType.Tier, "1", excludeOwned: false)); // none is buyable
        GameData.instance.cars[1].buyable = true; // the second "a" is not indexed
        GameData.instance.cars[2].buyable = true;
        Assert.Equal(new[] { "b" }, CarManager.GetCars(CarFilterType.Tier, "1", excludeOwned: false).Select(c => c!.id));
        Assert.Empty(CarManager.GetCarsByTier("one", excludeOwned: false));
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
        // The old ids must vanish with the old catalogue: a lookup that kept its index after the
        // change would still find "a".
        Assert.Null(CarManager.GetCar("a"));
        Assert.NotNull(CarManager.GetCar("c"));
        GameData.instance!.ClearCars();
        Assert.Null(CarManager.GetCar("c"));
        GameData.instance = null;
        Assert.Null(CarManager.GetCar("c"));
    }
}
