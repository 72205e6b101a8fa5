
namespace Gatewatch.Game;

/// <summary>
/// Whether the character is being saved, for the player to see. A save that fails keeps the old
/// file, but the play since then lives only in memory: the window shows <see cref="Line"/> until a
/// save works again, and a run that ends on a failed save exits with an error.
/// </summary>
public sealed class SaveStatus
{
    /// <summary>The last save (or the check at start) failed.</summary>
    public bool Failing { get; private set; }

    /// <summary>Why, in the player's words: "the disk is full", "the folder is read-only".</summary>
    public string Why { get; private set; } = "";

    /// <summary>The line the window shows while saves fail; empty while they work.</summary>
    public string Line { get; private set; } = "";

    /// <summary>Failed saves over the run.</summary>
    public int Failures { get; private set; }

    public void Saved()
    {
        Failing = false;
        Why = "";
        Line = "";
    }

    public void Failed(string why)
    {
        Failures++;
        if (Failing && why == Why) return;
        Failing = true;
        Why = why;
        Line = "Progress is not being saved: " + why;
    }

    /// <summary>What went wrong with a write, said as a player would want it said.</summary>
    public static string Explain(Exception e)
    {
        // Linux error numbers, as .NET carries them for an I/O error.
        const int eacces = 13, enospc = 28, erofs = 30, edquot = 122, eisdir = 21, eloop = 40, enotdir = 20;
        int code = e.HResult & 0xFFFF;
        // Windows says a full disk with its own numbers: ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL.
        if (OperatingSystem.IsWindows())
            return code is 0x70 or 0x27 ? "the disk is full" : e is UnauthorizedAccessException ? "the data folder cannot be written (no permission)" : e.Message;
        if (e is UnauthorizedAccessException || code == eacces) return "the data folder cannot be written (no permission)";
        return code switch
        {
            enospc or edquot => "the disk is full",
            erofs => "the disk is read-only",
            eisdir => "a folder is in the save file's place",
            enotdir => "the data folder is a file",
            eloop => "the save file is a link that loops",
            _ => e.Message,
        };
    }
}
