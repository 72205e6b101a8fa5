using System.Diagnostics;
using System.Globalization;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Bench;

/// <summary>
/// A long idle stay in a city, on the manual clock: every block of frames prints its frame
/// times and what the game holds, so growth over the stay shows as a rising column.
/// dotnet run -c Release --project bench -- soak [frames] [scene]
/// </summary>
public static class SoakRun
{
    public static int Run(string[] args)
    {
        long frames = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        string scene = args.Length > 1 ? args[1] : "CityLevel1";
        const int block = 10_000;

        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The skeletons fight the idle player; a big health keeps the stay in the scene.
            File.WriteAllText(Path.Combine(dir, CharacterFile.FileName), "{\"maxHealth\":1000000000}");
            var host = new HeadlessHost(GameContent.Open(), new HostOptions { DataDir = dir, FailOnError = false });
            host.Start(scene);
            // With the sword put away nothing dies: the undead strike an idle player for the whole stay.
            host.Step();
            foreach (var o in host.Engine.AllObjects.ToArray())
                if (o.Exists() && o.name is "WeaponControllerR" or "WeaponControllerL") o.SetActive(false);
            var e = host.Engine;
            var times = new double[block];
            Console.WriteLine($"{scene}, {frames} frames idle, blocks of {block}");
            Console.WriteLine("   frames  ms_mean   ms_p99  objects  components  behaviours  voices  sounds_total  alloc_B/frame");
            long done = 0;
            double firstMean = 0, lastMean = 0;
            int firstBehaviours = 0;
            while (done < frames)
            {
                int n = (int)Math.Min(block, frames - done);
                long alloc0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < n; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    times[i] = FrameStats.Ms(Stopwatch.GetTimestamp() - t0);
                }
                long alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / n;
                done += n;
                double mean = 0;
                for (int i = 0; i < n; i++) mean += times[i];
                mean /= n;
                Array.Sort(times, 0, n);
                double p99 = times[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
                if (done == n) { firstMean = mean; firstBehaviours = e.BehaviourCount; }
                lastMean = mean;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{done,9} {mean,8:0.000} {p99,8:0.000} {e.ObjectCount,8} {e.ComponentCount,11} {e.BehaviourCount,11} {e.Audio.Voices.Count,7} {e.Audio.Played.Total,13} {alloc,14}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"last block / first block frame time: {lastMean / firstMean:0.00}x; behaviours {firstBehaviours} -> {e.BehaviourCount}"));
            host.Quit();
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
