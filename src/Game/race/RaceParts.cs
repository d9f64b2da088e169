using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

// The race scene's neighbours as the race controller sees them. Each is a least form: it holds the
// members the controller calls and keeps what it was told readable; the camera director and the
// road swapper complete them.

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

/// <summary>Least form of the road's motion-blur swap: it only remembers that the swap was asked for.</summary>
public class RoadTextureSwapper : Component
{
    public bool swapped;

    public void SwapTexture() => swapped = true;
}
