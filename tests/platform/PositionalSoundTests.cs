/*
 * Checks how loud and how far left or right a sound is heard, and that mistakes in the clip list
 * are reported. Host builds a scene with two cameras and one sound source, Play starts a clip and
 * steps a frame, and the tests then read spatialGain and pan from the resulting voice. Pan runs
 * from -1 at the left to 1 at the right. The clip list tests need no running game: they build
 * content in memory and read the errors from CheckAll.
 */
using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Where a sound is heard from: gain and pan from the listener's head.</summary>
public class PositionalSoundTests
{
    // The listener stands at the origin, eyes 1.6 m up, looking along +Z (turned by yaw).
    private static HeadlessHost Host(float yaw, string sourceAt, bool spatial = true, string extra = "") => new GameFixture().Host(new Dictionary<string, string> { ["A"] = $$"""
        objects:
          - name: Scene Camera
            position: [0, 10, -30]
            components:
              - Camera: { depth: -1 }
          - name: Eye
            position: [0, 1.6, 0]
            rotation: [0, {{yaw}}, 0]
            components:
              - Camera: { depth: 1 }
          - name: Skeleton
            position: {{sourceAt}}
            components:
              - AudioSource: { playOnAwake: false, spatial: {{(spatial ? "true" : "false")}}, nearDistance: 2, farDistance: 40{{extra}} }
        """ });

    /// <summary>
    /// Steps one frame after starting the clip, so that gain and pan are read after the engine has
    /// run with the voice present. The scene sets playOnAwake to false, which is why a single voice
    /// is expected.
    /// </summary>
    private static Voice Play(HeadlessHost h)
    {
        var src = h.Get<AudioSource>("Skeleton");
        src.PlayOneShot(h.Engine.Audio.LoadClip("Coins0"), 1f);
        h.Step();
        return Assert.Single(h.Engine.Audio.Voices);
    }

    /// <summary>
    /// The rows at 1.5 m lie inside nearDistance 2 and expect full gain; the one at 45 m lies past
    /// farDistance 40 and expects silence. The point (7.07, 7.07) is 10 m away at 45 degrees, so
    /// its pan should be near sin 45, about 0.71, with the same gain range as 10 m straight to the
    /// left.
    /// </summary>
    [Theory]
    // where                       yaw  position           gain lo..hi     pan lo..hi
    [InlineData("ahead, near",       0, "[0, 1.6, 1.5]",   1.0, 1.0,       -0.01, 0.01)]
    [InlineData("left, near",        0, "[-1.5, 1.6, 0]",  1.0, 1.0,       -1.0, -0.99)]
    [InlineData("right, near",       0, "[1.5, 1.6, 0]",   1.0, 1.0,       0.99, 1.0)]
    [InlineData("left, 10 m",        0, "[-10, 1.6, 0]",   0.15, 0.21,     -1.0, -0.99)]
    [InlineData("ahead-right, 10 m", 0, "[7.07, 1.6, 7.07]", 0.15, 0.21,   0.65, 0.76)]
    [InlineData("ahead, 20 m",       0, "[0, 1.6, 20]",    0.06, 0.1,      -0.01, 0.01)]
    [InlineData("behind, 4 m",       0, "[0, 1.6, -4]",    0.3, 0.4,       -0.01, 0.01)]
    [InlineData("past the far end",  0, "[0, 1.6, 45]",    0.0, 0.0,       -0.01, 0.01)]
    // Turned to face +X, a source at +Z is on the left.
    [InlineData("turned right",     90, "[0, 1.6, 5]",     0.3, 0.42,      -1.0, -0.99)]
    public void A_source_is_heard_from_where_it_is(string where, float yaw, string at, double gainLo, double gainHi, double panLo, double panHi)
    {
        var v = Play(Host(yaw, at));
        // The slack of 1e-4 lets rows whose range is a single value, such as 1.0 to 1.0, pass
        // despite float rounding.
        Assert.True(v.spatialGain >= gainLo - 1e-4 && v.spatialGain <= gainHi + 1e-4, $"{where}: gain {v.spatialGain}");
        Assert.True(v.pan >= panLo - 1e-4 && v.pan <= panHi + 1e-4, $"{where}: pan {v.pan}");
    }

    [Fact]
    public void Behind_is_quieter_than_ahead_at_the_same_distance_and_further_is_quieter()
    {
        // Builds a new host for each measurement, so an earlier voice cannot upset the
        // single-voice check in Play.
        float Gain(string at) => Play(Host(0, at)).spatialGain;
        float ahead = Gain("[0, 1.6, 5]"), behind = Gain("[0, 1.6, -5]"), further = Gain("[0, 1.6, 10]");
        // Both sources are 5 m away, so the loss through distance cancels in the ratio and what
        // remains is BehindGain.
        Assert.InRange(behind / ahead, AudioSystem.BehindGain - 0.01f, AudioSystem.BehindGain + 0.01f);
        Assert.True(further < ahead * 0.6f, $"{further} vs {ahead}");
    }

    [Fact]
    public void A_sound_follows_its_source_and_the_head_while_it_plays()
    {
        // A looping clip keeps the voice alive over several steps. The same Voice object is read
        // after each change, so the engine has to update it in place.
        var h = Host(0, "[-5, 1.6, 0]", extra: ", loop: true, clip: Footstep");
        var src = h.Get<AudioSource>("Skeleton");
        src.Play();
        h.Step();
        var v = Assert.Single(h.Engine.Audio.Voices);
        Assert.True(v.pan < -0.99f);
        src.transform.position = new Vector3(5, 1.6f, 0);
        h.Step();
        Assert.True(v.pan > 0.99f, $"moved to the right: {v.pan}");
        // Half a turn about Y makes the head look along -Z, which puts the source at +X on its
        // left although the source has not moved.
        h.Obj("Eye").transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        h.Step();
        Assert.True(v.pan < -0.99f, $"head turned round: {v.pan}");
    }

    [Theory]
    [InlineData("a source heard everywhere alike", false, true)]
    [InlineData("no camera to listen from", true, false)]
    public void Music_and_menus_play_the_same_in_both_ears_at_any_distance(string why, bool spatial, bool camera)
    {
        // At 30 m to the left, a positional sound would be quiet and panned hard left, so a result
        // of gain 1 and pan 0 shows that position was ignored.
        var h = Host(0, "[-30, 1.6, 0]", spatial);
        // Both cameras must go, because with Eye alone switched off the scene camera takes over as
        // listener.
        if (!camera)
        {
            h.Obj("Eye").SetActive(false);
            h.Obj("Scene Camera").SetActive(false);
        }
        var v = Play(h);
        Assert.True((v.spatialGain, v.pan) == (1f, 0f), $"{why}: {v.spatialGain} {v.pan}");
    }

    [Fact]
    public void Without_the_rig_the_scene_camera_listens()
    {
        // The source is 5 m to the left of the scene camera but over 31 m from Eye, where the gain
        // would be far below 0.3. The gain check therefore tells which of the two is listening.
        var h = Host(0, "[-5, 10, -30]");
        h.Obj("Eye").SetActive(false);
        var v = Play(h);
        Assert.True(v.pan < -0.99f && v.spatialGain > 0.3f, $"{v.pan} {v.spatialGain}");
    }

    [Fact]
    public void The_trace_line_ends_with_the_pan()
    {
        var h = Host(0, "[-1.5, 1.6, 0]");
        var lines = new StringWriter();
        // The writer has to be in place before Play, since the line is written while the sound
        // starts and the frame runs.
        h.Engine.Trace.Writer = lines;
        Play(h);
        Assert.Contains("sound Coins0 Skeleton 1 -1", lines.ToString());
    }
}

/// <summary>
/// Checks that a wrong entry in the clip list yields an error naming both the list file and the
/// mistake: a clip with no sound file, a far distance below the near one, or a pitchVariation of 2.
/// </summary>
public class ClipListTests
{
    [Theory]
    [InlineData("{ clip: Nothing, spatial: true }", "Nothing")]
    [InlineData("{ clip: Hit0, nearDistance: 10, farDistance: 5 }", "far distance")]
    [InlineData("{ clip: Hit0, pitchVariation: 2 }", "pitchVariation")]
    public void A_wrong_clip_entry_is_named_by_the_checker(string entry, string said)
    {
        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("scenes/A.yaml", "objects: []\n")
            .With(ContentLibrary.ClipListFile, $"clips:\n  - {entry}\n");
        // Hit0 gets a properly encoded sound, so the rows that use it fail for their own mistake
        // and not for a missing clip.
        files.Binary["sounds/Hit0.qoa"] = QoaCodec.Encode(22050, 1, new short[] { 0, 1000, -1000, 0 });
        var errors = Gatewatch.Game.GameContent.Open(files).CheckAll();
        Assert.Contains(errors, e => e.ToString().Contains(ContentLibrary.ClipListFile) && e.ToString().Contains(said));
    }
}
