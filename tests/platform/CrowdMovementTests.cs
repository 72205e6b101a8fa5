/*
 * Moves character controllers frame by frame through small yards and checks where they come to
 * rest. Yard writes a scene with a ground, an obstacle and a walker; Walk gives one SimpleMove
 * before each step; the tests then measure positions relative to Far. The ground's top is at
 * height 0 and a walker is 1.8 high, so a middle near 0.9 means standing on the ground. Expected
 * distances come from half sizes and radii, with a few centimetres of slack.
 */
using System.Globalization;
using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// Characters find what is near them by place and push out of it by its exact shape: whatever
/// cell of the ground it stands in, whenever it was made, and whether the walker moves or stands.
/// </summary>
public class CrowdMovementTests
{
    /// <summary>
    /// The invariant culture keeps a decimal point; a decimal comma would split one coordinate into
    /// two in the scene text.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    // Far from the middle of the world, so the walk crosses cell borders on both axes.
    private static readonly Vector3 Far = new(37.3f, 0, -53.1f);

    /// <summary>
    /// The obstacle is raw scene text placed after four spaces, and interpolation does not indent
    /// further lines, so a caller with several lines must put four spaces before each later one. An
    /// empty walkerAt stands the walker at Far with its middle at 0.9.
    /// </summary>
    private static HeadlessHost Yard(string obstacle, Vector3 at, string walkerAt = "") => TestGame.Host($$"""
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ BoxCollider: { size: [300, 1, 300] } }]
          - name: Obstacle
            position: [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}]
            {{obstacle}}
          - name: Walker
            position: [{{(walkerAt == "" ? $"{F(Far.X)}, 0.9, {F(Far.Z)}" : walkerAt)}}]
            components: [{ CharacterController: { radius: 0.3, height: 1.8, stepOffset: 0.3 } }]
        """);

    /// <summary>
    /// Steps run at 60 a second, so 0.5 s is 30 moves. The speed must be given again each frame,
    /// and a zero speed still lets the walker settle, fall or be pushed out.
    /// </summary>
    private static void Walk(HeadlessHost h, CharacterController cc, Vector3 speed, double seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            cc.SimpleMove(speed);
            h.Step();
        }
    }

    /// <summary>
    /// The rest place is 3 m less the obstacle's half depth and the walker's 0.3 radius: wall 3 -
    /// 0.25 - 0.3 = 2.45, ball 3 - 0.5 - 0.3 = 2.2, post 3 - 0.4 - 0.3 = 2.3, bystander 3 - 0.3 -
    /// 0.3 = 2.4.
    /// </summary>
    [Theory]
    // what stands 3 m ahead, and where the walker's middle comes to rest in front of it
    [InlineData("wall", "components: [{ BoxCollider: { size: [6, 2, 0.5] } }]", 2.45f)]
    [InlineData("turned wall", "rotation: [0, 30, 0]\n    components: [{ BoxCollider: { size: [0.5, 2, 0.5] } }]", 2.35f)]
    [InlineData("ball", "components: [{ SphereCollider: { radius: 0.5 } }]", 2.2f)]
    [InlineData("post", "components: [{ CapsuleCollider: { radius: 0.4, height: 3 } }]", 2.3f)]
    [InlineData("bystander", "components: [{ CharacterController: { radius: 0.3, height: 1.8 } }]", 2.4f)]
    public void A_walker_stops_against_what_stands_in_its_way(string what, string obstacle, float restZ)
    {
        // The post is 3 high, so its middle must be at 1.5 for it to stand on the ground.
        var h = Yard(obstacle, Far + new Vector3(0, what == "post" ? 1.5f : 0.9f, 3));
        var cc = h.Get<CharacterController>("Walker");
        Walk(h, cc, Vector3.Zero, 0.5);
        // Three seconds at 2 m/s is 6 m, twice the way to the obstacle, so a walker that is not
        // stopped ends well past it.
        Walk(h, cc, new Vector3(0, 0, 2), 3);
        var p = cc.transform.position - Far;
        if (what == "turned wall")
        {
            // A corner meets it first: it may slide aside, but never gets into the box.
            var local = Vector3.Transform(p - new Vector3(0, 0.9f, 3), Quaternion.Inverse(MathUtil.FromEuler(0, 30, 0)));
            Assert.True(MathF.Max(MathF.Abs(local.X), MathF.Abs(local.Z)) > 0.25f + 0.29f, $"{what}: inside the box at {p}");
        }
        else
        {
            Assert.True(MathF.Abs(p.Z - restZ) < 0.04f, $"{what}: rests at {p}, not at z {restZ}");
            Assert.True(MathF.Abs(p.X) < 0.01f, $"{what}: pushed aside to {p}");
        }
        Assert.InRange(p.Y, 0.88f, 0.93f);
        Assert.True(cc.isGrounded, what);
    }

    [Theory]
    // put across the path after the walker has stood a while, with nothing coming or going
    [InlineData("wall", "components: [{ BoxCollider: { size: [6, 2, 0.5] } }]", 2.45f)]
    [InlineData("bystander", "components: [{ CharacterController: { radius: 0.3, height: 1.8 } }]", 2.4f)]
    public void A_walker_stops_against_what_was_put_in_its_way_from_elsewhere(string what, string obstacle, float restZ)
    {
        var h = Yard(obstacle, Far + new Vector3(9, 0.9f, 3));
        var cc = h.Get<CharacterController>("Walker");
        Walk(h, cc, Vector3.Zero, 0.5);
        // Only the transform is written, with no object made, shown or hidden, so the move itself
        // must bring the obstacle into the walker's search. It began 9 m to the side, clear of the
        // path.
        h.Obj("Obstacle").transform.position = Far + new Vector3(0, 0.9f, 3);
        Walk(h, cc, new Vector3(0, 0, 2), 3);
        var p = cc.transform.position - Far;
        Assert.True(MathF.Abs(p.Z - restZ) < 0.04f, $"{what}: rests at {p}, not at z {restZ}");
    }

    [Theory]
    [InlineData("shown")]
    [InlineData("made")]
    public void A_wall_that_appears_between_two_steps_stops_a_walker_in_that_frame(string how)
    {
        var h = Yard("active: false\n    components: [{ BoxCollider: { size: [6, 2, 0.5] } }]", Far + new Vector3(0, 0.9f, 1));
        var cc = h.Get<CharacterController>("Walker");
        Walk(h, cc, Vector3.Zero, 0.5);
        // Someone has moved already this frame, so what was where is settled for it.
        h.Engine.CreateObject("Early").AddComponent<CharacterController>().Move(new Vector3(0, -0.01f, 0));
        var wall = h.Engine.AllObjects.First(o => o.name == "Obstacle");
        if (how == "shown") wall.SetActive(true);
        else
        {
            // The original wall stays hidden and its copy starts hidden too, so the copy needs its
            // own activation and is the one that stops the walker.
            var copy = h.Engine.Instantiate(wall, Far + new Vector3(0, 0.9f, 1), Quaternion.Identity);
            copy.SetActive(true);
        }
        // One long stride, before the next step files the wall by place.
        cc.Move(new Vector3(0, 0, 1.5f));
        // The near face is at 0.75, so the middle stops at 0.75 - 0.3 = 0.45. The full stride
        // would have carried it to 1.5, beyond the far face at 1.25, so it must be stopped along
        // the way.
        Assert.InRange(cc.transform.position.Z - Far.Z, 0.4f, 0.46f);
    }

    [Theory]
    [InlineData("raised")]
    [InlineData("taken away")]
    [InlineData("put far off")]
    [InlineData("walked into")]
    public void A_character_standing_still_answers_when_its_ground_or_a_neighbour_changes(string change)
    {
        // The slab's top is at 0.2, so the walker's middle stands at 0.2 + 0.9 = 1.1.
        var h = Yard("components: [{ BoxCollider: { size: [2, 0.2, 2] } }]", Far + new Vector3(0, 0.1f, 0), $"{F(Far.X)}, 1.1, {F(Far.Z)}");
        var cc = h.Get<CharacterController>("Walker");
        Walk(h, cc, Vector3.Zero, 1);
        Assert.InRange(cc.transform.position.Y, 1.08f, 1.13f);
        var slab = h.Obj("Obstacle");
        CharacterController? other = null;
        switch (change)
        {
            // A rise of 0.25 is within the walker's step offset of 0.3 and should lift the middle
            // to 1.35.
            case "raised": slab.transform.position += new Vector3(0, 0.25f, 0); break;
            case "taken away": slab.SetActive(false); break;
            case "put far off": slab.transform.position += new Vector3(9, 0, 0); break;
            case "walked into":
                other = h.Engine.CreateObject("Other").AddComponent<CharacterController>();
                // The other character is placed once and given no moves, so the standing walker
                // has to open the gap itself.
                other.transform.position = cc.transform.position + new Vector3(0.45f, 0, 0);
                break;
        }
        Walk(h, cc, Vector3.Zero, 1);
        var p = cc.transform.position;
        switch (change)
        {
            case "raised": Assert.InRange(p.Y, 1.33f, 1.38f); break;
            case "taken away" or "put far off": Assert.InRange(p.Y, 0.88f, 0.93f); break;
            case "walked into":
                // The newcomer overlapped it; standing still, it still gives way.
                var apart = new Vector2(p.X - other!.transform.position.X, p.Z - other.transform.position.Z).Length();
                Assert.True(apart > 0.58f, $"still {apart} apart");
                break;
        }
    }

    /// <summary>
    /// At offset 0 the two middles are in line and give no sideways direction to push along; 0.15
    /// gives one. The walker's feet start at 3.2 - 0.9 = 2.3, half a metre above the other's head
    /// at 1.8.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.15f)]
    public void A_character_dropped_onto_anothers_head_is_shoved_off_and_lands_beside_it(float offset)
    {
        var h = Yard("components: [{ CharacterController: { radius: 0.3, height: 1.8 } }]", Far + new Vector3(0, 0.9f, 0),
            $"{F(Far.X + offset)}, 3.2, {F(Far.Z)}");
        var cc = h.Get<CharacterController>("Walker");
        Walk(h, cc, Vector3.Zero, 2);
        var p = cc.transform.position;
        Assert.InRange(p.Y, 0.88f, 0.93f);
        Assert.True(cc.isGrounded);
        float apart = new Vector2(p.X - Far.X, p.Z - Far.Z).Length();
        Assert.True(apart > 0.58f, $"still {apart} apart");
    }

    [Fact]
    public void A_crowd_pressing_toward_one_point_never_sinks_into_itself_or_the_ground()
    {
        // The scene's own Walker also stands at Far; it is not in the list, so it is neither
        // driven nor measured.
        var h = Yard("components: []", Far);
        var walkers = new List<CharacterController>();
        for (int i = 0; i < 24; i++)
        {
            var go = h.Engine.CreateObject("Crowd" + i);
            // The walkers start 15 degrees apart, at 3, 4 and 5 m in turn, all heading for the
            // same point.
            float a = i * MathF.Tau / 24, r = 3 + (i % 3);
            go.transform.position = Far + new Vector3(MathF.Sin(a) * r, 0.9f, MathF.Cos(a) * r);
            walkers.Add(go.AddComponent<CharacterController>());
        }
        // 360 frames are 6 s, and 1.6 m/s for that long is 9.6 m, enough for the outer ring at 5 m
        // to arrive and keep pressing.
        for (int frame = 0; frame < 360; frame++)
        {
            foreach (var w in walkers)
            {
                var to = Far - w.transform.position;
                to.Y = 0;
                // Within 0.1 m of the goal the walker stops, because normalising a vector of no
                // length would give NaN.
                w.SimpleMove(to.LengthSquared() > 0.01f ? Vector3.Normalize(to) * 1.6f : Vector3.Zero);
            }
            h.Step();
        }
        for (int i = 0; i < walkers.Count; i++)
        {
            var a = walkers[i].transform.position;
            Assert.InRange(a.Y, 0.85f, 0.95f);
            // Starting at i + 1 compares each pair once and no walker with itself.
            for (int j = i + 1; j < walkers.Count; j++)
            {
                var b = walkers[j].transform.position;
                float apart = new Vector2(a.X - b.X, a.Z - b.Z).Length();
                Assert.True(apart > 0.57f, $"{i} and {j} are {apart} apart");
            }
        }
    }
}
