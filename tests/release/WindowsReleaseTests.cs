using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Gatewatch.Desktop;
using Gatewatch.Platform;
using Gatewatch.Tools.Release;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// The Windows download, run as a Windows player would, under Wine. Wine's window driver needs an X
/// server, so every run gets a virtual screen; DISPLAY is then removed from the Windows side of the
/// environment, as on Windows, where the game must not look for it. One Wine prefix serves the
/// whole test run (its first start builds it, which takes the most time here).
/// </summary>
public partial class ReleaseTests
{
    [WineFact]
    public void The_windows_program_opens_its_window_with_no_DISPLAY_from_a_folder_named_outside_the_code_page()
    {
        var prefix = Wine.Prefix;
        var dir = Wine.Unpack(release.For("win-x64"), "Игра");
        var shots = ProgramRunner.TempDir();
        var shot = Path.Combine(shots, "снимок’s.png");
        // The prefix is shared by the test run, and a save of the same bytes writes nothing: the
        // save must be gone before for its coming back to say this run wrote it.
        var save = Path.Combine(Wine.AppData(prefix), "Gatewatch", "CharacterData.txt");
        File.Delete(save);
        var r = Wine.Run(dir, $"set DISPLAY=&& gatewatch.exe --scene CityLevel1 --frames 90 --screenshot {Wine.WindowsPath(shot)}");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or empty: " + r.Stderr);
        // No --data-dir: the save goes where Windows keeps a program's data.
        Assert.True(File.Exists(save), "no save in %APPDATA%\\Gatewatch: " + r.Stderr);
        // F12's folder is the data folder's; nothing lands beside the program.
        Assert.DoesNotContain(Directory.EnumerateFiles(dir), f => f.EndsWith(".png", StringComparison.Ordinal));
    }

    [WineFact]
    public void The_windows_program_plays_headless_into_appdata_and_prints_utf8()
    {
        var prefix = Wine.Prefix;
        var dir = Wine.Unpack(release.For("win-x64"), "headless");
        var version = Wine.Run(dir, "gatewatch.exe --version");
        Assert.Equal($"gatewatch {GameVersion.Text}", version.Stdout.Trim());

        var save = Path.Combine(Wine.AppData(prefix), "Gatewatch", "CharacterData.txt");
        File.Delete(save);
        var run = Wine.Run(dir, "gatewatch.exe --headless --scene CityLevel1 --frames 120 --trace --data-dir %APPDATA%\\Gatewatch");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("scene CityLevel1", run.Stdout);
        Assert.True(File.Exists(save), "no save in %APPDATA%\\Gatewatch: " + run.Stderr);

        // Written in UTF-8, not in the console's code page (where ’ is the one byte 0x92).
        var bad = Wine.Run(dir, "gatewatch.exe --headless --scene Nowhere’s");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown scene \"Nowhere’s\"", bad.Stderr);
    }

    /// <summary>Explorer runs a program out of a zip without the folders beside it: the player sees why it cannot start.</summary>
    [WineFact]
    public void The_windows_program_alone_shows_a_message_box_and_leaves_its_log()
    {
        var prefix = Wine.Prefix;
        var dir = Wine.Unpack(release.For("win-x64"), "alone");
        var alone = ProgramRunner.TempDir();
        File.Copy(Path.Combine(dir, "gatewatch.exe"), Path.Combine(alone, "gatewatch.exe"));
        var r = Wine.Run(alone, "gatewatch.exe", answerBox: true);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("box: Gatewatch cannot start", r.Stdout);
        var log = File.ReadAllText(Path.Combine(Wine.AppData(prefix), "Gatewatch", StartupFailure.LogFile));
        Assert.Contains("No content folder", log);
        Assert.Contains("Extract All", log);
        Assert.Contains("(exit 1)", log);
    }

    /// <summary>What a virtual machine or a basic driver gives: the window library's context fails, the player reads why.</summary>
    [WineFact]
    public void Without_OpenGL_3_3_the_windows_program_says_what_it_needs_in_a_box_and_exits_3()
    {
        var prefix = Wine.Prefix;
        var dir = Wine.Unpack(release.For("win-x64"), "old-driver");
        var r = Wine.Run(dir, "set DISPLAY=&& gatewatch.exe --scene Title --frames 30", answerBox: true,
            hostEnvironment: new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("box: Gatewatch cannot start", r.Stdout);
        Assert.Contains("Gatewatch needs OpenGL 3.3", File.ReadAllText(Path.Combine(Wine.AppData(prefix), "Gatewatch", StartupFailure.LogFile)));
    }

    [Fact]
    public void The_windows_program_carries_the_games_icon()
    {
        using var zip = ZipFile.OpenRead(release.For("win-x64").Path);
        var entry = zip.Entries.Single(e => e.FullName.Replace('\\', '/').EndsWith("/gatewatch.exe", StringComparison.Ordinal));
        using var ms = new MemoryStream();
        using (var s = entry.Open()) s.CopyTo(ms);
        var types = PeResources.Types(ms.ToArray());
        Assert.Contains(3, types);   // the icon images
        Assert.Contains(14, types);  // the icon's directory, which Explorer reads
    }
}

/// <summary>The resource types a Windows program holds (the first level of its .rsrc directory).</summary>
public static class PeResources
{
    public static List<int> Types(byte[] pe)
    {
        int header = BitConverter.ToInt32(pe, 0x3C);
        int sections = BitConverter.ToUInt16(pe, header + 6);
        int optional = BitConverter.ToUInt16(pe, header + 20);
        int table = header + 24 + optional;
        for (int i = 0; i < sections; i++)
        {
            int s = table + i * 40;
            if (Encoding.ASCII.GetString(pe, s, 8).TrimEnd('\0') != ".rsrc") continue;
            int raw = BitConverter.ToInt32(pe, s + 20);
            int named = BitConverter.ToUInt16(pe, raw + 12), numbered = BitConverter.ToUInt16(pe, raw + 14);
            var types = new List<int>();
            for (int e = 0; e < named + numbered; e++) types.Add(BitConverter.ToInt32(pe, raw + 16 + e * 8));
            return types;
        }
        return new List<int>();
    }
}

/// <summary>Wine, where it is installed: one prefix per test run, each run on a virtual screen of its own.</summary>
public static class Wine
{
    public static string? Program { get; } = Find();

    private static string? Find()
    {
        foreach (var name in new[] { "wine", "wine64" })
            if (Display.OnPath(name)) return name;
        return File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null;
    }

    private static readonly Lazy<string> prefix = new(MakePrefix);

    public static string Prefix => prefix.Value;

    private static string MakePrefix()
    {
        var p = ProgramRunner.TempDir();
        var r = Shell(ProgramRunner.TempDir(), p, "\"$WINE\" wineboot -i >/dev/null 2>&1; rc=$?; wineserver -k >/dev/null 2>&1; exit $rc", 300);
        if (r.ExitCode != 0) throw new InvalidOperationException($"wineboot failed (exit {r.ExitCode}): {r.Stderr}");
        // The prefix goes with the test run; its server must be gone before its folder is.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Shell(p, p, "wineserver -k >/dev/null 2>&1; exit 0", 30);
        return p;
    }

    /// <summary>The archive's program folder, unpacked under a folder of the given name.</summary>
    public static string Unpack(Archive a, string under)
    {
        var root = Path.Combine(ProgramRunner.TempDir(), under);
        ZipFile.ExtractToDirectory(a.Path, root);
        return Path.Combine(root, Path.GetFileNameWithoutExtension(a.Name));
    }

    /// <summary>The %APPDATA% of the prefix's one user.</summary>
    public static string AppData(string prefix) =>
        Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")).Select(u => Path.Combine(u, "AppData", "Roaming")).First(Directory.Exists);

    /// <summary>Wine's Z: drive is the Unix root.</summary>
    public static string WindowsPath(string unix) => "Z:" + unix.Replace('/', '\\');

    /// <summary>
    /// A command line for the Windows command prompt, run in the folder on a virtual screen. With
    /// <paramref name="answerBox"/>, a message box that appears is noted ("box: TITLE") and answered.
    /// <paramref name="hostEnvironment"/> is set on the Unix side (what Wine's drivers read).
    /// </summary>
    public static ProgramRunner.Result Run(string folder, string commandLine, bool answerBox = false, IDictionary<string, string>? hostEnvironment = null)
    {
        var script = new StringBuilder();
        script.Append("cd \"$1\"\n");
        if (answerBox)
        {
            script.Append("\"$WINE\" cmd /c \"$2\" & game=$!\n");
            script.Append("for i in $(seq 1 240); do w=$(xdotool search --name 'Gatewatch cannot start' 2>/dev/null | head -n1); [ -n \"$w\" ] && break; kill -0 $game 2>/dev/null || break; sleep 0.25; done\n");
            script.Append("[ -n \"$w\" ] && echo \"box: Gatewatch cannot start\" && sleep 0.5 && xdotool windowactivate --sync \"$w\" >/dev/null 2>&1; xdotool key Return >/dev/null 2>&1\n");
            script.Append("wait $game; rc=$?\n");
        }
        else script.Append("\"$WINE\" cmd /c \"$2\"; rc=$?\n");
        script.Append("wineserver -k >/dev/null 2>&1\nexit $rc\n");
        return Shell(folder, Prefix, script.ToString(), 240, hostEnvironment, "xvfb-run", folder, commandLine);
    }

    private static ProgramRunner.Result Shell(string folder, string winePrefix, string script, int timeoutSeconds, IDictionary<string, string>? environment = null, string? screen = null, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment["WINEPREFIX"] = winePrefix;
        psi.Environment["WINEDEBUG"] = "-all";
        // No Mono or Gecko installer dialog at the first start (the game needs neither), and no
        // menu entries written for the prefix's programs.
        psi.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=;winemenubuilder.exe=d";
        psi.Environment["WINE"] = Program!;
        psi.Environment["XDG_CONFIG_HOME"] = ProgramRunner.TempDir();
        psi.Environment["XDG_DATA_HOME"] = ProgramRunner.TempDir();
        psi.StandardOutputEncoding = psi.StandardErrorEncoding = new UTF8Encoding(false);
        if (screen is not null)
        {
            psi.FileName = screen;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", script, "wine-run" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "sh";
            foreach (var a in new[] { "-c", script, "wine-run" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return ProgramRunner.Wait(psi, timeoutSeconds, $"wine: {string.Join(' ', args)}");
    }
}

/// <summary>A test of the Windows release under Wine; skipped, saying why, where Wine or a virtual screen is missing.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (Wine.Program is null) Skip = "Wine is not installed: apt-get install -y wine wine64 (.ci/run does) to run the Windows release";
        else if (!Display.OnPath("xvfb-run") || !Display.OnPath("xdotool")) Skip = "the Windows release test needs xvfb-run and xdotool (apt-get install -y xvfb xdotool)";
    }
}
