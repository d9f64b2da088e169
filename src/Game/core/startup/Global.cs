using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;

namespace Tarvik.Game.Core;

/// <summary>Which race mode the next race uses.</summary>
public enum GameMode
{
    DragRace = 0,
    TrafficRace = 1,
}

/// <summary>
/// The start-up entry points and a few process-wide values. <see cref="Init"/> creates and loads the
/// scene-independent managers in a fixed order; <see cref="LateInit"/> starts the services that rely
/// on them. Every scene controller calls both, so any scene can start on its own; each stage runs
/// to its end once per process.
/// </summary>
/// <remarks>
/// Each step is guarded: a step that throws is logged, recorded in <see cref="failure"/>, and the
/// stage stops there, so no later step runs on what the failed one should have made. The next call
/// goes on from the failed step; the steps that succeeded are not run again. While a stage stands
/// at a failed step the game is only half set up and the save store writes nothing.
/// </remarks>
public static class Global
{
    public const string SessionsCountKey = "sessionsCount";
    public const string RacesPlayedKey = "racesPlayed";

    /// <summary>Scene units per metre.</summary>
    public const float meter = 1.33f;

    /// <summary>Factor from km/h to m/s.</summary>
    public const float kmetPerhToMetPerSec = 0.278f;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public readonly bool[] initDone = new bool[initSteps.Length];
        public readonly bool[] lateInitDone = new bool[lateInitSteps.Length];
        public GameMode gameMode = GameMode.DragRace;
        public bool initialized;
        public bool lateInitialized;
        public bool debugGUIEnabled = true;
        public StepFailure? failure;
        public Action<string>? StepCompleted;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static GameMode gameMode { get => Local.gameMode; set => Local.gameMode = value; }

    /// <summary><see cref="Init"/> has run to its end.</summary>
    public static bool initialized { get => Local.initialized; set => Local.initialized = value; }

    /// <summary><see cref="LateInit"/> has run to its end.</summary>
    public static bool lateInitialized { get => Local.lateInitialized; set => Local.lateInitialized = value; }

    /// <summary>Developer widgets draw their controls only while this is true.</summary>
    public static bool debugGUIEnabled { get => Local.debugGUIEnabled; set => Local.debugGUIEnabled = value; }

    /// <summary>The step at which a stage stopped last, while that stage has not run to its end; otherwise none.</summary>
    public static StepFailure? failure { get => Local.failure; set => Local.failure = value; }

    private static readonly Step[] initSteps =
    {
        new("AppStateEventDispatcher.Create", AppStateEventDispatcher.Create),
        new("GameServices.Init", GameServices.Init),
        new("DistributedPrefs.Init", DistributedPrefs.Init),
        new("AdManager.Init", static () => AdManager.Instance?.Init()),
        new("GameData.Init", GameData.Init),
        new("CarManager.Create", CarManager.Create),
        new("RaceManager.Create", RaceManager.Create),
        new("PlayerData.Load", PlayerData.Load),
        new("Options.Load", Options.Load),
        new("ProfileData.Load", ProfileData.Load),
        new("StoreManager.Create", StoreManager.Create),
        new("EscapeButtonHandler.Init", EscapeButtonHandler.Init),
        new("PopupManager.Init", PopupManager.Init),
        new("Tweening.Init", InitTweening),
        new("TapjoyManager.Init", TapjoyManager.Init),
        new("Notifications.Create", Notifications.Create),
        new("Analytics.Init", Analytics.Init),
        new("CarManager.ReportCarDeliveriesToAnalytics", static () => { if (CarManager.HasInstance()) CarManager.Instance.ReportCarDeliveriesToAnalytics(); }),
        new("Global.IncreaseSessionCount", IncreaseSessionCount),
    };

    private static readonly Step[] lateInitSteps =
    {
        new("FreeFuelTimer.Create", FreeFuelTimer.Create),
        new("AchievementManager.Create", AchievementManager.Create),
        new("PromotionManager.Create", PromotionManager.Create),
        new("GameSessionInfo.Init", GameSessionInfo.Init),
        new("FallbackAudioListener.Create", FallbackAudioListener.Create),
        new("Rater.Init", static () => Rater.Instance?.Init()),
        new("DateTimeStore.Init", DateTimeStore.Init),
        new("TutorialManager.Init", TutorialManager.Init),
        new("GameAnalytics.Init", GameAnalytics.Init),
    };

    private static bool[] initDone => Local.initDone;
    private static bool[] lateInitDone => Local.lateInitDone;

    /// <summary>Raised after each step of either stage has succeeded, with the step's name.</summary>
    internal static event Action<string>? StepCompleted { add => Local.StepCompleted += value; remove => Local.StepCompleted -= value; }

    static Global()
    {
        ProcessState.Register(static () =>
        {
            gameMode = GameMode.DragRace;
            initialized = false;
            lateInitialized = false;
            debugGUIEnabled = true;
            failure = null;
            Array.Clear(initDone);
            Array.Clear(lateInitDone);
            Local.StepCompleted = null;
        });
    }

    public static string GetTag() => "[Global] ";

    /// <summary>The first stage: the managers in their fixed order. Does nothing once it has run to its end.</summary>
    public static void Init()
    {
        if (initialized) return;
        initialized = RunStage(nameof(Init), initSteps, initDone);
    }

    /// <summary>The second stage: services that rely on the first. Does nothing once it has run to its end.</summary>
    public static void LateInit()
    {
        if (lateInitialized) return;
        // Its steps read what the first stage makes; until that stage has finished they wait.
        if (!initialized)
        {
            EngineLog.Warning($"{GetTag()}LateInit waits: Init has not finished.");
            return;
        }
        lateInitialized = RunStage(nameof(LateInit), lateInitSteps, lateInitDone);
    }

    /// <summary>A stage stands at a failed step: the managers after it are missing or hold nothing yet.</summary>
    public static bool IsHalfInitialised => failure != null;

    /// <summary>Makes the managers read their state again after the saved progress was replaced.</summary>
    public static void ForceReload(bool loadFromManager)
    {
        if (loadFromManager) SaveManager.Instance.Load();
        AchievementManager.Instance?.Load();
        if (CarManager.HasInstance()) CarManager.Instance.Load();
        PromotionManager.Instance?.Load();
        RaceManager.Instance?.Load();
        PlayerData.Load();
        ProfileData.Load();
        StoreManager.Load();
        GameAnalytics.Load();
    }

    /// <summary>True while the start-up scene is the active one; pause and focus handlers ignore events then.</summary>
    public static bool PauseEventSuppressed() => Scenes.ActiveSceneName == GameScenes.Loader;

    /// <summary>A speed in km/h in scene units per second.</summary>
    public static float GetSceneSpeed(float speed)
    {
        float scaled = speed * meter;
        return scaled * kmetPerhToMetPerSec;
    }

    public static int SessionsCount => DeviceStore.GetInt(SessionsCountKey, 0);

    public static void IncreaseSessionCount() => DeviceStore.SetInt(SessionsCountKey, SessionsCount + 1);

    public static int TrafficRacesPlayed => DeviceStore.GetInt(RacesPlayedKey, 0);

    public static void IncreaseTrafficRacesPlayed() => DeviceStore.SetInt(RacesPlayedKey, TrafficRacesPlayed + 1);

    // Step 14 keeps its place in the order for the tweening library's one-time settings
    // (no recycling of tweens, safe mode on, the library's default logging).
    // No recycling of tweens, safe mode on (a tween whose target is gone dies quietly).
    private static void InitTweening() => Tweens.Init(recycleAllByDefault: false, useSafeMode: true);

    private static bool RunStage(string stage, Step[] steps, bool[] done)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            if (done[i]) continue;
            try
            {
                steps[i].run();
            }
            catch (Exception e)
            {
                failure = new StepFailure(stage, steps[i].name, e.Message);
                EngineLog.Error($"{GetTag()}{stage}: step {steps[i].name} failed; the stage stops here and the later steps wait for the next try. {e}");
                return false;
            }
            done[i] = true;
            Local.StepCompleted?.Invoke(steps[i].name);
        }
        if (failure?.stage == stage) failure = null;
        return true;
    }

    private readonly record struct Step(string name, Action run);
}

/// <summary>Where a stage of the global initialisation stopped: the stage, the step and what it reported.</summary>
public sealed record StepFailure(string stage, string step, string reason);
