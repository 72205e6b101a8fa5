using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Keeps a panel (a speech bubble, a marker arrow, a countdown) square to the player's view and
/// upright, and lets it grow with distance so it can still be read from across the courtyard.
/// </summary>
public sealed class FaceViewer : Behaviour
{
    /// <summary>Metres within which the panel keeps its own size; beyond, it grows with the distance.</summary>
    [Setting] public float growBeyond = 4f;
    /// <summary>The most it grows, as a multiple of its own size, so a far panel never looms.</summary>
    [Setting] public float maxGrowth = 3f;

    private Camera? eye;
    private Vector3 ownScale;

    public override void Awake() => ownScale = transform.localScale;

    public override void LateUpdate()
    {
        if (!eye.Exists() || !eye.enabled || !eye.gameObject.activeInHierarchy) eye = Engine!.View.Current();
        if (!eye.Exists()) return;
        var from = eye.transform.position;
        var away = transform.position - from;
        // Square to the view rather than turned to the eye point: a panel off to the side of the
        // view would otherwise show skewed. A panel is read from the side its forward points away from.
        var facing = eye.transform.forward;
        facing.Y = 0;
        if (facing.LengthSquared() < 1e-6f) { facing = away; facing.Y = 0; }
        if (facing.LengthSquared() < 1e-6f) return;
        transform.rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        transform.localScale = ownScale * Growth(away.Length(), growBeyond, maxGrowth);
    }

    /// <summary>How many times its own size a panel is drawn at that distance.</summary>
    public static float Growth(float distance, float growBeyond, float maxGrowth)
    {
        if (growBeyond <= 0 || maxGrowth <= 1) return 1f;
        return Math.Clamp(distance / growBeyond, 1f, maxGrowth);
    }
}
