using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Progress;

/// <summary>
/// The global player record: cash and premium currency, level and experience, the traffic story
/// progress, fuel with its tank extension and unlimited-fuel flag, the no-ads mode, the mechanic's
/// boosted races and the name. Every change writes the whole record to the save store under
/// "player" (with a few side keys) and most raise <see cref="ChangedEvent"/>. The fuel itself is kept
/// in the device store under "NEW_LOCAL_FUEL_VAL", so it never travels with the cloud copy.
/// </summary>
public static class PlayerData
{
    public const string PrefsKey = "player";
    public const string LevelPrefsKey = "playerlevel";
    public const string NamePrefsKey = "playername";
    public const string BestRatingPrefsKey = "playerbestrating";
    public const string PlayfabCustomIdPrefsKey = "pf_id";
    public const string FacebookTokenPrefsKey = "fb_token";
    public const int Version = 1;

    /// <summary>The device key of the fuel count (outside the save map).</summary>
    public const string FuelPrefsKey = "NEW_LOCAL_FUEL_VAL";

    /// <summary>Side files that keep a "player" text that could not be read: this prefix, a digest, ".txt".</summary>
    public const string UnreadableFilePrefix = "player.unreadable-";

    public const int BaseMaxFuel = 10;
    public const int ExtendedMaxFuel = 15;

    private const char SaveSeparator = '.';
    private const int RecordLength = 12;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool premiumMode;
        public int cash;
        public int premiumCurrency;
        public int level;
        public int xp;
        public int storyProgress;
        public string? bestCarName;
        public int bestCarRating;
        public int fuel;
        public bool fuelTankExtension;
        public bool unlimitedFuel;
        public int mechanicRaces;
        public string name = "";
        public string? playfabCustomId;
        public bool receivedRewardForFacebook;
        public EventDelegate? ChangedEvent;
        public EventDelegate<int>? FuelUsedEvent;
        public EventDelegate? FuelTankExtendedEvent;
        public EventDelegate? UnlimitedFuelBoughtEvent;
        public EventDelegate? NoAdsBoughtEvent;
        public EventDelegate? DoubleCashBoughtEvent;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static bool premiumMode { get => Local.premiumMode; set => Local.premiumMode = value; }
    private static int cash { get => Local.cash; set => Local.cash = value; }
    private static int premiumCurrency { get => Local.premiumCurrency; set => Local.premiumCurrency = value; }
    private static int level { get => Local.level; set => Local.level = value; }
    private static int xp { get => Local.xp; set => Local.xp = value; }
    private static int storyProgress { get => Local.storyProgress; set => Local.storyProgress = value; }
    private static string? bestCarName { get => Local.bestCarName; set => Local.bestCarName = value; }
    private static int bestCarRating { get => Local.bestCarRating; set => Local.bestCarRating = value; }
    private static int fuel { get => Local.fuel; set => Local.fuel = value; }
    private static bool fuelTankExtension { get => Local.fuelTankExtension; set => Local.fuelTankExtension = value; }
    private static bool unlimitedFuel { get => Local.unlimitedFuel; set => Local.unlimitedFuel = value; }
    private static int mechanicRaces { get => Local.mechanicRaces; set => Local.mechanicRaces = value; }
    private static string name { get => Local.name; set => Local.name = value; }
    private static string? playfabCustomId { get => Local.playfabCustomId; set => Local.playfabCustomId = value; }
    private static bool receivedRewardForFacebook { get => Local.receivedRewardForFacebook; set => Local.receivedRewardForFacebook = value; }

    static PlayerData()
    {
        ProcessState.Register(static () =>
        {
            Local.ChangedEvent = null;
            Local.FuelUsedEvent = null;
            Local.FuelTankExtendedEvent = null;
            Local.UnlimitedFuelBoughtEvent = null;
            Local.NoAdsBoughtEvent = null;
            Local.DoubleCashBoughtEvent = null;
            premiumMode = false;
            cash = 0;
            premiumCurrency = 0;
            level = 0;
            xp = 0;
            storyProgress = 0;
            bestCarName = null;
            bestCarRating = 0;
            fuel = 0;
            fuelTankExtension = false;
            unlimitedFuel = false;
            mechanicRaces = 0;
            name = "";
            playfabCustomId = null;
            receivedRewardForFacebook = false;
        });
    }

    /// <summary>Raised after the currency, experience, fuel, level and refresh operations.</summary>
    public static event EventDelegate? ChangedEvent { add => Local.ChangedEvent += value; remove => Local.ChangedEvent -= value; }

    /// <summary>Raised with the amount of fuel spent by <see cref="TrySpendingFuel"/>.</summary>
    public static event EventDelegate<int>? FuelUsedEvent { add => Local.FuelUsedEvent += value; remove => Local.FuelUsedEvent -= value; }

    public static event EventDelegate? FuelTankExtendedEvent { add => Local.FuelTankExtendedEvent += value; remove => Local.FuelTankExtendedEvent -= value; }

    public static event EventDelegate? UnlimitedFuelBoughtEvent { add => Local.UnlimitedFuelBoughtEvent += value; remove => Local.UnlimitedFuelBoughtEvent -= value; }

    public static event EventDelegate? NoAdsBoughtEvent { add => Local.NoAdsBoughtEvent += value; remove => Local.NoAdsBoughtEvent -= value; }

    /// <summary>Kept for the shop's subscription; nothing raises it.</summary>
#pragma warning disable CS0414 // subscribed to, never raised
    public static event EventDelegate? DoubleCashBoughtEvent { add => Local.DoubleCashBoughtEvent += value; remove => Local.DoubleCashBoughtEvent -= value; }
#pragma warning restore CS0414

    public static string GetTag() => "[PlayerData] ";

    public static string GetTag(string subTag) => "[PlayerData/" + subTag + "] ";

    // ---- reads ----

    /// <summary>The no-ads mode.</summary>
    public static bool PremiumMode => premiumMode;

    public static int Cash => cash;

    public static int PremiumCurrency => premiumCurrency;

    public static int Level => level;

    public static int Xp => xp;

    /// <summary>The highest traffic story stage reached; never lowered.</summary>
    public static int StoryProgress => storyProgress;

    public static string? BestCarName
    {
        get => bestCarName;
        set => bestCarName = value;
    }

    public static int BestCarRating
    {
        get => bestCarRating;
        set => bestCarRating = value;
    }

    public static bool FuelTankExtension => fuelTankExtension;

    public static bool UnlimitedFuel => unlimitedFuel;

    /// <summary>Races left with the mechanic's boost.</summary>
    public static int MechanicRaces => mechanicRaces;

    public static string Name => name;

    public static string? PlayfabCustomId => playfabCustomId;

    public static bool ReceivedRewardForFacebook => receivedRewardForFacebook;

    /// <summary>The tank's capacity: 15 with the tank extension, otherwise 10.</summary>
    public static int MaxFuel => fuelTankExtension ? ExtendedMaxFuel : BaseMaxFuel;

    /// <summary>
    /// The fuel: the capacity with unlimited fuel; otherwise the device key, or the capacity when the key
    /// is absent. The value read is not clamped (a restored save may hold more than the capacity).
    /// </summary>
    public static int Fuel
    {
        get
        {
            if (unlimitedFuel)
                return MaxFuel;
            return DeviceStore.HasKey(FuelPrefsKey) ? DeviceStore.GetInt(FuelPrefsKey, MaxFuel) : MaxFuel;
        }
        private set
        {
            fuel = Math.Clamp(value, 0, MaxFuel);
            DeviceStore.SetInt(FuelPrefsKey, fuel);
            SaveManager.FlushDeviceStore();
        }
    }

    /// <summary>Experience towards the next level as a fraction, 0 to 0.99.</summary>
    public static float LevelProgress => Math.Clamp((float)xp / NextLevelXP(), 0f, 0.99f);

    public static bool IsPremium() => premiumMode;

    public static int GetCurrencyAmount(CurrencyType type) => type switch
    {
        CurrencyType.Cash => cash,
        CurrencyType.Premium => premiumCurrency,
        _ => 0,
    };

    public static bool CanSpendCurrency(CurrencyType type, int amount) => GetCurrencyAmount(type) >= amount;

    public static bool CanSpendResources(Price price) => cash >= price.Cash && premiumCurrency >= price.PremiumCurrency;

    public static bool CanSpendFuel(int amount) => Fuel >= amount;

    public static bool IsFuelFull() => Fuel == MaxFuel;

    /// <summary>The experience needed to leave the current level; at least 1.</summary>
    public static int NextLevelXP() => Math.Max(1, Catalogue.GetLevelData(level).xpToNextLevel);

    public static bool IsLevelPending() => xp >= NextLevelXP();

    // ---- changes ----

    /// <summary>Adds the reward's cash, premium currency and experience; no level is awarded here.</summary>
    public static void AddReward(Reward reward, bool refresh)
    {
        cash = SaturatingAdd(cash, reward.Cash);
        premiumCurrency = SaturatingAdd(premiumCurrency, reward.PremiumCurrency);
        xp = SaturatingAdd(xp, reward.Xp);
        Save();
        if (refresh)
            Local.ChangedEvent.Fire();
    }

    public static void AddCurrency(CurrencyType type, int amount)
    {
        ChangeCurrencyAmount(type, amount);
        Save();
        Local.ChangedEvent.Fire();
    }

    /// <summary>Moves a currency by <paramref name="delta"/> (no floor at 0, held at the type's limits); neither saves nor raises an event.</summary>
    public static void ChangeCurrencyAmount(CurrencyType type, int delta)
    {
        if (delta == 0)
            return;
        SetCurrencyAmount(type, SaturatingAdd(GetCurrencyAmount(type), delta));
    }

    /// <summary>
    /// The sum held in a 32-bit integer: past the type's largest (or smallest) value it stays there, so
    /// a figure never wraps round to the other sign.
    /// </summary>
    public static int SaturatingAdd(int value, int delta) => (int)Math.Clamp((long)value + delta, int.MinValue, int.MaxValue);

    /// <summary>
    /// Spends the amount when enough is held. A negative amount is refused: taking it away would
    /// add currency.
    /// </summary>
    public static bool TrySpendingCurrency(CurrencyType type, int amount)
    {
        if (amount < 0 || GetCurrencyAmount(type) < amount)
            return false;
        ChangeCurrencyAmount(type, -amount);
        Save();
        Local.ChangedEvent.Fire();
        return true;
    }

    /// <summary>Spends both parts of the price when both are held; a price with a negative part is refused.</summary>
    public static bool TrySpendingResources(Price price)
    {
        if (price.Cash < 0 || price.PremiumCurrency < 0 || !CanSpendResources(price))
            return false;
        ChangeCurrencyAmount(CurrencyType.Premium, -price.PremiumCurrency);
        ChangeCurrencyAmount(CurrencyType.Cash, -price.Cash);
        Save();
        Local.ChangedEvent.Fire();
        return true;
    }

    public static void AddExp(int amount)
    {
        xp = SaturatingAdd(xp, amount);
        Save();
        Local.ChangedEvent.Fire();
    }

    /// <summary>
    /// Awards one pending level: takes its experience, refills the fuel when the level's row says so,
    /// raises the level and returns the row of the level left; none when no level is pending. The new
    /// level itself rides on the next save of the record.
    /// </summary>
    public static PlayerLevelData? AwardLevel()
    {
        int need = NextLevelXP();
        if (xp < need)
            return null;
        xp -= need;
        PlayerLevelData row = Catalogue.GetLevelData(level);
        if (row.refillFuel)
            RefillFuel();
        level++;
        Local.ChangedEvent.Fire();
        return row;
    }

    /// <summary>Adds fuel up to the capacity; nothing at all when the tank is full.</summary>
    public static void AddFuel(int amount)
    {
        if (IsFuelFull())
            return;
        Fuel = Fuel + amount;
        Save();
        Local.ChangedEvent.Fire();
    }

    /// <summary>
    /// Spends fuel when enough is held (with unlimited fuel nothing is taken, but the daily task still
    /// counts it), saves and raises <see cref="FuelUsedEvent"/>, then <see cref="ChangedEvent"/> when asked.
    /// </summary>
    public static bool TrySpendingFuel(int amount, bool refresh)
    {
        // A negative amount would fill the tank and count negative fuel for the daily tasks.
        if (amount < 0 || !CanSpendFuel(amount))
            return false;
        if (!unlimitedFuel)
            Fuel = Fuel - amount;
        DailyTaskController.AddProgress(DailyTaskType.Fuel, amount);
        Save();
        Local.FuelUsedEvent.Fire(amount);
        if (refresh)
            Local.ChangedEvent.Fire();
        return true;
    }

    public static void RefillFuel()
    {
        Fuel = MaxFuel;
        Save();
        Local.ChangedEvent.Fire();
    }

    /// <summary>Grants the tank extension; the stored fuel stays as it is.</summary>
    public static void SetTankExtended()
    {
        fuelTankExtension = true;
        Save();
        Local.FuelTankExtendedEvent.Fire();
        Local.ChangedEvent.Fire();
    }

    public static void SetUnlimitedFuel()
    {
        unlimitedFuel = true;
        Fuel = MaxFuel;
        Save();
        Local.UnlimitedFuelBoughtEvent.Fire();
        Local.ChangedEvent.Fire();
    }

    public static void SetMechanicRaces(int races)
    {
        mechanicRaces = races;
        Save();
    }

    /// <summary>Takes one of the mechanic's boosted races when any is left.</summary>
    public static void SpendMechanicRace()
    {
        if (mechanicRaces <= 0)
            return;
        mechanicRaces--;
        Save();
    }

    /// <summary>Switches the no-ads mode on; the event comes before the flag is set.</summary>
    public static void SetPremium()
    {
        Local.NoAdsBoughtEvent.Fire();
        premiumMode = true;
        Save();
    }

    /// <summary>Stores the player's name as <see cref="CleanName"/> makes it, and saves.</summary>
    public static void SetName(string? name)
    {
        PlayerData.name = CleanName(name);
        Save();
    }

    /// <summary>Most characters of a player's name (the name fields cut the input there too).</summary>
    public const int MaxNameLength = 16;

    /// <summary>The name given when none is left after cleaning.</summary>
    public const string DefaultName = "Player";

    /// <summary>
    /// A player's name as the game keeps it, typed or from the games service: control characters removed, cut to
    /// <see cref="MaxNameLength"/> characters (never inside a surrogate pair), surrounding blanks removed; "Player" when
    /// nothing is left. Names are shown as plain text everywhere, so no markup in them takes effect.
    /// </summary>
    public static string CleanName(string? name)
    {
        var kept = new System.Text.StringBuilder(name?.Length ?? 0);
        foreach (char c in name ?? "")
            if (!char.IsControl(c)) kept.Append(c);
        string s = kept.ToString().Trim();
        if (s.Length > MaxNameLength)
        {
            int cut = MaxNameLength;
            if (char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut].TrimEnd();
        }
        return s.Length == 0 ? DefaultName : s;
    }

    /// <summary>Keeps the higher of the stored stage and <paramref name="stage"/>.</summary>
    public static void SetStoryProgress(int stage)
    {
        storyProgress = Math.Max(storyProgress, stage);
        Save();
    }

    public static void SetReceivedFacebookReward(bool received)
    {
        receivedRewardForFacebook = received;
        Save();
    }

    public static void SetPlayfabCustomId(string? id)
    {
        playfabCustomId = id;
        Save();
    }

    /// <summary>Raises <see cref="ChangedEvent"/>; nothing changes.</summary>
    public static void Refresh() => Local.ChangedEvent.Fire();

    /// <summary>Empties both currencies and the tank and takes unlimited fuel away.</summary>
    public static void DebugClear()
    {
        cash = 0;
        premiumCurrency = 0;
        Fuel = 0;
        unlimitedFuel = false;
        Local.ChangedEvent.Fire();
        Save();
    }

    // ---- the stored record ----

    /// <summary>
    /// Reads the record from the save store. An absent or empty record gives a new player. A record with
    /// a part that is not a number, or with fewer than its twelve positions, is kept in a side file,
    /// logged, and read over a new player's record: a bad record gives a new player, a short one a new
    /// player with the positions it holds. The name keys, which are stored apart, are read in every case.
    /// Values outside their range (negative currencies, experience or counters, a level below 1) are
    /// moved into it and logged. Neither saves nor raises an event.
    /// </summary>
    public static void Load()
    {
        string? text = SaveManager.Instance.GetString(PrefsKey);
        if (string.IsNullOrEmpty(text))
        {
            Reset();
            return;
        }

        int[] parts;
        try
        {
            parts = Helper.ParseStringToIntArray(text, SaveSeparator);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            StartFromNewRecord(text, e.Message);
            LoadNames();
            return;
        }

        if (parts[0] != Version)
        {
            // A record of another version means something else at each position: reading it as this
            // one, and writing it back so, would lose it.
            StartFromNewRecord(text, $"its version {parts[0]} is not one this game reads");
            LoadNames();
            return;
        }
        UpdateSaveFromVersion(parts[0]);
        if (parts.Length < RecordLength)
            StartFromNewRecord(text, $"it holds {parts.Length} of its {RecordLength} positions");
        Assign(parts);
        ClampToRanges();
        LoadNames();
    }

    /// <summary>Keeps an unreadable record in its side file and puts a new player's values in place.</summary>
    private static void StartFromNewRecord(string text, string why)
    {
        string kept = SaveManager.KeepUnreadable(text, UnreadableFilePrefix);
        EngineLog.Warning($"{GetTag()}the saved record '{text}' does not read ({why}); it was kept in '{kept}' and the player starts from a new record.");
        cash = 0;
        storyProgress = 0;
        Reset();
    }

    /// <summary>Positions 1 to 11 in order, as far as the record holds them.</summary>
    private static void Assign(int[] parts)
    {
        for (int position = 1; position < RecordLength && position < parts.Length; position++)
        {
            int value = parts[position];
            switch (position)
            {
                case 1: cash = value; break;
                case 2: premiumCurrency = value; break;
                case 3: level = value; break;
                case 4: xp = value; break;
                case 5: premiumMode = value == 1; break;
                case 6: fuelTankExtension = value == 1; break;
                case 7: break; // the fuel lives in the device store
                case 8: mechanicRaces = value; break;
                case 9: unlimitedFuel = value == 1; break;
                case 10: receivedRewardForFacebook = value == 1; break;
                case 11: storyProgress = value; break;
            }
        }
    }

    private static void ClampToRanges()
    {
        cash = AtLeast(cash, 0, "cash");
        premiumCurrency = AtLeast(premiumCurrency, 0, "premium currency");
        level = AtLeast(level, 1, "level");
        xp = AtLeast(xp, 0, "experience");
        mechanicRaces = AtLeast(mechanicRaces, 0, "mechanic races");
        storyProgress = AtLeast(storyProgress, 0, "story progress");
    }

    private static int AtLeast(int value, int least, string what)
    {
        if (value >= least)
            return value;
        EngineLog.Warning($"{GetTag()}the saved {what} {value} is below {least}; it reads as {least}.");
        return least;
    }

    private static void LoadNames()
    {
        name = SaveManager.Instance.GetString(NamePrefsKey) ?? "";
        playfabCustomId = SaveManager.Instance.GetString(PlayfabCustomIdPrefsKey);
    }

    /// <summary>Room for reading older records; version 1 is the only one.</summary>
    public static void UpdateSaveFromVersion(int version)
    {
    }

    /// <summary>Writes "player" and the side keys to the save store.</summary>
    public static void Save()
    {
        SaveManager store = SaveManager.Instance;
        store.SetString(PrefsKey, GetSaveString());
        store.SetString(LevelPrefsKey, level.ToString(CultureInfo.InvariantCulture));
        store.SetString(NamePrefsKey, name);
        store.SetString(PlayfabCustomIdPrefsKey, playfabCustomId);
        store.SetString(BestRatingPrefsKey, BestPlayerRating().ToString(CultureInfo.InvariantCulture));
    }

    // Asked only of an existing car manager: saving must not create it ahead of the catalogue.
    private static int BestPlayerRating() => CarManager.HasInstance() ? CarManager.Instance.GetBestPlayerRating() : 0;

    /// <summary>The "player" text: twelve decimal numbers joined by '.'.</summary>
    public static string GetSaveString()
    {
        int[] parts =
        {
            Version,
            cash,
            premiumCurrency,
            level,
            xp,
            premiumMode.ToBit(),
            fuelTankExtension.ToBit(),
            Fuel,
            mechanicRaces,
            unlimitedFuel.ToBit(),
            receivedRewardForFacebook.ToBit(),
            storyProgress,
        };
        return Helper.IntArrayToString(parts, SaveSeparator);
    }

    /// <summary>
    /// A new player: the catalogue's starting premium amount, level 1, no flags, no name, and a full tank
    /// of 10 unless the device already holds a fuel count (it is kept apart from the record and may be fine).
    /// </summary>
    private static void Reset()
    {
        premiumCurrency = GameData.instance?.startingCurrency?.premiumAmount ?? 0;
        fuelTankExtension = false;
        unlimitedFuel = false;
        if (DeviceStore.GetInt(FuelPrefsKey, -1) < 0)
            Fuel = BaseMaxFuel;
        level = 1;
        xp = 0;
        premiumMode = false;
        mechanicRaces = 0;
        receivedRewardForFacebook = false;
        name = "";
        playfabCustomId = null;
    }

    private static void SetCurrencyAmount(CurrencyType type, int amount)
    {
        switch (type)
        {
            case CurrencyType.Cash: cash = amount; break;
            case CurrencyType.Premium: premiumCurrency = amount; break;
        }
    }

    private static GameData Catalogue => GameData.instance ?? throw new InvalidOperationException(GetTag() + "the catalogue is not loaded");
}
