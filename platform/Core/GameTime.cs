namespace Gatewatch.Platform;

/// <summary>Where the real time comes from: a stopwatch in the window, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since launch.</summary>
    double RealSeconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch sw = System.Diagnostics.Stopwatch.StartNew();
    public double RealSeconds => sw.Elapsed.TotalSeconds;
}

/// <summary>Real time that only moves when told to, so timed rules are tested without sleeping.</summary>
public sealed class ManualClock : IClock
{
    public double RealSeconds { get; private set; }
    public void Advance(double seconds) => RealSeconds += seconds;
}

/// <summary>Game time (seconds since the first frame), frame time and real time.</summary>
public sealed class GameTime
{
    private readonly IClock clock;
    internal double time;
    internal double pausedTime;

    internal GameTime(IClock clock) => this.clock = clock;

    /// <summary>Game seconds at the start of this frame.</summary>
    public float Now => (float)time;
    public double PreciseTime => time;

    /// <summary>
    /// Seconds of frames since the first, paused ones included: input scripts and recordings
    /// keep this clock, so a pause in a recording is replayed as long as it was.
    /// </summary>
    public double InputTime => time + pausedTime;

    /// <summary>Seconds of frames spent paused.</summary>
    public double PausedTime => pausedTime;

    /// <summary>Seconds the current frame advances game time by.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds since launch, not scaled or paused.</summary>
    public float RealTimeSinceStartup => (float)clock.RealSeconds;

    public long FrameCount { get; internal set; }
}
