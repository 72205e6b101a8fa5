namespace Gatewatch.Platform;

/// <summary>
/// The unit shapes a renderer can be (each fits the unit box about its origin, scaled by the
/// transform): Cone and Frustum taper towards +Y (the frustum to half its width), the torus
/// lies flat with a tube a fifth of its width, the wedge slopes from its full back (-Z) to a
/// sharp front edge, the blade is a flat lozenge ending in a point at +Z, the dome is the
/// upper half of a sphere standing on its rim.
/// </summary>
public enum Shape { Box, Sphere, Capsule, Cylinder, Plane, Quad, Cone, Frustum, Torus, Wedge, RoundedBox, Blade, Dome }

/// <summary>Draws its object as a unit shape (scaled by the transform) in its material's colour.</summary>
public sealed class Renderer : Component
{
    [Setting] public Shape shape = Shape.Box;
    [Setting] public Material material = new();

    /// <summary>Shorthand for the material's colour.</summary>
    [SceneField]
    [Setting] public Color color
    {
        get => material.color;
        set => material.color = value;
    }
}
