using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>An empty base for components that want a common ancestor of their own.</summary>
public class NamespacedComponent : Component
{
}
