using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Our physics layer over Jitter2's narrow phase: rigid bodies fall, bounce and slide on solid
/// colliders; trigger volumes report enter and leave once per change of overlap, for pairs in
/// which at least one side has a rigid body or a character controller; ray tests find the
/// nearest solid collider. Moving volumes are tested along their path, so a fast swing cannot
/// jump over a body between two frames.
/// </summary>
public sealed class PhysicsWorld
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);
    private const int MaxSubsteps = 16;

    /// <summary>
    /// A collider that moved farther than this in one step was put there (a teleport, a
    /// respawn, the walk to the death screen), not carried: only where it ends up counts, not
    /// the volumes on the straight line between.
    /// </summary>
    public const float JumpDistance = 4f;

    private readonly Engine engine;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly Dictionary<long, Pair> triggerPairs = new();
    private readonly Dictionary<long, Pair> contactPairs = new();
    private readonly List<long> ended = new();
    private readonly List<Note> notes = new();
    private readonly List<Collider> nearby = new();
    private readonly List<Collider> candidates = new();
    private readonly List<Collider> loose = new();
    private readonly ColliderGrid grid = new();
    private int gridStamp = -1;
    // Changes whenever a solid collider that is neither a body nor a character moves, appears or goes.
    private int staticGeneration;
    private long liveStatics;
    private int version = -1;
    private int nextId;
    private int stamp;
    private int ignoreRaycastLayer = -2;

    private struct Pair
    {
        public Collider a, b;
        public int stamp;
    }

    private enum NoteKind : byte { Enter, Exit, Collision }

    private struct Note
    {
        public NoteKind kind;
        public Collider a, b;
        public Vector3 point, normal, relative;
    }

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public int ColliderCount { get { Refresh(); return colliders.Count; } }

    private void Refresh()
    {
        if (version == engine.StructureVersion) return;
        version = engine.StructureVersion;
        colliders.Clear();
        bodies.Clear();
        foreach (var c in engine.components)
        {
            if (c.destroyed) continue;
            if (c is Collider col)
            {
                if (col.id < 0)
                {
                    col.id = nextId++;
                    // Made since the grid was filled: read from the short list until the next step.
                    if (!col.isTrigger) loose.Add(col);
                }
                colliders.Add(col);
            }
            else if (c is Rigidbody rb) bodies.Add(rb);
        }
    }

    private static bool HasBody(Collider c) => c is CharacterController || c.attachedRigidbody is not null;

    private static bool SameBody(Collider a, Collider b)
    {
        if (a.owner == b.owner) return true;
        var ra = a.attachedRigidbody;
        return ra is not null && ra == b.attachedRigidbody;
    }

    private static long Key(Collider a, Collider b)
        => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    // ------------------------------------------------------------------ step

    /// <summary>One step outside the frame loop, for measuring.</summary>
    public void StepForBench(float dt) => Step(dt);

    /// <summary>Frame step 2: move bodies, then deliver trigger and collision notifications.</summary>
    internal void Step(float dt)
    {
        Refresh();
        stamp++;
        foreach (var c in colliders)
        {
            if (!c.IsLive) { c.hasPrevious = false; c.velocity = Vector3.Zero; continue; }
            c.shape = c.ComputeShape();
            var pivot = c.owner!.transform.parentTransform ?? c.owner.transform;
            c.pivotPos = pivot.position;
            c.pivotRot = pivot.rotation;
            if (!c.hasPrevious)
            {
                c.previous = c.shape;
                c.prevPivotPos = c.pivotPos;
                c.prevPivotRot = c.pivotRot;
                c.hasPrevious = true;
            }
        }

        foreach (var rb in bodies)
            if (!rb.destroyed && !rb.isKinematic && rb.owner is { activeInHierarchyFlag: true }) Integrate(rb, dt);

        long statics = 0;
        foreach (var c in colliders)
        {
            c.live = c.IsLive;
            if (!c.live) continue;
            if (c.attachedRigidbody is { isKinematic: false }) c.shape = c.ComputeShape();
            c.body = HasBody(c);
            bool solidStatic = !c.isTrigger && !c.body;
            if (solidStatic) statics = statics * 31 + c.id + 1;
            if (Vector3.DistanceSquared(c.previous.position, c.shape.position) > JumpDistance * JumpDistance)
            {
                // Put there, not carried: no path to sweep.
                c.previous = c.shape;
                c.prevPivotPos = c.pivotPos;
                c.prevPivotRot = c.pivotRot;
            }
            c.moved = Moved(c.previous, c.shape);
            if (c.moved && solidStatic) staticGeneration++;
            c.velocity = dt > 0 ? (c.shape.position - c.previous.position) / dt : Vector3.Zero;
            c.travel = c.moved ? Travel(c.previous, c.shape) : 0;
            var m = new Vector3(c.travel);
            c.sweptMin = Vector3.Min(c.previous.aabbMin, c.shape.aabbMin) - m;
            c.sweptMax = Vector3.Max(c.previous.aabbMax, c.shape.aabbMax) + m;
        }

        if (statics != liveStatics)
        {
            liveStatics = statics;
            staticGeneration++;
        }

        DetectTriggers();

        foreach (var c in colliders)
        {
            if (!c.IsLive) continue;
            c.previous = c.shape;
            c.prevPivotPos = c.pivotPos;
            c.prevPivotRot = c.pivotRot;
        }

        Deliver();
    }

    private void DetectTriggers()
    {
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var t = colliders[i];
            if (!t.isTrigger || !t.live) continue;
            for (int j = 0; j < n; j++)
            {
                var o = colliders[j];
                if (!o.live || i == j) continue;
                if (t.sweptMin.X > o.sweptMax.X || t.sweptMax.X < o.sweptMin.X
                    || t.sweptMin.Y > o.sweptMax.Y || t.sweptMax.Y < o.sweptMin.Y
                    || t.sweptMin.Z > o.sweptMax.Z || t.sweptMax.Z < o.sweptMin.Z) continue;
                if (o.isTrigger && j < i) continue; // a pair of two volumes is looked at once
                if (!t.body && !o.body) continue;
                if (SameBody(t, o)) continue;
                long key = Key(t, o);
                bool known = triggerPairs.TryGetValue(key, out var p);
                // A new pair counts if the paths crossed; a known one stays while it overlaps now.
                if (known ? !Narrow.Overlap(t.shape, o.shape) : !Touching(t, o)) continue;
                if (known)
                {
                    p.stamp = stamp;
                    triggerPairs[key] = p;
                }
                else
                {
                    triggerPairs[key] = new Pair { a = t, b = o, stamp = stamp };
                    notes.Add(new Note { kind = NoteKind.Enter, a = t, b = o });
                }
            }
        }
        ended.Clear();
        foreach (var (key, p) in triggerPairs)
            if (p.stamp != stamp) ended.Add(key);
        foreach (var key in ended)
        {
            var p = triggerPairs[key];
            triggerPairs.Remove(key);
            notes.Add(new Note { kind = NoteKind.Exit, a = p.a, b = p.b });
        }
    }

    /// <summary>Overlap now, or at any point of the path both shapes took since the last step.</summary>
    private static bool Touching(Collider a, Collider b)
    {
        if (!a.moved && !b.moved) return Narrow.Overlap(a.shape, b.shape);
        ref readonly var sa = ref a.shape;
        ref readonly var sb = ref b.shape;
        float step = 0.5f * MathF.Max(1e-3f, MathF.Min(sa.Thinnest, sb.Thinnest) + MathF.Max(sa.Thinnest, sb.Thinnest) * 0.5f);
        int k = Math.Clamp((int)MathF.Ceiling((a.travel + b.travel) / step), 1, MaxSubsteps);
        for (int s = 1; s <= k; s++)
        {
            float f = s / (float)k;
            var ia = a.moved ? Between(a, f) : sa;
            var ib = b.moved ? Between(b, f) : sb;
            if (Narrow.Overlap(ia, ib)) return true;
        }
        return false;
    }

    /// <summary>
    /// The shape part-way along its move: its parent's pose is blended and the shape keeps its
    /// place on the parent, so a blade turned about the hand sweeps an arc, not a chord.
    /// </summary>
    private static WorldShape Between(Collider c, float f)
    {
        ref readonly var cur = ref c.shape;
        ref readonly var prev = ref c.previous;
        var invNow = Quaternion.Inverse(c.pivotRot);
        var invThen = Quaternion.Inverse(c.prevPivotRot);
        var offNow = Vector3.Transform(cur.position - c.pivotPos, invNow);
        var offThen = Vector3.Transform(prev.position - c.prevPivotPos, invThen);
        var rotNow = invNow * cur.rotation;
        var rotThen = invThen * prev.rotation;
        var pivotPos = Vector3.Lerp(c.prevPivotPos, c.pivotPos, f);
        var pivotRot = Quaternion.Slerp(c.prevPivotRot, c.pivotRot, f);
        var off = Vector3.Lerp(offThen, offNow, f);
        var rot = Quaternion.Slerp(rotThen, rotNow, f);
        return cur.At(pivotPos + Vector3.Transform(off, pivotRot), Quaternion.Normalize(pivotRot * rot));
    }

    private static bool Moved(in WorldShape p, in WorldShape c)
        => Vector3.DistanceSquared(p.position, c.position) > 1e-10f || MathF.Abs(Quaternion.Dot(p.rotation, c.rotation)) < 0.999999f;

    private static float Travel(in WorldShape p, in WorldShape c)
    {
        float d = Vector3.Distance(p.position, c.position);
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(p.rotation, c.rotation)), 0, 1);
        float angle = 2 * MathF.Acos(dot);
        return d + angle * c.Reach;
    }

    // ------------------------------------------------------------------ rigid bodies

    private void Integrate(Rigidbody rb, float dt)
    {
        if (rb.useGravity) rb.velocity += Gravity * dt;
        if (rb.drag > 0) rb.velocity /= 1 + rb.drag * dt;
        var t = rb.transform;
        if (rb.angularVelocity.LengthSquared() > 1e-12f)
        {
            float w = rb.angularVelocity.Length();
            t.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(rb.angularVelocity / w, w * dt) * t.rotation);
        }

        float thinnest = float.MaxValue;
        bool any = false;
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.IsLive || c.attachedRigidbody != rb) continue;
            thinnest = MathF.Min(thinnest, c.shape.Thinnest);
            any = true;
        }
        var delta = rb.velocity * dt;
        if (!any)
        {
            t.position += delta;
            return;
        }
        int k = Math.Clamp((int)MathF.Ceiling(delta.Length() / (0.5f * thinnest)), 1, MaxSubsteps);
        for (int s = 0; s < k; s++)
        {
            t.position += delta / k;
            for (int iteration = 0; iteration < 3; iteration++)
                if (!ResolveBody(rb, dt)) break;
        }
    }

    /// <summary>Pushes the body out of the solid colliders it sank into; false when there was nothing to do.</summary>
    private bool ResolveBody(Rigidbody rb, float dt)
    {
        bool pushed = false;
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.IsLive || c.attachedRigidbody != rb) continue;
            c.shape = c.ComputeShape();
            foreach (var s in colliders)
            {
                if (s.isTrigger || !s.IsLive || s == c || s.attachedRigidbody == rb) continue;
                if (!s.hasPrevious) s.shape = s.ComputeShape();
                if (!Narrow.Penetration(s.shape, c.shape, out var normal, out var depth, out var point)) continue;
                rb.transform.position += normal * depth;
                c.shape = c.ComputeShape();
                var v = rb.velocity;
                float into = Vector3.Dot(v, normal);
                if (into < 0)
                {
                    var tangent = v - into * normal;
                    tangent *= MathF.Max(0, 1 - rb.friction * dt);
                    rb.velocity = tangent - into * rb.bounciness * normal;
                }
                pushed = true;
                long key = Key(c, s);
                if (contactPairs.TryGetValue(key, out var p))
                {
                    p.stamp = stamp;
                    contactPairs[key] = p;
                }
                else
                {
                    contactPairs[key] = new Pair { a = c, b = s, stamp = stamp };
                    notes.Add(new Note { kind = NoteKind.Collision, a = c, b = s, point = point, normal = normal, relative = v });
                }
            }
        }
        return pushed;
    }

    // ------------------------------------------------------------------ notifications

    private void Deliver()
    {
        // Contacts that did not happen this step are over; the next touch is a new collision.
        ended.Clear();
        foreach (var (key, p) in contactPairs)
            if (p.stamp != stamp) ended.Add(key);
        foreach (var key in ended) contactPairs.Remove(key);

        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            switch (n.kind)
            {
                case NoteKind.Enter:
                    SendTrigger(n.a, n.b, true);
                    SendTrigger(n.b, n.a, true);
                    break;
                case NoteKind.Exit:
                    SendTrigger(n.a, n.b, false);
                    SendTrigger(n.b, n.a, false);
                    break;
                case NoteKind.Collision:
                    if (engine.Trace.Enabled) { }
                    SendCollision(n.a, new Collision(n.b, n.point, n.normal, n.relative));
                    SendCollision(n.b, new Collision(n.a, n.point, -n.normal, -n.relative));
                    break;
            }
        }
        notes.Clear();
    }

    private void SendTrigger(Collider to, Collider other, bool enter)
    {
        var go = to.owner;
        if (go is null || go.destroyed || !go.activeInHierarchyFlag) return;
        SendTriggerTo(go, other, enter);
        var rbObject = to.attachedRigidbody?.owner;
        if (rbObject is not null && rbObject != go && rbObject.activeInHierarchyFlag) SendTriggerTo(rbObject, other, enter);
    }

    private void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            if (Engine.StartsThisFrame(b))
            {
                if (enter) engine.AfterStart(b, x => x.OnTriggerEnter(other), "OnTriggerEnter");
                else engine.AfterStart(b, x => x.OnTriggerExit(other), "OnTriggerExit");
                continue;
            }
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                engine.Log.Error($"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on {go.Path} threw: {e}");
            }
        }
    }

    private void SendCollision(Collider to, Collision c)
    {
        var go = to.attachedRigidbody?.owner ?? to.owner;
        if (go is null || go.destroyed || !go.activeInHierarchyFlag) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            if (Engine.StartsThisFrame(b))
            {
                engine.AfterStart(b, x => x.OnCollisionEnter(c), "OnCollisionEnter");
                continue;
            }
            try { b.OnCollisionEnter(c); }
            catch (Exception e) { engine.Log.Error($"{b.GetType().Name}.OnCollisionEnter on {go.Path} threw: {e}"); }
        }
    }

    // ------------------------------------------------------------------ queries

    private int IgnoreRaycastLayer => ignoreRaycastLayer == -2 ? ignoreRaycastLayer = engine.Tags.NameToLayer(TagsAndLayers.IgnoreRaycastLayerName) : ignoreRaycastLayer;

    /// <summary>
    /// The nearest collider along the ray, skipping the "Ignore Raycast" layer, layers outside
    /// <paramref name="layerMask"/> and (unless asked) trigger volumes. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        Refresh();
        var dir = Vector3.Normalize(direction);
        var inv = new Vector3(1 / dir.X, 1 / dir.Y, 1 / dir.Z);
        float best = maxDistance;
        bool found = false;
        int ignore = IgnoreRaycastLayer;
        foreach (var c in colliders)
        {
            if (!c.IsLive || (c.isTrigger && !hitTriggers)) continue;
            int layer = c.owner!.layer;
            if (layer == ignore || (layerMask & (1 << layer)) == 0) continue;
            var s = c.ComputeShape();
            if (!Narrow.RayAabb(origin, inv, best, s)) continue;
            if (!Narrow.Ray(s, origin, dir, out var d, out var normal) || d > best) continue;
            best = d;
            hit = new RaycastHit { collider = c, distance = d, point = origin + dir * d, normal = normal };
            found = true;
        }
        return found;
    }

    /// <summary>Live colliders whose volume overlaps a sphere.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> into, bool hitTriggers = true)
    {
        Refresh();
        var probe = WorldShape.Sphere(center, Quaternion.Identity, radius);
        foreach (var c in colliders)
        {
            if (!c.IsLive || (c.isTrigger && !hitTriggers)) continue;
            if (Narrow.Overlap(c.ComputeShape(), probe)) into.Add(c);
        }
    }

    // ------------------------------------------------------------------ character controller

    internal bool MoveCharacter(CharacterController cc, Vector3 motion)
    {
        EnsureGrid();
        var t = cc.transform;
        var start = t.position;
        bool wasGrounded = cc.isGrounded;
        bool touched = false, grounded = false;
        float groundDot = MathF.Cos(cc.slopeLimit * MathUtil.Deg2Rad);

        // Only what lies within reach of this move is looked at while sliding.
        var here = cc.CurrentShape();
        var margin = new Vector3(motion.Length() + cc.stepOffset + 0.1f);
        Gather(cc, here.aabbMin - margin, here.aabbMax + margin);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        bool still = horizontal.LengthSquared() <= 1e-12f && motion.Y <= 0 && motion.Y > -cc.stepOffset;
        if (still && wasGrounded && cc.resting && cc.restGeneration == staticGeneration && start == cc.restPosition && !Crowded(cc, here))
        {
            // Standing where it stood, on ground that has not changed, with nobody pressing in:
            // feeling for the floor again would find it exactly where it was.
            cc.velocity = Vector3.Zero;
            return cc.restTouched;
        }

        float up = wasGrounded && horizontal.LengthSquared() > 1e-12f ? cc.stepOffset : 0;
        if (motion.Y > 0) up += motion.Y;
        if (up > 0)
        {
            // With nothing overhead the lift for a step is a plain shift; only a low ceiling needs the slide.
            if (ClearAbove(here, up)) t.position += new Vector3(0, up, 0);
            else Slide(cc, new Vector3(0, up, 0), groundDot, ref touched, ref grounded);
        }
        Slide(cc, horizontal, groundDot, ref touched, ref grounded);
        // Back down by the step, the fall, and a hair more to feel for the ground.
        float down = (up - MathF.Max(0, motion.Y)) - MathF.Min(0, motion.Y) + 0.02f;
        grounded = false;
        Slide(cc, new Vector3(0, -down, 0), groundDot, ref touched, ref grounded, settle: true);
        if (!grounded)
        {
            // Nothing underfoot: give back the probe, keep the fall.
            t.position += new Vector3(0, 0.02f, 0);
        }
        cc.isGrounded = grounded;
        float dt = engine.Time.DeltaTime;
        cc.velocity = dt > 0 ? (t.position - start) / dt : Vector3.Zero;
        cc.shape = cc.CurrentShape();
        if (cc.inGrid) grid.Update(cc, cc.shape.aabbMin, cc.shape.aabbMax);
        cc.resting = still && grounded;
        cc.restTouched = touched;
        cc.restPosition = t.position;
        cc.restGeneration = staticGeneration;
        return touched;
    }

    /// <summary>
    /// Files the solid colliders by place once per step (and again when objects come or go):
    /// still ones and characters in the grid, bodies and anything not placed at the last step
    /// in a short list that is always read.
    /// </summary>
    private void EnsureGrid()
    {
        Refresh();
        if (gridStamp == stamp) return;
        gridStamp = stamp;
        grid.Clear();
        loose.Clear();
        foreach (var c in colliders)
        {
            c.inGrid = false;
            if (c.isTrigger) continue;
            if (!c.hasPrevious || (c is not CharacterController && c.attachedRigidbody is not null))
            {
                loose.Add(c);
                continue;
            }
            var s = CurrentShape(c);
            grid.Insert(c, s.aabbMin, s.aabbMax);
            c.inGrid = true;
        }
    }

    private void Gather(CharacterController cc, Vector3 lo, Vector3 hi)
    {
        var root = cc.owner!.transform;
        candidates.Clear();
        if (!grid.Query(lo, hi, candidates))
        {
            candidates.Clear();
            for (int i = 0; i < colliders.Count; i++) candidates.Add(colliders[i]);
        }
        else for (int i = 0; i < loose.Count; i++) candidates.Add(loose[i]);
        nearby.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == cc || c.isTrigger || !c.IsLive) continue;
            var s = CurrentShape(c);
            if (s.aabbMin.X > hi.X || s.aabbMax.X < lo.X || s.aabbMin.Y > hi.Y || s.aabbMax.Y < lo.Y || s.aabbMin.Z > hi.Z || s.aabbMax.Z < lo.Z) continue;
            if (c.transform.IsChildOf(root)) continue;
            nearby.Add(c);
        }
        // Pushed out in the order they were made, whatever cells they came from.
        for (int i = 1; i < nearby.Count; i++)
        {
            var c = nearby[i];
            int j = i - 1;
            while (j >= 0 && nearby[j].id > c.id)
            {
                nearby[j + 1] = nearby[j];
                j--;
            }
            nearby[j + 1] = c;
        }
    }

    /// <summary>Nothing near reaches into the room the capsule would rise through.</summary>
    private bool ClearAbove(in WorldShape self, float up)
    {
        // The capsule's box grown upward and by a hair around, so a touch counts as in the way;
        // only the floor it stands on, flush with its feet, is left out.
        var lo = new Vector3(self.aabbMin.X - 1e-3f, self.aabbMin.Y + 0.01f, self.aabbMin.Z - 1e-3f);
        var hi = self.aabbMax + new Vector3(1e-3f, up + 1e-3f, 1e-3f);
        foreach (var c in nearby)
        {
            var s = CurrentShape(c);
            if (s.aabbMin.X > hi.X || s.aabbMax.X < lo.X || s.aabbMin.Y > hi.Y || s.aabbMax.Y < lo.Y || s.aabbMin.Z > hi.Z || s.aabbMax.Z < lo.Z) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Another character presses into this one, or a body touches its box: it may have to give
    /// way. A neighbour merely touching, as a shove leaves it, would not move it.
    /// </summary>
    private bool Crowded(CharacterController cc, in WorldShape self)
    {
        var lo = self.aabbMin - new Vector3(0.05f);
        var hi = self.aabbMax + new Vector3(0.05f);
        foreach (var c in nearby)
        {
            bool character = c is CharacterController;
            if (!character && c.attachedRigidbody is null) continue;
            ref readonly var s = ref ShapeOf(c);
            if (s.aabbMin.X > hi.X || s.aabbMax.X < lo.X || s.aabbMin.Y > hi.Y || s.aabbMax.Y < lo.Y || s.aabbMin.Z > hi.Z || s.aabbMax.Z < lo.Z) continue;
            if (!character) return true;
            // The same measure the slide would take: less than this and it would not push.
            if (CapsuleContact.Penetration(s, self, out _, out float depth, out bool answered) ? depth >= 1e-5f : !answered) return true;
        }
        return false;
    }

    /// <summary>
    /// A collider's shape now. Plain static colliders keep the shape of this frame's step;
    /// anything that moves (bodies, characters) is measured again.
    /// </summary>
    private static WorldShape CurrentShape(Collider c) => ShapeOf(c);

    /// <summary>As <see cref="CurrentShape"/>, read in place where it is kept.</summary>
    private static ref readonly WorldShape ShapeOf(Collider c)
    {
        if (c is CharacterController cc) return ref cc.MeasuredShape();
        if (c.hasPrevious && c.attachedRigidbody is null) return ref c.shape;
        c.measuredNow = c.ComputeShape();
        return ref c.measuredNow;
    }

    /// <summary>
    /// Moves in small pieces and pushes out of whatever it sinks into. When <paramref name="settle"/>
    /// (the way down), ground it lands on pushes straight up, so the feet come to rest on a step's
    /// edge instead of being shoved back off it.
    /// </summary>
    private void Slide(CharacterController cc, Vector3 delta, float groundDot, ref bool touched, ref bool grounded, bool settle = false)
    {
        float len = delta.Length();
        if (len < 1e-7f) return;
        var self = cc.CurrentShape();
        int k = Math.Clamp((int)MathF.Ceiling(len / (0.5f * self.radius)), 1, 64);
        var t = cc.transform;
        for (int s = 0; s < k; s++)
        {
            t.position += delta / k;
            for (int iteration = 0; iteration < 4; iteration++)
            {
                self = cc.CurrentShape();
                bool pushed = false;
                foreach (var c in nearby)
                {
                    ref readonly var other = ref ShapeOf(c);
                    if (!WorldShape.AabbOverlap(other, self)) continue;
                    if (!CapsuleContact.Penetration(other, self, out var normal, out var depth, out bool answered))
                    {
                        if (answered || !Narrow.Penetration(other, self, out normal, out depth, out _)) continue;
                    }
                    if (depth < 1e-5f) continue;
                    if (c is CharacterController)
                    {
                        // Characters shove each other aside, never down into the floor or up onto a head.
                        var side = new Vector3(normal.X, 0, normal.Z);
                        if (side.LengthSquared() < 1e-4f)
                        {
                            side = self.position - other.position;
                            side.Y = 0;
                            if (side.LengthSquared() < 1e-8f) side = Vector3.UnitX;
                        }
                        normal = Vector3.Normalize(side);
                    }
                    touched = true;
                    if (normal.Y >= groundDot) grounded = true;
                    if (settle && normal.Y > 0.2f)
                    {
                        t.position += new Vector3(0, MathF.Min(depth / normal.Y, cc.stepOffset + 0.05f), 0);
                        grounded = true;
                    }
                    else t.position += normal * depth;
                    self = cc.CurrentShape();
                    pushed = true;
                }
                if (!pushed) break;
            }
        }
    }
}
