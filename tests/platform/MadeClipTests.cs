/*
 * Checks that a clip's length comes from its declared count and rate, so it can play and end
 * before its samples exist, and that a maker returning the wrong count is reported when the
 * samples are read.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Clips our synthesiser makes in the background: played and timed at once, heard when made.</summary>
public class MadeClipTests
{
    [Fact]
    public void A_clip_still_being_made_plays_and_is_timed_from_the_start()
    {
        using var gate = new ManualResetEventSlim();
        // 500 samples at 1000 a second last 0.5 s, so the voice is still there after 0.3 s and
        // gone after 0.6, with the maker blocked throughout.
        var clip = new AudioClip("Slow", 1000, 1, 500, () =>
        {
            gate.Wait();
            return new short[500];
        });
        Assert.Equal(0.5f, clip.length, 4);
        Assert.False(clip.IsReady);
        var h = TestGame.Host("objects:\n  - name: Speaker\n    components:\n      - AudioSource: { playOnAwake: false }\n");
        h.Get<AudioSource>("Speaker").PlayOneShot(clip);
        h.RunFor(0.3);
        Assert.Single(h.Engine.Audio.Voices);
        h.RunFor(0.3);
        Assert.Empty(h.Engine.Audio.Voices);
        // The gate must open before samples is read, because that read waits for the maker and
        // would otherwise never return.
        gate.Set();
        Assert.Equal(500, clip.samples.Length);
        Assert.True(clip.IsReady);
    }

    [Fact]
    public void A_clip_made_to_the_wrong_length_says_so()
    {
        var clip = new AudioClip("Short", 1000, 2, 500, () => new short[10]);
        // Creating the clip does not throw; the error comes on reading the samples and names the
        // clip.
        var e = Assert.Throws<InvalidOperationException>(() => clip.samples);
        Assert.Contains("Short", e.Message);
    }
}
