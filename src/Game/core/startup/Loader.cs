using System.Numerics;
using System.Collections;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;

namespace Tarvik.Game.Core;

/// <summary>
/// The start-up loader of the "Loader" scene: sets the process-wide settings, runs the two stages of
/// global initialisation one frame apart, fetches the remote values, waits for the save, loads
/// "Menu", prepares the showcase (each set-up drawn once), waits for the ads library and the entry interstitial, then
/// releases saves and menu input and destroys itself. It turns its wheel two times a second meanwhile.
/// </summary>
public sealed class Loader : Component, IEscapeBackable
{
    /// <summary>Real seconds the loader waits for an entry interstitial to close before it goes on without it.</summary>
    public const float EntryAdSafetyLimit = 30f;

    /// <summary>Real seconds the loader waits for the saved progress to be ready before it goes on with the device's copy.</summary>
    public const float SaveReadyLimit = 10f;

    /// <summary>Real seconds the loader waits for the remote values beyond the fetch's own time-out.</summary>
    public const float RemoteConfigGrace = 1f;

    /// <summary>Real seconds the loader waits for the ads library to finish its start.</summary>
    public const float AdsStartLimit = 10f;

    /// <summary>Real seconds the loader keeps a showcase set-up at most while waiting for a frame of it to be drawn.</summary>
    public const float SetUpDrawLimit = 0.5f;

    /// <summary>Degrees per second the wheel turns.</summary>
    public const float SpinnerDegreesPerSecond = 720f;

    /// <summary>The running loader, or none.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Loader? instance;
        public bool isLoader;
        public bool loadManualStarted;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static Loader? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>True while <see cref="LoadMenuSceneFromGame"/> is loading "Menu".</summary>
    public static bool isLoader { get => Local.isLoader; set => Local.isLoader = value; }

    private static bool loadManualStarted { get => Local.loadManualStarted; set => Local.loadManualStarted = value; }

    /// <summary>The wheel that turns while loading (set in the scene).</summary>
    public Transform? spinner;

    private bool loadEnd;
    private bool showingAd;

    static Loader()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            isLoader = false;
            loadManualStarted = false;
        });
    }

    public static string GetTag() => "[Loader] ";

    /// <summary>The loader ignores the back key.</summary>
    public void EscapeButtonAction()
    {
    }

    protected override void Start() => StartRoutine(StartUp(), nameof(StartUp));

    protected override void Update()
    {
        if (spinner.IsAlive()) spinner!.Rotate(0f, 0f, Time.deltaTime * SpinnerDegreesPerSecond);
    }

    protected override void OnDestroy()
    {
        EscapeButtonHandler.Deregister(this);
        if (instance == this) instance = null;
        AdManager.InterstitialDismissedEvent -= OnAdClosed;
    }

    private IEnumerator StartUp()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        instance = this;
        gameObject.MarkSurviveSceneChange();
        Application.keepScreenAwake = true;
        MenuControl.InputSuppressedByLoader = true;
        Application.backgroundLoadingPriority = LoadingPriority.High;
        // The start's frames follow each other unpaced; the menu paces them once it starts.
        Application.targetFrameRate = 0;

        yield return StartRoutine(Loading(), nameof(Loading));
        yield return Wait.Until(() => loadEnd);
        Release();
    }

    private IEnumerator Loading()
    {
        yield return null;

        // A stage that stops at a failed step gets one more try in the next frame; the steps that
        // succeeded are not run again. When it still fails the player sees what failed.
        Global.Init();
        if (!Global.initialized)
        {
            yield return null;
            Global.Init();
        }
        if (!Global.initialized)
        {
            FailStartUp();
            yield break;
        }
        SaveManager.Instance.SuppressSaves = true;
        yield return null;

        Global.LateInit();
        if (!Global.lateInitialized)
        {
            yield return null;
            Global.LateInit();
        }
        if (!Global.lateInitialized)
        {
            FailStartUp();
            yield break;
        }
        yield return null;

        RemoteConfig.Instance?.StartFetch(3f);
        yield return WaitAtMost(static () => GameServices.arePrefsReady, SaveReadyLimit,
            "the saved progress was not ready", "with the device's copy");
        yield return StartRoutine(WaitForRemoteConfig(), nameof(WaitForRemoteConfig));

        if (!loadManualStarted)
        {
            loadManualStarted = true;
            StartRoutine(LoadMenu(), nameof(LoadMenu));
        }
    }

    // No outside service may hold the start for good: each wait gives up after its limit, with a log line.
    private static IEnumerator WaitAtMost(Func<bool> condition, float realSeconds, string what, string goingOn)
    {
        double giveUpAt = Time.realtimeSinceStartupAsDouble + realSeconds;
        yield return Wait.Until(() => condition() || Time.realtimeSinceStartupAsDouble >= giveUpAt);
        if (!condition())
            EngineLog.Warning($"{GetTag()}{what} within {realSeconds.ToString(CultureInfo.InvariantCulture)} s; start-up goes on {goingOn}.");
    }

    // The host draws every frame after running it, so a frame later than the given one means that one is on screen.
    private static Func<bool> FrameDrawnSince(int frame) => () => Time.frameCount > frame;

    private static IEnumerator WaitForRemoteConfig()
    {
        var remote = RemoteConfig.Instance;
        if (remote == null) yield break;
        float timeout = remote.fetchTimeout >= 0f ? remote.fetchTimeout : 3f;
        yield return WaitAtMost(() => remote.IsReady, timeout + RemoteConfigGrace,
            "the remote configuration did not answer", "with the values it has (the defaults unless some arrived)");
    }

    // The start cannot go on: the loader goes, and the error screen says which step failed.
    private void FailStartUp()
    {
        var failed = Global.failure;
        EngineLog.Error($"{GetTag()}start-up stopped at {failed?.step ?? "an unknown step"} after a second try; showing the error screen.");
        Application.targetFrameRate = Application.DefaultFrameRate;
        StartupErrorScreen.Show();
        Destroy(gameObject);
    }

    // While the menu finishes its start under the loader, the wheel turns on smaller, below the title,
    // drawn over the menu instead of clearing it.
    private void SettleOverMenu()
    {
        if (spinner.IsAlive())
        {
            spinner!.localPosition = new Vector3(0f, -190f, 0f);
            spinner.localScale = new Vector3(0.55f, 0.55f, 1f);
        }
        var cam = GetComponentInChildren<Camera>(includeInactive: true);
        if (cam == null) return;
        cam.gameObject.tag = "Untagged"; // the menu's camera is the main one now
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 10f;
    }

    private IEnumerator LoadMenu()
    {
        var load = Scenes.LoadAsync(GameScenes.Menu);
        yield return Wait.Until(() => load.isDone);

        AdManager.Instance?.MarkSceneLoaded();
        SettleOverMenu();
        var menu = MenuControl.instance;
        var showcase = menu.IsAlive() ? menu!.mainShowcase : null;
        var storyMap = menu.IsAlive() ? menu!.trafficRaceStoryMapPane : null;
        if (storyMap.IsAlive()) storyMap!.gameObject.SetActive(true);
        if (showcase.IsAlive())
        {
            showcase!.gameObject.SetActive(true);
            showcase.SetForRender();
            showcase.ShowCurrentPlayerCar();
        }
        // Each set-up is kept until one frame of it has been drawn (its meshes, textures and shaders are then
        // on the graphics device), at most the set-up limit.
        yield return WaitAtMost(FrameDrawnSince(Time.frameCount), SetUpDrawLimit,
            "the showcase's render set-up was not drawn", "with the dealer view");

        if (showcase.IsAlive()) showcase!.SetForDealer();
        if (storyMap.IsAlive()) storyMap!.gameObject.SetActive(false);
        yield return WaitAtMost(FrameDrawnSince(Time.frameCount), SetUpDrawLimit,
            "the showcase's dealer view was not drawn", "without waiting for it");

        double adsGiveUpAt = Time.realtimeSinceStartupAsDouble + AdsStartLimit;
        yield return Wait.Until(() => (AdManager.Instance?.IsInitFinished() ?? true) || Time.realtimeSinceStartupAsDouble >= adsGiveUpAt);
        if (AdManager.Instance is { } startingAds && !startingAds.IsInitFinished())
        {
            EngineLog.Warning($"{GetTag()}the ads library did not finish its start within {AdsStartLimit.ToString(CultureInfo.InvariantCulture)} s; "
                              + "start-up goes on without the entry interstitial. Its state:" + startingAds.GetDebugString().Replace('\n', ' '));
            GameAnalytics.entryShown = true;
        }
        else
        {
            yield return EntryInterstitial();
        }

        RaceManager.Instance?.RefreshNamesForLang(Qelvo.Localization.LocalizationManager.CurrentLangId);
        AdManager.Instance?.MarkLoaderFinished();
        loadEnd = true;
    }

    private IEnumerator EntryInterstitial()
    {
        var ads = AdManager.Instance;
        if (ads == null || !ads.CanShowEntryInterstitial())
        {
            GameAnalytics.entryShown = true;
            yield break;
        }

        AdManager.InterstitialDismissedEvent += OnAdClosed;
        showingAd = ads.TryShowEntry();
        if (!showingAd)
        {
            AdManager.InterstitialDismissedEvent -= OnAdClosed;
            GameAnalytics.entryShown = true;
            yield break;
        }

        // A broken ad that never reports its close must not hold start-up for ever.
        double giveUpAt = Time.realtimeSinceStartupAsDouble + EntryAdSafetyLimit;
        yield return Wait.Until(() => !showingAd || Time.realtimeSinceStartupAsDouble >= giveUpAt);
        if (showingAd)
        {
            EngineLog.Warning($"{GetTag()}the entry interstitial did not close within {EntryAdSafetyLimit} s; start-up goes on without it.");
            AdManager.InterstitialDismissedEvent -= OnAdClosed;
            showingAd = false;
        }
        GameAnalytics.entryShown = true;
    }

    private void OnAdClosed()
    {
        AdManager.InterstitialDismissedEvent -= OnAdClosed;
        showingAd = false;
    }

    private void Release()
    {
        SaveManager.Instance.SuppressSaves = false;
        MenuControl.InputSuppressedByLoader = false;
        EngineLog.Info($"{GetTag()}menu input open {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the process started");
        if (gameObject.IsAlive()) Destroy(gameObject);
    }

    /// <summary>
    /// Loads "Menu" when a race is left. Run it on a component that survives the scene change: the
    /// completion action runs in the frame after the one in which the load is seen finished.
    /// </summary>
    public static IEnumerator LoadMenuSceneFromGame(Action? onCompleteAction)
    {
        isLoader = true;
        var load = Scenes.LoadAsync(GameScenes.Menu);
        yield return Wait.Until(() => load.isDone);
        yield return null;
        isLoader = false;
        onCompleteAction?.Invoke();
    }
}

/// <summary>A one-turn spinner for loading screens: one turn about its own y axis in 1 s, then it deactivates its object.</summary>
public sealed class GFXLoader : Component
{
    public const float TurnSeconds = 1f;

    protected override void Start() =>
        transform.TweenLocalRotateBy(new Vector3(0f, 360f, 0f), TurnSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                if (gameObject.IsAlive()) gameObject.SetActive(false);
            });
}

/// <summary>An empty marker component for the main loading object.</summary>
public sealed class MainLoader : Component
{
}

/// <summary>A developer counter of the frames and seconds seen since it was created; it survives scene changes.</summary>
public sealed class DebugLoaderWatchdog : Component
{
    private int frameCount;
    private float time;

    public static string GetTag() => "[LoaderWatchdog] ";

    public int FramesSeen => frameCount;

    public float SecondsSeen => time;

    protected override void Awake() => gameObject.MarkSurviveSceneChange();

    protected override void Update()
    {
        frameCount++;
        time += Time.deltaTime;
    }

    public void Kill() => Destroy(gameObject);
}
