/*
 * Covers three parts of the game's sound: the ambience bed of each place, the footsteps that
 * follow the ground, and the direction a sound comes from. The tests read the voices now playing
 * in the audio system, or the clip on a source, after moving objects and letting frames run. Some
 * use the real levels; others build a small scene in text so that one setting can be varied. Group
 * levels and snapshot blends go through the one mixer of the host's engine.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Each place's own bed under the music, on its own group.</summary>
public class AmbienceTests
{
    /// <summary>
    /// Returns the first playing voice that goes to the ambience group, or null when there is none,
    /// so a silent place fails the test.
    /// </summary>
    private static Voice? Bed(HeadlessHost h)
    {
        foreach (var v in h.Engine.Audio.Voices)
            if (v.source.outputGroup == AudioMixer.AmbienceGroup) return v;
        return null;
    }

    [Theory]
    [InlineData("Title", "AmbienceTitle")]
    [InlineData("CastleTutorial", "AmbienceCourtyard")]
    [InlineData("CityLevel1", "AmbienceMarket")]
    [InlineData("CityLevel2", "AmbienceHarbour")]
    [InlineData("CityLevel3", "AmbienceCathedral")]
    [InlineData("CityLevel4", "AmbienceCanal")]
    [InlineData("CityLevel5", "AmbienceBurning")]
    [InlineData("CityLevel6", "AmbienceNight")]
    public void Each_place_plays_its_own_bed_quietly_under_the_music(string scene, string bed)
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir });
        h.Start(scene);
        h.Step(3);
        var v = Bed(h);
        Assert.NotNull(v);
        Assert.Equal(bed, v.clip.name);
        Assert.True(v.loop && !v.source.spatial, "a bed loops and is heard the same everywhere");
        // Songs are known by the start of their clip name. A bed must stay under 60 percent of the
        // song's volume: beside a song at 0.5 it has to be below 0.3.
        foreach (var music in h.Engine.Audio.Voices)
            if (music.clip.name.StartsWith("Song", StringComparison.Ordinal))
                Assert.True(v.source.volume < music.source.volume * 0.6f, $"{bed} at {v.source.volume} is not under {music.clip.name} at {music.source.volume}");
        // The run is a second longer than a bed. Finding the same voice afterwards shows that it
        // looped and was not replaced by a new one.
        h.RunFor(AmbienceBeds.Length + 1);
        Assert.Same(v, Bed(h));
    }

    [Fact]
    public void The_ambience_volume_setting_holds_through_the_musics_blends()
    {
        using var fx = new GameFixture();
        // The bed's source names no clip and does not play on awake, so the voice found below is
        // the work of the Ambience component. The second source gives the Combat group something
        // to play.
        var h = fx.Host(new Dictionary<string, string>
        {
            ["CityLevel1"] = """
                objects:
                  - name: Bed
                    components:
                      - AudioSource: { playOnAwake: false, loop: true }
                      - Ambience
                  - name: Song
                    components:
                      - AudioSource: { clip: Coins0, loop: true, outputGroup: Combat }
                """,
        });
        h.Step();
        var mixer = h.Engine.Audio.Mixer;
        var bed = Bed(h)!;
        // The volume before any setting is the measure for the rest: if it were 0.3, the level of
        // 0.5 would have to give 0.15 both before and after the blend.
        float full = bed.EffectiveVolume(mixer);
        mixer.SetLevel(AudioMixer.AmbienceGroup, 0.5f);
        Assert.Equal(full * 0.5f, bed.EffectiveVolume(mixer), 4);
        h.Engine.Audio.TransitionTo(mixer.Snapshot("inCombat"), 0.5f);
        // The blend takes half a second, so after one second it has finished and the mixer stands
        // at the new snapshot.
        h.RunFor(1);
        Assert.Equal(full * 0.5f, bed.EffectiveVolume(mixer), 4);
        // A level on one group leaves the others alone, and survives a blend on its own group.
        Assert.Equal(1f, mixer.GroupVolume("Combat"), 4);
        // The group stood at 1 in this snapshot, so coming back to it must give 0.25 from the
        // level alone. A blend that wrote over the level would bring back 1.
        mixer.SetLevel("Combat", 0.25f);
        h.Engine.Audio.TransitionTo(mixer.Snapshot("outOfCombat"), 0);
        h.Engine.Audio.TransitionTo(mixer.Snapshot("inCombat"), 0);
        h.Step();
        Assert.Equal(0.25f, mixer.GroupVolume("Combat"), 4);
    }

    /// <summary>
    /// Each entry is wrong in one place: a scene the project does not have, an unknown bed, an
    /// unknown ground, and a volume out of range. The second value is the word the error must
    /// contain.
    /// </summary>
    [Theory]
    [InlineData("{ scene: Nowhere, bed: AmbienceMarket }", "Nowhere")]
    [InlineData("{ scene: A, bed: AmbienceSilence }", "AmbienceSilence")]
    [InlineData("{ scene: A, bed: AmbienceMarket, ground: Lava }", "ground")]
    [InlineData("{ scene: A, bed: AmbienceMarket, volume: 3 }", "volume")]
    public void A_wrong_ambience_entry_is_named_by_the_checker(string entry, string said)
    {
        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("scenes/A.yaml", "objects: []\n")
            .With(Ambience.File, $"beds:\n  - {entry}\n");
        var errors = GameContent.Open(files).CheckAll();
        // One error has to name both the file and the wrong part, so that whoever edits the file
        // can find the entry.
        Assert.Contains(errors, e => e.ToString().Contains(Ambience.File) && e.ToString().Contains(said));
    }
}

/// <summary>The footsteps take the ground under the feet.</summary>
public class FootstepGroundTests
{
    /// <summary>
    /// Both blocks are 1 high with their centre at -0.5, so their tops lie at 0 and the feet start
    /// just above. The floor reaches from -2 to 2 and the bridge from 8 to 12, with a gap between
    /// them. An empty ground text leaves the bridge without a surface of its own.
    /// </summary>
    private static HeadlessHost Host(string scene, string groundSurface) => new GameFixture().Host(new Dictionary<string, string>
    {
        [scene] = $$"""
            objects:
              - name: Floor
                position: [0, -0.5, 0]
                components:
                  - BoxCollider: { size: [4, 1, 4] }
              - name: Bridge
                position: [10, -0.5, 0]
                components:
                  - BoxCollider: { size: [4, 1, 4] }
                  {{groundSurface}}
              - name: Feet
                position: [0, 0.05, 0]
                components:
                  - AudioSource: { clip: Footstep, loop: true }
                  - FootstepGround
            """,
    });

    /// <summary>
    /// The floor has no surface of its own, so its sound depends on the scene: stone in the first
    /// two cities, and the source's own clip in scene A. Earth sounds as the plain footstep, which
    /// is why the last case hears no change.
    /// </summary>
    [Theory]
    // scene       what the bridge says                          on the floor      on the bridge
    [InlineData("CityLevel1", "- GroundSurface: { ground: Wood }", "FootstepStone", "FootstepWood")]
    [InlineData("CityLevel2", "- GroundSurface: { ground: Grass }", "FootstepStone", "FootstepGrass")]
    [InlineData("A", "- GroundSurface: { ground: Stone }", "Footstep", "FootstepStone")]
    [InlineData("A", "", "Footstep", "Footstep")]
    [InlineData("CityLevel5", "- GroundSurface: { ground: Earth }", "Footstep", "Footstep")]
    public void The_steps_sound_of_the_ground_under_them(string scene, string bridge, string onFloor, string onBridge)
    {
        var h = Host(scene, bridge);
        var src = h.Get<AudioSource>("Feet");
        h.Step();
        Assert.Equal(onFloor, src.clip!.name);
        src.transform.position = new System.Numerics.Vector3(10, 0.05f, 0);
        // The ground is not required to be noticed in the same frame as the move; 0.3 seconds is
        // the time allowed.
        h.RunFor(0.3);
        Assert.Equal(onBridge, src.clip!.name);
        Assert.True(src.isPlaying, "a step that was sounding goes on, on the new ground");
        // The newest voice must carry the new sound too, not just the source's clip. Only the part
        // of the clip's name before a '~' is compared.
        Assert.Equal(onBridge, h.Engine.Audio.Voices[^1].clip.name.Split('~')[0]);
    }
}

public class FootbridgeTests
{
    [Fact]
    public void On_the_canal_towns_footbridge_the_steps_are_on_wood()
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir });
        h.Start("CityLevel4");
        h.Step(2);
        var feet = h.Engine.FindObjectOfType<FootstepGround>()!;
        var src = feet.GetComponent<AudioSource>()!;
        // Stone is checked first, so the wood heard later must come from the move onto the deck.
        Assert.Equal("FootstepStone", src.clip!.name);
        var deck = h.Obj("Footbridge Deck").transform.position;
        feet.transform.position = deck + new System.Numerics.Vector3(0, 0.1f, 0);
        h.RunFor(0.3);
        Assert.Equal("FootstepWood", src.clip!.name);
    }
}

/// <summary>In a real level, through the player's own eyes.</summary>
public class HeardInTheCityTests
{
    [Theory]
    [InlineData(-6f, 0f, "left")]
    [InlineData(6f, 0f, "right")]
    [InlineData(0f, -6f, "behind")]
    public void A_skeletons_squeak_is_heard_from_where_the_skeleton_stands(float right, float ahead, string side)
    {
        using var fx = new GameFixture();
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir });
        h.Start("CityLevel1");
        h.Step(2);
        var eye = h.Obj("CenterEyeAnchor").transform;
        // The offset is given in the eye's own directions and turned by its rotation, so left
        // stays left whichever way the player faces at the start.
        var at = eye.position + System.Numerics.Vector3.Transform(new System.Numerics.Vector3(right, 0, ahead), eye.rotation);
        var skeleton = h.Engine.CreateObject("Squeaker");
        skeleton.transform.position = at;
        AudioSource.PlayOnNewEmitter(skeleton, h.Engine.Audio.LoadClip("SkeletonSqueak0"), 0.5f);
        h.Step();
        // Voices are matched by the object that sounds, since music and other sounds of the city
        // play at the same time.
        var v = h.Engine.Audio.Voices.Last(x => x.source.gameObject == skeleton);
        switch (side)
        {
            case "left": Assert.True(v.pan < -0.9f, $"pan {v.pan}"); break;
            case "right": Assert.True(v.pan > 0.9f, $"pan {v.pan}"); break;
            // A sound from behind is centred, so the pan cannot tell it from one ahead. It must
            // also be quieter than the gain for its distance of 6 alone would make it.
            default: Assert.True(Math.Abs(v.pan) < 0.1f && v.spatialGain < AudioSystem.DistanceGain(6, 2.5f, 45), $"pan {v.pan}, gain {v.spatialGain}"); break;
        }
        // Whatever the side, a skeleton 6 away stays audible but well below full volume.
        Assert.InRange(v.spatialGain, 0.1f, 0.6f);
    }
}
