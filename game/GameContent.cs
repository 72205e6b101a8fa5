using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Finds and opens the game's content folder with the game's behaviours known to it.</summary>
public static class GameContent
{
    /// <summary>The content folder: beside the program, else the nearest "content" above the working folder.</summary>
    public static string FindContentDir()
    {
        var env = Environment.GetEnvironmentVariable("GATEWATCH_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(c, ContentLibrary.ProjectFile))) return c;
            }
        }
        throw new DirectoryNotFoundException($"No content folder with {ContentLibrary.ProjectFile} was found beside the program or above {Directory.GetCurrentDirectory()}");
    }

    public static ContentLibrary Open(string? contentDir = null)
        => Open(new DirectoryContent(contentDir ?? FindContentDir()));

    /// <summary>A library over any files (tests give in-memory ones), with the game's own data kinds.</summary>
    public static ContentLibrary Open(IContentFiles files, params System.Reflection.Assembly[] more)
    {
        // The game's behaviours, and any a test or bench brings of its own.
        var assemblies = new System.Reflection.Assembly[more.Length + 1];
        assemblies[0] = typeof(GameContent).Assembly;
        more.CopyTo(assemblies, 1);
        var lib = new ContentLibrary(files, assemblies);
        WeaponCatalogue.Install(lib);
        var reportTexts = GameTexts.Install(lib);
        GameSounds.Install(lib);
        SpawnPointCheck.Install(lib);
        CityThreats.Install(lib);
        Campaign.Install(lib);
        // Last: the texts are read beside the checks above.
        lib.AddDataCheck(reportTexts);
        return lib;
    }
}
