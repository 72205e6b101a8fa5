using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Makes its object a moving body: gravity, velocity and spin, stopped and bounced by solid
/// colliders. A kinematic body is moved by code only, but still sets off trigger volumes.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    /// <summary>Spin in radians per second about each world axis.</summary>
    public Vector3 angularVelocity;
    [Setting] public bool useGravity = true;
    [Setting] public bool isKinematic;
    [Setting] [ValueRange(0.001, 1e6)] public float mass = 1f;
    [Setting] [ValueRange(0, 1e6)] public float drag;
    /// <summary>How much of the speed into a surface comes back out (0 stops, 1 bounces fully).</summary>
    [Setting] [ValueRange(0, 1)] public float bounciness = 0.2f;
    /// <summary>How much sliding speed a contact takes away each second it lasts.</summary>
    [Setting] [ValueRange(0, 1e6)] public float friction = 4f;

    public void AddForce(Vector3 force) => velocity += force / MathF.Max(1e-4f, mass);
}

/// <summary>
/// A standing capsule that code moves with <see cref="Move"/>: it slides along walls, climbs
/// steps up to <see cref="stepOffset"/> and knows whether it stands on ground.
/// </summary>
public sealed class CharacterController : Collider
{
    [Setting] [ValueRange(0, 1000)] public float radius = 0.3f;
    [Setting] [ValueRange(0, 1000)] public float height = 1.8f;
    [Setting] [ValueRange(0, 1000)] public float stepOffset = 0.3f;
    /// <summary>Steepest ground, in degrees, that still counts as standing.</summary>
    [Setting] [ValueRange(0, 90)] public float slopeLimit = 45f;

    public bool isGrounded { get; internal set; }
    public Vector3 velocity { get; internal set; }

    // The shape as last measured, and what it was measured from: a character is asked for its
    // shape by every neighbour's move, far more often than it moves itself.
    private WorldShape measured;
    private Vector3 measuredAt, measuredScale, measuredCenter;
    private float measuredRadius, measuredHeight;
    private bool hasMeasured;

    /// <summary>The shape now; measured again only if the object, its size or its place changed.</summary>
    internal WorldShape CurrentShape() => MeasuredShape();

    /// <summary>As <see cref="CurrentShape"/>, without copying it out.</summary>
    internal ref readonly WorldShape MeasuredShape()
    {
        var t = transform;
        if (t.parentTransform is not null)
        {
            measured = ComputeShape();
            hasMeasured = false;
            return ref measured;
        }
        if (hasMeasured && t.localPosition == measuredAt && t.localScale == measuredScale && center == measuredCenter
            && radius == measuredRadius && height == measuredHeight) return ref measured;
        measured = ComputeShape();
        measuredAt = t.localPosition;
        measuredScale = t.localScale;
        measuredCenter = center;
        measuredRadius = radius;
        measuredHeight = height;
        hasMeasured = true;
        return ref measured;
    }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float r = MathF.Max(1e-4f, radius * MathF.Max(s.X, s.Z));
        float half = MathF.Max(0, height * s.Y * 0.5f - r);
        // Always upright, whatever the object's turn.
        var at = center == Vector3.Zero ? t.position : t.TransformPoint(center);
        return WorldShape.Capsule(at, Quaternion.Identity, r, half);
    }

    /// <summary>Moves by <paramref name="motion"/> at once, colliding with solid colliders; returns whether it touched anything.</summary>
    public bool Move(Vector3 motion)
    {
        var world = Engine?.PhysicsWorld;
        if (world is null || !IsLive)
        {
            transform.position += motion;
            return false;
        }
        return world.MoveCharacter(this, motion);
    }

    /// <summary>Moves with <paramref name="speed"/> for one frame, with gravity, as walking characters do.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var e = Engine;
        float dt = e?.Time.DeltaTime ?? 0;
        fallSpeed = isGrounded ? -1f : fallSpeed + PhysicsWorld.Gravity.Y * dt;
        return Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, fallSpeed * dt, 0));
    }

    private float fallSpeed;

    // Standing still on unchanged ground: the last move's answer holds until something changes.
    internal bool resting, restTouched;
    internal Vector3 restPosition;
    internal int restGeneration;
}
