using System.Numerics;

namespace Tarvik.Engine;

/// <summary>A component whose colour tweens can drive (sprites, images and texts implement it).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>
/// The small second tween facade: scale-to and colour-to addressed by object. A new request on an
/// object replaces the running one of the same kind; colour-to drives every <see cref="IColorTarget"/>
/// on the object and its children.
/// </summary>
public static class QuickTween
{
    private const string ScaleKey = "quick-scale";
    private const string ColorKey = "quick-color";

    public static Tween ScaleTo(SceneObject obj, Vector3 scale, float seconds)
    {
        Tweens.Kill((obj, ScaleKey));
        return obj.transform.TweenScale(scale, seconds).SetId((obj, ScaleKey)).SetEase(Ease.Linear);
    }

    public static Tween ScaleTo(SceneObject obj, float scale, float seconds) => ScaleTo(obj, new Vector3(scale), seconds);

    public static Tween ColorTo(SceneObject obj, Color color, float seconds)
    {
        Tweens.Kill((obj, ColorKey));
        var targets = obj.GetComponentsInChildren<IColorTarget>(includeInactive: true);
        var starts = new Color[targets.Count];
        float p = 0f;
        var t = Tweens.To(() => p, x =>
        {
            p = x;
            for (int i = 0; i < targets.Count; i++)
                if (targets[i] is not EngineObject eo || eo.IsAlive()) targets[i].color = Color.LerpUnclamped(starts[i], color, x);
        }, 1f, seconds).SetEase(Ease.Linear).SetId((obj, ColorKey)).SetTarget(obj);
        t.onStartup = () =>
        {
            for (int i = 0; i < targets.Count; i++) starts[i] = targets[i].color;
        };
        return t;
    }

    /// <summary>Stops both kinds on the object where they are.</summary>
    public static void Stop(SceneObject obj)
    {
        Tweens.Kill((obj, ScaleKey));
        Tweens.Kill((obj, ColorKey));
    }
}
