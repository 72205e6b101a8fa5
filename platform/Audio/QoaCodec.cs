using System.Buffers.Binary;

namespace Gatewatch.Platform;

/// <summary>
/// The "Quite OK Audio" format the game's clips are kept in: 16-bit samples predicted by a
/// small adaptive filter, the error stored in 3 bits with one of sixteen scales per twenty
/// samples, so a clip takes a fifth of its WAV size and Raylib can read the file as it is.
/// </summary>
public static class QoaCodec
{
    private const uint Magic = 0x716f6166; // "qoaf"
    private const int SliceLength = 20;
    private const int SlicesPerFrame = 256;
    /// <summary>
    /// 5120 samples per channel, a whole number of slices, so only the last frame can end in a
    /// short slice.
    /// </summary>
    private const int FrameLength = SliceLength * SlicesPerFrame;

    private static readonly int[] ScaleFactors = new int[16];
    /// <summary>
    /// Scale factors inverted as 16-bit fixed-point fractions, so Div can multiply and shift
    /// instead of dividing.
    /// </summary>
    private static readonly int[] Reciprocals = new int[16];
    private static readonly int[,] Dequant = new int[16, 8];
    // The 3-bit code for each scaled residual from −8 to 8.
    private static readonly int[] Quant = { 7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6 };

    static QoaCodec()
    {
        // Even codes are positive steps and odd ones negative, the order Quant relies on: a scaled
        // residual of 3 gives code 2, which is 2.5 scales, and −3 gives code 3.
        double[] steps = { 0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7 };
        for (int s = 0; s < 16; s++)
        {
            // The scales grow from 1 at index 0 through 7 at index 1 to 2048 at index 15.
            ScaleFactors[s] = (int)Math.Round(Math.Pow(s + 1, 2.75));
            // Division rounded up: for scale 7 it gives 9363, where 65536 / 7 is 9362.3.
            Reciprocals[s] = ((1 << 16) + ScaleFactors[s] - 1) / ScaleFactors[s];
            // The midpoint rule matters: at scale 1 the step 2.5 must become 3, and the default
            // rounding to even would give 2.
            for (int q = 0; q < 8; q++) Dequant[s, q] = (int)Math.Round(ScaleFactors[s] * steps[q], MidpointRounding.AwayFromZero);
        }
    }

    /// <summary>
    /// A value type on purpose: assigning it copies the whole filter, which lets Encode try a scale
    /// and throw the result away.
    /// </summary>
    private struct Lms
    {
        /// <summary>
        /// History runs from h0, the oldest sample, to h3, the newest; each weight belongs to the
        /// history value of the same number.
        /// </summary>
        public int h0, h1, h2, h3, w0, w1, w2, w3;

        /// <summary>
        /// Weights carry 13 fractional bits, so 8192 stands for 1.0.
        /// </summary>
        public readonly int Predict() => (h0 * w0 + h1 * w1 + h2 * w2 + h3 * w3) >> 13;

        /// <summary>
        /// Takes the rebuilt sample and the dequantised residual, the only values a reader also
        /// has.
        /// </summary>
        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            // Each weight moves by the sign of its history value, zero counting as positive. This
            // must come before the history shifts, since it needs the values that made the
            // prediction.
            w0 += h0 < 0 ? -delta : delta;
            w1 += h1 < 0 ? -delta : delta;
            w2 += h2 < 0 ? -delta : delta;
            w3 += h3 < 0 ? -delta : delta;
            h0 = h1; h1 = h2; h2 = h3; h3 = sample;
        }

        public readonly ulong PackHistory() => Pack(h0, h1, h2, h3);
        public readonly ulong PackWeights() => Pack(w0, w1, w2, w3);
        /// <summary>
        /// The ushort casts drop the sign extension, which would otherwise overwrite the fields
        /// above a negative value.
        /// </summary>
        private static ulong Pack(int a, int b, int c, int d) =>
            ((ulong)(ushort)a << 48) | ((ulong)(ushort)b << 32) | ((ulong)(ushort)c << 16) | (ushort)d;
    }

    private static int Clamp16(int v) => v < short.MinValue ? short.MinValue : v > short.MaxValue ? short.MaxValue : v;

    /// <summary>
    /// Divides by a scale, rounding to nearest, except that only 0 gives 0. At scale 7, 3 rounds to
    /// 0 and is moved to 1, while 10 rounds to 1 and stays.
    /// </summary>
    private static int Div(int v, int scale)
    {
        int n = (int)(((long)v * Reciprocals[scale] + (1 << 15)) >> 16);
        // Round away from zero, so a small residual still moves the code.
        return n + Math.Sign(v) - Math.Sign(n);
    }

    /// <summary>Encodes interleaved 16-bit samples (one or two channels).</summary>
    public static byte[] Encode(int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        int perChannel = samples.Length / channels;
        int frames = (perChannel + FrameLength - 1) / FrameLength;
        int slices = (perChannel + SliceLength - 1) / SliceLength;
        // Filled exactly: 5130 mono samples make 2 frames and 257 slices, so 8 + 2 × 24 + 257 × 8
        // = 2112 bytes.
        var outBytes = new byte[8 + frames * (8 + 16 * channels) + slices * channels * 8];
        var o = outBytes.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, Magic);
        BinaryPrimitives.WriteUInt32BigEndian(o[4..], (uint)perChannel);
        int pos = 8;
        var lms = new Lms[channels];
        // Starting weights of −1 and 2 continue a straight line: after 100 and 110 the prediction
        // is 120.
        for (int c = 0; c < channels; c++) lms[c] = new Lms { w2 = -(1 << 13), w3 = 1 << 14 };

        for (int start = 0; start < perChannel; start += FrameLength)
        {
            int len = Math.Min(FrameLength, perChannel - start);
            int frameSlices = (len + SliceLength - 1) / SliceLength;
            int size = 8 + 16 * channels + 8 * frameSlices * channels;
            // From the top: 8 bits of channels, 24 of sample rate, 16 of samples per channel and
            // 16 of frame size in bytes, this header included.
            ulong header = ((ulong)channels << 56) | ((ulong)sampleRate << 32) | ((ulong)len << 16) | (uint)size;
            BinaryPrimitives.WriteUInt64BigEndian(o[pos..], header);
            pos += 8;
            for (int c = 0; c < channels; c++)
            {
                // The file keeps the filter in 16 bits; keep ours to what the reader will see.
                ref var l = ref lms[c];
                l.w0 = Clamp16(l.w0); l.w1 = Clamp16(l.w1); l.w2 = Clamp16(l.w2); l.w3 = Clamp16(l.w3);
                BinaryPrimitives.WriteUInt64BigEndian(o[pos..], l.PackHistory());
                BinaryPrimitives.WriteUInt64BigEndian(o[(pos + 8)..], l.PackWeights());
                pos += 16;
            }
            // Channels alternate slice by slice, not sample by sample; Decode walks them in the
            // same order.
            for (int s0 = start; s0 < start + len; s0 += SliceLength)
            {
                int end = Math.Min(s0 + SliceLength, start + len);
                for (int c = 0; c < channels; c++)
                {
                    long bestError = long.MaxValue;
                    ulong bestSlice = 0;
                    var bestLms = lms[c];
                    for (int sf = 0; sf < 16; sf++)
                    {
                        var l = lms[c];
                        // The scale goes in first, so twenty 3-bit shifts carry it to the top four
                        // bits.
                        ulong slice = (ulong)sf;
                        long error = 0;
                        for (int i = s0; i < end; i++)
                        {
                            int sample = samples[i * channels + c];
                            int predicted = l.Predict();
                            int residual = sample - predicted;
                            // The clamp keeps the index into the 17 entries of Quant valid.
                            int scaled = Math.Clamp(Div(residual, sf), -8, 8);
                            int q = Quant[scaled + 8];
                            int dq = Dequant[sf, q];
                            int rec = Clamp16(predicted + dq);
                            long e = sample - rec;
                            error += e * e;
                            // Leaves the slice incomplete, but the comparison after the loop then
                            // rejects it, as the penalty can only raise the error.
                            if (error >= bestError) break;
                            l.Update(rec, dq);
                            slice = (slice << 3) | (uint)q;
                        }
                        // A filter that runs away costs more than its error shows.
                        long w = (long)l.w0 * l.w0 + (long)l.w1 * l.w1 + (long)l.w2 * l.w2 + (long)l.w3 * l.w3;
                        // The starting weights give 1280 here, well under the threshold of 2303,
                        // so they cost nothing.
                        long penalty = (w >> 18) - 0x8ff;
                        if (penalty > 0) error += penalty * penalty;
                        if (error < bestError)
                        {
                            bestError = error;
                            bestSlice = slice;
                            bestLms = l;
                        }
                    }
                    // The next slice of this channel must start from the winning trial's filter,
                    // as the reader's will.
                    lms[c] = bestLms;
                    // Short last slices are padded at the low end, as the reader expects.
                    bestSlice <<= (SliceLength - (end - s0)) * 3;
                    BinaryPrimitives.WriteUInt64BigEndian(o[pos..], bestSlice);
                    pos += 8;
                }
            }
        }
        return outBytes;
    }

    /// <summary>Reads a QOA file; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        var d = data.AsSpan();
        var (perChannel, channels, rate) = ReadHeader(d);
        if ((long)perChannel * channels > 64L * 1024 * 1024) throw new InvalidDataException("too long for a clip");
        var samples = new short[perChannel * channels];
        var lms = new Lms[8];
        int pos = 8, done = 0;
        while (done < perChannel)
            done += DecodeFrame(d, ref pos, channels, rate, perChannel - done, samples.AsSpan(done * channels), lms);
        return new AudioClip(name, rate, channels, samples);
    }

    /// <summary>Samples per channel, channels and rate, from the file's header and its first frame's.</summary>
    public static (int perChannel, int channels, int rate) ReadHeader(ReadOnlySpan<byte> d)
    {
        if (d.Length < 8 || BinaryPrimitives.ReadUInt32BigEndian(d) != Magic) throw new InvalidDataException("not a QOA file");
        int perChannel = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[4..]), int.MaxValue);
        if (perChannel == 0) throw new InvalidDataException("a QOA file that holds no samples");
        if (d.Length < 16) throw new InvalidDataException("the file ends after 0 of " + perChannel + " samples");
        ulong header = BinaryPrimitives.ReadUInt64BigEndian(d[8..]);
        int ch = (int)(header >> 56), fr = (int)((header >> 32) & 0xffffff);
        if (ch is < 1 or > 2) throw new InvalidDataException($"{ch} channels (one or two are read)");
        if (fr <= 0) throw new InvalidDataException("a sample rate of 0");
        return (perChannel, ch, fr);
    }

    /// <summary>Where a frame begins: every frame but the last holds a whole frame's samples, so all are the same size.</summary>
    private static int FrameOffset(int index, int channels) => 8 + index * (8 + 16 * channels + 8 * SlicesPerFrame * channels);

    /// <summary>
    /// Decodes one frame at <paramref name="pos"/> into <paramref name="into"/> (interleaved) and
    /// moves past it; returns the samples per channel it held. Each frame carries its own
    /// filter state, so any frame can be read on its own.
    /// </summary>
    private static int DecodeFrame(ReadOnlySpan<byte> d, ref int pos, int channels, int rate, int remaining, Span<short> into, Lms[] lms)
    {
        if (pos + 8 > d.Length) throw new InvalidDataException("the file ends before its last frame");
        ulong header = BinaryPrimitives.ReadUInt64BigEndian(d[pos..]);
        int ch = (int)(header >> 56), fr = (int)((header >> 32) & 0xffffff), len = (int)((header >> 16) & 0xffff), size = (int)(header & 0xffff);
        int slices = (len + SliceLength - 1) / SliceLength;
        if (ch != channels || fr != rate) throw new InvalidDataException("frames differ in channels or sample rate");
        if (len == 0 || len > FrameLength || len > remaining) throw new InvalidDataException("a frame of the wrong length");
        if (size != 8 + 16 * channels + 8 * slices * channels || pos + size > d.Length) throw new InvalidDataException("a frame runs past the end of the file");
        pos += 8;
        for (int c = 0; c < channels; c++)
        {
            ulong h = BinaryPrimitives.ReadUInt64BigEndian(d[pos..]), w = BinaryPrimitives.ReadUInt64BigEndian(d[(pos + 8)..]);
            lms[c] = new Lms
            {
                h0 = (short)(h >> 48), h1 = (short)(h >> 32), h2 = (short)(h >> 16), h3 = (short)h,
                w0 = (short)(w >> 48), w1 = (short)(w >> 32), w2 = (short)(w >> 16), w3 = (short)w,
            };
            pos += 16;
        }
        for (int s0 = 0; s0 < len; s0 += SliceLength)
        {
            int end = Math.Min(s0 + SliceLength, len);
            for (int c = 0; c < channels; c++)
            {
                ulong slice = BinaryPrimitives.ReadUInt64BigEndian(d[pos..]);
                pos += 8;
                int sf = (int)(slice >> 60);
                ref var l = ref lms[c];
                for (int i = s0; i < end; i++)
                {
                    int predicted = l.Predict();
                    int q = (int)((slice >> 57) & 7);
                    int dq = Dequant[sf, q];
                    int rec = Clamp16(predicted + dq);
                    into[i * channels + c] = (short)rec;
                    slice <<= 3;
                    l.Update(rec, dq);
                }
            }
        }
        return len;
    }

    /// <summary>
    /// A long clip kept encoded and decoded a frame at a time as it is played: a song takes a
    /// fifth of the memory its samples would.
    /// </summary>
    public sealed class Reader
    {
        private readonly byte[] data;
        private readonly Lms[] lms = new Lms[8];
        private readonly short[] frame;
        private int frameIndex = -1, frameLength;
        public int Frames { get; }
        public int Channels { get; }
        public int Rate { get; }

        public Reader(byte[] data)
        {
            this.data = data;
            (Frames, Channels, Rate) = ReadHeader(data);
            frame = new short[FrameLength * Channels];
            // The whole file is checked once, so playing it never meets a damaged frame.
            int pos = 8, done = 0;
            while (done < Frames)
                done += DecodeFrame(data, ref pos, Channels, Rate, Frames - done, frame, lms);
        }

        /// <summary>Copies samples from frame <paramref name="at"/> on into <paramref name="into"/> (interleaved); returns the frames copied.</summary>
        public int Read(int at, Span<short> into)
        {
            // One frame is decoded at a time into one buffer: two readers at once (a stream and
            // a test, say) take turns.
            lock (frame) return ReadLocked(at, into);
        }

        private int ReadLocked(int at, Span<short> into)
        {
            int want = Math.Min(into.Length / Channels, Frames - at), got = 0;
            while (got < want)
            {
                int index = (at + got) / FrameLength;
                if (index != frameIndex)
                {
                    int pos = FrameOffset(index, Channels);
                    frameLength = DecodeFrame(data, ref pos, Channels, Rate, Frames - index * FrameLength, frame, lms);
                    frameIndex = index;
                }
                int from = at + got - index * FrameLength;
                int n = Math.Min(want - got, frameLength - from);
                frame.AsSpan(from * Channels, n * Channels).CopyTo(into[(got * Channels)..]);
                got += n;
            }
            return got;
        }
    }
}
