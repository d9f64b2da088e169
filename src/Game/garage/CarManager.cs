using System.Text;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;

namespace Tarvik.Game.Garage;

/// <summary>How the vehicle lists of the screens are filtered.</summary>
public enum CarFilterType
{
    Tier = 0,
    Manufacturer = 1,
    Car = 2,
}

/// <summary>
/// The garage's manager: the catalogue index (vehicles, decals, paints, decal colours), the owned
/// vehicles with the current one, purchases, and the timer that fits bought stages when their delivery
/// ends. It lives under the persistent anchor.
/// </summary>
/// <remarks>
/// The catalogue queries are static and read an index that is built whole and then published, so the
/// race model and the balancing tools can use them without a scene and from several threads. Everything
/// about the player's vehicles is the instance's and runs on the main thread.
/// </remarks>
public sealed class CarManager : Component
{
    public const char SaveSeparator = '.';
    public const string PrefsKey = "PlayerCars";
    public const string CurrentCarPrefsKey = "CurrentPlayerCar";

    /// <summary>Seconds between looks at the ended deliveries while automatic fitting is held.</summary>
    public const float SuppressedFittingPoll = 10f;

    /// <summary>Id of the reminders' source.</summary>
    public const string NotificationSource = "cars";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public CarManager? instance;
        public CatalogueIndex? index;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static CarManager? instance { get => Local.instance; set => Local.instance = value; }
    private static CatalogueIndex? index { get => Local.index; set => Local.index = value; }

    /// <summary>The order in which stages are lowered to meet a rating, and raised to stay under one.</summary>
    private static readonly UpgradeType[] autoUpgradeOrder =
    {
        UpgradeType.Engine, UpgradeType.Turbo, UpgradeType.Gearbox, UpgradeType.Tires,
        UpgradeType.Nitro, UpgradeType.Intake, UpgradeType.Body,
    };

    private static readonly UpgradeType[] Types = (UpgradeType[])Enum.GetValues(typeof(UpgradeType));

    private readonly OrderedDictionary<string, PlayerCar> playerCars = new(StringComparer.Ordinal);

    /// <summary>While set, ended deliveries are not fitted (the quick upgrades window holds them while it is open).</summary>
    public bool suppressAutomaticFitting;

    private readonly List<PlayerCar.DeliveryGroup> pendingDeliveries = new(10);

    /// <summary>Fitted stages of the current vehicle recorded before a race; none when nothing is recorded.</summary>
    public UpgradeVals? preRacePlayerUpgrades;

    /// <summary>The vehicle whose stages <see cref="preRacePlayerUpgrades"/> holds.</summary>
    public string? preRaceCarId;

    /// <summary>
    /// Save key of the recorded pre-race stages ("&lt;carId&gt;;e,t,i,n,b,t,g" in <see cref="UpgradeType"/> order): kept
    /// while the stages are lowered for a race, so a run that ends before they are put back gives them back at the next start.
    /// </summary>
    public const string PreRacePrefsKey = "PreRaceUpgrades";

    private string? currentPlayerCarId;

    static CarManager()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            index = null;
        });
    }

    /// <summary>The manager; created first when there is none.</summary>
    public static CarManager Instance
    {
        get
        {
            if (!instance.IsAlive())
                Create();
            return instance!;
        }
    }

    public static bool HasInstance() => instance.IsAlive();

    public static string GetTag() => "[CarManager] ";

    // ---- life cycle ----

    /// <summary>Creates the manager under the persistent anchor and loads the player's vehicles; nothing when it exists.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<CarManager>(PersistentAnchor.Get());
        instance.Init();
    }

    /// <summary>Builds the index, reads the owned vehicles and the current one, and arms the delivery timer.</summary>
    public void Init()
    {
        SetupData();
        LoadPlayerCars();
        LoadCurrentPlayerCar();
        RepairCurrentPlayerCar();
        // A delivery still on its way at start-up needs its timer now, not at the next purchase or pause.
        RefreshPendingDeliveries();
    }

    /// <summary>Reads the current vehicle and the owned vehicles again (after the saved progress was replaced).</summary>
    public void Load()
    {
        LoadCurrentPlayerCar();
        LoadPlayerCars();
        RepairCurrentPlayerCar();
        RefreshPendingDeliveries();
    }

    /// <summary>
    /// A stored current vehicle that is not owned (not in the catalogue, or not in the owned list) would
    /// leave the garage empty with no race to start: it becomes the first owned vehicle, or none when
    /// nothing is owned, and the repair is logged and written.
    /// </summary>
    private void RepairCurrentPlayerCar()
    {
        if (string.IsNullOrEmpty(currentPlayerCarId) || playerCars.ContainsKey(currentPlayerCarId))
            return;
        string found = currentPlayerCarId;
        string first = playerCars.Count > 0 ? playerCars.Keys.First() : "";
        EngineLog.Warning(first.Length > 0
            ? $"{GetTag()}the saved current vehicle '{found}' is not owned; the first owned vehicle '{first}' is current instead."
            : $"{GetTag()}the saved current vehicle '{found}' is not owned and no vehicle is; none is current.");
        CurrentPlayerCarId = first;
    }

    private static void SetupData() => _ = CurrentIndex();

    // ---- catalogue queries ----

    /// <summary>The catalogue vehicle with that id; none when there is none (or no catalogue).</summary>
    public static CarData? GetCar(string? id)
    {
        if (id == null)
            return null;
        CatalogueIndex? current = CurrentIndex();
        return current != null && current.cars.TryGetValue(id, out CarData? car) ? car : null;
    }

    /// <summary>The first catalogue vehicle of that model; none when there is none.</summary>
    public static CarData? GetCarByModel(string? modelId)
    {
        CatalogueIndex? current = CurrentIndex();
        return current?.ordered.FirstOrDefault(car => car.modelId == modelId);
    }

    /// <summary>The vehicles of a screen's filter: buyable ones of a tier, one vehicle by id (which may be none), or none at all.</summary>
    public static CarData?[] GetCars(CarFilterType filter, string? value, bool excludeOwned) => filter switch
    {
        CarFilterType.Tier => GetCarsByTier(value, excludeOwned),
        CarFilterType.Car => new[] { GetCar(value) },
        _ => Array.Empty<CarData>(),
    };

    /// <summary>The buyable vehicles of the tier given as decimal text.</summary>
    public static CarData[] GetCarsByTier(string? tierId, bool excludeOwned)
    {
        int tier = DataLoaderUtils.ToInt(tierId);
        return GetCars(car => car.tier == tier, excludeOwned);
    }

    /// <summary>Buyable catalogue vehicles in catalogue order that match, leaving out owned ones when asked.</summary>
    public static CarData[] GetCars(Predicate<CarData> predicate, bool excludeOwned)
    {
        CatalogueIndex? current = CurrentIndex();
        if (current == null)
            return Array.Empty<CarData>();
        CarManager? owner = excludeOwned && instance.IsAlive() ? instance : null;
        return current.ordered
            .Where(car => car.buyable && predicate(car) && (owner == null || !owner.IsCarOwned(car.id)))
            .ToArray();
    }

    public static int GetCarCountForTier(int tier, bool excludeOwned) => GetCars(car => car.tier == tier, excludeOwned).Length;

    /// <summary>The library decal; the empty decal for an id the library does not hold.</summary>
    public static DecalData GetDecal(string? id)
    {
        CatalogueIndex? current = CurrentIndex();
        if (current != null && id != null && current.decals.TryGetValue(id, out DecalData? decal))
            return decal;
        if (current != null && current.decals.TryGetValue(DecalData.NoneId, out DecalData? none))
            return none;
        return new DecalData();
    }

    /// <summary>The vehicle's first decal entry of that decal; none when absent.</summary>
    public static CarDecalData? GetCarDecal(string? carId, string? decalId) => GetCar(carId)?.GetCarDecal(decalId);

    /// <summary>The vehicle's first part group with that id; none when there is none.</summary>
    public static CarPartGroupData? GetPartGroup(string? carId, string? partId) => FindPartGroup(GetCar(carId), partId);

    /// <summary>The part group of the first vehicle of that model; none when there is none.</summary>
    public static CarPartGroupData? GetPartGroupForModel(string? modelId, string? partId) => FindPartGroup(GetCarByModel(modelId), partId);

    private static CarPartGroupData? FindPartGroup(CarData? car, string? partId)
    {
        CarPartGroupData[]? groups = car?.partGroups;
        if (groups == null)
            return null;
        foreach (CarPartGroupData group in groups)
        {
            if (group.id == partId)
                return group;
        }
        return null;
    }

    /// <summary>
    /// The paint preset of a paint id. A negative id draws one of the presets from the shared random
    /// source; an id past the end gives white body and white specular colour (as does a draw from an
    /// empty palette, so that a vehicle always has a paint).
    /// </summary>
    public static CarColorPreset GetColor(int id)
    {
        CarColorPreset[] colors = CurrentIndex()?.colors ?? Array.Empty<CarColorPreset>();
        if (id < 0 && colors.Length > 0)
        {
            Random random = SharedRandom.Source;
            int pick;
            lock (random)
                pick = random.Next(colors.Length);
            return colors[pick] ?? White();
        }
        if (id >= 0 && id < colors.Length && colors[id] != null)
            return colors[id];
        return White();
    }

    /// <summary>The preset of the vehicle's <paramref name="colorIndex"/>-th paint on offer; white/white outside its list.</summary>
    public static CarColorPreset GetColor(string? carId, int colorIndex)
    {
        int[]? ids = GetCar(carId)?.colorIds;
        if (ids != null && colorIndex >= 0 && colorIndex < ids.Length)
            return GetColor(ids[colorIndex]);
        return White();
    }

    /// <summary>The decal colour of that id; white outside the list.</summary>
    public static Color GetDecalColor(int id)
    {
        Color[] colors = CurrentIndex()?.decalColors ?? Array.Empty<Color>();
        return id >= 0 && id < colors.Length ? colors[id] : Color.white;
    }

    /// <summary>How many decal colours the catalogue has.</summary>
    public static int DecalColorCount => CurrentIndex()?.decalColors.Length ?? 0;

    /// <summary>The localised name of an upgrade type.</summary>
    public static string GetUpgradeName(UpgradeType type) => LocalizationManager.GetText(type switch
    {
        UpgradeType.Turbo => "upgr_turbo",
        UpgradeType.Intake => "upgr_intake",
        UpgradeType.Nitro => "upgr_nitrous",
        UpgradeType.Body => "upgr_body",
        UpgradeType.Tires => "upgr_tire",
        UpgradeType.Gearbox => "upgr_gearbox",
        _ => "upgr_engine",
    });

    private static CarColorPreset White() => new CarColorPreset(Color.white, Color.white);

    // ---- owned vehicles ----

    public bool IsCarOwned(string? id) => id != null && playerCars.ContainsKey(id);

    /// <summary>The owned vehicle; none for an empty or unowned id.</summary>
    public PlayerCar? GetPlayerCar(string? id)
        => !string.IsNullOrEmpty(id) && playerCars.TryGetValue(id, out PlayerCar? car) ? car : null;

    /// <summary>A copy of the owned vehicles in their order.</summary>
    public PlayerCar[] GetPlayerCars() => playerCars.Values.ToArray();

    public int GetPlayerCarCount() => playerCars.Count;

    /// <summary>The current vehicle is one the player owns.</summary>
    public bool PlayerHasAnyCars() => CurrentPlayerCar != null;

    /// <summary>Some owned vehicle arrived while the game was closed and has not been looked at.</summary>
    public bool AnyNewCars() => playerCars.Values.Any(car => car.isNew);

    public int GetPlayerCarCountForTier(int tier) => playerCars.Values.Count(car => car.Data?.tier == tier);

    /// <summary>For each owned vehicle, how often its tier is listed (a tier listed twice counts twice).</summary>
    public int GetPlayerCarCountForTiers(int[] tiers)
    {
        int count = 0;
        foreach (PlayerCar car in playerCars.Values)
        {
            CarData? data = car.Data;
            if (data != null)
                count += tiers.Count(t => t == data.tier);
        }
        return count;
    }

    /// <summary>Owned vehicles of the tier in order; vehicles still on their way only when asked.</summary>
    public PlayerCar[] GetPlayerCarsByTier(int tier, bool includeDelivered)
        => playerCars.Values.Where(car => car.Data?.tier == tier && (includeDelivered || !car.IsBeingDelivered)).ToArray();

    /// <summary>The highest rating among the owned vehicles; 0 when none is owned.</summary>
    public int GetBestPlayerRating()
    {
        int best = 0;
        foreach (PlayerCar car in playerCars.Values)
            best = Math.Max(best, car.GetRating());
        return best;
    }

    /// <summary>
    /// The owned vehicle with the highest rating (above 0) among those of the tiers, leaving out vehicles
    /// on their way; the first in order wins a tie. None when no vehicle qualifies.
    /// </summary>
    public string? GetBestPlayerCarForTiers(int[] tiers) => BestForTiers(tiers, skipDelivered: true)?.carId;

    /// <summary>Makes the best vehicle of the tiers current, vehicles on their way included; nothing when none qualifies.</summary>
    public void SelectBestPlayerCarForTiers(int[] tiers)
    {
        PlayerCar? best = BestForTiers(tiers, skipDelivered: false);
        if (best != null)
            CurrentPlayerCar = best;
    }

    private PlayerCar? BestForTiers(int[] tiers, bool skipDelivered)
    {
        PlayerCar? best = null;
        int bestRating = 0;
        foreach (PlayerCar car in playerCars.Values)
        {
            CarData? data = car.Data;
            if (data == null || !tiers.Contains(data.tier) || (skipDelivered && car.IsBeingDelivered))
                continue;
            int rating = car.GetRating();
            if (rating > bestRating)
            {
                best = car;
                bestRating = rating;
            }
        }
        return best;
    }

    // ---- current vehicle ----

    /// <summary>Id of the current vehicle as stored (it may name no owned vehicle); setting writes it at once.</summary>
    public string? CurrentPlayerCarId
    {
        get => currentPlayerCarId;
        set
        {
            currentPlayerCarId = value;
            SaveCurrentPlayerCar();
        }
    }

    /// <summary>The owned vehicle of the current id; none when the id is empty or not owned. Setting writes at once.</summary>
    public PlayerCar? CurrentPlayerCar
    {
        get => GetPlayerCar(currentPlayerCarId);
        set => CurrentPlayerCarId = value?.carId ?? "";
    }

    public CarData? CurrentPlayerCarData => CurrentPlayerCar?.Data;

    /// <summary>The current vehicle's tier; 1 without one.</summary>
    public int CurrentPlayerCarTier => CurrentPlayerCarData?.tier ?? 1;

    public void SaveCurrentPlayerCar() => SaveManager.Instance.SetString(CurrentCarPrefsKey, currentPlayerCarId ?? "");

    /// <summary>Takes the stored id unchanged, even one that names no owned vehicle.</summary>
    public void LoadCurrentPlayerCar() => currentPlayerCarId = SaveManager.Instance.GetString(CurrentCarPrefsKey);

    // ---- buying ----

    /// <summary>
    /// Adds a vehicle to the garage with its paint, default decal and default part group: on its way for
    /// the catalogue's delivery time, or at once (and, when asked, as the current vehicle). A vehicle that
    /// cannot be upgraded comes with every stage 5. The payment is the caller's. An owned vehicle is left
    /// as it is; an id the catalogue does not hold is refused and nothing is written.
    /// </summary>
    public void BuyCar(string id, bool skipDelivery, int colorId, bool setAsUsedIfSkipped)
    {
        if (IsCarOwned(id))
            return;
        CarData? data = GetCar(id);
        if (data == null)
        {
            EngineLog.Warning($"{GetTag()}no vehicle '{id}' in the catalogue to buy; nothing was bought.");
            return;
        }

        var car = new PlayerCar { carId = id };
        car.Save(true);
        playerCars[id] = car;
        car.SetColorId(colorId);
        car.SetCurrentDecalToDefault();
        car.SetCurrentPartGroupToDefault();
        if (!skipDelivery)
            car.StartDelivery();
        else if (setAsUsedIfSkipped)
            CurrentPlayerCarId = id;
        if (!data.upgradable)
            car.SetAllUpgrades(UpgradeVals.MaxStage);
        car.SetCurrentDecalToDefault();
        SavePlayerCars();

        GameServices.TryReportCollectedCars(playerCars.Count);
        AchievementManager.CarBought();
        PromotionManager.RefreshPack();
    }

    /// <summary>Writes the owned list, and the record of every vehicle with unsaved changes.</summary>
    public void SavePlayerCars()
    {
        var sb = new StringBuilder();
        foreach (PlayerCar car in playerCars.Values)
        {
            sb.Append(car.carId).Append(SaveSeparator);
            car.Save(false);
        }
        sb.RemoveLast();
        SaveManager.Instance.SetString(PrefsKey, sb.ToString());
    }

    /// <summary>
    /// Reads the owned list: ids the catalogue does not hold are dropped, an id listed twice keeps its
    /// first place; then the stages whose delivery ended while the game was closed are fitted.
    /// </summary>
    public void LoadPlayerCars()
    {
        playerCars.Clear();
        string? text = SaveManager.Instance.GetString(PrefsKey);
        if (!string.IsNullOrEmpty(text))
        {
            foreach (string id in text.Split(SaveSeparator))
            {
                if (GetCar(id) == null)
                    continue;
                playerCars[id] = PlayerCar.Load(id);
            }
        }
        // Stages lowered for a race that never came back go back first, so they are not taken for new arrivals.
        RestoreStoredPreRaceUpgrades();
        foreach (PlayerCar car in playerCars.Values)
            car.FitNewUpgrades();
    }

    // ---- deliveries ----

    /// <summary>Some upgrade or vehicle is on its way.</summary>
    public bool AnyDeliveriesActive() => pendingDeliveries.Count > 0 || playerCars.Values.Any(car => car.IsBeingDelivered);

    /// <summary>The running upgrade deliveries as last gathered.</summary>
    public IReadOnlyList<PlayerCar.DeliveryGroup> PendingDeliveries => pendingDeliveries;

    /// <summary>Gathers the running upgrade deliveries of all owned vehicles again and re-arms the timer.</summary>
    public void RefreshPendingDeliveries()
    {
        pendingDeliveries.Clear();
        foreach (PlayerCar car in playerCars.Values)
            car.AddPendingDeliveriesTo(pendingDeliveries);
        RefreshPendingDeliveryTime(false);
    }

    /// <summary>
    /// Arms one call of <see cref="FitPendingUpgrades"/> for the soonest end plus one second (with
    /// <paramref name="refreshTimes"/>, after re-reading the time left of each delivery); none when nothing is pending.
    /// </summary>
    public void RefreshPendingDeliveryTime(bool refreshTimes)
    {
        MonoBehExtensions.CancelInvoke(this, FitPendingUpgrades);
        DropUnowned();
        if (pendingDeliveries.Count == 0)
            return;
        int soonest = int.MaxValue;
        foreach (PlayerCar.DeliveryGroup group in pendingDeliveries)
        {
            if (refreshTimes)
                group.time = playerCars[group.id].UpgradeDeliverySeconds(group.type, 0);
            soonest = Math.Min(soonest, group.time);
        }
        MonoBehExtensions.Invoke(this, FitPendingUpgrades, soonest + 1f);
    }

    /// <summary>
    /// Fits every pending stage whose delivery has ended and re-arms the timer for the rest. While
    /// automatic fitting is held, looks again every 10 s instead.
    /// </summary>
    public void FitPendingUpgrades()
    {
        if (suppressAutomaticFitting)
        {
            this.Reinvoke(FitPendingUpgrades, SuppressedFittingPoll);
            return;
        }
        DropUnowned();
        pendingDeliveries.RemoveAll(group =>
        {
            PlayerCar car = playerCars[group.id];
            if (car.IsUpgradeBeingDelivered(group.type, 0))
                return false;
            car.SetUsedUpgradeStageToOwned(group.type);
            return true;
        });
        if (pendingDeliveries.Count > 0)
            RefreshPendingDeliveryTime(true);
    }

    // Groups of vehicles that are no longer owned (the save was replaced) are neither fitted nor timed.
    private void DropUnowned() => pendingDeliveries.RemoveAll(group => !playerCars.ContainsKey(group.id));

    /// <summary>
    /// Start-up pass: clears the delivery marks of vehicles whose delivery started in this run and still
    /// runs, or that arrived while the game was closed, and writes their records.
    /// </summary>
    public void ReportCarDeliveriesToAnalytics()
    {
        foreach (PlayerCar car in playerCars.Values)
        {
            if ((car.deliveryWasActive && car.IsBeingDelivered) || car.reportToAnalytics)
            {
                car.deliveryWasActive = false;
                car.reportToAnalytics = false;
                car.Save(true);
            }
        }
    }

    /// <summary>Hands the "upgrade ready" and "vehicle ready" reminders to the notifications and reports this source.</summary>
    public void SetNotifications()
    {
        RefreshPendingDeliveries();
        DateTime now = DateTimeStore.SystemNow();
        foreach (PlayerCar.DeliveryGroup group in pendingDeliveries)
        {
            DateTime date = now.AddSeconds(group.time);
            Notifications.CreateNotification(new NotificationData
            {
                gameId = group.GetNotifId(),
                date = date,
                title = LocalizationManager.GetText("notif_upgrade_ready_tit", GetUpgradeName(group.type)),
                message = LocalizationManager.GetText("notif_upgrade_ready_desc"),
                priority = 4,
                minTimeFromLastNotif = 1,
                minTimeFromLastSesion = 1,
                spareDate = date.Date.AddDays(1).Add(new TimeSpan(7, 35, 0)),
            });
        }
        foreach (PlayerCar car in playerCars.Values)
        {
            if (!car.IsBeingDelivered)
                continue;
            DateTime date = now.AddSeconds(car.DeliverySeconds);
            Notifications.CreateNotification(new NotificationData
            {
                gameId = car.GetNotifId(),
                date = date,
                title = LocalizationManager.GetText("notif_moto_ready_tit", car.Data?.displayName ?? ""),
                message = LocalizationManager.GetText("notif_moto_ready_desc"),
                priority = 3,
                minTimeFromLastNotif = 1,
                minTimeFromLastSesion = 1,
                spareDate = date.Date.AddDays(1).Add(new TimeSpan(7, 0, 0)),
            });
        }
        Notifications.MarkNotificationsSet(NotificationSource);
    }

    // ---- races ----

    /// <summary>
    /// Records the current vehicle's fitted stages before a race, in memory and in the save (before any stage is
    /// lowered, so the lowered stages are never written without it); nothing without a current vehicle.
    /// </summary>
    public void RecordPreRaceUpgrades()
    {
        PlayerCar? car = CurrentPlayerCar;
        if (car == null)
            return;
        preRacePlayerUpgrades = car.GetUsedUpgrades();
        preRaceCarId = car.carId;
        SaveManager.Instance.SetString(PreRacePrefsKey, PreRaceText(car.carId, preRacePlayerUpgrades.Value));
    }

    public void ClearPreRaceUpgrades()
    {
        preRacePlayerUpgrades = null;
        preRaceCarId = null;
        if (SaveManager.Instance.GetString(PreRacePrefsKey) != null)
            SaveManager.Instance.SetString(PreRacePrefsKey, null);
    }

    /// <summary>
    /// Fits the recorded stages again on the vehicle they were recorded from (never above a stage it owns) and forgets
    /// them, in memory and in the save; held deliveries may be fitted again. Nothing to fit without a record.
    /// </summary>
    public void RestorePreRaceUpgrades()
    {
        suppressAutomaticFitting = false;
        if (!preRacePlayerUpgrades.HasValue)
        {
            ClearPreRaceUpgrades();
            return;
        }
        PlayerCar? car = preRaceCarId != null ? GetPlayerCar(preRaceCarId) : CurrentPlayerCar;
        UpgradeVals recorded = preRacePlayerUpgrades.Value;
        ClearPreRaceUpgrades();
        if (car != null)
            FitRecorded(car, recorded);
    }

    /// <summary>A race is starting: finished deliveries are fitted again from now on (the menu that held them is gone).</summary>
    public void RaceStarting() => suppressAutomaticFitting = false;

    // Each type gets its recorded stage, but never one above what the vehicle owns (the record may be older than a
    // change), and never one below a stage that has arrived since: a delivery that ended while the stages were lowered
    // (fitted then, or held back by the window) would otherwise stay unfitted for good.
    private static void FitRecorded(PlayerCar car, UpgradeVals recorded)
    {
        UpgradeVals fit = recorded;
        foreach (UpgradeType type in Types)
        {
            int arrived = car.GetMaxOwnedStage(type, withDelivered: false);
            fit[type] = Math.Clamp(Math.Max(recorded[type], arrived), 0, car.GetMaxOwnedStage(type, withDelivered: true));
        }
        car.SetAllUpgrades(fit);
    }

    public static string PreRaceText(string carId, UpgradeVals stages)
    {
        var b = new StringBuilder(carId).Append(';');
        for (int i = 0; i < Types.Length; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(stages[Types[i]].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    /// <summary>
    /// Reads a stored pre-race record: the vehicle id and seven stages of 0 to 5; none (with the reason) when it does not
    /// read that way.
    /// </summary>
    public static (string carId, UpgradeVals stages)? ParsePreRaceText(string? text, out string? fault)
    {
        fault = null;
        string[] parts = (text ?? "").Split(';');
        if (parts.Length != 2 || parts[0].Length == 0)
        {
            fault = "it does not read as a vehicle and its stages";
            return null;
        }
        string[] stages = parts[1].Split(',');
        if (stages.Length != Types.Length)
        {
            fault = $"it holds {stages.Length} stages, not {Types.Length}";
            return null;
        }
        var vals = new UpgradeVals();
        for (int i = 0; i < stages.Length; i++)
        {
            if (!int.TryParse(stages[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int stage)
                || stage > UpgradeVals.MaxStage)
            {
                fault = $"the stage '{stages[i]}' is not one of 0 to {UpgradeVals.MaxStage}";
                return null;
            }
            vals[Types[i]] = stage;
        }
        return (parts[0], vals);
    }

    // A record left in the save means the last run ended with the stages lowered: they go back to that vehicle now.
    private void RestoreStoredPreRaceUpgrades()
    {
        string? text = SaveManager.Instance.GetString(PreRacePrefsKey);
        if (text == null)
            return;
        preRacePlayerUpgrades = null;
        preRaceCarId = null;
        SaveManager.Instance.SetString(PreRacePrefsKey, null);
        var record = ParsePreRaceText(text, out string? fault);
        if (record == null)
        {
            EngineLog.Warning($"{GetTag()}the stored pre-race stages '{text}' were dropped: {fault}");
            return;
        }
        PlayerCar? car = GetPlayerCar(record.Value.carId);
        if (car == null)
        {
            EngineLog.Warning($"{GetTag()}the stored pre-race stages were dropped: the vehicle '{record.Value.carId}' is not owned");
            return;
        }
        FitRecorded(car, record.Value.stages);
        EngineLog.Info($"{GetTag()}the stages lowered for a race were given back to '{car.carId}'");
    }

    /// <summary>
    /// Lowers the current vehicle's fitted stages, one stage a step in the order engine, turbo, gearbox,
    /// tires, nitro, intake, body, until its rating is at most <paramref name="underRating"/> (at most
    /// 100 steps). The owned stages stay.
    /// </summary>
    public void AutoAdjustCurrentPlayerCar(int underRating)
    {
        PlayerCar? car = CurrentPlayerCar;
        if (car == null)
            return;
        CarParams vehicle = car.GetParams();
        for (int i = 0; vehicle.Rating > underRating && i < 100; i++)
        {
            UpgradeType type = autoUpgradeOrder[i % autoUpgradeOrder.Length];
            if (vehicle.upgradeLevels[type] <= 0)
                continue;
            vehicle.upgradeLevels[type]--;
            vehicle.Refresh();
        }
        car.SetAllUpgrades(vehicle.upgradeLevels);
    }

    /// <summary>
    /// The stages a vehicle can carry while its rating stays at or below <paramref name="targetRating"/>:
    /// filled level by level, each round in the order engine, turbo, gearbox, tires, nitro, intake,
    /// body, until the next stage would lift the rating above the target. A given engine level is
    /// kept and the engine left out of the fill. Unknown vehicle: all 0; a target at or above the
    /// vehicle's top rating: all 5.
    /// </summary>
    public static UpgradeVals GetUpgradesUnderRating(string? carId, int targetRating, int? desiredEngine = null)
    {
        CarData? car = GetCar(carId);
        if (car == null)
            return new UpgradeVals();
        if (targetRating >= car.ratingMax)
            return UpgradeVals.GetMax();

        var vals = new UpgradeVals();
        if (desiredEngine.HasValue)
            vals.engine = desiredEngine.Value;
        for (int level = 1; level <= UpgradeVals.MaxStage; level++)
        {
            foreach (UpgradeType type in autoUpgradeOrder)
            {
                if (type == UpgradeType.Engine && desiredEngine.HasValue)
                    continue;
                int previous = vals[type];
                vals[type] = level;
                if (car.GetUpgradedRating(vals) > targetRating)
                {
                    vals[type] = previous;
                    return vals;
                }
            }
        }
        return vals;
    }

    // ---- application events ----

    protected override void OnApplicationPause(bool paused)
    {
        if (Global.PauseEventSuppressed())
            return;
        if (paused)
        {
            SetNotifications();
        }
        else
        {
            FitPendingUpgrades();
            RefreshPendingDeliveries();
        }
    }

    protected override void OnApplicationQuit() => SetNotifications();

    // ---- debug ----

    /// <summary>Makes the first owned vehicle current; nothing when none is owned.</summary>
    public void DebugSetPlayerCar()
    {
        if (playerCars.Count > 0)
            CurrentPlayerCar = playerCars.GetAt(0).Value;
    }

    // ---- the index ----

    /// <summary>The index of the loaded catalogue, rebuilt when the catalogue or one of its tables changes.</summary>
    private static CatalogueIndex? CurrentIndex()
    {
        GameData? data = GameData.instance;
        if (data == null)
            return null;
        CatalogueIndex? current = index;
        if (current != null && current.Matches(data))
            return current;
        current = new CatalogueIndex(data);
        index = current;
        return current;
    }

    /// <summary>An immutable snapshot: built whole, then published, so concurrent readers see either the old or the new one.</summary>
    private sealed class CatalogueIndex
    {
        private readonly GameData data;
        private readonly CarData[]? carTable;
        private readonly DecalData[]? decalTable;
        private readonly CarColorPreset[]? colorTable;
        private readonly Color[]? decalColorTable;

        public readonly Dictionary<string, CarData> cars = new(StringComparer.Ordinal);
        /// <summary>The indexed vehicles in catalogue order (the first of an id).</summary>
        public readonly CarData[] ordered;
        public readonly Dictionary<string, DecalData> decals = new(StringComparer.Ordinal);
        public readonly CarColorPreset[] colors;
        public readonly Color[] decalColors;

        public CatalogueIndex(GameData data)
        {
            this.data = data;
            carTable = data.cars;
            decalTable = data.decals;
            colorTable = data.carColors;
            decalColorTable = data.carDecalColors;

            var list = new List<CarData>();
            foreach (CarData car in carTable ?? Array.Empty<CarData>())
            {
                if (car?.id != null && cars.TryAdd(car.id, car))
                    list.Add(car);
            }
            ordered = list.ToArray();
            foreach (DecalData decal in decalTable ?? Array.Empty<DecalData>())
            {
                if (decal?.id != null)
                    decals.TryAdd(decal.id, decal);
            }
            colors = (CarColorPreset[]?)colorTable?.Clone() ?? Array.Empty<CarColorPreset>();
            decalColors = (Color[]?)decalColorTable?.Clone() ?? Array.Empty<Color>();
        }

        public bool Matches(GameData other)
            => ReferenceEquals(data, other)
                && ReferenceEquals(carTable, other.cars)
                && ReferenceEquals(decalTable, other.decals)
                && ReferenceEquals(colorTable, other.carColors)
                && ReferenceEquals(decalColorTable, other.carDecalColors);
    }
}
