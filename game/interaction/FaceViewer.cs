using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Keeps a panel (a speech bubble, a countdown) turned toward the player's eye, upright.</summary>
public sealed class FaceViewer : Behaviour
{
    private Camera? eye;

    public override void LateUpdate()
    {
        if (!eye.Exists() || !eye.enabled || !eye.gameObject.activeInHierarchy) eye = ViewCamera();
        if (!eye.Exists()) return;
        var away = transform.position - eye.transform.position;
        away.Y = 0;
        if (away.LengthSquared() < 1e-6f) return;
        // A panel is read from the side its forward points away from.
        transform.rotation = MathUtil.LookRotation(away, System.Numerics.Vector3.UnitY);
    }

    private Camera? ViewCamera()
    {
        Camera? best = null;
        foreach (var c in Engine!.FindObjectsOfType<Camera>())
            if (c.enabled && (best is null || c.depth > best.depth)) best = c;
        return best;
    }
}
