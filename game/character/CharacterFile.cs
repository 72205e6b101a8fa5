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
    /// A number the field's type cannot hold is brought to the nearest one it can; a member
    /// that is missing or of no use gets a value that fits the rest (see
    /// <see cref="CharacterLimits.FillMissing"/>), the backup's own where one is given; unknown
    /// members are ignored; a negative weapon index becomes 0. Each member not read exactly as
    /// written is told in <paramref name="corrections"/>.
    /// </summary>
    public static CharacterData? FromJson(string text, List<Correction>? corrections = null, CharacterData? backup = null)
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
            var members = CharacterData.Members;
            var how = new MemberRead[members.Length];
            var was = new string?[members.Length];
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (CharacterData.Member(member.Name) is not { } m) continue;
                int i = CharacterData.Index(m);
                var read = m.ReadJson(member.Value, d);
                var raw = Raw(member.Value);
                if (how[i] == MemberRead.Missing) { how[i] = read; was[i] = raw; continue; }
                // Said twice: the last usable value stands, and both are told.
                was[i] = was[i] + "|" + raw;
                how[i] = read == MemberRead.Unusable && how[i] == MemberRead.Unusable ? MemberRead.Unusable : MemberRead.Adjusted;
            }
            CharacterLimits.FillMissing(d, name => how[CharacterData.Index(CharacterData.Member(name)!)] is MemberRead.Missing or MemberRead.Unusable, backup);
            if (corrections is not null)
                for (int i = 0; i < members.Length; i++)
                    if (how[i] != MemberRead.AsWritten)
                        corrections.Add(new(members[i].Name, how[i] == MemberRead.Missing ? "missing" : was[i]!, members[i].Text(d)));
            return d;
        }
    }

    /// <summary>A member's text as the file has it, as one short word for the trace.</summary>
    private static string Raw(JsonElement v)
    {
        var raw = v.GetRawText();
        var sb = new StringBuilder(Math.Min(raw.Length, 40));
        foreach (char c in raw)
        {
            if (sb.Length >= 32) { sb.Append("..."); break; }
            if (c > ' ' && c < 127) sb.Append(c);
        }
        return sb.Length == 0 ? "\"\"" : sb.ToString();
    }

    /// <summary>The record with every value in its range: what was read, then what the ranges changed, one line a member.</summary>
    private static CharacterData? ReadRecord(byte[] bytes, List<Correction> corrections, CharacterData? backup = null)
    {
        var d = Parse(bytes, corrections, backup);
        if (d is null) return null;
        var ranged = new List<Correction>();
        CharacterLimits.Correct(d, ranged);
        foreach (var c in ranged)
        {
            int at = corrections.FindIndex(x => x.Field == c.Field);
            if (at >= 0) corrections[at] = corrections[at] with { Now = c.Now };
            else corrections.Add(c);
        }
        return d;
    }

    /// <summary>
    /// Reads the record at <paramref name="path"/>, in range; null when the file is missing,
    /// not a regular file of at most 64 KB, unreadable or not a JSON object.
    /// </summary>
    public static CharacterData? Load(string path, List<Correction>? corrections = null)
    {
        if (SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var bytes, out _) != ReadOutcome.Read) return null;
        return ReadRecord(bytes, corrections ?? new List<Correction>());
    }

    private static CharacterData? Parse(byte[] bytes, List<Correction>? corrections = null, CharacterData? backup = null)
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
        return FromJson(text.TrimStart('\uFEFF'), corrections, backup);
    }

    /// <summary>The record in <paramref name="bytes"/> needs nothing put right: every member there, as written, in range.</summary>
    private static bool IsClean(byte[] bytes)
    {
        var corrections = new List<Correction>();
        return ReadRecord(bytes, corrections) is not null && corrections.Count == 0;
    }

    /// <summary>
    /// Loads the record for play. A file that is there but cannot be used is kept aside under
    /// a damaged name (unless the same bytes are kept already) and the backup is loaded in its
    /// place; every value is brought into range, and a file that needed any of that is kept
    /// aside as it was. Null when there is nothing to play with (the first run, or neither
    /// file usable). What happened is told in <paramref name="notes"/>.
    /// </summary>
    public static CharacterData? LoadForPlay(string path, List<SaveNote> notes)
    {
        var outcome = SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var bytes, out var why);
        if (outcome == ReadOutcome.Missing) return null;
        var backup = BackupPath(path);
        if (outcome == ReadOutcome.Read)
        {
            var corrections = new List<Correction>();
            var d = ReadRecord(bytes, corrections);
            if (d is not null && corrections.Count > 0)
            {
                // A member lost from the file is better taken from the last clean record than guessed.
                var fromBackup = LoadClean(backup);
                if (fromBackup is not null)
                {
                    corrections.Clear();
                    d = ReadRecord(bytes, corrections, fromBackup);
                }
            }
            if (d is not null)
            {
                Tell(corrections, notes);
                if (corrections.Count > 0 && KeepDamaged(path, bytes) is { } asWritten)
                    notes.Add(new("save-kept", Path.GetFileName(asWritten), $"the file as it was is kept as {asWritten}"));
                return d;
            }
            why = "it is not a character record";
        }
        notes.Add(new("save-rejected", why, $"the save file {path} cannot be used: {why}"));
        if (outcome != ReadOutcome.NotRegular && KeepDamaged(path, outcome == ReadOutcome.Read ? bytes : null) is { } kept)
            notes.Add(new("save-kept", Path.GetFileName(kept), $"it is kept as {kept}"));

        if (SaveFolder.Read(backup, SaveFolder.MaxFileBytes, out var backupBytes, out _) == ReadOutcome.Read)
        {
            var corrections = new List<Correction>();
            if (ReadRecord(backupBytes, corrections) is { } b)
            {
                notes.Add(new("save-backup", Path.GetFileName(backup), $"the character is loaded from the backup {backup}"));
                Tell(corrections, notes);
                return b;
            }
        }
        notes.Add(new("save-fresh", "", "there is no usable backup; a new recruit starts"));
        return null;
    }

    /// <summary>The record at <paramref name="path"/> when it loads with nothing put right; null otherwise.</summary>
    private static CharacterData? LoadClean(string path)
    {
        if (SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var bytes, out _) != ReadOutcome.Read) return null;
        var corrections = new List<Correction>();
        var d = ReadRecord(bytes, corrections);
        return corrections.Count == 0 ? d : null;
    }

    private static void Tell(List<Correction> corrections, List<SaveNote> notes)
    {
        foreach (var c in corrections)
            notes.Add(new("save-corrected", $"{c.Field} {c.Was} {c.Now}", c.Was == "missing"
                ? $"the save file has no {c.Field}; {c.Now} is used"
                : $"the saved {c.Field} {c.Was} cannot be played as it is; {c.Now} is used"));
    }

    /// <summary>
    /// Keeps a file the game cannot use under a damaged name and returns that name (or the name
    /// of the copy that holds the same bytes already); null when nothing was kept. With its
    /// bytes at hand they are copied; a file too large or unreadable is renamed aside whole
    /// instead. A pipe, a device or a link has nothing to keep.
    /// </summary>
    internal static string? KeepDamaged(string path, byte[]? bytes) => KeepDamaged(path, bytes, out _);

    /// <summary>As above; <paramref name="why"/> says why a copy that was wanted could not be made.</summary>
    internal static string? KeepDamaged(string path, byte[]? bytes, out string? why)
    {
        why = null;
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
                return copies[^1];
            // Named so that the names sort in the order the copies were made, which decides the
            // oldest to let go: a second copy in the same second, or a clock set back, counts on.
            var newest = copies.Length > 0 ? Path.GetFileName(copies[^1]) : "";
            var name = prefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            if (string.CompareOrdinal(name, newest) < 0) name = newest;
            var target = Path.Combine(dir, name);
            for (int n = 2; File.Exists(target) || string.CompareOrdinal(Path.GetFileName(target), newest) <= 0; n++)
            {
                if (n > 9999) { why = "there are too many damaged copies"; return null; }
                target = Path.Combine(dir, name + "-" + n.ToString("0000", CultureInfo.InvariantCulture));
            }
            if (bytes is not null)
            {
                if (WriteFile(target, bytes, bytes.Length) is { } failed) { why = failed; return null; }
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
            why = SaveStatus.Explain(e);
            return null;
        }
    }

    /// <summary>Forgotten recruits' records are kept aside under this name and a time stamp.</summary>
    public const string ForgottenSuffix = ".forgotten-";

    /// <summary>
    /// Moves the backup out of the way under a dated name; the name, or null when there was no
    /// backup (or it could not be moved: then it is removed, as a forgotten recruit must not return).
    /// </summary>
    public static string? RetireBackup(string path)
    {
        var backup = BackupPath(path);
        try
        {
            if (!File.Exists(backup) && new FileInfo(backup).LinkTarget is null) return null;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var name = Path.GetFileName(path) + ForgottenSuffix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = Path.Combine(dir, name);
            for (int n = 2; File.Exists(target) && n < 10000; n++) target = Path.Combine(dir, name + "-" + n.ToString(CultureInfo.InvariantCulture));
            File.Move(backup, target);
            SaveFolder.Sync(dir);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(backup); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>Writes the record safely; false when the write failed (the old file is then untouched).</summary>
    public static bool Save(CharacterData d, string path, Action<string>? beforeRename = null)
        => WriteAtomically(path, ToJson(d), beforeRename) is null;

    /// <summary>Writes the record safely; the reason when the write failed (the old file is then untouched), else null.</summary>
    public static string? SaveOrWhy(CharacterData d, string path) => WriteAtomically(path, ToJson(d));

    /// <summary>
    /// Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/>, flushes it
    /// to disk and renames it over <paramref name="path"/>. Just before the rename the record
    /// being replaced becomes the backup (or, when it needed putting right, is kept aside as
    /// damaged); when that copy cannot be made the old file stays and the save fails.
    /// <paramref name="beforeRename"/> runs between the flush and the rename (tests make it fail there).
    /// Null when it worked, else why not.
    /// </summary>
    public static string? WriteAtomically(string path, string text, Action<string>? beforeRename = null)
    {
        if (string.IsNullOrEmpty(path)) return "there is no data folder";
        // A link that leads nowhere is the player's (a sync folder not mounted, say): it is
        // neither written through nor replaced, so it still works once its target is back.
        if (SaveFolder.BrokenLink(path) is { } link) return link;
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
    /// Removes the temporary files that saves interrupted by a crash or a kill left in
    /// <paramref name="dataDir"/>. Only for a game that holds the folder: no other game can be
    /// half-way through a save there then. The number removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string dataDir)
    {
        int removed = 0;
        try
        {
            foreach (var f in Directory.GetFiles(dataDir, "." + FileName + "*.tmp"))
            {
                // This game's own are never stale.
                if (Path.GetFileName(f).Contains(string.Create(CultureInfo.InvariantCulture, $".{Environment.ProcessId}-"), StringComparison.Ordinal)) continue;
                try { File.Delete(f); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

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

    private static string? WriteFile(string path, byte[] bytes, int count, Action<string>? beforeRename = null, bool keepPrevious = false)
    {
        // The file holds this very record already: nothing to write, so a full disk cannot fail it.
        if (keepPrevious && beforeRename is null && SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var there, out _) == ReadOutcome.Read
            && there.AsSpan().SequenceEqual(bytes.AsSpan(0, count)))
            return null;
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
            if (Directory.Exists(path)) throw new IOException("a folder is in the save file's place", 21);
            if (keepPrevious && KeepPrevious(path, bytes.AsSpan(0, count)) is { } notKept)
            {
                File.Delete(tmp);
                return notKept;
            }
            File.Move(tmp, path, overwrite: true);
            SaveFolder.Sync(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only this save's own temporary file is ever removed.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return SaveStatus.Explain(e);
        }
    }

    /// <summary>
    /// The file about to be replaced: a record that loads clean becomes the backup (when it
    /// differs from both the backup and the new text); one that needed putting right, or no
    /// record at all, is kept aside as damaged and the backup keeps the last clean record. Null
    /// when the old file is safe (or there is none), else why the copy could not be made.
    /// </summary>
    private static string? KeepPrevious(string path, ReadOnlySpan<byte> next)
    {
        var outcome = SaveFolder.Read(path, SaveFolder.MaxFileBytes, out var old, out _);
        if (outcome == ReadOutcome.Missing || outcome == ReadOutcome.NotRegular) return null;
        if (outcome != ReadOutcome.Read || !IsClean(old))
        {
            if (outcome == ReadOutcome.Read && old.AsSpan().SequenceEqual(next)) return null;
            if (KeepDamaged(path, outcome == ReadOutcome.Read ? old : null, out var why) is null && why is not null)
                return "the damaged save could not be kept aside (" + why + ")";
            return null;
        }
        if (old.AsSpan().SequenceEqual(next)) return null;
        var backup = BackupPath(path);
        if (SaveFolder.Read(backup, SaveFolder.MaxFileBytes, out var current, out _) == ReadOutcome.Read && current.AsSpan().SequenceEqual(old)) return null;
        // A second name for the old file costs no room on the disk; a copy where links cannot be made.
        if (SaveFolder.LinkAside(path, backup, TempPathFor(backup))) return null;
        if (WriteFile(backup, old, old.Length) is { } failed) return "the backup could not be written (" + failed + ")";
        return null;
    }
}

/// <summary>Something loading the save found: a trace event, its details, and the line for the log.</summary>
public readonly record struct SaveNote(string Event, string Detail, string Message);
