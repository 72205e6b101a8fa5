using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>Ray and overlap questions asked by behaviours.</summary>
public sealed partial class PhysicsWorld
{
    private int ignoreRaycastLayer = -2;

    private int IgnoreRaycastLayer => ignoreRaycastLayer == -2 ? ignoreRaycastLayer = engine.Tags.NameToLayer(TagsAndLayers.IgnoreRaycastLayerName) : ignoreRaycastLayer;

    /// <summary>
    /// The nearest collider along the ray, skipping the "Ignore Raycast" layer, layers outside
    /// <paramref name="layerMask"/> and (unless asked) trigger volumes. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        Refresh();
        var dir = Vector3.Normalize(direction);
        var inv = new Vector3(1 / dir.X, 1 / dir.Y, 1 / dir.Z);
        float best = maxDistance;
        bool found = false;
        int ignore = IgnoreRaycastLayer;
        foreach (var c in colliders)
        {
            if (!c.IsLive || (c.isTrigger && !hitTriggers)) continue;
            int layer = c.owner!.layer;
            if (layer == ignore || (layerMask & (1 << layer)) == 0) continue;
            var s = c.ComputeShape();
            if (!Narrow.RayAabb(origin, inv, best, s)) continue;
            if (!Narrow.Ray(s, origin, dir, out var d, out var normal) || d > best) continue;
            best = d;
            hit = new RaycastHit { collider = c, distance = d, point = origin + dir * d, normal = normal };
            found = true;
        }
        return found;
    }

    /// <summary>Live colliders whose volume overlaps a sphere.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> into, bool hitTriggers = true)
    {
        Refresh();
        var probe = WorldShape.Sphere(center, Quaternion.Identity, radius);
        foreach (var c in colliders)
        {
            if (!c.IsLive || (c.isTrigger && !hitTriggers)) continue;
            if (Narrow.Overlap(c.ComputeShape(), probe)) into.Add(c);
        }
    }
}
