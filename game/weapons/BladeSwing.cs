using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Where a swing of the player's blade stands.</summary>
public enum SwingPhase
{
    /// <summary>The blade is still or slow: nothing it touches is cut.</summary>
    Ready,
    /// <summary>It has picked up speed but not yet travelled far enough to be a stroke.</summary>
    Launch,
    /// <summary>A stroke: fast, and far enough from where it began. It cuts.</summary>
    Swing,
    /// <summary>It has cut on this stroke; it still cuts other bodies until it slows down.</summary>
    Cooldown,
}

/// <summary>
/// The player's blade as the hand swings it: its middle followed relative to the controller's
/// resting place, so turning the view, walking, teleporting or a snap turn carry it without
/// adding speed, and a pose the controller was put at (a blend, an aim, a snap back) adds none
/// either. A cut needs a stroke: the blade above the speed gate for a stretch of at least
/// <see cref="MinTravel"/> within <see cref="TravelWindow"/> seconds, measured straight from
/// where the stroke began, so a fast wiggle on the spot never gets there.
/// </summary>
public sealed class BladeSwing
{
    public const float MinTravel = 0.3f, TravelWindow = 0.3f;
    /// <summary>A stroke that dips under the gate for less than this is still the same stroke.</summary>
    public const float Lull = 0.05f;
    /// <summary>The speed, in metres a second, at which a stroke deals all of the weapon's damage.</summary>
    public const float FullSpeed = 6f;
    /// <summary>A stroke this long (its blade's path, in metres) or longer, above full speed, is a heavy one.</summary>
    public const float HeavyLength = 0.9f;
    /// <summary>The share of damage at the gate, and the most a heavy stroke deals.</summary>
    public const float GateShare = 0.25f, HeavyShare = 1.5f;

    private const int Capacity = 96;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly double[] times = new double[Capacity];
    private int count, head;
    private Vector3 last;
    private bool hasLast;
    private double slowSince = -1;

    public SwingPhase Phase { get; private set; }
    /// <summary>How fast the blade's middle moved on the hand's own account over the last frame, m/s.</summary>
    public float Speed { get; private set; }
    /// <summary>The length of this stroke's path so far, in metres, and the straight distance it has come within the window.</summary>
    public float Length { get; private set; }
    public float Travel { get; private set; }
    /// <summary>The fastest it went on this stroke.</summary>
    public float Peak { get; private set; }

    public bool CanCut => Phase is SwingPhase.Swing or SwingPhase.Cooldown;

    /// <summary>Forgets the motion: the next sample starts afresh (the blade was put somewhere).</summary>
    public void Reset()
    {
        hasLast = false;
        Speed = 0;
        EndStroke();
    }

    private void EndStroke()
    {
        Phase = SwingPhase.Ready;
        count = 0;
        Length = Travel = Peak = 0;
        slowSince = -1;
    }

    /// <summary>
    /// One frame's position of the blade's middle relative to the resting place, or null when
    /// the controller rests (or was put where it is this frame).
    /// </summary>
    public void Sample(Vector3? own, double now, float dt, float gate)
    {
        if (own is not { } p)
        {
            Reset();
            return;
        }
        if (!hasLast || dt <= 0)
        {
            last = p;
            hasLast = true;
            Speed = 0;
            if (Phase != SwingPhase.Ready) EndStroke();
            return;
        }
        var prev = last;
        float step = Vector3.Distance(p, prev);
        last = p;
        Speed = step / dt;
        if (Speed < gate)
        {
            if (Phase == SwingPhase.Ready) return;
            if (slowSince < 0) slowSince = now;
            if (now - slowSince > Lull || Phase == SwingPhase.Launch) EndStroke();
            return;
        }
        slowSince = -1;
        if (Phase == SwingPhase.Ready)
        {
            Phase = SwingPhase.Launch;
            count = 0;
            Length = 0;
            Peak = 0;
            // The stroke began where the blade was a frame ago.
            Push(prev, now - dt);
        }
        Length += step;
        Peak = MathF.Max(Peak, Speed);
        Push(p, now);
        // The straight distance from the oldest point still inside the window.
        float far = 0;
        for (int i = 0; i < count; i++)
        {
            int k = (head - count + i + Capacity) % Capacity;
            if (now - times[k] > TravelWindow) continue;
            far = MathF.Max(far, Vector3.Distance(points[k], p));
        }
        Travel = far;
        if (Phase == SwingPhase.Launch && Travel >= MinTravel) Phase = SwingPhase.Swing;
    }

    private void Push(Vector3 p, double t)
    {
        points[head] = p;
        times[head] = t;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    /// <summary>The stroke has cut something.</summary>
    public void Impact()
    {
        if (Phase == SwingPhase.Swing) Phase = SwingPhase.Cooldown;
    }

    /// <summary>
    /// The share of the weapon's damage a cut at this speed deals on a stroke of this length:
    /// about a quarter at the gate, rising to all of it at <see cref="FullSpeed"/>, and up to half
    /// again for a heavy stroke, fast over a long path.
    /// </summary>
    public static float DamageShare(float speed, float length, float gate)
    {
        if (speed <= gate) return GateShare;
        float t = Math.Clamp((speed - gate) / MathF.Max(0.01f, FullSpeed - gate), 0f, 1f);
        // Slow to rise at first: a brush only just over the gate stays light.
        float share = GateShare + (1 - GateShare) * MathF.Pow(t, 1.5f);
        if (speed > FullSpeed && length > HeavyLength * 0.5f)
        {
            float fast = Math.Clamp((speed - FullSpeed) / FullSpeed, 0f, 1f);
            float longer = Math.Clamp((length - HeavyLength * 0.5f) / (HeavyLength * 0.5f), 0f, 1f);
            share += (HeavyShare - 1) * fast * longer;
        }
        return share;
    }
}
