using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The courtyard's arena task as the recruit meets it: the rubbish must come within a sword's reach.</summary>
public class ArenaTrashTests
{
    /// <summary>Highest the tip of a raised sword gets, the hand held up as far as it goes.</summary>
    private const float SwordReach = 2.6f;

    private static HeadlessHost Courtyard(GameFixture fx)
    {
        // A won castle: no guide to wait for, and the thrower throws all the same.
        fx.WriteSave("{\"levelCastleComplete\":true}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CastleTutorial");
        h.Step(3);
        return h;
    }

    /// <summary>Where the recruit is sent to stand (hidden once the castle is won, but still in place).</summary>
    private static Vector3 Marker(HeadlessHost h) => h.Engine.AllObjects.First(o => o.name == "Trash Marker").transform.position;

    private static Transform Rig(HeadlessHost h) => h.Obj("ZephPlayerController(Clone)").transform;

    private static void StandAt(HeadlessHost h, Vector3 at)
    {
        Rig(h).position = new Vector3(at.X, Teleport.LandingHeight, at.Z);
        h.Step();
    }

    private static (Vector3 min, Vector3 max) Box(GameObject go, Vector3 size)
        => (go.transform.position - size / 2, go.transform.position + size / 2);

    private static bool Over((Vector3 min, Vector3 max) b, Vector3 p)
        => p.X > b.min.X && p.X < b.max.X && p.Z > b.min.Z && p.Z < b.max.Z;

    private static IEnumerable<ThrownThingsDestroy> Pieces(HeadlessHost h)
    {
        foreach (var o in h.Engine.AllObjects)
            if (o.Exists() && o.GetComponent<ThrownThingsDestroy>() is { } t) yield return t;
    }

    private static bool Broken(ThrownThingsDestroy t) => !t.GetComponent<Renderer>()!.enabled;

    private static IEnumerable<ThrownThingsDestroy> Flying(HeadlessHost h) => Pieces(h).Where(t => !Broken(t));

    [Fact]
    public void Every_piece_comes_down_through_sword_height_in_front_of_the_marker_and_pops_over_the_arena_floor()
    {
        using var fx = new GameFixture();
        var h = Courtyard(fx);
        var floor = h.Obj("Arena Floor");
        var arena = Box(floor, floor.transform.localScale);
        var thrower = h.Obj("Trash Thrower");
        var volume = Box(thrower, thrower.GetComponent<BoxCollider>()!.size);
        var marker = Marker(h);
        StandAt(h, marker);

        var inReach = new Dictionary<GameObject, Vector3>();
        var landed = new Dictionary<GameObject, Vector3>(); // where each broke: still, from then on
        for (int f = 0; f < 20 * 60; f++)
        {
            h.Step();
            foreach (var t in Pieces(h))
            {
                var p = t.transform.position;
                if (Broken(t)) landed.TryAdd(t.gameObject, p);
                else if (p.Y < SwordReach) inReach.TryAdd(t.gameObject, p);
            }
        }

        Assert.InRange(landed.Count, 10, 40);
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" trash ")); // nobody swung
        foreach (var (piece, p) in landed)
        {
            var reach = inReach[piece];
            Assert.True(Over(volume, reach) && Over(arena, reach), $"{piece.name} came into reach at {reach}, off the arena");
            float aside = Vector2.Distance(new Vector2(reach.X, reach.Z), new Vector2(marker.X, marker.Z));
            Assert.True(aside < 2.5f, $"{piece.name} came into reach {aside:0.0} m from the marker");
            Assert.True(p.Y < ThrownThingsDestroy.ArenaHeight, $"{piece.name} broke on something at {p} before it reached the arena");
            Assert.True(Over(arena, p), $"{piece.name} popped at {p}, off the arena floor");
        }
        Assert.Equal(landed.Count, h.Engine.Audio.Played.Count(p => p.clip.StartsWith("Pop") || p.clip == "Bang"));
    }

    [Fact]
    public void A_sword_held_up_where_a_piece_comes_down_strikes_it()
    {
        using var fx = new GameFixture();
        var h = Courtyard(fx);
        var marker = Marker(h);
        StandAt(h, marker);
        var first = Flying(h).Single();
        bool bomb = first.isBomb;

        // Where it will be at the height of a raised blade's upper half.
        var rb = first.GetComponent<Rigidbody>()!;
        Vector3 p = first.transform.position, v = rb.velocity;
        const float dt = 1 / 60f, at = 2.35f;
        while (p.Y > at || v.Y > 0)
        {
            v += PhysicsWorld.Gravity * dt;
            p += v * dt;
        }

        // The sword hand up and forward, as a player holding the right button pushes the mouse up.
        h.Headset.HeadYaw = 0;
        h.Headset.HeadPitch = 0;
        var up = MathUtil.FromEuler(-60, 0, 0);
        h.Headset.ControllerOffset = new Pose(new Vector3(0, 0.25f, 0.1f) + Vector3.Transform(new Vector3(0, 0, 0.25f), up), up);
        h.Step(2);
        var blade = h.Engine.AllObjects.First(o => o.name == "Blade" && o.activeInHierarchy && o.transform.IsChildOf(Rig(h))).transform;
        var upper = Vector3.Transform(new Vector3(0, 0, 0.3f), blade.localToWorldMatrix);
        Assert.True(upper.Y > ThrownThingsDestroy.ArenaHeight, $"a raised blade reaches only {upper.Y:0.00}");
        // Step across so that the blade stands where the piece comes down.
        var rig = Rig(h);
        rig.position += new Vector3(p.X - upper.X, 0, p.Z - upper.Z);
        // ...without leaving the arena, where the thrower keeps throwing.
        var floor = h.Obj("Arena Floor");
        var thrower = h.Obj("Trash Thrower");
        Assert.True(Over(Box(floor, floor.transform.localScale), rig.position) && Over(Box(thrower, thrower.GetComponent<BoxCollider>()!.size), rig.position),
            $"the piece is in reach only from {rig.position}, off the arena");
        var money = h.Engine.FindObjectOfType<MoneyManager>()!;
        float before = money.money;
        h.RunUntil(() => Broken(first), 3);
        Assert.Contains(h.TraceLines, l => l.EndsWith(bomb ? " trash -10" : " trash 5"));
        Assert.Equal(before + (bomb ? -10 : 5), money.money);
    }
}
