using System.Globalization;
using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>One timed line of an input script.</summary>
public sealed record ScriptCommand(double time, string verb, string[] args, int line);

/// <summary>
/// Timed input from a text file: "&lt;game seconds&gt; &lt;command&gt; [arguments]" per line, '#' for
/// comments. Each command is applied at the start of the first frame at or after its time.
/// </summary>
public sealed class InputScript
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
    };

    private InputScript(List<ScriptCommand> commands) => this.commands = commands;

    public IReadOnlyList<ScriptCommand> Commands => commands;
    public bool Finished => next >= commands.Count;

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the source and line of the first bad line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            int hash = raw.IndexOf('#');
            if (hash >= 0) raw = raw[..hash];
            var parts = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0)
                throw new FormatException($"{source}:{i + 1}: expected \"<seconds> <command> [arguments]\"");
            var verb = parts[1];
            var args = parts[2..];
            var why = Validate(verb, args);
            if (why is not null) throw new FormatException($"{source}:{i + 1}: {why}");
            list.Add(new ScriptCommand(t, verb, args, i + 1));
        }
        // Stable: commands at the same time keep their file order.
        return new InputScript(list.OrderBy(c => c.time).ToList());
    }

    private static string? Validate(string verb, string[] a)
    {
        switch (verb)
        {
            case "down":
            case "up":
                if (a.Length != 1) return $"{verb} takes one button or key name";
                if (!buttons.ContainsKey(a[0]) && !Enum.TryParse<Key>(a[0], false, out _))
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
                return a.Length == 3 && a.All(IsNum) ? null : "swing takes three numbers (yaw pitch reach)";
            case "rest":
            case "release":
            case "quit":
                return a.Length == 0 ? null : $"{verb} takes no arguments";
            default:
                return $"unknown command \"{verb}\"";
        }
    }

    private static bool IsNum(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Applies every command that is due at the engine's current game time.</summary>
    public void Apply(Engine engine, ScriptedHeadset headset, ScriptedKeys keys)
    {
        double now = engine.Time.PreciseTime + 1e-6;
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
                case "swing":
                    // The controller held out at arm's reach, turned by yaw and pitch from the resting place.
                    var rot = MathUtil.FromEuler(Num(c.args[1]), Num(c.args[0]), 0);
                    headset.ControllerOffset = new Pose(Vector3.Transform(new Vector3(0, 0.2f, Num(c.args[2])), rot), rot);
                    break;
                case "rest":
                    headset.ControllerOffset = null;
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

    /// <summary>The transform that stands for the player's head when the headset names none: the main camera.</summary>
    public static Transform? DefaultHead(Engine e)
    {
        Camera? main = null;
        foreach (var cam in e.FindObjectsOfType<Camera>())
        {
            if (!cam.enabled) continue;
            if (cam.gameObject.CompareTag("MainCamera")) return cam.transform;
            main ??= cam;
        }
        return main?.transform;
    }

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
