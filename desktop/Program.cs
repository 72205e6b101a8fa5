using Gatewatch.Game;
using Gatewatch.Platform;
using Gatewatch.Robot;

namespace Gatewatch.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitContent = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitNotSaved = 4;

    /// <summary>A second game on a data folder in use stops at once, as broken content does.</summary>
    public const int ExitInUse = ExitContent;

    public static int Main(string[] args)
    {
        Options o;
        try
        {
            o = Options.Parse(args);
        }
        catch (UsageException e)
        {
            TerminalOutput.Prepare(consoleRun: true);
            StartupFailure.Interactive = Options.LooksInteractive(args);
            StartupFailure.DataDir = StartupFailure.Interactive ? GameSettings.DefaultDataDir() : null;
            StartupFailure.Report(ExitUsage, e.Message);
            Console.Error.WriteLine(Options.Usage);
            return ExitUsage;
        }
        TerminalOutput.Prepare(consoleRun: !o.Interactive);
        // A failure is logged where this run keeps its data: a script's or the robot's own
        // temporary folder is nobody's to look in, so those runs log only into a folder they were given.
        StartupFailure.Interactive = o.Interactive;
        StartupFailure.DataDir = o.DataDir ?? (o.Interactive ? GameSettings.DefaultDataDir() : null);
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
            var dir = o.ContentDir ?? FindContent();
            // Without this, a mistyped folder reads as content with no scenes ("unknown scene").
            if (!Directory.Exists(dir))
                throw new DirectoryNotFoundException($"content folder \"{dir}\" does not exist");
            if (!File.Exists(Path.Combine(dir, ContentLibrary.ProjectFile)))
                throw new DirectoryNotFoundException($"content folder \"{dir}\" has no {ContentLibrary.ProjectFile}, so it holds no game");
            content = GameContent.Open(dir);
        }
        catch (DirectoryNotFoundException e)
        {
            return StartupFailure.Report(ExitContent, e.Message);
        }

        // Everything is checked before the first frame: a broken catalogue or mixer would
        // otherwise play on with a free weapon or a silent song instead of saying what is wrong.
        // A player's start keeps the verdict in the data folder: content whose every file is as
        // the last start found it whole is not checked again, and otherwise the spawn check's
        // walk (most of the check's time) reads the last answers and walks only a world it has
        // not seen.
        var playerData = o.CheckContent ? null : PlayerDataDir(o);
        string? fingerprint = playerData is not null ? CheckedContent.Fingerprint(content.Files.Root) : null;
        List<ContentError> errors;
        if (fingerprint is not null && CheckedContent.Read(CheckedContent.PathIn(playerData!), fingerprint) is { } codepoints)
        {
            errors = new List<ContentError>();
            GameTexts.UseCodepoints(content, codepoints);
        }
        else
        {
            if (playerData is not null) SpawnWalkCache.Shared.Read(SpawnWalkCache.PathIn(playerData));
            errors = content.CheckAll();
            if (playerData is not null && errors.Count == 0)
            {
                SpawnWalkCache.Shared.Write(SpawnWalkCache.PathIn(playerData));
                CheckedContent.Write(CheckedContent.PathIn(playerData), fingerprint!, GameTexts.Codepoints(content));
            }
        }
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
            return StartupFailure.Report(ExitContent, $"{errors.Count} content error(s) in {content.Files.Root}; the game does not start" + $". The first: {errors[0]}");
        }

        try { o.CheckCampaign(content.Campaign); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"gatewatch: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return ExitUsage;
        }

        // The drawing benchmark has one case of its own besides the scenes, a city full of
        // skeletons, and without --scene it times every scene the content has.
        if (!content.SceneNames.Contains(o.Scene) && !(o.BenchDraw && (o.Scene == DrawBench.CrowdCase(content) || !o.SceneGiven)))
        {
            return StartupFailure.Report(ExitUsage, $"unknown scene \"{o.Scene}\"; the scenes are: {string.Join(", ", content.SceneNames)}");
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
                return StartupFailure.Report(ExitUsage, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return StartupFailure.Report(ExitUsage, $"script {o.ScriptFile}: {e.Message}");
            }
        }

        // A recording takes its course only on the scene and seed it was made on.
        if (script?.RecordedScene is { } recordedScene && (recordedScene != o.Scene || script.RecordedSeed != o.Seed))
            Console.Error.WriteLine($"gatewatch: warning: {o.ScriptFile} was recorded in {recordedScene} with seed {script.RecordedSeed}, but this run plays {o.Scene} with seed {o.Seed}; it will not take the recorded course (give --scene {recordedScene} --seed {script.RecordedSeed})");

        if (o.BenchDraw) return DrawBench.Run(o, content);

        // A report that cannot be written is said before the run, not after it.
        if (o.ReportDir is not null)
        {
            try { Directory.CreateDirectory(o.ReportDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return StartupFailure.Report(ExitUsage, $"cannot write the report in {o.ReportDir}: {e.Message}");
            }
        }

        var settings = RunSettings.Load(o);
        // A script, the robot or a headless run plays a character of its own unless told which
        // one to play: the player's save is never theirs to overwrite.
        var scratch = o.DataDir is null && (o.Headless || script is not null || o.Autoplay)
            ? Path.Combine(Path.GetTempPath(), ScratchPrefix + Guid.NewGuid().ToString("N")) : null;
        // Folders of runs that were killed before they could remove their own.
        DataFolderLock.RemoveAbandoned(Path.GetTempPath(), ScratchPrefix);
        var dataDir = o.DataDir ?? scratch ?? GameSettings.DefaultDataDir();
        DataFolderLock held;
        try
        {
            held = DataFolderLock.Take(dataDir);
        }
        catch (DataFolderInUseException e)
        {
            return StartupFailure.Report(ExitInUse, e.Message);
        }
        catch (DataFolderUnwritableException e)
        {
            if (scratch is not null) RemoveScratch(scratch);
            return StartupFailure.Report(ExitNotSaved, $"{e.Message}; the game does not start, as none of its progress could be kept");
        }
        CharacterFile.RemoveStaleTemporaries(dataDir);
        try
        {
            if (scratch is not null && !o.Headless) SayFreshFolder(o, scratch);
            var report = o.ReportDir is not null ? new PlayReport(content.Campaign, RobotCharacter.Read) : null;
            var robot = o.Autoplay ? new Autoplay(Console.Out, new AutoplaySettings { From = o.From, Seed = o.Seed, Guard = o.RobotGuard }) { Report = report } : null;
            int code = o.Headless
                ? RunHeadless(o, content, script, robot, settings, dataDir, scratch is not null)
                : WindowHost.Run(o, content, script, robot, settings, dataDir);
            if (report is not null && WriteReport(report, o.ReportDir!) is { } failed) return failed;
            if (robot is null || code != ExitOk) return code;
            if (robot.Outcome == AutoplayOutcome.Playing) Console.WriteLine(o.From is null ? "autoplay: stopped before the campaign was over" : $"autoplay: stopped before {o.From} was won");
            return robot.ExitCode;
        }
        catch (ContentException e)
        {
            return StartupFailure.Report(ExitContent, e.Message);
        }
        finally
        {
            held.Dispose();
            if (scratch is not null) RemoveScratch(scratch);
        }
    }

    /// <summary>The content beside the program; missing when the program was started without its folder.</summary>
    private static string FindContent()
    {
        try
        {
            return GameContent.FindContentDir();
        }
        catch (DirectoryNotFoundException e)
        {
            // Explorer runs a program from inside a zip without the folders beside it.
            throw new DirectoryNotFoundException($"{e.Message}. The game's files are missing: unpack the whole download (on Windows: right-click the zip, Extract All) and start gatewatch from the unpacked folder");
        }
    }

    /// <summary>Temporary data folders of runs that play a character of their own.</summary>
    public const string ScratchPrefix = "gatewatch-run-";

    private static void RemoveScratch(string scratch)
    {
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"gatewatch: could not remove {scratch}: {e.Message}"); }
    }

    /// <summary>
    /// The exit of a run that played: 0, unless its last save failed, so that nothing which starts
    /// the game takes a run that lost its progress for a good one.
    /// </summary>
    public static int ExitAfterPlay(Engine engine)
    {
        var status = engine.Slot<SaveStatus>();
        if (!status.Failing) return ExitOk;
        Console.Error.WriteLine($"gatewatch: the last save failed ({status.Why}); the play since the last save that worked is not kept");
        return ExitNotSaved;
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
    /// <summary>The data folder of a player's own game in the window, or null for a run that plays on a folder of its own or none.</summary>
    private static string? PlayerDataDir(Options o)
        => o.Headless || o.ScriptFile is not null || o.Autoplay || o.BenchDraw ? null : o.DataDir ?? GameSettings.DefaultDataDir();

    private static void SayFreshFolder(Options o, string dir) =>
        Console.Error.WriteLine($"gatewatch: {(o.Autoplay ? "--autoplay" : "--script")} plays on a fresh data folder, {dir}, removed at the end (give --data-dir to keep one)");

    private static int RunHeadless(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot, RunSettings settings, string dataDir, bool scratch)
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
        using var host = new HeadlessHost(content, new HostOptions
        {
            FailOnError = false,
            DataDir = dataDir,
            Seed = o.Seed,
            Script = script,
            Driver = robot,
            TraceWriter = o.Trace ? Console.Out : null,
            Bindings = settings.Live.Bindings,
            Recorder = recorder,
            StrokeInterval = e => Gatewatch.Game.WeaponSelect.AttackRateOf(e),
        });
        if (scratch && (script is not null || robot is not null)) SayFreshFolder(o, host.DataDir);
        host.Engine.Slot<GameSettings>().AlwaysShowHealth = settings.Live.Hud == HudMode.AlwaysHealth;
        host.Engine.Slot<GameSettings>().Difficulty = settings.Live.Difficulty;
        if (o.Stats) host.Stats = new FrameStats();
        host.Start(o.Scene);
        // A recording cut short (the game was killed before it wrote its last line) ends where it ends.
        long frames = o.Frames ?? long.MaxValue;
        for (long i = 0; i < frames && !host.Engine.QuitRequested && !(script is { RecordedScene: not null, Finished: true }); i++) host.Step();
        host.Quit();
        if (recorder is not null)
        {
            recorder.Finish(host.Engine);
            recorder.Dispose();
            if (recorder.Failure is not null) Console.Error.WriteLine($"gatewatch: the recording {o.RecordFile} could not be written whole ({recorder.Failure})");
        }
        if (o.Stats) Console.WriteLine(host.Stats!.Summary());
        return ExitAfterPlay(host.Engine);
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
        if (o.Difficulty is { } df) live.Difficulty = df;
        if (o.Fullscreen is { } f) live.Fullscreen = f;
        return new RunSettings(live, stored, dir);
    }
}
