using System.Text;

namespace Gatewatch.Platform;

/// <summary>
/// The game's texts name the headset's controls ("the Touchpad", "the Trigger", "the Back
/// button"). On the desktop the bound key is shown beside such a text, in brackets after it; the
/// text itself is never changed. The keys shown follow rebinding and the device used last.
/// </summary>
public sealed class ControlPrompts
{
    private readonly ControlMap map;
    private readonly Dictionary<string, string> shown = new(StringComparer.Ordinal);
    private int version = -1;

    public ControlPrompts(ControlMap map) => this.map = map;

    /// <summary>Changes whenever what the prompts say may have changed (a binding, the device).</summary>
    public int Version => map.Bindings.Version * 2 + (map.LastDevice == InputDevice.Gamepad ? 1 : 0) + bindingsSeed;
    private int bindingsSeed;
    private Bindings? lastBindings;

    /// <summary>Phrases of the game's texts and the controls they name, the longer phrase first where one holds another.</summary>
    private static readonly (string phrase, Control control)[] phrases =
    {
        ("click the pad in", Control.Run),
        ("pad in", Control.Run),
        ("touchpad", Control.Move),
        ("the pad", Control.Move),
        ("snap rotate", Control.Turn),
        ("trigger", Control.Trigger),
        ("back button", Control.Back),
        // Where the guide asks for a cut, and where the first undead come to be fought off.
        ("dummies", Control.Stroke),
        ("to arms", Control.Fight),
        ("undead invaders", Control.Fight),
        // The help panel's sword page. Only its own phrases: a blade named "Guard's Shortsword"
        // or "Where will you stand guard?" names no control.
        ("a stroke", Control.Stroke),
        ("the guard", Control.Guard),
        ("sword hand", Control.SwordHand),
    };

    private enum Control { Move, Run, Turn, Trigger, Back, Stroke, Fight, Guard, SwordHand }
    private static readonly int controlCount = Enum.GetValues<Control>().Length;

    /// <summary>The desktop's own words for one of its keys in a scene's text, which name the key as it is bound now.</summary>
    private static readonly (string words, string press, InputAction action)[] keyWords =
    {
        ("press Space", "press ", InputAction.Stroke),
    };

    private static string KeyWords(string text, Bindings b, InputDevice device)
    {
        foreach (var (words, press, action) in keyWords)
        {
            if (!text.Contains(words, StringComparison.Ordinal)) continue;
            text = text.Replace(words, press + One(b, device, action), StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>The text as the desktop shows it: unchanged when it names no control, else with the keys after it.</summary>
    public string Decorate(string text)
    {
        if (!ReferenceEquals(lastBindings, map.Bindings)) { lastBindings = map.Bindings; bindingsSeed += 1 << 20; }
        int v = Version;
        if (v != version) { shown.Clear(); version = v; }
        if (shown.TryGetValue(text, out var s)) return s;
        var hint = Hint(text, map.Bindings, map.LastDevice);
        var words = KeyWords(text, map.Bindings, map.LastDevice);
        s = hint is null ? words : words + "\n[" + hint + "]";
        // Texts that come and go (a counting read-out) must not grow this without end.
        if (shown.Count > 512) shown.Clear();
        shown[text] = s;
        return s;
    }

    /// <summary>The keys for the controls a text names, or null when it names none.</summary>
    public static string? Hint(string text, Bindings b, InputDevice device)
    {
        StringBuilder? sb = null;
        Span<bool> seen = stackalloc bool[controlCount];
        int from = 0;
        // The phrases in the order they come in the text, each control once.
        while (true)
        {
            int best = -1, at = int.MaxValue, len = 0;
            for (int i = 0; i < phrases.Length; i++)
            {
                if (seen[(int)phrases[i].control]) continue;
                int k = text.IndexOf(phrases[i].phrase, from, StringComparison.OrdinalIgnoreCase);
                if (k >= 0 && (k < at || (k == at && phrases[i].phrase.Length > len))) { best = i; at = k; len = phrases[i].phrase.Length; }
            }
            if (best < 0) break;
            var c = phrases[best].control;
            seen[(int)c] = true;
            from = at + len;
            var keys = KeysFor(c, b, device);
            if (keys is null) continue;
            sb ??= new StringBuilder();
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(keys);
        }
        return sb?.ToString();
    }

    private static string? KeysFor(Control c, Bindings b, InputDevice device)
    {
        switch (c)
        {
            case Control.Move:
                if (device == InputDevice.Gamepad) return "Left stick";
                return Join(" ", b, device, InputAction.MoveForward, InputAction.MoveLeft, InputAction.MoveBack, InputAction.MoveRight);
            case Control.Run: return One(b, device, InputAction.Run);
            case Control.Turn: return Join(" / ", b, device, InputAction.TurnLeft, InputAction.TurnRight);
            case Control.Trigger: return One(b, device, InputAction.Trigger);
            case Control.Back: return One(b, device, InputAction.BackButton);
            case Control.Stroke: return One(b, device, InputAction.Stroke) + " stroke";
            case Control.Guard: return One(b, device, InputAction.Guard) + " guard";
            case Control.SwordHand: return One(b, device, InputAction.SwordHand) + " hold, move";
            case Control.Fight: return One(b, device, InputAction.Stroke) + " stroke, " + One(b, device, InputAction.Guard) + " guard";
        }
        return null;
    }

    /// <summary>The action's key on the device, else on the other one, else "unbound".</summary>
    private static string One(Bindings b, InputDevice device, InputAction a)
    {
        var k = b.FirstOf(a, device) ?? b.FirstOf(a, device == InputDevice.Gamepad ? InputDevice.Keyboard : InputDevice.Gamepad);
        return k is { } key ? Bindings.KeyLabel(key) : "unbound";
    }

    private static string Join(string sep, Bindings b, InputDevice device, params InputAction[] actions)
    {
        var parts = new string[actions.Length];
        for (int i = 0; i < actions.Length; i++) parts[i] = One(b, device, actions[i]);
        return string.Join(sep, parts);
    }
}
