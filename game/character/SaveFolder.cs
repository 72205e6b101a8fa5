using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gatewatch.Game;

/// <summary>What a bounded read of one file found.</summary>
public enum ReadOutcome { Read, Missing, NotRegular, TooLarge, Unreadable }

/// <summary>
/// The file system as the save needs it: a read that only ever takes a regular file of bounded
/// size (a FIFO must not hang start-up, a link to /dev/zero must not fill the memory), and a
/// sync of the folder after a rename so the new name survives a power cut.
/// </summary>
public static class SaveFolder
{
    /// <summary>Far more than a record needs (about 600 bytes), far less than could hurt.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static ReadOutcome Read(string path, int maxBytes, out byte[] bytes, out string why)
    {
        bytes = Array.Empty<byte>();
        why = "";
        if (string.IsNullOrEmpty(path)) { why = "no data folder"; return ReadOutcome.Missing; }
        SafeFileHandle? handle = null;
        try
        {
            var opened = OperatingSystem.IsLinux() ? OpenLinux(path, maxBytes, out handle, out why) : OpenManaged(path, maxBytes, out handle, out why);
            if (opened != ReadOutcome.Read) return opened;
            // The size may have changed since it was looked at: never take more than the limit.
            // Read through a pooled buffer, so a save (which reads the file it replaces) keeps
            // only the bytes the file really has.
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(maxBytes + 1);
            try
            {
                int total = 0;
                while (total <= maxBytes)
                {
                    int n = RandomAccess.Read(handle!, buffer.AsSpan(total, maxBytes + 1 - total), total);
                    if (n <= 0) break;
                    total += n;
                }
                if (total > maxBytes) { why = $"it is larger than {maxBytes} bytes"; return ReadOutcome.TooLarge; }
                bytes = buffer.AsSpan(0, total).ToArray();
                return ReadOutcome.Read;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return ReadOutcome.Unreadable;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be used when it is a symbolic link whose target is not
    /// there or that loops; null for anything else.
    /// </summary>
    public static string? BrokenLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not { } target) return null;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final is null || !final.Exists && !Directory.Exists(final.FullName))
                return $"{Path.GetFileName(path)} is a link to {target}, which is not there";
            return null;
        }
        catch (IOException)
        {
            return $"{Path.GetFileName(path)} is a link that leads round in a loop";
        }
        catch (UnauthorizedAccessException e)
        {
            return $"{Path.GetFileName(path)} is a link that cannot be followed ({e.Message})";
        }
    }

    /// <summary>
    /// Gives the file at <paramref name="path"/> the name <paramref name="aside"/> as well, by a hard
    /// link made under <paramref name="tmp"/> and renamed into place. False where links cannot be
    /// made (another system, a file system without them); nothing is left behind then.
    /// </summary>
    public static bool LinkAside(string path, string aside, string tmp)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            if (Native.link(path, tmp) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        try
        {
            File.Move(tmp, aside, overwrite: true);
            // Renaming one name of a file over another name of the same file does nothing at all.
            if (File.Exists(tmp)) File.Delete(tmp);
            Sync(Path.GetDirectoryName(Path.GetFullPath(aside))!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private static ReadOutcome OpenManaged(string path, int maxBytes, out SafeFileHandle? handle, out string why)
    {
        handle = null;
        why = "";
        if (BrokenLink(path) is { } link) { why = link; return ReadOutcome.Unreadable; }
        if (Directory.Exists(path)) { why = "it is a folder, not a file"; return ReadOutcome.NotRegular; }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        if (!info.Exists) { why = "there is no such file"; return ReadOutcome.Missing; }
        if (info.Length > maxBytes) { why = $"it is larger than {maxBytes} bytes"; return ReadOutcome.TooLarge; }
        handle = File.OpenHandle(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadOutcome.Read;
    }

    private static ReadOutcome OpenLinux(string path, int maxBytes, out SafeFileHandle? handle, out string why)
    {
        handle = null;
        why = "";
        int fd;
        try
        {
            // Non-blocking, so opening a FIFO returns at once instead of waiting for a writer.
            fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return OpenManaged(path, maxBytes, out handle, out why);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // A link that leads nowhere is not a first run: the save is somewhere the game cannot see.
            if (errno is Native.ENOENT or Native.ENOTDIR or Native.ELOOP && BrokenLink(path) is { } link) { why = link; return ReadOutcome.Unreadable; }
            if (errno is Native.ENOENT or Native.ENOTDIR) { why = "there is no such file"; return ReadOutcome.Missing; }
            why = Marshal.GetPInvokeErrorMessage(errno);
            return ReadOutcome.Unreadable;
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        // The type and size of what was opened, not of what the name pointed at a moment before.
        var stx = new byte[Native.StatxSize];
        int rc;
        try
        {
            rc = Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE | Native.STATX_SIZE, stx);
        }
        catch (EntryPointNotFoundException)
        {
            handle.Dispose();
            handle = null;
            return OpenManaged(path, maxBytes, out handle, out why);
        }
        if (rc != 0)
        {
            why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return ReadOutcome.Unreadable;
        }
        int type = BitConverter.ToUInt16(stx, Native.StatxModeOffset) & Native.S_IFMT;
        if (type != Native.S_IFREG)
        {
            why = type switch
            {
                Native.S_IFDIR => "it is a folder, not a file",
                Native.S_IFIFO => "it is a pipe, not a file",
                Native.S_IFCHR or Native.S_IFBLK => "it is a device, not a file",
                _ => "it is not a regular file",
            };
            return ReadOutcome.NotRegular;
        }
        if (BitConverter.ToUInt64(stx, Native.StatxSizeOffset) > (ulong)maxBytes) { why = $"it is larger than {maxBytes} bytes"; return ReadOutcome.TooLarge; }
        return ReadOutcome.Read;
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable. Best effort: where it cannot be done, the rename still stands.</summary>
    public static void Sync(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Native
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        public const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000;
        // struct statx is the same on every Linux architecture: mode at 28, size at 40, 256 bytes in all.
        public const int StatxSize = 256, StatxModeOffset = 28, StatxSizeOffset = 40;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int link(string existing, string name);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
