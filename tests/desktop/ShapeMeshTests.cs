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

    public static TheoryData<Shape, int> SolidsAtEveryLevel()
    {
        var d = new TheoryData<Shape, int>();
        foreach (Shape s in (IEnumerable<Shape>)Solids)
            for (int l = 0; l < ShapeMeshes.Levels; l++) d.Add(s, l);
        return d;
    }

    [Theory]
    [MemberData(nameof(SolidsAtEveryLevel))]
    public void Every_solid_is_closed_fits_its_unit_box_and_faces_outward(Shape shape, int level)
    {
        var g = ShapeMeshes.Of(shape, level);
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

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.RoundedBox)]
    [InlineData(Shape.Torus)]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.Cylinder)]
    [InlineData(Shape.Dome)]
    public void Round_solids_lose_faces_with_each_coarser_level(Shape shape)
    {
        for (int l = 1; l < ShapeMeshes.Levels; l++)
            Assert.True(ShapeMeshes.Of(shape, l - 1).positions.Length < ShapeMeshes.Of(shape, l).positions.Length, $"{shape} level {l}");
    }

    [Theory]
    [InlineData(0.12f, 0.5f, ShapeMeshes.Full)]  // a skull at arm's length
    [InlineData(0.12f, 4f, 1)]                   // the same skull across the street
    [InlineData(0.12f, 2f, 2)]                   // and a stride away
    [InlineData(0.03f, 2f, 1)]                   // a finger bone a stride away
    [InlineData(0.03f, 4f, 0)]                   // a finger bone there
    [InlineData(0.12f, 30f, 0)]                  // the skull far off
    public void A_figure_part_is_as_fine_as_its_size_on_screen_needs(float radius, float distance, int level)
        => Assert.Equal(level, ShapeMeshes.LevelFor(radius, distance));

    [Theory]
    [InlineData(2.6f, 1f, 0)]     // a skeleton at arm's length keeps every facet
    [InlineData(2.6f, 1.6f, 1)]   // in sword's reach
    [InlineData(2.6f, 3f, 2)]
    [InlineData(2.6f, 6f, 3)]
    [InlineData(2.6f, 12f, 4)]
    [InlineData(2.6f, 20f, 5)]    // down the street
    [InlineData(5.2f, 12f, 3)]    // twice as big looks as near as at half the distance
    [InlineData(2.6f, 0f, 0)]     // the eye inside it
    public void A_figure_is_drawn_coarser_the_smaller_it_looks(float reach, float distance, int level)
        => Assert.Equal(level, FigureDrawer.LevelFor(reach, distance));

    [Fact]
    public void Each_shape_is_made_once_and_shared()
        => Assert.Same(ShapeMeshes.Of(Shape.Torus), ShapeMeshes.Of(Shape.Torus));
}

public class FigurePartTests
{
    // A skeleton's parts, as they hang in its root's space (scale only; where they hang does not count).
    public static TheoryData<string, Shape, float, float, float, string, int, bool> Parts => new()
    {
        // name, shape, size x, y, z, what marks it out, figure level, left out
        { "a knee knob down the street", Shape.Sphere, 0.07f, 0.07f, 0.07f, "none", 5, true },
        { "the same knob across the square", Shape.Sphere, 0.07f, 0.07f, 0.07f, "none", 2, false },
        { "the knob close by, at the second level", Shape.Sphere, 0.07f, 0.07f, 0.07f, "none", 1, false },
        { "a glowing eye down the street", Shape.Sphere, 0.026f, 0.026f, 0.026f, "glows", 5, false },
        { "a thin long shin bone down the street", Shape.Cylinder, 0.042f, 0.4f, 0.042f, "none", 5, false },
        { "a nose further than a stone's throw", Shape.Cone, 0.036f, 0.036f, 0.036f, "none", 4, true },
        { "a dark socket in a pale skull down the street", Shape.Sphere, 0.065f, 0.06f, 0.04f, "stands out", 5, false },
        { "a dark pupil on a face down the street", Shape.Sphere, 0.02f, 0.02f, 0.02f, "stands out", 5, true },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_too_small_to_see_is_left_out_of_a_far_level_a_mark_only_when_tiny(string part, Shape shape, float x, float y, float z, string marked, int level, bool leftOut)
    {
        Assert.NotNull(part);
        var m = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateTranslation(0.2f, 1.4f, 0);
        var mark = MarkNamed(marked);
        int pl = FigureDrawer.PartLevel(shape, m, mark, level, FigureDrawer.BakedFor(level, 2.6f));
        Assert.Equal(leftOut, pl == FigureDrawer.Left);
        if (!leftOut) Assert.InRange(pl, 0, ShapeMeshes.Full);
        // A mark keeps some roundness: at the coarsest a socket sinks into the face around it.
        if (mark != FigureDrawer.Mark.None && !leftOut) Assert.True(pl >= 1, $"{part}: level {pl}");
    }

    [Theory]
    [InlineData(0.06f, 0.04f, 0.04f, 0f, 0.85f, "stands out")]  // a socket in a pale skull
    [InlineData(0.9f, 0.87f, 0.77f, 0f, 0.85f, "none")]         // the bone around it
    [InlineData(1f, 0.55f, 0.15f, 1f, 0.85f, "glows")]          // a glowing eye, however light
    [InlineData(0.3f, 0.25f, 0.2f, 0f, 0.35f, "none")]          // a dark belt on a dark coat
    public void A_part_that_glows_or_stands_out_from_its_figure_is_marked_out(float r, float g, float b, float glow, float figureLightness, string marked)
    {
        var m = new Material { color = new Color(r, g, b), emission = new Color(glow, glow * 0.45f, glow * 0.1f) };
        Assert.Equal(MarkNamed(marked), FigureDrawer.MarkOf(m, figureLightness));
    }

    private static FigureDrawer.Mark MarkNamed(string name) => name switch
    {
        "glows" => FigureDrawer.Mark.Glows,
        "stands out" => FigureDrawer.Mark.StandsOut,
        _ => FigureDrawer.Mark.None,
    };

    [Fact]
    public void Past_the_nearest_level_a_part_is_faceted_no_finer_than_up_close()
    {
        // The cranium of a skeleton: as fine as it gets at arm's length, and never finer further off.
        var m = Matrix4x4.CreateScale(0.22f, 0.22f, 0.25f);
        int near = FigureDrawer.PartLevel(Shape.Sphere, m, FigureDrawer.Mark.None, 0, FigureDrawer.BakedFor(0, 2.6f));
        Assert.Equal(ShapeMeshes.Full, near);
        int last = near;
        for (int l = 1; l < FigureDrawer.Levels; l++)
        {
            int pl = FigureDrawer.PartLevel(Shape.Sphere, m, FigureDrawer.Mark.None, l, FigureDrawer.BakedFor(l, 2.6f));
            Assert.InRange(pl, 0, last);
            last = pl;
        }
        Assert.True(last < ShapeMeshes.Full, "down the street a skull is coarser than up close");
    }

    [Fact]
    public void Each_level_is_baked_for_a_distance_no_nearer_than_the_one_before()
    {
        for (int l = 1; l < FigureDrawer.Levels; l++)
            Assert.True(FigureDrawer.BakedFor(l, 2.6f) > FigureDrawer.BakedFor(l - 1, 2.6f), $"level {l}");
        // And each is drawn from the distance it was baked for on.
        for (int l = 1; l < FigureDrawer.Levels; l++)
            Assert.Equal(l, FigureDrawer.LevelFor(2.6f, FigureDrawer.BakedFor(l, 2.6f) * 1.01f));
    }
}
