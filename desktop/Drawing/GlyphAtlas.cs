using System.Runtime.InteropServices;
using Raylib_cs;
using Gatewatch.Platform;
using Image = Raylib_cs.Image;

namespace Gatewatch.Desktop;

/// <summary>
/// One texture holding every glyph the game writes with, each once, as a signed distance field:
/// one picture of a letter serves every size from a small label at 720p to a sign across a 4K
/// window, sharp at each. A character met for the first time is added to it (the atlas is made
/// again before the next frame's world), so it never fills up and no text is ever left out. A
/// small white block in it lets plain rectangles come from the same texture as the words.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>The size in pixels the glyphs are stored at.</summary>
    public const int BaseSize = 64;
    private const int Padding = 2;
    /// <summary>How far out and in from the outline the distance is told, in stored pixels.</summary>
    private const int Spread = 8;
    private const int WhiteSide = 8;

    /// <summary>Where a glyph lies in the texture and how it sits on the line, in stored pixels.</summary>
    public struct Glyph
    {
        public float U0, V0, U1, V1;
        public float OffsetX, OffsetY, Width, Height, Advance;
    }

    private readonly byte[]? fontBytes;
    private readonly HashSet<int> fontHas;
    private readonly SortedSet<int> stored = new();
    private readonly HashSet<int> wanted = new();
    private readonly Dictionary<int, int> index = new();
    private Glyph[] glyphs = Array.Empty<Glyph>();
    private int fallback;
    private bool built;
    private Texture2D texture;
    private Shader shader;
    private bool shaderLoaded;

    /// <summary>Changes each time the atlas is made again: every layout taken from it is stale then.</summary>
    public int Generation { get; private set; }

    /// <summary>Texture coordinates of the middle of the white block.</summary>
    public float WhiteU { get; private set; }
    public float WhiteV { get; private set; }

    /// <summary>
    /// The font file is read through .NET and handed over as bytes, so an install folder whose
    /// name the system's code page cannot spell still works. A missing or broken font is said
    /// once and the library's own letters stand in.
    /// </summary>
    private GlyphAtlas(string fontPath, IEnumerable<int>? codepoints)
    {
        try
        {
            fontBytes = File.ReadAllBytes(fontPath);
            fontHas = FontCharacters.Read(fontBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"gatewatch: the font {fontPath} cannot be used ({e.Message}); the built-in letters stand in");
            fontBytes = null;
            fontHas = new HashSet<int>();
            for (int c = 32; c < 127; c++) fontHas.Add(c);
        }
        for (int c = 32; c < 127; c++) Want(c);
        // Letters beyond the content's own that names and key labels may need.
        for (int c = 0xA0; c < 0x180; c++) Want(c);
        for (int c = 0x2010; c < 0x2027; c++) Want(c);
        if (codepoints is not null)
            foreach (var c in codepoints) Want(c);
    }

    private static readonly Dictionary<string, GlyphAtlas> open = new(StringComparer.Ordinal);
    private int users;
    private string key = "";

    /// <summary>
    /// The one atlas of a font, shared by every drawer that writes with it; each opening asks
    /// for its characters to be stored too. Released as often as it was opened.
    /// </summary>
    public static GlyphAtlas Open(string fontPath, IEnumerable<int>? codepoints)
    {
        var key = Path.GetFullPath(fontPath);
        if (!open.TryGetValue(key, out var atlas)) open[key] = atlas = new GlyphAtlas(fontPath, null) { key = key };
        if (codepoints is not null)
            foreach (var c in codepoints) atlas.Want(c);
        atlas.users++;
        return atlas;
    }

    public void Release()
    {
        if (--users > 0) return;
        open.Remove(key);
        Dispose();
    }

    /// <summary>Adds a character to the ones to store; false when the font has no glyph for it.</summary>
    public bool Want(int codepoint)
    {
        if (!fontHas.Contains(codepoint)) return false;
        if (!stored.Contains(codepoint)) wanted.Add(codepoint);
        return true;
    }

    /// <summary>Whether the font can draw the character at all (stored or still to be stored).</summary>
    public bool CanDraw(int codepoint) => fontHas.Contains(codepoint);

    /// <summary>Makes the atlas again if characters were asked for since: only between frames' drawing passes.</summary>
    public void Update()
    {
        if (built && wanted.Count == 0) return;
        Build();
    }

    public Texture2D Texture
    {
        get
        {
            if (!built) Build();
            return texture;
        }
    }

    public uint TextureId => Texture.Id;

    /// <summary>The shader that turns distances into smooth edges.</summary>
    public Shader Shader
    {
        get
        {
            if (!shaderLoaded)
            {
                shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
                shaderLoaded = true;
            }
            return shader;
        }
    }

    /// <summary>The glyph for a character; the font's question mark stands for one it cannot draw.</summary>
    public ref readonly Glyph Get(int codepoint, out bool found)
    {
        if (!built) Build();
        found = index.TryGetValue(codepoint, out int i);
        if (!found)
        {
            Want(codepoint);
            i = fallback;
        }
        return ref glyphs[i];
    }

    /// <summary>
    /// Distance 0.5 is the glyph's outline. The edge is smoothed over one screen pixel at any
    /// size; what lies clearly outside is thrown away, so a text's clear surround neither hides
    /// what is behind it nor marks the depth a nearer panel is tested against.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(length(vec2(dFdx(d), dFdy(d))) * 0.7, 1e-4);
            // Small letters are drawn a shade fuller, as a font's own small sizes are.
            float edge = 0.5 - min(w * 0.35, 0.04);
            float a = smoothstep(edge - w, edge + w, d);
            if (a < 0.02) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private void Build()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var c in wanted) stored.Add(c);
        wanted.Clear();
        var codes = new int[stored.Count];
        stored.CopyTo(codes);
        int count;
        GlyphInfo* loaded;
        bool fromFont = fontBytes is not null;
        if (fromFont)
        {
            // The library warns of every accented capital taller than the size asked for; they are stored whole.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            fixed (byte* data = fontBytes)
            fixed (int* cps = codes)
                loaded = Raylib.LoadFontData(data, fontBytes!.Length, 2 * BaseSize, cps, codes.Length, FontType.Default);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            count = codes.Length;
        }
        else loaded = DefaultGlyphs(codes, out count);
        // Each glyph's distance field at the stored size, and where it sits on the line.
        var fields = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(count + 1), (nuint)sizeof(GlyphInfo));
        for (int i = 0; i < count; i++)
        {
            var g = loaded[i];
            int w = g.Image.Data == null ? 0 : g.Image.Width, h = g.Image.Data == null ? 0 : g.Image.Height;
            int most = ((w + 4 * Spread + 1) / 2) * ((h + 4 * Spread + 1) / 2);
            var field = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, most));
            DistanceField.Make(new ReadOnlySpan<byte>(g.Image.Data, w * h), w, h, Spread, new Span<byte>(field, most), out int fw, out int fh);
            fields[i] = new GlyphInfo
            {
                Value = g.Value,
                OffsetX = (int)MathF.Floor(g.OffsetX / 2f) - Spread,
                OffsetY = (int)MathF.Floor(g.OffsetY / 2f) - Spread,
                AdvanceX = (int)MathF.Round((g.AdvanceX != 0 ? g.AdvanceX : w) / 2f),
                Image = new Image { Data = field, Width = fw, Height = fh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
        }
        if (fromFont) Raylib.UnloadFontData(loaded, count);
        else FreeDefaultGlyphs(loaded, count);
        loaded = fields;
        // One more picture beside the glyphs: the white block for plain rectangles.
        var all = fields;
        var white = (byte*)NativeMemory.Alloc(WhiteSide * WhiteSide);
        new Span<byte>(white, WhiteSide * WhiteSide).Fill(255);
        all[count] = new GlyphInfo
        {
            Value = -1,
            Image = new Image { Data = white, Width = WhiteSide, Height = WhiteSide, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        Rectangle* recs = null;
        // The size given is the tallest a stored glyph may be: accented capitals and the distance field's margin stand above the letters' own size.
        var image = Raylib.GenImageFontAtlas(all, &recs, count + 1, BaseSize + 2 * Spread + 24, Padding, 1);
        if (built) Raylib.UnloadTexture(texture);
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        float tw = image.Width, th = image.Height;
        Raylib.UnloadImage(image);

        glyphs = new Glyph[count];
        index.Clear();
        // Bitmap letters are scaled from their own size; their offsets already are in pixels.
        for (int i = 0; i < count; i++)
        {
            var r = recs[i];
            var g = loaded[i];
            glyphs[i] = new Glyph
            {
                U0 = r.X / tw, V0 = r.Y / th, U1 = (r.X + r.Width) / tw, V1 = (r.Y + r.Height) / th,
                OffsetX = g.OffsetX, OffsetY = g.OffsetY, Width = r.Width, Height = r.Height,
                Advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width,
            };
            index[g.Value] = i;
        }
        var wr = recs[count];
        WhiteU = (wr.X + wr.Width / 2) / tw;
        WhiteV = (wr.Y + wr.Height / 2) / th;
        if (!index.TryGetValue('?', out fallback)) fallback = 0;
        Raylib.MemFree(recs);
        for (int i = 0; i <= count; i++) NativeMemory.Free(all[i].Image.Data);
        NativeMemory.Free(all);
        built = true;
        Generation++;
    }

    /// <summary>
    /// Without a usable font: the library's own letters, scaled to twice the stored size as the
    /// font's would be drawn, for their distance fields.
    /// </summary>
    private static GlyphInfo* DefaultGlyphs(int[] codes, out int count)
    {
        var font = Raylib.GetFontDefault();
        var list = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)codes.Length, (nuint)sizeof(GlyphInfo));
        count = 0;
        float k = 2 * BaseSize / (float)font.BaseSize;
        var sheet = Raylib.LoadImageFromTexture(font.Texture);
        foreach (int c in codes)
        {
            int gi = Raylib.GetGlyphIndex(font, c);
            if (font.Glyphs[gi].Value != c) continue;
            var src = font.Glyphs[gi];
            var rec = font.Recs[gi];
            int w = Math.Max(1, (int)(rec.Width * k)), h = Math.Max(1, (int)(rec.Height * k));
            var img = Raylib.ImageFromImage(sheet, rec);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResizeNN(ref img, w, h);
            var px = (byte*)NativeMemory.Alloc((nuint)(w * h));
            var rgba = (byte*)img.Data;
            for (int p = 0; p < w * h; p++) px[p] = rgba[p * 4 + 3];
            Raylib.UnloadImage(img);
            list[count++] = new GlyphInfo
            {
                Value = c,
                OffsetX = (int)(src.OffsetX * k),
                OffsetY = (int)(src.OffsetY * k),
                AdvanceX = (int)((src.AdvanceX != 0 ? src.AdvanceX : rec.Width) * k) + (int)k,
                Image = new Image { Data = px, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
        }
        Raylib.UnloadImage(sheet);
        return list;
    }

    private static void FreeDefaultGlyphs(GlyphInfo* list, int count)
    {
        for (int i = 0; i < count; i++) NativeMemory.Free(list[i].Image.Data);
        NativeMemory.Free(list);
    }

    public void Dispose()
    {
        if (built) Raylib.UnloadTexture(texture);
        if (shaderLoaded) Raylib.UnloadShader(shader);
        built = shaderLoaded = false;
    }
}
