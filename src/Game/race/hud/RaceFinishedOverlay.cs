using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Game.Race;

/// <summary>
/// The win or loss banner at the end of a drag race, and the object that carries the game back to "Menu": shown 1 s
/// after the finish or the quit, it stops in "IntersceneLoader" so the race's memory is released, starts the menu
/// load and, for a race that was left early, counts the "game_exit" ad trigger and offers the in-game interstitial
/// once the menu is there. A won boss race goes to the boss screen ("AfterBossLoader") instead of "Menu", and that
/// screen goes on to the menu. An interstitial that never reports its close holds the return for 30 s of real time at most.
/// </summary>
public class RaceFinishedOverlay : Component
{
    public const string TemplatePath = "RaceFinishedOverlay";
    public const string SoundTemplatePath = "RaceFinishedSound";

    /// <summary>Seconds in the empty scene after which the menu load is started by the watchdog.</summary>
    public const float WatchdogSeconds = 10f;

    /// <summary>Real seconds the return waits at most for the exit interstitial to report its close.</summary>
    public const float InterstitialTimeoutSeconds = 30f;

    /// <summary>Real seconds the banner stays at least before it fades over the menu, and the fade's length.</summary>
    public const float MinimumShowSeconds = 1.4f, FadeSeconds = 0.35f;

    public SceneObject? winGroup;
    public SceneObject? loseGroup;
    public SceneObject? spinGroup;
    public Transform? loader;
    public Vector3 dailyScale = Vector3.One;
    public Vector3 dailyRotation;

    /// <summary>The banners' plates that sweep in from the side.</summary>
    public Transform? winPlate;
    public Transform? losePlate;

    /// <summary>The dim that lies over the screen while the banner shows.</summary>
    public SpriteRenderer? dim;

    public bool win;
    public Action? onComplete;
    public float timeOnInterscene;
    public float timeNotOnInterscene;
    public string lastScene = "";
    public bool menuLoadStarted;
    public bool isDaily;

    /// <summary>Whether the exit interstitial is being waited for, and for how many real seconds so far.</summary>
    public bool waitingForInterstitial;
    public float interstitialWait;

    /// <summary>The banner has been shown (real time of the show).</summary>
    public bool shown;
    public float shownAt;
    public bool leaving;

    private bool subscribedInterstitial;

    /// <summary>The overlay of the race being played or left, while it exists.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public RaceFinishedOverlay? current;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static RaceFinishedOverlay? current { get => Local.current; set => Local.current = value; }

    static RaceFinishedOverlay()
    {
        ProcessState.Register(static () => current = null);
    }

    public static string GetTag() => "[RaceFinishedOverlay] ";

    /// <summary>Spawns the overlay from its template, away from the race's contents; <paramref name="isDaily"/> marks a daily race.</summary>
    public static RaceFinishedOverlay? Create(bool isDaily)
    {
        RaceLoaderTemplates.EnsureRegistered();
        var overlay = CreationHelper.Spawn<RaceFinishedOverlay>(TemplatePath, new Vector3(0f, 0f, -300f));
        if (overlay != null && isDaily) overlay.SetForDaily();
        return overlay;
    }

    protected override void Awake()
    {
        current = this;
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
        Scenes.SceneLoaded -= OnSceneLoaded;
        UnsubscribeInterstitial();
    }

    public void SetForDaily() => isDaily = true;

    public void Show() => gameObject.SetActive(true);

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void PlayForWin(float delay) => PlayForWin(null, delay);

    public void PlayForLoss(float delay) => PlayForLoss(null, delay);

    /// <summary>The win banner after <paramref name="delay"/> seconds of game time; the return to the menu always follows.</summary>
    public void PlayForWin(Action? onComplete, float delay) => PlayAfter(true, delay);

    public void PlayForLoss(Action? onComplete, float delay) => PlayAfter(false, delay);

    public void PlayForQuit(Action? onComplete, float delay) => PlayForLoss(onComplete, delay);

    private void PlayAfter(bool won, float delay)
    {
        win = won;
        onComplete = Load;
        gameObject.SetActive(false);
        CancelInvoke(nameof(Play));
        Invoke(Play, delay, nameof(Play));
    }

    public void Play()
    {
        // Kept across scene changes from here: the banner itself loads the next scene, before its object's first frame.
        gameObject.MarkSurviveSceneChange();
        Show();
        shown = true;
        shownAt = Time.unscaledTime;
        var sound = CreationHelper.Spawn<FinishSting>(SoundTemplatePath, Vector3.Zero);
        if (sound != null)
        {
            sound.gameObject.MarkSurviveSceneChange();
            sound.Play(win);
        }
        ShowResult();
        Completed();
        AmbientAudio.Instance?.Reset();
    }

    private void ShowResult()
    {
        winGroup?.SetActive(win);
        loseGroup?.SetActive(!win);
        var plate = win ? winPlate : losePlate;
        if (plate != null)
        {
            var end = plate.localPosition;
            plate.localPosition = end + new Vector3(-1600f, 0f, 0f);
            plate.TweenLocalMoveX(end.X, 0.45f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        if (dim != null)
        {
            dim.color = dim.color with { a = 0f };
            dim.TweenAlpha(0.78f, 0.3f).SetUpdate(true);
        }
    }

    private void Completed()
    {
        Time.timeScale = 1f;
        (onComplete ?? Load)();
    }

    /// <summary>The first step home: the empty scene, loaded at once.</summary>
    public void Load()
    {
        Application.backgroundLoadingPriority = LoadingPriority.Low;
        Scenes.Load(GameScenes.IntersceneLoader);
    }

    /// <summary>The engine's scene-loaded notification: in the empty scene the release and the menu load begin.</summary>
    public void OnSceneLoaded(Scene scene)
    {
        if (!shown || Scenes.ActiveSceneName != GameScenes.IntersceneLoader || menuLoadStarted) return;
        ClearUnused();
        ContinueLoading();
    }

    private static void ClearUnused()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    private void ContinueLoading()
    {
        menuLoadStarted = true;
        if (NextSceneAfterRace() == BossMenuLoader.SceneName) StartRoutine(LoadBossOutro(OnSceneLoaded), "LoadBossOutro");
        else StartRoutine(Loader.LoadMenuSceneFromGame(OnSceneLoaded), "LoadMenu");
    }

    /// <summary>
    /// Where the way home leads: a boss race that was won (not left early) shows the boss screen first, which goes on
    /// to "Menu" itself; every other race, a lost or left boss race too, goes straight to "Menu", whose results show it.
    /// </summary>
    public static string NextSceneAfterRace() =>
        Sim.Race.current is { raceData: BossRaceData, forfeited: false } race && race.HasPlayerWon() ? BossMenuLoader.SceneName : GameScenes.Menu;

    // As the menu's load: the scene loads asynchronously, and the completion runs in the frame after it is seen loaded.
    private static System.Collections.IEnumerator LoadBossOutro(Action onComplete)
    {
        var load = Scenes.LoadAsync(BossMenuLoader.SceneName);
        yield return Wait.Until(() => load.isDone);
        yield return null;
        onComplete();
    }

    /// <summary>The menu load has finished.</summary>
    public void OnSceneLoaded()
    {
        string active = Scenes.ActiveSceneName;
        if (active == GameScenes.IntersceneLoader)
        {
            ClearUnused();
            return;
        }
        if (active != GameScenes.Menu && active != BossMenuLoader.SceneName) return;
        if (Sim.Race.current is { forfeited: true })
        {
            AdManager.Instance?.CameBackFromGame();
            AdManager.InterstitialDismissedEvent += InterstitialAdClosed;
            subscribedInterstitial = true;
            if (AdManager.Instance?.TryShowGameInterstitial(AdManager.GameExitTrigger) == true)
            {
                waitingForInterstitial = true;
                interstitialWait = 0f;
                return;
            }
            UnsubscribeInterstitial();
        }
        GoNext();
    }

    private void InterstitialAdClosed()
    {
        UnsubscribeInterstitial();
        GoNext();
    }

    private void UnsubscribeInterstitial()
    {
        if (!subscribedInterstitial) return;
        AdManager.InterstitialDismissedEvent -= InterstitialAdClosed;
        subscribedInterstitial = false;
    }

    /// <summary>The return is complete: the banner fades over the menu (after it has shown long enough) and the overlay goes.</summary>
    public void GoNext()
    {
        waitingForInterstitial = false;
        UnsubscribeInterstitial();
        if (leaving) return;
        leaving = true;
        float left = shown ? MathF.Max(0f, MinimumShowSeconds - (Time.unscaledTime - shownAt)) : 0f;
        StartRoutine(Leave(left), "Leave");
    }

    private System.Collections.IEnumerator Leave(float wait)
    {
        if (wait > 0f) yield return Wait.RealSeconds(wait);
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (r is SpriteRenderer sr) sr.TweenAlpha(0f, FadeSeconds).SetUpdate(true);
            else if (r is TextMesh tm) tm.TweenAlpha(0f, FadeSeconds).SetUpdate(true);
        }
        yield return Wait.RealSeconds(FadeSeconds);
        Destroy(gameObject);
    }

    protected override void Update()
    {
        string active = Scenes.ActiveSceneName;
        if (active != lastScene)
        {
            lastScene = active;
            timeNotOnInterscene = 0f;
        }
        if (active == GameScenes.IntersceneLoader)
        {
            timeOnInterscene += Time.deltaTime;
            if (timeOnInterscene > WatchdogSeconds && !menuLoadStarted)
            {
                EngineLog.Warning(GetTag() + "the menu had not begun loading after " + WatchdogSeconds.ToString(CultureInfo.InvariantCulture) + " s; starting it");
                CancelInvoke();
                ContinueLoading();
            }
        }
        else timeNotOnInterscene += Time.deltaTime;

        if (waitingForInterstitial)
        {
            interstitialWait += Time.unscaledDeltaTime;
            if (interstitialWait >= InterstitialTimeoutSeconds)
            {
                EngineLog.Warning(GetTag() + "the exit interstitial did not report its close within "
                    + InterstitialTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s; going on");
                InterstitialAdClosed();
            }
        }
        if (loader != null && loader.gameObject.activeInHierarchy) loader.localRotation *= MathEx.Euler(0f, 0f, -300f * Time.unscaledDeltaTime);
    }
}

/// <summary>The finish sting: a short rising (win) or falling (loss) chord, then the object goes.</summary>
public sealed class FinishSting : Component
{
    public AudioSource? source;

    public void Play(bool win)
    {
        source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        var clip = AudioClips.Load(win ? RaceLoaderTemplates.WinStingPath : RaceLoaderTemplates.LossStingPath);
        if (clip == null)
        {
            Destroy(gameObject);
            return;
        }
        source.clip = clip;
        source.loop = false;
        source.volume = 0.8f;
        source.Play();
        Invoke(() => Destroy(gameObject), clip.frameCount / (float)clip.frequency + 0.2f, "End");
    }
}
