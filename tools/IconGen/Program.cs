using System.IO.Compression;
using System.Numerics;

namespace Gatewatch.Tools.IconGen;

/// <summary>
/// Draws the game's icon (a shield with an upright sword) into content/icon.png, the window's
/// icon and the Linux desktop entry's, and into desktop/gatewatch.ico, the one Windows shows
/// for gatewatch.exe (built into the program). The same program always writes the same bytes.
/// </summary>
public static class Program
{
    public const int Size = 256;

    /// <summary>The sizes Explorer, the taskbar and the title bar pick from, each drawn at its size rather than scaled.</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256];

    public static int Main(string[] args)
    {
        string png, ico;
        if (args.Length > 0)
        {
            png = args[0];
            ico = args.Length > 1 ? args[1] : Path.ChangeExtension(png, ".ico");
        }
        else
        {
            var content = FindContent();
            png = Path.Combine(content, "icon.png");
            ico = Path.Combine(Path.GetDirectoryName(content)!, "desktop", "gatewatch.ico");
        }
        File.WriteAllBytes(png, Png.Encode(Size, Size, Draw(Size)));
        Console.WriteLine($"icon written: {png}");
        File.WriteAllBytes(ico, Ico());
        Console.WriteLine($"Windows icon written: {ico}");
        return 0;
    }

    /// <summary>
    /// A Windows icon file: a directory of images, each stored as a PNG (which Windows has read
    /// inside icons since Vista), at every size of <see cref="IconSizes"/>.
    /// </summary>
    public static byte[] Ico()
    {
        var images = new byte[IconSizes.Length][];
        for (int i = 0; i < IconSizes.Length; i++) images[i] = Png.Encode(IconSizes[i], IconSizes[i], Draw(IconSizes[i]));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);                    // reserved
        w.Write((ushort)1);                    // an icon, not a cursor
        w.Write((ushort)IconSizes.Length);
        int offset = 6 + 16 * IconSizes.Length;
        for (int i = 0; i < IconSizes.Length; i++)
        {
            int s = IconSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s));   // 0 stands for 256
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0);                  // no palette
            w.Write((byte)0);
            w.Write((ushort)1);                // planes
            w.Write((ushort)32);               // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    private static string FindContent()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "project.yaml"))) return c;
        }
        throw new DirectoryNotFoundException("run this inside the repository (no content/project.yaml above the working folder)");
    }

    /// <summary>RGBA rows, top first. Each pixel is 4×4 supersampled so the edges are smooth.</summary>
    public static byte[] Draw(int size)
    {
        var px = new byte[size * size * 4];
        const int ss = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var acc = Vector4.Zero;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                // -1…1 across the icon, y up.
                float u = ((x + (sx + 0.5f) / ss) / size) * 2 - 1;
                float v = 1 - ((y + (sy + 0.5f) / ss) / size) * 2;
                acc += Shade(u, v);
            }
            acc /= ss * ss;
            int i = (y * size + x) * 4;
            // Stored straight (not premultiplied), as PNG wants.
            float a = acc.W;
            px[i + 0] = ToByte(a > 0 ? acc.X / a : 0);
            px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
            px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0);
            px[i + 3] = ToByte(a);
        }
        return px;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    /// <summary>Premultiplied colour of one sample point.</summary>
    private static Vector4 Shade(float u, float v)
    {
        var gold = new Vector3(0.93f, 0.72f, 0.25f);
        var steel = new Vector3(0.86f, 0.89f, 0.93f);
        float shield = ShieldDistance(u, v);
        if (shield > 0) return Vector4.Zero;

        Vector3 c;
        if (shield > -0.07f) c = gold * (0.85f + 0.15f * v);                  // rim
        else
        {
            // Deep blue field, lighter toward the top left.
            c = Vector3.Lerp(new Vector3(0.08f, 0.14f, 0.32f), new Vector3(0.18f, 0.3f, 0.58f), Math.Clamp(0.5f + 0.4f * (v - u), 0, 1));
            // Quarters: a faint cross behind the sword.
            if (MathF.Abs(v - 0.12f) < 0.035f) c *= 0.8f;
        }

        // The sword, point down: blade, guard, grip, pommel.
        bool blade = v < 0.42f && v > -0.62f && MathF.Abs(u) < 0.075f * Math.Clamp((v + 0.78f) / 0.25f, 0, 1);
        bool fuller = blade && MathF.Abs(u) < 0.018f && v > -0.45f;
        bool guard = MathF.Abs(v - 0.45f) < 0.045f && MathF.Abs(u) < 0.34f;
        bool grip = v >= 0.49f && v < 0.7f && MathF.Abs(u) < 0.04f;
        bool pommel = (u * u + (v - 0.74f) * (v - 0.74f)) < 0.07f * 0.07f;
        if (blade) c = fuller ? steel * 0.72f : steel * (u < 0 ? 1f : 0.82f);
        if (grip) c = new Vector3(0.36f, 0.2f, 0.1f) * ((int)((v - 0.49f) / 0.04f) % 2 == 0 ? 1f : 0.8f);
        if (guard || pommel) c = gold;
        return new Vector4(c, 1);
    }

    /// <summary>Negative inside a heater shield: flat top, straight sides, curving to a point.</summary>
    private static float ShieldDistance(float u, float v)
    {
        const float top = 0.86f, w = 0.78f;
        float halfWidth = v > 0.1f ? w : w * MathF.Sqrt(Math.Max(0, 1 - MathF.Pow((0.1f - v) / 1.02f, 2)));
        return Math.Max(Math.Max(MathF.Abs(u) - halfWidth, v - top), -0.94f - v);
    }
}

/// <summary>The smallest honest PNG writer: one IDAT of filter-0 rows, zlib-compressed.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
