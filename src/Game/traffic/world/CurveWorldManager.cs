using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The world's bend. Least form: the road stays straight.</summary>
public class CurveWorldManager : Component
{
    /// <summary>The point the world bends around (the stage's camera).</summary>
    public Transform? pivot;

    public virtual void StartCurving()
    {
    }

    public virtual void SetPivotPoint(Transform point) => pivot = point;
}
