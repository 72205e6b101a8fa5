/*
 * Exercises objects, finding, copying, transforms, random numbers and time, mostly through a
 * headless host. A host test builds its scene from inline text with TestGame.Host, takes objects
 * with h.Obj or h.Get, changes them, and advances frames with Step, RunFor or RunUntil before
 * asserting. Probe components write to the engine's CallLog slot, so callbacks can be compared as
 * strings that carry the frame number, such as "OnDestroy Doomed f2". A destroy takes effect only
 * during a later Step, so where each Step stands is part of what is tested. The transform and
 * random tests use bare objects with no host.
 */
using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class DestroyAndFindTests
{
    /// <summary>
    /// The order of the entries matters: the type searches expect "Keep,Doomed,DoomedChild", which
    /// is the order of creation here. Hidden carries no Probe, so it serves the search by name
    /// without disturbing the searches by type.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Keep
            components: [Probe]
          - name: Doomed
            components: [Probe]
            children:
              - name: DoomedChild
                components: [Probe]
          - name: Hidden
            active: false
        """;

    [Fact]
    public void A_destroyed_object_is_reachable_in_the_same_frame_and_absent_from_the_next()
    {
        var h = TestGame.Host(Scene);
        // One frame runs first, so the destroy is asked for between frames 1 and 2 and its
        // callbacks carry f2.
        h.Step();
        var doomed = h.Obj("Doomed");
        // The child and the probe are fetched while they can still be found; after the destroy
        // only these held references can show that they are gone too.
        var child = h.Obj("DoomedChild");
        var probe = doomed.GetComponent<Probe>()!;
        h.Engine.Destroy(doomed);
        // Destroy only marks the object for removal. Until the next Step it is alive and can be
        // found by name.
        Assert.True(doomed.IsAlive);
        Assert.Same(doomed, h.Engine.Find("Doomed"));
        h.Step();
        Assert.False(doomed.Exists());
        Assert.False(child.Exists());
        Assert.False(probe.Exists());
        Assert.Null(h.Engine.Find("Doomed"));
        Assert.Null(h.Engine.Find("DoomedChild"));
        var log = h.Engine.Slot<CallLog>().Lines;
        Assert.Contains("OnDisable Doomed f2", log);
        Assert.Contains("OnDestroy Doomed f2", log);
        Assert.Contains("OnDestroy DoomedChild f2", log);
        Assert.DoesNotContain("Update Doomed f3", log);
    }

    [Fact]
    public void A_delayed_destroy_takes_effect_after_five_seconds_of_game_time()
    {
        var h = TestGame.Host(Scene);
        var doomed = h.Obj("Doomed");
        h.Engine.Destroy(doomed, 5f);
        // At 60 frames a second this is 294 frames, ending just short of the delay. RunUntil then
        // allows 0.2 s more and throws if the object is still there at about 5.1 s.
        h.RunFor(4.9);
        Assert.True(doomed.Exists());
        h.RunUntil(() => !doomed.Exists(), 0.2);
        // One frame lasts about 0.0167 s, so the upper bound accepts a removal one frame after the
        // five seconds but not two.
        Assert.InRange(h.Engine.Time.PreciseTime, 4.99, 5.02);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var h = TestGame.Host(Scene);
        var keep = h.Obj("Keep");
        h.Engine.Destroy(keep.GetComponent<Probe>());
        h.Step();
        Assert.True(keep.Exists());
        Assert.Null(keep.GetComponent<Probe>());
    }

    [Fact]
    public void Finding_by_name_skips_inactive_and_destroyed_objects_and_by_path_walks_the_tree()
    {
        var h = TestGame.Host(Scene);
        // A bare name is looked for among active objects, while a leading slash starts a path at a
        // root and names each level, so a wrong last part gives null even though Doomed itself
        // exists.
        Assert.Null(h.Engine.Find("Hidden"));
        Assert.NotNull(h.Engine.Find("/Doomed/DoomedChild"));
        Assert.Null(h.Engine.Find("/Doomed/Nobody"));
        // Only the parent is switched off. The child's own flag is untouched, yet it is lost to
        // both kinds of search because an inactive ancestor makes it inactive too.
        h.Obj("Doomed").SetActive(false);
        Assert.Null(h.Engine.Find("/Doomed/DoomedChild"));
        Assert.Null(h.Engine.Find("DoomedChild"));
    }

    [Fact]
    public void Finding_by_type_skips_inactive_objects_but_not_disabled_behaviours()
    {
        // The inactive object comes first on purpose: a search that ignored the active state would
        // return "Off" instead of "Disabled".
        var h = TestGame.Host("""
            objects:
              - name: Off
                active: false
                components: [Probe]
              - name: Disabled
                components:
                  - Probe: { enabled: false }
            """);
        var found = h.Engine.FindObjectOfType<Probe>();
        Assert.NotNull(found);
        Assert.Equal("Disabled", found!.gameObject.name);
        Assert.Single(h.Engine.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void Finding_by_type_again_sees_what_was_added_destroyed_hidden_or_shown_since_in_creation_order()
    {
        var h = TestGame.Host(Scene);
        var e = h.Engine;
        // Searches afresh at each call and joins the names in the order returned, so every
        // comparison checks order as well as membership.
        string Names() => string.Join(",", e.FindObjectsOfType<Probe>().Select(p => p.gameObject.name));
        Assert.Equal("Keep,Doomed,DoomedChild", Names());
        // Hidden and shown again without any change to the scene's make-up.
        var doomed = h.Obj("Doomed");
        doomed.SetActive(false);
        // Hiding Doomed removes two names, its own and its child's, and showing it again must put
        // both back in their old places rather than at the end.
        Assert.Equal("Keep", Names());
        Assert.Same(h.Get<Probe>("Keep"), e.FindObjectOfType<Probe>());
        doomed.SetActive(true);
        Assert.Equal("Keep,Doomed,DoomedChild", Names());
        // A component added to a standing object, and one destroyed.
        e.CreateObject("Late").AddComponent<Probe>();
        Assert.Equal("Keep,Doomed,DoomedChild,Late", Names());
        // This destroys the Probe and not its object. The Step is needed before the search, since
        // the removal is deferred.
        e.Destroy(h.Get<Probe>("Keep"));
        h.Step();
        Assert.Equal("Doomed,DoomedChild,Late", Names());
        Assert.Equal("Doomed", e.FindObjectOfType<Probe>()!.gameObject.name);
        // Several types at once keep the scene's one order.
        var mixed = new List<Component>();
        e.CreateObject("Later").AddComponent<Holder>();
        // Holder is the first type asked for, yet "Later", the only one with a Holder, must come
        // last: the result follows creation, not the order of the type arguments. Nothing here has
        // a Camera, which must simply add nothing.
        e.FindObjectsOfAnyType<Holder, Probe, Camera>(mixed);
        Assert.Equal(new[] { "Doomed", "DoomedChild", "Late", "Later" }, mixed.Select(c => c.gameObject.name));
        // An object destroyed takes its children's components with it, from every list asked for before.
        e.Destroy(h.Obj("Doomed"));
        h.Step();
        Assert.Equal("Late", Names());
        // The caller owns the list and uses it twice. Emptying it keeps the second comparison
        // independent of how the call treats entries already there.
        mixed.Clear();
        e.FindObjectsOfAnyType<Holder, Probe, Camera>(mixed);
        Assert.Equal(new[] { "Late", "Later" }, mixed.Select(c => c.gameObject.name));
        // A type first asked for after all that finds what stands, and then what comes.
        Assert.Empty(e.FindObjectsOfType<Thrower>());
        // No Step may follow this line, because a Thrower's Update throws and the host turns that
        // into a failed step.
        e.CreateObject("Thrown").AddComponent<Thrower>();
        Assert.Equal("Thrown", e.FindObjectOfType<Thrower>()!.gameObject.name);
    }

    [Fact]
    public void A_drawing_pass_works_out_each_world_matrix_once_and_the_next_pass_sees_a_move()
    {
        var h = TestGame.Host(Scene);
        var top = h.Obj("Doomed").transform;
        var child = h.Obj("DoomedChild").transform;
        // A turned parent and a scaled child make the matrix depend on both levels, so leaving
        // either one out would show in the comparisons.
        top.localPosition = new Vector3(1, 2, 3);
        top.localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0);
        child.localPosition = new Vector3(0, 1, 0);
        child.localScale = new Vector3(2, 2, 2);
        // The argument numbers the drawing pass. The first request for pass 1 works the matrix
        // out, and later requests with the same number get that result back, whereas
        // localToWorldMatrix follows the current pose.
        Assert.Equal(child.localToWorldMatrix, child.WorldMatrix(1));
        // Within a pass a move is not seen (nothing moves while a frame is drawn) …
        top.localPosition = new Vector3(5, 0, 0);
        Assert.NotEqual(child.localToWorldMatrix, child.WorldMatrix(1));
        // … the next pass sees it, in the child through its parent.
        Assert.Equal(child.localToWorldMatrix, child.WorldMatrix(2));
        Assert.Equal(top.localToWorldMatrix, top.WorldMatrix(2));
    }

    [Fact]
    public void In_parents_finds_the_nearest_component_up_the_chain()
    {
        // Mid has no components, so both searches have to go past an object without a match, two
        // levels up for Holder and two levels down for Probe.
        var h = TestGame.Host("""
            objects:
              - name: Top
                components: [Holder]
                children:
                  - name: Mid
                    children:
                      - name: Leaf
                        components: [Probe]
            """);
        Assert.Same(h.Get<Holder>("Top"), h.Obj("Leaf").GetComponentInParent<Holder>());
        Assert.Same(h.Get<Probe>("Leaf"), h.Obj("Top").GetComponentInChildren<Probe>());
    }
}

public class InstantiateTests
{
    private static readonly Dictionary<string, string> Templates = new()
    {
        ["Knight"] = """
            name: Knight
            tag: Enemy
            layer: Enemy
            components:
              - Holder: { target: "/Knight/Sword", probe: "/Knight/Sword", list: ["/Knight", "/Knight/Sword"], item: { name: blade, price: 3, model: "/Knight/Sword" }, template: "@Arrow" }
            children:
              - name: Sword
                position: [0.5, 1, 0]
                components: [Probe]
            """,
        ["Arrow"] = """
            name: Arrow
            components:
              - Renderer: { shape: Capsule }
            """,
    };

    [Fact]
    public void Instantiate_copies_everything_renames_the_root_and_points_inner_references_into_the_copy()
    {
        var h = TestGame.Host(new Dictionary<string, string> { ["A"] = "objects: []\n" }, Templates);
        var proto = h.Engine.Scenes!.Template("Knight")!;
        var copy = h.Engine.Instantiate(proto, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.Equal("Knight(Clone)", copy.name);
        Assert.Equal("Enemy", copy.tag);
        // The template gives the layer by name, and the object holds its number.
        Assert.Equal(8, copy.layer);
        var holder = copy.GetComponent<Holder>()!;
        var sword = copy.transform.Find("Sword")!.gameObject;
        Assert.Same(sword, holder.target);
        Assert.Same(sword.GetComponent<Probe>(), holder.probe);
        Assert.Equal(new[] { copy, sword }, holder.list);
        Assert.Same(sword, holder.item.model);
        // The item is an object held by the component. If the copy shared it, a change to one
        // knight's item would show on the other, so the instance must differ while its values are
        // the same.
        Assert.NotSame(proto.GetComponent<Holder>()!.item, holder.item);
        Assert.Equal("blade", holder.item.name);
        // A reference to something outside the copied tree stays as it was.
        Assert.Same(h.Engine.Scenes.Template("Arrow"), holder.template);
        // The sword's local offset (0.5, 1, 0) is added to the root's new position (10, 0, 0);
        // with no rotation the sum is exact.
        Assert.Equal(new Vector3(10.5f, 1, 0), sword.transform.position);

        // Copies a copy instead of a template. The suffix is added again, and the inner references
        // must lead to the second sword, not stay on the first copy's.
        var second = h.Engine.Instantiate(copy);
        Assert.Equal("Knight(Clone)(Clone)", second.name);
        Assert.Same(second.transform.Find("Sword")!.gameObject, second.GetComponent<Holder>()!.target);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_local_pose()
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = """
                objects:
                  - name: Hand
                    position: [1, 2, 3]
                    rotation: [0, 90, 0]
                """,
        }, Templates);
        var hand = h.Obj("Hand").transform;
        var copy = h.Engine.Instantiate(h.Engine.Scenes!.Template("Arrow")!, hand);
        Assert.Same(hand, copy.transform.parent);
        // Arrow gives no position, so its local position is zero and it lands exactly where the
        // hand is, at (1, 2, 3).
        Assert.Equal(Vector3.Zero, copy.transform.localPosition);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
    }

    [Fact]
    public void Messages_reach_every_behaviour_with_the_method_on_that_object_only_while_it_is_active()
    {
        var h = TestGame.Host("""
            objects:
              - name: Target
                components:
                  - Probe
                  - OtherProbe
                  - Holder
                  - Probe: { enabled: false, label: second }
                children:
                  - name: Kid
                    components: [Probe]
            """);
        var log = h.Engine.Slot<CallLog>().Lines;
        log.Clear();
        h.Obj("Target").SendMessage("Ping");
        // The disabled second Probe still hears the message, Holder is passed over because it has
        // no such method, and Kid is not reached because a message stays on its object. The frame
        // is 0 since no Step has run.
        Assert.Equal(new[] { "Ping Target f0", "OtherPing Target", "Ping second f0" }, log);
        log.Clear();
        h.Obj("Target").SendMessage("NoSuchMethod");
        var target = h.Obj("Target");
        target.SetActive(false);
        // Switching the object off makes its probes log OnDisable, so the log is emptied again
        // before the message under test is sent.
        log.Clear();
        target.SendMessage("Ping");
        Assert.Empty(log);
    }
}

public class TransformTests
{
    private static GameObject Obj(string name, Vector3 pos, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.transform.localPosition = pos;
        go.transform.localRotation = MathUtil.FromEuler(euler);
        go.transform.localScale = scale;
        // The pose is set before parenting, and passing false keeps those numbers as local values.
        // With true they would be taken as a world pose and rewritten relative to the parent.
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    [Fact]
    public void World_pose_goes_through_the_parent_chain()
    {
        var root = Obj("root", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2));
        var child = Obj("child", new Vector3(0, 0, 1), Vector3.Zero, Vector3.One, root.transform);
        // Turned 90° right, the parent's forward is +X; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), child.transform.position);
        AssertNear(Vector3.UnitX, child.transform.forward);
        AssertNear(new Vector3(2), child.transform.lossyScale);
        // The way back undoes the chain: (12, 0, 0) less the root's (10, 0, 0) leaves 2 along +X,
        // which turns back to 2 along +Z and halves to 1.
        AssertNear(new Vector3(0, 0, 1), root.transform.InverseTransformPoint(child.transform.position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var a = Obj("a", new Vector3(5, 0, 0), new Vector3(0, 45, 0), Vector3.One);
        var b = Obj("b", new Vector3(1, 2, 3), new Vector3(10, 20, 0), Vector3.One);
        var worldBefore = b.transform.position;
        var rotBefore = b.transform.rotation;
        b.transform.SetParent(a.transform, true);
        AssertNear(worldBefore, b.transform.position);
        // The dot product of two unit quaternions is 1 when they are the same rotation, which
        // avoids comparing four rounded components one by one.
        Assert.True(Quaternion.Dot(rotBefore, b.transform.rotation) > 0.9999f);

        var c = Obj("c", new Vector3(1, 0, 0), Vector3.Zero, Vector3.One);
        c.transform.SetParent(a.transform, false);
        AssertNear(new Vector3(1, 0, 0), c.transform.localPosition);
        AssertNear(a.transform.TransformPoint(new Vector3(1, 0, 0)), c.transform.position);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward turns to +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var go = Obj("o", Vector3.Zero, new Vector3(x, y, z), Vector3.One);
        AssertNear(new Vector3(fx, fy, fz), go.transform.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 5)]
    [InlineData(45, 270, 0)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared rather than angles, because different angles can describe one
        // orientation, such as 350 and -10 degrees. The absolute value is needed because q and -q
        // are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var a = Obj("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Obj("b", Vector3.Zero, Vector3.Zero, Vector3.One, a.transform);
        // b already hangs below a, so accepting this would close a loop in which a walk up the
        // parents never ends.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class RandomAndTimeTests
{
    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_other_value()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(3, 8);
            Assert.InRange(v, 3, 7);
            seen.Add(v);
        }
        // The range 3 to 8 leaves 3, 4, 5, 6 and 7. With a fixed seed the 2000 draws are the same
        // in each run, so this count cannot fail by chance.
        Assert.Equal(5, seen.Count);
        Assert.Equal(4, r.Range(4, 4));
        // An empty or reversed range gives back its lower argument instead of throwing.
        Assert.Equal(4, r.Range(4, 2));
    }

    [Fact]
    public void Float_ranges_stay_inside_both_ends_and_the_same_seed_replays()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Range(-1f, 1f);
            Assert.InRange(v, -1f, 1f);
            // Both generators advance by one draw per turn; an extra draw from either would put
            // them out of step for the rest of the loop.
            Assert.Equal(v, b.Range(-1f, 1f));
        }
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Fact]
    public void Game_time_frame_time_and_real_time_follow_the_manual_clock()
    {
        var h = TestGame.Host("objects: []\n");
        h.RunFor(1.5);
        // The manual clock advances 1/60 s per frame, so 1.5 s is exactly 90 frames, however long
        // the test itself takes.
        Assert.Equal(90, h.Engine.FrameCount);
        Assert.Equal(1.5, h.Engine.Time.PreciseTime, 6);
        Assert.Equal(1f / 60, h.Engine.Time.DeltaTime, 6);
        Assert.Equal(1.5, h.Engine.Time.RealTimeSinceStartup, 4);
    }

    [Fact]
    public void RunUntil_throws_when_the_condition_never_comes_within_the_timeout()
    {
        var h = TestGame.Host("objects: []\n");
        Assert.Throws<TimeoutException>(() => h.RunUntil(() => false, 1));
        // The timeout is counted in game time, and the upper bound leaves room for one frame past
        // the second.
        Assert.InRange(h.Engine.Time.PreciseTime, 0.99, 1.02);
    }

    [Fact]
    public void An_engine_error_fails_the_step_that_logged_it()
    {
        var h = TestGame.Host("""
            objects:
              - name: Bad
                components: [Thrower]
            """);
        // The engine catches what Update throws and logs it with the component, the method and the
        // object's path; the host then raises the logged error out of Step.
        var e = Assert.Throws<EngineErrorException>(() => h.Step());
        Assert.Contains("Thrower.Update on /Bad threw", e.Message);
    }
}

public sealed class Thrower : Behaviour
{
    public override void Update() => throw new InvalidOperationException("boom");
}
