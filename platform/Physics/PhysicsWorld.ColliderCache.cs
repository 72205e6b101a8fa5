using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Which colliders and bodies the world holds, refreshed when objects come or go, and the grid
/// that files solid colliders by place for the character controller.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> loose = new();
    private readonly ColliderGrid grid = new();
    private int gridStamp = -1;
    private int version = -1;
    private int nextId;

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
}
