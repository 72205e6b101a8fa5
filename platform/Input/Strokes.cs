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
    /// <summary>How long one stroke takes, from the wind to the follow-through.</summary>
    public const double Seconds = 0.15;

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
                var reach = 0.05f + 0.5f * e;
                return new Pose(new Vector3(0, 0.2f, -0.05f) + Vector3.Transform(new Vector3(0, 0, reach), aim), aim);
            }
            case StrokeKind.RightToLeft:
                yaw = inward + 65 - 130 * e;
                pitch = aimPitch - 20 + 40 * e;
                break;
            case StrokeKind.LeftToRight:
                yaw = inward - 65 + 130 * e;
                pitch = aimPitch - 20 + 40 * e;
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
