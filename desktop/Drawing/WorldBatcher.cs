using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using GRenderer = Gatewatch.Platform.Renderer;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// Draws the solid shapes in a few calls. What stands in a scene as it comes in, and later
/// whatever has kept its place and look for a while, is merged, per patch of ground, into meshes drawn whole when the patch is in view, each round
/// shape in it as fine as it needs from where the eye is (a patch is built again, one a frame,
/// once the eye has moved a few steps, its boxes and planes less what the still world around them
/// hides); whatever moves is gathered afresh each frame into shared
/// meshes, skipping what is out of view. A shape that starts to move leaves its patch at once
/// (its triangles folded away) and the patch is built again without it when a frame has time:
/// building goes a little each frame, so no frame of play waits for the whole world.
/// </summary>
internal sealed class WorldBatcher : IDisposable
{
    /// <summary>Frames a shape must keep still before it joins the merged world.</summary>
    public const int SettleFrames = 20;
    private const float PatchSize = 32f;
    // A patch is built again for the eye once it has moved this far from where it was built for
    // (one patch a frame), each round shape as fine as it needs from that much nearer.
    private const float RebuildStep = 4f;
    // How long a frame may spend building patches that can wait, past the first it builds.
    private const double BuildBudgetMs = 2.0;

    private readonly ShapeGeometry shapes = new();
    private readonly Dictionary<GRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> all = new();
    private readonly Dictionary<long, Patch> patches = new();
    private readonly List<Patch> patchList = new();
    // The shapes that move, gathered afresh each frame: a list of meshes per pattern texture.
    private readonly List<MeshBatch>[] moving = MovingLists();
    private readonly int[] movingUsed = new int[Groups];
    private int frame;
    private readonly Func<ShapeGeometry.Geo, int, MeshBatch> intoMoving;
    private const int Groups = 3;

    public WorldBatcher() => intoMoving = Moving;

    private static List<MeshBatch>[] MovingLists()
    {
        var lists = new List<MeshBatch>[Groups];
        for (int k = 0; k < Groups; k++) lists[k] = new();
        return lists;
    }

    private sealed class Entry
    {
        public GRenderer renderer = null!;
        public Matrix4x4 world;
        public Raylib_cs.Color colour;
        public Vector4 glow;
        public int surface;
        public Shape shape;
        public int stable, seen;
        /// <summary>Its bounding radius and the distance its round parts were last built for, as its patch was built.</summary>
        public float radius, seenFrom;
        public bool valid;
        public Patch? patch;
        /// <summary>Whether its patch's meshes hold it: until they do it is drawn with the moving shapes.</summary>
        public bool inMesh;
        /// <summary>Where its triangles are in its patch's meshes, so that leaving takes them out at once.</summary>
        public readonly List<(MeshBatch batch, int first, int count)> parts = new(1);
        /// <summary>A box or plane with what the still world hides of it cut away, worked out when its patch is built.</summary>
        public ShapeGeometry.Geo? cut;
        public bool cutDone;
        /// <summary>The last shape that was too long for the fog at the corners, as placed, the eye's block it was cut for, and its finer cut.</summary>
        public ShapeGeometry.Geo? fineOf, fine;
        public Matrix4x4 fineWorld;
        public Vector3 fineEye;
        /// <summary>Whether it cuts its neighbours' faces, and where it stood when it joined: to tell them when it leaves.</summary>
        public bool solid;
        public Vector3 solidCentre;
        public float solidRadius;
    }

    private sealed class Patch
    {
        public readonly List<Entry> members = new();
        public readonly List<MeshBatch> meshes = new();
        /// <summary>
        /// Built again when there is time in a frame: shapes joined it that its meshes lack (they
        /// are drawn moving until then), or what the still world hides of its members changed.
        /// </summary>
        public bool dirty;
        /// <summary>Built again this frame: a solid that hid some of its faces has gone, leaving holes.</summary>
        public bool urgent;
        /// <summary>Where the eye was when the patch was last built.</summary>
        public Vector3 builtFor;
        public Vector3 centre;
        public float radius, distance;
    }

    // The frame on which a scene came in: what stands in it then is taken as the still world and
    // merged on that frame (its load, under the fade), rather than all at once twenty frames on.
    private int sceneFrame = -1;

    /// <summary>Tells the batcher that the frame about to be drawn is a new scene's first.</summary>
    public void SceneStarted() => sceneFrame = frame + 1;

    public void Begin()
    {
        frame++;
        for (int k = 0; k < Groups; k++)
        {
            movingUsed[k] = 0;
            foreach (var b in moving[k]) b.Clear();
        }
    }

    /// <summary>Takes one solid renderer of this frame, placed by <paramref name="world"/>.</summary>
    public void Submit(GRenderer r, in Matrix4x4 world, in ViewFrustum view)
    {
        if (!entries.TryGetValue(r, out var e))
        {
            e = new Entry { renderer = r };
            entries[r] = e;
            all.Add(e);
        }
        e.seen = frame;
        var m = r.material;
        var colour = SceneDrawer.ToRay(m.color);
        var glow = new Vector4(m.emission.r, m.emission.g, m.emission.b, m.shader == ShaderKind.Lit ? 0f : 1f);
        int surface = (int)m.surface;
        if (!e.valid || e.world != world || !Same(e.colour, colour) || e.glow != glow || e.shape != r.shape || e.surface != surface)
        {
            e.valid = true;
            e.surface = surface;
            e.world = world;
            e.colour = colour;
            e.glow = glow;
            e.shape = r.shape;
            e.stable = 0;
            Leave(e);
        }
        else if (e.patch is null && ++e.stable >= SettleFrames) Join(e);
        if (e.patch is null && frame == sceneFrame) Join(e);
        // On a scene's first frame every patch is built before drawing: nothing waits moving.
        if (e.inMesh || (e.patch is not null && frame == sceneFrame)) return;

        Bounds(e, out var centre, out var radius);
        if (!view.Sees(centre, radius)) return;
        JudgeFrom(view.Eye);
        DrawCounter.Gathered++;
        AddShape(e, Vector3.Distance(centre, view.Eye), intoMoving);
    }

    private static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private MeshBatch Moving(ShapeGeometry.Geo g, int group)
    {
        var list = moving[group];
        ref int used = ref movingUsed[group];
        while (true)
        {
            if (used == list.Count) list.Add(new MeshBatch(dynamic: true, group));
            var b = list[used];
            if (b.Fits(g)) return b;
            used++;
        }
    }

    /// <summary>
    /// The shape's geometry, one to three parts (a capsule is a tube and two balls), each round
    /// part tessellated for its own radius seen from <paramref name="distance"/>.
    /// </summary>
    private void AddShape(Entry e, float distance, Func<ShapeGeometry.Geo, int, MeshBatch> into)
    {
        var w = e.world;
        switch (e.shape)
        {
            case Shape.Box: Put(Flat(e, shapes.Box), w, e, into); break;
            case Shape.Sphere: Put(shapes.Sphere[Level(w, distance, ball: true)], w, e, into); break;
            case Shape.Cylinder: Put(shapes.Cylinder[Level(w, distance, ball: false)], w, e, into); break;
            case Shape.Plane: Put(Flat(e, shapes.Plane), w, e, into); break;
            case Shape.Quad: Put(shapes.Quad, w, e, into); break;
            case Shape.Capsule:
                int level = Level(w, distance, ball: false);
                Put(shapes.Cylinder[level], w, e, into);
                Put(shapes.Sphere[level], Matrix4x4.CreateTranslation(0, 0.5f, 0) * w, e, into);
                Put(shapes.Sphere[level], Matrix4x4.CreateTranslation(0, -0.5f, 0) * w, e, into);
                break;
            default: Put(shapes.Other(e.shape), w, e, into); break;
        }
    }

    /// <summary>The level of detail for a round part: a ball by its widest axis, a tube by its girth.</summary>
    private static int Level(in Matrix4x4 w, float distance, bool ball)
    {
        float sx = new Vector3(w.M11, w.M12, w.M13).Length();
        float sy = new Vector3(w.M21, w.M22, w.M23).Length();
        float sz = new Vector3(w.M31, w.M32, w.M33).Length();
        float r = 0.5f * (ball ? MathF.Max(sx, MathF.Max(sy, sz)) : MathF.Max(sx, sz));
        return ShapeGeometry.Level(r, distance);
    }

    /// <summary>
    /// The merged world's fog is worked out at the corners and drawn straight across each face,
    /// which parts from the fog worked out in each pixel by an eighth of the fog's bend times the
    /// side squared. The fog bends most at the eye: there a side of this many metres keeps within
    /// one percent of it (under two steps of 255 in any colour), and a longer side is cut.
    /// </summary>
    public const float FogSide = 24f;

    private static readonly float SecondPeak = MathF.Exp(-1.5f) * 2f;

    /// <summary>
    /// How long a side may be at least <paramref name="distance"/> metres from the eye, for the
    /// same error as <see cref="FogSide"/> at the eye: the fog (one less the fall of a bell with
    /// distance) bends less further out, and hardly at all where it has all but hidden the world.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float FogSideAt(float distance)
    {
        float x = SceneDrawer.FogDensity * distance;
        x *= x;
        // Across the line of sight the bend falls as the bell; along it the bell's own turn
        // gives a second peak, at x = 1.5 and a little under half the bend at the eye, before
        // both die away.
        float bend = x < 1.5f ? MathF.Max(MathF.Exp(-x), SecondPeak) : MathF.Exp(-x) * (2f * x - 1f);
        return FogSide / MathF.Sqrt(MathF.Max(bend, 1e-8f));
    }

    // Where a shape's sides are judged from as it goes in: the middle of the block of the world
    // the eye is in (its patch's eye, or this frame's for a moving shape), taken as near as
    // anywhere in the block and the step the eye may take past it before a patch is built again.
    // Cutting a long shape takes a millisecond or more, so it is done again only when the eye
    // changes block.
    private Vector3 fineEye;
    private const float FogBlock = 24f;
    private static readonly float FogReach = FogBlock * 0.5f * MathF.Sqrt(3f) + RebuildStep;
    private Func<Vector3, Vector3, float>? sideLimit;

    private void JudgeFrom(Vector3 eye)
        => fineEye = (new Vector3(MathF.Floor(eye.X / FogBlock), MathF.Floor(eye.Y / FogBlock), MathF.Floor(eye.Z / FogBlock)) + new Vector3(0.5f)) * FogBlock;

    /// <summary>
    /// The longest a side between two placed corners may be, by how near the eye may come to it.
    /// Called for every long side as a shape is cut, so compiled for speed from the first call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float SideLimit(Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(fineEye - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return FogSideAt(MathF.Max(0f, Vector3.Distance(fineEye, a + ab * t) - FogReach));
    }

    /// <summary>The shape as it goes in: cut finer where a side is too long for the fog, kept with the entry while it and the eye's block stay as they are.</summary>
    private ShapeGeometry.Geo Fine(Entry e, ShapeGeometry.Geo g, in Matrix4x4 world)
    {
        if (ReferenceEquals(e.fineOf, g) && e.fineWorld == world && e.fineEye == fineEye) return e.fine!;
        var finer = ShapeGeometry.Finer(g, world, FogSide, sideLimit ??= SideLimit);
        if (ReferenceEquals(finer, g)) return g;
        e.fineOf = g;
        e.fineWorld = world;
        e.fineEye = fineEye;
        e.fine = finer;
        return finer;
    }

    private void Put(ShapeGeometry.Geo g, in Matrix4x4 world, Entry e, Func<ShapeGeometry.Geo, int, MeshBatch> into)
    {
        g = Fine(e, g, world);
        // A shape bigger than one mesh can hold (none is) would never find room.
        if (g.positions.Length > MeshBatch.MaxVertices) return;
        Matrix4x4.Invert(world, out var inv);
        var normals = Matrix4x4.Transpose(inv);
        var batch = into(g, MeshBatch.GroupOf(e.surface));
        int first = batch.Triangles;
        batch.Add(g, world, normals, e.colour, e.glow, e.surface, 1f / Textures.MetresPerTile((Surface)e.surface));
        if (ReferenceEquals(into, intoPatch)) e.parts.Add((batch, first, g.Triangles));
    }

    private static void Bounds(Entry e, out Vector3 centre, out float radius)
    {
        var w = e.world;
        centre = new Vector3(w.M41, w.M42, w.M43);
        float sx = new Vector3(w.M11, w.M12, w.M13).LengthSquared();
        float sy = new Vector3(w.M21, w.M22, w.M23).LengthSquared();
        float sz = new Vector3(w.M31, w.M32, w.M33).LengthSquared();
        if (e.shape == Shape.Capsule) sy *= 4;
        radius = 0.5f * MathF.Sqrt(sx + sy + sz);
    }

    private static long PatchKey(Vector3 p)
        => ((long)(int)MathF.Floor(p.X / PatchSize) << 32) | (uint)(int)MathF.Floor(p.Z / PatchSize);

    private void Join(Entry e)
    {
        Bounds(e, out var c, out var radius);
        long key = PatchKey(c);
        if (!patches.TryGetValue(key, out var p))
        {
            patches[key] = p = new Patch();
            patchList.Add(p);
        }
        p.members.Add(e);
        p.dirty = true;
        e.patch = p;
        e.inMesh = false;
        e.cut = null;
        e.cutDone = false;
        e.solid = Solid(e.shape) && radius >= MinSolidRadius && Thinnest(e) >= MinSolidSide;
        if (e.solid)
        {
            e.solidCentre = c;
            e.solidRadius = radius;
            SolidsChanged(c, radius);
        }
    }

    private void Leave(Entry e)
    {
        if (e.patch is null) return;
        e.patch.members.Remove(e);
        e.patch.dirty = true;
        // Its triangles are folded away in the meshes at once; the patch is built again
        // without it when a frame has time.
        foreach (var (batch, first, count) in e.parts) batch.Hide(first, count);
        e.parts.Clear();
        e.patch = null;
        e.inMesh = false;
        e.cut = null;
        e.cutDone = false;
        // As it stood when it joined: its shape may have changed since.
        if (e.solid) SolidsChanged(e.solidCentre, e.solidRadius, gone: true);
        e.solid = false;
    }

    /// <summary>The shapes whose faces are cut where other solids hide them, and which (big enough) hide others' faces.</summary>
    private static bool Solid(Shape shape) => shape is Shape.Box or Shape.Plane;

    /// <summary>
    /// A solid came or went here: the shapes it may touch work out again what is hidden of them,
    /// and their patches are built again.
    /// </summary>
    private void SolidsChanged(Vector3 centre, float radius, bool gone = false)
    {
        solidsStale = true;
        foreach (var p in patchList)
        {
            if (p.members.Count == 0) continue;
            float reach = p.radius + radius + 2 * HiddenFaces.Contact;
            if (p.radius > 0 && Vector3.DistanceSquared(p.centre, centre) > reach * reach) continue;
            foreach (var e in p.members)
            {
                if (!e.cutDone) continue;
                Bounds(e, out var c, out var r);
                float touch = r + radius + 2 * HiddenFaces.Contact;
                if (Vector3.DistanceSquared(c, centre) > touch * touch) continue;
                e.cutDone = false;
                p.dirty = true;
                // Faces it hid were cut away: until they are back they are holes.
                if (gone && e.inMesh) p.urgent = true;
            }
        }
    }

    /// <summary>
    /// A smaller solid hides too little of others to cut them by: the player's sword and hands,
    /// which come and go from the still world whenever they rest, are such.
    /// </summary>
    private const float MinSolidRadius = 0.5f;

    /// <summary>
    /// Nor does a rod or a thin strip hide enough to cut by (the pointer's beam is one, and it
    /// comes and goes whenever the view turns): only what is this wide every way it lies.
    /// </summary>
    private const float MinSolidSide = 0.1f;

    private static float Thinnest(Entry e)
    {
        var w = e.world;
        float x = new Vector3(w.M11, w.M12, w.M13).Length();
        float y = new Vector3(w.M21, w.M22, w.M23).Length();
        float z = new Vector3(w.M31, w.M32, w.M33).Length();
        // A plane has no thickness: only its own two sides count.
        return e.shape == Shape.Plane ? MathF.Min(x, z) : MathF.Min(x, MathF.Min(y, z));
    }

    private readonly HiddenFaces hidden = new();
    private bool solidsStale;

    private void GatherSolids()
    {
        solidsStale = false;
        hidden.Clear();
        foreach (var e in all)
            if (e.patch is not null && e.solid) hidden.Add(e, e.world, plane: e.shape == Shape.Plane);
    }

    /// <summary>A merged box or plane as cut (only a patch's members are), else the shape as it is.</summary>
    private static ShapeGeometry.Geo Flat(Entry e, ShapeGeometry.Geo whole) => e.cut ?? whole;

    /// <summary>Draws the patches in view and this frame's moving shapes; forgets renderers that have gone.</summary>
    public void Draw(Raylib_cs.Material material, Texture2D[] patterns, in ViewFrustum view)
    {
        // A renderer not submitted this frame was hidden, disabled or destroyed.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var e = all[i];
            if (e.seen == frame) continue;
            Leave(e);
            entries.Remove(e.renderer);
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
        // Every shape is closed or carries its own back faces, so far sides are never drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Near things first, so what they hide is rejected by depth before it is shaded: the
        // moving figures (mostly close), then the patches from the nearest.
        for (int k = 0; k < Groups; k++)
        {
            var list = moving[k];
            for (int i = 0; i <= movingUsed[k] && i < list.Count; i++)
            {
                list[i].Upload();
                list[i].Draw(material, patterns);
            }
        }
        shown.Clear();
        bool rebuilt = false;
        // Building is spread over frames: what a patch's meshes lack is drawn moving meanwhile,
        // so a whole scene settling at once (every still shape joins on the same frame) costs a
        // few milliseconds a frame for a while instead of one long frame.
        long buildStart = Stopwatch.GetTimestamp();
        bool whole = frame == sceneFrame, any = false;
        foreach (var p in patchList)
        {
            if (p.urgent || (p.dirty && whole)) Build(p, view.Eye);
            else if (p.dirty)
            {
                // Cutting is most of a build: it goes a shape at a time, within the frame's share.
                if (Cut(p, buildStart, force: !any) && (!any || Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds < BuildBudgetMs))
                    Build(p, view.Eye);
                any = true;
            }
            else if (!rebuilt && p.members.Count > 0 && Vector3.DistanceSquared(p.builtFor, view.Eye) > RebuildStep * RebuildStep)
            {
                Build(p, view.Eye);
                rebuilt = true;
            }
            if (p.meshes.Count == 0 || !view.Sees(p.centre, p.radius)) continue;
            p.distance = Vector3.DistanceSquared(p.centre, view.Eye);
            shown.Add(p);
        }
        if (shown.Count > 1) shown.Sort(nearFirst);
        foreach (var p in shown)
            foreach (var b in p.meshes) b.Draw(material, patterns);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    private readonly List<Patch> shown = new();
    private static readonly Comparison<Patch> nearFirst = (a, b) => a.distance.CompareTo(b.distance);
    private static readonly Comparison<Entry> smallFirst = (a, b) => a.radius.CompareTo(b.radius);

    private readonly MeshBatch?[] building = new MeshBatch?[Groups];
    private Patch? buildingPatch;
    private Func<ShapeGeometry.Geo, int, MeshBatch>? intoPatch;

    /// <summary>How far a merged shape is taken to be seen from: nearer than from the eye it is built for by the step the eye may take before it is built again.</summary>
    private void Build(Patch p, Vector3 eye)
    {
        p.dirty = false;
        p.urgent = false;
        p.builtFor = eye;
        foreach (var b in p.meshes) b.Dispose();
        p.meshes.Clear();
        foreach (var e in p.members)
        {
            e.inMesh = true;
            e.parts.Clear();
        }
        if (p.members.Count == 0) return;
        Cut(p, 0, force: true);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        Array.Clear(buildLeft);
        JudgeFrom(eye);
        foreach (var e in p.members)
        {
            Bounds(e, out var c, out e.radius);
            lo = Vector3.Min(lo, c - new Vector3(e.radius));
            hi = Vector3.Max(hi, c + new Vector3(e.radius));
            // Seen from no nearer than the eye can come before the patch is built again.
            e.seenFrom = MathF.Max(0.5f, Vector3.Distance(c, eye) - RebuildStep);
            Count(e, e.seenFrom, buildLeft);
        }
        // Small things before the large ground and walls behind them, for the same reason as near before far.
        p.members.Sort(smallFirst);
        p.centre = (lo + hi) * 0.5f;
        p.radius = (hi - lo).Length() * 0.5f;
        buildingPatch = p;
        Array.Clear(building);
        intoPatch ??= (g, group) =>
        {
            ref var current = ref building[group];
            int k = group * 2;
            if (current is null || !current.Fits(g))
            {
                current?.Upload();
                current = new MeshBatch(dynamic: false, group, Math.Min(MeshBatch.MaxVertices, Math.Max(buildLeft[k], g.positions.Length)),
                    Math.Max(buildLeft[k + 1], g.Triangles));
                buildingPatch!.meshes.Add(current);
            }
            buildLeft[k] -= g.positions.Length;
            buildLeft[k + 1] -= g.Triangles;
            return current;
        };
        foreach (var e in p.members) AddShape(e, e.seenFrom, intoPatch);
        foreach (var b in building) b?.Upload();
        Array.Clear(building);
    }

    /// <summary>
    /// Works out what the still world hides of the patch's boxes and planes, one shape after
    /// another while the frame's share lasts (all of them when forced); true when all are done.
    /// </summary>
    private bool Cut(Patch p, long since, bool force)
    {
        if (solidsStale) GatherSolids();
        foreach (var e in p.members)
        {
            if (e.cutDone) continue;
            if (!force && Stopwatch.GetElapsedTime(since).TotalMilliseconds >= BuildBudgetMs) return false;
            e.cutDone = true;
            e.cut = Solid(e.shape) ? hidden.Cut(e, e.shape == Shape.Box ? shapes.Box : shapes.Plane, e.world) : null;
        }
        return true;
    }

    // Vertices and triangles still to come for the patch being built, two numbers per pattern texture.
    private readonly int[] buildLeft = new int[Groups * 2];

    private void Count(Entry e, float distance, int[] into)
    {
        int k = MeshBatch.GroupOf(e.surface) * 2;
        var w = e.world;
        // As it will go in, cut for the fog as it will be (a capsule's balls, moved to its ends, are far too small to be cut).
        void Add(ShapeGeometry.Geo g)
        {
            g = Fine(e, g, w);
            into[k] += g.positions.Length;
            into[k + 1] += g.Triangles;
        }
        switch (e.shape)
        {
            case Shape.Box: Add(Flat(e, shapes.Box)); break;
            case Shape.Sphere: Add(shapes.Sphere[Level(w, distance, ball: true)]); break;
            case Shape.Cylinder: Add(shapes.Cylinder[Level(w, distance, ball: false)]); break;
            case Shape.Plane: Add(Flat(e, shapes.Plane)); break;
            case Shape.Quad: Add(shapes.Quad); break;
            case Shape.Capsule:
                int level = Level(w, distance, ball: false);
                Add(shapes.Cylinder[level]);
                Add(shapes.Sphere[level]);
                Add(shapes.Sphere[level]);
                break;
            default: Add(shapes.Other(e.shape)); break;
        }
    }

    public void Dispose()
    {
        foreach (var p in patchList)
            foreach (var b in p.meshes) b.Dispose();
        foreach (var list in moving)
            foreach (var b in list) b.Dispose();
    }
}
