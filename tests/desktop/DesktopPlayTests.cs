/*
 * Runs the real program as a separate process and judges it by its exit code, its output and the
 * files it leaves. Temporary folders stand in for the player's home, passed as options or through
 * the XDG environment variables, so no test depends on the machine's own settings or saves. Most
 * runs are headless; the menu test needs a window and reads colours from a screenshot.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The program's own handling of settings, scripts, recordings and the data folder.</summary>
public class DesktopPlayTests
{
    [Fact]
    public void A_play_recorded_with_record_replays_with_script_to_the_same_trace()
    {
        var dir = ProgramRunner.TempDir();
        var play = Path.Combine(dir, "play.txt");
        var recording = Path.Combine(dir, "recorded.txt");
        // Each line is a time followed by an action. The play mixes head movement, a key, the pad
        // and two presses of Escape, so the recording has to carry several kinds of input.
        File.WriteAllText(play, "0.5 head 30 5\n1 down W\n2 up W\n2.5 pad 0.7 0\n2.6 down pad\n2.8 up pad\n3 down Escape\n3.1 up Escape\n3.4 down Escape\n3.5 up Escape\n");
        var first = ProgramRunner.Run(new[] { "--headless", "--scene", "CityLevel1", "--frames", "300", "--seed", "7", "--trace", "--script", play, "--record", recording });
        Assert.True(first.ExitCode == 0, first.Stderr);
        // The seed and scene must match the first run. No --frames is given here, so equal output
        // also requires the recording to bring the replay to the same end.
        var replay = ProgramRunner.Run(new[] { "--headless", "--scene", "CityLevel1", "--seed", "7", "--trace", "--script", recording });
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Equal(first.Stdout, replay.Stdout);
        // Equal traces would prove little if the input had done nothing, so these lines make sure
        // the turn and the pause took place.
        Assert.Contains(" turn 45", first.Stdout);
        Assert.Contains(" pause", first.Stdout);
        Assert.StartsWith("# gatewatch ", File.ReadAllText(recording));
    }

    [Theory]
    [InlineData("--script", "--headless")]
    [InlineData("--autoplay", "--headless")]
    public void Scripts_and_the_robot_play_on_a_fresh_data_folder_and_say_which(string how, string where)
    {
        var home = ProgramRunner.TempDir();
        var script = Path.Combine(home, "quit.txt");
        File.WriteAllText(script, "0.5 quit\n");
        // No --data-dir is passed, since the choice of folder without one is what is tested.
        var args = new List<string> { where, "--scene", "CityLevel1", "--frames", "30" };
        args.AddRange(how == "--script" ? new[] { "--script", script } : new[] { "--autoplay" });
        // Points the player's data home at a temporary folder, so the last check can see whether
        // the run created anything there.
        var r = ProgramRunner.Run(args, environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = home });
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.Contains("fresh data folder"));
        Assert.Contains(how, line);
        // Cuts out the path between two fixed pieces of the message: "fresh data folder, /tmp/x,
        // removed" gives "/tmp/x". A change to that wording breaks the test here.
        var folder = line.Split("fresh data folder, ")[1].Split(", removed")[0];
        Assert.StartsWith(Path.GetTempPath(), folder);
        // It was the run's own, and went with it; the player's folder was never touched.
        Assert.False(Directory.Exists(folder));
        Assert.False(Directory.Exists(Path.Combine(home, "gatewatch")));
    }

    [Fact]
    public void A_damaged_settings_file_is_one_message_and_kept_aside_and_the_game_plays_on_with_its_save_untouched()
    {
        var config = ProgramRunner.TempDir();
        var data = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(config, "gatewatch"));
        var settings = Path.Combine(config, "gatewatch", PlayerSettings.FileName);
        // JSON cut off after the colon, as a half-written file would be.
        File.WriteAllText(settings, "{ \"music_volume\": ");
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "CityLevel1", "--frames", "60", "--data-dir", data },
            environment: new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config });
        Assert.Equal(0, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("settings"));
        Assert.Contains("not valid JSON", r.Stderr);
        // Exactly one copy is put aside, while the next check shows that the damaged file itself
        // keeps its text.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(settings)!, PlayerSettings.FileName + ".damaged-*"));
        Assert.Equal("{ \"music_volume\": ", File.ReadAllText(settings));
        // The save was written as in any run, and holds a character.
        Assert.Contains("\"money\"", File.ReadAllText(Path.Combine(data, CharacterFile.FileName)));
    }

    /// <summary>
    /// The second case leaves --record without its file name. Both must exit with 2, the code for
    /// bad usage, where content errors give 1.
    /// </summary>
    [Theory]
    [InlineData("--msaa", "2")]
    [InlineData("--record")]
    public void A_bad_desktop_option_is_refused_with_the_usage(params string[] args)
    {
        var r = ProgramRunner.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: gatewatch", r.Stderr);
    }

    [Fact]
    public void A_recording_may_not_overwrite_the_script_it_replays()
    {
        var dir = ProgramRunner.TempDir();
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "1 quit\n");
        var r = ProgramRunner.Run(new[] { "--headless", "--script", script, "--record", script });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("would overwrite the --script", r.Stderr);
        // The refusal must come before the recording is opened for writing, or the script would
        // already be emptied.
        Assert.Equal("1 quit\n", File.ReadAllText(script));
    }

    /// <summary>
    /// Counts pixels whose red, green and blue each differ from the wanted colour by less than 20,
    /// which allows for smoothed text edges. The right and bottom bounds are left out, so 480 to
    /// 800 by 240 to 280 covers 320 x 40 pixels.
    /// </summary>
    private static int CountNear(PngImage img, (int r, int g, int b) c, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (pr, pg, pb) = img.Pixel(x, y);
                if (Math.Abs(pr - c.r) < 20 && Math.Abs(pg - c.g) < 20 && Math.Abs(pb - c.b) < 20) n++;
            }
        return n;
    }

    /// <summary>
    /// The name of the case picks the files and the area searched. Its script opens the pause menu
    /// with Escape, and the settings case then presses Down and Enter to go one item further.
    /// </summary>
    [WindowTheory]
    [InlineData("pause", "1 down Escape\n1.05 up Escape\n")]
    [InlineData("settings", "1 down Escape\n1.05 up Escape\n1.1 down Down\n1.15 up Down\n1.2 down Enter\n1.25 up Enter\n")]
    public void Esc_draws_the_pause_menu_over_the_darkened_view_and_settings_over_it(string what, string play)
    {
        var dir = ProgramRunner.TempDir();
        var script = Path.Combine(dir, what + ".txt");
        File.WriteAllText(script, play);
        var shot = Path.Combine(dir, what + ".png");
        var r = ProgramRunner.Run(new[] { "--scene", "CityLevel1", "--frames", "100", "--script", script, "--screenshot", shot, "--data-dir", dir }, underVirtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var img = PngImage.Load(shot);
        // The chosen item is yellow: Resume, centred, in the menu; the first row, across the settings panel.
        int yellow = what == "pause"
            ? CountNear(img, (255, 223, 56), 480, 240, 800, 280)
            : CountNear(img, (255, 223, 56), 200, 100, 700, 130);
        // The area holds thousands of pixels and the letters fill a small part of it, so 100 is
        // enough to show the text without depending on its exact shape.
        Assert.True(yellow > 100, $"only {yellow} yellow pixels where the chosen item is");
        // The view behind is darkened: the sky at the top is no longer bright.
        var (sr, sg, sb) = img.Pixel(640, 10);
        // Tests the brightest channel, so a sky still strong in blue alone fails as well.
        Assert.True(Math.Max(sr, Math.Max(sg, sb)) < 120, $"sky ({sr}, {sg}, {sb}) is not darkened");
    }
}
