/*
 * Times the physics world alone and character movement alone, in a scene built by code on an
 * otherwise empty host. Setup creates the ground, walls, walkers and blades, and keeps the walkers
 * and blade transforms in lists. Step turns the blades and then advances the physics world, while
 * Walk moves the walkers without stepping it. Both advance the same frame counter, which sets
 * blade angles and walking direction.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Bench;

/// <summary>A busy level's physics: 60 characters, 200 static colliders, 20 swinging trigger blades.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private BenchHost bench = null!;
    private HeadlessHost host = null!;
    private readonly List<Transform> blades = new();
    private readonly List<CharacterController> walkers = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        var files = new MemoryContent().With("project.yaml", "scenes: [Empty]\n").With("scenes/Empty.yaml", "objects: []\n");
        bench = new BenchHost(GameContent.Open(files));
        host = bench.Host;
        host.Start("Empty");
        var e = host.Engine;
        var ground = e.CreateObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        // With the ground, 199 walls make up the 200 static colliders. They stand 6 m apart, x
        // from -60 to 54 and z from -30 to 24.
        for (int i = 0; i < 199; i++)
        {
            var wall = e.CreateObject("Wall" + i);
            wall.transform.position = new Vector3((i % 20) * 6 - 60, 1, (i / 20) * 6 - 30);
            wall.AddComponent<BoxCollider>().size = new Vector3(1.5f, 2, 0.5f);
        }
        for (int i = 0; i < 60; i++)
        {
            var c = e.CreateObject("Walker" + i);
            c.transform.position = new Vector3((i % 10) * 6 - 27, 0.9f, (i / 10) * 6 - 27);
            walkers.Add(c.AddComponent<CharacterController>());
        }
        for (int i = 0; i < 20; i++)
        {
            var b = e.CreateObject("Blade" + i);
            // Each blade starts just in front of every third walker: blade 2 goes to walker 6.
            b.transform.position = walkers[i * 3].transform.position + new Vector3(0, 0.4f, 0.8f);
            b.AddComponent<BoxCollider>().isTrigger = true;
            b.transform.localScale = new Vector3(0.05f, 0.1f, 1f);
            b.AddComponent<Rigidbody>().isKinematic = true;
            blades.Add(b.transform);
        }
        for (int i = 0; i < 120; i++) Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    private void Tick()
    {
        frame++;
        // Blades turn 23 degrees a tick and sit 40 degrees apart, so at frame 1 blade 2 is at 23 +
        // 80 = 103 degrees.
        for (int i = 0; i < blades.Count; i++)
            blades[i].rotation = MathUtil.FromEuler(0, (frame * 23 + i * 40) % 360, 0);
    }

    [Benchmark(Description = "physics step: 60 characters, 200 statics, 20 moving blades")]
    public void Step()
    {
        Tick();
        host.Engine.PhysicsWorld.StepForBench(1f / 60);
    }

    [Benchmark(Description = "60 character moves")]
    public void Walk()
    {
        frame++;
        // The heading turns 0.05 radians a call, a full circle in about 126 calls, so unobstructed
        // walkers circle instead of drifting away.
        var dir = new Vector3(MathF.Sin(frame * 0.05f), 0, MathF.Cos(frame * 0.05f)) * 0.03f;
        foreach (var w in walkers) w.Move(dir + new Vector3(0, -0.02f, 0));
    }
}
