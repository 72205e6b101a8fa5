using System.Globalization;
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Skeletons walk round what stands between them and the player, and take turns to strike.</summary>
public class EnemyNavigationTests
{
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    // A small yard: a wide statue plinth straight between the player and where the skeletons come in.
    private static string StatueYard(string skeletons) => $$"""
        objects:
        {{Gatewatch.Tests.Yard.Ground(30)}}
          - name: Statue
            position: [0, 1.5, 4]
            components: [{ BoxCollider: { size: [4, 3, 1.5] } }]
        {{Gatewatch.Tests.Yard.Player()}}
        {{skeletons}}
        """;

    private static string Skeleton(string name, float x, float z) => $$"""
          - template: Skeleton
            name: {{name}}
            position: [{{F(x)}}, 0.9, {{F(z)}}]
            rotation: [0, 180, 0]
            components:
              - MeleeAttack: { damage: 1 }
        """;

    private static HeadlessHost Host(GameFixture fx, string scene)
    {
        var h = new HeadlessHost(fx.Content(new Dictionary<string, string> { ["Yard"] = scene }), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("Yard");
        h.Step();
        return h;
    }

    [Fact]
    public void The_walk_goes_round_a_statue_that_stands_in_the_way()
    {
        using var fx = new GameFixture();
        var h = Host(fx, StatueYard(Skeleton("Bones", 0, 8)));
        var grid = NavGrid.Of(h.Engine)!;
        var points = new Vector3[64];
        Assert.False(grid.Clear(new Vector3(0, 0, 8), Vector3.Zero, NavGrid.WalkerRadius));
        Assert.True(grid.FindPath(new Vector3(0, 0, 8), Vector3.Zero, NavGrid.WalkerRadius, points, out int n));
        // Round one end of the plinth, with room for the body, and straight on from there.
        Assert.InRange(n, 2, 4);
        Assert.Contains(points.Take(n), p => MathF.Abs(p.X) > 2 + NavGrid.WalkerRadius);
        Assert.True(Vector2.Distance(new(points[n - 1].X, points[n - 1].Z), Vector2.Zero) < 0.5f);
        for (int i = 0; i < n; i++) Assert.False(MathF.Abs(points[i].X) < 2.3f && MathF.Abs(points[i].Z - 4) < 1.05f, $"corner {points[i]} is against the plinth");
    }

    [Fact]
    public void A_skeleton_behind_the_statue_walks_round_it_and_strikes_the_player()
    {
        using var fx = new GameFixture();
        var h = Host(fx, StatueYard(Skeleton("Bones", 0.2f, 8)));
        var bones = h.Obj("Bones").transform;
        float widest = 0;
        h.RunUntil(() =>
        {
            widest = MathF.Max(widest, MathF.Abs(bones.position.X));
            return h.TraceLines.Any(l => l.Contains(" hit Bones Player "));
        }, 20);
        Assert.Contains(h.TraceLines, l => l.Contains(" hit Bones Player "));
        Assert.True(widest > 2, $"it never went round the plinth (widest {widest:0.00} m off the line)");
    }

    [Theory]
    [InlineData(Difficulty.Story, 1)]
    [InlineData(Difficulty.Normal, 2)]
    [InlineData(Difficulty.Hard, 3)]
    public void At_most_the_cap_strike_at_once_and_the_others_circle_and_step_in_by_turns(Difficulty difficulty, int cap)
    {
        using var fx = new GameFixture();
        var six = string.Join("\n", Enumerable.Range(0, 6).Select(i => Skeleton($"Bones {i}", -5 + 2 * i, -6)));
        var h = Host(fx, $$"""
            objects:
            {{Gatewatch.Tests.Yard.Ground(30)}}
            {{Gatewatch.Tests.Yard.Player()}}
            {{six}}
            """);
        h.Engine.Slot<GameSettings>().Difficulty = difficulty;
        var all = h.Engine.FindObjectsOfType<EnemyAI>();
        var struck = new HashSet<string>();
        int most = 0;
        var player = h.Obj("Player").GetComponent<Health>()!;
        for (int f = 0; f < 60 * 30; f++)
        {
            player.currentHealth = 100;
            h.Step();
            int striking = 0;
            foreach (var e in all)
                if (e.state is EnemyAI.State.WindUp or EnemyAI.State.Swing) { striking++; struck.Add(e.name); }
            most = Math.Max(most, striking);
            Assert.True(striking <= cap, $"{striking} strike at once at {h.Engine.Time.Now:0.0} s");
        }
        // With six about, the places are used (three at once is rare: the next walks in as one leaves).
        Assert.InRange(most, Math.Min(cap, 2), cap);
        // They take turns: more than the cap have had a strike.
        Assert.True(struck.Count > cap, $"only {string.Join(", ", struck)} ever struck");
        // Those waiting stand round the player, not on top of each other.
        var waiting = all.Where(e => !AttackDirector.Of(h.Engine).Holds(e)).Select(e => e.transform.position).ToList();
        foreach (var p in waiting)
        {
            float d = new Vector2(p.X, p.Z).Length();
            Assert.InRange(d, 1.2f, 5f);
        }
    }
}
