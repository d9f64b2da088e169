using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// Base of the menu's single-touch targets. The menu's touch dispatch calls <see cref="OnTouchDown"/>
/// when a finger goes down on the target, <see cref="OnTouchDrag"/> each frame the finger stays down and
/// <see cref="OnTouchUp"/> when it is released; a subclass that overrides them calls the base first.
/// </summary>
public class Touchable : Component
{
    /// <summary>Whether a finger is down on the target now.</summary>
    public bool IsTouched { get; private set; }

    public virtual void OnTouchDown() => IsTouched = true;

    public virtual void OnTouchDrag()
    {
    }

    public virtual void OnTouchUp() => IsTouched = false;
}
