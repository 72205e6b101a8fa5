/*
 * Runs training-yard props in a headless engine and checks what becomes visible: a dummy bursting
 * into hay, a zone that turns dummies into enemies, arrows that are knocked away or stick, a spawn
 * flag and groups of dummies that switch. The collision tests share the scene built by Yard, to
 * which a test may append objects as YAML, while the last two write small scenes of their own.
 * Where contact matters, a test sets a transform's position and then steps the host, since the
 * touch is only noticed during a step.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class TrainingTargetTests
{
    /// <summary>
    /// The extra text lands behind the last item of the objects list, so it must be further list
    /// items with the same two-space indent; anything else would break the YAML. Blade and Hand
    /// start at z -5, clear of the dummy at z 5, so nothing touches until a test moves them.
    /// </summary>
    private static HeadlessHost Yard(string extra = "") => new GameFixture().Host(new Dictionary<string, string>
    {
        ["Yard"] = """
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                components: [{ BoxCollider: { size: [50, 1, 50] } }]
              - name: Dummy
                tag: Dummy
                layer: Dummy
                position: [0, 1, 5]
                components:
                  - CapsuleCollider: { radius: 0.3, height: 2 }
                  - Health: { maxHealth: 20 }
                  - Animator
                  - hitDummy: { hay: "@Hay" }
              - name: Blade
                tag: PlayerWeapon
                position: [0, 1, -5]
                components:
                  - BoxCollider: { isTrigger: true, size: [0.05, 0.05, 1] }
                  - Rigidbody: { isKinematic: true, useGravity: false }
              - name: Hand
                tag: Player
                position: [3, 1, -5]
                components:
                  - SphereCollider: { isTrigger: true, radius: 0.1 }
                  - Rigidbody: { isKinematic: true, useGravity: false }
            """ + "\n" + extra,
    }, new Dictionary<string, string>
    {
        ["Hay"] = "name: Hay\ncomponents: [HayDestroyer]\n",
    });

    [Fact]
    public void A_blow_that_empties_the_dummy_bursts_it_into_two_puffs_and_it_vanishes_0_1_s_later()
    {
        // The health is emptied by hand before the blade arrives, so the touch meets a dummy that
        // already has 0 of its 20 points. The puffs are expected at (0, 2, 5), one unit above the
        // dummy's own position.
        var h = Yard();
        var dummy = h.Obj("Dummy");
        dummy.GetComponent<Health>()!.TakeDamage(20);
        h.Obj("Blade").transform.position = new Vector3(0, 1, 5);
        h.Step();
        Assert.True(dummy.GetComponent<Animator>()!.WasTriggered("hit"));
        var puffs = h.Engine.AllObjects.Where(o => o.name == "Hay(Clone)").ToList();
        Assert.Equal(2, puffs.Count);
        Assert.All(puffs, p => Assert.Equal(new Vector3(0, 2, 5), p.transform.position));
        Assert.Equal(2, h.Engine.Audio.Played.Count(p => p.clip == "Hit0" && Math.Abs(p.volume - 0.1f) < 1e-4));
        // The two runs bracket the 0.1 s delay: at about 0.05 s the dummy must still be there, at
        // about 0.15 s it must be gone.
        h.RunFor(0.05);
        Assert.True(dummy.Exists());
        h.RunFor(0.1);
        Assert.False(dummy.Exists());
        h.RunFor(2);
        Assert.All(puffs, p => Assert.False(p.Exists()));
    }

    [Fact]
    public void A_touch_by_anything_but_a_weapon_does_nothing()
    {
        // Hand is a kinematic trigger body like Blade and goes to the same spot, so the tag is
        // what should keep the dummy from reacting.
        var h = Yard();
        h.Obj("Hand").transform.position = new Vector3(0, 1, 5);
        h.Step(2);
        Assert.False(h.Get<Animator>("Dummy").WasTriggered("hit"));
        Assert.DoesNotContain(h.Engine.AllObjects, o => o.name == "Hay(Clone)");
    }

    [Fact]
    public void Standing_in_an_attack_zone_makes_its_dummies_enemies_until_the_player_leaves()
    {
        // The zone is 4 units wide around x 10 and so covers x 8 to 12: the hand at 10 is inside,
        // at 20 well outside. Tag and layer are compared together because both must switch and
        // both must be restored.
        var h = Yard("""
              - name: Zone
                position: [10, 1, 0]
                components:
                  - BoxCollider: { isTrigger: true, size: [4, 4, 4] }
                  - AttackDummies: { dummies: ["/Dummy"] }
            """);
        var dummy = h.Obj("Dummy");
        h.Obj("Hand").transform.position = new Vector3(10, 1, 0);
        h.Step(2);
        Assert.Equal(("Enemy", "Enemy"), (dummy.tag, h.Engine.Tags.LayerToName(dummy.layer)));
        h.Obj("Hand").transform.position = new Vector3(20, 1, 0);
        h.Step(2);
        Assert.Equal(("Dummy", "Dummy"), (dummy.tag, h.Engine.Tags.LayerToName(dummy.layer)));
    }

    /// <summary>
    /// Kinematic and without gravity, the arrow hangs still until a test brings something into
    /// contact with it. Its two-space indent lets it continue the list in Yard.
    /// </summary>
    private const string Arrow = """
          - name: Arrow
            position: [0, 1.5, -2]
            components:
              - BoxCollider: { size: [0.05, 0.05, 0.6] }
              - Rigidbody: { isKinematic: true, useGravity: false }
              - ArrowDestroyer
        """;

    [Fact]
    public void An_arrow_knocked_away_by_the_sword_spins_off_and_is_gone_a_second_later()
    {
        var h = Yard("\n" + Arrow);
        var arrow = h.Obj("Arrow");
        h.Step();
        h.Obj("Blade").transform.position = new Vector3(0, 1.5f, -2);
        h.Step();
        var rb = arrow.GetComponent<Rigidbody>()!;
        Assert.InRange(rb.velocity.Z, -0.2f, 7.01f);
        Assert.Equal(2f, rb.angularVelocity.Y);
        Assert.True(rb.useGravity && !rb.isKinematic);
        Assert.False(arrow.GetComponent<BoxCollider>()!.enabled);
        Assert.Contains(h.Engine.Audio.Played, p => p.clip == "Knife Hit Wall 4");
        // Checks at 0.9 s and 1.1 s enclose the one-second lifetime after the blow.
        h.RunFor(0.9);
        Assert.True(arrow.Exists());
        h.RunFor(0.2);
        Assert.False(arrow.Exists());
    }

    [Fact]
    public void An_arrow_in_a_body_part_stops_and_an_arrow_on_the_ground_goes_at_once()
    {
        var h = Yard("\n" + Arrow + "\n" + """
              - name: Chest
                tag: BodyPart
                position: [0, 1.5, 2]
                components: [{ BoxCollider: { isTrigger: true } }]
              - name: Falling Arrow
                position: [5, 2, 0]
                components:
                  - BoxCollider: { size: [0.05, 0.05, 0.6] }
                  - Rigidbody
                  - ArrowDestroyer
            """);
        var arrow = h.Obj("Arrow");
        arrow.transform.position = new Vector3(0, 1.5f, 2);
        h.Step();
        Assert.True(arrow.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(arrow.GetComponent<BoxCollider>()!.enabled);
        var falling = h.Obj("Falling Arrow");
        // The ground's top is at y 0, so the arrow falls 2 units, about 0.64 s under earth
        // gravity. A limit of 1.5 s therefore tells removal on impact from the one-second delay of
        // a knocked arrow, which would end near 1.64 s.
        h.RunUntil(() => !falling.Exists(), 3);
        Assert.True(h.Engine.Time.PreciseTime < 1.5);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_spawned_state_is_set_by_its_event(bool preset, bool leftAlone)
    {
        // C# prints a bool as True, hence the lower-casing for the scene text. Looking for the
        // key, not the value, tells a flag that was never written from one written as false:
        // preset false must write it at the start, preset true must leave the animator alone until
        // the event.
        var h = TestGame.Host($"objects:\n  - name: Rising\n    components: [Animator, {{ Spawner: {{ isSpawned: {preset.ToString().ToLowerInvariant()} }} }}]\n");
        var anim = h.Get<Animator>("Rising");
        Assert.Equal(!leftAlone, anim.Bools.ContainsKey("isSpawned"));
        h.Get<Spawner>("Rising").IsSpawned("ignored");
        Assert.True(anim.GetBool("isSpawned"));
    }

    [Fact]
    public void The_dummy_groups_switch_for_the_exercise()
    {
        var h = TestGame.Host("""
            objects:
              - name: Groups
                components: [{ DummiesPlayer: { dummiesStart: ["/S"], dummiesReady: ["/R"], dummiesAfter: ["/A"] } }]
              - { name: S }
              - { name: R }
              - { name: A }
            """);
        // Searches the engine's full object list because R and A start inactive and must still be
        // found. Dummy swaps the start group for the ready group; DummyDone adds the after group
        // and leaves ready showing.
        GameObject O(string n) => h.Engine.AllObjects.First(o => o.name == n);
        Assert.Equal((true, false, false), (O("S").activeSelf, O("R").activeSelf, O("A").activeSelf));
        h.Get<DummiesPlayer>("Groups").Dummy();
        Assert.Equal((false, true, false), (O("S").activeSelf, O("R").activeSelf, O("A").activeSelf));
        h.Get<DummiesPlayer>("Groups").DummyDone();
        Assert.Equal((false, true, true), (O("S").activeSelf, O("R").activeSelf, O("A").activeSelf));
    }
}
