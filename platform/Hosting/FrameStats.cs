using System.Diagnostics;
using System.Globalization;

namespace Gatewatch.Platform;

/// <summary>Per-frame timings and allocations, summarised in one line at exit.</summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 60;
    private readonly List<double> sim = new(4096);
    private readonly List<double> draw = new(4096);
    // Whole window frames (simulation and drawing, the wait for the screen included), the first left out.
    private readonly List<double> frame = new(4096);
    private long allocStart = -1;
    private long allocFrames;
    private long lastAlloc;

    public int Frames => sim.Count;

    /// <summary>Texts the window's drawer could not draw whole over the run.</summary>
    public int TextsDropped { get; set; }
    private double firstFrameMs = -1;

    /// <summary>Notes, once, how long after the process started the first frame was drawn.</summary>
    public void FirstFrameDrawn()
    {
        if (firstFrameMs < 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }
    private long drawCalls, triangles, gathered, drawnFrames;

    /// <summary>What the window sent to the graphics card this frame.</summary>
    public void AddDrawn(int calls, int tris, int gatheredShapes = 0)
    {
        drawCalls += calls;
        triangles += tris;
        gathered += gatheredShapes;
        drawnFrames++;
        // The first frame loads the scene and its look; it is counted apart from the play.
        if (drawnFrames > 1 && sim.Count > 0) frame.Add(sim[^1] + draw[^1]);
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
        static double Rank(double[] sorted, double p)
            => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];
        static double P99(List<double> l)
        {
            var s = l.ToArray();
            Array.Sort(s);
            return Rank(s, 0.99);
        }
        long perFrame = allocStart >= 0 && allocFrames > 0 ? (lastAlloc - allocStart) / allocFrames : 0;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames={sim.Count} sim_ms_mean={Mean(sim):0.000} sim_ms_p99={P99(sim):0.000} draw_ms_mean={Mean(draw):0.000} draw_ms_p99={P99(draw):0.000} alloc_bytes_per_frame={perFrame}");
        // Only a window draws; a headless run has nothing to say about the graphics card.
        if (drawnFrames > 0)
        {
            line += string.Create(CultureInfo.InvariantCulture, $" draw_calls={drawCalls / drawnFrames} triangles={triangles / drawnFrames} moving_shapes={gathered / drawnFrames}");
            var f = frame.ToArray();
            Array.Sort(f);
            double median = Rank(f, 0.5);
            int hitches = 0;
            foreach (var ms in frame) if (ms > 2 * median) hitches++;
            line += string.Create(CultureInfo.InvariantCulture,
                $" frame_ms_p50={median:0.00} frame_ms_p95={Rank(f, 0.95):0.00} frame_ms_p99={Rank(f, 0.99):0.00} frame_ms_max={(f.Length == 0 ? 0 : f[^1]):0.00} hitches={hitches} texts_dropped={TextsDropped}");
        }
        if (firstFrameMs >= 0) line += string.Create(CultureInfo.InvariantCulture, $" first_frame_ms={firstFrameMs:0}");
        return line + string.Create(CultureInfo.InvariantCulture, $" peak_rss_mb={PeakRssMb()}");
    }

    /// <summary>The most memory the process has held at once, as the system counts it.</summary>
    public static long PeakRssMb()
    {
        try
        {
            if (OperatingSystem.IsLinux())
                foreach (var l in File.ReadLines("/proc/self/status"))
                    if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
            return Process.GetCurrentProcess().PeakWorkingSet64 >> 20;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return Process.GetCurrentProcess().PeakWorkingSet64 >> 20;
        }
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
