using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The time gates and the finish gate. Least form: the finish gate alone, which ends the run at the finish distance.</summary>
public class TimeGateController : Component
{
    public GameController? controller;

    /// <summary>Metres to the finish gate.</summary>
    public float finishDistance;

    public float[]? timepointDistance;
    public float[]? timepointTime;
    public bool finishPassed;

    public virtual void Init(float finish, float[]? distances, float[]? times)
    {
        finishDistance = finish;
        timepointDistance = distances;
        timepointTime = times;
        finishPassed = false;
    }

    public virtual void OnDistanceTravelled(float distance)
    {
        if (finishPassed || distance < finishDistance) return;
        finishPassed = true;
        (controller ?? GameController.instance)?.FinishGame();
    }
}
