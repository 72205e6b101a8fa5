using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Puts the landing marker where the teleport pointer meets the ground: a short arc from
/// the controller, landing only on ground the player can stand on, and no farther than the
/// range. Where the arc ends anywhere else the marker waits under the player, so letting go
/// there leaves the player where they are.
/// </summary>
public sealed class TeleportAim : Behaviour
{
    /// <summary>The hand's teleport pointers; whichever is shown aims.</summary>
    [Setting] public GameObject? pointerR, pointerL;
    [Setting] [ValueRange(0, 1000)] public float range = 10f;
    [Setting] [ValueRange(0.01, 1000)] public float speed = 9f;
    /// <summary>Ground steeper than this (the cosine of its slope) is a wall.</summary>
    [Setting] [ValueRange(-1, 1)] public float minUp = 0.7f;
    /// <summary>The arc's points, for drawing it.</summary>
    [NonSerialized] public readonly Vector3[] arc = new Vector3[24];
    [NonSerialized] public int arcCount;
    [NonSerialized] public bool onGround;
    private CharacterController? body;
    private Teleport? teleport;
    private readonly List<Collider> inTheWay = new();

    public override void Start()
    {
        body = GetComponentInParent<CharacterController>();
        teleport = GetComponent<Teleport>();
    }

    /// <summary>
    /// The move always sets the player down at the same height, so only ground about that
    /// high is ground to land on (a fountain's rim or a crate's lid would leave the body inside
    /// it, to be pushed out sideways), and the body must have room there.
    /// </summary>
    public bool CanStandAt(Vector3 point)
    {
        if (!body.Exists()) return true;
        float feet = Teleport.LandingHeight + body.center.Y - body.height * 0.5f;
        if (MathF.Abs(point.Y - feet) > body.stepOffset) return false;
        float r = body.radius * 0.9f;
        float low = feet + body.stepOffset + r, high = feet + body.height - r;
        var world = Engine!.PhysicsWorld;
        var own = body.transform;
        for (int i = 0; i < 3; i++)
        {
            inTheWay.Clear();
            world.OverlapSphere(new Vector3(point.X, low + (high - low) * i * 0.5f, point.Z), r, inTheWay, hitTriggers: false);
            foreach (var c in inTheWay)
                if (!c.transform.IsChildOf(own)) return false;
        }
        return true;
    }

    public override void LateUpdate()
    {
        var p = pointerR.Exists() && pointerR.activeInHierarchy ? pointerR : pointerL.Exists() && pointerL.activeInHierarchy ? pointerL : null;
        arcCount = 0;
        onGround = false;
        if (p is null) return;
        Aim(p);
        // Nowhere to land: the marker goes back under the player rather than staying on the
        // last good spot the arc passed over.
        if (!onGround && teleport.Exists() && teleport.reticleSpawn.Exists()) transform.position = teleport.reticleSpawn.transform.position;
    }

    private void Aim(GameObject p)
    {
        var start = p.transform.position;
        var v = p.transform.forward * speed;
        var pos = start;
        var world = Engine!.PhysicsWorld;
        const float dt = 0.06f;
        for (int i = 0; i < arc.Length; i++)
        {
            arc[arcCount++] = pos;
            var next = pos + v * dt;
            v += PhysicsWorld.Gravity * dt;
            var seg = next - pos;
            float len = seg.Length();
            if (len > 1e-5f && world.Raycast(pos, seg, out var hit, len))
            {
                arc[arcCount++] = hit.point;
                var flat = new Vector3(hit.point.X - start.X, 0, hit.point.Z - start.Z);
                if (hit.normal.Y >= minUp && flat.Length() <= range && CanStandAt(hit.point))
                {
                    transform.position = hit.point;
                    onGround = true;
                }
                return;
            }
            pos = next;
        }
    }
}
