using System.Buffers.Binary;

namespace Gatewatch.Platform;

/// <summary>
/// The characters a TrueType font can draw, read from its character map, so that the checker
/// can tell which of the content's texts would come out with holes in them.
/// </summary>
public static class FontCharacters
{
    /// <summary>Every Unicode code point the font maps to a glyph of its own.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a TrueType font with a Unicode character map.</exception>
    public static HashSet<int> Read(byte[] font)
    {
        var result = new HashSet<int>();
        int cmap = FindTable(font, "cmap");
        int count = U16(font, cmap + 2);
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            // Unicode platform, or Windows with its BMP or full-repertoire encodings.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int sub = cmap + (int)U32(font, rec + 4);
            switch (U16(font, sub))
            {
                case 4: ReadSegments(font, sub, result); any = true; break;
                case 12: ReadGroups(font, sub, result); any = true; break;
            }
        }
        if (!any) throw new InvalidDataException("the font has no Unicode character map this game can read");
        return result;
    }

    private static int FindTable(byte[] font, string tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (font.AsSpan(Check(font, rec, 16), 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
                return Check(font, (int)U32(font, rec + 8), 4);
        }
        throw new InvalidDataException($"the font has no \"{tag}\" table");
    }

    /// <summary>Format 4: ranges of the basic plane, each mapped by a delta or through a glyph list.</summary>
    private static void ReadSegments(byte[] f, int sub, HashSet<int> into)
    {
        int segs = U16(f, sub + 6) / 2;
        int ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = U16(f, deltas + s * 2), rangeAt = ranges + s * 2, range = U16(f, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(f, rangeAt + range + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    /// <summary>Format 12: runs of consecutive characters on consecutive glyphs, over every plane.</summary>
    private static void ReadGroups(byte[] f, int sub, HashSet<int> into)
    {
        long groups = U32(f, sub + 12);
        if (groups > (f.Length - sub) / 12) throw new InvalidDataException("the font's character map is cut short");
        for (long g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)g * 12;
            long start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
            if (end < start || end > 0x10FFFF) throw new InvalidDataException("the font's character map has a run outside Unicode");
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) into.Add((int)c);
        }
    }

    private static int Check(byte[] f, int at, int length)
    {
        if (at < 0 || at > f.Length - length) throw new InvalidDataException("the font file is cut short");
        return at;
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Check(f, at, 2), 2));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Check(f, at, 4), 4));
}
