using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gatewatch.Game;

/// <summary>
/// "CharacterData.txt": one compact JSON object with the record's 25 members in order.
/// Writes go to a temporary file in the same folder that is flushed and then renamed over
/// the old file, so a crash mid-save never leaves a cut-off record. The record the save
/// replaces is kept beside it as a backup, and a file the game cannot use is copied aside
/// before anything is written over it.
/// </summary>
public static class CharacterFile
{
    public const string FileName = "CharacterData.txt";

    public static string PathIn(string dataDir) => string.IsNullOrEmpty(dataDir) ? "" : Path.Combine(dataDir, FileName);

    /// <summary>The record before the last save, which the game falls back to when the save itself is unusable.</summary>
    public static string BackupPath(string path) => path + ".backup";

    /// <summary>Rejected files are kept under this name and a time stamp; only the newest few are kept.</summary>
    public const string DamagedSuffix = ".damaged-";
    public const int DamagedCopiesKept = 3;

    /// <summary>The record as the file's text: no spaces, no line breaks, no trailing newline.</summary>
    public static string ToJson(CharacterData d)
    {
        var sb = new StringBuilder(640);
        sb.Append('{');
        var members = CharacterData.Members;
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(members[i].Name).Append("\":");
            members[i].AppendJson(sb, d);
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Parses the file's text into a fresh record. Null when the text is not a JSON object.
    /// A member of the wrong type or out of range leaves that field at its initial value;
    /// unknown members are ignored; a negative weapon index becomes 0.
    /// </summary>
    public static CharacterData? FromJson(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new CharacterData();
            foreach (var member in doc.RootElement.EnumerateObject())
                CharacterData.Member(member.Name)?.ReadJson(member.Value, d);
            return d;
        }
    }

    /// <summary>
    /// Reads the record at <paramref name="path"/>, in range; null when the file is missing,
    /// not a regular file of at most 64 KB, unreadable or not a JSON object.
    /// </summary>
    public static CharacterData? Load(string path, List<Correction>? corrections = null)
    {
        if (SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var bytes, out _) != ReadOutcome.Read) return null;
        var d = Parse(bytes);
        if (d is not null) CharacterLimits.Correct(d, corrections);
        return d;
    }

    private static CharacterData? Parse(byte[] bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        return FromJson(text.TrimStart('\uFEFF'));
    }

    /// <summary>
    /// Loads the record for play. A file that is there but cannot be used is kept aside under
    /// a damaged name (unless the same bytes are kept already) and the backup is loaded in its
    /// place; every value is brought into range. Null when there is nothing to play with (the
    /// first run, or neither file usable). What happened is told in <paramref name="notes"/>.
    /// </summary>
    public static CharacterData? LoadForPlay(string path, List<SaveNote> notes)
    {
        var outcome = SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var bytes, out var why);
        if (outcome == ReadOutcome.Missing) return null;
        if (outcome == ReadOutcome.Read)
        {
            var d = Parse(bytes);
            if (d is not null) return Corrected(d, notes);
            why = "it is not a character record";
        }
        notes.Add(new("save-rejected", why, $"the save file {path} cannot be used: {why}"));
        if (outcome != ReadOutcome.NotRegular && KeepDamaged(path, outcome == ReadOutcome.Read ? bytes : null) is { } kept)
            notes.Add(new("save-kept", Path.GetFileName(kept), $"it is kept as {kept}"));

        var backup = BackupPath(path);
        if (SaveFolder.Read(backup, SaveFolder.MaxFileBytes, out var backupBytes, out _) == ReadOutcome.Read && Parse(backupBytes) is { } b)
        {
            notes.Add(new("save-backup", Path.GetFileName(backup), $"the character is loaded from the backup {backup}"));
            return Corrected(b, notes);
        }
        notes.Add(new("save-fresh", "", "there is no usable backup; a new recruit starts"));
        return null;
    }

    private static CharacterData Corrected(CharacterData d, List<SaveNote> notes)
    {
        var corrections = new List<Correction>();
        CharacterLimits.Correct(d, corrections);
        foreach (var c in corrections)
            notes.Add(new("save-corrected", $"{c.Field} {c.Was} {c.Now}", $"the saved {c.Field} {c.Was} is out of range; {c.Now} is used"));
        return d;
    }

    /// <summary>
    /// Keeps a file the game cannot use under a damaged name and returns that name; null when
    /// nothing was kept. With its bytes at hand they are copied; a file too large or unreadable
    /// is renamed aside whole instead. A pipe or device has nothing to keep.
    /// </summary>
    internal static string? KeepDamaged(string path, byte[]? bytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (bytes is null && (info.LinkTarget is not null || !info.Exists)) return null;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var prefix = Path.GetFileName(path) + DamagedSuffix;
            var copies = Directory.GetFiles(dir, prefix + "*");
            Array.Sort(copies, StringComparer.Ordinal);
            if (bytes is not null && copies.Length > 0 && SaveFolder.Read(copies[^1], SaveFolder.MaxFileBytes, out var newestBytes, out _) == ReadOutcome.Read
                && newestBytes.AsSpan().SequenceEqual(bytes))
                return null;
            // Named so that the names sort in the order the copies were made, which decides the
            // oldest to let go: a second copy in the same second, or a clock set back, counts on.
            var newest = copies.Length > 0 ? Path.GetFileName(copies[^1]) : "";
            var name = prefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            if (string.CompareOrdinal(name, newest) < 0) name = newest;
            var target = Path.Combine(dir, name);
            for (int n = 2; File.Exists(target) || string.CompareOrdinal(Path.GetFileName(target), newest) <= 0; n++)
            {
                if (n > 9999) return null;
                target = Path.Combine(dir, name + "-" + n.ToString("0000", CultureInfo.InvariantCulture));
            }
            if (bytes is not null)
            {
                if (!WriteFile(target, bytes, bytes.Length)) return null;
            }
            else
            {
                File.Move(path, target);
                SaveFolder.Sync(dir);
            }
            copies = Directory.GetFiles(dir, prefix + "*");
            Array.Sort(copies, StringComparer.Ordinal);
            for (int i = 0; i < copies.Length - DamagedCopiesKept; i++) File.Delete(copies[i]);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the record safely; false when the write failed (the old file is then untouched).</summary>
    public static bool Save(CharacterData d, string path, Action<string>? beforeRename = null)
        => WriteAtomically(path, ToJson(d), beforeRename);

    /// <summary>
    /// Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/>, flushes it
    /// to disk and renames it over <paramref name="path"/>. Just before the rename the record
    /// being replaced becomes the backup (or, when it is no record, is kept aside as damaged).
    /// <paramref name="beforeRename"/> runs between the flush and the rename (tests make it fail there).
    /// </summary>
    public static bool WriteAtomically(string path, string text, Action<string>? beforeRename = null)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, bytes);
            return WriteFile(path, bytes, n, beforeRename, keepPrevious: true);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static int tempCounter;

    /// <summary>
    /// A temporary name beside <paramref name="path"/> that no other process and no other save of
    /// this one uses, so two games on one folder never write or remove each other's files.
    /// </summary>
    public static string TempPathFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        int n = Interlocked.Increment(ref tempCounter);
        return Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $".{Path.GetFileName(path)}.{Environment.ProcessId}-{n}.tmp"));
    }

    private static bool WriteFile(string path, byte[] bytes, int count, Action<string>? beforeRename = null, bool keepPrevious = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = TempPathFor(path);
        try
        {
            Directory.CreateDirectory(dir);
            // Unbuffered, from the caller's buffer: the text is the only new memory a save needs.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes, 0, count);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(tmp);
            if (keepPrevious) KeepPrevious(path, bytes.AsSpan(0, count));
            File.Move(tmp, path, overwrite: true);
            SaveFolder.Sync(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only this save's own temporary file is ever removed.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The file about to be replaced: a good record becomes the backup (when it differs from
    /// both the backup and the new text), anything else is kept aside as damaged.
    /// </summary>
    private static void KeepPrevious(string path, ReadOnlySpan<byte> next)
    {
        var outcome = SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var old, out _);
        if (outcome == ReadOutcome.Missing || outcome == ReadOutcome.NotRegular) return;
        if (outcome != ReadOutcome.Read || Parse(old) is null)
        {
            KeepDamaged(path, outcome == ReadOutcome.Read ? old : null);
            return;
        }
        if (old.AsSpan().SequenceEqual(next)) return;
        var backup = BackupPath(path);
        if (SaveFolder.Read(backup, SaveFolder.MaxFileBytes, out var current, out _) == ReadOutcome.Read && current.AsSpan().SequenceEqual(old)) return;
        WriteFile(backup, old, old.Length);
    }
}

/// <summary>Something loading the save found: a trace event, its details, and the line for the log.</summary>
public readonly record struct SaveNote(string Event, string Detail, string Message);
