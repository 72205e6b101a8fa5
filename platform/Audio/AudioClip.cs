using System.Buffers.Binary;

namespace Gatewatch.Platform;

/// <summary>A sound loaded from content/sounds by name: 16-bit PCM samples, mono or stereo.</summary>
public sealed class AudioClip : ISharedAsset
{
    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.channels = channels;
        data = samples;
        frames = channels == 0 ? 0 : samples.Length / channels;
    }

    /// <summary>
    /// A clip our synthesiser makes in the background: its length is known at once, so it can
    /// be played (and timed) straight away; its samples come when they are made, which starts
    /// the first time anything asks for them (a game without a sound device never does).
    /// Reading <see cref="samples"/> before they are made waits for them.
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, int frames, Func<short[]> make)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.channels = channels;
        this.frames = frames;
        this.make = make;
    }

    /// <summary>
    /// A made clip that is kept encoded once it is made (or read from where it was kept) and
    /// decoded as it is played: for the long ones, which would otherwise hold tens of megabytes each.
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, int frames, Func<QoaCodec.Reader> makeEncoded)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.channels = channels;
        this.frames = frames;
        this.makeEncoded = makeEncoded;
    }

    /// <summary>Sets a clip of the synthesiser's going in the background, if it is not already.</summary>
    public void BeginMaking()
    {
        if (makeEncoded is not null)
        {
            if (encoding is not null) return;
            lock (makeEncoded)
                encoding ??= Task.Run(makeEncoded);
            return;
        }
        if (make is null || making is not null) return;
        lock (make)
            making ??= Task.Run(make);
    }

    private QoaCodec.Reader Encoded()
    {
        BeginMaking();
        var r = encoding!.GetAwaiter().GetResult();
        if (r.Frames != frames || r.Channels != channels)
            throw new InvalidOperationException($"sound \"{name}\" was made {r.Frames} frames long, not the {frames} it promised");
        return r;
    }

    /// <summary>
    /// Copies samples from frame <paramref name="at"/> on into <paramref name="into"/>
    /// (interleaved) and returns the frames copied: a kept-encoded clip is decoded only there.
    /// </summary>
    public int Read(int at, Span<short> into)
    {
        if (data is null && makeEncoded is not null) return Encoded().Read(at, into);
        var all = samples;
        int n = Math.Max(0, Math.Min(into.Length / Math.Max(1, channels), frames - at));
        all.AsSpan(at * channels, n * channels).CopyTo(into);
        return n;
    }

    public readonly string name;
    public readonly int sampleRate;
    public readonly int channels;
    /// <summary>Samples per channel.</summary>
    public readonly int frames;
    private short[]? data;
    private readonly Func<short[]>? make;
    private Task<short[]>? making;
    private readonly Func<QoaCodec.Reader>? makeEncoded;
    private Task<QoaCodec.Reader>? encoding;

    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] samples
    {
        get
        {
            if (data is not null) return data;
            if (makeEncoded is not null)
            {
                var reader = Encoded();
                lock (reader)
                {
                    if (data is not null) return data;
                    var all = new short[frames * channels];
                    reader.Read(0, all);
                    return data = all;
                }
            }
            BeginMaking();
            var made = making!.GetAwaiter().GetResult();
            if (made.Length != frames * channels)
                throw new InvalidOperationException($"sound \"{name}\" was made {made.Length / Math.Max(1, channels)} frames long, not the {frames} it promised");
            return data = made;
        }
    }

    /// <summary>Whether the samples are there to be played without waiting.</summary>
    public bool IsReady
    {
        get
        {
            if (data is not null) return true;
            BeginMaking();
            return makeEncoded is not null ? encoding is { IsCompletedSuccessfully: true } : making is { IsCompletedSuccessfully: true };
        }
    }

    /// <summary>Other recordings of the same sound; each play picks one of these or this clip.</summary>
    public AudioClip[] takes = Array.Empty<AudioClip>();

    /// <summary>How the clip is heard when the game plays it on an emitter of its own (from the content's clip list).</summary>
    public ClipSettings? settings;

    /// <summary>Seconds at pitch 1.</summary>
    public float length => sampleRate == 0 ? 0 : frames / (float)sampleRate;

    public override string ToString() => name;

    /// <summary>Reads a PCM WAV file (8 or 16 bit); throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 4)..]);
            // Subtracting from the file's length, rather than adding to pos, keeps a huge len from
            // overflowing the check.
            if (len < 0 || len > d.Length - pos - 8) throw new InvalidDataException("a chunk runs past the end of the file");
            var body = d.Slice(pos + 8, len);
            if (id.SequenceEqual("fmt "u8))
            {
                // Format tag 1 is PCM; 16 bytes are needed because the bit depth is read at offset
                // 14.
                if (len < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("only PCM WAV is read");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // bits stays 0 until a fmt chunk is read, so a data chunk that comes first ends in
                // the exception below.
                if (bits == 16)
                {
                    samples = new short[len / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }
                else if (bits == 8)
                {
                    samples = new short[len];
                    // 8-bit WAV samples are unsigned around 128: 0 becomes -32768, 128 becomes 0
                    // and 255 becomes 32512.
                    for (int i = 0; i < len; i++) samples[i] = (short)((body[i] - 128) << 8);
                }
                else throw new InvalidDataException($"{bits}-bit samples are not read");
            }
            // Chunks are padded to an even length, so a 5-byte body moves pos by 14.
            pos += 8 + len + (len & 1);
        }
        if (samples is null || channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException("no fmt or data chunk");
        return new AudioClip(name, rate, channels, samples);
    }

    /// <summary>Writes 16-bit PCM WAV bytes.</summary>
    public static byte[] ToWav(int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}

/// <summary>
/// One clip's entry in the content's clip list: whether it is heard from where it is played
/// and how much each play may differ from the last.
/// </summary>
public sealed class ClipSettings
{
    [Setting] public string clip = "";
    [Setting] public bool spatial;
    [Setting] [ValueRange(0.01, 1000)] public float nearDistance = AudioSource.DefaultNear;
    [Setting] [ValueRange(0.02, 10000)] public float farDistance = AudioSource.DefaultFar;
    [Setting] [ValueRange(0, 0.5)] public float pitchVariation;
    [Setting] [ValueRange(0, 1)] public float volumeVariation;
}

/// <summary>A named set of mixer group volumes that the mixer can blend to.</summary>
public sealed class AudioMixerSnapshot : ISharedAsset
{
    public AudioMixerSnapshot(string name, IReadOnlyDictionary<string, float> volumes)
    {
        this.name = name;
        this.volumes = volumes;
    }

    public readonly string name;
    /// <summary>
    /// Groups missing here keep their current volume, as AudioMixer.Update only walks these
    /// entries.
    /// </summary>
    public readonly IReadOnlyDictionary<string, float> volumes;
    public override string ToString() => name;
}
