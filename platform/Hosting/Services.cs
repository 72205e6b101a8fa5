namespace Gatewatch.Platform;

/// <summary>Per-game settings that the game's behaviours read (the data folder).</summary>
public sealed class GameSettings
{
    /// <summary>
    /// The persistent data folder, where the save file lives. Empty until a host says which
    /// folder to use, so an engine nobody configured never reaches the player's own folder.
    /// </summary>
    public string DataDir { get; set; } = "";

    /// <summary>The player asked for the health read-out to stay up instead of flashing.</summary>
    public bool AlwaysShowHealth { get; set; }

    /// <summary>How hard the undead press (the player's setting, or a flag for one run).</summary>
    public Difficulty Difficulty { get; set; } = Difficulty.Normal;

    /// <summary>The view jolts toward a blow the player takes (a setting turns it off).</summary>
    public bool ViewShake { get; set; } = true;

    /// <summary>Recordings started in play (F9) go into a folder of their own, like screenshots.</summary>
    public static string RecordingDir(string dataDir) => Path.Combine(dataDir, "recordings");

    /// <summary>
    /// Where this system keeps a program's data: $XDG_DATA_HOME (else ~/.local/share) on Linux,
    /// %APPDATA% on Windows, ~/Library/Application Support on macOS.
    /// </summary>
    public static string DefaultDataDir() => SystemFolder(ThisSystem, FolderKind.Data, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>Where this system keeps a program's settings: $XDG_CONFIG_HOME (else ~/.config) on Linux, beside the data elsewhere.</summary>
    public static string DefaultConfigDir() => SystemFolder(ThisSystem, FolderKind.Config, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>Screenshots go into a folder of their own, never beside the save.</summary>
    public static string ScreenshotDir(string dataDir) => Path.Combine(dataDir, "screenshots");

    public static SystemKind ThisSystem =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Linux;

    /// <summary>The game's folder of one kind on a system, from that system's environment.</summary>
    public static string SystemFolder(SystemKind system, FolderKind kind, Func<string, string?> environment, string home, string appData)
    {
        switch (system)
        {
            case SystemKind.Windows: return Path.Combine(appData, "Gatewatch");
            case SystemKind.MacOS: return Path.Combine(home, "Library", "Application Support", "Gatewatch");
        }
        var (variable, fallback) = kind == FolderKind.Config
            ? ("XDG_CONFIG_HOME", Path.Combine(home, ".config"))
            : ("XDG_DATA_HOME", Path.Combine(home, ".local", "share"));
        var xdg = environment(variable);
        // The XDG rules ignore a relative path in these variables.
        return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : fallback, "gatewatch");
    }
}

public enum SystemKind { Linux, Windows, MacOS }

public enum FolderKind { Data, Config }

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
