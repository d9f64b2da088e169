/*
 * Checks the race career against the shipped catalogue: the bounds of tier lookup, the saved
 * career text, the race counters, and what a finished race unlocks. The constructor builds a fresh
 * world, catalogue and set of managers, which xUnit repeats for each test case, and Dispose tears
 * the world down. Tests set a starting point by loading short progress texts into a tier or the
 * whole career, send races through RaceFinished or RaceForfeited, then read the result from the
 * career, the save, the achievements and the daily counters. These managers are reached through
 * static instances, so a test depends on the constructor having run first.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Race;

/// <summary>The career on the shipped catalogue: set-up, applying races, unlocking tiers, the career text and counters, difficulty.</summary>
public sealed class RaceManagerTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the world already exists when the
    /// managers below are created.
    /// </summary>
    private readonly GameWorld world = new GameWorld();
    private readonly GameData data;

    public RaceManagerTests()
    {
        // The catalogue has to be in place before RaceManager.Create, because the career holds the
        // very tier objects of this data, as the first test checks by reference.
        data = CatalogueFixtures.UseShipped();
        RaceManager.Create();
        AchievementManager.Create();
        TutorialManager.StepDone(TutorialStep.DoneDailyRace);
        Tarvik.Tests.Game.Progress.DailyTaskFixtures.CountEveryType();
    }

    private static bool Unlocked(AchievID id) => AchievementManager.Instance!.IsUnlocked(id);

    /// <summary>
    /// Gives the id under which the games service hears of an achievement: the enum's number as
    /// culture-independent text, mapped to the bundle id. Expected values for the scripted service
    /// are built with it.
    /// </summary>
    private static string Bundle(AchievID id) => GameServices.GetAchieveBundleId(((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose() => world.Dispose();

    private static RaceManager Career => RaceManager.Instance!;

    [Fact]
    public void CareerHoldsTheCataloguesTiersNumberedFromOne()
    {
        // Tier numbers start at one while the array starts at zero, so tier 2 is raceTiers[1].
        // Numbers outside the range are clamped: -4 gives the first tier and 99 the last.
        Assert.Same(data.raceTiers![1], Career.GetTierData(2));
        Assert.Same(data.raceTiers[0], Career.GetTierData(-4));
        Assert.Same(data.raceTiers[^1], Career.GetTierData(99));
        Assert.Equal(2, data.raceTiers[1].bossRaceGroup.GetCurrentRace().Tier);
        // The daily races are listed in the first tier, and later tiers share them: the third
        // takes its step count from that list and the fourth starts on the same race object.
        Assert.Equal(data.raceTiers[0].dailyRaceGroup.races.Length, data.raceTiers[2].dailyRaceGroup.MaxStep);
        Assert.Same(data.raceTiers[0].dailyRaceGroup.races[0], data.raceTiers[3].dailyRaceGroup.GetCurrentRace());
        Assert.Equal(1, Career.UnlockedTier);
        // The second field of the career text is the unlocked tier. One text per tier follows,
        // with one number before the double colon and four after it, all zero in a new career.
        Assert.Equal("1;1" + string.Concat(Enumerable.Repeat(";0::0:0:0:0", data.raceTiers.Length)), Career.GetSaveString());
    }

    [Fact]
    public void LastBossWinUnlocksTheNextTierBeforeItsAchievement()
    {
        var seen = new List<string>();
        GameServices.Service = new Tarvik.Tests.Game.Progress.ScriptedGamesService { SignedIn = true, OnUnlock = id => seen.Add(id + "@" + Career.UnlockedTier) };
        RaceTier tier = Career.GetTierData(2);
        tier.Load("10::0"); // the ladder is won already

        // Eight wins leave one boss race to go, so the unlocked tier has not moved. The ninth win,
        // below, completes the group.
        for (int win = 1; win <= 8; win++)
            tier.RaceFinished(RaceVariant.Boss, true);
        Assert.Equal(1, Career.UnlockedTier);
        Assert.True(tier.bossRaceGroup.GetCurrentBossCompletion().isLast);
        tier.RaceFinished(RaceVariant.Boss, true);

        // Beating the last boss of tier 2 opens tier 3 directly, although tier 2 itself was still
        // locked: the value goes from 1 to 3.
        Assert.Equal(3, Career.UnlockedTier);
        Assert.Equal(3, Career.GetLowestPendingDemoTier());
        Assert.Equal(new[] { Bundle(AchievID.SuburbsBossBattlesCompleted) + "@3", Bundle(AchievID.SuburbsAllRacesCompleted) + "@3" }, seen);
        Assert.False(tier.bossRaceGroup.CanRace());
        // All nine boss wins count towards the daily task, not just the one that completes the
        // group.
        Assert.Equal(9, DailyTaskController.GetProgress(DailyTaskType.Boss));
    }

    [Fact]
    public void CareerTextRoundTripsAndAMalformedTierKeepsItsProgress()
    {
        // Sets the last three numbers to 1, so that the shorter text loaded further down shows
        // what happens to numbers it leaves out.
        Career.GetTierData(1).Load("5::4:1:1:1");
        Career.UnlockTier(2);
        string text = Career.GetSaveString();
        Assert.StartsWith("1;2;5::4:1:1:1;0::0:0:0:0", text, StringComparison.Ordinal);

        Career.GetTierData(3).Load("2::2:2:2:2");
        // Three rules in one text. "3::1" omits three numbers, which keep their earlier 1s;
        // "garbled" leaves its tier as it was; "-5::99:0:0:0" is clamped to 0 and 9, while its
        // written zeros replace the 2s loaded just before.
        Career.LoadFromString("1;4;3::1;garbled;-5::99:0:0:0");

        Assert.Equal(4, Career.UnlockedTier);
        Assert.Equal("3::1:1:1:1", Career.GetTierData(1).GetSaveString());
        Assert.Equal("0::0:0:0:0", Career.GetTierData(2).GetSaveString()); // malformed: kept
        Assert.Equal("0::9:0:0:0", Career.GetTierData(3).GetSaveString());

        // An unreadable unlocked tier falls back to 1 and does not keep the 4 loaded earlier,
        // unlike an unreadable tier text.
        Career.LoadFromString("1;x");
        Assert.Equal(1, Career.UnlockedTier);
    }

    [Theory]
    [InlineData("1;0", 1)]
    [InlineData("1;-3", 1)]
    [InlineData("1;7", 6)]
    [InlineData("1;2147483647", 6)]
    [InlineData("1;6", 6)] // every boss of the five tiers beaten
    [InlineData("1;5", 5)]
    public void An_unlocked_tier_beyond_one_past_the_last_tier_reads_as_the_nearest(string text, int unlocked)
    {
        // With five tiers the valid range is 1 to 6, where 6 means that the last tier's bosses are
        // beaten too. The expected values above rest on this count.
        Assert.Equal(5, Career.TierCount);
        Career.LoadFromString(text);
        Assert.Equal(unlocked, Career.UnlockedTier);
        Assert.StartsWith($"1;{unlocked};", Career.GetSaveString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The lead is race time minus player time, and a threshold must be exceeded, not just met.
    /// 14000 - 12899 = 1101 is above 1100 and gives Easy, while 1100 gives Challenging; 451 is
    /// still Difficult and 450 is Impossible. A player slower than the race time, a lead of -100,
    /// is Impossible as well.
    /// </summary>
    [Theory]
    [InlineData(1, 14000, 12899, RaceDifficulty.Easy)]        // thresholds of tier 1: 1100, 800, 450
    [InlineData(1, 14000, 12900, RaceDifficulty.Challenging)]
    [InlineData(1, 14000, 13549, RaceDifficulty.Difficult)]
    [InlineData(1, 14000, 13550, RaceDifficulty.Impossible)]
    [InlineData(1, 14000, 14100, RaceDifficulty.Impossible)]
    public void DifficultyComesFromTheMarginAgainstTheTiersThresholds(int tier, int raceTime, int playerTime, RaceDifficulty expected)
    {
        Assert.Equal(expected, Career.CalcRelativeDifficultyByTime(tier, raceTime, playerTime));
    }

    [Fact]
    public void NamesFollowTheLanguage()
    {
        InfluenceRaceData race = Career.GetTierData(1).influenceRaceGroup.races[0];
        // The Korean name is set after the career was built, so the opponent takes it up when the
        // names are refreshed. Going back to "en" restores the default name, which shows that the
        // refresh leaves the race's own name fields intact.
        race.koName = "Ko";
        Career.RefreshNamesForLang("ko");
        Assert.Equal("Ko", race.opponent!.Name);
        Career.RefreshNamesForLang("en");
        Assert.Equal(race.defaultName, race.opponent.Name);
        Assert.Equal("en", Career.NamesLanguage);
    }

    /// <summary>
    /// Returns null for a key that has not been written, which the tutorial test uses to show that
    /// nothing was saved.
    /// </summary>
    private static string? Saved(string key) => SaveManager.Instance.GetString(key);

    /// <summary>A race of a variant that no race group takes.</summary>
    private sealed class BrandRaceData : RaceData
    {
        /// <summary>
        /// RaceFinished has to cope with a variant outside the race groups: such a race still adds
        /// to the total.
        /// </summary>
        public override RaceVariant Variant => RaceVariant.Brand;
    }

    public static IEnumerable<object[]> AppliedRaces()
    {
        // variant, won, run to the finish, expected races / street races / limited races counted
        yield return new object[] { RaceVariant.Zone, false, false, 0, 1, 0 };
        // A street race is counted whether it is finished or forfeited, but the total grows just
        // for finished ones; compare the row above, where the same variant gives 0 and 1.
        yield return new object[] { RaceVariant.Zone, true, true, 1, 1, 0 };
        yield return new object[] { RaceVariant.Limited, false, true, 1, 0, 1 };
        yield return new object[] { RaceVariant.Modified, true, true, 1, 0, 0 };
        // The won flag has no effect here, since a forfeited race is applied without a result.
        yield return new object[] { RaceVariant.Influence, true, false, 0, 0, 0 };
        yield return new object[] { RaceVariant.Brand, true, true, 1, 0, 0 };
    }

    [Theory]
    [MemberData(nameof(AppliedRaces))]
    public void AnAppliedRaceIsCountedAndSaved(RaceVariant variant, bool won, bool ranToFinish, int races, int streetRaces, int limitedRaces)
    {
        RaceTier tier = Career.GetTierData(2);
        RaceData race = variant switch
        {
            RaceVariant.Zone => tier.zoneRaceGroup.races[1],
            RaceVariant.Limited => tier.limitedRaceGroup.races[0],
            RaceVariant.Modified => tier.modifiedGroup.races[0],
            RaceVariant.Influence => tier.influenceRaceGroup.races[0],
            _ => new BrandRaceData { Tier = 2 },
        };

        // The two ways by which a race reaches the career. A forfeit passes no result, so it can
        // count neither as a win nor as a loss.
        if (ranToFinish)
            Career.RaceFinished(race, won, true);
        else
            Career.RaceForfeited(race);

        // Despite its name, TotalModifiedRacesCompleted counts races of the Limited variant: the
        // Limited row expects 1 and the Modified row 0.
        Assert.Equal((races, streetRaces, limitedRaces), (Career.TotalRacesCompleted, Career.TotalStreetRacesCompleted, Career.TotalModifiedRacesCompleted));
        // The daily task counts a forfeited race too, so the value is 1 in all rows, even where
        // the total stays 0.
        Assert.Equal(1, DailyTaskController.GetProgress(DailyTaskType.Race));
        Assert.Equal(races.ToString(), Saved(RaceManager.TotalRacesPrefsKey));
        // The total is written twice, to the save and to the device store, and both copies must
        // agree.
        Assert.Equal(races.ToString(), DeviceStore.GetString(DistributedPrefs.ProgressKey));
        Assert.Equal(streetRaces.ToString(), Saved(RaceManager.TotalStreetRacesPrefsKey));
        Assert.Equal(limitedRaces.ToString(), Saved(RaceManager.TotalModifiedRacesPrefsKey));
        Assert.Equal(Career.GetSaveString(), Saved(RaceManager.PrefsKey));
        // The balance moves up by one for a win and down by one for a loss; a forfeit leaves it at
        // zero.
        Assert.Equal(ranToFinish ? (won ? 1 : -1) : 0, GameAnalytics.GameBalance);
    }

    [Fact]
    public void ATutorialRaceIsOnlyCounted()
    {
        // A tutorial race raises the total in memory but writes no save and adds nothing to the
        // daily task.
        Career.RaceFinished(new TutorialRaceData { Tier = 1 }, true, true);
        Assert.Equal(1, Career.TotalRacesCompleted);
        Assert.Null(Saved(RaceManager.TotalRacesPrefsKey));
        Assert.Equal(0, DailyTaskController.GetProgress(DailyTaskType.Race));
    }

    [Fact]
    public void CountersComeBackFromTheSaveAndUnreadableOnesAreZero()
    {
        // Each counter is read on its own: "many" becomes 0 without disturbing the 12 before it or
        // the 3 after it.
        SaveManager.Instance.SetString(RaceManager.TotalRacesPrefsKey, "12");
        SaveManager.Instance.SetString(RaceManager.TotalStreetRacesPrefsKey, "many");
        SaveManager.Instance.SetString(RaceManager.TotalModifiedRacesPrefsKey, "3");
        Career.Load();
        Assert.Equal((12, 0, 3), (Career.TotalRacesCompleted, Career.TotalStreetRacesCompleted, Career.TotalModifiedRacesCompleted));
    }

    [Theory]
    [InlineData("1;x;5::4:1:1:1", 1, "5::4:1:1:1")]       // an unlocked tier that is no number: tier 1, tier texts still read
    [InlineData("1;99;5::4", 6, "5::4:0:0:0")]            // clamped to one past the last tier
    [InlineData("1;-2", 1, "0::0:0:0:0")]
    [InlineData("1;3;2::1;0::0;0::0;0::0;0::0;7::1;7::1", 3, "2::1:0:0:0")] // texts beyond the last tier are ignored
    public void StoredCareerTextsAreReadSafely(string text, int unlocked, string firstTier)
    {
        // Takes the path of a real start, from the save through Load. The tiers are new here, so
        // numbers missing from a text read as zero: "5::4" becomes "5::4:0:0:0".
        SaveManager.Instance.SetString(RaceManager.PrefsKey, text);
        Career.Load();
        Assert.Equal(unlocked, Career.UnlockedTier);
        Assert.Equal(firstTier, Career.GetTierData(1).GetSaveString());
    }

    [Fact]
    public void TheFirstTierOneBossRaceSetsTheStarterPackPromptOnce()
    {
        BossRaceData boss = Career.GetTierData(1).bossRaceGroup.races[0];
        // Losing is enough: what counts is that a boss of tier 1 was raced, not that it was
        // beaten.
        Career.RaceFinished(boss, false, true);
        PromotionManager promotions = PromotionManager.Instance;
        Assert.True(promotions.firstBossRaced);
        Assert.Equal(2, promotions.starterPackPromptCounter);

        // Clears the counter in memory alone. The second race must leave it at 0, and the later
        // Load must bring back 2, which shows that the second race did not overwrite the saved
        // value either.
        promotions.starterPackPromptCounter = 0;
        Career.RaceFinished(boss, true, true);
        Assert.Equal(0, promotions.starterPackPromptCounter);

        promotions.Load(); // as saved by the first race
        Assert.True(promotions.firstBossRaced);
        Assert.Equal(2, promotions.starterPackPromptCounter);
    }

    [Fact]
    public void TheFifthTiersLastBossOpensTheMasterRaces()
    {
        Assert.Equal(5, Career.TierCount);
        // Puts the last tier one boss win short of the end, with 8 where the finished tiers have
        // 9, so a single race opens the master races.
        Career.LoadFromString("1;5;10::9;10::9;10::9;10::9;10::8");
        Assert.False(Career.IsMasterUnlocked);
        Assert.False(Career.IsMasterRaceable(1));
        // GetBossGroup takes an index from zero, unlike GetTierData: 4 is the fifth tier.
        BossRaceGroup bosses = Career.GetBossGroup(4);

        Career.RaceFinished(bosses.GetCurrentRace(), true, true);

        // The unlocked tier moves one past the last. Code that needs an existing tier has to use
        // ClampedUnlockedTier, which stays at 5, and no demo is pending because there is no sixth
        // tier.
        Assert.Equal(6, Career.UnlockedTier);
        Assert.Equal(5, Career.ClampedUnlockedTier);
        Assert.True(Career.IsMasterUnlocked && Career.IsLimitedUnlocked && Career.IsModifiedUnlocked);
        Assert.Null(Career.GetLowestPendingDemoTier());
        Assert.Equal(5, PromotionManager.Instance.PendingBossCarTier);
        Assert.Equal(PromotionManager.PromptCounterStart, PromotionManager.Instance.starterPackPromptCounter);
        Assert.StartsWith("1;6;", Saved(RaceManager.PrefsKey), StringComparison.Ordinal);
        Assert.True(Unlocked(AchievID.DowntownBossBattlesCompleted));

        // Master ladders: a won one closes, except the last tier's; all won raise the achievement.
        RaceTier third = Career.GetTierData(3);
        // Leaves the ladder one win from its end, so the next race completes it.
        third.masterRaceGroup.SetDebugAlmostWon();
        Career.RaceFinished(third.masterRaceGroup.GetCurrentRace(), true, true);
        Assert.False(Career.IsMasterRaceable(3));
        Assert.True(Career.IsMasterRaceable(2));
        Assert.False(Unlocked(AchievID.Master));
        foreach (RaceTier tier in Career.GetTierDatas())
        {
            // Ends because each win moves the ladder on. Tier 3 is complete already and is
            // skipped.
            while (!tier.masterRaceGroup.IsCompleted())
                Career.RaceFinished(tier.masterRaceGroup.GetCurrentRace(), true, true);
        }
        Assert.True(Career.IsMasterRaceable(5));
        Assert.False(Career.IsMasterRaceable(6));
        Assert.True(Unlocked(AchievID.Master));
    }

    [Fact]
    public void WinningEveryDayOfTheChainRaisesTheDailyAchievement()
    {
        DailyRaceData only = Career.GetDailyRaceGroup(3).races[0];
        // A chain of a single race, so one win covers all its days and makes the reward claimable.
        DailyManager.Instance.Setup(new[] { only });
        Career.RaceFinished(only, true, true);
        Assert.True(Unlocked(AchievID.LoyalPlayer));
        Assert.True(DailyManager.Instance.CanClaimReward());
    }
}
