using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// The frame probe: sums the engine's update time, the draw submission time (the main thread's
/// time in the drawing code and the graphics library's calls, before the buffers are swapped) and
/// the main thread's allocations, and prints their means per frame once a second. Where the system tells
/// a thread's own CPU time (Linux), it also prints how much of the draw submission the main thread spent
/// on the CPU: the rest is waiting, under software GL mostly for the rasteriser's threads.
/// </summary>
internal sealed partial class FrameStats
{
    private readonly TextWriter output;
    private long windowStart = Stopwatch.GetTimestamp();
    private long updateTicks;
    private long drawTicks;
    private long drawCpuNanos;
    private long cpuMark;
    private readonly bool threadClock = OperatingSystem.IsLinux() && ThreadCpuNanos() >= 0;
    private long allocated;
    private long updateAllocated;
    private int frames;
    private long meshDraws;
    private long meshVertices;
    private long mark;
    private long allocMark;

    public FrameStats(TextWriter output)
    {
        this.output = output;
    }

    public void BeginUpdate()
    {
        allocMark = GC.GetAllocatedBytesForCurrentThread();
        mark = Stopwatch.GetTimestamp();
    }

    public void EndUpdate()
    {
        updateTicks += Stopwatch.GetTimestamp() - mark;
        long now = GC.GetAllocatedBytesForCurrentThread();
        updateAllocated += now - allocMark;
    }

    public void BeginDraw()
    {
        if (threadClock) cpuMark = ThreadCpuNanos();
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The renderer's mesh draw calls and their vertices in the frame just drawn.</summary>
    public void CountMeshes(int draws, long vertices)
    {
        meshDraws += draws;
        meshVertices += vertices;
    }

    public void EndDraw()
    {
        long now = Stopwatch.GetTimestamp();
        drawTicks += now - mark;
        if (threadClock) drawCpuNanos += ThreadCpuNanos() - cpuMark;
        allocated += GC.GetAllocatedBytesForCurrentThread() - allocMark;
        frames++;
        if (Stopwatch.GetElapsedTime(windowStart, now).TotalSeconds < 1.0)
            return;
        double ms = 1000.0 / Stopwatch.Frequency / frames;
        string cpu = threadClock
            ? string.Format(CultureInfo.InvariantCulture, " ({0:0.000} ms on the CPU)", drawCpuNanos / 1e6 / frames)
            : "";
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "stats: update {0:0.000} ms, draw submission {1:0.000} ms{5}, allocated {2:0} B per frame ({3:0} B in the update; {4} frames), {6:0} mesh draws and {7:0} mesh vertices per frame",
            updateTicks * ms, drawTicks * ms, (double)allocated / frames, (double)updateAllocated / frames, frames, cpu,
            (double)meshDraws / frames, (double)meshVertices / frames));
        output.Flush();
        windowStart = now;
        updateTicks = drawTicks = allocated = updateAllocated = drawCpuNanos = meshDraws = meshVertices = 0;
        frames = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time in nanoseconds, or -1 where it cannot be read.</summary>
    private static long ThreadCpuNanos()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.seconds * 1_000_000_000L + t.nanoseconds : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}
