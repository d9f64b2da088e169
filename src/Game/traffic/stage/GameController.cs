using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The controller of a traffic stage, one per traffic scene: it loads the player's vehicle, settles the steering
/// mode, starts the run, ticks every part of the stage in a fixed order, runs the stage clock of the story and
/// daily modes, and ends the run by time-out or at the finish gate, handing the results to the summary.
/// </summary>
public class GameController : Component, IEscapeBackable
{
    /// <summary>Seconds on the clock before a stage sets its own.</summary>
    public const float StartingClock = 90f;

    /// <summary>Template path of the player vehicles, followed by the vehicle's dashboard model.</summary>
    public const string PlayerTemplatePrefix = "Player/Car";

    /// <summary>Where the player's vehicle is placed before the start.</summary>
    public static readonly Vector3 PlayerStart = new(10f, 0f, 0f);

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public GameController? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>The running stage controller.</summary>
    public static GameController? instance { get => Local.instance; set => Local.instance = value; }

    static GameController()
    {
        ProcessState.Register(static () => instance = null);
    }

    public MissionController? missionController;
    public TimeGateController? timeGateController;
    public NitroOneWheelController? nitroOneWheelController;
    public WrongWayMeter? wrongWayMeter;
    public NearMissController? nearMissController;
    public TrafficSpawnController? trafficSpawnController;
    public Over100Controller? over100Controller;
    public SummaryDataController? summaryDataController;
    public TrafficEnemysController? trafficEnemysController;

    /// <summary>The lanes, index 0 leftmost.</summary>
    public Track[] tracks = Array.Empty<Track>();

    public CarCamera? carCamera;
    public PlayerVehicleController? PlayerObj;

    /// <summary>The carrier that holds the player's vehicle during the start.</summary>
    public SceneObject? startCar;

    public AnimationCurve? startCurve;
    public AnimationCurve? gearCurve;
    public AnimationCurve? breakCurve;

    /// <summary>The scene's own stage, used while no stage has been chosen.</summary>
    public TrafficRaceData? trafficRaceData;

    public Renderer? SkyRenderer;
    public bool gameReady = true;
    public bool isPaused;
    public float raceTime;
    public bool gameOver;
    public float gameTime = StartingClock;
    private float startPlayerCarPosition;
    public bool _BlockTurning;
    public bool TutorialSteringWindowShowed;
    public TrafficAudioHolder? audioHolder;

    /// <summary>The stage's HUD (clock, distance, pause, loading cover).</summary>
    public TrafficGameInterfaceController? hud;

    public EngineSoundController? engineSound;

    /// <summary>The revive offer shown at a time-out.</summary>
    public TrafficRevivePopup? revivePopup;

    public CurveWorldManager? curveWorldManager;

    /// <summary>Set once the run has been finished: a run ends once, however many endings reach it.</summary>
    public bool finished;

    /// <summary>Set when the run could not start (no vehicle): the stage goes back to the menu and counts nothing.</summary>
    public bool abandoned;

    private bool registered;

    public static string GetTag() => "[GameController] ";

    /// <summary>The stage being played: the chosen one, else the scene's own.</summary>
    public TrafficRaceData? TrafficRaceData => TrafficRaceData.current ?? trafficRaceData;

    private TrafficRaceMode Mode => TrafficRaceData?.TrafficRaceMode ?? TrafficRaceMode.story;

    /// <summary>Metres driven since the start.</summary>
    public float distanceTravelled => PlayerObj == null ? 0f : (PlayerObj.transform.position.X - startPlayerCarPosition) / Global.meter;

    public float StartPlayerCarPosition => startPlayerCarPosition;

    public bool StageWon => gameTime > 0f;

    public bool blockTurning
    {
        get => _BlockTurning;
        set => _BlockTurning = value;
    }

    private static PlayerCar? CurrentCar => CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;

    protected override void Awake()
    {
        instance = this;
        Global.Init();
        // A run without a vehicle never starts, so it is not counted.
        if (CurrentCar != null) Global.IncreaseTrafficRacesPlayed();
        if (RaceLoader.instance.IsAlive())
        {
            RaceLoader.instance!.GameLoaded();
            RaceLoader.instance.Hide();
        }
    }

    protected override void Start()
    {
        Global.LateInit();
        var stage = TrafficRaceData;
        var car = CurrentCar;
        if (car == null)
        {
            EngineLog.Error(GetTag() + "no current vehicle to drive the stage; back to the menu, nothing counted");
            abandoned = true;
            isPaused = true;
            gameOver = true;
            finished = true;
            BackToMenu();
            return;
        }
        stage?.Init();
        LoadPlayer(car);
        EscapeButtonHandler.Register(this);
        registered = true;
        engineSound?.SetVolume(Options.SoundVolume);
        if (stage?.missions != null) missionController?.Init(stage.missions);
        if (carCamera == null) carCamera = Camera.main?.GetComponent<CarCamera>();
        PlacePlayer();
        if (stage?.stageModeType == StageModeType.two_line)
            for (int i = 0; i < tracks.Length && i < 2; i++)
                if (tracks[i] != null) tracks[i].backward = true;
        wrongWayMeter?.Init();
        MountOnCarrier();
        ChooseSteering();
        GameAnalytics.ReportEvent("stage_start_" + ((stage?.stageId ?? 0) + 1).ToString(CultureInfo.InvariantCulture));
    }

    // The vehicle's template by its dashboard model; a model without a template drives the first one.
    private void LoadPlayer(PlayerCar car)
    {
        int model = car.Data?.trafficDashboardModel ?? 0;
        string path = PlayerTemplatePrefix + model.ToString(CultureInfo.InvariantCulture);
        if (!Templates.Exists(path))
        {
            EngineLog.Warning(GetTag() + "no vehicle template " + path + " for " + car.carId + "; driving " + PlayerTemplatePrefix + "0");
            path = PlayerTemplatePrefix + "0";
        }
        var obj = Templates.Exists(path) ? Templates.Instantiate(path, PlayerStart) : null;
        PlayerObj = obj?.GetComponent<PlayerVehicleController>();
        if (PlayerObj == null)
        {
            // Without any vehicle template the stage still runs with a bare vehicle.
            obj ??= new SceneObject("Player");
            PlayerObj = obj.AddComponent<PlayerVehicleController>();
        }
        PlayerObj.controller = this;
        EnsurePlayerCollider(PlayerObj);
        engineSound ??= PlayerObj.GetComponent<EngineSoundController>() ?? PlayerObj.gameObject.AddComponent<EngineSoundController>();
        engineSound.Init(car.Data?.engineSoundVariant ?? 1);
        PlayerObj.Init(int.TryParse(car.carId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0);
    }

    /// <summary>Length of the player's box along the road when its template brings none, in scene units.</summary>
    public const float PlayerBoxLength = 5.6f;

    // The traffic's probes and spawn rays see the vehicles' layer, and the road's triggers hear the tag "Player":
    // the player's vehicle is on that layer, tagged, with a box (its template's, else one of a car's size).
    private static void EnsurePlayerCollider(PlayerVehicleController player)
    {
        var obj = player.gameObject;
        obj.layer = VehicleController.VehicleLayer;
        if (obj.tag == "Untagged") obj.tag = "Player";
        if (player.carCollider != null) return;
        var box = obj.GetComponent<BoxCollider>() ?? obj.AddComponent<BoxCollider>();
        box.size = new Vector3(2.4f, 2.4f, PlayerBoxLength);
        box.center = new Vector3(0f, 1.2f, 0f);
        player.carCollider = box;
    }

    private void PlacePlayer()
    {
        PlayerObj!.transform.position = PlayerStart;
        if (carCamera != null)
        {
            carCamera.targetTrans = PlayerObj.transform;
            carCamera.SetStartValues();
        }
        raceTime = 0f;
    }

    private void MountOnCarrier()
    {
        if (startCar == null)
        {
            startCar = new SceneObject("StartCar");
            if (transform.parent != null) startCar.transform.SetParent(transform.parent, false);
        }
        startCar.transform.position = PlayerObj!.transform.position + new Vector3(1.1f, 0f, 0f);
        PlayerObj.transform.SetParent(startCar.transform, true);
        carCamera?.StartCamera();
        PlayerObj.transform.localPosition = new Vector3(0f, 0f, -1.1f);
        PlayerObj.isMoving = false;
    }

    // The story tutorial's first stage lets the remote configuration choose the steering, or asks the player.
    private void ChooseSteering()
    {
        if (TutorialManager.TutorialStep != TutorialStep.StoryMode || TutorialSteringWindowShowed)
        {
            StartGame();
            return;
        }
        long variant = RemoteConfig.Instance?.SteeringVariant ?? 0;
        TrafficSteeringType? chosen = variant switch
        {
            0 => TrafficSteeringType.Tilt,
            1 => TrafficSteeringType.Buttons,
            2 => TrafficSteeringType.Swipe,
            _ => null,
        };
        if (chosen is TrafficSteeringType type)
        {
            Options.TrafficSteeringType = type;
            TutorialSteringWindowShowed = true;
            StartGame();
        }
        else if (variant == 3)
        {
            isPaused = !isPaused;
            hud?.ShowSteeringWindow();
        }
        else
        {
            EngineLog.Warning(GetTag() + "default steering " + variant.ToString(CultureInfo.InvariantCulture)
                + " is none of 0 to 3; the tutorial stage starts with the current steering (" + Options.TrafficSteeringType + ")");
            TutorialSteringWindowShowed = true;
            StartGame();
        }
    }

    /// <summary>Runs the first-time tutorial of the steering in use, then starts the player.</summary>
    public void StartGame() => CheckTutorialSteering(() => PlayerObj?.StartPlayer());

    /// <summary>
    /// Runs <paramref name="action"/> after the tutorial of the steering in use when the player has not seen it yet,
    /// else at once.
    /// </summary>
    public static void CheckTutorialSteering(Action action)
    {
        var hud = instance?.hud ?? TrafficGameInterfaceController.instance;
        switch (Options.TrafficSteeringType)
        {
            case TrafficSteeringType.Tilt when !TutorialManager.TutSteringModeTilt && hud != null:
                hud.ShowTutorialTilt(action);
                return;
            case TrafficSteeringType.Buttons when !TutorialManager.TutSteringModeTurnButtons && hud != null:
                hud.ShowTutorialTurnButtons(action);
                return;
            case TrafficSteeringType.Swipe when !TutorialManager.TutSteringModeSwipeController && hud != null:
                hud.ShowTutorialSwipeController(action);
                return;
            default:
                action();
                return;
        }
    }

    public void SetStartPosition()
    {
        if (PlayerObj != null) startPlayerCarPosition = PlayerObj.transform.position.X;
    }

    /// <summary>The vehicle has left the start carrier: the clock, the gates and the rivals start on a timed stage, and the traffic in every mode.</summary>
    public void PlayerStarted()
    {
        var stage = TrafficRaceData;
        SetStartPosition();
        if (Mode != TrafficRaceMode.cash && stage != null)
        {
            gameTime = stage.stageStartingTime * (CurrentCar?.GetExtraTimeMultipler() ?? 1f);
            hud?.SetTime(gameTime);
            hud?.ShowClock(true);
            timeGateController?.Init(stage.FinishDistance, stage.timepointDistance, stage.timepointTime);
            if (stage.trafficEnemyDatas != null) trafficEnemysController?.Init(stage.trafficEnemyDatas);
        }
        trafficSpawnController?.Init();
        gameReady = true;
        curveWorldManager?.StartCurving();
    }

    protected override void Update() => Tick(Time.deltaTime);

    /// <summary>The stage's frame step.</summary>
    public void Tick(float deltaTime)
    {
        if (isPaused) return;
        if (PlayerObj != null && PlayerObj.isMoving)
        {
            PlayerObj.Tick(deltaTime);
            raceTime += deltaTime;
            nearMissController?.Tick(deltaTime);
            over100Controller?.Tick(deltaTime);
            if (Mode != TrafficRaceMode.cash)
            {
                gameTime -= deltaTime;
                hud?.SetTime(gameTime);
                if (gameTime < 0f && !gameOver) TimeOut();
            }
        }
        // A finish in the vehicle's step ends the frame for the rest of the stage too.
        if (isPaused) return;
        nitroOneWheelController?.Tick(deltaTime);
        trafficSpawnController?.Tick(deltaTime);
        trafficEnemysController?.Tick(deltaTime);
        missionController?.OnEnemyOvertake();
    }

    /// <summary>The vehicle drove <paramref name="deltaDistance"/> metres this frame.</summary>
    public void OnDistanceTravelled(float deltaDistance)
    {
        hud?.SetDistance(distanceTravelled);
        if (Mode != TrafficRaceMode.cash) timeGateController?.OnDistanceTravelled(distanceTravelled);
        nitroOneWheelController?.OnDistanceTraveled(deltaDistance);
        wrongWayMeter?.OnDistanceTraveled(deltaDistance);
    }

    /// <summary>The clock ran out: the revive offer when it can be made, else the end.</summary>
    public void TimeOut()
    {
        isPaused = true;
        gameOver = true;
        engineSound?.StopEngine();
        nitroOneWheelController?.Deactivate();
        if (revivePopup != null && revivePopup.CanShow()) revivePopup.Show();
        else FinishGame();
    }

    /// <summary>Ends the run: the score, the summary and the way back to the menu. A run ends once.</summary>
    public void FinishGame()
    {
        if (finished) return;
        finished = true;
        Send();
        nitroOneWheelController?.Deactivate();
        isPaused = true;
        gameOver = true;
        engineSound?.StopEngine();
        var stage = TrafficRaceData;
        switch (Mode)
        {
            case TrafficRaceMode.cash:
                summaryDataController?.GetCashModeSummaryData();
                break;
            case TrafficRaceMode.story:
                ReportCrashes();
                summaryDataController?.GetStoryModeSummaryData();
                break;
        }
        EngineLog.Info(GetTag() + "stage " + (stage?.stageId ?? 0).ToString(CultureInfo.InvariantCulture) + " (" + Mode + ") ended by "
            + (StageWon ? "the finish" : "time-out") + ": raceTime " + raceTime.ToString("0.00", CultureInfo.InvariantCulture)
            + " s, gameTime " + gameTime.ToString("0.00", CultureInfo.InvariantCulture)
            + " s, distance " + distanceTravelled.ToString("0.0", CultureInfo.InvariantCulture) + " m");
        BackToMenu();
        if (TutorialManager.TutorialStep == TutorialStep.StoryMode) GameAnalytics.FinishedStoryModeTutorialRace();
    }

    private void BackToMenu()
    {
        if (hud != null) hud.MainMenuAction();
        else TrafficGameInterfaceController.LoadMenuWithout(this);
    }

    private void ReportCrashes()
    {
        if (PlayerObj == null) return;
        GameAnalytics.SetUpTrafficRaceCrashes(PlayerObj.OverallCrashCount, PlayerObj.TrafficCrashCount, PlayerObj.BoundaryCrashCount);
    }

    /// <summary>Posts the run's packed score to the stage's leaderboard.</summary>
    public void Send()
    {
        var car = CurrentCar;
        var record = new TrafficEnemyData
        {
            time = raceTime,
            vehicleId = int.TryParse(car?.carId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0,
            rating = car?.GetRating() ?? 0,
        };
        TrafficStageSelectDebug.SendScore(TrafficRaceData?.stageId ?? 0, Mode, StageWon, record.GetDataInLong());
    }

    /// <summary>Back key and pause button: pauses or resumes. Once the run is over it does nothing.</summary>
    public void EscapeButtonAction()
    {
        if (gameOver) return;
        isPaused = !isPaused;
        hud?.ShowPause(isPaused);
    }

    /// <summary>The pause panel's continue: the panel goes, and the stage resumes after any steering tutorial due.</summary>
    public void ResumeAction()
    {
        hud?.ShowPause(false);
        CheckTutorialSteering(() => isPaused = false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || abandoned || Mode != TrafficRaceMode.story) return;
        ReportCrashes();
        GameAnalytics.TrafficRaceFinishedResetOrPaused();
    }

    protected override void OnDestroy()
    {
        if (registered) EscapeButtonHandler.Deregister(this);
        if (nitroOneWheelController != null && nitroOneWheelController.isOnOneWheel) Time.timeScale = 1f;
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
