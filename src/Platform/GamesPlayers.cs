namespace Tarvik.Platform;

/// <summary>A games service that tells the signed-in player's own id (the story map skips that player's row on a board).</summary>
public interface IGamesPlayerIdentity
{
    /// <summary>The signed-in player's id; none while signed out.</summary>
    string? PlayerId { get; }
}
