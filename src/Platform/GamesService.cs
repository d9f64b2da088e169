namespace Tarvik.Platform;

/// <summary>The games service: sign-in, achievements, leaderboards and saved games.</summary>
public interface IGamesService
{
    /// <summary>Configures and activates the client (saved games on).</summary>
    void Activate();

    bool IsActivated { get; }
}

/// <summary>The desktop has no games service: the client activates and there is nothing to sign in to.</summary>
public sealed class LocalGamesService : IGamesService
{
    public void Activate() => IsActivated = true;

    public bool IsActivated { get; private set; }
}
