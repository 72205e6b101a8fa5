/*
 * Runs a named mode, either the fight in two cities or crowds of growing size, and writes median
 * frame times to the given writer. Each mode first warms up on a throw-away scene, then builds a
 * fresh host for each case and disposes it before the next.
 */
using System.Globalization;

namespace Gatewatch.Bench;

/// <summary>
/// Whole-game runs timed frame by frame, printed as figures to compare: quicker to read than
/// the micro-benchmarks and measured on the real scenes.
/// </summary>
public static class Runs
{
    /// <summary>
    /// Zero must stay first: its time is the baseline that the later sizes are compared with.
    /// </summary>
    public static readonly int[] CrowdSizes = { 0, 10, 40, 80, 160, 320 };

    /// <summary>
    /// Returns 0 after a known mode and -1 for any other, which lets the caller try the argument
    /// elsewhere.
    /// </summary>
    public static int Main(string mode, TextWriter o)
    {
        switch (mode)
        {
            case "fight":
                BenchHost.WarmUp(() => BenchHost.Fight("CityLevel1"));
                foreach (var scene in new[] { "CityLevel1", "CityLevel6" })
                {
                    using var b = BenchHost.Fight(scene);
                    int live = b.LiveEnemies(out int fighting);
                    o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"fight {scene}: {live} live skeletons ({fighting} after the player), median {b.MedianFrameMs(600):0.000} ms a frame"));
                }
                return 0;
            case "crowd":
                o.WriteLine("crowd in City 6: live skeletons -> median ms a frame (and per skeleton)");
                double first = 0;
                BenchHost.WarmUp(() => BenchHost.Crowd(40));
                foreach (var n in CrowdSizes)
                {
                    using var b = BenchHost.Crowd(n);
                    double ms = b.MedianFrameMs(n >= 160 ? 200 : 400);
                    if (n == 0) first = ms;
                    // Milliseconds above the baseline, shared out in microseconds: 4.2 ms for 320
                    // skeletons against 1.0 ms empty gives 10.0 us each. The empty case is left
                    // blank, which also avoids dividing by zero.
                    string per = n == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"  ({(ms - first) * 1000 / n:0.0} us each above the empty city)");
                    o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crowd {n,3}: {ms,8:0.000} ms{per}"));
                }
                return 0;
            default:
                return -1;
        }
    }
}
