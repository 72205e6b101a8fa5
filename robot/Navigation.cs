using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Robot;

// Finding a way: the robot looks along the ground ahead of it and goes round what stands in
// the way (a house, the keep, a stall), keeping to one side until the way is clear again.
public sealed partial class Autoplay
{
    private const float LookAhead = 2.5f;
    private static readonly float[] DetourAngles = [35, 70, 105, 140];
    /// <summary>How far below the eye the rays ahead run: chest and knee height.</summary>
    private static readonly float[] RayDrops = [1.2f, 0.5f];
    private int detourSide = 1;
    private double clearSince;
    private bool detouring;

    /// <summary>The flat direction to walk in toward the goal, round whatever blocks the straight way.</summary>
    private Vector3 WayTo(Vector3 goal, GameObject? goalObject)
    {
        var pos = body.Position;
        var to = goal - pos;
        to.Y = 0;
        float dist = to.Length();
        if (dist < 1e-3f) return Vector3.Zero;
        var dir = to / dist;
        double now = engine.Time.PreciseTime;
        if (Clear(pos, dir, MathF.Min(dist, LookAhead), goalObject))
        {
            // Straight on once the way has stayed open a moment.
            if (!detouring || now - clearSince > 0.6) { detouring = false; return dir; }
        }
        else clearSince = now;
        if (!detouring)
        {
            detouring = true;
            clearSince = now;
            // Round the side that opens sooner.
            detourSide = FirstClear(pos, dir, 1, goalObject) <= FirstClear(pos, dir, -1, goalObject) ? 1 : -1;
        }
        for (int side = detourSide, pass = 0; pass < 2; side = -side, pass++)
            foreach (var a in DetourAngles)
            {
                var d = Turn(dir, a * side);
                if (Clear(pos, d, LookAhead, goalObject))
                {
                    detourSide = side;
                    return d;
                }
            }
        return -dir;
    }

    private int FirstClear(Vector3 pos, Vector3 dir, int side, GameObject? goalObject)
    {
        for (int i = 0; i < DetourAngles.Length; i++)
            if (Clear(pos, Turn(dir, DetourAngles[i] * side), LookAhead, goalObject)) return i;
        return DetourAngles.Length;
    }

    private static Vector3 Turn(Vector3 dir, float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(dir.X * c + dir.Z * s, 0, -dir.X * s + dir.Z * c);
    }

    /// <summary>Nothing solid ahead for that far, at knee and at chest height (people and the undead do not count: they move).</summary>
    private bool Clear(Vector3 eye, Vector3 dir, float far, GameObject? goalObject)
    {
        foreach (float drop in RayDrops)
        {
            var from = eye - new Vector3(0, drop, 0) + dir * 0.45f;
            if (!engine.PhysicsWorld.Raycast(from, dir, out var hit, far)) continue;
            var g = hit.transform.gameObject;
            if (g == goalObject || Moves(g)) continue;
            return false;
        }
        return true;
    }

    private static bool Moves(GameObject g)
        => Within(g.transform, o => o.CompareTag("Player") || o.CompareTag("Enemy") || o.GetComponent<CharacterController>() is not null);

    /// <summary>Whether the thing or one of the objects it hangs under answers to the test.</summary>
    private static bool Within(Transform t, Func<GameObject, bool> test)
    {
        for (var p = t; p is not null; p = p.parent)
            if (test(p.gameObject)) return true;
        return false;
    }

    /// <summary>One frame of walking toward the goal: face the way, thumb forward.</summary>
    private void StepToward(Vector3 goal, GameObject? goalObject)
    {
        var way = WayTo(goal, goalObject);
        if (way == Vector3.Zero) { body.Stop(); return; }
        body.Face(body.Position + way * 5);
        body.Pad(new Vector2(0, 1));
    }
}
