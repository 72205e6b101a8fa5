/*
 * Checks how health falls, regenerates and ends in death, and when the read-out shows it. Tests
 * take a host from a GameFixture, load the Arena scene, change a Health component, then advance
 * the game and look at the health, the HUD frame, the trace or the MoneyManager. The player's
 * object also carries a DeathProbe, which receives the death call and counts it, so no rig is
 * needed. The timed tests rest on one schedule: regeneration steps 7 s apart from the first frame,
 * each worth 10 up to the maximum.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Stands in for the rig's death sequence: counts the calls.</summary>
public sealed class DeathProbe : Behaviour, IPlayerDeath
{
    public int calls;
    public void PlayerDead() => calls++;
}

public class HealthTests
{
    /// <summary>
    /// Built anew on each call, so a test may add a scene to its own copy without touching the
    /// others. Player and grunt use the same Health class and are set apart by the data here: the
    /// grunt has 30 health and a reward, the player a screen fade and a DeathProbe.
    /// </summary>
    private static Dictionary<string, string> Scenes() => new()
    {
        ["Arena"] = """
            objects:
              - template: GameManager
              - name: Hud
                components:
                  - HUDAlpha: { healthController: "/Player", healthText: "/Hud/Health", healthFrame: "/Hud/Frame" }
                children:
                  - name: Health
                    components: [Text]
                  - name: Frame
              - name: Player
                tag: Player
                components:
                  - Health: { screenFade: "/Player/Eye" }
                  - DeathProbe
                children:
                  - name: Eye
                    components: [Camera, { ScreenFade: { fadeOnStart: false } }]
              - name: Grunt
                tag: Enemy
                components:
                  - Health: { maxHealth: 30, loot: 12.5, xP: 35 }
              - name: MoneyText
                components: [Text]
            """,
    };

    /// <summary>
    /// The step lets the scene's objects start before a test reads or changes them, so about 0.017
    /// s have passed when Make returns.
    /// </summary>
    private static (HeadlessHost h, Health player, HUDAlpha hud) Make(GameFixture fx)
    {
        var h = fx.Host(Scenes());
        h.Step();
        return (h, h.Get<Health>("Player"), h.Get<HUDAlpha>("Hud"));
    }

    /// <summary>
    /// Searches the whole object list, where the frame is found even while inactive, so false means
    /// hidden and not missing; a missing frame would throw.
    /// </summary>
    private static bool HudShown(HeadlessHost h) => h.Engine.AllObjects.First(o => o.name == "Frame").activeSelf;

    [Fact]
    public void An_enemy_pays_its_reward_once_however_often_it_is_hit_after_death()
    {
        using var fx = new GameFixture();
        var (h, _, _) = Make(fx);
        var grunt = h.Get<Health>("Grunt");
        var money = h.Engine.FindObjectOfType<MoneyManager>()!;
        // Out of 30 health the first hit leaves 10, the second kills, and the last two land on a
        // dead enemy.
        grunt.TakeDamage(20);
        grunt.TakeDamage(20);
        grunt.TakeDamage(20);
        grunt.TakeDamage(5);
        Assert.Equal((12.5f, 35), (money.money, money.experience));
        Assert.Equal("$12.5", h.Get<Text>("MoneyText").text);
        Assert.True(grunt.dead && grunt.gotLoot);
        Assert.Single(h.TraceLines, l => l.EndsWith("reward 12.5 35"));
        Assert.Single(h.TraceLines, l => l.EndsWith("died Grunt"));
    }

    [Fact]
    public void A_player_at_95_regains_to_the_cap_with_a_one_second_flash_and_at_100_nothing_happens()
    {
        using var fx = new GameFixture();
        var (h, player, _) = Make(fx);
        h.RunFor(6); // the start flash is over
        Assert.False(HudShown(h));
        player.currentHealth = 95;
        // 95 plus a step of 10 would be 105, so exactly 100 shows the cap. The limit of 8 s is
        // longer than the 7 s between steps, so one must fall inside it.
        h.RunUntil(() => player.currentHealth > 95, 8);
        Assert.Equal(100f, player.currentHealth);
        Assert.True(HudShown(h));
        Assert.Equal("100", h.Get<Text>("Health").text);
        h.RunFor(0.9);
        Assert.True(HudShown(h));
        h.RunFor(0.2);
        Assert.False(HudShown(h));
        h.RunFor(20);
        Assert.Equal(100f, player.currentHealth);
        Assert.False(HudShown(h));
    }

    [Fact]
    public void A_hit_at_80_by_15_lets_the_pending_step_heal_then_cools_down_five_seconds()
    {
        using var fx = new GameFixture();
        var (h, player, _) = Make(fx);
        player.currentHealth = 80;
        // Regeneration steps come 7 s apart from the first frame (t ≈ 0.017): one lands at ≈ 7.017.
        h.RunFor(3);
        // The hit lands at about 3 s, so a cooldown counted from it would last until about 8 s;
        // the heal at 7 s shows that a step already pending is not held back.
        player.TakeDamage(15);
        Assert.Equal(65f, player.currentHealth);
        Assert.True(HudShown(h));
        Assert.Equal("65", h.Get<Text>("Health").text);
        h.RunUntil(() => player.currentHealth > 65, 5);
        Assert.Equal(75f, player.currentHealth);
        double healed = h.Engine.Time.PreciseTime;
        Assert.InRange(healed, 7.0, 7.1);
        // Cooldown of 5 s, then the next step 7 s later: nothing before healed + 12.
        h.RunFor(11.8);
        Assert.Equal(75f, player.currentHealth);
        h.RunUntil(() => player.currentHealth > 75, 1);
        Assert.Equal(85f, player.currentHealth);
        Assert.InRange(h.Engine.Time.PreciseTime - healed, 12.0, 12.1);
        Assert.Equal(0, h.Get<DeathProbe>("Player").calls);
    }

    [Fact]
    public void A_hit_at_10_by_25_ends_at_zero_and_starts_the_death_sequence_without_a_hit_flash()
    {
        using var fx = new GameFixture();
        var (h, player, hud) = Make(fx);
        // With the start flash over, a visible frame after the hit could only come from the hit
        // itself.
        h.RunFor(6);
        player.currentHealth = 10;
        player.TakeDamage(25);
        Assert.Equal(0f, player.currentHealth);
        Assert.True(player.playerDead && player.dead);
        Assert.Equal(1, h.Get<DeathProbe>("Player").calls);
        Assert.False(HudShown(h));
        Assert.Equal(0f, h.Engine.FindObjectOfType<MoneyManager>()!.money); // the player pays no reward
        // Hit again at zero: still zero, and the fallen die only once.
        player.TakeDamage(5);
        Assert.Equal(0f, player.currentHealth);
        Assert.Equal(1, h.Get<DeathProbe>("Player").calls);
        // Dead players do not regenerate.
        h.RunFor(20);
        Assert.Equal(0f, player.currentHealth);
    }

    [Theory]
    [InlineData(10, 110)]
    [InlineData(-150, 0)]
    public void Changing_the_maximum_writes_it_into_the_live_values(int change, int expected)
    {
        using var fx = new GameFixture();
        var (h, player, _) = Make(fx);
        // The maximum starts at 100: adding 10 gives 110, and taking 150 would give -50, which is
        // held at 0.
        player.ChangeMaxHealth(change);
        Assert.Equal(expected, player.maxHealth);
        Assert.Equal(expected, h.Engine.FindObjectOfType<MoneyManager>()!.maxHealth);
    }

    [Fact]
    public void The_player_starts_at_the_live_maximum()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"maxHealth\":140}");
        var scenes = Scenes();
        scenes["Again"] = scenes["Arena"];
        var h = fx.Host(scenes);
        h.Step();
        // The player checked below starts in the second scene, after the save's maximum has been
        // read, and takes it for both its maximum and its current health.
        h.Engine.LoadScene("Again");
        h.Step(2);
        var p = h.Get<Health>("Player");
        Assert.Equal((140, 140f), (p.maxHealth, p.currentHealth));
    }

    [Fact]
    public void Damage_during_the_start_flash_hides_the_hud_two_seconds_after_the_hit()
    {
        using var fx = new GameFixture();
        var (h, player, _) = Make(fx);
        h.RunFor(1);
        player.TakeDamage(10);
        // Counted from the hit, the read-out is still up at 1.9 s and gone at 2.1 s, so the start
        // flash neither hides it early nor holds it longer.
        h.RunFor(1.9);
        Assert.True(HudShown(h));
        h.RunFor(0.2);
        Assert.False(HudShown(h));
    }

    [Fact]
    public void With_always_show_health_the_read_out_stays_up_and_follows_every_change_until_it_is_turned_off()
    {
        using var fx = new GameFixture();
        var (h, player, _) = Make(fx);
        h.Engine.Slot<GameSettings>().AlwaysShowHealth = true;
        h.RunFor(6); // long past the start flash
        Assert.True(HudShown(h));
        Assert.Equal("100", h.Get<Text>("Health").text);
        player.TakeDamage(15);
        h.RunFor(3); // past the hurt flash
        Assert.True(HudShown(h));
        // Compared with the live value rather than a fixed 85, because the regeneration step at
        // about 7 s falls within the 9 s run so far and may have changed the health.
        Assert.Equal(HUDAlpha.Number(player.currentHealth), h.Get<Text>("Health").text);
        // A change that flashes nothing still shows at once.
        player.currentHealth = 42;
        h.Step();
        Assert.Equal("42", h.Get<Text>("Health").text);

        h.Engine.Slot<GameSettings>().AlwaysShowHealth = false;
        h.Step();
        Assert.False(HudShown(h));
        Assert.Equal("", h.Get<Text>("Health").text);
    }
}
