using System.Diagnostics;
using System.Globalization;

namespace Gatewatch.Platform;

/// <summary>Per-frame timings and allocations, summarised in one line at exit.</summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 60;
    private readonly List<double> sim = new(4096);
    private readonly List<double> draw = new(4096);
    private long allocStart = -1;
    private long allocFrames;
    private long lastAlloc;

    public int Frames => sim.Count;
    private double firstFrameMs = -1;

    /// <summary>Notes, once, how long after the process started the first frame was drawn.</summary>
    public void FirstFrameDrawn()
    {
        if (firstFrameMs < 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }
    private long drawCalls, triangles, drawnFrames;

    /// <summary>What the window sent to the graphics card this frame.</summary>
    public void AddDrawn(int calls, int tris)
    {
        drawCalls += calls;
        triangles += tris;
        drawnFrames++;
    }

    /// <summary>Records one frame. Call <see cref="MarkAllocations"/> at the frame's end first.</summary>
    public void Add(double simMs, double drawMs)
    {
        sim.Add(simMs);
        draw.Add(drawMs);
    }

    /// <summary>Samples this thread's allocation counter after each frame.</summary>
    public void MarkAllocations()
    {
        lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        if (sim.Count == WarmupFrames) allocStart = lastAlloc;
        if (allocStart >= 0) allocFrames = sim.Count - WarmupFrames;
    }

    public string Summary()
    {
        static double Mean(List<double> l) => l.Count == 0 ? 0 : l.Average();
        static double P99(List<double> l)
        {
            if (l.Count == 0) return 0;
            var s = l.ToArray();
            Array.Sort(s);
            return s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)];
        }
        long perFrame = allocStart >= 0 && allocFrames > 0 ? (lastAlloc - allocStart) / allocFrames : 0;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames={sim.Count} sim_ms_mean={Mean(sim):0.000} sim_ms_p99={P99(sim):0.000} draw_ms_mean={Mean(draw):0.000} draw_ms_p99={P99(draw):0.000} alloc_bytes_per_frame={perFrame}");
        // Only a window draws; a headless run has nothing to say about the graphics card.
        if (drawnFrames > 0)
            line += string.Create(CultureInfo.InvariantCulture, $" draw_calls={drawCalls / drawnFrames} triangles={triangles / drawnFrames}");
        if (firstFrameMs >= 0) line += string.Create(CultureInfo.InvariantCulture, $" first_frame_ms={firstFrameMs:0}");
        return line;
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
