using System.Runtime.InteropServices;

namespace Gatewatch.Desktop;

/// <summary>
/// Whether the window can be had, asked before the native library tries: on Linux it opens its
/// window through X11 only and cannot be told a display failed, so a display that cannot be
/// opened (none set, a wrong DISPLAY, a refused X cookie, a Wayland session without XWayland)
/// is found here first. Windows and macOS have no such variable; their window library answers
/// for itself (<see cref="NativeMessages"/>).
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when it can (or this system says for itself).</summary>
    public static string? WhyNoWindow() => OperatingSystem.IsLinux() ? WhyNoX11Display() : null;

    private static string? WhyNoX11Display()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set); use --headless to run without one"
                : "no display to open a window on: this is a Wayland session without XWayland (DISPLAY is not set), and the game's window needs X11 or XWayland";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "no display to open a window on: the X11 client library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "no display to open a window on: libX11.so.6 lacks XOpenDisplay";
            return TryOpen(open, close)
                ? null
                : $"no display to open a window on: the display \"{display}\" cannot be opened (no X server there, or it refused this program{AuthorityNote()}); use --headless to run without one";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool TryOpen(IntPtr open, IntPtr close)
    {
        // NULL: Xlib reads DISPLAY and XAUTHORITY exactly as the window library will.
        var d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (d == IntPtr.Zero) return false;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(d);
        return true;
    }

    private static string AuthorityNote()
    {
        var auth = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(auth)) return "";
        return File.Exists(auth) ? $"; XAUTHORITY is {auth}" : $"; XAUTHORITY names {auth}, which does not exist";
    }
}
