namespace Gatewatch.Desktop;

/// <summary>
/// A glyph's signed distance field, made from its coverage drawn at twice the stored size: the
/// exact distance to the outline (two passes of the one-dimensional transform), halved into the
/// stored size. Its reach is wide enough that a small label's thin strokes still land on a
/// smooth slope between two pixels, so no letter falls through at any size.
/// </summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// The field of a coverage picture (<paramref name="w"/>×<paramref name="h"/>, one byte a pixel,
    /// 128 and over inside), into <paramref name="field"/> of
    /// ((w + 4·spread) / 2)×((h + 4·spread) / 2), rounded up: 128 on the outline, 255 at
    /// <paramref name="spread"/> stored pixels inside, 0 as far outside.
    /// </summary>
    public static void Make(ReadOnlySpan<byte> coverage, int w, int h, int spread, Span<byte> field, out int fw, out int fh)
    {
        int pad = 2 * spread;
        int W = w + 2 * pad, H = h + 2 * pad;
        W += W & 1;
        H += H & 1;
        fw = W / 2;
        fh = H / 2;
        var toInside = new float[W * H];
        var toOutside = new float[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int sx = x - pad, sy = y - pad;
                bool inside = sx >= 0 && sy >= 0 && sx < w && sy < h && coverage[sy * w + sx] >= 128;
                toInside[y * W + x] = inside ? 0 : Far;
                toOutside[y * W + x] = inside ? Far : 0;
            }
        var scratch = new Scratch(Math.Max(W, H));
        Transform(toInside, W, H, scratch);
        Transform(toOutside, W, H, scratch);
        // Distances of the double-size picture, signed (inside positive), measured to the pixels' shared edge.
        float scale = 127f / spread;
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                float sum = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int i = (2 * y + dy) * W + 2 * x + dx;
                        sum += toOutside[i] > 0 ? MathF.Sqrt(toOutside[i]) - 0.5f : -(MathF.Sqrt(toInside[i]) - 0.5f);
                    }
                float d = sum / 4 / 2;   // the mean, in stored pixels
                field[y * fw + x] = (byte)Math.Clamp(128 + d * scale, 0, 255);
            }
    }

    private sealed class Scratch
    {
        public readonly float[] F, D, Z;
        public readonly int[] V;
        public Scratch(int n)
        {
            F = new float[n];
            D = new float[n];
            Z = new float[n + 1];
            V = new int[n];
        }
    }

    /// <summary>Squared distances to the nearest zero, along the columns and then the rows.</summary>
    private static void Transform(float[] grid, int w, int h, Scratch s)
    {
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) s.F[y] = grid[y * w + x];
            Line(s, h);
            for (int y = 0; y < h; y++) grid[y * w + x] = s.D[y];
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) s.F[x] = grid[y * w + x];
            Line(s, w);
            for (int x = 0; x < w; x++) grid[y * w + x] = s.D[x];
        }
    }

    /// <summary>The lower envelope of the parabolas rooted at each sample.</summary>
    private static void Line(Scratch s, int n)
    {
        var f = s.F;
        var v = s.V;
        var z = s.Z;
        int k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            float sq = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2 * q - 2 * v[k]);
            while (sq <= z[k])
            {
                k--;
                sq = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2 * q - 2 * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = sq;
            z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float d = q - v[k];
            s.D[q] = d * d + f[v[k]];
        }
    }
}
