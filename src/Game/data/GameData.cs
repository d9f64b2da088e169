using System.Text;
using System.Xml.Serialization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;

namespace Tarvik.Game.Data;

/// <summary>
/// The designers' catalogue: vehicles, race tiers, shop, mechanic, levels, names, tutorial
/// set-ups, difficulty thresholds, starting currencies, the traffic tables and the daily
/// tables. Loaded once at start-up from the built-in resource and read-only for the game.
/// </summary>
[XmlRoot("gamedata")]
public partial class GameData
{
    public const string InternalResourceDataFilePath = "XML/Stats/gamedata";

    /// <summary>The catalogue; none until <see cref="Init"/> or <see cref="SaveToXML"/>.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public GameData? instance;
        public Task<GameData>? readAhead;
        public double LastReadMilliseconds;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static GameData? instance { get => Local.instance; set => Local.instance = value; }

    [XmlArrayItem("car")]
    public CarData[]? cars = { new CarData(), new CarData() };
    [XmlArrayItem("raceTier")]
    public RaceTier[]? raceTiers = { new RaceTier() };
    public MechanicData? mechanic = new MechanicData();
    /// <summary>Seconds per fuel unit at the base rate.</summary>
    public int fuelRefillSeconds = 360;
    /// <summary>Seconds per fuel unit at the fast rate.</summary>
    public int fuelRefillFastSeconds = 300;
    public int facebookLoginReward = 50;
    public ShopData? shopData = new ShopData();
    public OpponentNames? opponentNames = new OpponentNames();
    public RewardFacebookData? RewardFacebookData = new RewardFacebookData();
    [XmlArrayItem("TutorialDetailsData")]
    public TutorialDetailsData[]? TutorialDetailsData = { new TutorialDetailsData(), new TutorialDetailsData() };
    [XmlArrayItem("TutorialModeData")]
    public TutorialModeData[]? TutorialModesData = { new TutorialModeData(), new TutorialModeData() };
    [XmlArrayItem("decal")]
    public DecalData[]? decals = { new DecalData() };
    [XmlArrayItem("level")]
    public PlayerLevelData[]? levels =
    {
        new PlayerLevelData(200, 3, true),
        new PlayerLevelData(500, 3, true),
        new PlayerLevelData(800, 3, true),
    };
    public float dailyOpponentPowerFactor = 0.95f;
    [XmlArrayItem("CarColorPreset")]
    public CarColorPreset[]? carColors = { new CarColorPreset(Color.white, new Color(0.5f, 0.5f, 0.5f, 1f)) };
    [XmlArrayItem("Color")]
    public Color[]? carDecalColors = { Color.white };
    [XmlIgnore]
    public TutorialData tutorialData = new TutorialData();
#pragma warning disable CS0414 // the importers' opponent-fitting record
    private StringBuilder debugSimMultVals = new StringBuilder();
    private StringBuilder debugSimTimeVals = new StringBuilder();
#pragma warning restore CS0414
    /// <summary>Shift-bar offset of the race clock per vehicle tier; index = tier - 1.</summary>
    [XmlIgnore]
    public float[] shiftOffsets = { -0.009f, -0.009f, -0.01f, -0.012f, -0.015f };
    [XmlIgnore]
    public bool revPowerCompressionEnabled = true;
    [XmlIgnore]
    public PowerCompressionVals revPowerCompression = new PowerCompressionVals(450, 1300, 1300);
    [XmlArrayItem("DifficultyThresholdGroup")]
    public DifficultyThresholdGroup[]? difficultyThresholds =
    {
        new DifficultyThresholdGroup(1, 1000, 500, 250),
        new DifficultyThresholdGroup(2, 1000, 500, 250),
        new DifficultyThresholdGroup(3, 1000, 500, 250),
        new DifficultyThresholdGroup(4, 1000, 500, 250),
        new DifficultyThresholdGroup(5, 1000, 500, 250),
    };
    public StartingCurrencyData? startingCurrency;
    [XmlIgnore]
    public string version = "17_06_1500_\nFinalv4";
    public string? creditsJoined;
    [XmlIgnore]
    public bool xmasEnabled;
    /// <summary>Numbers of the loading-screen hints ("hint_" + number).</summary>
    [XmlIgnore]
    public readonly int[] enabledHints = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37 };
    public TrafficDifficulty[]? trafficDifficultys;
    public TrafficSteering[]? trafficSteerings;
    public CameraAnimationData[]? cameraAnimationDatas;
    public FakeMultiplayer[]? fakeMultiplayers;
    public TrafficRaceData[]? stageTrafficRaceDatas;
    public TrafficVehicleData[]? trafficVehicleDatas;
    public CashModeData[]? cashModeDatas;
    public OneWheelMechanicData[]? oneWheelMechanicDatas;
    public CurveWorldData[]? curveWorldDatas;
    public StageStarsData[]? stageStarsDatas;
    [XmlArrayItem("string")]
    public string?[]? fakeMultiplayerName;
    public RubberBandingData[]? rubberBandingDatas;
    public DailyRewardData[]? dailyRewardDatas;
    public MultiplayerStageData[]? multiplayerStageDatas;
    public StarterPacksOldData[]? starterPacksOldDatas;
    public DailyTaskData[]? dailyTaskDatas;

    /// <summary>Where the developer export goes: the persistent-data folder + "/Tarvik/gamedata.xml".</summary>
    [XmlIgnore]
    public static string ExternalDataFilePath => Application.persistentDataPath + "/Tarvik/gamedata.xml";

    static GameData()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            readAhead = null;
        });
    }

    private static Task<GameData>? readAhead { get => Local.readAhead; set => Local.readAhead = value; }

    /// <summary>
    /// Starts reading the built-in catalogue on a worker (the world must exist); the next <see cref="Init"/> takes what
    /// it read instead of reading it again. A read that fails there is made again by Init, which reports it as ever.
    /// The task ends with the read.
    /// </summary>
    public static Task BeginRead()
    {
        var read = new Task<GameData>(ReadResource);
        var running = Interlocked.CompareExchange(ref Local.readAhead, read, null);
        if (running != null) return running;
        read.Start();
        return read;
    }

    private static GameData? TakeReadAhead()
    {
        var ahead = Interlocked.Exchange(ref Local.readAhead, null);
        if (ahead == null) return null;
        try
        {
            return ahead.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static string GetTag() => "[GameData] ";

#if DEVELOPER_BUILD
    /// <summary>The registered sheet of that name from the sheet library (its cache, else the built-in copy); none when it cannot provide it.</summary>
    public static Qelvo.GoogleDriveAccess.TSVData? GetTSVData(string tsvName) =>
        Qelvo.GoogleDriveAccess.TSVManager.Instance?.LoadTSV(tsvName);
#endif

    /// <summary>
    /// Loads the catalogue once; later calls return at once. The catalogue becomes the current one only
    /// when it has been read and set up whole, so a failed load leaves none and the next call tries again.
    /// </summary>
    public static void Init()
    {
        if (instance != null)
            return;
        GameData loaded = TakeReadAhead() ?? ReadResource();
        loaded.Setup();
        ShopCheck.Run(loaded);
        instance = loaded;
        SpawnViewer(loaded);
        PlayerCarViewer.Spawn();
    }

    /// <summary>Reads the built-in resource into a new catalogue and initialises its vehicles.</summary>
    public static void LoadFromXML() => instance = ReadResource();

    /// <summary>Milliseconds the latest read of the built-in catalogue took (text, reading and vehicles); 0 before one.</summary>
    public static double LastReadMilliseconds { get => Local.LastReadMilliseconds; private set => Local.LastReadMilliseconds = value; }

    private static GameData ReadResource()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        GameData loaded = InitCars(XmlRecordReader.Read<GameData>(FileManager.LoadResourceText(InternalResourceDataFilePath)));
        LastReadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return loaded;
    }

    /// <summary>
    /// A catalogue read from its XML text with its vehicles initialised, neither set up nor made
    /// the current one; for tools that run without the engine (benchmarks, balancing).
    /// </summary>
    public static GameData FromXMLText(string text)
    {
        // read straight off the XML reader: the serializer would first make its reading code, which
        // costs about half a second on the first read
        GameData loaded = XmlRecordReader.Read<GameData>(text);
        return InitCars(loaded);
    }

    private static GameData InitCars(GameData loaded)
    {
        if (loaded.cars != null)
        {
            foreach (CarData car in loaded.cars)
                car.Init();
        }
        return loaded;
    }

    /// <summary>Developer export of the catalogue; both flag values write the same file, backing up the previous one.</summary>
    public static void SaveToXML(bool forceExternal)
    {
        instance ??= new GameData();
        string path = ExternalDataFilePath;
        FileManager.BackupFile(path);
        FileManager.XMLFileFromObject(path, instance);
    }

    /// <summary>Sets up every tier with its 1-based number and the rev-power curve.</summary>
    public void Setup()
    {
        if (raceTiers != null)
        {
            for (int i = 0; i < raceTiers.Length; i++)
                raceTiers[i].Setup(i + 1);
        }
        revPowerCompression.Refresh();
    }

    /// <summary>The level entry at <paramref name="level"/>, clamped to the table.</summary>
    public PlayerLevelData GetLevelData(int level)
    {
        PlayerLevelData[] table = levels ?? throw new InvalidOperationException("the catalogue has no levels");
        return table[Math.Clamp(level, 0, table.Length - 1)];
    }

    public void ClearCars() => cars = null;

    public void ClearRaces() => raceTiers = new[] { new RaceTier() };

    public override string ToString() => "[GameStats: cars=" + cars.ToPrintableString() + "]";

    // The inspection holder of the running game; it lives beside the other scene-independent managers.
    private static void SpawnViewer(GameData data)
    {
        if (!World.Exists)
            return;
        var holder = new SceneObject(nameof(GameDataViewer));
        holder.MarkSurviveSceneChange();
        holder.AddComponent<GameDataViewer>().data = data;
    }
}

/// <summary>Holds the loaded catalogue so that it can be inspected while the game runs.</summary>
public sealed class GameDataViewer : Component
{
    public GameData? data;
}
