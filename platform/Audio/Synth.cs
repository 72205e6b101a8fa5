namespace Gatewatch.Platform;

/// <summary>
/// The few instruments every sound of the game is made of: plain oscillators, seeded noise,
/// a room to play them in, and the loudness the finished clip is brought to. The same
/// numbers in give the same samples out, so the sounds can be made again at any time.
/// A looping buffer wraps what runs past its end round to its start, so a loop has no seam.
/// </summary>
public sealed class Synth
{
    public readonly int rate;
    public readonly int channels;
    public readonly bool loop;
    /// <summary>Interleaved samples, nominally in −1..1.</summary>
    public readonly float[] buf;
    public readonly int frames;
    private uint noiseState;

    public Synth(double seconds, uint seed = 1, int rate = 44100, int channels = 1, bool loop = false)
    {
        this.rate = rate;
        this.channels = channels;
        this.loop = loop;
        frames = FramesFor(seconds, rate);
        buf = new float[frames * channels];
        noiseState = seed;
    }

    public double Seconds => frames / (double)rate;

    /// <summary>How many frames a buffer of so many seconds holds.</summary>
    public static int FramesFor(double seconds, int rate) => Math.Max(1, (int)Math.Ceiling(seconds * rate - 1e-6));

    public static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    public static double Freq(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Deterministic white noise in −1..1.</summary>
    public float Noise()
    {
        noiseState = noiseState * 1664525u + 1013904223u;
        return (noiseState >> 8) / (float)(1 << 23) - 1f;
    }

    /// <summary>A deterministic number in 0..1 (for choices while composing).</summary>
    public double Chance() => (Noise() + 1) * 0.5;

    public enum Wave { Sine, Triangle, Square, Saw, Pulse }

    private const int SineSize = 8192;
    private static readonly float[] SineTable = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>A sine of a phase in turns, from a table: a long song has millions of them.</summary>
    public static double Sine(double turns)
    {
        double x = (turns - Math.Floor(turns)) * SineSize;
        int i = (int)x;
        if (i >= SineSize) i = SineSize - 1;
        double f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    private static double Osc(Wave w, double p) => w switch
    {
        Wave.Sine => Sine(p),
        Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
        Wave.Square => p < 0.5 ? 1 : -1,
        Wave.Pulse => p < 0.25 ? 1 : -0.33,
        _ => 2 * p - 1,
    };

    /// <summary>The left and right gains of an equal-power pan (−1 left … 1 right).</summary>
    private (float l, float r) Gains(float pan)
    {
        if (channels == 1) return (1f, 0f);
        double a = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)(Math.Cos(a) * Math.Sqrt(2)), (float)(Math.Sin(a) * Math.Sqrt(2)));
    }

    /// <summary>Adds one sample at a frame; past the end it wraps (a loop) or is dropped.</summary>
    private void Add(int frame, float v, float gl, float gr)
    {
        if (frame >= frames)
        {
            if (!loop) return;
            frame %= frames;
        }
        if (frame < 0) return;
        if (channels == 1) buf[frame] += v;
        else
        {
            buf[frame * 2] += v * gl;
            buf[frame * 2 + 1] += v * gr;
        }
    }

    private int Limit(int s0, int n) => loop ? Math.Min(n, frames) : Math.Min(n, frames - s0);

    /// <summary>A note with attack, exponential decay and a short release that ends inside its length.</summary>
    /// <param name="soften">Above 0, a low-pass at this many times the note's pitch takes the fizz off a square or saw.</param>
    public void Note(double start, double length, double freq, float gain, Wave w = Wave.Sine,
        double attack = 0.005, double decay = 0.3, double slideTo = 0, double vibrato = 0, float pan = 0, double vibratoDepth = 0.01,
        double soften = 0)
    {
        int s0 = (int)(start * rate), n = Limit(s0, (int)(length * rate));
        var (gl, gr) = Gains(pan);
        double lpK = soften > 0 ? 1 - Math.Exp(-2 * Math.PI * Math.Min(freq * soften, 0.4 * rate) / rate) : 1, lp = 0;
        double phase = 0, env = 0, fall = Math.Exp(-1.0 / (Math.Max(1e-4, decay) * rate));
        int attackN = Math.Max(1, (int)(attack * rate)), releaseN = Math.Max(1, (int)(0.01 * rate));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double f = slideTo > 0 ? freq + (slideTo - freq) * (t / length) : freq;
            if (vibrato > 0) f *= 1 + vibratoDepth * Sine(vibrato * t);
            phase += f / rate;
            if (phase >= 1) phase -= Math.Floor(phase);
            env = i < attackN ? (i + 1) / (double)attackN : env * fall;
            double release = Math.Min(1, (n - i) / (double)releaseN);
            double x = Osc(w, phase);
            if (lpK < 1) x = lp += lpK * (x - lp);
            Add(s0 + i, (float)(x * env * release * gain), gl, gr);
        }
    }

    /// <summary>Filtered noise burst (hats, snares, rattles, steps): bright above a tone of 0.5, dull below.</summary>
    public void NoiseHit(double start, double length, float gain, double decay, float tone = 0.5f, float pan = 0)
    {
        int s0 = (int)(start * rate), n = Limit(s0, (int)(length * rate));
        var (gl, gr) = Gains(pan);
        // The tone was chosen at 22 kHz; keep its colour at any rate.
        float k = 1f - MathF.Pow(1f - tone, 22050f / rate);
        float lp = 0;
        double env = 1, fall = Math.Exp(-1.0 / (Math.Max(1e-4, decay) * rate));
        int releaseN = Math.Max(1, (int)(0.005 * rate)), attackN = Math.Max(1, (int)(0.0007 * rate));
        for (int i = 0; i < n; i++)
        {
            float x = Noise();
            lp += k * (x - lp);
            float hp = x - lp;
            // Under a millisecond of attack: still a sharp hit, but no click.
            double e = env * Math.Min(1, (n - i) / (double)releaseN) * Math.Min(1, (i + 1) / (double)attackN);
            env *= fall;
            Add(s0 + i, (float)((tone > 0.5f ? hp : lp) * e * gain), gl, gr);
        }
    }

    public void Kick(double start, float gain, float pan = 0) => Note(start, 0.25, 110, gain, Wave.Sine, 0.002, 0.08, slideTo: 40, pan: pan);

    public void Snare(double start, float gain, float pan = 0)
    {
        NoiseHit(start, 0.2, gain, 0.06, 0.35f, pan);
        Note(start, 0.12, 190, gain * 0.5f, Wave.Triangle, 0.001, 0.05, pan: pan);
    }

    public void Hat(double start, float gain, float pan = 0) => NoiseHit(start, 0.06, gain, 0.015, 0.9f, pan);

    /// <summary>
    /// A stretch of noise shaped by a slowly wandering low-pass and loudness (wind, water,
    /// a crowd's murmur, fire's roar): <paramref name="low"/> and <paramref name="high"/> bound
    /// the filter in Hz, <paramref name="sway"/> is how many times a second it wanders.
    /// It fades in and out over <paramref name="fade"/> seconds, so a bed that runs past the end
    /// of a loop crossfades into its own start.
    /// </summary>
    public void NoiseBed(double start, double length, float gain, double low, double high, double sway, double fade = 1.0, float pan = 0, double depth = 0.6)
    {
        int s0 = (int)(start * rate), n = (int)(length * rate);
        if (!loop) n = Math.Min(n, frames - s0);
        var (gl, gr) = Gains(pan);
        double p1 = Chance(), p2 = Chance(), p3 = Chance();
        float lp1 = 0, lp2 = 0;
        int fadeN = Math.Max(1, (int)(fade * rate));
        double m = 0;
        float k = 0;
        for (int i = 0; i < n; i++)
        {
            // The sway is slow: working it out every few samples is enough.
            if ((i & 31) == 0)
            {
                double t = i / (double)rate;
                // Three slow, unrelated waves make a sway that does not sound like a cycle.
                m = 0.5 + 0.5 * (0.5 * Sine(sway * t + p1) + 0.3 * Sine(sway * 0.37 * t + p2) + 0.2 * Sine(sway * 2.3 * t + p3));
                double cutoff = low + (high - low) * m;
                k = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / rate));
            }
            float x = Noise();
            lp1 += k * (x - lp1);
            lp2 += k * (lp1 - lp2);
            double env = Math.Min(1, Math.Min((i + 1) / (double)fadeN, (n - i) / (double)fadeN));
            double level = 1 - depth + depth * m;
            Add(s0 + i, (float)(lp2 * env * level * gain * 2), gl, gr);
        }
    }

    /// <summary>
    /// Plays the buffer in a room: a few feedback delays per side, mixed back in at
    /// <paramref name="wet"/>. A loop is run through the room twice and the second pass kept,
    /// so the echoes of its end ring on over its start.
    /// </summary>
    public void Reverb(float wet, double size = 1.0, float damping = 0.3f)
    {
        int[] combBase = { 1116, 1188, 1277, 1356 };
        int[] allBase = { 556, 341 };
        // Worked in place: a sample is read before it is written, and each channel only ever
        // reads its own, so no dry copy of a two-minute song is needed.
        var dry = buf;
        for (int c = 0; c < channels; c++)
        {
            var combs = new float[combBase.Length][];
            var combPos = new int[combBase.Length];
            var combLp = new float[combBase.Length];
            for (int j = 0; j < combBase.Length; j++) combs[j] = new float[(int)((combBase[j] + c * 23) * size * rate / 44100.0)];
            var alls = new float[allBase.Length][];
            var allPos = new int[allBase.Length];
            for (int j = 0; j < allBase.Length; j++) alls[j] = new float[(int)((allBase[j] + c * 23) * rate / 44100.0)];
            // A loop's room is first filled from its last seconds, which ring over its start.
            int passes = loop ? 2 : 1;
            for (int pass = 0; pass < passes; pass++)
            {
                for (int i = pass == passes - 1 ? 0 : Math.Max(0, frames - 4 * rate); i < frames; i++)
                {
                    float d0 = dry[i * channels + c], x = d0 * 0.25f, y = 0;
                    for (int j = 0; j < combs.Length; j++)
                    {
                        var line = combs[j];
                        float o = line[combPos[j]];
                        combLp[j] = o * (1 - damping) + combLp[j] * damping;
                        line[combPos[j]] = x + combLp[j] * 0.8f;
                        if (++combPos[j] == line.Length) combPos[j] = 0;
                        y += o;
                    }
                    for (int j = 0; j < alls.Length; j++)
                    {
                        var line = alls[j];
                        float o = line[allPos[j]];
                        line[allPos[j]] = y + o * 0.5f;
                        if (++allPos[j] == line.Length) allPos[j] = 0;
                        y = o - y * 0.5f;
                    }
                    if (pass == passes - 1) buf[i * channels + c] = d0 + y * wet;
                }
            }
        }
    }

    /// <summary>The loudness every clip of the game is brought to (LUFS).</summary>
    public const float TargetLoudness = -18f;
    /// <summary>The highest sample of a finished clip (dBFS), a little under the −1 dBFS limit for what storing adds.</summary>
    public const float Ceiling = -1.5f;

    /// <summary>
    /// 16-bit samples at the common loudness, no sample above the ceiling: the clip is scaled
    /// to the target and its few peaks that would go over are rounded off softly.
    /// </summary>
    public short[] ToPcm(float target = TargetLoudness, float ceilingDb = Ceiling, bool last = false)
    {
        // The last use of a long buffer works on it in place rather than on a copy.
        var x = last ? buf : (float[])buf.Clone();
        float ceiling = MathF.Pow(10, ceilingDb / 20);
        for (int round = 0; round < 3; round++)
        {
            double lufs = Loudness.Measure(x, channels, rate);
            if (double.IsNegativeInfinity(lufs)) break;
            float g = (float)Math.Pow(10, (target - lufs) / 20);
            float peak = 0;
            for (int i = 0; i < x.Length; i++) peak = Math.Max(peak, Math.Abs(x[i] *= g));
            if (peak <= ceiling) break;
            SoftLimit(x, ceiling);
        }
        float max = 0;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        float k = max > ceiling ? ceiling / max : 1f;
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(x[i] * k * short.MaxValue), -short.MaxValue, short.MaxValue);
        return pcm;
    }

    /// <summary>Bends everything above a knee smoothly toward the ceiling.</summary>
    private static void SoftLimit(float[] x, float ceiling)
    {
        float knee = ceiling * 0.6f, room = ceiling - knee;
        for (int i = 0; i < x.Length; i++)
        {
            float a = Math.Abs(x[i]);
            if (a <= knee) continue;
            x[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x[i]);
        }
    }
}

/// <summary>
/// Loudness as listeners hear it: the signal weighted toward the frequencies the ear favours,
/// its power in 400 ms blocks, the quiet blocks left out (LUFS, the broadcast measure).
/// A clip shorter than a block is measured whole.
/// </summary>
public static class Loudness
{
    public static double Measure(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        int frames = interleaved.Length / channels;
        if (frames == 0) return double.NegativeInfinity;
        var power = new double[frames];
        for (int c = 0; c < channels; c++)
        {
            var shelf = Shelf(rate);
            var pass = HighPass(rate);
            double z1 = 0, z2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < frames; i++)
            {
                double x = interleaved[i * channels + c];
                double s = shelf.b0 * x + z1;
                z1 = shelf.b1 * x - shelf.a1 * s + z2;
                z2 = shelf.b2 * x - shelf.a2 * s;
                double h = pass.b0 * s + y1;
                y1 = pass.b1 * s - pass.a1 * h + y2;
                y2 = pass.b2 * s - pass.a2 * h;
                power[i] += h * h;
            }
        }
        int block = (int)(0.4 * rate), hop = block / 4;
        if (frames <= block) return Lufs(Mean(power, 0, frames));
        var blocks = new List<double>();
        for (int s = 0; s + block <= frames; s += hop) blocks.Add(Mean(power, s, block));
        double Gated(double floor)
        {
            double sum = 0;
            int n = 0;
            foreach (var b in blocks)
                if (Lufs(b) > floor) { sum += b; n++; }
            return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
        }
        double ungated = Gated(-70);
        return double.IsNegativeInfinity(ungated) ? ungated : Gated(ungated - 10);
    }

    /// <summary>Peak level in dBFS of 16-bit samples.</summary>
    public static double PeakDb(ReadOnlySpan<short> samples)
    {
        int max = 0;
        foreach (var s in samples) max = Math.Max(max, Math.Abs((int)s));
        return max == 0 ? double.NegativeInfinity : 20 * Math.Log10(max / 32767.0);
    }

    public static double Measure(ReadOnlySpan<short> interleaved, int channels, int rate)
    {
        var f = new float[interleaved.Length];
        for (int i = 0; i < f.Length; i++) f[i] = interleaved[i] / 32767f;
        return Measure(f, channels, rate);
    }

    private static double Mean(double[] p, int start, int n)
    {
        double s = 0;
        for (int i = start; i < start + n; i++) s += p[i];
        return s / n;
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    private readonly record struct Biquad(double b0, double b1, double b2, double a1, double a2);

    // The ear's weighting: a gentle lift above about 1.7 kHz, and the lowest rumble taken out.
    private static Biquad Shelf(int rate)
    {
        double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad HighPass(int rate)
    {
        double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate), a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }
}
