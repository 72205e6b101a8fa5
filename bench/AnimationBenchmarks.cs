/*
 * Measures a simulation frame of thirty skeletons near a player, and a single animator advanced
 * alone. Setup builds a one-scene game in memory, taking templates, animations, sounds and the
 * catalogue from the real content, then starts it and lets it run. Both benchmarks share that
 * running host, so the scene keeps evolving from call to call.
 */
using BenchmarkDotNet.Attributes;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Bench;

/// <summary>What the figures' animation costs the simulation: thirty skeletons walking and fighting, and one animator's step.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private HeadlessHost host = null!;
    private Animator one = null!;

    [GlobalSetup]
    public void Setup()
    {
        var lib = GameContent.Open();
        var yaml = new System.Text.StringBuilder("objects:\n  - name: Ground\n    position: [0, -0.5, 0]\n    components: [{ BoxCollider: { size: [80, 1, 80] } }]\n");
        yaml.Append("  - name: Player\n    tag: Player\n    position: [0, 0.9, 0]\n    components: [CharacterController, { Health: { maxHealth: 100000000 } }]\n");
        // Six columns 3 m apart, centred on x = 0, in five rows from z = 4 to z = 16: i = 7 gives
        // x = -4.5, z = 7.
        for (int i = 0; i < 30; i++)
            yaml.Append($"  - template: Skeleton\n    name: S{i}\n    position: [{(i % 6) * 3 - 7.5}, 0.9, {(i / 6) * 3 + 4}]\n");
        var files = new MemoryContent().With("project.yaml", "scenes: [Yard]\ntags: [Player, PlayerWeapon, Weapon, Enemy, Dummy, BodyPart, UI]\nlayers:\n  8: Enemy\n");
        foreach (var path in lib.Files.List("templates", ".yaml")) files.With(path, lib.Files.ReadText(path)!);
        foreach (var path in lib.Files.List("animation", ".yaml")) files.With(path, lib.Files.ReadText(path)!);
        foreach (var path in lib.Files.List("sounds", ".wav")) files.Binary[path] = lib.Files.ReadBytes(path)!;
        files.With("catalogue.yaml", lib.Files.ReadText("catalogue.yaml")!);
        files.With("scenes/Yard.yaml", yaml.ToString());
        host = new HeadlessHost(GameContent.Open(files), new HostOptions { FailOnError = false });
        host.Start("Yard");
        // Twelve seconds of game time pass first, so timing does not begin on the scene's opening
        // frames.
        host.RunFor(12);
        // Found once here, so that the lookup stays out of the timed call.
        one = host.Engine.Find("S0")!.GetComponent<Animator>()!;
    }

    [Benchmark(Description = "frame step, thirty skeletons fighting")]
    public void Frame() => host.Step();

    [Benchmark(Description = "one skeleton animator step")]
    public void OneAnimator() => one.Advance(1f / 60);
}
