using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// The one mapping from keys, mouse buttons and gamepad buttons to the headset and to the keys
/// the game reads. Live input and scripts both come through here, so a key named in a script
/// does exactly what the same key does in the player's hands.
/// </summary>
public sealed class ControlMap : IKeySource
{
    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private static readonly int actionCount = Enum.GetValues<InputAction>().Length;
    private readonly bool[] now = new bool[keyCount];
    private readonly bool[] before = new bool[keyCount];
    private readonly bool[] swallowed = new bool[actionCount];
    private int backPulse;

    /// <summary>
    /// The keys the game itself reads by name stand for actions: the game sees W held exactly
    /// when "move forward" is held, whatever key that is bound to.
    /// </summary>
    private static readonly (Key key, InputAction action)[] gameKeys =
    {
        (Key.W, InputAction.MoveForward), (Key.S, InputAction.MoveBack),
        (Key.A, InputAction.MoveLeft), (Key.D, InputAction.MoveRight),
        (Key.Q, InputAction.TurnLeft), (Key.E, InputAction.TurnRight),
        (Key.LeftShift, InputAction.Run),
        // The title's "press Space" means the stroke key, wherever the player put it.
        (Key.Space, InputAction.Stroke),
    };

    public ControlMap(IKeySource source, Bindings? bindings = null)
    {
        Source = source;
        Bindings = bindings ?? new Bindings();
    }

    /// <summary>The keys as they are physically held: the window's devices, or a script's.</summary>
    public IKeySource Source { get; set; }
    public Bindings Bindings { get; set; }

    /// <summary>The left stick, which stands in for the thumb on the pad while it is pushed.</summary>
    public Vector2 Stick { get; set; }

    /// <summary>
    /// The stroke key for keys that are not the window's live devices (a script's): the live
    /// mouse and keyboard throw their strokes in the window's own input, which knows the mouse.
    /// </summary>
    public StrokeKey? StrokeKey { get; set; }

    /// <summary>The device of the last key that went down (or the stick), for prompts.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    /// <summary>Frame step 1, after the source's keys are set: this frame's snapshot, then the headset's keyed layer.</summary>
    /// <param name="paused">The game stands paused: keys still reach the menus, but the hands stay as they are.</param>
    public void Apply(ScriptedHeadset headset, bool paused = false)
    {
        Array.Copy(now, before, keyCount);
        var src = Source;
        for (int i = 1; i < keyCount; i++)
        {
            bool h = src.IsHeld((Key)i);
            if (h && !now[i]) LastDevice = Bindings.DeviceOf((Key)i);
            now[i] = h;
        }
        for (int i = 0; i < actionCount; i++)
            if (swallowed[i] && !HeldRaw((InputAction)i)) swallowed[i] = false;

        var pad = Vector2.Zero;
        if (ActionHeld(InputAction.MoveForward)) pad.Y += 1;
        if (ActionHeld(InputAction.MoveBack)) pad.Y -= 1;
        if (ActionHeld(InputAction.MoveRight)) pad.X += 1;
        if (ActionHeld(InputAction.MoveLeft)) pad.X -= 1;
        if (Stick.LengthSquared() > 0.2f * 0.2f)
        {
            pad = Stick;
            LastDevice = InputDevice.Gamepad;
        }
        headset.SetKeyTouchpad(pad);
        headset.SetKeyButton(VrButton.PrimaryIndexTrigger, ActionHeld(InputAction.Trigger));
        // Only a stick clicked in is the pad clicked in (run, and a snap turn at its edge): the
        // movement keys put the thumb at the pad's very edge, so a run key that clicked the pad
        // would turn the player at every strafe. The run key runs (the game reads it as Shift).
        headset.SetKeyButton(VrButton.PrimaryTouchpad, ActionHeldOn(InputAction.Run, InputDevice.Gamepad));
        headset.SetKeyButton(VrButton.Guard, !paused && ActionHeld(InputAction.Guard));
        headset.SetKeyButton(VrButton.Back, ActionHeld(InputAction.BackButton) || backPulse > 0);
        if (backPulse > 0) backPulse--;
        if (!paused && StrokeKey is { } stroke)
        {
            stroke.FollowHead(headset);
            stroke.Step(ActionHeld(InputAction.Stroke), headset);
        }
        if (!paused && ActionWentDown(InputAction.OtherHand))
            headset.ActiveRemote = headset.ActiveRemote == Remote.Left ? Remote.Right : Remote.Left;
    }

    /// <summary>The physical key as this frame's snapshot has it.</summary>
    public bool KeyHeld(Key k) => now[(int)k];
    public bool KeyWentDown(Key k) => now[(int)k] && !before[(int)k];

    private bool HeldRaw(InputAction a)
    {
        var ks = Bindings.KeysOf(a);
        for (int i = 0; i < ks.Count; i++)
            if (now[(int)ks[i]]) return true;
        return false;
    }

    private bool DownRaw(InputAction a)
    {
        var ks = Bindings.KeysOf(a);
        for (int i = 0; i < ks.Count; i++)
            if (now[(int)ks[i]] && !before[(int)ks[i]]) return true;
        return false;
    }

    public bool ActionHeld(InputAction a) => !swallowed[(int)a] && HeldRaw(a);

    private bool ActionHeldOn(InputAction a, InputDevice device)
    {
        if (swallowed[(int)a]) return false;
        var ks = Bindings.KeysOf(a);
        for (int i = 0; i < ks.Count; i++)
            if (now[(int)ks[i]] && Bindings.DeviceOf(ks[i]) == device) return true;
        return false;
    }
    public bool ActionWentDown(InputAction a) => !swallowed[(int)a] && DownRaw(a);

    /// <summary>
    /// The action counts as released until its keys are let go: a click that closes a menu
    /// does not also land in the world behind it.
    /// </summary>
    public void Swallow(InputAction a)
    {
        if (HeldRaw(a)) swallowed[(int)a] = true;
    }

    /// <summary>Holds the headset's back button for one frame, as if it were pressed (the pause menu's "Controls").</summary>
    public void PressBackOnce() => backPulse = 1;

    /// <summary>The keyboard as the game reads it.</summary>
    public bool IsHeld(Key key)
    {
        Refresh();
        int a = gameKeyAction[(int)key];
        if (a >= 0) return ActionHeld((InputAction)a);
        // A key that serves an action means that action alone, not its own name too.
        return !bound[(int)key] && now[(int)key];
    }

    // What each key means to the game, worked out again only when the bindings change.
    private readonly bool[] bound = new bool[keyCount];
    private readonly int[] gameKeyAction = BuildGameKeyActions();
    private Bindings? tableOf;
    private int tableVersion = -1;

    private static int[] BuildGameKeyActions()
    {
        var t = new int[keyCount];
        Array.Fill(t, -1);
        foreach (var (k, a) in gameKeys) t[(int)k] = (int)a;
        return t;
    }

    private void Refresh()
    {
        var b = Bindings;
        if (ReferenceEquals(b, tableOf) && b.Version == tableVersion) return;
        tableOf = b;
        tableVersion = b.Version;
        for (int i = 0; i < keyCount; i++) bound[i] = b.IsBound((Key)i);
    }
}
