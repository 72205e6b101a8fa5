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
    private int gridStamp = -1, gridVersion = -1, gridGeneration = -1;
    private int version = -1;
    private int nextId;

    private void Refresh()
    {
        if (version == engine.StructureVersion) return;
        version = engine.StructureVersion;
        colliders.Clear();
        bodies.Clear();
        var found = engine.OfAnyType<Collider, Rigidbody, Rigidbody>();
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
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
    /// Files the solid colliders by place once per step: still ones and characters in the grid,
    /// bodies and anything not placed at the last step in a short list that is always read. The
    /// grid is filled afresh when objects have come or gone or a still collider has moved, came
    /// or went; otherwise each is only moved to other cells if its box has left its own (whatever
    /// was left in the short list stays there, read as before).
    /// </summary>
    private void EnsureGrid()
    {
        Refresh();
        if (gridStamp == stamp) return;
        gridStamp = stamp;
        if (gridVersion == version && gridGeneration == staticGeneration)
        {
            // A still collider creeping by less than counts as a move each step may still
            // cross into another cell in time.
            foreach (var c in colliders)
                if (c.inGrid && c.IsLive)
                {
                    ref readonly var s = ref ShapeOf(c);
                    grid.Update(c, s.aabbMin, s.aabbMax);
                }
            return;
        }
        gridVersion = version;
        gridGeneration = staticGeneration;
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
