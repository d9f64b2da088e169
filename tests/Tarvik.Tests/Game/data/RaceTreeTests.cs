/*
 * Checks the race data of a tier: how it is read from and written to XML, what a new tier holds,
 * and how its race groups count wins and give races their texts, opponents and pictures. The XML
 * tests go through FileManager, one reading a fragment wrapped by ReadTier, the other writing a
 * tier, reading it back and leaving the comparison to RecordComparer. The progress tests first
 * build a group and call Setup, then move it by Advance, CurrentTotalStep or LoadFromString and
 * ask where it stands. Tests make their own objects, so they share no state and can run in
 * whatever order.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Data;

public class RaceTreeTests
{
    /// <summary>
    /// Wraps the fragment in a root and a single tier 2, so a test spells out just the part of the
    /// tier it is about.
    /// </summary>
    private static GameData ReadTier(string tierXml)
        => FileManager.GetFromXMLText<GameData>("<gamedata><raceTiers><raceTier tier=\"2\">" + tierXml + "</raceTier></raceTiers></gamedata>")!;

    /// <summary>
    /// An element missing from the XML must leave the value a new record starts with. The fuel cost
    /// is the telling case: it has to be 1, not the 0 an int would have without an initialiser.
    /// </summary>
    [Fact]
    public void RaceReadWithoutItsElementsKeepsTheRecordDefaults()
    {
        // Assert.Single also proves that the race from the XML replaces the group's default race;
        // if reading appended to the default array, there would be two.
        InfluenceRaceData race = Assert.Single(ReadTier("<influenceRaceGroup><races><race><step>3</step></race></races></influenceRaceGroup>").raceTiers![0].influenceRaceGroup.races);

        Assert.Equal(3, race.step);
        Assert.Equal(1, race.fuelCost);
        Assert.Equal(RaceDistance.Quarter, race.distance);
        // The XML has no opponent element, yet the race must still own one, with that record's own
        // default of 100.
        Assert.NotNull(race.opponent);
        Assert.Equal(100, race.opponent!.baseEngineMultPercent);
        Assert.Equal("", race.nameId);
        Assert.Null(race.mapTierOverride);
    }

    /// <summary>
    /// Writes a changed tier, reads it back and compares the whole graph. The text is checked as
    /// well, because a wrong element name used by both the writer and the reader would survive the
    /// round trip unnoticed.
    /// </summary>
    [Fact]
    public void TierXmlKeepsRanksOpponentsOverridesAndPositions()
    {
        var tier = new RaceTier { Tier = 3 };
        // Index 2 is the Pro race of a new tier, which the rank check below relies on. The upgrade
        // values go by position, engine to gearbox, and the first five differ so that swapped ones
        // would show; the 0 for tires must be written too.
        tier.zoneRaceGroup.races[2].opponents = new[] { new Opponent { rating = 5, carParams = new CarParams { id = "4", upgradeLevels = new UpgradeVals(1, 2, 3, 4, 5, 0, 1) } }, new Opponent { rating = 7, name = "Fixed" } };
        tier.bossRaceGroup.races[0].mapTierOverride = 4;
        tier.bossRaceGroup.races[0].distance = RaceDistance.Half;
        tier.influenceRaceGroup.races[0].nameId = "race_name";
        // The fraction shows that numbers are written with a point, as the expected x of 1.5
        // demands.
        tier.mechanicPosition = new MapPoint(1.5f, -2f);

        string xml = FileManager.XMLTextFromObject(new GameData { raceTiers = new[] { tier } });
        RaceTier back = FileManager.GetFromXMLText<GameData>(xml)!.raceTiers![0];

        RecordComparer.AssertEqual(tier, back);
        foreach (string part in new[] { "<raceTier tier=\"3\">", "<race rank=\"Pro\">", "<mapTierOverride>4</mapTierOverride>", "<distance>half</distance>", "<nameId>race_name</nameId>", "<name>Fixed</name>", "<upgradeLevels engine=\"1\" turbo=\"2\" intake=\"3\" nitro=\"4\" body=\"5\" tires=\"0\" gearbox=\"1\" />", "<x>1.5</x>" })
            Assert.Contains(part, xml, StringComparison.Ordinal);
        // One boss race has an override, so a count of one proves that the races without it write
        // no element, not even an empty one.
        Assert.Equal(1, CountOf(xml, "<mapTierOverride>"));
        // Members left at their defaults must stay out of the text: a race whose nameId is still
        // empty writes no empty element, and the three names below were not set on the tier.
        Assert.DoesNotContain("<nameId />", xml, StringComparison.Ordinal);
        Assert.DoesNotContain("<isBoosted>", xml, StringComparison.Ordinal);
        Assert.DoesNotContain("<powerMultPercent>", xml, StringComparison.Ordinal);
        Assert.DoesNotContain("<ratingOverride>", xml, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts hits by searching again one character after the last one, so overlapping hits count
    /// too: "aa" is found twice in "aaa". The part must not be empty, or the start index would run
    /// past the end of the text and IndexOf would throw.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
            count++;
        return count;
    }

    /// <summary>
    /// Pins what a tier holds before XML or Setup touches it. Other tests here lean on these
    /// defaults, such as Amateur at index 1, Pro at index 2 and a first race in the groups they
    /// index.
    /// </summary>
    [Fact]
    public void NewTierHasItsGroupsWithTheirLooks()
    {
        var tier = new RaceTier();

        Assert.Equal(1, tier.Tier);
        Assert.Equal(new MapPoint(-200, 100), tier.mechanicPosition);
        Assert.Equal(new[] { ZoneRaceData.Rank.Rookie, ZoneRaceData.Rank.Amateur, ZoneRaceData.Rank.Pro }, tier.zoneRaceGroup.races.Select(r => r.rank));
        Assert.Equal(new MapPoint(-200, 200), tier.zoneRaceGroup.mapPosition);
        Assert.Equal(new MapPoint(-200, -50), tier.dailyRaceGroup.mapPosition);
        Assert.Equal(new MapPoint(0, 0), tier.bossRaceGroup.mapPosition);
        Assert.Equal(new MapPoint(200, -50), tier.masterRaceGroup.mapPosition);
        Assert.Equal(RaceVariant.Daily, tier.dailyRaceGroup.Variant);
        Assert.Equal(RaceVariant.Limited, tier.limitedRaceGroup.Variant);
        Assert.Equal(RaceVariant.Modified, tier.modifiedGroup.Variant);
        Assert.Equal("Police_1", tier.dailyRaceGroup.races[0].carModelOverride);
    }

    /// <summary>
    /// The expected ids are written out because they can't be built from the group's name:
    /// "modified" uses the restriction texts, and "master" has its words in another order.
    /// </summary>
    [Theory]
    [InlineData("influence", "map_label_influence", "map_desc_influence")]
    [InlineData("zone", "map_label_zone", "map_desc_zone")]
    [InlineData("boss", "map_label_boss", "map_desc_boss")]
    [InlineData("daily", "map_label_daily", "map_desc_daily")]
    [InlineData("modified", "map_label_restriction", "map_desc_restriction")]
    [InlineData("limited", "map_label_limited", "map_desc_limited")]
    [InlineData("master", "master_race", "desc_master")]
    public void SetupGivesRacesTheirTierAndTheGroupsTexts(string group, string nameId, string descId)
    {
        var tier = new RaceTier();
        tier.Setup(4);
        // A second Setup must not move races to another tier: the check below still expects 4, not
        // 6.
        tier.Setup(6);

        // Typed as the common base, since the arms give different race types. The last arm serves
        // "master" but also catches a misspelt group name, which would then be checked against the
        // master race.
        RaceData race = group switch
        {
            "influence" => tier.influenceRaceGroup.races[0],
            "zone" => tier.zoneRaceGroup.races[1],
            "boss" => tier.bossRaceGroup.races[0],
            "daily" => tier.dailyRaceGroup.races[0],
            "modified" => tier.modifiedGroup.races[0],
            "limited" => tier.limitedRaceGroup.races[0],
            _ => tier.masterRaceGroup.races[0],
        };
        Assert.Equal(4, race.Tier);
        Assert.Equal(nameId, race.NameId);
        Assert.Equal(descId, race.DescriptionId);
        // Setup hands its number down to the races and leaves the tier's own number at its
        // default.
        Assert.Equal(1, tier.Tier);

        // A race's own id wins over the group's text, and takes effect at once without another
        // Setup.
        race.nameId = "own";
        Assert.Equal("own", race.NameId);
    }

    /// <summary>
    /// Builds a set-up group whose pictures carry the index of their race, so "pic5" in a result
    /// means races[5]. A count of 0 gives an empty array, which Setup must accept.
    /// </summary>
    private static BossRaceGroup Bosses(int count)
    {
        var group = new BossRaceGroup { races = Enumerable.Range(0, count).Select(i => new BossRaceData { picIdOverride = "pic" + i }).ToArray() };
        group.Setup(1);
        return group;
    }

    /// <summary>
    /// Four bosses share nine races as 2, 2, 2 and 3, so their last races are at 1, 3, 5 and 8.
    /// With five races the third boss has just its first one, at index 4, and its picture stays
    /// null; the result keeps four slots even with no races.
    /// </summary>
    [Fact]
    public void BossPicturesComeFromTheLastRaceOfEachBoss()
    {
        Assert.Equal(new[] { "pic1", "pic3", "pic5", "pic8" }, Bosses(9).bossPicIds);
        Assert.Equal(new[] { "pic1", "pic3", null, null }, Bosses(5).bossPicIds);
        Assert.Equal(new string?[] { null, null, null, null }, Bosses(0).bossPicIds);
    }

    /// <summary>
    /// The number of wins is also the index of the next race. With 7 won, the first three bosses
    /// use up 6, which leaves boss 3 at step 1 of 3. The flag marks the last race of the whole
    /// group, not of a boss: 1 win stands before boss 0's final race and still gives false.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2, false)]
    [InlineData(1, 0, 1, 2, false)]
    [InlineData(2, 1, 0, 2, false)]
    [InlineData(6, 3, 0, 3, false)]
    [InlineData(7, 3, 1, 3, false)]
    [InlineData(8, 3, 2, 3, true)]
    public void BossCompletionCountsWithinTheCurrentBoss(int won, int boss, int step, int steps, bool last)
    {
        BossRaceGroup group = Bosses(9);
        group.CurrentTotalStep = won;

        Assert.Equal(boss, group.CurrentBoss);
        Assert.Equal(new BossCompletion(step, steps, last), group.GetCurrentBossCompletion());
        Assert.True(group.CanRace());
        Assert.Equal("pic" + won, group.MapPicId);
    }

    /// <summary>
    /// Looks at the state one win earlier. After 2 wins that is 1 win, so boss 0 at step 1 of 2,
    /// although the current boss is already 1; after 9 it is 8 wins, boss 3 at step 2 of 3.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, 2)]
    [InlineData(3, 1, 0, 2)]
    [InlineData(9, 3, 2, 3)]
    public void LastBossCompletionIsTheStateBeforeTheLastWin(int won, int boss, int step, int steps)
    {
        BossRaceGroup group = Bosses(9);
        group.CurrentTotalStep = won;

        BossCompletion last = group.GetLastBossCompletion();

        Assert.Equal(boss, group.LastBoss);
        Assert.Equal((step, steps), (last.currentStep, last.totalSteps));
        // Looking back must leave the real win count as it was.
        Assert.Equal(won, group.CurrentTotalStep);
    }

    /// <summary>
    /// Advance tells whether a win was counted, not whether races remain: the ninth call still
    /// returns true, and the tenth is refused.
    /// </summary>
    [Fact]
    public void BossGroupEndsAfterItsLastRace()
    {
        BossRaceGroup group = Bosses(9);
        for (int i = 0; i < 9; i++)
            Assert.True(group.Advance());

        Assert.False(group.Advance());
        Assert.True(group.IsCompleted());
        Assert.False(group.CanRace());
        // With nine wins the index would be past the array, so the group stays on its last race.
        Assert.Same(group.races[8], group.GetCurrentRace());
        Assert.Equal("9", group.GetSaveString());
        // The saved text is the plain win count, and loading may also move a finished group back.
        // Four wins mean boss 2, while the main picture still belongs to the final race.
        group.LoadFromString("4");
        Assert.Equal(2, group.CurrentBoss);
        Assert.Equal("pic8", group.MainBossMapPicId);
    }

    [Fact]
    public void LadderOpensUntilItsLastWin()
    {
        var ladder = new InfluenceRaceGroup { mapPicId = "spot", races = Enumerable.Range(0, 10).Select(i => new InfluenceRaceData { step = i }).ToArray() };
        ladder.Setup(2);
        // Progress divides the step by the number of races, 5 / 10, and not by the last step,
        // which would give 5 / 9.
        Assert.Equal(0.5f, ladder.races[5].Progress);

        for (int i = 0; i < 10; i++)
        {
            // Asked before the win is counted, so the last pass checks that nine wins still leave
            // the ladder open with its normal picture.
            Assert.True(ladder.CanRace());
            Assert.Equal("spot", ladder.MapPicId);
            Assert.True(ladder.Advance());
        }

        Assert.False(ladder.CanRace());
        Assert.False(ladder.Advance());
        Assert.Same(ladder.races[9], ladder.GetCurrentRace());
        Assert.Equal("spot_end", ladder.MapPicId);
        Assert.False(new InfluenceRaceGroup().CanRace());
        Assert.Equal("[ProgressableRaceGroup/Influence] ", ladder.GetTag());
    }

    /// <summary>
    /// Both "jp" and "ja" select the Japanese name, and a language without a name of its own gets
    /// defaultName. The names sit on the race, but the chosen one ends up in its opponent.
    /// </summary>
    [Theory]
    [InlineData("ko", "K")]
    [InlineData("jp", "J")]
    [InlineData("ja", "J")]
    [InlineData("en", "D")]
    public void RefreshNamesTakesTheLanguagesName(string lang, string expected)
    {
        var ladder = new InfluenceRaceGroup();
        ladder.races[0].defaultName = "D";
        ladder.races[0].koName = "K";
        ladder.races[0].jpName = "J";

        ladder.RefreshNames(lang);

        Assert.Equal(expected, ladder.races[0].opponent!.Name);
    }

    /// <summary>
    /// C# lets an int outside the enum be cast to it, so GetRace can receive 5 or -1. It must
    /// answer with the nearest end of the ranks instead of indexing outside the array.
    /// </summary>
    [Theory]
    [InlineData(5, ZoneRaceData.Rank.Pro)]
    [InlineData(-1, ZoneRaceData.Rank.Rookie)]
    [InlineData(1, ZoneRaceData.Rank.Amateur)]
    public void ZoneRaceOfARankIsClamped(int rank, ZoneRaceData.Rank expected)
    {
        Assert.Equal(expected, new ZoneRaceGroup().GetRace((ZoneRaceData.Rank)rank).rank);
    }

    /// <summary>
    /// The ratings add up to 304, and a third of that, 101.33, is given as 101. The opponent is
    /// checked just for being one of the three, so the test doesn't depend on which is picked.
    /// </summary>
    [Fact]
    public void ZoneDifficultyIsTheTruncatedAverage()
    {
        var race = new ZoneRaceData(ZoneRaceData.Rank.Pro, new[] { new Opponent { rating = 100 }, new Opponent { rating = 101 }, new Opponent { rating = 103 } });
        Assert.Equal(101, race.DifficultyRating);
        Assert.Contains(race.GetOpponent(), race.opponents);
        Assert.EndsWith(" | [ZoneRaceData: rank=Pro, DifficultyRating=101]", race.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The tiers are a text separated by semicolons. Null or an empty text means no restriction, so
    /// tier 4 may enter and the highest tier is 5; "2;3" refuses 1 and gives 3.
    /// </summary>
    [Theory]
    [InlineData("2;3", "2", true, 3)]
    [InlineData("2;3", "1", false, 3)]
    [InlineData("", "1", true, 5)]
    [InlineData(null, "4", true, 5)]
    public void AllowedTiersAnswerEntryAndTheHighestTier(string? allowed, string tier, bool allowedTier, int highest)
    {
        var race = new RaceData { allowedTiers = allowed };
        Assert.Equal(allowedTier, race.IsTierAllowed(tier));
        Assert.Equal(highest, race.GetHighestAllowedCarTier());
    }

    /// <summary>
    /// The copy has to be deep by two levels, opponent and car parameters. If either object were
    /// shared, the 9 or the colour 3 set on the copy would show up in the source race.
    /// </summary>
    [Fact]
    public void CloneHasItsOwnOpponent()
    {
        var race = new BossRaceData { opponent = new Opponent { rating = 5, carParams = new CarParams { id = "2" } } };

        BossRaceData copy = race.Clone<BossRaceData>();
        copy.opponent!.rating = 9;
        copy.opponent.carParams!.colorId = 3;

        Assert.Equal(5, race.opponent.rating);
        Assert.Equal(CarParams.RandomColorId, race.opponent.carParams!.colorId);
        Assert.Equal(RaceVariant.Boss, copy.Variant);
    }
}
