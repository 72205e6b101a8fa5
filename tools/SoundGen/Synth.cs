/*
 * Builds short mono sounds by summing oscillator notes and noise bursts into one float buffer,
 * then scales the mix to 16-bit samples. Calls may overlap and come in any time order, since each
 * adds to what the buffer holds, and nothing is limited until ToPcm. Noise draws share one running
 * state, so adding or reordering noise calls changes the later bursts even with the same seed.
 */
namespace Gatewatch.Tools.SoundGen;

/// <summary>A mono float buffer with the few instruments the game's sounds are made of.</summary>
public sealed class Synth
{
    public const int Rate = 22050;
    public readonly float[] buf;
    private uint noiseState;

    public Synth(double seconds, uint seed = 1)
    {
        buf = new float[(int)Math.Ceiling(seconds * Rate)];
        noiseState = seed;
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 81 gives 880, 57 gives 220.
    /// </summary>
    public static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Deterministic white noise in -1..1.</summary>
    public float Noise()
    {
        // Relies on uint wraparound; the top 24 bits divided by 2^23 give 0 up to just under 2,
        // hence -1 up to just under 1.
        noiseState = noiseState * 1664525u + 1013904223u;
        return (noiseState >> 8) / (float)(1 << 23) - 1f;
    }

    public enum Wave { Sine, Triangle, Square, Saw }

    private static double Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            Wave.Square => p < 0.5 ? 1 : -1,
            _ => 2 * p - 1,
        };
    }

    /// <summary>A note with attack, exponential decay and a short release that ends inside its length.</summary>
    public void Note(double start, double length, double freq, float gain, Wave w = Wave.Sine,
        double attack = 0.005, double decay = 0.3, double slideTo = 0, double vibrato = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        // A note running past the buffer is cut there, before its release; a negative start would
        // index below zero.
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double f = slideTo > 0 ? freq + (slideTo - freq) * (t / length) : freq;
            if (vibrato > 0) f *= 1 + 0.01 * Math.Sin(2 * Math.PI * vibrato * t);
            // Summing phase step by step keeps the wave continuous while the pitch slides or
            // wavers.
            phase += f / Rate;
            // Decay is a time constant: that many seconds after the attack, the level is down to
            // about 37%.
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            double release = Math.Min(1, (length - t) / 0.01);
            buf[s0 + i] += (float)(Osc(w, phase) * env * release * gain);
        }
    }

    /// <summary>Filtered noise burst (hats, snares, rattles).</summary>
    public void NoiseHit(double start, double length, float gain, double decay, float tone = 0.5f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float lp = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            float x = Noise();
            lp += tone * (x - lp);
            // What the low-pass leaves behind is the high part; tone above 0.5 selects it, so 0.9
            // hisses and 0.35 stays dull.
            float hp = x - lp;
            double env = Math.Exp(-t / decay) * Math.Min(1, (length - t) / 0.005);
            buf[s0 + i] += (float)((tone > 0.5f ? hp : lp) * env * gain);
        }
    }

    public void Kick(double start, float gain) => Note(start, 0.25, 110, gain, Wave.Sine, 0.002, 0.08, slideTo: 40);
    public void Snare(double start, float gain)
    {
        NoiseHit(start, 0.2, gain, 0.06, 0.35f);
        Note(start, 0.12, 190, gain * 0.5f, Wave.Triangle, 0.001, 0.05);
    }
    public void Hat(double start, float gain) => NoiseHit(start, 0.06, gain, 0.015, 0.9f);

    /// <summary>16-bit samples, normalised to a peak of <paramref name="peak"/>.</summary>
    public short[] ToPcm(float peak = 0.85f)
    {
        // The floor avoids dividing by zero, so a silent buffer gives zeros.
        float max = 1e-6f;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        float k = peak / max * short.MaxValue;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(buf[i] * k, short.MinValue, short.MaxValue);
        return pcm;
    }
}
