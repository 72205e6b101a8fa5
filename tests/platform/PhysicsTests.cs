/*
 * Checks trigger and collision notifications, raycasts, falling bodies and character controllers
 * against small scenes with known sizes. A test moves an object by setting its transform or
 * calling SimpleMove, then steps the host so that physics sees the change. ContactProbe writes
 * what it hears to the engine's CallLog slot with the frame number, so tests can check which
 * contacts were reported, how often and when. Expected positions follow from the scene's numbers:
 * the ground's top is at height 0 and a standing controller 1.8 high has its centre at 0.9.
 */
using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Logs trigger and collision notifications of its object.</summary>
public sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// The receiver stands left of the arrow and the other object right of it, as in "enter
    /// Zone&lt;-Ball f4". The engine must be present, so the probe works only on an object that
    /// belongs to one.
    /// </summary>
    private void Note(string s) => Engine!.Slot<CallLog>().Add($"{s} f{Engine!.FrameCount}");
    public override void OnTriggerEnter(Collider other) => Note($"enter {gameObject.name}<-{other.gameObject.name}");
    public override void OnTriggerExit(Collider other) => Note($"exit {gameObject.name}<-{other.gameObject.name}");
    public override void OnCollisionEnter(Collision c) => Note($"hit {gameObject.name}<-{c.gameObject.name}");
}

public class TriggerTests
{
    /// <summary>
    /// Zone is a trigger without a body and spans -1 to 1 in x and 0 to 2 in y. Ball has a
    /// kinematic body, so it moves only when a test places it. Rock overlaps Zone from the start to
    /// show that two colliders without a body report nothing.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Zone
            position: [0, 1, 0]
            components:
              - BoxCollider: { isTrigger: true, size: [2, 2, 2] }
              - ContactProbe
          - name: Ball
            position: [5, 1, 0]
            components:
              - SphereCollider: { radius: 0.25 }
              - Rigidbody: { isKinematic: true }
          - name: Rock
            position: [0, 1, 0]
            components:
              - BoxCollider
        """;

    private static (HeadlessHost, List<string>) Make()
    {
        var h = TestGame.Host(Scene);
        // This is the log's own list and not a snapshot, so lines added by later steps show up in
        // it.
        return (h, h.Engine.Slot<CallLog>().Lines);
    }

    [Fact]
    public void A_body_entering_and_leaving_is_reported_once_each_and_static_pairs_never()
    {
        var (h, log) = Make();
        var ball = h.Obj("Ball").transform;
        h.Step(3);
        Assert.Empty(log); // the rock sits inside the zone, but neither has a body
        ball.position = new Vector3(0.5f, 1, 0);
        h.Step(5);
        Assert.Equal(new[] { "enter Zone<-Ball f4" }, log);
        // A move inside the volume must not report a second entry. Frames 4 to 8 and 9 to 10 have
        // run by the time the ball leaves, hence the exit in frame 11.
        ball.position = new Vector3(0.6f, 1.2f, 0);
        h.Step(2);
        ball.position = new Vector3(5, 1, 0);
        h.Step(2);
        Assert.Equal(new[] { "enter Zone<-Ball f4", "exit Zone<-Ball f11" }, log);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_collider_that_goes_away_leaves_the_volume(string how)
    {
        var (h, log) = Make();
        var ball = h.Obj("Ball");
        ball.transform.position = new Vector3(0, 1, 0);
        h.Step();
        Assert.Single(log);
        switch (how)
        {
            case "disable": ball.GetComponent<SphereCollider>()!.enabled = false; break;
            case "deactivate": ball.SetActive(false); break;
            case "destroy": h.Engine.Destroy(ball); break;
        }
        // Two steps are needed for the destroy case: the ball still exists during frame 2 and is
        // missed only in frame 3.
        h.Step(2);
        // A destroy takes effect at the end of the frame that asked for it; the others at once.
        Assert.Equal(new[] { "enter Zone<-Ball f1", how == "destroy" ? "exit Zone<-Ball f3" : "exit Zone<-Ball f2" }, log);
    }

    [Fact]
    public void A_fast_thin_blade_swept_through_a_body_in_one_frame_is_caught()
    {
        var h = TestGame.Host("""
            objects:
              - name: Skeleton
                position: [0, 1, 0]
                components:
                  - CapsuleCollider: { radius: 0.25, height: 1.8 }
                  - ContactProbe
              - name: Blade
                position: [-1.5, 1.2, 0]
                components:
                  - BoxCollider: { isTrigger: true, size: [0.04, 0.9, 0.02] }
                  - Rigidbody: { isKinematic: true }
            """);
        // At x = -1.5 and x = 1.5 the blade is clear of the capsule, whose radius is 0.25, so
        // testing the two end poses alone would find nothing; the path between them has to be
        // tested.
        var log = h.Engine.Slot<CallLog>().Lines;
        h.Step();
        // 3 m in one frame (180 m/s): from one side of the body to the other.
        h.Obj("Blade").transform.position = new Vector3(1.5f, 1.2f, 0);
        h.Step();
        Assert.Equal(new[] { "enter Skeleton<-Blade f2" }, log);
        h.Step();
        // The blade never rests inside the body, so the exit follows one frame after the entry
        // without any further move.
        Assert.Equal(new[] { "enter Skeleton<-Blade f2", "exit Skeleton<-Blade f3" }, log);
    }

    [Theory]
    [InlineData(-12f, false)] // put beyond the wall: the wall is not touched on the way
    [InlineData(0f, true)]     // put right into the wall's volume: that counts
    public void A_body_put_somewhere_far_in_one_step_meets_only_what_is_where_it_lands(float landZ, bool entered)
    {
        // The wall fills z from -1 to 1 and the ball starts at 20. Unlike the blade's 3 m, a jump
        // of 32 m to -12 is treated as being put down elsewhere, so the wall between is not
        // reported. Landing at 0 is inside the wall and is.
        var h = TestGame.Host("""
            objects:
              - name: Wall
                position: [0, 1, 0]
                components:
                  - BoxCollider: { isTrigger: true, size: [80, 30, 2] }
                  - ContactProbe
              - name: Ball
                position: [0, 1, 20]
                components:
                  - SphereCollider: { radius: 0.25 }
                  - Rigidbody: { isKinematic: true }
            """);
        var log = h.Engine.Slot<CallLog>().Lines;
        h.Step();
        h.Obj("Ball").transform.position = new Vector3(0, 1, landZ);
        h.Step();
        Assert.Equal(entered ? new[] { "enter Wall<-Ball f2" } : Array.Empty<string>(), log);
    }

    [Fact]
    public void A_blade_turned_through_a_body_about_the_hand_is_caught()
    {
        // The blade reaches from 0.3 to 1.3 m ahead of the hand and swings from 80 degrees left to
        // 80 degrees right. Moving its centre straight between the two poses would pass at z = 0.8
        // cos 80°, about 0.14, with the tip at 0.64, short of the sphere's near side at 0.8. Only
        // following the turn about the hand finds the contact.
        var h = TestGame.Host("""
            objects:
              - name: Target
                position: [0, 1, 1]
                components:
                  - SphereCollider: { radius: 0.2 }
                  - ContactProbe
              - name: Hand
                position: [0, 1, 0]
                rotation: [0, -80, 0]
                components:
                  - Rigidbody: { isKinematic: true }
                children:
                  - name: Blade
                    position: [0, 0, 0.8]
                    components:
                      - BoxCollider: { isTrigger: true, size: [0.03, 0.03, 1.0] }
            """);
        var log = h.Engine.Slot<CallLog>().Lines;
        h.Step();
        h.Obj("Hand").transform.rotation = MathUtil.FromEuler(0, 80, 0);
        h.Step();
        // The body is on Hand but the collider is on its child, and the notification names the
        // collider's object.
        Assert.Equal(new[] { "enter Target<-Blade f2" }, log);
    }
}

public class RaycastTests
{
    [Fact]
    public void A_ray_stops_at_the_nearest_solid_and_passes_ignored_layers_and_volumes()
    {
        // Volume, Ghost, Near and Far stand in that order on the +Z ray, so each skipped object
        // would be hit first if its rule failed. Body and Arm lie on the +X ray instead.
        var h = TestGame.Host("""
            objects:
              - name: Volume
                position: [0, 0, 2]
                components: [{ BoxCollider: { isTrigger: true } }]
              - name: Ghost
                layer: Ignore Raycast
                position: [0, 0, 3]
                components: [BoxCollider]
              - name: Near
                position: [0, 0, 5]
                components: [BoxCollider]
              - name: Far
                position: [0, 0, 9]
                components: [BoxCollider]
              - name: Body
                position: [3, 0, 0]
                components: [Rigidbody]
                children:
                  - name: Arm
                    position: [0, 0, 0]
                    components: [SphereCollider]
            """);
        var world = h.Engine.PhysicsWorld;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.gameObject.name);
        // Near is centred at z = 5 and its unit box reaches half a metre towards the ray, which
        // puts the face at 4.5. That is also why a maximum distance of 4 finds nothing.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), Vector3.Round(hit.normal));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Equal("Volume", hit.gameObject.name);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4));
        Assert.True(world.Raycast(new Vector3(0, 0, -5), Vector3.UnitX, out _) == false);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Arm", hit.collider.gameObject.name);
        // The hit keeps two owners apart: the collider belongs to Arm, while the transform is that
        // of the parent carrying the Rigidbody.
        Assert.Equal("Body", hit.transform.gameObject.name);
        // The ray starts inside Near, which must not be reported as its own hit. Missing
        // everything or hitting another object both pass.
        Assert.False(world.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out hit) && hit.gameObject.name == "Near");
    }
}

public class BodyAndControllerTests
{
    /// <summary>
    /// The top surface is at height 0, since the centre is at -0.5 and the box is 1 high. The text
    /// is a list entry without a final line break, so whatever is appended must begin on a new line
    /// and keep the same indent.
    /// </summary>
    private const string Ground = """
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ BoxCollider: { size: [40, 1, 40] } }]
        """;

    [Fact]
    public void A_dropped_body_lands_on_the_ground_and_reports_one_collision()
    {
        var h = TestGame.Host("objects:\n" + Ground + """

              - name: Crate
                position: [0, 3, 0]
                components:
                  - BoxCollider: { size: [0.5, 0.5, 0.5] }
                  - Rigidbody: { bounciness: 0 }
                  - ContactProbe
            """);
        h.RunFor(3);
        var crate = h.Obj("Crate");
        // A crate 0.5 high rests with its centre at 0.25, and the range allows a little sinking or
        // floating.
        Assert.InRange(crate.transform.position.Y, 0.2f, 0.3f);
        Assert.True(crate.GetComponent<Rigidbody>()!.velocity.Length() < 0.5f);
        // With no bounciness the crate should stay down after landing, so a second hit on the
        // ground would mean that contact had been lost and found again.
        Assert.Single(h.Engine.Slot<CallLog>().Lines, l => l.StartsWith("hit Crate<-Ground"));
    }

    /// <summary>
    /// The extra entries go between Ground and Walker, and an empty string leaves only a blank
    /// line. Walker starts at height 2, clear of the ground, so tests let it settle before walking.
    /// </summary>
    private static HeadlessHost Walker(string extra) => TestGame.Host("objects:\n" + Ground + "\n" + extra + """

          - name: Walker
            position: [0, 2, 0]
            components:
              - CharacterController: { radius: 0.3, height: 1.8, stepOffset: 0.3 }
        """);

    private static void Walk(HeadlessHost h, Vector3 speed, double seconds)
    {
        var cc = h.Get<CharacterController>("Walker");
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // The speed is asked for again before each frame. Tests also pass zero speed, to give
            // the walker time to drop and come to rest.
            cc.SimpleMove(speed);
            h.Step();
        }
    }

    [Fact]
    public void The_controller_falls_lands_and_stands_on_the_ground()
    {
        var h = Walker("");
        var cc = h.Get<CharacterController>("Walker");
        Assert.False(cc.isGrounded);
        Walk(h, Vector3.Zero, 2);
        Assert.True(cc.isGrounded);
        // Half of the 1.8 height puts the centre of a standing walker at 0.9.
        Assert.InRange(cc.transform.position.Y, 0.88f, 0.93f);
    }

    [Fact]
    public void The_controller_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var h = Walker("""
              - name: Wall
                position: [0, 1, 2]
                components: [{ BoxCollider: { size: [20, 2, 0.5] } }]
            """);
        Walk(h, Vector3.Zero, 1);
        // The diagonal speed of 3 gives about 2.1 along each axis, or 4.2 m in two seconds.
        // Forward motion ends near 1.75 - 0.3 = 1.45, the wall's face less the walker's radius,
        // while the sideways part has to carry on past 2.5.
        Walk(h, Vector3.Normalize(new Vector3(1, 0, 1)) * 3, 2);
        var p = h.Obj("Walker").transform.position;
        Assert.InRange(p.Z, 1.3f, 1.5f);    // stopped by the wall (its face is at 1.75)
        Assert.True(p.X > 2.5f, $"slid along the wall, at {p}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void The_controller_steps_up_a_low_step_but_not_a_high_one(float stepHeight, bool climbs)
    {
        // The step is centred at half its height, so it stands on the ground with its top at
        // stepHeight, and its front face is at z = 4.5 - 3 = 1.5. The walker's stepOffset of 0.3
        // lies between the two heights tried.
        var h = Walker($$"""
              - name: Step
                position: [0, {{stepHeight / 2}}, 4.5]
                components: [{ BoxCollider: { size: [6, {{stepHeight}}, 6] } }]
            """);
        Walk(h, Vector3.Zero, 1);
        // Unhindered this covers 5 m, enough to be well onto the step. When blocked, the walker
        // stops near 1.5 - 0.3 = 1.2, just under the limit checked below.
        Walk(h, new Vector3(0, 0, 2), 2.5);
        var p = h.Obj("Walker").transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"walked onto the step, at {p}");
            Assert.True(MathF.Abs(p.Y - (0.9f + stepHeight)) < 0.05f, $"standing on the step, at {p}");
        }
        else
        {
            Assert.True(p.Z < 1.3f, $"stopped before the step, at {p}");
            Assert.InRange(p.Y, 0.85f, 0.95f);
        }
    }
}

public class CharacterShoveTests
{
    /// <summary>
    /// Below stands on the ground with its head at 1.8, while Above's lower end is at 1.4. The
    /// capsules therefore overlap from the start at all three offsets, and the controllers have to
    /// be pushed apart.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ BoxCollider: { size: [40, 1, 40] } }]
          - name: Below
            position: [0, 0.9, 0]
            components: [{ CharacterController: { radius: 0.3, height: 1.8, stepOffset: 0.3 } }]
          - name: Above
            position: [OFFSET, 2.3, 0]
            components: [{ CharacterController: { radius: 0.3, height: 1.8, stepOffset: 0.3 } }]
        """;

    [Theory]
    [InlineData(0.0f)]  // right on its head
    [InlineData(0.25f)] // on its shoulder
    [InlineData(0.45f)] // leaning on it
    public void One_character_on_another_never_drives_it_into_the_ground(float offset)
    {
        // The invariant culture keeps the decimal point; a decimal comma would split the number
        // into two entries of the position list.
        var h = TestGame.Host(Scene.Replace("OFFSET", offset.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var below = h.Get<CharacterController>("Below");
        var above = h.Get<CharacterController>("Above");
        for (int i = 0; i < 300; i++)
        {
            below.SimpleMove(new Vector3(0.5f, 0, 0));
            above.SimpleMove(Vector3.Zero);
            h.Step();
            // Checked in each of the 300 frames, because the lower one might be pressed down
            // briefly and come back up before the end.
            Assert.True(below.transform.position.Y > 0.8f, $"frame {i}: the lower one sank to {below.transform.position}");
        }
        // Both end up standing on the ground, side by side.
        Assert.InRange(below.transform.position.Y, 0.85f, 0.95f);
        Assert.InRange(above.transform.position.Y, 0.85f, 0.95f);
    }
}

/// <summary>Notes whether its Start had run when each physics notification arrived.</summary>
public sealed class StartOrderProbe : Behaviour
{
    public bool started;
    public List<string> seen = new();
    public override void Start() => started = true;
    /// <summary>
    /// The flag is written into the text at the moment of the call, so a notification that came
    /// before Start would stay visible as started=False.
    /// </summary>
    public override void OnTriggerEnter(Collider other) => seen.Add($"enter {other.gameObject.name} started={started}");
}

public class NotificationBeforeStartTests
{
    /// <summary>
    /// The volume sits at the origin with radius 2, so a body at 0.5 is inside from the beginning
    /// and one at 10 is well outside. The body is a CharacterController without a Rigidbody, which
    /// is enough to be noticed.
    /// </summary>
    private static HeadlessHost Yard(bool volumeHidden, float bodyX) => TestGame.Host($$"""
        objects:
          - name: Volume
            active: {{(volumeHidden ? "false" : "true")}}
            components:
              - SphereCollider: { isTrigger: true, radius: 2 }
              - StartOrderProbe
          - name: Body
            position: [{{bodyX.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0, 0]
            components: [CharacterController]
        """);

    [Fact]
    public void A_volume_that_overlaps_a_body_from_the_first_frame_hears_of_it_after_its_start()
    {
        var h = Yard(volumeHidden: false, bodyX: 0.5f);
        h.Step();
        // A single step has to run Start and then deliver the entry, in that order and only once.
        Assert.Equal(new[] { "enter Body started=True" }, h.Get<StartOrderProbe>("Volume").seen);
    }

    [Fact]
    public void A_volume_shown_while_a_body_walks_in_hears_of_it_after_its_start()
    {
        var h = Yard(volumeHidden: true, bodyX: 10);
        h.Step();
        Assert.Null(h.Engine.FindObjectOfType<StartOrderProbe>());
        // Searches by name skip inactive objects, so the hidden volume is taken from the scene's
        // list of roots.
        var root = h.Engine.ActiveScene!.RootObjects.First(o => o.name == "Volume");
        root.SetActive(true);
        // The volume is shown and the body moved before the same step, so Start and the first
        // overlap fall in one frame, which is the case where their order could go wrong.
        h.Obj("Body").transform.position = new Vector3(0.5f, 0, 0);
        h.Step();
        Assert.Equal(new[] { "enter Body started=True" }, root.GetComponent<StartOrderProbe>()!.seen);
    }
}
