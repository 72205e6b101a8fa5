using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The player's blade wounds only what it is swung into, and once for each pass.</summary>
public sealed class StrokeTests : IDisposable
{
    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    // The player stands at the origin; a one-metre blade lies across the path at x = -1.2, the
    // skeleton-sized body (radius 0.5) stands 2 m ahead of the player.
    private static readonly string Scene = $$"""
        objects:
        {{Yard.Player(components: "      - LevelAndXp: { canvas: \"/Player/Reward Panel\" }", children: "      - name: Reward Panel")}}
        {{Yard.Sword("[-1.2, 1.2, 2]")}}
          - name: Enemy
            tag: Enemy
            position: [0, 0.9, 2]
            components:
              - CharacterController
              - Health: { maxHealth: 500 }
        """;

    private (HeadlessHost h, Transform sword, Health enemy) Start()
    {
        var h = fx.Host(new Dictionary<string, string> { ["A"] = Scene });
        h.Step();
        return (h, h.Obj("Sword").transform, h.Get<Health>("Enemy"));
    }

    /// <summary>Puts the blade somewhere in one jump, as a respawn would: not a stroke.</summary>
    private static void Place(HeadlessHost h, Transform sword, Vector3 at)
    {
        sword.position = at + new Vector3(0, 0, 20);
        h.Step();
        sword.position = at;
        h.Step();
    }

    private static int Cuts(Health enemy) => (int)((500 - enemy.currentHealth) / 20);

    /// <summary>Carries the blade along x at a steady speed, one frame at a time, from where it is to <paramref name="toX"/>.</summary>
    private static void Sweep(HeadlessHost h, Transform sword, float speed, float toX)
    {
        float step = speed / 60f;
        while (MathF.Abs(toX - sword.position.X) > 1e-4f)
        {
            var p = sword.position;
            p.X += Math.Clamp(toX - p.X, -step, step);
            sword.position = p;
            h.Step();
        }
        h.Step(2);
    }

    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(1.0f, 0)]
    [InlineData(1.4f, 0)]
    [InlineData(1.6f, 1)]
    [InlineData(3f, 1)]
    [InlineData(12f, 1)]
    public void A_blade_cuts_only_when_it_moves_through_the_body_faster_than_a_stroke(float speed, int cuts)
    {
        var (h, sword, enemy) = Start();
        Sweep(h, sword, speed, 1.2f);
        Assert.Equal(cuts, Cuts(enemy));
        if (cuts > 0)
        {
            // The trace tells the speed last, as fast as the blade really went.
            var line = Assert.Single(h.TraceLines, l => l.Contains(" hit Player Enemy 20 "));
            float told = float.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(told, speed * 0.95f, speed * 1.05f);
        }
    }

    public enum Meeting { RestsInIt, CarriedByWalking, BodyWalksOntoIt, PushedInSlowly }

    [Theory]
    [InlineData(Meeting.RestsInIt)]
    [InlineData(Meeting.CarriedByWalking)]
    [InlineData(Meeting.BodyWalksOntoIt)]
    [InlineData(Meeting.PushedInSlowly)]
    public void A_blade_that_meets_a_body_without_a_stroke_counts_nothing_for_three_seconds(Meeting how)
    {
        var (h, sword, enemy) = Start();
        var player = h.Obj("Player").transform;
        var body = h.Obj("Enemy").transform;
        for (int f = 0; f < 180; f++)
        {
            switch (how)
            {
                case Meeting.RestsInIt:
                    // Put into the body in one jump, then held there.
                    if (f == 0) Place(h, sword, new Vector3(0, 1.2f, 2));
                    break;
                case Meeting.CarriedByWalking:
                    // The player runs at 4 m/s with the blade held out before him, into the body and past.
                    var d = new Vector3(0, 0, 4f / 60);
                    player.position += d;
                    if (f == 0) Place(h, sword, new Vector3(0, 1.2f, 0.9f));
                    sword.position += d;
                    break;
                case Meeting.BodyWalksOntoIt:
                    if (f == 0) Place(h, sword, new Vector3(0, 1.2f, 0.9f));
                    body.position += new Vector3(0, 0, -1.6f / 60);
                    break;
                case Meeting.PushedInSlowly:
                    if (f == 0) Place(h, sword, new Vector3(0, 1.2f, 1.2f));
                    sword.position += new Vector3(0, 0, 0.8f / 60);
                    break;
            }
            h.Step();
        }
        Assert.Equal(500f, enemy.currentHealth);
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" hit Player "));
    }

    [Fact]
    public void A_stroke_through_a_body_counts_once_however_long_the_blade_stays_in_it()
    {
        var (h, sword, enemy) = Start();
        // 2 m/s: the blade is in the body for about half a second, three times the dead time.
        Sweep(h, sword, 2f, 1.2f);
        Assert.Equal(1, Cuts(enemy));
        // Back again, a new pass: one more.
        Sweep(h, sword, 2f, -1.2f);
        Assert.Equal(2, Cuts(enemy));
    }

    [Fact]
    public void A_blade_left_in_a_body_after_its_cut_counts_again_only_once_it_has_come_out()
    {
        var (h, sword, enemy) = Start();
        Sweep(h, sword, 6f, 0);
        Assert.Equal(1, Cuts(enemy));
        // Stirred about inside it, well past the dead time, quickly: still the same pass.
        for (int i = 0; i < 6; i++) Sweep(h, sword, 6f, i % 2 == 0 ? 0.3f : -0.3f);
        Assert.Equal(1, Cuts(enemy));
        Sweep(h, sword, 6f, 1.2f);
        Sweep(h, sword, 6f, 0);
        Assert.Equal(2, Cuts(enemy));
    }

    [Fact]
    public void A_blade_that_came_to_rest_in_a_body_after_its_cut_cuts_again_with_the_next_stroke()
    {
        var (h, sword, enemy) = Start();
        Sweep(h, sword, 6f, -0.1f);
        Assert.Equal(1, Cuts(enemy));
        // Held there a moment: that stroke is over.
        h.RunFor(0.3);
        Sweep(h, sword, 6f, 0.2f);
        Assert.Equal(2, Cuts(enemy));
    }

    [Fact]
    public void A_blade_resting_in_a_body_and_then_swung_cuts_once()
    {
        var (h, sword, enemy) = Start();
        Place(h, sword, new Vector3(-0.2f, 1.2f, 2));
        h.RunFor(1);
        Assert.Equal(0, Cuts(enemy));
        Sweep(h, sword, 5f, 0.3f);
        Assert.Equal(1, Cuts(enemy));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dead_player_or_one_choosing_a_reward_cuts_nothing(bool choosing)
    {
        var (h, sword, enemy) = Start();
        if (choosing) h.Get<LevelAndXp>("Player").canvas!.SetActive(true);
        else h.Get<Health>("Player").TakeDamage(1000);
        h.Step();
        Sweep(h, sword, 8f, 1.2f);
        Sweep(h, sword, 8f, -1.2f);
        Assert.Equal(500f, enemy.currentHealth);
    }

    [Fact]
    public void A_cut_asks_for_a_sound_a_little_off_pitch_and_leaves_a_mark_where_it_landed()
    {
        var (h, sword, _) = Start();
        Sweep(h, sword, 8f, 1.2f);
        Sweep(h, sword, 8f, -1.2f);
        var sounds = h.Engine.Audio.Played.Where(p => p.clip == MeleeAttack.CutClip).ToList();
        Assert.Equal(2, sounds.Count);
        Assert.All(sounds, s => Assert.InRange(s.pitch, 1 - MeleeAttack.PitchSpread, 1 + MeleeAttack.PitchSpread));
        Assert.NotEqual(sounds[0].pitch, sounds[1].pitch);
        var events = HitEvents.Of(h.Engine);
        Assert.Equal(2, events.Sequence);
        var first = events[0];
        Assert.Equal(HitEventKind.Cut, first.kind);
        Assert.Equal("Enemy", first.target!.name);
        // On the blade, at the body's edge or in it.
        Assert.InRange(Vector3.Distance(first.point, new Vector3(0, 1.2f, 2)), 0, 0.75f);
    }
}

/// <summary>A skeleton's blade that meets the player's sword.</summary>
public sealed class BlockTests : IDisposable
{
    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static readonly string Scene = $$"""
        objects:
        {{Yard.Ground(40)}}
        {{Yard.Player()}}
        {{Yard.Sword("[-3, 1.2, 1]")}}
          - name: Enemy
            tag: Enemy
            position: [0, 0.9, 2]
            rotation: [0, 180, 0]
            components:
              - CharacterController
              - Health: { maxHealth: 500 }
              - MeleeAttack: { damage: 10, meleeManager: "/Enemy", hitBoxes: ["/Enemy/Claw"] }
              - EnemyAI: { melee: "/Enemy", reach: 0.1, speed: 0 }
            children:
              - name: Claw
                tag: Weapon
                position: [0, 0.3, 1]
                scale: [0.1, 0.1, 0.6]
                components:
                  - Rigidbody: { isKinematic: true, useGravity: false }
                  - HitBox: { damagePercentage: 50 }
        """;

    [Fact]
    public void A_blade_met_by_the_sword_rings_sparks_where_they_met_and_throws_the_skeleton_back()
    {
        var h = fx.Host(new Dictionary<string, string> { ["A"] = Scene });
        h.Step();
        var ai = h.Get<EnemyAI>("Enemy");
        var start = h.Obj("Enemy").transform.position;
        h.Get<MeleeAttack>("Enemy").SetLive(true);
        // The sword held still across the blade's way: a parry needs no stroke.
        h.Obj("Sword").transform.position = h.Obj("Claw").transform.position + new Vector3(0, 0, -20);
        h.Step();
        h.Obj("Sword").transform.position = h.Obj("Claw").transform.position;
        h.Step();
        Assert.Equal(EnemyAI.State.Recoil, ai.state);
        Assert.Single(h.Engine.Audio.Played, p => p.clip == MeleeAttack.RingClip);
        var events = HitEvents.Of(h.Engine);
        Assert.Equal(1, events.Sequence);
        Assert.Equal(HitEventKind.Block, events[0].kind);
        Assert.InRange(Vector3.Distance(events[0].point, h.Obj("Claw").transform.position), 0, 0.6f);
        h.RunFor(0.5);
        // Thrown back, away from the player; nobody was hurt.
        Assert.True(h.Obj("Enemy").transform.position.Z > start.Z + 0.3f, $"at {h.Obj("Enemy").transform.position}");
        Assert.Equal(100f, h.Get<Health>("Player").currentHealth);
        Assert.Equal(500f, h.Get<Health>("Enemy").currentHealth);
    }
}
