using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class InputTests
{
    private static HeadlessHost Host(string script) => TestGame.Host(new Dictionary<string, string>
    {
        ["A"] = """
            objects:
              - name: Main Camera
                tag: MainCamera
                position: [0, 1.7, 0]
                components: [Camera]
              - name: Target
                position: [10, 1.7, 10]
            """,
    }, options: new HostOptions { Script = InputScript.Parse(script) });

    [Fact]
    public void Buttons_and_keys_go_down_for_one_frame_stay_held_and_go_up_for_one_frame()
    {
        var h = Host("""
            # press the trigger and W together, release half a second later
            0.1 down trigger
            0.1 down W
            0.6 up trigger
            0.6 up W
            """);
        h.RunUntil(() => h.Headset.Held(VrButton.PrimaryIndexTrigger), 1);
        Assert.True(h.Headset.WentDown(VrButton.PrimaryIndexTrigger));
        Assert.True(h.Engine.Keyboard.GetKeyDown(Key.W));
        h.Step();
        Assert.False(h.Headset.WentDown(VrButton.PrimaryIndexTrigger));
        Assert.True(h.Headset.Held(VrButton.PrimaryIndexTrigger));
        Assert.True(h.Engine.Keyboard.GetKey(Key.W));
        h.RunUntil(() => !h.Headset.Held(VrButton.PrimaryIndexTrigger), 1);
        Assert.True(h.Headset.WentUp(VrButton.PrimaryIndexTrigger));
        Assert.True(h.Engine.Keyboard.GetKeyUp(Key.W));
        Assert.InRange(h.Engine.Time.PreciseTime, 0.6, 0.62);
    }

    [Fact]
    public void Pad_head_and_hand_commands_set_the_runtime()
    {
        var h = Host("""
            0 pad 0.5 -2
            0 head 30 -10
            0 hand left
            """);
        h.Step();
        Assert.Equal(new Vector2(0.5f, -1f), h.Headset.Touchpad);
        Assert.Equal(Remote.Left, h.Headset.ActiveRemote);
        var fwd = h.Headset.Head.forward;
        Assert.True(fwd.X > 0 && fwd.Y > 0, $"yaw right and pitch up, got {fwd}");
        // The controller rests on the left of the chest and points where the head looks.
        Assert.True(h.Headset.Controller.position.X < 0);
        Assert.True(Vector3.Distance(fwd, h.Headset.Controller.forward) < 1e-5f);
    }

    [Fact]
    public void Aim_turns_the_head_toward_a_named_object()
    {
        var h = Host("0 aim Target\n");
        h.Step();
        Assert.Equal(45f, h.Headset.HeadYaw, 3);
        Assert.Equal(0f, h.Headset.HeadPitch, 3);
    }

    [Theory]
    [InlineData("abc down W", "expected")]
    [InlineData("1 press W", "unknown command")]
    [InlineData("1 down Banana", "neither a button")]
    [InlineData("1 pad 1", "two numbers")]
    [InlineData("1 hand both", "left, right or none")]
    [InlineData("-1 down W", "expected")]
    public void Bad_script_lines_are_refused_with_their_line_number(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# fine\n" + line + "\n", "walk.txt"));
        Assert.StartsWith("walk.txt:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
