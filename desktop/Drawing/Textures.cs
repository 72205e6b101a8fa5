using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// The patterns of <see cref="SurfacePatterns"/> on the graphics card, loaded when the window
/// opens. The shader lays them in world metres; <see cref="MetresPerTile"/> keeps a brick
/// brick-sized whatever the shape's scale.
/// </summary>
internal sealed class Textures : IDisposable
{
    private readonly Texture2D[] tiles = new Texture2D[Enum.GetValues<Surface>().Length];

    /// <summary>The soft round shadow laid under characters: dark in the middle, gone at the rim.</summary>
    public Texture2D Blob { get; }

    /// <summary>The marker arrow: a fat arrow pointing down with a dark rim, drawn white to be tinted.</summary>
    public Texture2D Arrow { get; }

    /// <summary>
    /// The same patterns for the merged world, which draws many surfaces in one call: four to a
    /// texture, one in each channel (surface 1 in the first texture's red, surface 5 in the second's).
    /// </summary>
    public Texture2D[] Packed { get; } = new Texture2D[3];

    public Textures()
    {
        int n = SurfacePatterns.Size * SurfacePatterns.Size;
        var packed = new byte[Packed.Length][];
        for (int i = 0; i < packed.Length; i++) packed[i] = new byte[n * 4];
        foreach (var s in Enum.GetValues<Surface>())
        {
            if (s == Surface.Plain) continue;
            var rgba = SurfacePatterns.Paint(s);
            tiles[(int)s] = Upload(rgba, SurfacePatterns.Size, SurfacePatterns.Size, repeat: true);
            int k = (int)s - 1;
            var into = packed[k / 4];
            for (int i = 0; i < n; i++) into[i * 4 + k % 4] = rgba[i * 4];
        }
        for (int i = 0; i < Packed.Length; i++) Packed[i] = Upload(packed[i], SurfacePatterns.Size, SurfacePatterns.Size, repeat: true);
        // The merged world reads the nearer mip level only: half the taps of blending two, which
        // software GL pays for on most of the screen, and the step between levels hides in the pattern.
        foreach (var t in Packed) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Blob = Upload(SurfacePatterns.PaintBlob(64), 64, 64, repeat: false);
        Arrow = Upload(SurfacePatterns.PaintArrow(128), 128, 128, repeat: false);
    }

    /// <summary>The tile of a surface, or none for a plain one.</summary>
    public Texture2D? Tile(Surface s) => s == Surface.Plain ? null : tiles[(int)s];

    /// <summary>How many metres of world one repeat of the tile covers.</summary>
    public static float MetresPerTile(Surface s) => s switch
    {
        Surface.Stone => 2.4f,
        Surface.Brick => 1.6f,
        Surface.Cobbles => 2.0f,
        Surface.Grass => 3.0f,
        Surface.Wood => 1.2f,
        Surface.Plaster => 3.0f,
        Surface.Cloth => 0.8f,
        Surface.Metal => 1.0f,
        Surface.Sand => 2.5f,
        Surface.Tiles => 2.0f,
        _ => 1f,
    };

    private static unsafe Texture2D Upload(byte[] rgba, int w, int h, bool repeat)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (repeat)
        {
            // Mip levels keep a far wall from shimmering as the view moves.
            Raylib.GenTextureMipmaps(ref tex);
            // Trilinear, not anisotropic: on a software renderer each extra tap is paid per pixel.
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in tiles) if (t.Id != 0) Raylib.UnloadTexture(t);
        foreach (var t in Packed) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(Blob);
        Raylib.UnloadTexture(Arrow);
    }
}
