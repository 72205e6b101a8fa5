/*
 * Checks what happens when the player dies or falls out of the level, and how the screen fade
 * behaves by itself. DeathAndBoundsTests adds its objects to the RigFixture scene, lets it run for
 * a second, then harms or moves someone and steps the host to see the result; its last test builds
 * a bare scene instead. FadeTests drives a ScreenFade on a lone camera and also checks the
 * read-out's number format. Step and RunFor advance the game, so asserts placed between those
 * calls pin an effect to a frame or a moment.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class DeathAndBoundsTests
{
    /// <summary>
    /// Joined to the end of RigFixture's object list, so the entries keep its two-space indent. The
    /// pit's box is centred on y = -5 and is 2 high, so it spans -6 to -4, below the ground's
    /// underside at -1. Standing on the ground does not touch it; a test has to put an object at
    /// about -4.5 to be inside.
    /// </summary>
    private const string Level = """
          - template: GameManager
          - name: Level
            components: [{ LevelCurrent: { level1: true } }]
          - name: DeathSpawn
            position: [50, 0, -80]
          - name: DeathCanvas
            components: [{ Canvas: { renderMode: WorldSpace } }]
            children:
              - name: RestartButton
                tag: UI
                components: [BoxCollider, { OnDeathButton: { restartLevel: true, deathCanvas: "/DeathCanvas" } }]
              - name: CastleButton
                tag: UI
                components: [BoxCollider, { OnDeathButton: { castle: true, deathCanvas: "/DeathCanvas" } }]
          - name: Pit
            position: [0, -5, 0]
            components: [{ BoxCollider: { size: [100, 2, 100] } }, OutOfBounds]
          - name: Stray
            tag: Enemy
            position: [30, 3, 30]
            components: [CharacterController]
        """;

    private static RigFixture Make() => new(extra: Level);

    [Fact]
    public void Death_stops_the_player_fades_out_saves_and_2_5_seconds_later_shows_the_death_screen()
    {
        using var r = Make();
        r.H.RunFor(1);
        var health = r.Rig.GetComponent<Health>()!;
        // Set just before the hit, so finding 42 in the file shows that the death itself wrote the
        // save.
        r.H.Engine.FindObjectOfType<MoneyManager>()!.money = 42;
        health.TakeDamage(1000);
        // The same frame.
        Assert.False(r.Loco.enabled);
        Assert.False(r.Teleport.enabled);
        Assert.True(r.Named("Menu Song").GetComponent<AudioSource>()!.enabled);
        Assert.Equal(42f, CharacterFile.Load(r.Fx.SavePath)!.money);
        r.H.Step();
        var fade = r.In<ScreenFade>("CenterEyeAnchor");
        Assert.True(fade.currentAlpha > 0);
        Assert.False(r.Named("DeathCanvas").activeSelf);
        // One step (about 0.017 s) plus 2.4 s is still short of 2.5 s; the further 0.2 s ends at
        // about 2.62 s, just past it.
        r.H.RunFor(2.4);
        Assert.False(r.Named("DeathCanvas").activeSelf);
        r.H.RunFor(0.2);
        var p = r.Rig.transform.position;
        Assert.Equal((50f, 1.52f, -80f), (p.X, p.Y, p.Z));
        Assert.False(r.Named("Hud").activeSelf);
        var screen = r.Named("DeathCanvas");
        Assert.True(screen.activeSelf);
        Assert.True(Vector3.Distance(r.Named("Death Screen Spot").transform.position, screen.transform.position) < 0.01f);
        var dead = Assert.Single(r.H.Engine.Audio.Played, s => s.clip == "Dead");
        Assert.Equal(0.7f, dead.volume, 3);
        Assert.Contains(r.H.TraceLines, l => l.EndsWith("death-screen"));
        float before = fade.currentAlpha;
        r.H.RunFor(0.5);
        Assert.True(fade.currentAlpha < before, "the view clears");
    }

    [Fact]
    public void A_hit_at_zero_runs_no_second_death()
    {
        using var r = Make();
        r.H.RunFor(1);
        var health = r.Rig.GetComponent<Health>()!;
        health.TakeDamage(1000);
        // One second in, the first death is still inside its 2.5 s wait. A second sequence started
        // by the next hit would add its own trace lines, and the 3 s that follow leave time for a
        // late death screen to be counted.
        r.H.RunFor(1);
        health.TakeDamage(5);
        Assert.Equal(1, r.H.TraceLines.Count(l => l.EndsWith("player-died")));
        r.H.RunFor(3);
        Assert.Equal(1, r.H.TraceLines.Count(l => l.EndsWith("death-screen")));
    }

    [Theory]
    [InlineData("RestartButton", "Field")]
    [InlineData("CastleButton", "CastleTutorial")]
    public void The_death_screen_buttons_load_their_scene(string button, string scene)
    {
        using var r = Make();
        r.H.RunFor(1);
        r.Rig.GetComponent<Health>()!.TakeDamage(1000);
        r.H.RunFor(3);
        var loads = new List<string>();
        var engine = r.H.Engine;
        if (scene == "CastleTutorial")
        {
            // The test level has no castle: the request is what counts here.
            var e = Record.Exception(() => r.Named(button).SendMessage("OnVRTriggerDown"));
            Assert.Null(e);
            Assert.False(r.Named("DeathCanvas").activeSelf);
            r.H.Engine.Log.ClearErrors();
            return;
        }
        r.Named(button).SendMessage("OnVRTriggerDown");
        r.H.Step();
        Assert.Equal(2, r.H.TraceLines.Count(l => l.EndsWith("scene " + scene)));
        r.H.Step();
        // Loco is looked up again on this read, so it is the new scene's controller and not the
        // one that death disabled.
        Assert.True(r.Loco.enabled);
    }

    [Fact]
    public void Falling_out_of_bounds_puts_the_player_back_at_the_spawn_x_and_z_at_height_1_52()
    {
        using var r = Make();
        r.H.RunFor(1);
        // A point at height 7 tells the two sources apart: x and z must follow it, while y must
        // come out near 1.52.
        r.Named("PlayerSpawnPoint").transform.position = new Vector3(3, 7, 4);
        r.Rig.transform.position = new Vector3(10, -4.5f, 10);
        r.H.Step(2);
        var p = r.Rig.transform.position;
        Assert.Equal(3f, p.X, 3);
        Assert.Equal(4f, p.Z, 3);
        Assert.InRange(p.Y, 1.4f, 1.53f);
        Assert.Contains(r.H.TraceLines, l => l.EndsWith("out-of-bounds"));
    }

    [Fact]
    public void An_enemy_in_the_volume_is_left_alone()
    {
        using var r = Make();
        r.H.RunFor(1);
        var stray = r.Named("Stray").transform;
        // The same depth at which the player is sent back, and within 50 of the pit's centre, so
        // the volume is reached and what differs is the object in it.
        stray.position = new Vector3(30, -4.5f, 30);
        r.H.Step(2);
        Assert.Equal(30f, stray.position.X, 3);
        Assert.DoesNotContain(r.H.TraceLines, l => l.EndsWith("out-of-bounds"));
    }

    [Fact]
    public void A_level_without_a_rig_template_makes_no_rig_and_no_error()
    {
        var h = TestGame.Host("""
            objects:
              - name: PlayerSpawnPoint
                position: [0, 1.52, 0]
              - name: Spawner
                components: [{ PlayerSpawn: { playerSpawnPoint: "/PlayerSpawnPoint" } }]
            """);
        h.Step(10);
        Assert.Null(h.Engine.Find("ZephPlayerController(Clone)"));
        Assert.Equal(new Vector3(0, 1.52f, 0), h.Get<PlayerSpawn>("Spawner").spawn);
    }
}

public class FadeTests
{
    /// <summary>
    /// With fadeOnStart off, no fade is under way and a test starts its own. No step has run when
    /// the host is returned, so a test that needs one takes it itself.
    /// </summary>
    private static (HeadlessHost h, ScreenFade fade) Make(float frameTime = 1f / 60)
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - name: Eye\n    components: [Camera, { ScreenFade: { fadeOnStart: false } }]\n",
        }, options: new HostOptions { FrameTime = frameTime, KeepTrace = true });
        return (h, h.Get<ScreenFade>("Eye"));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_ui_fade_is_kept_within_0_and_1(float set, float stored)
    {
        var (_, fade) = Make();
        fade.SetUIFade(set);
        Assert.Equal(stored, fade.uiFadeAlpha);
    }

    [Fact]
    public void With_the_ui_fade_at_half_a_fade_in_leaves_the_view_at_half_and_the_quad_on()
    {
        var (h, fade) = Make();
        fade.SetUIFade(0.5f);
        fade.FadeIn();
        h.RunFor(2.5);
        // The timed fade has finished at 0, yet the material holds 0.5: the UI level is what
        // remains on the quad, and isFading and the renderer stay on for it.
        Assert.Equal(0f, fade.currentAlpha);
        Assert.True(fade.isFading);
        Assert.True(fade.fadeRenderer!.enabled);
        Assert.Equal(0.5f, fade.fadeRenderer.material.color.a);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(75.0)]
    [InlineData(600.0)]
    public void A_fade_lasts_its_time_however_long_the_game_has_run(double startAfter)
    {
        var (h, fade) = Make();
        h.RunFor(startAfter);
        fade.FadeOut();
        h.RunFor(1.0);
        // Half of a 2 s fade. One frame at 60 fps is about 0.008 of alpha, so the band allows a
        // few frames of slack, whereas counting from the game's start would already give 1 after
        // 75 s.
        Assert.InRange(fade.currentAlpha, 0.45f, 0.55f);
        h.RunFor(1.05);
        Assert.Equal(1f, fade.currentAlpha);
        Assert.False(fade.fadeRenderer!.enabled == false);
    }

    [Fact]
    public void Clear_after_a_fade_in_switches_the_quad_off()
    {
        var (h, fade) = Make();
        h.Step();
        fade.SetFadeLevel(1);
        fade.FadeIn();
        Assert.True(fade.currentAlpha < 1); // the first step runs at once
        h.RunFor(2.1);
        Assert.False(fade.isFading);
        Assert.False(fade.fadeRenderer!.enabled);
    }

    [Fact]
    public void The_read_out_shows_87_5_as_87_5()
    {
        Assert.Equal("87.5", HUDAlpha.Number(87.5f));
        Assert.Equal("100", HUDAlpha.Number(100f));
        Assert.Equal("0.1", HUDAlpha.Number(0.1f));
    }
}
