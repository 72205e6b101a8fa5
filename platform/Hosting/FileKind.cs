using System.Runtime.InteropServices;

namespace Gatewatch.Platform;

/// <summary>
/// Whether a path names an ordinary file. Opening a pipe blocks until someone writes to it and a
/// device such as /dev/zero never ends, so files the player names are checked before they are opened.
/// </summary>
public static class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, Regular = 0x8000;

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool statxMissing;

    /// <summary>
    /// True for a regular file (symbolic links followed), false for a folder, device, pipe or
    /// socket, null when the path does not exist or this system cannot tell.
    /// </summary>
    public static bool? IsRegular(string path)
    {
        if (Directory.Exists(path)) return false;
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsLinux() || statxMissing) return null;
        // statx's record has one layout on every architecture, unlike stat's.
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statxMissing = true;
            return null;
        }
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        return type == Regular;
    }
}
