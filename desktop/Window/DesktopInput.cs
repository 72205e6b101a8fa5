using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// Mouse and keyboard standing in for the headset: the mouse turns the head, the right button
/// moves the sword hand freely, Space throws a stroke, the left button is the trigger, W A S D / arrows the touchpad, left Shift the touchpad click,
/// Esc the back button, H the other hand.
/// </summary>
internal sealed class DesktopInput : IKeySource
{
    private static readonly (Key key, KeyboardKey ray)[] keyMap = BuildKeyMap();
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly ScriptedHeadset headset;
    private bool hKeyWasDown;
    private float handYaw, handPitch;
    public float MouseSensitivity { get; set; } = 0.15f;

    /// <summary>The action that throws a deliberate stroke, and the key it is bound to.</summary>
    public const string StrokeAction = "stroke";
    public KeyboardKey StrokeKey { get; set; } = KeyboardKey.Space;

    /// <summary>Game time, and the shortest time from one stroke to the next (the weapon's attack rate).</summary>
    public Func<double>? Clock { get; set; }
    public Func<double>? StrokeInterval { get; set; }

    // The mouse's movement of the last moments, fading, which picks the stroke's direction.
    private Vector2 recentMouse;
    private double strokeStart = -1, nextStroke;
    private StrokeKind stroke;
    private float strokePitch;

    public DesktopInput(ScriptedHeadset headset) => this.headset = headset;

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>Reads the devices into the headset model and the key table (frame step 1).</summary>
    public void Poll()
    {
        foreach (var (key, ray) in keyMap) held[(int)key] = Raylib.IsKeyDown(ray);

        var d = Raylib.GetMouseDelta();
        recentMouse = recentMouse * 0.8f + new Vector2(d.X, d.Y);
        if (!Stroke() && Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            // The sword hand moves on its own, inside arm's reach: a quick stroke is a swing.
            handYaw = Math.Clamp(handYaw + d.X * MouseSensitivity * 1.5f, -80f, 80f);
            handPitch = Math.Clamp(handPitch + d.Y * MouseSensitivity * 1.5f, -80f, 80f);
            var rot = MathUtil.FromEuler(handPitch, handYaw, 0);
            headset.ControllerOffset = new Pose(new Vector3(0, 0.25f, 0.1f) + Vector3.Transform(new Vector3(0, 0, 0.25f), rot), rot);
        }
        else
        {
            if (strokeStart < 0 && headset.ControllerOffset is not null) { handYaw = 0; handPitch = 0; headset.ControllerOffset = null; }
            headset.HeadYaw = MathUtil.Wrap360(headset.HeadYaw + d.X * MouseSensitivity);
            if (headset.HeadYaw > 180) headset.HeadYaw -= 360;
            headset.HeadPitch = Math.Clamp(headset.HeadPitch + d.Y * MouseSensitivity, -85f, 85f);
        }

        headset.SetButton(VrButton.PrimaryIndexTrigger, Raylib.IsMouseButtonDown(MouseButton.Left));
        headset.SetButton(VrButton.Back, Raylib.IsKeyDown(KeyboardKey.Escape));
        headset.SetButton(VrButton.PrimaryTouchpad, Raylib.IsKeyDown(KeyboardKey.LeftShift));
        var pad = Vector2.Zero;
        if (held[(int)Key.W] || held[(int)Key.Up]) pad.Y += 1;
        if (held[(int)Key.S] || held[(int)Key.Down]) pad.Y -= 1;
        if (held[(int)Key.D] || held[(int)Key.Right]) pad.X += 1;
        if (held[(int)Key.A] || held[(int)Key.Left]) pad.X -= 1;
        headset.SetTouchpad(pad);

        bool h = held[(int)Key.H];
        if (h && !hKeyWasDown)
            headset.ActiveRemote = headset.ActiveRemote == Remote.Left ? Remote.Right : Remote.Left;
        hKeyWasDown = h;
    }

    /// <summary>
    /// A press of the stroke key throws one stroke, the way the mouse was last moving, through
    /// the point the view aims at; the hand is busy with it until it ends. True while it runs.
    /// </summary>
    private bool Stroke()
    {
        double now = Clock?.Invoke() ?? Raylib.GetTime();
        if (strokeStart < 0 && Raylib.IsKeyPressed(StrokeKey) && now >= nextStroke)
        {
            strokeStart = now;
            nextStroke = now + Math.Max(Strokes.Seconds, StrokeInterval?.Invoke() ?? 0.5);
            stroke = Strokes.FromMovement(recentMouse);
            strokePitch = headset.HeadPitch;
        }
        if (strokeStart < 0) return false;
        double f = (now - strokeStart) / Strokes.Seconds;
        if (f >= 1 || now < strokeStart)
        {
            strokeStart = -1;
            handYaw = handPitch = 0;
            headset.ControllerOffset = null;
            return false;
        }
        headset.ControllerOffset = Strokes.At(stroke, (float)f, strokePitch, headset.ActiveRemote == Remote.Left ? -1 : 1);
        return true;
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
