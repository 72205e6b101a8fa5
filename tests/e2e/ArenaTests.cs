using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A stand-in sword arm: every so often it sweeps the sword through the nearest skeleton in reach.</summary>
public sealed class SwingRobot : Behaviour
{
    [Setting] public Transform? sword;
    [Setting] public Transform? body;
    [Setting] public float every = 0.4f;
    [Setting] public float reach = 2.5f;
    private float next;
    private int phase;
    private Vector3 side;
    private Transform? victim;

    public override void Update()
    {
        if (!sword.Exists() || !body.Exists()) return;
        if (phase == 1 && victim.Exists())
        {
            // Second half of the stroke: across to the other side of the body in one frame.
            sword.position = victim.position + side + new Vector3(0, 0.3f, 0);
            phase = 0;
            return;
        }
        if (Time.Now < next) return;
        victim = null;
        float best = reach;
        foreach (var e in Engine!.FindWithTag("Enemy"))
        {
            if (e.GetComponent<Health>() is not { dead: false }) continue;
            float d = Vector3.Distance(e.transform.position, body.position);
            if (d < best) { best = d; victim = e.transform; }
        }
        if (victim is null) return;
        next = Time.Now + every;
        var to = Vector3.Normalize(victim.position - body.position);
        side = Vector3.Cross(Vector3.UnitY, to) * 1.2f;
        sword.position = victim.position - side + new Vector3(0, 0.3f, 0);
        phase = 1;
    }
}

public class ArenaTests
{
    private static string Arena(bool fights) => $$"""
        objects:
          - template: GameManager
          - name: Level
            components: [{ LevelCurrent: { level1: true } }]
        {{Yard.Ground()}}
        {{Yard.Player(eye: "[0, 0.7, 0]")}}
        {{Yard.Sword("[0, -10, 0]", attack: "", scale: "[0.05, 0.1, 1.0]",
            holder: $"      - SwingRobot: {{ sword: \"/PlayerWeapon/Sword\", body: \"/Player\", every: 0.35, reach: {(fights ? "2.5" : "0")} }}")}}
          - template: Skeleton
            name: Skeleton A
            position: [4, 0.9, 1]
          - template: Skeleton
            name: Skeleton B
            position: [-4, 0.9, 2]
          - template: Skeleton
            name: Skeleton C
            position: [0, 0.9, -5]
        """;

    [Fact]
    public void Three_skeletons_walk_up_and_kill_a_player_who_does_nothing()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Arena"] = Arena(fights: false) });
        var player = h.Get<Health>("Player");
        var names = new[] { "Skeleton A", "Skeleton B", "Skeleton C" };
        var closest = names.ToDictionary(n => n, _ => float.MaxValue);
        h.RunUntil(() =>
        {
            foreach (var n in names)
                closest[n] = MathF.Min(closest[n], Vector3.Distance(h.Obj(n).transform.position, h.Obj("Player").transform.position));
            return player.currentHealth <= 0;
        }, 90);
        Assert.Equal(1, h.Get<DeathProbe>("Player").calls);
        Assert.Contains(h.TraceLines, l => l.Contains(" hit Skeleton "));
        Assert.All(names, n => Assert.False(h.Get<Health>(n).dead));
        // They came close enough to strike (they take turns, so not all at once).
        Assert.All(names, n => Assert.True(closest[n] < 2f, $"{n} came no closer than {closest[n]:0.00} m"));
    }

    [Fact]
    public void A_player_who_swings_kills_them_and_earns_every_reward()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Arena"] = Arena(fights: true) });
        var names = new[] { "Skeleton A", "Skeleton B", "Skeleton C" };
        var healths = names.Select(n => h.Get<Health>(n)).ToArray();
        h.RunUntil(() => healths.All(x => x.dead), 60);
        Assert.False(h.Get<Health>("Player").playerDead);
        var money = h.Engine.FindObjectOfType<MoneyManager>()!;
        Assert.Equal(healths.Sum(x => x.loot), money.money);
        Assert.Equal(healths.Sum(x => x.xP), money.experience);
        Assert.Equal(3, h.TraceLines.Count(l => l.Contains(" reward ")));
        // Each recruit's blow is the weapon's 10 plus strength 3.
        Assert.Contains(h.TraceLines, l => HitLines.IsCut(l, "Player", "Skeleton A", 13));
        // The dead are removed five seconds later.
        h.RunFor(5.5);
        Assert.All(names, n => Assert.Null(h.Engine.Find(n)));
    }

    [Fact]
    public void A_skeleton_that_falls_out_of_the_world_comes_back_where_it_came_in_and_fights_on()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Arena"] = Arena(fights: false) });
        h.RunFor(0.5);
        var a = h.Obj("Skeleton A").transform;
        var home = new Vector3(4, 0.9f, 1);
        // Through the floor: it drops away below the ground.
        a.position = new Vector3(a.position.X, -1.5f, a.position.Z);
        h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith("fell-back Skeleton A")), 10);
        Assert.True(Vector3.Distance(a.position, home) < 0.1f, $"at {a.position}");
        // Back on the ground it walks up to the player again.
        h.RunFor(6);
        Assert.True(Vector3.Distance(a.position, h.Obj("Player").transform.position) < 2f, $"at {a.position}");
    }
}
