/*
 * Drives a scene without a headset in which one hand ray sweeps over a few targets, and checks
 * which target is told enter, exit, trigger or back and when the pointer object is visible. Make
 * builds the scene, Aim turns the hand, and running frames lets the engine act on it; Aim alone
 * sends nothing. The probes write to one shared CallLog, which Log reads back in order. The log is
 * not emptied during a test, so an expected list covers the run from its first frame.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Logs the four pointer messages its object receives.</summary>
public sealed class MessageProbe : Behaviour
{
    /// <summary>
    /// The space before the object name matters: a test filters on lines ending in " A".
    /// </summary>
    private void Note(string m) => Engine!.Slot<CallLog>().Add($"{m} {gameObject.name}");
    public void OnVREnter() => Note("enter");
    public void OnVRExit() => Note("exit");
    public void OnVRTriggerDown() => Note("trigger");
    public void OnVRBackButton() => Note("back");
}

public class PointerTests
{
    /// <summary>
    /// In this raw string single braces are YAML and double braces insert C# values. The closing
    /// Replace puts the Cart's Rigidbody entry into its own braces; it matches the text exactly, so
    /// editing the Cart line without editing the Replace would silently leave the entry unchanged.
    /// </summary>
    private static HeadlessHost Make(bool title = false) => TestGame.Host($$"""
        objects:
          - name: Hand
            components:
              - ControllerMovement: { pointer: "/Hand/Pointer", title: {{(title ? "true" : "false")}} }
            children:
              - name: Pointer
          - name: A
            tag: UI
            position: [-2, 0, 5]
            components: [BoxCollider, MessageProbe]
          - name: B
            tag: UI
            position: [2, 0, 5]
            components: [BoxCollider, MessageProbe]
          - name: Wall
            position: [0, 0, -5]
            components: [{ BoxCollider: { size: [10, 10, 1] } }, MessageProbe]
          - name: Cart
            position: [0, 5, 5]
            components: [Rigidbody: { isKinematic: true }, MessageProbe]
            children:
              - name: Wheel
                components: [BoxCollider, MessageProbe]
        """.Replace("[Rigidbody: { isKinematic: true }, MessageProbe]", "[{ Rigidbody: { isKinematic: true } }, MessageProbe]"));

    private static void Aim(HeadlessHost h, Vector3 at) => h.Obj("Hand").transform.forward = at - h.Obj("Hand").transform.position;
    private static List<string> Log(HeadlessHost h) => h.Engine.Slot<CallLog>().Lines;
    /// <summary>
    /// Nothing points almost straight up, so from the origin the ray is at z 0.05 when it reaches
    /// the Cart's height of 5.
    /// </summary>
    private static readonly Vector3 AtA = new(-2, 0, 5), AtB = new(2, 0, 5), AtWall = new(0, 0, -5), Nothing = new(0, 100, 1), AtWheel = new(0, 5, 5);

    [Fact]
    public void From_one_button_to_another_in_one_frame_exits_then_enters()
    {
        var h = Make();
        Aim(h, AtA); h.Step();
        Aim(h, AtB); h.Step();
        Assert.Equal(new[] { "enter A", "exit A", "enter B" }, Log(h));
        Assert.Contains(h.TraceLines, l => l.EndsWith("message OnVREnter B"));
    }

    [Fact]
    public void A_miss_exits_once_and_coming_back_enters_again()
    {
        var h = Make();
        Aim(h, AtA); h.Step();
        // Three frames of missing must still give a single exit.
        Aim(h, Nothing); h.Step(3);
        Aim(h, AtA); h.Step();
        Assert.Equal(new[] { "enter A", "exit A", "enter A" }, Log(h));
    }

    [Fact]
    public void One_trigger_message_per_press_even_with_both_triggers_and_none_on_a_miss()
    {
        var h = Make();
        Aim(h, AtA); h.Step();
        // Both triggers go down before the next frame, and stay down for three, yet only one
        // message may come out.
        h.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        h.Headset.SetButton(VrButton.SecondaryIndexTrigger, true);
        h.Step(3);
        // The release is needed so that the later press counts as a new one.
        h.Headset.ReleaseAll();
        h.Step();
        Aim(h, Nothing); h.Step();
        h.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        h.Step();
        // The index trigger is still held here, so entering B must not send it a trigger message;
        // in this frame the enter comes before the back.
        h.Headset.SetButton(VrButton.Back, true);
        Aim(h, AtB); h.Step();
        Assert.Equal(new[] { "enter A", "trigger A", "exit A", "enter B", "back B" }, Log(h));
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_makes_the_body_the_target_once()
    {
        var h = Make();
        // Wheel carries the collider and a probe of its own, but only Cart, which has the
        // Rigidbody, may log.
        Aim(h, AtWheel); h.Step(3);
        Assert.Equal(new[] { "enter Cart" }, Log(h));
    }

    [Fact]
    public void The_pointer_shows_over_ui_and_hides_a_second_after_leaving_it()
    {
        var h = Make();
        var pointer = h.Obj("Pointer");
        Aim(h, AtA); h.Step();
        Assert.True(pointer.activeSelf);
        Aim(h, AtWall); h.RunFor(0.5);
        // Touching B after half a second has to cancel the first countdown. If it kept running, it
        // would end about 0.4 s into the 0.9 s wait below and the pointer would already be hidden.
        Aim(h, AtB); h.Step();
        Aim(h, AtWall); h.RunFor(0.9);
        Assert.True(pointer.activeSelf);
        Aim(h, Nothing); h.RunFor(0.2); // a miss neither starts nor stops the timer
        Assert.False(pointer.activeSelf);
        Aim(h, AtA); h.Step();
        Assert.True(pointer.activeSelf);
    }

    [Fact]
    public void In_title_mode_the_pointer_never_hides()
    {
        var h = Make(title: true);
        var pointer = h.Obj("Pointer");
        Aim(h, AtWall);
        h.RunFor(3);
        Assert.True(pointer.activeSelf);
    }

    [Fact]
    public void A_target_destroyed_while_current_is_told_it_was_left_and_the_pointer_goes_on()
    {
        var h = Make();
        Aim(h, AtA); h.Step();
        h.Engine.Destroy(h.Obj("A"));
        // The exit must reach A although it was destroyed while it was the current target.
        h.Step(2);
        Aim(h, AtB); h.Step();
        h.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        h.Step();
        Assert.Equal(new[] { "enter A", "exit A", "enter B", "trigger B" }, Log(h));
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("parent hidden")]
    [InlineData("collider off")]
    public void A_target_that_goes_out_of_reach_under_the_ray_gets_its_exit_once_and_enters_again_on_return(string how)
    {
        var h = Make();
        var a = h.Obj("A");
        var panel = h.Engine.CreateObject("Panel");
        if (how == "parent hidden") a.transform.SetParent(panel.transform, true);
        Aim(h, AtA); h.Step();
        // Hiding the panel leaves A's own active flag set, so that case covers reach lost through
        // a parent only.
        Action<bool> reach = how switch
        {
            "hidden" => on => a.SetActive(on),
            "parent hidden" => on => panel.SetActive(on),
            _ => on => a.GetComponent<BoxCollider>()!.enabled = on,
        };
        reach(false);
        h.Step(3);
        Assert.Equal(new[] { "enter A", "exit A" }, Log(h).Where(l => l.EndsWith(" A")).ToArray());
        reach(true);
        h.Step();
        Assert.Equal(new[] { "enter A", "exit A", "enter A" }, Log(h).Where(l => l.EndsWith(" A")).ToArray());
    }
}
