#if DEVELOPER_BUILD
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;
using Tarvik.Game.Core;

namespace Tarvik.Game.Dev;

/// <summary>
/// The developer test screen: saves, exports and reloads the catalogue, hosts the import grid and
/// tries out a few helpers (a stack pop, the tapered value under a slider, the boss step counters).
/// </summary>
public sealed class Test : Component, IDevGui
{
    public PlayerCar? car;
    public IStatDisplay? statDisplay;
    public IStatDisplay? statDisplay2;
    public int step;
    public int boss;
    public int bossStep;
    public int bossSteps;

    private readonly int[] bossStepCounts = { 2, 2, 2, 3 };
    private readonly int[] bossStepTotals = { 2, 4, 6, 9 };
    private float testval = 1000f;

    public int CurrentBoss
    {
        get
        {
            int i = bossStepTotals.Length - 1;
            while (i >= 1 && bossStepTotals[i - 1] > step)
                i--;
            return i;
        }
    }

    public int CurrentBossStep => CurrentBoss == 0 ? step : step - bossStepTotals[CurrentBoss - 1];

    public int CurrentBossSteps => bossStepCounts[CurrentBoss];

    public float TestValue
    {
        get => testval;
        set => testval = value;
    }

    public static string GetTag() => "[Test] ";

    protected override void Awake() => Global.Init();

    protected override void Start() => Global.LateInit();

    protected override void Update()
    {
        boss = CurrentBoss;
        bossStep = CurrentBossStep;
        bossSteps = CurrentBossSteps;
    }

    public void Method1()
    {
    }

    public void Method2()
    {
    }

    public void SerializationCheck()
    {
    }

    public void XMLTest() => FileManager.ParseTranslationFile("XML/Translation/en");

    public void OnGUI()
    {
        RawManager.DrawLastError(7, 1, 7, 2);
        if (GUIGrid.Button(0, 0, "Save")) GameData.SaveToXML(false);
        if (GUIGrid.Button(1, 0, "Save\nexternal")) GameData.SaveToXML(true);
        if (GUIGrid.Button(2, 0, "Load")) GameData.LoadFromXML();
        if (GUIGrid.Button(3, 0, "test"))
        {
            var stack = new PseudoStack<int> { 1, 2, 3, 4, 5, 6, 7, 1 };
            stack.PopFirst(1);
        }
        if (GUIGrid.Button(4, 0, "testbar"))
        {
            statDisplay?.Set(23, 5);
            statDisplay2?.Set(23, 5);
        }
        GUIGrid.Button(5, 0, "upgrade count test");
        // The tutorial's developer paths: all of it done at once, or back to the name window for the next menu start.
        if (GUIGrid.Button(8, 0, "Skip\ntutorial")) Progress.TutorialManager.SkipTutorial();
        if (GUIGrid.Button(9, 0, "Clear\ntutorial")) Progress.TutorialManager.ClearTutorial();
        if (GUIGrid.Button(6, 0, "rawwr"))
        {
            foreach (string path in Resources.List("punding_skull 1").ToArray())
                Resources.LoadBytes(path);
        }

        RawManager.DrawDebugButtons(0, 4);
        AnalyticsPanel.Draw(0, 8);

        testval = DevGui.HorizontalSlider(new PixelRect(500, 200, 100, 50), testval, 1000f, 5000f);
        float tapered = Helper.GetInwardTaperedValue(testval, 2000f, 3500f, 3700f, 4000f, 0.3f);
        DevGui.Box(new PixelRect(500, 300, 100, 50),
            tapered.ToString("f2", CultureInfo.InvariantCulture) + "\n" + testval.ToString("f2", CultureInfo.InvariantCulture));
    }
}
#endif
