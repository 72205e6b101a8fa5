/*
 * Builds the full player rig on flat ground in a headless host and checks teleporting, handedness
 * and the controls pages. RigFixture writes the save if one is given, composes the Field scene,
 * picks the hand and starts the host; the spawner in the scene then creates the rig. Tests set
 * buttons on H.Headset, advance the game with Step or RunFor, and find objects by name. Tests that
 * need no rig load a small scene through TestGame instead.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The real player rig on flat ground, spawned the way the levels do it.</summary>
public sealed class RigFixture : IDisposable
{
    public readonly GameFixture Fx = new();
    public readonly HeadlessHost H;

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at y = 0. The text keeps a two-space
    /// indent because it is placed right under "objects:".
    /// </summary>
    public const string Ground = """
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ BoxCollider: { size: [200, 1, 200] } }]
        """;

    /// <summary>A scene of city level 1's kind on that ground: the game manager, the rig spawned at the middle, the weapons; add what stands in it.</summary>
    public static string Yard(string extra) => "objects:\n" + Ground + "\n" + """
          - template: GameManager
          - name: Level
            components: [{ LevelCurrent: { level1: true } }]
          - name: PlayerSpawnPoint
            position: [0, 1.52, 0]
          - name: Spawner
            components: [{ PlayerSpawn: { playerTemplate: "@ZephPlayerController", playerSpawnPoint: "/PlayerSpawnPoint" } }]
          - template: Weapons
        """ + "\n" + extra;

    /// <summary>
    /// The extra text is appended as further entries of the object list, so it must be YAML list
    /// items indented by two spaces; an empty string adds nothing.
    /// </summary>
    public RigFixture(Remote hand = Remote.Right, string extra = "", string? save = null)
    {
        // Written first, so that the file is there when the scene starts.
        if (save is not null) Fx.WriteSave(save);
        var scenes = new Dictionary<string, string>
        {
            ["Field"] = "objects:\n" + Ground + "\n" + """
                  - name: PlayerSpawnPoint
                    position: [0, 1.52, 0]
                  - name: Spawner
                    components: [{ PlayerSpawn: { playerTemplate: "@ZephPlayerController", playerSpawnPoint: "/PlayerSpawnPoint" } }]
                  - template: Weapons
                """ + "\n" + extra,
        };
        var content = Fx.Content(scenes);
        H = new HeadlessHost(content, new HostOptions { DataDir = Fx.DataDir, KeepTrace = true });
        // Set before Start, because a change of hand while the scene runs makes it load again,
        // which would add a second "scene Field" line to the trace.
        H.Headset.ActiveRemote = hand;
        H.Start("Field");
    }

    /// <summary>
    /// Looked up on each read and not kept, so that after a scene load it gives the new rig.
    /// </summary>
    public GameObject Rig => H.Obj("ZephPlayerController(Clone)");
    /// <summary>
    /// Searches the full object list, so inactive objects are found too. Objects that no longer
    /// exist are passed over and the first match wins. An unknown name throws; a known object
    /// without the component gives null, despite the non-null return type.
    /// </summary>
    public T In<T>(string name) where T : Component => H.Engine.AllObjects.First(o => o.name == name && o.Exists()).GetComponent<T>()!;
    public GameObject Named(string name) => H.Engine.AllObjects.First(o => o.name == name && o.Exists());
    public ZephPlayerController Loco => Rig.GetComponent<ZephPlayerController>()!;
    public Teleport Teleport => In<Teleport>("Landing Marker");

    /// <summary>
    /// The extra step after the release lets the rig's scripts see the button go up; without it a
    /// test would assert on the state from before the release.
    /// </summary>
    public void Hold(VrButton b, double seconds)
    {
        H.Headset.SetButton(b, true);
        H.RunFor(seconds);
        H.Headset.SetButton(b, false);
        H.Step();
    }

    public void Dispose() => Fx.Dispose();
}

public class TeleportTests
{
    [Fact]
    public void A_tap_shows_nothing_and_moves_nothing()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        var start = r.Rig.transform.position;
        r.Hold(VrButton.PrimaryIndexTrigger, 0.3);
        Assert.False(r.Named("TeleportPointerR").activeSelf);
        Assert.Equal(0f, r.In<Image>("Charge Bar").fillAmount);
        Assert.True(Vector3.Distance(start, r.Rig.transform.position) < 0.01f);
        Assert.True(r.Named("WeaponControllerR").activeSelf);
    }

    [Fact]
    public void A_hold_of_0_6_seconds_aims_half_charged_and_is_cancelled()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        var start = r.Rig.transform.position;
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        // A hold falls into three cases: at 0.3 s nothing shows, at 0.6 s the pointer is out and
        // the bar about half full, and after 1.5 s the release moves the rig.
        r.H.RunFor(0.6);
        Assert.True(r.Named("TeleportPointerR").activeSelf);
        Assert.False(r.Named("WeaponControllerR").activeSelf);
        Assert.InRange(r.In<Image>("Charge Bar").fillAmount, 0.4f, 0.6f);
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, false);
        r.H.Step();
        Assert.False(r.Named("TeleportPointerR").activeSelf);
        Assert.Equal(0f, r.In<Image>("Charge Bar").fillAmount);
        Assert.True(Vector3.Distance(start, r.Rig.transform.position) < 0.01f);
    }

    [Fact]
    public void A_hold_of_1_5_seconds_lands_the_rig_where_the_pointer_meets_the_ground()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        r.H.Headset.HeadPitch = 25; // look down the field
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        r.H.RunFor(1.5);
        // Read before the release, because afterwards the marker is back at ReticleSpawn and no
        // longer tells where the rig should land.
        var marker = r.Named("Landing Marker").transform.position;
        Assert.True(marker.Z > 2 && marker.Z < 10.5f, $"marker at {marker}");
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, false);
        r.H.Step();
        var p = r.Rig.transform.position;
        Assert.InRange(p.Z, marker.Z - 0.2f, marker.Z + 0.2f);
        Assert.Contains(r.H.TraceLines, l => l.Contains(" teleport "));
        Assert.False(r.Named("TeleportPointerR").activeSelf);
        Assert.Equal(0f, r.In<Image>("Charge Bar").fillAmount);
        Assert.True(Vector3.Distance(r.Named("ReticleSpawn").transform.position, r.Named("Landing Marker").transform.position) < 0.01f);
        Assert.Equal(0f, r.Teleport.timer);
    }

    [Fact]
    public void The_move_puts_the_rig_at_height_1_52_over_the_marker()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        var t = r.Teleport;
        r.Named("Landing Marker").transform.position = new Vector3(4, 0, 7);
        // Sets the state of a finished hold by hand and calls the method directly. No frame runs
        // before the assert, so gravity and input cannot shift the rig and the position can be
        // compared exactly.
        t.hold = true;
        t.letGo = true;
        t.ButtonHeld();
        Assert.Equal(new Vector3(4, 1.52f, 7), r.Rig.transform.position);
    }

    [Fact]
    public void In_the_left_hand_only_the_left_hand_objects_change()
    {
        using var r = new RigFixture(Remote.Left);
        r.H.RunFor(1);
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        r.H.RunFor(0.6);
        Assert.True(r.Named("TeleportPointerL").activeInHierarchy);
        // activeSelf reads the pointer's own switch, so this fails if the right pointer was turned
        // on even where an inactive parent would keep it out of view. The left one is checked with
        // activeInHierarchy, which needs its parents active too.
        Assert.False(r.Named("TeleportPointerR").activeSelf);
        Assert.True(r.Teleport.left && !r.Teleport.right);
    }

    [Fact]
    public void Disabled_it_does_nothing()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        r.Teleport.enabled = false;
        var start = r.Rig.transform.position;
        r.Hold(VrButton.PrimaryIndexTrigger, 1.5);
        Assert.False(r.Named("TeleportPointerR").activeSelf);
        Assert.True(Vector3.Distance(start, r.Rig.transform.position) < 0.01f);
    }
}

public class HandednessTests
{
    [Fact]
    public void The_right_hand_at_the_start_shows_the_right_rig_without_a_reload()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        Assert.True(r.Named("RightHand").activeSelf);
        Assert.False(r.Named("LeftHand").activeSelf);
        Assert.Single(r.H.TraceLines, l => l.EndsWith("scene Field"));
        // Outside the title the left anchor is mirrored from the first frame on.
        Assert.Equal(-1f, r.Named("LeftHandAnchor").transform.localScale.X);
    }

    [Fact]
    public void Switching_to_the_left_hand_reloads_once_and_mirrors_the_left_anchor()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        r.H.Headset.ActiveRemote = Remote.Left;
        r.H.RunFor(1);
        // One line comes from the start and one from the reload; a reload that kept triggering
        // itself during this second would give more.
        Assert.Equal(2, r.H.TraceLines.Count(l => l.EndsWith("scene Field")));
        Assert.True(r.Named("LeftHand").activeSelf);
        Assert.False(r.Named("RightHand").activeSelf);
        Assert.Equal(-1f, r.Named("LeftHandAnchor").transform.localScale.X);
    }

    [Fact]
    public void A_lost_controller_reloads_once_and_the_fresh_scene_waits_for_a_hand()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        r.H.Headset.ActiveRemote = Remote.None;
        r.H.RunFor(1);
        Assert.Equal(2, r.H.TraceLines.Count(l => l.EndsWith("scene Field")));
        // The reloaded scene has had no hand yet, so Left is its first and is taken without
        // another load: the count stays at 2.
        r.H.Headset.ActiveRemote = Remote.Left;
        r.H.RunFor(0.5);
        Assert.True(r.Named("LeftHand").activeSelf);
        Assert.Equal(2, r.H.TraceLines.Count(l => l.EndsWith("scene Field")));
    }

    [Fact]
    public void The_title_instance_never_mirrors()
    {
        var h = TestGame.Host("""
            objects:
              - name: Lefty
                components: [{ LeftyOrRighty: { title: true, leftHand: "/L", rightHand: "/R", leftHandAnchor: "/Anchor" } }]
              - { name: L }
              - { name: R }
              - { name: Anchor }
            """);
        h.Headset.ActiveRemote = Remote.Left;
        h.RunFor(1);
        Assert.Equal(1f, h.Obj("Anchor").transform.localScale.X);
    }
}

public class ControlsTests
{
    [Fact]
    public void Back_opens_the_blue_page_then_green_after_6_seconds_the_sword_at_12_and_blue_again_at_18()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        r.H.Headset.SetButton(VrButton.Back, true);
        r.H.Step();
        var line5 = r.In<Text>("Line5");
        Assert.Equal("Smooth Locomotion", line5.text);
        Assert.Equal(Controls.Cyan, line5.color);
        Assert.Equal("Move your thumb over the Pad to move", r.In<Text>("Line2").text);
        r.H.RunFor(1); // held on: nothing restarts
        r.H.Headset.SetButton(VrButton.Back, false);
        // One step, 1 s and 5.1 s add up to about 6.12 s since the press, just past the first page
        // change. The two later runs of 6 s reach about 12.12 s and 18.12 s, each just past the
        // next change.
        r.H.RunFor(5.1);
        Assert.Equal("Teleport", line5.text);
        Assert.Equal("2 - Low intensity", r.In<Text>("Line1").text);
        Assert.Equal("Release the Trigger to Teleport to that area!", r.In<Text>("Line3").text);
        Assert.Equal(Controls.GreenColour, line5.color);
        r.H.RunFor(6);
        Assert.Equal("Sword", line5.text);
        Assert.Equal("3 - The Sword", r.In<Text>("Line1").text);
        Assert.StartsWith("Hold the Guard", r.In<Text>("Line3").text);
        Assert.False(r.Named("Ball Blue").activeSelf || r.Named("Ball Green").activeSelf);
        r.H.RunFor(6);
        Assert.Equal("Smooth Locomotion", line5.text);
        Assert.True(r.Named("Ball Blue").activeSelf && !r.Named("Ball Green").activeSelf);
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        r.H.Step();
        Assert.Equal("", line5.text);
        Assert.False(r.Named("Panel").activeSelf);
        Assert.False(r.In<Controls>("Help").controlsOpen);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_quit_button_ends_the_game_only_with_castle_set(bool castle, bool quits)
    {
        // C# writes a bool as True or False; lower case gives the usual YAML form.
        var h = TestGame.Host($"objects:\n  - name: Quit\n    components: [{{ ControlsCastle: {{ castle: {castle.ToString().ToLowerInvariant()} }} }}]\n");
        h.Obj("Quit").SendMessage("OnVRTriggerDown");
        Assert.Equal(quits, h.Engine.QuitRequested);
    }
}
