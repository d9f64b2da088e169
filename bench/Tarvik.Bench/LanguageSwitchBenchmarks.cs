using BenchmarkDotNet.Attributes;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Bench;

/// <summary>
/// A language tap in the options, as the player makes it: the language is switched (translation, fonts, glyphs), the
/// "Menu" scene reloads at the end of the frame and frames of 1/60 s run until its first pane shows with every label in
/// the new language. One operation is one switch, between a Latin-script language and English in turn.
/// </summary>
[MemoryDiagnoser]
public class LanguageSwitchBenchmarks
{
    private World world = null!;
    private string dataDir = "";
    private bool toOther;

    [Params("de", "pl", "vi")]
    public string Language { get; set; } = "de";

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tarvik-bench-" + Guid.NewGuid().ToString("N"));
        ProcessState.Reset();
        world = World.Create(new WorldOptions { DataPath = dataDir, Headless = true, Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.RegisterAll();
        Global.Init();
        Global.LateInit();
        Scenes.Load(GameScenes.Menu);
        WaitForMenu();
        Switch();
        Switch();
    }

    [Benchmark]
    public int Switch()
    {
        toOther = !toOther;
        LangButton.Choose(toOther ? Language : LocalizationManager.DefaultLangId);
        return WaitForMenu();
    }

    private int WaitForMenu()
    {
        int frames = 0;
        do
        {
            world.Step(1f / 60f);
            frames++;
        }
        while (!(MenuControl.instance.IsAlive() && MenuControl.instance!.Started) && frames < 600);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
