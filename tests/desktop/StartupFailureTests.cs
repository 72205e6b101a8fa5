using System.Diagnostics;
using Gatewatch.Desktop;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A game that cannot start says why, exits with its code, and leaves the reason in the data folder's log.</summary>
public class StartupFailureTests
{
    private static string LogOf(string dataDir) => Path.Combine(dataDir, StartupFailure.LogFile);

    public static TheoryData<string, string> UnopenableDisplays => new()
    {
        // An X server nobody runs, one given a cookie file that is not there, a Wayland session with no XWayland.
        { "DISPLAY=:7734", "the display \":7734\" cannot be opened" },
        { "DISPLAY=:7734|XAUTHORITY=/nonexistent/cookie", "XAUTHORITY names /nonexistent/cookie, which does not exist" },
        { "DISPLAY=|WAYLAND_DISPLAY=wayland-7734", "Wayland session without XWayland" },
        { "DISPLAY=", "DISPLAY is not set" },
    };

    [Theory]
    [MemberData(nameof(UnopenableDisplays))]
    public void A_display_that_cannot_be_opened_exits_3_with_the_reason_in_the_log(string environment, string said)
    {
        var data = ProgramRunner.TempDir();
        var env = environment.Split('|').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        var r = ProgramRunner.Run(new[] { "--scene", "Title", "--frames", "5", "--data-dir", data }, environment: env);
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains(said, r.Stderr);
        var log = File.ReadAllText(LogOf(data));
        Assert.Contains(said, log);
        Assert.Contains("(exit 3)", log);
    }

    [VirtualScreenFact]
    public void Without_OpenGL_3_3_the_window_run_exits_3_saying_what_the_game_needs()
    {
        var data = ProgramRunner.TempDir();
        // Xvfb's software driver, told to offer no more than OpenGL 2.1, as an old or basic driver does.
        var r = ProgramRunner.Run(new[] { "--scene", "Title", "--frames", "5", "--data-dir", data }, underVirtualScreen: true,
            environment: new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Gatewatch needs OpenGL 3.3", r.Stderr);
        Assert.Contains("Gatewatch needs OpenGL 3.3", File.ReadAllText(LogOf(data)));
    }

    [Fact]
    public void A_window_run_logs_into_the_players_data_folder_and_a_console_run_only_into_a_folder_it_was_given()
    {
        var missing = Path.Combine(ProgramRunner.TempDir(), "nothing-here");
        var home = ProgramRunner.TempDir();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home };

        var window = ProgramRunner.Run(new[] { "--content", missing }, environment: env);
        Assert.Equal(1, window.ExitCode);
        Assert.Contains("does not exist", File.ReadAllText(LogOf(Path.Combine(home, "gatewatch"))));
        File.Delete(LogOf(Path.Combine(home, "gatewatch")));

        // A headless run plays on a folder of its own: the player's stays untouched.
        var headless = ProgramRunner.Run(new[] { "--headless", "--content", missing }, environment: env);
        Assert.Equal(1, headless.ExitCode);
        Assert.Contains("does not exist", headless.Stderr);
        Assert.False(File.Exists(LogOf(Path.Combine(home, "gatewatch"))));

        var given = ProgramRunner.TempDir();
        var told = ProgramRunner.Run(new[] { "--headless", "--scene", "Nowhere", "--data-dir", given }, environment: env);
        Assert.Equal(2, told.ExitCode);
        Assert.Contains("unknown scene \"Nowhere\"", File.ReadAllText(LogOf(given)));
    }

    [Fact]
    public void Failures_add_to_the_log_rather_than_replace_it()
    {
        var data = ProgramRunner.TempDir();
        for (int i = 0; i < 2; i++)
            Assert.Equal(2, ProgramRunner.Run(new[] { "--headless", "--scene", $"Nowhere{i}", "--data-dir", data }).ExitCode);
        var lines = File.ReadAllLines(LogOf(data));
        Assert.Equal(2, lines.Length);
        Assert.Contains("Nowhere0", lines[0]);
        Assert.Contains("Nowhere1", lines[1]);
    }

    [Fact]
    public void Output_is_utf8_whatever_the_locale_says()
    {
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "Nowhere’s" },
            environment: new Dictionary<string, string> { ["LANG"] = "en_US.ISO-8859-1", ["LC_ALL"] = "en_US.ISO-8859-1" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown scene \"Nowhere’s\"", r.Stderr);
    }

    /// <summary>
    /// The player's F12 writes one screenshot into the data folder's screenshots/; the native
    /// library's own capture (screenshot000.png in the folder the game started from) is turned away.
    /// The key is pressed for real, on the virtual screen, since the library reads it from there.
    /// </summary>
    [KeyPressFact]
    public void F12_writes_only_the_games_screenshot()
    {
        var data = ProgramRunner.TempDir();
        var started = ProgramRunner.TempDir();
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = started };
        psi.Environment["XDG_CONFIG_HOME"] = ProgramRunner.TempDir();
        psi.Environment["XDG_DATA_HOME"] = ProgramRunner.TempDir();
        const string press = """
            dotnet "$0" --scene Title --frames 100000 --data-dir "$1" & game=$!
            for i in $(seq 1 360); do w=$(xdotool search --name '^Gatewatch$' 2>/dev/null | head -n1); [ -n "$w" ] && break; sleep 0.25; done
            sleep 1
            for i in $(seq 1 30); do
              xdotool windowactivate --sync "$w" 2>/dev/null; xdotool key F12; sleep 0.5
              [ -n "$(ls "$1/screenshots" 2>/dev/null)" ] && break
            done
            kill $game; wait $game
            exit 0
            """;
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", press, ProgramRunner.ProgramDll, data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), "the run with F12 did not end");
        var shots = Directory.Exists(Path.Combine(data, "screenshots")) ? Directory.GetFiles(Path.Combine(data, "screenshots")) : [];
        Assert.True(shots.Length >= 1, "F12 wrote no screenshot: " + err.Result);
        Assert.All(shots, s => Assert.Matches(@"screenshot-\d{8}-\d{6}-\d+\.png$", s));
        Assert.Empty(Directory.EnumerateFileSystemEntries(started));
        Assert.DoesNotContain("Screenshot", err.Result);
    }
}

/// <summary>A window test that needs Xvfb's own software driver (a real display's driver may ignore Mesa's overrides).</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (Display.HasRealDisplay) Skip = "runs only under xvfb-run's software driver, not on a real display";
        else if (!Display.CanOpenWindow) Skip = "no xvfb-run on this machine: install xvfb (apt-get install -y xvfb) to run the window test";
    }
}

/// <summary>A window test that presses real keys on the virtual screen.</summary>
public sealed class KeyPressFactAttribute : FactAttribute
{
    public KeyPressFactAttribute()
    {
        if (!Display.OnPath("xvfb-run") || !Display.OnPath("xdotool"))
            Skip = "needs xvfb-run and xdotool (apt-get install -y xvfb xdotool) to press keys in the window";
    }
}
