using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The developer's stage select: makes any catalogue stage current in story or cash mode, and posts a finished
/// stage's packed score. Least form: choosing the stage; the screen and the leaderboard come with the debug screen.
/// </summary>
public partial class TrafficStageSelectDebug : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public int stageId;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>The selected stage, 0-based; kept across scene loads.</summary>
    public static int stageId { get => Local.stageId; set => Local.stageId = value; }

    static TrafficStageSelectDebug()
    {
        ProcessState.Register(static () => stageId = 0);
    }

    public TrafficRaceMode _trafficRaceMode = TrafficRaceMode.story;

    /// <summary>Makes the selected stage current in the screen's mode.</summary>
    public void LoadStage() => LoadStage(stageId, _trafficRaceMode);

    /// <summary>
    /// Makes the catalogue's row <paramref name="stage"/> the current stage, played in <paramref name="mode"/>; a cash
    /// stage takes the cash difficulty of its road. False, and nothing changed, for a stage the catalogue does not hold.
    /// </summary>
    public static bool LoadStage(int stage, TrafficRaceMode mode)
    {
        var stages = GameData.instance?.stageTrafficRaceDatas;
        if (stages == null || stage < 0 || stage >= stages.Length || stages[stage] == null) return false;
        var row = stages[stage];
        row.TrafficRaceMode = mode;
        if (mode == TrafficRaceMode.cash)
        {
            var difficulties = GameData.instance!.trafficDifficultys;
            int road = (int)row.stageModeType;
            if (difficulties != null && road < difficulties.Length && difficulties[road] != null) row.difficulty = difficulties[road];
        }
        TrafficRaceData.current = row;
        return true;
    }

    /// <summary>The games service's identifiers of the ten traffic leaderboards. Least form: named after their order.</summary>
    public static readonly string[] leaderboardStrings =
        ["traffic_board_1", "traffic_board_2", "traffic_board_3", "traffic_board_4", "traffic_board_5",
         "traffic_board_6", "traffic_board_7", "traffic_board_8", "traffic_board_9", "traffic_board_10"];

    /// <summary>Posts a finished stage's packed score to its leaderboard. Least form: nothing is posted yet.</summary>
    public static void SetScoreToLeaderboard(int stageId, long score)
    {
    }
}
