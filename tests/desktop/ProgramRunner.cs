using System.Diagnostics;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Runs the real program (the built gatewatch.dll) as a separate process.</summary>
public static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "gatewatch.dll");

    /// <param name="screen">The virtual screen's size, as xvfb-run takes it (where there is no real display).</param>
    public static Result Run(IEnumerable<string> args, bool underVirtualScreen = false, int timeoutSeconds = 120, IDictionary<string, string>? environment = null, string screen = "1280x720", string? workingDir = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDir is not null) psi.WorkingDirectory = workingDir;
        // The player's own settings (a rebound key, say) must not change what a test's run does,
        // and a run that falls back on the player's data folder (a start-up failure's log) finds an empty one.
        psi.Environment["XDG_CONFIG_HOME"] = TempDir();
        psi.Environment["XDG_DATA_HOME"] = TempDir();
        if (!underVirtualScreen) psi.Environment.Remove("DISPLAY");
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (underVirtualScreen && !Display.HasRealDisplay)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Wait(psi, timeoutSeconds, $"gatewatch {string.Join(' ', args)}");
    }

    /// <summary>Starts the process and collects what it printed; one that outlives the timeout is killed, with its children.</summary>
    public static Result Wait(ProcessStartInfo psi, int timeoutSeconds, string what)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"{what} did not finish in {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static readonly System.Collections.Concurrent.ConcurrentBag<string> made = new();

    // A run's folders may still be read by the test after the run, so they go when the test process ends.
    static ProgramRunner() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var d in made)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    };

    /// <summary>A new empty folder, removed when the test process ends.</summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "gatewatch-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        made.Add(d);
        return d;
    }
}

/// <summary>Whether a window can be opened: a display, or xvfb-run to make one.</summary>
public static class Display
{
    public static bool HasRealDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanOpenWindow => HasRealDisplay || OnPath("xvfb-run");

    public static bool OnPath(string exe)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, exe)));
}

/// <summary>A test that needs a window; skipped, saying why, where none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.CanOpenWindow)
            Skip = "no display and no xvfb-run on this machine: install xvfb (apt-get install -y xvfb) to run the window test";
    }
}

/// <summary>A table of window tests; skipped, saying why, where no window can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.CanOpenWindow)
            Skip = "no display and no xvfb-run on this machine: install xvfb (apt-get install -y xvfb) to run the window test";
    }
}
