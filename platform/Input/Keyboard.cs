namespace Gatewatch.Platform;

/// <summary>Keys the game and the desktop controls use. Names are what scripts write.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // The mouse's buttons and a gamepad's are keys too, so that every control can be bound,
    // scripted and recorded the same way.
    MouseLeft, MouseRight, MouseMiddle,
    GamepadA, GamepadB, GamepadX, GamepadY,
    GamepadLeftShoulder, GamepadRightShoulder, GamepadLeftTrigger, GamepadRightTrigger,
    GamepadBack, GamepadStart, GamepadLeftStick, GamepadRightStick,
    GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
}

/// <summary>Whatever reports which keys are held right now (the window, or a script).</summary>
public interface IKeySource
{
    bool IsHeld(Key key);
}

/// <summary>A settable key source for scripts and tests.</summary>
public sealed class ScriptedKeys : IKeySource
{
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    public bool IsHeld(Key key) => held[(int)key];
    public void Set(Key key, bool down) => held[(int)key] = down;
    public void ReleaseAll() => Array.Clear(held);
}

/// <summary>The keyboard as the game sees it: one snapshot per frame (held, went down, went up).</summary>
public sealed class Keyboard
{
    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] now = new bool[keyCount];
    private readonly bool[] before = new bool[keyCount];
    public IKeySource? Source { get; set; }

    internal void BeginFrame()
    {
        Array.Copy(now, before, keyCount);
        var src = Source;
        for (int i = 1; i < keyCount; i++) now[i] = src is not null && src.IsHeld((Key)i);
    }

    public bool GetKey(Key k) => now[(int)k];
    public bool GetKeyDown(Key k) => now[(int)k] && !before[(int)k];
    public bool GetKeyUp(Key k) => !now[(int)k] && before[(int)k];
}
