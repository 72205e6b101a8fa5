using System.Globalization;
using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>One timed line of an input script.</summary>
public sealed record ScriptCommand(double time, string verb, string[] args, int line);

/// <summary>
/// Timed input from a text file: "&lt;game seconds&gt; &lt;command&gt; [arguments]" per line, '#' for
/// comments. Each command is applied at the start of the first frame at or after its time.
/// </summary>
public sealed class InputScript : IInputDriver
{
    private readonly List<ScriptCommand> commands;
    private int next;

    private static readonly Dictionary<string, VrButton> buttons = new(StringComparer.Ordinal)
    {
        ["trigger"] = VrButton.PrimaryIndexTrigger,
        ["trigger2"] = VrButton.SecondaryIndexTrigger,
        ["back"] = VrButton.Back,
        ["pad"] = VrButton.PrimaryTouchpad,
        ["pad2"] = VrButton.SecondaryTouchpad,
        ["shoulder"] = VrButton.PrimaryShoulder,
        ["shoulder2"] = VrButton.SecondaryShoulder,
        ["guard"] = VrButton.Guard,
    };

    /// <summary>A button's name in scripts.</summary>
    public static string ButtonName(VrButton b)
    {
        foreach (var (name, button) in buttons)
            if (button == b) return name;
        return b.ToString();
    }

    private InputScript(List<ScriptCommand> commands) => this.commands = commands;

    public IReadOnlyList<ScriptCommand> Commands => commands;
    public bool Finished => next >= commands.Count;

    /// <summary>The scene a recording was made in, as its first lines say; null for a script written by hand.</summary>
    public string? RecordedScene { get; private init; }

    /// <summary>The seed a recording was made with.</summary>
    public int? RecordedSeed { get; private init; }

    // The words a recording's first line says it with (InputRecorder's header).
    private static readonly System.Text.RegularExpressions.Regex recordedOn =
        new(@"the input of a play of (\S+), seed (-?\d+)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The largest script file read: a long play written by hand is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads and parses a script file. Throws <see cref="IOException"/> saying why a file cannot
    /// be a script (missing, a folder, a device or pipe, over <see cref="MaxFileBytes"/>), and
    /// <see cref="FormatException"/> for a bad line.
    /// </summary>
    public static InputScript Load(string path) => Parse(ReadScriptFile(path), path);

    private static string ReadScriptFile(string path)
    {
        if (Directory.Exists(path)) throw new IOException("is a folder, not a script file");
        if (!File.Exists(path)) throw new FileNotFoundException("there is no such file");
        if (FileKind.IsRegular(path) == false)
            throw new IOException("is not a regular file (a device, a pipe or a socket), so it cannot be a script");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Read one byte past the limit, so a file that grows while it is read is caught as well.
        var bytes = new byte[MaxFileBytes + 1];
        int read = 0, n;
        while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
        if (read > MaxFileBytes)
            throw new IOException($"is larger than {MaxFileBytes / (1 << 20)} MB; a script is a short text file");
        int start = read >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, read - start);
    }

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the source and line of the first bad line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        string? scene = null;
        int? seed = null;
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            int hash = raw.IndexOf('#');
            if (hash >= 0 && scene is null && list.Count == 0 && recordedOn.Match(raw, hash) is { Success: true } m
                && int.TryParse(m.Groups[2].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var recordedSeed))
                (scene, seed) = (m.Groups[1].Value, recordedSeed);
            if (hash >= 0) raw = raw[..hash];
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0)
                throw new FormatException($"{source}:{i + 1}: expected \"<seconds> <command> [arguments]\"");
            // NaN would never come due and hold back every later line; Infinity likewise.
            if (!double.IsFinite(t))
                throw new FormatException($"{source}:{i + 1}: the time \"{parts[0]}\" is not a finite number of seconds");
            var verb = parts[1];
            var args = parts[2..];
            var why = Validate(verb, args) ?? NotFinite(verb, args);
            if (why is not null) throw new FormatException($"{source}:{i + 1}: {why}");
            list.Add(new ScriptCommand(t, verb, args, i + 1));
        }
        // Stable: commands at the same time keep their file order.
        return new InputScript(list.OrderBy(c => c.time).ToList()) { RecordedScene = scene, RecordedSeed = seed };
    }

    private static string? Validate(string verb, string[] a)
    {
        switch (verb)
        {
            case "down":
            case "up":
                if (a.Length != 1) return $"{verb} takes one button or key name";
                if (!buttons.ContainsKey(a[0]) && !Bindings.TryParseKey(a[0], out _))
                    return $"\"{a[0]}\" is neither a button ({string.Join(", ", buttons.Keys)}) nor a key";
                return null;
            case "pad":
            case "head":
                return a.Length == 2 && IsNum(a[0]) && IsNum(a[1]) ? null : $"{verb} takes two numbers";
            case "hand":
                return a.Length == 1 && a[0] is "left" or "right" or "none" ? null : "hand takes left, right or none";
            case "aim":
                return a.Length >= 1 ? null : "aim takes an object name";
            case "swing":
                return a.Length == 0 || (a.Length is 2 or 3 && a.All(IsNum)) ? null : "swing takes nothing (one stroke), two numbers (yaw pitch, the sword hand as the mouse holds it) or three (yaw pitch reach, held)";
            case "controller":
            case "place":
                return a.Length == 7 && a.All(IsNum) ? null : "controller takes seven numbers (x y z of the offset from the resting place, then a rotation x y z w)";
            case "walkto":
                return a.Length >= 1 ? null : "walkto takes an object name";
            case "rest":
            case "release":
            case "quit":
                return a.Length == 0 ? null : $"{verb} takes no arguments";
            default:
                return $"unknown command \"{verb}\"";
        }
    }

    private static bool IsNum(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// A number that parses but is NaN or infinite (or too large for a float) would put the head,
    /// the pad or the hand nowhere; such a line is refused like any other bad line.
    /// </summary>
    private static string? NotFinite(string verb, string[] a)
    {
        if (verb is not ("pad" or "head" or "swing" or "controller" or "place")) return null;
        foreach (var s in a)
            if (!float.IsFinite(Num(s))) return $"{verb}: \"{s}\" is not a finite number";
        if (verb is "controller" or "place" && new Quaternion(Num(a[3]), Num(a[4]), Num(a[5]), Num(a[6])).LengthSquared() < 1e-6f)
            return "controller: the rotation x y z w is all but zero, so it turns the controller nowhere";
        return null;
    }

    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public const double WalkTimeout = 30, StrokeSeconds = 0.15;
    public const float ArriveDistance = 1.5f;
    private string? walkTarget;
    private double walkGiveUp;
    private double strokeStart = -1;

    /// <summary>Applies every command that is due at the engine's current game time, and steers what is under way.</summary>
    public void Apply(Engine engine, ScriptedHeadset headset, ScriptedKeys keys)
    {
        ApplyCommands(engine, headset, keys);
        if (engine.Paused) return;
        if (walkTarget is not null) Steer(engine, headset);
        if (strokeStart >= 0) Stroke(engine, headset);
    }

    /// <summary>Walks toward the target: the head turns to it and the thumb pushes forward, until close or out of time.</summary>
    private void Steer(Engine engine, ScriptedHeadset headset)
    {
        var target = engine.Find(walkTarget!);
        var head = headset.HeadAnchor?.Invoke(engine) ?? DefaultHead(engine);
        if (target is null || head is null || engine.Time.PreciseTime > walkGiveUp)
        {
            engine.Log.Warning($"walkto {walkTarget}: gave up");
            engine.Trace.Emit("walkto-failed", walkTarget);
            walkTarget = null;
            headset.SetTouchpad(Vector2.Zero);
            return;
        }
        var to = target.transform.position - head.position;
        to.Y = 0;
        if (to.Length() <= ArriveDistance)
        {
            engine.Trace.Emit("walkto-arrived", walkTarget);
            walkTarget = null;
            headset.SetTouchpad(Vector2.Zero);
            return;
        }
        float rigYaw = head.parent is { } rig ? rig.eulerAngles.Y : 0f;
        headset.AimAt(head.position, rigYaw, head.position + to);
        headset.SetTouchpad(new Vector2(0, 1));
    }

    /// <summary>One sword stroke: from high on the right down through the aimed point to low on the left.</summary>
    private void Stroke(Engine engine, ScriptedHeadset headset)
    {
        double t = (engine.Time.PreciseTime - strokeStart) / StrokeSeconds;
        if (t >= 1)
        {
            headset.Place(null);
            strokeStart = -1;
            return;
        }
        if (strokeFresh) headset.Place(StrokePose((float)t));
        else headset.ControllerOffset = StrokePose((float)t);
        strokeFresh = false;
    }

    private bool strokeFresh;

    /// <summary>Where the controller is, relative to its resting place, a fraction <paramref name="f"/> of the way through a stroke.</summary>
    public static Pose StrokePose(float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        float yaw = 55 - 110 * f, pitch = -55 + 105 * f;
        var rot = MathUtil.FromEuler(pitch, yaw, 0);
        return new Pose(new Vector3(0, 0.25f, 0.1f) + Vector3.Transform(new Vector3(0, 0, 0.25f), rot), rot);
    }

    private void ApplyCommands(Engine engine, ScriptedHeadset headset, ScriptedKeys keys)
    {
        double now = engine.Time.InputTime + 1e-6;
        while (next < commands.Count && commands[next].time <= now)
        {
            var c = commands[next++];
            switch (c.verb)
            {
                case "down":
                case "up":
                    bool down = c.verb == "down";
                    if (buttons.TryGetValue(c.args[0], out var b)) headset.SetButton(b, down);
                    else keys.Set(Enum.Parse<Key>(c.args[0]), down);
                    break;
                case "pad":
                    headset.SetTouchpad(new Vector2(Num(c.args[0]), Num(c.args[1])));
                    break;
                case "head":
                    headset.HeadYaw = Num(c.args[0]);
                    headset.HeadPitch = Num(c.args[1]);
                    break;
                case "hand":
                    headset.ActiveRemote = c.args[0] switch { "left" => Remote.Left, "right" => Remote.Right, _ => Remote.None };
                    break;
                case "aim":
                    Aim(engine, headset, string.Join(' ', c.args), c.line);
                    break;
                case "swing" when c.args.Length == 0:
                    strokeStart = engine.Time.PreciseTime;
                    strokeFresh = true;
                    break;
                case "swing" when c.args.Length == 2:
                    // A pose jumped to, not a stroke: it blocks where it is held but never cuts by getting there.
                    headset.Place(ScriptedHeadset.SwordHandPose(Num(c.args[0]), Num(c.args[1])));
                    break;
                case "swing":
                    // The controller held out at arm's reach, turned by yaw and pitch from the resting place.
                    var rot = MathUtil.FromEuler(Num(c.args[1]), Num(c.args[0]), 0);
                    headset.Place(new Pose(Vector3.Transform(new Vector3(0, 0.2f, Num(c.args[2])), rot), rot));
                    break;
                case "controller":
                case "place":
                    var pose = new Pose(new Vector3(Num(c.args[0]), Num(c.args[1]), Num(c.args[2])),
                        new Quaternion(Num(c.args[3]), Num(c.args[4]), Num(c.args[5]), Num(c.args[6])));
                    if (c.verb == "place") headset.Place(pose);
                    else headset.ControllerOffset = pose;
                    break;
                case "walkto":
                    walkTarget = string.Join(' ', c.args);
                    walkGiveUp = engine.Time.PreciseTime + WalkTimeout;
                    break;
                case "rest":
                    headset.Place(null);
                    break;
                case "release":
                    headset.ReleaseAll();
                    keys.ReleaseAll();
                    break;
                case "quit":
                    engine.Quit();
                    break;
            }
        }
    }

    /// <summary>The transform that stands for the player's head when the headset names none: the camera drawn from (highest depth).</summary>
    public static Transform? DefaultHead(Engine e) => e.View.Current()?.transform;

    private static void Aim(Engine engine, ScriptedHeadset headset, string name, int line)
    {
        var target = engine.Find(name);
        if (target is null)
        {
            engine.Log.Warning($"script line {line}: aim: no active object named \"{name}\"");
            return;
        }
        var head = headset.HeadAnchor?.Invoke(engine) ?? DefaultHead(engine);
        var headPos = head?.position ?? new Vector3(0, ScriptedHeadset.EyeHeight, 0);
        float rigYaw = head?.parent is { } rig ? rig.eulerAngles.Y : 0f;
        headset.AimAt(headPos, rigYaw, target.transform.position);
    }
}
