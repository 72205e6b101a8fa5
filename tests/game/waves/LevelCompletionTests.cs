/*
 * Runs small scenes written as YAML text in a headless host and checks what a fallen boss or
 * common enemy sets off, which song a level plays and when skeletons squeak. Typically a test
 * builds a GameFixture, starts a host on one of its class's scenes, steps frames or calls a
 * component directly, then reads components, the save file, the trace or the engine's audio
 * records. Game time moves as the test steps or runs the host, so an assertion made before the
 * first step sees the state that start-up left. LoadScene takes effect at the end of the next
 * frame, so a new scene needs two steps to have run its own first frame.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class LevelCompletionTests
{
    /// <summary>
    /// The double dollar sign makes only doubled braces interpolate, so the YAML can keep its
    /// single braces. The scene holds three kinds of isBoss: Boss is flagged as one, Grunt has coin
    /// sounds but no flag, and Quiet has neither.
    /// </summary>
    private static string Level(string flag) => $$"""
        objects:
          - template: GameManager
          - name: Level
            components:
              - LevelCurrent: { {{flag}} }
          - template: Music
          - name: Gate
            components: [OpenLevelMenu]
          - name: LevelArrow
            active: false
          - name: Boss
            components:
              - Animator
              - isBoss: { boss: true, cashSound: [Coins0, Coins1, Coins2] }
          - name: Grunt
            components:
              - isBoss: { cashSound: [Coins0, Coins1, Coins2] }
          - name: Quiet
            components: [isBoss]
        """;

    private static Dictionary<string, string> Scenes() => new()
    {
        ["Castle"] = Level("levelCastle: true"),
        ["City2"] = Level("level2: true"),
        ["City6"] = Level("level6: true"),
    };

    [Fact]
    public void A_marker_keeps_only_its_first_flag()
    {
        var h = TestGame.Host("""
            objects:
              - name: Level
                components:
                  - LevelCurrent: { levelCastle: true, level3: true, level6: true }
            """);
        var lc = h.Get<LevelCurrent>("Level");
        Assert.True(lc.levelCastle);
        // The array counts from zero: levels[2] is level3 and levels[5] is level6. Both were set
        // in the YAML above, so they must have been cleared because levelCastle comes first.
        Assert.False(lc.levels[2] || lc.levels[5]);
    }

    [Fact]
    public void The_boss_of_city_level_six_wins_the_level_and_the_tenth_weapon()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City6");
        h.Step();
        var money = h.Engine.FindObjectOfType<MoneyManager>()!;
        // Gold is noted before the kill, so the later equality shows that the win hands over the
        // weapon without charging or paying the player.
        float goldBefore = money.money;
        h.Get<isBoss>("Boss").BossDead();
        var lc = h.Engine.FindObjectOfType<LevelComplete>()!;
        Assert.True(lc.levelsComplete[5]);
        // City 6 must mark its own slot and leave both the first city and the castle untouched.
        Assert.False(lc.levelsComplete[0] || lc.levelCastleComplete);
        Assert.True(h.Get<OpenLevelMenu>("Gate").canUse);
        Assert.True(h.Obj("LevelArrow").activeSelf);
        Assert.True(h.Obj("Idle Song").GetComponent<AudioSource>()!.enabled);
        Assert.True(h.Engine.FindObjectOfType<WeaponSelect>()!.weapons[9]!.owned);
        Assert.Equal(goldBefore, money.money);
        Assert.Contains(h.TraceLines, l => l.EndsWith("level-complete CityLevel6"));
        Assert.Contains(h.TraceLines, l => l.EndsWith("weapon-owned 9"));
        // Owned in memory; the file learns of it at the next save.
        Assert.False(File.Exists(fx.SavePath) && CharacterFile.Load(fx.SavePath)!.weaponsOwned[9]);
        h.Engine.FindObjectOfType<SaveLoad>()!.Save();
        Assert.True(CharacterFile.Load(fx.SavePath)!.weaponsOwned[9]);
        Assert.True(CharacterFile.Load(fx.SavePath)!.levelsComplete[5]);
    }

    [Fact]
    public void A_second_death_notification_changes_nothing()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City2");
        h.Step();
        var boss = h.Get<isBoss>("Boss");
        boss.BossDead();
        boss.BossDead();
        // The first call has already recorded the win, the sound and the emitter, so a count of
        // one in each of these three places shows that the second call returned without doing its
        // work again.
        Assert.Single(h.TraceLines, l => l.EndsWith("level-complete CityLevel2"));
        Assert.Single(h.Engine.Audio.Played, p => p.objectName == "Boss");
        Assert.Single(boss.gameObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void A_common_enemy_jingles_and_is_removed_five_seconds_later_without_winning()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City2");
        h.Step();
        var grunt = h.Obj("Grunt");
        grunt.GetComponent<isBoss>()!.BossDead();
        var coin = Assert.Single(h.Engine.Audio.Played, p => p.objectName == "Grunt");
        Assert.StartsWith("Coins", coin.clip);
        Assert.Equal(0.8f, coin.volume, 4);
        Assert.False(h.Engine.FindObjectOfType<LevelComplete>()!.levelsComplete[1]);
        // 4.9 s and then 0.2 s more bracket the five-second delay: the body is still there at 4.9
        // and gone at 5.1, which leaves room for frame rounding on both sides.
        h.RunFor(4.9);
        Assert.True(grunt.Exists());
        h.RunFor(0.2);
        Assert.False(grunt.Exists());
    }

    [Fact]
    public void An_enemy_without_coin_sounds_is_still_removed()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City2");
        var quiet = h.Obj("Quiet");
        quiet.GetComponent<isBoss>()!.BossDead();
        // Quiet lists no cashSound, so this covers an empty sound list: it must neither throw nor
        // stop the timed removal.
        h.RunFor(5.1);
        Assert.False(quiet.Exists());
        Assert.DoesNotContain(h.Engine.Audio.Played, p => p.objectName == "Quiet");
    }

    [Fact]
    public void Of_three_coin_sounds_only_the_first_two_are_ever_played()
    {
        var seen = new HashSet<string>();
        // The pick is random, so one run proves little. Over 40 seeds both allowed clips should
        // turn up, and a pick of Coins2 in any of them would make the final comparison fail.
        for (int seed = 0; seed < 40; seed++)
        {
            using var fx = new GameFixture();
            // The host is built by hand here because the test has to pass its own Seed.
            var host = new HeadlessHost(fx.Content(Scenes()), new HostOptions { DataDir = fx.DataDir, Seed = seed });
            host.Start("City2");
            host.Obj("Grunt").GetComponent<isBoss>()!.BossDead();
            seen.Add(host.Engine.Audio.Played.Single(p => p.objectName == "Grunt").clip);
        }
        // A set has no order to rely on, hence the sort. The comparison is exact, so it fails if
        // Coins2 was heard and equally if one of the first two never was.
        Assert.Equal(new[] { "Coins0", "Coins1" }, seen.OrderBy(s => s));
    }

    [Fact]
    public void The_boss_gets_its_animation_parameter()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City2");
        // Read without a step, so the parameter has to be set by the time the host has started the
        // scene.
        Assert.True(h.Get<Animator>("Boss").GetBool("isBoss"));
    }

    [Fact]
    public void A_won_castle_opens_the_gate_from_the_first_frame_when_entered_again()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "Castle");
        h.Step();
        h.Get<isBoss>("Boss").BossDead();
        h.Engine.LoadScene("City2");
        h.Step(2);
        // The castle win is already recorded at this point, yet the gate of City2 stays shut: a
        // win opens the gate of its own level.
        Assert.False(h.Get<OpenLevelMenu>("Gate").canUse);
        h.Engine.LoadScene("Castle");
        h.Step(); // the load takes effect at the end of this frame
        Assert.False(h.Get<OpenLevelMenu>("Gate").canUse);
        h.Step(); // the castle's first frame
        Assert.True(h.Get<OpenLevelMenu>("Gate").canUse);
    }

    [Fact]
    public void A_stored_castle_win_opens_the_castle_gate_on_the_first_frame()
    {
        using var fx = new GameFixture();
        // The save has to be on disk before the host starts, because start-up is when it is read.
        fx.WriteSave("{\"levelCastleComplete\":true}");
        var h = fx.Host(Scenes(), start: "Castle");
        // The record is in before the scene's behaviours are created, so the gate opens with them.
        Assert.True(h.Get<OpenLevelMenu>("Gate").canUse);
        h.Step();
        Assert.True(h.Get<OpenLevelMenu>("Gate").canUse);
    }

    [Fact]
    public void After_a_scene_change_the_new_scene_arrow_is_the_one_shown()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "Castle");
        h.Step();
        h.Engine.LoadScene("City2");
        h.Step(2);
        h.Get<isBoss>("Boss").BossDead();
        // The host began in Castle, which has a LevelArrow of its own. A reference kept from there
        // would be stale after the load, so the win must act on the arrow in City2.
        Assert.True(h.Obj("LevelArrow").activeSelf);
    }
}

public class MusicTests
{
    /// <summary>
    /// One scene for each case: a city marker, the castle marker and no marker at all. They hold
    /// nothing else that could influence the choice of song.
    /// </summary>
    private static Dictionary<string, string> Scenes() => new()
    {
        ["City"] = "objects:\n  - name: Level\n    components: [{ LevelCurrent: { level1: true } }]\n  - template: Music\n",
        ["Castle"] = "objects:\n  - name: Level\n    components: [{ LevelCurrent: { levelCastle: true } }]\n  - template: Music\n",
        ["Menu"] = "objects:\n  - template: Music\n",
    };

    /// <summary>
    /// Reads whether the song's source is enabled, not whether it can be heard. In a city the Menu
    /// Song stays enabled while the mixer turns its group down to 0.
    /// </summary>
    private static bool On(HeadlessHost h, string song) => h.Obj("Music").transform.Find(song)!.gameObject.GetComponent<AudioSource>()!.enabled;

    [Fact]
    public void A_city_level_starts_the_combat_song_and_blends_to_combat_over_one_beat()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City");
        var mc = h.Engine.FindObjectOfType<MusicController>()!;
        // One beat at 128 beats a minute is 60 / 128 = 0.46875 s. The 15 s on the way out is 32
        // such beats.
        Assert.Equal(60f / 128, mc.m_TransitionIn, 5);
        Assert.Equal(15f, mc.m_TransitionOut, 4);
        Assert.Equal("inCombat", h.Engine.Audio.Mixer.Target!.name);
        Assert.Equal(60f / 128, h.Engine.Audio.Mixer.TransitionSeconds, 5);
        Assert.True(On(h, "Combat Song"));
        Assert.True(On(h, "Menu Song"));
        Assert.False(On(h, "Idle Song"));
        Assert.Contains(h.Engine.Audio.Voices, v => v.clip.name == "SongCombat" && v.loop);
        // Half a second is just longer than the 0.46875 s blend, so the group volumes have reached
        // their end values and can be compared closely.
        h.RunFor(0.5);
        Assert.Equal(1f, h.Engine.Audio.Mixer.GroupVolume("Combat"), 4);
        Assert.Equal(0f, h.Engine.Audio.Mixer.GroupVolume("Menu"), 4);
    }

    [Fact]
    public void The_castle_starts_the_idle_song_and_blends_out_of_combat_over_fifteen_seconds()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "Castle");
        var mixer = h.Engine.Audio.Mixer;
        Assert.Equal("outOfCombat", mixer.Target!.name);
        Assert.Equal(15f, mixer.TransitionSeconds, 4);
        Assert.True(On(h, "Idle Song"));
        Assert.False(On(h, "Menu Song"));
        h.RunFor(7.5);
        // Half of the 15 s blend leaves half the volume, so the fade is linear. Two decimals allow
        // for the frame on which 7.5 s falls; the next run ends at 15.1 s, past the end of the
        // blend.
        Assert.Equal(0.5f, mixer.GroupVolume("Combat"), 2);
        h.RunFor(7.6);
        Assert.Equal(0f, mixer.GroupVolume("Combat"), 4);
    }

    [Fact]
    public void Without_a_level_marker_only_the_menu_song_plays()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "Menu");
        Assert.True(On(h, "Menu Song"));
        Assert.False(On(h, "Idle Song") || On(h, "Combat Song") || On(h, "Boss Song"));
        // No marker means that no snapshot is asked for, so the mixer has no target at all rather
        // than a default one.
        Assert.Null(h.Engine.Audio.Mixer.Target);
    }

    [Fact]
    public void The_boss_song_ends_on_the_boss_snapshot_and_silences_the_menu_song()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City");
        h.Engine.FindObjectOfType<MusicController>()!.PlayBossSong();
        Assert.Equal("inBoss", h.Engine.Audio.Mixer.Target!.name);
        Assert.True(On(h, "Boss Song"));
        Assert.False(On(h, "Menu Song"));
        Assert.True(On(h, "Combat Song"));
    }

    [Fact]
    public void Every_song_loops_on_the_beat_at_128_bpm()
    {
        var lib = TestGame.RealContent();
        foreach (var name in new[] { "SongMenu", "SongIdle", "SongCombat", "SongBoss" })
        {
            var clip = lib.LoadClip(name)!;
            // Length divided by 0.46875 s gives the number of beats; a 30 s clip would be 64. A
            // fraction of a beat left over would make the rhythm jump at the loop point, so only
            // 0.01 beat is tolerated, and the clip must last at least 16 beats, which is 7.5 s.
            double beats = clip.length / (60.0 / 128);
            Assert.True(Math.Abs(beats - Math.Round(beats)) < 0.01 && beats >= 16, $"{name} is {beats:0.00} beats long");
        }
    }
}

public class SkeletonSoundTests
{
    private static Dictionary<string, string> Scenes() => new()
    {
        ["City"] = "objects:\n  - name: Level\n    components: [{ LevelCurrent: { level3: true } }]\n  - name: Skeleton\n    components: [{ SkeletonSounds: { skeleSounds: [SkeletonSqueak0, SkeletonSqueak1, SkeletonSqueak2] } }]\n",
        ["Castle"] = "objects:\n  - name: Level\n    components: [{ LevelCurrent: { levelCastle: true } }]\n  - name: Skeleton\n    components: [{ SkeletonSounds: { skeleSounds: [SkeletonSqueak0] } }]\n",
    };

    [Fact]
    public void A_city_skeleton_squeaks_every_eight_to_twelve_seconds_through_a_new_emitter_each_time()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "City");
        var skeleton = h.Obj("Skeleton");
        // Compares emitters by identity, so two different AudioSource objects count as two even if
        // the type defines an equality of its own.
        var emitters = new HashSet<AudioSource>(ReferenceEqualityComparer.Instance);
        int most = 0;
        // 7200 frames at 60 a second make 120 s. Stepping singly lets the loop look at the voices
        // after each frame, where one long run would miss emitters that come and go in between.
        for (int i = 0; i < 120 * 60; i++)
        {
            h.Step();
            foreach (var v in h.Engine.Audio.Voices)
                if (v.source.gameObject == skeleton) emitters.Add(v.source);
            most = Math.Max(most, skeleton.GetComponents<AudioSource>().Length);
        }
        var squeaks = h.Engine.Audio.Played.Where(p => p.objectName == "Skeleton").ToList();
        // Gaps of 12 s and 8 s give 10 and 15 squeaks in 120 s, both ends included.
        Assert.InRange(squeaks.Count, 120 / 12, 120 / 8);
        // Pairs each squeak with the one after it, so n squeaks give n - 1 gaps. The range below
        // is slightly wider than 8 to 12 because a squeak can only start on a frame, and a frame
        // lasts about 0.017 s.
        var gaps = squeaks.Zip(squeaks.Skip(1), (a, b) => b.time - a.time).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 7.99, 12.02));
        Assert.All(squeaks, s => Assert.Equal(0.5f, s.volume, 4));
        // A new emitter for every squeak, each gone again when its squeak has ended.
        Assert.Equal(squeaks.Count, emitters.Count);
        // The highest number of emitters seen after any frame: old ones must be removed before the
        // next squeak, or they would pile up on the skeleton.
        Assert.Equal(1, most);
        // Also holds when the run ends between two squeaks and no emitter is left.
        Assert.All(skeleton.GetComponents<AudioSource>(), e => Assert.True(e.isPlaying));
        Assert.True(squeaks.Select(s => s.clip).Distinct().Count() > 1);
    }

    [Fact]
    public void In_the_castle_skeletons_keep_quiet()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "Castle");
        h.RunFor(60);
        // In a city 60 s would bring at least five squeaks, and this skeleton does have a clip, so
        // the silence comes from the castle marker. The scene has no Music, so nothing else can
        // fill the list.
        Assert.Empty(h.Engine.Audio.Played);
    }
}
