using System.Numerics;
using System.Runtime.CompilerServices;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// The unit shapes renderers stand for, in the game's own axes, each round one at a few
/// levels of detail: a pebble needs a handful of faces, the castle's tower a few hundred.
/// </summary>
internal sealed class ShapeGeometry
{
    /// <summary>
    /// A shape's triangles, each wound so that (b − a) × (c − a) points the way its normal does:
    /// the world is drawn with far sides culled, and a shape that may be seen from behind (a
    /// plane, an open part) carries its back faces as triangles of their own. Normals are one
    /// per face, so light and the pattern's plane can be worked out at the corners.
    /// </summary>
    public sealed class Geo
    {
        public readonly Vector3[] positions;
        public readonly Vector3[] normals;
        public readonly ushort[] indices;

        /// <param name="twoSided">also seen from behind: each face gets a turned-round twin</param>
        public Geo(List<Vector3> p, List<Vector3> n, List<ushort> i, bool twoSided = false)
        {
            if (twoSided) (p, n, i) = TwoSided(p, n, i);
            positions = p.ToArray();
            normals = n.ToArray();
            indices = i.ToArray();
            for (int t = 0; t < indices.Length; t += 3)
            {
                Vector3 a = positions[indices[t]], b = positions[indices[t + 1]], c = positions[indices[t + 2]];
                longestSide = MathF.Max(longestSide, MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a))));
            }
        }
        public int Triangles => indices.Length / 3;
        /// <summary>The longest side of any of its triangles, in its own units.</summary>
        public readonly float longestSide;

        private static (List<Vector3>, List<Vector3>, List<ushort>) TwoSided(List<Vector3> p, List<Vector3> n, List<ushort> idx)
        {
            var np = new List<Vector3>(idx.Count * 2);
            var nn = new List<Vector3>(idx.Count * 2);
            var ni = new List<ushort>(idx.Count * 2);
            for (int t = 0; t < idx.Count; t += 3)
            {
                Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
                var normal = n[idx[t]];
                // The faces of loose parts come in either winding: set each by its normal first.
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
                foreach (var (x, y, z, face) in new[] { (a, b, c, normal), (a, c, b, -normal) })
                {
                    ni.Add((ushort)np.Count); np.Add(x); nn.Add(face);
                    ni.Add((ushort)np.Count); np.Add(y); nn.Add(face);
                    ni.Add((ushort)np.Count); np.Add(z); nn.Add(face);
                }
            }
            return (np, nn, ni);
        }
    }

    /// <summary>The same solid with its smooth corners split: every triangle gets its own corners and its face's normal.</summary>
    private static Geo Faceted(List<Vector3> p, List<ushort> idx)
    {
        var fp = new List<Vector3>(idx.Count);
        var fn = new List<Vector3>(idx.Count);
        var fi = new List<ushort>(idx.Count);
        for (int t = 0; t < idx.Count; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var v in new[] { a, b, c })
            {
                fi.Add((ushort)fp.Count);
                fp.Add(v);
                fn.Add(face);
            }
        }
        return new Geo(fp, fn, fi);
    }

    /// <summary>
    /// The shape placed by <paramref name="world"/> with its triangles halved across their
    /// longest side until each side is within the length <paramref name="sideLimit"/> allows it
    /// between its two placed ends (the shape itself when no side of it can be longer than
    /// <paramref name="shortest"/>, the least the limit ever is). A side cut for one triangle is
    /// cut at the same point for every triangle along it, on any face: a corner left in the
    /// middle of a neighbour's side would open a crack the background shows through.
    /// </summary>
    // Run seldom (when a patch is built) but over thousands of corners: compiled for speed from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Geo Finer(Geo g, in Matrix4x4 world, float shortest, Func<Vector3, Vector3, float> sideLimit)
    {
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        if (g.longestSide * scale <= shortest) return g;
        var p = new List<Vector3>(g.positions);
        var n = new List<Vector3>(g.normals);
        var placed = new List<Vector3>(p.Count);
        foreach (var v in p) placed.Add(Vector3.Transform(v, world));
        // Corners in the same place (a box's faces' own corners, a plane's back) share a place
        // number, and a side is known by its ends' numbers: faces meet where their sides are cut.
        var place = new List<int>(p.Count);
        var places = new List<Vector3>(p.Count);
        var placeOf = new Dictionary<Vector3, int>(p.Count);
        foreach (var v in p)
        {
            if (!placeOf.TryGetValue(v, out int id))
            {
                id = places.Count;
                placeOf[v] = id;
                places.Add(v);
            }
            place.Add(id);
        }
        var done = new List<(int a, int b, int c)>(g.indices.Length);
        var alive = new List<bool>(g.indices.Length);
        // Where each side was cut (the place of its middle), the corner each pair of corners got
        // for it, and the finished triangles along each uncut side (a chain through the links),
        // to take the cut when it comes.
        var cutAt = new Dictionary<long, int>();
        var made = new Dictionary<long, ushort>();
        var along = new Dictionary<long, int>();
        var links = new List<(int triangle, int next)>();
        var open = new Stack<(int a, int b, int c)>();
        for (int t = g.indices.Length - 3; t >= 0; t -= 3) open.Push((g.indices[t], g.indices[t + 1], g.indices[t + 2]));
        // Indices are 16-bit: a shape that would need more corners keeps the rest as it is.
        bool full = false;
        while (open.Count > 0)
        {
            var (a, b, c) = open.Pop();
            float ab = Vector3.Distance(placed[a], placed[b]);
            float bc = Vector3.Distance(placed[b], placed[c]);
            float ca = Vector3.Distance(placed[c], placed[a]);
            full |= p.Count >= ushort.MaxValue - 1;
            if (full || !(Owes(a, b, ab) || Owes(b, c, bc) || Owes(c, a, ca)))
            {
                int id = done.Count;
                done.Add((a, b, c));
                alive.Add(true);
                Along(a, b, id);
                Along(b, c, id);
                Along(c, a, id);
                continue;
            }
            // The longest side is halved, whichever was too long or cut, so the halves stay
            // well shaped and a cut side soon becomes the longest of a half; each half keeps
            // the turn of the whole.
            float longest = MathF.Max(ab, MathF.Max(bc, ca));
            if (longest == ab)
            {
                int m = Cut(a, b);
                open.Push((m, b, c));
                open.Push((a, m, c));
            }
            else if (longest == bc)
            {
                int m = Cut(b, c);
                open.Push((a, m, c));
                open.Push((a, b, m));
            }
            else
            {
                int m = Cut(c, a);
                open.Push((m, b, c));
                open.Push((a, b, m));
            }
        }
        if (p.Count == g.positions.Length) return g;
        var idx = new List<ushort>(done.Count * 3);
        for (int i = 0; i < done.Count; i++)
        {
            if (!alive[i]) continue;
            var (a, b, c) = done[i];
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
        }
        return new Geo(p, n, idx);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        long Side(int from, int to)
        {
            int x = place[from], y = place[to];
            return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Owes(int from, int to, float length)
            => cutAt.ContainsKey(Side(from, to))
               || (length > shortest && length > (place[from] < place[to] ? sideLimit(placed[from], placed[to]) : sideLimit(placed[to], placed[from])));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Along(int from, int to, int triangle)
        {
            long side = Side(from, to);
            links.Add((triangle, along.TryGetValue(side, out var next) ? next : -1));
            along[side] = links.Count - 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int Cut(int from, int to)
        {
            long pair = from < to ? ((long)from << 32) | (uint)to : ((long)to << 32) | (uint)from;
            if (made.TryGetValue(pair, out var m)) return m;
            long side = Side(from, to);
            if (!cutAt.TryGetValue(side, out int middle))
            {
                // Halfway from the lesser place, so every face along the side works out the same point.
                middle = places.Count;
                places.Add((places[(int)(side >> 32)] + places[(int)(uint)side]) * 0.5f);
                cutAt[side] = middle;
                // A triangle finished before its neighbour cut a side they share takes the cut too.
                if (along.Remove(side, out var link))
                    for (; link >= 0; link = links[link].next)
                    {
                        int t = links[link].triangle;
                        if (!alive[t]) continue;
                        alive[t] = false;
                        open.Push(done[t]);
                    }
            }
            m = (ushort)p.Count;
            p.Add(places[middle]);
            place.Add(middle);
            var between = n[from] + n[to];
            n.Add(between.LengthSquared() > 1e-6f ? Vector3.Normalize(between) : n[from]);
            placed.Add((placed[from] + placed[to]) * 0.5f);
            made[pair] = m;
            return m;
        }
    }

    /// <summary>Segments around for each level; rings top to bottom are about two thirds of that.</summary>
    private static readonly int[] Segments = { 5, 6, 8, 10, 14, 20 };

    public readonly Geo Box, Plane, Quad;
    public readonly Geo[] Sphere, Cylinder;
    private readonly Dictionary<Shape, Geo> others = new();

    /// <summary>
    /// The figures' other shaped parts (cones, domes, blades …) as loose renderers use them:
    /// their own faceted triangles, each wound the way its normal points. They are all closed,
    /// so their far sides are never seen.
    /// </summary>
    public Geo Other(Shape shape)
    {
        if (others.TryGetValue(shape, out var g)) return g;
        var m = ShapeMeshes.Of(shape);
        var p = new List<Vector3>(m.positions);
        var idx = new List<ushort>(m.positions.Length);
        for (int i = 0; i < m.positions.Length; i += 3)
        {
            bool turned = Vector3.Dot(Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]), m.normals[i]) < 0;
            idx.Add((ushort)i);
            idx.Add((ushort)(turned ? i + 2 : i + 1));
            idx.Add((ushort)(turned ? i + 1 : i + 2));
        }
        others[shape] = g = new Geo(p, new List<Vector3>(m.normals), idx);
        return g;
    }

    public ShapeGeometry()
    {
        Box = MakeBox();
        Plane = MakePlane(quad: false);
        Quad = MakePlane(quad: true);
        Sphere = new Geo[Segments.Length];
        Cylinder = new Geo[Segments.Length];
        for (int i = 0; i < Segments.Length; i++)
        {
            Sphere[i] = MakeSphere(Segments[i], Math.Max(3, Segments[i] * 2 / 3));
            Cylinder[i] = MakeCylinder(Segments[i]);
        }
    }

    /// <summary>
    /// The level for a round shape of this size in the world, seen from this far: about one
    /// segment per few pixels of its outline at the window's height, so curves stay smooth
    /// near and faces are not wasted far.
    /// </summary>
    public static int Level(float radius, float distance)
    {
        // Radians across the radius; at 60 degrees of view one radian is some 620 pixels high.
        float apparent = radius / MathF.Max(distance, 0.5f);
        if (apparent < 0.008f) return 0;
        if (apparent < 0.016f) return 1;
        if (apparent < 0.03f) return 2;
        if (apparent < 0.1f) return 3;
        if (apparent < 0.3f) return 4;
        return 5;
    }

    private static Geo MakeBox()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nn in normals)
        {
            // Two axes across the face.
            var u = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(nn, u);
            int b = p.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                p.Add((nn + u * su + v * sv) * 0.5f);
                n.Add(nn);
            }
            idx.AddRange(new[] { (ushort)b, (ushort)(b + 1), (ushort)(b + 2), (ushort)b, (ushort)(b + 2), (ushort)(b + 3) });
        }
        return new Geo(p, n, idx);
    }

    /// <summary>A unit square on the ground facing up, or (as a quad) standing and facing back along -Z.</summary>
    private static Geo MakePlane(bool quad)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        foreach (var (x, z) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
        {
            p.Add(quad ? new Vector3(x, z, 0) : new Vector3(x, 0, z));
            n.Add(quad ? -Vector3.UnitZ : Vector3.UnitY);
        }
        return new Geo(p, n, new List<ushort> { 0, 1, 2, 0, 2, 3 }, twoSided: true);
    }

    private static Geo MakeSphere(int slices, int rings)
    {
        var p = new List<Vector3>();
        var idx = new List<ushort>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                p.Add(d * 0.5f);
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, b = a + row;
                if (r > 0) idx.AddRange(new[] { (ushort)a, (ushort)(a + 1), (ushort)b });
                if (r < rings - 1) idx.AddRange(new[] { (ushort)(a + 1), (ushort)(b + 1), (ushort)b });
            }
        return Faceted(p, idx);
    }

    /// <summary>A unit-high cylinder of radius one half, standing on its middle, with both ends closed.</summary>
    private static Geo MakeCylinder(int slices)
    {
        var p = new List<Vector3>();
        var idx = new List<ushort>();
        for (int s = 0; s <= slices; s++)
        {
            float phi = MathF.Tau * s / slices;
            var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            p.Add(d * 0.5f + new Vector3(0, -0.5f, 0));
            p.Add(d * 0.5f + new Vector3(0, 0.5f, 0));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2;
            idx.AddRange(new[] { (ushort)a, (ushort)(a + 1), (ushort)(a + 3), (ushort)a, (ushort)(a + 3), (ushort)(a + 2) });
        }
        foreach (float y in new[] { -0.5f, 0.5f })
        {
            // Each end is one flat polygon: a fan from its first corner.
            int first = p.Count;
            for (int s = 0; s < slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                p.Add(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f));
            }
            for (int s = 1; s + 1 < slices; s++)
            {
                // Each end wound to face out of its own side.
                if (y < 0) idx.AddRange(new[] { (ushort)first, (ushort)(first + s), (ushort)(first + s + 1) });
                else idx.AddRange(new[] { (ushort)first, (ushort)(first + s + 1), (ushort)(first + s) });
            }
        }
        return Faceted(p, idx);
    }
}
