using Tarvik.Engine;

namespace Tarvik.Game.Race;

/// <summary>
/// Least form of the race's pause window: the calls the HUD makes. The window itself (resume, restart,
/// quit and shop buttons) completes it; until then a scene holds none and pausing just pauses.
/// </summary>
public class RacePauseWindow : Component
{
    public bool restartEnabled = true;

    public virtual void Show() => gameObject.SetActive(true);

    /// <summary>Whether the window agrees to close now (it closes when it does).</summary>
    public virtual bool TryClose()
    {
        gameObject.SetActive(false);
        return true;
    }

    public void SetRestartEnabled(bool enabled) => restartEnabled = enabled;
}
