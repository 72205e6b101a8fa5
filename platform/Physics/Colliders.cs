using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// A physics volume on an object. Solid colliders block bodies and rays; trigger volumes
/// report what enters and leaves them. Sizes are in the object's local units and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    [Setting] public bool isTrigger;
    [Setting] public Vector3 center;

    internal int id = -1;
    internal WorldShape shape;
    internal WorldShape previous;
    internal bool hasPrevious;
    // The parent's pose at the last step: a swing turns the blade about the hand that holds it.
    internal Vector3 pivotPos, prevPivotPos;
    internal Quaternion pivotRot = Quaternion.Identity, prevPivotRot = Quaternion.Identity;
    internal Rigidbody? attached;
    // Worked out once per step, so the pair loop reads fields instead of walking objects.
    internal bool live, body, moved;
    internal float travel;
    internal Vector3 sweptMin, sweptMax;
    internal int attachedVersion = -1;
    // Where the movement grid filed it.
    internal int gridX0, gridX1, gridZ0, gridZ1, gridMark;
    internal bool gridBig, inGrid;
    // A moving collider's shape measured for one question, kept here so it is read in place.
    internal WorldShape measuredNow;

    /// <summary>
    /// How fast the volume's centre moved over the last physics step, in world units a second;
    /// zero while it was not live or when it was put somewhere rather than carried there.
    /// </summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>The rigid body this collider moves with: on its object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            var e = Engine;
            if (e is null) return GetComponentInParent<Rigidbody>();
            if (attachedVersion != e.StructureVersion)
            {
                attached = GetComponentInParent<Rigidbody>();
                attachedVersion = e.StructureVersion;
            }
            return attached.Exists() ? attached : null;
        }
    }

    /// <summary>Enabled, on an active object, not destroyed: it takes part in physics.</summary>
    public bool IsLive => enabled && !destroyed && owner is { activeInHierarchyFlag: true, destroyed: false };

    internal abstract WorldShape ComputeShape();

    /// <summary>The world-space box around the collider as it is now.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            var s = ComputeShape();
            return (s.aabbMin, s.aabbMax);
        }
    }
}

public sealed class BoxCollider : Collider
{
    [Setting] [ValueRange(0, 1e6)] public Vector3 size = Vector3.One;

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        var half = Vector3.Max(size * s * 0.5f, new Vector3(1e-4f));
        return WorldShape.Box(t.TransformPoint(center), t.rotation, half);
    }
}

public sealed class SphereCollider : Collider
{
    [Setting] [ValueRange(0, 1e6)] public float radius = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float r = MathF.Max(1e-4f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        return WorldShape.Sphere(t.TransformPoint(center), t.rotation, r);
    }
}

/// <summary>A capsule standing along the object's up axis.</summary>
public sealed class CapsuleCollider : Collider
{
    [Setting] [ValueRange(0, 1e6)] public float radius = 0.5f;
    [Setting] [ValueRange(0, 1e6)] public float height = 2f;

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float r = MathF.Max(1e-4f, radius * MathF.Max(s.X, s.Z));
        float half = MathF.Max(0, height * s.Y * 0.5f - r);
        return WorldShape.Capsule(t.TransformPoint(center), t.rotation, r, half);
    }
}

/// <summary>What a ray test found.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The object of the rigid body the collider belongs to, or the collider's own.</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;
    public GameObject gameObject => collider.gameObject;
}

/// <summary>A solid contact that has just begun.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        collider = other;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    public readonly Collider collider;
    public readonly Vector3 point;
    public readonly Vector3 normal;
    public readonly Vector3 relativeVelocity;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => rigidbody?.transform ?? collider.transform;
}

/// <summary>The physics callbacks a behaviour can receive.</summary>
internal enum PhysicsCallback : byte { TriggerEnter, TriggerExit, CollisionEnter }
