/*
 * Judges the built desktop program from outside, by its exit code, its output and the files it
 * leaves. Each test hands arguments and environment changes to Start, which launches the dll that
 * DesktopBuild finds; Run adds the wait and returns the exit code with the error text. xunit makes
 * a new instance for each test case, so each has its own root folder, made in the constructor and
 * deleted in Dispose. The solution must be built beforehand, since nothing here builds it.
 */
using System.Diagnostics;
using Tarvik.Engine;

namespace Tarvik.Tests.Desktop;

/// <summary>The desktop program run as a child process: how it refuses to start, and how it stops on a signal.</summary>
[Collection(ProcessWide.BuiltProgram)]
public class ProgramTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarvik-tests", "program-" + Guid.NewGuid().ToString("N"));

    public ProgramTests()
    {
        // The plain file a-file serves the refusal rows that name it as the data folder or as the
        // parent of one.
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "a-file"), "x");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The desktop build of the same configuration as this test assembly.</summary>
    private static string DesktopBuild()
    {
        var binDir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        // Climbs until a folder holds Tarvik.sln; past the file system's root, top becomes null
        // and the assertion below reports it.
        var top = binDir;
        while (top != null && !File.Exists(Path.Combine(top.FullName, "Tarvik.sln"))) top = top.Parent;
        Assert.True(top != null, $"no Tarvik.sln above {binDir.FullName}");
        // The test's output folder ends in the configuration and then the framework, so a run from
        // bin/Release/ and a framework folder picks the program's Release build for that same
        // framework.
        string dll = Path.Combine(top!.FullName, "src", "Desktop", "bin", binDir.Parent?.Name ?? "Debug", binDir.Name, "Tarvik.dll");
        Assert.True(File.Exists(dll), $"the desktop build is missing ({dll}); build the whole solution first");
        return dll;
    }

    /// <summary>
    /// The caller owns the returned process, and must read both redirected streams: a child that
    /// fills an unread pipe blocks and never exits.
    /// </summary>
    private static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?> env)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; when unset or
        // empty, the host is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll goes first, as the host hands what follows it to the program. ArgumentList keeps
        // each entry separate, so the empty folder name in Refusals arrives as a real, empty
        // argument.
        info.ArgumentList.Add(DesktopBuild());
        foreach (var a in args) info.ArgumentList.Add(a);
        // The child inherits this process's environment. A null value removes a variable, which is
        // how a case gets no DISPLAY even on a desktop that has one; a variable not listed stays
        // as inherited.
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return Process.Start(info)!;
    }

    private static (int code, string stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?> env)
    {
        using var p = Start(args, env);
        // Both reads start before the wait, so that neither pipe can fill and stall the child
        // until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, err.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Columns: the case's name, the arguments, DISPLAY, WAYLAND_DISPLAY (null for unset), the exit
    /// code and a part of the error text. The rows are static while root belongs to an instance, so
    /// they write {root} and the test fills it in.
    /// </summary>
    public static TheoryData<string, string[], string?, string?, int, string> Refusals => new()
    {
        // A display number far above those that test servers pick, so that nothing answers there.
        { "a display that does not answer", new[] { "--frames", "10", "--data-dir", "{root}/d" }, ":5987", null, 3, "the display :5987 does not answer" },
        { "only a Wayland display", new[] { "--frames", "10", "--data-dir", "{root}/d" }, null, "wayland-9", 3, "XWayland" },
        { "no display at all", new[] { "--frames", "10", "--data-dir", "{root}/d" }, null, null, 3, "neither DISPLAY nor WAYLAND_DISPLAY" },
        { "a data folder that is a file", new[] { "--headless", "--frames", "10", "--data-dir", "{root}/a-file" }, null, null, 5, "is a file" },
        { "a data folder below a file", new[] { "--headless", "--frames", "10", "--data-dir", "{root}/a-file/below" }, null, null, 5, "a-file' is a file, not a folder" },
        { "an empty data folder name", new[] { "--headless", "--frames", "10", "--data-dir", "" }, null, null, 5, "is empty" },
        { "a refill without autoplay", new[] { "--headless", "--frames", "10", "--data-dir", "{root}/d", "--refuel" }, null, null, 2, "--refuel goes with --autoplay N" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_start_that_cannot_work_ends_at_once_with_a_clear_message_and_its_own_code(
        string why, string[] args, string? display, string? wayland, int code, string message)
    {
        if (!OperatingSystem.IsLinux()) return; // the display check and the folders used here are Linux's
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var (exit, stderr) = Run(args.Select(a => a.Replace("{root}", root)), env);
        Assert.True(exit == code, $"{why}: exit {exit}, stderr: {stderr}");
        Assert.Contains(message, stderr);
        // The message must open the error output, so a stack trace or a log line ahead of it fails
        // the case.
        Assert.StartsWith("tarvik: ", stderr);
    }

    [Theory]
    [InlineData("a stage the catalogue does not hold", new[] { "--stage", "12" }, "0 to 11; there is no stage 12")]
    [InlineData("a negative stage", new[] { "--stage", "-1" }, "0 to 11")]
    [InlineData("another mode", new[] { "--stage", "0", "--traffic-mode", "daily" }, "story or cash, not 'daily'")]
    [InlineData("a mode without a stage", new[] { "--traffic-mode", "cash" }, "--traffic-mode goes with --stage")]
    [InlineData("a stage with a scene", new[] { "--stage", "0", "--scene", "Traffic_Desert" }, "cannot go with --scene, --tour or --autoplay")]
    [InlineData("a stage with the tour", new[] { "--stage", "0", "--tour", "{root}/t" }, "cannot go with --scene, --tour or --autoplay")]
    [InlineData("a stage with autoplay", new[] { "--stage", "0", "--autoplay", "1" }, "cannot go with --scene, --tour or --autoplay")]
    public void A_traffic_stage_that_cannot_be_run_is_refused_with_code_2_and_the_save_untouched(string why, string[] args, string message)
    {
        string data = Path.Combine(root, "stage-data");
        var (exit, stderr) = Run(new[] { "--headless", "--frames", "5", "--data-dir", data }.Concat(args.Select(a => a.Replace("{root}", root))), new Dictionary<string, string?>());
        Assert.True(exit == 2, $"{why}: exit {exit}, stderr: {stderr}");
        Assert.Contains(message, stderr);
        // The exit code alone would not show that the refusal came before the save was written;
        // the missing file does.
        Assert.False(File.Exists(Path.Combine(data, DeviceStoreFile.FileName)), why);
    }

    [Fact]
    public async Task Help_lists_the_developer_options_under_their_own_heading()
    {
        using var p = Start(new[] { "--help" }, new Dictionary<string, string?>());
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        Assert.Equal(0, p.ExitCode);
        string text = await output;
        int heading = text.IndexOf("Developer options:", StringComparison.Ordinal);
        // Above zero rather than at least zero: the text must have something before the heading.
        Assert.True(heading > 0, text);
        // The trailing space matches whole names only. A missing option gives -1, which is outside
        // the range.
        foreach (var player in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--scene", "--fixed-dt", "--help" })
            Assert.InRange(text.IndexOf(player + " ", StringComparison.Ordinal), 0, heading);
        // Only the first occurrence counts, so naming one of these above the heading fails. The
        // space keeps "--tour" from matching "--tour-only".
        foreach (var developer in new[] { "--tour", "--tour-only", "--stats", "--drive", "--autoplay", "--refuel", "--window-size", "--save-stress", "--stage", "--traffic-mode" })
            Assert.True(text.IndexOf(developer + " ", StringComparison.Ordinal) > heading, $"{developer} is not under the heading");
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_stop_signal_closes_the_game_like_its_window_and_saves(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Under nohup the hang-up signal is ignored, and the game started from here inherits that: it rightly goes on.
        if (signal == "HUP" && HangUpIgnored()) return;
        string data = Path.Combine(root, "data-" + signal);
        // Without --frames, the signal is what is meant to end this run.
        using var p = Start(new[] { "--headless", "--data-dir", data }, new Dictionary<string, string?>());
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // The game writes its reminders file once it is up; the start-up values then sit in memory only.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Path.Combine(data, "notifications.json")) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(50);
        Thread.Sleep(300);
        // The wait above also ends when the child exits early; without this check, that exit could
        // pass for an answer to the signal.
        Assert.False(p.HasExited, "the program ended before the signal");

        // Process.Kill would send SIGKILL, which no program can handle, so the kill command sends
        // the named signal.
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
            kill.WaitForExit();

        Assert.True(p.WaitForExit(30_000), "the program did not stop on the signal");
        // A process ended by the signal itself would report 128 plus its number, 143 for TERM; 0
        // means an orderly close.
        Assert.Equal(0, p.ExitCode);
        // A new store reads the file from disk, so the count of 1 shows that the closing game
        // wrote its values out.
        var store = new DeviceStoreFile(Path.Combine(data, DeviceStoreFile.FileName));
        Assert.Equal(1, store.GetInt("sessionsCount"));
    }

    // Whether this process ignores SIGHUP (signal 1), from the kernel's mask of ignored signals.
    private static bool HangUpIgnored()
    {
        // The mask is hexadecimal, with signal n at bit n-1, so signal 1 is the lowest bit: a mask
        // ending in 1 gives true, one ending in 1000 (signal 13 only) gives false.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 1UL) != 0;
        return false;
    }
}
