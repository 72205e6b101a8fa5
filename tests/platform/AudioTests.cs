/*
 * Runs small YAML scenes on a headless host and checks clip loading, when a source counts as
 * playing, emitters that remove themselves, the play history and the mixer's blends. A test passes
 * scene text to Host, takes its objects and sources from the host it gets back, and moves time on
 * with Step or RunFor where the outcome depends on it. Results are read from the sources and from
 * h.Engine.Audio, where Voices holds what is sounding and Played what has been started. The last
 * two tests run no scene: they open content and look at the errors CheckAll returns.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class AudioTests
{
    /// <summary>
    /// Builds a new fixture on each call and gives it the text as scene A, so a test starts from
    /// its own host.
    /// </summary>
    private static HeadlessHost Host(string yaml)
    {
        var fx = new GameFixture();
        return fx.Host(new Dictionary<string, string> { ["A"] = yaml });
    }

    [Fact]
    public void A_missing_clip_name_loads_nothing_silently()
    {
        var h = Host("objects: []\n");
        Assert.Null(h.Engine.Audio.LoadClip("Hit7"));
        // A name that climbs out of the sounds folder gets the same null as an unknown one, not an
        // exception.
        Assert.Null(h.Engine.Audio.LoadClip("../project"));
        Assert.NotNull(h.Engine.Audio.LoadClip("Coins1"));
        h.Step();
    }

    [Fact]
    public void A_source_plays_when_enabled_and_stops_when_disabled()
    {
        var h = Host("""
            objects:
              - name: Speaker
                components:
                  - AudioSource: { enabled: false, clip: SongIdle, loop: true, volume: 0.5 }
            """);
        var src = h.Get<AudioSource>("Speaker");
        Assert.False(src.isPlaying);
        // Nothing is stepped between this and the next assertion, so enabling has to start the
        // clip at once. The scene leaves playOnAwake unset and so relies on its default.
        src.enabled = true;
        Assert.True(src.isPlaying);
        Assert.Equal(("SongIdle", 0.5f, true), (h.Engine.Audio.Played[^1].clip, h.Engine.Audio.Played[^1].volume, h.Engine.Audio.Played[^1].loop));
        h.RunFor(20); // longer than the clip: a loop goes on
        Assert.True(src.isPlaying);
        src.enabled = false;
        // The stop is looked for only after a step; this test does not demand it within the same
        // frame as the disabling.
        h.Step();
        Assert.False(src.isPlaying);
        Assert.Empty(h.Engine.Audio.Voices);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_one_shot_ends_when_its_clip_has_played_at_its_pitch(float pitch)
    {
        var h = Host($$"""
            objects:
              - name: Speaker
                components:
                  - AudioSource: { playOnAwake: false, pitch: {{pitch}} }
            """);
        var src = h.Get<AudioSource>("Speaker");
        var clip = h.Engine.Audio.LoadClip("Coins0")!;
        src.PlayOneShot(clip, 0.8f);
        // Pitch is playing speed: at pitch 2 a clip of 1 s is over after 0.5 s. The checks 0.05 s
        // before and 0.05 s after that moment leave room for the length of a frame.
        double length = clip.length / pitch;
        h.RunFor(length - 0.05);
        Assert.True(src.isPlaying);
        h.RunFor(0.1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Each_new_emitter_is_a_new_source_on_the_object()
    {
        var h = Host("objects:\n  - name: Bell\n");
        var bell = h.Obj("Bell");
        var clip = h.Engine.Audio.LoadClip("Coins2");
        // The same clip is played twice on purpose: the second call must neither reuse the first
        // source nor cut it off, so two components and two voices are expected.
        AudioSource.PlayOnNewEmitter(bell, clip, 0.3f);
        AudioSource.PlayOnNewEmitter(bell, clip, 0.3f);
        Assert.Equal(2, bell.GetComponents<AudioSource>().Length);
        Assert.Equal(2, h.Engine.Audio.Voices.Count);
        // No clip: the emitter is added, nothing plays.
        Assert.False(AudioSource.PlayOnNewEmitter(bell, null, 1f)!.isPlaying);
        Assert.Equal(2, h.Engine.Audio.Voices.Count);
    }

    [Theory]
    [InlineData("a clip")]
    [InlineData("no clip")]
    [InlineData("an inactive object")]
    [InlineData("deactivated while it plays")]
    [InlineData("a longer one-shot over it")]
    public void A_new_emitter_goes_once_nothing_plays_on_it_and_not_before(string how)
    {
        var h = Host("objects:\n  - name: Bell\n  - name: Stand\n    children:\n      - name: Chime\n");
        var bell = h.Obj("Bell");
        var chime = h.Obj("Chime");
        var shortClip = h.Engine.Audio.LoadClip("Coins0")!;
        var longClip = h.Engine.Audio.LoadClip("WinLevel")!;
        // Guards the test itself: if the clips were about equally long, the one-shot case could
        // not show that the emitter waits for the later sound.
        Assert.True(longClip.length > shortClip.length + 0.5f);
        // Taken before the emitter exists, so that the comparison at the end shows the engine's
        // count has dropped it too.
        int before = h.Engine.BehaviourCount;
        var on = how == "an inactive object" ? chime : bell;
        // Chime is made inactive through its parent; SetActive is not called on Chime itself.
        if (on == chime) h.Obj("Stand").SetActive(false);
        var src = AudioSource.PlayOnNewEmitter(on, how == "no clip" ? null : shortClip, 0.5f)!;
        // Zero stands for the cases with nothing left to wait for: no clip, an inactive object, or
        // one deactivated during the sound. There a single step must be enough to remove the
        // emitter.
        double lasts = how switch
        {
            "a clip" => shortClip.length,
            "a longer one-shot over it" => longClip.length,
            _ => 0,
        };
        if (how == "a longer one-shot over it") src.PlayOneShot(longClip, 0.5f);
        if (how == "deactivated while it plays")
        {
            // Shows the emitter alive and sounding first, so that its removal can be put down to
            // the deactivation.
            h.Step(3);
            Assert.True(src.isPlaying);
            bell.SetActive(false);
        }
        if (lasts > 0)
        {
            h.RunFor(lasts - 0.05);
            Assert.True(src.IsAlive && src.isPlaying, "the emitter went before its sound ended");
            h.RunFor(0.1);
        }
        else h.Step();
        Assert.False(src.IsAlive);
        // The component goes but the object stays, since it can still be asked for its sources.
        Assert.Empty(on.GetComponents<AudioSource>());
        Assert.Empty(h.Engine.Audio.Voices);
        Assert.Equal(before, h.Engine.BehaviourCount);
    }

    [Fact]
    public void A_source_placed_in_the_scene_stays_after_its_one_shots()
    {
        var h = Host("objects:\n  - name: Speaker\n    components: [{ AudioSource: { playOnAwake: false } }]\n");
        var src = h.Get<AudioSource>("Speaker");
        src.PlayOneShot(h.Engine.Audio.LoadClip("Pop0"), 1f);
        // Unlike an emitter from PlayOnNewEmitter, a source declared by the scene must outlive its
        // sound and remain the same instance.
        h.RunFor(5);
        Assert.True(src.IsAlive);
        Assert.False(src.isPlaying);
        Assert.Same(src, h.Get<AudioSource>("Speaker"));
    }

    [Fact]
    public void The_play_history_keeps_the_latest_sounds_and_counts_them_all()
    {
        var h = Host("objects:\n  - name: Speaker\n    components: [{ AudioSource: { playOnAwake: false } }]\n");
        var src = h.Get<AudioSource>("Speaker");
        var clips = new[] { h.Engine.Audio.LoadClip("Pop0"), h.Engine.Audio.LoadClip("Pop1") };
        int n = PlayHistory.Capacity + 10;
        // The volume i / n marks each entry with its index and the clip follows its parity, so
        // index 10 must read back as Pop0 at 10 / n.
        for (int i = 0; i < n; i++) src.PlayOneShot(clips[i % 2], i / (float)n);
        var played = h.Engine.Audio.Played;
        Assert.Equal((PlayHistory.Capacity, (long)n), (played.Count, played.Total));
        // The oldest ten fell away: the first kept is the eleventh played.
        Assert.Equal(("Pop0", 10f / n), (played[0].clip, played[0].volume));
        // The last index, n - 1, is odd and so Pop1 only while Capacity is even.
        Assert.Equal(("Pop1", (n - 1f) / n), (played[^1].clip, played[^1].volume));
        // The predicate makes this count by enumerating, so the enumerator has to agree with the
        // Count property.
        Assert.Equal(played.Count, played.Count(_ => true));
        Assert.Throws<ArgumentOutOfRangeException>(() => played[played.Count]);
        // Clear empties the list but leaves Total running: one more sound gives Count 1 and Total
        // n + 1.
        played.Clear();
        src.PlayOneShot(clips[0], 1f);
        Assert.Equal((1, n + 1L, "Pop0"), (played.Count, played.Total, played[0].clip));
    }

    [Fact]
    public void The_mixer_blends_linearly_and_the_last_request_wins()
    {
        var h = Host("objects: []\n");
        var mixer = h.Engine.Audio.Mixer;
        h.Engine.Audio.TransitionTo(mixer.Snapshot("inCombat"), 2f);
        Assert.NotNull(mixer.Target);
        h.RunFor(1);
        // Halfway from every group at 1 to {Menu 0, Idle 0.7, Combat 1}.
        Assert.Equal(0.5f, mixer.GroupVolume("Menu"), 2);
        Assert.Equal(0.85f, mixer.GroupVolume("Idle"), 2);
        Assert.Equal(1f, mixer.GroupVolume("Combat"), 2);
        // This request replaces the one still under way, and with a length of zero it is complete
        // after one step.
        h.Engine.Audio.TransitionTo(mixer.Snapshot("inMenu"), 0f);
        h.Step();
        Assert.Equal((1f, 0f), (mixer.GroupVolume("Menu"), mixer.GroupVolume("Combat")));
        // An unknown group reads as full volume, so it changes nothing when multiplied in.
        Assert.Equal(1f, mixer.GroupVolume("NoSuchGroup"));
    }

    [Fact]
    public void A_damaged_sound_file_is_a_content_error()
    {
        // With no scenes listed, the sound is the only thing that can be reported.
        var files = new MemoryContent().With("project.yaml", "scenes: []\n");
        files.Binary["sounds/Broken.wav"] = new byte[] { 1, 2, 3, 4 };
        var errors = Gatewatch.Game.GameContent.Open(files).CheckAll();
        var e = Assert.Single(errors);
        Assert.Equal("sounds/Broken.wav", e.File);
        Assert.Contains("not a RIFF/WAVE file", e.Message);
    }

    [Fact]
    public void A_scene_naming_a_missing_clip_is_a_content_error()
    {
        var lib = TestGame.Content(new Dictionary<string, string> { ["A"] = "objects:\n  - name: S\n    components: [{ AudioSource: { clip: NoSuchSound } }]\n" });
        var e = Assert.Single(lib.CheckAll());
        Assert.Equal("AudioSource.clip", e.Field);
        Assert.Contains("no AudioClip named \"NoSuchSound\"", e.Message);
    }
}
