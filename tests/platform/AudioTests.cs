using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class AudioTests
{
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
        src.enabled = true;
        Assert.True(src.isPlaying);
        Assert.Equal(("SongIdle", 0.5f, true), (h.Engine.Audio.Played[^1].clip, h.Engine.Audio.Played[^1].volume, h.Engine.Audio.Played[^1].loop));
        h.RunFor(20); // longer than the clip: a loop goes on
        Assert.True(src.isPlaying);
        src.enabled = false;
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
        AudioSource.PlayOnNewEmitter(bell, clip, 0.3f);
        AudioSource.PlayOnNewEmitter(bell, clip, 0.3f);
        Assert.Equal(2, bell.GetComponents<AudioSource>().Length);
        Assert.Equal(2, h.Engine.Audio.Voices.Count);
        // No clip: the emitter is added, nothing plays.
        Assert.False(AudioSource.PlayOnNewEmitter(bell, null, 1f)!.isPlaying);
        Assert.Equal(2, h.Engine.Audio.Voices.Count);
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
        h.Engine.Audio.TransitionTo(mixer.Snapshot("inMenu"), 0f);
        h.Step();
        Assert.Equal((1f, 0f), (mixer.GroupVolume("Menu"), mixer.GroupVolume("Combat")));
        Assert.Equal(1f, mixer.GroupVolume("NoSuchGroup"));
    }

    [Fact]
    public void A_damaged_sound_file_is_a_content_error()
    {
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
