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

    private static float Area(List<Vector2> outline) => MathF.Abs(SignedArea(outline));

    private static float SignedArea(List<Vector2> o)
    {
        float a = 0;
        for (int i = 0; i < o.Count; i++)
        {
            var p = o[i];
            var q = o[(i + 1) % o.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }
}
