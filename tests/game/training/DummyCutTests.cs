/*
 * Places a sword inside a training dummy without a stroke, then cuts outwards and checks health,
 * the hit trigger, the hay and whether the dummy survives. Scene sets the health, Sweep moves the
 * blade frame by frame, and Puffs counts the hay clones.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A training dummy answers every counted cut, also one made with the blade already inside it.</summary>
public sealed class DummyCutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case shares a fixture with
    /// another.
    /// </summary>
    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static string Scene(int health) => $$"""
        objects:
        {{Yard.Player()}}
        {{Yard.Sword("[-1.2, 1.2, 2]")}}
          - name: Dummy
            tag: Dummy
            layer: Dummy
            position: [0, 0.9, 2]
            components:
              - CapsuleCollider: { radius: 0.5, height: 2 }
              - Health: { maxHealth: {{health}} }
              - Animator
              - hitDummy: { hay: "@Hay" }
        """;

    private static int Puffs(HeadlessHost h) => h.Engine.AllObjects.Count(o => o.name == "Hay(Clone)" && o.Exists());

    /// <summary>
    /// Moves the blade along X by speed / 60 a frame: at 5, from -0.2 to 0.3 takes about six
    /// frames. The clamp shortens the last step to land on toX, and speed must be above zero or the
    /// loop would not end.
    /// </summary>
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
    [InlineData(20, true)]
    [InlineData(60, false)]
    public void A_cut_from_inside_flinches_puffs_hay_and_bursts_the_dummy_it_empties(int health, bool bursts)
    {
        var h = fx.Host(new Dictionary<string, string> { ["A"] = Scene(health) }, new Dictionary<string, string> { ["Hay"] = "name: Hay\ncomponents: [HayDestroyer]\n" });
        h.Step();
        var sword = h.Obj("Sword").transform;
        var dummy = h.Obj("Dummy");
        // Put into the dummy in one jump, as a teleport or a respawn would: no stroke, no contact reaction counted.
        sword.position = new Vector3(-0.2f, 1.2f, 22);
        h.Step();
        sword.position = new Vector3(-0.2f, 1.2f, 2);
        h.Step();
        h.RunFor(1);
        var anim = dummy.GetComponent<Animator>()!;
        // Clears a trigger left from the placing, so that only the cut can set it.
        anim.ResetTrigger("hit");
        int before = Puffs(h);
        var hp = dummy.GetComponent<Health>()!;
        Assert.Equal(health, hp.currentHealth);

        Sweep(h, sword, 5f, 0.3f);
        Assert.True(hp.currentHealth < health);
        Assert.True(anim.WasTriggered("hit"));
        // The cut itself gives one puff and the burst a second, so a dummy emptied by it leaves
        // two.
        Assert.Equal(bursts ? 2 : 1, Puffs(h) - before);
        h.RunFor(0.2);
        Assert.Equal(!bursts, dummy.Exists());
    }
}
