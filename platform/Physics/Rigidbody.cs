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
    public bool useGravity = true;
    public bool isKinematic;
    [ValueRange(0.001, 1e6)] public float mass = 1f;
    [ValueRange(0, 1e6)] public float drag;
    /// <summary>How much of the speed into a surface comes back out (0 stops, 1 bounces fully).</summary>
    [ValueRange(0, 1)] public float bounciness = 0.2f;
    /// <summary>How much sliding speed a contact takes away each second it lasts.</summary>
    [ValueRange(0, 1e6)] public float friction = 4f;

    public void AddForce(Vector3 force) => velocity += force / MathF.Max(1e-4f, mass);
}

/// <summary>
/// A standing capsule that code moves with <see cref="Move"/>: it slides along walls, climbs
/// steps up to <see cref="stepOffset"/> and knows whether it stands on ground.
/// </summary>
public sealed class CharacterController : Collider
{
    [ValueRange(0, 1000)] public float radius = 0.3f;
    [ValueRange(0, 1000)] public float height = 1.8f;
    [ValueRange(0, 1000)] public float stepOffset = 0.3f;
    /// <summary>Steepest ground, in degrees, that still counts as standing.</summary>
    [ValueRange(0, 90)] public float slopeLimit = 45f;

    public bool isGrounded { get; internal set; }
    public Vector3 velocity { get; internal set; }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float r = MathF.Max(1e-4f, radius * MathF.Max(s.X, s.Z));
        float half = MathF.Max(0, height * s.Y * 0.5f - r);
        // Always upright, whatever the object's turn.
        return WorldShape.Capsule(t.TransformPoint(center), Quaternion.Identity, r, half);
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
}
