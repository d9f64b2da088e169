/*
 * Drives the static PlayerData through its saved record, its separate device fuel key and its
 * events, checking the resulting values and what gets written. PlayerWorld builds a fresh world
 * with fixed game data, logs PlayerData's events as strings in Events, and offers LoadRecord to
 * set a starting state and Saves to detect a write. A test creates the world first, loads a
 * record, clears or reads Events, then acts. Because PlayerData, GameData and the stores are
 * reached through static members, the tests share them and depend on a new PlayerWorld before
 * anything else is touched. PlayerDataTests also lends its Vehicle helper to other tests.
 */
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Progress;

/// <summary>A game world with a small level table and a starting premium amount of 7.</summary>
internal sealed class PlayerWorld : IDisposable
{
    /// <summary>
    /// Created by a field initializer, so the world exists before the constructor body touches
    /// GameData, PlayerData or the tutorial state.
    /// </summary>
    public readonly GameWorld Game = new();
    /// <summary>
    /// Raised events in the order they arrived, with the amount for fuel use, so a test can compare
    /// order and count as one joined string.
    /// </summary>
    public readonly List<string> Events = new();

    public PlayerWorld()
    {
        // A row holds the experience needed, the premium reward and whether the level refills the
        // fuel. The player's level is the index: level 1 needs 200 experience and pays 3, level 2
        // needs 300, pays 5 and refills.
        GameData.instance = new GameData
        {
            levels = new[]
            {
                new PlayerLevelData(100, 1, false), // never used by a player of level 1 or more
                new PlayerLevelData(200, 3, false),
                new PlayerLevelData(300, 5, true),
                new PlayerLevelData(400, 8, false),
            },
            startingCurrency = new StartingCurrencyData { cashAmount = 1000, premiumAmount = 7 },
        };
        // The handlers only append a label. Tests that add their own handler later run after
        // these, in subscription order.
        PlayerData.ChangedEvent += () => Events.Add("Changed");
        PlayerData.FuelUsedEvent += amount => Events.Add($"FuelUsed({amount})");
        PlayerData.FuelTankExtendedEvent += () => Events.Add("TankExtended");
        PlayerData.UnlimitedFuelBoughtEvent += () => Events.Add("UnlimitedFuel");
        PlayerData.NoAdsBoughtEvent += () => Events.Add("NoAds");
        TutorialManager.StepDone(TutorialStep.DailyTasks); // daily tasks count from here on
        DailyTaskFixtures.CountEveryType();
    }

    /// <summary>
    /// A property rather than a field, so the instance is looked up again at each use instead of
    /// being held from an earlier world.
    /// </summary>
    public static SaveManager Store => SaveManager.Instance;

    /// <summary>Loads a "player" record (none: a new player) with the fuel key at <paramref name="fuel"/> (none: absent).</summary>
    public void LoadRecord(string? record, int? fuel = null)
    {
        // The record must be stored before Load reads it. A null record leaves the key without a
        // value, which Load treats as a new player.
        Store.SetString(PlayerData.PrefsKey, record);
        PlayerData.Load();
        // Set after Load because loading a new player can write a full tank to this key. With no
        // fuel given the key is deleted, and Fuel then reads as the full capacity.
        if (fuel.HasValue) DeviceStore.SetInt(PlayerData.FuelPrefsKey, fuel.Value);
        else DeviceStore.DeleteKey(PlayerData.FuelPrefsKey);
        // Drops whatever was raised while preparing, so Events holds just what the test itself
        // causes.
        Events.Clear();
    }

    /// <summary>Runs the action and tells whether it wrote the record.</summary>
    public bool Saves(Action action)
    {
        // Clearing the record makes any write visible, even one that stores the same text as
        // before. The action therefore runs without a stored record: an action that calls Load
        // gets a new player.
        Store.SetString(PlayerData.PrefsKey, null);
        action();
        bool saved = Store.GetString(PlayerData.PrefsKey) != null;
        // Puts a record back when the action wrote none, built from the values in memory, so later
        // steps of the test do not find an empty key.
        if (!saved) Store.SetString(PlayerData.PrefsKey, PlayerData.GetSaveString());
        return saved;
    }

    public void Dispose() => Game.Dispose();
}

public class PlayerDataTests
{
    // cash 100, premium 50, level 1, xp 0, mechanic races 3, story progress 2; fuel 5 of 10
    private const string Record = "1.100.50.1.0.0.0.9.3.0.0.2";

    /// <summary>
    /// Named actions for the theory below, since attribute arguments can carry a string but not a
    /// delegate. They run against Record: spending 50 premium or the price 100/50 uses up exactly
    /// what is held, while 101 cash, 51 premium or 6 fuel is one unit too much. Return values are
    /// asserted inside the action, so the theory needs to compare only events and saving.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["AddReward refresh"] = () => PlayerData.AddReward(new Reward(10, 1, 5), true),
        ["AddReward quiet"] = () => PlayerData.AddReward(new Reward(10, 1, 5), false),
        ["AddCurrency"] = () => PlayerData.AddCurrency(CurrencyType.Cash, 10),
        ["ChangeCurrencyAmount"] = () => PlayerData.ChangeCurrencyAmount(CurrencyType.Cash, 10),
        ["TrySpendingCurrency held"] = () => Assert.True(PlayerData.TrySpendingCurrency(CurrencyType.Premium, 50)),
        ["TrySpendingCurrency too much"] = () => Assert.False(PlayerData.TrySpendingCurrency(CurrencyType.Cash, 101)),
        ["TrySpendingResources held"] = () => Assert.True(PlayerData.TrySpendingResources(new Price(100, 50))),
        ["TrySpendingResources too much"] = () => Assert.False(PlayerData.TrySpendingResources(new Price(100, 51))),
        ["AddExp"] = () => PlayerData.AddExp(10),
        ["AwardLevel none pending"] = () => Assert.Null(PlayerData.AwardLevel()),
        ["AddFuel"] = () => PlayerData.AddFuel(1),
        ["TrySpendingFuel quiet"] = () => Assert.True(PlayerData.TrySpendingFuel(2, false)),
        ["TrySpendingFuel refresh"] = () => Assert.True(PlayerData.TrySpendingFuel(2, true)),
        ["TrySpendingFuel too much"] = () => Assert.False(PlayerData.TrySpendingFuel(6, true)),
        ["RefillFuel"] = PlayerData.RefillFuel,
        ["SetTankExtended"] = PlayerData.SetTankExtended,
        ["SetUnlimitedFuel"] = PlayerData.SetUnlimitedFuel,
        ["SetMechanicRaces"] = () => PlayerData.SetMechanicRaces(5),
        ["SpendMechanicRace"] = PlayerData.SpendMechanicRace,
        ["SetPremium"] = PlayerData.SetPremium,
        ["SetName"] = () => PlayerData.SetName("Mira"),
        ["SetStoryProgress"] = () => PlayerData.SetStoryProgress(1),
        ["SetReceivedFacebookReward"] = () => PlayerData.SetReceivedFacebookReward(true),
        ["SetPlayfabCustomId"] = () => PlayerData.SetPlayfabCustomId("abc"),
        ["Refresh"] = PlayerData.Refresh,
        ["DebugClear"] = PlayerData.DebugClear,
        ["Load"] = PlayerData.Load,
    };

    /// <summary>
    /// Columns are the operation, the events joined by spaces, and whether the record is written.
    /// The refresh flag controls only the Changed event: a quiet reward or fuel use still saves.
    /// Specific events come before Changed, as in "FuelUsed(2) Changed", so a listener to the
    /// specific one runs first. ChangeCurrencyAmount neither saves nor notifies, unlike
    /// AddCurrency. Refused spending does neither as well.
    /// </summary>
    [Theory]
    [InlineData("AddReward refresh", "Changed", true)]
    [InlineData("AddReward quiet", "", true)]
    [InlineData("AddCurrency", "Changed", true)]
    [InlineData("ChangeCurrencyAmount", "", false)]
    [InlineData("TrySpendingCurrency held", "Changed", true)]
    [InlineData("TrySpendingCurrency too much", "", false)]
    [InlineData("TrySpendingResources held", "Changed", true)]
    [InlineData("TrySpendingResources too much", "", false)]
    [InlineData("AddExp", "Changed", true)]
    [InlineData("AwardLevel none pending", "", false)]
    [InlineData("AddFuel", "Changed", true)]
    [InlineData("TrySpendingFuel quiet", "FuelUsed(2)", true)]
    [InlineData("TrySpendingFuel refresh", "FuelUsed(2) Changed", true)]
    [InlineData("TrySpendingFuel too much", "", false)]
    [InlineData("RefillFuel", "Changed", true)]
    [InlineData("SetTankExtended", "TankExtended Changed", true)]
    [InlineData("SetUnlimitedFuel", "UnlimitedFuel Changed", true)]
    [InlineData("SetMechanicRaces", "", true)]
    [InlineData("SpendMechanicRace", "", true)]
    [InlineData("SetPremium", "NoAds", true)]
    [InlineData("SetName", "", true)]
    [InlineData("SetStoryProgress", "", true)]
    [InlineData("SetReceivedFacebookReward", "", true)]
    [InlineData("SetPlayfabCustomId", "", true)]
    [InlineData("Refresh", "Changed", false)]
    [InlineData("DebugClear", "Changed", true)]
    [InlineData("Load", "", false)]
    public void Each_operation_raises_its_events_in_order_and_saves_or_not(string operation, string events, bool saves)
    {
        // Disposed at the end of the test, which ends this world before another test builds its
        // own.
        using var w = new PlayerWorld();
        w.LoadRecord(Record, fuel: 5);

        // Runs the operation before Events is compared on the next line; swapping the two
        // assertions would compare an empty list.
        Assert.Equal(saves, w.Saves(Operations[operation]));
        Assert.Equal(events, string.Join(' ', w.Events));
    }

    [Fact]
    public void A_full_tank_takes_no_fuel_and_a_spent_out_mechanic_no_race_without_saving_or_events()
    {
        using var w = new PlayerWorld();
        // Without a device fuel key the tank reads as full, and the ninth position gives no
        // mechanic races, so both calls below have nothing to change.
        w.LoadRecord("1.0.0.1.0.0.0.0.0.0.0.0", fuel: null);

        Assert.False(w.Saves(() => PlayerData.AddFuel(5)));
        Assert.False(w.Saves(PlayerData.SpendMechanicRace));
        Assert.Empty(w.Events);
        // The count stays at 0 instead of going to -1.
        Assert.Equal(0, PlayerData.MechanicRaces);
    }

    /// <summary>
    /// A listener that asks IsPremium during the event still gets the old answer; code that needs
    /// the new state has to wait until SetPremium returns.
    /// </summary>
    [Fact]
    public void The_no_ads_event_comes_before_the_flag_is_set()
    {
        using var w = new PlayerWorld();
        w.LoadRecord(null);
        // Starts as null so that a handler that never ran fails the assertion below, which accepts
        // false but not null.
        bool? flagDuringEvent = null;
        PlayerData.NoAdsBoughtEvent += () => flagDuringEvent = PlayerData.IsPremium();

        PlayerData.SetPremium();

        Assert.False(flagDuringEvent);
        Assert.True(PlayerData.IsPremium());
    }

    /// <summary>
    /// A negative price would otherwise count as affordable and add currency when subtracted.
    /// int.MinValue is included because negating it overflows: 2147483648 does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Cash, -1)]
    [InlineData(CurrencyType.Premium, -50)]
    [InlineData(CurrencyType.Cash, int.MinValue)]
    public void Spending_a_negative_amount_is_refused_and_adds_nothing(CurrencyType type, int amount)
    {
        using var w = new PlayerWorld();
        w.LoadRecord(Record, fuel: 5);

        // The inner assertion checks the refusal, the outer one that nothing was written on the
        // way.
        Assert.False(w.Saves(() => Assert.False(PlayerData.TrySpendingCurrency(type, amount))));
        Assert.False(w.Saves(() => Assert.False(PlayerData.TrySpendingResources(Price(type, amount)))));
        // One negative part refuses the whole price, although the 10 premium alone could be paid
        // from the 50 held.
        Assert.False(w.Saves(() => Assert.False(PlayerData.TrySpendingResources(new Price(-5, 10)))));

        Assert.False(w.Saves(() => Assert.False(PlayerData.TrySpendingFuel(-3, refresh: true))));

        // With refresh set to true above, a refused fuel use would show up here if it still raised
        // its events.
        Assert.Empty(w.Events);
        Assert.Equal(100, PlayerData.Cash);
        Assert.Equal(50, PlayerData.PremiumCurrency);
        Assert.Equal(5, PlayerData.Fuel);
    }

    /// <summary>
    /// Puts the amount in the slot of its currency and leaves the other at 0, so the
    /// single-currency rows can be reused for a whole price.
    /// </summary>
    private static Price Price(CurrencyType type, int amount)
        => type == CurrencyType.Cash ? new Price(amount, 0) : new Price(0, amount);

    /// <summary>
    /// The limits belong to the spending methods. Adding accepts a negative amount and can take the
    /// balance below zero.
    /// </summary>
    [Fact]
    public void Spending_and_adding_currency_follow_the_amounts_without_a_floor()
    {
        using var w = new PlayerWorld();
        w.LoadRecord("1.20.5.1.0.0.0.0.0.0.0.0");

        // Zero is allowed to be spent; only amounts below it are refused.
        Assert.True(PlayerData.TrySpendingCurrency(CurrencyType.Cash, 0));
        Assert.True(PlayerData.CanSpendCurrency(CurrencyType.Cash, 20));
        // The 20 cash is covered exactly, but 6 premium against 5 held is not, and both parts must
        // be affordable.
        Assert.False(PlayerData.CanSpendResources(new Price(20, 6)));
        // 20 - 50 gives -30, which is kept as it is.
        PlayerData.AddCurrency(CurrencyType.Cash, -50);
        Assert.Equal(-30, PlayerData.Cash);
        // A value outside the enum reads as 0, and adding to it changes neither balance and throws
        // nothing.
        Assert.Equal(0, PlayerData.GetCurrencyAmount((CurrencyType)7));
        PlayerData.AddCurrency((CurrencyType)7, 10);
        Assert.Equal(-30, PlayerData.Cash);
        Assert.Equal(5, PlayerData.PremiumCurrency);
    }

    /// <summary>
    /// AwardLevel takes one level per call and returns that level's row, or null when the
    /// experience is not enough. It does not credit the reward itself, so a caller repeats it until
    /// null and adds each reward.
    /// </summary>
    [Fact]
    public void Several_pending_levels_are_awarded_one_call_at_a_time_with_their_rows()
    {
        using var w = new PlayerWorld();
        w.LoadRecord("1.0.0.1.950.0.0.0.0.0.0.0", fuel: 2);

        Assert.True(PlayerData.IsLevelPending());
        // 950 of 200 would be 4.75. Progress of a pending level is held at 0.99, so it does not
        // read as complete before the award.
        Assert.Equal(0.99f, PlayerData.LevelProgress);

        // Level 1 uses row 1: 950 - 200 leaves 750.
        PlayerLevelData? first = PlayerData.AwardLevel();
        Assert.Equal(3, first?.reward);
        Assert.Equal((2, 750), (PlayerData.Level, PlayerData.Xp));
        Assert.Equal(2, PlayerData.Fuel); // row 1 does not refill

        // Level 2 uses row 2: 750 - 300 leaves 450, and this row's flag fills the tank from 2 to
        // 10.
        PlayerLevelData? second = PlayerData.AwardLevel();
        Assert.Equal(5, second?.reward);
        Assert.Equal((3, 450), (PlayerData.Level, PlayerData.Xp));
        Assert.Equal(10, PlayerData.Fuel); // row 2 refills
        // the refill saved the record with the reduced experience and the level before the increase
        Assert.Equal("1.0.0.2.450.0.0.10.0.0.0.0", PlayerSaved());

        // Level 3 uses row 3, the last one: 450 - 400 leaves 50.
        PlayerLevelData? third = PlayerData.AwardLevel();
        Assert.Equal(8, third?.reward);
        Assert.Equal((4, 50), (PlayerData.Level, PlayerData.Xp));

        // beyond the table the last row repeats: 400 needed, 50 held
        Assert.Null(PlayerData.AwardLevel());
        // The refused call leaves the level alone.
        Assert.Equal(4, PlayerData.Level);
        Assert.Equal(50f / 400f, PlayerData.LevelProgress);
        // Three awards raise one event each and the refill in the second adds the fourth; the call
        // that returned null raises none.
        Assert.Equal("Changed Changed Changed Changed", string.Join(' ', w.Events));

        // Adding the reward is what saves here, so this write carries level 4 and 50 experience
        // along with the 8 premium. Until a save follows the award, the stored level stays behind
        // the one in memory.
        PlayerData.AddCurrency(CurrencyType.Premium, third!.reward);
        Assert.Equal("1.0.8.4.50.0.0.10.0.0.0.0", PlayerSaved());
        // The level is also written under its own key, as plain text, in the same save.
        Assert.Equal("4", PlayerWorld.Store.GetString(PlayerData.LevelPrefsKey));
    }

    /// <summary>
    /// A row asking for 0 experience is read as asking for 1. With 0 a level would be pending
    /// without any experience, and a loop that awards until null would not end.
    /// </summary>
    [Fact]
    public void A_level_row_without_experience_still_needs_one_point()
    {
        using var w = new PlayerWorld();
        // Replaced before the record is loaded; row 0 is only there to keep level 1 at index 1.
        GameData.instance!.levels = new[] { new PlayerLevelData(0, 0, false), new PlayerLevelData(0, 0, false) };
        w.LoadRecord("1.0.0.1.0.0.0.0.0.0.0.0");

        Assert.Equal(1, PlayerData.NextLevelXP());
        Assert.Null(PlayerData.AwardLevel());
        // One point meets the minimum exactly, so reaching the needed amount is enough.
        PlayerData.AddExp(1);
        Assert.NotNull(PlayerData.AwardLevel());
        Assert.Equal(2, PlayerData.Level);
    }

    /// <summary>
    /// Reads the text in the store, not the values in memory, and gives null when nothing has been
    /// saved.
    /// </summary>
    private static string? PlayerSaved() => PlayerWorld.Store.GetString(PlayerData.PrefsKey);

    /// <summary>
    /// Capacity is 10, or 15 with the extension. Unlimited fuel reads as the capacity whatever the
    /// key holds. A stored 15 in a tank of 10 is read unchanged and is not reported as full, since
    /// full means equal to the capacity.
    /// </summary>
    [Theory]
    // tank extension, unlimited, device key (-1: absent), fuel read, capacity, full
    [InlineData(false, false, -1, 10, 10, true)]
    [InlineData(false, false, 4, 4, 10, false)]
    [InlineData(true, false, -1, 15, 15, true)]
    [InlineData(true, false, 10, 10, 15, false)]
    [InlineData(false, false, 15, 15, 10, false)] // a restored save from a device with the extension
    [InlineData(false, true, 3, 10, 10, true)]
    [InlineData(true, true, 3, 15, 15, true)]
    public void Fuel_reads_the_device_key_within_the_capacity_of_tank_and_unlimited_fuel(
        bool tank, bool unlimited, int key, int fuel, int capacity, bool full)
    {
        using var w = new PlayerWorld();
        // Counting the version as the first position, the seventh is the tank extension and the
        // tenth unlimited fuel. A negative key in the row stands for no key at all.
        w.LoadRecord($"1.0.0.1.0.0.{(tank ? 1 : 0)}.0.0.{(unlimited ? 1 : 0)}.0.0", key < 0 ? null : key);

        Assert.Equal(fuel, PlayerData.Fuel);
        Assert.Equal(capacity, PlayerData.MaxFuel);
        Assert.Equal(full, PlayerData.IsFuelFull());
        // Spending compares with the fuel read, not with the full flag: 15 in a tank of 10 can pay
        // for 10 although IsFuelFull is false.
        Assert.Equal(fuel >= capacity, PlayerData.CanSpendFuel(capacity));
    }

    [Fact]
    public void Added_fuel_is_clamped_to_the_capacity_and_the_tank_extension_keeps_the_stored_fuel()
    {
        using var w = new PlayerWorld();
        w.LoadRecord("1.0.0.1.0.0.0.0.0.0.0.0", fuel: 15);

        // 15 + 1 is cut to 10, so adding can lower a stored amount above the capacity. This works
        // because 15 of 10 does not count as full; a full tank returns without writing.
        PlayerData.AddFuel(1);
        Assert.Equal(10, DeviceStore.GetInt(PlayerData.FuelPrefsKey));

        // Only the capacity moves, from 10 to 15. The 10 units stay, so a tank that was full now
        // has room for 5.
        PlayerData.SetTankExtended();
        Assert.Equal(10, PlayerData.Fuel);
        Assert.False(PlayerData.IsFuelFull());
        // 10 + 20 is cut to 15.
        PlayerData.AddFuel(20);
        Assert.Equal(15, PlayerData.Fuel);
    }

    [Fact]
    public void Spent_fuel_is_written_to_the_device_store_at_once_and_counted_for_the_daily_task()
    {
        using var w = new PlayerWorld();
        w.LoadRecord(Record, fuel: 5);

        Assert.True(PlayerData.TrySpendingFuel(3, false));
        Assert.Equal(2, PlayerData.Fuel);
        // No change is waiting to be written after a spend, so the fuel used is not lost if the
        // program stops here.
        Assert.False(w.Game.World.DeviceStore.IsDirty);
        Assert.True(PlayerData.TrySpendingFuel(2, false));
        Assert.Equal(0, PlayerData.Fuel);
        // Refused at 0, and not counted: the daily task below shows 3 + 2 = 5, not 6.
        Assert.False(PlayerData.TrySpendingFuel(1, false));
        Assert.Equal(5, DailyTaskController.GetProgress(DailyTaskType.Fuel));
        // The eighth position carries the device fuel at the time of saving, here 0.
        Assert.Equal("1.100.50.1.0.0.0.0.3.0.0.2", PlayerSaved());
    }

    [Fact]
    public void Unlimited_fuel_spends_nothing_but_still_counts_and_reports_the_units()
    {
        using var w = new PlayerWorld();
        w.LoadRecord(Record, fuel: 5);
        PlayerData.SetUnlimitedFuel();
        // Changed directly in the store to a value that differs from the capacity, which shows
        // below that unlimited fuel neither reads nor writes this key.
        DeviceStore.SetInt(PlayerData.FuelPrefsKey, 1);
        // Removes the two events raised by SetUnlimitedFuel.
        w.Events.Clear();

        Assert.True(w.Saves(() => Assert.True(PlayerData.TrySpendingFuel(3, false))));
        Assert.Equal(10, PlayerData.Fuel);
        Assert.Equal(1, DeviceStore.GetInt(PlayerData.FuelPrefsKey));
        Assert.Equal(3, DailyTaskController.GetProgress(DailyTaskType.Fuel));
        Assert.Equal("FuelUsed(3)", string.Join(' ', w.Events));
        // Unlimited fuel still limits a single use to the capacity: 11 is more than 10.
        Assert.False(PlayerData.TrySpendingFuel(11, false));
    }

    [Fact]
    public void An_empty_save_map_gives_a_new_player_with_a_full_tank_written_to_the_device()
    {
        using var w = new PlayerWorld();
        // Called directly because LoadRecord deletes the fuel key afterwards, and the key written
        // by Load is what this test looks at.
        PlayerData.Load();

        // The starting premium amount comes from the game data, while cash begins at 0 even though
        // the same data holds 1000.
        Assert.Equal((1, 0, 7, 0), (PlayerData.Level, PlayerData.Xp, PlayerData.PremiumCurrency, PlayerData.Cash));
        // The default of -1 tells a missing key apart from a written value; without it an absent
        // key could pass for a stored number.
        Assert.Equal(10, DeviceStore.GetInt(PlayerData.FuelPrefsKey, -1));
        Assert.False(PlayerData.FuelTankExtension || PlayerData.UnlimitedFuel || PlayerData.PremiumMode || PlayerData.ReceivedRewardForFacebook);
        Assert.Equal("", PlayerData.Name);
        Assert.Null(PlayerData.PlayfabCustomId);
        Assert.Null(PlayerSaved()); // loading does not save
        Assert.Empty(w.Events);
    }

    [Fact]
    public void A_full_record_loads_every_position_but_the_fuel_and_is_written_back_the_same()
    {
        using var w = new PlayerWorld();
        // Name and custom id live under their own keys and not in the record, so they have to be
        // stored before Load picks them up.
        PlayerWorld.Store.SetString(PlayerData.NamePrefsKey, "Mira");
        PlayerWorld.Store.SetString(PlayerData.PlayfabCustomIdPrefsKey, "pf-1");
        // The record says 4 fuel and the device 6. The device wins, because fuel belongs to the
        // device and the position in the record is only written.
        w.LoadRecord("1.500.7.3.120.1.0.4.2.0.0.5", fuel: 6);

        Assert.Equal((500, 7, 3, 120), (PlayerData.Cash, PlayerData.PremiumCurrency, PlayerData.Level, PlayerData.Xp));
        Assert.True(PlayerData.PremiumMode);
        Assert.False(PlayerData.FuelTankExtension);
        Assert.Equal(2, PlayerData.MechanicRaces);
        Assert.False(PlayerData.UnlimitedFuel);
        Assert.False(PlayerData.ReceivedRewardForFacebook);
        Assert.Equal(5, PlayerData.StoryProgress);
        Assert.Equal(6, PlayerData.Fuel);
        Assert.Equal(("Mira", "pf-1"), (PlayerData.Name, PlayerData.PlayfabCustomId));

        // Progress does not go back: 3 is below the loaded 5, so 5 stays, but the call still
        // saves.
        PlayerData.SetStoryProgress(3);
        Assert.Equal("1.500.7.3.120.1.0.6.2.0.0.5", PlayerSaved());
        Assert.Equal("3", PlayerWorld.Store.GetString(PlayerData.LevelPrefsKey));
        Assert.Equal("Mira", PlayerWorld.Store.GetString(PlayerData.NamePrefsKey));
        Assert.Equal("pf-1", PlayerWorld.Store.GetString(PlayerData.PlayfabCustomIdPrefsKey));
        // No vehicle is owned, so the best rating written is 0.
        Assert.Equal("0", PlayerWorld.Store.GetString(PlayerData.BestRatingPrefsKey));
    }

    /// <summary>
    /// Positions that are present are used, and missing ones take a new player's values: "1.500"
    /// gives 500 cash, the starting 7 premium and level 1. This differs from a record with an
    /// unreadable field, where nothing of the record is used.
    /// </summary>
    [Theory]
    [InlineData("1.500.7.3.120.1.1.4.2.1.1", 500, 7, 3, 120, 2, true)] // eleven positions: no story progress
    [InlineData("1.500.7.3.120", 500, 7, 3, 120, 0, false)]
    [InlineData("1.500", 500, 7, 1, 0, 0, false)]
    [InlineData("1", 0, 7, 1, 0, 0, false)]
    public void A_short_record_is_kept_aside_and_read_over_a_new_player_with_its_name(
        string record, int cash, int premium, int level, int xp, int mechanicRaces, bool flags)
    {
        using var w = new PlayerWorld();
        // A different player is loaded first, with level 9, 9 mechanic races and story progress 8,
        // so a value left over from the earlier load would show up below.
        w.LoadRecord("1.1.1.9.1.0.0.0.9.0.0.8");
        PlayerWorld.Store.SetString(PlayerData.NamePrefsKey, "Mira");

        w.LoadRecord(record);

        Assert.Equal((cash, premium, level, xp), (PlayerData.Cash, PlayerData.PremiumCurrency, PlayerData.Level, PlayerData.Xp));
        Assert.Equal(mechanicRaces, PlayerData.MechanicRaces);
        Assert.Equal(0, PlayerData.StoryProgress);
        Assert.Equal(flags, PlayerData.PremiumMode);
        // The three flags are checked together. In the rows expecting false they are absent from
        // the record.
        Assert.Equal(flags, PlayerData.UnlimitedFuel && PlayerData.ReceivedRewardForFacebook && PlayerData.FuelTankExtension);
        Assert.Equal("Mira", PlayerData.Name);
        // The text is copied to a file before a save can overwrite it. Exactly one file is
        // expected, because the first record had all twelve positions and was not kept.
        string[] kept = Directory.GetFiles(w.Game.DataPath, PlayerData.UnreadableFilePrefix + "*.txt");
        Assert.Equal(record, File.ReadAllText(Assert.Single(kept)));

        // What is written back is a whole record of a playable player.
        PlayerData.AddExp(0);
        Assert.Equal(12, PlayerSaved()!.Split('.').Length);
        Assert.Equal("Mira", PlayerWorld.Store.GetString(PlayerData.NamePrefsKey));
    }

    /// <summary>
    /// A readable number out of range is corrected on its own instead of rejecting the record, so
    /// the other fields survive and no copy is kept.
    /// </summary>
    [Fact]
    public void Values_outside_their_range_are_moved_into_it_on_load_and_logged()
    {
        using var w = new PlayerWorld();
        var warnings = new List<string>();
        // The sink is static, so it is reset in the finally block; otherwise later tests would log
        // into this list.
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            w.LoadRecord("1.-500.-7.0.-120.1.0.4.-2.0.0.-5");
        }
        finally
        {
            EngineLog.Sink = null;
        }

        // Level moves to 1, the others to 0. Premium is 0 and not the starting 7, which shows that
        // the record was corrected and not replaced by a new player.
        Assert.Equal((0, 0, 1, 0), (PlayerData.Cash, PlayerData.PremiumCurrency, PlayerData.Level, PlayerData.Xp));
        Assert.Equal((0, 0), (PlayerData.MechanicRaces, PlayerData.StoryProgress));
        Assert.True(PlayerData.PremiumMode);
        // One warning for each corrected field: cash, premium, level, experience, mechanic races
        // and story progress.
        Assert.Equal(6, warnings.Count);
        Assert.Empty(Directory.GetFiles(w.Game.DataPath, PlayerData.UnreadableFilePrefix + "*.txt"));
    }

    /// <summary>
    /// Pairs the stored form with the fuel expected after loading. An empty tank of 0 is a valid
    /// value and stays, so starting over does not refill it; a negative number counts as
    /// unreadable.
    /// </summary>
    public static TheoryData<string, int> FuelKeys => new()
    {
        { "absent", 10 },
        { "3", 3 },
        { "0", 0 },
        { "15", 15 },
        { "-4", 10 },
        { "text", 10 },
    };

    [Theory]
    [MemberData(nameof(FuelKeys))]
    public void A_new_player_fills_the_tank_only_when_the_device_fuel_is_missing_or_unreadable(string stored, int fuel)
    {
        using var w = new PlayerWorld();
        // Stores the digit as a string, so the key exists but does not read as an int. The row
        // names "absent" and "text" are markers; the others are parsed and stored as numbers.
        if (stored == "text") DeviceStore.SetString(PlayerData.FuelPrefsKey, "3");
        else if (stored != "absent") DeviceStore.SetInt(PlayerData.FuelPrefsKey, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));

        // There is no record, so this takes the new-player path, the one that may fill the tank.
        PlayerData.Load();

        Assert.Equal(fuel, DeviceStore.GetInt(PlayerData.FuelPrefsKey, -1));
        Assert.Equal(1, PlayerData.Level);
    }

    /// <summary>
    /// The three cases are a letter, an empty position and a number too large for an int (the
    /// maximum is 2147483647).
    /// </summary>
    [Theory]
    [InlineData("1.500.7.x.120.1.0.4.2.0.0.5")]
    [InlineData("1.500.7.3..1.0.4.2.0.0.5")]
    [InlineData("1.500.99999999999.3.120.1.0.4.2.0.0.5")]
    public void A_record_with_a_bad_field_is_kept_aside_and_replaced_by_a_new_player(string record)
    {
        using var w = new PlayerWorld();
        // Loads a player with its flags set and high values first, so anything carried over into
        // the new player would be noticed.
        w.LoadRecord("1.300.40.6.10.1.1.0.2.1.1.9");
        PlayerWorld.Store.SetString(PlayerData.NamePrefsKey, "Mira");

        var warnings = new List<string>();
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            w.LoadRecord(record);
        }
        finally
        {
            EngineLog.Sink = null;
        }

        // The 500 cash before the bad field reads well but is dropped too; the result is wholly a
        // new player with the starting 7 premium.
        Assert.Equal((0, 7, 1, 0), (PlayerData.Cash, PlayerData.PremiumCurrency, PlayerData.Level, PlayerData.Xp));
        Assert.Equal(0, PlayerData.StoryProgress);
        Assert.Equal(0, PlayerData.MechanicRaces);
        Assert.False(PlayerData.FuelTankExtension || PlayerData.UnlimitedFuel || PlayerData.PremiumMode);
        Assert.Equal("Mira", PlayerData.Name); // stored apart, not part of the bad record
        string[] kept = Directory.GetFiles(w.Game.DataPath, PlayerData.UnreadableFilePrefix + "*.txt");
        Assert.Equal(record, File.ReadAllText(Assert.Single(kept)));
        // The warning names the kept file, so the lost record can be found from the log.
        Assert.Contains(warnings, line => line.Contains(kept[0], StringComparison.Ordinal));

        PlayerData.AddExp(5);
        // The next save replaces the bad record. Fuel is 10 because LoadRecord removed the device
        // key and an absent key reads as full.
        Assert.Equal("1.0.7.1.5.0.0.10.0.0.0.0", PlayerSaved());
    }

    [Fact]
    public void The_best_rating_of_the_owned_vehicles_with_their_stages_is_written_beside_the_record()
    {
        using var w = new PlayerWorld();
        // The catalogue has to hold the vehicles before they are bought by id below.
        GameData.instance!.cars = new[] { Vehicle("3", 120), Vehicle("8", 300) };
        CarManager cars = CarManager.Instance;
        // The id "missing" has no catalogue entry and must not disturb the rating.
        foreach (string id in new[] { "3", "8", "missing" })
            cars.BuyCar(id, skipDelivery: true, colorId: 0, setAsUsedIfSkipped: false);
        // The vehicle with the higher stage has the lower base, so the best rating cannot be found
        // by looking at stages alone.
        cars.GetPlayerCar("3")!.SetAllUpgrades(new UpgradeVals { engine = 5 });
        cars.GetPlayerCar("8")!.SetAllUpgrades(new UpgradeVals { engine = 1 });
        w.LoadRecord(null);

        // Any saving call would do; the rating is worked out during the save.
        PlayerData.SetName("Mira");

        // Vehicle 8 wins with 300 for its base and 10 for engine stage 1.
        Assert.Equal("310", PlayerWorld.Store.GetString(PlayerData.BestRatingPrefsKey));
    }

    /// <summary>A catalogue vehicle whose engine stages add 10 rating each; the other tracks add none.</summary>
    internal static CarData Vehicle(string id, int ratingBase)
    {
        var car = new CarData { id = id, ratingBase = ratingBase };
        foreach (UpgradeGroup group in car.upgradeGroupsRaw)
        {
            // Six entries, from level 0 (no upgrade, adding 0) to level 5 (adding 50 in the engine
            // group), so stages 0 to 5 can be set.
            group.upgrades = Enumerable.Range(0, 6)
                .Select(k => new Upgrade { level = k, rankModifier = group.type == UpgradeType.Engine ? 10 * k : 0 })
                .ToArray();
        }
        // Called last, when the id, base rating and upgrade groups are in place.
        car.Init();
        return car;
    }
}
