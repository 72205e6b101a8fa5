using System.Numerics;

namespace Gatewatch.Desktop;

/// <summary>
/// Cuts away what no eye can see of the still world's flat faces: the part of a box's or a
/// plane's face that lies inside another solid box or flat against one (a gable's slopes under
/// its roof boards, the half of the gable sunk in the walls, a beam's underside across the house,
/// the wall between two houses built side by side), and the part of a ground lying just under
/// another ground laid over it (the square on the town's earth). A software renderer pays for
/// every block of pixels a face covers even where it is hidden, so these are worth leaving out;
/// a cut that would save little for the seams it adds (a window's patch of wall) is not made.
/// </summary>
internal sealed class HiddenFaces
{
    /// <summary>A face is hidden where the point this far in front of it is inside a solid.</summary>
    public const float Contact = 0.001f;
    /// <summary>A plane hides what lies this little under it, facing up to it.</summary>
    public const float PlaneDepth = 0.03f;
    /// <summary>
    /// A cut stops this far short of the solid's edges across the face, so no seam can open where
    /// the two meet; a plane lies a little over what it hides, and through that gap the eye sees
    /// in under its edge, the further the lower it looks.
    /// </summary>
    public const float BoxMargin = 0f, PlaneMargin = 0.5f;
    /// <summary>Square metres a cut must hide for each piece it adds to its face.</summary>
    public const float AreaPerPiece = 4f;
    private const int MaxPieces = 40;
    private const float CellSize = 8f;
    // Slivers left by rounding (or by solids that meet a hair short of an edge) are dropped.
    private const float SliverArea = 2e-4f, SliverWidth = 0.003f;

    private readonly struct Solid
    {
        public readonly object owner;
        public readonly Matrix4x4 toLocal;
        public readonly Vector3 lo, hi;
        /// <summary>The solid's extent in its own unit axes: a box's cube, a plane's thin slab under it.</summary>
        public readonly Vector3 min, max;
        /// <summary>Its own axes in the world and its size along each.</summary>
        public readonly Vector3 axisX, axisY, axisZ, scale;
        public readonly bool plane, valid;
        public readonly float size;

        public Solid(object owner, in Matrix4x4 world, bool plane)
        {
            this.owner = owner;
            this.plane = plane;
            valid = Matrix4x4.Invert(world, out toLocal);
            var x = new Vector3(world.M11, world.M12, world.M13);
            var y = new Vector3(world.M21, world.M22, world.M23);
            var z = new Vector3(world.M31, world.M32, world.M33);
            scale = new Vector3(x.Length(), y.Length(), z.Length());
            valid &= scale.X > 1e-6f && scale.Y > 1e-6f && scale.Z > 1e-6f;
            axisX = x / MathF.Max(scale.X, 1e-6f);
            axisY = y / MathF.Max(scale.Y, 1e-6f);
            axisZ = z / MathF.Max(scale.Z, 1e-6f);
            min = plane ? new Vector3(-0.5f, -PlaneDepth / MathF.Max(scale.Y, 1e-6f), -0.5f) : new Vector3(-0.5f);
            max = plane ? new Vector3(0.5f, 0f, 0.5f) : new Vector3(0.5f);
            lo = new Vector3(float.MaxValue);
            hi = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var p = Vector3.Transform(c, world);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            size = (hi.X - lo.X) * (hi.Z - lo.Z) + (hi.Y - lo.Y);
        }

        public Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;
    }

    private readonly List<Solid> solids = new();
    private readonly Dictionary<ShapeGeometry.Geo, List<(Vector3[] corners, Vector3 normal)>> faceCache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<int> wide = new();
    private int[] stamp = Array.Empty<int>();
    private int stampNow;

    public void Clear()
    {
        solids.Clear();
        foreach (var c in cells.Values) c.Clear();
        wide.Clear();
    }

    /// <summary>Takes a box, or a plane (which hides only what lies just under it), as a solid others are cut by.</summary>
    public void Add(object owner, in Matrix4x4 world, bool plane)
    {
        var s = new Solid(owner, world, plane);
        if (!s.valid || !float.IsFinite(s.size)) return;
        int index = solids.Count;
        solids.Add(s);
        int x0 = Cell(s.lo.X), x1 = Cell(s.hi.X), z0 = Cell(s.lo.Z), z1 = Cell(s.hi.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 64)
        {
            wide.Add(index);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = ((long)x << 32) | (uint)z;
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
                list.Add(index);
            }
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    /// <summary>One corner of a face being cut: where it is in the shape's own axes and in the world.</summary>
    private struct Corner
    {
        public Vector3 local, world;
        /// <summary>Where the point just in front of it is in the axes of the solid being cut by.</summary>
        public Vector3 inSolid;
        public Corner(Vector3 local, Vector3 world, Vector3 inSolid = default)
        {
            this.local = local;
            this.world = world;
            this.inSolid = inSolid;
        }
    }

    /// <summary>
    /// The box's or plane's faces (<paramref name="g"/>'s triangles gathered by the way they face)
    /// with what the solids hide cut away, or null when nothing is.
    /// </summary>
    public ShapeGeometry.Geo? Cut(object owner, ShapeGeometry.Geo g, in Matrix4x4 world)
    {
        if (solids.Count == 0) return null;
        lent = 0;
        if (stamp.Length < solids.Count) stamp = new int[Math.Max(solids.Count, stamp.Length * 2)];
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        if (!faceCache.TryGetValue(g, out var faces)) faceCache[g] = faces = Faces(g);
        var kept = new List<(List<List<Corner>> pieces, Vector3 normal)>(faces.Count);
        bool any = false;
        foreach (var (corners, normal) in faces)
        {
            var n = Vector3.TransformNormal(normal, normalMatrix);
            if (n.LengthSquared() < 1e-12f)
            {
                kept.Add((new List<List<Corner>> { Place(corners, world) }, normal));
                continue;
            }
            n = Vector3.Normalize(n);
            var pieces = new List<List<Corner>> { Place(corners, world) };
            if (CutFace(owner, pieces, n)) any = true;
            kept.Add((pieces, normal));
        }
        if (!any) return null;
        var p = new List<Vector3>();
        var ns = new List<Vector3>();
        var idx = new List<ushort>();
        foreach (var (pieces, normal) in kept)
            foreach (var piece in pieces)
            {
                int b = p.Count;
                foreach (var c in piece)
                {
                    p.Add(c.local);
                    ns.Add(normal);
                }
                for (int i = 1; i + 1 < piece.Count; i++)
                {
                    idx.Add((ushort)b);
                    idx.Add((ushort)(b + i));
                    idx.Add((ushort)(b + i + 1));
                }
            }
        if (p.Count > ushort.MaxValue) return null;
        return new ShapeGeometry.Geo(p, ns, idx);
    }

    // The corner lists a cut works with, lent out afresh for each shape cut.
    private readonly List<List<Corner>> lists = new();
    private int lent;

    private List<Corner> Rent()
    {
        if (lent == lists.Count) lists.Add(new List<Corner>(8));
        var l = lists[lent++];
        l.Clear();
        return l;
    }

    private List<Corner> Place(Vector3[] corners, in Matrix4x4 world)
    {
        var list = Rent();
        foreach (var c in corners) list.Add(new Corner(c, Vector3.Transform(c, world)));
        return list;
    }

    /// <summary>The faces of a box or plane geometry: the corners of the triangles turned each one way, wound about it.</summary>
    private static List<(Vector3[] corners, Vector3 normal)> Faces(ShapeGeometry.Geo g)
    {
        var rings = new List<(List<Vector3> ring, Vector3 normal)>();
        var pos = g.positions;
        var idx = g.indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var normal = g.normals[idx[t]];
            int k = rings.FindIndex(r => Vector3.DistanceSquared(r.normal, normal) < 1e-8f);
            if (k < 0)
            {
                rings.Add((new List<Vector3>(4), normal));
                k = rings.Count - 1;
            }
            var ring = rings[k].ring;
            for (int c = 0; c < 3; c++)
            {
                var v = pos[idx[t + c]];
                if (!ring.Exists(r => Vector3.DistanceSquared(r, v) < 1e-12f)) ring.Add(v);
            }
        }
        var faces = new List<(Vector3[], Vector3)>(rings.Count);
        foreach (var (ring, normal) in rings)
        {
            if (ring.Count != 4) continue;
            // Round the centre by angle, counter-clockwise about the normal.
            var centre = (ring[0] + ring[1] + ring[2] + ring[3]) * 0.25f;
            var u = Vector3.Normalize(ring[0] - centre);
            var v = Vector3.Cross(normal, u);
            ring.Sort((a, b) => MathF.Atan2(Vector3.Dot(a - centre, v), Vector3.Dot(a - centre, u))
                .CompareTo(MathF.Atan2(Vector3.Dot(b - centre, v), Vector3.Dot(b - centre, u))));
            faces.Add((ring.ToArray(), normal));
        }
        return faces;
    }

    private readonly List<int> candidates = new();
    private readonly List<List<Corner>> scratch = new();
    private Comparison<int>? biggestFirst;

    /// <summary>Cuts one face, held as convex pieces, by every solid near it; true when anything was cut.</summary>
    private bool CutFace(object owner, List<List<Corner>> pieces, Vector3 n)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var c in pieces[0])
        {
            lo = Vector3.Min(lo, c.world);
            hi = Vector3.Max(hi, c.world);
        }
        lo -= new Vector3(Contact * 2);
        hi += new Vector3(Contact * 2);
        candidates.Clear();
        stampNow++;
        void Consider(int i)
        {
            if (stamp[i] == stampNow) return;
            stamp[i] = stampNow;
            var s = solids[i];
            if (ReferenceEquals(s.owner, owner)) return;
            if (s.hi.X < lo.X || s.lo.X > hi.X || s.hi.Y < lo.Y || s.lo.Y > hi.Y || s.hi.Z < lo.Z || s.lo.Z > hi.Z) return;
            // A plane hides only what is turned up toward it from just underneath.
            if (s.plane && Vector3.Dot(n, s.axisY) < 0.5f) return;
            candidates.Add(i);
        }
        foreach (int i in wide) Consider(i);
        int x0 = Cell(lo.X), x1 = Cell(hi.X), z0 = Cell(lo.Z), z1 = Cell(hi.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) <= 4096)
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue(((long)x << 32) | (uint)z, out var list))
                        foreach (int i in list) Consider(i);
        if (candidates.Count == 0) return false;
        // The biggest first: they hide the most for the fewest seams.
        candidates.Sort(biggestFirst ??= (a, b) => solids[b].size.CompareTo(solids[a].size));
        bool cut = false;
        var front = n * Contact;
        foreach (int i in candidates)
        {
            var s = solids[i];
            var next = scratch;
            next.Clear();
            float hidden = 0;
            foreach (var piece in pieces)
            {
                int from = next.Count;
                var inside = Subtract(piece, s, n, front, next);
                if (inside is null)
                {
                    next.Add(piece);
                    continue;
                }
                hidden += Area(inside);
                for (int k = next.Count - 1; k >= from; k--)
                    if (Sliver(next[k])) next.RemoveAt(k);
            }
            if (hidden <= 0) continue;
            int added = next.Count - pieces.Count;
            if (added > 0 && hidden < AreaPerPiece * added) continue;
            if (next.Count > MaxPieces) continue;
            pieces.Clear();
            pieces.AddRange(next);
            cut = true;
            if (pieces.Count == 0) break;
        }
        return cut;
    }

    /// <summary>
    /// Splits a convex piece by the solid: the parts outside it go to <paramref name="outside"/>
    /// and the part it hides is returned, or null (and nothing added) when it hides none.
    /// </summary>
    private List<Corner>? Subtract(List<Corner> piece, in Solid s, Vector3 n, Vector3 front, List<List<Corner>> outside)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < piece.Count; i++)
        {
            var c = piece[i];
            c.inSolid = Vector3.Transform(c.world + front, s.toLocal);
            piece[i] = c;
            lo = Vector3.Min(lo, c.inSolid);
            hi = Vector3.Max(hi, c.inSolid);
        }
        // Clear of the solid in its own axes: nothing to split.
        if (hi.X <= s.min.X || lo.X >= s.max.X || hi.Y <= s.min.Y || lo.Y >= s.max.Y || hi.Z <= s.min.Z || lo.Z >= s.max.Z) return null;
        // A piece the solid covers whole goes whole: there is no seam left to open.
        int before = outside.Count;
        var whole = Subtract(piece, s, n, outside, 0f);
        float margin = s.plane ? PlaneMargin : BoxMargin;
        if (whole is null || outside.Count == before || margin <= 0) return whole;
        outside.RemoveRange(before, outside.Count - before);
        return Subtract(piece, s, n, outside, margin);
    }

    private List<Corner>? Subtract(List<Corner> piece, in Solid s, Vector3 n, List<List<Corner>> outside, float margin)
    {
        // Across the face the solid is taken a margin smaller; along the face's normal it is not.
        int deep = 0;
        float best = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float a = MathF.Abs(Vector3.Dot(n, s.Axis(axis)));
            if (a > best)
            {
                best = a;
                deep = axis;
            }
        }
        Span<float> los = stackalloc float[3], his = stackalloc float[3];
        for (int axis = 0; axis < 3; axis++)
        {
            float inset = axis == deep ? 0f : margin / Get(s.scale, axis);
            los[axis] = Get(s.min, axis) + inset;
            his[axis] = Get(s.max, axis) - inset;
            if (los[axis] >= his[axis]) return null;
        }
        int first = outside.Count;
        var rest = piece;
        for (int axis = 0; axis < 3 && rest.Count >= 3; axis++)
        {
            for (int side = 0; side < 2 && rest.Count >= 3; side++)
            {
                float limit = side == 0 ? his[axis] : -los[axis];
                float sign = side == 0 ? 1f : -1f;
                var (inPart, outPart) = Split(rest, axis, sign, limit);
                if (outPart.Count >= 3) outside.Add(outPart);
                rest = inPart;
            }
        }
        if (rest.Count < 3 || Area(rest) <= SliverArea * 0.01f)
        {
            outside.RemoveRange(first, outside.Count - first);
            return null;
        }
        return rest;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private (List<Corner> inside, List<Corner> outside) Split(List<Corner> poly, int axis, float sign, float limit)
    {
        var inside = Rent();
        var outside = Rent();
        int count = poly.Count;
        Span<float> d = count <= 32 ? stackalloc float[count] : new float[count];
        for (int i = 0; i < count; i++) d[i] = sign * Get(poly[i].inSolid, axis) - limit;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            float da = d[i], db = d[(i + 1) % count];
            (da <= 0 ? inside : outside).Add(a);
            if (da <= 0 != db <= 0)
            {
                float t = da / (da - db);
                var cut = new Corner(Vector3.Lerp(a.local, b.local, t), Vector3.Lerp(a.world, b.world, t), Vector3.Lerp(a.inSolid, b.inSolid, t));
                inside.Add(cut);
                outside.Add(cut);
            }
        }
        return (inside, outside);
    }

    private static float Area(List<Corner> poly)
    {
        var sum = Vector3.Zero;
        for (int i = 1; i + 1 < poly.Count; i++)
            sum += Vector3.Cross(poly[i].world - poly[0].world, poly[i + 1].world - poly[0].world);
        return sum.Length() * 0.5f;
    }

    private static bool Sliver(List<Corner> poly)
    {
        float area = Area(poly);
        if (area < SliverArea) return true;
        float longest = 0;
        for (int i = 0; i < poly.Count; i++)
            longest = MathF.Max(longest, Vector3.Distance(poly[i].world, poly[(i + 1) % poly.Count].world));
        return area / MathF.Max(longest, 1e-6f) < SliverWidth;
    }
}
