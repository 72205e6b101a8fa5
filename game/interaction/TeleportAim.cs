using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Puts the landing marker where the teleport pointer meets the ground: a short arc from
/// the controller, landing only on ground it can stand on, and no farther than the range.
/// </summary>
public sealed class TeleportAim : Behaviour
{
    /// <summary>The hand's teleport pointers; whichever is shown aims.</summary>
    public GameObject? pointerR, pointerL;
    [ValueRange(0, 1000)] public float range = 10f;
    [ValueRange(0.01, 1000)] public float speed = 9f;
    /// <summary>Ground steeper than this (the cosine of its slope) is a wall.</summary>
    [ValueRange(-1, 1)] public float minUp = 0.7f;
    /// <summary>The arc's points, for drawing it.</summary>
    [NonSerialized] public readonly Vector3[] arc = new Vector3[24];
    [NonSerialized] public int arcCount;
    [NonSerialized] public bool onGround;

    public override void LateUpdate()
    {
        var p = pointerR.Exists() && pointerR.activeInHierarchy ? pointerR : pointerL.Exists() && pointerL.activeInHierarchy ? pointerL : null;
        arcCount = 0;
        onGround = false;
        if (p is null) return;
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
                if (hit.normal.Y >= minUp && flat.Length() <= range)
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
