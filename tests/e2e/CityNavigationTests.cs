/*
 * Checks navigation in all six cities in two ways. One asks the grid for a path from each wave
 * member's place to the player's spawn, without anyone walking. The other lets the boss alone walk
 * that way and times its first blow from the trace. Both start from City, which loads the level
 * and runs one step before the scene is searched.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The undead find their way over each city's own streets, round its well, statues and stalls.</summary>
public class CityNavigationTests
{
    public static TheoryData<int> Cities => new() { 1, 2, 3, 4, 5, 6 };

    private static HeadlessHost City(GameFixture fx, int level)
    {
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start($"CityLevel{level}");
        h.Step();
        return h;
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void From_every_spawn_point_there_is_a_walk_to_the_players_spawn(int level)
    {
        using var fx = new GameFixture();
        var h = City(fx, level);
        var grid = NavGrid.Of(h.Engine);
        Assert.NotNull(grid);
        var spawn = h.Engine.Find(OutOfBounds.SpawnPointName)!.transform.position;
        // One buffer serves all the searches; n tells how many of its entries belong to the latest
        // path.
        var points = new Vector3[64];
        foreach (var wave in h.Engine.FindObjectOfType<SpawnEnemies>()!.waves)
            foreach (var m in wave)
            {
                // The search needs the body's width in world units: a radius of 0.4 on a member
                // scaled by 2 asks for 0.8 of clearance.
                var radius = m!.GetComponent<CharacterController>()!.radius * m.transform.lossyScale.X;
                Assert.True(grid.FindPath(m.transform.position, spawn, radius, points, out int n), $"{m.name} at {m.transform.position} has no walk to {spawn}");
                // A path may be found and still stop short, so its last point must lie within 1.5
                // of the spawn, measured on the ground without height.
                Assert.True(Vector2.Distance(new(points[n - 1].X, points[n - 1].Z), new(spawn.X, spawn.Z)) < 1.5f, $"{m.name}'s walk ends at {points[n - 1]}, not at {spawn}");
            }
    }

    [Theory]
    [MemberData(nameof(Cities))]
    public void The_boss_reaches_and_strikes_a_player_standing_at_the_spawn_within_20_seconds_of_rising(int level)
    {
        using var fx = new GameFixture();
        var h = City(fx, level);
        var director = h.Engine.FindObjectOfType<SpawnEnemies>()!;
        // With the director's routines stopped and every member switched off, no wave comes in to
        // crowd the boss or strike first.
        director.StopAllRoutines();
        foreach (var wave in director.waves)
            foreach (var m in wave) m!.SetActive(false);
        // The boss belongs to the fifth wave. Single throws if that wave holds none or more than
        // one.
        var boss = director.waves[4].Select(m => m!).Single(m => m.GetComponent<isBoss>()!.boss);
        var player = h.Engine.Find("ZephPlayerController(Clone)")!;
        // Only the boss walks: the fight is the boss's way to the spawn, not the player's sword.
        player.GetComponent<Health>()!.maxHealth = 100000;
        player.GetComponent<Health>()!.currentHealth = 100000;
        boss.SetActive(true);
        var spawner = boss.GetComponent<Spawner>()!;
        h.RunUntil(() => spawner.isSpawned, 10);
        // The 20 seconds count from the end of the rising, not from the moment the boss was
        // switched on.
        double rose = h.Engine.Time.PreciseTime;
        float away = Vector3.Distance(boss.transform.position, player.transform.position);
        var path = boss.GetComponent<EnemyAI>()!.Steering.Path;
        bool Struck() => h.TraceLines.Any(l => l.Contains(" hit Boss ZephPlayerController(Clone) "));
        // Waits longer than the 20 s allowed, so a blow at 25 s fails below with its time and path
        // figures instead of as no blow at all.
        h.RunUntil(Struck, 30);
        Assert.True(Struck(), $"the boss rose at {rose:0.0} s and stands at {boss.transform.position}, {Vector3.Distance(boss.transform.position, player.transform.position):0.0} m from the player, without a blow by {h.Engine.Time.PreciseTime:0.0} s");
        var took = h.TraceLines.First(l => l.Contains(" hit Boss ZephPlayerController(Clone) "));
        // A trace line opens with its time in seconds. The invariant culture reads the decimal
        // point the same way on machines that write a comma.
        double at = double.Parse(took.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(at - rose <= 20, $"rose at {rose:0.0} s {away:0.0} m away, plans {path.Plans} lost {path.Lost}, {Vector3.Distance(boss.transform.position, player.transform.position):0.0} m away; struck at {at:0.0} s; {string.Join(" | ", h.TraceLines.Where(l => l.Contains("strike-token") || l.Contains("Boss")).Take(12))}");
    }
}
