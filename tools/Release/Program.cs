/*
 * Turns the command line into one call of ReleaseBuilder.Build and its outcome into an exit code.
 * Options are read first, so a bad one stops the run before any file is touched; then the
 * repository is found from the working folder, built and reported. The code is 0 on success or
 * help, 1 for a ReleaseException and 2 for a bad option, while other exceptions pass through.
 */
namespace Gatewatch.Tools.Release;

/// <summary>
/// `dotnet run --project tools/Release -- [--out DIR] [--rid RID ...]`: builds the downloadable
/// archives (Linux, Windows, both Macs) and their checksum file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null;
        var rids = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a following value the guard fails and the option falls to default, which
                // reports it as incomplete.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
                case "--help" or "-h":
                    Console.WriteLine("usage: release [--out DIR] [--rid RID ...]   (default: dist/, every target)");
                    Console.WriteLine("targets: " + string.Join(", ", ReleaseBuilder.Targets.Select(t => t.Rid)));
                    return 0;
                default:
                    Console.Error.WriteLine($"release: unknown or incomplete option \"{args[i]}\"");
                    return 2;
            }
        }
        try
        {
            var root = ReleaseBuilder.FindRepository(Directory.GetCurrentDirectory());
            var result = ReleaseBuilder.Build(root, outDir ?? Path.Combine(root, "dist"), rids.Count == 0 ? null : rids, Console.Out);
            foreach (var a in result.Archives) Console.WriteLine($"{a.Name}  {a.Bytes / (1024.0 * 1024.0):0.0} MB");
            Console.WriteLine($"checksums: {result.Checksums}");
            return 0;
        }
        catch (ReleaseException e)
        {
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }
    }
}
