using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

// The race scene's neighbours as the race controller sees them. Each is a least form: it holds the
// members the controller calls and keeps what it was told readable; the camera director, the
// loading screens, the finish overlay and the road swapper complete them.

/// <summary>
/// Least form of the race camera director: the distances the controller's end-camera check reads and
/// the calls it makes. A scene without a director films the race some other way.
/// </summary>
public class RaceCameraControl : Component
{
    public RaceControl? control;
    public float endCameraDistance = 10f;
    public float endCameraDistanceDelta = 5f;
    public float endCameraSoloDistance = 60f;
    public float startChaseMultiplier = 1f;

    public Vector3 startPosition;
    public bool chasing;
    public bool endCamera;
    public bool altEndCamera;

    public static string GetTag() => "[RaceCameras] ";

    public void SetupStartCam(Vector3 position) => startPosition = position;

    /// <summary>Plays the intro; this form has none, so the intro ends at once.</summary>
    public void PlayCameras() => control?.IntroCamerasFinished();

    public void SkipIntroCams() => control?.IntroCamerasFinished();

    public void CountdownStarted()
    {
    }

    public void StartChasingMainCam() => chasing = true;

    public void SwitchToEndCam() => endCamera = true;

    public void SwitchToAltEndCam() => altEndCamera = true;
}

/// <summary>
/// Least form of the race loading screen: the hand-over events and the next race's load. The screens,
/// the stop in the empty scene and the watchdog come with the loaders themselves; until then
/// <see cref="LoadMap"/> loads the race scene directly.
/// </summary>
public class RaceLoader : Component
{
    /// <summary>Raised when the loading screen has gone.</summary>
    public static event EventDelegate? LoaderHidden;

    /// <summary>The loader of the race being loaded; none when a scene was started without one.</summary>
    public static RaceLoader? instance;

    public bool isLoaded;

    static RaceLoader()
    {
        ProcessState.Register(static () =>
        {
            LoaderHidden = null;
            instance = null;
        });
    }

    public static string GetTag() => "[RaceLoader] ";

    /// <summary>Loads the scene of <see cref="Sim.Race.current"/> (drag mode only).</summary>
    public static void LoadMap()
    {
        string? scene = GetRaceSceneName();
        if (scene != null && Scenes.IsRegistered(scene)) Scenes.LoadAsync(scene);
    }

    /// <summary>The drag race's scene: snow for map tiers 2, 4 and 6, else the desert.</summary>
    public static string? GetRaceSceneName()
    {
        if (Global.gameMode != GameMode.DragRace) return null;
        RaceData? data = Sim.Race.current?.raceData;
        int tier = data?.mapTierOverride ?? data?.Tier ?? 1;
        return tier is 2 or 4 or 6 ? RaceScenes.Snow : RaceScenes.Desert;
    }

    /// <summary>Calls <see cref="GameLoaded"/> after <paramref name="delay"/> seconds, replacing a call still pending.</summary>
    public void GameLoadedAfterDelay(float delay)
    {
        CancelInvoke(nameof(GameLoaded));
        Invoke(GameLoaded, delay, nameof(GameLoaded));
    }

    public virtual void GameLoaded()
    {
        isLoaded = true;
        Hide();
    }

    public virtual void Hide()
    {
        Destroy(gameObject);
        LoaderHidden.Fire();
    }
}

/// <summary>
/// Least form of the finish overlay. <see cref="Create"/> copies the overlay's template when one is
/// registered; without one there is no overlay and nothing plays.
/// </summary>
public class RaceFinishedOverlay : Component
{
    public const string TemplatePath = "RaceFinishedOverlay";
    public const string DailyTemplatePath = "RaceFinishedOverlayDaily";

    public bool playedWin;
    public bool playedLoss;

    public static RaceFinishedOverlay? Create(bool isDaily)
    {
        string path = isDaily ? DailyTemplatePath : TemplatePath;
        if (!Templates.Exists(path)) return null;
        return Templates.Instantiate(path, (Transform?)null)?.GetComponent<RaceFinishedOverlay>();
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void PlayForWin(float delay) => Invoke(() => playedWin = true, delay, nameof(PlayForWin));

    public void PlayForLoss(float delay) => Invoke(() => playedLoss = true, delay, nameof(PlayForLoss));
}

/// <summary>Least form of the road's motion-blur swap: it only remembers that the swap was asked for.</summary>
public class RoadTextureSwapper : Component
{
    public bool swapped;

    public void SwapTexture() => swapped = true;
}
