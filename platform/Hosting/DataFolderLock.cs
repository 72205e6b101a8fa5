namespace Gatewatch.Platform;

/// <summary>
/// One game at a time on a data folder. A second game on the same folder would write its own
/// idea of the character back over the first one's progress when it quits, so the folder is
/// held with an OS lock on a small file in it for as long as the game runs. The lock belongs to
/// the open file, so a game that crashes or is killed lets go of it with nothing left to clean.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".gatewatch.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder, making it if need be, and checks that a file can be written in it.
    /// Throws <see cref="DataFolderInUseException"/> when another game holds it and
    /// <see cref="DataFolderUnwritableException"/> when nothing can be saved there.
    /// </summary>
    public static DataFolderLock Take(string dataDir)
    {
        var dir = Path.GetFullPath(dataDir);
        var path = Path.Combine(dir, FileName);
        FileStream fs;
        if (File.Exists(dir)) throw new DataFolderUnwritableException(dir, "it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(dir);
            // FileShare.None is an exclusive flock on Unix and a share-mode lock on Windows:
            // either way it goes with the process.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeld(e))
        {
            throw new DataFolderInUseException(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderUnwritableException(dir, e.Message);
        }
        try
        {
            // The lock file says who holds it, for a player who wonders; and writing it shows the
            // folder takes a write before a whole play depends on it.
            fs.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            fs.Write(text);
            fs.Flush(flushToDisk: true);
            ProbeWrite(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs.Dispose();
            throw new DataFolderUnwritableException(dir, e.Message);
        }
        return new DataFolderLock(fs);
    }

    /// <summary>A new file can be made, written, flushed and removed: what every save does.</summary>
    private static void ProbeWrite(string dir)
    {
        var probe = Path.Combine(dir, $".gatewatch-probe.{Environment.ProcessId}.tmp");
        try
        {
            using (var p = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                p.Write("{}"u8);
                p.Flush(flushToDisk: true);
            }
        }
        finally
        {
            try { File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The open failed because someone holds the lock, not because the folder is unusable.</summary>
    private static bool IsHeld(IOException e)
    {
        // On Unix a held lock reads as EWOULDBLOCK; on Windows as a sharing violation.
        const int ewouldblock = 11, sharingViolation = unchecked((int)0x80070020);
        return e.HResult == ewouldblock || e.HResult == sharingViolation;
    }

    /// <summary>
    /// Removes the temporary data folders under <paramref name="parent"/> named
    /// <paramref name="prefix"/>… whose game has gone (killed, say) without removing them: those
    /// whose lock nobody holds any more. A folder without a lock file is not ours to judge.
    /// </summary>
    public static int RemoveAbandoned(string parent, string prefix)
    {
        int removed = 0;
        string[] dirs;
        try { dirs = Directory.GetDirectories(parent, prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var dir in dirs)
        {
            var path = Path.Combine(dir, FileName);
            try
            {
                // A lock file only just made may not be locked yet.
                if (!File.Exists(path) || DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < TimeSpan.FromMinutes(1)) continue;
                using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
                Directory.Delete(dir, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}

/// <summary>Another game is running with this data folder.</summary>
public sealed class DataFolderInUseException(string dir)
    : IOException($"Gatewatch is already running with the data folder {dir}; close that game first, or give another --data-dir")
{
    public string Folder { get; } = dir;
}

/// <summary>Nothing can be saved in this data folder.</summary>
public sealed class DataFolderUnwritableException(string dir, string why)
    : IOException($"nothing can be saved in the data folder {dir}: {why}")
{
    public string Folder { get; } = dir;
}
