using BenchmarkDotNet.Attributes;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Bench;

/// <summary>The cost of the engine's own frame and of the lookups game code makes every frame.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private BenchHost emptyBench = null!, cityBench = null!;
    private HeadlessHost empty = null!;
    private HeadlessHost city = null!;
    private GameObject target = null!;

    [GlobalSetup]
    public void Setup()
    {
        var files = new MemoryContent()
            .With("project.yaml", "scenes: [Empty]\n")
            .With("scenes/Empty.yaml", "objects:\n  - name: Target\n    components: [PlayerMovement, StartEnabled, Receiver]\n");
        // Each host keeps its files in a folder of its own, never the player's.
        emptyBench = new BenchHost(GameContent.Open(files, typeof(EngineBenchmarks).Assembly));
        empty = emptyBench.Host;
        empty.Start("Empty");
        empty.Step(10);
        target = empty.Engine.Find("Target")!;

        cityBench = new BenchHost();
        city = cityBench.Host;
        city.Start("CityLevel1");
        city.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        emptyBench.Dispose();
        cityBench.Dispose();
    }

    [Benchmark(Description = "frame step, empty scene")]
    public void EmptyFrame() => empty.Step();

    [Benchmark(Description = "frame step, city level 1")]
    public void CityFrame() => city.Step();

    [Benchmark(Description = "find by type")]
    public object? FindByType() => city.Engine.FindObjectOfType<SkyColor>();

    [Benchmark(Description = "message by name")]
    public void MessageByName() => target.SendMessage("OnVREnter");
}

/// <summary>A pointer-message receiver, as buttons are.</summary>
public sealed class Receiver : Behaviour
{
    public int entered;
    public void OnVREnter() => entered++;
}
