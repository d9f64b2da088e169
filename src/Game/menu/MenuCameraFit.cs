using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The menu camera shows 768 units from bottom to top on screens as wide as 4:3 or wider, which the panes lay
/// out for (up to 21:9); a narrower window (portrait) sees more height instead, so it keeps the 4:3 width and
/// no control is cut off at the sides.
/// </summary>
public sealed class MenuCameraFit : Component
{
    public const float DesignHalfHeight = 384f;
    public const float NarrowestAspect = 4f / 3f;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Half the view's height in menu units at an aspect.</summary>
    public static float HalfHeightFor(float aspect) => DesignHalfHeight * MathF.Max(1f, NarrowestAspect / MathF.Max(aspect, 0.1f));

    private void Fit()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        float h = HalfHeightFor(aspect);
        if (cam.orthographicSize != h) cam.orthographicSize = h;
    }
}
