namespace Tarvik.Engine;

/// <summary>
/// Tween shortcuts of what is drawn: material colours, alpha and named floats, sprite and text colours,
/// a camera's field of view. Component shortcuts have the component as target (gone with it); material
/// ones have the material, so give them <c>SetTarget(renderer)</c> when they should end with an object.
/// </summary>
public static class RenderTweens
{
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration) =>
        Tweens.To(() => m.color, c => m.color = c, end, duration).SetTarget(m);

    public static Tweener<Color> TweenColor(this Material m, Color end, string property, float duration) =>
        Tweens.To(() => m.GetColor(property), c => m.SetColor(property, c), end, duration).SetTarget(m);

    /// <summary>Fades the alpha of the main colour.</summary>
    public static Tweener<float> TweenAlpha(this Material m, float end, float duration) =>
        Tweens.ToAlpha(() => m.color, c => m.color = c, end, duration).SetTarget(m);

    public static Tweener<float> TweenFloat(this Material m, float end, string property, float duration) =>
        Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);

    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color end, float duration) =>
        Tweens.To(() => r.color, c => r.color = c, end, duration).SetTarget(r);

    public static Tweener<float> TweenAlpha(this SpriteRenderer r, float end, float duration) =>
        Tweens.ToAlpha(() => r.color, c => r.color = c, end, duration).SetTarget(r);

    public static Tweener<Color> TweenColor(this TextRendererBase t, Color end, float duration) =>
        Tweens.To(() => t.color, c => t.color = c, end, duration).SetTarget(t);

    public static Tweener<float> TweenAlpha(this TextRendererBase t, float end, float duration) =>
        Tweens.ToAlpha(() => t.color, c => t.color = c, end, duration).SetTarget(t);

    public static Tweener<float> TweenFieldOfView(this Camera c, float end, float duration) =>
        Tweens.To(() => c.fieldOfView, v => c.fieldOfView = v, end, duration).SetTarget(c);
}
