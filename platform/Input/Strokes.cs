using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>The four deliberate sword strokes a hand can throw.</summary>
public enum StrokeKind { Overhead, RightToLeft, LeftToRight, Thrust }

/// <summary>
/// Deliberate sword strokes as poses of the controller relative to its resting place, so any
/// hand that is not really tracked (the desktop's mouse, a script, the robot) throws them alike.
/// Each one passes through the point the head aims at: its middle points there.
/// </summary>
public static class Strokes
{
    /// <summary>How long the shortest stroke takes, from taking the hand up to having it back at rest.</summary>
    public const double Seconds = 0.26;

    /// <summary>
    /// How long a stroke of this kind takes, all told: an overhead blow is the slowest and
    /// heaviest, a thrust the quickest. Long enough to be seen, short enough to fit a weapon's
    /// quickest attack rate.
    /// </summary>
    public static double SecondsOf(StrokeKind kind) => kind switch
    {
        StrokeKind.Overhead => 0.34,
        StrokeKind.Thrust => 0.26,
        _ => 0.3,
    };

    /// <summary>The share of a stroke spent taking the hand up to where it starts, and bringing it back at the end.</summary>
    public const float TakeUp = 0.2f, BringBack = 0.18f;

    /// <summary>
    /// Whether this moment of the stroke only brings the hand to its start or back to rest: those
    /// moves are the hand being put somewhere, not the blade swung.
    /// </summary>
    public static bool Placing(float f) => f < TakeUp || f > 1 - BringBack;

    /// <summary>
    /// The controller's pose a fraction <paramref name="f"/> of the way through the whole stroke:
    /// taken up from rest to the stroke's start, swung through, and brought back to rest.
    /// </summary>
    public static Pose Whole(StrokeKind kind, float f, float aimPitch, float side = 1)
    {
        var rest = new Pose(Vector3.Zero, MathUtil.FromEuler(Math.Clamp(aimPitch, -85f, 85f), 0, 0));
        if (f < TakeUp) return Blend(rest, At(kind, 0, aimPitch, side), Smooth(f / TakeUp));
        if (f > 1 - BringBack) return Blend(At(kind, 1, aimPitch, side), rest, Smooth((f - (1 - BringBack)) / BringBack));
        return At(kind, (f - TakeUp) / (1 - TakeUp - BringBack), aimPitch, side);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A pose part of the way from one to the other.</summary>
    public static Pose Blend(Pose a, Pose b, float t)
        => new(Vector3.Lerp(a.position, b.position, t), Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, t)));

    /// <summary>
    /// The stroke the hand's recent movement asks for (screen directions: x right, y down):
    /// sideways movement sweeps that way, upward movement thrusts, and downward movement or
    /// none brings the blade down from overhead.
    /// </summary>
    public static StrokeKind FromMovement(Vector2 recent)
    {
        const float still = 2f;
        if (recent.LengthSquared() < still * still) return StrokeKind.Overhead;
        if (MathF.Abs(recent.X) >= MathF.Abs(recent.Y)) return recent.X < 0 ? StrokeKind.RightToLeft : StrokeKind.LeftToRight;
        return recent.Y < 0 ? StrokeKind.Thrust : StrokeKind.Overhead;
    }

    /// <summary>
    /// The controller's pose relative to its resting place a fraction <paramref name="f"/> of the
    /// way through the stroke, for a head pitched by <paramref name="aimPitch"/> degrees (positive
    /// looks down); <paramref name="side"/> is 1 for the right hand, -1 for the left.
    /// </summary>
    public static Pose At(StrokeKind kind, float f, float aimPitch, float side = 1)
    {
        f = Math.Clamp(f, 0f, 1f);
        // Eased, so the blade is fastest where it crosses the aimed point.
        float e = 0.5f - 0.5f * MathF.Cos(MathF.PI * f);
        aimPitch = Math.Clamp(aimPitch, -60f, 60f);
        // The hand rests beside the chest: turned a little inward its blade crosses the line of sight.
        float inward = -10f * side;
        float yaw, pitch;
        switch (kind)
        {
            case StrokeKind.Thrust:
            {
                var aim = MathUtil.FromEuler(aimPitch, inward, 0);
                // Driven well forward from the chest: a thrust reaches further than a cut.
                var reach = -0.1f + 0.8f * e;
                return new Pose(new Vector3(0, 0.2f, -0.05f) + Vector3.Transform(new Vector3(0, 0, reach), aim), aim);
            }
            // The sweeps run a little upward of level at their middle, so the blade crosses the
            // aimed point in the middle of the view rather than under it.
            case StrokeKind.RightToLeft:
                yaw = inward + 65 - 130 * e;
                pitch = aimPitch - 28 + 40 * e;
                break;
            case StrokeKind.LeftToRight:
                yaw = inward - 65 + 130 * e;
                pitch = aimPitch - 28 + 40 * e;
                break;
            default:
                yaw = inward;
                pitch = aimPitch - 75 + 130 * e;
                break;
        }
        var rot = MathUtil.FromEuler(pitch, yaw, 0);
        return new Pose(new Vector3(0, 0.25f, 0.1f) + Vector3.Transform(new Vector3(0, 0, 0.25f), rot), rot);
    }
}
