/*
 * Exercises the static ProfileData, the lifetime totals and best race times, and the
 * semicolon-separated text it is stored as. Tests build a PlayerWorld, call ProfileData.Load with
 * or without a text, report races, earnings or fuel, then compare the properties with
 * GetSaveString or the stored text. PlayerData matters in two ways: without a stored text its
 * currencies become the first totals, so it must be loaded before ProfileData, and its fuel event
 * feeds the fuel total. Starting values of 0 rely on the fresh world made by each test.
 */
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Progress;

public class ProfileDataTests
{
    /// <summary>
    /// Keys and values alternate in the order they are written. A time pair is quarter mile then
    /// half mile, with 0 for no time yet. The cash total is above the int range on purpose.
    /// tierBest1 belongs to index 0 of tierBestTimes.
    /// </summary>
    private const string FullText =
        "version;1;totalDist;12.75;totalCash;5000000000;totalPremium;40;bestOverall;13100:26000;" +
        "tierBest1;14000:0;tierBest2;13100:0;tierBest3;0:26000;tierBest4;0:0;tierBest5;0:0;" +
        "totalFuel;31;totalEarly;4;totalPerfects;12;totalLates;3;totalBoosts;2;totalCarCash;900;" +
        "totalCarPremium;15;totalCarVersus;1;totalUpgradeCash;700;totalUpgradePremium;6";

    /// <summary>
    /// The text in the store, which lags behind the totals in memory until something saves.
    /// </summary>
    private static string? Stored() => SaveManager.Instance.GetString(ProfileData.PrefsKey);

    [Fact]
    public void An_empty_save_map_counts_the_players_currencies_as_earned_and_writes_the_text()
    {
        using var w = new PlayerWorld();
        // Must come before ProfileData.Load, which copies the currencies held at that moment.
        PlayerData.Load(); // a new player: the starting premium amount
        PlayerData.AddCurrency(CurrencyType.Cash, 250);

        ProfileData.Load();

        // The new player had 0 cash and received 250.
        Assert.Equal(250, ProfileData.TotalCash);
        Assert.Equal(7, ProfileData.TotalPremium);
        Assert.All(ProfileData.tierBestTimes, pair => Assert.Equal("0:0", pair.ToSaveString()));
        // A load that finds no text writes one immediately, so the seeding from the player's
        // currencies does not happen again on the next start.
        Assert.Equal(
            "version;1;totalDist;0;totalCash;250;totalPremium;7;bestOverall;0:0;tierBest1;0:0;tierBest2;0:0;tierBest3;0:0;" +
            "tierBest4;0:0;tierBest5;0:0;totalFuel;0;totalEarly;0;totalPerfects;0;totalLates;0;totalBoosts;0;totalCarCash;0;" +
            "totalCarPremium;0;totalCarVersus;0;totalUpgradeCash;0;totalUpgradePremium;0",
            Stored());
    }

    [Fact]
    public void A_full_text_reads_back_and_is_written_the_same()
    {
        using var w = new PlayerWorld();
        ProfileData.Load(FullText);

        Assert.Equal(12.75f, ProfileData.TotalDistance);
        Assert.Equal(5_000_000_000L, ProfileData.TotalCash);
        Assert.Equal(13100, ProfileData.overallBestTime.BestQuarterTime);
        // Index 2 is tierBest3, whose pair 0:26000 has only a half-mile time.
        Assert.Equal(26000, ProfileData.tierBestTimes[2].BestHalfTime);
        Assert.Equal(6, ProfileData.TotalUpgradePremium);
        // Compares character by character, so key order and number format are part of what is
        // kept.
        Assert.Equal(FullText, ProfileData.GetSaveString());
    }

    [Fact]
    public void A_text_without_the_later_totals_loads_the_first_values_and_keeps_those_totals()
    {
        using var w = new PlayerWorld();
        // Set before loading so that "kept" can be told from "reset to 0" for keys missing in the
        // text.
        ProfileData.TotalUsedFuel = 8;
        ProfileData.TotalUpgradeCash = 55;
        // Cuts the text before the fuel total, then adds one later key with a value and one
        // without. Values are found by key, so 99 is read although the keys between are absent.
        string shortText = FullText[..FullText.IndexOf(";totalFuel", StringComparison.Ordinal)] + ";totalPerfects;99;totalLates";

        ProfileData.Load(shortText);

        Assert.Equal(12.75f, ProfileData.TotalDistance);
        Assert.Equal(13100, ProfileData.tierBestTimes[1].BestQuarterTime);
        // Fuel and upgrade cash keep 8 and 55, perfect shifts become 99, and late shifts stay at 0
        // because their key has no value.
        Assert.Equal((8L, 55L, 99L, 0L), (ProfileData.TotalUsedFuel, ProfileData.TotalUpgradeCash, ProfileData.TotalPerfectShifts, ProfileData.TotalLateShifts));
    }

    /// <summary>
    /// Each row damages one field in its own way. Unlike a player record with a bad field, the rest
    /// of the text is still used.
    /// </summary>
    [Theory]
    [InlineData("tierBest3;0:26000;", "")] // a tier missing
    [InlineData("tierBest3;0:26000;", "tierBest3;fast;")] // a pair that does not read
    [InlineData("tierBest3;0:26000;", "tierBest3;26000;")] // a pair of one part
    [InlineData("totalFuel;31;", "totalFuel;lots;")] // a later total that does not read
    [InlineData("totalDist;12.75;", "totalDist;far;")]
    public void A_bad_value_keeps_every_value_that_read_and_the_text_is_kept_aside(string part, string replacement)
    {
        using var w = new PlayerWorld();
        // Replaces the field together with its trailing semicolon, so an empty replacement removes
        // it without leaving an empty key.
        string text = FullText.Replace(part, replacement, StringComparison.Ordinal);

        ProfileData.Load(text);

        // Every field but the bad one as stored; the bad one as it was before the load.
        Assert.Equal(FullText.Replace(part, Before(part), StringComparison.Ordinal), ProfileData.GetSaveString());
        // The file holds the whole damaged text, not just the bad field.
        string[] kept = Directory.GetFiles(w.Game.DataPath, ProfileData.UnreadableFilePrefix + "*.txt");
        Assert.Equal(text, File.ReadAllText(Assert.Single(kept)));

        // Builds the field as a new world has it: the key up to its semicolon, then 0:0 for a pair
        // or 0 for a total. "totalFuel;31;" becomes "totalFuel;0;".
        static string Before(string part) => part[..(part.IndexOf(';') + 1)] + (part.StartsWith("tierBest", StringComparison.Ordinal) ? "0:0;" : "0;");
    }

    /// <summary>
    /// These parse as floats or exceed their range, so a successful parse is not enough. 1e39 is
    /// above the largest float, about 3.4e38. A NaN let through would stay NaN after each added
    /// distance.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("-3.5")]
    [InlineData("1e39")]
    public void A_distance_that_is_not_a_distance_reads_as_0(string distance)
    {
        using var w = new PlayerWorld();
        ProfileData.Load(FullText.Replace("totalDist;12.75", "totalDist;" + distance, StringComparison.Ordinal));

        Assert.Equal(0f, ProfileData.TotalDistance);
        // The other fields are untouched, and the corrected 0 is what the next save would write.
        Assert.Equal(FullText.Replace("totalDist;12.75", "totalDist;0", StringComparison.Ordinal), ProfileData.GetSaveString());
    }

    /// <summary>
    /// Readable values out of range are corrected one by one, and no copy of the text is kept.
    /// </summary>
    [Fact]
    public void Negative_totals_and_times_and_extra_time_parts_are_moved_into_range_with_a_warning()
    {
        using var w = new PlayerWorld();
        var warnings = new List<string>();
        // The static sink is released in the finally block so that later tests do not write to
        // this list.
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            ProfileData.Load(FullText
                .Replace("totalCash;5000000000", "totalCash;-5", StringComparison.Ordinal)
                .Replace("totalFuel;31", "totalFuel;-31", StringComparison.Ordinal)
                .Replace("bestOverall;13100:26000", "bestOverall;-13100:26000", StringComparison.Ordinal)
                .Replace("tierBest1;14000:0", "tierBest1;14000:0:7", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.Sink = null;
        }

        Assert.Equal((0L, 0L), (ProfileData.TotalCash, ProfileData.TotalUsedFuel));
        // Only the negative half of the pair is reset; the half-mile time stays.
        Assert.Equal("0:26000", ProfileData.overallBestTime.ToSaveString());
        Assert.Equal("14000:0", ProfileData.tierBestTimes[0].ToSaveString());
        // One each for the cash total, the fuel total, the negative time and the third part of
        // tierBest1.
        Assert.Equal(4, warnings.Count);
        Assert.Empty(Directory.GetFiles(w.Game.DataPath, ProfileData.UnreadableFilePrefix + "*.txt"));
    }

    [Fact]
    public void Extra_tier_keys_and_repeated_keys_are_ignored()
    {
        using var w = new PlayerWorld();
        // The first occurrence of a key counts, so the distance stays 12.75. Tiers run from 1 to
        // 5, and the last key has no value at all, which must not break reading.
        ProfileData.Load(FullText + ";tierBest6;1:1;totalDist;99;tierBest0");

        Assert.Equal(12.75f, ProfileData.TotalDistance);
        Assert.Equal(5, ProfileData.tierBestTimes.Length);
        Assert.Equal(FullText, ProfileData.GetSaveString());
    }

    [Fact]
    public void Race_times_set_the_overall_tier_and_vehicle_bests_each_on_its_own()
    {
        using var w = new PlayerWorld();
        // Two vehicles are needed to show that a time is credited only to the one that drove it.
        GameData.instance!.cars = new[] { PlayerDataTests.Vehicle("3", 100), PlayerDataTests.Vehicle("8", 200) };
        CarManager.Instance.BuyCar("3", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: false);
        CarManager.Instance.BuyCar("8", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: false);
        PlayerCar car3 = CarManager.Instance.GetPlayerCar("3")!;
        PlayerCar car8 = CarManager.Instance.GetPlayerCar("8")!;
        // PlayerData is not loaded here, so the currency totals start at 0, as the stored text at
        // the end expects.
        ProfileData.Load();

        // distance, time, tier, car -> new best, overall, tier 1, tier 2, car 3, car 8 (quarter times)
        (RaceDistance, int, int, string, bool, int, int, int, int, int)[] races =
        {
            (RaceDistance.Quarter, 13500, 1, "3", true, 13500, 13500, 0, 13500, 0),
            (RaceDistance.Quarter, 13600, 1, "3", false, 13500, 13500, 0, 13500, 0),
            (RaceDistance.Quarter, 13400, 1, "3", true, 13400, 13400, 0, 13400, 0),
            (RaceDistance.Quarter, 13450, 2, "3", true, 13400, 13400, 13450, 13400, 0), // only the tier
            (RaceDistance.Quarter, 13900, 2, "8", true, 13400, 13400, 13450, 13400, 13900), // only the vehicle
            (RaceDistance.Quarter, 13400, 1, "8", true, 13400, 13400, 13450, 13400, 13400), // an equal time is no best
            (RaceDistance.Half, 27000, 1, "3", true, 13400, 13400, 13450, 13400, 13400), // the half mile apart
            (RaceDistance.Quarter, 12000, 1, "not owned", true, 12000, 12000, 13450, 13400, 13400),
        };
        // The rows build on each other: each expectation includes the races before it, so their
        // order cannot be changed.
        foreach (var (distance, time, tier, car, best, overall, tier1, tier2, best3, best8) in races)
        {
            // True when at least one of the three bests improved, which is why a time slower than
            // the overall best can still return true.
            Assert.Equal(best, ProfileData.RaceCompleted(distance, time, tier, car));
            Assert.Equal(
                (overall, tier1, tier2, best3, best8),
                (ProfileData.overallBestTime.BestQuarterTime, ProfileData.tierBestTimes[0].BestQuarterTime,
                    ProfileData.tierBestTimes[1].BestQuarterTime, car3.bestTime.BestQuarterTime, car8.bestTime.BestQuarterTime));
        }
        // Half-mile times are kept in their own slot, so 27000 did not touch the quarter-mile
        // bests checked in the loop.
        Assert.Equal(27000, ProfileData.overallBestTime.BestHalfTime);
        Assert.Equal(27000, car3.bestTime.BestHalfTime);
        // Seven quarter miles and one half mile: 7 x 0.25 + 0.5 = 2.25. Races without a best count
        // too.
        Assert.Equal(2.25f, ProfileData.TotalDistance);
        Assert.StartsWith("version;1;totalDist;2.25;totalCash;0;totalPremium;0;bestOverall;12000:27000;tierBest1;12000:27000;tierBest2;13450:0;", Stored());
    }

    /// <summary>
    /// Values just below, just above and negative. Tier 0 would be index -1 and tier 6 index 5,
    /// both outside the array of five.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_tier_outside_the_career_skips_the_tier_best(int tier)
    {
        using var w = new PlayerWorld();
        ProfileData.Load();

        // Still true, because the overall best improves even though no tier can.
        Assert.True(ProfileData.RaceCompleted(RaceDistance.Quarter, 13500, tier, "3"));

        Assert.Equal(13500, ProfileData.overallBestTime.BestQuarterTime);
        Assert.All(ProfileData.tierBestTimes, pair => Assert.False(pair.HasBestQuarterTime));
    }

    /// <summary>
    /// The call takes no win or loss, so a lost race counts like any other. It adds the distance
    /// and saves by itself.
    /// </summary>
    [Fact]
    public void A_first_lost_quarter_mile_race_begins_the_stored_text_with_its_distance_and_time()
    {
        using var w = new PlayerWorld();
        ProfileData.Load();

        ProfileData.RaceCompleted(RaceDistance.Quarter, 13500, 1, "3");

        Assert.StartsWith("version;1;totalDist;0.25;totalCash;0;totalPremium;0;bestOverall;13500:0;tierBest1;13500:0;", Stored());
    }

    /// <summary>
    /// AddDistance, AddShifts and AddPowerBoost change only memory, so a race does not write the
    /// text for each of them. They are lost unless a saving call follows.
    /// </summary>
    [Fact]
    public void Distances_add_a_quarter_or_a_half_mile_and_ride_on_the_next_save()
    {
        using var w = new PlayerWorld();
        ProfileData.Load();
        for (int i = 0; i < 4; i++)
            ProfileData.AddDistance(RaceDistance.Quarter);
        ProfileData.AddShifts(1, 2, 3);
        ProfileData.AddPowerBoost();
        Assert.StartsWith("version;1;totalDist;0;", Stored());

        // Adds nothing but saves, which carries the waiting distance (4 x 0.25 = 1), shifts and
        // boost with it.
        ProfileData.AddCarCashSpent(0);

        Assert.StartsWith("version;1;totalDist;1;", Stored());
        Assert.Contains(";totalEarly;1;totalPerfects;2;totalLates;3;totalBoosts;1;", Stored());
        ProfileData.AddDistance(RaceDistance.Half);
        Assert.Equal(1.5f, ProfileData.TotalDistance);
    }

    /// <summary>
    /// Totals may go below zero in memory, while loading a negative total moves it to 0.
    /// </summary>
    [Fact]
    public void Earnings_and_spending_add_up_without_a_floor_and_each_saves()
    {
        using var w = new PlayerWorld();
        ProfileData.Load();

        // The 900 experience goes into no total here; cash and premium do.
        ProfileData.AddReward(new Reward(100, 5, 900));
        ProfileData.AddCash(-150);
        ProfileData.AddPremium(2);
        ProfileData.AddCarCashSpent(300);
        ProfileData.AddCarPremiumSpent(4);
        ProfileData.AddUpgradeCashSpent(20);
        ProfileData.AddUpgradePremiumSpent(1);
        // Clears the text so that the next call must write it, which proves that this last method
        // saves too and that it writes the earlier totals with it.
        SaveManager.Instance.SetString(ProfileData.PrefsKey, null);
        ProfileData.AddCarVersusSpent(9);

        // 100 - 150 = -50 and 5 + 2 = 7.
        Assert.Equal((-50L, 7L), (ProfileData.TotalCash, ProfileData.TotalPremium));
        Assert.Contains(";totalCarCash;300;totalCarPremium;4;totalCarVersus;9;totalUpgradeCash;20;totalUpgradePremium;1", Stored());
    }

    /// <summary>
    /// Loading hooks ProfileData to the fuel event. If a second load added the handler again, the 5
    /// units below would be counted as 10.
    /// </summary>
    [Fact]
    public void Fuel_spent_by_the_player_is_counted_once_however_often_the_statistics_load()
    {
        using var w = new PlayerWorld();
        w.LoadRecord(null, fuel: 10);
        ProfileData.Load();
        ProfileData.Load(Stored());

        // Used once without and once with refresh, since the fuel event is raised either way.
        PlayerData.TrySpendingFuel(3, false);
        PlayerData.TrySpendingFuel(2, true);

        Assert.Equal(5, ProfileData.TotalUsedFuel);
        // No ProfileData method was called after the spending, so handling the event must also
        // store the new total.
        Assert.Contains(";totalFuel;5;", Stored());
    }

    [Fact]
    public void A_reloaded_world_starts_without_the_old_subscription()
    {
        // The block disposes the first world before the second is built; a plain using declaration
        // would keep both alive to the end of the test.
        using (var first = new PlayerWorld())
        {
            ProfileData.Init();
        }
        using var w = new PlayerWorld();
        w.LoadRecord(null, fuel: 10);
        ProfileData.Load();

        PlayerData.TrySpendingFuel(1, false);

        // 2 would mean the old handler survived, and 0 that ProfileData still believed itself
        // subscribed and did not hook into the new world.
        Assert.Equal(1, ProfileData.TotalUsedFuel);
    }
}
