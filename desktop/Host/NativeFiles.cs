using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// The game's files go through .NET, never through the native library. A path handed to the
/// library reaches it in the system's code page on Windows: an install folder named outside it
/// (Cyrillic on a Western Windows) arrives as "????" and nothing loads. So the program reads
/// each file itself and gives the library bytes, and takes bytes back to write. The library
/// itself writes no file at all: its one writer is its own F12 capture, which would put a
/// second screenshot into the folder the game started from.
/// </summary>
public static unsafe class NativeFiles
{
    /// <summary>Turns the library's own file writing away.</summary>
    public static void Install()
    {
        Raylib.SetSaveFileDataCallback(&SaveData);
        Raylib.SetSaveFileTextCallback(&SaveText);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool SaveData(sbyte* fileName, void* data, int dataSize) => false;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool SaveText(sbyte* fileName, sbyte* text) => false;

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
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            return File.Exists(dir) ? $"{dir} is a file, not a folder" : e.Message;
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
            Marshal.FreeCoTaskMem(new IntPtr(ext));
        }
    }
}
