using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatewatch.Desktop;

/// <summary>
/// On a machine without a sound card the ALSA library prints a few dozen lines of its own while
/// the sound device is looked for; the game says once, in its own words, that it runs silently.
/// The library's error handler is pointed at a function that drops what it is told.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA declares the handler with a trailing "...": the extra arguments are never read, and
    // on the systems this runs on a variadic call reaches a fixed-argument function unharmed.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    private static bool done;

    public static void Install()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing of it can print either.
        }
    }
}
