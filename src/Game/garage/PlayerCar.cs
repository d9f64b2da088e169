using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>
/// The player's copy of one catalogue vehicle: owned and fitted stage of each upgrade type, the
/// timed deliveries of the vehicle and of its stages, paint, decal, decal colour, part group, the
/// decals and part groups bought for it, its best times and its two traffic levels. Kept as one text
/// under "PC_" + id in the save store; every change below writes it at once unless said otherwise.
/// </summary>
/// <remarks>
/// Delivery ends are taken from the game clock (<see cref="DateTimeStore.Now"/>, which never runs
/// back); the time left is measured against the system clock, so a clock set back lengthens a
/// running delivery instead of ending it.
/// </remarks>
public class PlayerCar
{
    public const char SaveSeparator = ';';
    public const char UpgradeSaveSeparator = ',';
    public const string BasePrefsKey = "PC_";
    public const int SaveVersion = 1;

    /// <summary>Fields of the record this writer produces; a stored record needs the first 12.</summary>
    public const int FieldCount = 14;
    private const int LeastFieldCount = 12;

    /// <summary>Story-clock multiplier by extra-time level.</summary>
    public static readonly float[] premiumTime = { 1.0f, 1.1f, 1.2f, 1.3f };

    /// <summary>Cash-mode lives by extra-life level.</summary>
    public static readonly int[] premiumLive = { 1, 2, 3, 4 };

    private static readonly UpgradeType[] Types = (UpgradeType[])Enum.GetValues(typeof(UpgradeType));

    public string carId = "01";

    /// <summary>Stored and read back; set only for a record made from an empty text.</summary>
    public bool owned;

    public int currentDecalColorId;
    public int currentColorId;

    /// <summary>Cash-mode extra-life level, 0..3.</summary>
    public int extraLifeLv;

    /// <summary>Story-mode extra-time level, 0..3.</summary>
    public int extraTimeLv;

    /// <summary>One status per type, in type order.</summary>
    public readonly Dictionary<UpgradeType, CarUpgradeStatus> upgradeStatuses = new();

    private DateTime deliveryDate = DateTime.MinValue;

    public BestTimePair bestTime = new BestTimePair();

    /// <summary>Changes not yet written.</summary>
    public bool hasChanges;

    private readonly List<string> ownedDecals = new();
    private string? currentDecalId = DecalData.NoneId;
    private readonly List<string> ownedPartGroups = new();
    private string? currentPartGroupId;
    private CarData? data;

    /// <summary>Plate text of the customisation screen; kept in memory only.</summary>
    public string? customPlateText;

    /// <summary>The vehicle's delivery had ended when the record was read (not stored).</summary>
    public bool isNew;

    /// <summary>Counted down by the race results to space out decal suggestions (not stored).</summary>
    public int decalPromptCounter = 1;

    private int? simdQuarterTime;

    /// <summary>The vehicle's delivery started in this run (not stored).</summary>
    public bool deliveryWasActive;

    /// <summary>The record was read with an ended vehicle delivery (not stored).</summary>
    public bool reportToAnalytics;

    /// <summary>A new record: every type stock, no delivery.</summary>
    public PlayerCar()
    {
        Init();
    }

    /// <summary>The defaults, then the stored text (see <see cref="LoadFromString"/>).</summary>
    /// <exception cref="FormatException">The text is not a readable record.</exception>
    public PlayerCar(string? savedCarData, string? id)
        : this()
    {
        LoadFromString(savedCarData, id);
    }

    /// <summary>A record read from its text alone (its own id field names the vehicle).</summary>
    /// <exception cref="FormatException">The text is not a readable record.</exception>
    public PlayerCar(string? savedCarData)
        : this(savedCarData, "")
    {
    }

    public static string GetTag() => "[PlayerCar] ";

    public static string GetTag(string index) => "[PlayerCar (" + index + ")] ";

    public static string GetPrefsKey(string id) => BasePrefsKey + id;

    public string GetPrefsKey() => GetPrefsKey(carId);

    /// <summary>The file name prefix under which an unreadable record is kept aside.</summary>
    public static string UnreadableFilePrefix(string id) => GetPrefsKey(id) + ".unreadable-";

    /// <summary>
    /// The stored record of the vehicle. An absent or empty record gives a fresh owned record. A record
    /// that does not read is kept in a side file and logged, and the vehicle starts from a fresh owned
    /// record (marked changed, so the next save of the list writes it).
    /// </summary>
    public static PlayerCar Load(string id)
    {
        string? text = SaveManager.Instance.GetString(GetPrefsKey(id));
        try
        {
            return new PlayerCar(text, id);
        }
        catch (FormatException e)
        {
            string kept = SaveManager.KeepUnreadable(text!, UnreadableFilePrefix(id));
            EngineLog.Warning($"{GetTag(id)}the saved record '{text}' does not read ({e.Message}); it was kept in '{kept}' and the vehicle starts from a fresh record.");
            var fresh = new PlayerCar(null, id) { hasChanges = true };
            return fresh;
        }
    }

    /// <summary>Rebuilds the upgrade statuses as stock ones.</summary>
    public void Init()
    {
        upgradeStatuses.Clear();
        foreach (UpgradeType type in Types)
            upgradeStatuses.Add(type, new CarUpgradeStatus());
    }

    // ---- the stored record ----

    /// <summary>
    /// Reads a record. An empty text makes a fresh owned record of <paramref name="id"/> (nothing changes
    /// when the id is empty too). Traffic levels outside 0..3 read as the nearer end; stages outside 0..5 too.
    /// </summary>
    /// <exception cref="FormatException">Fewer than 12 fields, or a number or time that does not read.</exception>
    public void LoadFromString(string? savedCarData, string? id)
    {
        if (string.IsNullOrEmpty(savedCarData))
        {
            if (string.IsNullOrEmpty(id))
                return;
            owned = true;
            if (carId != id)
                data = null;
            carId = id;
            currentDecalId = DecalData.NoneId;
            return;
        }

        string[] f = savedCarData.Split(SaveSeparator);
        if (f.Length < LeastFieldCount)
            throw new FormatException($"{f.Length} fields where {LeastFieldCount} are needed");

        // Numbers first, so that a record that does not read changes nothing.
        int colorId = Deliveries.ReadInt(f[3]);
        int decalColorId = Deliveries.ReadInt(f[8]);
        DateTime? vehicleEnd = f[5] == "0" ? null : Deliveries.ReadTicks(f[5]);
        BestTimePair times = f[11].Length == 0 ? new BestTimePair() : new BestTimePair(f[11]);
        int? lifeLevel = f.Length >= 13 && f[12].Length > 0 ? Deliveries.ReadInt(f[12]) : null;
        int? timeLevel = f.Length >= 14 && f[13].Length > 0 ? Deliveries.ReadInt(f[13]) : null;
        var statuses = new Dictionary<UpgradeType, CarUpgradeStatus>(upgradeStatuses);
        ReadUpgradeStatuses(f[4], statuses);

        if (carId != f[1])
            data = null;
        carId = f[1];
        owned = f[2] == "1";
        currentColorId = colorId;
        foreach (var (type, status) in statuses)
            upgradeStatuses[type] = status;
        if (vehicleEnd.HasValue)
        {
            deliveryDate = vehicleEnd.Value;
            if (DeliverySeconds == 0)
            {
                reportToAnalytics = true;
                isNew = true;
            }
        }
        else
        {
            deliveryDate = DateTimeStore.SystemNow();
        }
        currentDecalId = f[6];
        ReadList(f[7], ownedDecals);
        currentDecalColorId = decalColorId;
        ReadList(f[9], ownedPartGroups);
        currentPartGroupId = f[10];
        bestTime = times;
        if (lifeLevel.HasValue)
            extraLifeLv = HeldLevel(id, "extra-life level", lifeLevel.Value, premiumLive.Length - 1);
        if (timeLevel.HasValue)
            extraTimeLv = HeldLevel(id, "extra-time level", timeLevel.Value, premiumTime.Length - 1);
    }

    private static int HeldLevel(string? id, string what, int value, int highest)
    {
        int held = Math.Clamp(value, 0, highest);
        if (held != value)
            EngineLog.Warning($"{GetTag(id ?? "")}the saved {what} {value} is outside 0 to {highest}; it reads as {held}.");
        return held;
    }

    /// <summary>Reads field 4: pairs of type number and status text; pairs of unknown types are skipped.</summary>
    /// <exception cref="FormatException">A number that does not read.</exception>
    public void LoadUpgradeStatuses(string saveString)
    {
        var statuses = new Dictionary<UpgradeType, CarUpgradeStatus>(upgradeStatuses);
        ReadUpgradeStatuses(saveString, statuses);
        foreach (var (type, status) in statuses)
            upgradeStatuses[type] = status;
    }

    private static void ReadUpgradeStatuses(string text, Dictionary<UpgradeType, CarUpgradeStatus> into)
    {
        if (text.Length == 0)
            return;
        string[] parts = text.Split(UpgradeSaveSeparator);
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            var type = (UpgradeType)Deliveries.ReadInt(parts[i]);
            if (!into.TryGetValue(type, out CarUpgradeStatus? old))
                continue;
            var status = new CarUpgradeStatus
            {
                unlockedLevel = old.unlockedLevel,
                usedLevel = old.usedLevel,
                isNew = old.isNew,
                deliveryDate = old.deliveryDate,
            };
            status.Load(parts[i + 1]);
            into[type] = status;
        }
    }

    private static void ReadList(string text, List<string> into)
    {
        into.Clear();
        if (text.Length > 0)
            into.AddRange(text.Split(UpgradeSaveSeparator));
    }

    /// <summary>The record's text: 14 fields separated by ';'.</summary>
    public string GetSaveString()
    {
        var sb = new StringBuilder(160);
        sb.Append(SaveVersion.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        sb.Append(carId).Append(SaveSeparator);
        sb.Append(owned.ToBitString()).Append(SaveSeparator);
        sb.Append(currentColorId.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        AppendUpgradeStatuses(sb).Append(SaveSeparator);
        sb.Append(Deliveries.EndText(deliveryDate)).Append(SaveSeparator);
        sb.Append(currentDecalId).Append(SaveSeparator);
        sb.AppendJoin(UpgradeSaveSeparator, ownedDecals).Append(SaveSeparator);
        sb.Append(currentDecalColorId.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        sb.AppendJoin(UpgradeSaveSeparator, ownedPartGroups).Append(SaveSeparator);
        sb.Append(currentPartGroupId).Append(SaveSeparator);
        sb.Append(bestTime.ToSaveString()).Append(SaveSeparator);
        sb.Append(extraLifeLv.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        sb.Append(extraTimeLv.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Field 4: per type in type order, its number, ',' and its status, entries joined by ','.</summary>
    public StringBuilder AppendUpgradeStatuses(StringBuilder builder)
    {
        bool first = true;
        foreach (UpgradeType type in Types)
        {
            if (!first)
                builder.Append(UpgradeSaveSeparator);
            first = false;
            builder.Append(((int)type).ToString(CultureInfo.InvariantCulture)).Append(UpgradeSaveSeparator);
            builder.AppendExtended(upgradeStatuses[type]);
        }
        return builder;
    }

    /// <summary>Writes the record when it has unsaved changes or when forced.</summary>
    public void Save(bool force)
    {
        if (!hasChanges && !force)
            return;
        SaveManager.Instance.SetString(GetPrefsKey(), GetSaveString());
        hasChanges = false;
    }

    private void Changed()
    {
        hasChanges = true;
        Save(false);
    }

    // ---- upgrades ----

    private CarUpgradeStatus Status(UpgradeType type) => upgradeStatuses[type];

    public int GetUsedUpgradeStage(UpgradeType type) => Status(type).usedLevel;

    /// <summary>The highest stage that may be owned now: the owned one while it is delivered, else one more (at most 5).</summary>
    public int GetMaxAvailableUpgradeStage(UpgradeType type)
    {
        CarUpgradeStatus s = Status(type);
        return s.IsBeingDelivered ? s.unlockedLevel : Math.Min(s.unlockedLevel + 1, UpgradeVals.MaxStage);
    }

    /// <summary>The owned stage; without <paramref name="withDelivered"/> a stage still on its way does not count.</summary>
    public int GetMaxOwnedStage(UpgradeType type, bool withDelivered)
    {
        CarUpgradeStatus s = Status(type);
        if (withDelivered || !s.IsBeingDelivered)
            return s.unlockedLevel;
        return Math.Max(s.unlockedLevel - 1, 0);
    }

    public bool IsUpgradedToMax() => Types.All(IsUpgradedToMax);

    public bool IsUpgradedToMax(UpgradeType type) => Status(type).unlockedLevel == UpgradeVals.MaxStage;

    /// <summary>
    /// Buys a stage: owned at once; fitted at once when forced or when the stage has no delivery, else
    /// fitted by the car manager when its delivery ends.
    /// </summary>
    public void SetOwnedUpgradeStage(UpgradeType type, int newLevel, bool forceNoDelivery)
    {
        CarUpgradeStatus s = Status(type);
        s.UnlockedLevel = newLevel;
        Upgrade upgrade = RequireData().GetUpgrade(type, newLevel);
        if (forceNoDelivery || !upgrade.HasDelivery())
        {
            s.UsedLevel = newLevel;
            ResetSimdQuarterTime();
        }
        else
        {
            s.SetDelivery(upgrade.deliveryDelay);
        }
        if (newLevel == UpgradeVals.MaxStage)
            AchievementManager.MaxLevelUpgradeBought(type);
        Changed();
    }

    /// <summary>Fits a stage (a lower owned one, chosen by the player).</summary>
    public void SetUsedUpgradeStage(UpgradeType type, int newLevel)
    {
        Status(type).UsedLevel = newLevel;
        ResetSimdQuarterTime();
        Changed();
    }

    /// <summary>Fits the owned stage.</summary>
    public void SetUsedUpgradeStageToOwned(UpgradeType type)
    {
        CarUpgradeStatus s = Status(type);
        s.UsedLevel = s.unlockedLevel;
        ResetSimdQuarterTime();
        Changed();
    }

    /// <summary>Every type owned and fitted at <paramref name="level"/>.</summary>
    public void SetAllUpgrades(int level)
    {
        foreach (CarUpgradeStatus s in upgradeStatuses.Values)
        {
            s.UnlockedLevel = level;
            s.UsedLevel = level;
        }
        ResetSimdQuarterTime();
        Changed();
    }

    /// <summary>Every type fitted at the given stage; the owned stages stay.</summary>
    public void SetAllUpgrades(UpgradeVals levels)
    {
        foreach (UpgradeType type in Types)
            Status(type).UsedLevel = levels[type];
        ResetSimdQuarterTime();
        Changed();
    }

    public UpgradeVals GetUsedUpgrades()
    {
        var vals = new UpgradeVals();
        foreach (UpgradeType type in Types)
            vals[type] = Status(type).usedLevel;
        return vals;
    }

    /// <summary>The type's delivery runs (<paramref name="level"/> is not used).</summary>
    public bool IsUpgradeBeingDelivered(UpgradeType type, int level) => Status(type).IsBeingDelivered;

    /// <summary>Seconds left of the type's delivery (<paramref name="level"/> is not used).</summary>
    public int UpgradeDeliverySeconds(UpgradeType type, int level) => Status(type).DeliverySeconds;

    /// <summary>Ends the type's delivery now and fits the owned stage.</summary>
    public void SkipUpgradeDelivery(UpgradeType type)
    {
        CarUpgradeStatus s = Status(type);
        s.DeliverySeconds = 0;
        s.UsedLevel = s.unlockedLevel;
        ResetSimdQuarterTime();
        Changed();
    }

    /// <summary>Some type below stage 5 and not on its way has a next stage the player can pay for in one of its currencies.</summary>
    public bool CanAffordAnyUpgrade()
    {
        CarData? car = Data;
        if (car == null)
            return false;
        int cash = PlayerData.GetCurrencyAmount(CurrencyType.Cash);
        int premium = PlayerData.GetCurrencyAmount(CurrencyType.Premium);
        foreach (UpgradeType type in Types)
        {
            CarUpgradeStatus s = Status(type);
            if (s.unlockedLevel >= UpgradeVals.MaxStage || s.IsBeingDelivered)
                continue;
            Price price = car.GetUpgrade(type, s.unlockedLevel + 1).price;
            if (!price.HasAnyPrice()
                || (price.HasCashPrice() && cash >= price.Cash)
                || (price.HasPremiumPrice() && premium >= price.PremiumCurrency))
                return true;
        }
        return false;
    }

    public bool HasAnyNewUpgrades() => upgradeStatuses.Values.Any(s => s.isNew);

    /// <summary>The last type, in type order, whose status is new; none when none is.</summary>
    public UpgradeType? GetNewUpgrade()
    {
        UpgradeType? found = null;
        foreach (UpgradeType type in Types)
        {
            if (Status(type).isNew)
                found = type;
        }
        return found;
    }

    /// <summary>
    /// Fits every owned stage whose delivery has ended (also one the player had fitted lower) and marks
    /// it new; writes when anything changed.
    /// </summary>
    public void FitNewUpgrades()
    {
        bool changed = false;
        foreach (UpgradeType type in Types)
        {
            CarUpgradeStatus s = Status(type);
            if (s.usedLevel == s.unlockedLevel || s.IsBeingDelivered)
                continue;
            s.usedLevel = s.unlockedLevel;
            s.isNew = true;
            changed = true;
        }
        ResetSimdQuarterTime();
        if (changed)
            Changed();
    }

    /// <summary>Appends one group per type whose delivery runs, in type order, with the seconds left now.</summary>
    public void AddPendingDeliveriesTo(List<DeliveryGroup> list)
    {
        foreach (UpgradeType type in Types)
        {
            CarUpgradeStatus s = Status(type);
            int left = s.DeliverySeconds;
            if (left > 0)
                list.Add(new DeliveryGroup(carId, type, left));
        }
    }

    // ---- the vehicle's own delivery ----

    /// <summary>Whole seconds left of the vehicle's delivery; setting starts one from the game clock.</summary>
    public int DeliverySeconds
    {
        get => Deliveries.SecondsLeft(deliveryDate);
        set => deliveryDate = Deliveries.EndAfter(value);
    }

    public bool IsBeingDelivered => DeliverySeconds > 0;

    /// <summary>Starts the vehicle's delivery of the catalogue's length; the record is written by the purchase that follows.</summary>
    public void StartDelivery()
    {
        DeliverySeconds = Data?.deliveryTime ?? 0;
        hasChanges = true;
        deliveryWasActive = true;
    }

    /// <summary>Ends the vehicle's delivery now.</summary>
    public void SkipDelivery()
    {
        DeliverySeconds = 0;
        deliveryWasActive = false;
        Changed();
    }

    // ---- look ----

    public string? GetCurrentDecalId() => currentDecalId;

    public string[] GetOwnedDecals() => ownedDecals.ToArray();

    public int GetOwnedDecalCount() => ownedDecals.Count;

    /// <summary>The vehicle's first decal entry.</summary>
    public CarDecalData GetDefaultDecal() => RequireData().GetDefaultCarDecal();

    public bool IsDecalOwned(string? id) => (id != null && ownedDecals.Contains(id)) || id == GetDefaultDecal().decalId;

    /// <summary>Adds a bought decal; nothing when it is owned already.</summary>
    public void UnlockDecal(string id)
    {
        if (ownedDecals.Contains(id))
            return;
        ownedDecals.Add(id);
        Changed();
    }

    /// <summary>Shows the decal when it is owned or the default one; writes in either case.</summary>
    public void SetCurrentDecal(string? id)
    {
        if (IsDecalOwned(id))
            currentDecalId = id;
        Changed();
    }

    public void SetCurrentDecalToDefault() => SetCurrentDecal(GetDefaultDecal().decalId);

    /// <summary>No decal bought yet while the vehicle offers more than one.</summary>
    public bool NeedsCustomization() => ownedDecals.Count == 0 && (Data?.decals.Length ?? 0) > 1;

    public void SetColorId(int id)
    {
        currentColorId = id;
        Changed();
    }

    public void SetDecalColorId(int id)
    {
        currentDecalColorId = id;
        Changed();
    }

    public CarColorPreset GetColor() => CarManager.GetColor(currentColorId);

    public string? GetDefaultPartGroupId() => Data?.GetDefaultPartGroupId();

    public string? GetCurrentPartGroupId() => currentPartGroupId;

    public bool IsPartGroupOwned(string? id)
        => (id != null && ownedPartGroups.Contains(id)) || (id != null && id == GetDefaultPartGroupId());

    /// <summary>Adds a bought part group (listed again when bought again).</summary>
    public void UnlockPartGroup(string id)
    {
        ownedPartGroups.Add(id);
        Changed();
    }

    public void SetCurrentPartGroup(string? id)
    {
        currentPartGroupId = id;
        Changed();
    }

    /// <summary>Fits the vehicle's first part group when it has any.</summary>
    public void SetCurrentPartGroupToDefault()
    {
        CarData? car = Data;
        if (car == null || !car.HasPartGroups())
            return;
        SetCurrentPartGroup(car.GetDefaultPartGroupId());
    }

    /// <summary>Keeps the plate text in memory; earlier unsaved changes are still written.</summary>
    public void SetCustomPlateText(string? text)
    {
        customPlateText = text;
        Save(false);
    }

    // ---- races and traffic ----

    /// <summary>Keeps the time when there is no best yet for the distance or it is lower; writes and tells whether it did.</summary>
    public bool TrySettingBestTime(RaceDistance distance, int time)
    {
        if (!bestTime.TrySetBest(distance, time))
            return false;
        Changed();
        return true;
    }

    /// <summary>The simulated quarter-mile time of the vehicle as raced, computed once.</summary>
    public int GetSimdQuarterTime()
    {
        simdQuarterTime ??= GetParams().GetSimTime(false);
        return simdQuarterTime.Value;
    }

    public void ResetSimdQuarterTime() => simdQuarterTime = null;

    public void SetExtraLive(int level)
    {
        extraLifeLv = Math.Clamp(level, 0, premiumLive.Length - 1);
        Changed();
    }

    public void SetExtraTime(int level)
    {
        extraTimeLv = Math.Clamp(level, 0, premiumTime.Length - 1);
        Changed();
    }

    public int GetLiveAmount() => premiumLive[extraLifeLv];

    public float GetExtraTimeMultipler() => premiumTime[extraTimeLv];

    // ---- derived values ----

    /// <summary>The catalogue record; none when the catalogue does not hold the id.</summary>
    public CarData? Data => data ??= CarManager.GetCar(carId);

    private CarData RequireData()
        => Data ?? throw new InvalidOperationException($"{GetTag(carId)}the catalogue holds no vehicle '{carId}'");

    /// <summary>The base rating plus each type's rating at its fitted stage; 0 for a vehicle the catalogue does not hold.</summary>
    public int GetRating()
    {
        CarData? car = Data;
        if (car == null)
            return 0;
        int rating = car.ratingBase;
        foreach (UpgradeType type in Types)
            rating += car.GetUpgradeRating(type, Status(type).usedLevel);
        return rating;
    }

    /// <summary>The rating with <paramref name="overrideLevel"/> in place of the fitted stage of one type.</summary>
    public int GetRating(UpgradeType overrideUpgradeType, int overrideLevel)
    {
        CarData? car = Data;
        if (car == null)
            return 0;
        int rating = car.ratingBase;
        foreach (UpgradeType type in Types)
            rating += car.GetUpgradeRating(type, type == overrideUpgradeType ? overrideLevel : Status(type).usedLevel);
        return rating;
    }

    /// <summary>The base stats plus each type's stat changes from stage 0 up to the fitted stage.</summary>
    public StatGroup GetCurrentStats()
    {
        CarData? car = Data;
        if (car == null)
            return new StatGroup();
        StatGroup stats = car.stats;
        foreach (UpgradeType type in Types)
        {
            int used = Status(type).usedLevel;
            for (int k = 0; k <= used; k++)
                stats += car.GetUpgrade(type, k).statChange;
        }
        return stats;
    }

    public EngineProfile? GetCurrentEngineProfile() => Data?.GetEngineProfile(Status(UpgradeType.Engine).usedLevel);

    /// <summary>The vehicle as raced: its look and fitted stages, boosted while mechanic-help races remain.</summary>
    public CarParams GetParams() => new CarParams
    {
        colorId = currentColorId,
        id = carId,
        decalId = currentDecalId,
        decalColorId = currentDecalColorId,
        upgradeLevels = GetUsedUpgrades(),
        partGroupId = currentPartGroupId,
        isBoosted = PlayerData.MechanicRaces > 0,
        dirty = true,
    };

    /// <summary>The vehicle's look; its upgrades are left at their defaults.</summary>
    public CarDescriptor GetCarDescriptor() => new CarDescriptor
    {
        id = carId,
        colorId = currentColorId,
        decalId = currentDecalId,
        decalColorId = currentDecalColorId,
        partGroupId = currentPartGroupId,
    };

    public string GetNotifId() => "carnotif" + carId;

    public override string ToString() => GetTag(carId) + GetSaveString();

    /// <summary>One running upgrade delivery, for the car manager's timer and reminders.</summary>
    public sealed class DeliveryGroup
    {
        /// <summary>The vehicle's id.</summary>
        public string id;
        public UpgradeType type;
        /// <summary>Seconds left when the group was taken.</summary>
        public int time;

        public DeliveryGroup(string id, UpgradeType type, int time)
        {
            this.id = id;
            this.type = type;
            this.time = time;
        }

        public string GetNotifId() => "upgnotif " + id + " " + type;

        public override string ToString() => $"[DeliveryGroup: id={id}, type={type}, time={time}]";
    }
}
