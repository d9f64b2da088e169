using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// One lane of the road, index 0 leftmost, on an object at the lane's middle: its direction and its two edge lines
/// (the left one has the greater z).
/// </summary>
public sealed class Track : Component
{
    /// <summary>The lane carries oncoming traffic.</summary>
    public bool backward;

    /// <summary>On the lane's left edge.</summary>
    public Transform? leftLine;

    /// <summary>On the lane's right edge.</summary>
    public Transform? rightLine;

    /// <summary>z of the left line.</summary>
    public float GetLeft() => leftLine?.position.Z ?? 0f;

    /// <summary>z of the right line.</summary>
    public float GetRight() => rightLine?.position.Z ?? 0f;

    /// <summary>z of the lane's middle.</summary>
    public float GetCenter() => (GetLeft() + GetRight()) * 0.5f;
}
