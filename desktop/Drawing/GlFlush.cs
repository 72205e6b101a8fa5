using System.Runtime.InteropServices;

namespace Gatewatch.Desktop;

/// <summary>
/// Hands what has been drawn so far to the graphics driver to start on. A software renderer
/// collects a whole frame before it fills a pixel, so its drawing threads wait while the main
/// thread takes in the rest; sent on partway, they fill what is there meanwhile. Where the
/// system's GL library cannot be found this does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>Sends raylib's own pending shapes, then everything, on to the driver.</summary>
    public static void Now()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (flush != null) flush();
    }
}
