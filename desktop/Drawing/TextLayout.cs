using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// A text set out in its box as quads of the glyph atlas: broken into lines at spaces to fit
/// the box's width, placed by its alignment, and made smaller when it would not fit at all, so
/// that no letter is cut off. Laid out again only when its words, size, box or the atlas change;
/// drawing it every frame reuses the same quads.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>One glyph's quad, in the box's units from its top-left corner (y down), and its place in the atlas.</summary>
    public struct Quad
    {
        public float X0, Y0, X1, Y1;
        public float U0, V0, U1, V1;
    }

    public const float LineSpacing = 1.15f;
    /// <summary>A little air between letters, as a share of the size.</summary>
    private const float Tracking = 0.015f;
    /// <summary>How far a text is made smaller before it is let overflow its box.</summary>
    private const float SmallestShare = 0.4f;
    private const float Inset = 2f;

    private Quad[] quads = new Quad[16];
    private readonly List<(int start, int end)> lines = new();

    public int Count { get; private set; }
    public ReadOnlySpan<Quad> Quads => quads.AsSpan(0, Count);

    // What it was laid out for.
    public string Words { get; private set; } = "";
    public float Size { get; private set; }
    public Vector2 Box { get; private set; }
    public TextAnchor Alignment { get; private set; }
    public int Generation { get; private set; } = -1;
    /// <summary>The size it was set at: below <see cref="Size"/> where it had to shrink to fit.</summary>
    public float FittedSize { get; private set; }
    /// <summary>Characters the font has no glyph for (drawn as "?"), or words that would not fit their box even made small.</summary>
    public bool Faulty { get; private set; }
    /// <summary>Characters the font has but the atlas does not hold yet: it is laid out again once they are added.</summary>
    public bool Waiting { get; private set; }

    public bool Fits(string words, float size, Vector2 box, TextAnchor alignment, int generation) =>
        generation == Generation && size == Size && box == Box && alignment == Alignment &&
        (ReferenceEquals(words, Words) || string.Equals(words, Words, StringComparison.Ordinal));

    /// <summary>Sets the text out afresh, made smaller (down to a share of its size) until it fits the box's height and width.</summary>
    public void Set(GlyphAtlas atlas, string words, float size, Vector2 box, TextAnchor alignment)
    {
        Words = words;
        Size = size;
        Box = box;
        Alignment = alignment;
        Faulty = Waiting = false;
        Count = 0;
        float maxWidth = MathF.Max(1f, box.X - 2 * Inset);
        float fs = size;
        float widest = Wrap(atlas, words, fs, maxWidth);
        while (fs > size * SmallestShare && (lines.Count * fs * LineSpacing > box.Y + 0.5f || widest > maxWidth + 0.5f))
        {
            fs *= 0.92f;
            widest = Wrap(atlas, words, fs, maxWidth);
        }
        if (lines.Count * fs * LineSpacing > box.Y * 1.25f + 0.5f || widest > maxWidth * 1.1f + 0.5f) Faulty = true;
        FittedSize = fs;
        Generation = atlas.Generation;

        float scale = fs / GlyphAtlas.BaseSize, tracking = fs * Tracking;
        float lineH = fs * LineSpacing, totalH = lineH * lines.Count;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => 0, 1 => (box.Y - totalH) / 2, _ => box.Y - totalH };
        foreach (var (start, end) in lines)
        {
            float w = Measure(atlas, words, start, end, fs);
            float x = col switch { 0 => Inset, 1 => (box.X - w) / 2, _ => box.X - w - Inset };
            for (int i = start; i < end; i++)
            {
                if (!Next(words, ref i, end, out int c)) continue;
                ref readonly var g = ref Glyph(atlas, c);
                if (g.Width > 0 && c != ' ')
                {
                    if (Count == quads.Length) Array.Resize(ref quads, quads.Length * 2);
                    float x0 = x + g.OffsetX * scale, y0 = y + g.OffsetY * scale;
                    quads[Count++] = new Quad
                    {
                        X0 = x0, Y0 = y0, X1 = x0 + g.Width * scale, Y1 = y0 + g.Height * scale,
                        U0 = g.U0, V0 = g.V0, U1 = g.U1, V1 = g.V1,
                    };
                }
                x += g.Advance * scale + tracking;
            }
            y += lineH;
        }
    }

    /// <summary>The width of a run of the text at a size, as it will be set.</summary>
    public static float Measure(GlyphAtlas atlas, string s, int start, int end, float size)
    {
        float scale = size / GlyphAtlas.BaseSize, advance = 0;
        int n = 0;
        for (int i = start; i < end; i++)
        {
            if (!Next(s, ref i, end, out int c)) continue;
            advance += atlas.Get(c, out _).Advance;
            n++;
        }
        return advance * scale + Math.Max(0, n - 1) * size * Tracking;
    }

    private ref readonly GlyphAtlas.Glyph Glyph(GlyphAtlas atlas, int c)
    {
        ref readonly var g = ref atlas.Get(c, out bool found);
        if (!found)
        {
            if (atlas.CanDraw(c)) Waiting = true;
            else Faulty = true;
        }
        return ref g;
    }

    /// <summary>The character at <paramref name="i"/> (a pair of halves read as one); false for controls, which draw nothing.</summary>
    private static bool Next(string s, ref int i, int end, out int c)
    {
        char ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(s[i + 1]))
        {
            c = char.ConvertToUtf32(ch, s[++i]);
            return true;
        }
        c = ch;
        return !char.IsControl(ch) && !char.IsSurrogate(ch);
    }

    /// <summary>Breaks the text into lines at spaces (and at its own line breaks); the widest line's width.</summary>
    private float Wrap(GlyphAtlas atlas, string s, float size, float maxWidth)
    {
        lines.Clear();
        float widest = 0;
        int p = 0;
        while (true)
        {
            int nl = s.IndexOf('\n', p);
            int pe = nl < 0 ? s.Length : nl;
            int lineStart = p, lineEnd = p;
            bool any = false;
            int i = p;
            while (true)
            {
                int space = i < pe ? s.IndexOf(' ', i, pe - i) : -1;
                int wordEnd = space < 0 ? pe : space;
                if (any && Measure(atlas, s, lineStart, wordEnd, size) > maxWidth)
                {
                    widest = MathF.Max(widest, Measure(atlas, s, lineStart, lineEnd, size));
                    lines.Add((lineStart, lineEnd));
                    lineStart = i;
                }
                lineEnd = wordEnd;
                any = true;
                if (space < 0) break;
                i = space + 1;
            }
            widest = MathF.Max(widest, Measure(atlas, s, lineStart, lineEnd, size));
            lines.Add((lineStart, lineEnd));
            if (nl < 0) break;
            p = nl + 1;
        }
        return widest;
    }
}
