/*
 * Exercises RaceManager through its static Instance: tier lookup, unlocking, the saved text,
 * difficulty and opponent names. xUnit builds a new instance of the class for each test, so the
 * world, the catalogue and the manager are set up afresh and the world is disposed afterwards. The
 * tests drive tiers or load text, then read the outcome back from the manager, often as its save
 * string.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Race;

/// <summary>The career's least form around the tiers: set-up, unlocking after the last boss, the career text and difficulty.</summary>
public sealed class RaceManagerTests : IDisposable
{
    private readonly GameWorld world = new GameWorld();
    private readonly GameData data;

    /// <summary>
    /// The world already exists here, since field initializers run before the constructor body. The
    /// catalogue comes before Create because the tests expect the career to hold the very tier
    /// objects of that data.
    /// </summary>
    public RaceManagerTests()
    {
        data = CatalogueFixtures.UseShipped();
        RaceManager.Create();
        TutorialManager.StepDone(TutorialStep.DoneDailyRace);
    }

    public void Dispose() => world.Dispose();

    private static RaceManager Career => RaceManager.Instance!;

    [Fact]
    public void CareerHoldsTheCataloguesTiersNumberedFromOne()
    {
        // Tier 2 sits at index 1. Numbers out of range go to the nearest end: -4 gives the first
        // tier and 99 the last.
        Assert.Same(data.raceTiers![1], Career.GetTierData(2));
        Assert.Same(data.raceTiers[0], Career.GetTierData(-4));
        Assert.Same(data.raceTiers[^1], Career.GetTierData(99));
        Assert.Equal(2, data.raceTiers[1].bossRaceGroup.GetCurrentRace().Tier);
        // Later tiers run the first tier's daily races, down to the same race objects.
        Assert.Equal(data.raceTiers[0].dailyRaceGroup.races.Length, data.raceTiers[2].dailyRaceGroup.MaxStep);
        Assert.Same(data.raceTiers[0].dailyRaceGroup.races[0], data.raceTiers[3].dailyRaceGroup.GetCurrentRace());
        Assert.Equal(1, Career.UnlockedTier);
        Assert.Equal("1;1" + string.Concat(Enumerable.Repeat(";0::0:0:0:0", data.raceTiers.Length)), Career.GetSaveString());
    }

    [Fact]
    public void LastBossWinUnlocksTheNextTierBeforeItsAchievement()
    {
        var seen = new List<string>();
        // Each key is stored with the tier unlocked at that moment, so "boss_2@3" shows that tier
        // 3 was open before the event fired.
        AchievementManager.UnlockedEvent += key => seen.Add(key + "@" + Career.UnlockedTier);
        RaceTier tier = Career.GetTierData(2);
        tier.Load("10::0"); // the ladder is won already

        // Eight wins stop one short: nothing unlocks yet and the current boss is the last. The
        // ninth win opens tier 3.
        for (int win = 1; win <= 8; win++)
            tier.RaceFinished(RaceVariant.Boss, true);
        Assert.Equal(1, Career.UnlockedTier);
        Assert.True(tier.bossRaceGroup.GetCurrentBossCompletion().isLast);
        tier.RaceFinished(RaceVariant.Boss, true);

        Assert.Equal(3, Career.UnlockedTier);
        Assert.Equal(3, Career.GetLowestPendingDemoTier());
        Assert.Equal(new[] { "boss_2@3", "all_races_2@3" }, seen.Where(k => !k.StartsWith("influence", StringComparison.Ordinal)));
        Assert.False(tier.bossRaceGroup.CanRace());
        Assert.Equal(9, DailyTaskController.GetProgress(DailyTaskType.Boss));
    }

    [Fact]
    public void CareerTextRoundTripsAndAMalformedTierKeepsItsProgress()
    {
        Career.GetTierData(1).Load("5::4:1:1:1");
        Career.UnlockTier(2);
        string text = Career.GetSaveString();
        Assert.StartsWith("1;2;5::4:1:1:1;0::0:0:0:0", text, StringComparison.Ordinal);

        // Non-zero values go in first, so the zeros read back below must come from the loaded
        // text.
        Career.GetTierData(3).Load("2::2:2:2:2");
        // Tier 1's entry is cut short, so it takes 3 and 1 and keeps its earlier 1:1:1. Tier 3's
        // entry is clamped, -5 to 0 and 99 to 9.
        Career.LoadFromString("1;4;3::1;garbled;-5::99:0:0:0");

        Assert.Equal(4, Career.UnlockedTier);
        Assert.Equal("3::1:1:1:1", Career.GetTierData(1).GetSaveString());
        Assert.Equal("0::0:0:0:0", Career.GetTierData(2).GetSaveString()); // malformed: kept
        Assert.Equal("0::9:0:0:0", Career.GetTierData(3).GetSaveString());

        // An unreadable tier number resets to 1 instead of keeping the 4 loaded before.
        Career.LoadFromString("1;x");
        Assert.Equal(1, Career.UnlockedTier);
    }

    [Theory]
    [InlineData("1;0", 1)]
    [InlineData("1;-3", 1)]
    [InlineData("1;6", 5)]
    [InlineData("1;2147483647", 5)]
    [InlineData("1;5", 5)] // every boss of the four tiers beaten
    [InlineData("1;4", 4)]
    public void An_unlocked_tier_beyond_one_past_the_last_tier_reads_as_the_nearest(string text, int unlocked)
    {
        Assert.Equal(4, Career.TierCount);
        Career.LoadFromString(text);
        Assert.Equal(unlocked, Career.UnlockedTier);
        Assert.StartsWith($"1;{unlocked};", Career.GetSaveString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The margin is raceTime minus playerTime and must exceed a threshold to earn the easier
    /// grade: 14000 - 12999 = 1001 is Easy, while exactly 1000 is Challenging. A negative margin is
    /// Impossible.
    /// </summary>
    [Theory]
    [InlineData(1, 14000, 12999, RaceDifficulty.Easy)]        // thresholds of tier 1: 1000, 500, 250
    [InlineData(1, 14000, 13000, RaceDifficulty.Challenging)]
    [InlineData(1, 14000, 13749, RaceDifficulty.Difficult)]
    [InlineData(1, 14000, 13750, RaceDifficulty.Impossible)]
    [InlineData(1, 14000, 14100, RaceDifficulty.Impossible)]
    public void DifficultyComesFromTheMarginAgainstTheTiersThresholds(int tier, int raceTime, int playerTime, RaceDifficulty expected)
    {
        Assert.Equal(expected, Career.CalcRelativeDifficultyByTime(tier, raceTime, playerTime));
    }

    [Fact]
    public void NamesFollowTheLanguage()
    {
        InfluenceRaceData race = Career.GetTierData(1).influenceRaceGroup.races[0];
        race.koName = "Ko";
        Career.RefreshNamesForLang("ko");
        Assert.Equal("Ko", race.opponent!.Name);
        Career.RefreshNamesForLang("en");
        Assert.Equal(race.defaultName, race.opponent.Name);
        Assert.Equal("en", Career.NamesLanguage);
    }
}
