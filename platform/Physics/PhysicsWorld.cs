using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Our physics layer over Jitter2's narrow phase: rigid bodies fall, bounce and slide on solid
/// colliders; trigger volumes report enter and leave once per change of overlap, for pairs in
/// which at least one side has a rigid body or a character controller; ray tests find the
/// nearest solid collider. Moving volumes are tested along their path, so a fast swing cannot
/// jump over a body between two frames.
/// </summary>
public sealed partial class PhysicsWorld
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
    // Changes whenever a solid collider that is neither a body nor a character moves, appears or goes.
    private int staticGeneration;
    private long liveStatics;
    private int stamp;

    private struct Pair
    {
        public Collider a, b;
        public int stamp;
    }

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public int ColliderCount { get { Refresh(); return colliders.Count; } }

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
                // Put there, not carried: no path to sweep, but a still collider is somewhere else now.
                c.previous = c.shape;
                c.prevPivotPos = c.pivotPos;
                c.prevPivotRot = c.pivotRot;
                if (solidStatic) staticGeneration++;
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
}
