using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// A reason the game cannot start, told where the player will see it. A game started from a
/// desktop has no terminal: on Windows its stderr goes nowhere, so a window run also shows the
/// message in the system's own dialog (a message box on Windows, an alert on macOS, a
/// notification on a Linux desktop beside the terminal). Every failure is also appended to the
/// log in the data folder, where a player asked "what did it say?" can find it afterwards.
/// Console runs (headless, scripts, the robot, the checker) say it on stderr and log it only.
/// </summary>
public static class StartupFailure
{
    public const string LogFile = "gatewatch.log";

    /// <summary>The log stops growing past this; the next failure starts it again.</summary>
    private const long MaxLogBytes = 256 * 1024;

    /// <summary>Whether a dialog is shown. Set once the command line says what kind of run this is.</summary>
    public static bool Interactive { get; set; }

    /// <summary>The data folder the log goes into; none for a run that plays on a folder of its own.</summary>
    public static string? DataDir { get; set; }

    /// <summary>Where the last failure was logged (for the message's own pointer to it and for tests).</summary>
    public static string? LoggedTo { get; private set; }

    /// <summary>Tells the failure and hands back the exit code, so callers write <c>return Report(...)</c>.</summary>
    public static int Report(int exitCode, string message)
    {
        Console.Error.WriteLine($"gatewatch: {message}");
        Log(exitCode, message);
        if (Interactive) Show(message);
        return exitCode;
    }

    /// <summary>
    /// For a failure found inside the native library, where no exception can carry it back out:
    /// tells it and ends the process at once, before the library goes on with a window it never got.
    /// </summary>
    public static void Exit(int exitCode, string message)
    {
        Report(exitCode, message);
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(exitCode);
    }

    private static void Log(int exitCode, string message)
    {
        LoggedTo = null;
        if (string.IsNullOrEmpty(DataDir)) return;
        try
        {
            Directory.CreateDirectory(DataDir);
            var path = Path.Combine(DataDir, LogFile);
            var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ} gatewatch {GameVersion.Text} on {RuntimeInformation.OSDescription}: {message} (exit {exitCode}){Environment.NewLine}";
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxLogBytes) File.WriteAllText(path, line, new UTF8Encoding(false));
            else File.AppendAllText(path, line, new UTF8Encoding(false));
            LoggedTo = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The message has been said on stderr; a folder that cannot take the log changes nothing.
            Console.Error.WriteLine($"gatewatch: could not log this in {DataDir}: {e.Message}");
        }
    }

    private static void Show(string message)
    {
        var text = char.ToUpperInvariant(message[0]) + message[1..] + (message.EndsWith('.') ? "" : ".");
        if (LoggedTo is not null) text += $"\n\n(Also written to {LoggedTo}.)";
        try
        {
            if (OperatingSystem.IsWindows()) WindowsBox(text);
            else if (OperatingSystem.IsMacOS()) Run("osascript", "-e", $"display alert \"Gatewatch cannot start\" message \"{AppleScriptText(text)}\" as critical");
            // The terminal has it already; a desktop started from a menu shows it too, where it can.
            else if (OnPath("notify-send")) Run("notify-send", "--app-name=Gatewatch", "--urgency=critical", "Gatewatch cannot start", text);
            else if (OnPath("zenity")) Run("zenity", "--error", "--title=Gatewatch", "--no-markup", $"--text={text}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Nothing more can be shown; stderr and the log hold the message.
        }
    }

    [SupportedOSPlatform("windows")]
    private static void WindowsBox(string text)
    {
        const uint MB_OK = 0, MB_ICONERROR = 0x10, MB_SETFOREGROUND = 0x10000, MB_TOPMOST = 0x40000;
        MessageBoxW(IntPtr.Zero, text, "Gatewatch cannot start", MB_OK | MB_ICONERROR | MB_SETFOREGROUND | MB_TOPMOST);
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    /// <summary>The dialog belongs to the player now: the game does not wait for it to be closed.</summary>
    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        // osascript's alert is modal and is the only word a Mac player gets: it is waited for.
        if (OperatingSystem.IsMacOS()) p?.WaitForExit();
    }

    private static string AppleScriptText(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    private static bool OnPath(string exe)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, exe))) return true;
        return false;
    }
}
