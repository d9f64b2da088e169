using Tarvik.Engine;
using System.Xml.Serialization;
using Tarvik.Game.Data;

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

    /// <summary>Whether the current vehicle is rated under the stage's recommendation (<see cref="stagePower"/>).</summary>
    public bool PlayerRatingUnderRecommended()
    {
        var car = Garage.CarManager.HasInstance() ? Garage.CarManager.Instance.CurrentPlayerCar : null;
        return car != null && car.GetRating() < stagePower;
    }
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
}

/// <summary>The traffic density curve of a stage.</summary>
public class TrafficDifficulty
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public float currentDifficulty;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static float currentDifficulty { get => Local.currentDifficulty; set => Local.currentDifficulty = value; }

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

    internal int RandomDistance
    {
        get => randomDistance;
        set => randomDistance = value;
    }
}
