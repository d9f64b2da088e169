/*
 * Proves that a save cut off by a process kill never leaves a torn or lost file. One data folder
 * is reused for all kills: a child process writes numbered rounds into it, is killed, and
 * CheckWhole then opens the folder in this process and compares every key with the value its round
 * must have. The round number found is passed on to the next check, so the save may stand still or
 * advance but not go back. The desktop program has to be built beforehand, as FindDesktopBuild
 * only locates it.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

/// <summary>
/// A child process (the desktop build with its developer option --save-stress) writes saves in a loop
/// and is killed at random moments; after every kill the save store must load a whole map.
/// </summary>
[Collection(ProcessWide.BuiltProgram)]
public class SaveKillTests
{
    private const int Kills = 100;
    /// <summary>
    /// Keys run from k0 to k23, and the value of key k ends in 40 times k filler characters, so k23
    /// carries 920 of them. Mixing rounds or cutting the text short therefore shows up in some key.
    /// </summary>
    private const int KeyCount = 24;

    // The same values the desktop's save-stress loop writes.
    private static string Value(long gen, int key) =>
        string.Create(CultureInfo.InvariantCulture, $"{gen}/{key} \"q\" \\ \t\u00e9\u2713\ud83d\ude00 ") + new string('x', key * 40);

    [Fact]
    [Trait("Category", "Stress")]
    public void A_save_killed_at_any_moment_always_loads_whole()
    {
        string desktop = FindDesktopBuild();
        string dir = Path.Combine(Path.GetTempPath(), "tarvik-tests", "kill-" + Guid.NewGuid().ToString("N"));
        // The seed is put into the failure messages, so the same delays can be drawn again, though
        // the exact moment of a kill still depends on the machine.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        // Minus one means no round has been loaded yet; only in that state may the save be
        // missing.
        long lastGen = -1;
        int killedWhileWriting = 0;
        try
        {
            for (int i = 0; i < Kills; i++)
            {
                var (child, ready, errors) = StartChild(desktop, dir);
                using (child)
                {
                    // Every fifth kill lands anywhere from the start on, the others while saves are being written.
                    if (i % 5 == 0)
                    {
                        // No wait for "ready" here, so the kill may hit runtime start-up or the
                        // very first write, before any file exists.
                        Thread.Sleep(rng.Next(0, 300));
                    }
                    else
                    {
                        if (!ready.Wait(TimeSpan.FromSeconds(30)))
                        {
                            child.Kill(entireProcessTree: true);
                            Assert.Fail($"the save-stress child did not start writing within 30 s; its error output:\n{errors}");
                        }
                        Thread.Sleep(rng.Next(0, 25));
                        killedWhileWriting++;
                    }
                    // A child that ended by itself would make the kill meaningless, so it is
                    // reported with its exit code and error output.
                    if (child.HasExited) Assert.Fail($"the save-stress child stopped on its own (code {child.ExitCode}):\n{errors}");
                    child.Kill(entireProcessTree: true);
                    // The child must be gone before its folder is opened below, or it could still
                    // be writing during the check.
                    child.WaitForExit(10_000);
                }
                lastGen = CheckWhole(dir, lastGen, $"after kill {i + 1} (seed {seed})");
            }
            Assert.True(killedWhileWriting >= Kills / 2);
            // With 100 kills the last round must be at least 100, an average of one new round per
            // run. This fails if the children hardly ever got to write.
            Assert.True(lastGen >= Kills, $"only {lastGen} rounds were written in {Kills} runs");
        }
        finally
        {
            // Drops the world that the last check opened on the folder before the folder is
            // deleted.
            ProcessState.Reset();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static long CheckWhole(string dir, long lastGen, string when)
    {
        // Clears the state left by the previous check, so the save manager really reads the file
        // again instead of answering from memory.
        ProcessState.Reset();
        World.Create(new WorldOptions { DataPath = dir, Headless = true, Clock = new ManualClock() });
        var store = SaveManager.Instance;

        Assert.False(store.IsHoldingUnreadableSave, when);
        // GetFiles throws on a missing folder, which is possible after a very early kill, hence
        // the test for existence.
        Assert.Empty(Directory.Exists(dir) ? Directory.GetFiles(dir, "*.corrupt-*") : Array.Empty<string>());
        string? genText = store.GetString("gen");
        if (genText == null)
        {
            Assert.True(lastGen < 0, $"{when}: the save vanished after round {lastGen}");
            Assert.Empty(store.Keys);
            return lastGen;
        }
        long gen = long.Parse(genText, CultureInfo.InvariantCulture);
        // An equal round is fine: the child may have been killed before it finished another one.
        Assert.True(gen >= lastGen, $"{when}: round {gen} loaded after round {lastGen} had been");
        for (int k = 0; k < KeyCount; k++) Assert.True(Value(gen, k) == store.GetString("k" + k), $"{when}: key k{k} of round {gen} is not whole");
        // 26 keys in all: the 24 values, "gen" and the "version" that a write adds. A leftover or
        // missing key changes the count.
        Assert.Equal(KeyCount + 2, store.Keys.Count());
        return gen;
    }

    private static (Process child, ManualResetEventSlim ready, System.Text.StringBuilder errors) StartChild(string desktop, string dir)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(desktop);
        info.ArgumentList.Add("--save-stress");
        info.ArgumentList.Add(dir);
        var ready = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) => { if (e.Data == "ready") ready.Set(); };
        // Output events arrive on other threads, hence the lock. Length is tested before
        // appending, so the text stops growing soon after 20,000 characters; null marks the end of
        // the stream.
        child.ErrorDataReceived += (_, e) => { lock (errors) if (e.Data != null && errors.Length < 20_000) errors.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        // Both redirected streams are read continuously, because a child blocks once a pipe nobody
        // reads is full.
        child.BeginErrorReadLine();
        return (child, ready, errors);
    }

    /// <summary>The desktop build of the same configuration as this test assembly, found from the solution folder.</summary>
    private static string FindDesktopBuild()
    {
        // The test output folder ends in configuration and framework, for example bin/Debug/
        // followed by the framework name, and the desktop build is looked up under the same two
        // names.
        var binDir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        string framework = binDir.Name;
        string configuration = binDir.Parent?.Name ?? "Debug";
        var root = binDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tarvik.sln"))) root = root.Parent;
        Assert.True(root != null, $"no Tarvik.sln above {binDir.FullName}");
        string dll = Path.Combine(root!.FullName, "src", "Desktop", "bin", configuration, framework, "Tarvik.dll");
        Assert.True(File.Exists(dll), $"the desktop build is missing ({dll}); build the whole solution (dotnet build) before running this test");
        return dll;
    }
}
