#if DEVELOPER_BUILD
using System.Collections;
using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;

using Tarvik.Game.Sim;

namespace Tarvik.Game.Dev;

/// <summary>
/// The prototype race bench: runs the simulation of the debug race by itself and moves one marker per
/// racer along the bench from its start line towards its half-mile line, with buttons to start, pause
/// and step the race.
/// </summary>
public sealed class ProtoRace : Component, IDevGui
{
    /// <summary>Metres from the bench's start line to its half-mile line.</summary>
    public const float HalfMileMetres = 804.5f;

    public SimRace simRace = new();
    public DebugRaceAsset debugRaceAsset = DebugRaceAssets.Load();
    public bool autoRace;
    public bool paused;
    public FInt autoRaceTime;
    public Transform? startObject;
    public Transform? halfObject;
    public Transform[] carMocks = Array.Empty<Transform>();
    public bool initialized;

    public static string GetTag() => "[ProtoRace] ";

    protected override void Start() => StartRoutine(SetUp(), nameof(SetUp));

    private IEnumerator SetUp()
    {
        Global.Init();
        yield return Wait.Frame;
        Global.LateInit();
        yield return Wait.Frame;
        debugRaceAsset.RefreshForRaceTimestep(simRace.TimeStep);
        simRace.SetupCars(new[] { debugRaceAsset.playerCarParams.GetEngineParams(), debugRaceAsset.opponent.GetEngineParams() });
        simRace.SetAllAI();
        simRace.revvingTime = (FInt)3;
        initialized = true;
    }

    protected override void Update()
    {
        if (!initialized || !simRace.IsTimestepValid()) return;
        if (autoRace && !paused)
        {
            autoRaceTime += FInt.Create(Time.deltaTime);
            while (autoRaceTime >= simRace.TimeStep)
            {
                autoRaceTime -= simRace.TimeStep;
                simRace.Tick();
            }
        }
        RefreshCars();
    }

    public void StartRace()
    {
        autoRace = true;
        simRace.revvingTime = (FInt)3;
        simRace.StartRace();
    }

    public void StartRacePaused()
    {
        autoRace = true;
        simRace.revvingTime = FInt.ZeroF;
        simRace.StartRace();
        paused = true;
    }

    public void Reset()
    {
        simRace.ResetRace();
        autoRace = false;
        autoRaceTime = FInt.ZeroF;
        paused = false;
    }

    public void RefreshCars()
    {
        if (!startObject.IsAlive() || !halfObject.IsAlive()) return;
        float startX = startObject!.position.X, halfX = halfObject!.position.X;
        for (int i = 0; i < carMocks.Length && i < simRace.cars.Length; i++)
        {
            if (!carMocks[i].IsAlive()) continue;
            var p = carMocks[i].localPosition;
            p.X = Helper.ULerp(startX, halfX, simRace.cars[i].position.ToFloat() / HalfMileMetres);
            carMocks[i].localPosition = p;
        }
    }

    public void OnGUI()
    {
        if (autoRace)
        {
            if (GUIGrid.Button(0, 0, paused ? "Resume" : "Pause")) paused = !paused;
            if (GUIGrid.Button(1, 0, "Play 1 frame")) Step(1);
            if (GUIGrid.Button(2, 0, "Play 10 frames")) Step(10);
        }
        else
        {
            if (GUIGrid.Button(0, 0, "Start")) StartRace();
            if (GUIGrid.Button(1, 0, "StartPaused")) StartRacePaused();
        }
        if (GUIGrid.Button(5, 0, "Reset")) Reset();

        FInt toRev = simRace.revvingTime - simRace.totalTime;
        GUIGrid.Box(0, 1, "Time to rev:\n" + (toRev >= FInt.ZeroF ? toRev.ToDouble().ToString("f3", CultureInfo.InvariantCulture) : "0"));
        GUIGrid.Box(1, 1, "Race time:\n" + simRace.totalTime.ToDouble().ToString("f3", CultureInfo.InvariantCulture));
    }

    // Steps by hand; the frame clock owes nothing afterwards, so resuming goes on from here.
    private void Step(int ticks)
    {
        for (int i = 0; i < ticks; i++)
            simRace.Tick();
        autoRaceTime = FInt.ZeroF;
    }

    public static float UnclampedILerp(float from, float to, float val) => (val - from) / (to - from);

    public static ulong IntToULong(int val) => unchecked((uint)val);

    public static string IntToBinaryString(int intVal) => Convert.ToString(intVal, 2).PadLeft(32, '0');

    public static string LongToBinaryString(long longVal) => Convert.ToString(longVal, 2).PadLeft(64, '0');

    public static string UlongToBinaryString(ulong ulongVal)
    {
        var sb = new StringBuilder(64);
        for (int bit = 63; bit >= 0; bit--)
            sb.Append((ulongVal >> bit & 1UL) == 1UL ? '1' : '0');
        return sb.ToString();
    }

    public static void TestSin()
    {
        var doubles = new double[181];
        for (int i = 0; i < doubles.Length; i++)
            doubles[i] = Math.Sin(i * 0.5 * Math.PI / 180.0);
        var fixeds = new FInt[181];
        for (int i = 0; i < fixeds.Length; i++)
            fixeds[i] = MathFInt.Sin((FInt)(i * 2));
    }
}
#endif
