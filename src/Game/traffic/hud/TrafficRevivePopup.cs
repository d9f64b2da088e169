using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>The continuation offer at a time-out. Least form: never offered.</summary>
public class TrafficRevivePopup : Component
{
    public virtual bool CanShow() => false;

    public virtual bool Show() => CanShow();
}
