/*
 * Checks the race records' entry rules and a RaceTier's saved progress, finished-race handling,
 * locks and positions. The constructor resets the process-wide state, builds a world and moves the
 * tutorial past its last daily race step, because daily tasks and saves go through shared managers
 * rather than through the tier. Tests then build a tier with NewTier, act on it, and read its five
 * ladder positions back with Steps. Tests that need other shared state build it again in their own
 * body before they create a tier.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Progress;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Data;

/// <summary>Entry rules of the race records and the tier's bookkeeping, progress text and locks.</summary>
public sealed class RaceTierTests : IDisposable
{
    // The tutorial's steps save as they move, so the save store needs a world.
    private readonly GameWorld world;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. The order
    /// matters: the reset comes first, and the world must exist before StepDone, which saves.
    /// </summary>
    public RaceTierTests()
    {
        ProcessState.Reset();
        world = new GameWorld();
        TutorialManager.StepDone(TutorialStep.DoneDailyRace); // past the tutorial: daily tasks count
        Tarvik.Tests.Game.Progress.DailyTaskFixtures.CountEveryType();
    }

    /// <summary>
    /// Tears down in the reverse order of the constructor, so the next test case starts without
    /// this one's tutorial step or task counts.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        ProcessState.Reset();
    }

    /// <summary>A tier with ladders of the given lengths and nine boss races.</summary>
    private static RaceTier NewTier(int tierNumber = 2, int ladder = 10, int modified = 5, int limited = 3, int master = 4)
    {
        // The zone and daily groups keep what their constructors make. The other five get arrays
        // whose lengths become the upper limits that Load clamps to: by default 10, 9, 5, 3 and 4.
        var tier = new RaceTier { Tier = tierNumber };
        tier.influenceRaceGroup.races = Enumerable.Range(0, ladder).Select(i => new InfluenceRaceData { step = i }).ToArray();
        tier.bossRaceGroup.races = Enumerable.Range(0, 9).Select(_ => new BossRaceData()).ToArray();
        tier.modifiedGroup.races = Enumerable.Range(0, modified).Select(i => new ModifiedRaceData { step = i }).ToArray();
        tier.limitedRaceGroup.races = Enumerable.Range(0, limited).Select(i => new LimitedRaceData { step = i }).ToArray();
        tier.masterRaceGroup.races = Enumerable.Range(0, master).Select(i => new MasterRaceData { step = i }).ToArray();
        // Setup runs after the arrays are replaced, so it works on the final ladders and not on
        // the default races.
        tier.Setup(tierNumber);
        return tier;
    }

    /// <summary>
    /// The order is that of the saved text without its zone part: ladder, boss, modified, limited,
    /// master. The expected arrays in the tests rely on it. The boss group is read through its
    /// total step, the others through their current step.
    /// </summary>
    private static int[] Steps(RaceTier t) => new[]
    {
        t.influenceRaceGroup.CurrentStep, t.bossRaceGroup.CurrentTotalStep, t.modifiedGroup.CurrentStep,
        t.limitedRaceGroup.CurrentStep, t.masterRaceGroup.CurrentStep,
    };

    // ---- entry rules ----

    [Theory]
    [InlineData("12", "1", false)]
    [InlineData("12", "2", false)]
    [InlineData("12", "12", true)]
    [InlineData("1;12", "1", true)]
    [InlineData("3;4;5", "4", true)]
    [InlineData("3;4;5", "x", false)]
    [InlineData("2", "02", true)]
    public void AllowedTiersAreAMembershipTestOnTheList(string allowed, string tier, bool expected)
    {
        // Entries are split at semicolons and compared as whole numbers, not as text: "1" is not
        // found in "12", but "02" matches "2". An asked tier that is no number, such as "x", is
        // simply not allowed, while a bad entry in the list itself raises.
        Assert.Equal(expected, new RaceData { allowedTiers = allowed }.IsTierAllowed(tier));
    }

    [Theory]
    [InlineData("1;x")]
    [InlineData("1;;2")]
    [InlineData("2;")]
    public void MalformedAllowedTiersAreAnErrorInTheDesignerData(string allowed)
    {
        var race = new RaceData { allowedTiers = allowed };
        // In "1;x" and "1;;2" the first entry already matches tier 1 and the call still raises, so
        // the whole list is parsed before a match is reported.
        Assert.Throws<FormatException>(() => race.IsTierAllowed("1"));
        Assert.Throws<FormatException>(() => race.GetHighestAllowedCarTier());
    }

    /// <summary>
    /// Cases name vehicles by id only, because the catalogue they are looked up in is set up later,
    /// in the test body. The id "nope" is in no catalogue and must give false, not an exception.
    /// </summary>
    public static TheoryData<RaceData, string, bool> EntryCases()
    {
        var restricted = new RestrictionRaceData { maxRating = 300, allowedTiers = "2;3" };
        // A tier of 3 and a maximum rating of 1 would both bar t1 if they were read, so its entry
        // shows that the required vehicle alone decides for a limited race.
        var limited = new LimitedRaceData { requiredCarId = "t1", allowedTiers = "3", maxRating = 1 };
        var tiered = new MasterRaceData { allowedTiers = "2;3" };
        // Tier 5 would bar t1, yet the case expects it to be valid: a daily race ignores its
        // allowed tiers.
        var daily = new DailyRaceData { allowedTiers = "5" };
        return new TheoryData<RaceData, string, bool>
        {
            { tiered, "t2", true },
            { tiered, "t1", false },
            { tiered, "nope", false },
            { new BossRaceData(), "t1", true },
            { restricted, "t2", true },      // rating 300
            { restricted, "t2plus", false }, // rating 301
            { restricted, "t1", false },     // rating 100, but tier 1
            { limited, "t1", true },         // whatever its tier and rating
            { limited, "t2", false },
            { daily, "t1", true },
            { new ModifiedRaceData { maxRating = 150 }, "t1", true },
        };
    }

    [Theory]
    [MemberData(nameof(EntryCases))]
    public void VehicleEntryFollowsTheRaceKind(RaceData race, string carId, bool valid)
    {
        // The ratings sit on both sides of the restricted race's limit of 300. The limit is
        // inclusive, so 300 enters and 301 does not.
        CatalogueFixtures.UseVehicles(
            CatalogueFixtures.Vehicle("t1", tier: 1),
            CatalogueFixtures.Vehicle("t2", tier: 2, ratingBase: 300),
            CatalogueFixtures.Vehicle("t2plus", tier: 2, ratingBase: 301));
        Assert.Equal(valid, race.IsCarValid(new CarParams { id = carId }));
    }

    [Fact]
    public void EveryVariantHasItsRecord()
    {
        RaceData[] records =
        {
            new RaceData(), new InfluenceRaceData(), new ZoneRaceData(), new BossRaceData(), new DailyRaceData(), new ModifiedRaceData(),
            new RestrictionRaceData(), new LimitedRaceData(), new MasterRaceData(), new TutorialRaceData(), new DebugRaceData(),
        };
        // The two lists match by position. A plain RaceData reports Influence and a
        // RestrictionRaceData reports Modified, so a variant alone does not tell which record type
        // it came from.
        Assert.Equal(
            new[] { RaceVariant.Influence, RaceVariant.Influence, RaceVariant.Zone, RaceVariant.Boss, RaceVariant.Daily, RaceVariant.Modified,
                RaceVariant.Modified, RaceVariant.Limited, RaceVariant.Master, RaceVariant.Tutorial, RaceVariant.Debug },
            records.Select(r => r.Variant));
        Assert.All(records, r => Assert.Equal(1, r.fuelCost));
        Assert.All(records, r => Assert.Equal("", r.nameId));
    }

    [Theory]
    [InlineData("<zoneRaceGroup><races><race rank=\"Expert\" /></races></zoneRaceGroup>")]
    [InlineData("<bossRaceGroup><races><race><distance>mile</distance></race></races></bossRaceGroup>")]
    public void UnknownRankOrDistanceInTheCatalogueIsAnError(string groupXml)
    {
        // A bad name in the XML catalogue raises. The sheet import differs: GameData.ParseZoneRank
        // reads an unknown rank as Rookie.
        Assert.Throws<InvalidOperationException>(() =>
            FileManager.GetFromXMLText<GameData>("<gamedata><raceTiers><raceTier tier=\"1\">" + groupXml + "</raceTier></raceTiers></gamedata>"));
    }

    [Fact]
    public void ZoneOpponentPickFollowsTheGivenSource()
    {
        // The ratings 1 to 3 only tell the opponents apart, so a list of ratings shows which were
        // picked.
        var race = new ZoneRaceData(ZoneRaceData.Rank.Amateur, new[] { new Opponent { rating = 1 }, new Opponent { rating = 2 }, new Opponent { rating = 3 } });
        int[] Picks(int seed)
        {
            var random = new Random(seed);
            return Enumerable.Range(0, 60).Select(_ => race.GetOpponent(random)!.rating).ToArray();
        }

        Assert.Equal(Picks(42), Picks(42));
        // Sixty draws give each of the three opponents ample chance to appear, and the fixed seed
        // makes the outcome the same on each run.
        Assert.Equal(new[] { 1, 2, 3 }, Picks(42).Distinct().OrderBy(r => r));
        // With no opponents the pick is null, which callers have to handle.
        Assert.Null(new ZoneRaceData(ZoneRaceData.Rank.Pro, Array.Empty<Opponent>()).GetOpponent(new Random(1)));

        // GetOpponent without an argument draws from this static source. Seeded alike, it must
        // repeat the first ten picks of the explicit overload.
        SharedRandom.Source = new Random(42);
        try
        {
            Assert.Equal(Picks(42).Take(10), Enumerable.Range(0, 10).Select(_ => race.GetOpponent()!.rating));
        }
        finally
        {
            // The source is shared by the whole process, so it is replaced even when the assertion
            // fails. Otherwise later tests would draw from the seeded sequence.
            SharedRandom.Source = new Random();
        }
    }

    // ---- progress text ----

    [Fact]
    public void NewTierWritesZerosAroundTheEmptyZonePart()
    {
        RaceTier tier = NewTier();
        // Six parts are joined by colons: ladder, zone, boss, modified, limited, master. Zone
        // races have no saved step, so the second part is written empty but keeps its place.
        Assert.Equal("0::0:0:0:0", tier.GetSaveString());
        tier.Load("0::0:0:0:0");
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, Steps(tier));
    }

    [Theory]
    [InlineData("4::3:2:1:3", new[] { 4, 3, 2, 1, 3 }, "4::3:2:1:3")]
    [InlineData("4::3", new[] { 4, 3, 1, 1, 1 }, "4::3:1:1:1")]       // later groups keep their progress
    [InlineData("4::3:2", new[] { 4, 3, 2, 1, 1 }, "4::3:2:1:1")]
    [InlineData("4:x:3:2:0:2:9:junk", new[] { 4, 3, 2, 0, 2 }, "4::3:2:0:2")] // the zone part and parts after the sixth are ignored
    [InlineData("-3::-1:-7:0:0", new[] { 0, 0, 0, 0, 0 }, "0::0:0:0:0")]     // a corrupt save clamps to each group's range
    [InlineData("11::12:99:4:5", new[] { 10, 9, 5, 3, 4 }, "10::9:5:3:4")]
    [InlineData("99999999999::+2:0:0:0", new[] { 10, 2, 0, 0, 0 }, "10::2:0:0:0")]
    public void ProgressTextRoundTripsAndClamps(string text, int[] steps, string written)
    {
        RaceTier tier = NewTier();
        // Starting these three at 1 separates a group that was left alone from one that was loaded
        // as 0: "4::3" ends after the boss part and must give 4, 3, 1, 1, 1.
        tier.modifiedGroup.CurrentStep = 1;
        tier.limitedRaceGroup.CurrentStep = 1;
        tier.masterRaceGroup.CurrentStep = 1;

        tier.Load(text);

        // Values clamp to 0 and the group's length, where the length itself means that all races
        // are won: "11::12:99:4:5" becomes 10, 9, 5, 3, 4. A number too large for an int also ends
        // at the upper limit instead of raising.
        Assert.Equal(steps, Steps(tier));
        Assert.Equal(written, tier.GetSaveString());
        // The written text names all the groups even when the loaded one was short, so a fresh
        // tier without the preset steps reaches the same state.
        RaceTier again = NewTier();
        again.Load(written);
        Assert.Equal(steps, Steps(again));
    }

    [Theory]
    [InlineData("")]
    [InlineData("4:")]
    [InlineData("a::3:0:0:0")]
    [InlineData("4::3:0:1.5:0")]
    [InlineData("4:: 3:0:0:0")]
    [InlineData("4::3:0:0:")]
    public void MalformedProgressTextRaisesAndChangesNothing(string text)
    {
        RaceTier tier = NewTier();
        // Gives each group a non-zero step, so that a partly applied load would show.
        tier.Load("2::1:1:1:1");

        // In "4::3:0:1.5:0" the bad part comes after valid ones, and still no step moves: the text
        // is parsed in full before anything is assigned. The boss part is required, so "4:" is too
        // short, and a space before a number is refused although a sign is accepted.
        Assert.Throws<FormatException>(() => tier.Load(text));

        Assert.Equal(new[] { 2, 1, 1, 1, 1 }, Steps(tier));
    }

    // ---- finished races ----

    public static TheoryData<RaceVariant, bool, int[], int[]> FinishCases() => new()
    {
        // variant, won, daily task counts (race, single, ranking, boss), steps (ladder, boss, modified, limited, master)
        { RaceVariant.Zone, false, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 } },
        { RaceVariant.Zone, true, new[] { 1, 1, 0, 0 }, new[] { 0, 0, 0, 0, 0 } },
        { RaceVariant.Influence, false, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 } },
        { RaceVariant.Influence, true, new[] { 1, 0, 1, 0 }, new[] { 1, 0, 0, 0, 0 } },
        { RaceVariant.Boss, false, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 } },
        { RaceVariant.Boss, true, new[] { 1, 0, 0, 1 }, new[] { 0, 1, 0, 0, 0 } },
        { RaceVariant.Modified, true, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 1, 0, 0 } },
        { RaceVariant.Limited, true, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 1, 0 } },
        { RaceVariant.Master, true, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 1 } },
        { RaceVariant.Master, false, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 } },
        { RaceVariant.Debug, true, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(FinishCases))]
    public void FinishedRaceCountsItsTasksAndMovesItsGroup(RaceVariant variant, bool won, int[] tasks, int[] steps)
    {
        RaceTier tier = NewTier();
        tier.RaceFinished(variant, won);

        // Finishing counts for Race whether won or lost. Only a win adds the second count: Single
        // for zone, Ranking for the ladder, Boss for a boss race.
        Assert.Equal(tasks, new[] { DailyTaskType.Race, DailyTaskType.Single, DailyTaskType.Ranking, DailyTaskType.Boss }.Select(DailyTaskController.GetProgress));
        Assert.Equal(steps, Steps(tier));
    }

    [Theory]
    [InlineData(RaceVariant.Brand)]
    [InlineData(RaceVariant.Tutorial)]
    [InlineData((RaceVariant)42)]
    public void VariantWithoutGroupRaisesAfterCountingTheRace(RaceVariant variant)
    {
        RaceTier tier = NewTier();
        // The race is counted before the group is chosen, so the count stays at 1 although the
        // call raises. Debug has no ladder either, but is accepted and moves nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => tier.RaceFinished(variant, true));
        Assert.Equal(1, DailyTaskController.GetProgress(DailyTaskType.Race));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, Steps(tier));
    }

    [Fact]
    public void DailyRaceGoesToTheChainWonOrLost()
    {
        // This local world hides the field of the same name, and the tutorial step and task
        // counting are set up again after it.
        using var world = new GameWorld();
        TutorialManager.StepDone(TutorialStep.DoneDailyRace);
        Tarvik.Tests.Game.Progress.DailyTaskFixtures.CountEveryType();
        DailyManager chain = DailyManager.Instance;
        // The record's day counts from 1 while GetStateForDay takes an index from 0, so day 1 is
        // asked for as 0 below.
        chain.Setup(new[] { new DailyRaceData { day = 1, cooldownSeconds = 600 } });
        RaceTier tier = NewTier();

        tier.RaceFinished(RaceVariant.Daily, false);
        Assert.Equal(DailyState.ActiveFailed, chain.GetStateForDay(0));
        // A lost day is not closed: a later win on the same day still completes it, and both races
        // count as tasks.
        tier.RaceFinished(RaceVariant.Daily, true);
        Assert.Equal(DailyState.Completed, chain.GetStateForDay(0));
        Assert.Equal(2, DailyTaskController.GetProgress(DailyTaskType.Race));
    }

    [Fact]
    public void TasksDoNotCountDuringTheTutorial()
    {
        // Drops the tutorial progress made in the constructor, so the steps below start from the
        // beginning.
        ProcessState.Reset();
        TutorialManager.StepDone(TutorialStep.StoryMode); // now at DoneStoryMode (10)
        Tarvik.Tests.Game.Progress.DailyTaskFixtures.CountEveryType();
        NewTier().RaceFinished(RaceVariant.Zone, true);
        Assert.Equal(0, DailyTaskController.GetProgress(DailyTaskType.Race));
        TutorialManager.StepDone(TutorialStep.DoneStoryMode);
        // A new tier is enough here because the counts live in DailyTaskController, not in the
        // tier. The total of 1 shows that the earlier race was not added afterwards.
        NewTier().RaceFinished(RaceVariant.Zone, true);
        Assert.Equal(1, DailyTaskController.GetProgress(DailyTaskType.Race));
    }

    [Fact]
    public void CompletedGroupsRaiseTheirAchievementsOnce()
    {
        using var game = new GameWorld();
        TutorialManager.StepDone(TutorialStep.DoneDailyRace);
        Tarvik.Tests.Game.Progress.DailyTaskFixtures.CountEveryType();
        var service = new ScriptedGamesService { SignedIn = true };
        GameServices.Service = service;
        AchievementManager.Create();
        var unlocked = service.Unlocks;
        // With two races in each ladder, the first win leaves a group unfinished and the second
        // completes it.
        RaceTier tier = NewTier(tierNumber: 3, ladder: 2, modified: 2);

        tier.RaceFinished(RaceVariant.Influence, true);
        tier.RaceFinished(RaceVariant.Modified, true);
        Assert.Empty(unlocked);
        tier.RaceFinished(RaceVariant.Influence, true);
        tier.RaceFinished(RaceVariant.Modified, true);
        // The extra win still counts as a Ranking task, which makes three, but the step stays at
        // the ladder's length of 2.
        tier.RaceFinished(RaceVariant.Influence, true); // the ladder is won: no further step, no second unlock
        tier.RaceFinished(RaceVariant.Modified, true);

        Assert.Equal(new[] { Bundle(AchievID.HighwayKing), Bundle(AchievID.ModifiedRacer) }, unlocked);
        // Sorted by id, so the check does not depend on the order in which the manager keeps its
        // achievements.
        Assert.Equal(new[] { "36", "39" }, AchievementManager.Instance!.Achievements.Where(a => a.unlocked).Select(a => a.id).Order());
        Assert.Equal(2, tier.influenceRaceGroup.CurrentStep);
        Assert.Equal(3, DailyTaskController.GetProgress(DailyTaskType.Ranking));
    }

    /// <summary>
    /// The service records bundle ids, so the enum's number is turned into text and mapped the same
    /// way before comparing.
    /// </summary>
    private static string Bundle(AchievID id) => GameServices.GetAchieveBundleId(((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture));

    // ---- locks and positions ----

    [Fact]
    public void TutorialLocksLeaveTheMasterLadderAlone()
    {
        RaceTier tier = NewTier();
        // Locked by hand as a marker: neither UnlockRace nor UnlockAllRaces may open it. Unlocking
        // Master or Brand is silently ignored, whereas RaceFinished raises for Brand.
        tier.masterRaceGroup.isUnlocked = false;
        tier.LockAllRaces();
        tier.UnlockRace(RaceVariant.Master);
        tier.UnlockRace(RaceVariant.Brand);

        Assert.False(tier.masterRaceGroup.isUnlocked);
        Assert.False(tier.mechanicUnlocked);
        Assert.All(Groups(tier), unlocked => Assert.False(unlocked));

        tier.UnlockRace(RaceVariant.Boss);
        // Unlocking one variant opens that group only, so the zone group still cannot race.
        Assert.True(tier.bossRaceGroup.isUnlocked);
        Assert.False(tier.zoneRaceGroup.CanRace());

        tier.UnlockAllRaces();
        Assert.All(Groups(tier), unlocked => Assert.True(unlocked));
        Assert.True(tier.mechanicUnlocked);
        Assert.False(tier.masterRaceGroup.isUnlocked);

        static bool[] Groups(RaceTier t) => new[]
        {
            t.influenceRaceGroup.isUnlocked, t.zoneRaceGroup.isUnlocked, t.bossRaceGroup.isUnlocked, t.dailyRaceGroup.isUnlocked,
            t.modifiedGroup.isUnlocked, t.limitedRaceGroup.isUnlocked,
        };
    }

    [Theory]
    [InlineData(RaceVariant.Influence, 8)]
    [InlineData(RaceVariant.Zone, 1)]
    [InlineData(RaceVariant.Boss, 8)]
    [InlineData(RaceVariant.Modified, 3)]
    [InlineData(RaceVariant.Limited, 4)]
    [InlineData(RaceVariant.Master, 5)]
    [InlineData(RaceVariant.Tutorial, 1)]
    public void PositionIsRacesLeftPlusOne(RaceVariant variant, int position)
    {
        RaceTier tier = NewTier();
        // Position is length minus step plus one: the ladder gives 10 - 3 + 1 = 8, boss 9 - 2 + 1
        // = 8 and modified 5 - 3 + 1 = 3. Zone and tutorial races have no ladder to climb and give
        // 1.
        tier.Load("3::2:3:0:0");
        Assert.Equal(position, tier.GetPositionInRace(variant));
    }
}
