using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// Every file the native library would open goes through .NET. The library hands a path to the
/// C runtime, which on Windows reads it in the system's code page: an install folder named
/// outside it (Cyrillic on a Western Windows) came out as "????" and nothing loaded. The
/// program loads its files itself and gives the library bytes; these hooks catch any path that
/// still reaches the library, reading it as the UTF-8 it was sent in. The library writes no file
/// at all: its one writer is its own F12 capture, which would put a second screenshot into the
/// folder the game started from.
/// </summary>
public static unsafe class NativeFiles
{
    private const long MaxBytes = 64L * 1024 * 1024;

    public static void Install()
    {
        Raylib.SetLoadFileDataCallback(&LoadData);
        Raylib.SetLoadFileTextCallback(&LoadText);
        Raylib.SetSaveFileDataCallback(&SaveData);
        Raylib.SetSaveFileTextCallback(&SaveText);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* LoadData(sbyte* fileName, int* dataSize)
    {
        *dataSize = 0;
        var bytes = Read(fileName);
        if (bytes is null) return null;
        var copy = (byte*)Raylib.MemAlloc((uint)Math.Max(1, bytes.Length));
        if (copy == null) return null;
        bytes.AsSpan().CopyTo(new Span<byte>(copy, bytes.Length));
        *dataSize = bytes.Length;
        return copy;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static sbyte* LoadText(sbyte* fileName)
    {
        var bytes = Read(fileName);
        if (bytes is null) return null;
        var copy = (byte*)Raylib.MemAlloc((uint)bytes.Length + 1);
        if (copy == null) return null;
        bytes.AsSpan().CopyTo(new Span<byte>(copy, bytes.Length));
        copy[bytes.Length] = 0;
        return (sbyte*)copy;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool SaveData(sbyte* fileName, void* data, int dataSize) => false;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool SaveText(sbyte* fileName, sbyte* text) => false;

    private static byte[]? Read(sbyte* fileName)
    {
        try
        {
            var path = Marshal.PtrToStringUTF8(new IntPtr(fileName));
            if (string.IsNullOrEmpty(path)) return null;
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception)
        {
            // The library says for itself that the file did not load.
            return null;
        }
    }

    /// <summary>A picture file read by .NET and decoded by the library from memory; an empty image when it cannot be.</summary>
    public static Image LoadImage(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        return Raylib.LoadImageFromMemory(Path.GetExtension(path), bytes);
    }

    /// <summary>The image encoded as PNG in memory, written by .NET. Says why when it cannot be written.</summary>
    public static string? WritePng(Image image, string path)
    {
        int size = 0;
        var ext = (sbyte*)Marshal.StringToCoTaskMemUTF8(".png");
        byte* png = null;
        try
        {
            png = Raylib.ExportImageToMemory(image, ext, &size);
            if (png == null || size <= 0) return "the picture could not be encoded";
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var f = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
            f.Write(new ReadOnlySpan<byte>(png, size));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
            Marshal.FreeCoTaskMem(new IntPtr(ext));
        }
    }
}
