/*
 * These tests measure the real sound content: the stored .qoa files and the sounds the game makes
 * by recipe. SoundContentTests loads clips through a running host, while SoundMeasureTests and its
 * nested LoopSeams take them from one shared ContentLibrary, with clip names supplied by the
 * static data members. The loudness meter is itself checked against reference tones, since the
 * check on the clips relies on it. ShortSoundRecipeTests ties the stored files to their recipes,
 * so a recipe and its file must change together.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The clips the game asks for by name, in the real content.</summary>
public class SoundContentTests
{
    [Theory]
    [InlineData("Dead")]
    [InlineData("Knife Hit Wall 4")]
    [InlineData("Hit0")]
    [InlineData("Pop0")]
    [InlineData("Pop1")]
    [InlineData("Pop2")]
    [InlineData("Pop3")]
    [InlineData("Pop4")]
    [InlineData("Coins0")]
    [InlineData("Coins1")]
    [InlineData("Coins2")]
    [InlineData("Bang")]
    [InlineData("Paid")]
    [InlineData("TooMuch")]
    [InlineData("Equiped")]
    [InlineData("WinWave")]
    [InlineData("WinLevel")]
    public void Every_clip_loaded_by_name_is_there_and_sounds(string clip)
    {
        var h = new HeadlessHost(TestGame.RealContent());
        h.Start("Title");
        var c = h.Engine.Audio.LoadClip(clip);
        Assert.NotNull(c);
        Assert.InRange(c.length, 0.05f, 20f);
        // The cast to int comes before Abs because Abs of the lowest short, -32768, overflows. One
        // sample above 1000, about 3% of full scale, is enough to tell a sound from silence.
        Assert.Contains(c.samples, s => Math.Abs((int)s) > 1000);
    }

    [Fact]
    public void All_the_sounds_together_stay_under_five_megabytes()
    {
        var dir = Path.Combine(GameContent.FindContentDir(), "sounds");
        long total = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 makes an empty folder fail too.
        Assert.InRange(total, 1, 5L * 1024 * 1024);
    }
}

/// <summary>How the game's sounds measure: length and form of the songs, loudness, peaks and loop seams.</summary>
public class SoundMeasureTests
{
    /// <summary>
    /// Static because xUnit builds a new instance for each case; LoopSeams reads the same library,
    /// possibly at the same time.
    /// </summary>
    private static readonly ContentLibrary Content = TestGame.RealContent();

    /// <summary>
    /// Throws with the clip's name, which says more than a null reference further on.
    /// </summary>
    private static AudioClip Clip(string name) => Content.LoadClip(name) ?? throw new Xunit.Sdk.XunitException($"no clip {name}");

    public static TheoryData<string> SongNames => new(Songs.Names);

    /// <summary>
    /// Stored clips are found by listing the folder, so a new file is measured without being added
    /// here.
    /// </summary>
    public static TheoryData<string> EveryClip()
    {
        var names = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(GameContent.FindContentDir(), "sounds"), "*.qoa")) names.Add(Path.GetFileNameWithoutExtension(f));
        foreach (var n in GameSounds.Names) names.Add(n);
        return names;
    }

    /// <summary>
    /// Of the stored clips only the four footsteps are held to the seam test; one-shot sounds may
    /// end in silence.
    /// </summary>
    public static TheoryData<string> Loops()
    {
        var names = new TheoryData<string>("Footstep", "FootstepStone", "FootstepWood", "FootstepGrass");
        foreach (var n in GameSounds.Names) names.Add(n);
        return names;
    }

    [Theory]
    [MemberData(nameof(SongNames))]
    public void Every_song_runs_over_two_minutes_in_stereo_in_whole_bars_at_128_bpm(string song)
    {
        var c = Clip(song);
        Assert.Equal((44100, 2), (c.sampleRate, c.channels));
        Assert.True(c.length >= 120f, $"{song} lasts {c.length} s");
        // A bar of four beats at 128 bpm lasts 1.875 s, so 120 s is 64 bars. The tolerance of a
        // thousandth of a bar is about 1.9 ms.
        double bars = c.length / (4 * 60.0 / 128);
        Assert.True(Math.Abs(bars - Math.Round(bars)) < 1e-3, $"{song} is {bars} bars, so its loop would slip off the beat");
    }

    [Theory]
    [MemberData(nameof(SongNames))]
    public void No_song_comes_round_again_inside_its_length(string song)
    {
        // A song that is one short phrase looped matches itself a phrase later. Its backing may
        // well repeat after four bars inside a section, as music does; beyond that it must not.
        var c = Clip(song);
        // 82,687.5 frames round to 82,688, doubled for the two interleaved channels. The result is
        // even, so a lag compares left with left and right with right.
        int bar = (int)Math.Round(44100 * 4 * 60.0 / 128) * 2;
        foreach (int phrase in new[] { 8, 16, 32, 64 })
        {
            double diff = 0, power = 0;
            int lag = phrase * bar;
            // The odd step of 7 saves time and still visits both channels in turn.
            for (int i = 0; i + lag < c.samples.Length; i += 7)
            {
                double a = c.samples[i], b = c.samples[i + lag];
                diff += (a - b) * (a - b);
                power += a * a;
            }
            // An exact repeat gives a diff of 0, and unrelated passages of equal power give about
            // twice the power. A song no longer than the lag leaves both sums at 0, which fails as
            // well.
            Assert.True(diff > 0.3 * power, $"{song} nearly repeats after {phrase} bars");
        }
    }

    /// <summary>
    /// A tenth of the amplitude is 20 dB less, hence -23.01; the same tone in two channels doubles
    /// the power, adding 3.01 dB, hence 0.
    /// </summary>
    [Theory]
    // A full-scale 1 kHz tone in one channel is −3.01 LUFS by the broadcast definition.
    [InlineData(1, 1.0, -3.01)]
    [InlineData(1, 0.1, -23.01)]
    [InlineData(2, 1.0, 0.0)]
    public void The_loudness_meter_reads_a_reference_tone_as_the_standard_says(int channels, double amplitude, double lufs)
    {
        var x = new float[48000 * 3 * channels];
        for (int i = 0; i < x.Length / channels; i++)
            for (int c = 0; c < channels; c++) x[i * channels + c] = (float)(amplitude * Math.Sin(2 * Math.PI * 1000 * i / 48000));
        Assert.InRange(Loudness.Measure(x, channels, 48000), lufs - 0.1, lufs + 0.1);
    }

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void Every_clip_is_at_the_common_loudness_and_under_the_peak_limit(string name)
    {
        var c = Clip(name);
        double peak = Loudness.PeakDb(c.samples);
        Assert.True(peak <= -1.0, $"{name} peaks at {peak:0.00} dBFS");
        double lufs = Loudness.Measure(c.samples, c.channels, c.sampleRate);
        // The tolerance runs both ways: a clip 2 dB too quiet is as wrong as one 2 dB too loud.
        Assert.True(Math.Abs(lufs - Synth.TargetLoudness) <= 2.0, $"{name} is at {lufs:0.0} LUFS, the target is {Synth.TargetLoudness}");
    }

    /// <summary>The loop seams of every song and bed: a class of its own, to run beside the rest while the songs are made.</summary>
    public class LoopSeams
    {
        [Theory]
        [MemberData(nameof(Loops), MemberType = typeof(SoundMeasureTests))]
        public void A_looping_clip_runs_into_its_own_start_without_a_click_or_a_gap(string name)
        {
            var c = Clip(name);
            int ch = c.channels, frames = c.samples.Length / ch;
            for (int k = 0; k < ch; k++)
            {
                // The steps counted by size (a step between two 16-bit samples is under 65 536): a song
                // has millions of them, and the count gives the same order statistic as sorting them.
                var count = new int[65536];
                for (int i = 0; i + 1 < frames; i++) count[Math.Abs(c.samples[(i + 1) * ch + k] - c.samples[i * ch + k])]++;
                // The walk stops at the smallest size whose running count exceeds rank. With
                // counts 5, 3, 2 and rank 7, seen goes from 5 to 8 and size is 1, the value at
                // index 7 of the sorted steps.
                int rank = (int)((frames - 1) * 0.999), size = 0;
                for (int seen = count[0]; seen <= rank; seen += count[++size]) { }
                // The floor of 64 keeps a very smooth or quiet clip from failing over a tiny step.
                int usual = Math.Max(64, size);
                // The step from the last frame back to the first is the one a loop adds, and the
                // count above leaves it out.
                int seam = Math.Abs(c.samples[k] - c.samples[(frames - 1) * ch + k]);
                Assert.True(seam <= usual, $"{name} channel {k} jumps by {seam} at the seam; its usual largest step is {usual}");
            }
            // Neither end falls silent, which would be heard as a gap every time round.
            int window = c.sampleRate / 4;
            // Takes a start in frames and covers all channels for a quarter of a second, so the
            // clip must be at least that long.
            double Rms(int from)
            {
                double sum = 0;
                for (int i = from * ch; i < (from + window) * ch; i++) sum += (double)c.samples[i] * c.samples[i];
                return Math.Sqrt(sum / (window * ch));
            }
            double whole = Rms(0) + Rms(frames - window);
            double energy = 0;
            foreach (var s in c.samples) energy += (double)s * s;
            double typical = Math.Sqrt(energy / c.samples.Length);
            Assert.True(Rms(0) > 0.1 * typical && Rms(frames - window) > 0.1 * typical, $"{name} fades out at its ends ({Rms(0):0} / {Rms(frames - window):0} against {typical:0})");
            Assert.True(whole > 0);
        }
    }
}

/// <summary>
/// Guards the stored short sounds from both sides: each recipe must match its file, and each file
/// must have a recipe.
/// </summary>
public class ShortSoundRecipeTests
{
    [Fact]
    public void The_recipes_make_every_stored_short_sound_byte_for_byte_and_nothing_else_is_stored()
    {
        var dir = Path.Combine(GameContent.FindContentDir(), "sounds");
        // The recipes run in parallel and may come back in any order, which is why the names are
        // sorted before they are compared below.
        var made = ShortSounds.All().AsParallel().Select(r => (r.Name, Bytes: ShortSounds.Encode(r.Name, r.Sound))).ToList();
        foreach (var (name, bytes) in made)
        {
            var stored = Path.Combine(dir, name + ".qoa");
            Assert.True(File.Exists(stored), $"{name} is made but not stored: run tools/SoundGen");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(stored)), $"{name} is not what its recipe makes: run tools/SoundGen");
        }
        var files = Directory.GetFiles(dir).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        // Comparing whole sorted lists also catches a stray file of another type and a name made
        // twice.
        Assert.Equal(files, made.Select(m => m.Name).Order(StringComparer.Ordinal));
    }
}
