using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Bench;

/// <summary>
/// The work of one pause in the menu, as the window minimises: the six sources prepare their reminders (a vehicle on its
/// way, the tank refilling, a starter pack on offer, today's daily race lost, the daily tasks, the two standard ones),
/// the seven are sorted, moved, spaced and handed to the reminders file, and the run summary is stored with the save
/// written at once. The data folder is on disk (the temporary folder), as a player's is: both files are written with
/// a flush each time. Each iteration first resumes (which cancels what the last pause scheduled), outside the figure.
/// </summary>
[MemoryDiagnoser]
public class NotificationsPauseBenchmarks
{
    private World world = null!;
    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.RegisterAll();
        Global.Init();
        SaveManager.Instance.SetString(TutorialManager.PrefsKey, ((int)TutorialStep.Done).ToString(CultureInfo.InvariantCulture));
        TutorialManager.LoadTutorial();
        Global.LateInit();
        CarManager.Instance.BuyCar(CarManager.GetCarsByTier("1", false).First(c => c.buyable).id!, true, 0, true);
        CarManager.Instance.BuyCar(CarManager.GetCarsByTier("2", false).First(c => c.buyable).id!, false, 0, false);
        Scenes.Load(GameScenes.Menu);
        for (int i = 0; i < 600 && !(MenuControl.instance.IsAlive() && MenuControl.instance!.Started && MenuControl.InputEnabled); i++) world.Step(1f / 60f);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        PlayerData.TrySpendingFuel(1, true);
        PromotionManager.Instance.MarkStarterPackStarted(Tarvik.Game.Data.GameData.instance!.shopData!.starterPacks!.First(p => p.id != null).id!, 3 * 3600);
        DailyManager.Instance.RaceFinished(false);
        world.RaisePause(true);
        if (Notifications.Prepared.Count != 7)
            throw new InvalidOperationException("the pause prepared " + Notifications.Prepared.Count.ToString(CultureInfo.InvariantCulture) + " reminders, not 7");
    }

    [IterationSetup(Target = nameof(Pause))]
    public void Resume() => world.RaisePause(false);

    [Benchmark]
    [InvocationCount(1)]
    public int Pause()
    {
        world.RaisePause(true);
        return Notifications.Prepared.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
