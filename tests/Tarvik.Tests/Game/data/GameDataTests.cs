/*
 * Checks the life of the GameData catalogue: reading XML over the built-in defaults, setting up
 * tiers, loading once at the start, and saving with a backup. The reading tests pass XML through
 * Read and compare the result with a new GameData, often by RecordComparer. The loading tests
 * replace the static EngineSeams.LoadTextResource and clear GameData.instance before they call
 * Init or LoadFromXML. Both statics are shared with other tests, so Dispose puts back the values
 * captured when the test object was built.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Tests.Engine;
using Tarvik.Tests.Game.Core;

namespace Tarvik.Tests.Game.Data;

public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test case, so these initialisers capture
    /// the values before the test body changes them.
    /// </summary>
    private readonly Func<string, string?> previousLoader = EngineSeams.LoadTextResource;
    private readonly GameData? previousInstance = GameData.instance;

    public void Dispose()
    {
        EngineSeams.LoadTextResource = previousLoader;
        GameData.instance = previousInstance;
    }

    private static GameData Read(string xml) => FileManager.GetFromXMLText<GameData>(xml)!;

    [Theory]
    [InlineData("<gamedata/>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<gamedata xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"></gamedata>")]
    public void DocumentOfOnlyTheRootEqualsANewCatalogue(string xml)
    {
        GameData read = Read(xml);

        RecordComparer.AssertEqual(new GameData(), read);
        // Elements missing from the XML leave the values a new GameData starts with, so an empty
        // root still has two cars and three levels.
        Assert.Equal(2, read.cars!.Length);
        Assert.Single(read.raceTiers!);
        Assert.Equal(360, read.fuelRefillSeconds);
        Assert.Equal(300, read.fuelRefillFastSeconds);
        Assert.Equal(3, read.levels!.Length);
        Assert.Equal(5, read.difficultyThresholds!.Length);
        // These four members have no default, so code reading them must expect null when the XML
        // lacks them.
        Assert.Null(read.startingCurrency);
        Assert.Null(read.trafficDifficultys);
        Assert.Null(read.stageTrafficRaceDatas);
        Assert.Null(read.dailyTaskDatas);
    }

    [Fact]
    public void APresentMemberReplacesOnlyItsDefault()
    {
        GameData read = Read("<gamedata><mechanic><fullRefillCost>7</fullRefillCost></mechanic><carDecalColors><Color><r>0.5</r><g>0</g><b>0</b><a>1</a></Color></carDecalColors></gamedata>");

        // Exactly two differences are allowed, so a present mechanic element must not reset its
        // other fields: helpPowerMultiplierPercent stays 105.
        List<string> differences = RecordComparer.Differences(new GameData(), read);
        Assert.Equal(2, differences.Count);
        Assert.Equal("root.mechanic.fullRefillCost: 6 vs 7", differences[0]);
        Assert.StartsWith("root.carDecalColors[0]: RGBA(1.000, 1.000, 1.000, 1.000) vs RGBA(0.500, 0.000", differences[1], StringComparison.Ordinal);
        Assert.Equal(105, read.mechanic!.helpPowerMultiplierPercent);
    }

    [Fact]
    public void CarsWrapperDecidesTheVehicles()
    {
        // An empty wrapper means no vehicles, while a missing one keeps the two defaults. Listed
        // cars replace the defaults instead of being added to them, hence the single car below.
        Assert.Empty(Read("<gamedata><cars /></gamedata>").cars!);
        Assert.Equal(2, Read("<gamedata><fuelRefillSeconds>100</fuelRefillSeconds></gamedata>").cars!.Length);
        CarData only = Assert.Single(Read("<gamedata><cars><car id=\"7\"><name>Seven</name></car></cars></gamedata>").cars!);
        Assert.Equal("7", only.id);
        Assert.Equal("Seven", only.displayName);
        Assert.Equal("0", new CarData().modelId);
        // The id attribute does not carry over to modelId, which stays at its default "0".
        Assert.Equal("0", only.modelId);
    }

    /// <summary>
    /// Each element is well-formed but not part of what the reader maps, so it must be skipped
    /// without an error and without touching the value set in code.
    /// </summary>
    [Theory]
    [InlineData("<version>other</version>")]
    [InlineData("<enabledHints><int>14</int></enabledHints>")]
    [InlineData("<shiftOffsets><float>1</float></shiftOffsets>")]
    [InlineData("<xmasEnabled>true</xmasEnabled><revPowerCompressionEnabled>false</revPowerCompressionEnabled>")]
    [InlineData("<unknownTable><row a=\"1\" /></unknownTable>")]
    public void ElementsOutsideTheXmlFormChangeNothing(string element)
    {
        GameData read = Read("<gamedata>" + element + "</gamedata>");

        RecordComparer.AssertEqual(new GameData(), read);
        Assert.Equal("17_06_1500_\nFinalv4", read.version);
        Assert.Equal(35, read.enabledHints.Length);
        // One of the cases supplies hint 14, so its absence shows that the list was neither
        // replaced nor extended from the XML.
        Assert.DoesNotContain(14, read.enabledHints);
        Assert.DoesNotContain(16, read.enabledHints);
        Assert.True(read.revPowerCompressionEnabled);
        Assert.False(read.xmasEnabled);
    }

    [Fact]
    public void NeverWrittenMembersStayOutOfTheXml()
    {
        string xml = FileManager.XMLTextFromObject(new GameData());

        // Each name is searched as the start of an opening tag, so "revPowerCompression" also
        // covers revPowerCompressionEnabled. The bracket in "Tier>" limits that search to an
        // element named exactly Tier.
        foreach (string name in new[] { "version", "enabledHints", "shiftOffsets", "tutorialData", "revPowerCompression", "xmasEnabled", "debugSim", "upgradeGroupsRaw", "isUnlocked", "mechanicUnlocked", "Tier>", "CurrentStep" })
            Assert.DoesNotContain("<" + name, xml, StringComparison.Ordinal);
        Assert.Contains("<upgradeGroups>", xml, StringComparison.Ordinal);
        Assert.Contains("<raceTier tier=\"1\">", xml, StringComparison.Ordinal);
    }

    /// <summary>
    /// The level is used directly as an index into the three default levels, 0 to 2. Below the
    /// range it gives the first entry and above it the last, so 3 and 1000 both give index 2.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(1000, 2)]
    public void GetLevelDataClampsToTheTable(int level, int expectedIndex)
    {
        var data = new GameData();
        Assert.Same(data.levels![expectedIndex], data.GetLevelData(level));
    }

    [Fact]
    public void SetupNumbersTheTiersFromOne()
    {
        var data = new GameData { raceTiers = new[] { new RaceTier(), new RaceTier(), new RaceTier() } };

        data.Setup();

        // Setup hands each tier's position plus one to its race groups and on to their races.
        Assert.Equal(new[] { 1, 2, 3 }, data.raceTiers.Select(t => t.influenceRaceGroup.Tier));
        Assert.Equal(new[] { 1, 2, 3 }, data.raceTiers.Select(t => t.bossRaceGroup.races[0].Tier));
        // The tier's own Tier stays 1 in all three, so the position has to be read from the
        // groups.
        Assert.All(data.raceTiers, t => Assert.Equal(1, t.Tier));
    }

    [Fact]
    public void DefaultTierSetsUpAlthoughItsBossGroupHoldsOneRace()
    {
        GameData data = Read("<gamedata/>");

        data.Setup();

        BossRaceGroup boss = data.raceTiers![0].bossRaceGroup;
        // There are four picture slots but one race, so Setup cannot assume a race for each slot.
        Assert.Single(boss.races);
        Assert.Equal(new string?[] { null, null, null, null }, boss.bossPicIds);
        Assert.Equal("map_label_boss", boss.races[0].NameId);
    }

    [Fact]
    public void LoadFromXmlReadsTheResourceAndInitialisesEveryVehicle()
    {
        // Only the catalogue's own path gets an answer, so a load from any other path would find
        // no resource and fail.
        EngineSeams.LoadTextResource = path => path == GameData.InternalResourceDataFilePath
            ? "<gamedata><cars><car id=\"a\"/><car id=\"b\"/></cars></gamedata>"
            : null;

        GameData.LoadFromXML();

        Assert.Equal(new[] { "a", "b" }, GameData.instance!.cars!.Select(c => c.id));
        Assert.All(GameData.instance.cars!, c => Assert.Equal(7, c.upgradeGroups!.Count));
    }

    [Fact]
    public void MissingOrBrokenResourceFailsAndKeepsNoCatalogue()
    {
        // Clearing the instance first makes the null checks below prove that a failed load stored
        // nothing.
        GameData.instance = null;
        EngineSeams.LoadTextResource = _ => null;
        Assert.Throws<FileNotFoundException>(() => GameData.LoadFromXML());
        Assert.Null(GameData.instance);

        // The XML breaks off inside cars. ThrowsAny leaves the type of the parse error open,
        // unlike the missing resource, which must give FileNotFoundException.
        EngineSeams.LoadTextResource = _ => "<gamedata><cars>";
        Assert.ThrowsAny<Exception>(() => GameData.LoadFromXML());
        Assert.Null(GameData.instance);
    }

    // The start reads the catalogue on a worker; Init takes that read, and a read that failed there is made again
    // by Init itself, so its error reaches the start as before.
    [Fact]
    public void InitTakesTheReadMadeAheadAndReadsAgainWhenItFailed()
    {
        GameData.instance = null;
        int loads = 0;
        EngineSeams.LoadTextResource = _ =>
        {
            // The loader may run on the worker thread, so the count is raised atomically.
            Interlocked.Increment(ref loads);
            return "<gamedata><cars><car id=\"ahead\"/></cars></gamedata>";
        };
        GameData.BeginRead();
        GameData.Init();
        // One load for both calls shows that Init took over the worker's result and did not read
        // again.
        Assert.Equal(1, loads);
        Assert.Equal("ahead", GameData.instance!.cars!.Single().id);

        // With a catalogue still in place Init would load nothing, so the instance is cleared
        // before the failing round. The broken loader is also set before BeginRead, since the
        // worker may call it at once.
        GameData.instance = null;
        EngineSeams.LoadTextResource = _ => "<gamedata><cars>";
        GameData.BeginRead();
        // The worker's failure does not surface from BeginRead; the error comes out of Init, and
        // no catalogue is kept.
        Assert.ThrowsAny<Exception>(() => GameData.Init());
        Assert.Null(GameData.instance);
    }

    [Fact]
    public void InitLoadsOnce()
    {
        GameData.instance = null;
        int loads = 0;
        EngineSeams.LoadTextResource = _ =>
        {
            loads++;
            return "<gamedata/>";
        };

        GameData.Init();
        GameData first = GameData.instance!;
        // The second call finds the instance set and leaves it alone, so the loader is not asked
        // again and the object stays the same.
        GameData.Init();

        Assert.Equal(1, loads);
        Assert.Same(first, GameData.instance);
        Assert.Equal(1, first.raceTiers![0].influenceRaceGroup.Tier);
    }

    [Fact]
    public void SaveToXmlWritesOneFileAndBacksUpThePreviousOne()
    {
        // The world supplies the data folder that ExternalDataFilePath lies under, so it must
        // exist before the path is read.
        using var world = new TestWorld();
        string path = GameData.ExternalDataFilePath;
        Assert.Equal(Path.Combine(world.DataPath, "Tarvik", "gamedata.xml"), Path.GetFullPath(path));
        string backup = path.Replace("gamedata.xml", "gamedata_backup.xml", StringComparison.Ordinal);

        GameData.instance = null;
        // Saving without a catalogue creates a default one and writes it, which the comparison
        // with a new GameData confirms.
        GameData.SaveToXML(false);
        Assert.NotNull(GameData.instance);
        Assert.False(File.Exists(backup));
        string first = File.ReadAllText(path);
        RecordComparer.AssertEqual(new GameData(), Read(first));

        GameData.instance!.fuelRefillSeconds = 42;
        GameData.SaveToXML(true);

        // The backup holds the text of the first save, so the old file must be set aside before
        // the new one is written over it.
        Assert.Equal(first, File.ReadAllText(backup));
        Assert.Equal(42, Read(File.ReadAllText(path)).fuelRefillSeconds);
    }

    [Fact]
    public void InitKeepsAViewerOfTheCatalogue()
    {
        using var world = new TestWorld();
        GameData.instance = null;
        EngineSeams.LoadTextResource = _ => "<gamedata/>";

        GameData.Init();

        // The viewer is found by its object name, which must equal the type name. It has to show
        // the very instance Init stored, not a copy, and outlive a scene change.
        var viewer = Tarvik.Engine.SceneObject.Find(nameof(GameDataViewer))?.GetComponent<GameDataViewer>();
        Assert.NotNull(viewer);
        Assert.Same(GameData.instance, viewer!.data);
        Assert.True(viewer.gameObject.SurvivesSceneChange);
    }

    [Fact]
    public void ClearOperationsOfTheImportScreen()
    {
        var data = new GameData();
        data.raceTiers = new[] { new RaceTier(), new RaceTier() };

        data.ClearCars();
        data.ClearRaces();

        // Clearing the cars leaves null rather than an empty array, while clearing the races
        // leaves one tier, so index 0 stays valid. ToString has to cope with the null cars.
        Assert.Null(data.cars);
        Assert.Single(data.raceTiers);
        Assert.Equal("[GameStats: cars=<nullCollection>]", data.ToString());
    }
}
