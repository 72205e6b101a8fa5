using BenchmarkDotNet.Attributes;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Bench;

/// <summary>City level 1 with every wave released at once and fighting: one frame of simulation.</summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, CharacterFile.FileName), "{\"maxHealth\":1000000}");
        host = new HeadlessHost(GameContent.Open(), new HostOptions { DataDir = dir });
        host.Start("CityLevel1");
        host.Step();
        var director = host.Engine.FindObjectOfType<SpawnEnemies>()!;
        foreach (var list in new[] { director.wave1, director.wave2, director.wave3, director.wave4, director.wave5 })
            foreach (var m in list) m?.SetActive(true);
        // Let them walk up and start fighting.
        host.RunFor(25);
    }

    [Benchmark(Description = "city level 1 frame, every wave alive")]
    public void Frame() => host.Step();
}
