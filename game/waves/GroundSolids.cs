using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A scene's solid colliders in world space, sorted into columns so a point only meets its
/// neighbours: the ground a walker stands on and the walls it bumps into. The spawn check walks
/// over them from the content, the undead's walking grid is flooded over them in play.
/// </summary>
internal sealed class GroundSolids
{
    /// <summary>A solid collider in world space: an oriented box, or a capsule (a sphere is a capsule of no length).</summary>
    public sealed class Solid
    {
        /// <summary>The collider's object, where a finding names what stands in the way; empty when it was not asked for.</summary>
        public string Path = "";
        public bool IsBox;
        public Vector3 Centre, Half;
        public Quaternion Rotation, Inverse;
        public Vector3 A, B;
        public float Radius;
        public Vector3 Min, Max;

        /// <summary>The collider as a solid, or null for a shape that is neither box nor round; <paramref name="named"/> keeps its object's path.</summary>
        public static Solid? Of(Collider c, bool named = false)
        {
            var t = c.transform;
            var s = Vector3.Abs(t.lossyScale);
            var centre = t.TransformPoint(c.center);
            var path = named ? c.gameObject.Path : "";
            switch (c)
            {
                case BoxCollider b:
                {
                    var half = Vector3.Max(b.size * s * 0.5f, new Vector3(1e-4f));
                    var rot = t.rotation;
                    var ext = Vector3.Zero;
                    ext += Vector3.Abs(Vector3.Transform(Vector3.UnitX, rot) * half.X);
                    ext += Vector3.Abs(Vector3.Transform(Vector3.UnitY, rot) * half.Y);
                    ext += Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rot) * half.Z);
                    return new Solid { Path = path, IsBox = true, Centre = centre, Half = half, Rotation = rot, Inverse = Quaternion.Inverse(rot), Min = centre - ext, Max = centre + ext };
                }
                case SphereCollider sp:
                {
                    float r = sp.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                    return new Solid { Path = path, Centre = centre, A = centre, B = centre, Radius = r, Min = centre - new Vector3(r), Max = centre + new Vector3(r) };
                }
                case CapsuleCollider cap:
                {
                    float r = cap.radius * MathF.Max(s.X, s.Z);
                    float half = MathF.Max(0, cap.height * s.Y * 0.5f - r);
                    var up = Vector3.Transform(Vector3.UnitY, t.rotation) * half;
                    var a = centre - up;
                    var b2 = centre + up;
                    return new Solid { Path = path, Centre = centre, A = a, B = b2, Radius = r, Min = Vector3.Min(a, b2) - new Vector3(r), Max = Vector3.Max(a, b2) + new Vector3(r) };
                }
            }
            return null;
        }

        /// <summary>How far a point lies outside the solid (negative inside).</summary>
        public float Distance(Vector3 p)
        {
            if (!IsBox) return Segment(p, A, B) - Radius;
            var q = Vector3.Abs(Vector3.Transform(p - Centre, Inverse)) - Half;
            var outside = Vector3.Max(q, Vector3.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0);
        }

        /// <summary>The top of a box straight under a point; round solids are posts and barrels, not floors.</summary>
        public float? TopBelow(Vector3 p)
        {
            if (!IsBox) return null;
            var o = Vector3.Transform(p - Centre, Inverse);
            var d = Vector3.Transform(-Vector3.UnitY, Inverse);
            float tMin = 0, tMax = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, hi = i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
                if (MathF.Abs(di) < 1e-6f)
                {
                    if (MathF.Abs(oi) > hi) return null;
                    continue;
                }
                float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax) return null;
            }
            return p.Y - tMin;
        }

        private static float Segment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float len = ab.LengthSquared();
            float k = len < 1e-8f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
            return Vector3.Distance(p, a + ab * k);
        }
    }

    private const float Column = 2f;
    private readonly Dictionary<long, List<Solid>> columns = new();
    /// <summary>The ground plan every solid lies within.</summary>
    public readonly float minX, minZ, maxX, maxZ;
    private static readonly List<Solid> None = new();

    /// <summary>
    /// Sorts the solids into columns. A solid is filed no further from the world's middle than
    /// <paramref name="fileWithin"/> metres (its bounds still count whole), so a vast floor need
    /// not fill millions of columns of empty country.
    /// </summary>
    public GroundSolids(List<Solid> solids, float fileWithin = float.PositiveInfinity)
    {
        minX = minZ = float.MaxValue;
        maxX = maxZ = float.MinValue;
        foreach (var s in solids)
        {
            minX = MathF.Min(minX, s.Min.X); maxX = MathF.Max(maxX, s.Max.X);
            minZ = MathF.Min(minZ, s.Min.Z); maxZ = MathF.Max(maxZ, s.Max.Z);
        }
        foreach (var s in solids)
        {
            int x0 = ColumnOf(MathF.Max(s.Min.X, -fileWithin)), x1 = ColumnOf(MathF.Min(s.Max.X, fileWithin));
            int z0 = ColumnOf(MathF.Max(s.Min.Z, -fileWithin)), z1 = ColumnOf(MathF.Min(s.Max.Z, fileWithin));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    var key = Key(x, z);
                    if (!columns.TryGetValue(key, out var list)) columns[key] = list = new List<Solid>();
                    list.Add(s);
                }
        }
    }

    /// <summary>Two whole numbers (a column's, or a square's) as one key.</summary>
    public static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    private static int ColumnOf(float v) => (int)MathF.Floor(v / Column);
    private List<Solid> Near(float x, float z) => columns.TryGetValue(Key(ColumnOf(x), ColumnOf(z)), out var l) ? l : None;

    /// <summary>
    /// The first solid a standing body (above the height it steps over) overlaps or comes
    /// within <paramref name="margin"/> of; null when it stands clear.
    /// </summary>
    public Solid? Blocker(Vector3 feet, float radius, float step, float height, float margin)
    {
        float low = step + radius, high = height - radius;
        int n = Math.Max(1, (int)MathF.Ceiling((high - low) / (radius * 0.5f)));
        float reach = radius + margin;
        // The body is narrower than a column, so the columns touching its corners hold every
        // candidate; corners mostly share a column, and each column is searched once.
        Span<long> searched = stackalloc long[9];
        int count = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                float x = feet.X + dx * reach, z = feet.Z + dz * reach;
                long column = Key(ColumnOf(x), ColumnOf(z));
                if (searched[..count].Contains(column)) continue;
                searched[count++] = column;
                foreach (var s in Near(x, z))
                {
                    if (feet.X < s.Min.X - reach || feet.X > s.Max.X + reach || feet.Z < s.Min.Z - reach || feet.Z > s.Max.Z + reach) continue;
                    if (feet.Y + high + reach < s.Min.Y || feet.Y + low - reach > s.Max.Y) continue;
                    for (int i = 0; i <= n; i++)
                        if (s.Distance(feet + new Vector3(0, low + (high - low) * i / n, 0)) < reach) return s;
                }
            }
        return null;
    }

    /// <summary>The height of the highest floor under a point, no further below it than <paramref name="depth"/>.</summary>
    public float? GroundBelow(Vector3 p, float depth)
    {
        float? best = null;
        foreach (var s in Near(p.X, p.Z))
            if (s.TopBelow(p) is { } top && p.Y - top <= depth && (best is null || top > best)) best = top;
        return best;
    }
}
