/*
 * Builds the downloadable archives of the game and a checksum file that covers them. Build is the
 * way in: it copies the needed sources to a temporary folder, then for each target runs Publish,
 * Check and Dress in that order and packs the staged folder as a zip or a gzipped tar. Publish
 * creates the program folder that Check inspects and Dress adds to, so the order matters. The
 * hashes are taken last, from the finished archives on disk. Failures the code detects itself are
 * thrown as ReleaseException, and the temporary folder is removed either way.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Gatewatch.Tools.Release;

/// <summary>
/// Carries a message meant to be read as it stands: it names the unknown target, the missing file
/// or folder, or the publish run that failed along with its output.
/// </summary>
public sealed class ReleaseException : Exception
{
    public ReleaseException(string message) : base(message) { }
}

/// <summary>One downloadable: which runtime, how the player starts it, how it is packed.</summary>
public sealed record Target(string Rid, string Executable, string NativeLibrary, bool Zip, bool MacApp);

/// <summary>
/// Path is absolute, because Build resolves the output folder first; Name is the bare file name,
/// the form written into the checksum list. Bytes is the packed size, read after the archive has
/// been closed.
/// </summary>
public sealed record Archive(string Rid, string Path, string Name, long Bytes);

/// <summary>
/// Checksums is the path of the checksum file, not its text. Archives keeps the order in which the
/// targets were built.
/// </summary>
public sealed record ReleaseResult(string Version, IReadOnlyList<Archive> Archives, string Checksums);

public static class ReleaseBuilder
{
    /// <summary>
    /// Rid does more than name a target: it goes to dotnet publish, into the folder and archive
    /// names, and its "linux" or "win" prefix selects platform steps. A new entry therefore needs a
    /// matching branch in Dress, where anything neither Linux nor MacApp gets the Windows text.
    /// </summary>
    public static readonly Target[] Targets =
    [
        new("linux-x64", "gatewatch", "libraylib.so", Zip: false, MacApp: false),
        new("win-x64", "gatewatch.exe", "raylib.dll", Zip: true, MacApp: false),
        new("osx-x64", "gatewatch", "libraylib.dylib", Zip: false, MacApp: true),
        new("osx-arm64", "gatewatch", "libraylib.dylib", Zip: false, MacApp: true),
    ];

    /// <summary>The version every assembly of the build carries (set once, in Directory.Build.props).</summary>
    public static string Version { get; } =
        typeof(ReleaseBuilder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>What goes into the copy that is built: the program's projects and the content, nothing a developer left lying about.</summary>
    private static readonly string[] Sources = ["desktop", "game", "platform", "robot", "content", "Directory.Build.props", ".editorconfig"];
    /// <summary>
    /// Matched by exact, case-sensitive name against subfolders at any depth of a copied tree;
    /// files are not filtered by it.
    /// </summary>
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { "bin", "obj", ".git", "TestResults" };

    /// <summary>
    /// Walks from the start folder itself up to the root and returns the first folder holding
    /// Gatewatch.slnx, so it works from any depth inside the repository.
    /// </summary>
    public static string FindRepository(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Gatewatch.slnx"))) return d.FullName;
        throw new ReleaseException($"no Gatewatch.slnx above {start}: run this inside the repository");
    }

    /// <summary>
    /// A null rids builds every target; an empty collection builds none and still writes an empty
    /// checksum file. Archives already in outDir under the same names are replaced, other files
    /// there are left alone.
    /// </summary>
    public static ReleaseResult Build(string repository, string outDir, IReadOnlyCollection<string>? rids, TextWriter log)
    {
        // ToArray runs the lookup at once, so an unknown name throws here, before any folder is
        // created or a slow publish starts.
        var targets = rids is null ? Targets : rids.Select(r => Targets.FirstOrDefault(t => t.Rid == r)
            ?? throw new ReleaseException($"unknown target \"{r}\"; the targets are {string.Join(", ", Targets.Select(t => t.Rid))}")).ToArray();
        outDir = System.IO.Path.GetFullPath(outDir);
        Directory.CreateDirectory(outDir);
        var work = Directory.CreateTempSubdirectory("gatewatch-release-").FullName;
        try
        {
            // A clean copy: the developer's own build output and obj/ folders never leak in,
            // and the working tree's restore state is left alone.
            var source = System.IO.Path.Combine(work, "src");
            foreach (var s in Sources) CopyTree(System.IO.Path.Combine(repository, s), System.IO.Path.Combine(source, s));
            var archives = new List<Archive>();
            foreach (var t in targets)
            {
                log.WriteLine($"release: building {t.Rid}");
                // The name serves twice: as the last folder of the stage and as the archive's
                // name. With version 1.2.0 and linux-x64, gatewatch-1.2.0-linux-x64.tar.gz unpacks
                // into one folder, gatewatch-1.2.0-linux-x64.
                var folderName = $"gatewatch-{Version}-{t.Rid}";
                var stage = System.IO.Path.Combine(work, "stage", t.Rid, folderName);
                // On macOS the program sits inside the app bundle while the stage stays the outer
                // folder, so PLAY.txt lands beside Gatewatch.app rather than in it.
                var programDir = t.MacApp ? System.IO.Path.Combine(stage, "Gatewatch.app", "Contents", "MacOS") : stage;
                Publish(source, t, programDir);
                Check(programDir, t);
                Dress(stage, programDir, t, source);
                var name = folderName + (t.Zip ? ".zip" : ".tar.gz");
                var path = System.IO.Path.Combine(outDir, name);
                // ZipFile.CreateFromDirectory refuses to overwrite an existing file, so an earlier
                // archive must go first; deleting a file that is not there does nothing.
                File.Delete(path);
                if (t.Zip) ZipFile.CreateFromDirectory(stage, path, CompressionLevel.SmallestSize, includeBaseDirectory: true);
                else
                {
                    // Both streams are disposed at the end of this block, the gzip one first, so
                    // its last bytes reach the file before the length is read below.
                    using var file = File.Create(path);
                    using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
                    TarFile.CreateFromDirectory(stage, gz, includeBaseDirectory: true);
                }
                archives.Add(new Archive(t.Rid, path, name, new FileInfo(path).Length));
            }
            var sums = System.IO.Path.Combine(outDir, $"gatewatch-{Version}-SHA256SUMS.txt");
            var text = new StringBuilder();
            foreach (var a in archives)
            {
                using var f = File.OpenRead(a.Path);
                // Lowercase hash, two spaces, bare name and a line feed is the layout sha256sum -c
                // reads; without a folder in the name, the check works wherever the downloads are
                // kept.
                text.Append(Convert.ToHexStringLower(SHA256.HashData(f))).Append("  ").Append(a.Name).Append('\n');
            }
            File.WriteAllText(sums, text.ToString());
            return new ReleaseResult(Version, archives, sums);
        }
        finally
        {
            // An IOException during clean-up is swallowed so that a file still held open neither
            // fails a finished release nor hides the exception that ended the build.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static void Publish(string source, Target t, string output)
    {
        // Redirecting the output requires UseShellExecute to be false. Arguments go through
        // ArgumentList below, which does the quoting, so paths with spaces stay whole.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "publish", System.IO.Path.Combine(source, "desktop", "Gatewatch.Desktop.csproj"),
            "-c", "Release", "-r", t.Rid, "--self-contained", "-o", output, "-nologo",
            "-p:PublishSingleFile=true", "-p:EnableCompressionInSingleFile=true", "-p:DebugType=none",
            // Only the runtime's own trimmable assemblies are trimmed: the game's, which the
            // content binds by reflection, are kept whole (the release check proves it loads).
            "-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:SuppressTrimAnalysisWarnings=true",
        }) psi.ArgumentList.Add(a);
        // A Windows player starts the game from the desktop, not from a console.
        if (t.Rid.StartsWith("win", StringComparison.Ordinal)) psi.ArgumentList.Add("-p:GatewatchWindowsApp=true");
        using var p = Process.Start(psi) ?? throw new ReleaseException("dotnet could not be started");
        // Both pipes are drained while the process runs. If they were read only after WaitForExit,
        // a long build log could fill a pipe, block dotnet and leave both sides waiting forever.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new ReleaseException($"dotnet publish for {t.Rid} failed (exit {p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }

    /// <summary>The archive must hold what the player needs: the program, its native library, the content.</summary>
    private static void Check(string programDir, Target t)
    {
        // Paths are relative to the program folder, so the content must have been published beside
        // the executable. The first missing file stops the release before anything is packed for
        // this target.
        foreach (var f in new[] { t.Executable, t.NativeLibrary, System.IO.Path.Combine("content", "project.yaml"), System.IO.Path.Combine("content", "icon.png") })
            if (!File.Exists(System.IO.Path.Combine(programDir, f)))
                throw new ReleaseException($"{t.Rid}: the published program lacks {f}");
    }

    /// <summary>
    /// Adds what publishing does not produce: the player's instructions, the desktop integration
    /// files and the execute bits. File.Copy does not overwrite here, so the stage must not have
    /// been dressed before.
    /// </summary>
    private static void Dress(string stage, string programDir, Target t, string source)
    {
        var icon = System.IO.Path.Combine(source, "content", "icon.png");
        if (t.Rid.StartsWith("linux", StringComparison.Ordinal))
        {
            File.Copy(icon, System.IO.Path.Combine(stage, "gatewatch.png"));
            // %k is the location of the desktop file itself, so this entry starts the gatewatch
            // lying beside it wherever the folder was unpacked. The install script later replaces
            // the Exec line with an absolute path.
            WriteText(System.IO.Path.Combine(stage, "gatewatch.desktop"), DesktopEntry("sh -c '\"$(dirname \"%k\")/gatewatch\"'", "gatewatch"));
            var install = System.IO.Path.Combine(stage, "install-desktop-entry.sh");
            WriteText(install, InstallScript);
            // The three groups are owner, group and others: rwx, r-x, r-x, which is 755 in octal.
            // Unix modes cannot be set on Windows, hence the test of the building machine rather
            // than the target.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(install, (UnixFileMode)0b111_101_101);
            WriteText(System.IO.Path.Combine(stage, "PLAY.txt"), LinuxText);
        }
        else if (t.MacApp)
        {
            var contents = System.IO.Path.Combine(stage, "Gatewatch.app", "Contents");
            var resources = System.IO.Path.Combine(contents, "Resources");
            Directory.CreateDirectory(resources);
            File.Copy(icon, System.IO.Path.Combine(resources, "gatewatch.png"));
            WriteText(System.IO.Path.Combine(contents, "Info.plist"), InfoPlist);
            WriteText(System.IO.Path.Combine(stage, "PLAY.txt"), MacText(t.Rid));
        }
        else WriteText(System.IO.Path.Combine(stage, "PLAY.txt"), WindowsText.ReplaceLineEndings("\r\n"));
        if (!OperatingSystem.IsWindows())
        {
            var exe = System.IO.Path.Combine(programDir, t.Executable);
            // The bits are added to the existing mode rather than replacing it: 644 becomes 755.
            File.SetUnixFileMode(exe, File.GetUnixFileMode(exe) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
    }

    /// <summary>
    /// Writes UTF-8 without a byte order mark; a mark ahead of "#!" would keep the install script
    /// from being recognised as one.
    /// </summary>
    private static void WriteText(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));

    /// <summary>
    /// Accepts a single file or a folder, since Sources lists both. Existing files are not
    /// overwritten, so the destination must be fresh, and a source that is neither ends the build.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        if (File.Exists(from))
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(from, to);
            return;
        }
        if (!Directory.Exists(from)) throw new ReleaseException($"the repository lacks {from}");
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from))
        {
            var n = System.IO.Path.GetFileName(d);
            if (!Skipped.Contains(n)) CopyTree(d, System.IO.Path.Combine(to, n));
        }
    }

    private static string DesktopEntry(string exec, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.0
        Name=Gatewatch
        GenericName=Sword-fighting game
        Comment=Train in the castle courtyard, then hold six cities against the undead
        Exec={exec}
        Icon={icon}
        Terminal=false
        Categories=Game;ActionGame;
        Keywords=sword;undead;castle;

        """;

    /// <summary>
    /// Not interpolated, so the dollar signs and braces reach the shell untouched. The sed pattern
    /// relies on DesktopEntry putting Exec= at the start of a line, and uses | as separator because
    /// the path contains slashes.
    /// </summary>
    private const string InstallScript = """
        #!/bin/sh
        # Puts Gatewatch in the desktop's application menu, pointing at this folder.
        set -e
        here=$(cd "$(dirname "$0")" && pwd)
        apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
        icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
        mkdir -p "$apps" "$icons"
        cp "$here/gatewatch.png" "$icons/gatewatch.png"
        sed -e "s|^Exec=.*|Exec=\"$here/gatewatch\"|" "$here/gatewatch.desktop" > "$apps/gatewatch.desktop"
        echo "Gatewatch is in your application menu ($apps/gatewatch.desktop)."

        """;

    /// <summary>
    /// CFBundleExecutable must equal the Executable of the macOS targets, as that is the file macOS
    /// looks for in Contents/MacOS.
    /// </summary>
    private static string InfoPlist => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>Gatewatch</string>
          <key>CFBundleDisplayName</key><string>Gatewatch</string>
          <key>CFBundleIdentifier</key><string>games.gatewatch</string>
          <key>CFBundleVersion</key><string>{Version}</string>
          <key>CFBundleShortVersionString</key><string>{Version}</string>
          <key>CFBundleExecutable</key><string>gatewatch</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    /// <summary>
    /// Ends in mid-sentence, without a line break, so each platform's text can finish it with its
    /// own save folder on the same line.
    /// </summary>
    private static readonly string Common = """
        Controls: move the mouse to look, W A S D to walk, left Shift to run, the left mouse
        button to click and (held) to teleport. The sword: Space throws a stroke (the way the
        view last moved: sideways a sweep, up a thrust, else overhead; the faster and longer,
        the deeper it cuts), hold F to guard across the blow that is coming (raised just as it
        falls it parries), hold the right mouse button and move the mouse to swing it freely.
        Esc pauses (settings: sensitivity, volume, view shake, keys), Tab opens the help and
        goes back; a gamepad works too (A stroke, LB guard). F11 fullscreen, F12 screenshot,
        F9 records the play.
        The game saves by itself; the save file lives in
        """;

    private static string LinuxText => $"""
        Gatewatch {Version} for Linux (x86-64)

        Start it: double-click "gatewatch", or in a terminal: ./gatewatch
        To have it in your application menu: ./install-desktop-entry.sh
        It needs an X11 or XWayland desktop with OpenGL 3.3 (any recent Mesa or vendor driver).
        No .NET or other runtime needs to be installed.

        {Common} $XDG_DATA_HOME/gatewatch (usually ~/.local/share/gatewatch).
        If the game cannot start, it says why in the terminal (and as a desktop notification where
        notify-send or zenity is installed); the message is also kept in gatewatch.log there.
        ./gatewatch --help lists the options (the robot player: ./gatewatch --autoplay).

        """;

    private const string WindowsTextBody = """
        Start it: unzip the folder anywhere (right-click the zip, Extract All), then double-click
        gatewatch.exe in the unzipped folder; started from inside the zip it cannot find its files.
        If Windows SmartScreen warns about an unknown publisher, choose "More info", then "Run anyway".
        It needs a graphics driver with OpenGL 3.3 (in a virtual machine, turn on 3D acceleration).
        No .NET or other runtime needs to be installed.

        """;

    private static string WindowsText => $"""
        Gatewatch {Version} for Windows (x64)

        {WindowsTextBody}
        {Common} %APPDATA%\Gatewatch.
        If the game cannot start, a message box says why; the message is also kept in
        %APPDATA%\Gatewatch\gatewatch.log. In a command prompt, gatewatch.exe --help lists the options.

        """;

    /// <summary>
    /// One text serves both Mac archives; rid only picks the processor named in the heading, "Apple
    /// silicon" for osx-arm64 and "Intel" otherwise.
    /// </summary>
    private static string MacText(string rid) => $"""
        Gatewatch {Version} for macOS ({(rid == "osx-arm64" ? "Apple silicon" : "Intel")})

        Start it: drag Gatewatch.app into Applications, then right-click it and choose Open the
        first time (the app is not notarised; later a double-click is enough).
        If macOS still refuses it, in Terminal: xattr -dr com.apple.quarantine /Applications/Gatewatch.app
        It needs OpenGL 3.3, which every Mac that runs macOS 12 has.
        No .NET or other runtime needs to be installed.

        {Common} ~/Library/Application Support/Gatewatch.
        If the game cannot start, an alert says why; the message is also kept in gatewatch.log there.

        """;
}
