/*
 * Puts the skeleton templates in a small level with a player who has health but no moves of its
 * own, then steps the host and compares the enemy's state, its animation state and its joints.
 * Most tests build the scene with Yard, wait for a given state with RunUntil, act on the skeleton
 * and look again a few steps later. The last test instead loads the real content and checks each
 * animated template's joints.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The real skeleton template against a player who stands still.</summary>
public class SkeletonBodyTests
{
    /// <summary>
    /// Either template goes in under the name Bones, so the same lookups serve both. It starts 5 m
    /// off, turned towards the player, whose 100000 health outlasts the blows.
    /// </summary>
    private static string Yard(string skeleton = "Skeleton") => $$"""
        objects:
          - template: GameManager
          - name: Level
            components: [{ LevelCurrent: { level1: true } }]
        {{Gatewatch.Tests.Yard.Ground()}}
          - name: Player
            tag: Player
            position: [0, 0.9, 0]
            components:
              - CharacterController
              - Health: { maxHealth: 100000 }
          - template: {{skeleton}}
            name: Bones
            position: [0, 0.9, 5]
            rotation: [0, 180, 0]
        """;

    /// <summary>
    /// Has no leading slash; callers add it to search from the scene root.
    /// </summary>
    private const string BladePath = "Bones/Hips/Spine/Chest/ArmR/ForearmR/HandR/Weapon/Blade";

    [Theory]
    [InlineData("Skeleton")]
    [InlineData("BossSkeleton")]
    public void The_blade_is_live_only_while_the_strike_clip_plays(string skeleton)
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard(skeleton) });
        var anim = h.Get<Animator>("Bones");
        var blade = h.Engine.Find("/" + BladePath)!.GetComponent<BoxCollider>()!;
        int liveFrames = 0, strikes = 0, overheads = 0;
        string? last = null;
        Vector3 raised = default;
        // The boss has a second strike, the sweep at the hip: its own state, live just the same.
        static bool Strike(string? state) => state is "strike" or "strikeSweep";
        for (int i = 0; i < 60 * 12; i++)
        {
            h.Step();
            bool striking = Strike(anim.StateName);
            // Compared on each frame and in both directions: a live blade outside a strike fails,
            // and so does a dead one during it.
            Assert.True(blade.enabled == striking, $"frame {i}: blade live {blade.enabled} in {anim.StateName}");
            if (striking) liveFrames++;
            // Counts a strike once, on its first frame, and keeps the blade's height and place
            // there. Before the first step last is null, which is no strike.
            if (striking && !Strike(last)) { strikes++; raised = blade.transform.position; }
            // The first frame after a strike; last still names which kind it was. A strike cut off
            // by the end of the loop is counted above but not measured here.
            if (Strike(last) && !striking)
            {
                var struck = blade.transform.position;
                // The hit box swung with the arm: from over the shoulder down towards the player, or across at the hip.
                if (last == "strike")
                {
                    overheads++;
                    Assert.True(raised.Y > struck.Y + 0.3f, $"raised {raised}, struck {struck}");
                }
                else Assert.True(new Vector2(raised.X - struck.X, raised.Z - struck.Z).Length() > 0.3f, $"drawn back {raised}, swept to {struck}");
            }
            // Must stay after both checks, which need the previous frame's state.
            last = anim.StateName;
        }
        Assert.True(strikes >= 3, $"{strikes} strikes");
        Assert.True(overheads >= 1, "no strike from above");
        // An average of 15 to 22 live frames a strike: four strikes allow 60 to 88.
        Assert.InRange(liveFrames, strikes * 15, strikes * 22);
        Assert.Contains(h.TraceLines, l => l.Contains(" hit Bones Player "));
    }

    [Fact]
    public void A_skeleton_rises_walks_fights_and_dies_in_that_order_then_sinks_away()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard() });
        var bones = h.Obj("Bones");
        var ai = bones.GetComponent<EnemyAI>()!;
        var start = bones.transform.position;
        h.RunFor(1.0f);
        Assert.True(ai.Rising);
        Assert.Equal(start, bones.transform.position); // it does not walk out of the ground
        // Waiting for Recover puts one whole attack in the trace before the death, which the list
        // of states below relies on.
        h.RunUntil(() => ai.state == EnemyAI.State.Recover, 15);
        // With 1 health left, the blow of 5 is sure to kill.
        bones.GetComponent<Health>()!.currentHealth = 1;
        bones.GetComponent<Health>()!.TakeDamage(new Damage { damage = 5, attacker = h.Obj("Player") });
        var hips = h.Engine.Find("/Bones/Hips")!.transform;
        h.RunFor(2);
        // The height two seconds after death is the mark the later sinking is measured from.
        float heap = hips.position.Y;
        Assert.InRange(heap, 0.0f, 0.35f); // a heap on the ground, not a toppled statue
        h.RunFor(2.5f);
        Assert.True(hips.position.Y < heap - 0.3f, "sinks into the ground before it goes");
        h.RunFor(1);
        Assert.False(bones.IsAlive);
        // The state is the last word of the line. Distinct keeps first appearances in order, so a
        // second walk or idle does not disturb the sequence.
        var states = h.TraceLines.Where(l => l.Contains(" anim Bones ")).Select(l => l.Split(' ')[^1]).Distinct().ToList();
        Assert.Equal(new[] { "rise", "idle", "walk", "tell", "strike", "recover", "death" }, states);
        Assert.Contains(h.TraceLines, l => l.EndsWith(" died Bones"));
    }

    [Theory]
    [InlineData(EnemyAI.State.Chase, "hit")]      // struck on its way in: it flinches
    [InlineData(EnemyAI.State.WindUp, "tell")]    // struck mid-blow: the blow goes on, no flinch after it
    public void A_blow_makes_it_flinch_only_between_its_own_attacks(EnemyAI.State when, string then)
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard() });
        var bones = h.Obj("Bones");
        var ai = bones.GetComponent<EnemyAI>()!;
        var anim = bones.GetComponent<Animator>()!;
        // Chase alone is not enough, since the walk clip may not be playing yet; the flinch has to
        // interrupt a walk. Rising is ruled out for both cases.
        h.RunUntil(() => ai.state == when && !ai.Rising && (when != EnemyAI.State.Chase || anim.StateName == "walk"), 20);
        bones.GetComponent<Health>()!.TakeDamage(new Damage { damage = 1, attacker = h.Obj("Player") });
        h.Step(2);
        Assert.Equal(then, anim.StateName);
        if (when == EnemyAI.State.WindUp)
        {
            // Runs on past the attack, then three steps more, to catch a flinch that was only put
            // off until the blow ended.
            h.RunUntil(() => ai.state == EnemyAI.State.Chase, 5);
            h.Step(3);
            Assert.NotEqual("hit", anim.StateName);
        }
    }

    [Fact]
    public void A_blade_that_meets_the_sword_throws_the_skeleton_back_into_its_recoil()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard() });
        var bones = h.Obj("Bones");
        var ai = bones.GetComponent<EnemyAI>()!;
        var blade = h.Engine.Find("/" + BladePath)!.GetComponent<BoxCollider>()!;
        h.RunUntil(() => ai.state == EnemyAI.State.Swing, 20);
        // Called directly in mid-swing, when the blade is live, so no sword has to meet it.
        ai.Recoil();
        h.Step();
        Assert.Equal("recoil", bones.GetComponent<Animator>()!.StateName);
        Assert.False(blade.enabled);
    }

    [Fact]
    public void The_boss_plays_the_heavy_clips_and_wears_its_crown_on_its_skull()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard("BossSkeleton") });
        var anim = h.Get<Animator>("Bones");
        h.RunUntil(() => anim.StateName == "tell", 20);
        // The boss shares the state name "tell" with the plain skeleton, so only the clip's name
        // shows that the heavy one plays.
        Assert.Equal("TellHeavy", anim.Clip!.name);
        Assert.Equal("Head", h.Engine.Find("/Bones/Hips/Spine/Chest/Neck/Head/Crown")!.transform.parent!.gameObject.name);
    }

    [Fact]
    public void Every_figure_template_has_every_joint_its_clips_move()
    {
        using var fx = new GameFixture();
        // The whole content's check is the scene file tests' own; a figure template with an
        // error of its own throws it, listed, where it is built below.
        var lib = TestGame.RealContent();
        int figures = 0;
        foreach (var path in lib.Files.List("templates", ".yaml"))
        {
            var root = lib.Template(Path.GetFileNameWithoutExtension(path));
            // Skips a template that is missing, has no Animator or has one without a controller,
            // as it has no clips to check.
            if (root?.GetComponent<Animator>() is not { controller: not null }) continue;
            figures++;
            // A new host for each figure keeps the copies apart.
            var h = new HeadlessHost(lib);
            var copy = h.Engine.Instantiate(root);
            Assert.Empty(copy.GetComponent<Animator>()!.MissingJoints());
            h.Dispose();
        }
        // Without this the test would pass if no template counted as a figure.
        Assert.True(figures >= 2);
    }
}
