/*
 * Checks that keys, whether pressed by an input script or set on the host, reach the headset and
 * the game's keyboard through the bindings, and that on-screen texts name the key bound at that
 * moment. Most control tests build a one-scene game in a headless host, advance it with Step or
 * RunFor, and only then read the result, since input takes effect in a step. The prompt tests need
 * no host: ControlPrompts reads the ControlMap it was given at each Decorate call, so a rebind or
 * a change of LastDevice shows in the next text. Steps inside a test build on the state left by
 * the earlier ones.
 */
using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class ControlMapTests
{
    /// <summary>
    /// The scene holds a camera and nothing else, so what the headset reports comes from the keys.
    /// An empty script presses nothing, and null bindings leave the default keys in force.
    /// </summary>
    private static HeadlessHost Host(string script = "", Bindings? bindings = null) => TestGame.Host(new Dictionary<string, string>
    {
        ["A"] = "objects:\n  - name: Main Camera\n    components: [Camera]\n",
    }, options: new HostOptions { KeepTrace = true, Script = InputScript.Parse(script), Bindings = bindings });

    /// <summary>
    /// A null button means that the key must press no headset button at all.
    /// </summary>
    [Theory]
    [InlineData("W", 0f, 1f, null)]
    [InlineData("Up", 0f, 1f, null)]
    [InlineData("A", -1f, 0f, null)]
    [InlineData("Right", 1f, 0f, null)]
    // Shift runs (the game reads it as the run key) but is no click of the pad: no snap turns.
    [InlineData("LeftShift", 0f, 0f, null)]
    [InlineData("GamepadLeftStick", 0f, 0f, VrButton.PrimaryTouchpad)]
    [InlineData("MouseLeft", 0f, 0f, VrButton.PrimaryIndexTrigger)]
    [InlineData("GamepadRightTrigger", 0f, 0f, VrButton.PrimaryIndexTrigger)]
    [InlineData("Tab", 0f, 0f, VrButton.Back)]
    public void A_key_in_a_script_does_what_the_same_key_does_live(string key, float padX, float padY, VrButton? button)
    {
        // Script times are seconds from the start: the key is down at 0, so the first step sees
        // it, and the run of 0.6 seconds passes its release at 0.5.
        var h = Host($"0 down {key}\n0.5 up {key}\n");
        h.Step();
        Assert.Equal(new Vector2(padX, padY), h.Headset.Touchpad);
        // Going through every VrButton also catches a key that presses a second button. With a
        // null button the comparison is false each time, so none may be held.
        foreach (var b in Enum.GetValues<VrButton>()) Assert.Equal(b == button, h.Headset.Held(b));
        h.RunFor(0.6);
        Assert.Equal(Vector2.Zero, h.Headset.Touchpad);
        Assert.False(h.Headset.Held(VrButton.PrimaryIndexTrigger) || h.Headset.Held(VrButton.Back));
    }

    [Fact]
    public void Escape_in_a_script_pauses_and_H_changes_hands_as_live_but_not_while_paused()
    {
        // H pressed while paused changes nothing; after the pause it changes hands.
        var h = Host("0 down Escape\n0.02 down H\n0.04 up H\n0.05 up Escape\n0.1 down Escape\n0.15 up Escape\n0.2 down H\n");
        // The first step takes Escape at 0 and pauses; the second press at 0.1 resumes, which
        // needs the release at 0.05 between them. H at 0.02 falls in the pause and H at 0.2 after
        // it. Had both counted, the two swaps would have cancelled out.
        h.Step();
        Assert.True(h.Engine.Paused);
        h.RunFor(0.5);
        Assert.False(h.Engine.Paused);
        Assert.Equal(Remote.Left, h.Headset.ActiveRemote);
    }

    [Fact]
    public void A_script_pad_and_a_held_key_do_not_undo_each_other()
    {
        // The pad line has no end, so its 0.5 lasts for the whole script. W, held from 0.2 to 0.4,
        // replaces that value instead of adding to it: about 0.3 seconds in, the pad reads (0, 1)
        // and not (0.5, 1). Once W is up, the script's value shows again.
        var h = Host("0 pad 0.5 0\n0.2 down W\n0.4 up W\n");
        h.Step();
        Assert.Equal(new Vector2(0.5f, 0), h.Headset.Touchpad);
        h.RunFor(0.3);
        Assert.Equal(new Vector2(0, 1), h.Headset.Touchpad);
        h.RunFor(0.3);
        Assert.Equal(new Vector2(0.5f, 0), h.Headset.Touchpad);
    }

    [Fact]
    public void Rebinding_moves_an_action_to_the_new_key_and_takes_the_key_from_what_it_did_before()
    {
        var b = new Bindings();
        b.Rebind(InputAction.MoveForward, Key.I);
        b.Rebind(InputAction.TurnLeft, Key.W);
        var h = Host(bindings: b);

        // I walks forward: the pad is pushed and the game reads its forward key.
        h.Keys.Set(Key.I, true);
        h.Step();
        Assert.Equal(new Vector2(0, 1), h.Headset.Touchpad);
        Assert.True(h.Engine.Keyboard.GetKey(Key.W));
        Assert.False(h.Engine.Keyboard.GetKey(Key.I));
        h.Keys.Set(Key.I, false);

        // W now turns left: the game reads its turn key, and nothing walks.
        h.Keys.Set(Key.W, true);
        h.Step();
        Assert.Equal(Vector2.Zero, h.Headset.Touchpad);
        // GetKeyDown is true only in the frame of the press, so it is read straight after a single
        // step.
        Assert.True(h.Engine.Keyboard.GetKeyDown(Key.Q));
        Assert.False(h.Engine.Keyboard.GetKey(Key.W));
        // Q was turn left's first key and gave way to W.
        Assert.Equal(new[] { Key.W, Key.GamepadX }, b.KeysOf(InputAction.TurnLeft));
        Assert.Equal(new[] { Key.I, Key.Up }, b.KeysOf(InputAction.MoveForward));
    }

    [Fact]
    public void A_rebound_turn_key_turns_the_rig()
    {
        using var r = new RigFixture();
        r.H.Controls.Bindings.Rebind(InputAction.TurnRight, Key.T);
        r.H.RunFor(1);
        float yaw0 = r.Rig.transform.eulerAngles.Y;
        // E turned right before the rebind. It stays held while T is pressed, so the turn measured
        // below can come from T alone.
        r.H.Keys.Set(Key.E, true);
        r.H.Step(2);
        Assert.Equal(yaw0, r.Rig.transform.eulerAngles.Y, 1);
        r.H.Keys.Set(Key.T, true);
        r.H.Step(2);
        // One press turns by 45 degrees. Wrap360 keeps the expected angle within a circle: from
        // 330 the result is 15, not 375. The angles are compared to one decimal place.
        Assert.Equal(MathUtil.Wrap360(yaw0 + 45), r.Rig.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// Key names must match exactly: w is refused although W is a key, and so is 5, which a plain
    /// Enum.Parse would accept as a number. The swing line gives one number where a valid one, such
    /// as "swing 10 -5", gives two.
    /// </summary>
    [Theory]
    [InlineData("down Mouse")]
    [InlineData("down 5")]
    [InlineData("down w")]
    [InlineData("down None")]
    [InlineData("controller 0 0 0 0 0 0 0")]
    [InlineData("controller 0 0 0 0 0 1")]
    [InlineData("swing 10")]
    public void A_script_line_naming_no_key_or_no_pose_is_refused_at_its_line(string line)
    {
        // The comment line in front makes the bad line the second, which proves that comments
        // count towards the line number in the message.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse($"# a comment\n1 {line}\n", "play.txt"));
        Assert.StartsWith("play.txt:2:", e.Message);
    }
}

public class ControlPromptTests
{
    /// <summary>
    /// Null keys mean that the text comes back unchanged. Those rows use words like back, left,
    /// guard and standard in their ordinary sense, so a match on the bare word would fail. A text
    /// that names two controls lists both, parted by a comma, as in "Left Shift, Q / E".
    /// </summary>
    [Theory]
    [InlineData("Use the Touchpad to move around", "W A S D")]
    [InlineData("Click the pad in to Run or Snap Rotate", "Left Shift, Q / E")]
    [InlineData("Move your thumb over the Pad to move", "W A S D")]
    [InlineData("Pull and hold the Trigger to select an area", "Left click")]
    [InlineData("Pull the trigger (or press Space) to take up your post", "Left click")]
    [InlineData("You can see the controls at anytime with the Back button", "Tab")]
    [InlineData("Walk to that tree on my left", null)]
    [InlineData("Back to the castle", null)]
    [InlineData("Slay these Dummies", "Space stroke")]
    [InlineData("Chop up the Dummies", "Space stroke")]
    [InlineData("To arms Recruit!", "Space stroke, F guard")]
    [InlineData("Defeat the Undead invaders!", "Space stroke, F guard")]
    [InlineData("Swing a Stroke, or swing the Sword hand: faster and longer cuts deeper", "Space stroke, Right mouse hold, move")]
    [InlineData("Hold the Guard to block; raise it just as a blow falls to parry", "F guard")]
    [InlineData("Guard's Shortsword", null)]
    [InlineData("Where will you stand guard?", null)]
    [InlineData("The city watch's standard issue.", null)]
    public void A_text_naming_a_headset_control_is_shown_with_the_bound_key(string text, string? keys)
    {
        var prompts = new ControlPrompts(new ControlMap(new ScriptedKeys()));
        Assert.Equal(keys is null ? text : $"{text}\n[{keys}]", prompts.Decorate(text));
    }

    [Fact]
    public void The_prompt_follows_rebinding_and_the_device_used_last()
    {
        var map = new ControlMap(new ScriptedKeys());
        var prompts = new ControlPrompts(map);
        const string text = "Press the Trigger to return to the Game";
        Assert.EndsWith("[Left click]", prompts.Decorate(text));
        // The rebind replaces the trigger's keyboard or mouse key only. Its gamepad key survives,
        // which is why the prompt can show RT once the gamepad is the last device used.
        map.Bindings.Rebind(InputAction.Trigger, Key.F);
        Assert.Equal(text + "\n[F]", prompts.Decorate(text));
        map.LastDevice = InputDevice.Gamepad;
        Assert.Equal(text + "\n[RT]", prompts.Decorate(text));
        Assert.EndsWith("[Left stick]", prompts.Decorate("Use the Touchpad to move around"));
        // Set replaces the whole list, gamepad key included. An action left without keys still
        // gets its prompt, reading "unbound", so the player learns why nothing happens.
        map.Bindings.Set(InputAction.Trigger, Array.Empty<Key>());
        Assert.EndsWith("[unbound]", prompts.Decorate(text));
    }
}

public class StrokeKeyTests
{
    [Fact]
    public void The_splash_names_the_stroke_key_as_it_is_bound()
    {
        var map = new ControlMap(new ScriptedKeys());
        var prompts = new ControlPrompts(map);
        const string text = "Pull the trigger (or press Space) to take up your post";
        // Only the start is compared, because the text also names the trigger and so gets a prompt
        // line of its own after it. The stroke key is different: its name is swapped inside the
        // sentence.
        Assert.StartsWith(text, prompts.Decorate(text));
        map.Bindings.Rebind(InputAction.Stroke, Key.F);
        Assert.StartsWith("Pull the trigger (or press F) to take up your post", prompts.Decorate(text));
        map.LastDevice = InputDevice.Gamepad;
        Assert.StartsWith("Pull the trigger (or press A) to take up your post", prompts.Decorate(text));
    }

    /// <summary>
    /// A null boundTo keeps the default bindings, under which both Space and GamepadA throw the
    /// stroke.
    /// </summary>
    [Theory]
    [InlineData("Space", null)]
    [InlineData("GamepadA", null)]
    [InlineData("F", "F")]
    public void A_script_stroke_key_throws_a_stroke_then_the_hand_goes_back(string key, string? boundTo)
    {
        var bindings = new Bindings();
        if (boundTo is not null) bindings.Rebind(InputAction.Stroke, Enum.Parse<Key>(boundTo));
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - name: Main Camera\n    components: [Camera]\n",
        }, options: new HostOptions { KeepTrace = true, Script = InputScript.Parse($"0.5 swing 10 -5\n1 down {key}\n1.05 up {key}\n"), Bindings = bindings });
        // The swing line at 0.5 gives the hand a resting place, read here at 0.8. The key goes
        // down at 1, the second reading at about 1.05 falls inside the stroke, and the third at
        // about 1.35 comes after it. A stroke much shorter or longer than that would break this
        // test.
        h.RunFor(0.8);
        var held = h.Headset.ControllerOffset;
        Assert.NotNull(held);
        h.RunFor(0.25);
        var mid = h.Headset.ControllerOffset;
        Assert.NotNull(mid);
        Assert.NotEqual(held, mid);
        h.RunFor(0.3);
        // The stroke over, the hand is where the script had put it.
        Assert.Equal(held, h.Headset.ControllerOffset);
    }

    [Fact]
    public void Space_no_longer_bound_to_the_stroke_throws_none()
    {
        var bindings = new Bindings();
        bindings.Rebind(InputAction.Stroke, Key.F);
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - name: Main Camera\n    components: [Camera]\n",
        }, options: new HostOptions { KeepTrace = true, Script = InputScript.Parse("1 down Space\n1.05 up Space\n"), Bindings = bindings });
        // The run ends at 1.1, just after Space is released. No swing line places the hand in this
        // script, so any offset other than null would have to come from a stroke.
        h.RunFor(1.1);
        Assert.Null(h.Headset.ControllerOffset);
    }
}
