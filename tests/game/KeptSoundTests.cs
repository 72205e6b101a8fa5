/*
 * The tests encode a computed signal with QoaCodec and compare what its Reader gives, run by run,
 * with a whole decode of the same bytes. The caller passes the start frame to each Read and moves
 * on by the count returned, which is what allows seeking and sharing. The later tests go through
 * GameSounds.Kept, which takes a folder, a name and a render function, and calls that function
 * only when no usable kept file exists.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The long made sounds: kept encoded, decoded as they play, and kept between runs.</summary>
public class KeptSoundTests
{
    /// <summary>
    /// Samples are interleaved, and each channel has its own slow sine (0.013 and 0.020 radians a
    /// frame), so swapped channels would show. The peak is at most 9000 + 3000 = 12000, well inside
    /// a short.
    /// </summary>
    private static short[] Signal(int frames, int channels)
    {
        var x = new short[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                x[i * channels + c] = (short)(9000 * Math.Sin(i * (0.013 + 0.007 * c)) + 3000 * Math.Sin(i * 0.21));
        return x;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 777)]     // runs that straddle the 5,120-sample frames
    [InlineData(2, 5120)]
    [InlineData(1, 9000)]
    public void Reading_an_encoded_sound_a_run_at_a_time_gives_what_decoding_it_whole_does(int channels, int run)
    {
        var bytes = QoaCodec.Encode(44100, channels, Signal(12345, channels));
        // The encoding is lossy, so the reference is the whole decode and not the signal that went
        // in.
        var whole = QoaCodec.Decode("x", bytes).samples;
        var reader = new QoaCodec.Reader(bytes);
        Assert.Equal((12345, channels), (reader.Frames, reader.Channels));
        var got = new List<short>();
        var chunk = new short[run * channels];
        for (int at = 0; at < reader.Frames;)
        {
            int n = reader.Read(at, chunk);
            // A read of no frames would leave the loop standing still for ever, so it fails here.
            Assert.True(n > 0);
            got.AddRange(chunk.AsSpan(0, n * channels).ToArray());
            at += n;
        }
        Assert.Equal(whole, got.ToArray());
        // Read again from the middle, backwards of where it last was, as a loop's wrap does.
        var back = new short[10 * channels];
        // Frame 6000 lies in the second encoded frame (5120 to 10239), behind the end the reader
        // has just reached.
        Assert.Equal(10, reader.Read(6000, back));
        Assert.Equal(whole.AsSpan(6000 * channels, 10 * channels).ToArray(), back);
    }

    [Fact]
    public void Two_readers_at_once_each_get_the_whole_sound()
    {
        var bytes = QoaCodec.Encode(44100, 2, Signal(60000, 2));
        var whole = QoaCodec.Decode("x", bytes).samples;
        var reader = new QoaCodec.Reader(bytes);
        var got = new short[4][];
        // All the workers share one reader, with runs of 333, 1333, 2333 and 3333 frames, so their
        // reads fall at different places. Each fills its own slot of got, which needs no lock.
        Parallel.For(0, got.Length, k =>
        {
            var all = new short[whole.Length];
            var run = new short[(333 + 1000 * k) * 2];
            for (int at = 0; at < reader.Frames;)
            {
                int n = reader.Read(at, run);
                run.AsSpan(0, n * 2).CopyTo(all.AsSpan(at * 2));
                at += n;
            }
            got[k] = all;
        });
        Assert.All(got, g => Assert.Equal(whole, g));
    }

    [Fact]
    public void A_made_sound_is_kept_and_read_back_by_the_next_start_and_made_again_when_the_kept_file_is_damaged()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            int made = 0;
            AudioClip Render()
            {
                made++;
                return new AudioClip("Hum", 44100, 2, Signal(8000, 2));
            }
            var first = GameSounds.Kept(dir, "Hum", Render);
            var kept = Assert.Single(Directory.GetFiles(dir, "Hum-*.qoa"));
            var second = GameSounds.Kept(dir, "Hum", Render);
            // The second call was served from the file, as the render count has not moved.
            Assert.Equal(1, made);
            var a = new short[8000 * 2];
            var b = new short[8000 * 2];
            first.Read(0, a);
            second.Read(0, b);
            // Equal samples from a lossy format mean the first call also returns the encoded
            // sound, not the raw render.
            Assert.Equal(a, b);

            // Three bytes are too few even for the format's header.
            File.WriteAllBytes(kept, new byte[] { 1, 2, 3 });
            GameSounds.Kept(dir, "Hum", Render);
            Assert.Equal(2, made);
            Assert.True(new FileInfo(kept).Length > 3);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_sound()
    {
        // An existing file is passed where the folder belongs, so nothing can be created beneath
        // it.
        var file = Path.GetTempFileName();
        try
        {
            var r = GameSounds.Kept(file, "Hum", () => new AudioClip("Hum", 44100, 1, Signal(3000, 1)));
            Assert.Equal(3000, r.Frames);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
