using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// The patterns laid over surfaces (stone, brick, cobbles ...), painted by our own code, the same
/// every time. Each is a seamless grey-scale detail tile around a mean of one half, multiplied
/// onto the material's colour (doubled) by the world shader, so one tile serves every tint and
/// the colour a scene gives stays the colour seen.
/// </summary>
public static class SurfacePatterns
{
    public const int Size = 256;

    /// <summary>The grey detail tile of a surface, RGBA, <see cref="Size"/> square, seamless.</summary>
    public static byte[] Paint(Surface s)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                float g = Math.Clamp(Shade(s, u, v), 0f, 1f);
                byte b = (byte)(g * 255f + 0.5f);
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = b;
                px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>Brightness of the tile at (u, v) in 0..1; about one half on average.</summary>
    private static float Shade(Surface s, float u, float v) => s switch
    {
        Surface.Stone => Ashlar(u, v, rows: 6, seed: 11, mortar: 0.03f, spread: 0.09f),
        Surface.Brick => Bricks(u, v),
        Surface.Cobbles => Cobbles(u, v),
        Surface.Grass => Grass(u, v),
        // Boards stand upright, as on doors, posts and stall backs.
        Surface.Wood => Planks(v, u),
        Surface.Plaster => 0.5f + 0.08f * (Fbm(u, v, 4, 3, 31) - 0.5f) * 2f + 0.03f * (Noise(u, v, 64, 32) - 0.5f),
        Surface.Cloth => Cloth(u, v),
        // Brushed: long fine streaks over a faint mottle.
        Surface.Metal => 0.5f + 0.07f * (Noise(u, v, 2, 2, 41) - 0.5f) * 2f + 0.05f * (Noise(u, v, 128, 4, 42) - 0.5f) * 2f,
        Surface.Sand => 0.5f + 0.1f * (Fbm(u, v, 6, 3, 51) - 0.5f) * 2f + 0.08f * (Noise(u, v, 128, 52) - 0.5f) * 2f,
        Surface.Tiles => RoofTiles(u, v),
        _ => 0.5f,
    };

    /// <summary>Dressed stone in courses of blocks of uneven length, each its own shade.</summary>
    private static float Ashlar(float u, float v, int rows, int seed, float mortar, float spread)
    {
        float ry = v * rows;
        int row = (int)MathF.Floor(ry);
        float fy = ry - row;
        // Each course is cut into three blocks of its own lengths; the tile wraps after a whole number.
        int cuts = 3;
        float offset = Hash(row, 0, seed);
        float ux = Frac(u + offset);
        float[] edges = Edges(row, seed, cuts);
        int block = 0;
        for (int k = 1; k < cuts; k++) if (ux >= edges[k]) block = k;
        float left = edges[block], right = block + 1 < cuts ? edges[block + 1] : 1f;
        float dx = MathF.Min(ux - left, right - ux) * 3f;
        float dy = MathF.Min(fy, 1 - fy) / rows;
        float edge = MathF.Min(dx / 3f, dy);
        float tone = 0.5f + spread * (Hash(row, block, seed + 1) - 0.5f) * 2f;
        float grain = 0.07f * (Fbm(u, v, 8, 3, seed + 2) - 0.5f) * 2f;
        if (edge < mortar * 0.5f) return 0.36f + grain * 0.5f;
        // Block edges a touch darker, as worn arrises are.
        float bevel = MathF.Min(1f, (edge - mortar * 0.5f) / (mortar * 0.6f));
        return tone * (0.9f + 0.1f * bevel) + grain + 0.02f;
    }

    private static float[] Edges(int row, int seed, int cuts)
    {
        var e = new float[cuts];
        float sum = 0;
        var w = new float[cuts];
        for (int k = 0; k < cuts; k++) { w[k] = 0.7f + 0.6f * Hash(row, k + 7, seed); sum += w[k]; }
        float at = 0;
        for (int k = 0; k < cuts; k++) { e[k] = at; at += w[k] / sum; }
        return e;
    }

    /// <summary>Running-bond brick: eight courses of four, light mortar between.</summary>
    private static float Bricks(float u, float v)
    {
        const int rows = 8, cols = 4;
        float ry = v * rows;
        int row = (int)MathF.Floor(ry);
        float bx = u * cols + ((row & 1) == 1 ? 0.5f : 0f);
        int col = (int)MathF.Floor(bx);
        float fx = bx - col, fy = ry - row;
        float tone = 0.5f + 0.08f * (Hash(row, Mod(col, cols), 61) - 0.5f) * 2f;
        float grain = 0.06f * (Noise(u, v, 64, 62) - 0.5f) * 2f;
        if (fx < 0.04f || fx > 0.96f || fy < 0.07f || fy > 0.93f) return 0.58f + grain * 0.3f;
        return tone + grain;
    }

    /// <summary>Rounded setts on a jittered grid, dark joints between.</summary>
    private static float Cobbles(float u, float v)
    {
        const int n = 10;
        float gx = u * n, gy = v * n;
        int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
        float best = 9, second = 9;
        int bi = 0, bj = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int ci = cx + i, cj = cy + j;
                float px = ci + 0.2f + 0.6f * Hash(Mod(ci, n), Mod(cj, n), 71);
                float py = cj + 0.2f + 0.6f * Hash(Mod(ci, n), Mod(cj, n), 72);
                float d = MathF.Sqrt((gx - px) * (gx - px) + (gy - py) * (gy - py));
                if (d < best) { second = best; best = d; bi = ci; bj = cj; }
                else if (d < second) second = d;
            }
        float gap = second - best;
        float tone = 0.52f + 0.09f * (Hash(Mod(bi, n), Mod(bj, n), 73) - 0.5f) * 2f;
        float dome = 1f - 0.2f * MathF.Min(1f, best * 1.4f);
        float grain = 0.05f * (Noise(u, v, 64, 74) - 0.5f) * 2f;
        if (gap < 0.07f) return 0.34f + grain;
        return tone * dome + grain + 0.05f;
    }

    private static float Grass(float u, float v)
    {
        float patches = Fbm(u, v, 4, 3, 81);
        float blades = Noise(u, v, 96, 82);
        float speck = Noise(u, v, 192, 83);
        return 0.5f + 0.16f * (patches - 0.5f) * 2f + 0.1f * (blades - 0.5f) * 2f + 0.06f * (speck - 0.5f) * 2f;
    }

    /// <summary>Planks running along the first coordinate, with grain and dark seams.</summary>
    private static float Planks(float u, float v)
    {
        const int planks = 4;
        float pv = v * planks;
        int plank = (int)MathF.Floor(pv);
        float fv = pv - plank;
        float tone = 0.5f + 0.1f * (Hash(plank, 0, 91) - 0.5f) * 2f;
        float warp = Fbm(u, v, 4, 2, 92 + plank) * 2f;
        float grain = 0.5f + 0.5f * MathF.Sin((fv * 9f + warp * 3f) * MathF.PI * 2f);
        float knots = Noise(u, v, 16, 93 + plank);
        float seam = fv < 0.04f || fv > 0.96f ? 0.55f : 1f;
        return (tone + 0.08f * (grain - 0.5f) - 0.08f * MathF.Max(0, knots - 0.8f) * 5f) * seam;
    }

    /// <summary>A plain weave: warp and weft threads crossing.</summary>
    private static float Cloth(float u, float v)
    {
        const int threads = 48;
        float a = MathF.Sin(u * threads * MathF.PI * 2f), b = MathF.Sin(v * threads * MathF.PI * 2f);
        float weave = 0.5f + 0.5f * a * b;
        float slub = Fbm(u, v, 8, 2, 101);
        return 0.5f + 0.07f * (weave - 0.5f) * 2f + 0.06f * (slub - 0.5f) * 2f;
    }

    /// <summary>Overlapping rows of rounded roof tiles, each row's lower edge shadowed.</summary>
    private static float RoofTiles(float u, float v)
    {
        const int rows = 8, cols = 6;
        float ry = v * rows;
        int row = (int)MathF.Floor(ry);
        float fy = ry - row;
        float bx = u * cols + ((row & 1) == 1 ? 0.5f : 0f);
        int col = (int)MathF.Floor(bx);
        float fx = bx - col;
        float arch = MathF.Sqrt(MathF.Max(0, 1 - (2 * fx - 1) * (2 * fx - 1)));
        float tone = 0.5f + 0.12f * (Hash(row, Mod(col, cols), 111) - 0.5f) * 2f;
        float shade = 0.65f + 0.35f * fy;
        if (fy < 0.12f * arch + 0.02f) shade *= 0.6f;
        return tone * shade * (0.85f + 0.15f * arch) + 0.08f;
    }

    public static byte[] PaintBlob(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // A dark core under the feet that fades out over the outer half.
                float a = Math.Clamp((1f - r) * 1.8f, 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 0;
                px[i + 3] = (byte)(a * 255f);
            }
        return px;
    }

    /// <summary>A downward arrow: a shaft and a wide head, white with a dark rim so it reads on sky and on stone.</summary>
    public static byte[] PaintArrow(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // u across, t from the top of the picture down; texture rows run top to bottom.
                float u = (x + 0.5f) / n, t = (y + 0.5f) / n;
                float d = ArrowDistance(u, t);
                float rim = 0.045f;
                byte g = d < -rim ? (byte)255 : (byte)40;
                float a = Math.Clamp(0.5f - d * n / 1.5f, 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = g;
                px[i + 3] = (byte)(a * 255f);
            }
        return px;
    }

    /// <summary>Signed distance (in picture widths, negative inside) to the arrow's outline.</summary>
    private static float ArrowDistance(float u, float t)
    {
        // Shaft from the top to the head; head a triangle from t = 0.45 to its point at t = 0.95.
        float shaft = MathF.Max(MathF.Abs(u - 0.5f) - 0.13f, MathF.Max(0.06f - t, t - 0.5f));
        float hw = 0.42f * (0.95f - t) / 0.5f;
        float head = MathF.Max(MathF.Max(MathF.Abs(u - 0.5f) - hw, 0.45f - t), t - 0.95f);
        // The slanted sides shrink distances by their slope; close enough for a soft edge.
        return MathF.Min(shaft, head * 0.75f);
    }

    // ---- noise on a wrapped lattice, so every tile meets itself at its edges

    private static float Frac(float x) => x - MathF.Floor(x);
    private static int Mod(int a, int n) => ((a % n) + n) % n;

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise with <paramref name="cells"/> cells across the tile.</summary>
    private static float Noise(float u, float v, int cells, int seed) => Noise(u, v, cells, cells, seed);

    /// <summary>Value noise with its own number of cells along each side (streaks, grain).</summary>
    private static float Noise(float u, float v, int cellsU, int cellsV, int seed)
    {
        float x = Frac(u) * cellsU, y = Frac(v) * cellsV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x1 = Mod(x0 + 1, cellsU), y1 = Mod(y0 + 1, cellsV);
        x0 = Mod(x0, cellsU); y0 = Mod(y0, cellsV);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u, v, cells << o, seed + o * 17);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

}
