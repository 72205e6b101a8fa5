/*
 * Builds the release archives once and checks them as a player would receive them: their names,
 * checksums and file lists, and the Linux program as a process of its own. ReleaseFixture builds
 * into a temporary folder and deletes it at the end; the tests here share that one result and only
 * read it. A test that starts the Linux program calls Unpack for a fresh folder, then RunBare,
 * which strips the environment and returns the exit code and both output streams.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using Gatewatch.Platform;
using Gatewatch.Tools.Release;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The four archives are built once for every test here (about half a minute).</summary>
public sealed class ReleaseFixture : IDisposable
{
    public ReleaseFixture()
    {
        Output = ProgramRunner.TempDir();
        // The search is given the folder of the test binaries, because the current directory
        // depends on how the run was started.
        var root = ReleaseBuilder.FindRepository(AppContext.BaseDirectory);
        Result = ReleaseBuilder.Build(root, Output, null, TextWriter.Null);
    }

    public string Output { get; }
    public ReleaseResult Result { get; }

    /// <summary>
    /// Single throws when a rid was built twice or not at all, so such a build fails here and not
    /// in a later assertion.
    /// </summary>
    public Archive For(string rid) => Result.Archives.Single(a => a.Rid == rid);

    public void Dispose()
    {
        // An IOException, such as a file still in use, leaves the folder behind instead of failing
        // the run; other exceptions still surface.
        try { Directory.Delete(Output, recursive: true); } catch (IOException) { }
    }
}

public class ReleaseTests : IClassFixture<ReleaseFixture>
{
    private readonly ReleaseFixture release;

    public ReleaseTests(ReleaseFixture release) => this.release = release;

    [Fact]
    public void Every_archive_is_named_with_the_version_and_listed_in_the_checksums()
    {
        // The comparison is ordered, so changing the builder's order of targets fails here too.
        Assert.Equal(new[] { "linux-x64", "win-x64", "osx-x64", "osx-arm64" }, release.Result.Archives.Select(a => a.Rid));
        var sums = File.ReadAllLines(release.Result.Checksums);
        Assert.Equal(4, sums.Length);
        foreach (var a in release.Result.Archives)
        {
            // The dot after the rid stops a longer rid from matching, and leaves the extension
            // open: .zip and .tar.gz both occur.
            Assert.StartsWith($"gatewatch-{GameVersion.Text}-{a.Rid}.", a.Name);
            using var f = File.OpenRead(a.Path);
            // This matches a whole line: lower-case hex, two spaces, then the bare file name, the
            // form that sha256sum -c reads.
            Assert.Contains($"{Convert.ToHexStringLower(SHA256.HashData(f))}  {a.Name}", sums);
        }
    }

    [Theory]
    [InlineData("linux-x64", "gatewatch", "libraylib.so", "gatewatch.desktop")]
    [InlineData("win-x64", "gatewatch.exe", "raylib.dll", "PLAY.txt")]
    [InlineData("osx-x64", "Gatewatch.app/Contents/MacOS/gatewatch", "Gatewatch.app/Contents/MacOS/libraylib.dylib", "Gatewatch.app/Contents/Info.plist")]
    [InlineData("osx-arm64", "Gatewatch.app/Contents/MacOS/gatewatch", "Gatewatch.app/Contents/MacOS/libraylib.dylib", "Gatewatch.app/Contents/Info.plist")]
    public void Each_archive_holds_the_program_its_native_library_the_content_and_how_to_start(string rid, string program, string native, string extra)
    {
        var a = release.For(rid);
        var names = List(a.Path).ToHashSet();
        var top = $"gatewatch-{GameVersion.Text}-{rid}/";
        // For "gatewatch" the directory part is empty, so this stays the top folder with its
        // slash. For "Gatewatch.app/Contents/MacOS/gatewatch" it ends in "MacOS" and the next line
        // adds the slash. The content is thus expected beside the program, inside the bundle on
        // macOS.
        var programDir = top + Path.GetDirectoryName(program)!.Replace('\\', '/');
        programDir = programDir.EndsWith('/') ? programDir : programDir + "/";
        foreach (var f in new[] { top + program, top + native, top + extra, top + "PLAY.txt", programDir + "content/project.yaml", programDir + "content/scenes/CityLevel6.yaml", programDir + "content/icon.png" })
            Assert.True(names.Contains(f), $"{a.Name} lacks {f}");
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.Contains("/obj/") || n.EndsWith("CharacterData.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void The_linux_program_runs_from_its_unpacked_folder_with_no_dotnet_and_an_empty_environment()
    {
        var dir = Unpack(release.For("linux-x64"));
        var data = ProgramRunner.TempDir();

        // The working folder is not the program's, so the program cannot rely on the current
        // directory to find its content.
        var version = RunBare(dir, data, "--version");
        Assert.Equal($"gatewatch {GameVersion.Text}", version.Stdout.Trim());

        // The trimmed program still binds every scene and template the content names.
        var check = RunBare(dir, data, "--check-content");
        Assert.True(check.ExitCode == 0, check.Stdout + check.Stderr);

        var run = RunBare(dir, data, "--headless", "--data-dir", data, "--scene", "CityLevel1", "--frames", "120", "--trace");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("scene CityLevel1", run.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "CharacterData.txt")));
    }

    [WindowFact]
    public void The_linux_program_opens_its_window_under_the_virtual_screen_and_leaves_the_working_folder_alone()
    {
        var dir = Unpack(release.For("linux-x64"));
        var data = ProgramRunner.TempDir();
        var playersFolder = ProgramRunner.TempDir();
        var shot = Path.Combine(data, "title.png");
        // With no --headless among the arguments RunBare gives this run a display. Data and
        // screenshot go to another folder, so anything found in playersFolder was written there
        // unasked.
        var r = RunBare(dir, playersFolder, "--data-dir", data, "--scene", "Title", "--frames", "90", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or empty");
        Assert.Empty(Directory.EnumerateFileSystemEntries(playersFolder));
    }

    /// <summary>
    /// A lazy iterator: the archive stays open until the caller has read to the end or disposed the
    /// enumerator.
    /// </summary>
    private static IEnumerable<string> List(string archive)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var z = ZipFile.OpenRead(archive);
            foreach (var e in z.Entries) yield return e.FullName.Replace('\\', '/');
            yield break;
        }
        using var f = File.OpenRead(archive);
        using var gz = new GZipStream(f, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry) yield return entry.Name;
    }

    private static string Unpack(Archive a)
    {
        var dir = ProgramRunner.TempDir();
        using (var f = File.OpenRead(a.Path))
        using (var gz = new GZipStream(f, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, dir, overwriteFiles: false);
        // The program folder is the archive's name less its seven-character suffix, so this works
        // only for a .tar.gz whose top folder bears that name.
        return Path.Combine(dir, Path.GetFileName(a.Name)[..^".tar.gz".Length]);
    }

    /// <summary>
    /// Runs the unpacked program as a player's desktop would: no PATH (so no dotnet), nothing in the
    /// environment but the display and its cookie. A window run without a display makes its own X
    /// server, open to any local client.
    /// </summary>
    private static ProgramRunner.Result RunBare(string programDir, string workingDir, params string[] args)
    {
        bool window = !args.Contains("--headless") && !args.Contains("--version") && !args.Contains("--check-content");
        var exe = Path.Combine(programDir, "gatewatch");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDir };
        if (window && !Display.HasRealDisplay)
        {
            // xvfb-run and sh are found through PATH, so this branch keeps the inherited
            // environment and empties it only at the last step, with env -i.
            psi.FileName = "xvfb-run";
            // The argument after sh's script becomes $0, here the program, and those appended
            // below become "$@". The shell expands $DISPLAY before env -i wipes it. XAUTHORITY is
            // wiped too, which works because -ac turns the server's access control off.
            foreach (var a in new[] { "-a", "-s", "-ac -screen 0 1280x720x24", "sh", "-c", "exec env -i DISPLAY=\"$DISPLAY\" \"$0\" \"$@\"", exe }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = exe;
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            // A display that asks for its cookie (xvfb-run's does, and so do many desktops') needs it passed on.
            var cookie = Environment.GetEnvironmentVariable("XAUTHORITY");
            psi.Environment.Clear();
            // A run without a window gets no DISPLAY even where one exists, so it shows that the
            // program needs none.
            if (window && display is not null) psi.Environment["DISPLAY"] = display;
            if (window && display is not null && cookie is not null) psi.Environment["XAUTHORITY"] = cookie;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full one would block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Kills the whole process tree, since under xvfb-run the game and the X server are
            // descendants of the process started here.
            p.Kill(true);
            throw new TimeoutException($"the released gatewatch {string.Join(' ', args)} did not finish in 120 s");
        }
        return new ProgramRunner.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
