using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gatewatch.Platform;

public enum HudMode { Flash, AlwaysHealth }

/// <summary>How hard the undead press: Normal is the campaign as tuned.</summary>
public enum Difficulty { Story, Normal, Hard }

/// <summary>
/// The player's own settings: look, sound, window, head-up display and key bindings. They live
/// in one JSON file in the settings folder that a player can edit by hand; the save file never
/// holds them, and nothing here ever touches it.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const float MinSensitivity = 0.01f, MaxSensitivity = 10f, MinFov = 50f, MaxFov = 110f;

    public float MouseSensitivity { get; set; } = 0.15f;
    public bool InvertLook { get; set; }
    /// <summary>The view jolts toward a blow taken (off for those it unsettles).</summary>
    public bool ViewShake { get; set; } = true;
    public float FieldOfView { get; set; } = 70f;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float AmbienceVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>Anti-aliasing samples per pixel: 0 (off) or 4, as the --msaa option takes them.</summary>
    public int Msaa { get; set; } = 4;
    public HudMode Hud { get; set; } = HudMode.Flash;
    public Difficulty Difficulty { get; set; } = Difficulty.Normal;
    public Bindings Bindings { get; set; } = new();

    public PlayerSettings Clone()
    {
        var c = (PlayerSettings)MemberwiseClone();
        c.Bindings = Bindings.Clone();
        return c;
    }

    public static string PathIn(string configDir) => Path.Combine(configDir, FileName);

    // ------------------------------------------------------------------ the file

    /// <summary>One table describes every plain value: its name in the file, how it is read and written.</summary>
    private sealed record Field(string name, Func<PlayerSettings, JsonNode> get, Func<PlayerSettings, JsonNode, string?> set);

    private static readonly Field[] fields =
    {
        Number("mouse_sensitivity", s => s.MouseSensitivity, (s, v) => s.MouseSensitivity = v, MinSensitivity, MaxSensitivity),
        Flag("invert_look", s => s.InvertLook, (s, v) => s.InvertLook = v),
        Flag("view_shake", s => s.ViewShake, (s, v) => s.ViewShake = v),
        Number("field_of_view", s => s.FieldOfView, (s, v) => s.FieldOfView = v, MinFov, MaxFov),
        Number("master_volume", s => s.MasterVolume, (s, v) => s.MasterVolume = v, 0, 1),
        Number("music_volume", s => s.MusicVolume, (s, v) => s.MusicVolume = v, 0, 1),
        Number("ambience_volume", s => s.AmbienceVolume, (s, v) => s.AmbienceVolume = v, 0, 1),
        Number("effects_volume", s => s.EffectsVolume, (s, v) => s.EffectsVolume = v, 0, 1),
        Flag("fullscreen", s => s.Fullscreen, (s, v) => s.Fullscreen = v),
        Flag("vsync", s => s.VSync, (s, v) => s.VSync = v),
        new("msaa", s => JsonValue.Create(s.Msaa), (s, n) =>
        {
            if (n is JsonValue v && v.TryGetValue(out int i) && i is 0 or 4) { s.Msaa = i; return null; }
            return "msaa must be 0 or 4";
        }),
        new("hud", s => JsonValue.Create(s.Hud == HudMode.Flash ? "flash" : "always_health"), (s, n) =>
        {
            if (n is JsonValue v && v.TryGetValue(out string? t) && t is "flash" or "always_health")
            {
                s.Hud = t == "flash" ? HudMode.Flash : HudMode.AlwaysHealth;
                return null;
            }
            return "hud must be \"flash\" or \"always_health\"";
        }),
        new("difficulty", s => JsonValue.Create(s.Difficulty.ToString().ToLowerInvariant()), (s, n) =>
        {
            if (n is JsonValue v && v.TryGetValue(out string? t) && TryParseDifficulty(t, out var d)) { s.Difficulty = d; return null; }
            return "difficulty must be \"story\", \"normal\" or \"hard\"";
        }),
    };

    /// <summary>A difficulty by its name in the file or on the command line ("story", "normal", "hard").</summary>
    public static bool TryParseDifficulty(string? text, out Difficulty d)
    {
        d = Difficulty.Normal;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "story": d = Difficulty.Story; return true;
            case "normal": d = Difficulty.Normal; return true;
            case "hard": d = Difficulty.Hard; return true;
            default: return false;
        }
    }

    private static Field Number(string name, Func<PlayerSettings, float> get, Action<PlayerSettings, float> set, float min, float max) =>
        new(name, s => JsonValue.Create(get(s)), (s, n) =>
        {
            if (n is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= min && d <= max)
            {
                set(s, (float)d);
                return null;
            }
            return string.Create(CultureInfo.InvariantCulture, $"{name} must be a number from {min} to {max}");
        });

    private static Field Flag(string name, Func<PlayerSettings, bool> get, Action<PlayerSettings, bool> set) =>
        new(name, s => JsonValue.Create(get(s)), (s, n) =>
        {
            if (n is JsonValue v && v.TryGetValue(out bool b)) { set(s, b); return null; }
            return $"{name} must be true or false";
        });

    public string ToJson()
    {
        var o = new JsonObject();
        foreach (var f in fields) o[f.name] = f.get(this);
        var b = new JsonObject();
        foreach (var a in Enum.GetValues<InputAction>())
        {
            var keys = new JsonArray();
            foreach (var k in Bindings.KeysOf(a)) keys.Add(k.ToString());
            b[Bindings.FileName(a)] = keys;
        }
        o["bindings"] = b;
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// Reads settings from text. A value that is wrong is left at its default and named in
    /// <paramref name="problems"/>; text that is not a JSON object yields the defaults and one problem.
    /// </summary>
    public static PlayerSettings FromJson(string text, List<string> problems)
    {
        var s = new PlayerSettings();
        JsonNode? root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = Node(doc.RootElement, "", problems);
        }
        catch (JsonException e)
        {
            problems.Add($"it is not valid JSON ({e.Message})");
            return s;
        }
        if (root is not JsonObject o)
        {
            problems.Add("it does not hold a JSON object { ... }");
            return s;
        }
        foreach (var (name, node) in o)
        {
            if (name == "bindings")
            {
                ReadBindings(s.Bindings, node, problems);
                continue;
            }
            var f = Array.Find(fields, x => x.name == name);
            if (f is null) { problems.Add($"\"{name}\" is not a setting"); continue; }
            if (node is null) problems.Add($"{name} has no value");
            else if (f.set(s, node) is { } why) problems.Add(why);
        }
        return s;
    }

    /// <summary>
    /// The file's JSON as nodes. A name given twice in one object (a hand edit that added a line
    /// instead of changing one) is dropped with both its values, so the default stands in and
    /// one problem names it.
    /// </summary>
    private static JsonNode? Node(JsonElement e, string where, List<string> problems)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                HashSet<string>? twice = null;
                foreach (var p in e.EnumerateObject())
                {
                    if (o.ContainsKey(p.Name)) { (twice ??= new()).Add(p.Name); continue; }
                    o[p.Name] = Node(p.Value, where + p.Name + ".", problems);
                }
                if (twice is not null)
                    foreach (var name in twice)
                    {
                        o.Remove(name);
                        problems.Add($"{where}{name} is given more than once");
                    }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(Node(item, where, problems));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    private static void ReadBindings(Bindings b, JsonNode? node, List<string> problems)
    {
        if (node is not JsonObject o) { problems.Add("bindings must be an object of action names and key lists"); return; }
        foreach (var (name, keys) in o)
        {
            if (!Bindings.TryParseAction(name, out var action)) { problems.Add($"\"{name}\" is not an action that can be bound"); continue; }
            if (keys is not JsonArray arr) { problems.Add($"bindings.{name} must be a list of key names"); continue; }
            var list = new List<Key>();
            bool ok = true;
            foreach (var k in arr)
            {
                if (k is JsonValue v && v.TryGetValue(out string? kn) && Bindings.TryParseKey(kn, out var key)) list.Add(key);
                else { problems.Add($"bindings.{name}: {k?.ToJsonString() ?? "null"} is not a key name"); ok = false; }
            }
            if (ok) b.Set(action, list);
        }
    }

    /// <summary>What loading the file came to: the settings, and the one message to show, if any.</summary>
    public sealed record LoadResult(PlayerSettings settings, string? message);

    /// <summary>The largest settings file read; a hand-edited one is a few kilobytes.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>
    /// Loads the settings file in the folder. None there: the defaults, silently. A file that cannot
    /// be used whole is copied aside (settings.json.damaged-TIME) before anything can overwrite it,
    /// and one message says what was wrong and where the copy is.
    /// </summary>
    public static LoadResult Load(string configDir)
    {
        var path = PathIn(configDir);
        var problems = new List<string>();
        PlayerSettings s;
        try
        {
            if (!File.Exists(path)) return new LoadResult(new PlayerSettings(), Directory.Exists(path) ? $"settings {path} is a folder, not a file; the defaults are used" : null);
            if (FileKind.IsRegular(path) == false) return new LoadResult(new PlayerSettings(), $"settings {path} is not a regular file; the defaults are used");
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) { problems.Add($"it is larger than {MaxFileBytes / 1024} KB"); s = new PlayerSettings(); }
            else
            {
                var bytes = File.ReadAllBytes(path);
                string text;
                try { text = new UTF8Encoding(false, true).GetString(bytes); }
                catch (DecoderFallbackException) { problems.Add("it is not UTF-8 text"); text = ""; }
                s = problems.Count == 0 ? FromJson(text, problems) : new PlayerSettings();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LoadResult(new PlayerSettings(), $"settings {path} could not be read ({e.Message}); the defaults are used");
        }
        if (problems.Count == 0) return new LoadResult(s, null);
        var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string kept;
        try
        {
            // Started again and again on the same bad file, the game keeps one copy of it, not one a start.
            var same = SameCopy(path);
            if (same is not null) aside = same;
            else
            {
                // Another file kept in the same second is a different file: it is not written over.
                var stamp = aside;
                for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
                File.Copy(path, aside);
            }
            kept = $"the file was kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"it could not be copied aside ({e.Message})";
        }
        var what = problems.Count == 1 ? problems[0] : string.Join("; ", problems);
        return new LoadResult(s, $"settings {path}: {what}; the defaults are used for what was wrong, and {kept}");
    }

    private static string? SameCopy(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir)) return null;
        long length = new FileInfo(path).Length;
        foreach (var f in Directory.GetFiles(dir, Path.GetFileName(path) + ".damaged-*"))
            if (new FileInfo(f).Length == length && SameBytes(path, f)) return f;
        return null;
    }

    /// <summary>Compared a piece at a time: a file too large to use may be far too large to hold.</summary>
    private static bool SameBytes(string a, string b)
    {
        using var fa = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        using var fb = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var ba = new byte[64 * 1024];
        var bb = new byte[ba.Length];
        while (true)
        {
            int na = fa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            int nb = fb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (na != nb || !ba.AsSpan(0, na).SequenceEqual(bb.AsSpan(0, nb))) return false;
            if (na < ba.Length) return true;
        }
    }

    /// <summary>Writes the file whole (a temporary file renamed over the old one); says why when it cannot.</summary>
    public string? Save(string configDir)
    {
        var path = PathIn(configDir);
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(configDir);
            File.WriteAllText(tmp, ToJson(), new UTF8Encoding(false));
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            return $"the settings could not be saved to {path} ({e.Message})";
        }
    }
}
