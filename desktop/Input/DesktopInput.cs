using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// The keyboard, the mouse and a gamepad as they are held right now: every key, mouse button
/// and pad button under its name, for the control map to give meaning to. The mouse and the
/// right stick turn the head; held with the sword-hand binding they move the sword hand instead;
/// the left stick is the thumb on the pad; the stroke binding (Space) throws one deliberate stroke.
/// </summary>
internal sealed class DesktopInput : IKeySource
{
    private static readonly (Key key, KeyboardKey ray)[] keyMap = BuildKeyMap();
    private static readonly (Key key, GamepadButton button)[] padMap =
    {
        (Key.GamepadA, GamepadButton.RightFaceDown), (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadX, GamepadButton.RightFaceLeft), (Key.GamepadY, GamepadButton.RightFaceUp),
        (Key.GamepadLeftShoulder, GamepadButton.LeftTrigger1), (Key.GamepadRightShoulder, GamepadButton.RightTrigger1),
        (Key.GamepadLeftTrigger, GamepadButton.LeftTrigger2), (Key.GamepadRightTrigger, GamepadButton.RightTrigger2),
        (Key.GamepadBack, GamepadButton.MiddleLeft), (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.GamepadLeftStick, GamepadButton.LeftThumb), (Key.GamepadRightStick, GamepadButton.RightThumb),
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadRight, GamepadButton.LeftFaceRight),
    };
    private const float StickDeadZone = 0.2f;

    /// <summary>Degrees per second of turn with the right stick pushed all the way.</summary>
    private const float StickTurnSpeed = 150f;
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly ScriptedHeadset headset;
    private float handYaw, handPitch;
    private bool stickPushed, padPresent, wasFrozen;

    public DesktopInput(ScriptedHeadset headset, PlayerSettings settings, ControlMap map)
    {
        this.headset = headset;
        Settings = settings;
        Map = map;
    }

    public PlayerSettings Settings { get; set; }
    public ControlMap Map { get; }

    /// <summary>Paused: the keys are still read (for the menus) but the head and hands stay where they are.</summary>
    public bool Frozen { get; set; }

    private readonly StrokeKey strokeKey = new();

    /// <summary>Game time, and the shortest time from one stroke to the next (the weapon's attack rate).</summary>
    public Func<double>? Clock { get => strokeKey.Clock; set => strokeKey.Clock = value; }
    public Func<double>? StrokeInterval { get => strokeKey.Interval; set => strokeKey.Interval = value; }

    // The view's movement of the last moments, fading, which picks the stroke's direction.
    private Vector2 recentMouse;
    private bool strokeWasHeld;

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>Reads the devices into the key table and the headset model (frame step 1).</summary>
    public void Poll()
    {
        foreach (var (key, ray) in keyMap) held[(int)key] = Raylib.IsKeyDown(ray);
        held[(int)Key.MouseLeft] = Raylib.IsMouseButtonDown(MouseButton.Left);
        held[(int)Key.MouseRight] = Raylib.IsMouseButtonDown(MouseButton.Right);
        held[(int)Key.MouseMiddle] = Raylib.IsMouseButtonDown(MouseButton.Middle);

        // A pad can be plugged in or pulled out at any moment; each frame asks afresh.
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != padPresent)
        {
            padPresent = pad;
            Console.Error.WriteLine(pad ? $"gatewatch: gamepad connected ({Raylib.GetGamepadName_(0)})" : "gatewatch: gamepad disconnected");
        }
        var left = Vector2.Zero;
        var right = Vector2.Zero;
        foreach (var (key, button) in padMap) held[(int)key] = pad && Raylib.IsGamepadButtonDown(0, button);
        if (pad)
        {
            left = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            right = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Some pads report the triggers only as axes.
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f) held[(int)Key.GamepadRightTrigger] = true;
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.5f) held[(int)Key.GamepadLeftTrigger] = true;
        }
        if (Frozen)
        {
            wasFrozen = true;
            return;
        }
        // The pointer was the menu's: the jump back to the captured cursor is not a turn of the head.
        bool skipMouse = wasFrozen;
        wasFrozen = false;

        // The left stick is the thumb on the pad; let go, it leaves the pad to the keys.
        if (left != Vector2.Zero)
        {
            headset.SetTouchpad(left);
            stickPushed = true;
            Map.LastDevice = InputDevice.Gamepad;
        }
        else if (stickPushed)
        {
            headset.SetTouchpad(Vector2.Zero);
            stickPushed = false;
        }
        if (right != Vector2.Zero) Map.LastDevice = InputDevice.Gamepad;

        var raw = skipMouse ? Vector2.Zero : Raylib.GetMouseDelta();
        // In the mouse's own pixels, the stick counted as a steady push of the mouse.
        recentMouse = recentMouse * 0.8f + raw + right * 12f;
        var d = raw * Settings.MouseSensitivity;
        d += right * StickTurnSpeed * Math.Clamp(Raylib.GetFrameTime(), 0, 0.1f);
        if (Settings.InvertLook) d.Y = -d.Y;
        bool swordHeld = Map.Bindings.Held(InputAction.SwordHand, this);
        if (Stroke())
        {
            // After the stroke a hand still held out is taken up again, smoothly.
            swordWasHeld = false;
            handBlend = -1;
            TurnHead(d);
            return;
        }
        double now = Clock?.Invoke() ?? Raylib.GetTime();
        if (swordHeld)
        {
            if (!swordWasHeld)
            {
                // Taken up from wherever it is, over a moment: the jump is never a swing.
                handFrom = headset.ControllerOffset ?? RestPose();
                handBlend = now;
                handYaw = handPitch = 0;
            }
            // The sword hand moves on its own, inside arm's reach: a quick stroke is a swing.
            handYaw = Math.Clamp(handYaw + d.X * 1.5f, -80f, 80f);
            handPitch = Math.Clamp(handPitch + d.Y * 1.5f, -80f, 80f);
            var pose = ScriptedHeadset.SwordHandPose(handYaw, handPitch);
            float t = handBlend < 0 ? 1 : (float)((now - handBlend) / HandBlendSeconds);
            if (t < 1) headset.Place(Strokes.Blend(handFrom, pose, Smooth(t)));
            else
            {
                handBlend = -1;
                headset.ControllerOffset = pose;
            }
        }
        else
        {
            if (swordWasHeld && headset.ControllerOffset is { } held)
            {
                // Let go: the hand sinks back to rest over the same moment.
                handFrom = held;
                handBlend = now;
            }
            TurnHead(d);
            if (headset.ControllerOffset is not null)
            {
                float t = handBlend < 0 ? 1 : (float)((now - handBlend) / HandBlendSeconds);
                if (t < 1) headset.Place(Strokes.Blend(handFrom, RestPose(), Smooth(t)));
                else
                {
                    handBlend = -1;
                    handYaw = handPitch = 0;
                    headset.Place(null);
                }
            }
        }
        swordWasHeld = swordHeld;
    }

    /// <summary>How long the sword hand takes to come up when its button is pressed, and to sink back when it is let go.</summary>
    public const float HandBlendSeconds = 0.15f;
    private Pose handFrom;
    private double handBlend = -1;
    private bool swordWasHeld;

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The resting controller as a pose relative to its resting place: it points where the head looks.</summary>
    private Pose RestPose() => new(Vector3.Zero, MathUtil.FromEuler(headset.HeadPitch, 0, 0));

    private void TurnHead(Vector2 d)
    {
        headset.HeadYaw = MathUtil.Wrap360(headset.HeadYaw + d.X);
        if (headset.HeadYaw > 180) headset.HeadYaw -= 360;
        headset.HeadPitch = Math.Clamp(headset.HeadPitch + d.Y, -85f, 85f);
    }

    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        // Past the dead zone the stick's travel is stretched back to the full range.
        return v / len * Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>The first key that went down this frame (for rebinding), or none.</summary>
    public Key PressedKey(bool[] before)
    {
        for (int i = 1; i < held.Length; i++)
            if (held[i] && !before[i]) return (Key)i;
        return Key.None;
    }

    public void CopyHeld(bool[] into) => Array.Copy(held, into, held.Length);

    /// <summary>
    /// A press of the stroke key throws one stroke, the way the mouse was last moving, through
    /// the point the view aims at; the hand is busy with it until it ends. True while it runs.
    /// </summary>
    private bool Stroke()
    {
        bool strokeHeld = Map.Bindings.Held(InputAction.Stroke, this);
        if (strokeHeld && !strokeWasHeld) Map.LastDevice = Bindings.DeviceOf(Map.Bindings.KeysOf(InputAction.Stroke).FirstOrDefault(k => IsHeld(k)));
        strokeWasHeld = strokeHeld;
        strokeKey.Recent = recentMouse;
        bool wasBusy = strokeKey.Busy;
        if (strokeKey.Step(strokeHeld, headset)) return true;
        if (wasBusy)
        {
            // The stroke over, the hand is back where it was: a hand still held out is taken up again.
            handYaw = handPitch = 0;
        }
        return false;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        });
        return list.ToArray();
    }
}
