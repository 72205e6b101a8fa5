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

        ContentLibrary content;
        try
        {
            content = GameContent.Open(o.ContentDir);
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine($"gatewatch: {e.Message}");
            return ExitContent;
        }

        if (o.CheckContent)
        {
            var errors = content.CheckAll();
            foreach (var e in errors) Console.WriteLine(e);
            Console.WriteLine(errors.Count == 0
                ? $"content ok: {content.SceneNames.Count} scenes in {content.Files.Root}"
                : $"{errors.Count} content error(s) in {content.Files.Root}");
            return errors.Count == 0 ? ExitOk : ExitContent;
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
                script = InputScript.Parse(File.ReadAllText(o.ScriptFile), o.ScriptFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"gatewatch: script {o.ScriptFile}: {e.Message}");
                return ExitUsage;
            }
        }

        if (o.BenchDraw) return DrawBench.Run(o, content);

        try
        {
            var robot = o.Autoplay ? new Autoplay(Console.Out) : null;
            int code = o.Headless ? RunHeadless(o, content, script, robot) : WindowHost.Run(o, content, script, robot);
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
        var host = new HeadlessHost(content, new HostOptions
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
