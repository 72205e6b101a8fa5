using System.Runtime.InteropServices;
using System.Text;

namespace Gatewatch.Desktop;

/// <summary>
/// What the program prints reaches the player in UTF-8. On Windows the release is a windowed
/// program: started from a command prompt it has no console of its own, so a console run
/// (--help, --version, --headless, the checker) borrows the prompt's.
/// </summary>
public static class TerminalOutput
{
    public static void Prepare(bool consoleRun)
    {
        if (OperatingSystem.IsWindows() && consoleRun) BorrowParentConsole();
        var utf8 = new UTF8Encoding(false);
        try
        {
            Console.OutputEncoding = utf8;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            // No console to set (a windowed program writing into a pipe or a file): the
            // streams are written in UTF-8 directly, not in the system's code page.
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
        }
    }

    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;

    private static void BorrowParentConsole()
    {
        // Output already going somewhere (redirected, or a console program after all) stays there.
        if (Usable(GetStdHandle(StdOutput)) && Usable(GetStdHandle(StdError))) return;
        if (!AttachConsole(AttachParentProcess)) return;
        var conout = CreateFileW("CONOUT$", 0x40000000 /* write */, 3 /* share read, write */, IntPtr.Zero, 3 /* open existing */, 0, IntPtr.Zero);
        if (!Usable(conout)) return;
        if (!Usable(GetStdHandle(StdOutput))) SetStdHandle(StdOutput, conout);
        if (!Usable(GetStdHandle(StdError))) SetStdHandle(StdError, conout);
        // The prompt printed itself before the program wrote; a new line keeps the text apart from it.
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false)) { AutoFlush = true });
        Console.Out.WriteLine();
    }

    private static bool Usable(IntPtr h) => h != IntPtr.Zero && h != new IntPtr(-1);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool SetStdHandle(int which, IntPtr handle);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
