using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// One texture holding every text's picture, packed in shelves, and a white corner for plain
/// rectangles: panels and read-outs then draw from a single texture, in one call.
/// </summary>
internal sealed class TextAtlas : IDisposable
{
    public const int Size = 2048;
    private const int WhiteSide = 4;
    public RenderTexture2D Target { get; }
    private readonly List<(int y, int height, int x)> shelves = new();
    private int top;
    public int Generation { get; private set; }

    public TextAtlas()
    {
        Target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        Reset();
    }

    public uint TextureId => Target.Texture.Id;

    /// <summary>Empties it; every picture in it must be made again (the generation tells).</summary>
    public void Reset()
    {
        shelves.Clear();
        top = WhiteSide + 2;
        Generation++;
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.DrawRectangle(0, 0, WhiteSide, WhiteSide, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
    }

    /// <summary>A free place of this size, in drawing coordinates (y down); false when full.</summary>
    public bool Allocate(int w, int h, out Rectangle place)
    {
        place = default;
        w = Math.Min(w, Size);
        h = Math.Min(h, Size);
        // Shelves of heights rounded up, so texts of about one size share them.
        int rowH = (h + 7) & ~7;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.height != rowH || s.x + w > Size) continue;
            place = new Rectangle(s.x, s.y, w, h);
            shelves[i] = (s.y, s.height, s.x + w + 2);
            return true;
        }
        if (top + rowH > Size) return false;
        shelves.Add((top, rowH, w + 2));
        place = new Rectangle(0, top, w, h);
        top += rowH + 2;
        return true;
    }

    /// <summary>Texture coordinates of a place: pictures drawn into a render texture lie upside down.</summary>
    public static void Uv(Rectangle r, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = r.X / Size;
        u1 = (r.X + r.Width) / Size;
        v0 = 1 - (r.Y + r.Height) / Size;   // bottom edge
        v1 = 1 - r.Y / Size;                // top edge
    }

    /// <summary>The middle of the white corner: any quad sampling it shows its plain colour.</summary>
    public static Rectangle White => new(1, 1, WhiteSide - 2, WhiteSide - 2);

    public void Dispose() => Raylib.UnloadRenderTexture(Target);
}
