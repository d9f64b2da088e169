using System.Collections;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;

namespace Tarvik.Game.Menu;

/// <summary>
/// The controller of the "Menu" scene: the pane registry and its back stack, the menu input gate, the back key and the
/// quit confirmation, the start routine that applies a race that has just ended, and the launch of a race after its
/// checks (fuel, vehicle requirements, an impossible boss race, the last fuel while the daily race is open).
/// </summary>
public sealed class MenuControl : Component, IEscapeBackable
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public MenuControl? instance;
        public Action<PaneType>? PaneLoadedEvent;
        public bool inputSuppressedByLoader;
        public bool InputSuppressed;
        public Action<string>? NavigationRequested;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static MenuControl? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>Raised each time a pane has finished showing.</summary>
    public static event Action<PaneType>? PaneLoadedEvent { add => Local.PaneLoadedEvent += value; remove => Local.PaneLoadedEvent -= value; }

    private static bool inputSuppressedByLoader { get => Local.inputSuppressedByLoader; set => Local.inputSuppressedByLoader = value; }

    // ------------------------------------------------------------------ scene references

    public MainPane? mainPane;
    public Pane? profilePane;
    public Pane? optionsPane;
    public DealerPane? dealerPane;
    public UpgradePane? upgradePane;
    public CustomizeCarPane? carPane;
    public GaragePane? garagePane;
    public ShopPane? shopPane;
    public MechanicPane? mechanicPane;
    public ResultsPane? resultsPane;
    public DailyPane? dailyPane;
    public BossCarPane? bossCarPane;
    public Pane? trafficRaceStoryMapPane;
    public RestoreProgressPane? restoreProgressPane;
    public TiersPane? tiersPane;
    public RacesPane? racesPane;

    public InfoBar? bar;

    /// <summary>The info bar's daily task window.</summary>
    public DailyTaskController? dailyTaskController;
    public SceneObject? quitConfirmPopup;
    public SceneObject? topBarCollider;

    /// <summary>The level-up popup (built the first time it is asked for, see <see cref="BuildWindowsUnder"/>).</summary>
    public PopupLevel? levelPopup { get => OnDemand(ref levelPopupMade, PopupLevel.Create); set => levelPopupMade = value; }

    /// <summary>The quick-upgrades window (built the first time it is asked for).</summary>
    public QuickUpgradesWindow? quickUpgradesWindow { get => OnDemand(ref quickUpgradesMade, QuickUpgradesWindow.Build); set => quickUpgradesMade = value; }

    /// <summary>The ladder ranking window and the zone-rank chooser (built when first asked for; no way of the menu opens them).</summary>
    public RankingWindow? rankingWindow { get => OnDemand(ref rankingMade, RankingWindow.Build); set => rankingMade = value; }

    public RankChooser? rankChooser { get => OnDemand(ref rankChooserMade, RankChooser.Build); set => rankChooserMade = value; }

    /// <summary>The delivery window (built when first asked for; no way of the menu opens it).</summary>
    public DeliveryWindow? deliveryWindow { get => OnDemand(ref deliveryMade, BuildDeliveryWindow); set => deliveryMade = value; }

    /// <summary>The menu's night backdrop; hidden while the garage showcase is on screen.</summary>
    public SceneObject? backdrop;

    /// <summary>The garage showcase (set in the scene).</summary>
    public CarShowcase? mainShowcase;

    /// <summary>The second showcase, for a special vehicle shown apart from the garage's (set in the scene when it has one).</summary>
    public CarShowcase? specialShowcase;

    /// <summary>The first-run name window and the offer and rating windows (built the first time each is asked for).</summary>
    public Window? initialNameWindow { get => OnDemand(ref initialNameMade, InitialNameWindow.Build); set => initialNameMade = value; }

    public Window? starterPackWindow { get => OnDemand(ref starterPackMade, StarterPackWindow.Build); set => starterPackMade = value; }

    public Window? raterWindow { get => OnDemand(ref raterMade, RaterWindow.Build); set => raterMade = value; }

    public Window? improvedRaterWindow { get => OnDemand(ref improvedRaterMade, ImprovedRaterWindow.Build); set => improvedRaterMade = value; }

    /// <summary>The reminders question (built the first time it is asked for).</summary>
    public Window? notifPromptWindow { get => OnDemand(ref notifPromptMade, NotificationsPromptWindow.Build); set => notifPromptMade = value; }

    /// <summary>Renders vehicle pictures on request; held inactive by the scene (no screen asks for one yet).</summary>
    public CarPreviewGenerator? previewGenerator;

#if DEVELOPER_BUILD
    /// <summary>The developer's stage-select window (developer builds only).</summary>
    public Traffic.TrafficStageSelectDebug? stageSelectDebug;
#endif

    /// <summary>Tutorial hint arrows (set in the scene).</summary>
    public SceneObject? TutorailPopupBackAction, TutorailPopupNextRace, TutPopShowUpgrade;

    public SceneObject? TutPopShowDailyTask, TutPopStartDailyTask, TutPopShowNiceJob, TutPopClaimDailyTask, TutPopCheckDailyRace,
        TutPopCheckDailyRace2, TutPopUpgrade1, TutPopUpgrade2, TutPopCustomize1, TutPopCustomize2, TutPopCustomize3;

    // ------------------------------------------------------------------ windows built on demand

    // The windows and popups that stay hidden until something opens them are built the first time they are asked
    // for, under the parent the scene names: the menu's first frame does not pay for screens a player may never see.
    private Transform? windowParent;
    private PopupLevel? levelPopupMade;
    private QuickUpgradesWindow? quickUpgradesMade;
    private RankingWindow? rankingMade;
    private RankChooser? rankChooserMade;
    private DeliveryWindow? deliveryMade;
    private Window? initialNameMade, starterPackMade, raterMade, improvedRaterMade, notifPromptMade;

    /// <summary>
    /// The parent under which the windows of this menu are built when first asked for; without one (a controller
    /// made apart from the scene) they are none until set.
    /// </summary>
    public void BuildWindowsUnder(Transform parent) => windowParent = parent;

    private T? OnDemand<T>(ref T? made, Func<Transform, T?> build) where T : class
    {
        if (made == null && windowParent.IsAlive()) made = build(windowParent!);
        return made;
    }

    private static DeliveryWindow BuildDeliveryWindow(Transform parent)
    {
        var window = DeliveryWindow.Build(parent);
        window.Init();
        return window;
    }

    // ------------------------------------------------------------------ state

    public readonly PseudoStack<Pane> paneStack = new();
    public readonly Dictionary<PaneType, Pane> panes = new();
    public readonly RaceRequirementResolver raceReqResolver = new();
    public RaceData? currentRaceData;
    public RaceData? lastRaceData;
    public bool askedAboutImpossibleRace;
    public bool askedAboutLastFuelDaily;
    public int statsBilans;
    public Action? topBarColliderAction;

    /// <summary>The start routine has shown its first pane.</summary>
    public bool Started { get; private set; }

    /// <summary>The steps of the outcome that threw, by name, in the last <see cref="StartFromRaceResults"/>.</summary>
    public readonly List<string> failedResultSteps = new();

    private bool registeredBack;

    // A race launch has handed over to the race scene.
    private bool leaving;

    static MenuControl()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            inputSuppressedByLoader = false;
            InputSuppressed = false;
            Local.PaneLoadedEvent = null;
            Local.NavigationRequested = null;
        });
    }

    public static string GetTag() => "[Menu] ";

    /// <summary>True while the start-up loader still runs; menu widgets ignore input then.</summary>
    public static bool InputSuppressedByLoader
    {
        get => inputSuppressedByLoader;
        set => inputSuppressedByLoader = value;
    }

    /// <summary>True while a pane switch runs and after a race launch.</summary>
    public static bool InputSuppressed { get => Local.InputSuppressed; set => Local.InputSuppressed = value; }

    /// <summary>True exactly when neither input gate is set.</summary>
    public static bool InputEnabled => !InputSuppressed && !InputSuppressedByLoader;

    public void DisableInputSuppressionByLoader() => InputSuppressedByLoader = false;

    // ------------------------------------------------------------------ creation and start

    protected override void Awake()
    {
        instance = this;
        Global.Init();
        InputSuppressed = false;
        InputSuppressedByLoader = true;
        Register(PaneType.Main, mainPane);
        Register(PaneType.CarShop, dealerPane);
        Register(PaneType.Options, optionsPane);
        Register(PaneType.Profile, profilePane);
        Register(PaneType.Garage, garagePane);
        Register(PaneType.Mechanic, mechanicPane);
        Register(PaneType.Shop, shopPane);
        Register(PaneType.Upgrades, upgradePane);
        Register(PaneType.Customize, carPane);
        Register(PaneType.Results, resultsPane);
        Register(PaneType.Daily, dailyPane);
        Register(PaneType.BossCar, bossCarPane);
        Register(PaneType.TrafficRaceMap, trafficRaceStoryMapPane);
        Register(PaneType.RestoreProgress, restoreProgressPane);
        Register(PaneType.Tiers, tiersPane);
        Register(PaneType.Races, racesPane);
        foreach (var pane in panes.Values) pane.gameObject.SetActive(false);
        Time.timeScale = 1f;
        if (bar.IsAlive())
        {
            bar!.gameObject.SetActive(true);
            bar.Init();
        }
        AppStateEventDispatcher.WillResume += OnResume;
    }

    private void Register(PaneType type, Pane? pane)
    {
        if (!pane.IsAlive()) return;
        pane!.type = type;
        panes[type] = pane;
    }

    /// <summary>The frame rate the menu paces its frames to.</summary>
    public const int MenuFrameRate = 60;

    protected override void Start() => StartRoutine(StartRoutineSteps(), "MenuStart");

    protected override void OnDestroy()
    {
        // A menu left before it built its other panes keeps the pictures it used so far, and lets go of them.
        PictureCache.Save();
        AppStateEventDispatcher.WillResume -= OnResume;
        foreach (var pane in panes.Values)
            if (pane.IsAlive()) Guard("WillDestroy " + pane.GetTag(), pane.WillDestroy);
        if (registeredBack) EscapeButtonHandler.Deregister(this);
        registeredBack = false;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private IEnumerator StartRoutineSteps()
    {
        // Started on its own, the menu gives a failed stage its second try here; the loader does that itself.
        Global.Init();
        Global.LateInit();
        if (!Global.initialized || !Global.lateInitialized)
        {
            EngineLog.Error($"{GetTag()}start-up stopped at {Global.failure?.step ?? "an unknown step"} after a second try; showing the error screen.");
            StartupErrorScreen.Show();
            yield break;
        }
        // At the game's start only the panes of the first screen are built before it shows; the others follow
        // one a frame once the menu takes input (a pane shown before its turn builds itself as it shows).
        bool firstStart = Loader.instance.IsAlive();
        foreach (var pane in panes.Values)
            if (!firstStart || pane == garagePane || (pane == restoreProgressPane && RestoreProgressPane.CanShow))
                Guard("Init " + pane.GetTag(), pane.Init);
        PushGarageIfMissing();
        yield return null;
        while (Loader.isLoader) yield return null;
        PushGarageIfMissing();
        if (Sim.Race.current != null || StoryModeSummaryData.last != null || CashModeSummaryData.last != null)
            StartFromRaceResults();
        if (RestoreProgressPane.CanShow && restoreProgressPane.IsAlive()) paneStack.Push(restoreProgressPane!);
        // The controller takes the back key before the first pane shows, so a pane or window that registers as it
        // shows (the restore choice) stands above it and handles the key first.
        EscapeButtonHandler.Register(this);
        registeredBack = true;
        ShowTopPane();
        Started = true;
        Guard("DecrementStarterPackCounter", PromotionManager.DecrementStarterPackCounter);
        Application.targetFrameRate = MenuFrameRate;
        if (TutorialManager.TutorialStep <= TutorialStep.DoneDailyRace) Guard("UpdateTutorial", TutorialManager.UpdateTutorial);
        // With the start-up loader present, the loader releases the gate when it finishes.
        if (!Loader.instance.IsAlive()) Invoke(DisableInputSuppressionByLoader, 0.25f);
        if (DistributedPrefs.CanAsk()) DistributedPrefs.AskForPermission(DistributedPrefsPermissionCallback);
        ShowUnreadableSaveNotice();
        if (firstStart) StartRoutine(InitRemainingPanes(), "MenuPanes");
    }

    private IEnumerator InitRemainingPanes()
    {
        while (InputSuppressedByLoader) yield return null;
        foreach (var pane in panes.Values.ToArray())
        {
            yield return null;
            if (pane.IsAlive() && !pane.isInitialized) Guard("Init " + pane.GetTag(), pane.Init);
        }
        // The pictures of the first screens are kept for the next start.
        PictureCache.Save();
    }

    private void PushGarageIfMissing()
    {
        if (garagePane.IsAlive() && !paneStack.Contains(garagePane!)) paneStack.Push(garagePane!);
    }

    private void OnResume()
    {
        if (!Global.PauseEventSuppressed() && InputEnabled) RefreshCurrentPane();
    }

    // ------------------------------------------------------------------ navigation

    public void ShowPane(PaneType paneToShow, bool canBackToPrevious)
    {
        if (!panes.TryGetValue(paneToShow, out var target)) return;
        var current = paneStack.Peek();
        if (!ReferenceEquals(target, current))
        {
            if (!canBackToPrevious) paneStack.Pop();
            if (paneStack.Count == 0 || paneStack.Peek()!.type != paneToShow) paneStack.Push(target);
            ToggleTopBar(target.hasTopBar);
            ToggleBackButton(target.hasBackOnTopBar);
            if (current.IsAlive()) current!.Hide();
            else ShowTopPane();
        }
        if (paneToShow == PaneType.Garage)
        {
            paneStack.Clear();
            paneStack.Push(target);
        }
    }

    public void GoBack() => GoBackTo(null);

    /// <summary>Heard each time the info bar's back or shop button asks the menu to go back or to the shop (the developer scene listens).</summary>
    public static event Action<string>? NavigationRequested { add => Local.NavigationRequested += value; remove => Local.NavigationRequested -= value; }

    /// <summary>The info bar's back button: the running menu goes back one pane.</summary>
    public static void GoBackTo()
    {
        Local.NavigationRequested?.Invoke("back");
        if (instance.IsAlive()) instance!.GoBack();
    }

    /// <summary>The info bar's shop button: the running menu opens the shop.</summary>
    public static void RequestShop()
    {
        Local.NavigationRequested?.Invoke("shop");
        if (instance.IsAlive()) instance!.ShowShop();
    }

    public void GoBackTo(PaneType? paneToBackTo)
    {
        if (paneStack.Count < 2)
        {
            ToggleQuitConfirmation();
            return;
        }
        var top = paneStack.Peek()!;
        if (!top.CanHide())
        {
            top.PrepareToHide();
            return;
        }
        paneStack.Pop();
        if (paneToBackTo.HasValue && panes.TryGetValue(paneToBackTo.Value, out var target)) paneStack.Push(target);
        top.Hide();
    }

    private void ToggleQuitConfirmation()
    {
        if (!quitConfirmPopup.IsAlive()) return;
        if (quitConfirmPopup!.activeSelf) ShowStats();
        else HideStats();
        quitConfirmPopup.SetActive(!quitConfirmPopup.activeSelf);
    }

    public void ShowTopPane()
    {
        var top = paneStack.Peek();
        if (!top.IsAlive()) return;
        top!.Show();
        TutotrialChangePane();
        ToggleTopBar(top.hasTopBar);
        if (TutorialManager.TutorialStep == TutorialStep.BuyMotor && top.type == PaneType.CarShop) ToggleBackButton(false);
        else ToggleBackButton(top.hasBackOnTopBar);
    }

    public void RemovePane(PaneType paneToRemove)
    {
        if (paneStack.Count < 2 || paneStack.Peek()!.type == paneToRemove) return;
        paneStack.RemoveAll(p => p.type == paneToRemove);
    }

    public PaneType GetCurrentPaneType() => paneStack.Peek()?.type ?? PaneType.Garage;

    /// <summary>The pane on top of the back stack, or none.</summary>
    public Pane? CurrentPane => paneStack.Peek();

    public void RefreshCurrentPane()
    {
        if (paneStack.Count > 0) paneStack.Peek()!.Refresh();
    }

    public void PaneWillHide(Pane pane) => InputSuppressed = true;

    public void PaneHidden(Pane pane) => ShowTopPane();

    public void PaneShown(Pane pane)
    {
        Local.PaneLoadedEvent?.Invoke(pane.type);
        InputSuppressed = false;
    }

    public void ToggleTopBar(bool shouldShow)
    {
        if (InfoBar.instance.IsAlive()) InfoBar.instance!.Toggle(shouldShow, false);
    }

    public void ToggleBackButton(bool shouldShow)
    {
        if (InfoBar.instance.IsAlive()) InfoBar.instance!.ToggleBackButton(shouldShow);
    }

    public void TutotrialChangePane()
    {
        SetHint(TutorailPopupBackAction, false);
        SetHint(TutorailPopupNextRace, false);
        SetHint(TutPopShowUpgrade, false);
        var step = TutorialManager.TutorialStep;
        var type = GetCurrentPaneType();
        if (step is TutorialStep.SingleRace or TutorialStep.RankingRace or TutorialStep.BossRace or TutorialStep.StoryMode)
        {
            switch (type)
            {
                case PaneType.Options or PaneType.Shop or PaneType.TrafficRaceMap:
                    break;
                case PaneType.Customize:
                    SetHint(TutorailPopupBackAction, TutorialManager.CustomizeDone);
                    break;
                case PaneType.Tiers:
                    TutorialManager.ShowTutorialPopup6();
                    SetHint(TutorailPopupNextRace, true);
                    break;
                case PaneType.Garage or PaneType.Races:
                    SetHint(TutorailPopupNextRace, true);
                    break;
                default:
                    SetHint(TutorailPopupBackAction, true);
                    break;
            }
        }
        if (type == PaneType.Daily && step == TutorialStep.DailyRace) SetHint(TutorailPopupNextRace, true);
    }

    private static void SetHint(SceneObject? hint, bool active)
    {
        if (hint.IsAlive()) hint!.SetActive(active);
    }

    // ------------------------------------------------------------------ shortcuts

    public void ShowOptions() => ShowPane(PaneType.Options, true);

    public void ShowShop()
    {
        if (GetCurrentPaneType() == PaneType.Shop && shopPane.IsAlive()) shopPane!.ShowWindow(shopPane.mainWindow);
        else ShowPane(PaneType.Shop, true);
    }

    public void ShowShop(CurrencyType currency)
    {
        ShowPane(PaneType.Shop, true);
        if (shopPane.IsAlive()) shopPane!.ForceWindow(currency);
    }

    public void ShowUpgrades() => ShowPane(PaneType.Upgrades, true);

    public void ShowUpgrades(string carId, UpgradeType upgradeType, int level)
    {
        if (upgradePane.IsAlive()) upgradePane!.SetFor(carId, upgradeType, level);
        ShowPane(PaneType.Upgrades, true);
    }

    public void ShowGarage() => ShowPane(PaneType.Garage, true);

    public void ShowCustomize() => ShowPane(PaneType.Customize, true);

    public void ShowMechanic() => ShowMechanic(MechanicPane.Mode.Race);

    public void ShowMechanic(MechanicPane.Mode mode)
    {
        bool shown = GetCurrentPaneType() == PaneType.Mechanic;
        if (mechanicPane.IsAlive()) mechanicPane!.SetMode(mode);
        ShowPane(PaneType.Mechanic, true);
        // Already on top, the pane is not shown again: it changes to the asked mode in place.
        if (shown && mechanicPane.IsAlive()) mechanicPane!.Refresh();
    }

    public void ShowDealerFromMain()
    {
        if (dealerPane.IsAlive()) dealerPane!.EnteredFromMain();
        ShowPane(PaneType.CarShop, true);
    }

    public void ShowPendingBossCar()
    {
        int? tier = PromotionManager.Instance.PendingBossCarTier;
        // An offer of a vehicle the player owns already would sell nothing: it is dropped and nothing is shown.
        if (bossCarPane.IsAlive() && tier.HasValue && !bossCarPane!.SetForBeatenTier(tier.Value))
        {
            PromotionManager.MarkBossCarShown();
            return;
        }
        ShowPane(PaneType.BossCar, true);
    }

    public void ShowTiers() => ShowPane(PaneType.Tiers, true);

    public void ShowRaces() => ShowPane(PaneType.Races, true);

    public void ShowDaily() => ShowPane(PaneType.Daily, true);

    public void ShowProfile() => ShowPane(PaneType.Profile, true);

    public void ShowMain() => ShowPane(PaneType.Main, true);

    public void ShowStoryMap() => ShowPane(PaneType.TrafficRaceMap, true);

    public void ShowBossCar() => ShowPane(PaneType.BossCar, true);

    public void ShowDealer() => ShowPane(PaneType.CarShop, true);

    /// <summary>Opens the starter-pack window on the pack on offer; nothing while the scene has no such window.</summary>
    public void ShowStarterPackForCurrent()
    {
        if (starterPackWindow is StarterPackWindow window && window.IsAlive()) window.ShowForCurrent();
        else if (starterPackWindow.IsAlive()) starterPackWindow!.Show();
    }

    /// <summary>Hands a device copy and a cloud copy of the save to the restore-progress pane; it shows when they differ.</summary>
    public static void ShowRestoreProgressPane(string mainLocal, string mainCloud)
    {
        if (string.IsNullOrEmpty(mainLocal) || string.IsNullOrEmpty(mainCloud)) return;
        RestoreProgressPane.Init(mainLocal, mainCloud);
        var menu = instance;
        if (menu.IsAlive() && menu!.Started && mainLocal != mainCloud && RestoreProgressPane.CanShow) menu.ShowPane(PaneType.RestoreProgress, true);
    }

    public void ShowQuickUpgrades(int reqRating, int targetTime, int tier)
    {
        if (!quickUpgradesWindow.IsAlive()) return;
        quickUpgradesWindow!.SetTargetTime(targetTime, tier);
        quickUpgradesWindow.Show();
        quickUpgradesWindow.SetReqRating(reqRating);
    }

    public void ShowLeaderboards()
    {
        AppStateEventDispatcher.WillRegainFocus -= GameServices.RegainFocusGPGS;
        AppStateEventDispatcher.WillRegainFocus += GameServices.RegainFocusGPGS;
        GameServices.ShowLeaderboards();
    }

    public void ShowAchievements()
    {
        AppStateEventDispatcher.WillRegainFocus -= GameServices.RegainFocusGPGS;
        AppStateEventDispatcher.WillRegainFocus += GameServices.RegainFocusGPGS;
        GameServices.ShowAchievements();
    }

    // ------------------------------------------------------------------ back key, stats, quit, top bar

    public void EscapeButtonAction()
    {
        if (InputEnabled && TutorialManager.CanBackAction()) GoBackTo(null);
    }

    public void HideStats()
    {
        statsBilans++;
        SetStatsVisible(false);
    }

    public void ShowStats()
    {
        // A show without its hide changes nothing: the count never goes below 0, so a later hide still hides.
        if (statsBilans <= 0)
        {
            statsBilans = 0;
            return;
        }
        statsBilans--;
        if (statsBilans == 0) SetStatsVisible(true);
    }

    public bool ShouldStatsBeVisible() => statsBilans <= 0;

    private void SetStatsVisible(bool visible)
    {
        if (dealerPane.IsAlive()) SetHint(dealerPane!.statDisplayGroup?.gameObject, visible);
        if (garagePane.IsAlive()) SetHint(garagePane!.statDisplay, visible);
        if (upgradePane.IsAlive() && upgradePane!.statDisplay.IsAlive()) upgradePane.statDisplay!.SetActive(visible);
        if (bossCarPane.IsAlive()) SetHint(bossCarPane!.stats?.gameObject, visible);
    }

    /// <summary>The quit confirmation's yes: the confirmation closes and the window is minimised.</summary>
    public void QuitConfirmedAction()
    {
        GoBackTo(null);
        Application.RequestMinimize();
    }

    public void QuitCancelledAction()
    {
        // Only an open confirmation holds a hide of the stat displays to withdraw.
        if (!quitConfirmPopup.IsAlive() || !quitConfirmPopup!.activeSelf) return;
        ShowStats();
        quitConfirmPopup.SetActive(false);
    }

    /// <summary>Quits the game.</summary>
    public void QuitConfirm() => Application.Quit(0);

    public void TopBarColliderShow(Action? action)
    {
        if (topBarCollider.IsAlive()) topBarCollider!.SetActive(true);
        topBarColliderAction = action;
    }

    public void TopBarColliderHide()
    {
        if (topBarCollider.IsAlive()) topBarCollider!.SetActive(false);
        var action = topBarColliderAction;
        topBarColliderAction = null;
        action?.Invoke();
    }

    public void DistributedPrefsPermissionCallback()
    {
        if (!DistributedPrefs.Allowed) return;
        DistributedPrefs.Init();
        Global.ForceReload(true);
        PopupManager.ClearAll();
        Scenes.LoadAsync(Scenes.ActiveSceneName);
    }

    /// <summary>Called by name by the games service after the application regains focus.</summary>
    public void SynchronizeGPGSLoggedStatus()
    {
    }

    public Camera? GetShowcaseCamera() => mainShowcase.IsAlive() ? mainShowcase!.GetCurrentCamera() : null;

    /// <summary>A pane asks for the garage showcase (with the current vehicle) or gives it up; the backdrop shows while nobody holds it.</summary>
    public void HoldShowcase(string holder, bool hold)
    {
        if (!mainShowcase.IsAlive()) return;
        mainShowcase!.SetActive(holder, hold);
        if (hold)
        {
            mainShowcase.SetForRender();
            mainShowcase.ShowCurrentPlayerCar();
        }
        RefreshBackdrop();
    }

    /// <summary>A screen that holds the showcase by itself (under its own name) tells the menu, which shows or hides the backdrop.</summary>
    public void ShowcaseHoldersChanged() => RefreshBackdrop();

    private readonly HashSet<string> backdropCovers = new();

    /// <summary>A screen that draws its own background (the results' stage) covers the night backdrop, or gives it back.</summary>
    public void CoverBackdrop(string holder, bool cover)
    {
        if (cover) backdropCovers.Add(holder);
        else backdropCovers.Remove(holder);
        RefreshBackdrop();
    }

    // The backdrop shows while neither the showcase nor a screen of its own background is on.
    private void RefreshBackdrop()
    {
        if (!backdrop.IsAlive()) return;
        bool showcase = mainShowcase.IsAlive() && mainShowcase!.gameObject.activeSelf;
        backdrop!.SetActive(!showcase && backdropCovers.Count == 0);
    }

    // ------------------------------------------------------------------ race launch

    /// <summary>Continues the launch in progress (the warning popups, the quick upgrades and the story map call it).</summary>
    public void GoRace()
    {
        if (bar.IsAlive()) bar!.gameObject.SetActive(false);
        if (Global.gameMode == GameMode.DragRace)
        {
            if (currentRaceData != null) GoRace(currentRaceData);
        }
        else if (TrafficRaceData.current != null && CanStartRace())
        {
            if (CarManager.HasInstance()) CarManager.Instance.RaceStarting();
            leaving = true;
            RaceLoader.LoadMap();
            Sim.Race.current = null;
            InputSuppressed = true;
        }
        RestoreTopBarUnlessLeaving();
    }

    /// <summary>Races the current vehicle as it would race; without one, the dealer opens so the player can buy one.</summary>
    public void GoRace(RaceData raceData)
    {
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (car == null)
        {
            currentRaceData = raceData;
            ShowDealerFromMain();
            RestoreTopBarUnlessLeaving();
            return;
        }
        GoRace(raceData, car.GetParams());
    }

    public void GoRace(RaceData raceData, CarParams carParams)
    {
        currentRaceData = raceData;
        if (!ReferenceEquals(raceData, lastRaceData))
        {
            askedAboutImpossibleRace = false;
            lastRaceData = raceData;
        }
        if (!PlayerData.CanSpendFuel(raceData.fuelCost))
        {
            ShowMechanic(MechanicPane.Mode.Fuel);
            RestoreTopBarUnlessLeaving();
            return;
        }
        var carData = CarManager.GetCar(carParams.id);
        if (!IsCarValid(raceData, carParams))
        {
            raceReqResolver.ResolveRequirements(raceData, carParams, carData);
            RestoreTopBarUnlessLeaving();
            return;
        }
        if (raceData.Variant == RaceVariant.Boss && !askedAboutImpossibleRace && RaceManager.HasInstance
            && RaceManager.Instance.CalcRelativeDifficultyByTime(raceData.Tier, raceData.targetTime, carParams.GetSimTime(raceData.distance, false)) == RaceDifficulty.Impossible)
        {
            askedAboutImpossibleRace = true;
            PopupManager.CreateRaceImpossiblePopup(ShowUpgrades, GoRace);
            RestoreTopBarUnlessLeaving();
            return;
        }
        if (raceData.Variant != RaceVariant.Daily && PlayerData.Fuel == raceData.fuelCost && DailyManager.Instance.CanRace() && !askedAboutLastFuelDaily)
        {
            askedAboutLastFuelDaily = true;
            PopupManager.CreateLowFuelDailyPopup(GoRace, ForceRaceToDaily);
            RestoreTopBarUnlessLeaving();
            return;
        }
        ProceedWithRace(raceData, carParams);
    }

    // A race whose allowed-tier text cannot be read is one the vehicle may not enter; the resolver explains it.
    private static bool IsCarValid(RaceData raceData, CarParams carParams)
    {
        try
        {
            return raceData.IsCarValid(carParams);
        }
        catch (FormatException e)
        {
            EngineLog.Warning($"{GetTag()}the race's vehicle rules could not be read: {e.Message}");
            return false;
        }
    }

    public void ProceedWithRace(RaceData raceData, CarParams carParams)
    {
        if (!CanStartRace())
        {
            EngineLog.Error($"{GetTag()}the race could not start: no race scene for {RaceSceneName(raceData) ?? "this race"}; nothing was spent.");
            PopupManager.CreateInfoPopup(null, null, "race_start_failed_title", "race_start_failed_desc");
            RestoreTopBarUnlessLeaving();
            return;
        }
        // The menu is rebuilt after the race, so a window that held finished deliveries never gets to release them.
        if (CarManager.HasInstance()) CarManager.Instance.RaceStarting();
        GameAnalytics.UseFuelOrder(raceData.Variant);
        PlayerData.TrySpendingFuel(raceData.fuelCost, false);
        if (bar.IsAlive()) bar!.gameObject.SetActive(false);
        if (raceData.Variant == RaceVariant.Daily)
        {
            Sim.Race.SetNewDailyRace(raceData);
            DailyManager.Instance.RaceFinished(false);
        }
        else
        {
            Sim.Race.SetNew(raceData, carParams);
            if (PlayerData.MechanicRaces > 0)
            {
                PlayerData.SpendMechanicRace();
                ProfileData.AddPowerBoost();
            }
        }
        GameAnalytics.RaceWillLoad(raceData);
        leaving = true;
        LoadRaceMap();
        InputSuppressed = true;
        GameAnalytics.FuelChanged(PlayerData.Fuel, raceData.fuelCost, raceData.Variant);
    }

    public void ForceRaceToDaily()
    {
        var daily = DailyManager.Instance.GetCurrentRace();
        if (daily != null) GoRace(daily);
        else RestoreTopBarUnlessLeaving();
    }

    public void AutoAdjustAndGoRace(int reqRating)
    {
        if (CarManager.HasInstance())
        {
            CarManager.Instance.RecordPreRaceUpgrades();
            CarManager.Instance.AutoAdjustCurrentPlayerCar(reqRating);
        }
        InfoBar.instance?.ResetCar();
        GoRace();
    }

    // A launch that stopped at a check (or launched nothing) gives the bar back as the pane on top wants it.
    private void RestoreTopBarUnlessLeaving()
    {
        if (leaving || !bar.IsAlive()) return;
        var top = paneStack.Peek();
        bool show = top == null || top.hasTopBar;
        bar!.gameObject.SetActive(show);
        if (show) bar.Init();
    }

    // ------------------------------------------------------------------ hand-over to the race

    /// <summary>
    /// The race's scene: a drag race's by its map tier (snow for 2, 4 and 6, else the desert), a traffic stage's by
    /// its map (the race loader's choice); none in the traffic mode without a stage.
    /// </summary>
    public static string? RaceSceneName(RaceData? data)
    {
        if (Global.gameMode == GameMode.TrafficRace) return TrafficRaceData.current != null ? RaceLoader.GetRaceSceneName() : null;
        int tier = data?.mapTierOverride ?? data?.Tier ?? 1;
        return tier is 2 or 4 or 6 ? RaceScenes.Snow : RaceScenes.Desert;
    }

    /// <summary>Whether a race loader can start the race being launched: its scene exists in this build.</summary>
    public bool CanStartRace()
    {
        string? scene = RaceSceneName(Global.gameMode == GameMode.DragRace ? currentRaceData : null);
        return scene != null && Scenes.IsRegistered(scene);
    }

    /// <summary>Spawns the race's loading screen, which loads the race scene behind itself; nothing when the scene is missing.</summary>
    public static void LoadRaceMap()
    {
        string? scene = RaceSceneName(Sim.Race.current?.raceData ?? instance?.currentRaceData);
        if (scene == null || !Scenes.IsRegistered(scene)) return;
        RaceLoader.LoadMap();
    }

    // ------------------------------------------------------------------ the race that has just ended

    /// <summary>
    /// Applies a race, story stage or cash run that has just ended, before the first pane shows. Each owner's step is
    /// guarded: one that throws is logged and the rest goes on.
    /// </summary>
    public void StartFromRaceResults()
    {
        ApplyRaceResults();
        // The outcome is written at once, as a pause or a quit writes: a game killed once the results
        // show keeps the race (the deferred write would come 2 s later).
        if (Sim.Race.current != null || StoryModeSummaryData.last != null || CashModeSummaryData.last != null)
            Guard("SaveManager.ForceSave", () => SaveManager.Instance.ForceSave());
    }

    private void ApplyRaceResults()
    {
        failedResultSteps.Clear();
        Guard("GameSessionInfo.totalGameCount", () => GameSessionInfo.totalGameCount++);
        if (TutorialManager.TutorialStep > TutorialStep.BossRace)
            Guard("TutorialManager.GamePlayAfterMainTutorial", () => TutorialManager.GamePlayAfterMainTutorial++);
        var race = Sim.Race.current;
        if (race != null)
        {
            if (!ApplyDragRace(race)) return;
        }
        var story = StoryModeSummaryData.last;
        if (story != null)
        {
            Guard("AchievementManager", () => { if (story.won) AchievementManager.AddWonRace(); else AchievementManager.ResetWonRaceStreak(); });
            Guard("GameSessionInfo.RaceCompleted", () => GameSessionInfo.RaceCompleted(story.won));
            var reward = new Reward(story.money, 0, 0);
            Guard("PlayerData.AddReward", () => PlayerData.AddReward(reward, false));
            Guard("ProfileData.AddReward", () => ProfileData.AddReward(reward));
            PushResults();
            if (story.won) Guard("DailyTaskController.Stages", () => DailyTaskController.AddProgress(DailyTaskType.Stages, 1));
            Guard("DailyTaskController.Race", () => DailyTaskController.AddProgress(DailyTaskType.Race, 1));
            if (TutorialManager.TutorialStep == TutorialStep.StoryMode) Guard("TutorialManager.StepDone", () => TutorialManager.StepDone(TutorialStep.StoryMode));
        }
        var cash = CashModeSummaryData.last;
        if (cash != null)
        {
            var reward = new Reward(cash.totalMoneyCount, 0, 0);
            Guard("PlayerData.AddReward", () => PlayerData.AddReward(reward, false));
            Guard("ProfileData.AddReward", () => ProfileData.AddReward(reward));
            PushResults();
            Guard("DailyTaskController.Race", () => DailyTaskController.AddProgress(DailyTaskType.Race, 1));
        }
    }

    // False when the outcome was a tutorial race, which ends the whole method.
    private bool ApplyDragRace(Sim.Race race)
    {
        bool won = race.HasPlayerWon();
        Guard("RaceManager", () =>
        {
            if (race.forfeited) RaceManager.Instance.RaceForfeited(race.raceData);
            else RaceManager.Instance.RaceFinished(race.raceData, won, true);
        });
        if (race.RaceVariant == RaceVariant.Tutorial)
        {
            Guard("TutorialManager.StepDone", () =>
            {
                if (TutorialManager.TutorialStep == TutorialStep.FirstRace) TutorialManager.StepDone(TutorialStep.FirstRace);
                else if (TutorialManager.TutorialStep == TutorialStep.FirstRaceWithOpponent) TutorialManager.StepDone(TutorialStep.FirstRaceWithOpponent);
            });
            return false;
        }
        Guard("TutorialManager.StepDone", () =>
        {
            if (TutorialManager.TutorialStep == TutorialStep.SingleRace && race.RaceVariant == RaceVariant.Zone)
            {
                TutorialManager.StepDone(TutorialStep.SingleRace);
                GameAnalytics.ReportEvent(won ? "tutorial_race3_win" : "tutorial_race3_lose");
            }
            if (TutorialManager.TutorialStep == TutorialStep.RankingRace && race.RaceVariant == RaceVariant.Influence)
            {
                TutorialManager.StepDone(TutorialStep.RankingRace);
                GameAnalytics.ReportEvent(won ? "tutorial_ladder_win" : "tutorial_ladder_lose");
            }
            if (TutorialManager.TutorialStep == TutorialStep.BossRace && race.RaceVariant == RaceVariant.Boss)
                TutorialManager.StepDone(TutorialStep.BossRace);
        });
        if (race.forfeited)
        {
            if (race.quitToShop && shopPane.IsAlive()) paneStack.Push(shopPane!);
            else if (race.quitByDisconnect && racesPane.IsAlive()) paneStack.Push(racesPane!);
        }
        else
        {
            Guard("AchievementManager", () => { if (won) AchievementManager.AddWonRace(); else AchievementManager.ResetWonRaceStreak(); });
            Guard("GameSessionInfo.RaceCompleted", () => GameSessionInfo.RaceCompleted(won));
            Reward reward = default;
            bool rewardKnown = Guard("Race.GetTotalReward", () => reward = race.GetTotalReward());
            if (race.RaceVariant != RaceVariant.Daily)
                Guard("ProfileData.RaceCompleted", () =>
                {
                    bool best = ProfileData.RaceCompleted(race.raceData.distance, race.playerResult?.timeMillis ?? 0, race.raceData.Tier,
                        CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCarId : null);
                    if (resultsPane.IsAlive()) resultsPane!.isPlayerBest = best;
                });
            if (rewardKnown) Guard("PlayerData.AddReward", () => PlayerData.AddReward(reward, false));
            var result = race.playerResult;
            if (result != null) Guard("ProfileData.AddShifts", () => ProfileData.AddShifts(result.earlyShifts, result.perfectShifts, result.lateShifts));
            if (race.playerCarParams.isBoosted) Guard("ProfileData.AddPowerBoost", ProfileData.AddPowerBoost);
            if (rewardKnown) Guard("ProfileData.AddReward", () => ProfileData.AddReward(reward));
            PushResults();
        }
        if (CarManager.HasInstance() && CarManager.Instance.preRacePlayerUpgrades != null)
            Guard("CarManager.RestorePreRaceUpgrades", () =>
            {
                CarManager.Instance.RestorePreRaceUpgrades();
                InfoBar.instance?.ResetCar();
            });
        if (CarManager.HasInstance() && CarManager.Instance.CurrentPlayerCar != null && !won && !TutorialManager.UpgradeDone)
            TutorialManager.ShowUpgrade = true;
        return true;
    }

    private void PushResults()
    {
        if (resultsPane.IsAlive() && !ReferenceEquals(paneStack.Peek(), resultsPane)) paneStack.Push(resultsPane!);
    }

    // Runs one owner's step; a throw is logged and remembered, and the caller goes on.
    private bool Guard(string step, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            failedResultSteps.Add(step);
            EngineLog.Error($"{GetTag()}{step} failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    // ------------------------------------------------------------------ levels

    /// <summary>Awards every pending level in turn, one level-up popup each.</summary>
    public void AwardPendingLevels()
    {
        if (!PlayerData.IsLevelPending()) return;
        var levelData = PlayerData.AwardLevel();
        if (levelPopup.IsAlive() && levelData != null) levelPopup!.Show(PlayerData.Level, levelData, AwardPendingLevels);
    }

    // ------------------------------------------------------------------ notices

    /// <summary>Tells the player once that the old saved progress could not be read and where its copy is.</summary>
    internal static void ShowUnreadableSaveNotice()
    {
        string? kept = SaveManager.TakeUnreadableNotice(out bool fromBackup);
        if (kept == null) return;
        NotificationBanner.Show(new[]
        {
            (LocalizationManager.GetText(UnreadableSaveTitleId),
             LocalizationManager.GetText(fromBackup ? RestoredBackupBodyId : UnreadableSaveBodyId, Path.GetFileName(kept), Path.GetDirectoryName(kept) ?? "")),
        });
    }

    public const string UnreadableSaveTitleId = "save_unreadable_title";
    public const string UnreadableSaveBodyId = "save_unreadable_body";
    public const string RestoredBackupBodyId = "save_restored_backup_body";
}
