/*
 * Checks how the pad, keyboard and gamepad drive the player controller, and how the footsteps
 * follow the pad. Tests run on a RigFixture: they set inputs on the headset, the keys or the stick
 * and then step a few frames, since an input can take more than one update to show its effect.
 * LocomotionTests reads that effect from the controller's MoveThrottle, the rig's position or yaw,
 * and the turn lines in the trace; Push isolates what one update's input adds. FootstepTests reads
 * the audio source and the Footsteps component on Feet.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class LocomotionTests
{
    private static Vector3 Throttle(RigFixture r) => r.Loco.MoveThrottle;

    /// <summary>
    /// Sets the thumb and returns the throttle gained in the third update: the pad is read at
    /// the end of one update, used by the next, and the diagonal scale that one works out
    /// applies from the update after.
    /// </summary>
    private static Vector3 Push(RigFixture r, Vector2 pad, bool click = false)
    {
        r.H.RunFor(1);
        r.H.Headset.SetTouchpad(pad);
        r.H.Headset.SetButton(VrButton.PrimaryTouchpad, click);
        r.H.Step(2);
        var before = Throttle(r);
        r.H.Step();
        var after = Throttle(r);
        // Undo this update's damping to see what the input added.
        float damp = 1 + r.Loco.Damping;
        // An update adds the input g and then divides, after = (before + g) / damp, so g = after ×
        // damp - before. With the pad full forward and damp 1.3, before is 0.0154 and after
        // 0.0272, and 0.0272 × 1.3 - 0.0154 gives back the 0.02 that was added.
        return after * damp - before;
    }

    [Theory]
    [InlineData(0.2f, 0.9f, 0.02f, 0f)]          // forward at double influence, 0.2 is inside the dead zone
    [InlineData(0.5f, 0.5f, 0.0141f, 0.00707f)]  // diagonal: forward and right, each × 0.7071
    [InlineData(-0.3f, 0f, 0f, -0.01f)]          // exactly -0.3 counts as left
    [InlineData(-0.29f, 0f, 0f, 0f)]             // -0.29 is centred
    [InlineData(0f, -0.3f, -0.01f, 0f)]          // back at half
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_dead_zone_and_the_gains(float x, float y, float forward, float right)
    {
        using var r = new RigFixture();
        var gain = Push(r, new Vector2(x, y));
        // The gain is in world space; turning it back by the rig's yaw makes z forward and x
        // right, whichever way the rig faces.
        var heading = MathUtil.FromEuler(0, r.Rig.transform.eulerAngles.Y, 0);
        var local = Vector3.Transform(gain, Quaternion.Inverse(heading));
        Assert.Equal(forward, local.Z, 3);
        Assert.Equal(right, local.X, 3);
    }

    [Fact]
    public void Clicking_the_pad_while_moving_runs_at_one_and_a_half_times()
    {
        using var r = new RigFixture();
        // Forward adds 0.02 an update, and 0.02 × 1.5 = 0.03.
        var gain = Push(r, new Vector2(0, 1), click: true);
        Assert.Equal(0.03f, gain.Length(), 3);
    }

    [Fact]
    public void A_click_at_the_centre_neither_moves_nor_turns_and_an_edge_click_turns_45_degrees()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        float yaw0 = r.Rig.transform.eulerAngles.Y;
        r.H.Headset.SetButton(VrButton.PrimaryTouchpad, true);
        r.H.Step(2);
        r.H.Headset.SetButton(VrButton.PrimaryTouchpad, false);
        r.H.Step(2);
        Assert.Equal(yaw0, r.Rig.transform.eulerAngles.Y, 2);
        Assert.True(Throttle(r).Length() < 1e-4f);
        // Thumb at the right edge, then a click: one snap right.
        r.H.Headset.SetTouchpad(new Vector2(0.6f, 0));
        // The pad is read at the end of an update, so the thumb has to be known as off centre
        // before the click arrives; a click at the centre turns nothing.
        r.H.Step(2);
        r.H.Headset.SetButton(VrButton.PrimaryTouchpad, true);
        r.H.Step(3);
        Assert.Equal(MathUtil.Wrap360(yaw0 + 45), r.Rig.transform.eulerAngles.Y, 1);
        Assert.Contains(r.H.TraceLines, l => l.EndsWith("turn 45"));
    }

    [Theory]
    [InlineData(Key.Q, -45)]
    [InlineData(Key.E, 45)]
    public void The_keyboard_snaps_too(Key key, float turn)
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        float yaw0 = r.Rig.transform.eulerAngles.Y;
        r.H.Keys.Set(key, true);
        r.H.Step(2);
        // The key stays down for both frames, yet one snap is expected. Wrap360 keeps the expected
        // yaw in range: from 0, a turn of -45 is compared as 315.
        Assert.Equal(MathUtil.Wrap360(yaw0 + turn), r.Rig.transform.eulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(new[] { Key.D })]
    [InlineData(new[] { Key.A })]
    [InlineData(new[] { Key.W, Key.D })]
    [InlineData(new[] { Key.S, Key.A })]
    public void Shift_with_the_movement_keys_runs_and_never_turns(Key[] keys)
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        float yaw0 = r.Rig.transform.eulerAngles.Y;
        foreach (var k in keys) r.H.Keys.Set(k, true);
        r.H.Step(3);
        var walk = r.Loco.MoveThrottle.Length();
        r.H.Keys.Set(Key.LeftShift, true);
        r.H.Step(3);
        // Running is 1.5 times walking, but the throttle needs several updates to build up, so
        // after three frames the test asks for only 1.2 times.
        Assert.True(r.Loco.MoveThrottle.Length() > walk * 1.2f);
        // Shift is let go and pressed anew with the movement keys still down, so a fresh press is
        // covered too; on the pad, a fresh click at the edge would turn the rig.
        r.H.Keys.Set(Key.LeftShift, false);
        r.H.Step();
        r.H.Keys.Set(Key.LeftShift, true);
        r.H.Step(3);
        Assert.Equal(yaw0, r.Rig.transform.eulerAngles.Y, 2);
        Assert.DoesNotContain(r.H.TraceLines, l => l.Contains(" turn "));
    }

    [Fact]
    public void A_gamepad_stick_clicked_at_its_edge_still_snaps()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        float yaw0 = r.Rig.transform.eulerAngles.Y;
        r.H.Controls.Stick = new Vector2(0.9f, 0);
        r.H.Step(2);
        r.H.Keys.Set(Key.GamepadLeftStick, true);
        r.H.Step(3);
        Assert.Equal(MathUtil.Wrap360(yaw0 + 45), r.Rig.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void In_the_air_the_thumb_does_nothing_while_the_fall_speeds_up()
    {
        using var r = new RigFixture();
        r.Rig.transform.position = new Vector3(0, 30, 0);
        r.H.Step();
        r.H.Headset.SetTouchpad(new Vector2(0, 1));
        r.H.RunFor(0.5);
        var t = Throttle(r);
        // Only x and z are measured, so falling cannot be mistaken for movement by the thumb.
        Assert.True(new Vector3(t.X, 0, t.Z).Length() < 1e-4f);
        Assert.True(r.Loco.FallSpeed < -0.05f);
    }

    [Fact]
    public void A_disabled_controller_neither_moves_nor_reads_the_pad()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        r.Loco.enabled = false;
        var start = r.Rig.transform.position;
        r.H.Headset.SetTouchpad(new Vector2(0, 1));
        r.H.RunFor(2);
        Assert.True(Vector3.Distance(start, r.Rig.transform.position) < 1e-3f);
        Assert.Equal(Vector3.Zero, r.Loco.touchpadPosition);
    }

    [Fact]
    public void Five_seconds_of_thumb_forward_cover_what_the_gains_give_at_60_fps()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        var start = r.Rig.transform.position;
        r.H.Headset.SetTouchpad(new Vector2(0, 1));
        r.H.RunFor(5);
        float walked = Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(r.Rig.transform.position.X, 0, r.Rig.transform.position.Z));
        // Throttle grows by 0.02 an update and is divided by 1.3; the pad is read one update late.
        double throttle = 0, expected = 0;
        // Each update moves the rig by the damped throttle. It settles where (t + 0.02) / 1.3 = t,
        // at about 0.0667 an update, or 4 metres a second at 60 fps; with the slow start, 300
        // updates come to about 19.7 metres.
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame > 0) throttle += 0.02;
            throttle /= 1.3;
            expected += throttle;
        }
        Assert.InRange(walked, expected * 0.95, expected * 1.05);
        Assert.InRange(walked, 18, 21); // about 4 metres a second
    }
}

public class FootstepTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. A variable made by
    /// deconstruction cannot be declared with using, hence the second name _r in the tests.
    /// </summary>
    private static (RigFixture r, AudioSource src, Footsteps steps) Make()
    {
        var r = new RigFixture();
        r.H.RunFor(1);
        return (r, r.In<AudioSource>("Feet"), r.In<Footsteps>("Feet"));
    }

    [Fact]
    public void Walking_sounds_from_the_second_frame_off_centre_and_a_click_runs_faster()
    {
        var (r, src, _) = Make();
        using var _r = r;
        r.H.Headset.SetTouchpad(new Vector2(0, 0.8f));
        r.H.Step(); // first frame off centre: not yet
        Assert.False(src.enabled);
        r.H.Step();
        Assert.True(src.enabled);
        Assert.Equal(Footsteps.WalkPitch, src.pitch);
        r.H.Headset.SetButton(VrButton.PrimaryTouchpad, true);
        r.H.Step();
        Assert.Equal(Footsteps.RunPitch, src.pitch);
        r.H.Headset.SetButton(VrButton.PrimaryTouchpad, false);
        r.H.Step(2);
        Assert.Equal(Footsteps.WalkPitch, src.pitch);
        r.H.Headset.SetTouchpad(Vector2.Zero);
        r.H.Step(2);
        Assert.False(src.enabled);
    }

    /// <summary>
    /// These values sit right on the edge of the dead zone. At x = -0.3 the controller does move
    /// the rig, as The_dead_zone_and_the_gains shows, while the footsteps are silent there.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0f, 0.3f)]
    public void A_coordinate_of_exactly_0_3_ends_the_frame_silent(float x, float y)
    {
        var (r, src, _) = Make();
        using var _r = r;
        r.H.Headset.SetTouchpad(new Vector2(x, y));
        r.H.Step(4);
        Assert.False(src.enabled);
    }

    [Fact]
    public void A_click_at_the_centre_is_not_running()
    {
        var (r, _, steps) = Make();
        using var _r = r;
        // A pressed pad alone is not enough: running needs the thumb off centre as well.
        r.H.Headset.SetButton(VrButton.PrimaryTouchpad, true);
        r.H.Step(2);
        Assert.False(steps.running);
    }
}
