namespace Gatewatch.Platform;

/// <summary>Read access to content files by path relative to the content folder ("scenes/Title.yaml").</summary>
public interface IContentFiles
{
    /// <summary>A label for messages: the folder, or "memory".</summary>
    string Root { get; }
    string? ReadText(string relativePath);
    byte[]? ReadBytes(string relativePath);
    IEnumerable<string> List(string folder, string extension);
}

/// <summary>
/// Content files in a folder. A file that exists but cannot be read, is no ordinary file (a
/// link to a device, a pipe) or is larger than any content file should be throws <see cref="InvalidDataException"/>
/// saying why, so the checker can name it instead of the game running out of memory.
/// </summary>
public sealed class DirectoryContent : IContentFiles
{
    /// <summary>Well above the longest song; the scenes are a few hundred kilobytes at most.</summary>
    public const int MaxFileBytes = 16 << 20;

    public DirectoryContent(string root) => Root = Path.GetFullPath(root);
    public string Root { get; }

    public string? ReadText(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        if (bytes is null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public byte[]? ReadBytes(string relativePath)
    {
        var p = Path.Combine(Root, relativePath);
        if (!File.Exists(p)) return null;
        // A pipe would block the read and a device never end; the size bound is for systems that cannot tell.
        if (FileKind.IsRegular(p) == false) throw new InvalidDataException("not an ordinary file (a device, pipe or socket)");
        try
        {
            using var stream = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.Read);
            var into = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (into.Length + n > MaxFileBytes) throw new InvalidDataException($"the file is larger than {MaxFileBytes >> 20} MB");
                into.Write(chunk, 0, n);
            }
            return into.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the file cannot be read: {e.Message}", e);
        }
    }

    public IEnumerable<string> List(string folder, string extension)
    {
        var d = Path.Combine(Root, folder);
        if (!Directory.Exists(d)) return Array.Empty<string>();
        // Subfolders too, as the in-memory content lists them: a template may be kept in one ("props/Crate").
        var files = Directory.GetFiles(d, "*" + extension, SearchOption.AllDirectories);
        for (int i = 0; i < files.Length; i++) files[i] = folder + "/" + Path.GetRelativePath(d, files[i]).Replace(Path.DirectorySeparatorChar, '/');
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}

/// <summary>Content held in memory: tests write the smallest scene that shows a rule.</summary>
public sealed class MemoryContent : IContentFiles
{
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);
    public string Root => "memory";
    public Dictionary<string, byte[]> Binary { get; } = new(StringComparer.Ordinal);
    public string? ReadText(string relativePath) => Files.TryGetValue(relativePath, out var s) ? s : null;
    public byte[]? ReadBytes(string relativePath)
        => Binary.TryGetValue(relativePath, out var b) ? b : Files.TryGetValue(relativePath, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;

    public IEnumerable<string> List(string folder, string extension)
        => Files.Keys.Concat(Binary.Keys).Distinct()
                     .Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal) && k.EndsWith(extension, StringComparison.Ordinal))
                     .OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public MemoryContent With(string path, string text)
    {
        Files[path] = text;
        return this;
    }
}
