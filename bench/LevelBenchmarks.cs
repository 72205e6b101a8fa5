using BenchmarkDotNet.Attributes;

namespace Gatewatch.Bench;

/// <summary>A city with every wave released at once and fighting a living player: one frame of simulation.</summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private BenchHost city1 = null!, city6 = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Fight checks that the player is alive and every skeleton up before anything is timed.
        city1 = BenchHost.Fight("CityLevel1");
        city6 = BenchHost.Fight("CityLevel6");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        city1.Dispose();
        city6.Dispose();
    }

    [Benchmark(Description = "city level 1 frame, every wave alive")]
    public void City1() => city1.Host.Step();

    [Benchmark(Description = "city level 6 frame, every wave alive")]
    public void City6() => city6.Host.Step();
}
