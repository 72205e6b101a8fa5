/*
 * Turns the voices started by the engine's sound model into playing raylib sounds. The constructor
 * opens the device and, only if that worked, subscribes Start to VoiceStarted; Start takes the
 * clip's Sound from SoundOf and adds an alias of it to the playing list. Update has to run each
 * frame to carry volume and pitch across and to drop ended voices.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>Plays the sound model's voices through the speakers; without a sound device the game runs silently.</summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly Engine engine;
    private readonly bool ready;
    /// <summary>
    /// Clips are matched by identity, so each clip object is converted once and its Sound stays
    /// loaded until Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Voice voice, Sound alias)> playing = new();

    public AudioOutput(Engine engine)
    {
        this.engine = engine;
        AlsaQuiet.Install();
        // The library's own warning would come before ours, which says the same.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Console.Error.WriteLine("gatewatch: no sound device; the game runs silently");
        else engine.Audio.VoiceStarted += Start;
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        // The garbage collector must not move the samples while raylib reads them.
        // LoadSoundFromWave makes its own copy, so the pin can go straight afterwards.
        var handle = GCHandle.Alloc(clip.samples, GCHandleType.Pinned);
        try
        {
            // The count is in frames, not single samples: 88,200 samples in 2 channels give
            // 44,100.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.samples.Length / clip.channels),
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            handle.Free();
        }
        sounds[clip] = s;
        return s;
    }

    private void Start(Voice v)
    {
        // An alias shares the sample data but has its own position, volume and pitch, so one clip
        // can sound several times at once.
        var alias = Raylib.LoadSoundAlias(SoundOf(v.clip));
        Raylib.SetSoundVolume(alias, Math.Clamp(v.EffectiveVolume(engine.Audio.Mixer), 0, 1));
        Raylib.SetSoundPitch(alias, Math.Max(0.05f, v.source.pitch));
        Raylib.PlaySound(alias);
        playing.Add((v, alias));
    }

    private bool paused;

    /// <summary>While the game is paused every sound holds where it is, and goes on from there after.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            if (!ready) return;
            foreach (var (_, alias) in playing)
            {
                if (value) Raylib.PauseSound(alias);
                else Raylib.ResumeSound(alias);
            }
        }
    }

    /// <summary>Once a frame: follow the mixer's blends and pitches, loop what loops, let go of what ended.</summary>
    public void Update()
    {
        // A paused alias reports that it is not playing, so without this return the loop test
        // below would restart it.
        if (!ready || paused) return;
        var mixer = engine.Audio.Mixer;
        // Backwards, so that RemoveAt shifts only entries already visited.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var (v, alias) = playing[i];
            if (v.finished || !v.source.IsAlive)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
                playing.RemoveAt(i);
                continue;
            }
            Raylib.SetSoundVolume(alias, Math.Clamp(v.EffectiveVolume(mixer), 0, 1));
            Raylib.SetSoundPitch(alias, Math.Max(0.05f, v.source.pitch));
            if (v.loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        // Aliases borrow their sounds' sample data, so they go first.
        foreach (var (_, alias) in playing) Raylib.UnloadSoundAlias(alias);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
