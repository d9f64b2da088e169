using System.Globalization;
using System.Xml.Serialization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Traffic;

public enum TrafficRaceMode
{
    story = 0,
    cash = 1,
    daily = 2,
}

/// <summary>One-way or two-way road.</summary>
public enum StageModeType
{
    one_line = 0,
    two_line = 1,
}

public enum MissionType
{
    OVERTAKE = 0,
    ONE_WHEEL = 1,
    WRONG_WAY = 2,
    AI = 3,
}

/// <summary>A stage mission: its kind, the target count and the progress made.</summary>
public class MissionBase
{
    public MissionType missionType;
    /// <summary>Target count.</summary>
    public int conditional;
    public int progress;

    public MissionBase()
    {
    }

    public MissionBase(MissionType missionType, int conditional)
    {
        this.missionType = missionType;
        this.conditional = conditional;
    }
}

/// <summary>The continuation offer of a stage.</summary>
public class TrafficExtraTimeData
{
    public int stageAdditionalTime;
    public int videoContinueCondition;
    public int premiumContinuationCost;
}

/// <summary>A rival of a traffic run: a leaderboard result or a staged rival.</summary>
public class TrafficEnemyData
{
    public string? name;
    public float[]? crash;
    public int deadTime;
    public float time;
    public int rating;
    public int vehicleId;
    public int avatarId;
    public int decalColorIndex;
    public int decalIndex;
    public string? userId = "";

    /// <summary>The record packed into the leaderboard's 64-bit score. Least form: 0 until the rivals' packing lands.</summary>
    public long GetDataInLong() => 0L;

    public TrafficEnemyData()
    {
    }

    /// <summary>A staged rival from the catalogue's row. Least form: the row's figures; the name and the avatar come with the rivals.</summary>
    public TrafficEnemyData(FakeMultiplayer row)
    {
        crash = row.crashTime;
        deadTime = (int)row.deathTime;
        time = row.stageRaceTime;
        rating = row.motoPower;
        vehicleId = row.carId;
    }

    /// <summary>A rival unpacked from a leaderboard score. Least form: unpacking comes with the rivals.</summary>
    public TrafficEnemyData(long data) => SetDataFromLong(data);

    /// <summary>Unpacks a leaderboard score. Least form: nothing is read yet.</summary>
    public void SetDataFromLong(long data)
    {
    }
}

/// <summary>One traffic stage.</summary>
public class TrafficRaceData
{
    /// <summary>The stage being played; a reference to the catalogue's row.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TrafficRaceData? current;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static TrafficRaceData? current { get => Local.current; set => Local.current = value; }

    public TrafficRaceMode TrafficRaceMode;
    public StageModeType stageModeType;
    public int stageId;
    public int stageMapId;
    public int weatherStage;
    public int timeOfDay;
    public int finishDistance;
    public float stageStartingTime;
    public TrafficExtraTimeData? trafficExtraTimeData;
    [XmlArrayItem("float")]
    public float[]? timepointDistance;
    [XmlArrayItem("float")]
    public float[]? timepointTime;
    public TrafficDifficulty? difficulty;
    public int stagePower;

    public List<TrafficVehicleData> SpawnCarsList = new();
    public MissionBase[]? missions;
    public TrafficEnemyData[]? trafficEnemyDatas;
    [XmlIgnore]
    public CarData? playerCarData;
    private int rubberBanding;

    /// <summary>Metres added to the finish distance for the current vehicle.</summary>
    internal int RubberBanding
    {
        get => rubberBanding;
        set => rubberBanding = value;
    }

    /// <summary>The car manager's current vehicle; none before the car manager exists or without one.</summary>
    public PlayerCar? PlayerCarData => CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;

    /// <summary>Metres to the finish gate: the stage's distance plus the current vehicle's adjustment.</summary>
    public int FinishDistance => finishDistance + rubberBanding;

    /// <summary>Once at the start of every run: a new difficulty cycle, the missions from nothing, the finish adjusted for the vehicle.</summary>
    public void Init()
    {
        difficulty?.Init();
        if (missions != null)
            foreach (var mission in missions)
                if (mission != null) mission.progress = 0;
        CalculateRubberBanding();
    }

    /// <summary>
    /// The finish adjustment of the current vehicle: from the first row for this stage that moves the finish at all,
    /// the move at the vehicle's place in its list; 0 without such a row or when the vehicle is not listed.
    /// </summary>
    public void CalculateRubberBanding()
    {
        rubberBanding = 0;
        RubberBandingData? row = null;
        foreach (var r in GameData.instance?.rubberBandingDatas ?? Array.Empty<RubberBandingData>())
        {
            if (r != null && r.stageId == stageId && r.finishMoves is { Length: > 0 })
            {
                row = r;
                break;
            }
        }
        if (row?.bikeIds == null) return;
        string? carId = PlayerCarData?.carId;
        if (!int.TryParse(carId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return;
        for (int i = 0; i < row.bikeIds.Length; i++)
        {
            if (row.bikeIds[i] != id) continue;
            // A list of moves shorter than the vehicles leaves the later ones where they are.
            if (i < row.finishMoves!.Length) rubberBanding = row.finishMoves[i];
            return;
        }
    }

    /// <summary>Seconds between spawn cycles at <paramref name="currentSpeed"/> km/h, from the first spawn row's three bands.</summary>
    public float GetSpawnPeriod(int currentSpeed)
    {
        if (SpawnCarsList.Count == 0) return 0f;
        var first = SpawnCarsList[0];
        if (currentSpeed <= first.spawnPeriodModSpeed) return first.spawnPeriod;
        return currentSpeed > first.spawnPeriodModSpeed2 ? first.spawnPeriod3 : first.spawnPeriod2;
    }

    /// <summary>The speed in km/h the player must reach before traffic spawns (the first spawn row's).</summary>
    public float PlayerSpeedSpawn => SpawnCarsList.Count > 0 ? SpawnCarsList[0].playerSpeedSpawn : 0f;

    /// <summary>The sum of every spawn row's weight as it stands (the reduced one while its counter runs).</summary>
    public float SpawnListTotalChance
    {
        get
        {
            float total = 0f;
            foreach (var row in SpawnCarsList) total += row.EffectiveChance;
            return total;
        }
    }

    /// <summary>
    /// The spawn row to use for a number drawn from 0 to <see cref="SpawnListTotalChance"/>: 0 for a number above the
    /// total (nothing changes), -1 when no row takes it. Every row's counter runs down once per call; the chosen row
    /// starts its own again, and a chosen truck holds every truck row back.
    /// </summary>
    public int GetCarIDToSpawn(float randomNumber)
    {
        if (SpawnListTotalChance < randomNumber) return 0;
        float sum = 0f;
        int chosen = -1;
        for (int i = 0; i < SpawnCarsList.Count; i++)
        {
            var row = SpawnCarsList[i];
            row.counter = Math.Max(0, row.counter - 1);
            float weight = row.EffectiveChance;
            sum += weight;
            if (chosen < 0 && weight > 0f && randomNumber <= sum)
            {
                chosen = i;
                row.counter = row.carSpawnModNum;
            }
        }
        if (chosen < 0) return -1;
        var pick = SpawnCarsList[chosen];
        if (pick.truck)
            foreach (var row in SpawnCarsList)
                if (row.truck) row.counter = pick.truckNotSpawn;
        return chosen;
    }

    /// <summary>The spawn distance factor of row <paramref name="carID"/> at <paramref name="currentSpeed"/> km/h.</summary>
    public float GetSpawnDistanceMod(int carID, int currentSpeed)
    {
        var row = SpawnCarsList[carID];
        return currentSpeed > row.carSpawnModSpeed ? row.carSpawnDistance2 : row.carSpawnDistance;
    }

    /// <summary>Whether the current vehicle is rated under the stage's recommendation (<see cref="stagePower"/>).</summary>
    public bool PlayerRatingUnderRecommended()
    {
        var car = PlayerCarData;
        return car != null && car.GetRating() < stagePower;
    }
}

/// <summary>Whether traffic stages are raced against live players; never switched on in this game.</summary>
public static class TrafficMulti
{
    public static readonly bool multiplayerEnabled = false;
}

/// <summary>
/// The traffic density curve of a stage over the metres driven: a plateau, a rise to a peak and a fall, repeated
/// every <see cref="TotalDistance"/> metres, each repetition a step harder.
/// </summary>
public class TrafficDifficulty
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public float currentDifficulty;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>The last difficulty computed.</summary>
    public static float CurrentDifficulty { get => Local.currentDifficulty; set => Local.currentDifficulty = value; }

    public int InitDistance = 1000;
    public int y;
    public int PeakDistance = 200;
    public int RelapseDistance;
    public int TotalDistance;
    public float InitDifficulty = 0.3f;
    public float PeakDifficulty = 0.5f;
    public float EndDifficulty = 0.4f;
    public float DifficultyBase = 1.5f;
    [XmlArrayItem("int")]
    public int[]? CarsToSpawn = { 14, 13, 12, 11, 8, 4, 2 };
    public float Amplitude = 0.2f;
    public float DifficultyStep = 0.1f;
    public float RelapseStep = 0.1f;
    private int randomDistance;

    /// <summary>The shift of the plateau's end drawn for this run, in metres.</summary>
    [XmlIgnore]
    public int RandomDistance
    {
        get => randomDistance;
        internal set => randomDistance = value;
    }

    /// <summary>A new cycle for the run: the shift drawn from -<see cref="y"/> to <see cref="y"/> metres, the cycle's length and its three steps.</summary>
    public void Init() => Init(Core.SharedRandom.Source);

    public void Init(Random random)
    {
        randomDistance = (int)MathF.Round((float)(random.NextDouble() * 2.0 - 1.0) * y, MidpointRounding.AwayFromZero);
        TotalDistance = randomDistance + InitDistance + PeakDistance + RelapseDistance;
        Amplitude = PeakDifficulty - InitDifficulty;
        DifficultyStep = EndDifficulty - InitDifficulty;
        RelapseStep = PeakDifficulty - EndDifficulty;
    }

    /// <summary>
    /// The spawn factor at <paramref name="distance"/> metres: <see cref="DifficultyBase"/> minus the difficulty there
    /// (a harder stage spawns more often and closer). A cycle of no length is one plateau for ever.
    /// </summary>
    public float GetDifficulty(int distance)
    {
        int n = 0, step = distance;
        if (TotalDistance > 0)
        {
            n = distance / TotalDistance;
            step = distance % TotalDistance;
        }
        float difficulty = TotalDistance > 0 ? InitDifficulty + DifficultyStep * n + DiffMod(step) : InitDifficulty;
        difficulty = Math.Clamp(difficulty, 0f, 1f);
        CurrentDifficulty = difficulty;
        return DifficultyBase - difficulty;
    }

    /// <summary>The within-cycle part of the difficulty: 0 on the plateau, rising to the peak, then falling back.</summary>
    public float DiffMod(int stepDistance)
    {
        int a = InitDistance + randomDistance;
        if (stepDistance < a) return 0f;
        if (stepDistance < a + PeakDistance) return Lerp(0f, Amplitude, (float)(stepDistance - a) / PeakDistance);
        float fall = RelapseDistance > 0 ? (float)(TotalDistance - stepDistance) / RelapseDistance : 0f;
        return Lerp(RelapseStep, Amplitude, fall);
    }

    /// <summary>The vehicle limit of speed band <paramref name="idx"/>; a short table's last entry serves the bands past its end.</summary>
    public int GetCarToSpawnCount(int idx)
    {
        var table = CarsToSpawn;
        if (table == null || table.Length == 0) return TrafficSpawnController.DefaultCarLimit;
        return table[Math.Clamp(idx, 0, table.Length - 1)];
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);
}
