/*
 * Runs the built program as a child process, through ProgramRunner.Run, and judges it from
 * outside: by exit code, printed text and the files it leaves behind. The exit codes form the
 * contract under test: 0 for a normal end, 1 for content that cannot be used, 2 for a bad command
 * line or script, 3 for a window without a display. Tests that need files make their own temporary
 * folder first and pass its path in the arguments, so they can run in any order. Window tests go
 * further and read pixels back from the screenshot the run wrote.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using System.Text.RegularExpressions;
using Xunit;

namespace Gatewatch.Tests;

public class ProgramTests
{
    [Fact]
    public void Headless_run_of_a_city_level_exits_cleanly_and_prints_the_stats_line()
    {
        var data = ProgramRunner.TempDir();
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "CityLevel1", "--frames", "120", "--stats", "--data-dir", data });
        // The exit code is checked before the output, with stderr as the failure text, so a
        // crashed run shows its own error and not a failed pattern match.
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Multiline lets ^ and $ match at line ends, so the stats line may stand among other
        // output but must fill its own line. The times need a decimal point, so a comma from the
        // machine's locale would fail.
        Assert.Matches(new Regex(@"^frames=120 sim_ms_mean=\d+\.\d+ sim_ms_p99=\d+\.\d+ draw_ms_mean=\d+\.\d+ draw_ms_p99=\d+\.\d+ alloc_bytes_per_frame=\d+ peak_rss_mb=\d+$", RegexOptions.Multiline), r.Stdout);
    }

    [Fact]
    public void Trace_prints_the_scene_load_and_the_quit_with_game_seconds()
    {
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "Title", "--frames", "60", "--trace", "--data-dir", ProgramRunner.TempDir() });
        Assert.Equal(0, r.ExitCode);
        // Dropping empty entries removes the piece after the final newline; otherwise lines[^1]
        // would be an empty string and not the last line printed.
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("0.000 scene Title", lines[0]);
        // Trace times are game seconds, not clock time: 60 headless frames of 1/60 s put the quit
        // at exactly 1.000, however fast the machine runs them.
        Assert.Equal("1.000 quit", lines[^1]);
    }

    [Fact]
    public void Version_prints_the_build_version_and_exits_0()
    {
        var r = ProgramRunner.Run(new[] { "--version" });
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"gatewatch {GameVersion.Text}", r.Stdout.Trim());
    }

    [Fact]
    public void An_unknown_scene_exits_2_naming_the_known_scenes()
    {
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "Nowhere" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Nowhere", r.Stderr);
        // One string holds the whole list, so the names, their order and the separators are all
        // pinned; adding or renaming a scene means changing this line.
        Assert.Contains("Title, CastleTutorial, CityLevel1, CityLevel2, CityLevel3, CityLevel4, CityLevel5, CityLevel6", r.Stderr);
    }

    /// <summary>
    /// A row is one whole command line, gathered into the params array. The rows cover an unknown
    /// option, missing values, values out of range or not a number, and pairs of options that
    /// exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--autoplay", "--script", "moves.txt")]
    [InlineData("--msaa", "2")]
    [InlineData("--msaa")]
    [InlineData("--headless", "--bench-draw")]
    public void A_bad_option_prints_what_is_wrong_and_the_usage_and_exits_2(params string[] args)
    {
        var r = ProgramRunner.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("gatewatch: ", r.Stderr);
        Assert.Contains("usage: gatewatch", r.Stderr);
    }

    [Fact]
    public void A_script_with_a_bad_line_is_refused_naming_the_file_and_line()
    {
        var dir = ProgramRunner.TempDir();
        var script = Path.Combine(dir, "bad.txt");
        // The bad command stands on the third line, after a comment and a valid move, so the
        // expected "bad.txt:3" also proves that comment lines are counted.
        File.WriteAllText(script, "# walk\n0.5 down W\n1.0 jump high\n");
        var r = ProgramRunner.Run(new[] { "--headless", "--script", script, "--frames", "10" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.txt:3: unknown command \"jump\"", r.Stderr);
    }

    /// <summary>
    /// Arguments are joined with '|' and {dir} stands for the test's folder, which does not exist
    /// yet when the table is built. "--data-dir|" splits into the option and an empty string, which
    /// is how an empty name is passed.
    /// </summary>
    public static TheoryData<string, int, string> BadPaths => new()
    {
        { "--data-dir|", 2, "--data-dir needs a folder, not an empty name" },
        { "--script|", 2, "--script needs a file, not an empty name" },
        { "--script|/dev/zero", 2, "script /dev/zero: is not a regular file" },
        { "--script|{dir}", 2, "is a folder, not a script file" },
        { "--script|{dir}/huge.txt", 2, "huge.txt: is larger than 1 MB" },
        { "--script|{dir}/nan.txt", 2, "nan.txt:2: the time \"NaN\" is not a finite number of seconds" },
        { "--script|{dir}/far.txt", 2, "far.txt:1: head: \"NaN\" is not a finite number" },
        { "--content|{dir}/nowhere", 1, "content folder \"{dir}/nowhere\" does not exist" },
        { "--content|{dir}", 1, "has no project.yaml" },
        // Said before the robot plays, not after: the report's folder is a file.
        { "--autoplay|--report|{dir}/huge.txt", 2, "cannot write the report in {dir}/huge.txt" },
    };

    /// <summary>Files and folders named on the command line that cannot be used: one line saying why, never a crash.</summary>
    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_option_that_cannot_be_used_says_why_in_one_line_and_exits(string args, int exit, string message)
    {
        var dir = ProgramRunner.TempDir();
        // 1,100,000 characters exceed 1 MB whether that is counted as 1,000,000 or 1,048,576
        // bytes. The last row also uses this file as a parent folder that cannot be one.
        File.WriteAllText(Path.Combine(dir, "huge.txt"), new string('#', 1_100_000));
        File.WriteAllText(Path.Combine(dir, "nan.txt"), "0.5 down W\nNaN up W\n1 quit\n");
        File.WriteAllText(Path.Combine(dir, "far.txt"), "0 head NaN NaN\n");
        var argv = new List<string> { "--headless", "--frames", "5" };
        argv.AddRange(args.Replace("{dir}", dir).Split('|'));
        // The row that tests --data-dir itself must not get a second, valid one, which could hide
        // the empty name.
        if (!args.StartsWith("--data-dir")) argv.AddRange(new[] { "--data-dir", dir });
        var r = ProgramRunner.Run(argv);
        Assert.True(exit == r.ExitCode, $"exit {r.ExitCode}: {r.Stderr}");
        // Only the first line is searched for the message, so the reason must come before anything
        // else on stderr.
        var first = r.Stderr.Split('\n')[0];
        Assert.StartsWith("gatewatch: ", first);
        Assert.Contains(message.Replace("{dir}", dir), first);
        // .NET starts each stack trace line with "   at ", so finding it would mean an exception's
        // trace reached the player.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_script_can_end_the_game_the_normal_way()
    {
        var dir = ProgramRunner.TempDir();
        var script = Path.Combine(dir, "quit.txt");
        File.WriteAllText(script, "0.5 quit\n");
        // No --frames here: the script's quit is what ends the run. If it were ignored, the
        // runner's timeout would kill the process and throw.
        var r = ProgramRunner.Run(new[] { "--headless", "--script", script, "--trace", "--data-dir", dir });
        Assert.Equal(0, r.ExitCode);
        Assert.EndsWith("0.500 quit", r.Stdout.Trim());
    }

    [Fact]
    public void Check_content_passes_on_the_game_content_and_fails_on_broken_content()
    {
        var ok = ProgramRunner.Run(new[] { "--check-content" });
        Assert.True(ok.ExitCode == 0, ok.Stdout);
        Assert.Contains("content ok: 8 scenes", ok.Stdout);

        var dir = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "project.yaml"), "scenes: [Bad]\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "Bad.yaml"), "objects:\n  - name: X\n    components: [Nope]\n  - name: Y\n    components: [{ Renderer: { shape: Blob } }]\n"
            + "  - name: Z\n    components: [{ Rigidbody: { velocity: [0, 9, 0] } }]\n");
        // Z sets the body's run-time state, which no content may set.
        var bad = ProgramRunner.Run(new[] { "--check-content", "--content", dir });
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("scenes/Bad.yaml:3: /X [Nope]: unknown component type", bad.Stdout);
        Assert.Contains("scenes/Bad.yaml:5: /Y [Renderer.shape]", bad.Stdout);
        Assert.Contains("scenes/Bad.yaml:7: /Z [Rigidbody.velocity]: \"velocity\" is run-time state", bad.Stdout);
        Assert.Contains("3 content error(s)", bad.Stdout);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits_3()
    {
        // Run removes DISPLAY unless a virtual screen is asked for, so this holds on a desktop
        // machine too and needs no WindowFact.
        var r = ProgramRunner.Run(new[] { "--scene", "Title", "--frames", "5" });
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }

    [WindowFact]
    public void A_screenshot_is_written_when_a_script_ends_the_run_with_quit()
    {
        var dir = ProgramRunner.TempDir();
        var script = Path.Combine(dir, "quit.txt");
        File.WriteAllText(script, "0.5 quit\n");
        var shot = Path.Combine(dir, "quit.png");
        var r = ProgramRunner.Run(new[] { "--scene", "CityLevel1", "--script", script, "--screenshot", shot, "--data-dir", dir }, underVirtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot after the script's quit");
        var img = PngImage.Load(shot);
        // An empty window would still give a valid picture of a single colour, so the file's
        // existence alone does not prove that the scene was drawn.
        Assert.True(img.DistinctColours() >= 6, $"only {img.DistinctColours()} colours: the scene is not drawn");
    }

    /// <summary>Two scenes drawn in the window for three seconds each: a class of its own, to run beside the rest.</summary>
    public class Window
    {
        [WindowTheory]
        [InlineData("CastleTutorial")]
        [InlineData("CityLevel1")]
        public void The_window_draws_the_scene_with_its_sky_ground_and_read_outs(string scene)
        {
            var dir = ProgramRunner.TempDir();
            var shot = Path.Combine(dir, scene + ".png");
            // A script runs the window on fixed 1/60 s frames: the 180 frames are three seconds of play
            // however slowly a loaded machine draws them, past the two-second fade-in and well inside
            // the read-outs' five-second start flash.
            var still = Path.Combine(dir, "still.txt");
            File.WriteAllText(still, "0 rest\n");
            var r = ProgramRunner.Run(new[] { "--scene", scene, "--frames", "180", "--script", still, "--screenshot", shot, "--data-dir", dir }, underVirtualScreen: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var img = PngImage.Load(shot);
            // This is the runner's default screen size, and the fixed pixel positions below depend
            // on it. Rows count from the top: y 20 is sky, y 700 is ground.
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.True(img.DistinctColours() >= 6, $"only {img.DistinctColours()} colours: the scene is not drawn");
            // The sky is at the top, the ground at the bottom: they differ, and the sky is bluish.
            var sky = img.Pixel(640, 20);
            Assert.NotEqual(sky, img.Pixel(640, 700));
            Assert.True(sky.b > sky.r, $"sky {sky}");
            // The health read-out's red digits show in the top left while the start flash lasts.
            int red = 0;
            // The box is 140 by 44 pixels, 6,160 in all, of which at least 31 must be red. White
            // or grey does not count, since its green and blue are as high as its red.
            for (int y = 38; y < 82; y++)
                for (int x = 10; x < 150; x++)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    if (pr > 150 && pg < 120 && pb < 120) red++;
                }
            Assert.True(red > 30, $"only {red} red pixels of the health read-out");
        }
    }

    [WindowFact]
    public void The_fade_at_the_start_of_a_level_covers_the_read_outs_and_the_sword_too()
    {
        var dir = ProgramRunner.TempDir();
        var shot = Path.Combine(dir, "fade.png");
        // The level opens black and fades in over two seconds; the second frame is still dark.
        var r = ProgramRunner.Run(new[] { "--scene", "CityLevel1", "--frames", "2", "--screenshot", shot, "--stats", "--data-dir", dir }, underVirtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // A player's start times its first frame, and leaves the spawn walk's answers for the next start.
        Assert.Matches(@" first_frame_ms=\d+", r.Stdout);
        // The path comes from the program's own PathIn, given the same folder that was passed as
        // --data-dir, so the file name is not repeated here.
        Assert.True(File.Exists(SpawnWalkCache.PathIn(dir)), "no spawn walk cache in the data folder");
        Assert.True(File.Exists(CheckedContent.PathIn(dir)), "no content verdict in the data folder");
        var img = PngImage.Load(shot);
        int brightest = 0, bx = 0, by = 0;
        // Every second row and column is enough, one pixel in four, because a read-out or sword
        // showing through would cover many neighbouring pixels.
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (pr, pg, pb) = img.Pixel(x, y);
                // The strongest channel counts, not the average: a red digit of (150, 0, 0)
                // averages 50 and would slip under the limit of 60, but its strongest channel is
                // 150.
                int v = Math.Max(pr, Math.Max(pg, pb));
                if (v > brightest) (brightest, bx, by) = (v, x, y);
            }
        Assert.True(brightest < 60, $"a pixel of brightness {brightest} at ({bx}, {by}) shows through the fade");
    }
}
