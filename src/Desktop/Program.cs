using System.Globalization;
using System.Runtime.InteropServices;
using Tarvik.Engine;
using Tarvik.Engine.Raylib;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Dev;

namespace Tarvik.Desktop;

public static class Program
{
    private const string Usage = """
        Usage: tarvik [options]
          --data-dir DIR      keep saves and settings in DIR instead of the user's data folder
          --headless          run the frame loop with no window and no audio
          --frames N          quit after N frames
          --screenshot FILE   write the last frame as PNG before quitting (needs a window)
          --scene NAME        start in another registered scene
          --fixed-dt S        use a fixed frame delta of S seconds (reproducible runs)
          --help              show this text

        Developer options:
          --tour DIR          start normally, visit every reachable screen and write one PNG per
                              screen into DIR, then quit (needs a window; frame delta 1/60 s unless given)
          --stats             print the engine update time, the draw submission time, the bytes
                              allocated, and the mesh draws and vertices per frame, once a second
          --drive             a scripted driver plays the drag races: keeps the tach in the green for
                              the launch, holds the throttle, shifts on Perfect, fires nitro once in the
                              second-highest gear, and logs both finish times and the winner
          --career TIERS      (developer build) simulate a new player's career over tiers 1 to TIERS
                              with the scripted driver on the shipped catalogue, print its report as
                              Markdown and quit; exit 0 when the last boss was beaten
          --career-jitter N   with --career, the driver reacts up to N steps of 1/64 s late
          --autoplay N        play N whole race loops as a player would (menu, races, race with the
                              scripted driver, results, Next), then quit; exits 0 only when the save read
                              back holds N more counted races, and prints the memory and loop-time figures
          --refuel            with --autoplay, fill the tank before each loop (for soak runs longer than a tank)
          --traffic           with --autoplay, play traffic loops instead (races pane's story card, the
                              story map's newest stage, the stage with the scripted driver, results, Next)
          --tour-only NAMES   with --tour, visit only the stops named (comma-separated)
          --tour-list         print the tour's stop names, one per line, in the tour's order, and quit
          --stage N           start normally, then race traffic stage N (0-based, from the catalogue)
                              as the story map would; a new player gets the first tier-1 vehicle
          --traffic-mode M    with --stage, play it as "story" (the default: clock, gates, finish) or
                              "cash" (no clock or gates)
          --traffic-rivals    (developer build) the traffic stages' rivals drive beside the player: their
                              markers on the road and their pins on the progress bar
          --window-size WxH   open the window at W by H pixels instead of 1280x720
          --save-stress DIR   write saves with DIR as the data folder in a loop until the process is
                              stopped (prints "ready" after the first write); for crash tests of the save
          --mock-ads          (developer build) the mock ads in place of the ad network, with the mock
                              locale en-GB: placeholders whose buttons close them (F9 sets load time and fill)
        """;

    /// <summary>Exit code when the data folder cannot hold the player's data.</summary>
    public const int DataFolderFailedCode = 5;

    /// <summary>Exit code when another running game holds the data folder.</summary>
    public const int DataFolderInUseCode = 6;

    public static int Main(string[] args)
    {
        // The runtime records which methods the start compiles and, on the next start, compiles them ahead on
        // spare cores (kept beside the program; without a writable folder there the start is as before).
        StartupJitProfile.Begin(AppContext.BaseDirectory);
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        CommandLine cmd;
        try
        {
            cmd = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"tarvik: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (cmd.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (cmd.SaveStressDir != null) return SaveStress.Run(cmd.SaveStressDir);
#if !DEVELOPER_BUILD
        if (cmd.TrafficRivals)
        {
            Console.Error.WriteLine("tarvik: --traffic-rivals is a developer option; this is a player build.");
            return 2;
        }
#endif
#if DEVELOPER_BUILD
        if (cmd.CareerTiers is int tiers) return CareerCommand.Run(tiers, cmd.CareerJitter);
#endif
        if (cmd.TourList)
        {
            TourDirector.CheckStops(null);
            foreach (var listed in TourStops.All) Console.WriteLine(listed.Name);
            return 0;
        }
        if (cmd.Traffic && cmd.Autoplay == null)
        {
            Console.Error.WriteLine("tarvik: --traffic goes with --autoplay N.");
            return 2;
        }
        if (cmd.Refuel && cmd.Autoplay == null)
        {
            Console.Error.WriteLine("tarvik: --refuel goes with --autoplay N.");
            return 2;
        }
        if (cmd.TrafficMode != null && cmd.Stage == null)
        {
            Console.Error.WriteLine("tarvik: --traffic-mode goes with --stage N.");
            return 2;
        }
        if (cmd.Stage != null && (cmd.Scene != null || cmd.TourDir != null || cmd.Autoplay != null))
        {
            Console.Error.WriteLine("tarvik: --stage starts from the normal start-up; it cannot go with --scene, --tour or --autoplay.");
            return 2;
        }
        if (cmd.TrafficMode != null && Tarvik.Game.Dev.TrafficStageRun.ParseMode(cmd.TrafficMode) == null)
        {
            Console.Error.WriteLine($"tarvik: --traffic-mode takes story or cash, not '{cmd.TrafficMode}'.");
            return 2;
        }
        if (cmd.Headless && cmd.TourDir != null)
        {
            Console.Error.WriteLine("tarvik: --tour takes pictures and needs a window; leave out --headless.");
            return 2;
        }
        if (cmd.Headless && cmd.Screenshot != null)
        {
            Console.Error.WriteLine("tarvik: --screenshot needs a window; leave out --headless.");
            return 2;
        }
        if (!cmd.Headless && !DisplayCheck.HasDisplay(out string reason))
        {
            Console.Error.WriteLine($"tarvik: cannot open a window: {reason}.");
            Console.Error.WriteLine("Run with --headless to play the frame loop without a window, or start a display server (e.g. xvfb-run).");
            return 3;
        }
        string? dataDir = DataFolders.Prepare(cmd.DataDir ?? DataFolders.Default(), out string dataError);
        if (dataDir == null)
        {
            Console.Error.WriteLine($"tarvik: cannot keep saves there: {dataError}.");
            Console.Error.WriteLine(cmd.DataDir != null
                ? "Name a folder you can write to with --data-dir."
                : "Make the user's data folder writable, or name another folder with --data-dir.");
            return DataFolderFailedCode;
        }
        // Held to the end of the run; the system lets go of it however the process ends.
        using var folderLock = LockDataFolder(dataDir, out int lockFailure);
        if (folderLock == null) return lockFailure;

#if DEVELOPER_BUILD
        // The mock ads and the mock locale instead of the ad network and the device's locale.
        if (cmd.MockAds) Qelvo.Ads.Internal.AdUtils.IsEditorRun = true;
#endif
        // The desktop's native plug-in classes (the locale plug-in the ads library asks), bound once for the run.
        Qelvo.Ads.Internal.AndroidJavaClassCustom.Bridge = new Tarvik.Platform.Plugins.DesktopPluginBridge();

        if (!cmd.Headless)
        {
            // Atlases baked by an earlier start of this build are read from the data folder instead of baked.
            FontAtlasCache.Open(dataDir);
            FontPrebake.BeginBundled(Tarvik.Game.Menu.MenuTheme.FirstScreenAtlases);
            // The menu's pictures painted by an earlier start of this build, read while the window opens.
            Tarvik.Game.Menu.PictureCache.Begin(dataDir);
        }
        World world = null!;
        World MakeWorld()
        {
            world = World.Create(new WorldOptions
            {
                DataPath = dataDir,
                Headless = cmd.Headless,
            });
            GameScenes.RegisterAll();
            // What the menu's first frame needs is made on workers while the window opens.
            StartupWarmup.Begin();
            return world;
        }
        // The usual start has nothing left to check, so its window opens now and the world is made beside it; a start
        // with options checked against the scenes or the catalogue makes the world first, so that a wrong one stops
        // before any window opens.
        bool worldBesideWindow = !cmd.Headless && cmd.Scene == null && cmd.Stage == null && cmd.TourDir == null;
        if (!worldBesideWindow) MakeWorld();

        string start = cmd.Scene ?? GameScenes.Loader;
        if (!worldBesideWindow && !Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"tarvik: no scene named '{start}'. Known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
            return 2;
        }
        if (cmd.Stage is int stageAsked)
        {
            // Checked against the catalogue before anything reads or writes the save.
            int stages = Tarvik.Game.Dev.TrafficStageRun.CatalogueStages();
            if (stageAsked < 0 || stageAsked >= stages)
            {
                Console.Error.WriteLine(stages > 0
                    ? $"tarvik: --stage takes a stage of the catalogue, 0 to {stages - 1}; there is no stage {stageAsked}."
                    : "tarvik: --stage needs the catalogue's traffic stages, and it holds none.");
                return 2;
            }
        }
        if (cmd.TourDir != null)
        {
            cmd.FixedDt ??= 1f / 60f;
            try
            {
                TourDirector.CheckStops(cmd.TourOnly);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"tarvik: {e.Message}");
                return 2;
            }
        }

        // The first scene is built, and the developer options hooked in, while the window opens.
        void LoadFirstScene()
        {
#if DEVELOPER_BUILD
            if (cmd.TrafficRivals) Tarvik.Game.Traffic.TrafficMulti.multiplayerEnabled = true;
#endif
            Scenes.Load(start);
            if (cmd.Drive && cmd.Autoplay == null) Tarvik.Game.Race.RaceDriver.Begin(world);
            // Ads close as a player would close them: at their close button, videos watched to the end.
            if (cmd.Autoplay != null) Tarvik.Platform.Ads.LocalAdOverlay.Autoplay = true;
            if (cmd.Autoplay is int loops) Autoplay.Begin(loops, cmd.Frames > 0 ? null : cmd.Screenshot, cmd.Traffic, cmd.Refuel);
            if (cmd.Stage is int stage) TrafficStageRun.Begin(stage, TrafficStageRun.ParseMode(cmd.TrafficMode ?? "story")!.Value);
            StartupClock.Begin(world);
            if (cmd.TourDir != null) TourDirector.Begin(cmd.TourDir, cmd.TourOnly);
        }
        if (cmd.Headless) LoadFirstScene();

        var host = new HostOptions
        {
            Frames = cmd.Frames,
            ScreenshotPath = cmd.Screenshot,
            FixedDelta = cmd.FixedDt,
            Stats = cmd.Stats,
            WhileWindowOpens = cmd.Headless ? null : LoadFirstScene,
        };
        if (cmd.WindowSize is var (width, height))
        {
            host.Width = width;
            host.Height = height;
        }

        // A stop signal (a terminal closed, the system shutting down, Ctrl+C) is a close of the window:
        // the frame loop ends and the quit events save as usual.
        using var stop = new CancellationTokenSource();
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    stop.Cancel();
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }

        int code;
        try
        {
            code = cmd.Headless ? new HeadlessHost(world, host).Run(stop.Token)
                : worldBesideWindow ? new RaylibHost(MakeWorld, host).Run(stop.Token)
                : new RaylibHost(world, host).Run(stop.Token);
        }
        finally
        {
            foreach (var registration in signals) registration.Dispose();
        }
        EngineLog.Info($"Stopped after {Time.frameCount + 1} frames in scene \"{Scenes.ActiveSceneName}\".");
        if (cmd.Autoplay != null)
        {
            int verified = Autoplay.Verify(dataDir);
            return verified != 0 ? verified : code != 0 ? code : Application.exitCode;
        }
        return code != 0 ? code : Application.exitCode;
    }

    /// <summary>
    /// Takes the data folder for this run; when it cannot, says why and gives the exit code
    /// (<see cref="DataFolderInUseCode"/> when another game holds it).
    /// </summary>
    internal static DataFolderLock? LockDataFolder(string dataDir, out int failureCode)
    {
        var folderLock = DataFolderLock.TryAcquire(dataDir, out string error, out bool inUse);
        failureCode = 0;
        if (folderLock != null) return folderLock;
        Console.Error.WriteLine($"tarvik: {error}.");
        if (inUse)
        {
            Console.Error.WriteLine("Close the other game first, or name another folder with --data-dir.");
            failureCode = DataFolderInUseCode;
        }
        else
        {
            Console.Error.WriteLine("Name a folder you can write to with --data-dir.");
            failureCode = DataFolderFailedCode;
        }
        return null;
    }
}

internal sealed class CommandLine
{
    public string? DataDir;
    public bool Headless;
    public int Frames;
    public string? Screenshot;
    public string? Scene;
    public float? FixedDt;
    public bool Help;
    public string? SaveStressDir;
    public string? TourDir;
    public bool Drive;
    public bool Stats;
    public int? Autoplay;
    public bool Traffic;
    public bool Refuel;
    public string[]? TourOnly;
    public bool TourList;
    public (int width, int height)? WindowSize;
    public int? Stage;
    public string? TrafficMode;
    public bool TrafficRivals;
#if DEVELOPER_BUILD
    public int? CareerTiers;
    public int CareerJitter;
    public bool MockAds;
#endif

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Frames) || c.Frames < 1)
                        throw new ArgumentException("--frames needs a whole number of at least 1");
                    break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--scene": c.Scene = Value(); break;
                case "--fixed-dt":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        throw new ArgumentException("--fixed-dt needs a number of seconds above 0 and at most 1");
                    c.FixedDt = dt;
                    break;
                case "--help" or "-h": c.Help = true; break;
                case "--save-stress": c.SaveStressDir = Value(); break;
                case "--tour": c.TourDir = Value(); break;
                case "--drive": c.Drive = true; break;
                case "--stats": c.Stats = true; break;
                case "--autoplay":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException("--autoplay takes a number of loops of 1 or more");
                    c.Autoplay = n;
                    break;
#if DEVELOPER_BUILD
                case "--career":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int tiers) || tiers < 1 || tiers > 5)
                        throw new ArgumentException("--career takes the last tier, 1 to 5");
                    c.CareerTiers = tiers;
                    break;
                case "--mock-ads": c.MockAds = true; break;
                case "--career-jitter":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out c.CareerJitter) || c.CareerJitter < 0 || c.CareerJitter > 64)
                        throw new ArgumentException("--career-jitter takes steps of 1/64 s, 0 to 64");
                    break;
#endif
                case "--stage":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stageN))
                        throw new ArgumentException("--stage takes a stage number (0-based)");
                    c.Stage = stageN;
                    break;
                case "--traffic-mode": c.TrafficMode = Value(); break;
                case "--traffic-rivals": c.TrafficRivals = true; break;
                case "--traffic": c.Traffic = true; break;
                case "--tour-list": c.TourList = true; break;
                case "--refuel": c.Refuel = true; break;
                case "--tour-only": c.TourOnly = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--window-size":
                    var size = Value().Split('x');
                    if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) || w < RaylibHost.MinWidth
                        || !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) || h < RaylibHost.MinHeight)
                        throw new ArgumentException($"--window-size takes WIDTHxHEIGHT, at least {RaylibHost.MinWidth}x{RaylibHost.MinHeight}");
                    c.WindowSize = (w, h);
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return c;
    }
}

#if DEVELOPER_BUILD
/// <summary>Developer command: the career simulation over the shipped catalogue, its report on the standard output.</summary>
internal static class CareerCommand
{
    public static int Run(int lastTier, int jitter)
    {
        var options = new Tarvik.Game.Dev.CareerSimulationOptions { LastTier = lastTier, JitterSteps = jitter };
        Tarvik.Game.Data.GameData data = Tarvik.Game.Dev.CareerSimulation.LoadCatalogue(Path.Combine(AppContext.BaseDirectory, "resources"));
        Tarvik.Game.Dev.CareerReport report = new Tarvik.Game.Dev.CareerSimulation(data, options).Run();
        Console.Out.Write(Tarvik.Game.Dev.CareerReportWriter.Markdown(report, options));
        return report.Finished ? 0 : 1;
    }
}
#endif

/// <summary>
/// Developer crash test of the save: writes the save map again and again through the save store and
/// the device store, alternating a forced write with the deferred one, until the process is stopped.
/// Every round writes <see cref="KeyCount"/> keys "k0".. whose values are <see cref="Value"/> of the
/// round's number, which goes under "gen", so a reader can tell whether a map was written whole.
/// </summary>
internal static class SaveStress
{
    public const int KeyCount = 24;

    public static int Run(string dir)
    {
        Directory.CreateDirectory(dir);
        using var folderLock = Program.LockDataFolder(dir, out int lockFailure);
        if (folderLock == null) return lockFailure;
        var world = World.Create(new WorldOptions { DataPath = dir, Headless = true });
        GameScenes.RegisterAll();
        var store = SaveManager.Instance;
        long gen = long.TryParse(store.GetString("gen"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long last) ? last + 1 : 0;
        bool announced = false;
        while (true)
        {
            for (int k = 0; k < KeyCount; k++) store.SetString("k" + k.ToString(CultureInfo.InvariantCulture), Value(gen, k));
            store.SetString("gen", gen.ToString(CultureInfo.InvariantCulture));
            if (gen % 2 == 0) store.ForceSave();
            else
                while (store.IsSaving()) world.Step(1f / 3f);
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
            gen++;
        }
    }

    /// <summary>The value of key "k" + <paramref name="key"/> in round <paramref name="gen"/>: escapes of every kind and a length that grows with the key.</summary>
    public static string Value(long gen, int key) =>
        string.Create(CultureInfo.InvariantCulture, $"{gen}/{key} \"q\" \\ \t\u00e9\u2713\ud83d\ude00 ") + new string('x', key * 40);
}

/// <summary>Starts the runtime's record of the methods the start compiles, kept in a folder of the program's.</summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    // Where the folder cannot be written the runtime keeps no record, and says nothing: the start is as without it.
    public static void Begin(string folder)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(FileName);
    }
}
