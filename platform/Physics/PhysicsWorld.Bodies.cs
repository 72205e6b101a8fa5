/*
 * Advances one rigid body by a time step and keeps it out of solid colliders. Integrate updates
 * velocity and rotation, then moves the body in substeps, calling ResolveBody up to three times
 * after each. ResolveBody shifts the transform, bounces the velocity and records touching pairs in
 * contactPairs, which decides whether a contact is reported as new.
 */
using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>Rigid bodies: gravity, drag, spin, and pushing out of solid colliders with a bounce.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, Pair> contactPairs = new();

    private void Integrate(Rigidbody rb, float dt)
    {
        if (rb.useGravity) rb.velocity += Gravity * dt;
        // Dividing, rather than subtracting, slows the body without ever reversing it, however
        // large drag * dt gets.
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
        // With no live solid collider there is nothing to push out, so the whole move is made at
        // once.
        if (!any)
        {
            t.position += delta;
            return;
        }
        // Each substep covers at most half the thinnest collider, until MaxSubsteps caps the
        // count: a 0.5 move with thinnest 0.2 takes 5.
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
                // Measured again after the push, so the next collider is tested against the body's
                // new place.
                c.shape = c.ComputeShape();
                var v = rb.velocity;
                float into = Vector3.Dot(v, normal);
                // Only motion into the surface bounces: velocity (3, -4, 0) on an upward normal
                // with bounciness 0.5 and no friction becomes (3, 2, 0).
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
                    // Noted only when the pair is not yet stored; v is the velocity before the
                    // bounce.
                    notes.Add(new Note { kind = NoteKind.Collision, a = c, b = s, point = point, normal = normal, relative = v });
                }
            }
        }
        return pushed;
    }
}
