using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Tween shortcuts of a transform. Each tween has the transform as its target, so destroying the
/// object ends its tweens quietly and <c>Tweens.Kill(transform)</c> finds them.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenLocalMove(this Transform tr, Vector3 end, float duration) =>
        Tweens.To(() => tr.localPosition, v => tr.localPosition = v, end, duration).SetTarget(tr);

    public static Tweener<float> TweenLocalMoveX(this Transform tr, float end, float duration) =>
        Tweens.To(() => tr.localPosition.X, x => tr.localPosition = tr.localPosition with { X = x }, end, duration).SetTarget(tr);

    public static Tweener<float> TweenLocalMoveY(this Transform tr, float end, float duration) =>
        Tweens.To(() => tr.localPosition.Y, y => tr.localPosition = tr.localPosition with { Y = y }, end, duration).SetTarget(tr);

    public static Tweener<float> TweenLocalMoveZ(this Transform tr, float end, float duration) =>
        Tweens.To(() => tr.localPosition.Z, z => tr.localPosition = tr.localPosition with { Z = z }, end, duration).SetTarget(tr);

    public static Tweener<Vector3> TweenMove(this Transform tr, Vector3 end, float duration) =>
        Tweens.To(() => tr.position, v => tr.position = v, end, duration).SetTarget(tr);

    /// <summary>Moves the world position by <paramref name="delta"/> from wherever it is when the tween starts.</summary>
    public static Tweener<Vector3> TweenMoveBy(this Transform tr, Vector3 delta, float duration) =>
        tr.TweenMove(delta, duration).SetRelative();

    public static Tweener<Vector3> TweenScale(this Transform tr, Vector3 end, float duration) =>
        Tweens.To(() => tr.localScale, v => tr.localScale = v, end, duration).SetTarget(tr);

    public static Tweener<Vector3> TweenScale(this Transform tr, float uniform, float duration) =>
        tr.TweenScale(new Vector3(uniform), duration);

    /// <summary>
    /// Turns the local rotation by Euler angles added to the rotation it has when the tween starts
    /// (z, then x, then y, about the local axes). Turns of 360 degrees or more go all the way round.
    /// </summary>
    public static Tweener<float> TweenLocalRotateBy(this Transform tr, Vector3 eulerBy, float duration)
    {
        Quaternion from = Quaternion.Identity;
        float p = 0f;
        var t = Tweens.To(() => p, x =>
        {
            p = x;
            tr.localRotation = from * AddRotation(eulerBy * x);
        }, 1f, duration).SetTarget(tr);
        t.onStartup = () => from = tr.localRotation;
        return t;
    }

    /// <summary>Turns about the local z axis by a number of degrees (past 360, no shortest path).</summary>
    public static Tweener<float> TweenLocalRotateZBy(this Transform tr, float degrees, float duration) =>
        tr.TweenLocalRotateBy(new Vector3(0f, 0f, degrees), duration);

    /// <summary>
    /// Shakes the rotation by <paramref name="punch"/> degrees and back: <paramref name="vibrato"/> swings
    /// that die away (faster the lower <paramref name="elasticity"/>), ending where it began.
    /// </summary>
    public static Tweener<float> TweenPunchRotation(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Quaternion from = Quaternion.Identity;
        float p = 0f;
        var t = Tweens.To(() => p, x =>
        {
            p = x;
            tr.localRotation = from * AddRotation(punch * PunchShape(x, vibrato, elasticity));
        }, 1f, duration).SetEase(Ease.Linear).SetTarget(tr);
        t.onStartup = () => from = tr.localRotation;
        return t;
    }

    /// <summary>The punch's offset factor at progress 0..1: 0 at both ends.</summary>
    public static float PunchShape(float progress, int vibrato, float elasticity)
    {
        if (progress <= 0f || progress >= 1f) return 0f;
        float swings = Math.Max(1, vibrato);
        float decay = MathF.Pow(1f - progress, 1f + 2f * (1f - Math.Clamp(elasticity, 0f, 1f)));
        return MathF.Sin(progress * swings * MathF.PI) * decay;
    }

    private static Quaternion AddRotation(Vector3 e) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * MathEx.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * MathEx.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * MathEx.Deg2Rad);
}
