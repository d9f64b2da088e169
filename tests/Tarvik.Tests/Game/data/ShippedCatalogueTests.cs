/*
 * Checks the shipped catalogue on two levels: the raw XML text, for which elements it holds, and
 * the GameData object read from it, for whether its values fit together. The constructor prepares
 * both for each test case and leaves the object in the static GameData.instance, and Dispose puts
 * the former instance back. VehicleIds and Gears supply the theory cases while tests are being
 * listed, before any constructor has run, so they parse the resource themselves through
 * ReadShipped. They hand over only ids and indexes, and the theories look the records up again in
 * the data their own constructor loaded.
 */
using System.Xml.Linq;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;
using Tarvik.Tests.Engine;
using Tarvik.Tests.Game.Core;

namespace Tarvik.Tests.Game.Data;

/// <summary>The catalogue the game ships with: complete, loss-free through the XML form, and consistent.</summary>
[Collection(EngineSeamsCollection.Name)]
public sealed class ShippedCatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order and before the constructor body, so the world exists
    /// by the time the constructor reads a resource.
    /// </summary>
    private readonly TestWorld world = new TestWorld();
    /// <summary>
    /// Captured before the constructor calls LoadFromXML, so it still holds the instance, possibly
    /// null, that Dispose has to restore.
    /// </summary>
    private readonly GameData? previousInstance = GameData.instance;
    /// <summary>
    /// The unparsed document. Tests of element presence need it, because an object read from XML
    /// shows a default value where an element is missing and so hides the gap.
    /// </summary>
    private readonly string text;
    private readonly GameData data;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the catalogue is loaded
    /// afresh for each theory row and a change one case makes to data does not reach the next.
    /// </summary>
    public ShippedCatalogueTests()
    {
        // A null text means the resource was not found; throwing here names the cause, where a
        // later null reference would not.
        text = Resources.LoadText(GameData.InternalResourceDataFilePath)
            ?? throw new InvalidOperationException("the catalogue resource is not beside the tests");
        // The loaded catalogue is picked up from the static instance, so loading, reading the
        // instance and Setup have to stay in this order.
        GameData.LoadFromXML();
        data = GameData.instance!;
        data.Setup();
    }

    /// <summary>
    /// Undoes the set-up in reverse: the static instance goes back first, then the world is torn
    /// down. xUnit calls this after a failed test too, so a failure does not leave the shipped
    /// catalogue behind for other tests.
    /// </summary>
    public void Dispose()
    {
        GameData.instance = previousInstance;
        world.Dispose();
    }

    /// <summary>
    /// Works on the XML text alone, so a table dropped from the document fails here even if the
    /// object model would fill in a default for it.
    /// </summary>
    [Fact]
    public void EveryTableIsInTheDocument()
    {
        XElement root = XDocument.Parse(text).Root!;
        Assert.Equal("gamedata", root.Name.LocalName);
        string[] tables =
        {
            "cars", "raceTiers", "mechanic", "fuelRefillSeconds", "fuelRefillFastSeconds", "facebookLoginReward", "shopData",
            "opponentNames", "RewardFacebookData", "TutorialDetailsData", "TutorialModesData", "decals", "levels",
            "dailyOpponentPowerFactor", "carColors", "carDecalColors", "difficultyThresholds", "startingCurrency", "creditsJoined",
            "trafficDifficultys", "trafficSteerings", "cameraAnimationDatas", "fakeMultiplayers", "stageTrafficRaceDatas",
            "trafficVehicleDatas", "cashModeDatas", "oneWheelMechanicDatas", "curveWorldDatas", "stageStarsDatas",
            "fakeMultiplayerName", "rubberBandingDatas", "dailyRewardDatas", "multiplayerStageDatas", "starterPacksOldDatas",
            "dailyTaskDatas",
        };
        foreach (string table in tables)
        {
            XElement? element = root.Element(table);
            Assert.True(element != null, "missing table " + table);
            // A table may consist of child elements or of a plain text value, so either one is
            // enough. An element such as an empty levels tag has neither and fails.
            Assert.True(element!.HasElements || element.Value.Length > 0, "empty table " + table);
        }
        string[] shopTables = { "shopItems", "specialItems", "bossItems", "starterPacks", "iaps" };
        // The null-conditional yields null for a missing table, and null == true is false, so
        // missing and empty tables both fail with the same message.
        foreach (string table in shopTables)
            Assert.True(root.Element("shopData")!.Element(table)?.HasElements == true, "empty shop table " + table);
        foreach (string list in new[] { "names", "koNames", "jpNames" })
            Assert.True(root.Element("opponentNames")!.Element(list)?.HasElements == true, "empty name list " + list);

        string[] groups = { "influenceRaceGroup", "zoneRaceGroup", "bossRaceGroup", "dailyRaceGroup", "modifiedGroup", "limitedRaceGroup", "masterRaceGroup" };
        // Each tier must state at least one race in each of the seven groups; the message names
        // the tier by its attribute and the group that is short.
        foreach (XElement tier in root.Element("raceTiers")!.Elements("raceTier"))
        {
            foreach (string group in groups)
                Assert.True(tier.Element(group)?.Element("races")?.HasElements == true, $"tier {tier.Attribute("tier")?.Value}: no races in {group}");
        }
    }

    /// <summary>
    /// Each path is followed from the root through the first child of the given name, so an
    /// expected value belongs to the first matching entry and reordering a table can change it. A
    /// null value asks only that the element exists. An empty string asks that it exists and has no
    /// text in it or below it, which an element with attributes alone satisfies.
    /// </summary>
    [Theory]
    [InlineData("shopData/shopItems/item/type", "cash")]
    [InlineData("shopData/shopItems/item/amount", null)]
    [InlineData("shopData/bossItems/BossCarShopItem/carId", null)]
    [InlineData("shopData/specialItems/ShopSpecialItemData/variants/Variant/cashOp", "Ignored")]
    [InlineData("shopData/specialItems/ShopSpecialItemData/allowedTiers/int", "1")]
    [InlineData("shopData/starterPacks/StarterPackData/currency1/type", "cash")]
    [InlineData("shopData/iaps/IAPData/type", "Currency")]
    [InlineData("mechanic/boosts/helpData/premiumCost", "5")]
    [InlineData("opponentNames/names/string", null)]
    [InlineData("RewardFacebookData/reward", null)]
    [InlineData("TutorialDetailsData/TutorialDetailsData/player_moto_id", "1")]
    [InlineData("TutorialModesData/TutorialModeData/tut_setup_id", "1")]
    [InlineData("decals/decal/name", "None")]
    [InlineData("levels/level/xpToNextLevel", null)]
    [InlineData("carColors/CarColorPreset/bodyColor/r", null)]
    [InlineData("carDecalColors/Color/a", "1")]
    [InlineData("difficultyThresholds/DifficultyThresholdGroup/easyTime", "1100")]
    [InlineData("startingCurrency/cashAmount", null)]
    [InlineData("stageTrafficRaceDatas/TrafficRaceData/TrafficRaceMode", "story")]
    [InlineData("stageTrafficRaceDatas/TrafficRaceData/stageModeType", "one_line")]
    [InlineData("stageTrafficRaceDatas/TrafficRaceData/difficulty/CarsToSpawn/int", null)]
    [InlineData("stageTrafficRaceDatas/TrafficRaceData/missions/MissionBase/missionType", "OVERTAKE")]
    [InlineData("stageTrafficRaceDatas/TrafficRaceData/SpawnCarsList", "")]
    [InlineData("trafficSteerings/TrafficSteering/timeToMax/float", null)]
    [InlineData("fakeMultiplayerName/string", null)]
    [InlineData("dailyTaskDatas/DailyTaskData/type", "Race")]
    [InlineData("dailyTaskDatas/DailyTaskData/mapFlow", "RacesPane")]
    [InlineData("raceTiers/raceTier/zoneRaceGroup/races/race/opponents/opponent/carParams/upgradeLevels", "")]
    [InlineData("raceTiers/raceTier/bossRaceGroup/races/race/picIdOverride", "boss_1_1")]
    [InlineData("cars/car/upgradeGroups/upgradeGroup/upgrades/upgrade/statChange", "")]
    [InlineData("cars/car/engineProfiles/engineProfile/gearData/gear/maxRPM", "8000")]
    public void TablesUseTheCatalogueElementNames(string path, string? firstValue)
    {
        // Once a step is missing, element stays null through the remaining names, so the loop
        // needs no early exit and the assertion after it can report the whole path.
        XElement? element = XDocument.Parse(text).Root;
        foreach (string name in path.Split('/'))
            element = element?.Element(name);

        Assert.True(element != null, "no element at " + path);
        if (firstValue != null)
            Assert.Equal(firstValue, element!.Value);
    }

    /// <summary>
    /// Asks for presence only: an empty member element passes, a left-out one fails. This keeps a
    /// vehicle from silently falling back to a default for a member nobody wrote.
    /// </summary>
    [Fact]
    public void EveryVehicleStatesAllItsMembers()
    {
        XElement root = XDocument.Parse(text).Root!;
        string[] members =
        {
            "stats", "name", "model", "buyable", "tier", "price", "xpForBuying", "deliveryTime", "deliverySkipCost",
            "ratingBase", "ratingMax", "crashTime", "speedMod", "nitroAmount", "nitroSpeedMultiplier", "trafficDashboardModel",
            "upgradable", "driveType", "upgradeGroups", "colorIds", "decals", "engineProfiles", "partGroups", "engineSoundVariant",
        };
        foreach (XElement car in root.Element("cars")!.Elements("car"))
        {
            // Checked first because the message built in the loop below reads the id without a
            // null check.
            Assert.NotNull(car.Attribute("id"));
            foreach (string member in members)
                Assert.True(car.Element(member) != null, $"vehicle {car.Attribute("id")!.Value} lacks {member}");
        }
    }

    /// <summary>
    /// Writes the loaded catalogue to XML, reads it back and compares both the objects and the
    /// texts, so a field that the writer skips or the reader ignores shows up as a difference.
    /// </summary>
    [Fact]
    public void WriteReadRoundTripKeepsEveryField()
    {
        string written = FileManager.XMLTextFromObject(data);
        GameData back = FileManager.GetFromXMLText<GameData>(written)!;
        // GetFromXMLText is called directly here rather than through LoadFromXML, so the copy is
        // given Init and Setup by hand to bring it to a state comparable with data.
        foreach (CarData car in back.cars!)
            car.Init();
        back.Setup();

        // The record comparison finds values lost on the way; writing the copy again and comparing
        // the text shows that a second pass changes nothing.
        RecordComparer.AssertEqual(data, back);
        Assert.Equal(written, FileManager.XMLTextFromObject(back));
    }

    [Fact]
    public void VehiclesSpanEveryTier()
    {
        CarData[] cars = data.cars!;
        Assert.True(cars.Length >= 8);
        Assert.Equal(cars.Length, cars.Select(c => c.id).Distinct().Count());
        // The distinct vehicle tiers, sorted, must be exactly 1 to the number of race tiers. With
        // three race tiers, vehicles in 1, 2 and 3 pass, while 1 and 3 alone, or an extra 4, fail.
        Assert.Equal(Enumerable.Range(1, data.raceTiers!.Length), cars.Select(c => c.tier).Distinct().OrderBy(t => t));
        Assert.All(data.raceTiers, t => Assert.True(cars.Count(c => c.tier == t.Tier) >= 2));
    }

    // Test cases are listed before any test runs, so they read the resource without an engine world.
    private static GameData ReadShipped()
    {
        // Resolves against the test output folder, not the current directory. The result has had
        // no Init or Setup call here, so callers should take only plain stored values from it.
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"));
        return FileManager.GetFromXMLText<GameData>(store.LoadText(GameData.InternalResourceDataFilePath)!)!;
    }

    /// <summary>
    /// One case per vehicle, carrying just the id, so that the test name shows which vehicle
    /// failed.
    /// </summary>
    public static IEnumerable<object[]> VehicleIds()
    {
        return ReadShipped().cars!.Select(c => new object[] { c.id! });
    }

    [Theory]
    [MemberData(nameof(VehicleIds))]
    public void VehicleRecordIsConsistent(string id)
    {
        // Single throws when the id is missing or occurs twice, so a duplicate id fails here as
        // well.
        CarData car = data.cars!.Single(c => c.id == id);

        Assert.False(string.IsNullOrEmpty(car.displayName));
        Assert.True(car.tier >= 1);
        Assert.True(car.price.HasAnyPrice());
        Assert.True(car.ratingBase < car.ratingMax);
        // Ties the two stated ratings to the calculated ones: no upgrades must give exactly
        // ratingBase and full upgrades exactly ratingMax. Changing a rank modifier therefore means
        // changing the stated rating too.
        Assert.Equal(car.ratingBase, car.GetUpgradedRating(new UpgradeVals()));
        Assert.Equal(car.ratingMax, car.GetUpgradedRating(UpgradeVals.GetMax()));
        Assert.Equal(2, car.speedMod!.Length);

        // Enum.GetValues returns the types in order of value, so each type must have one group and
        // the groups must stand in that same order.
        Assert.Equal(Enum.GetValues<UpgradeType>(), car.upgradeGroupsRaw.Select(g => g.type));
        foreach (UpgradeGroup group in car.upgradeGroupsRaw)
        {
            // Range takes a count, hence the + 1 to include MaxStage itself. Once this holds, an
            // upgrade's index equals its level, which the stage loop below relies on.
            Assert.Equal(Enumerable.Range(0, UpgradeVals.MaxStage + 1), group.upgrades.Select(u => u.level));
            // Stage 0 is the stock state and must be free; each later stage must cost something.
            Assert.False(group.upgrades[0].price.HasAnyPrice());
            Assert.All(group.upgrades.Skip(1), u => Assert.True(u.price.HasAnyPrice()));
            // Starts at 1 because each stage is compared with the one before. Equal modifiers
            // pass, so a stage may leave the rating unchanged but may not lower it.
            for (int k = 1; k <= UpgradeVals.MaxStage; k++)
                Assert.True(group.upgrades[k].rankModifier >= group.upgrades[k - 1].rankModifier, $"{group.type} stage {k} rates lower than stage {k - 1}");
        }

        // Samples the stock, middle and full stages; a stat change that pushes a value to zero or
        // below at one of them fails with the stages in the message.
        foreach (UpgradeVals stages in new[] { new UpgradeVals(), new UpgradeVals(3, 3, 3, 3, 3, 3, 3), UpgradeVals.GetMax() })
        {
            StatGroup stats = car.GetUpgradedStats(stages);
            Assert.True(stats.power > 0 && stats.weight > 0 && stats.grip > 0 && stats.gearbox > 0, $"stats at {stages.ToShortString()}: {stats}");
            Assert.True(stats.nitroTime > 0 && stats.nitroPower > 0);
        }
        Assert.True(car.GetUpgradedStats(UpgradeVals.GetMax()).power > car.stats.power);

        // Exactly two profiles are expected, starting at upgrade levels 0 and 4. Levels 3 and 4
        // are the two sides of the switch: 3 must still select the first profile and 4 the second,
        // compared by reference.
        Assert.Equal(new[] { 0, 4 }, car.engineProfiles.Select(p => p.upgradeLevel));
        Assert.Same(car.engineProfiles[0], car.GetEngineProfile(3));
        Assert.Same(car.engineProfiles[1], car.GetEngineProfile(4));

        // Colour ids are used as indexes into carColors, and InRange includes both ends, hence
        // Length - 1.
        Assert.All(car.colorIds, c => Assert.InRange(c, 0, data.carColors!.Length - 1));
        Assert.Equal(Tarvik.Game.Garage.DecalData.NoneId, car.GetDefaultCarDecal().decalId);
        Assert.All(car.decals, d => Assert.Contains(data.decals!, known => known.id == d.decalId));
        Assert.Equal(car.partGroups.Length, car.partGroups.Select(p => p.id).Distinct().Count());
    }

    /// <summary>
    /// One case for each vehicle, profile and gear index. The index is the position in gearData,
    /// where 0 is the start gear and 1 is first gear, not the number stored in the gear.
    /// </summary>
    public static IEnumerable<object[]> Gears()
    {
        foreach (CarData car in ReadShipped().cars!)
        {
            for (int p = 0; p < car.engineProfiles.Length; p++)
            {
                for (int g = 0; g < car.engineProfiles[p].GearCount; g++)
                    yield return new object[] { car.id!, p, g };
            }
        }
    }

    /// <summary>
    /// Checks the order of speeds and engine revolutions within one gear and against the gear
    /// below. Where an ordering is strict, the difference of the two values cannot be zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gears))]
    public void GearKeepsTheOrderingsTheEngineDividesBy(string id, int profile, int gear)
    {
        EngineProfile engineProfile = data.cars!.Single(c => c.id == id).engineProfiles[profile];
        EngineProfile.GearData g = engineProfile.gearData[gear];
        string at = $"vehicle {id} profile {profile} gear {gear}";

        // The start gear and first gear both carry number 0; later gears their number less one.
        Assert.Equal(Math.Max(gear - 1, 0), g.gear);
        Assert.True(engineProfile.GearCount <= 7, at + ": more gears than gear factors");
        Assert.True(g.minSpeed < g.maxSpeed, at + ": speed range");
        // Early, good and perfect speeds may coincide with each other and with the minimum, but
        // perfect, over and maximum must be strictly apart, so the window for a perfect shift has
        // a width.
        Assert.True(g.minSpeed <= g.earlySpeed && g.earlySpeed <= g.goodSpeed && g.goodSpeed <= g.perfectSpeed
            && g.perfectSpeed < g.overSpeed && g.overSpeed < g.maxSpeed, at + ": shift speeds out of order");
        // Together with the next four checks this demands min < good <= perfect < over < max <=
        // 8000.
        Assert.True(g.minRPM < g.GoodRPM, at + ": good RPM not above min RPM");
        Assert.True(g.GoodRPM <= g.PerfectRPM, at + ": perfect RPM below good RPM");
        Assert.True(g.PerfectRPM < g.OverRPM, at + ": empty perfect band");
        Assert.True(g.OverRPM < g.maxRPM, at + ": over RPM reaches max RPM");
        Assert.True(g.maxRPM <= 8000, at + ": beyond the rev limit");
        // Index 1 is skipped because the gear below it is the start gear, which shares number 0
        // with it; the comparison begins with index 2 against index 1.
        if (gear >= 2)
        {
            EngineProfile.GearData lower = engineProfile.gearData[gear - 1];
            Assert.True(lower.maxSpeed < g.maxSpeed, at + ": top speed not above the lower gear's");
            // The higher gear's range has to begin before the lower gear leaves its shift window.
            // If the lower gear is over at 60, the higher one must start below 60.
            Assert.True(g.minSpeed < lower.overSpeed, at + ": no overlap with the lower gear's shift window");
        }
    }

    [Fact]
    public void RacesNameCatalogueVehiclesAndHoldFullGroups()
    {
        var ids = data.cars!.Select(c => c.id).ToHashSet();
        foreach (RaceTier tier in data.raceTiers!)
        {
            // Zone races stay out of this list because they hold several opponents each, while
            // these races hold one.
            var races = new List<RaceData>();
            races.AddRange(tier.influenceRaceGroup.races);
            races.AddRange(tier.bossRaceGroup.races);
            // The daily chain is the first tier's; the other tiers keep their groups' default race.
            if (tier.Tier == 1)
                races.AddRange(tier.dailyRaceGroup.races);
            races.AddRange(tier.modifiedGroup.races);
            races.AddRange(tier.limitedRaceGroup.races);
            races.AddRange(tier.masterRaceGroup.races);
            // Joins the single opponents with the flattened zone opponents, so that the loop below
            // checks them all alike.
            var opponents = races.Select(r => r.opponent!).Concat(tier.zoneRaceGroup.races.SelectMany(z => z.opponents)).ToList();

            Assert.All(races.Concat(tier.zoneRaceGroup.races), r => Assert.True(r.targetTime > 0 && r.winReward.GetCurrencyTypeCount() > 0));
            foreach (Opponent o in opponents)
            {
                // Comes before the lookup, so an unknown id fails as a missing entry and not as an
                // exception from Single.
                Assert.Contains(o.carParams!.id, ids);
                CarData car = data.cars!.Single(c => c.id == o.carParams.id);
                // The upgrades are filled up to the opponent's rating without passing it.
                Assert.True(car.GetUpgradedRating(o.carParams.upgradeLevels) <= o.rating, $"vehicle {car.id} rated above {o.rating}");
                // A random decal or colour has no fixed id to check, so those markers are let
                // through here and in the next check.
                Assert.True(o.carParams.IsDecalRandom() || car.IsDecalAvailable(o.carParams.decalId), $"decal {o.carParams.decalId} of vehicle {car.id}");
                Assert.True(o.carParams.colorId == CarParams.RandomColorId || o.carParams.colorId < data.carColors!.Length);
            }
            Assert.Equal(9, tier.bossRaceGroup.races.Length);
            Assert.All(tier.bossRaceGroup.bossPicIds!, pic => Assert.False(string.IsNullOrEmpty(pic)));
            Assert.Equal(new[] { ZoneRaceData.Rank.Rookie, ZoneRaceData.Rank.Amateur, ZoneRaceData.Rank.Pro }, tier.zoneRaceGroup.races.Select(z => z.rank));
            Assert.True(tier.influenceRaceGroup.CanRace() && tier.modifiedGroup.CanRace() && tier.limitedRaceGroup.CanRace() && tier.masterRaceGroup.CanRace());
            // A race's step must equal its position in the array, counted from 0.
            Assert.All(tier.influenceRaceGroup.races.Select((r, i) => (r, i)), x => Assert.Equal(x.i, x.r.step));
            Assert.All(tier.limitedRaceGroup.races, r => Assert.Contains(r.requiredCarId, ids));
            Assert.All(tier.modifiedGroup.races, r => Assert.True(r.opponent!.rating <= r.maxRating));
        }
        // Unlike the vehicle tiers, these are not sorted first: the tiers and the difficulty
        // thresholds must already stand in the order 1, 2, 3 and so on, one threshold group per
        // tier.
        Assert.Equal(Enumerable.Range(1, data.raceTiers!.Length), data.raceTiers.Select(t => t.Tier));
        Assert.Equal(Enumerable.Range(1, data.raceTiers.Length), data.difficultyThresholds!.Select(d => d.tier));
    }

    [Fact]
    public void ShopAndTutorialNameCatalogueEntries()
    {
        var ids = data.cars!.Select(c => c.id).ToHashSet();
        Tarvik.Game.Store.ShopData shop = data.shopData!;
        Assert.All(shop.bossItems!, b => Assert.Contains(b.carId, ids));
        Assert.All(shop.items!, i => Assert.NotNull(shop.GetIAPData(i.id!)));
        Assert.All(shop.bossItems!, b => Assert.NotNull(shop.GetIAPData(b.id!)));
        // The cost is stated both in the pack and in its purchase record, so a price change has to
        // be made in both places.
        Assert.All(shop.starterPacks!, p => Assert.Equal(p.referenceCost, shop.GetIAPData(p.id!)!.referencePrice));
        // An empty carId is allowed and stands for a pack without a vehicle; any other value must
        // be a catalogue id.
        Assert.All(shop.starterPacks!, p => Assert.True(p.carId == "" || ids.Contains(p.carId)));
        Assert.All(data.TutorialDetailsData!, t => Assert.True(ids.Contains(t.player_moto_id) && ids.Contains(t.enemy_moto_id)));
        // This table keeps the vehicle id as a number, so it is turned into culture-independent
        // text before being looked up among the string ids.
        Assert.All(data.trafficSteerings!, s => Assert.Contains(s.carId.ToString(System.Globalization.CultureInfo.InvariantCulture), ids));
        Assert.All(data.stageTrafficRaceDatas!, s => Assert.NotEmpty(s.missions!));
        Assert.NotNull(data.startingCurrency);
        Assert.True(data.startingCurrency!.cashAmount > 0);
        Assert.True(data.levels!.Length >= 10);
        Assert.All(data.opponentNames!.names!, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }
}
