/*
 * Plays a one-armed figure through a small controller written as YAML, and checks sampled poses,
 * crossfades, clip events, transitions, allocation and the content checker's messages. Host opens
 * the in-memory files with a fixed frame time, so each Step moves the animation by a known amount.
 * Tests set parameters on the Animator, step, and then read the arm's transform, the EventProbe or
 * the trace. Parameters take effect in the next frame, and that frame already plays the state it
 * enters.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests.Platform;

/// <summary>Counts the animation events that reach a figure.</summary>
public sealed class EventProbe : Behaviour
{
    [NonSerialized] public int pings;
    [NonSerialized] public string lastArgument = "";
    /// <summary>
    /// Called by name from the clips' "method: Ping" entries, so renaming it breaks the controller
    /// text. An event without an argument arrives as an empty string.
    /// </summary>
    public void Ping(string argument) { pings++; lastArgument = argument; }
}

public class AnimatorTests
{
    // A figure with one arm; its controller below.
    private const string Scene = """
        objects:
          - name: Fig
            components:
              - Animator: { controller: Test }
              - EventProbe
            children:
              - name: Arm
                position: [0, 1, 0]
        """;

    /// <summary>
    /// Each key is a time followed by three values: degrees for rotation, an offset from the rest
    /// position for position. The order of lines matters: Mistakes expects errors at fixed line
    /// numbers, and its replacements hit the first occurrence of their text. Dead is listed before
    /// Attack among the transitions from Any.
    /// </summary>
    private const string Controller = """
        joints: [Arm]
        parameters: { go: bool, attack: trigger, speed: float, dead: bool }
        entry: Idle
        clips:
          Still: { length: 1, keys: { Arm: { rotation: [[0, 0, 0, 0]] } } }
          Raise:
            length: 1
            keys: { Arm: { rotation: [[0, 0, 0, 0], [1, 90, 0, 0]], position: [[0, 0, 0, 0], [1, 0, 0.5, 0]] } }
          Up: { length: 1, keys: { Arm: { rotation: [[0, 90, 0, 0]] } } }
          Swing:
            length: 1
            events: [{ time: 0.5, method: Ping, argument: struck }]
            keys: { Arm: { rotation: [[0, 0, 0, 0], [1, -60, 0, 0]] } }
          Cycle:
            length: 1
            loop: true
            events: [{ time: 0.5, method: Ping }]
            keys: { Arm: { rotation: [[0, 0, 0, 0], [0.5, 20, 0, 0]] } }
        states:
          Idle: Still
          Raise: Raise
          Held: Up
          Walk: { clip: Cycle, rate: speed, rateScale: 1 }
          Attack: Swing
          Dead: Still
        transitions:
          - { from: Idle, to: Raise, when: [go], fade: 0 }
          - { from: Idle, to: Held, when: ["speed < -1"], fade: 0.5 }
          - { from: Idle, to: Walk, when: ["speed > 0.1"], fade: 0 }
          - { from: Walk, to: Idle, when: ["speed < 0.1"], fade: 0 }
          - { from: Any, to: Dead, when: [dead], fade: 0 }
          - { from: Any, to: Attack, when: [attack], fade: 0 }
          - { from: Attack, to: Idle, exitTime: 1, fade: 0 }
        """;

    private static MemoryContent Files(string controller = Controller, string scene = Scene)
        => new MemoryContent()
            .With("project.yaml", "scenes: [A]\n")
            .With("scenes/A.yaml", scene)
            .With("animation/Test.yaml", controller);

    private static HeadlessHost Host(float frame, string controller = Controller)
    {
        // The test assembly is passed so that EventProbe can be found by its name in the scene.
        // The trace is kept because the transition test reads the entered states from it.
        var host = new HeadlessHost(GameContent.Open(Files(controller), typeof(AnimatorTests).Assembly), new HostOptions { KeepTrace = true, FrameTime = frame });
        host.Start("A");
        return host;
    }

    private static float ArmPitch(HeadlessHost h)
    {
        // At 45 degrees X is sin 22.5 and W is cos 22.5; the arctangent gives 22.5, and doubling
        // restores 45.
        var q = h.Obj("Arm").transform.localRotation;
        // Turned about X only: the angle from the quaternion's halves.
        return 2 * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
    }

    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(2, 45f, 1.25f)]
    [InlineData(4, 90f, 1.5f)]
    [InlineData(8, 90f, 1.5f)] // a clip played once holds its last pose
    public void A_clip_is_sampled_at_exact_times_from_the_rest_pose(int quarterSeconds, float pitch, float height)
    {
        // Quarter seconds are exact in binary, so the clip times add up without drift. Two frames
        // reach 0.5 s: half of 90 degrees, and a height of 1 + 0.25. Eight frames reach 2 s, past
        // the clip's one-second length.
        using var h = Host(0.25f);
        h.Step();
        h.Get<Animator>("Fig").SetBool("go", true);
        // The transition is taken in the next frame, which plays the first quarter second.
        for (int i = 0; i < quarterSeconds; i++) h.Step();
        // With no frame stepped after SetBool, the parameter alone must not have changed the
        // state.
        if (quarterSeconds == 0) Assert.Equal("Idle", h.Get<Animator>("Fig").StateName);
        Assert.Equal(pitch, ArmPitch(h), 3);
        Assert.Equal(height, h.Obj("Arm").transform.localPosition.Y, 4);
    }

    [Fact]
    public void A_crossfade_blends_the_two_poses_over_its_length()
    {
        using var h = Host(0.25f);
        h.Step();
        h.Get<Animator>("Fig").SetFloat("speed", -2);
        h.Step();
        Assert.Equal("Held", h.Get<Animator>("Fig").StateName);
        Assert.Equal(45f, ArmPitch(h), 3); // half of the 0.5 s fade from 0° to 90°
        h.Step();
        Assert.Equal(90f, ArmPitch(h), 3);
        // The fade is over and Held has no exit of its own, so another second must leave the pose
        // alone.
        h.RunFor(1);
        Assert.Equal(90f, ArmPitch(h), 3);
    }

    [Theory]
    [InlineData(false, 1, "struck")] // played once: once, whatever comes after
    [InlineData(true, 3, "")]         // looped: once a round (at 0.5, 1.5 and 2.5 s)
    public void An_event_calls_the_figures_method_once_at_its_time(bool looped, int expected, string argument)
    {
        using var h = Host(0.1f);
        h.Step();
        var anim = h.Get<Animator>("Fig");
        var probe = h.Get<EventProbe>("Fig");
        // A speed of 1 passes the 0.1 threshold into Walk and also plays its clip at normal rate,
        // so clip time equals elapsed time in both cases.
        if (looped) anim.SetFloat("speed", 1); else anim.SetTrigger("attack");
        h.Step(); // enters the state and plays 0.1 s
        h.Step(); h.Step(); h.Step();
        Assert.Equal(0, probe.pings); // 0.4 s in
        h.Step();
        Assert.Equal(1, probe.pings); // 0.5 s: the event's own frame
        Assert.Equal(looped ? "" : "struck", probe.lastArgument);
        // Five frames have run since the parameter was set, so 22 more make 27, or 2.7 s. Attack
        // leaves for Idle at 1 s and does not come back, which keeps its count at one.
        for (int i = 0; i < 22; i++) h.Step(); // to 2.7 s
        Assert.Equal(expected, probe.pings);
        Assert.Equal(argument, probe.lastArgument);
    }

    /// <summary>
    /// Attack lasts four frames of 0.25 s, so the dashes give it time to end and return to Idle. If
    /// speed is still 0.5 by then, Walk follows. In "dead attack dead" the flag stays true
    /// throughout: Dead does not enter itself again, so the trigger gets through, and the next
    /// frame goes back to Dead.
    /// </summary>
    public static TheoryData<string, string> Plans => new()
    {
        // what is set, one frame per item ("-" sets nothing) → the states entered, in order
        { "speed=0.5", "Idle Walk" },
        { "speed=0.5 speed=0", "Idle Walk Idle" },
        { "speed=0.05", "Idle" },
        { "attack - - - - - - -", "Idle Attack Idle" },          // the trigger is used up by one transition
        { "speed=0.5 attack - - - - - - -", "Idle Walk Attack Idle Walk" },
        { "attack dead", "Idle Attack Dead" },
        { "dead attack dead", "Idle Dead Attack Dead" },
        { "go", "Idle Raise" },
        { "dead=false", "Idle" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Transitions_follow_the_parameters(string plan, string states)
    {
        using var h = Host(0.25f);
        h.Step();
        var anim = h.Get<Animator>("Fig");
        foreach (var step in plan.Split(' '))
        {
            // A bare name sets a trigger for attack and true for a bool; "name=value" gives the
            // value. A dash sets nothing but still uses up a frame.
            var parts = step.Split('=');
            if (parts[0] == "-") { }
            else if (parts.Length == 1 && parts[0] == "attack") anim.SetTrigger("attack");
            else if (parts[0] == "speed") anim.SetFloat("speed", float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            else anim.SetBool(parts[0], parts.Length == 1 || parts[1] == "true");
            h.Step();
        }
        // The state is the last word of each trace line. The entry state is traced too, which is
        // why each expected list begins with Idle.
        var entered = h.TraceLines.Where(l => l.Contains(" anim Fig ")).Select(l => l.Split(' ')[^1]);
        Assert.Equal(states, string.Join(' ', entered));
    }

    [Fact]
    public void An_animated_figure_allocates_nothing_in_steady_play()
    {
        using var h = Host(1f / 60);
        h.Get<Animator>("Fig").SetFloat("speed", 1);
        // Plays one second first, so that one-time allocations such as compiling methods are done
        // before counting starts.
        h.RunFor(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var anim = h.Get<Animator>("Fig");
        // Advances the animator directly, leaving the rest of the engine's frame out of the count.
        // These 120 calls cover two seconds, two rounds of the looping clip, so calling its event
        // must not allocate either.
        for (int i = 0; i < 120; i++) anim.Advance(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "keys: { Arm:", "keys: { Tail:", "animation/Test.yaml:5: Still [keys]: unknown joint \"Tail\" (not in the joints list)" },
        { "when: [go]", "when: [run]", "animation/Test.yaml:27: [when]: unknown parameter \"run\"" },
        { "to: Raise", "to: Fly", "animation/Test.yaml:27: [transitions]: unknown state \"Fly\"" },
        { "Raise: Raise", "Raise: Jump", "animation/Test.yaml:21: Raise [clip]: unknown clip \"Jump\"" },
        { "method: Ping", "method: Pong", "animation/Test.yaml:12: [events]: unknown event: no behaviour of /Fig (templates/Fig.yaml) has a public method Pong" },
        { "joints: [Arm]", "joints: [Arm, Leg]", "animation/Test.yaml:1: [joints]: joint \"Leg\" is not a part of the figure /Fig (templates/Fig.yaml)" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void The_checker_names_the_file_and_line_of_each_mistake(string good, string bad, string expected)
    {
        // Fails early if the controller no longer contains the text, since the replacement below
        // needs a match.
        Assert.Contains(good, Controller);
        // Turns the scene's single object into a template by dropping the list header and taking
        // four spaces off each following line. The checker can then compare the controller with a
        // figure that uses it.
        var template = Scene.Replace("objects:\n  - name: Fig", "name: Fig").Replace("\n    ", "\n");
        var files = Files(ReplaceFirst(Controller, good, bad)).With("templates/Fig.yaml", template);
        var lib = GameContent.Open(files, typeof(AnimatorTests).Assembly);
        // The unchanged controller must pass without errors, so that what is found in the altered
        // one comes from the replacement.
        Assert.Empty(GameContent.Open(Files().With("templates/Fig.yaml", template), typeof(AnimatorTests).Assembly).CheckAll());
        var errors = lib.CheckAll().Select(e => e.ToString()).ToList();
        Assert.True(errors.Contains(expected), string.Join("\n", errors));
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        // Changes one place only, where string.Replace would alter each match and blur which line
        // is at fault. A missing text gives -1, and the slice below then throws.
        int i = text.IndexOf(what, StringComparison.Ordinal);
        return text[..i] + with + text[(i + what.Length)..];
    }

    [Fact]
    public void A_scene_with_a_broken_controller_is_refused_naming_the_file()
    {
        var lib = GameContent.Open(Files(ReplaceFirst(Controller, "keys: { Arm:", "keys: { Tail:")), typeof(AnimatorTests).Assembly);
        // No full check is run here: asking for the scene's roots must itself validate the
        // controller that the scene uses.
        var e = Assert.Throws<ContentException>(() => lib.SceneRoots("A"));
        Assert.Contains("animation/Test.yaml:5", e.Message);
        Assert.Contains("Tail", e.Message);
    }
}
