namespace Gatewatch.Platform;

/// <summary>What a player can do with the keyboard, the mouse or a gamepad. Each one is bound to keys.</summary>
public enum InputAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight,
    Run, Trigger, SwordHand, Stroke, Guard, TurnLeft, TurnRight,
    BackButton, Pause, OtherHand,
    Fullscreen, Screenshot, FrameStats, Record,
}

/// <summary>Which kind of device a key belongs to; prompts name the kind the player used last.</summary>
public enum InputDevice { Keyboard, Gamepad }

/// <summary>
/// The keys bound to each action. A key may serve several actions; an action may have no key.
/// </summary>
public sealed class Bindings
{
    public const int MaxKeysPerAction = 4;
    private static readonly int actionCount = Enum.GetValues<InputAction>().Length;
    private readonly Key[][] keys = new Key[actionCount][];

    /// <summary>Goes up with every change, so whatever shows a binding knows to look again.</summary>
    public int Version { get; private set; }

    public Bindings()
    {
        foreach (var (a, k) in defaults) keys[(int)a] = k;
    }

    private static readonly (InputAction, Key[])[] defaults =
    {
        (InputAction.MoveForward, new[] { Key.W, Key.Up }),
        (InputAction.MoveBack, new[] { Key.S, Key.Down }),
        (InputAction.MoveLeft, new[] { Key.A, Key.Left }),
        (InputAction.MoveRight, new[] { Key.D, Key.Right }),
        (InputAction.Run, new[] { Key.LeftShift, Key.GamepadLeftStick }),
        (InputAction.Trigger, new[] { Key.MouseLeft, Key.GamepadRightTrigger }),
        (InputAction.SwordHand, new[] { Key.MouseRight, Key.GamepadRightShoulder }),
        (InputAction.Stroke, new[] { Key.Space, Key.GamepadA }),
        (InputAction.Guard, new[] { Key.F, Key.GamepadLeftShoulder }),
        (InputAction.TurnLeft, new[] { Key.Q, Key.GamepadX }),
        (InputAction.TurnRight, new[] { Key.E, Key.GamepadB }),
        (InputAction.BackButton, new[] { Key.Tab, Key.GamepadBack }),
        (InputAction.Pause, new[] { Key.Escape, Key.GamepadStart }),
        (InputAction.OtherHand, new[] { Key.H }),
        (InputAction.Fullscreen, new[] { Key.F11 }),
        (InputAction.Screenshot, new[] { Key.F12 }),
        (InputAction.FrameStats, new[] { Key.F3 }),
        (InputAction.Record, new[] { Key.F9 }),
    };

    public static IReadOnlyList<Key> DefaultKeysOf(InputAction a)
    {
        foreach (var (da, k) in defaults) if (da == a) return k;
        return Array.Empty<Key>();
    }

    public IReadOnlyList<Key> KeysOf(InputAction a) => keys[(int)a];

    /// <summary>Binds the action to these keys (duplicates and <see cref="Key.None"/> dropped, at most <see cref="MaxKeysPerAction"/>).</summary>
    public void Set(InputAction a, IEnumerable<Key> to)
    {
        var list = new List<Key>();
        foreach (var k in to)
            if (k != Key.None && !list.Contains(k) && list.Count < MaxKeysPerAction) list.Add(k);
        keys[(int)a] = list.ToArray();
        Version++;
    }

    /// <summary>
    /// Rebinding from the settings screen: the new key takes the place of the action's first key
    /// of the same device, and leaves every other action it was bound to, so one key does one thing.
    /// </summary>
    public void Rebind(InputAction a, Key key)
    {
        for (int i = 0; i < actionCount; i++)
        {
            if (i == (int)a || Array.IndexOf(keys[i], key) < 0) continue;
            keys[i] = Array.FindAll(keys[i], k => k != key);
        }
        var own = new List<Key>(keys[(int)a]);
        own.Remove(key);
        int same = own.FindIndex(k => DeviceOf(k) == DeviceOf(key));
        if (same >= 0) own[same] = key;
        else own.Insert(0, key);
        Set(a, own);
    }

    public void ResetToDefaults()
    {
        foreach (var (a, k) in defaults) keys[(int)a] = k;
        Version++;
    }

    public bool Held(InputAction a, IKeySource src)
    {
        var ks = keys[(int)a];
        for (int i = 0; i < ks.Length; i++)
            if (src.IsHeld(ks[i])) return true;
        return false;
    }

    /// <summary>Whether any action uses the key.</summary>
    public bool IsBound(Key key)
    {
        for (int i = 0; i < actionCount; i++)
            if (Array.IndexOf(keys[i], key) >= 0) return true;
        return false;
    }

    public Bindings Clone()
    {
        var b = new Bindings();
        for (int i = 0; i < actionCount; i++) b.keys[i] = (Key[])keys[i].Clone();
        return b;
    }

    public static InputDevice DeviceOf(Key k) => k >= Key.GamepadA ? InputDevice.Gamepad : InputDevice.Keyboard;

    /// <summary>How an action is named in the settings file.</summary>
    public static string FileName(InputAction a) => fileNames[(int)a];

    private static readonly string[] fileNames = BuildFileNames();

    private static string[] BuildFileNames()
    {
        var names = new string[actionCount];
        foreach (var a in Enum.GetValues<InputAction>())
        {
            var s = a.ToString();
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < s.Length; i++)
            {
                if (char.IsUpper(s[i]) && i > 0) sb.Append('_');
                sb.Append(char.ToLowerInvariant(s[i]));
            }
            names[(int)a] = sb.ToString();
        }
        return names;
    }

    public static bool TryParseAction(string name, out InputAction a)
    {
        for (int i = 0; i < actionCount; i++)
            if (fileNames[i] == name) { a = (InputAction)i; return true; }
        a = default;
        return false;
    }

    /// <summary>A key by the name scripts and the settings file write ("W", "LeftShift", "MouseLeft").</summary>
    public static bool TryParseKey(string name, out Key key) =>
        Enum.TryParse(name, false, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _);

    /// <summary>What a player reads for the action in the menus.</summary>
    public static string ActionLabel(InputAction a) => a switch
    {
        InputAction.MoveForward => "Move forward",
        InputAction.MoveBack => "Move back",
        InputAction.MoveLeft => "Move left",
        InputAction.MoveRight => "Move right",
        InputAction.Run => "Run (click the pad)",
        InputAction.Trigger => "Trigger (click, teleport)",
        InputAction.SwordHand => "Sword hand (hold)",
        InputAction.Stroke => "Stroke (the way the view last moved)",
        InputAction.Guard => "Guard (hold; raise it just in time to parry)",
        InputAction.TurnLeft => "Turn left",
        InputAction.TurnRight => "Turn right",
        InputAction.BackButton => "Back button (help)",
        InputAction.Pause => "Pause",
        InputAction.OtherHand => "Other hand",
        InputAction.Fullscreen => "Fullscreen",
        InputAction.Screenshot => "Screenshot",
        InputAction.FrameStats => "Frame statistics",
        InputAction.Record => "Start/stop recording",
        _ => a.ToString(),
    };

    /// <summary>A key as a prompt shows it: short, the way it is printed on the key or the pad.</summary>
    public static string KeyLabel(Key k) => k switch
    {
        >= Key.A and <= Key.Z => k.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.F1 and <= Key.F12 => k.ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.MouseLeft => "Left click",
        Key.MouseRight => "Right mouse",
        Key.MouseMiddle => "Middle mouse",
        Key.GamepadA => "A",
        Key.GamepadB => "B",
        Key.GamepadX => "X",
        Key.GamepadY => "Y",
        Key.GamepadLeftShoulder => "LB",
        Key.GamepadRightShoulder => "RB",
        Key.GamepadLeftTrigger => "LT",
        Key.GamepadRightTrigger => "RT",
        Key.GamepadBack => "Back",
        Key.GamepadStart => "Start",
        Key.GamepadLeftStick => "L3",
        Key.GamepadRightStick => "R3",
        Key.GamepadUp => "D-pad up",
        Key.GamepadDown => "D-pad down",
        Key.GamepadLeft => "D-pad left",
        Key.GamepadRight => "D-pad right",
        _ => k.ToString(),
    };

    /// <summary>The action's first key of a device, or null when none of that device is bound.</summary>
    public Key? FirstOf(InputAction a, InputDevice device)
    {
        foreach (var k in keys[(int)a])
            if (DeviceOf(k) == device) return k;
        return null;
    }
}
