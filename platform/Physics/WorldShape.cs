/*
 * Holds a collider's shape as a plain value and answers overlap, push-out and ray questions about
 * it. The factories compute the bounding box along with the pose, and that box gives both pair
 * tests a cheap rejection before any call into Jitter2. Each pair test then picks a support
 * primitive for the first shape, passes it on as a generic argument, and picks the second one
 * there. Ray queries work in two stages run by the caller: PhysicsWorld.Raycast tries the bounding
 * box first and the exact shape only if that passes.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Gatewatch.Platform;

/// <summary>
/// Capsule is the fallback arm in the switches below, so a new kind would be handled as a capsule
/// until every switch names it.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape placed in the world, with its bounding box. The narrow phase is Jitter2's.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which size fields count: half for a box, radius for a sphere, radius and halfLength
    /// for a capsule. The factories leave the others at zero.
    /// </summary>
    public ShapeKind kind;
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 half;      // box half extents
    public float radius;      // sphere and capsule
    public float halfLength;  // capsule segment half length (along local Y)
    /// <summary>
    /// Worked out from pose and size when the shape is built. Writing position or rotation directly
    /// leaves these stale, so use At to move a shape.
    /// </summary>
    public Vector3 aabbMin, aabbMax;

    public static WorldShape Box(Vector3 p, Quaternion q, Vector3 half)
    {
        var s = new WorldShape { kind = ShapeKind.Box, position = p, rotation = q, half = half };
        var m = Matrix4x4.CreateFromQuaternion(q);
        // The rows of this matrix are the box's turned axes, so each world extent sums the
        // absolute share of all three half sizes. With half (3, 1, 0.5) and a quarter turn about
        // Y, the extents become about (0.5, 1, 3).
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        s.aabbMin = p - e;
        s.aabbMax = p + e;
        return s;
    }

    /// <summary>
    /// The turn has no effect on the bounds, but it is stored because Moved, Travel and Between
    /// read the rotation of every kind.
    /// </summary>
    public static WorldShape Sphere(Vector3 p, Quaternion q, float r)
        => new() { kind = ShapeKind.Sphere, position = p, rotation = q, radius = r, aabbMin = p - new Vector3(r), aabbMax = p + new Vector3(r) };

    public static WorldShape Capsule(Vector3 p, Quaternion q, float r, float halfLength)
    {
        // Half the segment from centre to cap centre; the radius is then added on every axis.
        // Upright with r 0.3 and halfLength 0.6, the extents are (0.3, 0.9, 0.3).
        var axis = Vector3.Transform(Vector3.UnitY, q) * halfLength;
        var e = Vector3.Abs(axis) + new Vector3(r);
        return new() { kind = ShapeKind.Capsule, position = p, rotation = q, radius = r, halfLength = halfLength, aabbMin = p - e, aabbMax = p + e };
    }

    /// <summary>
    /// Goes back through the factories so the bounding box matches the new pose; sizes carry over
    /// unchanged.
    /// </summary>
    public WorldShape At(Vector3 p, Quaternion q) => kind switch
    {
        ShapeKind.Box => Box(p, q, half),
        ShapeKind.Sphere => Sphere(p, q, radius),
        _ => Capsule(p, q, radius, halfLength),
    };

    /// <summary>The smallest half-thickness: how far it may move in one test without skipping through something.</summary>
    public float Thinnest => kind switch
    {
        ShapeKind.Box => MathF.Min(half.X, MathF.Min(half.Y, half.Z)),
        _ => radius,
    };

    /// <summary>Half the longest span: how far a point on it moves when it turns by one radian.</summary>
    public float Reach => kind switch
    {
        ShapeKind.Box => half.Length(),
        ShapeKind.Sphere => radius,
        _ => halfLength + radius,
    };

    /// <summary>
    /// Bounds that only touch count as overlapping, so exact contact still reaches the narrow
    /// phase.
    /// </summary>
    public static bool AabbOverlap(in WorldShape a, in WorldShape b)
        => a.aabbMin.X <= b.aabbMax.X && a.aabbMax.X >= b.aabbMin.X
        && a.aabbMin.Y <= b.aabbMax.Y && a.aabbMax.Y >= b.aabbMin.Y
        && a.aabbMin.Z <= b.aabbMax.Z && a.aabbMax.Z >= b.aabbMin.Z;
}

/// <summary>Our shapes handed to Jitter2's support-mapped queries.</summary>
internal static class Narrow
{
    // MPR alone finds the push-out well enough for walking and bouncing, and allocates nothing;
    // the polytope refinement is kept for deep overlaps only.
    private const float EpaThreshold = 0.5f;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!WorldShape.AabbOverlap(a, b)) return false;
        return a.kind switch
        {
            ShapeKind.Box => OverlapWith(new SupportPrimitives.Box(a.half), a, b),
            ShapeKind.Sphere => OverlapWith(new SupportPrimitives.Sphere(a.radius), a, b),
            _ => OverlapWith(new SupportPrimitives.Capsule(a.radius, a.halfLength), a, b),
        };
    }

    /// <summary>
    /// The first shape's type is already fixed by TA, so only the second is chosen here. The struct
    /// constraint lets both primitives go to Jitter2 without boxing.
    /// </summary>
    private static bool OverlapWith<TA>(in TA sa, in WorldShape a, in WorldShape b) where TA : struct, ISupportMappable
    {
        JQuaternion qa = a.rotation, qb = b.rotation;
        JVector pa = a.position, pb = b.position;
        return b.kind switch
        {
            ShapeKind.Box => NarrowPhase.Overlap(sa, new SupportPrimitives.Box(b.half), qa, qb, pa, pb),
            ShapeKind.Sphere => NarrowPhase.Overlap(sa, new SupportPrimitives.Sphere(b.radius), qa, qb, pa, pb),
            _ => NarrowPhase.Overlap(sa, new SupportPrimitives.Capsule(b.radius, b.halfLength), qa, qb, pa, pb),
        };
    }

    /// <summary>When the shapes overlap: the direction to push <paramref name="b"/> out of <paramref name="a"/>, and how far.</summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        // The out values must be set before the early return below.
        normal = default;
        depth = 0;
        point = default;
        if (!WorldShape.AabbOverlap(a, b)) return false;
        return a.kind switch
        {
            ShapeKind.Box => PenWith(new SupportPrimitives.Box(a.half), a, b, out normal, out depth, out point),
            ShapeKind.Sphere => PenWith(new SupportPrimitives.Sphere(a.radius), a, b, out normal, out depth, out point),
            _ => PenWith(new SupportPrimitives.Capsule(a.radius, a.halfLength), a, b, out normal, out depth, out point),
        };
    }

    private static bool PenWith<TA>(in TA sa, in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point) where TA : struct, ISupportMappable
    {
        JQuaternion qa = a.rotation, qb = b.rotation;
        JVector pa = a.position, pb = b.position;
        bool hit;
        JVector ca, cb, n;
        float pen;
        switch (b.kind)
        {
            case ShapeKind.Box: hit = NarrowPhase.MprEpa(sa, new SupportPrimitives.Box(b.half), qa, qb, pa, pb, out ca, out cb, out n, out pen, EpaThreshold); break;
            case ShapeKind.Sphere: hit = NarrowPhase.MprEpa(sa, new SupportPrimitives.Sphere(b.radius), qa, qb, pa, pb, out ca, out cb, out n, out pen, EpaThreshold); break;
            default: hit = NarrowPhase.MprEpa(sa, new SupportPrimitives.Capsule(b.radius, b.halfLength), qa, qb, pa, pb, out ca, out cb, out n, out pen, EpaThreshold); break;
        }
        normal = n;
        depth = pen;
        // Of the two contact points returned, the one belonging to b is reported.
        point = (Vector3)cb;
        // Zero depth counts as no hit, as there is nothing to push out. The out values are filled
        // even then, so use them only when this returns true.
        return hit && pen > 0;
    }

    /// <summary>Distance along a unit ray to the shape's surface; false when it misses or starts inside.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        // The returned lambda is a multiple of dir, so it equals a distance only when dir has
        // length one; Raycast normalizes first.
        JQuaternion q = s.rotation;
        JVector p = s.position, o = origin, d = dir;
        bool hit;
        float lambda;
        JVector n;
        switch (s.kind)
        {
            case ShapeKind.Box: hit = NarrowPhase.RayCast(new SupportPrimitives.Box(s.half), q, p, o, d, out lambda, out n); break;
            case ShapeKind.Sphere: hit = NarrowPhase.RayCast(new SupportPrimitives.Sphere(s.radius), q, p, o, d, out lambda, out n); break;
            default: hit = NarrowPhase.RayCast(new SupportPrimitives.Capsule(s.radius, s.halfLength), q, p, o, d, out lambda, out n); break;
        }
        distance = lambda;
        normal = n;
        return hit && lambda > 0 && float.IsFinite(lambda);
    }

    /// <summary>Slab test of a ray against a bounding box, up to <paramref name="maxDistance"/>.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invDir, float maxDistance, in WorldShape s)
    {
        // Each axis gives the distances at which the ray crosses the two faces. A zero direction
        // component makes invDir infinite: an origin strictly between the faces then leaves the
        // range unlimited, and one strictly outside rules the box out.
        float t1 = (s.aabbMin.X - o.X) * invDir.X, t2 = (s.aabbMax.X - o.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (s.aabbMin.Y - o.Y) * invDir.Y; t2 = (s.aabbMax.Y - o.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (s.aabbMin.Z - o.Z) * invDir.Z; t2 = (s.aabbMax.Z - o.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // The three ranges must share a stretch that is not wholly behind the origin, and it must
        // begin within maxDistance. A box from 2 to 3 straight ahead gives tmin 2 and tmax 3, so
        // it passes with maxDistance 5 and fails with 1.5. An origin inside the box has a negative
        // tmin and passes.
        return tmax >= MathF.Max(0, tmin) && tmin <= maxDistance;
    }
}
