/*
 * Plays one archer, talker, walker or dummy at a time in a headless host and checks animator
 * states, trace times and rotations. Yard wraps each test's YAML in a scene with ground and a
 * player at the origin, and the test then runs the host for set times. The waits matter: they let
 * blends, turns and shots finish before the state is read.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The courtyard's people and dummies, with their real figures and clips.</summary>
public class PeopleTests
{
    /// <summary>
    /// The text is inserted as it stands, so every line of people, the first included, must bring
    /// its own two-space indent to line up as a list item under objects. The ground box is 1 high
    /// and centred at -0.5, which puts its top at y = 0.
    /// </summary>
    private static string Yard(string people) => $$"""
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ BoxCollider: { size: [60, 1, 60] } }]
          - name: Player
            tag: Player
            position: [0, 0.9, 0]
            components: [CharacterController]
        {{people}}
        """;

    /// <summary>
    /// The spot and the player are both at the origin, within the reach of 3, so he starts shooting
    /// without anyone having to move.
    /// </summary>
    private const string Archer = """
          - name: Spot
            position: [0, 0, 0]
          - name: Archer
            position: [0, 0.9, 8]
            rotation: [0, 180, 0]
            components:
              - ArrowLauncher: { arrow: "@TrainingArrow", muzzle: "/Archer/Bow", practiceSpot: "/Spot", reach: 3, interval: 2.5, speed: 12 }
            children:
              - template: ArcherFigure
                name: Figure
                components: [{ PersonMotion: { launcher: "/Archer" } }]
              - name: Bow
                position: [0, 0.55, 0.6]
        """;

    [Fact]
    public void The_archer_draws_before_each_arrow_and_looses_with_it()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard(Archer) });
        // Nine seconds end half a second after the fourth shot. The fifth, due at 11 s, would be
        // drawn at about 10.1 s, so no unfinished draw upsets the equal counts below.
        h.RunFor(9);
        var lines = h.TraceLines;
        var shots = lines.Where(l => l.EndsWith(" arrow Archer")).Select(Time).ToList();
        var draws = lines.Where(l => l.EndsWith(" anim Figure draw")).Select(Time).ToList();
        var looses = lines.Where(l => l.EndsWith(" anim Figure loose")).Select(Time).ToList();
        Assert.Equal(4, shots.Count); // at 1, 3.5, 6 and 8.5 s
        Assert.Equal(shots.Count, draws.Count);
        Assert.Equal(shots.Count, looses.Count);
        for (int i = 0; i < shots.Count; i++)
        {
            Assert.InRange(shots[i] - draws[i], 0.85, 0.95); // drawn for 0.9 s, or from the first breath
            // The loose may not come before its arrow, and may trail it by at most 1/30 s.
            Assert.InRange(looses[i] - shots[i], 0, 1 / 30.0);
        }
    }

    /// <summary>
    /// Reads the seconds that open a trace line: "3.5 arrow Archer" gives 3.5. The invariant
    /// culture keeps the dot a decimal point on machines set to a decimal comma.
    /// </summary>
    private static double Time(string line) => double.Parse(line.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// MX and MZ are not YAML values but marks that the test replaces with the marker's coordinates
    /// before loading. Both bubbles start inactive, so he begins silent.
    /// </summary>
    private const string Talker = """
          - name: Marker
            position: [MX, 0, MZ]
          - name: Talker
            position: [0, 0.9, 2]
            rotation: [0, 180, 0]
            children:
              - template: GuideFigure
                name: Figure
                components: [{ PersonMotion: { bubbles: "/Talker/Bubbles", pointAt: ["/Marker"] } }]
              - name: Bubbles
                children:
                  - { name: Bubble 0, active: false }
                  - { name: Bubble 1, active: false }
        """;

    [Theory]
    [InlineData(false, false, 8, "idle", 0f)]
    [InlineData(true, false, 8, "talk", 0f)]
    [InlineData(true, true, 8, "point", 90f)]   // the marker is off to his side: he turns to it
    [InlineData(true, true, 1.5, "talk", 0f)]   // a marker at his feet is not pointed at
    [InlineData(false, true, 8, "idle", 0f)]    // nor one he is not talking about
    public void A_person_talks_while_a_bubble_shows_and_points_where_the_line_sends_the_recruit(bool bubble, bool marker, float away, string state, float turned)
    {
        using var fx = new GameFixture();
        // The talker faces -Z; the marker lies along his left (+X in the world, since he is turned round).
        var scene = Talker.Replace("MX", away.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("MZ", "2");
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard(scene) });
        h.Obj("Marker").SetActive(marker);
        // The second bubble is the one shown, so a figure that watched only the first child would
        // fail.
        var line = h.Obj("Bubbles").transform.GetChild(1).gameObject;
        // This step comes before the bubble is shown, so he has to notice a change while running
        // and not just a state he started in.
        h.Step();
        if (bubble) line.SetActive(true);
        h.RunFor(1.5f);
        var anim = h.Get<Animator>("Figure");
        Assert.Equal(state, anim.StateName);
        float yaw = MathF.Abs(MathUtil.ToEuler(h.Obj("Figure").transform.localRotation).Y);
        // Folds the angle into 0 to 180, so -90 and 270 both become 90: the check is on how far he
        // turned, not to which side.
        if (yaw > 180) yaw = 360 - yaw;
        Assert.Equal(turned, yaw, 1);
        // Quiet again: back to standing, facing the way he stands.
        line.SetActive(false);
        h.RunFor(1.5f);
        Assert.Equal("idle", anim.StateName);
        // A facing near zero can come out as 0.5 or as 359.5, so both ends of the circle are
        // accepted.
        Assert.True(MathF.Abs(MathUtil.ToEuler(h.Obj("Figure").transform.localRotation).Y) is < 1 or > 359);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.6f)]
    public void A_walk_plays_at_the_pace_of_the_ground_it_covers(float speed)
    {
        using var fx = new GameFixture();
        // Far is about 40 m away and the fastest walker covers at most 4.8 m in the three seconds
        // played, so it cannot arrive and stop during the measurement.
        var walker = $$"""
              - name: Far
                position: [0, 0.9, 40]
              - name: Walker
                position: [3, 0.9, 0]
                components:
                  - CharacterController: { radius: 0.3, height: 1.8 }
                  - WaypointWalker: { waypoint: "/Far", speed: {{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
                children:
                  - template: TomasFigure
                    name: Figure
            """;
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard(walker) });
        var anim = h.Get<Animator>("Figure");
        // Two seconds get the walk under way, so its beginning is not part of the measured second.
        h.RunFor(2);
        Assert.Equal("walk", anim.StateName);
        // ClipTime is compared in rounds of the clip. At 1.6 m/s one second adds 1.184 rounds, so
        // the value must count on past a full round and not wrap to zero.
        float before = anim.ClipTime;
        h.RunFor(1);
        // 0.74 rounds of the 1.1 s clip a second for each metre a second: the feet keep to the ground.
        Assert.Equal(speed * 0.74f, anim.ClipTime - before, 1);
    }

    [Fact]
    public void A_dummy_wobbles_when_struck_and_comes_to_rest()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["Yard"] = Yard("  - template: TrainingDummy\n    name: Dummy\n    position: [0, 1, 3]\n") });
        var straw = h.Engine.Find("/Dummy/Straw")!.transform;
        h.Step();
        Assert.Equal(Quaternion.Identity, straw.localRotation);
        // The trigger is set by hand, with no blade or contact, so only the animation is tested
        // here.
        h.Get<Animator>("Dummy").SetTrigger("hit");
        h.RunFor(0.1f);
        Assert.True(MathF.Abs(MathUtil.ToEuler(straw.localRotation).X - 360) > 5, "rocked back");
        h.RunFor(1.5f);
        Assert.Equal("still", h.Get<Animator>("Dummy").StateName);
        // A dot product above 0.9999 allows a leftover tilt of about 1.6 degrees, whereas the
        // untouched dummy above must match the identity exactly.
        Assert.True(Quaternion.Dot(straw.localRotation, Quaternion.Identity) > 0.9999f);
    }
}
