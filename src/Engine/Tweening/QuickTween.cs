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
/// (and every sprite and text) on the object and its children.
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
        var targets = ColorTargets(obj);
        var starts = new Color[targets.Count];
        float p = 0f;
        var t = Tweens.To(() => p, x =>
        {
            p = x;
            for (int i = 0; i < targets.Count; i++)
                if (targets[i].owner.IsAlive()) targets[i].set(Color.LerpUnclamped(starts[i], color, x));
        }, 1f, seconds).SetEase(Ease.Linear).SetId((obj, ColorKey)).SetTarget(obj);
        t.onStartup = () =>
        {
            for (int i = 0; i < targets.Count; i++) starts[i] = targets[i].get();
        };
        return t;
    }

    // Sprites, texts and anything else with a colour, on the object and below it.
    private static List<(Component owner, Func<Color> get, Action<Color> set)> ColorTargets(SceneObject obj)
    {
        var list = new List<(Component, Func<Color>, Action<Color>)>();
        foreach (var c in obj.GetComponentsInChildren<Component>(includeInactive: true))
        {
            switch (c)
            {
                case IColorTarget ct:
                    list.Add((c, () => ct.color, v => ct.color = v));
                    break;
                case SpriteRenderer sr:
                    list.Add((c, () => sr.color, v => sr.color = v));
                    break;
                case TextRendererBase tr:
                    list.Add((c, () => tr.color, v => tr.color = v));
                    break;
            }
        }
        return list;
    }

    /// <summary>Stops both kinds on the object where they are.</summary>
    public static void Stop(SceneObject obj)
    {
        Tweens.Kill((obj, ScaleKey));
        Tweens.Kill((obj, ColorKey));
    }
}
