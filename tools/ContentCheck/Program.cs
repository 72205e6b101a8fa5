using Gatewatch.Game;
using Gatewatch.Tools.ContentCheck;

// Checks every scene and template of a content folder (default: the game's) and lists every error.
//   ContentCheck [DIR]
// With --mutate N [--seed S] [--play SECONDS], makes N one-character edits to a copy of the
// folder instead and checks each, listing any edit that crashes the checker; with --play, an
// edit the checker passes is also played headless, and anything thrown is listed.
// With --dump OUT, writes every scene and template as bound (each object's path, transform and
// fields) to OUT/NAME.txt, so two ways of writing the content can be compared with diff.
var dir = (string?)null;
string? dump = null;
int mutate = 0, seed = 1;
double play = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--mutate" && i + 1 < args.Length && int.TryParse(args[i + 1], out mutate)) i++;
    else if (args[i] == "--dump" && i + 1 < args.Length) dump = args[++i];
    else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], out seed)) i++;
    else if (args[i] == "--play" && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out play) && play >= 0) i++;
    else if (!args[i].StartsWith("--", StringComparison.Ordinal)) dir = args[i];
    else
    {
        Console.Error.WriteLine($"ContentCheck: unknown option {args[i]}; usage: ContentCheck [--mutate N] [--seed S] [--play SECONDS] [--dump OUT] [DIR]");
        return 2;
    }
}

if (mutate > 0) return Mutate(dir ?? GameContent.FindContentDir(), mutate, seed, play);

var content = GameContent.Open(dir);
if (dump is not null) return Dump(content, dump);
var errors = content.CheckAll();
foreach (var e in errors) Console.WriteLine(e);
Console.WriteLine(errors.Count == 0 ? $"content ok: {content.SceneNames.Count} scenes in {content.Files.Root}" : $"{errors.Count} content error(s) in {content.Files.Root}");
return errors.Count == 0 ? 0 : 1;

static int Dump(Gatewatch.Platform.ContentLibrary content, string into)
{
    // A dump of content that does not bind would compare broken objects: say what is wrong instead.
    var wrong = content.CheckAll();
    if (wrong.Count > 0)
    {
        foreach (var e in wrong) Console.WriteLine(e);
        Console.WriteLine($"{wrong.Count} content error(s) in {content.Files.Root}: nothing dumped");
        return 1;
    }
    Directory.CreateDirectory(into);
    foreach (var s in content.SceneNames)
        File.WriteAllText(Path.Combine(into, s + ".txt"), Gatewatch.Platform.SceneDump.Of(content.SceneRoots(s)));
    foreach (var path in content.Files.List("templates", ".yaml"))
    {
        var name = path["templates/".Length..^".yaml".Length];
        File.WriteAllText(Path.Combine(into, "template-" + name.Replace('/', '-') + ".txt"), Gatewatch.Platform.SceneDump.Of(new[] { content.Template(name)! }));
    }
    Console.WriteLine($"{content.SceneNames.Count} scenes dumped into {into}");
    return 0;
}

static int Mutate(string dir, int count, int seed, double play)
{
    var work = Path.Combine(Path.GetTempPath(), "gatewatch-mutate-" + Guid.NewGuid().ToString("N"));
    try
    {
        var m = new ContentMutator(dir, work, seed);
        int crashes = 0, rejected = 0, played = 0, engineErrors = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var o = m.Next(play);
            if (o.Crash is not null)
            {
                crashes++;
                Console.WriteLine($"CRASH {o.File} at {o.Offset}, {o.Edit}: {o.Crash.GetType().Name}: {o.Crash.Message}");
                Console.WriteLine(o.Crash.StackTrace);
            }
            else if (o.Errors > 0) rejected++;
            if (o.Played is not null)
            {
                played++;
                if (o.EngineErrors > 0)
                {
                    engineErrors++;
                    Console.WriteLine($"engine errors: {o.EngineErrors} playing {o.Played} after {o.File} at {o.Offset}, {o.Edit}");
                }
            }
        }
        if (play > 0) Console.WriteLine($"{played} passing edits played {play} s each: {engineErrors} logged engine errors");
        Console.WriteLine($"{count} edits (seed {seed}): {rejected} reported errors, {count - rejected - crashes} still fine, {crashes} crashed; {clock.Elapsed.TotalSeconds:F1} s");
        return crashes == 0 ? 0 : 1;
    }
    finally
    {
        Directory.Delete(work, true);
    }
}
