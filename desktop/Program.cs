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

        if (!content.SceneNames.Contains(o.Scene))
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

        try
        {
            var robot = o.Autoplay ? new Autoplay(Console.Out) : null;
            int code;
            if (o.Headless) code = RunHeadless(o, content, script, robot);
            else if (o.DataDir is not null || (script is null && robot is null)) code = WindowHost.Run(o, content, script, robot, o.DataDir ?? GameSettings.DefaultDataDir());
            else
            {
                // A script or the robot plays a character of its own unless told which one to
                // play: the player's save is never theirs to overwrite.
                var scratch = Path.Combine(Path.GetTempPath(), "gatewatch-run-" + Guid.NewGuid().ToString("N"));
                try { code = WindowHost.Run(o, content, script, robot, scratch); }
                finally
                {
                    try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"gatewatch: could not remove {scratch}: {e.Message}"); }
                }
            }
            if (robot is null || code != ExitOk) return code;
            if (robot.Outcome == AutoplayOutcome.Playing) Console.WriteLine("autoplay: stopped before the campaign was over");
            return robot.ExitCode;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"gatewatch: {e.Message}");
            return ExitContent;
        }
    }

    private static int RunHeadless(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot)
    {
        // Without --data-dir the host plays on a temporary folder of its own and removes it.
        using var host = new HeadlessHost(content, new HostOptions
        {
            FailOnError = false,
            DataDir = o.DataDir,
            Seed = o.Seed,
            Script = script,
            Driver = robot,
            TraceWriter = o.Trace ? Console.Out : null,
        });
        if (o.Stats) host.Stats = new FrameStats();
        host.Start(o.Scene);
        host.RunToQuit(o.Frames ?? long.MaxValue);
        if (o.Stats) Console.WriteLine(host.Stats!.Summary());
        return ExitOk;
    }
}
