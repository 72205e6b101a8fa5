/*
 * Checks that sound packed with QoaCodec comes back in the same shape and close to what went in,
 * that it is much smaller than a WAV, and that damaged data is refused with a reason. Signal makes
 * the input for most tests from two synthesized notes. The last test goes through the engine,
 * where a broken clip has to give a null clip and a log line instead of an exception.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class QoaCodecTests
{
    private static short[] Signal(int frames, int channels)
    {
        var s = new Synth(frames / 44100.0, 7, 44100, channels);
        s.Note(0, 10, 440, 0.5f, Synth.Wave.Triangle, 0.001, 5, pan: -0.5f);
        s.Note(0, 10, 1234, 0.3f, Synth.Wave.Sine, 0.001, 5, pan: 0.5f);
        var pcm = s.ToPcm();
        // Cuts the sound to exactly frames * channels samples, for example 12345 * 2 = 24690,
        // since the synth is given a length in seconds and not a sample count.
        return pcm.AsSpan(0, frames * channels).ToArray();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 19)]
    [InlineData(2, 20)]
    [InlineData(1, 5121)]   // one sample into a second frame
    [InlineData(2, 12345)]  // a short last slice in a short last frame
    public void What_is_stored_comes_back_the_same_shape_and_close_to_the_original(int channels, int frames)
    {
        var x = Signal(frames, channels);
        var c = QoaCodec.Decode("x", QoaCodec.Encode(44100, channels, x));
        Assert.Equal((44100, channels, x.Length), (c.sampleRate, c.channels, c.samples.Length));
        double err = 0, power = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double d = x[i] - c.samples[i];
            err += d * d;
            power += (double)x[i] * x[i];
        }
        // The filter starts knowing nothing, so the first few samples come back rougher.
        double wanted = frames > 1000 ? 38 : 15;
        // Compares signal power with error power in decibels: 38 dB means the error holds about
        // 1/6300 of the signal's power, 15 dB about 1/32. Max keeps a perfect copy from dividing
        // by zero, and silence is skipped because the logarithm of zero has no finite value.
        if (power > 0) Assert.True(10 * Math.Log10(power / Math.Max(1, err)) > wanted, $"signal to error {10 * Math.Log10(power / Math.Max(1, err)):0.0} dB");
    }

    [Fact]
    public void A_file_is_a_fifth_of_its_wav()
    {
        var x = Signal(44100, 1);
        // One second of mono is 44100 samples of two bytes, 88200 bytes before the WAV header, so
        // the limit is about 19600 bytes.
        Assert.InRange(QoaCodec.Encode(44100, 1, x).Length, 1, AudioClip.ToWav(44100, 1, x).Length / 4.5);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not qoa")]
    [InlineData("cut short")]
    [InlineData("no samples")]
    [InlineData("three channels")]
    public void A_damaged_file_is_refused_saying_why(string damage)
    {
        // A QOA file starts with four bytes of magic and four of sample count, and the first frame
        // header then opens with the channel count. So zeroing bytes 4 to 7 leaves no samples, and
        // setting byte 8 to 3 claims three channels.
        var good = QoaCodec.Encode(22050, 1, Signal(6000, 1));
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "not qoa" => "RIFF0000WAVEfmt "u8.ToArray(),
            "cut short" => good[..(good.Length - 9)],
            "no samples" => good[..8].Select((b, i) => i >= 4 ? (byte)0 : b).ToArray(),
            _ => good.Select((b, i) => i == 8 ? (byte)3 : b).ToArray(),
        };
        var e = Assert.Throws<InvalidDataException>(() => QoaCodec.Decode("x", bad));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void A_damaged_clip_in_the_content_plays_nothing_and_says_which()
    {
        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("scenes/A.yaml", "objects: []\n");
        files.Binary["sounds/Broken.qoa"] = "qoaf"u8.ToArray();
        var h = new HeadlessHost(Gatewatch.Game.GameContent.Open(files));
        h.Start("A");
        var said = new List<string>();
        // Listening starts after the scene has started, so the collected lines come from LoadClip.
        h.Engine.Log.Logged += (_, m) => said.Add(m);
        Assert.Null(h.Engine.Audio.LoadClip("Broken"));
        Assert.Contains(said, l => l.Contains("\"Broken\""));
    }
}
