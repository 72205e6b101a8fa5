using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gatewatch.Game;

/// <summary>
/// A content folder the last start checked and found whole: its fingerprint (every file's
/// name and bytes, and the builds of the code that checks it) with the characters its texts
/// need, kept in the data folder. The same fingerprint is the same verdict, so a player's start
/// on unchanged content skips the check and draws its first frame at once; a changed file, an
/// added or removed one, or a new build of the game checks everything again.
/// </summary>
public static class CheckedContent
{
    public const string FileName = "content-check.txt";

    // A bad file is only a slower start; a huge one is not read at all.
    private const long MaxFileBytes = 1 << 20;

    /// <summary>The cache file in a data folder, beside the spawn walk's.</summary>
    public static string PathIn(string dataDir) => Path.Combine(dataDir, SpawnWalkCache.FolderName, FileName);

    /// <summary>The fingerprint of a content folder as the game built now would check it.</summary>
    public static string Fingerprint(string contentDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var code in new[] { typeof(CheckedContent).Assembly, typeof(Platform.ContentLibrary).Assembly })
            hash.AppendData(code.ManifestModule.ModuleVersionId.ToByteArray());
        var files = Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Encoding.UTF8.GetBytes(Path.GetRelativePath(contentDir, f).Replace('\\', '/') + "\n");
            var bytes = File.ReadAllBytes(f);
            hash.AppendData(name);
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The characters of a folder checked whole under this fingerprint, or null when it was not.</summary>
    public static int[]? Read(string path, string fingerprint)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            var lines = File.ReadAllLines(path, Encoding.UTF8);
            if (lines.Length != 2 || lines[0] != fingerprint) return null;
            var cells = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var points = new int[cells.Length];
            for (int i = 0; i < cells.Length; i++)
                if (!int.TryParse(cells[i], NumberStyles.None, CultureInfo.InvariantCulture, out points[i])) return null;
            return points.Length > 0 ? points : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps the verdict for the next start: written beside, then renamed over the old one.</summary>
    public static void Write(string path, string fingerprint, int[] codepoints)
    {
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, fingerprint + "\n" + string.Join(' ', codepoints) + "\n", new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
