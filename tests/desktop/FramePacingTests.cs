using System.Text.RegularExpressions;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>How the window spreads its work over frames, read from the --stats line.</summary>
public class FramePacingTests
{
    /// <summary>
    /// The still world a scene brings is merged on its first frame, under the fade: no frame of
    /// play then waits while hundreds of shapes that stood still are merged at once. Before, the
    /// whole world was gathered afresh for twenty frames and merged on the twenty-first.
    /// </summary>
    [WindowFact]
    public void A_scene_draws_its_still_world_merged_from_its_first_frame()
    {
        var dir = ProgramRunner.TempDir();
        var still = Path.Combine(dir, "still.txt");
        File.WriteAllText(still, "0 rest\n");
        var r = ProgramRunner.Run(new[] { "--scene", "CityLevel1", "--frames", "2", "--script", still, "--stats", "--data-dir", dir }, underVirtualScreen: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var m = Regex.Match(r.Stdout, @"triangles=(\d+) moving_shapes=(\d+) frame_ms_p50=[\d.]+ frame_ms_p95=[\d.]+ frame_ms_p99=[\d.]+ frame_ms_max=[\d.]+ hitches=\d+");
        Assert.True(m.Success, r.Stdout);
        // The player's own sword and hands may still be settling; the city's ~950 shapes are not.
        Assert.InRange(int.Parse(m.Groups[2].Value), 0, 20);
        Assert.Matches(@"peak_rss_mb=\d+", r.Stdout);
    }
}

/// <summary>The window's size from the command line.</summary>
public class WindowSizeOptionTests
{
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("2560x1440", 2560, 1440)]
    [InlineData("320x240", 320, 240)]
    public void The_size_option_sets_the_windows_size(string size, int w, int h)
    {
        var o = Gatewatch.Desktop.Options.Parse(["--size", size]);
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    [Fact]
    public void Without_the_option_the_window_opens_at_1280_by_720()
    {
        var o = Gatewatch.Desktop.Options.Parse([]);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("x1080")]
    [InlineData("-1920x1080")]
    [InlineData("100x100")]
    [InlineData("99999x1080")]
    [InlineData("1920X1080 ")]
    public void A_size_that_is_not_a_sane_window_is_refused(string size)
        => Assert.Throws<Gatewatch.Desktop.UsageException>(() => Gatewatch.Desktop.Options.Parse(["--size", size]));
}
