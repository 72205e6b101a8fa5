using System.Numerics;
using Gatewatch.Desktop;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>What of the still world's flat faces is left out because another solid hides it.</summary>
public class HiddenFacesTests
{
    private static readonly ShapeGeometry Shapes = new();

    private static Matrix4x4 Place(Vector3 size, Vector3 at, float turnDegrees = 0)
        => Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationZ(turnDegrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(at);

    /// <summary>One solid placed beside the shape that is cut: box or plane, its size and place.</summary>
    internal sealed record Part(bool Plane, Vector3 Size, Vector3 At, float Turn = 0)
    {
        public Matrix4x4 World => Place(Size, At, Turn);
        public ShapeGeometry.Geo Geo => Plane ? Shapes.Plane : Shapes.Box;
    }

    private static readonly Part Ground = new(true, new Vector3(60, 1, 60), Vector3.Zero);
    private static readonly Part Wall = new(false, new Vector3(10, 10, 2), new Vector3(0, 5, 0));

    // name, the shape cut, the solid beside it, the area of the cut shape's faces left (m²)
    private static readonly List<(string name, Part shape, Part beside, float areaLeft)> Table = new()
    {
        ("a crate on a crate: the lower one's top goes", new(false, Vector3.One, new Vector3(0, 0.5f, 0)), new(false, Vector3.One, new Vector3(0, 1.5f, 0)), 5f),
        ("and the upper one's bottom", new(false, Vector3.One, new Vector3(0, 1.5f, 0)), new(false, Vector3.One, new Vector3(0, 0.5f, 0)), 5f),
        ("a house against a wall: the wall face behind it goes", Wall, new(false, new Vector3(4, 4, 4), new Vector3(0, 2, 3)), 2 * (100 + 20 + 20) - 16),
        ("and the house's back", new(false, new Vector3(4, 4, 4), new Vector3(0, 2, 3)), Wall, 5 * 16),
        ("a shutter on the wall: too small a patch to cut out of it", Wall, new(false, new Vector3(0.5f, 0.5f, 0.1f), new Vector3(0, 5, 1.05f)), 2 * (100 + 20 + 20)),
        ("a house a finger's width from the wall: nothing", new(false, new Vector3(4, 4, 4), new Vector3(0, 2, 3.01f)), Wall, 6 * 16),
        // The ground's underside stays; its top goes where the square lies on it, short of the square's edges.
        ("a square laid over the ground", Ground, new(true, new Vector3(20, 1, 20), new Vector3(0, 0.01f, 0)), 3600 + 3600 - 19 * 19),
        ("a roof high over the ground: nothing", Ground, new(true, new Vector3(20, 1, 20), new Vector3(0, 0.5f, 0)), 2 * 3600),
        ("a house standing on the ground", Ground, new(false, new Vector3(5, 6, 5), new Vector3(10, 3, 10)), 3600 + 3600 - 25),
        // A gable turned 45 degrees in its walls: the lower half of its square sinks into them.
        ("a gable sunk in its walls", new(false, new Vector3(2.828f, 2.828f, 3.99f), new Vector3(0, 4, 0), 45), new(false, new Vector3(4, 4, 4), new Vector3(0, 2, 0)), 2 * 2.828f * 3.99f + 2 * 4),
    };

    public static TheoryData<string> Cases => new(Table.Select(c => c.name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_face_is_cut_where_a_solid_hides_it_and_only_there(string name)
    {
        var (_, shape, beside, areaLeft) = Table.Single(c => c.name == name);
        var hidden = new HiddenFaces();
        hidden.Add(shape, shape.World, shape.Plane);
        hidden.Add(beside, beside.World, beside.Plane);
        var cut = hidden.Cut(shape, shape.Geo, shape.World) ?? shape.Geo;
        Assert.Equal(areaLeft, Area(cut, shape.World), 1);
        // What is left is wound to face its normals, and none of it lies hidden in the solid.
        Matrix4x4.Invert(beside.World, out var toBeside);
        var w = shape.World;
        for (int t = 0; t < cut.indices.Length; t += 3)
        {
            var a = Vector3.Transform(cut.positions[cut.indices[t]], w);
            var b = Vector3.Transform(cut.positions[cut.indices[t + 1]], w);
            var c = Vector3.Transform(cut.positions[cut.indices[t + 2]], w);
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.Length() < 1e-6f) continue;
            var n = Vector3.Normalize(cross);
            Assert.True(Vector3.Dot(Vector3.TransformNormal(cut.normals[cut.indices[t]], w), n) > 0, $"a piece of {name} is wound against its normal");
            var inBeside = Vector3.Transform((a + b + c) / 3 + n * 0.001f, toBeside);
            // Short of the solid's edges by the margin a cut keeps from them.
            float margin = (beside.Plane ? HiddenFaces.PlaneMargin : HiddenFaces.BoxMargin) + 0.01f;
            bool inside = MathF.Abs(inBeside.X) < 0.5f - margin / beside.Size.X && MathF.Abs(inBeside.Z) < 0.5f - margin / beside.Size.Z &&
                (beside.Plane ? inBeside.Y < 0 && inBeside.Y > -0.02f : MathF.Abs(inBeside.Y) < 0.5f - margin / beside.Size.Y);
            Assert.False(inside, $"a piece of {name} left where the solid hides it, at {(a + b + c) / 3}");
        }
    }

    [Fact]
    public void A_shape_alone_is_left_whole()
    {
        var hidden = new HiddenFaces();
        var crate = new Part(false, Vector3.One, Vector3.Zero);
        hidden.Add(crate, crate.World, false);
        Assert.Null(hidden.Cut(crate, crate.Geo, crate.World));
        Assert.Null(new HiddenFaces().Cut(crate, crate.Geo, crate.World));
    }

    [Fact]
    public void A_face_between_many_solids_is_cut_by_each_and_stays_whole_where_none_is()
    {
        // Houses in a row along a wall: each hides its own stretch of the wall's face.
        var hidden = new HiddenFaces();
        var wall = new Part(false, new Vector3(40, 6, 1), new Vector3(0, 3, 0));
        hidden.Add(wall, wall.World, false);
        for (int i = 0; i < 4; i++)
        {
            var house = new Part(false, new Vector3(5, 5, 5), new Vector3(-15 + i * 10, 2.5f, 3));
            hidden.Add(house, house.World, false);
        }
        var cut = hidden.Cut(wall, wall.Geo, wall.World)!;
        Assert.NotNull(cut);
        Assert.Equal(2 * (240 + 40 + 6) - 4 * 25, Area(cut, wall.World), 1);
    }

    private static float Area(ShapeGeometry.Geo g, in Matrix4x4 world)
    {
        float sum = 0;
        for (int t = 0; t < g.indices.Length; t += 3)
        {
            var a = Vector3.Transform(g.positions[g.indices[t]], world);
            var b = Vector3.Transform(g.positions[g.indices[t + 1]], world);
            var c = Vector3.Transform(g.positions[g.indices[t + 2]], world);
            sum += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        return sum;
    }
}
