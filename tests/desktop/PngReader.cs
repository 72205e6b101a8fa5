/*
 * Decodes a PNG into an array of RGBA bytes so that tests can ask about colours on a screenshot.
 * Load walks the file's chunks, joins the compressed pixel data, inflates it as one zlib stream
 * and undoes each row's filter with the help of the row above. Pixel and DistinctColours then read
 * the finished array, which is not changed after loading.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gatewatch.Tests;

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNG files (what the program writes) into pixels.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Four bytes a pixel, rows from the top down with no padding; for an RGB file Load sets the
    /// fourth to 255.
    /// </summary>
    private byte[] rgba = Array.Empty<byte>();

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        // Callers keep x below Width: x = Width lands on the first pixel of the next row.
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG is read here");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Twelve is the length, type and checksum fields, four bytes each, around the body: a
            // 13-byte IHDR moves pos from 8 to 33.
            pos += 12 + len;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read here") };
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var outPixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte and then stride bytes, hence stride + 1.
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, a whole pixel back so that like channels are paired;
                // cur[i - channels] is already unfiltered.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                outPixels[o] = cur[x * channels];
                outPixels[o + 1] = cur[x * channels + 1];
                outPixels[o + 2] = cur[x * channels + 2];
                outPixels[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, rgba = outPixels };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, an order the format fixes. With a = 10, b = 20, c = 15, p is 15
        // and c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours, coarsely bucketed (so anti-aliasing does not inflate it).</summary>
    public int DistinctColours(int bucket = 16)
    {
        var set = new HashSet<int>();
        // Samples every second pixel each way, a quarter of the image.
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                set.Add((r / bucket << 16) | (g / bucket << 8) | (b / bucket));
            }
        return set.Count;
    }
}
