using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The HUD of a traffic stage: the clock and the distance, the steering control set of the options, the first-time
/// steering tutorials with their bubbles, the pause popup with the options window over it, the steering choice of the
/// story tutorial and the loading cover on the way back to the menu.
/// Keys: the back key (Escape) and P press the pause button; while paused Enter continues, O opens the options, R
/// restarts and Q leaves for the menu. Once the stage is over the pause button and the popup do nothing.
/// Keys while driving hold the controls shown (<see cref="TrafficControls.Bindings"/>): Up or W the throttle, Down or S
/// the brake, Left/Right or A/D the turn buttons or a finger sliding on the swipe strip; with tilt steering they tilt
/// the device, as holding the mouse button away from the controls does.
/// </summary>
public class TrafficGameInterfaceController : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TrafficGameInterfaceController? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static TrafficGameInterfaceController? instance { get => Local.instance; set => Local.instance = value; }

    static TrafficGameInterfaceController()
    {
        ProcessState.Register(static () => instance = null);
    }

    public GameController? controller;

    // The widgets of the stage's other parts, reached through the HUD.
    public TrafficRevivePopup? trafficRevivePopup;
    public MissionUIConroller? missionUIConroller;
    public TrafficRaceProgressBar? trafficRaceProgressBar;
    public NearMissCounterUI? nearMissCounterUI;
    public NitroOneWheelUI? nitroOneWheelUI;

    public TextMesh? timeText;
    public TextMesh? distText;

    /// <summary>The clock group, shown on timed stages once the vehicle starts.</summary>
    public SceneObject? time;

    /// <summary>The end-of-stage object.</summary>
    public SceneObject? end;

    public SceneObject? pauseGo;
    public PausePopup? pausePopup;
    public OptionsWindow? optionsWindow;
    public SceneObject? loader;
    public SteeringWindow? steeringWindow;

    // The first-time steering tutorials' bubbles.
    public SceneObject? TutPopupTilt_1, TutPopupTilt_2;
    public SceneObject? TutPopupTurnButtons_1, TutPopupTurnButtons_2, TutPopupTurnButtons_3;
    public SceneObject? TutPopupSwipeController_1, TutPopupSwipeController_2;

    public GameBoolButton[] throttleButtons = Array.Empty<GameBoolButton>();
    public GameBoolButton[] brakeButtons = Array.Empty<GameBoolButton>();
    public TurnButton[] turnButtons = Array.Empty<TurnButton>();
    public List<SwipeController> swipeControllers = new();

    // The six steering control sets: the tilt, buttons and swipe pairs, automatic and manual acceleration.
    public SceneObject[]? steeringButtonsAuto, steeringButtonsManual, steeringSwipeAuto, steeringSwipeManual, steeringTiltAuto, steeringTiltManual;

    /// <summary>Any throttle button pressed.</summary>
    public bool isThrottle => AnyPressed(throttleButtons);

    /// <summary>Any brake button pressed.</summary>
    public bool isBrake => AnyPressed(brakeButtons);

    private (TrafficSteeringType type, bool auto)? shownSet;

    /// <summary>Set once the way back to the menu has begun.</summary>
    public bool leaving;

    private GameController? Controller => controller ?? GameController.instance;

    /// <summary>The stage has ended (or the way to the menu has begun): the pause button and the popup do nothing.</summary>
    public bool IsOver => leaving || Controller is { gameOver: true };

    /// <summary>The tilt past which a tutorial counts a turn.</summary>
    public const float TutorialTurn = 0.25f;

    protected override void Awake()
    {
        instance = this;
        TrafficControls.EnsureKeyBindings();
    }

    protected override void Start()
    {
        UpdateSteeringInterface();
        // The progress bar belongs to the timed stages.
        var stage = Controller?.TrafficRaceData;
        if (stage != null && stage.TrafficRaceMode != TrafficRaceMode.story && trafficRaceProgressBar != null)
            trafficRaceProgressBar.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (!World.Exists || steeringButtonsAuto == null) return;
        TrafficControls.UnregisterTargets();
        AccelerometerSim.PointerTilt = null;
    }

    private static bool AnyPressed(GameBoolButton[] buttons)
    {
        foreach (var b in buttons)
            if (b != null && b.isPressed) return true;
        return false;
    }

    /// <summary>Shows the control set of the steering and acceleration options, and hides the other five.</summary>
    public void UpdateSteeringInterface()
    {
        var type = Options.TrafficSteeringType;
        bool auto = Options.AutoAccelerationEnabled;
        shownSet = (type, auto);
        foreach (var set in new[] { steeringButtonsAuto, steeringButtonsManual, steeringSwipeAuto, steeringSwipeManual, steeringTiltAuto, steeringTiltManual })
            Show(set, false);
        var (autoSet, manualSet) = type switch
        {
            TrafficSteeringType.Tilt => (steeringTiltAuto, steeringTiltManual),
            TrafficSteeringType.Buttons => (steeringButtonsAuto, steeringButtonsManual),
            TrafficSteeringType.Swipe => (steeringSwipeAuto, steeringSwipeManual),
            _ => (null, null),
        };
        Show(auto ? autoSet : manualSet, true);
    }

    private static void Show(SceneObject[]? set, bool show)
    {
        if (set == null) return;
        foreach (var o in set)
            if (o != null) o.SetActive(show);
    }

    /// <summary>The clock's text for <paramref name="seconds"/>: one decimal, then "s"; a clock run out reads 0.0s, never below.</summary>
    public static string TimeText(float seconds) => ShownSeconds(seconds).ToString("F1", CultureInfo.InvariantCulture) + "s";

    // The clock goes on below zero for the frame or two the stage takes to end: it shows as run out. Also no "-0.0".
    private static float ShownSeconds(float seconds) => seconds > 0f ? seconds : 0f;

    /// <summary>The distance's text for <paramref name="metres"/>: "Dist: " and one decimal.</summary>
    public static string DistanceText(float metres) => "Dist: " + metres.ToString("F1", CultureInfo.InvariantCulture);

    // The labels are written into a buffer, so that a running stage makes no garbage.
    public void SetTime(float seconds)
    {
        if (timeText == null) return;
        Span<char> buffer = stackalloc char[32];
        ShownSeconds(seconds).TryFormat(buffer, out int n, "F1", CultureInfo.InvariantCulture);
        buffer[n++] = 's';
        timeText.SetText(buffer[..n]);
    }

    public void SetDistance(float metres)
    {
        if (distText == null) return;
        Span<char> buffer = stackalloc char[40];
        "Dist: ".AsSpan().CopyTo(buffer);
        metres.TryFormat(buffer[6..], out int n, "F1", CultureInfo.InvariantCulture);
        distText.SetText(buffer[..(6 + n)]);
    }

    public void ShowClock(bool show) => time?.SetActive(show);

    public void ShowPause(bool show) => pauseGo?.SetActive(show);

    public void ShowLoader() => loader?.SetActive(true);

    public void ShowSteeringWindow() => steeringWindow?.Show();

    /// <summary>The tutorial running, if any (its routine's name).</summary>
    public string? runningTutorial;

    public void ShowTutorialTilt(Action then) => StartTutorial(TutorialTilt(then), nameof(TutorialTilt));

    public void ShowTutorialTurnButtons(Action then) => StartTutorial(TutorialTurnButtons(then), nameof(TutorialTurnButtons));

    public void ShowTutorialSwipeController(Action then) => StartTutorial(TutorialSwipeController(then), nameof(TutorialSwipeController));

    private void StartTutorial(IEnumerator routine, string name)
    {
        runningTutorial = name;
        StartRoutine(routine, name);
    }

    private float TurnValue => Controller?.PlayerObj?.turnValue ?? 0f;

    // Tilt both ways (in either order), then brake.
    private IEnumerator TutorialTilt(Action then)
    {
        Bubble(TutPopupTilt_1, true);
        yield return null;
        bool left = false, right = false;
        while (!(left && right))
        {
            float tilt = GyroControl.Instance.currentInput;
            left |= tilt < -TutorialTurn;
            right |= tilt > TutorialTurn;
            if (!(left && right)) yield return null;
        }
        Analytics.ReportEvent("tut_tilt");
        Bubble(TutPopupTilt_1, false);
        Bubble(TutPopupTilt_2, true);
        while (!isBrake) yield return null;
        Analytics.ReportEvent("tut_slow_down");
        ResultsPane.nextButtonOneTimeAction = static () => Analytics.ReportEvent("tut_traffic_menu");
        Bubble(TutPopupTilt_2, false);
        TutorialManager.TutSteringModeTilt = true;
        EndTutorial(then);
    }

    // A left turn, a right turn, then brake.
    private IEnumerator TutorialTurnButtons(Action then)
    {
        Bubble(TutPopupTurnButtons_1, true);
        yield return null;
        while (TurnValue > -TutorialTurn) yield return null;
        Bubble(TutPopupTurnButtons_1, false);
        Bubble(TutPopupTurnButtons_2, true);
        while (TurnValue < TutorialTurn) yield return null;
        Analytics.ReportEvent("tut_buttons");
        Bubble(TutPopupTurnButtons_2, false);
        Bubble(TutPopupTurnButtons_3, true);
        while (!isBrake) yield return null;
        Analytics.ReportEvent("tut_slow_down");
        Bubble(TutPopupTurnButtons_3, false);
        TutorialManager.TutSteringModeTurnButtons = true;
        EndTutorial(then);
    }

    // A swipe either way, then brake.
    private IEnumerator TutorialSwipeController(Action then)
    {
        yield return null;
        Bubble(TutPopupSwipeController_1, true);
        while (MathF.Abs(TurnValue) < TutorialTurn) yield return null;
        Analytics.ReportEvent("tut_swipe");
        Bubble(TutPopupSwipeController_1, false);
        Bubble(TutPopupSwipeController_2, true);
        while (!isBrake) yield return null;
        Analytics.ReportEvent("tut_slow_down");
        Bubble(TutPopupSwipeController_2, false);
        TutorialManager.TutSteringModeSwipeController = true;
        EndTutorial(then);
    }

    private void EndTutorial(Action then)
    {
        runningTutorial = null;
        then();
    }

    private static void Bubble(SceneObject? bubble, bool show)
    {
        if (bubble.IsAlive()) bubble!.SetActive(show);
    }

    /// <summary>The HUD's pause button (P); nothing once the stage is over.</summary>
    public void PauseAction()
    {
        if (IsOver) return;
        Controller?.EscapeButtonAction();
    }

    /// <summary>Bound to a scene button; does nothing.</summary>
    public void ResumeAction()
    {
    }

    /// <summary>Shows the end-of-stage object.</summary>
    public void EndGame() => end?.SetActive(true);

    /// <summary>The pause popup's continue.</summary>
    public void ContinueAction()
    {
        if (IsOver) return;
        Controller?.ResumeAction();
    }

    /// <summary>The pause popup's options: the options window over the popup.</summary>
    public void OptionsAction()
    {
        if (IsOver || !optionsWindow.IsAlive()) return;
        optionsWindow!.Show();
    }

    /// <summary>
    /// The pause popup's restart: the stage's scene again, at once (nothing of this stage runs after it). A story stage
    /// reports the crashes of the run being left, read before it goes.
    /// </summary>
    public void ResetAction()
    {
        if (IsOver) return;
        var c = Controller;
        var car = c?.PlayerObj;
        bool story = c != null && c.TrafficRaceData?.TrafficRaceMode == TrafficRaceMode.story;
        (int overall, int traffic, int boundary) = car == null ? (0, 0, 0) : (car.OverallCrashCount, car.TrafficCrashCount, car.BoundaryCrashCount);
        leaving = true;
        Time.timeScale = 1f;
        Scenes.LoadAsync(Scenes.ActiveSceneName);
        if (!story) return;
        GameAnalytics.SetUpTrafficRaceCrashes(overall, traffic, boundary);
        GameAnalytics.TrafficRaceFinishedResetOrPaused();
    }

    /// <summary>Reloads the stage's scene by name, at once.</summary>
    public void Restart()
    {
        if (IsOver) return;
        leaving = true;
        Time.timeScale = 1f;
        Scenes.Load(Scenes.ActiveSceneName);
    }

    /// <summary>The pause popup's main menu.</summary>
    public void PauseMainMenuAction()
    {
        if (IsOver) return;
        MainMenuAction();
    }

    /// <summary>Covers the stage and goes back to the menu; the HUD outlives the stage until the menu has loaded.</summary>
    public void MainMenuAction()
    {
        if (leaving) return;
        leaving = true;
        Time.timeScale = 1f;
        ShowLoader();
        // Only the HUD (with its camera and the cover) outlives the stage: kept where it is in the stage's tree, it
        // would keep the whole stage (road, traffic, controller) alive in the menu.
        if (transform.parent != null) transform.SetParent(null, true);
        gameObject.MarkSurviveSceneChange();
        StartRoutine(Loader.LoadMenuSceneFromGame(() =>
        {
            if (gameObject.IsAlive()) Destroy(gameObject);
        }), nameof(MainMenuAction));
    }

    /// <summary>The way back to the menu for a stage built without a HUD: a bare object carries the load.</summary>
    public static void LoadMenuWithout(Component stage)
    {
        var carrier = new SceneObject("MenuReturn");
        carrier.MarkSurviveSceneChange();
        var hud = carrier.AddComponent<TrafficGameInterfaceController>();
        hud.MainMenuAction();
    }

    protected override void Update()
    {
        // An option changed elsewhere (the options window, the steering choice) shows its set at once.
        if (shownSet != (Options.TrafficSteeringType, Options.AutoAccelerationEnabled)) UpdateSteeringInterface();
        PointerTilt();
        if (IsOver) return;
        if (Input.GetKeyDown(Key.P))
        {
            PauseAction();
            return;
        }
        if (pauseGo == null || !pauseGo.activeSelf) return;
        if (Input.GetKeyDown(Key.Enter)) ContinueAction();
        else if (Input.GetKeyDown(Key.O)) OptionsAction();
        else if (Input.GetKeyDown(Key.R)) ResetAction();
        else if (Input.GetKeyDown(Key.Q)) PauseMainMenuAction();
    }

    /// <summary>The pedals' state handed to the vehicle, after the frame's other updates.</summary>
    protected override void LateUpdate() => Transfer(Controller?.PlayerObj);

    /// <summary>The vehicle throttles while a throttle button is held and no brake button is, and brakes while a brake button is.</summary>
    public void Transfer(PlayerVehicleController? car)
    {
        if (car == null || leaving) return;
        bool brake = isBrake;
        car.isThrottleOn = isThrottle && !brake;
        car.isBrakesOn = brake;
    }

    /// <summary>Window widths of mouse travel from the press that give full tilt.</summary>
    public const float PointerTiltWidth = 1f / 6f;

    private float pointerTiltFrom = float.NaN;
    private bool mouseWasHeld;

    // With tilt steering the desktop tilts the device by the mouse: a press where no control is, then the
    // sideways distance from it, full at a sixth of the window's width; level on release.
    private void PointerTilt()
    {
        bool held = Input.mouseHeld;
        bool down = held && !mouseWasHeld;
        mouseWasHeld = held;
        if (Options.TrafficSteeringType != TrafficSteeringType.Tilt || !held || Screen.width <= 0)
        {
            pointerTiltFrom = float.NaN;
            AccelerometerSim.PointerTilt = null;
            return;
        }
        var m = Input.mousePosition;
        if (down) pointerTiltFrom = OnControl(m) ? float.NaN : m.X;
        if (float.IsNaN(pointerTiltFrom))
        {
            AccelerometerSim.PointerTilt = null;
            return;
        }
        AccelerometerSim.PointerTilt = Math.Clamp((m.X - pointerTiltFrom) / (Screen.width * PointerTiltWidth), -1f, 1f);
    }

    private static bool OnControl(Vector2 screen)
    {
        var cam = MultiTouchManager.instance?.interfaceCamera;
        if (cam == null || !cam.IsAlive()) return false;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.Raycast(ray, out _, MultiTouchManager.RayLength, 1 << cam.gameObject.layer);
    }

    /// <summary>After a crash the turn buttons count as released.</summary>
    public void RestartSteering()
    {
        foreach (var b in turnButtons)
            if (b != null) b.Reset();
    }
}

/// <summary>
/// The steering choice of the story tutorial's first stage: tilt, buttons or swipe (keys 1, 2, 3). Closing it, by a
/// choice or the back key, starts the stage once.
/// </summary>
public class SteeringWindow : Component, IEscapeBackable
{
    public GameController? controller;
    private bool registered;

    private GameController? Controller => controller ?? GameController.instance;

    public void Show()
    {
        gameObject.SetActive(true);
        if (registered) return;
        EscapeButtonHandler.Register(this);
        registered = true;
    }

    public void ChooseTilt() => Choose(TrafficSteeringType.Tilt);

    public void ChooseButtons() => Choose(TrafficSteeringType.Buttons);

    public void ChooseSwipe() => Choose(TrafficSteeringType.Swipe);

    private void Choose(TrafficSteeringType type)
    {
        Options.TrafficSteeringType = type;
        var hud = TrafficGameInterfaceController.instance;
        hud?.UpdateSteeringInterface();
        if (hud?.optionsWindow != null) hud.optionsWindow.Refresh();
        Controller?.PlayerObj?.UpdateSteeringMode();
        Hide();
    }

    public void EscapeButtonAction() => Hide();

    /// <summary>Closes the window; during the story tutorial, the first close resumes and starts the stage.</summary>
    public void Hide()
    {
        var c = Controller;
        if (c != null && TutorialManager.TutorialStep == TutorialStep.StoryMode && !c.TutorialSteringWindowShowed)
        {
            c.isPaused = !c.isPaused;
            c.TutorialSteringWindowShowed = true;
            c.StartGame();
        }
        if (registered)
        {
            EscapeButtonHandler.Deregister(this);
            registered = false;
        }
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Alpha1)) ChooseTilt();
        else if (Input.GetKeyDown(Key.Alpha2)) ChooseButtons();
        else if (Input.GetKeyDown(Key.Alpha3)) ChooseSwipe();
    }

    protected override void OnDestroy()
    {
        if (registered) EscapeButtonHandler.Deregister(this);
    }
}

/// <summary>The pause popup: continue, the options, restart and the main menu, each nothing once the stage is over.</summary>
public class PausePopup : Component
{
    public TrafficGameInterfaceController? hud;

    private TrafficGameInterfaceController? Hud => hud ?? TrafficGameInterfaceController.instance;

    public void ContinueAction() => Hud?.ContinueAction();

    public void OptionsAction() => Hud?.OptionsAction();

    public void ResetAction() => Hud?.ResetAction();

    public void MainMenuAction() => Hud?.PauseMainMenuAction();
}
