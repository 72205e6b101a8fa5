using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// The native library's own messages, read by the program instead of printed by the library.
/// While the window opens they are how the program learns that it failed: the library goes on
/// after a window system or OpenGL context it could not get and crashes a moment later, so the
/// failure is told (exit 3) the moment the library reports it. Otherwise its warnings are
/// printed as the library would, minus the word about its own F12 capture, which the program
/// turns away (<see cref="NativeFiles"/>).
/// </summary>
public static unsafe class NativeMessages
{
    private static string lastWindowError = "";
    private static bool opening;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Opens the window; a window the system cannot give ends the program with one clear message.</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        opening = true;
        lastWindowError = "";
        try { Raylib.InitWindow(width, height, title); }
        finally { opening = false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may leave this method but a return: the caller is native code.
        try { Handle((TraceLogLevel)level, Logging.GetLogMessage(new IntPtr(text), new IntPtr(args))); }
        catch (Exception) { }
    }

    private static void Handle(TraceLogLevel level, string message)
    {
        if (message.StartsWith("GLFW: Error: ", StringComparison.Ordinal))
        {
            int d = message.IndexOf("Description: ", StringComparison.Ordinal);
            lastWindowError = d >= 0 ? message[(d + "Description: ".Length)..] : message;
            // The library does not live through these long enough to say it failed.
            if (opening && IsContextError(message)) StartupFailure.Exit(Program.ExitNoDisplay, NeedsOpenGl(lastWindowError));
            if (opening && message.Contains(PlatformUnavailable, StringComparison.Ordinal))
                StartupFailure.Exit(Program.ExitNoDisplay, $"no window can be opened: the window system refused ({Detail()}); use --headless to run without one");
        }
        if (opening)
        {
            if (message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
                StartupFailure.Exit(Program.ExitNoDisplay, $"no window can be opened: the window system refused ({Detail()}); use --headless to run without one");
            if (message.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal) || message.StartsWith("GLAD: Cannot load OpenGL", StringComparison.Ordinal))
                StartupFailure.Exit(Program.ExitNoDisplay, NeedsOpenGl(Detail()));
        }
        if (IsOwnCapture(message)) return;
        var prefix = level switch
        {
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Fatal => "FATAL: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Debug => "DEBUG: ",
            _ => "",
        };
        Console.WriteLine(prefix + message);
    }

    public static string NeedsOpenGl(string detail) =>
        "Gatewatch needs OpenGL 3.3, and this computer's graphics driver could not give it" +
        (detail.Length > 0 ? $" ({detail})" : "") +
        ". Install the graphics card maker's current driver; in a virtual machine or a remote desktop, turn on 3D acceleration";

    // The window library's error codes for an API, version or pixel format the driver lacks, and for no window system.
    private const string ApiUnavailable = "Error: 65542 ", VersionUnavailable = "Error: 65543 ", FormatUnavailable = "Error: 65545 ", PlatformUnavailable = "Error: 65550 ";

    /// <summary>The OpenGL context could not be made: the code says so, or the message does (WGL's own failure comes as a plain platform error).</summary>
    private static bool IsContextError(string message) =>
        message.Contains(ApiUnavailable, StringComparison.Ordinal) || message.Contains(VersionUnavailable, StringComparison.Ordinal) ||
        message.Contains(FormatUnavailable, StringComparison.Ordinal) ||
        message.Contains("context", StringComparison.OrdinalIgnoreCase) || message.Contains("OpenGL", StringComparison.Ordinal) ||
        message.Contains("pixel format", StringComparison.OrdinalIgnoreCase);

    private static string Detail() => lastWindowError.Length > 0 ? lastWindowError : "no reason given";

    /// <summary>The library's F12 capture, refused by the program: not worth a warning at every key press.</summary>
    private static bool IsOwnCapture(string message) =>
        message.StartsWith("SYSTEM: [", StringComparison.Ordinal) && message.Contains("Screenshot", StringComparison.Ordinal) ||
        message.StartsWith("FILEIO: [", StringComparison.Ordinal) && message.Contains("screenshot", StringComparison.Ordinal) ||
        message.StartsWith("IMAGE: ", StringComparison.Ordinal) && message.Contains("screenshot", StringComparison.Ordinal);
}
