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

    // name, the shape as it goes in (a unit shape, or one with what a neighbour hides cut away), where it is placed
    private static readonly Dictionary<string, Func<(ShapeGeometry.Geo shape, Matrix4x4 world)>> LongShapes = new()
    {
        ["a town wall"] = () => (new ShapeGeometry().Box, Matrix4x4.CreateScale(52, 5, 1) * Matrix4x4.CreateTranslation(3, 0.5f, -7)),
        ["the land behind a town"] = () => (new ShapeGeometry().Plane, Matrix4x4.CreateScale(1200, 1, 600) * Matrix4x4.CreateTranslation(3, 0.5f, -7)),
        ["a quay"] = () => (new ShapeGeometry().Plane, Matrix4x4.CreateScale(30, 1, 2) * Matrix4x4.CreateTranslation(3, 0.5f, -7)),
        ["a town's earth with a house standing on it"] = () =>
        {
            var shapes = new ShapeGeometry();
            var ground = Matrix4x4.CreateScale(60, 1, 60);
            var house = Matrix4x4.CreateScale(5, 6, 5) * Matrix4x4.CreateTranslation(10, 3, 10);
            var hidden = new HiddenFaces();
            hidden.Add("ground", ground, plane: true);
            hidden.Add("house", house, plane: false);
            var cut = hidden.Cut("ground", shapes.Plane, ground);
            Assert.NotNull(cut);
            return (cut!, ground);
        },
    };

    public static TheoryData<string> LongShapeNames => new(LongShapes.Keys);

    [Theory]
    [MemberData(nameof(LongShapeNames))]
    public void A_long_shape_cut_for_the_fog_keeps_its_faces_whole_and_closed(string name)
    {
        var (whole, world) = LongShapes[name]();
        // Finer near the origin, coarser away from it, as the fog asks.
        float Limit(Vector3 a, Vector3 b) => 10f + 0.2f * Vector3.Distance((a + b) * 0.5f, Vector3.Zero);
        var fine = ShapeGeometry.Finer(whole, world, 10f, Limit);
        Assert.True(fine.Triangles > whole.Triangles);
        Matrix4x4.Invert(world, out var inverse);
        var normalToWorld = Matrix4x4.Transpose(inverse);
        Vector3 At(ShapeGeometry.Geo g, int i) => Vector3.Transform(g.positions[i], world);
        // Each direction's faces cover what they covered, every piece wound as before.
        Dictionary<Vector3, float> AreaByNormal(ShapeGeometry.Geo g)
        {
            var areas = new Dictionary<Vector3, float>();
            for (int t = 0; t < g.indices.Length; t += 3)
            {
                var n = g.normals[g.indices[t]];
                var cross = Vector3.Cross(At(g, g.indices[t + 1]) - At(g, g.indices[t]), At(g, g.indices[t + 2]) - At(g, g.indices[t]));
                Assert.True(Vector3.Dot(cross, Vector3.TransformNormal(n, normalToWorld)) > 0, "a piece turned over");
                areas[n] = areas.GetValueOrDefault(n) + cross.Length() * 0.5f;
            }
            return areas;
        }
        var before = AreaByNormal(whole);
        var after = AreaByNormal(fine);
        Assert.Equal(before.Keys.OrderBy(k => k.ToString()), after.Keys.OrderBy(k => k.ToString()));
        foreach (var (n, area) in before) Assert.Equal(area, after[n], area * 1e-4f);
        // No side is longer than its limit, and no corner the cut made lies inside any piece's
        // side: a corner there opens a crack the background shows through.
        var corners = Enumerable.Range(0, fine.positions.Length).Select(i => At(fine, i)).ToArray();
        for (int t = 0; t < fine.indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                Vector3 a = corners[fine.indices[t + k]], b = corners[fine.indices[t + (k + 1) % 3]];
                Assert.True(Vector3.Distance(a, b) <= Math.Max(10f, Limit(a, b)) * 1.0001f, $"side {a} to {b}");
                // On any face that meets this one along a side (a box's do), not on the back of
                // a plane, which is never seen with its front.
                var n = fine.normals[fine.indices[t]];
                for (int v = whole.positions.Length; v < corners.Length; v++)
                {
                    if (Vector3.Dot(fine.normals[v], n) < -0.5f) continue;
                    var p = corners[v];
                    float along = Vector3.Dot(p - a, b - a) / (b - a).LengthSquared();
                    if (along <= 1e-4f || along >= 1 - 1e-4f) continue;
                    Assert.False(Vector3.Distance(a + (b - a) * along, p) < 1e-3f, $"corner {p} lies in the side {a} to {b}");
                }
            }
    }

    [Fact]
    public void A_shape_short_enough_for_the_fog_is_left_as_it_is()
    {
        var shapes = new ShapeGeometry();
        Assert.Same(shapes.Box, ShapeGeometry.Finer(shapes.Box, Matrix4x4.CreateScale(4, 3, 5), 10f, (_, _) => 10f));
        // Long, but allowed to be where it is.
        Assert.Same(shapes.Plane, ShapeGeometry.Finer(shapes.Plane, Matrix4x4.CreateScale(500, 1, 500), 10f, (_, _) => 1000f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(100f)]
    [InlineData(150f)]
    [InlineData(200f)]
    [InlineData(260f)]
    [InlineData(320f)]
    [InlineData(400f)]
    public void Fog_worked_out_at_the_corners_of_a_side_as_long_as_allowed_stays_within_a_percent_of_the_true_fog(float distance)
    {
        float side = WorldBatcher.FogSideAt(distance);
        static float Fog(Vector3 p)
        {
            var d = p * SceneDrawer.FogDensity;
            return 1f - MathF.Exp(-Vector3.Dot(d, d));
        }
        // The side anywhere from its nearest point at that distance, along the line of sight,
        // across it, and slanting, with the eye at the origin.
        float worst = 0;
        for (float from = distance; from <= distance + 200f; from += 2f)
            foreach (var dir in new[] { Vector3.UnitX, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 0, 1)) })
            {
                var a = new Vector3(from, 0, 0);
                var b = a + dir * side;
                for (float t = 0; t <= 1f; t += 0.05f)
                    worst = MathF.Max(worst, MathF.Abs(Fog(a) + (Fog(b) - Fog(a)) * t - Fog(Vector3.Lerp(a, b, t))));
            }
        Assert.True(worst <= 0.011f, $"{worst:F4} off along a side of {side:F1} m");
        if (distance >= 300f) Assert.True(side > 3 * WorldBatcher.FogSide, "far off, where the fog has all but hidden the world, sides may be long");
    }
}
