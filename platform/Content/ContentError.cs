namespace Gatewatch.Platform;

/// <summary>One thing wrong in a content file, with where it is.</summary>
public sealed record ContentError(string File, int Line, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        // Line 0 is the file as a whole (a missing or damaged sound, say).
        var line = Line > 0 ? $":{Line}" : "";
        var where = ObjectPath.Length == 0 ? "" : $" {ObjectPath}";
        var field = Field.Length == 0 ? "" : $" [{Field}]";
        var head = where.Length + field.Length == 0 ? $"{File}{line}" : $"{File}{line}:{where}{field}";
        return $"{head}: {Message}";
    }
}

/// <summary>Content that cannot be used; the message lists every error found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base("Broken content:\n  " + string.Join("\n  ", errors)) => Errors = errors;

    public IReadOnlyList<ContentError> Errors { get; }
}
