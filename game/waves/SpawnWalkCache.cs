using System.Collections.Concurrent;
using System.Text;

namespace Gatewatch.Game;

/// <summary>
/// The answers of the spawn check's walk, by the key of what it walked. The walk over every
/// scene takes seconds while the rest of the content check takes a tenth of one, and the same
/// solids and spawns always give the same answer: a run asks once per world it meets, and a
/// player's start reads the answers the last start wrote in the data folder.
/// </summary>
public sealed class SpawnWalkCache
{
    /// <summary>What is wrong with one spawn point.</summary>
    public readonly record struct Finding(string Path, string Message);

    /// <summary>The one the content check uses unless told otherwise: kept for the life of the process.</summary>
    public static SpawnWalkCache Shared { get; } = new();

    /// <summary>The cache's file, in its own folder of the data folder, away from the save.</summary>
    public const string FolderName = "cache", FileName = "spawn-walk.txt";

    // A bad file is only a slow start; a huge one is not read at all.
    private const long MaxFileBytes = 1 << 20;

    private readonly ConcurrentDictionary<string, Lazy<IReadOnlyList<Finding>>> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> used = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> fileKeys = new(StringComparer.Ordinal);
    private int walks, fromFile;

    /// <summary>How many walks this cache has had to make.</summary>
    public int Walks => walks;

    /// <summary>How many answers were read from a file and asked for since.</summary>
    public int ReadFromFile => fromFile;

    /// <summary>The answer for a key: kept, or walked now (once, however many ask at the same time).</summary>
    public IReadOnlyList<Finding> Get(string key, Func<List<Finding>> walk)
    {
        used[key] = true;
        var lazy = answers.GetOrAdd(key, _ => new Lazy<IReadOnlyList<Finding>>(() =>
        {
            Interlocked.Increment(ref walks);
            return walk();
        }));
        if (fileKeys.TryRemove(key, out _)) Interlocked.Increment(ref fromFile);
        return lazy.Value;
    }

    /// <summary>The cache file in a data folder.</summary>
    public static string PathIn(string dataDir) => Path.Combine(dataDir, FolderName, FileName);

    /// <summary>
    /// Takes in the answers a file holds. A missing, damaged or foreign file adds nothing: the
    /// walk is made again and the file written anew.
    /// </summary>
    public void Read(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) return;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }

        // One line per world: its key, then each finding as a path and a message, tab-separated.
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            if (cells.Length % 2 != 1 || cells[0].Length != 64) continue;
            var findings = new List<Finding>(cells.Length / 2);
            for (int i = 1; i + 1 < cells.Length; i += 2) findings.Add(new Finding(cells[i], cells[i + 1]));
            IReadOnlyList<Finding> answer = findings;
            if (answers.TryAdd(cells[0], new Lazy<IReadOnlyList<Finding>>(answer))) fileKeys[cells[0]] = true;
        }
    }

    /// <summary>
    /// Writes the answers this run asked for (so the file never grows past the content's own
    /// worlds): to a temporary file beside it, then renamed over it. A folder that cannot be
    /// written to only means the next start walks again.
    /// </summary>
    public void Write(string path)
    {
        var sb = new StringBuilder();
        foreach (var key in used.Keys.Order(StringComparer.Ordinal))
        {
            if (!answers.TryGetValue(key, out var lazy) || !lazy.IsValueCreated) continue;
            // A tab or a line break inside a name would split the line: such an answer is walked again next time.
            bool plain = true;
            foreach (var f in lazy.Value)
                plain &= f.Path.AsSpan().IndexOfAny('\t', '\n') < 0 && f.Message.AsSpan().IndexOfAny('\t', '\n') < 0;
            if (!plain) continue;
            sb.Append(key);
            foreach (var f in lazy.Value) sb.Append('\t').Append(f.Path).Append('\t').Append(f.Message);
            sb.Append('\n');
        }
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, sb.ToString(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
