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

    /// <summary>
    /// The probe's connection, held until the window has its own: an X server whose last client
    /// leaves resets itself (Xvfb does), and the window's connection, made in that moment, is refused.
    /// </summary>
    private static IntPtr x11, probe, closeDisplay;

    /// <summary>Lets the probe's connection go, once the window is open (or will not be).</summary>
    public static unsafe void Release()
    {
        if (probe != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int>)closeDisplay)(probe);
        if (x11 != IntPtr.Zero) NativeLibrary.Free(x11);
        probe = x11 = closeDisplay = IntPtr.Zero;
    }

    private static string? WhyNoX11Display()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set); use --headless to run without one"
                : "no display to open a window on: this is a Wayland session without XWayland (DISPLAY is not set), and the game's window needs X11 or XWayland";
        }
        Release();
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11))
            return "no display to open a window on: the X11 client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out closeDisplay))
        {
            Release();
            return "no display to open a window on: libX11.so.6 lacks XOpenDisplay";
        }
        probe = Open(open);
        if (probe != IntPtr.Zero) return null;
        Release();
        return $"no display to open a window on: the display \"{display}\" cannot be opened (no X server there, or it refused this program{AuthorityNote()}); use --headless to run without one";
    }

    // NULL: Xlib reads DISPLAY and XAUTHORITY exactly as the window library will.
    private static unsafe IntPtr Open(IntPtr open) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);

    private static string AuthorityNote()
    {
        var auth = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(auth)) return "";
        return File.Exists(auth) ? $"; XAUTHORITY is {auth}" : $"; XAUTHORITY names {auth}, which does not exist";
    }
}
