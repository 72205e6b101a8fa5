using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Exact push-outs for a walking capsule against spheres, capsules and boxes: the closest
/// points are found directly, which is all a character needs and a fraction of the cost of
/// the general solver. Only a capsule whose core line has sunk inside a box is left to it.
/// </summary>
internal static class CapsuleContact
{
    /// <summary>
    /// The direction to push the capsule <paramref name="self"/> out of <paramref name="other"/>
    /// and how far. False with <paramref name="answered"/> false when the general solver must decide.
    /// </summary>
    public static bool Penetration(in WorldShape other, in WorldShape self, out Vector3 normal, out float depth, out bool answered)
    {
        normal = default;
        depth = 0;
        answered = true;
        if (!WorldShape.AabbOverlap(other, self)) return false;
        var axis = Vector3.Transform(Vector3.UnitY, self.rotation) * self.halfLength;
        var a = self.position - axis;
        var b = self.position + axis;
        Vector3 onSelf, onOther;
        float reach;
        switch (other.kind)
        {
            case ShapeKind.Sphere:
                onSelf = ClosestOnSegment(a, b, other.position);
                onOther = other.position;
                reach = self.radius + other.radius;
                break;
            case ShapeKind.Capsule:
            {
                var oaxis = Vector3.Transform(Vector3.UnitY, other.rotation) * other.halfLength;
                SegmentSegment(a, b, other.position - oaxis, other.position + oaxis, out onSelf, out onOther);
                reach = self.radius + other.radius;
                break;
            }
            default:
                if (!SegmentBox(a, b, other, out onSelf, out onOther)) { answered = false; return false; }
                reach = self.radius;
                break;
        }
        var d = onSelf - onOther;
        float dist2 = d.LengthSquared();
        if (dist2 >= reach * reach) return false;
        float dist = MathF.Sqrt(dist2);
        if (dist < 1e-6f)
        {
            // Centre lines cross: no direction to tell; the general solver picks one.
            answered = false;
            return false;
        }
        normal = d / dist;
        depth = reach - dist;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    /// <summary>The closest pair of points between segments p1-q1 and p2-q2.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float Eps = 1e-12f;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments (two upright characters): any point of the overlap will do; take the middle.
                s = denom > Eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0, 1) : MiddleOfOverlap(p1, d1, a, p2, d2);
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static float MiddleOfOverlap(Vector3 p1, Vector3 d1, float a, Vector3 p2, Vector3 d2)
    {
        float t0 = Vector3.Dot(p2 - p1, d1) / a, t1 = Vector3.Dot(p2 + d2 - p1, d1) / a;
        float lo = MathF.Max(0, MathF.Min(t0, t1)), hi = MathF.Min(1, MathF.Max(t0, t1));
        return lo <= hi ? (lo + hi) * 0.5f : Math.Clamp(t0, 0, 1);
    }

    /// <summary>
    /// The closest points of a segment and a box, by projecting back and forth between them
    /// (both are convex, so this closes in on the nearest pair). False when the segment enters the box.
    /// </summary>
    public static bool SegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var inv = Quaternion.Conjugate(box.rotation);
        var la = Vector3.Transform(a - box.position, inv);
        var lb = Vector3.Transform(b - box.position, inv);
        var h = box.half;
        var ab = lb - la;
        float len2 = ab.LengthSquared();
        float t = 0.5f;
        var p = la + ab * t;
        var q = Vector3.Clamp(p, -h, h);
        for (int i = 0; i < 12 && len2 > 1e-12f; i++)
        {
            float next = Math.Clamp(Vector3.Dot(q - la, ab) / len2, 0, 1);
            p = la + ab * next;
            q = Vector3.Clamp(p, -h, h);
            if (MathF.Abs(next - t) < 1e-6f) break;
            t = next;
        }
        onSegment = Vector3.Transform(p, box.rotation) + box.position;
        onBox = Vector3.Transform(q, box.rotation) + box.position;
        return (p - q).LengthSquared() > 1e-12f;
    }
}
