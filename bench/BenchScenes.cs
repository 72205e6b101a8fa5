using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Bench;

/// <summary>
/// Hosts for measuring, each with its own throw-away data folder, set up so that what is timed
/// is what the name says: a fight is a live player among live skeletons, checked before timing.
/// </summary>
public sealed class BenchHost : IDisposable
{
    public BenchHost(ISceneSource? content = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "gatewatch-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(content ?? GameContent.Open(), new HostOptions { DataDir = DataDir });
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>The player, made too tough to die while it is being measured.</summary>
    public Health Player()
    {
        var all = Engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].activeInHierarchy && all[i].CompareTag("Player") && all[i].GetComponent<Health>() is { } h) return h;
        throw new InvalidOperationException("bench: the scene has no player");
    }

    public static void Toughen(Health h)
    {
        h.maxHealth = 1_000_000_000;
        h.currentHealth = h.maxHealth;
    }

    /// <summary>A city with every wave in at once, walked up to the player and fighting.</summary>
    public static BenchHost Fight(string scene, double settleSeconds = 25)
    {
        var b = new BenchHost();
        var h = b.Host;
        h.Start(scene);
        h.Step();
        var player = b.Player();
        Toughen(player);
        var director = b.Engine.FindObjectOfType<SpawnEnemies>() ?? throw new InvalidOperationException($"bench: {scene} has no wave director");
        int expected = 0;
        foreach (var list in director.waves)
            foreach (var m in list)
                if (m is not null)
                {
                    // The sword held still in their way would fell some of them: they must stay up to be measured.
                    Toughen(m.GetComponent<Health>()!);
                    m.SetActive(true);
                    expected++;
                }
        h.RunFor(settleSeconds);
        b.Check(player, expected, scene);
        return b;
    }

    /// <summary>Fails unless the player lives and <paramref name="expected"/> skeletons are up and after it.</summary>
    public void Check(Health player, int expected, string what)
    {
        if (!player.IsAlive || player.dead || player.currentHealth <= 0)
            throw new InvalidOperationException($"bench: the player died in {what} before measuring");
        int live = LiveEnemies(out int fighting);
        if (live != expected)
            throw new InvalidOperationException($"bench: {what} has {live} live skeletons, not {expected}");
        if (expected > 0 && fighting == 0)
            throw new InvalidOperationException($"bench: no skeleton in {what} is after the player");
    }

    public int LiveEnemies(out int fighting)
    {
        var ais = new List<EnemyAI>();
        Engine.FindObjectsOfType(ais);
        int live = 0;
        fighting = 0;
        foreach (var ai in ais)
        {
            if (!ai.gameObject.activeInHierarchy || ai.state == EnemyAI.State.Dead) continue;
            live++;
            if (ai.state != EnemyAI.State.Idle) fighting++;
        }
        return live;
    }

    /// <summary>
    /// City 6 with no waves, and <paramref name="count"/> skeletons stood in rings around the
    /// player, all coming for it: the crowd the movement code has to sort out each frame.
    /// </summary>
    public static BenchHost Crowd(int count, double settleSeconds = 15)
    {
        var b = new BenchHost();
        var h = b.Host;
        h.Start("CityLevel6");
        // No waves of its own: only the crowd counts.
        b.Engine.FindObjectOfType<SpawnEnemies>()!.enabled = false;
        h.Step();
        var player = b.Player();
        Toughen(player);
        var template = ((ContentLibrary)b.Engine.Scenes!).Template("Skeleton")!;
        for (int i = 0; i < count; i++)
        {
            // Rings of 24 about the square's middle, 1.5 m apart, inside the walls 26 m out.
            int ring = i / 24, slot = i % 24;
            float r = 4 + 1.5f * ring, a = (slot + 0.5f * ring) * MathF.Tau / 24;
            var p = new Vector3(MathF.Sin(a) * r, 0.9f, MathF.Cos(a) * r);
            var go = b.Engine.Instantiate(template, p, Quaternion.Identity);
            Toughen(go.GetComponent<Health>()!);
        }
        h.RunFor(settleSeconds);
        b.Check(player, count, $"a crowd of {count}");
        return b;
    }

    /// <summary>
    /// Runs <paramref name="make"/>'s scene for <paramref name="seconds"/> of the clock on the
    /// wall and throws it away. The runtime compiles a method again, better, only after it has
    /// run for a while and nothing new has been compiled for a tenth of a second; a scene timed
    /// straight after start-up is timed half in its first, slower code, which a player sees only
    /// in the game's first seconds.
    /// </summary>
    public static void WarmUp(Func<BenchHost> make, double seconds = 3)
    {
        using var b = make();
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until) b.Host.Step();
    }

    /// <summary>Median milliseconds of one frame over <paramref name="frames"/> frames.</summary>
    public double MedianFrameMs(int frames)
    {
        var t = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Host.Step();
            t[i] = FrameStats.Ms(System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
        Array.Sort(t);
        return t[frames / 2];
    }
}
