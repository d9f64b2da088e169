/*
 * Checks how a vehicle's upgrade stages turn into stats and a rating, how its engine profiles,
 * decals and part groups are looked up, and what it looks like as XML and as text. The upgrade
 * tests share Vehicle, whose stage values are chosen so that the result tells which stages were
 * counted. Stats add up over the stages reached, whereas the rating takes one value from each
 * track. The XML tests go through FileManager, with the vehicle alone or inside a GameData.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Data;

public class CarDataTests
{
    /// <summary>A vehicle whose tracks each have six stages; stage 0 carries a stat change that must never count.</summary>
    private static CarData Vehicle()
    {
        // Stages 1 to 5 each add 1 power and take their own number off the weight. Stage 0 holds
        // 999 power, so a sum that starts there shows at once. The rating is 10 times the stage
        // plus the track's number, which tells the tracks apart: stage 3 of track 2 gives 32.
        var car = new CarData { id = "9", stats = new StatGroup(300, 2000, 3000, 500, 2, 3, 1f, 50), ratingBase = 100 };
        foreach (UpgradeGroup group in car.upgradeGroupsRaw)
        {
            group.upgrades = Enumerable.Range(0, 6).Select(k => new Upgrade
            {
                level = k,
                statChange = new StatGroup { power = k == 0 ? 999 : 1, weight = -k },
                rankModifier = k == 0 ? 7 : 10 * k + (int)group.type,
            }).ToArray();
        }
        UpgradeGroup engine = car.upgradeGroupsRaw[(int)UpgradeType.Engine];
        // Engine stages 2 and 3 get different power and no weight change, so the total shows which
        // of them were added.
        engine.upgrades[2].statChange = new StatGroup { power = 10 };
        engine.upgrades[3].statChange = new StatGroup { power = 5 };
        // Comes after the raw groups are filled; on a vehicle without Init the stat query throws.
        car.Init();
        return car;
    }

    [Fact]
    public void StockStagesGiveExactlyTheBaseStats()
    {
        CarData car = Vehicle();
        // A new UpgradeVals has its tracks at stage 0, and the 999 power stored there must stay
        // out.
        Assert.Equal(car.stats, car.GetUpgradedStats(new UpgradeVals()));
    }

    /// <summary>
    /// From the base of 300, stage 1 adds 1, stage 2 adds 10 and stage 3 adds 5.
    /// </summary>
    [Theory]
    [InlineData(1, 301)]
    [InlineData(2, 311)]
    [InlineData(3, 316)]
    public void EngineStagesAddTheirChangesUpToTheStageReached(int engineStage, int power)
    {
        CarData car = Vehicle();
        Assert.Equal(power, car.GetUpgradedStats(new UpgradeVals { engine = engineStage }).power);
    }

    [Fact]
    public void StagesOfSeveralTracksAddUpAndGoDownAgain()
    {
        CarData car = Vehicle();
        StatGroup stats = car.GetUpgradedStats(new UpgradeVals { turbo = 2, body = 4 });

        // Turbo 2 adds 1 + 1 power and body 4 adds four times 1, making 306. The weight loses 3
        // and 10, ending at 1987.
        Assert.Equal(302 + 4, stats.power);
        Assert.Equal(2000 - (1 + 2) - (1 + 2 + 3 + 4), stats.weight);
        // Going down takes off the stages above the target: engine 3 to 1 drops stages 3 and 2, so
        // -(5 + 10). On nitro the same move gives back 3 + 2 weight.
        Assert.Equal(new StatGroup { power = -15 }, car.GetDifferenceBetweenUpgrades(UpgradeType.Engine, 3, 1));
        Assert.Equal(new StatGroup { power = -2, weight = 5 }, car.GetDifferenceBetweenUpgrades(UpgradeType.Nitro, 3, 1));
        Assert.Equal(new StatGroup(), car.GetDifferenceBetweenUpgrades(UpgradeType.Engine, 4, 4));
    }

    [Fact]
    public void RatingTakesEachTracksStageRatingNotASum()
    {
        CarData car = Vehicle();

        // Unlike the stats, the rating does count stage 0: seven tracks at 7 on top of 100 make
        // 149. An engine at stage 5 replaces its 7 with 50, without the ratings of the stages
        // below. At the maximum, seven times 50 plus the track numbers 0 to 6 make 471.
        Assert.Equal(100 + 7 * 7, car.GetUpgradedRating(new UpgradeVals()));
        Assert.Equal(100 + 50 + 6 * 7, car.GetUpgradedRating(new UpgradeVals { engine = 5 }));
        Assert.Equal(100 + 7 * 50 + (0 + 1 + 2 + 3 + 4 + 5 + 6), car.GetUpgradedRating(UpgradeVals.GetMax()));
        Assert.Equal(32, car.GetUpgradeRating(UpgradeType.Intake, 3));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    public void EngineProfileIsTheLastOneNotAboveTheStage(int engineStage, int expected)
    {
        // The profiles begin at stages 0 and 4, so stage 3 still uses the first and stage 4
        // already uses the second.
        var car = new CarData { engineProfiles = new[] { new EngineProfile { upgradeLevel = 0 }, new EngineProfile { upgradeLevel = 4 } } };
        Assert.Same(car.engineProfiles[expected], car.GetEngineProfile(engineStage));
    }

    [Fact]
    public void EngineProfileIsNoneWhenNoneQualifies()
    {
        // Stage 0 lies below the single profile's level of 1, and the second vehicle has no
        // profiles; both give null and no exception.
        Assert.Null(new CarData { engineProfiles = new[] { new EngineProfile { upgradeLevel = 1 } } }.GetEngineProfile(0));
        Assert.Null(new CarData { engineProfiles = Array.Empty<EngineProfile>() }.GetEngineProfile(5));
    }

    [Fact]
    public void DecalsAndPartGroupsAreFoundById()
    {
        // The first decal keeps its default id of 1, which is why that id is found below. The
        // default decal and the default part group are each the first in their array.
        var car = new CarData { decals = new[] { new CarDecalData(), new CarDecalData { decalId = "7", cashBonus = 40 } } };

        Assert.Same(car.decals[1], car.GetCarDecal("7"));
        Assert.Same(car.decals[0], car.GetDefaultCarDecal());
        Assert.True(car.IsDecalAvailable("1"));
        Assert.False(car.IsDecalAvailable("9"));
        Assert.Null(car.GetCarDecal("9"));
        Assert.False(car.HasPartGroups());
        Assert.Null(car.GetDefaultPartGroupId());

        car.partGroups = new[] { new CarPartGroupData { id = "kit" }, new CarPartGroupData { id = "other" } };
        Assert.Equal("kit", car.GetDefaultPartGroupId());
    }

    [Fact]
    public void NewVehicleHasTheDocumentedDefaults()
    {
        var car = new CarData();

        // One empty group for each type, in enum order; Vehicle depends on this when it indexes
        // the array by type.
        Assert.Equal(Enum.GetValues<UpgradeType>(), car.upgradeGroupsRaw.Select(g => g.type));
        Assert.All(car.upgradeGroupsRaw, g => Assert.Empty(g.upgrades));
        Assert.Equal(new[] { 0 }, car.colorIds);
        Assert.Equal("1", Assert.Single(car.decals).decalId);
        Assert.Equal(2, car.engineProfiles.Length);
        Assert.Empty(car.partGroups);
        Assert.Equal(1, car.engineSoundVariant);
        Assert.Equal(Tarvik.Game.Data.DriveType.RWD, car.driveType);
        // Init has not run on this vehicle, so there are no checked groups yet.
        Assert.Null(car.upgradeGroups);
    }

    [Fact]
    public void InitRefusesATrackGivenTwiceWithTheCatalogueReadersErrorNamingTheVehicleAndType()
    {
        var car = new CarData { id = "42" };
        // Slot 1 now repeats the type of slot 0. The message counts from one, so index 1 is
        // reported as group 2.
        car.upgradeGroupsRaw[1] = new UpgradeGroup(UpgradeType.Engine);
        var e = Assert.Throws<InvalidOperationException>(() => car.Init());
        Assert.Contains("'42'", e.Message);
        Assert.Contains("group 2", e.Message);
        Assert.Contains(nameof(UpgradeType.Engine), e.Message);
    }

    [Fact]
    public void UpgradeQueriesNeedInit()
    {
        Assert.Throws<InvalidOperationException>(() => new CarData().GetUpgradedStats(new UpgradeVals()));
    }

    /// <summary>
    /// Zeros are left out, so an empty stat group becomes a bare element, and a very small float is
    /// written in exponent form instead of being rounded away.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0, "<stats power=\"100\" />")]
    [InlineData(0, 0, 0, "<stats />")]
    [InlineData(0, 2500, 0, "<stats weight=\"2500\" />")]
    [InlineData(0, 0, 1E-05f, "<stats nitroRegen=\"1E-05\" />")]
    public void StatGroupWritesOnlyItsNonZeroAttributes(int power, int weight, float regen, string expected)
    {
        var car = new CarData { stats = new StatGroup { power = power, weight = weight, nitroRegen = regen } };
        Assert.Contains(expected, FileManager.XMLTextFromObject(car), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 5, "<price premium=\"5\" />")]
    [InlineData(1500, 0, "<price cash=\"1500\" />")]
    [InlineData(1500, 5, "<price cash=\"1500\" premium=\"5\" />")]
    public void PriceWritesOnlyItsNonZeroAttributes(int cash, int premium, string expected)
    {
        var car = new CarData { price = new Price(cash, premium) };
        string xml = FileManager.XMLTextFromObject(car);

        Assert.Contains(expected, xml, StringComparison.Ordinal);
        // Reading the text back shows that an attribute left out returns as 0.
        Assert.Equal(new Price(cash, premium), FileManager.GetFromXMLText<CarData>(xml)!.price);
    }

    [Fact]
    public void VehicleXmlUsesTheCatalogueNames()
    {
        var car = new CarData { id = "12", displayName = "Name", modelId = "m", iconId = "i" };
        // A new vehicle's groups are empty, so one upgrade is added to get its element written;
        // the profile, gear and decal entries looked for below come from the defaults.
        car.upgradeGroupsRaw[0].upgrades = new[] { new Upgrade { level = 0 } };
        string xml = FileManager.XMLTextFromObject(new GameData { cars = new[] { car } });

        foreach (string part in new[] { "<car id=\"12\">", "<name>Name</name>", "<model>m</model>", "<icon>i</icon>", "<upgradeGroup type=\"engine\">", "<upgrade level=\"0\">", "<engineProfile upgradeLevel=\"0\">", "<gear num=\"5\">", "<CarDecalData>", "<colorIds>", "<int>0</int>" })
            Assert.Contains(part, xml, StringComparison.Ordinal);
        // The C# member names must stay out of the XML, where displayName is written as name.
        Assert.DoesNotContain("upgradeGroupsRaw", xml, StringComparison.Ordinal);
        Assert.DoesNotContain("displayName", xml, StringComparison.Ordinal);
    }

    [Fact]
    public void TextFormListsTheProfilesOnOneLine()
    {
        // Only the colours are set, so the text checked below begins with the default id and
        // stats.
        string text = new CarData { colorIds = new[] { 1, 2 } }.ToString();
        Assert.StartsWith("[CarData: id=0, stats=[StatGroup: power=0", text, StringComparison.Ordinal);
        Assert.Contains("colorIds={ 1, 2 }, engineProfiles={ [EngineProfile: gearData=", text, StringComparison.Ordinal);
    }
}
