using System.Numerics;
using Gatewatch.Desktop;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>What the window leaves undrawn, and the shapes it draws, without opening a window.</summary>
public class DrawingTests
{
    // An eye at the origin looking along +Z, turned by yaw degrees; 60 degrees high, 16:9.
    private static ViewFrustum View(float yaw = 0) => new(Vector3.Zero, MathUtil.FromEuler(0, yaw, 0), 60, 16f / 9f, 1000);

    [Theory]
    [InlineData(0, 1.6f, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -3, 0.5f, false)]       // behind the eye
    [InlineData(0, 0, -0.3f, 0.5f, true)]     // around the eye itself
    [InlineData(25, 0, 10, 1, false)]         // 68 degrees off to the right, past the 46-degree edge
    [InlineData(-25, 0, 10, 1, false)]        // and to the left
    [InlineData(9, 0, 10, 1, true)]           // 42 degrees: inside the right edge
    [InlineData(12, 0, 10, 1.5f, true)]       // 50 degrees, but it reaches over the edge
    [InlineData(25, 0, 10, 14, true)]         // off to the side, but big enough to reach in
    [InlineData(0, 8, 10, 1, false)]          // above the top edge (39 degrees up, the edge at 30)
    [InlineData(0, 0, 1200, 5, false)]        // beyond the far plane
    public void A_shape_is_drawn_only_when_its_sphere_reaches_into_the_view(float x, float y, float z, float radius, bool seen)
        => Assert.Equal(seen, View().Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void The_view_turns_with_the_eye()
    {
        var right = new Vector3(10, 0, 0);
        Assert.False(View().Sees(right, 0.5f));
        Assert.True(View(90).Sees(right, 0.5f));
    }

    [Fact]
    public void Every_shape_faces_its_normals_and_the_round_ones_get_finer_with_each_level()
    {
        var g = new ShapeGeometry();
        var all = new List<ShapeGeometry.Geo> { g.Box, g.Plane, g.Quad };
        all.AddRange(g.Sphere);
        all.AddRange(g.Cylinder);
        foreach (var loose in new[] { Shape.Cone, Shape.Frustum, Shape.Torus, Shape.Wedge, Shape.RoundedBox, Shape.Blade, Shape.Dome })
            all.Add(g.Other(loose));
        foreach (var geo in all)
        {
            Assert.Equal(geo.positions.Length, geo.normals.Length);
            Assert.Equal(0, geo.indices.Length % 3);
            Assert.All(geo.indices, i => Assert.InRange(i, 0, geo.positions.Length - 1));
            Assert.All(geo.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            // The world is drawn with far sides culled: every face is wound the way its normal
            // points, or it vanishes when seen from the front.
            for (int t = 0; t < geo.indices.Length; t += 3)
            {
                Vector3 a = geo.positions[geo.indices[t]], b = geo.positions[geo.indices[t + 1]], c = geo.positions[geo.indices[t + 2]];
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.Length() < 1e-6f) continue;
                foreach (int k in new[] { t, t + 1, t + 2 })
                    Assert.True(Vector3.Dot(Vector3.Normalize(cross), geo.normals[geo.indices[k]]) > 0.99f, $"face {t / 3} is wound against its normal");
            }
            // The unit shapes fill the unit box, as the renderers' scales expect.
            Assert.All(geo.positions, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{p}"));
        }
        Assert.All(g.Sphere[0].positions, p => Assert.InRange(p.Length(), 0.4999f, 0.5001f));
        for (int i = 1; i < g.Sphere.Length; i++)
        {
            Assert.True(g.Sphere[i].Triangles > g.Sphere[i - 1].Triangles);
            Assert.True(g.Cylinder[i].Triangles > g.Cylinder[i - 1].Triangles);
        }
    }

    [Theory]
    [InlineData(Shape.Plane)]
    [InlineData(Shape.Quad)]
    public void Open_shapes_carry_a_back_face_for_every_front_face(Shape shape)
    {
        var g = new ShapeGeometry();
        var geo = shape == Shape.Plane ? g.Plane : g.Quad;
        // Seen from any side, some face looks back at the eye.
        foreach (var look in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var faces = geo.normals.Where(n => Vector3.Dot(n, look) > 0.5f).Count();
            var backs = geo.normals.Where(n => Vector3.Dot(n, -look) > 0.5f).Count();
            Assert.Equal(faces, backs);
        }
        Assert.Equal(0, geo.Triangles % 2);
    }

    [Theory]
    [InlineData(0.05f, 20f, 0)]   // a pebble far off
    [InlineData(0.1f, 8f, 1)]     // an apple on a stall across the square
    [InlineData(0.1f, 4f, 2)]
    [InlineData(0.3f, 5f, 3)]
    [InlineData(1f, 5f, 4)]
    [InlineData(3f, 4f, 5)]       // a tower close by
    public void Round_shapes_are_tessellated_for_how_big_they_look(float radius, float distance, int level)
        => Assert.Equal(level, ShapeGeometry.Level(radius, distance));
}
