using Gatewatch.Game;
using Gatewatch.Platform;
using Gatewatch.Robot;

namespace Gatewatch.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitContent = 1, ExitUsage = 2, ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        Options o;
        try
        {
            o = Options.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"gatewatch: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return ExitUsage;
        }
        if (o.Help)
        {
            Console.WriteLine(Options.Usage);
            return ExitOk;
        }
        if (o.Version)
        {
            Console.WriteLine($"gatewatch {GameVersion.Text}");
            return ExitOk;
        }

        ContentLibrary content;
        try
        {
            var dir = o.ContentDir ?? GameContent.FindContentDir();
            // Without this, a mistyped folder reads as content with no scenes ("unknown scene").
            if (!Directory.Exists(dir))
                throw new DirectoryNotFoundException($"content folder \"{dir}\" does not exist");
            if (!File.Exists(Path.Combine(dir, ContentLibrary.ProjectFile)))
                throw new DirectoryNotFoundException($"content folder \"{dir}\" has no {ContentLibrary.ProjectFile}, so it holds no game");
            content = GameContent.Open(dir);
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine($"gatewatch: {e.Message}");
            return ExitContent;
        }

        // Everything is checked before the first frame: a broken catalogue or mixer would
        // otherwise play on with a free weapon or a silent song instead of saying what is wrong.
        var errors = content.CheckAll();
        if (o.CheckContent)
        {
            foreach (var e in errors) Console.WriteLine(e);
            Console.WriteLine(errors.Count == 0
                ? $"content ok: {content.SceneNames.Count} scenes in {content.Files.Root}"
                : $"{errors.Count} content error(s) in {content.Files.Root}");
            return errors.Count == 0 ? ExitOk : ExitContent;
        }
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine($"gatewatch: {errors.Count} content error(s) in {content.Files.Root}; the game does not start");
            return ExitContent;
        }

        // The drawing benchmark has one case of its own besides the scenes: a city full of skeletons.
        if (!content.SceneNames.Contains(o.Scene) && !(o.BenchDraw && o.Scene == DrawBench.CrowdCase))
        {
            Console.Error.WriteLine($"gatewatch: unknown scene \"{o.Scene}\"; the scenes are: {string.Join(", ", content.SceneNames)}");
            return ExitUsage;
        }

        InputScript? script = null;
        if (o.ScriptFile is not null)
        {
            try
            {
                script = InputScript.Load(o.ScriptFile);
            }
            catch (FormatException e)
            {
                // The message already names the file and the line.
                Console.Error.WriteLine($"gatewatch: {e.Message}");
                return ExitUsage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"gatewatch: script {o.ScriptFile}: {e.Message}");
                return ExitUsage;
            }
        }

        if (o.BenchDraw) return DrawBench.Run(o, content);

        // A report that cannot be written is said before the run, not after it.
        if (o.ReportDir is not null)
        {
            try { Directory.CreateDirectory(o.ReportDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"gatewatch: cannot write the report in {o.ReportDir}: {e.Message}");
                return ExitUsage;
            }
        }

        var settings = RunSettings.Load(o);
        try
        {
            var report = o.ReportDir is not null ? new PlayReport(RobotCharacter.Read) : null;
            var robot = o.Autoplay ? new Autoplay(Console.Out, new AutoplaySettings { From = o.From, Seed = o.Seed, Guard = o.RobotGuard }) { Report = report } : null;
            int code;
            if (o.Headless) code = RunHeadless(o, content, script, robot, settings);
            else if (o.DataDir is not null || (script is null && robot is null)) code = WindowHost.Run(o, content, script, robot, settings, o.DataDir ?? GameSettings.DefaultDataDir());
            else
            {
                // A script or the robot plays a character of its own unless told which one to
                // play: the player's save is never theirs to overwrite.
                var scratch = Path.Combine(Path.GetTempPath(), "gatewatch-run-" + Guid.NewGuid().ToString("N"));
                SayFreshFolder(o, scratch);
                try { code = WindowHost.Run(o, content, script, robot, settings, scratch); }
                finally
                {
                    try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"gatewatch: could not remove {scratch}: {e.Message}"); }
                }
            }
            if (report is not null && WriteReport(report, o.ReportDir!) is { } failed) return failed;
            if (robot is null || code != ExitOk) return code;
            if (robot.Outcome == AutoplayOutcome.Playing) Console.WriteLine(o.From is null ? "autoplay: stopped before the campaign was over" : $"autoplay: stopped before {o.From} was won");
            return robot.ExitCode;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"gatewatch: {e.Message}");
            return ExitContent;
        }
    }

    /// <summary>Writes the robot's report, even after a run that got stuck (that is when it is most wanted).</summary>
    private static int? WriteReport(PlayReport report, string dir)
    {
        report.End(null);
        try
        {
            var chart = ReportWriter.Write(report, dir);
            var full = Path.GetFullPath(dir);
            Console.WriteLine($"report: {Path.Combine(full, ReportWriter.Markdown)}, {Path.Combine(full, ReportWriter.Csv)}" + (chart is null ? $", {Path.Combine(full, ReportWriter.Chart)}" : ""));
            if (chart is not null) Console.Error.WriteLine($"gatewatch: {chart}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gatewatch: cannot write the report in {dir}: {e.Message}");
            return ExitUsage;
        }
    }

    /// <summary>Says where a script or the robot plays, since it is not the player's own folder.</summary>
    private static void SayFreshFolder(Options o, string dir) =>
        Console.Error.WriteLine($"gatewatch: {(o.Autoplay ? "--autoplay" : "--script")} plays on a fresh data folder, {dir}, removed at the end (give --data-dir to keep one)");

    private static int RunHeadless(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot, RunSettings settings)
    {
        InputRecorder? recorder = null;
        if (o.RecordFile is not null)
        {
            try
            {
                recorder = InputRecorder.Create(o.RecordFile, $"gatewatch {GameVersion.Text}: the input of a play of {o.Scene}, seed {o.Seed}.\nReplay it: gatewatch --script FILE --scene {o.Scene} --seed {o.Seed} --headless");
                recorder.Bindings = settings.Live.Bindings;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"gatewatch: cannot record to {o.RecordFile}: {e.Message}");
                return ExitUsage;
            }
        }
        // Without --data-dir the host plays on a temporary folder of its own and removes it.
        using var host = new HeadlessHost(content, new HostOptions
        {
            FailOnError = false,
            DataDir = o.DataDir,
            Seed = o.Seed,
            Script = script,
            Driver = robot,
            TraceWriter = o.Trace ? Console.Out : null,
            Bindings = settings.Live.Bindings,
            Recorder = recorder,
        });
        if (o.DataDir is null && (script is not null || robot is not null)) SayFreshFolder(o, host.DataDir);
        host.Engine.Slot<GameSettings>().AlwaysShowHealth = settings.Live.Hud == HudMode.AlwaysHealth;
        if (o.Stats) host.Stats = new FrameStats();
        host.Start(o.Scene);
        host.RunToQuit(o.Frames ?? long.MaxValue);
        if (recorder is not null)
        {
            recorder.Finish(host.Engine);
            recorder.Dispose();
        }
        if (o.Stats) Console.WriteLine(host.Stats!.Summary());
        return ExitOk;
    }
}

/// <summary>
/// The settings of one run: what the file holds, and what this run uses (the file with the
/// command line's options over it). Only the first is ever written back.
/// </summary>
public sealed record RunSettings(PlayerSettings Live, PlayerSettings Stored, string ConfigDir)
{
    public static RunSettings Load(Options o)
    {
        var dir = GameSettings.DefaultConfigDir();
        var (stored, message) = PlayerSettings.Load(dir);
        if (message is not null) Console.Error.WriteLine($"gatewatch: {message}");
        var live = stored.Clone();
        if (o.MouseSensitivity is { } m) live.MouseSensitivity = m;
        if (o.Msaa is { } aa) live.Msaa = aa;
        if (o.Fullscreen is { } f) live.Fullscreen = f;
        return new RunSettings(live, stored, dir);
    }
}
