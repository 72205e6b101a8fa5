using System.Diagnostics;

namespace Gatewatch.Platform;

public sealed class HostOptions
{
    /// <summary>Game seconds per frame; 1/60 unless a test says otherwise.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    public int Seed { get; init; } = 12345;

    /// <summary>Any error the engine logs fails the next step (tests want this).</summary>
    public bool FailOnError { get; init; } = true;

    /// <summary>
    /// Where the game keeps its files (the save file lives here). Without one the host makes
    /// a temporary folder and removes it again, so a test never reaches the player's save.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Hold the given data folder for as long as the host lives, as a game does, so a second
    /// game on it stops at once (<see cref="DataFolderInUseException"/>) instead of writing over it.
    /// </summary>
    public bool HoldDataDir { get; init; }

    public TextWriter? TraceWriter { get; init; }
    public bool KeepTrace { get; init; }
    public InputScript? Script { get; init; }

    /// <summary>A player of the game (the robot), asked each frame after the script.</summary>
    public IInputDriver? Driver { get; init; }

    /// <summary>What the keys mean; the defaults unless the player's settings say otherwise.</summary>
    public Bindings? Bindings { get; init; }

    /// <summary>Input that is written out as a script while the game runs (a recording).</summary>
    public IInputRecorder? Recorder { get; init; }

    /// <summary>The shortest time between two strokes of the stroke key (the weapon's attack rate); half a second unless given.</summary>
    public Func<Engine, double>? StrokeInterval { get; init; }
}

/// <summary>An engine error in a host that fails on errors.</summary>
public sealed class EngineErrorException : Exception
{
    public EngineErrorException(IEnumerable<string> errors) : base("The engine logged errors:\n" + string.Join("\n", errors)) { }
}

/// <summary>
/// Runs the real frame loop without a window, on a manual clock, with the scripted headset
/// and keyboard. Tests and --headless use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HostOptions options;
    private bool quitDone;
    private readonly string? madeDataDir;
    private readonly DataFolderLock? folderLock;

    public HeadlessHost(ISceneSource scenes, HostOptions? options = null, TagsAndLayers? tags = null)
    {
        this.options = options ?? new HostOptions();
        Clock = new ManualClock();
        Engine = new Engine(Clock, this.options.Seed)
        {
            Scenes = scenes,
            Headset = Headset,
            Tags = tags ?? (scenes as ContentLibrary)?.Tags ?? new TagsAndLayers(),
        };
        Controls = new ControlMap(Keys, this.options.Bindings);
        var interval = this.options.StrokeInterval;
        Controls.StrokeKey = new StrokeKey { Clock = () => Engine.Time.PreciseTime, Interval = interval is null ? null : () => interval(Engine) };
        Pause = new PauseMenu(Engine, Controls);
        Engine.Keyboard.Source = Controls;
        Engine.Trace.Writer = this.options.TraceWriter;
        if (this.options.KeepTrace) Engine.Trace.Keep = new List<string>();
        Engine.Log.Writer = this.options.FailOnError ? null : Console.Error;
        Script = this.options.Script;
        Driver = this.options.Driver;
        Engine.BeforeInput = () =>
        {
            Script?.Apply(Engine, Headset, Keys);
            Driver?.Apply(Engine, Headset, Keys);
            Controls.Apply(Headset, Engine.Paused);
            Pause.Update();
            this.options.Recorder?.Capture(Engine, Headset, Keys);
        };
        var dataDir = this.options.DataDir;
        if (dataDir is null) dataDir = madeDataDir = TemporaryFolders.Claim();
        else if (this.options.HoldDataDir) folderLock = DataFolderLock.Take(dataDir);
        Services.Install(Engine, dataDir);
    }

    /// <summary>The data folder this game reads and writes (the one given, or the host's own temporary one).</summary>
    public string DataDir => Engine.Slot<GameSettings>().DataDir;

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public ScriptedHeadset Headset { get; } = new();
    public ScriptedKeys Keys { get; } = new();
    public ControlMap Controls { get; }
    public PauseMenu Pause { get; }
    public InputScript? Script { get; set; }
    public IInputDriver? Driver { get; set; }
    public FrameStats? Stats { get; set; }
    public float FrameTime => options.FrameTime;
    public IReadOnlyList<string> TraceLines => Engine.Trace.Keep ?? (IReadOnlyList<string>)Array.Empty<string>();

    /// <summary>Loads the first scene, before any frame.</summary>
    public HeadlessHost Start(string scene)
    {
        Engine.LoadNow(scene);
        CheckErrors();
        return this;
    }

    /// <summary>Runs frames one after another on the manual clock.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Clock.Advance(options.FrameTime);
            Engine.Frame(options.FrameTime);
            if (Stats is { } s)
            {
                s.Add(FrameStats.Ms(Stopwatch.GetTimestamp() - t0), 0);
                s.MarkAllocations();
            }
            CheckErrors();
        }
    }

    /// <summary>Runs for a span of game time (whole frames, rounded to the nearest).</summary>
    public void RunFor(double seconds) => Step((int)Math.Round(seconds / options.FrameTime));

    /// <summary>Steps until the condition holds; throws when game time runs past the timeout.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        // Input time goes on while the game is paused, so a paused game still runs out of time.
        double end = Engine.Time.InputTime + timeoutSeconds;
        while (!condition())
        {
            if (Engine.Time.InputTime >= end - 1e-9)
                throw new TimeoutException($"condition not met within {timeoutSeconds} s of game time (now {Engine.Time.PreciseTime:0.000})");
            Step();
        }
    }

    /// <summary>Runs until the game asks to quit or the frame budget runs out, then quits the normal way.</summary>
    public void RunToQuit(long maxFrames)
    {
        for (long i = 0; i < maxFrames && !Engine.QuitRequested; i++) Step();
        Quit();
    }

    /// <summary>The normal end: the application-quit notification fires (the game saves).</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        Engine.NotifyQuit();
        CheckErrors();
    }

    private void CheckErrors()
    {
        if (!options.FailOnError || Engine.Log.Errors.Count == 0) return;
        var errs = Engine.Log.Errors.ToArray();
        Engine.Log.ClearErrors();
        throw new EngineErrorException(errs);
    }

    public void Dispose()
    {
        folderLock?.Dispose();
        if (madeDataDir is not null) TemporaryFolders.Remove(madeDataDir);
    }
}

/// <summary>
/// The data folders hosts made for themselves. Each is removed when its host is disposed, and
/// whatever is left (a host nobody disposed) when the process ends. Only folders named here
/// are ever removed.
/// </summary>
internal static class TemporaryFolders
{
    private static readonly HashSet<string> Made = new();
    private static bool hooked;

    public static string Claim()
    {
        // Not created here: the first save creates it, so a host that never saves leaves nothing.
        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-host-" + Guid.NewGuid().ToString("N"));
        lock (Made)
        {
            Made.Add(dir);
            if (!hooked)
            {
                hooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();
            }
        }
        return dir;
    }

    public static void Remove(string dir)
    {
        lock (Made)
        {
            if (!Made.Remove(dir)) return;
        }
        Delete(dir);
    }

    private static void RemoveAll()
    {
        string[] left;
        lock (Made)
        {
            left = Made.ToArray();
            Made.Clear();
        }
        foreach (var d in left) Delete(d);
    }

    private static void Delete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
