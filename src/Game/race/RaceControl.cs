using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;

namespace Tarvik.Game.Race;

/// <summary>
/// The drag race scene's controller. It takes the race of <see cref="Sim.Race.current"/> (or its debug
/// race when the scene was started alone), builds both simulated vehicles and dresses their holders,
/// steps the fixed-point simulation from the frame clock (as many 1/64 s steps as the frame's time
/// holds, the rest kept for the next frame), places the vehicles extrapolated by the unconsumed time,
/// chooses the end camera, decides the finish and the winner, writes both results into the race and
/// hands over to the finish overlay. It also carries pause, quit and restart.
/// The simulation keeps running after the finish, so the vehicles drive on until the scene is left.
/// </summary>
public sealed class RaceControl : Component
{
    public enum State
    {
        NotStarted = 0,
        Revving = 1,
        Started = 2,
        Finished = 3,
        Stopped = 4,
    }

    /// <summary>Where a race length starts and ends on the strip, and its length in miles.</summary>
    public sealed class TrackVariant
    {
        public float worldCoordStart;
        public float worldCoordEnd;
        /// <summary>Miles: progress reaches 1 at the finish line.</summary>
        public float distance;
        public float worldDistance;
    }

    /// <summary>One racer: its holder, who it is, and how far it has come.</summary>
    public sealed class Racer
    {
        public CarHolder? car;
        public string? carId;
        public string? name;
        public CarParams? carParams;
        public int rating;
        /// <summary>Miles covered, extrapolated to this frame.</summary>
        public float distance;
        public float lastDistance;
        /// <summary>Distance over the race length; above 1 past the line.</summary>
        public float progress;
        /// <summary>Milliseconds from the start of racing to the line; 0 until finished.</summary>
        public int time;
        public bool finished;
        /// <summary>Miles per hour at the line.</summary>
        public float finishSpeed;
        public int? timeTo60;
        public int? timeTo100;

        public Sim.Race.Result GetRaceResult()
        {
            Car? sim = car?.simCar;
            return new Sim.Race.Result
            {
                perfectShifts = sim?.GetPerfectShiftCount() ?? 0,
                perfectStart = sim?.HadPerfectStart() ?? false,
                earlyShifts = sim?.GetEarlyShiftCount() ?? 0,
                lateShifts = sim?.GetLateShiftCount() ?? 0,
                finishSpeed = finishSpeed,
                timeMillis = time,
                timeTo60Millis = timeTo60,
                timeTo100Millis = timeTo100,
            };
        }
    }

    /// <summary>Metres in a mile, as the race positions count them.</summary>
    public const float MetresPerMile = 1609f;

    /// <summary>Simulated race time after which an opponent that has not reached the line is given the time it reached.</summary>
    public static readonly FInt OpponentEstimateLimit = (FInt)600;

    /// <summary>
    /// Seconds of steps each racer's frame list holds from the set-up on (the revving, the run and the seconds after
    /// the line), so that a race does not grow its lists while it runs; a slower race grows them once.
    /// </summary>
    public const int QuarterMileReserveSeconds = 40;
    public const int HalfMileReserveSeconds = 60;

    /// <summary>Input changes each racer's recording holds before it grows (a throttle, shift or nitro press is two).</summary>
    public const int InputRecordingReserve = 64;

    public const int QuarterMileCentimetres = 40234;
    public const int HalfMileCentimetres = 80468;

    /// <summary>Raised with true when the race pauses (before time stops) and with false when it resumes (before time runs again).</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public EventDelegate<bool>? PausedEvent;
        public EventDelegate? WillEndEvent;
        public RaceControl? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static event EventDelegate<bool>? PausedEvent { add => Local.PausedEvent += value; remove => Local.PausedEvent -= value; }

    /// <summary>Raised once when the race is about to end; from then on it cannot be paused.</summary>
    public static event EventDelegate? WillEndEvent { add => Local.WillEndEvent += value; remove => Local.WillEndEvent -= value; }

    public static RaceControl? instance { get => Local.instance; set => Local.instance = value; }

    public Sim.Race? race;
    public TrackVariant quarterVariant = new() { worldCoordStart = 0f, worldCoordEnd = 402.336f, distance = 0.25f };
    public TrackVariant halfVariant = new() { worldCoordStart = 0f, worldCoordEnd = 804.672f, distance = 0.5f };
    public TrackVariant currentTrackVariant = new();
    public State state = State.NotStarted;
    public RaceUI? ui;
    public Racer player = new();
    public Racer opponent = new();
    public bool isSoloRace;
    public RaceCameraControl? cameraControl;
    public bool isPaused;
    /// <summary>Whether pausing is allowed now: from the end of the intro until the end is near.</summary>
    public bool pausable;
    public Transform? startLine;
    public Transform? finishLine;
    public RoadTextureSwapper? roadTextureSwapper;
    public bool endCameraEvenFinishPassed;
    public bool switchedToEndCam;
    public bool debugGUI = true;
    public int mapTier;
    public ImprovedAudioSource? unevenEndingAudio;
    public ImprovedAudioSource? evenEndingAudio;
    public bool ignoreCloseEndCam;
    public RaceFinishedOverlay? finishedOverlay;
    public SimRace simRace = new();
    public bool autoraceOn;
    public bool autoracePaused;
    /// <summary>Frame time not yet taken by simulation steps, in seconds.</summary>
    public FInt autoraceTime;
    public DebugRaceAsset debugRaceAsset = DebugRaceAssets.Load();

    /// <summary>
    /// Set when a race of the second tutorial race was lost: time stands still behind the restart popup,
    /// and only the popup's buttons (<see cref="RaceUI.TutTryAgain"/>, <see cref="RaceUI.TutExit"/>) release it.
    /// </summary>
    public bool tutorialFreeze;

    /// <summary>The source of the coin toss between equal times; the game's shared one unless set.</summary>
    public Random? random;

    private bool willEndRaised;
    private bool setUp;
    private bool playerSubscribed;

    static RaceControl()
    {
        ProcessState.Register(static () =>
        {
            Local.PausedEvent = null;
            Local.WillEndEvent = null;
            instance = null;
        });
    }

    public static string GetTag() => "[RaceControl] ";

    // ------------------------------------------------------------------ creation and start

    protected override void Awake()
    {
        instance = this;
        Global.Init();
        ui?.SetInputActive(false);
        RaceLoader.LoaderHidden += LoaderHidden;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        RaceLoader.LoaderHidden -= LoaderHidden;
        if (playerSubscribed && player.car != null) player.car.simCar.GearShiftStartEvent -= PlayerChangedGear;
        playerSubscribed = false;
    }

    protected override void Start()
    {
        Global.LateInit();
        if (!player.car.IsAlive())
        {
            EngineLog.Error(GetTag() + "the scene has no player's vehicle holder; the race does not run");
            enabled = false;
            return;
        }
        LoadCurrentRace();
        SetState(State.NotStarted);
        ui?.SetCar(player.car);
        if (ui != null) ui.control = this;
        if (cameraControl.IsAlive()) cameraControl!.control = this;
        AmbientAudio.EnsureCreated();
        if (Scenes.ActiveSceneName.Contains("Carrier", StringComparison.Ordinal)) AmbientAudio.Instance?.SetForCarrier();
        if (RaceLoader.instance.IsAlive()) RaceLoader.instance!.GameLoadedAfterDelay(1f);
        else Invoke(LoaderHidden, 1f, nameof(LoaderHidden));
        Time.timeScale = 1f;
        Resources.UnloadUnusedAssets();
        finishedOverlay = RaceFinishedOverlay.Create(race!.RaceVariant == RaceVariant.Daily);
        finishedOverlay?.SetActive(false);
        GameAnalytics.RaceLoaded();
        player.car!.simCar.GearShiftStartEvent += PlayerChangedGear;
        playerSubscribed = true;
        setUp = true;
    }

    private void PlayerChangedGear(int gearIndex, Car.ShiftType shiftType)
    {
        if (gearIndex == 0) GameAnalytics.FirstGearChanged(shiftType);
    }

    /// <summary>The loading screen has gone: input and the skip area on, the intro cameras play (or the race is pausable at once).</summary>
    public void LoaderHidden()
    {
        ui?.SetSkipColliderActive(true);
        ui?.SetInputActive(true);
        if (cameraControl.IsAlive()) cameraControl!.PlayCameras();
        else pausable = true;
    }

    private void LoadCurrentRace()
    {
        if (Sim.Race.current == null)
        {
            debugRaceAsset.RefreshForRaceTimestep(simRace.TimeStep);
            RaceData data = debugRaceAsset.CreateRaceData(1);
            Sim.Race.SetDebug(data, debugRaceAsset.playerCarParams.Clone());
        }
        race = Sim.Race.current!;
        bool half = race.raceData.distance == RaceDistance.Half;
        currentTrackVariant = half ? halfVariant : quarterVariant;
        currentTrackVariant.worldDistance = MathF.Abs(currentTrackVariant.worldCoordStart - currentTrackVariant.worldCoordEnd);

        MoveAlongTrack(startLine, currentTrackVariant.worldCoordStart);
        MoveAlongTrack(finishLine, currentTrackVariant.worldCoordEnd);
        if (cameraControl.IsAlive() && startLine != null) cameraControl!.SetupStartCam(startLine.position);

        mapTier = race.raceData.mapTierOverride ?? race.raceData.Tier;
        SetupPlayer();
        SetupOpponent();
        simRace.SetTargetDistanceInCentimeters(half ? HalfMileCentimetres : QuarterMileCentimetres);
        ReserveRecordings(half ? HalfMileReserveSeconds : QuarterMileReserveSeconds);
        ui?.SetTime(0);
        if (cameraControl.IsAlive() && player.carParams != null)
            cameraControl!.startChaseMultiplier = StartChaseMultiplier(player.carParams.Stats.power);
        AdjustPlayerShiftForTests();
    }

    private void ReserveRecordings(int seconds)
    {
        if (!simRace.IsTimestepValid()) return;
        int steps = (seconds / simRace.TimeStep).ToInt();
        foreach (Car car in simRace.cars)
        {
            if (car == null) continue;
            car.EnsureCarFrameListCapacity(steps);
            car.inputFrames.EnsureCapacity(InputRecordingReserve);
        }
    }

    /// <summary>How much the chase camera's hand-over is shortened for a strong vehicle: 1 at power 200 or less, 0.55 at 1400 or more.</summary>
    public static float StartChaseMultiplier(float power)
    {
        float t = Math.Clamp((power - 200f) / (1400f - 200f), 0f, 1f);
        return (1f - t) * 0.45f + 0.55f;
    }

    private static void MoveAlongTrack(Transform? t, float z)
    {
        if (t == null) return;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, p.Y, z);
    }

    private void SetupPlayer()
    {
        var r = race!;
        CarParams carParams = r.playerCarParams;
        CarColorPreset paint = carParams.GetColor();
        if (r.isDebug && debugRaceAsset.usePlayerColorOverride && debugRaceAsset.playerColorOverride != null)
            paint = debugRaceAsset.playerColorOverride;
        CarData? data = CarManager.GetCar(carParams.id);
        int carTier = data?.tier ?? 1;

        simRace.SetupCar(0, carParams.GetEngineParams());
        CarHolder holder = player.car!;
        holder.SetSimCar(simRace.cars[0]);
        if (r.RaceVariant == RaceVariant.Daily)
        {
            holder.SpawnModel(carParams.id, (r.raceData as DailyRaceData)?.carModelOverride);
            holder.SetupModel(mapTier, carTier, "m");
            holder.SetupForPolice();
        }
        else
        {
            holder.SpawnModel(carParams.id, data?.modelId);
            holder.SetupModel(paint, carParams.decalId, mapTier, carTier, carParams.GetDecalColor(), "m");
            if (data != null && data.HasPartGroups())
                holder.SetupModelPartGroups(carParams.id, string.IsNullOrEmpty(carParams.partGroupId) ? data.GetDefaultPartGroupId() : carParams.partGroupId);
        }
        holder.SetupAudio(carParams.upgradeLevels[UpgradeType.Nitro], data?.engineSoundVariant ?? 1);
        player.carId = carParams.id;
        player.carParams = carParams;
        holder.tier = carTier;
        player.name = PlayerData.Name;
        holder.SetPosition(currentTrackVariant.worldCoordStart);
    }

    private void SetupOpponent()
    {
        var r = race!;
        if (r.raceData.GetOpponent() == null || r.opponent?.carParams == null)
        {
            isSoloRace = true;
            // Nobody in the other lane.
            if (opponent.car.IsAlive()) opponent.car!.gameObject.SetActive(false);
            return;
        }
        Opponent o = r.opponent;
        CarColorPreset? paint = o.currentColor;
        if (o.carParams.IsColorRandom())
        {
            CarColorPreset playerPaint = r.playerCarParams.GetColor();
            for (int i = 0; i < 10 && SamePaint(paint, playerPaint); i++)
            {
                o.RefreshColor();
                paint = o.currentColor;
            }
        }
        if (r.isDebug && debugRaceAsset.useOpponentColorOverride && debugRaceAsset.opponentColorOverride != null)
            paint = debugRaceAsset.opponentColorOverride;

        CarParams raced = o.GetCarParams();
        CarData? data = CarManager.GetCar(raced.id);
        int carTier = data?.tier ?? 1;
        simRace.SetupCar(1, raced.GetEngineParams());
        CarHolder? holder = opponent.car;
        if (!holder.IsAlive())
        {
            // A scene without an opponent's holder races the opponent unseen.
            holder = new SceneObject("OpponentUnseen").AddComponent<CarHolder>();
            opponent.car = holder;
        }
        holder!.SetSimCar(simRace.cars[1]);
        holder.SpawnModel(raced.id, data?.modelId);
        holder.SetupModel(paint ?? raced.GetColor(), o.currentDecal, mapTier, carTier, raced.GetDecalColor(), "m");
        holder.SetupAudio(raced.upgradeLevels[UpgradeType.Nitro], 1);
        holder.SetupForAI();
        if (data != null && data.HasPartGroups())
        {
            string? group = raced.partGroupId;
            if (string.IsNullOrEmpty(group))
                group = data.partGroups[(random ?? SharedRandom.Source).Next(data.partGroups.Length)].id;
            holder.SetupModelPartGroups(raced.id, group);
        }
        opponent.carParams = raced;
        if (o.useReplay && o.replayInputFrames != null)
            holder.simCar.SetReplayMode(o.replayInputFrames.Select(f => f.Clone()).ToList());
        holder.tier = carTier;
        opponent.name = o.Name;
        holder.SetPosition(currentTrackVariant.worldCoordStart);
        isSoloRace = false;
    }

    private static bool SamePaint(CarColorPreset? a, CarColorPreset b)
        => a != null && (ReferenceEquals(a, b) || a.bodyColor == b.bodyColor);

    /// <summary>The first two tutorial races widen the player's perfect start and shift zones by the remote multipliers.</summary>
    private void AdjustPlayerShiftForTests()
    {
        TutorialStep step = TutorialManager.TutorialStep;
        if (step > TutorialStep.DoneDailyRace) return;
        RemoteConfig? config = RemoteConfig.Instance;
        if (config == null) return;
        if (!TryMultipliers(config.EarlyRaceStartMultipliers, config.EarlyRaceShiftMultipliers, step, out int start, out int shift)) return;
        Car car = player.car!.simCar;
        car.EnlargePerfectStartZone(start);
        car.EnlargePerfectShiftZone(shift);
    }

    /// <summary>
    /// The start and shift zone multipliers of a tutorial step from the two remote texts ("a;b", one piece
    /// per tutorial race; a piece that is not a whole number counts as 1). False when the step has none or
    /// either text does not hold exactly two pieces.
    /// </summary>
    public static bool TryMultipliers(string? startText, string? shiftText, TutorialStep step, out int start, out int shift)
    {
        start = shift = 1;
        int index = step switch
        {
            TutorialStep.FirstRace => 0,
            TutorialStep.FirstRaceWithOpponent => 1,
            _ => -1,
        };
        int[] s = Pieces(startText), h = Pieces(shiftText);
        if (s.Length != 2 || h.Length != 2 || index < 0) return false;
        start = s[index];
        shift = h[index];
        return true;
    }

    private static int[] Pieces(string? text)
    {
        if (text == null) return Array.Empty<int>();
        string[] parts = text.Split(';');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            values[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 1;
        return values;
    }

    // ------------------------------------------------------------------ the frame

    protected override void Update()
    {
        if (!setUp || state == State.NotStarted || !simRace.IsTimestepValid()) return;
        if (autoraceOn && !autoracePaused)
        {
            autoraceTime += FInt.Create(Time.deltaTime);
            FInt step = simRace.TimeStep;
            while (autoraceTime >= step)
            {
                autoraceTime -= step;
                simRace.Tick();
            }
        }
        if (state == State.Revving && simRace.phase == SimRace.Phase.Racing) RacingPhaseStarted();

        ProcessRacer(0, player);
        RefreshRacerPosition(player);
        if (!isSoloRace)
        {
            ProcessRacer(1, opponent);
            RefreshRacerPosition(opponent);
        }
        CheckForMapBlur();
        CheckEndCameras();
        CheckForFinish();
    }

    private void SetState(State newState)
    {
        state = newState;
        ui?.SetForRaceState(newState);
    }

    /// <summary>The first throttle press: the accumulator runs and the simulation revs for 3 s.</summary>
    public void StartRace()
    {
        if (!setUp || state != State.NotStarted) return;
        autoraceOn = true;
        simRace.StartRace();
        state = State.Revving;
    }

    public void CountdownStarted() => cameraControl?.CountdownStarted();

    public void CountdownAlmostFinished()
    {
    }

    /// <summary>The simulation's clock in milliseconds, revving included.</summary>
    public int GetTotalRaceTime() => (simRace.totalTime * 1000).ToInt();

    /// <summary>The player's race time in milliseconds: the finish time once known, else the running time.</summary>
    public int GetPlayerRaceTime()
        => state != State.Started || player.finished ? player.time : simRace.GetRaceTime(autoraceTime);

    private void RacingPhaseStarted()
    {
        SetState(State.Started);
        player.car!.RaceStarted();
        if (!isSoloRace) opponent.car?.RaceStarted();
        cameraControl?.StartChasingMainCam();
    }

    private void ProcessRacer(int index, Racer racer)
    {
        Car car = simRace.cars[index];
        racer.distance = car.GetPositionAfter(autoraceTime.ToFloat()) / MetresPerMile;
        racer.progress = currentTrackVariant.distance > 0f ? racer.distance / currentTrackVariant.distance : 0f;
        if (racer.finished) return;
        FInt speed = car.Speed;
        if (racer.timeTo60 == null && speed > (FInt)60) racer.timeTo60 = simRace.GetTimeToSpeed(index, (FInt)60);
        else if (racer.timeTo100 == null && speed > (FInt)100) racer.timeTo100 = simRace.GetTimeToSpeed(index, (FInt)100);
        if (simRace.IsRacerFinished(index))
        {
            racer.finished = true;
            racer.finishSpeed = MathF.Floor(simRace.GetFinishSpeed(index));
            racer.time = simRace.GetFinishTime(index);
        }
    }

    private void RefreshRacerPosition(Racer racer)
    {
        var v = currentTrackVariant;
        racer.car?.SetPosition(v.worldCoordStart + (v.worldCoordEnd - v.worldCoordStart) * racer.progress);
    }

    private void CheckForMapBlur()
    {
        if (roadTextureSwapper.IsAlive() && !roadTextureSwapper!.swapped && player.car!.Speed > 20f)
            roadTextureSwapper.SwapTexture();
    }

    private void CheckEndCameras()
    {
        if (!cameraControl.IsAlive() || switchedToEndCam) return;
        var cams = cameraControl!;
        float playerLeft = (currentTrackVariant.distance - player.distance) * MetresPerMile;
        float opponentDistance = isSoloRace ? 0f : opponent.distance;
        float opponentLeft = (currentTrackVariant.distance - opponentDistance) * MetresPerMile;
        if (!endCameraEvenFinishPassed && (playerLeft < cams.endCameraDistance || opponentLeft < cams.endCameraDistance) && !ignoreCloseEndCam)
        {
            endCameraEvenFinishPassed = true;
            if (MathF.Abs(player.distance - opponentDistance) * MetresPerMile < cams.endCameraDistanceDelta)
            {
                switchedToEndCam = true;
                cams.SwitchToEndCam();
                evenEndingAudio?.Play();
                RaceWillEnd();
            }
        }
        if (cams.endCameraSoloDistance > playerLeft && !switchedToEndCam)
        {
            switchedToEndCam = true;
            cams.SwitchToAltEndCam();
            if (unevenEndingAudio != null) Invoke(unevenEndingAudio.Play, 0.052f, "UnevenEnding");
            RaceWillEnd();
        }
    }

    /// <summary>The race is about to end: no more pausing, and <see cref="WillEndEvent"/> is raised (once).</summary>
    public void RaceWillEnd()
    {
        ui?.RaceWillEnd();
        pausable = false;
        if (willEndRaised) return;
        willEndRaised = true;
        Local.WillEndEvent.Fire();
    }

    private void CheckForFinish()
    {
        if (state == State.Finished || !player.finished) return;
        if (!isSoloRace && !opponent.finished) EstimateOpponentTime();
        RaceFinished();
    }

    /// <summary>
    /// Runs a copy of the race on until the opponent reaches the line and takes its time from there; the
    /// live race is not touched. An opponent that has not arrived after ten minutes of race time is given
    /// the time it reached (never below the player's).
    /// </summary>
    public void EstimateOpponentTime()
    {
        SimRace copy = simRace.Clone();
        FInt limit = copy.revvingTime + OpponentEstimateLimit;
        while (!copy.IsRacerFinished(1) && copy.totalTime < limit) copy.Tick();
        opponent.finished = true;
        if (copy.IsRacerFinished(1))
        {
            opponent.finishSpeed = copy.GetFinishSpeed(1);
            opponent.time = copy.GetFinishTime(1);
        }
        else
        {
            opponent.finishSpeed = copy.cars[1].Speed.ToFloat();
            opponent.time = Math.Max(copy.GetRaceTime(), player.time + 1);
            EngineLog.Warning(GetTag() + "the opponent did not reach the line within "
                + OpponentEstimateLimit.ToInt().ToString(CultureInfo.InvariantCulture) + " s of race time; it is given "
                + opponent.time.ToString(CultureInfo.InvariantCulture) + " ms");
        }
        int to60 = copy.GetTimeToSpeed(1, (FInt)60);
        int to100 = copy.GetTimeToSpeed(1, (FInt)100);
        if (to60 > 0) opponent.timeTo60 = to60;
        if (to100 > 0) opponent.timeTo100 = to100;
    }

    /// <summary>
    /// Equal times between two finished racers: the slower at the line gets a millisecond more; at equal speeds a coin
    /// toss decides. A racer that has not finished (a quit race) keeps its time of 0.
    /// </summary>
    public void ResolveEqualTimes()
    {
        if (isSoloRace || !player.finished || !opponent.finished || player.time != opponent.time) return;
        if (player.finishSpeed != opponent.finishSpeed)
        {
            if (player.finishSpeed < opponent.finishSpeed) player.time++;
            else opponent.time++;
            return;
        }
        if ((random ?? SharedRandom.Source).Next(2) == 1) opponent.time++;
        else player.time++;
    }

    /// <summary>The player has finished (or a developer forced the end): results, then the overlay.</summary>
    public void RaceFinished()
    {
        var r = race!;
        SetState(State.Finished);
        ResolveEqualTimes();
        CarParams carParams = player.carParams!;
        var replay = new SimCarReplay
        {
            version = 1,
            carDescriptor = carParams.GetDescriptor(),
            raceDistance = r.raceData.distance,
            time = player.time,
            inputs = player.car!.simCar.inputFrames.ToArray(),
            playerName = player.name,
            rating = carParams.Rating,
        };
        Sim.Race.Result playerResult = player.GetRaceResult();
        playerResult.replay = replay;
        r.playerResult = playerResult;
        bool won;
        if (isSoloRace) won = true;
        else
        {
            r.opponentResult = opponent.GetRaceResult();
            won = player.time < opponent.time;
        }
        ui?.SetInputActive(false);
        ui?.SetForFinished(won);
        if (player.car.HadPerfectRun()) AchievementManager.AddPerfectRace();
        if (won) finishedOverlay?.PlayForWin(1f);
        else if (TutorialManager.TutorialStep == TutorialStep.FirstRaceWithOpponent) FreezeForTutorialRestart();
        else finishedOverlay?.PlayForLoss(1f);
        GameAnalytics.RaceWillFinish();
    }

    private void FreezeForTutorialRestart()
    {
        ui?.SetInputActive(true);
        ui?.TutorialPopupRestart_2?.SetActive(false);
        ui?.TutorialPopupRestart_3?.SetActive(false);
        Time.timeScale = 0f;
        tutorialFreeze = true;
        if (RaceUI.tutorial_2fail)
        {
            ui?.TutorialPopupRestart_3?.SetActive(true);
            GameAnalytics.ReportEvent("popup_tutorial_unlucky");
        }
        else
        {
            ui?.TutorialPopupRestart_2?.SetActive(true);
            RaceUI.tutorial_2fail = true;
        }
    }

    /// <summary>The race is left early (quit, quit to the shop, restart): results as they stand, marked forfeited.</summary>
    /// <remarks>A race already finished or forfeited is left as it is: its results stand and nothing is spent again.</remarks>
    public void RaceForfeited(bool restart)
    {
        var r = race;
        if (r == null || state == State.Finished || r.forfeited) return;
        SetState(State.Finished);
        ResolveEqualTimes();
        r.playerResult = player.GetRaceResult();
        r.opponentResult = opponent.GetRaceResult();
        r.forfeited = true;
        ui?.SetInputActive(false);
        if (!restart)
        {
            finishedOverlay?.PlayForLoss(1f);
            GameAnalytics.RaceWillQuit();
            return;
        }
        if (finishedOverlay.IsAlive()) Destroy(finishedOverlay!.gameObject);
        finishedOverlay = null;
        GameAnalytics.UseFuelOrder(r.RaceVariant);
        PlayerData.TrySpendingFuel(r.raceData.fuelCost, true);
        Sim.Race.SetRestart();
        CarParams carParams = Sim.Race.current!.playerCarParams;
        if (carParams.isBoosted)
        {
            if (PlayerData.MechanicRaces > 0)
            {
                PlayerData.SpendMechanicRace();
                ProfileData.AddPowerBoost();
            }
            else carParams.isBoosted = false;
        }
        RaceLoader.LoadMap();
        GameAnalytics.RaceWillRestart();
    }

    public void QuitToMain()
    {
        if (tutorialFreeze)
        {
            // The lost tutorial race stands as lost; the overlay it held back carries the game to the menu.
            tutorialFreeze = false;
            ui?.SetInputActive(false);
            finishedOverlay?.PlayForLoss(1f);
        }
        else RaceForfeited(false);
        Unpause();
    }

    public void QuitToShop()
    {
        bool leaving = race != null && state != State.Finished && !race.forfeited;
        RaceForfeited(false);
        if (leaving && Sim.Race.current != null) Sim.Race.current.quitToShop = true;
        Unpause();
    }

    public void RestartRace()
    {
        RaceForfeited(true);
        Unpause();
    }

    /// <summary>The connection to a remote opponent was lost: the race stops, is marked forfeited, and the network-error screen takes over.</summary>
    public void QuitByDisconnect()
    {
        autoraceOn = false;
        if (Sim.Race.current != null)
        {
            Sim.Race.current.forfeited = true;
            Sim.Race.current.quitByDisconnect = true;
        }
        ui?.SetInputActive(false);
        NetworkErrorMenuLoader.Create();
    }

    public void SkipIntroCameras() => cameraControl?.SkipIntroCams();

    /// <summary>The intro cameras have ended: the race may be paused, the screen fades in.</summary>
    public void IntroCamerasFinished()
    {
        pausable = true;
        ui?.FadeFromBlack();
        ui?.SetSkipColliderActive(false);
    }

    // ------------------------------------------------------------------ pause

    public bool CanPause() => pausable && state != State.Finished;

    /// <summary>Pauses the race when it is pausable: the event first, then time stops.</summary>
    public void Pause()
    {
        if (!pausable || tutorialFreeze) return;
        Local.PausedEvent.Fire(true);
        Time.timeScale = 0f;
        autoracePaused = true;
        isPaused = true;
    }

    /// <summary>Resumes the race: the event first, then time runs again. Behind the tutorial's restart popup time stays still.</summary>
    public void Unpause()
    {
        if (tutorialFreeze) return;
        Local.PausedEvent.Fire(false);
        Time.timeScale = 1f;
        autoracePaused = false;
        isPaused = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || Sim.Race.current == null || !pausable || state == State.Finished) return;
        Pause();
        ui?.ShowPause();
    }

    // ------------------------------------------------------------------ developer operations
#if DEBUG
    /// <summary>Developer switch: the player wins with 20 000 ms against 21 000 ms.</summary>
    public void ForceRaceWon() => ForceResult(20000, 21000);

    /// <summary>Developer switch: the player loses with 21 000 ms against 20 000 ms.</summary>
    public void ForceRaceLost() => ForceResult(21000, 20000);

    private void ForceResult(int playerTime, int opponentTime)
    {
        if (!Global.debugGUIEnabled || state == State.Finished || race == null) return;
        player.time = playerTime;
        opponent.time = opponentTime;
        player.finished = opponent.finished = true;
        RaceFinished();
    }

    /// <summary>
    /// Developer switch: writes both racers' replays into "race&lt;ticks&gt;.txt" in the data folder, the
    /// name taken from the clock alone. Returns the file written, or none.
    /// </summary>
    public string? CreateRaceLogFile()
    {
        if (!Global.debugGUIEnabled) return null;
        DateTime now = DateTime.Now;
        var sb = new StringBuilder();
        sb.Append("Race at: ").Append(now.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Racer[] racers = { player, opponent };
        for (int i = 0; i < racers.Length; i++)
        {
            sb.Append("======================\n");
            Racer racer = racers[i];
            Car? car = racer.car?.simCar;
            if (car == null || racer.carParams == null)
            {
                sb.Append("No racer\n");
                continue;
            }
            sb.Append("Car ").Append(i.ToString(CultureInfo.InvariantCulture)).Append(" / ").Append(racer.name).Append('\n');
            var replay = new SimCarReplay
            {
                version = 1,
                carDescriptor = racer.carParams.GetDescriptor(),
                raceDistance = race?.raceData.distance ?? RaceDistance.Quarter,
                time = racer.time,
                inputs = car.inputFrames.ToArray(),
                playerName = racer.name,
                rating = racer.carParams.Rating,
            };
            sb.Append("Full replay:\n").Append(replay.ToJson(true)).Append('\n');
            sb.Append("=======\n");
            sb.Append("TSV row:\n").Append(replay.ToTSV()).Append('\n');
            sb.Append("=======\n");
            List<CarInputFrame>? replayed = car.GetReplayInputs();
            if (car.IsReplaying && replayed != null)
            {
                sb.Append("Is replaying from:\n");
                foreach (CarInputFrame f in replayed) sb.Append(f).Append('\n');
            }
            else sb.Append("Is not replaying\n");
        }
        string path = Path.Combine(Application.persistentDataPath, "race" + now.Ticks.ToString(CultureInfo.InvariantCulture) + ".txt");
        AtomicFile.WriteAllText(path, sb.ToString());
        return path;
    }
#endif
}
