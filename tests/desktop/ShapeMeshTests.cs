using System.Numerics;
using Gatewatch.Desktop;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class ShapeMeshTests
{
    public static TheoryData<Shape> Solids => new()
    {
        Shape.Box, Shape.Sphere, Shape.Capsule, Shape.Cylinder, Shape.Cone, Shape.Frustum, Shape.Torus,
        Shape.Wedge, Shape.RoundedBox, Shape.Blade, Shape.Dome,
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_solid_is_closed_fits_its_unit_box_and_faces_outward(Shape shape)
    {
        var g = ShapeMeshes.Of(shape);
        Assert.True(g.positions.Length >= 12 && g.positions.Length % 3 == 0);
        float height = shape == Shape.Capsule ? 1f : 0.5f;
        var centre = Vector3.Zero;
        foreach (var p in g.positions)
        {
            Assert.InRange(MathF.Abs(p.X), 0, 0.5001f);
            Assert.InRange(MathF.Abs(p.Y), 0, height + 1e-4f);
            Assert.InRange(MathF.Abs(p.Z), 0, 0.5001f);
            centre += p;
        }
        centre /= g.positions.Length;
        var area = Vector3.Zero;
        for (int i = 0; i < g.positions.Length; i += 3)
        {
            var a = g.positions[i]; var b = g.positions[i + 1]; var c = g.positions[i + 2];
            var n = g.normals[i];
            Assert.Equal(1f, n.Length(), 3);
            var cross = Vector3.Cross(b - a, c - a);
            // The face's own normal, one way or the other: flat shading.
            Assert.Equal(cross.Length(), MathF.Abs(Vector3.Dot(cross, n)), 4);
            area += n * (cross.Length() / 2);
            // Outward: away from the middle of the solid (for the ring, from the middle of its tube).
            var mid = (a + b + c) / 3;
            var inside = shape == Shape.Torus ? Vector3.Normalize(new Vector3(mid.X, 0, mid.Z)) * 0.4f : centre;
            Assert.True(Vector3.Dot(n, mid - inside) > -1e-4f, $"{shape}: face {i / 3} faces inward");
        }
        // A closed surface's faces add up to nothing.
        Assert.True(area.Length() < 1e-3f, $"{shape} has a hole: {area}");
    }

    [Fact]
    public void Each_shape_is_made_once_and_shared()
        => Assert.Same(ShapeMeshes.Of(Shape.Torus), ShapeMeshes.Of(Shape.Torus));
}
