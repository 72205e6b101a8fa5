/*
 * Moves a sword and an enemy's claw by hand through a small headless scene and checks when a touch
 * costs health. The tests build a host from Scene, set a transform and call Step, because a move
 * has its effect only when a frame runs. The state they watch beside health is the hit box's
 * trigger: the sword's goes off after a cut and comes back by itself, while the claw's waits for
 * SetLive on the enemy's MeleeAttack.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class HitBoxTests
{
    /// <summary>
    /// The sword starts 2 m to the side of the enemy at the same z, so a move along x alone carries
    /// it through the body. The claw is a child of the enemy, which puts it at (0, 0.9, 2) + (0,
    /// 0.3, -3) = (0, 1.2, -1).
    /// </summary>
    private static string Scene(string swordBox = "HitBox: { damagePercentage: 100 }") => $$"""
        objects:
        {{Yard.Player()}}
        {{Yard.Sword("[-2, 1.2, 2]", swordBox)}}
          - name: Enemy
            tag: Enemy
            position: [0, 0.9, 2]
            components:
              - CharacterController
              - Health: { maxHealth: 500 }
              - MeleeAttack: { damage: 10, meleeManager: "/Enemy", hitBoxes: ["/Enemy/Claw"] }
            children:
              - name: Claw
                tag: Weapon
                position: [0, 0.3, -3]
                scale: [0.1, 0.1, 0.6]
                components:
                  - Rigidbody: { isKinematic: true, useGravity: false }
                  - HitBox: { damagePercentage: 50 }
        """;

    private static Transform Sword(HeadlessHost h) => h.Obj("Sword").transform;

    [Fact]
    public void A_swing_through_an_enemy_in_one_frame_hits_once_and_the_blade_is_dead_for_the_cooldown()
    {
        var h = TestGame.Host(Scene());
        var enemy = h.Get<Health>("Enemy");
        h.Step();
        // 4 m in one frame: a fast swing.
        Sword(h).position = new Vector3(2, 1.2f, 2);
        // Neither end of the jump, x = -2 or x = 2, lies in the body at x = 0, so the hit has to
        // be found on the path between the two frames.
        h.Step();
        Assert.Equal(480f, enemy.currentHealth);
        var blade = h.Get<HitBox>("Sword");
        Assert.False(blade.trigger!.enabled);
        // Straight back through within the cooldown: nothing.
        Sword(h).position = new Vector3(-2, 1.2f, 2);
        h.Step();
        Assert.Equal(480f, enemy.currentHealth);
        // The wait has to outlast the cooldown, or the next swing would be lost like the one
        // before.
        h.RunFor(0.15);
        Assert.True(blade.trigger.enabled);
        Sword(h).position = new Vector3(2, 1.2f, 2);
        h.Step();
        Assert.Equal(460f, enemy.currentHealth);
        Assert.Contains(h.TraceLines, l => HitLines.IsCut(l, "Player", "Enemy", 20));
    }

    [Fact]
    public void The_player_sword_touching_the_player_reports_nothing()
    {
        var h = TestGame.Host(Scene());
        var player = h.Get<Health>("Player");
        h.Step();
        Sword(h).position = new Vector3(0, 1.2f, 0);
        h.Step(3);
        Assert.Equal(100f, player.currentHealth);
        // A trigger that is still on shows that the touch did not even start a cooldown.
        Assert.True(h.Get<HitBox>("Sword").trigger!.enabled);
    }

    [Fact]
    public void An_enemy_blade_that_meets_the_sword_stays_dead_until_its_next_strike()
    {
        var h = TestGame.Host(Scene());
        h.Step();
        var claw = h.Get<HitBox>("Claw");
        Assert.False(claw.trigger!.enabled); // enemy boxes wait for a swing
        Assert.Same(h.Get<MeleeAttack>("Enemy"), claw.attackObject);
        h.Get<MeleeAttack>("Enemy").SetLive(true);
        // The claw is made live before the two meet; otherwise its dead trigger would prove
        // nothing about the parry.
        Sword(h).position = h.Obj("Claw").transform.position;
        h.Step();
        Assert.False(claw.trigger.enabled);
        Sword(h).position = new Vector3(-2, 1.2f, 2); // the parry is over
        // Stopped, it stays dead until its attack swings it again: a block never costs health.
        h.RunFor(1);
        Assert.False(claw.trigger.enabled);
        Assert.Equal(100f, h.Get<Health>("Player").currentHealth);
        h.Get<MeleeAttack>("Enemy").SetLive(true);
        Assert.True(claw.trigger.enabled);
    }

    [Fact]
    public void A_live_enemy_blade_on_the_player_deals_its_share_of_the_attack()
    {
        var h = TestGame.Host(Scene());
        h.Step();
        h.Get<MeleeAttack>("Enemy").SetLive(true);
        h.Obj("Claw").transform.position = new Vector3(0, 1.2f, 0);
        h.Step();
        // The claw's 50 percent of the attack's 10 damage is 5, so 100 falls to 95.
        Assert.Equal(95f, h.Get<Health>("Player").currentHealth);
    }

    [Fact]
    public void A_box_with_nothing_to_cause_never_reports_and_a_box_without_a_collider_gets_one()
    {
        var h = TestGame.Host(Scene("HitBox: { triggerType: None }"));
        var box = h.Get<HitBox>("Sword");
        Assert.False(box.canHit);
        Sword(h).position = new Vector3(2, 1.2f, 2);
        h.Step(2);
        Assert.Equal(500f, h.Get<Health>("Enemy").currentHealth);
        var claw = h.Obj("Claw");
        // The scene lists no collider for the claw, so this one was added while the scene was
        // loaded or started.
        Assert.NotNull(claw.GetComponent<BoxCollider>());
        Assert.True(claw.GetComponent<BoxCollider>()!.isTrigger);
    }

    [Fact]
    public void Hit_boxes_are_on_the_ignore_raycast_layer_and_rays_pass_through_them()
    {
        var h = TestGame.Host(Scene());
        h.Step();
        Assert.Equal("Ignore Raycast", h.Engine.Tags.LayerToName(h.Obj("Sword").layer));
        var from = new Vector3(0, 1.2f, -1) + new Vector3(-2, 0, 3);
        // The ray starts 1.5 m short of the sword, at the same x and height, and runs 10 m along
        // z, straight through the blade's place. A miss passes, and so does a hit on another
        // object.
        Assert.False(h.Engine.PhysicsWorld.Raycast(new Vector3(-2, 1.2f, 0.5f), Vector3.UnitZ, out var hit, 10) && hit.gameObject.name == "Sword");
    }
}
