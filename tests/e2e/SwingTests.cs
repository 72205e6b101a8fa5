/*
 * Moves the head and the sword hand frame by frame beside a harmless skeleton and compares the
 * number of player cuts in the trace before and after. Yard builds the scene and waits for the
 * skeleton to rise, Drive applies one change per frame and steps the host, and Cuts reads the
 * trace. One theory goes through motions that must not cut, the other tests ask for exactly one
 * cut per stroke and for damage that grows with speed and length.
 */
using System.Globalization;
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// What counts as a swing of the real sword in the real hand: only a stroke cuts, and the harder
/// it is swung the deeper. A training dummy stands in the blade's way so nothing strikes back.
/// </summary>
public class SwingTests
{
    private const string Player = "ZephPlayerController(Clone)";

    /// <summary>A skeleton that never strikes, close enough in front that the resting blade is inside it.</summary>
    private static HeadlessHost Yard(GameFixture fx, float z = 0.75f, InputScript? script = null)
    {
        // The invariant culture keeps the decimal point: a comma, as in 0,75, would split the
        // position into four numbers. No damage, no speed and a huge health keep the skeleton in
        // place and alive through the test.
        var scenes = new Dictionary<string, string>
        {
            ["Yard"] = RigFixture.Yard($$"""
                  - template: Skeleton
                    position: [0, 0.9, {{z.ToString(CultureInfo.InvariantCulture)}}]
                    components:
                      - MeleeAttack: { damage: 0 }
                      - Health: { maxHealth: 100000 }
                      - EnemyAI: { attackRate: 3600, speed: 0 }
                """),
        };
        var h = new HeadlessHost(fx.Content(scenes), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Script = script });
        h.Start("Yard");
        h.RunFor(2.5); // risen
        return h;
    }

    private static int Cuts(HeadlessHost h) => HitLines.PlayerCuts(h.TraceLines, Player);

    /// <summary>Each frame's change, for <paramref name="seconds"/>: the frame number and the fraction of the way through.</summary>
    private static void Drive(HeadlessHost h, double seconds, Action<int, float> frame)
    {
        // The change is made before the step that shows it. The fraction starts at 0 and stops one
        // frame short of 1: 0.15 s at 60 frames a second is 9 frames, the last at 8/9. Callers
        // that need the end pose set it themselves.
        int n = (int)Math.Round(seconds / h.FrameTime);
        for (int f = 0; f < n; f++)
        {
            frame(f, f / (float)n);
            h.Step();
        }
    }

    /// <summary>
    /// Each name picks a case in the switch of the test below, so a new name needs its own case
    /// there; without one nothing would move.
    /// </summary>
    public static TheoryData<string> NonSwings => new()
    {
        "turn 90", "turn 360", "turn 720", "look up and down 720", "turn with the hand held out 720",
        "press and release", "jump to the hand's pose and back", "scripted hold and rest",
        "aim jumps", "wiggle", "slow push",
    };

    [Theory]
    [MemberData(nameof(NonSwings))]
    public void Nothing_but_a_stroke_cuts(string what)
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var hs = h.Headset;
        int before = Cuts(h);
        var held = ScriptedHeadset.SwordHandPose(0, 10);
        switch (what)
        {
            // The second condition leaves "turn with the hand held out 720" to its own case; here
            // its tail would reach float.Parse, which reads only the number after "turn ".
            case var t when t.StartsWith("turn ") && !t.Contains("hand"):
            {
                // Back and forth across the skeleton at the rate, the resting blade riding on the view.
                float rate = float.Parse(t[5..], CultureInfo.InvariantCulture);
                float yaw = 0, dir = 1;
                Drive(h, 3, (_, _) =>
                {
                    yaw += dir * rate * (float)h.FrameTime;
                    // The step that went past the limit is as long as the one back, so the
                    // direction flips once at each edge: at 720 degrees a second and 60 frames a
                    // second the yaw goes 60, 72, 60.
                    if (MathF.Abs(yaw) > 70) dir = -dir;
                    hs.HeadYaw = yaw;
                });
                break;
            }
            case "look up and down 720":
            {
                float pitch = 0, dir = 1;
                Drive(h, 3, (_, _) =>
                {
                    pitch += dir * 720 * (float)h.FrameTime;
                    if (MathF.Abs(pitch) > 60) dir = -dir;
                    hs.HeadPitch = pitch;
                });
                break;
            }
            case "turn with the hand held out 720":
            {
                hs.Place(held);
                h.Step();
                float yaw = 0, dir = 1;
                Drive(h, 3, (_, _) =>
                {
                    yaw += dir * 720 * (float)h.FrameTime;
                    if (MathF.Abs(yaw) > 70) dir = -dir;
                    hs.HeadYaw = yaw;
                    // The offset is the same pose on every frame, so the blade moves only because
                    // the view turns.
                    hs.ControllerOffset = held;
                });
                break;
            }
            case "press and release":
            {
                // The sword-hand button as the desktop answers it: the hand comes up over 0.15 s and sinks back.
                var rest = new Pose(Vector3.Zero, Quaternion.Identity);
                for (int i = 0; i < 12; i++)
                {
                    Drive(h, 0.15, (_, f) => hs.Place(Strokes.Blend(rest, held, f)));
                    // Drive ended just short of the full pose; this sets it exactly before the
                    // hold.
                    hs.ControllerOffset = held;
                    h.RunFor(0.2);
                    Drive(h, 0.15, (_, f) => hs.Place(Strokes.Blend(held, rest, f)));
                    hs.Place(null);
                    h.RunFor(0.2);
                }
                break;
            }
            case "jump to the hand's pose and back":
                for (int i = 0; i < 12; i++)
                {
                    // No poses in between: the hand is there from one frame to the next.
                    hs.ControllerOffset = held;
                    h.RunFor(0.15);
                    hs.ControllerOffset = null;
                    h.RunFor(0.15);
                }
                break;
            case "scripted hold and rest":
            {
                var lines = new System.Text.StringBuilder();
                for (int i = 0; i < 12; i++)
                    lines.Append(CultureInfo.InvariantCulture, $"{3 + 0.2 * i:0.0} swing {(i % 2 == 0 ? 40 : -40)} -20\n{3.1 + 0.2 * i:0.0} rest\n");
                // A script is handed over when the host is built, so this case needs a new yard,
                // and h, hs and before must all be replaced for the final check to read the right
                // trace. The yard uses up 2.5 s; the script runs from 3.0 to 5.3 s, and 3.5 s more
                // reaches 6.0.
                h = Yard(fx, script: InputScript.Parse(lines.ToString()));
                hs = h.Headset;
                before = Cuts(h);
                h.RunFor(3.5);
                break;
            }
            case "aim jumps":
            {
                var head = h.Engine.AllObjects.First(o => o.name == "CenterEyeAnchor" && o.activeInHierarchy).transform;
                var skeleton = h.Engine.FindWithTag("Enemy")[0].transform;
                for (int i = 0; i < 12; i++)
                {
                    // Even turns aim to one side of the skeleton and odd ones to the other, so
                    // each change sweeps the view across it in a single jump.
                    hs.AimAt(head.position, 0, skeleton.position + new Vector3(i % 2 == 0 ? 1.5f : -1.5f, 0.3f, 0));
                    h.RunFor(0.1);
                }
                break;
            }
            case "wiggle":
                // The phase advances 1.3 radians a frame, a full cycle in under five frames, yet
                // the hand never strays more than 4 cm sideways.
                hs.Place(held);
                h.Step();
                // Fast, a few centimetres either way: quick, but never a stroke.
                Drive(h, 3, (f, _) => hs.ControllerOffset = new Pose(held.position + new Vector3(0.04f * MathF.Sin(f * 1.3f), 0.03f * MathF.Cos(f * 1.1f), 0), held.rotation));
                break;
            case "slow push":
                // The phase here follows seconds, not frames, so the top speed is 0.15 m times 6.6
                // a second, 0.99 m/s, at any frame time.
                hs.Place(held);
                h.Step();
                // Pushed forward and back at 1 m/s: under the gate.
                Drive(h, 3, (f, _) => hs.ControllerOffset = new Pose(held.position + new Vector3(0, 0, 0.15f * MathF.Sin(f * (float)h.FrameTime * 6.6f)), held.rotation));
                break;
        }
        Assert.True(Cuts(h) == before, what + ":\n" + string.Join("\n", h.TraceLines.Where(l => l.Contains(" hit "))));
    }

    [Fact]
    public void A_stroke_through_it_still_cuts()
    {
        using var fx = new GameFixture();
        var h = Yard(fx, 1.0f);
        int before = Cuts(h);
        // Left unrounded, so the pose follows the stroke's true duration. Drive's rounded count
        // keeps f at least half a frame below this, and the fraction stays under 1.
        float frames = (float)(Strokes.SecondsOf(StrokeKind.RightToLeft) / h.FrameTime);
        Drive(h, Strokes.SecondsOf(StrokeKind.RightToLeft), (f, _) =>
        {
            var pose = Strokes.Whole(StrokeKind.RightToLeft, f / frames, h.Headset.HeadPitch);
            if (Strokes.Placing(f / frames)) h.Headset.Place(pose);
            else h.Headset.ControllerOffset = pose;
        });
        h.Headset.Place(null);
        h.Step();
        Assert.Equal(before + 1, Cuts(h));
    }

    [Theory]
    [InlineData(1.6f, 0.8f, 0.25f, 0.33f)]
    [InlineData(2f, 0.8f, 0.25f, 0.33f)]
    [InlineData(4f, 0.8f, 0.45f, 0.75f)]
    [InlineData(6f, 0.8f, 1f, 1f)]
    [InlineData(9f, 0.4f, 1f, 1f)]
    [InlineData(9f, 1.2f, 1.2f, 1.5f)]
    [InlineData(20f, 3f, 1.5f, 1.5f)]
    public void A_cut_deals_more_the_faster_and_longer_the_stroke(float speed, float length, float least, float most)
    {
        // The rows at 9 m/s show that speed alone is not enough: over a length of 0.4 the share
        // stays at exactly 1, and over 1.2 it rises above. The last row pins the share at 1.5 for
        // a stroke far beyond both.
        float share = BladeSwing.DamageShare(speed, length, HitBox.DefaultStrokeSpeed);
        Assert.InRange(share, least, most);
        // Faster never deals less, on the same stroke.
        Assert.True(BladeSwing.DamageShare(speed + 0.5f, length, HitBox.DefaultStrokeSpeed) >= share);
    }

    [Fact]
    public void A_touch_at_two_metres_a_second_deals_at_most_a_third_of_a_full_stroke_in_the_trace()
    {
        using var fx = new GameFixture();
        var h = Yard(fx, 1.0f);
        var hs = h.Headset;
        int before = Cuts(h);
        // A slow sweep across it at about 2 m/s at the blade's middle, then a full one.
        var lines = h.TraceLines;
        foreach (float degreesPerSecond in new[] { 160f, 900f })
        {
            float yaw = 60;
            hs.Place(ScriptedHeadset.SwordHandPose(yaw, 0));
            h.Step();
            // At 60 frames a second the slow sweep takes 45 steps of about 2.7 degrees, the fast
            // one 8 steps of 15.
            while (yaw > -60)
            {
                yaw -= degreesPerSecond * (float)h.FrameTime;
                hs.ControllerOffset = ScriptedHeadset.SwordHandPose(yaw, 0);
                h.Step();
            }
            hs.Place(null);
            h.RunFor(0.5);
        }
        var hits = lines.Where(l => l.Contains(" hit " + Player + " ")).Select(l => l.Split(' ')).ToList();
        Assert.Equal(before + 2, Cuts(h));
        // A hit line ends with the damage and then the speed. The slow sweep ran first, so its hit
        // is the last but one; the count above makes sure that both sweeps landed.
        float slowSpeed = float.Parse(hits[^2][^1], CultureInfo.InvariantCulture), fastSpeed = float.Parse(hits[^1][^1], CultureInfo.InvariantCulture);
        int slow = int.Parse(hits[^2][^2], CultureInfo.InvariantCulture), fast = int.Parse(hits[^1][^2], CultureInfo.InvariantCulture);
        Assert.InRange(slowSpeed, 1.5f, 2.6f);
        Assert.True(fastSpeed >= 6, $"the full stroke went {fastSpeed} m/s");
        // Multiplying keeps the comparison in whole numbers: against a full stroke of 13 a touch
        // may deal 4, since 12 fits, but not 5.
        Assert.True(slow * 3 <= fast, $"the touch dealt {slow}, the full stroke {fast}");
    }
}
