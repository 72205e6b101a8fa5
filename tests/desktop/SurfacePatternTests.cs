using Gatewatch.Desktop;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The painted surface tiles: they repeat without seams and keep the material's colour.</summary>
public class SurfacePatternTests
{
    public static TheoryData<Surface> Patterned()
    {
        var d = new TheoryData<Surface>();
        foreach (var s in Enum.GetValues<Surface>()) if (s != Surface.Plain) d.Add(s);
        return d;
    }

    private static int Grey(byte[] px, int x, int y) => px[(y * SurfacePatterns.Size + x) * 4];

    /// <summary>Mean difference between two columns (or rows) of the tile.</summary>
    private static double Step(byte[] px, int a, int b, bool columns)
    {
        long sum = 0;
        for (int i = 0; i < SurfacePatterns.Size; i++)
            sum += Math.Abs(columns ? Grey(px, a, i) - Grey(px, b, i) : Grey(px, i, a) - Grey(px, i, b));
        return sum / (double)SurfacePatterns.Size;
    }

    [Theory]
    [MemberData(nameof(Patterned))]
    public void A_tile_meets_itself_across_its_edges_like_any_two_neighbouring_lines(Surface s)
    {
        var px = SurfacePatterns.Paint(s);
        int last = SurfacePatterns.Size - 1;
        foreach (bool columns in new[] { true, false })
        {
            // The usual step between neighbouring lines inside the tile, mortar joints included.
            double inside = 0;
            for (int i = 0; i < last; i++) inside = Math.Max(inside, Step(px, i, i + 1, columns));
            double wrap = Step(px, last, 0, columns);
            // The edge is one more joint between courses, of its own random shades: like the
            // roughest step inside, give or take, never a line of its own.
            Assert.True(wrap <= inside * 1.25 + 2, $"{s}: a seam of {wrap:0.0} across the {(columns ? "sides" : "top and bottom")}, at most {inside:0.0} inside");
        }
    }

    [Theory]
    [MemberData(nameof(Patterned))]
    public void A_tile_averages_one_half_so_the_shader_keeps_the_scenes_colour(Surface s)
    {
        var px = SurfacePatterns.Paint(s);
        double mean = 0;
        for (int i = 0; i < px.Length; i += 4) mean += px[i];
        mean /= px.Length / 4 * 255.0;
        Assert.InRange(mean, 0.42, 0.58);
        Assert.Equal(px, SurfacePatterns.Paint(s));
    }
}
