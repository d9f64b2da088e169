using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Garage;

/// <summary>The touch area over the showcase: finger drags become spin, in pixels of the 1024 x 768 reference screen.</summary>
public sealed class CarShowcaseDragger : Touchable
{
    public CarShowcase? carShowcase;
    public Vector2 lastTouchPos;
    public Vector2 normalizationFactor = Vector2.One;

    protected override void Awake() => normalizationFactor = NormalizationFor(Screen.width, Screen.height);

    /// <summary>Screen pixels per reference pixel on each axis; an axis of about 0 counts as 1.</summary>
    public static Vector2 NormalizationFor(int width, int height)
    {
        float x = width > 0 ? 1024f / width : 1f, y = height > 0 ? 768f / height : 1f;
        return new Vector2(MathF.Abs(x) < 1e-4f ? 1f : x, MathF.Abs(y) < 1e-4f ? 1f : y);
    }

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        lastTouchPos = STouchSCamController.pointerPosition;
        if (carShowcase != null) carShowcase.isHeld = true;
    }

    public override void OnTouchDrag()
    {
        base.OnTouchDrag();
        var pos = STouchSCamController.pointerPosition;
        var delta = pos - lastTouchPos;
        carShowcase?.Dragged(delta.X / normalizationFactor.X, delta.Y / normalizationFactor.Y);
        lastTouchPos = pos;
    }

    public override void OnTouchUp()
    {
        base.OnTouchUp();
        if (carShowcase != null) carShowcase.isHeld = false;
    }
}
