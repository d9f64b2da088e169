using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>
/// The drag race's heads-up display and input: the throttle, shift, nitro and pause buttons (per-finger
/// touch targets, pressed by the mouse, touch points and the key bindings' virtual fingers), the
/// tachometer, nitro gauge, countdown, clock and progress bars, the hints and overlays, the back key and
/// the tutorial popups of the first races. The race controller drives it.
/// </summary>
public class RaceUI : Component, IEscapeBackable
{
    /// <summary>Set once a lost tutorial race has shown its first restart popup (for the whole process).</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool tutorial_2fail;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static bool tutorial_2fail { get => Local.tutorial_2fail; set => Local.tutorial_2fail = value; }

    /// <summary>Names of the HUD's touch targets, pressed by the key bindings.</summary>
    public const string ThrottleTarget = "race.throttle";
    public const string ShiftTarget = "race.shift";
    public const string NitroTarget = "race.nitro";
    public const string PauseTarget = "race.pause";
    public const string SkipTarget = "race.skip";
    public const string PopupTarget = "race.popup";

    /// <summary>The keys of the race: each holds its HUD target while held (several at once).</summary>
    public static readonly KeyBinding[] Bindings =
    {
        new(Key.Up, ThrottleTarget), new(Key.W, ThrottleTarget),
        new(Key.Space, ShiftTarget), new(Key.D, ShiftTarget),
        new(Key.N, NitroTarget), new(Key.LeftShift, NitroTarget),
        new(Key.P, PauseTarget),
        new(Key.Enter, SkipTarget), new(Key.Enter, PopupTarget),
    };

    public RaceControl? control;
    public MTouchSCamController? input;
    public RaceUIBoolButton? throttle;
    public NitroButton? nitroButton;
    public ShiftButton? gearUp;
    public RaceUIButton? pauseButton;
    public RaceClock? clock;
    public RaceNitro? nitroClock;
    public RaceCountdown? countdown;
    public RaceProgressBar? playerProgressBar;
    public RaceProgressBar? opponentProgressBar;
    public TextMesh? timeDisplay;
    public RacePauseWindow? pauseWindow;
    public SceneObject? overlay;
    public Material? overlayMat;
    public SceneObject? fadeOverlay;
    public Material? fadeOverlayMat;
    public SceneObject? skipIntroCollider;

    /// <summary>The "tap to skip" caption, shown with the skip area while there are intro cameras to skip.</summary>
    public SceneObject? skipHint;
    public FinishDisplay? finishDisplay;
    public SceneObject? noPause;

    /// <summary>Shown while the race is paused and no pause window is there to show.</summary>
    public SceneObject? pausedHint;

    /// <summary>The prompt to hold the throttle, shown until the revving starts.</summary>
    public SceneObject? revPrompt;

    public SceneObject? TutorialPopupGP;
    public SceneObject? TutorialPopupSG;
    public SceneObject? TutorialPopupSGTooFast;
    public SceneObject? TutorialPopupSGTooLate;
    public SceneObject? TutorialPopupSGTooFastTemp;
    public SceneObject? TutorialPopupSGTooLateTemp;
    public SceneObject? TutorialPopupRestart;
    public SceneObject? TutorialPopupPerfectStart;
    public SceneObject? TutorialPopupPerfectStart_2;
    public SceneObject? TutorialPopupNitro;
    public SceneObject? TutorialPopupRestart_2;
    public SceneObject? TutorialPopupRestart_3;

    /// <summary>Colours of the progress bars (the player's first, then by the opponent vehicle's tier); see <see cref="SetupBarColors"/>.</summary>
    public Color[] progressBarColors =
    {
        new(0.72f, 0.72f, 0.72f, 1f), new(0.2f, 0.62f, 0.83f, 1f), new(0.52f, 0.76f, 0.16f, 1f),
        new(0.93f, 0.7f, 0.2f, 1f), new(0.89f, 0.2f, 0.16f, 1f), new(0.49f, 0.55f, 0.54f, 1f),
    };

    public CarHolder? focusedCar;
    public bool startedRevving;
    public Tweener<float>? flashTween;
    public int lastGear;
    public bool suppressFade;
    public RaceVariant raceVariant;
    public bool tutorialNitroShiftBlock;
    public bool showingNoPause;
    public int tutorialGearFails;

    // What the controller last told the HUD (read by tests and the developer tour).
    public bool inputActive;
    public bool skipColliderActive;
    public RaceControl.State raceState;
    public bool finished;
    public bool won;
    public bool pauseButtonHidden;
    public int shownTime = -1;

    private float shownPlayerProgress = -1f, shownOpponentProgress = -1f;

    static RaceUI()
    {
        ProcessState.Register(static () => tutorial_2fail = false);
    }

    public static string GetTag() => "[RaceUI] ";

    /// <summary>The keys that act on the race scene's screens: the loader's button, the pause window, the popups, the skip areas.</summary>
    public static readonly Key[] ScreenKeys = { Key.Enter, Key.Space, Key.Escape, Key.P, Key.R, Key.Q };

    /// <summary>
    /// A screen of the race scene opened or closed: the screen keys held now are not seen by the next screen until
    /// they are released and pressed anew (so one Enter never both starts the race and skips the intro).
    /// </summary>
    public static void ScreenChanged() => Input.SwallowUntilReleased(ScreenKeys);

    /// <summary>Adds the race's key bindings to the engine's table (once).</summary>
    public static void EnsureKeyBindings()
    {
        foreach (var b in Bindings)
            if (!KeyBindings.Table.Contains(b)) KeyBindings.Table.Add(b);
    }

    protected override void Awake()
    {
        EscapeButtonHandler.Register(this);
        EnsureKeyBindings();
    }

    protected override void OnDestroy()
    {
        EscapeButtonHandler.Deregister(this);
        if (!World.Exists) return;
        foreach (var b in Bindings) TouchTargets.Unregister(b.target);
    }

    protected override void Start()
    {
        MakeFlashTween();
        raceVariant = Sim.Race.current?.RaceVariant ?? RaceVariant.Debug;
        if (raceVariant == RaceVariant.Daily) pauseWindow?.SetRestartEnabled(false);
        SetupBarColors();
        var step = TutorialManager.TutorialStep;
        if (step == TutorialStep.FirstRace) TutorialPopupGP?.SetActive(true);
        else if (step == TutorialStep.FirstRaceWithOpponent) TutorialPopupPerfectStart?.SetActive(true);
        else if (step is TutorialStep.SingleRace or TutorialStep.RankingRace or TutorialStep.BossRace) TutorialPopupPerfectStart_2?.SetActive(true);
        if (overlayMat != null) overlayMat = new Material(overlayMat);
        var sr = overlay?.GetComponent<SpriteRenderer>();
        if (sr != null && overlayMat != null) sr.sharedMaterial = overlayMat;
    }

    /// <summary>
    /// The bars keep the HUD's own colours: the player's orange and the rival's slate read at a glance on
    /// any road; <see cref="RaceProgressBar.SetBarColor"/> is still handed the entries and keeps the bar as it is.
    /// </summary>
    private void SetupBarColors()
    {
        playerProgressBar?.SetBarColor(progressBarColors[0]);
        var opp = Sim.Race.current?.opponent;
        if (opp == null || opponentProgressBar == null) return;
        int tier;
        try
        {
            tier = opp.GetCarTier();
        }
        catch (Exception)
        {
            return;
        }
        opponentProgressBar.SetBarColor(progressBarColors[Math.Clamp(tier, 0, progressBarColors.Length - 1)]);
    }

    // ------------------------------------------------------------------ from the controller

    public void SetInputActive(bool active)
    {
        inputActive = active;
        input?.Toggle(active);
    }

    public void SetForRaceState(RaceControl.State state)
    {
        raceState = state;
        switch (state)
        {
            case RaceControl.State.NotStarted:
            case RaceControl.State.Revving:
                throttle?.SetActive(true);
                if (nitroButton != null) nitroButton.pressable = false;
                if (gearUp != null) gearUp.pressable = false;
                break;
            case RaceControl.State.Started:
                throttle?.SetActive(false);
                if (nitroButton != null) nitroButton.pressable = focusedCar.IsAlive() && focusedCar!.NitroCurrentTime > 0f;
                if (gearUp != null) gearUp.pressable = true;
                clock?.RaceStarted();
                break;
            case RaceControl.State.Finished:
                throttle?.SetActive(false);
                if (nitroButton != null) nitroButton.pressable = false;
                if (gearUp != null) gearUp.pressable = false;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    public void SetCar(CarHolder? car)
    {
        focusedCar = car;
        if (car == null) return;
        clock?.SetCar(car);
        if (!car.HasNitro) nitroButton?.SetDisabled();
        nitroClock?.SetCar(car);
        lastGear = car.GearNum;
    }

    public void SetTime(int millis) => ShowTime(millis);

    public void SetForFinished(bool playerWon)
    {
        finished = true;
        won = playerWon;
        if (control.IsAlive() && control!.isPaused) ResumeAction();
    }

    public void RaceWillEnd()
    {
        pauseButtonHidden = true;
        pauseButton?.SetActive(false);
    }

    public void SetSkipColliderActive(bool active)
    {
        skipColliderActive = active;
        skipIntroCollider?.SetActive(active);
        skipHint?.SetActive(active && control.IsAlive() && control!.cameraControl.IsAlive());
    }

    public void ShowPause()
    {
        pauseWindow?.Show();
        RefreshPausedHint();
    }

    // ------------------------------------------------------------------ each frame

    protected override void Update()
    {
        var car = focusedCar;
        if (car.IsAlive())
        {
            var c = control;
            bool held = throttle != null && throttle.isPressed;
            if (c.IsAlive() && c!.state == RaceControl.State.NotStarted && !startedRevving && held) ManualStartCountdown();
            car!.SetThrottle(held);
            if (gearUp != null)
            {
                if (car.GearNum >= car.MaxGear) gearUp.SetState(0);
                else gearUp.SetShift(car.CurrentPotentialShiftType);
            }
            if (TutorialManager.TutorialStep == TutorialStep.FirstRace && c.IsAlive())
            {
                var grade = car.CurrentPotentialShiftType;
                if (c!.state == RaceControl.State.Revving && grade == Car.ShiftType.Perfect) TutorialPopupGP?.SetActive(false);
                else if (c.state == RaceControl.State.Started && grade == Car.ShiftType.Perfect && car.GearNum == 1
                         && TutorialPopupSG != null && !TutorialPopupSG.activeSelf)
                {
                    TutorialPopupSG.SetActive(true);
                    Time.timeScale = 0f;
                }
            }
            if (car.GearNum != lastGear) clock?.GearShifted();
            if (held) GameAnalytics.DragRaceThrottlePressed();
        }
        if (control.IsAlive())
        {
            ShowTime(control!.GetPlayerRaceTime());
            ShowProgress(control.player.progress, control.isSoloRace ? 0f : control.opponent.progress);
        }
        if (car.IsAlive()) lastGear = car!.GearNum;
        RefreshPausedHint();
        if (revPrompt != null)
        {
            bool show = inputActive && !startedRevving && control.IsAlive() && control!.state == RaceControl.State.NotStarted;
            if (revPrompt.activeSelf != show) revPrompt.SetActive(show);
        }
    }

    /// <summary>The clock's text: seconds with two digits, a point, milliseconds with three.</summary>
    public static string TimeText(int millis)
    {
        Span<char> buffer = stackalloc char[16];
        return new string(buffer[..FormatTime(millis, buffer)]);
    }

    /// <summary>Writes the clock's text ("SS.mmm") into <paramref name="into"/> (16 characters always do) and gives its length.</summary>
    public static int FormatTime(int millis, Span<char> into)
    {
        if (millis < 0) millis = 0;
        into.TryWrite(CultureInfo.InvariantCulture, $"{millis / 1000:D2}.{millis % 1000:D3}", out int written);
        return written;
    }

    private void ShowTime(int millis)
    {
        if (millis == shownTime) return;
        shownTime = millis;
        if (timeDisplay == null) return;
        // Formatted on the stack: the clock changes every frame and makes no string.
        Span<char> buffer = stackalloc char[16];
        timeDisplay.SetText(buffer[..FormatTime(millis, buffer)]);
    }

    private void ShowProgress(float player, float opponent)
    {
        player = Math.Clamp(player, 0f, 1f);
        opponent = Math.Clamp(opponent, 0f, 1f);
        if (player != shownPlayerProgress)
        {
            shownPlayerProgress = player;
            playerProgressBar?.Set(player);
        }
        if (opponent != shownOpponentProgress)
        {
            shownOpponentProgress = opponent;
            opponentProgressBar?.Set(opponent);
        }
    }

    private void RefreshPausedHint()
    {
        if (pausedHint == null) return;
        bool show = control.IsAlive() && control!.isPaused && !control.tutorialFreeze && pauseWindow == null;
        if (pausedHint.activeSelf != show) pausedHint.SetActive(show);
    }

    // ------------------------------------------------------------------ start and countdown

    public void ManualStartCountdown()
    {
        CancelInvoke(nameof(ManualStartCountdown));
        startedRevving = true;
        control?.StartRace();
        StartCountdown();
    }

    public void StartCountdown()
    {
        if (countdown == null || countdown.IsPlaying()) return;
        var c = control;
        countdown.Play(CountdownFinished, c != null ? c.GetTotalRaceTime : null);
        c?.CountdownStarted();
        if (c != null) Invoke(c.CountdownAlmostFinished, 2.5f, "CountdownAlmostFinished");
    }

    public void CountdownFinished()
    {
        var step = TutorialManager.TutorialStep;
        if (step == TutorialStep.FirstRaceWithOpponent) TutorialPopupPerfectStart?.SetActive(false);
        else if (step is TutorialStep.SingleRace or TutorialStep.RankingRace or TutorialStep.BossRace) TutorialPopupPerfectStart_2?.SetActive(false);
    }

    // ------------------------------------------------------------------ buttons

    public void GearUpAction()
    {
        var car = focusedCar;
        if (!car.IsAlive() || tutorialNitroShiftBlock) return;
        if (!car!.ShiftUp()) return;
        clock?.UseArrowSpeed();
        var step = TutorialManager.TutorialStep;
        if (step == TutorialStep.FirstRace && TutorialPopupSG != null && TutorialPopupSG.activeSelf)
        {
            Time.timeScale = 1f;
            TutorialPopupSG.SetActive(false);
        }
        var grade = car.CurrentPotentialShiftType;
        bool early = grade is Car.ShiftType.VeryEarly or Car.ShiftType.Early;
        bool late = grade == Car.ShiftType.Late;
        if (step is TutorialStep.FirstRace or TutorialStep.FirstRaceWithOpponent)
        {
            if (early && TutorialPopupSGTooFast != null)
            {
                TutorialPopupSGTooFast.SetActive(true);
                Time.timeScale = 0f;
            }
            else if (late && TutorialPopupSGTooLate != null)
            {
                TutorialPopupSGTooLate.SetActive(true);
                Time.timeScale = 0f;
            }
        }
        else if (early)
        {
            TutorialPopupSGTooFastTemp?.SetActive(true);
            CancelInvoke(nameof(TutTooFast));
            Invoke(TutTooFast, 2f, nameof(TutTooFast));
        }
        else if (late)
        {
            TutorialPopupSGTooLateTemp?.SetActive(true);
            CancelInvoke(nameof(TutTooLate));
            Invoke(TutTooLate, 2f, nameof(TutTooLate));
        }
        if (step == TutorialStep.FirstRace && grade is not (Car.ShiftType.Good or Car.ShiftType.Perfect))
        {
            tutorialGearFails++;
            if (tutorialGearFails >= 3)
            {
                Time.timeScale = 0f;
                TutorialPopupRestart?.SetActive(true);
            }
        }
        if (step == TutorialStep.FirstRaceWithOpponent && car.GearNum == 3 && !car.NitroOn && car.NitroCurrentTime > 0f && TutorialPopupNitro != null)
        {
            TutorialPopupNitro.SetActive(true);
            Time.timeScale = 0f;
        }
    }

    public void TutTooFast()
    {
        CancelInvoke(nameof(TutTooFast));
        Time.timeScale = 1f;
        TutorialPopupSGTooFast?.SetActive(false);
        TutorialPopupSGTooFastTemp?.SetActive(false);
    }

    public void TutTooLate()
    {
        CancelInvoke(nameof(TutTooLate));
        Time.timeScale = 1f;
        TutorialPopupSGTooLate?.SetActive(false);
        TutorialPopupSGTooLateTemp?.SetActive(false);
    }

    public void NitroAction()
    {
        StartNitro();
        if (TutorialManager.TutorialStep == TutorialStep.FirstRaceWithOpponent && TutorialPopupNitro != null && TutorialPopupNitro.activeSelf)
        {
            Time.timeScale = 1f;
            TutorialPopupNitro.SetActive(false);
        }
    }

    public void StartNitro()
    {
        var car = focusedCar;
        if (!car.IsAlive()) return;
        car!.StartNitro();
        Invoke(NitroEnded, MathF.Max(0f, car.NitroCurrentTime), nameof(NitroEnded));
        if (nitroButton != null) nitroButton.pressable = false;
        nitroClock?.NitroStarted();
    }

    public void NitroEnded()
    {
        nitroButton?.SetDisabled();
        nitroClock?.NitroStopped();
    }

    public void PauseAction()
    {
        if (control.IsAlive() && control!.isPaused) return;
        if (control.IsAlive() && control!.CanPause())
        {
            control.Pause();
            pauseWindow?.Show();
            ScreenChanged();
            RefreshPausedHint();
            return;
        }
        if (showingNoPause) return;
        showingNoPause = true;
        noPause?.SetActive(true);
        Invoke(HideNoPause, 3f, nameof(HideNoPause));
    }

    public void HideNoPause()
    {
        noPause?.SetActive(false);
        showingNoPause = false;
    }

    public void ResumeAction()
    {
        if (pauseWindow != null && !pauseWindow.TryClose()) return;
        control?.Unpause();
        RefreshPausedHint();
    }

    public void EscapeButtonAction()
    {
        var loader = RaceLoader.instance;
        if (loader.IsAlive() && loader!.isLoaded)
        {
            loader.Hide();
            return;
        }
        if (input == null || !input.IsActive() || !control.IsAlive()) return;
        if (control!.isPaused) ResumeAction();
        else PauseAction();
    }

    public void QuitAction() => control?.QuitToMain();

    /// <summary>The tutorial-loss popup's exit: back to the menu with the lost race as it stands.</summary>
    public void TutExit()
    {
        if (tutorialLeft) return;
        tutorialLeft = true;
        HideTutorialLossPopups();
        control?.QuitToMain();
    }

    public void QuitToShop() => control?.QuitToShop();

    public void Restart() => control?.RestartRace();

    public void SkipIntroAction()
    {
        control?.SkipIntroCameras();
        ScreenChanged();
    }

    /// <summary>
    /// The tutorial-loss popup's retry: the same race loaded anew. A tutorial retry is not a restart from the pause
    /// window: it spends no fuel and the lost race is not marked forfeited.
    /// </summary>
    public void TutTryAgain()
    {
        if (tutorialLeft) return;
        tutorialLeft = true;
        HideTutorialLossPopups();
        tutorialGearFails = 0;
        SetInputActive(false);
        Sim.Race.SetRestart();
        RaceLoader.LoadMap();
        Time.timeScale = 1f;
        GameAnalytics.RaceWillRestartByTutorial();
    }

    /// <summary>Set once a tutorial popup's retry or exit was taken: a second tap loads nothing twice.</summary>
    public bool tutorialLeft;

    private void HideTutorialLossPopups()
    {
        TutorialPopupRestart?.SetActive(false);
        TutorialPopupRestart_2?.SetActive(false);
        TutorialPopupRestart_3?.SetActive(false);
        ScreenChanged();
    }

    // ------------------------------------------------------------------ overlays

    private Color OverlayColor
    {
        get => overlayMat?.color ?? Color.white;
        set
        {
            if (overlayMat != null) overlayMat.color = value;
        }
    }

    /// <summary>
    /// The most the flash fades in one frame. The end cameras flash as they cut in, and the first frames after such a cut
    /// are slow (the new view's meshes and glyphs are made then): on unscaled time alone the whole flash passed within
    /// them, and the player saw one frame all white and then the scene.
    /// </summary>
    public const float FlashMaxStep = 1f / 30f;

    private void MakeFlashTween()
    {
        flashTween = Tweens.To(() => OverlayColor.a, a => OverlayColor = OverlayColor with { a = a }, 0f, 1f)
            .From(1f).SetEase(Ease.InQuad).SetUpdate(true).SetMaxStep(FlashMaxStep).SetAutoKill(false).SetTarget(this).OnComplete(() => overlay?.SetActive(false)).Paused();
    }

    public void Flash(float seconds)
    {
        if (flashTween == null || flashTween.IsKilled) MakeFlashTween();
        overlay?.SetActive(true);
        OverlayColor = OverlayColor with { a = 1f };
        flashTween!.ChangeStartValue(1f, seconds);
        flashTween.Restart();
    }

    public void FadeOut(float seconds)
    {
        if (suppressFade) return;
        overlay?.SetActive(true);
        OverlayColor = OverlayColor with { a = 0f };
        Tweens.To(() => OverlayColor.a, a => OverlayColor = OverlayColor with { a = a }, 1f, seconds).SetEase(Ease.InQuad).SetUpdate(true);
    }

    public void SuppressFade()
    {
        suppressFade = true;
        overlay?.SetActive(false);
    }

    public void FadeFromBlack()
    {
        if (fadeOverlay == null) return;
        fadeOverlay.SetActive(true);
        var m = fadeOverlayMat;
        if (m == null)
        {
            fadeOverlay.SetActive(false);
            return;
        }
        m.color = m.color with { a = 1f };
        m.TweenAlpha(0f, 1f).OnComplete(() => fadeOverlay?.SetActive(false));
    }
}

/// <summary>
/// What the HUD's buttons share: the face (normal and pressed sprites), a dimmed face while they cannot be pressed,
/// and the squeeze of a press.
/// </summary>
public sealed class RaceButtonFace : Component
{
    public SpriteRenderer? face;
    public Sprite? normalSprite;
    public Sprite? pressedSprite;
    public Vector3 initialScale = Vector3.One;
    public float pressedScale = 0.92f;
    public float disabledAlpha = 0.38f;
    public Func<bool>? isPressed;
    public Func<bool>? isPressable;

    private bool shownPressed;
    private bool shownPressable = true;
    private bool first = true;

    protected override void Awake() => initialScale = transform.localScale;

    protected override void LateUpdate()
    {
        bool p = isPressed?.Invoke() ?? false;
        bool ok = isPressable?.Invoke() ?? true;
        if (!first && p == shownPressed && ok == shownPressable) return;
        first = false;
        shownPressed = p;
        shownPressable = ok;
        if (face != null)
        {
            var s = p ? pressedSprite ?? normalSprite : normalSprite;
            if (s != null) face.sprite = s;
        }
        transform.localScale = p ? initialScale * pressedScale : initialScale;
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (r is SpriteRenderer sr) sr.color = sr.color with { a = ok ? 1f : disabledAlpha };
            else if (r is TextMesh tm) tm.color = tm.color with { a = ok ? 1f : disabledAlpha };
        }
    }
}

/// <summary>The throttle pedal: held while a finger (or its key) is on it.</summary>
public class RaceUIBoolButton : MultiTouchable
{
    public SpriteRenderer? rednerer;
    public Vector3 initialSize = Vector3.One;
    public bool pressable = true;
    public bool isPressed;
    public Sprite? normaldSprite;
    public Sprite? pressedSprite;

    protected override void Awake()
    {
        if (rednerer == null) rednerer = GetComponent<SpriteRenderer>();
        initialSize = transform.localScale;
    }

    public override void OnTouchDown(Vector2 position)
    {
        if (pressable) transform.localScale = initialSize * 0.9f;
        isPressed = true;
        if (rednerer != null && pressedSprite != null) rednerer.sprite = pressedSprite;
    }

    public override void OnTouchUp(Vector2 position)
    {
        if (pressable) transform.localScale = initialSize;
        isPressed = false;
        if (rednerer != null && normaldSprite != null) rednerer.sprite = normaldSprite;
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>A plain HUD button (pause): calls its method on press while pressable.</summary>
public class RaceUIButton : MultiTouchButton
{
    public Vector3 initialSize = Vector3.One;
    public bool pressable = true;
    public bool isPressed;

    protected override void Awake() => initialSize = transform.localScale;

    public override void OnTouchDown(Vector2 position)
    {
        if (!pressable) return;
        base.OnTouchDown(position);
        transform.localScale = initialSize * 0.9f;
        isPressed = true;
    }

    public override void OnTouchUp(Vector2 position)
    {
        if (pressable) transform.localScale = initialSize;
        isPressed = false;
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>The shift button, coloured by the grade a shift would get now.</summary>
public class ShiftButton : MultiTouchButton
{
    public bool pressable = true;
    public bool isPressed;
    public List<SpriteRenderer> spritesToColor = new();

    /// <summary>One colour per state: 0 very early (and the top gear), 1 early or good, 2 perfect, 3 late.</summary>
    public Color[] stateColor = { new(0.45f, 0.5f, 0.6f, 1f), RaceHudLook.Amber, RaceHudLook.Green, RaceHudLook.Red };

    public int currentState = -1;

    public override void OnTouchDown(Vector2 position)
    {
        if (!pressable) return;
        base.OnTouchDown(position);
        isPressed = true;
    }

    public override void OnTouchUp(Vector2 position) => isPressed = false;

    public void SetState(int state)
    {
        if (state == currentState) return;
        currentState = state;
        var c = stateColor[Math.Clamp(state, 0, stateColor.Length - 1)];
        foreach (var s in spritesToColor)
            if (s != null) s.color = c with { a = s.color.a };
    }

    /// <summary>The state of a grade: very early 0, early and good 1, perfect 2, late 3.</summary>
    public static int StateOf(Car.ShiftType shiftType) => shiftType switch
    {
        Car.ShiftType.VeryEarly => 0,
        Car.ShiftType.Early or Car.ShiftType.Good => 1,
        Car.ShiftType.Perfect => 2,
        Car.ShiftType.Late => 3,
        _ => 0,
    };

    public void SetShift(Car.ShiftType shiftType) => SetState(StateOf(shiftType));

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>The nitro button: one burst per race.</summary>
public class NitroButton : MultiTouchButton
{
    public bool pressable = true;
    public bool isPressed;

    public override void OnTouchDown(Vector2 position)
    {
        if (!pressable) return;
        base.OnTouchDown(position);
        isPressed = true;
    }

    public override void OnTouchUp(Vector2 position) => isPressed = false;

    public void SetDisabled() => pressable = false;

    public void SetActive(bool active) => gameObject.SetActive(active);
}
