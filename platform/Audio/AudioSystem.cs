using System.Globalization;
using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>One sound being played: a clip on a source, at a volume and pitch.</summary>
public sealed class Voice
{
    internal Voice(AudioSource source, AudioClip clip, float volumeScale, float pitchScale, bool loop, bool main, double startedAt)
    {
        this.source = source;
        this.clip = clip;
        this.volumeScale = volumeScale;
        this.pitchScale = pitchScale;
        this.loop = loop;
        this.main = main;
        this.startedAt = startedAt;
    }

    public readonly AudioSource source;
    public readonly AudioClip clip;
    public readonly float volumeScale;
    /// <summary>This play's own detune, times the source's pitch.</summary>
    public readonly float pitchScale;
    public readonly bool loop;
    /// <summary>The source's own clip (as opposed to a one-shot over it).</summary>
    public readonly bool main;
    public readonly double startedAt;
    public bool finished { get; internal set; }

    /// <summary>How much of the sound reaches the listener from where it is (1 for a source heard everywhere alike).</summary>
    public float spatialGain { get; internal set; } = 1f;
    /// <summary>Where it is heard, from −1 (left ear only) through 0 (ahead, behind or everywhere) to 1 (right ear only).</summary>
    public float pan { get; internal set; }

    /// <summary>The rate it plays at: the source's pitch and this play's detune.</summary>
    public float Pitch => source.pitch * pitchScale;

    /// <summary>Volume as heard: the source's volume, the one-shot's scale, the mixer group's volume, the player's level for it and the fall-off with distance.</summary>
    public float EffectiveVolume(AudioMixer mixer) => source.volume * volumeScale * mixer.GroupVolume(source.outputGroup) * mixer.PlayerLevel(source.outputGroup) * spatialGain;
}

/// <summary>What was started, for tests and the trace.</summary>
public sealed record PlayRecord(double time, string clip, string objectName, float volume, float pitch, bool loop, float pan = 0);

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

    private readonly Dictionary<string, float> levels = new(StringComparer.Ordinal);

    /// <summary>
    /// A group's current volume: where the snapshots have blended it, times the player's own
    /// level for it; an unknown or empty group name plays at full volume.
    /// </summary>
    public float GroupVolume(string group)
    {
        if (group.Length == 0) return 1f;
        float v = volumes.TryGetValue(group, out var s) ? s : 1f;
        return levels.TryGetValue(group, out var l) ? v * l : v;
    }

    /// <summary>
    /// The player's own volume for a group (a volume setting, 0..1), kept apart from the
    /// snapshots so a blend never undoes it.
    /// </summary>
    public void SetLevel(string group, float level) => levels[group] = Math.Clamp(level, 0f, 1f);

    public float Level(string group) => levels.TryGetValue(group, out var l) ? l : 1f;

    /// <summary>The group the places' ambience beds play on.</summary>
    public const string AmbienceGroup = "Ambience";

    public IEnumerable<string> Groups => volumes.Keys;

    /// <summary>The player's own levels, over whatever the snapshots blend: all sound, the songs, the places' beds, the effects.</summary>
    public float Master { get; set; } = 1f;
    public float Music { get; set; } = 1f;
    public float Ambience { get; set; } = 1f;
    public float Effects { get; set; } = 1f;

    /// <summary>The beds play on their own group, the songs through the mixer's other groups, effects through none.</summary>
    public float PlayerLevel(string group) =>
        Master * (group == AmbienceGroup ? Ambience : group.Length > 0 && volumes.ContainsKey(group) ? Music : Effects);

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
            float start = from.TryGetValue(g, out var f) ? f : volumes.TryGetValue(g, out var cur) ? cur : 1f;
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

    internal AudioSystem(Engine engine, int seed)
    {
        this.engine = engine;
        // Its own stream from the engine's seed: which take plays and how it is detuned must
        // not shift the draws the game itself makes, so a recorded run plays out the same.
        Random = new GameRandom(seed ^ 0x50554E44);
    }

    /// <summary>Draws each play's take, detune and volume.</summary>
    public GameRandom Random { get; }

    /// <summary>
    /// Where sounds are heard from: the enabled camera of the highest depth on an active object
    /// (the rig's eye over the scene's camera), found again every frame; null when there is none.
    /// </summary>
    public Transform? Listener { get; private set; }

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
        var take = clip;
        if (clip.takes.Length > 0)
        {
            int i = Random.Range(0, clip.takes.Length + 1);
            if (i > 0) take = clip.takes[i - 1];
        }
        // The record and the trace keep what the game asked for; the voice carries this play's own difference.
        float asked = volumeScale, pitchScale = 1f;
        if (src.pitchVariation > 0) pitchScale = 1f + Random.Range(-src.pitchVariation, src.pitchVariation);
        if (src.volumeVariation > 0) volumeScale *= 1f - Random.Range(0f, Math.Min(1f, src.volumeVariation));
        var v = new Voice(src, take, volumeScale, pitchScale, loop, main, engine.Time.PreciseTime);
        if (src.spatial)
        {
            FindListener();
            Place(v, Listener);
        }
        voices.Add(v);
        Played.Add(new PlayRecord(engine.Time.PreciseTime, clip.name, src.gameObject.name, src.volume * asked, src.pitch, loop, v.pan));
        if (engine.Trace.Enabled)
            engine.Trace.Emit("sound", string.Create(CultureInfo.InvariantCulture, $"{clip.name} {src.gameObject.name} {src.volume * asked:0.##} {v.pan:0.##}"));
        VoiceStarted?.Invoke(v);
    }

    private void FindListener() => Listener = engine.View.Current()?.transform;

    /// <summary>
    /// How loud a source at <paramref name="distance"/> metres is heard: whole inside the near
    /// distance, then falling as one over the distance (6 dB each time it doubles), eased to
    /// silence at the far distance so nothing stops with an audible step.
    /// </summary>
    public static float DistanceGain(float distance, float near, float far)
    {
        near = Math.Max(0.01f, near);
        if (distance <= near) return 1f;
        if (far <= near || distance >= far) return 0f;
        float t = (distance - near) / (far - near);
        return near / distance * (1f - t * t);
    }

    /// <summary>How much quieter a source straight behind the head is than one ahead.</summary>
    public const float BehindGain = 0.7f;

    /// <summary>
    /// The gain and pan of a positional voice from the listener's head: pan is the sideways
    /// part of the direction (so a source at the left ear is all left), narrowed for sources
    /// almost inside the head; a source behind is a little duller, the head being in the way.
    /// </summary>
    public static (float gain, float pan) Spatialize(Vector3 source, Vector3 head, Quaternion headRotation, float near, float far)
    {
        var rel = source - head;
        float d = rel.Length();
        float gain = DistanceGain(d, near, far);
        if (d < 1e-4f) return (gain, 0f);
        var local = Vector3.Transform(rel / d, Quaternion.Conjugate(headRotation));
        float pan = Math.Clamp(local.X, -1f, 1f) * Math.Min(1f, d / 0.5f);
        if (local.Z < 0) gain *= 1f + (BehindGain - 1f) * Math.Min(1f, -local.Z);
        return (gain, pan);
    }

    private static void Place(Voice v, Transform? listener)
    {
        var src = v.source;
        if (!src.spatial || listener is null || !src.Exists())
        {
            v.spatialGain = 1f;
            v.pan = 0f;
            return;
        }
        (v.spatialGain, v.pan) = Spatialize(src.transform.position, listener.position, listener.rotation, src.nearDistance, src.farDistance);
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
        bool any = false, listened = false;
        foreach (var v in voices)
        {
            if (!v.finished && v.source.spatial && v.source.Exists())
            {
                if (!listened) { FindListener(); listened = true; }
                Place(v, Listener);
            }
            if (!v.finished && !v.loop)
            {
                float pitch = Math.Max(0.01f, Math.Abs(v.Pitch));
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
