using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// The character controller's move: lift for a step, slide along what is in the way, settle
/// back down onto the ground, and rest cheaply while standing still. Characters shove each
/// other only sideways, so only in the sideways part of a move: rising and settling, a
/// character meets the world alone.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> nearby = new();
    // The shapes of what is nearby, in the same order: nothing but the mover moves while it
    // moves, so each is measured once per move instead of at every push.
    private WorldShape[] nearbyShape = new WorldShape[16];
    private readonly List<Collider> candidates = new();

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
        // Even standing, whoever presses in is shoved off here.
        Slide(cc, horizontal, groundDot, ref touched, ref grounded, shove: true);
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
        if (nearbyShape.Length < nearby.Count) nearbyShape = new WorldShape[Math.Max(nearby.Count, nearbyShape.Length * 2)];
        for (int i = 0; i < nearby.Count; i++) nearbyShape[i] = ShapeOf(nearby[i]);
    }

    /// <summary>Nothing near but other characters reaches into the room the capsule would rise through.</summary>
    private bool ClearAbove(in WorldShape self, float up)
    {
        // The capsule's box grown upward and by a hair around, so a touch counts as in the way;
        // only the floor it stands on, flush with its feet, is left out.
        var lo = new Vector3(self.aabbMin.X - 1e-3f, self.aabbMin.Y + 0.01f, self.aabbMin.Z - 1e-3f);
        var hi = self.aabbMax + new Vector3(1e-3f, up + 1e-3f, 1e-3f);
        for (int i = 0; i < nearby.Count; i++)
        {
            if (nearby[i] is CharacterController) continue;
            ref readonly var s = ref nearbyShape[i];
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
        for (int i = 0; i < nearby.Count; i++)
        {
            var c = nearby[i];
            bool character = c is CharacterController;
            if (!character && c.attachedRigidbody is null) continue;
            ref readonly var s = ref nearbyShape[i];
            if (s.aabbMin.X > hi.X || s.aabbMax.X < lo.X || s.aabbMin.Y > hi.Y || s.aabbMax.Y < lo.Y || s.aabbMin.Z > hi.Z || s.aabbMax.Z < lo.Z) continue;
            if (!character) return true;
            // The same measure the slide would take: less than this and it would not push.
            if (CapsuleContact.Penetration(s, self, out _, out float depth, out bool answered) ? depth >= 1e-5f : !answered) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves in small pieces and pushes out of whatever it sinks into. When <paramref name="settle"/>
    /// (the way down), ground it lands on pushes straight up, so the feet come to rest on a step's
    /// edge instead of being shoved back off it. Other characters push only when
    /// <paramref name="shove"/>, and then even for no move at all.
    /// </summary>
    private void Slide(CharacterController cc, Vector3 delta, float groundDot, ref bool touched, ref bool grounded, bool settle = false, bool shove = false)
    {
        float len = delta.Length();
        if (len < 1e-7f && !shove) return;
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
                for (int i = 0; i < nearby.Count; i++)
                {
                    ref readonly var other = ref nearbyShape[i];
                    if (!WorldShape.AabbOverlap(other, self)) continue;
                    bool character = nearby[i] is CharacterController;
                    if (character && !shove) continue;
                    if (!CapsuleContact.Penetration(other, self, out var normal, out var depth, out bool answered))
                    {
                        if (answered || !Narrow.Penetration(other, self, out normal, out depth, out _)) continue;
                    }
                    if (depth < 1e-5f) continue;
                    if (character)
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
