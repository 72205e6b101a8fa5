/*
 * Passes each message through one method that records errors, notifies subscribers and then
 * prints, with only the printing subject to MinimumLevel.
 */
namespace Gatewatch.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log. Errors are counted so hosts and tests can fail on them.</summary>
public sealed class Log
{
    private readonly List<string> errors = new();
    public TextWriter? Writer { get; set; } = Console.Error;
    public LogLevel MinimumLevel { get; set; } = LogLevel.Warning;
    public IReadOnlyList<string> Errors => errors;
    public event Action<LogLevel, string>? Logged;

    public void Info(string m) => Write(LogLevel.Info, m);
    public void Warning(string m) => Write(LogLevel.Warning, m);
    public void Error(string m) => Write(LogLevel.Error, m);

    public void Write(LogLevel level, string message)
    {
        // Stored before subscribers run, so an error stays counted even if a handler throws.
        if (level == LogLevel.Error) errors.Add(message);
        Logged?.Invoke(level, message);
        // Relies on the enum order: with Warning as minimum, Info is not printed.
        if (level >= MinimumLevel) Writer?.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }

    public void ClearErrors() => errors.Clear();
}
