/*
 * Checks input scripts from text to effect: what the parser accepts, how it reports a bad line,
 * which files Load refuses, and what the commands do when a host plays them. Host runs a script
 * against a scene with a camera and a target object, and the tests step it and read the headset
 * and keyboard. Parsing faults are FormatExceptions that start with the file name and line number,
 * while unreadable paths give IOExceptions.
 */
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
        // RunUntil stops in the very frame the button goes down, so the one-frame WentDown and
        // GetKeyDown can still be read; the next step clears the first of them while the button
        // stays held.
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
        // The release shows in the first frame to reach 0.6 s, and a frame lasts about 0.017 s,
        // hence the upper end of 0.62.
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
        // Pad values are clamped to -1 to 1 on each axis: -2 becomes -1, while 0.5 passes as it
        // is.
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
        // The target is 10 m along both X and Z from the camera and at the same height, so the yaw
        // is 45 degrees and the pitch 0.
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
        // The comment on the first line is skipped but still counted, so the bad line is number 2.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# fine\n" + line + "\n", "walk.txt"));
        Assert.StartsWith("walk.txt:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// .NET parses these without an error: 1e400 overflows a double to infinity, and 1e39 fits a
    /// double but not a float. The parser therefore has to test the value after reading it, in the
    /// type it is kept in.
    /// </summary>
    [Theory]
    [InlineData("NaN down W")]
    [InlineData("Infinity quit")]
    [InlineData("1e400 quit")]
    [InlineData("1 head NaN NaN")]
    [InlineData("1 head 0 -Infinity")]
    [InlineData("1 pad NaN 0")]
    [InlineData("1 pad 0 1e39")]
    [InlineData("1 swing 10 NaN 0.5")]
    public void Times_and_values_that_are_not_finite_are_refused_with_their_line_number(string line)
    {
        // Good lines stand on both sides of the bad one, so the number reported must be that of
        // the bad line and not of the first or last.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 down W\n" + line + "\n2 quit\n", "walk.txt"));
        Assert.StartsWith("walk.txt:2: ", e.Message);
        Assert.Contains("not a finite number", e.Message);
    }

    [Fact]
    public void Large_finite_times_and_values_still_read()
    {
        // 3.4e38 lies just below the largest float and 1E-45 rounds to the smallest one above
        // zero. The quit line is written first but expected last, since commands are ordered by
        // time.
        var s = InputScript.Parse("1e300 quit\n0 head -1e30 3.4e38\n0 pad -0 1E-45\n");
        Assert.Equal(new[] { 0, 0, 1e300 }, s.Commands.Select(c => c.time));
    }

    [Fact]
    public void A_script_file_is_read_without_its_byte_order_mark_and_up_to_the_size_limit()
    {
        var dir = ProgramRunner.TempDir();
        var path = Path.Combine(dir, "walk.txt");
        var body = "0.5 down W\n1 quit\n";
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(body)).ToList();
        // Pad with a comment up to exactly the limit: still a script.
        bytes.AddRange(System.Text.Encoding.ASCII.GetBytes("#"));
        while (bytes.Count < InputScript.MaxFileBytes) bytes.Add((byte)'x');
        File.WriteAllBytes(path, bytes.ToArray());
        var s = InputScript.Load(path);
        // A mark left in the text would stick to 0.5 and make the first time unreadable.
        Assert.Equal(new[] { "down", "quit" }, s.Commands.Select(c => c.verb));
    }

    public static TheoryData<string, string> UnreadableScripts => new()
    {
        { "folder", "is a folder" },
        { "missing", "no such file" },
        { "/dev/zero", "not a regular file" },
        { "link to /dev/zero", "not a regular file" },
        { "pipe", "not a regular file" },
        { "over a megabyte", "larger than 1 MB" },
    };

    [Theory]
    [MemberData(nameof(UnreadableScripts))]
    public async Task A_script_path_that_is_not_a_small_regular_file_is_refused_saying_why(string kind, string message)
    {
        var dir = ProgramRunner.TempDir();
        var path = Path.Combine(dir, "script.txt");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            case "/dev/zero": path = "/dev/zero"; break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "pipe": MakePipe(path); break;
            // The quit line comes on top of MaxFileBytes characters, so the file is seven bytes
            // over the limit.
            case "over a megabyte": File.WriteAllText(path, "1 quit\n" + new string('#', InputScript.MaxFileBytes)); break;
        }
        // A pipe that were opened would wait for a writer for ever; the test must not.
        var load = Task.Run(() => InputScript.Load(path));
        // WhenAny gives back whichever task ends first, so a load that hangs fails the test after
        // 10 s. /dev/zero would hang a reader too, as it has no end.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, $"{kind}: reading did not finish");
        // Awaiting the finished task throws its own exception, not an AggregateException, and
        // ThrowsAny also accepts types derived from IOException.
        var e = await Assert.ThrowsAnyAsync<IOException>(() => load);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Runs the mkfifo command, so it needs a system that has one; a non-zero exit fails the test
    /// here rather than later with a misleading message.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path });
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
