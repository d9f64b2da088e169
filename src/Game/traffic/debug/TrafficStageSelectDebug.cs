using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The developer's stage select: makes any catalogue stage current in story or cash mode, and posts a finished
/// stage's packed score to its leaderboard. Its screen (developer builds) is in the class's other file.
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

    public static string GetTag() => "[TrafficStageSelectDebug] ";

    /// <summary>
    /// Gives the stage a staged rival, as choosing it on the map does without a leaderboard rival: one made from a
    /// random catalogue row of the stage (rows number stages from 1). The stage keeps its rivals when it has no row.
    /// </summary>
    public static void AttachStagedRival(TrafficRaceData stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var rows = (GameData.instance?.fakeMultiplayers ?? Array.Empty<FakeMultiplayer>()).Where(r => r != null && r.stageId == stage.stageId + 1).ToArray();
        if (rows.Length == 0) return;
        stage.trafficEnemyDatas = [new TrafficEnemyData(rows[SharedRandom.Source.Next(rows.Length)])];
    }

    /// <summary>The games service's ids of the ten traffic boards (the story map uses the same).</summary>
    public static IReadOnlyList<string> leaderboardStrings => GameServicesIds.trafficLeaderboards;

    /// <summary>
    /// The board index of a stage: the first leaderboard stage set that covers it (one id, or the first and last of a
    /// range) gives its 1-based board number less one; a stage no set covers goes to the last board, 9.
    /// </summary>
    public static int GetLeaderboardId(int stageId)
    {
        foreach (var row in GameData.instance?.multiplayerStageDatas ?? Array.Empty<MultiplayerStageData>())
        {
            var ids = row?.stageId;
            if (ids == null || ids.Length == 0) continue;
            bool covers = ids.Length == 1 ? ids[0] == stageId : ids[0] <= stageId && stageId <= ids[1];
            if (covers) return row!.leaderboardId - 1;
        }
        return GameServicesIds.TrafficBoardCount - 1;
    }

    /// <summary>
    /// Posts a finished stage's packed score to its board: not for stage 0, not while signed out, and never queued
    /// for later. The service's answer is not waited for. Returns the board posted to, or none.
    /// </summary>
    public static string? SetScoreToLeaderboard(int stageId, long score)
    {
        if (stageId == 0 || !GameServices.IsPlayerAuthenticated()) return null;
        int index = GetLeaderboardId(stageId);
        var boards = leaderboardStrings;
        if (index < 0 || index >= boards.Count || boards[index] == GameServicesIds.EmptyId)
        {
            EngineLog.Warning(GetTag() + "stage " + stageId.ToString(CultureInfo.InvariantCulture) + " maps to board " + index.ToString(CultureInfo.InvariantCulture)
                + ", which the games service does not have; no score posted");
            return null;
        }
        string board = boards[index];
        GameServices.Service.PostScore(board, score, static _ => { });
        return board;
    }

    /// <summary>
    /// The end of a run's score: posted only for a story stage that was won. A lost run, a cash run or a daily run
    /// posts nothing: the score's top digits are the run's time and the boards keep the lowest, so a short run that
    /// is no stage time would rank first and become every other player's rival. Returns the board posted to, or none.
    /// </summary>
    public static string? SendScore(int stageId, TrafficRaceMode mode, bool stageWon, long score)
    {
        if (mode != TrafficRaceMode.story || !stageWon) return null;
        return SetScoreToLeaderboard(stageId, score);
    }
}
