/*
 * Throws and places trash pieces in a bare arena and checks what each ending does to gold, sound
 * and rendering. Arena builds the scene with a thrower volume, a high wall and a thin blade, all
 * kept apart so that nothing touches before a test moves it. Piece puts a single template into the
 * air, which lets the first three tests work without the thrower. The last test uses the
 * ThrownThings component itself and counts what it spawns.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class TrashTests
{
    /// <summary>
    /// The player starts at z -20, outside the 6 by 3 by 6 thrower volume around the origin, so
    /// throwing waits until a test moves the player in.
    /// </summary>
    private static HeadlessHost Arena(GameFixture fx) => fx.Host(new Dictionary<string, string>
    {
        ["Arena"] = """
            objects:
              - template: GameManager
              - name: Ground
                position: [0, -0.5, 0]
                components: [{ BoxCollider: { size: [60, 1, 60] } }]
              - name: Wall
                position: [0, 6, 30]
                components: [{ BoxCollider: { size: [10, 1, 1] } }]
              - name: Thrower
                position: [0, 1.5, 0]
                components:
                  - BoxCollider: { isTrigger: true, size: [6, 3, 6] }
                  - ThrownThings: { thrownThings: ["@TrashCrate"], spawner: "/Thrower/Spawn", ySpeed: 0, zSpeed: 0 }
                children:
                  - name: Spawn
                    position: [0, 20, 10]
              - name: Player
                tag: Player
                position: [0, 0.9, -20]
                components: [CharacterController]
              - name: Blade
                tag: PlayerWeapon
                position: [0, 5, -20]
                components:
                  - BoxCollider: { isTrigger: true, size: [0.05, 0.05, 1] }
                  - Rigidbody: { isKinematic: true, useGravity: false }
            """,
    });

    private static GameObject Piece(HeadlessHost h, string template, Vector3 at, bool gravity = false)
    {
        var p = h.Engine.Instantiate(h.Engine.Scenes!.Template(template)!, at, Quaternion.Identity);
        // Gravity is set after instantiation so that it overrides the template; without it a piece
        // stays at its given height until something strikes it.
        p.GetComponent<Rigidbody>()!.useGravity = gravity;
        return p;
    }

    [Theory]
    [InlineData("TrashCrate", 5f, "Coins")]
    [InlineData("TrashBomb", -10f, "Bang")]
    public void A_struck_piece_pays_or_costs_and_breaks(string template, float gold, string sound)
    {
        using var fx = new GameFixture();
        var h = Arena(fx);
        h.Step();
        var piece = Piece(h, template, new Vector3(5, 6, 0));
        h.Step();
        h.Obj("Blade").transform.position = new Vector3(5, 6, 0);
        h.Step(2);
        // The expected -10 for a bomb also shows that gold may go below zero when starting from
        // nothing.
        Assert.Equal(gold, h.Engine.FindObjectOfType<MoneyManager>()!.money);
        Assert.Single(h.Engine.Audio.Played, p => p.clip.StartsWith(sound));
        Assert.False(piece.GetComponent<Renderer>()!.enabled);
        // Nothing of it is left in the air for its last 0.4 s: not a bomb's fuse either.
        var drawn = new List<Renderer>();
        piece.GetComponentsInChildren(drawn, includeInactive: true);
        // The exact count keeps the next check from passing on an empty or incomplete list: a bomb
        // has two renderers, a crate one.
        Assert.Equal(template == "TrashBomb" ? 2 : 1, drawn.Count);
        Assert.All(drawn, r => Assert.False(r.enabled, $"{r.gameObject.name} still drawn"));
        // The piece is hidden when struck but its object lives on for a moment, so removal is
        // checked only after another 0.45 s.
        h.RunFor(0.45);
        Assert.False(piece.Exists());
    }

    [Fact]
    public void A_piece_that_reaches_the_arena_pops_and_pays_nothing()
    {
        using var fx = new GameFixture();
        var h = Arena(fx);
        h.Step();
        // The ground's top is at y 0 and x -5 lies beyond the thrower volume, which reaches only
        // to x -3.
        Piece(h, "TrashCrate", new Vector3(-5, 2.1f, 0));
        h.Step(2);
        Assert.Single(h.Engine.Audio.Played, p => p.clip.StartsWith("Pop"));
        Assert.Equal(0f, h.Engine.FindObjectOfType<MoneyManager>()!.money);
    }

    [Fact]
    public void A_piece_that_bounces_off_something_high_breaks_silently()
    {
        using var fx = new GameFixture();
        var h = Arena(fx);
        h.Step();
        var piece = Piece(h, "TrashCrate", new Vector3(0, 6, 28), gravity: false);
        // The wall's near face is at z 29.5, 1.5 m ahead, so at 8 m/s the piece meets it in under
        // 0.2 s of the half second run.
        piece.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 8);
        h.RunFor(0.5);
        Assert.False(piece.GetComponent<Renderer>()!.enabled);
        Assert.Empty(h.Engine.Audio.Played);
    }

    [Fact]
    public void Throwing_lasts_as_long_as_the_player_stands_in_the_volume()
    {
        using var fx = new GameFixture();
        var h = Arena(fx);
        // A set of object references counts each thrown piece once, and keeps counting pieces that
        // have since broken and left the scene.
        var seen = new HashSet<GameObject>();
        void Watch(double seconds)
        {
            // Stepping frame by frame at 60 per second, instead of one long run, catches pieces
            // that live only briefly.
            for (int f = 0; f < seconds * 60; f++)
            {
                h.Step();
                foreach (var o in h.Engine.AllObjects)
                    if (o.name == "TrashCrate(Clone)") seen.Add(o);
            }
        }
        h.Step();
        h.Obj("Player").transform.position = new Vector3(0, 0.9f, 0);
        Watch(0.05);
        Assert.Single(seen); // the first piece comes at once
        Watch(5);
        // The wide range checks that throwing repeats without tying the test to an exact interval.
        Assert.InRange(seen.Count, 3, 10);
        h.Obj("Player").transform.position = new Vector3(0, 0.9f, -20);
        Watch(0.05);
        // The count is taken a few frames after leaving, so a piece thrown just as the player goes
        // is not held against the final comparison.
        int thrown = seen.Count;
        Watch(3);
        Assert.Equal(thrown, seen.Count);
        Assert.False(h.Get<ThrownThings>("Thrower").started);
    }
}
