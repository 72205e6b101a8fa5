namespace Gatewatch.Platform;

/// <summary>Per-game settings that the game's behaviours read (the data folder).</summary>
public sealed class GameSettings
{
    /// <summary>
    /// The persistent data folder, where the save file lives. Empty until a host says which
    /// folder to use, so an engine nobody configured never reaches the player's own folder.
    /// </summary>
    public string DataDir { get; set; } = "";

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
    /// <summary>Sets the per-game settings every host provides, and hooks the content's sounds and mixer up.</summary>
    public static void Install(Engine engine, string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        engine.Slot<GameSettings>().DataDir = Path.GetFullPath(dataDir);
        if (engine.Scenes is ContentLibrary lib)
        {
            engine.Audio.ClipSource = lib.LoadClip;
            lib.ConfigureMixer(engine.Audio.Mixer);
        }
    }
}
