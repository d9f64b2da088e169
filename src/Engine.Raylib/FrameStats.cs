using System.Diagnostics;
using System.Globalization;

namespace Tarvik.Engine.Raylib;

/// <summary>
/// The frame probe: sums the engine's update time, the draw submission time (the main thread's
/// time in the drawing code and the graphics library's calls, before the buffers are swapped) and
/// the main thread's allocations, and prints their means per frame once a second.
/// </summary>
internal sealed class FrameStats
{
    private readonly TextWriter output;
    private long windowStart = Stopwatch.GetTimestamp();
    private long updateTicks;
    private long drawTicks;
    private long allocated;
    private long updateAllocated;
    private int frames;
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

    public void BeginDraw() => mark = Stopwatch.GetTimestamp();

    public void EndDraw()
    {
        long now = Stopwatch.GetTimestamp();
        drawTicks += now - mark;
        allocated += GC.GetAllocatedBytesForCurrentThread() - allocMark;
        frames++;
        if (Stopwatch.GetElapsedTime(windowStart, now).TotalSeconds < 1.0)
            return;
        double ms = 1000.0 / Stopwatch.Frequency / frames;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "stats: update {0:0.000} ms, draw submission {1:0.000} ms, allocated {2:0} B per frame ({3:0} B in the update; {4} frames)",
            updateTicks * ms, drawTicks * ms, (double)allocated / frames, (double)updateAllocated / frames, frames));
        output.Flush();
        windowStart = now;
        updateTicks = drawTicks = allocated = updateAllocated = 0;
        frames = 0;
    }
}
