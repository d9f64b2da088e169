using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Desktop;

/// <summary>
/// Process tests: they start the built desktop program (headless, frames unpaced) as child processes
/// on a data folder of their own, so they wait in real time for those processes. They run in the
/// collection of the tests that start the built program (see ProcessWide), one at a time.
/// </summary>
[Collection(ProcessWide.BuiltProgram)]
public class SaveProcessTests : IDisposable
{
    private static readonly TimeSpan ChildLimit = TimeSpan.FromMinutes(3);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvik-tests", "process-" + Guid.NewGuid().ToString("N"));

    public SaveProcessTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string DesktopBuild()
    {
        var binDir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var top = binDir;
        while (top != null && !File.Exists(Path.Combine(top.FullName, "Tarvik.sln"))) top = top.Parent;
        Assert.True(top != null, $"no Tarvik.sln above {binDir.FullName}");
        string dll = Path.Combine(top!.FullName, "src", "Desktop", "bin", binDir.Parent?.Name ?? "Debug", binDir.Name, "Tarvik.dll");
        Assert.True(File.Exists(dll), $"the desktop build is missing ({dll}); build the whole solution first");
        return dll;
    }

    /// <summary>A running child with its output collected line by line; <paramref name="onErrorLine"/> sees each line of its error output.</summary>
    private sealed class Child : IDisposable
    {
        public readonly Process process;
        public readonly StringBuilder output = new();

        public Child(IEnumerable<string> args, Action<string>? onErrorLine = null)
        {
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(DesktopBuild());
            foreach (var a in args) info.ArgumentList.Add(a);
            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                Add(e.Data);
                if (e.Data != null) onErrorLine?.Invoke(e.Data);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (output) if (output.Length < 200_000) output.AppendLine(line);
        }

        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        public int WaitForExit()
        {
            if (!process.WaitForExit(ChildLimit))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not end within {ChildLimit.TotalMinutes} minutes:\n{Output}");
            }
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    /// <summary>A new player's two scripted races, which the career counts before the loops begin.</summary>
    private const int ScriptedRaces = 2;

    private static string[] Autoplay(int loops, string dataDir) =>
        new[] { "--headless", "--autoplay", loops.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "100000000", "--data-dir", dataDir };

    /// <summary>The counted races of the save in a data folder, read as the next start reads them.</summary>
    private static int CountedRaces(string dataDir)
    {
        string main = new DeviceStoreFile(Path.Combine(dataDir, DeviceStoreFile.FileName)).GetString(SaveManager.PrefsKey);
        if (main.Length == 0) return 0;
        using var doc = JsonDocument.Parse(main);
        return doc.RootElement.TryGetProperty("totalraces", out var races) ? int.Parse(races.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    [Fact]
    public void Process_a_second_game_on_a_data_folder_in_use_exits_6_and_the_first_keeps_its_races()
    {
        // The game takes the folder before it writes anything: its first line means it holds it.
        using var started = new ManualResetEventSlim();
        using var first = new Child(Autoplay(2, dir), _ => started.Set());
        Assert.True(started.Wait(ChildLimit), "the first game wrote nothing");
        Assert.False(first.process.HasExited, "the first game ended before the second started:\n" + first.Output);

        using (var second = new Child(new[] { "--headless", "--frames", "30", "--data-dir", dir }))
        {
            Assert.Equal(6, second.WaitForExit());
            Assert.Contains(Path.GetFullPath(dir), second.Output);
            Assert.Contains("in use", second.Output);
        }

        Assert.True(first.WaitForExit() == 0, first.Output);
        Assert.Contains($"the save holds {ScriptedRaces + 2} counted races ({ScriptedRaces} before)", first.Output);
        Assert.Equal(ScriptedRaces + 2, CountedRaces(dir));

        // The folder is free again once the game has ended.
        using var after = DataFolderLock.TryAcquire(dir, out string error, out _);
        Assert.True(after != null, error);
    }

    /// <remarks>
    /// The game runs in real time here (frames of 0.05 s, paced), as a player's would: unpaced, the
    /// 2 s that a deferred write waits pass in a few milliseconds of real time and a kill would come
    /// too late to tell a written race from a lost one.
    /// </remarks>
    [Fact]
    public void Process_a_game_killed_right_after_the_results_show_keeps_that_race()
    {
        int shown = 0;
        for (int run = 0; run < 2; run++)
        {
            using var killed = new ManualResetEventSlim();
            using var child = new Child(new[] { "--headless", "--autoplay", "3", "--fixed-dt", "0.05", "--data-dir", dir }, line =>
            {
                if (line.Contains(Tarvik.Game.Dev.Autoplay.ResultsShownLine, StringComparison.Ordinal)) killed.Set();
            });
            Assert.True(killed.Wait(ChildLimit), $"run {run}: no results showed:\n{child.Output}");
            child.process.Kill(entireProcessTree: true);
            child.process.WaitForExit();
            shown++;
            Assert.True(CountedRaces(dir) == ScriptedRaces + shown, $"run {run}: {CountedRaces(dir)} counted races after the scripted races and {shown} results shown:\n{child.Output}");
        }
    }
}
