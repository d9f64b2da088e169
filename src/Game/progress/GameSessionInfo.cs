using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>Per-launch session statistics.</summary>
public static class GameSessionInfo
{
    public const string SessionCountKey = "SessionCount";

    /// <summary>The number of this start of the game.</summary>
    public static int sessionNumber;

    /// <summary>Races played in this session.</summary>
    public static int totalGameCount;

    /// <summary>Wins minus losses in this session.</summary>
    public static int gameBalance;

    /// <summary>The current run of wins in this session.</summary>
    public static int gamesWonInRow;

    private static bool initialized;

    static GameSessionInfo()
    {
        ProcessState.Register(static () =>
        {
            sessionNumber = 0;
            totalGameCount = 0;
            gameBalance = 0;
            gamesWonInRow = 0;
            initialized = false;
        });
    }

    /// <summary>Once per process: counts this start and stores the count.</summary>
    public static void Init()
    {
        if (initialized) return;
        sessionNumber = DeviceStore.GetInt(SessionCountKey, 0) + 1;
        DeviceStore.SetInt(SessionCountKey, sessionNumber);
        initialized = true;
    }
}
