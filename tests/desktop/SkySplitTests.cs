using System.Numerics;
using Gatewatch.Desktop;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The window cut along the horizon into the part that looks up (sky) and the part that looks down (far ground).</summary>
public class SkySplitTests
{
    // A ray's rise at a window corner: forward's rise plus the corner's share of right's and up's.
    public static TheoryData<string, float, float, float, float, float> Views => new()
    {
        // name, forward.y, right.y, up.y, sky's share of the window, ground's share
        { "level: the horizon across the middle", 0f, 0f, 0.58f, 0.5f, 0.5f },
        { "looking down past the window's edge", -0.9f, 0f, 0.3f, 0f, 1f },
        { "looking up past the window's edge", 0.9f, 0f, 0.3f, 1f, 0f },
        { "rolled: the horizon from corner to corner", 0f, 0.5f, 0.5f, 0.5f, 0.5f },
        { "a little down: a third of the window sky", -0.58f / 3f, 0f, 0.58f, 1f / 3f, 2f / 3f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_two_parts_cover_the_window_once_each_on_its_own_side(string view, float forward, float right, float up, float skyShare, float groundShare)
    {
        Assert.NotNull(view);
        float Rise(Vector2 c) => forward + c.X * right + c.Y * up;
        var above = new List<Vector2>();
        var below = new List<Vector2>();
        Sky.Split(new Vector3(forward, right, up), above, below);
        Assert.Equal(skyShare, Area(above) / 4f, 3);
        Assert.Equal(groundShare, Area(below) / 4f, 3);
        // Each part lies on its own side of the horizon, corners and cuts alike (a cut lies on it).
        foreach (var p in above) Assert.True(Rise(p) >= -1e-5f, $"{p} looks down but is in the sky");
        foreach (var p in below) Assert.True(Rise(p) <= 1e-5f, $"{p} looks up but is in the ground");
        // Both are wound as the corners go round, so a fan of them faces the eye.
        if (above.Count > 0) Assert.True(SignedArea(above) > 0);
        if (below.Count > 0) Assert.True(SignedArea(below) > 0);
    }

    private static List<Vector2> Box(float x0, float y0, float x1, float y1) => new() { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };

    public static TheoryData<string, float[], float> Covers => new()
    {
        // name, the cover's corners (x0, y0, x1, y1; turned clockwise when x0 > x1), the share of the ground part left open
        { "the near ground over the bottom half of it", new[] { -2f, -2f, 2f, -0.5f }, 0.5f },
        { "a patch in the middle", new[] { -0.5f, -0.75f, 0.5f, -0.25f }, 0.75f },
        { "wound the other way", new[] { 0.5f, -0.75f, -0.5f, -0.25f }, 0.75f },
        { "over one corner and off the window", new[] { 0.5f, -3f, 3f, -0.5f }, 0.875f },
        { "all of it", new[] { -3f, -3f, 3f, 1f }, 0f },
        { "off to the side: nothing", new[] { 1.5f, -1f, 2f, 0f }, 1f },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_far_ground_is_left_out_where_the_worlds_own_ground_covers_it(string name, float[] c, float openShare)
    {
        Assert.NotNull(name);
        // The ground part of a level view: the bottom half of the window.
        var ground = Box(-1, -1, 1, 0);
        var cover = Box(c[0], c[1], c[2], c[3]);
        var pieces = new List<List<Vector2>>();
        Sky.Subtract(ground, cover, pieces);
        Assert.Equal(openShare * 2f, pieces.Sum(Area), 3);
        float xl = MathF.Min(c[0], c[2]), xh = MathF.Max(c[0], c[2]);
        foreach (var piece in pieces)
        {
            Assert.True(SignedArea(piece) > 0, "a piece wound away from the eye");
            var mid = piece.Aggregate(Vector2.Zero, (a, p) => a + p) / piece.Count;
            Assert.False(mid.X > xl && mid.X < xh && mid.Y > c[1] && mid.Y < c[3], $"a piece at {mid} under the cover");
            Assert.All(piece, p => Assert.True(p.Y <= 1e-5f && p.Y >= -1 - 1e-5f && MathF.Abs(p.X) <= 1 + 1e-5f, $"{p} outside the ground part"));
        }
    }

    [Fact]
    public void A_ground_falls_on_the_window_where_its_corners_are_seen_and_is_cut_at_the_eye()
    {
        // Level at 1.7 m, 60 degrees of view high on a 16:9 window.
        var eye = new Vector3(0, 1.7f, 0);
        float tan = MathF.Tan(MathF.PI / 6);
        var forward = Vector3.UnitZ;
        var right = Vector3.UnitX * tan * 16 / 9;
        var up = Vector3.UnitY * tan;
        var onWindow = new List<Vector2>();
        Vector3[] Ground(float z0, float z1) => new[] { new Vector3(-10, 0, z0), new Vector3(10, 0, z0), new Vector3(10, 0, z1), new Vector3(-10, 0, z1) };
        Sky.Project(Ground(5, 30), eye, forward, right, up, 0.1f, 900f, onWindow);
        Assert.Equal(4, onWindow.Count);
        Assert.Equal(-1.7f / 5 / tan, onWindow.Min(p => p.Y), 3);
        Assert.Equal(-1.7f / 30 / tan, onWindow.Max(p => p.Y), 3);
        Assert.Equal(10f / 5 / (tan * 16 / 9), onWindow.Max(p => p.X), 3);
        // Under the eye and behind it: only what lies in front of it, from the nearest depth on.
        Sky.Project(Ground(-5, 30), eye, forward, right, up, 0.1f, 900f, onWindow);
        Assert.Equal(4, onWindow.Count);
        Assert.Equal(-1.7f / 0.1f / tan, onWindow.Min(p => p.Y), 1);
        Sky.Project(Ground(-30, -5), eye, forward, right, up, 0.1f, 900f, onWindow);
        Assert.Empty(onWindow);
    }

    private static float Area(List<Vector2> outline) => MathF.Abs(SignedArea(outline));

    private static float SignedArea(List<Vector2> outline) => Sky.SignedArea(outline);
}
