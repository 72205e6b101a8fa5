using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Gatewatch.Platform;

// The tests hold the speaker mapping (which side Raylib's pan sends a sound to) to what was heard.
[assembly: InternalsVisibleTo("Gatewatch.Tests")]

namespace Gatewatch.Desktop;

/// <summary>Plays the sound model's voices through the speakers; without a sound device the game runs silently.</summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly Engine engine;
    private bool ready;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Voice voice, Sound alias)> playing = new();
    private readonly List<Streamed> streams = new();
    private readonly List<Voice> waiting = new();

    /// <summary>Clips longer than this (the songs, the ambience beds) are streamed rather than held whole by Raylib.</summary>
    private const float StreamAbove = 10f;
    /// <summary>Frames in each of a stream's two halves: long enough to ride out a slow frame.</summary>
    private const int StreamChunk = 8192;

    /// <summary>A long clip fed to Raylib a chunk at a time from the clip's own samples.</summary>
    private sealed class Streamed
    {
        public required Voice voice;
        public AudioStream stream;
        public int cursor;
        public bool ended;
        public required short[] chunk;
    }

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
        else
        {
            engine.Audio.VoiceStarted += Start;
            // The songs take a moment to make; let that happen while the first scene loads.
            Gatewatch.Game.GameSounds.Prewarm();
        }
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var handle = GCHandle.Alloc(clip.samples, GCHandleType.Pinned);
        try
        {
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
        if (v.clip.length > StreamAbove)
        {
            StartStream(v);
            return;
        }
        var alias = Raylib.LoadSoundAlias(SoundOf(v.clip));
        Apply(alias, v, engine.Audio.Mixer);
        Raylib.PlaySound(alias);
        playing.Add((v, alias));
    }

    private void StartStream(Voice v)
    {
        // A song still being made starts once it is, where it would have got to by then.
        if (!v.clip.IsReady)
        {
            waiting.Add(v);
            return;
        }
        int cursor = 0;
        double played = (engine.Time.PreciseTime - v.startedAt) * Math.Max(0.05f, v.Pitch);
        if (played > 0)
        {
            long at = (long)(played * v.clip.sampleRate);
            if (at >= v.clip.frames && !v.loop) return;
            cursor = (int)(at % Math.Max(1, v.clip.frames));
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        var st = new Streamed
        {
            voice = v,
            stream = Raylib.LoadAudioStream((uint)v.clip.sampleRate, 16, (uint)v.clip.channels),
            chunk = new short[StreamChunk * v.clip.channels],
            cursor = cursor,
        };
        Feed(st);
        ApplyStream(st, engine.Audio.Mixer);
        Raylib.PlayAudioStream(st.stream);
        streams.Add(st);
    }

    /// <summary>Fills every half of the stream Raylib has finished with; a loop wraps round to its start.</summary>
    private static unsafe void Feed(Streamed st)
    {
        var clip = st.voice.clip;
        int ch = clip.channels, frames = clip.frames;
        while (!st.ended && Raylib.IsAudioStreamProcessed(st.stream))
        {
            // The clip hands over its samples a run at a time (a song decodes them only here).
            for (int i = 0; i < StreamChunk;)
            {
                if (st.cursor >= frames)
                {
                    if (st.voice.loop) st.cursor = 0;
                    else
                    {
                        Array.Clear(st.chunk, i * ch, (StreamChunk - i) * ch);
                        st.ended = true;
                        break;
                    }
                }
                int got = clip.Read(st.cursor, st.chunk.AsSpan(i * ch, (StreamChunk - i) * ch));
                if (got == 0) st.cursor = frames;
                st.cursor += got;
                i += got;
            }
            fixed (short* p = st.chunk) Raylib.UpdateAudioStream(st.stream, p, StreamChunk);
        }
    }

    private static void ApplyStream(Streamed st, AudioMixer mixer)
    {
        var v = st.voice;
        Raylib.SetAudioStreamVolume(st.stream, Math.Clamp(v.EffectiveVolume(mixer), 0, 1));
        Raylib.SetAudioStreamPitch(st.stream, Math.Max(0.05f, v.Pitch));
        Raylib.SetAudioStreamPan(st.stream, RaylibPan(v.pan));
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
            foreach (var st in streams)
            {
                if (value) Raylib.PauseAudioStream(st.stream);
                else Raylib.ResumeAudioStream(st.stream);
            }
        }
    }

    /// <summary>Once a frame: follow the mixer's blends and pitches, loop what loops, let go of what ended.</summary>
    public void Update()
    {
        if (!ready || paused) return;
        var mixer = engine.Audio.Mixer;
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var v = waiting[i];
            if (v.finished || !v.source.IsAlive) waiting.RemoveAt(i);
            else if (v.clip.IsReady)
            {
                waiting.RemoveAt(i);
                StartStream(v);
            }
        }
        for (int i = streams.Count - 1; i >= 0; i--)
        {
            var st = streams[i];
            if (st.voice.finished || !st.voice.source.IsAlive)
            {
                Raylib.StopAudioStream(st.stream);
                Raylib.UnloadAudioStream(st.stream);
                streams.RemoveAt(i);
                continue;
            }
            Feed(st);
            ApplyStream(st, mixer);
        }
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
            Apply(alias, v, mixer);
            if (v.loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }
    }

    private static void Apply(Sound alias, Voice v, AudioMixer mixer)
    {
        Raylib.SetSoundVolume(alias, Math.Clamp(v.EffectiveVolume(mixer), 0, 1));
        Raylib.SetSoundPitch(alias, Math.Max(0.05f, v.Pitch));
        Raylib.SetSoundPan(alias, RaylibPan(v.pan));
    }

    /// <summary>
    /// Raylib's pan runs the other way from ours: 1 sends everything to the left speaker, 0 to
    /// the right, 0.5 is the middle.
    /// </summary>
    internal static float RaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    /// <summary>How long closing the sound device may take before the game ends without waiting for it.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(3);

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        // A sound server that died mid-play can leave the device's close waiting for ever; the
        // character is saved by now, so the game ends rather than hang on its sound.
        var close = new Thread(() =>
        {
            foreach (var (_, alias) in playing) Raylib.UnloadSoundAlias(alias);
            foreach (var st in streams) Raylib.UnloadAudioStream(st.stream);
            foreach (var s in sounds.Values) Raylib.UnloadSound(s);
            Raylib.CloseAudioDevice();
        }) { IsBackground = true, Name = "close sound" };
        close.Start();
        if (!close.Join(CloseTimeout))
            Console.Error.WriteLine($"gatewatch: the sound device did not close within {CloseTimeout.TotalSeconds:0} s (has the sound server stopped?); the game ends without it");
    }
}
