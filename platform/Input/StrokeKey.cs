using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// The stroke key: a press throws one deliberate stroke through the point the view aims at, the
/// way the view was last moving, at most once per attack interval. The window's own devices and
/// a script's keys both come through here, so a script's stroke key does what the live one does.
/// While a stroke runs it owns the controller's pose; afterwards the hand is back where it was.
/// </summary>
public sealed class StrokeKey
{
    private double strokeStart = -1, nextStroke;
    private StrokeKind stroke;
    private float strokePitch;
    private bool wasHeld;
    private Pose? before;
    private float lastYaw, lastPitch;
    private bool seenHead;

    /// <summary>Game time, and the shortest time from one stroke to the next (the weapon's attack rate).</summary>
    public Func<double>? Clock { get; set; }
    public Func<double>? Interval { get; set; }

    /// <summary>The view's movement of the last moments, in the mouse's pixels (x right, y down), fading.</summary>
    public Vector2 Recent { get; set; }

    /// <summary>True while a stroke runs.</summary>
    public bool Busy => strokeStart >= 0;

    /// <summary>
    /// For keys that move no mouse (a script's): the head's own turn stands for the view's
    /// movement that picks the stroke's direction.
    /// </summary>
    public void FollowHead(ScriptedHeadset headset)
    {
        float yaw = headset.HeadYaw, pitch = headset.HeadPitch;
        var d = seenHead ? new Vector2(Turn(lastYaw, yaw), pitch - lastPitch) : Vector2.Zero;
        seenHead = true;
        lastYaw = yaw;
        lastPitch = pitch;
        // About seven pixels of the default mouse to a degree.
        Recent = Recent * 0.8f + d * (1f / 0.15f);
    }

    private static float Turn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Frame step 1: starts a stroke on a press of the bound key and moves the hand along it. True while it runs.</summary>
    public bool Step(bool held, ScriptedHeadset headset)
    {
        double now = Clock?.Invoke() ?? 0;
        bool pressed = held && !wasHeld;
        wasHeld = held;
        if (strokeStart < 0 && pressed && now >= nextStroke)
        {
            strokeStart = now;
            stroke = Strokes.FromMovement(Recent);
            strokeSeconds = Strokes.SecondsOf(stroke);
            nextStroke = now + Math.Max(strokeSeconds, Interval?.Invoke() ?? 0.5);
            strokePitch = headset.HeadPitch;
            before = headset.ControllerOffset;
        }
        if (strokeStart < 0) return false;
        double f = (now - strokeStart) / strokeSeconds;
        if (f >= 1 || now < strokeStart)
        {
            strokeStart = -1;
            // Put back where it was: the return is no swing.
            headset.Place(before);
            before = null;
            return false;
        }
        var pose = Strokes.Whole(stroke, (float)f, strokePitch, headset.ActiveRemote == Remote.Left ? -1 : 1);
        // Taking the blade up to the stroke's start and bringing it back are not the cut.
        if (Strokes.Placing((float)f)) headset.Place(pose);
        else headset.ControllerOffset = pose;
        return true;
    }

    private double strokeSeconds = Strokes.Seconds;
}
