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

    /// <summary>The device of the last key that went down (or the stick), for prompts.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    /// <summary>Frame step 1, after the source's keys are set: this frame's snapshot, then the headset's keyed layer.</summary>
    public void Apply(ScriptedHeadset headset)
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
        headset.SetKeyButton(VrButton.PrimaryTouchpad, ActionHeld(InputAction.Run));
        headset.SetKeyButton(VrButton.Back, ActionHeld(InputAction.BackButton) || backPulse > 0);
        if (backPulse > 0) backPulse--;
        if (ActionWentDown(InputAction.OtherHand))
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
        for (int i = 0; i < gameKeys.Length; i++)
            if (gameKeys[i].key == key) return ActionHeld(gameKeys[i].action);
        // A key that serves an action means that action alone, not its own name too.
        if (Bindings.IsBound(key)) return false;
        return now[(int)key];
    }
}
