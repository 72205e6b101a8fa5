using System.Globalization;

namespace Gatewatch.Platform;

/// <summary>
/// One line per game event, "&lt;game seconds, 3 decimals&gt; &lt;event&gt; [details]", read by tests,
/// the robot player and developers alike. Costs nothing while nobody listens.
/// </summary>
public sealed class Trace
{
    private readonly GameTime time;
    public TextWriter? Writer { get; set; }
    public bool Enabled => Writer is not null || Keep is not null;
    public List<string>? Keep { get; set; }

    internal Trace(GameTime time) => this.time = time;

    public void Emit(string evt) => Emit(evt, null);

    public void Emit(string evt, string? details)
    {
        if (!Enabled) return;
        var line = details is null
            ? string.Create(CultureInfo.InvariantCulture, $"{time.PreciseTime:0.000} {evt}")
            : string.Create(CultureInfo.InvariantCulture, $"{time.PreciseTime:0.000} {evt} {details}");
        Keep?.Add(line);
        Writer?.WriteLine(line);
    }
}
