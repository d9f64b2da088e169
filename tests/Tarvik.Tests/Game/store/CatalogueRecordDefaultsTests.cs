/*
 * Checks what shop, mechanic, traffic and stage records hold when they are built bare or read from
 * XML that omits most of their elements. The reading tests pass a small gamedata document through
 * FileManager, so they cover the constructor values and the reader together; the others build
 * records directly. Product lookup by id and an upgrade index out of range are covered too.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;

namespace Tarvik.Tests.Game.Store;

/// <summary>Records the catalogue leaves at their constructor values when the document omits them.</summary>
public class CatalogueRecordDefaultsTests
{
    [Fact]
    public void ShopAndMechanicDefaults()
    {
        var shop = new ShopData();
        Assert.Empty(shop.specialItems!);
        Assert.Empty(shop.iaps!);
        Assert.Null(shop.items);
        Assert.Null(shop.bossItems);
        Assert.Null(shop.starterPacks);
        // A lookup in the empty product list gives null instead of throwing.
        Assert.Null(shop.GetIAPData("x"));

        var mechanic = new MechanicData();
        Assert.Empty(mechanic.boosts);
        Assert.Equal((6, 105, 1), (mechanic.fullRefillCost, mechanic.helpPowerMultiplierPercent, mechanic.fuelPerVidAd));
    }

    [Fact]
    public void FirstProductWithTheIdIsFound()
    {
        // Two products share the id "a"; the search goes in array order, so sku "1" wins over "2".
        var shop = new ShopData { iaps = new[] { new IAPData { id = "a", sku = "1" }, new IAPData { id = "b" }, new IAPData { id = "a", sku = "2" } } };
        Assert.Equal("1", shop.GetIAPData("a")!.sku);
        Assert.Null(shop.GetIAPData("c"));
    }

    [Fact]
    public void TrafficDifficultyKeepsItsCurveWhenReadEmpty()
    {
        // Only y is in the document, so the values checked below, apart from y, must come from the
        // constructor and survive the read.
        TrafficDifficulty read = FileManager.GetFromXMLText<GameData>("<gamedata><trafficDifficultys><TrafficDifficulty><y>3</y></TrafficDifficulty></trafficDifficultys></gamedata>")!.trafficDifficultys![0];

        Assert.Equal(3, read.y);
        Assert.Equal(1000, read.InitDistance);
        Assert.Equal(200, read.PeakDistance);
        Assert.Equal(new[] { 14, 13, 12, 11, 8, 4, 2 }, read.CarsToSpawn);
        Assert.Equal((0.3f, 0.5f, 0.4f, 1.5f), (read.InitDifficulty, read.PeakDifficulty, read.EndDifficulty, read.DifficultyBase));
        Assert.Equal((0.2f, 0.1f, 0.1f), (read.Amplitude, read.DifficultyStep, read.RelapseStep));
    }

    [Fact]
    public void StageReadWithoutListsKeepsAnEmptySpawnList()
    {
        TrafficRaceData stage = FileManager.GetFromXMLText<GameData>("<gamedata><stageTrafficRaceDatas><TrafficRaceData><stageId>4</stageId><SpawnCarsList /></TrafficRaceData></stageTrafficRaceDatas></gamedata>")!.stageTrafficRaceDatas![0];

        Assert.Equal(4, stage.stageId);
        Assert.Equal(TrafficRaceMode.story, stage.TrafficRaceMode);
        Assert.Empty(stage.SpawnCarsList);
        Assert.Null(stage.missions);
        Assert.Null(stage.playerCarData);
        // playerCarData is set here and still must not appear in the written XML, so it exists
        // only at run time.
        Assert.DoesNotContain("playerCarData", FileManager.XMLTextFromObject(new GameData { stageTrafficRaceDatas = new[] { new TrafficRaceData { playerCarData = new CarData() } } }), StringComparison.Ordinal);
    }

    [Fact]
    public void UpgradeDifferenceOutsideTheTrackFails()
    {
        // Two upgrades have the indexes 0 and 1; index 2 is not clamped, and the array's own
        // exception reaches the caller.
        var group = new UpgradeGroup(Tarvik.Game.Sim.UpgradeType.Tires) { upgrades = new[] { new Upgrade(), new Upgrade() } };
        Assert.Throws<IndexOutOfRangeException>(() => group.DifferenceBetween(0, 2));
    }
}
