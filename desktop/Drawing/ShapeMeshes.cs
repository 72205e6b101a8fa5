using System.Numerics;
using Gatewatch.Platform;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Gatewatch.Tests")]

namespace Gatewatch.Desktop;

/// <summary>
/// The triangles of each unit shape, flat-shaded (one normal per face, the faceted look of a
/// low-poly game), made once per shape and level of detail and shared by every figure and every
/// loose renderer. The finest level is the figures' look up close; the coarser ones are for
/// parts that cover only a few pixels, where the facets cannot be told apart anyway.
/// </summary>
internal static class ShapeMeshes
{
    /// <summary>A shape's triangles: three positions and three (equal) normals per face.</summary>
    public sealed record Geometry(Vector3[] positions, Vector3[] normals);

    /// <summary>Levels of detail, 0 the coarsest; the last is the full look.</summary>
    public const int Levels = 4;
    public const int Full = Levels - 1;

    private static readonly Dictionary<(Shape, int), Geometry> made = new();

    // Per level, coarsest first: segments around a turned shape, and rings of a ball from pole to pole.
    // The coarsest is for parts a few pixels across, as the bones of a skeleton down the street.
    private static readonly int[] Around = { 4, 6, 8, 10 };
    private static readonly int[] BallRings = { 3, 4, 5, 7 };
    // A ring's tube is a fifth of its width: its sides show only up close.
    private static readonly int[] TubeSides = { 3, 3, 4, 6 };
    // A rounded box keeps a segment on every corner and every face, so its counts stay multiples
    // of four; at the coarsest it is a plain box.
    private static readonly int[] BoxAround = { 4, 8, 8, 12 };
    private static readonly int[] BoxRings = { 2, 4, 6, 8 };

    /// <summary>
    /// The level a round part of this radius (in the world) needs seen from this far: its
    /// outline's facets stay a few pixels long at the window's height, as they are up close.
    /// </summary>
    public static int LevelFor(float radius, float distance)
    {
        float apparent = radius / MathF.Max(distance, 0.1f);
        if (apparent < 0.012f) return 0;
        if (apparent < 0.035f) return 1;
        if (apparent < 0.085f) return 2;
        return Full;
    }

    public static Geometry Of(Shape shape, int level = Full)
    {
        level = Math.Clamp(level, 0, Full);
        if (made.TryGetValue((shape, level), out var g)) return g;
        var b = new Builder();
        int around = Around[level];
        switch (shape)
        {
            case Shape.Box: Box(b); break;
            case Shape.Sphere: Ellipsoid(b, around, BallRings[level], 1f); break;
            case Shape.Capsule: Capsule(b, around, level + 1); break;
            case Shape.Cylinder: Turned(b, around, new[] { (0.5f, -0.5f), (0.5f, 0.5f) }, true, true); break;
            case Shape.Cone: Turned(b, around, new[] { (0.5f, -0.5f), (0f, 0.5f) }, true, false); break;
            case Shape.Frustum: Turned(b, around, new[] { (0.5f, -0.5f), (0.25f, 0.5f) }, true, true); break;
            case Shape.Dome:
                {
                    int steps = level + 2;
                    var profile = new (float r, float y)[steps + 1];
                    for (int i = 0; i <= steps; i++)
                    {
                        float a = i / (float)steps * MathF.PI / 2;
                        profile[i] = (0.5f * MathF.Cos(a), -0.5f + MathF.Sin(a));
                    }
                    Turned(b, around, profile, true, false);
                    break;
                }
            case Shape.Torus: Torus(b, around + 2, TubeSides[level], 0.4f, 0.1f); break;
            case Shape.Wedge: Wedge(b); break;
            case Shape.RoundedBox:
                if (level == 0) Box(b);
                else Ellipsoid(b, BoxAround[level], BoxRings[level], 0.22f);
                break;
            case Shape.Blade: Blade(b); break;
            case Shape.Plane:
                b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
                break;
            case Shape.Quad:
                b.Quad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), -Vector3.UnitZ);
                break;
        }
        g = new Geometry(b.positions.ToArray(), b.normals.ToArray());
        made[(shape, level)] = g;
        return g;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();

        /// <summary>One face; its normal is turned to point away from <paramref name="inside"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c) / 3 - inside) < 0) n = -n;
            positions.Add(a); positions.Add(b); positions.Add(c);
            normals.Add(n); normals.Add(n); normals.Add(n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            var inside = (a + b + c + d) / 4 - outward;
            Tri(a, b, c, inside);
            Tri(a, c, d, inside);
        }
    }

    private static void Box(Builder b)
    {
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Vector3.Zero;
                n[axis] = s;
                var u = Vector3.Zero; u[(axis + 1) % 3] = 0.5f;
                var v = Vector3.Zero; v[(axis + 2) % 3] = 0.5f;
                var c = n * 0.5f;
                b.Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
    }

    /// <summary>
    /// A sphere of radius 0.5 pushed towards a cube by <paramref name="roundness"/> (1 a
    /// sphere, small values a box with rounded edges).
    /// </summary>
    private static void Ellipsoid(Builder b, int around, int rings, float roundness)
    {
        Vector3 P(int i, int j)
        {
            float lat = -MathF.PI / 2 + MathF.PI * j / rings;
            float lon = 2 * MathF.PI * (i % around) / around;
            // Exact poles and seam: rounding there would fold the surface over once pushed to a box.
            float cl = j == 0 || j == rings ? 0 : MathF.Max(0, MathF.Cos(lat));
            float sl = j == 0 ? -1 : j == rings ? 1 : MathF.Sin(lat);
            var d = new Vector3(cl * MathF.Sin(lon), sl, cl * MathF.Cos(lon));
            if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
            if (MathF.Abs(d.Z) < 1e-6f) d.Z = 0;
            if (roundness < 1)
                d = new Vector3(Pow(d.X, roundness), Pow(d.Y, roundness), Pow(d.Z, roundness));
            return d * 0.5f;
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < around; i++)
            {
                var a = P(i, j); var c = P(i + 1, j); var d = P(i + 1, j + 1); var e = P(i, j + 1);
                b.Tri(a, c, d, Vector3.Zero);
                b.Tri(a, d, e, Vector3.Zero);
            }
    }

    private static float Pow(float v, float e) => MathF.CopySign(MathF.Pow(MathF.Abs(v), e), v);

    /// <summary>A profile (radius, height) turned about Y, with flat caps where asked.</summary>
    private static void Turned(Builder b, int around, (float r, float y)[] profile, bool bottomCap, bool topCap)
    {
        Vector3 P(int i, (float r, float y) p)
        {
            float a = 2 * MathF.PI * (i % around) / around;
            return new Vector3(p.r * MathF.Sin(a), p.y, p.r * MathF.Cos(a));
        }
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var lo = profile[k];
            var hi = profile[k + 1];
            var axis = new Vector3(0, (lo.y + hi.y) / 2, 0);
            for (int i = 0; i < around; i++)
            {
                var a = P(i, lo); var c = P(i + 1, lo); var d = P(i + 1, hi); var e = P(i, hi);
                b.Tri(a, c, d, axis);
                b.Tri(a, d, e, axis);
            }
        }
        // A flat cap is one polygon: a fan from its first corner, two triangles fewer than from its middle.
        if (bottomCap)
        {
            var p = profile[0];
            var inside = new Vector3(0, p.y + 1, 0);
            for (int i = 1; i + 1 < around; i++) b.Tri(P(0, p), P(i, p), P(i + 1, p), inside);
        }
        if (topCap)
        {
            var p = profile[^1];
            var inside = new Vector3(0, p.y - 1, 0);
            for (int i = 1; i + 1 < around; i++) b.Tri(P(0, p), P(i, p), P(i + 1, p), inside);
        }
    }

    private static void Capsule(Builder b, int around, int rings)
    {
        Turned(b, around, new[] { (0.5f, -0.5f), (0.5f, 0.5f) }, false, false);
        for (int half = -1; half <= 1; half += 2)
        {
            var centre = new Vector3(0, 0.5f * half, 0);
            Vector3 P(int i, int j)
            {
                float lat = MathF.PI / 2 * j / rings * half;
                float lon = 2 * MathF.PI * (i % around) / around;
                return centre + 0.5f * new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            }
            for (int j = 0; j < rings; j++)
                for (int i = 0; i < around; i++)
                {
                    b.Tri(P(i, j), P(i + 1, j), P(i + 1, j + 1), centre);
                    b.Tri(P(i, j), P(i + 1, j + 1), P(i, j + 1), centre);
                }
        }
    }

    private static void Torus(Builder b, int around, int tube, float major, float minor)
    {
        Vector3 Ring(int i) => new(MathF.Sin(2 * MathF.PI * (i % around) / around) * major, 0, MathF.Cos(2 * MathF.PI * (i % around) / around) * major);
        Vector3 P(int i, int j)
        {
            float a = 2 * MathF.PI * (i % around) / around, t = 2 * MathF.PI * (j % tube) / tube;
            var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            return Ring(i) + outward * (minor * MathF.Cos(t)) + Vector3.UnitY * (minor * MathF.Sin(t));
        }
        for (int i = 0; i < around; i++)
            for (int j = 0; j < tube; j++)
            {
                var inside = (Ring(i) + Ring(i + 1)) / 2;
                b.Tri(P(i, j), P(i + 1, j), P(i + 1, j + 1), inside);
                b.Tri(P(i, j), P(i + 1, j + 1), P(i, j + 1), inside);
            }
    }

    private static void Wedge(Builder b)
    {
        // Full height at the back (-Z), down to a sharp edge along the bottom front.
        Vector3 A(float x) => new(x, -0.5f, -0.5f);
        Vector3 B(float x) => new(x, 0.5f, -0.5f);
        Vector3 C(float x) => new(x, -0.5f, 0.5f);
        var inside = new Vector3(0, -1f / 6, -1f / 6);
        b.Quad(A(-0.5f), A(0.5f), B(0.5f), B(-0.5f), -Vector3.UnitZ);
        b.Quad(A(-0.5f), A(0.5f), C(0.5f), C(-0.5f), -Vector3.UnitY);
        b.Quad(B(-0.5f), B(0.5f), C(0.5f), C(-0.5f), new Vector3(0, 1, 1));
        b.Tri(A(-0.5f), B(-0.5f), C(-0.5f), inside);
        b.Tri(A(0.5f), B(0.5f), C(0.5f), inside);
    }

    private static void Blade(Builder b)
    {
        // A lozenge section (edges at ±X, the spine at ±Y) run out to a point at +Z.
        var section = new[] { new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(-0.5f, 0, 0), new Vector3(0, -0.5f, 0) };
        const float back = -0.5f, shoulder = 0.2f;
        var tip = new Vector3(0, 0, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            var s0 = section[i];
            var s1 = section[(i + 1) % 4];
            var inside = new Vector3(0, 0, (back + shoulder) / 2);
            b.Tri(s0 + new Vector3(0, 0, back), s1 + new Vector3(0, 0, back), s1 + new Vector3(0, 0, shoulder), inside);
            b.Tri(s0 + new Vector3(0, 0, back), s1 + new Vector3(0, 0, shoulder), s0 + new Vector3(0, 0, shoulder), inside);
            b.Tri(s0 + new Vector3(0, 0, shoulder), s1 + new Vector3(0, 0, shoulder), tip, new Vector3(0, 0, shoulder));
        }
        b.Quad(section[0] + new Vector3(0, 0, back), section[1] + new Vector3(0, 0, back), section[2] + new Vector3(0, 0, back), section[3] + new Vector3(0, 0, back), -Vector3.UnitZ);
    }
}
