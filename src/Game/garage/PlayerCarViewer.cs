using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Garage;

/// <summary>An inspection holder for one vehicle record, made under the persistent anchor when the catalogue loads.</summary>
public sealed class PlayerCarViewer : Component
{
    public PlayerCar? playerCar;

    /// <summary>Adds the holder under the persistent anchor (nothing without an engine world).</summary>
    public static void Spawn()
    {
        if (World.Exists)
            CreationHelper.SpawnScriptInstance<PlayerCarViewer>(PersistentAnchor.Get());
    }
}
