using Tarvik.Platform;

namespace Tarvik.Game.Progress;

public static partial class GameServices
{
    /// <summary>The signed-in player's own id on the service; empty while signed out or when the service does not tell.</summary>
    public static string GetPlayerId() => IsPlayerAuthenticated() && Service is LocalGamesService local ? local.Account.Id : "";
}
