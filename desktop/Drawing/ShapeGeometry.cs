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

    /// <summary>Corners closer than this (a tenth of a millimetre) are one place.</summary>
    private const float SamePlace = 1e-4f;

    /// <summary>A corner this close to a side (a millimetre) lies in it.</summary>
    private const float OnSide = 1e-3f;

    /// <summary>
    /// The shape placed by <paramref name="world"/> with its triangles halved across their
    /// longest side until each side is within the length <paramref name="sideLimit"/> allows it
    /// between its two placed ends (the shape itself when no side of it can be longer than
    /// <paramref name="shortest"/>, the least the limit ever is). A side cut for one triangle is
    /// cut at the same point for every triangle along it, on any face, and a side with another
    /// piece's corner lying in it (where a face was cut around what hides it) is cut at that
    /// corner: a corner left in the middle of a neighbour's side opens a crack the background
    /// shows through.
    /// </summary>
    public static Geo Finer(Geo g, in Matrix4x4 world, float shortest, Func<Vector3, Vector3, float> sideLimit)
    {
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        if (g.longestSide * scale <= shortest) return g;
        var cut = new Refinement(g, world, shortest, sideLimit);
        cut.NumberPlaces();
        cut.FindCornersInSides();
        cut.HalveUntilFine();
        return cut.Result();
    }

    /// <summary>One run of <see cref="Finer"/>: the corners it has made so far and the sides it has cut.</summary>
    // Run seldom (when a patch is built) but over thousands of corners: compiled for speed from the first call.
    private sealed class Refinement(Geo g, Matrix4x4 world, float shortest, Func<Vector3, Vector3, float> sideLimit)
    {
        private readonly List<Vector3> p = new(g.positions);
        private readonly List<Vector3> n = new(g.normals);
        private readonly List<Vector3> placed = new(g.positions.Length);
        // Corners in the same place (a box's faces' own corners, a plane's back, the pieces of a
        // face cut around what hides it, whose corners may differ in the last bit) share a place
        // number, and a side is known by its ends' numbers: faces meet where their sides are cut.
        private readonly List<int> place = new(g.positions.Length);
        private readonly List<Vector3> places = new(g.positions.Length);
        private readonly List<Vector3> placedAt = new(g.positions.Length);
        // Where each side is cut (the place of the point), the corner each pair of corners got
        // for it, the finished triangles along each uncut side (a chain through the links), to
        // take the cut when it comes, and the corners still to come that lie in a side.
        private readonly Dictionary<long, int> cutAt = new();
        private readonly Dictionary<long, ushort> made = new();
        private readonly Dictionary<long, int> along = new();
        private readonly List<(int triangle, int next)> links = new();
        private readonly Dictionary<long, List<int>> lying = new();
        private readonly List<(int a, int b, int c)> done = new(g.indices.Length);
        private readonly List<bool> alive = new(g.indices.Length);
        private readonly Stack<(int a, int b, int c)> open = new();

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void NumberPlaces()
        {
            foreach (var v in p) placed.Add(Vector3.Transform(v, world));
            for (int i = 0; i < p.Count; i++)
            {
                int id = -1;
                for (int k = 0; k < placedAt.Count && id < 0; k++)
                    if (Vector3.DistanceSquared(placedAt[k], placed[i]) < SamePlace * SamePlace) id = k;
                if (id < 0)
                {
                    id = places.Count;
                    places.Add(p[i]);
                    placedAt.Add(placed[i]);
                }
                place.Add(id);
            }
        }

        /// <summary>Notes every original corner that lies inside another triangle's side.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void FindCornersInSides()
        {
            int originals = places.Count;
            for (int t = 0; t < g.indices.Length; t += 3)
                for (int k = 0; k < 3; k++)
                {
                    int from = g.indices[t + k], to = g.indices[t + (k + 1) % 3];
                    Vector3 a = placedAt[place[from]], ab = placedAt[place[to]] - a;
                    float length2 = ab.LengthSquared();
                    if (length2 < 1e-12f) continue;
                    for (int q = 0; q < originals; q++)
                    {
                        if (q == place[from] || q == place[to]) continue;
                        float s = Vector3.Dot(placedAt[q] - a, ab) / length2;
                        if (s <= 0 || s >= 1 || Vector3.DistanceSquared(a + ab * s, placedAt[q]) > OnSide * OnSide) continue;
                        long side = Side(from, to);
                        if (!lying.TryGetValue(side, out var list)) lying[side] = list = new List<int>();
                        if (!list.Contains(q)) list.Add(q);
                    }
                }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void HalveUntilFine()
        {
            for (int t = g.indices.Length - 3; t >= 0; t -= 3) open.Push((g.indices[t], g.indices[t + 1], g.indices[t + 2]));
            // Indices are 16-bit: a shape that would need more corners keeps the rest as it is.
            bool full = false;
            while (open.Count > 0)
            {
                var (a, b, c) = open.Pop();
                full |= p.Count >= ushort.MaxValue - 1;
                float ab = Vector3.Distance(placed[a], placed[b]);
                float bc = Vector3.Distance(placed[b], placed[c]);
                float ca = Vector3.Distance(placed[c], placed[a]);
                // Cut when a side is cut already (by a neighbour, or where a corner lies in it) or
                // too long: always across the longest side, so the halves stay well shaped and a cut
                // side soon becomes the longest of a half; at its cut if it has one, else halfway.
                int which = -1;
                if (!full && (IsCut(a, b) | IsCut(b, c) | IsCut(c, a) || TooLong(a, b, ab) || TooLong(b, c, bc) || TooLong(c, a, ca)))
                {
                    float longest = MathF.Max(ab, MathF.Max(bc, ca));
                    which = longest == ab ? 0 : longest == bc ? 1 : 2;
                    var (from, to) = which == 0 ? (a, b) : which == 1 ? (b, c) : (c, a);
                    if (!cutAt.ContainsKey(Side(from, to))) Halve(from, to);
                }
                if (which < 0)
                {
                    int id = done.Count;
                    done.Add((a, b, c));
                    alive.Add(true);
                    Along(a, b, id);
                    Along(b, c, id);
                    Along(c, a, id);
                    continue;
                }
                // Each half keeps the turn of the whole.
                if (which == 0)
                {
                    int m = CornerAt(a, b);
                    open.Push((m, b, c));
                    open.Push((a, m, c));
                }
                else if (which == 1)
                {
                    int m = CornerAt(b, c);
                    open.Push((a, m, c));
                    open.Push((a, b, m));
                }
                else
                {
                    int m = CornerAt(c, a);
                    open.Push((m, b, c));
                    open.Push((a, b, m));
                }
            }
        }

        /// <summary>The finished triangles, or the shape itself when nothing was cut.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Geo Result()
        {
            if (p.Count == g.positions.Length) return g;
            var idx = new List<ushort>(done.Count * 3);
            for (int i = 0; i < done.Count; i++)
            {
                if (!alive[i]) continue;
                var (a, b, c) = done[i];
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            }
            return new Geo(p, n, idx);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private long Side(int from, int to) => Key(place[from], place[to]);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool TooLong(int from, int to, float length)
            => length > shortest && length > (place[from] < place[to] ? sideLimit(placed[from], placed[to]) : sideLimit(placed[to], placed[from]));

        // Whether the side is cut somewhere: by a neighbour already, or where a corner lies in it
        // (the one nearest its middle first; the rest go on to the halves they lie in).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool IsCut(int from, int to)
        {
            long side = Side(from, to);
            if (cutAt.ContainsKey(side)) return true;
            if (!lying.Remove(side, out var list)) return false;
            int x = place[from], y = place[to];
            Vector3 a = placedAt[x], ab = placedAt[y] - a;
            int best = list[0];
            float bestOff = float.MaxValue;
            foreach (var q in list)
            {
                float off = MathF.Abs(Vector3.Dot(placedAt[q] - a, ab) / ab.LengthSquared() - 0.5f);
                if (off < bestOff) { bestOff = off; best = q; }
            }
            float at = Vector3.Dot(placedAt[best] - a, ab);
            foreach (var q in list)
            {
                if (q == best) continue;
                long half = Vector3.Dot(placedAt[q] - a, ab) < at ? Key(x, best) : Key(best, y);
                if (!lying.TryGetValue(half, out var rest)) lying[half] = rest = new List<int>();
                rest.Add(q);
            }
            Register(side, best);
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Along(int from, int to, int triangle)
        {
            long side = Side(from, to);
            links.Add((triangle, along.TryGetValue(side, out var next) ? next : -1));
            along[side] = links.Count - 1;
        }

        // The side's middle becomes a place of its own, halfway from the lesser place, so every
        // face along the side works out the same point.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Halve(int from, int to)
        {
            long side = Side(from, to);
            int x = (int)(side >> 32), y = (int)(uint)side;
            int middle = places.Count;
            places.Add((places[x] + places[y]) * 0.5f);
            placedAt.Add((placedAt[x] + placedAt[y]) * 0.5f);
            Register(side, middle);
        }

        // A triangle finished before its neighbour cut a side they share takes the cut too.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Register(long side, int point)
        {
            cutAt[side] = point;
            if (along.Remove(side, out var link))
                for (; link >= 0; link = links[link].next)
                {
                    int t = links[link].triangle;
                    if (!alive[t]) continue;
                    alive[t] = false;
                    open.Push(done[t]);
                }
        }

        // This face's own corner at the point its side is cut at.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int CornerAt(int from, int to)
        {
            long pair = Key(from, to);
            if (made.TryGetValue(pair, out var m)) return m;
            int point = cutAt[Side(from, to)];
            m = (ushort)p.Count;
            p.Add(places[point]);
            place.Add(point);
            var between = n[from] + n[to];
            n.Add(between.LengthSquared() > 1e-6f ? Vector3.Normalize(between) : n[from]);
            placed.Add(placedAt[point]);
            made[pair] = m;
            return m;
        }
    }

    private static long Key(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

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
