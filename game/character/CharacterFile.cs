using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Gatewatch.Game;

/// <summary>
/// "CharacterData.txt": one compact JSON object with the record's 25 members in order.
/// Writes go to a temporary file in the same folder that is flushed and then renamed over
/// the old file, so a crash mid-save never leaves a cut-off record.
/// </summary>
public static class CharacterFile
{
    public const string FileName = "CharacterData.txt";

    /// <summary>The record's fields in declaration (file) order.</summary>
    public static readonly FieldInfo[] Fields = typeof(CharacterData)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The record as the file's text: no spaces, no line breaks, no trailing newline.</summary>
    public static string ToJson(CharacterData d)
    {
        var sb = new StringBuilder(640);
        // Shortest text that reads back to the same 32-bit float; JSON has no NaN or infinity.
        sb.Append("{\"money\":").Append(float.IsFinite(d.money) ? d.money.ToString("R", CultureInfo.InvariantCulture) : "0");
        Int(sb, "maxHealth", d.maxHealth);
        Int(sb, "experience", d.experience);
        Int(sb, "requiredExperience", d.requiredExperience);
        Int(sb, "strength", d.strength);
        Int(sb, "currentLevel", d.currentLevel);
        Int(sb, "actualLevel", d.actualLevel);
        Int(sb, "currentWeapon", d.currentWeapon);
        Flag(sb, "weapon0Owned", d.weapon0Owned);
        Flag(sb, "weapon1Owned", d.weapon1Owned);
        Flag(sb, "weapon2Owned", d.weapon2Owned);
        Flag(sb, "weapon3Owned", d.weapon3Owned);
        Flag(sb, "weapon4Owned", d.weapon4Owned);
        Flag(sb, "weapon5Owned", d.weapon5Owned);
        Flag(sb, "weapon6Owned", d.weapon6Owned);
        Flag(sb, "weapon7Owned", d.weapon7Owned);
        Flag(sb, "weapon8Owned", d.weapon8Owned);
        Flag(sb, "weapon9Owned", d.weapon9Owned);
        Flag(sb, "levelCastleComplete", d.levelCastleComplete);
        Flag(sb, "level1Complete", d.level1Complete);
        Flag(sb, "level2Complete", d.level2Complete);
        Flag(sb, "level3Complete", d.level3Complete);
        Flag(sb, "level4Complete", d.level4Complete);
        Flag(sb, "level5Complete", d.level5Complete);
        Flag(sb, "level6Complete", d.level6Complete);
        return sb.Append('}').ToString();
    }

    private static void Int(StringBuilder sb, string name, int v) => sb.Append(",\"").Append(name).Append("\":").Append(CultureInfo.InvariantCulture, $"{v}");
    private static void Flag(StringBuilder sb, string name, bool v) => sb.Append(",\"").Append(name).Append(v ? "\":true" : "\":false");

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
            {
                var f = Array.Find(Fields, x => x.Name == member.Name);
                if (f is null) continue;
                var v = member.Value;
                if (f.FieldType == typeof(float))
                {
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var dbl))
                    {
                        float fl = (float)dbl;
                        if (float.IsFinite(fl)) f.SetValue(d, fl);
                    }
                }
                else if (f.FieldType == typeof(int))
                {
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) f.SetValue(d, n);
                }
                else if (f.FieldType == typeof(bool))
                {
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) f.SetValue(d, v.GetBoolean());
                }
            }
            if (d.currentWeapon < 0) d.currentWeapon = 0;
            return d;
        }
    }

    /// <summary>Reads the record at <paramref name="path"/>; null when the file is missing, unreadable or not a JSON object.</summary>
    public static CharacterData? Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return FromJson(text);
    }

    /// <summary>Writes the record safely; false when the write failed (the old file is then untouched).</summary>
    public static bool Save(CharacterData d, string path, Action<string>? beforeRename = null)
        => WriteAtomically(path, ToJson(d), beforeRename);

    /// <summary>
    /// Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/>, flushes it
    /// to disk and renames it over <paramref name="path"/>. <paramref name="beforeRename"/> runs
    /// between the flush and the rename (tests make it fail there).
    /// </summary>
    public static bool WriteAtomically(string path, string text, Action<string>? beforeRename = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            // Unbuffered, from a pooled byte buffer: the text is the only new memory a save needs.
            var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
            try
            {
                int n = Encoding.UTF8.GetBytes(text, bytes);
                using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
                fs.Write(bytes, 0, n);
                fs.Flush(flushToDisk: true);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
            }
            beforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
