using System.Globalization;

namespace Gatewatch.Platform;

/// <summary>One sound being played: a clip on a source, at a volume and pitch.</summary>
public sealed class Voice
{
    internal Voice(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool main, double startedAt)
    {
        this.source = source;
        this.clip = clip;
        this.volumeScale = volumeScale;
        this.loop = loop;
        this.main = main;
        this.startedAt = startedAt;
    }

    public readonly AudioSource source;
    public readonly AudioClip clip;
    public readonly float volumeScale;
    public readonly bool loop;
    /// <summary>The source's own clip (as opposed to a one-shot over it).</summary>
    public readonly bool main;
    public readonly double startedAt;
    public bool finished { get; internal set; }

    /// <summary>Volume as heard: the source's volume, the one-shot's scale and the mixer group's volume.</summary>
    public float EffectiveVolume(AudioMixer mixer) => source.volume * volumeScale * mixer.GroupVolume(source.outputGroup);
}

/// <summary>What was started, for tests and the trace.</summary>
public sealed record PlayRecord(double time, string clip, string objectName, float volume, float pitch, bool loop);

/// <summary>Named group volumes that blend to a snapshot's values over a time; the last request wins.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> volumes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> from = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerSnapshot> snapshots = new(StringComparer.Ordinal);
    private double started, duration;

    public AudioMixerSnapshot? Target { get; private set; }
    public float TransitionSeconds => (float)duration;
    public IReadOnlyDictionary<string, AudioMixerSnapshot> Snapshots => snapshots;

    public void AddGroup(string name, float volume = 1f) => volumes[name] = volume;
    public void AddSnapshot(AudioMixerSnapshot s) => snapshots[s.name] = s;
    public AudioMixerSnapshot? Snapshot(string name) => snapshots.TryGetValue(name, out var s) ? s : null;

    /// <summary>A group's current volume; an unknown or empty group name plays at full volume.</summary>
    public float GroupVolume(string group) => group.Length > 0 && volumes.TryGetValue(group, out var v) ? v : 1f;

    public IEnumerable<string> Groups => volumes.Keys;

    /// <summary>Blends every group from its current volume to the snapshot's over <paramref name="seconds"/>.</summary>
    public void TransitionTo(AudioMixerSnapshot? snapshot, float seconds, double now)
    {
        if (snapshot is null) return;
        from.Clear();
        foreach (var (g, v) in volumes) from[g] = v;
        Target = snapshot;
        started = now;
        duration = Math.Max(0, seconds);
        Update(now);
    }

    internal void Update(double now)
    {
        if (Target is null) return;
        float t = duration <= 0 ? 1f : (float)Math.Clamp((now - started) / duration, 0, 1);
        foreach (var (g, target) in Target.volumes)
        {
            float start = from.TryGetValue(g, out var f) ? f : GroupVolume(g);
            volumes[g] = start + (target - start) * t;
        }
    }
}

/// <summary>
/// The engine's sound model: clips by name, the voices playing and the mixer. It makes no
/// sound itself; the window plays the voices through the speakers, tests read them.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine engine;
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();

    internal AudioSystem(Engine engine) => this.engine = engine;

    /// <summary>Where clips come from by name (the content's sounds folder).</summary>
    public Func<string, AudioClip?>? ClipSource { get; set; }
    public AudioMixer Mixer { get; } = new();
    public IReadOnlyList<Voice> Voices => voices;

    /// <summary>
    /// The most recent sounds started, oldest first, for tests and tools; only the last
    /// <see cref="PlayHistory.Capacity"/> are kept, so a long session holds no more than that.
    /// </summary>
    public PlayHistory Played { get; } = new();

    /// <summary>Fires when a voice starts, so the window can play it.</summary>
    public event Action<Voice>? VoiceStarted;

    /// <summary>A clip by name, or null when there is none (silently, as the game expects).</summary>
    public AudioClip? LoadClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        try { c = ClipSource?.Invoke(name); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            engine.Log.Warning($"sound \"{name}\" could not be read: {e.Message}");
            c = null;
        }
        clips[name] = c;
        return c;
    }

    public void TransitionTo(AudioMixerSnapshot? snapshot, float seconds) => Mixer.TransitionTo(snapshot, seconds, engine.Time.PreciseTime);

    internal void Start(AudioSource src, AudioClip clip, float volumeScale, bool loop, bool main)
    {
        var v = new Voice(src, clip, volumeScale, loop, main, engine.Time.PreciseTime);
        voices.Add(v);
        Played.Add(new PlayRecord(engine.Time.PreciseTime, clip.name, src.gameObject.name, src.volume * volumeScale, src.pitch, loop));
        if (engine.Trace.Enabled)
            engine.Trace.Emit("sound", string.Create(CultureInfo.InvariantCulture, $"{clip.name} {src.gameObject.name} {src.volume * volumeScale:0.##}"));
        VoiceStarted?.Invoke(v);
    }

    internal bool IsPlaying(AudioSource src)
    {
        foreach (var v in voices)
            if (v.source == src && !v.finished) return true;
        return false;
    }

    internal void StopMain(AudioSource src)
    {
        foreach (var v in voices)
            if (v.source == src && v.main) v.finished = true;
    }

    internal void StopSource(AudioSource src)
    {
        foreach (var v in voices)
            if (v.source == src) v.finished = true;
    }

    /// <summary>Removes a one-shot emitter at the end of the frame, once.</summary>
    internal void Release(AudioSource src)
    {
        if (!src.releaseWhenQuiet) return;
        src.releaseWhenQuiet = false;
        engine.Destroy(src);
    }

    /// <summary>Once a frame: mixer blends move on, voices that ran out end, emitters whose sounds all ended go.</summary>
    internal void Update()
    {
        double now = engine.Time.PreciseTime;
        Mixer.Update(now);
        bool any = false;
        foreach (var v in voices)
        {
            if (!v.finished && !v.loop)
            {
                float pitch = Math.Max(0.01f, Math.Abs(v.source.pitch));
                if (now - v.startedAt >= v.clip.length / pitch) v.finished = true;
            }
            if (v.finished || !v.source.Exists()) { v.finished = true; any = true; }
        }
        if (!any) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var src = voices[i].source;
            if (voices[i].finished && src.releaseWhenQuiet && src.Exists() && !IsPlaying(src)) Release(src);
        }
        voices.RemoveAll(static v => v.finished);
    }
}

/// <summary>A fixed number of the latest play records, oldest first; older ones fall away.</summary>
public sealed class PlayHistory : IReadOnlyList<PlayRecord>
{
    /// <summary>Far more than any test's scene plays; small enough to keep for a whole session.</summary>
    public const int Capacity = 4096;

    private readonly PlayRecord[] ring = new PlayRecord[Capacity];
    private int start, count;

    /// <summary>Every sound started since the game began, including those no longer kept.</summary>
    public long Total { get; private set; }

    public int Count => count;

    public PlayRecord this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ring[(start + index) % Capacity];
        }
    }

    internal void Add(PlayRecord r)
    {
        Total++;
        if (count < Capacity) ring[(start + count++) % Capacity] = r;
        else
        {
            ring[start] = r;
            start = (start + 1) % Capacity;
        }
    }

    /// <summary>Forgets the kept records (a test that looks only at what comes next); the total stays.</summary>
    public void Clear()
    {
        Array.Clear(ring);
        start = count = 0;
    }

    public IEnumerator<PlayRecord> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
