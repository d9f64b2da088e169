using System.Globalization;
using Qelvo.Localization;
using Qelvo.Notifications;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;

namespace Tarvik.Game.Store;

/// <summary>
/// Promotions and starter packs: the dealer's daily discounted vehicle per league, the special offer, the pending
/// boss-vehicle offer, the starter pack on offer with its prompt schedule and reminder, and the one free fuel refill.
/// Its whole state is one text under "Promos" in the save store; it lives under the persistent anchor.
/// </summary>
public sealed class PromotionManager : Component
{
    public const string SaveKey = "Promos";
    public const int SaveVersion = 1;
    public const string NotificationSource = "promo";
    public const string UnreadableFilePrefix = "promos_unreadable_";
    public const string FallbackPack = "starterpack_39";
    public const string FallbackPackUnlimitedFuel = "starterpack_40";
    public const int Tiers = 5;
    public const int WinsPerSpecialPromotion = 7;
    public const int PromptCounterStart = 2;
    private const int ReminderLeadSeconds = 3600;

    public static string GetTag() => "[PromotionManager] ";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public PromotionManager? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static PromotionManager? instance { get => Local.instance; set => Local.instance = value; }

    static PromotionManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    /// <summary>The manager; created and loaded on first access.</summary>
    public static PromotionManager Instance
    {
        get
        {
            if (!instance.IsAlive()) Create();
            return instance!;
        }
    }

    // ------------------------------------------------------------------ state

    /// <summary>Special-promotion candidates in offer order.</summary>
    public readonly List<string> specialPromotions = new();

    /// <summary>The run's win count when the special promotion was last shown.</summary>
    public int winsAtLastSpecialPromotion;

    /// <summary>Per tier 1 to 5 the history of its normal promotions, oldest first; the last is the current one.</summary>
    public readonly Dictionary<int, List<string>> usedNormalPromotions = new();

    /// <summary>When the normal promotions were last chosen for all tiers.</summary>
    public DateTime normalPromotionStartDate;

    /// <summary>The beaten tier whose boss vehicle waits to be offered.</summary>
    public int? pendingBossCarTier;

    /// <summary>Menu entries left before the starter pack is prompted; -1 when none is scheduled, 0 to prompt now.</summary>
    public int starterPackPromptCounter = -1;

    /// <summary>The starter pack on offer; empty when none.</summary>
    public string currentStarterPackId = "";

    /// <summary>A pack chosen while another was on offer, waiting to replace it; empty when none.</summary>
    public string newStarterPackId = "";

    /// <summary>The end of the offer of the pack on offer.</summary>
    public DateTime currentStarterPackEnd;

    /// <summary>The first tier-1 boss race has been run (won or lost).</summary>
    public bool firstBossRaced;

    private bool freeFuelRefillUsed;

    /// <summary>The dealer's daily-deals popup has been shown in this run.</summary>
    public bool NotifiedAboutNormalPromotions { get; set; }

    /// <summary>The dealer is showing the special promotion car.</summary>
    public bool IsViewingSpecialPromo { get; set; }

    /// <summary>The beaten tier whose boss vehicle waits to be offered; none when no offer waits.</summary>
    public int? PendingBossCarTier => pendingBossCarTier;

    private static DateTime Now => DateTimeStore.Now;

    // ------------------------------------------------------------------ creation and persistence

    /// <summary>Creates and loads the manager once.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<PromotionManager>(PersistentAnchor.Get());
        instance.Init();
    }

    private void Init()
    {
        for (int tier = 1; tier <= Tiers; tier++) usedNormalPromotions[tier] = new List<string>();
        Load();
        StoreManager.ItemPurchasedEvent += SomePurchaseCompleted;
    }

    protected override void OnDestroy() => StoreManager.ItemPurchasedEvent -= SomePurchaseCompleted;

    private static void SomePurchaseCompleted(string id, int arg) => RefreshPack();

    /// <summary>Reads "Promos" and applies it over the current state; whatever had to be chosen anew is saved once.</summary>
    public void Load()
    {
        string text = SaveManager.Instance.GetString(SaveKey) ?? "";
        Dictionary<string, string> map = ParseMap(text);
        bool chose = false;
        if (map.Count == 0)
        {
            ChooseNormalPromotions();
            ChooseSpecialList();
            Save();
            return;
        }
        var unreadable = new List<string>();

        string[] main = Value(map, "main").Split(';');
        if (Value(map, "main").Length > 0 && main.Length != Tiers) unreadable.Add("main");
        for (int tier = 1; tier <= Tiers && tier - 1 < main.Length; tier++)
        {
            if (main[tier - 1].Length == 0) continue;
            usedNormalPromotions[tier] = main[tier - 1].Split('.').Where(id => id.Length > 0).ToList();
        }

        string date = Value(map, "date");
        if (date.Length == 0 || date == "0")
        {
            ChooseNormalPromotions();
            chose = true;
        }
        else if (TryTicks(date, out DateTime start))
        {
            normalPromotionStartDate = start;
            if (SecondsUntilDayEnd < 0)
            {
                ChooseNormalPromotions();
                chose = true;
            }
        }
        else
        {
            unreadable.Add("date");
            ChooseNormalPromotions();
            chose = true;
        }

        string special = Value(map, "special");
        if (special.Length == 0)
        {
            ChooseSpecialList();
            chose = true;
        }
        else
        {
            specialPromotions.Clear();
            specialPromotions.AddRange(special.Split('.').Where(id => id.Length > 0));
        }

        string boss = Value(map, "boss");
        if (boss.Length > 0)
        {
            if (int.TryParse(boss, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int bossTier))
            {
                pendingBossCarTier = bossTier;
            }
            else
            {
                unreadable.Add("boss");
                pendingBossCarTier = null;
            }
        }

        string packs = Value(map, "starterpacks");
        if (packs.Length > 0) ReadStarterPacks(packs.Split('.'), unreadable);

        freeFuelRefillUsed = Value(map, "freefuel") == "1";

        if (unreadable.Count > 0)
        {
            string kept = SaveManager.KeepUnreadable(text, UnreadableFilePrefix);
            EngineLog.Warning($"{GetTag()}the saved promotions have unreadable {string.Join(", ", unreadable)}; what parsed was kept, the rest reads as new, and the text was kept in '{kept}'.");
        }
        if (chose) Save();
    }

    private void ReadStarterPacks(string[] fields, List<string> unreadable)
    {
        if (fields.Length < 5) unreadable.Add("starterpacks");
        string Field(int i) => i < fields.Length ? fields[i] : "";

        if (int.TryParse(Field(0), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int counter))
        {
            starterPackPromptCounter = counter;
        }
        else
        {
            if (fields.Length >= 5) unreadable.Add("starterpacks");
            starterPackPromptCounter = -1;
        }
        currentStarterPackId = Field(1);
        newStarterPackId = Field(2);
        string end = Field(3);
        if (end.Length == 0 || end == "0")
        {
            currentStarterPackEnd = Now;
        }
        else if (TryTicks(end, out DateTime packEnd))
        {
            currentStarterPackEnd = packEnd;
        }
        else
        {
            if (!unreadable.Contains("starterpacks")) unreadable.Add("starterpacks");
            currentStarterPackEnd = Now;
        }
        firstBossRaced = Field(4) == "1";
    }

    private static bool TryTicks(string text, out DateTime date)
    {
        date = default;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            return false;
        date = new DateTime(ticks, DateTimeKind.Local);
        return true;
    }

    private static Dictionary<string, string> ParseMap(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length == 0) return map;
        string[] parts = text.Split('|');
        for (int i = 0; i + 1 < parts.Length; i += 2)
            map.TryAdd(parts[i], parts[i + 1]);
        return map;
    }

    private static string Value(Dictionary<string, string> map, string key) => map.TryGetValue(key, out string? v) ? v : "";

    /// <summary>The stored text of the current state.</summary>
    public string ToSaveText()
    {
        static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
        string main = string.Join(";", Enumerable.Range(1, Tiers).Select(t => string.Join(".", History(t))));
        string date = SecondsUntilDayEnd <= 0 ? "0" : N(normalPromotionStartDate.Ticks);
        string packEnd = currentStarterPackId.Length == 0 ? "0" : N(currentStarterPackEnd.Ticks);
        string packs = string.Join(".", N(starterPackPromptCounter), currentStarterPackId, newStarterPackId, packEnd, firstBossRaced ? "1" : "0");
        return string.Join("|",
            "version", N(SaveVersion),
            "main", main,
            "date", date,
            "special", string.Join(".", specialPromotions),
            "boss", pendingBossCarTier is int boss ? N(boss) : "",
            "freefuel", freeFuelRefillUsed ? "1" : "0",
            "starterpacks", packs);
    }

    /// <summary>Writes the state to "Promos".</summary>
    public void Save() => SaveManager.Instance.SetString(SaveKey, ToSaveText());

    private List<string> History(int tier)
    {
        if (!usedNormalPromotions.TryGetValue(tier, out List<string>? history))
        {
            history = new List<string>();
            usedNormalPromotions[tier] = history;
        }
        return history;
    }

    /// <summary>Whole seconds from now to the midnight that ends the day of the normal promotions; negative after it.</summary>
    public int SecondsUntilDayEnd => ClampSeconds((normalPromotionStartDate.Date.AddDays(1) - Now).TotalSeconds);

    private static int ClampSeconds(double seconds) => (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);

    // ------------------------------------------------------------------ normal promotions

    private void ChooseNormalPromotions()
    {
        normalPromotionStartDate = Now;
        for (int tier = 1; tier <= Tiers; tier++) ChooseNormalPromotion(tier);
    }

    private void ChooseNormalPromotion(int tier)
    {
        List<string> history = History(tier);
        string[] candidates = CarManager.GetCars(car => car.tier == tier && car.price.HasCashPrice(), true)
            .Select(car => car.id).OfType<string>().ToArray();
        if (candidates.Length == 0)
        {
            history.Clear();
            return;
        }
        string[] left = candidates.Where(id => !history.Contains(id)).ToArray();
        if (left.Length == 0)
        {
            history.Clear();
            left = candidates;
        }
        history.Add(left[SharedRandom.Source.Next(left.Length)]);
    }

    /// <summary>The tier's car on normal promotion; none when the tier has none.</summary>
    public static string? GetNormalPromoCar(int tier)
    {
        List<string> history = Instance.History(tier);
        return history.Count > 0 ? history[^1] : null;
    }

    /// <summary>The promotion car the dealer opens on: from the tier above the player's down, skipping the player's own.</summary>
    public static string? GetBestNormalPromoCar()
    {
        int unlocked = RaceManager.Instance.UnlockedTier;
        for (int tier = Math.Min(unlocked + 1, Tiers); tier >= 1; tier--)
        {
            if (tier == unlocked) continue;
            if (GetNormalPromoCar(tier) is { } car) return car;
        }
        return null;
    }

    /// <summary>
    /// The normal promotion's discount of a car of <paramref name="carTier"/> for a player at <paramref name="playerTier"/>:
    /// 0.75 once every tier is beaten, else by the gap between the two tiers (1: 0.25, 2: 0.33, 3: 0.5, 4: 0.75, any other: 0.15).
    /// </summary>
    public static float GetNormalPromoDiscount(int carTier, int playerTier)
    {
        if (playerTier > Tiers) return 0.75f;
        return (playerTier - carTier) switch
        {
            1 => 0.25f,
            2 => 0.33f,
            3 => 0.5f,
            4 => 0.75f,
            _ => 0.15f,
        };
    }

    /// <summary>The dealer sold a car: its promotions end (a normal one is chosen anew, the special bonus is paid when shown).</summary>
    public static void CarBought(CarData? car)
    {
        if (car?.id == null) return;
        PromotionManager self = Instance;
        if (car.id == GetNormalPromoCar(car.tier)) self.ChooseNormalPromotion(car.tier);
        if (car.id == GetCurrentSpecialPromoCar())
        {
            if (self.IsViewingSpecialPromo) PlayerData.AddCurrency(CurrencyType.Cash, GetCurrentSpecialPromoBonus());
            self.RemoveSpecialPromotionCar(car.id);
        }
        else if (self.specialPromotions.Contains(car.id))
        {
            self.RemoveSpecialPromotionCar(car.id);
        }
    }

    // ------------------------------------------------------------------ special promotion

    /// <summary>The car on special promotion now; none when there is none.</summary>
    public static string? GetCurrentSpecialPromoCar()
    {
        PromotionManager self = Instance;
        if (self.specialPromotions.Count == 0) return null;
        int tier = RaceManager.Instance.ClampedUnlockedTier;
        if (tier >= Tiers) return self.specialPromotions[0];
        return self.specialPromotions.FirstOrDefault(id => CarManager.GetCar(id) is { } car && car.tier >= tier);
    }

    /// <summary>Whether a car is on special promotion now.</summary>
    public static bool HasAnySpecialPromotion() => GetCurrentSpecialPromoCar() != null;

    /// <summary>Whether the results screen may offer the special promotion now: seven wins since the last, online, a car on offer.</summary>
    public static bool IsEligibleForSpecialPromo() =>
        GameSessionInfo.winCount >= Instance.winsAtLastSpecialPromotion + WinsPerSpecialPromotion
        && Device.IsConnected()
        && HasAnySpecialPromotion();

    /// <summary>The dealer shows the special promotion car: the next offer waits for seven more wins.</summary>
    public static void ShownPromoCar()
    {
        PromotionManager self = Instance;
        self.IsViewingSpecialPromo = true;
        self.winsAtLastSpecialPromotion = GameSessionInfo.winCount;
    }

    /// <summary>The special promotion's discount of the premium price.</summary>
    public static float GetCurrentSpecialPromoDiscount() => 0.25f;

    /// <summary>The special promotion's cash bonus, by the player's unlocked tier.</summary>
    public static int GetCurrentSpecialPromoBonus() => RaceManager.Instance.ClampedUnlockedTier switch
    {
        1 => 37500,
        2 => 75000,
        3 => 150000,
        4 => 225000,
        5 => 450000,
        _ => 1000000,
    };

    /// <summary>The player left the special promotion car without buying it: it leaves the list.</summary>
    public static void SpecialCarIgnored(CarData? car)
    {
        if (car?.id != null && car.id == GetCurrentSpecialPromoCar()) Instance.RemoveSpecialPromotionCar(car.id);
    }

    /// <summary>Takes a car off the special list; an emptied list is chosen anew. Saves.</summary>
    public void RemoveSpecialPromotionCar(string id)
    {
        specialPromotions.Remove(id);
        if (specialPromotions.Count == 0) ChooseSpecialList();
        Save();
    }

    /// <summary>Chooses the special list anew and saves.</summary>
    public void ChooseSpecialPromotions()
    {
        ChooseSpecialList();
        Save();
    }

    /// <summary>The same as <see cref="ChooseSpecialPromotions"/>.</summary>
    public void RefreshSpecialPromotions() => ChooseSpecialPromotions();

    // Unowned premium-only cars the player cannot afford: other tiers in ascending order, the player's own tier last,
    // each tier shuffled anew (shuffled first, then sorted stably by tier).
    private void ChooseSpecialList()
    {
        int balance = PlayerData.PremiumCurrency;
        int own = RaceManager.Instance.ClampedUnlockedTier;
        CarData[] cars = CarManager.GetCars(car => car.price.HasOnlyCurrency(CurrencyType.Premium) && car.price.PremiumCurrency > balance, true);
        Random random = SharedRandom.Source;
        for (int i = cars.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (cars[i], cars[j]) = (cars[j], cars[i]);
        }
        specialPromotions.Clear();
        specialPromotions.AddRange(cars.OrderBy(car => car.tier == own ? 1 : 0).ThenBy(car => car.tier)
            .Select(car => car.id).OfType<string>());
    }

    // ------------------------------------------------------------------ progress

    /// <summary>
    /// The career unlocked <paramref name="tier"/>: the beaten tier's boss vehicle waits to be offered (when the player
    /// does not own it yet), an active pack is chosen again, the starter pack is prompted again and the special list is
    /// chosen anew. Saves.
    /// </summary>
    public static void MarkTierFinished(int tier)
    {
        PromotionManager self = Instance;
        ShopData.BossCarShopItem? boss = GameData.instance?.shopData?.GetBossCar(tier - 1);
        if (boss != null && !(boss.carId is { Length: > 0 } carId && CarManager.Instance.IsCarOwned(carId)))
            self.pendingBossCarTier = tier - 1;
        if (HasStarterPackActive()) GetNewStarterPack(true, true);
        self.starterPackPromptCounter = PromptCounterStart;
        self.ChooseSpecialList();
        self.Save();
    }

    /// <summary>The first tier-1 boss race has been run: the starter pack is prompted two menu visits later. Saves.</summary>
    public static void FirstBossRaced()
    {
        PromotionManager self = Instance;
        if (self.firstBossRaced) return;
        self.firstBossRaced = true;
        self.starterPackPromptCounter = PromptCounterStart;
        self.Save();
    }

    /// <summary>The boss-vehicle offer has been shown: none waits any more. Saves.</summary>
    public static void MarkBossCarShown()
    {
        PromotionManager self = Instance;
        self.pendingBossCarTier = null;
        self.Save();
    }

    // ------------------------------------------------------------------ free fuel

    /// <summary>The one free fuel refill has been given.</summary>
    public static bool FreeFuelRefillUsed
    {
        get => Instance.freeFuelRefillUsed;
        set
        {
            Instance.freeFuelRefillUsed = value;
            Instance.Save();
        }
    }

    /// <summary>The free fuel refill is being given now. Saves.</summary>
    public static void MarkFreeFuelUsed() => FreeFuelRefillUsed = true;

    // ------------------------------------------------------------------ starter packs

    private static StarterPackData[] AllPacks => GameData.instance?.shopData?.starterPacks ?? Array.Empty<StarterPackData>();

    /// <summary>The starter pack on offer now; none when there is none or its row is gone.</summary>
    public static StarterPackData? CurrentStarterPack
    {
        get
        {
            string id = Instance.currentStarterPackId;
            return id.Length == 0 ? null : AllPacks.FirstOrDefault(p => p.id == id);
        }
    }

    /// <summary>Whether a starter pack is on offer (an expired one still is, until the next choice replaces it).</summary>
    public static bool HasStarterPackActive() => Instance.currentStarterPackId.Length > 0;

    /// <summary>Whether a changed pack waits to be announced.</summary>
    public static bool HasNewStarterPackPending() => Instance.newStarterPackId.Length > 0;

    /// <summary>Whole seconds the pack on offer has left, negative once its end has passed; setting it moves the end.</summary>
    public int SecondsUntilCurrentPackEnd
    {
        get => ClampSeconds((currentStarterPackEnd - Now).TotalSeconds);
        set => currentStarterPackEnd = Now.AddSeconds(value);
    }

    /// <summary>Whether the pack may be offered to the player now (spending, vehicles, tier and fuel).</summary>
    public static bool IsValid(StarterPackData pack, bool exactTier)
    {
        if (pack.tier < 1 || pack.tier > Tiers) return false;
        float spent = StoreManager.totalPurchasedCost;
        if (pack.needsCashSpent ? spent < pack.needsCashSpentMoreThanAmount : spent >= pack.needsCashSpentMoreThanAmount) return false;
        CarManager cars = CarManager.Instance;
        bool ownsTier = cars.GetPlayerCarCountForTier(pack.tier) > 0;
        if (pack.needsCarFromCurrentTier != ownsTier) return false;
        if (pack.needsCarFromCurrentTier && cars.IsCarOwned(pack.carId)) return false;
        int tier = RaceManager.Instance.ClampedUnlockedTier;
        bool tierFits = pack.tier == tier
            || (!exactTier && pack.tier > tier && cars.IsCarOwned("7" + pack.tier.ToString(CultureInfo.InvariantCulture)));
        if (!tierFits) return false;
        return pack.playerHasEndlessEnergy == PlayerData.UnlimitedFuel;
    }

    /// <summary>The packs that may be offered now, in catalogue order.</summary>
    public static StarterPackData[] GetValidStarterPacks(StarterPackData[] allStarterPacks) =>
        allStarterPacks.Where(p => IsValid(p, false)).ToArray();

    /// <summary>The validity test with the tier rule admitting only packs of the player's own tier.</summary>
    public static bool BestPackPredicate(StarterPackData pack) => IsValid(pack, true);

    /// <summary>
    /// Chooses the pack to offer: the first valid one, else the fallback for the player's fuel. It becomes current when
    /// none is or when <paramref name="bypassNew"/>; otherwise a different choice waits as the new pack (its time
    /// restarting when <paramref name="refreshTime"/>). The prompt is unscheduled. Saves.
    /// </summary>
    public static void GetNewStarterPack(bool refreshTime, bool bypassNew)
    {
        PromotionManager self = Instance;
        StarterPackData[] all = AllPacks;
        StarterPackData[] valid = GetValidStarterPacks(all);
        self.starterPackPromptCounter = -1;
        self.Save();
        StarterPackData? chosen = valid.FirstOrDefault();
        if (chosen == null)
        {
            string fallback = PlayerData.UnlimitedFuel ? FallbackPackUnlimitedFuel : FallbackPack;
            chosen = all.FirstOrDefault(p => p.id == fallback);
            if (chosen?.id == null)
            {
                EngineLog.Warning($"{GetTag()}no starter pack is valid and the fallback pack \"{fallback}\" is not in the catalogue; none is offered.");
                return;
            }
        }
        string id = chosen.id ?? "";
        if (!HasStarterPackActive() || bypassNew)
        {
            self.currentStarterPackId = id;
            self.SecondsUntilCurrentPackEnd = chosen.time;
            self.newStarterPackId = "";
            self.Save();
            return;
        }
        if (id == self.currentStarterPackId) return;
        if (refreshTime) self.SecondsUntilCurrentPackEnd = chosen.time;
        self.newStarterPackId = id;
        self.Save();
    }

    /// <summary>After a purchase: an active pack is chosen again when no prompt is scheduled.</summary>
    public static void RefreshPack()
    {
        if (HasStarterPackActive() && Instance.starterPackPromptCounter == -1) GetNewStarterPack(false, false);
    }

    /// <summary>The changed pack has been announced: it becomes the current one (its end stays). Saves.</summary>
    public static void MarkNewStarterPackShown()
    {
        PromotionManager self = Instance;
        self.currentStarterPackId = self.newStarterPackId;
        self.newStarterPackId = "";
        self.Save();
    }

    /// <summary>The pack on offer was bought: none is on offer any more. Saves.</summary>
    public static void ClearStarterPack()
    {
        PromotionManager self = Instance;
        self.currentStarterPackId = "";
        self.newStarterPackId = "";
        self.currentStarterPackEnd = Now;
        self.Save();
    }

    /// <summary>One prompt of the starter pack fewer, while any are left. Saves.</summary>
    public static void DecrementStarterPackCounter()
    {
        PromotionManager self = Instance;
        if (self.starterPackPromptCounter < 1) return;
        self.starterPackPromptCounter--;
        self.Save();
    }

    /// <summary>No starter-pack prompt is scheduled any more. Saves.</summary>
    public static void ResetStarterPackCounter()
    {
        PromotionManager self = Instance;
        self.starterPackPromptCounter = -1;
        self.Save();
    }

    /// <summary>Schedules the prompt <paramref name="screenCount"/> menu visits from now (not saved by itself).</summary>
    public void MarkStarterPackPending(int screenCount) => starterPackPromptCounter = screenCount;

    /// <summary>Makes <paramref name="id"/> the pack on offer, ending <paramref name="secondsToGo"/> seconds from now. Saves.</summary>
    public void MarkStarterPackStarted(string id, int secondsToGo)
    {
        currentStarterPackId = id;
        SecondsUntilCurrentPackEnd = secondsToGo;
        Save();
    }

    // ------------------------------------------------------------------ reminders

    /// <summary>Hands the notifications the reminder an hour before the pack on offer ends, and reports this source.</summary>
    public void SetNotifications()
    {
        int left = SecondsUntilCurrentPackEnd;
        if (Notifications.Allowed && currentStarterPackId.Length > 0 && AllPacks.Any(p => p.id == currentStarterPackId)
            && left - ReminderLeadSeconds > 0)
        {
            DateTime date = Now.AddSeconds(left - ReminderLeadSeconds);
            Notifications.CreateNotification(new NotificationData
            {
                gameId = "starterpack",
                date = date,
                title = LocalizationManager.GetText("notif_starter_pack_tit"),
                message = LocalizationManager.GetText("notif_starter_pack_desc"),
                priority = 1,
                minTimeFromLastNotif = 1,
                minTimeFromLastSesion = 1,
                spareDate = date.Date.AddDays(1).Add(new TimeSpan(7, 0, 0)),
            });
        }
        Notifications.MarkNotificationsSet(NotificationSource);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !Global.PauseEventSuppressed()) SetNotifications();
    }

    protected override void OnApplicationQuit() => SetNotifications();
}
