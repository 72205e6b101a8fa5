/*
 * Checks which folder GameSettings picks for data and settings on each system. The system, the
 * environment lookup, the home folder and the application data folder are passed in as arguments,
 * so the cases for one system can be checked while running on another.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class SystemFolderTests
{
    private const string Home = "/home/ada", AppData = "/appdata";

    /// <summary>
    /// On Linux an XDG variable counts only if it holds an absolute path and belongs to the kind
    /// asked for; a relative or empty one falls back to the folder under home. Windows and macOS
    /// ignore both variables and give one folder for data and settings alike.
    /// </summary>
    [Theory]
    [InlineData(SystemKind.Linux, FolderKind.Data, null, null, "/home/ada/.local/share/gatewatch")]
    [InlineData(SystemKind.Linux, FolderKind.Data, "/xdg/data", null, "/xdg/data/gatewatch")]
    [InlineData(SystemKind.Linux, FolderKind.Data, "relative/data", null, "/home/ada/.local/share/gatewatch")]
    [InlineData(SystemKind.Linux, FolderKind.Data, "", "/xdg/config", "/home/ada/.local/share/gatewatch")]
    [InlineData(SystemKind.Linux, FolderKind.Config, null, null, "/home/ada/.config/gatewatch")]
    [InlineData(SystemKind.Linux, FolderKind.Config, "/xdg/data", "/xdg/config", "/xdg/config/gatewatch")]
    [InlineData(SystemKind.Windows, FolderKind.Data, "/xdg/data", null, "/appdata/Gatewatch")]
    [InlineData(SystemKind.Windows, FolderKind.Config, null, "/xdg/config", "/appdata/Gatewatch")]
    [InlineData(SystemKind.MacOS, FolderKind.Data, "/xdg/data", null, "/home/ada/Library/Application Support/Gatewatch")]
    [InlineData(SystemKind.MacOS, FolderKind.Config, null, null, "/home/ada/Library/Application Support/Gatewatch")]
    public void Each_system_keeps_the_game_where_its_own_programs_keep_theirs(SystemKind system, FolderKind kind, string? xdgData, string? xdgConfig, string expected)
    {
        // Any other name reads as unset, so a lookup of a different variable would fall back
        // rather than pick up the tester's own environment.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdgData, "XDG_CONFIG_HOME" => xdgConfig, _ => null };
        Assert.Equal(expected, GameSettings.SystemFolder(system, kind, Env, Home, AppData));
    }

    [Fact]
    public void Screenshots_have_a_folder_of_their_own_inside_the_data_folder()
        => Assert.Equal(Path.Combine("/data", "screenshots"), GameSettings.ScreenshotDir("/data"));
}
