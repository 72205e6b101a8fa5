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

public sealed class DirectoryContent : IContentFiles
{
    public DirectoryContent(string root) => Root = Path.GetFullPath(root);
    public string Root { get; }

    public string? ReadText(string relativePath)
    {
        var p = Path.Combine(Root, relativePath);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    public byte[]? ReadBytes(string relativePath)
    {
        var p = Path.Combine(Root, relativePath);
        return File.Exists(p) ? File.ReadAllBytes(p) : null;
    }

    public IEnumerable<string> List(string folder, string extension)
    {
        var d = Path.Combine(Root, folder);
        if (!Directory.Exists(d)) return Array.Empty<string>();
        var files = Directory.GetFiles(d, "*" + extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files.Select(f => folder + "/" + Path.GetFileName(f));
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
