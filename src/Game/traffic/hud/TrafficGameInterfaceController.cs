using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The HUD of a traffic stage. Least form: the clock and the distance, the pause panel, the steering choice of the
/// story tutorial and the loading cover on the way back to the menu; the steering controls, the tutorials'
/// bubbles and the cockpit instruments come with the HUD.
/// Keys while paused: Enter or P continues, Q leaves for the menu; the back key resumes too.
/// Keys while driving: Up or W is the throttle, Down or S the brake; Left/Right or A/D steer as held turn buttons do
/// (with tilt steering the arrows tilt the device instead).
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
    public TextMesh? timeText;
    public TextMesh? distText;

    /// <summary>The clock group, shown on timed stages once the vehicle starts.</summary>
    public SceneObject? time;

    public SceneObject? pauseGo;
    public SceneObject? loader;
    public SteeringWindow? steeringWindow;

    /// <summary>Set once the way back to the menu has begun.</summary>
    public bool leaving;

    private GameController? Controller => controller ?? GameController.instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The clock's text for <paramref name="seconds"/>: one decimal, then "s".</summary>
    public static string TimeText(float seconds) => seconds.ToString("F1", CultureInfo.InvariantCulture) + "s";

    /// <summary>The distance's text for <paramref name="metres"/>: "Dist: " and one decimal.</summary>
    public static string DistanceText(float metres) => "Dist: " + metres.ToString("F1", CultureInfo.InvariantCulture);

    // The labels are written into a buffer, so that a running stage makes no garbage.
    public void SetTime(float seconds)
    {
        if (timeText == null) return;
        Span<char> buffer = stackalloc char[32];
        seconds.TryFormat(buffer, out int n, "F1", CultureInfo.InvariantCulture);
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

    // Least forms of the first-time steering tutorials: the stage goes on at once.
    public void ShowTutorialTilt(Action then) => then();

    public void ShowTutorialTurnButtons(Action then) => then();

    public void ShowTutorialSwipeController(Action then) => then();

    /// <summary>The HUD's pause button.</summary>
    public void PauseAction() => Controller?.EscapeButtonAction();

    /// <summary>The pause panel's continue.</summary>
    public void ContinueAction() => Controller?.ResumeAction();

    /// <summary>Covers the stage and goes back to the menu; the HUD outlives the stage until the menu has loaded.</summary>
    public void MainMenuAction()
    {
        if (leaving) return;
        leaving = true;
        ShowLoader();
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

    /// <summary>Steering rate of a held turn key, per second.</summary>
    public const float TurnRate = 1.3f;

    private bool turnHeld;

    protected override void Update()
    {
        Drive(Controller?.PlayerObj, Time.deltaTime);
        if (leaving || pauseGo == null || !pauseGo.activeSelf) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.P)) ContinueAction();
        else if (Input.GetKeyDown(Key.Q)) MainMenuAction();
    }

    /// <summary>The vehicle's throttle, brake and (outside tilt steering) turn from the keys, once a frame.</summary>
    public void Drive(PlayerVehicleController? car, float deltaTime)
    {
        if (car == null || leaving) return;
        bool brake = Input.GetKey(Key.Down) || Input.GetKey(Key.S);
        car.isBrakesOn = brake;
        car.isThrottleOn = (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) && !brake;
        if (Options.TrafficSteeringType == TrafficSteeringType.Tilt)
        {
            turnHeld = false;
            return;
        }
        float side = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) side -= 1f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) side += 1f;
        bool held = Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetKey(Key.Right) || Input.GetKey(Key.D);
        if (held)
        {
            // Both sides held cancel out, as two held turn buttons do.
            car.turnValue = Math.Clamp(car.turnValue + TurnRate * side * deltaTime, -1f, 1f);
        }
        else if (turnHeld) car.turnToZero = true;
        turnHeld = held;
    }

    /// <summary>After a crash the turn keys count as released.</summary>
    public void RestartSteering() => turnHeld = false;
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
