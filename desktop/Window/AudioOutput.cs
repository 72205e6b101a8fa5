using System.Runtime.InteropServices;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>Plays the sound model's voices through the speakers; without a sound device the game runs silently.</summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly Engine engine;
    private readonly bool ready;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Voice voice, Sound alias)> playing = new();

    public AudioOutput(Engine engine)
    {
        this.engine = engine;
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Console.Error.WriteLine("gatewatch: no sound device; the game runs silently");
        else engine.Audio.VoiceStarted += Start;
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
        var alias = Raylib.LoadSoundAlias(SoundOf(v.clip));
        Apply(alias, v, engine.Audio.Mixer);
        Raylib.PlaySound(alias);
        playing.Add((v, alias));
    }

    /// <summary>Once a frame: follow the mixer's blends and pitches, loop what loops, let go of what ended.</summary>
    public void Update()
    {
        if (!ready) return;
        var mixer = engine.Audio.Mixer;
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

    public void Dispose()
    {
        if (!ready) return;
        foreach (var (_, alias) in playing) Raylib.UnloadSoundAlias(alias);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
