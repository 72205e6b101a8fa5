using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Trigger pairs: a volume and what entered it, found along both paths since the last step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, Pair> triggerPairs = new();
    private readonly List<long> ended = new();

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
}
