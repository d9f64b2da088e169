using System.Globalization;
using Tarvik.Engine;
using Tarvik.Engine.Raylib;
using Tarvik.Game.Core;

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
        """;

    public static int Main(string[] args)
    {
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

        var world = World.Create(new WorldOptions
        {
            DataPath = cmd.DataDir ?? DataFolders.Default(),
            Headless = cmd.Headless,
        });
        GameScenes.RegisterAll();

        string start = cmd.Scene ?? GameScenes.Loader;
        if (!Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"tarvik: no scene named '{start}'. Known scenes: {string.Join(", ", Scenes.RegisteredNames)}");
            return 2;
        }
        Scenes.Load(start);

        var host = new HostOptions
        {
            Frames = cmd.Frames,
            ScreenshotPath = cmd.Screenshot,
            FixedDelta = cmd.FixedDt,
        };

        int code;
        if (cmd.Headless)
        {
            using var cancel = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                cancel.Cancel();
            };
            code = new HeadlessHost(world, host).Run(cancel.Token);
        }
        else
        {
            code = new RaylibHost(world, host).Run();
        }
        EngineLog.Info($"Stopped after {Time.frameCount + 1} frames in scene \"{Scenes.ActiveSceneName}\".");
        return code;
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
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return c;
    }
}
