using System.Numerics;

namespace Gatewatch.Game;

/// <summary>
/// One walker's way over the scene's <see cref="NavGrid"/>: the corner points of its walk to a
/// goal, looked up again every half second or so (a little apart for each walker, so a crowd
/// does not plan in one frame) or at once when the goal has moved away, or the walker stopped
/// getting anywhere. Where the goal is in plain view it walks straight at it.
/// </summary>
public sealed class NavPath
{
    /// <summary>Seconds between two look-ups of the way.</summary>
    public const float Replan = 0.5f;
    /// <summary>How close a corner must come before the walk turns for the next one.</summary>
    public const float CornerReach = 0.35f;

    private readonly Vector3[] points = new Vector3[64];
    private int count, index;
    private float nextPlan;
    private Vector3 plannedGoal;
    private Vector3 progressFrom;
    private float progressAt;
    private bool straight;

    /// <summary>Whether the last look-up found no way at all (it walks straight and hopes).</summary>
    public bool Lost { get; private set; }
    /// <summary>Look-ups made (the trace and tests count them).</summary>
    public int Plans { get; private set; }

    public void Clear()
    {
        count = index = 0;
        nextPlan = 0;
        straight = false;
    }

    /// <summary>The flat direction to walk in now, towards <paramref name="goal"/>, of length 1 (or 0 at the goal).</summary>
    public Vector3 Direction(NavGrid? grid, Vector3 from, Vector3 goal, float radius, float now, float jitter)
    {
        if (grid is null) return Flat(goal - from);
        var movedGoal = goal - plannedGoal;
        movedGoal.Y = 0;
        bool stuck = now - progressAt > 1.2f && count > 0 && !straight;
        if (now >= nextPlan || movedGoal.LengthSquared() > 1.0f || stuck) Plan(grid, from, goal, radius, now, jitter);
        if ((from - progressFrom).LengthSquared() > 0.25f) { progressFrom = from; progressAt = now; }
        if (straight || count == 0) return Flat(goal - from);
        while (index < count - 1 && FlatDistance(from, points[index]) < CornerReach) index++;
        // The last corner is the goal as it stood at the look-up; walk to where it is now.
        var to = index == count - 1 ? goal : points[index];
        return Flat(to - from);
    }

    private void Plan(NavGrid grid, Vector3 from, Vector3 goal, float radius, float now, float jitter)
    {
        nextPlan = now + Replan * (0.8f + 0.4f * jitter);
        plannedGoal = goal;
        progressFrom = from;
        progressAt = now;
        index = 0;
        Plans++;
        if (grid.Clear(from, goal, radius)) { straight = true; count = 0; Lost = false; return; }
        straight = false;
        Lost = !grid.FindPath(from, goal, radius, points, out count);
        if (Lost) count = 0;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l < 1e-4f ? Vector3.Zero : v / l;
    }

    /// <summary>The corners of the current walk (the tests look at them).</summary>
    public ReadOnlySpan<Vector3> Corners => points.AsSpan(0, count);
}
