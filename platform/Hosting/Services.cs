namespace Gatewatch.Platform;

/// <summary>Per-game settings that the game's behaviours read (the data folder).</summary>
public sealed class GameSettings
{
    /// <summary>The persistent data folder, where the save file lives.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "gatewatch");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "gatewatch");
    }
}

public static class Services
{
    /// <summary>Sets the per-game settings every host provides.</summary>
    public static void Install(Engine engine, string? dataDir)
    {
        var s = engine.Slot<GameSettings>();
        if (dataDir is not null) s.DataDir = Path.GetFullPath(dataDir);
    }
}
