using System.Reflection;

namespace Gatewatch.Platform;

/// <summary>The game's version, set once in the build (Directory.Build.props) for every assembly.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0";
}
