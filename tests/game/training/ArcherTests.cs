/*
 * Checks the archer's launch arithmetic alone, and then his shooting in a running scene. Range
 * builds that scene with the real TrainingArrow template and a player 20 m from the practice spot.
 * The tests bring the player in by setting the position, then run the host and count the " arrow "
 * trace lines or follow the arrow itself.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class ArcherTests
{
    [Theory]
    [InlineData(0f, 2.7f, 0f, 6f, 1.1f, 0f, 12f)]
    [InlineData(0f, 2.7f, 0f, 3f, 1.1f, 4f, 8f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 10f, 20f)]
    public void The_launch_arc_lands_on_the_aim_point(float fx, float fy, float fz, float tx, float ty, float tz, float speed)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var v = ArrowLauncher.Launch(from, to, speed);
        // Flight time is the straight distance over the speed: 10 m at 20 m/s takes 0.5 s. To
        // land, Launch must return (to - from) / t - 0.5 * gravity * t, which this formula undoes.
        float t = (to - from).Length() / speed;
        var landed = from + v * t + 0.5f * PhysicsWorld.Gravity * t * t;
        Assert.True(Vector3.Distance(to, landed) < 0.01f, landed.ToString());
    }

    /// <summary>
    /// The player's position is not at the feet: 1.52 - 0.62 - 0.9 puts the bottom of the capsule
    /// at 0, on the ground. Any new position should keep y at 1.52.
    /// </summary>
    private static HeadlessHost Range(GameFixture fx) => fx.Host(new Dictionary<string, string>
    {
        ["Range"] = """
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                components: [{ BoxCollider: { size: [60, 1, 60] } }]
              - name: Archer
                position: [-6, 2.4, 0]
                components:
                  - ArrowLauncher: { arrow: "@TrainingArrow", practiceSpot: "/Spot", reach: 3, interval: 2.5, speed: 12 }
              - name: Spot
                position: [0, 0, 0]
              - name: Player
                tag: Player
                position: [0, 1.52, -20]
                components: [{ CharacterController: { radius: 0.3, height: 1.8, center: [0, -0.62, 0] } }]
            """,
    }, new Dictionary<string, string> { ["TrainingArrow"] = GameFixture.Real("templates/TrainingArrow.yaml") });

    [Fact]
    public void The_archer_shoots_only_while_the_player_stands_at_the_practice_spot()
    {
        using var fx = new GameFixture();
        var h = Range(fx);
        h.RunFor(5);
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" arrow "));
        h.Obj("Player").transform.position = new Vector3(0.5f, 1.52f, 0);
        // The first arrow comes 1 s after arrival, so the checks at 0.9 and 1.1 s bracket it.
        // Later ones follow every 2.5 s: two by 3.6 s and four by 8.6 s.
        h.RunFor(0.9);
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" arrow "));
        h.RunFor(0.2);
        Assert.Single(h.TraceLines, l => l.Contains(" arrow "));
        h.RunFor(2.5);
        Assert.Equal(2, h.TraceLines.Count(l => l.Contains(" arrow ")));
        h.RunFor(5);
        Assert.Equal(4, h.TraceLines.Count(l => l.Contains(" arrow ")));
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.52f, 0), h.Obj("Player").transform.position) < 0.2f, h.Obj("Player").transform.position.ToString());
        h.Obj("Player").transform.position = new Vector3(0, 1.52f, -20);
        h.RunFor(6);
        Assert.Equal(4, h.TraceLines.Count(l => l.Contains(" arrow ")));
    }

    [Fact]
    public void An_arrow_flies_to_the_player_and_stops_on_the_body()
    {
        using var fx = new GameFixture();
        var h = Range(fx);
        h.Obj("Player").transform.position = new Vector3(0, 1.52f, 0);
        // Stops just after the first shot at 1 s, while the arrow is still near the bow.
        h.RunFor(1.05);
        var arrow = h.Obj("TrainingArrow(Clone)");
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 && arrow.Exists(); i++)
        {
            nearest = MathF.Min(nearest, Vector3.Distance(arrow.transform.position, new Vector3(0, 1.1f, 0)));
            h.Step();
        }
        Assert.True(nearest < 0.8f, $"closest {nearest}");
        // The arrow passes if it is gone, inactive or slowed to 5 or less from its launch speed of
        // 12. The order matters, as the Rigidbody is read only from an arrow that exists.
        Assert.False(arrow.Exists() && arrow.activeInHierarchy && arrow.GetComponent<Rigidbody>()!.velocity.Length() > 5);
    }
}
