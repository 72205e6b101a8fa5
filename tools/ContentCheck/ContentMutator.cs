using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Tools.ContentCheck;

/// <summary>
/// Makes one-character edits to a copy of a content folder and runs the checker on each,
/// so a typo anywhere in a scene, template or data file is shown to end in a listed error
/// (or in content that is still fine), never in a crash.
/// </summary>
public sealed class ContentMutator
{
    // Characters that change what YAML means, weighted towards the ones that open and close things.
    private const string Alphabet = "[]{}:,-#&*!|>'\"\n\t  ?%@`01.eE-x~";

    private readonly string copy;
    private readonly string[] files;
    private readonly Random random;

    public ContentMutator(string contentDir, string workDir, int seed)
    {
        copy = Path.Combine(workDir, "content");
        CopyTree(contentDir, copy);
        var list = new List<string>();
        foreach (var f in Directory.GetFiles(copy, "*.yaml", SearchOption.AllDirectories)) list.Add(f);
        list.Sort(StringComparer.Ordinal);
        files = list.ToArray();
        random = new Random(seed);
    }

    /// <summary>
    /// What one edit led to: the checker's error count, or what it threw; and, when the edit
    /// passed and was played, the scene played and the errors the engine logged while playing.
    /// </summary>
    public sealed record Outcome(string File, int Offset, string Edit, int Errors, Exception? Crash, string? Played = null, int EngineErrors = 0);

    /// <summary>
    /// One random edit of one file, checked, then undone. An edit the checker passes is played
    /// for <paramref name="playSeconds"/> of game time when that is above zero (the edited scene,
    /// or a scene drawn at random for any other file), with a throw-away data folder.
    /// </summary>
    public Outcome Next(double playSeconds = 0)
    {
        var file = files[random.Next(files.Length)];
        var original = File.ReadAllText(file);
        int at = random.Next(original.Length + 1);
        string edited, edit;
        char c = Alphabet[random.Next(Alphabet.Length)];
        switch (random.Next(3))
        {
            case 0 when original.Length > 0 && at < original.Length:
                edited = original.Remove(at, 1);
                edit = $"delete {Show(original[at])}";
                break;
            case 1 when at < original.Length:
                edited = original.Remove(at, 1).Insert(at, c.ToString());
                edit = $"replace {Show(original[at])} by {Show(c)}";
                break;
            default:
                edited = original.Insert(at, c.ToString());
                edit = $"insert {Show(c)}";
                break;
        }
        File.WriteAllText(file, edited);
        try
        {
            var lib = GameContent.Open(copy);
            var errors = lib.CheckAll();
            var outcome = new Outcome(Path.GetRelativePath(copy, file), at, edit, errors.Count, null);
            if (errors.Count > 0 || playSeconds <= 0 || lib.SceneNames.Count == 0) return outcome;
            var scene = Path.GetFileNameWithoutExtension(file);
            if (!outcome.File.StartsWith("scenes", StringComparison.Ordinal) || !lib.SceneNames.Contains(scene))
                scene = lib.SceneNames[random.Next(lib.SceneNames.Count)];
            outcome = outcome with { Played = scene };
            var data = Path.Combine(Path.GetDirectoryName(copy)!, "data");
            Directory.CreateDirectory(data);
            try
            {
                var host = new HeadlessHost(lib, new HostOptions { FailOnError = false, DataDir = data });
                host.Engine.Log.Writer = null;
                host.Start(scene);
                host.RunFor(playSeconds);
                host.Quit();
                return outcome with { EngineErrors = host.Engine.Log.Errors.Count };
            }
            finally
            {
                Directory.Delete(data, true);
            }
        }
        catch (Exception e)
        {
            return new Outcome(Path.GetRelativePath(copy, file), at, edit, 0, e);
        }
        finally
        {
            File.WriteAllText(file, original);
        }
    }

    private static string Show(char c) => c switch { '\n' => "\\n", '\t' => "\\t", ' ' => "' '", _ => c.ToString() };

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
