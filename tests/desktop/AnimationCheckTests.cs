/*
 * Runs the program with --check-content on tiny content folders, each with one faulty animation,
 * and checks the exit code and the messages. Each test writes a project, a scene and a clip file
 * to a temporary folder first. The expected line numbers are counted in those texts, so adding or
 * removing a line there changes what must be asserted.
 */
using Xunit;

namespace Gatewatch.Tests;

public class AnimationCheckTests
{
    [Fact]
    public void Check_content_names_the_file_and_line_of_a_clips_unknown_joint_and_exits_1()
    {
        var dir = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "animation"));
        File.WriteAllText(Path.Combine(dir, "project.yaml"), "scenes: [A]\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "A.yaml"), "objects:\n  - name: Fig\n    components: [{ Animator: { controller: Walker } }]\n    children: [{ name: Leg }]\n");
        File.WriteAllText(Path.Combine(dir, "animation", "Walker.yaml"), """
            joints: [Leg]
            entry: stand
            clips:
              Stand:
                length: 1
                keys:
                  Leg: { rotation: [[0, 0, 0, 0]] }
                  Tail: { rotation: [[0, 10, 0, 0]] }
            states:
              stand: Stand
            """);
        var r = ProgramRunner.Run(new[] { "--check-content", "--content", dir });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("animation/Walker.yaml:8: Stand [keys]: unknown joint \"Tail\" (not in the joints list)", r.Stdout);
        // The scene that plays it is refused too, naming the same place.
        Assert.Contains("scenes/A.yaml:3: /Fig [Animator.controller]: AnimatorController \"Walker\" is damaged: animation/Walker.yaml:8", r.Stdout);
    }

    [Fact]
    public void A_line_break_inside_a_list_is_an_error_at_its_line_not_a_crash()
    {
        var dir = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "animation"));
        File.WriteAllText(Path.Combine(dir, "project.yaml"), "scenes: [A]\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "A.yaml"), "objects:\n  - name: Fig\n    components: [{ Animator: { controller: Walker } }]\n    children: [{ name: Leg }]\n");
        File.WriteAllText(Path.Combine(dir, "animation", "Walker.yaml"),
            "joints: [Leg]\nentry: stand\nclips:\n  Stand:\n    length: 1\n    keys:\n      Leg: { rotation: [[0, 0, 0, 0], [0.5, 10, 0, 0],\n[1, 0, 0, 0]] }\nstates:\n  stand: Stand\n");
        var r = ProgramRunner.Run(new[] { "--check-content", "--content", dir });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("animation/Walker.yaml:7: YAML syntax:", r.Stdout);
        // Exit code and message alone would not show that the parser's exception was handled, so
        // the error stream is checked for the runtime's crash text too.
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }
}
