using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The headlight's beam on the road. Least form: it keeps the object it follows; the following comes with the HUD.</summary>
public class XPosChanger : Component
{
    /// <summary>The followed object.</summary>
    public Transform? xTarget;
}
