/*
 * Feeds damaged or extreme save values through the game's loaders and checks the value read, the
 * side file and the warning together. Each entry of Rows becomes the save of a GarageWorld, and
 * the switch in the test makes the matching read. The log sink is shared by the whole process, so
 * it is put back in a finally block. The second test takes balances close to the integer limit,
 * adds to them and reloads the saved record.
 */
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Garage;

namespace Tarvik.Tests.Game.Progress;

/// <summary>
/// Hand-edited save values, one row each: what the game reads from it, whether its text is kept in a
/// side file, and what the log says (the value found). A value that cannot be kept as it is, is
/// repaired and logged; one that does not read is kept aside, never restarted silently.
/// </summary>
public class HostileSaveValueTests
{
    /// <summary>
    /// Seven pairs of an index from 0 to 6 and a dotted triple. Replacing "0,0.0.0" changes only
    /// the first pair, since the others start with another index.
    /// </summary>
    private const string Stock = "0,0.0.0,1,0.0.0,2,0.0.0,3,0.0.0,4,0.0.0,5,0.0.0,6,0.0.0";

    /// <summary>
    /// A number that reads but is out of range, such as -3, is repaired without a side file. Text
    /// that does not read as an int, such as 2147483648, one above the largest, is kept aside. An
    /// unowned current vehicle falls back to the first owned one: 404 with cars 7 and 12 gives 7.
    /// Engine stages 9 and 7 both come down to 5.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> Rows => new()
    {
        // save (key=value lines), what is read, what it reads as, side file kept (prefix), what the log names
        { "totalraces=-3", "races", "0", null, "-3" },
        { "totalraces=twelve", "races", "0", "totalraces.unreadable-", "'twelve'" },
        { "totalraces=2147483648", "races", "0", "totalraces.unreadable-", "'2147483648'" },
        { "totalstreetraces=1e3", "street races", "0", "totalstreetraces.unreadable-", "'1e3'" },
        { "totalraces=41", "races", "41", null, "" },
        { "player=2.500.9.3.120.1.0.4.2.0.0.5", "cash and premium", "0/7", PlayerData.UnreadableFilePrefix, "version 2" },
        { "player=1.2147483648.9.3.120.1.0.4.2.0.0.5", "cash and premium", "0/7", PlayerData.UnreadableFilePrefix, "2147483648" },
        { "player=1.500.9.3.120.1.0.4.2.0.0.5", "cash and premium", "500/9", null, "" },
        { "PlayerCars=7.12\nCurrentPlayerCar=404", "current vehicle", "7", null, "'404'" },
        { "PlayerCars=12\nCurrentPlayerCar=9", "current vehicle", "12", null, "'9'" },
        { "PlayerCars=12\nCurrentPlayerCar=12", "current vehicle", "12", null, "" },
        { "PlayerCars=7\nCurrentPlayerCar=7\nPC_7=1;7;1;0;" + Stock.Replace("0,0.0.0", "0,9.7.0") + ";0;1;;0;;;", "engine stages", "5/5", null, "stage 9" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_value_is_repaired_or_kept_aside_and_logged_with_the_value_found(string save, string read, string expected, string? kept, string logged)
    {
        // The log's sink is process-wide; this test reads what the loads log.
        var warnings = new List<string>();
        EngineLog.WriteToConsole = false;
        // Set before the world is built so that warnings from its loading are caught too. The lock
        // is there because a process-wide sink can be called from several threads.
        EngineLog.Sink = (level, msg) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(msg); };
        try
        {
            // Splits at the first equals sign only, so a value may contain more of them.
            var values = save.Split('\n').Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
            using var w = new GarageWorld(values);
            GameData.instance!.levels = new[] { new PlayerLevelData(100, 1, false), new PlayerLevelData(200, 3, false) };
            // Gives the fallback for a player record that does not read: its premium shows as
            // these 7, while its cash reads 0.
            GameData.instance.startingCurrency = new StartingCurrencyData { cashAmount = 1000, premiumAmount = 7 };

            string actual = read switch
            {
                "races" => RaceManager.Instance.TotalRacesCompleted.ToString(),
                "street races" => RaceManager.Instance.TotalStreetRacesCompleted.ToString(),
                "cash and premium" => Loaded(PlayerData.Load, () => $"{PlayerData.Cash}/{PlayerData.PremiumCurrency}"),
                "current vehicle" => GarageWorld.Cars.CurrentPlayerCarId ?? "none",
                "engine stages" => $"{GarageWorld.Cars.GetPlayerCar("7")!.GetMaxOwnedStage(UpgradeType.Engine, true)}/{GarageWorld.Cars.GetPlayerCar("7")!.GetUsedUpgradeStage(UpgradeType.Engine)}",
                _ => throw new ArgumentException(read),
            };
            Assert.Equal(expected, actual);

            // Takes the value of the last line, so a row that expects a side file must put its
            // damaged key last.
            string original = values.Values.Last()!;
            var sideFiles = Directory.GetFiles(w.Game.DataPath, "*.unreadable-*.txt");
            if (kept == null)
            {
                Assert.Empty(sideFiles);
            }
            else
            {
                var file = Assert.Single(sideFiles);
                Assert.StartsWith(kept, Path.GetFileName(file));
                // The side file has to hold the text exactly as found, so that nothing the player
                // had is lost by the fallback.
                Assert.Equal(original, File.ReadAllText(file));
            }
            // Exactly one warning may name the value found; a row with nothing to log allows no
            // warnings at all.
            if (logged.Length == 0) Assert.Empty(warnings);
            else Assert.Single(warnings, m => m.Contains(logged, StringComparison.Ordinal));

            // A repaired current vehicle is written back as repaired.
            if (read == "current vehicle") Assert.Equal(expected, SaveManager.Instance.GetString(CarManager.CurrentCarPrefsKey));
        }
        finally
        {
            // Puts the console output back for whichever tests run next in this process.
            EngineLog.Sink = null;
            EngineLog.WriteToConsole = true;
        }
    }

    /// <summary>
    /// Loads again before reading, so that the record is read with the levels and starting currency
    /// set after the world was built.
    /// </summary>
    private static string Loaded(Action load, Func<string> read)
    {
        load();
        return read();
    }

    /// <summary>
    /// The cash row has room for 10 and adds 100; an unchecked int sum would turn negative.
    /// </summary>
    [Theory]
    [InlineData("cash", int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData("premium", int.MaxValue, 1, int.MaxValue)]
    [InlineData("xp", int.MaxValue - 1, int.MaxValue, int.MaxValue)]
    public void Additions_stop_at_the_largest_figure_instead_of_wrapping(string what, int held, int added, int expected)
    {
        using var w = new PlayerWorld();
        // Cash is the second field of the record, premium the third and experience the fifth. Only
        // the one under test is filled.
        w.LoadRecord($"1.{(what == "cash" ? held : 0)}.{(what == "premium" ? held : 0)}.1.{(what == "xp" ? held : 0)}.0.0.10.0.0.0.0");
        switch (what)
        {
            case "cash": PlayerData.AddCurrency(CurrencyType.Cash, added); break;
            case "premium": PlayerData.AddReward(new Reward(0, added, 0), false); break;
            case "xp": PlayerData.AddExp(added); break;
        }
        int now = what switch { "cash" => PlayerData.Cash, "premium" => PlayerData.PremiumCurrency, _ => PlayerData.Xp };
        Assert.Equal(expected, now);

        // What is saved reads back the same.
        PlayerData.Load();
        Assert.Equal(expected, what switch { "cash" => PlayerData.Cash, "premium" => PlayerData.PremiumCurrency, _ => PlayerData.Xp });
        // Adding two rewards stops at the limit in each of the three fields separately: 5 + the
        // largest int and (the largest - 1) + 9 both give the largest.
        Assert.Equal(new Reward(int.MaxValue, int.MaxValue, int.MaxValue), new Reward(int.MaxValue, 5, int.MaxValue - 1) + new Reward(1, int.MaxValue, 9));
    }
}
