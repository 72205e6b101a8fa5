/*
 * Checks the random variation that the audio engine adds to each play of a clip. PlayMany starts a
 * batch of one-shots from a single object and returns the resulting voices, whose clip, pitchScale
 * and volumeScale show what was drawn. The tests hold those draws within bounds, repeat them
 * across hosts, and compare them with the Played record and with the engine's general random
 * stream.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>No two plays alike: takes, detune and volume drawn per play from the sound's own random stream.</summary>
public class SoundVariationTests
{
    private static HeadlessHost Host() => new GameFixture().Host(new Dictionary<string, string>
    {
        ["A"] = """
            objects:
              - name: Straw
            """,
    });

    /// <summary>
    /// No frame is stepped between the plays, so the voices have had no time to run out and the
    /// returned list is a snapshot of them together.
    /// </summary>
    private static List<Voice> PlayMany(HeadlessHost h, string clip, int n)
    {
        var straw = h.Obj("Straw");
        var c = h.Engine.Audio.LoadClip(clip);
        for (int i = 0; i < n; i++) AudioSource.PlayOnNewEmitter(straw, c, 0.5f);
        return h.Engine.Audio.Voices.ToList();
    }

    [Theory]
    // clip               takes  pitch ±  volume down to
    [InlineData("Hit0", 4, 0.08, 0.2)]
    [InlineData("SkeletonSqueak1", 3, 0.1, 0.2)]
    [InlineData("Knife Hit Wall 4", 3, 0.06, 0.15)]
    public void Each_play_picks_a_take_and_a_pitch_and_volume_of_its_own_within_bounds(string clip, int takes, double pitch, double volume)
    {
        var h = Host();
        var voices = PlayMany(h, clip, 60);
        var heard = voices.Select(v => v.clip.name).Distinct().OrderBy(n => n).ToArray();
        Assert.Equal(takes, heard.Length);
        Assert.All(heard, n => Assert.StartsWith(clip, n));
        // For Hit0 the pitch must lie in 0.92 to 1.08 and the volume in 0.4 to 0.5: volume is only
        // ever lowered from the 0.5 asked for. The 1e-4 absorbs float rounding.
        Assert.All(voices, v => Assert.InRange(v.pitchScale, 1 - pitch - 1e-4, 1 + pitch + 1e-4));
        Assert.All(voices, v => Assert.InRange(v.volumeScale, 0.5 * (1 - volume) - 1e-4, 0.5 + 1e-4));
        Assert.True(voices.Select(v => v.pitchScale).Distinct().Count() > 50, "the detune hardly varies");
        // What the game asked for is what the record keeps.
        Assert.All(h.Engine.Audio.Played.TakeLast(60), r => Assert.Equal((clip, 0.5f, 1f), (r.clip, r.volume, r.pitch)));
    }

    [Fact]
    public void The_same_seed_gives_the_same_plays_and_the_games_own_draws_do_not_move()
    {
        string Run(out int gameDraw)
        {
            var h = Host();
            var voices = PlayMany(h, "Hit0", 20);
            gameDraw = h.Engine.Random.Range(0, 1_000_000);
            return string.Join(",", voices.Select(v => $"{v.clip.name}:{v.pitchScale:0.0000}:{v.volumeScale:0.0000}"));
        }
        string a = Run(out int drawA), b = Run(out int drawB);
        Assert.Equal(a, b);
        Assert.Equal(drawA, drawB);
        // A host that played nothing draws the same number as one that played twenty sounds, so
        // variation takes nothing from the game's random stream.
        var quiet = Host();
        Assert.Equal(drawA, quiet.Engine.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void A_clip_with_no_entry_plays_as_asked_every_time()
    {
        var voices = PlayMany(Host(), "Paid", 10);
        Assert.All(voices, v => Assert.Equal(("Paid", 1f, 0.5f, false), (v.clip.name, v.pitchScale, v.volumeScale, v.source.spatial)));
    }

    [Fact]
    public void A_one_shot_with_a_detune_ends_when_its_clip_has_played_at_that_pitch()
    {
        var h = Host();
        var v = PlayMany(h, "Hit0", 1)[0];
        // A higher pitch finishes sooner: at 1.08 a one-second clip lasts about 0.926 s. The voice
        // is checked 0.04 s before that moment and again 0.04 s after it, which leaves room for
        // frame steps.
        double lasts = v.clip.length / v.pitchScale;
        h.RunFor(lasts - 0.04);
        Assert.Contains(v, h.Engine.Audio.Voices);
        h.RunFor(0.08);
        Assert.DoesNotContain(v, h.Engine.Audio.Voices);
    }
}
